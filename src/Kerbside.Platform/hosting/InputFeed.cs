using Kerbside.Platform.Core;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// An input script read line by line while the game runs, from standard input when a program plays the game.
/// Lines are read on a thread of their own and played on the main thread when due, like a script file's. The
/// headless host asks <see cref="WaitFor"/> before each frame, so the game never runs past the time of the last
/// line read: a program reads the trace, decides, and answers with events or a "SECONDS wait" line. When the
/// input ends the game runs on freely; input that cannot be read (a closed or unreadable standard input) ends it the
/// same way, with a line in the log. A line that cannot be played ends the feed; <see cref="error"/> says why.
/// </summary>
public sealed class InputFeed
{
    /// <summary>The input script path that means standard input.</summary>
    public const string StandardInput = "-";

    private readonly string _file;
    private readonly InputScriptReader _reader;
    private readonly Queue<InputEvent> _queue = new();
    private readonly object _lock = new();
    private readonly Thread _thread;
    // Lines from the worker thread go to the log of the world that made this.
    private readonly Log.State _log = Log.Current;
    private double _readUntil;
    private bool _ended;
    private string _error;

    public InputFeed(TextReader reader, string file = "-")
    {
        _reader = new InputScriptReader(reader, file);
        _file = file;
        _thread = new Thread(Read) { IsBackground = true, Name = "input feed" };
        _thread.Start();
    }

    /// <summary>The time of the last line read so far.</summary>
    public double readUntil { get { lock (_lock) return _readUntil; } }

    /// <summary>True once the input has ended (or a bad line stopped it).</summary>
    public bool ended { get { lock (_lock) return _ended; } }

    /// <summary>"FILE:LINE: what is wrong" for the line that stopped the feed, else null.</summary>
    public string error { get { lock (_lock) return _error; } }

    private void Read()
    {
        try
        {
            while (_reader.TryRead(out var e))
            {
                lock (_lock)
                {
                    if (e.kind != InputEventKind.Wait) _queue.Enqueue(e);
                    _readUntil = e.time;
                    Monitor.PulseAll(_lock);
                }
            }
        }
        catch (InputScriptException e) { lock (_lock) _error = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _log.Warn($"{_file}: cannot read the input ({e.Message}); taking it as the end of the input");
        }
        lock (_lock)
        {
            _ended = true;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Blocks until a line for the given time or later has been read, or the input has ended.</summary>
    public void WaitFor(double time)
    {
        lock (_lock)
            while (!_ended && _readUntil + 1e-6 < time) Monitor.Wait(_lock);
    }

    /// <summary>Plays every event read so far that is due by this time, in the order read.</summary>
    public void Apply(double now)
    {
        while (true)
        {
            InputEvent e;
            lock (_lock)
            {
                if (_queue.Count == 0 || _queue.Peek().time > now + 1e-6) return;
                e = _queue.Dequeue();
            }
            InputScriptPlayer.Play(e, _file);
        }
    }
}
