using System.Runtime.ExceptionServices;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>
/// Bakes many static cells at once (a scene's first frame): worker threads merge the cells' triangles, each
/// with scratch of its own, while the window's thread uploads the finished cells in their order. A cell's bake
/// reads only its members, so every cell comes out as it would baked alone.
/// </summary>
internal static class ParallelBake
{
    // The bakes share the memory bus and the window's thread uploads alone: more workers than this gain nothing.
    private const int MostWorkers = 4;

    public static void Rebuild(List<StaticChunk> chunks) => Bake(chunks, static c => c.Upload());

    /// <summary>Bakes the cells on workers and hands each, once baked, to <paramref name="done"/> on this thread, in their order.</summary>
    internal static void Bake(List<StaticChunk> chunks, Action<StaticChunk> done)
    {
        // What a bake reads lazily (world matrices, a mesh's triangles) is worked out here first, so the workers only read.
        foreach (var chunk in chunks)
            foreach (var r in chunk.members)
            {
                _ = r.transform.localToWorldMatrix;
                MeshCache.Geometry(r.mesh);
            }
        var world = World.Current;
        var ready = new bool[chunks.Count];
        var gate = new object();
        ExceptionDispatchInfo error = null;
        int next = -1;
        void Work()
        {
            using var scope = world.Enter();
            var scratch = new ChunkLevel.State();
            try
            {
                for (int i; (i = Interlocked.Increment(ref next)) < chunks.Count;)
                {
                    chunks[i].Bake(scratch);
                    lock (gate)
                    {
                        ready[i] = true;
                        Monitor.PulseAll(gate);
                    }
                }
            }
            catch (Exception e)
            {
                Interlocked.Exchange(ref next, chunks.Count);
                lock (gate)
                {
                    error ??= ExceptionDispatchInfo.Capture(e);
                    Monitor.PulseAll(gate);
                }
            }
        }
        var workers = new Thread[Math.Clamp(System.Environment.ProcessorCount - 1, 1, MostWorkers)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(Work) { Name = "cell baker", IsBackground = true };
            workers[w].Start();
        }
        try
        {
            for (int i = 0; i < chunks.Count; i++)
            {
                lock (gate)
                    while (!ready[i] && error == null) Monitor.Wait(gate);
                if (error != null) break;
                done(chunks[i]);
            }
        }
        finally
        {
            foreach (var w in workers) w.Join();
        }
        error?.Throw();
    }
}
