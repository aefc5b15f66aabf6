using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbside.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Platform.Physics;

/// <summary>
/// Follows which collider pairs touch, from the simulation's own contact tests, and tells behaviours:
/// contact begin on the first step a pair touches, contact stay on every later step while it does. The simulation
/// stops testing pairs whose bodies all sleep; those keep touching where they last did, at rest. Pairs where no
/// behaviour on either side (or on either side's body) hears contacts still push, but are not followed.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter
{
    private struct Pair
    {
        public int stamp;
        public Touch last;
    }

    private struct Touch
    {
        public long key;
        public Collider a, b;
        public Rigidbody bodyA, bodyB;
        public Vector3 point, normal, velocityA, velocityB;
        public bool begin;
    }

    private readonly INarrowPhaseFilter _edges;
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _ended = new();
    private readonly List<Touch> _touches = new();
    private readonly Collision _collision = new();
    private int _step;

    /// <param name="edges">Jitter's filter that keeps bodies from snagging on inner mesh edges; it runs first.</param>
    internal ContactTracker(INarrowPhaseFilter edges) { _edges = edges; }

    internal static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void BeginStep() => _step++;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_edges != null && !_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        var a = sa.Owner;
        var b = sb.Owner;
        if (!Heard(a, b)) return true;
        long key = Key(a.id, b.id);
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
        if (existed && pair.stamp == _step) return true;
        pair.stamp = _step;
        Vector3 point = (pointA + pointB) * 0.5f;
        pair.last = new Touch
        {
            key = key, a = a, b = b, bodyA = a.attachedRigidbody, bodyB = b.attachedRigidbody,
            point = point, normal = normal, begin = !existed,
            velocityA = PointVelocity(shapeA.RigidBody, point), velocityB = PointVelocity(shapeB.RigidBody, point),
        };
        _touches.Add(pair.last);
        return true;
    }

    /// <summary>Whether a behaviour on either collider's object or body hears contacts.</summary>
    private static bool Heard(Collider a, Collider b) =>
        a.gameObject.contactListeners + b.gameObject.contactListeners +
        (a.attachedRigidbody?.gameObject.contactListeners ?? 0) + (b.attachedRigidbody?.gameObject.contactListeners ?? 0) > 0;

    private static readonly Comparison<Touch> ByColliders = static (x, y) => x.key.CompareTo(y.key);

    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body == null || body.MotionType == Jitter2.Dynamics.MotionType.Static) return Vector3.Zero;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, point - (Vector3)body.Position);
    }

    /// <summary>Pairs not seen this step have parted, unless both their bodies are asleep.</summary>
    internal void EndStep()
    {
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.stamp == _step) continue;
            var t = pair.last;
            if (Awake(t.a) || Awake(t.b))
            {
                _ended.Add(key);
                continue;
            }
            t.begin = false;
            t.velocityA = t.velocityB = Vector3.Zero;
            _touches.Add(t);
        }
        foreach (var key in _ended) _pairs.Remove(key);
    }

    private static bool Awake(Collider c) => c.Body is { IsActive: true };

    /// <summary>A collider leaving the world stops touching anything.</summary>
    internal void Forget(Collider c)
    {
        if (_pairs.Count == 0) return;
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
            if (pair.last.a == c || pair.last.b == c) _ended.Add(key);
        foreach (var key in _ended) _pairs.Remove(key);
    }

    internal void Dispatch()
    {
        // The simulation meets pairs in an order that changes from process to process; behaviours hear them by collider.
        _touches.Sort(ByColliders);
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            // The Jitter normal points from a toward b: as seen by b it comes from the other body, for a it is reversed.
            Deliver(t.a, t.bodyA, t.b, t.bodyB, t.velocityB - t.velocityA, t.point, -t.normal, t.begin);
            Deliver(t.b, t.bodyB, t.a, t.bodyA, t.velocityA - t.velocityB, t.point, t.normal, t.begin);
        }
        _touches.Clear();
        // The reused contact outlives scenes: holding the last collider it reported would keep that scene alive.
        _collision.collider = null;
        _collision.rigidbody = null;
    }

    private void Deliver(Collider self, Rigidbody selfBody, Collider other, Rigidbody otherBody, Vector3 relative, Vector3 point, Vector3 normal, bool begin)
    {
        var c = _collision;
        c.collider = other;
        c.rigidbody = otherBody;
        c.relativeVelocity = relative;
        c.point = point;
        c.normal = normal;
        Deliver(self.gameObject, c, begin);
        if (selfBody != null && selfBody.gameObject != self.gameObject) Deliver(selfBody.gameObject, c, begin);
    }

    private static void Deliver(GameObject go, Collision collision, bool begin)
    {
        if (go == null || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].hooks is not { contacts: true }) continue;
            var b = Unsafe.As<Behaviour>(comps[i]);
            if (!b.live || !b.started) continue;
            if (begin) b.RunContactBegin(collision);
            else b.RunContactStay(collision);
        }
    }

    internal void Clear()
    {
        _pairs.Clear();
        _touches.Clear();
        _ended.Clear();
    }
}
