namespace Kerbside.Platform.Services;

public enum AdFormat { Banner, BigBanner, Interstitial, Rewarded }
/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
/// <summary>Why an ad could not be loaded or shown.</summary>
public enum AdError { NotInitialized, NoFill, NotReady, AlreadyShowing, Destroyed }
/// <summary>How a shown ad ended: watched to the end, or skipped.</summary>
public enum AdCompletion { Completed, Skipped }
/// <summary>Whether ad requests are to be treated as aimed at children; unspecified leaves it to the network.</summary>
public enum ChildDirected { Unspecified, Yes, No }

/// <summary>What an ad request carries beyond its unit: targeting keywords.</summary>
public sealed class AdRequest
{
    public readonly List<string> keywords = new();
}

/// <summary>Settings every later request of a network obeys.</summary>
public sealed class AdRequestConfiguration
{
    public readonly List<string> testDeviceIds = new();
    public ChildDirected childDirected = ChildDirected.Unspecified;
}

/// <summary>
/// One ad of one unit: loaded once, then shown (a banner may be shown and hidden again and again; a full-screen
/// ad is used up by one showing). Every event arrives on the main thread.
/// </summary>
public interface IAd
{
    string unitId { get; }
    AdFormat format { get; }
    bool isLoaded { get; }
    bool isShowing { get; }

    event Action loaded;
    event Action<AdError, string> failedToLoad;
    event Action opened;
    event Action<AdError, string> failedToShow;
    /// <summary>A full-screen ad ended: watched to the end or skipped.</summary>
    event Action<AdCompletion> completed;
    /// <summary>A rewarded video was watched to the end: the reward's amount and kind.</summary>
    event Action<int, string> rewarded;
    event Action closed;

    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>
/// An ad network as the game's adapters see it. The game's own local networks implement it; an adapter over a
/// real network's SDK would implement the same few calls.
/// </summary>
public interface IAdNetwork
{
    void SetRequestConfiguration(AdRequestConfiguration configuration);
    /// <summary>Starts the network once; done gets null on success or the error's text, possibly on another thread.</summary>
    void Initialize(string appId, bool testMode, Action<AdError?, string> done);
    IAd Create(AdFormat format, string unitId, AdPosition position);
    /// <summary>Runs the action on the game's main thread (during the next frame when called from elsewhere).</summary>
    void RunOnMainThread(Action action);
}
