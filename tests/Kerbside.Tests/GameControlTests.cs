/*
 * Checks the GameControl bridge between buttons or keys and the vehicle code: the press lockout,
 * putting the weapon away and back, the camera and jump buttons, the choice of control mode and
 * the F key. Most tests call Yard, which keeps the player off the door, and then call the bridge's
 * methods directly. The F key tests build the rig in simple mode at the door and go through the
 * real entry and exit. Requests such as GameControl.driving and GameControl.jump are static, so
 * they are read from the class while timers are read from the rig.
 */
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Xunit;

namespace Kerbside.Tests;

public class GameControlTests : TestWorld
{
    private DrivingRig rig;

    /// <summary>
    /// Eight units from the door no entry can begin, so the tests see what the bridge does by
    /// itself. The frame after the move lets the scene take in the new position.
    /// </summary>
    private void Yard(ControlMode mode = ControlMode.touch)
    {
        rig = DrivingRig.Build(mode);
        rig.player.transform.position += new System.Numerics.Vector3(-8f, 0f, 0f); // away from the door
        Frames(1);
    }

    private ThirdPersonCharacter Motor => rig.player.GetComponent<ThirdPersonCharacter>();

    /// <summary>
    /// An accepted press starts a 3 second lockout. After 0.5 or 2.9 s the get-out is ignored and
    /// driving stays true; after 3.1 s it is accepted and driving turns false.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(2.9f, false)]
    [InlineData(3.1f, true)]
    public void A_press_within_three_seconds_of_the_last_is_ignored(float wait, bool takes)
    {
        Yard();
        rig.control.GetInVehicle();
        Assert.True(GameControl.driving);
        Assert.Equal(3f, rig.control.drivingTimer);
        Seconds(wait);
        rig.control.GetOutVehicle();
        Assert.Equal(!takes, GameControl.driving);
        if (!takes) return;
        // The accepted get-out starts the lockout afresh, which is why the get-in straight after
        // it leaves driving false.
        Assert.Equal(3f, rig.control.drivingTimer);
        rig.control.GetInVehicle();
        Assert.False(GameControl.driving);
    }

    [Fact]
    public void The_lockout_counts_down_to_zero_and_stays_there()
    {
        Yard();
        rig.control.GetInVehicle();
        Seconds(1f);
        Assert.Equal(2f, rig.control.drivingTimer, 1);
        // Two seconds are left and five more pass, so without a stop at zero the timer would end
        // at about -3.
        Seconds(5f);
        Assert.Equal(0f, rig.control.drivingTimer);
    }

    /// <summary>
    /// With a weapon in hand, GetInVehicle works in two steps. At once it notes the weapon in the
    /// bridge's own isWeaponEquipted and clears the character's flag, the animator's flag and the
    /// aim. The driving request comes half a second later. The bridge's note is what lets
    /// GetOutVehicle give the weapon back.
    /// </summary>
    [Fact]
    public void A_weapon_in_hand_is_put_away_at_once_the_request_follows_half_a_second_later_and_it_comes_back_on_getting_out()
    {
        Yard();
        var inventory = rig.player.GetComponent<CharacterInventory>();
        inventory.SelectWeapon(1);
        var aim = rig.player.GetComponent<ShooterController>();
        aim.isAiming = true;
        Frames(1);
        Assert.True(rig.animator.GetBool("IsUsingWeapon"));

        rig.control.GetInVehicle();
        Assert.True(rig.control.isWeaponEquipted);
        Assert.False(Motor.isWeaponEquipted);
        Assert.False(rig.animator.GetBool("IsUsingWeapon"));
        Assert.False(aim.isAiming);
        Assert.False(GameControl.driving);
        // The lockout starts with the delayed request and not with the press, so it still reads
        // zero here.
        Assert.Equal(0f, rig.control.drivingTimer);

        Seconds(0.4f);
        Assert.False(GameControl.driving);
        Seconds(0.2f);
        Assert.True(GameControl.driving);
        // 0.6 s after the press the request is about 0.1 s old, so the timer reads about 2.9.
        Assert.InRange(rig.control.drivingTimer, 2.85f, 3f);
        Assert.Null(inventory.held);

        // Outlasts the rest of the lockout; a get-out before that would be ignored and the weapon
        // would stay away.
        Seconds(3.1f);
        rig.control.GetOutVehicle();
        Assert.False(GameControl.driving);
        Assert.True(Motor.isWeaponEquipted);
    }

    /// <summary>
    /// The counterpart of the weapon test: the bridge noted no weapon on the way in, so getting out
    /// has none to restore. With empty hands the request also needs no half second delay.
    /// </summary>
    [Fact]
    public void Empty_hands_stay_empty_after_getting_out()
    {
        Yard();
        rig.control.GetInVehicle();
        Assert.False(rig.control.isWeaponEquipted);
        Seconds(3.1f);
        rig.control.GetOutVehicle();
        Assert.False(Motor.isWeaponEquipted);
    }

