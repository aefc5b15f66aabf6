using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;

namespace Kerbside.Player;

/// <summary>
/// The state machines of the game's people, built once and shared: the player's (locomotion, jumping, the
/// car and bike entry and exit paced by "CarStatus" and "BikeStatus"), and the one of walking and seated
/// figures driven by boolean flags ("IsIdle", "IsWalk", "IsOpenDoor", "IsSit", "IsGetOut", "IsHurt",
/// "IsCall", "IsDead"). Each state's clip length sets the pace of the step it stands for, and each state says
/// which of the package's poses the body takes in it.
/// </summary>
public static class CharacterAnimations
{
    public const string Grounded = "Grounded", Airborne = "Airborne", Dead = "Dead";
    public const string DriveCar = "Drive Car", CarGetIn = "Car Get In", CarShutDoor = "Car Shut Door",
        CarDriving = "Car Driving", CarGetOut = "Car Get Out", CarCloseDoor = "Car Close Door";
    public const string DriveBike = "Drive Bike", BikeRiding = "Bike Riding", BikeGetOff = "Bike Get Off", BikeFall = "Bike Fall";
    public const string Idle = "Idle", Walk = "Walk", OpenDoor = "Open Door", Sit = "Sit", GetOut = "Get Out",
        Hurt = "Hurt", Call = "Call";

    /// <summary>The body's pose in each state; a state not named here is locomotion.</summary>
    public static readonly IReadOnlyDictionary<string, PoseKind> Poses = new Dictionary<string, PoseKind>
    {
        [Grounded] = PoseKind.Locomotion, [Airborne] = PoseKind.Airborne, [Dead] = PoseKind.Dead,
        [DriveCar] = PoseKind.OpenDoor, [CarGetIn] = PoseKind.ClimbIn, [CarShutDoor] = PoseKind.ShutDoorInside,
        [CarDriving] = PoseKind.Drive, [CarGetOut] = PoseKind.ClimbOut, [CarCloseDoor] = PoseKind.CloseDoorOutside,
        [DriveBike] = PoseKind.MountBike, [BikeRiding] = PoseKind.RideBike, [BikeGetOff] = PoseKind.DismountBike,
        [BikeFall] = PoseKind.Fall,
        [Idle] = PoseKind.Locomotion, [Walk] = PoseKind.Walk, [OpenDoor] = PoseKind.OpenDoor, [Sit] = PoseKind.SitPassenger,
        [GetOut] = PoseKind.GetOut, [Hurt] = PoseKind.Hurt, [Call] = PoseKind.Phone,
    };

    // Flag-driven states of walking figures, highest priority first; "Idle" is where they rest with no flag set.
    private static readonly (string state, string flag, float length, bool loop)[] FlagStates =
    {
        (Dead, "IsDead", 1.2f, false), (Hurt, "IsHurt", 1.1f, false), (Call, "IsCall", 2f, true),
        (Sit, "IsSit", 1f, true), (GetOut, "IsGetOut", 2f, false), (OpenDoor, "IsOpenDoor", 0.8f, false),
        (Walk, "IsWalk", 1f, true),
    };

    // Built once and never changed after: every world's animators share them.
    private static readonly Lazy<AnimatorController> _player = new(BuildPlayer), _figure = new(() => BuildFigure(Idle)), _driver = new(() => BuildFigure(CarDriving));

    /// <summary>The player character's machine.</summary>
    public static AnimatorController Player => _player.Value;

    /// <summary>Pedestrians, passengers and the intro's hero: flag-driven, resting in "Idle".</summary>
    public static AnimatorController Figure => _figure.Value;

    /// <summary>Traffic drivers: the figure machine starting seated at the wheel.</summary>
    public static AnimatorController Driver => _driver.Value;

