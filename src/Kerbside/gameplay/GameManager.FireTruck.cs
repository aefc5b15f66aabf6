using System.Collections;
using Kerbside.Analytics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Storage;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// The fire truck chain: touching a fire's extinguishing point fades to the level's own camera, the truck
/// stands at its spot and sprays for five seconds while the fire burns out, then the level pays and the next
/// fire is lit.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds the truck sprays under the level camera.</summary>
    public const float SprayTime = 5f;
    /// <summary>How many of a fire's children are its flame and smoke effects.</summary>
    public const int FireEffects = 5;

    /// <summary>
    /// A car touched the object tagged "FireExt". Only the fire truck on a running fire level sets off the
    /// spraying; any other car drives through with nothing changed.
    /// </summary>
    public void FireExtContact(VehicleControl car)
    {
        if (car == null || !car.isFireTruck || !isFireTruckLevelStart) return;
        var point = fireTruck.Current<FireLevel>()?.extParticle;
        if (point == null) return;
        point.SetActive(false);
        FireTruck_FadeInON();
        FreezeCar(car);
    }

    public void FireTruck_FadeInON()
    {
        if (!FadeIn()) return;
        Invoke(nameof(FireTruck_FadeOutON), 2f);
    }

    public void FireTruck_FadeOutON()
    {
        var level = fireTruck.Current<FireLevel>();
        var truck = SeatedCar();
        var body = truck == null ? null : truck.GetComponent<Platform.Physics.Rigidbody>();
        if (body != null) body.isKinematic = false;
        if (!Hide(playerCamera) || !Show(level?.camera) || !Hide(map)) return;
        // Whatever of the truck or the fire is missing is skipped: once the level camera has the view, the
        // sequence must run on to give it back.
        var spot = level.truckPoint;
        if (truck != null && spot != null)
        {
            truck.transform.position = spot.transform.position;
            truck.transform.rotation = spot.transform.rotation;
        }
        var jet = truck == null ? null : truck.waterParticle;
        if (jet != null)
        {
            jet.SetActive(true);
            jet.GetComponent<ParticleSystem>()?.Play();
        }
        SetFireLooping(level.fire, false, play: false);
        if (!FadeOut()) return;
        StartRoutine(FireTruckLevelComplete());
    }

    public IEnumerator FireTruckLevelComplete()
    {
        yield return Wait.Seconds(SprayTime);
        SeatedCar()?.waterParticle?.SetActive(false);
        if (!Hide(fadePanel) || !Show(map) || !Show(playerCamera)) yield break;
        GA_Manager.Live?.TriggerFireTruckMissionComplete(fireTruck.Key);
        if (!Hide(fireTruck.Current<FireLevel>()?.camera)) yield break;
        yield return Wait.Seconds(1f);
        MissionReward(FireTruckKey);
        yield return Wait.Seconds(2f);
        MissionControlsBack();
        yield return Wait.Seconds(2f);
        FireTruckNextLevel();
    }

    /// <summary>The step to the next fire; its start event names the level being started (the level count after the last fire).</summary>
    public void FireTruckNextLevel()
    {
        int started = fireTruck.HideFinished();
        GA_Manager.Live?.TriggerFireTruckMissionStart(started);
        var level = FireAt(fireTruck.ShowNext());
        var point = level?.extParticle;
        if (point == null) return;
        if (!point.activeSelf)
        {
            // A fire put out before: light it again.
            point.SetActive(true);
            if (!SetFireLooping(level.fire, true, play: true)) return;
        }
        SetRoute(level.extItem);
    }

    /// <summary>Switches looping of a fire and of its flame and smoke children; a fire that stops looping burns out.</summary>
    private static bool SetFireLooping(GameObject fire, bool loop, bool play)
    {
        var root = fire == null ? null : fire.GetComponent<ParticleSystem>();
        if (root == null || fire.transform.childCount < FireEffects) return false;
        root.loop = loop;
        if (play) root.Play();
        for (int i = 0; i < FireEffects; i++)
        {
            var child = fire.transform.GetChild(i).GetComponent<ParticleSystem>();
            if (child == null) return false;
            child.loop = loop;
            if (play) child.Play();
        }
        return true;
    }
}
