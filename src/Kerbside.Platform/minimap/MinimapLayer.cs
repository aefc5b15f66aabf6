namespace Kerbside.Platform.Minimap;

/// <summary>
/// Where the maps' own drawings live: the icons and the route are objects on one layer that only the map cameras
/// draw, floating at one height above the roofs so the overhead map cameras see them over the city.
/// </summary>
public static class MinimapLayer
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public float altitude = 100f;
        public float iconScale = 1f;
    }

    private static State S => Core.World.Current.minimap;

    /// <summary>The layer of icons and routes; the main camera leaves it out.</summary>
    public const int Layer = 13;
    public const int Mask = 1 << Layer;
    /// <summary>World height of the route; item icons float half a unit above it.</summary>
    public static float altitude { get => S.altitude; set => S.altitude = value; }
    /// <summary>Size factor of every icon: raised while the big map is open so icons stay readable zoomed out.</summary>
    public static float iconScale { get => S.iconScale; set => S.iconScale = value; }
}
