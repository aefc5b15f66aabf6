namespace Kerbside.Platform.Hosting;

/// <summary>
/// The game's say over the window: it asks for a size or for fullscreen, and the window host applies the request
/// at its next frame (headless, a request is simply remembered).
/// </summary>
public static class WindowControl
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public bool pending;
        public int width, height;
        public bool fullscreen;
        public bool isFullscreen;
    }

    private static State S => Core.World.Current.windowControl;

    internal static bool pending { get => S.pending; set => S.pending = value; }
    internal static int width { get => S.width; set => S.width = value; }
    internal static int height { get => S.height; set => S.height = value; }
    internal static bool fullscreen { get => S.fullscreen; set => S.fullscreen = value; }

    /// <summary>Whether the window covers the screen (kept up to date by the window host).</summary>
    public static bool isFullscreen { get => S.isFullscreen; internal set => S.isFullscreen = value; }

    public static void Request(int width, int height, bool fullscreen)
    {
        WindowControl.width = Math.Max(320, width);
        WindowControl.height = Math.Max(200, height);
        WindowControl.fullscreen = fullscreen;
        pending = true;
    }
}
