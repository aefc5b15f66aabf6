using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>
/// Merges the static renderers into a few big meshes: one per 100 × 100 cell of the ground and layer, with
/// world-space vertices and the material colour baked in, so the city costs a few draw calls and whole
/// cells outside the view or beyond the fog are skipped. Far away a 400 × 400 region is drawn instead of its
/// sixteen cells, as one skyline. Pieces wider than two cells (the ground, water) are cut along the cell and
/// region edges into every one they cover. A cell is rebuilt when one of its renderers appears or goes
/// away. Membership is plain bookkeeping; only <see cref="RebuildDirty"/> touches the GPU.
/// </summary>
internal static class StaticBatcher
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Dictionary<long, StaticChunk> _byKey = new();
        public List<StaticChunk> chunks = new(), regions = new();
        public List<StaticChunk> _dirty = new();
        public List<StaticChunk> _fresh = new();
        public List<MeshRenderer> _recheck = new();
        public int _pruneAt = 4096;
        public int version;
    }

    private static State S => Core.World.Current.batcher;

    public const float CellSize = 100f, RegionSize = 400f;
    private static Dictionary<long, StaticChunk> _byKey => S._byKey;
    /// <summary>Every cell, and every region (each listing its cells).</summary>
    public static List<StaticChunk> chunks => S.chunks;
    public static List<StaticChunk> regions => S.regions;
    private static List<StaticChunk> _dirty => S._dirty;

    private static List<MeshRenderer> _recheck => S._recheck;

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

    private static int _pruneAt { get => S._pruneAt; set => S._pruneAt = value; }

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
            r.chunk = Cell(Index(centre.X, CellSize), Index(centre.Z, CellSize), layer, region: false);
            r.region = Cell(Index(centre.X, RegionSize), Index(centre.Z, RegionSize), layer, region: true);
            Join(r.chunk, r);
            Join(r.region, r);
            return;
        }
        r.spannedChunks = new List<StaticChunk>();
        foreach (bool region in stackalloc[] { false, true })
        {
            float size = region ? RegionSize : CellSize;
            for (int x = Index(min.X, size); x <= Index(max.X, size); x++)
            for (int z = Index(min.Z, size); z <= Index(max.Z, size); z++)
            {
                var chunk = Cell(x, z, layer, region);
                r.spannedChunks.Add(chunk);
                Join(chunk, r);
            }
        }
    }

    /// <summary>Which cell (or region) of the given size along an axis a coordinate falls in.</summary>
    internal static int Index(float coordinate, float size) => (int)MathF.Floor(coordinate / size);

    private static StaticChunk Cell(int x, int z, int layer, bool region)
    {
        long key = ((long)x << 40) ^ ((long)(z & 0xFFFFFF) << 9) ^ (uint)(layer & 0xFF) << 1 ^ (region ? 1u : 0u);
        if (_byKey.TryGetValue(key, out var chunk)) return chunk;
        chunk = new StaticChunk(layer, x, z, region ? RegionSize : CellSize, region);
        _byKey[key] = chunk;
        if (region)
        {
            regions.Add(chunk);
            return chunk;
        }
        chunks.Add(chunk);
        var centre = (chunk.cellMin + chunk.cellMax) * 0.5f;
        Cell(Index(centre.X, RegionSize), Index(centre.Y, RegionSize), layer, region: true).cells.Add(chunk);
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
        if (r.region != null)
        {
            r.region.members.Remove(r);
            MarkDirty(r.region);
            r.region = null;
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

    /// <summary>Cells that changed (a lamp switched off) are rebuilt two a frame, keeping the frame time even;
    /// cells not built yet (a scene load) all at once, so nothing is missing from the first frame.</summary>
    private const int RebuildsPerFrame = 2;

    /// <summary>Goes up whenever a cell or region is rebuilt.</summary>
    public static int version { get => S.version; private set => S.version = value; }

    /// <summary>From this many cells not built yet (a scene load), they are baked by workers side by side.</summary>
    private const int BakeAsideFrom = 64;

    public static void RebuildDirty()
    {
        int changed = 0;
        var fresh = S._fresh;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var chunk = _dirty[i];
            if (!chunk.built) fresh.Add(chunk);
            else if (++changed <= RebuildsPerFrame) chunk.Rebuild();
            else continue;
            version++;
        }
        if (fresh.Count >= BakeAsideFrom) ParallelBake.Rebuild(fresh);
        else foreach (var chunk in fresh) chunk.Rebuild();
        fresh.Clear();
        _dirty.RemoveAll(static c => !c.dirty);
        SpanIndex.Clear();
    }

    /// <summary>Frees every merged mesh (the window's context is going away); membership is kept so they rebuild.</summary>
    public static void ReleaseAll()
    {
        foreach (var chunk in chunks)
        {
            chunk.Release();
            MarkDirty(chunk);
        }
        foreach (var region in regions)
        {
            region.Release();
            MarkDirty(region);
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

/// <summary>The merged static geometry of one cell and layer in three levels of detail, or of one region as a skyline only.</summary>
[SharedAsset]
internal sealed class StaticChunk
{
    public readonly int layer;
    public readonly bool isRegion;
    /// <summary>The corners on the ground, where the pieces spanning many cells are cut.</summary>
    public readonly Vector2 cellMin, cellMax;
    public readonly List<MeshRenderer> members = new();
    /// <summary>A region's cells.</summary>
    public readonly List<StaticChunk> cells = new();
    public bool dirty, built;
    public readonly ChunkLevel near = new(), middle = new(), skyline = new();
    public Vector3 boundsMin, boundsMax;
    /// <summary>A region's box round everything it and its cells hold, as of <see cref="StaticBatcher.version"/> extentVersion.</summary>
    public Vector3 extentMin, extentMax;
    public bool hasExtent;
    public int extentVersion = -1;
    /// <summary>World boxes of the cell's big solid blocks (buildings), for hiding the cells behind them.</summary>
    public readonly List<Vector3> occluderMin = new(), occluderMax = new();

    public StaticChunk(int layer, int x, int z, float size, bool isRegion)
    {
        this.layer = layer;
        this.isRegion = isRegion;
        cellMin = new Vector2(x, z) * size;
        cellMax = cellMin + new Vector2(size);
    }

    public bool empty => isRegion ? skyline.empty : near.empty;

    public ChunkLevel Level(Detail d) => isRegion || d == Detail.Skyline ? skyline : d == Detail.Near ? near : middle;

    public void Rebuild()
    {
        Bake(ChunkLevel.Shared);
        Upload();
    }

    /// <summary>Merges the members' triangles into each level, touching nothing but this cell and the given scratch
    /// (so cells can be baked on several threads at once).</summary>
    public void Bake(ChunkLevel.State scratch)
    {
        if (isRegion)
        {
            skyline.Bake(this, Detail.Skyline, scratch);
            boundsMin = skyline.boundsMin;
            boundsMax = skyline.boundsMax;
            return;
        }
        near.Bake(this, Detail.Near, scratch);
        middle.Bake(this, Detail.Middle, scratch);
        skyline.Bake(this, Detail.Skyline, scratch);
        boundsMin = near.boundsMin;
        boundsMax = near.boundsMax;
        FindOccluders();
    }

    /// <summary>Puts what <see cref="Bake"/> merged on the GPU in place of the old parts (the window's thread).</summary>
    public void Upload()
    {
        dirty = false;
        built = true;
        near.Upload();
        middle.Upload();
        skyline.Upload();
    }

    internal void FindOccluders()
    {
        occluderMin.Clear();
        occluderMax.Clear();
        foreach (var r in members)
        {
            if ((r.material?.color.a ?? 1f) < 0.999f || r.spannedChunks != null) continue;
            var m = r.transform.localToWorldMatrix;
            if (!AxisAligned(m)) continue;
            if (r.mesh.solidBoxes is { } boxes)
            {
                foreach (var (lo, hi) in boxes)
                {
                    var a = Vector3.Transform(lo, m);
                    var b = Vector3.Transform(hi, m);
                    AddOccluder(Vector3.Min(a, b), Vector3.Max(a, b));
                }
                continue;
            }
            if (r.mesh.primitive != PrimitiveShape.Cube) continue;
            StaticBatcher.WorldBounds(r, MeshCache.Geometry(r.mesh), out var min, out var max);
            AddOccluder(min, max);
        }
    }

    // Only blocks big enough to hide a good share of the view are worth drawing into the depth picture.
    private void AddOccluder(Vector3 min, Vector3 max)
    {
        var size = max - min;
        if (size.Y < 3f || MathF.Min(size.X, size.Z) < 4f) return;
        occluderMin.Add(min);
        occluderMax.Add(max);
    }

    // A box turned only by quarter turns fills its world bounds exactly, so its bounds can hide things.
    private static bool AxisAligned(in Matrix4x4 m)
    {
        static bool OneAxis(float a, float b, float c)
        {
            float big = MathF.Max(MathF.Abs(a), MathF.Max(MathF.Abs(b), MathF.Abs(c))) * 1e-4f;
            int n = (MathF.Abs(a) > big ? 1 : 0) + (MathF.Abs(b) > big ? 1 : 0) + (MathF.Abs(c) > big ? 1 : 0);
            return n == 1;
        }
        return OneAxis(m.M11, m.M12, m.M13) && OneAxis(m.M21, m.M22, m.M23) && OneAxis(m.M31, m.M32, m.M33);
    }

    public void Release()
    {
        near.Release();
        middle.Release();
        skyline.Release();
        built = false;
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

    /// <summary>Pieces lower than this are street level: drawn after the raised ones, which hide much of them.</summary>
    internal const float FlatHeight = 0.6f;
}

/// <summary>
/// One level of a chunk: GPU parts of at most 65535 vertices, each drawn as a single instance in place.
/// Opaque triangles go raised pieces first and street-level ones after, each by height from the top, so
/// within the one draw the buildings are drawn before the street they hide and the kerbs before the road.
/// </summary>
internal sealed class ChunkLevel
{
    /// <summary>Scratch of one baking thread: the world's own for cells baked on its thread, a worker's own beside it.</summary>
    internal sealed class State
    {
        public readonly CellClip.State clip = new();
        public MeshGeometry _opaque = new(8192, 16384), _blended = new(256, 512);
        public List<MeshRenderer> _order = new();
        public List<float> _keys = new();
        public Vertex[] _world = new Vertex[256];
        public int[] _remap = new int[256], _worldStamp = new int[256];
        public int _stamp;
        // What one renderer's vertices are baked with: its placement and material; a bake reads them per vertex through one local.
        public Matrix4x4 _matrix, _normalMatrix;
        public Color _tint;
        public float _emission, _flags;
        public MeshGeometry _source;
        public List<int>[] _slots = { new(), new(), new(), new(), new(), new(), new(), new(), new(), new() };
    }

    /// <summary>The current world's scratch, for cells baked on its own thread.</summary>
    public static State Shared => Core.World.Current.chunkBuild;

    public readonly List<GpuMesh> opaque = new(), blended = new();
    public Vector3 boundsMin, boundsMax;
    // Parts merged by the last bake and not yet uploaded, in the order they are drawn.
    private readonly List<BakedPart> _baked = new();

    public bool empty => opaque.Count == 0 && blended.Count == 0;

    /// <summary>What the last bake merged, until it is uploaded.</summary>
    internal IReadOnlyList<BakedPart> baked => _baked;

    public void Bake(StaticChunk chunk, Detail level, State s)
    {
        ForgetBaked();
        boundsMin = new Vector3(float.MaxValue);
        boundsMax = new Vector3(float.MinValue);
        Order(s, chunk.members);
        foreach (var r in s._order)
        {
            var full = MeshCache.Geometry(r.mesh);
            StaticBatcher.WorldBounds(r, full, out var min, out var max);
            if (!StaticChunk.Keeps(level, max - min)) continue;
            var source = level != Detail.Near && r.mesh.primitive is { } shape ? Primitives.Get(shape, lowDetail: true) : full;
            // The game's own meshes (merged blocks of buildings) shed their small faces, windows and trims, far away.
            float minArea = r.mesh.primitive != null ? 0f : level == Detail.Middle ? 0.3f : level == Detail.Skyline ? 2f : 0f;
            bool see = (r.material?.color.a ?? 1f) < 0.999f;
            Bake(s, r, source, see, max.Y - min.Y < StaticChunk.FlatHeight, r.spannedChunks != null ? chunk : null, minArea);
        }
        Flush(s, s._opaque, false);
        Flush(s, s._blended, true);
        s._order.Clear();
    }

    /// <summary>Replaces the GPU parts with the ones the last bake merged.</summary>
    public void Upload()
    {
        Release();
        foreach (var part in _baked)
        {
            var gpu = GpuMesh.Upload(part);
            var batch = gpu.Batch(0, false);
            batch.Add(Instance.Identity);
            batch.constant = true;
            (part.blended ? blended : opaque).Add(gpu);
        }
        ForgetBaked();
    }

    private void ForgetBaked()
    {
        foreach (var part in _baked) part.Dispose();
        _baked.Clear();
    }

    private static void Order(State s, List<MeshRenderer> members)
    {
        var order = s._order;
        order.Clear();
        s._keys.Clear();
        foreach (var r in members)
        {
            StaticBatcher.WorldBounds(r, MeshCache.Geometry(r.mesh), out var min, out var max);
            bool flat = max.Y - min.Y < StaticChunk.FlatHeight;
            order.Add(r);
            s._keys.Add((flat ? 1e6f : 0f) - max.Y);
        }
        var keys = s._keys.ToArray();
        var items = order.ToArray();
        Array.Sort(keys, items);
        order.Clear();
        order.AddRange(items);
    }

    /// <summary>
    /// Appends one renderer's triangles in world space with its material baked into the vertices, starting a
    /// new part whenever one fills up. Faces looking straight down from street level are left out (nobody sees
    /// the underside of the street), and so are faces smaller than minArea. A piece spanning many cells bakes
    /// only the triangles listed for the cell, and vertices are moved into the world only when a triangle uses them.
    /// </summary>
    private void Bake(State s, MeshRenderer r, MeshGeometry source, bool see, bool street, StaticChunk clipTo, float minArea)
    {
        var into = see ? s._blended : s._opaque;
        s._matrix = r.transform.localToWorldMatrix;
        Matrix4x4.Invert(s._matrix, out var inverse);
        s._normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = s._matrix.GetDeterminant() < 0f;
        s._tint = r.material?.color ?? Color.white;
        s._emission = r.material?.emission ?? 0f;
        s._flags = (r.material?.unlit == true ? Vertex.Unlit : 0f) + (street ? Vertex.StreetLevel : 0f)
            + (r.material?.glowsAtNight == true ? Vertex.NightGlow : 0f);
        s._source = source;
        if (s._world.Length < source.vertexCount)
        {
            int n = Math.Max(source.vertexCount, s._world.Length * 2);
            s._world = new Vertex[n];
            s._remap = new int[n];
            s._worldStamp = new int[n];
        }
        if (++s._stamp == int.MaxValue)
        {
            Array.Clear(s._worldStamp);
            s._stamp = 1;
        }
        Array.Fill(s._remap, -1, 0, source.vertexCount);
        var listed = clipTo != null ? SpanIndex.Triangles(r, source, clipTo) : null;
        int count = listed?.Count ?? source.indexCount / 3;
        for (int k = 0; k < count; k++)
        {
            int t = listed != null ? listed[k] : k * 3;
            int a = source.indices[t], b = source.indices[t + 1], c = source.indices[t + 2];
            // A mirroring transform turns clockwise corners counter-clockwise; swapping two keeps the front.
            if (mirrored) (b, c) = (c, b);
            ref var va = ref World(s, a);
            ref var vb = ref World(s, b);
            ref var vc = ref World(s, c);
            if (va.normal.Y < -0.99f && vb.normal.Y < -0.99f && vc.normal.Y < -0.99f &&
                MathF.Max(va.position.Y, MathF.Max(vb.position.Y, vc.position.Y)) < StaticChunk.FlatHeight) continue;
            if (minArea > 0f && Vector3.Cross(vb.position - va.position, vc.position - va.position).Length() < 2f * minArea) continue;
            // Cutting a triangle along a cell's edges gives at most seven corners; whole ones need at most three.
            if (into.vertexCount + 7 > MeshGeometry.MaxVertices)
            {
                Flush(s, into, see);
                Array.Fill(s._remap, -1, 0, source.vertexCount);
            }
            if (clipTo != null && !Inside(va, vb, vc, clipTo))
            {
                CellClip.Add(s.clip, va, vb, vc, into, clipTo.cellMin, clipTo.cellMax);
                continue;
            }
            into.AddTriangle(Corner(s, into, a), Corner(s, into, b), Corner(s, into, c));
        }
    }

    private static bool Inside(in Vertex a, in Vertex b, in Vertex c, StaticChunk chunk)
    {
        var min = chunk.cellMin;
        var max = chunk.cellMax;
        return MathF.Min(a.position.X, MathF.Min(b.position.X, c.position.X)) >= min.X &&
               MathF.Max(a.position.X, MathF.Max(b.position.X, c.position.X)) <= max.X &&
               MathF.Min(a.position.Z, MathF.Min(b.position.Z, c.position.Z)) >= min.Y &&
               MathF.Max(a.position.Z, MathF.Max(b.position.Z, c.position.Z)) <= max.Y;
    }

    /// <summary>The source vertex k in the world, with the renderer's material, worked out on its first use in this bake.</summary>
    private static ref Vertex World(State s, int k)
    {
        ref var v = ref s._world[k];
        if (s._worldStamp[k] == s._stamp) return ref v;
        s._worldStamp[k] = s._stamp;
        v = s._source.vertices[k];
        v.position = Vector3.Transform(v.position, s._matrix);
        var n = Vector3.TransformNormal(v.normal, s._normalMatrix);
        float len = n.Length();
        v.normal = len > 1e-12f ? n / len : Vector3.UnitY;
        var c = Vertex.Unpack(v.color);
        var tint = s._tint;
        v.color = Vertex.Pack(new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
        v.emission = s._emission;
        v.flags = s._flags;
        return ref v;
    }

    private static int Corner(State s, MeshGeometry into, int k)
    {
        var remap = s._remap;
        return remap[k] >= 0 ? remap[k] : remap[k] = into.AddVertex(s._world[k]);
    }

    private void Flush(State s, MeshGeometry g, bool see)
    {
        if (g.indexCount > 0)
        {
            g.ComputeBounds();
            boundsMin = Vector3.Min(boundsMin, g.boundsMin);
            boundsMax = Vector3.Max(boundsMax, g.boundsMax);
            var facing = SortByFacing(s, g);
            _baked.Add(new BakedPart(g, facing, see));
        }
        g.Clear();
    }

    /// <summary>Regroups the triangles into the slots of <see cref="Facing"/>, keeping their order within each slot.</summary>
    internal static Facing SortByFacing(State s, MeshGeometry g)
    {
        var facing = new Facing();
        for (int i = 0; i < Facing.Slots; i++) facing.limit[i] = i % Facing.Runs < 2 ? float.MaxValue : float.MinValue;
        var slots = s._slots;
        foreach (var slot in slots) slot.Clear();
        var v = g.vertices;
        for (int t = 0; t + 2 < g.indexCount; t += 3)
        {
            int a = g.indices[t], b = g.indices[t + 1], c = g.indices[t + 2];
            int run = Facing.RunOf(v[a].position, v[b].position, v[c].position);
            int slot = run + (((int)v[a].flags & (int)Vertex.StreetLevel) != 0 ? Facing.Runs : 0);
            slots[slot].Add(a);
            slots[slot].Add(b);
            slots[slot].Add(c);
            float along = run is 0 or 2 ? v[a].position.X : v[a].position.Z;
            if (run < 2) facing.limit[slot] = MathF.Min(facing.limit[slot], along);
            else if (run < 4) facing.limit[slot] = MathF.Max(facing.limit[slot], along);
        }
        int k = 0;
        for (int r = 0; r < Facing.Slots; r++)
        {
            facing.first[r] = k;
            facing.count[r] = slots[r].Count;
            foreach (int index in slots[r]) g.indices[k++] = index;
        }
        return facing;
    }

    /// <summary>Draws what of the parts can cast a light's shadow: the walls facing the light and the raised faces
    /// of the rest, leaving out the ground.</summary>
    public static void DrawCasters(List<GpuMesh> parts, Vector3 lightDirection)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var f = part.facing;
            var batch = part.Batch(0, false);
            for (int r = 0; r < Facing.Slots; r++)
                if (f.count[r] > 0 && r != Facing.Runs + Facing.Other && Facing.SeenAlong(r, lightDirection)) batch.Draw(f.first[r], f.count[r]);
        }
    }

    /// <summary>Draws the parts' triangles of the slots from first to last (see <see cref="Facing"/>) that can face the
    /// view, in as few runs as the facing allows.</summary>
    public static void Draw(List<GpuMesh> parts, Vector3 camera, Vector3 direction, bool perspective, int firstSlot = 0, int lastSlot = Facing.Slots - 1)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var f = part.facing;
            var batch = part.Batch(0, false);
            int start = 0, length = 0;
            for (int r = firstSlot; r <= lastSlot; r++)
            {
                if (f.count[r] == 0) continue;
                bool seen = perspective ? f.SeenFrom(r, camera) : Facing.SeenAlong(r, direction);
                if (seen)
                {
                    if (length == 0) start = f.first[r];
                    length += f.count[r];
                }
                else if (length > 0)
                {
                    batch.Draw(start, length);
                    length = 0;
                }
            }
            if (length > 0) batch.Draw(start, length);
        }
    }

    public void Release()
    {
        foreach (var g in opaque) g.Release();
        foreach (var g in blended) g.Release();
        opaque.Clear();
        blended.Clear();
    }
}

/// <summary>
/// The triangles of each piece spanning many cells (the ground, the water), listed by every cell and region
/// square they touch, so a cell's bake looks only at its own instead of the whole city's. Made on the first
/// bake of a piece in a round of rebuilds and dropped at the end of the round.
/// </summary>
internal static class SpanIndex
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Dictionary<(MeshRenderer, MeshGeometry), Dictionary<long, List<int>>> _byPiece = new();
        public List<int> _none = new();
        public Vector3[] _positions = new Vector3[256];
    }

    private static State S => Core.World.Current.spanIndex;

    private static Dictionary<(MeshRenderer, MeshGeometry), Dictionary<long, List<int>>> _byPiece => S._byPiece;
    private static List<int> _none => S._none;

    /// <summary>Safe from several baking threads at once: a piece's lists are made once, then only read.</summary>
    public static List<int> Triangles(MeshRenderer r, MeshGeometry source, StaticChunk chunk)
    {
        Dictionary<long, List<int>> lists;
        lock (_byPiece)
            if (!_byPiece.TryGetValue((r, source), out lists)) _byPiece[(r, source)] = lists = Build(r, source);
        float size = chunk.isRegion ? StaticBatcher.RegionSize : StaticBatcher.CellSize;
        var centre = (chunk.cellMin + chunk.cellMax) * 0.5f;
        return lists.TryGetValue(Key(chunk.isRegion, StaticBatcher.Index(centre.X, size), StaticBatcher.Index(centre.Y, size)), out var list) ? list : _none;
    }

    public static void Clear() => _byPiece.Clear();

    private static Dictionary<long, List<int>> Build(MeshRenderer r, MeshGeometry source)
    {
        var lists = new Dictionary<long, List<int>>();
        var m = r.transform.localToWorldMatrix;
        var s = S;
        if (s._positions.Length < source.vertexCount) s._positions = new Vector3[Math.Max(source.vertexCount, s._positions.Length * 2)];
        var positions = s._positions;
        for (int i = 0; i < source.vertexCount; i++) positions[i] = Vector3.Transform(source.vertices[i].position, m);
        for (int t = 0; t + 2 < source.indexCount; t += 3)
        {
            var a = positions[source.indices[t]];
            var b = positions[source.indices[t + 1]];
            var c = positions[source.indices[t + 2]];
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            foreach (bool region in stackalloc[] { false, true })
            {
                float size = region ? StaticBatcher.RegionSize : StaticBatcher.CellSize;
                for (int x = StaticBatcher.Index(min.X, size); x <= StaticBatcher.Index(max.X, size); x++)
                for (int z = StaticBatcher.Index(min.Z, size); z <= StaticBatcher.Index(max.Z, size); z++)
                {
                    long key = Key(region, x, z);
                    if (!lists.TryGetValue(key, out var list)) lists[key] = list = new List<int>();
                    list.Add(t);
                }
            }
        }
        return lists;
    }

    private static long Key(bool region, int x, int z) => ((long)x << 33) ^ ((long)(z & 0xFFFFFFF) << 1) ^ (region ? 1L : 0L);
}

