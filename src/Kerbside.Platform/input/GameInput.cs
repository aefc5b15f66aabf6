using System.Numerics;

namespace Kerbside.Platform.Input;

/// <summary>
/// Keys, mouse, gamepad and named axes for the game's classes. Hosts feed real devices; input scripts and tests
/// feed the scripted layer. A key is held when either layer holds it; a scripted axis overrides the device.
/// The game asks for keys by their default: a rebound action reads the key the player chose instead, and the
/// gamepad's buttons press the default keys of their actions. The left stick and the triggers add to the
/// "Horizontal" and "Vertical" axes, the right stick to the look axes.
/// </summary>
public static class GameInput
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public bool[] _real = new bool[KeyCount], _scripted = new bool[KeyCount];
        public bool[] _held = new bool[KeyCount], _prev = new bool[KeyCount];
        public bool[] _mouseReal = new bool[3], _mouseScripted = new bool[3], _mouse = new bool[3], _mousePrev = new bool[3];
        public Dictionary<string, float> _axisOverride = new();
        public Dictionary<string, float> _virtual = new();
        public float _horizontal, _vertical;
        public Vector2 _mouseDelta;
        public float _scroll;
        public Key[] _binding = new Key[KeyCount];
        public bool[] _action = new bool[KeyCount], _actionPrev = new bool[KeyCount];
        public float[] _padAxes = new float[6];
        public bool[] _padButtons = new bool[12];
        public float mouseSensitivity = 1f;
        public bool invertLook;
        public bool cursorVisible = true;
        public bool gamepadConnected;
        public Vector2 mousePosition;
        public Vector2 screenSize = new(1280, 720);
        public Hosting.InputRecorder recorder;
    }

    private static State S => Core.World.Current.input;

    /// <summary>This world's input as it stands, for the recorder.</summary>
    internal static State state => S;

    /// <summary>Writes down each frame's input (--record); null when nothing records.</summary>
    public static Hosting.InputRecorder recorder { get => S.recorder; set => S.recorder = value; }

    private const int KeyCount = 512;
    private static bool[] _real => S._real;
    private static bool[] _scripted => S._scripted;
    private static bool[] _held => S._held;
    private static bool[] _prev => S._prev;
    private static bool[] _mouseReal => S._mouseReal;
    private static bool[] _mouseScripted => S._mouseScripted;
    private static bool[] _mouse => S._mouse;
    private static bool[] _mousePrev => S._mousePrev;
    private static Dictionary<string, float> _axisOverride => S._axisOverride;
    private static Dictionary<string, float> _virtual => S._virtual;
    private static float _horizontal { get => S._horizontal; set => S._horizontal = value; }
    private static float _vertical { get => S._vertical; set => S._vertical = value; }
    private static Vector2 _mouseDelta { get => S._mouseDelta; set => S._mouseDelta = value; }
    private static float _scroll { get => S._scroll; set => S._scroll = value; }
    // The key each action (named by its default key) reads, and what the game sees after bindings and the pad.
    private static Key[] _binding => S._binding;
    private static bool[] _action => S._action;
    private static bool[] _actionPrev => S._actionPrev;
    private static float[] _padAxes => S._padAxes;
    private static bool[] _padButtons => S._padButtons;
    /// <summary>The key each gamepad button presses: jump / hand brake, change camera, boost, get in / out, gears, map, pause.</summary>
    private static readonly Key[] PadKeys =
    {
        Key.Space, Key.C, Key.LeftShift, Key.F, Key.PageDown, Key.PageUp, Key.M, Key.Escape, Key.Up, Key.Down, Key.Left, Key.Right,
    };
    private const float StickDeadZone = 0.15f;

    /// <summary>Multiplies mouse look (1 = as the mouse moves).</summary>
    public static float mouseSensitivity { get => S.mouseSensitivity; set => S.mouseSensitivity = value; }
    /// <summary>Turns vertical look upside down, for mouse and right stick alike.</summary>
    public static bool invertLook { get => S.invertLook; set => S.invertLook = value; }
    public static bool gamepadConnected { get => S.gamepadConnected; private set => S.gamepadConnected = value; }


    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 mousePosition { get => S.mousePosition; private set => S.mousePosition = value; }
    public static Vector2 mouseDelta => _mouseDelta;
    /// <summary>The window size in pixels, for UI scaling (1280×720 when headless).</summary>
    public static Vector2 screenSize { get => S.screenSize; set => S.screenSize = value; }
    /// <summary>Visibility the game asks for; the window host applies it.</summary>
    public static bool cursorVisible { get => S.cursorVisible; set => S.cursorVisible = value; }

    public static void Reset()
    {
        Array.Clear(_real); Array.Clear(_scripted); Array.Clear(_held); Array.Clear(_prev);
        Array.Clear(_mouseReal); Array.Clear(_mouseScripted); Array.Clear(_mouse); Array.Clear(_mousePrev);
        _axisOverride.Clear(); _virtual.Clear();
        _horizontal = _vertical = 0; _mouseDelta = default; _scroll = 0; mousePosition = default;
        cursorVisible = true;
        Array.Clear(_action); Array.Clear(_actionPrev); Array.Clear(_padAxes); Array.Clear(_padButtons);
        gamepadConnected = false;
        mouseSensitivity = 1f;
        invertLook = false;
        ResetBindings();
    }

    // ---- bindings ----

    /// <summary>Every action back on its default key.</summary>
    public static void ResetBindings()
    {
        for (int i = 0; i < KeyCount; i++) _binding[i] = (Key)i;
    }

    /// <summary>The action that defaults to one key now reads another.</summary>
    public static void Rebind(Key action, Key key) => _binding[(int)action] = key == Key.None ? action : key;

    public static Key BoundKey(Key action) => _binding[(int)action];

    /// <summary>A key that went down this frame on the keyboard itself (before any binding), or None.</summary>
    public static Key PressedKey()
    {
        for (int i = 1; i < KeyCount; i++)
            if (_held[i] && !_prev[i] && Enum.IsDefined((Key)i)) return (Key)i;
        return Key.None;
    }

    // ---- gamepad ----

    public static void SetGamepadConnected(bool connected) => gamepadConnected = connected;
    public static void SetPadAxis(PadAxis axis, float value) => _padAxes[(int)axis] = value;
    public static void SetPadButton(PadButton button, bool down) => _padButtons[(int)button] = down;
    public static float GetPadAxis(PadAxis axis) => _padAxes[(int)axis];
    public static bool GetPadButton(PadButton button) => gamepadConnected && _padButtons[(int)button];

    private static float Stick(PadAxis axis)
    {
        float v = _padAxes[(int)axis];
        return MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
    }

    // The stronger of keyboard and pad wins, so neither cancels the other.
    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    // ---- feeding (hosts, scripts, tests) ----

    public static void SetRealKey(Key k, bool down) => _real[(int)k] = down;
    public static void SetKey(Key k, bool down) => _scripted[(int)k] = down;
    public static void SetRealMouseButton(int b, bool down) => _mouseReal[b] = down;
    public static void SetMouseButton(int b, bool down) => _mouseScripted[b] = down;

    public static void SetRealMouse(Vector2 position, Vector2 delta, float scroll)
    {
        mousePosition = position;
        _mouseDelta = delta;
        _scroll = scroll;
    }

    public static void SetMousePosition(Vector2 position) => mousePosition = position;

    /// <summary>The pointer's movement and the wheel's turn over the coming frames, until set again.</summary>
    public static void SetMouseMotion(Vector2 delta, float scroll)
    {
        _mouseDelta = delta;
        _scroll = scroll;
    }

    /// <summary>Holds a named axis at a value until changed; NaN releases it.</summary>
    public static void SetAxis(string name, float value)
    {
        if (float.IsNaN(value)) _axisOverride.Remove(name);
        else _axisOverride[name] = value;
    }

    /// <summary>On-screen joysticks publish their axes here ("Camera X", "HorizontalJoystick", ...).</summary>
    public static void SetVirtualAxis(string name, float value) => _virtual[name] = value;

    /// <summary>Called by the host once per frame before the world steps: edges and smoothed axes.</summary>
    public static void NewFrame(float unscaledDt)
    {
        // One look-up of the world for the whole pass over every key.
        var s = S;
        s.recorder?.Capture(s, unscaledDt);
        bool[] held = s._held, prev = s._prev, real = s._real, scripted = s._scripted;
        for (int i = 0; i < KeyCount; i++)
        {
            prev[i] = held[i];
            held[i] = real[i] || scripted[i];
        }
        for (int i = 0; i < 3; i++)
        {
            s._mousePrev[i] = s._mouse[i];
            s._mouse[i] = s._mouseReal[i] || s._mouseScripted[i];
        }
        bool[] action = s._action, actionPrev = s._actionPrev;
        var binding = s._binding;
        for (int i = 0; i < KeyCount; i++)
        {
            actionPrev[i] = action[i];
            action[i] = held[(int)binding[i]];
        }
        if (s.gamepadConnected)
            for (int b = 0; b < PadKeys.Length; b++)
                if (s._padButtons[b]) action[(int)PadKeys[b]] = true;
        s._horizontal = Smooth(s._horizontal, RawAxis(action, Key.D, Key.Right, Key.A, Key.Left), unscaledDt);
        s._vertical = Smooth(s._vertical, RawAxis(action, Key.W, Key.Up, Key.S, Key.Down), unscaledDt);
    }

    private static float RawAxis(bool[] action, Key pos, Key pos2, Key neg, Key neg2)
    {
        float v = 0;
        if (action[(int)pos] || action[(int)pos2]) v += 1;
        if (action[(int)neg] || action[(int)neg2]) v -= 1;
        return v;
    }

    /// <summary>The pad's steering and walking sideways: the left stick, 0 without a pad.</summary>
    public static float PadHorizontal => gamepadConnected ? Stick(PadAxis.LeftX) : 0f;

    /// <summary>The pad's forward and back: the left stick forward, or the throttle trigger less the brake trigger.</summary>
    public static float PadVertical => gamepadConnected
        ? Stronger(-Stick(PadAxis.LeftY), Math.Clamp(_padAxes[(int)PadAxis.RightTrigger], 0f, 1f) - Math.Clamp(_padAxes[(int)PadAxis.LeftTrigger], 0f, 1f))
        : 0f;

    // Keyboard axes ease in at 3 per second, fall back at 3 per second and snap through zero on reversal.
    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        float rate = 3f * dt;
        if (MathF.Abs(target - current) <= rate) return target;
        return current + MathF.Sign(target - current) * rate;
    }

    // ---- reading (the game) ----

    public static bool GetKey(Key k) => _action[(int)k];
    public static bool GetKeyDown(Key k) { var s = S; return s._action[(int)k] && !s._actionPrev[(int)k]; }
    public static bool GetKeyUp(Key k) { var s = S; return !s._action[(int)k] && s._actionPrev[(int)k]; }
    public static bool GetMouseButton(int b) => _mouse[b];
    public static bool GetMouseButtonDown(int b) { var s = S; return s._mouse[b] && !s._mousePrev[b]; }
    public static bool GetMouseButtonUp(int b) { var s = S; return !s._mouse[b] && s._mousePrev[b]; }

    /// <summary>"Jump" is Space.</summary>
    public static bool GetButton(string name) => name == "Jump" && GetKey(Key.Space);
    public static bool GetButtonDown(string name) => name == "Jump" && GetKeyDown(Key.Space);

    /// <summary>
    /// The largest axis value the game ever sees (a mouse sweep of 10,000 pixels in one frame); larger values and
    /// non-numbers from any source would turn into rotations and forces the physics cannot take.
    /// </summary>
    public const float MaxAxis = 1000f;

    public static float GetAxis(string name)
    {
        float value = RawAxisValue(name);
        return float.IsNaN(value) ? 0f : Math.Clamp(value, -MaxAxis, MaxAxis);
    }

    private static float RawAxisValue(string name)
    {
        if (_axisOverride.TryGetValue(name, out var o)) return o;
        switch (name)
        {
            case "Horizontal": return Stronger(_horizontal, PadHorizontal);
            case "Vertical": return Stronger(_vertical, PadVertical);
            case "Mouse X": return _mouseDelta.X * 0.1f * mouseSensitivity + (gamepadConnected ? Stick(PadAxis.RightX) : 0f);
            case "Mouse Y": return (invertLook ? -1f : 1f) * (-_mouseDelta.Y * 0.1f * mouseSensitivity - (gamepadConnected ? Stick(PadAxis.RightY) : 0f));
            case "Mouse ScrollWheel": return _scroll * 0.1f;
        }
        return _virtual.TryGetValue(name, out var v) ? v : 0f;
    }
}
