using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;

namespace Kerbside.Traffic;

/// <summary>
/// Keeps the city busy around its own position (it sits on the traffic reference object, so it moves with the
/// player): every couple of seconds it creates cars on road nodes 200 to 250 away that the camera does not see
/// and no other car stands near, and pedestrians at walkable points within 200, up to the manager's limits.
/// </summary>
public sealed class CreateAI : Behaviour
{
    private const float RingInner = 200f, RingOuter = 250f, RingWidth = RingOuter - RingInner;
    /// <summary>Cars are made no farther out than this, however full the nearer rings are.</summary>
    private const float FarthestRing = 600f;
    private const float HumanRange = 200f, HumanClearance = 25f;
    /// <summary>How far above a node the ray looking for the ground starts, and how far down it looks.</summary>
    private const float GroundProbeLift = 2f, GroundProbeDepth = 20f;

    /// <summary>Layers searched for road nodes.</summary>
    public int nodeMask = Layers.AllMask;
    /// <summary>Layers that count as ground under a spawn node.</summary>
    public int groundMask = Layers.AllMask;
    public float InstantiateTime = 2f;
    public float vehicleTimer, humanTimer;
    public bool createVehicles = true, createHumans = true;
    public AIContoller AICScript;
    public GameObject AiVehicleCreated;
    public GameObject AIVehicle;
    /// <summary>A spawn node must have no car within this radius.</summary>
    public float offsetDistance = 25f;
    public int randomWay;
    /// <summary>How far above the ground a new car's root is put (the template's ride height).</summary>
    public float spawnHeight = 0.5f;
    /// <summary>Radius of a node's bounds for the view test.</summary>
    public float nodeBoundsRadius = 3f;

    /// <summary>
    /// The first car pass also fills the streets nearer than the ring, nearest first and out of view, and the crowd
    /// is made at once: a city that has been living before the player arrived.
    /// </summary>
    public bool fillOnStart;
    /// <summary>No car is put nearer the reference point than this when the streets are filled.</summary>
    public float fillInner = 40f;
    /// <summary>About half a car's length (units).</summary>
    private const float CarHalfLength = 3f;
    /// <summary>Tries per passer-by at filling the crowd (a try fails where someone already stands near).</summary>
    private const int CrowdTries = 10;

    private bool _filled;
    private int _updates;
    private readonly List<Node> _found = new();
    private readonly List<Collider> _near = new();

    protected override void OnCreate()
    {
        if (AICScript == null) AICScript = AIContoller.manager;
    }

    protected override void OnUpdate()
    {
        var manager = AICScript;
        if (manager == null) return;
        float dt = Time.deltaTime;
        // The cameras take their places behind the player in the first frame's late update: the streets are filled round
        // the player in the next, and nothing is made before.
        if (fillOnStart && !_filled)
        {
            if (_updates++ == 0) return;
            _filled = true;
            Fill(manager);
        }

        if (createHumans && manager.humanTemplates != null && manager.humanTemplates.Length > 0)
        {
            if (humanTimer == 0f)
            {
                SpawnHuman(manager.humanTemplates[Rng.Range(0, manager.humanTemplates.Length)]);
                humanTimer = InstantiateTime;
            }
            else humanTimer = MathX.MoveTowards(humanTimer, 0f, dt);
        }

        if (createVehicles)
        {
            if (vehicleTimer == 0f) VehiclePass(manager);
            else vehicleTimer = MathX.MoveTowards(vehicleTimer, 0f, dt);
        }
    }

