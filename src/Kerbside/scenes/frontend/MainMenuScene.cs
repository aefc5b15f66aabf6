using System.Numerics;
using Kerbside.Assets;
using Kerbside.Frontend;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;

namespace Kerbside.Scenes.Frontend;

/// <summary>The main menu: the hero on a turntable under the sky, the game's name and the play button.</summary>
public static class MainMenuScene
{
    public const string Name = "NewMainMenu";

    public static void Build()
    {
        new GameObject("Environment").AddComponent<Atmosphere>();
        var eye = new Vector3(2.2f, 1.9f, -7.5f);
        var camera = GameObject.Create("Main Camera", null, eye, MathX.LookRotation(new Vector3(-1.2f, 0.9f, 0f) - eye)).AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.fieldOfView = 45f;

        Solid("Ground", null, PrimitiveShape.Plane, new Vector3(0, -0.12f, 0), new Vector3(120, 1, 120), new Color(0.42f, 0.43f, 0.45f));
        Skyline();

        var showcase = GameObject.Create("Showcase", null, Vector3.Zero);
        showcase.AddComponent<Turntable>();
        Solid("Plinth", showcase.transform, PrimitiveShape.Cylinder, new Vector3(0, -0.06f, 0), new Vector3(7.5f, 0.12f, 7.5f), new Color(0.2f, 0.22f, 0.27f));
        var car = VehicleFactory.Car(new Vector3(0.9f, 0f, 0f), 0f, VehicleFactory.CarColours[1], name: "ShowcaseCar");
        // Only the look of the car is wanted here: it turns with the plinth instead of resting on wheels.
        car.GetComponent<Rigidbody>().isKinematic = true;
        car.transform.SetParent(showcase.transform);
        CharacterFactory.CreateFigure(showcase.transform, new Vector3(-1.3f, 0f, -1.2f), MathX.Euler(0, 200, 0), FigureRole.Plain,
            FigureLook.Player(), "Hero");

        var canvas = UiBuild.Canvas("Canvas", 0).transform;
        var click = canvas.gameObject.AddComponent<AudioSource>();
        click.clip = GameSounds.Get("click");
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

    /// <summary>A row of plain towers behind the showcase, so the menu opens on a city.</summary>
    private static void Skyline()
    {
        var rng = new Random(11);
        var colours = new[] { new Color(0.55f, 0.6f, 0.68f), new Color(0.72f, 0.62f, 0.52f), new Color(0.48f, 0.52f, 0.58f), new Color(0.66f, 0.68f, 0.7f) };
        for (int i = 0; i < 16; i++)
        {
            float height = 18f + (float)rng.NextDouble() * 45f;
            float width = 9f + (float)rng.NextDouble() * 7f;
            var at = new Vector3(-120f + i * 15f, height / 2f - 0.1f, 80f + (float)rng.NextDouble() * 20f);
            Solid("Tower", null, PrimitiveShape.Cube, at, new Vector3(width, height, 12f), colours[i % colours.Length]);
        }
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
