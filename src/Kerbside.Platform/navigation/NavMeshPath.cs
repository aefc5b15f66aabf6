using System.Numerics;

namespace Kerbside.Platform.Navigation;

/// <summary>A planned way across the map: its corners from the start to the end, in walking order.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] points = new Vector3[32];
    internal int count;

    /// <summary>How many corners the path has (start and end included); 0 when no way was found.</summary>
    public int cornerCount => count;
    public Vector3 Corner(int i) => points[i];

    /// <summary>A copy of the corners (allocates; for tools and tests).</summary>
    public Vector3[] corners => points.AsSpan(0, count).ToArray();

    public float length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < count; i++) d += Vector3.Distance(points[i - 1], points[i]);
            return d;
        }
    }

    internal void Clear() => count = 0;

    internal void Add(Vector3 p)
    {
        if (count == points.Length) Array.Resize(ref points, count * 2);
        points[count++] = p;
    }
}
