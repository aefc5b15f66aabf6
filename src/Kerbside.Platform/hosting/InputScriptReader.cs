/*
 * Turns lines of timed text into InputEvent values, one for each successful TryRead call. TryRead
 * has ReadLine fill a shared buffer, cuts off the comment, splits the rest into words and hands
 * them to ParseLine, which checks the arguments and builds the event. Numeric arguments of the
 * recorded-session events go through Number, and the order of times is checked last, against the
 * event returned before. The buffer, the line number and the last time carry over between calls,
 * so one reader makes a single forward pass over one stream.
 */
using System.Globalization;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Reads input-script events one line at a time from any text stream (a file, or a pipe that is still being
/// written), so a script never has to fit in memory at once. A line longer than <see cref="MaxLineChars"/> or a
/// script longer than <see cref="MaxChars"/> stops with an error like a malformed line, before it can eat the memory.
/// </summary>
public sealed class InputScriptReader
{
    /// <summary>No event line needs more; a longer one is not a script.</summary>
    public const int MaxLineChars = 4096;
    /// <summary>About a million event lines: hours of dense play.</summary>
    public const int MaxChars = 16 * 1024 * 1024;

    /// <summary>
    /// Never disposed here: whoever opened it closes it, as InputScript.Load does.
    /// </summary>
    private readonly TextReader _reader;
    private readonly string _file;
    /// <summary>
    /// Reused for each line, so only the first length characters that ReadLine reports belong to
    /// the current one.
    /// </summary>
    private readonly char[] _line = new char[MaxLineChars];
    private long _chars;
    private int _lineNumber;
    /// <summary>
    /// Time of the last event returned. Starting at 0, it lets a first event at 0 through.
    /// </summary>
    private double _last;

    public InputScriptReader(TextReader reader, string file)
    {
        _reader = reader;
        _file = file;
    }

    /// <summary>The next event, or false at the end; throws InputScriptException naming the line that is wrong.</summary>
    public bool TryRead(out InputEvent e)
    {
        while (ReadLine(out int length))
        {
            var text = new string(_line, 0, length);
            // The cut falls at the first '#' wherever it stands, so "1 click Door #2" clicks
            // "Door".
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            // A null separator splits on any white space, which also drops the '\r' of a Windows
            // line end.
            var tokens = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length == 0) continue;
            e = ParseLine(tokens);
            // Equal times pass, and such events keep their file order.
            if (e.time < _last)
                throw Error($"time {tokens[0]} is earlier than the line before ({_last.ToString(CultureInfo.InvariantCulture)})");
            _last = e.time;
            return true;
        }
        e = default;
        return false;
    }

    // Fills _line with the next line (without its end); false at the end of the stream.
    private bool ReadLine(out int length)
    {
        length = 0;
        int c = _reader.Read();
        // Only an end of stream before the first character means there are no more lines; a last
        // line without a newline is still returned.
        if (c < 0) return false;
        // Counted before the characters are read, so a length error names the line it occurs in.
        _lineNumber++;
        // Stops at the newline without asking for more, so an event from a live pipe needn't wait
        // for the line after it.
        for (; c >= 0 && c != '\n'; c = _reader.Read())
        {
            if (++_chars > MaxChars) throw Error($"the input script is longer than {MaxChars / (1024 * 1024)} MB");
            if (length == MaxLineChars) throw Error($"the line is longer than {MaxLineChars} characters");
            _line[length++] = (char)c;
        }
        _chars++;
        return true;
    }

    /// <summary>
    /// Needs at least one word: t[0] is the time and t[1] the event. Each case checks the word
    /// count before it indexes further.
    /// </summary>
    private InputEvent ParseLine(string[] t)
    {
        int line = _lineNumber;
        // NaN has to be refused here, because it would slip through both the negative and the
        // order comparisons, which are false for it.
        if (!double.TryParse(t[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            throw Error($"\"{t[0]}\" is not a time in seconds");
        if (time < 0) throw Error($"time {t[0]} is negative");
        if (t.Length < 2) throw Error("missing the event after the time (down, up, click, hold, release, axis or wait)");
        switch (t[1])
        {
            case "down":
            case "up":
                if (t.Length < 3) throw Error($"\"{t[1]}\" needs a key name, like W or LEFT_SHIFT");
                if (t.Length > 3) throw Error($"unexpected \"{t[3]}\" after the key name");
                bool down = t[1] == "down";
                // Mouse names are looked up before keys; "2 down MOUSE_RIGHT" gives MouseDown with
                // value 1.
                int button = Array.IndexOf(InputScript.MouseButtons, t[2]);
                if (button >= 0)
                    return new InputEvent(time, down ? InputEventKind.MouseDown : InputEventKind.MouseUp, Key.None, null, button, line);
                if (!KeyNames.TryParse(t[2], out var key)) throw Error($"unknown key \"{t[2]}\"");
                return new InputEvent(time, down ? InputEventKind.Down : InputEventKind.Up, key, null, 0, line);
            case "click":
            case "hold":
            case "release":
                if (t.Length < 3) throw Error($"\"{t[1]}\" needs the name of a button's object");
                var kind = t[1] == "click" ? InputEventKind.Click : t[1] == "hold" ? InputEventKind.Hold : InputEventKind.Release;
                // Object names may hold spaces, but runs of white space come out as one space.
                return new InputEvent(time, kind, Key.None, string.Join(' ', t, 2, t.Length - 2), 0, line);
            case "axis":
                if (t.Length < 4) throw Error("\"axis\" needs a name and a value, like: axis Horizontal 0.5");
                // Tested before the number is parsed, and a typed NaN is refused below, so NaN in
                // an axis event can only mean "let go".
                if (t[^1] == "none")
                    return new InputEvent(time, InputEventKind.Axis, Key.None, string.Join(' ', t, 2, t.Length - 3), float.NaN, line);
                if (!float.TryParse(t[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                    throw Error($"axis value \"{t[^1]}\" is not a number");
                if (MathF.Abs(value) > GameInput.MaxAxis)
                    throw Error($"axis value {t[^1]} is out of range (-{GameInput.MaxAxis} to {GameInput.MaxAxis})");
                // The last word is the value and those between are the name: "2 axis Look X 0.5"
                // has five words, so two are joined into "Look X".
                return new InputEvent(time, InputEventKind.Axis, Key.None, string.Join(' ', t, 2, t.Length - 3), value, line);
            case "step":
                return new InputEvent(time, InputEventKind.Step, Key.None, null, Numbers(t, 1, 0f, 1f)[0], line);
            case "screen":
            {
                var n = Numbers(t, 2, 1f, 16384f);
                return new InputEvent(time, InputEventKind.Screen, Key.None, null, 0, line, n[0], n[1]);
            }
            case "pointer":
            {
                var n = Numbers(t, 2, -1e6f, 1e6f);
                return new InputEvent(time, InputEventKind.Pointer, Key.None, null, 0, line, n[0], n[1]);
            }
            case "move":
            {
                var n = Numbers(t, 3, -1e6f, 1e6f);
                return new InputEvent(time, InputEventKind.Move, Key.None, null, 0, line, n[0], n[1], n[2]);
            }
            case "pad":
                // The length test comes first, which keeps t[2] from being read on a short line.
                // InputScriptPlayer parses the name again the same way, axis before button.
                if (t.Length != 4 || (t[2] != InputScript.PadConnected && !Enum.TryParse<PadAxis>(t[2], out _) && !Enum.TryParse<PadButton>(t[2], out _)))
                    throw Error("\"pad\" needs connected, an axis (LeftX ... RightTrigger) or a button (South ... DpadRight), and a value");
                return new InputEvent(time, InputEventKind.Pad, Key.None, t[2], Number(t[3], -1f, 1f), line);
            case "end":
                if (t.Length > 2) throw Error($"unexpected \"{t[2]}\" after end");
                return new InputEvent(time, InputEventKind.End, Key.None, null, 0, line);
            case "wait":
                if (t.Length > 2) throw Error($"unexpected \"{t[2]}\" after wait");
                // Playing it does nothing, yet its time still counts for the order check.
                return new InputEvent(time, InputEventKind.Wait, Key.None, null, 0, line);
            default:
                throw Error($"unknown event \"{t[1]}\" (expected down, up, click, hold, release, axis or wait)");
        }
    }

    // The numbers after a recorded session's event word: exactly count of them, each finite and within range.
    private float[] Numbers(string[] t, int count, float min, float max)
    {
        // The two extra words are the time and the event, so "1 pointer 640 360" has 2 + 2.
        if (t.Length != count + 2) throw Error($"\"{t[1]}\" needs {count} number{(count > 1 ? "s" : "")}");
        var numbers = new float[count];
        for (int i = 0; i < count; i++) numbers[i] = Number(t[i + 2], min, max);
        return numbers;
    }

    private float Number(string text, float min, float max)
    {
        // Invariant culture keeps the point as decimal sign on every machine. Both limits are
        // themselves allowed.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Error($"\"{text}\" is not a number");
        if (v < min || v > max) throw Error($"{text} is out of range ({Num(min)} to {Num(max)})");
        return v;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees each "throw Error"
    /// end its path.
    /// </summary>
    private InputScriptException Error(string what) => new($"{_file}:{_lineNumber}: {what}");
}
