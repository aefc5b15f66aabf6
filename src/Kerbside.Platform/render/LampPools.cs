using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Platform.Render;

/// <summary>
/// The lamps' light on the ground round the camera, as pools drawn into one light texture that the lit shader reads
/// once per pixel: the cost of a pixel stays the same however many lamps shine, and a lamp costs one small quad in
/// the texture. A point lamp's pool is the disc where its sphere of reach meets the ground; a spot lamp (a headlamp)
/// throws a longer pool ahead of it along its beam.
/// </summary>
internal static class LampPools
{
    /// <summary>One pool: its middle on the ground, the half-axes of its oval and its colour (times the lamp's strength).</summary>
    public struct Pool
    {
        public Vector2 centre, along, across;
        public Vector3 color;
    }

    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Pool[] pools = new Pool[64];
        public int count;
        /// <summary>The texture's corner on the ground (x, z) and one over its side.</summary>
        public Vector3 area;
    }

    private static State S => Core.World.Current.lampPools;

    /// <summary>Texels along a side of the light texture, and the metres of ground it covers.</summary>
    public const int Texels = 512;
    public const float Extent = 384f;

    public static int count => S.count;
    public static Pool[] pools => S.pools;
    public static Vector3 area => S.area;

    /// <summary>
    /// Whether any pool lies over a box that reaches down to the street: only those draws read the light texture,
    /// so by day, with a lamp or two lit, the rest of the city spares its pixels the lookup.
    /// </summary>
    public static bool Reach(Vector3 min, Vector3 max)
    {
        var s = S;
        if (min.Y > 2f) return false;
        for (int i = 0; i < s.count; i++)
        {
            ref var p = ref s.pools[i];
            float r = MathF.Abs(p.along.X) + MathF.Abs(p.across.X), rz = MathF.Abs(p.along.Y) + MathF.Abs(p.across.Y);
            if (p.centre.X + r > min.X && p.centre.X - r < max.X && p.centre.Y + rz > min.Z && p.centre.Y - rz < max.Z) return true;
        }
        return false;
    }

    /// <summary>Gathers the pools of every shining lamp over the square round the camera (strength scales them all).</summary>
    public static void Collect(Vector3 camera, float strength, int cullingMask)
    {
        var s = S;
        s.count = 0;
        const float texel = Extent / Texels;
        // Held to whole texels, so the pools do not swim across the texture as the camera moves.
        float x0 = MathF.Floor((camera.X - Extent / 2f) / texel) * texel, z0 = MathF.Floor((camera.Z - Extent / 2f) / texel) * texel;
        s.area = new Vector3(x0, z0, 1f / Extent);
        if (strength <= 0f) return;
        var lights = Light.all;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || l.range <= 0f || !l.isShining || strength < l.lightsSurfacesFrom) continue;
            if ((cullingMask & (1 << l.gameObject.layer)) == 0) continue;
            var p = l.transform.position;
            float height = MathF.Max(p.Y, 0f), range = l.range;
            float reach2 = range * range - height * height;
            if (reach2 <= 0f) continue;
            float radius = MathF.Sqrt(reach2);
            var centre = new Vector2(p.X, p.Z);
            var along = new Vector2(radius, 0f);
            var across = new Vector2(0f, radius);
            if (l.type == LightType.Spot)
            {
                var f = l.transform.forward;
                var flat = new Vector2(f.X, f.Z);
                float length = flat.Length();
                if (length > 0.2f)
                {
                    flat /= length;
                    float width = MathF.Sin(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f);
                    centre += flat * (range * 0.45f);
                    along = flat * (range * 0.55f);
                    across = new Vector2(-flat.Y, flat.X) * (range * width * 0.6f);
                }
            }
            float reach = MathF.Max(along.Length(), across.Length());
            if (centre.X + reach < x0 || centre.X - reach > x0 + Extent || centre.Y + reach < z0 || centre.Y - reach > z0 + Extent) continue;
            // Under a lamp the ground is as far as the lamp is high, so a tall lamp's pool is fainter at its middle.
            float k = l.intensity * strength * (1f - height * height / (range * range));
            if (s.count == s.pools.Length) Array.Resize(ref s.pools, s.count * 2);
            s.pools[s.count++] = new Pool { centre = centre, along = along, across = across, color = new Vector3(l.color.r, l.color.g, l.color.b) * k };
        }
    }
}
