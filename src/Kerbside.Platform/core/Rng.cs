namespace Kerbside.Platform.Core;

/// <summary>The game's one random source; seeded for repeatable runs.</summary>
public static class Rng
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Stream _random = new(1);
    }

    private static State S => Core.World.Current.random;

    private static Stream _random { get => S._random; set => S._random = value; }

    public static void Seed(int seed) => _random = new Stream(seed);

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + (int)_random.Below((uint)(maxExclusive - min));

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static float value => (float)_random.NextDouble();

    /// <summary>
    /// xoshiro256** started from the seed through SplitMix64. The runtime's seeded generator turns neighbouring
    /// seeds into draws that climb in step with the seed (seed n and n + 1 put the player at neighbouring spawn
    /// points); scrambling the seed first makes every seed's draws independent of the next one's.
    /// </summary>
    internal sealed class Stream
    {
        private ulong _s0, _s1, _s2, _s3;

        public Stream(int seed)
        {
            ulong x = (ulong)(uint)seed;
            _s0 = SplitMix(ref x);
            _s1 = SplitMix(ref x);
            _s2 = SplitMix(ref x);
            _s3 = SplitMix(ref x);
        }

        private static ulong SplitMix(ref ulong x)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        private ulong Next()
        {
            ulong result = RotateLeft(_s1 * 5, 7) * 9;
            ulong t = _s1 << 17;
            _s2 ^= _s0;
            _s3 ^= _s1;
            _s1 ^= _s2;
            _s0 ^= _s3;
            _s2 ^= t;
            _s3 = RotateLeft(_s3, 45);
            return result;
        }

        private static ulong RotateLeft(ulong v, int k) => (v << k) | (v >> (64 - k));

        /// <summary>Uniform in [0, 1), from the top 53 bits.</summary>
        public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));

        /// <summary>Uniform integer in [0, n) without bias: multiply-shift, redrawing the few values that would favour low results.</summary>
        public uint Below(uint n)
        {
            ulong m = (Next() >> 32) * n;
            if ((uint)m < n)
            {
                uint floor = (0u - n) % n;
                while ((uint)m < floor) m = (Next() >> 32) * n;
            }
            return (uint)(m >> 32);
        }
    }
}
