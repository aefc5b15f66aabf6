using Kerbside.Gameplay;
using System.Numerics;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Player;
using Kerbside.Traffic;

namespace Kerbside.Vehicles;

/// <summary>
/// The driving model of every four-wheeled car: turns the driver's input (player, traffic AI or none, by the
/// car's status) into motor and brake torque, steer angles and grip on four wheels, runs the gearbox, the
/// engine speed and torque curve and the boost, and moves the wheel meshes.
/// </summary>
public sealed class VehicleControl : Behaviour
{
    // Mission identity, read and written by the mission code.
    public bool isTaxi, isPolice, isFireTruck, oneTime;
    /// <summary>A police-level chase car (read by the ramming rule).</summary>
    public bool isChaseCar;
    public AudioSource policeSiren, fireTruckSiren;

    public AIVehicle AIVScript;
    /// <summary>The gameplay controller of the scene, found on creation; only the mission branches use it.</summary>
    public GameManager gameManagerScript;

    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    /// <summary>Per-wheel records, in the fixed order front right, front left, back right, back left.</summary>
    public WheelComponent[] wheels;
    /// <summary>Per-wheel dust and skid effect objects, made on a wheel's first ground contact.</summary>
    public GameObject[] Particle = new GameObject[4];

    // Run-time state.
    public float steer;
    public float accel;
    public bool brake;
    public bool shift;
    public bool shifmotor;
    public float powerShift = 100f;
    public float curTorque = 100f;
    public float speed;
    public float lastSpeed = -10f;
    public bool carOff = true;
    public float[] efficiencyTable =
        { 0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f };
    public float efficiencyTableStep = 250f;
    public float shiftDelay;
    public int currentGear;
    public bool NeutralGear = true;
    public float motorRPM;
    public bool Backward;
    public float wantedRPM;
    public float w_rotate;
    public float slip;
    public float slip2;
    public Vector3 steerCurAngle;

    /// <summary>Name suffix of the wheel physics objects.</summary>
    private const string WheelSuffix = " Wheel";
    /// <summary>The stiffness divisor never drops below this, the least grip loss the driving state blends toward.</summary>
    private const float MinGripDivisor = 0.01f;
    private Rigidbody myRigidbody;

    /// <summary>Who drives the car: its driver record's status (a car without one is the player's).</summary>
    internal VehicleStatus status => AIVScript != null ? AIVScript.vehicleStatus : VehicleStatus.Player;

    protected internal override void OnCreate()
    {
        gameManagerScript = Engine.FindObjectOfType<GameManager>();
        AIVScript = GetComponent<AIVehicle>();
        myRigidbody = GetComponent<Rigidbody>();

        if (carSounds.horn != null && AIVScript != null) AIVScript.horn = carSounds.horn;

        if (status == VehicleStatus.EmptyOff)
        {
            carOff = true;
            foreach (var l in carLights.brakeLights) if (l != null) l.enabled = false;
            foreach (var l in carLights.reverseLights) if (l != null) l.enabled = false;
        }
        else carOff = false;

        if (carSetting.automaticGear) NeutralGear = false;

        var cw = carWheels.wheels;
        wheels = new WheelComponent[4];
        wheels[0] = SetWheelComponent(cw.frontRight, carSetting.maxSteerAngle, cw.frontWheelDrive);
        wheels[1] = SetWheelComponent(cw.frontLeft, carSetting.maxSteerAngle, cw.frontWheelDrive);
        wheels[2] = SetWheelComponent(cw.backRight, 0f, cw.backWheelDrive);
        wheels[3] = SetWheelComponent(cw.backLeft, 0f, cw.backWheelDrive);
        var marks = Engine.FindObjectOfType<Skidmarks>();
        if (marks != null) foreach (var w in wheels) marks.Equip(w.collider);

        if (carSetting.carSteer != null) steerCurAngle = carSetting.carSteer.localEulerAngles;

        var ws = carWheels.setting;
        foreach (var w in wheels)
        {
            var col = w.collider;
            col.suspensionDistance = ws.Distance;
            var spring = col.suspensionSpring;
            spring.spring = carSetting.springs;
            spring.damper = carSetting.dampers;
            col.suspensionSpring = spring;
            col.radius = ws.Radius;
            col.mass = ws.Weight;

            var fc = col.forwardFriction;
            fc.asymptoteValue = 5000f;
            fc.extremumSlip = 2f;
            fc.asymptoteSlip = 20f;
            fc.stiffness = carSetting.stiffness;
            col.forwardFriction = fc;

            var sc = col.sidewaysFriction;
            sc.asymptoteValue = 7500f;
            sc.asymptoteSlip = 2f;
            sc.stiffness = carSetting.stiffness;
            col.sidewaysFriction = sc;
        }
    }

