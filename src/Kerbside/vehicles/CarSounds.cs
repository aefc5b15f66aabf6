using Kerbside.Platform.Audio;

namespace Kerbside.Vehicles;

/// <summary>A car's sound sources. The door sounds are played by vehicle entry; the horn is handed to the traffic AI.</summary>
public sealed class CarSounds
{
    /// <summary>Looping engine sound.</summary>
    public AudioSource IdleEngine;
    public AudioSource crash, horn, nitro, closeDoor, openDoor;
}
