using System.Collections;
using System.Reflection;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Core;

/// <summary>
/// Game logic attached to a scene object. Callbacks, in order of a behaviour's life: OnCreate (once, when
/// first live), OnEnable, OnStart (once, before its first frame), then per frame OnUpdate and OnLateUpdate,
/// per physics step OnPhysicsStep (before the wheels are solved) and OnAfterWheels (after), contacts and
/// triggers, then OnDisable and OnDestroy.
/// Disabled behaviours get no frame, physics or contact calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool created, started, live, startQueued;
    // A behaviour that asks for its frame calls only while it has work (a sound playing) starts out of the frame list.
    internal bool updateOnDemand, inUpdateList;
    internal int order;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!destroyed) Engine.Refresh(this);
        }
    }

    /// <summary>A copy of a template starts switched on or off as the template is (set before it is attached, so without callbacks).</summary>
    internal void TakeEnabledFrom(Behaviour template) => _enabled = template._enabled;

    /// <summary>True while enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject != null && gameObject.activeInHierarchy && !destroyed;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    /// <summary>The physics step's wheel stage, after every OnPhysicsStep: the wheel component solves here.</summary>
    private protected virtual void OnWheelStage() { }
    /// <summary>After the wheel stage and before the bodies move: for what reads this step's wheel solve.</summary>
    protected virtual void OnAfterWheels() { }
    protected virtual void OnContactBegin(Collision collision) { }
    protected virtual void OnContactStay(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine's way in: the callbacks themselves stay protected, for the behaviour and its subclasses.
    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunStart() => OnStart();
    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunWheelStage() => OnWheelStage();
    internal void RunAfterWheels() => OnAfterWheels();
    internal void RunContactBegin(Collision collision) => OnContactBegin(collision);
    internal void RunContactStay(Collision collision) => OnContactStay(collision);
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunDisable() => OnDisable();
    internal void RunDestroy() => OnDestroy();

    // Timed calls by operation name, on scaled game time.
    public void Invoke(string method, float delay) => TimedCalls.Schedule(this, method, delay, -1f);
    public void InvokeRepeating(string method, float delay, float rate) => TimedCalls.Schedule(this, method, delay, rate);
    public void CancelInvoke(string method) => TimedCalls.Cancel(this, method);
    public void CancelInvoke() => TimedCalls.Cancel(this, null);
    public bool IsInvoking(string method) => TimedCalls.IsPending(this, method);

    // Routines: iterators yielding Wait.Seconds, Wait.Unscaled or null (next frame).
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public Routine StartRoutine(string method)
    {
        var m = TimedCalls.FindMethod(GetType(), method);
        return m == null ? null : Routines.Start(this, (IEnumerator)m.Invoke(this, null));
    }

    public void StopRoutine(Routine r) => Routines.Stop(r);
    public void StopAllRoutines() => Routines.StopAll(this);
}

/// <summary>Which lifecycle callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    public bool update, lateUpdate, physicsStep, wheelStage, afterWheels, contacts, triggers;
    // What a type overrides never changes, so worlds on any thread share what was found.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public static BehaviourHooks For(Type t)
    {
        if (Cache.TryGetValue(t, out var h)) return h;
        bool Over(string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Behaviour);
        h = new BehaviourHooks
        {
            update = Over("OnUpdate"),
            lateUpdate = Over("OnLateUpdate"),
            physicsStep = Over("OnPhysicsStep"),
            wheelStage = Over("OnWheelStage"),
            afterWheels = Over("OnAfterWheels"),
            contacts = Over("OnContactBegin") || Over("OnContactStay"),
            triggers = Over("OnTriggerEnter") || Over("OnTriggerStay") || Over("OnTriggerExit"),
        };
        return Cache.GetOrAdd(t, h);
    }
}
