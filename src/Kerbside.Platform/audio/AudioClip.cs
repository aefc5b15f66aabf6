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
