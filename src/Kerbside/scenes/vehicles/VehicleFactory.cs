using System.Numerics;
using Kerbside.Assets;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Scenes.Vehicles;

/// <summary>
/// Builds the city's vehicles as scene objects, the way a scene file would hold them: ordinary cars, the taxi,
/// the fire truck, the police car and the motorbike, each modelled from primitives and carrying its records.
/// Positions are on the ground; heading is the yaw in degrees. Everything is attached last, so a vehicle built
/// outside a scene builder is complete before its first callback.
/// </summary>
public static class VehicleFactory
{
    /// <summary>Height of a car's root above the ground: the wheels rest at radius 0.4 with half their travel used.</summary>
    public const float RideHeight = 0.9f;
    public const float CarMass = 1500f;
    public const float BikeMass = 250f;
    /// <summary>Height of the underside of a car's body below its root.</summary>
    private const float BodyBottom = -0.63f;
    /// <summary>Lamp strength of the scene from which the tail lamps pool light on the road: dusk and darker. By day
    /// they only glow, which keeps the daylight city on its cheap lamp-free shading.</summary>
    public const float LampsLightTheRoad = 0.6f;

    /// <summary>Paint of the ordinary cars.</summary>
    public static readonly Color[] CarColours =
    {
        Color.Hex(0xC8102E), Color.Hex(0x1F5FBF), Color.Hex(0x2E8B57), Color.Hex(0xB8BCC2),
        Color.Hex(0xE87722), Color.Hex(0x5B2A86), Color.Hex(0x20252B), Color.Hex(0xF2F2F0),
    };

    private static readonly Color Glass = new(0.12f, 0.17f, 0.24f);
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Rim = new(0.72f, 0.74f, 0.78f);
    private static readonly Color Trim = new(0.16f, 0.16f, 0.18f);
    private static readonly Color Chrome = new(0.82f, 0.84f, 0.88f);
    private static readonly Color HeadLamp = new(1f, 0.96f, 0.82f);
    private static readonly Color TailLamp = new(0.75f, 0.05f, 0.05f);

    /// <summary>The shape of a car body: where its wheels, doors, seats and lamps are.</summary>
    private sealed class Body
    {
        public float length = 4.2f, width = 1.8f, frontAxle = 1.3f, backAxle = -1.3f, track = 1.68f;
        public float bodyTop = -0.1f, cabinTop = 0.55f, cabinLength = 2.1f, cabinOffset = -0.25f;
        public float mass = CarMass;
    }

    // ---- cars ----

    /// <summary>An ordinary car of the given body style; with a traffic driver seated when asked (thrown out when the player takes it).</summary>
    public static GameObject Car(Vector3 ground, float heading, Color paint, VehicleStatus status = VehicleStatus.EmptyOff,
        bool withDriver = false, string name = "Car", CarStyle style = CarStyle.Saloon)
    {
        var b = BodyOf(style);
        var car = Build(name, ground, heading, paint, b, status, withDriver, out var vc, out var cc);
        if (style == CarStyle.Pickup) PickupBed(car.transform, b, Mat(paint));
        if (style == CarStyle.Van) VanPanels(car.transform, b);
        Attach(car, vc, cc, b);
        return car;
    }

    private static Body BodyOf(CarStyle style) => style switch
    {
        CarStyle.Hatchback => new Body { length = 3.7f, frontAxle = 1.15f, backAxle = -1.15f, cabinTop = 0.6f, cabinLength = 2.0f, cabinOffset = -0.5f, mass = 1250f },
        CarStyle.Van => new Body
        {
            length = 4.8f, width = 1.95f, frontAxle = 1.6f, backAxle = -1.5f, track = 1.75f,
            bodyTop = 0.0f, cabinTop = 1.25f, cabinLength = 3.7f, cabinOffset = -0.45f, mass = 2000f,
        },
        CarStyle.Pickup => new Body
        {
            length = 4.9f, width = 1.9f, frontAxle = 1.6f, backAxle = -1.5f, track = 1.75f,
            bodyTop = 0.05f, cabinTop = 0.75f, cabinLength = 1.5f, cabinOffset = 0.35f, mass = 1900f,
        },
        _ => new Body(),
    };

    /// <summary>The open load bed behind a pickup's cab: two side walls and a tailgate on the body.</summary>
    private static void PickupBed(Transform t, Body b, Material paint)
    {
        float bedFront = b.cabinOffset - b.cabinLength / 2f, bedBack = -b.length / 2f;
        float bedLength = bedFront - bedBack, bedCentre = (bedFront + bedBack) / 2f;
        for (int s = -1; s <= 1; s += 2)
            Part(t, "BedSide", PrimitiveShape.Cube, new Vector3(s * (b.width / 2f - 0.05f), b.bodyTop + 0.2f, bedCentre), new Vector3(0.1f, 0.4f, bedLength), paint);
        Part(t, "Tailgate", PrimitiveShape.Cube, new Vector3(0f, b.bodyTop + 0.2f, bedBack + 0.05f), new Vector3(b.width - 0.1f, 0.4f, 0.1f), paint);
        Part(t, "BedFloor", PrimitiveShape.Cube, new Vector3(0f, b.bodyTop + 0.01f, bedCentre), new Vector3(b.width - 0.2f, 0.02f, bedLength - 0.1f), Mat(Trim));
    }

    /// <summary>A van's roof rails and the stripe along its panel sides.</summary>
    private static void VanPanels(Transform t, Body b)
    {
        var trim = Mat(Trim);
        for (int s = -1; s <= 1; s += 2)
        {
            Part(t, "RoofRail", PrimitiveShape.Cube, new Vector3(s * (b.width / 2f - 0.25f), b.cabinTop + 0.04f, b.cabinOffset), new Vector3(0.05f, 0.06f, b.cabinLength - 0.4f), Mat(Chrome));
            Part(t, "Rubbing", PrimitiveShape.Cube, new Vector3(s * (b.width / 2f + 0.005f), -0.25f, -0.2f), new Vector3(0.01f, 0.08f, b.length - 1.2f), trim);
        }
    }

