using Kerbside.Platform.Core;

namespace Kerbside.Platform.Character;

/// <summary>
/// The weapons a character carries, one <see cref="WeaponKind"/> per numbered slot; slot 0 is empty hands. Each slot's weapon is an
/// object in the right hand, shown only while it is the chosen slot and the motor has a weapon in hand
/// (<see cref="ThirdPersonCharacter.isWeaponEquipted"/>), so putting the weapon away hides it.
/// </summary>
public class CharacterInventory : Behaviour
{
    /// <summary>Weapon kinds by slot number; entry 0 (empty hands) stays empty.</summary>
    public WeaponKind[] weapons = { null };
    /// <summary>Weapon objects by slot number; entry 0 (empty hands) stays empty.</summary>
    public GameObject[] weaponSlots = { null };
    public int currentWeapon;
    public ThirdPersonCharacter motor;

    /// <summary>Carries the kinds of a kit, each slot's model built under the hand's holder.</summary>
    public void Equip(WeaponKind[] kinds, Transform holder)
    {
        weapons = kinds;
        weaponSlots = WeaponModels.BuildAll(holder, kinds);
    }

    /// <summary>The kind of weapon in a slot, or null for empty hands or an unknown slot.</summary>
    public WeaponKind KindOf(int slot) => slot > 0 && slot < weapons.Length ? weapons[slot] : null;

    /// <summary>Takes the weapon of a slot in hand (0 puts everything away); an unknown slot changes nothing.</summary>
    public virtual void SelectWeapon(int slot)
    {
        if (slot < 0 || slot >= weaponSlots.Length) return;
        currentWeapon = slot;
        motor ??= GetComponent<ThirdPersonCharacter>();
        if (motor != null) motor.isWeaponEquipted = slot != 0;
        ShowHeld();
    }

    /// <summary>The object of the weapon in hand, or null with empty hands or the weapon put away.</summary>
    public GameObject held => motor != null && motor.isWeaponEquipted && currentWeapon > 0 ? weaponSlots[currentWeapon] : null;

    protected override void OnCreate() => motor ??= GetComponent<ThirdPersonCharacter>();

    protected override void OnLateUpdate() => ShowHeld();

    private void ShowHeld()
    {
        var h = held;
        for (int i = 1; i < weaponSlots.Length; i++)
        {
            var w = weaponSlots[i];
            if (w != null) w.SetActive(w == h);
        }
    }
}
