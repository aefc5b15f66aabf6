using System.Diagnostics;
using System.Numerics;
using Kerbside.Assets;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench;

/// <summary>
/// The main thread's share of the sound a frame with twelve positional sources playing (engines, a skid, a
/// siren, at their pitches and distances): the mixing of one frame's samples, as the audio device takes them.
/// </summary>
public sealed class AudioMix : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        string[] clips = { "engine", "engine", "engine", "engine", "engine", "engine", "engine", "engine", "skid", "skid", "nitro", "police_siren" };
        Engine.Build(() =>
        {
            for (int i = 0; i < clips.Length; i++)
            {
                var go = GameObject.Create("Source", null, new Vector3(MathF.Cos(i) * (5f + 4f * i), 0f, MathF.Sin(i) * (5f + 4f * i)));
                var s = (AudioSource)go.AddComponent(new AudioSource
                {
                    clip = GameSounds.Get(clips[i]), loop = true, spatialBlend = 1f, maxDistance = 80f, pitch = 0.6f + 0.05f * i, volume = 0.5f,
                });
                s.playOnAwake = true;
            }
        });
        var host = new HeadlessHost(World.Current);
        host.RunFrames(10);
        const int frames = 3000, samplesPerFrame = AudioDevice.SampleRate / 60;
        var buffer = new short[samplesPerFrame * 2];
        var listener = new Vector3(0f, 1.5f, 0f);
        for (int i = 0; i < 200; i++) AudioMixer.Mix(buffer, samplesPerFrame, AudioDevice.SampleRate, listener, Quaternion.Identity);
        var clock = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            host.Frame();
            clock.Start();
            AudioMixer.Mix(buffer, samplesPerFrame, AudioDevice.SampleRate, listener, Quaternion.Identity);
            clock.Stop();
        }
        int playing = AudioMixer.playingCount;
        BenchWorld.Fresh();
        yield return new Figure("audio.sources12_ms", clock.Elapsed.TotalMilliseconds / frames, "ms");
        yield return new Figure("audio.sources_playing", playing, "sources");
    }
}
