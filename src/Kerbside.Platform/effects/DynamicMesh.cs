using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Effects;

/// <summary>
/// A mesh whose arrays the game rewrites at run time (skid marks). Drawn at its object's transform, both
/// sides, blended by vertex alpha: colours × tint.
/// </summary>
public sealed class DynamicMesh : Core.Component
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Registry<DynamicMesh> all = new(static d => ref d.worldSlot);
    }

    private static State S => Core.World.Current.dynamicMeshes;

    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public Color tint = Color.white;
    /// <summary>How many of the vertices and triangle indices are in use; -1 uses the arrays whole. Lets the game
    /// keep arrays of the largest size and refill only a part of them.</summary>
    public int vertexCount = -1, indexCount = -1;
    /// <summary>
    /// Drawn pulled toward the eye by this fraction of its distance: a decal lying on a surface then stays in
    /// front of it at any distance, while every point stays where it is on screen.
    /// </summary>
    public float depthPull;
    /// <summary>Bumped by the game after rewriting the arrays so the renderer re-uploads them.</summary>
    public int version;
    public void MarkChanged() => version++;

    /// <summary>Every attached dynamic mesh, for the renderer.</summary>
    internal static Registry<DynamicMesh> all => S.all;
    internal int worldSlot = -1;
    /// <summary>The renderer's copy on the GPU, made when first drawn; freed with the mesh.</summary>
    internal IDisposable gpu;

    /// <summary>Empties every array (the game refills them and calls <see cref="MarkChanged"/>).</summary>
    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        triangles = Array.Empty<int>();
        vertexCount = indexCount = -1;
        MarkChanged();
    }

    internal override void Attached()
    {
        gpu = null;
        all.Add(this);
    }

    internal override void Detached()
    {
        all.Remove(this);
        gpu?.Dispose();
        gpu = null;
    }
}
