namespace Kerbside.Platform.Render;

public sealed class WindowOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen;
    public bool vsync = true;
    /// <summary>Frame cap when vsync is on; 0 = uncapped.</summary>
    public int targetFps = 60;
    /// <summary>Stop after this many frames (−1 = until the window closes).</summary>
    public int frames = -1;
    /// <summary>PNG written after the last frame when set.</summary>
    public string screenshot;
    /// <summary>Called at the start of each frame with the unscaled game time (input scripts).</summary>
    public Action<float> beforeFrame;
    /// <summary>Called after each frame is drawn (trace, frame log) with that frame's wall time in ms.</summary>
    public Action<double> afterFrame;
}

/// <summary>The raylib window: real input, drawing, sound and a steady frame loop around the shared world.</summary>
public sealed class WindowHost
{
    public WindowHost(WindowOptions options) { }

    /// <summary>Opens the window and audio, runs loadFirstScene, then loops until closed or the frame count is reached. Returns the exit code.</summary>
    public int Run(Action loadFirstScene) => 0;

    /// <summary>Frames per second over the last second (0 before the first second).</summary>
    public static float fps { get; private set; }
}
