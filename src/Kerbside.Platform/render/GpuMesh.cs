using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;
using Raylib_cs;
using Color = Kerbside.Platform.Core.Color;

namespace Kerbside.Platform.Render;

/// <summary>What the lit shader reads per drawn copy of a mesh: 80 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct Instance
{
    public Vector4 column0, column1, column2;
    public Vector4 color;
    public Vector4 glow;

    public const int Size = 80;

    public static Instance Of(in Matrix4x4 m, Color c, float emission, bool unlit) => new()
    {
        column0 = new Vector4(m.M11, m.M21, m.M31, m.M41),
        column1 = new Vector4(m.M12, m.M22, m.M32, m.M42),
        column2 = new Vector4(m.M13, m.M23, m.M33, m.M43),
        color = new Vector4(c.r, c.g, c.b, c.a),
        glow = new Vector4(emission, unlit ? Vertex.Unlit : 0f, 0f, 0f),
    };

    public static readonly Instance Identity = Of(Matrix4x4.Identity, Color.white, 0f, false);
}

/// <summary>
/// A mesh's vertices and 16-bit indices on the GPU and, per render pass and blend mode, a batch of instances
/// that draws all its copies in one call. The renderer owns every GPU object; released ones are freed at its
/// next frame.
/// </summary>
[SharedAsset]
internal sealed class GpuMesh
{
    /// <summary>Each render pass of a frame fills its own instance buffers, so no pass waits on another's draws.</summary>
    public const int PassSlots = 3;

    public uint vertexBuffer, indexBuffer;
    public int indexCount;
    private int _vertexCapacity, _indexCapacity;
    public Vector3 centre;
    public float radius;
    public int lastUsedFrame;
    /// <summary>The <see cref="Mesh.version"/> uploaded; a custom mesh marked changed since is uploaded again.</summary>
    public int meshVersion;
    /// <summary>Merged static geometry keeps its walls grouped by the way they face (see <see cref="Facing"/>).</summary>
    public Facing facing;
    private readonly InstanceBatch[] _batches = new InstanceBatch[PassSlots * 2];
    private ushort[] _indexScratch = Array.Empty<ushort>();

    /// <summary>Uploads indexed geometry of at most <see cref="MeshGeometry.MaxVertices"/> vertices.</summary>
    public static GpuMesh Upload(MeshGeometry g)
    {
        var m = new GpuMesh();
        m.Replace(g, dynamic: false);
        return m;
    }

    /// <summary>Uploads a baked static part as it stands.</summary>
    public static unsafe GpuMesh Upload(BakedPart part)
    {
        Rlgl.DisableVertexArray(); // binding an index buffer would otherwise rewire whichever vertex array is bound
        var m = new GpuMesh
        {
            _vertexCapacity = Math.Max(part.vertexCount, 1),
            _indexCapacity = Math.Max(part.indexCount, 3),
            indexCount = part.indexCount,
            centre = (part.boundsMin + part.boundsMax) * 0.5f,
            radius = (part.boundsMax - part.boundsMin).Length() * 0.5f,
            facing = part.facing,
        };
        m.vertexBuffer = Rlgl.LoadVertexBuffer(part.vertexData, m._vertexCapacity * Vertex.Size, false);
        m.indexBuffer = Rlgl.LoadVertexBufferElement(part.indexData, m._indexCapacity * sizeof(ushort), false);
        return m;
    }

