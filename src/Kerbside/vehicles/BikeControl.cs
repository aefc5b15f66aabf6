using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Traffic;

namespace Kerbside.Vehicles;

/// <summary>
/// The motorbike's driving model: the car's gearbox, engine, torque curve, limits and boost on two wheels, the
/// back one driven. The body never rolls (its roll is taken out every step and levelled every frame); the
/// visible body and rider lean into turns and lift the front while boosting, for show only; a lifted front
/// wheel counts as airborne. A hard knock at speed throws the rider off.
/// </summary>
public sealed class BikeControl : Drivetrain
{
    /// <summary>The controller's run-time record of one wheel: the shared record and the axle that carries the mesh.</summary>
    public sealed class WheelComponent : DriveWheel
    {
        /// <summary>Carries the mesh and moves with the suspension.</summary>
        public Transform axle;
    }

    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    public BikeSetting bikeSetting = new();

    /// <summary>0 front, 1 back.</summary>
    public WheelComponent[] wheels;
    /// <summary>Per-wheel dust and skid effect objects, made on a wheel's first ground contact.</summary>
    public GameObject[] Particle = new GameObject[2];

    // Run-time state beyond the drivetrain's.
    public bool bikeOff = true;
    /// <summary>Wrecked bike: loose wheels, no constraints. Set by the scene only.</summary>
    public bool crash;

    // Display.
    public Quaternion SteerRotation = Quaternion.Identity;
    /// <summary>Smoothed, negated steering angle in degrees; the source of the lean.</summary>
    public float steer2;
    /// <summary>Displayed lean of body and rider, degrees.</summary>
    public float MotorRotation;
    /// <summary>Displayed front-wheel lift, degrees.</summary>
    public float Wheelie;
    /// <summary>The boost fired in the last physics step.</summary>
    public bool shifting;
    /// <summary>0 upright, 180 upside down.</summary>
    public float flipRotate;
    public Quaternion deltaRotation1 = Quaternion.Identity, deltaRotation2 = Quaternion.Identity;
    /// <summary>Roll (degrees) below which the frame's upright correction is not applied: far too small to see.</summary>
    private const float RollTolerance = 0.001f;

    /// <summary>Least impact speed that throws the rider.</summary>
    public const float FallSpeed = 40f;
    private readonly WheelSkidmarks[] _marks = new WheelSkidmarks[2];

    protected override DriveSetting tuning => bikeSetting;

    private static readonly TyreShape ForwardTyre = new(0.5f, 0.4f, 0.8f);
    private static readonly TyreShape SidewaysTyre = new(0.75f, 0.2f, 0.5f);

    protected override void OnCreate()
    {
        FindDriver(bikeSounds.horn);
        var st = bikeSetting;
        if (status == VehicleStatus.EmptyOff)
        {
            bikeOff = true;
            VehicleEffects.SwitchOff(bikeLights.brakeLights);
        }
        else bikeOff = false;
        if (st.bikeSteer != null) SteerRotation = st.bikeSteer.localRotation;

        var cw = bikeWheels.wheels;
        wheels = new WheelComponent[2];
        wheels[0] = SetWheelComponent(cw.wheelFront, cw.AxleFront, false, st.maxSteerAngle);
        wheels[1] = SetWheelComponent(cw.wheelBack, cw.AxleBack, true, 0f);
        var marks = Engine.FindObjectOfType<Skidmarks>();
        if (marks != null) foreach (var w in wheels) marks.Equip(w.collider);

        var ws = bikeWheels.setting;
        foreach (var w in wheels)
        {
            var t = w.collider.transform;
            var lp = t.localPosition;
            t.localPosition = new Vector3(0f, lp.Y, lp.Z);
            FitWheel(w.collider, ws.Radius, ws.Weight, ws.Distance, ForwardTyre, SidewaysTyre);
        }
    }

    /// <summary>Makes the wheel physics object of one wheel mesh, a child of the bike; its rest is the axle's.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, Transform axle, bool drive, float maxSteer)
    {
        var col = WheelPhysics(wheel);
        var go = col.gameObject;
        return new WheelComponent
        {
            wheel = wheel,
            axle = axle,
            collider = col,
            drive = drive,
            maxSteer = maxSteer,
            startPos = axle.localPosition,
        };
    }

    // ---- frame step ----

