using System.Numerics;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>
/// What a driver sees and hears of a vehicle, shared by the car and the bike: lamps, engine pitch, boost sound
/// and flames, the crash, and the per-wheel dust and skid effect picked from the surface table by the ground's
/// tag. None of it feeds back into the driving. A missing lamp, sound or emitter is skipped.
/// </summary>
public static class VehicleEffects
{
    /// <summary>Brightness of a lit brake or reverse lamp.</summary>
    public const float LampOn = 8f;
    /// <summary>A lamp that blends toward dark goes out once it is this close, instead of glowing faintly for ever.</summary>
    private const float LampCutoff = 0.01f;

    /// <summary>Moves each lamp toward its target by a fixed step; a lamp is on exactly while it has any brightness.</summary>
    public static void StepLamps(Light[] lamps, float target, float step)
    {
        if (lamps == null) return;
        foreach (var l in lamps)
        {
            if (l == null) continue;
            l.intensity = MathX.MoveTowards(l.intensity, target, step);
            l.enabled = l.intensity != 0f;
        }
    }

    /// <summary>Blends each lamp toward its target by a fraction, landing on the target once within a hair of it.</summary>
    public static void BlendLamps(Light[] lamps, float target, float t)
    {
        if (lamps == null) return;
        foreach (var l in lamps)
        {
            if (l == null) continue;
            float v = MathX.Lerp(l.intensity, target, t);
            l.intensity = MathF.Abs(v - target) < LampCutoff ? target : v;
            l.enabled = l.intensity != 0f;
        }
    }

    /// <summary>Seconds of one round of the light bar: each half is lit for half of it.</summary>
    public const float LightBarPeriod = 0.5f;

    /// <summary>While the siren sounds the bar's halves take turns at full brightness, the first half first; otherwise all are dark.</summary>
    public static void FlashLightBar(Light[] bar, bool siren, float time)
    {
        if (bar == null || bar.Length == 0) return;
        float round = time / LightBarPeriod;
        int lit = siren ? Math.Min((int)((round - MathF.Floor(round)) * bar.Length), bar.Length - 1) : -1;
        for (int i = 0; i < bar.Length; i++)
        {
            var l = bar[i];
            if (l == null) continue;
            l.enabled = i == lit;
            l.intensity = i == lit ? LampOn : 0f;
        }
    }

    /// <summary>True while any of the lamps shines.</summary>
    public static bool Lit(Light[] lamps)
    {
        if (lamps == null) return false;
        foreach (var l in lamps) if (l != null && l.isShining) return true;
        return false;
    }

    public static void SwitchOff(Light[] lamps)
    {
        if (lamps == null) return;
        foreach (var l in lamps) if (l != null) l.enabled = false;
    }

    /// <summary>
    /// Engine pitch from the engine speed: <paramref name="atShift"/> above the base 0.6 at the up-shift point,
    /// and on at the same slope beyond; a running engine never turns slower than its idle, so a standing car
    /// ticks over at 0.6. While someone drives, the volume follows the throttle from a floor; with nobody at the
    /// wheel the engine is off: it dies away and stops.
    /// </summary>
    public static void Engine(AudioSource engine, float motorRPM, float idleRPM, float shiftUpRPM, float atShift, float accel, float volumeFloor, bool driven)
    {
        if (engine == null) return;
        engine.pitch = EnginePitch(MathF.Max(motorRPM, idleRPM), idleRPM, shiftUpRPM, atShift);
        if (driven)
        {
            engine.volume = MathX.MoveTowards(engine.volume, MathF.Abs(accel) + volumeFloor, 0.01f);
            return;
        }
        engine.volume = MathX.MoveTowards(engine.volume, 0f, EngineDieAway);
        if (engine.volume == 0f && engine.isPlaying) engine.Stop();
    }

    /// <summary>How much of its volume a switched-off engine loses each physics step: a full-throttle roar dies in half a second.</summary>
    public const float EngineDieAway = 0.05f;

    public static float EnginePitch(float motorRPM, float idleRPM, float shiftUpRPM, float atShift) =>
        Math.Clamp(0.6f + atShift * (motorRPM - idleRPM) / (shiftUpRPM - idleRPM), 0f, 10f);

    /// <summary>Someone is at the wheel: the player or the traffic's driver. Only then does the engine run.</summary>
    public static bool Driven(VehicleStatus status) => status == VehicleStatus.Player || status == VehicleStatus.AI;

