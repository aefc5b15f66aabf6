using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// The shapes round one place, gathered with one search of the world for many short queries there (a car's
/// sensor rays and the spheres round them). The layer mask, the trigger choice and the body to ignore are applied
/// once, when gathering, so each query then looks only at the few shapes that can answer it and finds what the
/// same query on the whole world finds inside the gathered box. Good until the next physics step.
/// </summary>
public sealed class NearbyShapes
{
    private readonly List<IDynamicTreeProxy> _shapes = new();
    private readonly SphereShape _probe = new(1f);

    /// <summary>How many shapes were gathered.</summary>
    public int Count => _shapes.Count;

    /// <summary>Gathers the shapes whose boxes meet the box from min to max, of the masked layers, other than the ignored body's.</summary>
    public void Gather(Vector3 min, Vector3 max, int layerMask, bool hitTriggers, Rigidbody ignore) =>
        Physics.Gather(min, max, _shapes, layerMask, hitTriggers, ignore);

    /// <summary>The nearest hit along a ray among the gathered shapes; the direction need not be unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        Physics.RaycastAmong(_shapes, origin, direction, out hit, maxDistance);

    /// <summary>
    /// The gathered colliders overlapping the sphere, each once, written into the caller's list (cleared first);
    /// with <paramref name="firstOnly"/> it stops at the first solid one, for a caller asking only whether there is one.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, bool firstOnly = false)
    {
        results.Clear();
        if (!(radius > 0f)) return 0;
        _probe.Radius = radius;
        JVector at = centre;
        var identity = JQuaternion.Identity;
        // Colliders of a compound body are met once per part: the stamp keeps each to one answer.
        int stamp = Physics.NextQueryStamp();
        for (int i = 0; i < _shapes.Count; i++)
        {
            var shape = (RigidBodyShape)_shapes[i];
            var c = ((IColliderShape)shape).Owner;
            if (c.queryStamp == stamp || !Physics.SphereMeetsBox(shape.WorldBoundingBox, centre, radius)) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(_probe, shape, identity, body.Orientation, at, body.Position)) continue;
            c.queryStamp = stamp;
            results.Add(c);
            if (firstOnly && !c.isTrigger) break;
        }
        return results.Count;
    }
}
