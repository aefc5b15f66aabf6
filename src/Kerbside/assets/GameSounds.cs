/*
 * Synthesises sound effects as sample arrays and keeps one finished clip per name. Get checks the
 * name and finds or adds a lazy cache entry, whose first use runs Create; that has Make pick the
 * generator and passes its samples and peak to ToClip. Each generator keeps its noise source,
 * filters and phases in locals and starts from fixed seeds, so several can run at once and the
 * order in which clips are made does not alter them. Most loops render a surplus tail for Loop to
 * use at the join. A new sound needs both an entry in Names and an arm in Make.
 */
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using static Kerbside.Platform.Audio.Synth;

namespace Kerbside.Assets;

/// <summary>
/// The game's sound effects, made in code on first use and cached. Loops ("engine", the sirens, "nitro", "skid",
/// "airplane", "phone", "wind", "gravel", "grass") join end to start without a click; the engine hum sounds its 110 Hz
/// fundamental at pitch 1, so the car sets its rev sound through the pitch.
/// </summary>
public static class GameSounds
{
    /// <summary>Every sound of the game, by the name its users ask for.</summary>
    public static readonly string[] Names =
    {
        "engine", "horn", "police_siren", "firetruck_siren", "crash", "nitro", "skid", "door_open", "door_close",
        "footstep", "footstep_b", "footstep_grass", "footstep_grass_b", "footstep_dirt", "footstep_dirt_b", "airplane", "click", "cash", "death", "phone", "wind", "gravel", "grass", "gunshot", "punch",
    };

    // A clip never changes once made, so every world and thread shares it; one made elsewhere is waited for.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> _cache = new();

    /// <summary>The named clip, made once; null (with a log line) for an unknown name.</summary>
    public static AudioClip Get(string name)
    {
        // Checked before the cache is touched, so a misspelt name neither leaves an entry behind
        // nor reaches Make's default arm, which has no samples to offer.
        if (Array.IndexOf(Names, name) < 0) { Log.Warn($"no synthesised sound named {name}"); return null; }
        // Two threads racing here may each build a Lazy, but GetOrAdd hands both the one that was
        // stored, so Create runs once per name and the later thread waits on Value.
        return _cache.GetOrAdd(name, static n => new Lazy<AudioClip>(() => Create(n))).Value;
    }

    /// <summary>
    /// Makes every clip on spare cores while the game builds its first scene, which then finds them made (or
    /// waits only for the one it asks for).
    /// </summary>
    public static void MakeAllInBackground() =>
        ThreadPool.QueueUserWorkItem(static _ => Parallel.ForEach(Names, static n => Get(n)));

    private static AudioClip Create(string name)
    {
        // The generators add up layers without keeping the sum within -1 to 1; the peak travels
        // beside the samples so that ToClip can deal with level in one place.
        var (data, peak) = Make(name);
        return ToClip(name, data, peak);
    }

    private static (float[], float) Make(string name) => name switch
    {
        "engine" => (Engine(), 0.7f),
        "horn" => (Horn(), 0.8f),
        "police_siren" => (Wail(), 0.75f),
        "firetruck_siren" => (HiLo(), 0.75f),
        "crash" => (Crash(), 0.95f),
        "nitro" => (Nitro(), 0.6f),
        "skid" => (Skid(), 0.6f),
        "door_open" => (DoorOpen(), 0.8f),
        "door_close" => (DoorClose(), 0.85f),
        "footstep" => (Footstep(31), 0.6f),
        "footstep_b" => (Footstep(32), 0.6f),
        "footstep_grass" => (GrassStep(33), 0.45f),
        "footstep_grass_b" => (GrassStep(34), 0.45f),
        "footstep_dirt" => (DirtStep(35), 0.55f),
        "footstep_dirt_b" => (DirtStep(36), 0.55f),
        "airplane" => (Airplane(), 0.7f),
        "click" => (Click(), 0.6f),
        "cash" => (Cash(), 0.7f),
        "death" => (Death(), 0.8f),
        "phone" => (Phone(), 0.7f),
        "wind" => (Wind(), 0.5f),
        "gravel" => (Gravel(), 0.5f),
        "grass" => (Grass(), 0.4f),
        "gunshot" => (Gunshot(), 0.9f),
        "punch" => (Punch(), 0.8f),
        _ => (null, 0f),
    };

