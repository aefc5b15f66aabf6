using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Raylib_cs;
using Color = Kerbside.Platform.Core.Color;

namespace Kerbside.Platform.Render;

/// <summary>
/// Draws the world with raylib, once per frame from the window host: first every camera that fills a render
/// target (the maps), then the main camera to the screen. A view is the sky gradient, the merged static city,
/// the moving renderers instanced by mesh, see-through surfaces and skid marks, then particles and lamp glows.
/// Only the window host calls it; headless runs never load it.
/// </summary>
internal static class Renderer
{
    private static bool _loaded;
    private static uint _skyVao;
    private static int _frame;

    private static readonly List<InstanceBatch> _opaque = new(), _blended = new();
    /// <summary>Static cells this far away (at their nearest point) draw their middle level, then their skyline.</summary>
    private const float NearDistance = 110f, MiddleDistance = 280f;
    /// <summary>Moving parts smaller than this many pixels are skipped, and round ones below the second use fewer segments.</summary>
    private const float MinPixels = 0.75f, LowDetailPixels = 14f;
    private static ChunkLevel[] _visible = new ChunkLevel[64];
    private static float[] _visibleDistance = new float[64];
    private static readonly SpriteBatch[] _particles = new SpriteBatch[GpuMesh.PassSlots], _glows = new SpriteBatch[GpuMesh.PassSlots];
    private static int[] _visibleLights = new int[64];
    private static readonly Environment _defaults = new();

