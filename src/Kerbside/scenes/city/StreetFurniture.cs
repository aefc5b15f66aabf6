/*
 * Creates the city's street lamps and traffic-light poles as game objects with mesh, collider and
 * behaviour parts. The meshes and materials are static and built once, so all lamps and poles
 * share them, and changing one at run time changes every user. Lamp and TrafficLightPole assemble
 * an object from these; the Make methods model the shapes with MeshBuilder, with the foot at the
 * origin and the front toward +Z. Heights appear both in the models and in the object code, so the
 * two must be changed together.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Traffic;

namespace Kerbside.Scenes;

/// <summary>The city's movable and lit street objects: knock-over lamps and traffic-light poles, sharing a few meshes.</summary>
public static class StreetFurniture
{
    /// <summary>
    /// Top of the pole; the arm, head, bulb and collider are all placed from it.
    /// </summary>
    public const float LampHeight = 7f;

    /// <summary>
    /// One plain white material serves the modelled meshes, whose colours sit in their vertices.
    /// </summary>
    private static readonly Material VertexColors = new(Color.white);
    private static readonly Mesh LampMesh = MakeLamp();
    private static readonly Mesh BrokenLampMesh = MakeBrokenLamp();
    private static readonly Mesh SignalPoleMesh = MakeSignalPole();
    private static readonly Mesh Lens = Mesh.Primitive(PrimitiveShape.Cube);
    private static readonly Material RedLamp = new(new Color(1f, 0.12f, 0.08f), 1f);
    private static readonly Material YellowLamp = new(new Color(1f, 0.78f, 0.1f), 1f);
    private static readonly Material GreenLamp = new(new Color(0.15f, 1f, 0.4f), 1f);

    /// <summary>
    /// A street lamp tagged "StreetLight": a kinematic body with a pole collider that a car can knock over.
    /// Its first child is the broken look, hidden until the lamp is hit. The arm reaches along +Z.
    /// </summary>
    public static GameObject Lamp(Transform parent, Vector3 position, Quaternion rotation, string name)
    {
        var go = GameObject.Create(name, parent, position, rotation);
        go.tag = "StreetLight";
        // Created before the bulb so that it stays the first child.
        var broken = new GameObject("Broken", go.transform);
        broken.AddComponent<MeshRenderer>().Set(BrokenLampMesh);
        broken.SetActive(false);
        go.AddComponent<MeshRenderer>().Set(LampMesh);
        // Dark until the city's clock switches it on at dusk.
        GameObject.Create("Bulb", go.transform, new Vector3(0, LampHeight - 0.7f, 2.15f)).AddComponent(
            new Light { color = new Color(1f, 0.82f, 0.55f), intensity = 2.2f, range = 15f, enabled = false });
        // Kinematic, so the lamp stands still under gravity and pushes. The mass and centre of
        // mass matter only once it is made dynamic.
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 80f;
        body.centerOfMass = new Vector3(0, 2.5f, 0);
        var pole = go.AddComponent<BoxCollider>();
        // Covers the upright pole from the ground to its top; the arm and head reaching out along
        // +Z have no collider.
        pole.center = new Vector3(0, LampHeight / 2f, 0);
        pole.size = new Vector3(0.4f, LampHeight, 0.4f);
        return go;
    }

    /// <summary>A traffic-light pole facing +Z of the given rotation, with its red, yellow and green lamps above one another.</summary>
    public static TrafficLight TrafficLightPole(Transform parent, Vector3 position, Quaternion facing, Transform node)
    {
        var go = GameObject.Create("TrafficLight", parent, position, facing);
        // Static, unlike the lamp, which must be able to fall.
        go.AddComponent<MeshRenderer>().Set(SignalPoleMesh, isStatic: true);
        var collider = go.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, 2.2f, 0);
        collider.size = new Vector3(0.35f, 4.4f, 0.35f);
        var light = go.AddComponent<TrafficLight>();
        light.currentNode = node;
        // The three heights must match the dark squares in MakeSignalPole, or the lamps would sit
        // off their sockets.
        light.redLight = LensObject(go.transform, "Red", 4.02f, RedLamp);
        light.yellowLight = LensObject(go.transform, "Yellow", 3.62f, YellowLamp);
        light.greenLight = LensObject(go.transform, "Green", 3.22f, GreenLamp);
        return light;
    }

    private static GameObject LensObject(Transform pole, string name, float height, Material material)
    {
        // Stands just in front of the dark square at depth 0.165, which shows whenever the lamp is
        // inactive.
        var go = GameObject.Create(name, pole, new Vector3(0, height, 0.2f));
        go.transform.localScale = new Vector3(0.28f, 0.28f, 0.06f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Lens;
        r.material = material;
        // All three lamps start off, so a new pole shows no light until one is activated.
        go.SetActive(false);
        return go;
    }

    private static void Set(this MeshRenderer r, Mesh mesh, bool isStatic = false)
    {
        r.mesh = mesh;
        r.material = VertexColors;
        r.isStatic = isStatic;
    }

    private static Mesh MakeLamp()
    {
        var mb = new MeshBuilder();
        var metal = Color.Hex(0x4C5258);
        mb.Box(new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 0.6f, 0.25f), Color.Hex(0x3A3F44));
        mb.Box(new Vector3(-0.1f, 0.6f, -0.1f), new Vector3(0.1f, LampHeight, 0.1f), metal);
        mb.Box(new Vector3(-0.06f, LampHeight - 0.25f, 0f), new Vector3(0.06f, LampHeight - 0.1f, 2.1f), metal);
        mb.Box(new Vector3(-0.3f, LampHeight - 0.5f, 1.6f), new Vector3(0.3f, LampHeight - 0.15f, 2.7f), Color.Hex(0x33383C));
        float y = LampHeight - 0.52f;
        // The glass lies at 6.48, 0.02 under the head's lower edge, and faces down to be seen from
        // the street.
        mb.Quad(new Vector3(-0.24f, y, 1.66f), new Vector3(0.24f, y, 1.66f), new Vector3(0.24f, y, 2.64f), new Vector3(-0.24f, y, 2.64f),
            -Vector3.UnitY, Color.Hex(0xFFF2C8));
        // A few dozen vertices fit in one chunk, so the first mesh is the whole model.
        return mb.Finish()[0];
    }

    private static Mesh MakeBrokenLamp()
    {
        var mb = new MeshBuilder();
        // A dead, cracked head over the lit one and shards hanging from it.
        mb.Box(new Vector3(-0.34f, LampHeight - 0.56f, 1.56f), new Vector3(0.34f, LampHeight - 0.1f, 2.74f), Color.Hex(0x1C1E20), bottom: true);
        var glass = Color.Hex(0xC8D8E0);
        for (int i = 0; i < 5; i++)
        {
            // The five shards step across the head from -0.25 to 0.23, their depth cycling through
            // 1.7, 2.0 and 2.3. Their lengths alternate between 0.3 and 0.4.
            float x = -0.25f + i * 0.12f, z = 1.7f + (i % 3) * 0.3f;
            var top = new Vector3(x, LampHeight - 0.57f, z);
            mb.Triangle(top, top + new Vector3(0.1f, 0, 0.05f), top + new Vector3(0.04f, -0.3f - 0.1f * (i % 2), 0.02f), Vector3.UnitZ, glass);
        }
        // A dark band just wider than the pole, 0.12 against 0.1, so it shows around the metal.
        mb.Box(new Vector3(-0.12f, 0.6f, -0.12f), new Vector3(0.12f, 1.2f, 0.12f), Color.Hex(0x2A2C2E));
        return mb.Finish()[0];
    }

    private static Mesh MakeSignalPole()
    {
        var mb = new MeshBuilder();
        var metal = Color.Hex(0x3E4448);
        mb.Box(new Vector3(-0.09f, 0, -0.09f), new Vector3(0.09f, 2.9f, 0.09f), metal);
        mb.Box(new Vector3(-0.24f, 2.9f, -0.18f), new Vector3(0.24f, 4.3f, 0.16f), Color.Hex(0x222426));
        var dark = Color.Hex(0x101112);
        foreach (float y in new[] { 4.02f, 3.62f, 3.22f })
        {
            // Lies 0.005 in front of the head's face at 0.16; on the same plane the two surfaces
            // would flicker.
            var a = new Vector3(-0.15f, y - 0.15f, 0.165f);
            mb.Quad(a, a + new Vector3(0.3f, 0, 0), a + new Vector3(0.3f, 0.3f, 0), a + new Vector3(0, 0.3f, 0), Vector3.UnitZ, dark);
            // A hood above each lamp, reaching out to 0.36 and so past the lens beneath it.
            mb.Box(new Vector3(-0.2f, y + 0.15f, 0.16f), new Vector3(0.2f, y + 0.19f, 0.36f), Color.Hex(0x222426));
        }
        return mb.Finish()[0];
    }
}
