using System.Numerics;

namespace Kerbside.Platform.Core;

/// <summary>Where the work a layer above core adds to the frame runs (see <see cref="Engine.AddStage"/>).</summary>
public enum FrameStage
{
    /// <summary>Each physics step, after the behaviours' physics callbacks: the simulation, its contacts and triggers.</summary>
    PhysicsStep,
    /// <summary>Once a frame, after the frame's destruction and before it is reported ended: a scene load asked for during the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// The world and its frame loop, shared by both hosts. One frame: starts, physics steps (each runs the
/// behaviours' physics callbacks, then the simulation and its contacts), frame callbacks, timed calls, work
/// posted from other threads, routines, late callbacks, then destruction and any scene load requested during the frame. Physics and scene
/// loading are layers above core: they add their part to the frame as stages, so core knows neither.
/// </summary>
public static class Engine
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<GameObject> _objects = new();
        public List<Behaviour> _behaviours = new();
        public List<Behaviour> _update = new(), _late = new(), _physics = new(), _wheels = new(), _afterWheels = new();
        public List<Behaviour> _pendingStart = new();
        public List<(GameObject go, double due)> _delayedDestroy = new();
        public List<GameObject> _destroyQueue = new(), _destroying = new();
        // The components of the objects being destroyed, gathered here so that destruction allocates nothing.
        public List<Component> _dying = new();
        public List<Behaviour> _pendingCreate = new();
        public List<(Action run, Action reset)> _physicsStages = new(), _endStages = new();
        public float _physicsAccumulator;
        public int _order;
        // Where the frame's pass over the update list is, so that joining or leaving the list during it moves it along.
        public int _updateAt = -1;
        public bool _building;
        public bool _listsDirty;
        public Action FrameEnded;
    }

    private static State S => Core.World.Current.engine;

    private static List<GameObject> _objects => S._objects;
    private static List<Behaviour> _behaviours => S._behaviours;
    private static List<Behaviour> _update => S._update;
    private static List<Behaviour> _late => S._late;
    private static List<Behaviour> _physics => S._physics;
    private static List<Behaviour> _wheels => S._wheels;
    private static List<Behaviour> _afterWheels => S._afterWheels;
    private static List<Behaviour> _pendingStart => S._pendingStart;
    private static List<(GameObject go, double due)> _delayedDestroy => S._delayedDestroy;
    private static List<GameObject> _destroyQueue => S._destroyQueue;
    private static List<Behaviour> _pendingCreate => S._pendingCreate;
    private static List<(Action run, Action reset)> _physicsStages => S._physicsStages;
    private static List<(Action run, Action reset)> _endStages => S._endStages;
    private static float _physicsAccumulator { get => S._physicsAccumulator; set => S._physicsAccumulator = value; }
    private static int _order { get => S._order; set => S._order = value; }
    private static bool _building { get => S._building; set => S._building = value; }
    private static bool _listsDirty { get => S._listsDirty; set => S._listsDirty = value; }

    /// <summary>Called after every frame's logic (the window host draws, the trace records).</summary>
    public static event Action FrameEnded { add => S.FrameEnded += value; remove => S.FrameEnded -= value; }

    public static IReadOnlyList<GameObject> Objects => _objects;
    public static IReadOnlyList<Behaviour> Behaviours => _behaviours;
    /// <summary>The behaviours called every frame, in creation order.</summary>
    internal static IReadOnlyList<Behaviour> FrameList => _update;
    public static bool IsBuilding => _building;

    /// <summary>
    /// Adds a layer's work to every frame at the given point, with what that layer forgets when the world is
    /// reset. A layer adds itself once, when it is first used; stages stay through resets.
    /// </summary>
    public static void AddStage(FrameStage at, Action run, Action reset) =>
        (at == FrameStage.PhysicsStep ? _physicsStages : _endStages).Add((run, reset));

    /// <summary>Clears the whole world, time and all pending calls (a fresh run, or between tests).</summary>
    public static void Reset()
    {
        foreach (var g in _objects.ToArray()) if (!g.destroyed) DestroyNow(g, silent: true);
        _objects.Clear(); _behaviours.Clear(); _update.Clear(); _late.Clear(); _physics.Clear(); _wheels.Clear(); _afterWheels.Clear();
        _pendingStart.Clear(); _delayedDestroy.Clear(); _destroyQueue.Clear(); _pendingCreate.Clear();
        TimedCalls.Clear(); Routines.Clear(); MainThread.Clear();
        // By index: a reset may be the first use of a layer, which then adds its own stage.
        for (int i = 0; i < _physicsStages.Count; i++) _physicsStages[i].reset();
        for (int i = 0; i < _endStages.Count; i++) _endStages[i].reset();
        Time.Reset();
        _physicsAccumulator = 0; _order = 0; _building = false;
        S.FrameEnded = null;
    }

    // ---- registration and liveness ----

    internal static void Register(GameObject g)
    {
        g.registered = true;
        _objects.Add(g);
    }

    internal static void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.order = _order++;
            b.hooks = BehaviourHooks.For(b.GetType());
            _behaviours.Add(b);
            if (b.hooks.update && !b.updateOnDemand) { _update.Add(b); b.inUpdateList = true; }
            if (b.hooks.lateUpdate) _late.Add(b);
            if (b.hooks.physicsStep) _physics.Add(b);
            if (b.hooks.wheelStage) _wheels.Add(b);
            if (b.hooks.afterWheels) _afterWheels.Add(b);
            if (b.hooks.contacts) b.gameObject.contactListeners++;
            if (b.hooks.triggers) b.gameObject.triggerListeners++;
            if (_building) _pendingCreate.Add(b);
            else Refresh(b);
        }
        else if (!_building && c.gameObject.activeInHierarchy)
        {
            c.gameObject.lastLive = true;
            c.LiveChanged(true);
        }
    }

    /// <summary>Brings one behaviour's created / enabled state in line with its flags.</summary>
    internal static void Refresh(Behaviour b)
    {
        if (_building || b.destroyed) return;
        var go = b.gameObject;
        bool objLive = go.activeInHierarchy;
        if (objLive && !b.created)
        {
            b.created = true;
            b.RunCreate();
            objLive = go.activeInHierarchy && !b.destroyed;
        }
        bool live = objLive && b.enabled && b.created && !b.destroyed;
        if (live == b.live) return;
        b.live = live;
        if (live)
        {
            b.RunEnable();
            // Queued once: a behaviour leaves the queue only once started or destroyed, which it stays.
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                _pendingStart.Add(b);
            }
        }
        else
        {
            b.RunDisable();
            if (!go.activeInHierarchy) Routines.StopAll(b);
        }
    }

    internal static void RefreshHierarchy(GameObject root)
    {
        if (_building) return;
        bool live = root.activeInHierarchy;
        if (live != root.lastLive)
        {
            root.lastLive = live;
            for (int i = 0; i < root.components.Count; i++)
                if (root.components[i] is not Behaviour) root.components[i].LiveChanged(live);
        }
        for (int i = 0; i < root.components.Count; i++)
            if (root.components[i] is Behaviour b) Refresh(b);
        for (int i = 0; i < root.transform.childCount; i++) RefreshHierarchy(root.transform.GetChild(i).gameObject);
    }

    /// <summary>Runs a scene builder: objects made inside get their first callbacks only after it returns, in creation order.</summary>
    public static void Build(Action builder)
    {
        _building = true;
        try { builder(); }
        finally { _building = false; }
        FlushCreation();
    }

    private static void FlushCreation()
    {
        foreach (var g in _objects)
        {
            if (g.destroyed) continue;
            bool live = g.activeInHierarchy;
            if (live != g.lastLive)
            {
                g.lastLive = live;
                foreach (var c in g.components) if (c is not Behaviour) c.LiveChanged(live);
            }
        }
        var list = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var b in list) Refresh(b);
    }

    // ---- the frame ----

    /// <summary>Advances the world by one frame of the given real (unscaled) duration.</summary>
    public static void Step(double unscaledDt)
    {
        // The world is looked up once a frame: its lists are read through this local, not per behaviour.
        var s = S;
        Time.BeginFrame(unscaledDt);
        RunStarts(s);

        s._physicsAccumulator += Time.deltaTime;
        int steps = 0;
        while (s._physicsAccumulator >= Time.fixedDeltaTime - 1e-6f && steps < 8)
        {
            s._physicsAccumulator -= Time.fixedDeltaTime;
            steps++;
            PhysicsStep(s);
            RunStarts(s);
        }
        if (steps == 8) s._physicsAccumulator = 0;

        var update = s._update;
        for (s._updateAt = 0; s._updateAt < update.Count; s._updateAt++)
        {
            var b = update[s._updateAt];
            if (b.live && b.started) b.RunUpdate();
        }
        s._updateAt = -1;
        TimedCalls.Run();
        MainThread.RunPosted();
        Routines.Run();
        var late = s._late;
        for (int i = 0; i < late.Count; i++)
        {
            var b = late[i];
            if (b.live && b.started) b.RunLateUpdate();
        }

        ProcessDestruction(s);
        var endStages = s._endStages;
        for (int i = 0; i < endStages.Count; i++) endStages[i].run();
        if (s._listsDirty) CompactLists();
        s.FrameEnded?.Invoke();
    }

    /// <summary>
    /// Puts a behaviour that updates on demand into the frame list at its place in creation order. One whose place
    /// the frame's pass has gone by is first called next frame, as it would have been had it stayed in the list.
    /// </summary>
    internal static void JoinUpdate(Behaviour b)
    {
        if (b.inUpdateList || b.destroyed || !b.hooks.update) return;
        var s = S;
        int at = UpdatePlace(s._update, b.order);
        s._update.Insert(at, b);
        b.inUpdateList = true;
        if (s._updateAt >= 0 && at <= s._updateAt) s._updateAt++;
    }

    /// <summary>Takes a behaviour that updates on demand out of the frame list until it has work again.</summary>
    internal static void LeaveUpdate(Behaviour b)
    {
        if (!b.inUpdateList) return;
        var s = S;
        int at = UpdatePlace(s._update, b.order);
        s._update.RemoveAt(at);
        b.inUpdateList = false;
        if (s._updateAt >= 0 && at <= s._updateAt) s._updateAt--;
    }

    /// <summary>The index of the first behaviour in the list made at or after order (the list is in creation order).</summary>
    private static int UpdatePlace(List<Behaviour> list, int order)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static void PhysicsStep(State s)
    {
        Time.inPhysicsStep = true;
        try
        {
            // The step's order is fixed, not left to the order things were made in: controllers set their wheels'
            // torques and steer, the wheels are solved, what reads the solve runs, then the bodies move.
            var physics = s._physics;
            for (int i = 0; i < physics.Count; i++)
            {
                var b = physics[i];
                if (b.live && b.started) b.RunPhysicsStep();
            }
            var wheels = s._wheels;
            for (int i = 0; i < wheels.Count; i++)
            {
                var b = wheels[i];
                if (b.live && b.started) b.RunWheelStage();
            }
            var after = s._afterWheels;
            for (int i = 0; i < after.Count; i++)
            {
                var b = after[i];
                if (b.live && b.started) b.RunAfterWheels();
            }
            var stages = s._physicsStages;
            for (int i = 0; i < stages.Count; i++) stages[i].run();
            Time.AdvancePhysics();
        }
        finally { Time.inPhysicsStep = false; }
    }

    private static void RunStarts(State s)
    {
        var pending = s._pendingStart;
        if (pending.Count == 0) return;
        // Starts may create more behaviours; those start in the same pass.
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (b.started || !b.live) continue;
            b.started = true;
            b.RunStart();
        }
        pending.RemoveAll(static b => b.started || b.destroyed);
    }

    // ---- destruction ----

    public static void Destroy(GameObject go, float delay = 0f)
    {
        if (go == null || go.destroyed) return;
        if (delay > 0f) { _delayedDestroy.Add((go, Time.timeAsDouble + delay)); return; }
        if (!_destroyQueue.Contains(go)) _destroyQueue.Add(go);
    }

    public static void DestroyComponent(Component c)
    {
        if (c == null || c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.live) { b.live = false; b.RunDisable(); }
            if (b.created) b.RunDestroy();
            Routines.StopAll(b);
            _listsDirty = true;
            if (b.hooks.contacts) b.gameObject.contactListeners--;
            if (b.hooks.triggers) b.gameObject.triggerListeners--;
        }
        c.destroyed = true;
        c.Detached();
        c.gameObject.components.Remove(c);
    }

    private static void ProcessDestruction(State s)
    {
        var delayed = s._delayedDestroy;
        var destroyQueue = s._destroyQueue;
        double due = Time.timeAsDouble + Time.DueTolerance;
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].due > due) continue;
            var g = delayed[i].go;
            delayed.RemoveAt(i);
            if (!g.destroyed && !destroyQueue.Contains(g)) destroyQueue.Add(g);
        }
        if (destroyQueue.Count == 0) return;
        // The two lists trade places: what is destroyed now may queue more for the next frame.
        var queue = destroyQueue;
        s._destroyQueue = s._destroying;
        s._destroying = queue;
        for (int i = 0; i < queue.Count; i++) if (!queue[i].destroyed) DestroyNow(queue[i], silent: false);
        queue.Clear();
    }

    private static void DestroyNow(GameObject g, bool silent)
    {
        for (int i = g.transform.childCount - 1; i >= 0; i--) DestroyNow(g.transform.GetChild(i).gameObject, silent);
        // The callbacks may add or remove components: walk the ones the object had when its turn came.
        var dying = S._dying;
        int from = dying.Count;
        dying.AddRange(g.components);
        for (int i = from; i < dying.Count; i++)
        {
            var c = dying[i];
            if (c is Behaviour b && !silent)
            {
                if (b.live) { b.live = false; b.RunDisable(); }
                if (b.created) b.RunDestroy();
            }
            c.destroyed = true;
            c.Detached();
        }
        dying.RemoveRange(from, dying.Count - from);
        g.destroyed = true;
        g.transform.parent?.DetachChild(g.transform);
        _listsDirty = true;
    }

    private static void CompactLists()
    {
        _listsDirty = false;
        _objects.RemoveAll(static g => g.destroyed);
        _behaviours.RemoveAll(static b => b.destroyed);
        _update.RemoveAll(static b => b.destroyed);
        _late.RemoveAll(static b => b.destroyed);
        _physics.RemoveAll(static b => b.destroyed);
        _wheels.RemoveAll(static b => b.destroyed);
        _afterWheels.RemoveAll(static b => b.destroyed);
    }

    /// <summary>Destroys everything not marked to survive scene loads (used by scene loading).</summary>
    internal static void DestroyScene()
    {
        foreach (var g in _objects.ToArray())
            if (!g.destroyed && g.transform.parent == null && !g.persistent) DestroyNow(g, silent: false);
        _delayedDestroy.RemoveAll(static d => d.go.destroyed);
        _pendingStart.RemoveAll(static b => b.destroyed);
        CompactLists();
        _physicsAccumulator = 0;
    }

    public static void DontDestroyOnLoad(GameObject g)
    {
        var root = g.transform.root.gameObject;
        root.persistent = true;
    }

    // ---- finding ----

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var g in _objects)
        {
            if (g.destroyed || (!includeInactive && !g.activeInHierarchy)) continue;
            foreach (var c in g.components) if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var g in _objects)
        {
            if (g.destroyed || (!includeInactive && !g.activeInHierarchy)) continue;
            foreach (var c in g.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    internal static GameObject FindByName(string name)
    {
        foreach (var g in _objects) if (!g.destroyed && g.activeInHierarchy && g.name == name) return g;
        return null;
    }

    internal static GameObject FindWithTag(string tag)
    {
        foreach (var g in _objects) if (!g.destroyed && g.activeInHierarchy && g.tag == tag) return g;
        return null;
    }

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var g in _objects) if (!g.destroyed && g.activeInHierarchy && g.tag == tag) list.Add(g);
        return list.ToArray();
    }

    // ---- copies ----

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform parent) =>
        Cloner.Clone(template, position, rotation, parent);
}
