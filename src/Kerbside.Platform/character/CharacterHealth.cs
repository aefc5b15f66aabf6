using Kerbside.Platform.Core;

namespace Kerbside.Platform.Character;

/// <summary>
/// A character's hit points. When <see cref="Health"/> reaches 0 the motor's death operation runs, once per
/// life; game classes extend this for what a death means to them (a counted enemy).
/// </summary>
public class CharacterHealth : Behaviour, IHittable
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<CharacterHealth> all = new();
    }

    private static State S => Core.World.Current.characters;

    public float Health = 100f;
    public float maxHealth = 100f;
    public ThirdPersonCharacter motor;

    /// <summary>Every enabled health component of the scene: who a shot can be aimed at.</summary>
    public static List<CharacterHealth> all => S.all;

    public bool isDead => Health <= 0f;

    protected override void OnCreate() => motor ??= GetComponent<ThirdPersonCharacter>();

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    /// <summary>Takes hit points off, never below 0.</summary>
    public virtual void TakeDamage(float amount)
    {
        if (amount <= 0f || isDead) return;
        Health = MathF.Max(0f, Health - amount);
    }

    /// <summary>Back to full health and alive.</summary>
    public virtual void Restore()
    {
        Health = maxHealth;
        motor?.Revive();
    }

    protected override void OnUpdate()
    {
        if (isDead && motor != null && motor.isAlive) motor.Die();
    }
}
