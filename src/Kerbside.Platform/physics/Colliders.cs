using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Platform.Physics;

/// <summary>A box in the object's local space (scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override RigidBodyShape MakeShape(Vector3 scale, out Vector3 offset)
    {
        offset = _center * scale;
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(MinExtent));
        return new ColliderBoxShape(this, s);
    }

    internal const float MinExtent = 1e-3f;
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override RigidBodyShape MakeShape(Vector3 scale, out Vector3 offset)
    {
        offset = _center * scale;
        var a = Vector3.Abs(scale);
        return new ColliderSphereShape(this, MathF.Max(MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), BoxCollider.MinExtent));
    }
}

/// <summary>A capsule along the local Y axis (direction 1), X (0) or Z (2); height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    /// <summary>Turns the shape's own Y axis onto the capsule's axis.</summary>
    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape MakeShape(Vector3 scale, out Vector3 offset)
    {
        offset = _center * scale;
        var a = Vector3.Abs(scale);
        float along = _direction == 0 ? a.X : _direction == 2 ? a.Z : a.Y;
        float across = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = MathF.Max(MathF.Abs(_radius) * across, BoxCollider.MinExtent);
        float length = MathF.Max(0f, MathF.Abs(_height) * along - 2f * r);
        return new ColliderCapsuleShape(this, r, length);
    }
}

/// <summary>
/// Triangle geometry (roads, ground) in the object's local space, meant for static world pieces. A triangle is
/// solid from the side its normal (b − a) × (c − a) points to; rays from behind pass through it.
/// Setting either array again rebuilds the shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices;
    private int[] _triangles;

    public Vector3[] vertices { get => _vertices; set { _vertices = value; ShapeChanged(); } }
    public int[] triangles { get => _triangles; set { _triangles = value; ShapeChanged(); } }

    internal override RigidBodyShape MakeShape(Vector3 scale, out Vector3 offset)
    {
        offset = default;
        return null;
    }

    /// <summary>Adds one shape per triangle, with the vertices carried into the body's frame.</summary>
    internal void MakeTriangles(List<RigidBodyShape> into, in Matrix4x4 toFrame)
    {
        if (_vertices == null || _triangles == null || _triangles.Length < 3) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(_vertices[i], toFrame);
        int count = _triangles.Length - _triangles.Length % 3;
        var mesh = new TriangleMesh(verts, _triangles.AsSpan(0, count), ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }
}
