using System.Numerics;

namespace Kerbside.Platform.Navigation;

/// <summary>The walkable map as triangles: three indices per triangle and its area kind.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
    /// <summary>Area kind per triangle (not a mask).</summary>
    public int[] areas = Array.Empty<int>();
}
