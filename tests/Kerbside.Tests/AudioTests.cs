/*
 * Tests sound from both ends: sources played and mixed in a test world, and the clips that feed
 * them. AudioSourceTests makes sine tones with Tone, puts them on sources with Source, then either
 * steps the world to follow playing time or calls AudioMixer.Mix itself and measures the buffer
 * with Loudness. The mixer is reached through static members, so its state is cleared before each
 * of those tests. AudioAssetTests covers WAV reading and writing, the loaded voice lines and the
 * synthesised clips, which are cached and shared between callers.
 */
using System.Numerics;
using Kerbside.Assets;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Xunit;

namespace Kerbside.Tests;

public class AudioSourceTests : TestWorld
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs ahead of each one. A source left over
    /// from an earlier test would add to playingCount and to the mix.
    /// </summary>
    public AudioSourceTests() => AudioMixer.Clear();

    /// <summary>
    /// Makes a 440 Hz sine of seconds × rate samples, so 0.5 s at 22050 gives 11025. Each tone
    /// starts at phase zero, so tones started together add up in step, which the loudness test
    /// needs.
    /// </summary>
    private static AudioClip Tone(float seconds, float amplitude = 0.5f, int rate = 22050)
    {
        var s = new short[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(amplitude * 32767 * MathF.Sin(MathF.Tau * 440f * i / rate));
        return new AudioClip { name = "tone", samples = s, sampleRate = rate };
    }

    private AudioSource Source(AudioClip clip, Vector3 position = default, bool playOnAwake = false)
    {
        AudioSource s = null;
        Build(() =>
        {
            s = GameObject.Create("Speaker", null, position).AddComponent<AudioSource>();
            // Clip and playOnAwake are set inside Build, so that a source meant to play on awake
            // has its clip by the time it is enabled.
            s.clip = clip;
            s.playOnAwake = playOnAwake;
        });
        return s;
    }

    /// <summary>
    /// The playing time is length / pitch: 0.5 s at pitch 2 lasts 0.25 s. The checks stand 0.05 s
    /// either side of the end.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void A_clip_that_does_not_loop_ends_after_its_length_at_its_pitch(float pitch, float seconds)
    {
        var s = Source(Tone(0.5f));
        s.pitch = pitch;
        s.Play();
        Seconds(seconds - 0.05f);
        Assert.True(s.isPlaying);
        Seconds(0.1f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_a_pause_holds_its_place()
    {
        var s = Source(Tone(0.5f));
        s.loop = true;
        s.Play();
        // 1.75 s is three passes of 0.5 s and 0.25 s of the fourth, which is where time should
        // stand.
        Seconds(1.75f);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 0.02f);
        // A time scale of zero is the pause. The place must match exactly afterwards, not nearly.
        Time.timeScale = 0f;
        float at = s.time;
        Seconds(2f);
        Assert.Equal(at, s.time);
    }

    [Fact]
    public void Deactivating_or_destroying_stops_a_source_and_enabling_plays_on_awake()
    {
        var s = Source(Tone(2f), playOnAwake: true);
        Assert.True(s.isPlaying);
        Seconds(0.5f);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Play on an inactive object has no effect. Nor is it remembered: activation starts the
        // clip because of playOnAwake, and from 0, not from the 0.5 s reached earlier.
        s.Play();
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        GameObject.Destroy(s.gameObject);
        Frames(1);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioMixer.playingCount);
    }

    [Fact]
    public void One_shots_sound_over_the_main_clip_and_end_by_themselves()
    {
        var s = Source(Tone(2f));
        s.PlayOneShot(Tone(0.2f));
        // isPlaying tells of the main clip alone, while playingCount takes in one-shots, so the
        // two differ here.
        Assert.False(s.isPlaying);
        Assert.Equal(1, AudioMixer.playingCount);
        Seconds(0.3f);
        Assert.Equal(0, AudioMixer.playingCount);
    }

    /// <summary>Plays its source from inside its own frame call, once asked.</summary>
    private sealed class Cue : Behaviour
    {
        public AudioSource source;
        public bool now;
        public int calls;
        protected override void OnUpdate()
        {
            calls++;
            if (!now) return;
            // Cleared before playing, so that one request starts the source once.
            now = false;
            source.Play();
        }
    }

    [Fact]
    public void Only_sounding_sources_take_frame_calls_and_one_started_in_a_frame_runs_from_its_own_place()
    {
        // 0.49 s is 24.5 frames of 0.02 s, so a source is still playing after 24 advances and ends
        // on the 25th. The half frame keeps rounding from shifting that.
        var clip = Tone(0.49f);
        AudioSource before = null, after = null, idle = null;
        Cue first = null, last = null;
        // The order of creation is the order of frame calls, so it must not be changed. The two
        // sources are named for their place relative to the cue that starts them: after follows
        // first, and before comes ahead of last.
        Build(() =>
        {
            first = new GameObject("first").AddComponent<Cue>();
            after = new GameObject("after").AddComponent<AudioSource>();
            before = new GameObject("before").AddComponent<AudioSource>();
            idle = new GameObject("idle").AddComponent<AudioSource>();
            last = new GameObject("last").AddComponent<Cue>();
        });
        before.clip = after.clip = idle.clip = clip;
        first.source = after;
        last.source = before;
        host.frameTime = 0.02f;
        Frames(1);
        Assert.Equal(new Behaviour[] { first, last }, Engine.FrameList);
        first.now = last.now = true;
        Frames(1);
        // The source after the cue that started it advanced in that frame; the one before it waits for the next.
        Assert.Equal(0.02f, after.time, 4);
        Assert.Equal(0f, before.time, 4);
        Assert.Equal((2, 2), (first.calls, last.calls));
        Assert.Equal(new Behaviour[] { first, after, before, last }, Engine.FrameList);
        // This brings after to 24 advances (0.48 s) and before to 23. The next frame ends after
        // alone, and the one following ends before.
        Frames(23);
        Assert.True(after.isPlaying);
        Assert.True(before.isPlaying);
        Frames(1);
        Assert.False(after.isPlaying);
        Assert.True(before.isPlaying);
        Assert.Equal(new Behaviour[] { first, before, last }, Engine.FrameList);
        Frames(1);
        Assert.False(before.isPlaying);
        Assert.Equal(new Behaviour[] { first, last }, Engine.FrameList);
        // The list changes at once, with no frame in between: a one-shot puts idle in its place by
        // creation order, and Stop takes it out again.
        idle.PlayOneShot(clip);
        Assert.Equal(new Behaviour[] { first, idle, last }, Engine.FrameList);
        idle.Stop();
        Assert.Equal(new Behaviour[] { first, last }, Engine.FrameList);
    }

    /// <summary>
    /// Gives the mean absolute sample of each channel. The buffer is interleaved, left at even
    /// indexes and right at odd ones.
    /// </summary>
    private static (float left, float right) Loudness(short[] buffer, int frames)
    {
        double l = 0, r = 0;
        for (int i = 0; i < frames; i++) { l += Math.Abs(buffer[2 * i]); r += Math.Abs(buffer[2 * i + 1]); }
        return ((float)(l / frames), (float)(r / frames));
    }

    [Fact]
    public void The_mix_pans_toward_the_source_and_fades_with_distance()
    {
        // The seven mixes below use about 0.16 s of sound (7 × 1024 / 44100), well inside the 1 s
        // tone, so silence at the end cannot come from the clip running out.
        var near = Source(Tone(1f), new Vector3(3, 0, 0));
        near.spatialBlend = 1f; near.minDistance = 1f; near.maxDistance = 21f;
        near.Play();
        var buf = new short[2048];
        // One call is enough here, as a source that has just started has no earlier gains to glide
        // from.
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, Quaternion.Identity);
        var (l, r) = Loudness(buf, 1024);
        Assert.True(r > 1000f && l < r * 0.05f, $"left {l}, right {r}");

        // Turned to face the other way, the listener hears it on the left (after a buffer's glide).
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, MathX.Euler(0, 180, 0));
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, MathX.Euler(0, 180, 0));
        var (l2, r2) = Loudness(buf, 1024);
        Assert.True(l2 > 1000f && r2 < l2 * 0.05f, $"left {l2}, right {r2}");

        // Half way between min and max distance it is about half as loud; beyond max it is silent.
        near.transform.position = new Vector3(0, 0, 11);
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, Quaternion.Identity);
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, Quaternion.Identity);
        var (l3, r3) = Loudness(buf, 1024);
        Assert.Equal(r * 0.5f, r3, r * 0.08f);
        Assert.Equal(l3, r3, 1f);
        near.transform.position = new Vector3(0, 0, 30);
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, Quaternion.Identity);
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, Quaternion.Identity);
        Assert.Equal((0f, 0f), Loudness(buf, 1024));
    }

    [Fact]
    public void Loud_sources_together_are_softened_not_wrapped()
    {
        for (int k = 0; k < 4; k++) Source(Tone(1f, 1f)).Play();
        AudioMixer.masterVolume = 1f;
        var buf = new short[2048];
        AudioMixer.Mix(buf, 1024, 44100, Vector3.Zero, Quaternion.Identity);
        // Put back before the assertions, so that a failing one cannot leave the static volume
        // changed.
        AudioMixer.masterVolume = 0.8f;
        // With all four in phase, the output follows the sine's sign and tops out near full scale.
        var tone = Tone(1f, 1f).samples;
        for (int i = 0; i < 1024; i++)
        {
            // The tone is at 22050 Hz and the output at 44100, so output frame i comes from sample
            // i / 2. Samples near zero are skipped, since the sign there may differ between two
            // neighbours.
            float src = tone[i / 2];
            if (Math.Abs(src) > 2000) Assert.Equal(Math.Sign(src), Math.Sign(buf[2 * i]));
        }
        // Widened to int first, because Math.Abs throws on the short value -32768.
        Assert.True(buf.Max(v => Math.Abs((int)v)) > 30000);
    }
}

