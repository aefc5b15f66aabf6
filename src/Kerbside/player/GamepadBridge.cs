using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Player;

/// <summary>
/// With the on-screen controls chosen, a gamepad still drives: while its sticks, triggers or buttons are in use it
/// writes the same shared state the on-screen pedals, wheel, buttons and walking stick write, and hands it back
/// (neutral) when let go. With keyboard and mouse the pad arrives through the named axes and keys instead.
/// </summary>
public sealed class GamepadBridge : Behaviour
{
    private bool _driving;

    protected override void OnUpdate()
    {
        var control = GameControl.manager;
        if (control == null || control.controlMode != ControlMode.touch || !GameInput.gamepadConnected) return;
        float v = GameInput.PadVertical, h = GameInput.PadHorizontal;
        bool brake = GameInput.GetPadButton(PadButton.South), boost = GameInput.GetPadButton(PadButton.West);
        bool active = v != 0f || h != 0f || brake || boost;
        if (!active && !_driving) return;
        _driving = active;
        GameControl.accelFwd = MathF.Max(v, 0f);
        GameControl.accelBack = MathF.Min(v, 0f);
        GameControl.steerAmount = h;
        GameControl.brake = brake;
        GameControl.shift = boost;
        GameInput.SetVirtualAxis("HorizontalJoystick", h);
        GameInput.SetVirtualAxis("VerticalJoystick", v);
    }
}
