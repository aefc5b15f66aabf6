using Kerbside.Platform.Core;

namespace Kerbside.Analytics;

/// <summary>
/// The game's doorway to analytics: mission progression events and design events. Persistent like
/// <see cref="Ads.AdsManager"/>. The service behind it is not wired yet, so events are accepted and dropped.
/// </summary>
public sealed class GA_Manager : Behaviour
{
    public static GA_Manager instance;

    protected internal override void OnCreate()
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

    /// <summary>The live manager, or null when there is none.</summary>
    public static GA_Manager Live => IsAlive(instance) ? instance : null;

    public void TriggerTaxiMissionStart(int missionID) { }
    public void TriggerTaxiMissionComplete(int missionID) { }
    public void TriggerTaxiMissionFailed(int missionID) { }
    public void TriggerFireTruckMissionStart(int missionID) { }
    public void TriggerFireTruckMissionComplete(int missionID) { }
    public void TriggerFireTruckMissionFailed(int missionID) { }
    public void TriggerPoliceMissionStart(int missionID) { }
    public void TriggerPoliceMissionComplete(int missionID) { }
    public void TriggerPoliceMissionFailed(int missionID) { }
    public void TriggerDesignEvent(string eventName) { }
}
