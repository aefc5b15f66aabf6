using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;

namespace Kerbside.Traffic;

/// <summary>
/// A pedestrian walking its loop of waypoints on the pavements and across the crossings. Struck by a blow it
/// flinches, takes out its phone and calls the police, who turn up at <see cref="policePoint"/>; it never walks
/// again. At no health left it falls dead and leaves its cash pickup where it lay.
/// </summary>
public sealed class Civilian_AI : Behaviour, IHittable
{
    /// <summary>Health a walker loses to any punch or shot, whatever the weapon.</summary>
    public const float BlowDamage = 5f;

    public float health = 50f;
    public Animator anim;
    /// <summary>The loop; each waypoint faces along the leg that arrives at it.</summary>
    public GameObject[] wayPoints = Array.Empty<GameObject>();
    public int currentWP;
    public float speed = 1.3f;
    public float rotationSpeed = 240f;
    public float accuracyWP = 0.15f;
    public bool isBack;
    public GameObject bloodPartcile;
    /// <summary>The cash pickup, an inactive child until the pedestrian dies.</summary>
    public GameObject cash;
    public GameObject phone;
    public bool isHurt;
    public bool onetime;
    public GameObject police;
    public GameObject policePoint;

    private AudioSource _sound;
    // Struck at least once: it stops on the spot from the first blow rather than walking on through its flinch.
    private bool _struck;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        _sound = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        if (health > 0f && !isHurt && !_struck)
        {
            if (_startled > 0f)
            {
                StepBack();
                return;
            }
            if (wayPoints.Length == 0) return;
            var target = wayPoints[currentWP].transform;
            var t = transform;
            if (WaitingAtKerb(t.position, target.position))
            {
                anim?.SetBool("IsWalk", false);
                return;
            }
            anim?.SetBool("IsWalk", true);
            t.position = MathX.MoveTowards(t.position, target.position, speed * Time.deltaTime);
            t.rotation = MathX.RotateTowards(t.rotation, target.rotation, rotationSpeed * Time.deltaTime);
            if ((t.position - target.position).Length() < accuracyWP) NextPoint();
        }
        else if (health <= 0f && !onetime)
        {
            onetime = true;
            Dead();
        }
    }

    /// <summary>Cars moving within this distance of where a walker would step off the kerb keep it waiting on the pavement.</summary>
    public float kerbLookDistance = 14f;
    private const int VehicleMask = 1 << GameLayers.Vehicle;
    private readonly List<Collider> _near = new();
    private float _nextLook;
    private bool _carComing;

    /// <summary>
    /// Whether the walker stands at the kerb, about to step down onto the road, while a car is moving near the place
    /// it would cross: it looks a few times a second and goes once the road is clear.
    /// </summary>
    private bool WaitingAtKerb(Vector3 at, Vector3 next)
    {
        if (next.Y >= at.Y - 0.05f) return false;
        if (Time.time < _nextLook) return _carComing;
        _nextLook = Time.time + 0.25f;
        _carComing = false;
        Physics.OverlapSphere(next, kerbLookDistance, _near, VehicleMask);
        for (int i = 0; i < _near.Count && !_carComing; i++)
        {
            var body = _near[i].attachedRigidbody;
            if (body != null && body.velocity.LengthSquared() > 1f) _carComing = true;
        }
        _near.Clear();
        return _carComing;
    }

    /// <summary>A horn near by: the walker turns its head to it and steps back from it, then walks on.</summary>
    public void HearHorn(Vector3 from)
    {
        if (health <= 0f || isHurt || _struck) return;
        GetComponent<HumanFigure>()?.LookAt(from, HornStare);
        var away = transform.position - from;
        away.Y = 0f;
        _away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -transform.forward;
        _startled = StepBackTime;
    }

    /// <summary>How long (seconds) a walker steps back from a horn, how fast (units a second), and how long it looks.</summary>
    public const float StepBackTime = 0.6f, StepBackSpeed = 1.5f, HornStare = 2.5f;
    private Vector3 _away;
    private float _startled;

    private void StepBack()
    {
        _startled -= Time.deltaTime;
        anim?.SetBool("IsWalk", true);
        transform.position += _away * (StepBackSpeed * Time.deltaTime);
    }

    public void NextPoint()
    {
        currentWP += 1;
        isBack = currentWP >= wayPoints.Length;
        if (isBack) currentWP = 0;
    }

    /// <summary>
    /// A punch or a shot from any character's weapon: a walker still on its feet loses <see cref="BlowDamage"/> and
    /// goes through <see cref="Hurt"/>. One a car has knocked down (no longer tagged "People") or that lies dead
    /// feels nothing more.
    /// </summary>
    public void TakeDamage(float amount)
    {
        if (!CompareTag("People") || health <= 0f) return;
        health -= BlowDamage;
        Hurt();
    }

    /// <summary>A blow from a melee weapon or a projectile: blood and a flinch, then the phone call once.</summary>
    public void Hurt()
    {
        _struck = true;
        anim?.SetBool("IsWalk", false);
        bloodPartcile.SetActive(true);
        bloodPartcile.GetComponent<ParticleSystem>()?.Play();
        anim?.SetBool("IsCall", false);
        anim?.SetBool("IsIdle", false);
        anim?.SetBool("IsHurt", true);
        Invoke(nameof(HurtOff), 1.1f);
    }

    public void HurtOff()
    {
        anim?.SetBool("IsHurt", false);
        if (isHurt) return;
        isHurt = true;
        Invoke(nameof(Phone), 0f);
    }

    public void Phone()
    {
        _sound?.Play();
        phone.SetActive(true);
        anim?.SetBool("IsHurt", false);
        anim?.SetBool("IsCall", true);
        Invoke(nameof(PoliceON), 1f);
    }

    public void PoliceON()
    {
        var at = policePoint.transform;
        GameObject.Instantiate(police, at.position, at.rotation);
    }

    public void Dead()
    {
        anim?.SetBool("IsHurt", false);
        anim?.SetBool("IsIdle", false);
        anim?.SetBool("IsWalk", false);
        anim?.SetBool("IsDead", true);
        cash.transform.SetParent(null, true);
        cash.SetActive(true);
        PeopleCensus.manager?.Died();
    }
}
