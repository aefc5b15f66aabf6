using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>A UI vertex: window position, texture coordinate and colour (8 bits per channel).</summary>
internal struct UiVertex
{
    public Vector2 pos, uv;
    public byte r, g, b, a;
}

/// <summary>
/// Quads for one widget, in window pixels (a triangle is a quad whose last corner repeats the third).
/// Shapes are built as convex polygons in the widget's own units, cut by the fill amount, mapped to the
/// window and given a one-pixel fading rim so edges look smooth without multisampling.
/// </summary>
internal sealed class UiMesh
{
    public UiVertex[] verts = new UiVertex[4096];
    public int count;

    private const float Rim = 1f;
    private const float ChordError = 0.15f;
    private const int MaxPoly = 160;
    private readonly Vector2[] _local = new Vector2[MaxPoly], _clipA = new Vector2[MaxPoly], _clipB = new Vector2[MaxPoly];
    private readonly bool[] _edge = new bool[MaxPoly], _edgeA = new bool[MaxPoly], _edgeB = new bool[MaxPoly];
    private readonly Vector2[] _screen = new Vector2[MaxPoly], _normal = new Vector2[MaxPoly];
    private int _n;

    // What the current shape is drawn with.
    private UiBox _box;
    private byte _r, _g, _b, _a;
    private bool _textured;
    private FillMethod _fillMethod;
    private float _fill = 1f;

    public void Clear() => count = 0;

    public void Begin(in UiBox box, Color c, bool textured)
    {
        _box = box;
        _r = Byte(c.r); _g = Byte(c.g); _b = Byte(c.b); _a = Byte(c.a);
        _textured = textured;
        _fill = 1f;
    }

    /// <summary>Limits the shapes that follow to the filled part of the widget's rectangle.</summary>
    public void SetFill(FillMethod method, float amount)
    {
        _fillMethod = method;
        _fill = Math.Clamp(amount, 0f, 1f);
    }

    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- shapes, in the widget's own units ----

    public void Rect(Vector2 min, Vector2 max)
    {
        Start();
        Point(min.X, min.Y); Point(max.X, min.Y); Point(max.X, max.Y); Point(min.X, max.Y);
        Finish();
    }

    public void RoundedRect(Vector2 min, Vector2 max, float radius)
    {
        float r = MathF.Min(radius, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f);
        if (r <= 0.01f) { Rect(min, max); return; }
        int seg = Math.Clamp(Segments(r, MathF.PI / 2f), 3, 16);
        Start();
        Arc(new Vector2(max.X - r, min.Y + r), r, -90f, 0f, seg);
        Arc(new Vector2(max.X - r, max.Y - r), r, 0f, 90f, seg);
        Arc(new Vector2(min.X + r, max.Y - r), r, 90f, 180f, seg);
        Arc(new Vector2(min.X + r, min.Y + r), r, 180f, 270f, seg);
        Finish();
    }

