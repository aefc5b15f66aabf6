/*
 * Tests the GameManager: countdown, mission failure, pause, scene changes, weapon buttons, spawn,
 * intro, cash, siren and trace output. GameManagerFixture builds the scene and keeps the parts the
 * tests touch; each test then sets fields or presses buttons and moves time on with Frames or
 * Seconds. Settings such as CutSceneDone, Weapon or the mission levels come from StoredSettings
 * and are written before the fixture is built wherever they affect the start. CutSceneDone set to
 * 1 skips the intro, so those tests open directly on play with the HUD up.
 */
using System.Numerics;
using System.Text.Json;
using Kerbside.Gameplay;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// The gameplay scene without its city: the player, the car, the main camera, the traffic manager, the control
/// bridge and the controller wired as the game wires them, the gameplay HUD, plain mission levels and a plain
/// intro set.
/// </summary>
internal sealed class GameManagerFixture
{
    public GameManager gm;
    public GameUI hud;
    public RouteDisplay route;
    public CharacterInventory inventory;
    public GameObject cutScene, cashDisplay;
    public Button pause, resume;
    public PlayerView view;

    /// <summary>
    /// Builds in dependency order: player, car and camera exist before the controller that takes
    /// them, and the controller before the HUD that fills in its panels. The optional moreScene
    /// runs last inside the same build, when the fixture's fields are set, so a test can use them
    /// to add its own objects.
    /// </summary>
    public GameManagerFixture(Action<GameManagerFixture> moreScene = null)
    {
        Engine.Build(() =>
        {
            var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.layer = GameLayers.Ground;
            ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400) });
            var player = GameplayWiring.Player(Vector3.Zero, Quaternion.Identity).gameObject;
            inventory = player.GetComponent<CharacterInventory>();
            var car = VehicleFactory.Car(new Vector3(0, 0, -30), 0f, VehicleFactory.CarColours[1], name: "PlayerCar");
            view = GameplayWiring.MainCamera(player.transform);
            GameplayWiring.Traffic(view);
            var control = GameplayWiring.Control();
            gm = GameplayWiring.Controller(player, car, view);
            // Player and camera start hidden, as the intro needs them. The GameManager shows them
            // when play begins, so a test that finds them active knows that it did so.
            player.SetActive(false);
            view.gameObject.SetActive(false);
            gm.playerPoints = new GameObject[13];
            gm.playerCarPoints = new GameObject[13];
            // Each pair has its own place and heading, so a spawn can be told from where things
            // stand. Pair 3 puts the player at x 30 turned 60 degrees, and the car at x 30, z 3
            // turned 150 degrees.
            for (int i = 0; i < 13; i++)
            {
                gm.playerPoints[i] = GameObject.Create("p" + i, null, new Vector3(i * 10, 0, 0), MathX.Euler(0, i * 20, 0));
                gm.playerCarPoints[i] = GameObject.Create("c" + i, null, new Vector3(i * 10, VehicleFactory.RideHeight, 3), MathX.Euler(0, i * 20 + 90, 0));
            }

            GameplayHud.Build(gm, control, view.camera, new GroundRect(-500, -500, 500, 500));
            // These lookups go through references that GameplayHud.Build has just set on the
            // controller, so they cannot move above it.
            hud = gm.canvas.GetComponent<GameUI>();
            cashDisplay = gm.cashText.transform.parent.gameObject;
            route = gm.miniMapRoutes.GetComponent<RouteDisplay>();
            pause = gm.pauseButton.GetComponent<Button>();
            resume = gm.canvas.GetComponent<PauseKey>().resumeButton;
            gm.taxiLevels = Levels("taxi");
            gm.fireTruckLevels = Levels("fire");
            gm.policeLevels = Levels("police");

            cutScene = new GameObject("startCutScene");
            gm.startCutScene = cutScene;
            moreScene?.Invoke(this);
        });
    }

    private static GameObject[] Levels(string kind)
    {
        var levels = new GameObject[5];
        // The names count from 1 but the array from 0: a stored TaxiLevel of 2 means
        // taxiLevels[2], which is named lvl3_taxi.
        for (int i = 0; i < 5; i++) levels[i] = new GameObject($"lvl{i + 1}_{kind}");
        return levels;
    }

    /// <summary>
    /// True only when all five parts show. A false result means that at least one is hidden, not
    /// that all of them are.
    /// </summary>
    public bool HudShown => hud.enabled && cashDisplay.activeSelf && gm.controls.activeSelf && gm.pauseButton.activeSelf && gm.map.activeSelf;
}

