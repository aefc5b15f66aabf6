using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;
using Raylib_cs;

namespace Kerbside.Platform.Audio;

/// <summary>
/// The audio device of a window: opened by the window host, silent (with one log line) when none is available.
/// The sources are mixed on the main thread, once a frame, into a queue of stereo samples; the device's own
/// thread only copies from that queue in whatever amounts it asks for. The queue is kept a little longer
/// than the largest request plus a frame, so the sound neither breaks up nor lags more than it must.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    public const int SampleRate = 44100;
    private const int Block = 512;
    private const int QueueFrames = 16384;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Fill(void* buffer, uint frames);

    private readonly short[] _block = new short[Block * 2];
    private short* _queue;
    // Frames written by the main thread and read by the device thread since the stream started.
    private long _written, _read;
    private int _largestRequest;
    private AudioStream _stream;
    private bool _deviceOpen;
    // The device's thread calls this device's own method (raylib's callback carries no context of its own);
    // held here so it lives as long as the stream.
    private Fill _fill;

    public bool available { get; private set; }

    /// <summary>Opens the device and starts its stream (the window is open).</summary>
    public AudioDevice()
    {
        // A machine without a sound card is ordinary (servers, CI): the line below says so, without the libraries' noise.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window's level
        _deviceOpen = true;
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no audio device: running silent");
            return;
        }
        _queue = (short*)NativeMemory.AllocZeroed(QueueFrames * 2, sizeof(short));
        _stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
        _fill = FillFromQueue;
        Raylib.SetAudioStreamCallback(_stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_fill));
        Raylib.PlayAudioStream(_stream);
        available = true;
    }

    /// <summary>Per frame: feeds playing sources, applies volume, pitch and distance to the listener.</summary>
    public void Update(Vector3 listenerPosition, Quaternion listenerRotation)
    {
        if (!available) return;
        long queued = _written - Volatile.Read(ref _read);
        // A 60 Hz frame is 735 samples; keep a frame and a half beyond the device's largest request.
        int target = Math.Min(Math.Max(2048, Volatile.Read(ref _largestRequest) + 1100), QueueFrames - Block);
        while (queued < target)
        {
            AudioMixer.Mix(_block, Block, SampleRate, listenerPosition, listenerRotation);
            long at = _written;
            for (int i = 0; i < Block; i++)
            {
                int slot = (int)((at + i) % QueueFrames) * 2;
                _queue[slot] = _block[2 * i];
                _queue[slot + 1] = _block[2 * i + 1];
            }
            Volatile.Write(ref _written, at + Block);
            queued += Block;
        }
    }

    /// <summary>Runs on the device's thread: copies queued samples out, silence when the queue runs dry.</summary>
    private void FillFromQueue(void* buffer, uint frames)
    {
        if ((int)frames > _largestRequest) Volatile.Write(ref _largestRequest, (int)frames);
        var output = (short*)buffer;
        long read = _read;
        long queued = Volatile.Read(ref _written) - read;
        int n = (int)Math.Min(frames, queued);
        for (int i = 0; i < n; i++)
        {
            int slot = (int)((read + i) % QueueFrames) * 2;
            output[2 * i] = _queue[slot];
            output[2 * i + 1] = _queue[slot + 1];
        }
        for (int i = n; i < frames; i++) output[2 * i] = output[2 * i + 1] = 0;
        Volatile.Write(ref _read, read + n);
    }

    public void Dispose()
    {
        if (available)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            NativeMemory.Free(_queue);
            _queue = null;
            _fill = null;
        }
        if (_deviceOpen && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        available = false;
        _deviceOpen = false;
    }
}
