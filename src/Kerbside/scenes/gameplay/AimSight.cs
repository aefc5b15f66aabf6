using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>The sight in the middle of the on-foot view: shown only while a gun is in the player's hand.</summary>
public sealed class AimSight : Behaviour
{
    public CharacterInventory inventory;
    public Text sight;

    protected override void OnLateUpdate()
    {
        var kind = inventory != null && inventory.held != null ? inventory.KindOf(inventory.currentWeapon) : null;
        sight.enabled = kind != null && !kind.melee;
    }
}