public class GameManagerTests : TestWorld
{

    /// <summary>
    /// One frame of 1/60 s is taken off before the text is made, and fractions are cut rather than
    /// rounded. So 60 becomes 59.98 and shows 00:59, and 125.9 becomes 125.88, which is 2 minutes
    /// and 5 seconds. 0.9 shows 00:00 while the countdown is still running, since it ends on the
    /// value and not on the text.
    /// </summary>
    [Theory]
    [InlineData(60f, "00:59")]
    [InlineData(59.5f, "00:59")]
    [InlineData(125.9f, "02:05")]
    [InlineData(0.9f, "00:00")]
    public void Countdown_is_decreased_then_shown_as_minutes_and_seconds(float total, string shown)
    {
        var f = new GameManagerFixture();
        Frames(1);
        f.gm.TotalTime = total;
        f.gm.timeON = true;
        Frames(1);
        Assert.Equal(shown, f.gm.TimeText.text);
        Assert.Equal(shown, f.gm.Minutes + ":" + f.gm.Seconds);
        Assert.True(f.gm.timeON);
        Assert.Equal(total - 1f / 60f, f.gm.TotalTime, 4);
    }

    [Fact]
    public void Frozen_countdown_shows_raw_seconds_and_only_times_out_from_zero()
    {
        var f = new GameManagerFixture();
        // IsTime holds the countdown: the value stays put for three seconds and the text is the
        // plain number instead of minutes and seconds.
        f.gm.IsTime = true;
        f.gm.TotalTime = 42.5f;
        f.gm.timeON = true;
        Seconds(3f);
        Assert.Equal("42.5", f.gm.TimeText.text);
        Assert.Equal(42.5f, f.gm.TotalTime);
        Assert.True(f.gm.timeON);

        // The check for zero still runs while the countdown is held, so setting the value to 0
        // ends it within a frame.
        f.gm.TotalTime = 0f;
        Frames(1);
        Assert.False(f.gm.timeON);
        Assert.Equal("00:00", f.gm.TimeText.text);
    }

    /// <summary>
    /// Only the taxi mission is marked as running. Its level, at the index stored in TaxiLevel, is
    /// switched off, while the other taxi level and the police level checked here stay on.
    /// </summary>
    [Fact]
    public void Countdown_running_out_fails_the_running_mission_and_restores_the_hud_two_seconds_later()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        StoredSettings.SetInt("TaxiLevel", 2);
        StoredSettings.SetInt("PoliceLevel", 4);
        var f = new GameManagerFixture();
        Frames(1);
        f.gm.timerImage.SetActive(true);
        f.gm.driveControls.SetActive(true);
        f.gm.cancelMissionPanel.SetActive(true);
        f.gm.isTaxiLevelStart = true;
        f.gm.isPoliceLevelStart = false;
        f.gm.TotalTime = 0.5f;
        f.gm.timeON = true;

        // 0.45 s leaves about 0.05 s on the clock, and four more frames are about 0.067 s, enough
        // to pass zero.
        Seconds(0.45f);
        Assert.True(f.gm.timeON);
        Frames(4);
        Assert.False(f.gm.timeON);
        Assert.Equal("00:00", f.gm.TimeText.text);
        Assert.False(f.gm.timerImage.activeSelf);
        Assert.False(f.hud.enabled);
        Assert.False(f.gm.driveControls.activeSelf || f.gm.controls.activeSelf || f.gm.map.activeSelf);
        Assert.False(f.gm.cancelMissionPanel.activeSelf);
        Assert.False(f.gm.taxiLevels[2].activeSelf);
        Assert.True(f.gm.taxiLevels[1].activeSelf && f.gm.policeLevels[4].activeSelf);
        Assert.True(f.gm.missionFail.activeSelf);
        Assert.False(f.route.enabled);

