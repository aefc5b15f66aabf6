using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Player;
using Kerbside.Traffic;

namespace Kerbside.Vehicles;

/// <summary>
/// Steering, throttle, hand brake and boost of a car or the bike, from whoever is driving it: the player's
/// on-screen or keyboard controls, the traffic driver, or nobody with the engine running.
/// </summary>
public static class DriverInput
{
    /// <param name="keyboardSteerLocked">the keyboard's steering and throttle are held (a rider thrown off the bike).</param>
    public static void Read(VehicleStatus vs, AIVehicle ai, bool keyboardSteerLocked,
        ref float steer, ref float accel, ref bool brake, ref bool shift)
    {
        switch (vs)
        {
            case VehicleStatus.Player:
                if (GameControl.manager == null) return;
                if (GameControl.manager.controlMode == ControlMode.touch)
                {
                    accel = GameControl.accelFwd != 0f ? GameControl.accelFwd : GameControl.accelBack;
                    steer = MathX.MoveTowards(steer, GameControl.steerAmount, 0.07f);
                    brake = GameControl.brake;
                    shift = GameControl.shift;
                }
                else if (GameControl.manager.controlMode == ControlMode.simple)
                {
                    if (keyboardSteerLocked) steer = 0f;
                    else
                    {
                        steer = MathX.MoveTowards(steer, GameInput.GetAxis("Horizontal"), 0.1f);
                        accel = GameInput.GetAxis("Vertical");
                    }
                    brake = GameInput.GetButton("Jump");
                    shift = GameInput.GetKey(Key.LeftShift) || GameInput.GetKey(Key.RightShift);
                }
                break;
            case VehicleStatus.AI:
                steer = ai.AISteer;
                accel = ai.AIAccel;
                brake = ai.AIBrake;
                break;
            case VehicleStatus.EmptyOn:
                steer = 0f; accel = 0f; brake = false; shift = false;
                break;
        }
    }
}
