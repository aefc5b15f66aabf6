using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>A sound: mono 16-bit samples at a sample rate. Made by the synthesiser or loaded from a file.</summary>
[SharedAsset]
public sealed class AudioClip
{
    public string name;
    public short[] samples = Array.Empty<short>();
    public int sampleRate = 22050;
    public float length => samples.Length / (float)sampleRate;
}

/// <summary>A sound source in the world: play, stop, volume, pitch, loop, mute and distance fall-off.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    public float volume = 1f, pitch = 1f;
    public bool loop, mute, playOnAwake;
    /// <summary>0 = heard the same everywhere, 1 = positioned in the world with fall-off.</summary>
    public float spatialBlend;
    public float minDistance = 1f, maxDistance = 100f;

    public bool isPlaying { get; internal set; }
    public void Play() { }
    public void Stop() { }
    public void PlayOneShot(AudioClip c, float volumeScale = 1f) { }
}
