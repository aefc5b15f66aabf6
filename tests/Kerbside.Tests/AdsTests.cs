/*
 * Runs the ads manager with its primary and fallback controllers, each over a LocalAdNetwork, and
 * checks what ends up on screen, in the stored cash and in the log. StartAds fills the shared
 * fields, sets how often each network has an ad to give, and returns once the first loads are in.
 * A test then asks the manager or a controller for an ad, moves the world on with Frames or
 * Seconds, and looks at the network's fullScreenAd or at the objects under its AdCanvas. A fill
 * rate of 0 on the primary is how tests force the fallback path.
 */
using Kerbside.Ads;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Services;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Frontend;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The ads manager over the two local networks, as the front-end scenes build them.</summary>
public class AdsTests : TestWorld
{
    private AdsManager ads;
    private GoogleAdMobController primary;
    private FallbackAdController fallback;
    private LocalAdNetwork primaryNetwork, fallbackNetwork;

    /// <summary>Builds the persistent services and waits until both networks have started and their first loads are in.</summary>
    private void StartAds(float primaryFill = 1f, float fallbackFill = 1f, bool useBanners = true)
    {
        // Build creates the services, but the settings below must be in place before the first
        // frame, because start-up reads them: with useBanners off, for instance, no banner view is
        // made at all.
        Build(PersistentServices.Build);
        ads = AdsManager.instance;
        primary = ads.GetComponent<GoogleAdMobController>();
        fallback = ads.GetComponent<FallbackAdController>();
        primaryNetwork = (LocalAdNetwork)primary.network;
        fallbackNetwork = (LocalAdNetwork)fallback.network;
        primaryNetwork.fillRate = primaryFill;
        fallbackNetwork.fillRate = fallbackFill;
        primary.useBanners = useBanners;
        Frames(1);
        // Start-up finishes on a worker thread in real time, which stepping frames does not
        // advance, so the test blocks here for up to ten seconds. The 2.5 seconds of world time
        // after it let the first loads arrive.
        Assert.True(primaryNetwork.initialisation.Wait(TimeSpan.FromSeconds(10)));
        Seconds(2.5f);
    }

    /// <summary>
    /// Uses the hierarchy's state, so a view that is itself active under a hidden parent counts as
    /// off screen.
    /// </summary>
    private bool OnScreen(GameObject view) => view.activeInHierarchy;
    /// <summary>
    /// Looks the view up by name directly under the network's AdCanvas. It finds hidden views too,
    /// which lets tests hold a view before it is first shown.
    /// </summary>
    private GameObject View(LocalAdNetwork network, string name) => network.transform.Find("AdCanvas").Find(name).gameObject;

    /// <summary>
    /// Does the start-up by hand instead of through StartAds, so that only one frame lies between
    /// the worker's report and the checks.
    /// </summary>
    [Fact]
    public void The_primary_network_reports_its_start_up_on_a_worker_and_the_ads_are_made_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        Build(PersistentServices.Build);
        primary = AdsManager.instance.GetComponent<GoogleAdMobController>();
        primaryNetwork = (LocalAdNetwork)primary.network;
        Frames(1);
        Assert.True(primaryNetwork.initialisation.Wait(TimeSpan.FromSeconds(10)));

