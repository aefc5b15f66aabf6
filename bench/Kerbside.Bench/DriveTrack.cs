using System.Numerics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// A flat test road for the driving figures: a static slab with its top at y = 0, the player's car on it driven
/// through the on-screen control state, stepped one physics step per frame.
/// </summary>
internal sealed class DriveTrack
{
    public readonly HeadlessHost host = new() { frameTime = Time.fixedDeltaTime };
    public VehicleControl car;
    public Rigidbody body;
    public float time;

    public static DriveTrack Open(float width = 400f, float length = 6000f, VehicleStatus status = VehicleStatus.Player)
    {
        BenchWorld.Fresh();
        ResetControls();
        var track = new DriveTrack();
        Engine.Build(() =>
        {
            Slab("Road", new Vector3(0f, -0.5f, length / 2f - 100f), new Vector3(width, 1f, length));
            new GameObject("GameControl").AddComponent(new GameControl { controlMode = ControlMode.touch });
            var go = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[0], status);
            track.car = go.GetComponent<VehicleControl>();
            track.body = go.GetComponent<Rigidbody>();
        });
        return track;
    }

    public static GameObject Slab(string name, Vector3 centre, Vector3 size)
    {
        var g = new GameObject(name) { layer = GameLayers.Ground };
        g.transform.position = centre;
        g.AddComponent(new BoxCollider { size = size });
        return g;
    }

    public static void ResetControls()
    {
        GameControl.accelFwd = 0f;
        GameControl.accelBack = 0f;
        GameControl.steerAmount = 0f;
        GameControl.brake = false;
        GameControl.shift = false;
    }

    public float speed => car.speed;
    public Vector3 position => body.transform.position;

    public void Step()
    {
        host.Frame();
        time += Time.fixedDeltaTime;
    }

    /// <summary>Steps until the condition holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds, Action eachStep = null)
    {
        float end = time + maxSeconds;
        while (time < end)
        {
            Step();
            eachStep?.Invoke();
            if (done()) return true;
        }
        return false;
    }

    public void Run(float seconds, Action eachStep = null) => RunUntil(() => false, seconds, eachStep);

    /// <summary>Full throttle until the car reaches the speed.</summary>
    public bool Reach(float targetSpeed, float maxSeconds = 60f)
    {
        ResetControls();
        GameControl.accelFwd = 1f;
        return RunUntil(() => speed >= targetSpeed, maxSeconds);
    }

    public AIVehicle mailbox => car.AIVScript;
}
