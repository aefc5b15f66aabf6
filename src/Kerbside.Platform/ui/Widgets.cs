using System.Numerics;

namespace Kerbside.Platform.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
/// <summary>How a filled image reveals itself: from the left, from the bottom, or clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>What an image draws: a plain rectangle, a rounded one, a circle, or one of the game's icons.</summary>
public enum ImageShape { Rect, Rounded, Circle, Ring, Arrow, Triangle }

/// <summary>
/// Placement of a widget inside its parent rectangle: anchors (0..1 of the parent), a pivot (0..1 of itself),
/// a position of the pivot relative to the anchor point and a size, all in reference pixels with +Y up.
/// The transform's local rotation (roll) and local scale apply about the pivot.
/// </summary>
public sealed class UiRect : Core.Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Pins the widget to one point of its parent (anchor and pivot alike), offset and sized in reference pixels.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches the widget over its parent, inset by the given reference pixels on each side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }
}
