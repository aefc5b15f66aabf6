using System.Numerics;
using Jitter2.Collision.Shapes;
using Kerbside.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Platform.Physics;

/// <summary>
/// Base of all collision shapes. A trigger reports overlaps but never pushes. A collider belongs to the nearest
/// rigid body on its object or an ancestor; with none it is static world geometry.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _enabled = true;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; PhysicsWorld.Current?.MarkDirty(this); } }
    }

    /// <summary>The rigid body this shape belongs to (on the same object or an ancestor), or null when static.</summary>
    public Rigidbody attachedRigidbody { get; internal set; }

    // The physics world's bookkeeping; reset on attach so copies of a template start unbound.
    internal int id, queryStamp;
    internal int listIndex = -1, seenVersion;
    internal bool dirty, bound, shapeDirty, watched;
    internal JBody staticBody;
    internal List<RigidBodyShape> shapes;
    internal Vector3 placedScale, placedPosition, shapeOffset;
    internal Quaternion placedRotation;

    /// <summary>The Jitter body carrying this collider's shapes (its rigid body's or its own static one).</summary>
    internal JBody Body => attachedRigidbody != null ? attachedRigidbody.body : staticBody;

    internal override void Attached()
    {
        attachedRigidbody = null;
        staticBody = null;
        shapes = new List<RigidBodyShape>(1);
        dirty = bound = shapeDirty = false;
        listIndex = -1;
        watched = false;
        PhysicsWorld.Instance.Register(this);
    }

    internal override void LiveChanged(bool live) => PhysicsWorld.Current?.MarkDirty(this);

    internal override void Detached() => PhysicsWorld.Current?.MarkDirty(this);

    /// <summary>Geometry changed: the shapes are made again before the next step or query.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        PhysicsWorld.Current?.MarkDirty(this);
    }

    /// <summary>
    /// The collider's convex shape at the given world scale, centred on its own origin, and where that centre sits
    /// in the collider's (unscaled) frame. Mesh colliders return null and make triangles instead.
    /// </summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale, out Vector3 center);

    /// <summary>How the shape from <see cref="MakeShape"/> is turned inside the collider's frame.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;
}
