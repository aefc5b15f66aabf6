using System.Numerics;
using Kerbside.Frontend;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;
using Environment = Kerbside.Platform.Render.Environment;

namespace Kerbside.Scenes.Frontend;

/// <summary>The main menu: the hero on a turntable under the sky, the game's name and the play button.</summary>
public static class MainMenuScene
{
    public const string Name = "NewMainMenu";

    public static void Build()
    {
        new GameObject("Environment").AddComponent<Environment>();
        var camera = GameObject.Create("Main Camera", null, new Vector3(1.2f, 1.5f, -4.2f), MathX.Euler(8, -14, 0)).AddComponent<Camera>();
        camera.fieldOfView = 45f;

        var showcase = GameObject.Create("Showcase", null, Vector3.Zero);
        showcase.AddComponent<Turntable>();
        Solid("Plinth", showcase.transform, PrimitiveShape.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(2.6f, 0.1f, 2.6f), new Color(0.2f, 0.22f, 0.27f));
        Solid("Ground", null, PrimitiveShape.Plane, new Vector3(0, -0.1f, 0), new Vector3(60, 1, 60), new Color(0.36f, 0.42f, 0.36f));
        ShowcaseFigure(showcase.transform);

        var canvas = UiBuild.Canvas("Canvas", 0).transform;
        var click = canvas.gameObject.AddComponent<AudioSource>();
        click.clip = Synth.Get("click");
        UiBuild.Label("Title", canvas, "KERBSIDE", 88, UiBuild.Gold, UiBuild.TopLeft, new Vector2(60, -60), new Vector2(700, 110),
            TextAnchor.MiddleLeft, bold: true);
        UiBuild.Label("Tagline", canvas, "A city to drive, a dream to chase.", 28, UiBuild.Paper, UiBuild.TopLeft, new Vector2(64, -150),
            new Vector2(700, 40), TextAnchor.MiddleLeft);

        var menuObject = new GameObject("MainMenu");
        var menu = menuObject.AddComponent<MainMenu>();
        // On a later visit this scene's menu removes itself, so the play button reaches the one that lives on.
        var live = Component.IsAlive(MainMenu.instance) ? MainMenu.instance : menu;
        UiBuild.Button("StartButton", canvas, "PLAY", UiBuild.BottomRight, new Vector2(-60, 70), new Vector2(300, 96),
            UiBuild.Accent, live, nameof(MainMenu.StartButton), fontSize: 40);

        var loading = UiBuild.Hidden(UiBuild.Sheet("Loading", canvas, new Color(0.05f, 0.06f, 0.09f, 0.94f)).gameObject);
        UiBuild.Caption("Text", loading.transform, "Loading...", 44, UiBuild.Paper);

        menu.loading = loading;
        menu.player = showcase;
        menu.buttonSound = click;
    }

    private static void ShowcaseFigure(Transform parent)
    {
    }

    private static GameObject Solid(string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var g = GameObject.Create(name, parent, position);
        g.transform.localScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.material = new Material(color);
        return g;
    }
}
