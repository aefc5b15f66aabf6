using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Navigation;

/// <summary>
/// The scene's walkable map and the queries on it. A scene builder sets the map; loading another scene clears
/// it. Area masks select cells by their area kind (bit 1 &lt;&lt; kind); <see cref="AllAreas"/> accepts every kind.
/// </summary>
public static class NavMesh
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public NavMeshData _map;
        public NavPlanner _planner;
        public int[] _stamp = Array.Empty<int>();
        public int _query;
        public int version;
        public Vector3 _min = new(float.PositiveInfinity), _max = new(float.NegativeInfinity);
    }

    private static State S => Core.World.Current.navMesh;

    public const int AllAreas = -1;

    private static NavMeshData _map { get => S._map; set => S._map = value; }
    private static NavPlanner _planner { get => S._planner; set => S._planner = value; }
    private static int[] _stamp { get => S._stamp; set => S._stamp = value; }
    private static int _query { get => S._query; set => S._query = value; }

    // The map joins the frame only to be forgotten when the world is reset.
    internal static void JoinFrame() => Engine.AddStage(FrameStage.EndOfFrame, static () => { }, Clear);

    /// <summary>The current map, or null when the scene has none.</summary>
    public static NavMeshData map => _map;

    /// <summary>Replaces the scene's map (built if it is not yet); agents re-plan on their next frame.</summary>
    public static void SetMap(NavMeshData data)
    {
        _map = data?.Build();
        _planner = _map == null ? null : new NavPlanner(_map);
        _stamp = new int[_map?.cells.Length ?? 0];
        _query = 0;
        version++;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in _map?.cells ?? Array.Empty<NavMeshData.Cell>())
        {
            min = Vector3.Min(min, new Vector3(c.x0, c.y, c.z0));
            max = Vector3.Max(max, new Vector3(c.x1, c.y, c.z1));
        }
        S._min = min;
        S._max = max;
    }

    /// <summary>
    /// The corners of the box round every cell, the span of the triangulation's vertices, kept with the map so
    /// that asking copies nothing; infinities turned inside out (min +∞, max −∞) without a map.
    /// </summary>
    public static (Vector3 min, Vector3 max) bounds => (S._min, S._max);

    public static void Clear() => SetMap(null);

    /// <summary>Bumped on every change of the map, so agents know their paths are stale.</summary>
    internal static int version { get => S.version; set => S.version = value; }
    internal static NavPlanner planner => _planner;

    /// <summary>
    /// The nearest walkable point of an accepted area kind within maxDistance of source (full 3D distance to
    /// the cell's surface). False, with hit.position at infinity, when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        int cell = Nearest(source, maxDistance, areaMask, out var point, out float distance);
        hit = cell < 0
            ? new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity }
            : new NavMeshHit { position = point, distance = distance, hit = true, mask = 1 << _map.cells[cell].area };
        return cell >= 0;
    }

    /// <summary>Plans a way from source to target over cells of the accepted kinds; both ends are moved onto the map first.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        path.Clear();
        if (_map == null) return false;
        int from = Nearest(source, SnapDistance, areaMask, out var start, out _);
        int to = Nearest(target, SnapDistance, areaMask, out var end, out _);
        if (from < 0 || to < 0) return false;
        return _planner.Plan(from, start, to, end, areaMask, 0f, path);
    }

    /// <summary>How far off the map a path's ends or an agent's destination may lie and still be taken to the nearest point.</summary>
    public const float SnapDistance = 50f;

    /// <summary>Every cell as two triangles (shared corners once per cell).</summary>
    public static NavMeshTriangulation CalculateTriangulation()
    {
        var t = new NavMeshTriangulation();
        if (_map == null) return t;
        var cells = _map.cells;
        t.vertices = new Vector3[cells.Length * 4];
        t.indices = new int[cells.Length * 6];
        t.areas = new int[cells.Length * 2];
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            int v = i * 4;
            t.vertices[v] = new Vector3(c.x0, c.y, c.z0);
            t.vertices[v + 1] = new Vector3(c.x0, c.y, c.z1);
            t.vertices[v + 2] = new Vector3(c.x1, c.y, c.z1);
            t.vertices[v + 3] = new Vector3(c.x1, c.y, c.z0);
            int k = i * 6;
            t.indices[k] = v; t.indices[k + 1] = v + 1; t.indices[k + 2] = v + 2;
            t.indices[k + 3] = v; t.indices[k + 4] = v + 2; t.indices[k + 5] = v + 3;
            t.areas[i * 2] = t.areas[i * 2 + 1] = c.area;
        }
        return t;
    }

    internal static bool Accepts(int areaMask, int area) => (areaMask & (1 << area)) != 0;

    /// <summary>The cell holding (x, z) whose surface is nearest to y, or −1; tries the hint cell and its neighbours first.</summary>
    internal static int Locate(Vector3 p, int hint, int areaMask)
    {
        var m = _map;
        if (m == null) return -1;
        if (hint >= 0 && hint < m.cells.Length)
        {
            if (Inside(m.cells[hint], p) && Accepts(areaMask, m.cells[hint].area)) return hint;
            for (int l = m.linkStart[hint]; l < m.linkStart[hint + 1]; l++)
            {
                int c = m.links[l].cell;
                if (Inside(m.cells[c], p) && Accepts(areaMask, m.cells[c].area)) return c;
            }
        }
        m.BucketRange(p.X, p.Z, p.X, p.Z, out int bx, out int bz, out _, out _);
        int b = bz * m.gridW + bx, best = -1;
        float bestDy = float.MaxValue;
        for (int k = m.bucketStart[b]; k < m.bucketStart[b + 1]; k++)
        {
            int c = m.bucketCells[k];
            if (!Inside(m.cells[c], p) || !Accepts(areaMask, m.cells[c].area)) continue;
            float dy = MathF.Abs(m.cells[c].y - p.Y);
            if (dy < bestDy) { bestDy = dy; best = c; }
        }
        return best;
    }

    private static bool Inside(in NavMeshData.Cell c, Vector3 p) => p.X >= c.x0 && p.X <= c.x1 && p.Z >= c.z0 && p.Z <= c.z1;

    /// <summary>The accepted cell nearest to p within maxDistance and the nearest point on it, or −1.</summary>
    internal static int Nearest(Vector3 p, float maxDistance, int areaMask, out Vector3 point, out float distance)
    {
        point = default;
        distance = float.PositiveInfinity;
        var s = S;
        var m = s._map;
        if (m == null || !(maxDistance >= 0f)) return -1;
        int best = -1;
        float bestSq = maxDistance * maxDistance;
        m.BucketRange(p.X - maxDistance, p.Z - maxDistance, p.X + maxDistance, p.Z + maxDistance, out int bx0, out int bz0, out int bx1, out int bz1);
        long buckets = (long)(bx1 - bx0 + 1) * (bz1 - bz0 + 1);
        if (buckets > m.cells.Length)
        {
            for (int c = 0; c < m.cells.Length; c++) Consider(m, c, p, areaMask, ref best, ref bestSq, ref point);
        }
        else
        {
            if (++s._query == int.MaxValue) { Array.Clear(s._stamp); s._query = 1; }
            int query = s._query;
            var stamp = s._stamp;
            for (int bz = bz0; bz <= bz1; bz++)
                for (int bx = bx0; bx <= bx1; bx++)
                {
                    int b = bz * m.gridW + bx;
                    for (int k = m.bucketStart[b]; k < m.bucketStart[b + 1]; k++)
                    {
                        int c = m.bucketCells[k];
                        if (stamp[c] == query) continue;
                        stamp[c] = query;
                        Consider(m, c, p, areaMask, ref best, ref bestSq, ref point);
                    }
                }
        }
        if (best >= 0) distance = MathF.Sqrt(bestSq);
        return best;
    }

    private static void Consider(NavMeshData m, int c, Vector3 p, int areaMask, ref int best, ref float bestSq, ref Vector3 point)
    {
        ref var cell = ref m.cells[c];
        if (!Accepts(areaMask, cell.area)) return;
        var q = new Vector3(Math.Clamp(p.X, cell.x0, cell.x1), cell.y, Math.Clamp(p.Z, cell.z0, cell.z1));
        float d = Vector3.DistanceSquared(p, q);
        if (d > bestSq || (d == bestSq && best >= 0)) return;
        bestSq = d;
        best = c;
        point = q;
    }
}
