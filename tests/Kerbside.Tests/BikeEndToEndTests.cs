/*
 * Rides the city's motorbike and also leaves it parked, checking each time what state the bike
 * ends in. The first test wires a city, player, camera, traffic and controls by hand, then sets
 * keys and steps the simulation, so a key stays down until the code sets it false. Its stages form
 * one chain: getting on, riding, braking and getting off each start from the state the stage
 * before left behind. The second test loads the complete gameplay scene and compares the bike's
 * position before and after a long wait beside traffic.
 */
using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A ride on the city's motorbike: walk up, get on, ride down the street leaning into a bend, stop, get off.</summary>
public class BikeEndToEndTests : TestWorld
{
    [Fact]
    public void The_city_motorbike_rides_leans_stops_and_lets_the_rider_off_without_a_fall()
    {
        LaunchOptions.controls = 0;
        DriveVehicle entry = null;
        BikeControl bike = null;
        PlayerView view = null;
        Kerbside.Gameplay.GameManager gm = null;
        Build(() =>
        {
            var city = CityBuilder.Build();
            CityFleet.Park(city);
            new GameObject("Skidmarks").AddComponent<Skidmarks>();
            bike = Engine.FindObjectOfType<BikeControl>();
            var door = bike.GetComponent<BikeComponents>().handleTrigger.transform;
            // The player starts 0.2 units back along the door trigger's forward axis and turned
            // the same way, so F works without any walking first.
            entry = GameplayWiring.Player(door.position + door.forward * -0.2f, door.rotation);
            view = GameplayWiring.MainCamera(entry.transform);
            GameplayWiring.Traffic(view);
            var control = GameplayWiring.Control();
            control.controlMode = ControlMode.simple;
            control.getInVehicle = new GameObject("GetInButton");
            gm = GameplayWiring.Controller(entry.gameObject, null, view);
            GameplayWiring.RiderFall(gm, control);
        });
        // These frames run before the start position is read, because the distance ridden and the
        // final height are both measured against it.
        Frames(10);
        var ai = bike.GetComponent<AIVehicle>();
        var start = bike.transform.position;

        GameInput.SetKey(Key.F, true);
        Until(() => entry.gettingOnBike, 1f, "the rider starts getting on");
        GameInput.SetKey(Key.F, false);
        // Sitting and the driving view are awaited together, since the riding keys below need both
        // changes to be over.
        Until(() => entry.playerBikeStatus == PlayerBikeStatus.Sit && view.driving.enabled, 6f, "seated on the bike");
        Frames(60);
        Assert.Equal(VehicleStatus.Player, ai.vehicleStatus);

        // Off the kerb and down the street, with a slight bend to the left.
        GameInput.SetKey(Key.W, true);
        Seconds(3f);
        GameInput.SetKey(Key.A, true);
        Seconds(0.6f);
        Assert.True(bike.MotorRotation > 3f, $"leaning left into the bend ({bike.MotorRotation:0.0}°)");
        // The lean shows in MotorRotation while the bike's own transform stays within one degree
        // of upright. DeltaAngle takes the shortest way round, so a roll of 359.5 counts as -0.5
        // and passes.
        Assert.InRange(MathX.DeltaAngle(0f, bike.transform.eulerAngles.Z), -1f, 1f);
        GameInput.SetKey(Key.A, false);
        Seconds(0.6f);
        GameInput.SetKey(Key.W, false);
        float ridden = Vector3.Distance(start, bike.transform.position);
        Assert.True(ridden > 40f, $"the bike rode only {ridden:0.0} units");
        Assert.True(bike.speed > 50f, $"speed {bike.speed:0}");

        GameInput.SetKey(Key.S, true);
        Until(() => bike.speed < 1f, 6f, "the bike stops");
        GameInput.SetKey(Key.S, false);
        Assert.Equal(PlayerBikeStatus.Sit, entry.playerBikeStatus);
        // Braking to a halt must not unseat the rider, who stays a child of the sit point until F
        // is pressed again.
        Assert.Same(bike.GetComponent<BikeComponents>().sitPoint.transform, entry.transform.parent);

        Frames(30);
        GameInput.SetKey(Key.F, true);
        Until(() => entry.playerBikeStatus == PlayerBikeStatus.GettingOff, 2f, "getting off");
        GameInput.SetKey(Key.F, false);
        Until(() => !entry.gettingOnBike, 4f, "standing again");
        Assert.Null(entry.transform.parent);
        Assert.Equal(VehicleStatus.EmptyOn, ai.vehicleStatus);
        Assert.InRange(MathX.DeltaAngle(0f, bike.transform.eulerAngles.Z), -1f, 1f);
        Assert.True(bike.transform.position.Y > start.Y - 0.5f, "the bike stays on the road");
    }

    [Fact]
    public void The_parked_motorbike_stands_clear_of_the_traffic_and_stays_where_the_map_puts_it_while_cars_drive_past()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        // A fixed seed, set before the scene is built, makes the random choices repeat from run to
        // run.
        Rng.Seed(2);
        SceneManager.LoadNow(GamePlayScene.Name);
        var gm = Engine.FindObjectOfType<GameManager>();
        var bike = Engine.FindObjectOfType<BikeControl>();
        var layout = CityLayout.Default();
        var parked = bike.transform.position;

        // Every traffic car, steered anywhere in its band across the street, passes beside the bike.
        float widest = AIContoller.manager.vehicleTemplates.Max(t => t.GetComponent<BoxCollider>().size.X) / 2f;
        float street = layout.firstRoad + layout.roadPitch * layout.motorbike.road;
        float bikeHalf = bike.GetComponent<BoxCollider>().size.X / 2f;
        // Compares the bike's edge nearest the centre line with the outermost edge a traffic car
        // can reach. A bike centred 7 units away with a half width of 0.5 reaches 6.5, so the
        // drive band plus half the widest car must come to less than that.
        Assert.True(MathF.Abs(parked.X - street) - bikeHalf > layout.streetDriveHalf + widest,
            $"the bike reaches {MathF.Abs(parked.X - street) - bikeHalf:0.00} from the centre line, the traffic {layout.streetDriveHalf + widest:0.00}");

        // The player waits on the pavement beside it, so the traffic drives this street.
        var door = bike.GetComponent<BikeComponents>().handleTrigger.transform.position;
        gm.player.transform.position = door + new Vector3(3f, 0.2f, 0f);
        Seconds(150f);
        // Without cars on the road an unmoved bike would prove nothing, so traffic is confirmed
        // before the distance is judged.
        Assert.True(AIContoller.manager.currentVehicles > 0);
        float moved = Vector3.Distance(parked, bike.transform.position);
        Assert.True(moved < 0.2f, $"the parked bike was moved {moved:0.00}");
    }
}
