/*
 * Builds a small physics yard from primitives: static ground, resting crates and a wall, and two
 * bodies that drop when the simulation runs. Box makes every cuboid with a collider but no
 * Rigidbody, and Build adds a Rigidbody only to what should fall. The sphere is put together by
 * hand because Box makes cubes only.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;

namespace Kerbside.Scenes;

/// <summary>A small yard to try the engine in: ground, a few crates (some falling onto the others), a camera, sun and sky.</summary>
public static class TestYardScene
{
    public const string Name = "TestYard";

    public static void Build()
    {
        new GameObject("Environment").AddComponent<Atmosphere>();

        var camera = GameObject.Create("Main Camera", null, new Vector3(0, 7, -16));
        camera.tag = "MainCamera";
        camera.transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<Camera>();

        // The slab is 1 thick and centred at -0.5, so its top is at y = 0, the level the other
        // heights are worked out from.
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), new Color(0.36f, 0.5f, 0.3f));
        ground.GetComponent<MeshRenderer>().isStatic = true;
        ground.layer = GameLayers.Ground;

        // Each resting box has a centre height of half its own height, such as 0.75 for the 1.5
        // crate, so it sits exactly on the ground.
        Box("Crate Red", new Vector3(-4, 1, 2), new Vector3(2, 2, 2), new Color(0.8f, 0.25f, 0.2f));
        Box("Crate Blue", new Vector3(3, 0.75f, 4), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.25f, 0.4f, 0.85f));
        Box("Wall", new Vector3(0, 1.5f, 9), new Vector3(12, 3, 1), new Color(0.85f, 0.8f, 0.7f));

        // The red crate below spans x -5 to -3 and z 1 to 3. This one starts 0.4 and 0.2 off its
        // centre and tilted, so it does not land flat.
        var falling = Box("Falling Crate", new Vector3(-3.6f, 6, 2.2f), Vector3.One, new Color(0.95f, 0.75f, 0.2f));
        falling.transform.rotation = MathX.Euler(20, 30, 10);
        falling.AddComponent<Rigidbody>().mass = 20f;
        // The ball shares the blue crate's x and z, so it drops straight onto it.
        var ball = GameObject.Create("Ball", null, new Vector3(3, 8, 4));
        ball.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveShape.Sphere);
        ball.GetComponent<MeshRenderer>().material = new Material(new Color(0.9f, 0.9f, 0.95f));
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>().mass = 5f;
    }

    /// <summary>
    /// Size is applied through localScale alone; the collider gets no size of its own, so the scale
    /// has to carry both shape and collision.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, Color color)
    {
        var g = GameObject.Create(name, null, position);
        g.transform.localScale = size;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.material = new Material(color);
        g.AddComponent<BoxCollider>();
        return g;
    }
}
