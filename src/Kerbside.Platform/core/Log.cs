using System.Text;

namespace Kerbside.Platform.Core;

/// <summary>
/// The game log: one plain text line per message, to the console and to the log file when one is set. A log file
/// that stops taking lines (a full disk) is dropped with one line on standard error, and the game plays on.
/// </summary>
public static class Log
{
    private static readonly List<string> _recent = new();
    private static Stream _file;
    private static string _filePath;
    /// <summary>When false (tests, benchmarks) lines are kept but not printed.</summary>
    public static bool echo = true;

    public static IReadOnlyList<string> Recent => _recent;

    public static void Info(string line) => Write("info", line);
    public static void Warn(string line) => Write("warn", line);
    public static void Error(string line) => Write("error", line);

    /// <summary>
    /// Appends to the regular file at path (created if missing, never through a link); throws IOException or
    /// UnauthorizedAccessException when it cannot.
    /// </summary>
    public static void OpenFile(string path) =>
        UseFile(new FileStream(RegularFile.OpenAppend(path), FileAccess.Write, bufferSize: 0), path);

    /// <summary>Sends the log's lines to this stream from now on, each line in one write.</summary>
    internal static void UseFile(Stream file, string path)
    {
        _file?.Dispose();
        _file = file;
        _filePath = path;
    }

    public static void Clear()
    {
        lock (_recent) _recent.Clear();
    }

    // Background writers (analytics, the input feed) log too, so lines are written one at a time.
    private static void Write(string level, string line)
    {
        lock (_recent) WriteLocked(level, line);
    }

    private static void WriteLocked(string level, string line)
    {
        if (_recent.Count >= 2000) _recent.RemoveRange(0, 1000);
        _recent.Add(line);
        if (echo) ToStandardError($"[{level}] {line}");
        if (_file == null) return;
        try { _file.Write(Encoding.UTF8.GetBytes($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{level}] {line}\n")); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            var dropped = _file;
            _file = null;
            try { dropped.Dispose(); }
            catch (IOException) { }
            ToStandardError($"kerbside: cannot write the log {_filePath} ({e.Message}); the rest of this run is not logged there");
        }
    }

    // Standard error itself may be full or closed; the log never stops the game for that.
    private static void ToStandardError(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (IOException) { }
    }
}
