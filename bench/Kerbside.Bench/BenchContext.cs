/*
 * Holds what the benchmarks share and starts game processes for them. The scratch folder is
 * created with the object and holds a separate data path for each game started. Windowed starts go
 * through Display, which settles on one X display at first need and reuses it. Dispose ends the
 * private X server, if one was started, and removes the scratch folder, so it belongs after the
 * last game has exited.
 */
using System.Diagnostics;

namespace Kerbside.Bench;

/// <summary>What every benchmark shares: the scene to measure, the game executable, a scratch folder and a display.</summary>
public sealed class BenchContext : IDisposable
{
    public readonly string scene;
    public readonly string game;
    public readonly string scratch = Path.Combine(Path.GetTempPath(), "kerbside-bench-" + Environment.ProcessId);
    private Process _xvfb;
    private string _display = Environment.GetEnvironmentVariable("DISPLAY");
    /// <summary>
    /// Set before the first attempt, so a failed start is not repeated: later calls return null at
    /// once instead of waiting again.
    /// </summary>
    private bool _displayTried;

    public BenchContext(string scene, string game)
    {
        this.scene = scene;
        this.game = game;
        Directory.CreateDirectory(scratch);
    }

    public string Scratch(string name) => Path.Combine(scratch, name);

    /// <summary>The X display for windowed runs: $DISPLAY, else a private Xvfb started once (not counted in any figure).</summary>
    public string Display()
    {
        if (_display != null || _displayTried) return _display;
        _displayTried = true;
        try
        {
            var info = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            _xvfb = Process.Start(info);
            // Errors are read and dropped, because a full pipe would block the server.
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            // With -displayfd 1 the server writes its chosen number to standard output once it is
            // ready, so "99" becomes ":99". After ten seconds without a line the display stays
            // null.
            if (line.Wait(10_000) && int.TryParse(line.Result, out int n)) _display = ":" + n;
        }
        catch (System.ComponentModel.Win32Exception) { }
        return _display;
    }

    /// <summary>Starts the game with the given arguments and a fresh data folder; windowed runs get the display.</summary>
    public Process StartGame(IEnumerable<string> args, bool windowed, string settingsJson = null)
    {
        // A new name per start keeps runs from seeing each other's saved data. The folder itself
        // is made here only when there are settings to put in it.
        string data = Scratch("data-" + Guid.NewGuid().ToString("N"));
        if (settingsJson != null)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "settings.json"), settingsJson);
        }
        var info = new ProcessStartInfo(game)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        if (windowed) info.Environment["DISPLAY"] = Display();
        var p = Process.Start(info);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Both pipes are drained for the life of the process so the game never stalls on output.
        // Callers can add handlers but cannot read the streams directly, and they own the returned
        // process.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public void Dispose()
    {
        if (_xvfb != null && !_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
    }
}
