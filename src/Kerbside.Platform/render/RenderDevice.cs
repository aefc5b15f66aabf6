using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>
/// What one window holds on its GL context: the shaders, the meshes and render targets uploaded, the fonts,
/// the renderer's per-view lists and the objects waiting to be freed. The window host makes one when its
/// context opens and hands it to its world (<see cref="World.gpu"/>); the renderer's static names reach it
/// there. Headless worlds have none, so nothing in them can touch the GPU.
/// </summary>
internal sealed class RenderDevice : IDisposable
{
    internal readonly Renderer.State renderer;
    internal readonly Shaders.State shaders = new();
    internal readonly UiRenderer.State ui = new();
    internal readonly MeshCache.State meshes = new();
    internal readonly RenderTargetStore.State targets = new();
    internal readonly GpuGarbage.State garbage = new();
    internal readonly GlFlush.State flush = new();
    /// <summary>The corners of a sprite, shared by every sprite batch of this context (0 until the first is drawn).</summary>
    internal uint spriteCorners;

    private readonly World _world;

    /// <summary>Loads the shaders into the window's context (open and current) and gives the device to the world.</summary>
    public RenderDevice(World world)
    {
        _world = world;
        renderer = new Renderer.State(this);
        Renderer.Load(this);
        world.gpu = this;
    }

    /// <summary>The device of the current world; only the window's drawing asks, so a world without one is a fault.</summary>
    public static RenderDevice Current => World.Current.gpu
        ?? throw new InvalidOperationException("this world has no window: only the window host draws");

    /// <summary>Frees everything on the GPU while the context is still open, and takes the device from the world.</summary>
    public void Dispose()
    {
        using (_world.Enter()) Renderer.Unload(this);
        // Whatever is released after this went with the context.
        garbage.Forget();
        _world.gpu = null;
    }
}
