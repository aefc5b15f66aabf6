using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Character;

/// <summary>
/// The character's weapon handling: holding the right mouse button with a weapon in hand aims (the on-foot
/// camera reads <see cref="isAiming"/> to zoom in), and the state machine hears whether a weapon is in use.
/// </summary>
public class ShooterController : Behaviour
{
    /// <summary>The aim-zoom input; cleared together with the weapon when the character puts it away.</summary>
    public bool isAiming;
    public ThirdPersonCharacter motor;
    public CharacterInventory inventory;
    private Animator _animator;

    protected internal override void OnStart()
    {
        motor ??= GetComponent<ThirdPersonCharacter>();
        inventory ??= GetComponent<CharacterInventory>();
        _animator = GetComponent<Animator>();
    }

    protected internal override void OnUpdate()
    {
        bool armed = motor != null && motor.isWeaponEquipted && inventory != null && inventory.currentWeapon != 0;
        if (ThirdPersonUserControl.controlMode == 1) isAiming = armed && GameInput.GetMouseButton(1);
        else if (!armed) isAiming = false;
        if (_animator == null) return;
        _animator.SetBool("IsUsingWeapon", armed);
        _animator.SetBool("IsAiming", isAiming);
    }

    protected internal override void OnDisable() => isAiming = false;
}
