using System.Runtime.CompilerServices;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Restarting the city, as the pause menu does: nothing may keep the scene it replaced alive.</summary>
public class SceneReloadTests : TestWorld
{
    // Made outside the test's own frame, so no local of the test keeps an old object reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> WatchEveryObject() => Engine.Objects.Select(g => new WeakReference(g)).ToList();

    [Fact]
    public void After_a_restart_nothing_of_the_old_city_stays_in_memory()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        var old = WatchEveryObject();
        // Long enough for the traffic to meet junctions without lights and claim their crossings.
        Seconds(40f);

        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(old.Count > 1000, $"only {old.Count} objects in the city");
        Assert.Empty(old.Where(w => w.IsAlive).Select(w => ((GameObject)w.Target).name));
    }
}
