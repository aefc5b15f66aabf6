/*
 * Stages a fixed line-up of character figures so their poses can be looked at side by side.
 * Register gives SceneManager the Build method under Name, and Build then makes the ground, the
 * camera, the armed player and the posed figures in one pass. Slab, Figure and Walker are its
 * helpers, and Walker hands its figure to CharacterPreviewWalker, which moves it on each physics
 * step. Positions are plain numbers, so a figure's height has to be kept in step by hand with the
 * slab it stands or sits on.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;

namespace Kerbside.Scenes;

/// <summary>
/// "CharacterPreview": the player and a row of people in their poses on a square with a kerb: walking,
/// running, talking on the phone, seated at the wheel, holding a pistol, thrown out of a car and lying on the ground.
/// </summary>
public static class CharacterPreviewScene
{
    public const string Name = "CharacterPreview";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        new GameObject("Environment").AddComponent<Atmosphere>();
        // Both slabs are placed by their centres. The road's top is at -0.5 + 0.5 = 0 and the
        // pavement's at 0.1 + 0.1 = 0.2, which leaves a kerb at z = 6, where the pavement begins.
        // The caller's y of 0.2 matches that upper level.
        Slab("Road", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), Color.Hex(0x45474C), "Street");
        Slab("Pavement", new Vector3(0, 0.1f, 9f), new Vector3(80, 0.2f, 6), Color.Hex(0xB9B4AA), "Street");

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.SetPositionAndRotation(new Vector3(0.5f, 2.1f, -6.5f), MathX.Euler(9f, 0f, 0f));
        cam.AddComponent<Camera>().fieldOfView = 55f;

        var player = CharacterFactory.CreatePlayer(GameCharacters.Kit, null, new Vector3(0, 0, 0), MathX.Euler(0, 180f, 0));
        player.GetComponent<CharacterInventory>().SelectWeapon(7);

        Walker(new Vector3(-3.5f, 0, 3f), 0.5f);
        Walker(new Vector3(4.5f, 0, 5f), 1f);

        var caller = Figure(new Vector3(-2.2f, 0.2f, 8f), 200f, FigureRole.Plain);
        caller.GetComponent<Animator>().SetBool("IsCall", true);

        // The seat's top is at 0.25 + 0.25 = 0.5, the same height the driver is given, so change
        // the two together.
        Slab("Seat", new Vector3(2.2f, 0.25f, 1.5f), new Vector3(0.6f, 0.5f, 0.6f), Color.Hex(0x2B2B30), null);
        Figure(new Vector3(2.2f, 0.5f, 1.4f), 200f, FigureRole.Driver);

        // This one begins in the driver's role as well, but half a unit above the road. Switching
        // off isKinematic lets physics move the body, and the enabled capsule gives it a shape to
        // land on.
        var fallen = Figure(new Vector3(1.2f, 0.5f, 4f), 120f, FigureRole.Driver);
        fallen.GetComponent<Rigidbody>().isKinematic = false;
        fallen.GetComponent<CapsuleCollider>().enabled = true;
    }

    /// <summary>
    /// The size goes to the collider and the mesh part separately, and the object's own scale is
    /// left alone. A null tag becomes "Untagged". The mesh is marked static, so a slab is not for
    /// moving afterwards.
    /// </summary>
    private static GameObject Slab(string name, Vector3 at, Vector3 size, Color colour, string tag)
    {
        var g = new GameObject(name) { tag = tag ?? "Untagged" };
        g.transform.position = at;
        g.AddComponent<BoxCollider>().size = size;
        var visual = HumanFigureBuilder.Part(name + "Mesh", g.transform, PrimitiveShape.Cube, Vector3.Zero, size, new Material(colour));
        visual.GetComponent<MeshRenderer>().isStatic = true;
        return g;
    }

    private static GameObject Figure(Vector3 at, float yaw, FigureRole role) =>
        CharacterFactory.CreateFigure(GameCharacters.Kit, null, at, MathX.Euler(0, yaw, 0), role);

    /// <summary>
    /// The start offset of 2.5 equals the radius, so the figure begins on its circle and the
    /// steering has no distance to correct at first.
    /// </summary>
    private static void Walker(Vector3 centre, float pace)
    {
        var w = Figure(centre + new Vector3(2.5f, 0, 0), 0f, FigureRole.Walker);
        var walk = w.AddComponent<CharacterPreviewWalker>();
        walk.centre = centre;
        walk.radius = 2.5f;
        walk.pace = pace;
    }
}
