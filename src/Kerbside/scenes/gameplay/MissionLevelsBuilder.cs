using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Scenes.Vehicles;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The mission levels placed in the city, one for each of the layout's places: the taxi rides, the fires and the
/// police levels' sets (filled by the police levels' own builder), each level a hidden set the controller shows
/// when its turn comes, and the map icons of the mission
/// vehicles. Targets stand at the kerb of the city's mission places and are seen from far off: a tall column of
/// light, a spinning sign and a glow, with a volume on the road that the car drives into.
/// </summary>
public static class MissionLevelsBuilder
{
    public static readonly Color PickColour = new(1f, 0.78f, 0.1f);
    public static readonly Color DropColour = new(0.2f, 0.9f, 0.35f);
    public static readonly Color FireColour = new(1f, 0.3f, 0.12f);
    public static readonly Color PoliceColour = new(0.25f, 0.5f, 1f);

    /// <summary>How far along the pavement from the car point a passenger waits, and walks off after the ride.</summary>
    public const float WaitAlong = 6f, WalkOffAlong = 14f;
    /// <summary>Stopping distance of the passengers' agents: the door point is reached when this close.</summary>
    public const float PassengerStop = 0.8f;

    public static void Build(GameManager gm, City city, CityFleet.Fleet fleet)
    {
        var root = new GameObject("Missions").transform;
        Levels<TaxiLevel>(gm.taxi, root, "Taxi", city.taxiPickups.Length);
        Levels<FireLevel>(gm.fireTruck, root, "FireTruck", city.fires.Length);
        Levels<PoliceLevel>(gm.police, root, "Police", city.chases.Length);
        for (int i = 0; i < gm.taxi.Count; i++) TaxiLevel(gm.TaxiAt(i), i, city.taxiPickups[i], city.taxiDrops[i]);
        for (int i = 0; i < gm.fireTruck.Count; i++) FireLevel(gm.FireAt(i), i, city.fires[i], city.grid.layout);
        MapIcons(gm, fleet);
        foreach (var taxi in fleet.taxis) PassengerDoorOnThePavement(taxi, city.grid.layout.kerbHeight);
    }

    // A taxi stops at the kerb, so its passenger steps out onto the pavement: the point beside the right door is
    // put at the pavement's height, where a passenger walking up to it stands.
    private static void PassengerDoorOnThePavement(GameObject taxi, float kerbHeight)
    {
        var door = taxi.GetComponent<Player.CarComponents>().rightDoor.transform.GetChild(0);
        door.localPosition += new Vector3(0f, kerbHeight, 0f);
    }

    private static void Levels<T>(MissionChain chain, Transform root, string kind, int count) where T : MissionLevel, new()
    {
        chain.levels.Clear();
        for (int i = 0; i < count; i++)
        {
            var set = new GameObject($"lvl{i + 1}_{kind}Level", root);
            set.SetActive(false);
            chain.levels.Add(new T { levelSet = set });
        }
    }

    // ---- taxi ----

    private static void TaxiLevel(TaxiLevel ride, int key, KerbPoint pick, KerbPoint drop)
    {
        string n = $"lvl{key + 1}_";
        var level = ride.levelSet.transform;
        var pickRoad = pick.road.transform;

        var pickEffect = Beacon(n + "PickParticle", level, pickRoad, PickColour, "PickPassenger", out var pickItem);
        var carPoint = CarPoint(n + "PickCarPoint", level, pickRoad);
        var wait = Along(pick.pavement.transform, WaitAlong);
        var again = GameObject.Create(n + "AgainStartPoint", level, wait.position, wait.rotation);

        var dropRoad = drop.road.transform;
        var dropEffect = Beacon(n + "DropParticle", level, dropRoad, DropColour, "DropPassenger", out var dropItem);
        dropEffect.SetActive(false);
        var away = Along(drop.pavement.transform, WalkOffAlong);
        var walkPoint = GameObject.Create(n + "WalkPoint", level, away.position, away.rotation);

        var figure = CharacterFactory.CreateFigure(GameCharacters.Kit, level, wait.position, wait.rotation, FigureRole.Plain, FigureLook.Random(), n + "Passenger");
        figure.AddComponent(new CapsuleCollider
        {
            center = new Vector3(0f, CharacterFactory.CapsuleHeight * 0.5f, 0f),
            radius = CharacterFactory.CapsuleRadius, height = CharacterFactory.CapsuleHeight,
        });
        figure.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
        figure.AddComponent(new NavMeshAgent { speed = 1.4f, stoppingDistance = PassengerStop, radius = 0.3f, height = 1.8f });
        var passenger = figure.AddComponent<Passenger>();
        passenger.dropPointParticle = dropEffect;
        passenger.dropItem = dropItem;
        passenger.walkPoint = walkPoint;

        ride.passenger = figure;
        ride.pickParticle = pickEffect;
        ride.pickItem = pickItem;
        ride.pickCarPoint = carPoint;
        ride.againStartPoint = again;
    }

