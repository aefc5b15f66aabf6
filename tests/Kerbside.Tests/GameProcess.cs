using System.Diagnostics;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The built game as a child process: `dotnet Kerbside.dll ...`, for what only a real process shows.</summary>
internal static class GameProcess
{
    public static string Dll()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Kerbside.dll");
        Assert.True(File.Exists(path), $"the game is not built next to the tests ({path})");
        return path;
    }

    /// <summary>
    /// Starts `dotnet` with the arguments, inside xvfb-run when a window is wanted and no display is set, with the
    /// shell redirections given (such as "&lt;&amp;-" to close its standard input) applied to the game and the
    /// environment variables given added to its own; returns the exit code, what it printed, and its standard output alone.
    /// </summary>
    public static (int code, string output, string stdout) Run(List<string> gameArgs, bool window = true, string redirect = null,
        Dictionary<string, string> environment = null)
    {
        string dotnet = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var command = new List<string>();
        if (redirect != null) command.AddRange(["/bin/sh", "-c", "exec \"$0\" \"$@\" " + redirect]);
        if (window && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
            command.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]);
        command.Add(dotnet);
        command.AddRange(gameArgs);
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) psi.Environment[name] = value;
        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out after 120 s\n" + stdout.Result + stderr.Result, stdout.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result, stdout.Result);
    }
}
