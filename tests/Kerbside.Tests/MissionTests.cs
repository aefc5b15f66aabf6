/*
 * Plays the taxi, fire truck and police chains in a built city and checks what the player would
 * see: panels, levels, markers, route, countdown, pay. Most tests store a level with
 * StoredSettings, call StartPlay, then run words such as "sit offer start out" through Do, which
 * turns each into game time, a key press or a button click. The stored level has to be set before
 * StartPlay, and "offer" has to follow "sit" before "start" can press the button. State is shared
 * through gm and entry, through GameManager's static once-flags and through the stored settings,
 * so a test that reloads the scene must fetch gm and entry again.
 */
using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// The taxi and fire truck chains in the real gameplay scene: offered on sitting in the vehicle, started from the
/// panel, paused by getting out, resumed by getting back in, cancelled, failed by the countdown, completed and
/// wrapped after the fifth level.
/// </summary>
public class MissionTests : MissionWorld
{
    /// <summary>
    /// Takes the first match in the order the engine lists them, so repeated calls are meant to
    /// give the same vehicle of a kind. A kind other than "taxi" or "fire" is looked up as a police
    /// car.
    /// </summary>
    private VehicleControl Vehicle(string kind)
    {
        foreach (var v in Engine.FindObjectsOfType<VehicleControl>())
            if (kind switch { "taxi" => v.isTaxi, "fire" => v.isFireTruck, _ => v.isPolice }) return v;
        // Throwing here names the missing vehicle at once, where a null would only surface later
        // inside SitIn.
        throw new InvalidOperationException("no " + kind + " in the city");
    }

    /// <summary>The player's own car, parked beside the spawn: a car of no mission.</summary>
    private VehicleControl OwnCar => gm.playerCar.GetComponent<VehicleControl>();

    /// <summary>
    /// Waits for two separate moments: OutCar marks the start of the exit, gettingOnCar turning
    /// false its end. Returning at the first would let the next step begin while the player is
    /// still climbing out.
    /// </summary>
    private void GetOut()
    {
        Seconds(1.2f);
        GameInput.SetKey(Key.F, true);
        Until(() => entry.playerCarStatus == PlayerCarStatus.OutCar, 5f, "the exit starts");
        GameInput.SetKey(Key.F, false);
        Until(() => !entry.gettingOnCar, 6f, "standing again");
    }

    /// <summary>
    /// Falls back to the police panel for a kind that is neither "taxi" nor "fire", in line with
    /// Vehicle and StartButton, so these three work for "police" too.
    /// </summary>
    private GameObject Panel(string kind) => kind switch
    {
        "taxi" => gm.taxiStartMissionPanel, "fire" => gm.fireTruckStartMissionPanel, _ => gm.policeStartMissionPanel,
    };
    /// <summary>
    /// Gives the button's name as UiSystem.Click looks it up. nameof ties it to the GameManager
    /// member of the same name, so renaming that member without renaming the button makes the
    /// "start" step fail.
    /// </summary>
    private string StartButton(string kind) => kind switch
    {
        "taxi" => nameof(GameManager.TaxiStartMissionButton), "fire" => nameof(GameManager.FireTruckStartMissionButton),
        _ => nameof(GameManager.PoliceStartMissionButton),
    };
    /// <summary>
    /// From here to Marker there are just two answers: a kind that is not "taxi" reads the fire
    /// truck's state. Tests of the police chain therefore read the police fields of gm and
    /// GameManager directly.
    /// </summary>
    private bool Once(string kind) => kind == "taxi" ? GameManager.taxiPanelOneTime : GameManager.fireTruckPanelOneTime;
    private bool Running(string kind) => kind == "taxi" ? gm.isTaxiLevelStart : gm.isFireTruckLevelStart;
    /// <summary>
    /// The key counts from zero, as the stored level does: key 2 is the third level of the list.
    /// </summary>
    private GameObject Level(string kind, int key) => (kind == "taxi" ? gm.taxiLevels : gm.fireTruckLevels)[key];
    /// <summary>
    /// Knows the first level's marker only. Tests that play a later level ask gm.PickItemOf or
    /// gm.ExtItemOf with the key instead.
    /// </summary>
    private MinimapItem Marker(string kind) => kind == "taxi" ? gm.lvl1_pickItem : gm.lvl1_ExtItem;

    /// <summary>
    /// Runs one word of a scenario. A word without a case does nothing and raises no error, so a
    /// new word needs its case here before a scenario can rely on it.
    /// </summary>
    private void Do(string kind, string step)
    {
        switch (step)
        {
            case "sit": SitIn(Vehicle(kind)); break;
            case "own": SitIn(OwnCar); break;
            // The panel comes two seconds after sitting and its button two seconds after that, so
            // 4.2 s covers both with 0.2 s to spare. A shorter wait would leave "start" with no
            // button to press.
            case "offer": Seconds(4.2f); break;
            case "start":
                // Asserting the click makes a scenario stop at the step that went wrong, not at a
                // puzzling state some steps later. The frame after it lets the scene react.
                Assert.True(UiSystem.Click(StartButton(kind)), "the start button can be pressed");
                Frames(1);
                break;
            case "out": GetOut(); break;
            case "cancel":
                Assert.True(UiSystem.Click(nameof(GameManager.MissionCancelButton)), "the cancel button can be pressed");
                Frames(1);
                break;
            // The countdown lasts 60 s, and the once-flag is still set just after it runs out. The
            // further 3 s let the failed chain be put away, which is why the rows with "timeout"
            // expect once=0.
            case "timeout": Seconds(63f); break;
        }
    }

