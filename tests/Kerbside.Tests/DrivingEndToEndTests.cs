/*
 * Plays one whole trip as a player would, sending only key presses through GameInput and reading
 * the outcome from the car, the DriveVehicle entry, the VehicleCamera and the GameManager.
 * InTheCity builds the scene and fills the fields, so it has to run before anything else. The test
 * is then one chain: seated, driven, stopped and standing again, where each phase starts from the
 * state the last one left. A timeout early on therefore hides everything after it.
 */
using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A player's first drive in the real city: get in the car at the spawn, drive 10 s, stop, get out.</summary>
public class DrivingEndToEndTests : TestWorld
{
    private GameObject player, car;
    private DriveVehicle entry;
    private GameManager gm;
    private VehicleCamera driving;

    private void InTheCity()
    {
        // Zero leaves the choice of control mode to the stored setting or the scene. The field is
        // static, so a value set elsewhere would carry over into this drive.
        LaunchOptions.controls = 0;
        Build(() =>
        {
            var city = CityBuilder.Build();
            var spawn = city.playerCarPoints[0].transform;
            car = VehicleFactory.Car(spawn.position, spawn.eulerAngles.Y, VehicleFactory.CarColours[0], VehicleStatus.EmptyOff);
            var door = car.GetComponent<CarComponents>().handleTrigger.transform;

            entry = GameplayWiring.Player(door.position + door.forward * -0.2f, door.rotation);
            player = entry.gameObject;
            var view = GameplayWiring.MainCamera(player.transform);
            driving = view.driving;
            GameplayWiring.Traffic(view);
            GameplayWiring.Control().getInVehicle = new GameObject("GetInButton");
            gm = GameplayWiring.Controller(player, car, view);
        });
    }

    [Fact]
    public void Get_in_at_the_spawn_drive_ten_seconds_stop_and_get_out()
    {
        InTheCity();
        Frames(10);
        var body = car.GetComponent<Rigidbody>();
        var vc = car.GetComponent<VehicleControl>();
        var ai = car.GetComponent<AIVehicle>();
        // Taken after ten frames, so that movement while the new car settles does not count as
        // driving.
        var start = car.transform.position;

        GameInput.SetKey(Key.F, true);
        Until(() => entry.gettingOnCar, 1f, "the entry starts at the spawn's door");
        // F is the exit key as well, so it is let go as soon as the entry is under way.
        GameInput.SetKey(Key.F, false);
        Until(() => entry.playerCarStatus == PlayerCarStatus.Sit && gm.playerOnCar, 8f, "seated");
        Frames(60);
        Assert.True(driving.enabled);
        Assert.Equal(VehicleStatus.Player, ai.vehicleStatus);

        GameInput.SetKey(Key.W, true);
        Seconds(10f);
        GameInput.SetKey(Key.W, false);
        // Straight-line distance, so a curved route counts for less than its length. Passing 30
        // units needs an average of only 3 units per second.
        float driven = Vector3.Distance(start, car.transform.position);
        Assert.True(driven > 30f, $"the car drove only {driven:0.0} units in 10 s");
        Assert.True(car.transform.position.Y > start.Y - 1f, "the car stays on the road");
        Assert.Same(entry.carComponents.sitPoint.transform, player.transform.parent);

        GameInput.SetKey(Key.S, true);
        Until(() => vc.speed < 1f, 8f, "the car stops");
        GameInput.SetKey(Key.S, false);
        Frames(30);

        GameInput.SetKey(Key.F, true);
        Until(() => entry.playerCarStatus == PlayerCarStatus.OutCar, 2f, "the exit starts");
        GameInput.SetKey(Key.F, false);
        Until(() => !entry.gettingOnCar, 5f, "standing again");
        Assert.Null(player.transform.parent);
        Assert.False(driving.enabled);
        Assert.False(gm.playerOnCar);
        Assert.Equal(VehicleStatus.EmptyOn, ai.vehicleStatus);
        Assert.True(Vector3.Distance(player.transform.position, entry.handleTrigger.transform.position) < 0.5f);
        Frames(60);
        // Read a further 60 frames after the exit, with no key held and nobody at the wheel.
        Assert.True(body.velocity.Length() < 1f, "the empty car stays where it stopped");
    }
}
