using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>The bike's tuning values.</summary>
public sealed class BikeSetting : DriveSetting
{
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
    public float bikePower = 120f;
    /// <summary>Lean per degree of handlebar.</summary>
    public float maxTurn = 1.5f;

    public BikeSetting() : base(springs: 35000f, dampers: 4000f, shiftCentre: new(0f, -0.6f, 0f), maxSteerAngle: 30f,
        shiftUpRPM: 4000f, idleRPM: 700f, stiffness: 1f) { }

    internal override float power => bikePower;
}
