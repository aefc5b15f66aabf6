namespace Kerbside.Platform.Character;

/// <summary>
/// Something a blow or a shot can land on: a character's health, or any body of the game that reacts to being
/// hit in its own way. The weapons look for it on the body they meet, solid or only a volume.
/// </summary>
public interface IHittable
{
    /// <summary>A hit carrying the weapon's damage; the body decides what it loses.</summary>
    void TakeDamage(float amount);
}
