using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Character;

/// <summary>
/// What the game tells the character package about its world when it builds people: the layers the player and
/// the other people are on, which layers stop a shot, and the weapons of the inventory slots.
/// </summary>
public sealed class CharacterKit
{
    public int playerLayer = Layers.Default, peopleLayer = Layers.Default;
    /// <summary>Layers whose solid colliders stop a shot.</summary>
    public int shotMask = Layers.DefaultRaycastLayers;
    /// <summary>Layers whose trigger volumes stop a shot too (people who only walk through each other).</summary>
    public int shotVolumeMask;
    /// <summary>The weapon of each inventory slot; slot 0, empty hands, has none.</summary>
    public WeaponKind[] weapons = { null };
}
