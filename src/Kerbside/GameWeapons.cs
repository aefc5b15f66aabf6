using Kerbside.Platform.Character;

namespace Kerbside;

/// <summary>
/// The game's weapons by inventory slot, the numbers the shop, the weapon buttons and the stored "Weapon1" …
/// "Weapon5" keys use: 1 submachine gun, 2 shotgun, 3 assault rifle, 4 sniper rifle, 5 baseball bat, 6 fists,
/// 7 pistol.
/// </summary>
public static class GameWeapons
{
    public const int Bat = 5, Fists = 6, Pistol = 7;

    /// <summary>A fresh table each time, so that nothing one world does to it reaches another.</summary>
    public static WeaponKind[] Slots =>
    [
        null,
        new() { name = "SubmachineGun", shape = WeaponShape.SubmachineGun, damage = 14f, interval = 0.11f, shotSpeed = 120f, automatic = true },
        new() { name = "Shotgun", shape = WeaponShape.Shotgun, damage = 45f, interval = 0.9f, shotSpeed = 90f },
        new() { name = "AssaultRifle", shape = WeaponShape.AssaultRifle, damage = 20f, interval = 0.14f, shotSpeed = 140f, automatic = true },
        new() { name = "SniperRifle", shape = WeaponShape.SniperRifle, damage = 100f, interval = 1.3f, shotSpeed = 220f },
        new() { name = "Bat", shape = WeaponShape.Bat, hold = WeaponHold.Club, damage = 34f, interval = 0.65f, reach = 1.6f },
        new() { name = "Fists", shape = WeaponShape.HandWraps, hold = WeaponHold.Fists, damage = 20f, interval = 0.45f, reach = 1.2f },
        new() { name = "Pistol", shape = WeaponShape.Pistol, damage = 25f, interval = 0.35f, shotSpeed = 100f },
    ];
}
