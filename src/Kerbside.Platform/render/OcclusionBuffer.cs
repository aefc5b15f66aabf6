using System.Numerics;

namespace Kerbside.Platform.Render;

/// <summary>
/// A coarse depth picture of the big static boxes near the camera, drawn on the CPU, to skip whole cells
/// hidden behind them (a street's walls hide most of the city, and software GL pays for every hidden pixel it
/// rasterises). Always on the safe side: an occluder covers only the cells whose centres its outline covers,
/// at the depth of its furthest corner, and a box is hidden only when every cell its outline may touch holds
/// something nearer than its nearest corner.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 128;
    private float[] _depth = Array.Empty<float>();
    private int _height;
    private Matrix4x4 _viewProjection;
    private float _near;
    private readonly Vector3[] _screen = new Vector3[8];
    private readonly Vector2[] _hull = new Vector2[9];
    private int _drawn;

    public int height => _height;
    /// <summary>Occluders drawn since <see cref="Begin"/>.</summary>
    public int drawn => _drawn;

    /// <summary>Starts an empty picture for a view (row-vector view-projection, width over height, near plane distance).</summary>
    public void Begin(in Matrix4x4 viewProjection, float aspect, float near)
    {
        _viewProjection = viewProjection;
        _near = near;
        _height = Math.Clamp((int)MathF.Round(Width / MathF.Max(aspect, 0.1f)), 8, 4 * Width);
        if (_depth.Length < Width * _height) _depth = new float[Width * _height];
        Array.Fill(_depth, float.PositiveInfinity, 0, Width * _height);
        _drawn = 0;
    }

    // Projects a box's corners into buffer cells (x right, y down, with their clip w); false if any lies behind the near plane.
    private bool Project(Vector3 min, Vector3 max, out float nearest, out float furthest)
    {
        nearest = float.PositiveInfinity;
        furthest = 0f;
        bool inFront = true;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
            if (c.W < _near) { inFront = false; continue; }
            _screen[i] = new Vector3((c.X / c.W * 0.5f + 0.5f) * Width, (0.5f - c.Y / c.W * 0.5f) * _height, c.W);
            nearest = MathF.Min(nearest, c.W);
            furthest = MathF.Max(furthest, c.W);
        }
        return inFront;
    }

    /// <summary>Draws a solid axis-aligned box as an occluder (it must really be solid and fill its bounds).</summary>
    public void DrawOccluder(Vector3 min, Vector3 max)
    {
        if (!Project(min, max, out _, out float furthest)) return;
        int n = ConvexHull();
        if (n < 3) return;
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < n; i++) { top = MathF.Min(top, _hull[i].Y); bottom = MathF.Max(bottom, _hull[i].Y); }
        int y0 = Math.Max(0, (int)MathF.Ceiling(top - 0.5f)), y1 = Math.Min(_height - 1, (int)MathF.Floor(bottom - 0.5f));
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f;
            // A row through a convex outline crosses its edges at the two ends of one span.
            float left = float.MaxValue, right = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var a = _hull[i];
                var b = _hull[(i + 1) % n];
                if (a.Y == b.Y || cy < MathF.Min(a.Y, b.Y) || cy > MathF.Max(a.Y, b.Y)) continue;
                float x = a.X + (cy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                left = MathF.Min(left, x);
                right = MathF.Max(right, x);
            }
            if (left > right) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f)), x1 = Math.Min(Width - 1, (int)MathF.Floor(right - 0.5f));
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (furthest < _depth[row + x]) _depth[row + x] = furthest;
        }
        _drawn++;
    }

    /// <summary>True when a box is certainly hidden behind what has been drawn.</summary>
    public bool IsHidden(Vector3 min, Vector3 max)
    {
        if (_drawn == 0 || !Project(min, max, out float nearest, out _)) return false;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            left = MathF.Min(left, _screen[i].X); right = MathF.Max(right, _screen[i].X);
            top = MathF.Min(top, _screen[i].Y); bottom = MathF.Max(bottom, _screen[i].Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(left) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(right) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(top) - 1), y1 = Math.Min(_height - 1, (int)MathF.Ceiling(bottom) + 1);
        if (x0 > x1 || y0 > y1) return false;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(_depth[row + x] < nearest)) return false;
        }
        return true;
    }

    // The convex hull of the eight projected corners, by the monotone chain.
    private int ConvexHull()
    {
        Span<Vector2> p = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector2(_screen[i].X, _screen[i].Y);
        for (int i = 1; i < 8; i++)
            for (int j = i; j > 0 && (p[j].X < p[j - 1].X || (p[j].X == p[j - 1].X && p[j].Y < p[j - 1].Y)); j--)
                (p[j], p[j - 1]) = (p[j - 1], p[j]);
        Span<Vector2> h = stackalloc Vector2[16];
        int k = 0;
        for (int i = 0; i < 8; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
            h[k++] = p[i];
        }
        for (int i = 6, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], p[i]) <= 0f) k--;
            h[k++] = p[i];
        }
        int n = Math.Max(0, k - 1);
        for (int i = 0; i < n; i++) _hull[i] = h[i];
        return n;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
