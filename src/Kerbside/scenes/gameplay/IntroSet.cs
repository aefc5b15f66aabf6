using System.Numerics;
using Kerbside.Assets;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The first-run intro set: the aeroplane the hero came on taking off behind him, the camera that glides in
/// to his face, the hero himself with his three recorded lines. Built after the controller, which hides it
/// at once when the intro was seen before.
/// </summary>
internal static class IntroSet
{
    /// <summary>Seconds the camera takes from the wide view to the close-up.</summary>
    public const float CameraMoveSeconds = 8f;

    /// <summary>Builds the set on the city's airfield: the hero steps off at its hero point and walks along its forward axis.</summary>
    public static GameObject Build(GameManager gm, City city)
    {
        var set = new GameObject("StartCutScene");
        gm.startCutScene = set;
        var arrival = city.heroPoint.transform;
        var origin = arrival.position;
        var ahead = arrival.forward;
        var side = arrival.right;
        Vector3 At(float across, float up, float along) => origin + side * across + Vector3.UnitY * up + ahead * along;

        var runway = city.planePoint.transform;
        var plane = Aeroplane(set.transform, runway.position + new Vector3(0f, 6f, 0f), runway.forward);
        var airplaneSound = plane.AddComponent<AudioSource>();
        airplaneSound.clip = GameSounds.Get("airplane");
        airplaneSound.loop = true;
        airplaneSound.volume = 0.8f;

        var cameraObject = new GameObject("CutSceneCamera", set.transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.depth = 1f;
        var move = cameraObject.AddComponent<Animator>();
        move.controller = CutsceneCameraPath.Controller(CameraMoveSeconds);
        move.enabled = false;
        var path = cameraObject.AddComponent<CutsceneCameraPath>();
        // The hero walks about five units and stops; the camera ends a few steps in front of his face.
        path.points = new[] { At(-8f, 2.5f, 14f), At(-6f, 2.2f, 11f), At(-1.3f, 1.7f, 8.6f) };
        path.focus = new[] { plane.transform.position, At(0f, 1.6f, 2f), At(0f, 1.55f, 5.2f) };

        var hero = CharacterFactory.CreateFigure(GameCharacters.Kit, set.transform, origin, MathX.LookRotation(ahead), FigureRole.Plain, FigureLook.Player(), "Hero");
        hero.GetComponent<Animator>().SetBool("IsIdle", true);
        hero.AddComponent<IntroWalk>();
        var cs = hero.AddComponent<CS_Player>();
        cs.plane = plane;
        cs.camera = cameraObject;
        cs.isInc = true;
        cs.airplaneSound = airplaneSound;
        cs.cityOfDreamers = Voice(hero, "city_of_dreamers");
        cs.nowLets = Voice(hero, "now_lets");
        cs.theDream = Voice(hero, "the_dream");
        return set;
    }

    private static AudioSource Voice(GameObject hero, string line)
    {
        var source = hero.AddComponent<AudioSource>();
        source.clip = VoiceLines.Load(line);
        return source;
    }

    /// <summary>A small airliner just off the runway, its nose on its backward axis, climbing along the given heading.</summary>
    private static GameObject Aeroplane(Transform parent, Vector3 position, Vector3 heading)
    {
        var climb = Vector3.Normalize(heading + new Vector3(0f, 0.14f, 0f));
        var plane = GameObject.Create("Aeroplane", parent, position, MathX.LookRotation(-climb, Vector3.UnitY));
        var p = plane.transform;
        var white = new Color(0.93f, 0.94f, 0.96f);
        var blue = new Color(0.16f, 0.33f, 0.66f);
        var glass = new Color(0.12f, 0.16f, 0.22f);
        Part(p, "Fuselage", PrimitiveShape.Cylinder, new Vector3(0, 0, 0), new Vector3(2.6f, 13f, 2.6f), white, MathX.Euler(90, 0, 0));
        Part(p, "Nose", PrimitiveShape.Sphere, new Vector3(0, 0, -6.4f), new Vector3(2.6f, 2.6f, 3.4f), white);
        Part(p, "Cockpit", PrimitiveShape.Cube, new Vector3(0, 0.6f, -6.9f), new Vector3(1.6f, 0.5f, 1.2f), glass);
        Part(p, "Stripe", PrimitiveShape.Cube, new Vector3(0, 0.2f, 0), new Vector3(2.66f, 0.35f, 12.4f), blue);
        Part(p, "Wings", PrimitiveShape.Cube, new Vector3(0, -0.5f, -0.5f), new Vector3(18f, 0.25f, 3.2f), white);
        Part(p, "Tailplane", PrimitiveShape.Cube, new Vector3(0, 0.3f, 6f), new Vector3(7f, 0.2f, 1.8f), white);
        Part(p, "Fin", PrimitiveShape.Cube, new Vector3(0, 2f, 6.2f), new Vector3(0.25f, 3.4f, 2.2f), blue);
        Part(p, "EngineL", PrimitiveShape.Cylinder, new Vector3(-4f, -1.1f, -1.2f), new Vector3(1.1f, 2.6f, 1.1f), blue, MathX.Euler(90, 0, 0));
        Part(p, "EngineR", PrimitiveShape.Cylinder, new Vector3(4f, -1.1f, -1.2f), new Vector3(1.1f, 2.6f, 1.1f), blue, MathX.Euler(90, 0, 0));
        return plane;
    }

    private static void Part(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var g = GameObject.Create(name, parent, position, rotation);
        g.transform.localScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.material = new Material(color);
    }
}
