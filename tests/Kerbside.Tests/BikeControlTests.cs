/*
 * Rides the motorbike in a physics world and checks its show movements, its lamp, the rider's fall
 * and what a car does to it when parked. TrafficBike gives an AI bike steered through its
 * AIVehicle, while Seated gives the driving rig with the player in the saddle, steered through
 * GameControl, and a wall ahead. Both also make a Pin, which holds the body at a chosen speed so
 * that a test need not wait for the engine to reach it. Tests clear the pin's speed once a
 * collision has to play out by itself.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The motorbike: lean and wheelie for show on a level body, and the rider thrown off by a hard knock.</summary>
public class BikeControlTests : TestWorld
{
    /// <summary>Runs before the bike's controller: holds the body at a forward speed while asked to.</summary>
    private sealed class Pin : Behaviour
    {
        public Rigidbody body;
        /// <summary>
        /// Null leaves the body to the physics. A value is divided by 2.7 to get the velocity, so
        /// 80 means about 29.6 units a second.
        /// </summary>
        public float? speed;

        protected override void OnPhysicsStep()
        {
            if (!speed.HasValue || body == null) return;
            var v = body.velocity;
            var along = body.transform.forward * (speed.Value / 2.7f);
            // Only the horizontal part is replaced. The vertical speed is kept, so gravity and the
            // suspension go on working.
            body.velocity = new Vector3(along.X, v.Y, along.Z);
        }
    }

    private Pin pin;

    // ---- display ----

    private BikeControl TrafficBike()
    {
        // A frame is as long as a physics step, so the frame counts in these tests can be read as
        // step counts too.
        host.frameTime = Time.fixedDeltaTime;
        GameControl.manager = null;
        BikeControl bike = null;
        Build(() =>
        {
            // Made ahead of the bike, because its step has to come before the controller's. It
            // does nothing until a body is given to it below.
            pin = new GameObject("Pin").AddComponent<Pin>();
            var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 1000));
            ground.layer = GameLayers.Ground;
            ground.tag = "Street";
            // The top of the box lies at height 0 (centre -0.5, height 1), and it runs from Z -200
            // to 2200, leaving a long straight for a bike that starts at 0 and heads along +Z.
            ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 2400) });
            new GameObject("Skidmarks").AddComponent<Skidmarks>();
            bike = VehicleFactory.Motorbike(Vector3.Zero, 0f, VehicleStatus.AI).GetComponent<BikeControl>();
        });
        pin.body = bike.GetComponent<Rigidbody>();
        return bike;
    }

    [Fact]
    public void Turning_at_speed_leans_the_visible_body_while_the_physics_body_stays_level()
    {
        var bike = TrafficBike();
        var mailbox = bike.GetComponent<AIVehicle>();
        Frames(30);
        pin.speed = 80f;
        mailbox.AIAccel = 0.3f;
        mailbox.AISteer = 0.5f;
        Frames(90);
        var main = bike.bikeSetting.MainBody;
        // Steering right leans right, as far as the steer, the lean per degree and the speed give.
        float expected = -0.5f * bike.bikeSetting.maxSteerAngle * bike.bikeSetting.maxTurn * 0.8f;
        Assert.InRange(bike.MotorRotation, expected - 1.5f, expected + 1.5f);
        // DeltaAngle turns an Euler angle such as 350 into -10, so that it can be compared with
        // the signed MotorRotation.
        Assert.Equal(bike.MotorRotation, MathX.DeltaAngle(0f, main.localEulerAngles.Z), 1);
        Assert.InRange(MathX.DeltaAngle(0f, bike.transform.eulerAngles.Z), -0.5f, 0.5f);
        // The rider's seat is on the leaning body.
        Assert.True(bike.GetComponent<BikeComponents>().sitPoint.transform.IsChildOf(main));

        mailbox.AISteer = 0f;
        Frames(120);
        Assert.InRange(bike.MotorRotation, -0.5f, 0.5f);
    }

    [Fact]
    public void Boosting_lifts_the_front_for_show_and_the_lifted_wheel_leaves_no_marks()
    {
        var bike = TrafficBike();
        var mailbox = bike.GetComponent<AIVehicle>();
        Frames(30);
        // Gear 3 is held by hand, so that no automatic change comes in the middle of the boost.
        bike.bikeSetting.automaticGear = false;
        bike.currentGear = 3;
        pin.speed = 100f;
        mailbox.AIAccel = 1f;
        Frames(5);
        bike.shift = true;
        Frames(30);
        Assert.True(bike.shifting);
        // 30 °/s × 50 / speed 100 for about half a second.
        Assert.InRange(bike.Wheelie, 6f, 9f);
        Assert.Equal(-bike.Wheelie, MathX.DeltaAngle(0f, bike.bikeSetting.MainBody.localEulerAngles.X), 1);
        Assert.InRange(MathX.DeltaAngle(0f, bike.transform.eulerAngles.X), -3f, 3f);
        var front = bike.wheels[0].collider;
        // Only MainBody tilts, so the wheel's collider never leaves the road. The marks therefore
        // have to be switched off by the wheelie, as contact with the ground would leave them on.
        Assert.True(front.isGrounded, "the front wheel's physics still touches the road");
        Assert.False(front.GetComponent<WheelSkidmarks>().enabled);
        Assert.True(bike.wheels[1].collider.GetComponent<WheelSkidmarks>().enabled);

        bike.shift = false;
        Frames(60);
        // The front must come down to exactly zero, and the marks come back with it.
        Assert.Equal(0f, bike.Wheelie);
        Assert.True(front.GetComponent<WheelSkidmarks>().enabled);
    }

    [Fact]
    public void The_stop_lamp_shows_when_braking_or_standing_and_blends_out_to_dark()
    {
        var bike = TrafficBike();
        var mailbox = bike.GetComponent<AIVehicle>();
        var lamp = bike.bikeLights.brakeLights[0];
        // With no throttle and no pinned speed the bike stands still, which lights the lamp as
        // braking does.
        Frames(100);
        Assert.True(lamp.enabled);
        Assert.Equal(VehicleEffects.LampOn, lamp.intensity, 2);
        pin.speed = 40f;
        mailbox.AIAccel = 0.5f;
        Frames(120);
        // The light is switched off as well as faded, so both the flag and an intensity of exactly
        // 0 are checked.
        Assert.False(lamp.enabled);
        Assert.Equal(0f, lamp.intensity);
        mailbox.AIAccel = -1f;
        // Three frames are enough for the lamp to come on, but not to count on full brightness, so
        // the intensity is not checked.
        Frames(3);
        Assert.True(lamp.enabled);
    }

    // ---- the fall ----

    /// <summary>The player seated on the bike of the driving yard, a wall tagged "Collider" ahead of it.</summary>
    private DrivingRig Seated(string wallTag = "Collider")
    {
        host.frameTime = Time.fixedDeltaTime;
        Build(() => pin = new GameObject("Pin").AddComponent<Pin>());
        var rig = DrivingRig.Build(ControlMode.touch, atBike: true);
        Build(() =>
        {
            // The wall is 30 units ahead and 1 thick, so its near face is 29.5 away. At speed
            // 39.5, about 14.6 units a second, the bike needs some 2 s, which fits the 4 s limits
            // used below.
            var wall = GameObject.Create("Wall", null, rig.bike.transform.position + new Vector3(0f, 1.5f, 30f));
            wall.tag = wallTag;
            wall.AddComponent(new BoxCollider { size = new Vector3(80f, 3f, 1f) });
        });
        pin.body = rig.bike.GetComponent<Rigidbody>();
        GameControl.driving = true;
        // Sitting and having the driving controls enabled are both waited for, and the further
        // frames let the bike settle before a test takes over.
        Until(() => rig.entry.playerBikeStatus == PlayerBikeStatus.Sit && rig.driving.enabled, 5f, "seated on the bike");
        Frames(70);
        return rig;
    }

    /// <summary>
    /// The two rows at 39.5 and 40.5 close in on the limit from both sides, and 120 shows that a
    /// far harder knock costs the same 10 health.
    /// </summary>
    [Theory]
    [InlineData(39.5f, false)]
    [InlineData(40.5f, true)]
    [InlineData(120f, true)]
    public void A_knock_into_a_wall_throws_the_rider_off_from_speed_40(float speed, bool falls)
    {
        var rig = Seated();
        var bike = rig.bike.GetComponent<BikeControl>();
        var health = rig.player.GetComponent<CharacterHealth>();
        GameControl.accelFwd = 1f;
        // Throttle and steering are both non-zero before the knock, so the zeros checked after a
        // fall show that they were reset.
        GameControl.steerAmount = 0.2f;
        pin.speed = speed;
        Until(() => bike.bikeSounds.crash.isPlaying, 4f, "the bike hits the wall");
        Frames(1);
        // Let go only after the hit: a pin still holding the speed would go on pushing the bike
        // into the wall.
        pin.speed = null;
        Assert.Equal(falls, rig.entry.playerBikeStatus == PlayerBikeStatus.GettingOff);
        // Below the limit the rider stays a child of the seat, unhurt, and the bike still counts
        // as the player's.
        if (!falls)
        {
            Assert.Same(rig.bike.GetComponent<BikeComponents>().sitPoint.transform, rig.player.transform.parent);
            Assert.Equal(VehicleStatus.Player, rig.bike.GetComponent<AIVehicle>().vehicleStatus);
            Assert.Equal(100f, health.Health);
            return;
        }
        Assert.Null(rig.player.transform.parent);
        Assert.Equal((false, 0f, 0f, 0f), (GameControl.driving, GameControl.accelFwd, GameControl.accelBack, GameControl.steerAmount));
        Assert.Equal(90f, health.Health);
        Assert.True(rig.gm.bikeFallBlood.isPlaying);
        Assert.False(rig.player.GetComponent<Rigidbody>().isKinematic);
        Assert.True(rig.player.GetComponent<BikeFall>().enabled);
        Assert.True(rig.animator.GetBool("BikeFall"));
        // Nobody rides the bike any more.
        Assert.Equal(VehicleStatus.EmptyOn, rig.bike.GetComponent<AIVehicle>().vehicleStatus);

        // The seat's place is taken at the moment of the fall, since the bike itself may move
        // while the rider flies.
        var seat = rig.bike.GetComponent<BikeComponents>().sitPoint.transform.position;
        Frames(30);
        float thrown = Vector3.Distance(rig.player.transform.position, seat);
        Assert.True(thrown > 1f, $"thrown clear of the saddle ({thrown:0.00})");
        // The fall ends in stages: BikeFall switches itself off first, the animator's flag clears
        // later, and last the status returns to Idle with walking enabled. Code that waits for the
        // end should look at the status.
        Assert.False(rig.player.GetComponent<BikeFall>().enabled);
        Assert.True(rig.animator.GetBool("BikeFall"));
        Frames(35);
        Assert.False(rig.animator.GetBool("BikeFall"));
        Until(() => rig.entry.playerBikeStatus == PlayerBikeStatus.Idle, 3f, "the rider is on their feet");
        Assert.False(rig.gm.playerOnBike);
        Assert.True(rig.onFoot.enabled);
    }

    [Fact]
    public void Riding_into_a_walker_at_speed_kills_it_and_throws_the_rider()
    {
        // The wall is untagged so that it cannot throw the rider. The walker stands at 15, half as
        // far off as the wall, and is what the bike meets first.
        var rig = Seated("Untagged");
        Kerbside.Traffic.Civilian_AI walker = null;
        Build(() =>
        {
            var templates = new GameObject("Templates");
            // Kept inactive, so that the templates under it do not act in the scene themselves.
            templates.SetActive(false);
            var at = rig.bike.transform.position + new Vector3(0f, 0f, 15f);
            walker = Kerbside.Scenes.Gameplay.PeopleBuilder.Walker(null, new[] { new Vector3(at.X, 0f, at.Z), new Vector3(at.X, 0f, at.Z + 0.5f) },
                templates, Kerbside.Scenes.Gameplay.PeopleBuilder.Look(new Random(3)), "Walker", new Random(3));
            // With no way points the walker has no route to follow out of the bike's line.
            walker.wayPoints = Array.Empty<GameObject>();
        });
        GameControl.accelFwd = 1f;
        pin.speed = 60f;
        Until(() => walker.health <= 0f, 4f, "the bike hits the walker");
        pin.speed = null;
        Assert.Equal("Untagged", walker.tag);
        Assert.True(walker.GetComponent<Kerbside.Traffic.CollideToVehicle>().enabled);
        Frames(2);
        // Dead and its cash left behind (the rider thrown onto it may well pick it up).
        Assert.True(walker.onetime);
        Assert.Null(walker.cash.transform.parent);
        Assert.Equal(PlayerBikeStatus.GettingOff, rig.entry.playerBikeStatus);
    }

    [Fact]
    public void The_trace_shows_the_riders_lean_wheelie_and_stop_lamp()
    {
        using var dir = new TempDir();
        string path = dir.File("trace.jsonl");
        var rig = Seated();
        var bike = rig.bike.GetComponent<BikeControl>();
        // The trace is disposed at the end of this block, before the file is read back.
        using (var trace = new Kerbside.Platform.Hosting.Trace(path, 0.05f))
        {
            // Set by hand and sampled with no frame in between, as the controller would work out
            // its own lean in the next one.
            bike.MotorRotation = 12.5f;
            trace.Sample();
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(path)[^1]);
        var v = doc.RootElement.GetProperty("vehicle");
        Assert.Equal(12.5f, v.GetProperty("lean").GetSingle());
        Assert.False(v.GetProperty("wheelie").GetBoolean());
        Assert.True(v.GetProperty("brakeLights").GetBoolean());
        // A bike's record leaves this field out altogether instead of writing false.
        Assert.False(v.TryGetProperty("reverseLights", out _));
    }

    [Fact]
    public void A_knock_into_something_untagged_only_sounds()
    {
        var rig = Seated(wallTag: "Untagged");
        var bike = rig.bike.GetComponent<BikeControl>();
        // Twice the speed that throws the rider off a tagged wall, so it must be the tag that
        // makes the difference.
        pin.speed = 80f;
        Until(() => bike.bikeSounds.crash.isPlaying, 4f, "the bike hits the wall");
        Frames(5);
        Assert.Equal(PlayerBikeStatus.Sit, rig.entry.playerBikeStatus);
    }

    // ---- the parked bike ----

    [Fact]
    public void A_car_driving_into_the_parked_bike_knocks_it_aside_and_drives_on()
    {
        host.frameTime = Time.fixedDeltaTime;
        GameControl.manager = null;
        GameObject bike = null, car = null;
        Build(() =>
        {
            pin = new GameObject("Pin").AddComponent<Pin>();
            var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.layer = GameLayers.Ground;
            ground.AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });
            // Set 0.6 to the side of the car's line, so that the bike is struck off centre and can
            // be pushed clear.
            bike = VehicleFactory.Motorbike(new Vector3(0.6f, 0f, 12f), 0f);
            car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[0], VehicleStatus.AI);
        });
        var mailbox = car.GetComponent<AIVehicle>();
        Frames(30);
        // Read after the bike has settled on its wheels, so that settling is not taken for a push.
        var bikeAt = bike.transform.position;
        pin.body = car.GetComponent<Rigidbody>();
        var control = car.GetComponent<VehicleControl>();
        // The car is put in third gear by hand, so that it can pull on from the pinned 40 without
        // a gear change first.
        control.carSetting.automaticGear = false;
        control.NeutralGear = false;
        control.currentGear = 3;
        mailbox.AIAccel = 1f;
        pin.speed = 40f;
        Frames(20);
        pin.speed = null;                    // on its own power from here, a few metres short of the bike
        Frames(60);
        Assert.True(car.transform.position.Z > bikeAt.Z + 3f, $"the car got past the bike (car at {car.transform.position.Z})");
        // The speed has to stay above half of the 40 it was pinned at, so a car that creeps past
        // the bike is not enough.
        Assert.True(control.speed > 20f, $"the car kept going (speed {control.speed})");
        Assert.True(Vector3.Distance(bike.transform.position, bikeAt) > 1f, "the bike was pushed aside");
    }
}
