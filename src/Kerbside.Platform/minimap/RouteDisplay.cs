using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Platform.Minimap;

/// <summary>
/// Draws on the maps the shortest way along the roads from the player to the destination, as a band floating
/// over the streets. Switched on and off by its enabled flag; the way is found again every half second, so it
/// follows the player and a moving destination. Nothing is drawn without a destination or while it is hidden.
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
    /// <summary>The route last found: origin, road points, destination; empty when none is shown.</summary>
    public readonly List<Vector3> route = new();

    private GameObject _line;
    private DynamicMesh _mesh;
    private float _nextRefresh;

    public void SetDestination(Transform target)
    {
        destination = target;
        Refresh();
    }

    public void SetDestination(MinimapItem item) => SetDestination(item == null ? null : item.transform);

    protected internal override void OnCreate()
    {
        _line = new GameObject("Route Line", transform) { layer = MinimapLayer.Layer };
        _mesh = _line.AddComponent<DynamicMesh>();
        _mesh.tint = color;
        _line.SetActive(false);
    }

    protected internal override void OnEnable()
    {
        if (_line == null) return;
        _line.SetActive(true);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (_line != null && !_line.destroyed) _line.SetActive(false);
    }

    protected internal override void OnUpdate()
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
        if (!show || !graph.FindRoute(origin.position, destination.position, route)) route.Clear();
        Draw();
    }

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
