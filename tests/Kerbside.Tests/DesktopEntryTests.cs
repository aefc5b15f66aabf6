/*
 * Installs and uninstalls the game with the release's own shell scripts and inspects the files
 * they leave. The test gathers the scripts, the menu entry template, the icons and a game file in
 * one folder, then runs install.sh and later the installed copy of uninstall.sh, each with HOME
 * pointing into a temporary directory. Progress written between the two runs has to outlive the
 * removal.
 */
using System.Diagnostics;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// The release's install and uninstall steps, run on a game folder laid out as the release lays it (the icon
/// files the game writes, the desktop entry, the two scripts) under a home directory of the test's own.
/// </summary>
[Collection(ProcessWide.Name)]
public class DesktopEntryTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Climbs from the build output towards the root until a packaging folder holds install.sh.
    /// Testing for the script, not just the folder, keeps an unrelated folder of that name from
    /// ending the search.
    /// </summary>
    private static string Packaging()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "packaging");
            if (File.Exists(Path.Combine(candidate, "install.sh"))) return candidate;
        }
        throw new InvalidOperationException($"no packaging folder above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Runs a script to its end and fails the test with the script's output on a non-zero exit
    /// code. Standard output comes first in the result, so a caller can check how it begins.
    /// </summary>
    private string Sh(string script, string home)
    {
        var psi = new ProcessStartInfo("/bin/sh", script) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["HOME"] = home;
        // If set on the machine running the tests, this variable could lead the scripts to a data
        // folder outside the test's home.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var sh = Process.Start(psi)!;
        string output = sh.StandardOutput.ReadToEnd() + sh.StandardError.ReadToEnd();
        sh.WaitForExit();
        Assert.True(sh.ExitCode == 0, $"{script} exited with {sh.ExitCode}:\n{output}");
        return output;
    }

    [Fact]
    public void Install_puts_the_game_its_icons_and_menu_entry_under_local_and_uninstall_takes_them_away_keeping_progress()
    {
        string unpacked = _dir.File("kerbside-0.1.0-linux-x64"), home = _dir.File("home");
        Directory.CreateDirectory(unpacked);
        Directory.CreateDirectory(home);
        foreach (var file in new[] { "install.sh", "uninstall.sh", "kerbside.desktop.in" })
            File.Copy(Path.Combine(Packaging(), file), Path.Combine(unpacked, file));
        // Plain text will do for the executable, as the test only compares its installed copy.
        File.WriteAllText(Path.Combine(unpacked, "Kerbside"), "the game");
        // The game itself draws the icons, and they must exist before install.sh looks for them.
        Assert.Equal(0, GameProcess.Run([GameProcess.Dll(), "--write-icons", Path.Combine(unpacked, "icons")], window: false).code);

        string share = Path.Combine(home, ".local", "share"), game = Path.Combine(share, "kerbside", "game");
        string said = Sh(Path.Combine(unpacked, "install.sh"), home);

        Assert.StartsWith($"Kerbside is installed in {game} and in your desktop's menu", said);
        Assert.Equal("the game", File.ReadAllText(Path.Combine(game, "Kerbside")));
        Assert.Equal(Path.Combine(game, "Kerbside"), new FileInfo(Path.Combine(home, ".local", "bin", "kerbside")).LinkTarget);
        // The size moves from the file name to the folder: kerbside-48.png becomes
        // 48x48/apps/kerbside.png, byte for byte.
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256 })
            Assert.Equal(File.ReadAllBytes(Path.Combine(unpacked, "icons", $"kerbside-{size}.png")),
                File.ReadAllBytes(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "kerbside.png")));
        var entry = File.ReadAllLines(Path.Combine(share, "applications", "kerbside.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains($"Exec={game}/Kerbside", entry);
        Assert.Contains($"Path={game}", entry);
        Assert.Contains("Icon=kerbside", entry);
        Assert.Contains("StartupWMClass=Kerbside", entry);

        // Progress lies beside the game folder, not inside it, so removing that folder need not
        // touch it.
        string progress = Path.Combine(share, "kerbside", "settings.json");
        File.WriteAllText(progress, "{\"TotalEarning\": 300}");
        // Runs the copy in the installed folder, which shows that it was installed and can remove
        // the folder it lies in.
        Sh(Path.Combine(game, "uninstall.sh"), home);

        Assert.False(Directory.Exists(game));
        Assert.False(File.Exists(Path.Combine(share, "applications", "kerbside.desktop")));
        Assert.False(File.Exists(Path.Combine(share, "icons", "hicolor", "48x48", "apps", "kerbside.png")));
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "kerbside")));
        Assert.Equal("{\"TotalEarning\": 300}", File.ReadAllText(progress));
    }
}
