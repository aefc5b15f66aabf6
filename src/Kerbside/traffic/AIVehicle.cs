using System.Numerics;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Vehicles;

namespace Kerbside.Traffic;

/// <summary>
/// A vehicle's driver record, on every car and bike, and the traffic driver of a car under AI control. While the
/// status is AI it follows the road network node by node (both ways along two-way roads), keeps a sideways offset
/// in its lane, stops for red and yellow, queues behind cars waiting at a light, slows and swerves for what its
/// five forward rays see, honks, waits and backs up when blocked, and brakes when the player is close. Its three
/// outputs, <see cref="AISteer"/>, <see cref="AIAccel"/> and <see cref="AIBrake"/>, are read by the car's
/// controller every physics step. Without a sensor origin (<see cref="raycastPoint"/>) the AI does nothing, so a
/// car driven by a script or a mission keeps the outputs it is given.
/// </summary>
public sealed class AIVehicle : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Dictionary<WaysControl, AIVehicle> Crossings = new();
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.crossings;

    /// <summary>The player within this distance of the sensor origin makes the car brake.</summary>
    private const float PlayerBrakeDistance = 5f;
    /// <summary>How far to each side of the sensor origin a person counts as in the car's way, and how far back past the nose.</summary>
    private const float PlayerPathHalfWidth = 2f, PlayerBehindNose = 1f;
    /// <summary>How much wider (units) the way grows on the side the car turns to, at full lock.</summary>
    private const float TurnSweep = 2f;
    /// <summary>Wanting to drive but standing still this long counts as stuck against something the rays miss.</summary>
    private const float StuckTime = 4f;
    /// <summary>
    /// How long (seconds) a car stuck against something its rays miss backs away at least: a second's reverse takes
    /// it too little way from a lamp post or a kerb corner to steer round it.
    /// </summary>
    private const float StuckBackOff = 2.5f;
    /// <summary>Exit draws at a junction before the car gives up and turns back the way it came.</summary>
    private const int MaxExitDraws = 8;
    /// <summary>How far (units) beyond a car's nose and tail its sensor points sit.</summary>
    public const float SensorOffset = 0.25f;
    /// <summary>How far (units) to one side of a car's line another car's centre can be and still be in its lane.</summary>
    private const float SameLane = 2f;
    /// <summary>Cosine of the largest angle between two cars' headings for one to count as following the other.</summary>
    private const float FollowAlignment = 0.8f;
    /// <summary>The longest queue that waits for a light as one; cars further back wait because the road ahead is full.</summary>
    private const int MaxQueue = 12;
    /// <summary>How near a junction point without lights a car claims the crossing or waits for it.</summary>
    private const float GiveWayDistance = 24f;
    /// <summary>A car that has held a crossing this long (seconds) is stuck there, not crossing: the others stop waiting for it.</summary>
    private const float CrossingHoldLimit = 10f;

    /// <summary>Above this forward speed a braking car uses the foot brake; below it the closed throttle holds it.</summary>
    private const float FootBrakeSpeed = 6f;
    /// <summary>Speed units above the speed it should be doing at which a car brakes rather than just lifting off.</summary>
    private const float OverSpeed = 3f;
    /// <summary>Deceleration (world units per second²) a car plans on when it slows behind something, and the gap it stops at.</summary>
    private const float FollowBraking = 5f, FollowGap = 5.5f;
    /// <summary>
    /// The speed (speed units) a car backs away at most: backing up is a manoeuvre, and a car kept in reverse
    /// by something still ahead of it would otherwise reach 40 and more and leave the road backwards.
    /// </summary>
    private const float BackingSpeed = 12f;
    /// <summary>Below this speed (speed units) a car counts as standing, whatever its body's jitter.</summary>
    private const float StandingSpeed = 1f;
    /// <summary>Speed units per world unit per second.</summary>
    private const float SpeedUnit = 2.7f;

    /// <summary>Who has each junction without lights: the car crossing it now.</summary>
    private static Dictionary<WaysControl, AIVehicle> Crossings => S.Crossings;

    /// <summary>
    /// Whether the player drives this vehicle: its driver record says so (one without a record is the player's, as
    /// its controller takes it). Only such a vehicle runs people over.
    /// </summary>
    public static bool DrivenByPlayer(GameObject vehicle)
    {
        var driver = vehicle.GetComponent<AIVehicle>();
        return driver == null || driver.vehicleStatus == VehicleStatus.Player;
    }

    /// <summary>A new scene's traffic starts with every crossing free.</summary>
    public static void ForgetCrossings() => Crossings.Clear();

    public VehicleStatus vehicleStatus = VehicleStatus.Player;

    // Tuning, from the car template.
    /// <summary>Cruise throttle figure; the throttle output is this / 50.</summary>
    public float forwardSpeed = 1f;
    /// <summary>Steering smoothing: the blend factor per frame is this / 3.</summary>
    public float steerSpeed = 1f;
    /// <summary>A node counts as reached when the sensor origin is closer than this.</summary>
    public float nextNodeDistance = 10f;
    public float rayCastLentgh = 1f;
    public float rayCastBackLentgh = 1f;
    public float rayCastAngle = 1f;
    public bool drawGozmos = true;
    /// <summary>Sensor origin and frame (x right, z forward) at the front of the car; also where node and player distances are measured.</summary>
    public Transform raycastPoint;
    /// <summary>Origin of the rear ray, at the back of the car, so that ray sees what is behind and never the car itself.</summary>
    public Transform rearRaycastPoint;
    public int layerMask;
    /// <summary>Speed (speed units) the car cruises at on a clear road.</summary>
    public float cruiseSpeed = 45f;
    /// <summary>Speed the car slows to for a junction and for tight turns.</summary>
    public float turnSpeed = 20f;
    /// <summary>How far before a junction point the car is down to <see cref="turnSpeed"/>.</summary>
    public float junctionSlowDistance = 30f;

    public bool trafficStop;
    /// <summary>This frame the car brakes because a car it sees is waiting for a light.</summary>
    public bool heldByLight;
    /// <summary>This frame the car waits for another crossing a junction without lights.</summary>
    public bool givingWay;
    /// <summary>The AI runs this frame; the controller keeps it equal to (status is AI).</summary>
    public bool AIActive = true;
    public Transform currentNode;
    public Transform lastNode;
    public Transform nextNode;
    public WayMove wayMove = WayMove.Center;
    /// <summary><see cref="NodeState.PreviousPoint"/> when travelling in path order, <see cref="NodeState.NextPoint"/> against it.</summary>
    public NodeState myStatue;

    // Written by the traffic AI, read by the controller while the status is AI.
    public float AIAccel;
    public float AISteer;
    public bool AIBrake;

    public bool oneWay;
    /// <summary>Sideways offset of the aim point, positive to the right of the car.</summary>
    public float widthDistance;
    public float minWidthDistance;
    public float maxWidthDistance;
    /// <summary>The vehicle's speed in speed units, written by the controller every physics step.</summary>
    public float vehicleSpeed;
    public AudioSource horn;

    // Written by the controller while the player drives; read by the HUD.
    public bool automaticGear;
    public bool neutralGear;
    public int currentGear;
    public float motorRPM;
    public float powerShift;

    public float waitingTime;
    /// <summary>Avoidance steering in degrees, added to the aim angle.</summary>
    public float raycastSteer;
    public float currentFwdSpeed;
    /// <summary>Backing-up ramp, 0 to 3; at 3 the car reverses.</summary>
    public float stopTimer;
    /// <summary>Aim angle in degrees, −65 to 65.</summary>
    public float targetAngle;
    public int randomWays;
    public bool wayActive, waysActive;
    /// <summary>The blocked manoeuvre (wait, then back up) is in progress.</summary>
    public bool RearGear;
    public Transform player;
    /// <summary>The player's character, that the car brakes for when it stands in the way.</summary>
    private Transform _walker;
    /// <summary>Seconds the back-off from being stuck still has to run.</summary>
    private float _backOff;
    public Node nodeComponenet;
    public float hittingTimer;

    private Rigidbody _body;
    private readonly List<Collider> _near = new();
    // What the sensors can meet this frame: the moving layers they see round the car, less its own body, found in one search.
    private readonly NearbyShapes _around = new();
    private Vector3 _fanCentre;
    private float _fanRadius, _rearReach;
    /// <summary>Distance at which the centre ray saw something this frame (infinity when clear).</summary>
    private float _aheadDistance;
    /// <summary>How far ahead of the sensor origin the nearest person in the car's way stands this frame (infinity when none).</summary>
    private float _personAhead;
    private float _stuckTimer;
    /// <summary>Cars between this one and the light it waits for (0 at the light); large when not queueing.</summary>
    private int _queueDepth = MaxQueue;
    /// <summary>The junction without lights this car is crossing (it holds it), and since when.</summary>
    private WaysControl _crossing;
    private float _crossingSince;
    // The components of the last nodes looked at, so a node held for many frames is resolved once.
    private Transform _resolved;
    private Node _resolvedNode;
    private WaysControl _resolvedJunction;
    private Transform _nextChecked;
    private bool _nextIsJunction;
    private WaysControl _nextJunction;
    private Node _nextNode;

    // Per ray: origin x in the sensor frame, length figure L and spread s (ray 4 is the rear ray).
    private static readonly float[] RayX = { -1f, 0f, 1f, -1f, 0f, 1f };
    private static readonly float[] RayL = { 7f, 10f, 7f, 6f, 0f, 6f };
    private static readonly float[] RayS = { -1f, 0f, 1f, -3f, 0f, 3f };

    protected override void OnStart()
    {
        var manager = AIContoller.manager;
        player = manager != null && IsAlive(manager) && manager.player != null ? manager.player : TrafficReference.point;
        _walker = manager != null && IsAlive(manager) && manager.playerCamera != null ? manager.playerCamera.target : null;
        currentFwdSpeed = forwardSpeed;
        _body = GetComponent<Rigidbody>();
        MeasureSensors();
        TakeTheWheel();
    }

    /// <summary>The driver starts driving (or not) from the node it was put at: when the car first goes, or goes again renewed.</summary>
    internal void TakeTheWheel()
    {
        if (vehicleStatus == VehicleStatus.AI)
        {
            AIActive = true;
            if (currentNode != null && NodeOf(currentNode)?.mode == RoadMode.OnWay) oneWay = true;
        }
        else AIActive = false;
    }

    /// <summary>
    /// Back to the state of the template's driver, as a fresh copy of it has before it is put on the road: no nodes,
    /// no lane, no manoeuvre, no outputs. What it found once for good (its body, its sensors' reach) it keeps.
    /// </summary>
    internal void Renew(AIVehicle template)
    {
        vehicleStatus = template.vehicleStatus;
        trafficStop = heldByLight = givingWay = false;
        AIActive = template.AIActive;
        currentNode = lastNode = nextNode = null;
        wayMove = template.wayMove;
        myStatue = template.myStatue;
        AIAccel = template.AIAccel;
        AISteer = template.AISteer;
        AIBrake = template.AIBrake;
        oneWay = template.oneWay;
        widthDistance = template.widthDistance;
        minWidthDistance = template.minWidthDistance;
        maxWidthDistance = template.maxWidthDistance;
        vehicleSpeed = template.vehicleSpeed;
        automaticGear = template.automaticGear;
        neutralGear = template.neutralGear;
        currentGear = template.currentGear;
        motorRPM = template.motorRPM;
        powerShift = template.powerShift;
        waitingTime = template.waitingTime;
        raycastSteer = template.raycastSteer;
        currentFwdSpeed = forwardSpeed;
        stopTimer = template.stopTimer;
        targetAngle = template.targetAngle;
        randomWays = template.randomWays;
        wayActive = template.wayActive;
        waysActive = template.waysActive;
        RearGear = template.RearGear;
        nodeComponenet = null;
        hittingTimer = template.hittingTimer;
        _backOff = _stuckTimer = _crossingSince = 0f;
        _aheadDistance = _personAhead = float.PositiveInfinity;
        _queueDepth = MaxQueue;
        ReleaseCrossing();
        _resolved = _nextChecked = null;
        _resolvedNode = _nextNode = null;
        _resolvedJunction = _nextJunction = null;
        _nextIsJunction = false;
    }

    // The table of crossings outlives the scene: a car leaving it must not leave itself (and through its junction
    // the whole old city) behind in it.
    protected override void OnDisable() => ReleaseCrossing();

    private void ReleaseCrossing()
    {
        if (_crossing == null) return;
        if (Crossings.TryGetValue(_crossing, out var mine) && mine == this) Crossings.Remove(_crossing);
        _crossing = null;
    }

    protected override void OnUpdate()
    {
        if (!AIActive || raycastPoint == null) return;
        float dt = Time.deltaTime;

        AIBrake = false;
        trafficStop = false;
        heldByLight = false;
        _queueDepth = MaxQueue;
        currentFwdSpeed = forwardSpeed;
        if (raycastSteer != 0f) raycastSteer = Blend(raycastSteer, 0f, dt * 10f);

        float pushLeft = 0f, pushRight = 0f;
        bool seen = false;
        _aheadDistance = float.PositiveInfinity;
        _personAhead = float.PositiveInfinity;
        // A ray can only hit what lies in the sphere around its fan; with nothing there it is not cast.
        var fan = raycastPoint.TransformPoint(_fanCentre);
        var back = rearRaycastPoint != null ? rearRaycastPoint : raycastPoint;
        var behind = back.position - raycastPoint.forward * _rearReach * 0.5f;
        float behindRadius = _rearReach * 0.5f + 0.05f;
        _around.Gather(Vector3.Min(fan - new Vector3(_fanRadius), behind - new Vector3(behindRadius)),
            Vector3.Max(fan + new Vector3(_fanRadius), behind + new Vector3(behindRadius)), layerMask, true, _body);
        bool front = _around.Count > 0 && SomethingWithin(fan, _fanRadius, true);
        bool rear = _around.Count > 0 && SomethingWithin(behind, behindRadius, false);
        for (int i = 0; i < 6; i++)
            if (i == 4 ? rear : front) Sense(i, ref pushLeft, ref pushRight, ref seen);

        // Someone in the lane ahead, between the rays or not: slow to stop short of them, and hold once close.
        _aheadDistance = MathF.Min(_aheadDistance, _personAhead);
        if (PlayerInTheWay() || _personAhead < PlayerBrakeDistance) AIBrake = true;

        if (_backOff > 0f) _backOff -= dt;
        if (RearGear)
        {
            if (waitingTime != 0f) waitingTime = MathX.MoveTowards(waitingTime, 0f, dt);
            else if (seen)
            {
                if (stopTimer != 3f)
                {
                    stopTimer = MathX.MoveTowards(stopTimer, 3f, dt);
                    AIBrake = true;
                }
                hittingTimer = 0f;
            }
            else
            {
                hittingTimer = MathX.MoveTowards(hittingTimer, 1f, dt);
                if (hittingTimer == 1f && _backOff <= 0f)
                {
                    stopTimer = 0f;
                    RearGear = false;
                }
            }
        }

        if (AIBrake || RearGear) AIAccel = stopTimer == 3f && vehicleSpeed < BackingSpeed ? -currentFwdSpeed / 100f : 0f;
        else AIAccel = Throttle();

        raycastSteer = Blend(raycastSteer, (pushLeft + pushRight) * 50f, dt * 5f);
        AISteer = Blend(AISteer, stopTimer == 0f ? targetAngle / 60f : targetAngle / -40f, steerSpeed / 3f);

        Navigate();
        Aim();
        FootBrake();
        GiveWay();
        WatchForStuck(dt);
    }

    /// <summary>
    /// At a junction without lights the first car to come up to it has the crossing; a car meeting it from
    /// another way holds back until it is through (or has held the crossing too long to be waiting for), and
    /// one going the same way follows it across.
    /// </summary>
    private void GiveWay()
    {
        givingWay = false;
        WaysControl junction = null;
        Resolve(currentNode);
        if (_resolvedJunction != null) junction = _resolvedJunction;
        else if (NextIsJunction() && Vector3.Distance(raycastPoint.position, nextNode.position) < GiveWayDistance)
            junction = _nextJunction;
        if (_crossing != null && _crossing != junction) ReleaseCrossing();
        if (junction == null || junction.TCActive || _crossing == junction) return;
        if (!Crossings.TryGetValue(junction, out var holder) || holder == this || !IsAlive(holder) || holder._crossing != junction ||
            holder.vehicleStatus != VehicleStatus.AI || Time.time - holder._crossingSince > CrossingHoldLimit)
        {
            Crossings[junction] = this;
            _crossing = junction;
            _crossingSince = Time.time;
            return;
        }
        if (_resolvedJunction != null || Vector3.Dot(transform.forward, holder.transform.forward) > FollowAlignment) return;
        givingWay = true;
        AIAccel = MathF.Min(AIAccel, BrakeFigure());
    }

    /// <summary>
    /// Whether the player stands close in front of the car, in the width it drives through. Measured from the
    /// player's character where there is one: the reference point is the camera, which hangs behind and above the
    /// character and would stop cars for a point over the pavement, for as long as the player stood there.
    /// </summary>
    private bool PlayerInTheWay()
    {
        var who = _walker != null && IsAlive(_walker.gameObject) && _walker.gameObject.activeInHierarchy ? _walker : player;
        if (who == null || !IsAlive(who.gameObject)) return false;
        var at = who.position;
        return Vector3.Distance(raycastPoint.position, at) < PlayerBrakeDistance && InTheWay(at, out _);
    }

    /// <summary>
    /// Whether a point lies in the width the car drives through, ahead of it or just past its nose, and how far
    /// ahead. A turning car sweeps the side it turns to, so the way widens there as the wheel goes over.
    /// </summary>
    private bool InTheWay(Vector3 at, out float ahead)
    {
        var local = raycastPoint.InverseTransformPoint(at);
        ahead = MathF.Max(local.Z, 0f);
        float sweep = local.X * targetAngle > 0f ? MathF.Abs(targetAngle) / 65f * TurnSweep : 0f;
        return local.Z > -PlayerBehindNose && MathF.Abs(local.X) < PlayerPathHalfWidth + sweep;
    }

    /// <summary>
    /// The brake output alone is the car's hand brake, which locks the rear wheels; a car rolling forward when it
    /// brakes also presses the foot brake (a negative throttle) so all four wheels stop it, and once it is down to
    /// walking pace it closes the throttle instead, which holds it without engaging reverse.
    /// </summary>
    private void FootBrake()
    {
        // A car that finds itself blocked while still rolling brakes as it waits, rather than coasting into the kerb.
        if (AIBrake || (RearGear && stopTimer != 3f)) AIAccel = BrakeFigure();
    }

    /// <summary>The throttle figure that brakes: the foot brake while rolling forward, the closed throttle at walking pace.</summary>
    private float BrakeFigure()
    {
        float forward = _body != null ? Vector3.Dot(_body.velocity, transform.forward) * SpeedUnit : vehicleSpeed;
        return forward > FootBrakeSpeed ? -1f : 0f;
    }

    /// <summary>
    /// The sphere in the sensor frame that holds all five forward rays, from their origins to the ends of their
    /// reach, and the rear ray's reach: worked out from the tuning once.
    /// </summary>
    private void MeasureSensors()
    {
        float far = 0f;
        for (int i = 0; i < 6; i++)
            if (i != 4) far = MathF.Max(far, RayEnd(i).Z);
        _fanCentre = new Vector3(0f, 0f, far / 2f);
        _fanRadius = 0f;
        for (int i = 0; i < 6; i++)
        {
            if (i == 4) continue;
            _fanRadius = MathF.Max(_fanRadius, Vector3.Distance(_fanCentre, new Vector3(RayX[i], 0f, 0f)));
            _fanRadius = MathF.Max(_fanRadius, Vector3.Distance(_fanCentre, RayEnd(i)));
        }
        _fanRadius += 0.05f;
        _rearReach = rayCastBackLentgh * rayCastLentgh;
    }

    private Vector3 RayEnd(int i)
    {
        var direction = Vector3.Normalize(new Vector3(RayS[i] * rayCastAngle, 0f, RayL[i] * rayCastLentgh));
        return new Vector3(RayX[i], 0f, 0f) + direction * (RayL[i] * rayCastLentgh);
    }

    /// <summary>
    /// Whether any solid collider the sensors see, other than this car's own, overlaps the sphere. Looking ahead,
    /// the people in the car's way are noted too, walkers' bodies being volumes rather than solids.
    /// </summary>
    private bool SomethingWithin(Vector3 centre, float radius, bool ahead)
    {
        // Behind, only whether something solid is there matters: the search stops at the first.
        int n = _around.OverlapSphere(centre, radius, _near, firstOnly: !ahead);
        bool found = false;
        Rigidbody looked = null;
        for (int i = 0; i < n; i++)
        {
            var c = _near[i];
            if (!c.isTrigger) found = true;
            if (!ahead) continue;
            if (c.gameObject.layer == GameLayers.People && InTheWay(c.transform.position, out float d)) _personAhead = MathF.Min(_personAhead, d);
            // A car's colliders all lead to its one body: it is looked at once.
            else if (!c.isTrigger && c.attachedRigidbody is { } body && body != looked)
            {
                looked = body;
                float tail = FollowedTail(body, out bool waitsForLight);
                _aheadDistance = MathF.Min(_aheadDistance, tail);
                // Stopping behind a car that waits for the light is waiting for the light too, whether a ray meets it or not.
                if (waitsForLight) heldByLight = true;
            }
        }
        _near.Clear();
        return found;
    }

    /// <summary>
    /// How far ahead of the sensor origin the tail of the traffic car of this body is, when this car follows
    /// it in its lane (infinity otherwise): a car a little to one side is still in the way though the centre ray
    /// passes it, and seen from the whole fan it is seen as far off as the fan reaches.
    /// </summary>
    private float FollowedTail(Rigidbody body, out bool waitsForLight)
    {
        waitsForLight = false;
        var root = body.transform;
        var other = body.GetComponent<AIVehicle>();
        if (other == null || other == this || other.vehicleStatus != VehicleStatus.AI || other.rearRaycastPoint == null ||
            Vector3.Dot(transform.forward, root.forward) <= FollowAlignment) return float.PositiveInfinity;
        var tail = raycastPoint.InverseTransformPoint(other.rearRaycastPoint.position);
        // The rear sensor point sits a little behind the tail.
        if (!(tail.Z > 0f && MathF.Abs(tail.X) < SameLane)) return float.PositiveInfinity;
        waitsForLight = other.trafficStop || other.heldByLight;
        return tail.Z + SensorOffset;
    }

    /// <summary>Casts sensor ray i and reacts to what it hits.</summary>
    private void Sense(int i, ref float pushLeft, ref float pushRight, ref bool seen)
    {
        Vector3 origin, direction;
        float reach;
        if (i == 4)
        {
            var back = rearRaycastPoint != null ? rearRaycastPoint : raycastPoint;
            origin = back.position;
            direction = -raycastPoint.forward;
            reach = rayCastBackLentgh * rayCastLentgh;
        }
        else
        {
            origin = raycastPoint.TransformPoint(new Vector3(RayX[i], 0f, 0f));
            direction = raycastPoint.TransformDirection(new Vector3(RayS[i] * rayCastAngle, 0f, RayL[i] * rayCastLentgh));
            reach = RayL[i] * rayCastLentgh;
        }
        // Walkers' capsules are volumes a car passes into (a run-over), so the sensors see volumes as well as solids.
        if (!_around.Raycast(origin, direction, out var hit, reach)) return;
        float d = hit.distance;
        var root = hit.collider.transform.root;
        var other = root.GetComponent<AIVehicle>();
        // Another traffic car going this car's way is followed, not steered round: swerving is for what stands in the road.
        bool follow = other != null && other != this && other.vehicleStatus == VehicleStatus.AI && Vector3.Dot(transform.forward, root.forward) > FollowAlignment;
        bool queue = follow && other.trafficStop;
        switch (i)
        {
            case 0:
            case 3:
                if (vehicleSpeed > 10f) currentFwdSpeed -= 1f;
                if (!follow) pushLeft = 10f - d;
                if (d < 0.5f && !queue) StartBlocked(2f, 5f);
                break;
            case 1:
                if (d < 5f && !queue) StartBlocked(5f, 10f);
                if (!follow) pushLeft = 5f;
                _aheadDistance = MathF.Min(_aheadDistance, d);
                break;
            case 2:
            case 5:
                if (vehicleSpeed > 10f) currentFwdSpeed -= 1f;
                if (!follow) pushRight = d - 10f;
                if (d < 0.5f && !queue) StartBlocked(2.5f, 5f);
                break;
            case 4:
                // Only a car under way brakes for what is close behind: a standing one would be held for good by the
                // car queued up against its bumper, which in turn waits for it to move.
                if (vehicleSpeed > StandingSpeed) AIBrake = true;
                break;
        }
        if (other != null && other != this && other.trafficStop && MathF.Abs(Quaternion.Dot(transform.rotation, root.rotation)) > 0.5f)
        {
            AIBrake = other.AIBrake;
            heldByLight = other.AIBrake;
            // Waiting behind a car that waits for the light is waiting for the light too, so the car behind this one
            // queues as well; the count of cars ahead in the queue keeps a ring of cars from holding each other for ever.
            if (queue && other._queueDepth < MaxQueue)
            {
                trafficStop = true;
                _queueDepth = Math.Min(_queueDepth, other._queueDepth + 1);
            }
        }
        seen = true;
    }

    /// <summary>
    /// A horn from behind: a traffic car standing through its wait before backing up (no light holds it) stops
    /// waiting, and drives on if nothing is in its way, or backs off at once if something is.
    /// </summary>
    public void Hurry()
    {
        if (vehicleStatus != VehicleStatus.AI || !AIActive || trafficStop || !RearGear) return;
        waitingTime = 0f;
        hittingTimer = 1f;
        _backOff = 0f;
    }

    private void StartBlocked(float minWait, float maxWait)
    {
        if (waitingTime == 0f && !RearGear)
        {
            waitingTime = Rng.Range(minWait, maxWait);
            horn?.Play();
        }
        RearGear = true;
    }

    /// <summary>
    /// The cruise throttle while the car is well below the speed it should be doing, less as it gets near it,
    /// none at it, and the foot brake once it is clearly above. The speed is lower near a junction, in a tight
    /// turn, toward a light that holds the car and behind something close ahead, so cars slow into turns, lights
    /// and queues instead of stopping dead.
    /// </summary>
    private float Throttle()
    {
        float allowed = cruiseSpeed;
        bool atJunction = currentNode != null && NodeIsJunction(currentNode);
        if (atJunction || (NextIsJunction() && Vector3.Distance(raycastPoint.position, nextNode.position) < junctionSlowDistance))
            allowed = turnSpeed;
        if (!NextIsJunction() && _nextNode != null && StopsFor(_nextNode))
            allowed = MathF.Min(allowed, Vector3.Distance(raycastPoint.position, nextNode.position) * 1.5f);
        float turn = MathF.Abs(targetAngle);
        if (turn > 20f) allowed = MathF.Min(allowed, MathF.Max(turnSpeed * 0.6f, cruiseSpeed * (1f - (turn - 20f) / 45f)));
        // Behind something: no faster than lets the car stop a gap short of it with a firm brake, and braking at once
        // when it comes into sight too close to stop there that gently (the sensors reach less than a cruising car's
        // stopping distance).
        if (_aheadDistance < float.PositiveInfinity)
        {
            float gap = MathF.Max(0f, _aheadDistance - FollowGap), v = vehicleSpeed / SpeedUnit;
            if (v * v > 2f * FollowBraking * gap)
            {
                // Come to the gap, the hand brake holds the car there rather than letting it roll on at walking pace.
                if (gap == 0f) AIBrake = true;
                return BrakeFigure();
            }
            allowed = MathF.Min(allowed, MathF.Sqrt(2f * FollowBraking * gap) * SpeedUnit);
        }
        float room = (allowed - vehicleSpeed) / 8f;
        if (room >= 0f) return currentFwdSpeed / 50f * MathF.Min(room, 1f);
        return vehicleSpeed > allowed + OverSpeed ? BrakeFigure() : 0f;
    }

    /// <summary>
    /// Whether this node's light holds the car: a car in path order looks at the last node before a junction, a car
    /// against path order at every other node (lights only ever show on a junction's way nodes).
    /// </summary>
    private bool StopsFor(Node node)
    {
        var state = node.nodeState;
        return ((state == NodeState.NextPoint && myStatue == NodeState.PreviousPoint) ||
                (state == NodeState.PreviousPoint && myStatue == NodeState.NextPoint)) &&
               node.trafficMode != TrafficMode.Go;
    }

    private void Navigate()
    {
        if (nextNode != null && Vector3.Distance(raycastPoint.position, nextNode.position) < nextNodeDistance && currentNode != nextNode)
            currentNode = nextNode;
        if (currentNode == null) return;

        Resolve(currentNode);
        if (_resolvedJunction != null)
        {
            if (!waysActive)
            {
                nextNode = ExitDraw(currentNode, _resolvedJunction);
                waysActive = true;
            }
            return;
        }

        nodeComponenet = _resolvedNode;
        if (nodeComponenet == null) return;
        RefreshLane(nodeComponenet);

        if (StopsFor(nodeComponenet))
        {
            trafficStop = true;
            _queueDepth = 0;
            AIBrake = true;
        }

        if (wayMove == WayMove.Left)
        {
            lastNode = currentNode;
            nextNode = nodeComponenet.previousNode;
        }
        else if (wayMove == WayMove.Right)
        {
            lastNode = currentNode;
            nextNode = nodeComponenet.nextNode;
        }
        waysActive = false;
    }

    /// <summary>
    /// Picks the way to leave a junction by: a random way of the first <c>ways</c> other than the one the car came
    /// in by. A junction with a single way sends the car through it. After a few draws that find nothing else
    /// the car turns back through the way it arrived by, so a junction offering no other exit never stalls a car.
    /// The car then takes a new lane offset on the road it leaves by.
    /// </summary>
    private Transform ExitDraw(Transform arrival, WaysControl junction)
    {
        var result = arrival;
        int n = junction.ways;
        if (!wayActive)
        {
            if (n == 1)
            {
                randomWays = 1;
                if (junction.way1 != null) result = TakeWay(junction, 1);
            }
            else
            {
                for (int draw = 0; draw < MaxExitDraws && !wayActive && n > 1; draw++)
                {
                    randomWays = Rng.Range(1, n + 1);
                    if (randomWays > 4) continue;
                    var way = junction.Way(randomWays);
                    if (way == null || way == lastNode) continue;
                    result = TakeWay(junction, randomWays);
                }
            }
            if (!wayActive && lastNode != null) result = TurnBack(junction);
        }
        wayActive = false;
        maxWidthDistance -= 0.1f;
        // The new offset is drawn for the road the car turns into: drawn from the road it came by, a car turning
        // off an avenue aimed up to its lane width across a narrower street, onto the kerb at the corner.
        var lane = result != null ? NodeOf(result) : null;
        if (lane == null && lastNode != null) lane = NodeOf(lastNode);
        if (lane != null) RefreshLane(lane);
        return result;
    }

    private Transform TakeWay(WaysControl junction, int k)
    {
        var way = junction.Way(k);
        oneWay = junction.WayMode(k) == RoadMode.OneWay;
        wayMove = int.TryParse(way.gameObject.name, out int number) && number >= 2 ? WayMove.Left : WayMove.Right;
        myStatue = NodeOf(way)?.nodeState ?? NodeState.None;
        wayActive = true;
        return way;
    }

    /// <summary>Leaves through the way node the car arrived by: the way's own direction if the junction lists it, else the reverse of the way it came.</summary>
    private Transform TurnBack(WaysControl junction)
    {
        for (int k = 1; k <= 4; k++)
            if (junction.Way(k) == lastNode) return TakeWay(junction, k);
        wayMove = wayMove == WayMove.Left ? WayMove.Right : WayMove.Left;
        myStatue = myStatue == NodeState.NextPoint ? NodeState.PreviousPoint : NodeState.NextPoint;
        wayActive = true;
        return lastNode;
    }

    /// <summary>Draws a new lane offset when the road's width changes: anywhere across a one-way road, 3 or more to the right on a two-way one.</summary>
    private void RefreshLane(Node node)
    {
        float w = node.widthDistance;
        if (oneWay)
        {
            if (maxWidthDistance != w)
            {
                maxWidthDistance = w;
                widthDistance = Rng.Range(-w, w);
            }
        }
        else
        {
            minWidthDistance = 3f;
            if (maxWidthDistance != w)
            {
                maxWidthDistance = Math.Clamp(w, 3f, 20f);
                widthDistance = Rng.Range(3f, maxWidthDistance);
            }
        }
    }

    private void Aim()
    {
        if (nextNode == null) return;
        var local = transform.InverseTransformPoint(nextNode.position);
        float angle = MathF.Atan2(local.X + widthDistance, local.Z) * (180f / MathF.PI) + raycastSteer;
        targetAngle = Math.Clamp(angle, -65f, 65f);
    }

    /// <summary>
    /// A car that wants to drive but has stood still for a while is up against something its rays cannot see
    /// (a wall, a kerb corner): it backs off for a few seconds, steering the other way, and tries again.
    /// </summary>
    private void WatchForStuck(float dt)
    {
        if (AIBrake || RearGear || AIAccel <= 0f || vehicleSpeed >= StandingSpeed)
        {
            _stuckTimer = 0f;
            return;
        }
        _stuckTimer += dt;
        if (_stuckTimer < StuckTime) return;
        _stuckTimer = 0f;
        RearGear = true;
        waitingTime = 0f;
        stopTimer = 3f;
        hittingTimer = 0f;
        _backOff = StuckBackOff;
    }

    private Node NodeOf(Transform t)
    {
        Resolve(t);
        return _resolvedNode;
    }

    private bool NodeIsJunction(Transform t)
    {
        Resolve(t);
        return _resolvedJunction != null;
    }

    private bool NextIsJunction()
    {
        if (nextNode != _nextChecked)
        {
            _nextChecked = nextNode;
            _nextJunction = nextNode?.GetComponent<WaysControl>();
            _nextIsJunction = _nextJunction != null;
            _nextNode = nextNode?.GetComponent<Node>();
        }
        return _nextIsJunction;
    }

    private void Resolve(Transform t)
    {
        if (t == _resolved) return;
        _resolved = t;
        _resolvedNode = t?.GetComponent<Node>();
        _resolvedJunction = t?.GetComponent<WaysControl>();
    }

    /// <summary>Smooth blend from a toward b: t clamped to [0, 1] and eased in and out.</summary>
    public static float Blend(float a, float b, float t)
    {
        t = MathX.Clamp01(t);
        float h = t * t * (3f - 2f * t);
        return b * h + a * (1f - h);
    }
}
