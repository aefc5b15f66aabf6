using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;
using Kerbside.Player;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The real city's traffic: the default eight cars around the player for five game minutes.</summary>
public class TrafficCityTests : TestWorld
{
    public TrafficCityTests()
    {
        LaunchOptions.controls = 0;
    }

    private static GameManager StartPlay()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        return Engine.FindObjectOfType<GameManager>();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_city_starts_with_its_cars_on_the_nearby_streets_and_its_passers_by_out_of_view(int seed)
    {
        Rng.Seed(seed);
        StartPlay();
        Frames(2);
        var traffic = AIContoller.manager;
        var camera = Kerbside.Platform.Render.Camera.main;
        var at = traffic.player.position;
        Assert.Equal(8, traffic.CarCount);
        Assert.Equal(8, traffic.currentHumans);
        float nearest = float.PositiveInfinity, farthest = 0f;
        for (int i = 0; i < traffic.CarCount; i++)
        {
            var car = traffic.Car(i).transform.position;
            float d = Vector3.Distance(car, at);
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
            Assert.False(camera.Sees(car, 3f), $"a car appeared in view {d:0} away");
        }
        Assert.True(nearest > 40f, $"a car appeared {nearest:0} from the player");
        Assert.True(farthest < 150f, $"a car appeared {farthest:0} away: the nearby streets are not full");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_taxi_or_police_car_taken_from_the_traffic_throws_its_driver_out_and_offers_its_mission(bool taxi)
    {
        var gm = StartPlay();
        Frames(2);
        var template = AIContoller.manager.vehicleTemplates.First(t => taxi ? t.GetComponent<VehicleControl>().isTaxi : t.GetComponent<VehicleControl>().isPolice);
        var car = TrafficCarAhead(gm, template);
        var cc = car.GetComponent<CarComponents>();
        Assert.NotNull(cc.driver);
        var entry = SitIn(gm, car);
        Assert.Same(cc, entry.carComponents);
        Assert.Null(cc.driver);
        Assert.Equal(VehicleStatus.Player, car.GetComponent<AIVehicle>().vehicleStatus);
        var panel = taxi ? gm.taxiStartMissionPanel : gm.policeStartMissionPanel;
        Seconds(4.2f);
        Assert.True(panel.activeSelf, "the mission is not offered");
    }

    /// <summary>A copy of a traffic template, as the spawner makes them, stopped in the street ahead of the player's car with its driver at the wheel.</summary>
    private GameObject TrafficCarAhead(GameManager gm, GameObject template)
    {
        var own = gm.playerCar.transform;
        var car = GameObject.Instantiate(template, own.position + own.forward * 14f, own.rotation);
        car.GetComponent<AIVehicle>().forwardSpeed = 0f;
        Frames(2);
        return car;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_traffic_car_sliding_sideways_leaves_tyre_marks_and_so_does_one_the_player_has_taken(bool takenOver)
    {
        var gm = StartPlay();
        Frames(2);
        var car = TrafficCarAhead(gm, AIContoller.manager.vehicleTemplates[0]);
        if (takenOver) SitIn(gm, car);
        Assert.Equal(takenOver ? VehicleStatus.Player : VehicleStatus.AI, car.GetComponent<AIVehicle>().vehicleStatus);
        var emitters = car.GetComponentsInChildren<WheelSkidmarks>();
        Assert.Equal(4, emitters.Length);
        Assert.All(emitters, e => Assert.Same(car, e.skidCaller));

        var marks = Engine.FindObjectOfType<Skidmarks>();
        int before = marks.numMarks;
        var body = car.GetComponent<Platform.Physics.Rigidbody>();
        for (int f = 0; f < 15; f++)
        {
            body.velocity = car.transform.right * 6f;
            Frames(1);
        }
        Assert.All(emitters, e => Assert.NotEqual(-1, e.lastSkidmark));
        Assert.True(marks.numMarks - before >= 4 * 8, $"{marks.numMarks - before} sections laid");
    }

    /// <summary>Lifts a car over the middle of the harbour's water, where it drops in.</summary>
    private static void OverTheWater(GameObject car)
    {
        var water = Assert.Single(GameObject.FindGameObjectsWithTag("Water"));
        var box = water.GetComponent<Platform.Physics.BoxCollider>();
        var top = water.transform.TransformPoint(box.center) + new Vector3(0f, box.size.Y / 2f + 3f, 0f);
        var body = car.GetComponent<Platform.Physics.Rigidbody>();
        car.transform.position = top;
        body.velocity = Vector3.Zero;
    }

    [Fact]
    public void A_traffic_car_that_falls_into_the_water_is_taken_away_and_the_game_goes_on()
    {
        var gm = StartPlay();
        var traffic = AIContoller.manager;
        Until(() => traffic.CarCount >= 2, 60f, "the spawner makes cars");
        Engine.FindObjectOfType<CreateAI>().createVehicles = false;
        int cars = traffic.currentVehicles;
        var car = traffic.Car(0).gameObject;
        OverTheWater(car);
        Until(() => !car.activeInHierarchy, 5f, "the car is taken out of play");
        Frames(2);
        Assert.True(Component.IsAlive(gm), "the scene was started over");
        Assert.Equal(cars - 1, traffic.currentVehicles);
        Assert.Equal(cars - 1, traffic.CarCount);
    }

    [Fact]
    public void A_car_taken_from_the_traffic_and_driven_into_the_water_starts_the_scene_over()
    {
        var gm = StartPlay();
        Frames(2);
        var car = TrafficCarAhead(gm, AIContoller.manager.vehicleTemplates[0]);
        SitIn(gm, car);
        OverTheWater(car);
        Until(() => !Component.IsAlive(gm), 5f, "the scene starts over");
        Frames(2);
        Assert.NotNull(Engine.FindObjectOfType<GameManager>());
    }

    /// <summary>
    /// Cars keep to the roads, stop at red, never stand a minute unless a light holds them, and never outnumber the
    /// limit: the default eight for five minutes, and a crowded city of forty (as --traffic 40 gives) for ten, where
    /// cars knocked by others may put a wheel on the pavement now and then but are soon back on the road.
    /// </summary>
    [Theory]
    [InlineData(-1, 8, 300f, 2f)]
    [InlineData(40, 40, 600f, 25f)]
    public void Cars_keep_to_the_roads_stop_at_red_and_none_stands_a_minute_unless_a_light_holds_it(int option, int limit, float seconds, float mostBeyondKerb)
    {
        TrafficOptions.maxVehicles = option;
        try { WatchTraffic(limit, seconds, mostBeyondKerb); }
        finally { TrafficOptions.maxVehicles = -1; }
    }

    /// <summary>
    /// A limit far above what the first ring holds is reached all the same: a ring that is full sends the rest of
    /// the cars farther out in the same pass, and those stay while they keep within their ring.
    /// </summary>
    [Fact]
    public void Asked_for_256_cars_the_city_has_256_on_its_roads_and_keeps_about_that_many()
    {
        TrafficOptions.maxVehicles = 256;
        try
        {
            Rng.Seed(4);
            StartPlay();
            var manager = AIContoller.manager;
            int most = 0, least = int.MaxValue;
            for (int frame = 1; frame <= 30 * 60; frame++)
            {
                Frames(1);
                most = Math.Max(most, manager.currentVehicles);
                if (frame > 10 * 60) least = Math.Min(least, manager.currentVehicles);
            }
            Assert.Equal(256, most);
            // Cars that drove off beyond their ring go between two passes, so the count dips a little before the next.
            Assert.InRange(least, 220, 256);
            Assert.Equal(manager.currentVehicles, manager.CarCount);
        }
        finally { TrafficOptions.maxVehicles = -1; }
    }

    private void WatchTraffic(int limit, float seconds, float mostBeyondKerb)
    {
        // Seed 4 starts the player at spawn point 12, on the north avenue, where these figures were measured.
        Rng.Seed(4);
        StartPlay();
        var manager = AIContoller.manager;
        Assert.Equal(limit, manager.maxVehicles);
        var junctions = new HashSet<Transform>();
        foreach (var j in Engine.FindObjectsOfType<WaysControl>()) junctions.Add(j.transform);

        var standing = new Dictionary<AIVehicle, float>();
        // How long each car has been over the kerb without a break.
        var overKerb = new Dictionary<AIVehicle, float>();
        // Where each car was at the last look, and whether the light there showed red toward it.
        var redBefore = new Dictionary<AIVehicle, (Transform node, bool red)>();
        float longest = 0f, farthest = float.NegativeInfinity, driven = 0f, carTime = 0f, kerbTime = 0f, longestOver = 0f;
        int most = 0, ranRed = 0, crossings = 0;
        var seen = new HashSet<AIVehicle>();
        // A car that left the city comes back as good as new, younger: what was noted of its earlier life is forgotten.
        var ages = new Dictionary<AIVehicle, float>();
        const float every = 0.5f;
        for (float t = 0f; t < seconds; t += every)
        {
            Seconds(every);
            most = Math.Max(most, manager.currentVehicles);
            for (int i = 0; i < manager.CarCount; i++)
            {
                var car = manager.Car(i);
                seen.Add(car);
                float age = car.GetComponent<DestroyFarObject>().age;
                if (ages.TryGetValue(car, out float lastAge) && age < lastAge)
                {
                    standing.Remove(car);
                    overKerb.Remove(car);
                    redBefore.Remove(car);
                }
                ages[car] = age;
                carTime += every;
                float beyond = TrafficYard.BeyondKerb(car.transform.position);
                farthest = MathF.Max(farthest, beyond);
                if (beyond > 0f)
                {
                    kerbTime += every;
                    overKerb[car] = overKerb.GetValueOrDefault(car) + every;
                    longestOver = MathF.Max(longestOver, overKerb[car]);
                }
                else overKerb.Remove(car);
                driven += car.vehicleSpeed / 2.7f * every;
                bool held = AIContoller.Status(car) == "light";
                if (car.vehicleSpeed < 1f && !held)
                {
                    standing[car] = standing.GetValueOrDefault(car) + every;
                    longest = MathF.Max(longest, standing[car]);
                }
                else standing.Remove(car);

                // Into a junction from a light that was red toward the car at the last look and still is: a red run.
                var node = car.currentNode;
                if (redBefore.TryGetValue(car, out var before) && before.node != node && node != null && junctions.Contains(node))
                {
                    crossings++;
                    if (before.red && RedToward(before.node, car)) ranRed++;
                }
                redBefore[car] = (node, node != null && RedToward(node, car));
            }
        }
        Assert.True(seen.Count >= limit, $"only {seen.Count} cars appeared");
        Assert.True(most <= limit, $"{most} cars at once");
        Assert.True(driven > limit * seconds * 3f, $"the cars drove only {driven:0} units between them");
        Assert.True(farthest < mostBeyondKerb, $"a car was {farthest:0.0} beyond the kerb");
        Assert.True(kerbTime < carTime * 0.01f, $"cars spent {kerbTime:0} of {carTime:0} car-seconds over the kerb");
        Assert.True(longestOver < 60f, $"a car stayed {longestOver:0.0} s over the kerb");
        Assert.True(longest < 60f, $"a car stood {longest:0.0} s with nothing but traffic in its way");
        Assert.True(crossings >= limit, $"only {crossings} junction crossings were seen");
        Assert.True(ranRed == 0, $"{ranRed} of {crossings} junction crossings were made against a red light");
    }

    /// <summary>Whether a node's light shows red to a car coming up to the junction past it.</summary>
    private static bool RedToward(Transform node, AIVehicle car)
    {
        var n = node.GetComponent<Node>();
        if (n == null || n.trafficMode != TrafficMode.Stop) return false;
        return (n.nodeState == NodeState.NextPoint && car.myStatue == NodeState.PreviousPoint) ||
               (n.nodeState == NodeState.PreviousPoint && car.myStatue == NodeState.NextPoint);
    }
}
