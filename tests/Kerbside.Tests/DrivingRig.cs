using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Tests;

/// <summary>
/// A small yard for getting in and out: flat ground, a parked car with a traffic driver (and a bike further
/// off), the player standing in the car's door volume, and the player, main camera, traffic manager, control
/// bridge and controller wired as the gameplay scene wires them.
/// </summary>
internal sealed class DrivingRig
{
    public GameObject player, car, bike, getIn, camera;
    public DriveVehicle entry;
    public GameControl control;
    public GameManager gm;
    public AIContoller traffic;
    public PlayerCamera onFoot;
    public VehicleCamera driving;
    public CarComponents cc;
    public AIVehicle carDriver;
    public GameObject driver;

    /// <summary>Where the player stands in the car's door volume, beside the door point.</summary>
    public Vector3 doorSide;

    public static DrivingRig Build(ControlMode mode, bool withDriver = true, bool atBike = false)
    {
        LaunchOptions.controls = 0;
        var r = new DrivingRig();
        Engine.Build(() =>
        {
            var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.layer = GameLayers.Ground;
            ground.AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });

            r.car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[1], VehicleStatus.EmptyOff, withDriver);
            r.bike = VehicleFactory.Motorbike(new Vector3(20, 0, 0), 0f);
            var carDoor = r.car.GetComponent<CarComponents>().handleTrigger.transform;
            var bikeDoor = r.bike.GetComponent<BikeComponents>().handleTrigger.transform;
            var stand = atBike ? bikeDoor : carDoor;
            r.doorSide = new Vector3(stand.position.X - 0.3f, 0f, stand.position.Z + 0.2f);

            r.entry = GameplayWiring.Player(r.doorSide, MathX.Euler(0, 180, 0));
            r.player = r.entry.gameObject;
            var view = GameplayWiring.MainCamera(r.player.transform);
            r.camera = view.gameObject;
            r.onFoot = view.onFoot;
            r.driving = view.driving;
            r.traffic = GameplayWiring.Traffic(view);
            r.control = GameplayWiring.Control();
            r.control.controlMode = mode;
            r.gm = GameplayWiring.Controller(r.player, r.car, view);
            GameplayWiring.RiderFall(r.gm, r.control);

            r.getIn = new GameObject("GetInButton");
            r.getIn.SetActive(false);
            r.control.getInVehicle = r.getIn;
        });
        r.cc = r.car.GetComponent<CarComponents>();
        r.carDriver = r.car.GetComponent<AIVehicle>();
        r.driver = r.cc.driver;
        return r;
    }

    public Animator animator => player.GetComponent<Animator>();
}
