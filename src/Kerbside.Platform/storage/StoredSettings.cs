using System.Runtime.InteropServices;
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
    public const string FileName = "settings.json";

    /// <summary>Every key the game stores; the trace reports all of them.</summary>
    public static readonly string[] KnownKeys =
    {
        "TotalEarning", "TaxiLevel", "FireTruckLevel", "PoliceLevel", "CutSceneDone",
        "Weapon", "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "noAds",
    };

    private static readonly Dictionary<string, int> _values = new();
    private static string _path;
    private static bool _writeFailed;
    // settings.json holds values this game read or wrote, so it may become the backup.
    private static bool _fileGood;

    /// <summary>Runs after the temporary file is on disk and before it replaces settings.json (crash tests).</summary>
    internal static Action beforeRename;

    /// <summary>settings.json in use, or null while the values live in memory only.</summary>
    public static string FilePath => _path;
    public static string BackupPath => _path == null ? null : _path + ".bak";
    private static string TempPath => _path + ".tmp";

    public static int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public static bool HasKey(string key) => _values.ContainsKey(key);

    public static void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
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
        _values.Clear();
        _path = null;
        _writeFailed = false;
        _fileGood = false;
        beforeRename = null;
    }

    /// <summary>
    /// Reads settings.json from the data directory. A file that cannot be read as an object of integers is moved
    /// aside with a log line and the backup copy is used if it is good, else the fresh-install state.
    /// </summary>
    public static void Open(string dataDir)
    {
        UseMemory();
        Directory.CreateDirectory(dataDir);
        _path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        // A temporary file is only ever the unfinished half of a write that did not happen.
        TryDelete(TempPath);
        if (!File.Exists(_path)) return;
        if (TryLoad(_path, out var values, out var why))
        {
            Fill(values);
            _fileGood = true;
            return;
        }
        string moved = MoveAside(_path);
        if (moved == null) return;
        if (File.Exists(BackupPath) && TryLoad(BackupPath, out var saved, out var bakWhy))
        {
            Log.Warn($"stored settings: {_path} is unreadable ({why}); moved it to {moved} and restored the last good copy {BackupPath}");
            Fill(saved);
            Save();
            return;
        }
        Log.Warn($"stored settings: {_path} is unreadable ({why}); moved it to {moved}; no good backup, starting from fresh progress");
    }

    private static void Fill(Dictionary<string, int> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    private static bool TryLoad(string path, out Dictionary<string, int> values, out string why)
    {
        values = new Dictionary<string, int>();
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    why = $"value of \"{p.Name}\" is not an integer";
                    return false;
                }
                values[p.Name] = v;
            }
            return true;
        }
        catch (JsonException e) { why = "not valid JSON: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        return false;
    }

    private static string MoveAside(string path)
    {
        string target = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try { File.Move(path, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"stored settings: {path} is unreadable and cannot be moved aside ({e.Message}); using fresh progress in memory");
            return null;
        }
        return target;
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
            SyncDirectory(Path.GetDirectoryName(_path));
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
            json.WriteStartObject();
            foreach (var key in KnownKeys)
                if (_values.TryGetValue(key, out int v)) json.WriteNumber(key, v);
            foreach (var kv in _values)
                if (Array.IndexOf(KnownKeys, kv.Key) < 0) json.WriteNumber(kv.Key, kv.Value);
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename itself lives in the directory; syncing it makes the new name survive a power cut too.
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(dir, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc")] private static extern int open(string path, int flags);
    [DllImport("libc")] private static extern int fsync(int fd);
    [DllImport("libc")] private static extern int close(int fd);
}