    protected override void OnUpdate()
    {
        var st = bikeSetting;
        float dt = Time.deltaTime;
        bikeOff = VehicleEffects.Muting(status, bikeOff, bikeSounds.IdleEngine, bikeSounds.nitro);
        DriverFrame();
        if (wheels == null || myRigidbody == null) return;

        steer2 = MathX.LerpAngle(steer2, -steer * st.maxSteerAngle, 10f * dt);
        MotorRotation = MathX.LerpAngle(MotorRotation, steer2 * st.maxTurn * MathX.Clamp01(speed / 100f), 5f * dt);

        if (st.bikeSteer != null) st.bikeSteer.localRotation = SteerRotation * MathX.Euler(0f, wheels[0].collider.steerAngle, 0f);

        if (crash)
        {
            if (st.MainBody != null) st.MainBody.localRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }

        float roll = transform.eulerAngles.Z;
        flipRotate = roll > 90f && roll < 270f ? 180f : 0f;

        Wheelie = Math.Clamp(Wheelie, 0f, st.maxWheelie);
        if (shifting) Wheelie += st.speedWheelie * dt / (speed / 50f);
        else Wheelie = MathX.MoveTowards(Wheelie, 0f, st.speedWheelie * 2f * dt * 1.3f);

        float r = transform.localEulerAngles.Z;
        deltaRotation1 = MathX.Euler(-Wheelie, 0f, flipRotate - r + MotorRotation);
        deltaRotation2 = MathX.Euler(0f, 0f, flipRotate - r);
        // Setting the body's rotation places it anew in the physics world: only worth it when it has rolled.
        if (MathF.Abs(MathX.DeltaAngle(r, flipRotate)) > RollTolerance) myRigidbody.MoveRotation(myRigidbody.rotation * deltaRotation2);
        if (st.MainBody != null && st.MainBody.localRotation != deltaRotation1) st.MainBody.localRotation = deltaRotation1;
    }

    // ---- physics step ----

    // After the wheel stage: the roll hold takes out what this step's tyres gave, and the axles follow this step's hits.
    protected override void OnAfterWheels()
    {
        if (myRigidbody == null || wheels == null) return;
        float dt = Time.deltaTime;
        var st = bikeSetting;
        var vs = status;

        MeasureSpeed();

        if (crash)
        {
            myRigidbody.constraints = RigidbodyConstraints.None;
            myRigidbody.centerOfMass = Vector3.Zero;
        }
        else
        {
            // The roll about the bike's own length is frozen: whatever the contacts gave it this step is taken out.
            var fwd = transform.forward;
            var av = myRigidbody.angularVelocity;
            myRigidbody.angularVelocity = av - fwd * Vector3.Dot(av, fwd);
            myRigidbody.centerOfMass = st.shiftCentre;
        }

        ReadInput(vs, crash);

        if (vs != VehicleStatus.EmptyOff)
            VehicleEffects.BlendLamps(bikeLights.brakeLights, accel < 0f || speed < 1f ? VehicleEffects.LampOn : 0f, 0.1f);

        if (st.automaticGear) AutomaticGearbox(1f);

        if (speed < 1f) Backward = true;
        if (currentGear != 0) Backward = false;
        if (currentGear == 0 && Backward && speed < st.gears[0] * -10f) accel = -accel;

        WantRpm();

        float rpmSum = 0f;
        int driveWheels = 0;
        bool anyGrounded = wheels[0].collider.isGrounded || wheels[1].collider.isGrounded;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var col = w.collider;

            if (w.drive)
            {
                rpmSum += EngineSample(col, 2f);
                driveWheels++;
            }

            if (col.enabled == crash) col.enabled = !crash;

            // Rolling, only a closed throttle brakes (neutral does not), and the grip blends back to full.
            BrakesAndGrip(w, i == 1, accel == 0f ? 3000f : 0f, 1f, st.slipBrake);
            if (i == 1)
            {
                float stiffness = st.stiffness / MathF.Max(slip, MinGripDivisor);
                var fc = col.forwardFriction;
                fc.stiffness = stiffness;
                col.forwardFriction = fc;
                var sc = col.sidewaysFriction;
                sc.stiffness = stiffness;
                col.sidewaysFriction = sc;
            }
            // The boost without the car's straight-ahead condition; it lifts the front while it fires.
            shifting = Boost(dt, true);
            VehicleEffects.Boost(shifting, powerShift > 0f, bikeSounds.nitro, 0.3f, bikeParticles.shiftParticle1, bikeParticles.shiftParticle2, dt);

            Spin(w, dt);
            w.wheel.localRotation = MathX.Euler(w.rotation, 0f, 0f);

            // A lifted front wheel counts as airborne even while its wheel physics touches the ground.
            if ((i == 1 || Wheelie == 0f) && col.GetGroundHit(out var hit))
            {
                VehicleEffects.Surface(ref Particle[i], bikeParticles.brakeParticlePerfab, transform, w.wheel, st.hitGround,
                    hit, brake, speed, accel, i == 1, Math.Clamp(speed / 60f, 0f, 0.5f), dt);
                float d = Vector3.Dot(w.wheel.position - hit.point, transform.up);
                var lp = w.axle.localPosition;
                float travel = bikeWheels.setting.Distance;
                lp.Y = Math.Clamp(lp.Y - (d - col.radius), w.startPos.Y - travel, w.startPos.Y + travel);
                w.axle.localPosition = lp;
                myRigidbody.angularDrag = crash ? 0f : 10f;
                SetMarks(i, col, true);
            }
            else
            {
                SetMarks(i, col, false);
                VehicleEffects.StopSurface(Particle[i]);
                var lp = w.axle.localPosition;
                lp.Y = w.startPos.Y - bikeWheels.setting.Distance;
                w.axle.localPosition = lp;
                if (!anyGrounded)
                {
                    myRigidbody.centerOfMass = new Vector3(0f, 0.2f, 0f);
                    myRigidbody.angularDrag = 1f;
                    myRigidbody.AddForce(new Vector3(0f, -10000f, 0f));
                }
            }
        }

