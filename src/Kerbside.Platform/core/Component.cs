using System.Numerics;

namespace Kerbside.Platform.Core;

/// <summary>Anything attached to a scene object: behaviours, colliders, bodies, renderers, widgets.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public string name => gameObject?.name;
    public string tag => gameObject?.tag;
    internal bool destroyed;
    /// <summary>Which callbacks a behaviour overrides; null on anything else, so event delivery skips it without a type test.</summary>
    internal BehaviourHooks hooks;

    public bool CompareTag(string t) => gameObject.tag == t;
    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once when the component is attached, before any behaviour callback; for non-behaviour set-up.</summary>
    internal virtual void Attached() { }

    /// <summary>Called when the owning object goes live or dormant (active in hierarchy changes).</summary>
    internal virtual void LiveChanged(bool live) { }

    internal virtual void Detached() { }

    public static bool IsAlive(object o) => o switch
    {
        null => false,
        GameObject g => !g.destroyed,
        Component c => !c.destroyed && c.gameObject != null && !c.gameObject.destroyed,
        Transform t => !t.gameObject.destroyed,
        _ => true,
    };

    public override string ToString() => $"{GetType().Name} on {name}";
}
