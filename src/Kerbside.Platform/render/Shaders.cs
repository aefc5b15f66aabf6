using System.Numerics;
using Kerbside.Platform.Core;
using Raylib_cs;
using Color = Kerbside.Platform.Core.Color;

namespace Kerbside.Platform.Render;

/// <summary>The renderer's GLSL 330 programs and their uniform locations.</summary>
internal static class Shaders
{
    // Mesh vertices (36 bytes) and per-instance data (80 bytes): the object's affine matrix as three
    // columns of the row-vector matrix (world = dot(vec4(p, 1), column)), its colour and its glow.
    // Sun and sky light are worked out per vertex (exact on the flat faces the city is made of); per pixel
    // only the sun's shadow, the lamps and the fog, since with software GL every pixel instruction counts.
    private const string LitVertex = """
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec2 aGlow;
        layout(location = 4) in vec4 iColumn0;
        layout(location = 5) in vec4 iColumn1;
        layout(location = 6) in vec4 iColumn2;
        layout(location = 7) in vec4 iColor;
        layout(location = 8) in vec4 iGlow;
        uniform mat4 uViewProjection;
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform float uNightGlow;
        uniform mat4 uShadowMatrix;
        uniform float uShadowOffset;
        // Each build passes on only what its fragments read: every value interpolated costs each pixel.
        out vec4 vBase;
        #if SHADOWS
        out vec3 vSun;
        out vec3 vShadow;
        #endif
        #if LAMPS
        out vec2 vGround;
        out vec3 vLampTint;
        #endif
        void main()
        {
            vec4 p = vec4(aPosition, 1.0);
            vec3 world = vec3(dot(p, iColumn0), dot(p, iColumn1), dot(p, iColumn2));
            // Normals go through the inverse transpose of the linear part: the cofactors of its rows.
            vec3 r0 = iColumn0.xyz, r1 = iColumn1.xyz, r2 = iColumn2.xyz;
            vec3 k0 = cross(r1, r2), k1 = cross(r2, r0), k2 = cross(r0, r1);
            vec3 n = normalize(vec3(dot(k0, aNormal), dot(k1, aNormal), dot(k2, aNormal)) * sign(dot(r0, k0)));
            float facing = max(dot(n, -uSunDirection), 0.0);
            // aGlow + iGlow: x the emission, y the flags (unlit 1, street level 2, glows at night 4, added up).
            vec2 g = aGlow + iGlow.xy;
            float flags = g.y + 0.5;
            float glow = min(max(g.x, mod(flags, 2.0) >= 1.0 ? 1.0 : 0.0), 4.0);
            vec4 color = aColor * iColor;
            float lit = 1.0 - min(glow, 1.0);
            vec3 base = color.rgb * (uAmbient * (0.8 + 0.2 * n.y) * lit + glow);
            vec3 sun = color.rgb * uSunColor * (facing * lit);
            if (flags >= 4.0)
            {
                // A lit window: warm light from inside, a little different pane to pane, in place of the glass.
                vec3 warm = vec3(1.0, 0.76, 0.45) * (0.3 + 0.8 * color.b);
                base = mix(base, warm, uNightGlow);
                sun *= 1.0 - uNightGlow;
            }
        #if SHADOWS
            vBase = vec4(base, color.a);
            vSun = sun;
            // Looked up a little off the surface, the more so the more it turns from the sun: no self-shadowing.
            vShadow = (uShadowMatrix * vec4(world + n * (uShadowOffset * (1.5 - facing)), 1.0)).xyz;
        #else
            vBase = vec4(base + sun, color.a);
        #endif
        #if LAMPS
            vGround = world.xz;
            vLampTint = mod(flags, 4.0) >= 2.0 ? color.rgb * lit : vec3(0.0);
        #endif
            gl_Position = uViewProjection * vec4(world, 1.0);
        }
        """;

