/*
 * Fills in the ground and props around the street grid by adding shapes to the merged builders in
 * CitySurfaces and box colliders to its tagged objects. Park, Plaza and DirtLot each dress one
 * lot, Surroundings lays the land, water and airfield outside the ring road, and StreetTrees
 * plants along wide streets. Tree and Bench are shared by several of them. Calls must come before
 * CitySurfaces turns the builders they fill into renderers, and before CityNavMap reads the
 * colliders and walkable rectangles. Random placement depends on the order of draws from the rng
 * passed in.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using static Kerbside.Scenes.CityPalette;

namespace Kerbside.Scenes;

/// <summary>Everything round the streets: the park, plaza and dirt lot, the outer pavements and the quay, the water, the airfield, trees and hills.</summary>
internal static class CityScenery
{
    /// <summary>
    /// The point given is the foot of the trunk. The collider is a fixed box 0.7 wide and 4 high
    /// whatever the scale, so it stands for the trunk and not the spread of the crown; with
    /// colliders null the tree is only drawn. Two numbers are taken from rng, size then shade, and
    /// changing that count shifts whatever is placed later from the same rng.
    /// </summary>
    private static void Tree(MeshBuilder mb, GameObject colliders, Vector3 at, Random rng, bool pine)
    {
        float scale = 0.8f + (float)rng.NextDouble() * 0.5f;
        float trunk = (pine ? 2.2f : 2.8f) * scale;
        mb.Prism(at, 0.28f * scale, trunk, 5, Bark);
        var leaf = pine ? Pine : Leaves;
        float k = 0.9f + (float)rng.NextDouble() * 0.2f;
        leaf = new Color(leaf.r * k, leaf.g * k, leaf.b * k);
        if (pine)
        {
            // The two cones overlap so that no gap shows between them: at scale 1 the trunk is
            // 2.2, the lower cone spans 1.32 to 6.32 and the upper one 4.12 to 8.12.
            mb.Cone(at + new Vector3(0, trunk * 0.6f, 0), 2.6f * scale, 5f * scale, 7, leaf);
            mb.Cone(at + new Vector3(0, trunk * 0.6f + 2.8f * scale, 0), 1.9f * scale, 4f * scale, 7, leaf * 1.08f);
        }
        else
        {
            mb.Blob(at + new Vector3(0, trunk + 1.6f * scale, 0), new Vector3(3f, 2.6f, 3f) * scale, leaf, leaf * 0.7f);
        }
        if (colliders != null) CitySurfaces.Solid(colliders, at + new Vector3(0, 2f, 0), new Vector3(0.7f, 4f, 0.7f));
    }

    /// <summary>
    /// Centred on a point at ground level, with the long side on X or Z and the backrest on the +Z
    /// or +X side respectively. It is mesh only: without a collider, CityNavMap cuts no hole for
    /// it.
    /// </summary>
    private static void Bench(MeshBuilder mb, Vector3 at, bool alongX)
    {
        var half = alongX ? new Vector3(1.1f, 0, 0.3f) : new Vector3(0.3f, 0, 1.1f);
        mb.Box(at - half + new Vector3(0, 0.4f, 0), at + half + new Vector3(0, 0.5f, 0), Wood);
        var back = alongX ? new Vector3(0, 0, 0.3f) : new Vector3(0.3f, 0, 0);
        var bh = alongX ? new Vector3(1.1f, 0, 0.06f) : new Vector3(0.06f, 0, 1.1f);
        mb.Box(at + back - bh + new Vector3(0, 0.5f, 0), at + back + bh + new Vector3(0, 1f, 0), Wood);
        mb.Box(at - half + new Vector3(0.1f, 0, 0.1f), at - half + new Vector3(0.25f, 0.4f, 0.25f), Color.Hex(0x303234));
        // Subtracting -0.4 raises the upper corner, so this leg reaches the underside of the seat
        // like the one at the opposite corner.
        mb.Box(at + half - new Vector3(0.25f, 0, 0.25f), at + half - new Vector3(0.1f, -0.4f, 0.1f), Color.Hex(0x303234));
    }

    /// <summary>
    /// Draws the paths, pond and benches first, then scatters trees by rejection: a random spot is
    /// dropped if it falls too near any of them except the benches, which the clearance along the
    /// cross paths already covers.
    /// </summary>
    public static void Park(CitySurfaces s, GroundRect lot, float kerb, Random rng)
    {
        var mb = s.props;
        var c = lot.Center(kerb);
        float y = kerb + 0.04f;
        var paths = ParkPaths(lot);
        // Relies on ParkPaths listing the cross pieces first; the loop pieces after them lie 0.01
        // higher.
        for (int i = 0; i < paths.Count; i++) s.land.Flat(paths[i], i < CrossPaths ? y : y + 0.01f, PathSand);
        var loopOuter = lot.Shrink(ParkLoopInset);
        var loopInner = loopOuter.Shrink(ParkLoopWidth);

        var pond = new Vector3(c.X + lot.Width * 0.22f, kerb, c.Z + lot.Depth * 0.22f);
        mb.Prism(pond, 18f, 0.45f, 12, Color.Hex(0x9A968C), Color.Hex(0x3C7FA0));
        // The box is a 30 square inside a basin 36 across, so its sides fall short of the rim
        // while its corners reach past it. Its top is 0.4 above the kerb height, more than
        // CityNavMap.StepHeight, so walkers at that height go round it.
        CitySurfaces.Solid(s.solids, pond + new Vector3(0, 0.2f, 0), new Vector3(30f, 0.4f, 30f));

        for (int b = 0; b < 4; b++)
        {
            // Benches stand 14, 36, 58 and 80 from the centre, along the +X and -Z arms only.
            // Their centres are 4.2 from the path's middle, which is 1.7 outside its edge.
            float off = 14f + b * 22f;
            Bench(mb, new Vector3(c.X + off, kerb, c.Z - 4.2f), true);
            Bench(mb, new Vector3(c.X - 4.2f, kerb, c.Z - off), false);
        }

        var trees = new GameObject("ParkTrees", s.solids.transform);
        int placed = 0;
        // The cap on tries ends the loop when free spots are scarce, so a small lot may get fewer
        // than 80 trees.
        for (int tries = 0; placed < 80 && tries < 2000; tries++)
        {
            var p = new Vector3(lot.x0 + 4 + (float)rng.NextDouble() * (lot.Width - 8), kerb, lot.z0 + 4 + (float)rng.NextDouble() * (lot.Depth - 8));
            // The cross paths are 2.5 to each side of the centre lines, so this keeps trunks 4.5
            // from their edges. The next test keeps them 5 from the rim of the pond, whose radius
            // is 18.
            if (MathF.Abs(p.X - c.X) < 7 || MathF.Abs(p.Z - c.Z) < 7) continue;
            if (Vector3.Distance(p, pond) < 23) continue;
            // The loop path is the band inside loopOuter but outside loopInner. The margins have
            // opposite signs because one rectangle bounds the band from outside and the other from
            // inside.
            if (loopOuter.Contains(p.X, p.Z, -3) && !loopInner.Contains(p.X, p.Z, 3)) continue;
            Tree(mb, trees, p, rng, rng.NextDouble() < 0.3);
            placed++;
        }
    }

    /// <summary>
    /// Must equal the number of cross pieces at the head of the list in ParkPaths, since Park tells
    /// cross from loop by index.
    /// </summary>
    private const int CrossPaths = 3;
    private const float ParkLoopInset = 22f, ParkLoopWidth = 4f, ParkPathHalf = 2.5f;

    /// <summary>The park's paths, none overlapping another: the three pieces of the cross first, then the loop round it.</summary>
    public static List<GroundRect> ParkPaths(GroundRect lot)
    {
        // The strip along X runs the full width and the one along Z is broken at its edges, so the
        // square in the middle is paved once. Only X and Z of the centre are used, hence the
        // height of 0.
        var c = lot.Center(0f);
        float h = ParkPathHalf;
        var paths = new List<GroundRect>
        {
            new(lot.x0, c.Z - h, lot.x1, c.Z + h),
            new(c.X - h, lot.z0, c.X + h, c.Z - h),
            new(c.X - h, c.Z + h, c.X + h, lot.z1),
        };
        var loopOuter = lot.Shrink(ParkLoopInset);
        // The loop is the frame between two nested rectangles, and each of its strips is split
        // where the cross runs through it.
        foreach (var r in loopOuter.Frame(loopOuter.Shrink(ParkLoopWidth))) paths.AddRange(CutOutCross(r, c, h));
        return paths;
    }

    /// <summary>
    /// Works on X first, then on Z within each X piece, so a strip spanning the cross both ways
    /// would give four pieces. With the centre at 0 and half 2.5, a strip from x -28 to 28 and z 24
    /// to 28 becomes x -28 to -2.5 and x 2.5 to 28, with z unchanged.
    /// </summary>
    private static IEnumerable<GroundRect> CutOutCross(GroundRect r, Vector3 c, float half)
    {
        // Splits a path strip where the cross paths already pave it, so the two never overlap.
        var xs = new List<(float, float)>();
        // A cut is made only when the strip reaches past both edges of the cross. One that ends
        // inside it is passed on whole, so callers must supply strips that either span the cross
        // or miss it.
        if (r.x0 < c.X - half && r.x1 > c.X + half) { xs.Add((r.x0, c.X - half)); xs.Add((c.X + half, r.x1)); }
        else xs.Add((r.x0, r.x1));
        foreach (var (x0, x1) in xs)
        {
            if (r.z0 < c.Z - half && r.z1 > c.Z + half)
            {
                yield return new GroundRect(x0, r.z0, x1, c.Z - half);
                yield return new GroundRect(x0, c.Z + half, x1, r.z1);
            }
            else yield return new GroundRect(x0, r.z0, x1, r.z1);
        }
    }

    public static void Plaza(CitySurfaces s, GroundRect lot, float kerb, Random rng)
    {
        var mb = s.props;
        int n = 12;
        // Tiles take a twelfth of the lot each way, so they fill it exactly at any size but are
        // square only when the lot is.
        float tw = lot.Width / n, td = lot.Depth / n;
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
                s.pavement.Flat(new GroundRect(lot.x0 + i * tw, lot.z0 + k * td, lot.x0 + (i + 1) * tw, lot.z0 + (k + 1) * td), kerb,
                    (i + k) % 2 == 0 ? PlazaStone : PlazaStone2);
        var c = lot.Center(kerb);
        // The fountain is stacked from the kerb height up: basin to 0.8, column from there to 4,
        // upper bowl to 4.5. Its two colliders are a low wide box for the basin and a narrow one
        // 4.8 high for the column.
        mb.Prism(c, 9f, 0.8f, 16, Color.Hex(0xB0A890), Color.Hex(0x4A90B8));
        mb.Prism(c + new Vector3(0, 0.8f, 0), 1.2f, 3.2f, 8, Color.Hex(0xD0C8B4));
        mb.Prism(c + new Vector3(0, 4f, 0), 3f, 0.5f, 12, Color.Hex(0xD0C8B4), Color.Hex(0x5AA0C8));
        CitySurfaces.Solid(s.solids, c + new Vector3(0, 0.4f, 0), new Vector3(16f, 0.8f, 16f));
        CitySurfaces.Solid(s.solids, c + new Vector3(0, 2.4f, 0), new Vector3(2f, 4.8f, 2f));
        var trees = new GameObject("PlazaTrees", s.solids.transform);
        foreach (float fx in new[] { 0.15f, 0.85f })
            foreach (float fz in new[] { 0.15f, 0.38f, 0.62f, 0.85f })
            {
                var p = new Vector3(lot.x0 + lot.Width * fx, kerb, lot.z0 + lot.Depth * fz);
                mb.Box(p - new Vector3(1.6f, 0, 1.6f), p + new Vector3(1.6f, 0.6f, 1.6f), Color.Hex(0x8C8478), top: Color.Hex(0x4E3A2A));
                // The tree is rooted on top of the planter, 0.6 up, so its collider starts there
                // too.
                Tree(mb, trees, p + new Vector3(0, 0.6f, 0), rng, false);
                // Places the bench on the side facing the middle of the plaza: +X of the planter
                // in the low-X column, -X in the other.
                Bench(mb, p + new Vector3(fx < 0.5f ? 3.2f : -3.2f, 0, 0), false);
            }
    }

    public static void DirtLot(CitySurfaces s, GroundRect lot, float kerb, Random rng)
    {
        var mb = s.props;
        var c = lot.Center(kerb);
        var colors = new[] { Color.Hex(0xB8442E), Color.Hex(0x2E6EA8), Color.Hex(0x3A8A4E), Color.Hex(0xD8A030) };
        for (int i = 0; i < 5; i++)
        {
            // This is the low corner of the box, not its centre, which is why the collider below
            // is worked out from min and max. A step of 3.2 against a depth of 2.5 leaves gaps of
            // 0.7.
            var at = new Vector3(lot.x0 + 8f, kerb, lot.z0 + 10f + i * 3.2f);
            var min = at; var max = at + new Vector3(12f, 2.6f, 2.5f);
            mb.Box(min, max, colors[i % colors.Length], top: colors[i % colors.Length] * 0.85f);
            CitySurfaces.Solid(s.solids, (min + max) / 2f, max - min);
        }
        for (int i = 0; i < 3; i++)
        {
            var p = new Vector3(c.X + 10f + i * 13f, kerb, c.Z + 18f - i * 9f);
            float radius = 6f + i, height = 2.2f + 0.5f * i;
            mb.Cone(p, radius, height, 9, Dirt * 0.9f);
            // The box is only as wide as the cone's radius and 0.6 of its height, so it stays near
            // the core and leaves the thin skirt free. For the first mound that is 6 wide and 1.32
            // high, with its base on the ground.
            CitySurfaces.Solid(s.solids, p + new Vector3(0, height * 0.3f, 0), new Vector3(radius, height * 0.6f, radius));
        }
        var cabin = new Vector3(lot.x1 - 14f, kerb, lot.z1 - 12f);
        mb.Box(cabin, cabin + new Vector3(8f, 3f, 4f), Color.Hex(0xE0E0D8), top: Color.Hex(0x707070));
        CitySurfaces.Solid(s.solids, cabin + new Vector3(4f, 1.5f, 2f), new Vector3(8f, 3f, 4f));
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(lot.x0 + 30f + (float)rng.NextDouble() * 40f, kerb, lot.z0 + 40f + (float)rng.NextDouble() * 40f);
            // The lift of 0.3 is half the height, as the position is the box's centre. These boxes
            // get no collider.
            mb.TurnedBox(p + new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.6f, 1.2f), (float)rng.NextDouble() * 90f, Color.Hex(0x9A7A50));
        }
    }

    // ---- land, water and airfield ----

    public static void Surroundings(City city, RoadGrid grid, CitySurfaces s, Random rng)
    {
        // Each piece of ground needs a mesh to be seen and a slab to stand on, and also an entry
        // in city.walkable if the crowd may use it. The fields get no entry, so walkers stay off
        // them. Only Countryside draws from rng here.
        var layout = grid.layout;
        var sb = grid.StreetBounds;
        float kerb = layout.kerbHeight, p = layout.pavementWidth, w = layout.worldHalf, q = layout.quayZ;

        // Outer pavements round the ring road; the south one is the promenade along the quay.
        var outerWalks = new[]
        {
            new GroundRect(sb.x0 - p, sb.z0, sb.x0, sb.z1),
            new GroundRect(sb.x1, sb.z0, sb.x1 + p, sb.z1),
            new GroundRect(sb.x0 - p, sb.z1, sb.x1 + p, sb.z1 + p),
        };
        foreach (var r in outerWalks)
        {
            s.pavement.Flat(r, kerb, Pavement);
            CitySurfaces.Slab(s.pavements, r, kerb);
            city.walkable.Add(new(r, kerb, WalkArea.Pavement));
        }
        var promenade = new GroundRect(sb.x0 - p, q, sb.x1 + p, sb.z0);
        s.pavement.Flat(promenade, kerb, Pavement);
        // This depth puts the underside 3 below the water level, so the slab is solid behind the
        // whole quay wall. With the kerb at 0.2 and water at -2, for example, it is 5.2 deep and
        // spans 0.2 down to -5.
        CitySurfaces.Slab(s.pavements, promenade, kerb, kerb - layout.waterLevel + 3f);
        city.walkable.Add(new(promenade, kerb, WalkArea.Pavement));
        // The four faces close the step between road level, y 0, and the raised outer walks. Each
        // normal points inwards to the ring road, from where the step is seen.
        KerbFace(s.pavement, new Vector3(sb.x0, 0, sb.z0), new Vector3(sb.x0, 0, sb.z1), Vector3.UnitX, kerb);
        KerbFace(s.pavement, new Vector3(sb.x1, 0, sb.z0), new Vector3(sb.x1, 0, sb.z1), -Vector3.UnitX, kerb);
        KerbFace(s.pavement, new Vector3(sb.x0, 0, sb.z1), new Vector3(sb.x1, 0, sb.z1), -Vector3.UnitZ, kerb);
        KerbFace(s.pavement, new Vector3(sb.x0, 0, sb.z0), new Vector3(sb.x1, 0, sb.z0), Vector3.UnitZ, kerb);

        // Open land west, east and north of the city.
        var fields = new[]
        {
            new GroundRect(-w, q, sb.x0 - p, w),
            new GroundRect(sb.x1 + p, q, w, w),
            new GroundRect(sb.x0 - p, sb.z1 + p, sb.x1 + p, w),
        };
        foreach (var r in fields)
        {
            s.land.Flat(r, kerb, Field);
            CitySurfaces.Slab(s.outskirts, r, kerb, kerb - layout.waterLevel + 3f);
        }

        EdgeFence(s, layout);

        // The quay wall, the water and the solid box just under its surface that a car falls onto.
        s.pavement.Quad(new(-w, layout.waterLevel - 0.5f, q), new(w, layout.waterLevel - 0.5f, q), new(w, kerb, q), new(-w, kerb, q), -Vector3.UnitZ, Color.Hex(0x8A8680));
        s.water.Flat(new GroundRect(-w, -w, w, q), layout.waterLevel, WaterBlue);
        CitySurfaces.Slab(s.waterBox, new GroundRect(-w, -w, w, q), layout.waterFloor, 4f);
        Boats(s.props, layout);

        Airfield(city, grid, s);
        Countryside(s, grid, rng);
    }

    /// <summary>
    /// A post-and-rail fence round the open land, a little inside its edge, from the quay on the west, along the
    /// north and back to the quay on the east, so nothing drives or walks off the land; the water closes the south.
    /// Its walls carry the tag a rider is thrown off by.
    /// </summary>
    private static void EdgeFence(CitySurfaces s, CityLayout layout)
    {
        float e = layout.edgeFence, q = layout.quayZ, y = layout.kerbHeight, height = 1.3f;
        // A tag belongs to a whole object, so the fence needs its own rather than sharing the one
        // that holds the other props' colliders.
        var fence = new GameObject("EdgeFence", s.solids.transform) { tag = "Collider" };
        var sides = new[] { (new Vector3(-e, y, q), new Vector3(-e, y, e)), (new Vector3(-e, y, e), new Vector3(e, y, e)), (new Vector3(e, y, e), new Vector3(e, y, q)) };
        foreach (var (a, b) in sides)
        {
            var along = Vector3.Normalize(b - a);
            float length = Vector3.Distance(a, b);
            var across = new Vector3(along.Z, 0f, along.X) * 0.1f;
            // Posts start at the first corner of the side and repeat every 4; the far corner gets
            // one from this side only if the length is a multiple of 4.
            for (float d = 0f; d <= length; d += 4f)
            {
                var p = a + along * d;
                s.props.Box(p - new Vector3(0.09f, 0f, 0.09f), p + new Vector3(0.09f, height, 0.09f), Wood * 0.85f);
            }
            foreach (float rail in new[] { 0.55f, 1.05f })
            {
                var lift = new Vector3(0f, rail, 0f);
                s.props.Box(Vector3.Min(a, b) + lift - across - new Vector3(0f, 0.07f, 0f), Vector3.Max(a, b) + lift + across + new Vector3(0f, 0.07f, 0f), Wood);
            }
            // The wall is taller than the rails, so a car cannot climb over it on its bumper.
            CitySurfaces.Solid(fence, (a + b) / 2f + new Vector3(0f, 1.5f, 0f), new Vector3(MathF.Abs(b.X - a.X) + 0.3f, 3f, MathF.Abs(b.Z - a.Z) + 0.3f));
        }
    }

    private static void KerbFace(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 normal, float kerb) =>
        mb.Quad(a, b, b + new Vector3(0, kerb, 0), a + new Vector3(0, kerb, 0), normal, KerbFaceColor);

    private static void Boats(MeshBuilder mb, CityLayout layout)
    {
        float y = layout.waterLevel;
        var hulls = new[] { (new Vector3(-260, y, layout.quayZ - 40), 0f, Color.white), (new Vector3(90, y, layout.quayZ - 75), 30f, Color.Hex(0xC03A30)),
            (new Vector3(330, y, layout.quayZ - 30), -15f, Color.Hex(0x2C5A8C)) };
        foreach (var (at, yaw, color) in hulls)
        {
            mb.TurnedBox(at + new Vector3(0, 0.6f, 0), new Vector3(5f, 1.8f, 16f), yaw, color, Color.Hex(0xB89870));
            // The cabin's offset of 2 towards the stern is turned by the same yaw as the hull, or
            // it would slide off centre on a turned boat. Hull and cabin meet at 1.5 above the
            // water.
            mb.TurnedBox(at + new Vector3(0, 2.4f, 0) + Vector3.Transform(new Vector3(0, 0, -2f), MathX.Euler(0, yaw, 0)), new Vector3(3.6f, 1.8f, 5f), yaw, Color.Hex(0xE8E8E8));
        }
    }

    private static void Airfield(City city, RoadGrid grid, CitySurfaces s)
    {
        var layout = grid.layout;
        var sb = grid.StreetBounds;
        float y = layout.airfieldHeight;
        var apron = new GroundRect(-layout.apronHalfWidth, layout.apronZ0, layout.apronHalfWidth, layout.apronZ1);
        var runway = new GroundRect(-layout.runwayHalfLength, layout.runwayZ - layout.runwayHalfWidth, layout.runwayHalfLength, layout.runwayZ + layout.runwayHalfWidth);
        // The pieces join end to end along Z: access road from the outer pavement to the apron,
        // then the taxiway from the apron to the near edge of the runway. Moving one in the layout
        // stretches its neighbours.
        var taxiway = new GroundRect(-12f, layout.apronZ1, 12f, runway.z0);
        var access = new GroundRect(-8f, sb.z1 + layout.pavementWidth, 8f, apron.z0);
        s.pavement.Flat(apron, y, Concrete);
        s.asphalt.Flat(runway, y, Asphalt);
        s.asphalt.Flat(taxiway, y, Asphalt);
        s.asphalt.Flat(access, y, Asphalt);
        // Hung beside the roads under the same ground object. The Ground layer matters: CityNavMap
        // skips colliders on it, so these slabs are not taken for obstacles.
        var airfield = new GameObject("Airfield", s.streets.transform.parent) { tag = "Street", layer = GameLayers.Ground };
        foreach (var r in new[] { apron, runway, taxiway, access }) CitySurfaces.Slab(airfield, r, y);
        // Only the apron is opened to walkers; the runway, taxiway and access road are left out.
        city.walkable.Add(new(apron, y, WalkArea.Square));

        float m = y + MarkY;
        // Centre dashes are 12 long with gaps of 12, kept 40 clear of both ends. On a runway from
        // -200 to 200 the first covers -160 to -148 and the last 128 to 140.
        for (float x = runway.x0 + 40f; x + 12f < runway.x1 - 40f; x += 24f)
            s.markings.Flat(new GroundRect(x, layout.runwayZ - 0.4f, x + 12f, layout.runwayZ + 0.4f), m, LineWhite);
        // Bars are 24 long, so starting 30 before the far end leaves the same margin of 6 as at
        // the near end.
        foreach (float x0 in new[] { runway.x0 + 6f, runway.x1 - 30f })
            for (float z = runway.z0 + 3f; z + 1.6f < runway.z1 - 3f; z += 3.2f)
                s.markings.Flat(new GroundRect(x0, z, x0 + 24f, z + 1.6f), m, LineWhite);
        s.markings.Flat(new GroundRect(runway.x0 + 2f, runway.z0 + 1f, runway.x1 - 2f, runway.z0 + 1.5f), m, LineWhite);
        s.markings.Flat(new GroundRect(runway.x0 + 2f, runway.z1 - 1.5f, runway.x1 - 2f, runway.z1 - 1f), m, LineWhite);
        s.markings.Flat(new GroundRect(-0.3f, apron.z1 - 40f, 0.3f, runway.z0), m, LineYellow);

        var mb = s.props;
        // The apron is symmetrical about x 0, so -apron.x1 is its low-X edge and the terminal
        // starts 4 inside it.
        var terminal = new GroundRect(-apron.x1 + 4f, apron.z1 - 48f, -40f, apron.z1 - 8f);
        mb.Box(new Vector3(terminal.x0, y, terminal.z0), new Vector3(terminal.x1, y + 12f, terminal.z1), Color.Hex(0xDCE0E4), top: Color.Hex(0x8A8E92));
        // Panes are 3 wide at a spacing of 4, and sit 0.06 in front of the wall so the two
        // surfaces do not flicker through each other.
        for (float z = terminal.z0 + 1f; z < terminal.z1 - 2f; z += 4f)
            mb.Quad(new(terminal.x1 + 0.06f, y + 1f, z), new(terminal.x1 + 0.06f, y + 1f, z + 3f), new(terminal.x1 + 0.06f, y + 10.5f, z + 3f),
                new(terminal.x1 + 0.06f, y + 10.5f, z), Vector3.UnitX, Color.Hex(0x5E7E9C));
        CitySurfaces.Solid(s.solids, terminal.Center(y + 6f), new Vector3(terminal.Width, 12f, terminal.Depth));
        var tower = new Vector3(70f, y, apron.z1 - 14f);
        mb.Prism(tower, 3f, 26f, 8, Color.Hex(0xE0E0DA));
        mb.Prism(tower + new Vector3(0, 26f, 0), 5f, 4f, 8, Color.Hex(0x3E6A8A), Color.Hex(0x505458));
        // One box covers the shaft of 26 and the cab of 4 above it, 30 in all.
        CitySurfaces.Solid(s.solids, tower + new Vector3(0, 15f, 0), new Vector3(8f, 30f, 8f));
        var hangar = new GroundRect(40f, apron.z0 + 6f, apron.x1 - 4f, apron.z0 + 46f);
        mb.Box(new Vector3(hangar.x0, y, hangar.z0), new Vector3(hangar.x1, y + 14f, hangar.z1), Color.Hex(0x8E9AA0), top: Color.Hex(0x6E767C));
        mb.Quad(new(hangar.x0 - 0.06f, y, hangar.z0 + 4f), new(hangar.x0 - 0.06f, y, hangar.z1 - 4f), new(hangar.x0 - 0.06f, y + 11f, hangar.z1 - 4f),
            new(hangar.x0 - 0.06f, y + 11f, hangar.z0 + 4f), -Vector3.UnitX, Color.Hex(0x4C5458));
        CitySurfaces.Solid(s.solids, hangar.Center(y + 7f), new Vector3(hangar.Width, 14f, hangar.Depth));
    }

    /// <summary>Trees round the city and low hills on the horizon.</summary>
    private static void Countryside(CitySurfaces s, RoadGrid grid, Random rng)
    {
        var layout = grid.layout;
        var sb = grid.StreetBounds;
        float kerb = layout.kerbHeight;
        var near = new GroundRect(sb.x0 - 160f, layout.quayZ + 10f, sb.x1 + 160f, sb.z1 + 220f);
        // Trees are wanted in near but not here, which is the city with its outer pavements and 8
        // more, nor in the airfield rectangle, which carries its own margins.
        var clear = new GroundRect(sb.x0 - layout.pavementWidth - 8f, layout.quayZ - 5f, sb.x1 + layout.pavementWidth + 8f, sb.z1 + layout.pavementWidth + 8f);
        var airfield = new GroundRect(-layout.runwayHalfLength - 20f, layout.apronZ0 - 25f, layout.runwayHalfLength + 20f, layout.runwayZ + layout.runwayHalfWidth + 20f);
        var trees = new GameObject("CountryTrees", s.solids.transform);
        int placed = 0;
        // As in the park, the limit on tries guarantees an end even if fewer than 160 spots are
        // found.
        for (int tries = 0; placed < 160 && tries < 4000; tries++)
        {
            float x = near.x0 + (float)rng.NextDouble() * near.Width, z = near.z0 + (float)rng.NextDouble() * near.Depth;
            if (clear.Contains(x, z) || airfield.Contains(x, z)) continue;
            Tree(s.props, trees, new Vector3(x, kerb, z), rng, rng.NextDouble() < 0.5);
            placed++;
        }
        // Hills close enough to show through the haze, kept off the airfield.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen hills have fifteen gaps between them, so the angles run from 9 to 171
            // degrees in steps of 10.8. The sine is positive throughout, which puts them all on
            // the +Z side.
            float angle = MathF.PI * 0.05f + i * MathF.PI * 0.9f / 15f;
            float d = 760f + (float)rng.NextDouble() * 160f;
            float radius = 130f + (float)rng.NextDouble() * 110f, height = 30f + (float)rng.NextDouble() * 40f;
            // The base is sunk 1 below the fields so that the cone's rim is buried.
            var at = new Vector3(MathF.Cos(angle) * d, kerb - 1f, MathF.Sin(angle) * d);
            // Distance from the hill's centre to the airfield rectangle, taken per axis and 0
            // where the centre is within its span. With the rectangle ending at x 220 and the hill
            // at 300, dx is 80.
            float dx = MathF.Max(0, MathF.Max(airfield.x0 - at.X, at.X - airfield.x1)), dz = MathF.Max(0, MathF.Max(airfield.z0 - at.Z, at.Z - airfield.z1));
            // Drops a hill whose foot would come within 40 of the airfield. It has used three
            // random numbers by then and the colour would be a fourth, so a skipped hill also
            // changes those after it.
            if (MathF.Sqrt(dx * dx + dz * dz) < radius + 40f) continue;
            s.land.Cone(at, radius, height, 10, Field * (0.8f + (float)rng.NextDouble() * 0.15f));
        }
    }

    /// <summary>Trees on the avenue pavements of downtown and midtown, between the lamps.</summary>
    public static void StreetTrees(RoadGrid grid, CitySurfaces s, List<Vector3> keepClear, Random rng)
    {
        var trees = new GameObject("StreetTrees", s.solids.transform);
        float kerb = grid.layout.kerbHeight, inset = 1.4f;
        void Plant(Vector3 at)
        {
            // The test is a square of 6 each way, height ignored, and a blocked spot is given up
            // rather than moved. It uses no random numbers.
            foreach (var c in keepClear)
                if (MathF.Abs(c.X - at.X) < 6f && MathF.Abs(c.Z - at.Z) < 6f) return;
            Tree(s.props, trees, at, rng, false);
        }
        foreach (var area in grid.areas)
        {
            if (area.kind != 'D' && area.kind != 'M') continue;
            var o = area.outer;
            foreach (float f in new[] { 0.22f, 0.78f })
            {
                float x = o.x0 + o.Width * f, z = o.z0 + o.Depth * f;
                // An area spans blocks bz0 to bz1 inclusive, so the streets bordering it are rows
                // bz0 and bz1 + 1, and columns likewise. Only sides on a two-way street are
                // planted, which gives at most eight trees per area.
                if (grid.rows[area.bz0].twoWay) Plant(new Vector3(x, kerb, o.z0 + inset));
                if (grid.rows[area.bz1 + 1].twoWay) Plant(new Vector3(x, kerb, o.z1 - inset));
                if (grid.columns[area.bx0].twoWay) Plant(new Vector3(o.x0 + inset, kerb, z));
                if (grid.columns[area.bx1 + 1].twoWay) Plant(new Vector3(o.x1 - inset, kerb, z));
            }
        }
    }
}
