using Kerbside.Platform.Core;
using System.Text.Json;
using Kerbside.Platform.Storage;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// Game state as JSON lines, one object every few seconds, for replays, bug reports and scripted checks. Every line
/// has "t" (seconds since start, the input script's clock), "gameTime" (scaled seconds), "frame", "scene",
/// "timeScale", "fps" (null without a window), "settings" (every stored key), "player" {x, y, z, yaw, active,
/// health} while an object tagged "Player" exists, and "view" {heading, pitch} of the main camera (null without one). Gameplay code adds its own fields with AddField; a field given an owner
/// disappears with it, so fields registered at scene set-up go away when the scene is unloaded.
/// </summary>
public sealed class Trace : IDisposable
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<Field> _fields = new();
    }

    private static State S => Core.World.Current.trace;

    internal sealed class Field
    {
        public string name;
        public Action<Utf8JsonWriter> write;
        public Component owner;
        public bool owned;
    }

    private static List<Field> _fields => S._fields;

    /// <summary>The trace file; null when the lines go to the console's output.</summary>
    private readonly FileStream _file;
    /// <summary>Each line is gathered here first, then written in one piece.</summary>
    private readonly MemoryStream _line = new();
    private bool _broken;
    private readonly Utf8JsonWriter _json;
    private readonly double _every;
    private double _nextDue;
    private int _lastFrame = -1;
    private GameObject _player;

    /// <summary>Frames per second of the window; null when headless.</summary>
    public Func<float> fps;

    /// <summary>The path that sends the trace to standard output, a flushed line at a time, for a program playing the game.</summary>
    public const string StandardOutput = "-";

    /// <summary>Opens (and truncates) the trace file; throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public Trace(string path, double every)
    {
        _every = Math.Max(every, LaunchOptions.MinTraceEvery);
        _lastFrame = Time.frameCount;
        if (path != StandardOutput) _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _json = new Utf8JsonWriter(_line);
    }

    /// <summary>
    /// Adds (or replaces) a field by name; write is given the writer positioned after the property name and writes
    /// exactly one value. With an owner the field is dropped once the owner is destroyed.
    /// </summary>
    public static void AddField(string name, Action<Utf8JsonWriter> write, Component owner = null)
    {
        RemoveField(name);
        _fields.Add(new Field { name = name, write = write, owner = owner, owned = owner != null });
    }

    public static void RemoveField(string name)
    {
        for (int i = _fields.Count - 1; i >= 0; i--)
            if (_fields[i].name == name) _fields.RemoveAt(i);
    }

    public static void ClearFields() => _fields.Clear();

    /// <summary>
    /// Called after every frame; writes a line whenever another interval has passed. Throws IOException when the line
    /// cannot be written (a full disk, a closed pipe), after which the trace writes nothing more.
    /// </summary>
    public void Sample()
    {
        if (_broken) return;
        double now = Time.unscaledTimeAsDouble + 1e-6;
        if (now < _nextDue) return;
        // The next multiple of the interval after now, counted rather than summed, so it never stalls or drifts.
        _nextDue = (Math.Floor(now / _every) + 1) * _every;
        WriteLine();
    }

    private void WriteLine()
    {
        _lastFrame = Time.frameCount;
        var w = _json;
        w.WriteStartObject();
        w.WriteNumber("t", Math.Round(Time.unscaledTimeAsDouble, 4));
        w.WriteNumber("gameTime", Math.Round(Time.timeAsDouble, 4));
        w.WriteNumber("frame", Time.frameCount);
        w.WriteString("scene", Scenes.SceneManager.activeScene);
        w.WriteNumber("timeScale", Time.timeScale);
        if (fps != null) w.WriteNumber("fps", MathF.Round(fps(), 1));
        else w.WriteNull("fps");
        w.WriteStartObject("settings");
        foreach (var key in StoredSettings.KnownKeys) w.WriteNumber(key, StoredSettings.GetInt(key));
        StoredSettings.WriteOtherKeys(w);
        w.WriteEndObject();
        WritePlayer(w);
        WriteView(w);
        for (int i = _fields.Count - 1; i >= 0; i--)
            if (_fields[i].owned && !Component.IsAlive(_fields[i].owner)) _fields.RemoveAt(i);
        for (int i = 0; i < _fields.Count; i++)
        {
            w.WritePropertyName(_fields[i].name);
            _fields[i].write(w);
        }
        w.WriteEndObject();
        w.Flush();
        w.Reset();
        _line.WriteByte((byte)'\n');
        try
        {
            if (_file != null) _file.Write(_line.GetBuffer(), 0, (int)_line.Length);
            else
            {
                Console.Out.Write(System.Text.Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length));
                Console.Out.Flush();
            }
        }
        catch (IOException)
        {
            _broken = true;
            throw;
        }
        finally { _line.SetLength(0); }
    }

    private void WritePlayer(Utf8JsonWriter w)
    {
        if (_player == null || _player.destroyed || _player.tag != "Player") _player = GameObject.FindWithTag("Player");
        if (_player == null) return;
        var p = _player.transform.position;
        w.WriteStartObject("player");
        w.WriteNumber("x", MathF.Round(p.X, 3));
        w.WriteNumber("y", MathF.Round(p.Y, 3));
        w.WriteNumber("z", MathF.Round(p.Z, 3));
        w.WriteNumber("yaw", MathF.Round(MathX.Yaw(_player.transform.rotation), 1));
        w.WriteBoolean("active", _player.activeInHierarchy);
        var health = _player.GetComponent<Character.CharacterHealth>();
        if (health != null) w.WriteNumber("health", MathF.Round(health.Health, 1));
        w.WriteEndObject();
    }

    // Where the main camera looks: walking and aiming go by it. Pitch is degrees above the horizon.
    private static void WriteView(Utf8JsonWriter w)
    {
        var camera = Render.Camera.main;
        if (camera == null) { w.WriteNull("view"); return; }
        var rotation = camera.transform.rotation;
        var forward = System.Numerics.Vector3.Transform(MathX.Forward, rotation);
        w.WriteStartObject("view");
        w.WriteNumber("heading", MathF.Round(MathX.Yaw(rotation), 1));
        w.WriteNumber("pitch", MathF.Round(MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * (180f / MathF.PI), 1));
        w.WriteEndObject();
    }

    /// <summary>Writes a last line for the final frame unless one was just written; throws IOException like <see cref="Sample"/>.</summary>
    public void Finish()
    {
        if (!_broken && _lastFrame != Time.frameCount) WriteLine();
    }

    /// <summary>Finishes (a run cut short by an error keeps what was written) and closes the file.</summary>
    public void Dispose()
    {
        try { Finish(); }
        catch (IOException) { }
        _json.Dispose();
        _file?.Dispose();
    }
}
