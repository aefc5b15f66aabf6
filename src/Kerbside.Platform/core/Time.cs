using System.Runtime.CompilerServices;

namespace Kerbside.Platform.Core;

/// <summary>The game clock. Scaled time drives frames, physics and timed calls; unscaled time ignores pauses.</summary>
public static class Time
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public float _frameDelta;
        public bool inPhysicsStep;
        public float timeScale = 1f;
        public double _time, _unscaledTime, _sinceLoad, _fixedTime;
        public float unscaledDeltaTime;
        public int frameCount;
    }

    private static State S => Core.World.Current.time;

    public const float fixedDeltaTime = 0.02f;
    private static float _frameDelta { get => S._frameDelta; set => S._frameDelta = value; }
    internal static bool inPhysicsStep { get => S.inPhysicsStep; set => S.inPhysicsStep = value; }

    /// <summary>Global speed of the world; 0 pauses physics, scaled frame time and timed calls.</summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }

    /// <summary>Scaled duration of this frame (the physics step inside a physics callback).</summary>
    public static float deltaTime
    {
        // Read by nearly every behaviour every frame: inlined, it costs the caller one look-up of its world and no call.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var s = S;
            return s.inPhysicsStep ? fixedDeltaTime : s._frameDelta;
        }
    }
    public static float unscaledDeltaTime { get => S.unscaledDeltaTime; private set => S.unscaledDeltaTime = value; }

    // The clocks add up in double precision: a float sum of 1/60 s frames falls seconds behind within an hour.
    private static double _time { get => S._time; set => S._time = value; }
    private static double _unscaledTime { get => S._unscaledTime; set => S._unscaledTime = value; }
    private static double _sinceLoad { get => S._sinceLoad; set => S._sinceLoad = value; }
    private static double _fixedTime { get => S._fixedTime; set => S._fixedTime = value; }

    /// <summary>
    /// A call or wait due within this much of the clock is due now: delays that end on a frame boundary (2 s at 60
    /// frames a second) must not slip a frame on the last bit of rounding.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    /// <summary>Scaled seconds since the game started.</summary>
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static double unscaledTimeAsDouble => _unscaledTime;
    public static float timeSinceLevelLoad => (float)_sinceLoad;
    /// <summary>Scaled seconds simulated by physics since the game started.</summary>
    public static float fixedTime => (float)_fixedTime;
    public static int frameCount { get => S.frameCount; private set => S.frameCount = value; }

    internal static void Reset()
    {
        _frameDelta = 0; unscaledDeltaTime = 0; _time = 0; _unscaledTime = 0; _sinceLoad = 0; _fixedTime = 0;
        frameCount = 0; timeScale = 1f; inPhysicsStep = false;
    }

    internal static void BeginFrame(double unscaledDt)
    {
        unscaledDeltaTime = (float)unscaledDt;
        double scaled = unscaledDt * timeScale;
        _frameDelta = (float)scaled;
        _time += scaled;
        _unscaledTime += unscaledDt;
        _sinceLoad += scaled;
        frameCount++;
    }

    internal static void AdvancePhysics() => _fixedTime += fixedDeltaTime;

    internal static void LevelLoaded() => _sinceLoad = 0;
}
