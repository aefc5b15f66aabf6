using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// The car controller's rules, on a car held in the air: a helper that runs before the controller in every
/// physics step pins the body's speed and the wheels' measured rpm, so each rule sees exactly the state it tests.
/// </summary>
public class VehicleControlTests : TestWorld
{
    private sealed class Pin : Behaviour
    {
        public Rigidbody body;
        public WheelCollider[] wheels;
        public float? speed, wheelRpm;

        protected override void OnPhysicsStep()
        {
            if (speed.HasValue) body.velocity = body.transform.forward * (speed.Value / 2.7f);
            if (wheelRpm.HasValue) foreach (var w in wheels) w.rpm = wheelRpm.Value;
        }
    }

    private VehicleControl car;
    private AIVehicle driver;
    private Pin pin;

    /// <summary>A car driven by the traffic mailbox (inputs unsmoothed), floating without gravity.</summary>
    private void MakeCar(bool automatic = true, VehicleStatus status = VehicleStatus.AI)
    {
        host.frameTime = Time.fixedDeltaTime;
        GameControl.manager = null;
        GameObject go = null;
        Build(() =>
        {
            pin = new GameObject("Pin").AddComponent<Pin>();
            go = VehicleFactory.Car(new Vector3(0f, 50f, 0f), 0f, VehicleFactory.CarColours[0], status);
            go.GetComponent<VehicleControl>().carSetting.automaticGear = automatic;
        });
        car = go.GetComponent<VehicleControl>();
        driver = go.GetComponent<AIVehicle>();
        pin.body = go.GetComponent<Rigidbody>();
        pin.body.useGravity = false;
        pin.wheels = Array.ConvertAll(car.wheels, w => w.collider);
        pin.speed = 0f;
    }

    /// <summary>A car with the manual gearbox, held at the given speed, in the given gear out of neutral.</summary>
    private void ManualCarInGear(int gear, float speed)
    {
        MakeCar(automatic: false);
        pin.speed = speed;
        Steps(1);
        car.NeutralGear = false;
        car.currentGear = gear;
    }

    private void Drive(float accel, float steer = 0f, bool handBrake = false)
    {
        driver.AIAccel = accel;
        driver.AISteer = steer;
        driver.AIBrake = handBrake;
    }

    private void Steps(int n) => Frames(n);

    private WheelCollider Wheel(int i) => car.wheels[i].collider;

    // ---- gearbox ----

    [Fact]
    public void A_second_shift_is_ignored_for_a_second_after_an_up_shift_and_a_tenth_after_a_down_shift()
    {
        MakeCar(automatic: false, status: VehicleStatus.EmptyOff);
        Steps(1);
        car.ShiftUp();                       // neutral to first
        car.ShiftUp();
        Assert.Equal((1, false), (car.currentGear, car.NeutralGear));
        Steps(45);                           // 0.9 s
        car.ShiftUp();
        car.ShiftDown();
        Assert.Equal(1, car.currentGear);
        Steps(6);                            // 1.02 s after the up-shift
        car.ShiftUp();
        Assert.Equal(2, car.currentGear);
        Steps(52);
        car.ShiftDown();
        car.ShiftDown();
        Assert.Equal(1, car.currentGear);
        Steps(6);                            // 0.12 s after the down-shift
        car.ShiftDown();
        Assert.Equal((0, true), (car.currentGear, car.NeutralGear));
    }

    [Fact]
    public void Manual_gearbox_runs_reverse_neutral_first_and_up_and_back()
    {
        MakeCar(automatic: false, status: VehicleStatus.EmptyOff);
        var seen = new List<string>();
        void Shift(bool up)
        {
            Steps(51);
            if (up) car.ShiftUp(); else car.ShiftDown();
            seen.Add(car.currentGear == 0 ? (car.NeutralGear ? "N" : "R") : car.currentGear.ToString());
        }
        Assert.True(car.NeutralGear);
        Shift(false); Shift(false); Shift(true); Shift(true);
        for (int i = 0; i < 6; i++) Shift(true);
        for (int i = 0; i < 7; i++) Shift(false);
        Assert.Equal(new[] { "R", "R", "N", "1", "2", "3", "4", "5", "5", "5", "4", "3", "2", "1", "N", "R", "R" }, seen);
    }

