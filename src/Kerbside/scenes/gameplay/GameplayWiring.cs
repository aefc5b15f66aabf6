using System.Numerics;
using Kerbside.Assets;
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Traffic;
using Kerbside.Vehicles;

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
        var player = CharacterFactory.CreatePlayer(GameCharacters.Kit, null, position, rotation);
        var entry = player.AddComponent<DriveVehicle>();
        var parts = entry.characterComponents;
        parts.rigidbody = player.GetComponent<Rigidbody>();
        parts.myCollider = player.GetComponent<CapsuleCollider>();
        parts.myThirdPersonCharacter = player.GetComponent<ThirdPersonCharacter>();
        parts.myThirdPersonUserControl = player.GetComponent<ThirdPersonUserControl>();
        parts.myNavMeshObstacle = player.AddComponent<NavMeshObstacle>();
        parts.myNavMeshObstacle.radius = 0.45f;
        parts.myNavMeshObstacle.center = new Vector3(0f, 0.9f, 0f);
        Footsteps(parts.myThirdPersonCharacter);
        return entry;
    }

    /// <summary>Step-cycle length of one footstep: about three steps a second at a run, one and a half walking slowly.</summary>
    public const float StepInterval = 0.35f;

    /// <summary>The player's footsteps: shoes on paving, soft on the lawns and fields, scuffing on the dirt lot.</summary>
    private static void Footsteps(ThirdPersonCharacter motor)
    {
        motor.footsSoundActive = true;
        motor.m_StepInterval = StepInterval;
        motor.m_FootstepSounds = new[] { GameSounds.Get("footstep"), GameSounds.Get("footstep_b") };
        motor.m_SurfaceFootsteps = new[]
        {
            new FootstepSurface { tag = "Grass", clips = new[] { GameSounds.Get("footstep_grass"), GameSounds.Get("footstep_grass_b") } },
            new FootstepSurface { tag = "Dirt", clips = new[] { GameSounds.Get("footstep_dirt"), GameSounds.Get("footstep_dirt_b") } },
        };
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
        view.onFoot.lineOfSightMask = Layers.Mask(Layers.Default, GameLayers.Ground, GameLayers.Vehicle);
        view.driving = go.AddComponent<VehicleCamera>();
        view.driving.lineOfSightMask = Layers.Mask(Layers.Default, GameLayers.Ground);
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
    public static GameControl Control()
    {
        var control = new GameObject("GameControl").AddComponent<GameControl>();
        control.gameObject.AddComponent<GamepadBridge>();
        return control;
    }

    /// <summary>The gameplay controller holding the player, their car and the main camera.</summary>
    public static GameManager Controller(GameObject player, GameObject car, PlayerView view)
    {
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.player = player;
        gm.playerCar = car;
        gm.playerCamera = view.gameObject;
        return gm;
    }

    /// <summary>Impulse of each physics step that throws a rider off a crashed bike, forward and to the right.</summary>
    public const float RiderThrow = 12f;

    /// <summary>
    /// What a crash on the bike needs: the throw on the player (off until a crash), the blood it leaves, and the
    /// control bridge through which the controller gets the rider out.
    /// </summary>
    public static void RiderFall(GameManager gm, GameControl control)
    {
        gm.gameControlScript = control;
        var player = gm.player;
        player.AddComponent(new BikeFall { speed = RiderThrow, enabled = false });
        var blood = new GameObject("BikeFallBlood", player.transform);
        blood.transform.localPosition = new Vector3(0f, 0.9f, 0f);
        gm.bikeFallBlood = (ParticleSystem)blood.AddComponent(new ParticleSystem
        {
            playOnAwake = false, loop = false, duration = 0.25f, rateOverTime = 120f, startColor = new Color(0.55f, 0.02f, 0.02f, 0.9f),
            startSize = 0.12f, startLifetime = 0.7f, startSpeed = 2.5f, spread = 0.9f, gravityModifier = 1f, endSizeScale = 0.6f, maxParticles = 40,
        });
    }
}
