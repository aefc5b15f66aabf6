using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Platform.Render;

/// <summary>
/// What there is to draw: every attached renderer, camera, light, effect and environment, kept by the
/// components themselves as they are attached and destroyed. Plain lists, so headless runs keep them too.
/// </summary>
internal static class RenderWorld
{
    public static readonly Registry<MeshRenderer> renderers = new(static r => ref r.worldSlot);
    public static readonly Registry<Camera> cameras = new(static c => ref c.worldSlot);
    public static readonly Registry<Atmosphere> environments = new(static e => ref e.worldSlot);
    public static readonly Registry<Light> lights = new(static l => ref l.worldSlot);
    public static readonly Registry<ParticleSystem> particles = new(static p => ref p.worldSlot);
    public static readonly Registry<DynamicMesh> dynamicMeshes = new(static d => ref d.worldSlot);

    /// <summary>
    /// The main camera: the one whose picture fills the screen, which both the renderer draws and the on-foot
    /// controls steer by. Of the live cameras without a target texture, the highest depth; of equal depths one
    /// tagged "MainCamera"; then the first.
    /// </summary>
    public static Camera MainCamera()
    {
        Camera best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.targetTexture != null || !c.isActiveAndEnabled) continue;
            if (best == null || c.depth > best.depth || (c.depth == best.depth && c.CompareTag("MainCamera") && !best.CompareTag("MainCamera")))
                best = c;
        }
        return best;
    }

    /// <summary>The first live environment, or null for the defaults.</summary>
    public static Atmosphere ActiveEnvironment()
    {
        for (int i = 0; i < environments.Count; i++)
            if (environments[i].isActiveAndEnabled) return environments[i];
        return null;
    }
}

/// <summary>An unordered list with constant-time removal: each item remembers its own index.</summary>
internal sealed class Registry<T> where T : class
{
    public delegate ref int SlotOf(T item);
    private readonly List<T> _items = new();
    private readonly SlotOf _slot;

    public Registry(SlotOf slot) { _slot = slot; }

    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        ref int slot = ref _slot(item);
        if (slot >= 0 && slot < _items.Count && ReferenceEquals(_items[slot], item)) return;
        slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        ref int slot = ref _slot(item);
        int i = slot;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[i] = moved;
        _slot(moved) = i;
        _items.RemoveAt(last);
        slot = -1;
    }
}
