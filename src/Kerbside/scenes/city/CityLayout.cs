namespace Kerbside.Scenes;

// Kerbside's city, as data. Everything in the city (roads and their markings, pavements, lamps, buildings,
// the traffic network, spawn and mission spots) is derived from this one description by CityBuilder.
//
// The grid: nine north-south roads ("columns", running along Z) and nine east-west roads ("rows", along X),
// 120 apart, so the streets cover 960 x 960. Even-numbered roads are two-way avenues (the outer four form the
// ring); odd-numbered roads are one-way streets whose direction alternates. Every crossing is a junction;
// blocks merged into one area (the park) remove the road pieces between them, which turns the crossings
// around it into three-way junctions.
//
// Traffic on two-way roads: each avenue piece between two junctions is ONE path along the road's centre line,
// numbered from its west or south end, and driven both ways. Cars travelling in path order use the nodes'
// next links, cars travelling against it the previous links, and both keep 3 or more units to their own
// right of the centre line, which separates the two directions. Both end nodes of such a path are two-way ways
// of their junctions (a car leaves through the far end node backwards). One-way pieces are one path in the
// direction of travel: node "1" is a one-way way of the junction it leaves; its last node is listed by the
// junction it enters after the ways a car may leave through, so the light cycle drives it but no car takes it
// as an exit.
//
// Right-hand traffic. Cars the player starts beside are parked at the LEFT kerb of one-way streets, so the
// driver's door (the car's left side) opens onto the pavement.

/// <summary>Which way a road runs: columns along Z (north-south), rows along X (east-west).</summary>
public enum RoadAxis { Column, Row }

/// <summary>Side of a road relative to a heading along it.</summary>
public enum KerbSide { Left, Right }

/// <summary>A road of the grid.</summary>
public readonly record struct RoadPlan(bool twoWay, int direction);

/// <summary>
/// A kerbside place: on road (axis, index), on its piece between junctions k and k+1, at fraction t of the
/// piece counted from its west or south end, for a car heading +1 or −1 along the axis, at the given kerb
/// (left or right of that heading). Yields a car pose at the kerb and a person pose on the pavement beside it.
/// </summary>
public readonly record struct KerbSpot(RoadAxis axis, int road, int segment, float along, int heading, KerbSide side);

/// <summary>Landmark buildings with their own look, by block and the side of the block they face.</summary>
public enum Landmark { FireStation, PoliceStation, WeaponShop, TaxiOffice }

public readonly record struct LandmarkPlace(Landmark kind, int blockX, int blockZ, RoadAxis faceAxis, int faceRoad);

public sealed class CityLayout
{
    /// <summary>Seed of the city's own random source (not the game's), so the city is the same every run.</summary>
    public int seed = 7341;

    public int roadCount = 9;
    public float firstRoad = -480f;
    public float roadPitch = 120f;

    public float avenueWidth = 16f;
    public float streetWidth = 10f;
    /// <summary>How far from the centre line a car's centre may aim (the nodes' widthDistance).</summary>
    public float avenueDriveHalf = 6f;
    public float streetDriveHalf = 3.5f;
    public float pavementWidth = 5f;
    public float kerbHeight = 0.15f;
    public float crossingWidth = 4f;
    /// <summary>Target spacing of the nodes along a path.</summary>
    public float nodeSpacing = 14f;
    public float nodeHeight = 0.5f;

    /// <summary>Roads 0 … 8 of each axis; streets run +1 or −1 along their axis.</summary>
    public RoadPlan[] columns =
    {
        new(true, 0), new(false, 1), new(true, 0), new(false, -1), new(true, 0),
        new(false, 1), new(true, 0), new(false, -1), new(true, 0),
    };
    public RoadPlan[] rows =
    {
        new(true, 0), new(false, -1), new(true, 0), new(false, 1), new(true, 0),
        new(false, -1), new(true, 0), new(false, 1), new(true, 0),
    };

    /// <summary>
    /// One letter per block, north row first, west to east: D downtown towers, M midtown, R residential,
    /// W waterfront warehouses, P park (a rectangle of P blocks is one park), L dirt lot, Q plaza.
    /// </summary>
    public string[] districts =
    {
        "RRMMMMRR",
        "RMMDDMMR",
        "RMDDQDMR",
        "LMDDDDMR",
        "RMPPDDMR",
        "RMPPMMMR",
        "RRMMMMRR",
        "WWMWWMWW",
    };

    /// <summary>The water lies south of the quay; the south ring road runs along it.</summary>
    public float quayZ = -500f;
    public float waterLevel = -2f;
    /// <summary>Top of the solid water box the cars touch: just under the surface.</summary>
    public float waterFloor = -2.6f;
    /// <summary>Half-size of the land and water around the city.</summary>
    public float worldHalf = 1600f;
    /// <summary>The fence round the open land stands this far out from the middle, west, north and east, inside its edge.</summary>
    public float edgeFence = 1500f;

    /// <summary>The airfield north of the city: runway centre line and extent.</summary>
    public float runwayZ = 650f, runwayHalfLength = 380f, runwayHalfWidth = 22f;
    public float apronZ0 = 505f, apronZ1 = 610f, apronHalfWidth = 110f;
    /// <summary>The airfield's paving stands a little above the surrounding grass.</summary>
    public float airfieldHeight = 0.25f;

    /// <summary>Junctions with lights: green time of each phase (drawn per junction from this range).</summary>
    public float minGreen = 10f, maxGreen = 15f;