    /// <summary>
    /// One car pass: every node of a layer in <see cref="nodeMask"/> in the ring that the main camera does not see
    /// gets a car spawn; the next pass is <see cref="InstantiateTime"/> later. A ring whose unseen nodes all have a car
    /// near is full: below the limit the pass goes on to the next ring out, so a large limit is reached too.
    /// </summary>
    private void VehiclePass(AIContoller manager)
    {
        var templates = manager.vehicleTemplates;
        // A pass that finds no place still waits its turn: it looks at every node.
        vehicleTimer = InstantiateTime;
        if (templates == null || templates.Length == 0) return;
        var centre = transform.position;
        var camera = Camera.main;
        for (float inner = RingInner; inner < FarthestRing; inner += RingWidth)
        {
            int places = 0;
            CollectRing(centre, inner, inner + RingWidth);
            foreach (var node in _found)
            {
                if (camera != null && camera.Sees(node.transform.position, nodeBoundsRadius)) continue;
                places++;
                var car = SpawnCar(manager, node);
                // A car made out in the far rings stays as long as it keeps within the ring it was made in.
                if (car != null && inner > RingInner && car.GetComponent<DestroyFarObject>() is { } far)
                    far.clearDistance = MathF.Max(far.clearDistance, inner + RingWidth);
            }
            _found.Clear();
            // A ring that made some cars but not enough is full: the rest go farther out in the same pass, up to an empty ring.
            if (places == 0 || manager.currentVehicles >= manager.maxVehicles) break;
        }
    }

