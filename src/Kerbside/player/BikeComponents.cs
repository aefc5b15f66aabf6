using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Player;

/// <summary>The attachment points of an enterable bike: door point, seat, the traffic rider and camera settings.</summary>
public sealed class BikeComponents : Behaviour
{
    /// <summary>The same camera record as a car's.</summary>
    public sealed class CameraViewSetting : CarComponents.CameraViewSetting { }

    public GameObject handleTrigger;
    public GameObject sitPoint;
    public GameObject driver;
    public AudioClip[] deathSoundClips = System.Array.Empty<AudioClip>();
    /// <summary>The traffic rider still sits on the bike.</summary>
    public bool driving = true;
    public CameraViewSetting cameraViewSetting = new();

    /// <summary>Keeps the traffic driver in the seat, and throws them out once the player has climbed in.</summary>
    protected override void OnUpdate() => driver = DriverEjection.Step(driver, driving, sitPoint, null, deathSoundClips);
}
