using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Character;

/// <summary>
/// An enemy's temper: it walks its waypoints until its target (the player) comes near or hurts it, then
/// turns on them. With fists or a bat it runs up and strikes; with a gun it stops at range and fires, not
/// every shot true. It gives up again once the target is far off, and does nothing more once dead. A target
/// inside a vehicle is left alone: the enemy cannot reach them there.
/// </summary>
public class EnemyAttack : Behaviour
{
    public Transform target;
    public ThirdPersonCharacter motor;
    public CharacterWeapon weapon;
    public WaypointWalker walker;
    public CharacterHealth health;
    /// <summary>The target is noticed this close (metres); once fighting, it is chased up to <see cref="giveUpDistance"/>.</summary>
    public float noticeDistance = 16f, giveUpDistance = 30f;
    /// <summary>A gun is fired from at most this far.</summary>
    public float shootDistance = 14f;
    /// <summary>Seconds between an enemy's uses, on top of the weapon's own: enemies are slower than the player.</summary>
    public float pause = 0.9f;
    /// <summary>Largest sideways error of an enemy's shot, as a fraction of its direction.</summary>
    public float spread = 0.12f;
    /// <summary>Turn rate toward the target, degrees per second.</summary>
    public float turnRate = 360f;

    /// <summary>The enemy is fighting the target now.</summary>
    public bool engaged;
    private float _wait, _lastHealth = float.NaN;

    protected override void OnCreate()
    {
        motor ??= GetComponent<ThirdPersonCharacter>();
        weapon ??= GetComponent<CharacterWeapon>();
        walker ??= GetComponent<WaypointWalker>();
        health ??= GetComponent<CharacterHealth>();
    }

    protected override void OnEnable()
    {
        engaged = false;
        _lastHealth = float.NaN;
    }

    protected override void OnUpdate()
    {
        if (motor == null || !motor.isAlive || target == null)
        {
            if (walker != null) walker.hold = false;
            engaged = false;
            return;
        }
        var to = target.position - transform.position;
        to.Y = 0f;
        float distance = to.Length();
        bool reachable = target.gameObject.activeInHierarchy && target.parent == null;
        bool hurt = health != null && !float.IsNaN(_lastHealth) && health.Health < _lastHealth;
        _lastHealth = health != null ? health.Health : 0f;
        if (!reachable || distance > giveUpDistance) engaged = false;
        else if (distance < noticeDistance || hurt) engaged = true;
        if (walker != null) walker.hold = engaged;
        if (!engaged) return;

        if (_wait > 0f) _wait -= Time.deltaTime;
        var dir = distance > 1e-3f ? to / distance : transform.forward;
        var armed = weapon?.armed;
        bool melee = armed == null || armed.melee;
        float range = melee ? (armed?.reach ?? CharacterWeapon.EmptyHandsReach) * 0.85f + CharacterFactory.CapsuleRadius : shootDistance;
        if (distance > range)
        {
            // Run up to the target (a walk when only getting into range with a gun).
            motor.Move(dir * (melee ? 1f : 0.5f), false, false);
            return;
        }
        motor.Move(Vector3.Zero, false, false);
        transform.rotation = MathX.RotateTowards(transform.rotation, MathX.LookRotation(dir), turnRate * Time.deltaTime);
        if (_wait > 0f || weapon == null || Vector3.Dot(transform.forward, dir) < 0.9f) return;
        var aim = target.position + Vector3.UnitY * CharacterWeapon.ChestHeight - (transform.position + Vector3.UnitY * CharacterWeapon.ChestHeight);
        if (!melee) aim += new Vector3(Rng.Range(-spread, spread), Rng.Range(-spread, spread) * 0.5f, Rng.Range(-spread, spread)) * aim.Length();
        if (weapon.Use(aim)) _wait = pause;
    }
}
