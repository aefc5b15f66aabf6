/*
 * Builds the traffic objects that cars follow from the finished road grid. Build first creates one
 * junction object per grid junction, then one path per road piece with its nodes, and last lets
 * SetUpJunction fill in each junction. The order matters: path ends link to junction objects, and
 * junction ways point at path nodes. Two dictionaries carry the new objects from step to step, and
 * the city's lists collect them.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;

namespace Kerbside.Scenes;

/// <summary>
/// Lays the traffic network over the road grid the way a level author would: one path per road piece, its
/// nodes linked in order and to the junctions at its ends, each junction's ways, way modes and light phases,
/// and a traffic-light pole at every way a car waits at on a junction with lights.
/// </summary>
public static class RoadNetworkBuilder
{
    private static readonly Color TwoWayColor = new(1f, 0.5f, 0f, 1f), OneWayColor = new(0.2f, 0.8f, 1f, 1f);

    private readonly struct Way
    {
        public readonly Transform node;
        public readonly RoadMode mode;
        /// <summary>
        /// The road piece this way belongs to; its axis picks the light phase and its width places
        /// the pole.
        /// </summary>
        public readonly RoadGrid.Segment arm;
        /// <summary>Cars wait here for the light (two-way ends and one-way arrivals).</summary>
        public readonly bool approach;
        public Way(Transform node, RoadMode mode, RoadGrid.Segment arm, bool approach) { this.node = node; this.mode = mode; this.arm = arm; this.approach = approach; }
    }

    public static void Build(City city, RoadGrid grid, Transform parent, Random rng)
    {
        var junctionRoot = new GameObject("Junctions", parent).transform;
        var pathRoot = new GameObject("Paths", parent).transform;
        var lightRoot = new GameObject("TrafficLights", parent).transform;
        var layout = grid.layout;

        // Holds every junction a road piece can touch, because the grid lists each junction with
        // at least one arm. The lookups below rely on that.
        var junctionOf = new Dictionary<RoadGrid.Junction, WaysControl>();
        int number = 1;
        foreach (var j in grid.junctionList)
        {
            var go = GameObject.Create("Way-" + number++, junctionRoot, new Vector3(j.position.X, layout.nodeHeight, j.position.Z));
            var wc = go.AddComponent<WaysControl>();
            junctionOf[j] = wc;
            city.junctions.Add(wc);
        }

        var pathOf = new Dictionary<RoadGrid.Segment, VehiclePath>();
        number = 1;
        foreach (var s in grid.segments)
        {
            var go = new GameObject("Path-" + number++, pathRoot);
            for (int i = 0; i < s.nodes.Length; i++)
            {
                var nodeObject = GameObject.Create((i + 1).ToString(), go.transform, s.nodes[i]);
                nodeObject.layer = GameLayers.Traffic;
                var node = nodeObject.AddComponent<Node>();
                node.widthDistance = s.road.driveHalf;
                city.nodes.Add(node);
            }
            // The node objects are the path's only children and were added in path order, so child
            // 0 is the start. The grid gives each piece at least two nodes, so the two ends are
            // different objects.
            go.transform.GetChild(0).GetComponent<Node>().previousNode = junctionOf[s.start].transform;
            go.transform.GetChild(s.nodes.Length - 1).GetComponent<Node>().nextNode = junctionOf[s.end].transform;
            var path = go.AddComponent<VehiclePath>();
            path.pathColor = s.road.twoWay ? TwoWayColor : OneWayColor;
            // Called once all nodes exist and the outer links to the junctions are set.
            path.AuthorNodes();
            pathOf[s] = path;
            city.paths.Add(path);
        }

        foreach (var j in grid.junctionList) SetUpJunction(grid, j, junctionOf[j], pathOf, rng, lightRoot, city);
    }

    private static void SetUpJunction(RoadGrid grid, RoadGrid.Junction j, WaysControl wc, Dictionary<RoadGrid.Segment, VehiclePath> pathOf,
        Random rng, Transform lightRoot, City city)
    {
        var exits = new List<Way>();
        var arrivals = new List<Way>();
        foreach (var arm in j.Arms())
        {
            var path = pathOf[arm].transform;
            var first = path.GetChild(0);
            var last = path.GetChild(path.childCount - 1);
            // A two-way piece has a single path, so whichever of its ends lies at this junction
            // serves both for leaving and for arriving. It goes among the exits but still counts
            // as an approach.
            if (arm.road.twoWay) exits.Add(new Way(arm.start == j ? first : last, RoadMode.TwoWay, arm, true));
            else if (arm.start == j) exits.Add(new Way(first, RoadMode.OneWay, arm, false));
            else arrivals.Add(new Way(last, RoadMode.OneWay, arm, true));
        }
        // Exits come first, so the first wc.ways slots are those a car may leave by. Four arms at
        // most means the four way fields are enough.
        var slots = new List<Way>(exits);
        slots.AddRange(arrivals);

        wc.ways = exits.Count;
        wc.way1 = slots.Count > 0 ? slots[0].node : null; wc.way1Mode = slots.Count > 0 ? slots[0].mode : RoadMode.OneWay;
        wc.way2 = slots.Count > 1 ? slots[1].node : null; wc.way2Mode = slots.Count > 1 ? slots[1].mode : RoadMode.OneWay;
        wc.way3 = slots.Count > 2 ? slots[2].node : null; wc.way3Mode = slots.Count > 2 ? slots[2].mode : RoadMode.OneWay;
        wc.way4 = slots.Count > 3 ? slots[3].node : null; wc.way4Mode = slots.Count > 3 ? slots[3].mode : RoadMode.OneWay;

        var column = grid.columns[j.i];
        var row = grid.rows[j.j];
        int arms = j.ArmCount;
        // Lights need at least three arms. Two avenues meeting get them even at a T; an avenue and
        // a one-way street only at a full crossing; two one-way streets not at all.
        wc.TCActive = arms >= 3 && (column.twoWay && row.twoWay || arms == 4 && (column.twoWay || row.twoWay));
        var layout = grid.layout;
        // Picks a time between minGreen and maxGreen and rounds it to half steps, so 7.3 becomes
        // 7.5. It is drawn before the return below, so each junction takes one number from rng,
        // lit or not.
        wc.TrafficTime = MathF.Round((layout.minGreen + (float)rng.NextDouble() * (layout.maxGreen - layout.minGreen)) * 2f) / 2f;
        if (!wc.TCActive) return;

        // Phase 1 lets the north-south traffic go, phase 2 the east-west traffic.
        int northSouth = 0, eastWest = 0;
        for (int s = 0; s < slots.Count; s++)
        {
            if (!slots[s].approach) continue;
            // Bit s stands for slot s, which is way s + 1. Four two-way arms come in the order
            // north, east, south, west and give 5 (ways 1 and 3) and 10 (ways 2 and 4). One-way
            // exits get no bit.
            if (slots[s].arm.road.axis == RoadAxis.Column) northSouth |= 1 << s;
            else eastWest |= 1 << s;
        }
        wc.TrafficWays = 2;
        wc.trafficNumbers = new[] { northSouth, eastWest };

        foreach (var way in slots)
        {
            if (!way.approach) continue;
            // Arguments are evaluated left to right, so PolePose has set facing before it is
            // passed on.
            var light = StreetFurniture.TrafficLightPole(lightRoot, PolePose(grid, j, way.arm, out var facing), facing, way.node);
            city.trafficLights.Add(light);
        }
    }

    /// <summary>On the pavement corner to the right of the cars coming in along the arm, just before the zebra.</summary>
    private static Vector3 PolePose(RoadGrid grid, RoadGrid.Junction j, RoadGrid.Segment arm, out Quaternion facing)
    {
        // Cars come in against outward, so their right is taken from the reversed vector. For the
        // north arm they head -Z and the pole stands on the -X side, 1.2 beyond the kerb and 0.8
        // nearer the junction than the node where they wait.
        var outward = j.Outward(arm);
        var right = RoadGrid.RightOf(-outward);
        var p = j.position + outward * (grid.CrossingEdge(j, arm) + 1.2f) + right * (arm.road.half + 1.2f);
        p.Y = grid.layout.kerbHeight;
        facing = MathX.LookRotation(outward);
        return p;
    }
}