    /// <summary>A police level's chase car: an ordinary car with wreck smoke and a marker above it, both hidden.</summary>
    public static GameObject ChaseCar(Vector3 ground, float heading, Color paint, string name = "ChaseCar")
    {
        var b = new Body();
        var car = Build(name, ground, heading, paint, b, VehicleStatus.AI, false, out var vc, out var cc);
        vc.isChaseCar = true;
        cc.smokeParticle = Smoke(car.transform, new Vector3(0f, 0.1f, 1.6f));
        cc.arrow = Marker(car.transform, new Vector3(0f, 2.6f, 0f));
        Attach(car, vc, cc, b);
        return car;
    }

    /// <summary>The yellow taxi with its roof sign and chequered stripe.</summary>
    public static GameObject Taxi(Vector3 ground, float heading, VehicleStatus status = VehicleStatus.EmptyOff, string name = "Taxi",
        bool withDriver = false)
    {
        var b = new Body();
        var car = Build(name, ground, heading, Color.Hex(0xF6C416), b, status, withDriver, out var vc, out var cc);
        vc.isTaxi = true;
        var t = car.transform;
        Part(t, "RoofSign", PrimitiveShape.Cube, new Vector3(0f, b.cabinTop + 0.13f, b.cabinOffset), new Vector3(0.9f, 0.26f, 0.34f), Mat(Color.white, 0.5f));
        Part(t, "RoofSignTop", PrimitiveShape.Cube, new Vector3(0f, b.cabinTop + 0.27f, b.cabinOffset), new Vector3(0.8f, 0.04f, 0.28f), Mat(Color.Hex(0xF6C416), 0.6f));
        // A chequered band along both sides.
        for (int side = -1; side <= 1; side += 2)
            for (int row = 0; row < 2; row++)
                for (int k = 0; k < 24; k++)
                    Part(t, "Check", PrimitiveShape.Cube, new Vector3(side * (b.width / 2f + 0.03f), -0.2f - row * 0.1f, -1.725f + k * 0.15f),
                        new Vector3(0.01f, 0.1f, 0.15f), Mat((k + row) % 2 == 0 ? Color.black : Color.white));
        Attach(car, vc, cc, b);
        return car;
    }

    /// <summary>The white-and-blue police car with its light bar and siren.</summary>
    public static GameObject PoliceCar(Vector3 ground, float heading, VehicleStatus status = VehicleStatus.EmptyOff, string name = "PoliceCar",
        bool withDriver = false)
    {
        var b = new Body();
        var car = Build(name, ground, heading, Color.Hex(0xF4F6F8), b, status, withDriver, out var vc, out var cc);
        vc.isPolice = true;
        var t = car.transform;
        var blue = Mat(Color.Hex(0x1C3F94));
        for (int side = -1; side <= 1; side += 2)
            Part(t, "Stripe", PrimitiveShape.Cube, new Vector3(side * (b.width / 2f + 0.006f), -0.28f, 0f), new Vector3(0.01f, 0.26f, b.length - 0.6f), blue);
        Part(t, "Bonnet", PrimitiveShape.Cube, new Vector3(0f, b.bodyTop + 0.005f, 1.45f), new Vector3(b.width - 0.1f, 0.01f, 1.2f), blue);
        Part(t, "LightBarBase", PrimitiveShape.Cube, new Vector3(0f, b.cabinTop + 0.07f, b.cabinOffset), new Vector3(1.2f, 0.06f, 0.3f), Mat(Trim));
        var redHalf = Part(t, "LightBarRed", PrimitiveShape.Cube, new Vector3(-0.32f, b.cabinTop + 0.15f, b.cabinOffset), new Vector3(0.52f, 0.12f, 0.26f), Mat(new Color(0.95f, 0.1f, 0.1f), 0.8f));
        var blueHalf = Part(t, "LightBarBlue", PrimitiveShape.Cube, new Vector3(0.32f, b.cabinTop + 0.15f, b.cabinOffset), new Vector3(0.52f, 0.12f, 0.26f), Mat(new Color(0.15f, 0.35f, 1f), 0.8f));
        vc.carLights.lightBar = new[] { BarLamp(redHalf, new Color(1f, 0.08f, 0.05f)), BarLamp(blueHalf, new Color(0.15f, 0.35f, 1f)) };
        vc.policeSiren = Sound(t, "PoliceSiren", new Vector3(0f, b.cabinTop + 0.15f, b.cabinOffset), "police_siren", loop: true);
        Attach(car, vc, cc, b);
        return car;
    }

