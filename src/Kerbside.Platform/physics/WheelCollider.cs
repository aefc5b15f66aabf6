// The wheel: a ray-cast suspension carrying a spinning wheel whose tyre grips the ground through
// load-limited friction. It is solved in the physics step's wheel stage: after every behaviour's
// OnPhysicsStep (so a car's controller has set this step's torques and steer angle) and before OnAfterWheels
// (where the bike's controller reads the fresh result: its roll hold counts on the tyres damping the roll before
// it is taken out), then the bodies move.
//
// Suspension. A ray is cast from one radius above the wheel's anchor (this object's position: the wheel
// centre at full compression) down the body's up axis, `suspensionDistance` + 2 × `radius` long, against
// `groundMask` (triggers and the body's own colliders are not hit). Compression c runs from 0 (wheel hanging
// at full droop, `suspensionDistance` below the anchor) to `suspensionDistance`. The spring is preloaded so
// the body rests with the wheel at `suspensionSpring.targetPosition` of its travel whatever its mass:
//     spring force = spring × (c − targetPosition × suspensionDistance) + body mass × g / wheels of the body,
// eased in over the first tenth of the travel so the force is continuous when a wheel lifts off; the damper
// adds damper × compression speed; past full compression a bump stop takes out the closing speed. The sum,
// never negative, is the load N (the contact's `force`); it pushes the body along its up axis.
//
// Spin. The wheel is a flywheel of inertia 0.02 × mass × radius²: `mass` is read as the whole corner's mass, of
// which only tyre and rim (a fiftieth, as a ring) spin; the rest rides with the body, as a ray-cast suspension
// has no separate unsprung mass. `motorTorque` is read as engine-side units, `driveTorqueScale` newton-metres
// at the wheel each, `brakeTorque` at `brakeTorqueScale` N·m each. The brake, plus rolling resistance
// (`rollingResistance` × N × radius), is a friction clutch: it slows the wheel, and holds it still while the
// tyre asks no more of it than it can give.
//
// Tyre. Slip is in metres per second at the contact patch: forward slip = tread speed − ground speed along the
// wheel's heading (the steer angle turns the heading about the body's up axis); sideways slip = the contact's
// sliding speed across the wheel. A friction curve gives the friction coefficient (force per unit load) over
// slip: straight from (0, 0) to (extremumSlip, extremumValue), on to (asymptoteSlip, asymptoteValue), flat
// beyond, and never above `gripLimit`, the rubber's ceiling. The force is that coefficient × N × the curve's
// `stiffness` (taken up to `maxStiffness`). The forces are solved implicitly: the slip used is the one left at
// the end of the step, after the tyre's own force has acted on the wheel and on the body's share of mass
// (body mass / wheels), so any stiffness is stable and a braked wheel either rolls against its brake or stays
// locked, exactly. Below `stictionSpeed` of sliding the tyre holds statically up to its ceiling, so a parked
// car does not creep; the step's gravity and the spring's push along a tilted body are counted in, so it
// stays put on a slope too. Together the two forces stay inside the friction ellipse of the two ceilings;
// beyond it the tyre slides, pushing against the way the contact slides, so a locked or spinning wheel loses
// its sideways grip. All wheels of a body answer the body's motion as the step began and their pushes, at
// their contact points, reach it together once the last has run, so their order does not matter.
//
// The car's values read this way: springs 25000 / dampers 1500 on a 1500 kg car rest at half of the 0.2 travel
// and bounce at 1.3 Hz, damped in about a second. The forward curve (extremum slip 2 at the default value 1,
// asymptote 5000 at slip 20) is a tyre that builds full grip over 2 m/s of wheel spin and keeps it while
// spinning or locked; the sideways curve (extremum slip 0.3 + |steer| at 1 to 3, asymptote 7500 at slip 2)
// one that grips fully after a few tenths of a metre per second of slide, more crisply as its extremum value
// grows with speed. Their stiffness, 2 / (slip + slip2), is about 1.3 while driving, 0.4 in a power slide and
// large when parked (the ceiling then just means the tyres hold). The coasting drag of 1000 slows the car at
// about 2 m/s², the brake of 8000 locks the wheels, and the motor torques (120 × ratio × curve, building up to
// ten times that) give 0–100 in under 7 s; the controller's speed limit of 220 is the top speed.
//
// The contact query reports the point, normal, heading and sideways directions, the slips at the end of the
// step, the load and the collider touched (its tag tells the surface). The body is the nearest Rigidbody
// among the ancestors; a kinematic or missing body gets no forces.

