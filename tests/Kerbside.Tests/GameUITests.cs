/*
 * Drives the HUD from the outside: each test builds a street rig and a HUD, sets the state of the
 * car or the player, runs frames and then reads the panels, texts and map cameras of GameUI. Hud()
 * has to come first, because it fills the rig, hud and box fields that Driving() and the ui
 * shortcut read. Driving() switches to the vehicle camera and loads the Gearbox behaviour, which
 * writes its values into the car again on every frame, so the HUD meets exact numbers instead of
 * simulated ones. A change generally needs a frame before the HUD shows it.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

public class GameUITests : TestWorld
{
    /// <summary>Sets the car's gearbox and speed each frame before the HUD reads them, over what its physics step gave.</summary>
    private sealed class Gearbox : Behaviour
    {
        public VehicleControl car;
        public bool automatic, neutral;
        public int gear;
        public float speed, rpm, boost;

        protected override void OnUpdate()
        {
            // No car is set until Driving() runs, so frames spent on foot leave the rig's car as
            // its own simulation has it.
            if (car == null) return;
            car.carSetting.automaticGear = automatic; car.NeutralGear = neutral; car.currentGear = gear;
            car.speed = speed; car.motorRPM = rpm; car.powerShift = boost;
        }
    }

    private DrivingRig rig;
    private DrivingHud hud;
    private Gearbox box;
    /// <summary>
    /// Reads through hud, so it throws if used before Hud() has run.
    /// </summary>
    private GameUI ui => hud.ui;

    private void Hud()
    {
        // Built ahead of the rig and the HUD, because its values must be in the car before the HUD
        // reads them in the same frame.
        Build(() => box = new GameObject("Gearbox").AddComponent<Gearbox>());
        rig = DrivingRig.Build(ControlMode.simple);
        Build(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            hud = DrivingHudBuilder.Build(canvas, rig.control, rig.camera.GetComponent<Camera>(), new GroundRect(-500, -500, 500, 500));
        });
        // The HUD looks up some of its references on its first frame of play; without this frame a
        // test would act on a half-connected HUD.
        Frames(1);
    }

    /// <summary>Puts the HUD in driving view of the rig's car, with the gearbox and speed given.</summary>
    private void Driving(bool automatic = true, bool neutral = false, int gear = 1, float speed = 0f, float rpm = 0f, float boost = 100f)
    {
        // The player is never seated here: swapping the enabled camera is enough to bring up the
        // driving view. The target is set before the driving camera is enabled, so that camera has
        // something to follow from its first frame.
        rig.onFoot.enabled = false;
        rig.driving.target = rig.car.transform;
        rig.driving.enabled = true;
        box.car = rig.car.GetComponent<VehicleControl>();
        box.automatic = automatic; box.neutral = neutral; box.gear = gear;
        box.speed = speed; box.rpm = rpm; box.boost = boost;
    }

    /// <summary>
    /// The automatic rows hold a speed threshold somewhere between 0.9 and 12: below it the text is
    /// "N" even in gear 4 or in reverse. A manual gearbox ignores speed, so gear 0 at speed 0 still
    /// reads "R", and only its neutral flag gives "N".
    /// </summary>
    [Theory]
    [InlineData(true, false, 3, 40f, "3", "green")]
    [InlineData(true, false, 1, 0.5f, "N", "white")]   // standing still shows neutral whatever the gear
    [InlineData(true, false, 4, 0f, "N", "white")]
    [InlineData(true, false, 0, 12f, "R", "red")]     // rolling back in reverse
    [InlineData(true, false, 0, 0.9f, "N", "white")]
    [InlineData(false, true, 3, 80f, "N", "white")]   // manual neutral, even when moving
    [InlineData(false, false, 0, 5f, "R", "red")]
    [InlineData(false, false, 0, 0f, "R", "red")]
    [InlineData(false, false, 2, 0f, "2", "green")]
    public void The_gear_shows_as_number_neutral_or_reverse_in_its_colour(bool automatic, bool neutral, int gear, float speed, string text, string colour)
    {
        Hud();
        Driving(automatic, neutral, gear, speed);
        Frames(1);
        // Any word but "green" and "red" falls through to white, so a misspelt colour in a row
        // would be checked as white.
        var want = colour switch { "green" => GameUI.Green, "red" => GameUI.Red, _ => GameUI.White };
        Assert.Equal(text, ui.vehicleUI.gearText.text);
        Assert.Equal(want, ui.vehicleUI.gearText.color);
        // The stored gear stays the real one even where the text says "N": the row with gear 4 at
        // speed 0 expects 4 here.
        Assert.Equal(gear, ui.gearst);
    }

    /// <summary>
    /// The angle is rpm / 20 - 175 up to the stop: 1750 gives 87.5 - 175 = -87.5, and 5300 gives
    /// 265 - 175 = 90. At 8000 the formula would give 225, but the needle is held at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(1750f, -87.5f)]
    [InlineData(3500f, 0f)]
    [InlineData(5300f, 90f)]
    [InlineData(8000f, 90f)]
    public void The_needle_turns_with_the_engine_speed_and_stops_at_5300(float rpm, float angle)
    {
        Hud();
        Driving(rpm: rpm);
        Frames(1);
        Assert.Equal(angle, ui.thisAngle, 3);
        float roll = UiLayout.Roll(ui.vehicleUI.tachometerNeedle.transform.rotation);
        // The needle is rolled by the negated angle. DeltaAngle compares the two round the circle,
        // so a roll read as 270 still matches the expected -90.
        Assert.Equal(0f, MathX.DeltaAngle(-angle, roll), 2);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_boost_bar_is_as_wide_as_the_boost_left(float boost, float width)
    {
        Hud();
        Driving(boost: boost);
        Frames(1);
        // A full boost is 100, so 50 scales the bar to 0.5 in width; height and depth must keep
        // their scale of 1.
        Assert.Equal(new Vector3(width, 1f, 1f), ui.vehicleUI.barShiftGUI.transform.localScale);
    }

    [Fact]
    public void The_speed_shows_truncated_and_the_driving_controls_follow_the_vehicle_camera()
    {
        Hud();
        Assert.False(ui.panels.tachometer.activeSelf);
        Assert.True(ui.panels.playerControl.activeSelf);
        Assert.False(ui.panels.vehicleControl.activeSelf);

        // 57.9 tells cutting off from rounding, which would show 58.
        Driving(speed: 57.9f);
        Frames(1);
        Assert.Equal("57", ui.vehicleUI.speedText.text);
        Assert.True(ui.panels.tachometer.activeSelf);
        Assert.True(ui.panels.vehicleControl.activeSelf);
        Assert.False(ui.panels.playerControl.activeSelf);
        Assert.Same(rig.carDriver, ui.AIVehicleComponent);

        // The on-foot camera stays disabled from Driving(), so the return of the walking controls
        // hangs on the vehicle camera alone.
        rig.driving.enabled = false;
        Frames(1);
        Assert.False(ui.panels.tachometer.activeSelf);
        Assert.False(ui.panels.vehicleControl.activeSelf);
        Assert.True(ui.panels.playerControl.activeSelf);
    }

    // The car has two fixed views; each press of C names the view it lands in for a moment, back round to the follow view.
    [Fact]
    public void Each_step_of_the_camera_names_the_view_for_a_moment_and_sitting_down_names_none()
    {
        Hud();
        var label = hud.ui.GetComponent<CameraViewLabel>();
        // Driving() sets only the target, so the car's fixed views are handed to the camera here;
        // without them there would be nothing for C to step through.
        rig.driving.cameraSwitchView = rig.cc.cameraViewSetting.cameraViews;
        Driving();
        Frames(2);
        Assert.False(label.box.activeSelf);

        var seen = new List<string>();
        // Three presses make one full round: two fixed views, then the follow view again. The
        // checks after 1 s and after a further 0.6 s place the end of the label between those two
        // moments.
        for (int i = 0; i < 3; i++)
        {
            GameInput.SetKey(Key.C, true);
            Frames(1);
            GameInput.SetKey(Key.C, false);
            Assert.True(label.box.activeSelf);
            seen.Add(label.label.text);
            Seconds(1f);
            Assert.True(label.box.activeSelf, "still up a second later");
            Seconds(0.6f);
            Assert.False(label.box.activeSelf, "gone after a moment");
        }
        Assert.Equal(new[] { "BONNET VIEW", "REAR VIEW", "FOLLOW VIEW" }, seen);

        // The camera button steps the same view and names it too; getting out takes the name away at once.
        rig.control.CameraSwitch();
        Frames(1);
        Assert.Equal("BONNET VIEW", label.label.text);
        // Only a frame has passed since the label came up, so its disappearance here comes from
        // leaving the driving view and not from its time running out.
        rig.driving.enabled = false;
        Frames(1);
        Assert.False(label.box.activeSelf);
    }

    [Fact]
    public void With_the_big_map_open_the_frame_step_only_keeps_the_zoom_in_range()
    {
        Hud();
        ui.ShowBigMap(true);
        Assert.True(ui.panels.bigMap.activeSelf);
        Driving(speed: 30f);
        Frames(2);
        Assert.False(ui.panels.tachometer.activeSelf);
        Assert.True(ui.panels.playerControl.activeSelf);

        // Sizes are negative here, with limits of -1200 and -200. As -900 is itself within them,
        // ending at -1200 shows that the argument is not taken as the new size. The limit is
        // applied in the frame step, so each call needs a frame before the size is read.
        ui.MapSize(-900f);
        Frames(1);
        Assert.Equal(-1200f, ui.mapUI.bigMapView.orthographicSize);
        ui.MapSize(5000f);
        Frames(1);
        Assert.Equal(-200f, ui.mapUI.bigMapView.orthographicSize);

        // The two map panels swap within the call, while the tachometer waits for the next frame,
        // when the HUD resumes its driving view.
        ui.ShowBigMap(false);
        Assert.False(ui.panels.bigMap.activeSelf);
        Assert.True(ui.panels.miniMap.activeSelf);
        Frames(1);
        Assert.True(ui.panels.tachometer.activeSelf);
    }

    [Fact]
    public void The_mini_map_and_the_icon_follow_the_character()
    {
        Hud();
        rig.player.transform.SetPositionAndRotation(new Vector3(30, 0, -12), MathX.Euler(0, 70, 0));
        rig.camera.transform.rotation = MathX.Euler(15, 40, 0);
        Frames(1);
        float plane = ui.mapUI.mapPlane.transform.position.Y;
        var icon = GameUI.instPlayerIcon.transform;
        Assert.True(GameUI.instPlayerIcon.activeInHierarchy);
        // The icon lies 5 above the map plane and the mini map's camera 10 above it, so the camera
        // looks down on the icon. Pitch 90 lays the icon flat, and its yaw of 70 is the
        // character's own.
        Assert.True(Vector3.Distance(new Vector3(30, plane + 5, -12), icon.position) < 0.05f);
        Assert.True(MathX.Angle(MathX.Euler(90, 70, 0), icon.rotation) < 0.5f);
        var view = ui.mapUI.miniMapView.transform;
        Assert.True(Vector3.Distance(new Vector3(30, plane + 10, -12), view.position) < 0.05f);
        // The on-foot camera orbits after the map is placed, so compare with where it ended the frame.
        Assert.True(MathX.Angle(MathX.Euler(90, rig.camera.transform.eulerAngles.Y + 180, 0), view.rotation) < 0.5f);
        // The main camera must leave out the minimap layer, or the map's objects would be drawn in
        // the street view too.
        Assert.False(rig.camera.GetComponent<Camera>().cullingMask.HasBit(MinimapLayer.Layer));
    }

    [Fact]
    public void Opening_the_big_map_zoomed_in_centres_it_on_the_player_and_dragging_slides_it_25_units_per_axis_unit()
    {
        Hud();
        rig.player.transform.position = new Vector3(60, 0, 80);
        Frames(1);
        var cam = ui.mapUI.bigMapView.transform;
        float height = cam.position.Y;
        // Zoomed in as far as it goes, the view is smaller than the streets and can follow the player.
        ui.mapUI.bigMapView.orthographicSize = -200f;
        ui.ShowBigMap(true);
        Frames(1);
        Assert.Equal(new Vector3(60, height, 80), cam.position);

        var drag = ui.mapUI.mapPlane.GetComponent<MoveMap>();
        drag.OnPointerDown();
        GameInput.SetAxis("Mouse X", 2f);
        GameInput.SetAxis("Mouse Y", -1f);
        drag.OnDrag();
        // The view moves against the mouse, 25 units per axis unit: X goes 60 - 2 * 25 = 10 and Z
        // goes 80 + 1 * 25 = 105, with the height untouched.
        Assert.Equal(new Vector3(10, height, 105), cam.position);
        GameInput.SetAxis("Mouse X", float.NaN);
        GameInput.SetAxis("Mouse Y", float.NaN);

        ui.ShowBigMap(false);
        Assert.False(drag.enabled);
        Assert.Equal(ui.curPosBigMap, cam.position);
    }
}

internal static class MaskExtensions
{
    /// <summary>
    /// Takes a bit's index, not a mask: for mask 5, bit 2 is set and bit 1 is not. Comparing with
    /// != 0 also works for bit 31, where the result is negative.
    /// </summary>
    public static bool HasBit(this int mask, int bit) => (mask & (1 << bit)) != 0;
}
