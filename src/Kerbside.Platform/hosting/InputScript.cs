using Kerbside.Platform.Core;
using System.Globalization;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>What a line does; Wait carries no event, it only tells a live feed how far the game may run.</summary>
public enum InputEventKind { Down, Up, Click, Axis, Wait }

/// <summary>One timed line of an input script.</summary>
public readonly record struct InputEvent(float time, InputEventKind kind, Key key, string name, float value, int line);

/// <summary>A line of an input script that cannot be played; the message reads "FILE:LINE: what is wrong".</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message) { }
}

/// <summary>
/// Timed input read from a text file, one event a line: "SECONDS down KEY", "SECONDS up KEY", "SECONDS click OBJECT",
/// "SECONDS axis NAME VALUE" ('#' starts a comment). Times are seconds since start on the unscaled clock, so a
/// script keeps playing through a pause, and never go backwards.
/// </summary>
public sealed class InputScript
{
    public readonly string file;
    public readonly InputEvent[] events;

    private InputScript(string file, InputEvent[] events)
    {
        this.file = file;
        this.events = events;
    }

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string file)
    {
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        float last = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            if (!TryParseLine(lines[n], n + 1, file, last, out var e)) continue;
            last = e.time;
            events.Add(e);
        }
        return new InputScript(file, events.ToArray());
    }

    /// <summary>
    /// One line of a script: false for a blank or comment line, the event otherwise; throws InputScriptException
    /// for a line that cannot be played or whose time is earlier than notBefore.
    /// </summary>
    internal static bool TryParseLine(string line, int number, string file, float notBefore, out InputEvent e)
    {
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        var tokens = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        e = default;
        if (tokens.Length == 0) return false;
        e = ParseLine(tokens, number, file);
        if (e.time < notBefore) throw Error(file, number, $"time {tokens[0]} is earlier than the line before ({notBefore.ToString(CultureInfo.InvariantCulture)})");
        return true;
    }

    private static InputEvent ParseLine(string[] t, int line, string file)
    {
        if (!float.TryParse(t[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !float.IsFinite(time))
            throw Error(file, line, $"\"{t[0]}\" is not a time in seconds");
        if (time < 0) throw Error(file, line, $"time {t[0]} is negative");
        if (t.Length < 2) throw Error(file, line, "missing the event after the time (down, up, click, axis or wait)");
        switch (t[1])
        {
            case "down":
            case "up":
                if (t.Length < 3) throw Error(file, line, $"\"{t[1]}\" needs a key name, like W or LEFT_SHIFT");
                if (t.Length > 3) throw Error(file, line, $"unexpected \"{t[3]}\" after the key name");
                if (!KeyNames.TryParse(t[2], out var key)) throw Error(file, line, $"unknown key \"{t[2]}\"");
                return new InputEvent(time, t[1] == "down" ? InputEventKind.Down : InputEventKind.Up, key, null, 0, line);
            case "click":
                if (t.Length < 3) throw Error(file, line, "\"click\" needs the name of a button's object");
                return new InputEvent(time, InputEventKind.Click, Key.None, string.Join(' ', t, 2, t.Length - 2), 0, line);
            case "axis":
                if (t.Length < 4) throw Error(file, line, "\"axis\" needs a name and a value, like: axis Horizontal 0.5");
                if (!float.TryParse(t[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                    throw Error(file, line, $"axis value \"{t[^1]}\" is not a number");
                return new InputEvent(time, InputEventKind.Axis, Key.None, string.Join(' ', t, 2, t.Length - 3), value, line);
            case "wait":
                if (t.Length > 2) throw Error(file, line, $"unexpected \"{t[2]}\" after wait");
                return new InputEvent(time, InputEventKind.Wait, Key.None, null, 0, line);
            default:
                throw Error(file, line, $"unknown event \"{t[1]}\" (expected down, up, click, axis or wait)");
        }
    }

    private static InputScriptException Error(string file, int line, string what) => new($"{file}:{line}: {what}");
}

/// <summary>Plays an input script: called by the host at the start of every frame with the seconds since start.</summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private int _next;

    public InputScriptPlayer(InputScript script) { _script = script; }

    public bool finished => _next >= _script.events.Length;

    /// <summary>Applies every event due by this time, in file order.</summary>
    public void Apply(float now)
    {
        var events = _script.events;
        while (_next < events.Length && events[_next].time <= now + 1e-5f) Play(events[_next++], _script.file);
    }

    internal static void Play(in InputEvent e, string file)
    {
        switch (e.kind)
        {
            case InputEventKind.Down: GameInput.SetKey(e.key, true); break;
            case InputEventKind.Up: GameInput.SetKey(e.key, false); break;
            case InputEventKind.Axis: GameInput.SetAxis(e.name, e.value); break;
            case InputEventKind.Click:
                if (!UI.UiSystem.Click(e.name))
                    Log.Warn($"{file}:{e.line}: no button named \"{e.name}\" to click");
                break;
        }
    }
}
