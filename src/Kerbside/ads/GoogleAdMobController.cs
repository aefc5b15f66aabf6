/*
 * Holds four ad units of the primary network and carries them from start-up to reward.
 * AdsInitalize picks the unit identifiers, configures the network and starts it; the network
 * answers through HandleInitCompleteAction, which posts AfterInit to the main thread, and that
 * creates and loads the units. Until then the ad fields are null, so showing or hiding changes
 * nothing. AdsManager asks the readiness methods before it shows an interstitial or a video, and
 * requests a new load when one is not ready. A watched video comes back through the rewarded
 * event, which has AdsManager pay the cash.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;

namespace Kerbside.Ads;

/// <summary>
/// Drives the primary ad network: a standard banner, a 300×250 big banner, an interstitial and a rewarded video,
/// each created, loaded, shown, hidden and replaced here. The network may finish starting on another thread; what
/// follows is posted to the main thread.
/// </summary>
public sealed class GoogleAdMobController : Behaviour
{
    public const string TestBannerUnit = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";
    /// <summary>The emulator's marker in the test device list.</summary>
    public const string SimulatorDevice = "SIMULATOR";

    public bool admobTestBool = true;
    public bool useBanners = true;
    public string bannerID = "";
    public AdPosition bannerPosition = AdPosition.Bottom;
    public string bigBannerID = "";
    public AdPosition bigBannerPosition = AdPosition.BottomLeft;
    public string interstitialID = "";
    public string rewardedVideoID = "";
    /// <summary>The network's application identifier.</summary>
    public string appID = "";
    public string testDeviceID = "3F7F22885F7DD59F7E03AE70F215A743";
    public string targetingKeyword = "driving";

    /// <summary>The network this adapter drives (set by the scene).</summary>
    public IAdNetwork network;

    /// <summary>
    /// Null until AfterInit has run, and the two banners stay null for good when useBanners is off,
    /// which is why the show and hide methods test for null.
    /// </summary>
    public IAd bannerView, bigBannerView, interstitialAd, rewardedAd;

    /// <summary>The managed threads the start-up callback and its follow-up ran on.</summary>
    internal int initCallbackThread, followUpThread;

    public void AdsInitalize()
    {
        if (network == null) return;
        // Test mode overwrites whatever identifiers the scene supplied. This has to come before
        // Initialize, since the follow-up creates the units from these fields.
        if (admobTestBool)
        {
            bannerID = TestBannerUnit;
            bigBannerID = TestBannerUnit;
            interstitialID = TestInterstitialUnit;
            rewardedVideoID = TestRewardedUnit;
        }
        // The pause-the-app-while-an-ad-shows option exists only for phones of one maker; the desktop has no such switch.
        var configuration = new AdRequestConfiguration { childDirected = ChildDirected.Unspecified };
        configuration.testDeviceIds.Add(SimulatorDevice);
        configuration.testDeviceIds.Add(testDeviceID);
        // The configuration, with its test devices, is handed over before the network starts, so
        // it is in place for the first ad request.
        network.SetRequestConfiguration(configuration);
        network.Initialize(appID, admobTestBool, HandleInitCompleteAction);
    }

    public void HandleInitCompleteAction(AdError? error, string message)
    {
        // May run off the main thread, so it only notes the thread and posts the rest; creating
        // ads here would touch the fields while the main thread reads them.
        initCallbackThread = Environment.CurrentManagedThreadId;
        network.RunOnMainThread(AfterInit);
    }

    private void AfterInit()
    {
        // The posted call can arrive after this behaviour was destroyed, for example on a scene
        // change during start-up; no ads are then created for a dead owner.
        if (!IsAlive(this)) return;
        followUpThread = Environment.CurrentManagedThreadId;
        if (useBanners)
        {
            // Each banner is requested first and hidden straight after: hiding needs the view to
            // exist, and the banner then stays off screen until ShowBanner asks for it.
            RequestBannerAd();
            HideBanner();
            RequestBigBannerAd();
            HideBigBanner();
        }
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
    }

    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        request.keywords.Add(targetingKeyword);
        return request;
    }

    public void RequestBannerAd()
    {
        // The previous view is destroyed before its field is overwritten, as the field is the
        // reference this class uses to reach it.
        bannerView?.Destroy();
        bannerView = network.Create(AdFormat.Banner, bannerID, bannerPosition);
        bannerView.Load(CreateAdRequest());
    }

    public void RequestBigBannerAd()
    {
        bigBannerView?.Destroy();
        bigBannerView = network.Create(AdFormat.BigBanner, bigBannerID, bigBannerPosition);
        bigBannerView.Load(CreateAdRequest());
    }

    public void ShowBanner() => bannerView?.Show();
    public void HideBanner() => bannerView?.Hide();
    public void ShowBigBanner() => bigBannerView?.Show();
    public void HideBigBanner() => bigBannerView?.Hide();

    public void RequestAndLoadInterstitialAd()
    {
        // AdsManager can call this at any time, including when the scene set no network, so the
        // check is repeated here.
        if (network == null) return;
        interstitialAd?.Destroy();
        interstitialAd = network.Create(AdFormat.Interstitial, interstitialID, AdPosition.Center);
        interstitialAd.Load(CreateAdRequest());
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.isLoaded) interstitialAd.Show();
        else Log.Info("Interstitial ad is not ready yet");
    }

    public bool IsInterstitialReady() => interstitialAd != null && interstitialAd.isLoaded;
    public bool IsRewardedReady() => rewardedAd != null && rewardedAd.isLoaded;

    public void RequestAndLoadRewardedAd()
    {
        if (network == null) return;
        // The old video is dropped, not destroyed: one on screen plays to its end.
        rewardedAd = network.Create(AdFormat.Rewarded, rewardedVideoID, AdPosition.Center);
        // Handlers are attached before Load so that a result arriving at once is not missed. They
        // belong to this one ad object, so each new video needs its own set.
        rewardedAd.loaded += HandleRewardBasedVideoLoaded;
        rewardedAd.failedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardedAd.opened += HandleRewardBasedVideoOpened;
        rewardedAd.closed += HandleRewardBasedVideoClosed;
        rewardedAd.rewarded += HandleRewardBasedVideoRewarded;
        rewardedAd.Load(CreateAdRequest());
    }

    public void ShowRewardedAd()
    {
        // Tests only that a video exists, not that it has loaded; AdsManager.ShowRewarded asks
        // IsRewardedReady first.
        if (rewardedAd != null) rewardedAd.Show();
        else Log.Info("Rewarded ad is not ready yet");
    }

    public void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(AdError error, string message) =>
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    public void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoRewarded(int amount, string type)
    {
        // The network's amount and type are only logged. The sum paid is AdsManager.RewardCash,
        // 200, whatever the network reports.
        Log.Info("HandleRewardBasedVideoRewarded event received for " + amount + " " + type);
        AdsManager.Live?.GiveReward();
    }
}
