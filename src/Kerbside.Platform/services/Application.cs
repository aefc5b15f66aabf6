namespace Kerbside.Platform.Services;

/// <summary>Quitting: the game asks, and the host ends its frame loop after the current frame.</summary>
public static class Application
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {

        public bool quitRequested;
    }

    private static State S => Core.World.Current.application;

    public static bool quitRequested { get => S.quitRequested; private set => S.quitRequested = value; }

    // A fresh world (a new test) starts with no quit pending.
    internal static void JoinFrame() => Core.Engine.AddStage(Core.FrameStage.EndOfFrame, static () => { }, static () => quitRequested = false);

    public static void Quit() => quitRequested = true;
}
