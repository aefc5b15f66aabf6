using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The wheel on flat ground, under a real car: resting, rolling and braking.</summary>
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
            road = new GameObject("Road") { tag = "Street", layer = Layers.Ground };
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
}
