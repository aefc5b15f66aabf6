/*
 * Builds a yard in one call to Build: surroundings and game control first, then ground, painted
 * lines, parked vehicles, skid marks, and last the player's car with a camera on it. The car is
 * made before the camera because the camera's YardCamera takes the car's transform as its target.
 * Nothing is kept here afterwards; the created objects run the scene.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Scenes.Vehicles;

/// <summary>
/// Every vehicle of the city parked in a row on a large yard, and a car to drive (keyboard: W/S or arrows,
/// A/D, Space hand brake, Shift boost) under a chase view: for looking the models over and feeling the driving.
/// </summary>
public static class VehicleYardScene
{
    public const string Name = "VehicleYard";

    public static void Build()
    {
        new GameObject("Environment").AddComponent<Atmosphere>();
        new GameObject("GameControl").AddComponent(new GameControl { controlMode = ControlMode.simple });

        var ground = new GameObject("Yard") { layer = GameLayers.Ground, tag = "Street" };
        // With a cube one unit high, the centre at -0.5 puts the top face at y = 0, the height at
        // which the vehicles are placed.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.transform.localScale = new Vector3(600f, 1f, 600f);
        ground.AddComponent(new BoxCollider());
        ground.AddComponent(new MeshRenderer { mesh = Mesh.Primitive(PrimitiveShape.Cube), material = new Material(new Color(0.32f, 0.34f, 0.36f)), isStatic = true });
        // Thirteen stripes 12 units apart, from x = -72 to 72. They get no collider, so the wheels
        // meet only the slab.
        for (int i = -6; i <= 6; i++)
        {
            var line = new GameObject("Line") { layer = GameLayers.Ground };
            // Half the 0.01 thickness, so a stripe rests on the slab and its top stands just clear
            // of it.
            line.transform.position = new Vector3(i * 12f, 0.005f, 40f);
            line.transform.localScale = new Vector3(0.15f, 0.01f, 120f);
            line.AddComponent(new MeshRenderer { mesh = Mesh.Primitive(PrimitiveShape.Cube), material = new Material(new Color(0.9f, 0.9f, 0.85f)), isStatic = true });
        }

        // Running x of the row: -15, -10, -4, 2, 7, 12. The steps either side of the fire truck
        // are 6 instead of 5.
        float x = -15f;
        VehicleFactory.Taxi(new Vector3(x, 0f, 12f), 200f); x += 5f;
        VehicleFactory.PoliceCar(new Vector3(x, 0f, 12f), 200f); x += 6f;
        VehicleFactory.FireTruck(new Vector3(x, 0f, 14f), 200f); x += 6f;
        VehicleFactory.Car(new Vector3(x, 0f, 12f), 200f, VehicleFactory.CarColours[1], withDriver: true); x += 5f;
        VehicleFactory.Car(new Vector3(x, 0f, 12f), 200f, VehicleFactory.CarColours[2]); x += 5f;
        VehicleFactory.Motorbike(new Vector3(x, 0f, 12f), 200f);

        new GameObject("Skidmarks").AddComponent<Skidmarks>();
        var mine = VehicleFactory.Car(new Vector3(0f, 0f, 0f), 0f, VehicleFactory.CarColours[0], VehicleStatus.Player, name: "PlayerCar");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(-6f, 3f, -8f);
        cam.AddComponent<Camera>();
        cam.AddComponent(new YardCamera { target = mine.transform });
    }
}
