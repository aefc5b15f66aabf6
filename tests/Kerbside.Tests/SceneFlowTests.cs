/*
 * Plays through the changes of scene from loading screen to menu to game and back, by clicking
 * buttons by name and running simulated time. Scenes are builder functions registered under names,
 * and loading one runs its builder. The constructor registers the real loading and menu scenes
 * with a bare game scene, which the last city test replaces with the full one. Objects meant to
 * outlive a load, such as the menu, are checked to stay single.
 */
using Kerbside.Frontend;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Frontend;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Xunit;

namespace Kerbside.Tests;

public class SceneFlowTests : TestWorld
{
    /// <summary>
    /// OnCreate sets the flag, so a probe still false after its scene has loaded was dropped before
    /// it went live.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public bool madeLive;
        protected override void OnCreate() => madeLive = true;
    }

    public SceneFlowTests()
    {
        SceneManager.Register(LoadingScene.Name, LoadingScene.Build);
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        // A light stand-in for the city: the flow only needs the scene's name and a way home.
        SceneManager.Register("GamePlay", () => new GameObject("game"));
    }

    [Fact]
    public void Loading_screen_moves_on_to_the_main_menu_after_two_seconds()
    {
        SceneManager.LoadNow(LoadingScene.Name);
        // Together with the next step this brackets the two-second wait: still loading at 1.95, in
        // the menu by 2.05.
        Seconds(1.95f);
        Assert.Equal(LoadingScene.Name, SceneManager.activeScene);
        Seconds(0.1f);
        Assert.Equal(MainMenuScene.Name, SceneManager.activeScene);
        Assert.NotNull(GameObject.Find("StartButton"));
    }

    [Fact]
    public void Start_shows_loading_at_once_and_plays_three_seconds_later_on_every_visit()
    {
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(1);
        var first = MainMenu.instance;
        for (int visit = 0; visit < 2; visit++)
        {
            // Looked up before the click, which hides it, and again on each visit.
            var showcase = GameObject.Find("Showcase");
            Assert.True(UiSystem.Click("StartButton"));
            Assert.True(GameObject.Find("Loading").activeSelf);
            Assert.False(showcase.activeSelf);
            Seconds(2.95f);
            Assert.Equal(MainMenuScene.Name, SceneManager.activeScene);
            Seconds(0.1f);
            Assert.Equal("GamePlay", SceneManager.activeScene);

            // Home from the game: the menu's later copy removes itself and the first one carries on.
            SceneManager.LoadScene(MainMenuScene.Name);
            Frames(2);
            Assert.Same(first, MainMenu.instance);
            // Inactive objects are counted too, so a later copy that was only hidden would fail
            // here.
            Assert.Single(Engine.FindObjectsOfType<MainMenu>(includeInactive: true));
        }
    }

    [Fact]
    public void Instance_keeps_its_object_and_children_across_loads_and_later_copies_never_start()
    {
        Probe keptChild = null, copyChild = null;
        SceneManager.Register("Keeper", () =>
        {
            var root = new GameObject("kept");
            root.AddComponent<Instance>();
            var child = new GameObject("child", root.transform);
            // The builder runs once for each load, so the first run fills keptChild and the second
            // fills copyChild.
            if (keptChild == null) keptChild = child.AddComponent<Probe>();
            else copyChild = child.AddComponent<Probe>();
        });
        SceneManager.LoadNow("Keeper");
        Frames(1);
        var first = Instance.instance;
        SceneManager.LoadNow("Keeper");
        Frames(1);

        Assert.Same(first, Instance.instance);
        Assert.True(Component.IsAlive(keptChild));
        Assert.True(keptChild.madeLive);
        // The second root must be dropped before its children go live; destroying it afterwards
        // would be too late, as their OnCreate would have run.
        Assert.False(copyChild.madeLive);
        Assert.False(Component.IsAlive(copyChild));
        Assert.Single(Engine.FindObjectsOfType<Instance>(includeInactive: true));
    }

    [Fact]
    public void The_city_goes_home_to_the_menu_plays_again_and_restarts_through_its_buttons()
    {
        // Registered under the name the Start button loads, so the flow now reaches the full city.
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(5);

        Assert.True(UiSystem.Click("PauseButton"));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(UiSystem.Click("HomeButton"));
        // The time scale is shared by the scenes, so Home has to undo the pause or the zero would
        // carry over into the menu.
        Assert.Equal(1f, Time.timeScale);
        Seconds(2.1f);
        Assert.Equal(MainMenuScene.Name, SceneManager.activeScene);

        Assert.True(UiSystem.Click("StartButton"));
        Seconds(3.1f);
        Assert.Equal(GamePlayScene.Name, SceneManager.activeScene);
        Frames(5);
        var gm = Engine.FindObjectOfType<GameManager>();
        Assert.True(gm.player.activeInHierarchy && gm.pauseButton.activeInHierarchy);
        // The city was built a second time, so the point must be this visit's camera and not one
        // left from the first.
        Assert.Same(gm.playerCamera.transform, TrafficReference.point);

        Assert.True(UiSystem.Click("PauseButton"));
        Assert.True(UiSystem.Click("RestartButton"));
        Seconds(2.1f);
        Assert.Equal(GamePlayScene.Name, SceneManager.activeScene);
        // A restart keeps the scene's name, so only the death of the old manager proves that the
        // city was rebuilt.
        Assert.False(Component.IsAlive(gm));
        Assert.True(Engine.FindObjectOfType<GameManager>().player.activeInHierarchy);
    }
}
