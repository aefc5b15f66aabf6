using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes;

namespace Kerbside;

/// <summary>Reads the command line, opens the data directory and runs the first scene in the window or headless.</summary>
public static class Program
{
    /// <summary>Exit code for a wrong command line, input script or path.</summary>
    public const int BadUsage = 2;

    /// <summary>Exit code after an error the game did not expect; its message and stack are in kerbside.log.</summary>
    public const int Crashed = 70;

    public static int Main(string[] args)
    {
        // The game's one world: options, log and all; the host made for it steps it.
        var world = new World();
        World.Current = world;
        StartupLog.Mark("runtime");
        // An error on another thread ends the process without passing the run's catch; it still reaches the log.
        var log = Log.Current;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error($"the game stopped on an unexpected error: {e.ExceptionObject}");
        return Start(args, world);
    }

    /// <summary>Runs the game in the given world (current on this thread) as the command line asks; returns the exit code.</summary>
    public static int Start(string[] args, World world)
    {
        try { return Run(args, world); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("kerbside: " + e.Message);
            return BadUsage;
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an unexpected error: {e}");
            return Crashed;
        }
    }

    private sealed class UsageException : Exception
    {
        public UsageException(string message) : base(message) { }
    }

    private static int Run(string[] args, World world)
    {
        Frontend.ProgressKeys.Register();
        GameOptions.Register();
        string error = LaunchOptions.Parse(args);
        if (error != null) throw new UsageException(error);
        string replaySettings = null;
        if (LaunchOptions.replay != null)
        {
            // A replay plays the recorded game: its options first, then what this command line adds (the trace, the window).
            string[] recorded;
            try { (recorded, replaySettings) = InputRecorder.ReadHeader(LaunchOptions.replay); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"{LaunchOptions.replay}: cannot read the recorded session: {e.Message}");
            }
            if (replaySettings == null) throw new UsageException($"{LaunchOptions.replay}: not a session written by --record (no settings line)");
            args = [.. recorded, .. args];
            error = LaunchOptions.Parse(args);
            if (error != null) throw new UsageException($"{LaunchOptions.replay}: {error}");
        }
        if (LaunchOptions.help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (LaunchOptions.version)
        {
            Console.WriteLine(GameVersion.Text);
            return 0;
        }

        // A standard stream closed by whoever started the game now names a file the runtime opened; it is never used.
        bool inputOpen = UnixFiles.IsInherited(0), outputOpen = UnixFiles.IsInherited(1);
        if (!UnixFiles.IsInherited(2)) Console.SetError(TextWriter.Null);
        if (!outputOpen)
        {
            if (LaunchOptions.trace == Trace.StandardOutput) throw new UsageException("cannot write the trace to standard output: it is closed");
            if (Scenes.Gameplay.MapDump.path == Scenes.Gameplay.MapDump.StandardOutput)
                throw new UsageException("cannot write the map to standard output: it is closed");
            Console.SetOut(TextWriter.Null);
        }

        if (Frontend.GameIcon.writeDir != null) return WriteIcons(Frontend.GameIcon.writeDir);
        SceneCatalog.RegisterAll();
        if (Scenes.Gameplay.MapDump.path != null) return DumpMap(Scenes.Gameplay.MapDump.path);
        string scene = LaunchOptions.scene ?? SceneCatalog.FirstScene;
        if (!SceneManager.Exists(scene))
            throw new UsageException($"no scene named \"{scene}\" (scenes: {string.Join(", ", SceneManager.Names)})");
        Assets.GameSounds.MakeAllInBackground();
        StartupLog.Mark("options");

        InputScriptPlayer player = null;
        string script = LaunchOptions.replay ?? LaunchOptions.inputScript;
        if (script != null && script != InputFeed.StandardInput)
        {
            try { player = new InputScriptPlayer(InputScript.Load(script)); }
            catch (InputScriptException e) { throw new UsageException(e.Message); }
        }
        if (LaunchOptions.record != null) CheckWritable(LaunchOptions.record, "session");

        using var replayDir = replaySettings != null ? new ReplayDataDir(replaySettings) : null;
        using var dataLock = OpenDataDir();
        if (LaunchOptions.screenshot != null)
        {
            LaunchOptions.screenshot = Path.GetFullPath(LaunchOptions.screenshot);
            CheckWritable(LaunchOptions.screenshot, "screenshot");
        }
        if (!LaunchOptions.seedGiven) LaunchOptions.seed = System.Environment.TickCount & int.MaxValue;
        Rng.Seed(LaunchOptions.seed);

        using var trace = OpenTrace();
        using var frameLog = OpenFrameLog();
        Log.Info($"{GameVersion.Text}: scene {scene}, seed {LaunchOptions.seed}, data in {LaunchOptions.dataDir}");
        StoredSettings.Open(LaunchOptions.dataDir);
        Frontend.PlayerOptions.ApplyAtStart();
        using var recorder = OpenRecorder(args);
        StartupLog.Mark("settings");

        // A program playing the game writes its input on standard input as the game runs; a closed one is an empty script.
        var feed = LaunchOptions.inputScript == InputFeed.StandardInput ? new InputFeed(inputOpen ? Console.In : TextReader.Null) : null;
        Action<double> play = player != null ? player.Apply : feed != null ? feed.Apply : null;
        int code = LaunchOptions.headless
            ? RunHeadless(world, scene, play, feed, trace, LaunchOptions.replay != null ? player : null)
            : RunWindow(world, scene, play, feed, trace, frameLog, LaunchOptions.replay != null ? player : null);
        WriteTrace(trace, last: true);
        return code;
    }

