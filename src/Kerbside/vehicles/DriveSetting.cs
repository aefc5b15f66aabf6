using System.Numerics;

namespace Kerbside.Vehicles;

/// <summary>The tuning values the car and the bike both have; each sets its own defaults.</summary>
public abstract class DriveSetting
{
    /// <summary>Level-editing aid only; no effect in the running game.</summary>
    public bool showNormalGizmos;
    /// <summary>Surface table for the wheel effects.</summary>
    public HitGround[] hitGround;
    public float springs;
    public float dampers;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    /// <summary>Centre of mass in the vehicle's local space.</summary>
    public Vector3 shiftCentre;
    /// <summary>Steer limit in degrees, also the speed scale of the steering reduction.</summary>
    public float maxSteerAngle;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM;
    public float idleRPM;
    public float stiffness;
    public bool automaticGear = true;
    /// <summary>Gear ratios; index 0 is reverse.</summary>
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;

    protected DriveSetting(float springs, float dampers, Vector3 shiftCentre, float maxSteerAngle, float shiftUpRPM, float idleRPM, float stiffness)
    {
        this.springs = springs;
        this.dampers = dampers;
        this.shiftCentre = shiftCentre;
        this.maxSteerAngle = maxSteerAngle;
        this.shiftUpRPM = shiftUpRPM;
        this.idleRPM = idleRPM;
        this.stiffness = stiffness;
    }

    /// <summary>The torque base when not boosting (the car's <c>carPower</c>, the bike's <c>bikePower</c>).</summary>
    internal abstract float power { get; }
}
