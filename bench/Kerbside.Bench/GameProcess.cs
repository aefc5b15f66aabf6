using System.Diagnostics;
using System.Globalization;

namespace Kerbside.Bench;

/// <summary>Watching a launched game: waiting with a time limit and reading its peak resident memory.</summary>
public static class GameProcess
{
    /// <summary>Waits for the game to exit (killing it after the limit) while sampling VmHWM; returns the peak in MB, or null.</summary>
    public static double? WaitAndPeakRss(Process p, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        double? peak = null;
        while (!p.WaitForExit(20))
        {
            peak = PeakRssMb(p.Id) ?? peak;
            if (clock.Elapsed > limit)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return null;
            }
        }
        return peak;
    }

    /// <summary>The high-water mark of resident memory from /proc (Linux), in MB.</summary>
    private static double? PeakRssMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:"))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
