using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>
/// A coloured shape or picture filling its rectangle. A filled image shows only the part given by fillAmount:
/// from the left, from the bottom, or clockwise from the top.
/// </summary>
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
    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float cornerRadius = 12f;
    /// <summary>Thickness of a ring, in reference pixels.</summary>
    public float ringWidth = 8f;
}
