using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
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
            entry = GameplayWiring.Player(door.position + door.forward * -0.2f, door.rotation);
            view = GameplayWiring.MainCamera(entry.transform);
            GameplayWiring.Traffic(view);
            var control = GameplayWiring.Control();
            control.controlMode = ControlMode.simple;
            control.getInVehicle = new GameObject("GetInButton");
            gm = GameplayWiring.Controller(entry.gameObject, null, view);
            GameplayWiring.RiderFall(gm, control);
        });
        Frames(10);
        var ai = bike.GetComponent<AIVehicle>();
        var start = bike.transform.position;

        GameInput.SetKey(Key.F, true);
        Until(() => entry.gettingOnBike, 1f, "the rider starts getting on");
        GameInput.SetKey(Key.F, false);
        Until(() => entry.playerBikeStatus == PlayerBikeStatus.Sit && view.driving.enabled, 6f, "seated on the bike");
        Frames(60);
        Assert.Equal(VehicleStatus.Player, ai.vehicleStatus);

        // Off the kerb and down the street, with a slight bend to the left.
        GameInput.SetKey(Key.W, true);
        Seconds(3f);
        GameInput.SetKey(Key.A, true);
        Seconds(0.6f);
        Assert.True(bike.MotorRotation > 3f, $"leaning left into the bend ({bike.MotorRotation:0.0}°)");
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
}
