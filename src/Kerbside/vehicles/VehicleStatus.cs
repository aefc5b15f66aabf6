namespace Kerbside.Vehicles;

/// <summary>Who drives a vehicle; stored in its <c>AIVehicle.vehicleStatus</c>.</summary>
public enum VehicleStatus
{
    /// <summary>Parked, engine off.</summary>
    EmptyOff = 0,
    /// <summary>No driver, engine running.</summary>
    EmptyOn = 1,
    /// <summary>The traffic AI drives.</summary>
    AI = 2,
    /// <summary>The player drives.</summary>
    Player = 3,
}
