/*
 * Compiles the GLSL programs for lit meshes, the sky and camera-facing sprites, and offers typed
 * ways to write their uniforms. Load must run before lit, sky or sprite is used: it compiles each
 * pair of sources and wraps the result in a class whose constructor looks up the uniform locations
 * once. The Set overloads take such a location and write to the program bound at that moment, so
 * the matching shader has to be enabled first. Uniform names are spelled both in the GLSL text and
 * in the program classes, and the two must stay equal.
 */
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
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out vec2 vGlow;
        void main()
        {
            vec4 p = vec4(aPosition, 1.0);
            vWorld = vec3(dot(p, iColumn0), dot(p, iColumn1), dot(p, iColumn2));
            // Normals go through the inverse transpose of the linear part: the cofactors of its rows.
            vec3 r0 = iColumn0.xyz, r1 = iColumn1.xyz, r2 = iColumn2.xyz;
            vec3 k0 = cross(r1, r2), k1 = cross(r2, r0), k2 = cross(r0, r1);
            vNormal = vec3(dot(k0, aNormal), dot(k1, aNormal), dot(k2, aNormal)) * sign(dot(r0, k0));
            vColor = aColor * iColor;
            vGlow = aGlow + iGlow.xy;
            gl_Position = uViewProjection * vec4(vWorld, 1.0);
        }
        """;

    /// <summary>
    /// A light's w is compared with a squared distance, so it holds the squared range. With w = 100
    /// and a light 5 units away, fall is 0.75 and its square 0.5625; a surface facing the light
    /// gets all of that, one turned away 0.35 of it. The 1e-6 keeps the direction finite at the
    /// light itself. A glow of 1 replaces the lighting with the plain vertex colour, and more
    /// brightens it. uFog holds the distances where fog starts and becomes complete: (50, 250)
    /// gives 0.5 at 150.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in vec2 vGlow;
        uniform vec3 uCameraPosition;
        uniform vec3 uSunDirection;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform int uLightCount;
        uniform vec4 uLightPosition[8];
        uniform vec4 uLightColor[8];
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vNormal);
            vec3 light = uAmbient * (0.8 + 0.2 * n.y) + uSunColor * max(dot(n, -uSunDirection), 0.0);
            // No branches on the distance: with software GL the test costs more than the sum it skips.
            for (int i = 0; i < uLightCount; i++)
            {
                vec3 d = uLightPosition[i].xyz - vWorld;
                float d2 = dot(d, d);
                vec3 l = d * inversesqrt(d2 + 1e-6);
                float fall = max(1.0 - d2 / uLightPosition[i].w, 0.0);
                float k = fall * fall * (0.35 + 0.65 * max(dot(n, l), 0.0));
                light += uLightColor[i].rgb * k;
            }
            float glow = max(vGlow.x, vGlow.y);
            vec3 color = vColor.rgb * (light * (1.0 - min(glow, 1.0)) + glow);
            float fog = clamp((distance(vWorld, uCameraPosition) - uFog.x) / max(uFog.y - uFog.x, 1e-3), 0.0, 1.0);
            fragColor = vec4(mix(color, uFogColor, fog), vColor.a);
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

    /// <summary>
    /// uSunDirection is the way the light travels, hence the minus when comparing it with the view
    /// ray. The exponent 0.55 brings the top colour in early: a height of 0.25 already mixes in
    /// about 0.47 of it. Below -0.02 the gradient is pure fog colour, and from 0.12 up the fog has
    /// gone. The power of 900 draws the tight sun disc, the power of 12 the wide haze round it.
    /// </summary>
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
        out vec3 vWorld;
        void main()
        {
            vCorner = aCorner * 2.0;
            vColor = iColor;
            vWorld = iCentre.xyz + (uRight * aCorner.x + uUp * aCorner.y) * iCentre.w;
            gl_Position = uViewProjection * vec4(vWorld, 1.0);
        }
        """;

    /// <summary>
    /// A glow carries its fading in the colour and writes alpha 1, because its result is added to
    /// the picture; fog therefore dims it towards black, as mixing in the fog colour would add
    /// light. A particle fades through alpha instead and takes on the fog colour: at r2 = 0.25 its
    /// alpha is multiplied by 0.5625.
    /// </summary>
    private const string SpriteFragment = """
        #version 330
        in vec2 vCorner;
        in vec4 vColor;
        in vec3 vWorld;
        uniform int uGlow;
        uniform vec3 uCameraPosition;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 fragColor;
        void main()
        {
            float r2 = dot(vCorner, vCorner);
            if (r2 >= 1.0) discard;
            float fog = clamp((distance(vWorld, uCameraPosition) - uFog.x) / max(uFog.y - uFog.x, 1e-3), 0.0, 1.0);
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

    /// <summary>
    /// Null until Load and again after Unload, which tests this field alone to tell whether there
    /// is anything to free.
    /// </summary>
    public static LitProgram lit;
    public static SkyProgram sky;
    public static SpriteProgram sprite;

    /// <summary>
    /// Needs a live graphics context. When reloading, Unload comes first, since these assignments
    /// don't free the shaders held before.
    /// </summary>
    public static void Load()
    {
        lit = new LitProgram(Compile(LitVertex, LitFragment, "lit"));
        sky = new SkyProgram(Compile(SkyVertex, SkyFragment, "sky"));
        sprite = new SpriteProgram(Compile(SpriteVertex, SpriteFragment, "sprite"));
    }

    public static void Unload()
    {
        if (lit == null) return;
        Raylib.UnloadShader(lit.shader);
        Raylib.UnloadShader(sky.shader);
        Raylib.UnloadShader(sprite.shader);
        // Clearing the references makes a repeated Unload return early instead of freeing the same
        // ids twice.
        lit = null; sky = null; sprite = null;
    }

    private static Shader Compile(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // On a failed compile raylib can hand back its default shader rather than id 0, so both
        // are treated as failure.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (see the log above)");
        return s;
    }

    public static unsafe void Set(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    public static unsafe void Set(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    public static unsafe void Set(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    /// <summary>
    /// Alpha is dropped, as the colour uniforms written this way are vec3.
    /// </summary>
    public static void Set(int loc, Color c) => Set(loc, new Vector3(c.r, c.g, c.b));

    /// <summary>Our matrices are row-vector; GLSL multiplies column vectors, so they go up transposed.</summary>
    public static void Set(int loc, Matrix4x4 m) => Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));

    /// <summary>
    /// The count is in vectors, not floats, and must not exceed the array's length or the shader's
    /// 8 elements. With 3 lights only elements 0 to 2 are written; the rest keep old values, which
    /// uLightCount stops the shader from reading.
    /// </summary>
    public static unsafe void Set(int loc, Vector4[] values, int count)
    {
        if (count <= 0) return;
        // Pinned so the garbage collector can't move the array while native code reads it.
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count);
    }
}

internal sealed class LitProgram
{
    public readonly Shader shader;
    /// <summary>
    /// A name the linked program doesn't have gives -1, and OpenGL silently ignores writes there,
    /// so a misspelling shows up as a missing effect, not an exception.
    /// </summary>
    public readonly int viewProjection, cameraPosition, sunDirection, sunColor, ambient, fogColor, fog;
    public readonly int lightCount, lightPosition, lightColor;

    public LitProgram(Shader s)
    {
        shader = s;
        viewProjection = Raylib.GetShaderLocation(s, "uViewProjection");
        cameraPosition = Raylib.GetShaderLocation(s, "uCameraPosition");
        sunDirection = Raylib.GetShaderLocation(s, "uSunDirection");
        sunColor = Raylib.GetShaderLocation(s, "uSunColor");
        ambient = Raylib.GetShaderLocation(s, "uAmbient");
        fogColor = Raylib.GetShaderLocation(s, "uFogColor");
        fog = Raylib.GetShaderLocation(s, "uFog");
        lightCount = Raylib.GetShaderLocation(s, "uLightCount");
        // The bare array name gives the location of element 0, where the array overload of Set
        // starts writing.
        lightPosition = Raylib.GetShaderLocation(s, "uLightPosition");
        lightColor = Raylib.GetShaderLocation(s, "uLightColor");
    }
}

/// <summary>
/// The sky needs no vertex buffer: vertex ids 0, 1 and 2 become the corners (-1, -1), (3, -1) and
/// (-1, 3), so it is drawn as three vertices.
/// </summary>
internal sealed class SkyProgram
{
    public readonly Shader shader;
    public readonly int right, up, forward, skyTop, skyHorizon, fogColor, sunDirection, sunColor;

    public SkyProgram(Shader s)
    {
        shader = s;
        // Right and up must be scaled to the view's half extents at unit distance along forward:
        // for a 90° wide view right has length 1, for 60° of height up has about 0.577.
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
    public readonly int viewProjection, right, up, glow, cameraPosition, fogColor, fog;

    public SpriteProgram(Shader s)
    {
        shader = s;
        viewProjection = Raylib.GetShaderLocation(s, "uViewProjection");
        // Unlike the sky's, these axes should have unit length, since each instance's iCentre.w
        // already scales the square.
        right = Raylib.GetShaderLocation(s, "uRight");
        up = Raylib.GetShaderLocation(s, "uUp");
        // Picks the shader's branch: 0 for particles, anything else for glows. The value stays in
        // the program, so set it before each kind is drawn.
        glow = Raylib.GetShaderLocation(s, "uGlow");
        cameraPosition = Raylib.GetShaderLocation(s, "uCameraPosition");
        fogColor = Raylib.GetShaderLocation(s, "uFogColor");
        fog = Raylib.GetShaderLocation(s, "uFog");
    }
}
