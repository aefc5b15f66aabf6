using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Platform.Core;

/// <summary>
/// The few file operations .NET does not offer on Linux: opening without blocking, true appending without following a
/// link, what kind of file a handle is, a directory lock, syncing a directory, whether a standard stream is the one
/// the game was started with, and keeping standard output for the game's own lines. Elsewhere each falls back to the plain .NET call (or to nothing, for the sync).
/// The game itself asks only about its standard streams; the rest serves the platform's own files.
/// </summary>
public static class UnixFiles
{
    private const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11, ENXIO = 6, ELOOP = 40;
    private const int F_GETFD = 1, FD_CLOEXEC = 1, AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, STATX_NLINK = 4;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    /// <summary>Opens for reading at once even when the path is a FIFO (which then shows as unseekable).</summary>
    internal static SafeFileHandle OpenReadWithoutBlocking(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Check(open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0), path);
    }

    /// <summary>
    /// Opens for reading and appending with O_APPEND, so that every write lands at the current end even while another
    /// process writes the same file (.NET's FileMode.Append only seeks to the end once). The file is created when
    /// missing; a link at the path is not followed and a FIFO does not block the open.
    /// </summary>
    internal static SafeFileHandle OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return Check(open(path, O_RDWR | O_CREAT | O_APPEND | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0b110_100_100), path);
    }

    /// <summary>Whether the handle is a regular file and how many names it has; false when the system cannot say.</summary>
    internal static unsafe bool TryKind(SafeFileHandle handle, out bool regular, out int names)
    {
        regular = true;
        names = 1;
        if (!OperatingSystem.IsLinux()) return false;
        // struct statx has one layout on every architecture: stx_nlink at byte 16, stx_mode at byte 28.
        byte* buffer = stackalloc byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (statx((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, STATX_TYPE | STATX_NLINK, buffer) != 0) return false;
        }
        catch (EntryPointNotFoundException) { return false; }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        regular = (*(ushort*)(buffer + 28) & S_IFMT) == S_IFREG;
        names = (int)*(uint*)(buffer + 16);
        return true;
    }

    /// <summary>
    /// False when standard input, output or error (0, 1, 2) was closed when the game started: the number then belongs
    /// to a file the runtime opened since (it carries close-on-exec, which no inherited stream has).
    /// </summary>
    public static bool IsInherited(int fd)
    {
        if (!OperatingSystem.IsLinux()) return true;
        int flags = fcntl(fd, F_GETFD);
        return flags >= 0 && (flags & FD_CLOEXEC) == 0;
    }

    /// <summary>
    /// Takes an exclusive lock on the directory for as long as the returned handle is open (the kernel drops it when
    /// the process ends, however it ends); null when another process holds it.
    /// </summary>
    internal static SafeFileHandle TryLockDirectory(string dir)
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
    internal static void SyncDirectory(string dir)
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
        if (error == ELOOP) throw new IOException($"cannot open {path}: it is a symbolic link, which is not followed");
        if (error == ENXIO) throw new IOException($"cannot open {path}: it is not a regular file");
        throw new IOException($"cannot open {path}: {message}");
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int flock(SafeFileHandle fd, int operation);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(SafeFileHandle fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int onto);
    [DllImport("libc", SetLastError = true)] private static extern int fcntl(int fd, int command);
    [DllImport("libc", SetLastError = true)] private static extern unsafe int statx(int dirfd, string path, int flags, int mask, byte* buffer);
}