    /// <summary>The red fire truck with its ladder, water cannon and siren; the water jet is hidden until a fire.</summary>
    public static GameObject FireTruck(Vector3 ground, float heading, VehicleStatus status = VehicleStatus.EmptyOff, string name = "FireTruck")
    {
        var b = new Body
        {
            length = 7.2f, width = 2.3f, frontAxle = 2.5f, backAxle = -1.9f, track = 1.9f,
            bodyTop = 0.45f, cabinTop = 1.75f, cabinLength = 1.9f, cabinOffset = 2.6f, mass = 2500f,
        };
        var car = Build(name, ground, heading, Color.Hex(0xB3121B), b, status, false, out var vc, out var cc);
        vc.isFireTruck = true;
        var t = car.transform;
        var chrome = Mat(Chrome);
        var locker = Mat(Color.Hex(0x8E0E15));
        const float deckTop = 1.35f;
        Part(t, "EquipmentBody", PrimitiveShape.Cube, new Vector3(0f, (b.bodyTop + deckTop) / 2f, -1.05f), new Vector3(b.width, deckTop - b.bodyTop, 5.1f), Mat(Color.Hex(0xB3121B)));
        Part(t, "Deck", PrimitiveShape.Cube, new Vector3(0f, deckTop + 0.02f, -1.05f), new Vector3(b.width - 0.1f, 0.04f, 5.0f), Mat(new Color(0.55f, 0.56f, 0.6f)));
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 3; k++)
                Part(t, "Locker", PrimitiveShape.Cube, new Vector3(side * (b.width / 2f + 0.006f), 0.55f, -2.8f + k * 1.6f), new Vector3(0.01f, 1.0f, 1.4f), locker);
        // The ladder lies on the roof of the body, from the cab back.
        for (int side = -1; side <= 1; side += 2)
            Part(t, "LadderRail", PrimitiveShape.Cube, new Vector3(side * 0.38f, deckTop + 0.2f, -1.0f), new Vector3(0.07f, 0.09f, 4.8f), chrome);
        for (int k = 0; k < 12; k++)
            Part(t, "LadderRung", PrimitiveShape.Cube, new Vector3(0f, deckTop + 0.2f, -3.2f + k * 0.4f), new Vector3(0.76f, 0.04f, 0.05f), chrome);
        Part(t, "LadderPost", PrimitiveShape.Cube, new Vector3(0f, deckTop + 0.08f, -3.2f), new Vector3(0.5f, 0.2f, 0.3f), Mat(Trim));
        var cannon = Part(t, "WaterCannon", PrimitiveShape.Cylinder, new Vector3(0f, b.cabinTop + 0.15f, b.cabinOffset - 0.3f), new Vector3(0.4f, 0.3f, 0.4f), chrome);
        Part(cannon.transform, "Nozzle", PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 0.9f), new Vector3(0.35f, 2.2f, 0.35f), chrome,
            MathX.Euler(70f, 0f, 0f));
        Part(t, "Beacon", PrimitiveShape.Cube, new Vector3(0f, b.cabinTop + 0.1f, b.cabinOffset + 0.7f), new Vector3(1.4f, 0.14f, 0.24f), Mat(new Color(1f, 0.15f, 0.1f), 0.8f));

        var jet = new GameObject("WaterJet", t);
        jet.transform.localPosition = new Vector3(0f, b.cabinTop + 0.5f, b.cabinOffset + 0.6f);
        // Aimed up so the water arcs down onto its target some fifteen metres ahead.
        jet.transform.localRotation = MathX.Euler(-20f, 0f, 0f);
        jet.AddComponent(new ParticleSystem
        {
            playOnAwake = false, loop = true, rateOverTime = 110f, startColor = new Color(0.75f, 0.88f, 1f, 0.85f),
            startSize = 0.45f, startLifetime = 1.6f, startSpeed = 16f, direction = MathX.Forward, spread = 0.05f, maxParticles = 240,
            gravityModifier = 0.6f, endSizeScale = 2.5f,
        });
        jet.SetActive(false);
        cc.waterParticle = jet;
        vc.fireTruckSiren = Sound(t, "FireTruckSiren", new Vector3(0f, b.cabinTop, b.cabinOffset), "firetruck_siren", loop: true);
        Attach(car, vc, cc, b);
        return car;
    }

    // ---- the motorbike ----

    /// <summary>
    /// The motorbike: a level physics body on two wheels, and on it the visible body (frame, tank, seat, bars,
    /// lamps and the rider's seat) which leans and lifts its front for show. The visible body turns about the
    /// back tyre's contact, so a wheelie pivots where it should.
    /// </summary>
    public static GameObject Motorbike(Vector3 ground, float heading, VehicleStatus status = VehicleStatus.EmptyOff, string name = "Motorbike")
    {
        var ws = new BikeWheels.WheelSetting();
        float wheelR = ws.Radius;
        // The root, and the centre of mass below it, sit just ahead of the back wheel: the driven wheel carries
        // most of the weight, so it can put the power down; the visible bike is laid out around its own middle.
        const float rootHeight = 0.7f, middle = 0.55f, frontZ = 0.72f + middle, backZ = -0.68f + middle;
        var bike = new GameObject(name) { tag = "Vehicle", layer = GameLayers.Vehicle };
        var t = bike.transform;
        t.SetPositionAndRotation(ground + new Vector3(0f, rootHeight, 0f), MathX.Euler(0f, heading, 0f));
        var paint = Mat(Color.Hex(0x1F3A93));
        var dark = Mat(Trim);
        var chrome = Mat(Chrome);

        var bodyPivot = new Vector3(0f, -rootHeight, backZ);
        var main = new GameObject("MainBody", t).transform;
        main.localPosition = bodyPivot;
        // Parts are placed in the bike's own frame and hung on the visible body.
        var toMiddle = new Vector3(0f, 0f, middle);
        GameObject On(Transform parent, string partName, PrimitiveShape shape, Vector3 bikePos, Vector3 scale, Material mat, Quaternion? rot = null) =>
            Part(parent, partName, shape, bikePos + toMiddle - bodyPivot, scale, mat, rot);

        // The axles sit where the wheel physics hangs them at full compression; the controller lowers them onto the road.
        // The back spring carries most of the weight and sits further in, so its wheel hangs a little lower on
        // the frame: the bike then stands level.
        float axleY = -rootHeight + wheelR + ws.Distance * 0.5f;
        const float level = 0.028f;
        var axleFront = Point(main, "AxleFront", new Vector3(0f, axleY + level, frontZ) - bodyPivot, 0f).transform;
        var axleBack = Point(main, "AxleBack", new Vector3(0f, axleY - level, backZ) - bodyPivot, 0f).transform;
        var wheelFront = Wheel(axleFront, "FrontWheel", Vector3.Zero, wheelR, 0.12f);
        var wheelBack = Wheel(axleBack, "BackWheel", Vector3.Zero, wheelR, 0.16f);

        var bars = Point(main, "Handlebar", new Vector3(0f, 0.38f, 0.5f) + toMiddle - bodyPivot, 0f).transform;
        Part(bars, "Bars", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.7f, 0.04f, 0.04f), chrome);
        Part(bars, "Grips", PrimitiveShape.Cube, Vector3.Zero, new Vector3(0.78f, 0.05f, 0.05f), dark);
        Part(bars, "Fork", PrimitiveShape.Cube, new Vector3(0f, -0.38f, 0.12f), new Vector3(0.06f, 0.75f, 0.06f), chrome, MathX.Euler(-20f, 0f, 0f));
        On(main, "Frame", PrimitiveShape.Cube, new Vector3(0f, -0.1f, 0f), new Vector3(0.12f, 0.12f, 1.1f), dark, MathX.Euler(8f, 0f, 0f));
        On(main, "Engine", PrimitiveShape.Cube, new Vector3(0f, -0.22f, 0.05f), new Vector3(0.3f, 0.3f, 0.4f), Mat(new Color(0.4f, 0.41f, 0.44f)));
        On(main, "Tank", PrimitiveShape.Sphere, new Vector3(0f, 0.1f, 0.22f), new Vector3(0.32f, 0.24f, 0.55f), paint);
        On(main, "Seat", PrimitiveShape.Cube, new Vector3(0f, 0.08f, -0.3f), new Vector3(0.28f, 0.1f, 0.6f), Mat(new Color(0.1f, 0.1f, 0.1f)));
        On(main, "Tail", PrimitiveShape.Cube, new Vector3(0f, 0.05f, -0.68f), new Vector3(0.22f, 0.08f, 0.3f), paint, MathX.Euler(-12f, 0f, 0f));
        On(main, "HeadLamp", PrimitiveShape.Cylinder, new Vector3(0f, 0.24f, 0.72f), new Vector3(0.16f, 0.06f, 0.16f), Mat(HeadLamp, 0.9f), MathX.Euler(90f, 0f, 0f));
        var tail = On(main, "TailLamp", PrimitiveShape.Cube, new Vector3(0f, 0.07f, -0.84f), new Vector3(0.12f, 0.05f, 0.03f), Mat(TailLamp, 0.5f));
        var stopLamp = (Light)tail.AddComponent(new Light { color = new Color(1f, 0.1f, 0.05f), intensity = 0f, range = 4f, lightsSurfacesFrom = LampsLightTheRoad, enabled = false });
        On(main, "Exhaust", PrimitiveShape.Cylinder, new Vector3(0.16f, -0.3f, -0.45f), new Vector3(0.08f, 0.6f, 0.08f), chrome, MathX.Euler(80f, 0f, 0f));
        var flame = Flame(main, new Vector3(0.16f, -0.35f, -0.78f) + toMiddle - bodyPivot);
        var sit = Point(main, "SitPoint", new Vector3(0f, -0.05f, -0.25f) + toMiddle - bodyPivot, 0f);
        BikeTyre(t, wheelFront, 0.025f);
        BikeTyre(t, wheelBack, 0.1f);

        bike.AddComponent(new BoxCollider { center = new Vector3(0f, -0.15f, middle), size = new Vector3(0.45f, 0.9f, 1.9f) });
        bike.AddComponent(new Rigidbody { mass = BikeMass, continuousCollision = true });

        var handle = DoorPoint(t, new Vector3(-0.9f, -rootHeight, -0.1f + middle));
        var bc = new BikeComponents { handleTrigger = handle, sitPoint = sit, deathSoundClips = new[] { GameSounds.Get("death") } };
        bc.cameraViewSetting.cameraViews.Add(Point(t, "View Bars", new Vector3(0f, 0.75f, 0.2f + middle), 0f));
        bc.cameraViewSetting.cameraViews.Add(Point(t, "View Rear", new Vector3(0f, 1.6f, -4.5f + middle), 0f, 10f));

        var control = new BikeControl
        {
            bikeWheels = new BikeWheels
            {
                wheels = new BikeWheels.ConnectWheel { wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = axleFront, AxleBack = axleBack },
                setting = ws,
            },
            bikeLights = new BikeLights { brakeLights = new[] { stopLamp } },
            bikeSounds = new BikeSounds
            {
                IdleEngine = Sound(t, "EngineSound", new Vector3(0f, -0.2f, 0.05f) + toMiddle, "engine", loop: true),
                crash = Sound(t, "CrashSound", toMiddle, "crash"),
                horn = Sound(t, "HornSound", new Vector3(0f, 0.2f, 0.6f) + toMiddle, "horn"),
                nitro = Sound(t, "NitroSound", new Vector3(0f, -0.3f, -0.8f) + toMiddle, "nitro", loop: true),
            },
            bikeParticles = new BikeParticles { brakeParticlePerfab = WheelDust(t), shiftParticle1 = flame },
            bikeSetting = new BikeSetting { hitGround = Surfaces(), MainBody = main, bikeSteer = bars },
        };
        SetLayer(t, GameLayers.Vehicle);
        DoorLayer(handle);
        bike.AddComponent(new AIVehicle { vehicleStatus = status });
        var beam = Point(main, "Beam", new Vector3(0f, 0.24f, 0.8f), 0f);
        bike.AddComponent(new Headlamps { lamps = new[] { HeadBeam(beam), TailGlow(tail) } });
        bike.AddComponent(bc);
        bike.AddComponent(control);
        return bike;
    }

    /// <summary>
    /// A bike wheel's physics, made ahead of the controller (which takes it over by its name): sticky tyres, the
    /// engine geared for one driven wheel on a light machine, and brakes matched to the load each wheel carries.
    /// </summary>
    private static void BikeTyre(Transform bike, Transform wheel, float brakeScale)
    {
        var go = new GameObject(wheel.name + " Wheel", bike);
        go.transform.SetPositionAndRotation(wheel.position, bike.rotation);
        var col = go.AddComponent<WheelCollider>();
        col.groundMask = GameLayers.WheelGround;
        col.gripLimit = 1.4f;
        var fc = col.forwardFriction;
        fc.extremumValue = 1.4f;
        col.forwardFriction = fc;
        var sc = col.sidewaysFriction;
        sc.extremumValue = 1.4f;
        col.sidewaysFriction = sc;
        col.driveTorqueScale = 0.16f;
        col.brakeTorqueScale = brakeScale;
    }

    // ---- shared construction ----

    private static GameObject Build(string name, Vector3 ground, float heading, Color paint, Body b, VehicleStatus status, bool withDriver,
        out VehicleControl vc, out CarComponents cc)
    {
        var car = new GameObject(name) { tag = "Vehicle", layer = GameLayers.Vehicle };
        var t = car.transform;
        t.SetPositionAndRotation(ground + new Vector3(0f, RideHeight, 0f), MathX.Euler(0f, heading, 0f));
        var body = Mat(paint);
        var glass = Mat(Glass);
        var trim = Mat(Trim);
        float halfL = b.length / 2f, halfW = b.width / 2f;
        const float bottom = BodyBottom;
        float frontAxle = b.frontAxle, backAxle = b.backAxle;

        // Body shell, and a cabin whose windows are set in its sides so the pillars and roof show.
        float bodyH = b.bodyTop - bottom;
        Part(t, "Body", PrimitiveShape.Cube, new Vector3(0f, bottom + bodyH / 2f, 0f), new Vector3(b.width, bodyH, b.length), body);
        float cabinBottom = b.bodyTop, cabinH = b.cabinTop - cabinBottom, cabinW = b.width - 0.16f;
        var cabinCentre = new Vector3(0f, cabinBottom + cabinH / 2f, b.cabinOffset);
        Part(t, "Cabin", PrimitiveShape.Cube, cabinCentre, new Vector3(cabinW, cabinH, b.cabinLength), body);
        float paneH = cabinH - 0.12f, paneY = cabinCentre.Y - 0.02f;
        for (int s = -1; s <= 1; s += 2)
        {
            Part(t, s > 0 ? "Windscreen" : "RearWindow", PrimitiveShape.Cube, new Vector3(0f, paneY, b.cabinOffset + s * (b.cabinLength / 2f + 0.005f)),
                new Vector3(cabinW - 0.2f, paneH, 0.02f), glass);
            Part(t, "SideWindow", PrimitiveShape.Cube, new Vector3(s * (cabinW / 2f + 0.005f), paneY, b.cabinOffset),
                new Vector3(0.02f, paneH, b.cabinLength - 0.3f), glass);
        }

        // Bumpers, grille and lamps.
        Part(t, "BumperFront", PrimitiveShape.Cube, new Vector3(0f, bottom + 0.12f, halfL + 0.05f), new Vector3(b.width + 0.04f, 0.22f, 0.16f), trim);
        Part(t, "BumperRear", PrimitiveShape.Cube, new Vector3(0f, bottom + 0.12f, -halfL - 0.05f), new Vector3(b.width + 0.04f, 0.22f, 0.16f), trim);
        Part(t, "Grille", PrimitiveShape.Cube, new Vector3(0f, bottom + 0.36f, halfL + 0.005f), new Vector3(b.width * 0.4f, 0.16f, 0.02f), trim);
        var headMat = Mat(HeadLamp, 0.9f);
        var tailMat = Mat(TailLamp, 0.4f);
        var reverseMat = Mat(new Color(0.9f, 0.9f, 0.9f), 0.2f);
        var brakeLights = new Light[2];
        var reverseLights = new Light[2];
        var nightLamps = new Light[4];
        for (int s = -1, i = 0; s <= 1; s += 2, i++)
        {
            var head = Part(t, "HeadLamp", PrimitiveShape.Cube, new Vector3(s * (halfW - 0.3f), bottom + 0.42f, halfL + 0.01f), new Vector3(0.36f, 0.14f, 0.04f), headMat);
            nightLamps[i] = HeadBeam(head);
            var tail = Part(t, "TailLamp", PrimitiveShape.Cube, new Vector3(s * (halfW - 0.25f), bottom + 0.42f, -halfL - 0.01f), new Vector3(0.32f, 0.14f, 0.04f), tailMat);
            brakeLights[i] = tail.AddComponent(new Light { color = new Color(1f, 0.1f, 0.05f), intensity = 0f, range = 4f, lightsSurfacesFrom = LampsLightTheRoad, enabled = false }) as Light;
            nightLamps[2 + i] = TailGlow(tail);
            var rev = Part(t, "ReverseLamp", PrimitiveShape.Cube, new Vector3(s * (halfW - 0.55f), bottom + 0.42f, -halfL - 0.01f), new Vector3(0.12f, 0.1f, 0.04f), reverseMat);
            reverseLights[i] = rev.AddComponent(new Light { color = Color.white, intensity = 0f, range = 4f, lightsSurfacesFrom = LampsLightTheRoad, enabled = false }) as Light;
        }

        // Wheels: pivots that the controller spins, steers and lifts; their rest height leaves half the travel for the load.
        var ws = new WheelSetting();
        float pivotY = -RideHeight + ws.Radius + ws.Distance * 0.5f;
        float halfTrack = b.track / 2f;
        var fr = Wheel(t, "WheelFR", new Vector3(halfTrack, pivotY, frontAxle), ws.Radius, 0.28f);
        var fl = Wheel(t, "WheelFL", new Vector3(-halfTrack, pivotY, frontAxle), ws.Radius, 0.28f);
        var br = Wheel(t, "WheelBR", new Vector3(halfTrack, pivotY, backAxle), ws.Radius, 0.28f);
        var bl = Wheel(t, "WheelBL", new Vector3(-halfTrack, pivotY, backAxle), ws.Radius, 0.28f);
        for (int s = -1; s <= 1; s += 2)
        {
            Part(t, "Arch", PrimitiveShape.Cube, new Vector3(s * (halfW + 0.004f), pivotY + 0.05f, frontAxle), new Vector3(0.01f, 0.5f, 1.0f), trim);
            Part(t, "Arch", PrimitiveShape.Cube, new Vector3(s * (halfW + 0.004f), pivotY + 0.05f, backAxle), new Vector3(0.01f, 0.5f, 1.0f), trim);
        }

        // Doors: hinged at their front edge; the driver's is on the left.
        float doorZ = b.cabinOffset + b.cabinLength / 2f - 0.05f;
        float doorH = b.cabinTop - bottom - 0.25f;
        var door = Door(t, "DoorLeft", -1, new Vector3(-halfW - 0.02f, bottom + 0.15f, doorZ), doorH, b, body, glass);
        var rightDoor = Door(t, "DoorRight", 1, new Vector3(halfW + 0.02f, bottom + 0.15f, doorZ), doorH, b, body, glass);

        // Mirrors, exhaust and the boost flames.
        for (int s = -1; s <= 1; s += 2)
            Part(t, "Mirror", PrimitiveShape.Cube, new Vector3(s * (halfW + 0.1f), cabinBottom + 0.08f, doorZ - 0.05f), new Vector3(0.14f, 0.1f, 0.06f), body);
        Part(t, "Exhaust", PrimitiveShape.Cylinder, new Vector3(0.5f, bottom + 0.05f, -halfL - 0.08f), new Vector3(0.09f, 0.2f, 0.09f), Mat(Chrome), MathX.Euler(90f, 0f, 0f));
        var flame1 = Flame(t, new Vector3(0.5f, bottom + 0.05f, -halfL - 0.2f));
        var flame2 = Flame(t, new Vector3(0.3f, bottom + 0.05f, -halfL - 0.2f));

        // Collision body, with room under it for the suspension's full travel.
        float topY = b.cabinTop + 0.05f;
        car.AddComponent(new BoxCollider { center = new Vector3(0f, (bottom + topY) / 2f, 0f), size = new Vector3(b.width, topY - bottom, b.length) });
        car.AddComponent(new Rigidbody { mass = b.mass, continuousCollision = true, angularDrag = 0.05f });

        // Seats, the door point and the camera's fixed views.
        float seatY = bottom;
        var sit = Point(t, "SitPoint", new Vector3(-0.4f, seatY, doorZ - 0.75f), 0f);
        var passengerSit = Point(t, "PassengerSitPoint", new Vector3(0.4f, seatY, doorZ - 0.75f), 0f);
        var handle = DoorPoint(t, new Vector3(-halfW - 0.7f, -RideHeight, doorZ - 0.6f));
        var passengerPoint = Point(t, "PassengerPoint", new Vector3(halfW + 0.8f, -RideHeight, doorZ - 0.6f), -90f);

        var sounds = new CarSounds
        {
            IdleEngine = Sound(t, "EngineSound", new Vector3(0f, 0f, halfL - 0.6f), "engine", loop: true),
            crash = Sound(t, "CrashSound", Vector3.Zero, "crash"),
            horn = Sound(t, "HornSound", new Vector3(0f, 0f, halfL), "horn"),
            nitro = Sound(t, "NitroSound", new Vector3(0f, 0f, -halfL), "nitro", loop: true),
            openDoor = Sound(t, "OpenDoorSound", new Vector3(-halfW, 0f, doorZ), "door_open"),
            closeDoor = Sound(t, "CloseDoorSound", new Vector3(-halfW, 0f, doorZ), "door_close"),
        };

        vc = new VehicleControl
        {
            carWheels = new CarWheels
            {
                wheels = new ConnectWheel { frontRight = fr, frontLeft = fl, backRight = br, backLeft = bl },
                setting = ws,
            },
            carLights = new CarLights { brakeLights = brakeLights, reverseLights = reverseLights },
            carSounds = sounds,
            carParticles = new CarParticles { brakeParticlePerfab = WheelDust(t), shiftParticle1 = flame1, shiftParticle2 = flame2 },
            carSetting = new CarSetting { hitGround = Surfaces() },
        };
        cc = new CarComponents
        {
            handleTrigger = handle, door = door, rightDoor = rightDoor, sitPoint = sit,
            passengerPoint = passengerPoint, passengerSitPoint = passengerSit,
        };
        cc.cameraViewSetting.cameraViews.Add(Point(t, "View Bonnet", new Vector3(0f, b.bodyTop + 0.35f, doorZ + 0.2f), 0f));
        cc.cameraViewSetting.cameraViews.Add(Point(t, "View Rear", new Vector3(0f, b.cabinTop + 1.6f, -halfL - 4.5f), 0f, 12f));
        if (withDriver) cc.driver = Driver(t, sit);
        cc.deathSoundClips = new[] { GameSounds.Get("death") };

        SetLayer(t, GameLayers.Vehicle);
        DoorLayer(cc.handleTrigger);
        if (cc.driver != null) SetLayer(cc.driver.transform, GameLayers.People);
        car.AddComponent(new AIVehicle { vehicleStatus = status });
        car.AddComponent(new Headlamps { lamps = nightLamps });
        return car;
    }

    /// <summary>The behaviours go on last, after the whole car exists.</summary>
    private static void Attach(GameObject car, VehicleControl vc, CarComponents cc, Body b)
    {
        car.AddComponent(vc);
        car.AddComponent(cc);
        car.AddComponent(Damage(vc, cc, b));
    }

    private static readonly Color LampShards = new(0.2f, 0.2f, 0.22f);

    /// <summary>
    /// What a hit can dent and break: every part of the body but the wheels (which spin), the driver and the markers;
    /// a badly hurt car smokes from under the front of its bonnet.
    /// </summary>
    private static VehicleDamage Damage(VehicleControl vc, CarComponents cc, Body b)
    {
        var w = vc.carWheels.wheels;
        var spared = new List<Transform> { w.frontRight, w.frontLeft, w.backRight, w.backLeft };
        if (cc.driver != null) spared.Add(cc.driver.transform);
        if (cc.arrow != null) spared.Add(cc.arrow.transform);
        if (cc.waterParticle != null) spared.Add(cc.waterParticle.transform);
        return new VehicleDamage
        {
            spared = spared.ToArray(), bonnet = new Vector3(0f, b.bodyTop + 0.1f, b.length / 2f - 0.7f), brokenLamp = Mat(LampShards),
            beltHeight = (BodyBottom + b.bodyTop) / 2f,
        };
    }

    private static Transform Wheel(Transform car, string name, Vector3 localPos, float radius, float width)
    {
        var pivot = new GameObject(name, car);
        pivot.transform.localPosition = localPos;
        var axle = MathX.Euler(0f, 0f, 90f);
        float d = radius * 2f;
        Part(pivot.transform, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(d, width, d), Mat(Tyre), axle);
        Part(pivot.transform, "Rim", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(d * 0.62f, width + 0.02f, d * 0.62f), Mat(Rim), axle);
        // Two crossed spokes make the spin visible.
        var spoke = Mat(Trim);
        Part(pivot.transform, "Spoke", PrimitiveShape.Cube, Vector3.Zero, new Vector3(width + 0.04f, d * 0.58f, 0.07f), spoke);
        Part(pivot.transform, "Spoke", PrimitiveShape.Cube, Vector3.Zero, new Vector3(width + 0.04f, 0.07f, d * 0.58f), spoke);
        return pivot.transform;
    }

    /// <summary>
    /// A door on its hinge: local rotation zero is shut, its panel reaching back from the hinge, so the driver's
    /// (left) door opens at yaw +45° and the passenger's (right) door at −45°.
    /// </summary>
    private static GameObject Door(Transform car, string name, int side, Vector3 hinge, float height, Body b, Material paint, Material glass)
    {
        var door = new GameObject(name, car);
        door.transform.localPosition = hinge;
        const float length = 1.15f;
        // Child 0: where a passenger stands on the ground to open this door, facing it.
        Point(door.transform, "DoorPoint", new Vector3(side * 0.75f, -RideHeight - hinge.Y, -0.6f), -90f * side);
        float panelH = b.bodyTop - hinge.Y;
        Part(door.transform, "Panel", PrimitiveShape.Cube, new Vector3(0f, panelH / 2f, -length / 2f), new Vector3(0.05f, panelH, length), paint);
        Part(door.transform, "Window", PrimitiveShape.Cube, new Vector3(-side * 0.02f, panelH + (height - panelH) / 2f, -length / 2f - 0.05f),
            new Vector3(0.03f, height - panelH - 0.05f, length - 0.2f), glass);
        Part(door.transform, "Handle", PrimitiveShape.Cube, new Vector3(side * 0.03f, panelH - 0.12f, -length + 0.2f), new Vector3(0.02f, 0.04f, 0.16f), Mat(Trim));
        Part(door.transform, "Seam", PrimitiveShape.Cube, new Vector3(side * 0.027f, panelH / 2f, -length), new Vector3(0.005f, panelH, 0.02f), Mat(Trim));
        return door;
    }

    /// <summary>The door point: where a person stands to open the driver door, facing the car; a trigger tagged "HandleTrigger".</summary>
    private static GameObject DoorPoint(Transform vehicle, Vector3 localPos)
    {
        var p = new GameObject("HandleTrigger", vehicle) { tag = "HandleTrigger" };
        p.transform.localPosition = localPos;
        p.transform.localRotation = MathX.Euler(0f, 90f, 0f);
        p.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 0.9f, 0f), size = new Vector3(1.4f, 1.8f, 1.2f) });
        return p;
    }

    private static GameObject Point(Transform parent, string name, Vector3 localPos, float yaw, float pitch = 0f)
    {
        var p = new GameObject(name, parent);
        p.transform.localPosition = localPos;
        p.transform.localRotation = MathX.Euler(pitch, yaw, 0f);
        return p;
    }

    /// <summary>
    /// The traffic driver: a seated person on a kinematic body whose collider is off until the player throws
    /// them out; the figure carries the voice for the cry.
    /// </summary>
    private static GameObject Driver(Transform car, GameObject seat)
    {
        var d = CharacterFactory.CreateFigure(GameCharacters.Kit, car, seat.transform.position, seat.transform.rotation, FigureRole.Driver, FigureLook.Random(), "Driver");
        d.GetComponent<AudioSource>().maxDistance = 40f;
        return d;
    }

    /// <summary>
    /// The surfaces of the city's ground, by the tags its colliders carry: tyre smoke and a squeal on the road,
    /// green-brown spray on grass and brown dust on the dirt lot, both thrown whenever the wheels roll fast.
    /// </summary>
    public static HitGround[] Surfaces() => new[]
    {
        new HitGround { tag = "Street", brakeSound = GameSounds.Get("skid"), brakeColor = new Color(0.82f, 0.82f, 0.84f, 0.55f) },
        new HitGround { tag = "Grass", grounded = true, brakeSound = GameSounds.Get("gravel"), groundSound = GameSounds.Get("grass"),
            brakeColor = new Color(0.72f, 0.7f, 0.5f, 0.4f) },
        new HitGround { tag = "Dirt", grounded = true, brakeSound = GameSounds.Get("gravel"), groundSound = GameSounds.Get("gravel"),
            brakeColor = new Color(0.8f, 0.68f, 0.5f, 0.5f) },
    };

    /// <summary>The template of a wheel's dust and smoke, kept switched off; each wheel gets its own copy on first contact.</summary>
    private static GameObject WheelDust(Transform vehicle)
    {
        var d = new GameObject("WheelDustTemplate", vehicle);
        d.AddComponent(new ParticleSystem
        {
            playOnAwake = true, loop = true, emissionEnabled = false, rateOverTime = 20f, startColor = new Color(0.8f, 0.8f, 0.8f, 0.5f),
            startSize = 0.45f, startLifetime = 0.9f, startSpeed = 1.2f, direction = new Vector3(0f, 0.6f, -1f), spread = 0.5f,
            endSizeScale = 3.5f, maxParticles = 60,
        });
        d.SetActive(false);
        return d;
    }

    private static ParticleSystem Flame(Transform car, Vector3 localPos)
    {
        var f = new GameObject("BoostFlame", car);
        f.transform.localPosition = localPos;
        return (ParticleSystem)f.AddComponent(new ParticleSystem
        {
            playOnAwake = true, loop = true, emissionEnabled = true, rateOverTime = 0f, startColor = new Color(1f, 0.55f, 0.2f, 0.9f),
            startSize = 0.25f, startLifetime = 0.25f, startSpeed = 3f, direction = MathX.Back, spread = 0.15f, maxParticles = 60,
            endSizeScale = 0.4f, unlit = true,
        });
    }

    private static GameObject Smoke(Transform car, Vector3 localPos)
    {
        var s = new GameObject("WreckSmoke", car);
        s.transform.localPosition = localPos;
        s.AddComponent(new ParticleSystem
        {
            playOnAwake = true, loop = true, rateOverTime = 25f, startColor = new Color(0.2f, 0.2f, 0.2f, 0.7f),
            startSize = 1.2f, startLifetime = 2.5f, startSpeed = 1.5f, direction = Vector3.UnitY, spread = 0.3f,
        });
        s.SetActive(false);
        return s;
    }

    /// <summary>A red marker hovering over a chased car, pointing down at it.</summary>
    private static GameObject Marker(Transform car, Vector3 localPos)
    {
        var m = new GameObject("Arrow", car);
        m.transform.localPosition = localPos;
        Part(m.transform, "Head", PrimitiveShape.Cone, Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Mat(new Color(1f, 0.15f, 0.1f), 0.7f), MathX.Euler(180f, 0f, 0f));
        Part(m.transform, "Shaft", PrimitiveShape.Cube, new Vector3(0f, 0.6f, 0f), new Vector3(0.22f, 0.6f, 0.22f), Mat(new Color(1f, 0.15f, 0.1f), 0.7f));
        m.SetActive(false);
        return m;
    }

    private static AudioSource Sound(Transform parent, string name, Vector3 localPos, string clip, bool loop = false)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = localPos;
        return (AudioSource)g.AddComponent(new AudioSource { clip = GameSounds.Get(clip), loop = loop, spatialBlend = 1f, maxDistance = 80f });
    }

    /// <summary>A headlamp's beam along the car's forward, dark until the city's lamps come on (see <see cref="Headlamps"/>).</summary>
    private static Light HeadBeam(GameObject lamp) =>
        (Light)lamp.AddComponent(new Light { type = LightType.Spot, color = new Color(1f, 0.95f, 0.82f), intensity = 2.2f, range = 22f, spotAngle = 50f, enabled = false });

    /// <summary>A tail lamp's steady glow after dark, a faint red on the road behind.</summary>
    private static Light TailGlow(GameObject lamp) =>
        (Light)lamp.AddComponent(new Light { color = new Color(1f, 0.12f, 0.06f), intensity = 1.2f, range = 2.5f, enabled = false });

    /// <summary>A flashing lamp of the light bar, dark until the siren sounds; it lights the street round the car after dusk.</summary>
    private static Light BarLamp(GameObject half, Color colour) =>
        (Light)half.AddComponent(new Light { color = colour, intensity = 0f, range = 9f, lightsSurfacesFrom = LampsLightTheRoad, enabled = false });

    private static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 localPos, Vector3 scale, Material mat, Quaternion? rotation = null)
    {
        var g = new GameObject(name, parent);
        g.transform.localPosition = localPos;
        g.transform.localScale = scale;
        if (rotation.HasValue) g.transform.localRotation = rotation.Value;
        g.AddComponent(new MeshRenderer { mesh = Mesh.Primitive(shape), material = mat });
        return g;
    }

    // A material is a shared asset that nothing changes, so every world's vehicles share one per colour and glow.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Color, float), Material> _materials = new();

    private static Material Mat(Color c, float emission = 0f) =>
        _materials.GetOrAdd((c, emission), static k => new Material(k.Item1, k.Item2));

    /// <summary>
    /// Door points only need to meet the people who walk up to them; on their own layer they are not tested
    /// against the road and the rest of the world every physics step.
    /// </summary>
    private static void DoorLayer(GameObject doorPoint)
    {
        doorPoint.layer = GameLayers.PeopleTrigger;
        for (int l = 0; l < 32; l++)
            Physics.IgnoreLayerCollision(GameLayers.PeopleTrigger, l, l != GameLayers.Player && l != GameLayers.People);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
