/*
 * Loads the chosen scene, adds 300 workers and 100 animators, and compares the thread's allocation
 * counter before and after 600 frames. BenchWorker supplies the callbacks and counts them, which
 * lets Run reject a result in which the load was not really running.
 */
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;

namespace Kerbside.Bench;

/// <summary>
/// Bytes the engine allocates per frame in a steady state: the heaviest scene plus 300 objects with frame, late
/// and physics callbacks, a repeating timed call and a routine each, and 100 animators, measured over 600 frames.
/// </summary>
public sealed class EngineAllocation : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        var host = new HeadlessHost(World.Current);
        SceneManager.LoadNow(context.scene);
        var controller = WalkController();
        Engine.Build(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                var g = new GameObject("worker " + i);
                g.AddComponent<BenchWorker>();
                // Every third worker, from 0 to 297, gets an animator: 100 in all, sharing one
                // controller.
                if (i % 3 != 0) continue;
                var a = g.AddComponent<Animator>();
                a.controller = controller;
                a.applyRootMotion = true;
            }
        });
        // Warm-up: start callbacks, first-use allocations and growing lists fall here, outside the
        // measured window.
        host.RunFrames(240);
        // This counter covers only the calling thread and never drops when garbage is collected,
        // so it gives bytes allocated, not bytes still held.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var sample = Engine.FindObjectOfType<BenchWorker>();
        // A low figure would mean nothing if the callbacks were idle. One worker is checked, and
        // it must have seen all 240 + 600 = 840 frames.
        bool ran = sample != null && sample.ticks > 0 && sample.steps > 0 && sample.resumes > 0 && sample.frames >= 840;
        BenchWorld.Fresh();
        yield return ran
            ? new Figure("engine.alloc_bytes_per_frame", bytes / 600.0, "bytes")
            : Figure.Unavailable("engine.alloc_bytes_per_frame", "the workers' callbacks did not run");
    }

    /// <summary>
    /// Builds a small graph that exercises timed exits, a float condition, a trigger and root
    /// motion. Nothing here sets Forward or Jump, so while Forward stays under 0.1 the animators
    /// can keep passing between Idle and Walk.
    /// </summary>
    private static AnimatorController WalkController()
    {
        var c = new AnimatorController { defaultState = "Idle" };
        c.parameters["Forward"] = ParameterType.Float;
        c.parameters["Jump"] = ParameterType.Trigger;
        c.states.Add(new AnimatorState { name = "Idle", length = 1.2f });
        c.states.Add(new AnimatorState { name = "Walk", length = 0.8f, rootMotionSpeed = 1.5f, rootMotionScale = "Forward" });
        c.transitions.Add(new AnimatorTransition { from = "Idle", to = "Walk", hasExitTime = true, exitTime = 0.5f });
        c.transitions.Add(new AnimatorTransition
        {
            from = "Walk", to = "Idle", hasExitTime = true, exitTime = 2f,
            conditions = { new AnimatorCondition { parameter = "Forward", mode = ConditionMode.Less, threshold = 0.1f } },
        });
        c.transitions.Add(new AnimatorTransition
        {
            to = "Idle", conditions = { new AnimatorCondition { parameter = "Jump", mode = ConditionMode.If } },
        });
        return c;
    }
}
