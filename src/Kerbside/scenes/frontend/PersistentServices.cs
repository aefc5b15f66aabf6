using System.Numerics;
using Kerbside.Ads;
using Kerbside.Analytics;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Scenes.Frontend;

/// <summary>
/// The objects that live for the whole run, under one <see cref="Instance"/>: the ads manager with its two network
/// adapters, the two local ad networks and the loading bar shown before interstitials, and the analytics manager.
/// Every front-end scene builds them; after the first, the copy removes itself before anything in it starts.
/// </summary>
internal static class PersistentServices
{
    public static void Build()
    {
        var root = new GameObject("Persistent");
        root.AddComponent<Instance>();

        var adsObject = new GameObject("AdsManager", root.transform);
        var primary = Network(adsObject.transform, "PrimaryAdNetwork", "Kerbside Ads", 1000);
        primary.completeInitOnWorker = true;
        primary.loadDelay = 2f;
        primary.fillRate = 0.8f;
        var second = Network(adsObject.transform, "FallbackAdNetwork", "Street Ads", 1001);
        second.loadDelay = 1f;
        second.fillRate = 1f;
        second.refillAfterShow = true;

        var google = adsObject.AddComponent<GoogleAdMobController>();
        google.network = primary;
        google.bannerPosition = AdPosition.Top;
        google.bigBannerPosition = AdPosition.BottomLeft;
        var fallback = adsObject.AddComponent<FallbackAdController>();
        fallback.network = second;
        var ads = adsObject.AddComponent<AdsManager>();
        ads.loadingTime = 3f;
        ads.loadingCanvas = LoadingBar(adsObject.transform);

        new GameObject("GA_Manager", root.transform).AddComponent<GA_Manager>();
    }

    private static LocalAdNetwork Network(Transform parent, string name, string shownName, int drawOrder)
    {
        var network = new GameObject(name, parent).AddComponent<LocalAdNetwork>();
        network.networkName = shownName;
        network.drawOrder = drawOrder;
        network.seed = Rng.Range(1, int.MaxValue);
        network.copy = GameAdCopy.Copy;
        network.rewardAmount = AdsManager.RewardCash;
        network.rewardType = GameAdCopy.RewardType;
        return network;
    }

    // Child 0 holds the slider.
    private static GameObject LoadingBar(Transform parent)
    {
        var canvas = UiBuild.Canvas("AdLoadingCanvas", 1100);
        canvas.transform.SetParent(parent);
        var box = UiBuild.Sheet("Box", canvas.transform, new Color(0.05f, 0.06f, 0.09f, 0.94f)).transform;
        UiBuild.Label("Text", box, "Loading...", 36, UiBuild.Paper, UiBuild.Centre, new Vector2(0, 40), new Vector2(600, 60));
        var bar = UiBuild.Group("Slider", box, UiBuild.Centre, new Vector2(0, -20), new Vector2(520, 22)).AddComponent<Slider>();
        bar.interactable = false;
        bar.fillColor = UiBuild.Accent;
        canvas.gameObject.SetActive(false);
        return canvas.gameObject;
    }
}
