namespace Kerbside.Platform.Services;

/// <summary>Quitting: the game asks, and the host ends its frame loop after the current frame.</summary>
public static class Application
{
    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    internal static void Reset() => quitRequested = false;
}
