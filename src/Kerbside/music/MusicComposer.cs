using Kerbside.Platform.Audio;

namespace Kerbside.Music;

/// <summary>
/// Writes endless music in one style, from a seed, a few samples at a time. Songs of eight four-bar phrases:
/// each song draws a key, a tempo, two chord progressions and two melodic motifs; the phrases run intro, A, A, B,
/// A, B, B and a break, and the motifs are bent to each bar's chord, varied and answered, so nothing repeats for
/// long. A phrase is planned as a list of notes when it starts; the notes then sound through a small pool of
/// voices (drums, bass, chords, lead) rendered sample by sample at <see cref="Synth.Rate"/>.
/// </summary>
public sealed class MusicComposer
{
    public const int Rate = Synth.Rate;
    private const int StepsPerBar = 16, Bars = 4, PhraseSteps = StepsPerBar * Bars, PhrasesPerSong = 8;
    private const int MaxEvents = 512, MaxVoices = 32;

    private struct Note
    {
        public int step, length, pitch;
        public Tone tone;
        public float velocity;
    }

    private struct Voice
    {
        public Tone tone;
        public float phase, phase2, increment, velocity, filter, cutoff, cutoffDecay;
        public int age, length;
    }

    public readonly MusicStyle style;
    private readonly Note[] _notes = new Note[MaxEvents];
    private readonly int[] _order = new int[MaxEvents];
    private readonly NoteOrder _byStep;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _noteCount, _nextNote, _voiceCount;
    private uint _rng;
    private float _noiseLow;

    // The song: key, tempo, progressions, motifs (per step: degree above the chord's root, or -100 for none).
    private int _root, _tempo, _phrase = -1, _song = -1;
    private int _patternKick, _patternSnare, _patternHat;
    private readonly int[][] _progression = { new int[Bars], new int[Bars] };
    private readonly int[][] _motif = { new int[StepsPerBar], new int[StepsPerBar] };
    private readonly int[] _motifLength = new int[StepsPerBar * 2];
    private double _phraseStart, _stepLength;
    private long _clock;

    /// <summary>Songs started so far (the first is 1 once anything is written).</summary>
    public int songs => _song + 1;
    /// <summary>The key of the song playing, as a note number, and its tempo in beats a minute.</summary>
    public int root => _root;
    public int tempo => _tempo;

    public MusicComposer(MusicStyle style, uint seed)
    {
        this.style = style;
        _byStep = new NoteOrder(_notes);
        _rng = seed * 2654435761u + 0x9E3779B9u;
        if (_rng == 0) _rng = 1;
    }

    /// <summary>Writes the next count samples of the music into a ring of samples, from the absolute position at.</summary>
    public void Render(short[] ring, long at, int count)
    {
        int n = ring.Length;
        for (int i = 0; i < count; i++)
        {
            if (_clock >= NextPhraseAt()) PlanPhrase();
            while (_nextNote < _noteCount && NoteStart(_notes[_order[_nextNote]].step) <= _clock) Trigger(ref _notes[_order[_nextNote++]]);
            float v = 0f;
            for (int k = _voiceCount - 1; k >= 0; k--)
            {
                ref var voice = ref _voices[k];
                v += Sound(ref voice);
                if (++voice.age >= voice.length + Release(voice.tone)) _voices[k] = _voices[--_voiceCount];
            }
            // A gentle knee instead of a hard clip when the parts pile up.
            v = v * (27f + v * v) / (27f + 9f * v * v);
            ring[(int)((at + i) % n)] = (short)(Math.Clamp(v, -1f, 1f) * 26000f);
            _clock++;
        }
    }

    private double NextPhraseAt() => _phrase < 0 ? 0 : _phraseStart + PhraseSteps * _stepLength;

    private double NoteStart(int step) => _phraseStart + (step + ((step & 1) == 1 ? style.swing : 0f)) * _stepLength;

    // ---- planning ----

