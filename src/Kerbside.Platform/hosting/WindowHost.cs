using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Render;
using Raylib_cs;

namespace Kerbside.Platform.Hosting;

public sealed class WindowOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen;
    /// <summary>False draws as fast as possible, whatever the graphics settings say (for measuring).</summary>
    public bool vsync = true;
    /// <summary>Stop after this many frames (−1 = until the window closes).</summary>
    public int frames = -1;
    /// <summary>PNG written after the last frame when set.</summary>
    public string screenshot;
    /// <summary>Called at the start of each frame with the unscaled game time (input scripts).</summary>
    public Action<double> beforeFrame;
    /// <summary>Called after each frame is drawn (trace, frame log) with that frame's wall time in ms.</summary>
    public Action<double> afterFrame;
    /// <summary>Called after each step of the world: once a drawn frame, or for each recorded frame of a replay (the trace).</summary>
    public Action afterStep;
    /// <summary>
    /// A recorded session to show instead of the devices' input; beforeFrame plays it. Its own frames are stepped,
    /// as many a drawn frame as the speed (keys 1, 2 and 4), none while P has paused it; the window closes at its end.
    /// </summary>
    public InputScriptPlayer replay;
    /// <summary>The window's icon at several sizes: square pictures, four bytes a pixel (red, green, blue, alpha).</summary>
    public List<(int size, byte[] rgba)> icons;
}

/// <summary>
/// The raylib window: real input, drawing, sound and a steady frame loop around the shared world. A frame
/// reads the devices into <see cref="Input"/>, steps the world, draws the 3D view and then the UI, and
/// moves the sound listener to the drawing camera.
/// </summary>
public sealed class WindowHost
{
    private const float MaxFrameTime = 0.1f;
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private readonly WindowOptions _options;
    private bool _cursorShown = true;
    private int _fpsFrames;
    private double _fpsSince;
    // The window's own devices, made when it opens and gone when it closes.
    private RenderDevice _gpu;
    private AudioDevice _audio;

    /// <summary>The world this window shows; it is made current on the creating thread (the one that runs the window).</summary>
    public readonly World world;

    public WindowHost(WindowOptions options, World world = null)
    {
        _options = options ?? new WindowOptions();
        this.world = world ?? new World();
        World.Current = this.world;
    }

    /// <summary>Frames per second over the last second (0 before the first second).</summary>
    public float fps { get; private set; }

    /// <summary>
    /// Opens the window and audio while loadFirstScene runs on a worker (with this world current there), then loops
    /// until closed or the frame count is reached. Returns the exit code.
    /// </summary>
    public int Run(Action loadFirstScene)
    {
        // The first scene is built on a worker while the window, the sound device, the shaders and the fonts open:
        // building touches none of them, and opening them touches nothing the build reads, so the scene comes out
        // as it would here.
        var firstScene = loadFirstScene != null ? new WorldWorker(world, () => BuildFirstScene(loadFirstScene), "first scene") : null;
        if (!Open())
        {
            firstScene?.Join();
            return 1;
        }
        StartupLog.Mark("window");
        try
        {
            _audio = new AudioDevice();
            StartupLog.Mark("audio device");
            _gpu = new RenderDevice(world);
            StartupLog.Mark("shaders");
            UiRenderer.LoadFonts(_gpu);
            StartupLog.Mark("fonts");
            firstScene?.Finish();
            firstScene = null;
            StartupLog.Mark("scene (built beside the window)");
            // What the window holds on the GPU, so a run can show whether restarts pile it up.
            var gpu = _gpu;
            Trace.AddField("gpu", w =>
            {
                w.WriteStartObject();
                w.WriteNumber("meshes", gpu.meshes.customCount);
                w.WriteNumber("targets", gpu.targets.count);
                w.WriteEndObject();
            });
            return Loop();
        }
        finally
        {
            firstScene?.Join();
            Trace.RemoveField("gpu");
            _audio?.Dispose();
            _gpu?.Dispose();
            _audio = null;
            _gpu = null;
            Raylib.CloseWindow();
        }
    }

    private static void BuildFirstScene(Action load)
    {
        double since = StartupLog.Now();
        load();
        StartupLog.Beside("scene build", since);
    }

