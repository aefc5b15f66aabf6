namespace Kerbside.Music;

/// <summary>The sound a voice of the composer makes: drums, basses, chord instruments and leads.</summary>
public enum Tone
{
    Kick, Snare, Hat, OpenHat, Ride, Brush, SubBass, SawBass, Upright, Pad, Pluck, Square, EPiano, Bell, SawLead,
}

/// <summary>How a style's bass line moves: on the root in eighths, pulsing eighths with octaves, or walking in quarters.</summary>
public enum BassWalk { RootEighths, Pulse, Walking, Held }

/// <summary>How a style plays its chords: short stabs, a held pad under a running arpeggio, or jazz comping.</summary>
public enum Comping { Stabs, PadArpeggio, Comp, Pad }

/// <summary>
/// One station's character: tempo and swing, scale and the chord progressions it draws from (scale degrees from
/// 0, one chord a bar), the instrument of each part and its loudness, and the drum patterns (16 steps a bar:
/// 'x' a full hit, 'o' a soft one, '.' none). The composer draws from these; nothing here changes once made.
/// </summary>
public sealed class MusicStyle
{
    public string name { get; init; }
    public int tempoLow { get; init; }
    public int tempoHigh { get; init; }
    /// <summary>How late the off sixteenths come, as a share of a step (0 straight, 0.33 a swung feel).</summary>
    public float swing { get; init; }
    /// <summary>Semitones of the scale's seven degrees above its root.</summary>
    public int[] scale { get; init; }
    /// <summary>The lowest and highest root of a song, as note numbers (60 is middle C).</summary>
    public int rootLow { get; init; }
    public int rootHigh { get; init; }
    public int[][] progressions { get; init; }
    public bool sevenths { get; init; }
    public Tone bass { get; init; }
    public Tone chords { get; init; }
    public Tone lead { get; init; }
    public BassWalk walk { get; init; }
    public Comping comping { get; init; }
    public float bassGain { get; init; }
    public float chordGain { get; init; }
    public float leadGain { get; init; }
    public float drumGain { get; init; }
    /// <summary>The lead's steps: 1 for sixteenths, 2 for eighths, 4 for quarters; and how busy it is (0 to 1).</summary>
    public int leadGrain { get; init; }
    public float leadDensity { get; init; }
    public string[] kick { get; init; }
    public string[] snare { get; init; }
    public string[] hat { get; init; }
    /// <summary>Which hat sound the hat line plays (a ride on the jazz station).</summary>
    public Tone hatTone { get; init; }

    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };

    /// <summary>Bright guitar-band pop: straight eighths, stabbed chords, a square lead.</summary>
    public static readonly MusicStyle KerbFm = new()
    {
        name = "KERB FM", tempoLow = 116, tempoHigh = 126, swing = 0f, scale = Major, rootLow = 43, rootHigh = 50,
        progressions = new[] { new[] { 0, 4, 5, 3 }, new[] { 5, 3, 0, 4 }, new[] { 0, 3, 4, 3 }, new[] { 0, 5, 3, 4 }, new[] { 3, 0, 4, 5 }, new[] { 0, 2, 3, 4 } },
        bass = Tone.SawBass, chords = Tone.Pluck, lead = Tone.Square, walk = BassWalk.RootEighths, comping = Comping.Stabs,
        bassGain = 0.5f, chordGain = 0.22f, leadGain = 0.2f, drumGain = 0.6f, leadGrain = 2, leadDensity = 0.6f,
        kick = new[] { "x.......x.x.....", "x.....x.x.......", "x.......x...x..." },
        snare = new[] { "....x.......x...", "....x.......x..o", "....x..o....x..." },
        hat = new[] { "x.x.x.x.x.x.x.x.", "x.xox.x.x.xox.x.", "xxx.xxx.xxx.xxx." },
        hatTone = Tone.Hat,
    };

    /// <summary>Slow night-time synths: minor keys, a wide pad, a running arpeggio and a long saw lead.</summary>
    public static readonly MusicStyle NightDrive = new()
    {
        name = "NIGHT DRIVE", tempoLow = 88, tempoHigh = 100, swing = 0f, scale = Minor, rootLow = 38, rootHigh = 45,
        progressions = new[] { new[] { 0, 5, 2, 6 }, new[] { 0, 3, 5, 4 }, new[] { 0, 6, 5, 6 }, new[] { 5, 6, 0, 0 }, new[] { 0, 2, 5, 4 } },
        bass = Tone.SubBass, chords = Tone.Pad, lead = Tone.SawLead, walk = BassWalk.Pulse, comping = Comping.PadArpeggio,
        bassGain = 0.55f, chordGain = 0.16f, leadGain = 0.14f, drumGain = 0.55f, leadGrain = 4, leadDensity = 0.45f,
        kick = new[] { "x.......x.......", "x.......x..x....", "x..x....x......." },
        snare = new[] { "....x.......x...", "....x.......x...", "....x.......xo.o" },
        hat = new[] { "..x...x...x...x.", "o.x.o.x.o.x.o.x.", "oooxoooxoooxooox" },
        hatTone = Tone.Hat,
    };

    /// <summary>Late-night jazz: swung time, seventh chords on an electric piano, a walking bass and vibes.</summary>
    public static readonly MusicStyle Lounge = new()
    {
        name = "LOUNGE 88", tempoLow = 128, tempoHigh = 150, swing = 0.33f, scale = Dorian, rootLow = 41, rootHigh = 48,
        progressions = new[] { new[] { 1, 4, 0, 5 }, new[] { 0, 5, 1, 4 }, new[] { 2, 5, 1, 4 }, new[] { 3, 2, 1, 0 }, new[] { 0, 3, 1, 4 } },
        sevenths = true,
        bass = Tone.Upright, chords = Tone.EPiano, lead = Tone.Bell, walk = BassWalk.Walking, comping = Comping.Comp,
        bassGain = 0.6f, chordGain = 0.2f, leadGain = 0.22f, drumGain = 0.4f, leadGrain = 2, leadDensity = 0.5f,
        kick = new[] { "o.......o.......", "o.........o.....", "o...........o..." },
        snare = new[] { "....o.......o...", "......o.......o.", "....o..o....o..." },
        hat = new[] { "x...x.x.x...x.x.", "x...x.xox...x.x.", "x.x.x.x.x...x.xo" },
        hatTone = Tone.Ride,
    };

    /// <summary>The menus' calm: slow, bright, a pad with a bell over it and hardly any drums.</summary>
    public static readonly MusicStyle Menu = new()
    {
        name = "MENU", tempoLow = 72, tempoHigh = 80, swing = 0f, scale = Lydian, rootLow = 41, rootHigh = 46,
        progressions = new[] { new[] { 0, 1, 0, 4 }, new[] { 0, 5, 3, 4 }, new[] { 5, 3, 0, 1 } },
        bass = Tone.SubBass, chords = Tone.Pad, lead = Tone.Bell, walk = BassWalk.Held, comping = Comping.Pad,
        bassGain = 0.45f, chordGain = 0.2f, leadGain = 0.2f, drumGain = 0.25f, leadGrain = 4, leadDensity = 0.4f,
        kick = new[] { "x...............", "x.......o......." },
        snare = new[] { "................", "............o..." },
        hat = new[] { "....o.......o...", "..o...o...o...o." },
        hatTone = Tone.Hat,
    };

    /// <summary>The radio's stations, in the order the radio button steps through them.</summary>
    public static readonly MusicStyle[] Stations = { KerbFm, NightDrive, Lounge };
}
