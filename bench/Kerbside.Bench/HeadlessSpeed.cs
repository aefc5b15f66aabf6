using System.Diagnostics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;

namespace Kerbside.Bench;

/// <summary>A game minute of the scene on the headless host, in this process, after a short warm-up.</summary>
public sealed class HeadlessSpeed : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        var host = new HeadlessHost(World.Current);
        SceneManager.LoadNow(context.scene);
        host.RunFrames(120);
        var clock = Stopwatch.StartNew();
        host.RunSeconds(60f);
        clock.Stop();
        BenchWorld.Fresh();
        yield return new Figure("headless.realtime_factor", 60.0 / clock.Elapsed.TotalSeconds, "x");
        yield return new Figure("headless.minute_wall_ms", clock.Elapsed.TotalMilliseconds, "ms");
    }
}
