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
    /// <summary>True while it draws a copy of its own (see <see cref="OwnMesh"/>).</summary>
    public bool hasOwnMesh => mesh?.copiedFrom != null;

    /// <summary>
    /// A copy of its mesh that only this renderer draws, to reshape (meshes are shared by every copy of a template,
    /// so bending the shared one would bend them all). Made on the first call; later calls return the same copy.
    /// A cube is cut into cutsX × cutsY × cutsZ cells so it can bend; other shapes keep their own corners. Move its
    /// vertices and call <see cref="Mesh.MarkChanged"/>. (The copy remembers the mesh it was made from, rather than
    /// the renderer, which keeps every renderer as cheap to copy as before.)
    /// </summary>
    public Mesh OwnMesh(int cutsX, int cutsY, int cutsZ)
    {
        if (mesh == null || mesh.copiedFrom != null) return mesh;
        var copy = MeshCopies.Editable(mesh, cutsX, cutsY, cutsZ);
        copy.copiedFrom = mesh;
        mesh = copy;
        return mesh;
    }

    /// <summary>Draws the shared mesh again, dropping its own copy.</summary>
    public void ShareMeshAgain()
    {
        if (mesh?.copiedFrom != null) mesh = mesh.copiedFrom;
    }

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
