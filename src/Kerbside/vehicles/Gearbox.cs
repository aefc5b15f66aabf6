using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>
/// The gearbox, engine speed and drive torque that the car and the bike share: the manual sequence reverse,
/// neutral, first and up; the automatic shift points; the engine speed from the driven wheels; the torque
/// from the curve; and the drive wheel's motor torque under the speed limits.
/// </summary>
public static class Gearbox
{
    /// <summary>Engine speed above this snaps back to <see cref="Snap"/>, the limiter's bounce.</summary>
    public const float Limit = 5500f, Snap = 5200f;

    public static void ShiftUp(ref int currentGear, ref bool neutral, ref float shiftDelay, int gears, bool automatic)
    {
        float now = Time.timeSinceLevelLoad;
        if (now < shiftDelay) return;
        if (currentGear >= gears - 1) return;
        if (!automatic && currentGear == 0)
        {
            if (neutral) { currentGear++; neutral = false; }
            else neutral = true;
        }
        else currentGear++;
        shiftDelay = now + 1.0f;
    }

    public static void ShiftDown(ref int currentGear, ref bool neutral, ref float shiftDelay, bool automatic)
    {
        float now = Time.timeSinceLevelLoad;
        if (now < shiftDelay) return;
        if (currentGear <= 0 && !neutral) return;
        if (automatic) currentGear--;
        else if (currentGear == 0) neutral = false;
        else if (currentGear == 1)
        {
            if (!neutral) { currentGear = 0; neutral = true; }
        }
        else currentGear--;
        shiftDelay = now + 0.1f;
    }

    /// <summary>
    /// The automatic gearbox's choice for one step: +1 up, -1 down, 0 stay. From first into reverse only below
    /// reverseBelow (the car 5, the bike 1).
    /// </summary>
    public static int AutoShift(int currentGear, float accel, float speed, bool brake, float motorRPM, float shiftUpRPM, float shiftDownRPM, float reverseBelow)
    {
        if (currentGear == 0 && accel > 0f) return speed < 5f ? 1 : 0;
        if (currentGear == 1 && accel < 0f) return speed < reverseBelow ? -1 : 0;
        if (motorRPM > shiftUpRPM && accel > 0f && speed > 10f && !brake) return 1;
        if (motorRPM < shiftDownRPM && currentGear >= 2) return -1;
        return 0;
    }

    /// <summary>The engine speed follows the driven wheels through the gear, and bounces off the limiter.</summary>
    public static float EngineSpeed(float motorRPM, float wheelRpm, float ratio)
    {
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(wheelRpm * ratio);
        return motorRPM > Limit ? Snap : motorRPM;
    }

    public static float Torque(float motorRPM, float[] efficiencyTable, float efficiencyTableStep, float ratio, float curTorque)
    {
        int cell = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        return ratio * curTorque * efficiencyTable[cell];
    }

    /// <summary>
    /// A driven wheel's motor torque: none while it spins faster than the throttle asks, with the hand brake, no
    /// throttle or in neutral; building up under the speed limit of the gear's direction; cut and braked above it.
    /// </summary>
    public static void Drive(WheelCollider col, float wantedRPM, bool brake, float accel, bool neutral, bool underLimit, float torque)
    {
        if (MathF.Abs(col.rpm) > MathF.Abs(wantedRPM)) col.motorTorque = 0f;
        else if (brake || accel == 0f || neutral) col.motorTorque = 0f;
        else if (underLimit) col.motorTorque = 0.9f * col.motorTorque + torque;
        else
        {
            col.motorTorque = 0f;
            col.brakeTorque = 2000f;
        }
    }
}
