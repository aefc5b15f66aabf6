using Kerbside.Platform.Storage;

namespace Kerbside.Frontend;

/// <summary>
/// The stored keys of the player's progress. Storage and the trace list these first, in this order, so the
/// game hands <see cref="All"/> to <see cref="StoredSettings"/> once at start-up (<see cref="Register"/>).
/// </summary>
public static class ProgressKeys
{
    /// <summary>The player's cash (see <see cref="Cash"/>).</summary>
    public const string TotalEarning = "TotalEarning";
    /// <summary>The level of each mission chain, 0 to 4.</summary>
    public const string TaxiLevel = "TaxiLevel", FireTruckLevel = "FireTruckLevel", PoliceLevel = "PoliceLevel";
    /// <summary>1 once the intro has been seen.</summary>
    public const string CutSceneDone = "CutSceneDone";
    /// <summary>The weapon chosen in the shop, 0 for empty hands.</summary>
    public const string Weapon = "Weapon";
    /// <summary>1 once the shop's weapon N is owned.</summary>
    public const string Weapon1 = "Weapon1", Weapon2 = "Weapon2", Weapon3 = "Weapon3", Weapon4 = "Weapon4", Weapon5 = "Weapon5";
    /// <summary>1 once advertising has been bought off.</summary>
    public const string NoAds = "noAds";
    /// <summary>The car radio's station: 0, 1 or 2, or 3 for the radio switched off.</summary>
    public const string RadioStation = "RadioStation";

    /// <summary>1 once the newcomer's hint has been shown (see <see cref="Gameplay.NewcomerHints"/>): find a taxi, get in at the
    /// door, drive, open the big map, follow the route, get back in before the countdown ends.</summary>
    public const string HintTaxi = "HintTaxi", HintDoor = "HintDoor", HintDrive = "HintDrive", HintMap = "HintMap",
        HintRoute = "HintRoute", HintReturn = "HintReturn";

    /// <summary>Real minutes a day in the city lasts (default 24), and 1 to keep it noon.</summary>
    public const string DayLength = "DayLength", AlwaysDay = "AlwaysDay";
    /// <summary>The graphics: shadows 0 off to 3 high, draw distance in metres, anti-aliasing 0/1, vsync 0/1, frame cap
    /// (0 none), and the preset last chosen (0 low, 1 medium, 2 high).</summary>
    public const string Shadows = "Shadows", DrawDistance = "DrawDistance", AntiAliasing = "AntiAliasing", VSync = "VSync",
        FrameCap = "FrameCap", GraphicsPreset = "GraphicsPreset";

    /// <summary>The ownership key of the shop's weapon with this number ("Weapon1" for 1).</summary>
    public static string OwnedWeapon(int number) => Weapon + number;

    public static readonly string[] All =
    {
        TotalEarning, TaxiLevel, FireTruckLevel, PoliceLevel, CutSceneDone,
        Weapon, Weapon1, Weapon2, Weapon3, Weapon4, Weapon5, NoAds, RadioStation,
        HintTaxi, HintDoor, HintDrive, HintMap, HintRoute, HintReturn,
        DayLength, AlwaysDay, Shadows, DrawDistance, AntiAliasing, VSync, FrameCap, GraphicsPreset,
    };

    public static void Register() => StoredSettings.KnownKeys = All;
}
