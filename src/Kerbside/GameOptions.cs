using System.Globalization;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;

namespace Kerbside;

/// <summary>
/// The command-line options of the game's own subsystems, added to the engine's before the command line is read.
/// Each subsystem keeps its value in a static field of its own and registers it here with <see cref="LaunchOptions.AddOption"/>.
/// </summary>
public static class GameOptions
{
    public static void Register()
    {
        Scenes.Gameplay.MapDump.Register();
        Traffic.TrafficOptions.Register();
        Frontend.GameIcon.Register();
        Gameplay.DayClock.Register();
        LaunchOptions.AddOption("--analytics-url", "URL", "also send analytics events to this http(s) collector by POST",
            text =>
            {
                if (!Platform.Services.AnalyticsService.IsCollectorAddress(text))
                    throw new ArgumentException($"--analytics-url needs an absolute http or https address, not \"{text}\"");
                Analytics.GA_Manager.collectorUrl = new Uri(text);
            },
            () => Analytics.GA_Manager.collectorUrl = null);
        LaunchOptions.AddOption("--spawn", "N", $"start the city at spawn point N (0 to {GameManager.SpawnCount - 1})",
            text =>
            {
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n >= GameManager.SpawnCount)
                    throw new ArgumentException($"--spawn needs a spawn point from 0 to {GameManager.SpawnCount - 1}, not \"{text}\"");
                GameSession.Current.spawnPoint = n;
            },
            () => GameSession.Current.spawnPoint = -1);
    }
}
