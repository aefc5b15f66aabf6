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
/// previous run is trimmed before the first batch. With a collector address the same batches are also sent by HTTP
/// POST (newline-delimited JSON); a send that fails keeps its lines for the next batch.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Lines kept for a collector that keeps failing; the oldest go first.</summary>
    public const int MaxUnsent = 5000;

    /// <summary>analytics.jsonl in use, or null when events are kept in memory only.</summary>
    public readonly string path;
    public readonly Uri collector;
    public readonly string session = Guid.NewGuid().ToString("N");
    /// <summary>Seconds from the first queued event to the batch that writes it.</summary>
    public float batchSeconds = 2f;

    private readonly ConcurrentQueue<string> _queued = new();
    private readonly List<string> _unsent = new();
    private readonly object _writing = new();
    private readonly HttpClient _http;
    private int _scheduled;
    private bool _tailChecked;
    private bool _writeFailed, _sendFailed, _dropLogged;
    private long _sequence;

    /// <summary>Batches written so far (including empty flushes that found nothing).</summary>
    public int batchesWritten { get; private set; }
    /// <summary>Lines waiting for the collector to take them.</summary>
    public int unsentCount { get { lock (_writing) return _unsent.Count; } }

    public AnalyticsService(string dataDir, Uri collector = null, TimeSpan? sendTimeout = null)
    {
        path = dataDir == null ? null : Path.Combine(Path.GetFullPath(dataDir), FileName);
        this.collector = collector;
        if (collector != null) _http = new HttpClient { Timeout = sendTimeout ?? TimeSpan.FromSeconds(5) };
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

    /// <summary>Writes and sends what is queued now, on the calling thread (quitting, tests).</summary>
    public void Flush() => WriteBatch();

    private void WriteBatch()
    {
        lock (_writing)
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
            if (collector != null && _unsent.Count > 0) Send();
            batchesWritten++;
        }
    }

    private void Append(string lines)
    {
        if (path == null) return;
        try
        {
            if (!_tailChecked) TrimCutLine();
            _tailChecked = true;
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var bytes = Encoding.UTF8.GetBytes(lines);
            file.Write(bytes, 0, bytes.Length);
            file.Flush(flushToDisk: true);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) Log.Warn($"analytics: cannot write {path}: {e.Message}");
            _writeFailed = true;
        }
    }

    /// <summary>A run killed in the middle of a write leaves the start of a line at the end; it is cut off.</summary>
    private void TrimCutLine()
    {
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        if (file.Length == 0) return;
        long end = file.Length;
        var one = new byte[1];
        file.Position = end - 1;
        file.ReadExactly(one);
        if (one[0] == (byte)'\n') return;
        long keep = end - 1;
        while (keep > 0)
        {
            file.Position = keep - 1;
            file.ReadExactly(one);
            if (one[0] == (byte)'\n') break;
            keep--;
        }
        file.SetLength(keep);
        Log.Warn($"analytics: removed an unfinished last line ({end - keep} bytes) from {path}");
    }

    private void Send()
    {
        var body = new StringBuilder();
        foreach (var line in _unsent) body.Append(line).Append('\n');
        try
        {
            using var content = new StringContent(body.ToString(), Encoding.UTF8, "application/x-ndjson");
            using var response = _http.Send(new HttpRequestMessage(HttpMethod.Post, collector) { Content = content });
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the collector answered {(int)response.StatusCode}");
            _unsent.Clear();
            if (_sendFailed) Log.Info($"analytics: the collector {collector} takes events again");
            _sendFailed = false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (!_sendFailed) Log.Warn($"analytics: cannot send to {collector} ({e.Message}); keeping the events for the next batch");
            _sendFailed = true;
            if (_unsent.Count <= MaxUnsent) return;
            _unsent.RemoveRange(0, _unsent.Count - MaxUnsent);
            if (!_dropLogged) Log.Warn($"analytics: the collector has been away for long; only the last {MaxUnsent} events are kept for it");
            _dropLogged = true;
        }
    }

    public void Dispose()
    {
        Flush();
        _http?.Dispose();
    }
}
