using System.ComponentModel;
using System.Diagnostics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http and https addresses are opened, and they go to
/// xdg-open as its one argument, never through a shell, so an address cannot become a command or an option.
/// </summary>
public static class LinkOpener
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Action<ProcessStartInfo> start = info => Process.Start(info)?.Dispose();
    }

    private static State S => Core.World.Current.linkOpener;

    /// <summary>Starts the opener; tests replace it to see what would be started.</summary>
    internal static Action<ProcessStartInfo> start { get => S.start; set => S.start = value; }

    public static bool IsOpenable(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 2048) return false;
        foreach (char c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Hands the address to the browser without waiting; false (with a log line) when it is refused or cannot start.</summary>
    public static bool Open(string address)
    {
        if (!IsOpenable(address))
        {
            Log.Warn($"links: refused to open \"{Printable(address)}\": only absolute http or https addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        try { start(info); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warn($"links: cannot start xdg-open for {address}: {e.Message}");
            return false;
        }
        return true;
    }

    private static string Printable(string address)
    {
        if (address == null) return "";
        var s = new System.Text.StringBuilder();
        foreach (char c in address.Length > 200 ? address[..200] : address) s.Append(char.IsControl(c) ? '?' : c);
        return s.ToString();
    }
}
