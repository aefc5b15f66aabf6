/*
 * Runs the built game as a separate process and checks its exit code, its output, its log file and
 * the icons it writes. GameProcess.Run returns the exit code, the whole output and standard output
 * alone, so a test can tell on which stream a line came. The expected commit is asked of git at
 * test time, so the build under test must come from the current HEAD. The last test calls
 * GameIcon.Draw directly and starts no process.
 */
using System.Diagnostics;
using Kerbside.Frontend;
using Xunit;

namespace Kerbside.Tests;

/// <summary>What the built game says about itself as it starts: its version and commit, and nothing but info lines.</summary>
[Collection(ProcessWide.Name)]
public class StartupTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // A machine with no sound card and no sound server, whatever the machine running the tests has.
    private Dictionary<string, string> NoSound()
    {
        string emptyConfig = _dir.File("alsa.conf");
        File.WriteAllText(emptyConfig, "");
        // The PulseAudio address is a socket path in this test's own directory that nothing here
        // creates, so no server can answer on it.
        return new() { ["ALSA_CONFIG_PATH"] = emptyConfig, ["PULSE_SERVER"] = "unix:" + _dir.File("no-sound-server") };
    }

    private static string HeadCommit()
    {
        // Git runs in the folder of the test assembly, so the answer does not depend on where the
        // test run was started.
        var psi = new ProcessStartInfo("git", "rev-parse HEAD") { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true };
        using var git = Process.Start(psi)!;
        // The output is read to its end before waiting: a child blocked on a full pipe would never
        // exit. Trim drops the final newline.
        string head = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        return head;
    }

    [Fact]
    public void Version_names_the_commit_the_game_was_built_from()
    {
        var (code, output, stdout) = GameProcess.Run([GameProcess.Dll(), "--version"], window: false);
        Assert.Equal(0, code);
        Assert.Equal($"Kerbside 0.1.0 (commit {HeadCommit()})\n", stdout);
        // Equality with the whole output shows that no log line was written beside the version.
        Assert.Equal(stdout, output);
    }

    [WindowFact]
    public void A_window_without_a_sound_device_starts_with_two_info_lines_and_the_version_first_in_the_log()
    {
        string data = _dir.File("data");
        var (code, output, stdout) = GameProcess.Run(
            [GameProcess.Dll(), "--scene", "GamePlay", "--seed", "1", "--frames", "10", "--data-dir", data], environment: NoSound());

        Assert.Equal(0, code);
        string first = $"Kerbside 0.1.0 (commit {HeadCommit()}): scene GamePlay, seed 1, data in {data}";
        Assert.Equal("", stdout);
        // The last newline is trimmed first, or Split would add an empty third entry.
        Assert.Equal([$"[info] {first}", "[info] no audio device: running silent"], output.TrimEnd('\n').Split('\n'));
        // The log file puts more in front of the level than the console does, so only the end of
        // the line is compared.
        Assert.EndsWith($" [info] {first}", File.ReadLines(Path.Combine(data, "kerbside.log")).First());
    }

    [WindowFact]
    public void With_the_startup_log_asked_for_each_phase_to_the_first_frame_has_its_line_in_order()
    {
        var environment = NoSound();
        environment["KERBSIDE_STARTUP_LOG"] = "1";
        var (code, output, _) = GameProcess.Run(
            [GameProcess.Dll(), "--scene", "GamePlay", "--seed", "1", "--frames", "3", "--data-dir", _dir.File("data")], environment: environment);

        Assert.Equal(0, code);
        // Only the phase name is captured, as the times differ from run to run. A startup line of
        // another shape yields an empty name and fails the comparison instead of being dropped.
        var phases = output.Split('\n').Where(l => l.StartsWith("[info] startup: "))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\[info\] startup: (.+) \d+\.\d ms, at \d+\.\d ms$").Groups[1].Value);
        Assert.Equal(["runtime", "options", "settings", "window", "audio device", "shaders", "fonts", "scene build (beside)",
            "scene (built beside the window)", "first step", "first 3D draw", "first UI draw", "first frame on screen"], phases);
    }

    [Fact]
    public void The_icon_files_are_pngs_of_every_size_the_desktop_asks_for()
    {
        string dir = _dir.File("icons");
        var (code, output, _) = GameProcess.Run([GameProcess.Dll(), "--write-icons", dir], window: false);

        Assert.Equal(0, code);
        Assert.Equal("", output);
        // Ordinal order compares characters, so 128 comes before 16 in the list below.
        var written = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["kerbside-128.png", "kerbside-16.png", "kerbside-24.png", "kerbside-256.png", "kerbside-32.png", "kerbside-48.png", "kerbside-64.png"], written);
        var image = Png.Read(File.ReadAllBytes(Path.Combine(dir, "kerbside-64.png")));
        Assert.Equal((64, 64), (image.width, image.height));
        var drawn = GameIcon.Draw(64);
        // Each RGBA quadruple is packed as 0xRRGGBB, so (245, 197, 24) becomes 0xF5C518; alpha is
        // left out of this comparison.
        Assert.Equal(Enumerable.Range(0, 64 * 64).Select(i => (uint)(drawn[4 * i] << 16 | drawn[4 * i + 1] << 8 | drawn[4 * i + 2])), image.pixels);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_yellow_taxi_on_a_rounded_blue_tile(int size)
    {
        var pixels = GameIcon.Draw(size);
        byte[] At(float u, float v)
        {
            // u and v are fractions of the size and must stay below 1. For size 64, At(0.5, 0.1)
            // reads row 6, column 32, from byte (6 × 64 + 32) × 4 = 1664.
            int i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return pixels[i..(i + 4)];
        }
        Assert.Equal(size * size * 4, pixels.Length);
        // The corner lies outside the rounded tile, so it is fully transparent.
        Assert.Equal([0, 0, 0, 0], At(0f, 0f));
        Assert.Equal([31, 78, 121, 255], At(0.5f, 0.1f));
        Assert.Equal([245, 197, 24, 255], At(0.5f, 0.55f));
        Assert.Equal([58, 61, 66, 255], At(0.5f, 0.9f));
    }
}
