using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// A test that needs a real window: it runs on a desktop (DISPLAY set) or under Xvfb, and on a machine with neither
/// it is skipped with a reason that says what to install, instead of failing on a missing program.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay =
        "needs a display: no DISPLAY is set and xvfb-run is not installed (on Debian or Ubuntu: apt-get install xvfb xauth libgl1-mesa-dri)";

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) && !OnPath("xvfb-run")) Skip = NoDisplay;
    }

    private static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
