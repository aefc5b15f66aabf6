using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>Turns a widget into triangles: its image shape with fill and button tint, and a slider's track, fill and knob.</summary>
internal static class UiPainter
{
    public static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>The image's colour with the state tint of a button on the same object.</summary>
    public static Color ImageColor(in UiNode n) => n.button == null ? n.image.color : Multiply(n.image.color, n.button.tint);

    public static void Image(UiMesh mesh, in UiNode n, bool textured)
    {
        var img = n.image;
        var color = ImageColor(n);
        if (color.a <= 0f) return;
        var box = n.box;
        mesh.Begin(box, color, textured);
        if (img.filled) mesh.SetFill(img.fillMethod, img.fillAmount);
        Shape(mesh, img, box.min, box.max);
    }

    private static void Shape(UiMesh mesh, Image img, Vector2 min, Vector2 max)
    {
        switch (img.shape)
        {
            case ImageShape.Rounded: mesh.RoundedRect(min, max, img.cornerRadius); break;
            case ImageShape.Circle: mesh.Ellipse(min, max); break;
            case ImageShape.Ring: mesh.Ring(min, max, img.ringWidth); break;
            case ImageShape.Arrow: mesh.Arrow(min, max); break;
            case ImageShape.Triangle:
                mesh.Triangle(min, new Vector2(max.X, min.Y), new Vector2((min.X + max.X) * 0.5f, max.Y));
                break;
            default: mesh.Rect(min, max); break;
        }
    }

    /// <summary>Track across the middle, the filled part up to the knob, and a round knob that stays inside the rectangle.</summary>
    public static void Slider(UiMesh mesh, Slider s, in UiBox box)
    {
        var min = box.min; var max = box.max;
        float w = max.X - min.X, h = max.Y - min.Y;
        float t = Math.Clamp(s.normalizedValue, 0f, 1f);
        float knobX = min.X + h * 0.5f + t * MathF.Max(w - h, 0f);
        float cy = (min.Y + max.Y) * 0.5f, half = h * 0.18f;
        var trackMin = new Vector2(min.X, cy - half);
        var trackMax = new Vector2(max.X, cy + half);
        var dim = s.interactable ? 1f : 0.5f;

        mesh.Begin(box, s.trackColor.WithAlpha(s.trackColor.a * dim), false);
        mesh.RoundedRect(trackMin, trackMax, half);
        mesh.Begin(box, s.fillColor.WithAlpha(s.fillColor.a * dim), false);
        mesh.SetFill(FillMethod.Horizontal, w > 0 ? (knobX - min.X) / w : 0f);
        mesh.RoundedRect(trackMin, trackMax, half);
        mesh.Begin(box, s.handleColor.WithAlpha(s.handleColor.a * dim), false);
        mesh.Ellipse(new Vector2(knobX - h * 0.5f, min.Y), new Vector2(knobX + h * 0.5f, max.Y));
    }
}
