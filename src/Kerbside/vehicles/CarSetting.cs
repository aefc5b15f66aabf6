using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>A car's tuning values.</summary>
public sealed class CarSetting
{
    /// <summary>Level-editing aid only; no effect in the running game.</summary>
    public bool showNormalGizmos;
    /// <summary>Steering-wheel mesh, optional.</summary>
    public Transform carSteer;
    /// <summary>Surface table for the wheel effects.</summary>
    public HitGround[] hitGround;
    public float springs = 25000f;
    public float dampers = 1500f;
    public float carPower = 120f;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    /// <summary>Centre of mass in the car's local space.</summary>
    public Vector3 shiftCentre = new(0f, -0.8f, 0f);
    /// <summary>Front-wheel steer limit in degrees, also the speed scale of the steering reduction.</summary>
    public float maxSteerAngle = 25f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 2500f;
    public float idleRPM = 500f;
    public float stiffness = 2f;
    public bool automaticGear = true;
    /// <summary>Gear ratios; index 0 is reverse.</summary>
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;
}
