using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;

namespace Kerbside.Traffic;

/// <summary>
/// The run-over of a pedestrian or a mission enemy, switched on by the car that hit it: the body bleeds while it
/// flies, turns solid and falls a second later, and once it lands on the street a pedestrian is cleared away
/// 4 s later while an enemy is left lying (no longer solid, so cars pass over it).
/// </summary>
public sealed class CollideToVehicle : Behaviour
{
    /// <summary>Enemy body parts whose capsules turn solid on impact.</summary>
    public GameObject[] colliderON = Array.Empty<GameObject>();
    public GameObject bloodParticle;
    public bool isEnemy;

    // The body has been let fall (Off) and has come down on the street.
    private bool _falling, _landed;

    /// <summary>
    /// A vehicle's blow: the victim is retagged so no later contact counts, pushed, killed (a walker's own health or
    /// the character's) and its run-over sequence started. It stops at the first part the victim lacks.
    /// </summary>
    public static void Strike(GameObject victim, System.Numerics.Vector3 force)
    {
        victim.tag = "Untagged";
        var body = victim.GetComponent<Rigidbody>();
        if (body == null) return;
        body.AddForce(force);
        var walker = victim.GetComponent<Civilian_AI>();
        var health = walker == null ? victim.GetComponent<CharacterHealth>() : null;
        if (walker != null) walker.health = 0f;
        else if (health != null)
        {
            health.Health = 0f;
            health.motor?.Die();
        }
        else return;
        var impact = victim.GetComponent<CollideToVehicle>();
        if (impact == null) return;
        impact.enabled = true;
        impact.ON();
    }

    public void ON()
    {
        if (bloodParticle != null)
        {
            bloodParticle.SetActive(true);
            bloodParticle.GetComponent<ParticleSystem>()?.Play();
        }
        if (isEnemy)
            foreach (var part in colliderON)
            {
                var c = part.GetComponent<CapsuleCollider>();
                if (c != null) c.isTrigger = false;
            }
        Invoke(nameof(Off), 1f);
    }

    public void Off()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.isTrigger = false;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.useGravity = true;
        var walker = GetComponent<Civilian_AI>();
        if (walker != null) walker.enabled = false;
        _falling = true;
    }

    protected override void OnContactBegin(Collision collision) => Landed(collision);

    // A body that was never off the ground (an enemy shoved along the street) lands as soon as it falls.
    protected override void OnContactStay(Collision collision) => Landed(collision);

    private void Landed(Collision collision)
    {
        var hit = collision.gameObject;
        if (!_falling || _landed || hit == null || !hit.CompareTag("Street")) return;
        _landed = true;
        if (isEnemy)
        {
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.isTrigger = true;
            // A body whose capsule no longer holds it up would sink through the street; it stays where it fell.
            var body = GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
            if (bloodParticle != null) bloodParticle.SetActive(false);
        }
        else GameObject.Destroy(gameObject, 4f);
    }
}
