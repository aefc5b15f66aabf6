/*
 * Runs the city without a window through HeadlessHost and compares where the traffic cars stand,
 * frame by frame or look by look. City builds a seeded host and loads the gameplay scene; Step and
 * CrowdedCity then advance it and read the cars through the static AIContoller.manager. Those
 * statics belong to whichever world is current, so the order of creating, stepping and reading
 * hosts matters.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Worlds stepped side by side in one process, on one thread, keep to themselves.</summary>
public class WorldIsolationTests : IDisposable
{
    /// <summary>
    /// The host comes first, so that the seed, the setting and the scene go to its world; the seed
    /// precedes the load so that building the scene already draws from it.
    /// </summary>
    private static HeadlessHost City(int seed)
    {
        var host = new HeadlessHost();
        Log.echo = false;
        Rng.Seed(seed);
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        return host;
    }

    /// <summary>Every traffic car's place, in the order the traffic keeps them, after the host's next frame.</summary>
    private static List<Vector3> Step(HeadlessHost host)
    {
        // The manager is read only after the frame, relying on this host's world being current by
        // then.
        host.Frame();
        var manager = AIContoller.manager;
        var at = new List<Vector3>();
        for (int i = 0; i < manager.CarCount; i++) at.Add(manager.Car(i).transform.position);
        return at;
    }

    [Fact]
    public void Two_cities_with_one_seed_stepped_in_turn_move_their_traffic_alike_and_another_seed_differs()
    {
        var a = City(7);
        var b = City(7);
        var other = City(8);
        Assert.NotSame(a.world, b.world);
        bool differs = false;
        var atA = new List<Vector3>();
        for (int frame = 0; frame < 900; frame++)
        {
            atA = Step(a);
            var atB = Step(b);
            var atOther = Step(other);
            Assert.Equal(atA, atB);
            // One differing frame is enough, and a different number of cars counts as a difference
            // too.
            differs |= !atA.SequenceEqual(atOther);
        }
        // Two empty lists would be equal, so the comparison means something only if there were
        // cars.
        Assert.NotEmpty(atA);
        // Each world counts its own frames: a counter shared by the three would stand at 2700.
        using (a.world.Enter()) Assert.Equal(900, Time.frameCount);
        using (b.world.Enter()) Assert.Equal(900, Time.frameCount);
        Assert.True(differs, "a city with another seed moved its traffic exactly alike");
    }

    /// <summary>Two minutes of a crowded city (forty cars, as --traffic 40 gives), looked at every half second.</summary>
    private static List<string> CrowdedCity()
    {
        var host = City(4);
        TrafficOptions.maxVehicles = 40;
        // City has already loaded the scene, so it is loaded again for the new limit to apply, and
        // the manager is fetched after that.
        SceneManager.LoadNow(GamePlayScene.Name);
        var manager = AIContoller.manager;
        var looks = new List<string>();
        for (int look = 0; look < 240; look++)
        {
            host.RunSeconds(0.5);
            var at = new System.Text.StringBuilder($"{manager.currentVehicles}:");
            for (int i = 0; i < manager.CarCount; i++) at.Append(manager.Car(i).transform.position.ToString("F4", null));
            looks.Add(at.ToString());
        }
        Assert.Equal(40, manager.maxVehicles);
        return looks;
    }

    [Fact]
    public void A_crowded_city_run_again_in_the_same_process_gives_the_same_traffic_look_for_look()
    {
        var first = CrowdedCity();
        var second = CrowdedCity();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++) Assert.True(first[i] == second[i], $"the runs part at look {i}");
        // The last look must show all forty cars present, or the runs would have agreed on a
        // thinner city.
        Assert.StartsWith("40:", first[^1]);
    }

    [Fact]
    public void A_city_without_a_window_has_no_gpu_state_and_drawing_it_is_refused()
    {
        var host = City(7);
        host.Frame();
        Assert.Null(host.world.gpu);
        var scene = Assert.Throws<InvalidOperationException>(() => Kerbside.Platform.Render.Renderer.DrawFrame(1280, 720));
        var ui = Assert.Throws<InvalidOperationException>(() => Kerbside.Platform.Render.UiRenderer.Draw(1280, 720));
        Assert.Equal("this world has no window: only the window host draws", scene.Message);
        Assert.Equal(scene.Message, ui.Message);
    }

    /// <summary>
    /// xUnit calls this after each test, so no world stays current for the next one.
    /// </summary>
    public void Dispose() => World.Current = null;
}
