namespace Kerbside.Platform.Character;

/// <summary>How a weapon is held and used: fired, swung, or the bare fists in a guard.</summary>
public enum WeaponHold { Gun, Club, Fists }

/// <summary>The hand-held models the package can build (see <see cref="WeaponModels"/>).</summary>
public enum WeaponShape { SubmachineGun, Shotgun, AssaultRifle, SniperRifle, Bat, HandWraps, Pistol }

/// <summary>One kind of weapon a character can carry in an inventory slot; the game's table of them comes in a <see cref="CharacterKit"/>.</summary>
public sealed class WeaponKind
{
    /// <summary>The name of its model in the hand.</summary>
    public string name;
    public WeaponShape shape;
    public WeaponHold hold;
    /// <summary>Hit points taken per hit.</summary>
    public float damage;
    /// <summary>Seconds between uses.</summary>
    public float interval;
    /// <summary>Projectile speed in metres per second (guns only).</summary>
    public float shotSpeed;
    /// <summary>Reach of a strike in front of the chest in metres (fists and clubs only).</summary>
    public float reach;
    /// <summary>Keeps firing while the button is held.</summary>
    public bool automatic;

    public bool melee => hold != WeaponHold.Gun;
}
