using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Traffic;

namespace Kerbside.Scenes.Gameplay;

/// <summary>The one main camera of play and the two behaviours on it: on foot and driving.</summary>
public sealed class PlayerView
{
    public GameObject gameObject;
    public Camera camera;
    public PlayerCamera onFoot;
    public VehicleCamera driving;
}

/// <summary>
/// How the gameplay scene's central objects refer to one another: the player with the vehicle entry, the main
/// camera following them, the traffic manager that knows both cameras, the control bridge and the controller
/// holding the player, their car and the camera. The gameplay scene and every partial copy of it build these
/// objects here, so a reference the game needs is made the same way wherever the objects are.
/// </summary>
public static class GameplayWiring
{
    /// <summary>The player character with the vehicle entry, its body and collider handed to the entry.</summary>
    public static DriveVehicle Player(Vector3 position, Quaternion rotation)
    {
        var player = CharacterFactory.CreatePlayer(null, position, rotation);
        var entry = player.AddComponent<DriveVehicle>();
        var parts = entry.characterComponents;
        parts.rigidbody = player.GetComponent<Rigidbody>();
        parts.myCollider = player.GetComponent<CapsuleCollider>();
        parts.myThirdPersonCharacter = player.GetComponent<ThirdPersonCharacter>();
        parts.myThirdPersonUserControl = player.GetComponent<ThirdPersonUserControl>();
        parts.myNavMeshObstacle = player.AddComponent<NavMeshObstacle>();
        parts.myNavMeshObstacle.radius = 0.45f;
        parts.myNavMeshObstacle.center = new Vector3(0f, 0.9f, 0f);
        return entry;
    }

    /// <summary>The main camera over the player's shoulder, on foot; the driving behaviour waits switched off.</summary>
    public static PlayerView MainCamera(Transform player)
    {
        var go = GameObject.Create("Main Camera", null, player.position + new Vector3(0f, 2f, -3f), MathX.Euler(12f, 0f, 0f));
        go.tag = "MainCamera";
        var view = new PlayerView { gameObject = go, camera = go.AddComponent<Camera>() };
        view.camera.fieldOfView = 60f;
        view.camera.nearClipPlane = 0.15f;
        view.camera.farClipPlane = 1200f;
        go.AddComponent<StartBehindTarget>();
        view.onFoot = go.AddComponent<PlayerCamera>();
        view.onFoot.target = player;
        view.onFoot.targetOffset = new Vector3(0f, 1.55f, 0f);
        view.onFoot.cameraDistance = 3.8f;
        view.onFoot.distance = 3.8f;
        view.onFoot.lineOfSightMask = Layers.Mask(Layers.Default, Layers.Ground, Layers.Vehicle);
        view.driving = go.AddComponent<VehicleCamera>();
        view.driving.lineOfSightMask = Layers.Mask(Layers.Default, Layers.Ground);
        view.driving.enabled = false;
        return view;
    }

    /// <summary>The traffic manager, which hands both cameras and the player's position to the traffic and the HUD.</summary>
    public static AIContoller Traffic(PlayerView view)
    {
        var traffic = new GameObject("TrafficManager").AddComponent<AIContoller>();
        traffic.player = view.gameObject.transform;
        traffic.playerCamera = view.onFoot;
        traffic.vehicleCamera = view.driving;
        return traffic;
    }

    /// <summary>The control bridge; its get-in button comes with the HUD.</summary>
    public static GameControl Control() => new GameObject("GameControl").AddComponent<GameControl>();

    /// <summary>The gameplay controller holding the player, their car and the main camera.</summary>
    public static GameManager Controller(GameObject player, GameObject car, PlayerView view)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.player = player;
        gm.playerCar = car;
        gm.playerCamera = view.gameObject;
        return gm;
    }
}
