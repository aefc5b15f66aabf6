using Kerbside.Platform.Core;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>The taxi chain's two points: the pick-up, where the passenger comes to the car, and the drop-off.</summary>
public sealed partial class GameManager
{
    /// <summary>A car reached a taxi target: the pick-up point, or the drop point (tagged "DropPassenger").</summary>
    private void TaxiTargetReached(VehicleControl car, GameObject target)
    {
        if (target.CompareTag("DropPassenger")) DropPassengerContact(car);
        else PickPassengerContact(car);
    }

    /// <summary>
    /// The car reached the pick-up point (tagged "PickPassenger"): fade, and the passenger walks over to this
    /// taxi's right door. Only a taxi on a running taxi level picks anyone up.
    /// </summary>
    public void PickPassengerContact(VehicleControl car)
    {
        if (!TaxiOnTheJob(car)) return;
        var level = taxi.Current<TaxiLevel>();
        var pick = level?.pickParticle;
        var passenger = level?.Passenger;
        var door = car.GetComponent<CarComponents>()?.rightDoor;
        if (pick == null || passenger == null || door == null || door.transform.childCount == 0) return;
        passenger.carDoor = door.transform.GetChild(0).gameObject;
        pick.SetActive(false);
        passenger.FadeInON();
        FreezeCar(car);
    }

    /// <summary>The car reached the drop point (tagged "DropPassenger"): the passenger gets out and the ride pays.</summary>
    public void DropPassengerContact(VehicleControl car)
    {
        if (!TaxiOnTheJob(car)) return;
        var passenger = taxi.Current<TaxiLevel>()?.Passenger;
        if (passenger == null || passenger.dropPointParticle == null) return;
        passenger.dropPointParticle.SetActive(false);
        passenger.StartRoutine(nameof(Passenger.GetOut));
        FreezeCar(car);
    }

    private bool TaxiOnTheJob(VehicleControl car) => car != null && car.isTaxi && taxi.running;

    /// <summary>The driving HUD and controls come back after a mission sequence took them.</summary>
    public bool GiveDrivingBack() => SetDrivingHud(true) && Show(driveControls);
}
