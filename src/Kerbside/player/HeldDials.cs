using Kerbside.Platform.Core;
using Kerbside.Traffic;

namespace Kerbside.Player;

/// <summary>
/// Keeps the tachometer reading the car while a mission's sequence rests the driving HUD (the car held at a
/// pick-up, a drop or a fire): the HUD's own frame step is off then, and the dials would go on showing the speed
/// the car had when it was stopped. It sits on the tachometer, so it runs only while the dials are on screen.
/// </summary>
public sealed class HeldDials : Behaviour
{
    public GameUI ui;

    protected override void OnUpdate()
    {
        var driving = AIContoller.manager?.vehicleCamera;
        if (ui != null && !ui.enabled && driving != null && driving.enabled) ui.ShowVehicleUI();
    }
}
