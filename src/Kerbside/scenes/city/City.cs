using Kerbside.Platform.Core;
using Kerbside.Traffic;

using Kerbside.Platform.Render;

namespace Kerbside.Scenes;

/// <summary>A kerbside place made into scene objects: the car's pose on the road and a person's on the pavement beside it.</summary>
public sealed class KerbPoint
{
    public GameObject road;
    public GameObject pavement;
}

/// <summary>What <see cref="CityBuilder"/> made: the scene objects and the places the gameplay needs.</summary>
public sealed class City
{
    public GameObject root;
    public RoadGrid grid;
    public Atmosphere environment;
    public Kerbside.Gameplay.DayClock clock;

    /// <summary>13 player spawn points (on the pavement) and the car points paired with them by index (at the kerb).</summary>
    public GameObject[] playerPoints, playerCarPoints;

    // Where the taxis, police cars, fire truck, motorbike and spare cars are parked (car poses: position on the road, rotation = heading).
    public GameObject[] taxiPoints, policePoints, carPoints;
    public GameObject fireTruckPoint, motorbikePoint;
    /// <summary>The empty cars asleep at the kerbs of the quiet streets (car poses).</summary>
    public GameObject[] parkedPoints;

    /// <summary>The weapon shop's door on the pavement: the shop zone goes here.</summary>
    public GameObject weaponShopZone;

    // The intro's arrival area, the airfield north of the city: the plane on the runway (facing along it),
    // the hero on the apron (facing the city), and a camera looking at him.
    public GameObject planePoint, heroPoint, introCameraPoint;

    // Five places per mission kind: road = a car pose at the kerb, pavement = a person or target beside it.
    public KerbPoint[] taxiPickups, taxiDrops, fires, chases;

    /// <summary>The street grid out to the ring's outer kerb, and all the ground there is.</summary>
    public GroundRect streetBounds, worldBounds;

    /// <summary>Walkable ground: pavements, crossings, the park, the plaza, the promenade and the apron.</summary>
    public readonly List<WalkableRect> walkable = new();

    public readonly List<Node> nodes = new();
    public readonly List<VehiclePath> paths = new();
    public readonly List<WaysControl> junctions = new();
    public readonly List<TrafficLight> trafficLights = new();
    /// <summary>The knock-over street lamps (tagged "StreetLight").</summary>
    public readonly List<GameObject> streetLights = new();
}
