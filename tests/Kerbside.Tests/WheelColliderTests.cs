using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The wheel under a real car and under a plain four-wheeled sled: resting, rolling, braking, on a slope, sliding and turning.</summary>
public class WheelColliderTests : TestWorld
{
    private VehicleControl car;
    private Rigidbody body;
    private GameObject road;

    private void MakeCar(VehicleStatus status, Vector3 velocity = default)
    {
        host.frameTime = Time.fixedDeltaTime;
        GameControl.manager = null;
        Build(() =>
        {
            road = new GameObject("Road") { tag = "Street", layer = GameLayers.Ground };
            road.transform.position = new Vector3(0f, -0.5f, 0f);
            road.AddComponent(new BoxCollider { size = new Vector3(200f, 1f, 400f) });
            var go = VehicleFactory.Car(new Vector3(0f, 0f, -150f), 0f, VehicleFactory.CarColours[3], status);
            car = go.GetComponent<VehicleControl>();
            body = go.GetComponent<Rigidbody>();
        });
        body.velocity = velocity;
    }

    private WheelCollider Wheel(int i) => car.wheels[i].collider;

    [Fact]
    public void A_parked_car_settles_on_its_springs_and_stays_put()
    {
        MakeCar(VehicleStatus.EmptyOff);
        var start = body.transform.position;
        Frames(400);
        var settled = body.transform.position;
        Frames(100);
        var moved = body.transform.position - start;
        Assert.True(MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) < 0.01f, $"crept {moved}");
        Assert.True(Vector3.Distance(settled, body.transform.position) < 0.001f, "still bouncing");
        Assert.True(body.angularVelocity.Length() < 0.001f, $"still turning at {body.angularVelocity}");
        for (int i = 0; i < 4; i++)
        {
            var w = Wheel(i);
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Same(road.GetComponent<BoxCollider>(), hit.collider);
            Assert.Equal("Street", hit.collider.tag);
            Assert.InRange(w.compression / w.suspensionDistance, 0.3f, 0.7f);
            Assert.InRange(hit.force, 0.15f * 1500f * 9.81f, 0.35f * 1500f * 9.81f);
        }
    }

    [Fact]
    public void A_rolling_wheel_turns_at_the_ground_speed_and_a_locked_one_slides()
    {
        MakeCar(VehicleStatus.EmptyOn, new Vector3(0f, 0f, 20f));
        Frames(60);
        float v = body.velocity.Z;
        Assert.InRange(v, 15f, 20f);
        float rolling = v / (2f * MathF.PI * Wheel(0).radius) * 60f;
        Assert.Equal(rolling, Wheel(0).rpm, rolling * 0.05f);
        Wheel(0).GetGroundHit(out var hit);
        Assert.True(MathF.Abs(hit.forwardSlip) < 0.5f && MathF.Abs(hit.sidewaysSlip) < 0.1f, $"slips {hit.forwardSlip} {hit.sidewaysSlip}");

        car.AIVScript.vehicleStatus = VehicleStatus.AI;
        car.AIVScript.AIAccel = -1f;
        Frames(30);
        // The brake overpowers the tyre, so the (lighter loaded) rear wheel stops and the tread slides at the car's speed.
        Assert.Equal(0f, Wheel(2).rpm);
        Wheel(2).GetGroundHit(out hit);
        Assert.Equal(-body.velocity.Z, hit.forwardSlip, 0.5f);
        Assert.True(body.velocity.Z < v - 5f, $"only slowed to {body.velocity.Z}");
    }
    // A car parked on a hill, nose up the slope or across it, settles on its springs and its tyres hold it there
    // (nose up, as steep as its parking brake holds; across, its tyres alone hold it).
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(10f, 90f)]
    [InlineData(25f, 90f)]
    public void A_parked_car_stays_put_on_a_slope(float slope, float heading)
    {
        host.frameTime = Time.fixedDeltaTime;
        GameControl.manager = null;
        var tilt = MathX.Euler(-slope, 0f, 0f);
        var surface = Vector3.Transform(Vector3.UnitY, tilt);
        Build(() =>
        {
            road = new GameObject("Hill") { tag = "Street", layer = GameLayers.Ground };
            road.transform.SetPositionAndRotation(-surface * 0.5f, tilt);
            road.AddComponent(new BoxCollider { size = new Vector3(200f, 1f, 200f) });
            // On the slope's surface at 20 m up it, a little above so it drops onto its wheels.
            var spot = Vector3.Transform(new Vector3(0f, 0.05f, 20f), tilt);
            var go = VehicleFactory.Car(spot, heading, VehicleFactory.CarColours[3], VehicleStatus.EmptyOff);
            car = go.GetComponent<VehicleControl>();
            body = go.GetComponent<Rigidbody>();
            body.transform.rotation = tilt * body.transform.rotation;
        });
        var start = body.transform.position;
        Frames(300);
        var settled = body.transform.position;
        Frames(300);
        var moved = body.transform.position - start;
        // Along the slope from where it was put down: the body leaning onto its springs shifts it under a
        // millimetre per degree of slope; a tyre that gave way while it settled would let it slide further.
        float crept = (moved - surface * Vector3.Dot(moved, surface)).Length();
        Assert.True(crept < 0.001f * slope, $"crept {crept:0.0000} m down the {slope}° slope");
        Assert.True(Vector3.Distance(settled, body.transform.position) < 0.001f, "still moving after 5 s");
        for (int i = 0; i < 4; i++) Assert.True(Wheel(i).isGrounded, $"wheel {i} off the ground");
    }

    /// <summary>A 1500 kg box on four wheels made in the given order, tyres gripping with a coefficient of 1 at any slip past a small one.</summary>
    private static Rigidbody Sled(Vector3 at, float heading, int[] order, Action<WheelCollider, int> setUp = null)
    {
        var root = GameObject.Create("Sled", null, at, MathX.Euler(0f, heading, 0f));
        root.AddComponent(new BoxCollider { size = new Vector3(1.8f, 0.5f, 4f), center = new Vector3(0f, 0.3f, 0f) });
        var b = root.AddComponent<Rigidbody>();
        b.mass = 1500f;
        // Weight carried low, so a full-grip slide sideways does not tip it.
        b.centerOfMass = new Vector3(0f, -0.3f, 0f);
        var corners = new[] { new Vector3(-0.8f, 0f, 1.4f), new Vector3(0.8f, 0f, 1.4f), new Vector3(-0.8f, 0f, -1.4f), new Vector3(0.8f, 0f, -1.4f) };
        var grip = new WheelFrictionCurve { extremumSlip = 0.5f, extremumValue = 1f, asymptoteSlip = 2f, asymptoteValue = 1f, stiffness = 1f };
        foreach (int i in order)
        {
            var w = GameObject.Create("Wheel" + i, root.transform, corners[i]).AddComponent<WheelCollider>();
            w.radius = 0.35f;
            w.suspensionDistance = 0.2f;
            w.suspensionSpring = new JointSpring { spring = 25000f, damper = 1500f, targetPosition = 0.5f };
            w.forwardFriction = grip;
            w.sidewaysFriction = grip;
            setUp?.Invoke(w, i);
        }
        return b;
    }

    private void FlatGround()
    {
        road = new GameObject("Road") { layer = GameLayers.Ground };
        road.transform.position = new Vector3(0f, -0.5f, 0f);
        road.AddComponent(new BoxCollider { size = new Vector3(400f, 1f, 400f) });
    }

    // Sliding on locked wheels at an angle to the heading, the tyres together brake at most as hard as one
    // full grip, straight against the slide: the forward and sideways forces share one ceiling.
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(70f)]
    public void A_sled_sliding_on_locked_wheels_slows_at_one_g_against_the_slide(float slideAngle)
    {
        host.frameTime = Time.fixedDeltaTime;
        Rigidbody sled = null;
        Build(() =>
        {
            FlatGround();
            sled = Sled(new Vector3(0f, 0.6f, 0f), 0f, [0, 1, 2, 3], (w, _) => w.brakeTorque = 1e6f);
        });
        Frames(60);
        var slide = Vector3.Transform(MathX.Forward, MathX.Euler(0f, slideAngle, 0f));
        sled.velocity = slide * 15f;
        Frames(6);
        var before = sled.velocity;
        Frames(30);
        var decel = (before - sled.velocity) / (30 * Time.fixedDeltaTime);
        decel.Y = 0f;
        float g = Physics.gravity.Length();
        Assert.InRange(decel.Length() / g, 0.9f, 1.05f);
        var flat = before with { Y = 0f };
        float off = MathX.Rad2Deg * MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(decel), Vector3.Normalize(flat)), -1f, 1f));
        Assert.True(off < 4f, $"the braking pulls {off:0.0}° off the line of the slide");
    }

    // Every wheel answers the body's motion as the step began and all pushes land together, so a sled driven on
    // one front wheel, braked on one rear wheel and steered moves the same whichever order its wheels run in.
    [Fact]
    public void The_order_of_the_wheels_does_not_change_the_ride()
    {
        host.frameTime = Time.fixedDeltaTime;
        int[][] orders = [[0, 1, 2, 3], [3, 2, 1, 0], [2, 0, 3, 1]];
        var ends = new List<(Vector3 position, Quaternion rotation)>();
        foreach (var order in orders)
        {
            Engine.Reset();
            Rigidbody sled = null;
            Build(() =>
            {
                FlatGround();
                sled = Sled(new Vector3(0f, 0.6f, 0f), 0f, order, (w, i) =>
                {
                    if (i == 0) { w.motorTorque = 6000f; w.steerAngle = 15f; }
                    if (i == 1) w.steerAngle = 15f;
                    if (i == 3) w.brakeTorque = 800f;
                });
            });
            sled.velocity = new Vector3(1f, 0f, 6f);
            Frames(180);
            ends.Add((sled.transform.position, sled.transform.rotation));
        }
        Assert.True(Vector3.Distance(Vector3.Zero, ends[0].position) > 5f, $"the sled hardly moved: {ends[0].position}");
        for (int k = 1; k < ends.Count; k++)
        {
            Assert.True(Vector3.Distance(ends[0].position, ends[k].position) < 1e-3f, $"order {k} ends at {ends[k].position}, not {ends[0].position}");
            Assert.True(MathX.Angle(ends[0].rotation, ends[k].rotation) < 0.05f, $"order {k} ends turned {MathX.Angle(ends[0].rotation, ends[k].rotation):0.000}° off");
        }
    }
    // The car's handling on full lock: from a steady run at the given speed, with a little throttle held, the
    // heading it turns through in two seconds (the tyres' sideways grip sets how much of the steering takes).
    [Theory]
    [InlineData(40f, 79f)]
    [InlineData(60f, 56f)]
    [InlineData(90f, 40f)]
    public void On_full_lock_the_car_turns_less_the_faster_it_goes(float from, float degrees)
    {
        MakeCar(VehicleStatus.AI);
        var ai = car.AIVScript;
        ai.AIAccel = 1f;
        for (int i = 0; i < 1000 && car.speed < from; i++) Frames(1);
        ai.AIAccel = 0.3f;
        ai.AISteer = 1f;
        float heading = body.transform.eulerAngles.Y;
        Frames(100);
        float turned = MathX.DeltaAngle(heading, body.transform.eulerAngles.Y);
        Assert.InRange(turned, degrees * 0.93f, degrees * 1.07f);
    }

    /// <summary>Drives a wheel in the step (whichever was made first) and notes what the wheel shows before and after its stage.</summary>
    private sealed class Driver : Behaviour
    {
        public WheelCollider wheel;
        public readonly List<(float seenInStep, float seenAfterWheels)> steps = new();
        private float _inStep;

        protected override void OnPhysicsStep()
        {
            _inStep = wheel.rpm;
            wheel.motorTorque = 800f;
        }

        protected override void OnAfterWheels() => steps.Add((_inStep, wheel.rpm));
    }

    // The wheels are solved in a stage of their own, after every controller's step and before what reads them,
    // so a controller made after its wheel still drives it in the same step, as one made before it does.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wheel_is_solved_after_every_controller_step_whichever_was_made_first(bool driverFirst)
    {
        host.frameTime = Time.fixedDeltaTime;
        Driver driver = null;
        Build(() =>
        {
            FlatGround();
            var root = GameObject.Create("Sled", null, new Vector3(0f, 0.6f, 0f));
            if (driverFirst) driver = root.AddComponent<Driver>();
            var sled = Sled(new Vector3(0f, 0.6f, 0f), 0f, new[] { 0, 1, 2, 3 });
            if (!driverFirst) driver = root.AddComponent<Driver>();
            driver.wheel = sled.GetComponentInChildren<WheelCollider>();
        });
        Frames(3);
        Assert.NotEmpty(driver.steps);
        var (inStep, after) = driver.steps[0];
        Assert.Equal(0f, inStep);
        Assert.True(after > 0f, $"the torque set in the step turned the wheel {after} rpm in that same step");
        Assert.All(driver.steps, s => Assert.True(s.seenAfterWheels > s.seenInStep, "each step's solve is seen after the wheels"));
    }
}
