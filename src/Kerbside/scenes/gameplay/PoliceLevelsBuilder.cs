using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Scenes.Vehicles;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The police levels placed in the city: the chased cars of levels 1, 3 and 5, each parked at the kerb of its
/// own part of town with a driver who flees once the player comes near, and the enemies of levels 2 and 4 (one,
/// then two) walking the pavements round a block, dressed in black with a red bandana and armed. Every target
/// carries a red arrow above it and a blue item on both maps.
/// </summary>
public static class PoliceLevelsBuilder
{
    /// <summary>Enemy clothing: black jacket and trousers, a red cap, so they read as hostile at a glance.</summary>
    public static FigureLook EnemyLook() => new()
    {
        skin = FigureLook.Random().skin, hair = Color.Hex(0x16120F), shirt = Color.Hex(0x1A1A1E),
        trousers = Color.Hex(0x222226), shoes = Color.Hex(0x111111), hairStyle = 2, capColor = Color.Hex(0xC0161B),
        height = 1.04f,
    };

    /// <summary>Weapon slots the enemies carry: the first of a level a pistol, the second bare fists.</summary>
    public const int EnemyGun = GameWeapons.Pistol, EnemyFists = GameWeapons.Fists;
    /// <summary>Factor on the enemies' hits: a pistol shot takes about 9 of the player's 100, a punch 8.</summary>
    public const float EnemyDamage = 0.38f;

    /// <summary>
    /// Levels 1, 3, 5 … chase a car; levels 2, 4 … hunt enemies, one more each time (one, then two). The chases are
    /// built first, then the hunts; a lone enemy sets off on its walk again when its level comes round once more.
    /// </summary>
    public static void Build(GameManager gm, City city)
    {
        var graph = gm.miniMapRoutes.GetComponent<RouteDisplay>().graph;
        var pursuer = gm.player.transform;
        for (int key = 0; key < gm.police.Count; key += 2)
        {
            var level = gm.PoliceAt(key);
            level.chaseCar = Chase(level, city, key, graph, pursuer, out level.chaseCarStartPoint);
        }
        for (int key = 1; key < gm.police.Count; key += 2) Hunt(gm.PoliceAt(key), city, key, (key + 1) / 2, pursuer);
    }

    private static void Hunt(PoliceLevel hunt, City city, int key, int count, Transform pursuer)
    {
        var block = BlockLoop(city, city.chases[key]);
        hunt.enemies = new GameObject[count];
        hunt.enemyStartPoints = new GameObject[count];
        hunt.walkOnReset = count == 1;
        for (int i = 0; i < count; i++)
        {
            string name = count == 1 ? $"lvl{key + 1}_Enemy" : $"lvl{key + 1}_Enemy{i + 1}";
            // The first of a level carries a gun and the others their fists, spread round the block.
            hunt.enemies[i] = Enemy(hunt, name, block, (2 * i) % block.Length, i == 0 ? EnemyGun : EnemyFists, pursuer, out hunt.enemyStartPoints[i]);
        }
        foreach (var enemy in hunt.enemies) enemy.GetComponent<WaypointWalker>().StartVisiting();
    }

    private static GameObject Chase(PoliceLevel chase, City city, int key, RoadGraph graph, Transform pursuer, out GameObject startPoint)
    {
        var level = chase.levelSet.transform;
        var road = city.chases[key].road.transform;
        var at = road.position + new Vector3(0f, VehicleFactory.RideHeight, 0f);
        startPoint = GameObject.Create($"lvl{key + 1}_ChaseCarStartPoint", level, at, road.rotation);
        var car = VehicleFactory.ChaseCar(road.position, road.eulerAngles.Y, VehicleFactory.CarColours[(key + 2) % VehicleFactory.CarColours.Length],
            $"lvl{key + 1}_ChaseCar");
        car.transform.SetParent(level, true);
        car.tag = "EnemyCar";
        car.GetComponent<Player.CarComponents>().arrow.SetActive(true);
        var driver = car.AddComponent<ChaseDriver>();
        driver.graph = graph;
        driver.pursuer = pursuer;
        MissionLevelsBuilder.Item("MapItem", car.transform, Vector3.Zero, MissionLevelsBuilder.PoliceColour);
        return car;
    }

