using System.Runtime.CompilerServices;
using Kerbside.Ads;
using Kerbside.Analytics;
using Kerbside.Frontend;
using Kerbside.Player;
using Kerbside.Platform.Core;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;

namespace Kerbside.Gameplay;

/// <summary>
/// The game's shared state in one world: the control inputs, the mission once-flags, the crossings and road
/// nodes, the managers the scripts reach by name, the cash collected, the traffic options. The names the
/// scripts use (<c>GameControl.accelFwd</c>, <c>AIContoller.manager</c>, ...) forward here, to the current world's session.
/// </summary>
public sealed class GameSession
{
    /// <summary>The current world's session, made the first time the game asks for it in that world.</summary>
    public static GameSession Current
    {
        get
        {
            // The first use in a world is kept apart, so the everyday read stays small enough to inline.
            var world = World.Current;
            return world.game as GameSession ?? Begin(world);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameSession Begin(World world) => (GameSession)(world.game ??= new GameSession());

    internal readonly GameControl.State control = new();
    internal readonly CashCollider.State cash = new();
    internal readonly AIContoller.State traffic = new();
    internal readonly PeopleCensus.State people = new();
    internal readonly TrafficOptions.State trafficOptions = new();
    internal readonly TrafficReference.State trafficReference = new();
    internal readonly Node.State nodes = new();
    internal readonly AIVehicle.State crossings = new();
    internal readonly MainMenu.State mainMenu = new();
    internal readonly Instance.State instance = new();
    internal readonly GA_Manager.State analytics = new();
    internal readonly AdsManager.State ads = new();
    internal readonly GameUI.State gameUI = new();
    internal readonly MapDump.State mapDump = new();
    /// <summary>The spawn point --spawn asks for, or −1 to draw one.</summary>
    internal int spawnPoint = -1;
    internal readonly Frontend.GameIcon.State icon = new();
    internal readonly DayClock.State dayClock = new();
    /// <summary>The game manager made last in this world, if any.</summary>
    internal GameManager gameManager;

    /// <summary>
    /// The live game manager, as a search of the scene finds it: the one made last while it is live, none where
    /// none was ever made (no search), else the search.
    /// </summary>
    public GameManager FindGameManager()
    {
        var gm = gameManager;
        if (gm == null) return null;
        if (Component.IsAlive(gm) && gm.gameObject.activeInHierarchy) return gm;
        return Engine.FindObjectOfType<GameManager>();
    }
}
