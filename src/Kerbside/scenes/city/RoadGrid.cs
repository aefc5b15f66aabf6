using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes;

/// <summary>An axis-aligned rectangle on the ground plane.</summary>
public readonly record struct GroundRect(float x0, float z0, float x1, float z1)
{
    public float Width => x1 - x0;
    public float Depth => z1 - z0;
    public Vector3 Center(float y) => new((x0 + x1) / 2f, y, (z0 + z1) / 2f);
    public bool Contains(float x, float z, float margin = 0f) =>
        x >= x0 + margin && x <= x1 - margin && z >= z0 + margin && z <= z1 - margin;
    public GroundRect Shrink(float d) => new(x0 + d, z0 + d, x1 - d, z1 - d);

    /// <summary>The four strips between this rectangle and one nested inside it.</summary>
    public GroundRect[] Frame(GroundRect inner) => new[]
    {
        new GroundRect(x0, z0, x1, inner.z0),
        new GroundRect(x0, inner.z1, x1, z1),
        new GroundRect(x0, inner.z0, inner.x0, inner.z1),
        new GroundRect(inner.x1, inner.z0, x1, inner.z1),
    };
}

/// <summary>
/// The roads, junctions, road pieces and blocks of the city, derived from the layout. Pure geometry and
/// topology: the builder turns it into scene objects, and the tests check it.
/// </summary>
public sealed class RoadGrid
{
    public sealed class Road
    {
        public RoadAxis axis;
        public int index;
        /// <summary>X of a column, Z of a row.</summary>
        public float coord;
        public bool twoWay;
        /// <summary>+1 or −1 along the axis for one-way streets, 0 for two-way roads.</summary>
        public int direction;
        public float half, driveHalf;
        /// <summary>Pieces k = 0 … n−2 between junctions k and k+1; null where removed.</summary>
        public Segment[] segments;
        public Vector3 Along => axis == RoadAxis.Column ? Vector3.UnitZ : Vector3.UnitX;
    }

    /// <summary>A road piece between two neighbouring junctions.</summary>
    public sealed class Segment
    {
        public Road road;
        public int k;
        /// <summary>The junctions at the lower and higher coordinate end.</summary>
        public Junction low, high;
        /// <summary>The junctions where the path starts and ends (path order).</summary>
        public Junction start, end;
        /// <summary>Unit direction of path order.</summary>
        public Vector3 direction;
        /// <summary>Node positions in path order.</summary>
        public Vector3[] nodes;
        /// <summary>The paved surface between the two junction squares.</summary>
        public GroundRect surface;
        public string Name => (road.axis == RoadAxis.Column ? "C" : "R") + road.index + "-" + k;
    }

    public sealed class Junction
    {
        public int i, j;
        public Vector3 position;
        /// <summary>Arms toward +Z, +X, −Z, −X (null where no road piece leaves that way).</summary>
        public Segment north, east, south, west;
        public GroundRect square;
        public int ArmCount => (north != null ? 1 : 0) + (east != null ? 1 : 0) + (south != null ? 1 : 0) + (west != null ? 1 : 0);

        public IEnumerable<Segment> Arms()
        {
            if (north != null) yield return north;
            if (east != null) yield return east;
            if (south != null) yield return south;
            if (west != null) yield return west;
        }

        /// <summary>Unit vector from the junction out along an arm.</summary>
        public Vector3 Outward(Segment arm) => arm.low == this ? arm.road.Along : -arm.road.Along;
    }

    /// <summary>A block, or several merged into one area (the park): pavement all round, a lot inside.</summary>
    public sealed class Area
    {
        public int bx0, bz0, bx1, bz1;
        public char kind;
        /// <summary>Outer edge: the kerb line.</summary>
        public GroundRect outer;
        /// <summary>Inside the pavement.</summary>
        public GroundRect lot;
    }

    public readonly CityLayout layout;
    public readonly Road[] columns, rows;
    public readonly Junction[,] junctions;
    public readonly List<Junction> junctionList = new();
    public readonly List<Segment> segments = new();
    public readonly List<Area> areas = new();
    /// <summary>The area each block belongs to, by [bx, bz].</summary>
    public readonly Area[,] blockArea;
    public readonly int blockCount;

