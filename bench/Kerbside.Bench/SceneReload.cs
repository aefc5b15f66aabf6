using System.Diagnostics;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Bench;

/// <summary>
/// Resident memory after 50 loads of the gameplay scene against after the first, on the headless host in this
/// process: each load plays two seconds with its traffic, then the scene is loaded again, as a restart does.
/// Both readings follow an ordinary full collection, so they hold what the game keeps, not garbage not yet collected.
/// </summary>
public sealed class SceneReload : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        StoredSettings.SetInt(ProgressKeys.CutSceneDone, 1);
        var host = new HeadlessHost(World.Current);
        double first = 0;
        for (int load = 1; load <= 50; load++)
        {
            SceneManager.LoadNow(GamePlayScene.Name);
            host.RunSeconds(2);
            if (load == 1) first = SettledRssMb();
        }
        double last = SettledRssMb();
        BenchWorld.Fresh();
        yield return new Figure("scene.reload_rss_mb", last - first, "MB");
    }

    private static double SettledRssMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }
}
