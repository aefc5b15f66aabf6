using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>
/// The root of a UI tree. Widgets below it are laid out in a 1280×720 reference space scaled to the window
/// by the smaller of the two ratios, with anchors following the window's real aspect. Camera-space canvases
/// draw beneath overlay ones. The canvas also turns pointer presses into button presses.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public float planeDistance = 100f;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>Draw order among canvases; higher draws on top.</summary>
    public int sortingOrder;

    protected override void OnEnable() => UiSystem.Register(this);
    protected override void OnDisable() => UiSystem.Unregister(this);
    protected override void OnUpdate() => UiSystem.CanvasUpdate(this);
}
