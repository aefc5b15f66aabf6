using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The real city's traffic: the default eight cars around the player for five game minutes.</summary>
public class TrafficCityTests : TestWorld
{
    [Fact]
    public void Eight_cars_keep_to_the_roads_for_five_minutes_and_none_stands_a_minute_unless_a_light_holds_it()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        var manager = AIContoller.manager;
        Assert.Equal(8, manager.maxVehicles);
        var network = new List<Transform>();
        foreach (var n in Node.all) network.Add(n.transform);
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
