namespace Kerbside.Platform.Hosting;

/// <summary>
/// The game's say over the window: it asks for a size or for fullscreen, and the window host applies the request
/// at its next frame (headless, a request is simply remembered).
/// </summary>
public static class WindowControl
{
    internal static bool pending;
    internal static int width, height;
    internal static bool fullscreen;

    /// <summary>Whether the window covers the screen (kept up to date by the window host).</summary>
    public static bool isFullscreen { get; internal set; }

    public static void Request(int width, int height, bool fullscreen)
    {
        WindowControl.width = Math.Max(320, width);
        WindowControl.height = Math.Max(200, height);
        WindowControl.fullscreen = fullscreen;
        pending = true;
    }
}
