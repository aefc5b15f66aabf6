/*
 * Counts how often each kind of engine callback reaches it, while moving and turning its object a
 * little so that transforms change every frame. OnStart sets up the timed call and the routine;
 * EngineAllocation reads the counters afterwards to confirm that the callbacks ran.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Bench;

/// <summary>A behaviour that uses every per-frame path of the engine without allocating itself.</summary>
public sealed class BenchWorker : Behaviour
{
    /// <summary>
    /// One wait shared by all workers, so yielding it creates no object per pause.
    /// </summary>
    private static readonly Wait Pause = Wait.Seconds(0.25f);
    public int ticks, steps, frames, resumes;

    protected override void OnStart()
    {
        InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
        StartRoutine(Loop());
    }

    protected override void OnUpdate()
    {
        frames++;
        transform.position += new Vector3(0.01f, 0, 0);
    }

    protected override void OnLateUpdate() => transform.Rotate(new Vector3(0, 1, 0));
    protected override void OnPhysicsStep() => steps++;

    public void Tick() => ticks++;

    private IEnumerator Loop()
    {
        while (true)
        {
            // Each round waits for a frame and then for the pause, which exercises both kinds of
            // resume.
            yield return null;
            resumes++;
            yield return Pause;
        }
    }
}
