using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Traffic;

namespace Kerbside.Vehicles;

/// <summary>
/// A vehicle's headlamps and tail-lamp glow: on while the city's lamps are on (after dusk) and someone drives it,
/// the player or traffic; a parked car stays dark, and so does a lamp broken in a crash (see <see cref="VehicleDamage"/>)
/// until the car is repaired. The brake and reverse lamps are the controller's and are left alone.
/// </summary>
public sealed class Headlamps : Behaviour
{
    /// <summary>The lights switched together: the headlamps' beams and the tail lamps' steady glow.</summary>
    public Light[] lamps = Array.Empty<Light>();

    private AIVehicle _vehicle;
    private VehicleDamage _damage;
    private bool _on;

    protected override void OnStart()
    {
        _vehicle = GetComponent<AIVehicle>();
        _damage = GetComponent<VehicleDamage>();
        Show(false);
    }

    protected override void OnUpdate()
    {
        bool on = DayClock.lampsOn && (_vehicle == null || _vehicle.vehicleStatus != VehicleStatus.EmptyOff);
        if (on != _on) Show(on);
    }

    /// <summary>Lights the lamps again as the clock and the driver call for (after a repair mends broken ones).</summary>
    public void Relight() => Show(_on);

    private void Show(bool on)
    {
        _on = on;
        foreach (var lamp in lamps)
            if (lamp != null) lamp.enabled = on && (_damage == null || !_damage.Darkens(lamp));
    }
}
