using System.Collections.Concurrent;

namespace Kerbside.Platform.Core;

/// <summary>
/// Work handed to the main thread by other threads (an outside service finishing its start-up on a worker, say).
/// The frame loop runs what was posted once a frame, after the timed calls, so posted work sees the world as any
/// frame callback does.
/// </summary>
public static class MainThread
{
    /// <summary>One world's queue; a worker holds it to hand work back to that world.</summary>
    [SharedAsset]
    public sealed class State
    {
        private readonly ConcurrentQueue<Action> _posted = new();

        /// <summary>Safe from any thread; the action runs on the main thread during the world's next frame.</summary>
        public void Post(Action action) => _posted.Enqueue(action);

        internal void RunPosted()
        {
            while (_posted.TryDequeue(out var action)) action();
        }

        internal void Clear() => _posted.Clear();
    }

    /// <summary>The current world's queue, for a worker to take with it when it starts.</summary>
    public static State Queue => World.Current.mainThread;

    /// <summary>Posts to the current world; a worker thread posts through the <see cref="Queue"/> it took along.</summary>
    public static void Post(Action action) => Queue.Post(action);

    internal static void RunPosted() => Queue.RunPosted();

    internal static void Clear() => Queue.Clear();
}
