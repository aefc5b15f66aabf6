namespace Kerbside.Vehicles;

/// <summary>A car's wheel meshes and wheel geometry.</summary>
public sealed class CarWheels
{
    public ConnectWheel wheels = new();
    public WheelSetting setting = new();
}
