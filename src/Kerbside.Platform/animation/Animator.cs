using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Animation;

public enum ParameterType { Bool, Float, Int, Trigger }
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state name, or null for a transition from any state of the target's layer.</summary>
    public string from;
    public string to;
    public List<AnimatorCondition> conditions = new();
    /// <summary>When set, the transition waits until the source state's normalized time reaches exitTime.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
}

/// <summary>An operation called by name on the animator's object when the state's normalized time passes a point.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function;
}

public sealed class AnimatorState
{
    public string name;
    /// <summary>Clip length in seconds (at speed 1).</summary>
    public float length = 1f;
    public float speed = 1f;
    public bool loop = true;
    /// <summary>The layer the state plays on; names are unique within a layer.</summary>
    public int layer;
    /// <summary>Forward ground speed the clip carries the body at, in units per second at speed 1 (root motion).</summary>
    public float rootMotionSpeed;
    /// <summary>Optional float parameter that scales rootMotionSpeed, as a walk-to-run blend would ("Forward").</summary>
    public string rootMotionScale;
    public List<AnimationEvent> events = new();
}

/// <summary>States, parameters and transitions of one state machine, shared by every animator that uses it.</summary>
[SharedAsset]
public sealed class AnimatorController
{
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> transitions = new();
    public readonly Dictionary<string, ParameterType> parameters = new();
    /// <summary>The state layer 0 starts in; other layers (and layer 0 without it) start in their first listed state.</summary>
    public string defaultState;
    public int layerCount = 1;

    internal ControllerIndex index;

    /// <summary>The look-up tables, built on first use and rebuilt when states, transitions or parameters were added.</summary>
    internal ControllerIndex Index()
    {
        if (index == null || !index.Matches(this)) index = new ControllerIndex(this);
        return index;
    }
}

/// <summary>Called after each animation step on a behaviour of the animator's object; it takes over the root motion.</summary>
public interface IAnimatorMove
{
    void OnAnimatorMove();
}

public struct AnimatorStateInfo
{
    public string name;
    /// <summary>Time in the state × speed / clip length: 0 at the start, 1 at the end of the first play, growing on.</summary>
    public float normalizedTime;
    /// <summary>Seconds one play of the state lasts at its speed.</summary>
    public float length;
    public bool loop;
    public bool IsName(string n) => name == n;
}

