using System.Numerics;
using System.Text.Json;
using Kerbside.Gameplay;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Player;

/// <summary>
/// Getting into and out of cars and bikes. While the character stands in a vehicle's door volume (tagged
/// "HandleTrigger") the get-in button shows; on the entry command the character walks to the door point, opens
/// the door, climbs in, pulls the door shut and sits, each step paced by its animation, and the reverse on the
/// exit command. From the first step to the last the character rides as a child of the seat with its own
/// movement, body and collider switched off; while it sits, the vehicle camera follows the vehicle and the
/// vehicle takes the player's input.
/// </summary>
public sealed partial class DriveVehicle : Behaviour
{
    /// <summary>The character's own parts that are switched off while it rides.</summary>
    public sealed class CharacterComponents
    {
        public Rigidbody rigidbody;
        public Collider myCollider;
        /// <summary>The shape that makes walking agents steer around the player.</summary>
        public NavMeshObstacle myNavMeshObstacle;
        public ThirdPersonCharacter myThirdPersonCharacter;
        public ThirdPersonUserControl myThirdPersonUserControl;
    }

    private const float WalkSpeed = 3f;
    private const float TurnRate = 250f;

    public GameManager gameManagerScript;
    public CharacterComponents characterComponents = new();
    public PlayerCarStatus playerCarStatus = PlayerCarStatus.Idle;
    public PlayerBikeStatus playerBikeStatus = PlayerBikeStatus.Idle;
    public bool gettingOnCar;
    public bool gettingOnBike;
    public Animator myAnimator;
    /// <summary>The car last chosen; kept after the exit so missions can reach the car the player drove.</summary>
    public CarComponents carComponents;
    public BikeComponents bikeComponents;
    public AIVehicle m_AIVehicle;
    public VehicleControl m_VehicleControl;
    /// <summary>The chosen bike's controller, captured for the bike riding code.</summary>
    public BikeControl m_BikeControl;
    public GameObject handleTrigger;
    public GameObject door;
    public GameObject sitPoint;

    private static readonly Quaternion DoorOpen = MathX.Euler(0f, 45f, 0f);
    // The last time the player stood in a door's trigger, and whose door it was (for the trace).
    private double _reachAt = double.NegativeInfinity;
    private string _reachOf;
    // Trigger stays come every physics step; a little more than two of them without one means the player walked off.
    private const double ReachHold = 0.05;
    private Behaviour[] _locomotion = Array.Empty<Behaviour>();

    protected override void OnCreate()
    {
        myAnimator = GetComponent<Animator>();
        gameManagerScript = Engine.FindObjectOfType<GameManager>();
        _locomotion = new Behaviour[] { GetComponent<ThirdPersonUserControl>(), GetComponent<ShooterController>(), GetComponent<ThirdPersonCharacter>() };
        AddTraceFields();
    }

    protected override void OnUpdate()
    {
        if (gettingOnCar) GetinCar();
        else if (gettingOnBike) GetinBike();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("HandleTrigger")) return;
        _reachAt = Time.timeAsDouble;
        _reachOf = other.transform.root.gameObject.name;
        var control = GameControl.manager;
        if (control == null) return;
        Show(control.getInVehicle, true);
        if (!EntryCommand(control)) return;
        bool starting = !gettingOnCar && !gettingOnBike;

