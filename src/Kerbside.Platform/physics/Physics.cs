using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider?.transform;
}

/// <summary>
/// The engine's own layers and layer masks (bit n set selects layer n). Layers 8 to 31 are the game's to name.
/// </summary>
public static class Layers
{
    public const int Default = 0, IgnoreRaycast = 2, Water = 4, UI = 5;
    public const int AllMask = ~0;
    /// <summary>What queries look at unless told otherwise: every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}

/// <summary>
/// World queries and settings. Queries see colliders of live objects only, ignore triggers unless asked, and
/// skip shapes they start inside. A query may name a rigid body to ignore (a wheel casting past its own car).
/// </summary>
public static class Physics
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Vector3 gravity = DefaultGravity;
        public readonly int[] _ignore = new int[32];
        // What the current query accepts; the filters made once here read it, so a query neither allocates nor looks up its world per shape.
        public int _mask;
        public bool _triggers;
        public Rigidbody _ignoreBody;
        public readonly DynamicTree.RayCastFilterPre RayPre;
        public readonly DynamicTree.SweepCastFilterPre SweepPre;
        public readonly Predicate<IDynamicTreeProxy> RejectedByQuery;
        public List<IDynamicTreeProxy> _candidates = new();
        public List<Collider> _found = new();
        public SphereShape _probe = new(1f);
        public int _queryStamp;

        public State()
        {
            RayPre = Accepts;
            SweepPre = Accepts;
            RejectedByQuery = p => !Accepts(p);
        }

