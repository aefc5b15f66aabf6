using System.Numerics;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Scenes.Frontend;

/// <summary>A splash screen with the game's name that goes on to the menu after three seconds.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build()
    {
        PersistentServices.Build();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.09f, 0.13f);
        var canvas = UiBuild.Canvas("Canvas", 0).transform;
        UiBuild.Sheet("Backdrop", canvas, new Color(0.08f, 0.09f, 0.13f));
        UiBuild.Label("Title", canvas, "KERBSIDE", 120, UiBuild.Gold, UiBuild.Centre, new Vector2(0, 20), new Vector2(1000, 160), bold: true);
        new GameObject("SplashLoading").AddComponent<SplashLoading>();
    }
}
