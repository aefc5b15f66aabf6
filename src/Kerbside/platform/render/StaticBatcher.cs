using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>
/// Merges the static renderers into a few big meshes: one per 100 × 100 cell of the ground and layer, with
/// world-space vertices and the material colour baked in, so the city costs a few draw calls and whole
/// cells outside the view or beyond the fog are skipped. Pieces wider than two cells (the ground, water)
/// are cut along the cell edges into every cell they cover. A cell is rebuilt when one of its renderers
/// appears or goes away. Membership is plain bookkeeping; only <see cref="RebuildDirty"/> touches the GPU.
/// </summary>
internal static class StaticBatcher
{
    public const float CellSize = 100f;
    private static readonly Dictionary<long, StaticChunk> _byKey = new();
    public static readonly List<StaticChunk> chunks = new();
    private static readonly List<StaticChunk> _dirty = new();

    private static readonly List<MeshRenderer> _recheck = new();

    /// <summary>Asks for a renderer's cell membership to be looked at again before the next frame is drawn
    /// (it was attached, enabled or disabled, or is found static but not merged).</summary>
    public static void Recheck(MeshRenderer r)
    {
        if (r.recheckQueued) return;
        r.recheckQueued = true;
        _recheck.Add(r);
        // Without a window nothing drains the queue; dropping the destroyed keeps it to the live renderers.
        if (_recheck.Count < _pruneAt) return;
        _recheck.RemoveAll(static x => x.destroyed);
        _pruneAt = Math.Max(4096, _recheck.Count * 2);
    }

    private static int _pruneAt = 4096;

    /// <summary>Brings cell membership in step with which static renderers are live; called once a frame.</summary>
    public static void Sync()
    {
        for (int i = 0; i < _recheck.Count; i++)
        {
            var r = _recheck[i];
            r.recheckQueued = false;
            if (r.destroyed) continue;
            bool wanted = r.isStatic && r.mesh != null && r.isActiveAndEnabled;
            bool tracked = r.chunk != null || r.spannedChunks != null;
            if (wanted && !tracked) Track(r);
            else if (!wanted && tracked) Forget(r);
        }
        _recheck.Clear();
    }

    private static void Track(MeshRenderer r)
    {
        WorldBounds(r, MeshCache.Geometry(r.mesh), out var min, out var max);
        int layer = r.gameObject.layer;
        if (MathF.Max(max.X - min.X, max.Z - min.Z) <= 2f * CellSize)
        {
            var centre = (min + max) * 0.5f;
            r.chunk = Cell(Index(centre.X), Index(centre.Z), layer);
            Join(r.chunk, r);
            return;
        }
        r.spannedChunks = new List<StaticChunk>();
        for (int x = Index(min.X); x <= Index(max.X); x++)
        for (int z = Index(min.Z); z <= Index(max.Z); z++)
        {
            var chunk = Cell(x, z, layer);
            r.spannedChunks.Add(chunk);
            Join(chunk, r);
        }
    }

    private static int Index(float coordinate) => (int)MathF.Floor(coordinate / CellSize);

    private static StaticChunk Cell(int x, int z, int layer)
    {
        long key = ((long)x << 40) ^ ((long)(z & 0xFFFFFF) << 8) ^ (uint)(layer & 0xFF);
        if (!_byKey.TryGetValue(key, out var chunk))
        {
            chunk = new StaticChunk(layer, x, z);
            _byKey[key] = chunk;
            chunks.Add(chunk);
        }
        return chunk;
    }

    private static void Join(StaticChunk chunk, MeshRenderer r)
    {
        chunk.members.Add(r);
        MarkDirty(chunk);
    }

    public static void Forget(MeshRenderer r)
    {
        if (r.chunk != null)
        {
            r.chunk.members.Remove(r);
            MarkDirty(r.chunk);
            r.chunk = null;
        }
        if (r.spannedChunks == null) return;
        foreach (var chunk in r.spannedChunks)
        {
            chunk.members.Remove(r);
            MarkDirty(chunk);
        }
        r.spannedChunks = null;
    }