    private void PlanPhrase()
    {
        _phraseStart = _phrase < 0 ? 0 : NextPhraseAt();
        _phrase = (_phrase + 1) % PhrasesPerSong;
        if (_phrase == 0) NewSong();
        _noteCount = 0;
        _nextNote = 0;
        // Intro, A, A, B, A, B, B, break.
        int section = _phrase is 3 or 5 or 6 ? 1 : 0;
        bool intro = _phrase == 0, brk = _phrase == PhrasesPerSong - 1;
        var chords = _progression[section];
        for (int bar = 0; bar < Bars; bar++)
        {
            int degree = chords[bar];
            int first = bar * StepsPerBar;
            if (!brk) Drums(first, bar == Bars - 1 && (_phrase == 2 || _phrase == 6));
            if (!brk || bar < 2) Bass(first, degree, chords[(bar + 1) % Bars]);
            Chords(first, degree);
            if (!intro) Lead(first, degree, _motif[section], bar, section);
        }
        for (int i = 0; i < _noteCount; i++) _order[i] = i;
        Array.Sort(_order, 0, _noteCount, _byStep);
    }

    private void NewSong()
    {
        _song++;
        _tempo = Range(style.tempoLow, style.tempoHigh + 1);
        _stepLength = Rate * 60.0 / _tempo / 4.0;
        _root = Range(style.rootLow, style.rootHigh + 1);
        _patternKick = Range(0, style.kick.Length);
        _patternSnare = Range(0, style.snare.Length);
        _patternHat = Range(0, style.hat.Length);
        for (int s = 0; s < 2; s++)
        {
            var p = style.progressions[Range(0, style.progressions.Length)];
            Array.Copy(p, _progression[s], Bars);
            MakeMotif(_motif[s], s);
        }
    }

    /// <summary>A bar of melody as degrees above the chord's root: notes on the lead's grain, strong beats more likely.</summary>
    private void MakeMotif(int[] motif, int section)
    {
        int g = style.leadGrain;
        int degree = Range(0, 5);
        for (int s = 0; s < StepsPerBar; s++)
        {
            motif[s] = -100;
            _motifLength[section * StepsPerBar + s] = 0;
        }
        for (int s = 0; s < StepsPerBar; s += g)
        {
            float weight = s % 8 == 0 ? 1.3f : s % 4 == 0 ? 1f : 0.7f;
            if (Chance() > style.leadDensity * weight) continue;
            degree = Math.Clamp(degree + Range(-2, 3), -2, 9);
            motif[s] = degree;
            _motifLength[section * StepsPerBar + s] = g * Range(1, 3);
        }
    }

    private void Drums(int first, bool fill)
    {
        Line(style.kick[_patternKick], first, Tone.Kick, fill ? 8 : StepsPerBar);
        Line(style.snare[_patternSnare], first, Tone.Snare, fill ? 8 : StepsPerBar);
        Line(style.hat[_patternHat], first, style.hatTone, StepsPerBar);
        if (fill)
            for (int s = 8; s < StepsPerBar; s++)
                if (s % 2 == 0 || Chance() < 0.5f) Add(first + s, 1, 0, Tone.Snare, 0.35f + 0.04f * s);
        if (style.hatTone == Tone.Ride) Add(first + 4, 1, 0, Tone.Hat, 0.4f);
    }

    private void Line(string pattern, int first, Tone tone, int steps)
    {
        for (int s = 0; s < steps; s++)
            if (pattern[s] != '.') Add(first + s, 1, 0, tone, pattern[s] == 'x' ? 0.9f : 0.4f);
    }