    /// <summary>The live road nodes of a layer in <see cref="nodeMask"/> between the two distances from the centre, into <see cref="_found"/>.</summary>
    private void CollectRing(Vector3 centre, float inner, float outer)
    {
        _found.Clear();
        var nodes = Node.all;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!IsAlive(node)) { nodes.RemoveAt(i); continue; }
            if ((nodeMask & (1 << node.gameObject.layer)) == 0) continue;
            float d = Vector3.Distance(node.transform.position, centre);
            if (d > inner && d < outer) _found.Add(node);
        }
    }

    /// <summary>
    /// Puts cars on the nodes between <see cref="fillInner"/> and the ring's outer edge that the camera does not see,
    /// nearest first, and the passers-by out of view, each up to the manager's limit.
    /// </summary>
    private void Fill(AIContoller manager)
    {
        var camera = Camera.main;
        var centre = transform.position;
        var templates = manager.vehicleTemplates;
        if (createVehicles && templates != null && templates.Length > 0)
        {
            CollectRing(centre, fillInner, RingOuter);
            // The car stands up to the node's lane width to one side of it, and reaches half its length round that.
            if (camera != null) _found.RemoveAll(n => camera.Sees(n.transform.position, nodeBoundsRadius + n.widthDistance + CarHalfLength));
            _found.Sort((a, b) => Vector3.DistanceSquared(a.transform.position, centre).CompareTo(Vector3.DistanceSquared(b.transform.position, centre)));
            foreach (var node in _found)
            {
                if (manager.currentVehicles >= manager.maxVehicles) break;
                SpawnCar(manager, node);
            }
            _found.Clear();
        }
        var people = manager.humanTemplates;
        if (createHumans && people != null && people.Length > 0)
            for (int i = 0; i < manager.maxHumans * CrowdTries && manager.currentHumans < manager.maxHumans; i++)
                SpawnHuman(people[Rng.Range(0, people.Length)], camera);
    }

    /// <summary>Creates a car on node N when no car stands within <see cref="offsetDistance"/>, there is ground under it and the limit allows.</summary>
    public GameObject SpawnCar(AIContoller manager, Node n)
    {
        // A full city needs no look round the node: the same draws are made, the car is just not created.
        bool free = manager.currentVehicles < manager.maxVehicles;
        if (free)
        {
            Physics.OverlapSphere(n.transform.position, offsetDistance, _near, Layers.AllMask);
            for (int i = 0; i < _near.Count && free; i++)
                if (_near[i].CompareTag("Vehicle") || _near[i].transform.root.gameObject.CompareTag("Vehicle")) free = false;
            _near.Clear();
        }
        var templates = manager.vehicleTemplates;
        AIVehicle = templates[Rng.Range(0, templates.Length)];
        if (!free) return null;
        var top = n.transform.position + new Vector3(0f, GroundProbeLift, 0f);
        if (!Physics.Raycast(top, -Vector3.UnitY, out var ground, GroundProbeDepth, groundMask)) return null;

        manager.currentVehicles += 1;
        var at = ground.point + new Vector3(0f, spawnHeight, 0f);
        var car = manager.pool.Take(AIVehicle, at, Quaternion.Identity);
        bool renewed = car != null;
        if (!renewed) car = GameObject.Instantiate(AIVehicle, at, Quaternion.Identity);
        car.name = "AIVehicle";
        AiVehicleCreated = car;
        if (car.GetComponent<DestroyFarObject>() is { } far) far.template = AIVehicle;
        var driver = car.GetComponent<AIVehicle>();
        if (driver != null) PlaceOnRoad(car.transform, driver, n);
        if (renewed)
        {
            driver?.TakeTheWheel();
            TrafficPool.Release(car);
        }
        manager.AddCar(driver);
        return car;
    }

    /// <summary>Turns a new car along the road at node N, puts it in its lane and gives it its first nodes and direction.</summary>
    public void PlaceOnRoad(Transform car, AIVehicle driver, Node n)
    {
        if (n.mode == RoadMode.TwoWay)
        {
            randomWay = Rng.Range(1, 3);
            if (randomWay == 1)
            {
                driver.wayMove = WayMove.Left;
                driver.myStatue = NodeState.NextPoint;
                Face(car, n.previousNode);
                driver.nextNode = n.nextNode;
            }
            else
            {
                driver.wayMove = WayMove.Right;
                driver.myStatue = NodeState.PreviousPoint;
                Face(car, n.nextNode);
                driver.nextNode = n.previousNode;
            }
            driver.currentNode = n.transform;
            car.position += car.right * n.widthDistance;
        }
        else
        {
            driver.wayMove = WayMove.Right;
            driver.myStatue = NodeState.PreviousPoint;
            Face(car, n.nextNode);
            driver.currentNode = n.transform;
            driver.nextNode = n.nextNode;
            float w = n.widthDistance;
            car.position += car.right * (Rng.Range(-w, w) * 0.5f);
        }
    }

    /// <summary>A uniformly random point inside the unit sphere.</summary>
    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private static void Face(Transform car, Transform target)
    {
        if (target == null) return;
        var to = target.position - car.position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f) car.rotation = MathX.LookRotation(to);
    }

    /// <summary>
    /// A pedestrian at a walkable point within 200, unless someone or a car is within 25 of it, or the given camera
    /// (when there is one) would see it appear.
    /// </summary>
    private void SpawnHuman(GameObject template, Camera hiddenFrom = null)
    {
        var candidate = transform.position + InsideUnitSphere() * HumanRange;
        if (!NavMesh.SamplePosition(candidate, out var hit, HumanRange, NavMesh.AllAreas)) return;
        var point = hit.position;
        if (hiddenFrom != null && hiddenFrom.Sees(point, nodeBoundsRadius)) return;
        var manager = AICScript;
        if (manager.currentHumans >= manager.maxHumans) return;
        Physics.OverlapSphere(point, HumanClearance, _near, Layers.AllMask);
        bool clear = true;
        for (int i = 0; i < _near.Count && clear; i++)
        {
            var root = _near[i].transform.root.gameObject;
            if (_near[i].CompareTag("Human") || _near[i].CompareTag("Vehicle") || root.CompareTag("Human") || root.CompareTag("Vehicle")) clear = false;
        }
        _near.Clear();
        if (!clear) return;
        PlaceHuman(manager, template, point);
    }

    /// <summary>A passer-by of the template, counted in the crowd, standing at the point: one of its parked copies when one waits, else a fresh copy.</summary>
    public GameObject PlaceHuman(AIContoller manager, GameObject template, Vector3 point)
    {
        manager.currentHumans += 1;
        var person = manager.people.Take(template, point, Quaternion.Identity);
        if (person != null) PeoplePool.Release(person);
        else person = GameObject.Instantiate(template, point, Quaternion.Identity);
        if (person.GetComponent<DestroyFarObject>() is { } far) far.template = template;
        return person;
    }
}
