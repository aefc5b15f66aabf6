using Kerbside.Gameplay;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;

namespace Kerbside.Vehicles;

/// <summary>
/// What the car and the bike drive with: the driver's input, the gearbox with its engine speed and torque curve,
/// the boost, the brakes and the grip they cost, and the telemetry the dials read. Each controller runs these
/// steps in its own physics step, around its own wheels, lights, sounds and the rules where the two differ.
/// </summary>
public abstract class Drivetrain : Behaviour
{
    public AIVehicle AIVScript;
    /// <summary>The gameplay controller of the scene, found on creation.</summary>
    public GameManager gameManagerScript;

    // Run-time state.
    public float steer;
    public float accel;
    public bool brake;
    public bool shift;
    public bool shifmotor;
    public float powerShift = 100f;
    public float curTorque = 100f;
    public float speed;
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

    /// <summary>Name suffix of the wheel physics objects.</summary>
    private const string WheelSuffix = " Wheel";
    /// <summary>The stiffness divisor never drops below this, the least grip loss the driving state blends toward.</summary>
    protected const float MinGripDivisor = 0.01f;
    protected Rigidbody myRigidbody;

    /// <summary>The vehicle's tuning (the car's <c>carSetting</c>, the bike's <c>bikeSetting</c>).</summary>
    protected abstract DriveSetting tuning { get; }

    /// <summary>Who drives: the driver record's status (a vehicle without one is the player's).</summary>
    internal VehicleStatus status => AIVScript != null ? AIVScript.vehicleStatus : VehicleStatus.Player;

    /// <summary>Finds the scene's controller, the driver record and the body, and hands the horn to the driver.</summary>
    protected void FindDriver(AudioSource horn)
    {
        gameManagerScript = GameSession.Current.FindGameManager();
        AIVScript = GetComponent<AIVehicle>();
        myRigidbody = GetComponent<Rigidbody>();
        if (horn != null && AIVScript != null) AIVScript.horn = horn;
        if (tuning.automaticGear) NeutralGear = false;
    }

    /// <summary>Back to the run-time state a fresh copy of the template has once it has found its driver: standing, in gear, no input.</summary>
    internal void Renew(Drivetrain template)
    {
        steer = template.steer;
        accel = template.accel;
        brake = template.brake;
        shift = template.shift;
        shifmotor = template.shifmotor;
        powerShift = template.powerShift;
        curTorque = template.curTorque;
        speed = template.speed;
        shiftDelay = template.shiftDelay;
        currentGear = template.currentGear;
        NeutralGear = template.NeutralGear && !tuning.automaticGear;
        motorRPM = template.motorRPM;
        Backward = template.Backward;
        wantedRPM = template.wantedRPM;
        w_rotate = template.w_rotate;
        slip = template.slip;
    }

    /// <summary>
    /// The wheel physics of one wheel mesh: a child of the vehicle at the mesh's position with the vehicle's
    /// orientation. A copy of a vehicle that was already live, or one built with its tyres, brings it along.
    /// </summary>
    protected WheelCollider WheelPhysics(Transform wheel)
    {
        var existing = transform.Find(wheel.name + WheelSuffix);
        var go = existing != null ? existing.gameObject : new GameObject(wheel.name + WheelSuffix, transform) { layer = gameObject.layer };
        go.transform.SetPositionAndRotation(wheel.position, transform.rotation);
        var col = go.GetComponent<WheelCollider>();
        if (col != null) return col;
        col = go.AddComponent<WheelCollider>();
        col.groundMask = GameLayers.WheelGround;
        return col;
    }

    /// <summary>Suspension and tyre curves of one wheel from the tuning and the wheel geometry.</summary>
    protected void FitWheel(WheelCollider col, float radius, float weight, float distance, TyreShape forward, TyreShape sideways)
    {
        var st = tuning;
        col.suspensionDistance = distance;
        var spring = col.suspensionSpring;
        spring.spring = st.springs;
        spring.damper = st.dampers;
        col.suspensionSpring = spring;
        col.radius = radius;
        col.mass = weight;
        col.forwardFriction = forward.On(col.forwardFriction, st.stiffness);
        col.sidewaysFriction = sideways.On(col.sidewaysFriction, st.stiffness);
    }

    /// <summary>The shape of a tyre curve past its extremum, and the extremum's slip.</summary>
    protected readonly record struct TyreShape(float asymptoteValue, float extremumSlip, float asymptoteSlip)
    {
        public WheelFrictionCurve On(WheelFrictionCurve c, float stiffness)
        {
            c.asymptoteValue = asymptoteValue;
            c.extremumSlip = extremumSlip;
            c.asymptoteSlip = asymptoteSlip;
            c.stiffness = stiffness;
            return c;
        }
    }

    // ---- gearbox ----

    public void ShiftUp() => Gearbox.ShiftUp(ref currentGear, ref NeutralGear, ref shiftDelay, tuning.gears.Length, tuning.automaticGear);

    public void ShiftDown() => Gearbox.ShiftDown(ref currentGear, ref NeutralGear, ref shiftDelay, tuning.automaticGear);

    /// <summary>The automatic gearbox's step; from first into reverse only below <paramref name="reverseBelow"/>.</summary>
    protected void AutomaticGearbox(float reverseBelow)
    {
        var st = tuning;
        int shift = Gearbox.AutoShift(currentGear, accel, speed, brake, motorRPM, st.shiftUpRPM, st.shiftDownRPM, reverseBelow);
        if (shift > 0) ShiftUp();
        else if (shift < 0) ShiftDown();
    }

    // ---- physics step ----