    // ---- the clips ----

    private static float[] Engine()
    {
        // One second holds 110 whole cycles of the fundamental and 55 of the half-speed beat, so
        // every tone meets itself at the join. Only the noise and filter state need the extra
        // twentieth of a second given to Loop.
        const float f0 = 110f;
        int n = Rate, fade = Rate / 20;
        var b = new float[n + fade];
        var rng = new Noise(11);
        var phase = new float[16];
        // Scattered starting phases keep the 16 harmonics from all peaking together, which would
        // turn the hum into a train of spikes. The array length must match the harmonic count in
        // the loop below.
        for (int k = 0; k < phase.Length; k++) phase[k] = rng.Next() * MathF.PI;
        var lp = new OnePole(2600f);
        var band = new OnePole(900f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, v = 0f;
            // The upper harmonics stay strong enough that the engine still reads as an engine ticking over at idle pitch.
            for (int k = 1; k <= 16; k++)
                v += MathF.Sin(MathF.Tau * k * f0 * t + phase[k - 1]) / MathF.Pow(k, 0.75f) * (k == 2 ? 1.4f : 1f);
            // The uneven beat of the cylinders, and a breathy rasp on each firing.
            v += 0.4f * MathF.Sin(MathF.Tau * f0 * 0.5f * t);
            // A raised cosine to the sixth power is 1 at the start of a cycle, about 0.016 a
            // quarter of the way through and 0 at the half, so the rasp comes as one short puff
            // per cycle.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Cos(MathF.Tau * f0 * t), 6f);
            v += 1.2f * band.Step(rng.Next()) * pulse;
            b[i] = lp.Step(v);
        }
        return Loop(b, n, fade);
    }

    private static float[] Horn()
    {
        int n = (int)(0.7f * Rate);
        var b = new float[n];
        var lp = new OnePole(3000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = Brass(MathF.Tau * 415f * t) + Brass(MathF.Tau * 494f * t);
            // Rises over 15 ms and falls over the last 80 ms; at 0.66 s the second factor is 0.04
            // / 0.08 = 0.5. It multiplies after the Tanh, so the fade lowers the level without
            // changing the distortion.
            float env = MathF.Min(1f, t / 0.015f) * MathF.Min(1f, (0.7f - t) / 0.08f);
            b[i] = lp.Step(MathF.Tanh(1.5f * v) * env);
        }
        return b;
    }

