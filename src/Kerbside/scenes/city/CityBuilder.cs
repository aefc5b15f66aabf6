using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Environment = Kerbside.Platform.Render.Environment;

namespace Kerbside.Scenes;

/// <summary>
/// Builds the whole city from a <see cref="CityLayout"/>: sky and sun, roads with markings, pavements with
/// kerbs, buildings, the park, plaza and dirt lot, the waterfront, the airfield, street lamps, the traffic
/// network with its lights, and the places the gameplay uses. Call it inside a scene builder.
///
/// Layers and tags: everything cars drive or people walk on is on <see cref="Layers.Ground"/> and tagged
/// "Street" (roads, pavements, plaza, airfield), "Grass" (park lawn, open land) or "Dirt" (the dirt lot); the
/// water's solid box, just under the surface, is tagged "Water" on <see cref="Layers.Water"/>; buildings,
/// trees and props are on Default. All of it is static; only the lamps carry (kinematic) bodies.
/// </summary>
public static class CityBuilder
{
    private static readonly Color Asphalt = Color.Hex(0x3A3B3F), LineWhite = Color.Hex(0xE8E8E2), LineYellow = Color.Hex(0xE8B830);
    private static readonly Color Pavement = Color.Hex(0xA9A69E), Kerb = Color.Hex(0xC8C6BF), KerbSide = Color.Hex(0x8E8C86);
    private static readonly Color Courtyard = Color.Hex(0x77746E), Lawn = Color.Hex(0x5E9444), PathSand = Color.Hex(0xCDB894);
    private static readonly Color Dirt = Color.Hex(0x8A6A48), Field = Color.Hex(0x6E9A4E), WaterBlue = Color.Hex(0x2E6E8E);
    private static readonly Color Concrete = Color.Hex(0x9C9C98), PlazaStone = Color.Hex(0xCBBFA8), PlazaStone2 = Color.Hex(0xBCAF98);
    private static readonly Color Bark = Color.Hex(0x6B4A32), Leaves = Color.Hex(0x4C8A3A), Pine = Color.Hex(0x3C6E3A), Wood = Color.Hex(0x8A6240);

    private static readonly Material VertexColors = new(Color.white);
    private static readonly Material Water = new(Color.white, 0.08f);

    private const float MarkY = 0.03f;