    /// <summary>Puts new geometry in place, growing the buffers (and rebuilding the batches' bindings) when it does not fit.</summary>
    public unsafe void Replace(MeshGeometry g, bool dynamic)
    {
        Rlgl.DisableVertexArray(); // binding an index buffer would otherwise rewire whichever vertex array is bound
        int vertices = Math.Min(g.vertexCount, MeshGeometry.MaxVertices);
        int indices = g.indexCount;
        if (_indexScratch.Length < indices) _indexScratch = new ushort[Math.Max(indices, _indexScratch.Length * 3 / 2)];
        int kept = 0;
        for (int i = 0; i + 2 < indices; i += 3)
        {
            int a = g.indices[i], b = g.indices[i + 1], c = g.indices[i + 2];
            if (a >= vertices || b >= vertices || c >= vertices) continue;
            _indexScratch[kept++] = (ushort)a;
            _indexScratch[kept++] = (ushort)b;
            _indexScratch[kept++] = (ushort)c;
        }
        if (vertexBuffer == 0 || vertices > _vertexCapacity || kept > _indexCapacity)
        {
            FreeBuffers();
            _vertexCapacity = dynamic ? Math.Max(vertices * 3 / 2, 64) : Math.Max(vertices, 1);
            _indexCapacity = dynamic ? Math.Max(kept * 3 / 2, 96) : Math.Max(kept, 3);
            var source = g.vertices;
            if (source.Length < _vertexCapacity) Array.Resize(ref source, _vertexCapacity);
            if (_indexScratch.Length < _indexCapacity) Array.Resize(ref _indexScratch, _indexCapacity);
            fixed (Vertex* p = source) vertexBuffer = Rlgl.LoadVertexBuffer(p, _vertexCapacity * Vertex.Size, dynamic);
            fixed (ushort* p = _indexScratch) indexBuffer = Rlgl.LoadVertexBufferElement(p, _indexCapacity * sizeof(ushort), dynamic);
        }
        else
        {
            if (vertices > 0) fixed (Vertex* p = g.vertices) Rlgl.UpdateVertexBuffer(vertexBuffer, p, vertices * Vertex.Size, 0);
            if (kept > 0) fixed (ushort* p = _indexScratch) Rlgl.UpdateVertexBufferElements(indexBuffer, p, kept * sizeof(ushort), 0);
        }
        if (!dynamic) _indexScratch = Array.Empty<ushort>();
        indexCount = kept;
        centre = g.centre;
        radius = g.radius;
    }

    private InstanceBatch _casters;

    /// <summary>The copies that cast the sun's shadow this frame (see <see cref="SunShadow"/>).</summary>
    public InstanceBatch Casters() => _casters ??= new InstanceBatch(this);

    public InstanceBatch Batch(int pass, bool blended)
    {
        int i = Math.Min(pass, PassSlots - 1) * 2 + (blended ? 1 : 0);
        return _batches[i] ??= new InstanceBatch(this);
    }

    private void FreeBuffers()
    {
        for (int i = 0; i < _batches.Length; i++)
        {
            _batches[i]?.Release();
            _batches[i] = null;
        }
        _casters?.Release();
        _casters = null;
        GpuGarbage.AddBuffer(vertexBuffer);
        GpuGarbage.AddBuffer(indexBuffer);
        vertexBuffer = indexBuffer = 0;
    }

    public void Release()
    {
        FreeBuffers();
        indexCount = 0;
    }
}

/// <summary>
/// The triangles of merged static geometry in five runs: walls facing +X, +Z, −X and −Z, then everything
/// else; first the raised faces' runs, then the street level's (the only faces the lamps light). A wall run
/// whose every wall faces away from the camera is not sent at all; software GL pays for each triangle it is
/// given, seen or not.
/// </summary>
internal sealed class Facing
{
    public const int Runs = 5, Other = 4;
    /// <summary>Runs of the raised faces (0 to 4) then of the street level (5 to 9): slot = run + Runs for the street.</summary>
    public const int Slots = 2 * Runs;
    public static readonly Vector3[] Normals = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };
    public readonly int[] first = new int[Slots], count = new int[Slots];
    /// <summary>For each wall slot, the x or z a camera must be beyond (on the side the walls face) to see any of them.</summary>
    public readonly float[] limit = new float[Slots];

    /// <summary>Which way a triangle faces: a wall run, or <see cref="Other"/>.</summary>
    public static int RunOf(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = MeshGeometry.FaceNormal(a, b, c);
        for (int i = 0; i < Runs - 1; i++)
            if (Vector3.Dot(n, Normals[i]) > 0.999f) return i;
        return Other;
    }

    /// <summary>Whether any wall of slot i can face a perspective camera at a position.</summary>
    public bool SeenFrom(int i, Vector3 camera) => (i % Runs) switch
    {
        0 => camera.X > limit[i],
        1 => camera.Z > limit[i],
        2 => camera.X < limit[i],
        3 => camera.Z < limit[i],
        _ => true,
    };

    /// <summary>Whether the walls of slot i can face an orthographic camera looking along a direction.</summary>
    public static bool SeenAlong(int i, Vector3 direction) => i % Runs == Other || Vector3.Dot(Normals[i % Runs], direction) < -1e-3f;
}

