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
/// them leaves the world (disabled, deactivated or destroyed). Pairs where no behaviour on either side (or on either
/// side's body) ever heard triggers are not followed at all: a walker's capsule on the pavement is nobody's business.
/// </summary>
internal sealed class TriggerTracker(int[] ignoredLayers)
{
    private enum Kind { Enter, Stay, Exit }

    private struct Pair
    {
        public int stamp;
        public Collider trigger, other;
        public GameObject triggerBody, otherBody;
        /// <summary>Whether anyone heard the pair at its last step: a listener that comes later hears it enter.</summary>
        public bool heard;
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
    private readonly List<(IDynamicTreeProxy, IDynamicTreeProxy)> _candidates = new();
    private int _step;

    /// <summary>
    /// A pair with a trigger that the step's collision pass met (their boxes touched as the step began). The
    /// simulation keeps that pass up to date as things move, so triggers need no search of their own; an overlap
    /// that begins during a step is found one step later.
    /// </summary>
    internal void Candidate(IDynamicTreeProxy a, IDynamicTreeProxy b) => _candidates.Add((a, b));

    /// <summary>
    /// Tests the step's candidates where the step left them. A known pair the pass did not meet (it drops pairs of
    /// two sleepers) is tested again directly.
    /// </summary>
    internal void Update()
    {
        _step++;
        for (int i = 0; i < _candidates.Count; i++) Consider(_candidates[i].Item1, _candidates[i].Item2);
        _candidates.Clear();
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.stamp == _step) continue;
            bool heard = Heard(pair.trigger, pair.other);
            if (StillOverlap(pair.trigger, pair.other))
            {
                // A sleeping pair is not met by the step's pass, so it is kept here, quietly while nobody listens.
                ref var kept = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
                if (heard) _events.Add(new Event { kind = kept.heard ? Kind.Stay : Kind.Enter, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
                kept.heard = heard;
                continue;
            }
            _ended.Add(key);
            if (heard && pair.heard) _events.Add(new Event { kind = Kind.Exit, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
        }
        foreach (var key in _ended) _pairs.Remove(key);
    }

    private void Consider(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape ca || b is not IColliderShape cb) return;
        Collider trigger = ca.Owner, other = cb.Owner;
        RigidBodyShape triggerShape = (RigidBodyShape)a, otherShape = (RigidBodyShape)b;
        if (!trigger.isTrigger)
        {
            if (!other.isTrigger) return;
            (trigger, other, triggerShape, otherShape) = (other, trigger, otherShape, triggerShape);
        }
        if (other == trigger || !Meets(trigger, other)) return;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, ContactTracker.Key(trigger.id, other.id));
        bool known = !Unsafe.IsNullRef(ref pair);
        if (known && pair.stamp == _step) return;
        bool heard = Heard(trigger, other);
        // A pair nobody hears is followed only once somebody did: a walker's capsule on the pavement never is.
        if (!known && !heard) return;
        if (!Overlap(triggerShape, otherShape)) return;
        if (known)
        {
            pair.stamp = _step;
            if (heard) _events.Add(new Event { kind = pair.heard ? Kind.Stay : Kind.Enter, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
            pair.heard = heard;
            return;
        }
        var added = new Pair
        {
            stamp = _step, trigger = trigger, other = other, heard = true,
            triggerBody = trigger.attachedRigidbody?.gameObject, otherBody = other.attachedRigidbody?.gameObject,
        };
        _pairs[ContactTracker.Key(trigger.id, other.id)] = added;
        _events.Add(new Event { kind = Kind.Enter, trigger = trigger, other = other, triggerBody = added.triggerBody, otherBody = added.otherBody });
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ba.Orientation, bb.Orientation, ba.Position, bb.Position);
    }

    private static bool StillOverlap(Collider a, Collider b)
    {
        for (int i = 0; i < a.shapes.Count; i++)
            for (int k = 0; k < b.shapes.Count; k++)
                if (Overlap(a.shapes[i], b.shapes[k])) return true;
        return false;
    }

    /// <summary>Whether a trigger and another collider may report each other at all.</summary>
    private bool Meets(Collider trigger, Collider other)
    {
        var a = trigger.attachedRigidbody;
        var b = other.attachedRigidbody;
        if (a == null && b == null) return false;
        if (a != null && a == b) return false;
        if ((a != null && !a.detectCollisions) || (b != null && !b.detectCollisions)) return false;
        return Physics.LayersCollide(ignoredLayers, trigger.gameObject.layer, other.gameObject.layer);
    }

    /// <summary>Whether a behaviour on either collider's object or body hears triggers.</summary>
    private static bool Heard(Collider a, Collider b) =>
        a.gameObject.triggerListeners + b.gameObject.triggerListeners +
        (a.attachedRigidbody?.gameObject.triggerListeners ?? 0) + (b.attachedRigidbody?.gameObject.triggerListeners ?? 0) > 0;

    /// <summary>A collider leaving the world exits every trigger pair it was in (told at the next dispatch).</summary>
    internal void Forget(Collider c)
    {
        if (_pairs.Count == 0) return;
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.trigger != c && pair.other != c) continue;
            _ended.Add(key);
            if (pair.heard) _events.Add(new Event { kind = Kind.Exit, trigger = pair.trigger, other = pair.other, triggerBody = pair.triggerBody, otherBody = pair.otherBody });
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
            if (comps[i].hooks is not { triggers: true }) continue;
            var b = Unsafe.As<Behaviour>(comps[i]);
            if (!b.live || !b.started) continue;
            switch (kind)
            {
                case Kind.Enter: b.RunTriggerEnter(other); break;
                case Kind.Stay: b.RunTriggerStay(other); break;
                default: b.RunTriggerExit(other); break;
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
