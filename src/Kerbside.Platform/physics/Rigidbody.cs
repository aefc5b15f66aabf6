using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Platform.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>
/// A simulated body. Colliders on its object and on descendants without a body of their own form its shape.
/// The object's transform follows the body after every physics step; moving the transform moves the body
/// (a kinematic body sweeps to it and pushes what is in the way).
/// Settings take effect at once; forces change the velocity at once, as if applied over one physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic, _useGravity = true, _continuous;
    private float _drag, _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    // Velocities kept while the body is out of the world (its object inactive).
    private Vector3 _velocity, _angularVelocity;

    /// <summary>Colliders of this body take part in contacts, triggers and queries' rigidbody checks.</summary>
    public bool detectCollisions = true;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-6f); if (body != null) ApplyMass(); }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; kinematicAtRest = false; if (body != null) body.MotionType = MotionTypeNow; } }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Linear damping per second: each step the velocity is divided by 1 + drag × dt.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(value, 0f); if (body != null) ApplyDamping(); }
    }

    /// <summary>Angular damping per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(value, 0f); if (body != null) ApplyDamping(); }
    }

    /// <summary>Frozen world axes of movement and rotation.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (body != null) body.AllowedMotion = AllowedMotion; }
    }

    /// <summary>
    /// Centre of mass in the body's local space (rotation only, no scale). Until set it is the centroid of the
    /// body's solid colliders; setting it moves the point the body turns about and its inertia with it.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : shapeCentroid;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            if (body != null) MoveCenterOfMass(value);
        }
    }

    /// <summary>Swept collision for fast bodies (cars).</summary>
    public bool continuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (body != null) body.EnableCcd = value; }
    }

    public Vector3 velocity
    {
        get => Live ? body.Velocity : _velocity;
        set { kinematicAtRest = false; if (Live) body.Velocity = value; else _velocity = value; }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get => Live ? body.AngularVelocity : _angularVelocity;
        set { kinematicAtRest = false; if (Live) body.AngularVelocity = value; else _angularVelocity = value; }
    }

    /// <summary>Where the body's object is; setting it teleports the body (and the transform) without sweeping.</summary>
    public Vector3 position
    {
        get => Live ? (Vector3)body.Position - Vector3.Transform(appliedCom, body.Orientation) : transform.position;
        set
        {
            transform.position = value;
            if (!Live) return;
            PhysicsWorld.Pose(body, value + Vector3.Transform(appliedCom, body.Orientation), body.Orientation);
            seenVersion = PhysicsWorld.Stamp(transform);
        }
    }

    public Quaternion rotation
    {
        get => Live ? body.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            if (!Live) return;
            var q = transform.rotation;
            // Always a full move (one, carrying both): the bike sets itself upright this way every frame, and
            // its crashes were tuned with its contacts forgotten each time.
            body.Data.Orientation = q;
            body.Position = transform.position + Vector3.Transform(appliedCom, q);
            seenVersion = PhysicsWorld.Stamp(transform);
        }
    }

    // A transform moved by code since the last step places the body only at the next step; until then the
    // transform tells where the body is, so forces applied in between turn it about the right point.
    public Vector3 worldCenterOfMass =>
        !Live ? transform.position + Vector3.Transform(centerOfMass, transform.rotation)
        : transform.version == seenVersion ? body.Position
        : transform.position + Vector3.Transform(appliedCom, transform.rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic) return;
        var impulse = ToImpulse(force, mode);
        if (impulse == Vector3.Zero) return;
        JVector j = impulse;
        body.ApplyImpulse(j);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic) return;
        var impulse = ToImpulse(force, mode);
        if (impulse == Vector3.Zero) return;
        JVector j = impulse, p = worldPoint;
        body.ApplyImpulse(j, p);
    }

    /// <summary>Torque in world space; Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamic || torque == Vector3.Zero) return;
        float dt = Time.fixedDeltaTime;
        Vector3 dw = mode switch
        {
            ForceMode.Force => InverseInertiaWorld(torque * dt),
            ForceMode.Impulse => InverseInertiaWorld(torque),
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
    }

    /// <summary>
    /// A step's force and torque that leave an awake body's rest timer running, so a car held up by its wheels
    /// can still fall asleep when parked (Jitter restarts that timer on every velocity change made through its
    /// setters). A sleeping body is woken as by AddForce.
    /// </summary>
    internal void AddForceAndTorqueKeepingRest(Vector3 force, Vector3 torque)
    {
        if (!IsDynamic) return;
        if (!body.IsActive || _constraints != RigidbodyConstraints.None)
        {
            AddForce(force);
            AddTorque(torque);
            return;
        }
        float dt = Time.fixedDeltaTime;
        ref var data = ref body.Data;
        data.Velocity += JVector.Multiply(force * dt, data.InverseMassVector);
        data.AngularVelocity += (JVector)InverseInertiaWorld(torque * dt);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Kinematic bodies sweep to the position over the next step (pushing); dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 p)
    {
        if (_isKinematic) transform.position = p;
        else position = p;
    }

    public void MoveRotation(Quaternion q)
    {
        if (_isKinematic) transform.rotation = q;
        else rotation = q;
    }

    /// <summary>Goes back to the centroid of the solid colliders as centre of mass.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        if (body != null) MoveCenterOfMass(shapeCentroid);
    }

    /// <summary>True while the body rests and is left out of the simulation until something wakes it.</summary>
    public bool IsSleeping() => Live && !body.IsActive;

    public void WakeUp() { if (Live) body.SetActivationState(true); }

    public void Sleep() { if (Live) body.SetActivationState(false); }

    // ---- the physics world's bookkeeping; reset on attach so copies of a template start out of the world ----

    internal JBody body;
    internal List<Collider> colliders;
    internal bool dirty, rebuildQueued, hasTriangles;
    internal int listIndex = -1, seenVersion;
    /// <summary>A kinematic body the world last found still and where its transform is; only a move or a new velocity stirs it.</summary>
    internal bool kinematicAtRest;
    /// <summary>Mass properties of the solid colliders at unit density: total, centroid and inertia about it.</summary>
    internal float shapeMass;
    internal Vector3 shapeCentroid;
    internal JSymmetricMatrix shapeInertia;
    /// <summary>The centre of mass the Jitter body is built around (its position is that point).</summary>
    internal Vector3 appliedCom;

    internal override void Attached()
    {
        body = null;
        colliders = new List<Collider>(4);
        dirty = rebuildQueued = hasTriangles = false;
        listIndex = -1;
        shapeMass = 0;
        shapeCentroid = appliedCom = default;
        PhysicsWorld.Instance.Register(this);
    }

    internal override void LiveChanged(bool live) => PhysicsWorld.Current?.MarkDirty(this);

    internal override void Detached() => PhysicsWorld.Current?.MarkDirty(this);

    /// <summary>True when the body is in the world, taking in any changes still waiting first.</summary>
    private bool Live
    {
        get
        {
            if (dirty) PhysicsWorld.Current?.Sync();
            return body != null;
        }
    }

    private bool IsDynamic => !_isKinematic && Live;

    internal MotionType MotionTypeNow => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    private MotionAxes AllowedMotion => (MotionAxes)((int)MotionAxes.All & ~((int)_constraints >> 1));

    /// <summary>Centre of mass the body should be built around now.</summary>
    internal Vector3 TargetCom => _centerOfMassSet ? _centerOfMass : shapeCentroid;

    /// <summary>Gives a freshly made Jitter body this component's settings and velocities.</summary>
    internal void Configure()
    {
        body.Tag = this;
        kinematicAtRest = false;
        body.MotionType = MotionTypeNow;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _continuous;
        body.AllowedMotion = AllowedMotion;
        ApplyDamping();
        if (!_isKinematic)
        {
            body.Velocity = _velocity;
            body.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>A body leaving the world (its object switched off) comes back at rest.</summary>
    internal void ForgetVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    private void ApplyDamping()
    {
        float dt = Time.fixedDeltaTime;
        body.Damping = (Math.Clamp(_drag * dt / (1f + _drag * dt), 0f, 1f), Math.Clamp(_angularDrag * dt / (1f + _angularDrag * dt), 0f, 1f));
    }

    /// <summary>Sets mass and the inertia of the solid colliders about the applied centre of mass.</summary>
    internal void ApplyMass()
    {
        JSymmetricMatrix inertia;
        if (shapeMass <= 0f)
        {
            float i = 0.1f * _mass;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        else
        {
            var d = shapeCentroid - appliedCom;
            float dd = d.LengthSquared(), m0 = shapeMass, k = _mass / m0;
            var c = shapeInertia;
            inertia = new JSymmetricMatrix(
                k * (c.M11 + m0 * (dd - d.X * d.X)), k * (c.M12 - m0 * d.X * d.Y), k * (c.M13 - m0 * d.X * d.Z),
                k * (c.M22 + m0 * (dd - d.Y * d.Y)), k * (c.M23 - m0 * d.Y * d.Z),
                k * (c.M33 + m0 * (dd - d.Z * d.Z)));
        }
        body.SetMassInertia(inertia, _mass, false);
    }

    /// <summary>Shifts the shapes so the body turns about a new centre of mass, without rebuilding them.</summary>
    internal void MoveCenterOfMass(Vector3 com)
    {
        if (com == appliedCom) return;
        if (hasTriangles)
        {
            PhysicsWorld.Current.RequestRebuild(this);
            PhysicsWorld.Current.Sync();
            return;
        }
        JVector delta = com - appliedCom;
        foreach (var c in colliders)
            foreach (var s in c.shapes)
                if (s is ColliderPlacedShape placed) placed.Translation -= delta;
        var moved = JVector.Transform(delta, body.Orientation);
        // The new centre moves with the body as it did before: same point velocity, so no jolt on a spinning body.
        if (!_isKinematic) body.Velocity += JVector.Cross(body.AngularVelocity, moved);
        body.Position += moved;
        appliedCom = com;
        ApplyMass();
    }

    private Vector3 ToImpulse(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * Time.fixedDeltaTime,
        ForceMode.Acceleration => force * (_mass * Time.fixedDeltaTime),
        ForceMode.Impulse => force,
        _ => force * _mass,
    };

    private Vector3 InverseInertiaWorld(Vector3 v)
    {
        ref var m = ref body.Data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }
}
