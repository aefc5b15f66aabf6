using System.Numerics;

namespace Kerbside.Platform.UI;

/// <summary>
/// A placed widget: its rectangle in its own reference units (pivot at the origin, +Y up) and the map from
/// those units to window pixels (origin top left, +Y down), which carries every parent's rotation and scale.
/// </summary>
public readonly struct UiBox
{
    public readonly Matrix3x2 toScreen;
    public readonly Vector2 min, max;

    public UiBox(Matrix3x2 toScreen, Vector2 min, Vector2 max)
    {
        this.toScreen = toScreen;
        this.min = min;
        this.max = max;
    }

    public Vector2 size => max - min;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    /// <summary>A point of the rectangle by fractions of its width and height (0, 0 = bottom left).</summary>
    public Vector2 Point(float u, float v) => ToScreen(new Vector2(min.X + u * (max.X - min.X), min.Y + v * (max.Y - min.Y)));

    public Vector2 center => Point(0.5f, 0.5f);

    /// <summary>Window pixels per reference unit along the widget's own x axis.</summary>
    public float pixelScale => new Vector2(toScreen.M11, toScreen.M12).Length();

    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The axis-aligned window rectangle around the widget: left, top, width, height in pixels.</summary>
    public (float x, float y, float w, float h) ScreenBounds()
    {
        Vector2 a = Point(0, 0), b = Point(1, 0), c = Point(1, 1), d = Point(0, 1);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return (x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Where widgets go on screen. The canvas is the reference resolution scaled by the smaller of the width and
/// height ratios, so the HUD keeps its proportions at 1280×720 and larger while anchors follow the real
/// aspect; every widget is then placed in its parent's rectangle. Drawing and pointer tests both use this.
/// </summary>
public static class UiLayout
{
    public static float ScaleFactor(Vector2 screen, Vector2 reference)
    {
        float s = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>The canvas rectangle: the whole window, in reference units centred on the window's middle.</summary>
    public static UiBox Root(Vector2 screen, Vector2 reference)
    {
        float s = ScaleFactor(screen, reference);
        var half = screen / (2 * s);
        return new UiBox(new Matrix3x2(s, 0, 0, -s, screen.X / 2, screen.Y / 2), -half, half);
    }

    /// <summary>Places a rectangle in its parent: anchors, pivot, pivot offset and size, then scale and roll about the pivot.</summary>
    public static UiBox Place(in UiBox parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 scale, float rollDegrees)
    {
        var parentSize = parent.max - parent.min;
        var a0 = parent.min + anchorMin * parentSize;
        var a1 = parent.min + anchorMax * parentSize;
        var size = a1 - a0 + sizeDelta;
        var pivotAt = a0 + (a1 - a0) * pivot + anchoredPosition;
        var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rollDegrees * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(pivotAt);
        return new UiBox(local * parent.toScreen, -pivot * size, (Vector2.One - pivot) * size);
    }

    /// <summary>Places an object in its parent by its UiRect and transform; without a UiRect it fills the parent.</summary>
    public static UiBox Place(in UiBox parent, Core.GameObject go)
    {
        var t = go.transform;
        var scale = new Vector2(t.localScale.X, t.localScale.Y);
        float roll = Roll(t.localRotation);
        var r = go.GetComponent<UiRect>();
        return r == null
            ? Place(parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, scale, roll)
            : Place(parent, r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta, scale, roll);
    }

    /// <summary>The turn of a rotation in the screen's plane, degrees anticlockwise (a roll about +Z).</summary>
    public static float Roll(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return x.X * x.X + x.Y * x.Y < 1e-8f ? 0f : MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
    }
}