/// <summary>Cuts triangles to a cell's square on the ground, so ground pieces spanning many cells belong to each in turn.</summary>
internal static class CellClip
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Vertex[] _a = new Vertex[8], _b = new Vertex[8];
    }

    private static State S => Core.World.Current.cellClip;

    /// <summary>Adds to <paramref name="g"/> the part of triangle (a, b, c) inside the square, as a fan of triangles.</summary>
    public static void Add(in Vertex a, in Vertex b, in Vertex c, MeshGeometry g, Vector2 min, Vector2 max) => Add(S, a, b, c, g, min, max);

    /// <summary>The same with a baking thread's own scratch.</summary>
    public static void Add(State s, in Vertex a, in Vertex b, in Vertex c, MeshGeometry g, Vector2 min, Vector2 max)
    {
        Vertex[] one = s._a, two = s._b;
        one[0] = a; one[1] = b; one[2] = c;
        int n = 3;
        n = Cut(one, n, two, 0, min.X, +1);
        n = Cut(two, n, one, 0, max.X, -1);
        n = Cut(one, n, two, 2, min.Y, +1);
        n = Cut(two, n, one, 2, max.Y, -1);
        if (n < 3) return;
        int first = g.AddVertex(one[0]);
        for (int i = 1; i < n; i++) g.AddVertex(one[i]);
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
            flags = p.flags,
        };
    }
}