    private static AnimatorController BuildPlayer()
    {
        var c = new AnimatorController { defaultState = Grounded };
        foreach (var p in new[] { "OnGround", "Crouch", "DriveCar", "DriveBike", "BikeFall", "IsIdle", "IsWalk", "IsUsingWeapon", "IsAiming", "IsDead" })
            c.parameters[p] = ParameterType.Bool;
        foreach (var p in new[] { "Forward", "Turn", "Jump", "JumpLeg", "CarStatus", "BikeStatus" })
            c.parameters[p] = ParameterType.Float;

        AddState(c, Grounded, 1f, true);
        AddState(c, Airborne, 1f, true);
        AddState(c, Dead, 1.2f, false);
        // The car: door opened (1 s), climb in (1.5 s), door pulled shut (1 s), seated (1 s, then until the exit
        // command), climb out (1.5 s), door swung shut from outside (1.2 s, the step ends half way).
        AddState(c, DriveCar, 1f, false);
        AddState(c, CarGetIn, 1.5f, false);
        AddState(c, CarShutDoor, 1f, false);
        AddState(c, CarDriving, 1f, false);
        AddState(c, CarGetOut, 1.5f, false);
        AddState(c, CarCloseDoor, 1.2f, false);
        // The bike: on (1.5 s), riding (1 s, then until the exit command), off (1.5 s, the step ends at 0.8).
        AddState(c, DriveBike, 1.5f, false);
        AddState(c, BikeRiding, 1f, false);
        AddState(c, BikeGetOff, 1.5f, false);
        AddState(c, BikeFall, 1f, false);

        Add(c, Grounded, Airborne, Cond("OnGround", ConditionMode.IfNot));
        Add(c, Airborne, Grounded, Cond("OnGround", ConditionMode.If));
        Add(c, Grounded, Dead, Cond("IsDead", ConditionMode.If));
        Add(c, Airborne, Dead, Cond("IsDead", ConditionMode.If));
        Add(c, Dead, Grounded, Cond("IsDead", ConditionMode.IfNot));

        string[] car = { DriveCar, CarGetIn, CarShutDoor, CarDriving, CarGetOut, CarCloseDoor };
        for (int i = 0; i + 1 < car.Length; i++)
            Add(c, car[i], car[i + 1], Cond("CarStatus", ConditionMode.Greater, i + 1.5f));
        Add(c, CarCloseDoor, Grounded, 0.55f, Cond("DriveCar", ConditionMode.IfNot));

        string[] bike = { DriveBike, BikeRiding, BikeGetOff };
        for (int i = 0; i + 1 < bike.Length; i++)
            Add(c, bike[i], bike[i + 1], Cond("BikeStatus", ConditionMode.Greater, i + 1.5f));
        Add(c, BikeGetOff, Grounded, 0.85f, Cond("DriveBike", ConditionMode.IfNot));
        foreach (var s in bike) Add(c, s, BikeFall, Cond("BikeFall", ConditionMode.If));
        Add(c, BikeFall, Grounded, Cond("BikeFall", ConditionMode.IfNot));
        return c;
    }

    private static AnimatorController BuildFigure(string defaultState)
    {
        var c = new AnimatorController { defaultState = defaultState };
        c.parameters["IsIdle"] = ParameterType.Bool;
        foreach (var f in FlagStates) c.parameters[f.flag] = ParameterType.Bool;
        foreach (var p in new[] { "OnGround", "Crouch" }) c.parameters[p] = ParameterType.Bool;
        foreach (var p in new[] { "Forward", "Turn", "Jump", "JumpLeg" }) c.parameters[p] = ParameterType.Float;

        AddState(c, Idle, 1f, true);
        AddState(c, CarDriving, 1f, true);
        foreach (var f in FlagStates) AddState(c, f.state, f.length, f.loop);
        // A figure whose animator applies root motion (the intro's hero) is carried forward by its walk.
        c.states.Find(s => s.name == Walk).rootMotionSpeed = HumanFigure.WalkSpeed;

        // Leaving a state for a higher one needs only the higher flag; dropping to a lower one also needs the own flag off.
        var sources = new List<(string state, int rank, string flag)> { (Idle, FlagStates.Length, null), (CarDriving, FlagStates.Length, null) };
        for (int i = 0; i < FlagStates.Length; i++) sources.Add((FlagStates[i].state, i, FlagStates[i].flag));
        foreach (var from in sources)
        {
            for (int i = 0; i < FlagStates.Length; i++)
            {
                if (FlagStates[i].state == from.state) continue;
                var conds = new List<AnimatorCondition> { Cond(FlagStates[i].flag, ConditionMode.If) };
                for (int j = 0; j < i; j++) conds.Add(Cond(FlagStates[j].flag, ConditionMode.IfNot));
                if (i > from.rank) conds.Add(Cond(from.flag, ConditionMode.IfNot));
                Add(c, from.state, FlagStates[i].state, conds.ToArray());
            }
            if (from.flag == null) continue;
            var rest = new List<AnimatorCondition>();
            foreach (var f in FlagStates) rest.Add(Cond(f.flag, ConditionMode.IfNot));
            Add(c, from.state, Idle, rest.ToArray());
        }
        return c;
    }

    private static void AddState(AnimatorController c, string name, float length, bool loop) =>
        c.states.Add(new AnimatorState { name = name, length = length, loop = loop });

    private static AnimatorCondition Cond(string p, ConditionMode m, float threshold = 0f) =>
        new() { parameter = p, mode = m, threshold = threshold };

    private static void Add(AnimatorController c, string from, string to, params AnimatorCondition[] conds) =>
        c.transitions.Add(new AnimatorTransition { from = from, to = to, conditions = new List<AnimatorCondition>(conds) });

    private static void Add(AnimatorController c, string from, string to, float exitTime, params AnimatorCondition[] conds) =>
        c.transitions.Add(new AnimatorTransition { from = from, to = to, hasExitTime = true, exitTime = exitTime, conditions = new List<AnimatorCondition>(conds) });
}
