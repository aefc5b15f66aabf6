using System.Numerics;

namespace Kerbside.Platform.Core;

/// <summary>A scene object: name, tag, layer, active flag, transform and attached components.</summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    /// <summary>Physics / query layer, 0 to 31.</summary>
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    internal bool destroyed, persistent, registered;
    internal bool lastLive;
    /// <summary>Behaviours on this object that hear contacts, and that hear triggers: pairs nobody hears are not followed.</summary>
    internal int contactListeners, triggerListeners;

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent, false);
        Engine.Register(this);
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !destroyed;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        _activeSelf = value;
        HierarchyActiveChanged();
    }

    /// <summary>
    /// For an object parked out of play and used again: its behaviours and its children's start once more, as a fresh
    /// copy's do, when they next go live (call it while the object is inactive).
    /// </summary>
    public void StartAfresh()
    {
        foreach (var c in components)
            if (c is Behaviour b) b.started = b.startQueued = false;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.StartAfresh();
    }

    /// <summary>Re-evaluates liveness of this object and its descendants after an activation change.</summary>
    internal void HierarchyActiveChanged() => Engine.RefreshHierarchy(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.Attached();
        Engine.ComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject g, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !g.activeSelf) return;
        foreach (var c in g.components) if (c is T t && !c.destroyed) list.Add(t);
        for (int i = 0; i < g.transform.childCount; i++) Collect(g.transform.GetChild(i).gameObject, list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static GameObject Find(string name) => Engine.FindByName(name);
    public static GameObject FindWithTag(string tag) => Engine.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.FindAllWithTag(tag);

    /// <summary>Creates an object with the given position and rotation (world space) under an optional parent.</summary>
    public static GameObject Create(string name, Transform parent, Vector3 localPosition, Quaternion? localRotation = null)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = localPosition;
        if (localRotation.HasValue) g.transform.localRotation = localRotation.Value;
        return g;
    }

    public override string ToString() => name;

    // Copying and destroying, as the game's classes call them.
    public static void Destroy(GameObject go, float delay = 0f) => Engine.Destroy(go, delay);
    public static void Destroy(Component c) => Engine.DestroyComponent(c);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform parent = null) =>
        Engine.Instantiate(template, template.transform.position, template.transform.rotation, parent);
}
