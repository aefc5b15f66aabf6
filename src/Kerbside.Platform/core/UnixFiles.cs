using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Platform.Core;

/// <summary>
/// The few file operations .NET does not offer on Linux: opening without blocking, true appending, a directory lock,
/// syncing a directory and keeping standard output for the game's own lines. Elsewhere each falls back to the plain .NET call (or to nothing, for the sync).
/// </summary>
internal static class UnixFiles
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    /// <summary>Opens for reading at once even when the path is a FIFO (which then shows as unseekable).</summary>
    public static SafeFileHandle OpenReadWithoutBlocking(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Check(open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0), path);
    }

    /// <summary>
    /// Opens for appending with O_APPEND, so that every write lands at the current end even while another process
    /// writes the same file (.NET's FileMode.Append only seeks to the end once).
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var handle = Check(open(path, O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, 0b110_100_100), path);
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>
    /// Takes an exclusive lock on the directory for as long as the returned handle is open (the kernel drops it when
    /// the process ends, however it ends); null when another process holds it.
    /// </summary>
    public static SafeFileHandle TryLockDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                return File.OpenHandle(Path.Combine(dir, "kerbside.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                    FileShare.None, FileOptions.DeleteOnClose);
            }
            catch (IOException) { return null; }
        }
        var handle = Check(open(dir, O_RDONLY | O_CLOEXEC, 0), dir);
        if (flock(handle, LOCK_EX | LOCK_NB) == 0) return handle;
        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (error == EWOULDBLOCK) return null;
        throw new IOException($"cannot lock {dir}: {Marshal.GetPInvokeErrorMessage(error)}");
    }

    /// <summary>A rename lives in its directory; syncing the directory makes the new name survive a power cut too.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = open(dir, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0) return;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        fsync(handle);
    }

    /// <summary>
    /// Sends whatever native code prints to standard output (the window library's warnings) to standard error
    /// instead, and returns a writer on the real standard output, so that it carries only what the game writes there.
    /// </summary>
    public static TextWriter TakeStandardOutput()
    {
        if (!OperatingSystem.IsLinux()) return Console.Out;
        Console.Out.Flush();
        int saved = dup(1);
        if (saved < 0) return Console.Out;
        if (dup2(2, 1) < 0)
        {
            using (new SafeFileHandle(saved, ownsHandle: true)) { }
            return Console.Out;
        }
        var stream = new FileStream(new SafeFileHandle(saved, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        return new StreamWriter(stream) { AutoFlush = true };
    }

    private static SafeFileHandle Check(int fd, string path)
    {
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int error = Marshal.GetLastPInvokeError();
        string message = Marshal.GetPInvokeErrorMessage(error);
        if (error is 1 or 13) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied: {message}");
        throw new IOException($"cannot open {path}: {message}");
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int flock(SafeFileHandle fd, int operation);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(SafeFileHandle fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int onto);
}