    public RoadGrid(CityLayout layout)
    {
        this.layout = layout;
        int n = layout.roadCount;
        blockCount = n - 1;
        columns = MakeRoads(RoadAxis.Column, layout.columns);
        rows = MakeRoads(RoadAxis.Row, layout.rows);
        blockArea = new Area[blockCount, blockCount];
        FindAreas();
        junctions = new Junction[n, n];
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                junctions[i, j] = new Junction
                {
                    i = i, j = j,
                    position = new Vector3(columns[i].coord, 0f, rows[j].coord),
                    square = new GroundRect(columns[i].coord - columns[i].half, rows[j].coord - rows[j].half,
                        columns[i].coord + columns[i].half, rows[j].coord + rows[j].half),
                };
        MakeSegments();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                if (junctions[i, j].ArmCount >= 1) junctionList.Add(junctions[i, j]);
                else junctions[i, j] = null;
            }
        foreach (var s in segments) s.nodes = NodePositions(s);
    }

    public float Coord(int index) => layout.firstRoad + layout.roadPitch * index;
    public Road RoadOf(RoadAxis axis, int index) => axis == RoadAxis.Column ? columns[index] : rows[index];

    /// <summary>The whole street grid out to the ring's outer kerb.</summary>
    public GroundRect StreetBounds
    {
        get
        {
            float lo = Coord(0) - columns[0].half, hi = Coord(layout.roadCount - 1) + columns[layout.roadCount - 1].half;
            float zlo = Coord(0) - rows[0].half, zhi = Coord(layout.roadCount - 1) + rows[layout.roadCount - 1].half;
            return new GroundRect(lo, zlo, hi, zhi);
        }
    }

    private Road[] MakeRoads(RoadAxis axis, RoadPlan[] plans)
    {
        var roads = new Road[plans.Length];
        for (int i = 0; i < plans.Length; i++)
        {
            var s = plans[i];
            roads[i] = new Road
            {
                axis = axis, index = i, coord = Coord(i), twoWay = s.twoWay, direction = s.twoWay ? 0 : Math.Sign(s.direction),
                half = (s.twoWay ? layout.avenueWidth : layout.streetWidth) / 2f,
                driveHalf = s.twoWay ? layout.avenueDriveHalf : layout.streetDriveHalf,
                segments = new Segment[plans.Length - 1],
            };
        }
        return roads;
    }

    public char District(int bx, int bz) => layout.districts[blockCount - 1 - bz][bx];

    private void FindAreas()
    {
        for (int bz = 0; bz < blockCount; bz++)
            for (int bx = 0; bx < blockCount; bx++)
            {
                if (blockArea[bx, bz] != null) continue;
                char kind = District(bx, bz);
                int bx1 = bx, bz1 = bz;
                if (kind == 'P')
                {
                    while (bx1 + 1 < blockCount && District(bx1 + 1, bz) == 'P') bx1++;
                    while (bz1 + 1 < blockCount && RowIsPark(bx, bx1, bz1 + 1)) bz1++;
                }
                var area = new Area { bx0 = bx, bz0 = bz, bx1 = bx1, bz1 = bz1, kind = kind };
                area.outer = new GroundRect(
                    Coord(bx) + columns[bx].half, Coord(bz) + rows[bz].half,
                    Coord(bx1 + 1) - columns[bx1 + 1].half, Coord(bz1 + 1) - rows[bz1 + 1].half);
                area.lot = area.outer.Shrink(layout.pavementWidth);
                for (int x = bx; x <= bx1; x++)
                    for (int z = bz; z <= bz1; z++) blockArea[x, z] = area;
                areas.Add(area);
            }
    }

    private bool RowIsPark(int bx0, int bx1, int bz)
    {
        for (int x = bx0; x <= bx1; x++) if (District(x, bz) != 'P') return false;
        return true;
    }

    /// <summary>A road piece is missing where the blocks on both its sides belong to one merged area.</summary>
    private bool Removed(RoadAxis axis, int road, int k)
    {
        if (road == 0 || road == layout.roadCount - 1) return false;
        var a = axis == RoadAxis.Column ? blockArea[road - 1, k] : blockArea[k, road - 1];
        var b = axis == RoadAxis.Column ? blockArea[road, k] : blockArea[k, road];
        return a == b;
    }

    private void MakeSegments()
    {
        int n = layout.roadCount;
        foreach (var road in columns)
            for (int k = 0; k < n - 1; k++)
            {
                if (Removed(RoadAxis.Column, road.index, k)) continue;
                var s = NewSegment(road, k, junctions[road.index, k], junctions[road.index, k + 1]);
                s.low.north = s; s.high.south = s;
                s.surface = new GroundRect(road.coord - road.half, s.low.square.z1, road.coord + road.half, s.high.square.z0);
            }
        foreach (var road in rows)
            for (int k = 0; k < n - 1; k++)
            {
                if (Removed(RoadAxis.Row, road.index, k)) continue;
                var s = NewSegment(road, k, junctions[k, road.index], junctions[k + 1, road.index]);
                s.low.east = s; s.high.west = s;
                s.surface = new GroundRect(s.low.square.x1, road.coord - road.half, s.high.square.x0, road.coord + road.half);
            }
    }

    private Segment NewSegment(Road road, int k, Junction low, Junction high)
    {
        bool reverse = !road.twoWay && road.direction < 0;
        var s = new Segment
        {
            road = road, k = k, low = low, high = high,
            start = reverse ? high : low, end = reverse ? low : high,
            direction = reverse ? -road.Along : road.Along,
        };
        road.segments[k] = s;
        segments.Add(s);
        return s;
    }

    /// <summary>Distance from a junction's centre to where the crossing ends on an arm: the crossing road's half-width plus the zebra.</summary>
    public float CrossingEdge(Junction j, Segment arm)
    {
        var crossing = arm.road.axis == RoadAxis.Column ? rows[j.j] : columns[j.i];
        return crossing.half + layout.crossingWidth;
    }

    /// <summary>Where the path's end node sits: just before the zebra, so waiting cars stop short of it.</summary>
    public float NodeClearance(Junction j, Segment arm) => CrossingEdge(j, arm) + 2f;

    private Vector3[] NodePositions(Segment s)
    {
        var from = s.start.position + s.direction * NodeClearance(s.start, s);
        var to = s.end.position - s.direction * NodeClearance(s.end, s);
        float length = Vector3.Distance(from, to);
        int intervals = Math.Max(1, (int)MathF.Round(length / layout.nodeSpacing));
        var nodes = new Vector3[intervals + 1];
        for (int i = 0; i <= intervals; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)intervals);
            nodes[i] = new Vector3(p.X, layout.nodeHeight, p.Z);
        }
        return nodes;
    }

    /// <summary>Right of a heading on the ground plane (+X when facing +Z).</summary>
    public static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0f, -heading.X);

    /// <summary>
    /// The places of the cars parked along the quiet streets, in the grid's order (columns, then rows, each piece
    /// from its west or south end): halfway along every <see cref="CityLayout.parkEvery"/>-th one-way piece that no
    /// named place uses, at the left kerb, heading the street's way.
    /// </summary>
    public List<KerbSpot> QuietParking()
    {
        var taken = new HashSet<(RoadAxis, int, int)>();
        foreach (var spot in layout.NamedSpots()) taken.Add((spot.axis, spot.road, spot.segment));
        var spots = new List<KerbSpot>();
        int quiet = 0;
        foreach (var road in columns.Concat(rows))
        {
            if (road.twoWay) continue;
            foreach (var seg in road.segments)
            {
                if (seg == null || taken.Contains((road.axis, road.index, seg.k))) continue;
                if (quiet++ % layout.parkEvery == 0) spots.Add(new KerbSpot(road.axis, road.index, seg.k, 0.5f, road.direction, KerbSide.Left));
            }
        }
        return spots;
    }

    /// <summary>How far in from the kerb a parked car's centre stands.</summary>
    public const float CarFromKerb = 1.3f;

    /// <summary>
    /// Car and person poses of a kerbside place, or an error for a place the grid does not have; the vehicle's
    /// centre stands the given distance in from the kerb (a car's by default).
    /// </summary>
    public (Vector3 carPos, Quaternion carRot, Vector3 personPos, Quaternion personRot) Kerb(KerbSpot spot, float fromKerb = CarFromKerb)
    {
        var road = RoadOf(spot.axis, spot.road);
        var seg = spot.segment >= 0 && spot.segment < road.segments.Length ? road.segments[spot.segment] : null;
        if (seg == null) throw new InvalidOperationException($"city layout: no road piece {spot.axis} {spot.road}-{spot.segment}");
        if (!road.twoWay && Math.Sign(spot.heading) != road.direction)
            throw new InvalidOperationException($"city layout: a car on one-way {seg.Name} must head {road.direction}");
        var heading = road.Along * Math.Sign(spot.heading);
        float length = road.axis == RoadAxis.Column ? seg.surface.Depth : seg.surface.Width;
        var centre = seg.surface.Center(0f) + road.Along * (length * (spot.along - 0.5f));
        var side = RightOf(heading) * (spot.side == KerbSide.Right ? 1f : -1f);
        var carPos = centre + side * (road.half - fromKerb);
        var personPos = centre + side * (road.half + 1.2f) + heading * 0.4f;
        personPos.Y = layout.kerbHeight;
        return (carPos, MathX.LookRotation(heading), personPos, MathX.LookRotation(-side));
    }
}
