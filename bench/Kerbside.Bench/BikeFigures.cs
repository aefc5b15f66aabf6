/*
 * Rides one motorbike in a straight line through three phases in the same world: a second at rest,
 * full throttle to 100, then braking to a stop. The local RunUntil advances the host and the clock
 * together and records the worst tilt on every step, so the tilt figure covers all the phases.
 * Controls are shared state reached through GameControl, so they are reset before the ride,
 * between throttle and brake, and at the end.
 */
using System.Numerics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// How the motorbike rides with the default settings on a flat road: 0 to 100, 100 to 0, and how far the
/// body tips while doing so (it must stay level: it never rolls and should not pitch over).
/// </summary>
public sealed class BikeFigures : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        var f = new List<Figure>();
        BenchWorld.Fresh();
        DriveTrack.ResetControls();
        // Frame time equals the physics step, so adding one fixed step per frame keeps the local
        // clock in line with the simulation.
        var host = new HeadlessHost(World.Current) { frameTime = Time.fixedDeltaTime };
        BikeControl bike = null;
        Engine.Build(() =>
        {
            DriveTrack.Slab("Road", new Vector3(0f, -0.5f, 2900f), new Vector3(400f, 1f, 6000f));
            new GameObject("GameControl").AddComponent(new GameControl { controlMode = ControlMode.touch });
            bike = VehicleFactory.Motorbike(Vector3.Zero, 0f, VehicleStatus.Player).GetComponent<BikeControl>();
        });
        float time = 0f, tilt = 0f;
        bool RunUntil(Func<bool> done, float seconds)
        {
            for (float end = time + seconds; time < end;)
            {
                host.Frame();
                time += Time.fixedDeltaTime;
                var e = bike.transform.eulerAngles;
                // DeltaAngle folds the angle around zero, so a pitch of 359 degrees counts as 1
                // and not as 359. X and Z are compared separately; heading (Y) is left out.
                tilt = MathF.Max(tilt, MathF.Max(MathF.Abs(MathX.DeltaAngle(0f, e.X)), MathF.Abs(MathX.DeltaAngle(0f, e.Z))));
                if (done()) return true;
            }
            return false;
        }
        // The condition never holds, so this runs the full second and lets the bike settle before
        // timing starts.
        RunUntil(() => false, 1f);
        float start = time;
        GameControl.accelFwd = 1f;
        bool reached = RunUntil(() => bike.speed >= 100f, 30f);
        f.Add(reached ? new Figure("bike.accel_0_100_s", time - start, "s") : Figure.Unavailable("bike.accel_0_100_s", $"reached only {bike.speed:F0}"));
        // Braking is timed from 100, so without reaching it there is no brake figure at all.
        if (reached)
        {
            DriveTrack.ResetControls();
            GameControl.accelBack = -1f;
            start = time;
            bool stopped = RunUntil(() => bike.speed < 1f, 20f);
            f.Add(stopped ? new Figure("bike.brake_100_0_s", time - start, "s") : Figure.Unavailable("bike.brake_100_0_s", "did not stop in 20 s"));
        }
        f.Add(new Figure("bike.max_tilt_deg", tilt, "deg"));
        DriveTrack.ResetControls();
        BenchWorld.Fresh();
        return f;
    }
}
