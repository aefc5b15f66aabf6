using System.Numerics;

namespace Kerbside.Platform.Navigation;

/// <summary>
/// A walkable map made of level, axis-aligned rectangular cells, each with a height and an area kind (0 … 31;
/// a query's area mask has bit 1 &lt;&lt; kind set for the kinds it accepts). Cells that touch along an edge
/// are linked through the shared stretch of that edge (a portal), which is what agents plan over.
///
/// A scene builder adds cells, cuts out the footprints of solid things standing on them, then calls
/// <see cref="Build"/> and hands the result to <see cref="NavMesh.SetMap"/>. Cells must not overlap.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>Edges closer than this count as touching; shorter shared stretches are no passage.</summary>
    public const float Touch = 0.02f, MinPortal = 0.3f;
    /// <summary>Size of the square buckets the point queries look cells up by.</summary>
    public const float BucketSize = 16f;

    internal struct Cell
    {
        public float x0, z0, x1, z1, y;
        public int area;
    }

    internal struct Link
    {
        public int cell;
        /// <summary>The portal's ends, left then right as seen walking out of the owning cell.</summary>
        public Vector2 left, right;
    }

    private readonly List<Cell> _cells = new();
    private bool _built;

    internal Cell[] cells;
    /// <summary>Links of cell c are links[linkStart[c] .. linkStart[c + 1]).</summary>
    internal int[] linkStart;
    internal Link[] links;

    // Bucket grid: the cells overlapping bucket b are bucketCells[bucketStart[b] .. bucketStart[b + 1]).
    internal float gridX0, gridZ0;
    internal int gridW, gridH;
    internal int[] bucketStart, bucketCells;

    public int cellCount => _built ? cells.Length : _cells.Count;
    public int linkCount => _built ? links.Length : 0;

    /// <summary>Adds a walkable rectangle at height y; corners may come in any order. Ignored when empty.</summary>
    public void AddRect(float x0, float z0, float x1, float z1, float y, int area)
    {
        if (_built) throw new InvalidOperationException("the map is already built");
        if (area < 0 || area > 31) throw new ArgumentOutOfRangeException(nameof(area), "area kinds run 0 to 31");
        if (x1 < x0) (x0, x1) = (x1, x0);
        if (z1 < z0) (z0, z1) = (z1, z0);
        if (x1 - x0 < Touch || z1 - z0 < Touch) return;
        _cells.Add(new Cell { x0 = x0, z0 = z0, x1 = x1, z1 = z1, y = y, area = area });
    }

    /// <summary>
    /// Removes a footprint (a solid standing on the ground) from the cells from firstCell on that it overlaps and
    /// whose height lies between bottom and top; each cut cell is replaced by the up to four pieces round the hole.
    /// A builder that cuts each rectangle right after adding it passes the rectangle's index, so only its own
    /// pieces are looked at.
    /// </summary>
    public void Cut(float x0, float z0, float x1, float z1, float bottom = float.NegativeInfinity, float top = float.PositiveInfinity, int firstCell = 0)
    {
        if (_built) throw new InvalidOperationException("the map is already built");
        int n = _cells.Count;
        Span<Cell> pieces = stackalloc Cell[4];
        for (int i = Math.Max(firstCell, 0); i < n; i++)
        {
            var c = _cells[i];
            if (c.y < bottom || c.y > top || c.x1 <= c.x0) continue;
            if (x1 <= c.x0 || x0 >= c.x1 || z1 <= c.z0 || z0 >= c.z1) continue;
            float hx0 = MathF.Max(x0, c.x0), hx1 = MathF.Min(x1, c.x1), hz0 = MathF.Max(z0, c.z0), hz1 = MathF.Min(z1, c.z1);
            // Full-depth strips west and east of the hole, then the pieces south and north of it.
            int k = 0;
            Piece(c, c.x0, c.z0, hx0, c.z1, pieces, ref k);
            Piece(c, hx1, c.z0, c.x1, c.z1, pieces, ref k);
            Piece(c, hx0, c.z0, hx1, hz0, pieces, ref k);
            Piece(c, hx0, hz1, hx1, c.z1, pieces, ref k);
            // A cell the hole covers whole is left empty and dropped when the map is built.
            _cells[i] = k > 0 ? pieces[0] : c with { x1 = c.x0 };
            for (int j = 1; j < k; j++) _cells.Add(pieces[j]);
        }
    }

    private static void Piece(in Cell like, float x0, float z0, float x1, float z1, Span<Cell> pieces, ref int k)
    {
        if (x1 - x0 >= Touch && z1 - z0 >= Touch) pieces[k++] = like with { x0 = x0, z0 = z0, x1 = x1, z1 = z1 };
    }

    /// <summary>Links touching cells and indexes them for queries; no cells can be added afterwards.</summary>
    public NavMeshData Build()
    {
        if (_built) return this;
        _built = true;
        _cells.RemoveAll(static c => c.x1 - c.x0 < Touch);
        cells = _cells.ToArray();
        BuildBuckets();
        BuildLinks();
        return this;
    }

    private void BuildBuckets()
    {
        if (cells.Length == 0)
        {
            gridW = gridH = 1;
            bucketStart = new int[2];
            bucketCells = Array.Empty<int>();
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var c in cells)
        {
            minX = MathF.Min(minX, c.x0); minZ = MathF.Min(minZ, c.z0);
            maxX = MathF.Max(maxX, c.x1); maxZ = MathF.Max(maxZ, c.z1);
        }
        gridX0 = minX; gridZ0 = minZ;
        gridW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / BucketSize));
        gridH = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / BucketSize));
        var counts = new int[gridW * gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int b = 0, sum = 0; b <= gridW * gridH; b++) { int k = counts[b]; counts[b] = sum; sum += k; }
                bucketStart = (int[])counts.Clone();
                bucketCells = new int[counts[gridW * gridH]];
            }
            for (int i = 0; i < cells.Length; i++)
            {
                var c = cells[i];
                BucketRange(c.x0, c.z0, c.x1, c.z1, out int bx0, out int bz0, out int bx1, out int bz1);
                for (int bz = bz0; bz <= bz1; bz++)
                    for (int bx = bx0; bx <= bx1; bx++)
                    {
                        int b = bz * gridW + bx;
                        if (pass == 0) counts[b]++;
                        else bucketCells[counts[b]++] = i;
                    }
            }
        }
    }

    internal void BucketRange(float x0, float z0, float x1, float z1, out int bx0, out int bz0, out int bx1, out int bz1)
    {
        bx0 = Math.Clamp((int)MathF.Floor((x0 - gridX0) / BucketSize), 0, gridW - 1);
        bz0 = Math.Clamp((int)MathF.Floor((z0 - gridZ0) / BucketSize), 0, gridH - 1);
        bx1 = Math.Clamp((int)MathF.Floor((x1 - gridX0) / BucketSize), 0, gridW - 1);
        bz1 = Math.Clamp((int)MathF.Floor((z1 - gridZ0) / BucketSize), 0, gridH - 1);
    }

    private void BuildLinks()
    {
        var perCell = new List<Link>[cells.Length];
        for (int i = 0; i < cells.Length; i++) perCell[i] = new List<Link>();
        var seen = new HashSet<long>();
        for (int b = 0; b < gridW * gridH; b++)
            for (int p = bucketStart[b]; p < bucketStart[b + 1]; p++)
                for (int q = p + 1; q < bucketStart[b + 1]; q++)
                {
                    int i = bucketCells[p], j = bucketCells[q];
                    long key = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
                    if (!seen.Add(key)) continue;
                    TryLink(i, j, perCell);
                }
        linkStart = new int[cells.Length + 1];
        var all = new List<Link>();
        for (int i = 0; i < cells.Length; i++)
        {
            linkStart[i] = all.Count;
            all.AddRange(perCell[i]);
        }
        linkStart[cells.Length] = all.Count;
        links = all.ToArray();
    }

    private void TryLink(int i, int j, List<Link>[] perCell)
    {
        var a = cells[i];
        var b = cells[j];
        // Looking out of a cell across its east edge, north is on the left; the other sides follow round.
        if (MathF.Abs(a.x1 - b.x0) < Touch) Vertical(i, j, a.x1, a, b, perCell);
        else if (MathF.Abs(b.x1 - a.x0) < Touch) Vertical(j, i, b.x1, b, a, perCell);
        else if (MathF.Abs(a.z1 - b.z0) < Touch) Horizontal(i, j, a.z1, a, b, perCell);
        else if (MathF.Abs(b.z1 - a.z0) < Touch) Horizontal(j, i, b.z1, b, a, perCell);
    }

    /// <summary>West cell w and east cell e share the line x.</summary>
    private static void Vertical(int w, int e, float x, Cell cw, Cell ce, List<Link>[] perCell)
    {
        float lo = MathF.Max(cw.z0, ce.z0), hi = MathF.Min(cw.z1, ce.z1);
        if (hi - lo < MinPortal) return;
        perCell[w].Add(new Link { cell = e, left = new Vector2(x, hi), right = new Vector2(x, lo) });
        perCell[e].Add(new Link { cell = w, left = new Vector2(x, lo), right = new Vector2(x, hi) });
    }

    /// <summary>South cell s and north cell n share the line z.</summary>
    private static void Horizontal(int s, int n, float z, Cell cs, Cell cn, List<Link>[] perCell)
    {
        float lo = MathF.Max(cs.x0, cn.x0), hi = MathF.Min(cs.x1, cn.x1);
        if (hi - lo < MinPortal) return;
        perCell[s].Add(new Link { cell = n, left = new Vector2(lo, z), right = new Vector2(hi, z) });
        perCell[n].Add(new Link { cell = s, left = new Vector2(hi, z), right = new Vector2(lo, z) });
    }
}
