using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.UI;

namespace Kerbside.Platform.Character;

/// <summary>
/// The character's weapon handling: holding the right mouse button with a weapon in hand aims (the on-foot
/// camera reads <see cref="isAiming"/> to zoom in), and the state machine hears whether a weapon is in use.
/// The left mouse button (away from the on-screen buttons) uses the weapon toward where the camera looks, the
/// character turning to face it; the guns that fire in bursts keep firing while it is held. With the touch
/// controls, <see cref="Fire"/> does the same from an on-screen button.
/// </summary>
public class ShooterController : Behaviour
{
    /// <summary>The aim-zoom input; cleared together with the weapon when the character puts it away.</summary>
    public bool isAiming;
    public ThirdPersonCharacter motor;
    public CharacterInventory inventory;
    public CharacterWeapon weapon;
    /// <summary>The camera whose view the shots follow; without one the character fires straight ahead.</summary>
    public Transform aimCamera;
    private Animator _animator;
    private bool _fireRequested;

    protected override void OnStart()
    {
        motor ??= GetComponent<ThirdPersonCharacter>();
        inventory ??= GetComponent<CharacterInventory>();
        weapon ??= GetComponent<CharacterWeapon>();
        _animator = GetComponent<Animator>();
    }

    /// <summary>One use of the weapon in hand on the next frame (the touch controls' fire button).</summary>
    public void Fire() => _fireRequested = true;

    protected override void OnUpdate()
    {
        bool armed = motor != null && motor.isWeaponEquipted && inventory != null && inventory.currentWeapon != 0;
        if (ThirdPersonUserControl.controlMode == 1) isAiming = armed && GameInput.GetMouseButton(1);
        else if (!armed) isAiming = false;
        bool fire = _fireRequested;
        _fireRequested = false;
        if (armed && ThirdPersonUserControl.controlMode == 1 && !UiSystem.pointerOverUi)
            fire |= inventory.KindOf(inventory.currentWeapon)?.automatic == true ? GameInput.GetMouseButton(0) : GameInput.GetMouseButtonDown(0);
        if (fire && armed && motor.isAlive && weapon != null && weapon.cooldown <= 0f) Shoot();
        if (_animator == null) return;
        _animator.SetBool("IsUsingWeapon", armed);
        _animator.SetBool("IsAiming", isAiming);
    }

    // Faces the view's heading and uses the weapon along the view.
    private void Shoot()
    {
        var aim = aimCamera != null ? aimCamera.forward : transform.forward;
        var flat = new Vector3(aim.X, 0f, aim.Z);
        if (flat.LengthSquared() > 1e-6f) transform.rotation = MathX.LookRotation(Vector3.Normalize(flat));
        weapon.Use(AimFrom(aim));
    }

    /// <summary>Widest angle (degrees) between the view's heading and a figure that a shot still goes for.</summary>
    public const float AimCone = 9f;

    // The view looks over the character's head, so its centre falls on the ground short of a figure further off:
    // a shot goes for the living figure nearest the view's heading within a narrow cone, else level along it.
    private Vector3 AimFrom(Vector3 view)
    {
        var heading = new Vector3(view.X, 0f, view.Z);
        if (heading.LengthSquared() < 1e-6f) return view;
        heading = Vector3.Normalize(heading);
        var chest = transform.position + Vector3.UnitY * CharacterWeapon.ChestHeight;
        float bestCos = MathF.Cos(AimCone * MathF.PI / 180f);
        var aim = heading;
        var all = CharacterHealth.all;
        for (int i = 0; i < all.Count; i++)
        {
            var h = all[i];
            if (h.gameObject == gameObject || h.isDead || !h.gameObject.activeInHierarchy) continue;
            var to = h.transform.position + Vector3.UnitY * CharacterWeapon.ChestHeight - chest;
            var flat = new Vector3(to.X, 0f, to.Z);
            float d = flat.Length();
            if (d < 0.5f || d > Projectile.Range) continue;
            float cos = Vector3.Dot(flat / d, heading);
            if (cos <= bestCos) continue;
            bestCos = cos;
            aim = to;
        }
        return aim;
    }

    protected override void OnDisable() => isAiming = false;
}
