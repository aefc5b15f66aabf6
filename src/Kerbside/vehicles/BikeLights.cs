using Kerbside.Platform.Effects;

namespace Kerbside.Vehicles;

/// <summary>The bike's stop lamps; it has no reverse lamps.</summary>
public sealed class BikeLights
{
    public Light[] brakeLights = System.Array.Empty<Light>();
}
