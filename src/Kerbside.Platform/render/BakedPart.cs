using System.Numerics;
using System.Runtime.InteropServices;

namespace Kerbside.Platform.Render;

/// <summary>
/// One part of a baked static cell waiting for its upload, in the GPU's own layout (16-bit indices) and outside the
/// managed heap: a whole city of them waits for the first frame, and each one's memory goes back the moment its
/// GPU copy is made, instead of staying with the collector until the next full collection.
/// </summary>
internal sealed unsafe class BakedPart : IDisposable
{
    public readonly int vertexCount, indexCount;
    public readonly Vector3 boundsMin, boundsMax;
    public readonly Facing facing;
    public readonly bool blended;
    private Vertex* _vertices;
    private ushort* _indices;

    /// <summary>Copies a part of at most <see cref="MeshGeometry.MaxVertices"/> vertices, its bounds worked out.</summary>
    public BakedPart(MeshGeometry g, Facing facing, bool blended)
    {
        vertexCount = g.vertexCount;
        indexCount = g.indexCount;
        boundsMin = g.boundsMin;
        boundsMax = g.boundsMax;
        this.facing = facing;
        this.blended = blended;
        _vertices = (Vertex*)NativeMemory.Alloc((nuint)Math.Max(vertexCount, 1), (nuint)sizeof(Vertex));
        _indices = (ushort*)NativeMemory.Alloc((nuint)Math.Max(indexCount, 3), sizeof(ushort));
        g.vertices.AsSpan(0, vertexCount).CopyTo(Vertices);
        for (int i = 0; i < indexCount; i++) _indices[i] = (ushort)g.indices[i];
    }

    public Span<Vertex> Vertices => new(_vertices, vertexCount);
    public Span<ushort> Indices => new(_indices, indexCount);
    public Vertex* vertexData => _vertices;
    public ushort* indexData => _indices;

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // A part baked again, or left by a world that never drew it, still gives its memory back.
    ~BakedPart() => Free();

    private void Free()
    {
        NativeMemory.Free(_vertices);
        NativeMemory.Free(_indices);
        _vertices = null;
        _indices = null;
    }
}
