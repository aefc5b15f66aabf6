namespace Kerbside.Platform.Services;

/// <summary>Quitting: the game asks, and the host ends its frame loop after the current frame.</summary>
public static class Application
{
    public static bool quitRequested { get; private set; }

    // A fresh world (a new test) starts with no quit pending.
    static Application() => Core.Engine.AddStage(Core.FrameStage.EndOfFrame, static () => { }, static () => quitRequested = false);

    public static void Quit() => quitRequested = true;
}
