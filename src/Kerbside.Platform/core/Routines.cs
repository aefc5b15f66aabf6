/*
 * Runs iterators as cooperative routines, each tied to an owner. Start runs the body to its first
 * yield; after that each call of Run resumes those whose wait is over, and Advance turns the
 * yielded value into the next due time. Stopping only sets done, and Run drops finished routines
 * at its end.
 */
using System.Collections;

namespace Kerbside.Platform.Core;

/// <summary>A running routine: an iterator resumed after each wait it yields.</summary>
public sealed class Routine
{
    internal Behaviour owner;
    internal IEnumerator body;
    internal double resumeScaled = double.NegativeInfinity, resumeUnscaled = double.NegativeInfinity;
    internal bool done;
    public bool isDone => done;
}

internal static class Routines
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<Routine> _running = new();
    }

    private static State S => Core.World.Current.routines;

    private static List<Routine> _running => S._running;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        if (body == null || owner.destroyed || !owner.gameObject.activeInHierarchy) return null;
        var r = new Routine { owner = owner, body = body };
        _running.Add(r);
        // Already listed by now, so a StopAll called from the body's first stretch reaches this
        // routine too.
        Advance(r); // a routine runs up to its first wait at once
        return r;
    }

    public static void Stop(Routine r) { if (r != null) r.done = true; }

    public static void StopAll(Behaviour owner)
    {
        foreach (var r in _running) if (r.owner == owner) r.done = true;
    }

    public static void Run()
    {
        // Routines started by a body during this pass lie beyond count: they have just run their
        // first stretch and wait for the next Run.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.done) continue;
            // An inactive owner ends its routines for good; reactivating it does not resume them.
            if (r.owner.destroyed || !r.owner.gameObject.activeInHierarchy) { r.done = true; continue; }
            if (Time.timeAsDouble + Time.DueTolerance < r.resumeScaled || Time.unscaledTimeAsDouble + Time.DueTolerance < r.resumeUnscaled) continue;
            Advance(r);
        }
        _running.RemoveAll(static r => r.done);
    }

    private static void Advance(Routine r)
    {
        r.resumeScaled = double.NegativeInfinity;
        r.resumeUnscaled = double.NegativeInfinity;
        if (!r.body.MoveNext()) { r.done = true; return; }
        // Any other yielded value, null included, leaves both times at negative infinity, so the
        // body resumes on the next Run.
        switch (r.body.Current)
        {
            case WaitScaled w: r.resumeScaled = Time.timeAsDouble + w.seconds; break;
            case WaitUnscaled w: r.resumeUnscaled = Time.unscaledTimeAsDouble + w.seconds; break;
        }
    }

    public static void Clear() => _running.Clear();
}
