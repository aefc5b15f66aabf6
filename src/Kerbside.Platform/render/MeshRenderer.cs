using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>
/// Draws a mesh with a material at the object's transform. Static renderers are merged into few draw calls
/// with the rest of the static city, their material baked in; change the material of a moving one instead.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh mesh;
    public Material material = new();
    /// <summary>Never moves: merged with the rest of the static city at load.</summary>
    public bool isStatic;

    // Renderer bookkeeping; reset on attach because copies of a template start with the template's values.
    internal int worldSlot = -1, liveSlot = -1;
    internal StaticChunk chunk, region;
    /// <summary>The cells and regions a piece wider than two cells (the ground) is cut into; null for ordinary pieces.</summary>
    internal List<StaticChunk> spannedChunks;
    internal bool recheckQueued;
    internal Mesh cachedMesh;
    internal GpuMesh cachedGpu;

    internal override void Attached()
    {
        chunk = region = null;
        spannedChunks = null;
        recheckQueued = false;
        cachedMesh = null;
        cachedGpu = null;
        liveSlot = -1;
        RenderWorld.renderers.Add(this);
        StaticBatcher.Recheck(this);
    }

    protected override void OnEnable()
    {
        RenderWorld.live.Add(this);
        StaticBatcher.Recheck(this);
    }

    protected override void OnDisable()
    {
        RenderWorld.live.Remove(this);
        StaticBatcher.Recheck(this);
    }

    internal override void Detached()
    {
        RenderWorld.renderers.Remove(this);
        RenderWorld.live.Remove(this);
        StaticBatcher.Forget(this);
    }
}
