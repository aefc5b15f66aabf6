using Kerbside.Platform.Effects;

namespace Kerbside.Vehicles;

/// <summary>Brake and reverse lamps of a car, and a police car's light bar.</summary>
public sealed class CarLights
{
    public Light[] brakeLights = System.Array.Empty<Light>();
    public Light[] reverseLights = System.Array.Empty<Light>();
    /// <summary>The light bar's two halves, red then blue, flashing in turn while the police siren sounds; empty on other cars.</summary>
    public Light[] lightBar = System.Array.Empty<Light>();
}
