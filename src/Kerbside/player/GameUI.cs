using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Player;

/// <summary>
/// The driving HUD: swaps the on-foot controls for the driving controls while the vehicle camera is on, and
/// while driving shows the tachometer needle, the boost bar, the speed and the gear of the vehicle being driven.
/// It also runs the maps: the mini map camera and the player's icon follow the character, and the big map can
/// be opened, dragged and zoomed.
/// </summary>
public sealed class GameUI : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public GameObject instPlayerIcon;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.gameUI;

    public sealed class Panels
    {
        public GameObject tachometer, miniMap, bigMap;
        /// <summary>The driving and the on-foot control panels; either may be absent.</summary>
        public GameObject vehicleControl, playerControl;
    }

    public sealed class MapUI
    {
        /// <summary>The template of the player's map icon.</summary>
        public GameObject playerIcon;
        /// <summary>Overhead orthographic cameras of the small and the big map.</summary>
        public Camera miniMapView, bigMapView;
        /// <summary>The map's ground plane, carrying the big map's dragging.</summary>
        public GameObject mapPlane;
    }

    public sealed class VehicleUI
    {
        public Image tachometerNeedle;
        /// <summary>The boost bar, scaled along its width.</summary>
        public Image barShiftGUI;
        public Text speedText, gearText;
    }

    /// <summary>The player's icon on the maps, made on start.</summary>
    public static GameObject instPlayerIcon { get => S.instPlayerIcon; set => S.instPlayerIcon = value; }

    public Panels panels = new();
    public MapUI mapUI = new();
    public VehicleUI vehicleUI = new();
    public GameObject player;
    public GameObject camera;
    public int gearst;
    public float thisAngle = -150f;
    public AIVehicle AIVehicleComponent;
    public Vector3 curPosBigMap;

    public static readonly Color Red = new(1f, 0f, 0f, 1f), Green = new(0f, 1f, 0f, 1f), White = new(1f, 1f, 1f, 1f);

    // Texts are rebuilt only when the number they show changes.
    private int _shownSpeed = int.MinValue, _shownGear = int.MinValue;
    private string _gearLabel, _speedLabel;

    protected override void OnStart()
    {
        if (mapUI.bigMapView != null) curPosBigMap = mapUI.bigMapView.transform.position;
        var onFoot = AIContoller.manager?.playerCamera;
        if (onFoot == null) return;
        player = onFoot.target?.gameObject;
        camera = onFoot.gameObject;
        if (mapUI.playerIcon == null) return;
        instPlayerIcon = GameObject.Instantiate(mapUI.playerIcon, Vector3.Zero, Quaternion.Identity);
        instPlayerIcon.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (panels.bigMap != null && panels.bigMap.activeSelf)
        {
            if (mapUI.bigMapView != null)
                mapUI.bigMapView.orthographicSize = Math.Clamp(mapUI.bigMapView.orthographicSize, -1200f, -200f);
            return;
        }
        ShowControls();
    }

    // The driving widgets and controls while the vehicle camera is on, the on-foot controls otherwise.
    private void ShowControls()
    {
        var driving = AIContoller.manager?.vehicleCamera;
        if (driving == null) return;
        if (driving.enabled)
        {
            ShowVehicleUI();
            SetActive(panels.vehicleControl, true);
            SetActive(panels.playerControl, false);
        }
        else
        {
            SetActive(panels.tachometer, false);
            SetActive(panels.vehicleControl, false);
            SetActive(panels.playerControl, true);
        }
    }

    public void ShowVehicleUI()
    {
        var target = AIContoller.manager?.vehicleCamera?.target;
        if (target == null) return;
        AIVehicleComponent = target.GetComponent<AIVehicle>();
        var drive = target.GetComponent<Drivetrain>();
        if (drive == null || panels.tachometer == null) return;
        var v = drive.telemetry;
        if (!panels.tachometer.activeSelf) panels.tachometer.SetActive(true);

        var ui = vehicleUI;
        if (ui.speedText == null || ui.gearText == null || ui.tachometerNeedle == null || ui.barShiftGUI == null) return;
        gearst = v.gear;
        int speed = (int)v.speed;
        if (speed != _shownSpeed || !ReferenceEquals(ui.speedText.text, _speedLabel))
        {
            _shownSpeed = speed;
            ui.speedText.text = _speedLabel = speed.ToString();
        }
        var (label, colour) = GearDisplay(v.automatic, v.neutral, gearst, v.speed);
        if (label == null)
        {
            if (gearst != _shownGear || _gearLabel == null) { _shownGear = gearst; _gearLabel = gearst.ToString(); }
            label = _gearLabel;
        }
        ui.gearText.text = label;
        ui.gearText.color = colour;

        thisAngle = NeedleAngle(v.rpm);
        ui.tachometerNeedle.transform.rotation = MathX.Euler(0f, 0f, -thisAngle);
        ui.barShiftGUI.transform.localScale = new Vector3(v.boost / 100f, 1f, 1f);
    }

    /// <summary>The gear as shown: "R", "N" or null for the gear's number, and its colour.</summary>
    public static (string label, Color colour) GearDisplay(bool automatic, bool neutral, int gear, float speed)
    {
        if (automatic)
        {
            if (gear >= 1 && speed > 1f) return (null, Green);
            if (speed > 1f) return ("R", Red);
            return ("N", White);
        }
        if (neutral) return ("N", White);
        if (gear == 0) return ("R", Red);
        return (null, Green);
    }

    /// <summary>The needle angle for an engine speed: −175 at rest, rising 1° per 20 RPM, pinned at 90 from 5300.</summary>
    public static float NeedleAngle(float motorRPM) => Math.Clamp(motorRPM / 20f - 175f, -180f, 90f);

    public void ShowMiniMapUI()
    {
        if (player == null || camera == null || mapUI.mapPlane == null || mapUI.miniMapView == null || instPlayerIcon == null) return;
        var p = player.transform.position;
        float plane = mapUI.mapPlane.transform.position.Y;
        instPlayerIcon.transform.rotation = MathX.Euler(90f, player.transform.eulerAngles.Y, 0f);
        instPlayerIcon.transform.position = new Vector3(p.X, plane + 5f, p.Z);
        var view = mapUI.miniMapView.transform;
        view.rotation = MathX.Euler(90f, camera.transform.eulerAngles.Y + 180f, 0f);
        view.position = new Vector3(p.X, plane + 10f, p.Z);
    }

    public void ShowBigMap(bool active)
    {
        if (mapUI.bigMapView == null) return;
        mapUI.bigMapView.transform.position = curPosBigMap;
        var drag = mapUI.mapPlane?.GetComponent<MoveMap>();
        if (drag != null) drag.enabled = active;
        MinimapLayer.iconScale = active ? BigMapIconScale : 1f;
        if (active)
        {
            SetActive(panels.bigMap, true);
            return;
        }
        SetActive(panels.bigMap, false);
        SetActive(panels.miniMap, true);
        // The controls under the map are as the frame step has them; while a mission's sequence rests this HUD
        // (the car held at a pick-up or a fire) they stay put away.
        if (enabled) ShowControls();
    }

    /// <summary>Icons grow this much on the big map, which shows far more of the city than the small one.</summary>
    public const float BigMapIconScale = 4f;

    public void MapSize(float value)
    {
        if (mapUI.bigMapView != null) mapUI.bigMapView.orthographicSize += value;
    }

    private static void SetActive(GameObject g, bool on)
    {
        if (g != null && g.activeSelf != on) g.SetActive(on);
    }
}
