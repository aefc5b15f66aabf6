using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kerbside.Platform.Render;

/// <summary>
/// Hands the drawing queued so far to the GL driver to start on. Software GL (llvmpipe) only shades a frame's
/// pixels when asked to or at the swap, so without this its threads sit idle while the frame is still being
/// built and the main thread waits for them afterwards; flushed every few cells of the city and after the 3D view, they
/// shade those while the rest of the frame (the moving things, the UI) is still being sent.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so" };

    /// <summary>One window's glFlush, looked up the first time it is asked for.</summary>
    internal sealed class State
    {
        private delegate* unmanaged<void> _flush;
        private bool _looked;

        /// <summary>Sends raylib's pending batch and flushes; does nothing where glFlush cannot be found.</summary>
        public void Now()
        {
            if (!_looked) _flush = (delegate* unmanaged<void>)Export("glFlush");
            _looked = true;
            if (_flush == null) return;
            Rlgl.DrawRenderBatchActive();
            _flush();
        }
    }

    /// <summary>A GL entry point that raylib does not wrap, from the system's GL library; 0 where it is not there.</summary>
    internal static nint Export(string function)
    {
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f)) return f;
        return 0;
    }
}
