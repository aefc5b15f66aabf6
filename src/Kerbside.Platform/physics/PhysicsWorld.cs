using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>
/// The simulation behind the physics components, on a Jitter world. Components only report changes here
/// (attached, live or dormant, enabled, new geometry, destroyed); the world brings them in before every step
/// and query. One step: take in changes, follow transforms moved by code, simulate, write the dynamic bodies
/// back to their transforms, find trigger overlaps, then tell behaviours about contacts and triggers.
/// Static colliders get a static Jitter body each: never integrated, and only looked at when their transform moves.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public PhysicsWorld _current;
    }

    private static State S => Core.World.Current.physicsWorld;

    /// <summary>A kinematic body moved further than this in one step is placed there instead of sweeping.</summary>
    private const float TeleportDistance = 10f;

    /// <summary>A body moved by code less than this is only re-posed; a farther jump is a teleport.</summary>
    private const float ShortHop = 0.5f;

    private static PhysicsWorld _current { get => S._current; set => S._current = value; }

    /// <summary>The world if any physics component exists yet, else null.</summary>
    internal static PhysicsWorld Current => _current;

    /// <summary>The world, made on first use and added then to the engine's physics steps.</summary>
    internal static PhysicsWorld Instance
    {
        get
        {
            if (_current != null) return _current;
            var world = _current = new PhysicsWorld();
            Engine.AddStage(FrameStage.PhysicsStep, () => world.Step(Time.fixedDeltaTime), world.Reset);
            return world;
        }
    }

    internal readonly Jitter2.World world;
    internal readonly ContactTracker contacts;
    internal readonly TriggerTracker triggers = new(Physics.IgnoredLayers);
    private readonly List<Collider> _colliders = new(), _dirtyColliders = new();
    private readonly List<Rigidbody> _bodies = new(), _dirtyBodies = new(), _rebuild = new(), _awake = new();
    private static readonly Comparison<Rigidbody> ByListIndex = static (a, b) => a.listIndex.CompareTo(b.listIndex);
    private int _nextId;

    private PhysicsWorld()
    {
        // The simulation meets touching pairs in an order that changes from process to process (its pair table is
        // hashed with the process's random seed); solved in that order, one seed would not give one game.
        world = new Jitter2.World { SubstepCount = 2, AllowDeactivation = true, SolveMode = Jitter2.SolveMode.Deterministic };
        world.SolverIterations = (6, 4);
        contacts = new ContactTracker(world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = contacts;
        world.BroadPhaseFilter = new LayerFilter(triggers, Physics.IgnoredLayers);
        world.IslandDeactivated += StopSleepers;
    }

    /// <summary>A body put to sleep keeps the small speed it had; it reads as still, which it is.</summary>
    private static void StopSleepers(Jitter2.Collision.Island island)
    {
        foreach (var body in island.Bodies)
        {
            if (body.MotionType != MotionType.Dynamic) continue;
            ref var data = ref body.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
    }

    // ---- registration and change reports ----

    internal void Register(Collider c)
    {
        c.id = ++_nextId;
        c.listIndex = _colliders.Count;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Register(Rigidbody rb)
    {
        rb.listIndex = _bodies.Count;
        _bodies.Add(rb);
        MarkDirty(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.dirty || c.listIndex < 0) return;
        c.dirty = true;
        _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.dirty || rb.listIndex < 0) return;
        rb.dirty = true;
        _dirtyBodies.Add(rb);
    }

    internal void RequestRebuild(Rigidbody rb)
    {
        if (rb.rebuildQueued) return;
        rb.rebuildQueued = true;
        _rebuild.Add(rb);
    }

    /// <summary>Refreshes a transform's cached pose and returns its version, so later moves can be told apart.</summary>
    internal static int Stamp(Transform t)
    {
        _ = t.localToWorldMatrix;
        return t.version;
    }

    // ---- the frame loop's side ----

    /// <summary>Advances the simulation one fixed step and reports contacts and triggers.</summary>
    internal void Step(float dt)
    {
        world.Gravity = Physics.gravity;
        Sync();
        FollowTransforms(dt);
        Sync();
        contacts.BeginStep();
        world.Step(dt, multiThread: false);
        WriteBack();
        contacts.EndStep();
        triggers.Update();
        triggers.Dispatch();
        contacts.Dispatch();
    }

    /// <summary>Forgets every body and collider (a fresh world, or between tests).</summary>
    internal void Reset()
    {
        world.Clear();
        foreach (var c in _colliders)
        {
            c.bound = c.dirty = c.shapeDirty = false;
            c.staticBody = null;
            c.attachedRigidbody = null;
            c.shapes.Clear();
            c.listIndex = -1;
            c.watched = false;
            c.transform.physicsWatchers = 0;
        }
        ForgetTouched();
        foreach (var rb in _bodies)
        {
            rb.body = null;
            rb.colliders.Clear();
            rb.dirty = rb.rebuildQueued = false;
            rb.listIndex = -1;
        }
        _colliders.Clear(); _dirtyColliders.Clear();
        _bodies.Clear(); _dirtyBodies.Clear(); _rebuild.Clear(); _awake.Clear();
        contacts.Clear();
        triggers.Clear();
        Physics.ResetSettings();
        _nextId = 0;
    }

    // ---- bringing reported changes in ----

    /// <summary>Adds, removes and rebuilds what changed since the last call; cheap when nothing did.</summary>
    internal void Sync()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && _rebuild.Count == 0) return;
        for (int i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        for (int i = 0; i < _rebuild.Count; i++) Rebuild(_rebuild[i]);
        _rebuild.Clear();
    }

    private void SyncBody(Rigidbody rb)
    {
        rb.dirty = false;
        bool live = !rb.destroyed && rb.gameObject.activeInHierarchy;
        if (!live && rb.body != null) RemoveBody(rb);
        else if (live && rb.body == null) AddBody(rb);
        if (rb.destroyed && rb.listIndex >= 0)
        {
            int i = rb.listIndex, last = _bodies.Count - 1;
            _bodies[i] = _bodies[last];
            _bodies[i].listIndex = i;
            _bodies.RemoveAt(last);
            rb.listIndex = -1;
        }
    }

    private void AddBody(Rigidbody rb)
    {
        rb.body = world.CreateRigidBody();
        rb.appliedCom = rb.TargetCom;
        rb.Configure();
        PlaceBody(rb);
        rb.seenVersion = Stamp(rb.transform);
        RequestRebuild(rb);
        MarkColliders(rb.transform);
    }

    private void RemoveBody(Rigidbody rb)
    {
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            Unbind(c);
            MarkDirty(c);
        }
        world.Remove(rb.body);
        rb.body = null;
        rb.ForgetVelocities();
    }

    /// <summary>Colliders under a new or removed body may now belong elsewhere.</summary>
    private void MarkColliders(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) MarkDirty(c);
        for (int i = 0; i < t.childCount; i++) MarkColliders(t.GetChild(i));
    }

    private void SyncCollider(Collider c)
    {
        c.dirty = false;
        bool live = !c.destroyed && c.enabled && c.gameObject.activeInHierarchy;
        var owner = live ? FindOwner(c) : null;
        if (c.bound && (!live || owner != c.attachedRigidbody || c.shapeDirty)) Unbind(c);
        c.shapeDirty = false;
        if (live && !c.bound) Bind(c, owner);
        if (c.destroyed && c.listIndex >= 0)
        {
            int i = c.listIndex, last = _colliders.Count - 1;
            _colliders[i] = _colliders[last];
            _colliders[i].listIndex = i;
            _colliders.RemoveAt(last);
            c.listIndex = -1;
        }
    }

    /// <summary>The nearest rigid body on the collider's object or an ancestor.</summary>
    private static Rigidbody FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed) return rb;
        }
        return null;
    }

    private void Bind(Collider c, Rigidbody owner)
    {
        if (owner != null && owner.body == null) return;
        c.bound = true;
        c.attachedRigidbody = owner;
        if (owner == null) BuildStatic(c);
        else
        {
            owner.colliders.Add(c);
            RequestRebuild(owner);
        }
        c.watched = true;
        c.transform.physicsWatchers++;
        c.seenVersion = Stamp(c.transform);
    }

    /// <summary>Notes that the collider's transform is where the world has it now.</summary>
    private static void Restamp(Collider c) => c.seenVersion = Stamp(c.transform);

    private void Unbind(Collider c)
    {
        contacts.Forget(c);
        triggers.Forget(c);
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.attachedRigidbody != null)
        {
            c.attachedRigidbody.colliders.Remove(c);
            RequestRebuild(c.attachedRigidbody);
        }
        c.shapes.Clear();
        c.watched = false;
        c.transform.physicsWatchers--;
        c.bound = false;
        c.attachedRigidbody = null;
    }

    // ---- shapes ----

    private void BuildStatic(Collider c)
    {
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        c.staticBody = body;
        var scale = c.transform.lossyScale;
        c.placedScale = scale;
        c.shapeOffset = default;
        if (c is MeshCollider mesh) mesh.MakeTriangles(c.shapes, Matrix4x4.CreateScale(scale));
        else c.shapes.Add(c.MakeShape(scale, out c.shapeOffset));
        // Placed before the shapes go in, so each enters the broad phase once, where it belongs.
        MoveStatic(c);
        foreach (var s in c.shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private static void MoveStatic(Collider c)
    {
        var t = c.transform;
        var rot = t.rotation;
        c.staticBody.Position = t.position + Vector3.Transform(c.shapeOffset, rot);
        c.staticBody.Orientation = Quaternion.Normalize(rot * c.ShapeRotation);
    }

    /// <summary>
    /// Makes a body's compound shape from its colliders, placed relative to the body's transform, works out the
    /// solid colliders' mass properties and centres everything on the centre of mass.
    /// </summary>
    private void Rebuild(Rigidbody rb)
    {
        rb.rebuildQueued = false;
        var body = rb.body;
        if (body == null) return;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.transform;
        var bodyRot = t.rotation;
        var bodyPos = t.position;
        var inv = Quaternion.Conjugate(bodyRot);
        float m0 = 0f;
        var moment = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        bool triangles = false;
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            var ct = c.transform;
            c.placedRotation = Quaternion.Normalize(inv * ct.rotation);
            c.placedPosition = Vector3.Transform(ct.position - bodyPos, inv);
            c.placedScale = ct.lossyScale;
            Restamp(c);
            if (c is MeshCollider)
            {
                triangles = true;
                continue;
            }
            var inner = c.MakeShape(c.placedScale, out var offset);
            var rot = JMatrix.CreateFromQuaternion(Quaternion.Normalize(c.placedRotation * c.ShapeRotation));
            var placed = new ColliderPlacedShape(c, inner, c.placedPosition + Vector3.Transform(offset, c.placedRotation), rot);
            c.shapes.Add(placed);
            if (c.isTrigger) continue;
            placed.CalculateMassInertia(out var shapeInertia, out var shapeCom, out float m);
            m0 += m;
            moment += (Vector3)shapeCom * m;
            inertia += shapeInertia;
        }
        var centroid = m0 > 0f ? moment / m0 : Vector3.Zero;
        rb.shapeMass = m0;
        rb.shapeCentroid = centroid;
        rb.shapeInertia = inertia - ParallelAxis(m0, centroid);
        rb.hasTriangles = triangles;
        rb.appliedCom = rb.TargetCom;
        JVector shift = rb.appliedCom;
        foreach (var c in rb.colliders)
        {
            if (c is MeshCollider mesh)
                mesh.MakeTriangles(c.shapes, Matrix4x4.CreateScale(c.placedScale) * Matrix4x4.CreateFromQuaternion(c.placedRotation) *
                                             Matrix4x4.CreateTranslation(c.placedPosition - rb.appliedCom));
            else ((ColliderPlacedShape)c.shapes[0]).Translation -= shift;
            foreach (var s in c.shapes) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        PlaceBody(rb);
        rb.ApplyMass();
    }

    /// <summary>Inertia of a point mass at d about the origin (the parallel-axis term).</summary>
    private static JSymmetricMatrix ParallelAxis(float m, Vector3 d)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z,
            m * (dd - d.Y * d.Y), -m * d.Y * d.Z, m * (dd - d.Z * d.Z));
    }

    /// <summary>Puts the Jitter body where the transform says (its position is the centre of mass).</summary>
    private static void PlaceBody(Rigidbody rb)
    {
        var t = rb.transform;
        var rot = t.rotation;
        Pose(rb.body, t.position + Vector3.Transform(rb.appliedCom, rot), rot);
    }

    /// <summary>
    /// Puts a body at a pose. An awake body hopping a short way (a walker's stride, a bike leaning) only has its
    /// pose written: the step's own broadphase pass refits it and re-files it in the collision tree only once it
    /// leaves its margin there. Anything else goes through the full move, which re-files the body at once (for the
    /// position and again for the orientation), forgets its contacts and wakes it and what it touches.
    /// </summary>
    internal static void Pose(RigidBody body, JVector position, JQuaternion orientation)
    {
        ref var data = ref body.Data;
        if (data.IsActive && (data.Position - position).LengthSquared() < ShortHop * ShortHop)
        {
            data.Position = position;
            data.Orientation = orientation;
            return;
        }
        // The orientation written first, so that one move (the position's) re-files the body with both.
        data.Orientation = orientation;
        body.Position = position;
    }

    // ---- transforms moved by code, and bodies moved by the simulation ----

    private void FollowTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.body == null) continue;
            if (rb.isKinematic) FollowKinematic(rb, dt);
            else if (rb.transform.version != rb.seenVersion)
            {
                PlaceBody(rb);
                rb.seenVersion = Stamp(rb.transform);
            }
        }
        // Only transforms carrying colliders that moved since the last look; the rest of the city stays put.
        var touched = Transform.touched;
        for (int i = 0; i < touched.Count; i++)
        {
            var t = touched[i];
            t.touchQueued = false;
            var comps = t.gameObject.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c && c.watched && t.version != c.seenVersion) ColliderMoved(c);
        }
        touched.Clear();
    }

    private static void ForgetTouched()
    {
        var touched = Transform.touched;
        for (int i = 0; i < touched.Count; i++) touched[i].touchQueued = false;
        touched.Clear();
    }

    /// <summary>Gives a kinematic body the velocity that carries it to its transform by the end of the step.</summary>
    private static void FollowKinematic(Rigidbody rb, float dt)
    {
        var t = rb.transform;
        var body = rb.body;
        // Already where its transform is and standing still (street furniture): nothing to follow.
        if (t.version == rb.seenVersion)
        {
            if (rb.kinematicAtRest) return;
            if (body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero)
            {
                rb.kinematicAtRest = true;
                return;
            }
        }
        rb.kinematicAtRest = false;
        rb.seenVersion = Stamp(t);
        var rot = t.rotation;
        var target = t.position + Vector3.Transform(rb.appliedCom, rot);
        var move = target - (Vector3)body.Position;
        if (move.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            PlaceBody(rb);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        var turn = rot * Quaternion.Conjugate(body.Orientation);
        if (turn.W < 0) turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        var spin = s > 1e-6f ? axis * (2f * MathF.Atan2(s, turn.W) / (s * dt)) : Vector3.Zero;
        body.Velocity = move.LengthSquared() > 1e-12f ? move / dt : Vector3.Zero;
        body.AngularVelocity = spin;
    }

    private void ColliderMoved(Collider c)
    {
        var t = c.transform;
        Restamp(c);
        var owner = FindOwner(c);
        if (owner != c.attachedRigidbody)
        {
            MarkDirty(c);
            return;
        }
        var scale = t.lossyScale;
        if (owner == null)
        {
            if (Vector3.DistanceSquared(scale, c.placedScale) > 1e-10f)
            {
                c.shapeDirty = true;
                MarkDirty(c);
            }
            else MoveStatic(c);
            return;
        }
        var ot = owner.transform;
        var inv = Quaternion.Conjugate(ot.rotation);
        var rel = inv * t.rotation;
        var relPos = Vector3.Transform(t.position - ot.position, inv);
        if (MathF.Abs(Quaternion.Dot(rel, c.placedRotation)) < 1f - 1e-6f || Vector3.DistanceSquared(relPos, c.placedPosition) > 1e-8f ||
            Vector3.DistanceSquared(scale, c.placedScale) > 1e-10f)
            RequestRebuild(owner);
    }

    /// <summary>
    /// Dynamic bodies that moved put their objects where the simulation left them. Only the simulation's awake
    /// bodies are looked at (a few dozen of the city's hundreds), in the order of the body list as before, so a
    /// body below another is still placed after it.
    /// </summary>
    private void WriteBack()
    {
        var awake = _awake;
        awake.Clear();
        foreach (var body in world.RigidBodies.Active)
            if (body.Tag is Rigidbody rb && rb.body == body && !rb.isKinematic && rb.listIndex >= 0) awake.Add(rb);
        awake.Sort(ByListIndex);
        for (int i = 0; i < awake.Count; i++)
        {
            var rb = awake[i];
            var body = rb.body;
            Quaternion rot = body.Orientation;
            var t = rb.transform;
            t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(rb.appliedCom, rot), rot);
            rb.seenVersion = Stamp(t);
            var owned = rb.colliders;
            for (int k = 0; k < owned.Count; k++) Restamp(owned[k]);
        }
    }
}
