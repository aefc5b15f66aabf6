using Kerbside.Frontend;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;
using Kerbside.Traffic;

namespace Kerbside.Player;

/// <summary>How the player's controls reach the game: keyboard and mouse, or on-screen controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}

/// <summary>
/// The bridge between the player's controls and the vehicles: the on-screen pedals, steering, hand brake,
/// boost, jump, camera and get-in / get-out buttons write the static input state that the vehicle
/// controllers, the vehicle entry and the on-foot controller read. It also picks the control mode, puts the
/// character's weapon away for driving and back afterwards, ignores get-in and get-out presses for 3 seconds
/// after each one. A paused mission's countdown runs on in any other vehicle: only getting back into the
/// mission's own kind of vehicle stops it (the vehicle entry's mission hooks).
/// The mode is `--controls simple|touch` when given, else the stored setting "ControlMode" (1 or 2), else the
/// scene's value. In simple mode the key F starts the entry and the exit outside the lockout, and the vehicle
/// entry runs the get-in and get-out steps (weapon, panels) at the moment it starts them.
/// </summary>
public sealed class GameControl : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public GameControl manager;
        public float accelFwd;
        public float accelBack;
        public float steerAmount;
        public bool shift;
        public bool brake;
        public bool driving;
        public bool jump;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.control;

    /// <summary>Stored setting that chooses the control mode when the command line does not: 1 simple, 2 touch.</summary>
    public const string ModeKey = "ControlMode";
    private const float Lockout = 3f;

    public static GameControl manager { get => S.manager; set => S.manager = value; }

    /// <summary>Forward pedal, 0 to 1.</summary>
    public static float accelFwd { get => S.accelFwd; set => S.accelFwd = value; }
    /// <summary>Backward pedal, −1 to 0; used only while the forward pedal is released.</summary>
    public static float accelBack { get => S.accelBack; set => S.accelBack = value; }
    /// <summary>Steering target, −1 to 1.</summary>
    public static float steerAmount { get => S.steerAmount; set => S.steerAmount = value; }
    /// <summary>Boost held.</summary>
    public static bool shift { get => S.shift; set => S.shift = value; }
    /// <summary>Hand brake held.</summary>
    public static bool brake { get => S.brake; set => S.brake = value; }
    /// <summary>The player has asked to be in a vehicle: true is the entry command, false the exit command.</summary>
    public static bool driving { get => S.driving; set => S.driving = value; }
    /// <summary>One jump request, cleared once the on-foot controller has taken it.</summary>
    public static bool jump { get => S.jump; set => S.jump = value; }

    /// <summary>The character had a weapon in hand when the player last got in.</summary>
    public bool isWeaponEquipted;
    public ControlMode controlMode = ControlMode.simple;
    /// <summary>The get-in button; vehicle entry shows it while the character stands at a door.</summary>
    public GameObject getInVehicle;
    public GameManager gameManagerScript;
    public VehicleCamera vehicleCamera;
    /// <summary>Seconds left of the lockout after a get-in or get-out.</summary>
    public float drivingTimer;

    private GameUI _hud;

    protected override void OnCreate()
    {
        manager = this;
        controlMode = ChooseMode(controlMode);
        ThirdPersonUserControl.controlMode = (int)controlMode;
    }

    /// <summary>The command line's mode, else the stored one, else the scene's.</summary>
    public static ControlMode ChooseMode(ControlMode sceneMode)
    {
        if (LaunchOptions.controls is 1 or 2) return (ControlMode)LaunchOptions.controls;
        return (ControlMode)PlayerOptions.Read(ModeKey, (int)sceneMode);
    }

    protected override void OnStart()
    {
        vehicleCamera = AIContoller.manager?.vehicleCamera;
        gameManagerScript = Engine.FindObjectOfType<GameManager>();
        _hud = gameManagerScript == null || gameManagerScript.canvas == null ? null : gameManagerScript.canvas.GetComponent<GameUI>();
    }

    /// <summary>
    /// The pointer belongs to the menus, not to the view: the game is paused, or the pause menu, the shop or the
    /// big map is open. Moving it to a button then turns nothing.
    /// </summary>
    public bool cursorFree
    {
        get
        {
            if (Time.timeScale == 0f) return true;
            var gm = gameManagerScript;
            if (gm != null && (Shown(gm.pausePanel) || Shown(gm.gunSelectionPanel))) return true;
            return _hud != null && Shown(_hud.panels.bigMap);
        }
    }

    private static bool Shown(GameObject g) => g != null && g.activeInHierarchy;

    protected override void OnUpdate()
    {
        drivingTimer = MathX.MoveTowards(drivingTimer, 0f, Time.deltaTime);
        ThirdPersonUserControl.controlMode = (int)controlMode;
        // The on-foot controller clears its own request when it jumps; the shared flag follows it.
        if (jump && !ThirdPersonUserControl.touchJump) jump = false;
    }

    public void VehicleAccelForward(float amount) => accelFwd = amount;
    public void VehicleAccelBack(float amount) => accelBack = amount;
    public void VehicleSteer(float amount) => steerAmount = amount;
    public void VehicleHandBrake(bool HBrakeing) => brake = HBrakeing;
    public void VehicleShift(bool Shifting) => shift = Shifting;

    public void Jumping()
    {
        jump = true;
        ThirdPersonUserControl.touchJump = true;
    }

    public void GetInVehicle()
    {
        if (drivingTimer != 0f) return;
        var gm = gameManagerScript;
        if (gm == null) return;
        var motor = gm.player == null ? null : gm.player.GetComponent<ThirdPersonCharacter>();
        if (motor == null) return;
        isWeaponEquipted = motor.isWeaponEquipted;
        if (isWeaponEquipted)
        {
            motor.isWeaponEquipted = false;
            gm.player.GetComponent<Animator>()?.SetBool("IsUsingWeapon", false);
            var aim = gm.player.GetComponent<ShooterController>();
            if (aim != null) aim.isAiming = false;
            Invoke(nameof(DriveON), 0.5f);
            return;
        }
        driving = true;
        drivingTimer = Lockout;
    }

    public void DriveON()
    {
        driving = true;
        drivingTimer = Lockout;
    }

    public void GetOutVehicle()
    {
        if (drivingTimer != 0f) return;
        driving = false;
        drivingTimer = Lockout;
        var gm = gameManagerScript;
        if (gm == null) return;
        var entry = gm.player == null ? null : gm.player.GetComponent<DriveVehicle>();
        ClosePanel(gm.taxiStartMissionPanel, entry, nameof(DriveVehicle.Taxi));
        ClosePanel(gm.fireTruckStartMissionPanel, entry, nameof(DriveVehicle.FireTruck));
        ClosePanel(gm.policeStartMissionPanel, entry, nameof(DriveVehicle.Police));
        if (!isWeaponEquipted) return;
        var motor = gm.player == null ? null : gm.player.GetComponent<ThirdPersonCharacter>();
        if (motor != null) motor.isWeaponEquipted = true;
    }

    private static void ClosePanel(GameObject panel, DriveVehicle entry, string pending)
    {
        if (panel == null) return;
        entry?.CancelInvoke(pending);
        panel.SetActive(false);
    }

    public void CameraSwitch()
    {
        if (vehicleCamera == null) return;
        vehicleCamera.Switch += 1;
        if (vehicleCamera.Switch > (vehicleCamera.cameraSwitchView?.Count ?? 0)) vehicleCamera.Switch = 0;
    }

    protected override void OnDestroy()
    {
        if (manager == this) manager = null;
    }
}
