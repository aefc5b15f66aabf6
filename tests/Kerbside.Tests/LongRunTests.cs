/*
 * Plays 3600 seconds of game time frame by frame. A key script is applied before each frame, a
 * Watcher component records when the key press and the timed call reach it, and a trace is sampled
 * after each frame. The recorded times, both clocks and the last trace line are then checked for
 * drift.
 */
using System.Text.Json;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Input;
using Xunit;

namespace Kerbside.Tests;

/// <summary>An hour of game time on the headless host: the clocks, script lines and timed calls late in a long run.</summary>
public class LongRunTests : TestWorld
{
    private readonly TempDir _dir = new();

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Minus one means not yet happened, so an event that never comes fails its range check.
        /// </summary>
        public double pressedAt = -1, calledAt = -1;
        protected override void OnUpdate()
        {
            if (GameInput.GetKeyDown(Key.W)) pressedAt = Time.unscaledTimeAsDouble;
        }
        public void Late() => calledAt = Time.timeAsDouble;
    }

    [Fact]
    public void An_hour_long_run_ends_on_the_hour_and_its_last_script_line_and_timed_call_happen()
    {
        var player = new InputScriptPlayer(InputScript.Parse("3598.5 down W\n3599.9 up W", "late.txt"));
        host.beforeFrame = player.Apply;
        Watcher w = null;
        Build(() => w = new GameObject("watcher").AddComponent<Watcher>());
        w.Invoke(nameof(Watcher.Late), 3599.5f);
        string path = _dir.File("hour.jsonl");

        int frames = host.FramesFor(3600);
        // Disposed before the file is read back below.
        using (var trace = new Trace(path, 60f))
            for (int i = 0; i < frames; i++)
            {
                host.Frame();
                trace.Sample();
            }

        Assert.Equal(216_000, frames);
        Assert.Equal(3600.0, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(3600.0, Time.timeAsDouble, 6);
        // An event is noticed on a frame, so it may come up to one and a half frames late: 3598.5
        // to 3598.525.
        Assert.InRange(w.pressedAt, 3598.5, 3598.5 + 1.5 / 60);
        Assert.InRange(w.calledAt, 3599.5, 3599.5 + 1.5 / 60);
        Assert.True(player.finished);
        var last = JsonDocument.Parse(File.ReadLines(path).Last()).RootElement;
        Assert.Equal(3600.0, last.GetProperty("t").GetDouble());
        Assert.Equal(216_000, last.GetProperty("frame").GetInt32());
    }
}