    // Expected, in order: once-flag, level running, countdown running, start panel shown, level 1 shown (a chain
    // that is not running keeps its level out of the world), its marker shown, the cancel panel shown, the vehicle
    // icons shown.
    [Theory]
    [InlineData("taxi", "sit offer", "once=0 running=0 timer=0 panel=1 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("taxi", "sit out offer", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("taxi", "sit offer start", "once=1 running=1 timer=0 panel=0 level=1 marker=1 cancel=0 icons=0")]
    [InlineData("taxi", "sit offer start out", "once=1 running=0 timer=1 panel=0 level=0 marker=0 cancel=1 icons=0")]
    [InlineData("taxi", "sit offer start out sit offer", "once=1 running=1 timer=0 panel=0 level=1 marker=1 cancel=0 icons=0")]
    [InlineData("taxi", "sit offer start out cancel", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("taxi", "sit offer start out timeout", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("taxi", "sit offer start out timeout sit offer", "once=0 running=0 timer=0 panel=1 level=0 marker=1 cancel=0 icons=1")]
    // In a car of no mission the countdown runs on and the chain can still be cancelled, or runs out.
    [InlineData("taxi", "sit offer start out own", "once=1 running=0 timer=1 panel=0 level=0 marker=0 cancel=1 icons=0")]
    [InlineData("taxi", "sit offer start out own cancel", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("taxi", "sit offer start out own timeout", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("fire", "sit offer", "once=0 running=0 timer=0 panel=1 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("fire", "sit offer start out", "once=1 running=0 timer=1 panel=0 level=0 marker=0 cancel=1 icons=0")]
    [InlineData("fire", "sit offer start out sit offer", "once=1 running=1 timer=0 panel=0 level=1 marker=1 cancel=0 icons=0")]
    [InlineData("fire", "sit offer start out cancel", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("fire", "sit offer start out timeout", "once=0 running=0 timer=0 panel=0 level=0 marker=1 cancel=0 icons=1")]
    [InlineData("fire", "sit offer start out own", "once=1 running=0 timer=1 panel=0 level=0 marker=0 cancel=1 icons=0")]
    public void A_chain_moves_between_offered_running_and_paused_as_the_player_gets_in_and_out(string kind, string steps, string expected)
    {
        // Level and marker are read at index 0 below, so the rows describe a chain whose stored
        // level is the first.
        StartPlay();
        foreach (var step in steps.Split(' ')) Do(kind, step);

        // All values go into one string so that a failing row shows the whole state, not just the
        // first difference. "icons" is 1 only with both map icons shown; a single hidden one gives
        // 0.
        var seen = string.Join(' ',
            $"once={B(Once(kind))}", $"running={B(Running(kind))}", $"timer={B(gm.timeON)}",
            $"panel={B(Panel(kind).activeSelf)}", $"level={B(Level(kind, 0).activeSelf)}", $"marker={B(Marker(kind).gameObject.activeSelf)}",
            $"cancel={B(gm.cancelMissionPanel.activeSelf)}", $"icons={B(gm.taxi_MapIcon.activeSelf && gm.fireTruck_MapIcon.activeSelf)}");
        Assert.Equal(expected, seen);
        // The timer display follows the countdown; a running level has its route shown, leading to its marker.
        Assert.Equal(gm.timeON, gm.timerImage.activeSelf);
        var route = gm.miniMapRoutes.GetComponent<RouteDisplay>();
        // A chain that is only offered, or paused, makes no promise here about the route, so the
        // route is checked for running rows alone.
        if (Running(kind))
        {
            Assert.True(route.enabled);
            Assert.Same(Marker(kind).transform, route.destination);
            // Two points would be no more than a straight line from start to target; a third shows
            // that the route passes through the road network.
            Assert.True(route.route.Count > 2, "the route leads along the roads");
        }
    }

    private static int B(bool b) => b ? 1 : 0;

    [Theory]
    // seconds since the taxi's door shut behind the player, the chain failed
    [InlineData(59f, false)]
    [InlineData(60.1f, true)]
    public void Out_of_the_taxi_in_a_taxi_level_the_player_has_sixty_seconds_to_come_back(float away, bool failed)
    {
        StartPlay();
        foreach (var step in "sit offer start".Split(' ')) Do("taxi", step);
        Seconds(1.2f);
        GameInput.SetKey(Key.F, true);
        // Time is counted from the moment timeON turns true, not from the key press, because
        // getting out takes a while itself. The GetOut step would not do: it returns only once the
        // player is standing, with part of the sixty seconds already used.
        Until(() => gm.timeON, 8f, "the door shuts and the countdown starts");
        GameInput.SetKey(Key.F, false);
        Seconds(away);

        // The countdown and the cancel panel go together and the fail banner is their opposite.
        // With 59 s away the first two are still on and the banner is off; with 60.1 s all three
        // have swapped.
        Assert.Equal(!failed, gm.timeON);
        Assert.Equal(!failed, gm.cancelMissionPanel.activeSelf);
        Assert.Equal(failed, gm.missionFail.activeSelf);
        Assert.True(GameManager.taxiPanelOneTime, "the chain is still paused, or failing, not yet put away");
    }

    [Fact]
    public void The_offer_shows_the_panel_two_seconds_after_sitting_and_its_start_button_two_seconds_later()
    {
        StartPlay();
        SitIn(Vehicle("taxi"));
        var panel = gm.taxiStartMissionPanel;
        // The start button is found by its place as the panel's second child, and the name check
        // below guards that. Reordering the panel's children breaks this test and the others that
        // use index 1.
        var button = panel.transform.GetChild(1).gameObject;
        Assert.Equal(nameof(GameManager.TaxiStartMissionButton), button.name);
        // The waits close in on each moment from both sides: at 1.9 s no panel, at 2.1 s the panel
        // without its button, at 4.1 s the button as well.
        Seconds(1.9f);
        Assert.False(panel.activeSelf);
        Seconds(0.2f);
        Assert.True(panel.activeSelf);
        Assert.False(button.activeSelf);
        Seconds(2f);
        Assert.True(button.activeSelf);
    }

    [Theory]
    [InlineData(0, "lvl1_ChaseCar")]
    [InlineData(1, "lvl2_Enemy")]
    public void A_police_car_offers_the_police_chain_with_its_siren_and_the_route_leads_to_the_level_target(int key, string target)
    {
        // Key 0 is the chase and key 1 a level with one enemy. The two are expected to behave
        // differently once the player leaves the car, hence the many comparisons with key below.
        StoredSettings.SetInt(GameManager.PoliceKey, key);
        StartPlay();
        foreach (var step in "sit offer".Split(' ')) Do("police", step);
        Assert.True(gm.sirenButton.activeSelf);
        Do("police", "start");
        Assert.True(GameManager.policePanelOneTime && gm.isPoliceLevelStart);
        Assert.True(gm.policeLevels[key].activeSelf);
        var route = gm.miniMapRoutes.GetComponent<RouteDisplay>();
        // The destination is a child of the target object, so the name is compared on its parent.
        Assert.Equal(target, route.destination.parent.name);
        Assert.Equal(key == 0, gm.chaseCarImage.activeSelf);
        Assert.Equal(key == 1 ? 1 : 0, gm.totalEnemy);

        // Away from the car a chase pauses with its chased car hidden; an enemy level goes on, fought on foot.
        Do("police", "out");
        Assert.False(gm.sirenButton.activeSelf);
        // For the chase both the countdown and the cancel panel must be on. For the enemy level
        // this line only says that they are not both on.
        Assert.Equal(key == 0, gm.timeON && gm.cancelMissionPanel.activeSelf);
        Assert.Equal(key != 0, gm.isPoliceLevelStart);
        Assert.Equal(key != 0, gm.policeLevels[key].activeSelf);
        // activeSelf is the object's own flag and does not tell whether a parent hides it. So with
        // key 1 the chased car's flag is expected to stay set, although the chase is not the level
        // being played.
        Assert.Equal(key != 0, gm.lvl1_ChaseCar.activeSelf);
        // A paused chain resumes on sitting down alone: no "offer" and no "start" follow, just two
        // frames for the state to settle.
        Do("police", "sit");
        Frames(2);
        Assert.True(gm.isPoliceLevelStart && gm.lvl1_ChaseCar.activeSelf && gm.policeLevels[key].activeSelf);
        Assert.False(gm.timeON);
    }

    [Theory]
    [InlineData("taxi")]
    [InlineData("fire")]
    public void A_started_chain_is_offered_afresh_at_its_stored_level_after_a_reload(string kind)
    {
        string key = kind == "taxi" ? GameManager.TaxiKey : GameManager.FireTruckKey;
        // A level other than the first is stored so that the test can tell a chain offered at the
        // level reached from one that has fallen back to the beginning.
        StoredSettings.SetInt(key, 2);
        StartPlay();
        foreach (var step in "sit offer start".Split(' ')) Do(kind, step);
        gm.Restart();
        Frames(2);
        // The reload builds a new scene, so gm and entry still point at objects of the old one.
        // Do, Panel, Level and SitIn work through these fields and would drive the old scene if
        // they were not fetched again.
        gm = Engine.FindObjectOfType<GameManager>();
        entry = gm.player.GetComponent<DriveVehicle>();
        // The once-flag is static and is not reset by new scene objects alone; left set, it would
        // make the chain look already started after the load.
        Assert.False(Once(kind));
        Assert.False(Running(kind));
        Assert.False(Level(kind, 2).activeSelf);

        // Nothing is under way after the load: sitting in the vehicle offers the chain again, at the level reached.
        Do(kind, "sit");
        Do(kind, "offer");
        Assert.True(Panel(kind).activeSelf && Panel(kind).transform.GetChild(1).gameObject.activeSelf);
        Do(kind, "start");
        Assert.True(Once(kind) && Running(kind));
        Assert.True(Level(kind, 2).activeSelf);
        var target = kind == "taxi" ? gm.PickItemOf(2) : gm.ExtItemOf(2);
        Assert.True(target.gameObject.activeInHierarchy);
        Assert.Same(target.transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);
        Assert.True(gm.miniMapRoutes.GetComponent<RouteDisplay>().enabled);
    }

    // The car reaches the pick-up or the fire at 15 km/h and is stopped there while the level's sequence runs.
    [Theory]
    [InlineData("taxi")]
    [InlineData("fire")]
    public void While_a_level_holds_the_car_the_controls_stay_hidden_through_the_big_map_and_the_dials_read_the_stopped_car(string kind)
    {
        StartPlay();
        var car = Vehicle(kind);
        foreach (var step in "sit offer start".Split(' ')) Do(kind, step);
        var ui = Engine.FindObjectOfType<GameUI>();
        var body = car.GetComponent<Platform.Physics.Rigidbody>();
        // The dial shows velocity times 2.7, so 15.5 / 2.7, about 5.74, stands for 15.5 on it. The
        // extra half keeps the reading at 15 after the two frames that follow.
        body.velocity = car.transform.forward * (15.5f / 2.7f);
        Frames(2);
        Assert.Equal("15", ui.vehicleUI.speedText.text);

        // Calls the contact handler directly instead of driving into the point, so the hold begins
        // at a known moment and at the speed just set.
        if (kind == "taxi") gm.PickPassengerContact(car);
        else gm.FireExtContact(car);
        Seconds(0.5f);
        Assert.False(gm.driveControls.activeSelf);
        Assert.Equal("0", ui.vehicleUI.speedText.text);

        // Down for one frame and up for one, so that the game sees a single press of the map key.
        GameInput.SetKey(Key.M, true);
        Frames(1);
        GameInput.SetKey(Key.M, false);
        Frames(1);
        Assert.True(ui.panels.bigMap.activeSelf);
        // Closing the map is the critical step: it normally brings controls back, but here the
        // level still holds the car, so neither the driving nor the on-foot set may appear.
        Assert.True(UiSystem.Click("CloseMap"));
        Frames(2);
        Assert.False(ui.panels.bigMap.activeSelf);
        Assert.False(gm.driveControls.activeSelf, "the driving controls come back with the big map closed");
        Assert.False(ui.panels.playerControl.activeSelf, "the on-foot controls come back with the big map closed");
        Assert.True(ui.panels.tachometer.activeSelf);
        Assert.Equal("0", ui.vehicleUI.speedText.text);
        Assert.Equal("N", ui.vehicleUI.gearText.text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void A_put_out_fire_pays_100_moves_the_key_on_and_lights_the_next_fire_four_seconds_after_the_reward(int key, int seed)
    {
        // The seed is set before the city is built, so anything drawn at random during building
        // and play is the same on each run.
        Rng.Seed(seed);
        StoredSettings.SetInt(GameManager.FireTruckKey, key);
        StoredSettings.SetInt("TotalEarning", 40);
        StartPlay();
        var truck = Vehicle("fire");
        Do("fire", "sit");
        Do("fire", "offer");
        Do("fire", "start");
        Assert.True(Level("fire", key).activeSelf);

        // Starts a timed sequence that the waits below sample. Counted from here: spraying under
        // the level camera at 2.05 s, jet off and player camera back at 7.05 s, reward and banner
        // at 8.05 s, banner gone and controls back at 10.15 s, next level at 12.15 s. Changing one
        // delay in the game shifts the later samples too.
        gm.FireExtContact(truck);
        Assert.True(truck.GetComponent<Platform.Physics.Rigidbody>().isKinematic);
        Assert.False(gm.driveControls.activeSelf);
        Seconds(2.05f);
        // Sprayed from the level's spot, filmed by its camera, while the fire dies down.
        var spot = gm.FireTruckCarPointOf(key).transform;
        Assert.True(Vector3.Distance(spot.position, truck.transform.position) < 0.5f);
        Assert.True(gm.CameraOf(key).activeSelf);
        Assert.False(gm.playerCamera.activeSelf);
        var jet = truck.GetComponent<CarComponents>().waterParticle;
        Assert.True(jet.activeSelf);
        var fire = gm.FireOf(key).GetComponent<Platform.Effects.ParticleSystem>();
        Assert.False(fire.loop);
        Seconds(5f);
        Assert.False(jet.activeSelf);
        Assert.True(gm.playerCamera.activeSelf);
        Assert.False(gm.CameraOf(key).activeSelf);
        Seconds(1f);
        Assert.True(gm.missionPass.activeSelf);
        // The key is stored unwrapped at the reward. For key 4 it reads 5 here and returns to 0
        // only when the next level is set up.
        Assert.Equal(key + 1, StoredSettings.GetInt(GameManager.FireTruckKey));
        Assert.Equal(140, StoredSettings.GetInt("TotalEarning"));
        Seconds(2.1f);
        Assert.False(gm.missionPass.activeSelf);
        Assert.True(gm.driveControls.activeSelf);
        Assert.False(truck.GetComponent<Platform.Physics.Rigidbody>().isKinematic);
        Seconds(2f);

        // With five levels key 3 leads to 4, while key 4 gives 5 % 5 = 0, back to the first.
        int next = (key + 1) % GameManager.LevelCount;
        Assert.Equal(next, StoredSettings.GetInt(GameManager.FireTruckKey));
        Assert.False(Level("fire", key).activeSelf);
        Assert.True(Level("fire", next).activeSelf);
        // The chain runs on by itself: both flags stay set, so the next fire needs no new offer
        // and no press of the start button.
        Assert.True(GameManager.fireTruckPanelOneTime && gm.isFireTruckLevelStart);
        Assert.Same(gm.ExtItemOf(next).transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);
    }

    [Theory]
    [InlineData(GameManager.TaxiKey, 2, 40, 140)]
    [InlineData(GameManager.FireTruckKey, 4, 2147483600, int.MaxValue)]
    [InlineData(GameManager.PoliceKey, 0, int.MaxValue, int.MaxValue)]
    public void A_level_reward_reaches_the_disk_as_one_write_of_the_next_level_and_its_pay_and_the_cash_stops_at_its_largest(
        string key, int level, int cash, int paid)
    {
        using var dir = new TempDir();
        // The store is opened on a folder of its own before anything is written, so that the write
        // of the reward can be watched on disk.
        StoredSettings.Open(dir.path);
        StoredSettings.SetMany((key, level), ("TotalEarning", cash));
        StartPlay();

        // Collects the states the settings pass through on disk while the reward is given. Exactly
        // one is allowed: with two writes, a stop in between would keep the new level and lose its
        // pay, or the reverse.
        var states = SettingsWrites.During(() => gm.MissionReward(key));

        // In the second row 2147483600 + 100 would be 2147483700, above the largest int,
        // 2147483647, so the cash must stop there and not turn negative. The level is stored as
        // level + 1 even after the last one, 4 to 5.
        Assert.Equal(new[] { level + 1, paid }, SettingsWrites.Of(Assert.Single(states), key, "TotalEarning"));
        Assert.Equal(paid, StoredSettings.GetInt("TotalEarning"));
        Assert.True(gm.missionPass.activeSelf);
    }

    [Fact]
    public void A_failure_sends_one_failed_event_for_every_chain_that_was_started_not_only_the_paused_one()
    {
        using var dir = new TempDir();
        // The folder is set before GA_Manager is built, because the events are read back from a
        // file in it below.
        LaunchOptions.dataDir = dir.path;
        Analytics.GA_Manager ga = null;
        Build(() => ga = new GameObject("GA_Manager").AddComponent<Analytics.GA_Manager>());
        Frames(1);
        try
        {
            StoredSettings.SetInt(GameManager.TaxiKey, 2);
            StoredSettings.SetInt(GameManager.PoliceKey, 1);
            StartPlay();
            // The police enemy level goes on on foot, so the taxi is offered and started beside it, then paused.
            foreach (var step in "sit offer start out".Split(' ')) Do("police", step);
            // Only the taxi is paused and runs out of time, yet the police level, still running on
            // foot, has to fail with it. The stored keys 1 and 2 reappear in the two event names.
            foreach (var step in "sit offer start out timeout".Split(' ')) Do("taxi", step);
            // Pushes waiting events out to the file; without it the lines read next could be
            // incomplete.
            ga.service.Flush();

            // Keeps the failures only, since starting the chains may log other events, and sorts
            // the names so that the order of sending does not matter.
            var events = File.ReadAllLines(dir.File(Platform.Services.AnalyticsService.FileName))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.GetProperty("status").GetString() == "fail")
                .Select(e => e.GetProperty("name").GetString()).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "police_mission1_failed", "taxi_mission2_failed" }, events);
            Assert.False(GameManager.taxiPanelOneTime || GameManager.policePanelOneTime);
            // Both failed levels are put away until they are started again.
            Assert.False(gm.taxiLevels[2].activeSelf || gm.policeLevels[1].activeSelf);
        }
        finally
        {
            // The service is closed before the temporary folder goes away, and the static dataDir
            // is cleared so that later tests do not write into a folder that no longer exists.
            ga.service.Dispose();
            LaunchOptions.dataDir = null;
        }
    }

    [Fact]
    public void The_passenger_walks_to_the_right_door_gets_in_rides_gets_out_at_the_drop_and_the_ride_pays()
    {
        StartPlay();
        var taxi = Vehicle("taxi");
        foreach (var step in "sit offer start".Split(' ')) Do("taxi", step);
        var passenger = gm.PassengerScriptOf(0);
        var agent = passenger.agent;
        var cc = taxi.GetComponent<CarComponents>();
        var body = taxi.GetComponent<Platform.Physics.Rigidbody>();

        // From here the ride is followed by the passenger's state: "gettingIn", "riding", then
        // "walkingAway". Each Until has its own limit, so a passenger who gets stuck fails at the
        // stage where it happened.
        gm.PickPassengerContact(taxi);
        Assert.False(gm.lvl1_PickParticle.activeSelf);
        Assert.True(body.isKinematic && gm.fadePanel.activeSelf);
        Seconds(2.1f);
        Assert.False(body.isKinematic);
        Assert.True(Vector3.Distance(gm.lvl1_PickCarPoint.transform.position, taxi.transform.position) < 0.3f);
        // The passenger's door is the first child of the right door object, not the door object
        // itself, which is the one that swings.
        Assert.Same(cc.rightDoor.transform.GetChild(0).gameObject, passenger.carDoor);

        Until(() => passenger.state == "gettingIn", 15f, "the passenger reaches the door");
        Assert.InRange(passenger.distance, 0f, agent.stoppingDistance);
        // The agent that walks the passenger is off from here until he is out again. Left on, it
        // could go on steering a figure that is now moved with the car.
        Assert.False(agent.enabled);
        Until(() => passenger.OpenDoor, 1f, "the door opens");
        Seconds(0.5f);
        Assert.True(cc.rightDoor.transform.localRotation != Quaternion.Identity, "the right door swings open");
        Until(() => passenger.state == "riding", 5f, "seated");
        Assert.Same(taxi.transform, passenger.transform.parent);
        Assert.True(Vector3.Distance(cc.passengerSitPoint.transform.position, passenger.transform.position) < 0.05f);
        // Identity is the shut position: the door differed from it while open and must be exactly
        // back before the ride goes on.
        Assert.Equal(Quaternion.Identity, cc.rightDoor.transform.localRotation);
        Seconds(1.1f);
        Assert.True(passenger.dropPointParticle.activeSelf && gm.driveControls.activeSelf && !gm.fadePanel.activeSelf);
        Assert.Same(passenger.dropItem.transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);

        // Driven into the drop point's light at the kerb.
        int cash = StoredSettings.GetInt("TotalEarning");
        var drop = passenger.dropPointParticle.transform;
        taxi.transform.SetPositionAndRotation(drop.position + new Vector3(0f, VehicleFactory.RideHeight, 0f), drop.rotation);
        Frames(3);
        Assert.False(passenger.dropPointParticle.activeSelf);
        Assert.True(body.isKinematic);
        Until(() => passenger.state == "walkingAway", 8.5f, "out of the car");
        Assert.Null(passenger.transform.parent);
        Assert.True(agent.enabled);
        // The pay comes a moment after the passenger has left the car, not at the contact with the
        // drop point; the cash was read before that contact for this reason.
        Seconds(0.25f);
        Assert.Equal(1, StoredSettings.GetInt(GameManager.TaxiKey));
        Assert.Equal(cash + 100, StoredSettings.GetInt("TotalEarning"));
        Assert.True(gm.missionPass.activeSelf);
        Seconds(6f);
        Assert.False(body.isKinematic);
        Assert.True(gm.taxiLevels[1].activeSelf && !gm.taxiLevels[0].activeSelf);
        Assert.Same(gm.lvl2_pickItem.transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);
        // The first passenger walks off along the pavement and stops there.
        Until(() => !passenger.towardPoint, 15f, "the passenger arrives at the walk point");
        Assert.InRange(Vector3.Distance(passenger.transform.position, passenger.walkPoint.transform.position), 0f, Passenger.ArriveDistance);
    }

    /// <summary>Puts a car into a mission point's volume on the road, coming down from above it, and steps a few frames.</summary>
    private void IntoThePoint(VehicleControl car, Transform point)
    {
        // A car set straight into the volume might already have been inside it. Three frames at 30
        // above the point take it out first, so the second placement counts as a new entry.
        var lift = new Vector3(0f, VehicleFactory.RideHeight, 0f);
        car.transform.SetPositionAndRotation(point.position + new Vector3(0f, 30f, 0f), point.rotation);
        Frames(3);
        car.transform.SetPositionAndRotation(point.position + lift, point.rotation);
        Frames(3);
    }

    [Theory]
    [InlineData("taxi", "out")]
    [InlineData("taxi", "out timeout")]
    [InlineData("fire", "out")]
    [InlineData("fire", "out timeout")]
    public void A_paused_or_failed_chain_keeps_its_level_out_of_the_world_and_its_point_ignores_other_cars(string kind, string after)
    {
        StartPlay();
        foreach (var step in ("sit offer start " + after).Split(' ')) Do(kind, step);
        Do(kind, "own");
        // The player's own car belongs to no mission, so the points have to stay untouched even
        // with the player at its wheel.
        var car = OwnCar;
        var body = car.GetComponent<Platform.Physics.Rigidbody>();
        var point = kind == "taxi" ? gm.lvl1_PickParticle : gm.lvl1_ExtParticle;
        var figure = kind == "taxi" ? gm.lvl1_Passenger : gm.lvl1_Fire;
        Assert.False(point.activeInHierarchy);
        Assert.False(figure.activeInHierarchy);
        Assert.False(Marker(kind).gameObject.activeInHierarchy);

        // Through the point as it is, then with its level shown as it used to be left: neither time does a car of
        // another kind set anything off (no fade, no frozen car, no level camera, no ride).
        foreach (bool shown in new[] { false, true })
        {
            // The level is switched by hand because a paused or failed chain hides it. The second
            // round thus tests the point's own check of the car, which the first cannot reach.
            Level(kind, 0).SetActive(shown);
            IntoThePoint(car, point.transform);
            // Longer than the roughly two seconds a real contact needs to move the car and switch
            // to the level camera, so an effect that starts late would also be caught.
            Seconds(2.5f);
            Assert.Equal(shown, point.activeInHierarchy);
            Assert.False(gm.fadePanel.activeSelf);
            Assert.False(body.isKinematic);
            Assert.True(gm.playerCamera.activeSelf && gm.map.activeSelf && gm.driveControls.activeSelf);
            Assert.False(gm.CameraOf(0).activeSelf);
            Assert.Equal("waiting", gm.PassengerScriptOf(0).state);
        }
        Assert.Equal(0, StoredSettings.GetInt("TotalEarning"));
    }

    [Fact]
    public void The_passenger_walks_to_the_taxi_the_player_brings_not_the_one_the_chain_was_started_in()
    {
        StartPlay();
        // Kept as an array so that both indexes mean the same two cars throughout. The "sit" step
        // cannot be used here, since it picks the first taxi each time.
        var taxis = Engine.FindObjectsOfType<VehicleControl>().Where(v => v.isTaxi).ToArray();
        Assert.True(taxis.Length >= 2, "the city has two taxis");
        SitIn(taxis[0]);
        foreach (var step in "offer start out".Split(' ')) Do("taxi", step);
        SitIn(taxis[1]);
        Assert.True(gm.isTaxiLevelStart);

        var passenger = gm.PassengerScriptOf(0);
        var cc = taxis[1].GetComponent<CarComponents>();
        IntoThePoint(taxis[1], gm.lvl1_PickParticle.transform);
        Assert.False(gm.lvl1_PickParticle.activeSelf);
        Seconds(2.1f);
        // The door must belong to the second taxi; a reference remembered from the start of the
        // chain would send the passenger to the first.
        Assert.Same(cc.rightDoor.transform.GetChild(0).gameObject, passenger.carDoor);
        Until(() => passenger.state == "riding", 20f, "the passenger is in the taxi");
        Assert.Same(taxis[1].transform, passenger.transform.parent);
        Seconds(1.1f);
        Assert.True(gm.driveControls.activeSelf && !gm.fadePanel.activeSelf);
        Assert.Same(passenger.dropItem.transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("timeout")]
    public void A_ride_given_up_after_the_pick_up_starts_over_with_the_passenger_back_at_the_kerb(string giveUp)
    {
        StartPlay();
        var taxi = Vehicle("taxi");
        foreach (var step in "sit offer start".Split(' ')) Do("taxi", step);
        var passenger = gm.PassengerScriptOf(0);
        // Both places are noted before the ride moves anything: where the passenger waits, and
        // where the taxi is parked, so that each can be compared or restored after giving up.
        var waitingAt = gm.AgainStartPointOf(0).transform.position;
        var parkedAt = (position: taxi.transform.position, rotation: taxi.transform.rotation);
        IntoThePoint(taxi, gm.lvl1_PickParticle.transform);
        Until(() => passenger.state == "riding", 20f, "the passenger is in the taxi");
        Seconds(1.1f);
        foreach (var step in ("out " + giveUp).Split(' ')) Do("taxi", step);
        // Back where it was parked, away from the pick-up, before the ride is started again.
        taxi.transform.SetPositionAndRotation(parkedAt.position, parkedAt.rotation);
        Frames(3);

        foreach (var step in "sit offer start".Split(' ')) Do("taxi", step);
        Assert.True(gm.isTaxiLevelStart);
        Assert.Equal("waiting", passenger.state);
        // He must no longer be a child of the taxi, or he would travel along with it while the
        // state says he is waiting.
        Assert.NotSame(taxi.transform, passenger.transform.parent);
        Assert.True(Vector3.Distance(waitingAt, passenger.transform.position) < 0.5f, "back where rides start");
        Assert.True(gm.lvl1_PickParticle.activeInHierarchy, "the pick-up light is lit again");
        Assert.False(passenger.dropPointParticle.activeInHierarchy);
        Assert.Same(gm.lvl1_pickItem.transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);
        // And the ride plays again from the pick-up.
        IntoThePoint(taxi, gm.lvl1_PickParticle.transform);
        Seconds(3f);
        Until(() => passenger.state == "riding", 20f, "the passenger gets in again");
        Assert.Same(taxi.transform, passenger.transform.parent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_enemy_level_goes_on_when_the_player_leaves_the_police_car_and_its_pass_leaves_no_countdown(int key)
    {
        StoredSettings.SetInt(GameManager.PoliceKey, key);
        StartPlay();
        foreach (var step in "sit offer start out".Split(' ')) Do("police", step);
        Assert.True(gm.isPoliceLevelStart && GameManager.policePanelOneTime);
        Assert.False(gm.timeON || gm.timerImage.activeSelf || gm.cancelMissionPanel.activeSelf);
        Assert.True(gm.miniMapRoutes.GetComponent<RouteDisplay>().enabled);

        // Key 1 has one enemy and key 3 has two, so the second row also shows that a level passes
        // with more than one to beat.
        var enemies = key == 1 ? new[] { gm.lvl2_Enemy } : new[] { gm.lvl4_Enemy1, gm.lvl4_Enemy2 };
        foreach (var enemy in enemies)
        {
            Assert.True(enemy.activeInHierarchy);
            enemy.GetComponent<EnemyHealth>().TakeDamage(250f);
            // The enemies are beaten one after another with frames in between, so each is counted
            // by itself. The countdown must stay off through the pass and the next level's set-up.
            Frames(5);
        }
        Until(() => gm.missionPass.activeSelf, 8f, "the passed banner");
        Assert.False(gm.timeON || gm.timerImage.activeSelf || gm.cancelMissionPanel.activeSelf);
        Assert.Equal(key + 1, StoredSettings.GetInt(GameManager.PoliceKey));
        Until(() => gm.policeLevels[key + 1].activeSelf, 5f, "the next level is set up");
        Assert.True(gm.controls.activeSelf);
        Assert.False(gm.timeON || gm.timerImage.activeSelf || gm.cancelMissionPanel.activeSelf);
    }

    [Fact]
    public void While_a_mission_sequence_holds_the_car_the_key_does_not_get_the_player_out()
    {
        StartPlay();
        foreach (var step in "sit offer start".Split(' ')) Do("fire", step);
        gm.FireExtContact(Vehicle("fire"));
        GameInput.SetKey(Key.F, true);
        // Four seconds from the contact fall in the middle of the spraying, which runs from about
        // 2 s to 7 s, so the key is held while the sequence has the car.
        Seconds(4f);
        GameInput.SetKey(Key.F, false);
        // Still at the wheel, spraying under the level camera, the chain running.
        Assert.Equal(PlayerCarStatus.Sit, entry.playerCarStatus);
        Assert.True(gm.CameraOf(0).activeSelf && gm.isFireTruckLevelStart && !gm.timeON);
        Until(() => gm.driveControls.activeSelf, 12f, "the controls come back");
        // Shows that the block ends with the sequence: the same key gets the player out once the
        // controls are back.
        Do("fire", "out");
        Assert.False(entry.gettingOnCar);
    }

    [Fact]
    public void The_trace_shows_the_running_chain_its_panels_the_route_along_the_roads_and_the_passenger()
    {
        using var dir = new TempDir();
        StartPlay();
        foreach (var step in "sit offer".Split(' ')) Do("taxi", step);
        System.Text.Json.JsonElement line;
        // The inner using closes the trace before the file is read on the next line; otherwise the
        // last line might not be on disk yet. The second sample goes to its own file.
        using (var trace = new Platform.Hosting.Trace(dir.File("t.jsonl"), 0.5f)) trace.Sample();
        line = System.Text.Json.JsonDocument.Parse(File.ReadLines(dir.File("t.jsonl")).Last()).RootElement;
        Assert.Equal(new[] { "TaxiStartMissionPanel", "TaxiStartMissionButton" },
            line.GetProperty("panels").EnumerateArray().Select(p => p.GetString()).ToArray());
        // With the chain only offered there is no passenger to report, and the trace writes a JSON
        // null rather than leaving the entry out. After the start it is an object with a state.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, line.GetProperty("passenger").ValueKind);

        Do("taxi", "start");
        Seconds(0.6f);
        using (var trace = new Platform.Hosting.Trace(dir.File("t2.jsonl"), 0.5f)) trace.Sample();
        line = System.Text.Json.JsonDocument.Parse(File.ReadLines(dir.File("t2.jsonl")).Last()).RootElement;
        var taxi = line.GetProperty("missions").GetProperty("taxi");
        Assert.True(taxi.GetProperty("once").GetBoolean() && taxi.GetProperty("running").GetBoolean());
        Assert.Equal(0, taxi.GetProperty("level").GetInt32());
        var route = line.GetProperty("route");
        Assert.True(route.GetProperty("enabled").GetBoolean());
        var pick = gm.lvl1_pickItem.transform.position;
        // The last argument is the number of decimals compared, since a traced coordinate may be
        // rounded.
        Assert.Equal(pick.X, route.GetProperty("x").GetSingle(), 1);
        Assert.Equal(pick.Z, route.GetProperty("z").GetSingle(), 1);
        // Every point of the drawn route, with its length along the roads.
        var drawn = gm.miniMapRoutes.GetComponent<Platform.Minimap.RouteDisplay>().route;
        var points = route.GetProperty("points");
        // The 29 points and the length of 360.2 belong to the standard layout and the spot where
        // this taxi is parked. Moving roads, the taxi or the first pick-up changes them, and then
        // both numbers need updating.
        Assert.Equal(29, drawn.Count);
        Assert.Equal(29, points.GetArrayLength());
        Assert.Equal(drawn[^1].X, points[28][0].GetSingle(), 1);
        Assert.Equal(360.2f, route.GetProperty("length").GetSingle());
        Assert.Equal("waiting", line.GetProperty("passenger").GetProperty("state").GetString());
        var car = Vehicle("taxi").transform;
        Assert.Equal(MathX.Yaw(car.rotation), line.GetProperty("vehicle").GetProperty("yaw").GetSingle(), 0);
        Assert.InRange(line.GetProperty("player").GetProperty("yaw").GetSingle(), 0f, 360f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    [InlineData(180f, 180f)]
    public void Yaw_is_the_heading_from_plus_z_clockwise_seen_from_above(float euler, float yaw)
    {
        // Yaw is given as a positive angle within a full turn, so a turn of -90 comes back as 270
        // while 90 stays 90.
        var rotation = MathX.Euler(0f, euler, 0f);
        Assert.Equal(yaw, MathX.Yaw(rotation), 2);
        // 90 faces +x.
        if (yaw == 90f) Assert.True(Vector3.Transform(MathX.Forward, rotation).X > 0.99f);
    }

    [Fact]
    public void Every_taxi_ride_runs_300_to_900_metres_along_the_roads_and_every_target_stands_at_the_kerb()
    {
        StartPlay();
        var graph = gm.miniMapRoutes.GetComponent<RouteDisplay>().graph;
        var route = new List<Vector3>();
        var lengths = new List<float>();
        for (int key = 0; key < GameManager.LevelCount; key++)
        {
            var pick = gm.PickParticleOf(key).transform.position;
            var drop = gm.PassengerScriptOf(key).dropPointParticle.transform.position;
            // FindRoute fills the list passed in, and the same list is used for every ride, so its
            // length has to be taken before the next round.
            Assert.True(graph.FindRoute(pick, drop, route));
            lengths.Add(RoadGraph.Length(route));
            // Every target is on the road by a kerb: its volume is where a car stops, its map item over it.
            foreach (var target in new[] { gm.PickParticleOf(key), gm.PassengerScriptOf(key).dropPointParticle, gm.ExtParticleOf(key) })
            {
                var p = target.transform.position;
                // Measured to the nearest node of the road graph with heights left out, so a light
                // raised above the road is not counted as farther away.
                var nearest = graph[graph.Nearest(p)];
                Assert.InRange(Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(nearest.X, 0, nearest.Z)), 0f, 12f);
                // The argument true includes inactive children, which is needed because no chain
                // is running here and the levels are hidden.
                Assert.NotNull(target.GetComponentInChildren<MinimapItem>(true));
            }
        }
        Assert.True(lengths.TrueForAll(l => l >= 300f && l <= 900f), "ride lengths: " + string.Join(", ", lengths.Select(l => l.ToString("0"))));
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(5, 0, false)]
    [InlineData(7, 0, true)]
    [InlineData(-2, 0, true)]
    public void A_stored_level_outside_the_five_levels_plays_the_first(int stored, int played, bool logged)
    {
        // No scene is built: LevelKey works on the stored number alone. 5 is what a finished last
        // level leaves until it wraps, so it plays the first without a log line, while 7 and -2
        // cannot come from play and are logged.
        StoredSettings.SetInt(GameManager.TaxiKey, stored);
        Assert.Equal(played, GameManager.LevelKey(GameManager.TaxiKey));
        Assert.Equal(logged, Log.Recent.Any(l => l.Contains("TaxiLevel") && l.Contains(stored.ToString())));
    }

    [Fact]
    public void A_traffic_car_driving_through_a_mission_point_leaves_it_alone()
    {
        StartPlay();
        Do("taxi", "sit");
        Do("taxi", "offer");
        Do("taxi", "start");
        // Picks a car with no mission flag whose driver script does not have the status Player,
        // which rules out a car the player has taken.
        var stranger = Engine.FindObjectsOfType<VehicleControl>().First(v => !v.isTaxi && !v.isFireTruck && !v.isPolice && v.AIVScript != null
            && v.AIVScript.vehicleStatus != VehicleStatus.Player);
        // Placed at the point itself while the taxi chain runs and its light is lit, so only the
        // kind of car can keep the pick-up from starting.
        stranger.transform.position = gm.lvl1_PickParticle.transform.position + new Vector3(0f, 1f, 0f);
        Frames(5);
        Assert.True(gm.lvl1_PickParticle.activeSelf);
        Assert.False(gm.fadePanel.activeSelf);
    }
}
