using Kerbside.Platform.Core;

namespace Kerbside;

/// <summary>
/// The command-line options of the game's own subsystems, added to the engine's before the command line is read.
/// Each subsystem keeps its value in a static field of its own and registers it here with <see cref="LaunchOptions.AddOption"/>.
/// </summary>
public static class GameOptions
{
    public static void Register()
    {
        Scenes.Gameplay.MapDump.Register();
    }
}
