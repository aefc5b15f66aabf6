using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>
/// The point every traffic distance is measured from (the object carrying the on-foot camera). The gameplay
/// scene sets it; the traffic manager publishes its player here once it exists. With no point set (or a
/// destroyed one) everything counts as near, so junctions keep cycling and lamps keep showing in scenes
/// without a player.
/// </summary>
public static class TrafficReference
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Transform point;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.trafficReference;

    public static Transform point { get => S.point; set => S.point = value; }

    /// <summary>Distance from the reference point to a world position; 0 when there is no point.</summary>
    public static float DistanceTo(Vector3 position)
    {
        var p = point;
        if (p == null || !Component.IsAlive(p)) return 0f;
        return Vector3.Distance(p.position, position);
    }
}
