/*
 * Runs the physics layer through small scenes and checks where bodies end up, which callbacks
 * arrive and what queries report. A test describes its scene inside Build, lets time run with
 * Seconds or Frames, then reads transforms, velocities or the log of a Probe. Probes only record,
 * so order and repetition can be judged after the run. Simulation steps are 1/50 s while frames
 * are 1/60 s, so a single frame may run no step, and checks on timing leave room for that.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Xunit;

namespace Kerbside.Tests;

public class PhysicsTests : TestWorld
{
    /// <summary>Writes down every contact and trigger callback it gets, with what the collision said.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Entries are "verb:name" in order of arrival. Contacts and triggers share the one list,
        /// so a callback of the wrong kind shows up as an extra entry.
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>
        /// Overwritten at each begin, so after several contacts these hold the last one only.
        /// </summary>
        public Vector3 beginVelocity, beginNormal;
        public Rigidbody beginBody;
        /// <summary>
        /// The name logged is that of the other side's collider object, which need not be the
        /// object holding its body: a car whose collider sits on a child is logged under the
        /// child's name, while c.rigidbody still gives the car.
        /// </summary>
        protected override void OnContactBegin(Collision c)
        {
            calls.Add("begin:" + c.gameObject.name);
            beginVelocity = c.relativeVelocity;
            beginNormal = c.normal;
            beginBody = c.rigidbody;
        }
        protected override void OnContactStay(Collision c) => calls.Add("stay:" + c.gameObject.name);
        protected override void OnTriggerEnter(Collider other) => calls.Add("enter:" + other.name);
        protected override void OnTriggerStay(Collider other) => calls.Add("in:" + other.name);
        protected override void OnTriggerExit(Collider other) => calls.Add("exit:" + other.name);

        /// <summary>The calls with repeats of the same call folded into one.</summary>
        public List<string> Folded()
        {
            var folded = new List<string>();
            // Only neighbours fold, so a pair that flickers stays visible: enter, in, in, exit
            // becomes three entries, but enter, in, exit, enter keeps its second enter.
            foreach (var c in calls) if (folded.Count == 0 || folded[^1] != c) folded.Add(c);
            return folded;
        }
    }

    /// <summary>
    /// The position is the centre of the box, so half the size lies on either side of it. Without a
    /// Body call the result is static geometry.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var g = GameObject.Create(name, null, position);
        g.layer = layer;
        g.AddComponent<BoxCollider>().size = size;
        return g;
    }

    /// <summary>
    /// Turns an object into a simulated one. Its colliders may sit on the object itself or on
    /// children, and may be added before or after this call.
    /// </summary>
    private static Rigidbody Body(GameObject g, float mass, bool kinematic = false, bool gravity = true)
    {
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>
    /// One metre thick with its centre at -0.5, which puts the top face at y = 0. A resting
    /// object's expected height is therefore just its own half height.
    /// </summary>
    private static GameObject Ground(int layer = 0) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), layer);

    /// <summary>A flat 100 × 100 square of two triangles at the given height, facing up; they share the diagonal x = z.</summary>
    private static GameObject MeshGround(float height = 0f)
    {
        var g = GameObject.Create("Ground", null, new Vector3(0, height, 0));
        var m = g.AddComponent<MeshCollider>();
        // The winding decides which side is the face. For corners 0, 1, 2 the edges (0, 0, 100)
        // and (100, 0, 100) have a cross product along +Y, and triangle 0, 2, 3 gives the same, so
        // both face up. Reordering the indices would turn a triangle over.
        m.vertices = [new(-50, 0, -50), new(-50, 0, 50), new(50, 0, 50), new(50, 0, -50)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return g;
    }

    // ---- resting ----

    [Theory]
    [InlineData("box", false, 0.5f)]
    [InlineData("box", true, 0.5f)]
    [InlineData("sphere", false, 0.4f)]
    [InlineData("capsule", true, 0.3f)]
    public void Falling_body_comes_to_rest_on_the_ground_at_its_own_height(string shape, bool meshGround, float restHeight)
    {
        // Assigned inside the Build callback and read after it, hence the null start. The other
        // tests hand their objects out in the same way.
        Rigidbody rb = null;
        Build(() =>
        {
            if (meshGround) MeshGround();
            else Ground();
            // The 30 degree turn is about the vertical axis, so it leaves the resting height alone
            // but keeps the shape's edges out of line with the ground's.
            var g = GameObject.Create("Crate", null, new Vector3(10, 3, 0), MathX.Euler(0, 30, 0));
            switch (shape)
            {
                case "box": g.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4); break;
                case "sphere": g.AddComponent<SphereCollider>().radius = 0.4f; break;
                default:
                    var cap = g.AddComponent<CapsuleCollider>();
                    cap.radius = 0.3f;
                    cap.height = 1.8f;
                    // Direction 0 lays the capsule along X, so it rests on its side at its radius,
                    // 0.3, and not at half its height, 0.9.
                    cap.direction = 0;
                    break;
            }
            rb = Body(g, 1500f);
        });
        // A fall of about 2.5 m takes some 0.7 s, which leaves over four seconds to settle.
        Seconds(5f);
        var rested = rb.transform.position;
        var restedRotation = rb.transform.rotation;
        // Resting contacts keep up to 1 cm of overlap (the solver's slop).
        Assert.InRange(rested.Y, restHeight - 0.012f, restHeight + 0.002f);
        Assert.True(rb.velocity.Length() < 0.01f, $"still moving at {rb.velocity}");
        // The second wait catches slow creep that a near-zero velocity at one moment would not
        // reveal.
        Seconds(5f);
        Assert.True(Vector3.Distance(rested, rb.transform.position) < 1e-3f, $"crept from {rested} to {rb.transform.position}");
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(restedRotation, rb.transform.rotation)) > 0.99999f);
    }

    /// <summary>
    /// When nested, the rider's transform hangs below the faller's, so writing the faller's
    /// position would drag the rider along unless the rider's own body has the last word. Starting
    /// at Z = 5 with a purely downward velocity, it must still be at 5 after a second, not at 7.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Awake_bodies_carry_their_objects_and_a_body_asleep_leaves_its_object_alone(bool nested)
    {
        Rigidbody sleeper = null, faller = null, rider = null;
        Build(() =>
        {
            Ground();
            sleeper = Body(Box("Sleeper", new Vector3(-10, 0.5f, 0), Vector3.One), 10f);
            // Without gravity these two hang still through the first three seconds, so their later
            // movement comes from the velocities set below alone.
            faller = Body(Box("Faller", new Vector3(10, 20, 0), Vector3.One), 10f, gravity: false);
            var riderBox = Box("Rider", new Vector3(10, 20, 5), Vector3.One);
            if (nested) riderBox.transform.SetParent(faller.transform);
            rider = Body(riderBox, 10f, gravity: false);
        });
        Seconds(3f);
        Assert.True(sleeper.IsSleeping(), "the box on the ground never fell asleep");
        // Comparing versions is stricter than comparing positions: writing the same position back
        // to the transform would pass a position check but not this one.
        int asleepAt = sleeper.transform.version;
        faller.velocity = new Vector3(0, 0, 2f);
        rider.velocity = new Vector3(0, -1f, 0);
        Seconds(1f);
        Assert.Equal(asleepAt, sleeper.transform.version);
        Assert.Equal(0.5f, sleeper.transform.position.Y, 2);
        // Each object is where its own body went, whether or not it hangs below the other.
        Assert.Equal(2f, faller.transform.position.Z, 1);
        Assert.Equal(20f, faller.transform.position.Y, 2);
        Assert.Equal(5f, rider.transform.position.Z, 1);
        Assert.Equal(19f, rider.transform.position.Y, 1);
    }

    // ---- contacts ----

    [Fact]
    public void Contact_begins_once_then_stays_and_reaches_the_root_from_a_child_collider()
    {
        Probe root = null, child = null, ground = null;
        Rigidbody car = null;
        Build(() =>
        {
            ground = Ground().AddComponent<Probe>();
            var g = GameObject.Create("Car", null, new Vector3(0, 2.5f, 0));
            // The body sits on a root that has no collider of its own; the chassis below supplies
            // the shape. Contacts of that shape have to reach probes on both objects.
            car = Body(g, 1200f);
            root = g.AddComponent<Probe>();
            var body = Box("Chassis", Vector3.Zero, new Vector3(2, 1, 4));
            body.transform.SetParent(g.transform, false);
            // Half the chassis height, so its underside is level with the root's origin and the
            // drop is the full 2.5 m.
            body.transform.localPosition = new Vector3(0, 0.5f, 0);
            child = body.AddComponent<Probe>();
        });
        Seconds(3f);

        Assert.Equal(new[] { "begin:Ground", "stay:Ground" }, root.Folded());
        // Compared unfolded, so root and child must have heard the same callbacks the same number
        // of times, in the same order.
        Assert.Equal(root.calls, child.calls);
        // Stay is told every step while touching, resting and asleep included: 3 s of 50 steps, less the fall.
        Assert.InRange(root.calls.Count, 110, 125);
        // Fell 2.5 m: about 7 m/s downward, so the ground comes up at it.
        Assert.InRange(root.beginVelocity.Y, 6.3f, 7.5f);
        Assert.InRange(root.beginNormal.Y, 0.99f, 1.01f);
        // The ground has no Rigidbody, so there is no body to report on this side.
        Assert.Null(root.beginBody);

        // The same contact seen from the ground: velocity and normal change sign, the name is that
        // of the child collider, and the body is the car's.
        Assert.Equal(new[] { "begin:Chassis", "stay:Chassis" }, ground.Folded());
        Assert.InRange(ground.beginVelocity.Y, -7.5f, -6.3f);
        Assert.InRange(ground.beginNormal.Y, -1.01f, -0.99f);
        Assert.Same(car, ground.beginBody);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layer_matrix_decides_whether_two_layers_collide(bool ignored)
    {
        // Both rows run the same drop, and only the matrix entry differs, so the landing in one
        // row shows that the fall in the other is due to the layers.
        Rigidbody rb = null;
        Probe probe = null;
        Build(() =>
        {
            Ground(GameLayers.Ground);
            var g = Box("Car", new Vector3(0, 2, 0), Vector3.One, GameLayers.Vehicle);
            rb = Body(g, 100f);
            probe = g.AddComponent<Probe>();
        });
        Physics.IgnoreLayerCollision(GameLayers.Vehicle, GameLayers.Ground, ignored);
        // Read with the layers swapped, so the setting must hold for the pair in either order.
        Assert.Equal(ignored, Physics.GetIgnoreLayerCollision(GameLayers.Ground, GameLayers.Vehicle));
        Seconds(2f);
        if (ignored)
        {
            // Two seconds of free fall cover almost 20 m, so -5 is well below the ground's
            // underside at -1 and cannot be mistaken for deep overlap.
            Assert.True(rb.position.Y < -5f);
            Assert.Empty(probe.calls);
        }
        else
        {
            Assert.InRange(rb.position.Y, 0.48f, 0.51f);
            Assert.Equal("begin:Ground", probe.calls[0]);
        }
    }

    // ---- triggers ----

    public enum Mover { Dynamic, Kinematic }
    /// <summary>
    /// The ways in which the overlap ends. Only Leave involves movement; the others take the
    /// visitor's collider out of play where it stands, and the zone must hear the exit all the
    /// same.
    /// </summary>
    public enum Ending { Leave, Deactivate, Destroy, DisableCollider }

    [Theory]
    [InlineData(Mover.Dynamic, Ending.Leave)]
    [InlineData(Mover.Kinematic, Ending.Leave)]
    [InlineData(Mover.Kinematic, Ending.Deactivate)]
    [InlineData(Mover.Dynamic, Ending.Destroy)]
    [InlineData(Mover.Kinematic, Ending.DisableCollider)]
    public void Trigger_tells_enter_stay_and_exit_to_both_sides_without_pushing(Mover mover, Ending ending)
    {
        // The zone is static and the visitor carries the body, so the two logs cover both sides of
        // one pair.
        Probe zone = null, visitor = null;
        Rigidbody rb = null;
        Build(() =>
        {
            var t = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
            t.GetComponent<BoxCollider>().isTrigger = true;
            zone = t.AddComponent<Probe>();
            var root = GameObject.Create("Visitor", null, new Vector3(-4, 0, 0));
            rb = Body(root, 10f, kinematic: mover == Mover.Kinematic, gravity: false);
            visitor = root.AddComponent<Probe>();
            // The sphere is on a child while body and probe are on the root. The zone therefore
            // logs "Shell", and the root's probe must hear of a trigger that its child touched.
            var shell = new GameObject("Shell", root.transform);
            shell.AddComponent<SphereCollider>().radius = 0.5f;
        });
        // The dynamic visitor drifts in: its front edge starts at -3.5 and the zone's face is at
        // -1, so at 4 m/s it enters after about 0.63 s and is at the centre after one second. The
        // kinematic one is put there at once.
        if (mover == Mover.Dynamic) rb.velocity = new Vector3(4, 0, 0);
        else rb.transform.position = new Vector3(0, 0, 0);
        Seconds(1f);
        Assert.Equal(new[] { "enter:Shell", "in:Shell" }, zone.Folded());
        Assert.Equal(new[] { "enter:Zone", "in:Zone" }, visitor.Folded());
        // An unchanged speed shows that the trigger gave no push.
        if (mover == Mover.Dynamic) Assert.Equal(4f, rb.velocity.X, 3);

        switch (ending)
        {
            // Nothing to do here, as its own velocity carries it to x = 8 in the next two seconds.
            // The guarded case has to precede the plain one, which matches both movers.
            case Ending.Leave when mover == Mover.Dynamic: break;
            case Ending.Leave: rb.transform.position = new Vector3(5, 0, 0); break;
            case Ending.Deactivate: rb.gameObject.SetActive(false); break;
            case Ending.Destroy: GameObject.Destroy(rb.gameObject); break;
            case Ending.DisableCollider: rb.GetComponentInChildren<SphereCollider>().enabled = false; break;
        }
        Seconds(2f);
        Assert.Equal(new[] { "enter:Shell", "in:Shell", "exit:Shell" }, zone.Folded());
        // After Deactivate or Destroy the visitor's probe is switched off or gone with its object,
        // so those rows check only the zone's log.
        if (ending is Ending.Leave or Ending.DisableCollider)
            Assert.Equal(new[] { "enter:Zone", "in:Zone", "exit:Zone" }, visitor.Folded());
        if (mover == Mover.Dynamic && ending == Ending.Leave) Assert.Equal(4f, rb.velocity.X, 3);
    }

    [Fact]
    public void A_body_asleep_in_a_trigger_stays_in_it_and_leaves_it_once_woken_and_moved_out()
    {
        Probe zone = null;
        Rigidbody crate = null;
        Build(() =>
        {
            Ground();
            // The zone reaches from y = 0 to 2, so the crate lies inside it from the start and
            // also after settling 0.1 m lower.
            var t = Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            t.GetComponent<BoxCollider>().isTrigger = true;
            zone = t.AddComponent<Probe>();
            crate = Body(Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One), 10f);
        });
        // Long enough for the crate to fall asleep and for the simulation to forget the pair of two sleepers.
        Seconds(8f);
        Assert.True(crate.IsSleeping());
        int before = zone.calls.Count;
        Seconds(1f);
        Assert.Equal(new[] { "enter:Crate", "in:Crate" }, zone.Folded());
        // One second holds 50 steps, so about 50 further calls must come in although the crate is
        // asleep; the slack of five covers where frames and steps fall.
        Assert.InRange(zone.calls.Count - before, 45, 55);

        crate.WakeUp();
        // To get clear, the crate must slide 2.5 m, half the zone (2) plus half its own width
        // (0.5), against the friction of the ground.
        crate.velocity = new Vector3(6, 0, 0);
        Seconds(2f);
        Assert.Equal(new[] { "enter:Crate", "in:Crate", "exit:Crate" }, zone.Folded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_that_joins_a_trigger_pair_already_overlapping_hears_it_enter(bool replacesAnother)
    {
        // The pair overlaps from the start and does not move, so the only thing that can cause an
        // enter for the late probe is its own arrival.
        GameObject zone = null;
        Build(() =>
        {
            zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2));
            zone.GetComponent<BoxCollider>().isTrigger = true;
            var visitor = GameObject.Create("Visitor", null, Vector3.Zero);
            Body(visitor, 10f, kinematic: true, gravity: false);
            visitor.AddComponent<SphereCollider>().radius = 0.5f;
        });
        if (replacesAnother)
        {
            var first = zone.AddComponent<Probe>();
            Seconds(0.5f);
            Assert.Equal(new[] { "enter:Visitor", "in:Visitor" }, first.Folded());
            // Only the component goes; the zone and its collider stay. That an earlier listener
            // was already told of the pair must not keep the enter from the next one.
            GameObject.Destroy(first);
        }
        // A second with no listener on the pair, so the overlap is old by the time the late probe
        // joins.
        Seconds(1f);
        var late = zone.AddComponent<Probe>();
        Seconds(1f);
        Assert.Equal(new[] { "enter:Visitor", "in:Visitor" }, late.Folded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_that_joins_a_resting_contact_hears_it_begin(bool replacesAnother)
    {
        GameObject crate = null;
        Build(() =>
        {
            Ground();
            // Placed exactly at its resting height, so the contact exists from the first steps and
            // does not have to be made by a fall.
            crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            Body(crate, 10f);
        });
        if (replacesAnother)
        {
            var first = crate.AddComponent<Probe>();
            Seconds(0.5f);
            Assert.Equal(new[] { "begin:Ground", "stay:Ground" }, first.Folded());
            // As with triggers, what the removed listener had heard must not count for its
            // replacement: the late probe gets a begin before its first stay.
            GameObject.Destroy(first);
        }
        Seconds(0.5f);
        var late = crate.AddComponent<Probe>();
        Seconds(0.5f);
        Assert.Equal(new[] { "begin:Ground", "stay:Ground" }, late.Folded());
    }

    [Fact]
    public void A_walker_moved_by_its_transform_enters_and_leaves_a_trigger_on_its_way()
    {
        Probe zone = null, walker = null;
        GameObject body = null;
        Build(() =>
        {
            var t = Box("Zone", new Vector3(5, 0, 0), new Vector3(1, 2, 1));
            t.GetComponent<BoxCollider>().isTrigger = true;
            zone = t.AddComponent<Probe>();
            body = Box("Walker", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f));
            Body(body, 1f, gravity: false).constraints = RigidbodyConstraints.FreezeRotation;
            walker = body.AddComponent<Probe>();
        });
        // A brisk walk, 1.5 m/s, in frame-sized strides: the body only ever hops a few centimetres.
        var inside = new List<float>();
        // 360 frames of 0.025 m make 9 m, which takes the walker well past the zone's far side.
        for (int f = 0; f < 360; f++)
        {
            body.transform.position += new Vector3(1.5f / 60f, 0, 0);
            int was = zone.calls.Count;
            Frames(1);
            // A frame that ran no step adds nothing to the log and is skipped. The exit is left
            // out, so the list holds only positions at which the zone reported the walker as
            // inside.
            if (zone.calls.Count > was && zone.calls[^1] != "exit:Walker") inside.Add(body.transform.position.X);
        }
        Assert.Equal(new[] { "enter:Walker", "in:Walker", "exit:Walker" }, zone.Folded());
        Assert.Equal(new[] { "enter:Zone", "in:Zone", "exit:Zone" }, walker.Folded());
        // Told while the boxes overlap (4.25 to 5.75), at most a step's stride late.
        Assert.InRange(inside[0], 4.25f, 4.35f);
        Assert.InRange(inside[^1], 5.65f, 5.8f);
    }

    // ---- queries ----

    /// <summary>Along +X from the origin: a trigger at 3, a default-layer box at 6, a vehicle-layer box at 10 (each 1 wide).</summary>
    private void BuildQueryRow()
    {
        Build(() =>
        {
            Box("Zone", new Vector3(3, 0, 0), Vector3.One).GetComponent<BoxCollider>().isTrigger = true;
            Box("Wall", new Vector3(6, 0, 0), Vector3.One);
            Box("Van", new Vector3(10, 0, 0), Vector3.One, GameLayers.Vehicle);
        });
    }

    /// <summary>
    /// Line is the switch's default arm in the test below. It takes an end point where the other
    /// two take a direction and a reach.
    /// </summary>
    public enum Query { Ray, Sphere, Line }

    /// <summary>
    /// Distances come from the near faces. The wall's is at 6 - 0.5 = 5.5; a sphere of radius 0.25
    /// stops with its centre at 5.25. The row with only the water layer finds nothing, so its
    /// distance is not compared.
    /// </summary>
    [Theory]
    [InlineData(Query.Ray, Layers.AllMask, false, "Wall", 5.5f)]
    [InlineData(Query.Ray, 1 << GameLayers.Vehicle, false, "Van", 9.5f)]
    [InlineData(Query.Ray, Layers.AllMask, true, "Zone", 2.5f)]
    [InlineData(Query.Ray, 1 << Layers.Water, false, null, 0f)]
    [InlineData(Query.Sphere, Layers.AllMask, false, "Wall", 5.25f)]
    [InlineData(Query.Sphere, 1 << GameLayers.Vehicle, false, "Van", 9.25f)]
    [InlineData(Query.Sphere, Layers.AllMask, true, "Zone", 2.25f)]
    [InlineData(Query.Line, Layers.AllMask, false, "Wall", 5.5f)]
    [InlineData(Query.Line, 1 << GameLayers.Vehicle, false, "Van", 9.5f)]
    [InlineData(Query.Line, Layers.AllMask, true, "Zone", 2.5f)]
    public void Casts_find_the_nearest_collider_the_mask_allows(Query query, int mask, bool triggers, string expected, float distance)
    {
        BuildQueryRow();
        // Of length 2 on purpose: distances must still come out in metres, 5.5 for the wall and
        // not 2.75.
        var dir = new Vector3(2, 0, 0);
        // Each arm has its own h, visible only there, so Keep copies it to the field for the
        // checks below. The && means that a miss leaves the field untouched.
        bool found = query switch
        {
            Query.Ray => Physics.Raycast(Vector3.Zero, dir, out var h, 50f, mask, triggers) && Keep(h),
            Query.Sphere => Physics.SphereCast(Vector3.Zero, 0.25f, dir, out var h, 50f, mask, triggers) && Keep(h),
            _ => Physics.Linecast(Vector3.Zero, new Vector3(50, 0, 0), out var h, mask, triggers) && Keep(h),
        };
        Assert.Equal(expected != null, found);
        if (!found) return;
        Assert.Equal(expected, _hit.collider.name);
        Assert.Equal(distance, _hit.distance, 3);
        Assert.Equal(-1f, _hit.normal.X, 3);
        // For a sphere the distance is how far its centre travelled, and the touching point lies
        // one radius further: 5.25 + 0.25 = 5.5.
        Assert.Equal(distance + (query == Query.Sphere ? 0.25f : 0f), _hit.point.X, 3);
    }

    private RaycastHit _hit;
    /// <summary>
    /// Returns true whatever the hit, so joining it with &amp;&amp; does not change the answer of
    /// the cast.
    /// </summary>
    private bool Keep(RaycastHit h) { _hit = h; return true; }

    [Fact]
    public void Casts_stop_short_and_skip_dormant_objects_and_ignored_bodies()
    {
        BuildQueryRow();
        // The reach of 5 ends before the wall's face at 5.5. The zone's face at 2.5 is within
        // reach, so this also shows that triggers are passed over unless asked for.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 5f));
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(5, 0, 0), out _));
        // With the wall dormant the van is the next solid thing on the line.
        GameObject.Find("Wall").SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 50f));
        Assert.Equal("Van", hit.collider.name);
        Assert.Null(hit.rigidbody);
        var rb = Body(GameObject.Find("Van"), 1f, kinematic: true);
        // The van is now the only active solid box in the row, so leaving out its body leaves
        // nothing to hit. The same cast without ignore follows, to show that it was the argument
        // that made the difference.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out _, 50f, ignore: rb));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out hit, 50f));
        Assert.Same(rb, hit.rigidbody);
    }

    /// <summary>
    /// The points cover the inside of a triangle (1, 3), the shared diagonal (2, 2), a corner (50,
    /// 50), an outer edge (-50, 10) and a place off the mesh (60, 0). On the diagonal a ray could
    /// slip between the two triangles.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, true)]
    [InlineData(2f, 2f, true)]
    [InlineData(50f, 50f, true)]
    [InlineData(-50f, 10f, true)]
    [InlineData(60f, 0f, false)]
    public void Rays_hit_a_mesh_on_its_faces_edges_and_corners_from_above_only(float x, float z, bool onMesh)
    {
        Build(() => MeshGround(2f));
        Assert.Equal(onMesh, Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 10f));
        if (onMesh)
        {
            Assert.Equal(2f, hit.point.Y, 4);
            Assert.Equal(1f, hit.normal.Y, 4);
        }
        // From y = 0 upward the ray crosses the mesh plane at 2 from behind, where the triangles
        // do not count, so this holds for the points on the mesh as well.
        Assert.False(Physics.Raycast(new Vector3(x, 0, z), Vector3.UnitY, out _, 10f));
    }

    /// <summary>
    /// The sphere spans x = 2 to 10 and so reaches into the zone (up to 3.5) and the van (from
    /// 9.5), while the wall encloses its centre.
    /// </summary>
    [Theory]
    [InlineData(Layers.AllMask, false, "Van,Wall")]
    [InlineData(1 << GameLayers.Vehicle, false, "Van")]
    [InlineData(Layers.AllMask, true, "Van,Wall,Zone")]
    [InlineData(1 << Layers.Water, true, "")]
    public void Overlap_sphere_lists_the_colliders_the_mask_allows(int mask, bool triggers, string expected)
    {
        BuildQueryRow();
        // The null already in the list shows that the query clears it first; left in, it would
        // break the reading of names below.
        var found = new List<Collider> { null };
        int count = Physics.OverlapSphere(new Vector3(6, 0, 0), 4f, found, mask, triggers);
        // Sorted by name, so the test does not depend on the order in which colliders are found.
        var names = found.Select(c => c.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, string.Join(",", names));
        Assert.Equal(count, found.Count);
        Assert.Equal(names, Physics.OverlapSphere(new Vector3(6, 0, 0), 4f, mask, triggers).Select(c => c.name).OrderBy(n => n, StringComparer.Ordinal));
        // The lowest point of this sphere is y = 4, far above the box tops at 0.5.
        Assert.Empty(Physics.OverlapSphere(new Vector3(6, 5, 0), 1f, mask, triggers));
    }

    [Theory]
    // the layers gathered, then the first hit of a ray from inside the self body (x = -0.5) along +x and where it lands
    [InlineData(Layers.AllMask, "Zone", 3f, "Van,Wall,Zone")]
    [InlineData(1 << GameLayers.Vehicle, "Van", 10f, "Van")]
    [InlineData(1 << Layers.Water, null, 0f, "")]
    public void Shapes_gathered_round_a_body_answer_rays_and_spheres_as_the_world_does_without_the_body_itself(int mask, string first, float distance, string overlapping)
    {
        Rigidbody self = null;
        Build(() =>
        {
            Box("Zone", new Vector3(3, 0, 0), Vector3.One).GetComponent<BoxCollider>().isTrigger = true;
            Box("Wall", new Vector3(6, 0, 0), Vector3.One);
            Box("Van", new Vector3(10, 0, 0), Vector3.One, GameLayers.Vehicle);
            // Self shares the vehicle layer with the van, so the mask would let it in; only being
            // passed to Gather as the body to leave out keeps it from the results.
            self = Body(Box("Self", Vector3.Zero, new Vector3(2, 2, 2), GameLayers.Vehicle), 1f, gravity: false);
        });
        var near = new NearbyShapes();
        // The gathered region holds the whole row, from behind Self to beyond the van's far face
        // at 10.5. Later queries on near answer from what was gathered here.
        near.Gather(new Vector3(-2, -2, -2), new Vector3(12, 2, 2), mask, true, self);
        bool hit = near.Raycast(new Vector3(-0.5f, 0, 0), Vector3.UnitX, out var h, 20f);
        Assert.Equal(first, hit ? h.collider.name : null);
        Assert.Equal(distance, hit ? h.distance : 0f, 4);
        var found = new List<Collider> { null };
        near.OverlapSphere(new Vector3(6, 0, 0), 4.5f, found);
        Assert.Equal(overlapping, string.Join(",", found.Select(c => c.name).OrderBy(n => n, StringComparer.Ordinal)));
        // Nothing but Self lies within 1 m of the origin, and it was left out. The list still
        // holds the previous answer, so its being empty also shows that it is cleared when nothing
        // is found.
        near.OverlapSphere(new Vector3(0, 0, 0), 1f, found);
        Assert.Empty(found);
        // Asked only whether something solid is there, it stops at the first solid one.
        near.OverlapSphere(new Vector3(6, 0, 0), 4.5f, found, firstOnly: true);
        // Only solids are counted, since a trigger met on the way may be listed too. With the full
        // mask both wall and van overlap, yet just one may appear.
        Assert.Equal(overlapping == "" ? 0 : 1, found.Count(c => !c.isTrigger));
    }

    /// <summary>
    /// No expected hit is written down: the world's own Raycast is the reference, and a miss on
    /// both sides counts as agreement. Some directions are not of unit length, so both must also
    /// scale distance alike.
    /// </summary>
    [Theory]
    // rays from a point, in a direction, to their reach, among boxes gathered round them: the same hit as the whole world's
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 20f)]      // along an axis, through the middle of the row
    [InlineData(-5f, 0.5f, 0f, 1f, 0f, 0f, 20f)]    // along the boxes' top faces
    [InlineData(-5f, 0.6f, 0f, 1f, 0f, 0f, 20f)]    // just over them
    [InlineData(6f, 3f, 0f, 0f, -1f, 0f, 20f)]      // straight down onto the wall
    [InlineData(-5f, 2f, 0.2f, 1f, -0.2f, 0f, 20f)] // slanting down into the row
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 7.4f)]     // ending short of the wall
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, 7.6f)]     // reaching just into it
    [InlineData(12f, 0f, 3f, -1f, 0f, -0.5f, 20f)]  // from beside the row, across the van's corner
    public void Gathered_shapes_find_the_hit_the_world_finds_for_rays_along_and_beside_their_faces(float ox, float oy, float oz, float dx, float dy, float dz, float reach)
    {
        Build(() =>
        {
            Box("Wall", new Vector3(6, 0, 0), Vector3.One);
            Box("Van", new Vector3(10, 0, 0), Vector3.One, GameLayers.Vehicle);
            Box("Crate", new Vector3(3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        });
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);
        var near = new NearbyShapes();
        // Twenty metres each way take in the whole row. Triggers are left out, as they are by
        // default in the Raycast below, and no body is excluded, so both searches see the same
        // boxes.
        near.Gather(new Vector3(-20, -20, -20), new Vector3(20, 20, 20), Layers.AllMask, false, null);
        bool world = Physics.Raycast(origin, direction, out var expected, reach);
        bool among = near.Raycast(origin, direction, out var hit, reach);
        Assert.Equal(world ? expected.collider.name : null, among ? hit.collider.name : null);
        Assert.Equal(world ? expected.distance : 0f, among ? hit.distance : 0f, 4);
    }

    // ---- moving things by code ----

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_box()
    {
        // Each frame moves the pusher's transform by a small stride, and the crate must be pushed
        // by that although no velocity is set in code.
        Rigidbody pusher = null, crate = null;
        Build(() =>
        {
            Ground();
            pusher = Body(Box("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3)), 1f, kinematic: true);
            crate = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), 50f);
        });
        Seconds(1f);
        Assert.InRange(crate.position.X, -0.01f, 0.01f);
        // 120 strides of 0.025 m make 3 m, taking the pusher from -3 to 0. The first 2 m only
        // close the gap between the facing sides at -2.5 and -0.5.
        for (int i = 0; i < 120; i++)
        {
            pusher.transform.position += new Vector3(1.5f / 60f, 0, 0);
            Frames(1);
        }
        Seconds(0.5f);
        Assert.Equal(0f, pusher.position.X, 2);
        // With the pusher at 0 its front face is at 0.5, so the crate's centre has to be near 1.0;
        // 0.9 allows for some overlap.
        Assert.True(crate.position.X > 0.9f, $"crate only at {crate.position}");
        Assert.InRange(crate.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Code_can_place_a_dynamic_body_and_move_static_geometry()
    {
        Rigidbody rb = null;
        GameObject ledge = null;
        Build(() =>
        {
            ledge = Box("Ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            rb = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), 5f);
        });
        Seconds(2f);
        // Both have come to rest by now, so the moves must take effect on things the simulation
        // has no other reason to touch.
        ledge.transform.position = new Vector3(20, 2.5f, 0);
        rb.transform.position = new Vector3(20, 6, 0);
        Seconds(3f);
        Assert.Equal(20f, rb.position.X, 2);
        // The ledge's top is now at 2.5 + 0.5 = 3, so the crate rests near 3.5, less the small
        // overlap that contacts keep.
        Assert.InRange(rb.position.Y, 3.48f, 3.51f);
        // Queries must follow the moves as well: the crate's top, at about 4, comes before the
        // ledge.
        Assert.True(Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.collider.name);
    }

    [Fact]
    public void Nothing_moves_while_time_stands_still()
    {
        Rigidbody rb = null;
        Build(() => rb = Body(Box("Crate", new Vector3(0, 10, 0), Vector3.One), 1f));
        Seconds(0.5f);
        var before = rb.position;
        Assert.True(before.Y < 10f);
        // The time scale is static and outlives this scene's objects, so it is set back to 1
        // below, which also lets the test see the fall go on.
        Time.timeScale = 0f;
        Seconds(1f);
        Assert.Equal(before, rb.position);
        Time.timeScale = 1f;
        Seconds(0.2f);
        Assert.True(rb.position.Y < before.Y);
    }

    // ---- forces ----

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_as_over_one_step(ForceMode mode, float expected)
    {
        // With a mass of 2, a push of 10 and a step of 0.02 s: Force gives 10 / 2 * 0.02 = 0.1,
        // Acceleration 10 * 0.02 = 0.2, Impulse 10 / 2 = 5 and VelocityChange 10.
        Rigidbody rb = null;
        Build(() => rb = Body(Box("Puck", Vector3.Zero, Vector3.One), 2f, gravity: false));
        rb.drag = 0f;
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // A frame as long as a step makes Frames(1) run a single step, so the force is applied
        // over exactly that time.
        host.frameTime = Time.fixedDeltaTime;
        Frames(1);
        Assert.Equal(expected, rb.velocity.X, 4);
        // The step moves the body with its new velocity, for example 0.1 * 0.02 = 0.002 m, and not
        // with the average of old and new.
        Assert.Equal(expected * Time.fixedDeltaTime, rb.position.X, 4);
    }

    [Fact]
    public void Force_off_the_centre_of_mass_spins_the_body_and_constraints_stop_it()
    {
        Rigidbody free = null, upright = null;
        Build(() =>
        {
            free = Body(Box("Free", Vector3.Zero, Vector3.One), 1f, gravity: false);
            upright = Body(Box("Upright", new Vector3(5, 0, 0), Vector3.One), 1f, gravity: false);
            upright.constraints = RigidbodyConstraints.FreezeRotation;
        });
        free.angularDrag = upright.angularDrag = 0f;
        free.centerOfMass = new Vector3(0, -0.5f, 0);
        Assert.Equal(new Vector3(0, -0.5f, 0), free.worldCenterOfMass);
        // Moving the centre of mass must not shift the position the body reports, which stays at
        // the object's origin.
        Assert.Equal(Vector3.Zero, free.position);
        // A push at the centre of mass only moves it; one above it also turns it about Z.
        free.AddForceAtPosition(new Vector3(1, 0, 0), free.worldCenterOfMass, ForceMode.Impulse);
        // Read before any frame has run, so an impulse has to change the velocities at once.
        Assert.Equal(Vector3.Zero, free.angularVelocity);
        free.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        // The arm from the centre of mass at y = -0.5 to the push at 0.5 is (0, 1, 0). Its cross
        // product with (1, 0, 0) is (0, 0, -1), hence a negative spin about Z.
        Assert.True(free.angularVelocity.Z < -0.5f);
        var w = free.angularVelocity;
        // The velocity of a point on a rigid body is the velocity of its centre of mass plus the
        // spin crossed with the arm from that centre, not from the object's origin.
        var expected = free.velocity + Vector3.Cross(w, new Vector3(0, 1.5f, 0) - free.worldCenterOfMass);
        Assert.Equal(expected, free.GetPointVelocity(new Vector3(0, 1.5f, 0)));

        upright.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(5, 0.5f, 0), ForceMode.Impulse);
        Seconds(0.5f);
        Assert.Equal(Vector3.Zero, upright.angularVelocity);
        Assert.True(Quaternion.Dot(Quaternion.Identity, upright.rotation) > 0.99999f);
        // The frozen rotation must not swallow the push itself: an impulse of 1 on 1 kg gives 1
        // m/s, so half a second takes it from 5 to about 5.5.
        Assert.True(upright.position.X > 5.4f);
    }
}
