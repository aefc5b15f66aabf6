using Kerbside.Platform.Core;

namespace Kerbside.Ads;

/// <summary>
/// The one place the game asks for advertising. Persistent: the first one lives across scene loads and later
/// copies remove themselves. The ad networks behind it are not wired yet, so every request is accepted and
/// nothing is shown.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public static AdsManager instance;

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

    /// <summary>The live manager, or null when there is none (a scene started on its own, a test fixture).</summary>
    public static AdsManager Live => IsAlive(instance) ? instance : null;

    public void ShowBanner() { }
    public void HideBanner() { }
    public void ShowBigBanner() { }
    public void HideBigBanner() { }
    public void ShowBothInterstitial() { }
    public void ShowAdmobInterstitial() { }
    public void ShowFallbackInterstitial() { }
    public void ShowRewarded() { }
    public void GiveReward() { }
}
