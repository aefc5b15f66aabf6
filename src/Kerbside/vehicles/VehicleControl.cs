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
public sealed class VehicleControl : Drivetrain
{
    // Mission identity, read and written by the mission code.
    public bool isTaxi, isPolice, isFireTruck, oneTime;
    /// <summary>A police-level chase car (read by the ramming rule).</summary>
    public bool isChaseCar;
    public AudioSource policeSiren, fireTruckSiren;

    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    /// <summary>Per-wheel records, in the fixed order front right, front left, back right, back left.</summary>
    public WheelComponent[] wheels;
    /// <summary>Per-wheel dust and skid effect objects, made on a wheel's first ground contact.</summary>
    public GameObject[] Particle = new GameObject[4];

    // Run-time state beyond the drivetrain's.
    public float lastSpeed = -10f;
    public bool carOff = true;
    /// <summary>Grip divisor from collisions.</summary>
    public float slip2;
    public Vector3 steerCurAngle;
    /// <summary>The dents, broken lamps and smoke a hit leaves (none on a car built without them).</summary>
    private VehicleDamage _damage;
    private readonly ParkedRest _rest = new();

    protected override DriveSetting tuning => carSetting;

    /// <summary>Forward tyre curve: full grip over 2 m/s of wheel spin, kept while spinning or locked.</summary>
    private static readonly TyreShape ForwardTyre = new(5000f, 2f, 20f);
    /// <summary>Sideways tyre curve; the physics step sets its extremum from the steering.</summary>
    private static readonly TyreShape SidewaysTyre = new(7500f, 0.2f, 2f);

    protected override void OnCreate()
    {
        FindDriver(carSounds.horn);
        _damage = GetComponent<VehicleDamage>();
        if (status == VehicleStatus.EmptyOff)
        {
            carOff = true;
            VehicleEffects.SwitchOff(carLights.brakeLights);
            VehicleEffects.SwitchOff(carLights.reverseLights);
        }
        else carOff = false;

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
        foreach (var w in wheels) FitWheel(w.collider, ws.Radius, ws.Weight, ws.Distance, ForwardTyre, SidewaysTyre);
    }

    /// <summary>A traffic car used again: the template's run-time state, its wheels unturned and its tyre marks ended.</summary>
    internal void Renew(VehicleControl template)
    {
        base.Renew(template);
        lastSpeed = template.lastSpeed;
        carOff = status == VehicleStatus.EmptyOff;
        slip2 = template.slip2;
        foreach (var w in wheels)
        {
            w.rotation = w.rotation2 = 0f;
            if (w.collider.GetComponent<WheelSkidmarks>() is { } marks) marks.lastSkidmark = -1;
        }
    }