    private static float[] Wail()
    {
        int n = 4 * Rate;
        // The pitch climbs from 650 Hz to 1300 Hz at two seconds and returns. Its mean of 975 Hz
        // over four seconds gives 3900 whole cycles, so the phase closes on itself and Loop needs
        // no fade. A new range or length should keep that product whole.
        var phase = Phase(n, t => 650f + 650f * (0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 4f)));
        var b = new float[n];
        var lp = new OnePole(4000f);
        for (int i = 0; i < n; i++)
        {
            float p = phase[i];
            b[i] = lp.Step(MathF.Sin(p) + 0.3f * MathF.Sin(2 * p) + 0.15f * MathF.Sin(3 * p));
        }
        return Loop(b, n, 0);
    }

    private static float[] HiLo()
    {
        // 880 and 660 Hz for half a second each: whole cycles, so the tone switches and loops cleanly.
        int n = 2 * Rate;
        var b = new float[n];
        var lp = new OnePole(4000f);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Even half-seconds are high and odd ones low: at 0.7 s, (int)1.4 is 1, so 660 Hz.
            float f = ((int)(t * 2f) & 1) == 0 ? 880f : 660f;
            b[i] = lp.Step(Brass((float)p));
            // Adding up the phase, rather than computing it from t, keeps the wave continuous when
            // the pitch switches; the double limits rounding drift over the many additions.
            p += MathF.Tau * f / Rate;
        }
        return b;
    }

    private static float[] Crash()
    {
        int n = (int)(1.4f * Rate);
        var b = new float[n];
        var rng = new Noise(5);
        var crunch = new OnePole(2500f);
        var debrisHp = new OnePole(1500f);
        float[] metal = { 430f, 1130f, 1670f, 2650f, 3420f };
        var hits = new float[7];
        // With noise between -1 and 1, the seven debris hits fall between 0.12 s and 0.82 s, after
        // the first impact and well inside the 1.4 s clip.
        for (int k = 0; k < hits.Length; k++) hits[k] = 0.12f + 0.7f * (0.5f + 0.5f * rng.Next());
        double thump = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = crunch.Step(rng.Next()) * MathF.Exp(-t / 0.18f) * 1.4f;
            // The thump drops from 120 Hz towards 50 Hz, with a time constant of 50 ms.
            float f = 50f + 70f * MathF.Exp(-t / 0.05f);
            thump += MathF.Tau * f / Rate;
            v += 0.9f * MathF.Sin((float)thump) * MathF.Exp(-t / 0.12f);
            for (int k = 0; k < metal.Length; k++)
                v += 0.12f / (k + 1) * MathF.Sin(MathF.Tau * metal[k] * t + k) * MathF.Exp(-t / 0.35f);
            float noise = rng.Next();
            // Subtracting the low-passed noise leaves its high part. The filter is stepped on
            // every sample, even between hits, so its state is settled when a hit begins.
            float hp = noise - debrisHp.Step(noise);
            for (int k = 0; k < hits.Length; k++)
                if (t >= hits[k]) v += 0.5f * hp * MathF.Exp(-(t - hits[k]) / 0.008f);
            b[i] = v;
        }
        return b;
    }

    private static float[] Nitro()
    {
        int n = 2 * Rate, fade = Rate / 10;
        var b = new float[n + fade];
        var rng = new Noise(7);
        var hiss = new Biquad(1800f, 0.7f);
        var rumble = new OnePole(200f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            // One full swell takes two seconds, the length of the loop, so the level (0.8 to 1.2)
            // is the same at both ends.
            float swell = 1f + 0.2f * MathF.Sin(MathF.Tau * 0.5f * t);
            b[i] = (hiss.Step(x) * 1.5f + rumble.Step(x) * 2f) * swell;
        }
        return Loop(b, n, fade);
    }

    private static float[] Skid()
    {
        int n = Rate, fade = Rate / 20;
        var rng = new Noise(3);
        var wobble = new OnePole(8f);
        // The 6 Hz wobble fits the one-second loop exactly, while the slow random drift does not
        // and relies on the fade. The lambda draws from the same rng as the loop below, so adding
        // or moving a draw changes the sound.
        var phase = Phase(n + fade, t => 880f + 60f * MathF.Sin(MathF.Tau * 6f * t) + 400f * wobble.Step(rng.Next()));
        var b = new float[n + fade];
        var grit = new Biquad(2500f, 1.5f);
        var level = new OnePole(15f);
        for (int i = 0; i < b.Length; i++)
        {
            float p = phase[i];
            float amp = 0.7f + 3f * level.Step(rng.Next());
            b[i] = (MathF.Sin(p) + 0.4f * MathF.Sin(2 * p) + 0.2f * MathF.Sin(3 * p)) * amp + 0.6f * grit.Step(rng.Next());
        }
        return Loop(b, n, fade);
    }

    private static float[] DoorOpen()
    {
        int n = (int)(0.5f * Rate);
        var b = new float[n];
        var rng = new Noise(21);
        var hp = new OnePole(2000f);
        var air = new OnePole(400f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            float click = (x - hp.Step(x)) * MathF.Exp(-t / 0.004f) + 0.5f * MathF.Sin(MathF.Tau * 2100f * t) * MathF.Exp(-t / 0.012f);
            // The air movement is a half sine from 0.03 s to the end at 0.5 s, strongest at 0.265
            // s and zero at both ends, so it follows the latch click and leaves no step.
            float swing = t > 0.03f ? MathF.Sin(MathF.PI * (t - 0.03f) / 0.47f) : 0f;
            b[i] = click + 1.5f * air.Step(x) * swing;
        }
        return b;
    }

    private static float[] DoorClose()
    {
        int n = (int)(0.45f * Rate);
        var b = new float[n];
        var rng = new Noise(22);
        var lp = new OnePole(900f);
        var hp = new OnePole(2500f);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 60f + 60f * MathF.Exp(-t / 0.03f);
            p += MathF.Tau * f / Rate;
            float x = rng.Next();
            float v = MathF.Sin((float)p) * MathF.Exp(-t / 0.09f) + 0.8f * lp.Step(x) * MathF.Exp(-t / 0.03f);
            // Filtered outside the branch so that the high-pass already follows the noise when the
            // latch sounds at 30 ms.
            float hpx = x - hp.Step(x);
            if (t >= 0.03f)
            {
                // Time since the latch, so its decays and its sine start from zero at that moment.
                float u = t - 0.03f;
                v += 0.5f * hpx * MathF.Exp(-u / 0.003f) + 0.3f * MathF.Sin(MathF.Tau * 1600f * u) * MathF.Exp(-u / 0.01f);
            }
            b[i] = v;
        }
        return b;
    }

    /// <summary>A shoe on paving: a sharp heel and a lighter toe, with a tick of grit.</summary>
    private static float[] Footstep(uint seed)
    {
        int n = (int)(0.16f * Rate);
        var b = new float[n];
        var rng = new Noise(seed);
        var lp = new OnePole(700f);
        var hp = new OnePole(3000f);
        // The seed's lowest bit moves the toe as well as changing the noise: seed 31 puts it at
        // 0.055 s, seed 32 at 0.045 s, so alternating steps differ in rhythm too.
        float toeAt = 0.045f + 0.01f * (seed & 1);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            float heel = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.03f);
            float toe = t > toeAt ? 0.4f * MathF.Exp(-(t - toeAt) / 0.02f) : 0f;
            b[i] = lp.Step(x) * 3f * (heel + toe) + 0.3f * (x - hp.Step(x)) * MathF.Exp(-t / 0.005f);
        }
        return b;
    }

    /// <summary>A foot on a lawn: a soft, dull thud under a brush of blades.</summary>
    private static float[] GrassStep(uint seed)
    {
        int n = (int)(0.22f * Rate);
        var b = new float[n];
        var rng = new Noise(seed);
        var thud = new OnePole(250f);
        // Odd seeds brush at 1800 Hz and even ones at 1600 Hz, which sets the two grass steps
        // apart.
        var brush = new Biquad(1600f + 200f * (seed & 1), 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            float press = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t / 0.05f);
            // A half sine across the whole 0.22 s clip, roughened by a second noise draw per
            // sample; the thud has mostly gone by the time it peaks.
            float swish = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.22f)) * (0.6f + 0.4f * rng.Next());
            b[i] = 4f * thud.Step(x) * press + 0.5f * brush.Step(x) * swish;
        }
        return b;
    }

    /// <summary>A foot on loose dirt: a low scuff with the crackle of small stones.</summary>
    private static float[] DirtStep(uint seed)
    {
        int n = (int)(0.2f * Rate);
        var b = new float[n];
        var rng = new Noise(seed);
        var scuff = new OnePole(500f);
        var crackle = new Biquad(2200f + 300f * (seed & 1), 2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / 0.06f);
            // With noise spread evenly over -1 to 1, about 3.5 % of samples pass as stones.
            // Multiplying by x below gives each a random sign and size before the filter makes it
            // ring.
            float stone = rng.Next() > 0.93f ? 1f : 0f;
            b[i] = (3f * scuff.Step(x) + 2.5f * crackle.Step(stone * x)) * env;
        }
        return b;
    }

    private static float[] Airplane()
    {
        int n = 3 * Rate, fade = Rate / 5;
        var b = new float[n + fade];
        var rng = new Noise(41);
        var roar = new OnePole(800f);
        var whine = new Biquad(3000f, 2f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, v = 0f;
            for (int k = 1; k <= 8; k++) v += MathF.Sin(MathF.Tau * 90f * k * t) / k;
            // A 91 Hz tone against the 90 Hz fundamental beats once a second. Both complete whole
            // cycles in three seconds, so the beat carries on across the join.
            v += 0.6f * MathF.Sin(MathF.Tau * 91f * t);
            float x = rng.Next();
            b[i] = 0.6f * v + 1.2f * roar.Step(x) + 0.15f * whine.Step(x);
        }
        return Loop(b, n, fade);
    }

    private static float[] Click()
    {
        int n = (int)(0.06f * Rate);
        var b = new float[n];
        var rng = new Noise(51);
        var hp = new OnePole(4000f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            // The tone has fallen to about e^-7.5, or 0.0006, by the end at 60 ms, so cutting it
            // there is not heard.
            b[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t / 0.008f) + 0.5f * (x - hp.Step(x)) * MathF.Exp(-t / 0.002f);
        }
        return b;
    }

    // A sharp crack of noise over a low thump, with a short tail like the street echoing it.
    private static float[] Gunshot()
    {
        int n = (int)(0.5f * Rate);
        var b = new float[n];
        var rng = new Noise(61);
        var lp = new OnePole(3500f);
        var tail = new OnePole(900f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = rng.Next();
            float crack = lp.Step(x) * MathF.Exp(-t / 0.012f) * 1.6f;
            // The factor falls from 160 towards 70 but is multiplied by t, not summed into a
            // phase, so the pitch actually heard dips to about 58 Hz near 40 ms before settling at
            // 70.
            float thump = MathF.Sin(MathF.Tau * (70f + 90f * MathF.Exp(-t / 0.02f)) * t) * MathF.Exp(-t / 0.05f);
            float echo = tail.Step(x) * 0.5f * MathF.Exp(-t / 0.14f);
            b[i] = crack + thump + echo;
        }
        return b;
    }

    // A dull, soft blow: a low knock with a brush of noise.
    private static float[] Punch()
    {
        int n = (int)(0.18f * Rate);
        var b = new float[n];
        var rng = new Noise(67);
        var lp = new OnePole(700f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Built like the gunshot's thump: it starts at 170 Hz and settles at 110 Hz after a
            // slight dip below.
            float knock = MathF.Sin(MathF.Tau * (110f + 60f * MathF.Exp(-t / 0.015f)) * t) * MathF.Exp(-t / 0.035f);
            b[i] = knock + 0.6f * lp.Step(rng.Next()) * MathF.Exp(-t / 0.02f);
        }
        return b;
    }

    private static float[] Cash()
    {
        int n = (int)(0.8f * Rate);
        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The second, higher note enters 80 ms after the first. Until then its time argument
            // is negative, so Bell has to give silence for times before zero.
            b[i] = Bell(t, 1318.5f) + 0.9f * Bell(t - 0.08f, 1975.5f);
        }
        return b;
    }

    private static float[] Death()
    {
        int n = (int)(0.9f * Rate);
        var b = new float[n];
        var rng = new Noise(61);
        var f1 = new Biquad(800f, 5f);
        var f2 = new Biquad(1150f, 6f);
        var f3 = new Biquad(2900f, 8f);
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The voice slides from 380 Hz to about 180 Hz, with a 3 % vibrato six times a second.
            float f = (170f + 210f * MathF.Exp(-t / 0.3f)) * (1f + 0.03f * MathF.Sin(MathF.Tau * 6f * t));
            p += MathF.Tau * f / Rate;
            // A band-limited sawtooth as the voice, shaped by the formants of an open "ah".
            float src = 0f;
            // Harmonics stop below 5 kHz, so their number follows the pitch: 13 at 380 Hz, about
            // 27 near the end.
            for (int k = 1; k * f < 5000f; k++) src += MathF.Sin(k * (float)p) / k;
            src += 0.1f * rng.Next();
            float v = f1.Step(src) + 0.6f * f2.Step(src) + 0.25f * f3.Step(src);
            // Full level from 0.03 s to 0.6 s, then a straight fall to zero at 0.9 s; at 0.75 s it
            // is 0.5.
            float env = MathF.Min(1f, t / 0.03f) * (t < 0.6f ? 1f : MathF.Max(0f, (0.9f - t) / 0.3f));
            b[i] = v * env;
        }
        return b;
    }

    private static float[] Phone()
    {
        int n = 3 * Rate;
        var b = new float[n];
        double p = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Two rings of 0.4 s in the first second, then two seconds of silence. The clip
            // therefore ends in silence and repeats without needing Loop.
            float env = Burst(t, 0f, 0.4f) + Burst(t, 0.6f, 1.0f);
            // The two tones swap every 1/24 s, and the summed phase keeps each swap smooth.
            float f = ((int)(t * 24f) & 1) == 0 ? 1320f : 1650f;
            p += MathF.Tau * f / Rate;
            b[i] = env * (MathF.Sin((float)p) + 0.3f * MathF.Sin(2 * (float)p));
        }
        return b;
    }

    private static float[] Wind()
    {
        int n = 4 * Rate, fade = Rate / 2;
        var b = new float[n + fade];
        var rng = new Noise(71);
        float y = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The two sines have periods of four and two seconds, so the gust pattern fits the
            // loop. Their product stays within -1 to 1, which keeps gust between 0 and 1 and the
            // cutoff between 250 and 750 Hz.
            float gust = 0.5f + 0.5f * MathF.Sin(MathF.Tau * t / 4f) * MathF.Sin(MathF.Tau * t / 2f + 1f);
            float cutoff = 250f + 500f * gust;
            // A one-pole low-pass written out by hand because its cutoff moves on every sample,
            // while OnePole is given its cutoff when constructed.
            y += (1f - MathF.Exp(-MathF.Tau * cutoff / Rate)) * (rng.Next() - y);
            b[i] = y * (0.4f + gust);
        }
        return Loop(b, n, fade);
    }

    private static float[] Gravel()
    {
        int n = Rate, fade = Rate / 10;
        var b = new float[n + fade];
        var rng = new Noise(81);
        var rumble = new OnePole(500f);
        var crackle = new Biquad(2000f, 2f);
        for (int i = 0; i < b.Length; i++)
        {
            float x = rng.Next();
            // Much sparser than in DirtStep: about 0.75 % of samples become stones, which leaves
            // separate clicks over the steady rumble.
            float stone = rng.Next() > 0.985f ? 1f : 0f;
            b[i] = 2f * rumble.Step(x) + 3f * crackle.Step(stone * x);
        }
        return Loop(b, n, fade);
    }

    /// <summary>Tyres rolling through grass: a soft swish of mid-range noise that swells and falls with the blades.</summary>
    private static float[] Grass()
    {
        int n = Rate, fade = Rate / 10;
        var b = new float[n + fade];
        var rng = new Noise(91);
        var swish = new Biquad(1400f, 0.8f);
        var level = new OnePole(6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // The 7 Hz swell completes seven cycles in the one-second loop and moves between 0.2
            // and 1; the slow noise on top makes it irregular and is left to the fade at the join.
            float swell = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 7f * t) + 2f * level.Step(rng.Next());
            b[i] = swish.Step(rng.Next()) * swell;
        }
        return Loop(b, n, fade);
    }
}
