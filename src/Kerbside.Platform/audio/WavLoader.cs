/*
 * Turns WAV bytes into an AudioClip and back. Load opens a file and hands it to Read, logging a
 * warning and returning null when the file can't be read or parsed. Read copies the whole stream
 * into memory and walks its chunks, keeping the format fields until the data chunk supplies the
 * samples. Write builds header and samples in one array before touching the stream. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Audio;

/// <summary>Reads and writes RIFF WAVE files of 16-bit PCM; stereo is mixed down to mono on reading.</summary>
public static class WavLoader
{
    public static AudioClip Load(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            var clip = Read(f, Path.GetFileNameWithoutExtension(path));
            if (clip == null) Log.Warn($"{path} is not a 16-bit PCM WAV file");
            return clip;
        }
        catch (IOException e)
        {
            // Only IOException, which covers a missing file, becomes null; other exceptions, such
            // as denied access, reach the caller.
            Log.Warn($"cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses a WAV stream; null when it is not 16-bit PCM with one or two channels.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        // GetBuffer may return an array longer than what was written, so the span is cut to the
        // stream's length.
        var b = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return null;
        int channels = 0, rate = 0, bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4));
            int body = pos + 8;
            // A chunk claiming more than is left is cut to fit: 80 bytes claimed at body 44 of a
            // 100-byte file become 56.
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (Tag(b, pos, "fmt ") && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body));
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 14));
            }
            else if (Tag(b, pos, "data"))
            {
                // 1 = PCM; 0xFFFE = extensible, which espeak and others use for plain PCM too.
                if ((format != 1 && format != 0xFFFE) || bits != 16 || channels < 1 || channels > 2 || rate <= 0) return null;
                // An incomplete last frame is dropped: 10 bytes of stereo give 2 frames.
                int frames = size / (2 * channels);
                var samples = new short[frames];
                for (int i = 0; i < frames; i++)
                {
                    int at = body + i * 2 * channels;
                    int v = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(at));
                    // The sum is held in an int because two loud samples, say 30000 each, overflow
                    // a short before halving.
                    if (channels == 2) v = (v + BinaryPrimitives.ReadInt16LittleEndian(b.Slice(at + 2))) / 2;
                    samples[i] = (short)v;
                }
                return new AudioClip { name = name, samples = samples, sampleRate = rate };
            }
            // Chunks are padded to even length, so a 5-byte body moves on by 6.
            pos = body + size + (size & 1);
        }
        // No data chunk was found. One placed before the format chunk also yields null, since bits
        // is still 0.
        return null;
    }

    /// <summary>Writes a clip as a mono 16-bit PCM WAV stream.</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        int dataBytes = clip.samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, 236
        // here and 244 in all.
        Put(s, 0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(s.Slice(4), 36 + dataBytes); Put(s, 8, "WAVE");
        Put(s, 12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(s.Slice(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(24), clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(28), clip.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(s.Slice(34), 16);
        Put(s, 36, "data"); BinaryPrimitives.WriteInt32LittleEndian(s.Slice(40), dataBytes);
        for (int i = 0; i < clip.samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + 2 * i), clip.samples[i]);
        stream.Write(b);
    }

    /// <summary>
    /// Needs four bytes from the offset on; Read checks the length before each call.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    private static void Put(Span<byte> b, int at, string tag)
    {
        for (int i = 0; i < 4; i++) b[at + i] = (byte)tag[i];
    }
}
