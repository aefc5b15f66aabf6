/*
 * Runs the program's entry point inside the test process and checks its exit code, its output and
 * the files it leaves. Launch swaps the console writers for its own around Program.Start and puts
 * them back afterwards. Those writers and LaunchOptions are shared by the whole process, so the
 * class belongs to the ProcessWide collection and resets the options on disposal. Paths lead into
 * a temporary directory that belongs to the test instance. Refused runs must give code 2 and one
 * line on standard error.
 */
using System.Text.Json;
using Kerbside.Platform.Core;
using Xunit;

namespace Kerbside.Tests;

[Collection(ProcessWide.Name)]
public class CommandLineTests : TestWorld
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// The directory goes last, after the base class has torn down the world that may still be
    /// using files in it.
    /// </summary>
    public override void Dispose()
    {
        LaunchOptions.Reset();
        base.Dispose();
        _dir.Dispose();
    }

    private (int code, string stdout, string stderr) Launch(params string[] args) => Launch(new StringWriter(), args);

    /// <summary>
    /// The text read back is the writer's ToString, which is the captured output only for a
    /// StringWriter. For another kind, such as FullOutput, it is no more than a type name, and the
    /// caller drops it.
    /// </summary>
    private (int code, string stdout, string stderr) Launch(TextWriter outWriter, params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var errWriter = new StringWriter();
        Console.SetOut(outWriter);
        Console.SetError(errWriter);
        // The tuple is filled from left to right, so the run has ended before the writers are
        // read, and the finally block restores the console even if Start throws.
        try { return (Program.Start(args, host.world), outWriter.ToString(), errWriter.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// The first value of a case is the text to look for and the rest become the arguments. Some
    /// cases add valid options such as --headless --seconds 1, so that the option under test is the
    /// only thing wrong.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fly\"", "--fly")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--seconds needs a number above 0", "--headless", "--seconds", "soon")]
    [InlineData("--headless needs --seconds", "--headless")]
    [InlineData("--seconds works only with --headless", "--seconds", "5")]
    [InlineData("--frames needs a whole number above 0", "--frames", "-3")]
    [InlineData("--screenshot needs --frames", "--screenshot", "x.png")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--seed needs a whole number", "--seed", "abc")]
    [InlineData("--controls takes simple or touch", "--controls", "wheel")]
    [InlineData("--trace-every needs a number above 0", "--trace-every", "0")]
    [InlineData("--trace-every needs at least 0.01 seconds, not \"1e-7\"", "--trace-every", "1e-7", "--headless", "--seconds", "1")]
    [InlineData("--seconds can be at most 100000 seconds, not \"1e30\"", "--headless", "--seconds", "1e30")]
    [InlineData("--frames can be at most 6000000 frames, not \"99999999999\"", "--headless", "--frames", "99999999999")]
    [InlineData("no scene named \"Moon\"", "--scene", "Moon", "--headless", "--seconds", "1")]
    [InlineData("--data-dir needs a path, not an empty value", "--data-dir", "", "--headless", "--seconds", "1")]
    [InlineData("--trace needs a path, not an empty value", "--trace", "", "--headless", "--seconds", "1")]
    [InlineData("--input-script needs a path, not an empty value", "--input-script", " ", "--headless", "--seconds", "1")]
    [InlineData("--frame-log needs a path, not an empty value", "--frame-log", "", "--frames", "1")]
    [InlineData("--screenshot needs a path, not an empty value", "--screenshot", "", "--frames", "1")]
    [InlineData("--dump-map needs a path, not an empty value", "--dump-map", "")]
    [InlineData("--spawn needs a spawn point from 0 to 12, not \"13\"", "--spawn", "13")]
    [InlineData("--spawn needs a spawn point from 0 to 12, not \"-1\"", "--spawn", "-1")]
    [InlineData("--spawn needs a spawn point from 0 to 12, not \"first\"", "--spawn", "first")]
    public void Bad_command_lines_stop_with_one_line_and_code_2(string message, params string[] args)
    {
        var (code, _, err) = Launch(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // TrimEnd drops the closing newline, so a single message splits into one piece, while a
        // stack trace or a usage text would give more.
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_recorded_session_keeps_the_options_that_shape_the_game_and_the_seed_in_use()
    {
        // This test calls the parser directly and not through Program.Start, so the game's own
        // options have to be registered first.
        GameOptions.Register();
        string[] args = ["--scene", "GamePlay", "--data-dir", "/tmp/x", "--headless", "--seconds", "5", "--traffic", "3",
            "--trace", "t.jsonl", "--controls", "touch", "--spawn", "2", "--seed", "7", "--analytics-url", "http://localhost/"];
        Assert.Null(LaunchOptions.Parse(args));
        // The seed comes first and the kept options follow in the order given. The data directory,
        // run length, trace and headless switch are gone, and so is the analytics option named in
        // the second argument.
        Assert.Equal(new[] { "--seed", "7", "--scene", "GamePlay", "--traffic", "3", "--controls", "touch", "--spawn", "2" },
            LaunchOptions.SessionArgs(args, ["--analytics-url"]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_city_starts_at_the_spawn_point_asked_for_where_the_map_dump_puts_it(int spawn)
    {
        // A first run only writes the map. Its spawn entry is the expected value for the second
        // run, so the test holds no coordinates of its own.
        var map = _dir.File("map.json");
        Assert.Equal(0, Launch("--dump-map", map).code);
        using var doc = JsonDocument.Parse(File.ReadAllText(map));
        var point = doc.RootElement.GetProperty("spawns")[spawn].GetProperty("player");
        Directory.CreateDirectory(_dir.File("data"));
        // The settings file must exist before the launch that reads it, so the run finds
        // CutSceneDone already set.
        File.WriteAllText(_dir.File("data/settings.json"), "{\"CutSceneDone\": 1}");
        var trace = _dir.File("trace.jsonl");
        var (code, _, err) = Launch("--headless", "--frames", "2", "--scene", "GamePlay", "--seed", "4", "--spawn", spawn.ToString(),
            "--data-dir", _dir.File("data"), "--trace", trace);
        Assert.True(code == 0, err);
        using var first = JsonDocument.Parse(File.ReadLines(trace).First());
        var player = first.RootElement.GetProperty("player");
        // One decimal place is enough, as the trace line is written after a frame has run and the
        // player may have shifted slightly.
        Assert.Equal(point.GetProperty("x").GetSingle(), player.GetProperty("x").GetSingle(), 1);
        Assert.Equal(point.GetProperty("z").GetSingle(), player.GetProperty("z").GetSingle(), 1);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--trace")]
    [InlineData("--frame-log")]
    [InlineData("--screenshot")]
    [InlineData("--dump-map")]
    public void Unwritable_paths_stop_before_the_game_starts(string option)
    {
        // A path below a plain file cannot be created whatever rights the user has, which makes
        // the failure the same on each machine.
        string blocker = _dir.File("plain-file");
        File.WriteAllText(blocker, "a file where a directory should be");
        string bad = Path.Combine(blocker, "inside");
        var args = new List<string> { option, bad };
        // A good data directory is supplied unless that option is under test, so just one path in
        // the command is bad.
        if (option != "--data-dir") args.AddRange(new[] { "--data-dir", _dir.File("data") });
        // These two options are paired with --frames 1 and no --headless; the others run headless
        // for a second.
        args.AddRange(option is "--frame-log" or "--screenshot" ? new[] { "--frames", "1" } : new[] { "--headless", "--seconds", "1" });

        var (code, stdout, err) = Launch(args.ToArray());

        Assert.Equal(2, code);
        Assert.Contains(bad, err);
        Assert.Single(err.TrimEnd().Split('\n'));
        // Empty output shows that the run stopped before the summary line a finished headless run
        // prints.
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_second_copy_on_a_data_directory_in_use_stops_with_one_line()
    {
        string data = _dir.File("data");
        Directory.CreateDirectory(data);
        // Holds the directory's lock in this process for the length of the block, which stands in
        // for the other running copy.
        using (var running = Kerbside.Platform.Storage.DataDirectoryLock.TryTake(data))
        {
            var (code, stdout, err) = Launch("--headless", "--seconds", "1", "--data-dir", data);
            Assert.Equal(2, code);
            Assert.Equal($"kerbside: another copy of the game is running on the data directory {data}", err.TrimEnd());
            Assert.Equal("", stdout);
        }
        // The same command succeeds once the lock is released, so the refused launch has left
        // nothing behind that blocks the directory.
        Assert.Equal(0, Launch("--headless", "--seconds", "1", "--data-dir", data).code);
    }

    [Fact]
    public void A_malformed_input_script_stops_the_game_naming_file_and_line()
    {
        string script = _dir.File("drive.txt");
        // The first line is valid and the second is not, so the ":2:" in the message proves that
        // lines are counted from 1.
        File.WriteAllText(script, "0 down W\n1 down WARP\n");
        var (code, stdout, err) = Launch("--headless", "--seconds", "2", "--input-script", script, "--data-dir", _dir.File("data"));
        Assert.Equal(2, code);
        Assert.Contains($"{script}:2: unknown key \"WARP\"", err);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_headless_run_writes_its_trace_and_sums_up_in_one_line()
    {
        // Neither "fresh" nor "data" is created here: the run has to make both levels itself.
        string script = _dir.File("play.txt"), trace = _dir.File("trace.jsonl"), data = _dir.File("fresh/data");
        File.WriteAllText(script, "0.2 down W\n0.4 up W\n");

        var (code, stdout, _) = Launch("--headless", "--seconds", "3", "--scene", "TestYard", "--seed", "7",
            "--input-script", script, "--trace", trace, "--trace-every", "1", "--data-dir", data, "--controls", "touch");

        Assert.Equal(0, code);
        // 3 seconds at 60 frames each make the 180. The wall time differs from run to run, so any
        // number is accepted.
        Assert.Matches(@"^headless: scene=TestYard seconds=3 frames=180 wall_ms=\d+\s*$", stdout);
        Assert.Equal(2, LaunchOptions.controls);
        Assert.Equal(7, LaunchOptions.seed);
        Assert.True(File.Exists(Path.Combine(data, "kerbside.log")));
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, lines.Count); // after the first frame, at 1, 2 and 3 seconds
        Assert.All(lines, l => Assert.Equal("TestYard", l.GetProperty("scene").GetString()));
    }

    /// <summary>Standard output on a full disk.</summary>
    private sealed class FullOutput : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// The base class passes strings and lines on to this overload one character at a time, so
        /// overriding it is enough to make them fail. Flush throws as well, for callers that notice
        /// errors only there.
        /// </summary>
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    /// <summary>
    /// The cases need Linux paths: /dev/full fails when written to, "-" leads to the FullOutput
    /// writer, and /proc/version cannot be written. The last message stops before the reason, so
    /// the system's wording there does not matter.
    /// </summary>
    [Theory]
    [InlineData("/dev/full", "kerbside: cannot write the trace file /dev/full: No space left on device")]
    [InlineData("-", "kerbside: cannot write the trace to standard output: No space left on device")]
    [InlineData("/proc/version", "kerbside: cannot write the trace file /proc/version: ")]
    public void A_trace_that_cannot_be_written_stops_the_run_with_one_line_and_code_2(string trace, string message)
    {
        var (code, _, err) = Launch(new FullOutput(), "--headless", "--seconds", "2", "--scene", "TestYard", "--trace", trace,
            "--data-dir", _dir.File("data"));

        Assert.Equal(2, code);
        Assert.StartsWith(message, err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// Throws on frame 30, about half a second in, so a run of 2 seconds is well under way when it
    /// breaks.
    /// </summary>
    private sealed class Breaks : Behaviour
    {
        protected override void OnUpdate()
        {
            if (Time.frameCount == 30) throw new InvalidOperationException("the wheels came off");
        }
    }

    [Fact]
    public void An_unexpected_error_at_run_time_leaves_its_message_and_stack_in_the_log()
    {
        // Registered before the launch, because --scene refuses a name it does not know.
        Kerbside.Platform.Scenes.SceneManager.Register("BreaksAfterHalfASecond", () => new GameObject("breaker").AddComponent<Breaks>());
        string data = _dir.File("data");

        var (code, _, _) = Launch("--headless", "--seconds", "2", "--scene", "BreaksAfterHalfASecond", "--data-dir", data);

        Assert.Equal(Program.Crashed, code);
        string log = File.ReadAllText(Path.Combine(data, "kerbside.log"));
        Assert.Contains("the game stopped on an unexpected error: System.InvalidOperationException: the wheels came off", log);
        // The method's name appears only in the stack trace, so this shows that the trace was
        // logged and not just the message.
        Assert.Contains($"{nameof(Breaks)}.OnUpdate", log);
    }
}
