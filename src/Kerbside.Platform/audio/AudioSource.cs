using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>
/// A sound source in the world: play, stop, volume, pitch, loop, mute and distance fall-off. Playback runs on
/// scaled game time at the source's pitch, so a clip that does not loop ends on time even with no device; a
/// source stops when its object is deactivated or destroyed and starts on enable when it plays on awake.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    public float volume = 1f, pitch = 1f;
    public bool loop, mute, playOnAwake;
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public bool music;
    /// <summary>0 = heard the same everywhere, 1 = positioned in the world with fall-off.</summary>
    public float spatialBlend;
    public float minDistance = 1f, maxDistance = 100f;

    public bool isPlaying { get; internal set; }

    // A silent source has nothing to do in a frame: it is in the frame list only while it plays.
    public AudioSource() => updateOnDemand = true;

    /// <summary>Seconds into the clip being played.</summary>
    public float time => clip == null ? 0f : (float)(playhead / clip.sampleRate);

    /// <summary>A clip played over the main one by PlayOneShot.</summary>
    internal struct Shot
    {
        public AudioClip clip;
        public double playhead, mixCursor;
        public float volume;
    }

    internal const int MaxShots = 4;
    internal readonly Shot[] shots = new Shot[MaxShots];
    internal int shotCount;
    // Playback position in clip samples on game time, and the mixer's own read position that follows it.
    internal double playhead, mixCursor;
    internal AudioClip mixClip;
    internal float lastLeft, lastRight;
    internal int mixIndex = -1;

    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        playhead = 0;
        mixCursor = 0;
        mixClip = clip;
        isPlaying = true;
        AudioMixer.Track(this);
        Engine.JoinUpdate(this);
    }

    public void Stop()
    {
        isPlaying = false;
        shotCount = 0;
        Array.Clear(shots);
        AudioMixer.Untrack(this);
        Engine.LeaveUpdate(this);
    }

    /// <summary>Plays a clip once over whatever the source is playing; the oldest of four is replaced when full.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (c == null || c.samples.Length == 0 || !isActiveAndEnabled) return;
        int slot = shotCount < MaxShots ? shotCount++ : Oldest();
        shots[slot] = new Shot { clip = c, volume = volumeScale };
        AudioMixer.Track(this);
        Engine.JoinUpdate(this);
    }

    private int Oldest()
    {
        int best = 0;
        for (int i = 1; i < MaxShots; i++)
            if (shots[i].playhead / shots[i].clip.samples.Length > shots[best].playhead / shots[best].clip.samples.Length) best = i;
        return best;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
        else if (isPlaying || shotCount > 0) Engine.JoinUpdate(this);
    }

    protected override void OnDisable() => Stop();

    protected override void OnUpdate()
    {
        if (!isPlaying && shotCount == 0) { Engine.LeaveUpdate(this); return; }
        double step = Time.deltaTime * MathF.Max(pitch, 0f);
        if (isPlaying)
        {
            if (clip != mixClip) { mixClip = clip; playhead = 0; mixCursor = 0; }
            if (clip == null || clip.samples.Length == 0) isPlaying = false;
            else
            {
                playhead += step * clip.sampleRate;
                int n = clip.samples.Length;
                if (playhead >= n)
                {
                    if (loop) playhead %= n;
                    else { playhead = n; isPlaying = false; }
                }
            }
        }
        for (int i = shotCount - 1; i >= 0; i--)
        {
            ref var s = ref shots[i];
            s.playhead += step * s.clip.sampleRate;
            if (s.playhead >= s.clip.samples.Length) RemoveShot(i);
        }
        if (!isPlaying && shotCount == 0)
        {
            AudioMixer.Untrack(this);
            Engine.LeaveUpdate(this);
        }
    }

    internal void RemoveShot(int i)
    {
        shots[i] = shots[--shotCount];
        shots[shotCount] = default;
    }
}
