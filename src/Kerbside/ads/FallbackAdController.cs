using Kerbside.Platform.Core;
using Kerbside.Platform.Services;

namespace Kerbside.Ads;

/// <summary>
/// Drives the second ad network, which stands in with an interstitial and a rewarded video when the primary one
/// has nothing loaded. Its two units are loaded once, right after the network has started; it listens to the
/// network's start-up, load and show results itself.
/// </summary>
public sealed class FallbackAdController : Behaviour
{
    public string _androidGameId = "5012345";
    public string _iOSGameId = "5012344";
    public bool _testMode = true;
    public string _androidAdUnitId = "Interstitial_Android";
    public string _iOsAdUnitId = "Interstitial_iOS";
    public string _androidVideoAdUnitId = "Rewarded_Android";
    public string _iOSVideoAdUnitId = "Rewarded_iOS";
    public string _gameId, _adUnitId, _videoAdUnitId;

    /// <summary>The network this adapter drives (set by the scene).</summary>
    public IAdNetwork network;

    /// <summary>True only on the phone platform with its own identifiers; the desktop takes the other set.</summary>
    public bool isIPhonePlayer;

    private bool _initialised;
    public IAd interstitialAd { get; private set; }
    public IAd videoAd { get; private set; }

    public void AdsInitialize()
    {
        if (network == null || _initialised) return;
        _gameId = isIPhonePlayer ? _iOSGameId : _androidGameId;
        _adUnitId = isIPhonePlayer ? _iOsAdUnitId : _androidAdUnitId;
        _videoAdUnitId = isIPhonePlayer ? _iOSVideoAdUnitId : _androidVideoAdUnitId;
        _initialised = true;
        network.Initialize(_gameId, _testMode, OnInitialization);
    }

    private void OnInitialization(AdError? error, string message)
    {
        if (error == null) OnInitializationComplete();
        else OnInitializationFailed(error.Value, message);
    }

    public void OnInitializationComplete()
    {
        Log.Info("Fallback ads initialization complete.");
        LoadAd();
    }

    public void OnInitializationFailed(AdError error, string message) =>
        Log.Info($"Fallback ads initialization failed: {error} - {message}");

    public void LoadAd()
    {
        Log.Info("Loading Ad: " + _adUnitId);
        interstitialAd = Listen(network.Create(AdFormat.Interstitial, _adUnitId, AdPosition.Center));
        interstitialAd.Load(new AdRequest());
        Log.Info("Video Loading Ad: " + _videoAdUnitId);
        videoAd = Listen(network.Create(AdFormat.Rewarded, _videoAdUnitId, AdPosition.Center));
        videoAd.Load(new AdRequest());
    }

    private IAd Listen(IAd ad)
    {
        string unit = ad.unitId;
        ad.failedToLoad += (error, message) => OnAdFailedToLoad(unit, error, message);
        ad.failedToShow += (error, message) => OnShowFailure(unit, error, message);
        ad.completed += how => OnShowComplete(unit, how);
        return ad;
    }

    public void OnAdFailedToLoad(string unit, AdError error, string message) =>
        Log.Info("Error loading Ad Unit: " + unit + " - " + error + " - " + message);

    public void OnShowFailure(string unit, AdError error, string message) =>
        Log.Info("Error showing Ad Unit " + unit + ": " + error + " - " + message);

    public void OnShowComplete(string unit, AdCompletion how)
    {
        if (unit != _videoAdUnitId || how != AdCompletion.Completed) return;
        Log.Info("Fallback rewarded video completed: " + unit);
        AdsManager.Live?.GiveReward();
    }

    public void ShowAd()
    {
        Log.Info("Showing Ad: " + _adUnitId);
        Show(interstitialAd, _adUnitId);
    }

    public void ShowVideoAd()
    {
        Log.Info("Showing Ad: " + _videoAdUnitId);
        Show(videoAd, _videoAdUnitId);
    }

    // No new load here: the units were loaded once, after start-up.
    private void Show(IAd ad, string unit)
    {
        if (ad == null) OnShowFailure(unit, AdError.NotInitialized, "the network has not started yet");
        else ad.Show();
    }
}