        // The player gets back into a vehicle in between: the failure still follows.
        f.gm.timeON = false;
        // 1.9 s and then 0.2 s bracket the two second delay: the fail panel must still be up at
        // the first check and gone at the second.
        Seconds(1.9f);
        Assert.True(f.gm.missionFail.activeSelf);
        Seconds(0.2f);
        Assert.False(f.gm.missionFail.activeSelf);
        Assert.True(f.hud.enabled && f.gm.controls.activeSelf && f.gm.map.activeSelf);
    }

    [Fact]
    public void Pause_stops_countdown_and_time_and_resume_continues_exactly()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        Rigidbody falling = null;
        // A crate dropped from 100 units gives the physics something in motion, so the test can
        // tell whether pausing stops bodies as well as the countdown.
        var f = new GameManagerFixture(_ =>
        {
            falling = GameObject.Create("crate", null, new Vector3(0, 100, 0)).AddComponent<Rigidbody>();
            falling.gameObject.AddComponent<BoxCollider>();
        });
        f.gm.TotalTime = 30f;
        f.gm.timeON = true;
        Seconds(1f);

        GameInput.SetKey(Key.Escape, true);
        Frames(1);
        GameInput.SetKey(Key.Escape, false);
        Assert.True(f.gm.pausePanel.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        float before = f.gm.TotalTime;
        float clock = Time.time;
        var height = falling.transform.position.Y;
        var speed = falling.velocity;
        // Five seconds of frames run with timeScale at 0. The comparisons after it are exact,
        // since even one small step would count as a failure.
        Seconds(5f);
        Assert.Equal(before, f.gm.TotalTime);
        Assert.Equal(clock, Time.time);
        Assert.Equal(height, falling.transform.position.Y);
        Assert.Equal(speed, falling.velocity);

        // The key was let go after the first press, so this counts as a new press and closes the
        // panel.
        GameInput.SetKey(Key.Escape, true);
        Frames(1);
        GameInput.SetKey(Key.Escape, false);
        Assert.False(f.gm.pausePanel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Seconds(1f);
        // Exactly one second is gone since the value noted at the pause, so the paused time is
        // neither charged nor made up afterwards.
        Assert.Equal(before - 1f, f.gm.TotalTime, 3);
    }

    [Theory]
    [InlineData(nameof(GameManager.HomeButton), "NewMainMenu")]
    [InlineData(nameof(GameManager.RestartButton), "GamePlay")]
    public void Home_and_restart_unpause_show_loading_and_change_scene_two_seconds_later(string button, string scene)
    {
        SceneManager.Register("NewMainMenu", () => new GameObject("menu"));
        SceneManager.Register("GamePlay", () => new GameObject("game"));
        StoredSettings.SetInt("CutSceneDone", 1);
        var f = new GameManagerFixture();
        Frames(1);
        f.gm.PauseButton();
        // Kept as a starting value because the count is static; the test looks only at how much it
        // grows.
        int loads = SceneManager.loadCount;
        // InlineData can carry only constants, so the button method is passed by name and called
        // through reflection.
        typeof(GameManager).GetMethod(button).Invoke(f.gm, null);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(f.gm.loading.activeSelf);
        // Pressed again, or the other one pressed, while the loading screen shows: the first press still decides.
        for (int i = 0; i < 20; i++)
        {
            f.gm.HomeButton();
            f.gm.RestartButton();
            if (i == 0) Frames(1);
        }
        // The loop above already used one frame, which is taken off here so that the check falls
        // 1.95 s after the first press. The next 0.1 s carries it past two seconds.
        Seconds(1.95f - 1f / 60f);
        Assert.Equal("", SceneManager.activeScene);
        Seconds(0.1f);
        Assert.Equal(scene, SceneManager.activeScene);
        // Long enough for a load started by any of the repeated presses to show up; the count must
        // still have grown by one.
        Seconds(3f);
        Assert.Equal(loads + 1, SceneManager.loadCount);
    }

    /// <summary>
    /// The weapon button depends on the stored Weapon value: 0 gives slot 7, 1 gives 1, 2 gives 4,
    /// 3 gives 2 and 4 gives 3. A stored 5 has no slot, written here as -1, and must leave the
    /// weapon in hand unchanged. The other buttons have a fixed slot.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameManager.IdleWeaponbutton), 0, 0)]
    [InlineData(nameof(GameManager.Punchbutton), 0, 6)]
    [InlineData(nameof(GameManager.Weaponbutton), 0, 7)]
    [InlineData(nameof(GameManager.Weaponbutton), 1, 1)]
    [InlineData(nameof(GameManager.Weaponbutton), 2, 4)]
    [InlineData(nameof(GameManager.Weaponbutton), 3, 2)]
    [InlineData(nameof(GameManager.Weaponbutton), 4, 3)]
    [InlineData(nameof(GameManager.Weaponbutton), 5, -1)]
    [InlineData(nameof(GameManager.Batbutton), 0, 5)]
    public void Weapon_buttons_select_their_slot_and_mark_the_current_choice(string button, int shopWeapon, int slot)
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        StoredSettings.SetInt("Weapon", shopWeapon);
        var f = new GameManagerFixture();
        Frames(1);
        // In hand before the press: the bat, or the fists before the bat is taken.
        int before = slot == 5 ? 6 : 5;
        f.inventory.SelectWeapon(before);
        typeof(GameManager).GetMethod(button).Invoke(f.gm, null);

        Assert.Equal(slot < 0 ? before : slot, f.inventory.currentWeapon);
        var buttons = new[] { f.gm.idleWeaponButton, f.gm.punchButton, f.gm.weaponButton, f.gm.batButton };
        var pressed = button switch
        {
            nameof(GameManager.IdleWeaponbutton) => f.gm.idleWeaponButton,
            nameof(GameManager.Punchbutton) => f.gm.punchButton,
            nameof(GameManager.Batbutton) => f.gm.batButton,
            _ => f.gm.weaponButton,
        };
        // The current choice is marked by making its button not interactable, and the other three
        // must be pressable again. This holds even for the stored 5, where the weapon itself does
        // not change.
        foreach (var b in buttons) Assert.Equal(b != pressed, b.interactable);
    }

    /// <summary>
    /// With 13 pairs and 120 draws, an even draw would miss some index in fewer than one case in a
    /// thousand. The seeds are fixed, so the outcome is the same on every run.
    /// </summary>
    [Fact]
    public void Spawn_draws_every_index_and_places_player_and_car_at_the_same_pair()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        var drawn = new HashSet<int>();
        for (int seed = 0; seed < 120; seed++)
        {
            Engine.Reset();
            // The seed must be set before the fixture is built, because the draw happens during
            // the build: randomPos is read below without running a frame.
            Rng.Seed(seed);
            var f = new GameManagerFixture();
            int i = f.gm.randomPos;
            Assert.InRange(i, 0, 12);
            drawn.Add(i);
            Assert.Equal(f.gm.playerPoints[i].transform.position, f.gm.player.transform.position);
            Assert.Equal(f.gm.playerCarPoints[i].transform.position, f.gm.playerCar.transform.position);
            Assert.True(MathX.Angle(f.gm.playerCarPoints[i].transform.rotation, f.gm.playerCar.transform.rotation) < 0.01f);
        }
        Assert.Equal(13, drawn.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Scene_start_clears_the_vehicle_inputs_and_opens_on_the_intro_or_on_play(int cutSceneDone)
    {
        StoredSettings.SetInt("CutSceneDone", cutSceneDone);
        // Static inputs outlive a scene, so these values play the part of a drive that was cut
        // short by a scene change. The new scene must not start with the throttle or steering
        // still applied.
        GameControl.driving = true;
        GameControl.accelFwd = 1f;
        GameControl.accelBack = -1f;
        GameControl.steerAmount = 0.5f;
        var f = new GameManagerFixture();
        Frames(1);

        Assert.False(GameControl.driving);
        Assert.Equal(0f, GameControl.accelFwd + GameControl.accelBack + GameControl.steerAmount);
        bool seen = cutSceneDone == 1;
        Assert.Equal(!seen, f.cutScene.activeSelf);
        Assert.Equal(seen, f.gm.player.activeSelf);
        Assert.Equal(seen, f.gm.playerCamera.activeSelf);
        Assert.Equal(seen, f.HudShown);
        // Until the intro is over the player stays where the fixture put him, at the origin; only
        // a start straight into play moves him to the drawn point.
        Assert.Equal(seen ? f.gm.playerPoints[f.gm.randomPos].transform.position : Vector3.Zero, f.gm.player.transform.position);
        Assert.Equal(" $ 0", f.gm.cashText.text);
    }

    [Fact]
    public void Cash_display_follows_the_stored_earnings()
    {
        StoredSettings.SetInt("TotalEarning", 250);
        var f = new GameManagerFixture();
        Frames(1);
        Assert.Equal(" $ 250", f.gm.cashText.text);
        // Changed in storage alone, with no call to the GameManager. The text has to follow within
        // a frame, so it is read again while the scene runs.
        StoredSettings.SetInt("TotalEarning", 1350);
        Frames(1);
        Assert.Equal(" $ 1350", f.gm.cashText.text);
    }

    [Fact]
    public void Weapon_shop_ok_opens_the_shop_with_empty_hands_on_a_camera_canvas()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        var f = new GameManagerFixture();
        Frames(1);
        f.inventory.SelectWeapon(6);
        // The player stands at the shop: its prompt is up.
        f.gm.selectGunPanel.SetActive(true);
        f.gm.GunSelectionOkButton();
        Assert.False(f.gm.selectGunPanel.activeSelf);
        Assert.True(f.gm.gunSelectionPanel.activeSelf);
        Assert.Equal(0, f.inventory.currentWeapon);
        var canvas = f.gm.canvas.GetComponent<Canvas>();
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        // In camera mode the canvas is drawn as a plane at this distance in front of its camera.
        Assert.Equal(1f, canvas.planeDistance);
    }

    [Theory]
    [InlineData("police")]
    [InlineData("fire")]
    [InlineData("plain")]
    public void Siren_button_toggles_the_siren_of_the_car_the_player_sits_in(string kind)
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        VehicleControl car = null;
        var f = new GameManagerFixture(fx =>
        {
            var root = kind switch
            {
                "police" => VehicleFactory.PoliceCar(new Vector3(0, 0, 40), 0f),
                "fire" => VehicleFactory.FireTruck(new Vector3(0, 0, 40), 0f),
                _ => VehicleFactory.Car(new Vector3(0, 0, 40), 0f, Color.white),
            };
            car = root.GetComponent<VehicleControl>();
            // Sitting is expressed by the parent alone: the player hangs under this car's sit
            // point without a real entry. The siren must be found through that, since the
            // controller's own playerCar is another vehicle.
            fx.gm.player.transform.SetParent(root.GetComponent<CarComponents>().sitPoint.transform);
        });
        Frames(1);
        var sirens = new[] { car.policeSiren, car.fireTruckSiren };

        f.gm.SirenButton();
        // A vehicle may lack either siren, so a missing one counts as silent. For the plain car
        // both presses must pass without a sound or an error.
        Assert.Equal(kind == "police", car.policeSiren != null && car.policeSiren.isPlaying);
        Assert.Equal(kind == "fire", car.fireTruckSiren != null && car.fireTruckSiren.isPlaying);
        Frames(5);
        f.gm.SirenButton();
        foreach (var siren in sirens) Assert.False(siren != null && siren.isPlaying);
    }

    [Fact]
    public void Trace_reports_the_intro_the_camera_in_use_the_countdown_and_the_pause()
    {
        using var dir = new TempDir();
        var f = new GameManagerFixture();
        var onFoot = f.view.onFoot;
        var driving = f.view.driving;
        var lines = new List<JsonElement>();
        // Each sample gets its own file, numbered by the lines gathered so far. The inner using
        // closes the trace before the file is read, and Clone detaches the element from its
        // JsonDocument.
        void Sample()
        {
            string path = dir.File($"trace{lines.Count}.jsonl");
            using (var trace = new Trace(path, 10f)) trace.Sample();
            lines.Add(JsonDocument.Parse(File.ReadAllLines(path)[0]).RootElement.Clone());
        }

        Frames(1);
        Sample();
        f.gm.AfterStartCutScene();
        Frames(1);
        f.gm.TotalTime = 42f;
        f.gm.timeON = true;
        Frames(1);
        Sample();
        f.gm.PauseButton();
        // The cameras are swapped by hand, with no car entered, so the trace must report whichever
        // one is enabled at that moment.
        onFoot.enabled = false;
        driving.enabled = true;
        Frames(1);
        Sample();
        Trace.ClearFields();

        Assert.Equal(new[] { true, false, false }, lines.Select(l => l.GetProperty("cutSceneActive").GetBoolean()));
        Assert.Equal(new[] { "cutscene", "PlayerCamera", "VehicleCamera" }, lines.Select(l => l.GetProperty("camera").GetString()));
        // The third value stays true under the pause: pausing stops the clock but leaves the
        // countdown switched on, which is how it can carry on after resuming.
        Assert.Equal(new[] { false, true, true }, lines.Select(l => l.GetProperty("timeON").GetBoolean()));
        Assert.Equal(42f - 1f / 60f, lines[1].GetProperty("TotalTime").GetSingle(), 3);
        Assert.Equal(new[] { false, false, true }, lines.Select(l => l.GetProperty("paused").GetBoolean()));
    }
}