    /// <summary>
    /// A parked vehicle's engine and boost are muted; the first time it has any other status they are unmuted.
    /// The engine loop is started whenever someone drives. Returns the new "still off" latch.
    /// </summary>
    public static bool Muting(VehicleStatus status, bool off, AudioSource engine, AudioSource nitro)
    {
        if (status == VehicleStatus.EmptyOff)
        {
            if (engine != null) engine.mute = true;
            if (nitro != null) nitro.mute = true;
            return off;
        }
        if (off)
        {
            if (engine != null) engine.mute = false;
            if (nitro != null) nitro.mute = false;
        }
        if (Driven(status) && engine != null && !engine.isPlaying) engine.Play();
        return false;
    }

    /// <summary>Boost sound and exhaust flames: up while the boost fires, fading out otherwise.</summary>
    public static void Boost(bool firing, bool reserveLeft, AudioSource nitro, float nitroVolume, ParticleSystem flame1, ParticleSystem flame2, float dt)
    {
        float rate = firing && reserveLeft ? 50f : 0f;
        if (nitro != null)
        {
            if (firing)
            {
                nitro.volume = MathX.Lerp(nitro.volume, nitroVolume, 10f * dt);
                if (!nitro.isPlaying) nitro.Play();
            }
            else
            {
                nitro.volume = MathX.MoveTowards(nitro.volume, 0f, 2f * dt);
                if (nitro.volume == 0f && nitro.isPlaying) nitro.Stop();
            }
        }
        if (flame1 != null) flame1.rateOverTime = MathX.Lerp(flame1.rateOverTime, rate, 10f * dt);
        if (flame2 != null) flame2.rateOverTime = MathX.Lerp(flame2.rateOverTime, rate, 10f * dt);
    }

    /// <summary>The crash, as loud as the impact is hard; a second knock while it sounds changes nothing.</summary>
    public static void Crash(AudioSource crash, Vector3 velocity)
    {
        if (crash == null || crash.isPlaying) return;
        crash.volume = Math.Clamp(velocity.Length() / 10f, 0.1f, 1f);
        crash.Play();
    }

    /// <summary>
    /// The dust and skid effect of one wheel on the ground. The effect object is made on the wheel's first
    /// contact and kept; its surface row is the last one whose tag is the ground's.
    /// </summary>
    public static void Surface(ref GameObject effect, GameObject template, Transform vehicle, Transform wheelMesh, HitGround[] table,
        in WheelHit hit, bool handBrake, float speed, float accel, bool rearWheel, float skidVolume, float dt)
    {
        if (template == null) return;
        effect ??= MakeEffect(template, vehicle, wheelMesh);
        var emitter = effect.GetComponent<ParticleSystem>();
        var sound = effect.GetComponent<AudioSource>();

        float sideSlip = MathF.Abs(hit.sidewaysSlip);
        bool loose = false;
        string tag = hit.collider != null ? hit.collider.gameObject.tag : null;
        if (table != null && tag != null)
            foreach (var row in table)
            {
                if (row == null || row.tag != tag) continue;
                loose = row.grounded;
                if ((handBrake || sideSlip > 0.5f) && speed > 1f) sound.clip = row.brakeSound;
                else if (sound.clip != row.groundSound && !sound.isPlaying) sound.clip = row.groundSound;
                if (emitter != null) emitter.startColor = row.brakeColor;
            }

        if (loose && speed > 5f && !handBrake)
        {
            SetEmission(emitter, true);
            sound.volume = 0.2f;
            if (!sound.isPlaying) sound.Play();
        }
        else if ((handBrake || sideSlip > 0.6f) && speed > 1f)
        {
            // A front wheel that only slides sideways is left as it was.
            if (accel < 0f || rearWheel)
            {
                if (!sound.isPlaying) sound.Play();
                SetEmission(emitter, true);
                sound.volume = skidVolume;
            }
        }
        else
        {
            SetEmission(emitter, false);
            sound.volume = MathX.Lerp(sound.volume, 0f, 10f * dt);
        }
    }

    /// <summary>A wheel in the air throws nothing; its sound carries on as it was.</summary>
    public static void StopSurface(GameObject effect)
    {
        if (effect != null) SetEmission(effect.GetComponent<ParticleSystem>(), false);
    }

    private static GameObject MakeEffect(GameObject template, Transform vehicle, Transform wheelMesh)
    {
        var go = GameObject.Instantiate(template, wheelMesh.position, Quaternion.Identity, vehicle);
        go.name = "WheelParticle";
        if (!go.activeSelf) go.SetActive(true);
        go.AddComponent(new AudioSource { volume = 0.2f, maxDistance = 50f, spatialBlend = 1f });
        return go;
    }

    private static void SetEmission(ParticleSystem emitter, bool on)
    {
        if (emitter == null) return;
        emitter.emissionEnabled = on;
        if (on && !emitter.isPlaying) emitter.Play();
    }
}
