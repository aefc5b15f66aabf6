namespace Kerbside.Vehicles;

/// <summary>Wheel geometry shared by the four wheels of a car.</summary>
public sealed class WheelSetting
{
    public float Radius = 0.4f;
    /// <summary>Wheel mass.</summary>
    public float Weight = 1000f;
    /// <summary>Suspension travel.</summary>
    public float Distance = 0.2f;
}