    private void Bass(int first, int degree, int nextDegree)
    {
        int rootNote = Pitch(degree, -12);
        switch (style.walk)
        {
            case BassWalk.RootEighths:
                for (int s = 0; s < StepsPerBar; s += 2)
                {
                    int pitch = s == 6 || s == 14 ? rootNote + 12 : s == 12 && Chance() < 0.5f ? Pitch(degree + 4, -12) : rootNote;
                    Add(first + s, 2, pitch, style.bass, s % 4 == 0 ? 0.9f : 0.7f);
                }
                break;
            case BassWalk.Pulse:
                for (int s = 0; s < StepsPerBar; s += 2)
                    Add(first + s, 2, (s & 2) == 2 && Chance() < 0.3f ? rootNote + 12 : rootNote, style.bass, s % 8 == 0 ? 1f : 0.75f);
                break;
            case BassWalk.Walking:
                Add(first, 4, rootNote, style.bass, 1f);
                Add(first + 4, 4, Pitch(degree + (Chance() < 0.5f ? 2 : 1), -12), style.bass, 0.8f);
                Add(first + 8, 4, Pitch(degree + (Chance() < 0.5f ? 4 : 3), -12), style.bass, 0.85f);
                // A step from above or below into the next bar's root.
                Add(first + 12, 4, Pitch(nextDegree, -12) + (Chance() < 0.5f ? 1 : -1), style.bass, 0.8f);
                break;
            default:
                Add(first, StepsPerBar, rootNote, style.bass, 0.8f);
                break;
        }
    }

    private void Chords(int first, int degree)
    {
        int tones = style.sevenths ? 4 : 3;
        switch (style.comping)
        {
            case Comping.Stabs:
                for (int s = 0; s < StepsPerBar; s += 4)
                    for (int k = 0; k < tones; k++) Add(first + s + 2, 2, Pitch(degree + 2 * k, 0), style.chords, 0.7f);
                break;
            case Comping.PadArpeggio:
                for (int k = 0; k < tones; k++) Add(first, StepsPerBar, Pitch(degree + 2 * k, 0), style.chords, 0.8f);
                int shape = Range(0, 3);
                for (int s = 0; s < StepsPerBar; s++)
                {
                    int k = shape == 0 ? s % 4 : shape == 1 ? 3 - s % 4 : (s * 3) % 5;
                    Add(first + s, 1, Pitch(degree + 2 * k, 12), Tone.Pluck, s % 4 == 0 ? 0.5f : 0.32f);
                }
                break;
            case Comping.Comp:
                int hits = Range(2, 4);
                for (int h = 0; h < hits; h++)
                {
                    int at = Range(0, 8) * 2 + (Chance() < 0.4f ? 1 : 0);
                    if (at >= StepsPerBar) at = StepsPerBar - 1;
                    for (int k = 0; k < tones; k++) Add(first + at, 3, Pitch(degree + 2 * k, 0), style.chords, 0.6f + 0.1f * h);
                }
                break;
            default:
                for (int k = 0; k < tones; k++) Add(first, StepsPerBar, Pitch(degree + 2 * k, 0), style.chords, 0.8f);
                break;
        }
    }

    /// <summary>
    /// The motif on this bar's chord: the first time as made, the second with its last notes moved, the third
    /// an octave's answer a third higher, the fourth closing on the chord's root.
    /// </summary>
    private void Lead(int first, int degree, int[] motif, int bar, int section)
    {
        for (int s = 0; s < StepsPerBar; s++)
        {
            int d = motif[s];
            if (d == -100) continue;
            int length = _motifLength[section * StepsPerBar + s];
            if (bar == 1 && s >= 8 && Chance() < 0.5f) d += Range(-2, 3);
            if (bar == 2) d += 2;
            if (bar == Bars - 1 && s >= 8) { d = s >= 12 ? 0 : d; if (s >= 12) length = StepsPerBar - s; }
            // On the strong beats the lead lands on a note of the chord.
            if (s % 4 == 0) d = (d + 1) / 2 * 2;
            Add(first + s, Math.Max(1, length), Pitch(degree + d, 12), style.lead, s % 4 == 0 ? 0.85f : 0.7f);
        }
    }

