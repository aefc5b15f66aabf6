using System.Collections;
using System.Numerics;
using Kerbside.Analytics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Storage;
using Kerbside.Player;

namespace Kerbside.Gameplay;

/// <summary>
/// A taxi level's passenger. After the pick-up fade it walks to the taxi's right door, opens it, climbs in,
/// pulls the door shut and sits; at the drop point it opens the door, climbs out, shuts it and walks off,
/// and the ride pays. It then sets up the next ride.
/// </summary>
public sealed class Passenger : Behaviour
{
    /// <summary>How far from its walk point a passenger who got out stops.</summary>
    public const float ArriveDistance = 1.5f;
    private const float DoorRate = 300f;
    private static readonly Quaternion DoorOpen = MathX.Euler(0f, -45f, 0f);

    public GameObject player;
    /// <summary>The point beside the right door of the taxi that came to the pick-up: the one the passenger walks to and rides in.</summary>
    public GameObject carDoor;
    public GameManager gameManagerScript;
    public float distance;
    public bool towardCar;
    public bool OpenDoor, closeDoor;
    public NavMeshAgent agent;
    /// <summary>Scene setting: pulls the passenger toward the car's passenger point every frame.</summary>
    public bool isGetIn;
    public GameObject dropPointParticle;
    public MinimapItem dropItem;
    public GameObject walkPoint;
    public bool towardPoint;

    private Animator _animator;
    private Collider _capsule;
    // Climbing in or out through the open door: the seat or the door point it moves to, and the time left.
    private Transform _climbTo;
    private float _climbLeft;

    /// <summary>What the passenger is doing, for the trace: waiting, walking, gettingIn, riding, gettingOut, walkingAway.</summary>
    public string state { get; private set; } = "waiting";

    protected override void OnCreate()
    {
        gameManagerScript = Engine.FindObjectOfType<GameManager>();
        agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
        _capsule = GetComponent<Collider>();
    }

    protected override void OnUpdate()
    {
        if (player == null) player = GameObject.FindWithTag("Player");
        float dt = Time.deltaTime;
        if (carDoor != null)
        {
            var door = carDoor.transform;
            distance = Vector3.Distance(transform.position, door.position);
            if (towardCar) WalkToTheDoor(door);
            if (OpenDoor) TurnDoor(door.parent, DoorOpen, dt);
            if (isGetIn) PullToPassengerPoint(dt);
            if (closeDoor) TurnDoor(door.parent, Quaternion.Identity, dt);
        }
        Climb(dt);
        if (towardPoint && walkPoint != null)
        {
            distance = Vector3.Distance(transform.position, walkPoint.transform.position);
            if (distance <= ArriveDistance)
            {
                Flag("IsWalk", false);
                Flag("IsIdle", true);
                towardPoint = false;
                state = "waiting";
            }
        }
    }

    private void WalkToTheDoor(Transform door)
    {
        Flag("IsIdle", false);
        Flag("IsWalk", true);
        state = "walking";
        if (agent == null) return;
        agent.SetDestination(door.position);
        if (distance > agent.stoppingDistance) return;
        agent.isStopped = true;
        agent.enabled = false;
        if (_capsule != null) _capsule.enabled = false;
        Flag("IsWalk", false);
        Flag("IsOpenDoor", true);
        towardCar = false;
        StartRoutine(GetIn());
    }

    private void PullToPassengerPoint(float dt)
    {
        var point = gameManagerScript?.SeatedCar()?.passengerPoint;
        if (point == null) return;
        float f = MathX.Clamp01(2f * dt);
        transform.position = Vector3.Lerp(transform.position, point.transform.position, f);
        transform.rotation = Quaternion.Slerp(transform.rotation, point.transform.rotation, f);
    }

    private static void TurnDoor(Transform pivot, Quaternion goal, float dt)
    {
        if (pivot == null) return;
        pivot.localRotation = MathX.RotateTowards(pivot.localRotation, goal, DoorRate * dt);
    }

    // The body slides between the door point and the seat while the door stands open, so it is never shut out.
    private void Climb(float dt)
    {
        if (_climbTo == null) return;
        float f = _climbLeft <= dt ? 1f : dt / _climbLeft;
        _climbLeft -= dt;
        transform.position = Vector3.Lerp(transform.position, _climbTo.position, f);
        transform.rotation = Quaternion.Slerp(transform.rotation, _climbTo.rotation, f);
        if (f >= 1f) _climbTo = null;
    }

    private void ClimbTo(GameObject goal, float seconds)
    {
        _climbTo = goal == null ? null : goal.transform;
        _climbLeft = seconds;
    }

    private void Flag(string name, bool on) => _animator?.SetBool(name, on);

    // ---- the pick-up ----

    public void FadeInON()
    {
        if (gameManagerScript == null || !gameManagerScript.FadeIn()) return;
        Invoke(nameof(FadeOutON), 2f);
    }

    public void FadeOutON()
    {
        var gm = gameManagerScript;
        if (gm == null) return;
        var car = gm.SeatedCar();
        var spot = gm.taxi.Current<TaxiLevel>()?.pickCarPoint;
        if (car != null)
        {
            var body = car.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = false;
            if (spot == null) return;
            car.transform.position = spot.transform.position;
            car.transform.rotation = spot.transform.rotation;
        }
        if (!gm.FadeOut()) return;
        towardCar = true;
    }

