/*
 * Keeps a list of delayed and repeating calls to parameterless methods, found by name through
 * reflection. Schedule fills an entry, taken from the pool when one is there, and Run invokes the
 * due ones. Cancel and Run only flag dead entries; Compact, at the end of Run, removes them and
 * returns them to the pool.
 */
using System.Reflection;

namespace Kerbside.Platform.Core;

/// <summary>Operations run by name after a delay in scaled seconds; cancellable by name.</summary>
internal static class TimedCalls
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<Entry> _entries = new();
        public Dictionary<(Type, string), MethodInfo> _methods = new();
        public Stack<Entry> _pool = new();
    }

    private static State S => Core.World.Current.timedCalls;

    internal sealed class Entry
    {
        public Behaviour owner;
        public string method;
        public MethodInfo info;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    private static List<Entry> _entries => S._entries;
    private static Dictionary<(Type, string), MethodInfo> _methods => S._methods;
    private static Stack<Entry> _pool => S._pool;

    public static MethodInfo FindMethod(Type t, string name)
    {
        if (_methods.TryGetValue((t, name), out var m)) return m;
        m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // A failed search is stored as null too, so a wrong name costs the reflection only once
        // per type.
        _methods[(t, name)] = m;
        return m;
    }

    public static void Schedule(Behaviour owner, string method, float delay, float repeat)
    {
        var info = FindMethod(owner.GetType(), method);
        if (info == null) { Log.Warn($"{owner.GetType().Name} has no operation named {method}"); return; }
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.owner = owner; e.method = method; e.info = info; e.due = Time.timeAsDouble + MathF.Max(0, delay);
        e.repeat = repeat; e.cancelled = false;
        _entries.Add(e);
    }

    public static void Cancel(Behaviour owner, string method)
    {
        // A null method cancels every call of the owner. Entries are flagged, not removed, since
        // an invoked method may call this while Run is walking the list.
        foreach (var e in _entries)
            if (e.owner == owner && (method == null || e.method == method)) e.cancelled = true;
    }

    public static bool IsPending(Behaviour owner, string method)
    {
        foreach (var e in _entries)
            if (!e.cancelled && e.owner == owner && e.method == method) return true;
        return false;
    }

    /// <summary>Runs every call that is due, in order of scheduling.</summary>
    public static void Run()
    {
        int count = _entries.Count;
        // Calls scheduled during the pass wait for the next Run; the second bound ends the loop if
        // an invoked method clears the list.
        for (int i = 0; i < count && i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.cancelled || e.due > Time.timeAsDouble + Time.DueTolerance) continue;
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            // Settled before the call, so the method can cancel its own repeat or schedule itself
            // anew. The next due time counts from the last one, not from the clock: due at 1.0
            // with repeat 0.5 but run at 1.02, it is next due at 1.5.
            if (e.repeat > 0) e.due += e.repeat; else e.cancelled = true;
            e.info.Invoke(e.owner, null);
        }
        Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _entries.Count; r++)
        {
            var e = _entries[r];
            // Owner and info are dropped so that a pooled entry does not keep a destroyed object
            // alive.
            if (e.cancelled || e.owner.destroyed) { e.owner = null; e.info = null; _pool.Push(e); continue; }
            _entries[w++] = e;
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }

    public static void Clear() { _entries.Clear(); }
}
