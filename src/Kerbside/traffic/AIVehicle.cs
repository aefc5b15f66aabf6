using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Vehicles;

namespace Kerbside.Traffic;

/// <summary>
/// A vehicle's driver record, on every car and bike: who drives it, the traffic AI's steering, throttle and
/// brake outputs, and the copies of the gearbox state the controller publishes for the HUD.
/// </summary>
public sealed class AIVehicle : Behaviour
{
    public VehicleStatus vehicleStatus = VehicleStatus.Player;

    // Written by the traffic AI, read by the controller while the status is AI.
    public float AIAccel;
    public float AISteer;
    public bool AIBrake;

    /// <summary>The AI runs this frame; the controller keeps it equal to (status is AI).</summary>
    public bool AIActive = true;
    /// <summary>The vehicle's speed in speed units, written by the controller every physics step.</summary>
    public float vehicleSpeed;
    public AudioSource horn;

    // Written by the controller while the player drives; read by the HUD.
    public bool automaticGear;
    public bool neutralGear;
    public int currentGear;
    public float motorRPM;
    public float powerShift;
}
