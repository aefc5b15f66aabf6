using Kerbside.Platform.Physics;

namespace Kerbside;

/// <summary>
/// The game's physics layers, beside the engine's own (<see cref="Layers.Default"/>, <see cref="Layers.IgnoreRaycast"/>,
/// <see cref="Layers.Water"/>, <see cref="Layers.UI"/>), and the masks built from them.
/// </summary>
public static class GameLayers
{
    public const int Player = 8, Vehicle = 9, Traffic = 10, People = 11, Ground = 12,
        /// <summary>Trigger volumes only people need to meet (vehicle door points).</summary>
        PeopleTrigger = 14;

    /// <summary>What a wheel stands on: what the engine's wheels stand on, but never a person.</summary>
    public static readonly int WheelGround = ~Layers.Mask(Layers.IgnoreRaycast, Player, People, Layers.Water);
}