    /// <summary>
    /// Makes the wheel physics object of one wheel mesh: a child of the car at the mesh's position with the car's
    /// orientation; the record's rest height is the new object's own.
    /// </summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive)
    {
        var col = WheelPhysics(wheel);
        var go = col.gameObject;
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

    // ---- physics step ----

    protected override void OnPhysicsStep()
    {
        if (myRigidbody == null || wheels == null) return;
        float dt = Time.deltaTime;
        // A parked car asleep whose steps have stopped changing anything is left as it stands.
        if (Parked && _rest.Holds(dt)) return;
        StepDriving(dt);
        if (Parked) ProbeRest(dt);
        else _rest.Wake();
    }

    private bool Parked => status == VehicleStatus.EmptyOff && myRigidbody.IsSleeping();

    private void StepDriving(float dt)
    {
        var st = carSetting;
        var vs = status;

        MeasureSpeed();
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;

        if (slip2 != 0f) slip2 = MathX.MoveTowards(slip2, 0f, 0.1f);

        myRigidbody.centerOfMass = st.shiftCentre;

        bool anyDrive = carWheels.wheels.frontWheelDrive || carWheels.wheels.backWheelDrive;
        // A car with no driven axle ignores the player's controls and never takes throttle.
        if (vs != VehicleStatus.Player || anyDrive) ReadInput(vs, false);
        if (!anyDrive) accel = 0f;

        if (st.carSteer != null)
            st.carSteer.localEulerAngles = steerCurAngle + new Vector3(0f, 0f, -120f * steer);

        if (st.automaticGear) AutomaticGearbox(5f);

        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            if (speed < st.gears[0] * -10f) accel = -accel;
            else Backward = false;
        }

        if (vs != VehicleStatus.EmptyOff) Lights();

        WantRpm();

        float rpmSum = 0f;
        int driveWheels = 0;
        // The car's own pose: only its wheels move below.
        var scaleX = transform.lossyScale.X;
        var carUp = transform.up;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;

            if (w.drive)
            {
                rpmSum += EngineSample(col, 1f);
                driveWheels++;
            }

            // Rolling, the car brakes by the coasting drag (in neutral too) and its grip depends on the speed.
            float coastSlip = speed > 100f ? MathF.Abs(steer) + 1f : speed > 0f ? 1.5f : 0.01f;
            BrakesAndGrip(w, i >= 2, accel == 0f || NeutralGear ? 1000f : 0f, coastSlip, 5f);
            Friction(col);
            BoostEffects(Boost(dt, MathF.Abs(steer) < 0.2f));

            Spin(w, dt);
            w.rotation2 = MathX.Lerp(w.rotation2, col.steerAngle, 0.1f);
            w.wheel.localRotation = MathX.Euler(w.rotation, w.rotation2, 0f);

            if (col.GetGroundHit(out var hit))
            {
                WheelSurfaceEffect(i, hit);
                float d = Vector3.Dot(w.wheel.position - hit.point, carUp) / (scaleX != 0f ? scaleX : 1f);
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

        Drive(wheels, rpmSum, driveWheels);
        foreach (var w in wheels)
        {
            var col = w.collider;
            float lockAngle = steer * w.maxSteer;
            if (brake || slip2 > 2f) col.steerAngle = MathX.Lerp(col.steerAngle, lockAngle, 0.02f);
            else col.steerAngle = lockAngle / Math.Clamp(speed / st.maxSteerAngle, 1f, st.maxSteerAngle);
        }

        if (vs != VehicleStatus.EmptyOff) EngineSound();
    }

    /// <summary>Everything a parked car's step writes (and reads back next time), for <see cref="ParkedRest"/>.</summary>
    private void ProbeRest(float dt)
    {
        const int PerWheel = 7;
        var p = _rest.Probe(22 + PerWheel * wheels.Length);
        p[0] = dt;
        p[1] = speed; p[2] = lastSpeed; p[3] = slip; p[4] = slip2; p[5] = steer; p[6] = accel;
        p[7] = brake ? 1f : 0f; p[8] = shift ? 1f : 0f; p[9] = shifmotor ? 1f : 0f; p[10] = NeutralGear ? 1f : 0f; p[11] = Backward ? 1f : 0f;
        p[12] = powerShift; p[13] = curTorque; p[14] = shiftDelay; p[15] = currentGear; p[16] = wantedRPM; p[17] = motorRPM; p[18] = w_rotate;
        p[19] = carSounds.nitro != null ? carSounds.nitro.volume : 0f;
        p[20] = carParticles.shiftParticle1 != null ? carParticles.shiftParticle1.rateOverTime : 0f;
        p[21] = carParticles.shiftParticle2 != null ? carParticles.shiftParticle2.rateOverTime : 0f;
        bool still = true;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            int k = 22 + PerWheel * i;
            p[k] = w.rotation; p[k + 1] = w.rotation2; p[k + 2] = col.steerAngle; p[k + 3] = col.brakeTorque;
            p[k + 4] = col.sidewaysFriction.extremumValue;
            p[k + 5] = Particle[i]?.GetComponent<AudioSource>()?.volume ?? 0f;
            p[k + 6] = col.isGrounded ? 1f : 0f;
            // A wheel driven or still turning keeps its wheel physics running, which changes what the step reads.
            still &= col.motorTorque == 0f && col.rpm == 0f && col.isGrounded;
        }
        _rest.End(still);
    }

    protected override void AddTelemetry(ref VehicleTelemetry t)
    {
        t.brakeLights = VehicleEffects.Lit(carLights.brakeLights);
        t.reverseLights = VehicleEffects.Lit(carLights.reverseLights);
        t.damage = _damage != null ? _damage.damage : 0f;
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

    // ---- frame step ----

    protected override void OnUpdate()
    {
        EngineMuting();
        VehicleEffects.FlashLightBar(carLights.lightBar, policeSiren != null && policeSiren.isPlaying, Time.time);
        DriverFrame();
    }

    // ---- collisions ----

    protected override void OnContactBegin(Collision collision)
    {
        CrashSound();
        _damage?.Hit(collision);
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

    protected override void OnContactStay(Collision collision)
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
    protected override void OnTriggerEnter(Collider other)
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
        VehicleEffects.Engine(carSounds.IdleEngine, motorRPM, carSetting.idleRPM, carSetting.shiftUpRPM, 0.2f, accel, 0.2f, VehicleEffects.Driven(status));

    private void EngineMuting() => carOff = VehicleEffects.Muting(status, carOff, carSounds.IdleEngine, carSounds.nitro);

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
