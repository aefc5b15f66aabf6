/*
 * Fills the shared drive tuning with a car's defaults, which stay writable on each instance.
 */
using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>A car's tuning values.</summary>
public sealed class CarSetting : DriveSetting
{
    /// <summary>Steering-wheel mesh, optional.</summary>
    public Transform carSteer;
    public float carPower = 120f;

    public CarSetting() : base(springs: 25000f, dampers: 1500f, shiftCentre: new(0f, -0.8f, 0f), maxSteerAngle: 25f,
        shiftUpRPM: 2500f, idleRPM: 500f, stiffness: 2f) { }

    /// <summary>
    /// Reads the field at each call, so later changes to carPower take effect.
    /// </summary>
    internal override float power => carPower;
}
