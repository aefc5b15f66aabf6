using Raylib_cs;

namespace Kerbside.Platform.Render;

/// <summary>Writes pictures the game makes in memory as PNG files; needs no window.</summary>
public static unsafe class PngFile
{
    /// <summary>Writes width × height RGBA pixels (rows from the top) to path; false when the file cannot be written.</summary>
    public static bool Write(string path, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, not {rgba.Length}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the library would announce every file it saves
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, Path.GetFullPath(path));
        }
    }
}
