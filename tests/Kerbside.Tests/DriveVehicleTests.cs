/*
 * Follows the player into and out of a car or onto and off a bike, one status at a time, in a yard
 * built by DrivingRig. Yard sets up the scene with a Probe that notes each frame; a test then
 * works the key or the touch request, runs simulated time until a status is reached, and checks
 * the character, the vehicle, the cameras and the flags. In simple mode a held F also triggers the
 * exit after one seated play and then a new entry, so a test releases the key where the sequence
 * must not go on. Because Idle is both the first and the last status, some waits also count the
 * CloseDoor frames already seen.
 */
using System.Numerics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

public class DriveVehicleTests : TestWorld
{
    /// <summary>Notes, each frame, the car status the entry starts the frame in and the flags it leaves behind.</summary>
    private sealed class Probe : Behaviour
    {
        public DrivingRig rig;
        /// <summary>
        /// Has to be read before the entry updates in the frame, or it would hold the status the
        /// frame ends in.
        /// </summary>
        public PlayerCarStatus before;
        /// <summary>
        /// Pairs the status at the start of a frame with the flags at its end. A frame that begins
        /// in RollDoor and ends in Sit is therefore listed as RollDoor, with the flags still off.
        /// </summary>
        public readonly List<(PlayerCarStatus ran, bool onCar, bool drivingView, float time)> frames = new();

        protected override void OnUpdate() => before = rig.entry.playerCarStatus;

        /// <summary>
        /// Late in the frame, when the entry has already set its flags for it.
        /// </summary>
        protected override void OnLateUpdate() =>
            frames.Add((before, rig.gm.playerOnCar, rig.driving.enabled, Time.time));
    }

    private DrivingRig rig;
    private Probe probe;

    /// <summary>
    /// The probe is made before the rig exists and gets its reference afterwards, so no frame may
    /// run in between: its update reads the rig without a null check.
    /// </summary>
    private void Yard(ControlMode mode, bool withDriver = true, bool atBike = false)
    {
        Build(() => probe = new GameObject("Probe").AddComponent<Probe>());
        rig = DrivingRig.Build(mode, withDriver, atBike);
        probe.rig = rig;
    }

    /// <summary>
    /// Counts over the whole test, so after a second entry the frames of both are added together.
    /// </summary>
    private int FramesIn(PlayerCarStatus s) => probe.frames.Count(f => f.ran == s);

