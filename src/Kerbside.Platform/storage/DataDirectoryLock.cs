using Kerbside.Platform.Core;
using Microsoft.Win32.SafeHandles;

namespace Kerbside.Platform.Storage;

/// <summary>
/// One running copy of the game per data directory: two copies writing one settings file would lose each other's
/// progress. The lock lasts while this object is alive and ends with the process however it ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    private readonly SafeFileHandle _handle;

    private DataDirectoryLock(SafeFileHandle handle) { _handle = handle; }

    /// <summary>Locks the directory, or returns null when another copy holds it.</summary>
    public static DataDirectoryLock TryTake(string dir)
    {
        var handle = UnixFiles.TryLockDirectory(dir);
        return handle == null ? null : new DataDirectoryLock(handle);
    }

    public void Dispose() => _handle.Dispose();
}
