/*
 * Feeds raw pad state into GameInput and checks what comes out at three levels: the named axes and
 * keys, the figure and car of a DrivingRig, and the static control state in GameControl that the
 * on-screen controls use. Pad values set by a test are read by the game only when a frame runs, so
 * every change is followed by Frames, Seconds or Until before it is checked. The pad must be
 * marked as connected first, and a value stays set until the test changes it.
 */
using System.Numerics;
using Kerbside.Player;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A gamepad drives the figure on foot and the car, through the same input the keyboard feeds.</summary>
public class GamepadTests : TestWorld
{
    /// <summary>
    /// Filled only by the tests that need a figure and a car; the axis and button tests leave it
    /// null and look at GameInput alone.
    /// </summary>
    private DrivingRig rig;

    /// <summary>
    /// A stick at 0.1 counts as rest, while 0.6 comes through as 0.6, not rescaled for the dead
    /// zone. The pad's Y axes are negative upwards, so they change sign. Both triggers share
    /// "Vertical", the right one positive and the left one negative.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftX, 0.6f, "Horizontal", 0.6f)]
    [InlineData(PadAxis.LeftX, 0.1f, "Horizontal", 0f)]
    [InlineData(PadAxis.LeftY, -0.8f, "Vertical", 0.8f)]
    [InlineData(PadAxis.RightTrigger, 1f, "Vertical", 1f)]
    [InlineData(PadAxis.LeftTrigger, 0.5f, "Vertical", -0.5f)]
    [InlineData(PadAxis.RightX, 0.5f, "Mouse X", 0.5f)]
    [InlineData(PadAxis.RightY, -0.5f, "Mouse Y", 0.5f)]
    public void Sticks_and_triggers_feed_the_named_axes_past_a_small_dead_zone(PadAxis axis, float value, string name, float expected)
    {
        GameInput.SetGamepadConnected(true);
        GameInput.SetPadAxis(axis, value);
        Frames(1);
        Assert.Equal(expected, GameInput.GetAxis(name), 3);

        // The axis still holds its value here, so the zero comes from the disconnection and not
        // from a released stick.
        GameInput.SetGamepadConnected(false);
        Frames(1);
        Assert.Equal(0f, GameInput.GetAxis(name), 3);
    }

    [Theory]
    [InlineData(PadButton.South, Key.Space)]
    [InlineData(PadButton.West, Key.LeftShift)]
    [InlineData(PadButton.North, Key.F)]
    [InlineData(PadButton.East, Key.C)]
    [InlineData(PadButton.Start, Key.Escape)]
    [InlineData(PadButton.Back, Key.M)]
    [InlineData(PadButton.RightBumper, Key.PageUp)]
    public void Buttons_press_the_keys_of_their_actions(PadButton button, Key key)
    {
        GameInput.SetGamepadConnected(true);
        GameInput.SetPadButton(button, true);
        Frames(1);
        // A press is reported as down for one frame only, then as held, and as up on the frame
        // after release, just as actions bound to a real key expect.
        Assert.True(GameInput.GetKeyDown(key));
        Frames(1);
        Assert.True(GameInput.GetKey(key) && !GameInput.GetKeyDown(key));
        GameInput.SetPadButton(button, false);
        Frames(1);
        Assert.True(GameInput.GetKeyUp(key));
    }

    [Fact]
    public void The_pad_walks_the_figure_gets_it_into_the_car_and_drives_and_steers_it()
    {
        rig = DrivingRig.Build(ControlMode.simple);
        GameInput.SetGamepadConnected(true);
        Frames(3);

        var start = rig.player.transform.position;
        // Full up on the stick, which walks the figure forward.
        GameInput.SetPadAxis(PadAxis.LeftY, -1f);
        Seconds(0.6f);
        GameInput.SetPadAxis(PadAxis.LeftY, 0f);
        Assert.True(Vector3.Distance(start, rig.player.transform.position) > 0.3f, "the stick walks the figure");
        // Put straight at the car's door, so that the entry can start without depending on where
        // the walk ended.
        rig.player.transform.position = rig.doorSide;
        Frames(3);

        GameInput.SetPadButton(PadButton.North, true);
        // The button is held until the entry has begun and then released, so the press cannot be
        // missed or carried on into the drive.
        Until(() => rig.entry.gettingOnCar, 0.5f, "the entry starts");
        GameInput.SetPadButton(PadButton.North, false);
        Until(() => rig.gm.playerOnCar, 8f, "seated");

        var car = rig.car.GetComponent<VehicleControl>();
        var at = rig.car.transform.position;
        GameInput.SetPadAxis(PadAxis.RightTrigger, 1f);
        GameInput.SetPadAxis(PadAxis.LeftX, -0.7f);
        Seconds(2f);
        Assert.Equal(1f, car.accel, 3);
        // Left is negative for stick and wheel alike; the bound is looser than the stick's -0.7,
        // so the exact steering response is left open.
        Assert.True(car.steer < -0.5f);
        Assert.True(Vector3.Distance(at, rig.car.transform.position) > 2f, "the trigger drives the car");

        GameInput.SetPadButton(PadButton.South, true);
        GameInput.SetPadButton(PadButton.West, true);
        Frames(2);
        Assert.True(car.brake && car.shift);
    }

    [Fact]
    public void With_the_on_screen_controls_chosen_the_pad_writes_the_shared_control_state_and_hands_it_back()
    {
        rig = DrivingRig.Build(ControlMode.touch);
        GameInput.SetGamepadConnected(true);
        Frames(2);

        GameInput.SetPadAxis(PadAxis.RightTrigger, 0.8f);
        GameInput.SetPadAxis(PadAxis.LeftX, 0.5f);
        GameInput.SetPadButton(PadButton.West, true);
        Frames(1);
        Assert.Equal(0.8f, GameControl.accelFwd, 3);
        Assert.Equal(0f, GameControl.accelBack);
        Assert.Equal(0.5f, GameControl.steerAmount, 3);
        Assert.True(GameControl.shift);
        // The trigger also feeds the on-screen joystick's axis, not just the pedal value.
        Assert.Equal(0.8f, GameInput.GetAxis("VerticalJoystick"), 3);

        GameInput.SetPadAxis(PadAxis.RightTrigger, 0f);
        GameInput.SetPadAxis(PadAxis.LeftTrigger, 1f);
        Frames(1);
        Assert.Equal(0f, GameControl.accelFwd);
        // The reverse pedal is stored as a negative amount, so a full left trigger is -1, in a
        // field separate from accelFwd.
        Assert.Equal(-1f, GameControl.accelBack, 3);

        GameInput.SetPadAxis(PadAxis.LeftTrigger, 0f);
        GameInput.SetPadAxis(PadAxis.LeftX, 0f);
        GameInput.SetPadButton(PadButton.West, false);
        // On this frame the pad writes its released values. It must pass before the pedal is set
        // by hand below, or that write would wipe out the 1.
        Frames(1);
        Assert.Equal((0f, 0f, 0f, false), (GameControl.accelFwd, GameControl.accelBack, GameControl.steerAmount, GameControl.shift));

        // Left alone, the pad no longer touches what the on-screen pedals write.
        GameControl.accelFwd = 1f;
        Frames(2);
        Assert.Equal(1f, GameControl.accelFwd);
    }
}
