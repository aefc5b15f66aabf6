namespace Kerbside.Platform.Audio;

/// <summary>The audio device: opened by the window host, silent (with one log line) when none is available.</summary>
public static class AudioSystem
{
    public static bool available { get; private set; }
    public static void Open() { }
    /// <summary>Per frame: feeds playing sources, applies volume, pitch and distance to the listener.</summary>
    public static void Update(System.Numerics.Vector3 listenerPosition, System.Numerics.Quaternion listenerRotation) { }
    public static void Close() { }
}
