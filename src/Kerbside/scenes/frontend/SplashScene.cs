using Kerbside.Frontend;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Frontend;

/// <summary>A splash screen with the game's name that goes on to the menu after three seconds.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build()
    {
        LoadingScene.TitleCard(120, 20);
        new GameObject("SplashLoading").AddComponent<SplashLoading>();
    }
}
