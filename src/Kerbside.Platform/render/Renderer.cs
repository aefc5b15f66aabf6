using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Raylib_cs;
using Color = Kerbside.Platform.Core.Color;

namespace Kerbside.Platform.Render;

/// <summary>
/// Draws the world with raylib, once per frame from the window host: first the cameras that fill a render
/// target (the maps), then the main camera to the screen. A view is the merged static city (the cells in
/// sight and not hidden behind nearby buildings, nearest first), the moving renderers instanced by mesh, the
/// sky gradient wherever nothing was drawn, see-through surfaces and skid marks, then particles and lamp glows.
/// Software OpenGL (llvmpipe) is the yardstick: it pays for every triangle sent and every pixel shaded, so
/// most of the code here is about sending less. Only the window host calls it; headless runs never load it.
/// </summary>
internal static class Renderer
{
    /// <summary>Static cells this far away (at their nearest point) draw their middle level, then their skyline.</summary>
    private const float NearDistance = 100f, MiddleDistance = 250f;
    /// <summary>Buildings of the cells this near (at their nearest point) hide what is behind them.</summary>
    private const float OccluderDistance = 150f;
    /// <summary>Moving parts smaller than this many pixels across are skipped, round ones below the second use fewer
    /// segments, and lamp glows below the third are not drawn.</summary>
    private const float MinPixels = 1f, LowDetailPixels = 20f, MinGlowPixels = 2f;
    /// <summary>The city goes to the driver in pieces of this many cells, so software GL shades the first while the
    /// next are sent (see <see cref="GlFlush"/>).</summary>
    private const int CellsPerFlush = 4;

    /// <summary>What the renderer keeps for one window (see <see cref="RenderDevice"/>).</summary>
    internal sealed class State
    {
        public readonly RenderDevice device;
        public bool loaded;
        public uint skyVao;
        public int frame, loadsSeen;
        public readonly Atmosphere defaults = new();
        /// <summary>The camera that drew the screen in the last frame.</summary>
        public Camera lastMainCamera;

        // Per view: the cells to draw (nearest first) with their level, and the moving batches.
        public StaticChunk[] visibleChunks = new StaticChunk[64];
        public ChunkLevel[] visible = new ChunkLevel[64];
        public float[] visibleDistance = new float[64];
        public int collected;
        public readonly OcclusionBuffer occlusion = new();
        public readonly List<InstanceBatch> opaque = new(), blended = new(), casters = new();
        /// <summary>Each moving caster's bounding sphere (middle and radius), for the shadow map's squares to put back.</summary>
        public readonly List<Vector4> casterSpheres = new();
        public readonly SpriteBatch[] particles = new SpriteBatch[GpuMesh.PassSlots], glows = new SpriteBatch[GpuMesh.PassSlots];
        /// <summary>The lamps' light over the ground (see <see cref="LampPools"/>), and whether this frame put any in it.</summary>
        public RenderTexture2D lampTexture;
        public bool lampsDrawn;
        public readonly SunShadow shadow = new();

        public State(RenderDevice device) => this.device = device;
    }

    /// <summary>The camera that drew the screen in the last frame (the sound listener follows it).</summary>
    public static Camera lastMainCamera => RenderDevice.Current.renderer.lastMainCamera;

    /// <summary>What one view is drawn with: the camera's matrices and the scene's light and fog.</summary>
    private struct View
    {
        public Camera camera;
        public int pass, stamp;
        public Matrix4x4 viewProjection;
        public Frustum frustum;
        public Vector3 position, right, up, forward;
        public float fogStart, fogEnd;
        /// <summary>Pixels per world unit at distance 1 (perspective) or anywhere (orthographic).</summary>
        public float pixelScale, aspect;
        public bool perspective;
    }

    private struct Look
    {
        public Vector3 sunDirection, moonDirection;
        public Color sunColor, ambient, skyTop, skyHorizon, fogColor;
        public float fogStart, fogEnd, pointLightStrength, nightGlow, stars, shadowStrength;
    }

