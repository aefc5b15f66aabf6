/*
 * Sets a light's intensity from how many of a fire's first three child effects still emit.
 * OnCreate caches the light and those effects, so fire must be assigned before it runs; OnUpdate
 * eases and flickers the result.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Scenes.Gameplay;

/// <summary>The light of a fire on the walls around it: it flickers while the flames burn and fades as they die.</summary>
public sealed class FireGlow : Behaviour
{
    public GameObject fire;
    public float brightness = 3f;
    private Light _light;
    private readonly ParticleSystem[] _flames = new ParticleSystem[3];
    private float _level = 1f;

    protected override void OnCreate()
    {
        _light = GetComponent<Light>();
        if (fire == null) return;
        // Goes by child order, so FireEffects has to create the three flames before the smoke and
        // sparks.
        for (int i = 0; i < _flames.Length && i < fire.transform.childCount; i++)
            _flames[i] = fire.transform.GetChild(i).GetComponent<ParticleSystem>();
    }

    protected override void OnUpdate()
    {
        if (_light == null) return;
        int burning = 0;
        foreach (var f in _flames)
            if (f != null && f.isEmitting) burning++;
        float target = burning / (float)_flames.Length;
        // One flame out of three stopping lowers the target to 0.67; a full fade from 1 to 0 takes
        // about 1.7 seconds.
        _level = MathX.MoveTowards(_level, target, Time.deltaTime * 0.6f);
        float t = Time.time;
        // Swings between 0.6 and 1, so brightness is the peak.
        float flicker = 0.8f + 0.12f * MathF.Sin(t * 13.1f) + 0.08f * MathF.Sin(t * 29.7f + 1.3f);
        _light.intensity = brightness * _level * flicker;
    }
}
