/*
 * Checks that a car at rest costs no wheel updates and that a push wakes it. Both tests call Park
 * first, which builds the ground and car, waits for the body to sleep and fills the two shared
 * fields. They then compare the wheels' version counters before and after: unchanged while asleep,
 * changed once the car rolls.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A parked car left standing on flat ground, as the city's parked cars stand.</summary>
public class ParkedCarTests : TestWorld
{
    private VehicleControl car;
    private Rigidbody body;

    private void Park()
    {
        GameObject go = null;
        Build(() =>
        {
            // The box is 1 unit thick and centred at -0.5, so its top lies at y = 0, where the car
            // is placed.
            var ground = GameObject.Create("Ground", null, new Vector3(0f, -0.5f, 0f));
            ground.layer = GameLayers.Ground;
            ground.AddComponent(new BoxCollider { size = new Vector3(100f, 1f, 100f) });
            go = VehicleFactory.Car(Vector3.Zero, 30f, VehicleFactory.CarColours[2]);
        });
        car = go.GetComponent<VehicleControl>();
        body = go.GetComponent<Rigidbody>();
        Until(body.IsSleeping, 10f, "the parked car falls asleep");
        // Its grip and skid sound settle slowly after it stops.
        Seconds(40f);
    }

    /// <summary>
    /// Copies the counters into a new array, so a snapshot taken earlier does not change with the
    /// wheels.
    /// </summary>
    private int[] WheelVersions() => Array.ConvertAll(car.wheels, w => w.wheel.version);

    [Fact]
    public void AParkedCarAsleepLeavesItsWheelsAsTheyStand()
    {
        Park();
        var before = WheelVersions();
        var telemetry = car.telemetry;
        var position = car.transform.position;
        Seconds(2f);
        Assert.True(body.IsSleeping());
        Assert.Equal(before, WheelVersions());
        Assert.Equal(telemetry, car.telemetry);
        Assert.Equal(position, car.transform.position);
    }

    [Fact]
    public void AParkedCarPushedRollsAgainOnItsWheels()
    {
        Park();
        var before = WheelVersions();
        var start = car.transform.position;
        // At 3 units a second for half a second the car could cover 1.5, so the 0.5 asked for
        // below leaves room for slowing.
        body.velocity = car.transform.forward * 3f;
        Seconds(0.5f);
        Assert.False(body.IsSleeping());
        // First is the new count and Second the old one; every wheel must have moved on, not just
        // one.
        Assert.All(WheelVersions().Zip(before), v => Assert.NotEqual(v.Second, v.First));
        Assert.True(Vector3.Distance(start, car.transform.position) > 0.5f, "the pushed car rolls");
        Assert.NotEqual(0f, car.wheels[0].rotation);
    }
}
