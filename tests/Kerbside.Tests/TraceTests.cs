/*
 * Runs the trace and reads its JSON lines back, first in bare worlds built by hand and then in the
 * whole city. TraceTests steps the headless host, calls Sample after each frame, and parses the
 * file once the trace is disposed. CityTraceTests instead opens a new trace for a single sample
 * whenever it wants the present state. Fields added through Trace.AddField belong to the type and
 * not to one trace, so TraceTests clears them when a test ends. The last test compares the field
 * names written with those in the README's table.
 */
using System.Numerics;
using System.Text.Json;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Xunit;

namespace Kerbside.Tests;

public class TraceTests : TestWorld
{
    private readonly TempDir _dir = new();

    /// <summary>The progress keys every line reports, in order.</summary>
    private static readonly string[] ProgressKeys =
    {
        "TotalEarning", "TaxiLevel", "FireTruckLevel", "PoliceLevel", "CutSceneDone",
        "Weapon", "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "noAds", "RadioStation",
        "HintTaxi", "HintDoor", "HintDrive", "HintMap", "HintRoute", "HintReturn",
        "DayLength", "AlwaysDay", "Shadows", "DrawDistance", "AntiAliasing", "VSync", "FrameCap", "GraphicsPreset",
    };

    public override void Dispose()
    {
        // The version field below has no owner to end it, so without this call it would stay for
        // the tests that follow.
        Trace.ClearFields();
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Walks along X at 2 units per second of game time, so its x tells how much game time has
    /// passed.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        protected override void OnUpdate() => transform.position += new Vector3(2f * Time.deltaTime, 0, 0);
        public void Pay() => StoredSettings.SetInt("TotalEarning", StoredSettings.GetInt("TotalEarning") + 250);
    }

    /// <summary>
    /// Steps round(seconds * 60) frames, sampling after each, and returns one element per line
    /// written. The callback comes before the frames with index 0, 60, 120 and so on: Run(1.5f)
    /// steps 90 frames and calls it with 0 and 1.
    /// </summary>
    private List<JsonElement> Run(float seconds, Action<float> atEachSecond = null)
    {
        string path = _dir.File("trace.jsonl");
        using (var trace = new Trace(path, 0.5f))
        {
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                // What the callback changes at 1 s comes after the sample of the sixtieth frame,
                // so the line for 1 s still has the old state and the line for 1.5 s is the first
                // with the new.
                if (i % 60 == 0) atEachSecond?.Invoke(i / 60f);
                host.Frame();
                trace.Sample();
            }
        }
        // The using block has closed the trace by now, so the file is complete. Clone cuts each
        // element loose from its JsonDocument, whose memory it would otherwise depend on.
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void A_headless_run_writes_a_line_every_interval_with_clock_scene_settings_and_player()
    {
        Walker walker = null;
        Build(() =>
        {
            var g = new GameObject("hero") { tag = "Player" };
            walker = g.AddComponent<Walker>();
        });
        // Due at 1.2 s of game time, which stops at 1 s, so the payment must still be outstanding
        // at the end.
        walker.Invoke(nameof(Walker.Pay), 1.2f);

        var lines = Run(2f, at => Time.timeScale = at >= 1f ? 0f : 1f);

        // The first sample writes a line at once, at 1/60 s, and the rest fall on the half
        // seconds. The t field goes on to 2 while the game is paused, unlike gameTime.
        Assert.Equal(new[] { 0.0167, 0.5, 1, 1.5, 2 }, lines.Select(l => Math.Round(l.GetProperty("t").GetDouble(), 4)));
        foreach (var l in lines)
        {
            var settings = l.GetProperty("settings");
            Assert.Equal(ProgressKeys, settings.EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Null, l.GetProperty("fps").ValueKind);
            Assert.True(l.GetProperty("player").GetProperty("active").GetBoolean());
        }
        // Paused from 1 s on: game time, the player's walk and the timed payment all stop.
        Assert.Equal(1, lines[2].GetProperty("timeScale").GetDouble());
        Assert.Equal(0, lines[3].GetProperty("timeScale").GetDouble());
        Assert.Equal(1.0, lines[4].GetProperty("gameTime").GetDouble(), 2);
        Assert.Equal(2.0, lines[4].GetProperty("player").GetProperty("x").GetDouble(), 1);
        Assert.Equal(0, lines[4].GetProperty("settings").GetProperty("TotalEarning").GetInt32());
    }

