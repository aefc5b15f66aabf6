using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Plane, Capsule, Wedge }

/// <summary>Geometry: a primitive shape or the game's own triangles (unit-sized primitives are scaled by the transform).</summary>
[SharedAsset]
public sealed class Mesh
{
    public PrimitiveShape? primitive;
    public Vector3[] vertices;
    public Vector3[] normals;
    public Color[] colors;
    public int[] triangles;

    public static Mesh Primitive(PrimitiveShape s) => new() { primitive = s };
}

[SharedAsset]
public sealed class Material
{
    public Color color = Color.white;
    /// <summary>Glows regardless of light (lamps, windows at night, signs).</summary>
    public float emission;
    public bool unlit;
    public Material() { }
    public Material(Color c, float emission = 0f) { color = c; this.emission = emission; }
}

/// <summary>Draws a mesh with a material at the object's transform. Static renderers are merged into few draw calls.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh mesh;
    public Material material = new();
    /// <summary>Never moves: merged with the rest of the static city at load.</summary>
    public bool isStatic;
}

/// <summary>A camera. The enabled main camera with the highest depth draws the world; cameras with a target texture draw into it.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f, nearClipPlane = 0.1f, farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float depth;
    /// <summary>Set to draw into a texture (the maps) instead of the screen; the renderer fills it.</summary>
    public RenderTarget targetTexture;
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    public int cullingMask = ~0;
}

/// <summary>An off-screen picture a camera draws into; UI images can show it.</summary>
[SharedAsset]
public sealed class RenderTarget
{
    public int width = 256, height = 256;
    internal object handle;
}

/// <summary>The scene's sun, sky and fog.</summary>
public sealed class Environment : Behaviour
{
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public Color ambient = new(0.42f, 0.46f, 0.55f);
    public Color skyTop = new(0.35f, 0.58f, 0.9f), skyHorizon = new(0.78f, 0.86f, 0.95f);
    public Color fogColor = new(0.75f, 0.83f, 0.92f);
    public float fogStart = 150f, fogEnd = 600f;
}