    private static int RunHeadless(World world, string scene, Action<double> play, InputFeed feed, Trace trace, InputScriptPlayer replay)
    {
        var host = new HeadlessHost(world) { beforeFrame = play };
        // A replay runs the recorded frames, each as long as it was, to the recorded end.
        if (replay != null) host.beforeFrame = now => { replay.Apply(now); host.frameTime = replay.frameTime; };
        var clock = Stopwatch.StartNew();
        SceneManager.LoadNow(scene);
        int frames = LaunchOptions.frames > 0 ? LaunchOptions.frames
            : replay != null && LaunchOptions.seconds <= 0 ? int.MaxValue : host.FramesFor(LaunchOptions.seconds);
        int ran = 0;
        double seconds = 0;
        for (; ran < frames && !Platform.Services.Application.quitRequested; ran++)
        {
            if (replay != null && replay.AtEnd(Time.unscaledTimeAsDouble)) break;
            if (feed != null)
            {
                // Never run past the last line the program has sent.
                feed.WaitFor(Time.unscaledTimeAsDouble + host.frameTime);
                if (feed.error != null) throw new UsageException(feed.error);
            }
            host.Frame();
            seconds += host.frameTime;
            WriteTrace(trace);
        }
        clock.Stop();
        // With the trace on standard output, the summary stays out of its way.
        (LaunchOptions.trace == Trace.StandardOutput ? Console.Error : Console.Out).WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: scene={scene} seconds={seconds:0.###} frames={ran} wall_ms={clock.ElapsedMilliseconds}"));
        return 0;
    }

    private static int RunWindow(World world, string scene, Action<double> play, InputFeed feed, Trace trace, StreamWriter frameLog,
        InputScriptPlayer replay)
    {
        // The window library prints its warnings on standard output; a trace there must not be mixed with them.
        if (LaunchOptions.trace == Trace.StandardOutput) Console.SetOut(UnixFiles.TakeStandardOutput());
        bool feedErrorLogged = false;
        var options = new WindowOptions
        {
            width = LaunchOptions.width,
            height = LaunchOptions.height,
            fullscreen = LaunchOptions.fullscreen,
            vsync = LaunchOptions.vsync,
            frames = LaunchOptions.frames,
            screenshot = LaunchOptions.screenshot,
            beforeFrame = play,
            replay = replay,
            afterStep = () => WriteTrace(trace),
            icons = Frontend.GameIcon.All(),
            afterFrame = ms =>
            {
                if (!feedErrorLogged && feed?.error != null)
                {
                    feedErrorLogged = true;
                    Log.Error(feed.error + "; the rest of the input is ignored");
                }
                frameLog?.WriteLine(ms.ToString("0.###", CultureInfo.InvariantCulture));
            },
        };
        var host = new WindowHost(options, world);
        if (trace != null) trace.fps = () => host.fps;
        return host.Run(() => SceneManager.LoadNow(scene));
    }

    /// <summary>A trace that can no longer be written ends the run: whoever asked for it would get a broken record.</summary>
    private static void WriteTrace(Trace trace, bool last = false)
    {
        if (trace == null) return;
        try
        {
            if (last) trace.Finish();
            else trace.Sample();
        }
        catch (IOException e)
        {
            throw new UsageException($"cannot write the trace {TraceName()}: {e.Message}");
        }
    }

    private static string TraceName() => LaunchOptions.trace == Trace.StandardOutput ? "to standard output" : "file " + LaunchOptions.trace;

    /// <summary>--dump-map: the city as JSON for programs that play the game; touches no data directory.</summary>
    private static int DumpMap(string file)
    {
        try { Scenes.Gameplay.MapDump.Write(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string where = file == Scenes.Gameplay.MapDump.StandardOutput ? "to standard output" : "file " + file;
            throw new UsageException($"cannot write the map {where}: {e.Message}");
        }
        return 0;
    }

    /// <summary>--write-icons: the icon files for a desktop entry; touches no data directory.</summary>
    private static int WriteIcons(string dir)
    {
        try { Frontend.GameIcon.WriteAll(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the icons to {dir}: {e.Message}");
        }
        return 0;
    }

    private static DataDirectoryLock OpenDataDir()
    {
        string dir = Path.GetFullPath(LaunchOptions.dataDir ?? LaunchOptions.DefaultDataDir());
        LaunchOptions.dataDir = dir;
        string log = Path.Combine(dir, "kerbside.log");
        DataDirectoryLock dataLock = null;
        try
        {
            Directory.CreateDirectory(dir);
            dataLock = DataDirectoryLock.TryTake(dir)
                ?? throw new UsageException($"another copy of the game is running on the data directory {dir}");
            Log.OpenFile(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dataLock?.Dispose();
            throw new UsageException($"cannot write to the data directory {dir}: {e.Message}");
        }
        return dataLock;
    }

    /// <summary>Creates and removes the file, so a bad path fails now rather than after the run.</summary>
    private static void CheckWritable(string path, string what)
    {
        bool existed = File.Exists(path);
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the {what} file {path}: {e.Message}");
        }
    }

    /// <summary>--record: the session's own options and stored settings, then its input frame by frame.</summary>
    private static InputRecorder OpenRecorder(string[] args)
    {
        if (LaunchOptions.record == null) return null;
        try
        {
            var recorder = new InputRecorder(LaunchOptions.record, LaunchOptions.SessionArgs(args, ["--dump-map", "--analytics-url"]));
            GameInput.recorder = recorder;
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the session file {LaunchOptions.record}: {e.Message}");
        }
    }

    /// <summary>A scratch data directory holding the recorded settings, removed when the replay ends.</summary>
    private sealed class ReplayDataDir : IDisposable
    {
        private readonly string _dir;

        public ReplayDataDir(string settings)
        {
            _dir = Path.Combine(Path.GetTempPath(), $"kerbside-replay-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(_dir);
            File.WriteAllText(Path.Combine(_dir, "settings.json"), settings + "\n");
            LaunchOptions.dataDir = _dir;
        }

        public void Dispose()
        {
            try { Directory.Delete(_dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static Trace OpenTrace()
    {
        if (LaunchOptions.trace == null) return null;
        try { return new Trace(LaunchOptions.trace, LaunchOptions.traceEvery); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the trace {TraceName()}: {e.Message}");
        }
    }

    private static StreamWriter OpenFrameLog()
    {
        if (LaunchOptions.frameLog == null) return null;
        try { return new StreamWriter(LaunchOptions.frameLog, append: false) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the frame log {LaunchOptions.frameLog}: {e.Message}");
        }
    }
}