    // One program in six builds: with or without the lamps' light texture, and with no shadow lookup, one or four
    // (softer edges, dearer). By day most of the city draws without the lamps, and the cells out of the shadow map's
    // reach (or all, with shadows off) without either.
    private const string LitFragment = """
        in vec4 vBase;
        #if SHADOWS
        in vec3 vSun;
        in vec3 vShadow;
        #endif
        #if LAMPS
        in vec2 vGround;
        in vec3 vLampTint;
        #endif
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform sampler2D uLightMap;
        uniform vec3 uLightArea;
        uniform sampler2DShadow uShadowMap;
        uniform vec3 uShadow;
        out vec4 fragColor;
        void main()
        {
            vec3 c = vBase.rgb;
        #if SHADOWS
            // uShadow: x one texel, y how dark a shadow is, z the depth bias. Outside the map, and on faces turned
            // from the light, there is nothing to look up; each lookup compares four texels and blends the answers.
            float sunlit = 1.0;
            if (vSun.r + vSun.g + vSun.b > 0.0 && all(greaterThan(vShadow, vec3(0.0))) && all(lessThan(vShadow, vec3(1.0))))
            {
                float z = vShadow.z - uShadow.z;
        #if SHADOWS == 2
                vec2 o = vec2(uShadow.x * 0.5, -uShadow.x * 0.5);
                sunlit = 0.25 * (texture(uShadowMap, vec3(vShadow.xy + o.xx, z)) + texture(uShadowMap, vec3(vShadow.xy + o.xy, z))
                    + texture(uShadowMap, vec3(vShadow.xy + o.yx, z)) + texture(uShadowMap, vec3(vShadow.xy + o.yy, z)));
        #else
                sunlit = texture(uShadowMap, vec3(vShadow.xy, z));
        #endif
            }
            c += vSun * (1.0 - uShadow.y * (1.0 - sunlit));
        #endif
        #if LAMPS
            // The lamps' light lies in a texture over the ground round the camera (a quarter of it, so it can brighten past 1).
            vec2 uv = (vGround - uLightArea.xy) * uLightArea.z;
            if (all(greaterThan(uv, vec2(0.0))) && all(lessThan(uv, vec2(1.0)))) c += vLampTint * texture(uLightMap, uv).rgb * 4.0;
        #endif
            // Fog by the depth along the view (x the start, y one over its length).
            float fog = clamp((1.0 / gl_FragCoord.w - uFog.x) * uFog.y, 0.0, 1.0);
            fragColor = vec4(mix(c, uFogColor, fog), vBase.a);
        }
        """;