    /// <summary>The camera that drew the screen in the last frame (the sound listener follows it).</summary>
    public static Camera lastMainCamera { get; private set; }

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
        public float pixelScale;
        public bool perspective;
    }

    private struct Look
    {
        public Vector3 sunDirection;
        public Color sunColor, ambient, skyTop, skyHorizon, fogColor;
        public float fogStart, fogEnd, pointLightStrength;
    }

    public static void Load()
    {
        if (_loaded) return;
        Shaders.Load();
        _skyVao = Rlgl.LoadVertexArray();
        for (int i = 0; i < GpuMesh.PassSlots; i++) { _particles[i] = new SpriteBatch(); _glows[i] = new SpriteBatch(); }
        _loaded = true;
    }

    /// <summary>Frees everything on the GPU before the window closes; the static cells rebuild if it opens again.</summary>
    public static void Unload()
    {
        if (!_loaded) return;
        StaticBatcher.ReleaseAll();
        MeshCache.ReleaseAll();
        for (int i = 0; i < RenderWorld.dynamicMeshes.Count; i++)
        {
            RenderWorld.dynamicMeshes[i].gpu?.Release();
            RenderWorld.dynamicMeshes[i].gpu = null;
        }
        for (int i = 0; i < GpuMesh.PassSlots; i++) { _particles[i].Release(); _glows[i].Release(); }
        SpriteBatch.ReleaseShared();
        RenderTargetStore.ReleaseAll();
        GpuGarbage.Free();
        Rlgl.UnloadVertexArray(_skyVao);
        Shaders.Unload();
        _loaded = false;
    }

    /// <summary>Draws the frame's 3D picture into the screen (between BeginDrawing and the UI).</summary>
    public static void DrawFrame(int width, int height)
    {
        _frame++;
        GpuGarbage.Free();
        StaticBatcher.Sync();
        StaticBatcher.RebuildDirty();
        MeshCache.Sweep(_frame);
        UploadDynamicMeshes();
        var look = CurrentLook();

        int pass = 1;
        for (int i = 0; i < RenderWorld.cameras.Count; i++)
        {
            var cam = RenderWorld.cameras[i];
            if (cam.targetTexture == null || !cam.isActiveAndEnabled) continue;
            var texture = RenderTargetStore.GetOrCreate(cam.targetTexture);
            Raylib.BeginTextureMode(texture);
            DrawView(cam, look, cam.targetTexture.width, cam.targetTexture.height, pass++);
            Raylib.EndTextureMode();
        }

        var main = RenderWorld.MainCamera();
        lastMainCamera = main;
        if (main == null) Raylib.ClearBackground(ToRaylib(look.fogColor));
        else DrawView(main, look, width, height, 0);
    }

    private static Look CurrentLook()
    {
        var env = RenderWorld.ActiveEnvironment();
        var e = env ?? _defaults;
        var look = new Look
        {
            sunDirection = SafeNormal(e.sunDirection, -Vector3.UnitY), sunColor = e.sunColor, ambient = e.ambient,
            skyTop = e.skyTop, skyHorizon = e.skyHorizon, fogColor = e.fogColor,
            fogStart = e.fogStart, fogEnd = MathF.Max(e.fogEnd, e.fogStart + 1f), pointLightStrength = e.pointLightStrength,
        };
        if (env != null) return look;
        for (int i = 0; i < RenderWorld.lights.Count; i++)
        {
            var l = RenderWorld.lights[i];
            if (l.type != LightType.Directional || !l.isShining) continue;
            look.sunDirection = SafeNormal(l.transform.forward, -Vector3.UnitY);
            look.sunColor = l.color * l.intensity;
            break;
        }
        return look;
    }

    private static void DrawView(Camera cam, in Look look, int width, int height, int pass)
    {
        Rlgl.DrawRenderBatchActive();
        var rotation = cam.transform.rotation;
        float aspect = width / (float)Math.Max(1, height);
        var view = new View
        {
            camera = cam,
            pass = pass,
            stamp = _frame * 8 + pass,
            perspective = !cam.orthographic,
            position = cam.transform.position,
            right = Vector3.Transform(Vector3.UnitX, rotation),
            up = Vector3.Transform(Vector3.UnitY, rotation),
            forward = Vector3.Transform(Vector3.UnitZ, rotation),
        };
        view.viewProjection = CameraMath.View(view.position, rotation) * CameraMath.Projection(cam, aspect);
        view.frustum = Frustum.FromViewProjection(view.viewProjection);
        view.pixelScale = view.perspective
            ? height / (2f * MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 360f))
            : height / (2f * MathF.Max(MathF.Abs(cam.orthographicSize), 1e-3f));
        // Map cameras look from high above: fog would grey out the whole picture.
        view.fogStart = view.perspective ? look.fogStart : 1e8f;
        view.fogEnd = view.perspective ? look.fogEnd : 2e8f;

        Raylib.ClearBackground(ToRaylib(view.perspective ? look.fogColor : cam.backgroundColor));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // front faces are clockwise on screen, so the counter-clockwise ones are culled
        Rlgl.DisableColorBlend();

        // Opaque, nearest and tallest first so the depth test throws away as much hidden work as it can:
        // buildings, then moving things, then the street they stand on, then the ground, then the sky.
        var lit = Shaders.lit;
        Rlgl.EnableShader(lit.shader.Id);
        SetLitUniforms(view, look);
        int visible = CollectChunks(view);
        for (int i = 0; i < visible; i++) DrawChunk(_visible[i].raised, i);
        CollectRenderers(view);
        ViewLights.Use(ViewLights.all);
        foreach (var b in _opaque) b.Draw();
        for (int i = 0; i < visible; i++) DrawChunk(_visible[i].flat, i);
        if (view.perspective) DrawSky(view, look, cam, aspect);

        Rlgl.EnableShader(lit.shader.Id);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        for (int i = visible - 1; i >= 0; i--) DrawChunk(_visible[i].blended, i);
        ViewLights.Use(ViewLights.all);
        foreach (var b in _blended) b.Draw();
        Rlgl.DisableBackfaceCulling();
        DrawDynamicMeshes(view);

        DrawSprites(view, look);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private static void DrawChunk(List<GpuMesh> parts, int visibleIndex)
    {
        if (parts.Count == 0) return;
        ViewLights.Use(_visibleLights[visibleIndex]);
        ChunkLevel.Draw(parts);
    }

    private static void DrawSky(in View view, in Look look, Camera cam, float aspect)
    {
        var sky = Shaders.sky;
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
        Rlgl.EnableVertexArray(_skyVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetLitUniforms(in View view, in Look look)
    {
        var lit = Shaders.lit;
        Shaders.Set(lit.viewProjection, view.viewProjection);
        Shaders.Set(lit.cameraPosition, view.position);
        Shaders.Set(lit.sunDirection, look.sunDirection);
        Shaders.Set(lit.sunColor, look.sunColor);
        Shaders.Set(lit.ambient, look.ambient);
        Shaders.Set(lit.fogColor, look.fogColor);
        Shaders.Set(lit.fog, new Vector2(view.fogStart, view.fogEnd));
        ViewLights.Pick(view.camera, view.position, view.frustum, look.pointLightStrength);
    }

    /// <summary>
    /// Static cells in view and nearer than the fog's end, nearest first (fewer hidden pixels shaded), each
    /// at the level of detail its distance calls for; the maps draw the skyline only.
    /// </summary>
    private static int CollectChunks(in View view)
    {
        int n = 0;
        var chunks = StaticBatcher.chunks;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.empty || (view.camera.cullingMask & (1 << c.layer)) == 0) continue;
            float d = Vector3.Distance(Vector3.Clamp(view.position, c.boundsMin, c.boundsMax), view.position);
            if (d > view.fogEnd || !view.frustum.IntersectsBox(c.boundsMin, c.boundsMax)) continue;
            if (n == _visible.Length)
            {
                Array.Resize(ref _visible, n * 2);
                Array.Resize(ref _visibleDistance, n * 2);
                Array.Resize(ref _visibleLights, n * 2);
            }
            var detail = !view.perspective ? Detail.Skyline : d < NearDistance ? Detail.Near : d < MiddleDistance ? Detail.Middle : Detail.Skyline;
            _visible[n] = c.Level(detail);
            _visibleDistance[n] = d + n * 1e-4f; // distinct keys keep the two sorts below in step
            n++;
        }
        Array.Sort(_visibleDistance, _visible, 0, n);
        for (int i = 0; i < n; i++) _visibleLights[i] = ViewLights.MaskFor(_visible[i].boundsMin, _visible[i].boundsMax);
        return n;
    }

    /// <summary>Queues every live moving renderer in view as an instance of its mesh's batch.</summary>
    private static void CollectRenderers(in View view)
    {
        _opaque.Clear();
        _blended.Clear();
        var list = RenderWorld.renderers;
        int mask = view.camera.cullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            bool merged = r.chunk != null || r.spannedChunks != null;
            if (r.isStatic)
            {
                // Made static after it was enabled: merged before the next frame.
                if (!merged && r.mesh != null && r.isActiveAndEnabled) StaticBatcher.Recheck(r);
                continue;
            }
            if (merged) StaticBatcher.Recheck(r);
            if (r.mesh == null || !r.isActiveAndEnabled) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            var gpu = GpuFor(r);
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
            if (pixels < LowDetailPixels && r.mesh.primitive is { } shape && Primitives.HasLowDetail(shape))
                gpu = MeshCache.Primitive(shape, lowDetail: true);
            var material = r.material;
            var color = material?.color ?? Color.white;
            bool blended = color.a < 0.999f;
            var batch = gpu.Batch(view.pass, blended);
            if (batch.queuedStamp != view.stamp)
            {
                batch.queuedStamp = view.stamp;
                batch.count = 0;
                (blended ? _blended : _opaque).Add(batch);
            }
            batch.Add(Instance.Of(m, color, material?.emission ?? 0f, material?.unlit ?? false));
        }
    }

    private static GpuMesh GpuFor(MeshRenderer r)
    {
        if (!ReferenceEquals(r.cachedMesh, r.mesh) || r.cachedGpu == null || r.cachedGpu.vertexBuffer == 0)
        {
            r.cachedMesh = r.mesh;
            r.cachedGpu = MeshCache.Gpu(r.mesh, _frame);
        }
        else r.cachedGpu.lastUsedFrame = _frame;
        return r.cachedGpu;
    }

    private static void UploadDynamicMeshes()
    {
        var list = RenderWorld.dynamicMeshes;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (!d.gameObject.activeInHierarchy) continue;
            d.gpu ??= new DynamicMeshGpu();
            d.gpu.Refresh(d);
        }
    }

    private static void DrawDynamicMeshes(in View view)
    {
        var list = RenderWorld.dynamicMeshes;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (d.gpu == null || d.gpu.mesh.indexCount == 0 || !d.gameObject.activeInHierarchy) continue;
            if ((view.camera.cullingMask & (1 << d.gameObject.layer)) == 0) continue;
            var batch = d.gpu.mesh.Batch(view.pass, true);
            batch.count = 0;
            batch.Add(Instance.Of(d.transform.localToWorldMatrix, d.tint, 0f, false));
            batch.Draw();
        }
    }

    private static void DrawSprites(in View view, in Look look)
    {
        int slot = Math.Min(view.pass, GpuMesh.PassSlots - 1);
        var particles = _particles[slot];
        var glows = _glows[slot];
        particles.Clear();
        glows.Clear();
        int mask = view.camera.cullingMask;
        for (int i = 0; i < RenderWorld.particles.Count; i++)
        {
            var ps = RenderWorld.particles[i];
            if (ps.particleCount == 0 || (mask & (1 << ps.gameObject.layer)) == 0 || !ps.isActiveAndEnabled) continue;
            for (int k = 0; k < ps.particleCount; k++)
            {
                ParticleSystem.Look(ps.particles[k], ps.endSizeScale, out float size, out var color);
                if (color.a > 0.004f) particles.Add(new Sprite(ps.particles[k].position, size, color));
            }
        }
        for (int i = 0; i < RenderWorld.lights.Count; i++)
        {
            var l = RenderWorld.lights[i];
            if (l.type == LightType.Directional || !l.isShining || (mask & (1 << l.gameObject.layer)) == 0) continue;
            var p = l.transform.position;
            float size = GlowSize(l);
            if (!view.frustum.IntersectsSphere(p, size) || Vector3.Distance(p, view.position) > view.fogEnd) continue;
            // Pulled toward the camera so the lamp's own housing does not hide half of it.
            var toCamera = SafeNormal(view.position - p, -view.forward);
            glows.Add(new Sprite(p + toCamera * size * 0.5f, size, l.color.WithAlpha(MathX.Clamp01(0.35f + 0.15f * l.intensity))));
        }
        if (particles.count == 0 && glows.count == 0) return;

        var sprite = Shaders.sprite;
        Rlgl.EnableShader(sprite.shader.Id);
        Shaders.Set(sprite.viewProjection, view.viewProjection);
        Shaders.Set(sprite.right, view.right);
        Shaders.Set(sprite.up, view.up);
        Shaders.Set(sprite.cameraPosition, view.position);
        Shaders.Set(sprite.fogColor, look.fogColor);
        Shaders.Set(sprite.fog, new Vector2(view.fogStart, view.fogEnd));
        Shaders.Set(sprite.glow, 0);
        particles.Draw();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Shaders.Set(sprite.glow, 1);
        glows.Draw();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Width of a lamp's glow: wider for lamps that reach further, a little for brighter ones.</summary>
    internal static float GlowSize(Light l) =>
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
internal sealed class DynamicMeshGpu
{
    public readonly GpuMesh mesh = new();
    private readonly MeshGeometry _geometry = new(256);
    private int _version = int.MinValue;

    public void Refresh(DynamicMesh d)
    {
        if (d.version == _version && mesh.vertexBuffer != 0) return;
        _version = d.version;
        _geometry.Fill(d.vertices, d.normals, d.colors, d.triangles);
        mesh.Replace(_geometry, dynamic: true);
    }

    /// <summary>Hands the buffers to the renderer to free at its next frame.</summary>
    public void Release() => mesh.Release();
}
