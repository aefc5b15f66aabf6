using System.Numerics;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Render;

/// <summary>
/// The sun's (or moon's) shadow map: one square map looking down the light's direction over the ground round the
/// camera, placed in whole texels so shadow edges stay put (no shimmer). The buildings and trees are drawn into a
/// map of their own only when the square has to move (the ground in sight left its middle, the light turned or the
/// city's cells were rebuilt); from medium up each frame puts that depth back into the map the lit shader reads
/// where last frame's moving things drew (see <see cref="ShadowTiles"/>) and
/// adds the moving things the view found in sight (low draws the buildings straight into it). The shader compares depths in the texture unit (one lookup blends four texels),
/// a little off each surface along its normal, more for surfaces turned from the light, which keeps faces from
/// shadowing themselves (acne) with a depth bias small enough that shadows stay joined to what casts them.
/// </summary>
internal sealed unsafe class SunShadow
{
    /// <summary>Metres of the map's depth along the light: buildings up to half of it toward the sun still cast into it.</summary>
    private const float Depth = 400f;
    /// <summary>A tenth of a metre, in the map's depth units.</summary>
    public const float DepthBias = 0.1f / Depth;
    /// <summary>The static map is drawn again once the light has turned this far (cosine of a degree: every four
    /// seconds or so of a 24-minute day, a step too small to see).</summary>
    private const float LightTurn = 0.99985f;

    private const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareFunc = 0x884D, GlCompareRefToTexture = 0x884E,
        GlLessEqual = 0x0203, GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlLinear = 0x2601;

    /// <summary>Where the static casters were last drawn: the light, the map's middle across the light's view, and
    /// what else decides what the map holds.</summary>
    public struct Placement
    {
        public Vector3 light;
        public Vector2 middle;
        public int quality, version, cullingMask;
        public Matrix4x4 viewProjection;
        public bool valid;
    }

    /// <summary>The map the shader reads, and the static casters' own map copied into it each frame.</summary>
    public uint depthTexture, colorTexture, framebuffer, staticDepth, staticColor, staticFramebuffer;
    public int size;
    /// <summary>World to map: x and y the texture coordinates, z the depth, all 0 to 1 inside the map.</summary>
    public Matrix4x4 lookup;
    /// <summary>The light's view of the map in use (see <see cref="Reaches"/>).</summary>
    public Frustum frustum;
    /// <summary>Metres a texel covers, and a side of the map.</summary>
    public float texel, side;
    public Placement placed;
    private bool _failed, _looked;
    /// <summary>Where last frame's moving casters drew, so only those squares get the buildings' depth back.</summary>
    private readonly ShadowTiles _tiles = new();
    private delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void> _copy;
    private delegate* unmanaged<uint, uint, int, void> _parameter;

    /// <summary>Texels and half the side in metres of the map for shadows low, medium and high.</summary>
    public static (int texels, float half) Fit(int quality) => quality switch
    {
        GraphicsSettings.ShadowsLow => (768, 60f),
        GraphicsSettings.ShadowsMedium => (1024, 60f),
        _ => (2048, 75f),
    };

    /// <summary>Half the side in metres of the square in sight that the map must always cover: the map's middle may
    /// wander from it by the rest of its half before the static casters are drawn again.</summary>
    public static float Sight(int quality) => quality switch
    {
        GraphicsSettings.ShadowsHigh => 50f,
        _ => 40f,
    };

    /// <summary>Shader builds of the lit program: low and medium look the map up once a pixel, high four times (each
    /// lookup already blends four texels; more soften the stair-steps along a shadow's edge further).</summary>
    public static int Taps(int quality) => quality == GraphicsSettings.ShadowsHigh ? 2 : 1;

    /// <summary>Whether the moving things (cars, people) cast shadows too: from medium up; low has the buildings' and
    /// trees' alone, drawn only when the map moves.</summary>
    public static bool Moving(int quality) => quality >= GraphicsSettings.ShadowsMedium;