    public static void Load(RenderDevice device)
    {
        var s = device.renderer;
        if (s.loaded) return;
        device.shaders.Load();
        s.skyVao = Rlgl.LoadVertexArray();
        for (int i = 0; i < GpuMesh.PassSlots; i++) { s.particles[i] = new SpriteBatch(device); s.glows[i] = new SpriteBatch(device); }
        s.lampTexture = Raylib.LoadRenderTexture(LampPools.Texels, LampPools.Texels);
        Raylib.SetTextureFilter(s.lampTexture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(s.lampTexture.Texture, TextureWrap.Clamp);
        s.loaded = true;
    }

    /// <summary>Frees everything on the GPU before the window closes; the static cells rebuild if it opens again.</summary>
    public static void Unload(RenderDevice device)
    {
        var s = device.renderer;
        if (!s.loaded) return;
        StaticBatcher.ReleaseAll();
        device.meshes.ReleaseAll();
        for (int i = 0; i < RenderWorld.dynamicMeshes.Count; i++)
        {
            RenderWorld.dynamicMeshes[i].gpu?.Dispose();
            RenderWorld.dynamicMeshes[i].gpu = null;
        }
        for (int i = 0; i < GpuMesh.PassSlots; i++) { s.particles[i].Release(); s.glows[i].Release(); }
        SpriteBatch.ReleaseShared(device);
        device.targets.ReleaseAll();
        device.garbage.Free();
        Rlgl.UnloadVertexArray(s.skyVao);
        Raylib.UnloadRenderTexture(s.lampTexture);
        s.shadow.Release();
        device.shaders.Unload();
        s.loaded = false;
    }

    /// <summary>Draws the frame's 3D picture into the screen (between BeginDrawing and the UI).</summary>
    public static void DrawFrame(int width, int height)
    {
        var device = RenderDevice.Current;
        var s = device.renderer;
        s.frame++;
        if (s.loadsSeen != Scenes.SceneManager.loadCount)
        {
            s.loadsSeen = Scenes.SceneManager.loadCount;
            device.targets.ReleaseUnused();
        }
        device.garbage.Free();
        StaticBatcher.Sync();
        StaticBatcher.RebuildDirty();
        device.meshes.Sweep(s.frame);
        UploadDynamicMeshes();
        var look = CurrentLook(s.defaults);
        int pass = 0;
        bool mapDrawn = false;
        float now = Time.unscaledTime;
        var cameras = RenderWorld.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.targetTexture == null || !cam.isActiveAndEnabled) continue;
            pass++;
            // The maps change slowly: each is redrawn no more often than its refresh rate and one map a frame, at
            // once when it has no picture yet.
            var target = cam.targetTexture;
            bool due = target.refreshRate <= 0f || now - target.drawnAt >= 1f / target.refreshRate || now < target.drawnAt;
            if (RenderTargetStore.TryGet(target, out _) && (mapDrawn || !due)) continue;
            mapDrawn = true;
            target.drawnAt = now;
            var texture = device.targets.GetOrCreate(target);
            Raylib.BeginTextureMode(texture);
            DrawView(s, cam, look, cam.targetTexture.width, cam.targetTexture.height, pass);
            Raylib.EndTextureMode();
        }

