namespace Kerbside.Platform.Core;

/// <summary>The game's one random source; seeded for repeatable runs.</summary>
public static class Rng
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Random _random = new(1);
    }

    private static State S => Core.World.Current.random;

    private static Random _random { get => S._random; set => S._random = value; }

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static float value => (float)_random.NextDouble();
}