    public void Ellipse(Vector2 min, Vector2 max)
    {
        var c = (min + max) * 0.5f;
        var rad = (max - min) * 0.5f;
        int seg = Segments(MathF.Max(rad.X, rad.Y));
        Start();
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            Point(c.X + MathF.Cos(a) * rad.X, c.Y + MathF.Sin(a) * rad.Y);
        }
        Finish();
    }

    /// <summary>A ring inside the rectangle: one quad per segment, smooth on its inner and outer edges.</summary>
    public void Ring(Vector2 min, Vector2 max, float width)
    {
        var c = (min + max) * 0.5f;
        var outer = (max - min) * 0.5f;
        var inner = new Vector2(MathF.Max(outer.X - width, 0f), MathF.Max(outer.Y - width, 0f));
        int seg = Segments(MathF.Max(outer.X, outer.Y));
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            float c0 = MathF.Cos(a0), s0 = MathF.Sin(a0), c1 = MathF.Cos(a1), s1 = MathF.Sin(a1);
            _n = 0;
            Point(c.X + c0 * outer.X, c.Y + s0 * outer.Y, true);
            Point(c.X + c1 * outer.X, c.Y + s1 * outer.Y, false);
            Point(c.X + c1 * inner.X, c.Y + s1 * inner.Y, true);
            Point(c.X + c0 * inner.X, c.Y + s0 * inner.Y, false);
            Finish();
        }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Start();
        Point(a.X, a.Y); Point(b.X, b.Y); Point(c.X, c.Y);
        Finish();
    }

    /// <summary>An arrow pointing up the rectangle: a head over the top half and a shaft below it.</summary>
    public void Arrow(Vector2 min, Vector2 max)
    {
        float cx = (min.X + max.X) * 0.5f, w = max.X - min.X, mid = min.Y + (max.Y - min.Y) * 0.5f;
        Triangle(new Vector2(min.X, mid), new Vector2(max.X, mid), new Vector2(cx, max.Y));
        Rect(new Vector2(cx - w * 0.18f, min.Y), new Vector2(cx + w * 0.18f, mid + 0.5f / MathF.Max(_box.pixelScale, 1e-3f)));
    }

    private int Segments(float radius) => Math.Clamp(Segments(radius, MathF.Tau), 16, 128);

    /// <summary>
    /// Segments for an arc of the given turn so that no chord strays more than <see cref="ChordError"/> pixels
    /// from the true curve: finer would only add vertices that software GL pays for under the 1-pixel rim.
    /// </summary>
    private int Segments(float radius, float turn)
    {
        float px = radius * _box.pixelScale;
        if (px <= ChordError) return 1;
        return (int)MathF.Ceiling(turn / (2f * MathF.Acos(1f - ChordError / px)));
    }

    private void Arc(Vector2 c, float r, float fromDeg, float toDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            Point(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
    }

    private void Start() => _n = 0;

    private void Point(float x, float y, bool smoothEdge = true)
    {
        if (_n >= MaxPoly) return;
        _local[_n] = new Vector2(x, y);
        _edge[_n] = smoothEdge;
        _n++;
    }

    // ---- fill cut, then out to the window ----

    private void Finish()
    {
        if (_n < 3 || _fill <= 0f) return;
        if (_fill >= 1f) { Emit(_local, _edge, _n); return; }
        var min = _box.min;
        var size = _box.max - _box.min;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
                EmitClipped(new Vector2(1, 0), min.X + size.X * _fill);
                break;
            case FillMethod.Vertical:
                EmitClipped(new Vector2(0, 1), min.Y + size.Y * _fill);
                break;
            default:
                RadialFill((min + _box.max) * 0.5f);
                break;
        }
    }

    private void EmitClipped(Vector2 n, float d)
    {
        int m = Clip(_local, _edge, _n, _clipA, _edgeA, n, d);
        if (m >= 3) Emit(_clipA, _edgeA, m);
    }

    /// <summary>Clockwise from the top: the revealed sector is cut into wedges of at most 90°, each a pair of half-planes.</summary>
    private void RadialFill(Vector2 c)
    {
        float total = _fill * 360f;
        for (float start = 0f; start < total - 1e-3f; start += 90f)
        {
            float end = MathF.Min(start + 90f, total);
            var d0 = Dir(start);
            var d1 = Dir(end);
            // Inside the wedge: clockwise of d0 and anticlockwise of d1 (relative to the centre).
            var n0 = new Vector2(-d0.Y, d0.X);
            var n1 = new Vector2(d1.Y, -d1.X);
            int m = Clip(_local, _edge, _n, _clipA, _edgeA, n0, Vector2.Dot(n0, c));
            if (m < 3) continue;
            m = Clip(_clipA, _edgeA, m, _clipB, _edgeB, n1, Vector2.Dot(n1, c));
            if (m >= 3) Emit(_clipB, _edgeB, m);
        }
    }

    private static Vector2 Dir(float clockwiseFromTopDeg)
    {
        float a = clockwiseFromTopDeg * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Keeps the part of a convex polygon where n·p ≤ d; edges made by the cut are smooth.</summary>
    private static int Clip(Vector2[] src, bool[] srcEdge, int count, Vector2[] dst, bool[] dstEdge, Vector2 n, float d)
    {
        int m = 0;
        for (int i = 0; i < count && m < MaxPoly - 1; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            float da = Vector2.Dot(n, a) - d, db = Vector2.Dot(n, b) - d;
            bool ina = da <= 0, inb = db <= 0;
            if (ina)
            {
                dst[m] = a; dstEdge[m] = srcEdge[i]; m++;
                if (!inb) { dst[m] = Vector2.Lerp(a, b, da / (da - db)); dstEdge[m] = true; m++; }
            }
            else if (inb)
            {
                dst[m] = Vector2.Lerp(a, b, da / (da - db)); dstEdge[m] = srcEdge[i]; m++;
            }
        }
        return m;
    }

    private void Emit(Vector2[] pts, bool[] smooth, int n)
    {
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            _screen[i] = _box.ToScreen(pts[i]);
            if (i > 0) area += _screen[i - 1].X * _screen[i].Y - _screen[i].X * _screen[i - 1].Y;
        }
        area += _screen[n - 1].X * _screen[0].Y - _screen[0].X * _screen[n - 1].Y;
        if (MathF.Abs(area) < 1e-6f) return;
        float side = area > 0 ? 1f : -1f;

        int f = 1;
        for (; f + 2 <= n - 1; f += 2) Quad(_screen[0], pts[0], 255, _screen[f], pts[f], 255, _screen[f + 1], pts[f + 1], 255, _screen[f + 2], pts[f + 2], 255);
        if (f + 1 <= n - 1) Quad(_screen[0], pts[0], 255, _screen[f], pts[f], 255, _screen[f + 1], pts[f + 1], 255, _screen[f + 1], pts[f + 1], 255);

        for (int i = 0; i < n; i++)
        {
            var e = _screen[(i + 1) % n] - _screen[i];
            float len = e.Length();
            _normal[i] = len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (side / len);
        }
        for (int i = 0; i < n; i++)
        {
            if (!smooth[i] || _normal[i] == Vector2.Zero) continue;
            int j = (i + 1) % n;
            var off = _normal[i] * Rim;
            Quad(_screen[i], pts[i], 255, _screen[j], pts[j], 255, _screen[j] + off, pts[j], 0, _screen[i] + off, pts[i], 0);
            // Close the gap at the far corner when the next edge is smooth too and turns enough to show one.
            if (smooth[j] && _normal[j] != Vector2.Zero && Vector2.Dot(_normal[i], _normal[j]) < 0.97f)
            {
                var p = _screen[j];
                Quad(p, pts[j], 255, p + off, pts[j], 0, p + _normal[j] * Rim, pts[j], 0, p + _normal[j] * Rim, pts[j], 0);
            }
        }
    }

    private void Quad(Vector2 p0, Vector2 l0, byte a0, Vector2 p1, Vector2 l1, byte a1, Vector2 p2, Vector2 l2, byte a2, Vector2 p3, Vector2 l3, byte a3)
    {
        Reserve(4);
        Put(p0, l0, a0); Put(p1, l1, a1); Put(p2, l2, a2); Put(p3, l3, a3);
    }

    private void Put(Vector2 p, Vector2 local, byte alpha)
    {
        ref var v = ref verts[count++];
        v.pos = p;
        if (_textured)
        {
            var size = _box.max - _box.min;
            // Render textures store their bottom row first, which is the bottom of the widget.
            v.uv = new Vector2((local.X - _box.min.X) / size.X, (local.Y - _box.min.Y) / size.Y);
        }
        else v.uv = Vector2.Zero;
        v.r = _r; v.g = _g; v.b = _b;
        v.a = (byte)(_a * alpha / 255);
    }

    /// <summary>A textured quad straight in window pixels (a glyph), corners top-left, top-right, bottom-right, bottom-left.</summary>
    public void Glyph(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uv0, Vector2 uv1, Color c)
    {
        Reserve(4);
        byte r = Byte(c.r), g = Byte(c.g), b = Byte(c.b), a = Byte(c.a);
        PutRaw(tl, uv0, r, g, b, a); PutRaw(bl, new Vector2(uv0.X, uv1.Y), r, g, b, a);
        PutRaw(br, uv1, r, g, b, a); PutRaw(tr, new Vector2(uv1.X, uv0.Y), r, g, b, a);
    }

    private void PutRaw(Vector2 p, Vector2 uv, byte r, byte g, byte b, byte a)
    {
        ref var v = ref verts[count++];
        v.pos = p; v.uv = uv; v.r = r; v.g = g; v.b = b; v.a = a;
    }

    private void Reserve(int n)
    {
        if (count + n > verts.Length) Array.Resize(ref verts, verts.Length * 2);
    }

    /// <summary>Sum of the covered window area, counting only the solid parts (tests and fill checks).</summary>
    public float SolidArea()
    {
        float sum = 0f;
        for (int i = 0; i + 3 < count; i += 4)
        {
            if (verts[i].a == 0 || verts[i + 1].a == 0 || verts[i + 2].a == 0 || verts[i + 3].a == 0) continue;
            sum += TriArea(verts[i].pos, verts[i + 1].pos, verts[i + 2].pos) + TriArea(verts[i].pos, verts[i + 2].pos, verts[i + 3].pos);
        }
        return sum;
    }

    private static float TriArea(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
}