using System.Numerics;
using Jitter2.Collision;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

public struct JointSpring
{
    public float spring, damper, targetPosition;
}

/// <summary>Tyre friction as a curve of friction coefficient over slip (m/s): rising to the extremum, then to the asymptote.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;
}

public struct WheelHit
{
    public Vector3 point, normal, forwardDir, sidewaysDir;
    public float force, forwardSlip, sidewaysSlip;
    public Collider collider;
}

/// <summary>A wheel: suspension, spinning wheel and slip-based tyre forces applied to the body above it.</summary>
public sealed class WheelCollider : Behaviour
{
    public float radius = 0.5f, mass = 20f, suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    public float motorTorque, brakeTorque, steerAngle;

    /// <summary>Newton-metres at the wheel per unit of motor torque.</summary>
    public float driveTorqueScale = 0.18f;
    /// <summary>Newton-metres at the wheel per unit of brake torque.</summary>
    public float brakeTorqueScale = 0.3f;
    /// <summary>Highest friction coefficient of the rubber; curve values above it count as it.</summary>
    public float gripLimit = 1f;
    /// <summary>Highest friction stiffness taken from the curves.</summary>
    public float maxStiffness = 3f;
    /// <summary>Below this sliding speed of the contact (m/s) the tyre grips statically, up to its ceiling.</summary>
    public float stictionSpeed = 0.5f;
    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float rollingResistance = 0.015f;
    /// <summary>Layers the wheel stands on (its own body is never hit). Not water: a car that goes in sinks
    /// until its body meets the water, rather than driving along the bottom.</summary>
    public int groundMask = ~Layers.Mask(Layers.IgnoreRaycast, Layers.Water);

    public float rpm { get; internal set; }
    public bool isGrounded { get; internal set; }
    /// <summary>The body the wheel carries (nearest Rigidbody among the ancestors).</summary>
    public Rigidbody attachedRigidbody { get; private set; }
    /// <summary>Suspension compression, 0 (full droop) to the suspension distance.</summary>
    public float compression { get; private set; }

    private const float SpinShare = 0.02f;
    private WheelHit _hit;
    private float _omega, _spinDegrees;
    private BodyState _shared;

    /// <summary>
    /// What a body's wheels share in a step: the body's motion as the step began, which every wheel answers, and
    /// the sum of their pushes, given to the body in one go once the last of them has run. So no wheel answers
    /// another's push, and the order of the wheels does not matter.
    /// </summary>
    private sealed class BodyState
    {
        public Rigidbody body;
        public WheelCollider[] wheels;
        public float stamp = -1f;
        public Vector3 velocity, angularVelocity, centre;
        /// <summary>What the wheels' rays may hit this step, searched for once for all of them (when they share a mask).</summary>
        public readonly List<IDynamicTreeProxy> ground = new();
        public int groundMask;
        public bool gathered;
        private Vector3 _force, _torque;
        private int _done;

        public void Begin()
        {
            if (stamp == Time.fixedTime) return;
            Flush();
            stamp = Time.fixedTime;
            velocity = body.velocity;
            angularVelocity = body.angularVelocity;
            centre = body.worldCenterOfMass;
            _done = 0;
            GatherGround();
        }

        // One box round every wheel's ray, from a radius above its anchor to the end of its reach.
        private void GatherGround()
        {
            gathered = false;
            groundMask = wheels[0].groundMask;
            var up = Vector3.Transform(Vector3.UnitY, body.transform.rotation);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var w in wheels)
            {
                if (w.groundMask != groundMask) return;
                var start = w.transform.position + up * w.radius;
                var end = start - up * w.Reach;
                min = Vector3.Min(min, Vector3.Min(start, end));
                max = Vector3.Max(max, Vector3.Max(start, end));
            }
            Physics.Gather(min, max, ground, groundMask, ignore: body);
            gathered = true;
        }

        /// <summary>True while no wheel of the body is driven or turning.</summary>
        public bool AtRest()
        {
            foreach (var w in wheels) if (w.motorTorque != 0f || w._omega != 0f) return false;
            return true;
        }

        public Vector3 PointVelocity(Vector3 point) => velocity + Vector3.Cross(angularVelocity, point - centre);

        public void Push(Vector3 force, Vector3 point)
        {
            _force += force;
            _torque += Vector3.Cross(point - centre, force);
        }

