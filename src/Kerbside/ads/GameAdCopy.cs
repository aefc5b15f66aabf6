using Kerbside.Platform.Core;
using Kerbside.Platform.Services;

namespace Kerbside.Ads;

/// <summary>What the game's own ads say: they sell its three mission chains, in the colours of their vehicles.</summary>
internal static class GameAdCopy
{
    private static readonly Color Taxi = new(0.95f, 0.75f, 0.1f), FireTruck = new(0.8f, 0.15f, 0.12f), Police = new(0.15f, 0.3f, 0.75f);

    public static readonly AdCopy Copy = new()
    {
        title = "KERBSIDE",
        tagline = "Fifteen missions. One city.",
        interstitialTitle = "THE CITY NEVER SLEEPS",
        interstitialLine = "Taxi fares, fires and car chases: fifteen missions are waiting in Kerbside.",
        bannerLines =
        [
            "Drive a taxi through five levels of fares", "Put out the city's fires in the big red truck",
            "Chase the getaway car in a police cruiser",
        ],
        slides = [new("TAXI", Taxi), new("FIRE TRUCK", FireTruck), new("POLICE", Police)],
        bigBannerCar = Taxi,
        interstitialCar = FireTruck,
    };

    /// <summary>What a rewarded video's screens call what it pays (<see cref="AdsManager.RewardCash"/>).</summary>
    public const string RewardType = "cash";
}
