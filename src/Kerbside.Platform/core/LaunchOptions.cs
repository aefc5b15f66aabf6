using System.Globalization;

namespace Kerbside.Platform.Core;

/// <summary>The command line the game was started with, parsed once; the game's classes read what concerns them.</summary>
public static class LaunchOptions
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<GameOption> _gameOptions = new();
        public string scene;
        public bool headless;
        public double seconds;
        public int frames = -1;
        public string screenshot;
        public string dataDir;
        public int seed;
        public bool seedGiven;
        public bool windowGiven;
        public int width = 1280, height = 720;
        public bool fullscreen;
        public bool vsync = true;
        public int controls;
        public string inputScript;
        public string trace;
        public double traceEvery = 0.5;
        public string frameLog;
        public string record, replay;
        public bool help;
        public bool version;
    }

    private static State S => Core.World.Current.options;

    private const string EngineUsage =
        """
        usage: Kerbside [options]
          --scene NAME            start in this scene
          --headless              run without a window (needs --seconds or --frames)
          --seconds N             with --headless: run N game seconds as fast as possible, print a summary, exit (at most 100000)
          --frames N              stop after N frames (at most 6000000)
          --screenshot FILE       with --frames: save a PNG of the last frame
          --data-dir DIR          where progress and the log live (default $XDG_DATA_HOME/kerbside, else ~/.local/share/kerbside)
          --seed N                seed the random numbers for a repeatable run
          --size WxH              window size (default 1280x720)
          --fullscreen            start fullscreen
          --no-vsync              draw as fast as possible
          --controls simple|touch keyboard and mouse, or on-screen controls
          --input-script FILE     play timed input from FILE
          --trace FILE            write game state as JSON lines to FILE
          --trace-every SECONDS   seconds between trace lines (default 0.5, at least 0.01)
          --frame-log FILE        write each frame's time in ms to FILE, one per line
          --record FILE           write the whole session to FILE, to be played back with --replay
          --replay FILE           play back a session written by --record (headless, or in the window: 1, 2, 4 set the speed, P pauses)
          --version               print the version and the commit the game was built from
          --help                  show this text
        """;

    /// <summary>An option the game adds for its own subsystems (traffic, debugging); listed in --help after the engine's.</summary>
    internal sealed class GameOption
    {
        public string name, argument, help;
        public Action<string> apply;
        public Action reset;
    }

    private static List<GameOption> _gameOptions => S._gameOptions;

    /// <summary>
    /// Adds an option of the game's. With an argument name the option takes a value, handed to apply, which throws
    /// ArgumentException with a one-line message when the value is wrong; without one it is a flag (apply gets null).
    /// reset puts the option's own field back to its default before each parse.
    /// </summary>
    public static void AddOption(string name, string argument, string help, Action<string> apply, Action reset)
    {
        _gameOptions.RemoveAll(o => o.name == name);
        _gameOptions.Add(new GameOption { name = name, argument = argument, help = help, apply = apply, reset = reset });
    }

    public static string Usage
    {
        get
        {
            var lines = new System.Text.StringBuilder(EngineUsage);
            foreach (var o in _gameOptions)
            {
                string left = o.argument == null ? o.name : o.name + " " + o.argument;
                lines.Append('\n').Append("  ").Append(left.PadRight(24)).Append(o.help);
            }
            return lines.ToString();
        }
    }

    /// <summary>The longest run asked for: about 28 hours of game time, the same in frames at 60 a second.</summary>
    public const double MaxSeconds = 100_000;
    public const int MaxFrames = 6_000_000;
    /// <summary>One trace line a frame is the most that says anything; shorter intervals only fill the disk.</summary>
    public const double MinTraceEvery = 0.01;

    public static string scene { get => S.scene; set => S.scene = value; }
    public static bool headless { get => S.headless; set => S.headless = value; }
    /// <summary>Game seconds to run headless (0 = not given).</summary>
    public static double seconds { get => S.seconds; set => S.seconds = value; }
    /// <summary>Frames to run (−1 = not given).</summary>
    public static int frames { get => S.frames; set => S.frames = value; }
    public static string screenshot { get => S.screenshot; set => S.screenshot = value; }
    public static string dataDir { get => S.dataDir; set => S.dataDir = value; }
    /// <summary>The seed in use; chosen from the clock unless given, and logged so a run can be repeated.</summary>
    public static int seed { get => S.seed; set => S.seed = value; }
    public static bool seedGiven { get => S.seedGiven; set => S.seedGiven = value; }
    /// <summary>Whether --size or --fullscreen was given (they win over the player's stored window choice).</summary>
    public static bool windowGiven { get => S.windowGiven; set => S.windowGiven = value; }
    public static int width { get => S.width; set => S.width = value; }
    public static int height { get => S.height; set => S.height = value; }
    public static bool fullscreen { get => S.fullscreen; set => S.fullscreen = value; }
    public static bool vsync { get => S.vsync; set => S.vsync = value; }
    /// <summary>Control mode asked for on the command line: 1 simple (keyboard and mouse), 2 touch, 0 when not given.</summary>
    public static int controls { get => S.controls; set => S.controls = value; }
    public static string inputScript { get => S.inputScript; set => S.inputScript = value; }
    public static string trace { get => S.trace; set => S.trace = value; }
    public static double traceEvery { get => S.traceEvery; set => S.traceEvery = value; }
    public static string frameLog { get => S.frameLog; set => S.frameLog = value; }
    /// <summary>--record: the file the session is written to, or null.</summary>
    public static string record { get => S.record; set => S.record = value; }
    /// <summary>--replay: the recorded session to play back, or null.</summary>
    public static string replay { get => S.replay; set => S.replay = value; }
    public static bool help { get => S.help; set => S.help = value; }
    public static bool version { get => S.version; set => S.version = value; }

    public static void Reset()
    {
        scene = null; headless = false; seconds = 0; frames = -1; screenshot = null; dataDir = null;
        seed = 0; seedGiven = false; windowGiven = false; width = 1280; height = 720; fullscreen = false; vsync = true; controls = 0;
        inputScript = null; trace = null; traceEvery = 0.5; frameLog = null; record = null; replay = null; help = false; version = false;
        foreach (var o in _gameOptions) o.reset?.Invoke();
    }

    /// <summary>Parses the arguments into the fields above; returns a one-line message when they are wrong, else null.</summary>
    public static string Parse(string[] args)
    {
        Reset();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            // What an unset shell variable gives ("$DIR" with DIR unset) is a mistake, not a path.
            string PathValue()
            {
                string path = Value();
                if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException($"{a} needs a path, not an empty value");
                return path;
            }
            try
            {
                switch (a)
                {
                    case "--scene": scene = Value(); break;
                    case "--headless": headless = true; break;
                    case "--seconds": seconds = SecondsIn(a, Value(), 0, MaxSeconds); break;
                    case "--frames": frames = FrameCount(a, Value()); break;
                    case "--screenshot": screenshot = PathValue(); break;
                    case "--data-dir": dataDir = PathValue(); break;
                    case "--seed":
                        if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out S.seed))
                            throw new ArgumentException($"--seed needs a whole number, not \"{args[i]}\"");
                        seedGiven = true;
                        break;
                    case "--size": ParseSize(Value()); windowGiven = true; break;
                    case "--fullscreen": fullscreen = true; windowGiven = true; break;
                    case "--no-vsync": vsync = false; break;
                    case "--controls":
                        controls = Value() switch
                        {
                            "simple" => 1,
                            "touch" => 2,
                            _ => throw new ArgumentException($"--controls takes simple or touch, not \"{args[i]}\""),
                        };
                        break;
                    case "--input-script": inputScript = PathValue(); break;
                    case "--trace": trace = PathValue(); break;
                    case "--trace-every": traceEvery = SecondsIn(a, Value(), MinTraceEvery, double.MaxValue); break;
                    case "--frame-log": frameLog = PathValue(); break;
                    case "--record": record = PathValue(); break;
                    case "--replay": replay = PathValue(); break;
                    case "--help" or "-h": help = true; break;
                    case "--version": version = true; break;
                    default:
                        var game = _gameOptions.Find(o => o.name == a);
                        if (game == null) return $"unknown option \"{a}\" (see --help)";
                        game.apply(game.argument == null ? null : Value());
                        break;
                }
            }
            catch (ArgumentException e) { return e.Message; }
        }
        return CheckCombinations();
    }

    private static string CheckCombinations()
    {
        if (help || version) return null;
        if (headless && seconds <= 0 && frames < 0 && replay == null) return "--headless needs --seconds N or --frames N";
        if (replay != null && inputScript != null) return "--replay plays its own input; drop --input-script";
        if (replay != null && dataDir != null) return "--replay plays from the recorded progress in a directory of its own; drop --data-dir";
        if (!headless && seconds > 0) return "--seconds works only with --headless (use --frames N for the window)";
        if (headless && screenshot != null) return "--screenshot needs the window (drop --headless)";
        if (headless && frameLog != null) return "--frame-log needs the window (drop --headless)";
        if (screenshot != null && frames < 0) return "--screenshot needs --frames N";
        return null;
    }

    // Options about where a run writes and how long it lasts, not about the game it plays: whether each takes a value, or null for any other.
    private static bool? NotRecorded(string option) => option switch
    {
        "--record" or "--replay" or "--data-dir" or "--trace" or "--trace-every" or "--frame-log" or "--screenshot"
            or "--input-script" or "--seconds" or "--frames" or "--size" or "--seed" => true,
        "--headless" or "--no-vsync" or "--fullscreen" => false,
        _ => null,
    };

    /// <summary>
    /// The options of a command line (already parsed) that shape the game itself, with the seed in use: what a
    /// recorded session keeps so its replay plays the same game. Options the game adds are kept, with their values.
    /// </summary>
    public static List<string> SessionArgs(string[] args, IEnumerable<string> alsoDropped)
    {
        var dropped = new HashSet<string>(alsoDropped);
        var kept = new List<string> { "--seed", seed.ToString(CultureInfo.InvariantCulture) };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            var game = _gameOptions.Find(o => o.name == a);
            bool? notRecorded = NotRecorded(a);
            bool takesValue = notRecorded ?? (game?.argument != null || a is "--scene" or "--controls");
            bool keep = notRecorded == null && !dropped.Contains(a);
            if (keep) kept.Add(a);
            if (!takesValue || i + 1 >= args.Length) continue;
            i++;
            if (keep) kept.Add(args[i]);
        }
        return kept;
    }

    public static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            throw new ArgumentException($"{option} needs a whole number above 0, not \"{text}\"");
        return v;
    }

    // Seconds above 0, at least min and at most max, kept in double so that 0.1 means a tenth of a second even
    // after thousands of them; the message states the range.
    private static double SecondsIn(string option, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v <= 0)
            throw new ArgumentException($"{option} needs a number above 0, not \"{text}\"");
        if (v < min) throw new ArgumentException($"{option} needs at least {Num(min)} seconds, not \"{text}\"");
        if (v > max) throw new ArgumentException($"{option} can be at most {Num(max)} seconds, not \"{text}\"");
        return v;
    }

    private static int FrameCount(string option, string text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v <= 0)
            throw new ArgumentException($"{option} needs a whole number above 0, not \"{text}\"");
        if (v > MaxFrames) throw new ArgumentException($"{option} can be at most {MaxFrames} frames, not \"{text}\"");
        return (int)v;
    }

    private static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static void ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 320 || h < 200 || w > 16384 || h > 16384)
            throw new ArgumentException($"--size needs WIDTHxHEIGHT of at least 320x200, like 1280x720, not \"{text}\"");
        width = w;
        height = h;
    }

    /// <summary>$XDG_DATA_HOME/kerbside, else ~/.local/share/kerbside.</summary>
    public static string DefaultDataDir()
    {
        string xdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerbside");
        string home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "kerbside");
    }
}