    /// <summary>The note number of a degree of the song's scale counted from its root, moved by an offset in semitones.</summary>
    private int Pitch(int degree, int offset)
    {
        int octave = degree >= 0 ? degree / 7 : (degree - 6) / 7;
        int within = degree - octave * 7;
        return _root + 12 + offset + octave * 12 + style.scale[within];
    }

    private void Add(int step, int length, int pitch, Tone tone, float velocity)
    {
        if (_noteCount >= MaxEvents) return;
        _notes[_noteCount++] = new Note { step = step, length = length, pitch = pitch, tone = tone, velocity = velocity };
    }

    // ---- sound ----

    private void Trigger(ref Note note)
    {
        if (_voiceCount == MaxVoices) _voices[0] = _voices[--_voiceCount];
        float f = 440f * MathF.Pow(2f, (note.pitch - 69) / 12f);
        float gain = note.tone switch
        {
            Tone.Kick or Tone.Snare or Tone.Hat or Tone.OpenHat or Tone.Ride or Tone.Brush => style.drumGain,
            _ when note.tone == style.bass => style.bassGain,
            _ when note.tone == style.lead => style.leadGain,
            _ => style.chordGain,
        };
        _voices[_voiceCount++] = new Voice
        {
            tone = note.tone, increment = f / Rate, velocity = note.velocity * gain,
            length = (int)(note.length * _stepLength * 0.92), cutoff = note.tone == Tone.SawBass ? 0.25f : 0.35f,
            cutoffDecay = note.tone == Tone.SawBass ? 0.99985f : 0.9997f,
        };
    }

    /// <summary>Samples of fading out after a note's length.</summary>
    private static int Release(Tone tone) => tone switch
    {
        Tone.Pad => Rate / 2,
        Tone.Bell or Tone.EPiano => Rate / 3,
        Tone.Kick => Rate / 4,
        Tone.Ride or Tone.OpenHat => Rate / 5,
        _ => Rate / 25,
    };

