using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Platform.Minimap;

/// <summary>
/// Draws on the maps the shortest way along the roads from the player to the destination, as a band floating
/// over the streets. Switched on and off by its enabled flag; the way is found again every half second, so it
/// follows the player and a moving destination. A way already drawn stays until a new one is shorter by
/// <see cref="switchMargin"/>, so two equally short ways do not take turns on the map as the player edges between
/// them. Nothing is drawn without a destination or while it is hidden.
/// </summary>
public sealed class RouteDisplay : Behaviour
{
    /// <summary>Where the route leads; an inactive destination shows no route.</summary>
    public Transform destination;
    /// <summary>Where the route starts; the object tagged "Player" when not set.</summary>
    public Transform origin;
    /// <summary>The road network the route follows.</summary>
    public RoadGraph graph;
    public Color color = new(0.15f, 0.55f, 1f, 1f);
    /// <summary>Width of the band in world units.</summary>
    public float width = 8f;
    public float refreshInterval = 0.5f;
    /// <summary>How much shorter, in world units, a newly found way must be to replace the way drawn.</summary>
    public float switchMargin = 20f;
    /// <summary>The route last found: origin, road points, destination; empty when none is shown.</summary>
    public readonly List<Vector3> route = new();

    private GameObject _line;
    private DynamicMesh _mesh;
    private float _nextRefresh;
    // The road points of the way drawn (on the graph it was found on), and of the way just found.
    private readonly List<int> _chain = new(), _found = new();
    private RoadGraph _chainGraph;

    public void SetDestination(Transform target)
    {
        destination = target;
        Refresh();
    }

    public void SetDestination(MinimapItem item) => SetDestination(item == null ? null : item.transform);

    protected override void OnCreate()
    {
        _line = new GameObject("Route Line", transform) { layer = MinimapLayer.Layer };
        _mesh = _line.AddComponent<DynamicMesh>();
        _mesh.tint = color;
        _line.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_line == null) return;
        _line.SetActive(true);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_line != null && !_line.destroyed) _line.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Time.time >= _nextRefresh) Refresh();
    }

    /// <summary>Finds the route now and redraws it.</summary>
    public void Refresh()
    {
        _nextRefresh = Time.time + refreshInterval;
        if (origin == null || !IsAlive(origin)) origin = GameObject.FindWithTag("Player")?.transform;
        bool show = enabled && graph != null && origin != null && destination != null && IsAlive(destination)
                    && destination.gameObject.activeInHierarchy;
        route.Clear();
        if (!show || !FindChain(origin.position, destination.position)) _chain.Clear();
        else
        {
            route.Add(origin.position);
            for (int i = 0; i < _chain.Count; i++) route.Add(graph[_chain[i]]);
            route.Add(destination.position);
        }
        Draw();
    }

    /// <summary>
    /// Leaves in the chain the road points to draw from the player to the destination's nearest road point: the way
    /// drawn, taken up at its point nearest the player, unless the shortest way is shorter by the margin.
    /// </summary>
    private bool FindChain(Vector3 from, Vector3 to)
    {
        if (!graph.FindPath(graph.Nearest(from), graph.Nearest(to), _found)) return false;
        if (_chainGraph == graph && _chain.Count > 0 && _chain[^1] == _found[^1])
        {
            int start = NearestOnChain(from);
            float kept = Flat(from, graph[_chain[start]]) + ChainLength(_chain, start);
            float fresh = Flat(from, graph[_found[0]]) + ChainLength(_found, 0);
            if (fresh > kept - switchMargin)
            {
                _chain.RemoveRange(0, start);
                return true;
            }
        }
        _chain.Clear();
        _chain.AddRange(_found);
        _chainGraph = graph;
        return true;
    }

    private int NearestOnChain(Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _chain.Count; i++)
        {
            float d = Flat(p, graph[_chain[i]]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private float ChainLength(List<int> chain, int start)
    {
        float sum = 0f;
        for (int i = start + 1; i < chain.Count; i++) sum += Vector3.Distance(graph[chain[i - 1]], graph[chain[i]]);
        return sum;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    // One quad per leg of the route, in the line object's own space, at the map altitude.
    private void Draw()
    {
        int legs = Math.Max(0, route.Count - 1);
        if (_mesh.vertices.Length != legs * 4)
        {
            _mesh.vertices = new Vector3[legs * 4];
            _mesh.normals = new Vector3[legs * 4];
            _mesh.colors = new Color[legs * 4];
            _mesh.triangles = new int[legs * 6];
            Array.Fill(_mesh.normals, Vector3.UnitY);
            Array.Fill(_mesh.colors, Color.white);
        }
        _mesh.tint = color;
        var t = _line.transform;
        float half = width * 0.5f;
        for (int i = 0; i < legs; i++)
        {
            var a = route[i];
            var b = route[i + 1];
            a.Y = b.Y = MinimapLayer.altitude;
            var along = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
            float len = along.Length();
            along = len > 1e-4f ? along / len : Vector3.UnitZ;
            var side = new Vector3(along.Z, 0f, -along.X) * half;
            // Each band runs half a width past both ends so the corners close.
            a -= along * half;
            b += along * half;
            int v = i * 4;
            _mesh.vertices[v] = t.InverseTransformPoint(a - side);
            _mesh.vertices[v + 1] = t.InverseTransformPoint(a + side);
            _mesh.vertices[v + 2] = t.InverseTransformPoint(b + side);
            _mesh.vertices[v + 3] = t.InverseTransformPoint(b - side);
            int k = i * 6;
            _mesh.triangles[k] = v; _mesh.triangles[k + 1] = v + 1; _mesh.triangles[k + 2] = v + 2;
            _mesh.triangles[k + 3] = v; _mesh.triangles[k + 4] = v + 2; _mesh.triangles[k + 5] = v + 3;
        }
        _mesh.MarkChanged();
    }

    private static bool IsAlive(Transform t) => Component.IsAlive(t);
}
