using System.Numerics;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Render;

/// <summary>
/// The sun's (or moon's) shadow map: one square map looking down the light's direction over the ground ahead of
/// the camera, fitted to the same square every frame and moved only in whole texels, so shadow edges stay put
/// while the camera moves (no shimmer). It holds the depth of the static cells in its box and of the moving things
/// the view found in sight. The lit shader looks it up a little off each surface along its normal, more for
/// surfaces turned from the light, which keeps faces from shadowing themselves (acne) with a depth bias small
/// enough that shadows stay joined to what casts them.
/// </summary>
internal sealed class SunShadow
{
    /// <summary>Metres of the map's depth along the light: buildings up to half of it toward the sun still cast into it.</summary>
    private const float Depth = 400f;
    /// <summary>A tenth of a metre, in the map's depth units.</summary>
    public const float DepthBias = 0.1f / Depth;

    public uint depthTexture, colorTexture, framebuffer;
    public int size;
    /// <summary>World to map: x and y the texture coordinates, z the depth, all 0 to 1 inside the map.</summary>
    public Matrix4x4 lookup;
    /// <summary>Metres a texel covers, and a side of the map.</summary>
    public float texel, side;
    private bool _failed;

    /// <summary>Texels and half the side in metres for shadows low, medium and high.</summary>
    public static (int texels, float half) Fit(int quality) => quality switch
    {
        GraphicsSettings.ShadowsLow => (1024, 50f),
        GraphicsSettings.ShadowsMedium => (1024, 40f),
        _ => (2048, 60f),
    };

    /// <summary>Shader builds of the lit program: low looks the map up once a pixel, medium twice and high four times
    /// (each more softens the stair-steps along a shadow's edge).</summary>
    public static int Taps(int quality) => quality;

    /// <summary>Moving parts smaller than this (door handles, lenses, bolts) cast no shadow worth drawing.</summary>
    public const float MinCasterRadius = 0.2f;

    /// <summary>The middle of the map's square on the ground for a camera, and how far (in x and z) a caster may stand from it
    /// and still throw a shadow into the square.</summary>
    public static Vector3 Centre(Vector3 camera, Vector3 forward, int quality, out float reach)
    {
        var (_, half) = Fit(quality);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        reach = half * 1.4f;
        return new Vector3(camera.X, 0f, camera.Z) + flat * (half * 0.5f);
    }

    /// <summary>
    /// The light's view and projection for a camera: a square of the quality's size over the ground ahead of it, seen
    /// down the light's direction, its middle held to whole texels across the light's view.
    /// </summary>
    public static Matrix4x4 Place(Vector3 camera, Vector3 forward, Vector3 lightDirection, int quality)
    {
        var (texels, half) = Fit(quality);
        float texel = 2f * half / texels;
        var rotation = MathX.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = Centre(camera, forward, quality, out _);
        float u = Vector3.Dot(centre, right), v = Vector3.Dot(centre, up);
        centre += right * (MathF.Floor(u / texel) * texel - u) + up * (MathF.Floor(v / texel) * texel - v);
        return CameraMath.View(centre - lightDirection * (Depth / 2f), rotation) * CameraMath.Orthographic(half, 1f, 0f, Depth);
    }

    /// <summary>World to map texture coordinates and depth, 0 to 1 each.</summary>
    public static Matrix4x4 Lookup(Matrix4x4 viewProjection) =>
        viewProjection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    /// <summary>Draws the map for a camera; false (and the map unused) with shadows off or no light to cast them.</summary>
    public bool Draw(Renderer.State s, Vector3 camera, Vector3 forward, Vector3 lightDirection, float strength, int cullingMask)
    {
        int quality = GraphicsSettings.shadows;
        if (quality == GraphicsSettings.ShadowsOff || strength <= 0.01f || _failed) return false;
        var (texels, half) = Fit(quality);
        if (texels != size && !Make(texels)) return false;
        texel = 2f * half / texels;
        side = 2f * half;
        var viewProjection = Place(camera, forward, lightDirection, quality);
        lookup = Lookup(viewProjection);
        var frustum = Frustum.FromViewProjection(viewProjection);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var shaders = s.device.shaders;
        Rlgl.EnableShader(shaders.depth.Id);
        Shaders.Set(shaders.depthViewProjection, viewProjection);
        var regions = StaticBatcher.regions;
        for (int i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            if ((cullingMask & (1 << region.layer)) == 0 || !region.hasExtent || !frustum.IntersectsBox(region.extentMin, region.extentMax)) continue;
            for (int k = 0; k < region.cells.Count; k++)
            {
                var cell = region.cells[k];
                if (cell.empty || cell.boundsMax.Y < StaticChunk.FlatHeight || !frustum.IntersectsBox(cell.boundsMin, cell.boundsMax)) continue;
                ChunkLevel.DrawCasters(cell.Level(Detail.Middle).opaque, lightDirection);
            }
        }
        foreach (var b in s.casters) b.Draw();
        Rlgl.DisableVertexArray();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private unsafe bool Make(int texels)
    {
        Release();
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(texels, texels, false);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone spares clearing and keeping a picture nobody reads; a GL that wants a colour buffer gets one.
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            colorTexture = Rlgl.LoadTexture(null, texels, texels, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(framebuffer, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Log.Warn("the shadow map's framebuffer is not complete on this GL: drawing without shadows");
            _failed = true;
            Release();
            return false;
        }
        size = texels;
        return true;
    }

    public void Release()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        if (colorTexture != 0) Rlgl.UnloadTexture(colorTexture);
        framebuffer = depthTexture = colorTexture = 0;
        size = 0;
    }
}
