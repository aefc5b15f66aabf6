using System.Numerics;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>
/// Uses the weapon in a character's hand: the bat and the fists strike what stands within reach in front of
/// the chest; the guns fire a <see cref="Projectile"/> from the muzzle that flies, takes a moment to arrive and
/// hurts the first body it meets, with a flash at the muzzle and a shot sound. Each weapon waits its own time
/// between uses, as its <see cref="WeaponKind"/> says. The same component serves the player and the enemies;
/// <see cref="damageFactor"/> makes one side's hits weaker.
/// </summary>
public class CharacterWeapon : Behaviour
{
    /// <summary>How close in front of the chest a character with nothing in hand comes to its target (metres).</summary>
    public const float EmptyHandsReach = 1.2f;
    /// <summary>Height of the chest, where strikes land and shots leave from.</summary>
    public const float ChestHeight = 1.35f;

    public CharacterInventory inventory;
    public HumanFigure figure;
    public AudioSource audioSource;
    public AudioClip shotSound, punchSound;
    /// <summary>What the game's shots meet (<see cref="CharacterFactory"/> hands it in).</summary>
    public CharacterKit kit = new();
    /// <summary>Factor on the damage of every hit this character makes.</summary>
    public float damageFactor = 1f;
    /// <summary>Time (scaled) before the next use is allowed.</summary>
    public float cooldown;
    /// <summary>Shots fired and strikes made, for whoever watches the fight.</summary>
    public int uses;

    private readonly List<Collider> _near = new();
    private readonly List<GameObject> _struck = new();
    private GameObject _flash;
    private float _flashTime;

    protected override void OnCreate()
    {
        inventory ??= GetComponent<CharacterInventory>();
        figure ??= GetComponent<HumanFigure>();
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>The slot of the weapon in hand, or 0 with empty hands or the weapon put away.</summary>
    public int armedSlot => inventory != null && inventory.held != null ? inventory.currentWeapon : 0;

    /// <summary>The kind of the weapon in hand, or null with empty hands or the weapon put away.</summary>
    public WeaponKind armed => inventory?.KindOf(armedSlot);

    /// <summary>Uses the weapon in hand toward a direction; false when there is none or it is not ready yet.</summary>
    public bool Use(Vector3 direction)
    {
        var kind = armed;
        if (kind == null || cooldown > 0f || direction.LengthSquared() < 1e-8f) return false;
        direction = Vector3.Normalize(direction);
        cooldown = kind.interval;
        uses++;
        if (kind.melee) Strike(kind, direction);
        else Shoot(kind, direction);
        return true;
    }

    protected override void OnUpdate()
    {
        if (cooldown > 0f) cooldown = MathF.Max(0f, cooldown - Time.deltaTime);
        if (_flash != null && _flash.activeSelf && (_flashTime -= Time.deltaTime) <= 0f) _flash.SetActive(false);
    }

    // Everyone within reach in front of the chest is hit once.
    private void Strike(WeaponKind kind, Vector3 direction)
    {
        float reach = kind.reach;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() > 1e-6f) direction = Vector3.Normalize(flat);
        var chest = transform.position + Vector3.UnitY * ChestHeight;
        var centre = chest + direction * (reach * 0.5f);
        if (figure != null) figure.strikeTime = HumanFigure.StrikeLength;
        if (audioSource != null && punchSound != null) audioSource.PlayOneShot(punchSound);
        _struck.Clear();
        // Volumes count too: people who only walk through others are still there to be hit.
        Physics.Physics.OverlapSphere(centre, reach * 0.5f + 0.35f, _near, Layers.AllMask, hitTriggers: true);
        for (int i = 0; i < _near.Count; i++)
        {
            var root = _near[i].attachedRigidbody != null ? _near[i].attachedRigidbody.gameObject : _near[i].gameObject;
            if (root == gameObject || _struck.Contains(root)) continue;
            var target = root.GetComponent<IHittable>();
            if (target == null) continue;
            // Only what is really in front and within reach of the chest counts, not a body brushing the back.
            var to = root.transform.position + Vector3.UnitY * ChestHeight - chest;
            to.Y = 0f;
            if (to.Length() > reach + CharacterFactory.CapsuleRadius || Vector3.Dot(to, direction) < 0f) continue;
            _struck.Add(root);
            target.TakeDamage(kind.damage * damageFactor);
        }
    }

    private void Shoot(WeaponKind kind, Vector3 direction)
    {
        var held = inventory.held;
        var muzzle = held.transform.TransformPoint(new Vector3(0f, 0.06f, 0.45f));
        // A shot leaves from in front of the body, so it never starts inside the shooter's own capsule.
        var chest = transform.position + Vector3.UnitY * ChestHeight;
        var start = chest + direction * (CharacterFactory.CapsuleRadius + 0.25f);
        Projectile.Fire(start, direction, kind.shotSpeed, kind.damage * damageFactor, gameObject, kit);
        if (figure != null) figure.aimTime = 0.6f;
        if (audioSource != null && shotSound != null) audioSource.PlayOneShot(shotSound);
        Flash(muzzle);
    }

    // A bright burst at the muzzle for a few frames, lighting what is around it.
    private void Flash(Vector3 at)
    {
        if (_flash == null)
        {
            _flash = new GameObject("MuzzleFlash");
            HumanFigureBuilder.Part("Burst", _flash.transform, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.22f, 0.22f, 0.22f),
                new Material(new Color(1f, 0.85f, 0.35f), 1f) { unlit = true });
            _flash.AddComponent(new Light { color = new Color(1f, 0.8f, 0.4f), intensity = 3f, range = 6f });
        }
        _flash.transform.position = at;
        _flash.SetActive(true);
        _flashTime = 0.06f;
    }

    protected override void OnDestroy()
    {
        if (_flash != null) GameObject.Destroy(_flash);
    }
}
