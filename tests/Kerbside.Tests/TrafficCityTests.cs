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
        GameManager.taxiPanelOneTime = GameManager.fireTruckPanelOneTime = GameManager.policePanelOneTime = false;
        LaunchOptions.controls = 0;
    }

    public override void Dispose()
    {
        GameManager.taxiPanelOneTime = GameManager.fireTruckPanelOneTime = GameManager.policePanelOneTime = false;
        base.Dispose();
    }

    private static GameManager StartPlay()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        return Engine.FindObjectOfType<GameManager>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_taxi_or_police_car_taken_from_the_traffic_throws_its_driver_out_and_offers_its_mission(bool taxi)
    {
        var gm = StartPlay();
        Frames(2);
        var template = AIContoller.manager.vehicleTemplates.First(t => taxi ? t.GetComponent<VehicleControl>().isTaxi : t.GetComponent<VehicleControl>().isPolice);
        // A copy stopped in the street ahead of the player's car, its driver at the wheel.
        var own = gm.playerCar.transform;
        var car = GameObject.Instantiate(template, own.position + own.forward * 14f, own.rotation);
        car.GetComponent<AIVehicle>().forwardSpeed = 0f;
        Frames(2);
        var cc = car.GetComponent<CarComponents>();
        Assert.NotNull(cc.driver);
        var entry = gm.player.GetComponent<DriveVehicle>();
        var door = cc.handleTrigger.transform;
        gm.player.transform.SetPositionAndRotation(door.position, door.rotation);
        Frames(2);
        GameInput.SetKey(Key.F, true);
        Until(() => entry.gettingOnCar, 4f, "the entry starts");
        GameInput.SetKey(Key.F, false);
        Until(() => entry.playerCarStatus == PlayerCarStatus.Sit && gm.playerOnCar, 10f, "seated");
        Assert.Same(cc, entry.carComponents);
        Assert.Null(cc.driver);
        Assert.Equal(VehicleStatus.Player, car.GetComponent<AIVehicle>().vehicleStatus);
        var panel = taxi ? gm.taxiStartMissionPanel : gm.policeStartMissionPanel;
        Seconds(4.2f);
        Assert.True(panel.activeSelf, "the mission is not offered");
    }

    [Fact]
    public void Eight_cars_keep_to_the_roads_for_five_minutes_and_none_stands_a_minute_unless_a_light_holds_it()
    {
        StartPlay();
        var manager = AIContoller.manager;
        Assert.Equal(8, manager.maxVehicles);
        var network = new List<Transform>();
        foreach (var n in Node.all)
            if (Component.IsAlive(n)) network.Add(n.transform);
        foreach (var j in Engine.FindObjectsOfType<WaysControl>()) network.Add(j.transform);

        var standing = new Dictionary<AIVehicle, float>();
        float longest = 0f, farthest = 0f, driven = 0f;
        int most = 0;
        var seen = new HashSet<AIVehicle>();
        const float every = 0.5f;
        for (float t = 0f; t < 300f; t += every)
        {
            Seconds(every);
            most = Math.Max(most, manager.currentVehicles);
            for (int i = 0; i < manager.CarCount; i++)
            {
                var car = manager.Car(i);
                seen.Add(car);
                farthest = MathF.Max(farthest, TrafficYard.DistanceToNetwork(car.transform.position, network));
                driven += car.vehicleSpeed / 2.7f * every;
                bool held = AIContoller.Status(car) == "light";
                if (car.vehicleSpeed < 1f && !held)
                {
                    standing[car] = standing.GetValueOrDefault(car) + every;
                    longest = MathF.Max(longest, standing[car]);
                }
                else standing.Remove(car);
            }
        }
        Assert.True(seen.Count >= 8, $"only {seen.Count} cars appeared");
        Assert.True(most <= 8, $"{most} cars at once");
        Assert.True(driven > 8f * 300f * 3f, $"the cars drove only {driven:0} units between them");
        Assert.True(farthest < 12f, $"a car was {farthest:0.0} from the road network");
        Assert.True(longest < 60f, $"a car stood {longest:0.0} s with nothing but traffic in its way");
    }
}
