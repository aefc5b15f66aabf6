using System.Collections;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;

namespace Kerbside.Ads;

/// <summary>
/// The one place the game asks for advertising: banners, interstitials (primary network, fallback network, or the
/// primary with the fallback standing by) and rewarded videos that pay cash. Every show checks "noAds" itself, so
/// switching ads off holds even though the menu merely disables this behaviour. Persistent: the first one lives
/// across scene loads and later copies remove themselves.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public AdsManager instance;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.ads;

    public const int RewardCash = 200;

    public static AdsManager instance { get => S.instance; set => S.instance = value; }

    public bool LoadingBeforeInterstitial;
    public float loadingTime = 3f;
    public GameObject loadingCanvas;
    public GoogleAdMobController googleAdMob;
    public FallbackAdController fallbackAdController;
    public int index;
    public Slider loadingSlider;

    protected override void OnCreate()
    {
        if (!IsAlive(instance))
        {
            instance = this;
            Engine.DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
    }

    /// <summary>The live manager, or null when there is none (a scene started on its own, a test fixture).</summary>
    public static AdsManager Live => IsAlive(instance) ? instance : null;

    protected override void OnStart()
    {
        googleAdMob = GetComponent<GoogleAdMobController>();
        fallbackAdController = GetComponent<FallbackAdController>();
        googleAdMob?.AdsInitalize();
        fallbackAdController?.AdsInitialize();
        var bar = loadingCanvas == null || loadingCanvas.transform.childCount == 0 ? null : loadingCanvas.transform.GetChild(0);
        loadingSlider = bar?.GetComponentInChildren<Slider>(includeInactive: true);
        if (loadingSlider != null) loadingSlider.maxValue = loadingTime;
        Trace.AddField("ads", WriteAdsOnScreen, this);
    }

    private static bool AdsOff => StoredSettings.GetInt(ProgressKeys.NoAds) == 1;

    public void ShowBanner()
    {
        if (!AdsOff) googleAdMob?.ShowBanner();
    }

    public void ShowBigBanner()
    {
        if (!AdsOff) googleAdMob?.ShowBigBanner();
    }

    public void HideBanner() => googleAdMob?.HideBanner();
    public void HideBigBanner() => googleAdMob?.HideBigBanner();

    public void ShowBothInterstitial()
    {
        if (AdsOff || googleAdMob == null) return;
        if (!googleAdMob.IsInterstitialReady())
        {
            googleAdMob.RequestAndLoadInterstitialAd();
            fallbackAdController?.ShowAd();
        }
        else if (LoadingBeforeInterstitial) StartLoading(0);
        // With the primary interstitial ready and no loading bar wanted, it is shown straight away.
        else googleAdMob.ShowInterstitialAd();
    }

    public void ShowAdmobInterstitial()
    {
        if (LoadingBeforeInterstitial) { StartLoading(1); return; }
        if (!AdsOff) ShowPrimaryInterstitial();
    }

    public void ShowFallbackInterstitial()
    {
        if (LoadingBeforeInterstitial) { StartLoading(2); return; }
        if (!AdsOff) fallbackAdController?.ShowAd();
    }

    public void ShowRewarded()
    {
        // A second press while a video plays would start the other network's video over it and pay twice.
        if (AdsOff || googleAdMob == null || RewardedOnScreen) return;
        if (googleAdMob.IsRewardedReady()) { googleAdMob.ShowRewardedAd(); return; }
        googleAdMob.RequestAndLoadRewardedAd();
        fallbackAdController?.ShowVideoAd();
    }

    public void GiveReward()
    {
        int cash = Cash.Plus(RewardCash);
        StoredSettings.SetInt(Cash.Key, cash);
        var menu = MainMenu.instance;
        if (IsAlive(menu) && menu.totalEarning != null) menu.totalEarning.text = cash.ToString();
    }

    private void ShowPrimaryInterstitial()
    {
        if (googleAdMob == null) return;
        if (googleAdMob.IsInterstitialReady()) googleAdMob.ShowInterstitialAd();
        else googleAdMob.RequestAndLoadInterstitialAd();
    }

    private void StartLoading(int which)
    {
        index = which;
        if (loadingCanvas == null) return;
        loadingCanvas.SetActive(true);
        StartRoutine(Loading(loadingTime));
    }

    /// <summary>Fills the bar on unscaled time, so it runs while the game is paused, then shows the interstitial.</summary>
    private IEnumerator Loading(float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            if (loadingSlider != null) loadingSlider.value = elapsed;
            yield return null;
        }
        loadingCanvas.SetActive(false);
        AfterLoading();
    }

    private void AfterLoading()
    {
        if (AdsOff) return;
        if (index == 2) fallbackAdController?.ShowAd();
        else ShowPrimaryInterstitial();
    }

    private bool RewardedOnScreen => (googleAdMob?.rewardedAd?.isShowing ?? false) || (fallbackAdController?.videoAd?.isShowing ?? false);

    private void WriteAdsOnScreen(System.Text.Json.Utf8JsonWriter w)
    {
        var primary = googleAdMob;
        var fallback = fallbackAdController;
        w.WriteStartObject();
        w.WriteBoolean("banner", primary?.bannerView?.isShowing ?? false);
        w.WriteBoolean("bigBanner", primary?.bigBannerView?.isShowing ?? false);
        w.WriteBoolean("interstitial", (primary?.interstitialAd?.isShowing ?? false) || (fallback?.interstitialAd?.isShowing ?? false));
        w.WriteBoolean("rewarded", RewardedOnScreen);
        w.WriteEndObject();
    }
}
