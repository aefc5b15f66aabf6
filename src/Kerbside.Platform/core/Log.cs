using System.Text;

namespace Kerbside.Platform.Core;

/// <summary>
/// The game log: one plain text line per message, to the console and to the log file when one is set. A log file
/// that stops taking lines (a full disk) is dropped with one line on standard error, and the game plays on.
/// </summary>
public static class Log
{
    /// <summary>One world's log; a thread working for that world (analytics, the input feed) holds it and logs through it.</summary>
    [SharedAsset]
    public sealed class State
    {
        private readonly List<string> _recent = new();
        private Stream _file;
        private string _filePath;
        public bool echo = true;

        public IReadOnlyList<string> Recent => _recent;

        public void Info(string line) => Write("info", line);
        public void Warn(string line) => Write("warn", line);
        public void Error(string line) => Write("error", line);

        internal void UseFile(Stream file, string path)
        {
            _file?.Dispose();
            _file = file;
            _filePath = path;
        }

        public void Clear()
        {
            lock (_recent) _recent.Clear();
        }

        // Background writers (analytics, the input feed) log too, so lines are written one at a time.
        private void Write(string level, string line)
        {
            lock (_recent) WriteLocked(level, line);
        }

        private void WriteLocked(string level, string line)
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
    }

    private static State S => World.Current.log;

    /// <summary>The current world's log, for a thread working for that world to take with it when it starts.</summary>
    public static State Current => S;

    /// <summary>When false (tests, benchmarks) lines are kept but not printed.</summary>
    public static bool echo { get => S.echo; set => S.echo = value; }

    public static IReadOnlyList<string> Recent => S.Recent;

    public static void Info(string line) => S.Info(line);
    public static void Warn(string line) => S.Warn(line);
    public static void Error(string line) => S.Error(line);

    /// <summary>
    /// Appends to the regular file at path (created if missing, never through a link); throws IOException or
    /// UnauthorizedAccessException when it cannot.
    /// </summary>
    public static void OpenFile(string path) =>
        UseFile(new FileStream(RegularFile.OpenAppend(path), FileAccess.Write, bufferSize: 0), path);

    /// <summary>Sends the log's lines to this stream from now on, each line in one write.</summary>
    internal static void UseFile(Stream file, string path) => S.UseFile(file, path);

    public static void Clear() => S.Clear();

    // Standard error itself may be full or closed; the log never stops the game for that.
    private static void ToStandardError(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (IOException) { }
    }
}
