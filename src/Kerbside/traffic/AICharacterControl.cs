using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;

namespace Kerbside.Traffic;

/// <summary>
/// A passer-by the spawner makes: it wanders between random points of the pavements, its navigation agent
/// finding the way and its legged motor walking it. A vehicle the player drives that hits it faster than 10 units
/// per second turns it into a ragdoll with a death cry; it leaves the spawner's count at once and is cleared away
/// 10 s later.
/// </summary>
public class AICharacterControl : Behaviour
{
    /// <summary>Speed at the contact above which a vehicle's hit knocks the pedestrian down, units per second.</summary>
    public const float KnockDownSpeed = 10f;
    /// <summary>Area mask of the wandering targets: the ordinary pavements.</summary>
    public const int TargetAreas = 1;

    public NavMeshAgent agent;
    public ThirdPersonCharacter character;
    /// <summary>The root of the ragdoll's parts (bodies kinematic and colliders off until the knock-down).</summary>
    public Transform playerRoot;
    public AudioClip[] deathSoundClips = Array.Empty<AudioClip>();
    public Vector3 minBoundsPoint, maxBoundsPoint;
    public float boundsSize = float.NegativeInfinity;
    public bool findTarget;
    /// <summary>A vehicle the player drives has touched it, at any speed: it never comes back from the pool.</summary>
    public bool struck;

    protected override void OnStart()
    {
        agent = GetComponentInChildren<NavMeshAgent>();
        character = GetComponent<ThirdPersonCharacter>();
        if (agent == null) return;
        agent.updateRotation = false;
        // The motor walks the body and the agent follows where it stands, so the two never both move it.
        agent.updatePosition = false;
    }

    protected override void OnUpdate()
    {
        if (agent == null || !agent.enabled || agent.pathPending) return;
        // Stepping back from a horn, it goes where it stepped to before it picks a new place to wander to.
        if (_steppingBack > 0f) _steppingBack -= Time.deltaTime;
        else MuckAbout();
        var move = agent.remainingDistance > agent.stoppingDistance ? agent.desiredVelocity * 0.5f : Vector3.Zero;
        character?.Move(move, false, false);
    }

    /// <summary>Back to the template's wandering before a parked passer-by walks again: no step back under way, nothing struck it.</summary>
    public void Renew(AICharacterControl from)
    {
        findTarget = from.findTarget;
        struck = from.struck;
        minBoundsPoint = from.minBoundsPoint;
        maxBoundsPoint = from.maxBoundsPoint;
        boundsSize = from.boundsSize;
        _steppingBack = 0f;
    }

    /// <summary>Picks a new place to walk to once the agent has nowhere left to go.</summary>
    protected virtual void MuckAbout()
    {
        if (agent.desiredVelocity.Length() < 0.1f) agent.SetDestination(RandomTarget());
    }

    /// <summary>How far (units) a passer-by steps back from a horn, how long (seconds) it takes at most, and how long it looks at it.</summary>
    public const float StepBack = 2.5f, StepBackTime = 3f, HornStare = 2.5f;
    private float _steppingBack;

    /// <summary>A horn near by: the passer-by turns its head to it and steps back out of its way, then wanders on.</summary>
    public void HearHorn(Vector3 from)
    {
        GetComponent<HumanFigure>()?.LookAt(from, HornStare);
        if (agent == null || !agent.enabled) return;
        var away = transform.position - from;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) away = -transform.forward;
        var goal = transform.position + Vector3.Normalize(away) * StepBack;
        if (!NavMesh.SamplePosition(goal, out var hit, StepBack, TargetAreas)) return;
        agent.SetDestination(hit.position);
        _steppingBack = StepBackTime;
    }

    private Vector3 RandomTarget()
    {
        if (boundsSize < 0f)
        {
            (minBoundsPoint, maxBoundsPoint) = NavMesh.bounds;
            boundsSize = Vector3.Distance(minBoundsPoint, maxBoundsPoint);
        }
        var p = new Vector3(Rng.Range(minBoundsPoint.X, maxBoundsPoint.X), Rng.Range(minBoundsPoint.Y, maxBoundsPoint.Y),
            Rng.Range(minBoundsPoint.Z, maxBoundsPoint.Z));
        NavMesh.SamplePosition(p, out var hit, boundsSize / 100f, TargetAreas);
        return hit.position;
    }

    protected override void OnContactBegin(Collision collision)
    {
        var body = collision.rigidbody;
        if (body != null && IsVehicle(collision) && AIVehicle.DrivenByPlayer(body.gameObject)) struck = true;
        // The speed the two meet at, taken before the blow: a person pinned to a wall stops the car, yet still falls.
        if (body == null || !IsVehicle(collision) || collision.relativeVelocity.Length() <= KnockDownSpeed || !AIVehicle.DrivenByPlayer(body.gameObject)) return;
        KnockDown();
    }

    private static bool IsVehicle(Collision c) =>
        c.collider.CompareTag("Vehicle") || c.rigidbody.gameObject.CompareTag("Vehicle");

    /// <summary>The pedestrian goes limp: the walking parts stop, the ragdoll takes the fall, a cry, gone in 10 s.</summary>
    private void KnockDown()
    {
        var self = gameObject;
        GameObject.Destroy(this);
        var body = GetComponent<Rigidbody>();
        var flung = body != null ? body.velocity : Vector3.Zero;
        if (body != null) body.isKinematic = true;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.isTrigger = true;
        var animator = GetComponent<Animator>();
        if (animator != null) animator.enabled = false;
        if (agent != null) GameObject.Destroy(agent);
        if (character != null) character.enabled = false;
        DisableRagdoll(true, flung);
        var source = GetComponent<AudioSource>();
        if (source != null && deathSoundClips.Length > 0)
        {
            source.clip = deathSoundClips[Rng.Range(0, deathSoundClips.Length)];
            source.Play();
        }
        PeopleCensus.manager?.Died();
        // The dead leave the crowd at once: the spawner may make another while the body waits to be cleared.
        GetComponent<DestroyFarObject>()?.GiveBack();
        GameObject.Destroy(self, 10f);
    }

    /// <summary>Switches the ragdoll's parts on (physical, solid) or off (kinematic, no collisions).</summary>
    public void DisableRagdoll(bool on) => DisableRagdoll(on, Vector3.Zero);

    private void DisableRagdoll(bool on, Vector3 velocity)
    {
        if (playerRoot == null) return;
        foreach (var part in playerRoot.gameObject.GetComponentsInChildren<Rigidbody>(true))
        {
            part.isKinematic = !on;
            if (on) part.velocity = velocity;
        }
        foreach (var c in playerRoot.gameObject.GetComponentsInChildren<Collider>(true)) c.enabled = on;
        if (!on) return;
        // The body parts now carry the figure: it falls and tumbles with them.
        var look = GetComponent<HumanFigure>();
        var part0 = playerRoot.childCount > 0 ? playerRoot.GetChild(0) : null;
        if (look != null && part0 != null) look.figure.SetParent(part0, true);
    }
}
