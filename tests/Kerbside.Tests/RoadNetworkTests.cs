/*
 * Tests the road network in two halves: the light cycle of a junction, and the linking of path
 * nodes. For the first, BuildCrossing sets up one junction with two ways and a lamp on each,
 * simulated time is run forward, and the tests compare the nodes' traffic modes with the lenses
 * lit. The second checks how nodes find their neighbours, report missing links and take their road
 * kind from the junction they leave. TrafficReference.point is static state shared by junctions
 * and lamps, so Dispose clears it.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Traffic;
using Xunit;

namespace Kerbside.Tests;

public class RoadNetworkTests : TestWorld
{
    /// <summary>A junction at the origin with two paths leaving it (ways 1 and 2) and a lamp on each way node.</summary>
    private sealed class Crossing
    {
        public WaysControl junction;
        public VehiclePath pathA, pathB;
        public Node wayA, wayB;
        public TrafficLight lampA, lampB;
    }

    /// <summary>
    /// Places count nodes at from, from + step, from + 2 * step and so on, as children of the path.
    /// AuthorNodes then links neighbours but keeps an outer link that is already set, so the first
    /// node still points back to start. The last node gets no next link here.
    /// </summary>
    private static VehiclePath MakePath(string name, Transform start, Vector3 from, Vector3 step, int count)
    {
        var go = new GameObject(name);
        for (int i = 0; i < count; i++) GameObject.Create("n" + i, go.transform, from + step * i).AddComponent<Node>();
        var path = go.AddComponent<VehiclePath>();
        go.transform.GetChild(0).GetComponent<Node>().previousNode = start;
        path.AuthorNodes();
        return path;
    }

    /// <summary>
    /// The lamp shows the mode of the node in currentNode by switching its three lens objects on
    /// and off, which is what Lit reads back.
    /// </summary>
    private static TrafficLight MakeLamp(Transform node)
    {
        var pole = new GameObject("Light");
        var lamp = pole.AddComponent<TrafficLight>();
        lamp.currentNode = node;
        lamp.redLight = new GameObject("Red", pole.transform);
        lamp.yellowLight = new GameObject("Yellow", pole.transform);
        lamp.greenLight = new GameObject("Green", pole.transform);
        return lamp;
    }

    /// <summary>
    /// trafficTime is the length of green in seconds and trafficNumber the phase the cycle starts
    /// in. Yellow always lasts three seconds in these tests.
    /// </summary>
    private static Crossing BuildCrossing(float trafficTime, int trafficNumber = 1)
    {
        var c = new Crossing();
        Build(() =>
        {
            var jgo = new GameObject("Way-1");
            jgo.transform.position = new Vector3(0, 0.5f, 0);
            c.junction = jgo.AddComponent<WaysControl>();
            c.pathA = MakePath("Path-1", jgo.transform, new Vector3(0, 0.5f, 12), new Vector3(0, 0, 15), 4);
            c.pathB = MakePath("Path-2", jgo.transform, new Vector3(12, 0.5f, 0), new Vector3(15, 0, 0), 4);
            c.wayA = c.pathA.transform.GetChild(0).GetComponent<Node>();
            c.wayB = c.pathB.transform.GetChild(0).GetComponent<Node>();
            var j = c.junction;
            j.ways = 2;
            j.way1 = c.wayA.transform; j.way1Mode = RoadMode.TwoWay;
            j.way2 = c.wayB.transform; j.way2Mode = RoadMode.TwoWay;
            j.TCActive = true;
            j.TrafficWays = 2;
            // One entry for each of the two phases: the first phase gives way 1 green, the second
            // gives way 2 green.
            j.trafficNumbers = new[] { 1, 2 };
            j.TrafficTime = trafficTime;
            j.TrafficNumber = trafficNumber;
            c.lampA = MakeLamp(c.wayA.transform);
            c.lampB = MakeLamp(c.wayB.transform);
        });
        return c;
    }

    /// <summary>
    /// Joins a letter for each lit lens, so a dark lamp gives an empty string and two lenses lit
    /// together would give two letters and fail the comparison.
    /// </summary>
    private static string Lit(TrafficLight lamp) =>
        (lamp.redLight.activeSelf ? "R" : "") + (lamp.yellowLight.activeSelf ? "Y" : "") + (lamp.greenLight.activeSelf ? "G" : "");

    /// <summary>
    /// One round lasts 26 seconds: way 1 is green from 0 to 10, both are yellow to 13, way 2 is
    /// green to 23, both are yellow to 26, then it starts again. So 24.5 falls in the second yellow
    /// and 27 is one second into way 1's next green.
    /// </summary>
    [Theory]
    [InlineData(5f, TrafficMode.Go, TrafficMode.Stop, "G", "R")]
    [InlineData(11.5f, TrafficMode.Wait, TrafficMode.Wait, "Y", "Y")]
    [InlineData(14f, TrafficMode.Stop, TrafficMode.Go, "R", "G")]
    [InlineData(22.5f, TrafficMode.Stop, TrafficMode.Go, "R", "G")]
    [InlineData(24.5f, TrafficMode.Wait, TrafficMode.Wait, "Y", "Y")]
    [InlineData(27f, TrafficMode.Go, TrafficMode.Stop, "G", "R")]
    public void Two_phases_of_ten_seconds_alternate_with_three_seconds_of_yellow(float at, TrafficMode a, TrafficMode b, string lampA, string lampB)
    {
        var c = BuildCrossing(10f);
        Seconds(at);
        Assert.Equal(a, c.wayA.trafficMode);
        Assert.Equal(b, c.wayB.trafficMode);
        Assert.Equal(lampA, Lit(c.lampA));
        Assert.Equal(lampB, Lit(c.lampB));
        Assert.True(c.wayA.trafficNode && c.wayB.trafficNode);
    }

    [Fact]
    public void Ways_outside_every_mask_are_never_written()
    {
        var c = BuildCrossing(10f);
        Node spare = null;
        Build(() =>
        {
            var extra = MakePath("Path-3", c.junction.transform, new Vector3(-12, 0.5f, 0), new Vector3(-15, 0, 0), 3);
            spare = extra.transform.GetChild(0).GetComponent<Node>();
            // The third way is connected, but no entry of trafficNumbers covers it, so the cycle
            // has no reason to write to its node.
            c.junction.way3 = spare.transform;
        });
        // Twelve seconds is inside the first yellow stage, when the controlled ways are both at
        // Wait; a spare node still at Go was therefore left alone.
        Seconds(12f);
        Assert.Same(spare, c.junction.waysConnected[2]);
        Assert.Equal(TrafficMode.Go, spare.trafficMode);
        Assert.False(spare.trafficNode);
    }

    /// <summary>
    /// With zero green each phase lasts only its three yellow seconds, so in ten seconds the phase
    /// changes at about 3, 6 and 9, giving 1, 2, 1, 2.
    /// </summary>
    [Fact]
    public void With_no_green_time_only_the_yellow_stages_show()
    {
        var c = BuildCrossing(0f);
        Frames(1);
        Assert.Equal(TrafficMode.Wait, c.wayA.trafficMode);
        Assert.Equal(TrafficMode.Wait, c.wayB.trafficMode);
        var phases = new List<int>();
        int greenFrames = 0;
        for (int f = 0; f < 60 * 10; f++)
        {
            Frames(1);
            // Adds a phase only when it differs from the last one noted, which turns 600 frames
            // into the order of phases.
            if (phases.Count == 0 || phases[^1] != c.junction.TrafficNumber) phases.Add(c.junction.TrafficNumber);
            if (c.wayA.trafficMode == TrafficMode.Go || c.wayB.trafficMode == TrafficMode.Go)
            {
                greenFrames++;
                // Green may show only in the frame where a phase begins, before any yellow time is
                // used up. The three changes of phase give the three green frames expected below.
                Assert.Equal(3f, c.junction.TrafficWaitTimer);
            }
        }
        Assert.Equal(new[] { 1, 2, 1, 2 }, phases);
        Assert.Equal(3, greenFrames);
    }

    [Fact]
    public void A_far_reference_point_freezes_the_cycle_and_coming_back_resumes_it()
    {
        var c = BuildCrossing(10f);
        GameObject reference = null;
        // The height equals the junction's, so the distance is simply the horizontal offset, 50
        // here.
        Build(() => reference = GameObject.Create("Camera", null, new Vector3(50, 0.5f, 0)));
        TrafficReference.point = reference.transform;
        Seconds(4f);
        float left = c.junction.TrafficTimer;
        // Ten seconds of green less the four that ran leaves about six; the range allows for frame
        // rounding.
        Assert.InRange(left, 5.9f, 6.1f);

        // The cycle stops somewhere between 299 and 301 from the junction. Twenty seconds would
        // carry a running cycle into the second phase, yet both timers must stay exactly as they
        // were.
        reference.transform.position = new Vector3(301, 0.5f, 0);
        Seconds(20f);
        Assert.Equal(left, c.junction.TrafficTimer);
        Assert.Equal(3f, c.junction.TrafficWaitTimer);
        Assert.Equal(TrafficMode.Go, c.wayA.trafficMode);

        reference.transform.position = new Vector3(0, 0.5f, 299);
        // Seven seconds use up the six left of green and one of yellow. The two seconds after that
        // finish the yellow and hand green to way 2.
        Seconds(7f);
        Assert.Equal(0f, c.junction.TrafficTimer);
        Assert.Equal(TrafficMode.Wait, c.wayA.trafficMode);
        Seconds(2f);
        Assert.Equal(2, c.junction.TrafficNumber);
        Assert.Equal(TrafficMode.Go, c.wayB.trafficMode);
    }

    [Theory]
    [InlineData(199f, "G", "R")]
    [InlineData(201f, "", "")]
    public void A_lamp_is_dark_beyond_two_hundred_from_the_reference_point(float distance, string lampA, string lampB)
    {
        var c = BuildCrossing(10f);
        GameObject reference = null;
        // Both way nodes lie 12 from the junction; the reference sits on the far side so both distances match.
        var wayA = new Vector3(0, 0.5f, 12);
        var wayB = new Vector3(12, 0.5f, 0);
        var mid = (wayA + wayB) / 2f;
        var across = Vector3.Normalize(new Vector3(1, 0, 1));
        float half = Vector3.Distance(wayA, mid);
        // The direction is at right angles to the line between the way nodes, so by Pythagoras
        // this point is exactly distance from each. The squared half-gap is 72, so for 199 the
        // offset is the root of 39601 - 72, about 198.8.
        Build(() => reference = GameObject.Create("Camera", null, mid + across * MathF.Sqrt(distance * distance - half * half)));
        TrafficReference.point = reference.transform;
        Seconds(2f);
        // The junction is still within its own, longer range, so the node keeps its mode while the
        // lamp goes dark.
        Assert.Equal(TrafficMode.Go, c.wayA.trafficMode);
        Assert.Equal(lampA, Lit(c.lampA));
        Assert.Equal(lampB, Lit(c.lampB));
    }

    [Fact]
    public void A_phase_number_beyond_the_phase_count_wraps_to_the_first_phase()
    {
        // Phase 5 of 2 matches no way, so both are held at Stop for its one second of green time.
        var c = BuildCrossing(1f, trafficNumber: 5);
        Seconds(0.5f);
        Assert.Equal(TrafficMode.Stop, c.wayA.trafficMode);
        Assert.Equal(TrafficMode.Stop, c.wayB.trafficMode);
        // The odd phase takes one second of green and three of yellow, so at 4.5 seconds the cycle
        // is half a second into phase 1.
        Seconds(4f);
        Assert.Equal(1, c.junction.TrafficNumber);
        Assert.Equal(TrafficMode.Go, c.wayA.trafficMode);
        Assert.Equal(TrafficMode.Stop, c.wayB.trafficMode);
    }

    [Fact]
    public void A_junction_without_lights_leaves_every_way_green()
    {
        var c = BuildCrossing(10f);
        c.junction.TCActive = false;
        // A running cycle would be in phase 2 by now with way 1 at Stop, so Go here shows that the
        // cycle did not run.
        Seconds(15f);
        Assert.Equal(TrafficMode.Go, c.wayA.trafficMode);
        Assert.Equal(TrafficMode.Go, c.wayB.trafficMode);
        Assert.False(c.wayA.trafficNode);
        Assert.Equal("G", Lit(c.lampA));
    }

    /// <summary>
    /// The static point outlives a test. Left set, it would make later tests measure from an old
    /// object, while those that set no point expect the cycle to run and the lamps to light.
    /// </summary>
    public override void Dispose()
    {
        TrafficReference.point = null;
        base.Dispose();
    }

    // ---- nodes and paths ----

    [Theory]
    [InlineData(true, "plain", NodeState.PreviousPoint, new string[0])]
    [InlineData(true, "junction", NodeState.NextPoint, new string[0])]
    [InlineData(false, "plain", NodeState.PreviousPoint, new[] { "previousNode is missing on : Path-7 Node 4" })]
    [InlineData(true, "none", NodeState.None, new[] { "NextNode is missing on : Path-7 Node 4" })]
    [InlineData(false, "none", NodeState.None, new[] { "previousNode is missing on : Path-7 Node 4", "NextNode is missing on : Path-7 Node 4" })]
    public void A_node_reports_missing_links_and_knows_whether_a_junction_follows(bool hasPrevious, string next, NodeState state, string[] errors)
    {
        // The state depends only on what follows: nothing gives None, an object with a WaysControl
        // gives NextPoint, anything else PreviousPoint. A missing previous link changes just the
        // log, where it is reported first.
        Node node = null;
        Build(() =>
        {
            var before = new GameObject("3");
            var after = new GameObject("after");
            if (next == "junction") after.AddComponent<WaysControl>();
            var go = new GameObject("4");
            node = go.AddComponent<Node>();
            node.parentPath = "Path-7";
            if (hasPrevious) node.previousNode = before.transform;
            if (next != "none") node.nextNode = after.transform;
        });
        Assert.Equal(state, node.nodeState);
        // Compares the whole log, so an extra message fails the test as well as a missing one.
        Assert.Equal(errors, Log.Recent.ToArray());
    }

    [Fact]
    public void Authoring_numbers_links_and_marks_the_nodes_but_keeps_the_end_links()
    {
        VehiclePath path = null;
        Transform start = null, end = null;
        Build(() =>
        {
            start = new GameObject("Way-1").transform;
            end = new GameObject("Way-2").transform;
            var go = new GameObject("Path-3");
            for (int i = 0; i < 3; i++) GameObject.Create("node", go.transform, new Vector3(0, 0, 10 * i));
            path = go.AddComponent<VehiclePath>();
            path.pathColor = Color.blue;
            // The children start without a Node, so this first call has to add them before the end
            // links can be set. The second call shows that those links survive authoring again.
            path.AuthorNodes();
            go.transform.GetChild(0).GetComponent<Node>().previousNode = start;
            go.transform.GetChild(2).GetComponent<Node>().nextNode = end;
            path.AuthorNodes();
        });
        var nodes = path.GetComponentsInChildren<Node>();
        Assert.Equal(new[] { "1", "2", "3" }, nodes.Select(n => n.name));
        Assert.Equal(new[] { true, false, false }, nodes.Select(n => n.firistNode));
        Assert.Equal(new[] { false, false, true }, nodes.Select(n => n.lastNode));
        Assert.All(nodes, n => Assert.Equal("Path-3", n.parentPath));
        Assert.All(nodes, n => Assert.Equal(Color.blue, n.nodeColor));
        Assert.Same(start, nodes[0].previousNode);
        Assert.Same(nodes[2].transform, nodes[1].nextNode);
        Assert.Same(nodes[0].transform, nodes[1].previousNode);
        Assert.Same(end, nodes[2].nextNode);
        Assert.Empty(Log.Recent);
        Frames(1);
        Assert.Same(nodes[0].transform, path.firstNode);
    }

    /// <summary>
    /// A slot above ways gives OneWay whatever its mode: slot 3 of 2 ignores mode 1. Within range,
    /// mode 1 gives TwoWay, and 0 and 2 both give OnWay. A wayMode of -1 leaves the junction's
    /// default, which gives TwoWay for slot 4 of 4.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, RoadMode.TwoWay)]
    [InlineData(2, 2, 0, RoadMode.OnWay)]
    [InlineData(2, 2, 2, RoadMode.OnWay)]
    [InlineData(2, 3, 1, RoadMode.OneWay)]
    [InlineData(4, 4, -1, RoadMode.TwoWay)]
    [InlineData(3, 4, -1, RoadMode.OneWay)]
    public void A_path_takes_the_road_kind_its_first_node_gets_from_its_junction(int ways, int slot, int wayMode, RoadMode expected)
    {
        VehiclePath path = null;
        WaysControl junction = null;
        Build(() =>
        {
            var jgo = new GameObject("Way-1");
            junction = jgo.AddComponent<WaysControl>();
            path = MakePath("Path-1", jgo.transform, new Vector3(0, 0, 10), new Vector3(0, 0, 15), 4);
            junction.ways = ways;
            var first = path.transform.GetChild(0);
            switch (slot)
            {
                case 1: junction.way1 = first; break;
                case 2: junction.way2 = first; break;
                case 3: junction.way3 = first; break;
                case 4: junction.way4 = first; break;
            }
            if (wayMode >= 0)
                switch (slot)
                {
                    case 1: junction.way1Mode = (RoadMode)wayMode; break;
                    case 2: junction.way2Mode = (RoadMode)wayMode; break;
                    case 3: junction.way3Mode = (RoadMode)wayMode; break;
                    case 4: junction.way4Mode = (RoadMode)wayMode; break;
                }
        });
        Frames(1);
        Assert.All(path.GetComponentsInChildren<Node>(), n => Assert.Equal(expected, n.mode));
        // The node is entered under its zero-based slot even when the slot lies above ways.
        Assert.Same(path.transform.GetChild(0).GetComponent<Node>(), junction.waysConnected[slot - 1]);
    }

    [Fact]
    public void A_path_that_leaves_no_junction_stays_one_way()
    {
        VehiclePath path = null;
        // The object before the path has no WaysControl, so nothing supplies a road kind and the
        // nodes stay OneWay.
        Build(() => path = MakePath("Path-9", new GameObject("Path-8-end").transform, Vector3.Zero, new Vector3(15, 0, 0), 3));
        Frames(1);
        Assert.All(path.GetComponentsInChildren<Node>(), n => Assert.Equal(RoadMode.OneWay, n.mode));
    }
}