        public void Done()
        {
            _done++;
            int live = 0;
            foreach (var w in wheels) if (w.live) live++;
            if (_done >= live) Flush();
        }

        // Pushes still held from a step whose last wheel was switched off go at the next step's start.
        private void Flush()
        {
            if (_force == Vector3.Zero && _torque == Vector3.Zero) return;
            body.AddForceAndTorqueKeepingRest(_force, _torque);
            _force = _torque = Vector3.Zero;
        }
    }

    protected override void OnCreate()
    {
        for (var t = transform.parent; t != null && attachedRigidbody == null; t = t.parent)
            attachedRigidbody = t.GetComponent<Rigidbody>();
    }

    // A wheel taken out of play stops: it comes back still, unloaded and off the ground, as a new one starts.
    protected override void OnDisable()
    {
        _omega = _spinDegrees = 0f;
        rpm = 0f;
        compression = 0f;
        isGrounded = false;
        _hit = default;
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return isGrounded;
    }

    /// <summary>World position and rotation of the wheel's centre (suspension and spin applied).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var frame = BodyRotation();
        position = transform.position - Vector3.Transform(Vector3.UnitY, frame) * (suspensionDistance - compression);
        rotation = frame * MathX.Euler(_spinDegrees, steerAngle, 0f);
    }

    /// <summary>Length of the suspension ray, cast from a radius above the anchor.</summary>
    private float Reach => suspensionDistance + 2f * radius;

    private Quaternion BodyRotation() => attachedRigidbody != null ? attachedRigidbody.transform.rotation : transform.rotation;

    /// <summary>One step of the suspension, the spin and the tyres, in the physics step's wheel stage.</summary>
    private protected override void OnWheelStage()
    {
        float dt = Time.fixedDeltaTime;
        var body = attachedRigidbody;
        bool simulated = body != null && !body.isKinematic;
        if (simulated)
        {
            if (_shared == null || _shared.body != body) ShareBodyState(body);
            // A parked car asleep stays on its wheels as they last were, until it is driven or something wakes it.
            if (body.IsSleeping() && _shared.AtRest()) return;
            _shared.Begin();
        }
        float inertia = MathF.Max(1e-4f, SpinShare * mass * radius * radius);
        float omegaFree = _omega + motorTorque * driveTorqueScale * dt / inertia;

        var frame = BodyRotation();
        var up = Vector3.Transform(Vector3.UnitY, frame);
        var anchor = transform.position;
        bool hitGround = simulated && _shared.gathered && _shared.groundMask == groundMask
            ? Physics.RaycastAmong(_shared.ground, anchor + up * radius, -up, out var ray, Reach)
            : Physics.Raycast(anchor + up * radius, -up, out ray, Reach, groundMask, ignore: body);
        if (!hitGround)
        {
            Airborne(omegaFree, inertia, dt);
            if (simulated) _shared.Done();
            return;
        }

        // Suspension.
        float fromAnchor = ray.distance - radius;
        float c = suspensionDistance + radius - fromAnchor;
        float travel = MathF.Max(1e-4f, suspensionDistance);
        float cClamped = Math.Clamp(c, 0f, travel);
        float shareMass = simulated ? body.mass / _shared.wheels.Length : 0f;
        var groundBody = ray.rigidbody;
        var pointVelocity = simulated ? _shared.PointVelocity(ray.point) : Vector3.Zero;
        if (groundBody != null) pointVelocity -= groundBody.GetPointVelocity(ray.point);
        // How fast the ray's length to the ground shrinks: the approach along the ground's normal, stretched by the
        // ray's slant. Reading it along the body's up instead would make a pitched body's forward speed count as
        // compression, pressing one axle down harder the faster it goes.
        float closing = -Vector3.Dot(pointVelocity, ray.normal) / MathF.Max(Vector3.Dot(up, ray.normal), 0.2f);
        float weight = shareMass * Physics.gravity.Length();
        float spring = suspensionSpring.spring * (cClamped - suspensionSpring.targetPosition * travel) + weight;
        spring *= MathX.Clamp01(cClamped / (0.1f * travel));
        float load = MathF.Max(0f, spring + suspensionSpring.damper * closing);
        if (c > travel && closing > 0f) load += shareMass * closing / dt;
        compression = cClamped;
        isGrounded = true;

        // Contact frame: the wheel's heading laid on the ground.
        var normal = ray.normal;
        var heading = Vector3.Transform(MathX.Forward, frame * MathX.Euler(0f, steerAngle, 0f));
        var fwd = heading - normal * Vector3.Dot(heading, normal);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, frame), normal);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(normal, fwd));

        // The step's gravity and the spring's push along a tilted body are included, so a car held by its
        // tyres stays where it is; slower than stictionSpeed the tyre grips statically, up to its ceiling.
        var v = pointVelocity;
        if (simulated) v += (Physics.gravity + up * (load / shareMass)) * dt;
        float vx = Vector3.Dot(v, fwd), vy = Vector3.Dot(v, side);
        bool stick = MathF.Sqrt(vx * vx + vy * vy) < stictionSpeed;

        var tyre = SolveTyre(omegaFree, vx, vy, load, shareMass, inertia, dt, stick);
        _omega = tyre.omega;
        Spin(dt);

        _hit = new WheelHit
        {
            point = ray.point, normal = normal, forwardDir = fwd, sidewaysDir = side, force = load,
            forwardSlip = tyre.slipX, sidewaysSlip = tyre.slipY, collider = ray.collider,
        };

        if (!simulated) return;
        var force = up * load + fwd * tyre.forceX + side * tyre.forceY;
        _shared.Push(force, ray.point);
        _shared.Done();
        if (groundBody != null && !groundBody.isKinematic) groundBody.AddForceAtPosition(-force, ray.point);
    }

    private void ShareBodyState(Rigidbody body)
    {
        var all = body.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        var state = new BodyState { body = body, wheels = all };
        foreach (var w in all) w._shared = state;
        _shared = state;
    }

    private void Airborne(float omegaFree, float inertia, float dt)
    {
        isGrounded = false;
        compression = 0f;
        _hit = default;
        _omega = MathX.MoveTowards(omegaFree, 0f, (brakeTorque * brakeTorqueScale + 0.01f * mass) * dt / inertia);
        Spin(dt);
    }

    private void Spin(float dt)
    {
        rpm = _omega * 60f / (2f * MathF.PI);
        _spinDegrees = MathX.Wrap360(_spinDegrees + _omega * dt * MathX.Rad2Deg);
    }

    private struct TyreResult
    {
        public float forceX, forceY, slipX, slipY, omega;
    }

    /// <summary>
    /// The tyre's forces for one step, with the wheel free to spin against its brake or held still by it.
    /// Impulses: px on the body along the heading (the wheel feels −px·r), q the brake's on the wheel.
    /// </summary>
    private TyreResult SolveTyre(float omegaFree, float vx, float vy, float load, float m, float inertia, float dt, bool stick)
    {
        float r = radius;
        float kx = Math.Clamp(forwardFriction.stiffness, 0f, maxStiffness) * load;
        float ky = Math.Clamp(sidewaysFriction.stiffness, 0f, maxStiffness) * load;
        float invM = m > 0f ? 1f / m : 0f;
        float brakeImpulse = (MathF.Max(0f, brakeTorque) * brakeTorqueScale + rollingResistance * load * r) * dt;
        float wheelC = r * r / inertia;

        // Held: the tread stands still and the contact slides at −(vx + px/m).
        float sx = SolveSlip(-vx, dt * invM, kx, forwardFriction, stick);
        float px = Impulse(-vx, sx, dt * invM, kx, forwardFriction, dt);
        bool held = MathF.Abs(px * r - inertia * omegaFree) <= brakeImpulse;
        float q = 0f, spinSign = 0f;
        if (!held)
        {
            // Rolling: the brake slows the wheel by its whole impulse.
            spinSign = MathF.Sign(inertia * omegaFree - px * r);
            q = -spinSign * brakeImpulse;
            float rolling = omegaFree * r - vx + q * r / inertia;
            sx = SolveSlip(rolling, dt * (wheelC + invM), kx, forwardFriction, stick);
            px = Impulse(rolling, sx, dt * (wheelC + invM), kx, forwardFriction, dt);
        }
        float sy = SolveSlip(vy, dt * invM, ky, sidewaysFriction, stick);
        float py = -Impulse(vy, sy, dt * invM, ky, sidewaysFriction, dt);

        // The friction ellipse: beyond it the contact slides, pushing against the way it would slide.
        float capX = kx * CurvePeak(forwardFriction) * dt, capY = ky * CurvePeak(sidewaysFriction) * dt;
        float ex = Ratio(px, capX), ey = Ratio(py, capY);
        if (ex * ex + ey * ey > 1f)
        {
            float wantX = held ? -vx * m : (omegaFree * r - vx + q * r / inertia) / (wheelC + invM);
            float ax = Ratio(wantX, capX), ay = Ratio(-vy * m, capY);
            float len = MathF.Sqrt(ax * ax + ay * ay);
            px = len > 0f ? capX * ax / len : 0f;
            py = len > 0f ? capY * ay / len : 0f;
            if (held && MathF.Abs(px * r - inertia * omegaFree) > brakeImpulse)
            {
                held = false;
                spinSign = MathF.Sign(inertia * omegaFree - px * r);
                q = -spinSign * brakeImpulse;
            }
        }

        float omega = held ? 0f : omegaFree + (-px * r + q) / inertia;
        // A brake never turns the wheel backwards: it stops it.
        if (!held && spinSign != 0f && MathF.Sign(omega) == -spinSign) omega = 0f;
        return new TyreResult
        {
            forceX = px / dt, forceY = py / dt, omega = omega,
            slipX = omega * r - (vx + px * invM),
            slipY = vy + py * invM,
        };
    }

    private static float Ratio(float value, float cap) => cap > 0f ? value / cap : (value == 0f ? 0f : 1e6f * MathF.Sign(value));

    /// <summary>The friction impulse that took the slip from rhs to s (on the curve: sign(s) × load × stiffness × μ(|s|) × dt).</summary>
    private float Impulse(float rhs, float s, float compliance, float scale, in WheelFrictionCurve curve, float dt) =>
        compliance > 0f ? (rhs - s) / compliance * dt : MathF.Sign(s) * scale * Mu(MathF.Abs(s), curve) * dt;

    private float CurvePeak(in WheelFrictionCurve c) =>
        MathF.Min(gripLimit, MathF.Max(MathF.Max(c.extremumValue, c.asymptoteValue), 0f));

    /// <summary>The curve's friction coefficient at a slip, capped by the rubber's ceiling.</summary>
    private float Mu(float s, in WheelFrictionCurve c)
    {
        Knots(c, out float e, out float a);
        float v;
        if (s <= e) v = c.extremumValue * s / e;
        else if (s <= a) v = c.extremumValue + (c.asymptoteValue - c.extremumValue) * (s - e) / (a - e);
        else v = c.asymptoteValue;
        return Math.Clamp(v, 0f, gripLimit);
    }

    private static void Knots(in WheelFrictionCurve c, out float e, out float a)
    {
        e = MathF.Max(1e-3f, c.extremumSlip);
        a = MathF.Max(e + 1e-3f, c.asymptoteSlip);
    }

    /// <summary>
    /// Solves s + compliance × F(s) = rhs for the slip s left at the end of the step, F being the friction force
    /// (odd in s, piecewise linear in |s|). Where several slips fit (a falling curve) the smallest is taken.
    /// </summary>
    private float SolveSlip(float rhs, float compliance, float scale, in WheelFrictionCurve curve, bool stick)
    {
        float target = MathF.Abs(rhs);
        if (target == 0f) return 0f;
        float k = compliance * scale;
        if (stick && target <= k * CurvePeak(curve)) return 0f;
        Knots(curve, out float e, out float a);
        // Knots of the capped curve: the ends of its two rising pieces and where each meets the ceiling.
        Span<float> knots = stackalloc float[5];
        int n = 0;
        knots[n++] = 0f;
        AddCeilingCrossing(knots, ref n, 0f, 0f, e, curve.extremumValue);
        knots[n++] = e;
        AddCeilingCrossing(knots, ref n, e, curve.extremumValue, a, curve.asymptoteValue);
        knots[n++] = a;
        float s0 = 0f, g0 = 0f;
        for (int i = 1; i < n; i++)
        {
            float s1 = knots[i];
            float g1 = s1 + k * Mu(s1, curve);
            if (target >= MathF.Min(g0, g1) && target <= MathF.Max(g0, g1) && g1 != g0)
                return MathF.Sign(rhs) * (s0 + (target - g0) * (s1 - s0) / (g1 - g0));
            s0 = s1; g0 = g1;
        }
        float tail = target - k * Mu(a + 1f, curve);
        return MathF.Sign(rhs) * MathF.Max(tail, a);
    }

    private void AddCeilingCrossing(Span<float> knots, ref int n, float s0, float v0, float s1, float v1)
    {
        if ((v0 - gripLimit) * (v1 - gripLimit) >= 0f) return;
        knots[n++] = s0 + (gripLimit - v0) * (s1 - s0) / (v1 - v0);
    }
}