        var main = RenderWorld.MainCamera();
        s.lastMainCamera = main;
        if (main == null) Raylib.ClearBackground(ToRaylib(look.fogColor));
        else DrawView(s, main, look, width, height, 0);
        device.flush.Now();
    }

    private static Look CurrentLook(Atmosphere defaults)
    {
        var env = RenderWorld.ActiveEnvironment();
        var e = env ?? defaults;
        // The player's draw distance pulls the fog in (the fog's end is where drawing stops).
        float fogEnd = MathF.Max(e.fogEnd, e.fogStart + 1f), fogStart = e.fogStart;
        float reach = GraphicsSettings.drawDistance;
        if (reach > 0f && reach < fogEnd)
        {
            fogStart *= reach / fogEnd;
            fogEnd = reach;
        }
        var look = new Look
        {
            sunDirection = SafeNormal(e.sunDirection, -Vector3.UnitY), moonDirection = SafeNormal(e.moonDirection, -Vector3.UnitY),
            sunColor = e.sunColor, ambient = e.ambient, skyTop = e.skyTop, skyHorizon = e.skyHorizon, fogColor = e.fogColor,
            fogStart = fogStart, fogEnd = fogEnd, pointLightStrength = e.pointLightStrength,
            nightGlow = e.nightGlow, stars = e.stars, shadowStrength = e.shadowStrength,
        };
        if (env != null) return look;
        var lights = RenderWorld.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional || !l.isShining) continue;
            look.sunDirection = SafeNormal(l.transform.forward, -Vector3.UnitY);
            look.sunColor = l.color * l.intensity;
            break;
        }
        return look;
    }

    private static void DrawView(State s, Camera cam, in Look look, int width, int height, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        var rotation = cam.transform.rotation;
        float aspect = width / (float)Math.Max(1, height);
        var view = new View
        {
            camera = cam,
            pass = pass,
            stamp = s.frame * 8 + pass,
            perspective = !cam.orthographic,
            position = cam.transform.position,
            right = Vector3.Transform(Vector3.UnitX, rotation),
            up = Vector3.Transform(Vector3.UnitY, rotation),
            forward = Vector3.Transform(Vector3.UnitZ, rotation),
            aspect = aspect,
        };
        view.viewProjection = CameraMath.View(view.position, rotation) * CameraMath.Projection(cam, aspect);
        view.frustum = Frustum.FromViewProjection(view.viewProjection);
        view.pixelScale = view.perspective
            ? height / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 360f))
            : height / (2f * MathF.Max(MathF.Abs(cam.orthographicSize), 1e-3f));
        // Map cameras look from high above: fog would grey out the whole picture.
        view.fogStart = view.perspective ? look.fogStart : 1e8f;
        view.fogEnd = view.perspective ? look.fogEnd : 2e8f;

        // The screen's view first draws the sun's shadow map from what it found in sight and the lamps' light texture,
        // before the screen is cleared: a software GL that leaves a cleared screen for another target must write the
        // clear out and read the whole screen back in when it returns.
        var flush = s.device.flush;
        int visible = CollectChunks(s, view);
        CollectRenderers(s, view);
        bool shadowed = pass == 0 && view.perspective && s.shadow.Draw(s, view.position, view.forward, look.sunDirection, look.shadowStrength, view.camera.cullingMask);
        s.lampsDrawn = pass == 0 && DrawLampTexture(s, view, look);
        if (pass == 0) Rlgl.Viewport(0, 0, width, height);

        // Opaque, nearest and tallest first so the depth test throws away as much hidden work as it can:
        // each cell's buildings and then its street, then the moving things, then the sky where nothing is.
        Raylib.ClearBackground(ToRaylib(view.perspective ? look.fogColor : cam.backgroundColor));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front faces are clockwise on screen, so the counter-clockwise ones are culled
        Rlgl.DisableColorBlend();
        s.device.shaders.shadows = shadowed ? SunShadow.Taps(GraphicsSettings.shadows) : 0;
        SetLitUniforms(s, view, look, shadowed);
        for (int i = 0; i < visible; i++)
        {
            DrawChunk(s, s.visible[i].opaque, i, view);
            if (i % CellsPerFlush == CellsPerFlush - 1) flush.Now();
        }
        flush.Now();
        // Lamp light reaches only street-level surfaces, which are all merged: moving things never need it.
        Shaders.UseLit(false);
        foreach (var b in s.opaque) b.Draw();
        if (view.perspective) DrawSky(s, view, look, cam, aspect);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = visible - 1; i >= 0; i--) DrawChunk(s, s.visible[i].blended, i, view);
        Shaders.UseLit(false);
        foreach (var b in s.blended) b.Draw();
        Rlgl.DisableBackfaceCulling();
        DrawDynamicMeshes(view);
        DrawSprites(s, view, look);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>The shaders' fog: where it starts along the view and one over the depth it takes to close in.</summary>
    private static Vector2 FogUniform(in View view) => new(view.fogStart, 1f / MathF.Max(view.fogEnd - view.fogStart, 1e-3f));

    private static void DrawChunk(State s, List<GpuMesh> parts, int visibleIndex, in View view)
    {
        if (parts.Count == 0) return;
        var level = s.visible[visibleIndex];
        bool shadowed = s.device.shaders.shadows != 0 && SunShadow.Reaches(s.shadow.frustum, level.boundsMin, level.boundsMax);
        Shaders.UseLit(false, shadowed);
        if (!s.lampsDrawn || !LampPools.Reach(level.boundsMin, level.boundsMax))
        {
            ChunkLevel.Draw(parts, view.position, view.forward, view.perspective);
            return;
        }
        // Only the street level takes the lamps' light: the raised faces spare their pixels the light texture.
        ChunkLevel.Draw(parts, view.position, view.forward, view.perspective, 0, Facing.Runs - 1);
        Shaders.UseLit(true, shadowed);
        ChunkLevel.Draw(parts, view.position, view.forward, view.perspective, Facing.Runs, Facing.Slots - 1);
    }

    private static void DrawSky(State s, in View view, in Look look, Camera cam, float aspect)
    {
        var sky = s.device.shaders.sky;
        float tanY = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(sky.shader.Id);
        Shaders.Set(sky.right, view.right * tanY * aspect);
        Shaders.Set(sky.up, view.up * tanY);
        Shaders.Set(sky.forward, view.forward);
        Shaders.Set(sky.skyTop, look.skyTop);
        Shaders.Set(sky.skyHorizon, look.skyHorizon);
        Shaders.Set(sky.fogColor, look.fogColor);
        Shaders.Set(sky.sunDirection, look.sunDirection);
        Shaders.Set(sky.sunColor, look.sunColor);
        Shaders.Set(sky.moonDirection, look.moonDirection);
        Shaders.Set(sky.stars, look.stars);
        Rlgl.EnableVertexArray(s.skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Texture units of the lamps' light texture and the shadow map, clear of the ones raylib's own batch uses.</summary>
    private const int LampUnit = 6, ShadowUnit = 7;

    private static void SetLitUniforms(State s, in View view, in Look look, bool shadowed)
    {
        Rlgl.ActiveTextureSlot(LampUnit);
        Rlgl.EnableTexture(s.lampTexture.Texture.Id);
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(s.shadow.depthTexture);
        Rlgl.ActiveTextureSlot(0);
        foreach (var (lamps, inMap) in LitVariants)
        {
            var lit = Shaders.UseLit(lamps, inMap);
            Shaders.Set(lit.viewProjection, view.viewProjection);
            Shaders.Set(lit.sunDirection, look.sunDirection);
            Shaders.Set(lit.sunColor, look.sunColor);
            Shaders.Set(lit.ambient, look.ambient);
            Shaders.Set(lit.fogColor, look.fogColor);
            Shaders.Set(lit.fog, FogUniform(view));
            Shaders.Set(lit.nightGlow, look.nightGlow);
            Shaders.Set(lit.lightMap, LampUnit);
            Shaders.Set(lit.lightArea, LampPools.area);
            Shaders.Set(lit.shadowMap, ShadowUnit);
            Shaders.Set(lit.shadowMatrix, shadowed ? s.shadow.lookup : Matrix4x4.Identity);
            Shaders.Set(lit.shadowOffset, s.shadow.texel * 1.5f);
            Shaders.Set(lit.shadow, new Vector3(s.shadow.texel / MathF.Max(s.shadow.side, 1e-3f), look.shadowStrength * 0.62f, SunShadow.DepthBias));
        }
    }

    /// <summary>The lit programs a view may use: with and without the lamps, in and out of the shadow map's reach.</summary>
    private static readonly (bool lamps, bool inMap)[] LitVariants = { (true, true), (false, true), (true, false), (false, false) };

    /// <summary>Draws the lamps' pools into the light texture; false when none shines (the lit shader then skips it).</summary>
    private static bool DrawLampTexture(State s, in View view, in Look look)
    {
        LampPools.Collect(view.position, look.pointLightStrength, view.camera.cullingMask);
        if (LampPools.count == 0) return false;
        var pools = LampPools.pools;
        var area = LampPools.area;
        float perMetre = LampPools.Texels / LampPools.Extent;
        Raylib.BeginTextureMode(s.lampTexture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.BeginShaderMode(s.device.shaders.pool);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < LampPools.count; i++)
        {
            ref var p = ref pools[i];
            // The texture holds a quarter of the light, so pools that meet can add up past white.
            var c = Vector3.Min(p.color * 0.25f, Vector3.One);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4f(c.X, c.Y, c.Z, 1f);
            PoolCorner(p, -1f, -1f, area, perMetre);
            PoolCorner(p, -1f, 1f, area, perMetre);
            PoolCorner(p, 1f, 1f, area, perMetre);
            PoolCorner(p, 1f, -1f, area, perMetre);
            Rlgl.End();
        }
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        return true;
    }

    // A corner of a pool's quad in the texture's pixels; raylib draws render textures bottom row first, so the
    // ground's z runs up the picture and the shader reads it the right way round.
    private static void PoolCorner(in LampPools.Pool p, float a, float b, Vector3 area, float perMetre)
    {
        var at = p.centre + p.along * a + p.across * b;
        Rlgl.TexCoord2f(a, b);
        Rlgl.Vertex2f((at.X - area.X) * perMetre, LampPools.Texels - (at.Y - area.Y) * perMetre);
    }

    /// <summary>
    /// Static cells in view, nearer than the fog's end and not hidden behind nearby buildings, nearest first
    /// (fewer hidden pixels shaded), each at the level of detail its distance calls for; far regions, and all of
    /// them for the maps, as one skyline each.
    /// </summary>
    private static int CollectChunks(State s, in View view)
    {
        s.collected = 0;
        var regions = StaticBatcher.regions;
        int version = StaticBatcher.version;
        for (int i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            if ((view.camera.cullingMask & (1 << region.layer)) == 0 || !Extent(region, version, out var min, out var max)) continue;
            if (!view.frustum.IntersectsBox(min, max)) continue;
            // Near a region its cells are drawn one by one; further off, or from a map camera, the region's skyline.
            if (view.perspective && Nearest(view, min, max) < MiddleDistance)
                for (int k = 0; k < region.cells.Count; k++) Consider(s, view, region.cells[k]);
            else Consider(s, view, region);
        }
        int n = s.collected;
        Array.Sort(s.visibleDistance, s.visibleChunks, 0, n);
        n = DropHidden(s, view, n);
        for (int i = 0; i < n; i++)
        {
            var c = s.visibleChunks[i];
            float d = s.visibleDistance[i];
            s.visible[i] = c.Level(!view.perspective ? Detail.Skyline : d < NearDistance ? Detail.Near : d < MiddleDistance ? Detail.Middle : Detail.Skyline);
        }
        return n;
    }

    // All a region holds: its skyline and every level of its cells (the skyline leaves small pieces out),
    // worked out again only after cells were rebuilt.
    private static bool Extent(StaticChunk region, int version, out Vector3 min, out Vector3 max)
    {
        if (region.extentVersion != version)
        {
            region.extentVersion = version;
            region.hasExtent = WorkOutExtent(region, out region.extentMin, out region.extentMax);
        }
        min = region.extentMin;
        max = region.extentMax;
        return region.hasExtent;
    }

    private static bool WorkOutExtent(StaticChunk region, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        if (!region.empty) { min = region.boundsMin; max = region.boundsMax; }
        foreach (var cell in region.cells)
        {
            if (cell.empty) continue;
            min = Vector3.Min(min, cell.boundsMin);
            max = Vector3.Max(max, cell.boundsMax);
        }
        return min.X <= max.X;
    }

    private static float Nearest(in View view, Vector3 min, Vector3 max) => Vector3.Distance(Vector3.Clamp(view.position, min, max), view.position);

    /// <summary>Adds a cell or region to the view's list when it has something to draw in sight and before the fog's end.</summary>
    private static void Consider(State s, in View view, StaticChunk c)
    {
        if (c.empty) return;
        float d = Nearest(view, c.boundsMin, c.boundsMax);
        if (d > view.fogEnd || !view.frustum.IntersectsBox(c.boundsMin, c.boundsMax)) return;
        int n = s.collected;
        if (n == s.visible.Length)
        {
            Array.Resize(ref s.visible, n * 2);
            Array.Resize(ref s.visibleDistance, n * 2);
            Array.Resize(ref s.visibleChunks, n * 2);
        }
        s.visibleChunks[n] = c;
        s.visibleDistance[n] = d;
        s.collected = n + 1;
    }

    /// <summary>
    /// Draws the nearby buildings into the coarse depth picture and drops the cells (already nearest first)
    /// that lie wholly behind them. Perspective views only; the maps look down on everything.
    /// </summary>
    private static int DropHidden(State s, in View view, int n)
    {
        var occlusion = s.occlusion;
        var chunks = s.visibleChunks;
        var distance = s.visibleDistance;
        occlusion.Begin(view.viewProjection, view.aspect, view.camera.nearClipPlane);
        if (!view.perspective) return n;
        for (int i = 0; i < n; i++)
        {
            var c = chunks[i];
            if (distance[i] > OccluderDistance) break;
            for (int k = 0; k < c.occluderMin.Count; k++)
                if (view.frustum.IntersectsBox(c.occluderMin[k], c.occluderMax[k])) occlusion.DrawOccluder(c.occluderMin[k], c.occluderMax[k]);
        }
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            if (occlusion.IsHidden(chunks[i].boundsMin, chunks[i].boundsMax)) continue;
            chunks[kept] = chunks[i];
            distance[kept] = distance[i];
            kept++;
        }
        return kept;
    }

    /// <summary>
    /// Queues every live moving renderer in view as an instance of its mesh's batch. It walks the renderers kept live
    /// as they are enabled and disabled, so the dormant ones (parked effects, hidden lenses, templates) cost nothing
    /// and none has its object's parents climbed to learn whether it is live.
    /// </summary>
    private static void CollectRenderers(State s, in View view)
    {
        var opaque = s.opaque;
        var blendedBatches = s.blended;
        var occlusion = s.occlusion;
        var meshes = s.device.meshes;
        int frame = s.frame;
        opaque.Clear();
        blendedBatches.Clear();
        s.casters.Clear();
        s.casterSpheres.Clear();
        // The screen's view also picks the moving things that cast into the shadow map: the opaque ones over its square.
        bool shadows = view.pass == 0 && view.perspective && SunShadow.Moving(GraphicsSettings.shadows);
        var shadowCentre = SunShadow.Centre(view.position, view.forward, GraphicsSettings.shadows, out float shadowReach);
        var list = RenderWorld.live;
        int mask = view.camera.cullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            bool merged = r.chunk != null || r.spannedChunks != null;
            if (r.isStatic)
            {
                // Made static after it was enabled: merged before the next frame.
                if (!merged && r.mesh != null) StaticBatcher.Recheck(r);
                continue;
            }
            if (merged) StaticBatcher.Recheck(r);
            if (r.mesh == null) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            var gpu = GpuFor(meshes, r, frame);
            if (gpu.indexCount == 0) continue;
            var m = r.transform.localToWorldMatrix;
            var centre = Vector3.Transform(gpu.centre, m);
            float scale = MathF.Sqrt(MathF.Max(
                MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));
            float radius = gpu.radius * scale;
            if (!view.frustum.IntersectsSphere(centre, radius)) continue;
            float distance = Vector3.Distance(centre, view.position);
            if (distance - radius > view.fogEnd) continue;
            float pixels = radius * view.pixelScale / (view.perspective ? MathF.Max(distance, 1e-3f) : 1f);
            if (pixels < MinPixels) continue;
            if (occlusion.IsHidden(centre - new Vector3(radius), centre + new Vector3(radius))) continue;
            if (pixels < LowDetailPixels && r.mesh.primitive is { } shape && Primitives.HasLowDetail(shape))
                gpu = meshes.Primitive(shape, lowDetail: true);
            var material = r.material;
            var color = material?.color ?? Color.white;
            bool blended = color.a < 0.999f;
            var batch = gpu.Batch(view.pass, blended);
            if (batch.queuedStamp != view.stamp)
            {
                batch.queuedStamp = view.stamp;
                batch.count = 0;
                (blended ? blendedBatches : opaque).Add(batch);
            }
            var instance = Instance.Of(m, color, material?.emission ?? 0f, material?.unlit ?? false);
            batch.Add(instance);
            if (shadows && !blended && radius > SunShadow.MinCasterRadius
                && MathF.Abs(centre.X - shadowCentre.X) < shadowReach && MathF.Abs(centre.Z - shadowCentre.Z) < shadowReach)
            {
                // A shadow shows no facets: round parts cast with their fewest segments.
                var casters = (r.mesh.primitive is { } round && Primitives.HasLowDetail(round) ? meshes.Primitive(round, lowDetail: true) : gpu).Casters();
                if (casters.queuedStamp != view.stamp)
                {
                    casters.queuedStamp = view.stamp;
                    casters.count = 0;
                    s.casters.Add(casters);
                }
                casters.Add(instance);
                s.casterSpheres.Add(new Vector4(centre, radius));
            }
        }
    }

    private static GpuMesh GpuFor(MeshCache.State meshes, MeshRenderer r, int frame)
    {
        if (!ReferenceEquals(r.cachedMesh, r.mesh) || r.cachedGpu == null || r.cachedGpu.vertexBuffer == 0
            || r.cachedGpu.meshVersion != r.mesh.version)
        {
            r.cachedMesh = r.mesh;
            r.cachedGpu = meshes.Gpu(r.mesh, frame);
        }
        else r.cachedGpu.lastUsedFrame = frame;
        return r.cachedGpu;
    }

    private static void UploadDynamicMeshes()
    {
        var list = RenderWorld.dynamicMeshes;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (!d.gameObject.activeInHierarchy) continue;
            ((DynamicMeshGpu)(d.gpu ??= new DynamicMeshGpu())).Refresh(d);
        }
    }

    private static void DrawDynamicMeshes(in View view)
    {
        var list = RenderWorld.dynamicMeshes;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (d.gpu is not DynamicMeshGpu gpu || gpu.mesh.indexCount == 0 || !d.gameObject.activeInHierarchy) continue;
            if ((view.camera.cullingMask & (1 << d.gameObject.layer)) == 0) continue;
            var batch = gpu.mesh.Batch(view.pass, true);
            batch.count = 0;
            var world = d.transform.localToWorldMatrix;
            // Scaling about the eye keeps every point on its line of sight and only brings it nearer.
            if (d.depthPull > 0f) world *= Matrix4x4.CreateScale(1f - d.depthPull, view.position);
            batch.Add(Instance.Of(world, d.tint, 0f, false));
            batch.Draw();
        }
    }

    private static void DrawSprites(State s, in View view, in Look look)
    {
        int slot = Math.Min(view.pass, GpuMesh.PassSlots - 1);
        var particles = s.particles[slot];
        var glows = s.glows[slot];
        particles.Clear();
        glows.Clear();
        int mask = view.camera.cullingMask;
        // Smoke and dust take the sky's light and half the sun's (they face every way at once).
        var daylight = new Color(MathX.Clamp01(look.ambient.r + look.sunColor.r * 0.5f), MathX.Clamp01(look.ambient.g + look.sunColor.g * 0.5f),
            MathX.Clamp01(look.ambient.b + look.sunColor.b * 0.5f));
        var systems = RenderWorld.particles;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0 || (mask & (1 << ps.gameObject.layer)) == 0 || !ps.isActiveAndEnabled) continue;
            var light = ps.unlit ? Color.white : daylight;
            for (int k = 0; k < ps.particleCount; k++)
            {
                ParticleSystem.Look(ps.particles[k], ps.endSizeScale, out float size, out var color);
                if (color.a > 0.004f) particles.Add(new Sprite(ps.particles[k].position, size, new Color(color.r * light.r, color.g * light.g, color.b * light.b, color.a)));
            }
        }
        var lights = RenderWorld.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || !l.isShining || (mask & (1 << l.gameObject.layer)) == 0) continue;
            var p = l.transform.position;
            float size = GlowSize(l);
            float distance = Vector3.Distance(p, view.position);
            if (distance > view.fogEnd || !view.frustum.IntersectsSphere(p, size)) continue;
            if (size * view.pixelScale / (view.perspective ? MathF.Max(distance, 1e-3f) : 1f) < MinGlowPixels) continue;
            // Pulled toward the camera so the lamp's own housing does not hide half of it.
            var toCamera = SafeNormal(view.position - p, -view.forward);
            glows.Add(new Sprite(p + toCamera * size * 0.5f, size, l.color.WithAlpha(MathX.Clamp01(0.35f + 0.15f * l.intensity))));
        }
        if (particles.count == 0 && glows.count == 0) return;

        var sprite = s.device.shaders.sprite;
        Rlgl.EnableShader(sprite.shader.Id);
        Shaders.Set(sprite.viewProjection, view.viewProjection);
        Shaders.Set(sprite.right, view.right);
        Shaders.Set(sprite.up, view.up);
        Shaders.Set(sprite.fogColor, look.fogColor);
        Shaders.Set(sprite.fog, FogUniform(view));
        Shaders.Set(sprite.glow, 0);
        particles.Draw();
        Rlgl.SetBlendMode(BlendMode.Additive);
        // Changing the blend mode flushes raylib's own batch, which leaves no program bound: bind ours again.
        Rlgl.EnableShader(sprite.shader.Id);
        Shaders.Set(sprite.glow, 1);
        glows.Draw();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Width of a lamp's glow: wider for lamps that reach further, a little for brighter ones.</summary>
    private static float GlowSize(Light l) =>
        Math.Clamp(l.range * 0.09f, 0.25f, 2.5f) * (0.7f + 0.3f * MathX.Clamp01(l.intensity / 4f));

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)(MathX.Clamp01(c.r) * 255f), (byte)(MathX.Clamp01(c.g) * 255f), (byte)(MathX.Clamp01(c.b) * 255f), (byte)(MathX.Clamp01(c.a) * 255f));
}

/// <summary>A dynamic mesh's GPU copy, re-sent whenever the game bumps its version.</summary>
internal sealed class DynamicMeshGpu : IDisposable
{
    public readonly GpuMesh mesh = new();
    private readonly MeshGeometry _geometry = new(256);
    private int _version = int.MinValue;

    public void Refresh(DynamicMesh d)
    {
        if (d.version == _version && mesh.vertexBuffer != 0) return;
        _version = d.version;
        _geometry.Fill(d.vertices, d.normals, d.colors, d.triangles, d.vertexCount, d.indexCount);
        mesh.Replace(_geometry, dynamic: true);
    }

    /// <summary>Hands the buffers to the renderer to free at its next frame.</summary>
    public void Dispose() => mesh.Release();
}
