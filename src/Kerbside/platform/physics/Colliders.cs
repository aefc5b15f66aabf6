using System.Numerics;

namespace Kerbside.Platform.Physics;

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>A capsule along the local Y axis (direction 1), X (0) or Z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f, height = 2f;
    public int direction = 1;
}

/// <summary>Static triangle geometry (roads, terrain) in the object's local space.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices;
    public int[] triangles;
}
