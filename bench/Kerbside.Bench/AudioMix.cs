using System.Diagnostics;
using System.Numerics;
using Kerbside.Assets;
using Kerbside.Music;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench;

/// <summary>
/// The main thread's share of the sound a frame with twelve positional sources playing (engines, a skid, a
/// siren, at their pitches and distances): the mixing of one frame's samples, as the audio device takes them;
/// and the same for the car radio's music, composing included.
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
        yield return new Figure("audio.radio_ms", Radio(), "ms");
    }

    /// <summary>
    /// The radio's cost a frame: composing a frame's music a little ahead and mixing its source, each station
    /// in turn for a minute of frames (the song changes inside it), as the music player does it each frame.
    /// </summary>
    private static double Radio()
    {
        BenchWorld.Fresh();
        MusicPlayer player = null;
        Engine.Build(() =>
        {
            var go = new GameObject("Radio");
            go.AddComponent<AudioSource>();
            player = go.AddComponent<MusicPlayer>();
        });
        var host = new HeadlessHost(World.Current);
        host.RunFrames(2);
        const int frames = 3600, samplesPerFrame = AudioDevice.SampleRate / 60;
        var buffer = new short[samplesPerFrame * 2];
        var clock = new Stopwatch();
        foreach (var style in MusicStyle.Stations)
        {
            player.Play(new MusicComposer(style, 11));
            // Driven here rather than by the frame, so the clock holds the music's own work alone.
            player.enabled = false;
            player.source.volume = player.volume;
            for (int f = 0; f < frames; f++)
            {
                host.Frame();
                clock.Start();
                player.Fill();
                AudioMixer.Mix(buffer, samplesPerFrame, AudioDevice.SampleRate, Vector3.Zero, Quaternion.Identity);
                clock.Stop();
            }
        }
        BenchWorld.Fresh();
        return clock.Elapsed.TotalMilliseconds / (frames * MusicStyle.Stations.Length);
    }
}
