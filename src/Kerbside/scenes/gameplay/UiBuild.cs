/*
 * Builds the game's screen widgets in code and hands back the new object or its main component for
 * the caller to adjust. Group places a widget by anchor, offset and size, while Layer stretches
 * one over its parent; Panel and Label build on the first, Sheet and Caption on the second. Button
 * joins a Panel with a Caption. Nothing is remembered between calls: the shared anchors and
 * colours are read-only.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Small widget builders for the game's screens, in the 1280×720 reference space.</summary>
internal static class UiBuild
{
    /// <summary>
    /// Anchors are fractions of the parent with y running upwards, so 1 is the top edge. Offsets
    /// from a top or right anchor are therefore negative to move inwards: TopRight with (-20, -20)
    /// lies 20 units left of and below that corner.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Centre = new(0.5f, 0.5f), CentreLeft = new(0, 0.5f), CentreRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), BottomCentre = new(0.5f, 0), BottomRight = new(1, 0);

    /// <summary>
    /// Lets 18% of what lies behind show through; a caller needing a solid backing overrides it
    /// with WithAlpha(1f), as the shop's cash panel does.
    /// </summary>
    public static readonly Color Ink = new(0.07f, 0.08f, 0.11f, 0.82f);
    public static readonly Color Gold = new(1f, 0.84f, 0.3f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.12f);
    public static readonly Color Paper = new(0.97f, 0.97f, 0.95f);

    public static Canvas Canvas(string name, int sortingOrder)
    {
        var g = new GameObject(name);
        g.layer = Platform.Physics.Layers.UI;
        var canvas = g.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty widget holding others, placed like any widget.</summary>
    public static GameObject Group(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().At(anchor, position, size);
        return g;
    }

    /// <summary>An empty widget over the whole parent.</summary>
    public static GameObject Layer(string name, Transform parent)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().Stretch();
        return g;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rounded)
    {
        var g = Group(name, parent, anchor, position, size);
        var image = g.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        return image;
    }

    /// <summary>A full-screen sheet of colour.</summary>
    public static Image Sheet(string name, Transform parent, Color color)
    {
        var g = Layer(name, parent);
        var image = g.AddComponent<Image>();
        image.color = color;
        image.shape = ImageShape.Rect;
        return image;
    }

    /// <summary>
    /// The box is the area the text is aligned within, while size sets only the font, so a larger
    /// font may need a larger box too.
    /// </summary>
    public static Text Label(string name, Transform parent, string text, float size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var g = Group(name, parent, anchor, position, box);
        var t = g.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    /// <summary>Text filling its parent widget.</summary>
    public static Text Caption(string name, Transform parent, string text, float size, Color color, bool bold = true)
    {
        var g = Layer(name, parent);
        var t = g.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        return t;
    }

    /// <summary>A button with a caption, bound by name to an operation of the target.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Behaviour target, string operation, ImageShape shape = ImageShape.Rounded, float fontSize = 24f)
    {
        var image = Panel(name, parent, anchor, position, size, color, shape);
        var button = image.gameObject.AddComponent<Button>();
        // With a null target no operation is bound, and the press is left for the caller to handle
        // through onClick.
        if (target != null) button.Bind(target, operation);
        Caption("Caption", image.transform, caption, fontSize, Color.white);
        return button;
    }

    /// <summary>
    /// Returns the object it was given, so a widget can be built, switched off and stored in one
    /// expression.
    /// </summary>
    public static GameObject Hidden(GameObject g)
    {
        g.SetActive(false);
        return g;
    }
}