    [Fact]
    public void The_get_in_button_leaves_a_paused_missions_countdown_running()
    {
        Yard();
        var gm = rig.gm;
        GameObject routes = null, timer = null, cancel = null;
        // Sets up a mission as it stands while paused: timer and cancel panel showing, route
        // hidden, 17 seconds left.
        Build(() =>
        {
            timer = new GameObject("TimerImage");
            cancel = new GameObject("CancelMissionPanel");
            routes = new GameObject("MiniMapRoutes");
            routes.AddComponent<RouteDisplay>().enabled = false;
        });
        gm.timerImage = timer;
        gm.cancelMissionPanel = cancel;
        gm.miniMapRoutes = routes;
        gm.timeON = true;
        gm.TotalTime = 17f;

        // Which vehicle is taken is not known yet: only the mission's own kind of vehicle stops the countdown.
        rig.control.GetInVehicle();
        Assert.True(gm.timeON);
        Assert.True(timer.activeSelf);
        Assert.Equal(17f, gm.TotalTime);
        Assert.False(routes.GetComponent<RouteDisplay>().enabled);
        Assert.True(cancel.activeSelf);
        Assert.True(GameControl.driving);
    }

    [Fact]
    public void Getting_out_puts_away_the_mission_start_panels()
    {
        Yard();
        GameObject taxi = null, fire = null;
        Build(() => { taxi = new GameObject("TaxiPanel"); fire = new GameObject("FirePanel"); });
        rig.gm.taxiStartMissionPanel = taxi;
        rig.gm.fireTruckStartMissionPanel = fire;
        // No get-in comes first. The lockout is at zero in a fresh yard, so this first press is
        // accepted.
        rig.control.GetOutVehicle();
        Assert.False(taxi.activeSelf);
        Assert.False(fire.activeSelf);
        Assert.False(GameControl.driving);
    }

    /// <summary>
    /// Switch 0 is the follow view and 1 up to the number of views are the fixed ones. With three
    /// views the presses give 1, 2, 3, then wrap to 0 and go on to 1; with no views it stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 3, 0, 1 })]
    [InlineData(1, new[] { 1, 0, 1 })]
    [InlineData(0, new[] { 0, 0 })]
    public void The_camera_button_steps_through_the_fixed_views_and_back_to_the_follow_view(int views, int[] expected)
    {
        Yard();
        Build(() =>
        {
            rig.driving.cameraSwitchView = new List<GameObject>();
            for (int i = 0; i < views; i++) rig.driving.cameraSwitchView.Add(new GameObject("View " + i));
        });
        foreach (int e in expected)
        {
            rig.control.CameraSwitch();
            Assert.Equal(e, rig.driving.Switch);
        }
    }

    [Fact]
    public void The_jump_button_request_stays_until_the_on_foot_controller_takes_it()
    {
        Yard(ControlMode.touch);
        var control = rig.player.GetComponent<ThirdPersonUserControl>();
        // With its only reader here switched off, the request has to survive five frames. Once the
        // controller runs again it clears both its own touchJump and the bridge's jump, so one
        // press cannot give two jumps.
        control.enabled = false;
        rig.control.Jumping();
        Frames(5);
        Assert.True(GameControl.jump);
        control.enabled = true;
        Frames(3);
        Assert.False(ThirdPersonUserControl.touchJump);
        Assert.False(GameControl.jump);
    }

    [Theory]
    [InlineData(0, 0, ControlMode.simple, ControlMode.simple)]
    [InlineData(0, 0, ControlMode.touch, ControlMode.touch)]
    [InlineData(2, 0, ControlMode.simple, ControlMode.touch)]
    [InlineData(1, 2, ControlMode.touch, ControlMode.simple)]
    [InlineData(0, 2, ControlMode.simple, ControlMode.touch)]
    [InlineData(0, 7, ControlMode.touch, ControlMode.touch)]
    public void The_mode_is_the_command_lines_else_the_stored_one_else_the_scenes(int commandLine, int stored, ControlMode scene, ControlMode chosen)
    {
        StoredSettings.SetInt(GameControl.ModeKey, stored);
        LaunchOptions.controls = commandLine;
        // The option is static, so it goes back to zero even when the assertion fails; otherwise
        // later tests would run in this row's mode.
        try { Assert.Equal(chosen, GameControl.ChooseMode(scene)); }
        finally { LaunchOptions.controls = 0; }
    }

    [Fact]
    public void In_simple_mode_the_key_F_runs_the_get_in_step_only_at_a_door()
    {
        rig = DrivingRig.Build(ControlMode.simple);
        var inventory = rig.player.GetComponent<CharacterInventory>();
        inventory.SelectWeapon(1);
        rig.player.transform.position += new System.Numerics.Vector3(-8f, 0f, 0f);
        // The player was built inside the door volume, so a few frames must pass for the scene to
        // notice that he has left it.
        Frames(3);
        GameInput.SetKey(Key.F, true);
        Frames(2);
        Assert.True(Motor.isWeaponEquipted, "away from a door F does nothing");
        GameInput.SetKey(Key.F, false);
        rig.player.transform.position = rig.doorSide;
        // Gives the door volume time to register the player again; the button showing is the sign
        // that F will now work.
        Frames(6);
        Assert.True(rig.getIn.activeSelf);
        GameInput.SetKey(Key.F, true);
        Frames(1);
        Assert.False(Motor.isWeaponEquipted, "at the door F puts the weapon away");
    }