    private bool Open()
    {
        // Raylib crashes rather than failing when X11 has no display to open, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("Kerbside: could not open a window: no display (DISPLAY is not set). Run under xvfb-run, or use --headless.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.vsync && GraphicsSettings.vsync) flags |= ConfigFlags.VSyncHint;
        if (GraphicsSettings.antiAliasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, _options.width), Math.Max(1, _options.height), "Kerbside");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kerbside: could not open a window. Is a display available (DISPLAY set, or run under xvfb-run)?");
            return false;
        }
        SetIcons();
        Raylib.SetExitKey(KeyboardKey.Null);
        GraphicsSettings.TakeChange();
        Raylib.SetTargetFPS(_options.vsync ? GraphicsSettings.frameCap : 0);
        if (_options.fullscreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    // The desktop picks the size it shows (title bar, task switcher) from these.
    private unsafe void SetIcons()
    {
        var icons = _options.icons;
        if (icons == null || icons.Count == 0) return;
        var handles = icons.Select(i => GCHandle.Alloc(i.rgba, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[icons.Count];
            for (int i = 0; i < images.Length; i++)
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = icons[i].size, Height = icons[i].size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    private int Loop()
    {
        var clock = Stopwatch.StartNew();
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !Services.Application.quitRequested)
        {
            double start = clock.Elapsed.TotalMilliseconds;
            if (_options.replay != null)
            {
                if (!StepReplay()) return 0;
            }
            else
            {
                _options.beforeFrame?.Invoke(Time.unscaledTimeAsDouble);
                float dt = MathF.Min(Raylib.GetFrameTime(), MaxFrameTime);
                ReadDevices();
                GameInput.NewFrame(dt);
                Engine.Step(dt);
            }
            StartupLog.Mark("first step");

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            Renderer.DrawFrame(w, h);
            StartupLog.Mark("first 3D draw");
            UiRenderer.Draw(w, h);
            StartupLog.Mark("first UI draw");
            frame++;
            bool last = _options.frames >= 0 && frame >= _options.frames;
            bool saved = !last || string.IsNullOrEmpty(_options.screenshot) || SaveScreenshot(_options.screenshot);
            Raylib.EndDrawing();
            StartupLog.Finish("first frame on screen");

            var cam = Renderer.lastMainCamera;
            if (cam != null && Component.IsAlive(cam)) _audio.Update(cam.transform.position, cam.transform.rotation);
            else _audio.Update(Vector3.Zero, Quaternion.Identity);

            if (_options.replay == null) _options.afterStep?.Invoke();
            double end = clock.Elapsed.TotalMilliseconds;
            CountFps(end);
            _options.afterFrame?.Invoke(end - start);
            if (last) return saved ? 0 : 1;
        }
        return 0;
    }

    private bool _pointerKnown;
    private int _replaySpeed = 1;
    private bool _replayPaused;

    /// <summary>Steps a drawn frame's worth of the replay's own frames; false once it has ended.</summary>
    private bool StepReplay()
    {
        ReadWindowKeys();
        if (Raylib.IsKeyPressed(KeyboardKey.One)) _replaySpeed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) _replaySpeed = 2;
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) _replaySpeed = 4;
        if (Raylib.IsKeyPressed(KeyboardKey.P)) _replayPaused = !_replayPaused;
        var replay = _options.replay;
        for (int i = 0; i < (_replayPaused ? 0 : _replaySpeed); i++)
        {
            double now = Time.unscaledTimeAsDouble;
            if (replay.AtEnd(now)) return false;
            _options.beforeFrame?.Invoke(now);
            GameInput.NewFrame((float)replay.frameTime);
            Engine.Step(replay.frameTime);
            _options.afterStep?.Invoke();
        }
        return true;
    }

    /// <summary>Vsync and the frame cap as the options screen left them; --no-vsync keeps both off for measuring.</summary>
    private void ApplyGraphicsChange()
    {
        if (!GraphicsSettings.TakeChange() || !_options.vsync) return;
        if (GraphicsSettings.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(GraphicsSettings.frameCap);
    }

    private void ReadDevices()
    {
        foreach (var k in Keys) GameInput.SetRealKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        GameInput.SetRealMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        GameInput.SetRealMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        GameInput.SetRealMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // The pointer reads as the window's corner until its first real position; that jump is not a movement
        // and would spin the on-foot camera.
        var pointer = Raylib.GetMousePosition();
        bool known = _pointerKnown;
        _pointerKnown |= pointer != Vector2.Zero;
        GameInput.SetRealMouse(pointer, known ? Raylib.GetMouseDelta() : Vector2.Zero, Raylib.GetMouseWheelMove());
        GameInput.screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ReadWindowKeys();
        ReadGamepad();
    }

    // The window's own keys (fullscreen), the game's requests for the window and its cursor.
    private void ReadWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
        ApplyWindowRequest();
        ApplyGraphicsChange();

        if (GameInput.cursorVisible != _cursorShown)
        {
            _cursorShown = GameInput.cursorVisible;
            if (_cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }

    private static void ApplyWindowRequest()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (WindowControl.pending)
        {
            WindowControl.pending = false;
            if (WindowControl.fullscreen != full) { Raylib.ToggleBorderlessWindowed(); full = !full; }
            if (!full) Raylib.SetWindowSize(WindowControl.width, WindowControl.height);
        }
        WindowControl.isFullscreen = full;
    }

    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    };

    private static void ReadGamepad()
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        GameInput.SetGamepadConnected(connected);
        if (!connected) return;
        GameInput.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        GameInput.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        GameInput.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        GameInput.SetPadAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // The library reports triggers from −1 (released) to 1.
        GameInput.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        GameInput.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        for (int i = 0; i < PadButtons.Length; i++) GameInput.SetPadButton((PadButton)i, Raylib.IsGamepadButtonDown(0, PadButtons[i]));
    }

    private void CountFps(double nowMs)
    {
        _fpsFrames++;
        double elapsed = nowMs - _fpsSince;
        if (elapsed < 1000.0) return;
        fps = (float)(_fpsFrames * 1000.0 / elapsed);
        _fpsFrames = 0;
        _fpsSince = nowMs;
    }

    // Raylib's own screenshot writes relative to the working directory; this takes any path and is read
    // before the buffers swap, so it holds exactly the frame just drawn.
    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"Kerbside: could not write the screenshot {full}");
        return ok;
    }
}