    /// <summary>
    /// Makes the wheel physics object of one wheel mesh: a child of the car at the mesh's position with the car's
    /// orientation; the record's rest height is the new object's own.
    /// </summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive)
    {
        // A copy of a car that was already live brings its wheel objects along: those are reused.
        var existing = transform.Find(wheel.name + WheelSuffix);
        var go = existing != null ? existing.gameObject : new GameObject(wheel.name + WheelSuffix, transform) { layer = gameObject.layer };
        go.transform.SetPositionAndRotation(wheel.position, transform.rotation);
        var col = go.GetComponent<WheelCollider>() ?? go.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            collider = col,
            drive = drive,
            maxSteer = maxSteer,
            startPos = go.transform.localPosition,
            pos_y = go.transform.localPosition.Y,
        };
    }

    // ---- gearbox ----

    public void ShiftUp() => Gearbox.ShiftUp(ref currentGear, ref NeutralGear, ref shiftDelay, carSetting.gears.Length, carSetting.automaticGear);

    public void ShiftDown() => Gearbox.ShiftDown(ref currentGear, ref NeutralGear, ref shiftDelay, carSetting.automaticGear);

    // ---- physics step ----

    protected internal override void OnPhysicsStep()
    {
        if (myRigidbody == null || wheels == null) return;
        float dt = Time.deltaTime;
        var st = carSetting;
        var vs = status;

        speed = myRigidbody.velocity.Length() * 2.7f;
        if (AIVScript != null) AIVScript.vehicleSpeed = speed;

        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;

        if (slip2 != 0f) slip2 = MathX.MoveTowards(slip2, 0f, 0.1f);

        myRigidbody.centerOfMass = st.shiftCentre;

        bool anyDrive = carWheels.wheels.frontWheelDrive || carWheels.wheels.backWheelDrive;
        ReadInput(vs, anyDrive);
        if (!anyDrive) accel = 0f;

        if (st.carSteer != null)
            st.carSteer.localEulerAngles = steerCurAngle + new Vector3(0f, 0f, -120f * steer);

        if (st.automaticGear) AutomaticGearbox();

        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            if (speed < st.gears[0] * -10f) accel = -accel;
            else Backward = false;
        }

        if (vs != VehicleStatus.EmptyOff) Lights();

        wantedRPM = 0.9f * wantedRPM + 0.1f * 5500f * accel;

        float rpmSum = 0f;
        int driveWheels = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;

            if (w.drive)
            {
                bool idling = NeutralGear || (brake && (currentGear == 0 || currentGear == 1));
                rpmSum += idling ? st.idleRPM * accel : col.rpm;
                driveWheels++;
            }

            BrakesAndGrip(i, w, col);
            Friction(col);
            Boost(dt);

            w.rotation = MathX.Wrap360(w.rotation + dt * col.rpm * 360f / 60f);
            w.rotation2 = MathX.Lerp(w.rotation2, col.steerAngle, 0.1f);
            w.wheel.localRotation = MathX.Euler(w.rotation, w.rotation2, 0f);

            if (col.GetGroundHit(out var hit))
            {
                WheelSurfaceEffect(i, hit);
                var scaleX = transform.lossyScale.X;
                float d = Vector3.Dot(w.wheel.position - hit.point, transform.up) / (scaleX != 0f ? scaleX : 1f);
                var lp = w.wheel.localPosition;
                lp.Y = Math.Clamp(lp.Y - (d - col.radius), -10f, w.pos_y);
                w.wheel.localPosition = lp;
            }
            else
            {
                StopWheelEffect(i);
                var lp = w.wheel.localPosition;
                lp.Y = w.startPos.Y - carWheels.setting.Distance;
                w.wheel.localPosition = lp;
                myRigidbody.AddForce(new Vector3(0f, -5000f, 0f));
            }
        }

        float rpm = driveWheels > 1 ? rpmSum / driveWheels : rpmSum;
        motorRPM = Gearbox.EngineSpeed(motorRPM, rpm, st.gears[currentGear]);
        float torque = Gearbox.Torque(motorRPM, efficiencyTable, efficiencyTableStep, st.gears[currentGear], curTorque);
        bool underLimit = (speed < st.LimitForwardSpeed && currentGear > 0) || (speed < st.LimitBackwardSpeed && currentGear == 0);

        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            if (w.drive) Gearbox.Drive(col, wantedRPM, brake, accel, NeutralGear, underLimit, torque);

            float lockAngle = steer * w.maxSteer;
            if (brake || slip2 > 2f) col.steerAngle = MathX.Lerp(col.steerAngle, lockAngle, 0.02f);
            else col.steerAngle = lockAngle / Math.Clamp(speed / st.maxSteerAngle, 1f, st.maxSteerAngle);
        }

        if (vs != VehicleStatus.EmptyOff) EngineSound();
    }

    private void ReadInput(VehicleStatus vs, bool anyDrive)
    {
        if (vs == VehicleStatus.Player && !anyDrive) return;
        DriverInput.Read(vs, AIVScript, false, ref steer, ref accel, ref brake, ref shift);
    }

    private void AutomaticGearbox()
    {
        int shift = Gearbox.AutoShift(currentGear, accel, speed, brake, motorRPM, carSetting.shiftUpRPM, carSetting.shiftDownRPM, 5f);
        if (shift > 0) ShiftUp();
        else if (shift < 0) ShiftDown();
    }

    /// <summary>Brake torque and the driving-state grip loss of one wheel.</summary>
    private void BrakesAndGrip(int index, WheelComponent w, WheelCollider col)
    {
        if (accel >= 0f && !brake)
        {
            col.brakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
            float target = speed > 100f ? MathF.Abs(steer) + 1f : speed > 0f ? 1.5f : 0.01f;
            slip = MathX.Lerp(slip, target, 0.02f);
            w_rotate = w.rotation;
        }
        else if (accel < 0f)
        {
            BrakeWheel(w, col);
        }
        else if (index >= 2)
        {
            // Hand brake: only the rear wheels lock; with throttle the grip goes for a power slide.
            if (accel > 0f) slip = MathX.Lerp(slip, 5f, accel * 0.01f);
            else slip = MathX.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
            wantedRPM = 0f;
            col.brakeTorque = carSetting.brakePower;
            w.rotation = w_rotate;
        }
    }

    private void BrakeWheel(WheelComponent w, WheelCollider col)
    {
        slip = MathX.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
        wantedRPM = 0f;
        col.brakeTorque = carSetting.brakePower;
        w.rotation = w_rotate;
    }

    private void Friction(WheelCollider col)
    {
        float stiffness = carSetting.stiffness / MathF.Max(slip + slip2, MinGripDivisor);

        var fc = col.forwardFriction;
        fc.asymptoteValue = 5000f;
        fc.extremumSlip = 2f;
        fc.asymptoteSlip = 20f;
        fc.stiffness = stiffness;
        col.forwardFriction = fc;

        var sc = col.sidewaysFriction;
        sc.stiffness = stiffness;
        sc.extremumSlip = 0.3f + MathF.Abs(steer);
        sc.extremumValue = Math.Clamp(sc.extremumValue * speed / 50f, 1f, 3f);
        col.sidewaysFriction = sc;
    }

    /// <summary>Boost (nitro); it runs once per wheel, so the reserve drains and refills at four times the rates written.</summary>
    private void Boost(float dt)
    {
        bool firing = shift && currentGear >= 2 && speed > 50f && shifmotor && MathF.Abs(steer) < 0.2f;
        if (firing)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = MathX.MoveTowards(powerShift, 0f, 10f * dt);
            curTorque = powerShift > 0f ? carSetting.shiftPower : carSetting.carPower;
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            powerShift = MathX.MoveTowards(powerShift, 100f, 5f * dt);
            curTorque = carSetting.carPower;
        }
        BoostEffects(firing);
    }

    // ---- frame step ----

    protected internal override void OnUpdate()
    {
        EngineMuting();
        VehicleEffects.FlashLightBar(carLights.lightBar, policeSiren != null && policeSiren.isPlaying, Time.time);
        if (AIVScript == null) return;
        var vs = AIVScript.vehicleStatus;
        AIVScript.AIActive = vs == VehicleStatus.AI;
        if (vs != VehicleStatus.Player) return;
        AIVScript.automaticGear = carSetting.automaticGear;
        AIVScript.neutralGear = NeutralGear;
        AIVScript.currentGear = currentGear;
        AIVScript.motorRPM = motorRPM;
        AIVScript.powerShift = powerShift;
        if (!carSetting.automaticGear)
        {
            if (GameInput.GetKeyDown(Key.PageUp)) ShiftUp();
            if (GameInput.GetKeyDown(Key.PageDown)) ShiftDown();
        }
    }

    // ---- collisions ----

    protected internal override void OnContactBegin(Collision collision)
    {
        CrashSound();
        var hitObject = collision.gameObject;
        if (hitObject == null) return;

        if (hitObject.CompareTag("Water")) IntoWater(gameObject, status);

        var other = hitObject.transform.root.gameObject.GetComponent<VehicleControl>();
        if (other != null && myRigidbody != null)
        {
            other.slip2 = MathF.Min(collision.relativeVelocity.Length(), 10f);
            var av = myRigidbody.angularVelocity;
            myRigidbody.angularVelocity = new Vector3(av.X * -0.5f, av.Y * 0.5f, av.Z * -0.5f);
            var v = myRigidbody.velocity;
            myRigidbody.velocity = new Vector3(v.X, v.Y / 2f, v.Z);
        }

        if (hitObject.CompareTag("StreetLight")) KnockOverStreetLight(hitObject, transform.forward);

        if (hitObject.CompareTag("People") || hitObject.CompareTag("Enemy")) RunOver(hitObject);

        if (hitObject.CompareTag("PickPassenger") || hitObject.CompareTag("DropPassenger") || hitObject.CompareTag("FireExt"))
            MissionTrigger(hitObject);
        // The ramming rule itself says which cars count (police cars, never the chased car itself).
        if (hitObject.CompareTag("EnemyCar")) gameManagerScript?.police.ReachTarget(this, hitObject);
    }

    /// <summary>
    /// A car or the bike in the water: with the player aboard (driving, or climbing in or out) the scene starts over;
    /// a traffic car is taken away and its place given back to the spawner; any other is left where it lies.
    /// </summary>
    internal static void IntoWater(GameObject vehicle, VehicleStatus status)
    {
        if (status == VehicleStatus.Player || vehicle.GetComponentInChildren<DriveVehicle>() != null)
            SceneManager.LoadScene(SceneManager.activeScene);
        else vehicle.GetComponent<DestroyFarObject>()?.Remove();
    }

    protected internal override void OnContactStay(Collision collision)
    {
        var hitObject = collision.gameObject;
        if (hitObject == null) return;
        var other = hitObject.transform.root.gameObject.GetComponent<VehicleControl>();
        if (other != null) other.slip2 = 2f;
        // Pressed against the chased car: the ram already counted goes on, the next needs the cars to part.
        if (hitObject.CompareTag("EnemyCar")) gameManagerScript?.police.HoldTarget(this);
    }

    /// <summary>A street lamp hit by a car or the bike falls over, shows its broken look and is cleared away 4 s later.</summary>
    internal static void KnockOverStreetLight(GameObject lamp, Vector3 forward)
    {
        lamp.tag = "Untagged";
        var body = lamp.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = false;
            body.AddForce(forward * 10f, ForceMode.Impulse);
        }
        if (lamp.transform.childCount > 0) lamp.transform.GetChild(0).gameObject.SetActive(true);
        GameObject.Destroy(lamp, 4f);
    }

    /// <summary>Speed (as the HUD shows it) from which a car knocks a pedestrian or an enemy down.</summary>
    public const float RunOverSpeed = 10f;
    private static readonly Vector3 FlingLift = new(0f, 0.4f, 0f);

    /// <summary>
    /// A pedestrian or an enemy hit at speed by the car the player drives: a walker is flung away from the car, an
    /// enemy along its way. Traffic brakes for people, and one that touches someone all the same leaves them be.
    /// </summary>
    private void RunOver(GameObject hitObject)
    {
        if (speed < RunOverSpeed || status != VehicleStatus.Player) return;
        var force = transform.forward * 500f;
        if (hitObject.CompareTag("People"))
        {
            // Away from the car and a little up: the car's centre rides higher than a walker's feet, so the plain
            // line between them would drive the body into the pavement.
            var away = hitObject.transform.position - transform.position;
            away.Y = 0f;
            force = away.Length() >= 0.00001f ? Vector3.Normalize(Vector3.Normalize(away) + FlingLift) * 200f : Vector3.Zero;
        }
        CollideToVehicle.Strike(hitObject, force);
    }

    // The mission points are volumes the car drives into, so their touch arrives as a trigger.
    protected internal override void OnTriggerEnter(Collider other)
    {
        var hitObject = other.gameObject;
        if (hitObject.CompareTag("PickPassenger") || hitObject.CompareTag("DropPassenger") || hitObject.CompareTag("FireExt"))
            MissionTrigger(hitObject);
        // A walking pedestrian's capsule is a volume cars pass into rather than a wall they stop at.
        if (hitObject.CompareTag("People") || hitObject.CompareTag("Enemy")) RunOver(hitObject);
    }

    /// <summary>
    /// Taxi, fire truck and police points reached by the car the player drives; traffic passing through a
    /// mission point leaves it alone.
    /// </summary>
    private void MissionTrigger(GameObject hitObject)
    {
        var gm = gameManagerScript;
        if (gm == null || status != VehicleStatus.Player) return;
        gm.ChainFor(hitObject)?.ReachTarget(this, hitObject);
    }

    // ---- lights, sounds and surface effects (their rules live in VehicleEffects) ----

    /// <summary>Brake lamps while braking or standing, reverse lamps while backing up in reverse.</summary>
    private void Lights()
    {
        VehicleEffects.StepLamps(carLights.brakeLights, brake || accel < 0f || speed < 1f ? VehicleEffects.LampOn : 0f, 0.5f);
        VehicleEffects.StepLamps(carLights.reverseLights, speed > 2f && currentGear == 0 ? VehicleEffects.LampOn : 0f, 0.5f);
    }

    private void EngineSound() =>
        VehicleEffects.Engine(carSounds.IdleEngine, motorRPM, carSetting.idleRPM, carSetting.shiftUpRPM, 0.2f, accel, 0.2f);

    private void EngineMuting() => carOff = VehicleEffects.Muting(status == VehicleStatus.EmptyOff, carOff, carSounds.IdleEngine, carSounds.nitro);

    /// <summary>Boost sound and exhaust, once per wheel like the boost itself.</summary>
    private void BoostEffects(bool firing) =>
        VehicleEffects.Boost(firing, powerShift > 0f, carSounds.nitro, 1f, carParticles.shiftParticle1, carParticles.shiftParticle2, Time.deltaTime);

    private void CrashSound() => VehicleEffects.Crash(carSounds.crash, myRigidbody != null ? myRigidbody.velocity : Vector3.Zero);

    /// <summary>Dust, skid sound and particle colour of a wheel on the ground, by the surface's tag.</summary>
    private void WheelSurfaceEffect(int index, WheelHit hit) =>
        VehicleEffects.Surface(ref Particle[index], carParticles.brakeParticlePerfab, transform, wheels[index].wheel, carSetting.hitGround,
            hit, brake, speed, accel, index >= 2, 0.3f, Time.deltaTime);

    /// <summary>A wheel in the air stops its effect.</summary>
    private void StopWheelEffect(int index) => VehicleEffects.StopSurface(Particle[index]);
}