    [Fact]
    public void The_key_F_walks_the_character_in_step_by_step_and_seats_it_at_the_wheel()
    {
        Yard(ControlMode.simple);
        Frames(3);
        Assert.True(rig.getIn.activeSelf, "the get-in button shows in the door volume");
        Assert.False(rig.entry.gettingOnCar);

        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.gettingOnCar, 0.2f, "the entry starts");
        // Released as soon as the entry starts; a key still held would get the character out again
        // after one seated play.
        GameInput.SetKey(Key.F, false);
        Assert.False(rig.getIn.activeSelf);
        Assert.Same(rig.cc, rig.entry.carComponents);
        Assert.Same(rig.carDriver, rig.entry.m_AIVehicle);
        Assert.Same(rig.car.GetComponent<VehicleControl>(), rig.entry.m_VehicleControl);

        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.OpenDoor, 2f, "the character reaches the door point");
        var handle = rig.cc.handleTrigger.transform;
        // The character is put exactly on the handle point, yet is already a child of the seat
        // point, so from here on it moves with the car.
        Assert.True(Vector3.Distance(handle.position, rig.player.transform.position) < 1e-4f);
        Assert.Same(rig.cc.sitPoint.transform, rig.player.transform.parent);
        // Body, collider and obstacle are switched off together while the character belongs to the
        // car; the exit has to restore all three.
        Assert.True(rig.player.GetComponent<Rigidbody>().isKinematic);
        Assert.False(rig.player.GetComponent<CapsuleCollider>().enabled);
        Assert.False(rig.player.GetComponent<NavMeshObstacle>().enabled, "walkers no longer steer round a player in a car");
        // The animator receives the step as a number: 1 while the door opens, 4 once seated.
        Assert.Equal(1f, rig.animator.GetFloat("CarStatus"));
        Assert.True(rig.animator.GetBool("DriveCar"));

        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.inCar, 2f, "the door is open");
        Assert.Equal(45f, MathX.Angle(rig.cc.door.transform.localRotation, Quaternion.Identity), 1);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.RollDoor, 3f, "the character has climbed in");
        Assert.True(Vector3.Distance(rig.cc.sitPoint.transform.position, rig.player.transform.position) < 1e-3f);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Sit, 2f, "the door is shut");
        Assert.Equal(0f, MathX.Angle(rig.cc.door.transform.localRotation, Quaternion.Identity), 1);
        // The flags and the driving view follow in the first frame that starts in Sit, one frame
        // after the status changes.
        Frames(1);

        Assert.True(rig.gm.playerOnCar);
        Assert.True(rig.driving.enabled);
        Assert.False(rig.onFoot.enabled);
        Assert.Same(rig.car.transform, rig.driving.target);
        Assert.Same(rig.cc.cameraViewSetting.cameraViews, rig.driving.cameraSwitchView);
        Assert.Equal(VehicleStatus.Player, rig.carDriver.vehicleStatus);
        Assert.Equal(4f, rig.animator.GetFloat("CarStatus"));
        // Each step lasts at least its clip: open 1 s, climb in 1.5 s, pull shut 1 s.
        Assert.True(FramesIn(PlayerCarStatus.OpenDoor) >= 59 && FramesIn(PlayerCarStatus.inCar) >= 89 && FramesIn(PlayerCarStatus.RollDoor) >= 59);
    }

    [Fact]
    public void With_F_held_the_character_gets_in_gets_out_after_one_seated_play_and_starts_again()
    {
        Yard(ControlMode.simple);
        Frames(2);
        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.OutCar, 8f, "the exit starts");
        float exitStart = Time.time;
        // One seated play lasts about a second, 60 frames, with a little room for the frames at
        // either end.
        Assert.InRange(FramesIn(PlayerCarStatus.Sit), 59, 62);
        Assert.Equal(VehicleStatus.EmptyOn, rig.carDriver.vehicleStatus);

        // Both conditions are needed, so that the wait ends only when the status and the entry
        // flag have both been reset.
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Idle && !rig.entry.gettingOnCar, 5f, "the exit ends");
        Assert.Null(rig.player.transform.parent);
        Assert.False(rig.player.GetComponent<Rigidbody>().isKinematic);
        Assert.True(rig.player.GetComponent<CapsuleCollider>().enabled);
        Assert.True(rig.player.GetComponent<NavMeshObstacle>().enabled);
        Assert.True(rig.onFoot.enabled);
        Assert.False(rig.driving.enabled);
        Assert.False(rig.gm.playerOnCar);
        Assert.Equal(VehicleStatus.EmptyOn, rig.carDriver.vehicleStatus);

        // Still in the door volume with F held: a new entry begins once the 3 s lockout from the exit is over.
        Until(() => rig.entry.gettingOnCar, 3f, "a new entry");
        // The lockout is counted from the start of climbing out, not from the moment the character
        // stands again.
        Assert.InRange(Time.time - exitStart, 3f, 3.1f);
    }

    [Fact]
    public void The_seat_flag_covers_exactly_the_seated_and_climbing_out_frames()
    {
        Yard(ControlMode.simple);
        Frames(2);
        GameInput.SetKey(Key.F, true);
        // Idle alone would be true before the entry begins; a CloseDoor frame proves that the
        // round trip has taken place.
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Idle && FramesIn(PlayerCarStatus.CloseDoor) > 0, 12f, "a full round trip");
        Assert.NotEmpty(probe.frames);
        foreach (var f in probe.frames)
        {
            bool seatedOrLeaving = f.ran is PlayerCarStatus.Sit or PlayerCarStatus.OutCar;
            Assert.True(seatedOrLeaving == f.onCar, $"playerOnCar {f.onCar} in a frame of {f.ran} at {f.time:0.00}");
            // The driving view comes on in the first seated frame and goes off in the first frame of shutting the door.
            bool viewed = f.ran is PlayerCarStatus.Sit or PlayerCarStatus.OutCar;
            Assert.Equal(viewed, f.drivingView);
        }
    }

    [Fact]
    public void In_touch_mode_a_standing_entry_request_enters_at_once_and_clearing_it_gets_out()
    {
        Yard(ControlMode.touch);
        // Set before any frame runs, so the request already stands when the character first
        // touches the door volume.
        GameControl.driving = true;
        Until(() => rig.entry.gettingOnCar, 0.1f, "the entry starts on the first contact with the door volume");
        Assert.False(rig.getIn.activeSelf);

        GameInput.SetKey(Key.F, true); // the keyboard means nothing in touch mode
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Sit, 6f, "seated");
        // Longer than the one-second seated play after which a held F gets the character out in
        // simple mode, so the key is shown to have no effect.
        Seconds(2f);
        Assert.Equal(PlayerCarStatus.Sit, rig.entry.playerCarStatus);

        GameControl.driving = false;
        Frames(2);
        Assert.Equal(PlayerCarStatus.OutCar, rig.entry.playerCarStatus);
    }

    [Fact]
    public void Leaving_the_door_volume_before_the_command_hides_the_button_and_changes_nothing_else()
    {
        Yard(ControlMode.simple);
        Until(() => rig.getIn.activeSelf, 0.1f, "the button shows");
        // Six units away from the door side, set directly on the transform so that nothing has to
        // walk there.
        rig.player.transform.position = rig.doorSide + new Vector3(-6f, 0f, 0f);
        Frames(3);
        Assert.False(rig.getIn.activeSelf);
        Assert.False(rig.entry.gettingOnCar);
        Assert.Equal(PlayerCarStatus.Idle, rig.entry.playerCarStatus);
        Assert.Null(rig.entry.carComponents);
        Assert.Null(rig.player.transform.parent);
        Assert.Equal(VehicleStatus.EmptyOff, rig.carDriver.vehicleStatus);
    }

    [Fact]
    public void The_traffic_driver_is_thrown_out_at_the_door_with_a_cry_and_removed_ten_seconds_later()
    {
        Yard(ControlMode.simple);
        var cry = new AudioClip { name = "cry" };
        // With a single clip in the list, any pick must give this one.
        rig.cc.deathSoundClips = new[] { cry };
        // Kept here because the car forgets its driver when he is thrown out.
        var driver = rig.driver;
        Assert.NotNull(driver);
        Frames(2);
        Assert.True(Vector3.Distance(rig.cc.sitPoint.transform.position, driver.transform.position) < 1e-4f);

        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.inCar, 4f, "climbing in");
        GameInput.SetKey(Key.F, false);
        // The driver is thrown out as climbing in begins; two frames let that take effect.
        Frames(2);
        Assert.Null(rig.cc.driver);
        Assert.False(rig.cc.driving);
        Assert.Null(driver.transform.parent);
        // The body parts are handed to physics, inactive ones included, so he falls instead of
        // holding his pose.
        Assert.All(driver.GetComponentsInChildren<Rigidbody>(true), b => Assert.False(b.isKinematic));
        Assert.All(driver.GetComponentsInChildren<Collider>(true), c => Assert.True(c.enabled));
        var voice = driver.GetComponent<AudioSource>();
        Assert.Same(cry, voice.clip);
        // Noted two frames after the throw, about 0.03 s late, which is why slightly under ten
        // seconds is accepted below.
        float thrownAt = Time.time;
        Assert.True(Vector3.Distance(rig.cc.handleTrigger.transform.position, driver.transform.position) < 1.5f);

        // The reference itself does not become null when the object is destroyed, so the engine is
        // asked whether it still lives.
        Until(() => !Component.IsAlive(driver), 10.5f, "the driver is removed");
        Assert.InRange(Time.time - thrownAt, 9.9f, 10.2f);
    }

    [Fact]
    public void Taking_the_same_car_again_has_no_driver_to_throw_out()
    {
        Yard(ControlMode.simple);
        Frames(2);
        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.OutCar, 8f, "out again");
        Assert.Null(rig.cc.driver);
        // The first entry also passed through inCar; a CloseDoor frame already counted marks this
        // one as the second.
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.inCar && rig.entry.gettingOnCar && FramesIn(PlayerCarStatus.CloseDoor) > 0, 8f, "in again");
        Frames(2);
        Assert.Null(rig.cc.driver);
        // The first driver is still in the scene: climbing in 1.5 s, shutting the door 1 s,
        // sitting 1 s, the 3 s lockout and opening the door 1 s make 7.5 s, short of his ten. A
        // second thrown driver would make two sources.
        Assert.Single(Engine.FindObjectsOfType<AudioSource>(true), a => a.gameObject.name == "Driver");
    }

    [Fact]
    public void After_the_exit_the_character_stands_upright_with_its_heading_kept()
    {
        Yard(ControlMode.simple);
        Frames(2);
        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.OutCar, 8f, "climbing out");
        // Released so that no new entry starts while the standing character is examined.
        GameInput.SetKey(Key.F, false);
        // Keeps physics from righting the car after it is tilted by hand.
        rig.car.GetComponent<Rigidbody>().isKinematic = true;
        rig.car.transform.rotation = MathX.Euler(0f, 30f, 12f); // the car tilted on a kerb
        Until(() => !rig.entry.gettingOnCar, 5f, "standing again");
        var e = rig.player.transform.eulerAngles;
        // Measured as a difference from zero, because an upright angle may also read as just under
        // 360.
        Assert.Equal(0f, MathX.DeltaAngle(0f, e.X), 3);
        Assert.Equal(0f, MathX.DeltaAngle(0f, e.Z), 3);
        // Only the heading is taken from the tilted car, to the nearest degree; its 12 degree roll
        // must not reach the character.
        Assert.Equal(MathX.Wrap360(rig.cc.handleTrigger.transform.eulerAngles.Y), e.Y, 0);
        Frames(2);
        Assert.True(rig.getIn.activeSelf, "the get-in button shows again at once");
    }

    [Fact]
    public void The_bike_is_mounted_and_left_in_its_own_steps()
    {
        Yard(ControlMode.simple, atBike: true);
        Frames(2);
        // Held for the whole test, so the same key press also brings the character off the bike
        // after its seated play.
        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.gettingOnBike, 0.2f, "the bike entry starts");
        Assert.False(rig.entry.gettingOnCar);
        Until(() => rig.entry.playerBikeStatus == PlayerBikeStatus.GettingOn, 2f, "at the bike");
        // As with the car, the flag is set in the frame after the status changes.
        Frames(1);
        Assert.True(rig.gm.playerOnBike);
        Until(() => rig.entry.playerBikeStatus == PlayerBikeStatus.Sit, 3f, "on the saddle");
        Frames(1);
        var bikeDriver = rig.bike.GetComponent<Kerbside.Traffic.AIVehicle>();
        Assert.Equal(VehicleStatus.Player, bikeDriver.vehicleStatus);
        Assert.Same(rig.bike.transform, rig.driving.target);
        Assert.True(rig.driving.enabled);
        Until(() => rig.entry.playerBikeStatus == PlayerBikeStatus.GettingOff, 3f, "getting off");
        Assert.Equal(VehicleStatus.EmptyOn, bikeDriver.vehicleStatus);
        Until(() => !rig.entry.gettingOnBike, 3f, "off the bike");
        Assert.Equal(PlayerBikeStatus.Idle, rig.entry.playerBikeStatus);
        Assert.False(rig.gm.playerOnBike);
        Assert.Null(rig.player.transform.parent);
        Assert.True(rig.onFoot.enabled);
        // The bike has a status of its own, and the car's must not have moved.
        Assert.Equal(PlayerCarStatus.Idle, rig.entry.playerCarStatus);
    }

    [Fact]
    public void The_trace_tells_whether_the_player_drives_the_sequence_states_and_the_vehicle_while_seated()
    {
        using var dir = new TempDir();
        string path = dir.File("trace.jsonl");
        Yard(ControlMode.simple);
        // With so short an interval the trace may add lines of its own, so only the first and the
        // last line are compared.
        using (var trace = new Trace(path, 0.05f))
        {
            Frames(2);
            trace.Sample();
            GameInput.SetKey(Key.F, true);
            Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Sit, 6f, "seated");
            // Released before the seated play ends, or the last sample could show the exit.
            GameInput.SetKey(Key.F, false);
            Frames(2);
            trace.Sample();
        }
        var lines = File.ReadAllLines(path);
        using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
        using var last = System.Text.Json.JsonDocument.Parse(lines[^1]);
        var a = first.RootElement;
        Assert.False(a.GetProperty("driving").GetBoolean());
        Assert.Equal("Idle", a.GetProperty("playerCarStatus").GetString());
        Assert.Equal("Idle", a.GetProperty("playerBikeStatus").GetString());
        // The vehicle is null, not left out, while the player is on foot.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, a.GetProperty("vehicle").ValueKind);
        var b = last.RootElement;
        Assert.True(b.GetProperty("driving").GetBoolean());
        Assert.Equal("Sit", b.GetProperty("playerCarStatus").GetString());
        var v = b.GetProperty("vehicle");
        Assert.Equal(rig.car.name, v.GetProperty("name").GetString());
        Assert.Equal("Player", v.GetProperty("status").GetString());
        foreach (var key in new[] { "speed", "gear", "rpm", "powerShift", "x", "y", "z" }) Assert.Equal(System.Text.Json.JsonValueKind.Number, v.GetProperty(key).ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.False, v.GetProperty("neutral").ValueKind);
        // No frame runs after the last sample, so the car still stands where the trace saw it.
        Assert.Equal(rig.car.transform.position.X, v.GetProperty("x").GetSingle(), 2);
        // A car standing with its engine on shows its stop lamps, not its reverse lamps.
        Assert.True(v.GetProperty("brakeLights").GetBoolean());
        Assert.False(v.GetProperty("reverseLights").GetBoolean());
    }
}
