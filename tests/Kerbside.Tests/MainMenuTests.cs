/*
 * Drives the built menu scene by clicking its widgets by name, then checks stored settings,
 * panels, ad networks and started processes. Each test registers the scenes in the constructor,
 * stores any starting cash, opens the menu and lets game time pass with Frames or Seconds. Links
 * are checked down to the process that would be started, which is recorded in a list instead of
 * being run. Tests that need settings on disk open a temporary directory before they store
 * anything.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Ads;
using Kerbside.Analytics;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Services;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Frontend;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The main menu scene as built for the game, with its persistent ads and analytics.</summary>
public class MainMenuTests : TestWorld
{
    /// <summary>
    /// Filled through LinkOpener.start. The test runner makes a new instance of the class for each
    /// test, so it starts out empty.
    /// </summary>
    private readonly List<ProcessStartInfo> started = new();

    public MainMenuTests()
    {
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        SceneManager.Register("GamePlay", () => new GameObject("game"));
        LinkOpener.start = started.Add;
    }

    /// <summary>
    /// Loads the menu at once and runs two frames before handing it out. Cash that the menu should
    /// show is stored before this call.
    /// </summary>
    private MainMenu OpenMenu()
    {
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(2);
        return MainMenu.instance;
    }

    private static Button ButtonNamed(string name) => GameObject.Find(name).GetComponent<Button>();

    [Fact]
    public void Menu_ads_analytics_and_their_keeper_each_stay_one_object_across_every_load()
    {
        var menu = OpenMenu();
        var ads = AdsManager.instance;
        var ga = GA_Manager.instance;
        var keeper = Instance.instance;
        // Two round trips from the menu to the game and back, since a duplicate would only show up
        // when a scene is built again.
        for (int i = 0; i < 2; i++)
        {
            SceneManager.LoadNow("GamePlay");
            Frames(2);
            SceneManager.LoadNow(MainMenuScene.Name);
            Frames(2);
        }
        Assert.Same(menu, MainMenu.instance);
        Assert.Same(ads, AdsManager.Live);
        Assert.Same(ga, GA_Manager.Live);
        Assert.Same(keeper, Instance.instance);
        Assert.Single(Engine.FindObjectsOfType<MainMenu>(includeInactive: true));
        Assert.Single(Engine.FindObjectsOfType<AdsManager>(includeInactive: true));
        Assert.Single(Engine.FindObjectsOfType<GA_Manager>(includeInactive: true));
        // Filtered by name because the fallback controller's network is a LocalAdNetwork too.
        Assert.Single(Engine.FindObjectsOfType<LocalAdNetwork>(includeInactive: true), n => n.name == "PrimaryAdNetwork");
        // The live menu drives this visit's widgets.
        Assert.Same(GameObject.Find("TotalEarning").GetComponent<Text>(), menu.totalEarning);
    }

    /// <summary>
    /// The price is compared inclusively: exactly 1000 buys and leaves 0, and 2500 leaves 1500. At
    /// 999 the purchase is refused and the balance stays at 999.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0)]
    [InlineData(2500, true, 1500)]
    [InlineData(999, false, 999)]
    [InlineData(0, false, 0)]
    public void Switching_ads_off_costs_1000_and_too_little_cash_shows_the_panel_and_changes_nothing(int cash, bool bought, int left)
    {
        StoredSettings.SetInt("TotalEarning", cash);
        var menu = OpenMenu();
        var car = menu.removeAd_Car.GetComponent<UiRect>();
        var rest = car.anchoredPosition;
        Assert.True(UiSystem.Click("RemoveAdsButton"));
        Frames(1);
        // One frame after the click the slide has barely begun, so the car is still more than 100
        // units left of the rest position read before the click.
        Assert.True(car.anchoredPosition.X < rest.X - 100f, "the car slides in from the left");
        Assert.True(menu.removeAdsPanel.activeSelf);
        Assert.False(menu.player.activeSelf);
        Assert.False(menu.closeButton.activeSelf);
        // The close button is held back at first. After 1.1 seconds it is there and the car is
        // exactly back at its rest position.
        Seconds(1.1f);
        Assert.True(menu.closeButton.activeSelf);
        Assert.Equal(rest, car.anchoredPosition);
        Assert.True(UiSystem.Click("BuyRemoveAdsbutton"));

        Assert.Equal(left, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(bought ? 1 : 0, StoredSettings.GetInt("noAds"));
        Assert.False(menu.removeAdsPanel.activeSelf);
        Assert.Equal(!bought, menu.insufficiantPanel.activeSelf);
        // A purchase greys both ad buttons and disables the manager, while a refusal leaves all
        // three as they were.
        Assert.Equal(!bought, ButtonNamed("WatchVideoButton").interactable);
        Assert.Equal(!bought, ButtonNamed("RemoveAdsButton").interactable);
        Assert.Equal(!bought, AdsManager.instance.enabled);
        Assert.Equal(left.ToString(), menu.totalEarning.text);
        Assert.Equal(bought, menu.player.activeSelf);
        // Only a refusal leaves a panel to dismiss, and the player figure stays hidden until its
        // OK button is clicked.
        if (bought) return;
        Assert.True(UiSystem.Click("InsuficaintOkButton"));
        Assert.False(menu.insufficiantPanel.activeSelf);
        Assert.True(menu.player.activeSelf);
    }

    [Fact]
    public void Switching_ads_off_reaches_the_disk_as_one_write_of_the_switch_and_its_price()
    {
        using var dir = new TempDir();
        StoredSettings.Open(dir.path);
        StoredSettings.SetInt("TotalEarning", 2500);
        OpenMenu();
        Assert.True(UiSystem.Click("RemoveAdsButton"));

        // Collects the states written to disk during the click. Two separate writes could leave
        // the price paid without the switch, or the switch without the price, if the game stopped
        // between them. The single state must hold noAds 1 and 2500 - 1000 = 1500.
        var states = SettingsWrites.During(() => Assert.True(UiSystem.Click("BuyRemoveAdsbutton")));

        Assert.Equal(new[] { 1, 1500 }, SettingsWrites.Of(Assert.Single(states), "noAds", "TotalEarning"));
    }

    [Fact]
    public void A_menu_button_pressed_again_while_its_action_runs_acts_once()
    {
        var menu = OpenMenu();
        var primary = (LocalAdNetwork)AdsManager.instance.googleAdMob.network;
        var fallback = (LocalAdNetwork)AdsManager.instance.fallbackAdController.network;
        // Initialisation is a task, so it is waited for in real time, at most ten seconds. The
        // three seconds after it are game time, which moves only when frames are run.
        Assert.True(primary.initialisation.Wait(TimeSpan.FromSeconds(10)));
        Seconds(3f);

        Assert.True(UiSystem.Click("WatchVideoButton"));
        // Presses again once a second while the video runs. The click result is ignored, because
        // what matters is that the two networks never both hold a full-screen ad.
        for (int i = 0; i < 4; i++)
        {
            Seconds(1f);
            UiSystem.Click("WatchVideoButton");
            Assert.False(primary.fullScreenAd != null && fallback.fullScreenAd != null, "a second video over the first");
        }
        // With the four seconds spent in the loop this makes 15.5 seconds since the first press,
        // after which the close button can be clicked.
        Seconds(11.5f);
        Assert.True(UiSystem.Click("AdCloseButton"));
        Assert.Null(primary.fullScreenAd);
        Assert.Null(fallback.fullScreenAd);
        // Five presses, one reward of 200.
        Assert.Equal(200, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal("200", menu.totalEarning.text);
        // Once it has closed the button plays a video again.
        Assert.True(UiSystem.Click("WatchVideoButton"));
        Assert.True(primary.fullScreenAd != null || fallback.fullScreenAd != null);
        Seconds(3.1f);
        Assert.True(UiSystem.Click("AdSkipButton"));

        // Counted just before the presses, so that only loads caused by the start button are
        // compared.
        int loads = SceneManager.loadCount;
        // At 60 frames a second, 190 presses on successive frames span a little over three
        // seconds. However many of them land, the scene may be loaded only once.
        for (int i = 0; i < 190; i++)
        {
            UiSystem.Click("StartButton");
            Frames(1);
        }
        Seconds(3f);
        Assert.Equal(loads + 1, SceneManager.loadCount);
        Assert.Equal("GamePlay", SceneManager.activeScene);
    }

    [Fact]
    public void The_offer_panels_and_their_dimming_cover_the_options_button()
    {
        // Hit testing and the collected draw list both depend on the screen size, so it is fixed
        // before the menu opens.
        GameInput.screenSize = new Vector2(1280, 720);
        var menu = OpenMenu();
        var options = GameObject.Find("OptionsButton");
        var at = UiSystem.Box(options).center;
        // Shows that the point does hit the options button while nothing covers it. Without this,
        // the null results below would prove nothing.
        Assert.Same(options.GetComponent<Button>(), UiSystem.ButtonAt(at));
        Assert.True(UiSystem.Click("RemoveAdsButton"));
        Assert.Null(UiSystem.ButtonAt(at));
        Seconds(1.1f);
        Assert.True(UiSystem.Click("BuyRemoveAdsbutton")); // no cash: the not-enough-cash panel comes up
        Assert.True(menu.insufficiantPanel.activeSelf);
        Assert.Null(UiSystem.ButtonAt(at));
        UiTree.Collect(UiSystem.SortedCanvases(), GameInput.screenSize);
        // Gives an object's place in the collected draw list, where a later place is painted on
        // top.
        int Drawn(GameObject g) => UiTree.nodes.FindIndex(n => n.go == g);
        Assert.True(Drawn(menu.insufficiantPanel) > Drawn(options), "the dimming is drawn over OPTIONS");
    }

    [Fact]
    public void Ads_switched_off_stay_off_after_a_restart()
    {
        using var dir = new TempDir();
        StoredSettings.Open(dir.path);
        StoredSettings.SetInt("TotalEarning", 1200);
        OpenMenu();
        UiSystem.Click("RemoveAdsButton");
        UiSystem.Click("BuyRemoveAdsbutton");

        // A new run: a fresh world reading the same settings file.
        Engine.Reset();
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        StoredSettings.Open(dir.path);
        var menu = OpenMenu();
        Seconds(5f);
        // Asks the manager directly, going round the greyed buttons, so the stored switch itself
        // has to keep the ads away. The frame that follows gives any view a chance to appear
        // before the search by name.
        AdsManager.instance.ShowBanner();
        AdsManager.instance.ShowRewarded();
        AdsManager.instance.ShowBothInterstitial();
        Frames(1);

        // This 200 is what remains of 1200 after the price of 1000, not a reward for a video.
        Assert.Equal(200, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal("200", menu.totalEarning.text);
        Assert.False(ButtonNamed("WatchVideoButton").interactable);
        Assert.False(ButtonNamed("RemoveAdsButton").interactable);
        Assert.False(AdsManager.instance.enabled);
        foreach (var view in new[] { "Banner", "BigBanner", "Interstitial", "Rewarded" })
            Assert.Null(GameObject.Find(view));
    }

    [Fact]
    public void A_rewarded_video_watched_from_the_menu_pays_200_into_the_cash_text()
    {
        var menu = OpenMenu();
        Assert.True(((LocalAdNetwork)AdsManager.instance.googleAdMob.network).initialisation.Wait(TimeSpan.FromSeconds(10)));
        Seconds(3f);
        Assert.True(UiSystem.Click("WatchVideoButton"));
        // The close button has to accept a click by now, and the reward is checked only after that
        // click.
        Seconds(15.5f);
        Assert.True(UiSystem.Click("AdCloseButton"));
        Assert.Equal(200, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal("200", menu.totalEarning.text);
    }

    [Fact]
    public void Link_buttons_without_an_address_are_greyed_and_open_nothing()
    {
        OpenMenu();
        // No address has been set here, so the buttons are greyed and Click reports false for
        // them.
        foreach (var name in new[] { "RateUsButton", "MoreGamesButton", "PrivacyPolicyButton" })
        {
            Assert.False(ButtonNamed(name).interactable);
            Assert.False(UiSystem.Click(name));
        }
        Assert.Empty(started);
    }

    /// <summary>
    /// Accepted addresses are absolute http or https ones with a host. Refused are other schemes, a
    /// text that would read as an option, a missing scheme, a space or line break inside, a missing
    /// host and the empty text. Shell characters are no reason to refuse, since no shell parses the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/kerbside", true)]
    [InlineData("http://example.com/privacy?lang=en&v=2", true)]
    [InlineData("https://example.com/a;$(reboot)`id`|sh", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("example.com/kerbside", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\nrm", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened_and_always_as_the_single_argument_of_the_opener(string address, bool opened)
    {
        var menu = OpenMenu();
        menu.links.privacyPolicy = address;
        // Calls the handler rather than clicking, so the address is judged when it is opened and
        // not only by the state of the button.
        menu.PrivacyPolicyButton();

        if (!opened)
        {
            Assert.Empty(started);
            Assert.Contains(Log.Recent, l => l.Contains("refused to open"));
            return;
        }
        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The address arrives unchanged as one element of the argument list, so a semicolon or
        // backquote in it stays plain text.
        Assert.Equal(new[] { address }, info.ArgumentList);
    }

    [Fact]
    public void Links_come_from_links_json_and_a_broken_file_leaves_them_empty()
    {
        using var dir = new TempDir();
        // Covers three cases in one file: spaces around an address are trimmed, a number where
        // text belongs gives an empty link, and so does a missing key.
        File.WriteAllText(dir.File("links.json"), "{\"rateUs\": \" https://example.com/rate \", \"moreGames\": 5}");
        var links = MenuLinks.Load(dir.File("links.json"));
        Assert.Equal("https://example.com/rate", links.rateUs);
        Assert.Equal("", links.moreGames);
        Assert.Equal("", links.privacyPolicy);

        // JSON cut off in the middle must not throw. Load logs the problem and returns empty
        // links.
        File.WriteAllText(dir.File("links.json"), "{\"rateUs\": ");
        Assert.Equal("", MenuLinks.Load(dir.File("links.json")).rateUs);
        Assert.Contains(Log.Recent, l => l.Contains("cannot read"));
    }

    /// <summary>
    /// Reading a fifo waits for a writer and /dev/zero has no end, so both must be turned away
    /// before they are read through. A leading byte-order mark is no reason to refuse a file.
    /// </summary>
    [Theory]
    [InlineData("fifo", "", "it is not a regular file")]
    [InlineData("link to /dev/zero", "", "it is not a regular file")]
    [InlineData("1 MB", "", "it is larger than 64 KB")]
    [InlineData("byte-order mark", "https://example.com/rate", null)]
    public void Links_come_only_from_a_regular_file_of_sane_size(string kind, string rateUs, string why)
    {
        using var dir = new TempDir();
        string path = dir.File("links.json");
        // Left without its closing brace so that the large case can put its padding before it.
        // That file is valid JSON and only its size speaks against it.
        const string json = "{\"rateUs\": \"https://example.com/rate\"";
        switch (kind)
        {
            case "fifo":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "1 MB":
                File.WriteAllText(path, json + new string(' ', 1024 * 1024) + "}");
                break;
            default:
                // The encoding is told to write no mark of its own, so the file begins with
                // exactly the one given in the text.
                File.WriteAllText(path, "\uFEFF" + json + "}", new System.Text.UTF8Encoding(false));
                break;
        }

        // Load runs on another thread, which enters this test's world first, so that its log lines
        // can be found from here.
        var world = World.Current;
        var load = Task.Run(() =>
        {
            using (world.Enter()) return MenuLinks.Load(path);
        });
        // Turns a read that hangs into a failure after 30 seconds instead of blocking the whole
        // run.
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)), "reading the links file never ended");

        Assert.Equal(rateUs, load.Result.rateUs);
        if (why == null) Assert.DoesNotContain(Log.Recent, l => l.StartsWith("links:"));
        else Assert.Contains($"links: cannot read {path} ({why}); the link buttons stay off", Log.Recent);
    }

    [Fact]
    public void The_splash_screen_loads_the_menu_by_its_other_name_after_three_seconds()
    {
        SceneManager.Register(SplashScene.Name, SplashScene.Build);
        // The same builder under a second name, the one the splash screen asks for. The
        // constructor registers only the first.
        SceneManager.Register(MainMenuScene.SplashName, MainMenuScene.Build);
        SceneManager.LoadNow(SplashScene.Name);
        // The two waits bracket the three seconds: still the splash at 2.95, the menu by 3.05.
        Seconds(2.95f);
        Assert.Equal(SplashScene.Name, SceneManager.activeScene);
        Seconds(0.1f);
        Assert.Equal(MainMenuScene.SplashName, SceneManager.activeScene);
        Assert.NotNull(GameObject.Find("StartButton"));
    }

    [Fact]
    public void Quit_asks_the_host_to_stop()
    {
        OpenMenu();
        Assert.False(Application.quitRequested);
        Assert.True(UiSystem.Click("ExitButton"));
        // Only the flag is raised, and stopping is left to the host.
        Assert.True(Application.quitRequested);
    }
}
