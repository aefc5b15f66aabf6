using Kerbside.Platform.Effects;

namespace Kerbside.Vehicles;

/// <summary>Brake and reverse lamps of a car.</summary>
public sealed class CarLights
{
    public Light[] brakeLights = System.Array.Empty<Light>();
    public Light[] reverseLights = System.Array.Empty<Light>();
}
