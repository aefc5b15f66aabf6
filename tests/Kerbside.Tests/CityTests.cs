/*
 * Builds the generated city and checks its road graph, junction signals, spawn and mission places,
 * ground tags and repeatability. BuildCity runs CityBuilder inside the test world's Build and
 * hands back the City, whose lists and grid the tests then measure. OnPavement and OnRoad answer
 * from the grid's rectangles alone, without physics, whether a point stands where it should. Node
 * modes and traffic light states are read only after a frame has run, because the behaviours need
 * that frame to settle them.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Scenes;
using Kerbside.Traffic;
using Xunit;

namespace Kerbside.Tests;

public class CityTests : TestWorld
{
    /// <summary>
    /// The city is taken out of the Build callback, so its behaviours have been created and enabled
    /// by the time the caller sees it.
    /// </summary>
    private City BuildCity()
    {
        City city = null;
        Build(() => city = CityBuilder.Build());
        return city;
    }

    /// <summary>
    /// Goes by the component, not the name. A null transform gives false, so a broken link shows as
    /// a failed assertion rather than an exception.
    /// </summary>
    private static bool IsJunction(Transform t) => t != null && t.GetComponent<WaysControl>() != null;

    [Fact]
    public void Every_node_is_linked_numbered_and_spaced_for_driving()
    {
        var city = BuildCity();
        // Checked right after the build, so an entry in the log can only come from building the
        // city.
        Assert.Empty(Log.Recent);
        Assert.NotEmpty(city.paths);
        foreach (var path in city.paths)
        {
            var t = path.transform;
            Assert.True(t.childCount >= 2, path.name);
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                Assert.True(int.TryParse(child.name, out int number), child.name);
                // Names count from 1 in child order: child 0 must be called "1", child 1 "2", and
                // so on without gaps.
                Assert.Equal(i + 1, number);
                var node = child.GetComponent<Node>();
                Assert.NotNull(node.previousNode);
                Assert.NotNull(node.nextNode);
                // A path hangs between two junctions: its first node looks back at one and its
                // last node looks ahead to one.
                if (i == 0) Assert.True(IsJunction(node.previousNode), path.name);
                if (i == t.childCount - 1) Assert.True(IsJunction(node.nextNode), path.name);
                // The first node is left out, as what lies behind it is a junction and not a
                // sibling. For inner nodes the backward link is matched with the sibling, while
                // the forward link only has to exist.
                if (i > 0)
                {
                    Assert.Same(t.GetChild(i - 1), node.previousNode);
                    float gap = Vector3.Distance(child.position, node.previousNode.position);
                    Assert.InRange(gap, 10f, 20f);
                }
            }
        }
        // The modes and states below are compared after this frame, once the nodes have had their
        // first update.
        Frames(1);
        foreach (var path in city.paths)
        {
            var nodes = path.GetComponentsInChildren<Node>();
            // The first node's width sets what is expected of the whole path: 6 means two-way,
            // while 5 or less means one-way. A path whose nodes disagree fails.
            var expected = nodes[0].widthDistance > 5f ? RoadMode.TwoWay : RoadMode.OnWay;
            Assert.All(nodes, n => Assert.Equal(expected, n.mode));
            // Only the last node of a path is expected in the NextPoint state, as it is the one
            // that hands over to a junction.
            Assert.All(nodes, n => Assert.Equal(n.lastNode ? NodeState.NextPoint : NodeState.PreviousPoint, n.nodeState));
        }
    }

    [Fact]
    public void Every_junction_way_is_an_end_node_at_that_junction()
    {
        var city = BuildCity();
        int threeWay = 0, fourWay = 0, lit = 0;
        // ToDictionary throws on a repeated key, so this line also demands that no two traffic
        // lights stand at the same node.
        var lamps = city.trafficLights.ToDictionary(l => l.currentNode);
        foreach (var j in city.junctions)
        {
            // ways counts the slots a car may leave by, and those come first. With ways = 2 and
            // four filled slots, 1 and 2 lead out while 3 and 4 only bring traffic in.
            Assert.InRange(j.ways, 2, 4);
            int used = 0;
            for (int k = 1; k <= 4; k++)
            {
                var way = j.Way(k);
                if (way == null) continue;
                used++;
                var node = way.GetComponent<Node>();
                // A path touches the junction with its start or with its end; the link back to
                // this very junction is compared too, so a node wired to a neighbouring junction
                // fails.
                bool leaves = node.firistNode && node.previousNode == j.transform;
                bool arrives = node.lastNode && node.nextNode == j.transform;
                Assert.True(leaves || arrives, $"{j.name} way {k} is {node.parentPath} node {way.name}");
                if (k <= j.ways)
                {
                    // A car may leave here: either the start of a path, or the far end of a two-way one, driven backwards.
                    Assert.True(leaves || j.WayMode(k) == RoadMode.TwoWay, $"{j.name} way {k}");
                    // Leaving from the far end means driving the path backwards, which needs a
                    // node behind this one. Names count from 1, so a number of at least 2 proves
                    // there is one.
                    if (arrives) Assert.True(int.Parse(way.name) >= 2);
                }
                else Assert.True(arrives && j.WayMode(k) != RoadMode.TwoWay, $"{j.name} way {k} beyond ways must be a one-way arrival");
            }
            // used counts the filled slots, arrivals included, so a junction can be four-way here
            // with a smaller ways value.
            if (used == 3) threeWay++;
            if (used == 4) fourWay++;
            if (!j.TCActive) continue;
            lit++;
            Assert.InRange(j.TrafficTime, 10f, 15f);
            Assert.Equal(2, j.TrafficWays);
            // Each entry is a bit mask of the slots in one phase, with bit k - 1 for way k. Masks
            // 5 (ways 1 and 3) and 10 (ways 2 and 4) join to 15 and share no bit, so no way is
            // green in both phases.
            int all = j.trafficNumbers[0] | j.trafficNumbers[1];
            Assert.Equal(0, j.trafficNumbers[0] & j.trafficNumbers[1]);
            for (int k = 1; k <= 4; k++)
            {
                var way = j.Way(k);
                bool controlled = (all & (1 << (k - 1))) != 0;
                // An empty slot must have its bit clear in both masks, and there is nothing
                // further to check for it.
                if (way == null) { Assert.False(controlled); continue; }
                var node = way.GetComponent<Node>();
                // Cars wait only where traffic runs towards the junction: at the last node of a
                // path, or at either end of a two-way one. A one-way exit must have neither a bit
                // nor a lamp.
                bool waitsHere = node.lastNode || j.WayMode(k) == RoadMode.TwoWay;
                Assert.Equal(waitsHere, controlled);
                Assert.Equal(controlled, lamps.ContainsKey(way));
            }
        }
        // Keeps the loop from passing on an empty or one-sided city: junctions of both sizes and
        // at least one with lights must have been met.
        Assert.True(threeWay > 0 && fourWay > 0 && lit > 0);
    }

    [Fact]
    public void The_lights_cycle_on_the_city_junctions()
    {
        var city = BuildCity();
        var j = city.junctions.First(w => w.TCActive && w.ways == 4);
        // The lamp has to be the one at way 1, as the states read below are those of the
        // junction's first connected way.
        var lamp = city.trafficLights.First(l => l.currentNode == j.way1);
        Frames(1);
        var start = j.waysConnected[0].trafficMode;
        Assert.Equal(TrafficMode.Go, start);
        Assert.True(lamp.greenLight.activeSelf && !lamp.redLight.activeSelf);
        // With a TrafficTime of 12, the state is read at about 13 s and again at about 16 s.
        // Yellow must show at the first reading and be over by the second, so the test holds for a
        // yellow of roughly 1 to 4 s.
        Seconds(j.TrafficTime + 1f);
        Assert.Equal(TrafficMode.Wait, j.waysConnected[0].trafficMode);
        Assert.True(lamp.yellowLight.activeSelf && !lamp.greenLight.activeSelf);
        Seconds(3f);
        Assert.Equal(TrafficMode.Stop, j.waysConnected[0].trafficMode);
        Assert.True(lamp.redLight.activeSelf);
    }

    [Fact]
    public void Each_spawn_pair_puts_the_player_on_the_pavement_at_the_driver_door_of_a_kerbside_car()
    {
        var city = BuildCity();
        var grid = city.grid;
        Assert.Equal(13, city.playerPoints.Length);
        Assert.Equal(13, city.playerCarPoints.Length);
        for (int i = 0; i < 13; i++)
        {
            var car = city.playerCarPoints[i].transform;
            var player = city.playerPoints[i].transform;
            // Moves the player into the car's own frame, where negative X is the left side and Z
            // runs along the car. For a car turned 90 degrees about Y, a player 2.5 away towards
            // world +Z comes out at X = -2.5, which is in range.
            var local = Vector3.Transform(player.position - car.position, Quaternion.Inverse(car.rotation));
            Assert.InRange(local.X, -3.5f, -1.5f);
            Assert.InRange(local.Z, -1.5f, 1.5f);
            Assert.True(OnPavement(grid, player.position), $"player point {i + 1} at {player.position}");
            // Compared without tolerance: the point must take its height straight from the layout.
            Assert.Equal(grid.layout.kerbHeight, player.position.Y);
            // The 1.1 is the half width to keep clear of the road's edge. A null result covers a
            // wrong heading as well as a wrong place.
            var road = OnRoad(grid, car.position, car.forward, 1.1f);
            Assert.True(road != null, $"car point {i + 1} at {car.position}");
            Assert.False(road.twoWay);
            // Looks only at earlier cars, which still compares each pair once: 13 cars make 78
            // pairs.
            for (int k = 0; k < i; k++)
                Assert.True(Vector3.Distance(car.position, city.playerCarPoints[k].transform.position) > 50f);
        }
    }

    [Fact]
    public void Parking_shop_and_mission_places_lie_on_roads_and_pavements()
    {
        var city = BuildCity();
        var grid = city.grid;
        // The total of eight is checked next, so a list that came out short cannot slip through
        // the loop unnoticed.
        var cars = city.taxiPoints.Concat(city.policePoints).Concat(city.carPoints).Append(city.fireTruckPoint).ToArray();
        Assert.Equal(8, cars.Length);
        foreach (var car in cars) Assert.NotNull(OnRoad(grid, car.transform.position, car.transform.forward, 1.1f));
        // The motorbike stands against the kerb, its half width in from it.
        Assert.NotNull(OnRoad(grid, city.motorbikePoint.transform.position, city.motorbikePoint.transform.forward, 0.25f));
        // Each mission place is a pair: a road point that must fit a car headed with the traffic,
        // and a pavement point for someone on foot.
        foreach (var set in new[] { city.taxiPickups, city.taxiDrops, city.fires, city.chases })
        {
            Assert.Equal(5, set.Length);
            foreach (var p in set)
            {
                Assert.NotNull(OnRoad(grid, p.road.transform.position, p.road.transform.forward, 1.1f));
                Assert.True(OnPavement(grid, p.pavement.transform.position));
            }
        }
        Assert.True(OnPavement(grid, city.weaponShopZone.transform.position));
        // The hero stands outside the street rectangle, beyond its high Z side.
        Assert.True(city.heroPoint.transform.position.Z > city.streetBounds.z1);
    }

    [Fact]
    public void Empty_cars_park_at_the_kerbs_of_quiet_streets_out_of_the_lanes_and_away_from_junctions_and_mission_places()
    {
        var city = BuildCity();
        var grid = city.grid;
        Assert.Equal(13, city.parkedPoints.Length);
        // Gathers the road points that a parked car could block. Of the mission pairs only the
        // road half is taken, since the pavement half is not in a car's way.
        var named = city.playerCarPoints.Concat(city.taxiPoints).Concat(city.policePoints).Concat(city.carPoints)
            .Append(city.fireTruckPoint).Append(city.motorbikePoint)
            .Concat(new[] { city.taxiPickups, city.taxiDrops, city.fires, city.chases }.SelectMany(set => set.Select(p => p.road)))
            .Select(p => p.transform.position).ToArray();
        foreach (var point in city.parkedPoints)
        {
            var at = point.transform.position;
            // The widest kind (a van, 1.95 across) stands wholly on the road.
            var road = OnRoad(grid, at, point.transform.forward, 0.975f);
            Assert.True(road != null, $"{point.name} at {at} is not on a road");
            Assert.False(road.twoWay, $"{point.name} parks on an avenue");
            // The traffic keeps its centre within the drive band round the centre line; a parked car stands beyond it.
            float offCentre = MathF.Abs(road.axis == RoadAxis.Column ? at.X - road.coord : at.Z - road.coord);
            // A centre 3.95 out plus the half width of 0.975 reaches 4.925, so the OnRoad call
            // above already demands a road at least that wide from its centre line.
            Assert.Equal(3.95f, offCentre, 3);
            Assert.True(offCentre > road.driveHalf);
            // Heights are set to 0 so that only the distance on the ground counts.
            float junction = grid.junctionList.Min(j => Vector3.Distance(new Vector3(j.position.X, 0f, j.position.Z), new Vector3(at.X, 0f, at.Z)));
            Assert.True(junction > 45f, $"{point.name} is {junction:0.0} from a junction");
            float place = named.Min(p => Vector3.Distance(p, at));
            Assert.True(place > 25f, $"{point.name} is {place:0.0} from a named place");
        }
    }

    [Fact]
    public void Surfaces_lamps_and_water_carry_the_tags_the_game_tests()
    {
        var city = BuildCity();
        Assert.True(city.streetBounds.Width >= 800f && city.streetBounds.Depth >= 800f);
        foreach (var tag in new[] { "Street", "Grass", "Dirt" })
        {
            var ground = GameObject.FindGameObjectsWithTag(tag);
            Assert.NotEmpty(ground);
            // A tag alone is not enough: tagged ground must also be on the Ground layer and carry
            // a collider.
            Assert.All(ground, g => Assert.Equal(GameLayers.Ground, g.layer));
            Assert.All(ground, g => Assert.NotEmpty(g.GetComponents<Collider>()));
        }

        // Single fails on none and on two or more, so the city has exactly one tagged body of
        // water.
        var water = Assert.Single(GameObject.FindGameObjectsWithTag("Water"));
        var box = water.GetComponent<BoxCollider>();
        Assert.False(box.isTrigger);
        // The box's top is its centre plus half its height: centre -3 and height 4 give -1. It has
        // to stay below the water level, which leaves a gap between the surface and the solid box.
        Assert.True(box.center.Y + box.size.Y / 2f < city.grid.layout.waterLevel);

        var lamps = GameObject.FindGameObjectsWithTag("StreetLight");
        Assert.True(lamps.Length > 100);
        Assert.Equal(city.streetLights.Count, lamps.Length);
        foreach (var lamp in lamps)
        {
            // A kinematic body is not moved by forces. The renderer must still be non-static,
            // unlike those of the blocks below, and the lamp's first child starts switched off.
            Assert.True(lamp.GetComponent<Rigidbody>().isKinematic);
            Assert.NotNull(lamp.GetComponent<Collider>());
            Assert.False(lamp.transform.GetChild(0).gameObject.activeSelf);
            Assert.False(lamp.GetComponent<MeshRenderer>().isStatic);
            Assert.True(OnPavement(city.grid, lamp.transform.position), lamp.name);
        }

        var blocks = Engine.Objects.Where(g => g.name.StartsWith("Block-")).ToArray();
        // Blocks are found by the start of their name, so a changed naming scheme would empty the
        // list; the count catches that.
        Assert.True(blocks.Length > 40);
        foreach (var b in blocks)
        {
            Assert.Equal(Layers.Default, b.layer);
            Assert.NotEmpty(b.GetComponents<BoxCollider>());
            Assert.All(b.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.isStatic));
        }
        Assert.NotNull(city.environment);
    }

    [Fact]
    public void The_city_is_the_same_every_time()
    {
        // Both cities stand in the world when the strings are made. Without the IsChildOf filter
        // each string would list both of them and the two would match whatever was built.
        static string Fingerprint(City c) => string.Join(";",
            Engine.Objects.Where(g => g.name.StartsWith("Block-") && g.transform.IsChildOf(c.root.transform))
                .SelectMany(g => g.GetComponents<BoxCollider>()).Select(b => $"{b.center.X:0.00},{b.center.Y:0.00},{b.size.Y:0.00}"));
        var first = BuildCity();
        var second = BuildCity();
        Assert.Equal(Fingerprint(first), Fingerprint(second));
        // The signal times are compared in junction order, so any chance used in choosing them
        // must repeat from one build to the next.
        Assert.Equal(first.junctions.Select(j => j.TrafficTime), second.junctions.Select(j => j.TrafficTime));
    }

    /// <summary>On the paved part of a block (between kerb and lot), an outer pavement or the promenade.</summary>
    private static bool OnPavement(RoadGrid grid, Vector3 p)
    {
        // The lot is cut out of the block's outer rectangle. A point in one block's lot is not
        // refused at once, as a later area may still hold it.
        foreach (var a in grid.areas)
            if (a.outer.Contains(p.X, p.Z) && !a.lot.Contains(p.X, p.Z)) return true;
        var sb = grid.StreetBounds;
        float w = grid.layout.pavementWidth;
        // A band round the street rectangle, one pavement width wide on three sides and reaching
        // to quayZ on the low Z side. With x0 = 0 and a width of 4, X = -2 can pass and X = -5
        // cannot.
        bool outerRing = p.X >= sb.x0 - w && p.X <= sb.x1 + w && p.Z >= grid.layout.quayZ && p.Z <= sb.z1 + w && !sb.Contains(p.X, p.Z);
        return outerRing;
    }

    /// <summary>The road whose piece holds the point with a car's half-width to spare, headed along its traffic.</summary>
    private static RoadGrid.Road OnRoad(RoadGrid grid, Vector3 p, Vector3 heading, float halfWidth)
    {
        // The first piece that holds the point decides: a wrong heading there returns null without
        // trying the pieces after it.
        foreach (var s in grid.segments)
        {
            var road = s.road;
            bool column = road.axis == RoadAxis.Column;
            // Signed offset from the centre line. On a column road at 100 with half = 5, a point
            // at X = 103.95 is 3.95 out and passes for a half width of 0.975, since the limit is
            // 4.025.
            float lateral = column ? p.X - road.coord : p.Z - road.coord;
            float along = column ? p.Z : p.X;
            float a0 = column ? s.surface.z0 : s.surface.x0, a1 = column ? s.surface.z1 : s.surface.x1;
            if (along < a0 || along > a1 || MathF.Abs(lateral) > road.half - halfWidth) continue;
            float dot = Vector3.Dot(heading, road.Along);
            // The heading may stray by about 2.5 degrees from the road's line. Both directions
            // pass here; the next checks tell them apart.
            if (MathF.Abs(MathF.Abs(dot) - 1f) > 1e-3f) return null;
            // On a one-way road the sign of the dot product must equal the road's direction, so a
            // car facing the traffic gives null.
            if (!road.twoWay && MathF.Sign(dot) != road.direction) return null;
            // Right-hand traffic: a car on a two-way road sits on the right of its heading.
            if (road.twoWay && Vector3.Dot(RoadGrid.RightOf(heading), (column ? Vector3.UnitX : Vector3.UnitZ) * lateral) <= 0) return null;
            return road;
        }
        return null;
    }
}
