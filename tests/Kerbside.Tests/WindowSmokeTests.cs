/*
 * Launches the game through GameProcess.Run and judges it by what it leaves behind: an exit code,
 * a PNG screenshot, a trace of JSON lines or its standard output. Each test works in a temporary
 * directory with a fresh GUID in its name and removes it in a finally block, so a failed assertion
 * leaves nothing on disk. For the screenshot, Png.Read turns the file into packed colours, and
 * Share and Distinct then measure fixed rectangles of it with IsAsphalt and IsSky. Those
 * rectangles are absolute pixel positions, so they hold only for a 1280 by 720 picture.
 */
using System.Text.Json;
using System.IO.Compression;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// Runs the built game in a real window (under Xvfb when there is no display) in the gameplay scene with the intro
/// already seen, lets it draw 30 frames and checks the screenshot: a picture rather than one flat colour, with the
/// street in front of the player and the buildings across it where every spawn point shows them. The test process
/// opens no window.
/// </summary>
[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    // Every spawn point stands the player on the pavement behind their car, looking across the road at a row of
    // buildings: the road crosses the middle of the picture, the buildings fill the top. These bands stay clear of
    // the car, the player and the HUD.
    private static readonly (int x0, int y0, int x1, int y1)[] RoadBands = [(250, 330, 420, 440), (960, 330, 1150, 440)];
    /// <summary>
    /// Left and top edges are inside a band, right and bottom edges outside, with y counted down
    /// from the top: this one is 620 by 220 pixels.
    /// </summary>
    private static readonly (int x0, int y0, int x1, int y1) BuildingBand = (280, 20, 900, 240);

    [WindowFact]
    public void The_game_draws_the_street_in_a_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-smoke-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            // Has to be on disk before the launch, because the game gets this directory through
            // --data-dir.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"CutSceneDone\": 1}");
            string png = Path.Combine(dir, "frame.png");
            var (code, output, _) = GameProcess.Run([GameProcess.Dll(), "--scene", "GamePlay", "--seed", "1", "--frames", "30", "--screenshot", png, "--data-dir", data]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.True(File.Exists(png), $"no screenshot was written:\n{output}");

            var image = Png.Read(File.ReadAllBytes(png));
            // The size comes first: with another width or height the bands below would cover other
            // parts of the street or index past the pixels.
            Assert.Equal(1280, image.width);
            Assert.Equal(720, image.height);
            // A histogram of exact colours. Of the 921,600 pixels, no single colour may reach
            // 552,960, which a blank or barely drawn frame would.
            var counts = new Dictionary<uint, int>();
            foreach (uint c in image.pixels) counts[c] = counts.GetValueOrDefault(c) + 1;
            int commonest = counts.Values.Max();
            Assert.True(counts.Count >= 200, $"only {counts.Count} distinct colours");
            Assert.True(commonest < image.pixels.Length * 0.6, $"one colour covers {100.0 * commonest / image.pixels.Length:0}% of the picture");

            foreach (var band in RoadBands)
            {
                double road = Share(image, band, IsAsphalt);
                Assert.True(road > 0.7, $"only {100 * road:0}% of the road band {band} is asphalt");
            }
            // Little sky alone would also be true of a black rectangle, so the band must hold at
            // least 20 different colours as well.
            double sky = Share(image, BuildingBand, IsSky);
            Assert.True(sky < 0.2, $"{100 * sky:0}% of the building band is sky");
            Assert.True(Distinct(image, BuildingBand) >= 20, "the building band is one flat fill");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Compares the GPU counts of the first city with those after three reloads. If every reload
    /// left its predecessor's meshes behind, about four cities' worth would remain at the end, far
    /// over the quarter of slack allowed.
    /// </summary>
    [WindowFact]
    public void Restarting_the_game_frees_what_the_old_scene_held_on_the_gpu()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-restarts-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"CutSceneDone\": 1}");
            string script = Path.Combine(dir, "restarts.txt"), trace = Path.Combine(dir, "trace.jsonl");
            // Three restarts from the pause menu; each loads the city again two seconds after the click. At 60 frames
            // a second at most, 780 frames outlast the third load by more than a second.
            File.WriteAllText(script, "2 click PauseButton\n2.3 click RestartButton\n5.5 click PauseButton\n5.8 click RestartButton\n"
                + "9 click PauseButton\n9.3 click RestartButton\n");
            var (code, output, _) = GameProcess.Run([GameProcess.Dll(), "--scene", "GamePlay", "--seed", "1", "--frames", "780",
                "--input-script", script, "--trace", trace, "--trace-every", "0.5", "--data-dir", data]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");

            // The documents are not disposed here, since a RootElement reads from its document's
            // memory and is used further down.
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Takes the first sample at or after t. Samples come half a second apart, so the one
            // for 2.0 still falls well before the first reload, which follows the click at 2.3 by
            // two seconds.
            JsonElement At(double t) => lines.First(l => l.GetProperty("t").GetDouble() >= t).GetProperty("gpu");
            var before = At(2.0);
            var after = lines.Last(l => l.TryGetProperty("gpu", out _)); // the very last line follows the window's closing
            // The last click at 9.3 loads the city at about 11.3, so a sample later than 12.3
            // shows it a second after loading.
            Assert.True(after.GetProperty("t").GetDouble() > 12.3, $"the run ended at {after.GetProperty("t")} s, before the third restart settled");
            var gpu = after.GetProperty("gpu");
            int meshes = before.GetProperty("meshes").GetInt32();
            Assert.True(meshes > 0, "the city drew no custom meshes");
            // Integer division: 100 meshes before allow up to 125 after, while 3 allow only 3. The
            // lower bound of 1 makes sure the reloaded city was drawn at all. Targets get no
            // slack.
            Assert.InRange(gpu.GetProperty("meshes").GetInt32(), 1, meshes + meshes / 4);
            Assert.InRange(gpu.GetProperty("targets").GetInt32(), 1, before.GetProperty("targets").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Unpacks 0xRRGGBB: 0x4A4B50 gives (74, 75, 80), which IsAsphalt accepts with a spread of 6
    /// and a brightest channel of 80.
    /// </summary>
    private static (int r, int g, int b) Rgb(uint c) => ((int)(c >> 16) & 255, (int)(c >> 8) & 255, (int)c & 255);

    // Road surface: a dark, nearly colourless grey.
    private static bool IsAsphalt(uint c)
    {
        var (r, g, b) = Rgb(c);
        int hi = Math.Max(r, Math.Max(g, b)), lo = Math.Min(r, Math.Min(g, b));
        return hi - lo < 24 && hi >= 35 && hi <= 130;
    }

    // Open sky: bright and clearly blue.
    private static bool IsSky(uint c)
    {
        // Blue must also beat red by more than 40, so white (255, 255, 255) is not sky while (135,
        // 206, 235) is.
        var (r, _, b) = Rgb(c);
        return b >= 190 && b > r + 40;
    }

    /// <summary>
    /// The fraction of the band's pixels that pass the test, from 0 to 1. The band must lie inside
    /// the image and not be empty, or the division is 0 by 0.
    /// </summary>
    private static double Share(Png.Image image, (int x0, int y0, int x1, int y1) band, Func<uint, bool> test)
    {
        int hits = 0, all = 0;
        for (int y = band.y0; y < band.y1; y++)
            for (int x = band.x0; x < band.x1; x++, all++)
                if (test(image.pixels[y * image.width + x])) hits++;
        return hits / (double)all;
    }

    private static int Distinct(Png.Image image, (int x0, int y0, int x1, int y1) band)
    {
        var seen = new HashSet<uint>();
        for (int y = band.y0; y < band.y1; y++)
            for (int x = band.x0; x < band.x1; x++)
                seen.Add(image.pixels[y * image.width + x]);
        return seen.Count;
    }

    /// <summary>
    /// JsonDocument.Parse throws on text that is not JSON, so a stray log line on standard output
    /// fails the test.
    /// </summary>
    [WindowFact]
    public void With_the_trace_on_standard_output_the_window_writes_nothing_else_there()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, stdout) = GameProcess.Run([GameProcess.Dll(), "--scene", "TestYard", "--frames", "40", "--trace", "-", "--trace-every", "0.1", "--data-dir", dir]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length >= 3, $"too few trace lines:\n{output}");
            foreach (var line in lines) System.Text.Json.JsonDocument.Parse(line).Dispose();
        }
        finally
        {
            // This test only names the directory and never creates it, so it may not exist if the
            // game stopped early.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>Just enough of PNG to read the game's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    /// <summary>
    /// Pixels run row by row from the top left, each 0x00RRGGBB; alpha is dropped.
    /// </summary>
    public readonly record struct Image(int width, int height, uint[] pixels);

    public static Image Read(byte[] file)
    {
        // Starts past the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int length = BigEndian(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. IHDR at 8
            // with 13 data bytes therefore has its data at 16 and the next chunk at 33.
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(file, data);
                height = BigEndian(file, data + 4);
                if (file[data + 8] != 8 || file[data + 12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced images");
                channels = file[data + 9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {file[data + 9]}") };
            }
            else if (type == "IDAT") idat.Write(file, data, length);
            else if (type == "IEND") break;
            pos = data + length + 4;
        }
        // The IDAT chunks together form one zlib stream, so they are joined before inflating;
        // without the rewind the decompressor would start at the end and find nothing.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each inflated row is one filter byte followed by stride bytes: 1 + 3840 for 1280 RGB
        // pixels.
        int stride = width * channels;
        // Stays zero for the first row, as PNG defines the row above the picture. The two buffers
        // swap after each row.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = bytes[start];
            for (int x = 0; x < stride; x++)
            {
                // The already decoded bytes of the same channel to the left, above and above left;
                // outside the picture they count as 0.
                int a = x >= channels ? row[x - channels] : 0, b = previous[x], c = x >= channels ? previous[x - channels] : 0;
                int value = bytes[start + 1 + x];
                // Filters add modulo 256, which the cast to byte does: 200 + 100 becomes 44.
                row[x] = (byte)(filter switch
                {
                    0 => value,
                    1 => value + a,
                    2 => value + b,
                    3 => value + (a + b) / 2,
                    4 => value + Paeth(a, b, c),
                    _ => throw new NotSupportedException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = (uint)(row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2]);
            (previous, row) = (row, previous);
        }
        return new Image(width, height, pixels);
    }

    private static int BigEndian(byte[] b, int i) => b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
