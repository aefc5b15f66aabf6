using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services;

/// <summary>
/// What a local ad network's screens say and show: the game that owns the network hands it in, so the network
/// itself advertises nothing in particular until it has one.
/// </summary>
public sealed class AdCopy
{
    /// <summary>The big banner's title.</summary>
    public string title = "";
    /// <summary>The big banner's line and the interstitial's closing call.</summary>
    public string tagline = "";
    public string interstitialTitle = "";
    public string interstitialLine = "";
    /// <summary>The banner shows these in turn, four seconds each.</summary>
    public string[] bannerLines = { "" };
    /// <summary>The rewarded video's slides, shown in turn over its length.</summary>
    public AdSlide[] slides = { new("", new Color(0.5f, 0.5f, 0.5f)) };
    /// <summary>The car pictured on the big banner and the one driving across the interstitial.</summary>
    public Color bigBannerCar = new(0.5f, 0.5f, 0.5f), interstitialCar = new(0.5f, 0.5f, 0.5f);
}

/// <summary>One slide of a rewarded video: its title and its background colour.</summary>
public readonly record struct AdSlide(string title, Color colour);
