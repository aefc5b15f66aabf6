using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// The driver of a police level's chased car. It waits at the kerb until the player comes near, then flees
/// along the road network in the right-hand lane, at every junction taking the way that leads furthest from the
/// player, slowing only for its turns. It drives through the car's traffic outputs (<see cref="AIVehicle.AISteer"/>,
/// <see cref="AIVehicle.AIAccel"/>, <see cref="AIVehicle.AIBrake"/>), so the car handles like any other. A police
/// siren close behind rattles the driver: it drives slower. Caught (its body frozen) it stands still.
/// </summary>
public sealed class ChaseDriver : Behaviour
{
    /// <summary>The road network as points and links (the one the map's route uses).</summary>
    public RoadGraph graph;
    /// <summary>Who it flees from: the player, on foot or in a car.</summary>
    public Transform pursuer;
    /// <summary>The chase begins when the pursuer comes this close (metres).</summary>
    public float fleeDistance = 60f;
    /// <summary>A pursuer left this far behind is waited for: the car pulls up until it comes close again.</summary>
    public float waitDistance = 160f;
    /// <summary>Speed (speed units) on a straight road, and through turns.</summary>
    public float cruiseSpeed = 52f, turnSpeed = 22f;
    /// <summary>Factor on both speeds while a police siren sounds within <see cref="sirenDistance"/>.</summary>
    public float sirenFactor = 0.75f, sirenDistance = 40f;
    /// <summary>Sideways offset of the aim from the road's centre line: the middle of the right-hand lane.</summary>
    public float laneOffset = 2.4f;
    /// <summary>A road point counts as passed within this distance.</summary>
    public float reach = 7f;

    /// <summary>The car is running from the pursuer (it has seen them come close).</summary>
    public bool fleeing;

    private AIVehicle _ai;
    private VehicleControl _car;
    private Rigidbody _body;
    private int _from = -1, _to = -1, _next = -1;
    private float _stuck, _reversing, _reverseSteer;

    protected override void OnCreate()
    {
        _ai = GetComponent<AIVehicle>();
        _car = GetComponent<VehicleControl>();
        _body = GetComponent<Rigidbody>();
    }

    // Shown again (a level set up anew, a paused chase resumed): plan afresh from where the car stands.
    protected override void OnEnable()
    {
        _from = _to = _next = -1;
        fleeing = false;
        _stuck = _reversing = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (_ai == null || _body == null || graph == null || graph.count == 0) return;
        if (_body.isKinematic || pursuer == null) { Hold(); return; }
        var pos = transform.position;
        float away = Flat(pos - pursuer.position).Length();
        if (!fleeing && away < fleeDistance) fleeing = true;
        if (!fleeing || away > waitDistance) { Hold(); return; }

        if (_to < 0)
        {
            _to = graph.Nearest(pos + transform.forward * reach);
            _next = Choose(_to, -1);
        }
        if (Flat(graph[_to] - pos).Length() < reach) Advance();

        var aim = Aim();
        var fwd = Flat(transform.forward);
        var to = Flat(aim - pos);
        float angle = MathF.Atan2(Vector3.Dot(to, Right(fwd)), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
        float speed = _car != null ? _car.speed : _body.velocity.Length() * 2.7f;

        if (Unstick(speed, angle)) return;
        float wanted = Turning() ? turnSpeed : cruiseSpeed;
        if (MathF.Abs(angle) > 40f) wanted = MathF.Min(wanted, turnSpeed);
        if (SirenClose()) wanted *= sirenFactor;
        _ai.AISteer = Math.Clamp(angle / 30f, -1f, 1f);
        _ai.AIAccel = Math.Clamp((wanted - speed) * 0.15f, -1f, 1f);
        _ai.AIBrake = speed > wanted + 12f;
    }

    private void Hold()
    {
        _ai.AISteer = 0f;
        _ai.AIAccel = 0f;
        _ai.AIBrake = true;
    }

    private void Advance()
    {
        _from = _to;
        _to = _next >= 0 ? _next : Choose(_from, -1);
        _next = Choose(_to, _from);
    }

    /// <summary>The way on from a road point that leads furthest from the pursuer, never straight back unless it is a dead end.</summary>
    private int Choose(int at, int from)
    {
        var links = graph.LinksOf(at);
        var here = graph[at];
        var flee = Flat(here - pursuer.position);
        flee = flee.LengthSquared() > 1e-4f ? Vector3.Normalize(flee) : Flat(transform.forward);
        var ahead = from >= 0 ? Flat(here - graph[from]) : Flat(transform.forward);
        if (ahead.LengthSquared() > 1e-4f) ahead = Vector3.Normalize(ahead);
        int best = -1;
        float bestScore = float.MinValue;
        for (int i = 0; i < links.Count; i++)
        {
            int m = links[i];
            if (m == from) continue;
            var dir = Flat(graph[m] - here);
            if (dir.LengthSquared() < 1e-4f) continue;
            dir = Vector3.Normalize(dir);
            // Mostly away from the pursuer; a little preference for going on rather than turning.
            float score = Vector3.Dot(dir, flee) + 0.35f * Vector3.Dot(dir, ahead);
            if (score > bestScore) { bestScore = score; best = m; }
        }
        return best >= 0 ? best : from;
    }

    // The next road point, moved into the right-hand lane of the leg that leads to it.
    private Vector3 Aim()
    {
        var target = graph[_to];
        var leg = _from >= 0 ? Flat(target - graph[_from]) : Flat(target - transform.position);
        if (leg.LengthSquared() < 1e-4f) return target;
        return target + Right(Vector3.Normalize(leg)) * laneOffset;
    }

    // The road turns at the point ahead: slow down for it once near.
    private bool Turning()
    {
        if (_next < 0 || _from < 0) return false;
        var a = Flat(graph[_to] - graph[_from]);
        var b = Flat(graph[_next] - graph[_to]);
        if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) return false;
        bool bend = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < 0.85f;
        return bend && Flat(graph[_to] - transform.position).Length() < 28f;
    }

    // Pinned against something: back up steering the other way for a moment, then go on.
    private bool Unstick(float speed, float angle)
    {
        if (_reversing > 0f)
        {
            _reversing -= Time.deltaTime;
            _ai.AISteer = _reverseSteer;
            _ai.AIAccel = -1f;
            _ai.AIBrake = false;
            return true;
        }
        _stuck = speed < 2f ? _stuck + Time.deltaTime : 0f;
        if (_stuck < 2f) return false;
        _stuck = 0f;
        _reversing = 1.5f;
        _reverseSteer = -MathF.Sign(angle);
        return true;
    }

    private bool SirenClose()
    {
        var car = pursuer.GetComponentInParent<VehicleControl>();
        if (car == null || !car.isPolice || car.policeSiren == null || !car.policeSiren.isPlaying) return false;
        return Flat(car.transform.position - transform.position).Length() < sirenDistance;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    private static Vector3 Right(Vector3 fwd) => new(fwd.Z, 0f, -fwd.X);
}