        Drive(wheels, rpmSum, driveWheels);
        foreach (var w in wheels)
            w.collider.steerAngle = steer * w.maxSteer / Math.Clamp(speed / st.maxSteerAngle, 1f, st.maxSteerAngle);

        if (vs != VehicleStatus.EmptyOff)
            VehicleEffects.Engine(bikeSounds.IdleEngine, motorRPM, st.idleRPM, st.shiftUpRPM, 0.5f, accel, 0.5f, VehicleEffects.Driven(vs));
    }

    protected override void AddTelemetry(ref VehicleTelemetry t)
    {
        t.brakeLights = VehicleEffects.Lit(bikeLights.brakeLights);
        t.leans = true;
        t.lean = MotorRotation;
        t.wheelie = Wheelie > 0f;
    }

    /// <summary>Skid marks follow the wheel's counted contact; the emitters come with the wheels or on the marks' first frame.</summary>
    private void SetMarks(int index, WheelCollider col, bool on)
    {
        var m = _marks[index] ??= col.GetComponent<WheelSkidmarks>();
        if (m != null && m.enabled != on) m.enabled = on;
    }

    // ---- collisions ----

    protected override void OnContactBegin(Collision collision)
    {
        var hitObject = collision.gameObject;
        if (hitObject != null && hitObject.CompareTag("Water")) VehicleControl.IntoWater(gameObject, status);

        VehicleEffects.Crash(bikeSounds.crash, myRigidbody != null ? myRigidbody.velocity : Vector3.Zero);
        if (hitObject == null) return;

        if (hitObject.CompareTag("Collider") && Riding()) Fall();
        if (hitObject.CompareTag("StreetLight") && Riding())
        {
            VehicleControl.KnockOverStreetLight(hitObject, transform.forward);
            Fall();
        }
        if (hitObject.CompareTag("People") && Riding())
        {
            KnockDown(hitObject);
            Fall();
        }
    }

    // A walking pedestrian's capsule is a volume the bike rides into rather than a wall.
    protected override void OnTriggerEnter(Collider other)
    {
        var hitObject = other.gameObject;
        if (!hitObject.CompareTag("People") || !Riding()) return;
        KnockDown(hitObject);
        Fall();
    }

    private bool Riding() => gameManagerScript != null && gameManagerScript.playerOnBike && speed >= FallSpeed;

    /// <summary>A pedestrian hit at speed goes down for good.</summary>
    private void KnockDown(GameObject person) => CollideToVehicle.Strike(person, transform.forward * 500f);

    /// <summary>
    /// Throws the rider off: the fall animation, off the seat and on their own feet and body again, the driving
    /// controls let go, the blood and the lost health; the bike is left running with no one on it.
    /// </summary>
    private void Fall()
    {
        var gm = gameManagerScript;
        var player = gm.player;
        if (player == null) return;
        var animator = player.GetComponent<Animator>();
        if (animator != null)
        {
            animator.SetBool("DriveBike", false);
            animator.SetBool("BikeFall", true);
        }
        player.transform.SetParent(null, true);
        var entry = player.GetComponent<DriveVehicle>();
        if (entry != null)
        {
            entry.playerBikeStatus = PlayerBikeStatus.GettingOff;
            entry.ComponentsStatus(true);
        }
        if (gm.gameControlScript != null) gm.gameControlScript.GetOutVehicle();
        var body = player.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = false;
            body.useGravity = true;
        }
        var fall = player.GetComponent<BikeFall>();
        if (fall != null) fall.enabled = true;
        GameControl.driving = false;
        GameControl.accelFwd = 0f;
        GameControl.accelBack = 0f;
        GameControl.steerAmount = 0f;
        if (gm.bikeFallBlood != null) gm.bikeFallBlood.Play();
        player.GetComponent<CharacterHealth>()?.TakeDamage(10f);
        // Nobody rides it any more: it idles and brakes to a stop instead of answering the keys.
        if (AIVScript != null) AIVScript.vehicleStatus = VehicleStatus.EmptyOn;
        Invoke(nameof(BikeFallScriptOff), 0.4f);
    }

    public void BikeFallScriptOff()
    {
        var fall = gameManagerScript?.player?.GetComponent<BikeFall>();
        if (fall != null) fall.enabled = false;
        Invoke(nameof(BikeFallOff), 0.5f);
    }

    public void BikeFallOff() => gameManagerScript?.player?.GetComponent<Animator>()?.SetBool("BikeFall", false);
}
