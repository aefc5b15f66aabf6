using System.Numerics;
using Kerbside.Assets;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Traffic;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The city's people: waypoint walkers on loops round the blocks' ends (along one pavement of a street, over
/// the crossing at the far junction, back along the other pavement and over the near crossing), each with its
/// blood, phone, cash and the point its police call brings an officer to; and the passers-by the spawner copies.
/// </summary>
public static class PeopleBuilder
{
    /// <summary>How far into the pavement from the kerb the walkers' lane runs: clear of lamps and trees, inside the zebra.</summary>
    public const float Lane = 3f;
    /// <summary>What a dead walker's cash is worth.</summary>
    public const int CashAmount = 50;
    /// <summary>Passer-by templates the spawner draws from.</summary>
    public const int CrowdLooks = 6;

    private static readonly uint[] Shirts = { 0x2F6FB5, 0x27AE60, 0xF1C40F, 0xECF0F1, 0x8E44AD, 0xE67E22, 0x16A085, 0xD35486, 0x7F8C8D, 0xF5B7B1, 0x5DADE2 };
    private static readonly uint[] Trousers = { 0x2B2F3A, 0x3D5A80, 0x4B4B4B, 0x6D5843, 0xB8A07E, 0x222222, 0x6B8E23 };
    private static readonly uint[] Skins = { 0xF1C7A5, 0xE0AC8A, 0xC68863, 0x9C6644, 0x6E4530, 0x4A2E20 };
    private static readonly uint[] Hairs = { 0x16120F, 0x3B2A1E, 0x6B4423, 0xA8773F, 0xD9B76E, 0x8C8C8C, 0xB03A2E };

    /// <summary>The walkers, the passers-by's templates, the police officer's template and the census.</summary>
    public static PeopleCensus Build(City city, AIContoller traffic)
    {
        // The people are scene content: their own random source, so the game's draws (the spawn point) stay as they were.
        var rng = new Random(city.grid.layout.seed + 17);
        var templates = new GameObject("PeopleTemplates");
        templates.SetActive(false);
        var police = PoliceTemplate(templates.transform);
        var crowd = new GameObject[CrowdLooks];
        for (int i = 0; i < crowd.Length; i++) crowd[i] = CrowdTemplate(templates.transform, Look(rng), "Pedestrian" + (i + 1));
        traffic.humanTemplates = crowd;

        var root = new GameObject("Walkers").transform;
        var walkers = new List<Civilian_AI>();
        foreach (var loop in Loops(city))
            walkers.Add(Walker(root, loop, police, Look(rng), "Walker" + (walkers.Count + 1), rng));
        var census = new GameObject("PeopleCensus").AddComponent<PeopleCensus>();
        census.walkers = walkers.ToArray();
        return census;
    }

    /// <summary>A passer-by's look: casual clothes (never the player's red jacket), any skin and hair, build and height.</summary>
    public static FigureLook Look(Random rng) => new()
    {
        skin = Color.Hex(Skins[rng.Next(Skins.Length)]),
        hair = Color.Hex(Hairs[rng.Next(Hairs.Length)]),
        shirt = Color.Hex(Shirts[rng.Next(Shirts.Length)]),
        trousers = Color.Hex(Trousers[rng.Next(Trousers.Length)]),
        shoes = Color.Hex(rng.Next(2) == 0 ? 0xEEEEEEu : 0x3A2A1Au),
        hairStyle = rng.Next(4),
        capColor = Color.Hex(Shirts[rng.Next(Shirts.Length)]),
        shortSleeves = rng.Next(2) == 0,
        height = Between(rng, 0.9f, 1.06f),
        build = Between(rng, 0.88f, 1.2f),
    };

    private static float Between(Random rng, float a, float b) => a + (b - a) * (float)rng.NextDouble();

    // ---- the loops ----

    /// <summary>
    /// One loop round the end of every other street piece of each east-west road, alternating rows so that no
    /// two loops share a corner; a loop is kept only if every step of it is on walkable ground.
    /// </summary>
    public static List<Vector3[]> Loops(City city)
    {
        var loops = new List<Vector3[]>();
        var grid = city.grid;
        float kerb = grid.layout.kerbHeight;
        foreach (var row in grid.rows)
            foreach (var seg in row.segments)
            {
                if (seg == null || seg.k % 2 != row.index % 2) continue;
                var s = seg.surface;
                float w = s.x0 + Lane, e = s.x1 - Lane, n = s.z1 + Lane, so = s.z0 - Lane;
                var loop = new[]
                {
                    new Vector3(w, kerb, n), new Vector3(e, kerb, n), new Vector3(e, 0f, s.z1), new Vector3(e, 0f, s.z0),
                    new Vector3(e, kerb, so), new Vector3(w, kerb, so), new Vector3(w, 0f, s.z0), new Vector3(w, 0f, s.z1),
                };
                if (Walkable(loop)) loops.Add(loop);
            }
        return loops;
    }

    /// <summary>Every metre of the loop lies on the walkable map.</summary>
    public static bool Walkable(Vector3[] loop)
    {
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b)));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)steps);
                if (!NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas)) return false;
                var d = hit.position - p;
                if (d.X * d.X + d.Z * d.Z > 0.01f) return false;
            }
        }
        return true;
    }

    // ---- the waypoint walker ----

    public static Civilian_AI Walker(Transform parent, Vector3[] loop, GameObject police, FigureLook look, string name, Random rng)
    {
        int start = rng.Next(loop.Length);
        var points = new GameObject(name + "-Loop", parent).transform;
        var wayPoints = new GameObject[loop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            var arrive = loop[i] - loop[(i + loop.Length - 1) % loop.Length];
            arrive.Y = 0f;
            wayPoints[i] = GameObject.Create("WP" + i, points, loop[i], MathX.LookRotation(arrive));
        }
        var from = wayPoints[start].transform;
        var go = CharacterFactory.CreateFigure(GameCharacters.Kit, parent, from.position, from.rotation, FigureRole.Plain, look, name);
        go.tag = "People";
        // Light, so that the car's push flings the body off its feet.
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, CharacterFactory.CapsuleHeight * 0.5f, 0f);
        capsule.radius = CharacterFactory.CapsuleRadius;
        capsule.height = CharacterFactory.CapsuleHeight;
        capsule.isTrigger = true;
        // Passers-by steer round a walker as round anyone else.
        go.AddComponent<NavMeshObstacle>().radius = CharacterFactory.CapsuleRadius;
        var sound = go.AddComponent<AudioSource>();
        sound.clip = GameSounds.Get("phone");
        sound.spatialBlend = 1f;
        sound.maxDistance = 40f;

        var figure = go.GetComponent<HumanFigure>();
        var ai = go.AddComponent<Civilian_AI>();
        ai.wayPoints = wayPoints;
        ai.currentWP = (start + 1) % loop.Length;
        ai.speed = Between(rng, 1.3f, 1.6f);
        ai.bloodPartcile = Blood(go.transform);
        ai.phone = Phone(figure.handR);
        ai.cash = Cash(go.transform);
        ai.police = police;
        // The officer comes along the pavement from ahead of the caller, facing it.
        ai.policePoint = GameObject.Create("PolicePoint", go.transform, new Vector3(0f, 0f, 6f), MathX.Euler(0f, 180f, 0f));
        var impact = go.AddComponent<CollideToVehicle>();
        impact.bloodParticle = ai.bloodPartcile;
        impact.enabled = false;
        return ai;
    }

    /// <summary>
    /// Makes a figure one that cars knock down at speed: blood to show and the impact's fall, switched on by the
    /// car's run-over. An enemy is left lying where it lands; a pedestrian is cleared away.
    /// </summary>
    public static CollideToVehicle RunOverImpact(GameObject figure, bool isEnemy)
    {
        var impact = figure.AddComponent<CollideToVehicle>();
        impact.isEnemy = isEnemy;
        impact.bloodParticle = Blood(figure.transform);
        impact.enabled = false;
        return impact;
    }

    private static GameObject Blood(Transform parent)
    {
        var go = GameObject.Create("Blood", parent, new Vector3(0f, 1f, 0f));
        go.AddComponent(new ParticleSystem
        {
            playOnAwake = false, loop = false, duration = 0.4f, rateOverTime = 150f, startColor = new Color(0.6f, 0.02f, 0.02f, 0.95f),
            startSize = 0.14f, startLifetime = 0.8f, startSpeed = 2.5f, spread = 0.9f, gravityModifier = 1f, endSizeScale = 0.6f, maxParticles = 60,
        });
        go.SetActive(false);
        return go;
    }

    private static GameObject Phone(Transform hand)
    {
        var go = HumanFigureBuilder.Part("Phone", hand, PrimitiveShape.Cube, new Vector3(0f, -0.08f, 0.03f), new Vector3(0.06f, 0.12f, 0.015f),
            new Material(Color.Hex(0x1B1F24)));
        HumanFigureBuilder.Part("Screen", go.transform, PrimitiveShape.Cube, new Vector3(0f, 0f, 0.6f), new Vector3(0.8f, 0.85f, 0.3f),
            new Material(Color.Hex(0x7FD6FF), 0.8f));
        go.SetActive(false);
        return go;
    }

    /// <summary>A bright green bundle of notes turning slowly at knee height, with a volume the player walks into.</summary>
    private static GameObject Cash(Transform parent)
    {
        var go = GameObject.Create("Cash", parent, new Vector3(0f, 0f, 0f));
        go.layer = GameLayers.PeopleTrigger;
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0f, 0.6f, 0f);
        volume.size = new Vector3(1.2f, 1.2f, 1.2f);
        go.AddComponent<CashCollider>().totalCash = CashAmount;
        go.GetComponent<CashCollider>().pickupSound = GameSounds.Get("cash");
        // The spinning part's own Z axis points up, so turning about it turns the notes on the spot.
        var spin = GameObject.Create("Spin", go.transform, new Vector3(0f, 0.45f, 0f), MathX.Euler(-90f, 0f, 0f));
        spin.AddComponent<Kerbside.Gameplay.RotateObject>().speed = 2f;
        var notes = new Material(Color.Hex(0x2ECC40), 0.45f);
        var band = new Material(Color.Hex(0xF4D03F), 0.6f);
        HumanFigureBuilder.Part("Notes", spin.transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.5f, 0.28f, 0.14f), notes);
        HumanFigureBuilder.Part("Band", spin.transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.1f, 0.3f, 0.16f), band);
        go.SetActive(false);
        return go;
    }

    // ---- templates ----

    /// <summary>The officer a phone call brings: dark blue uniform and cap, walking in, looking round, walking off.</summary>
    private static GameObject PoliceTemplate(Transform parent)
    {
        var look = new FigureLook
        {
            skin = Color.Hex(0xC68863), hair = Color.Hex(0x16120F), shirt = Color.Hex(0x1F3A6B), trousers = Color.Hex(0x15213A),
            shoes = Color.Hex(0x111111), hairStyle = 2, capColor = Color.Hex(0x14254A), build = 1.1f, height = 1.03f,
        };
        var go = CharacterFactory.CreateFigure(GameCharacters.Kit, parent, Vector3.Zero, Quaternion.Identity, FigureRole.Plain, look, "PoliceOfficer");
        go.AddComponent<PoliceUnit>();
        return go;
    }

    /// <summary>A passer-by: the walking body, its agent, the wandering, the ragdoll, the death cry and the despawner.</summary>
    public static GameObject CrowdTemplate(Transform parent, FigureLook look, string name)
    {
        var go = CharacterFactory.CreateFigure(GameCharacters.Kit, parent, Vector3.Zero, Quaternion.Identity, FigureRole.Walker, look, name);
        go.tag = "Human";
        var motor = go.GetComponent<ThirdPersonCharacter>();
        motor.m_WalkSpeed = 1.4f;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 1f;
        agent.radius = 0.35f;
        agent.stoppingDistance = 0.5f;
        var ragdoll = GameObject.Create("Ragdoll", go.transform, Vector3.Zero);
        var part = GameObject.Create("Body", ragdoll.transform, Vector3.Zero);
        var partBody = part.AddComponent<Rigidbody>();
        partBody.mass = 70f;
        partBody.isKinematic = true;
        partBody.angularDrag = 2f;
        var box = part.AddComponent<BoxCollider>();
        // The box lies where the falling figure ends up: flat on its back along the direction its fall tips it.
        var lying = Vector3.Transform(Vector3.UnitY, MathX.Euler(-88f, 0f, 0f));
        box.center = lying * 0.85f + new Vector3(0f, 0.15f, 0f);
        box.size = new Vector3(0.5f, 0.3f, 1.7f);
        box.enabled = false;
        var ai = go.AddComponent<AICharacterControl>();
        ai.playerRoot = ragdoll.transform;
        ai.deathSoundClips = new[] { GameSounds.Get("death") };
        var far = go.AddComponent<DestroyFarObject>();
        far.myRoot = go;
        far.myBody = go.GetComponent<HumanFigure>().figure.gameObject;
        far.bodyRadius = 1.2f;
        far.human = true;
        return go;
    }
}
