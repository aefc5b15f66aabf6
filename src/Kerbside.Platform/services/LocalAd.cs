/*
 * Models one ad as a small state machine driven by its network. Load starts a countdown that the
 * network's update runs down and settles through RaiseLoaded or RaiseLoadFailed. Show raises a
 * flag for a banner, which the network reads on each update, but hands a full-screen ad to
 * BeginFullScreen. The network then reports reward, completion and closing through the other Raise
 * methods.
 */
namespace Kerbside.Platform.Services;

/// <summary>One ad of a <see cref="LocalAdNetwork"/>. Loading takes the network's delay and succeeds at its fill rate.</summary>
internal sealed class LocalAd : IAd
{
    internal enum State { Idle, Loading, Loaded, Destroyed }

    private readonly LocalAdNetwork _network;
    internal State state;
    internal float loadLeft;
    /// <summary>
    /// Kept apart from state, because a full-screen ad is already Idle or Loading again while it is
    /// on screen.
    /// </summary>
    internal bool showing;
    // A banner asked for while still loading comes up once it has loaded.
    internal bool showWhenLoaded;
    internal readonly AdPosition position;

    public LocalAd(LocalAdNetwork network, AdFormat format, string unitId, AdPosition position)
    {
        _network = network;
        this.format = format;
        this.unitId = unitId;
        this.position = position;
    }

    public string unitId { get; }
    public AdFormat format { get; }
    public bool isLoaded => state == State.Loaded;
    public bool isShowing => showing;
    internal bool isBanner => format is AdFormat.Banner or AdFormat.BigBanner;

    public event Action loaded;
    public event Action<AdError, string> failedToLoad;
    public event Action opened;
    public event Action<AdError, string> failedToShow;
    public event Action<AdCompletion> completed;
    public event Action<int, string> rewarded;
    public event Action closed;

    public void Load(AdRequest request)
    {
        if (state == State.Destroyed) return;
        _network.loadRequests++;
        // A call during a load restarts the countdown from the full delay.
        Refill();
    }

    private void Refill()
    {
        state = State.Loading;
        loadLeft = _network.loadDelay;
    }

    public void Show()
    {
        if (state == State.Destroyed) { RaiseShowFailed(AdError.Destroyed, "the ad was destroyed"); return; }
        if (isBanner && state == State.Loading) { showWhenLoaded = true; return; }
        if (state != State.Loaded) { RaiseShowFailed(AdError.NotReady, "the ad has not finished loading"); return; }
        if (isBanner)
        {
            showing = true;
            return;
        }
        // Checked before the ad is used up, so a refused ad stays Loaded and can be shown later.
        if (_network.fullScreenAd != null) { RaiseShowFailed(AdError.AlreadyShowing, "another ad is on screen"); return; }
        // A full-screen ad is used up by being shown; a network that keeps its units filled fetches the next one.
        if (_network.refillAfterShow) Refill();
        else state = State.Idle;
        showing = true;
        _network.BeginFullScreen(this);
        opened?.Invoke();
    }

    public void Hide()
    {
        if (!isBanner) return;
        showing = false;
        showWhenLoaded = false;
    }

    public void Destroy()
    {
        if (state == State.Destroyed) return;
        // The network drops the ad from its list on its next update.
        state = State.Destroyed;
        if (showing && !isBanner) _network.EndFullScreen(this);
        showing = false;
    }

    internal void RaiseLoaded()
    {
        state = State.Loaded;
        // Keeps a banner that is already up on screen through a reload, and brings up one that was
        // waiting.
        showing |= showWhenLoaded;
        showWhenLoaded = false;
        loaded?.Invoke();
    }

    internal void RaiseLoadFailed(AdError error, string message)
    {
        // showWhenLoaded is kept, so a waiting banner comes up after a later successful load
        // unless Hide cancels it.
        state = State.Idle;
        failedToLoad?.Invoke(error, message);
    }

    internal void RaiseShowFailed(AdError error, string message) => failedToShow?.Invoke(error, message);
    internal void RaiseRewarded(int amount, string type) => rewarded?.Invoke(amount, type);
    internal void RaiseCompleted(AdCompletion how) => completed?.Invoke(how);

    internal void RaiseClosed()
    {
        // Cleared before the event, so handlers already see the ad as off screen.
        showing = false;
        closed?.Invoke();
    }
}
