using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.UI;

namespace Kerbside.Player;

/// <summary>
/// An on-screen stick: the pointer going down on its base grabs the knob, and while held the knob's offset from
/// the centre, as a fraction of the base's radius, is published as two virtual axes in −1 … 1 (right and up
/// positive). Letting go springs the knob back and the axes to 0.
/// </summary>
public sealed class TouchJoystick : Behaviour
{
    public string xAxis = "HorizontalJoystick", yAxis = "VerticalJoystick";
    /// <summary>The knob widget, moved within the base.</summary>
    public UiRect knob;
    public Vector2 value;

    private bool _held;

    protected override void OnUpdate()
    {
        if (_held && !GameInput.GetMouseButton(0)) Release();
        if (!_held && GameInput.GetMouseButtonDown(0) && UiSystem.Box(gameObject).Contains(GameInput.mousePosition)) _held = true;
        if (!_held) return;

        var box = UiSystem.Box(gameObject);
        float radius = 0.5f * box.size.X * box.pixelScale;
        var d = GameInput.mousePosition - box.center;
        var v = radius > 0f ? new Vector2(d.X, -d.Y) / radius : Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Publish(v);
    }

    protected override void OnDisable() => Release();

    private void Release()
    {
        _held = false;
        Publish(Vector2.Zero);
    }

    private void Publish(Vector2 v)
    {
        value = v;
        GameInput.SetVirtualAxis(xAxis, v.X);
        GameInput.SetVirtualAxis(yAxis, v.Y);
        if (knob == null) return;
        var rect = GetComponent<UiRect>();
        float r = rect == null ? 0f : 0.5f * rect.sizeDelta.X;
        knob.anchoredPosition = v * r;
    }
}
