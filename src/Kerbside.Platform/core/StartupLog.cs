using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Platform.Core;

/// <summary>
/// Where the start's time goes, phase by phase from the process's launch to the first frame drawn: with
/// KERBSIDE_STARTUP_LOG set each phase ends with a log line (`startup: window 41.2 ms, at 310.5 ms`); without it
/// nothing is timed or written.
/// </summary>
public static class StartupLog
{
    public const string Variable = "KERBSIDE_STARTUP_LOG";

    public sealed class State
    {
        internal readonly bool on = !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable(Variable));
        internal double lastMs = -1;
        internal bool done;
        // Read once: the kernel keeps the launch time to a hundredth of a second.
        internal readonly Lazy<DateTime> launched = new(() => Process.GetCurrentProcess().StartTime);
    }

    private static State S => World.Current.startup;

    /// <summary>Ends the phase named on the starting thread: logs its time and the time since the process was launched.</summary>
    public static void Mark(string phase)
    {
        var s = S;
        if (!s.on || s.done) return;
        double now = SinceLaunch(s);
        // The first phase runs from the launch itself: the runtime's start and the loading of the game's assembly.
        double took = s.lastMs < 0 ? now : now - s.lastMs;
        s.lastMs = now;
        Write(phase, took, now);
    }

    /// <summary>Milliseconds since the launch, to time a phase run beside the others with <see cref="Beside"/>; 0 when off.</summary>
    public static double Now()
    {
        var s = S;
        return s.on ? SinceLaunch(s) : 0;
    }

    /// <summary>Ends a phase that ran on another thread since <paramref name="since"/>, beside the starting thread's own.</summary>
    public static void Beside(string phase, double since)
    {
        var s = S;
        if (!s.on || s.done) return;
        double now = SinceLaunch(s);
        Write(phase + " (beside)", now - since, now);
    }

    private static double SinceLaunch(State s) => (DateTime.Now - s.launched.Value).TotalMilliseconds;

    private static void Write(string phase, double took, double at) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"startup: {phase} {took:0.0} ms, at {at:0.0} ms"));

    /// <summary>Ends the last phase (the first frame on screen); later marks are ignored.</summary>
    public static void Finish(string phase)
    {
        Mark(phase);
        S.done = true;
    }
}
