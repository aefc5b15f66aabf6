using Jitter2.Collision;

namespace Kerbside.Platform.Physics;

/// <summary>
/// Decides which shape pairs the simulation tests: never triggers (they are found separately and never push),
/// (pairs with a trigger go to the trigger tracker instead), never two static colliders, never bodies with collisions switched off, and only layers the collision matrix lets meet.
/// </summary>
internal sealed class LayerFilter(TriggerTracker triggers, int[] ignoredLayers) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return true;
        var a = sa.Owner;
        var b = sb.Owner;
        if (a.isTrigger || b.isTrigger)
        {
            triggers.Candidate(proxyA, proxyB);
            return false;
        }
        var ra = a.attachedRigidbody;
        var rb = b.attachedRigidbody;
        // Two static colliders never move against each other.
        if (ra == null && rb == null) return false;
        if ((ra != null && !ra.detectCollisions) || (rb != null && !rb.detectCollisions)) return false;
        return Physics.LayersCollide(ignoredLayers, a.gameObject.layer, b.gameObject.layer);
    }
}
