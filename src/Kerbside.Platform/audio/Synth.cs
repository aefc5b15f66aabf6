namespace Kerbside.Platform.Audio;

/// <summary>
/// Building blocks for sounds made in code: mono 16-bit at 22050 Hz, small filters, a fixed-seed noise source
/// (so every run makes the same sounds), tones, and seamless loops. The game's own sounds are recipes over these.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>A clip of the samples, scaled so the loudest reaches the given peak (0..1 of full scale).</summary>
    public static AudioClip ToClip(string name, float[] data, float peak) =>
        new() { name = name, samples = ToPcm(data, peak), sampleRate = Rate };

    /// <summary>A brassy tone: odd harmonics falling off as 1/k.</summary>
    public static float Brass(float p) => MathF.Sin(p) + MathF.Sin(3 * p) / 3f + MathF.Sin(5 * p) / 5f + MathF.Sin(7 * p) / 7f;

    /// <summary>A struck bell of fundamental f, t seconds after the strike (silent before it).</summary>
    public static float Bell(float t, float f)
    {
        if (t < 0f) return 0f;
        float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.25f);
        return env * (MathF.Sin(MathF.Tau * f * t) + 0.4f * MathF.Exp(-t / 0.1f) * MathF.Sin(MathF.Tau * 2f * f * t) + 0.2f * MathF.Sin(MathF.Tau * 3.01f * f * t));
    }

    /// <summary>1 inside [start, end] with 5 ms ramps, 0 outside.</summary>
    public static float Burst(float t, float start, float end) =>
        Math.Clamp(MathF.Min(t - start, end - t) / 0.005f, 0f, 1f);

    /// <summary>Running phase of a tone whose frequency follows a curve, stretched to a whole number of cycles so it loops cleanly.</summary>
    public static float[] Phase(int n, Func<float, float> frequency)
    {
        var f = new double[n];
        double cycles = 0;
        for (int i = 0; i < n; i++) { f[i] = frequency(i / (float)Rate); cycles += f[i] / Rate; }
        double k = Math.Max(1, Math.Round(cycles)) / cycles;
        var p = new float[n];
        double acc = 0;
        for (int i = 0; i < n; i++)
        {
            p[i] = (float)(acc % (Math.PI * 2));
            acc += Math.PI * 2 * f[i] * k / Rate;
        }
        return p;
    }

    /// <summary>Cross-fades the extra tail into the head so the first n samples repeat without a seam.</summary>
    public static float[] Loop(float[] b, int n, int fade)
    {
        var o = new float[n];
        Array.Copy(b, o, n);
        for (int i = 0; i < fade && n + i < b.Length; i++)
        {
            float w = i / (float)fade;
            o[i] = b[i] * w + b[n + i] * (1f - w);
        }
        return o;
    }

    private static short[] ToPcm(float[] data, float peak)
    {
        float max = 1e-6f;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        var pcm = new short[data.Length];
        float k = peak * 32767f / max;
        for (int i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(data[i] * k), -32767f, 32767f);
        return pcm;
    }

    /// <summary>White noise in −1..1 from a small fixed-seed generator.</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed * 2654435761u + 1u; }

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter at a cutoff frequency.</summary>
    public sealed class OnePole
    {
        private readonly float _a;
        private float _y;
        public OnePole(float cutoff) { _a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate); }
        public float Step(float x) => _y += _a * (x - _y);
    }

    /// <summary>A band-pass filter (constant peak gain) around a centre frequency.</summary>
    public sealed class Biquad
    {
        private readonly float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public Biquad(float centre, float q)
        {
            float w = MathF.Tau * centre / Rate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
            _b0 = alpha / a0; _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0; _a2 = (1f - alpha) / a0;
        }

        public float Step(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
