using System.Diagnostics;
using System.IO.Compression;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// Runs the built game in a real window (under Xvfb when there is no display), lets it draw 30 frames and
/// checks the screenshot shows a picture rather than one flat colour. The test process opens no window.
/// </summary>
public class WindowSmokeTests
{
    // The game's exit code for a wrong command line, such as a scene it does not have.
    private const int BadUsage = Program.BadUsage;

    [WindowFact]
    public void The_game_draws_a_picture_in_a_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "frame.png");
            // The real city: the gameplay scene once the game has one, else the city's street view, else the first scene.
            int code = BadUsage;
            string output = "";
            foreach (var scene in new[] { "GamePlay", "CityStreetPreview", null })
            {
                var args = new List<string> { GameDll(), "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data") };
                if (scene != null) args.AddRange(new[] { "--scene", scene });
                (code, output) = Run(args);
                if (code != BadUsage) break;
            }
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.True(File.Exists(png), $"no screenshot was written:\n{output}");

            var image = Png.Read(File.ReadAllBytes(png));
            Assert.Equal(1280, image.width);
            Assert.Equal(720, image.height);
            var counts = new Dictionary<uint, int>();
            foreach (uint c in image.pixels) counts[c] = counts.GetValueOrDefault(c) + 1;
            int commonest = counts.Values.Max();
            Assert.True(counts.Count >= 200, $"only {counts.Count} distinct colours");
            Assert.True(commonest < image.pixels.Length * 0.6, $"one colour covers {100.0 * commonest / image.pixels.Length:0}% of the picture");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string GameDll()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Kerbside.dll");
        Assert.True(File.Exists(path), $"the game is not built next to the tests ({path})");
        return path;
    }

    // Starts `dotnet Kerbside.dll ...`, inside xvfb-run when no display is set; returns the exit code and what it printed.
    private static (int code, string output) Run(List<string> gameArgs)
    {
        string dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out after 120 s\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>Just enough of PNG to read the game's screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal static class Png
{
    public readonly record struct Image(int width, int height, uint[] pixels);

    public static Image Read(byte[] file)
    {
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int length = BigEndian(file, pos);
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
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
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = bytes[start];
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? row[x - channels] : 0, b = previous[x], c = x >= channels ? previous[x - channels] : 0;
                int value = bytes[start + 1 + x];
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

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