    [Fact]
    public void Settings_and_player_visibility_changes_show_in_the_next_line()
    {
        GameObject hero = null;
        Build(() => hero = new GameObject("hero") { tag = "Player" });
        var lines = Run(1.5f, at =>
        {
            if (at != 1f) return;
            StoredSettings.SetInt("TaxiLevel", 3);
            hero.SetActive(false);
            // The options stored beside progress are listed too, after the progress keys.
            StoredSettings.SetMany((Frontend.PlayerOptions.WidthKey, 1600), (Frontend.PlayerOptions.Actions[5].storedKey, 75));
        });
        Assert.Equal(0, lines[2].GetProperty("settings").GetProperty("TaxiLevel").GetInt32());
        Assert.Equal(3, lines[3].GetProperty("settings").GetProperty("TaxiLevel").GetInt32());
        Assert.Equal(ProgressKeys, lines[2].GetProperty("settings").EnumerateObject().Select(p => p.Name));
        // The option keys join the list once they have a stored value; the line before the change,
        // checked above, is without them.
        Assert.Equal(ProgressKeys.Append("WindowWidth").Append("KeyJump"),
            lines[3].GetProperty("settings").EnumerateObject().Select(p => p.Name));
        Assert.Equal(75, lines[3].GetProperty("settings").GetProperty("KeyJump").GetInt32());
        Assert.True(lines[2].GetProperty("player").GetProperty("active").GetBoolean());
        Assert.False(lines[3].GetProperty("player").GetProperty("active").GetBoolean());
    }

    [Fact]
    public void Added_fields_appear_until_their_owner_is_destroyed_and_no_player_means_no_player_field()
    {
        Walker owner = null;
        Build(() => owner = new GameObject("mission").AddComponent<Walker>());
        // Tied to owner, so the field ends when that component is destroyed. The version field is
        // given no owner and has to last through both runs.
        Trace.AddField("mission", w => w.WriteStringValue("taxi"), owner);
        Trace.AddField("version", w => w.WriteNumberValue(3));
        var lines = Run(1f);
        Assert.All(lines, l => Assert.Equal("taxi", l.GetProperty("mission").GetString()));
        Assert.All(lines, l => Assert.False(l.TryGetProperty("player", out _)));

        GameObject.Destroy(owner.gameObject);
        // The second run writes to the same path, so the checks on all lines also need the trace
        // to start the file afresh.
        lines = Run(1f);
        Assert.All(lines, l => Assert.False(l.TryGetProperty("mission", out _)));
        Assert.All(lines, l => Assert.Equal(3, l.GetProperty("version").GetInt32()));
    }

    /// <summary>
    /// Intervals far below a frame. At 1e-30 a due time moved on by one interval does not change at
    /// all in floating point, so a loop that caught up step by step would not end.
    /// </summary>
    [Theory]
    [InlineData(1e-7f)]
    [InlineData(1e-30f)]
    [InlineData(float.Epsilon)]
    public void A_tiny_interval_writes_at_most_a_line_a_frame_and_never_stalls(float every)
    {
        string path = _dir.File("dense.jsonl");
        // Sampling goes on another thread so that a stall fails the wait after 60 s and does not
        // hang the test run.
        var run = Task.Run(() =>
        {
            // The world is current per thread, so the worker has to enter the test's world before
            // it steps the host.
            using var entered = host.world.Enter();
            using var trace = new Trace(path, every);
            for (int i = 0; i < 90; i++)
            {
                host.Frame();
                trace.Sample();
            }
        });
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "sampling the trace did not return");
        var frames = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("frame").GetInt32());
        Assert.Equal(Enumerable.Range(1, 90), frames);
    }

    [Fact]
    public void Lines_stay_on_their_interval_through_a_long_run()
    {
        string path = _dir.File("long.jsonl");
        // 12000 frames at six per interval give 2000 lines, besides the opening one for frame 1
        // that is skipped below. An error building up in repeated sums of 0.1 would push later
        // lines off the multiples of six.
        using (var trace = new Trace(path, 0.1))
            for (int i = 0; i < 200 * 60; i++)
            {
                host.Frame();
                trace.Sample();
            }
        var frames = File.ReadLines(path).Skip(1).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("frame").GetInt32()).ToList();
        Assert.Equal(2000, frames.Count);
        Assert.All(frames, f => Assert.Equal(0, f % 6)); // a tenth of a second is six frames, at 0.1 s as at 199.9 s
    }
}

/// <summary>The trace in the real city: what a program playing the game reads, and the README's list of it.</summary>
public class CityTraceTests : MissionWorld
{
    private readonly TempDir _dir = new();
    private int _lines;

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Takes the present state without stepping a frame: the first sample of a new trace writes a
    /// line whatever the interval. Callers run frames first where the game needs them to act on a
    /// change.
    /// </summary>
    private JsonElement Line()
    {
        string path = _dir.File($"trace{_lines++}.jsonl");
        using (var trace = new Trace(path, 0.5)) trace.Sample();
        return JsonDocument.Parse(File.ReadLines(path).Last()).RootElement.Clone();
    }

    private Vehicles.VehicleControl PoliceCar() =>
        Engine.FindObjectsOfType<Vehicles.VehicleControl>().First(v => v.isPolice && v.GetComponent<Traffic.AIVehicle>().vehicleStatus != Vehicles.VehicleStatus.Player);

