using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Gameplay;

/// <summary>The pause panel's line of mission progress: the level each chain is on, of its levels ("Taxi 2/5").</summary>
public sealed class ChainLevels : Behaviour
{
    public GameManager gm;
    public Text text;

    // The levels only change in play, so the line is written each time the panel opens.
    protected override void OnEnable()
    {
        if (gm == null || text == null) return;
        text.text = $"Taxi {Level(gm.taxi)}    Fire {Level(gm.fireTruck)}    Police {Level(gm.police)}";
    }

    private static string Level(MissionChain chain) => $"{chain.Key + 1}/{chain.Count}";
}