    public IEnumerator GetIn()
    {
        state = "gettingIn";
        yield return Wait.Seconds(0.1f);
        OpenDoor = true;
        yield return Wait.Seconds(0.8f);
        OpenDoor = false;
        var car = gameManagerScript?.SeatedCar();
        if (car != null) transform.SetParent(car.transform, true);
        ClimbTo(car?.passengerSitPoint, 2.5f);
        yield return Wait.Seconds(2.5f);
        closeDoor = true;
        yield return Wait.Seconds(0.5f);
        closeDoor = false;
        Flag("IsOpenDoor", false);
        Flag("IsSit", true);
        state = "riding";
        if (car != null && car.passengerSitPoint != null)
        {
            _climbTo = null;
            transform.position = car.passengerSitPoint.transform.position;
            transform.rotation = car.passengerSitPoint.transform.rotation;
        }
        yield return Wait.Seconds(1f);
        var gm = gameManagerScript;
        if (gm == null || !gm.GiveDrivingBack()) yield break;
        if (dropPointParticle == null) yield break;
        dropPointParticle.SetActive(true);
        gm.SetRoute(dropItem);
        gm.fadePanel?.SetActive(false);
    }

    // ---- the drop-off ----

    public IEnumerator GetOut()
    {
        state = "gettingOut";
        yield return Wait.Seconds(0.2f);
        Flag("IsSit", false);
        Flag("IsGetOut", true);
        yield return Wait.Seconds(1f);
        OpenDoor = true;
        ClimbTo(carDoor, 2f);
        yield return Wait.Seconds(2f);
        OpenDoor = false;
        yield return Wait.Seconds(0.7f);
        closeDoor = true;
        yield return Wait.Seconds(2f);
        closeDoor = false;
        _climbTo = null;
        transform.SetParent(null, true);
        // Upright on the pavement again, whatever the car's tilt.
        transform.rotation = MathX.Euler(0f, transform.eulerAngles.Y, 0f);
        if (_capsule != null) _capsule.enabled = true;
        if (agent != null)
        {
            agent.enabled = true;
            agent.isStopped = false;
            if (walkPoint != null) agent.SetDestination(walkPoint.transform.position);
        }
        towardPoint = true;
        Flag("IsGetOut", false);
        Flag("IsWalk", true);
        state = "walkingAway";
        yield return Wait.Seconds(0.2f);

        var gm = gameManagerScript;
        if (gm == null) yield break;
        GA_Manager.Live?.TriggerTaxiMissionComplete(gm.taxi.Key);
        gm.MissionReward(GameManager.TaxiKey);
        yield return Wait.Seconds(2f);
        gm.MissionControlsBack();
        yield return Wait.Seconds(2f);
        NextLevelStart();
    }

    /// <summary>The step to the next ride: its passenger waits at the pick-up again and the route leads there.</summary>
    public void NextLevelStart()
    {
        var gm = gameManagerScript;
        if (gm == null) return;
        gm.taxi.HideFinished();
        int key = gm.taxi.ShowNext();
        var next = gm.TaxiAt(key);
        if (next?.pickParticle == null || next.passenger == null) return;
        // That ride was played before: its passenger goes back to the start.
        if (!next.pickParticle.activeSelf) next.Passenger?.BackToStart(key);
        gm.SetRoute(next.pickItem);
    }

    /// <summary>
    /// This level's passenger waits at its start again, out of any taxi, with its pick-up point lit and the drop
    /// point dark: for a ride played before, or one given up (cancelled or failed) after the pick-up.
    /// </summary>
    public void BackToStart(int key)
    {
        var gm = gameManagerScript;
        if (gm == null) return;
        WaitAgain();
        CancelInvoke(nameof(FadeOutON));
        _climbTo = null;
        OpenDoor = closeDoor = false;
        StopAllRoutines();
        Flag("IsOpenDoor", false);
        Flag("IsSit", false);
        Flag("IsGetOut", false);
        if (_capsule != null) _capsule.enabled = true;
        if (dropPointParticle != null) dropPointParticle.SetActive(false);
        var level = gm.TaxiAt(key);
        level?.pickParticle?.SetActive(true);
        if (level?.levelSet != null) transform.SetParent(level.levelSet.transform, true);
        var again = level?.againStartPoint;
        if (again == null) return;
        transform.position = again.transform.position;
        transform.rotation = again.transform.rotation;
        Invoke(nameof(AgentON), 2f);
    }

    /// <summary>Back to waiting for a ride: standing still, its old walk forgotten, its agent off until AgentON.</summary>
    public void WaitAgain()
    {
        towardCar = towardPoint = false;
        Flag("IsWalk", false);
        Flag("IsIdle", true);
        state = "waiting";
        if (agent == null) return;
        agent.ResetPath();
        agent.isStopped = false;
        agent.enabled = false;
    }

    public void AgentON()
    {
        var current = gameManagerScript?.taxi.Current<TaxiLevel>()?.passenger;
        var a = current == null ? null : current.GetComponent<NavMeshAgent>();
        if (a != null) a.enabled = true;
    }
}
