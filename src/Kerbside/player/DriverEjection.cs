using Kerbside.Assets;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Player;

/// <summary>
/// The traffic driver of a car or bike: kept in the seat while it drives, thrown out as a falling doll with a
/// cry once the player has climbed in, and cleared away 10 seconds later.
/// </summary>
public static class DriverEjection
{
    public const float RemoveAfter = 10f;

    /// <summary>One frame of a vehicle record's driver; returns the driver still aboard (null once thrown out).</summary>
    public static GameObject Step(GameObject driver, bool driving, GameObject sitPoint, GameObject doorPoint, AudioClip[] deathSoundClips)
    {
        if (driver == null) return null;
        if (driving)
        {
            if (sitPoint != null) driver.transform.SetPositionAndRotation(sitPoint.transform.position, sitPoint.transform.rotation);
            return driver;
        }
        if (doorPoint != null) driver.transform.SetPositionAndRotation(doorPoint.transform.position, doorPoint.transform.rotation);
        foreach (var body in driver.GetComponentsInChildren<Rigidbody>(true)) body.isKinematic = false;
        foreach (var collider in driver.GetComponentsInChildren<Collider>(true)) collider.enabled = true;
        var voice = driver.GetComponent<AudioSource>();
        if (voice != null)
        {
            // A vehicle given no cries of its own uses the synthesised one.
            voice.clip = deathSoundClips != null && deathSoundClips.Length > 0
                ? deathSoundClips[Rng.Range(0, deathSoundClips.Length)]
                : GameSounds.Get("death");
            voice.Play();
        }
        GameObject.Destroy(driver, RemoveAfter);
        driver.transform.SetParent(null, true);
        return null;
    }
}
