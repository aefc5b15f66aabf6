using System.Numerics;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Audio;

/// <summary>
/// The audio device: opened by the window host, silent (with one log line) when none is available. One
/// stereo stream is fed from the mixer whenever the device has used up a buffer.
/// </summary>
public static class AudioSystem
{
    public const int SampleRate = 44100;
    private const int BufferFrames = 1024;
    private static readonly short[] _buffer = new short[BufferFrames * 2];
    private static AudioStream _stream;
    private static bool _deviceOpen;

    public static bool available { get; private set; }

    public static void Open()
    {
        if (_deviceOpen) return;
        Raylib.InitAudioDevice();
        _deviceOpen = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: running silent");
            available = false;
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
        Raylib.PlayAudioStream(_stream);
        available = true;
    }

    /// <summary>Per frame: feeds playing sources, applies volume, pitch and distance to the listener.</summary>
    public static unsafe void Update(Vector3 listenerPosition, Quaternion listenerRotation)
    {
        if (!available) return;
        // The stream has two buffers; refill each one the device has finished with.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            AudioMixer.Mix(_buffer, BufferFrames, SampleRate, listenerPosition, listenerRotation);
            fixed (short* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public static void Close()
    {
        if (available)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        if (_deviceOpen && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        available = false;
        _deviceOpen = false;
    }
}
