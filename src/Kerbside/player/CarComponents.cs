using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Player;

/// <summary>The attachment points of an enterable car: door point, doors, seats, the traffic driver, mission parts and camera settings.</summary>
public sealed class CarComponents : Behaviour
{
    /// <summary>The vehicle camera's settings for one vehicle.</summary>
    public class CameraViewSetting
    {
        /// <summary>Fixed camera points of this vehicle.</summary>
        public List<GameObject> cameraViews = new();
        public float distance = 5f;
        public float height = 1f;
        public float Angle = 20f;
    }

    /// <summary>The door point beside the driver door.</summary>
    public GameObject handleTrigger;
    /// <summary>The driver door, hinged about its local vertical axis: zero rotation is shut, 45° open.</summary>
    public GameObject door;
    public GameObject rightDoor;
    public GameObject sitPoint;
    /// <summary>The traffic driver figure seated in the car, or none once thrown out.</summary>
    public GameObject driver;
    public GameObject passengerPoint, passengerSitPoint;
    /// <summary>The fire truck's water jet.</summary>
    public GameObject waterParticle;
    /// <summary>A chased car's smoke and marker.</summary>
    public GameObject smokeParticle, arrow;
    public AudioClip[] deathSoundClips = System.Array.Empty<AudioClip>();
    public CameraViewSetting cameraViewSetting = new();
    /// <summary>The traffic driver still sits in the car.</summary>
    public bool driving = true;

    /// <summary>Keeps the traffic driver in the seat, and throws them out once the player has climbed in.</summary>
    protected override void OnUpdate() => driver = DriverEjection.Step(driver, driving, sitPoint, handleTrigger, deathSoundClips);
}
