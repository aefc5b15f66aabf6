using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// What a line does; Wait carries no event, it only tells a live feed how far the game may run. A mouse event's
/// value is the button (0 left, 1 right, 2 middle); an axis event's value NaN hands the axis back to the devices.
/// </summary>
public enum InputEventKind { Down, Up, Click, Axis, Wait, MouseDown, MouseUp, Hold, Release }

/// <summary>One timed line of an input script.</summary>
public readonly record struct InputEvent(double time, InputEventKind kind, Key key, string name, float value, int line);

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
    private int _next;

    public InputScriptPlayer(InputScript script) { _script = script; }

    public bool finished => _next >= _script.events.Length;

    /// <summary>Applies every event due by this time, in file order.</summary>
    public void Apply(double now)
    {
        var events = _script.events;
        while (_next < events.Length && events[_next].time <= now + 1e-6) Play(events[_next++], _script.file);
    }

    internal static void Play(in InputEvent e, string file)
    {
        switch (e.kind)
        {
            case InputEventKind.Down: GameInput.SetKey(e.key, true); break;
            case InputEventKind.Up: GameInput.SetKey(e.key, false); break;
            case InputEventKind.MouseDown: GameInput.SetMouseButton((int)e.value, true); break;
            case InputEventKind.MouseUp: GameInput.SetMouseButton((int)e.value, false); break;
            case InputEventKind.Axis: GameInput.SetAxis(e.name, e.value); break;
            case InputEventKind.Click:
            case InputEventKind.Hold:
            case InputEventKind.Release:
                bool found = e.kind == InputEventKind.Click ? UI.UiSystem.Click(e.name)
                    : UI.UiSystem.Hold(e.name, e.kind == InputEventKind.Hold);
                if (!found) Log.Warn($"{file}:{e.line}: no button named \"{e.name}\" to {e.kind.ToString().ToLowerInvariant()}");
                break;
        }
    }
}
