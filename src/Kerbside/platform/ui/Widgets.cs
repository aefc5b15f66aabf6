using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>What an image draws: a plain rectangle, a rounded one, a circle, or one of the game's icons.</summary>
public enum ImageShape { Rect, Rounded, Circle, Ring, Arrow, Triangle }

/// <summary>
/// The root of a UI tree. Widgets below it are laid out in a 1280×720 reference space scaled to the window
/// (scaled by height, centred).
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public float planeDistance = 100f;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>Draw order among canvases; higher draws on top.</summary>
    public int sortingOrder;
}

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
}

public sealed class Text : Behaviour
{
    public string text = "";
    public float fontSize = 24;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>A dark outline keeps text readable over the city.</summary>
    public bool outline = true;
}

public sealed class Image : Behaviour
{
    public Color color = Color.white;
    public ImageShape shape = ImageShape.Rect;
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public bool filled;
    /// <summary>Optional texture drawn instead of the shape (for example a camera's picture for the map).</summary>
    public object texture;
    public bool raycastTarget = true;
}

/// <summary>A pressable widget. Pressing calls onClick when interactable; the target image dims when not.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public Action onClick;
    public Color normalColor = Color.white, disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    public bool pressed;

    /// <summary>Presses the button as a pointer would.</summary>
    public void Press() { if (interactable && isActiveAndEnabled) onClick?.Invoke(); }
}

public sealed class Slider : Behaviour
{
    public float minValue, maxValue = 1f;
    public float value;
    public Action<float> onValueChanged;
}
