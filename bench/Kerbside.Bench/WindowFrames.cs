using System.Globalization;

namespace Kerbside.Bench;

/// <summary>
/// Frame times of the window host at 1280×720 with vsync off (600 frames, the first 60 skipped), and the peak
/// resident memory of that game process. Without a window the memory comes from a headless game minute instead.
/// </summary>
public sealed class WindowFrames : IBenchmark
{
    private const int Frames = 600, Skipped = 60;

    public IEnumerable<Figure> Run(BenchContext context)
    {
        double? rss = null;
        var frames = context.Display() == null ? null : WindowRun(context, out rss);
        if (frames != null && frames.Count > Skipped)
        {
            var times = frames.Skip(Skipped).OrderBy(t => t).ToList();
            yield return new Figure("frame.median_ms", Percentile(times, 0.5), "ms");
            yield return new Figure("frame.p99_ms", Percentile(times, 0.99), "ms");
            if (rss != null)
            {
                Console.Error.WriteLine("# rss.mb: peak resident memory (VmHWM) of the windowed game process over the frame run");
                yield return new Figure("rss.mb", rss.Value, "MB");
                yield break;
            }
        }
        else
        {
            string why = context.Display() == null ? "no X display and no Xvfb to start one" : "the window host drew no frames";
            yield return Figure.Unavailable("frame.median_ms", why);
            yield return Figure.Unavailable("frame.p99_ms", why);
        }
        using var headless = context.StartGame(new[] { "--scene", context.scene, "--headless", "--seconds", "60", "--seed", "1" }, windowed: false);
        double? peak = GameProcess.WaitAndPeakRss(headless, TimeSpan.FromMinutes(2));
        Console.Error.WriteLine("# rss.mb: peak resident memory (VmHWM) of a headless game process running a game minute (no window available)");
        yield return peak == null ? Figure.Unavailable("rss.mb", "the headless game did not finish") : new Figure("rss.mb", peak.Value, "MB");
    }

    private static List<double> WindowRun(BenchContext context, out double? rss)
    {
        string log = context.Scratch("frames.log");
        using var p = context.StartGame(new[]
        {
            "--scene", context.scene, "--no-vsync", "--size", "1280x720", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--frame-log", log, "--seed", "1",
        }, windowed: true);
        rss = GameProcess.WaitAndPeakRss(p, TimeSpan.FromMinutes(3));
        if (!File.Exists(log)) return null;
        var list = new List<double>();
        foreach (var line in File.ReadLines(log))
            if (double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) list.Add(ms);
        return list;
    }

    private static double Percentile(List<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
