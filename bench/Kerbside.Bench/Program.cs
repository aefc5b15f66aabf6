/*
 * Reads the command line, checks the scene and benchmark names, then runs the chosen benchmarks
 * one after another in this process. Both names are checked before the first benchmark starts, so
 * a typing mistake costs no measuring time. Bad input goes to the error stream with exit code 2,
 * which keeps standard output for figures; a completed run returns 0.
 */
using Kerbside.Platform.Core;
using Kerbside.Scenes;

namespace Kerbside.Bench;

/// <summary>Prints one "name value unit" line per figure. Options: --scene NAME (default the heaviest scene), --game PATH,
/// --only NAMES (comma-separated benchmark names, e.g. HeadlessSpeed,Startup); "physics" runs only the physics figures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scene = SceneCatalog.HeaviestScene;
        string[] only = null;
        string game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kerbside.exe" : "Kerbside");
        for (int i = 0; i < args.Length; i++)
        {
            // The bounds test means an option given last without its value falls through to the
            // unknown-option error. Arguments act in order: "physics" runs as soon as it is
            // reached, so options before it have no effect on it and arguments after it are not
            // read.
            if (args[i] == "--scene" && i + 1 < args.Length) scene = args[++i];
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            else if (args[i] == "physics") { PhysicsBench.Run(); return 0; }
            else
            {
                Console.Error.WriteLine($"bench: unknown option \"{args[i]}\" (options: --scene NAME, --game PATH, --only NAMES)");
                return 2;
            }
        }
        BenchWorld.Fresh();
        if (!Platform.Scenes.SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"bench: no scene named \"{scene}\"");
            return 2;
        }

        // This order is the running order, whatever order --only gives. A benchmark's class name
        // is also its name for --only.
        IBenchmark[] benchmarks =
        {
            new HeadlessSpeed(),
            new EngineAllocation(),
            new Startup(),
            new WindowFrames(),
            new DriveFigures(),
            new BikeFigures(),
            new SkidFrames(),
            new AudioMix(),
            new DriveCrowd(),
            new CloneSpeed(),
            new DamageHits(),
            new NavigationBench(),
            new PeopleBench(),
            new TrafficCars(),
            new TrafficScaling(),
            new FrontEndServices(),
            new SceneReload(),
        };
        if (only != null)
        {
            // Names match without regard to case, and one unknown name stops the whole run.
            var unknown = only.Where(n => !benchmarks.Any(b => b.GetType().Name.Equals(n, StringComparison.OrdinalIgnoreCase))).ToArray();
            if (unknown.Length > 0)
            {
                Console.Error.WriteLine($"bench: no benchmark named {string.Join(", ", unknown)} (there are {string.Join(", ", benchmarks.Select(b => b.GetType().Name))})");
                return 2;
            }
            benchmarks = benchmarks.Where(b => only.Any(n => b.GetType().Name.Equals(n, StringComparison.OrdinalIgnoreCase))).ToArray();
        }
        // Disposed when Main leaves, after the last benchmark, so the benchmarks share one
        // context.
        using var context = new BenchContext(scene, game);
        // Benchmarks that yield their figures do the work during this loop, so a figure is printed
        // as soon as it is ready, and those already printed remain if a later step throws.
        foreach (var b in benchmarks)
            foreach (var figure in b.Run(context))
                Console.WriteLine(figure);
        return 0;
    }
}
