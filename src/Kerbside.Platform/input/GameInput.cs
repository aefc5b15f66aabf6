using System.Numerics;

namespace Kerbside.Platform.Input;

/// <summary>
/// Keys, mouse and named axes for the game's classes. Hosts feed real devices; input scripts and tests
/// feed the scripted layer. A key is held when either layer holds it; a scripted axis overrides the device.
/// </summary>
public static class GameInput
{
    private const int KeyCount = 512;
    private static readonly bool[] _real = new bool[KeyCount], _scripted = new bool[KeyCount];
    private static readonly bool[] _held = new bool[KeyCount], _prev = new bool[KeyCount];
    private static readonly bool[] _mouseReal = new bool[3], _mouseScripted = new bool[3], _mouse = new bool[3], _mousePrev = new bool[3];
    private static readonly Dictionary<string, float> _axisOverride = new();
    private static readonly Dictionary<string, float> _virtual = new();
    private static float _horizontal, _vertical;
    private static Vector2 _mouseDelta;
    private static float _scroll;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseDelta => _mouseDelta;
    /// <summary>The window size in pixels, for UI scaling (1280×720 when headless).</summary>
    public static Vector2 screenSize { get; set; } = new(1280, 720);
    /// <summary>Visibility the game asks for; the window host applies it.</summary>
    public static bool cursorVisible = true;

    public static void Reset()
    {
        Array.Clear(_real); Array.Clear(_scripted); Array.Clear(_held); Array.Clear(_prev);
        Array.Clear(_mouseReal); Array.Clear(_mouseScripted); Array.Clear(_mouse); Array.Clear(_mousePrev);
        _axisOverride.Clear(); _virtual.Clear();
        _horizontal = _vertical = 0; _mouseDelta = default; _scroll = 0; mousePosition = default;
        cursorVisible = true;
    }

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
        for (int i = 0; i < KeyCount; i++)
        {
            _prev[i] = _held[i];
            _held[i] = _real[i] || _scripted[i];
        }
        for (int i = 0; i < 3; i++)
        {
            _mousePrev[i] = _mouse[i];
            _mouse[i] = _mouseReal[i] || _mouseScripted[i];
        }
        _horizontal = Smooth(_horizontal, RawAxis(Key.D, Key.Right, Key.A, Key.Left), unscaledDt);
        _vertical = Smooth(_vertical, RawAxis(Key.W, Key.Up, Key.S, Key.Down), unscaledDt);
    }

    private static float RawAxis(Key pos, Key pos2, Key neg, Key neg2)
    {
        float v = 0;
        if (_held[(int)pos] || _held[(int)pos2]) v += 1;
        if (_held[(int)neg] || _held[(int)neg2]) v -= 1;
        return v;
    }

    // Keyboard axes ease in at 3 per second, fall back at 3 per second and snap through zero on reversal.
    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0) current = 0;
        float rate = 3f * dt;
        if (MathF.Abs(target - current) <= rate) return target;
        return current + MathF.Sign(target - current) * rate;
    }

    // ---- reading (the game) ----

    public static bool GetKey(Key k) => _held[(int)k];
    public static bool GetKeyDown(Key k) => _held[(int)k] && !_prev[(int)k];
    public static bool GetKeyUp(Key k) => !_held[(int)k] && _prev[(int)k];
    public static bool GetMouseButton(int b) => _mouse[b];
    public static bool GetMouseButtonDown(int b) => _mouse[b] && !_mousePrev[b];
    public static bool GetMouseButtonUp(int b) => !_mouse[b] && _mousePrev[b];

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
            case "Horizontal": return _horizontal;
            case "Vertical": return _vertical;
            case "Mouse X": return _mouseDelta.X * 0.1f;
            case "Mouse Y": return -_mouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return _scroll * 0.1f;
        }
        return _virtual.TryGetValue(name, out var v) ? v : 0f;
    }
}
