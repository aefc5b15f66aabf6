using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>
/// Mixes the playing sources into interleaved stereo 16-bit samples. Each voice is read at its pitch by
/// linear interpolation, follows its source's game-time position (snapping back when it drifts), fades with
/// distance between min and max distance when positioned, pans by the listener's right vector, and the sum
/// goes through a soft clip. Gains ramp across a buffer so volume changes do not click.
/// </summary>
public static class AudioMixer
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<AudioSource> _playing = new();
        public float[] _acc = new float[4096];
        public float masterVolume = 0.8f;
        public float effectsVolume = 1f, musicVolume = 1f;
    }

    private static State S => Core.World.Current.mixer;

    private static List<AudioSource> _playing => S._playing;
    private static float[] _acc { get => S._acc; set => S._acc = value; }

    /// <summary>Overall loudness of the game's sounds.</summary>
    public static float masterVolume { get => S.masterVolume; set => S.masterVolume = value; }
    /// <summary>Loudness of sound effects and of music, each under the master volume.</summary>
    public static float effectsVolume { get => S.effectsVolume; set => S.effectsVolume = value; }
    public static float musicVolume { get => S.musicVolume; set => S.musicVolume = value; }

    /// <summary>Sources currently playing or with one-shots sounding.</summary>
    public static int playingCount => _playing.Count;

    internal static void Track(AudioSource s)
    {
        if (s.mixIndex >= 0 && s.mixIndex < _playing.Count && _playing[s.mixIndex] == s) return;
        s.mixIndex = _playing.Count;
        _playing.Add(s);
        s.lastLeft = s.lastRight = -1f;
    }

    internal static void Untrack(AudioSource s)
    {
        int i = s.mixIndex;
        s.mixIndex = -1;
        if (i < 0 || i >= _playing.Count || _playing[i] != s) return;
        int last = _playing.Count - 1;
        _playing[i] = _playing[last];
        _playing[i].mixIndex = i;
        _playing.RemoveAt(last);
    }

    /// <summary>Fills frames of interleaved left/right samples at the output rate, heard from the listener.</summary>
    public static void Mix(short[] output, int frames, int outputRate, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        if (_acc.Length < frames * 2) _acc = new float[frames * 2];
        Array.Clear(_acc, 0, frames * 2);
        var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
        float speed = Time.timeScale;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.destroyed || (!s.isPlaying && s.shotCount == 0)) { Untrack(s); continue; }
            Gains(s, listenerPosition, right, out float left, out float rightGain);
            if (s.lastLeft < 0f) { s.lastLeft = left; s.lastRight = rightGain; }
            float step = MathF.Max(s.pitch, 0f) * speed / outputRate;
            if (s.isPlaying && s.clip != null && s.clip == s.mixClip)
            {
                Follow(ref s.mixCursor, s.playhead, s.clip, s.loop, s.pitch * speed);
                Voice(s.clip, ref s.mixCursor, step * s.clip.sampleRate, s.loop, frames, s.lastLeft, s.lastRight, left, rightGain);
            }
            for (int k = 0; k < s.shotCount; k++)
            {
                ref var shot = ref s.shots[k];
                Follow(ref shot.mixCursor, shot.playhead, shot.clip, false, s.pitch * speed);
                Voice(shot.clip, ref shot.mixCursor, step * shot.clip.sampleRate, false, frames,
                    s.lastLeft * shot.volume, s.lastRight * shot.volume, left * shot.volume, rightGain * shot.volume);
            }
            s.lastLeft = left; s.lastRight = rightGain;
        }
        for (int i = 0; i < frames * 2; i++) output[i] = (short)(SoftClip(_acc[i]) * 32767f);
    }

    /// <summary>Left and right gain of a source: volume, distance fall-off and pan, each weighted by its spatial blend.</summary>
    internal static void Gains(AudioSource s, Vector3 listener, Vector3 right, out float left, out float rightGain)
    {
        float g = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * masterVolume * (s.music ? musicVolume : effectsVolume);
        float blend = Math.Clamp(s.spatialBlend, 0f, 1f);
        float pan = 0f;
        if (blend > 0f)
        {
            var to = s.transform.position - listener;
            float d = to.Length();
            float att = d <= s.minDistance ? 1f : d >= s.maxDistance ? 0f : 1f - (d - s.minDistance) / MathF.Max(s.maxDistance - s.minDistance, 1e-3f);
            g *= 1f + (att - 1f) * blend;
            if (d > 1e-3f) pan = Vector3.Dot(to / d, right) * blend;
        }
        left = g * MathF.Min(1f, 1f - pan);
        rightGain = g * MathF.Min(1f, 1f + pan);
    }

    // The mixer runs ahead of the game clock by the device's queue; a bigger jump (a long frame) resets it.
    private static void Follow(ref double cursor, double playhead, AudioClip clip, bool loop, float speed)
    {
        double diff = playhead - cursor;
        int n = clip.samples.Length;
        if (loop && n > 0)
        {
            diff %= n;
            if (diff > n / 2.0) diff -= n;
            else if (diff < -n / 2.0) diff += n;
        }
        if (Math.Abs(diff) > clip.sampleRate * 0.3 * Math.Max(1f, speed)) cursor = playhead;
    }

    private static void Voice(AudioClip clip, ref double cursor, double step, bool loop, int frames,
        float l0, float r0, float l1, float r1)
    {
        var data = clip.samples;
        int n = data.Length;
        if (n == 0 || step <= 0 || (l0 == 0 && r0 == 0 && l1 == 0 && r1 == 0)) { Advance(ref cursor, step * frames, n, loop); return; }
        const float ToFloat = 1f / 32768f;
        float inv = 1f / frames;
        for (int f = 0; f < frames; f++)
        {
            if (cursor >= n)
            {
                if (!loop) break;
                cursor %= n;
            }
            int i = (int)cursor;
            float frac = (float)(cursor - i);
            int j = i + 1 < n ? i + 1 : loop ? 0 : i;
            float v = (data[i] + (data[j] - data[i]) * frac) * ToFloat;
            float t = f * inv;
            _acc[2 * f] += v * (l0 + (l1 - l0) * t);
            _acc[2 * f + 1] += v * (r0 + (r1 - r0) * t);
            cursor += step;
        }
    }

    private static void Advance(ref double cursor, double by, int n, bool loop)
    {
        cursor += by;
        if (n > 0 && cursor >= n) cursor = loop ? cursor % n : n;
    }

    /// <summary>Straight up to half scale, then a smooth knee that never passes full scale.</summary>
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.5f) return x;
        return MathF.Sign(x) * (0.5f + 0.5f * MathF.Tanh((a - 0.5f) * 2f));
    }

    /// <summary>Forgets every playing source (between tests).</summary>
    internal static void Clear()
    {
        foreach (var s in _playing) s.mixIndex = -1;
        _playing.Clear();
    }
}
