using Kerbside.Platform.Core;
using Kerbside.Scenes.Vehicles;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The vehicles parked around the city besides the player's own car: the taxis, the police cars, the fire truck,
/// the motorbike, ordinary cars with their drivers still at the wheel, and empty cars parked in the quiet streets.
/// </summary>
public static class CityFleet
{
    /// <summary>The parked mission vehicles, which the maps mark.</summary>
    public sealed class Fleet
    {
        public GameObject[] taxis, policeCars, fireTrucks;
    }

    public static Fleet Park(City city)
    {
        var fleet = new Fleet
        {
            taxis = new GameObject[city.taxiPoints.Length],
            policeCars = new GameObject[city.policePoints.Length],
            fireTrucks = city.fireTruckPoint != null ? new GameObject[1] : System.Array.Empty<GameObject>(),
        };
        for (int i = 0; i < city.taxiPoints.Length; i++)
            fleet.taxis[i] = VehicleFactory.Taxi(Ground(city.taxiPoints[i]), Heading(city.taxiPoints[i]), name: "Taxi-" + (i + 1));
        for (int i = 0; i < city.policePoints.Length; i++)
            fleet.policeCars[i] = VehicleFactory.PoliceCar(Ground(city.policePoints[i]), Heading(city.policePoints[i]), name: "PoliceCar-" + (i + 1));
        if (city.fireTruckPoint != null)
            fleet.fireTrucks[0] = VehicleFactory.FireTruck(Ground(city.fireTruckPoint), Heading(city.fireTruckPoint));
        if (city.motorbikePoint != null)
            VehicleFactory.Motorbike(Ground(city.motorbikePoint), Heading(city.motorbikePoint));
        for (int i = 0; i < city.carPoints.Length; i++)
            VehicleFactory.Car(Ground(city.carPoints[i]), Heading(city.carPoints[i]),
                VehicleFactory.CarColours[(i + 3) % VehicleFactory.CarColours.Length], withDriver: true, name: "Car-" + (i + 1));
        // Empty cars left at the kerbs of the quiet streets, of every kind and colour, for the player to take.
        for (int i = 0; i < city.parkedPoints.Length; i++)
            VehicleFactory.Car(Ground(city.parkedPoints[i]), Heading(city.parkedPoints[i]), VehicleFactory.CarColours[i % VehicleFactory.CarColours.Length],
                name: "Parked-" + (i + 1), style: (CarStyle)(i % 4));
        return fleet;
    }

    private static System.Numerics.Vector3 Ground(GameObject point) => point.transform.position;
    private static float Heading(GameObject point) => point.transform.eulerAngles.Y;
}
