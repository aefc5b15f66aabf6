using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// One mission kind's chain of levels, played in order and then again from the first: the stored key that says
/// which level is next, whether the chain was started from its panel (the once-flag) and whether its level runs
/// now. The levels are the scene's content; their count is the list's. Vehicles and enemies tell the chain what
/// happened through its events, and the controller that owns the chain answers them.
/// </summary>
public sealed class MissionChain
{
    /// <summary>"taxi", "fire" or "police", as the trace and the map dump name the chain.</summary>
    public readonly string kind;
    /// <summary>The stored key of the level index (0 to the level count − 1).</summary>
    public readonly string key;
    /// <summary>The tags of the objects a car drives into to reach this chain's targets.</summary>
    private readonly string[] _targetTags;

    /// <summary>The chain was started from its panel and has not been cancelled or failed since.</summary>
    public bool once;
    /// <summary>A level of the chain is being played (not paused).</summary>
    public bool running;
    public readonly List<MissionLevel> levels = new();

    /// <summary>A car drove into one of this chain's targets (a tagged volume or the chased car).</summary>
    public event Action<VehicleControl, GameObject> TargetReached;
    /// <summary>A car still touches the target it reached.</summary>
    public event Action<VehicleControl> TargetHeld;
    /// <summary>An enemy of the chain's levels was killed.</summary>
    public event Action EnemyKilled;

    public MissionChain(string kind, string key, params string[] targetTags)
    {
        this.kind = kind;
        this.key = key;
        _targetTags = targetTags;
    }

    public void ReachTarget(VehicleControl car, GameObject target) => TargetReached?.Invoke(car, target);
    public void HoldTarget(VehicleControl car) => TargetHeld?.Invoke(car);
    public void KillEnemy() => EnemyKilled?.Invoke();

    /// <summary>Whether the object is one of this chain's targets.</summary>
    public bool Answers(GameObject target)
    {
        foreach (var tag in _targetTags)
            if (target.CompareTag(tag)) return true;
        return false;
    }

    public int Count => levels.Count;

    /// <summary>The current level's index, from the stored key (see <see cref="LevelKey(string, int)"/>).</summary>
    public int Key => LevelKey(key, Count);

    /// <summary>
    /// A stored level key as an index into a chain of this many levels. The count itself is what quitting between
    /// a last level's reward and the step to the next leaves behind: it reads as the first level. Anything else
    /// out of range (a hand-edited file) also reads as the first level, with a line in the log.
    /// </summary>
    public static int LevelKey(string key, int count)
    {
        int k = StoredSettings.GetInt(key);
        if (k >= 0 && k < count) return k;
        if (k != count) Log.Warn($"stored {key} is {k}, outside 0 to {count - 1}: playing the first level");
        return 0;
    }

    public T At<T>(int k) where T : MissionLevel => k >= 0 && k < levels.Count ? levels[k] as T : null;

    public T Current<T>() where T : MissionLevel => At<T>(Key);

    public GameObject SetAt(int k) => k >= 0 && k < levels.Count ? levels[k].levelSet : null;

    public GameObject CurrentSet => SetAt(Key);

    /// <summary>Started from its panel but left: the chain waits for the player to come back to its vehicle.</summary>
    public bool Paused => once && !running;

    /// <summary>Shows or hides the current level's set: a chain that is not running keeps its targets out of the world.</summary>
    public void SetShown(bool on) => CurrentSet?.SetActive(on);

    /// <summary>Whether the object is the set of one of this chain's levels.</summary>
    public bool HasSet(GameObject set)
    {
        foreach (var level in levels)
            if (level.levelSet == set) return true;
        return false;
    }

    /// <summary>The level sets in order, a copy.</summary>
    public GameObject[] LevelSets()
    {
        var sets = new GameObject[levels.Count];
        for (int i = 0; i < sets.Length; i++) sets[i] = levels[i].levelSet;
        return sets;
    }

    /// <summary>Puts these objects in as the level sets, keeping what else the levels hold, and makes the count theirs.</summary>
    public void UseLevelSets<T>(GameObject[] sets) where T : MissionLevel, new()
    {
        if (levels.Count > sets.Length) levels.RemoveRange(sets.Length, levels.Count - sets.Length);
        for (int i = 0; i < sets.Length; i++)
        {
            if (i == levels.Count) levels.Add(new T());
            levels[i].levelSet = sets[i];
        }
    }

    /// <summary>
    /// First half of the step to the next level: hides the level just finished (the reward has already moved the
    /// key on) and returns the key as stored, 1 to the level count.
    /// </summary>
    public int HideFinished()
    {
        int k = StoredSettings.GetInt(key);
        SetAt(k - 1)?.SetActive(false);
        return k;
    }

    /// <summary>Second half: after the last level the chain starts again at the first; the new level is shown. Returns its key.</summary>
    public int ShowNext()
    {
        if (StoredSettings.GetInt(key) == Count) StoredSettings.SetInt(key, 0);
        CurrentSet?.SetActive(true);
        return Key;
    }
}
