using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kerbside.Platform.Audio;

/// <summary>
/// Linux's sound library prints a dozen lines on standard error while it probes for a sound card that is not
/// there; the game says in one log line that it runs silent instead, so those messages are turned off.
/// </summary>
internal static unsafe class AlsaMessages
{
    /// <summary>Gives the sound library (when installed) a message handler that drops every message.</summary>
    public static void Silence()
    {
        // The audio device loads the same library by the same name later, and so shares this handler.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Drop);
    }

    // The library's handler takes a printf format and its arguments; the arguments past the format are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(byte* file, int line, byte* function, int error, byte* format) { }
}