    private static void MarkDirty(StaticChunk chunk)
    {
        if (chunk.dirty) return;
        chunk.dirty = true;
        _dirty.Add(chunk);
    }

    public static void RebuildDirty()
    {
        foreach (var chunk in _dirty) chunk.Rebuild();
        _dirty.Clear();
    }

    /// <summary>Frees every merged mesh (the window's context is going away); membership is kept so they rebuild.</summary>
    public static void ReleaseAll()
    {
        foreach (var chunk in chunks)
        {
            chunk.Release();
            MarkDirty(chunk);
        }
    }

    /// <summary>The world-space box round a renderer's mesh.</summary>
    public static void WorldBounds(MeshRenderer r, MeshGeometry g, out Vector3 min, out Vector3 max)
    {
        var m = r.transform.localToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? g.boundsMin.X : g.boundsMax.X, (i & 2) == 0 ? g.boundsMin.Y : g.boundsMax.Y,
                (i & 4) == 0 ? g.boundsMin.Z : g.boundsMax.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }
}

/// <summary>How much of a cell a view needs: everything near, the larger pieces further off, the skyline far away.</summary>
internal enum Detail { Near, Middle, Skyline }

/// <summary>The merged static geometry of one cell and layer, in three levels of detail.</summary>
[SharedAsset]
internal sealed class StaticChunk
{
    public readonly int layer;
    /// <summary>The cell's corners on the ground, where the pieces spanning many cells are cut.</summary>
    public readonly Vector2 cellMin, cellMax;
    public readonly List<MeshRenderer> members = new();
    public bool dirty;
    public readonly ChunkLevel near = new(), middle = new(), skyline = new();
    public Vector3 boundsMin, boundsMax;

    public StaticChunk(int layer, int x, int z)
    {
        this.layer = layer;
        cellMin = new Vector2(x, z) * StaticBatcher.CellSize;
        cellMax = cellMin + new Vector2(StaticBatcher.CellSize);
    }

    public bool empty => near.empty;

    public ChunkLevel Level(Detail d) => d == Detail.Near ? near : d == Detail.Middle ? middle : skyline;

    public void Rebuild()
    {
        dirty = false;
        near.Build(this, Detail.Near);
        middle.Build(this, Detail.Middle);
        skyline.Build(this, Detail.Skyline);
        boundsMin = near.boundsMin;
        boundsMax = near.boundsMax;
    }

    public void Release()
    {
        near.Release();
        middle.Release();
        skyline.Release();
    }

    /// <summary>Whether a piece of this world size is drawn at a level: thin or small pieces (kerbs, lines, poles,
    /// lamps) drop out in the middle distance, everything but buildings and the ground on the skyline.</summary>
    internal static bool Keeps(Detail level, Vector3 size)
    {
        if (level == Detail.Near) return true;
        float a = MathF.Abs(size.X), b = MathF.Abs(size.Y), c = MathF.Abs(size.Z);
        float largest = MathF.Max(a, MathF.Max(b, c));
        float smallest = MathF.Min(a, MathF.Min(b, c));
        float middle = a + b + c - largest - smallest;
        if (level == Detail.Middle) return largest >= 2.5f && middle >= 1f;
        bool flatGround = b < 0.6f && MathF.Min(a, c) >= 10f;
        return flatGround || (smallest >= 2f && middle >= 4f);
    }

    /// <summary>Pieces lower than this are street level: drawn after the raised ones, which hide most of them.</summary>
    internal const float FlatHeight = 0.6f;

    /// <summary>
    /// Appends one renderer's triangles in world space with its material baked into the vertices. Faces
    /// looking straight down from street level are left out: nobody sees the underside of the street.
    /// </summary>
    private static readonly MeshGeometry _clipScratch = new(256, 512);