    /// <summary>A pavement pose moved along the kerb (forward of the road's heading), still facing the road.</summary>
    private static (Vector3 position, Quaternion rotation) Along(Transform pavement, float metres)
    {
        // The pavement pose faces the road, so the road's heading is its right.
        var heading = pavement.right;
        return (pavement.position + heading * metres, pavement.rotation);
    }

    // A car pose at the kerb with the car's body riding at its wheel height.
    private static GameObject CarPoint(string name, Transform parent, Transform road) =>
        GameObject.Create(name, parent, road.position + new Vector3(0f, VehicleFactory.RideHeight, 0f), road.rotation);

    // ---- fire truck ----

    private static void FireLevel(FireLevel blaze, int key, KerbPoint place, CityLayout layout)
    {
        string n = $"lvl{key + 1}_";
        var level = blaze.levelSet.transform;
        var road = place.road.transform;
        var point = Beacon(n + "ExtParticle", level, road, FireColour, "FireExt", out var item);

        // The building stands beyond the pavement, on the side of the road the pavement pose looks away from.
        var toBuilding = -place.pavement.transform.forward;
        var facade = place.pavement.transform.position + toBuilding * (layout.pavementWidth - 0.2f);
        var fire = FireEffects.Fire(n + "Fire", level, new Vector3(facade.X, 0f, facade.Z), MathX.LookRotation(-toBuilding));

        // The truck stands in the near lane turned toward the fire, its water cannon aimed at the flames.
        var heading = road.forward;
        // The truck stands out in the road, turned toward the fire, so its jet arcs across to the facade.
        var truckAt = road.position - toBuilding * 7.5f - heading * 5f;
        var facing = Vector3.Normalize(heading * 0.3f + toBuilding);
        var truckPoint = GameObject.Create(n + "fireTruckCarPoint", level, truckAt + new Vector3(0f, VehicleFactory.RideHeight, 0f), MathX.LookRotation(facing));

        var camera = LevelCamera(n + "Camera", level, truckAt, heading, toBuilding, facade);

        blaze.fire = fire;
        blaze.extParticle = point;
        blaze.extItem = item;
        blaze.truckPoint = truckPoint;
        blaze.camera = camera;
    }

    /// <summary>A camera behind the truck and across the road, a little up, drifting slowly along the street while the truck sprays.</summary>
    private static GameObject LevelCamera(string name, Transform level, Vector3 truck, Vector3 heading, Vector3 toBuilding, Vector3 facade)
    {
        var at = truck - toBuilding * 7f - heading * 13f + new Vector3(0f, 6f, 0f);
        var look = (truck + facade) * 0.5f + new Vector3(0f, 3f, 0f);
        var go = GameObject.Create(name, level, at, MathX.LookRotation(look - at));
        go.tag = "MainCamera";
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.nearClipPlane = 0.15f;
        camera.farClipPlane = 1200f;
        camera.depth = 1f;
        camera.cullingMask &= ~MinimapLayer.Mask;
        var drift = go.AddComponent<LevelCameraDrift>();
        drift.velocity = heading * 1.1f + new Vector3(0f, 0.2f, 0f);
        drift.lookAt = look;
        go.SetActive(false);
        return go;
    }