public class AudioAssetTests : TestWorld
{
    [Fact]
    public void A_wav_file_round_trips_and_stereo_is_mixed_down()
    {
        var clip = new AudioClip { samples = new short[] { 0, 1000, -32768, 32767, -5 }, sampleRate = 22050 };
        var ms = new MemoryStream();
        WavLoader.Write(ms, clip);
        ms.Position = 0;
        var back = WavLoader.Read(ms, "x");
        Assert.Equal(clip.samples, back.samples);
        Assert.Equal(22050, back.sampleRate);

        // Patch the header to two channels: the five samples become two frames (and a spare sample).
        var bytes = ms.ToArray();
        // Byte 22 of the WAV header is the low byte of the channel count. The frames become (0,
        // 1000), giving 500, and (-32768, 32767), whose mean of -0.5 is cut to 0.
        bytes[22] = 2;
        var stereo = WavLoader.Read(new MemoryStream(bytes), "s");
        Assert.Equal(new short[] { 500, 0 }, stereo.samples);
        // Byte 34 holds the bits per sample. A depth of 8 is refused with null, not an exception.
        bytes[34] = 8;
        Assert.Null(WavLoader.Read(new MemoryStream(bytes), "8bit"));
    }

    [Theory]
    [InlineData("city_of_dreamers", 3.5f)]
    [InlineData("now_lets", 2.5f)]
    [InlineData("the_dream", 3f)]
    public void Each_intro_line_loads_and_ends_before_the_next_one_is_shown(string name, float gap)
    {
        var clip = VoiceLines.Load(name);
        Assert.NotNull(clip);
        Assert.Equal(22050, clip.sampleRate);
        Assert.InRange(clip.length, 1.2f, gap);
    }

