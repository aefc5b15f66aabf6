using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Music;

/// <summary>
/// Plays a composer's music through its object's sound source: the source loops a four-second clip that this
/// keeps written a little ahead of where the source plays, each frame about a frame's worth, so the music never
/// ends and costs the same every frame. The music fades in when played and out when stopped (the source then
/// stops, costing nothing); it follows the music volume.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const int Rate = MusicComposer.Rate;
    /// <summary>How far ahead of the source's playhead the clip is written: more than the sound device's queue.</summary>
    public const float AheadSeconds = 0.75f;
    private const int RingSamples = 4 * Rate;

    /// <summary>The music's loudness at full fade, under the master and music volumes, and the seconds a fade takes.</summary>
    public float volume = 0.55f, fadeSeconds = 1.5f;
    public AudioSource source;
    /// <summary>A style to start playing as the object starts (the menus' music), with the seed of its composer.</summary>
    public MusicStyle startWith;
    public uint seed = 1;

    private readonly AudioClip _clip = new() { name = "music", samples = new short[RingSamples], sampleRate = Rate };
    private MusicComposer _composer;
    private bool _wanted;
    // Samples written into the clip and played by the source since it started, counted without wrapping.
    private long _written, _played;
    private int _lastHead;

    /// <summary>The composer playing, or fading out, or null.</summary>
    public MusicComposer composer => _composer;
    /// <summary>Whether music sounds now (fading in, playing or fading out).</summary>
    public bool playing => source != null && source.isPlaying;
    /// <summary>The fade's current loudness, 0 to <see cref="volume"/>.</summary>
    public float level => source == null ? 0f : source.volume;

    protected override void OnCreate()
    {
        if (source == null) source = GetComponent<AudioSource>();
        source.clip = _clip;
        source.loop = true;
        source.music = true;
        source.spatialBlend = 0f;
        source.volume = 0f;
    }

    protected override void OnStart()
    {
        if (startWith != null) Play(new MusicComposer(startWith, seed));
    }

    /// <summary>Fades in this composer's music (from where it left off), or cuts over to it when another plays.</summary>
    public void Play(MusicComposer composer)
    {
        _wanted = true;
        if (composer == _composer && playing) return;
        _composer = composer;
        if (!playing)
        {
            source.volume = 0f;
            source.Play();
            _written = _played = 0;
            _lastHead = 0;
        }
        else _written = _played;
        Fill();
    }

    /// <summary>Fades the music out; the source stops once it is silent.</summary>
    public void FadeOut() => _wanted = false;

    protected override void OnUpdate()
    {
        if (!playing || _composer == null) return;
        float step = Time.unscaledDeltaTime * volume / MathF.Max(fadeSeconds, 0.01f);
        source.volume = MathX.MoveTowards(source.volume, _wanted ? volume : 0f, step);
        if (!_wanted && source.volume <= 0f)
        {
            source.Stop();
            return;
        }
        Fill();
    }

    /// <summary>Writes the clip up to a little ahead of the source's playhead.</summary>
    public void Fill()
    {
        int head = (int)(source.time * Rate) % RingSamples;
        _played += (head - _lastHead + RingSamples) % RingSamples;
        _lastHead = head;
        if (_written < _played) _written = _played;
        long target = _played + (long)(AheadSeconds * Rate);
        if (_written >= target) return;
        _composer.Render(_clip.samples, _written, (int)(target - _written));
        _written = target;
    }
}
