using System.Runtime.ExceptionServices;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Hosting;

/// <summary>
/// One piece of work for a world done on a thread of its own, with that world current there, while the thread
/// that owns the world does something that touches none of it; <see cref="Finish"/> waits for it and throws
/// what it threw on the owner's thread.
/// </summary>
internal sealed class WorldWorker
{
    // Scene builders recurse through the hierarchy; give them the main thread's room rather than a worker's default.
    private const int StackBytes = 8 << 20;
    private readonly Thread _thread;
    private ExceptionDispatchInfo _error;

    public WorldWorker(World world, Action work, string name)
    {
        _thread = new Thread(() =>
        {
            using var scope = world.Enter();
            try { work(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
        }, StackBytes) { Name = name, IsBackground = true };
        _thread.Start();
    }

    /// <summary>Waits for the work to end, whether or not it failed.</summary>
    public void Join() => _thread.Join();

    /// <summary>Waits for the work to end and throws here what it threw.</summary>
    public void Finish()
    {
        _thread.Join();
        _error?.Throw();
    }
}
