using Kerbside.Platform.Core;
using Kerbside.Scenes;

namespace Kerbside.Bench;

/// <summary>Gives each benchmark a world of its own, as a fresh run of the game would start with.</summary>
public static class BenchWorld
{
    /// <summary>A new world, current on this thread, with the game's scenes and stored keys known to it.</summary>
    public static World Fresh()
    {
        var world = new World();
        World.Current = world;
        Log.echo = false;
        Frontend.ProgressKeys.Register();
        SceneCatalog.RegisterAll();
        Rng.Seed(1);
        return world;
    }
}
