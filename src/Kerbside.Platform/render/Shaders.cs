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
    // only the lamps and the fog, since with software GL every pixel instruction counts.
    private const string LitVertex = """
        #version 330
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
        out vec3 vWorld;
        out vec3 vBase;
        out vec3 vLampTint;
        out float vAlpha;
        void main()
        {
            vec4 p = vec4(aPosition, 1.0);
            vWorld = vec3(dot(p, iColumn0), dot(p, iColumn1), dot(p, iColumn2));
            // Normals go through the inverse transpose of the linear part: the cofactors of its rows.
            vec3 r0 = iColumn0.xyz, r1 = iColumn1.xyz, r2 = iColumn2.xyz;
            vec3 k0 = cross(r1, r2), k1 = cross(r2, r0), k2 = cross(r0, r1);
            vec3 n = normalize(vec3(dot(k0, aNormal), dot(k1, aNormal), dot(k2, aNormal)) * sign(dot(r0, k0)));
            vec3 light = uAmbient * (0.8 + 0.2 * n.y) + uSunColor * max(dot(n, -uSunDirection), 0.0);
            // aGlow + iGlow: x the emission, y the flags (unlit 1, street level 2, added up).
            vec2 g = aGlow + iGlow.xy;
            float glow = min(max(g.x, g.y == 1.0 || g.y == 3.0 ? 1.0 : 0.0), 4.0);
            vec4 color = aColor * iColor;
            float lit = 1.0 - min(glow, 1.0);
            vBase = color.rgb * (light * lit + glow);
            vLampTint = g.y > 1.5 ? color.rgb * lit : vec3(0.0);
            vAlpha = color.a;
            gl_Position = uViewProjection * vec4(vWorld, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vBase;
        in vec3 vLampTint;
        in float vAlpha;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform int uLightCount;
        uniform vec4 uLightPosition[8];
        uniform vec4 uLightColor[8];
        out vec4 fragColor;
        void main()
        {
            // Lamp light falls off with distance (w holds one over the range squared); it reaches only the
            // street-level surfaces, whose lamp tint is not zero.
            vec3 lamps = vec3(0.0);
            for (int i = 0; i < uLightCount; i++)
            {
                vec3 d = uLightPosition[i].xyz - vWorld;
                float fall = max(1.0 - dot(d, d) * uLightPosition[i].w, 0.0);
                lamps += uLightColor[i].rgb * (fall * fall);
            }
            // Fog by the depth along the view (x the start, y one over its length).
            float fog = clamp((1.0 / gl_FragCoord.w - uFog.x) * uFog.y, 0.0, 1.0);
            fragColor = vec4(mix(vBase + vLampTint * lamps, uFogColor, fog), vAlpha);
        }
        """;

    // The same surface with no lamp in reach: the fog alone. Most of the day and most of the city at
    // night draw with this one, sparing every pixel the lamp loop and two interpolated inputs.
    private const string PlainFragment = """
        #version 330
        in vec3 vBase;
        in float vAlpha;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 fragColor;
        void main()
        {
            float fog = clamp((1.0 / gl_FragCoord.w - uFog.x) * uFog.y, 0.0, 1.0);
            fragColor = vec4(mix(vBase, uFogColor, fog), vAlpha);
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
        out vec4 fragColor;
        void main()
        {
            vec3 ray = normalize(vRay);
            float h = ray.y;
            vec3 sky = mix(uSkyHorizon, uSkyTop, pow(clamp(h, 0.0, 1.0), 0.55));
            // Down at the horizon the sky meets the fog, so fully fogged buildings melt into it.
            sky = mix(uFogColor, sky, smoothstep(-0.02, 0.12, h));
            float sun = max(dot(ray, -uSunDirection), 0.0);
            sky += uSunColor * (pow(sun, 900.0) * 0.9 + pow(sun, 12.0) * 0.12);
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
        /// <summary>The lit surfaces with lamp light, and without (see <see cref="UseLit"/>).</summary>
        public LitProgram lit, plain;
        public SkyProgram sky;
        public SpriteProgram sprite;

        public void Load()
        {
            lit = new LitProgram(Compile(LitVertex, LitFragment, "lit"));
            plain = new LitProgram(Compile(LitVertex, PlainFragment, "plain"));
            sky = new SkyProgram(Compile(SkyVertex, SkyFragment, "sky"));
            sprite = new SpriteProgram(Compile(SpriteVertex, SpriteFragment, "sprite"));
        }

        public void Unload()
        {
            if (lit == null) return;
            Raylib.UnloadShader(lit.shader);
            Raylib.UnloadShader(plain.shader);
            Raylib.UnloadShader(sky.shader);
            Raylib.UnloadShader(sprite.shader);
            lit = null; plain = null; sky = null; sprite = null;
        }

        /// <summary>Puts the lit surface program in use: with the lamp loop, or the plain one when no lamp reaches.</summary>
        public LitProgram UseLit(bool lamps)
        {
            var p = lamps ? lit : plain;
            Rlgl.EnableShader(p.shader.Id);
            return p;
        }
    }

    /// <summary>Puts the current window's lit surface program in use (see <see cref="State.UseLit"/>).</summary>
    public static LitProgram UseLit(bool lamps) => RenderDevice.Current.shaders.UseLit(lamps);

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
    public readonly int viewProjection, sunDirection, sunColor, ambient, fogColor, fog;
    public readonly int lightCount, lightPosition, lightColor;

    public LitProgram(Shader s)
    {
        shader = s;
        viewProjection = Raylib.GetShaderLocation(s, "uViewProjection");
        sunDirection = Raylib.GetShaderLocation(s, "uSunDirection");
        sunColor = Raylib.GetShaderLocation(s, "uSunColor");
        ambient = Raylib.GetShaderLocation(s, "uAmbient");
        fogColor = Raylib.GetShaderLocation(s, "uFogColor");
        fog = Raylib.GetShaderLocation(s, "uFog");
        lightCount = Raylib.GetShaderLocation(s, "uLightCount");
        lightPosition = Raylib.GetShaderLocation(s, "uLightPosition");
        lightColor = Raylib.GetShaderLocation(s, "uLightColor");
    }
}

internal sealed class SkyProgram
{
    public readonly Shader shader;
    public readonly int right, up, forward, skyTop, skyHorizon, fogColor, sunDirection, sunColor;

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
