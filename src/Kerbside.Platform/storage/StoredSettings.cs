using System.Text.Json;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Storage;

/// <summary>
/// Integers by key, kept in settings.json in the data directory; absent keys read 0; every change goes to disk at once.
/// A write never leaves the file half-written: the new state goes to a temporary file that is flushed to disk and then
/// renamed over settings.json, while the file it replaces stays behind as settings.json.bak. Until Open is called the
/// values live in memory only (tests that do not care about files).
/// </summary>
public static class StoredSettings
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Dictionary<string, int> _values = new();
        public string _path;
        public bool _writeFailed;
        public bool _fileGood;
        public Action beforeRename;
        public Action beforeSetAside;
        public string[] knownKeys = Array.Empty<string>();
    }

    private static State S => Core.World.Current.settings;

    public const string FileName = "settings.json";

    /// <summary>
    /// The game's progress keys, handed over as each world starts: settings.json lists them first in this order
    /// and the trace reports all of them (absent ones as 0), each followed by whatever else is stored.
    /// </summary>
    public static string[] KnownKeys { get => S.knownKeys; set => S.knownKeys = value; }

    private static Dictionary<string, int> _values => S._values;
    private static string _path { get => S._path; set => S._path = value; }
    private static bool _writeFailed { get => S._writeFailed; set => S._writeFailed = value; }
    // settings.json holds values this game read or wrote, so it may become the backup.
    private static bool _fileGood { get => S._fileGood; set => S._fileGood = value; }

    /// <summary>Runs after the temporary file is on disk and before it replaces settings.json (crash tests).</summary>
    internal static Action beforeRename { get => S.beforeRename; set => S.beforeRename = value; }
    /// <summary>Runs before an unreadable settings.json is moved aside (tests stand in a read-only directory here).</summary>
    internal static Action beforeSetAside { get => S.beforeSetAside; set => S.beforeSetAside = value; }

    /// <summary>settings.json in use, or null while the values live in memory only.</summary>
    public static string FilePath => _path;
    public static string BackupPath => _path == null ? null : _path + ".bak";
    private static string TempPath => _path + ".tmp";

    public static int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public static bool HasKey(string key) => _values.ContainsKey(key);

    public static void SetInt(string key, int value) => SetMany((key, value));

    /// <summary>
    /// Keys that belong together (a price and what it bought, a level and its reward) go to disk in one write, so
    /// a crash at any moment leaves all of them or none of them changed.
    /// </summary>
    public static void SetMany(params ReadOnlySpan<(string key, int value)> changes)
    {
        bool changed = false;
        foreach (var (key, value) in changes)
        {
            if (_values.TryGetValue(key, out var old) && old == value) continue;
            _values[key] = value;
            changed = true;
        }
        if (changed) Save();
    }

    public static void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    /// <summary>Back to the fresh-install state (every key reads 0), on disk too.</summary>
    public static void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>Forgets the file and every value; later writes stay in memory.</summary>
    public static void UseMemory()
    {
        Forget();
        beforeRename = null;
        beforeSetAside = null;
    }

    private static void Forget()
    {
        _values.Clear();
        _path = null;
        _writeFailed = false;
        _fileGood = false;
    }

    /// <summary>
    /// Reads settings.json from the data directory. A file that cannot be read as an object of integers is moved
    /// aside with a log line and the backup copy is used if it is good, else the fresh-install state. A missing
    /// settings.json next to a good backup is the trace of a restore that was cut short, so the backup is used.
    /// </summary>
    public static void Open(string dataDir)
    {
        Forget();
        Directory.CreateDirectory(dataDir);
        _path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        // A temporary file is only ever the unfinished half of a write that did not happen.
        TryDelete(TempPath);
        var state = SettingsFile.Read(_path, out var values, out var why);
        if (state == SettingsFile.State.Good)
        {
            Fill(values);
            _fileGood = true;
            return;
        }
        var backup = SettingsFile.Read(BackupPath, out var saved, out var bakWhy);
        if (state == SettingsFile.State.Missing)
        {
            // The first write creates settings.json and leaves the backup as it is.
            if (backup == SettingsFile.State.Good)
            {
                Log.Warn($"stored settings: {_path} is missing; playing from the last good copy {BackupPath}");
                Fill(saved);
            }
            else if (backup == SettingsFile.State.Unreadable)
                Log.Warn($"stored settings: {_path} is missing and the backup {BackupPath} is unreadable ({bakWhy}); starting from fresh progress");
            return;
        }
        // Until the restored copy is renamed into place, settings.json is either the unreadable file or missing,
        // and both lead the next start back to the backup, which nothing here touches.
        string moved = MoveAside(_path, out var moveWhy);
        if (backup != SettingsFile.State.Good)
        {
            Log.Warn(moved == null
                ? $"stored settings: {_path} is unreadable ({why}) and cannot be moved aside ({moveWhy}); no good backup, playing from fresh progress in memory"
                : $"stored settings: {_path} is unreadable ({why}); moved it to {moved}; no good backup, starting from fresh progress");
            return;
        }
        Fill(saved);
        if (moved == null)
        {
            Log.Warn($"stored settings: {_path} is unreadable ({why}) and cannot be moved aside ({moveWhy}); playing from the last good copy {BackupPath} in memory");
            return;
        }
        Log.Warn($"stored settings: {_path} is unreadable ({why}); moved it to {moved} and restored the last good copy {BackupPath}");
        Save();
    }

    private static void Fill(Dictionary<string, int> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    private static string MoveAside(string path, out string why)
    {
        why = null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; SettingsFile.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            beforeSetAside?.Invoke();
            // A directory at the settings path is renamed like a file; a link is renamed, not what it points to.
            if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    private static void Save()
    {
        if (_path == null) return;
        try
        {
            WriteTemp();
            beforeRename?.Invoke();
            // On Unix the backup is a hard link to the file being replaced and the rename is atomic, so at every
            // moment settings.json holds either the old or the new values.
            if (_fileGood && File.Exists(_path)) File.Replace(TempPath, _path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(TempPath, _path, overwrite: true);
            _fileGood = true;
            UnixFiles.SyncDirectory(Path.GetDirectoryName(_path));
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the values in memory; one line per run of failures is enough.
            if (!_writeFailed) Log.Warn($"stored settings: cannot write {_path}: {e.Message}");
            _writeFailed = true;
            TryDelete(TempPath);
        }
    }

    private static void WriteTemp()
    {
        using var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            WriteValues(json);
        }
        stream.WriteByte((byte)'\n');
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Every stored key and its value as one JSON object, as settings.json holds them.</summary>
    internal static void WriteValues(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        foreach (var key in KnownKeys)
            if (_values.TryGetValue(key, out int v)) json.WriteNumber(key, v);
        WriteOtherKeys(json);
        json.WriteEndObject();
    }

    /// <summary>Every stored key that is not one of <see cref="KnownKeys"/> (the player's options), in the order stored.</summary>
    internal static void WriteOtherKeys(Utf8JsonWriter json)
    {
        foreach (var kv in _values)
            if (Array.IndexOf(KnownKeys, kv.Key) < 0) json.WriteNumber(kv.Key, kv.Value);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
