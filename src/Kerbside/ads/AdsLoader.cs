/*
 * Forwards parameterless button calls to whichever ad manager is alive when the button is pressed,
 * looking it up afresh on each call because that object outlives scenes; with no live manager the
 * press does nothing.
 */
using Kerbside.Platform.Core;

namespace Kerbside.Ads;

/// <summary>Lets buttons of any scene reach the one <see cref="AdsManager"/> that lives across scenes.</summary>
public sealed class AdsLoader : Behaviour
{
    public void Show_Banner() => AdsManager.Live?.ShowBanner();
    public void Hide_Banner() => AdsManager.Live?.HideBanner();
    public void Show_Big_Banner() => AdsManager.Live?.ShowBigBanner();
    public void Hide_Big_Banner() => AdsManager.Live?.HideBigBanner();
    public void ShowBothInterstitial() => AdsManager.Live?.ShowBothInterstitial();
    public void ShowAdmobInterstitial() => AdsManager.Live?.ShowAdmobInterstitial();
    public void ShowFallbackInterstitial() => AdsManager.Live?.ShowFallbackInterstitial();
    public void ShowRewardedAd() => AdsManager.Live?.ShowRewarded();
}