    [Theory]
    [InlineData(0, 1f, 4f, 0f, false, 1)]     // throttle from rest in reverse selects first
    [InlineData(0, 1f, 6f, 0f, false, 0)]
    [InlineData(1, -1f, 4f, 0f, false, 0)]    // holding back at walking pace selects reverse
    [InlineData(1, -1f, 6f, 0f, false, 1)]
    [InlineData(2, 1f, 40f, 2600f, false, 3)] // up-shift above the up-shift speed
    [InlineData(2, 1f, 40f, 2600f, true, 2)]  // not with the hand brake held
    [InlineData(2, 1f, 9f, 2600f, false, 2)]  // nor below speed 10
    [InlineData(3, 0f, 40f, 1400f, false, 2)] // down-shift below the down-shift speed
    [InlineData(1, 0f, 40f, 1400f, false, 1)] // but never into reverse that way
    public void Automatic_gearbox_shifts_by_throttle_speed_and_engine_speed(int gear, float accel, float speed, float rpm, bool handBrake, int expected)
    {
        MakeCar();
        pin.speed = speed;
        Steps(1);
        car.currentGear = gear;
        car.motorRPM = rpm;
        Drive(accel, handBrake: handBrake);
        Steps(1);
        Assert.Equal(expected, car.currentGear);
    }

    [Fact]
    public void In_reverse_from_rest_the_throttle_is_inverted_until_speed_100()
    {
        MakeCar();
        Drive(-1f);
        Steps(2);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(1f, car.accel);          // pulling back drives backward
        Assert.True(Wheel(0).motorTorque < 0f);
        pin.speed = 30f;
        Drive(1f);
        Steps(1);
        Assert.Equal(-1f, car.accel);         // pushing forward brakes
        Assert.Equal(car.carSetting.brakePower, Wheel(0).brakeTorque);
        pin.speed = 101f;
        Steps(1);
        Assert.False(car.Backward);
        Assert.Equal(1f, car.accel);
    }

    // ---- engine speed and torque ----

    /// <summary>Top gear held, throttle open, with the engine speed settled at the given value.</summary>
    private void SettleEngine(float motorRpm, float wheelRpm)
    {
        ManualCarInGear(5, 0f);
        car.wantedRPM = 5500f;
        car.motorRPM = motorRpm;
        pin.wheelRpm = wheelRpm;
        Drive(1f);
        Steps(1);
    }

    [Theory]
    [InlineData(5500f, 6000f, 5200f)] // 0.95·5500 + 0.05·6000 = 5525: snaps back
    [InlineData(5400f, 5400f, 5400f)] // below the limit: no snap
    [InlineData(5000f, 10000f, 5250f)]
    public void Engine_speed_above_5500_snaps_to_5200(float start, float engineFromWheels, float expected)
    {
        SettleEngine(start, engineFromWheels / 2.5f);
        Assert.Equal(expected, car.motorRPM, 1);
    }

    [Theory]
    [InlineData(240f, 0.6f)]
    [InlineData(260f, 0.65f)]
    [InlineData(1990f, 1.0f)]
    [InlineData(2510f, 0.8f)]
    [InlineData(4760f, 0.2f)]
    [InlineData(5260f, 0.05f)]
    public void Motor_torque_follows_the_torque_curve_cell_of_the_engine_speed(float rpm, float efficiency)
    {
        SettleEngine(rpm, rpm / 2.5f);
        float expected = 2.5f * car.carSetting.carPower * efficiency;
        for (int i = 0; i < 4; i++) Assert.Equal(expected, Wheel(i).motorTorque, 2);
        Steps(1);
        Assert.Equal(expected * 1.9f, Wheel(0).motorTorque, 1); // the torque builds up step by step
    }

