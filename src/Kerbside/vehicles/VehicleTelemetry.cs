namespace Kerbside.Vehicles;

/// <summary>
/// What the dials and the trace show of a car or the bike, taken from its controller when read: the speed of the
/// last physics step, the engine and the gearbox, the boost left, the lamps and the bike's lean and wheelie.
/// </summary>
public struct VehicleTelemetry
{
    /// <summary>Speed in speed units (world units per second × 2.7).</summary>
    public float speed;
    /// <summary>Engine speed, RPM.</summary>
    public float rpm;
    /// <summary>The gear engaged; 0 is reverse.</summary>
    public int gear;
    public bool neutral, automatic;
    /// <summary>Boost reserve, 0 to 100.</summary>
    public float boost;
    public bool brakeLights, reverseLights;
    /// <summary>How hurt the car looks, 0 to 1 (the bike takes no dents and stays at 0).</summary>
    public float damage;
    /// <summary>The bike: it leans and lifts its front (and has no reverse lamps).</summary>
    public bool leans;
    /// <summary>Displayed lean of the bike's body and rider, degrees.</summary>
    public float lean;
    /// <summary>The bike's front wheel is lifted.</summary>
    public bool wheelie;
}
