using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>The bike's tuning values.</summary>
public sealed class BikeSetting
{
    /// <summary>Level-editing aid only; no effect in the running game.</summary>
    public bool showNormalGizmos;
    /// <summary>Surface table for the wheel effects.</summary>
    public HitGround[] hitGround;
    /// <summary>The visible body with the rider, leaned and lifted for display.</summary>
    public Transform MainBody;
    /// <summary>Handlebar.</summary>
    public Transform bikeSteer;
    /// <summary>Largest front-wheel lift, degrees.</summary>
    public float maxWheelie = 40f;
    /// <summary>Wheelie rate, degrees per second.</summary>
    public float speedWheelie = 30f;
    /// <summary>Grip divisor reached by a hand-brake power slide.</summary>
    public float slipBrake = 3f;
    public float springs = 35000f;
    public float dampers = 4000f;
    public float bikePower = 120f;
    public float shiftPower = 150f;
    public float brakePower = 8000f;
    /// <summary>Centre of mass in the bike's local space.</summary>
    public Vector3 shiftCentre = new(0f, -0.6f, 0f);
    /// <summary>Steer limit in degrees, also the speed scale of the steering reduction.</summary>
    public float maxSteerAngle = 30f;
    /// <summary>Lean per degree of handlebar.</summary>
    public float maxTurn = 1.5f;
    public float shiftDownRPM = 1500f;
    public float shiftUpRPM = 4000f;
    public float idleRPM = 700f;
    public float stiffness = 1f;
    public bool automaticGear = true;
    /// <summary>Gear ratios; index 0 is reverse.</summary>
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;
}
