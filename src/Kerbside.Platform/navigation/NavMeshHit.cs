using System.Numerics;

namespace Kerbside.Platform.Navigation;

/// <summary>The answer of a nearest-walkable-point query.</summary>
public struct NavMeshHit
{
    /// <summary>The walkable point found (on the map's surface).</summary>
    public Vector3 position;
    /// <summary>Straight-line distance from the query point to it.</summary>
    public float distance;
    /// <summary>True when a point was found within the radius.</summary>
    public bool hit;
    /// <summary>Area mask of the cell found: 1 &lt;&lt; its area kind.</summary>
    public int mask;
}