        public bool Accepts(IDynamicTreeProxy proxy)
        {
            if (proxy is not IColliderShape s) return false;
            var c = s.Owner;
            return (_mask & (1 << c.gameObject.layer)) != 0 && (_triggers || !c.isTrigger) && (_ignoreBody == null || c.attachedRigidbody != _ignoreBody);
        }
    }

    private static State S => Core.World.Current.physics;

    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    public static Vector3 gravity { get => S.gravity; set => S.gravity = value; }

    // Bit b of _ignore[a] set: layers a and b pass through each other.
    private static int[] _ignore => S._ignore;

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (ignore)
        {
            _ignore[layerA] |= 1 << layerB;
            _ignore[layerB] |= 1 << layerA;
        }
        else
        {
            _ignore[layerA] &= ~(1 << layerB);
            _ignore[layerB] &= ~(1 << layerA);
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => (_ignore[layerA] & (1 << layerB)) != 0;

    /// <summary>This world's collision matrix itself, kept by the simulation's filters so each pair they test reads it directly.</summary>
    internal static int[] IgnoredLayers => _ignore;

    internal static bool LayersCollide(int[] ignored, int layerA, int layerB) => (ignored[layerA] & (1 << layerB)) == 0;

    /// <summary>Back to default gravity and a matrix where every layer meets every other (a fresh world).</summary>
    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        Array.Clear(_ignore);
    }

    // ---- queries ----

    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Normal != JVector.Zero;
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = static r => r.Lambda > 0f;

    private static DynamicTree Prepare(State s, int layerMask, bool hitTriggers, Rigidbody ignore)
    {
        var world = PhysicsWorld.Current;
        if (world == null) return null;
        world.Sync();
        s._mask = layerMask;
        s._triggers = hitTriggers;
        s._ignoreBody = ignore;
        return world.world.DynamicTree;
    }

    /// <summary>The nearest hit along a ray; the direction need not be unit length.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false, Rigidbody ignore = null)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f)) return false;
        var s = S;
        var tree = Prepare(s, layerMask, hitTriggers, ignore);
        if (tree == null) return false;
        var dir = direction / length;
        bool found = tree.RayCast(origin, dir, MathF.Min(maxDistance, float.MaxValue), s.RayPre, RayPost, out var proxy, out var normal, out float lambda);
        s._ignoreBody = null;
        if (!found) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal, distance = lambda, collider = ((IColliderShape)proxy).Owner };
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    // ---- rays cast as a bundle ----

    /// <summary>How far a shape's recorded box may lag behind it (a body hopped by code since the last step).</summary>
    private const float GatherMargin = 0.25f;

    /// <summary>
    /// Writes into the caller's list the shapes that rays lying inside the box may hit (mask, triggers and an ignored
    /// body as for <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool, Rigidbody)"/>): one search
    /// of the world for a bundle of short rays, each of which then tests only these with <see cref="RaycastAmong"/>.
    /// Good until the world changes (the next step).
    /// </summary>
    internal static void Gather(Vector3 min, Vector3 max, List<IDynamicTreeProxy> into, int layerMask, bool hitTriggers = false, Rigidbody ignore = null)
    {
        into.Clear();
        var s = S;
        var tree = Prepare(s, layerMask, hitTriggers, ignore);
        if (tree == null) return;
        var pad = new Vector3(GatherMargin);
        tree.Query(into, new JBoundingBox(min - pad, max + pad));
        into.RemoveAll(s.RejectedByQuery);
        s._ignoreBody = null;
    }

    /// <summary>The nearest hit along a ray among gathered shapes: the same hit a full raycast inside the gathered box finds.</summary>
    internal static bool RaycastAmong(List<IDynamicTreeProxy> shapes, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f)) return false;
        JVector from = origin, dir = direction / length;
        var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        IDynamicTreeProxy found = null;
        JVector foundNormal = default;
        for (int i = 0; i < shapes.Count; i++)
        {
            // A shape whose box the ray misses (or meets only beyond the nearest hit so far) cannot be hit: the box test
            // is a few multiplies, the shape's own ray test a support-point search.
            if (!RayMeetsBox(shapes[i].WorldBoundingBox, origin, inverse, best)) continue;
            // A shape the ray starts inside reports no normal and is skipped, as in a full raycast.
            if (shapes[i] is not IRayCastable shape || !shape.RayCast(from, dir, out var normal, out float lambda)) continue;
            if (lambda >= best || normal == JVector.Zero) continue;
            best = lambda;
            found = shapes[i];
            foundNormal = normal;
        }
        if (found == null) return false;
        hit = new RaycastHit { point = origin + (Vector3)dir * best, normal = foundNormal, distance = best, collider = ((IColliderShape)found).Owner };
        return true;
    }

    /// <summary>Whether the ray from origin (with the reciprocal of its unit direction) meets the box within the distance.</summary>
    private static bool RayMeetsBox(in JBoundingBox box, Vector3 origin, Vector3 inverse, float maxDistance)
    {
        var a = ((Vector3)box.Min - origin) * inverse;
        var b = ((Vector3)box.Max - origin) * inverse;
        var near = Vector3.Min(a, b);
        var far = Vector3.Max(a, b);
        // NaN (a ray along a box face) compares false either way and is kept: the shape's own test decides.
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float leave = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        return !(enter > leave);
    }

    /// <summary>Whether the sphere meets the box: the box's nearest point to the centre lies within the radius.</summary>
    internal static bool SphereMeetsBox(in JBoundingBox box, Vector3 centre, float radius)
    {
        var nearest = Vector3.Clamp(centre, box.Min, box.Max);
        return Vector3.DistanceSquared(nearest, centre) <= radius * radius;
    }

    /// <summary>Sweeps a sphere from origin along direction; the hit point lies on the collider, the normal faces the sphere.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false, Rigidbody ignore = null)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var s = S;
        var tree = Prepare(s, layerMask, hitTriggers, ignore);
        if (tree == null) return false;
        JVector dir = direction / length, from = origin;
        bool found = tree.SweepCastSphere(radius, from, dir, MathF.Min(maxDistance, float.MaxValue), s.SweepPre, SweepPost,
            out var proxy, out _, out var onCollider, out var normal, out float lambda);
        s._ignoreBody = null;
        if (!found) return false;
        hit = new RaycastHit { point = onCollider, normal = -(Vector3)normal, distance = lambda, collider = ((IColliderShape)proxy).Owner };
        return true;
    }

    /// <summary>The first hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var d = end - start;
        float length = d.Length();
        if (length < 1e-12f)
        {
            hit = default;
            return false;
        }
        return Raycast(start, d, out hit, length, layerMask, hitTriggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>A new mark for a query that must answer each collider once, however many of its shapes it meets.</summary>
    internal static int NextQueryStamp() => ++S._queryStamp;

    /// <summary>Colliders overlapping the sphere (triggers included when asked), in a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        var found = S._found;
        OverlapSphere(center, radius, found, layerMask, hitTriggers);
        var result = found.Count == 0 ? Array.Empty<Collider>() : found.ToArray();
        found.Clear();
        return result;
    }

    /// <summary>Colliders overlapping the sphere, written into the caller's list (cleared first); returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius > 0f)) return 0;
        var s = S;
        var tree = Prepare(s, layerMask, hitTriggers, null);
        if (tree == null) return 0;
        var candidates = s._candidates;
        candidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        tree.Query(candidates, box);
        var probe = s._probe;
        probe.Radius = radius;
        JVector at = center;
        var identity = JQuaternion.Identity;
        int stamp = NextQueryStamp();
        foreach (var proxy in candidates)
        {
            if (!s.Accepts(proxy)) continue;
            var c = ((IColliderShape)proxy).Owner;
            if (c.queryStamp == stamp || !SphereMeetsBox(proxy.WorldBoundingBox, center, radius)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(probe, shape, identity, body.Orientation, at, body.Position)) continue;
            c.queryStamp = stamp;
            results.Add(c);
        }
        candidates.Clear();
        return results.Count;
    }
}
