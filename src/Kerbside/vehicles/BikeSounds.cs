using Kerbside.Platform.Audio;

namespace Kerbside.Vehicles;

/// <summary>The bike's sound sources; the horn is handed to the traffic AI.</summary>
public sealed class BikeSounds
{
    /// <summary>Looping engine sound.</summary>
    public AudioSource IdleEngine;
    public AudioSource horn, crash, nitro;
}
