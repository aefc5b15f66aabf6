using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services;

/// <summary>
/// The game's own analytics service. Events are queued by the caller (never waiting) and written in batches by a
/// background task to analytics.jsonl in the data directory, one JSON object a line with a timestamp, the run's
/// random session id, the kind and the event's fields; nothing about the player is recorded. Each batch is appended
/// with one write of whole lines, so a kill can cut only the last line short, and a cut-short last line left by a
/// previous run is trimmed before the first batch. Only a regular file of the data directory itself is written (a
/// link, a FIFO or a device there is refused with a line in the log, and the events stay in memory). With a collector
/// address the same batches are also sent by HTTP POST (newline-delimited JSON); a send that fails keeps its lines
/// for the next batch. A send follows no redirect, reads no more than the status of the answer and gives up after
/// its timeout; the send made on the way out waits at most <see cref="ExitWait"/>.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Lines kept for a collector that keeps failing; the oldest go first.</summary>
    public const int MaxUnsent = 5000;
    /// <summary>An unfinished last line longer than this is not one of ours cut short, and is left alone.</summary>
    public const int MaxCutLine = 64 * 1024;
    /// <summary>The longest the quitting game waits for the writer and the collector.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(1);

    /// <summary>analytics.jsonl in use, or null when events are kept in memory only.</summary>
    public readonly string path;
    public readonly Uri collector;
    public readonly string session = Guid.NewGuid().ToString("N");
    /// <summary>Seconds from the first queued event to the batch that writes it.</summary>
    public float batchSeconds = 2f;

    private readonly ConcurrentQueue<string> _queued = new();
    private readonly List<string> _unsent = new();
    private readonly object _writing = new();
    private readonly object _sending = new();
    private readonly HttpClient _http;
    private readonly TimeSpan _sendTimeout;
    private int _scheduled;
    private bool _tailChecked;
    private bool _writeFailed, _sendFailed, _dropLogged;
    private long _sequence;
    // Lines from the worker thread go to the log of the world that made this.
    private readonly Log.State _log = Log.Current;

    /// <summary>Batches written so far (including empty flushes that found nothing).</summary>
    public int batchesWritten { get; private set; }
    /// <summary>Lines waiting for the collector to take them.</summary>
    public int unsentCount { get { lock (_writing) return _unsent.Count; } }

    public AnalyticsService(string dataDir, Uri collector = null, TimeSpan? sendTimeout = null)
    {
        path = dataDir == null ? null : Path.Combine(Path.GetFullPath(dataDir), FileName);
        this.collector = collector;
        _sendTimeout = sendTimeout ?? TimeSpan.FromSeconds(3);
        if (collector == null) return;
        // The answer's status is all that matters: no redirect is followed and at most a few KB of it are read.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = _sendTimeout,
            MaxResponseHeadersLength = 8,
            MaxResponseDrainSize = 4096,
            ResponseDrainTimeout = TimeSpan.FromMilliseconds(100),
            UseCookies = false,
        };
        _http = new HttpClient(handler) { Timeout = _sendTimeout, MaxResponseContentBufferSize = 4096 };
    }

    /// <summary>True for an absolute http or https address, the only kind sent to.</summary>
    public static bool IsCollectorAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public void Progression(string status, string name) => Queue("progression", status, name);
    public void Design(string name) => Queue("design", null, name);

    private void Queue(string kind, string status, string name)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("ts", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"));
            json.WriteString("session", session);
            json.WriteNumber("seq", Interlocked.Increment(ref _sequence));
            json.WriteString("kind", kind);
            if (status != null) json.WriteString("status", status);
            json.WriteString("name", name);
            json.WriteEndObject();
        }
        _queued.Enqueue(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        if (Interlocked.Exchange(ref _scheduled, 1) == 0)
            Task.Delay(TimeSpan.FromSeconds(batchSeconds)).ContinueWith(_ => WriteBatch(), TaskScheduler.Default);
    }

    /// <summary>Writes and sends what is queued now, on the calling thread (quitting, tests), in at most about <see cref="ExitWait"/>.</summary>
    public void Flush() => WriteBatch(ExitWait);

    private void WriteBatch() => WriteBatch(_sendTimeout);

    private void WriteBatch(TimeSpan wait)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Writing a batch takes a moment; only a file the system itself stalls on could hold the exit longer.
        if (!Monitor.TryEnter(_writing, wait)) return;
        try
        {
            Volatile.Write(ref _scheduled, 0);
            var batch = new StringBuilder();
            int count = 0;
            while (_queued.TryDequeue(out var line))
            {
                batch.Append(line).Append('\n');
                if (collector != null) _unsent.Add(line);
                count++;
            }
            if (count > 0) Append(batch.ToString());
            batchesWritten++;
        }
        finally { Monitor.Exit(_writing); }
        if (collector != null) Send(wait - clock.Elapsed);
    }

    private void Append(string lines)
    {
        if (path == null) return;
        try
        {
            using var file = RegularFile.OpenAppend(path);
            if (!_tailChecked) EndWithWholeLine(file);
            _tailChecked = true;
            var bytes = Encoding.UTF8.GetBytes(lines);
            // The file is opened for appending: every write lands at its end, whatever the offset says.
            RandomAccess.Write(file, bytes, RandomAccess.GetLength(file));
            RandomAccess.FlushToDisk(file);
            if (_writeFailed) _log.Info($"analytics: writing {path} again");
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) _log.Warn($"analytics: cannot write {path}: {e.Message}; events are not recorded there until it can be written");
            _writeFailed = true;
            // A full disk can leave part of a line behind; the next write that gets through starts by removing it.
            _tailChecked = false;
        }
    }

    /// <summary>
    /// A run killed in the middle of a write leaves the start of a line at the end; it is cut off. An unfinished end
    /// longer than any line of ours is someone else's text: it stays, and the next line starts after a line break.
    /// </summary>
    private void EndWithWholeLine(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        long end = RandomAccess.GetLength(file);
        if (end == 0) return;
        var tail = new byte[(int)Math.Min(end, MaxCutLine + 1)];
        int got = RandomAccess.Read(file, tail, end - tail.Length);
        if (got != tail.Length) return;
        if (tail[^1] == (byte)'\n') return;
        int lastBreak = Array.LastIndexOf(tail, (byte)'\n');
        if (lastBreak < 0 && tail.Length == end)
        {
            RandomAccess.SetLength(file, 0);
            _log.Warn($"analytics: removed an unfinished last line ({end} bytes) from {path}");
        }
        else if (lastBreak < 0)
        {
            RandomAccess.Write(file, "\n"u8, end);
            _log.Warn($"analytics: {path} ends in more than {MaxCutLine / 1024} KB without a line break; it is left as it is and new lines start after it");
        }
        else
        {
            long keep = end - tail.Length + lastBreak + 1;
            RandomAccess.SetLength(file, keep);
            _log.Warn($"analytics: removed an unfinished last line ({end - keep} bytes) from {path}");
        }
    }

    /// <summary>Posts every unsent line, giving up after the time allowed; a send already under way takes them instead.</summary>
    private void Send(TimeSpan wait)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (wait <= TimeSpan.Zero || !Monitor.TryEnter(_sending, wait)) return;
        try
        {
            var body = new StringBuilder();
            int count;
            lock (_writing)
            {
                foreach (var line in _unsent) body.Append(line).Append('\n');
                count = _unsent.Count;
            }
            var left = wait - clock.Elapsed;
            if (count == 0 || left <= TimeSpan.Zero) return;
            try
            {
                using var cancel = new CancellationTokenSource(left);
                using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/x-ndjson");
                using var request = new HttpRequestMessage(HttpMethod.Post, collector) { Content = content };
                using var response = _http.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
                if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the collector answered {(int)response.StatusCode}");
                lock (_writing) _unsent.RemoveRange(0, count);
                if (_sendFailed) _log.Info($"analytics: the collector {collector} takes events again");
                _sendFailed = false;
            }
            // Whatever the collector or the network does, the game carries on with the events kept.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (!_sendFailed) _log.Warn($"analytics: cannot send to {collector} ({e.Message}); keeping the events for the next batch");
                _sendFailed = true;
                KeepLatest();
            }
        }
        finally { Monitor.Exit(_sending); }
    }

    private void KeepLatest()
    {
        lock (_writing)
        {
            if (_unsent.Count <= MaxUnsent) return;
            _unsent.RemoveRange(0, _unsent.Count - MaxUnsent);
        }
        if (!_dropLogged) _log.Warn($"analytics: the collector has been away for long; only the last {MaxUnsent} events are kept for it");
        _dropLogged = true;
    }

    public void Dispose()
    {
        Flush();
        _http?.Dispose();
    }
}
