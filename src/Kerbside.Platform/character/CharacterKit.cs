using Kerbside.Platform.Animation;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Character;

/// <summary>
/// What the game tells the character package about its world when it builds people: the layers the player and
/// the other people are on, which layers stop a shot, the weapons of the inventory slots, and the state machines
/// that move the people with the pose the body takes in each state.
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
    /// <summary>The player's state machine, the one of the other people, and the one of drivers seated at the wheel.</summary>
    public AnimatorController playerAnimations, figureAnimations, driverAnimations;
    /// <summary>The body's pose in each state of those machines (<see cref="HumanFigure.poses"/>).</summary>
    public IReadOnlyDictionary<string, PoseKind> poses;
}
