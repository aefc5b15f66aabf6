/*
 * Plays the city scene through simulated time and checks which hint is on screen, which hints are
 * stored as shown, and what the pause panel says about chain levels. A test first seeds the
 * settings with the hints or levels it wants to count as past, then starts play, moves or seats
 * the player, and reads the hint panel back. The settings live in a temporary folder opened before
 * the scene starts, so seeding has to come before StartPlay. The inherited gm field is the way to
 * the hints and must point at the manager of the scene now loaded.
 */
using System.Text.Json;
using Kerbside.Frontend;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The newcomer's hints in the city, each once and for good, and the pause panel's line of chain levels.</summary>
public class NewcomerHintsTests : MissionWorld
{
    private readonly TempDir dir = new();

    /// <summary>
    /// Runs before each test body, so the values a test seeds and the flags the game writes go to
    /// this test's own folder.
    /// </summary>
    public NewcomerHintsTests() => StoredSettings.Open(dir.path);

    public override void Dispose()
    {
        // The world is torn down before its settings folder is deleted.
        base.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Looked up through gm on every use, so it follows gm once a test points that at a reloaded
    /// scene's manager.
    /// </summary>
    private NewcomerHints hints => gm.GetComponent<NewcomerHints>();
    private GameObject card => GameObject.Find("HintPanel");
    /// <summary>
    /// A negative showing index means no hint is up and gives null; otherwise the text is read from
    /// the panel itself, so the tests compare what the player sees.
    /// </summary>
    private string shownText => hints.showing >= 0 ? card.GetComponentInChildren<Text>().text : null;

    [Fact]
    public void The_taxi_hint_shows_on_the_first_visit_for_six_seconds_is_stored_at_once_and_never_shows_again_after_a_reload()
    {
        StartPlay();
        Assert.Null(shownText);
        Seconds(1.6f);
        Assert.True(card.activeInHierarchy);
        Assert.Equal("Find a taxi: the yellow icons on the map", shownText);
        Assert.Equal(1, StoredSettings.GetInt(ProgressKeys.HintTaxi));
        // Under the open big map, like the rest of the play HUD.
        Assert.True(card.transform.GetSiblingIndex() < card.transform.parent.Find("BigMap").GetSiblingIndex());
        // The file is read while the hint is still up, which shows that the flag is written when
        // the hint appears and not when it goes.
        Assert.Contains("\"HintTaxi\": 1", File.ReadAllText(dir.File("settings.json")));
        // Just past the six seconds, so index 0, the taxi hint, must have gone; another hint may
        // have taken its place.
        Seconds(6.1f);
        Assert.NotEqual(0, hints.showing);

        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        // The reload builds a new manager, and the old reference would lead to the hints of the
        // scene that was dropped.
        gm = Engine.FindObjectOfType<GameManager>();
        // Checked on each of 720 frames, so even a brief return of the taxi hint fails.
        for (int i = 0; i < 60 * 12; i++)
        {
            Frames(1);
            Assert.NotEqual(0, hints.showing);
        }
    }

    [Fact]
    public void No_hint_comes_over_the_intro()
    {
        // Loads the scene directly instead of through StartPlay, so the intro is still running
        // when the hints are checked.
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        gm = Engine.FindObjectOfType<GameManager>();
        Seconds(8f);
        Assert.True(gm.startCutScene.activeInHierarchy);
        Assert.Equal(-1, hints.showing);
        Assert.Equal(0, StoredSettings.GetInt(ProgressKeys.HintTaxi));
    }

    [Fact]
    public void At_the_drivers_door_the_door_hint_shows_then_once_seated_the_driving_keys_and_then_the_big_map()
    {
        // Marks the taxi hint as seen, which leaves the door hint free to come up first.
        StoredSettings.SetInt(ProgressKeys.HintTaxi, 1);
        StartPlay();
        // At the door where the game starts the get-in prompt says it all.
        Seconds(2f);
        Assert.Null(shownText);

        var door = gm.playerCar.GetComponent<CarComponents>().handleTrigger.transform;
        // Five units back along the trigger's forward axis: away from the get-in prompt but still
        // near enough for the door hint.
        gm.player.transform.position = door.position - door.forward * 5f;
        Frames(3);
        Assert.Equal("Hold F at the driver's door", shownText);

        SitIn(gm.playerCar.GetComponent<VehicleControl>());
        Until(() => hints.showing == 2, 8f, "the driving hint");
        Assert.Equal("W drives, S brakes and reverses, Space is the hand brake", shownText);
        Seconds(6.1f);
        Assert.Equal("Press M for the big map and the key to its icons", shownText);
        // The flags come in the order of NewcomerHints.All: taxi, door, driving and map are
        // stored, while the route and countdown hints still wait for a mission.
        Assert.Equal(new[] { 1, 1, 1, 1, 0, 0 }, NewcomerHints.All.Select(h => StoredSettings.GetInt(h.key)).ToArray());
    }

    [Fact]
    public void A_taxi_mission_brings_the_route_hint_and_leaving_the_taxi_the_countdown_hint()
    {
        // With the first four hints spent, only the two mission hints can still appear.
        StoredSettings.SetMany((ProgressKeys.HintTaxi, 1), (ProgressKeys.HintDoor, 1), (ProgressKeys.HintDrive, 1), (ProgressKeys.HintMap, 1));
        StartPlay();
        var taxi = Engine.FindObjectsOfType<VehicleControl>().First(v => v.isTaxi);
        SitIn(taxi);
        Seconds(4.2f);
        Assert.Null(shownText);
        Assert.True(UiSystem.Click(nameof(GameManager.TaxiStartMissionButton)));
        Frames(2);
        Assert.Equal("Follow the blue route to the column of light", shownText);

        Seconds(6.1f);
        // The key is held down until the countdown runs, because leaving the taxi takes a hold
        // over several frames.
        Platform.Input.GameInput.SetKey(Platform.Input.Key.F, true);
        Until(() => gm.timeON, 8f, "out of the taxi, the countdown runs");
        Platform.Input.GameInput.SetKey(Platform.Input.Key.F, false);
        Frames(2);
        Assert.Equal("Get back in within 60 seconds or the mission fails", shownText);
        Assert.All(NewcomerHints.All, h => Assert.Equal(1, StoredSettings.GetInt(h.key)));
    }

    [Fact]
    public void The_trace_lists_the_hint_on_screen_and_every_hint_shown()
    {
        string path = dir.File("trace.jsonl");
        StartPlay();
        // The trace is disposed before its file is read back; the explicit Sample makes the last
        // line describe the hint now on screen.
        using (var trace = new Trace(path, 0.05f))
        {
            Seconds(2f);
            trace.Sample();
        }
        using var line = JsonDocument.Parse(File.ReadAllLines(path)[^1]);
        var h = line.RootElement.GetProperty("hints");
        Assert.Equal("Find a taxi: the yellow icons on the map", h.GetProperty("showing").GetString());
        Assert.Equal(new[] { "HintTaxi" }, h.GetProperty("shown").EnumerateArray().Select(e => e.GetString()).ToArray());
    }

    [Fact]
    public void The_pause_panel_lists_each_chain_and_the_level_it_is_on()
    {
        // Stored levels count from zero and the panel counts from one, so a stored 1 reads as 2/5.
        StoredSettings.SetMany((ProgressKeys.TaxiLevel, 1), (ProgressKeys.FireTruckLevel, 0), (ProgressKeys.PoliceLevel, 2));
        StartPlay();
        Assert.True(UiSystem.Click("PauseButton"));
        Frames(1);
        var levels = GameObject.Find("ChainLevels");
        Assert.True(levels.activeInHierarchy);
        Assert.Equal("Taxi 2/5    Fire 1/5    Police 3/5", levels.GetComponent<Text>().text);

        Assert.True(UiSystem.Click("ResumeButton"));
        // The reward moves the taxi chain up one level, and the reopened panel must show 3/5
        // rather than its earlier text.
        gm.MissionReward(GameManager.TaxiKey);
        Assert.True(UiSystem.Click("PauseButton"));
        Frames(1);
        Assert.Equal("Taxi 3/5    Fire 1/5    Police 3/5", levels.GetComponent<Text>().text);
    }
}
