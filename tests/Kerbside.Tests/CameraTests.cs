/*
 * Exercises the damping helpers and the game's cameras: the on-foot PlayerCamera, the
 * VehicleCamera, the drag orbit and the rear-look mirror. CameraTests builds small scenes through
 * BuildOnFoot and BuildDriving, feeds axes, keys and buttons to GameInput, advances frames and
 * compares the camera's pose with worked numbers. Input stays set until it is changed, so tests
 * clear it when they want the camera to settle. CityCameraTests plays in the full city instead and
 * feeds real pointer positions before each frame, to prove that panels and the view do not share
 * mouse movement.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Xunit;

namespace Kerbside.Tests;

public class CameraTests : TestWorld
{
    /// <summary>
    /// Step for the direct damping calls. The wave test also takes it as the length of a host
    /// frame, so the two have to agree.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void Smooth_damp_closes_in_critically_and_lands_on_the_goal()
    {
        float v = 0f, x = 0f;
        // 18 steps of 1/60 s make the smoothing time of 0.3 s, by when x should be about 5.94. The
        // velocity v is carried from call to call; resetting it would restart the easing.
        for (int i = 0; i < 18; i++) x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, Dt);
        // After one smoothing time a critically damped follower has covered 1 − 3e^−2 of the way.
        Assert.Equal(10f * (1f - 3f * MathF.Exp(-2f)), x, 1);
        float previous = x;
        for (int i = 0; i < 600; i++)
        {
            x = MathX.SmoothDamp(x, 10f, ref v, 0.3f, Dt);
            Assert.True(x >= previous && x <= 10f);
            previous = x;
        }
        Assert.Equal(10f, x, 3);

        // A step that would pass the goal stops on it with the velocity cleared.
        v = 500f;
        Assert.Equal(10f, MathX.SmoothDamp(9.99f, 10f, ref v, 0.3f, Dt));
        Assert.Equal(0f, v);
    }

    [Fact]
    public void Smooth_damp_angle_takes_the_short_way_round()
    {
        float v = 0f, a = 350f;
        // From 350 to 10 the short way is 20° upwards, so the angle grows past 350 and may end
        // near 370. That is why the final check wraps it first.
        a = MathX.SmoothDampAngle(a, 10f, ref v, 0.3f, Dt);
        Assert.True(a > 350f);
        for (int i = 0; i < 300; i++) a = MathX.SmoothDampAngle(a, 10f, ref v, 0.3f, Dt);
        Assert.Equal(10f, MathX.Wrap360(a), 2);
    }

    [Theory]
    [InlineData(-370f, -10f)]
    [InlineData(370f, 10f)]
    [InlineData(70f, 60f)]
    [InlineData(-50f, -40f)]
    [InlineData(20f, 20f)]
    [InlineData(350f, 60f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float expected)
    {
        // -370 lies below -360, gains one turn and becomes -10. 350 is still within a full turn,
        // so it is not read as -10 but clamped to 60. Both cameras carry their own ClampAngle and
        // must agree.
        Assert.Equal(expected, PlayerCamera.ClampAngle(angle, -40f, 60f));
        Assert.Equal(expected, DragMouseOrbit.ClampAngle(angle, -40f, 60f));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 0.5f)]
    public void Camera_motion_is_a_triangle_wave_of_the_given_height(float speed, float angle)
    {
        PlayerCamera cam = null;
        Build(() => cam = new GameObject("cam").AddComponent<PlayerCamera>());
        float min = float.MaxValue, max = float.MinValue, last = cam.CameraMotion(speed, angle);
        // 240 frames are 4 seconds. At speed 2 and height 1 a swing up and down takes 2 · 1 / 2 =
        // 1 second, so every case passes both tips several times.
        for (int i = 0; i < 240; i++)
        {
            Frames(1);
            float m = cam.CameraMotion(speed, angle);
            min = MathF.Min(min, m);
            max = MathF.Max(max, m);
            // A triangle wave changes by at most speed·Δt per frame.
            Assert.True(MathF.Abs(m - last) <= speed * Dt + 1e-4f);
            last = m;
        }
        // The wave is centred on zero, so height 1 runs from -0.5 to 0.5. One decimal place is
        // enough because a frame need not fall exactly on a tip.
        Assert.Equal(-angle / 2f, min, 1);
        Assert.Equal(angle / 2f, max, 1);
    }

    /// <summary>
    /// Handles to the parts of an on-foot scene that the tests move or read.
    /// </summary>
    private sealed class OnFoot
    {
        public PlayerCamera cam;
        public GameObject character;
        public Rigidbody body;
    }

    private OnFoot BuildOnFoot(ControlMode mode)
    {
        var s = new OnFoot();
        Build(() =>
        {
            new GameObject("control").AddComponent<GameControl>().controlMode = mode;
            s.character = GameObject.Create("hero", null, new Vector3(0, 1, 0));
            s.body = s.character.AddComponent<Rigidbody>();
            // Without gravity, and with no ground in the scene, the character stays at height 1
            // and the orbit point does not drift.
            s.body.useGravity = false;
            s.cam = GameObject.Create("camera", null, new Vector3(0, 2, -3), MathX.Euler(10, 0, 0)).AddComponent<PlayerCamera>();
            s.cam.target = s.character.transform;
        });
        return s;
    }

    [Theory]
    [InlineData(ControlMode.simple, "Mouse Y")]
    [InlineData(ControlMode.touch, "Camera Y")]
    public void Pitch_stops_at_its_limits_and_looking_up_pulls_the_camera_in(ControlMode mode, string axis)
    {
        var s = BuildOnFoot(mode);
        Frames(1);
        // The camera takes its starting pitch from the 10° it was placed with, rather than from
        // zero.
        Assert.Equal(10f, s.cam.y, 2);

        GameInput.SetAxis(axis, 1f);
        Seconds(3f);
        Assert.Equal(-40f, s.cam.y);
        // At the lowest pitch the distance shrinks from 2.5 to about 1.17; at 60° it is back at
        // the full 2.5, as the second half of the test checks.
        Assert.Equal(2.5f - 4f / 3f, s.cam.distance, 2);
        // The camera sits 0.1 in front of the orbit point.
        Assert.Equal(2.5f - 4f / 3f - 0.1f, Vector3.Distance(s.cam.transform.position, s.character.transform.position + s.cam.targetPos), 2);

        GameInput.SetAxis(axis, -1f);
        Seconds(3f);
        Assert.Equal(60f, s.cam.y);
        Assert.Equal(2.5f, s.cam.distance, 2);
    }

    // Half a stick (or half the mouse's unit) held for a second turns the view a quarter round, in both modes.
    [Theory]
    [InlineData(ControlMode.simple, "Mouse X", 0.5f, 90f)]
    [InlineData(ControlMode.touch, "Camera X", 0.5f, 90f)]
    [InlineData(ControlMode.simple, "Mouse X", -0.25f, -45f)]
    public void Turning_input_held_for_a_second_turns_the_view_by_its_gain(ControlMode mode, string axis, float amount, float turned)
    {
        var s = BuildOnFoot(mode);
        // One frame lets the camera take its place before the starting yaw is read.
        Frames(1);
        float start = s.cam.transform.eulerAngles.Y;
        GameInput.SetAxis(axis, amount);
        Seconds(1f);
        GameInput.SetAxis(axis, 0f);
        // The view trails its goal, so a second without input lets it catch up. Half a unit at 3°
        // a frame over 60 frames gives the expected 90°.
        Seconds(1f);
        float yaw = MathX.DeltaAngle(start, s.cam.transform.eulerAngles.Y);
        Assert.Equal(turned, yaw, 1f);
    }

    [Fact]
    public void Input_is_ignored_outside_the_two_control_modes()
    {
        // The cast gives a mode that is neither simple nor touch. Both modes' axes are held, so a
        // turn from either would show in x.
        var s = BuildOnFoot((ControlMode)0);
        Frames(1);
        GameInput.SetAxis("Mouse X", 1f);
        GameInput.SetAxis("Camera X", 1f);
        Seconds(1f);
        Assert.Equal(0f, s.cam.x, 2);
    }

    [Fact]
    public void Standing_character_never_sways_and_a_running_one_sways_with_its_speed()
    {
        var s = BuildOnFoot(ControlMode.simple);
        Seconds(4f);
        // The smoothed angles carry the sway on top of the plain ones, so equality after 4 seconds
        // means that no sway is added at zero speed.
        Assert.Equal(s.cam.x, s.cam.xSmooth, 3);
        Assert.Equal(s.cam.y, s.cam.ySmooth, 3);
        Assert.Equal(0f, s.cam.zSmooth, 3);

        s.body.velocity = new Vector3(0, 0, 6f);
        float maxYaw = 0f, maxRoll = 0f;
        for (int i = 0; i < 600; i++)
        {
            Frames(1);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(s.cam.xSmooth - s.cam.x));
            maxRoll = MathF.Max(maxRoll, MathF.Abs(s.cam.zSmooth));
        }
        // The smoothing takes the tips off the one-second triangle wave, never adds to it.
        Assert.InRange(maxYaw, 0.5f * 6f * 0.5f, 0.5f * 6f);
        Assert.InRange(maxRoll, 0.25f * 6f * 0.5f, 0.25f * 6f);
    }

    [Fact]
    public void Line_of_sight_pulls_the_camera_in_front_of_a_wall_only_when_the_mask_selects_it()
    {
        OnFoot s = null;
        Build(() =>
        {
            var wall = GameObject.Create("wall", null, new Vector3(0, 2, -1.5f));
            wall.layer = Layers.Default;
            wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 0.2f);
        });
        s = BuildOnFoot(ControlMode.simple);
        Seconds(2f);
        var pivot = s.character.transform.position + s.cam.targetPos;
        // With the mask as it comes, the wall is not selected and the full distance is returned
        // although the wall stands in between.
        Assert.Equal(s.cam.distance, s.cam.AdjustLineOfSight(pivot, MathX.Back));

        s.cam.lineOfSightMask = Layers.Mask(Layers.Default);
        float d = s.cam.AdjustLineOfSight(pivot, Vector3.Transform(MathX.Back, s.cam.rotation));
        // The wall is 0.2 thick around z = -1.5, so its near face is at -1.4. Along a line pitched
        // by 10° that is 1.4 / cos 10° ≈ 1.42, inside the range.
        Assert.InRange(d, 1.35f, 1.5f);
        // The call above only computes a distance; these frames let the camera itself move in
        // front of the wall's middle.
        Seconds(0.5f);
        Assert.True(s.cam.transform.position.Z > -1.5f);
    }

    /// <summary>
    /// Handles to a driving scene; views keeps the fixed view points in the order the camera steps
    /// through them.
    /// </summary>
    private sealed class Driving
    {
        public VehicleCamera cam;
        public GameObject car;
        public GameObject[] views;
    }

    private Driving BuildDriving()
    {
        var s = new Driving();
        Build(() =>
        {
            s.car = GameObject.Create("car", null, new Vector3(5, 0, 5), MathX.Euler(0, 90, 0));
            s.views = new[]
            {
                GameObject.Create("bonnet", s.car.transform, new Vector3(0, 1.2f, 1f)),
                GameObject.Create("side", s.car.transform, new Vector3(3, 1.5f, 0), MathX.Euler(0, -90, 0)),
            };
            s.cam = new GameObject("camera").AddComponent<VehicleCamera>();
            s.cam.target = s.car.transform;
            // The camera gets its own list, so a test can replace it and still find every view
            // point in views.
            s.cam.cameraSwitchView = new List<GameObject>(s.views);
        });
        return s;
    }

    [Fact]
    public void Vehicle_camera_settles_behind_and_above_the_vehicle()
    {
        var s = BuildDriving();
        Seconds(5f);
        var e = s.cam.transform.eulerAngles;
        Assert.Equal(20f, e.X, 1);
        Assert.Equal(90f, e.Y, 1);
        // The rest position is 5 units back along a 20° downward look from a point 1 unit above
        // the car. The car's yaw of 90° is the yaw the camera must have reached.
        var expected = s.car.transform.position + new Vector3(0, 1, 0) + Vector3.Transform(MathX.Back, MathX.Euler(20, 90, 0)) * 5f;
        Assert.True(Vector3.Distance(expected, s.cam.transform.position) < 0.01f);

        s.car.transform.rotation = MathX.Euler(0, 180, 0);
        Frames(1);
        // After one frame the yaw must have left 90° but not arrived at 180°, so the camera
        // neither ignores the turn nor snaps to it.
        Assert.InRange(s.cam.transform.eulerAngles.Y, 90.01f, 179f);
    }

    [Fact]
    public void Key_C_steps_through_the_fixed_views_and_back_to_the_follow_view()
    {
        var s = BuildDriving();
        Frames(1);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            GameInput.SetKey(Key.C, true);
            Frames(1);
            // The key is released for a frame between presses, so each pass of the loop is a fresh
            // press rather than one long hold.
            GameInput.SetKey(Key.C, false);
            Frames(1);
            seen.Add(s.cam.Switch);
            // Switch 0 is the follow view and n is views[n - 1]. With two views the steps
            // therefore run 1, 2, 0 and then 1 again.
            if (s.cam.Switch > 0) Assert.Equal(s.views[s.cam.Switch - 1].transform.position, s.cam.transform.position);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);

        // A vehicle with fewer views brings the view back into range.
        s.cam.Switch = 2;
        s.cam.cameraSwitchView = new List<GameObject> { s.views[0] };
        Frames(1);
        Assert.Equal(0, s.cam.Switch);
    }

    // Stepping to a fixed view puts the camera there at once and turns it to the view's direction over about
    // half a second.
    [Fact]
    public void A_fixed_view_is_taken_at_once_and_its_direction_eases_in_over_half_a_second()
    {
        var s = BuildDriving();
        Seconds(3f);
        // Starting from 1 makes the single key press land on 2, the side view. Its local yaw of
        // -90° cancels the car's 90°, so it lies about 90° away from the follow camera's
        // direction.
        s.cam.Switch = 1;
        GameInput.SetKey(Key.C, true);
        Frames(1);
        GameInput.SetKey(Key.C, false);
        Assert.Equal(2, s.cam.Switch);
        var goal = s.views[1].transform;
        Assert.Equal(goal.position, s.cam.transform.position);
        var remaining = new List<float> { MathX.Angle(s.cam.transform.rotation, goal.rotation) };
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            remaining.Add(MathX.Angle(s.cam.transform.rotation, goal.rotation));
        }
        // Each frame takes a twelfth of what is left: about 60% is left after a tenth of a second, 7% after half.
        Assert.InRange(remaining[0], 80f, 90f);
        Assert.InRange(remaining[6] / remaining[0], 0.55f, 0.66f);
        Assert.InRange(remaining[30], 5f, 8.5f);
        Assert.True(remaining[60] < 1f, $"still {remaining[60]:0.0}° off after a second");
    }

    [Fact]
    public void Drag_orbit_turns_while_the_right_button_is_held_and_coasts_to_a_stop()
    {
        DragMouseOrbit orbit = null;
        Transform target = null;
        Build(() =>
        {
            target = GameObject.Create("target", null, new Vector3(0, 1, 0)).transform;
            orbit = GameObject.Create("orbit", null, new Vector3(0, 1, -5), MathX.Euler(10, 0, 0)).AddComponent<DragMouseOrbit>();
            orbit.target = target;
        });
        Frames(1);
        GameInput.SetAxis("Mouse X", 0.2f);
        Frames(30);
        // Mouse movement without the right button must leave the orbit where it was.
        Assert.Equal(0f, orbit.rotationYAxis, 3);

        GameInput.SetMouseButton(1, true);
        Frames(10);
        GameInput.SetMouseButton(1, false);
        GameInput.SetAxis("Mouse X", 0f);
        // The yaw at release is kept, so that the growth checked after it can come only from the
        // remaining velocity, as the axis is back at zero.
        float turned = orbit.rotationYAxis;
        Assert.True(turned > 0f);
        Seconds(6f);
        Assert.True(orbit.rotationYAxis > turned);
        Assert.Equal(0f, orbit.velocityX, 2);
        Assert.Equal(5f, Vector3.Distance(orbit.transform.position, target.position), 3);

        // Holding the mouse down the screen for 2 seconds drives the pitch up to its limit of 80°,
        // where it has to stop exactly.
        GameInput.SetMouseButton(1, true);
        GameInput.SetAxis("Mouse Y", -1f);
        Seconds(2f);
        Assert.Equal(80f, orbit.rotationXAxis);
    }

    [Fact]
    public void Rear_look_faces_away_from_its_target()
    {
        RearLookAt rear = null;
        Build(() =>
        {
            var car = GameObject.Create("car", null, Vector3.Zero, MathX.Euler(0, 90, 0));
            var front = GameObject.Create("front", car.transform, new Vector3(0, 1, 2));
            rear = GameObject.Create("mirror", car.transform, new Vector3(0, 1, 1)).AddComponent<RearLookAt>();
            rear.target = front.transform;
        });
        Frames(1);
        // The target sits 1 unit further along the car's Z than the mirror, so facing away is (0,
        // 0, -1) in the car's frame. Reading the local rotation keeps the car's own 90° yaw out of
        // the result.
        var forward = Vector3.Transform(MathX.Forward, rear.transform.localRotation);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), forward) < 1e-4f);
    }
}

/// <summary>
/// The on-foot view in the real city with the pointer fed as the window host feeds it: a position and that
/// frame's movement from the last one.
/// </summary>
public class CityCameraTests : MissionWorld
{
    /// <summary>
    /// pointer is where the mouse is now and lastPointer where the last frame was told it was;
    /// their difference is the movement reported.
    /// </summary>
    private Vector2 pointer, lastPointer;

    private void FeedPointer()
    {
        // Both start at the centre, so the first frame reports no jump.
        pointer = lastPointer = GameInput.screenSize / 2f;
        host.beforeFrame = _ =>
        {
            GameInput.SetRealMouse(pointer, pointer - lastPointer, 0f);
            // Catching up after each report makes a pointer that stands still report zero
            // movement, instead of the same movement again each frame.
            lastPointer = pointer;
        };
    }

    private void MovePointer(Vector2 to, int frames)
    {
        // The start is fixed before the loop because pointer changes inside it; interpolating from
        // the moving value would make the steps uneven.
        var from = pointer;
        for (int i = 1; i <= frames; i++)
        {
            pointer = Vector2.Lerp(from, to, i / (float)frames);
            Frames(1);
        }
    }

    private void PressKey(Key key)
    {
        GameInput.SetRealKey(key, true);
        Frames(1);
        GameInput.SetRealKey(key, false);
        Frames(1);
    }

    private void ClickAt(string button)
    {
        // The button's centre is read before the press, which closes the panel. 27 frames cover
        // nine tenths of the way, leaving the last tenth for the frame of the press.
        var at = UiSystem.Box(GameObject.Find(button)).center;
        MovePointer(Vector2.Lerp(pointer, at, 0.9f), 27);
        // Still moving on the frame of the press, as a hand does.
        GameInput.SetRealMouseButton(0, true);
        MovePointer(at, 1);
        GameInput.SetRealMouseButton(0, false);
        Frames(1);
    }

    // Opened by its key or button, then the pointer goes over to the button that closes it and presses it.
    [Theory]
    [InlineData("pause", "ResumeButton")]
    [InlineData("big map", "CloseMap")]
    [InlineData("shop", "BackBtn")]
    public void Moving_the_mouse_to_close_a_panel_never_turns_the_view_and_afterwards_the_mouse_turns_it_again(string panel, string close)
    {
        StartPlay();
        FeedPointer();
        Seconds(2f);
        var view = gm.playerCamera.transform;
        // Both checks after the panel closes, and the final turn, are measured from these angles,
        // so movement leaking in at any stage would show up.
        float yaw = view.eulerAngles.Y, pitch = view.eulerAngles.X;

        switch (panel)
        {
            case "pause": PressKey(Key.Escape); break;
            case "big map": PressKey(Key.M); break;
            case "shop": gm.GunSelectionOkButton(); break;
        }
        Assert.True(GameControl.manager.cursorFree, "the open " + panel + " frees the pointer");
        // From the middle of the screen to the far corner and back over the button: some 900 pixels of movement.
        MovePointer(new Vector2(40f, 40f), 20);
        ClickAt(close);
        Assert.False(GameControl.manager.cursorFree, "closing the " + panel + " gives the pointer back to the view");
        // The view is smoothed, so movement taken by mistake could appear late; a second gives it
        // time to show.
        Seconds(1f);
        Assert.Equal(0f, MathX.DeltaAngle(yaw, view.eulerAngles.Y), 1);
        Assert.Equal(0f, MathX.DeltaAngle(pitch, view.eulerAngles.X), 1);

        // 100 pixels to the right turn the view 30° (0.1 axis units a pixel, 3° a unit).
        MovePointer(pointer + new Vector2(100f, 0f), 10);
        Seconds(1f);
        Assert.Equal(30f, MathX.DeltaAngle(yaw, view.eulerAngles.Y), 0);
    }
}
