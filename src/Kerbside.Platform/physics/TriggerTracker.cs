using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// Finds what each trigger overlaps after every step (trigger against anything, as long as one side has a rigid
/// body) and tells behaviours on both sides: enter, stay on every later step, exit when they part or when one of
/// them leaves the world (disabled, deactivated or destroyed).
/// </summary>
internal sealed class TriggerTracker
{
    private enum Kind { Enter, Stay, Exit }

    private struct Pair
    {
        public int stamp;
        public Collider trigger, other;
        public GameObject triggerBody, otherBody;
    }

    private struct Event
    {
        public Kind kind;
        public Collider trigger, other;
        public GameObject triggerBody, otherBody;
    }

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _ended = new();
    private readonly List<Event> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _step;

    internal void Update(List<Collider> triggers, DynamicTree tree)
    {
        _step++;
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shapes = trigger.shapes;
            for (int s = 0; s < shapes.Count; s++) Overlaps(trigger, shapes[s], tree);
        }
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.stamp == _step) continue;
            _ended.Add(key);
            _events.Add(new Event { kind = Kind.Exit, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
        }
        foreach (var key in _ended) _pairs.Remove(key);
    }

    private void Overlaps(Collider trigger, RigidBodyShape shape, DynamicTree tree)
    {
        _candidates.Clear();
        var box = shape.WorldBoundingBox;
        tree.Query(_candidates, box);
        var body = shape.RigidBody;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not IColliderShape cs) continue;
            var other = cs.Owner;
            if (other == trigger || !Meets(trigger, other)) continue;
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, ContactTracker.Key(trigger.id, other.id));
            bool known = !Unsafe.IsNullRef(ref pair);
            if (known && pair.stamp == _step) continue;
            var otherShape = (RigidBodyShape)_candidates[i];
            var otherBody = otherShape.RigidBody;
            if (!NarrowPhase.Overlap(shape, otherShape, body.Orientation, otherBody.Orientation, body.Position, otherBody.Position)) continue;
            if (known)
            {
                pair.stamp = _step;
                _events.Add(new Event { kind = Kind.Stay, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
                continue;
            }
            var added = new Pair
            {
                stamp = _step, trigger = trigger, other = other,
                triggerBody = trigger.attachedRigidbody?.gameObject, otherBody = other.attachedRigidbody?.gameObject,
            };
            _pairs[ContactTracker.Key(trigger.id, other.id)] = added;
            _events.Add(new Event { kind = Kind.Enter, trigger = trigger, other = other, triggerBody = added.triggerBody, otherBody = added.otherBody });
        }
    }

    /// <summary>Whether a trigger and another collider may report each other at all.</summary>
    private static bool Meets(Collider trigger, Collider other)
    {
        var a = trigger.attachedRigidbody;
        var b = other.attachedRigidbody;
        if (a == null && b == null) return false;
        if (a != null && a == b) return false;
        if ((a != null && !a.detectCollisions) || (b != null && !b.detectCollisions)) return false;
        return Physics.LayersCollide(trigger.gameObject.layer, other.gameObject.layer);
    }

    /// <summary>A collider leaving the world exits every trigger pair it was in (told at the next dispatch).</summary>
    internal void Forget(Collider c)
    {
        if (_pairs.Count == 0) return;
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.trigger != c && pair.other != c) continue;
            _ended.Add(key);
            _events.Add(new Event { kind = Kind.Exit, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
        }
        foreach (var key in _ended) _pairs.Remove(key);
    }

    internal void Dispatch()
    {
        // Indexed: a behaviour switching objects off here adds exits that are told in the same pass.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.trigger.gameObject, e.other, e.kind);
            if (e.triggerBody != null && e.triggerBody != e.trigger.gameObject) Deliver(e.triggerBody, e.other, e.kind);
            Deliver(e.other.gameObject, e.trigger, e.kind);
            if (e.otherBody != null && e.otherBody != e.other.gameObject) Deliver(e.otherBody, e.trigger, e.kind);
        }
        _events.Clear();
    }

    private static void Deliver(GameObject go, Collider other, Kind kind)
    {
        if (go == null || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.live || !b.started || !b.hooks.triggers) continue;
            switch (kind)
            {
                case Kind.Enter: b.OnTriggerEnter(other); break;
                case Kind.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    internal void Clear()
    {
        _pairs.Clear();
        _events.Clear();
        _ended.Clear();
        _candidates.Clear();
    }
}