    /// <summary>Moving parts smaller than this (door handles, lenses, bolts) cast no shadow worth drawing.</summary>
    public const float MinCasterRadius = 0.2f;

    /// <summary>The middle of the square in sight on the ground for a camera, and how far (in x and z) a caster may
    /// stand from it and still throw a shadow into the square.</summary>
    public static Vector3 Centre(Vector3 camera, Vector3 forward, int quality, out float reach)
    {
        float half = Sight(quality);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        reach = half * 1.4f;
        return new Vector3(camera.X, 0f, camera.Z) + flat * (half * 0.5f);
    }

    private static Quaternion Facing(Vector3 lightDirection) =>
        MathX.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>A point's place across the light's view (its right and up, in metres).</summary>
    private static Vector2 Across(Vector3 point, Quaternion rotation) =>
        new(Vector3.Dot(point, Vector3.Transform(Vector3.UnitX, rotation)), Vector3.Dot(point, Vector3.Transform(Vector3.UnitY, rotation)));

    /// <summary>
    /// The light's view and projection for a camera: the quality's map over the square in sight, seen down the
    /// light's direction, its middle held to whole texels across the light's view.
    /// </summary>
    public static Matrix4x4 Place(Vector3 camera, Vector3 forward, Vector3 lightDirection, int quality)
    {
        var (texels, half) = Fit(quality);
        float texel = 2f * half / texels;
        var rotation = Facing(lightDirection);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = Centre(camera, forward, quality, out _);
        var across = Across(centre, rotation);
        centre += right * (MathF.Floor(across.X / texel) * texel - across.X) + up * (MathF.Floor(across.Y / texel) * texel - across.Y);
        return CameraMath.View(centre - lightDirection * (Depth / 2f), rotation) * CameraMath.Orthographic(half, 1f, 0f, Depth);
    }

    /// <summary>Whether the static casters drawn at this placement still serve a camera: the same quality, city and
    /// layers, the light turned less than a degree, and the square in sight still inside the map.</summary>
    public static bool Holds(in Placement p, Vector3 camera, Vector3 forward, Vector3 lightDirection, int quality, int version, int cullingMask)
    {
        if (!p.valid || p.quality != quality || p.version != version || p.cullingMask != cullingMask
            || Vector3.Dot(p.light, lightDirection) < LightTurn) return false;
        var wander = Across(Centre(camera, forward, quality, out _), Facing(p.light)) - p.middle;
        float slack = Fit(quality).half - Sight(quality);
        return MathF.Abs(wander.X) <= slack && MathF.Abs(wander.Y) <= slack;
    }

    /// <summary>The placement of the map for a camera now.</summary>
    public static Placement PlaceFor(Vector3 camera, Vector3 forward, Vector3 lightDirection, int quality, int version, int cullingMask) => new()
    {
        light = lightDirection, quality = quality, version = version, cullingMask = cullingMask, valid = true,
        middle = Across(Centre(camera, forward, quality, out _), Facing(lightDirection)),
        viewProjection = Place(camera, forward, lightDirection, quality),
    };

    /// <summary>Metres round a box that its surfaces' lookups may stray by (the step off each surface along its normal).</summary>
    private const float LookupMargin = 1f;

