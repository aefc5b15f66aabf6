using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>One vertex as the GPU reads it: 36 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct Vertex
{
    public Vector3 position;
    public Vector3 normal;
    /// <summary>RGBA, one byte each.</summary>
    public uint color;
    public float emission;
    /// <summary><see cref="Unlit"/>, <see cref="StreetLevel"/> and <see cref="NightGlow"/>, added up.</summary>
    public float flags;

    public const int Size = 36;
    /// <summary>Shows its colour as is.</summary>
    public const float Unlit = 1f;
    /// <summary>Street-level static surfaces, the only ones the lamps light (lighting pixels is the costliest part of a frame).</summary>
    public const float StreetLevel = 2f;
    /// <summary>Glows warm after dark, as much as the scene's night glow.</summary>
    public const float NightGlow = 4f;
    public const uint White = 0xFFFFFFFFu;

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)(MathX.Clamp01(v) * 255f + 0.5f);
        return B(c.r) | B(c.g) << 8 | B(c.b) << 16 | B(c.a) << 24;
    }

    public static Color Unpack(uint c) =>
        new((c & 255) / 255f, ((c >> 8) & 255) / 255f, ((c >> 16) & 255) / 255f, (c >> 24) / 255f);
}

/// <summary>
/// Indexed triangles ready to draw, with their bounds. Shared corners are stored once, which matters:
/// software OpenGL spends most of a frame transforming vertices. Front faces are clockwise seen from the
/// front, so the cross product of (b − a) and (c − a) points out of the surface.
/// </summary>
internal sealed class MeshGeometry
{
    /// <summary>One GPU draw can address this many vertices (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    public Vertex[] vertices;
    public int vertexCount;
    public int[] indices;
    public int indexCount;
    public Vector3 boundsMin, boundsMax;
    /// <summary>The <see cref="Mesh.version"/> its triangles were read at.</summary>
    public int sourceVersion;

    public Vector3 centre => (boundsMin + boundsMax) * 0.5f;
    public float radius => (boundsMax - boundsMin).Length() * 0.5f;

    public MeshGeometry(int vertexCapacity = 64, int indexCapacity = 96)
    {
        vertices = new Vertex[Math.Max(4, vertexCapacity)];
        indices = new int[Math.Max(6, indexCapacity)];
    }

    public int AddVertex(in Vertex v)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount] = v;
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
    }

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public void ComputeBounds()
    {
        if (vertexCount == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertices[i].position);
            max = Vector3.Max(max, vertices[i].position);
        }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>The game's own triangles; without normals each triangle gets its own flat corners, without colours white.</summary>
    public static MeshGeometry FromMesh(Mesh mesh)
    {
        var g = new MeshGeometry(mesh.vertices?.Length ?? 4, mesh.triangles?.Length ?? 6);
        g.Fill(mesh.vertices, mesh.normals, mesh.colors, mesh.triangles);
        g.sourceVersion = mesh.version;
        return g;
    }

    /// <summary>Replaces the contents with indexed triangles given as separate arrays (out-of-range triangles are skipped).</summary>
    public void Fill(Vector3[] v, Vector3[] normals, Color[] colors, int[] t) => Fill(v, normals, colors, t, -1, -1);

    /// <summary>Fills from the first usedVertices vertices and usedIndices indices of the arrays (-1: all of them).</summary>
    public void Fill(Vector3[] v, Vector3[] normals, Color[] colors, int[] t, int usedVertices, int usedIndices)
    {
        Clear();
        if (v == null || t == null || v.Length == 0) { ComputeBounds(); return; }
        int nv = usedVertices < 0 ? v.Length : Math.Min(usedVertices, v.Length);
        int ni = usedIndices < 0 ? t.Length : Math.Min(usedIndices, t.Length);
        bool smooth = normals != null && normals.Length >= nv && (usedVertices >= 0 || normals.Length == v.Length);
        bool coloured = colors != null && colors.Length >= nv && (usedVertices >= 0 || colors.Length == v.Length);
        if (smooth)
            for (int i = 0; i < nv; i++)
                AddVertex(new Vertex { position = v[i], normal = normals[i], color = coloured ? Vertex.Pack(colors[i]) : Vertex.White });
        for (int i = 0; i + 2 < ni; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= nv || (uint)b >= nv || (uint)c >= nv) continue;
            if (smooth) { AddTriangle(a, b, c); continue; }
            var flat = FaceNormal(v[a], v[b], v[c]);
            int k = vertexCount;
            AddVertex(new Vertex { position = v[a], normal = flat, color = coloured ? Vertex.Pack(colors[a]) : Vertex.White });
            AddVertex(new Vertex { position = v[b], normal = flat, color = coloured ? Vertex.Pack(colors[b]) : Vertex.White });
            AddVertex(new Vertex { position = v[c], normal = flat, color = coloured ? Vertex.Pack(colors[c]) : Vertex.White });
            AddTriangle(k, k + 1, k + 2);
        }
        ComputeBounds();
    }

    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }
}
