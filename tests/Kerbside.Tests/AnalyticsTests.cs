/*
 * Checks how analytics events reach a local file of JSON lines and, when an address is given, an
 * HTTP collector. Events are queued by the service's Design or by GA_Manager's trigger methods and
 * are written only at Flush, so the file tests queue, flush and read the result back through
 * Lines. The collector tests run a small server on the loopback: FakeCollector gives proper
 * answers with a status the test can change, while RawCollector misbehaves at the byte level. What
 * a collector did not accept is seen in unsentCount.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kerbside.Analytics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Xunit;

namespace Kerbside.Tests;

// A local collector answers within the flush's one-second wall-clock bound only on a machine that is not busy with other tests.
[Collection(ProcessWide.Name)]
public class AnalyticsTests : TestWorld
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case starts with its
    /// own empty directory.
    /// </summary>
    private readonly TempDir dir = new();

    /// <summary>
    /// The world is taken down first, so the directory its analytics manager writes to is still
    /// there while that happens.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// A missing file counts as no events, which lets a test check that nothing was written before
    /// the first flush. Every line is parsed by itself, so a broken or half-written line makes the
    /// calling test fail. Clone frees the element from its document's lifetime.
    /// </summary>
    private List<JsonElement> Lines()
    {
        var path = dir.File(AnalyticsService.FileName);
        if (!File.Exists(path)) return new List<JsonElement>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Method to call, expected status and expected name; the names hold the 3 that the test passes
    /// as mission number.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        { nameof(GA_Manager.TriggerTaxiMissionStart), "start", "taxi_mission3_started" },
        { nameof(GA_Manager.TriggerTaxiMissionComplete), "complete", "taxi_mission3_completed" },
        { nameof(GA_Manager.TriggerTaxiMissionFailed), "fail", "taxi_mission3_failed" },
        { nameof(GA_Manager.TriggerFireTruckMissionStart), "start", "firetruck_mission3_started" },
        { nameof(GA_Manager.TriggerFireTruckMissionComplete), "complete", "firetruck_mission3_completed" },
        { nameof(GA_Manager.TriggerFireTruckMissionFailed), "fail", "firetruck_mission3_failed" },
        { nameof(GA_Manager.TriggerPoliceMissionStart), "start", "police_mission3_started" },
        { nameof(GA_Manager.TriggerPoliceMissionComplete), "complete", "police_mission3_completed" },
        { nameof(GA_Manager.TriggerPoliceMissionFailed), "fail", "police_mission3_failed" },
    };

    private GA_Manager StartManager()
    {
        // The data directory must be set before the manager is created, because its service takes
        // the directory from there.
        LaunchOptions.dataDir = dir.path;
        GA_Manager ga = null;
        Build(() => ga = new GameObject("GA_Manager").AddComponent<GA_Manager>());
        Frames(1);
        return ga;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_mission_operation_writes_one_progression_event_with_its_status_and_name(string operation, string status, string name)
    {
        var ga = StartManager();
        // The operation is called by name through reflection, so one test body serves all the
        // rows. Assert.Single then also proves that a call writes no second event.
        typeof(GA_Manager).GetMethod(operation).Invoke(ga, new object[] { 3 });
        ga.service.Flush();

        var e = Assert.Single(Lines());
        Assert.Equal("progression", e.GetProperty("kind").GetString());
        Assert.Equal(status, e.GetProperty("status").GetString());
        Assert.Equal(name, e.GetProperty("name").GetString());
        Assert.Equal(ga.service.session, e.GetProperty("session").GetString());
        Assert.True(DateTime.TryParse(e.GetProperty("ts").GetString(), out _));
    }

    [Fact]
    public void The_menu_play_event_is_a_design_event_and_a_later_manager_removes_itself()
    {
        var ga = StartManager();
        // The second manager gets a frame in which to remove itself; the first must remain both
        // the only one found and the Live one.
        Build(() => new GameObject("GA_Manager copy").AddComponent<GA_Manager>());
        Frames(1);
        Assert.Single(Engine.FindObjectsOfType<GA_Manager>());
        Assert.Same(ga, GA_Manager.Live);

        ga.TriggerDesignEvent("MainMenu -- GamePlay");
        ga.service.Flush();
        var e = Assert.Single(Lines());
        Assert.Equal("design", e.GetProperty("kind").GetString());
        Assert.Equal("MainMenu -- GamePlay", e.GetProperty("name").GetString());
        // A status belongs to progression events, so here the property must be absent altogether,
        // not merely empty.
        Assert.False(e.TryGetProperty("status", out _));
    }

    [Fact]
    public void Events_are_appended_in_batches_of_whole_lines_in_order()
    {
        var service = new AnalyticsService(dir.path);
        for (int i = 0; i < 3; i++) service.Design("a" + i);
        // Queuing alone writes nothing.
        Assert.Empty(Lines());
        service.Flush();
        Assert.Equal(3, Lines().Count);
        service.Design("b");
        service.Design("c");
        service.Flush();

        var lines = Lines();
        Assert.Equal(new[] { "a0", "a1", "a2", "b", "c" }, lines.Select(l => l.GetProperty("name").GetString()));
        // The sequence numbers run on across flushes: the first batch takes 1 to 3, the second 4
        // and 5.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, lines.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.EndsWith("\n", File.ReadAllText(dir.File(AnalyticsService.FileName)));
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_removed_before_the_next_batch_so_only_whole_lines_remain()
    {
        var earlier = new AnalyticsService(dir.path);
        earlier.Design("before");
        earlier.Flush();
        // Imitates a process killed in the middle of a write: the start of an event with no line
        // break after it.
        File.AppendAllText(dir.File(AnalyticsService.FileName), "{\"ts\":\"2026-01-01T00:00:00.000Z\",\"sess");

        // A second service on the same directory meets the fragment. If it only appended, the
        // fragment and the new event would share a line and Lines would throw.
        var service = new AnalyticsService(dir.path);
        service.Design("after");
        service.Flush();

        Assert.Equal(new[] { "before", "after" }, Lines().Select(l => l.GetProperty("name").GetString()));
        Assert.Contains(Log.Recent, l => l.Contains("unfinished last line"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("hard link")]
    public void Events_go_only_to_a_regular_file_of_the_data_directory_itself(string kind)
    {
        using var elsewhere = new TempDir();
        string path = dir.File(AnalyticsService.FileName), other = elsewhere.File("someone-elses.txt");
        // The other file ends without a line break on purpose. A service that followed the link
        // would either append to it or cut its last line as unfinished, and both would change the
        // text compared below.
        File.WriteAllText(other, "their first line\ntheir last line");
        // Opening a fifo for writing can wait until a reader turns up, so this case also checks
        // that the flush comes back. The fifo and the hard link are made with the system's mkfifo
        // and ln commands.
        if (kind == "fifo")
            using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
        else if (kind == "link") File.CreateSymbolicLink(path, other);
        else using (var ln = System.Diagnostics.Process.Start("ln", new[] { other, path })) ln.WaitForExit();

        var service = new AnalyticsService(dir.path);
        service.Design("MainMenu -- GamePlay");
        service.Flush();
        // Flush and Dispose both run against the refused path, yet the log may hold just one entry
        // for it and neither call may throw.
        service.Dispose();

        Assert.Equal("their first line\ntheir last line", File.ReadAllText(other));
        Assert.Single(Log.Recent, l => l.StartsWith($"analytics: cannot write {path}"));
    }

    [Fact]
    public void A_long_end_without_a_line_break_is_not_one_of_ours_and_stays()
    {
        string path = dir.File(AnalyticsService.FileName);
        // 204800 characters without a line break are too long to be a cut-off event, so the
        // service must keep them, add a line break and start its own event on the next line.
        string foreign = new string('a', 200 * 1024);
        File.WriteAllText(path, foreign);

        var service = new AnalyticsService(dir.path);
        service.Design("after");
        service.Flush();

        string text = File.ReadAllText(path);
        Assert.StartsWith(foreign + "\n{", text);
        // Skips the foreign text and the added line break; the rest must parse as one whole event.
        var last = JsonDocument.Parse(text[(foreign.Length + 1)..]).RootElement;
        Assert.Equal("after", last.GetProperty("name").GetString());
        Assert.Contains(Log.Recent, l => l.Contains("without a line break"));
    }

    [Fact]
    public void A_collector_that_refuses_keeps_the_events_for_the_next_batch_and_the_file_gets_them_at_once()
    {
        using var collector = new FakeCollector();
        var service = new AnalyticsService(dir.path, collector.address, TimeSpan.FromSeconds(5));

        // A refusal concerns only sending: both events are in the file after this flush and stay
        // queued for the collector.
        collector.status = HttpStatusCode.ServiceUnavailable;
        service.Design("one");
        service.Design("two");
        service.Flush();
        Assert.Equal(2, Lines().Count);
        Assert.Equal(2, service.unsentCount);

        collector.status = HttpStatusCode.OK;
        service.Design("three");
        service.Flush();
        Assert.Equal(0, service.unsentCount);
        // The last accepted body must carry the two held events before the new one. The file still
        // has 3 lines afterwards, so sending again does not write again.
        var taken = collector.bodies.Last().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(new[] { "one", "two", "three" }, taken);
        Assert.Equal(3, Lines().Count);
    }

    [Fact]
    public void A_collector_that_is_not_there_is_logged_once_and_nothing_fails()
    {
        // Nothing listens on this port any more, so each connection is refused. Unsent events pile
        // up to 3 over the three flushes, while the log gets a single entry.
        int port = FreePort();
        var service = new AnalyticsService(dir.path, new Uri($"http://127.0.0.1:{port}/events"), TimeSpan.FromSeconds(5));
        for (int i = 0; i < 3; i++)
        {
            service.Design("e" + i);
            service.Flush();
        }
        Assert.Equal(3, service.unsentCount);
        Assert.Equal(3, Lines().Count);
        Assert.Single(Log.Recent, l => l.Contains("cannot send"));
    }

    /// <summary>
    /// An address needs an explicit http or https scheme; a bare host with a path is turned down
    /// like the other schemes.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/events", true)]
    [InlineData("https://collector.example/e", true)]
    [InlineData("ftp://collector.example/e", false)]
    [InlineData("collector.example/e", false)]
    [InlineData("file:///tmp/events", false)]
    public void Only_http_and_https_collectors_are_accepted(string address, bool accepted) =>
        Assert.Equal(accepted, AnalyticsService.IsCollectorAddress(address));

    public enum Answer { RedirectToFile, RedirectToItself, EndlessBody, Silence }

    /// <summary>
    /// The second value is how many events stay unsent. Redirects and silence never give a success
    /// status, so the event is kept; the endless body starts with a 200, which is enough to count
    /// the event as delivered.
    /// </summary>
    [Theory]
    [InlineData(Answer.RedirectToFile, 1)]
    [InlineData(Answer.RedirectToItself, 1)]
    [InlineData(Answer.EndlessBody, 0)]
    [InlineData(Answer.Silence, 1)]
    public void A_hostile_collector_is_asked_once_read_a_few_KB_of_and_never_holds_the_game(Answer answer, int kept)
    {
        using var collector = new RawCollector(answer);
        // A timeout far longer than any run: only the one-second bound of the flush can end the wait.
        var service = new AnalyticsService(dir.path, collector.address, TimeSpan.FromMinutes(10));
        service.Design("MainMenu -- GamePlay");

        // Runs on another thread so that a flush which hangs fails the test after 30 seconds
        // instead of blocking it for good.
        var flush = Task.Run(service.Flush);
        Assert.True(flush.Wait(TimeSpan.FromSeconds(30)), "the flush waited on the collector");
        flush.Wait();

        // A followed redirect to itself would raise this to 2 or more.
        Assert.Equal(1, collector.requests);
        // Counts what the collector managed to write, which includes data sitting in socket
        // buffers, so the limit is far above the little that the service reads.
        Assert.InRange(collector.bytesSent, 0, 16 * 1024 * 1024);
        Assert.Equal(kept, service.unsentCount);
        Assert.Single(Lines());
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. It is released again before returning,
    /// so the caller can listen on it or leave it unanswered.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A collector on the loopback that answers every POST with the status set and keeps the bodies.</summary>
    private sealed class FakeCollector : IDisposable
    {
        private readonly HttpListener _listener = new();
        public readonly Uri address;
        /// <summary>
        /// Volatile because the test changes it while Serve reads it on another thread.
        /// </summary>
        public volatile HttpStatusCode status = HttpStatusCode.OK;
        public readonly List<string> bodies = new();

        public FakeCollector()
        {
            int port = FreePort();
            // HttpListener needs a definite port and a prefix that ends in a slash, hence FreePort
            // and the trailing slash here.
            address = new Uri($"http://127.0.0.1:{port}/events/");
            _listener.Prefixes.Add(address.ToString());
            _listener.Start();
            Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                // Closing the listener makes the pending call throw, and that is how the loop
                // ends.
                try { c = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                using (var reader = new StreamReader(c.Request.InputStream))
                {
                    string body = await reader.ReadToEndAsync();
                    // The body is stored before the reply goes out, so a flush that has received
                    // its 200 can rely on it being in the list. Refused bodies are not kept.
                    if (status == HttpStatusCode.OK) lock (bodies) bodies.Add(body);
                }
                c.Response.StatusCode = (int)status;
                c.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>A collector on the loopback that answers every connection in one bad way, written as raw bytes.</summary>
    private sealed class RawCollector : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Answer _answer;
        private readonly CancellationTokenSource _stop = new();
        public readonly Uri address;
        public int requests;
        public long bytesSent;

        public RawCollector(Answer answer)
        {
            _answer = answer;
            _listener.Start();
            // The port chosen by the system is known only once the listener has started.
            address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/events");
            Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so a connection that is held open does not stop further ones from
                // being accepted and counted.
                _ = Task.Run(() => Reply(client));
            }
        }

        private async Task Reply(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                try
                {
                    // Reads up to the blank line that ends the HTTP headers and does not wait for
                    // the body. A connection closed before that is not counted as a request.
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n == 0) return;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    Interlocked.Increment(ref requests);
                    // A 307 asks the client to repeat the same POST at the new location, so
                    // following it would send the events on. Null stands for Silence.
                    string head = _answer switch
                    {
                        Answer.RedirectToFile => "HTTP/1.1 307 Temporary Redirect\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\n\r\n",
                        Answer.RedirectToItself => $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {address}\r\nContent-Length: 0\r\n\r\n",
                        Answer.EndlessBody => "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n\r\n",
                        _ => null,
                    };
                    if (head == null)
                    {
                        // Keeps the connection open without a byte of answer until Dispose cancels
                        // the wait.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    if (_answer != Answer.EndlessBody) return;
                    var endless = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                    // Ends only by an exception: the client drops the connection, or Dispose
                    // cancels the write.
                    while (true)
                    {
                        await stream.WriteAsync(endless, _stop.Token);
                        Interlocked.Add(ref bytesSent, endless.Length);
                    }
                }
                catch (Exception) { }
            }
        }

        public void Dispose()
        {
            // Cancelling ends the pending accept, the silent waits and the endless writes, which
            // stopping the listener alone would not do for open connections.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
