/*
 * Measures the player's car in six independent tests, each on a fresh DriveTrack with its own
 * world, clock and neutral controls, so their order does not affect the results. A test sets the
 * GameControl fields, steps the track with a callback that samples the car, and adds its figures
 * to the shared list. A test that cannot reach its starting speed adds one unavailable figure and
 * returns. Car speed is in the game's own unit; where it meets body velocity, the code takes 2.7
 * units to 1 m/s.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// How the player's car drives with the default settings, on a flat road: acceleration, top speed, braking,
/// turning circle, a parked car's creep, a hand-brake turn and a head-on hit into a wall at speed 200.
/// </summary>
public sealed class DriveFigures : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        Acceleration(figures);
        Braking(figures);
        TurningCircle(figures);
        ParkedCreep(figures);
        HandBrakeTurn(figures);
        WallHit(figures);
        BenchWorld.Fresh();
        return figures;
    }

    private static void Acceleration(List<Figure> f)
    {
        var t = DriveTrack.Open();
        GameControl.accelFwd = 1f;
        // The track's clock starts at zero with the car at rest, so t.time is already the elapsed
        // time.
        bool reached = t.RunUntil(() => t.speed >= 100f, 30f);
        f.Add(reached ? new Figure("drive.accel_0_100_s", t.time, "s") : Figure.Unavailable("drive.accel_0_100_s", "never reached 100"));
        float top = 0f, topAt = 0f;
        // Throttle stays on from the first run. Only a gain of more than 0.05 counts as a new top,
        // so the slow creep near the limit does not keep pushing the time back; the reported top
        // can be up to 0.05 under the real peak.
        t.Run(60f, () => { if (t.speed > top + 0.05f) { top = t.speed; topAt = t.time; } });
        f.Add(new Figure("drive.top_speed", top, "speed"));
        f.Add(new Figure("drive.top_speed_reached_s", topAt, "s"));
    }

    private static void Braking(List<Figure> f)
    {
        var t = DriveTrack.Open();
        if (!t.Reach(100f)) { f.Add(Figure.Unavailable("drive.brake_100_0_s", "never reached 100")); return; }
        // The throttle that Reach left on must be released before the brake is applied.
        DriveTrack.ResetControls();
        GameControl.accelBack = -1f;
        float start = t.time;
        var from = t.position;
        bool stopped = t.RunUntil(() => t.speed < 1f, 20f);
        float dist = Horizontal(t.position - from);
        f.Add(stopped ? new Figure("drive.brake_100_0_s", t.time - start, "s") : Figure.Unavailable("drive.brake_100_0_s", "did not stop in 20 s"));
        f.Add(new Figure("drive.brake_100_0_m", dist, "m"));
    }

    private static void TurningCircle(List<Figure> f)
    {
        var t = DriveTrack.Open();
        GameControl.steerAmount = 1f;
        // Hold speed 20 with the throttle while on full lock.
        void Hold() => GameControl.accelFwd = t.speed < 20f ? 0.6f : 0f;
        // Twelve seconds on full lock bring the car into a steady circle before the sampling
        // below.
        t.Run(12f, Hold);
        float speedSum = 0f, yawSum = 0f, speedMin = float.MaxValue, speedMax = 0f;
        int n = 0;
        t.Run(8f, () =>
        {
            Hold();
            float v = t.body.velocity.Length();
            speedSum += v;
            yawSum += MathF.Abs(t.body.angularVelocity.Y);
            speedMin = MathF.Min(speedMin, t.speed);
            speedMax = MathF.Max(speedMax, t.speed);
            n++;
        });
        // Radius is speed over yaw rate. Both sums have the same number of samples, so their ratio
        // equals that of the means: 7.5 m/s at 0.75 rad/s gives 10 m. A car that never turned
        // gives infinity instead of a division by zero.
        float radius = yawSum > 0f ? speedSum / yawSum : float.PositiveInfinity;
        f.Add(new Figure("drive.turn_radius_speed20_m", radius, "m"));
        f.Add(new Figure("drive.turn_speed_min", speedMin, "speed"));
        f.Add(new Figure("drive.turn_speed_max", speedMax, "speed"));
    }

    private static void ParkedCreep(List<Figure> f)
    {
        var t = DriveTrack.Open(status: VehicleStatus.EmptyOff);
        var from = t.position;
        var last = from;
        float jitter = 0f;
        t.Run(10f, () =>
        {
            // The first three seconds are left out while the car settles, but last is updated on
            // every step, so the first distance counted still spans a single step.
            if (t.time > 3f) jitter = MathF.Max(jitter, Vector3.Distance(t.position, last));
            last = t.position;
        });
        f.Add(new Figure("drive.parked_creep_10s_cm", Horizontal(t.position - from) * 100f, "cm"));
        f.Add(new Figure("drive.parked_max_step_move_after_3s_mm", jitter * 1000f, "mm"));
    }

    private static void HandBrakeTurn(List<Figure> f)
    {
        var t = DriveTrack.Open();
        if (!t.Reach(80f)) { f.Add(Figure.Unavailable("drive.handbrake_rear_slip", "never reached 80")); return; }
        DriveTrack.ResetControls();
        GameControl.steerAmount = 1f;
        GameControl.brake = true;
        float yaw0 = t.body.transform.eulerAngles.Y;
        float rear = 0f, front = 0f;
        t.Run(2f, () =>
        {
            for (int i = 0; i < 4; i++)
            {
                // A wheel in the air has no contact and so no slip to count. Wheels 0 and 1 are
                // taken as the front, 2 and 3 as the rear.
                if (!t.car.wheels[i].collider.GetGroundHit(out var hit)) continue;
                float s = MathF.Abs(hit.sidewaysSlip);
                if (i >= 2) rear = MathF.Max(rear, s); else front = MathF.Max(front, s);
            }
        });
        // The shortest angle between the headings, so 350 to 20 counts as 30 degrees; the figure
        // lies between 0 and 180.
        float turned = MathF.Abs(MathX.DeltaAngle(yaw0, t.body.transform.eulerAngles.Y));
        f.Add(new Figure("drive.handbrake_rear_slip", rear, "m/s"));
        f.Add(new Figure("drive.handbrake_front_slip", front, "m/s"));
        f.Add(new Figure("drive.handbrake_turned_2s", turned, "deg"));
    }

    private static void WallHit(List<Figure> f)
    {
        var t = DriveTrack.Open();
        if (!t.Reach(200f, 90f)) { f.Add(Figure.Unavailable("drive.wall200.penetration_m", "never reached 200")); return; }
        float impactSpeed = t.speed;
        var box = t.car.GetComponent<BoxCollider>();
        // Distance from the car's origin to the front of its box: a box 4 m long centred 0.1 m
        // forward gives 2.1 m.
        float halfLength = box.size.Z / 2f + box.center.Z;
        // The wall goes up only now, 12 m ahead of the nose, so the car meets it at about the
        // speed just reached. The slab is 1 m thick, hence its centre half a metre behind the
        // face.
        float wallFace = t.position.Z + halfLength + 12f;
        DriveTrack.Slab("Wall", new Vector3(0f, 2f, wallFace + 0.5f), new Vector3(40f, 5f, 1f));

        float penetration = 0f, bounce = 0f, spin = 0f, lift = 0f;
        bool hit = false;
        float hitAt = 0f;
        t.Run(6f, () =>
        {
            var front = t.body.transform.TransformPoint(new Vector3(0f, box.center.Y, halfLength));
            penetration = MathF.Max(penetration, front.Z - wallFace);
            // The hit is inferred from forward velocity falling below half the impact value: for
            // 200 that is 200 / 2.7 * 0.5, about 37 m/s. The controls are released once, so the
            // throttle does not press the car into the wall.
            if (!hit && t.body.velocity.Z < impactSpeed / 2.7f * 0.5f) { hit = true; hitAt = t.time; DriveTrack.ResetControls(); }
            if (!hit) return;
            bounce = MathF.Max(bounce, -t.body.velocity.Z * 2.7f);
            spin = MathF.Max(spin, t.body.angularVelocity.Length());
            lift = MathF.Max(lift, t.position.Y);
        });
        // The car's origin past the wall's far side means that it went through.
        bool tunnelled = t.position.Z > wallFace + 1f;
        float restMove = 0f, restSpin = 0f;
        var last = t.position;
        // One more second after the six, to show whether the wreck has come to rest or still
        // shakes.
        t.Run(1f, () =>
        {
            restMove = MathF.Max(restMove, Vector3.Distance(t.position, last));
            last = t.position;
            restSpin = MathF.Max(restSpin, t.body.angularVelocity.Length());
        });
        f.Add(new Figure("drive.wall200.impact_speed", impactSpeed, "speed"));
        f.Add(new Figure("drive.wall200.tunnelled", tunnelled ? 1 : 0, "bool"));
        f.Add(new Figure("drive.wall200.max_penetration_m", MathF.Max(0f, penetration), "m"));
        f.Add(new Figure("drive.wall200.max_bounce_speed", bounce, "speed"));
        f.Add(new Figure("drive.wall200.max_angular_speed", spin, "rad/s"));
        f.Add(new Figure("drive.wall200.max_height_m", lift, "m"));
        f.Add(new Figure("drive.wall200.max_step_move_6s_after_mm", restMove * 1000f, "mm"));
        f.Add(new Figure("drive.wall200.max_spin_6s_after", restSpin, "rad/s"));
    }

    /// <summary>
    /// Length along the ground; changes of height do not count.
    /// </summary>
    private static float Horizontal(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