    public static City Build(CityLayout layout = null)
    {
        layout ??= CityLayout.Default();
        var grid = new RoadGrid(layout);
        var rng = new Random(layout.seed);
        var sb = grid.StreetBounds;
        var city = new City
        {
            grid = grid,
            root = new GameObject("City"),
            streetBounds = sb,
            worldBounds = new GroundRect(-layout.worldHalf, -layout.worldHalf, layout.worldHalf, layout.worldHalf),
        };
        var root = city.root.transform;

        var envGo = new GameObject("Environment", root);
        city.environment = envGo.AddComponent<Environment>();
        city.environment.sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.32f));
        city.environment.fogStart = 220f;
        city.environment.fogEnd = 820f;

        var surfaces = new Surfaces(root);
        BuildRoads(grid, surfaces);
        BuildAreas(city, grid, surfaces, root, rng);
        BuildSurroundings(city, grid, surfaces, root, rng);
        surfaces.Finish();

        RoadNetworkBuilder.Build(city, grid, new GameObject("Traffic", root).transform, new Random(layout.seed + 1));
        var keepClear = BuildPlacements(city, grid, root);
        foreach (var light in city.trafficLights) keepClear.Add(light.transform.position);
        BuildLamps(city, grid, root, keepClear);
        return city;
    }

    /// <summary>The ground's meshes and the tagged objects that carry its colliders.</summary>
    private sealed class Surfaces
    {
        public readonly MeshBuilder asphalt = new(), markings = new(), pavement = new(), land = new(), props = new(), water = new();
        public readonly GameObject streets, pavements, lawn, dirt, outskirts, waterBox, solids;
        private readonly Transform _ground;

        public Surfaces(Transform root)
        {
            _ground = new GameObject("Ground", root) { layer = Layers.Ground }.transform;
            streets = Tagged("Roads", "Street");
            pavements = Tagged("Pavements", "Street");
            lawn = Tagged("ParkLawn", "Grass");
            dirt = Tagged("DirtLot", "Dirt");
            outskirts = Tagged("Outskirts", "Grass");
            waterBox = Tagged("Water", "Water");
            waterBox.layer = Layers.Water;
            solids = new GameObject("Props", root);
        }

        private GameObject Tagged(string name, string tag) => new(name, _ground) { tag = tag, layer = Layers.Ground };

        /// <summary>A flat slab whose top is at the given height.</summary>
        public static void Slab(GameObject on, GroundRect r, float top, float depth = 1f)
        {
            var box = on.AddComponent<BoxCollider>();
            box.center = new Vector3((r.x0 + r.x1) / 2f, top - depth / 2f, (r.z0 + r.z1) / 2f);
            box.size = new Vector3(r.Width, depth, r.Depth);
        }

        public static void Solid(GameObject on, Vector3 center, Vector3 size)
        {
            var box = on.AddComponent<BoxCollider>();
            box.center = center;
            box.size = size;
        }

        public void Finish()
        {
            AddMeshes(_ground, "Asphalt", asphalt, VertexColors, Layers.Ground);
            AddMeshes(_ground, "Markings", markings, VertexColors, Layers.Ground);
            AddMeshes(_ground, "Pavement", pavement, VertexColors, Layers.Ground);
            AddMeshes(_ground, "Land", land, VertexColors, Layers.Ground);
            AddMeshes(_ground, "WaterSurface", water, Water, Layers.Water);
            AddMeshes(solids.transform, "Props", props, VertexColors, Layers.Default);
        }
    }

    /// <summary>One static renderer per chunk of a merged mesh.</summary>
    private static void AddMeshes(Transform parent, string name, MeshBuilder mb, Material material, int layer)
    {
        var meshes = mb.Finish();
        for (int i = 0; i < meshes.Count; i++)
        {
            var go = new GameObject(meshes.Count == 1 ? name : name + "-" + (i + 1), parent) { layer = layer };
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = meshes[i];
            r.material = material;
            r.isStatic = true;
        }
    }

    // ---- roads ----

    /// <summary>A point of a road given as distance along it and offset to the right of its +axis heading.</summary>
    private static Vector3 RoadPoint(RoadGrid.Road road, float along, float lateral, float y)
    {
        var a = road.Along;
        var right = RoadGrid.RightOf(a);
        var fixedAxis = road.axis == RoadAxis.Column ? Vector3.UnitX : Vector3.UnitZ;
        return a * along + fixedAxis * road.coord + right * lateral + new Vector3(0, y, 0);
    }

    private static void RoadRect(MeshBuilder mb, RoadGrid.Road road, float a0, float a1, float l0, float l1, float y, Color color) =>
        mb.Quad(RoadPoint(road, a0, l0, y), RoadPoint(road, a1, l0, y), RoadPoint(road, a1, l1, y), RoadPoint(road, a0, l1, y), Vector3.UnitY, color);

    private static void BuildRoads(RoadGrid grid, Surfaces s)
    {
        var layout = grid.layout;
        foreach (var j in grid.junctionList) s.asphalt.Flat(j.square, 0f, Asphalt);
        foreach (var seg in grid.segments)
        {
            s.asphalt.Flat(seg.surface, 0f, Asphalt);
            Markings(s.markings, seg, layout);
        }
        var sb = grid.StreetBounds;
        Surfaces.Slab(s.streets, sb, 0f);
    }

    private static void Markings(MeshBuilder mb, RoadGrid.Segment seg, CityLayout layout)
    {
        var road = seg.road;
        bool column = road.axis == RoadAxis.Column;
        float a0 = column ? seg.surface.z0 : seg.surface.x0, a1 = column ? seg.surface.z1 : seg.surface.x1;
        float h = road.half, cw = layout.crossingWidth;

        // Zebra crossings at both ends, stripes running along the road.
        foreach (float start in new[] { a0, a1 - cw })
            for (float l = -h + 0.6f; l + 0.6f <= h - 0.4f; l += 1.3f)
                RoadRect(mb, road, start + 0.4f, start + cw - 0.4f, l, l + 0.6f, MarkY, LineWhite);

        float s0 = a0 + cw, s1 = a1 - cw;
        RoadRect(mb, road, s0 + 0.5f, s1 - 0.5f, -h + 0.35f, -h + 0.5f, MarkY, LineWhite);
        RoadRect(mb, road, s0 + 0.5f, s1 - 0.5f, h - 0.5f, h - 0.35f, MarkY, LineWhite);
        if (road.twoWay)
        {
            // Stop lines on the half that drives toward each junction (right-hand traffic), then the double centre line.
            RoadRect(mb, road, s0 + 0.5f, s0 + 1.1f, -h + 0.5f, -0.1f, MarkY, LineWhite);
            RoadRect(mb, road, s1 - 1.1f, s1 - 0.5f, 0.1f, h - 0.5f, MarkY, LineWhite);
            RoadRect(mb, road, s0 + 1.1f, s1 - 1.1f, -0.4f, -0.22f, MarkY, LineYellow);
            RoadRect(mb, road, s0 + 1.1f, s1 - 1.1f, 0.22f, 0.4f, MarkY, LineYellow);
            Dashes(mb, road, s0 + 2f, s1 - 2f, -h / 2f);
            Dashes(mb, road, s0 + 2f, s1 - 2f, h / 2f);
        }
        else
        {
            if (road.direction > 0) RoadRect(mb, road, s1 - 1.1f, s1 - 0.5f, -h + 0.5f, h - 0.5f, MarkY, LineWhite);
            else RoadRect(mb, road, s0 + 0.5f, s0 + 1.1f, -h + 0.5f, h - 0.5f, MarkY, LineWhite);
            Dashes(mb, road, s0 + 2f, s1 - 2f, 0f);
            Arrows(mb, seg, s0, s1);
        }
    }

    private static void Dashes(MeshBuilder mb, RoadGrid.Road road, float from, float to, float lateral)
    {
        for (float a = from; a + 3f <= to; a += 8f)
            RoadRect(mb, road, a, a + 3f, lateral - 0.08f, lateral + 0.08f, MarkY, LineWhite);
    }

    /// <summary>Direction arrows painted on one-way streets near each end.</summary>
    private static void Arrows(MeshBuilder mb, RoadGrid.Segment seg, float s0, float s1)
    {
        var road = seg.road;
        int dir = road.direction;
        foreach (float at in new[] { s0 + 10f, s1 - 14f })
            foreach (float lane in new[] { -road.half / 2f, road.half / 2f })
            {
                RoadRect(mb, road, at, at + 4f, lane - 0.15f, lane + 0.15f, MarkY, LineWhite);
                float tipBase = dir > 0 ? at + 4f : at, tip = dir > 0 ? at + 5.5f : at - 1.5f;
                mb.Triangle(RoadPoint(road, tipBase, lane - 0.6f, MarkY), RoadPoint(road, tipBase, lane + 0.6f, MarkY),
                    RoadPoint(road, tip, lane, MarkY), Vector3.UnitY, LineWhite);
            }
    }

    // ---- blocks ----

    private static void BuildAreas(City city, RoadGrid grid, Surfaces s, Transform root, Random rng)
    {
        var layout = grid.layout;
        float kerb = layout.kerbHeight;
        var blocks = new GameObject("Buildings", root).transform;
        foreach (var area in grid.areas)
        {
            Kerbed(s.pavement, area.outer, area.lot, kerb);
            AddPavementWalks(city, area.outer, area.lot);
            switch (area.kind)
            {
                case 'P':
                    PavementStrips(s.pavements, area.outer, area.lot, kerb);
                    Surfaces.Slab(s.lawn, area.lot, kerb);
                    s.land.Flat(area.lot, kerb, Lawn);
                    city.walkable.Add(area.lot);
                    Park(s, area.lot, kerb, rng);
                    break;
                case 'L':
                    PavementStrips(s.pavements, area.outer, area.lot, kerb);
                    Surfaces.Slab(s.dirt, area.lot, kerb);
                    s.land.Flat(area.lot, kerb, Dirt);
                    city.walkable.Add(area.lot);
                    DirtLot(s, area.lot, kerb, rng);
                    break;
                case 'Q':
                    Surfaces.Slab(s.pavements, area.outer, kerb);
                    city.walkable.Add(area.lot);
                    Plaza(s, area.lot, kerb, rng);
                    break;
                default:
                {
                    Surfaces.Slab(s.pavements, area.outer, kerb);
                    s.pavement.Flat(area.lot, kerb, Courtyard);
                    var go = new GameObject($"Block-{area.bx0}-{area.bz0}", blocks);
                    var mb = new MeshBuilder();
                    var gen = new BuildingGenerator(rng, kerb);
                    var landmark = LandmarkOf(layout, area, out var faceSide);
                    gen.Block(mb, area.lot, area.kind, landmark, faceSide);
                    foreach (var (center, size) in gen.solids) Surfaces.Solid(go, center, size);
                    AddMeshes(go.transform, "Mesh", mb, VertexColors, Layers.Default);
                    break;
                }
            }
        }
    }

    private static LandmarkSpec? LandmarkOf(CityLayout layout, RoadGrid.Area area, out GroundRect faceSide)
    {
        faceSide = default;
        foreach (var l in layout.landmarks)
        {
            if (l.blockX != area.bx0 || l.blockZ != area.bz0) continue;
            var o = area.outer;
            float p = layout.pavementWidth;
            faceSide = l.faceAxis == RoadAxis.Column
                ? l.faceRoad == area.bx0 ? new GroundRect(o.x0, o.z0, o.x0 + p, o.z1) : new GroundRect(o.x1 - p, o.z0, o.x1, o.z1)
                : l.faceRoad == area.bz0 ? new GroundRect(o.x0, o.z0, o.x1, o.z0 + p) : new GroundRect(o.x0, o.z1 - p, o.x1, o.z1);
            return l;
        }
        return null;
    }

    /// <summary>A raised pavement ring: kerb stones on the edge, slabs inside, kerb faces down to the road.</summary>
    private static void Kerbed(MeshBuilder mb, GroundRect outer, GroundRect inner, float kerb)
    {
        var stones = outer.Shrink(0.3f);
        Ring(mb, outer, stones, kerb, Kerb);
        Ring(mb, stones, inner, kerb, Pavement);
        mb.Quad(new(outer.x0, 0, outer.z0), new(outer.x1, 0, outer.z0), new(outer.x1, kerb, outer.z0), new(outer.x0, kerb, outer.z0), -Vector3.UnitZ, KerbSide);
        mb.Quad(new(outer.x0, 0, outer.z1), new(outer.x1, 0, outer.z1), new(outer.x1, kerb, outer.z1), new(outer.x0, kerb, outer.z1), Vector3.UnitZ, KerbSide);
        mb.Quad(new(outer.x0, 0, outer.z0), new(outer.x0, 0, outer.z1), new(outer.x0, kerb, outer.z1), new(outer.x0, kerb, outer.z0), -Vector3.UnitX, KerbSide);
        mb.Quad(new(outer.x1, 0, outer.z0), new(outer.x1, 0, outer.z1), new(outer.x1, kerb, outer.z1), new(outer.x1, kerb, outer.z0), Vector3.UnitX, KerbSide);
    }

    /// <summary>The flat frame between two nested rectangles.</summary>
    private static void Ring(MeshBuilder mb, GroundRect outer, GroundRect inner, float y, Color c)
    {
        foreach (var r in RingRects(outer, inner)) mb.Flat(r, y, c);
    }

    private static IEnumerable<GroundRect> RingRects(GroundRect outer, GroundRect inner)
    {
        yield return new GroundRect(outer.x0, outer.z0, outer.x1, inner.z0);
        yield return new GroundRect(outer.x0, inner.z1, outer.x1, outer.z1);
        yield return new GroundRect(outer.x0, inner.z0, inner.x0, inner.z1);
        yield return new GroundRect(inner.x1, inner.z0, outer.x1, inner.z1);
    }

    private static void PavementStrips(GameObject on, GroundRect outer, GroundRect inner, float kerb)
    {
        foreach (var r in RingRects(outer, inner)) Surfaces.Slab(on, r, kerb);
    }

    private static void AddPavementWalks(City city, GroundRect outer, GroundRect inner)
    {
        foreach (var r in RingRects(outer, inner)) city.walkable.Add(r);
    }

    // ---- park, plaza, dirt lot ----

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
            mb.Cone(at + new Vector3(0, trunk * 0.6f, 0), 2.6f * scale, 5f * scale, 7, leaf);
            mb.Cone(at + new Vector3(0, trunk * 0.6f + 2.8f * scale, 0), 1.9f * scale, 4f * scale, 7, leaf * 1.08f);
        }
        else
        {
            mb.Blob(at + new Vector3(0, trunk + 1.6f * scale, 0), new Vector3(3f, 2.6f, 3f) * scale, leaf, leaf * 0.7f);
        }
        if (colliders != null) Surfaces.Solid(colliders, at + new Vector3(0, 2f, 0), new Vector3(0.7f, 4f, 0.7f));
    }

    private static void Bench(MeshBuilder mb, Vector3 at, bool alongX)
    {
        var half = alongX ? new Vector3(1.1f, 0, 0.3f) : new Vector3(0.3f, 0, 1.1f);
        mb.Box(at - half + new Vector3(0, 0.4f, 0), at + half + new Vector3(0, 0.5f, 0), Wood);
        var back = alongX ? new Vector3(0, 0, 0.3f) : new Vector3(0.3f, 0, 0);
        var bh = alongX ? new Vector3(1.1f, 0, 0.06f) : new Vector3(0.06f, 0, 1.1f);
        mb.Box(at + back - bh + new Vector3(0, 0.5f, 0), at + back + bh + new Vector3(0, 1f, 0), Wood);
        mb.Box(at - half + new Vector3(0.1f, 0, 0.1f), at - half + new Vector3(0.25f, 0.4f, 0.25f), Color.Hex(0x303234));
        mb.Box(at + half - new Vector3(0.25f, 0, 0.25f), at + half - new Vector3(0.1f, -0.4f, 0.1f), Color.Hex(0x303234));
    }

    private static void Park(Surfaces s, GroundRect lot, float kerb, Random rng)
    {
        var mb = s.props;
        var c = lot.Center(kerb);
        float y = kerb + 0.04f;
        // Cross paths and a loop path.
        s.land.Flat(new GroundRect(lot.x0, c.Z - 2.5f, lot.x1, c.Z + 2.5f), y, PathSand);
        s.land.Flat(new GroundRect(c.X - 2.5f, lot.z0, c.X + 2.5f, c.Z - 2.5f), y, PathSand);
        s.land.Flat(new GroundRect(c.X - 2.5f, c.Z + 2.5f, c.X + 2.5f, lot.z1), y, PathSand);
        var loopOuter = lot.Shrink(22f);
        var loopInner = loopOuter.Shrink(4f);
        foreach (var r in RingRects(loopOuter, loopInner))
            foreach (var piece in CutOutCross(r, c, 2.5f)) s.land.Flat(piece, y + 0.01f, PathSand);

        var pond = new Vector3(c.X + lot.Width * 0.22f, kerb, c.Z + lot.Depth * 0.22f);
        mb.Prism(pond, 18f, 0.45f, 12, Color.Hex(0x9A968C), Color.Hex(0x3C7FA0));
        Surfaces.Solid(s.solids, pond + new Vector3(0, 0.2f, 0), new Vector3(30f, 0.4f, 30f));

        for (int b = 0; b < 4; b++)
        {
            float off = 14f + b * 22f;
            Bench(mb, new Vector3(c.X + off, kerb, c.Z - 4.2f), true);
            Bench(mb, new Vector3(c.X - 4.2f, kerb, c.Z - off), false);
        }

        var trees = new GameObject("ParkTrees", s.solids.transform);
        int placed = 0;
        for (int tries = 0; placed < 80 && tries < 2000; tries++)
        {
            var p = new Vector3(lot.x0 + 4 + (float)rng.NextDouble() * (lot.Width - 8), kerb, lot.z0 + 4 + (float)rng.NextDouble() * (lot.Depth - 8));
            if (MathF.Abs(p.X - c.X) < 7 || MathF.Abs(p.Z - c.Z) < 7) continue;
            if (Vector3.Distance(p, pond) < 23) continue;
            if (loopOuter.Contains(p.X, p.Z, -3) && !loopInner.Contains(p.X, p.Z, 3)) continue;
            Tree(mb, trees, p, rng, rng.NextDouble() < 0.3);
            placed++;
        }
    }

    private static IEnumerable<GroundRect> CutOutCross(GroundRect r, Vector3 c, float half)
    {
        // Splits a path strip where the cross paths already pave it, so the two never overlap.
        var xs = new List<(float, float)>();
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

    private static void Plaza(Surfaces s, GroundRect lot, float kerb, Random rng)
    {
        var mb = s.props;
        int n = 12;
        float tw = lot.Width / n, td = lot.Depth / n;
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
                s.pavement.Flat(new GroundRect(lot.x0 + i * tw, lot.z0 + k * td, lot.x0 + (i + 1) * tw, lot.z0 + (k + 1) * td), kerb,
                    (i + k) % 2 == 0 ? PlazaStone : PlazaStone2);
        var c = lot.Center(kerb);
        mb.Prism(c, 9f, 0.8f, 16, Color.Hex(0xB0A890), Color.Hex(0x4A90B8));
        mb.Prism(c + new Vector3(0, 0.8f, 0), 1.2f, 3.2f, 8, Color.Hex(0xD0C8B4));
        mb.Prism(c + new Vector3(0, 4f, 0), 3f, 0.5f, 12, Color.Hex(0xD0C8B4), Color.Hex(0x5AA0C8));
        Surfaces.Solid(s.solids, c + new Vector3(0, 0.4f, 0), new Vector3(16f, 0.8f, 16f));
        Surfaces.Solid(s.solids, c + new Vector3(0, 2.4f, 0), new Vector3(2f, 4.8f, 2f));
        var trees = new GameObject("PlazaTrees", s.solids.transform);
        foreach (float fx in new[] { 0.15f, 0.85f })
            foreach (float fz in new[] { 0.15f, 0.38f, 0.62f, 0.85f })
            {
                var p = new Vector3(lot.x0 + lot.Width * fx, kerb, lot.z0 + lot.Depth * fz);
                mb.Box(p - new Vector3(1.6f, 0, 1.6f), p + new Vector3(1.6f, 0.6f, 1.6f), Color.Hex(0x8C8478), top: Color.Hex(0x4E3A2A));
                Tree(mb, trees, p + new Vector3(0, 0.6f, 0), rng, false);
                Bench(mb, p + new Vector3(fx < 0.5f ? 3.2f : -3.2f, 0, 0), false);
            }
    }

    private static void DirtLot(Surfaces s, GroundRect lot, float kerb, Random rng)
    {
        var mb = s.props;
        var c = lot.Center(kerb);
        var colors = new[] { Color.Hex(0xB8442E), Color.Hex(0x2E6EA8), Color.Hex(0x3A8A4E), Color.Hex(0xD8A030) };
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(lot.x0 + 8f, kerb, lot.z0 + 10f + i * 3.2f);
            var min = at; var max = at + new Vector3(12f, 2.6f, 2.5f);
            mb.Box(min, max, colors[i % colors.Length], top: colors[i % colors.Length] * 0.85f);
            Surfaces.Solid(s.solids, (min + max) / 2f, max - min);
        }
        for (int i = 0; i < 3; i++)
        {
            var p = new Vector3(c.X + 10f + i * 13f, kerb, c.Z + 18f - i * 9f);
            mb.Cone(p, 6f + i, 2.2f + 0.5f * i, 9, Dirt * 0.9f);
        }
        var cabin = new Vector3(lot.x1 - 14f, kerb, lot.z1 - 12f);
        mb.Box(cabin, cabin + new Vector3(8f, 3f, 4f), Color.Hex(0xE0E0D8), top: Color.Hex(0x707070));
        Surfaces.Solid(s.solids, cabin + new Vector3(4f, 1.5f, 2f), new Vector3(8f, 3f, 4f));
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(lot.x0 + 30f + (float)rng.NextDouble() * 40f, kerb, lot.z0 + 40f + (float)rng.NextDouble() * 40f);
            mb.TurnedBox(p + new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.6f, 1.2f), (float)rng.NextDouble() * 90f, Color.Hex(0x9A7A50));
        }
    }

    // ---- land, water and airfield ----

    private static void BuildSurroundings(City city, RoadGrid grid, Surfaces s, Transform root, Random rng)
    {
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
            Surfaces.Slab(s.pavements, r, kerb);
            city.walkable.Add(r);
        }
        var promenade = new GroundRect(sb.x0 - p, q, sb.x1 + p, sb.z0);
        s.pavement.Flat(promenade, kerb, Pavement);
        Surfaces.Slab(s.pavements, promenade, kerb, kerb - layout.waterLevel + 3f);
        city.walkable.Add(promenade);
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
            Surfaces.Slab(s.outskirts, r, kerb, kerb - layout.waterLevel + 3f);
        }

        // The quay wall, the water and the solid box just under its surface that a car falls onto.
        s.pavement.Quad(new(-w, layout.waterLevel - 0.5f, q), new(w, layout.waterLevel - 0.5f, q), new(w, kerb, q), new(-w, kerb, q), -Vector3.UnitZ, Color.Hex(0x8A8680));
        s.water.Flat(new GroundRect(-w, -w, w, q), layout.waterLevel, WaterBlue);
        Surfaces.Slab(s.waterBox, new GroundRect(-w, -w, w, q), layout.waterFloor, 4f);
        Boats(s.props, layout);

        Airfield(city, grid, s, rng);
        Countryside(s, grid, rng);
    }

    private static void KerbFace(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 normal, float kerb) =>
        mb.Quad(a, b, b + new Vector3(0, kerb, 0), a + new Vector3(0, kerb, 0), normal, KerbSide);

    private static void Boats(MeshBuilder mb, CityLayout layout)
    {
        float y = layout.waterLevel;
        var hulls = new[] { (new Vector3(-260, y, layout.quayZ - 40), 0f, Color.white), (new Vector3(90, y, layout.quayZ - 75), 30f, Color.Hex(0xC03A30)),
            (new Vector3(330, y, layout.quayZ - 30), -15f, Color.Hex(0x2C5A8C)) };
        foreach (var (at, yaw, color) in hulls)
        {
            mb.TurnedBox(at + new Vector3(0, 0.6f, 0), new Vector3(5f, 1.8f, 16f), yaw, color, Color.Hex(0xB89870));
            mb.TurnedBox(at + new Vector3(0, 2.4f, 0) + Vector3.Transform(new Vector3(0, 0, -2f), MathX.Euler(0, yaw, 0)), new Vector3(3.6f, 1.8f, 5f), yaw, Color.Hex(0xE8E8E8));
        }
    }

    private static void Airfield(City city, RoadGrid grid, Surfaces s, Random rng)
    {
        var layout = grid.layout;
        var sb = grid.StreetBounds;
        const float y = 0.25f;
        var apron = new GroundRect(-layout.apronHalfWidth, layout.apronZ0, layout.apronHalfWidth, layout.apronZ1);
        var runway = new GroundRect(-layout.runwayHalfLength, layout.runwayZ - layout.runwayHalfWidth, layout.runwayHalfLength, layout.runwayZ + layout.runwayHalfWidth);
        var taxiway = new GroundRect(-12f, layout.apronZ1, 12f, runway.z0);
        var access = new GroundRect(-8f, sb.z1 + layout.pavementWidth, 8f, apron.z0);
        s.pavement.Flat(apron, y, Concrete);
        s.asphalt.Flat(runway, y, Asphalt);
        s.asphalt.Flat(taxiway, y, Asphalt);
        s.asphalt.Flat(access, y, Asphalt);
        var airfield = new GameObject("Airfield", s.streets.transform.parent) { tag = "Street", layer = Layers.Ground };
        foreach (var r in new[] { apron, runway, taxiway, access }) Surfaces.Slab(airfield, r, y);
        city.walkable.Add(apron);

        float m = y + MarkY;
        for (float x = runway.x0 + 40f; x + 12f < runway.x1 - 40f; x += 24f)
            s.markings.Flat(new GroundRect(x, layout.runwayZ - 0.4f, x + 12f, layout.runwayZ + 0.4f), m, LineWhite);
        foreach (float x0 in new[] { runway.x0 + 6f, runway.x1 - 30f })
            for (float z = runway.z0 + 3f; z + 1.6f < runway.z1 - 3f; z += 3.2f)
                s.markings.Flat(new GroundRect(x0, z, x0 + 24f, z + 1.6f), m, LineWhite);
        s.markings.Flat(new GroundRect(runway.x0 + 2f, runway.z0 + 1f, runway.x1 - 2f, runway.z0 + 1.5f), m, LineWhite);
        s.markings.Flat(new GroundRect(runway.x0 + 2f, runway.z1 - 1.5f, runway.x1 - 2f, runway.z1 - 1f), m, LineWhite);
        s.markings.Flat(new GroundRect(-0.3f, apron.z1 - 40f, 0.3f, runway.z0), m, LineYellow);

        var mb = s.props;
        var terminal = new GroundRect(-apron.x1 + 4f, apron.z1 - 48f, -40f, apron.z1 - 8f);
        mb.Box(new Vector3(terminal.x0, y, terminal.z0), new Vector3(terminal.x1, y + 12f, terminal.z1), Color.Hex(0xDCE0E4), top: Color.Hex(0x8A8E92));
        for (float z = terminal.z0 + 1f; z < terminal.z1 - 2f; z += 4f)
            mb.Quad(new(terminal.x1 + 0.06f, y + 1f, z), new(terminal.x1 + 0.06f, y + 1f, z + 3f), new(terminal.x1 + 0.06f, y + 10.5f, z + 3f),
                new(terminal.x1 + 0.06f, y + 10.5f, z), Vector3.UnitX, Color.Hex(0x5E7E9C));
        Surfaces.Solid(s.solids, terminal.Center(y + 6f), new Vector3(terminal.Width, 12f, terminal.Depth));
        var tower = new Vector3(70f, y, apron.z1 - 14f);
        mb.Prism(tower, 3f, 26f, 8, Color.Hex(0xE0E0DA));
        mb.Prism(tower + new Vector3(0, 26f, 0), 5f, 4f, 8, Color.Hex(0x3E6A8A), Color.Hex(0x505458));
        Surfaces.Solid(s.solids, tower + new Vector3(0, 15f, 0), new Vector3(8f, 30f, 8f));
        var hangar = new GroundRect(40f, apron.z0 + 6f, apron.x1 - 4f, apron.z0 + 46f);
        mb.Box(new Vector3(hangar.x0, y, hangar.z0), new Vector3(hangar.x1, y + 14f, hangar.z1), Color.Hex(0x8E9AA0), top: Color.Hex(0x6E767C));
        mb.Quad(new(hangar.x0 - 0.06f, y, hangar.z0 + 4f), new(hangar.x0 - 0.06f, y, hangar.z1 - 4f), new(hangar.x0 - 0.06f, y + 11f, hangar.z1 - 4f),
            new(hangar.x0 - 0.06f, y + 11f, hangar.z0 + 4f), -Vector3.UnitX, Color.Hex(0x4C5458));
        Surfaces.Solid(s.solids, hangar.Center(y + 7f), new Vector3(hangar.Width, 14f, hangar.Depth));
    }

    /// <summary>Trees round the city and low hills on the horizon.</summary>
    private static void Countryside(Surfaces s, RoadGrid grid, Random rng)
    {
        var layout = grid.layout;
        var sb = grid.StreetBounds;
        float kerb = layout.kerbHeight;
        var near = new GroundRect(sb.x0 - 160f, layout.quayZ + 10f, sb.x1 + 160f, sb.z1 + 220f);
        var clear = new GroundRect(sb.x0 - layout.pavementWidth - 8f, layout.quayZ - 5f, sb.x1 + layout.pavementWidth + 8f, sb.z1 + layout.pavementWidth + 8f);
        var airfield = new GroundRect(-layout.runwayHalfLength - 20f, layout.apronZ0 - 25f, layout.runwayHalfLength + 20f, layout.runwayZ + layout.runwayHalfWidth + 20f);
        var trees = new GameObject("CountryTrees", s.solids.transform);
        int placed = 0;
        for (int tries = 0; placed < 160 && tries < 4000; tries++)
        {
            float x = near.x0 + (float)rng.NextDouble() * near.Width, z = near.z0 + (float)rng.NextDouble() * near.Depth;
            if (clear.Contains(x, z) || airfield.Contains(x, z)) continue;
            Tree(s.props, trees, new Vector3(x, kerb, z), rng, rng.NextDouble() < 0.5);
            placed++;
        }
        for (int i = 0; i < 14; i++)
        {
            float angle = MathF.PI * 0.1f + i * MathF.PI * 0.8f / 13f;
            float d = 820f + (float)rng.NextDouble() * 300f;
            var at = new Vector3(MathF.Cos(angle) * d, kerb - 1f, MathF.Sin(angle) * d);
            s.land.Cone(at, 160f + (float)rng.NextDouble() * 160f, 35f + (float)rng.NextDouble() * 60f, 10, Field * (0.8f + (float)rng.NextDouble() * 0.15f));
        }
    }

    // ---- lamps ----

    private static void BuildLamps(City city, RoadGrid grid, Transform root, List<Vector3> keepClear)
    {
        var lamps = new GameObject("StreetLights", root).transform;
        var layout = grid.layout;
        int n = 1;

        void Place(Vector3 at, Vector3 towardRoad)
        {
            foreach (var c in keepClear)
                if (MathF.Abs(c.X - at.X) < 7f && MathF.Abs(c.Z - at.Z) < 7f) return;
            var lamp = StreetFurniture.Lamp(lamps, at, MathX.LookRotation(towardRoad), "StreetLight-" + n++);
            city.streetLights.Add(lamp);
        }

        float inset = 0.8f;
        foreach (var area in grid.areas)
        {
            var o = area.outer;
            bool parity = (area.bx0 + area.bz0) % 2 == 0;
            // South, north, west, east sides: the road beside each decides how many lamps and where.
            Side(grid.rows[area.bz0], o.x0, o.x1, t => Place(new Vector3(t, layout.kerbHeight, o.z0 + inset), -Vector3.UnitZ), parity, area);
            Side(grid.rows[area.bz1 + 1], o.x0, o.x1, t => Place(new Vector3(t, layout.kerbHeight, o.z1 - inset), Vector3.UnitZ), !parity, area);
            Side(grid.columns[area.bx0], o.z0, o.z1, t => Place(new Vector3(o.x0 + inset, layout.kerbHeight, t), -Vector3.UnitX), !parity, area);
            Side(grid.columns[area.bx1 + 1], o.z0, o.z1, t => Place(new Vector3(o.x1 - inset, layout.kerbHeight, t), Vector3.UnitX), parity, area);
        }
        // The promenade along the water.
        var sb = grid.StreetBounds;
        for (int k = 0; k < layout.roadCount - 1; k++)
        {
            float x = (grid.Coord(k) + grid.Coord(k + 1)) / 2f;
            Place(new Vector3(x, layout.kerbHeight, sb.z0 - inset), Vector3.UnitZ);
        }
    }

    private static void Side(RoadGrid.Road road, float from, float to, Action<float> place, bool early, RoadGrid.Area area)
    {
        float length = to - from;
        if (area.kind == 'P')
        {
            foreach (float f in new[] { 0.2f, 0.5f, 0.8f }) place(from + length * f);
            return;
        }
        if (road.twoWay) place(from + length * 0.5f);
        else place(from + length * (early ? 0.3f : 0.7f));
    }

    // ---- placements ----

    private static List<Vector3> BuildPlacements(City city, RoadGrid grid, Transform root)
    {
        var layout = grid.layout;
        var clear = new List<Vector3>();
        var places = new GameObject("Placements", root).transform;

        GameObject Point(Transform parent, string name, Vector3 p, Quaternion r)
        {
            clear.Add(p);
            return GameObject.Create(name, parent, p, r);
        }

        GameObject Car(Transform parent, string name, KerbSpot spot)
        {
            var k = grid.Kerb(spot);
            return Point(parent, name, k.carPos, k.carRot);
        }

        KerbPoint[] Pairs(string name, KerbSpot[] spots)
        {
            var parent = new GameObject(name, places).transform;
            var list = new KerbPoint[spots.Length];
            for (int i = 0; i < spots.Length; i++)
            {
                var k = grid.Kerb(spots[i]);
                list[i] = new KerbPoint
                {
                    road = Point(parent, $"{name}-{i + 1}-Road", k.carPos, k.carRot),
                    pavement = Point(parent, $"{name}-{i + 1}-Pavement", k.personPos, k.personRot),
                };
            }
            return list;
        }

        var players = new GameObject("PlayerPoints", places).transform;
        var cars = new GameObject("PlayerCarPoints", places).transform;
        city.playerPoints = new GameObject[layout.spawns.Length];
        city.playerCarPoints = new GameObject[layout.spawns.Length];
        for (int i = 0; i < layout.spawns.Length; i++)
        {
            var k = grid.Kerb(layout.spawns[i]);
            city.playerCarPoints[i] = Point(cars, "PlayerCarPoint-" + (i + 1), k.carPos, k.carRot);
            city.playerPoints[i] = Point(players, "PlayerPoint-" + (i + 1), k.personPos, k.personRot);
        }

        var parking = new GameObject("Parking", places).transform;
        city.taxiPoints = layout.taxis.Select((s, i) => Car(parking, "Taxi-" + (i + 1), s)).ToArray();
        city.policePoints = layout.policeCars.Select((s, i) => Car(parking, "Police-" + (i + 1), s)).ToArray();
        city.carPoints = layout.cars.Select((s, i) => Car(parking, "Car-" + (i + 1), s)).ToArray();
        city.fireTruckPoint = Car(parking, "FireTruck", layout.fireTruck);
        city.motorbikePoint = Car(parking, "Motorbike", layout.motorbike);

        var shop = grid.Kerb(layout.weaponShop);
        city.weaponShopZone = Point(places, "WeaponShopZone", shop.personPos, shop.personRot);

        city.taxiPickups = Pairs("TaxiPickup", layout.taxiPickups);
        city.taxiDrops = Pairs("TaxiDrop", layout.taxiDrops);
        city.fires = Pairs("Fire", layout.fires);
        city.chases = Pairs("Chase", layout.chases);

        var arrival = new GameObject("Arrival", places).transform;
        var plane = new Vector3(-layout.runwayHalfLength + 120f, 0.25f, layout.runwayZ);
        city.planePoint = GameObject.Create("Plane", arrival, plane, MathX.LookRotation(Vector3.UnitX));
        var hero = new Vector3(0f, 0.25f, layout.apronZ0 + 30f);
        city.heroPoint = GameObject.Create("Hero", arrival, hero, MathX.LookRotation(-Vector3.UnitZ));
        var cam = hero + new Vector3(6f, 2.4f, -9f);
        city.introCameraPoint = GameObject.Create("IntroCamera", arrival, cam, MathX.LookRotation(hero + new Vector3(0, 1.6f, 0) - cam));

        // Zebra crossings are walkable too.
        foreach (var seg in grid.segments)
        {
            var road = seg.road;
            bool column = road.axis == RoadAxis.Column;
            float cw = layout.crossingWidth;
            var s = seg.surface;
            city.walkable.Add(column ? new GroundRect(s.x0, s.z0, s.x1, s.z0 + cw) : new GroundRect(s.x0, s.z0, s.x0 + cw, s.z1));
            city.walkable.Add(column ? new GroundRect(s.x0, s.z1 - cw, s.x1, s.z1) : new GroundRect(s.x1 - cw, s.z0, s.x1, s.z1));
        }
        return clear;
    }
}
