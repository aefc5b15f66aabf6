namespace Kerbside.Scenes;

/// <summary>Every scene of the game by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll() { }
}
