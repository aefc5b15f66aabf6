using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Traffic;

/// <summary>
/// The traffic cars that have left the city, parked out of play by the template they were copied from: the
/// spawner's next car of that template is one of them made as good as new (driver, controller, wheels, lamps,
/// damage, body) instead of a fresh copy of the whole template. Only plain traffic comes back: a car the player
/// took, a police car or one a mission knows is removed for good.
/// </summary>
public sealed class TrafficPool : RetiredCopies
{
    /// <summary>Whether a car leaving the city may wait here to be used again.</summary>
    public static bool Takes(GameObject car, GameObject template)
    {
        if (template == null || !Component.IsAlive(car) || car.CompareTag("EnemyCar")) return false;
        var driver = car.GetComponent<AIVehicle>();
        var control = car.GetComponent<VehicleControl>();
        // A car whose driver has been pulled out has been taken, whatever its record says.
        var seats = car.GetComponent<CarComponents>();
        return driver != null && driver.vehicleStatus == VehicleStatus.AI && control != null &&
               !control.isPolice && !control.isFireTruck && !control.isChaseCar && !control.oneTime &&
               (seats == null || (seats.driving && seats.driver != null));
    }

    /// <summary>
    /// A parked car of the template, renewed and standing at the place, still out of play (the caller puts it on
    /// the road, then lets it go with <see cref="Release"/>); null when none waits.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        var car = Next(template);
        if (car == null) return null;
        car.transform.SetPositionAndRotation(position, rotation);
        Renew(car, template);
        return car;
    }

    /// <summary>Puts a renewed car back into play: its body starts afresh, at rest and awake, where it stands.</summary>
    public static void Release(GameObject car) => car.SetActive(true);

    /// <summary>Makes a parked car what a fresh copy of the template is when it first drives.</summary>
    private static void Renew(GameObject car, GameObject template)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        car.GetComponent<AIVehicle>()?.Renew(template.GetComponent<AIVehicle>());
        car.GetComponent<VehicleControl>()?.Renew(template.GetComponent<VehicleControl>());
        car.GetComponent<VehicleDamage>()?.Repair();
        car.GetComponent<DestroyFarObject>()?.Renew(template.GetComponent<DestroyFarObject>());
    }
}
