using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Navigation;

public enum NavMeshObstacleShape { Capsule, Box }

/// <summary>
/// Something agents steer around while it is enabled: an upright cylinder (capsule) or a box, in the object's
/// local frame. It does not change the map; agents see it only through their avoidance.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Capsule;
    public Vector3 center;
    /// <summary>Cylinder radius (capsule shape).</summary>
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Box size (box shape).</summary>
    public Vector3 size = Vector3.One;

    protected override void OnEnable() => NavCrowd.obstacles.Add(this);
    protected override void OnDisable() => NavCrowd.obstacles.Remove(this);

    /// <summary>
    /// The footprint as discs on the ground: one for a cylinder, a row along the long side for a box, so that
    /// agents can pass close by a car's flank without treating it as a round blob.
    /// </summary>
    internal int Discs(Span<Vector3> discs)
    {
        var t = transform;
        var scale = t.lossyScale;
        var c = t.TransformPoint(center);
        if (shape == NavMeshObstacleShape.Capsule)
        {
            discs[0] = new Vector3(c.X, c.Z, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
            return 1;
        }
        var rot = t.rotation;
        var ax = Vector3.Transform(Vector3.UnitX, rot); ax.Y = 0;
        var az = Vector3.Transform(Vector3.UnitZ, rot); az.Y = 0;
        float sx = MathF.Abs(size.X * scale.X) / 2f, sz = MathF.Abs(size.Z * scale.Z) / 2f;
        var along = sx >= sz ? ax : az;
        float longHalf = MathF.Max(sx, sz), shortHalf = MathF.Min(sx, sz);
        if (along.LengthSquared() > 1e-8f) along = Vector3.Normalize(along);
        int n = Math.Clamp((int)MathF.Ceiling(longHalf / MathF.Max(shortHalf, 0.05f)), 1, discs.Length);
        // Discs of the box's half-width, spaced so that they cover its long sides, corners included.
        float r = MathF.Sqrt(shortHalf * shortHalf + (longHalf / n) * (longHalf / n));
        for (int i = 0; i < n; i++)
        {
            float f = n == 1 ? 0f : -longHalf + longHalf / n * (2 * i + 1);
            var p = c + along * f;
            discs[i] = new Vector3(p.X, p.Z, r);
        }
        return n;
    }
}
