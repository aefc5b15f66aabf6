using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>
/// Unit primitives, scaled by the transform: Cube 1×1×1 centred; Sphere of diameter 1; Cylinder and Cone of
/// height 1 along Y with radius 0.5 (the cone's tip at the top); Plane 1×1 in XZ facing up; Capsule of
/// diameter 1 and height 2 along Y; Wedge, a 1×1×1 ramp rising from the front (−Z, low) to the back (+Z, high).
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Plane, Capsule, Wedge }

/// <summary>
/// Geometry: a primitive shape or the game's own triangles (unit-sized primitives are scaled by the transform).
/// Custom triangles are clockwise seen from their front; missing normals are made flat, missing colours white;
/// at most 65535 vertices are drawn. The arrays are read when the mesh is first drawn and again after
/// <see cref="MarkChanged"/>; use a <see cref="Effects.DynamicMesh"/> for geometry that changes every frame.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    public PrimitiveShape? primitive;
    public Vector3[] vertices;
    public Vector3[] normals;
    public Color[] colors;
    public int[] triangles;
    /// <summary>
    /// Boxes (min and max corners, in the mesh's own space) that its opaque faces close in completely, like the
    /// walls of a building. A static renderer of this mesh hides whatever lies wholly behind them, so the
    /// renderer can skip it. Leave null when unsure: a box that is not really solid lets things vanish.
    /// </summary>
    public List<(Vector3 min, Vector3 max)> solidBoxes;
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer reads the arrays again when it changes.</summary>
    public int version;
    /// <summary>The shared mesh this one is a renderer's own copy of (<see cref="MeshRenderer.OwnMesh"/>); null otherwise.</summary>
    internal Mesh copiedFrom;

    /// <summary>Call after rewriting the arrays (a renderer's own copy reshaped, see <see cref="MeshRenderer.OwnMesh"/>).</summary>
    public void MarkChanged() => version++;

    public static Mesh Primitive(PrimitiveShape s) => new() { primitive = s };
}

/// <summary>Surface colour and glow. An alpha below 1 draws the surface see-through.</summary>
[SharedAsset]
public sealed class Material
{
    public Color color = Color.white;
    /// <summary>Glows regardless of light (lamps, windows at night, signs): 0 lit normally, 1 shows its colour as is, above 1 brighter.</summary>
    public float emission;
    public bool unlit;
    /// <summary>Glows warm as the scene's <see cref="Atmosphere.nightGlow"/> rises (windows lit after dark); static renderers only.</summary>
    public bool glowsAtNight;
    public Material() { }
    public Material(Color c, float emission = 0f) { color = c; this.emission = emission; }
}

/// <summary>
/// An off-screen picture a camera draws into; UI images can show it. Like every raylib render texture it is
/// stored bottom row first, so it is drawn with a negative source height.
/// </summary>
[SharedAsset]
public sealed class RenderTarget
{
    public int width = 256, height = 256;
    /// <summary>Times a second the picture is redrawn at most (0: every frame). A slowly changing picture, like
    /// a mini map, needs no more than this; one moved by hand may want every frame.</summary>
    public float refreshRate = 30f;
    internal object handle;
    /// <summary>Unscaled time of the last redraw of the picture.</summary>
    internal float drawnAt;
}
