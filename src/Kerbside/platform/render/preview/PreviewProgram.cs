/*
 * Turns command-line switches into window options, checks that the chosen scene exists, then hands
 * control to the window host and returns its exit code. An unknown option or scene ends the run
 * with code 2 before a window host is created. The per-frame callback fills a list of frame times
 * and may export the map target; the statistics are worked out from that list once the loop has
 * ended.
 */
using System.Globalization;
using Kerbside.Platform.Scenes;

namespace Kerbside.Platform.Render.Preview;

/// <summary>
/// A stopgap command line for looking at the renderer until the game's own one lands: --frames N,
/// --screenshot FILE, --scene NAME, --size WxH, --fullscreen, --no-vsync, --data-dir DIR (ignored) and
/// --frame-stats (prints the median and 99th percentile frame times after the run).
/// </summary>
public static class PreviewProgram
{
    public static int Run(string[] args)
    {
        // Registration comes before the scene check below, which would otherwise reject names not
        // yet registered.
        RenderPreview.Register();
        Kerbside.Scenes.SceneCatalog.RegisterAll();
        var options = new WindowOptions();
        string scene = RenderPreview.SceneName, mapDump = null;
        bool stats = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a value is consumed with its option and not parsed
            // as another one.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": options.frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": options.screenshot = Next(); break;
                case "--scene": scene = Next(); break;
                case "--size":
                    var wh = Next().Split('x');
                    options.width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    options.height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--fullscreen": options.fullscreen = true; break;
                case "--no-vsync": options.vsync = false; break;
                case "--data-dir": Next(); break;
                case "--frame-stats": stats = true; break;
                case "--map-dump": mapDump = Next(); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (!SceneManager.Exists(scene)) { Console.Error.WriteLine($"no scene named {scene}"); return 2; }
        var times = new List<double>();
        int frame = 0;
        options.afterFrame = ms =>
        {
            times.Add(ms);
            // Fires only on the last frame of a counted run; with the default of −1 the counter
            // never matches, so a map dump needs --frames.
            if (++frame == options.frames && mapDump != null && RenderTargetStore.TryGet(RenderPreview.mapTarget, out var t))
            {
                var image = Raylib_cs.Raylib.LoadImageFromTexture(t.Texture);
                Raylib_cs.Raylib.ImageFlipVertical(ref image);
                Raylib_cs.Raylib.ExportImage(image, Path.GetFullPath(mapDump));
                Raylib_cs.Raylib.UnloadImage(image);
            }
        };
        int code = new WindowHost(options).Run(() => SceneManager.LoadNow(scene));
        if (stats && times.Count > 60)
        {
            // Drops the first 30 frames so start-up cost does not skew the figures; the guard
            // above leaves at least 31 samples.
            var steady = times.Skip(30).OrderBy(x => x).ToArray();
            // Picks by rank in the sorted times: of 200 samples, 0.5 takes index 100 and 0.99
            // index 198.
            double P(double q) => steady[Math.Min(steady.Length - 1, (int)(q * steady.Length))];
            Console.WriteLine($"frames {steady.Length} median {P(0.5):0.00} ms p99 {P(0.99):0.00} ms max {steady[^1]:0.00} ms mean {steady.Average():0.00} ms");
        }
        return code;
    }
}