/// <summary>The copies of one mesh drawn in one pass: an instance buffer beside the mesh's vertices, in one vertex array.</summary>
internal sealed class InstanceBatch
{
    private readonly GpuMesh _mesh;
    private uint _vao, _instanceBuffer;
    private int _capacity;
    public Instance[] data = new Instance[16];
    public int count;
    /// <summary>Frame and pass in which the batch was last queued, so each is queued for drawing once.</summary>
    public int queuedStamp = -1;
    /// <summary>Set for batches whose instances never change (a static chunk's one copy): uploaded once.</summary>
    public bool constant;

    public InstanceBatch(GpuMesh mesh) { _mesh = mesh; }

    public void Add(in Instance instance)
    {
        if (count == data.Length) Array.Resize(ref data, data.Length * 2);
        data[count++] = instance;
    }

    /// <summary>Sends the instances to the GPU and draws them all.</summary>
    public void Draw() => Draw(0, _mesh.indexCount);

    /// <summary>Draws every instance of a run of the mesh's triangles (first index, index count).</summary>
    public unsafe void Draw(int first, int indices)
    {
        if (count == 0 || indices <= 0) return;
        if (_vao == 0 || count > _capacity) Bind(Math.Max(count, _capacity * 2));
        else if (!constant) fixed (Instance* p = data) Rlgl.UpdateVertexBuffer(_instanceBuffer, p, count * Instance.Size, 0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElementsInstanced(first, indices, null, count);
    }

    private unsafe void Bind(int capacity)
    {
        Release();
        _capacity = Math.Max(capacity, 1);
        if (data.Length < _capacity) Array.Resize(ref data, _capacity);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_mesh.vertexBuffer);
        Rlgl.EnableVertexBufferElement(_mesh.indexBuffer);
        Attribute(0, 3, Rlgl.FLOAT, false, Vertex.Size, 0, 0);
        Attribute(1, 3, Rlgl.FLOAT, false, Vertex.Size, 12, 0);
        Attribute(2, 4, Rlgl.UNSIGNED_BYTE, true, Vertex.Size, 24, 0);
        Attribute(3, 2, Rlgl.FLOAT, false, Vertex.Size, 28, 0);
        fixed (Instance* p = data) _instanceBuffer = Rlgl.LoadVertexBuffer(p, _capacity * Instance.Size, true);
        for (uint i = 0; i < 5; i++) Attribute(4 + i, 4, Rlgl.FLOAT, false, Instance.Size, (int)i * 16, 1);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset, int divisor)
    {
        Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(index);
        if (divisor != 0) Rlgl.SetVertexAttributeDivisor(index, divisor);
    }

    public void Release()
    {
        GpuGarbage.AddArray(_vao);
        GpuGarbage.AddBuffer(_instanceBuffer);
        _vao = 0;
        _instanceBuffer = 0;
        _capacity = 0;
    }
}

/// <summary>GPU objects waiting to be freed at the start of the renderer's next frame (never from game code directly).</summary>
internal static class GpuGarbage
{
    /// <summary>What one window's context has waiting to be freed.</summary>
    internal sealed class State
    {
        public readonly List<uint> buffers = new(), arrays = new();

        public void Free()
        {
            foreach (var b in buffers) Rlgl.UnloadVertexBuffer(b);
            foreach (var a in arrays) Rlgl.UnloadVertexArray(a);
            buffers.Clear();
            arrays.Clear();
        }

        /// <summary>After the window closes the objects went with its context.</summary>
        public void Forget()
        {
            buffers.Clear();
            arrays.Clear();
        }
    }

    /// <summary>Queues a vertex buffer (0: none) to be freed; a world whose window has closed has nothing left to free.</summary>
    public static void AddBuffer(uint id)
    {
        if (id != 0) Core.World.Current.gpu?.garbage.buffers.Add(id);
    }

    /// <summary>Queues a vertex array (0: none) to be freed, like <see cref="AddBuffer"/>.</summary>
    public static void AddArray(uint id)
    {
        if (id != 0) Core.World.Current.gpu?.garbage.arrays.Add(id);
    }
}
