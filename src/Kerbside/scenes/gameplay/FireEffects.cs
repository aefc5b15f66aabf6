using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// A building on fire: a column of dark smoke rising from the roofline (the fire's own effect) and, as its
/// first five children, flames at the ground floor and two windows, smoke pouring from them and sparks; then
/// a flickering glow that lights the walls around and dies with the flames. Each effect runs in short
/// cycles, so once looping is switched off the fire burns out within a few seconds.
/// </summary>
public static class FireEffects
{
    private static readonly Color Flame = new(1f, 0.52f, 0.1f, 0.9f);
    private static readonly Color DeepFlame = new(1f, 0.32f, 0.05f, 0.85f);
    private static readonly Color Smoke = new(0.18f, 0.18f, 0.2f, 0.75f);
    private static readonly Color Spark = new(1f, 0.85f, 0.4f, 1f);

    /// <param name="ground">The foot of the facade.</param>
    /// <param name="outward">Facing out of the building, toward the street.</param>
    public static GameObject Fire(string name, Transform parent, Vector3 ground, Quaternion outward)
    {
        // The fire's own effect is the smoke column over the roofline; the rest hang below it on the facade.
        var fire = GameObject.Create(name, parent, ground + new Vector3(0f, SmokeHeight, 0f), outward);
        var t = fire.transform;
        fire.AddComponent(Effect(Smoke, size: 3.2f, life: 6f, speed: 2.8f, rate: 8f, spread: 0.25f, grow: 3f, lit: true));
        Child(t, "GroundFlames", new Vector3(0f, 1f, 0.8f), Effect(Flame, size: 3.2f, life: 1.2f, speed: 3.2f, rate: 60f, spread: 0.55f, grow: 0.45f));
        Child(t, "WindowFlames", new Vector3(-3.4f, 4.6f, 0.5f), Effect(DeepFlame, size: 2.4f, life: 1.1f, speed: 2.6f, rate: 40f, spread: 0.45f, grow: 0.45f));
        Child(t, "UpperFlames", new Vector3(3f, 7.6f, 0.5f), Effect(Flame, size: 2.2f, life: 1.1f, speed: 2.6f, rate: 34f, spread: 0.45f, grow: 0.45f));
        Child(t, "WindowSmoke", new Vector3(-1f, 5.8f, 1f), Effect(Smoke, size: 1.8f, life: 3.5f, speed: 2f, rate: 10f, spread: 0.3f, grow: 2.5f, lit: true));
        var sparks = Effect(Spark, size: 0.16f, life: 1.5f, speed: 5f, rate: 30f, spread: 0.7f, grow: 0.5f);
        sparks.gravityModifier = 0.15f;
        Child(t, "Sparks", new Vector3(0f, 2f, 1f), sparks);

        var glow = GameObject.Create("Glow", t, new Vector3(0f, 3f - SmokeHeight, 2.5f));
        glow.AddComponent(new Light { color = new Color(1f, 0.5f, 0.15f), intensity = 5f, range = 24f });
        var flicker = glow.AddComponent<FireGlow>();
        flicker.fire = fire;
        flicker.brightness = 5f;
        return fire;
    }

    /// <summary>Length of one cycle of each effect: once looping stops, a fire dies down within about this long.</summary>
    public const float CycleSeconds = 3f;

    /// <summary>Height of the smoke column's source over the foot of the facade.</summary>
    public const float SmokeHeight = 9f;

    // Children are placed from the foot of the facade.
    private static void Child(Transform fire, string name, Vector3 fromGround, ParticleSystem effect) =>
        GameObject.Create(name, fire, fromGround - new Vector3(0f, SmokeHeight, 0f)).AddComponent(effect);

    private static ParticleSystem Effect(Color colour, float size, float life, float speed, float rate, float spread, float grow, bool lit = false) => new()
    {
        startColor = colour, startSize = size, startLifetime = life, startSpeed = speed, rateOverTime = rate, spread = spread,
        endSizeScale = grow, unlit = !lit, direction = Vector3.UnitY, duration = CycleSeconds, maxParticles = (int)(rate * life * 1.5f) + 8,
    };
}
