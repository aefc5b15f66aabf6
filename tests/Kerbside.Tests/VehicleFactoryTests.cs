/*
 * Checks the objects VehicleFactory builds: the components, child parts and cross-references that
 * other code reads from a finished vehicle. Make maps a short name to a factory call, and the
 * shared theory runs each name through the same checks, while a separate test covers what sets the
 * mission vehicles apart. These tests inspect the vehicles without running frames themselves. The
 * motorbike test instead runs physics on a road, to show that the bike comes to rest on its
 * suspension.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The city's vehicles come with everything entry, missions and the controller look for.</summary>
public class VehicleFactoryTests : TestWorld
{
    /// <summary>
    /// Each name here is a row of the shared theory and is turned into a vehicle by Make.
    /// </summary>
    public static TheoryData<string> Cars => new() { "car", "taxi", "police", "fire", "chase" };

    /// <summary>
    /// The vehicles are turned 90° so that world and local axes differ, which is why the tests
    /// convert positions into the car's space before judging left or right. A name without its own
    /// arm gives the plain car with a driver, so a new kind needs an arm here as well as a row in
    /// Cars.
    /// </summary>
    private static GameObject Make(string kind) => kind switch
    {
        "taxi" => VehicleFactory.Taxi(Vector3.Zero, 90f),
        "police" => VehicleFactory.PoliceCar(Vector3.Zero, 90f),
        "fire" => VehicleFactory.FireTruck(Vector3.Zero, 90f),
        "chase" => VehicleFactory.ChaseCar(Vector3.Zero, 90f, VehicleFactory.CarColours[4]),
        _ => VehicleFactory.Car(Vector3.Zero, 90f, VehicleFactory.CarColours[1], withDriver: true),
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_carries_its_records_and_an_entry_point_by_the_left_door(string kind)
    {
        GameObject car = null;
        Build(() => car = Make(kind));
        Assert.Equal(("Vehicle", GameLayers.Vehicle), (car.tag, car.layer));
        Assert.NotNull(car.GetComponent<Rigidbody>());
        Assert.NotNull(car.GetComponent<BoxCollider>());
        Assert.NotNull(car.GetComponent<AIVehicle>());
        var vc = car.GetComponent<VehicleControl>();
        var cc = car.GetComponent<CarComponents>();
        Assert.Same(car.GetComponent<AIVehicle>(), vc.AIVScript);
        Assert.Equal(4, vc.wheels.Length);
        Assert.All(vc.wheels, w => Assert.True(w.wheel.IsChildOf(car.transform)));

        // In the car's space −X is left and +X right. The trigger must lie more than 1 m to the
        // left, outside the door, where someone on foot can reach it.
        var trigger = cc.handleTrigger;
        Assert.Equal("HandleTrigger", trigger.tag);
        Assert.True(trigger.GetComponent<BoxCollider>().isTrigger);
        Assert.True(car.transform.InverseTransformPoint(trigger.transform.position).X < -1f);
        Assert.Equal(Quaternion.Identity, cc.door.transform.localRotation);
        Assert.True(car.transform.InverseTransformPoint(cc.door.transform.position).X < 0f);
        Assert.True(car.transform.InverseTransformPoint(cc.rightDoor.transform.position).X > 0f);
        // The door point is found as the right door's first child, so the order of that door's
        // children matters. It must be at ground height, since someone stands on it.
        var doorPoint = cc.rightDoor.transform.GetChild(0);
        Assert.True(car.transform.InverseTransformPoint(doorPoint.position).X > 1f, "the passenger's door point stands outside the right door");
        Assert.Equal(0f, doorPoint.position.Y, 3);
        // Opening swings each door's free edge out of the car.
        var leftEdge = cc.door.transform.TransformPoint(new Vector3(0f, 0f, -1f));
        // The hinge is at the door's origin and the free edge lies toward −Z. A yaw of 45° takes
        // (0, 0, −1) to about (−0.71, 0, −0.71), outward on the left, so the right door needs −45°
        // to swing toward +X. The edge noted before the turn is a world point and stays comparable
        // because the car does not move in between.
        cc.door.transform.localRotation = MathX.Euler(0f, 45f, 0f);
        Assert.True(car.transform.InverseTransformPoint(cc.door.transform.TransformPoint(new Vector3(0f, 0f, -1f))).X < car.transform.InverseTransformPoint(leftEdge).X);
        cc.rightDoor.transform.localRotation = MathX.Euler(0f, -45f, 0f);
        Assert.True(car.transform.InverseTransformPoint(cc.rightDoor.transform.TransformPoint(new Vector3(0f, 0f, -1f))).X > 1.2f);
        Assert.NotNull(cc.sitPoint);
        Assert.NotNull(cc.passengerPoint);
        Assert.NotNull(cc.passengerSitPoint);
        Assert.Equal((5f, 1f, 20f), (cc.cameraViewSetting.distance, cc.cameraViewSetting.height, cc.cameraViewSetting.Angle));
        Assert.True(cc.cameraViewSetting.cameraViews.Count >= 2);
        Assert.NotEmpty(cc.deathSoundClips);
        // The null-conditional makes a missing sound source fail the assertion like a missing
        // clip, instead of throwing.
        Assert.All(new[] { vc.carSounds.IdleEngine, vc.carSounds.crash, vc.carSounds.horn, vc.carSounds.nitro, vc.carSounds.openDoor, vc.carSounds.closeDoor },
            s => Assert.NotNull(s?.clip));
        // The AI and the player's controls must share one horn source.
        Assert.Same(vc.carSounds.horn, car.GetComponent<AIVehicle>().horn);
    }

    [Fact]
    public void Mission_vehicles_have_their_parts()
    {
        GameObject taxi = null, police = null, fire = null, chase = null, car = null;
        Build(() =>
        {
            taxi = Make("taxi");
            police = Make("police");
            fire = Make("fire");
            chase = Make("chase");
            car = Make("car");
        });
        Assert.True(taxi.GetComponent<VehicleControl>().isTaxi);
        var p = police.GetComponent<VehicleControl>();
        Assert.True(p.isPolice);
        // The siren must be ready with its clip but silent until something starts it.
        Assert.NotNull(p.policeSiren.clip);
        Assert.False(p.policeSiren.isPlaying);

        var f = fire.GetComponent<VehicleControl>();
        Assert.True(f.isFireTruck);
        Assert.NotNull(f.fireTruckSiren.clip);
        var jet = fire.GetComponent<CarComponents>().waterParticle;
        // The water jet, like the chase car's smoke and arrow below, is built in advance and left
        // inactive, so it has to be switched on when needed.
        Assert.False(jet.activeSelf);
        Assert.NotNull(jet.GetComponent<ParticleSystem>());

        Assert.True(chase.GetComponent<VehicleControl>().isChaseCar);
        var cc = chase.GetComponent<CarComponents>();
        Assert.False(cc.smokeParticle.activeSelf);
        Assert.False(cc.arrow.activeSelf);

        var driver = car.GetComponent<CarComponents>().driver;
        Assert.NotNull(driver);
        // Kinematic and without an active collider, the seated driver is neither moved by physics
        // nor able to push against the car around him.
        Assert.True(driver.GetComponent<Rigidbody>().isKinematic);
        Assert.False(driver.GetComponent<CapsuleCollider>().enabled);
        Assert.NotNull(driver.GetComponent<Kerbside.Platform.Audio.AudioSource>());
        Assert.Null(taxi.GetComponent<CarComponents>().driver);
    }

    [Fact]
    public void The_motorbike_stands_parked_upright_on_its_wheels_with_a_seat_and_a_door_point()
    {
        GameObject bike = null;
        Build(() =>
        {
            var road = new GameObject("Road") { layer = GameLayers.Ground };
            road.transform.position = new Vector3(0f, -0.5f, 0f);
            road.AddComponent(new BoxCollider { size = new Vector3(50f, 1f, 50f) });
            bike = VehicleFactory.Motorbike(Vector3.Zero, 0f);
        });
        // The first 120 frames allow the bike up to 0.15 m of settling on its springs. Over the
        // next 120 it may move less than 2 mm, which separates settling from slow creeping or
        // tipping.
        var start = bike.transform.position;
        Frames(120);
        var rest = bike.transform.position;
        Frames(120);
        // A real body on its suspension: it settles, then stands still and level.
        Assert.True(Vector3.Distance(start, rest) < 0.15f, $"moved from {start} to {rest}");
        Assert.True(Vector3.Distance(rest, bike.transform.position) < 0.002f);
        // A kinematic body would stand still without any suspension, so this check is what gives
        // the two distance checks their meaning.
        Assert.False(bike.GetComponent<Rigidbody>().isKinematic);
        // Euler angles may be reported near 360, so DeltaAngle brings the lean into a signed
        // range: 359.8° becomes −0.2° and passes.
        Assert.InRange(MathX.DeltaAngle(0f, bike.transform.eulerAngles.Z), -0.5f, 0.5f);
        Assert.NotNull(bike.GetComponent<BikeControl>());
        // A bike has its own controller, so code that looks only for VehicleControl will not find
        // one here.
        Assert.Null(bike.GetComponent<VehicleControl>());
        var bc = bike.GetComponent<BikeComponents>();
        Assert.Equal("HandleTrigger", bc.handleTrigger.tag);
        Assert.True(bike.transform.InverseTransformPoint(bc.handleTrigger.transform.position).X < 0f);
        Assert.NotNull(bc.sitPoint);
        // Accepts the car's camera setting type or one derived from it, so the same camera code
        // can read both.
        Assert.IsAssignableFrom<CarComponents.CameraViewSetting>(bc.cameraViewSetting);
        Assert.Equal(VehicleStatus.EmptyOff, bike.GetComponent<AIVehicle>().vehicleStatus);
    }
}