    [Fact]
    public void The_trace_shows_where_the_view_looks_the_door_in_reach_and_the_siren()
    {
        StartPlay();
        var look = gm.playerCamera.GetComponent<Player.PlayerCamera>();
        look.x = 90f;
        look.y = 20f;
        Seconds(2f);
        var onFoot = Line();
        Assert.Equal(90f, onFoot.GetProperty("view").GetProperty("heading").GetSingle(), 0);
        // The pitch has the opposite sign of the camera's y: 20 there is reported as -20.
        // Precision 0 compares whole numbers.
        Assert.Equal(-20f, onFoot.GetProperty("view").GetProperty("pitch").GetSingle(), 0);
        // The spawn point is beside the driver's door of the player's own car.
        Assert.Equal(gm.playerCar.name, onFoot.GetProperty("doorReach").GetString());

        var car = PoliceCar();
        var door = car.GetComponent<Player.CarComponents>().handleTrigger.transform;
        gm.player.transform.SetPositionAndRotation(door.position, door.rotation);
        Frames(3);
        Assert.Equal(car.gameObject.name, Line().GetProperty("doorReach").GetString());

        SitIn(car);
        var seated = Line();
        Assert.Equal(JsonValueKind.Null, seated.GetProperty("doorReach").ValueKind);
        Assert.False(seated.GetProperty("vehicle").GetProperty("siren").GetBoolean());
        gm.SirenButton();
        Frames(1);
        Assert.True(Line().GetProperty("vehicle").GetProperty("siren").GetBoolean());
    }

    [Fact]
    public void On_an_enemy_level_the_trace_shows_each_enemy_with_its_hit_points_and_none_before_it_runs()
    {
        StoredSettings.SetInt(Gameplay.GameManager.PoliceKey, 1);
        StartPlay();
        Assert.Equal(0, Line().GetProperty("police").GetProperty("enemies").GetArrayLength());
        gm.PoliceStartMissionButton();
        Frames(2);
        var enemy = Line().GetProperty("police").GetProperty("enemies").EnumerateArray().Single();
        Assert.Equal(("lvl2_Enemy", 100f), (enemy.GetProperty("name").GetString(), enemy.GetProperty("health").GetSingle()));
        var start = Engine.Objects.First(g => g.name == "lvl2_EnemyStartPoint").transform.position;
        Assert.Equal(start.X, enemy.GetProperty("x").GetSingle(), 0);
        Assert.Equal(start.Z, enemy.GetProperty("z").GetSingle(), 0);
        var health = Engine.Objects.First(g => g.name == "lvl2_Enemy").GetComponent<Gameplay.EnemyHealth>();
        health.Health = 35.5f;
        // No frame has run since the change, so the trace has to read the health at the time of
        // the sample.
        Assert.Equal(35.5f, Line().GetProperty("police").GetProperty("enemies")[0].GetProperty("health").GetSingle());
    }

    /// <summary>Every key of a line and of the objects in it, as "player.x".</summary>
    private static IEnumerable<string> Keys(JsonElement line)
    {
        // Goes one level down: a player object holding x gives player and player.x. Arrays and
        // nulls yield just their own name, and settings is left closed, so its keys need no rows
        // in the README.
        foreach (var field in line.EnumerateObject())
        {
            yield return field.Name;
            if (field.Value.ValueKind == JsonValueKind.Object && field.Name != "settings")
                foreach (var inner in field.Value.EnumerateObject()) yield return field.Name + "." + inner.Name;
        }
    }

    /// <summary>The names in the first column of the README's trace table.</summary>
    private static HashSet<string> DocumentedFields()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        int table = readme.IndexOf("| field | unit and meaning |", StringComparison.Ordinal);
        Assert.True(table >= 0, "README has no trace table");
        var names = new HashSet<string>();
        foreach (var row in readme[table..].Split('\n').Skip(2).TakeWhile(r => r.StartsWith('|')))
        {
            string first = row.Split('|')[1];
            // Split at backticks, a cell with two quoted names a and b gives empty, a, separator,
            // b, empty, so the names sit at the odd indexes.
            foreach (var part in first.Split('`').Where((_, i) => i % 2 == 1)) names.Add(part);
        }
        return names;
    }

    [Fact]
    public void The_readme_trace_table_names_every_field_a_trace_of_the_city_writes()
    {
        StartPlay();
        var keys = Keys(Line()).ToHashSet();
        SitIn(PoliceCar());
        // The vehicle's fields need a car being driven, so the keys of a sample on foot and one at
        // the wheel are joined.
        keys.UnionWith(Keys(Line()));
        var documented = DocumentedFields();
        Assert.Equal("", string.Join(" ", keys.Where(k => !documented.Contains(k)).Order()));
        // Makes sure the second sample did reach the vehicle's fields, so the comparison covered
        // them.
        Assert.Contains("vehicle.siren", keys);
    }
}
