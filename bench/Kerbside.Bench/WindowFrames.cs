using System.Globalization;
using Kerbside.Scenes;

namespace Kerbside.Bench;

/// <summary>
/// Frame times of the window host at 1280×720 with vsync off, and the peak resident memory of that game
/// process. For the gameplay scene the main figures are a returning player's drive: beside the car at once,
/// get in, and drive down the street through the city with 32 traffic cars about (1800 frames, the first 120
/// skipped); the first-run intro at the airfield is measured too, as frame.intro.*, and the same drive at 23:00
/// with the default traffic, the lamps, headlamps and lit windows on and shadows "medium", as frame.night.*. Any
/// other scene is measured standing (600 frames,
/// 60 skipped). Without a window the memory comes from a headless game minute instead.
/// </summary>
public sealed class WindowFrames : IBenchmark
{
    private const string Drive = """
        # get in the car at the kerb and drive straight down the street
        0.5 down F
        2.0 up F
        3.0 down W
        """;

    /// <summary>Traffic cars kept round the player on the drive.</summary>
    private const int DriveTraffic = 32;

    public IEnumerable<Figure> Run(BenchContext context)
    {
        if (context.Display() == null)
        {
            const string why = "no X display and no Xvfb to start one";
            yield return Figure.Unavailable("frame.median_ms", why);
            yield return Figure.Unavailable("frame.p99_ms", why);
            foreach (var f in HeadlessMemory(context)) yield return f;
            yield break;
        }

        bool city = context.scene == SceneCatalog.HeaviestScene;
        string script = null;
        if (city)
        {
            script = context.Scratch("drive.txt");
            File.WriteAllText(script, Drive);
        }
        // Seed 3 starts the player on a long straight street: the drive runs 400 m down it without hitting anything.
        var frames = city
            ? WindowRun(context, 1800, "{\"CutSceneDone\": 1}", script, 3, out var rss, "--traffic", DriveTraffic.ToString(CultureInfo.InvariantCulture))
            : WindowRun(context, 600, null, null, 1, out rss);
        var main = Summary(frames, city ? 120 : 60, "frame");
        if (main == null)
        {
            yield return Figure.Unavailable("frame.median_ms", "the window host drew no frames");
            yield return Figure.Unavailable("frame.p99_ms", "the window host drew no frames");
        }
        else foreach (var f in main) yield return f;

        if (city)
        {
            var intro = Summary(WindowRun(context, 600, null, null, 1, out _), 60, "frame.intro");
            if (intro != null) foreach (var f in intro) yield return f;
            var night = Summary(WindowRun(context, 1800, "{\"CutSceneDone\": 1, \"Shadows\": 2}", script, 3, out _, "--time", "23:00"), 120, "frame.night");
            if (night != null) foreach (var f in night) yield return f;
        }

        if (rss != null)
        {
            Console.Error.WriteLine("# rss.mb: peak resident memory (VmHWM) of the windowed game process over the frame run");
            yield return new Figure("rss.mb", rss.Value, "MB");
        }
        else foreach (var f in HeadlessMemory(context)) yield return f;
    }

    private static Figure[] Summary(List<double> frames, int skipped, string prefix)
    {
        if (frames == null || frames.Count <= skipped) return null;
        var times = frames.Skip(skipped).OrderBy(t => t).ToList();
        return new[]
        {
            new Figure(prefix + ".median_ms", Percentile(times, 0.5), "ms"),
            new Figure(prefix + ".p99_ms", Percentile(times, 0.99), "ms"),
        };
    }

    private static IEnumerable<Figure> HeadlessMemory(BenchContext context)
    {
        using var headless = context.StartGame(new[] { "--scene", context.scene, "--headless", "--seconds", "60", "--seed", "1" }, windowed: false);
        double? peak = GameProcess.WaitAndPeakRss(headless, TimeSpan.FromMinutes(2));
        Console.Error.WriteLine("# rss.mb: peak resident memory (VmHWM) of a headless game process running a game minute (no window available)");
        yield return peak == null ? Figure.Unavailable("rss.mb", "the headless game did not finish") : new Figure("rss.mb", peak.Value, "MB");
    }

    private static List<double> WindowRun(BenchContext context, int frames, string settings, string inputScript, int seed, out double? rss,
        params string[] more)
    {
        string log = context.Scratch("frames-" + Guid.NewGuid().ToString("N") + ".log");
        var args = new List<string>
        {
            "--scene", context.scene, "--no-vsync", "--size", "1280x720", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--frame-log", log, "--seed", seed.ToString(CultureInfo.InvariantCulture),
        };
        if (inputScript != null) args.AddRange(new[] { "--input-script", inputScript });
        args.AddRange(more);
        using var p = context.StartGame(args, windowed: true, settings);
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