    /// <summary>The 13 player spawn pairs: a car at the left kerb of a one-way street, the player on the pavement at its door.</summary>
    public KerbSpot[] spawns =
    {
        new(RoadAxis.Column, 1, 1, 0.4f, 1, KerbSide.Left),
        new(RoadAxis.Column, 1, 5, 0.55f, 1, KerbSide.Left),
        new(RoadAxis.Column, 3, 0, 0.45f, -1, KerbSide.Left),
        new(RoadAxis.Column, 3, 6, 0.4f, -1, KerbSide.Left),
        new(RoadAxis.Column, 5, 2, 0.45f, 1, KerbSide.Left),
        new(RoadAxis.Column, 5, 5, 0.4f, 1, KerbSide.Left),
        new(RoadAxis.Column, 7, 1, 0.55f, -1, KerbSide.Left),
        new(RoadAxis.Column, 7, 4, 0.4f, -1, KerbSide.Left),
        new(RoadAxis.Row, 1, 3, 0.45f, -1, KerbSide.Left),
        new(RoadAxis.Row, 3, 5, 0.4f, 1, KerbSide.Left),
        new(RoadAxis.Row, 5, 1, 0.55f, -1, KerbSide.Left),
        new(RoadAxis.Row, 5, 6, 0.4f, -1, KerbSide.Left),
        new(RoadAxis.Row, 7, 3, 0.45f, 1, KerbSide.Left),
    };

    // Parked taxis, fire truck, police cars, motorbike and spare cars, driver door to the pavement.
    public KerbSpot[] taxis =
    {
        new(RoadAxis.Row, 5, 3, 0.3f, -1, KerbSide.Left),
        new(RoadAxis.Row, 5, 3, 0.55f, -1, KerbSide.Left),
    };
    public KerbSpot fireTruck = new(RoadAxis.Column, 5, 3, 0.5f, 1, KerbSide.Left);
    public KerbSpot[] policeCars =
    {
        new(RoadAxis.Row, 3, 6, 0.3f, 1, KerbSide.Left),
        new(RoadAxis.Row, 3, 6, 0.55f, 1, KerbSide.Left),
    };
    public KerbSpot motorbike = new(RoadAxis.Column, 3, 5, 0.6f, -1, KerbSide.Left);
    /// <summary>
    /// The motorbike stands tight against the kerb, its centre this far in: outside the band the traffic drives
    /// (streetDriveHalf plus a car's half width), whose sensors, spaced for cars, would miss it and shove it off.
    /// </summary>
    public float motorbikeFromKerb = 0.28f;
    public KerbSpot[] cars =
    {
        new(RoadAxis.Column, 7, 6, 0.5f, -1, KerbSide.Left),
        new(RoadAxis.Row, 1, 5, 0.5f, -1, KerbSide.Left),
        new(RoadAxis.Row, 7, 1, 0.5f, 1, KerbSide.Left),
    };

    /// <summary>
    /// Of the quiet road pieces (one-way streets whose piece no named place above or below uses), every this many has
    /// a car parked, empty and asleep, at its left kerb halfway along: far from the junctions and their crossings.
    /// </summary>
    public int parkEvery = 3;
    /// <summary>How far in from the kerb those cars' centres stand: tight to it, so a passing car's sensors keep clear of them.</summary>
    public float parkedFromKerb = 1.05f;

    /// <summary>The weapon shop's door (in front of the shop itself, not the gap beside it): the pavement spot of this place is the shop zone.</summary>
    public KerbSpot weaponShop = new(RoadAxis.Row, 5, 5, 0.28f, -1, KerbSide.Left);

    // Five places per mission kind, on the avenues, car at the right kerb (a taxi's passenger door).
    public KerbSpot[] taxiPickups =
    {
        new(RoadAxis.Column, 2, 6, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Row, 4, 6, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Column, 6, 1, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Row, 2, 1, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Column, 4, 6, 0.5f, -1, KerbSide.Right),
    };
    public KerbSpot[] taxiDrops =
    {
        new(RoadAxis.Row, 6, 5, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Column, 2, 3, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Row, 0, 2, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Column, 4, 5, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Row, 8, 2, 0.5f, -1, KerbSide.Right),
    };
    public KerbSpot[] fires =
    {
        new(RoadAxis.Column, 4, 1, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Row, 2, 5, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Column, 6, 4, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Row, 6, 2, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Row, 4, 1, 0.5f, 1, KerbSide.Right),
    };
    public KerbSpot[] chases =
    {
        new(RoadAxis.Column, 0, 3, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Row, 8, 5, 0.5f, 1, KerbSide.Right),
        new(RoadAxis.Column, 8, 4, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Row, 6, 6, 0.5f, -1, KerbSide.Right),
        new(RoadAxis.Column, 2, 3, 0.5f, 1, KerbSide.Right),
    };

    /// <summary>Every kerbside place the layout names: spawns, the parked fleet, the shop and the mission places.</summary>
    public IEnumerable<KerbSpot> NamedSpots() =>
        spawns.Concat(taxis).Concat(policeCars).Concat(cars).Concat(taxiPickups).Concat(taxiDrops).Concat(fires).Concat(chases)
            .Append(fireTruck).Append(motorbike).Append(weaponShop);

    public LandmarkPlace[] landmarks =
    {
        new(Landmark.FireStation, 4, 3, RoadAxis.Column, 5),
        new(Landmark.PoliceStation, 6, 3, RoadAxis.Row, 3),
        new(Landmark.WeaponShop, 5, 4, RoadAxis.Row, 5),
        new(Landmark.TaxiOffice, 3, 4, RoadAxis.Row, 5),
    };

    public static CityLayout Default() => new();
}
