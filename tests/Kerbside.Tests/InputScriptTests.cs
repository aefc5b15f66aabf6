/*
 * Tests the text input scripts: parsing and its error messages, playback, the recording of a live
 * session, and the limits on axis values. A script line is a time, an event and its arguments.
 * Parse turns the lines into events, and InputScriptPlayer.Apply, usually hung on the host's
 * beforeFrame, feeds the due ones to GameInput, where behaviours read them. InputRecorder goes the
 * other way and writes changes of input as lines that can be replayed. GameInput, Time and
 * World.Current are static, so order matters: apply, step the frame, then read.
 */
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using UI = Kerbside.Platform.UI;
using Xunit;

namespace Kerbside.Tests;

public class InputScriptTests : TestWorld
{
    [Theory]
    [InlineData("0.5 down W\nsoon down W", 2, "\"soon\" is not a time")]
    [InlineData("1 down W\n0.5 up W", 2, "earlier than the line before")]
    [InlineData("-1 down W", 1, "negative")]
    [InlineData("NaN down W", 1, "not a time")]
    [InlineData("# warm up\n\n2", 3, "missing the event")]
    [InlineData("1 press W", 1, "unknown event \"press\"")]
    [InlineData("1 down", 1, "needs a key name")]
    [InlineData("1 down WW", 1, "unknown key \"WW\"")]
    [InlineData("1 up LEFT_SHIFT now", 1, "unexpected \"now\"")]
    [InlineData("1 click", 1, "needs the name")]
    [InlineData("1 hold", 1, "\"hold\" needs the name")]
    [InlineData("1 down MOUSE_BACK", 1, "unknown key \"MOUSE_BACK\"")]
    [InlineData("1 step", 1, "\"step\" needs 1 number")]
    [InlineData("1 step 2", 1, "2 is out of range (0 to 1)")]
    [InlineData("1 pointer 3", 1, "\"pointer\" needs 2 numbers")]
    [InlineData("1 move 1 2 x", 1, "\"x\" is not a number")]
    [InlineData("1 pad Stick 1", 1, "\"pad\" needs connected, an axis")]
    [InlineData("1 end now", 1, "unexpected \"now\" after end")]
    [InlineData("1 axis Horizontal", 1, "needs a name and a value")]
    [InlineData("1 axis Mouse X fast", 1, "\"fast\" is not a number")]
    [InlineData("1 wait W", 1, "unexpected \"W\" after wait")]
    [InlineData("0.5 axis Mouse X 1e36\n1 down W", 1, "axis value 1e36 is out of range (-1000 to 1000)")]
    [InlineData("0.5 axis Camera Y -1000.5", 1, "out of range")]
    public void Malformed_lines_name_the_file_the_line_and_the_fault(string text, int line, string fault)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "drive.txt"));
        Assert.StartsWith($"drive.txt:{line}: ", e.Message);
        Assert.Contains(fault, e.Message);
        // The message has to stay on one line even when the script has several.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Events_comments_and_names_with_spaces_are_read()
    {
        var s = InputScript.Parse("""
            # get in and drive
            0    down F   # the door
            0.5  up F
            1.25 axis Mouse X -0.5
            2    click Start Button
            2    down PAGE_UP
            """, "x.txt");
        Assert.Equal(5, s.events.Length);
        // The last argument is the event's line number, kept so that playback can name the line in
        // its log messages.
        Assert.Equal(new InputEvent(0f, InputEventKind.Down, Key.F, null, 0f, 2), s.events[0]);
        // The last word is the value and the words before it are the axis name, which is how
        // "Mouse X" keeps its space.
        Assert.Equal(("Mouse X", -0.5f, 1.25), (s.events[2].name, s.events[2].value, s.events[2].time));
        Assert.Equal("Start Button", s.events[3].name);
        Assert.Equal(Key.PageUp, s.events[4].key);
    }

    [Fact]
    public void Mouse_buttons_held_on_screen_buttons_and_released_axes_are_read()
    {
        var s = InputScript.Parse("1 down MOUSE_LEFT\n1 up MOUSE_RIGHT\n2 hold Accelerate\n3 release Steer Left\n4 axis Vertical none", "x.txt");
        Assert.Equal(new[] { InputEventKind.MouseDown, InputEventKind.MouseUp, InputEventKind.Hold, InputEventKind.Release, InputEventKind.Axis },
            s.events.Select(e => e.kind));
        // The button number travels in the event's value: 0 for left, 1 for right.
        Assert.Equal(new[] { 0f, 1f }, s.events.Take(2).Select(e => e.value));
        Assert.Equal(new[] { "Accelerate", "Steer Left", "Vertical" }, s.events.Skip(2).Select(e => e.name));
        // `none` is stored as NaN, which tells playback to release the axis rather than set it to
        // a number.
        Assert.True(float.IsNaN(s.events[4].value));
    }

    [Fact]
    public void A_recorded_frame_of_no_length_keeps_its_own_input_apart_from_the_next_frame_at_the_same_time()
    {
        var player = new InputScriptPlayer(InputScript.Parse("""
            0 step 0
            0 down W
            0 step 0.1
            0 down MOUSE_LEFT
            0.1 step 0.016
            0.1 up W
            0.116 end
            """, "session.txt"));
        // The first Apply(0) takes step 0 and the W press, and stops at the second step line
        // although that has the same time. The mouse press therefore waits for the second
        // Apply(0), and the call at 0.1 takes the 0.016 step and releases W.
        player.Apply(0);
        Assert.Equal((0.0, false), (player.frameTime, player.AtEnd(0)));
        GameInput.NewFrame(0f);
        Assert.Equal((true, false), (GameInput.GetKey(Key.W), GameInput.GetMouseButton(0)));
        player.Apply(0);
        GameInput.NewFrame(0.1f);
        Assert.Equal((0.1f, true, true), ((float)player.frameTime, GameInput.GetKey(Key.W), GameInput.GetMouseButton(0)));
        player.Apply(0.1);
        Assert.Equal(0.016f, (float)player.frameTime);
        // The last frame starts at 0.1 and lasts 0.016, which reaches the end line's 0.116.
        Assert.True(player.AtEnd(0.116));
        // A session cut short before its end line ends with its last line.
        var cut = new InputScriptPlayer(InputScript.Parse("0 step 0.1\n0.1 down W\n", "cut.txt"));
        Assert.Equal((false, true), (cut.AtEnd(0.05), cut.AtEnd(0.1)));
    }

    [Fact]
    public void The_recorder_writes_each_change_of_the_devices_and_the_script_and_a_replay_gives_the_game_the_same_input()
    {
        using var dir = new TempDir();
        string path = dir.File("session.txt");
        var script = new InputScriptPlayer(InputScript.Parse("0.05 hold Accelerate\n0.05 axis Camera X 0.5\n0.1 axis Camera X none", "s.txt"));
        // The hook runs before the frame's step and receives the clock in seconds, so script and
        // devices both change the input before behaviours see it.
        host.beforeFrame = now =>
        {
            script.Apply(now);
            // What the window reads from its devices on the second frame.
            if (Time.frameCount != 1) return;
            GameInput.SetRealKey(Key.LeftShift, true);
            GameInput.SetRealMouseButton(1, true);
            GameInput.SetRealMouse(new System.Numerics.Vector2(100.5f, 20f), new System.Numerics.Vector2(3f, -1f), 0f);
            GameInput.SetGamepadConnected(true);
            GameInput.SetPadAxis(PadAxis.LeftX, 0.25f);
            GameInput.SetPadButton(PadButton.South, true);
        };
        // `hold` names an on-screen button, so one called Accelerate has to exist.
        Build(() => new GameObject("Accelerate").AddComponent<UI.Button>());
        using (var recorder = new InputRecorder(path, ["--seed", "4"]))
        {
            GameInput.recorder = recorder;
            Frames(8);
            // Detached before the using block closes the recorder, so no later input is sent to a
            // closed one. The file is read back after that.
            GameInput.recorder = null;
        }
        // Eight frames of 1/60 s end at 0.1333. The times written are the frame clock's, not the
        // script's: after six steps the clock is a hair under 0.1, and the event meant for 0.1 is
        // still played there.
        Assert.Equal(new[]
        {
            "# a Kerbside session: play it back with --replay FILE",
            "#! --seed 4",
            "#settings {}",
            "0.016666666666666666 down LEFT_SHIFT",
            "0.016666666666666666 down MOUSE_RIGHT",
            "0.016666666666666666 pointer 100.5 20",
            "0.016666666666666666 move 3 -1 0",
            "0.016666666666666666 pad connected 1",
            "0.016666666666666666 pad LeftX 0.25",
            "0.016666666666666666 pad South 1",
            "0.05 hold Accelerate",
            "0.05 axis Camera X 0.5",
            "0.09999999999999999 axis Camera X none",
            "0.13333333333333333 end",
        }, File.ReadAllLines(path));

        // Played back, the game reads the same input frame by frame.
        var replay = new InputScriptPlayer(InputScript.Load(path));
        // The second host brings its own world, so the finally block puts the first one back in
        // World.Current even when a check fails.
        var other = new HeadlessHost { beforeFrame = replay.Apply };
        try
        {
            other.RunFrames(3);
            Assert.Equal((true, true, 0.25f, true), (GameInput.GetKey(Key.LeftShift), GameInput.GetMouseButton(1),
                GameInput.GetPadAxis(PadAxis.LeftX), GameInput.GetPadButton(PadButton.South)));
            Assert.Equal(new System.Numerics.Vector2(100.5f, 20f), GameInput.mousePosition);
            // The recorded movement of 3 reads as 0.3, since the axis is a tenth of the device's
            // movement. It still holds after the third frame because no later line changes it.
            Assert.Equal(0.3f, GameInput.GetAxis("Mouse X"), 3);
        }
        finally { World.Current = host.world; }
    }

    /// <summary>
    /// Notes the frame numbers at which OnUpdate sees the button edges, so the test can compare
    /// exact frames.
    /// </summary>
    private sealed class Pedal : Behaviour
    {
        public readonly List<string> seen = new();
        protected override void OnUpdate()
        {
            if (GameInput.GetMouseButtonDown(0)) seen.Add($"{Time.frameCount} left down");
            if (GameInput.GetMouseButtonUp(1)) seen.Add($"{Time.frameCount} right up");
        }
    }

    [Fact]
    public void A_script_presses_the_mouse_holds_an_on_screen_button_and_hands_an_axis_back_to_the_keys()
    {
        var script = InputScript.Parse("""
            0.1 down MOUSE_LEFT
            0.1 down MOUSE_RIGHT
            0.2 up MOUSE_RIGHT
            0.3 hold Accelerate
            0.5 release Accelerate
            0.6 axis Vertical 0.25
            0.6 down W
            0.8 axis Vertical none
            """, "pedal.txt");
        host.beforeFrame = new InputScriptPlayer(script).Apply;
        Pedal pedal = null;
        var calls = new List<string>();
        Build(() =>
        {
            pedal = new GameObject("watcher").AddComponent<Pedal>();
            var b = new GameObject("Accelerate").AddComponent<UI.Button>();
            b.onDown = () => calls.Add($"{Time.frameCount} down");
            b.onUp = () => calls.Add($"{Time.frameCount} up");
        });
        Seconds(0.45f);
        // At 60 frames a second 0.1 s falls due after 6 frames, and OnUpdate sees the press in
        // frame 7; 0.2 s likewise gives 13.
        Assert.Equal(new[] { "7 left down", "13 right up" }, pedal.seen);
        // Held buttons act as the script line plays, before that frame steps.
        Assert.Equal(new[] { "18 down" }, calls);
        Seconds(0.25f);
        Assert.Equal(new[] { "18 down", "30 up" }, calls);
        // At 0.7 s the W key is already down, but the script's value wins until `none` releases
        // the axis.
        Assert.Equal(0.25f, GameInput.GetAxis("Vertical"));
        // Runs on to 1.0 s. The key's ramp has then had 0.4 s, and 0.4 × 3 is capped at 1. A ramp
        // that began from zero at the hand-back would stand at about 0.6, so the key must have
        // been easing in underneath the script's value.
        Seconds(0.3f);
        // Handed back, the axis follows the W key held since 0.6 s, eased in at 3 a second.
        Assert.Equal(1f, GameInput.GetAxis("Vertical"));
    }

    private sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// -1 means not seen yet; axisAt also uses it to keep the first moment and ignore later
        /// frames.
        /// </summary>
        public float pressedAt = -1, releasedAt = -1, axisAt = -1;
        protected override void OnUpdate()
        {
            // Unscaled time, because the test sets timeScale to 0 and the scaled clock stands
            // still.
            if (GameInput.GetKeyDown(Key.W)) pressedAt = Time.unscaledTime;
            if (GameInput.GetKeyUp(Key.W)) releasedAt = Time.unscaledTime;
            if (axisAt < 0 && GameInput.GetAxis("Camera X") == 0.75f) axisAt = Time.unscaledTime;
        }
    }

    [Fact]
    public void Playback_on_the_headless_host_presses_keys_and_holds_axes_on_time_through_a_pause()
    {
        var script = InputScript.Parse("0.5 down W\n1.0 up W\n1.5 axis Camera X 0.75\n2 click Nothing Here", "play.txt");
        var player = new InputScriptPlayer(script);
        host.beforeFrame = player.Apply;
        KeyWatcher w = null;
        Build(() => w = new GameObject("watcher").AddComponent<KeyWatcher>());
        Time.timeScale = 0f; // a paused game still takes the script's input
        Seconds(2.1f);
        // The window is one and a half frames: a press is seen in the step after its line falls
        // due, with half a frame for rounding.
        Assert.InRange(w.pressedAt, 0.5f, 0.5f + 1.5f / 60f);
        Assert.InRange(w.releasedAt, 1.0f, 1.0f + 1.5f / 60f);
        Assert.InRange(w.axisAt, 1.5f, 1.5f + 1.5f / 60f);
        Assert.True(player.finished);
        // A click on a button that does not exist is logged with file and line, and playback still
        // runs to its end.
        Assert.Contains(Log.Recent, l => l.StartsWith("play.txt:4:") && l.Contains("Nothing Here"));
    }

    [Fact]
    public void A_line_too_long_to_be_a_script_line_is_reported_with_its_number()
    {
        // The words before the x's add 8 characters to the limit of 4096, so the second line is
        // 4104 long.
        var e = Assert.Throws<InputScriptException>(() =>
            InputScript.Parse("0 down W\n1 click " + new string('x', InputScriptReader.MaxLineChars), "long.txt"));
        Assert.StartsWith("long.txt:2: the line is longer than 4096 characters", e.Message);
    }

    /// <summary>
    /// /dev/zero is an endless run of zero bytes without a line break, so the line limit has to
    /// stop the reading. The second script is made of short lines and can trip just the limit on
    /// total size.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "the line is longer than 4096 characters")]
    [InlineData("17 MB of events", "the input script is longer than 16 MB")]
    public void A_script_too_big_to_hold_stops_before_it_fills_the_memory(string source, string fault)
    {
        using var dir = new TempDir();
        string path = source;
        if (source == "17 MB of events")
        {
            path = dir.File("huge.txt");
            using var w = new StreamWriter(path);
            // The line is 16 bytes, so this count gives exactly 17 MB, one over the limit. The
            // writer is disposed at the end of the block, which flushes the file before Load opens
            // it.
            for (int i = 0; i < 17 * 1024 * 1024 / 16; i++) w.Write("1.25 down W  # \n");
        }
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.StartsWith(path + ":", e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 1000f)]
    [InlineData(-1e36f, -1000f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Axis_values_from_any_source_reach_the_game_finite_and_within_range(float fed, float seen)
    {
        // Infinite and huge values are cut to ±1000. NaN releases the axis, and with nothing else
        // driving it the reading is 0.
        GameInput.SetVirtualAxis("Camera X", fed);
        // Ten times the value is fed because the mouse axis is a tenth of the movement. The
        // rounding on that way there and back is why the check below compares to 3 decimals.
        GameInput.SetRealMouse(default, new System.Numerics.Vector2(fed * 10f, 0), 0);
        Assert.Equal(seen, GameInput.GetAxis("Camera X"));
        Assert.Equal(seen, GameInput.GetAxis("Mouse X"), 3);
    }
}