    /// <summary>
    /// Whether any surface in a box can look itself up inside the map of this light view; the others are sunlit for
    /// certain, so they are drawn with the program that has no shadow lookup and spare every pixel of theirs the texture read.
    /// </summary>
    public static bool Reaches(in Frustum map, Vector3 min, Vector3 max) =>
        map.IntersectsBox(min - new Vector3(LookupMargin), max + new Vector3(LookupMargin));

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
        int version = StaticBatcher.version;
        // With moving things, a GL that cannot copy one texture into another draws the buildings into the map every frame.
        bool moving = Moving(quality), copies = moving && _copy != null;
        bool redraw = (moving && !copies) || !Holds(placed, camera, forward, lightDirection, quality, version, cullingMask);
        if (redraw) placed = PlaceFor(camera, forward, lightDirection, quality, version, cullingMask);
        lookup = Lookup(placed.viewProjection);
        frustum = Frustum.FromViewProjection(placed.viewProjection);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var shaders = s.device.shaders;
        Rlgl.EnableShader(shaders.depth.Id);
        Shaders.Set(shaders.depthViewProjection, placed.viewProjection);
        if (redraw)
        {
            Rlgl.EnableFramebuffer(copies ? staticFramebuffer : framebuffer);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            DrawStatic(placed.viewProjection, lightDirection, cullingMask);
            Rlgl.DisableVertexArray();
        }
        if (moving)
        {
            if (copies) PutBuildingsBack(redraw);
            Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.Viewport(0, 0, size, size);
            foreach (var b in s.casters) b.Draw();
            Rlgl.DisableVertexArray();
            foreach (var sphere in s.casterSpheres) _tiles.MarkSphere(sphere, lookup, texel);
            _tiles.EndFrame();
        }
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    // The buildings' depth under last frame's moving casters, or over the whole map when the buildings were just drawn again.
    private void PutBuildingsBack(bool redrawn)
    {
        if (redrawn)
        {
            _copy(staticDepth, GlTexture2D, 0, 0, 0, 0, depthTexture, GlTexture2D, 0, 0, 0, 0, size, size, 1);
            _tiles.Forget();
            return;
        }
        int cursor = 0;
        while (_tiles.NextLastRun(ref cursor, out int x, out int y, out int width))
            _copy(staticDepth, GlTexture2D, 0, x, y, 0, depthTexture, GlTexture2D, 0, x, y, 0,
                Math.Min(width, size - x), Math.Min(ShadowTiles.Tile, size - y), 1);
    }

    // The buildings and trees in the light's box, at their middle level, without the flat street (it casts nothing).
    private static void DrawStatic(Matrix4x4 viewProjection, Vector3 lightDirection, int cullingMask)
    {
        var frustum = Frustum.FromViewProjection(viewProjection);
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
    }

    private bool Make(int texels)
    {
        Release();
        if (!_looked)
        {
            _looked = true;
            _copy = (delegate* unmanaged<uint, uint, int, int, int, int, uint, uint, int, int, int, int, int, int, int, void>)GlFlush.Export("glCopyImageSubData");
            _parameter = (delegate* unmanaged<uint, uint, int, void>)GlFlush.Export("glTexParameteri");
        }
        if (_parameter == null || !MakeMap(texels, out framebuffer, out depthTexture, out colorTexture)
            || (_copy != null && !MakeMap(texels, out staticFramebuffer, out staticDepth, out staticColor)))
        {
            Log.Warn("the shadow map's framebuffer is not complete on this GL: drawing without shadows");
            _failed = true;
            Release();
            return false;
        }
        // The map the shader reads compares depths as it is looked up, blending the four nearest texels' answers.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depthTexture);
        _parameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        _parameter(GlTexture2D, GlCompareFunc, GlLessEqual);
        _parameter(GlTexture2D, GlMinFilter, GlLinear);
        _parameter(GlTexture2D, GlMagFilter, GlLinear);
        Rlgl.DisableTexture();
        size = texels;
        placed.valid = false;
        _tiles.Reset(texels);
        return true;
    }

    private static bool MakeMap(int texels, out uint framebuffer, out uint depth, out uint color)
    {
        color = 0;
        framebuffer = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(texels, texels, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Depth alone spares clearing and keeping a picture nobody reads; a GL that wants a colour buffer gets one.
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            color = Rlgl.LoadTexture(null, texels, texels, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        return Rlgl.FramebufferComplete(framebuffer);
    }

    public void Release()
    {
        foreach (var f in new[] { framebuffer, staticFramebuffer })
            if (f != 0) Rlgl.UnloadFramebuffer(f);
        foreach (var t in new[] { depthTexture, colorTexture, staticDepth, staticColor })
            if (t != 0) Rlgl.UnloadTexture(t);
        framebuffer = depthTexture = colorTexture = staticFramebuffer = staticDepth = staticColor = 0;
        size = 0;
        placed.valid = false;
    }
}
