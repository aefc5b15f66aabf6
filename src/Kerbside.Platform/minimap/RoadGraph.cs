using System.Numerics;

namespace Kerbside.Platform.Minimap;

/// <summary>
/// The road network as points joined by two-way links, for finding the shortest way along the roads between
/// two places. Searches reuse their working arrays, so asking for a route allocates nothing once warmed up.
/// </summary>
public sealed class RoadGraph
{
    private Vector3[] _points = new Vector3[64];
    private readonly List<List<int>> _links = new();
    private int _count, _linkCount;
    private float[] _dist = Array.Empty<float>();
    private int[] _prev = Array.Empty<int>();
    private bool[] _done = Array.Empty<bool>();
    private (float d, int n)[] _heap = Array.Empty<(float, int)>();
    private readonly List<int> _path = new();

    public int count => _count;
    public Vector3 this[int index] => _points[index];

    public int Add(Vector3 point)
    {
        if (_count == _points.Length) Array.Resize(ref _points, _count * 2);
        _points[_count] = point;
        _links.Add(new List<int>(4));
        return _count++;
    }

    /// <summary>Joins two points both ways; a repeated or self link is ignored.</summary>
    public void Link(int a, int b)
    {
        if (a == b || a < 0 || b < 0 || a >= _count || b >= _count || _links[a].Contains(b)) return;
        _links[a].Add(b);
        _links[b].Add(a);
        _linkCount++;
    }

    public IReadOnlyList<int> LinksOf(int index) => _links[index];

    /// <summary>The point nearest to p on the ground plane, or −1 for an empty graph.</summary>
    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _count; i++)
        {
            float dx = _points[i].X - p.X, dz = _points[i].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The shortest chain of points from one point to another, both included; false when they are not joined.</summary>
    public bool FindPath(int from, int to, List<int> path)
    {
        path.Clear();
        if (from < 0 || to < 0 || from >= _count || to >= _count) return false;
        Prepare();
        for (int i = 0; i < _count; i++) { _dist[i] = float.MaxValue; _prev[i] = -1; _done[i] = false; }
        int heapSize = 0;
        _dist[from] = 0f;
        Push(ref heapSize, 0f, from);
        while (heapSize > 0)
        {
            var (d, n) = Pop(ref heapSize);
            if (_done[n]) continue;
            _done[n] = true;
            if (n == to) break;
            var links = _links[n];
            for (int k = 0; k < links.Count; k++)
            {
                int m = links[k];
                float nd = d + Vector3.Distance(_points[n], _points[m]);
                if (nd >= _dist[m]) continue;
                _dist[m] = nd;
                _prev[m] = n;
                Push(ref heapSize, nd, m);
            }
        }
        if (!_done[to]) return false;
        for (int n = to; n >= 0; n = _prev[n]) path.Add(n);
        path.Reverse();
        return true;
    }

    /// <summary>
    /// The way from one place to another along the roads: the start, the chain of road points between the points
    /// nearest to each end, and the end. False (and an empty route) when no road joins them.
    /// </summary>
    public bool FindRoute(Vector3 from, Vector3 to, List<Vector3> route)
    {
        route.Clear();
        if (!FindPath(Nearest(from), Nearest(to), _path)) return false;
        route.Add(from);
        for (int i = 0; i < _path.Count; i++) route.Add(_points[_path[i]]);
        route.Add(to);
        return true;
    }

    /// <summary>Length of a chain of points.</summary>
    public static float Length(List<Vector3> route)
    {
        float sum = 0f;
        for (int i = 1; i < route.Count; i++) sum += Vector3.Distance(route[i - 1], route[i]);
        return sum;
    }

    private void Prepare()
    {
        if (_dist.Length < _count)
        {
            _dist = new float[_count];
            _prev = new int[_count];
            _done = new bool[_count];
        }
        // Every improvement pushes once, so the heap never holds more than one entry per link end plus the start.
        int need = 2 * _linkCount + 1;
        if (_heap.Length < need) _heap = new (float, int)[need];
    }

    private void Push(ref int size, float d, int n)
    {
        int i = size++;
        _heap[i] = (d, n);
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (_heap[parent].d <= _heap[i].d) break;
            (_heap[parent], _heap[i]) = (_heap[i], _heap[parent]);
            i = parent;
        }
    }

    private (float d, int n) Pop(ref int size)
    {
        var top = _heap[0];
        _heap[0] = _heap[--size];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, s = i;
            if (l < size && _heap[l].d < _heap[s].d) s = l;
            if (r < size && _heap[r].d < _heap[s].d) s = r;
            if (s == i) break;
            (_heap[s], _heap[i]) = (_heap[i], _heap[s]);
            i = s;
        }
        return top;
    }
}