    /// <summary>
    /// The four pavement corners of the block behind a kerb spot, in walking order round the block, starting
    /// at the corner nearest the spot.
    /// </summary>
    public static Vector3[] BlockLoop(City city, KerbPoint spot)
    {
        var grid = city.grid;
        var layout = grid.layout;
        var pavement = spot.pavement.transform;
        var inside = pavement.position - pavement.forward * (layout.pavementWidth + 4f);
        int i = Math.Clamp((int)MathF.Floor((inside.X - layout.firstRoad) / layout.roadPitch), 0, grid.blockCount - 1);
        int j = Math.Clamp((int)MathF.Floor((inside.Z - layout.firstRoad) / layout.roadPitch), 0, grid.blockCount - 1);
        float inset = layout.pavementWidth * 0.5f;
        float x0 = grid.columns[i].coord + grid.columns[i].half + inset, x1 = grid.columns[i + 1].coord - grid.columns[i + 1].half - inset;
        float z0 = grid.rows[j].coord + grid.rows[j].half + inset, z1 = grid.rows[j + 1].coord - grid.rows[j + 1].half - inset;
        float y = layout.kerbHeight;
        var corners = new[] { new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0) };
        int first = 0;
        for (int k = 1; k < 4; k++)
            if (Vector3.DistanceSquared(corners[k], pavement.position) < Vector3.DistanceSquared(corners[first], pavement.position)) first = k;
        var loop = new Vector3[4];
        for (int k = 0; k < 4; k++) loop[k] = corners[(first + k) % 4];
        return loop;
    }

    private static GameObject Enemy(PoliceLevel hunt, string name, Vector3[] loop, int startCorner, int weapon, Transform player, out GameObject startPoint)
    {
        var level = hunt.levelSet.transform;
        var from = loop[startCorner];
        var toward = loop[(startCorner + 1) % loop.Length];
        var facing = MathX.LookRotation(Vector3.Normalize(toward - from));
        startPoint = GameObject.Create(name + "StartPoint", level, from, facing);
        var route = new GameObject(name + "Waypoints", level).transform;
        var points = new Transform[loop.Length];
        for (int k = 0; k < loop.Length; k++)
            points[k] = GameObject.Create("Waypoint" + k, route, loop[(startCorner + k) % loop.Length]).transform;

        var enemy = CharacterFactory.CreateFigure(GameCharacters.Kit, level, from, facing, FigureRole.Walker, EnemyLook(), name, health: false);
        enemy.tag = "Enemy";
        var motor = enemy.GetComponent<ThirdPersonCharacter>();
        var figure = enemy.GetComponent<HumanFigure>();
        var inventory = enemy.AddComponent<CharacterInventory>();
        inventory.motor = motor;
        inventory.Equip(GameWeapons.Slots, figure.weaponHolder);
        inventory.SelectWeapon(weapon);

        var health = enemy.AddComponent<EnemyHealth>();
        health.motor = motor;
        health.isEnemy = true;
        health.arrow = Arrow(enemy.transform);
        PeopleBuilder.RunOverImpact(enemy, isEnemy: true);

        var walker = enemy.AddComponent<WaypointWalker>();
        walker.motor = motor;
        walker.waypoints = points;

        var hands = enemy.AddComponent<CharacterWeapon>();
        hands.inventory = inventory;
        hands.kit = GameCharacters.Kit;
        hands.damageFactor = EnemyDamage;
        PlayerCombatBuilder.Arm(hands);
        var attack = enemy.AddComponent<EnemyAttack>();
        attack.target = player;
        attack.motor = motor;
        attack.weapon = hands;
        attack.walker = walker;
        attack.health = health;
        MissionLevelsBuilder.Item("MapItem", enemy.transform, Vector3.Zero, MissionLevelsBuilder.PoliceColour);
        return enemy;
    }

    /// <summary>A red arrow hovering over an enemy's head, pointing down at it, turning slowly.</summary>
    private static GameObject Arrow(Transform enemy)
    {
        var m = GameObject.Create("Arrow", enemy, new Vector3(0f, 2.7f, 0f));
        m.AddComponent<RotateIcon>().speed = 120f;
        var red = new Material(new Color(1f, 0.15f, 0.1f), 0.7f) { unlit = true };
        HumanFigureBuilder.Part("Head", m.transform, PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.55f), red).transform.localRotation = MathX.Euler(180f, 0f, 0f);
        HumanFigureBuilder.Part("Shaft", m.transform, PrimitiveShape.Cube, new Vector3(0f, 0.5f, 0f), new Vector3(0.18f, 0.5f, 0.18f), red);
        return m;
    }
}
