using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Platform.Render;

/// <summary>
/// What there is to draw: every attached renderer, camera, light, effect and environment, kept by the
/// components themselves as they are attached and destroyed. Plain lists, so headless runs keep them too.
/// </summary>
internal static class RenderWorld
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Registry<MeshRenderer> renderers = new(static r => ref r.worldSlot);
        /// <summary>The renderers live now (enabled on a live object), kept as they go live and dormant.</summary>
        public Registry<MeshRenderer> live = new(static r => ref r.liveSlot);
        public Registry<Camera> cameras = new(static c => ref c.worldSlot);
        public Registry<Atmosphere> environments = new(static e => ref e.worldSlot);
    }

    private static State S => Core.World.Current.renderWorld;

    public static Registry<MeshRenderer> renderers => S.renderers;
    public static Registry<MeshRenderer> live => S.live;
    public static Registry<Camera> cameras => S.cameras;
    public static Registry<Atmosphere> environments => S.environments;
    // The effects keep their own lists, so they need not know the renderer that draws them.
    public static Registry<Light> lights => Light.all;
    public static Registry<ParticleSystem> particles => ParticleSystem.all;
    public static Registry<DynamicMesh> dynamicMeshes => DynamicMesh.all;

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