    // ---- the mission vehicles on the maps ----

    private static void MapIcons(GameManager gm, CityFleet.Fleet fleet)
    {
        var root = new GameObject("MissionVehicleIcons").transform;
        gm.taxi_MapIcon = Icons("TaxiMapIcon", root, fleet.taxis, PickColour);
        gm.fireTruck_MapIcon = Icons("FireTruckMapIcon", root, fleet.fireTrucks, FireColour);
        gm.police_MapIcon = Icons("PoliceMapIcon", root, fleet.policeCars, PoliceColour);
    }

    private static GameObject Icons(string name, Transform root, GameObject[] vehicles, Color colour)
    {
        var group = new GameObject(name, root);
        foreach (var v in vehicles)
        {
            var item = Item(v.name + " Icon", group.transform, v.transform.position, colour, 10f);
            item.gameObject.AddComponent<MapIconFollow>().target = v.transform;
        }
        return group;
    }

    // ---- the look of a target ----

    /// <summary>
    /// A target at a kerb: a tall column of light, a ring on the ground and a spinning sign over the car point,
    /// a glow, the volume on the road tagged for the mission, and its map item (returned) as a child.
    /// </summary>
    private static GameObject Beacon(string name, Transform parent, Transform road, Color colour, string tag, out MinimapItem item)
    {
        var ground = road.position;
        var beacon = GameObject.Create(name, parent, ground, road.rotation);
        var t = beacon.transform;
        var haze = new Material(colour.WithAlpha(0.3f), 1f) { unlit = true };
        var core = new Material(colour.WithAlpha(0.75f), 1.2f) { unlit = true };
        HumanFigureBuilder.Part("Column", t, PrimitiveShape.Cylinder, new Vector3(0f, 40f, 0f), new Vector3(4.5f, 80f, 4.5f), haze);
        HumanFigureBuilder.Part("Core", t, PrimitiveShape.Cylinder, new Vector3(0f, 40f, 0f), new Vector3(1.4f, 80f, 1.4f), core);
        HumanFigureBuilder.Part("Ring", t, PrimitiveShape.Cylinder, new Vector3(0f, 0.03f, 0f), new Vector3(5.5f, 0.04f, 5.5f), core);
        var sign = GameObject.Create("Sign", t, new Vector3(0f, 4.2f, 0f));
        sign.AddComponent<RotateIcon>().speed = 90f;
        HumanFigureBuilder.Part("Diamond", sign.transform, PrimitiveShape.Cube, Vector3.Zero, new Vector3(1.8f, 1.8f, 1.8f),
            new Material(colour, 1f) { unlit = true }).transform.localRotation = MathX.Euler(45f, 0f, 45f);
        // A hoop round the sign turning the other way, about its own forward axis.
        var hoop = GameObject.Create("Hoop", sign.transform, Vector3.Zero, MathX.Euler(90f, 0f, 0f));
        hoop.AddComponent<RotateObject>().speed = 2f;
        HumanFigureBuilder.Part("Band", hoop.transform, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(3.2f, 0.08f, 3.2f),
            new Material(Color.white.WithAlpha(0.7f), 1f) { unlit = true });
        var glow = GameObject.Create("Glow", t, new Vector3(0f, 3f, 0f));
        glow.AddComponent(new Light { color = colour, intensity = 2f, range = 14f });

        var zone = GameObject.Create(name + "Zone", t, new Vector3(0f, 1.5f, 0f));
        zone.tag = tag;
        zone.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(7f, 3f, 10f) });

        item = Item(name + "Item", t, Vector3.Zero, colour, 22f);
        return beacon;
    }

    public static MinimapItem Item(string name, Transform parent, Vector3 position, Color colour, float size = 16f)
    {
        var g = GameObject.Create(name, parent, position);
        var item = g.AddComponent<MinimapItem>();
        item.color = colour;
        item.size = size;
        return item;
    }
}
