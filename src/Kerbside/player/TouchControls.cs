using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Player;

/// <summary>
/// Shows the on-screen controls in touch mode and the keyboard hints in simple mode, following the control mode
/// of <see cref="GameControl"/>; in touch mode the tachometer moves to the bottom centre, clear of the pedals.
/// </summary>
public sealed class TouchControls : Behaviour
{
    public GameObject[] touchOnly = Array.Empty<GameObject>();
    public GameObject[] keyboardOnly = Array.Empty<GameObject>();
    public UiRect tachometer;
    public Vector2 tachometerSimpleAnchor = new(1f, 0f), tachometerSimplePosition = new(-24f, 24f);
    public Vector2 tachometerTouchAnchor = new(0.5f, 0f), tachometerTouchPosition = new(0f, 12f);

    private ControlMode _shown;

    protected override void OnUpdate()
    {
        var control = GameControl.manager;
        if (control == null || control.controlMode == _shown) return;
        _shown = control.controlMode;
        bool touch = _shown == ControlMode.touch;
        foreach (var g in touchOnly) g?.SetActive(touch);
        foreach (var g in keyboardOnly) g?.SetActive(!touch);
        if (tachometer == null) return;
        var anchor = touch ? tachometerTouchAnchor : tachometerSimpleAnchor;
        tachometer.anchorMin = tachometer.anchorMax = tachometer.pivot = anchor;
        tachometer.anchoredPosition = touch ? tachometerTouchPosition : tachometerSimplePosition;
    }
}