    [Theory]
    [InlineData(3, 219f, false)]
    [InlineData(3, 220f, true)]
    [InlineData(0, 59f, false)]
    [InlineData(0, 60f, true)]
    public void Drive_torque_is_cut_at_the_forward_and_reverse_speed_limits(int gear, float speed, bool cut)
    {
        ManualCarInGear(gear, speed);
        car.Backward = gear == 0;
        Drive(gear == 0 ? -1f : 1f);
        Steps(1);
        for (int i = 0; i < 4; i++)
        {
            var w = Wheel(i);
            if (cut) Assert.Equal((0f, 2000f), (w.motorTorque, w.brakeTorque));
            else
            {
                Assert.Equal(0f, w.brakeTorque);
                Assert.Equal(gear == 0 ? -1 : 1, MathF.Sign(w.motorTorque));
            }
        }
    }

    // ---- brakes, grip and steering ----

    [Fact]
    public void Hand_brake_locks_only_the_rear_wheels_and_cuts_grip_toward_a_fifth()
    {
        ManualCarInGear(3, 60f);
        Drive(0f);
        Steps(3);
        Assert.All(car.wheels, w => Assert.Equal(1000f, w.collider.brakeTorque)); // coasting drag
        float slipBefore = car.slip;
        Drive(1f, handBrake: true);
        Steps(1);
        Assert.Equal(new[] { 1000f, 1000f, 8000f, 8000f }, Array.ConvertAll(car.wheels, w => w.collider.brakeTorque));
        Assert.All(car.wheels, w => Assert.Equal(0f, w.collider.motorTorque));
        Steps(300);
        Assert.True(car.slip > slipBefore + 2f, $"slip {car.slip}");
        Assert.All(car.wheels, w => Assert.Equal(2f / car.slip, w.collider.sidewaysFriction.stiffness, 3));

        Drive(-1f);
        Steps(1);
        Assert.All(car.wheels, w => Assert.Equal(8000f, w.collider.brakeTorque)); // the foot brake works on all four
    }

    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(25f, 25f)]
    [InlineData(50f, 12.5f)]
    [InlineData(220f, 25f / 8.8f)]
    public void Steering_lock_shrinks_with_speed(float speed, float frontAngle)
    {
        MakeCar();
        pin.speed = speed;
        Drive(0f, steer: 1f);
        Steps(2);
        Assert.Equal(frontAngle, Wheel(0).steerAngle, 3);
        Assert.Equal(frontAngle, Wheel(1).steerAngle, 3);
        Assert.Equal(0f, Wheel(2).steerAngle);
        Assert.Equal(0f, Wheel(3).steerAngle);
    }

    [Fact]
    public void With_the_hand_brake_held_the_steering_eases_toward_full_lock()
    {
        MakeCar();
        pin.speed = 100f;
        Drive(0f, steer: 1f, handBrake: true);
        Steps(1);
        Assert.Equal(25f * 0.02f, Wheel(0).steerAngle, 3);
        Steps(200);
        Assert.True(Wheel(0).steerAngle > 24f);
    }

    [Fact]
    public void The_mailbox_carries_speed_and_the_gearbox_while_the_player_drives()
    {
        MakeCar(status: VehicleStatus.Player);
        pin.speed = 54f;
        Steps(2);
        Assert.Equal(54f, driver.vehicleSpeed, 3);
        Assert.False(driver.AIActive);
        Assert.Equal((car.carSetting.automaticGear, car.NeutralGear, car.currentGear, car.motorRPM, car.powerShift),
            (driver.automaticGear, driver.neutralGear, driver.currentGear, driver.motorRPM, driver.powerShift));
        driver.vehicleStatus = VehicleStatus.AI;
        car.currentGear = 4;
        Steps(1);
        Assert.True(driver.AIActive);
        Assert.NotEqual(4, driver.currentGear);
        driver.vehicleStatus = VehicleStatus.EmptyOn;
        driver.AIAccel = 1f;
        Steps(1);
        Assert.Equal((0f, 0f, false), (car.accel, car.steer, car.brake));
    }

    // ---- boost, the player's controls and the air ----

    // Held from full, the boost bar empties in 2.5 s while the engine pulls harder; once empty it refills
    // for about a second (to a fifth) before the still-held button fires again, and let go it fills in 5 s.
    [Fact]
    public void Held_boost_lasts_two_and_a_half_seconds_then_recharges_a_second_before_firing_again()
    {
        ManualCarInGear(3, 100f);
        Drive(1f);
        car.shift = true;
        // Seconds until the bar turns from emptying to filling (or back).
        float last = car.powerShift;
        float Until(bool filling)
        {
            for (int i = 1; i <= 600; i++)
            {
                Steps(1);
                bool turned = filling ? car.powerShift > last : car.powerShift < last;
                last = car.powerShift;
                if (turned) return i * Time.fixedDeltaTime;
            }
            return float.PositiveInfinity;
        }

        Steps(1);
        Assert.Equal(car.carSetting.shiftPower, car.curTorque);
        last = car.powerShift;
        Assert.Equal(2.5f, Until(filling: true), 0.05f);
        Assert.Equal(car.carSetting.carPower, car.curTorque);
        Assert.True(car.powerShift < 1f, $"the bar turned at {car.powerShift}");
        Assert.Equal(1f, Until(filling: false), 0.05f);
        Assert.Equal(car.carSetting.shiftPower, car.curTorque);

        car.shift = false;
        Steps(250);
        Assert.Equal(100f, car.powerShift);
        // Steering hard never fires it.
        car.shift = true;
        Drive(1f, steer: 0.5f);
        Steps(30);
        Assert.Equal(100f, car.powerShift);
    }

    // The on-screen wheel and pedals, or the keys, reach the car the player drives: the front wheels turn
    // toward full lock at the mode's own pace and the pedals drive or brake.
    [Theory]
    [InlineData(ControlMode.touch, 5, 8.75f)]
    [InlineData(ControlMode.touch, 20, 25f)]
    [InlineData(ControlMode.simple, 5, 12.5f)]
    [InlineData(ControlMode.simple, 20, 25f)]
    public void The_players_steering_turns_the_front_wheels_at_the_control_modes_pace(ControlMode mode, int steps, float angle)
    {
        MakeCar(status: VehicleStatus.Player);
        Build(() => new GameObject("GameControl").AddComponent<GameControl>().controlMode = mode);
        Steps(1);
        if (mode == ControlMode.touch)
        {
            GameControl.steerAmount = -1f;
            GameControl.accelFwd = 1f;
        }
        else
        {
            GameInput.SetAxis("Horizontal", -1f);
            GameInput.SetAxis("Vertical", 1f);
        }
        try
        {
            Steps(steps);
            Assert.Equal(-angle, Wheel(0).steerAngle, 2);
            Assert.Equal(-angle, Wheel(1).steerAngle, 2);
            Assert.All(car.wheels, w => Assert.Equal(0f, w.collider.brakeTorque));
            Assert.All(car.wheels, w => Assert.True(!w.drive || w.collider.motorTorque > 0f, "a driven wheel gets no drive"));
            Assert.Contains(car.wheels, w => w.drive);
        }
        finally
        {
            GameControl.steerAmount = GameControl.accelFwd = 0f;
        }
    }

    // A crash (the speed falling by more than 10 in one step) costs the tyres grip in proportion to the speed
    // the car had, so a hard hit leaves it sliding; the grip comes back within about a second. Braking, which
    // sheds speed more gently, costs nothing.
    [Theory]
    [InlineData(150f, 100f, 10f)]
    [InlineData(90f, 30f, 6f)]
    [InlineData(150f, 141f, 0f)]
    public void A_sudden_stop_costs_grip_by_the_speed_it_had_and_the_grip_returns_within_a_second(float before, float after, float divisor)
    {
        MakeCar();
        pin.speed = before;
        Drive(0f);
        Steps(200);
        float normal = Wheel(0).sidewaysFriction.stiffness;
        pin.speed = after;
        Steps(1);
        // The grip loss starts easing back in the same step, once per wheel.
        float grip = car.carSetting.stiffness / divisor;
        if (divisor > 0f) Assert.All(car.wheels, w => Assert.InRange(w.collider.sidewaysFriction.stiffness, grip, grip * 1.15f));
        else Assert.All(car.wheels, w => Assert.True(w.collider.sidewaysFriction.stiffness > 0.5f * normal, "braking cost grip"));
        // Rolling on below 100, the grip settles to the stiffness over one and a half.
        float settled = car.carSetting.stiffness / 1.5f;
        Steps(10);
        if (divisor > 0f) Assert.True(Wheel(0).sidewaysFriction.stiffness < 0.6f * settled, "the grip came back within a fifth of a second");
        Steps(65);
        Assert.True(Wheel(0).sidewaysFriction.stiffness > 0.9f * settled, $"grip {Wheel(0).sidewaysFriction.stiffness} after 1.5 s");
    }

    // With no wheel on the ground the car is pressed down, so it comes back from a jump sooner than a stone.
    [Fact]
    public void A_car_in_the_air_falls_faster_than_gravity_alone()
    {
        MakeCar();
        pin.speed = null;
        pin.body.useGravity = true;
        var start = pin.body.transform.position.Y;
        int steps = 0;
        while (start - pin.body.transform.position.Y < 5f && steps < 600) { Steps(1); steps++; }
        float fell = steps * Time.fixedDeltaTime;
        float g = Physics.gravity.Length();
        float pressed = g + 4f * 5000f / pin.body.mass;
        Assert.Equal(MathF.Sqrt(2f * 5f / pressed), fell, 0.04f);
        Assert.True(fell < 0.8f * MathF.Sqrt(2f * 5f / g), $"fell 5 m in {fell:0.00} s");
    }

    // ---- collisions ----

    [Fact]
    public void Hitting_another_car_costs_it_grip_that_recovers_after_the_contact()
    {
        MakeCar();
        GameObject other = null;
        Build(() => other = VehicleFactory.Car(new Vector3(10f, 50f, 0f), 0f, VehicleFactory.CarColours[1]));
        var otherCar = other.GetComponent<VehicleControl>();
        var body = car.GetComponent<Rigidbody>();
        pin.speed = null;
        body.velocity = new Vector3(0f, -4f, 10f);
        body.angularVelocity = new Vector3(2f, 2f, 2f);
        var hit = new Collision { collider = other.GetComponent<BoxCollider>(), rigidbody = other.GetComponent<Rigidbody>(), relativeVelocity = new Vector3(0f, 0f, 14f) };

        car.RunContactBegin(hit);
        Assert.Equal(10f, otherCar.slip2);
        Assert.Equal(new Vector3(-1f, 1f, -1f), body.angularVelocity);
        Assert.Equal(new Vector3(0f, -2f, 10f), body.velocity);

        car.RunContactBegin(new Collision { collider = hit.collider, relativeVelocity = new Vector3(3f, 0f, 4f) });
        Assert.Equal(5f, otherCar.slip2);
        car.RunContactStay(hit);
        Assert.Equal(2f, otherCar.slip2);
        Steps(5);
        Assert.Equal(1.5f, otherCar.slip2, 3);
        Steps(20);
        Assert.Equal(0f, otherCar.slip2);
    }

    [Fact]
    public void Ramming_a_parked_car_on_the_road_costs_it_grip()
    {
        host.frameTime = Time.fixedDeltaTime;
        GameObject a = null, b = null;
        Build(() =>
        {
            var road = new GameObject("Road") { layer = GameLayers.Ground };
            road.transform.position = new Vector3(0f, -0.5f, 0f);
            road.AddComponent(new BoxCollider { size = new Vector3(60f, 1f, 200f) });
            a = VehicleFactory.Car(new Vector3(0f, 0f, -40f), 0f, VehicleFactory.CarColours[0], VehicleStatus.AI);
            b = VehicleFactory.Car(new Vector3(0f, 0f, -20f), 0f, VehicleFactory.CarColours[1]);
        });
        a.GetComponent<AIVehicle>().AIAccel = 1f;
        var parked = b.GetComponent<VehicleControl>();
        float most = 0f;
        for (int i = 0; i < 300 && most == 0f; i++)
        {
            Frames(1);
            most = parked.slip2;
        }
        Assert.InRange(most, 1f, 10f);
        a.GetComponent<AIVehicle>().AIAccel = -1f;   // the rammer brakes and the cars part
        Frames(200);
        Assert.Equal(0f, parked.slip2);
    }

    [Fact]
    public void A_street_lamp_that_is_hit_falls_shows_its_broken_look_and_is_cleared_away()
    {
        MakeCar();
        GameObject lamp = null, broken = null;
        Build(() =>
        {
            lamp = new GameObject("Lamp") { tag = "StreetLight" };
            lamp.AddComponent(new BoxCollider());
            lamp.AddComponent(new Rigidbody { isKinematic = true });
            broken = new GameObject("Broken", lamp.transform);
            broken.SetActive(false);
        });
        car.RunContactBegin(new Collision { collider = lamp.GetComponent<BoxCollider>() });
        Assert.Equal("Untagged", lamp.tag);
        Assert.False(lamp.GetComponent<Rigidbody>().isKinematic);
        Assert.True(broken.activeSelf);
        Steps(195);
        Assert.True(Component.IsAlive(lamp));
        Steps(10);
        Assert.False(Component.IsAlive(lamp));
    }

    [Theory]
    // who has the car, the player's character aboard (climbing in or out), whether its touching the water starts the scene over
    [InlineData(VehicleStatus.Player, true, true)]
    [InlineData(VehicleStatus.EmptyOn, true, true)]
    [InlineData(VehicleStatus.EmptyOn, false, false)]
    [InlineData(VehicleStatus.EmptyOff, false, false)]
    [InlineData(VehicleStatus.AI, false, false)]
    public void Only_the_car_the_player_is_in_reloads_the_scene_when_it_touches_water(VehicleStatus status, bool aboard, bool reloads)
    {
        int builds = 0;
        SceneManager.Register("Harbour", () =>
        {
            builds++;
            var water = new GameObject("Water") { tag = "Water" };
            water.AddComponent(new BoxCollider());
            var car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[2], status);
            if (aboard) new GameObject("Player", car.GetComponent<CarComponents>().sitPoint.transform).AddComponent<DriveVehicle>();
        });
        SceneManager.LoadNow("Harbour");
        var vc = Engine.FindObjectOfType<VehicleControl>();
        vc.RunContactBegin(new Collision { collider = GameObject.Find("Water").GetComponent<BoxCollider>() });
        Assert.Equal(1, builds);
        Frames(1);
        Assert.Equal(reloads ? 2 : 1, builds);
        Assert.Equal(reloads, !ReferenceEquals(vc, Engine.FindObjectOfType<VehicleControl>()));
    }

    [Fact]
    public void A_car_landing_on_water_sinks_until_its_body_meets_it_and_the_scene_reloads()
    {
        // The wheels do not stand on water: otherwise a car that flies off the quay lands on its wheels and
        // drives on along the water's box for ever.
        host.frameTime = Time.fixedDeltaTime;
        int builds = 0;
        SceneManager.Register("Harbour water", () =>
        {
            builds++;
            var water = GameObject.Create("Water", null, new Vector3(0f, -0.5f, 0f));
            water.tag = "Water";
            water.layer = Layers.Water;
            water.AddComponent(new BoxCollider { size = new Vector3(200f, 1f, 200f) });
            var car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[1], VehicleStatus.Player);
            car.GetComponent<Rigidbody>().velocity = new Vector3(0f, 0f, 8f);
        });
        SceneManager.LoadNow("Harbour water");
        Steps(150);
        Assert.True(builds >= 2, "the car should have sunk onto the water and reloaded the scene");
    }
}
