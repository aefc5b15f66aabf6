using System.Runtime.CompilerServices;

namespace Kerbside.Platform.Render;

/// <summary>
/// Meshes ready to draw: their expanded triangles (kept as long as the mesh lives) and, per window, their GPU
/// copies, uploaded once per mesh and freed when no renderer has drawn them for a while (left-over scene meshes).
/// </summary>
internal static class MeshCache
{
    private const int SweepEvery = 600, UnusedFor = 1200;
    // A mesh's arrays are read once, when it is first drawn, so its triangles are the same for every world
    // and window that draws it: one table for the process (it is safe across threads).
    private static readonly ConditionalWeakTable<Mesh, MeshGeometry> _geometry = new();

    /// <summary>The GPU copies in one window's context.</summary>
    internal sealed class State
    {
        private readonly GpuMesh[] _primitives = new GpuMesh[Enum.GetValues<PrimitiveShape>().Length * 2];
        private readonly Dictionary<Mesh, GpuMesh> _custom = new(ReferenceEqualityComparer.Instance);
        private readonly List<Mesh> _stale = new();

        /// <summary>Custom meshes with a copy on the GPU now (the trace reports it).</summary>
        public int customCount => _custom.Count;

        /// <summary>A primitive's GPU copy; the low-detail one exists for round shapes only.</summary>
        public GpuMesh Primitive(PrimitiveShape shape, bool lowDetail)
        {
            lowDetail &= Primitives.HasLowDetail(shape);
            int slot = (int)shape * 2 + (lowDetail ? 1 : 0);
            return _primitives[slot] ??= GpuMesh.Upload(Primitives.Get(shape, lowDetail));
        }

        public GpuMesh Gpu(Mesh mesh, int frame)
        {
            GpuMesh gpu;
            if (mesh.primitive is { } shape)
                gpu = Primitive(shape, false);
            else if (!_custom.TryGetValue(mesh, out gpu))
            {
                _custom[mesh] = gpu = GpuMesh.Upload(Geometry(mesh));
                gpu.meshVersion = mesh.version;
            }
            else if (gpu.meshVersion != mesh.version)
            {
                gpu.Replace(Geometry(mesh), dynamic: false);
                gpu.meshVersion = mesh.version;
            }
            gpu.lastUsedFrame = frame;
            return gpu;
        }

        /// <summary>Frees the GPU copies of custom meshes nobody drew lately.</summary>
        public void Sweep(int frame)
        {
            if (frame % SweepEvery != 0) return;
            foreach (var (mesh, gpu) in _custom)
                if (frame - gpu.lastUsedFrame > UnusedFor) _stale.Add(mesh);
            foreach (var mesh in _stale)
            {
                _custom[mesh].Release();
                _custom.Remove(mesh);
            }
            _stale.Clear();
        }

        /// <summary>Drops every GPU copy (the window's context is going away).</summary>
        public void ReleaseAll()
        {
            for (int i = 0; i < _primitives.Length; i++) { _primitives[i]?.Release(); _primitives[i] = null; }
            foreach (var gpu in _custom.Values) gpu.Release();
            _custom.Clear();
        }
    }

    public static MeshGeometry Geometry(Mesh mesh)
    {
        if (mesh.primitive is { } shape) return Primitives.Get(shape);
        var g = _geometry.GetValue(mesh, static m => MeshGeometry.FromMesh(m));
        // Only a renderer's own copy changes, and only its world reads it, so refilling here races with nobody.
        if (g.sourceVersion != mesh.version)
        {
            g.Fill(mesh.vertices, mesh.normals, mesh.colors, mesh.triangles);
            g.sourceVersion = mesh.version;
        }
        return g;
    }
}
