using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Writes a whole session as an input script the game can play back (--record, --replay). The header holds the
/// options that shape the game ("#! --scene GamePlay --seed 7") and the stored settings it started from
/// ("#settings {...}"); then, at the start of each frame, every change of the input the game is about to read:
/// keys and mouse buttons (window and script alike), the pointer and its movement, the gamepad, held axes, the window size,
/// the frame's length when it is not the headless 1/60 s, and the presses of on-screen buttons by name. A last
/// "end" line marks where the session stopped. Numbers are written so that they read back to the same bits.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    /// <summary>The header line that holds the recorded options.</summary>
    public const string OptionsLine = "#! ";
    /// <summary>The header line that holds the stored settings the session started from.</summary>
    public const string SettingsLine = "#settings ";

    private const int KeyCount = 512;
    private readonly StreamWriter _out;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly Dictionary<string, float> _axes = new();
    private readonly List<string> _gone = new();
    private readonly List<string> _named = new();
    private readonly float[] _padAxes = new float[6];
    private readonly bool[] _padButtons = new bool[12];
    private bool _padConnected;
    private float _dt = (float)(1.0 / 60.0);
    private Vector2 _screen = new(1280, 720), _pointer, _delta;
    private float _scroll;

    /// <summary>Opens (and truncates) the file and writes the header; throws IOException or UnauthorizedAccessException.</summary>
    public InputRecorder(string path, IEnumerable<string> options)
    {
        _out = new StreamWriter(path, append: false);
        _out.WriteLine("# a Kerbside session: play it back with --replay FILE");
        _out.WriteLine(OptionsLine + string.Join(' ', options));
        using (var settings = new MemoryStream())
        {
            using (var json = new Utf8JsonWriter(settings)) Storage.StoredSettings.WriteValues(json);
            _out.WriteLine(SettingsLine + System.Text.Encoding.UTF8.GetString(settings.ToArray()));
        }
    }

    /// <summary>Called by the input at the start of every frame, before the frame reads it.</summary>
    internal void Capture(GameInput.State s, float dt)
    {
        double now = Time.unscaledTimeAsDouble;
        // A frame of no length (the window's first) shares its time with the next, so it is always marked.
        if (dt != _dt || dt == 0f) Line(now, "step " + R(_dt = dt));
        foreach (var line in _named) Line(now, line);
        _named.Clear();
        if (s.screenSize != _screen) { _screen = s.screenSize; Line(now, $"screen {R(_screen.X)} {R(_screen.Y)}"); }
        for (int i = 1; i < KeyCount; i++)
        {
            bool held = s._real[i] || s._scripted[i];
            if (held == _keys[i]) continue;
            _keys[i] = held;
            Line(now, (held ? "down " : "up ") + KeyNames.Name((Key)i));
        }
        for (int b = 0; b < _mouse.Length; b++)
        {
            bool held = s._mouseReal[b] || s._mouseScripted[b];
            if (held == _mouse[b]) continue;
            _mouse[b] = held;
            Line(now, (held ? "down " : "up ") + InputScript.MouseButtons[b]);
        }
        if (s.mousePosition != _pointer) { _pointer = s.mousePosition; Line(now, $"pointer {R(_pointer.X)} {R(_pointer.Y)}"); }
        if (s._mouseDelta != _delta || s._scroll != _scroll)
        {
            _delta = s._mouseDelta;
            _scroll = s._scroll;
            Line(now, $"move {R(_delta.X)} {R(_delta.Y)} {R(_scroll)}");
        }
        if (s.gamepadConnected != _padConnected)
        {
            _padConnected = s.gamepadConnected;
            Line(now, $"pad {InputScript.PadConnected} {(_padConnected ? 1 : 0)}");
        }
        for (int i = 0; i < _padAxes.Length; i++)
            if (s._padAxes[i] != _padAxes[i]) Line(now, $"pad {(PadAxis)i} {R(_padAxes[i] = s._padAxes[i])}");
        for (int i = 0; i < _padButtons.Length; i++)
        {
            if (s._padButtons[i] == _padButtons[i]) continue;
            _padButtons[i] = s._padButtons[i];
            Line(now, $"pad {(PadButton)i} {(_padButtons[i] ? 1 : 0)}");
        }
        foreach (var (name, value) in s._axisOverride)
        {
            if (_axes.TryGetValue(name, out float was) && was.Equals(value)) continue;
            _axes[name] = value;
            Line(now, $"axis {name} {R(value)}");
        }
        foreach (var name in _axes.Keys)
            if (!s._axisOverride.ContainsKey(name)) _gone.Add(name);
        foreach (var name in _gone)
        {
            _axes.Remove(name);
            Line(now, $"axis {name} none");
        }
        _gone.Clear();
    }

    /// <summary>A press, hold or release of an on-screen button by name, as a script plays it; written after the frame's step line.</summary>
    internal void Named(in InputEvent e) => _named.Add(e.kind.ToString().ToLowerInvariant() + " " + e.name);

    private void Line(double time, string what)
    {
        _out.Write(time.ToString("R", CultureInfo.InvariantCulture));
        _out.Write(' ');
        _out.WriteLine(what);
    }

    private static string R(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Marks the end of the session at the current time and closes the file.</summary>
    public void Dispose()
    {
        Line(Time.unscaledTimeAsDouble, "end");
        _out.Dispose();
    }

    /// <summary>The options and stored settings a recorded session starts from, read from its header.</summary>
    public static (string[] options, string settings) ReadHeader(string path)
    {
        string[] options = Array.Empty<string>();
        string settings = null;
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith('#')) break;
            if (line.StartsWith(OptionsLine)) options = line[OptionsLine.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            else if (line.StartsWith(SettingsLine)) settings = line[SettingsLine.Length..];
        }
        return (options, settings);
    }
}
