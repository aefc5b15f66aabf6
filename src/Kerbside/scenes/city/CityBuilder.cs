/*
 * Turns one layout into a populated scene, with Build as the only public entry and the private
 * methods as its stages. Build creates a City, and the stages fill in its fields and lists while
 * adding geometry to a shared CitySurfaces, which is finished in two steps. Order matters: roads
 * and blocks come first, then the traffic network and the placements, whose positions form the
 * keep-clear list that lamps and street trees are checked against. Roads are drawn in their own
 * along/lateral coordinates, and blocks as world rectangles. Random choices come from generators
 * seeded by the layout, so the number and order of draws are part of the result.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using static Kerbside.Scenes.CityPalette;

namespace Kerbside.Scenes;

/// <summary>
/// Builds the whole city from a <see cref="CityLayout"/>: sky and sun, roads with markings, pavements with
/// kerbs, buildings, the park, plaza and dirt lot, the waterfront, the airfield, street lamps, the traffic
/// network with its lights, and the places the gameplay uses. Call it inside a scene builder.
///
/// Layers and tags: everything cars drive or people walk on is on <see cref="GameLayers.Ground"/> and tagged
/// "Street" (roads, pavements, plaza, airfield), "Grass" (park lawn, open land) or "Dirt" (the dirt lot); the
/// water's solid box, just under the surface, is tagged "Water" on <see cref="Layers.Water"/>; buildings,
/// trees and props are on Default. All of it is static; only the lamps carry (kinematic) bodies.
/// </summary>
public static class CityBuilder
{
    /// <summary>
    /// A null layout means the default one. The returned City already holds its points, lists and
    /// lamps, since the stages run to completion here in a fixed order.
    /// </summary>
    public static City Build(CityLayout layout = null)
    {
        layout ??= CityLayout.Default();
        var grid = new RoadGrid(layout);
        // BuildAreas and Surroundings draw from this one generator in turn, so an extra draw in an
        // early block changes the blocks after it and the surroundings too.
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
        city.environment = envGo.AddComponent<Atmosphere>();
        city.environment.sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.32f));
        city.environment.fogStart = 220f;
        city.environment.fogEnd = 820f;
        // The clock has to exist before BuildLamps runs, because each placed lamp adds its Light
        // to the clock's list.
        city.clock = envGo.AddComponent<Kerbside.Gameplay.DayClock>();
        city.clock.atmosphere = city.environment;

        var surfaces = new CitySurfaces(root);
        BuildRoads(city, grid, surfaces);
        BuildAreas(city, grid, surfaces, root, rng);
        CityScenery.Surroundings(city, grid, surfaces, rng);
        surfaces.Finish();

        // The network and the street trees get generators of their own (seed + 1 and seed + 2), so
        // a change in how many numbers the buildings draw leaves these two sequences as they were.
        RoadNetworkBuilder.Build(city, grid, new GameObject("Traffic", root).transform, new Random(layout.seed + 1));
        var keepClear = BuildPlacements(city, grid, root);
        // The traffic lights exist only once the network is built. Their positions join the
        // placement points here, before lamps and trees are set out, so that neither is put on top
        // of a signal.
        foreach (var light in city.trafficLights) keepClear.Add(light.transform.position);
        BuildLamps(city, grid, root, keepClear);
        CityScenery.StreetTrees(grid, surfaces, keepClear, new Random(layout.seed + 2));
        surfaces.FinishProps();
        return city;
    }

    // ---- roads ----

    /// <summary>A point of a road given as distance along it and offset to the right of its +axis heading.</summary>
    private static Vector3 RoadPoint(RoadGrid.Road road, float along, float lateral, float y)
    {
        // The road's coord fixes X for a column and Z for a row, and along runs on the other axis.
        // Right of an eastbound heading is south, so on a row a positive lateral lowers Z: a row
        // at -480 with along 10 and lateral 3 gives (10, y, -483).
        var a = road.Along;
        var right = RoadGrid.RightOf(a);
        var fixedAxis = road.axis == RoadAxis.Column ? Vector3.UnitX : Vector3.UnitZ;
        return a * along + fixedAxis * road.coord + right * lateral + new Vector3(0, y, 0);
    }

    private static void RoadRect(MeshBuilder mb, RoadGrid.Road road, float a0, float a1, float l0, float l1, float y, Color color) =>
        mb.Quad(RoadPoint(road, a0, l0, y), RoadPoint(road, a1, l0, y), RoadPoint(road, a1, l1, y), RoadPoint(road, a0, l1, y), Vector3.UnitY, color);

    /// <summary>
    /// Junction squares and the pieces between them are drawn separately, but the ground under them
    /// is a single slab at height 0 over the whole street bounds. The raised block slabs stand
    /// above it.
    /// </summary>
    private static void BuildRoads(City city, RoadGrid grid, CitySurfaces s)
    {
        var layout = grid.layout;
        foreach (var j in grid.junctionList) s.asphalt.Flat(j.square, 0f, Asphalt);
        foreach (var seg in grid.segments)
        {
            s.asphalt.Flat(seg.surface, 0f, Asphalt);
            Markings(s.markings, seg, layout);
            // The zebra crossings at both ends are walkable.
            var r = seg.surface;
            float cw = layout.crossingWidth;
            bool column = seg.road.axis == RoadAxis.Column;
            // A column's ends lie at its low and high Z, a row's at its low and high X, so the
            // crossing strip is cut from a different pair of sides for each. The height is 0
            // because people step down to road level here.
            city.walkable.Add(new(column ? new GroundRect(r.x0, r.z0, r.x1, r.z0 + cw) : new GroundRect(r.x0, r.z0, r.x0 + cw, r.z1), 0f, WalkArea.Crossing));
            city.walkable.Add(new(column ? new GroundRect(r.x0, r.z1 - cw, r.x1, r.z1) : new GroundRect(r.x1 - cw, r.z0, r.x1, r.z1), 0f, WalkArea.Crossing));
        }
        var sb = grid.StreetBounds;
        CitySurfaces.Slab(s.streets, sb, 0f);
    }

    /// <summary>
    /// Works in distance along the road and offset from its centre line, so one set of numbers
    /// serves both axes. Zebra stripes are 0.6 wide every 1.3 and are laid only while they fit: a
    /// half width of 5 gives seven, the first from -4.4 and the last ending at 4.0.
    /// </summary>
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

        // The stretch between the two crossings. The remaining paint is measured inward from these
        // ends, which keeps it off the zebras.
        float s0 = a0 + cw, s1 = a1 - cw;
        RoadRect(mb, road, s0 + 0.5f, s1 - 0.5f, -h + 0.35f, -h + 0.5f, MarkY, LineWhite);
        RoadRect(mb, road, s0 + 0.5f, s1 - 0.5f, h - 0.5f, h - 0.35f, MarkY, LineWhite);
        if (road.twoWay)
        {
            // Stop lines on the half that drives toward each junction (right-hand traffic), then the double centre line.
            RoadRect(mb, road, s0 + 0.5f, s0 + 1.1f, -h + 0.5f, -0.1f, MarkY, LineWhite);
            // Positive offsets are the right-hand half for traffic heading up the axis, which
            // arrives at s1. The negative half arrives at s0, so the two stop lines sit at
            // opposite ends and on opposite halves.
            RoadRect(mb, road, s1 - 1.1f, s1 - 0.5f, 0.1f, h - 0.5f, MarkY, LineWhite);
            // The yellow lines begin 1.1 in from each end, exactly where the stop lines finish, so
            // the two colours never overlap.
            RoadRect(mb, road, s0 + 1.1f, s1 - 1.1f, -0.4f, -0.22f, MarkY, LineYellow);
            RoadRect(mb, road, s0 + 1.1f, s1 - 1.1f, 0.22f, 0.4f, MarkY, LineYellow);
            // A dashed line down the middle of each half splits it into two lanes: at -4 and 4 for
            // a half width of 8.
            Dashes(mb, road, s0 + 2f, s1 - 2f, -h / 2f);
            Dashes(mb, road, s0 + 2f, s1 - 2f, h / 2f);
        }
        else
        {
            // One-way traffic reaches only one end, so there is a single stop line across the full
            // width: at s1 for a positive direction, otherwise at s0.
            if (road.direction > 0) RoadRect(mb, road, s1 - 1.1f, s1 - 0.5f, -h + 0.5f, h - 0.5f, MarkY, LineWhite);
            else RoadRect(mb, road, s0 + 0.5f, s0 + 1.1f, -h + 0.5f, h - 0.5f, MarkY, LineWhite);
            Dashes(mb, road, s0 + 2f, s1 - 2f, 0f);
            Arrows(mb, seg, s0, s1);
        }
    }

    /// <summary>
    /// Paints 3-long dashes every 8 and only whole ones. From 2 to 20 that gives 2 to 5 and 10 to
    /// 13; the next would end at 21 and is left out.
    /// </summary>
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
        // Each value is the low end of a 4-long shaft. The second is s1 - 14 so that its shaft
        // ends 10 short of s1, mirroring the first, which starts 10 after s0.
        foreach (float at in new[] { s0 + 10f, s1 - 14f })
            foreach (float lane in new[] { -road.half / 2f, road.half / 2f })
            {
                RoadRect(mb, road, at, at + 4f, lane - 0.15f, lane + 0.15f, MarkY, LineWhite);
                // The head grows out of whichever shaft end leads in the driving direction. With
                // the shaft from 20 to 24 the tip is at 25.5 for a positive direction and at 18.5
                // for a negative one.
                float tipBase = dir > 0 ? at + 4f : at, tip = dir > 0 ? at + 5.5f : at - 1.5f;
                mb.Triangle(RoadPoint(road, tipBase, lane - 0.6f, MarkY), RoadPoint(road, tipBase, lane + 0.6f, MarkY),
                    RoadPoint(road, tip, lane, MarkY), Vector3.UnitY, LineWhite);
            }
    }

    // ---- blocks ----

    private static void BuildAreas(City city, RoadGrid grid, CitySurfaces s, Transform root, Random rng)
    {
        var layout = grid.layout;
        float kerb = layout.kerbHeight;
        var blocks = new GameObject("Buildings", root).transform;
        foreach (var area in grid.areas)
        {
            // The ring of pavement is common to each kind of area; the switch below decides the
            // solid ground and what fills the lot. Visible mesh, solid slabs and walkable
            // rectangles are added separately, so a change of shape must be made in all three.
            Kerbed(s.pavement, area.outer, area.lot, kerb);
            AddPavementWalks(city, area.outer, area.lot, kerb);
            switch (area.kind)
            {
                // The lawn needs its own slab on a differently tagged object, so the pavement is
                // laid as strips around it rather than as one slab beneath. Only the paths are
                // walkable, not the grass between them.
                case 'P':
                    PavementStrips(s.pavements, area.outer, area.lot, kerb);
                    CitySurfaces.Slab(s.lawn, area.lot, kerb);
                    s.land.Flat(area.lot, kerb, Lawn);
                    foreach (var path in CityScenery.ParkPaths(area.lot)) city.walkable.Add(new(path, kerb, WalkArea.ParkPath));
                    CityScenery.Park(s, area.lot, kerb, rng);
                    break;
                case 'L':
                    PavementStrips(s.pavements, area.outer, area.lot, kerb);
                    CitySurfaces.Slab(s.dirt, area.lot, kerb);
                    s.land.Flat(area.lot, kerb, Dirt);
                    city.walkable.Add(new(area.lot, kerb, WalkArea.Lot));
                    CityScenery.DirtLot(s, area.lot, kerb, rng);
                    break;
                // The plaza has the same kind of ground as the pavement, so one slab covers both.
                // Unlike a building block, its lot is walkable as well.
                case 'Q':
                    CitySurfaces.Slab(s.pavements, area.outer, kerb);
                    city.walkable.Add(new(area.lot, kerb, WalkArea.Square));
                    CityScenery.Plaza(s, area.lot, kerb, rng);
                    break;
                default:
                {
                    // One slab runs under the buildings too. The lot is not added to the walkable
                    // ground, which keeps walkers on the surrounding pavement.
                    CitySurfaces.Slab(s.pavements, area.outer, kerb);
                    s.pavement.Flat(area.lot, kerb, Courtyard);
                    // Walls carry the tag a rider is thrown off by.
                    var go = new GameObject($"Block-{area.bx0}-{area.bz0}", blocks) { tag = "Collider" };
                    var mb = new MeshBuilder();
                    // Lit panes go to a separate builder because they are drawn with a different
                    // material from the walls.
                    var lit = new MeshBuilder();
                    var gen = new BuildingGenerator(rng, kerb) { nightPanes = lit };
                    var landmark = LandmarkOf(layout, area, out var faceSide);
                    gen.Block(mb, area.lot, area.kind, landmark, faceSide);
                    var walls = new List<(Vector3 min, Vector3 max)>();
                    // Each solid serves twice: as a collision box on the block object and, pulled
                    // in by 0.05 on each face, as an occluder for the mesh. A solid must be
                    // thicker than 0.1 on each axis for its min to stay below its max.
                    foreach (var (center, size) in gen.solids)
                    {
                        CitySurfaces.Solid(go, center, size);
                        // The walls are closed boxes; a hair inside them, they hide what is behind.
                        walls.Add((center - size / 2 + new Vector3(0.05f), center + size / 2 - new Vector3(0.05f)));
                    }
                    CitySurfaces.AddMeshes(go.transform, "Mesh", mb, VertexColors, Layers.Default, walls);
                    CitySurfaces.AddMeshes(go.transform, "LitWindows", lit, NightWindows, Layers.Default);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Finds the landmark whose block is the area's lowest column and row, so one in a merged area
    /// must name that corner block. Block k lies between roads k and k + 1: a faceRoad equal to the
    /// block's own index gives the west or south pavement strip, and other values give the east or
    /// north one. The fire station at block 4 facing column 5 therefore gets the east strip. With
    /// no match the result is null and faceSide stays empty.
    /// </summary>
    private static LandmarkPlace? LandmarkOf(CityLayout layout, RoadGrid.Area area, out GroundRect faceSide)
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
        // The outer 0.3 is kerb stone and the rest, up to the lot, is paving. This only draws; the
        // solid ground is added by the caller.
        var stones = outer.Shrink(0.3f);
        Ring(mb, outer, stones, kerb, Kerb);
        Ring(mb, stones, inner, kerb, Pavement);
        // Four upright faces from road level to the kerb top, each with its normal pointing away
        // from the block. The inner edge needs none, since the lot lies at the same height.
        mb.Quad(new(outer.x0, 0, outer.z0), new(outer.x1, 0, outer.z0), new(outer.x1, kerb, outer.z0), new(outer.x0, kerb, outer.z0), -Vector3.UnitZ, KerbFaceColor);
        mb.Quad(new(outer.x0, 0, outer.z1), new(outer.x1, 0, outer.z1), new(outer.x1, kerb, outer.z1), new(outer.x0, kerb, outer.z1), Vector3.UnitZ, KerbFaceColor);
        mb.Quad(new(outer.x0, 0, outer.z0), new(outer.x0, 0, outer.z1), new(outer.x0, kerb, outer.z1), new(outer.x0, kerb, outer.z0), -Vector3.UnitX, KerbFaceColor);
        mb.Quad(new(outer.x1, 0, outer.z0), new(outer.x1, 0, outer.z1), new(outer.x1, kerb, outer.z1), new(outer.x1, kerb, outer.z0), Vector3.UnitX, KerbFaceColor);
    }

    /// <summary>The flat frame between two nested rectangles.</summary>
    private static void Ring(MeshBuilder mb, GroundRect outer, GroundRect inner, float y, Color c)
    {
        foreach (var r in outer.Frame(inner)) mb.Flat(r, y, c);
    }

    /// <summary>
    /// Uses the same Frame pieces as Ring and AddPavementWalks, so solid, drawn and walkable
    /// pavement cover the same area.
    /// </summary>
    private static void PavementStrips(GameObject on, GroundRect outer, GroundRect inner, float kerb)
    {
        foreach (var r in outer.Frame(inner)) CitySurfaces.Slab(on, r, kerb);
    }

    private static void AddPavementWalks(City city, GroundRect outer, GroundRect inner, float kerb)
    {
        foreach (var r in outer.Frame(inner)) city.walkable.Add(new(r, kerb, WalkArea.Pavement));
    }

    // ---- lamps ----

    private static void BuildLamps(City city, RoadGrid grid, Transform root, List<Vector3> keepClear)
    {
        var lamps = new GameObject("StreetLights", root).transform;
        var layout = grid.layout;
        int n = 1;

        void Place(Vector3 at, Vector3 towardRoad)
        {
            // Tests a square of 7 either way on X and Z and ignores height. A lamp too close to a
            // kept-clear point is dropped, not moved, and uses no number. Placed lamps are not
            // added to the list, so they don't block one another.
            foreach (var c in keepClear)
                if (MathF.Abs(c.X - at.X) < 7f && MathF.Abs(c.Z - at.Z) < 7f) return;
            var lamp = StreetFurniture.Lamp(lamps, at, MathX.LookRotation(towardRoad), "StreetLight-" + n++);
            city.streetLights.Add(lamp);
            city.clock.lamps.Add(lamp.GetComponentInChildren<Light>());
        }

        float inset = 0.8f;
        foreach (var area in grid.areas)
        {
            var o = area.outer;
            // Alternates like a chessboard. With the flags below, single blocks facing each other
            // across a one-way street get the same fraction, so their lamps stand opposite, and
            // the fraction flips at the next block along.
            bool parity = (area.bx0 + area.bz0) % 2 == 0;
            // South, north, west, east sides: the road beside each decides how many lamps and where.
            Side(grid.rows[area.bz0], o.x0, o.x1, t => Place(new Vector3(t, layout.kerbHeight, o.z0 + inset), -Vector3.UnitZ), parity, area);
            Side(grid.rows[area.bz1 + 1], o.x0, o.x1, t => Place(new Vector3(t, layout.kerbHeight, o.z1 - inset), Vector3.UnitZ), !parity, area);
            Side(grid.columns[area.bx0], o.z0, o.z1, t => Place(new Vector3(o.x0 + inset, layout.kerbHeight, t), -Vector3.UnitX), !parity, area);
            Side(grid.columns[area.bx1 + 1], o.z0, o.z1, t => Place(new Vector3(o.x1 - inset, layout.kerbHeight, t), Vector3.UnitX), parity, area);
        }
        // The promenade along the water.
        var sb = grid.StreetBounds;
        // One lamp midway between each pair of neighbouring columns, just south of the street
        // bounds and turned north to the ring road. Nine roads give up to eight lamps, the first
        // at x = -420 with the default spacing.
        for (int k = 0; k < layout.roadCount - 1; k++)
        {
            float x = (grid.Coord(k) + grid.Coord(k + 1)) / 2f;
            Place(new Vector3(x, layout.kerbHeight, sb.z0 - inset), Vector3.UnitZ);
        }
    }

    /// <summary>
    /// The park gets three lamps a side whatever road runs past. Elsewhere an avenue side gets one
    /// in the middle, and a one-way side gets one at 0.3 or 0.7: from 0 to 100, early means 30 and
    /// otherwise 70.
    /// </summary>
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
            // Recording happens here, so a point made through this helper is automatically kept
            // free of lamps and trees. Points created directly with GameObject.Create, as in the
            // arrival area, are not recorded.
            clear.Add(p);
            return GameObject.Create(name, parent, p, r);
        }

        GameObject Car(Transform parent, string name, KerbSpot spot, float fromKerb = RoadGrid.CarFromKerb)
        {
            var k = grid.Kerb(spot, fromKerb);
            return Point(parent, name, k.carPos, k.carRot);
        }

        // Each spot yields two recorded points from a single Kerb result, so the person always
        // stands beside the car pose with the same index.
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
            // Both arrays are filled from the same spot at the same index, which is the pairing
            // the gameplay relies on.
            var k = grid.Kerb(layout.spawns[i]);
            city.playerCarPoints[i] = Point(cars, "PlayerCarPoint-" + (i + 1), k.carPos, k.carRot);
            city.playerPoints[i] = Point(players, "PlayerPoint-" + (i + 1), k.personPos, k.personRot);
        }

        var parking = new GameObject("Parking", places).transform;
        // Select is lazy, so ToArray is what creates the objects and records their positions. That
        // has to happen before the clear list is returned.
        city.taxiPoints = layout.taxis.Select((s, i) => Car(parking, "Taxi-" + (i + 1), s)).ToArray();
        city.policePoints = layout.policeCars.Select((s, i) => Car(parking, "Police-" + (i + 1), s)).ToArray();
        city.carPoints = layout.cars.Select((s, i) => Car(parking, "Car-" + (i + 1), s)).ToArray();
        city.fireTruckPoint = Car(parking, "FireTruck", layout.fireTruck);
        city.motorbikePoint = Car(parking, "Motorbike", layout.motorbike, layout.motorbikeFromKerb);
        // These cars use their own, tighter distance from the kerb, as the motorbike does; the
        // others take the default.
        city.parkedPoints = grid.QuietParking().Select((s, i) => Car(parking, "Parked-" + (i + 1), s, layout.parkedFromKerb)).ToArray();

        // Only the person pose is used, so the road beside the shop gets no point and is not
        // recorded.
        var shop = grid.Kerb(layout.weaponShop);
        city.weaponShopZone = Point(places, "WeaponShopZone", shop.personPos, shop.personRot);

        city.taxiPickups = Pairs("TaxiPickup", layout.taxiPickups);
        city.taxiDrops = Pairs("TaxiDrop", layout.taxiDrops);
        city.fires = Pairs("Fire", layout.fires);
        city.chases = Pairs("Chase", layout.chases);

        var arrival = new GameObject("Arrival", places).transform;
        // With the default layout the plane starts at x = -260, 120 in from the west end, and
        // faces east with 640 of runway ahead.
        var plane = new Vector3(-layout.runwayHalfLength + 120f, layout.airfieldHeight, layout.runwayZ);
        city.planePoint = GameObject.Create("Plane", arrival, plane, MathX.LookRotation(Vector3.UnitX));
        var hero = new Vector3(0f, layout.airfieldHeight, layout.apronZ0 + 30f);
        city.heroPoint = GameObject.Create("Hero", arrival, hero, MathX.LookRotation(-Vector3.UnitZ));
        // The camera stands 6 east and 9 south of the hero, on the city side, so it sees his face.
        // It aims 1.6 above his feet from a height of 2.4, which tilts the view slightly down.
        var cam = hero + new Vector3(6f, 2.4f, -9f);
        city.introCameraPoint = GameObject.Create("IntroCamera", arrival, cam, MathX.LookRotation(hero + new Vector3(0, 1.6f, 0) - cam));

        return clear;
    }
}
