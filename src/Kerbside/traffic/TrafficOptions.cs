using System.Globalization;
using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>The traffic's command-line options: a car limit for one run, the debug overlay, and the cars in the trace.</summary>
public static class TrafficOptions
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public int maxVehicles = -1;
        public bool debugOverlay;
        public bool traceCars;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.trafficOptions;

    /// <summary>The car limit asked for with --traffic, or −1 to keep the scene's.</summary>
    public static int maxVehicles { get => S.maxVehicles; set => S.maxVehicles = value; }
    /// <summary>--debug-overlay: the traffic manager shows its counts and frame rate, and R reloads the scene.</summary>
    public static bool debugOverlay { get => S.debugOverlay; set => S.debugOverlay = value; }
    /// <summary>--trace-traffic: the trace lists every traffic car, not only the counts.</summary>
    public static bool traceCars { get => S.traceCars; set => S.traceCars = value; }

    /// <summary>Adds the options to the command line.</summary>
    public static void Register()
    {
        LaunchOptions.AddOption("--traffic", "N", "keep up to N traffic cars around the player (default 8)", v =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1000)
                throw new ArgumentException($"--traffic needs a whole number from 0 to 1000, not \"{v}\"");
            maxVehicles = n;
        }, () => maxVehicles = -1);
        LaunchOptions.AddOption("--debug-overlay", null, "show the traffic counts and frame rate; R reloads the scene",
            _ => debugOverlay = true, () => debugOverlay = false);
        LaunchOptions.AddOption("--trace-traffic", null, "list every traffic car in the trace's traffic field",
            _ => traceCars = true, () => traceCars = false);
    }
}