    /// <summary>The step's speed, passed on to the driver record.</summary>
    protected void MeasureSpeed()
    {
        speed = myRigidbody.velocity.Length() * 2.7f;
        if (AIVScript != null) AIVScript.vehicleSpeed = speed;
    }

    protected void ReadInput(VehicleStatus vs, bool keyboardSteerLocked) =>
        DriverInput.Read(vs, AIVScript, keyboardSteerLocked, ref steer, ref accel, ref brake, ref shift);

    /// <summary>The throttle's engine-speed demand, smoothed.</summary>
    protected void WantRpm() => wantedRPM = 0.9f * wantedRPM + 0.1f * 5500f * accel;

    /// <summary>
    /// A driven wheel's engine-speed sample: its measured rpm, or an idle figure following the throttle in neutral
    /// and with the hand brake in reverse or first.
    /// </summary>
    protected float EngineSample(WheelCollider col, float idleFactor)
    {
        bool idling = NeutralGear || (brake && (currentGear == 0 || currentGear == 1));
        return idling ? idleFactor * tuning.idleRPM * accel : col.rpm;
    }

    /// <summary>
    /// Brake torque and the driving-state grip loss of one wheel: rolling it brakes by <paramref name="coastBrake"/>
    /// and its grip blends toward <paramref name="coastSlip"/>; braking locks it; the hand brake locks a rear wheel,
    /// going for a power slide of <paramref name="slideSlip"/> with throttle.
    /// </summary>
    protected void BrakesAndGrip(DriveWheel w, bool rear, float coastBrake, float coastSlip, float slideSlip)
    {
        var col = w.collider;
        if (accel >= 0f && !brake)
        {
            col.brakeTorque = coastBrake;
            slip = MathX.Lerp(slip, coastSlip, 0.02f);
            w_rotate = w.rotation;
        }
        else if (accel < 0f) Lock(w, 1f, speed > 1f ? 0.002f : 0.02f);
        else if (rear)
        {
            if (accel > 0f) Lock(w, slideSlip, accel * 0.01f);
            else Lock(w, 1f, speed > 1f ? 0.002f : 0.02f);
        }
    }

    private void Lock(DriveWheel w, float slipTarget, float rate)
    {
        slip = MathX.Lerp(slip, slipTarget, rate);
        wantedRPM = 0f;
        w.collider.brakeTorque = tuning.brakePower;
        w.rotation = w_rotate;
    }

    /// <summary>
    /// Boost (nitro), while held in second or above past speed 50 and <paramref name="allowed"/>; it runs once per
    /// wheel, so the reserve drains and refills at that many times the rates written. True while it fires.
    /// </summary>
    protected bool Boost(float dt, bool allowed)
    {
        var st = tuning;
        bool firing = shift && currentGear >= 2 && speed > 50f && shifmotor && allowed;
        if (firing)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = MathX.MoveTowards(powerShift, 0f, 10f * dt);
            curTorque = powerShift > 0f ? st.shiftPower : st.power;
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            powerShift = MathX.MoveTowards(powerShift, 100f, 5f * dt);
            curTorque = st.power;
        }
        return firing;
    }

    /// <summary>The mesh's spin follows the wheel physics.</summary>
    protected static void Spin(DriveWheel w, float dt) => w.rotation = MathX.Wrap360(w.rotation + dt * w.collider.rpm * 360f / 60f);

    /// <summary>
    /// The engine speed from the driven wheels' samples, the torque from the curve, and the driven wheels' motor
    /// torque under the speed limit of the gear's direction.
    /// </summary>
    protected void Drive(DriveWheel[] wheels, float rpmSum, int driveWheels)
    {
        var st = tuning;
        float rpm = driveWheels > 1 ? rpmSum / driveWheels : rpmSum;
        motorRPM = Gearbox.EngineSpeed(motorRPM, rpm, st.gears[currentGear]);
        float torque = Gearbox.Torque(motorRPM, efficiencyTable, efficiencyTableStep, st.gears[currentGear], curTorque);
        bool underLimit = (speed < st.LimitForwardSpeed && currentGear > 0) || (speed < st.LimitBackwardSpeed && currentGear == 0);
        foreach (var w in wheels)
            if (w.drive) Gearbox.Drive(w.collider, wantedRPM, brake, accel, NeutralGear, underLimit, torque);
    }

    // ---- telemetry ----

    /// <summary>What the dials and the trace show of this vehicle, as it stands now.</summary>
    public VehicleTelemetry telemetry
    {
        get
        {
            var t = new VehicleTelemetry
            {
                speed = speed, rpm = motorRPM, gear = currentGear, neutral = NeutralGear, automatic = tuning.automaticGear, boost = powerShift,
            };
            AddTelemetry(ref t);
            return t;
        }
    }

    /// <summary>The vehicle's own part of the telemetry: its lamps and display state.</summary>
    protected abstract void AddTelemetry(ref VehicleTelemetry t);

    // ---- frame step ----

    /// <summary>
    /// The driver record's AI switch, and while the player drives its copies of the gearbox and the manual
    /// gearbox's keys.
    /// </summary>
    protected void DriverFrame()
    {
        if (AIVScript == null) return;
        var vs = AIVScript.vehicleStatus;
        AIVScript.AIActive = vs == VehicleStatus.AI;
        if (vs != VehicleStatus.Player) return;
        var st = tuning;
        AIVScript.automaticGear = st.automaticGear;
        AIVScript.neutralGear = NeutralGear;
        AIVScript.currentGear = currentGear;
        AIVScript.motorRPM = motorRPM;
        AIVScript.powerShift = powerShift;
        if (!st.automaticGear)
        {
            if (GameInput.GetKeyDown(Key.PageUp)) ShiftUp();
            if (GameInput.GetKeyDown(Key.PageDown)) ShiftDown();
        }
    }
}
