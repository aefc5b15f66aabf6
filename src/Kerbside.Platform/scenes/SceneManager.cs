using Kerbside.Platform.Core;

namespace Kerbside.Platform.Scenes;

/// <summary>Scenes by name. A load requested during a frame takes effect at the end of that frame.</summary>
public static class SceneManager
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Dictionary<string, Action> _builders = new();
        public string _pending;
        public string activeScene = "";
        public int loadCount;
        public Action<string> SceneLoaded;
    }

    private static State S => Core.World.Current.scenes;

    private static Dictionary<string, Action> _builders => S._builders;
    private static string _pending { get => S._pending; set => S._pending = value; }

    public static string activeScene { get => S.activeScene; private set => S.activeScene = value; }
    /// <summary>Scene loads since the game started (a restart loads the same name again); the renderer frees an old scene's GPU copies by it.</summary>
    public static int loadCount { get => S.loadCount; private set => S.loadCount = value; }
    /// <summary>Raised after a scene has been built and its objects have had their creation calls.</summary>
    public static event Action<string> SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    // Scene loading joins every world's frame at its end.
    internal static void JoinFrame() => Engine.AddStage(FrameStage.EndOfFrame, ApplyPendingLoad, ResetState);

    public static void Register(string name, Action builder) => _builders[name] = builder;
    public static bool Exists(string name) => _builders.ContainsKey(name);
    public static IEnumerable<string> Names => _builders.Keys;

    public static void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"no scene named {name}"); return; }
        _pending = name;
    }

    /// <summary>Loads at once (start-up and tests), replacing every object not marked to survive.</summary>
    public static void LoadNow(string name)
    {
        _pending = null;
        Engine.DestroyScene();
        // The walkable map belongs to the scene that built it.
        Navigation.NavMesh.Clear();
        activeScene = name;
        Time.LevelLoaded();
        Engine.Build(_builders[name]);
        // The old scene and the scaffolding of building the new one are garbage now: collect them and hand the
        // memory back, so the twentieth restart holds no more than the first load (the load is the pause for it).
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        loadCount++;
        S.SceneLoaded?.Invoke(name);
    }

    private static void ApplyPendingLoad()
    {
        if (_pending == null) return;
        LoadNow(_pending);
    }

    private static void ResetState()
    {
        _pending = null;
        activeScene = "";
        S.SceneLoaded = null;
    }
}
