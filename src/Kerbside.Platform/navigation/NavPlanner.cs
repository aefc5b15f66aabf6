using System.Numerics;

namespace Kerbside.Platform.Navigation;

/// <summary>
/// Path planning on a <see cref="NavMeshData"/>: A* over the cells (a cell is entered at the point of its
/// portal nearest to where the previous cell was entered; the estimate is the straight distance to the goal),
/// giving a corridor of cells, which the funnel then pulls tight into the corners of the shortest way
/// through it, kept an agent's radius clear of the portals' ends. All buffers are reused: planning allocates
/// nothing once they have grown.
/// </summary>
internal sealed class NavPlanner
{
    private readonly NavMeshData _map;
    private readonly float[] _g;
    private readonly Vector2[] _entry;
    private readonly int[] _parent, _seen, _closed;
    private int _search;
    private int[] _heapCell = new int[64];
    private float[] _heapKey = new float[64];
    private int _heapCount;

    /// <summary>The last planned corridor, start cell first.</summary>
    internal int[] corridor = new int[64];
    internal int corridorCount;

    private Vector2[] _left = new Vector2[64], _right = new Vector2[64];
    private float[] _portalY = new float[64];

    public NavPlanner(NavMeshData map)
    {
        _map = map;
        int n = map.cells.Length;
        _g = new float[n];
        _entry = new Vector2[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
    }

    /// <summary>Plans from start (in cell from) to end (in cell to); the corners go to path, the corridor stays in <see cref="corridor"/>.</summary>
    public bool Plan(int from, Vector3 start, int to, Vector3 end, int areaMask, float radius, NavMeshPath path)
    {
        path.Clear();
        if (!Search(from, start, to, end, areaMask)) return false;
        Funnel(start, corridor, 0, corridorCount, end, radius, path);
        return true;
    }

    private bool Search(int from, Vector3 start, int to, Vector3 end, int areaMask)
    {
        corridorCount = 0;
        if (++_search == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _search = 1; }
        var goal = new Vector2(end.X, end.Z);
        var cells = _map.cells;
        _heapCount = 0;
        Open(from, 0f, new Vector2(start.X, start.Z), -1, goal);
        bool found = false;
        while (_heapCount > 0)
        {
            int c = Pop();
            if (_closed[c] == _search) continue;
            _closed[c] = _search;
            if (c == to) { found = true; break; }
            var at = _entry[c];
            for (int l = _map.linkStart[c]; l < _map.linkStart[c + 1]; l++)
            {
                ref var link = ref _map.links[l];
                int n = link.cell;
                if (_closed[n] == _search || !NavMesh.Accepts(areaMask, cells[n].area)) continue;
                var p = ClosestOnSegment(at, link.left, link.right);
                float g = _g[c] + Vector2.Distance(at, p);
                if (n == to) g += Vector2.Distance(p, goal);
                if (_seen[n] == _search && g >= _g[n]) continue;
                Open(n, g, p, c, goal);
            }
        }
        if (!found) return false;
        int count = 0;
        for (int c = to; c >= 0; c = _parent[c]) count++;
        if (corridor.Length < count) corridor = new int[Math.Max(count, corridor.Length * 2)];
        corridorCount = count;
        for (int c = to, i = count - 1; c >= 0; c = _parent[c], i--) corridor[i] = c;
        return true;
    }

    private void Open(int cell, float g, Vector2 entry, int parent, Vector2 goal)
    {
        _seen[cell] = _search;
        _g[cell] = g;
        _entry[cell] = entry;
        _parent[cell] = parent;
        Push(cell, g + Vector2.Distance(entry, goal));
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len <= 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>How many paths have been pulled tight on this map (what the walkers' steering costs).</summary>
    internal int funnels;

    /// <summary>
    /// The corners of the tightest way from start through cells[first .. first + count) to end. The first corner
    /// is start itself, the last is end.
    /// </summary>
    public void Funnel(Vector3 start, int[] cells, int first, int count, Vector3 end, float radius, NavMeshPath path)
    {
        funnels++;
        path.Clear();
        int portals = count + 1;
        if (_left.Length < portals)
        {
            int size = Math.Max(portals, _left.Length * 2);
            _left = new Vector2[size]; _right = new Vector2[size]; _portalY = new float[size];
        }
        var s = new Vector2(start.X, start.Z);
        var e = new Vector2(end.X, end.Z);
        _left[0] = _right[0] = s;
        _portalY[0] = start.Y;
        int k = 1;
        for (int i = first; i < first + count - 1; i++)
        {
            if (!Portal(cells[i], cells[i + 1], out var l, out var r)) break;
            var along = r - l;
            float len = along.Length();
            if (len > 2f * radius + 1e-4f && len > 0f)
            {
                var d = along / len * radius;
                l += d; r -= d;
            }
            else l = r = (l + r) * 0.5f;
            _left[k] = l; _right[k] = r;
            _portalY[k] = _map.cells[cells[i + 1]].y;
            k++;
        }
        _left[k] = _right[k] = e;
        _portalY[k] = end.Y;
        k++;

        path.Add(start);
        var apex = s;
        var left = s; var right = s;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < k; i++)
        {
            var l = _left[i]; var r = _right[i];
            // Tighten the right side, or, if it crosses the left, make the left the next corner.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, r - apex) < 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    apex = left; apexIndex = leftIndex;
                    AddCorner(path, apex, _portalY[apexIndex]);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, l - apex) > 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    AddCorner(path, apex, _portalY[apexIndex]);
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        var last = path.points[path.count - 1];
        if (path.count == 1 || last.X != e.X || last.Z != e.Y) path.Add(end);
        else path.points[path.count - 1] = end;
    }

    private static void AddCorner(NavMeshPath path, Vector2 p, float y)
    {
        var last = path.points[path.count - 1];
        if (MathF.Abs(last.X - p.X) < 1e-5f && MathF.Abs(last.Z - p.Y) < 1e-5f) return;
        path.Add(new Vector3(p.X, y, p.Y));
    }

    /// <summary>The portal from cell a into cell b (left and right as seen walking from a).</summary>
    internal bool Portal(int a, int b, out Vector2 left, out Vector2 right)
    {
        for (int l = _map.linkStart[a]; l < _map.linkStart[a + 1]; l++)
        {
            ref var link = ref _map.links[l];
            if (link.cell != b) continue;
            left = link.left; right = link.right;
            return true;
        }
        left = right = default;
        return false;
    }

    // ---- the open list: a binary heap of cells by estimated total cost ----

    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapCell[i] = _heapCell[p]; _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapCell[i] = cell; _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapCell[0];
        int lastCell = _heapCell[--_heapCount];
        float lastKey = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= lastKey) break;
            _heapCell[i] = _heapCell[c]; _heapKey[i] = _heapKey[c];
            i = c;
        }
        if (_heapCount > 0) { _heapCell[i] = lastCell; _heapKey[i] = lastKey; }
        return top;
    }
}