/// <summary>
/// Runs a state machine: parameters, the current state per layer with its normalized time, and transitions
/// checked every frame. Bodies drawn procedurally read the current state to pose themselves. There is no blending:
/// a transition switches state at once. While disabled the animator is frozen.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController controller;
    public float speed = 1f;
    public bool applyRootMotion;

    /// <summary>Root motion of the last frame in world units (zero unless applyRootMotion).</summary>
    public Vector3 deltaPosition { get; private set; }

    private sealed class Layer
    {
        public int state = -1;
        public float normalizedTime;
        public bool fresh;
    }

    private ControllerIndex _index;
    private float[] _values;
    private float[] _dampVelocity;
    private Layer[] _layers;
    private IAnimatorMove _mover;

    protected override void OnStart()
    {
        foreach (var c in gameObject.components)
            if (c is IAnimatorMove m) { _mover = m; break; }
    }

    protected override void OnUpdate()
    {
        if (!Ready()) return;
        float dt = Time.deltaTime * speed;
        deltaPosition = Vector3.Zero;
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            if (layer.state < 0) continue;
            var st = _index.states[layer.state];
            float prev = layer.fresh ? layer.normalizedTime - 1e-6f : layer.normalizedTime;
            layer.fresh = false;
            layer.normalizedTime += dt * st.speed / Length(st);
            if (l == 0 && applyRootMotion) deltaPosition = transform.forward * (RootSpeed(st) * st.speed * dt);
            FireEvents(st, prev, layer.normalizedTime);
            TakeTransition(l, prev);
        }
        if (_mover != null) _mover.OnAnimatorMove();
        else if (applyRootMotion) transform.position += deltaPosition;
    }

    /// <summary>Back to how a fresh copy starts: every parameter at zero, each layer entering its default state.</summary>
    public void Rewind()
    {
        deltaPosition = Vector3.Zero;
        if (!Ready()) return;
        Array.Clear(_values);
        Array.Clear(_dampVelocity);
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            layer.state = -1;
            layer.normalizedTime = 0f;
            layer.fresh = false;
            if (_index.defaults[l] >= 0) Enter(l, _index.defaults[l], 0f);
        }
    }

    // ---- parameters ----

    public void SetBool(string name, bool v) => Set(name, v ? 1f : 0f);
    public void SetFloat(string name, float v) => Set(name, v);
    public void SetInteger(string name, int v) => Set(name, v);
    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    /// <summary>Whether the machine has a parameter of this name (asking for one it lacks is logged).</summary>
    public bool HasParameter(string name) => controller != null && controller.parameters.ContainsKey(name);
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);

    /// <summary>Moves a float parameter toward a value, smoothed over dampTime seconds.</summary>
    public void SetFloat(string name, float v, float dampTime, float deltaTime)
    {
        if (!Ready() || !Param(name, out int i)) return;
        _values[i] = dampTime <= 0f ? v : MathX.SmoothDamp(_values[i], v, ref _dampVelocity[i], dampTime, deltaTime);
    }

    private void Set(string name, float v)
    {
        if (Ready() && Param(name, out int i)) _values[i] = v;
    }

    private float Get(string name) => Ready() && Param(name, out int i) ? _values[i] : 0f;

    private bool Param(string name, out int i)
    {
        if (_index.parameters.TryGetValue(name, out i)) return true;
        if (_index.warned.Add(name)) Log.Warn($"animator on {gameObject.name}: no parameter named \"{name}\"");
        return false;
    }

    // ---- states ----

    /// <summary>Jumps to a state of the layer at once, from the given normalized time; layer −1 means the state's own layer.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!Ready()) return;
        int s = _index.FindState(state, layer);
        if (s < 0)
        {
            Log.Warn($"animator on {gameObject.name}: no state named \"{state}\" on layer {layer}");
            return;
        }
        Enter(_index.states[s].layer, s, normalizedTime);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!Ready() || layer < 0 || layer >= _layers.Length || _layers[layer].state < 0) return default;
        var st = _index.states[_layers[layer].state];
        return new AnimatorStateInfo
        {
            name = st.name,
            normalizedTime = _layers[layer].normalizedTime,
            length = st.speed == 0f ? st.length : st.length / MathF.Abs(st.speed),
            loop = st.loop,
        };
    }

    private void Enter(int layer, int state, float normalizedTime)
    {
        var l = _layers[layer];
        l.state = state;
        l.normalizedTime = normalizedTime;
        l.fresh = true;
    }

    /// <summary>Takes the first transition of the layer whose conditions hold: any-state ones first, then the current state's.</summary>
    private void TakeTransition(int layer, float prev)
    {
        var l = _layers[layer];
        var candidates = _index.anyState[layer];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < candidates.Length; i++)
            {
                var t = candidates[i];
                if (pass == 0 && t.to == l.state) continue; // an any-state transition never restarts its own target
                if (!Holds(t, prev, l.normalizedTime)) continue;
                foreach (var c in t.conditions)
                    if (_index.types[c.parameter] == ParameterType.Trigger) _values[c.parameter] = 0f;
                Enter(layer, t.to, 0f);
                return;
            }
            candidates = _index.outgoing[l.state];
        }
    }

    private bool Holds(ResolvedTransition t, float prev, float now)
    {
        if (t.hasExitTime && !ExitReached(t, prev, now)) return false;
        foreach (var c in t.conditions)
        {
            float v = _values[c.parameter];
            bool ok = c.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.threshold,
                ConditionMode.Less => v < c.threshold,
                ConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    // A looping state offers an exit point below 1 once per loop, as its time passes it; otherwise from then on.
    private bool ExitReached(ResolvedTransition t, float prev, float now)
    {
        float e = t.exitTime;
        if (e <= 0f) return true;
        if (!_index.states[t.from].loop || e >= 1f) return now >= e;
        return now >= e && MathF.Floor(now - e) > MathF.Floor(prev - e);
    }

    private void FireEvents(AnimatorState st, float prev, float now)
    {
        if (st.events.Count == 0 || now <= prev) return;
        int first = st.loop ? (int)MathF.Floor(prev) : 0, last = st.loop ? (int)MathF.Floor(now) : 0;
        for (int k = first; k <= last; k++)
            foreach (var e in st.events)
            {
                float at = k + e.time;
                if (at > prev && at <= now) Send(e.function);
            }
    }

    private void Send(string function)
    {
        foreach (var c in gameObject.components)
        {
            if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
            var m = TimedCalls.FindMethod(b.GetType(), function);
            m?.Invoke(b, null);
        }
    }

    private float RootSpeed(AnimatorState st)
    {
        if (st.rootMotionSpeed == 0f) return 0f;
        if (st.rootMotionScale == null) return st.rootMotionSpeed;
        return _index.parameters.TryGetValue(st.rootMotionScale, out int i) ? st.rootMotionSpeed * _values[i] : 0f;
    }

    private static float Length(AnimatorState st) => MathF.Max(st.length, 1e-4f);

    /// <summary>Builds the runtime state on first use and again whenever the controller changes.</summary>
    private bool Ready()
    {
        if (controller == null) return false;
        var idx = controller.Index();
        if (idx == _index) return true;
        _index = idx;
        _values = new float[idx.parameterCount];
        _dampVelocity = new float[idx.parameterCount];
        _layers = new Layer[idx.layerCount];
        for (int l = 0; l < _layers.Length; l++)
        {
            _layers[l] = new Layer();
            if (idx.defaults[l] >= 0) Enter(l, idx.defaults[l], 0f);
        }
        return true;
    }
}

internal sealed class ResolvedCondition
{
    public int parameter;
    public ConditionMode mode;
    public float threshold;
}

internal sealed class ResolvedTransition
{
    public int from = -1, to;
    public bool hasExitTime;
    public float exitTime;
    public ResolvedCondition[] conditions;
}

/// <summary>A controller's names turned into indices once, so the per-frame work is array look-ups.</summary>
[SharedAsset]
internal sealed class ControllerIndex
{
    public readonly AnimatorState[] states;
    public readonly Dictionary<string, int> parameters = new();
    public readonly ParameterType[] types;
    public readonly int parameterCount, layerCount;
    public readonly int[] defaults;
    /// <summary>Transitions from each state, and from any state per layer, in the controller's order.</summary>
    public readonly ResolvedTransition[][] outgoing, anyState;
    public readonly HashSet<string> warned = new();
    private readonly int _stateCount, _transitionCount;

    public ControllerIndex(AnimatorController c)
    {
        states = c.states.ToArray();
        _stateCount = states.Length;
        _transitionCount = c.transitions.Count;
        parameterCount = c.parameters.Count;
        types = new ParameterType[parameterCount];
        foreach (var (name, type) in c.parameters)
        {
            types[parameters.Count] = type;
            parameters[name] = parameters.Count;
        }
        layerCount = Math.Max(1, c.layerCount);
        foreach (var s in states) layerCount = Math.Max(layerCount, s.layer + 1);

        defaults = new int[layerCount];
        Array.Fill(defaults, -1);
        for (int i = states.Length - 1; i >= 0; i--) defaults[states[i].layer] = i;
        int named = FindState(c.defaultState, 0);
        if (named >= 0) defaults[0] = named;

        var from = new List<ResolvedTransition>[states.Length];
        var any = new List<ResolvedTransition>[layerCount];
        for (int i = 0; i < from.Length; i++) from[i] = new();
        for (int i = 0; i < any.Length; i++) any[i] = new();
        foreach (var t in c.transitions)
        {
            int src = t.from == null ? -1 : FindState(t.from, -1);
            int layer = src >= 0 ? states[src].layer : -1;
            int dst = FindState(t.to, layer);
            if (dst < 0 || (t.from != null && src < 0))
            {
                Log.Warn($"animator transition {t.from ?? "any state"} -> {t.to}: no such state");
                continue;
            }
            var r = new ResolvedTransition
            {
                from = src, to = dst, hasExitTime = t.hasExitTime && src >= 0, exitTime = t.exitTime,
                conditions = ResolveConditions(t),
            };
            if (src >= 0) from[src].Add(r);
            else any[states[dst].layer].Add(r);
        }
        outgoing = Array.ConvertAll(from, l => l.ToArray());
        anyState = Array.ConvertAll(any, l => l.ToArray());
    }

    private ResolvedCondition[] ResolveConditions(AnimatorTransition t)
    {
        var list = new List<ResolvedCondition>();
        foreach (var c in t.conditions)
        {
            if (!parameters.TryGetValue(c.parameter, out int p))
            {
                Log.Warn($"animator transition {t.from ?? "any state"} -> {t.to}: no parameter named \"{c.parameter}\"");
                continue;
            }
            list.Add(new ResolvedCondition { parameter = p, mode = c.mode, threshold = c.threshold });
        }
        return list.ToArray();
    }

    public bool Matches(AnimatorController c) =>
        c.states.Count == _stateCount && c.transitions.Count == _transitionCount && c.parameters.Count == parameterCount;

    /// <summary>The state with this name on the layer (any layer for −1), or −1.</summary>
    public int FindState(string name, int layer)
    {
        if (name == null) return -1;
        for (int i = 0; i < states.Length; i++)
            if (states[i].name == name && (layer < 0 || states[i].layer == layer)) return i;
        return -1;
    }
}
