using System.Numerics;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Scenes.Frontend;

/// <summary>The start-up loading screen: the game's name and a bar, then the main menu.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build()
    {
        var canvas = TitleCard(96, 60);
        UiBuild.Label("Tagline", canvas, "Loading the city...", 28, UiBuild.Paper, UiBuild.Centre, new Vector2(0, -30), new Vector2(900, 50));
        UiBuild.Panel("BarBack", canvas, UiBuild.Centre, new Vector2(0, -90), new Vector2(520, 14), new Color(1f, 1f, 1f, 0.15f));
        var bar = UiBuild.Panel("Bar", canvas, UiBuild.Centre, new Vector2(0, -90), new Vector2(520, 14), UiBuild.Accent);
        bar.filled = true;
        bar.fillAmount = 0f;
        bar.gameObject.AddComponent<LoadingBar>();

        new GameObject("StartLoading").AddComponent<StartLoading>();
    }

    /// <summary>The services that live for the whole run, a camera and the game's name on a dark screen; returns the canvas.</summary>
    public static Transform TitleCard(float titleSize, float titleY)
    {
        PersistentServices.Build();
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.09f, 0.13f);
        var canvas = UiBuild.Canvas("Canvas", 0).transform;
        UiBuild.Sheet("Backdrop", canvas, new Color(0.08f, 0.09f, 0.13f));
        UiBuild.Label("Title", canvas, "KERBSIDE", titleSize, UiBuild.Gold, UiBuild.Centre, new Vector2(0, titleY), new Vector2(1000, 160), bold: true);
        return canvas;
    }
}