        // The follow-up work needs a main-thread frame after the worker has reported. This frame
        // runs on the test's own thread, so followUpThread must equal the id taken at the top.
        Frames(1);
        Assert.NotEqual(main, primary.initCallbackThread);
        Assert.Equal(main, primary.followUpThread);
        Assert.NotNull(primary.bannerView);
        Assert.NotNull(primary.interstitialAd);
        Assert.NotNull(primary.rewardedAd);
    }

    /// <summary>
    /// Covers placement, hiding and the noAds setting in one run, on banners that are already
    /// loaded.
    /// </summary>
    [Fact]
    public void Banners_show_at_their_places_and_hide_and_stay_hidden_with_ads_switched_off()
    {
        StartAds();
        var banner = View(primaryNetwork, "Banner");
        var big = View(primaryNetwork, "BigBanner");
        // Loading alone must not show a banner; only ShowBanner does.
        Assert.False(OnScreen(banner));

        ads.ShowBanner();
        ads.ShowBigBanner();
        Frames(1);
        Assert.True(OnScreen(banner) && OnScreen(big));
        // The box is in the view's own space, so its centre goes through toScreen before it is
        // compared with screen positions. The big banner's size is checked in its own units, to
        // one decimal.
        var bannerBox = UiSystem.Box(banner);
        var centre = System.Numerics.Vector2.Transform((bannerBox.min + bannerBox.max) / 2f, bannerBox.toScreen);
        Assert.InRange(centre.Y, 20f, 30f);
        Assert.InRange(centre.X, 630f, 650f);
        var bigBox = UiSystem.Box(big);
        Assert.Equal(300f, bigBox.max.X - bigBox.min.X, 1);
        Assert.Equal(250f, bigBox.max.Y - bigBox.min.Y, 1);

        ads.HideBanner();
        ads.HideBigBanner();
        Frames(1);
        Assert.False(OnScreen(banner) || OnScreen(big));

        // The setting changes while the manager is running and its banners are loaded, so this
        // passes only if the show calls themselves respect it.
        StoredSettings.SetInt("noAds", 1);
        ads.ShowBanner();
        ads.ShowBigBanner();
        Frames(1);
        Assert.False(OnScreen(banner) || OnScreen(big));
    }

    [Fact]
    public void The_ads_say_what_the_game_hands_its_networks()
    {
        StartAds();
        // Follows the child names one level at a time from the view down and returns the text
        // found at the end.
        string Say(string view, params string[] path)
        {
            var t = View(primaryNetwork, view).transform;
            foreach (var name in path) t = t.Find(name);
            return t.GetComponent<Text>().text;
        }
        Assert.Equal(("KERBSIDE", "Fifteen missions. One city."), (Say("BigBanner", "Title"), Say("BigBanner", "Line")));
        Assert.Equal(("THE CITY NEVER SLEEPS", "Fifteen missions. One city."), (Say("Interstitial", "Title"), Say("Interstitial", "Call")));

        ads.ShowBanner();
        Frames(1);
        // The banner's line changes over time. Intersect works on sets, so a count of 2 needs both
        // readings to be in the list and to differ; the same line read twice would give 1.
        string first = Say("Banner", "Line");
        Seconds(4f);
        Assert.Equal(2, new[] { "Drive a taxi through five levels of fares", "Put out the city's fires in the big red truck",
            "Chase the getaway car in a police cruiser" }.Intersect(new[] { first, Say("Banner", "Line") }).Count());

        ads.ShowRewarded();
        Frames(1);
        Assert.Equal(("TAXI", "Watch to the end to earn 200 cash"), (Say("Rewarded", "Slide", "SlideTitle"), Say("Rewarded", "Title")));
    }

    [Fact]
    public void The_trace_lists_the_ads_on_screen()
    {
        using var dir = new TempDir();
        StartAds();
        var path = dir.File("trace.jsonl");
        using (var trace = new Platform.Hosting.Trace(path, 0.01f))
        {
            ads.ShowBanner();
            host.Frame();
            trace.Sample();
            ads.ShowRewarded();
            host.Frame();
            trace.Sample();
        }
        var lines = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("ads")).ToList();
        Assert.True(lines[0].GetProperty("banner").GetBoolean());
        Assert.False(lines[0].GetProperty("rewarded").GetBoolean() || lines[0].GetProperty("interstitial").GetBoolean());
        Assert.True(lines[1].GetProperty("rewarded").GetBoolean());
        Assert.False(lines[1].GetProperty("bigBanner").GetBoolean());
    }

    /// <summary>
    /// The canvas still holds an object named Banner in this mode, so the last check can look it up
    /// and find it hidden, while the controller's own views stay null.
    /// </summary>
    [Fact]
    public void Without_banners_no_banner_exists_and_showing_one_does_nothing()
    {
        StartAds(useBanners: false);
        ads.ShowBanner();
        ads.ShowBigBanner();
        Frames(1);
        Assert.Null(primary.bannerView);
        Assert.Null(primary.bigBannerView);
        Assert.False(OnScreen(View(primaryNetwork, "Banner")));
    }

    [Fact]
    public void With_ads_off_nothing_is_shown_but_the_loading_bar_still_runs_its_time()
    {
        StartAds();
        StoredSettings.SetInt("noAds", 1);
        ads.ShowBothInterstitial();
        ads.ShowRewarded();
        Frames(1);
        Assert.False(primaryNetwork.fullScreenAd != null || fallbackNetwork.fullScreenAd != null);

        ads.LoadingBeforeInterstitial = true;
        // Either way of showing must run the three-second bar: still up at 2.9 seconds, gone at
        // 3.1. The further half second would reveal an interstitial that came up late.
        foreach (Action show in new Action[] { ads.ShowAdmobInterstitial, ads.ShowFallbackInterstitial })
        {
            show();
            Seconds(2.9f);
            Assert.True(ads.loadingCanvas.activeSelf);
            Seconds(0.2f);
            Assert.False(ads.loadingCanvas.activeSelf);
            Seconds(0.5f);
            Assert.Null(primaryNetwork.fullScreenAd);
            Assert.Null(fallbackNetwork.fullScreenAd);
        }
    }

    [Fact]
    public void The_loading_bar_fills_while_the_game_is_paused_and_then_shows_the_interstitial()
    {
        StartAds();
        ads.LoadingBeforeInterstitial = true;
        // With the time scale at 0 scaled time stands still, so the bar has to count unscaled
        // time. The slider holds elapsed seconds out of 3: about 1.5 at the first check, and past
        // the end at 1.5 + 1.7 = 3.2.
        Time.timeScale = 0f;
        ads.ShowAdmobInterstitial();
        Seconds(1.5f);
        Assert.True(ads.loadingCanvas.activeSelf);
        Assert.InRange(ads.loadingSlider.value, 1.3f, 1.7f);
        Assert.Equal(3f, ads.loadingSlider.maxValue);
        Seconds(1.7f);
        Assert.False(ads.loadingCanvas.activeSelf);
        Assert.Same(primary.interstitialAd, primaryNetwork.fullScreenAd);
        Assert.True(OnScreen(View(primaryNetwork, "Interstitial")));
    }

    [Fact]
    public void Both_interstitials_with_nothing_on_the_primary_show_the_fallback_now_and_load_a_primary_for_next_time()
    {
        StartAds(primaryFill: 0f);
        Assert.False(primary.IsInterstitialReady());
        // Kept so that NotSame can prove a new primary ad object was made by the show call, even
        // though the primary still has nothing to give.
        var before = primary.interstitialAd;

        ads.ShowBothInterstitial();
        Frames(1);
        Assert.Same(fallback.interstitialAd, fallbackNetwork.fullScreenAd);
        Assert.NotSame(before, primary.interstitialAd);
        Assert.Equal(AdFormat.Interstitial, primary.interstitialAd.format);
    }

    [Fact]
    public void The_interstitial_close_button_comes_after_a_few_seconds_and_closes_it()
    {
        StartAds();
        ads.ShowAdmobInterstitial();
        Frames(1);
        var car = View(primaryNetwork, "Interstitial").transform.Find("Car").GetComponent<UiRect>();
        var before = car.anchoredPosition;
        // Click returns false while the button is not shown. After 3.1 more seconds it has
        // appeared, and the car's changed position shows that the ad is animated meanwhile.
        Assert.False(UiSystem.Click("AdCloseButton"));
        Seconds(3.1f);
        Assert.NotEqual(before.X, car.anchoredPosition.X);
        Assert.True(UiSystem.Click("AdCloseButton"));
        Frames(1);
        Assert.Null(primaryNetwork.fullScreenAd);
        Assert.False(OnScreen(View(primaryNetwork, "Interstitial")));
    }

    [Theory]
    // seconds since the interstitial came up (3.02 is the first frame past three seconds), its close button shown
    [InlineData(2.9f, false)]
    [InlineData(3.02f, true)]
    public void The_interstitial_close_button_shows_three_seconds_after_the_ad(float after, bool shown)
    {
        StartAds();
        ads.ShowAdmobInterstitial();
        // Checked with no frame in between: the ad is up as soon as the call returns, so the
        // seconds that follow count from its start.
        Assert.Same(primary.interstitialAd, primaryNetwork.fullScreenAd);
        Seconds(after);
        Assert.Equal(shown, OnScreen(View(primaryNetwork, "AdCloseButton")));
        Assert.Equal(shown, UiSystem.Click("AdCloseButton"));
    }

    /// <summary>
    /// The network that serves the video makes no difference to the payout; only skipping does.
    /// </summary>
    public static TheoryData<bool, bool, int> RewardCases => new()
    {
        // primary loaded, skipped, cash after
        { true, false, 200 },
        { true, true, 0 },
        { false, false, 200 },
        { false, true, 0 },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_rewarded_video_watched_to_the_end_pays_200_once_and_a_skipped_one_pays_nothing(bool primaryFills, bool skip, int cash)
    {
        StartAds(primaryFill: primaryFills ? 1f : 0f);
        MainMenu menu = null;
        // The menu is built so that its cash label can be checked along with the stored total.
        Build(() =>
        {
            menu = new GameObject("menu").AddComponent<MainMenu>();
            menu.totalEarning = new GameObject("cash").AddComponent<Text>();
        });
        Frames(1);
        var network = primaryFills ? primaryNetwork : fallbackNetwork;

        ads.ShowRewarded();
        Frames(1);
        Assert.NotNull(network.fullScreenAd);
        Assert.Equal(AdFormat.Rewarded, network.fullScreenAd.format);
        Seconds(4f);
        // Skipping at 4 seconds closes the video, and the 12 seconds after it show that no reward
        // arrives later. Unskipped, the video has run 16 seconds by then and offers its close
        // button.
        if (skip) Assert.True(UiSystem.Click("AdSkipButton"));
        Seconds(12f);
        if (!skip) Assert.True(UiSystem.Click("AdCloseButton"));
        Frames(1);

        Assert.Null(network.fullScreenAd);
        Assert.False(OnScreen(View(network, "Rewarded")));
        Assert.Equal(cash, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(cash.ToString(), menu.totalEarning.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_watched_to_the_end_shows_its_close_button_on_top_and_a_press_on_it_closes_the_video(bool primaryFills)
    {
        StartAds(primaryFill: primaryFills ? 1f : 0f);
        // Adding 200 to 2147483600 gives 2147483800, which is 153 above int.MaxValue, so the total
        // must stop at the maximum instead of wrapping to a negative number.
        StoredSettings.SetInt("TotalEarning", 2147483600);
        var network = primaryFills ? primaryNetwork : fallbackNetwork;
        ads.ShowRewarded();
        // The reward is already stored at this point, before the video is closed.
        Seconds(15.2f);
        Assert.Equal(int.MaxValue, StoredSettings.GetInt("TotalEarning"));
        Assert.Contains("Reward earned", View(network, "Rewarded").transform.Find("Title").GetComponent<Text>().text);

        // The pointer on the close button's place reaches the button, not the video under it.
        var close = View(network, "AdCloseButton").GetComponent<Button>();
        var centre = UiSystem.Box(close.gameObject).center;
        Assert.Same(close, UiSystem.ButtonAt(centre));
        // Press and release fall in separate frames and go through the pointer input, so this also
        // tests the hit test that UiSystem.Click by name would not.
        GameInput.SetMousePosition(centre);
        GameInput.SetMouseButton(0, true);
        Frames(1);
        GameInput.SetMouseButton(0, false);
        Frames(1);

        Assert.Null(network.fullScreenAd);
        Assert.False(OnScreen(View(network, "Rewarded")));
        Assert.Equal(int.MaxValue, StoredSettings.GetInt("TotalEarning"));
    }

    [Fact]
    public void The_fallback_units_are_loaded_once_and_every_later_show_goes_without_a_new_load()
    {
        StartAds(primaryFill: 0f);
        // Both loads belong to start-up. The count must still be 2 after three shows, and each
        // show must bring up the same interstitial object.
        Assert.Equal(2, fallbackNetwork.loadRequests);
        for (int i = 0; i < 3; i++)
        {
            ads.ShowFallbackInterstitial();
            Frames(1);
            Assert.Same(fallback.interstitialAd, fallbackNetwork.fullScreenAd);
            Seconds(3.1f);
            Assert.True(UiSystem.Click("AdCloseButton"));
            Seconds(1.1f);
        }
        Assert.Equal(2, fallbackNetwork.loadRequests);
        Assert.Single(Log.Recent, l => l.Contains("Loading Ad: Interstitial_Android"));
    }

    [Fact]
    public void A_show_request_for_a_primary_ad_that_is_not_ready_is_logged()
    {
        StartAds(primaryFill: 0f);
        // Goes to the controller directly, so the manager cannot turn to the fallback and the
        // refusal has to show up in the log.
        primary.ShowInterstitialAd();
        Assert.Contains(Log.Recent, l => l.Contains("Interstitial ad is not ready yet"));
        Assert.Contains(Log.Recent, l => l.Contains("HandleRewardBasedVideoFailedToLoad event received with message: "));
    }
}
