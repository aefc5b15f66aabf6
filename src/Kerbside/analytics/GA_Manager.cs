using Kerbside.Platform.Core;
using Kerbside.Platform.Services;

namespace Kerbside.Analytics;

/// <summary>
/// The game's doorway to analytics: turns mission starts, completions and failures into progression events with
/// fixed names and passes design events through. Persistent: a newcomer destroys itself whenever one is already
/// registered. Events are handed to the service and never waited for.
/// </summary>
public sealed class GA_Manager : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public GA_Manager instance;
        public Uri collectorUrl;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.analytics;

    public static GA_Manager instance { get => S.instance; set => S.instance = value; }

    /// <summary>Where the events are also sent by HTTP POST (--analytics-url); null keeps them on disk only.</summary>
    public static Uri collectorUrl { get => S.collectorUrl; set => S.collectorUrl = value; }

    public AnalyticsService service { get; private set; }

    protected override void OnCreate()
    {
        if (IsAlive(instance))
        {
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        Engine.DontDestroyOnLoad(gameObject);
    }

    /// <summary>The live manager, or null when there is none.</summary>
    public static GA_Manager Live => IsAlive(instance) ? instance : null;

    protected override void OnStart()
    {
        service = new AnalyticsService(LaunchOptions.dataDir, collectorUrl);
        // What is still queued when the window closes is written on the way out, in at most a second.
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
    }

    private void FlushOnExit(object sender, EventArgs e) => service.Flush();

    protected override void OnDestroy()
    {
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        service?.Dispose();
    }

    public void TriggerTaxiMissionStart(int missionID) => Progression("start", "taxi_mission", missionID, "_started");
    public void TriggerTaxiMissionComplete(int missionID) => Progression("complete", "taxi_mission", missionID, "_completed");
    public void TriggerTaxiMissionFailed(int missionID) => Progression("fail", "taxi_mission", missionID, "_failed");
    public void TriggerFireTruckMissionStart(int missionID) => Progression("start", "firetruck_mission", missionID, "_started");
    public void TriggerFireTruckMissionComplete(int missionID) => Progression("complete", "firetruck_mission", missionID, "_completed");
    public void TriggerFireTruckMissionFailed(int missionID) => Progression("fail", "firetruck_mission", missionID, "_failed");
    public void TriggerPoliceMissionStart(int missionID) => Progression("start", "police_mission", missionID, "_started");
    public void TriggerPoliceMissionComplete(int missionID) => Progression("complete", "police_mission", missionID, "_completed");
    public void TriggerPoliceMissionFailed(int missionID) => Progression("fail", "police_mission", missionID, "_failed");

    public void TriggerDesignEvent(string eventName) => service?.Design(eventName);

    private void Progression(string status, string prefix, int missionID, string suffix) =>
        service?.Progression(status, prefix + missionID.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix);
}
