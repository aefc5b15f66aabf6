using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// What a line does; Wait carries no event, it only tells a live feed how far the game may run. A mouse event's
/// value is the button (0 left, 1 right, 2 middle); an axis event's value NaN hands the axis back to the devices.
/// A recorded session adds the frame time (Step), the window size (Screen), the pointer (Pointer), its movement
/// over each frame (Move), the gamepad (Pad: name "connected", an axis or a button, with its value) and the
/// session's end (End); x, y and z carry their numbers.
/// </summary>
public enum InputEventKind { Down, Up, Click, Axis, Wait, MouseDown, MouseUp, Hold, Release, Step, Screen, Pointer, Move, End, Pad }

/// <summary>One timed line of an input script.</summary>
public readonly record struct InputEvent(double time, InputEventKind kind, Key key, string name, float value, int line,
    float x = 0, float y = 0, float z = 0);

/// <summary>A line of an input script that cannot be played; the message reads "FILE:LINE: what is wrong".</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message) { }
}

/// <summary>
/// Timed input read from a text file, one event a line: "SECONDS down KEY", "SECONDS up KEY" (keys, or the mouse
/// buttons MOUSE_LEFT, MOUSE_RIGHT, MOUSE_MIDDLE), "SECONDS click OBJECT", "SECONDS hold OBJECT", "SECONDS release
/// OBJECT", "SECONDS axis NAME VALUE" (or "none" to let go of it) ('#' starts a comment). Times are seconds since start on the unscaled clock, so a
/// script keeps playing through a pause, and never go backwards.
/// </summary>
public sealed class InputScript
{
    /// <summary>The mouse buttons' names in scripts, by button number.</summary>
    public static readonly string[] MouseButtons = { "MOUSE_LEFT", "MOUSE_RIGHT", "MOUSE_MIDDLE" };
    /// <summary>The pad line that says whether a gamepad is connected (1) or not (0).</summary>
    public const string PadConnected = "connected";

    public readonly string file;
    public readonly InputEvent[] events;

    private InputScript(string file, InputEvent[] events)
    {
        this.file = file;
        this.events = events;
    }

    public static InputScript Load(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return Read(reader, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
    }

    public static InputScript Parse(string text, string file) => Read(new StringReader(text), file);

    /// <summary>Reads every event of a script; throws InputScriptException at the first line that is wrong.</summary>
    public static InputScript Read(TextReader text, string file)
    {
        var events = new List<InputEvent>();
        var reader = new InputScriptReader(text, file);
        while (reader.TryRead(out var e)) events.Add(e);
        return new InputScript(file, events.ToArray());
    }
}

/// <summary>Plays an input script: called by the host at the start of every frame with the seconds since start.</summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private readonly double _endTime;
    private int _next;

    public InputScriptPlayer(InputScript script, double frameTime = 1.0 / 60.0)
    {
        _script = script;
        this.frameTime = frameTime;
        // A session cut short before its end line ends with its last line.
        _endTime = script.events.Length > 0 ? script.events[^1].time : 0;
        foreach (var e in script.events)
            if (e.kind == InputEventKind.End) { _endTime = e.time; break; }
    }

    public bool finished => _next >= _script.events.Length;

    /// <summary>The length of the frame about to run, as the last "step" line played set it (a recorded session's own frames).</summary>
    public double frameTime { get; private set; }

    /// <summary>Whether a recorded session's end (its end line, else its last line) has come at this time: the frame that would start now was not in it.</summary>
    public bool AtEnd(double now) => _endTime <= now + 1e-6;

    /// <summary>Applies every event due by this time, in file order.</summary>
    public void Apply(double now)
    {
        var events = _script.events;
        bool stepped = false;
        while (_next < events.Length && events[_next].time <= now + 1e-6)
        {
            var e = events[_next];
            if (e.kind == InputEventKind.Step)
            {
                // A second step line belongs to the next frame: frames of no length share their time.
                if (stepped) return;
                stepped = true;
                frameTime = e.value;
            }
            else Play(e, _script.file);
            _next++;
        }
    }

    internal static void Play(in InputEvent e, string file)
    {
        switch (e.kind)
        {
            case InputEventKind.Screen: GameInput.screenSize = new System.Numerics.Vector2(e.x, e.y); break;
            case InputEventKind.Pointer: GameInput.SetMousePosition(new System.Numerics.Vector2(e.x, e.y)); break;
            case InputEventKind.Move: GameInput.SetMouseMotion(new System.Numerics.Vector2(e.x, e.y), e.z); break;
            case InputEventKind.Pad:
                if (e.name == InputScript.PadConnected) GameInput.SetGamepadConnected(e.value != 0);
                else if (Enum.TryParse<PadAxis>(e.name, out var axis)) GameInput.SetPadAxis(axis, e.value);
                else GameInput.SetPadButton(Enum.Parse<PadButton>(e.name), e.value != 0);
                break;
            case InputEventKind.Down: GameInput.SetKey(e.key, true); break;
            case InputEventKind.Up: GameInput.SetKey(e.key, false); break;
            case InputEventKind.MouseDown: GameInput.SetMouseButton((int)e.value, true); break;
            case InputEventKind.MouseUp: GameInput.SetMouseButton((int)e.value, false); break;
            case InputEventKind.Axis: GameInput.SetAxis(e.name, e.value); break;
            case InputEventKind.Click:
            case InputEventKind.Hold:
            case InputEventKind.Release:
                GameInput.recorder?.Named(e);
                bool found = e.kind == InputEventKind.Click ? UI.UiSystem.Click(e.name)
                    : UI.UiSystem.Hold(e.name, e.kind == InputEventKind.Hold);
                if (!found) Log.Warn($"{file}:{e.line}: no button named \"{e.name}\" to {e.kind.ToString().ToLowerInvariant()}");
                break;
        }
    }
}
