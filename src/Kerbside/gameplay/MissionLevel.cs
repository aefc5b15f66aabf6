using Kerbside.Platform.Core;

namespace Kerbside.Gameplay;

/// <summary>One level of a mission chain: the set of scene objects shown while the level is played.</summary>
public abstract class MissionLevel
{
    /// <summary>The level's set, shown and hidden as a whole; named "lvlN_…Level".</summary>
    public GameObject levelSet;
}