        var root = other.transform.root;
        var car = root.GetComponent<CarComponents>();
        if (car != null)
        {
            carComponents = car;
            m_AIVehicle = root.GetComponent<AIVehicle>();
            m_VehicleControl = root.GetComponent<VehicleControl>();
            door = car.door;
            handleTrigger = car.handleTrigger;
            sitPoint = car.sitPoint;
            gettingOnCar = true;
            gettingOnBike = false;
            Show(control.getInVehicle, false);
        }
        var bike = root.GetComponent<BikeComponents>();
        if (bike != null)
        {
            bikeComponents = bike;
            m_AIVehicle = root.GetComponent<AIVehicle>();
            m_BikeControl = root.GetComponent<BikeControl>();
            handleTrigger = bike.handleTrigger;
            sitPoint = bike.sitPoint;
            gettingOnCar = false;
            gettingOnBike = true;
            Show(control.getInVehicle, false);
        }
        // The key does what the get-in button does in touch mode: weapon away.
        if (starting && (gettingOnCar || gettingOnBike) && control.controlMode == ControlMode.simple) control.GetInVehicle();
        if (starting && gettingOnCar) EnteringMissionHook();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("HandleTrigger")) Show(GameControl.manager?.getInVehicle, false);
    }

    /// <summary>Switches the character's own walking on or off: its controls and motor, obstacle, body and collider.</summary>
    public void ComponentsStatus(bool active)
    {
        foreach (var b in _locomotion)
            if (b != null) b.enabled = active;
        var c = characterComponents;
        if (c == null) return;
        if (c.myNavMeshObstacle != null) c.myNavMeshObstacle.enabled = active;
        if (c.rigidbody != null) c.rigidbody.isKinematic = !active;
        if (c.myCollider != null) c.myCollider.enabled = active;
    }

    // ---- the car ----

    public void GetinCar()
    {
        if (myAnimator == null || carComponents == null || handleTrigger == null || sitPoint == null) return;
        float t = myAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        float dt = Time.deltaTime;
        switch (playerCarStatus)
        {
            case PlayerCarStatus.Idle:
                transform.SetParent(carComponents.sitPoint.transform, true);
                ComponentsStatus(false);
                Approach(handleTrigger.transform, dt);
                if (!Aligned(handleTrigger.transform)) return;
                Restart();
                myAnimator.SetFloat("CarStatus", 1f);
                myAnimator.SetBool("DriveCar", true);
                myAnimator.Play(CharacterAnimations.DriveCar, 0, 0f);
                m_VehicleControl?.carSounds.openDoor?.Play();
                playerCarStatus = PlayerCarStatus.OpenDoor;
                break;

            case PlayerCarStatus.OpenDoor:
                if (t > 0.6f) TurnDoor(door, DoorOpen, 300f, dt);
                if (t >= 1f) AdvanceCar(2, PlayerCarStatus.inCar);
                break;

            case PlayerCarStatus.inCar:
                carComponents.driving = false;
                if (t <= 0.3f) transform.localRotation = MathX.RotateTowards(transform.localRotation, Quaternion.Identity, 500f * dt);
                else Approach(sitPoint.transform, dt);
                if (t >= 1f) AdvanceCar(3, PlayerCarStatus.RollDoor);
                break;

            case PlayerCarStatus.RollDoor:
                if (t > 0.5f) TurnDoor(door, Quaternion.Identity, TurnRate, dt);
                if (t < 1f) return;
                AdvanceCar(4, PlayerCarStatus.Sit);
                m_VehicleControl?.carSounds.closeDoor?.Play();
                break;

            case PlayerCarStatus.Sit:
                if (gameManagerScript != null) gameManagerScript.playerOnCar = true;
                SeatedMissionHook();
                if (!TakeTheWheel(carComponents.cameraViewSetting)) return;
                if (t < 1f || !ExitCommand()) return;
                AdvanceCar(5, PlayerCarStatus.OutCar);
                KeyboardGetOut();
                m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
                m_VehicleControl?.carSounds.openDoor?.Play();
                break;

            case PlayerCarStatus.OutCar:
                GettingOutMissionHook();
                if (t <= 0.3f)
                {
                    if (t > 0.1f) TurnDoor(door, DoorOpen, TurnRate, dt);
                }
                else Approach(handleTrigger.transform, dt);
                if (t >= 1f) AdvanceCar(6, PlayerCarStatus.CloseDoor);
                break;

            case PlayerCarStatus.CloseDoor:
                if (!SwapToOnFootCamera()) return;
                if (gameManagerScript != null) gameManagerScript.playerOnCar = false;
                PausingMissionHook();
                if (t > 0.2f && t <= 0.5f)
                {
                    TurnDoor(handleTrigger.transform.root.GetComponent<CarComponents>()?.door, Quaternion.Identity, TurnRate, dt);
                    myAnimator.SetBool("DriveCar", false);
                }
                if (t <= 0.5f) return;
                gettingOnCar = false;
                StandUp();
                m_VehicleControl?.carSounds.closeDoor?.Play();
                playerCarStatus = PlayerCarStatus.Idle;
                break;
        }
    }

    // ---- the bike ----

    public void GetinBike()
    {
        if (myAnimator == null || bikeComponents == null || handleTrigger == null || sitPoint == null) return;
        float t = myAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        float dt = Time.deltaTime;
        switch (playerBikeStatus)
        {
            case PlayerBikeStatus.Idle:
                transform.SetParent(bikeComponents.sitPoint.transform, true);
                ComponentsStatus(false);
                Approach(handleTrigger.transform, dt);
                if (!Aligned(handleTrigger.transform)) return;
                Restart();
                myAnimator.SetFloat("BikeStatus", 1f);
                myAnimator.SetBool("DriveBike", true);
                myAnimator.Play(CharacterAnimations.DriveBike, 0, 0f);
                playerBikeStatus = PlayerBikeStatus.GettingOn;
                break;

            case PlayerBikeStatus.GettingOn:
                if (gameManagerScript != null) gameManagerScript.playerOnBike = true;
                bikeComponents.driving = false;
                if (t > 0.4f) Approach(sitPoint.transform, dt);
                if (t >= 1f) AdvanceBike(2, PlayerBikeStatus.Sit);
                break;

            case PlayerBikeStatus.Sit:
                if (!TakeTheWheel(bikeComponents.cameraViewSetting)) return;
                if (t < 1f || !ExitCommand()) return;
                AdvanceBike(3, PlayerBikeStatus.GettingOff);
                KeyboardGetOut();
                m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
                break;

            case PlayerBikeStatus.GettingOff:
                if (!SwapToOnFootCamera()) return;
                if (gameManagerScript != null) gameManagerScript.playerOnBike = false;
                if (t > 0.4f && t <= 0.8f)
                {
                    Approach(handleTrigger.transform, dt);
                    myAnimator.SetBool("DriveBike", false);
                }
                if (t <= 0.8f) return;
                gettingOnBike = false;
                StandUp();
                playerBikeStatus = PlayerBikeStatus.Idle;
                break;
        }
    }

    // ---- steps shared by both sequences ----

    // In simple mode the key F held is the command, ignored during the control bridge's lockout after the last
    // get-in or get-out just as the buttons are in touch mode.
    private static bool EntryCommand(GameControl control) => control.controlMode switch
    {
        ControlMode.simple => KeyCommand(control),
        ControlMode.touch => GameControl.driving,
        _ => false,
    };

    // While a mission sequence holds the car its driving controls are put away, the get-out button with them;
    // the key waits for them as well.
    private static bool ExitCommand()
    {
        var control = GameControl.manager;
        if (control == null) return false;
        var held = control.gameManagerScript?.driveControls;
        return control.controlMode switch
        {
            ControlMode.simple => KeyCommand(control) && (held == null || held.activeSelf),
            ControlMode.touch => !GameControl.driving,
            _ => false,
        };
    }

    private static bool KeyCommand(GameControl control) => GameInput.GetKey(Key.F) && control.drivingTimer == 0f;

    /// <summary>The exit started on the key: the get-out button's steps (lockout, mission panels, weapon back in hand).</summary>
    private static void KeyboardGetOut()
    {
        var control = GameControl.manager;
        if (control != null && control.controlMode == ControlMode.simple) control.GetOutVehicle();
    }

    /// <summary>The driving view and the vehicle's controls, set every frame while seated; false when a part is missing.</summary>
    private bool TakeTheWheel(CarComponents.CameraViewSetting view)
    {
        var traffic = AIContoller.manager;
        if (traffic == null || traffic.playerCamera == null || traffic.vehicleCamera == null) return false;
        traffic.playerCamera.enabled = false;
        var cam = traffic.vehicleCamera;
        cam.cameraSwitchView = view.cameraViews;
        cam.distance = view.distance;
        cam.height = view.height;
        cam.Angle = view.Angle;
        cam.target = handleTrigger.transform.root;
        cam.enabled = true;
        if (m_AIVehicle == null) return false;
        m_AIVehicle.vehicleStatus = VehicleStatus.Player;
        return true;
    }

    private static bool SwapToOnFootCamera()
    {
        var traffic = AIContoller.manager;
        if (traffic == null || traffic.playerCamera == null || traffic.vehicleCamera == null) return false;
        traffic.playerCamera.enabled = true;
        traffic.vehicleCamera.enabled = false;
        return true;
    }

    private void AdvanceCar(int status, PlayerCarStatus next)
    {
        myAnimator.SetFloat("CarStatus", status);
        Restart();
        playerCarStatus = next;
    }

    private void AdvanceBike(int status, PlayerBikeStatus next)
    {
        myAnimator.SetFloat("BikeStatus", status);
        Restart();
        playerBikeStatus = next;
    }

    private void Restart()
    {
        var name = myAnimator.GetCurrentAnimatorStateInfo(0).name;
        if (name != null) myAnimator.Play(name, 0, 0f);
    }

    /// <summary>Off the seat, on its own feet: upright with the heading kept, walking again.</summary>
    private void StandUp()
    {
        transform.SetParent(null, true);
        ComponentsStatus(true);
        float heading = transform.eulerAngles.Y;
        transform.rotation = MathX.Euler(0f, heading, 0f);
    }

    private void Approach(Transform goal, float dt)
    {
        transform.position = MathX.MoveTowards(transform.position, goal.position, WalkSpeed * dt);
        transform.rotation = MathX.RotateTowards(transform.rotation, goal.rotation, TurnRate * dt);
    }

    // Within a millimetre: a hundred units from the origin a float position read back through the seat's
    // transform is only good to about 1e-5, so a tighter test could leave the player at some doors for ever.
    private const float AlignedDistanceSquared = 1e-6f;

    private bool Aligned(Transform goal) =>
        Vector3.DistanceSquared(transform.position, goal.position) < AlignedDistanceSquared
        && Quaternion.Dot(transform.rotation, goal.rotation) > 0.999999f;

    private static void TurnDoor(GameObject door, Quaternion goal, float rate, float dt)
    {
        if (door == null) return;
        door.transform.localRotation = MathX.RotateTowards(door.transform.localRotation, goal, rate * dt);
    }

    private static void Show(GameObject button, bool on)
    {
        if (button != null && button.activeSelf != on) button.SetActive(on);
    }


    // ---- trace ----

    private void AddTraceFields()
    {
        Trace.AddField("driving", w => w.WriteBooleanValue(AIContoller.manager?.vehicleCamera?.enabled == true), this);
        Trace.AddField("playerCarStatus", w => w.WriteStringValue(StatusName(playerCarStatus)), this);
        Trace.AddField("playerBikeStatus", w => w.WriteStringValue(StatusName(playerBikeStatus)), this);
        Trace.AddField("vehicle", WriteVehicle, this);
        Trace.AddField("doorReach", WriteDoorReach, this);
    }

    private static readonly string[] CarNames = Enum.GetNames<PlayerCarStatus>();
    private static readonly string[] BikeNames = Enum.GetNames<PlayerBikeStatus>();
    private static string StatusName(PlayerCarStatus s) => CarNames[(int)s];
    private static string StatusName(PlayerBikeStatus s) => BikeNames[(int)s];

    /// <summary>The vehicle whose door the player stands at, where holding F gets in, or null.</summary>
    private void WriteDoorReach(Utf8JsonWriter w)
    {
        bool near = Time.timeAsDouble - _reachAt <= ReachHold && !gettingOnCar && !gettingOnBike;
        if (near) w.WriteStringValue(_reachOf);
        else w.WriteNullValue();
    }

    /// <summary>The vehicle the player sits in, or null on foot and while getting in or out.</summary>
    public AIVehicle seatedVehicle
    {
        get
        {
            bool seated = (gettingOnCar && playerCarStatus == PlayerCarStatus.Sit) || (gettingOnBike && playerBikeStatus == PlayerBikeStatus.Sit);
            return seated && m_AIVehicle != null && Component.IsAlive(m_AIVehicle) ? m_AIVehicle : null;
        }
    }

    private void WriteVehicle(Utf8JsonWriter w)
    {
        var v = seatedVehicle;
        if (v == null) { w.WriteNullValue(); return; }
        var p = v.transform.position;
        var drive = v.GetComponent<Drivetrain>();
        var t = drive != null ? drive.telemetry : default;
        w.WriteStartObject();
        w.WriteString("name", v.gameObject.name);
        w.WriteString("status", v.vehicleStatus.ToString());
        w.WriteNumber("speed", MathF.Round(t.speed, 2));
        w.WriteNumber("gear", t.gear);
        w.WriteBoolean("neutral", t.neutral);
        w.WriteNumber("rpm", MathF.Round(t.rpm, 1));
        w.WriteNumber("powerShift", MathF.Round(t.boost, 2));
        w.WriteNumber("x", MathF.Round(p.X, 3));
        w.WriteNumber("y", MathF.Round(p.Y, 3));
        w.WriteNumber("z", MathF.Round(p.Z, 3));
        w.WriteNumber("yaw", MathF.Round(MathX.Yaw(v.transform.rotation), 1));
        w.WriteNumber("damage", MathF.Round(t.damage, 3));
        if (drive != null) VehicleTrace.WriteLamps(w, t);
        var control = v.GetComponent<VehicleControl>();
        var siren = control == null ? null : control.isPolice ? control.policeSiren : control.isFireTruck ? control.fireTruckSiren : null;
        w.WriteBoolean("siren", siren != null && siren.isPlaying);
        w.WriteEndObject();
    }
}
