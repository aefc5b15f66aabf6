using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>
/// A bullet in flight: a short bright streak that travels at its speed, checks the stretch it covers each frame
/// and stops at the first thing it meets. Whatever can be hit (<see cref="IHittable"/>) takes the shot's damage;
/// a moving body (a car) is knocked a little; anything else just stops it. It is gone after its range.
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>How far a shot carries (metres).</summary>
    public const float Range = 120f;
    /// <summary>Impulse given to a body that is hit, per point of damage.</summary>
    public const float PushPerDamage = 6f;

    public Vector3 velocity;
    public float damage;
    /// <summary>Who fired it: never hit by its own shot.</summary>
    public GameObject shooter;
    public float travelled;
    /// <summary>What the shot hit, once it has (null while in flight or after a miss).</summary>
    public Collider hitCollider;

    /// <summary>Layers whose colliders stop the shot, and layers whose trigger volumes stop it too (<see cref="CharacterKit"/>).</summary>
    public int mask = Layers.DefaultRaycastLayers, volumeMask;

    private Rigidbody _ignore;

    /// <summary>Sends a shot from a point along a direction; the kit says what stops it.</summary>
    public static Projectile Fire(Vector3 from, Vector3 direction, float speed, float damage, GameObject shooter, CharacterKit kit)
    {
        var go = GameObject.Create("Bullet", null, from, MathX.LookRotation(direction));
        HumanFigureBuilder.Part("Streak", go.transform, PrimitiveShape.Cube, new Vector3(0f, 0f, -0.35f), new Vector3(0.05f, 0.05f, 0.7f),
            new Material(new Color(1f, 0.9f, 0.5f), 1f) { unlit = true });
        var p = go.AddComponent<Projectile>();
        p.velocity = direction * speed;
        p.damage = damage;
        p.shooter = shooter;
        p.mask = kit.shotMask;
        p.volumeMask = kit.shotVolumeMask;
        p._ignore = shooter?.GetComponent<Rigidbody>();
        return p;
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var from = transform.position;
        var step = velocity * dt;
        float length = step.Length();
        bool struck = Physics.Physics.Raycast(from, step, out var hit, length, mask, false, _ignore) && !IsShooter(hit.collider);
        // People who are only a volume to others (walkers passing through the crowd) still stop a shot.
        if (volumeMask != 0 && Physics.Physics.Raycast(from, step, out var person, length, volumeMask, true, _ignore) && !IsShooter(person.collider) &&
            (!struck || person.distance < hit.distance))
        {
            hit = person;
            struck = true;
        }
        if (struck)
        {
            Hit(hit);
            return;
        }
        transform.position = from + step;
        travelled += length;
        if (travelled > Range) GameObject.Destroy(gameObject);
    }

    private bool IsShooter(Collider c) => shooter != null && c.transform.IsChildOf(shooter.transform);

    private void Hit(RaycastHit hit)
    {
        hitCollider = hit.collider;
        transform.position = hit.point;
        var body = hit.rigidbody;
        var root = body != null ? body.gameObject : hit.collider.gameObject;
        var target = root.GetComponentInParent<IHittable>();
        if (target != null) target.TakeDamage(damage);
        else if (body != null && !body.isKinematic)
            body.AddForceAtPosition(Vector3.Normalize(velocity) * damage * PushPerDamage, hit.point, ForceMode.Impulse);
        GameObject.Destroy(gameObject);
    }
}
