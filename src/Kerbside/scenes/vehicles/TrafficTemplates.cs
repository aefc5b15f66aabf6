using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Scenes.Vehicles;

/// <summary>
/// The cars the traffic spawner copies: every body style in several colours, a taxi and a police car, each
/// with a driver at the wheel, its own horn, the traffic driver's sensors and tuning, and the despawner.
/// </summary>
public static class TrafficTemplates
{
    /// <summary>Layers the traffic's sensor rays see: other cars, people and the player.</summary>
    public static readonly int SensorMask = Layers.Mask(GameLayers.Vehicle, GameLayers.People, GameLayers.Player);

    private static readonly (CarStyle style, float hornPitch)[] Styles =
    {
        (CarStyle.Saloon, 1f), (CarStyle.Hatchback, 1.2f), (CarStyle.Van, 0.78f), (CarStyle.Pickup, 0.9f),
    };

    /// <summary>Three paints per body style, taken in turn from the city's car colours.</summary>
    private const int ColoursPerStyle = 3;

    /// <summary>The templates, under the given (inactive) parent so they never drive themselves.</summary>
    public static GameObject[] Build(Transform parent)
    {
        var templates = new List<GameObject>();
        var colours = VehicleFactory.CarColours;
        int colour = 0;
        foreach (var (style, pitch) in Styles)
            for (int k = 0; k < ColoursPerStyle; k++)
            {
                var car = VehicleFactory.Car(Vector3.Zero, 0f, colours[colour++ % colours.Length], VehicleStatus.AI, withDriver: true,
                    name: "Traffic" + style + "-" + (k + 1), style: style);
                templates.Add(MakeTraffic(car, parent, pitch));
            }
        templates.Add(MakeTraffic(VehicleFactory.Taxi(Vector3.Zero, 0f, VehicleStatus.AI, "TrafficTaxi", withDriver: true), parent, 1.08f));
        templates.Add(MakeTraffic(VehicleFactory.PoliceCar(Vector3.Zero, 0f, VehicleStatus.AI, "TrafficPolice", withDriver: true), parent, 0.94f));
        return templates.ToArray();
    }

    /// <summary>Gives a car the traffic driver's sensors and tuning, its horn's own pitch and the despawner, and files it under the parent.</summary>
    public static GameObject MakeTraffic(GameObject car, Transform parent, float hornPitch)
    {
        var t = car.transform;
        var box = car.GetComponent<BoxCollider>();
        float halfLength = box.size.Z / 2f;
        float sensorY = box.center.Y - box.size.Y / 2f + 0.35f;
        var front = new GameObject("RaycastPoint", t);
        front.transform.localPosition = new Vector3(0f, sensorY, halfLength + AIVehicle.SensorOffset);
        var back = new GameObject("RearRaycastPoint", t);
        back.transform.localPosition = new Vector3(0f, sensorY, -halfLength - AIVehicle.SensorOffset);

        var driver = car.GetComponent<AIVehicle>();
        driver.forwardSpeed = 40f;
        driver.steerSpeed = 1f;
        driver.nextNodeDistance = 10f;
        driver.rayCastLentgh = 1.4f;
        driver.rayCastBackLentgh = 1.5f;
        driver.rayCastAngle = 1f;
        driver.cruiseSpeed = 32f;
        driver.turnSpeed = 20f;
        driver.raycastPoint = front.transform;
        driver.rearRaycastPoint = back.transform;
        driver.layerMask = SensorMask;

        // At town speeds a car moves a fraction of its length per step: the sweep tests of fast bodies are not needed.
        car.GetComponent<Rigidbody>().continuousCollision = false;

        var control = car.GetComponent<VehicleControl>();
        if (control.carSounds.horn != null) control.carSounds.horn.pitch = hornPitch;

        car.AddComponent(new DestroyFarObject { myRoot = car, myBody = t.Find("Body")?.gameObject ?? car, vehicle = true });
        t.SetParent(parent, false);
        return car;
    }
}
