namespace Kerbside.Platform.Core;

/// <summary>The game log: one plain text line per message, to the console and to the log file when one is set.</summary>
public static class Log
{
    private static readonly List<string> _recent = new();
    private static StreamWriter _file;
    /// <summary>When false (tests, benchmarks) lines are kept but not printed.</summary>
    public static bool echo = true;

    public static IReadOnlyList<string> Recent => _recent;

    public static void Info(string line) => Write("info", line);
    public static void Warn(string line) => Write("warn", line);
    public static void Error(string line) => Write("error", line);

    public static void OpenFile(string path)
    {
        try
        {
            _file?.Dispose();
            _file = new StreamWriter(UnixFiles.OpenAppend(path)) { AutoFlush = true };
        }
        catch (Exception e) { Write("warn", $"cannot open log file {path}: {e.Message}"); }
    }

    public static void Clear() => _recent.Clear();

    private static void Write(string level, string line)
    {
        if (_recent.Count >= 2000) _recent.RemoveRange(0, 1000);
        _recent.Add(line);
        if (echo) Console.Error.WriteLine($"[{level}] {line}");
        _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{level}] {line}");
    }
}