    private float Sound(ref Voice v)
    {
        float t = v.age / (float)Rate;
        float off = v.age < v.length ? 1f : MathF.Max(0f, 1f - (v.age - v.length) / (float)Release(v.tone));
        float s;
        switch (v.tone)
        {
            case Tone.Kick:
                v.phase = Wrap(v.phase + (48f + 110f * Decay(t, 0.03f)) / Rate);
                return Sine(v.phase) * Decay(t, 0.22f) * v.velocity;
            case Tone.Snare:
                v.phase = Wrap(v.phase + 185f / Rate);
                return (0.8f * HighNoise() * Decay(t, 0.1f) + 0.5f * Sine(v.phase) * Decay(t, 0.04f)) * v.velocity;
            case Tone.Hat:
                return 0.28f * HighNoise() * Decay(t, 0.02f) * v.velocity;
            case Tone.OpenHat:
                return 0.22f * HighNoise() * Decay(t, 0.15f) * v.velocity;
            case Tone.Ride:
                // A wash of noise over a few clashing partials, as a struck cymbal has.
                v.phase = Wrap(v.phase + 3100f / Rate);
                v.phase2 = Wrap(v.phase2 + 4730f / Rate);
                s = Sine(v.phase) + Sine(v.phase2) + Sine(Wrap(v.phase * 1.87f));
                return (0.2f * HighNoise() * Decay(t, 0.06f) + 0.03f * s * Decay(t, 0.2f)) * v.velocity;
            case Tone.Brush:
                return 0.4f * Noise() * Decay(t, 0.08f) * v.velocity;
            case Tone.SubBass:
                v.phase = Wrap(v.phase + v.increment);
                s = Sine(v.phase) + 0.3f * Sine(Wrap(2f * v.phase));
                return s * Attack(t, 0.006f) * off * v.velocity;
            case Tone.Upright:
                v.phase = Wrap(v.phase + v.increment);
                s = Sine(v.phase) + 0.5f * Sine(Wrap(2f * v.phase)) * Decay(t, 0.08f) + 0.2f * Sine(Wrap(3f * v.phase)) * Decay(t, 0.04f);
                return s * Attack(t, 0.003f) * Decay(t, 0.45f) * off * v.velocity;
            case Tone.SawBass:
            case Tone.Pluck:
                v.phase = Wrap(v.phase + v.increment);
                v.filter += v.cutoff * (2f * v.phase - 1f - v.filter);
                v.cutoff = MathF.Max(0.02f, v.cutoff * v.cutoffDecay);
                return v.filter * Attack(t, 0.003f) * Decay(t, v.tone == Tone.Pluck ? 0.25f : 0.6f) * off * v.velocity;
            case Tone.Pad:
                v.phase = Wrap(v.phase + v.increment * 1.004f);
                v.phase2 = Wrap(v.phase2 + v.increment * 0.996f);
                v.filter += 0.18f * (v.phase + v.phase2 - 1f - v.filter);
                return v.filter * Attack(t, 0.35f) * off * v.velocity;
            case Tone.Square:
                v.phase = Wrap(v.phase + v.increment * (1f + 0.004f * Sine(Wrap(t * 5.5f)) * MathF.Min(1f, t * 4f)));
                v.filter += 0.3f * ((v.phase < 0.5f ? 1f : -1f) - v.filter);
                return 0.7f * v.filter * Attack(t, 0.01f) * (0.6f + 0.4f * Decay(t, 0.3f)) * off * v.velocity;
            case Tone.SawLead:
                v.phase = Wrap(v.phase + v.increment * (1f + 0.006f * Sine(Wrap(t * 4.8f)) * MathF.Min(1f, t * 2f)));
                v.phase2 = Wrap(v.phase2 + v.increment * 1.007f);
                v.filter += 0.22f * (v.phase + v.phase2 - 1f - v.filter);
                return v.filter * Attack(t, 0.05f) * off * v.velocity;
            case Tone.EPiano:
                v.phase = Wrap(v.phase + v.increment);
                s = Sine(Wrap(v.phase + 0.25f * Decay(t, 0.4f) * Sine(v.phase)));
                return s * Attack(t, 0.002f) * Decay(t, 1.1f) * off * v.velocity;
            default:
                v.phase = Wrap(v.phase + v.increment);
                s = Sine(v.phase) + 0.25f * Sine(Wrap(4f * v.phase)) * Decay(t, 0.12f);
                return s * (1f + 0.25f * Sine(Wrap(t * 5f))) * Attack(t, 0.002f) * Decay(t, 0.9f) * off * v.velocity;
        }
    }

    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        var table = new float[4096];
        for (int i = 0; i < table.Length; i++) table[i] = MathF.Sin(MathF.Tau * i / table.Length);
        return table;
    }

    /// <summary>The sine of a phase counted in whole turns (0 to 1).</summary>
    private static float Sine(float turns) => SineTable[(int)(turns * 4096f) & 4095];

    private static float Wrap(float phase) => phase - (int)phase;

    private static float Decay(float t, float tau) => 1f / (1f + t / tau + 0.5f * (t / tau) * (t / tau));

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    private float Noise()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>Noise with its low end taken away, for the cymbals.</summary>
    private float HighNoise()
    {
        float x = Noise();
        _noiseLow += 0.35f * (x - _noiseLow);
        return x - _noiseLow;
    }

    private float Chance() => (Noise() + 1f) * 0.5f;

    private int Range(int low, int high) => low + (int)(Chance() * 0.99999f * (high - low));

    /// <summary>Orders the planned notes by their step, the index breaking ties, without allocating.</summary>
    private sealed class NoteOrder(Note[] notes) : IComparer<int>
    {
        public int Compare(int a, int b) => notes[a].step != notes[b].step ? notes[a].step.CompareTo(notes[b].step) : a.CompareTo(b);
    }
}