    internal static void Bake(MeshRenderer r, MeshGeometry source, MeshGeometry into, StaticChunk clipTo = null)
    {
        var m = r.transform.localToWorldMatrix;
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = m.GetDeterminant() < 0f;
        var tint = r.material?.color ?? Color.white;
        float emission = r.material?.emission ?? 0f;
        float unlit = r.material?.unlit == true ? 1f : 0f;
        // Pieces cut to the cell are transformed aside first, so only the cut corners end up in the cell.
        var target = clipTo == null ? into : _clipScratch;
        if (clipTo != null) _clipScratch.Clear();
        int first = target.vertexCount;
        for (int i = 0; i < source.vertexCount; i++)
        {
            var v = source.vertices[i];
            v.position = Vector3.Transform(v.position, m);
            var n = Vector3.TransformNormal(v.normal, normalMatrix);
            float len = n.Length();
            v.normal = len > 1e-12f ? n / len : Vector3.UnitY;
            var c = Vertex.Unpack(v.color);
            v.color = Vertex.Pack(new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
            v.emission = emission;
            v.unlit = unlit;
            target.AddVertex(v);
        }
        for (int i = 0; i + 2 < source.indexCount; i += 3)
        {
            int a = first + source.indices[i], b = first + source.indices[i + 1], c = first + source.indices[i + 2];
            var w = target.vertices;
            if (w[a].normal.Y < -0.99f && w[b].normal.Y < -0.99f && w[c].normal.Y < -0.99f &&
                MathF.Max(w[a].position.Y, MathF.Max(w[b].position.Y, w[c].position.Y)) < FlatHeight) continue;
            // A mirroring transform turns clockwise corners counter-clockwise; swapping two keeps the front.
            if (mirrored) (b, c) = (c, b);
            if (clipTo == null) into.AddTriangle(a, b, c);
            else CellClip.Add(w[a], w[b], w[c], into, clipTo.cellMin, clipTo.cellMax);
        }
    }
}

/// <summary>
/// One level of a chunk: GPU parts of at most 65535 vertices, each drawn as a single instance in place.
/// Raised pieces, street-level ones and see-through ones are kept apart so they can be drawn in that order.
/// </summary>
internal sealed class ChunkLevel
{
    public readonly List<GpuMesh> raised = new(), flat = new(), blended = new();
    public Vector3 boundsMin, boundsMax;
    private static readonly MeshGeometry _raised = new(8192, 16384), _flat = new(1024, 2048), _blended = new(256, 512);
    private static readonly List<MeshRenderer> _order = new();
    private static readonly List<float> _tops = new();

    public bool empty => raised.Count == 0 && flat.Count == 0 && blended.Count == 0;

    public void Build(StaticChunk chunk, Detail level)
    {
        Release();
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
        SortByTop(chunk.members);
        foreach (var r in _order)
        {
            var full = MeshCache.Geometry(r.mesh);
            StaticBatcher.WorldBounds(r, full, out var min, out var max);
            if (!StaticChunk.Keeps(level, max - min)) continue;
            var source = level != Detail.Near && r.mesh.primitive is { } shape ? Primitives.Get(shape, lowDetail: true) : full;
            bool see = (r.material?.color.a ?? 1f) < 0.999f;
            var into = see ? _blended : max.Y - min.Y < StaticChunk.FlatHeight ? _flat : _raised;
            var parts = see ? blended : into == _flat ? flat : raised;
            bool spans = r.spannedChunks != null;
            // Cutting a triangle along a cell's edges adds at most four corners to it.
            int needed = source.vertexCount + (spans ? source.indexCount / 3 * 4 : 0);
            if (needed > MeshGeometry.MaxVertices) continue;
            if (into.vertexCount + needed > MeshGeometry.MaxVertices) Flush(into, parts);
            StaticChunk.Bake(r, source, into, spans ? chunk : null);
        }
        Flush(_raised, raised);
        Flush(_flat, flat);
        Flush(_blended, blended);
        _order.Clear();
    }

