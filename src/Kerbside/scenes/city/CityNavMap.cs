using System.Numerics;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;

namespace Kerbside.Scenes;

/// <summary>
/// Area kinds of the city's walkable map. A query's area mask has bit 1 &lt;&lt; kind set for each kind it
/// accepts, so mask 1 is the ordinary pavement the crowd picks its wandering targets on.
/// </summary>
public enum WalkArea
{
    /// <summary>Pavements round the blocks, the outer walks and the promenade along the quay (mask 1).</summary>
    Pavement = 0,
    /// <summary>Zebra crossings, at road level (mask 2).</summary>
    Crossing = 1,
    /// <summary>The plaza and the airfield's apron (mask 4).</summary>
    Square = 2,
    /// <summary>The park's sandy paths; the lawn between them is not walked (mask 8).</summary>
    ParkPath = 3,
    /// <summary>The dirt lot (mask 16).</summary>
    Lot = 4,
}

/// <summary>A piece of walkable ground the city builder lays: its rectangle, the height of its surface and its kind.</summary>
public readonly record struct WalkableRect(GroundRect rect, float y, WalkArea kind);

/// <summary>
/// The city's walkable map: every walkable rectangle the builder laid, minus the footprints of the solid
/// things standing on them (lamp posts, trees, planters, the fountain, the lot's trucks and mounds), widened
/// a little so that walkers pass them with room to spare.
/// </summary>
public static class CityNavMap
{
    /// <summary>How much wider than a solid's footprint the hole round it is.</summary>
    public const float Clearance = 0.2f;
    /// <summary>A solid whose top is this little above a surface is stepped over; one whose bottom is a person's height above it is walked under.</summary>
    public const float StepHeight = 0.3f, HeadRoom = 1.9f;

    /// <summary>Solids are looked up by square buckets this wide, so each walkable rectangle meets only those near it.</summary>
    private const float Bucket = 16f;

    private readonly record struct Solid(Vector3 min, Vector3 max);

    public static NavMeshData Build(City city)
    {
        var solids = new List<Solid>();
        var buckets = new Dictionary<(int, int), List<int>>();
        foreach (var box in city.root.GetComponentsInChildren<BoxCollider>(true))
        {
            int layer = box.gameObject.layer;
            if (box.isTrigger || layer == GameLayers.Ground || layer == Layers.Water) continue;
            var s = Bounds(box);
            for (int bx = Cell(s.min.X); bx <= Cell(s.max.X); bx++)
                for (int bz = Cell(s.min.Z); bz <= Cell(s.max.Z); bz++)
                {
                    if (!buckets.TryGetValue((bx, bz), out var list)) buckets[(bx, bz)] = list = new List<int>();
                    list.Add(solids.Count);
                }
            solids.Add(s);
        }

        var data = new NavMeshData();
        var seen = new int[solids.Count];
        int stamp = 0;
        foreach (var w in city.walkable)
        {
            var r = w.rect;
            int first = data.cellCount;
            data.AddRect(r.x0, r.z0, r.x1, r.z1, w.y, (int)w.kind);
            stamp++;
            for (int bx = Cell(r.x0 - Clearance); bx <= Cell(r.x1 + Clearance); bx++)
                for (int bz = Cell(r.z0 - Clearance); bz <= Cell(r.z1 + Clearance); bz++)
                {
                    if (!buckets.TryGetValue((bx, bz), out var list)) continue;
                    foreach (int i in list)
                    {
                        if (seen[i] == stamp) continue;
                        seen[i] = stamp;
                        var s = solids[i];
                        data.Cut(s.min.X - Clearance, s.min.Z - Clearance, s.max.X + Clearance, s.max.Z + Clearance,
                            s.min.Y - HeadRoom, s.max.Y - StepHeight, first);
                    }
                }
        }
        return data.Build();
    }

    private static int Cell(float v) => (int)MathF.Floor(v / Bucket);

    /// <summary>The world box round a box collider, turned however its object is.</summary>
    private static Solid Bounds(BoxCollider box)
    {
        var m = box.transform.localToWorldMatrix;
        var half = box.size / 2f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = box.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(local, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Solid(min, max);
    }
}
