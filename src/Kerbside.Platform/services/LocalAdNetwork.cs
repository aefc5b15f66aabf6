using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services;

/// <summary>
/// An ad network inside the game, for a desktop where no ad SDK runs. It behaves like one: it must be initialised
/// first (on a worker thread when <see cref="completeInitOnWorker"/> is set), every load takes
/// <see cref="loadDelay"/> seconds and fills at <see cref="fillRate"/> (otherwise it fails with no fill), and what it
/// shows it draws in the window over everything else. Its clock is unscaled time, so ads run while the game is paused.
/// </summary>
public sealed class LocalAdNetwork : Behaviour, IAdNetwork
{
    /// <summary>Shown small in the corner of every ad.</summary>
    public string networkName = "Local ads";
    /// <summary>What its ads say, from the game that shows them.</summary>
    public AdCopy copy = new();
    public float initDelay = 0.5f;
    public bool completeInitOnWorker;
    public float loadDelay = 1.5f;
    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    public float fillRate = 1f;
    public int seed = 1;
    public float interstitialCloseDelay = 3f;
    public float rewardedLength = 15f;
    public float skipDelay = 3f;
    /// <summary>What a watched rewarded video earns, as the network reports it and its screens name it.</summary>
    public int rewardAmount = 1;
    public string rewardType = "reward";
    public int drawOrder = 1000;
    /// <summary>Whether a unit fetches its next ad by itself once shown (networks that work by unit), or waits for a new load.</summary>
    public bool refillAfterShow;

    private readonly List<LocalAd> _ads = new();
    private AdScreens _screens;
    private Random _fill;
    private volatile bool _initialised;
    private bool _initStarted;
    // The start-up worker hands its result back to the world the network lives in.
    private readonly MainThread.State _mainThread = MainThread.Queue;
    private float _initLeft;
    private Action<AdError?, string> _initDone;
    private float _fullScreenTime, _clock;
    private bool _rewardEarned;

    internal LocalAd fullScreenAd { get; private set; }
    /// <summary>Loads asked for by the game (a network's own refills not counted).</summary>
    internal int loadRequests;
    /// <summary>The worker's start-up when it runs on one (tests wait for it).</summary>
    internal Task initialisation { get; private set; } = Task.CompletedTask;
    public bool initialised => _initialised;
    public AdRequestConfiguration requestConfiguration { get; private set; } = new();
    public string appId { get; private set; }
    public bool testMode { get; private set; }

    protected override void OnCreate()
    {
        _fill = new Random(seed);
        _screens = new AdScreens(transform, networkName, drawOrder, copy);
        _screens.closeButton.onClick = CloseFullScreen;
        _screens.skipButton.onClick = SkipRewarded;
    }

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => requestConfiguration = configuration;

    public void Initialize(string appId, bool testMode, Action<AdError?, string> done)
    {
        if (_initStarted) return;
        _initStarted = true;
        this.appId = appId;
        this.testMode = testMode;
        if (!completeInitOnWorker)
        {
            _initLeft = initDelay;
            _initDone = done;
            return;
        }
        initialisation = Task.Run(() =>
        {
            _initialised = true;
            done?.Invoke(null, null);
        });
    }

    public IAd Create(AdFormat format, string unitId, AdPosition position)
    {
        var ad = new LocalAd(this, format, unitId, position);
        _ads.Add(ad);
        return ad;
    }

    public void RunOnMainThread(Action action) => _mainThread.Post(action);

    protected override void OnUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        _clock += dt;
        if (_initDone != null && (_initLeft -= dt) <= 0f)
        {
            var done = _initDone;
            _initDone = null;
            _initialised = true;
            done(null, null);
        }
        TickLoads(dt);
        ShowBanners();
        TickFullScreen(dt);
    }

    private void TickLoads(float dt)
    {
        for (int i = _ads.Count - 1; i >= 0; i--)
        {
            var ad = _ads[i];
            if (ad.state == LocalAd.State.Destroyed) { _ads.RemoveAt(i); continue; }
            if (ad.state != LocalAd.State.Loading || (ad.loadLeft -= dt) > 0f) continue;
            if (!_initialised) ad.RaiseLoadFailed(AdError.NotInitialized, "the network has not been initialised");
            else if (_fill.NextDouble() < fillRate) ad.RaiseLoaded();
            else ad.RaiseLoadFailed(AdError.NoFill, "no ad to show right now");
        }
    }

    private void ShowBanners()
    {
        LocalAd banner = null, big = null;
        for (int i = 0; i < _ads.Count; i++)
        {
            var ad = _ads[i];
            if (!ad.showing) continue;
            if (ad.format == AdFormat.Banner) banner = ad;
            else if (ad.format == AdFormat.BigBanner) big = ad;
        }
        Place(_screens.banner, banner);
        Place(_screens.bigBanner, big);
        if (banner != null) _screens.AnimateBanner(_clock);
    }

    private void Place(GameObject view, LocalAd ad)
    {
        bool on = ad != null;
        if (view.activeSelf != on) view.SetActive(on);
        if (on) _screens.PlaceBanner(view, ad.position);
    }

    internal void BeginFullScreen(LocalAd ad)
    {
        fullScreenAd = ad;
        _fullScreenTime = 0f;
        _rewardEarned = false;
        if (ad.format == AdFormat.Rewarded) _screens.ShowRewarded(rewardAmount, rewardType);
        else _screens.ShowInterstitial();
    }

    internal void EndFullScreen(LocalAd ad)
    {
        if (fullScreenAd != ad) return;
        fullScreenAd = null;
        _screens.HideFullScreen();
    }

    private void TickFullScreen(float dt)
    {
        var ad = fullScreenAd;
        if (ad == null) return;
        _fullScreenTime += dt;
        if (ad.format != AdFormat.Rewarded)
        {
            _screens.AnimateInterstitial(_fullScreenTime, interstitialCloseDelay);
            return;
        }
        if (_rewardEarned) return;
        if (_fullScreenTime < rewardedLength)
        {
            _screens.AnimateRewarded(_fullScreenTime, rewardedLength, skipDelay);
            return;
        }
        _rewardEarned = true;
        _screens.RewardEarned(rewardAmount, rewardType);
        ad.RaiseRewarded(rewardAmount, rewardType);
        ad.RaiseCompleted(AdCompletion.Completed);
    }

    /// <summary>The close button: an interstitial counts as seen, a rewarded video was already reported.</summary>
    private void CloseFullScreen()
    {
        var ad = fullScreenAd;
        if (ad == null) return;
        EndFullScreen(ad);
        if (ad.format != AdFormat.Rewarded) ad.RaiseCompleted(AdCompletion.Completed);
        ad.RaiseClosed();
    }

    /// <summary>Skipping a rewarded video ends it with nothing earned.</summary>
    private void SkipRewarded()
    {
        var ad = fullScreenAd;
        if (ad == null || _rewardEarned) return;
        EndFullScreen(ad);
        ad.RaiseCompleted(AdCompletion.Skipped);
        ad.RaiseClosed();
    }
}
