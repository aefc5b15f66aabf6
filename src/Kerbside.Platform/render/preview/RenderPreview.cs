/*
 * Builds the preview and benchmark scenes entirely from code. Register hands SceneManager three
 * builders: Build with and without the showcase extras, and BuildDusk, which runs Build and then
 * recolours its Atmosphere. Build lays the blocks first, then cars, walkers, effects and cameras;
 * the chase camera needs the first car, and the random choices are drawn from one seeded Rng in
 * that order. Part and Box make the solid pieces, while Car and Walker also attach the behaviours
 * that move them each frame.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Scenes;

namespace Kerbside.Platform.Render.Preview;

/// <summary>
/// A stand-in city for looking at and timing the renderer until the real city scene exists: 16 × 16 blocks
/// of pavements, kerbs, buildings with bands of windows, trees and lamps over 1000 × 1000 units (about 4000
/// static pieces), 40 cars of 20 parts driving round blocks, 20 walking figures, exhaust, a fire, a water jet,
/// skid marks and a map camera.
/// </summary>
public static class RenderPreview
{
    public const string SceneName = "RenderPreview", BenchName = "RenderBench";
    private const int Blocks = 16;
    /// <summary>
    /// Pitch is the spacing of block centres, so streets are 60 - 46 = 14 units wide. Lane lines,
    /// car routes and building lots are derived from these two values.
    /// </summary>
    private const float Pitch = 60f, BlockSize = 46f;

    public static void Register()
    {
        SceneManager.Register(SceneName, () => Build(showcase: true));
        SceneManager.Register(SceneName + "Dusk", BuildDusk);
        SceneManager.Register(BenchName, () => Build(showcase: false));
    }

    // The same city at dusk: dim sun, dark sky, lamps lighting the street.
    private static void BuildDusk()
    {
        // Build must run first: it creates the Atmosphere that the next line looks up. Settings
        // not overwritten below stay as Build left them.
        Build(showcase: true);
        var env = Engine.FindObjectOfType<Atmosphere>();
        env.sunColor = new Color(0.35f, 0.25f, 0.22f);
        env.ambient = new Color(0.16f, 0.17f, 0.24f);
        env.skyTop = new Color(0.05f, 0.07f, 0.18f);
        env.skyHorizon = new Color(0.45f, 0.3f, 0.32f);
        env.fogColor = new Color(0.2f, 0.18f, 0.24f);
        env.pointLightStrength = 1f;
    }

    /// <summary>
    /// Centres the grid on the origin: index 0 gives -450, 8 gives 30 and 15 gives 450. With an
    /// even number of blocks the origin falls on a street crossing, not in a block.
    /// </summary>
    private static Vector3 BlockCentre(int i, int j) => new((i - (Blocks - 1) / 2f) * Pitch, 0f, (j - (Blocks - 1) / 2f) * Pitch);

    private static readonly Color[] Facades =
    {
        Color.Hex(0xD9C7A7), Color.Hex(0xB5533C), Color.Hex(0x8FA3B8), Color.Hex(0xE6E0D4), Color.Hex(0x6F7D8C),
        Color.Hex(0xC98B5A), Color.Hex(0x9DB07E), Color.Hex(0xE3B75F), Color.Hex(0x7A6A8F), Color.Hex(0xA7A39A),
    };

    private static readonly Color[] Paints =
    {
        Color.Hex(0xC0392B), Color.Hex(0x2E86C1), Color.Hex(0xF1C40F), Color.Hex(0xECF0F1), Color.Hex(0x27AE60),
        Color.Hex(0x34495E), Color.Hex(0xE67E22), Color.Hex(0x8E44AD),
    };

    // The showcase adds trees, lane lines, bands of windows, exhaust, a fire, a water jet and skid marks; without it
    // the scene is the load the renderer is measured on: about 3000 static boxes (pavements, kerbs, buildings,
    // lamps) and 40 moving objects (30 cars of 21 parts, 10 figures of 11).
    private static void Build(bool showcase)
    {
        // The fixed seed makes the layout repeat. Adding, removing or reordering an Rng call
        // changes what comes after it. Both modes make the same draws here through the thirtieth
        // car, so their buildings match.
        Rng.Seed(7);
        new GameObject("Environment").AddComponent<Atmosphere>();
        var city = new GameObject("City");
        // The slab is centred half its thickness below zero, which puts the road surface at y = 0,
        // the height cars and skid marks are measured from. Its side is 16 * 60 + 40 = 1000.
        Box(city.transform, "Asphalt", new(0, -0.05f, 0), new(Blocks * Pitch + 40, 0.1f, Blocks * Pitch + 40), Color.Hex(0x4A4D52), true);
        var pavement = Color.Hex(0xB9B6AE);
        var kerb = Color.Hex(0xDAD7CF);
        for (int i = 0; i < Blocks; i++)
        for (int j = 0; j < Blocks; j++)
        {
            var c = BlockCentre(i, j);
            // The block object is given no position of its own, so the world positions computed
            // from c can be passed as local ones to its children.
            var block = new GameObject($"Block {i},{j}", city.transform).transform;
            // The pavement's top is at 0.24, the height given to lamps, trees, buildings and
            // walkers that stand on it.
            Box(block, "Pavement", c + new Vector3(0, 0.12f, 0), new(BlockSize, 0.24f, BlockSize), pavement, true);
            float h = BlockSize / 2f;
            // Kerbs straddle the pavement's edge and rise to 0.3, slightly above it. The extra 0.6
            // of length makes neighbouring kerbs overlap at the corners instead of leaving a
            // notch.
            Box(block, "Kerb N", c + new Vector3(0, 0.15f, h), new(BlockSize + 0.6f, 0.3f, 0.3f), kerb, true);
            Box(block, "Kerb S", c + new Vector3(0, 0.15f, -h), new(BlockSize + 0.6f, 0.3f, 0.3f), kerb, true);
            Box(block, "Kerb E", c + new Vector3(h, 0.15f, 0), new(0.3f, 0.3f, BlockSize + 0.6f), kerb, true);
            Box(block, "Kerb W", c + new Vector3(-h, 0.15f, 0), new(0.3f, 0.3f, BlockSize + 0.6f), kerb, true);
            Buildings(block, c, showcase);
            Lamp(block, c + new Vector3(h - 1f, 0.24f, h - 1f));
            if (!showcase) continue;
            Lamp(block, c + new Vector3(-h + 1f, 0.24f, -h + 1f));
            Tree(block, c + new Vector3(h - 2.5f, 0.24f, -h + 2.5f));
            // The offset h + 7 is 30, half the pitch, so the line runs down the middle of the
            // street. Each block marks just its +X and +Z streets, so no street between blocks is
            // marked twice.
            Box(block, "Line X", c + new Vector3(0, 0.01f, h + (Pitch - BlockSize) / 2f), new(BlockSize, 0.02f, 0.2f), Color.Hex(0xF4F1E8), true);
            Box(block, "Line Z", c + new Vector3(h + (Pitch - BlockSize) / 2f, 0.01f, 0), new(0.2f, 0.02f, BlockSize), Color.Hex(0xF4F1E8), true);
        }

        var cars = new List<Transform>();
        for (int n = 0; n < (showcase ? 40 : 30); n++)
        {
            // Car 0 is pinned to block 8,8 with nothing travelled, because the chase camera
            // follows it and the markers and effects are placed around its first stretch. The
            // others are spread over blocks 4 to 11 and may share one.
            int i = n == 0 ? Blocks / 2 : Rng.Range(Blocks / 2 - 4, Blocks / 2 + 4);
            int j = n == 0 ? Blocks / 2 : Rng.Range(Blocks / 2 - 4, Blocks / 2 + 4);
            cars.Add(Car(BlockCentre(i, j), n == 0 ? 0f : Rng.Range(0f, 400f), Paints[n % Paints.Length], showcase));
        }
        for (int n = 0; n < (showcase ? 20 : 10); n++)
        {
            // Integer arithmetic spreads the figures over the blocks around 8,8: n % 3 picks the
            // column and n / 7 the row, so n = 8 gives block 9,8.
            var c = BlockCentre(Blocks / 2 + n % 3 - 1, Blocks / 2 + n / 7 - 1);
            float side = BlockSize / 2f - 1.5f;
            // Starting points move 2 units along per figure, so walks shorten from 43 units at n =
            // 0 to 5 at n = 19. More than 21 figures would put the start past the end.
            Walker(c + new Vector3(side, 0.24f, -side + n * 2f), c + new Vector3(side, 0.24f, side), n * 0.7f);
        }

        var start = BlockCentre(Blocks / 2, Blocks / 2);
        if (showcase)
        {
            // Handedness markers: red to the right of the first view, blue to the left.
            Box(city.transform, "Marker right", start + new Vector3(26.5f + 6f, 3f, 12f), new(1f, 6f, 1f), Color.red, false);
            Box(city.transform, "Marker left", start + new Vector3(26.5f - 6f, 3f, 12f), new(1f, 6f, 1f), Color.blue, false);
            Fire(start + new Vector3(40f, 0.3f, 30f));
            WaterJet(start + new Vector3(31f, 2.5f, 20f));
            SkidMarks(start + new Vector3(28f, 0f, 0f));
        }

        var camera = new GameObject("Main Camera");
        camera.AddComponent<Camera>().farClipPlane = 800f;
        camera.AddComponent<PreviewChaseCamera>().target = cars[0];

        var map = new GameObject("Map Camera");
        // Looks straight down from 300 above the first car's block; the far plane of 600 leaves
        // the ground well inside its view depth.
        map.transform.SetPositionAndRotation(start + new Vector3(0, 300, 0), MathX.Euler(90, 0, 0));
        var mapCam = map.AddComponent<Camera>();
        mapCam.orthographic = true;
        mapCam.orthographicSize = -120f;
        mapCam.farClipPlane = 600f;
        // Gives this camera its own 256 by 256 target, separate from the main camera's picture.
        mapCam.targetTexture = new RenderTarget { width = 256, height = 256 };
        mapCam.backgroundColor = Color.Hex(0x203040);
    }

    /// <summary>
    /// Makes one rendered piece; localPosition is relative to parent, or to the world when parent
    /// is null. Pass isStatic as true just for pieces that stay put: everything under a car or
    /// walker passes false because its parent moves.
    /// </summary>
    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPosition, Vector3 scale,
        Color color, bool isStatic, float emission = 0f, Quaternion? rotation = null)
    {
        var go = GameObject.Create(name, parent, localPosition, rotation);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.material = new Material(color, emission);
        r.isStatic = isStatic;
        return r;
    }

    /// <summary>
    /// For a cube the scale is its full size, so callers place a box by its centre and add half its
    /// height to rest it on a surface.
    /// </summary>
    private static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, bool isStatic, float emission = 0f) =>
        Part(parent, name, PrimitiveShape.Cube, position, size, color, isStatic, emission);

    private static void Buildings(Transform block, Vector3 c, bool windows)
    {
        int lots = 2;
        float span = BlockSize - 6f;
        // Two lots a side over a span of 40 gives lots of 20, centred 10 either side of the block
        // centre. Buildings take 16 to 19 of that, which leaves gaps between them.
        float lot = span / lots;
        for (int a = 0; a < lots; a++)
        for (int b = 0; b < lots; b++)
        {
            float w = lot - Rng.Range(1f, 4f), d = lot - Rng.Range(1f, 4f);
            // About one building in ten is doubled in height, so the tallest reach about 84.
            float height = Rng.Range(6f, 42f) * (Rng.value < 0.1f ? 2f : 1f);
            var p = c + new Vector3(-span / 2 + lot * (a + 0.5f), 0.24f + height / 2f, -span / 2 + lot * (b + 0.5f));
            var facade = Facades[Rng.Range(0, Facades.Length)];
            Box(block, "Building", p, new(w, height, d), facade, true);
            // Leaves only after the random draws, so turning windows off does not alter the
            // buildings that follow.
            if (!windows) continue;
            var glass = Color.Hex(0x2C3E55);
            // The band is a box wrapped round the whole building and 0.1 wider, so it stands 0.05
            // proud of each wall and does not flicker against it. It sits at 0.6 of the height,
            // the second at 0.8: 18 and 24 on a 30-unit building.
            Box(block, "Windows", p + new Vector3(0, height * 0.1f, 0), new(w + 0.1f, 1.4f, d + 0.1f), glass, true);
            if (height > 20f) Box(block, "Windows", p + new Vector3(0, height * 0.3f, 0), new(w + 0.1f, 1.4f, d + 0.1f), glass, true);
        }
    }

    private static void Lamp(Transform block, Vector3 foot)
    {
        Part(block, "Lamp pole", PrimitiveShape.Cylinder, foot + new Vector3(0, 3f, 0), new(0.18f, 6f, 0.18f), Color.Hex(0x3B3F45), true);
        Box(block, "Lamp head", foot + new Vector3(0, 6.05f, 0), new(0.7f, 0.2f, 0.7f), Color.Hex(0xFFF2C4), true, 1.2f);
        // Hangs just under the lamp head, whose emission only makes the head itself look bright.
        // The showcase has 512 of these lights, while ViewLights.Pick keeps at most 8 for a view.
        var light = GameObject.Create("Lamp light", block, foot + new Vector3(0, 5.8f, 0)).AddComponent<Light>();
        light.color = Color.Hex(0xFFD98A);
        light.intensity = 1.5f;
        light.range = 14f;
    }

    private static void Tree(Transform block, Vector3 foot)
    {
        Part(block, "Trunk", PrimitiveShape.Cylinder, foot + new Vector3(0, 1.5f, 0), new(0.4f, 3f, 0.4f), Color.Hex(0x6B4F36), true);
        // The canopy's lower edge, at 4 - 1.6 = 2.4, dips below the trunk's top at 3, so no gap
        // shows between them.
        Part(block, "Canopy", PrimitiveShape.Sphere, foot + new Vector3(0, 4f, 0), new(3.2f, 3.2f, 3.2f), Color.Hex(0x4E8F3A), true);
    }

    /// <summary>
    /// The car is modelled facing +Z, with headlights at positive z and brake lights at negative z,
    /// because PreviewCar points that axis along the street. The root sits at road level.
    /// </summary>
    private static Transform Car(Vector3 blockCentre, float travelled, Color paint, bool exhaust)
    {
        var root = new GameObject("Car");
        var body = new GameObject("Body", root.transform).transform;
        var dark = Color.Hex(0x1F2A36);
        Box(body, "Chassis", new(0, 0.6f, 0), new(1.9f, 0.65f, 4.3f), paint, false);
        Box(body, "Cabin", new(0, 1.2f, -0.3f), new(1.7f, 0.6f, 2.3f), paint, false);
        Box(body, "Windscreen", new(0, 1.2f, 0.86f), new(1.55f, 0.48f, 0.04f), dark, false);
        Box(body, "Rear window", new(0, 1.2f, -1.46f), new(1.55f, 0.48f, 0.04f), dark, false);
        Box(body, "Window L", new(-0.86f, 1.2f, -0.3f), new(0.04f, 0.45f, 2.0f), dark, false);
        Box(body, "Window R", new(0.86f, 1.2f, -0.3f), new(0.04f, 0.45f, 2.0f), dark, false);
        Box(body, "Bumper F", new(0, 0.4f, 2.17f), new(1.95f, 0.25f, 0.12f), Color.Hex(0x2B2B2B), false);
        Box(body, "Bumper R", new(0, 0.4f, -2.17f), new(1.95f, 0.25f, 0.12f), Color.Hex(0x2B2B2B), false);
        Box(body, "Headlight L", new(-0.65f, 0.72f, 2.16f), new(0.35f, 0.15f, 0.05f), Color.Hex(0xFFF8E0), false, 1f);
        Box(body, "Headlight R", new(0.65f, 0.72f, 2.16f), new(0.35f, 0.15f, 0.05f), Color.Hex(0xFFF8E0), false, 1f);
        Box(body, "Brake L", new(-0.7f, 0.75f, -2.16f), new(0.3f, 0.14f, 0.05f), Color.Hex(0xD01010), false, 1f);
        Box(body, "Brake R", new(0.7f, 0.75f, -2.16f), new(0.3f, 0.14f, 0.05f), Color.Hex(0xD01010), false, 1f);
        Box(body, "Plate", new(0, 0.45f, -2.24f), new(0.5f, 0.12f, 0.02f), Color.white, false);
        Box(body, "Mirror L", new(-1.02f, 1.0f, 0.7f), new(0.15f, 0.12f, 0.08f), paint, false);
        Box(body, "Mirror R", new(1.02f, 1.0f, 0.7f), new(0.15f, 0.12f, 0.08f), paint, false);
        Box(body, "Roof sign", new(0, 1.6f, -0.3f), new(0.6f, 0.2f, 0.3f), Color.Hex(0xFFE36B), false, 0.6f);
        var wheels = new Transform[4];
        for (int k = 0; k < 4; k++)
        {
            // Even k is left and the first two are front: 0 front left, 1 front right, 2 rear
            // left, 3 rear right. The height 0.35 is half the 0.7 diameter, so wheels touch the
            // road; PreviewCar divides by the same 0.35 to spin them.
            var pos = new Vector3(k % 2 == 0 ? -0.88f : 0.88f, 0.35f, k < 2 ? 1.35f : -1.35f);
            // The quarter turn about z lays the cylinder on its side with its axis across the car.
            // PreviewCar replaces this rotation each frame and repeats the 90, so the two must
            // agree.
            wheels[k] = Part(root.transform, "Wheel", PrimitiveShape.Cylinder, pos, new(0.7f, 0.24f, 0.7f), Color.Hex(0x202020), false,
                rotation: MathX.Euler(0, 0, 90)).transform;
        }
        var brake = GameObject.Create("Brake light", root.transform, new(0, 0.75f, -2.3f)).AddComponent<Light>();
        brake.color = Color.Hex(0xFF2020);
        brake.intensity = 2f;
        brake.range = 4f;
        if (exhaust)
        {
            var smoke = GameObject.Create("Exhaust", root.transform, new(0.5f, 0.3f, -2.25f)).AddComponent<ParticleSystem>();
            smoke.rateOverTime = 6f;
            smoke.startLifetime = 1.4f;
            smoke.startSize = 0.25f;
            smoke.startSpeed = 0.8f;
            smoke.direction = new Vector3(0, 0.5f, -1f);
            smoke.startColor = new Color(0.55f, 0.55f, 0.58f, 0.45f);
        }
        var car = root.AddComponent<PreviewCar>();
        car.centre = blockCentre;
        // Gives 26.5, which is 3.5 outside the pavement and halfway to the lane line at 30. A car
        // circling the next block passes at 33.5, going the other way.
        car.halfX = car.halfZ = BlockSize / 2f + 3.5f;
        car.travelled = travelled;
        car.speed = Rng.Range(9f, 14f);
        car.wheels = wheels;
        return root.transform;
    }

    private static void Walker(Vector3 from, Vector3 to, float phase)
    {
        var root = new GameObject("Person");
        var shirt = Paints[Rng.Range(0, Paints.Length)];
        var skin = Color.Hex(0xE0B08A);
        Box(root.transform, "Torso", new(0, 1.25f, 0), new(0.45f, 0.6f, 0.25f), shirt, false);
        Box(root.transform, "Belt", new(0, 0.93f, 0), new(0.46f, 0.08f, 0.26f), Color.Hex(0x2B2B2B), false);
        Part(root.transform, "Head", PrimitiveShape.Sphere, new(0, 1.72f, 0), new(0.3f, 0.32f, 0.3f), skin, false);
        Part(root.transform, "Hair", PrimitiveShape.Sphere, new(0, 1.8f, -0.02f), new(0.31f, 0.2f, 0.31f), Color.Hex(0x3A2A1A), false);
        // Puts an empty joint at the shoulder or hip and hangs the part below it, so rotating the
        // joint swings the limb from its top. The capsule's vertical scale is half the length,
        // where cylinders are given their full height.
        Transform Limb(string name, Vector3 pivot, Color c, float length)
        {
            var joint = GameObject.Create(name, root.transform, pivot).transform;
            Part(joint, name + " part", PrimitiveShape.Capsule, new(0, -length / 2f, 0), new(0.14f, length / 2f, 0.14f), c, false);
            return joint;
        }
        var trousers = Color.Hex(0x2F3E5C);
        var walker = root.AddComponent<PreviewWalker>();
        // PreviewWalker rotates all four joints without a null check, so each must be assigned
        // before its first update.
        walker.leftArm = Limb("Arm L", new(-0.3f, 1.5f, 0), shirt, 0.6f);
        walker.rightArm = Limb("Arm R", new(0.3f, 1.5f, 0), shirt, 0.6f);
        walker.leftLeg = Limb("Leg L", new(-0.12f, 0.92f, 0), trousers, 0.85f);
        walker.rightLeg = Limb("Leg R", new(0.12f, 0.92f, 0), trousers, 0.85f);
        // Shoes are children of the leg joints, not of the root, so they swing with the legs.
        Box(walker.leftLeg, "Shoe L", new(0, -0.88f, 0.05f), new(0.14f, 0.08f, 0.26f), Color.Hex(0x1A1A1A), false);
        Box(walker.rightLeg, "Shoe R", new(0, -0.88f, 0.05f), new(0.14f, 0.08f, 0.26f), Color.Hex(0x1A1A1A), false);
        walker.from = from;
        walker.to = to;
        walker.phase = phase;
    }

    private static void Fire(Vector3 at)
    {
        // With no parent, the position is a world one; smoke and light below are children placed
        // relative to the fire and move with it.
        var fire = GameObject.Create("Fire", null, at).AddComponent<ParticleSystem>();
        fire.rateOverTime = 60f;
        fire.startLifetime = 0.9f;
        fire.startSize = 1.3f;
        fire.startSpeed = 2.5f;
        fire.spread = 0.35f;
        fire.endSizeScale = 0.4f;
        fire.startColor = new Color(1f, 0.55f, 0.15f, 0.85f);
        fire.unlit = true;
        var smoke = GameObject.Create("Smoke", fire.transform, new(0, 1.5f, 0)).AddComponent<ParticleSystem>();
        smoke.rateOverTime = 12f;
        smoke.startLifetime = 4f;
        smoke.startSize = 1.6f;
        smoke.startSpeed = 2f;
        smoke.endSizeScale = 3f;
        smoke.startColor = new Color(0.25f, 0.25f, 0.27f, 0.6f);
        var glow = GameObject.Create("Fire light", fire.transform, new(0, 1f, 0)).AddComponent<Light>();
        glow.color = new Color(1f, 0.5f, 0.1f);
        glow.intensity = 4f;
        glow.range = 12f;
    }

    private static void WaterJet(Vector3 at)
    {
        var jet = GameObject.Create("Water jet", null, at, MathX.Euler(0, 60, 0)).AddComponent<ParticleSystem>();
        // At 80 a second living 1.1 seconds, about 88 droplets are alive at once, well under the
        // maxParticles cap of 300.
        jet.rateOverTime = 80f;
        jet.startLifetime = 1.1f;
        jet.startSize = 0.35f;
        jet.startSpeed = 11f;
        jet.spread = 0.05f;
        jet.gravityModifier = 1f;
        jet.direction = new Vector3(0, 0.5f, 1f);
        jet.endSizeScale = 2.5f;
        jet.maxParticles = 300;
        jet.startColor = new Color(0.8f, 0.9f, 1f, 0.7f);
    }

    // Two curving tyre strips built the way the game's skid marks are: quads of four corners with alpha fading in.
    private static void SkidMarks(Vector3 origin)
    {
        var marks = new GameObject("Skidmarks").AddComponent<DynamicMesh>();
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        // Runs twice, for -1 and 1, which puts the strips 0.8 either side of a shared sine curve.
        for (int wheel = -1; wheel <= 1; wheel += 2)
        {
            for (int s = 0; s < 30; s++)
            {
                float z0 = s * 0.8f, z1 = (s + 1) * 0.8f;
                float x0 = MathF.Sin(z0 * 0.12f) * 3f + wheel * 0.8f, x1 = MathF.Sin(z1 * 0.12f) * 3f + wheel * 0.8f;
                // Taken before the four corners are added, so it is the index of this quad's first
                // corner. Quads share no vertices: two strips of 30 make 240.
                int k = vertices.Count;
                // The height of 0.03 clears the road at 0 and the lane lines' top at 0.02, so the
                // marks do not flicker against them.
                vertices.Add(origin + new Vector3(x0 - 0.14f, 0.03f, z0));
                vertices.Add(origin + new Vector3(x0 + 0.14f, 0.03f, z0));
                vertices.Add(origin + new Vector3(x1 - 0.14f, 0.03f, z1));
                vertices.Add(origin + new Vector3(x1 + 0.14f, 0.03f, z1));
                // Opacity climbs to 0.8 over the first ten segments, then holds. Segment 4 goes
                // from 0.32 to 0.4, and segment 5 starts at 0.4, so no step shows at the joins.
                float a0 = MathF.Min(1f, s / 10f) * 0.8f, a1 = MathF.Min(1f, (s + 1) / 10f) * 0.8f;
                colors.Add(new Color(0, 0, 0, a0)); colors.Add(new Color(0, 0, 0, a0));
                colors.Add(new Color(0, 0, 0, a1)); colors.Add(new Color(0, 0, 0, a1));
                // Both triangles wind the same way and so face the same side; reversing one would
                // turn half of each quad over.
                triangles.AddRange(new[] { k, k + 2, k + 1, k + 2, k + 3, k + 1 });
            }
        }
        marks.vertices = vertices.ToArray();
        marks.colors = colors.ToArray();
        marks.triangles = triangles.ToArray();
        // Called once the arrays are all in place. Colours pair with vertices by index, so both
        // lists must stay the same length.
        marks.MarkChanged();
    }
}