    // Highest tops first: on the street the kerbs and pavements go down before the road they stand on.
    private static void SortByTop(List<MeshRenderer> members)
    {
        _order.Clear();
        _tops.Clear();
        foreach (var r in members)
        {
            StaticBatcher.WorldBounds(r, MeshCache.Geometry(r.mesh), out _, out var max);
            _order.Add(r);
            _tops.Add(-max.Y);
        }
        var keys = _tops.ToArray();
        var items = _order.ToArray();
        Array.Sort(keys, items);
        _order.Clear();
        _order.AddRange(items);
    }

    private void Flush(MeshGeometry g, List<GpuMesh> into)
    {
        if (g.indexCount > 0)
        {
            g.ComputeBounds();
            boundsMin = Vector3.Min(boundsMin, g.boundsMin);
            boundsMax = Vector3.Max(boundsMax, g.boundsMax);
            var gpu = GpuMesh.Upload(g);
            var batch = gpu.Batch(0, false);
            batch.Add(Instance.Identity);
            batch.constant = true;
            into.Add(gpu);
        }
        g.Clear();
    }

    public static void Draw(List<GpuMesh> parts)
    {
        for (int i = 0; i < parts.Count; i++) parts[i].Batch(0, false).Draw();
    }

    public void Release()
    {
        foreach (var g in raised) g.Release();
        foreach (var g in flat) g.Release();
        foreach (var g in blended) g.Release();
        raised.Clear();
        flat.Clear();
        blended.Clear();
    }
}

/// <summary>Cuts triangles to a cell's square on the ground, so ground pieces spanning many cells belong to each in turn.</summary>
internal static class CellClip
{
    private static readonly Vertex[] _a = new Vertex[8], _b = new Vertex[8];

    /// <summary>Adds to <paramref name="g"/> the part of triangle (a, b, c) inside the square, as a fan of triangles.</summary>
    public static void Add(in Vertex a, in Vertex b, in Vertex c, MeshGeometry g, Vector2 min, Vector2 max)
    {
        _a[0] = a; _a[1] = b; _a[2] = c;
        int n = 3;
        n = Cut(_a, n, _b, 0, min.X, +1);
        n = Cut(_b, n, _a, 0, max.X, -1);
        n = Cut(_a, n, _b, 2, min.Y, +1);
        n = Cut(_b, n, _a, 2, max.Y, -1);
        if (n < 3) return;
        int first = g.AddVertex(_a[0]);
        for (int i = 1; i < n; i++) g.AddVertex(_a[i]);
        for (int i = 1; i + 1 < n; i++) g.AddTriangle(first, first + i, first + i + 1);
    }

    // One pass of polygon clipping against the plane axis = limit, keeping the side that sign points to.
    private static int Cut(Vertex[] input, int count, Vertex[] output, int axis, float limit, float sign)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float dp = (Axis(p.position, axis) - limit) * sign, dq = (Axis(q.position, axis) - limit) * sign;
            if (dp >= 0f) output[n++] = p;
            if ((dp >= 0f) != (dq >= 0f)) output[n++] = Lerp(p, q, dp / (dp - dq));
        }
        return n;
    }

    private static float Axis(Vector3 p, int axis) => axis == 0 ? p.X : p.Z;

    private static Vertex Lerp(in Vertex p, in Vertex q, float t)
    {
        var pc = Vertex.Unpack(p.color);
        var qc = Vertex.Unpack(q.color);
        var n = Vector3.Lerp(p.normal, q.normal, t);
        return new Vertex
        {
            position = Vector3.Lerp(p.position, q.position, t),
            normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : p.normal,
            color = Vertex.Pack(Color.Lerp(pc, qc, t)),
            emission = p.emission,
            unlit = p.unlit,
        };
    }
}
