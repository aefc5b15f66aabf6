using Kerbside.Platform.Scenes;
using Kerbside.Scenes.Frontend;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Scenes;

/// <summary>Every scene of the game by name; adding a scene is one Register line.</summary>
public static class SceneCatalog
{
    /// <summary>Where the game starts when no --scene is given.</summary>
    public const string FirstScene = LoadingScene.Name;
    /// <summary>The scene with the most going on, measured by the benchmarks.</summary>
    public const string HeaviestScene = GamePlayScene.Name;

    public static void RegisterAll()
    {
        SceneManager.Register(TestYardScene.Name, TestYardScene.Build);
        CityPreviewScene.Register();
        CharacterPreviewScene.Register();
        SceneManager.Register(UiShowcaseScene.Name, UiShowcaseScene.Build);
        SceneManager.Register(Vehicles.VehicleYardScene.Name, Vehicles.VehicleYardScene.Build);
        SceneManager.Register(LoadingScene.Name, LoadingScene.Build);
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        // The splash screen's way in reaches the same menu.
        SceneManager.Register(MainMenuScene.SplashName, MainMenuScene.Build);
        SceneManager.Register(SplashScene.Name, SplashScene.Build);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
    }
}