    [Theory]
    [InlineData("engine", true, 0.5f, 2f)]
    [InlineData("horn", false, 0.3f, 1.5f)]
    [InlineData("police_siren", true, 2f, 6f)]
    [InlineData("firetruck_siren", true, 1f, 4f)]
    [InlineData("crash", false, 0.5f, 2f)]
    [InlineData("nitro", true, 1f, 3f)]
    [InlineData("skid", true, 0.5f, 2f)]
    [InlineData("door_open", false, 0.2f, 1f)]
    [InlineData("door_close", false, 0.2f, 1f)]
    [InlineData("footstep", false, 0.05f, 0.3f)]
    [InlineData("airplane", true, 1f, 5f)]
    [InlineData("click", false, 0.02f, 0.15f)]
    [InlineData("cash", false, 0.3f, 1.5f)]
    [InlineData("death", false, 0.4f, 1.5f)]
    [InlineData("phone", true, 1f, 5f)]
    [InlineData("wind", true, 2f, 6f)]
    [InlineData("gravel", true, 0.5f, 2f)]
    public void Synthesised_clips_sound_for_their_length_and_loops_have_no_seam(string name, bool loops, float min, float max)
    {
        var clip = GameSounds.Get(name);
        Assert.Same(clip, GameSounds.Get(name));
        Assert.InRange(clip.length, min, max);
        var s = clip.samples;
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 1500, $"{name} rms {rms:0}");
        if (!loops) return;
        // A loop jumps from its last sample to its first. That jump may be no bigger than the
        // largest step inside the clip, or it would be heard as a click.
        int maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"{name} seam {Math.Abs(s[0] - s[^1])} vs step {maxStep}");
    }

    [Fact]
    public void Every_named_clip_is_made_and_an_unknown_name_is_not()
    {
        Log.echo = false;
        Assert.All(GameSounds.Names, n => Assert.NotNull(GameSounds.Get(n)));
        Assert.Null(GameSounds.Get("kazoo"));
    }

    [Fact]
    public void Clips_asked_for_on_many_threads_at_once_are_made_once_and_shared()
    {
        GameSounds.MakeAllInBackground();
        // Four requests for each name, spread by the modulus, race with each other and with the
        // background making started above.
        var clips = new AudioClip[GameSounds.Names.Length * 4];
        Parallel.For(0, clips.Length, i => clips[i] = GameSounds.Get(GameSounds.Names[i % GameSounds.Names.Length]));
        for (int i = 0; i < clips.Length; i++)
            Assert.Same(GameSounds.Get(GameSounds.Names[i % GameSounds.Names.Length]), clips[i]);
        Assert.Equal("horn", clips[Array.IndexOf(GameSounds.Names, "horn")].name);
        // A known name and sample count (15435, or 0.7 s at 22050 Hz) show that a clip was not
        // swapped with another made at the same time.
        Assert.Equal(15435, clips[Array.IndexOf(GameSounds.Names, "horn")].samples.Length);
    }
}
