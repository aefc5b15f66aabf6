using System.Collections.Concurrent;

namespace Kerbside.Platform.Core;

/// <summary>
/// Work handed to the main thread by other threads (an outside service finishing its start-up on a worker, say).
/// The frame loop runs what was posted once a frame, after the timed calls, so posted work sees the world as any
/// frame callback does.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _posted = new();

    /// <summary>Safe from any thread; the action runs on the main thread during the next frame.</summary>
    public static void Post(Action action) => _posted.Enqueue(action);

    internal static void RunPosted()
    {
        while (_posted.TryDequeue(out var action)) action();
    }

    internal static void Clear() => _posted.Clear();
}