    /// <summary>Holds F until the condition holds, then lets go.</summary>
    private void HoldF(Func<bool> until, float seconds, string what)
    {
        GameInput.SetKey(Key.F, true);
        Until(until, seconds, what);
        GameInput.SetKey(Key.F, false);
    }

    [Fact]
    public void In_simple_mode_a_tap_of_F_before_the_car_can_be_left_neither_gets_out_nor_brings_the_weapon_back()
    {
        rig = DrivingRig.Build(ControlMode.simple);
        var inventory = rig.player.GetComponent<CharacterInventory>();
        inventory.SelectWeapon(1);
        Frames(3);
        HoldF(() => rig.entry.gettingOnCar, 0.5f, "the entry starts");
        Assert.Null(inventory.held);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Sit, 8f, "seated");

        // Half a second into sitting, before the seated animation has played through.
        Seconds(0.5f);
        GameInput.SetKey(Key.F, true);
        Frames(4);
        GameInput.SetKey(Key.F, false);
        Seconds(2f);
        Assert.Equal(PlayerCarStatus.Sit, rig.entry.playerCarStatus);
        Assert.Null(inventory.held);
        // A tap accepted as a get-out would have set the timer to 3, and about 1 would be left
        // after these two seconds. Zero shows that the bridge ignored the tap along with the car.
        Assert.Equal(0f, rig.control.drivingTimer);

        // The real exit brings it back.
        HoldF(() => rig.entry.playerCarStatus == PlayerCarStatus.OutCar, 1f, "the exit starts");
        Assert.Same(inventory.weaponSlots[1], inventory.held);
    }

    /// <summary>
    /// Runs a full cycle of entry, exit and second entry with a taxi mission on. Leaving the car
    /// pauses the mission and starts its countdown; taking a vehicle of the mission's own kind ends
    /// the pause, which is why the car is marked as a taxi.
    /// </summary>
    [Fact]
    public void In_simple_mode_getting_back_in_waits_for_the_lockout_and_then_stops_the_paused_missions_countdown()
    {
        rig = DrivingRig.Build(ControlMode.simple);
        var gm = rig.gm;
        // The rig's car serves as a taxi here.
        rig.car.GetComponent<Vehicles.VehicleControl>().isTaxi = true;
        Build(() =>
        {
            gm.timerImage = new GameObject("TimerImage");
            gm.cancelMissionPanel = new GameObject("CancelMissionPanel");
            gm.miniMapRoutes = new GameObject("MiniMapRoutes");
            gm.miniMapRoutes.AddComponent<RouteDisplay>();
        });
        gm.timerImage.SetActive(false);
        gm.cancelMissionPanel.SetActive(false);
        Frames(3);
        HoldF(() => rig.entry.gettingOnCar, 0.5f, "the entry starts");
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Sit, 8f, "seated");
        // A taxi mission runs while the player drives.
        GameManager.taxiPanelOneTime = true;
        gm.isTaxiLevelStart = true;
        // The exit is refused until the seated animation has played through, so F is pressed only
        // after this wait.
        Seconds(1.1f);
        HoldF(() => rig.entry.playerCarStatus == PlayerCarStatus.OutCar, 1f, "the exit starts");
        float exitStart = Time.time;
        Until(() => !rig.entry.gettingOnCar, 5f, "standing at the door again");
        // Shutting the door from outside paused it: its countdown runs.
        Assert.True(gm.timeON && gm.timerImage.activeSelf, "getting out paused the mission");
        // A value other than 60, so that the 60 read at the end can only come from a reset.
        gm.TotalTime = 30f;

        // F is held down through the rest of the lockout, so the entry begins on its own once
        // three seconds have passed since the exit.
        GameInput.SetKey(Key.F, true);
        Until(() => rig.entry.gettingOnCar, 3f, "the entry starts again");
        GameInput.SetKey(Key.F, false);
        Assert.True(Time.time - exitStart >= 3f, $"got back in {Time.time - exitStart:0.00} s after the exit began");
        Assert.False(gm.timeON);
        Assert.False(gm.timerImage.activeSelf);
        Until(() => rig.entry.playerCarStatus == PlayerCarStatus.Sit, 8f, "seated again");
        Assert.False(gm.timeON);
        Assert.Equal(60f, gm.TotalTime);
        Assert.True(gm.miniMapRoutes.GetComponent<RouteDisplay>().enabled);
        Assert.False(gm.cancelMissionPanel.activeSelf);
    }
}

