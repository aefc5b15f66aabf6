/*
 * Measures physics steps and queries in a generated city and prints the results straight to the
 * console. Run builds the large scene, warms it up, times its steps and then its queries; it then
 * rebuilds with fewer cars and times that scene driven and at rest. One host and one stopwatch
 * serve all the phases, and BuildCity takes its car count from a static field. Placement, driver
 * phases and query spots share one seeded random stream, so an added or moved draw changes all
 * that follow.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Bench;

/// <summary>
/// Physics cost on a city-sized static world: 5000 static boxes (buildings, kerbs) on a ground slab, 200 dynamic
/// boxes driven around by forces (so they never sleep) with contact listeners on them, and a few triggers.
/// </summary>
public static class PhysicsBench
{
    private const int Statics = 5000, Dynamics = 200, TrafficSize = 20, Triggers = 20, Steps = 1000;
    /// <summary>
    /// The number of cars BuildCity makes. It must be set before Engine.Build, because BuildCity
    /// takes no arguments.
    /// </summary>
    private static int _dynamics;

    /// <summary>Pushes its body around a circle every physics step and listens for contacts.</summary>
    private sealed class Driver : Behaviour
    {
        public Rigidbody body;
        public int contacts, triggers;
        private float _phase;
        /// <summary>
        /// A random start angle over about a full turn (6.28 radians) keeps the cars from all
        /// pushing the same way.
        /// </summary>
        protected override void OnStart() => _phase = Rng.Range(0f, 6.28f);
        protected override void OnPhysicsStep()
        {
            // 0.01 radians a step brings the push round a full circle in about 628 steps.
            _phase += 0.01f;
            // On a body of 1500 mass this force is an acceleration of 8 units/s².
            body.AddForce(new Vector3(MathF.Cos(_phase), 0, MathF.Sin(_phase)) * 12000f);
        }
        protected override void OnContactStay(Collision collision) => contacts++;
        protected override void OnTriggerStay(Collider other) => triggers++;
    }

    public static void Run()
    {
        Log.echo = false;
        Engine.Reset();
        Rng.Seed(7);
        // A frame as long as the fixed step makes each frame worth one physics step, so the frame
        // counts below can be read as step counts.
        var host = new HeadlessHost(World.Current) { frameTime = Time.fixedDeltaTime };
        var build = Stopwatch.StartNew();
        _dynamics = Dynamics;
        Engine.Build(BuildCity);
        // The first frame runs inside the build clock, so physics_build_ms includes it.
        host.Frame();
        build.Stop();
        // Warm up until the pair tables and Jitter's pools have grown to what the scene needs.
        host.RunFrames(2000);

        // Holds the counter's starting value until the subtraction after the run turns it into the
        // bytes allocated. The counter covers this thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.RunFrames(Steps);
        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int contacts = 0, triggers = 0;
        foreach (var d in Engine.FindObjectsOfType<Driver>()) { contacts += d.contacts; triggers += d.triggers; }

        Queries(out double rayUs, out double sphereUs, out double overlapUs, out long queryBytes);

        Console.WriteLine($"physics_build_ms {build.Elapsed.TotalMilliseconds:F1}");
        Console.WriteLine($"physics_step_ms_{Dynamics}_dynamic_{Statics}_static {clock.Elapsed.TotalMilliseconds / Steps:F3}");
        Console.WriteLine($"physics_alloc_bytes_per_step {bytes / (double)Steps:F1}");
        Console.WriteLine($"physics_contact_stays_per_step {contacts / (double)Steps:F1}");
        Console.WriteLine($"physics_trigger_stays_per_step {triggers / (double)Steps:F1}");
        Console.WriteLine($"physics_raycast_us {rayUs:F2}");
        Console.WriteLine($"physics_spherecast_us {sphereUs:F2}");
        Console.WriteLine($"physics_overlap_sphere_us {overlapUs:F2}");
        Console.WriteLine($"physics_query_alloc_bytes {queryBytes}");

        // A traffic-sized scene: the cost a game step pays.
        Engine.Reset();
        // Same city with 20 cars. The new count has to be in place before the build, and 500
        // frames pass before the clock restarts.
        _dynamics = TrafficSize;
        Engine.Build(BuildCity);
        host.RunFrames(500);
        clock.Restart();
        host.RunFrames(Steps);
        Console.WriteLine($"physics_step_ms_{TrafficSize}_dynamic_{Statics}_static {clock.Elapsed.TotalMilliseconds / Steps:F3}");

        // With the drivers off nothing pushes the cars; 400 frames let them slow down before the
        // resting step is timed.
        foreach (var d in Engine.FindObjectsOfType<Driver>()) d.enabled = false;
        host.RunFrames(400);
        clock.Restart();
        host.RunFrames(Steps);
        Console.WriteLine($"physics_step_ms_resting {clock.Elapsed.TotalMilliseconds / Steps:F3}");
        Engine.Reset();
    }

    /// <summary>Wheel-like casts (2 m down from just above the ground) and small overlaps at random places; the last of five rounds counts.</summary>
    private static void Queries(out double rayUs, out double sphereUs, out double overlapUs, out long bytes)
    {
        const int n = 20000;
        var found = new List<Collider>();
        rayUs = sphereUs = overlapUs = 0;
        bytes = 0;
        // Each round overwrites the results of the one before, so the first four serve as warm-up.
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            // The ground's top is at height 0, so a cast of 2 from 1.5 reaches 0.5 below it.
            // Drawing the random spot is part of the measured time.
            for (int i = 0; i < n; i++) Physics.Raycast(Spot(1.5f), -Vector3.UnitY, out _, 2f);
            // Milliseconds to microseconds per query: 10 ms for 20000 casts is 0.5 µs.
            rayUs = clock.Elapsed.TotalMilliseconds * 1000 / n;
            clock.Restart();
            for (int i = 0; i < n; i++) Physics.SphereCast(Spot(1.5f), 0.4f, -Vector3.UnitY, out _, 2f);
            sphereUs = clock.Elapsed.TotalMilliseconds * 1000 / n;
            clock.Restart();
            // The same list is passed to each call, so no new one is made per query.
            for (int i = 0; i < n; i++) Physics.OverlapSphere(Spot(1f), 3f, found);
            overlapUs = clock.Elapsed.TotalMilliseconds * 1000 / n;
            // Total for the round's 60000 queries of the three kinds, not a figure per query.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// Stays within 500 of the middle, inside the slab's 600, so each spot has ground beneath it.
    /// </summary>
    private static Vector3 Spot(float height) => new(Rng.Range(-500f, 500f), height, Rng.Range(-500f, 500f));

    private static void BuildCity()
    {
        var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().size = new Vector3(1200, 1, 1200);
        for (int i = 0; i < Statics; i++)
        {
            // A centre at height 5 stands a box 10 high on the ground. Boxes may overlap, as
            // positions are not checked.
            var b = GameObject.Create("Building", null, new Vector3(Rng.Range(-550f, 550f), 5f, Rng.Range(-550f, 550f)), MathX.Euler(0, Rng.Range(0f, 90f), 0));
            b.AddComponent<BoxCollider>().size = new Vector3(Rng.Range(2f, 12f), 10f, Rng.Range(2f, 12f));
        }
        for (int i = 0; i < Triggers; i++)
        {
            // Zones lie within 60 of the middle and cars start within 80, so the cars have zones
            // to pass through.
            var t = GameObject.Create("Zone", null, new Vector3(Rng.Range(-60f, 60f), 1f, Rng.Range(-60f, 60f)));
            var c = t.AddComponent<BoxCollider>();
            c.size = new Vector3(8, 2, 8);
            c.isTrigger = true;
        }
        for (int i = 0; i < _dynamics; i++)
        {
            var car = GameObject.Create("Car", null, new Vector3(Rng.Range(-80f, 80f), 1f, Rng.Range(-80f, 80f)));
            // The collider sits on a child, and its underside starts at 1 + 0.25 - 0.75 = 0.5
            // above the ground, so a car drops a little before it settles.
            var body = GameObject.Create("Body", car.transform, new Vector3(0, 0.25f, 0));
            body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.5f, 4f);
            var rb = car.AddComponent<Rigidbody>();
            rb.mass = 1500f;
            car.AddComponent<Driver>().body = rb;
        }
    }
}
