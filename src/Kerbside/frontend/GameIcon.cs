using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Frontend;

/// <summary>
/// The game's icon, drawn here rather than shipped as a picture: a yellow taxi on a kerbside street, on a rounded
/// blue tile. Each size is drawn afresh (four by four samples a pixel), so small icons stay sharp. The window
/// shows it, and --write-icons writes it as PNG files for the desktop entry.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop's icon theme asks for.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    private const int Samples = 4;
    private static readonly (byte r, byte g, byte b) Tile = (31, 78, 121), Kerb = (200, 200, 200), Asphalt = (58, 61, 66),
        Lane = (240, 240, 240), Taxi = (245, 197, 24), Glass = (156, 211, 240), Sign = (250, 250, 250),
        Tyre = (26, 26, 26), Hub = (170, 170, 170);

    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public string writeDir;
    }

    private static State S => Gameplay.GameSession.Current.icon;

    /// <summary>The directory --write-icons writes to; null when not asked for.</summary>
    public static string writeDir { get => S.writeDir; set => S.writeDir = value; }

    public static void Register() => LaunchOptions.AddOption("--write-icons", "DIR",
        "write the game's icon as kerbside-N.png files (N = 16 to 256 pixels) into DIR and exit",
        v => writeDir = string.IsNullOrWhiteSpace(v) ? throw new ArgumentException("--write-icons needs a path, not an empty value") : v,
        () => writeDir = null);

    /// <summary>The icon at every size, for the window.</summary>
    public static List<(int size, byte[] rgba)> All() => Sizes.Select(s => (s, Draw(s))).ToList();

    /// <summary>Writes kerbside-N.png for every size into dir (created if missing); returns the files written.</summary>
    public static List<string> WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (int size in Sizes)
        {
            string file = Path.Combine(dir, $"kerbside-{size}.png");
            if (!PngFile.Write(file, size, size, Draw(size))) throw new IOException($"could not write {file}");
            files.Add(file);
        }
        return files;
    }

    /// <summary>The icon as size × size pixels, four bytes each (red, green, blue, alpha), rows from the top.</summary>
    public static byte[] Draw(int size)
    {
        var pixels = new byte[size * size * 4];
        const float n = Samples * Samples;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                float u = (x + (sx + 0.5f) / Samples) / size, v = (y + (sy + 0.5f) / Samples) / size;
                if (!Inside(u, v, out var c)) continue;
                r += c.r; g += c.g; b += c.b; a++;
            }
            int i = (y * size + x) * 4;
            if (a == 0) continue;
            pixels[i] = (byte)MathF.Round(r / a);
            pixels[i + 1] = (byte)MathF.Round(g / a);
            pixels[i + 2] = (byte)MathF.Round(b / a);
            pixels[i + 3] = (byte)MathF.Round(255 * a / n);
        }
        return pixels;
    }

    /// <summary>The colour at (u, v) on the unit tile, front to back; false outside the tile's rounded corners.</summary>
    private static bool Inside(float u, float v, out (byte r, byte g, byte b) colour)
    {
        colour = Tile;
        if (!InRoundedBox(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.18f)) return false;
        if (InCircle(u, v, 0.31f, 0.67f, 0.04f) || InCircle(u, v, 0.69f, 0.67f, 0.04f)) colour = Hub;
        else if (InCircle(u, v, 0.31f, 0.67f, 0.095f) || InCircle(u, v, 0.69f, 0.67f, 0.095f)) colour = Tyre;
        else if (InRoundedBox(u, v, 0.12f, 0.44f, 0.88f, 0.66f, 0.06f)) colour = Taxi;
        else if (InBox(u, v, 0.43f, 0.22f, 0.55f, 0.28f)) colour = Sign;
        else if (InCabin(u, v, 0f)) colour = InCabin(u, v, 0.03f) && (u < 0.48f || u > 0.52f) ? Glass : Taxi;
        else if (v >= 0.79f && v < 0.81f && (int)MathF.Floor(u * 6f) % 2 == 0) colour = Lane;
        else if (v >= 0.70f) colour = Asphalt;
        else if (v >= 0.66f) colour = Kerb;
        return true;
    }

    // The cabin narrows toward the roof; inset shrinks it on every side (the windows inside the frame).
    private static bool InCabin(float u, float v, float inset)
    {
        float top = 0.28f + inset, bottom = 0.46f;
        if (v < top || v > bottom) return false;
        float t = (v - 0.28f) / (bottom - 0.28f);
        float left = 0.34f - 0.06f * t + inset, right = 0.64f + 0.06f * t - inset;
        return u >= left && u <= right;
    }

    private static bool InBox(float u, float v, float x0, float y0, float x1, float y1) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    private static bool InCircle(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    private static bool InRoundedBox(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        if (!InBox(u, v, x0, y0, x1, y1)) return false;
        float cx = Math.Clamp(u, x0 + radius, x1 - radius), cy = Math.Clamp(v, y0 + radius, y1 - radius);
        return InCircle(u, v, cx, cy, radius);
    }
}
