using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The gameplay scene as its scene file would hold it: the city, the player (hidden until the controller
/// places them), the player's parked car, the cameras, the traffic manager, the control bridge, the controller
/// with its HUD and mission placeholders, and last the intro set, which the controller hides before it starts
/// when the intro was seen before.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build()
    {
        var city = CityBuilder.Build();

        var player = Player(city.playerPoints[0].transform);
        var carPoints = CarPoints(city.playerCarPoints);
        var car = VehicleFactory.Car(city.playerCarPoints[0].transform.position, city.playerCarPoints[0].transform.eulerAngles.Y,
            VehicleFactory.CarColours[1], name: "PlayerCar");
        CityFleet.Park(city);
        new GameObject("Skidmarks").AddComponent<Skidmarks>();

        var cameraObject = MainCamera(player.transform, out var onFoot, out var driving);
        var traffic = new GameObject("TrafficManager").AddComponent<AIContoller>();
        traffic.player = cameraObject.transform;
        traffic.playerCamera = onFoot;
        traffic.vehicleCamera = driving;
        var control = new GameObject("GameControl").AddComponent<GameControl>();

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.player = player;
        gm.playerCar = car;
        gm.playerCamera = cameraObject;
        gm.playerPoints = city.playerPoints;
        gm.playerCarPoints = carPoints;
        gm.TotalTime = 60f;
        GameplayHud.Build(gm, control, cameraObject.GetComponent<Camera>(), city.streetBounds.Center(0f));
        MissionPlaceholders(gm);
        IntroSet.Build(gm, city);
    }

    /// <summary>The player with the vehicle entry, hidden until the controller places them.</summary>
    private static GameObject Player(Transform spawn)
    {
        var player = CharacterFactory.CreatePlayer(null, spawn.position, spawn.rotation);
        var entry = player.AddComponent<DriveVehicle>();
        var parts = entry.characterComponents;
        parts.rigidbody = player.GetComponent<Rigidbody>();
        parts.myCollider = player.GetComponent<CapsuleCollider>();
        parts.myThirdPersonCharacter = player.GetComponent<ThirdPersonCharacter>();
        parts.myThirdPersonUserControl = player.GetComponent<ThirdPersonUserControl>();
        player.SetActive(false);
        return player;
    }

    // The car points sit at the kerb on the road; a car's root rides above its wheels.
    private static GameObject[] CarPoints(GameObject[] kerb)
    {
        var points = new GameObject[kerb.Length];
        for (int i = 0; i < kerb.Length; i++)
            points[i] = GameObject.Create("PlayerCarPoint", kerb[i].transform, new Vector3(0f, VehicleFactory.RideHeight, 0f));
        return points;
    }

    /// <summary>One camera shared by the on-foot and the driving behaviours; hidden until play starts.</summary>
    private static GameObject MainCamera(Transform player, out PlayerCamera onFoot, out VehicleCamera driving)
    {
        var go = GameObject.Create("Main Camera", null, player.position + new Vector3(0f, 2f, -3f), MathX.Euler(12f, 0f, 0f));
        go.tag = "MainCamera";
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.15f;
        camera.farClipPlane = 1200f;
        go.AddComponent<StartBehindTarget>();
        onFoot = go.AddComponent<PlayerCamera>();
        onFoot.target = player;
        onFoot.targetOffset = new Vector3(0f, 1.55f, 0f);
        onFoot.cameraDistance = 3.8f;
        onFoot.distance = 3.8f;
        onFoot.lineOfSightMask = Layers.Mask(Layers.Default, Layers.Ground, Layers.Vehicle);
        driving = go.AddComponent<VehicleCamera>();
        driving.lineOfSightMask = Layers.Mask(Layers.Default, Layers.Ground);
        driving.enabled = false;
        go.SetActive(false);
        return go;
    }

    /// <summary>Plain level sets for the mission kinds (filled with their content by the mission work): five each, hidden.</summary>
    private static void MissionPlaceholders(GameManager gm)
    {
        var root = new GameObject("Missions").transform;
        gm.taxiLevels = Levels(root, "Taxi");
        gm.fireTruckLevels = Levels(root, "FireTruck");
        gm.policeLevels = Levels(root, "Police");
    }

    private static GameObject[] Levels(Transform root, string kind)
    {
        var levels = new GameObject[5];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = new GameObject($"lvl{i + 1}_{kind}Level", root);
            levels[i].SetActive(false);
        }
        return levels;
    }
}
