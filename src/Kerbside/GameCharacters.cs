using Kerbside.Platform.Character;
using Kerbside.Platform.Physics;
using Kerbside.Player;

namespace Kerbside;

/// <summary>What the character package is told about this game's people when it builds them.</summary>
public static class GameCharacters
{
    /// <summary>
    /// The player on its own layer, everyone else on the people layer; shots fly past the door volumes and past
    /// what ignores rays, and the people's volumes stop them; everyone carries the game's weapon table and moves by the game's state machines.
    /// </summary>
    public static CharacterKit Kit => new()
    {
        playerLayer = GameLayers.Player,
        peopleLayer = GameLayers.People,
        shotMask = ~Layers.Mask(Layers.IgnoreRaycast, GameLayers.PeopleTrigger),
        shotVolumeMask = Layers.Mask(GameLayers.People),
        weapons = GameWeapons.Slots,
        playerAnimations = CharacterAnimations.Player,
        figureAnimations = CharacterAnimations.Figure,
        driverAnimations = CharacterAnimations.Driver,
        poses = CharacterAnimations.Poses,
    };
}
