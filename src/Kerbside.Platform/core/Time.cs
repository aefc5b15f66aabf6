namespace Kerbside.Platform.Core;

/// <summary>The game clock. Scaled time drives frames, physics and timed calls; unscaled time ignores pauses.</summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    private static float _frameDelta;
    internal static bool inPhysicsStep;

    /// <summary>Global speed of the world; 0 pauses physics, scaled frame time and timed calls.</summary>
    public static float timeScale = 1f;

    /// <summary>Scaled duration of this frame (the physics step inside a physics callback).</summary>
    public static float deltaTime => inPhysicsStep ? fixedDeltaTime : _frameDelta;
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the game started.</summary>
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float timeSinceLevelLoad { get; private set; }
    /// <summary>Scaled seconds simulated by physics since the game started.</summary>
    public static float fixedTime { get; private set; }
    public static int frameCount { get; private set; }

    internal static void Reset()
    {
        _frameDelta = 0; unscaledDeltaTime = 0; time = 0; unscaledTime = 0; timeSinceLevelLoad = 0; fixedTime = 0;
        frameCount = 0; timeScale = 1f; inPhysicsStep = false;
    }

    internal static void BeginFrame(float unscaledDt)
    {
        unscaledDeltaTime = unscaledDt;
        _frameDelta = unscaledDt * timeScale;
        time += _frameDelta;
        unscaledTime += unscaledDt;
        timeSinceLevelLoad += _frameDelta;
        frameCount++;
    }

    internal static void AdvancePhysics() => fixedTime += fixedDeltaTime;
    internal static void LevelLoaded() => timeSinceLevelLoad = 0;
}
