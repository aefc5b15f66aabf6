using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>A line or block of text in its rectangle, wrapped at spaces when wider than the rectangle.</summary>
public sealed class Text : Behaviour
{
    public string text = "";
    public float fontSize = 24;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>A dark outline keeps text readable over the city.</summary>
    public bool outline = true;
    public Color outlineColor = new(0f, 0f, 0f, 0.8f);
    public bool wrap = true;
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;
}
