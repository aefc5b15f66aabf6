using System.Diagnostics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes;
using Kerbside.Traffic;

namespace Kerbside.Bench;

/// <summary>
/// A game minute of the scene on the headless host, in this process, after a short warm-up. For the gameplay scene
/// that is the city a returning player gets (intro seen) with its default traffic and people, then the same with
/// 40 traffic cars, then the first-run intro; any other scene runs as it loads.
/// </summary>
public sealed class HeadlessSpeed : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        bool city = context.scene == SceneCatalog.HeaviestScene;
        var (wall, bytes, steady) = Minute(context.scene, introSeen: city, cars: -1, steadyMinutes: 10);
        yield return new Figure("headless.realtime_factor", 60_000.0 / wall, "x");
        yield return new Figure("headless.minute_wall_ms", wall, "ms");
        yield return new Figure("headless.alloc_bytes_per_frame", bytes, "bytes");
        yield return new Figure("headless.steady_alloc_bytes_per_frame", steady, "bytes");
        if (!city) yield break;
        var (busy, _, _) = Minute(context.scene, introSeen: true, cars: 40);
        yield return new Figure("headless.cars40.realtime_factor", 60_000.0 / busy, "x");
        var (intro, _, _) = Minute(context.scene, introSeen: false, cars: -1);
        yield return new Figure("headless.intro.realtime_factor", 60_000.0 / intro, "x");
    }

    /// <summary>
    /// Wall milliseconds of one game minute in a fresh world, and the bytes this thread allocated per frame of it;
    /// then, when asked, the bytes per frame of the next steady minutes (game minutes 2 on, once the city has been
    /// lived in for a minute, so people and cars that left come back). Cars −1 keeps the scene's traffic limit.
    /// </summary>
    private static (double ms, double bytesPerFrame, double steadyBytesPerFrame) Minute(string scene, bool introSeen, int cars,
        int steadyMinutes = 0)
    {
        BenchWorld.Fresh();
        if (introSeen) StoredSettings.SetInt(Frontend.ProgressKeys.CutSceneDone, 1);
        TrafficOptions.maxVehicles = cars;
        var host = new HeadlessHost(World.Current);
        SceneManager.LoadNow(scene);
        host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.RunSeconds(60f);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double steady = 0;
        if (steadyMinutes > 0)
        {
            host.RunSeconds(60f);
            long from = GC.GetAllocatedBytesForCurrentThread();
            host.RunSeconds(60f * steadyMinutes);
            steady = (GC.GetAllocatedBytesForCurrentThread() - from) / (3600.0 * steadyMinutes);
        }
        BenchWorld.Fresh();
        return (clock.Elapsed.TotalMilliseconds, bytes / 3600.0, steady);
    }
}
