using System.Diagnostics;

namespace Kerbside.Bench;

/// <summary>
/// Process start to the first frame drawn: the game is launched with a frame log and the clock stops when the first
/// frame's line appears (the log is written after each frame is on screen). Median of three launches.
/// </summary>
public sealed class Startup : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        if (context.Display() == null)
        {
            yield return Figure.Unavailable("startup.ms", "no X display and no Xvfb to start one");
            yield break;
        }
        var times = new List<double>();
        for (int run = 0; run < 3; run++)
        {
            double? ms = Launch(context, context.Scratch($"startup-{run}.log"));
            if (ms == null)
            {
                yield return Figure.Unavailable("startup.ms", "the window host drew no frame");
                yield break;
            }
            times.Add(ms.Value);
        }
        times.Sort();
        yield return new Figure("startup.ms", times[1], "ms");
    }

    private static double? Launch(BenchContext context, string log)
    {
        var clock = Stopwatch.StartNew();
        using var p = context.StartGame(new[] { "--scene", context.scene, "--frames", "3", "--frame-log", log, "--seed", "1" }, windowed: true);
        double? firstFrame = null;
        while (firstFrame == null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (File.Exists(log) && new FileInfo(log).Length > 0) firstFrame = clock.Elapsed.TotalMilliseconds;
            else if (p.HasExited) break;
            else Thread.Sleep(1);
        }
        GameProcess.WaitAndPeakRss(p, TimeSpan.FromSeconds(30));
        return firstFrame;
    }
}
