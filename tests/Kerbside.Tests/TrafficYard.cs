using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Tests;

/// <summary>
/// Small road networks on flat ground for the traffic tests: junctions, two-way paths leaving them, and traffic
/// cars put on a node facing along the road, as the spawner puts them.
/// </summary>
internal static class TrafficYard
{
    public const float NodeSpacing = 15f, FirstNode = 14f;

    public static void Ground(float size = 600f)
    {
        var g = GameObject.Create("Ground", null, new Vector3(0f, -0.5f, 0f));
        g.layer = GameLayers.Ground;
        g.AddComponent(new BoxCollider { size = new Vector3(size, 1f, size) });
    }

    /// <summary>A heavy box tagged "Vehicle", free of gravity, moving at the given velocity: what knocks a passer-by down.</summary>
    public static Rigidbody Ram(Vector3 at, Vector3 size, Vector3 velocity)
    {
        var ram = GameObject.Create("Ram", null, at);
        ram.tag = "Vehicle";
        ram.layer = GameLayers.Vehicle;
        ram.AddComponent(new BoxCollider { size = size });
        var body = ram.AddComponent<Rigidbody>();
        body.mass = 1500f;
        body.useGravity = false;
        body.velocity = velocity;
        return body;
    }

    /// <summary>A crate on the road 3.5 ahead of a traffic car's sensors, in the layer they see: it blocks the car.</summary>
    public static GameObject CrateAhead(AIVehicle car)
    {
        var front = car.raycastPoint.position;
        var block = GameObject.Create("Crate", null, new Vector3(front.X, 1f, front.Z + 3.5f));
        block.layer = GameLayers.Vehicle;
        block.AddComponent(new BoxCollider { size = new Vector3(2f, 2f, 1f) });
        return block;
    }

    public static WaysControl Junction(string name, Vector3 at) =>
        GameObject.Create(name, null, new Vector3(at.X, 0.5f, at.Z)).AddComponent<WaysControl>();

    /// <summary>A two-way path leaving junction <paramref name="from"/> along <paramref name="direction"/>, its last node ending at <paramref name="to"/>.</summary>
    public static VehiclePath Path(string name, WaysControl from, Vector3 direction, int count, WaysControl to, float width = 6f)
    {
        var go = new GameObject(name);
        var start = from.transform.position;
        for (int i = 0; i < count; i++)
        {
            var node = GameObject.Create("n", go.transform, start + direction * (FirstNode + NodeSpacing * i));
            node.layer = GameLayers.Traffic;
            node.AddComponent<Node>().widthDistance = width;
        }
        var path = go.AddComponent<VehiclePath>();
        go.transform.GetChild(0).GetComponent<Node>().previousNode = from.transform;
        go.transform.GetChild(count - 1).GetComponent<Node>().nextNode = to?.transform;
        path.AuthorNodes();
        return path;
    }

    public static Node NodeOf(VehiclePath path, int number) => path.transform.GetChild(number - 1).GetComponent<Node>();

    public static Transform First(VehiclePath path) => path.transform.GetChild(0);

    public static Transform Last(VehiclePath path) => path.transform.GetChild(path.transform.childCount - 1);

    /// <summary>Lists the ways of a junction (two-way unless told) and how many a car may leave by.</summary>
    public static void Ways(WaysControl j, int usable, params Transform[] ways)
    {
        j.ways = usable;
        j.way1 = ways.Length > 0 ? ways[0] : null; j.way1Mode = RoadMode.TwoWay;
        j.way2 = ways.Length > 1 ? ways[1] : null; j.way2Mode = RoadMode.TwoWay;
        j.way3 = ways.Length > 2 ? ways[2] : null; j.way3Mode = RoadMode.TwoWay;
        j.way4 = ways.Length > 3 ? ways[3] : null; j.way4Mode = RoadMode.TwoWay;
    }

    /// <summary>A traffic car (driver seated, sensors, tuning) standing in its lane at node N, travelling in path order or against it.</summary>
    public static AIVehicle CarAt(Node n, WayMove move, Color? paint = null, float back = 0f)
    {
        var car = VehicleFactory.Car(Vector3.Zero, 0f, paint ?? VehicleFactory.CarColours[0], VehicleStatus.AI, withDriver: true);
        TrafficTemplates.MakeTraffic(car, null, 1f);
        var driver = car.GetComponent<AIVehicle>();
        var toward = move == WayMove.Right ? n.nextNode : n.previousNode;
        var heading = toward.position - n.transform.position;
        heading.Y = 0f;
        var rotation = MathX.LookRotation(heading);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var ground = new Vector3(n.transform.position.X, 0f, n.transform.position.Z) + right * 4.5f - Vector3.Normalize(heading) * back;
        car.transform.SetPositionAndRotation(ground + new Vector3(0f, VehicleFactory.RideHeight, 0f), rotation);
        driver.wayMove = move;
        driver.myStatue = move == WayMove.Right ? NodeState.PreviousPoint : NodeState.NextPoint;
        driver.currentNode = n.transform;
        driver.nextNode = toward;
        return driver;
    }

    /// <summary>
    /// How far a point is, on the ground, beyond the kerb of the nearest stretch of road between linked nodes
    /// (negative while on the carriageway). The kerb is taken 2 beyond the node's lane reach (<c>widthDistance</c>).
    /// </summary>
    public static float BeyondKerb(Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var n in Node.all)
        {
            if (!Component.IsAlive(n)) continue;
            var a = n.transform.position;
            float kerb = n.widthDistance + 2f;
            best = MathF.Min(best, MathF.Min(FromStretch(p, a, n.nextNode), FromStretch(p, a, n.previousNode)) - kerb);
        }
        return best;
    }

    /// <summary>Ground distance from p to the stretch from a to the linked node (to a alone when there is no link).</summary>
    private static float FromStretch(Vector3 p, Vector3 a, Transform link)
    {
        var ap = Flat(p - a);
        var ab = link != null ? Flat(link.position - a) : Vector3.Zero;
        float len2 = ab.LengthSquared();
        float k = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f);
        return (ap - ab * k).Length();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Horizontal distance from a point to the nearest of the given nodes or junctions.</summary>
    public static float DistanceToNetwork(Vector3 p, IReadOnlyList<Transform> points)
    {
        float best = float.PositiveInfinity;
        foreach (var t in points)
        {
            var d = t.position - p;
            d.Y = 0f;
            best = MathF.Min(best, d.Length());
        }
        return best;
    }
}
