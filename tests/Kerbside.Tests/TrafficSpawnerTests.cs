/*
 * Checks where, when and in what number cars and pedestrians are made around the camera, and when
 * they are removed or kept for reuse. A test lays ground and roads and calls Rig inside Build,
 * lets Frames or Seconds run the world, then reads the manager's counters and, through Cars, its
 * list. Rig fills the three shared fields, so it has to run before anything uses them. Tests that
 * need a known car switch the automatic passes off and place one themselves, through SpawnCar or
 * CarAt.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;
using static Kerbside.Tests.TrafficYard;

namespace Kerbside.Tests;

/// <summary>The spawner and despawner around a camera at the origin looking north: where cars appear, how many, and when they go.</summary>
public class TrafficSpawnerTests : TestWorld
{
    private AIContoller manager;
    private CreateAI spawner;
    private GameObject eye;

    /// <summary>
    /// The navigation map and the parsed launch options are static, so they outlive a test. Left in
    /// place, a "--traffic 40" from one test would override the limit that Rig sets in the next.
    /// </summary>
    public override void Dispose()
    {
        NavMesh.Clear();
        LaunchOptions.Reset();
        base.Dispose();
    }

    /// <summary>The manager with one car template, the camera (the reference point) and the spawner on it.</summary>
    private void Rig(int maxVehicles)
    {
        eye = GameObject.Create("Main Camera", null, new Vector3(0f, 2f, 0f));
        eye.tag = "MainCamera";
        // The far plane lies beyond every road used here, so a road ahead, such as the one at 225,
        // is in view by its direction and is not cut off by distance.
        eye.AddComponent<Camera>().farClipPlane = 1000f;
        var templates = new GameObject("Templates");
        // Whatever is placed under an inactive parent is inactive in the hierarchy too, so a
        // template kept here does not run as a car of its own.
        templates.SetActive(false);
        var car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[2], VehicleStatus.AI, withDriver: true, name: "Template");
        manager = new GameObject("TrafficManager").AddComponent<AIContoller>();
        manager.player = eye.transform;
        manager.maxVehicles = maxVehicles;
        manager.vehicleTemplates = new[] { TrafficTemplates.MakeTraffic(car, templates.transform, 1f) };
        // With no human templates no pedestrian can be made, which keeps the car tests free of
        // them; the pedestrian test puts its own walker here after Rig.
        manager.humanTemplates = Array.Empty<GameObject>();
        spawner = eye.AddComponent<CreateAI>();
        spawner.AICScript = manager;
        // These masks have to match the layers TrafficYard gives its objects: Path puts nodes in
        // Traffic and Ground puts its box in Ground. With another mask the spawner would find no
        // nodes or no ground.
        spawner.nodeMask = Layers.Mask(GameLayers.Traffic);
        spawner.groundMask = Layers.Mask(GameLayers.Ground);
        spawner.spawnHeight = VehicleFactory.RideHeight;
    }

    /// <summary>A short east-running road centred at the given point, its own dead ends at both ends.</summary>
    private static VehiclePath RoadAt(Vector3 centre, string name)
    {
        // The junctions stand 40 either side of the centre. Path puts the first node 14 past the
        // western one and the rest 15 apart, so the four nodes lie at -26, -11, 4 and 19 from the
        // centre along X.
        var a = Junction(name + "A", centre - new Vector3(40f, 0f, 0f));
        var b = Junction(name + "B", centre + new Vector3(40f, 0f, 0f));
        var road = Path(name, a, Vector3.UnitX, 4, b);
        // Each junction lists just this road and one usable way, which makes both ends dead ends.
        Ways(a, 1, First(road));
        Ways(b, 1, Last(road));
        return road;
    }

    /// <summary>
    /// Copies the manager's list at this moment, so cars made or removed later do not change a
    /// result already taken.
    /// </summary>
    private List<AIVehicle> Cars()
    {
        var list = new List<AIVehicle>();
        for (int i = 0; i < manager.CarCount; i++) list.Add(manager.Car(i));
        return list;
    }

    [Fact]
    public void Cars_appear_only_on_ring_nodes_the_camera_does_not_see_and_never_two_close_together()
    {
        Build(() =>
        {
            Ground(1200f);
            Rig(8);
            RoadAt(new Vector3(0f, 0f, 225f), "North");     // straight ahead: in view
            RoadAt(new Vector3(0f, 0f, -225f), "South");    // behind the camera
            RoadAt(new Vector3(0f, 0f, 120f), "Near");      // inside the ring
            RoadAt(new Vector3(0f, 0f, 400f), "Far");       // outside it
        });
        Frames(3);
        var cars = Cars();
        Assert.NotEmpty(cars);
        // The counter and the list are kept separately; this catches a car entered in one but not
        // in the other.
        Assert.Equal(cars.Count, manager.currentVehicles);
        foreach (var c in cars)
        {
            var p = c.transform.position;
            // South is the one road at negative Z, so this single range rules out the road in
            // view, the one too near and the one too far.
            Assert.True(p.Z < -200f && p.Z > -250f, $"a car appeared at {p}");
            Assert.Equal("AIVehicle", c.gameObject.name);
        }
        // The four nodes of a road lie 15 apart: a car keeps the others off its stretch.
        for (int i = 0; i < cars.Count; i++)
            for (int j = i + 1; j < cars.Count; j++)
                Assert.True(Vector3.Distance(cars[i].transform.position, cars[j].transform.position) > 20f, "two cars made on top of each other");
        Frames(30);
        Assert.Equal(cars.Count, manager.currentVehicles);   // the next pass waits its turn
    }

    /// <summary>
    /// The cases sit close to both edges of the ring. The nodes reach 26 sideways, which adds
    /// little: at 190 behind, the farthest node is about 192 away, still short of 200, and at 240
    /// it is about 241, still under 250.
    /// </summary>
    [Theory]
    // how far behind the camera a road runs, whether cars appear on it
    [InlineData(190f, false)]
    [InlineData(210f, true)]
    [InlineData(240f, true)]
    [InlineData(265f, false)]
    public void Cars_appear_no_nearer_than_200_and_no_farther_than_250_from_the_player(float behind, bool appear)
    {
        Build(() =>
        {
            Ground(1200f);
            Rig(8);
            RoadAt(new Vector3(0f, 0f, -behind), "Road");
        });
        Frames(3);
        var cars = Cars();
        Assert.Equal(appear, cars.Count > 0);
        foreach (var c in cars)
        {
            var d = c.transform.position - eye.transform.position;
            // The camera is 2 above the ground, so height is dropped and the distance is measured
            // along the ground, as the ring is.
            d.Y = 0f;
            Assert.InRange(d.Length(), 200f, 250f);
        }
    }

    [Fact]
    public void Once_the_ring_is_full_a_large_limit_is_reached_with_cars_from_the_rings_farther_out()
    {
        Build(() =>
        {
            Ground(1400f);
            Rig(40);
            RoadAt(new Vector3(0f, 0f, -225f), "Ring");     // behind the camera, in the ring
            RoadAt(new Vector3(0f, 0f, -275f), "Next");     // the next ring out
            RoadAt(new Vector3(0f, 0f, -475f), "Farther");  // four rings out, with nothing between
            RoadAt(new Vector3(0f, 0f, -650f), "Beyond");   // past the farthest ring
        });
        Frames(1);
        var first = Cars();
        // The first pass fills the ring and, the ring being full below the limit, goes on to the next ring out.
        Assert.Contains(first, c => -c.transform.position.Z < 250f);
        Assert.Contains(first, c => -c.transform.position.Z > 250f);
        Assert.All(first, c => Assert.InRange(-c.transform.position.Z, 200f, 300f));
        // The ring at 300 to 350 has no road: a pass goes no farther than an empty ring.
        float farthest = 0f;
        // Runs twelve seconds one frame at a time and keeps the maximum, so a car that appears far
        // out and is removed or drives off before the end still counts.
        for (int i = 0; i < 12 * 60; i++)
        {
            Frames(1);
            foreach (var c in Cars()) farthest = MathF.Max(farthest, -c.transform.position.Z);
        }
        // The lower bound shows that the road at 275 was used; the upper one shows that nothing
        // came from the road at 475, beyond the empty ring.
        Assert.InRange(farthest, 265f, 300f);
        Assert.True(manager.currentVehicles < 40);
    }

    [Fact]
    public void No_car_is_made_beyond_the_limit_however_many_free_nodes_there_are()
    {
        Build(() =>
        {
            Ground(1200f);
            Rig(2);
            // The road centres are 60 apart, so the nodes form one row spaced 15 apart. The four
            // middle roads alone have sixteen nodes between 200 and 250 away, far more than the
            // limit of 2, so a shortage of places cannot explain the result.
            for (int k = 0; k < 6; k++)
                RoadAt(new Vector3(-150f + 60f * k, 0f, -215f), "Road" + k);
        });
        Seconds(10f);
        Assert.Equal(2, manager.currentVehicles);
        Assert.Equal(2, manager.CarCount);
    }

    [Fact]
    public void A_car_far_behind_the_player_goes_and_gives_its_place_back_while_one_in_view_stays()
    {
        AIVehicle behind = null, ahead = null;
        Build(() =>
        {
            Ground(1200f);
            Rig(8);
            spawner.createVehicles = false;
            var south = RoadAt(new Vector3(0f, 0f, -100f), "South");
            var north = RoadAt(new Vector3(0f, 0f, 100f), "North");
            behind = CarAt(NodeOf(south, 2), WayMove.Right);
            ahead = CarAt(NodeOf(north, 2), WayMove.Right, VehicleFactory.CarColours[3]);
        });
        // CarAt does not go through the spawner, so the test enters both cars by hand. The counter
        // is set apart from AddCar, and the 1 expected after one removal holds only if AddCar
        // leaves it alone.
        manager.currentVehicles = 2;
        manager.AddCar(behind);
        manager.AddCar(ahead);
        // Both roads are 100 from the camera, so the cars spend these frames within 150. A car
        // that had never come that near would be kept for its grace time instead of going at once.
        Frames(2);
        // The player's view moves north: both cars end up more than 150 away, one behind it, one ahead.
        eye.transform.position = new Vector3(0f, 2f, 60f);
        // With the eye at Z 60 this gives -96, which is 156 behind it and just past the limit of
        // 150; the other car lands at 220, 160 ahead.
        behind.transform.position = new Vector3(5f, 1f, eye.transform.position.Z - 151f - 5f);
        ahead.transform.position = new Vector3(5f, 1f, eye.transform.position.Z + 160f);
        Frames(2);
        Assert.False(Component.IsAlive(behind.gameObject), "the car behind was not removed");
        Assert.True(Component.IsAlive(ahead.gameObject), "the car in view was removed");
        Assert.Equal(1, manager.currentVehicles);
        Assert.Equal(1, manager.CarCount);
    }

    [Fact]
    public void A_new_car_is_not_removed_before_it_has_had_time_to_come_near()
    {
        Build(() =>
        {
            Ground(1200f);
            Rig(8);
            RoadAt(new Vector3(0f, 0f, -225f), "South");
        });
        Frames(3);
        // Without this check the test would pass with no cars at all. Spawning is then stopped, so
        // from here the counter can change only through removal.
        Assert.NotEqual(0, manager.currentVehicles);
        spawner.createVehicles = false;
        int made = manager.currentVehicles;
        Seconds(5f);
        Assert.Equal(made, manager.currentVehicles);
        Seconds(20f);                                   // never came within 150, out of view: it goes after its grace time
        Assert.Equal(0, manager.currentVehicles);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pedestrians_appear_at_walkable_points_apart_only_once_there_are_templates_and_far_ones_go(bool templates)
    {
        Build(() =>
        {
            Ground(1200f);
            Rig(8);
            manager.maxHumans = 3;
            spawner.createVehicles = false;
            if (templates)
            {
                // The walker carries a DestroyFarObject marked human, which the search below looks
                // for. Under an inactive parent it stays out of that search, so the people found
                // match the counter.
                var parked = new GameObject("HumanTemplates");
                parked.SetActive(false);
                var walker = new GameObject("Walker", parked.transform) { tag = "Human", layer = GameLayers.People };
                walker.AddComponent(new CapsuleCollider { radius = 0.3f, height = 1.8f, center = new Vector3(0f, 0.9f, 0f) });
                walker.AddComponent(new DestroyFarObject { myRoot = walker, human = true });
                manager.humanTemplates = new[] { walker };
            }
        });
        // A pavement square ahead of the camera and one behind it.
        var map = new NavMeshData();
        // The corners are given as X and Z pairs followed by the height: X from -30 to 30, Z from
        // 20 to 80, at 0.15. The second square mirrors it behind the camera, and the position
        // checks below repeat these numbers.
        map.AddRect(-30f, 20f, 30f, 80f, 0.15f, 0);
        map.AddRect(-30f, -80f, 30f, -20f, 0.15f, 0);
        NavMesh.SetMap(map);
        Seconds(30f);
        var people = Engine.FindObjectsOfType<DestroyFarObject>().Where(d => d.human).Select(d => d.transform.position).ToList();
        Assert.Equal(templates ? 3 : 0, manager.currentHumans);
        Assert.Equal(manager.currentHumans, people.Count);
        foreach (var p in people)
        {
            Assert.Equal(0.15f, p.Y, 3);
            Assert.True(MathF.Abs(p.X) <= 30f && MathF.Abs(p.Z) >= 20f && MathF.Abs(p.Z) <= 80f, $"a pedestrian at {p}, off the pavement");
        }
        for (int i = 0; i < people.Count; i++)
            for (int j = i + 1; j < people.Count; j++)
                Assert.True(Vector3.Distance(people[i], people[j]) >= 25f, "two pedestrians made within 25 of each other");
        if (!templates) return;
        // The view turns away and moves off: those more than 150 away behind it go, and their places come free.
        spawner.createHumans = false;
        // From Z 400, facing north, even the nearest pavement edge at 80 is 320 behind the view,
        // so all the pedestrians qualify for removal. Creation was switched off first so that
        // freed places are not filled again.
        eye.transform.SetPositionAndRotation(new Vector3(0f, 2f, 400f), MathX.Euler(0f, 0f, 0f));
        Frames(2);
        Assert.Equal(0, manager.currentHumans);
    }

    [Fact]
    public void The_car_limit_comes_from_the_command_line_and_the_overlay_only_with_its_option()
    {
        // The options have to be registered before Parse can know "--traffic". Parse returns null
        // on success and something else when a value is bad, as with "many" below.
        GameOptions.Register();
        Assert.Null(LaunchOptions.Parse(new[] { "--traffic", "40" }));
        Build(() => Rig(8));
        // Rig assigned 8, so the option has to be applied after that assignment to give 40.
        Assert.Equal(40, manager.maxVehicles);
        Assert.False(manager.showStatus);
        Assert.NotNull(LaunchOptions.Parse(new[] { "--traffic", "many" }));
        Assert.Null(LaunchOptions.Parse(new[] { "--debug-overlay" }));
        Build(() => Rig(8));
        Assert.True(manager.showStatus);
        // The last Parse had no "--traffic", so the 40 from the first must be gone and Rig's own 8
        // stands.
        Assert.Equal(8, manager.maxVehicles);
    }

    [Fact]
    public void The_overlay_lines_show_the_counts_and_the_frame_rate()
    {
        Assert.Equal("Max Vehicles: 3/8", AIContoller.StatusLine("Max Vehicles: ", 3, 8));
        Assert.Equal("Max Humans: 8/8", AIContoller.StatusLine("Max Humans: ", 8, 8));
        Assert.Equal("FPS: 59.8", AIContoller.FpsLine(59.8f));
    }

    /// <summary>The rig with the spawner switched off and a road 220 behind the camera, out of its view, live.</summary>
    private VehiclePath QuietRoadBehind()
    {
        VehiclePath road = null;
        Build(() =>
        {
            Ground(1200f);
            Rig(8);
            // Switched off inside Build, before any frame runs, so that the cars on this road are
            // just those a test makes with SpawnCar.
            spawner.createVehicles = false;
            road = RoadAt(new Vector3(0f, 0f, -220f), "South");
        });
        Frames(1);
        return road;
    }

    /// <summary>Where the car is every half second for three seconds.</summary>
    private List<Vector3> Track(GameObject car)
    {
        var at = new List<Vector3>();
        for (int i = 0; i < 6; i++)
        {
            Frames(30);
            at.Add(car.transform.position);
        }
        return at;
    }

    [Fact]
    public void A_car_that_left_the_city_comes_back_undamaged_and_drives_from_a_node_as_its_fresh_copy_did()
    {
        var road = QuietRoadBehind();
        var node = NodeOf(road, 2);
        // The same seed is set before both spawns, so random choices come out alike and the two
        // drives can be compared point by point.
        Rng.Seed(7);
        var fresh = spawner.SpawnCar(manager, node);
        var first = Track(fresh);
        var damage = fresh.GetComponent<VehicleDamage>();
        // The blow lands 2 ahead of the car's centre and pushes backwards, like a frontal crash,
        // so there is damage for the reuse to clear.
        damage.Hit(fresh.transform.position + fresh.transform.forward * 2f, -fresh.transform.forward, 20f);
        Assert.True(damage.damage > 0f, "the crash did no damage");
        fresh.GetComponent<DestroyFarObject>().Remove();
        Assert.False(fresh.activeSelf);
        // Removal has to lower the counter and park the car in the pool, both at once; the second
        // SpawnCar then takes it out, which leaves the pool empty again.
        Assert.Equal((0, 1), (manager.currentVehicles, manager.pool.Count));

        Rng.Seed(7);
        var reused = spawner.SpawnCar(manager, node);
        Assert.Same(fresh, reused);
        Assert.Equal((0f, 0), (damage.damage, manager.pool.Count));
        Assert.True(reused.activeInHierarchy);
        var second = Track(reused);
        // Two cars that stood still would also have matching tracks, so the first must be shown to
        // have moved.
        Assert.True(Vector3.Distance(first[0], first[^1]) > 10f, "the car did not drive");
        for (int i = 0; i < first.Count; i++)
            Assert.True(Vector3.Distance(first[i], second[i]) < 0.05f, $"at {(i + 1) * 0.5f} s the reused car was at {second[i]}, its fresh copy at {first[i]}");
    }

    [Theory]
    // who the car is when it leaves the city, and whether it waits to be used again
    [InlineData("traffic", true)]
    [InlineData("taken by the player", false)]
    [InlineData("left by the player", false)]
    [InlineData("driver pulled out", false)]
    [InlineData("police", false)]
    [InlineData("chased", false)]
    public void Only_plain_traffic_waits_to_be_used_again(string who, bool parked)
    {
        var road = QuietRoadBehind();
        var car = spawner.SpawnCar(manager, NodeOf(road, 2));
        Frames(2);
        var driver = car.GetComponent<AIVehicle>();
        var control = car.GetComponent<VehicleControl>();
        // "traffic" has no case here: that car stays as spawned and is the one expected in the
        // pool. Each other case changes a single mark, so a failure points to the mark that was
        // ignored.
        switch (who)
        {
            case "taken by the player": driver.vehicleStatus = VehicleStatus.Player; break;
            case "left by the player": driver.vehicleStatus = VehicleStatus.EmptyOn; break;
            case "driver pulled out": car.GetComponent<CarComponents>().driving = false; break;
            case "police": control.isPolice = true; break;
            case "chased": car.tag = "EnemyCar"; break;
        }
        car.GetComponent<DestroyFarObject>().Remove();
        // Gives the removal a frame to take effect before the test asks whether the car is still
        // alive.
        Frames(1);
        Assert.Equal((parked, parked ? 1 : 0), (Component.IsAlive(car), manager.pool.Count));
        var next = spawner.SpawnCar(manager, NodeOf(road, 2));
        // Compares identity: a parked car must come back as the very same object, while in the
        // other cases a new one must be made.
        Assert.Equal(parked, ReferenceEquals(next, car));
    }
}