    // The sun's view of the scene: depth only.
    private const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 4) in vec4 iColumn0;
        layout(location = 5) in vec4 iColumn1;
        layout(location = 6) in vec4 iColumn2;
        uniform mat4 uViewProjection;
        void main()
        {
            vec4 p = vec4(aPosition, 1.0);
            gl_Position = uViewProjection * vec4(dot(p, iColumn0), dot(p, iColumn1), dot(p, iColumn2), 1.0);
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0); }
        """;

    // A lamp's pool of light on the ground, drawn into the light texture with raylib's own batch: a disc (or, for a
    // spot lamp, a stretched one) that fades out toward its rim.
    private const string PoolVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 vCorner;
        out vec4 vColor;
        void main()
        {
            vCorner = vertexTexCoord;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PoolFragment = """
        #version 330
        in vec2 vCorner;
        in vec4 vColor;
        out vec4 fragColor;
        void main()
        {
            float fall = max(1.0 - dot(vCorner, vCorner), 0.0);
            fragColor = vec4(vColor.rgb * (fall * fall), 1.0);
        }
        """;

    // A triangle covering the screen; each pixel looks up its view ray's height for the gradient.
    private const string SkyVertex = """
        #version 330
        uniform vec3 uRight;
        uniform vec3 uUp;
        uniform vec3 uForward;
        out vec3 vRay;
        void main()
        {
            vec2 corner = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2)) * 2.0 - 1.0;
            vRay = uForward + uRight * corner.x + uUp * corner.y;
            gl_Position = vec4(corner, 1.0, 1.0);
        }
        """;

    private const string SkyFragment = """
        #version 330
        in vec3 vRay;
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uFogColor;
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;
        uniform vec3 uMoonDirection;
        uniform float uStars;
        out vec4 fragColor;
        void main()
        {
            vec3 ray = normalize(vRay);
            float h = ray.y;
            vec3 sky = mix(uSkyHorizon, uSkyTop, pow(clamp(h, 0.0, 1.0), 0.55));
            // Down at the horizon the sky meets the fog, so fully fogged buildings melt into it.
            sky = mix(uFogColor, sky, smoothstep(-0.02, 0.12, h));
            float sun = max(dot(ray, -uSunDirection), 0.0);
            sky += uSunColor * (pow(sun, 900.0) * 0.9 + pow(sun, 12.0) * 0.12) * (1.0 - uStars);
            if (uStars > 0.0)
            {
                // Stars: a hashed grid on the sky dome, one in a few cells lit, thinning toward the horizon; and the moon.
                vec3 cell = floor(ray * 220.0);
                float star = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
                float twinkle = smoothstep(0.985, 1.0, star) * smoothstep(0.02, 0.3, h);
                float moon = max(dot(ray, -uMoonDirection), 0.0);
                sky += uStars * (vec3(0.85, 0.88, 1.0) * twinkle * 0.9 + vec3(0.95, 0.95, 0.86) * smoothstep(0.9992, 0.9995, moon)
                    + vec3(0.25, 0.28, 0.4) * pow(moon, 60.0) * 0.5);
            }
            fragColor = vec4(sky, 1.0);
        }
        """;

    // Camera-facing squares: particles (soft discs, alpha blended) and lamp glows (added light).
    private const string SpriteVertex = """
        #version 330
        layout(location = 0) in vec2 aCorner;
        layout(location = 1) in vec4 iCentre;
        layout(location = 2) in vec4 iColor;
        uniform mat4 uViewProjection;
        uniform vec3 uRight;
        uniform vec3 uUp;
        out vec2 vCorner;
        out vec4 vColor;
        void main()
        {
            vCorner = aCorner * 2.0;
            vColor = iColor;
            vec3 world = iCentre.xyz + (uRight * aCorner.x + uUp * aCorner.y) * iCentre.w;
            gl_Position = uViewProjection * vec4(world, 1.0);
        }
        """;

    private const string SpriteFragment = """
        #version 330
        in vec2 vCorner;
        in vec4 vColor;
        uniform int uGlow;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 fragColor;
        void main()
        {
            float r2 = dot(vCorner, vCorner);
            if (r2 >= 1.0) discard;
            float fog = clamp((1.0 / gl_FragCoord.w - uFog.x) * uFog.y, 0.0, 1.0);
            if (uGlow != 0)
            {
                float core = smoothstep(0.09, 0.02, r2);
                float halo = exp(-r2 * 5.0) * (1.0 - r2);
                vec3 c = mix(vColor.rgb, vec3(1.0), core * 0.8) * (halo * 0.7 + core) * vColor.a * (1.0 - fog);
                fragColor = vec4(c, 1.0);
            }
            else
            {
                float a = vColor.a * (1.0 - r2) * (1.0 - r2);
                fragColor = vec4(mix(vColor.rgb, uFogColor, fog), a);
            }
        }
        """;

    /// <summary>The programs compiled into one window's context.</summary>
    internal sealed class State
    {
        /// <summary>The lit surface programs by [lamps, shadow build 0 to 2: none, one or four lookups] (see <see cref="UseLit"/>).</summary>
        public readonly LitProgram[,] lit = new LitProgram[2, 3];
        public SkyProgram sky;
        public SpriteProgram sprite;
        public Shader depth, pool;
        public int depthViewProjection;
        /// <summary>The shadow build of the programs in use this view (see <see cref="lit"/>).</summary>
        public int shadows;

        public void Load()
        {
            for (int lamps = 0; lamps < 2; lamps++)
                for (int taps = 0; taps < 3; taps++)
                {
                    string build = $"#version 330\n#define LAMPS {lamps}\n#define SHADOWS {taps}\n";
                    lit[lamps, taps] = new LitProgram(Compile(build + LitVertex, build + LitFragment, "lit"));
                }
            sky = new SkyProgram(Compile(SkyVertex, SkyFragment, "sky"));
            sprite = new SpriteProgram(Compile(SpriteVertex, SpriteFragment, "sprite"));
            depth = Compile(DepthVertex, DepthFragment, "depth");
            depthViewProjection = Raylib.GetShaderLocation(depth, "uViewProjection");
            pool = Compile(PoolVertex, PoolFragment, "pool");
        }

        public void Unload()
        {
            if (sky == null) return;
            foreach (var p in lit) Raylib.UnloadShader(p.shader);
            Raylib.UnloadShader(sky.shader);
            Raylib.UnloadShader(sprite.shader);
            Raylib.UnloadShader(depth);
            Raylib.UnloadShader(pool);
            Array.Clear(lit);
            sky = null; sprite = null;
        }

        /// <summary>Puts the lit surface program in use: with the lamps' light texture, or without when no lamp reaches,
        /// and with this view's shadow build, or none for surfaces the shadow map does not reach.</summary>
        public LitProgram UseLit(bool lamps, bool shadowed = true)
        {
            var p = lit[lamps ? 1 : 0, shadowed ? shadows : 0];
            Rlgl.EnableShader(p.shader.Id);
            return p;
        }
    }

    /// <summary>Puts the current window's lit surface program in use (see <see cref="State.UseLit"/>).</summary>
    public static LitProgram UseLit(bool lamps, bool shadowed = true) => RenderDevice.Current.shaders.UseLit(lamps, shadowed);

    private static Shader Compile(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (see the log above)");
        return s;
    }

    public static unsafe void Set(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    public static unsafe void Set(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    public static unsafe void Set(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    public static unsafe void Set(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    public static void Set(int loc, Color c) => Set(loc, new Vector3(c.r, c.g, c.b));

    /// <summary>Our matrices are row-vector; GLSL multiplies column vectors, so they go up transposed.</summary>
    public static void Set(int loc, Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));

    public static unsafe void Set(int loc, Vector4[] values, int count)
    {
        if (count <= 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
    }
}

internal sealed class LitProgram
{
    public readonly Shader shader;
    public readonly int viewProjection, sunDirection, sunColor, ambient, fogColor, fog, nightGlow;
    public readonly int lightMap, lightArea, shadowMap, shadowMatrix, shadowOffset, shadow;

    public LitProgram(Shader s)
    {
        shader = s;
        viewProjection = Raylib.GetShaderLocation(s, "uViewProjection");
        sunDirection = Raylib.GetShaderLocation(s, "uSunDirection");
        sunColor = Raylib.GetShaderLocation(s, "uSunColor");
        ambient = Raylib.GetShaderLocation(s, "uAmbient");
        fogColor = Raylib.GetShaderLocation(s, "uFogColor");
        fog = Raylib.GetShaderLocation(s, "uFog");
        nightGlow = Raylib.GetShaderLocation(s, "uNightGlow");
        lightMap = Raylib.GetShaderLocation(s, "uLightMap");
        lightArea = Raylib.GetShaderLocation(s, "uLightArea");
        shadowMap = Raylib.GetShaderLocation(s, "uShadowMap");
        shadowMatrix = Raylib.GetShaderLocation(s, "uShadowMatrix");
        shadowOffset = Raylib.GetShaderLocation(s, "uShadowOffset");
        shadow = Raylib.GetShaderLocation(s, "uShadow");
    }
}

internal sealed class SkyProgram
{
    public readonly Shader shader;
    public readonly int right, up, forward, skyTop, skyHorizon, fogColor, sunDirection, sunColor, moonDirection, stars;

    public SkyProgram(Shader s)
    {
        shader = s;
        right = Raylib.GetShaderLocation(s, "uRight");
        up = Raylib.GetShaderLocation(s, "uUp");
        forward = Raylib.GetShaderLocation(s, "uForward");
        skyTop = Raylib.GetShaderLocation(s, "uSkyTop");
        skyHorizon = Raylib.GetShaderLocation(s, "uSkyHorizon");
        fogColor = Raylib.GetShaderLocation(s, "uFogColor");
        sunDirection = Raylib.GetShaderLocation(s, "uSunDirection");
        sunColor = Raylib.GetShaderLocation(s, "uSunColor");
        moonDirection = Raylib.GetShaderLocation(s, "uMoonDirection");
        stars = Raylib.GetShaderLocation(s, "uStars");
    }
}

internal sealed class SpriteProgram
{
    public readonly Shader shader;
    public readonly int viewProjection, right, up, glow, fogColor, fog;

    public SpriteProgram(Shader s)
    {
        shader = s;
        viewProjection = Raylib.GetShaderLocation(s, "uViewProjection");
        right = Raylib.GetShaderLocation(s, "uRight");
        up = Raylib.GetShaderLocation(s, "uUp");
        glow = Raylib.GetShaderLocation(s, "uGlow");
        fogColor = Raylib.GetShaderLocation(s, "uFogColor");
        fog = Raylib.GetShaderLocation(s, "uFog");
    }
}
