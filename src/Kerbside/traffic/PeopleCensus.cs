using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Traffic;

/// <summary>
/// Counts the city's people for the trace: waypoint walkers still on their feet, passers-by the spawner keeps,
/// the dead since the scene started, and the cash pickups collected since the game started.
/// </summary>
public sealed class PeopleCensus : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public PeopleCensus manager;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.people;

    public static PeopleCensus manager { get => S.manager; set => S.manager = value; }

    /// <summary>The scene's waypoint walkers.</summary>
    public Civilian_AI[] walkers = Array.Empty<Civilian_AI>();
    /// <summary>People killed since the scene started (walkers and passers-by).</summary>
    public int dead;

    protected override void OnCreate()
    {
        manager = this;
        Trace.AddField("people", w =>
        {
            w.WriteStartObject();
            w.WriteNumber("walkers", Walking());
            w.WriteNumber("crowd", AIContoller.manager != null ? AIContoller.manager.currentHumans : 0);
            w.WriteNumber("dead", dead);
            w.WriteEndObject();
        }, this);
        Trace.AddField("cash", w => w.WriteNumberValue(CashCollider.collected), this);
    }

    protected override void OnDestroy()
    {
        if (manager == this) manager = null;
    }

    public void Died() => dead += 1;

    /// <summary>Walkers alive and not run over.</summary>
    public int Walking()
    {
        int n = 0;
        foreach (var w in walkers)
            if (IsAlive(w) && w.health > 0f) n++;
        return n;
    }
}
