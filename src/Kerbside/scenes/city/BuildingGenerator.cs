/*
 * Turns a rectangular lot into building geometry plus a list of collision boxes. Block splits the
 * lot into a grid of cells and sends each one to Building or, for at most one cell, to Landmark.
 * Both go through Mass, which emits the walls and roof and calls Facade for the windows on each
 * side. The geometry goes into the caller's MeshBuilder, while solids keeps growing across calls
 * and is not cleared here. Set nightPanes before calling Block if lit panes should go to a
 * separate mesh.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes;

/// <summary>
/// Fills a block's lot with buildings: boxes of varied height and colour with window patterns, cornices and
/// roof clutter, all as vertex-coloured faces. Each building's solid box is recorded for its collider.
/// </summary>
public sealed class BuildingGenerator
{
    /// <summary>
    /// Ribbon is one wide pane per floor, Columns are tall strips over all floors, Grid is separate
    /// windows on each floor, and Sparse is a single high row with a gate on wide walls.
    /// </summary>
    private enum Windows { Grid, Ribbon, Columns, Sparse }

    /// <summary>
    /// Inset is how far panes stand out from the wall. At zero they would share the wall's plane
    /// and flicker against it.
    /// </summary>
    private const float GroundFloor = 4.4f, FloorHeight = 3.4f, Inset = 0.06f;

    private static readonly Color[] Stone =
    {
        Color.Hex(0xC9BFA8), Color.Hex(0xB8AE9C), Color.Hex(0xD6D0C4), Color.Hex(0x9FA3A8), Color.Hex(0xC4B49A), Color.Hex(0xE0DAD0),
    };
    private static readonly Color[] Brick =
    {
        Color.Hex(0xA0523D), Color.Hex(0x8E4A3A), Color.Hex(0xB5694B), Color.Hex(0x7F5A4A), Color.Hex(0xC08A62), Color.Hex(0x9C7B65),
    };
    private static readonly Color[] Pastel =
    {
        Color.Hex(0xE8D8B0), Color.Hex(0xD9B8A0), Color.Hex(0xB9CDB8), Color.Hex(0xE6C9C0), Color.Hex(0xC8D4E0), Color.Hex(0xF0E6D2),
        Color.Hex(0xD8C0D0), Color.Hex(0xCFE0C8),
    };
    private static readonly Color[] Tower =
    {
        Color.Hex(0xD8DCE0), Color.Hex(0xB0B8C0), Color.Hex(0x8C98A6), Color.Hex(0xE4DED2), Color.Hex(0x6E7C8A), Color.Hex(0xC2C8CC),
    };
    private static readonly Color[] Shed =
    {
        Color.Hex(0x7A8C8E), Color.Hex(0x9E6B4A), Color.Hex(0x5F7A6A), Color.Hex(0xA8A49A), Color.Hex(0x6A7484),
    };
    private static readonly Color[] Signs =
    {
        Color.Hex(0xC8302C), Color.Hex(0x2C6CB8), Color.Hex(0x2E8B57), Color.Hex(0xE0A020), Color.Hex(0x7A3CA0), Color.Hex(0x1E1E1E),
    };
    private static readonly Color Glass = Color.Hex(0x4A5E74), GlassDark = Color.Hex(0x2E3C4E), Roof = Color.Hex(0x5A5C60);

    /// <summary>
    /// Every random choice comes from this one sequence, so a given seed repeats the same city only
    /// while the number and order of draws stay the same. Adding, removing or moving a draw changes
    /// every building made after it.
    /// </summary>
    private readonly Random _rng;
    private readonly float _ground;

    /// <summary>Where the panes that light up after dark go (a mesh of their own, glowing at night); null keeps them with the walls.</summary>
    public MeshBuilder nightPanes;

    /// <summary>Solid boxes of the buildings made so far (centre, size).</summary>
    public readonly List<(Vector3 center, Vector3 size)> solids = new();

    public BuildingGenerator(Random rng, float groundY)
    {
        _rng = rng;
        _ground = groundY;
    }

    /// <summary>
    /// Returns a when the draw is 0 and approaches b as it nears 1. It takes exactly one draw, even
    /// if a equals b.
    /// </summary>
    private float Range(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
    private T Pick<T>(T[] items) => items[_rng.Next(items.Length)];
    /// <summary>
    /// One factor scales all three channels, so brightness shifts while the hue roughly holds. An
    /// amount of 0.05 gives a factor from 0.95 to 1.05, and the clamp keeps pale colours from
    /// passing 1.
    /// </summary>
    private Color Vary(Color c, float amount) { float k = 1f + Range(-amount, amount); return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1)); }

    /// <summary>Builds the lot of one block; a landmark, if given, takes the cell nearest the road it faces.</summary>
    public void Block(MeshBuilder mb, GroundRect lot, char district, LandmarkPlace? landmark, GroundRect faceSide)
    {
        int nx, nz;
        float gap;
        switch (district)
        {
            case 'D': nx = 2; nz = 2; gap = 6f; break;
            case 'W': nx = 3; nz = 2; gap = 6f; break;
            case 'R': nx = 3; nz = 3; gap = 4f; break;
            // Only this case spends a random number on the grid; the three named districts have
            // fixed layouts.
            default:
                (nx, nz) = _rng.Next(3) switch { 0 => (3, 2), 1 => (2, 3), _ => (2, 2) };
                gap = 4f;
                break;
        }
        // The gaps lie only between cells, so the outer cells touch the lot's edge, which
        // OnLotEdge relies on. A lot 60 wide with 3 columns and a gap of 4 gives (60 - 8) / 3 =
        // 17.33 per cell. The lot must be larger than its gaps for the cells to have a positive
        // size.
        float cw = (lot.Width - gap * (nx - 1)) / nx, cd = (lot.Depth - gap * (nz - 1)) / nz;
        // -1 matches no cell index, so without a landmark every cell gets an ordinary building.
        int landmarkCell = -1;
        if (landmark.HasValue)
        {
            // Picks the cell whose centre is nearest the centre of faceSide. Squared distances are
            // enough for comparing, and the strict test keeps the first cell on a tie.
            float best = float.MaxValue;
            var target = faceSide.Center(0);
            for (int ix = 0; ix < nx; ix++)
                for (int iz = 0; iz < nz; iz++)
                {
                    var c = Cell(lot, ix, iz, cw, cd, gap).Center(0);
                    float d = Vector3.DistanceSquared(c, target);
                    if (d < best) { best = d; landmarkCell = ix * nz + iz; }
                }
        }
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                var cell = Cell(lot, ix, iz, cw, cd, gap);
                // The index formula has to match the one used in the search above: in a 3 by 2
                // grid, cell (2, 1) is 2 × 2 + 1 = 5. A match implies that a landmark was given,
                // so reading its Value cannot fail here.
                if (ix * nz + iz == landmarkCell) Landmark(mb, cell, landmark.Value.kind, lot);
                else Building(mb, cell, district, lot);
            }
    }

    private static GroundRect Cell(GroundRect lot, int ix, int iz, float cw, float cd, float gap) =>
        new(lot.x0 + ix * (cw + gap), lot.z0 + iz * (cd + gap), lot.x0 + ix * (cw + gap) + cw, lot.z0 + iz * (cd + gap) + cd);

    private void Building(MeshBuilder mb, GroundRect cell, char district, GroundRect lot)
    {
        switch (district)
        {
            case 'D':
            {
                // This height is the total above ground, podium included.
                float h = Range(55f, 135f);
                var wall = Vary(Pick(Tower), 0.05f);
                var style = _rng.Next(3) switch { 0 => Windows.Ribbon, 1 => Windows.Columns, _ => Windows.Grid };
                if (_rng.NextDouble() < 0.45)
                {
                    // The podium is 4.4 + 2 × 3.4 = 11.2 high. The tower stands on it and gets h
                    // minus that, so the total is still h.
                    float podium = GroundFloor + FloorHeight * 2;
                    Mass(mb, cell, _ground, podium, Vary(Pick(Stone), 0.05f), Windows.Grid, lot, shops: true);
                    var tower = cell.Shrink(Range(4f, 7f));
                    Mass(mb, tower, _ground + podium, h - podium, wall, style, lot, shops: false);
                    // Two boxes are recorded so that collision follows the setback. A single
                    // full-height box would block the open space above the podium's edge.
                    solids.Add(Solid(cell, _ground, podium));
                    solids.Add(Solid(tower, _ground + podium, h - podium));
                }
                else
                {
                    Mass(mb, cell, _ground, h, wall, style, lot, shops: true);
                    solids.Add(Solid(cell, _ground, h));
                }
                break;
            }
            case 'W':
            {
                float h = Range(9f, 14f);
                Mass(mb, cell, _ground, h, Vary(Pick(Shed), 0.06f), Windows.Sparse, lot, shops: false);
                solids.Add(Solid(cell, _ground, h));
                break;
            }
            case 'R':
            {
                // Next leaves out its upper bound, so this is 1 to 3 storeys above the ground
                // floor: heights of 8.6, 12 or 15.4.
                float h = GroundFloor + FloorHeight * _rng.Next(1, 4) + 0.8f;
                var wall = Vary(Pick(Pastel), 0.05f);
                bool gable = _rng.NextDouble() < 0.4;
                Mass(mb, cell, _ground, h, wall, Windows.Grid, lot, shops: false, flatRoof: !gable);
                // A pitched roof takes the place of the cornice and clutter, which Mass skips when
                // flatRoof is false. It starts at the wall top, and the solid recorded next covers
                // the walls only.
                if (gable) Gable(mb, cell, _ground + h, Range(3f, 5f), Vary(Color.Hex(0x8A4B3C), 0.1f), wall);
                solids.Add(Solid(cell, _ground, h));
                break;
            }
            default:
            {
                // Here there are 4 to 12 storeys above the ground floor, for heights from 18.8 to
                // 46.
                float h = GroundFloor + FloorHeight * _rng.Next(4, 13) + 0.8f;
                var wall = Vary(_rng.NextDouble() < 0.55 ? Pick(Brick) : Pick(Stone), 0.05f);
                Mass(mb, cell, _ground, h, wall, _rng.NextDouble() < 0.8 ? Windows.Grid : Windows.Columns, lot, shops: true);
                solids.Add(Solid(cell, _ground, h));
                break;
            }
        }
    }

    /// <summary>
    /// Gives the centre and the full size, not half extents. A box with its base at y = 2 and a
    /// height of 10 has its centre at 7.
    /// </summary>
    private static (Vector3, Vector3) Solid(GroundRect r, float y, float h) =>
        (new Vector3((r.x0 + r.x1) / 2f, y + h / 2f, (r.z0 + r.z1) / 2f), new Vector3(r.Width, h, r.Depth));

    /// <summary>One building volume: walls with windows, a cornice and a roof with clutter.</summary>
    private void Mass(MeshBuilder mb, GroundRect r, float y0, float height, Color wall, Windows style, GroundRect lot,
        bool shops, bool flatRoof = true)
    {
        float y1 = y0 + height;
        var roof = Vary(Roof, 0.08f);
        mb.Box(new Vector3(r.x0, y0, r.z0), new Vector3(r.x1, y1, r.z1), wall, top: roof);
        var glass = Vary(Glass, 0.12f);
        foreach (var face in Faces(r))
        {
            bool onStreet = OnLotEdge(face, r, lot);
            // A shopfront needs both a building type that has shops and a wall on the lot's edge,
            // so walls facing the gaps between buildings get none.
            Facade(mb, face.origin, face.along, face.normal, face.width, y0, y1, style, glass, shops && onStreet);
        }
        if (!flatRoof) return;
        var trim = wall * 0.82f;
        float o = 0.35f;
        // The cornice sticks out 0.35 and runs from 0.7 below the wall top to 0.5 above it. Its
        // upper face is therefore the real roof level, and the clutter below starts at y1 + 0.5.
        mb.Box(new Vector3(r.x0 - o, y1 - 0.7f, r.z0 - o), new Vector3(r.x1 + o, y1 + 0.5f, r.z1 + o), trim, top: trim * 0.9f);
        int clutter = _rng.Next(0, 3);
        // The size test keeps the ranges below the right way round. At a width of just over 10,
        // the largest piece is about 3.3 wide and still has about 2.7 units of room between the 2
        // unit margins. The count is drawn before this test, so small roofs spend that one draw
        // too.
        for (int i = 0; i < clutter && r.Width > 10 && r.Depth > 10; i++)
        {
            float w = Range(2.5f, Math.Min(8f, r.Width / 3)), d = Range(2.5f, Math.Min(8f, r.Depth / 3)), h = Range(1.2f, 3.5f);
            float cx = Range(r.x0 + 2 + w / 2, r.x1 - 2 - w / 2), cz = Range(r.z0 + 2 + d / 2, r.z1 - 2 - d / 2);
            mb.Box(new Vector3(cx - w / 2, y1 + 0.5f, cz - d / 2), new Vector3(cx + w / 2, y1 + 0.5f + h, cz + d / 2), Color.Hex(0x8A8D90));
        }
    }

    private readonly struct Face
    {
        public readonly Vector3 origin, along, normal;
        public readonly float width;
        public Face(Vector3 origin, Vector3 along, Vector3 normal, float width) { this.origin = origin; this.along = along; this.normal = normal; this.width = width; }
    }

    /// <summary>The four walls, each with its bottom-left corner as seen from outside.</summary>
    private static IEnumerable<Face> Faces(GroundRect r)
    {
        // Origins have y = 0, so callers add heights themselves. The order of the walls also fixes
        // the order of the random draws made for their windows.
        yield return new Face(new Vector3(r.x0, 0, r.z0), Vector3.UnitX, -Vector3.UnitZ, r.Width);
        yield return new Face(new Vector3(r.x1, 0, r.z0), Vector3.UnitZ, Vector3.UnitX, r.Depth);
        yield return new Face(new Vector3(r.x1, 0, r.z1), -Vector3.UnitX, Vector3.UnitZ, r.Width);
        yield return new Face(new Vector3(r.x0, 0, r.z1), -Vector3.UnitZ, -Vector3.UnitX, r.Depth);
    }

    private static bool OnLotEdge(Face f, GroundRect r, GroundRect lot)
    {
        // The tolerance absorbs rounding from the cell arithmetic yet stays far below the smallest
        // gap of 4, so an inner wall is not taken for a street front.
        const float e = 0.5f;
        // Normals point along an axis with length 1, so comparing with 0.5 tells the sides apart
        // without an exact float test. What is left at the end is the side facing -X.
        if (f.normal.Z < -0.5f) return MathF.Abs(r.z0 - lot.z0) < e;
        if (f.normal.Z > 0.5f) return MathF.Abs(r.z1 - lot.z1) < e;
        if (f.normal.X > 0.5f) return MathF.Abs(r.x1 - lot.x1) < e;
        return MathF.Abs(r.x0 - lot.x0) < e;
    }

    private void Facade(MeshBuilder mb, Vector3 origin, Vector3 along, Vector3 normal, float width, float y0, float y1,
        Windows style, Color glass, bool shops)
    {
        var off = normal * Inset;
        // u runs along the wall from its origin, while v is an absolute height because the
        // origin's y is 0. Panes left at the default litShare of 0 never count as lit, so signs
        // and gates stay in the main mesh.
        void Pane(float u0, float v0, float u1, float v1, Color c, float litShare = 0f)
        {
            var a = origin + along * u0 + new Vector3(0, v0, 0) + off;
            var b = origin + along * u1 + new Vector3(0, v0, 0) + off;
            var cc = origin + along * u1 + new Vector3(0, v1, 0) + off;
            var d = origin + along * u0 + new Vector3(0, v1, 0) + off;
            (nightPanes != null && LitAtNight(a, litShare) ? nightPanes : mb).Quad(a, b, cc, d, normal, c);
        }

        float firstFloor = y0 + GroundFloor;
        if (shops && width > 8)
        {
            // The window ends at 3.3 and the sign above it at 4.2, both below the first floor line
            // at 4.4, so they stay clear of the panes above.
            Pane(0.8f, y0 + 0.5f, width - 0.8f, y0 + 3.3f, GlassDark, ShopsLit);
            Pane(0.4f, y0 + 3.5f, width - 0.4f, y0 + 4.2f, Pick(Signs));
        }
        else firstFloor = y0 + 0.6f;

        // The 1.2 keeps the top of the wall free for the cornice, and the cast drops any part
        // floor. With its base at 0, a 46 high wall with shops gives (46 - 1.2 - 4.4) / 3.4 =
        // 11.88, so 11 rows. The check comes after the shopfront, so a wall too low for upper
        // windows keeps its shop.
        int floors = (int)((y1 - 1.2f - firstFloor) / FloorHeight);
        if (floors <= 0) return;
        switch (style)
        {
            case Windows.Ribbon:
                for (int f = 0; f < floors; f++)
                {
                    float v = firstFloor + f * FloorHeight;
                    Pane(0.6f, v + 0.7f, width - 0.6f, v + 2.8f, Shade(glass), WindowsLit);
                }
                break;
            case Windows.Columns:
            {
                float colW = 3.6f;
                // At least one column is made however narrow the wall is. A width of 20 gives 18.8
                // / 3.6 = 5.2, so 5 columns, and the 2 units left over are split into margins of 1
                // on each side.
                int n = Math.Max(1, (int)((width - 1.2f) / colW));
                float margin = (width - n * colW) / 2f;
                float top = firstFloor + floors * FloorHeight - 0.4f;
                for (int c = 0; c < n; c++)
                    Pane(margin + c * colW + 0.5f, firstFloor + 0.4f, margin + (c + 1) * colW - 0.5f, top, Shade(glass), WindowsLit);
                break;
            }
            default:
            {
                // On a 20 wide wall, Grid fits 19 / 3.2 = 5.9, so 5 columns with margins of 2.
                // Each 1.7 window is centred in its column, which puts the first at u = 2 + 0.75 =
                // 2.75.
                float colW = style == Windows.Sparse ? 6f : 3.2f, winW = style == Windows.Sparse ? 2.4f : 1.7f;
                int n = Math.Max(1, (int)((width - 1.0f) / colW));
                float margin = (width - n * colW) / 2f;
                int rows = style == Windows.Sparse ? 1 : floors;
                for (int f = 0; f < rows; f++)
                {
                    // The sparse row is measured down from the wall top, so it stays high up
                    // whatever the height. The grid counts up from the first floor.
                    float v = style == Windows.Sparse ? y1 - 3.2f : firstFloor + f * FloorHeight;
                    for (int c = 0; c < n; c++)
                    {
                        float u = margin + c * colW + (colW - winW) / 2f;
                        Pane(u, v + 0.9f, u + winW, v + 2.6f, Shade(glass), WindowsLit);
                    }
                }
                if (style == Windows.Sparse && width > 14)
                    Pane(width / 2 - 3f, y0, width / 2 + 3f, y0 + 5f, Color.Hex(0x3A3A3C));
                break;
            }
        }
    }

    /// <summary>Shares of the shopfronts and of the other windows lit at night.</summary>
    private const float ShopsLit = 0.8f, WindowsLit = 0.35f;

    /// <summary>
    /// Whether the pane at this corner is lit after dark: a hash of its place rather than the builder's random numbers,
    /// so the city itself comes out as before. Floors and buildings differ, some lit all along, some dark.
    /// </summary>
    private static bool LitAtNight(Vector3 corner, float share)
    {
        // Coordinates are floored to thirds of a unit, and each is multiplied by its own factor so
        // that swapping axes gives another result. The cast goes through int so that negative
        // positions wrap to uint in a defined way. The result depends on position alone, so the
        // same pane gets the same answer in each run.
        uint h = (uint)(int)MathF.Floor(corner.X * 3f) * 73856093u ^ (uint)(int)MathF.Floor(corner.Y * 3f) * 19349663u ^ (uint)(int)MathF.Floor(corner.Z * 3f) * 83492791u;
        // These steps fold the high bits into the low 16, the only ones the test reads. A share of
        // 0.35 gives a limit of 22937.6 out of 65536, so about 35 in 100 panes pass.
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xFFFF) < share * 65536f;
    }

    /// <summary>Window glass with a little variety: mostly sky reflections, now and then a lit or curtained pane.</summary>
    private Color Shade(Color glass)
    {
        // About 7 in 100 panes are pale yellow, 13 in 100 light blue and the rest a variation of
        // the wall's glass colour. The last case draws a second number, so the count of draws
        // depends on the outcome. This is the daytime colour and has no bearing on LitAtNight.
        double r = _rng.NextDouble();
        if (r < 0.07) return Color.Hex(0xE8D9A8);
        if (r < 0.2) return Color.Hex(0x8FA6BE);
        return Vary(glass, 0.08f);
    }

    /// <summary>A pitched roof along the longer side of the footprint.</summary>
    private static void Gable(MeshBuilder mb, GroundRect r, float y, float rise, Color tiles, Color gableWall)
    {
        // A square footprint counts as running along x.
        bool alongX = r.Width >= r.Depth;
        if (alongX)
        {
            float zm = (r.z0 + r.z1) / 2f;
            var a0 = new Vector3(r.x0, y, r.z0); var a1 = new Vector3(r.x1, y, r.z0);
            var b0 = new Vector3(r.x0, y, r.z1); var b1 = new Vector3(r.x1, y, r.z1);
            var t0 = new Vector3(r.x0, y + rise, zm); var t1 = new Vector3(r.x1, y + rise, zm);
            // The normal is at right angles to the slope, which rises by rise over half the depth.
            // For a depth of 12 and a rise of 4 it is (0, 6, -4) before normalising, facing up and
            // outwards.
            mb.Quad(a0, a1, t1, t0, Vector3.Normalize(new Vector3(0, r.Depth / 2, -rise)), tiles);
            mb.Quad(b0, b1, t1, t0, Vector3.Normalize(new Vector3(0, r.Depth / 2, rise)), tiles * 0.9f);
            // The triangles close the two ends in the wall's colour, so the wall appears to carry
            // on up to the ridge.
            mb.Triangle(a0, b0, t0, -Vector3.UnitX, gableWall);
            mb.Triangle(a1, b1, t1, Vector3.UnitX, gableWall);
        }
        else
        {
            // The same roof with x and z swapped: the ridge runs along z and the slopes face -X
            // and +X.
            float xm = (r.x0 + r.x1) / 2f;
            var a0 = new Vector3(r.x0, y, r.z0); var a1 = new Vector3(r.x0, y, r.z1);
            var b0 = new Vector3(r.x1, y, r.z0); var b1 = new Vector3(r.x1, y, r.z1);
            var t0 = new Vector3(xm, y + rise, r.z0); var t1 = new Vector3(xm, y + rise, r.z1);
            mb.Quad(a0, a1, t1, t0, Vector3.Normalize(new Vector3(-rise, r.Width / 2, 0)), tiles);
            mb.Quad(b0, b1, t1, t0, Vector3.Normalize(new Vector3(rise, r.Width / 2, 0)), tiles * 0.9f);
            mb.Triangle(a0, b0, t0, -Vector3.UnitZ, gableWall);
            mb.Triangle(a1, b1, t1, Vector3.UnitZ, gableWall);
        }
    }

    /// <summary>The fire station, police station, weapon shop and taxi office, each easy to tell at a glance.</summary>
    private void Landmark(MeshBuilder mb, GroundRect cell, Landmark kind, GroundRect lot)
    {
        Color wall, band;
        float h;
        switch (kind)
        {
            // The enum is written with its namespace because this method has the same name and
            // would be found first inside the class.
            case Scenes.Landmark.FireStation: wall = Color.Hex(0xA8322A); band = Color.Hex(0xF2F2F2); h = 11f; break;
            case Scenes.Landmark.PoliceStation: wall = Color.Hex(0xE8ECF0); band = Color.Hex(0x1F4FA8); h = 13f; break;
            case Scenes.Landmark.WeaponShop: wall = Color.Hex(0x4A4A50); band = Color.Hex(0xE86A1A); h = 9f; break;
            default: wall = Color.Hex(0x303034); band = Color.Hex(0xF2C21B); h = 9f; break;
        }
        Mass(mb, cell, _ground, h, wall, Windows.Grid, lot, shops: false);
        solids.Add(Solid(cell, _ground, h));
        // A broad band all round at the top and a canopy over every street front.
        mb.Box(new Vector3(cell.x0 - 0.4f, _ground + h - 2.2f, cell.z0 - 0.4f), new Vector3(cell.x1 + 0.4f, _ground + h - 0.6f, cell.z1 + 0.4f), band);
        foreach (var face in Faces(cell))
        {
            if (!OnLotEdge(face, cell, lot)) continue;
            var right = face.along;
            var outward = face.normal;
            var p0 = face.origin + right * 1f + new Vector3(0, _ground, 0);
            var p1 = face.origin + right * (face.width - 1f) + new Vector3(0, _ground, 0);
            // On two of the walls, along points in a negative direction, so p0 is not always the
            // smaller corner. Min and Max sort the corners for Box, giving a slab that reaches 2.2
            // out, between 3.6 and 4.1 above the ground. Its underside is requested because people
            // see it from below.
            var min = Vector3.Min(p0, p1 + outward * 2.2f) + new Vector3(0, 3.6f, 0);
            var max = Vector3.Max(p0, p1 + outward * 2.2f) + new Vector3(0, 4.1f, 0);
            mb.Box(min, max, band, bottom: true);
            if (kind == Scenes.Landmark.FireStation)
                for (int d = 0; d < 3; d++)
                {
                    // The three doors cover 14 to 34, 40 to 60 and 66 to 86 per cent of the front,
                    // so they scale with its width.
                    float u0 = face.width * (0.14f + d * 0.26f), u1 = u0 + face.width * 0.2f;
                    var a = face.origin + right * u0 + outward * Inset + new Vector3(0, _ground, 0);
                    var b = face.origin + right * u1 + outward * Inset + new Vector3(0, _ground, 0);
                    mb.Quad(a, b, b + new Vector3(0, 3.4f, 0), a + new Vector3(0, 3.4f, 0), outward, Color.Hex(0xD8D8D0));
                }
            if (kind == Scenes.Landmark.TaxiOffice)
                for (int s = 0; s < 16; s++)
                {
                    // Sixteen equal squares alternate black and band colour in a strip that ends
                    // 0.1 below the band. They stand out by twice Inset, so they lie in front of
                    // any window panes at the same height.
                    float u0 = face.width * s / 16f, u1 = face.width * (s + 1) / 16f;
                    var a = face.origin + right * u0 + outward * (Inset * 2) + new Vector3(0, _ground + h - 3.2f, 0);
                    var b = face.origin + right * u1 + outward * (Inset * 2) + new Vector3(0, _ground + h - 3.2f, 0);
                    mb.Quad(a, b, b + new Vector3(0, 0.9f, 0), a + new Vector3(0, 0.9f, 0), outward, s % 2 == 0 ? Color.black : band);
                }
        }
    }
}
