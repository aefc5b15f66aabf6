/*
 * Checks the game as another program would drive it: script lines go in on standard input, trace
 * lines come out on standard output, and the city is dumped as JSON. Two bots stand in for that
 * program, Bot with prepared answers and LiveBot with answers worked out from the trace; both
 * remember the time allowed by their last "wait" line. Launch runs the game inside the test's own
 * world, LaunchFresh in a new one, and GameProcess.Run in a separate process for real redirections
 * and windows. The in-process launches swap the console streams, which the whole process shares,
 * and must put them back. Recorded sessions are replayed and their traces compared with the first
 * run.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbside.Platform.Core;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A program playing the game: input on standard input, the trace on standard output, the city as JSON.</summary>
[Collection(ProcessWide.Name)]
public class BotInterfaceTests : TestWorld
{
    private readonly TempDir _dir = new();

    public override void Dispose()
    {
        // LaunchOptions is static, so values left by a launch would reach the next test. The
        // directory goes last, after the world that may use it.
        LaunchOptions.Reset();
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Standard output and input wired to a bot: each time the game writes a trace line at or past the time the bot
    /// last allowed, the bot answers with its next lines. Every trace line is kept with the time allowed when it came.
    /// </summary>
    private sealed class Bot
    {
        /// <summary>
        /// Guards the state shared by the game's writing side and reading side. Next waits on it
        /// until Traced pulses, so the script has to be read on a different thread from the one
        /// that writes the trace; on a single thread the wait would never end.
        /// </summary>
        private readonly object _lock = new();
        private readonly Queue<string[]> _answers;
        private readonly StringBuilder _pending = new();
        private double _allowed;
        /// <summary>
        /// Starts below zero so that even an allowance of 0 waits for a real trace line.
        /// </summary>
        private double _lastTrace = -1;
        public bool inputEnded;
        /// <summary>
        /// For each trace line: its game time, the time allowed when it arrived, and whether the
        /// bot's input was still open.
        /// </summary>
        public readonly List<(double t, double allowed, bool open)> lines = new();
        public readonly List<string> raw = new();

        public Bot(IEnumerable<string[]> answers, double first)
        {
            _answers = new Queue<string[]>(answers);
            _allowed = first;
            _pending.Append(first.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" wait\n");
        }

        public TextWriter Output => new Writer(this);
        public TextReader Input => new Reader(this);

        /// <summary>
        /// Receives one complete line from Writer. Parsing is done before the lock is taken, and
        /// the allowance is stored beside the time so the tests can compare them afterwards.
        /// </summary>
        private void Traced(string line)
        {
            using var doc = JsonDocument.Parse(line);
            double t = doc.RootElement.GetProperty("t").GetDouble();
            lock (_lock)
            {
                raw.Add(line);
                lines.Add((t, _allowed, !inputEnded));
                _lastTrace = t;
                Monitor.PulseAll(_lock);
            }
        }

        /// <summary>The next character of the bot's answers; blocks until the game has caught up with what was allowed.</summary>
        private int Next()
        {
            lock (_lock)
            {
                while (_pending.Length == 0)
                {
                    while (_lastTrace + 1e-9 < _allowed) Monitor.Wait(_lock);
                    // A slow thinker: a game that did not wait for the answer would run on meanwhile, and its
                    // lines from past the allowed time would show. A game that waits writes nothing until answered.
                    Monitor.Wait(_lock, 20);
                    // Running out of answers is the end of the input, not an error: -1 is what a
                    // TextReader returns there. The flag is set under the lock, so later trace
                    // lines are marked as no longer open.
                    if (_answers.Count == 0) { inputEnded = true; return -1; }
                    foreach (var answer in _answers.Dequeue()) _pending.Append(answer).Append('\n');
                    // The time on the last line of an answer becomes the new allowance: "1 down
                    // W", "1.2 up W", "1.5 wait" gives 1.5. An answer must therefore end with its
                    // latest time.
                    var last = _pending.ToString().TrimEnd().Split('\n')[^1];
                    _allowed = double.Parse(last.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                }
                char c = _pending[0];
                _pending.Remove(0, 1);
                return c;
            }
        }

        /// <summary>
        /// Overriding Read() is enough, because TextReader builds ReadLine on it one character at a
        /// time.
        /// </summary>
        private sealed class Reader : TextReader
        {
            private readonly Bot _bot;
            public Reader(Bot bot) { _bot = bot; }
            public override int Read() => _bot.Next();
        }

        /// <summary>
        /// TextWriter passes strings down to Write(char), so this one override sees all the text. A
        /// line reaches the bot when its newline arrives; text without one stays in the buffer.
        /// </summary>
        private sealed class Writer : TextWriter
        {
            private readonly Bot _bot;
            private readonly StringBuilder _line = new();
            public Writer(Bot bot) { _bot = bot; }
            public override Encoding Encoding => Encoding.UTF8;
            public override void Write(char value)
            {
                if (value != '\n') { _line.Append(value); return; }
                _bot.Traced(_line.ToString());
                _line.Clear();
            }
        }
    }

    private (int code, string stderr) Launch(Bot bot, params string[] args) => Launch(bot.Input, bot.Output, args);

    /// <summary>
    /// Runs the game on the calling thread and returns its exit code with all it wrote to standard
    /// error. The result is built before the finally block restores the streams, so a failing run
    /// restores them too.
    /// </summary>
    private (int code, string stderr) Launch(TextReader input, TextWriter output, params string[] args)
    {
        var (oldIn, oldOut, oldErr) = (Console.In, Console.Out, Console.Error);
        var err = new StringWriter();
        Console.SetIn(input);
        Console.SetOut(output);
        Console.SetError(err);
        try { return (Program.Start(args, host.world), err.ToString()); }
        finally
        {
            Console.SetIn(oldIn);
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// The "-" after --input-script and --trace selects standard input and output. Seed and scene
    /// are fixed so that runs are comparable.
    /// </summary>
    private string[] Headless(double seconds) => new[]
    {
        "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "TestYard",
        "--data-dir", _dir.File("data"), "--seed", "3", "--input-script", "-", "--trace", "-", "--trace-every", "0.5",
    };

    [Fact]
    public void The_game_waits_for_the_bot_to_answer_each_trace_line_then_runs_on_when_the_input_ends()
    {
        // With the opening "0.5 wait" the allowance moves 0.5, 1, 1.5, 2.5. Once the line for 2.5
        // is out the queue is empty, the input ends, and the game has 1.5 seconds left to run
        // alone.
        var answers = new List<string[]>
        {
            new[] { "1 wait" },
            new[] { "1 down W", "1.2 up W", "1.5 wait" },
            new[] { "2.5 wait" },
        };
        var bot = new Bot(answers, 0.5);
        var (code, err) = Launch(bot, Headless(4));

        Assert.Equal(0, code);
        Assert.Contains("headless: scene=TestYard seconds=4", err);
        Assert.All(bot.raw, line => Assert.StartsWith("{\"t\":", line));
        // While the bot still had a say, no line came from past the time it had allowed.
        var open = bot.lines.Where(l => l.open).ToList();
        // Assert.All passes on an empty list, so there must be lines to check.
        Assert.NotEmpty(open);
        Assert.All(open, l => Assert.True(l.t <= l.allowed + 1e-6, $"line at {l.t} with only {l.allowed} allowed"));
        // The line at 2.5 still counts as open, because the bot ends its input only after seeing
        // it.
        Assert.Contains(open, l => Math.Abs(l.t - 2.5) < 1e-6);
        // After the input ended the game ran to the end by itself: a line after the first frame, then every half second.
        Assert.Equal(new[] { 0.017, 0.5, 1, 1.5, 2, 2.5, 3, 3.5, 4 }, bot.lines.Select(l => Math.Round(l.t, 3)).Distinct());
    }

    /// <summary>
    /// The redirects are shell syntax: "&lt;&amp;-" closes standard input, "&lt;/" opens a
    /// directory that cannot be read as a file, "&gt;&amp;-" closes standard output, and /dev/full
    /// refuses each write for lack of space. Losing the input merely ends the script, with exit
    /// code 0; losing the output stops the game with 2. Two seconds make 120 frames, so a headless
    /// frame lasts a sixtieth of a second.
    /// </summary>
    [Theory]
    [InlineData("<&-", 0, "headless: scene=TestYard seconds=2 frames=120")]
    [InlineData("</", 0, "headless: scene=TestYard seconds=2 frames=120")]
    [InlineData("<&- >&-", 2, "kerbside: cannot write the trace to standard output: it is closed")]
    [InlineData("<&- >/dev/full", 2, "kerbside: cannot write the trace to standard output: No space left on device")]
    public void A_closed_or_unreadable_input_ends_the_script_and_an_output_that_takes_nothing_stops_the_game(
        string redirect, int exit, string lastLine)
    {
        // A separate process is needed because replacing Console.In or Console.Out cannot imitate
        // a closed or full descriptor.
        var (code, output, stdout) = GameProcess.Run([GameProcess.Dll(), .. Headless(2)], window: false, redirect: redirect);

        Assert.True(code == exit, $"the game exited with {code}:\n{output}");
        Assert.StartsWith(lastLine, output.TrimEnd().Split('\n')[^1]);
        // The trace: a line after the first frame, then every half second to the end.
        if (exit == 0) Assert.Equal(5, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_bad_line_from_the_bot_stops_the_game_naming_the_line()
    {
        var bot = new Bot(new List<string[]> { new[] { "1 jump" } }, 0.5);
        var (code, err) = Launch(bot, Headless(4));
        Assert.Equal(2, code);
        Assert.Equal("kerbside: -:2: unknown event \"jump\" (expected down, up, click, hold, release, axis or wait)", err.Trim().Split('\n')[^1]);
        // Handing over "1 jump" raises the allowance to 1, so that is the furthest the game may
        // have got before stopping.
        Assert.All(bot.lines, l => Assert.True(l.t <= 1.0 + 1e-6));
    }

    [Theory]
    [InlineData("map.json")]
    [InlineData("-")]
    public void The_city_dump_lists_linked_roads_spawns_vehicles_with_doors_and_the_level_sets(string file)
    {
        bool toOutput = file == "-";
        if (!toOutput) file = _dir.File(file);
        // A file named "-" left by an earlier run would make the check below fail wrongly, so it
        // is removed before the launch.
        File.Delete(Path.GetFullPath("-"));
        var output = new StringWriter();
        var (code, err) = Launch(TextReader.Null, output, "--dump-map", file);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // Standard output must hold text exactly when "-" was asked for, and stay empty when the
        // map goes to a file.
        Assert.Equal(toOutput, output.ToString() != "");
        Assert.False(toOutput && File.Exists(Path.GetFullPath("-")), "the map went to a file named -");
        using var doc = JsonDocument.Parse(toOutput ? output.ToString() : File.ReadAllText(file));
        var root = doc.RootElement;

        // Nodes and junctions share one set of ids, since a link may lead to either. Add returns
        // false for a duplicate, which fails the assertion.
        var ids = new HashSet<string>();
        foreach (var n in root.GetProperty("nodes").EnumerateArray()) Assert.True(ids.Add(n.GetProperty("id").GetString()));
        foreach (var j in root.GetProperty("junctions").EnumerateArray()) Assert.True(ids.Add(j.GetProperty("id").GetString()));
        Assert.True(root.GetProperty("nodes").GetArrayLength() > 500);
        Assert.True(root.GetProperty("junctions").GetArrayLength() >= 60);
        foreach (var n in root.GetProperty("nodes").EnumerateArray())
        {
            Assert.Equal(2, n.GetProperty("links").GetArrayLength());
            foreach (var l in n.GetProperty("links").EnumerateArray()) Assert.Contains(l.GetString(), ids);
        }
        foreach (var j in root.GetProperty("junctions").EnumerateArray())
            foreach (var w in j.GetProperty("ways").EnumerateArray()) Assert.Contains(w.GetString(), ids);
        // OnWay and OneWay are two distinct mode names in the dump, and both must occur.
        Assert.Equal(new[] { "OnWay", "OneWay", "TwoWay" },
            root.GetProperty("nodes").EnumerateArray().Select(n => n.GetProperty("mode").GetString()).Distinct().OrderBy(m => m, StringComparer.Ordinal));

        Assert.Equal(13, root.GetProperty("spawns").GetArrayLength());
        foreach (var spawn in root.GetProperty("spawns").EnumerateArray())
        {
            // Every spawn point has the player's car parked beside it, its driver's door a step from the player.
            Assert.Equal("PlayerCar", spawn.GetProperty("carName").GetString());
            var (p, d) = (spawn.GetProperty("player"), spawn.GetProperty("carDoor"));
            float gap = MathF.Sqrt(MathF.Pow(p.GetProperty("x").GetSingle() - d.GetProperty("x").GetSingle(), 2)
                + MathF.Pow(p.GetProperty("z").GetSingle() - d.GetProperty("z").GetSingle(), 2));
            // The precision of 2 compares after rounding to two decimals: a gap of 0.934 passes,
            // 0.936 does not. Height plays no part in the gap.
            Assert.Equal(0.93f, gap, 2);
        }

        var vehicles = root.GetProperty("vehicles").EnumerateArray().ToList();
        Assert.Equal(new[] { "bike", "car", "chase car", "fire truck", "own car", "police", "taxi" },
            vehicles.Select(v => v.GetProperty("kind").GetString()).Distinct().OrderBy(k => k, StringComparer.Ordinal));
        // The traffic's templates wait out of sight at the origin; they are not vehicles of the city.
        Assert.DoesNotContain(vehicles, v => v.GetProperty("x").GetSingle() == 0f && v.GetProperty("z").GetSingle() == 0f);
        Assert.Equal(new[] { "lvl1_ChaseCar", "lvl3_ChaseCar", "lvl5_ChaseCar" },
            vehicles.Where(v => v.GetProperty("kind").GetString() == "chase car").Select(v => v.GetProperty("name").GetString()).Order());
        foreach (var v in vehicles)
        {
            var door = v.GetProperty("door");
            float dx = door.GetProperty("x").GetSingle() - v.GetProperty("x").GetSingle();
            float dz = door.GetProperty("z").GetSingle() - v.GetProperty("z").GetSingle();
            // The range catches a door left at the vehicle's centre as well as one placed far from
            // its body.
            Assert.InRange(MathF.Sqrt(dx * dx + dz * dz), 0.5f, 4f);
            Assert.InRange(v.GetProperty("heading").GetSingle(), 0f, 360f);
        }

        // Keeps the targets whose name ends in "Level" and reduces them to pairs of kind and
        // level, so several targets of one level count once. The loops below then look for 3 kinds
        // times 5 levels, 15 pairs.
        var sets = root.GetProperty("missionTargets").EnumerateArray()
            .Where(m => m.GetProperty("name").GetString().EndsWith("Level"))
            .Select(m => (m.GetProperty("kind").GetString(), m.GetProperty("level").GetInt32())).ToHashSet();
        foreach (var kind in new[] { "taxi", "fire", "police" })
            for (int level = 1; level <= 5; level++) Assert.Contains((kind, level), sets);
    }

    /// <summary>
    /// A bot that decides from each trace line: at every step it reads the line for the time it allowed, sends what
    /// decide answers (lines dated that time) and allows the next step, until the time given; then its input ends.
    /// </summary>
    private sealed class LiveBot : TextReader
    {
        /// <summary>
        /// Carries script lines from the writing side to the reading side. An empty queue blocks
        /// the reader, and that is what holds the game at the allowed time.
        /// </summary>
        private readonly BlockingCollection<string> _lines = new();
        private readonly Func<JsonElement, double, IEnumerable<string>> _decide;
        private readonly double _step, _until;
        private double _allowed;
        /// <summary>
        /// The line being handed out and the position in it; the reading side alone uses them.
        /// </summary>
        private string _current = "";
        private int _pos;
        public readonly List<string> trace = new();

        /// <summary>
        /// The first step is allowed at once, so the game can produce the trace line that the first
        /// decision needs.
        /// </summary>
        public LiveBot(Func<JsonElement, double, IEnumerable<string>> decide, double step, double until)
        {
            (_decide, _step, _until, _allowed) = (decide, step, until, step);
            _lines.Add(Num(step) + " wait");
        }

        public static string Num(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

        public TextWriter Output => new LineWriter(Traced);

        /// <summary>
        /// Decides during the game's own write, so the answers are queued before that write
        /// returns. Each line is kept, but one earlier than the allowance gets no answer, such as
        /// the line after the first frame while 0.25 is allowed.
        /// </summary>
        private void Traced(string line)
        {
            trace.Add(line);
            using var doc = JsonDocument.Parse(line);
            if (_lines.IsAddingCompleted || doc.RootElement.GetProperty("t").GetDouble() + 1e-9 < _allowed) return;
            // At the final time the queue is closed instead of extended; Read then returns -1 once
            // the remaining lines are used up.
            if (_allowed >= _until) { _lines.CompleteAdding(); return; }
            // Answers carry the time just reached and go in before the next "wait", which keeps
            // the script in time order: "0.25 down F", then "0.5 wait".
            foreach (var answer in _decide(doc.RootElement, _allowed)) _lines.Add(Num(_allowed) + " " + answer);
            // Rounding stops small errors from adding up over many steps, which matters to a
            // decide function that looks times up as exact keys.
            _allowed = Math.Round(_allowed + _step, 6);
            _lines.Add(Num(_allowed) + " wait");
        }

        public override int Read()
        {
            while (_pos >= _current.Length)
            {
                // With an infinite timeout TryTake returns false only when the queue is closed and
                // empty, the true end of the input.
                if (!_lines.TryTake(out var next, Timeout.Infinite)) return -1;
                (_current, _pos) = (next + "\n", 0);
            }
            return _current[_pos++];
        }
    }

    /// <summary>
    /// Gathers characters up to a newline and hands the line, without it, to the callback.
    /// </summary>
    private sealed class LineWriter : TextWriter
    {
        private readonly Action<string> _line;
        private readonly StringBuilder _text = new();
        public LineWriter(Action<string> line) { _line = line; }
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value)
        {
            if (value != '\n') { _text.Append(value); return; }
            _line(_text.ToString());
            _text.Clear();
        }
    }

    /// <summary>Runs the game in a world of its own, as a fresh process would.</summary>
    private (int code, string stderr) LaunchFresh(TextReader input, TextWriter output, params string[] args)
    {
        var world = new World();
        // The new world has to be current before the game starts, so nothing the test's own world
        // holds takes part in the run.
        World.Current = world;
        var (oldIn, oldOut, oldErr) = (Console.In, Console.Out, Console.Error);
        var err = new StringWriter();
        Console.SetIn(input);
        Console.SetOut(output);
        Console.SetError(err);
        try { return (Program.Start(args, world), err.ToString()); }
        finally
        {
            Console.SetIn(oldIn);
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            // The reset comes while the launched world is still current, and the host's world is
            // put back after it.
            Engine.Reset();
            World.Current = host.world;
        }
    }

    /// <summary>Walking input toward a point: forward and sideways along the view, as the on-foot controls read them.</summary>
    private static string[] WalkToward(JsonElement state, float x, float z, float turn = 0f)
    {
        var p = state.GetProperty("player");
        // Atan2(x, z) measures from the z axis toward x, in radians, and turn is added in radians
        // too.
        float heading = MathF.Atan2(x - p.GetProperty("x").GetSingle(), z - p.GetProperty("z").GetSingle()) + turn;
        // Makes the heading relative to the view: cosine is then the forward share and sine the
        // sideways share. For a target along x, a view heading of 0 gives about 0 forward and 1
        // sideways; a view heading of 90 degrees gives 1 forward and about 0 sideways.
        float a = heading - state.GetProperty("view").GetProperty("heading").GetSingle() * MathF.PI / 180f;
        return new[] { "axis Vertical " + Num(MathF.Cos(a)), "axis Horizontal " + Num(MathF.Sin(a)) };
    }

    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays live while recording, then replays the recording without a bot and expects the same
    /// trace, text for text. The bot finds its way from a map dumped beforehand, so spawn index 3
    /// here has to match the --spawn argument of the run.
    /// </summary>
    [Fact]
    public void A_recorded_three_minute_session_with_a_taxi_level_replays_to_the_same_trace()
    {
        var map = _dir.File("map.json");
        Assert.Equal(0, LaunchFresh(TextReader.Null, new StringWriter(), "--dump-map", map).code);
        using var dump = JsonDocument.Parse(File.ReadAllText(map));
        var spawn = dump.RootElement.GetProperty("spawns")[3].GetProperty("player");
        var door = dump.RootElement.GetProperty("vehicles").EnumerateArray().First(v => v.GetProperty("name").GetString() == "Taxi-1").GetProperty("door");
        float dx = door.GetProperty("x").GetSingle(), dz = door.GetProperty("z").GetSingle();
        // Down the pavement, across the street and along the kerb to the taxi's door.
        var waypoints = new List<(float x, float z)> { (spawn.GetProperty("x").GetSingle(), dz - 2.5f), (dx, dz - 2.5f), (dx, dz) };
        // One-way flags that make the bot send F, the clearing of the walking axes and the start
        // click a single time each.
        bool pressed = false, seated = false, started = false;
        // Something on the pavement (a lamp, a tree) stops a straight walk: a second at an angle takes the bot round it.
        float lastX = 0, lastZ = 0;
        // End time of the current detour; 0 means none has begun.
        double detourUntil = 0;
        // Late in the session the city is restarted, then left for the menu and played again.
        var reloads = new Dictionary<double, string>
        {
            [140] = "click PauseButton", [141] = "click RestartButton",
            [155] = "click PauseButton", [156] = "click HomeButton", [166] = "click StartButton",
        };
        // Chooses the lines for one step: scheduled button clicks from 140 on, walking while no
        // vehicle is reported, and otherwise starting the taxi level and steering along its route.
        IEnumerable<string> Decide(JsonElement state, double t)
        {
            // The keys match exactly because steps of 0.25 land on whole seconds. Steps without an
            // entry send nothing.
            if (t >= 140) return reloads.TryGetValue(t, out var press) ? new[] { press } : Array.Empty<string>();
            var vehicle = state.GetProperty("vehicle");
            if (vehicle.ValueKind == JsonValueKind.Null)
            {
                // doorReach is not a string when no door is in reach, so its kind is tested before
                // the text is read.
                if (state.GetProperty("doorReach").ValueKind == JsonValueKind.String && state.GetProperty("doorReach").GetString() == "Taxi-1" && !pressed)
                {
                    pressed = true;
                    return new[] { "axis Vertical 0", "axis Horizontal 0", "down F" };
                }
                // F is released on the step after the press, and no more walking is sent while the
                // player gets in.
                if (pressed) return new[] { "up F" };
                var p = state.GetProperty("player");
                var (x, z) = waypoints[0];
                // A waypoint counts as reached when the x and z differences add up to less than 1.
                // The last one is never removed, so waypoints[0] always exists.
                if (waypoints.Count > 1 && MathF.Abs(p.GetProperty("x").GetSingle() - x) + MathF.Abs(p.GetProperty("z").GetSingle() - z) < 1f)
                    waypoints.RemoveAt(0);
                float px = p.GetProperty("x").GetSingle(), pz = p.GetProperty("z").GetSingle();
                // Moving less than 0.2 since the previous step means the bot is stuck. It then
                // walks 1.2 radians, about 69 degrees, off course for one second, and is not
                // tested again until that is over.
                if (t > 1 && t >= detourUntil && MathF.Abs(px - lastX) + MathF.Abs(pz - lastZ) < 0.2f) detourUntil = t + 1;
                (lastX, lastZ) = (px, pz);
                return WalkToward(state, waypoints[0].x, waypoints[0].z, t < detourUntil ? 1.2f : 0f);
            }
            var answers = new List<string>();
            // Walking left values on both axes; they are cleared before the steering lines of the
            // same answer set new ones.
            if (!seated) { seated = true; answers.AddRange(new[] { "axis Vertical none", "axis Horizontal none" }); }
            if (!started && state.GetProperty("panels").EnumerateArray().Any(p => p.GetString() == "TaxiStartMissionButton"))
            {
                started = true;
                answers.Add("click TaxiStartMissionButton");
            }
            var points = state.GetProperty("route").GetProperty("points");
            if (started && points.GetArrayLength() > 1)
            {
                // Steer for a point a little way along the route, at a steady throttle.
                var aim = points[Math.Min(3, points.GetArrayLength() - 1)];
                float heading = MathF.Atan2(aim[0].GetSingle() - vehicle.GetProperty("x").GetSingle(), aim[1].GetSingle() - vehicle.GetProperty("z").GetSingle()) * 180f / MathF.PI;
                // Folds the difference into -180 to 180 so the car turns the short way. Heading 10
                // with yaw 350 gives -340, then 200 after adding 540, and finally 20; a plain
                // difference would steer the other way round.
                float off = ((heading - vehicle.GetProperty("yaw").GetSingle()) % 360f + 540f) % 360f - 180f;
                // Steering is proportional and reaches full lock at 30 degrees off: 15 degrees
                // gives 0.5.
                answers.Add("axis Horizontal " + Num(Math.Clamp(off / 30f, -1f, 1f)));
                answers.Add("axis Vertical " + Num(vehicle.GetProperty("speed").GetSingle() < 40f ? 0.7f : 0f));
            }
            return answers;
        }

        // The step equals --trace-every and the end equals --seconds, so each allowed time has a
        // trace line to answer. A mismatch would leave the game and the bot waiting.
        var bot = new LiveBot(Decide, 0.25, 180);
        var session = _dir.File("session.txt");
        Directory.CreateDirectory(_dir.File("data"));
        // The setting must be on disk before the launch, as the game gets this directory through
        // --data-dir.
        File.WriteAllText(_dir.File("data/settings.json"), "{\"CutSceneDone\": 1}");
        var (code, err) = LaunchFresh(bot, bot.Output, "--headless", "--seconds", "180", "--scene", "GamePlay", "--spawn", "3",
            "--seed", "11", "--data-dir", _dir.File("data"), "--input-script", "-", "--trace", "-", "--trace-every", "0.25", "--record", session);
        Assert.True(code == 0, err);
        Assert.True(started, "the taxi level never started");
        var states = bot.trace.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // passenger may be null in the trace, so its kind is checked before its state is read.
        Assert.Contains(states, l => l.GetProperty("passenger").ValueKind == JsonValueKind.Object
            && l.GetProperty("passenger").GetProperty("state").GetString() == "riding");
        // Collapses runs of the same scene into one entry. Starting after 150 leaves out the
        // restart at 141 and covers the trip to the menu at 156 and back at 166.
        var scenes = new List<string>();
        foreach (var l in states.Where(l => l.GetProperty("t").GetDouble() > 150))
            if (scenes.Count == 0 || scenes[^1] != l.GetProperty("scene").GetString()) scenes.Add(l.GetProperty("scene").GetString());
        Assert.Equal(new[] { "GamePlay", "NewMainMenu", "GamePlay" }, scenes);

        // The replay is given neither scene, spawn, seed nor data directory, so the session file
        // has to supply whatever the run depends on.
        var replayed = _dir.File("replay.jsonl");
        (code, err) = LaunchFresh(TextReader.Null, new StringWriter(), "--headless", "--replay", session, "--trace", replayed, "--trace-every", "0.25");
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(replayed);
        // Comparing the counts first keeps the loop in range and shows a run that was cut short.
        Assert.Equal(bot.trace.Count, lines.Length);
        for (int i = 0; i < lines.Length; i++) Assert.Equal(bot.trace[i], lines[i]);
        Assert.Contains("\"t\":180,", lines[^1]);
    }

    /// <summary>A trace's lines without what only the window has (its frame rate and GPU counts).</summary>
    private static List<string> GameFields(string file) => File.ReadAllLines(file).Select(line =>
    {
        // The other fields keep their order and exact text, so two traces match only if those
        // agree as well.
        var fields = JsonDocument.Parse(line).RootElement.EnumerateObject().Where(f => f.Name is not ("fps" or "gpu"));
        return string.Join(",", fields.Select(f => f.ToString()));
    }).ToList();

    /// <summary>
    /// Records one session in a real window, then replays it headless and in a window. Frame
    /// lengths vary in a window, so equal traces show that the replay follows the recorded steps
    /// and not its own clock.
    /// </summary>
    [WindowFact]
    public void A_session_recorded_in_the_window_replays_to_the_same_trace_headless_and_in_the_window()
    {
        Directory.CreateDirectory(_dir.File("data"));
        File.WriteAllText(_dir.File("data/settings.json"), "{\"CutSceneDone\": 1}");
        // Each press has its release and the pause is resumed at 4, so no input is left held when
        // the script ends.
        File.WriteAllText(_dir.File("input.txt"), "0.5 down W\n1.5 axis Mouse X 0.8\n2 axis Mouse X none\n2.5 up W\n3 down MOUSE_LEFT\n3.2 up MOUSE_LEFT\n3.5 click PauseButton\n4 click ResumeButton\n");
        string session = _dir.File("session.txt"), recorded = _dir.File("recorded.jsonl");
        var (code, output, _) = GameProcess.Run([GameProcess.Dll(), "--scene", "GamePlay", "--frames", "300", "--data-dir", _dir.File("data"),
            "--input-script", _dir.File("input.txt"), "--record", session, "--trace", recorded, "--trace-every", "0.25"]);
        Assert.True(code == 0, output);
        // The window's frames are as long as they took, the first of them none at all: each is in the session.
        Assert.Contains(File.ReadLines(session), l => l == "0 step 0");

        foreach (var window in new[] { false, true })
        {
            // Each replay writes its own file, so the second comparison cannot read the first
            // one's trace.
            string replayed = _dir.File($"replayed-{window}.jsonl");
            (code, output, _) = GameProcess.Run([GameProcess.Dll(), .. window ? Array.Empty<string>() : new[] { "--headless" },
                "--replay", session, "--trace", replayed, "--trace-every", "0.25"], window);
            Assert.True(code == 0, output);
            Assert.Equal(GameFields(recorded), GameFields(replayed));
        }
    }
}
