using Microsoft.Win32.SafeHandles;

namespace Kerbside.Platform.Core;

/// <summary>
/// Opens the files the game reads whole or appends to without trusting what lies at the path: only a regular file is
/// used (a FIFO would block for ever, a device would never end) and it is opened without blocking. A file appended to
/// must be the directory's own, not a link to somewhere else, so nothing outside that directory changes.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The whole file, or null with why when it is not a regular file of at most maxBytes; throws IOException or
    /// UnauthorizedAccessException when it cannot be opened.
    /// </summary>
    public static byte[] Read(string path, int maxBytes, out string why)
    {
        using var stream = new FileStream(UnixFiles.OpenReadWithoutBlocking(path), FileAccess.Read, bufferSize: 0);
        why = "it is not a regular file";
        if (!stream.CanSeek || (UnixFiles.TryKind(stream.SafeFileHandle, out bool regular, out _) && !regular)) return null;
        long length = stream.Length;
        if (length > maxBytes) { why = $"it is larger than {maxBytes / 1024} KB"; return null; }
        var buffer = new byte[maxBytes + 1];
        int got = 0, n;
        while (got < buffer.Length && (n = stream.Read(buffer, got, buffer.Length - got)) > 0) got += n;
        // A file of the kernel's own (/proc) reports no length and reads on; a regular file gives exactly its length.
        if (got != length) return null;
        why = null;
        return buffer.AsSpan(0, got).ToArray();
    }

    /// <summary>The text after a UTF-8 byte-order mark, which hand-edited files often start with.</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    /// <summary>
    /// Opens the file for appending (creating it when missing) and for reading back its end; throws IOException
    /// saying why when the path is a link, a FIFO, a device or a file with other names, or cannot be opened.
    /// </summary>
    internal static SafeFileHandle OpenAppend(string path)
    {
        var handle = UnixFiles.OpenAppend(path);
        if (UnixFiles.TryKind(handle, out bool regular, out int names) && (!regular || names != 1))
        {
            handle.Dispose();
            throw new IOException($"cannot open {path}: " + (regular ? "it has other names (hard links)" : "it is not a regular file"));
        }
        return handle;
    }
}
