using System.Numerics;
using Kerbside.Ads;
using Kerbside.Frontend;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// The one controller of the gameplay scene: places the player at a spawn point, shows the cash, runs the
/// return-to-vehicle countdown and its time-out, pause, home and restart, the weapon buttons, the weapon-shop
/// prompt, the siren button and the hand-over from the intro. Other behaviours read and write its fields.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    public GameObject[] playerPoints = Array.Empty<GameObject>();
    public GameObject[] playerCarPoints = Array.Empty<GameObject>();
    public GameObject player;
    public GameObject playerCar;
    public GameObject playerCamera;
    public int randomPos;
    public GameObject startCutScene;

    public GameObject canvas;
    public GameObject controls;
    public GameObject driveControls;
    public Text cashText;
    public GameObject map;
    public GameObject miniMapRoutes;
    public GameObject pauseButton, pausePanel;
    public GameObject loading;
    public GameObject fadePanel;

    public GameObject timerImage;
    public Text TimeText;
    /// <summary>Seconds the player has to get back into a paused mission's vehicle before the mission fails.</summary>
    public const float ReturnCountdown = 60f;

    public float TotalTime = ReturnCountdown;
    public string Minutes = "00", Seconds = "00";
    public bool IsTime;
    public bool timeON;

    public GameObject cancelMissionPanel, missionFail, missionPass;
    public GameObject taxiStartMissionPanel, fireTruckStartMissionPanel, policeStartMissionPanel;

    public Button idleWeaponButton, punchButton, weaponButton;
    /// <summary>The fourth weapon button, for the bat (slot 5), which no other button reaches; optional.</summary>
    public Button batButton;
    public GameObject selectGunPanel;
    public GameObject gunSelectionPanel;
    public bool playerOnCar, playerOnBike;
    /// <summary>The control bridge, through which a rider thrown off the bike is got out of it.</summary>
    public GameControl gameControlScript;
    /// <summary>Played where a rider is thrown off the bike.</summary>
    public ParticleSystem bikeFallBlood;
    public GameObject sirenButton;
    public GameObject dialogueImage;

    public const int SpawnCount = 13;
    // Texts are rebuilt only when what they show changes; the last string written tells whether anyone else wrote since.
    private int _shownCash;
    private string _cashString;
    private int _shownSeconds;
    private float _shownRaw;
    private string _timeString;

    /// <summary>Every car made asks for the scene's manager: it is known to the session from the start, not searched for.</summary>
    public GameManager() => GameSession.Current.gameManager = this;

    protected override void OnCreate()
    {
        GameControl.driving = false;
        GameControl.accelFwd = 0f;
        GameControl.accelBack = 0f;
        GameControl.steerAmount = 0f;
        AddTraceFields();
        AnswerChains();

        if (StoredSettings.GetInt(ProgressKeys.CutSceneDone) == 1 && !StartWithoutIntro()) return;
        AdsManager.Live?.HideBanner();
    }

    // The intro was seen before: straight into play at a spawn point.
    private bool StartWithoutIntro()
    {
        if (!Hide(startCutScene) || !Spawn()) return false;
        if (!Show(player) || !Show(playerCamera) || !SetDrivingHud(true)) return false;
        if (cashText == null || !Show(cashText.transform.parent?.gameObject)) return false;
        return Show(controls) && Show(pauseButton) && Show(map);
    }

    protected override void OnUpdate()
    {
        ShowCash();
        if (!timeON) return;
        if (TimeText == null) return;

        if (IsTime)
        {
            // A frozen countdown shows its raw seconds.
            if (!ReferenceEquals(TimeText.text, _timeString) || TotalTime != _shownRaw)
            {
                _shownRaw = TotalTime;
                TimeText.text = _timeString = TotalTime.ToString();
            }
        }
        else
        {
            TotalTime -= Time.deltaTime;
            ShowCountdown((int)TotalTime);
        }

        if (TotalTime > 0f) return;
        TimeOut();
    }

    private void ShowCash()
    {
        if (cashText == null) return;
        int cash = StoredSettings.GetInt(ProgressKeys.TotalEarning);
        if (cash == _shownCash && ReferenceEquals(cashText.text, _cashString)) return;
        _shownCash = cash;
        cashText.text = _cashString = CashLabel(cash);
    }

    /// <summary>Cash as the HUD and the shop show it.</summary>
    public static string CashLabel(int cash) => " $ " + cash;

    private void ShowCountdown(int s)
    {
        if (s == _shownSeconds && ReferenceEquals(TimeText.text, _timeString)) return;
        _shownSeconds = s;
        Minutes = (s / 60).ToString("00");
        Seconds = (s % 60).ToString("00");
        TimeText.text = _timeString = Minutes + ":" + Seconds;
    }

    private void TimeOut()
    {
        timeON = false;
        if (!Hide(timerImage)) return;
        TimeText.text = "00:00";
        if (!SetDrivingHud(false)) return;
        if (!Hide(driveControls) || !Hide(controls) || !Hide(map)) return;
        if (cancelMissionPanel == null) return;
        if (cancelMissionPanel.activeSelf) cancelMissionPanel.SetActive(false);
        if (taxi.running && !Hide(taxi.CurrentSet)) return;
        if (fireTruck.running && !Hide(fireTruck.CurrentSet)) return;
        if (police.running && !Hide(police.CurrentSet)) return;
        if (!Show(missionFail)) return;
        AdsManager.Live?.ShowBothInterstitial();
        if (!SetRouteDisplay(false)) return;
        Invoke(nameof(LevelFailed), 2f);
    }

    // ---- pause and scene changes ----

    public void PauseButton()
    {
        if (!Show(pausePanel)) return;
        AdsManager.Live?.ShowBothInterstitial();
        Time.timeScale = 0f;
    }

    public void Resume()
    {
        Time.timeScale = 1f;
        Hide(pausePanel);
    }

    public void HomeButton()
    {
        // Once the loading screen is up the scene is on its way: more presses would queue more loads.
        if (LeavingScene) return;
        Time.timeScale = 1f;
        if (!Show(loading)) return;
        AdsManager.Live?.ShowBanner();
        Invoke(nameof(Home), 2f);
    }

    public void Home() => SceneManager.LoadScene("NewMainMenu");

    public void RestartButton()
    {
        if (LeavingScene) return;
        Time.timeScale = 1f;
        if (!Show(loading)) return;
        AdsManager.Live?.ShowBanner();
        Invoke(nameof(Restart), 2f);
    }

    public void Restart() => SceneManager.LoadScene("GamePlay");

    private bool LeavingScene => IsInvoking(nameof(Home)) || IsInvoking(nameof(Restart));

    // ---- weapons ----

    public void IdleWeaponbutton()
    {
        if (!ChooseButton(idleWeaponButton)) return;
        SelectWeapon(0);
    }

    public void Punchbutton()
    {
        if (!ChooseButton(punchButton)) return;
        SelectWeapon(6);
    }

    /// <summary>The bat in hand.</summary>
    public void Batbutton()
    {
        if (!ChooseButton(batButton)) return;
        SelectWeapon(BatSlot);
    }

    /// <summary>The character's weapon slot of the baseball bat.</summary>
    public const int BatSlot = 5;

    public void Weaponbutton()
    {
        if (!ChooseButton(weaponButton)) return;
        int slot = ShopWeaponSlot(StoredSettings.GetInt(ProgressKeys.Weapon));
        if (slot >= 0) SelectWeapon(slot);
    }

    /// <summary>The character's weapon slot of the weapon chosen in the shop, or −1 for none.</summary>
    public static int ShopWeaponSlot(int shopWeapon) => shopWeapon switch
    {
        0 => 7,
        1 => 1,
        2 => 4,
        3 => 2,
        4 => 3,
        _ => -1,
    };

    // The pressed button becomes the current choice; the others can be pressed again.
    private bool ChooseButton(Button chosen)
    {
        if (idleWeaponButton == null || punchButton == null || weaponButton == null) return false;
        idleWeaponButton.interactable = chosen != idleWeaponButton;
        punchButton.interactable = chosen != punchButton;
        weaponButton.interactable = chosen != weaponButton;
        if (batButton != null) batButton.interactable = chosen != batButton;
        return true;
    }

    private void SelectWeapon(int slot)
    {
        var inventory = player == null ? null : player.GetComponent<CharacterInventory>();
        inventory?.SelectWeapon(slot);
    }

    public void GunSelectionOkButton()
    {
        if (!Hide(selectGunPanel) || !Show(gunSelectionPanel)) return;
        SelectWeapon(0);
        var ui = canvas == null ? null : canvas.GetComponent<Canvas>();
        if (ui == null) return;
        ui.renderMode = RenderMode.ScreenSpaceCamera;
        ui.planeDistance = 1f;
    }

    public void SirenButton()
    {
        var seat = player == null ? null : player.transform.parent;
        var car = seat == null ? null : seat.GetComponentInParent<VehicleControl>();
        if (car == null) return;
        if (car.isPolice) Toggle(car.policeSiren);
        if (car.isFireTruck) Toggle(car.fireTruckSiren);
    }

    private static void Toggle(AudioSource siren)
    {
        if (siren == null) return;
        if (!siren.isPlaying) siren.Play();
        else siren.Stop();
    }

    // ---- the intro's hand-over ----

    public void AfterStartCutScene()
    {
        StoredSettings.SetInt(ProgressKeys.CutSceneDone, 1);
        if (!Hide(startCutScene)) return;
        if (!Spawn()) return;
        if (!Show(player) || !Show(playerCamera)) return;
        Invoke(nameof(AfterCutScene_FadeOff), 2f);
    }

    public void AfterCutScene_FadeOff()
    {
        if (!Hide(fadePanel)) return;
        if (!SetDrivingHud(true)) return;
        if (!Show(controls) || !Show(pauseButton)) return;
        if (cashText == null || !Show(cashText.transform.parent?.gameObject)) return;
        Show(map);
    }

    /// <summary>Draws the spawn index (or takes the one --spawn asks for) and puts the player, then the car, at that pair of points.</summary>
    private bool Spawn()
    {
        randomPos = Rng.Range(0, SpawnCount);
        // The draw is made either way, so the rest of the game's random numbers stay those of the seed.
        if (GameSession.Current.spawnPoint >= 0) randomPos = GameSession.Current.spawnPoint;
        if (randomPos >= playerPoints.Length || randomPos >= playerCarPoints.Length) return false;
        if (!Place(player, playerPoints[randomPos])) return false;
        return Place(playerCar, playerCarPoints[randomPos]);
    }

    /// <summary>The point of a set nearest to a place, or none when the set is empty.</summary>
    public static GameObject NearestPoint(GameObject[] points, Vector3 from)
    {
        GameObject best = null;
        float bestD = float.MaxValue;
        foreach (var p in points)
        {
            if (p == null) continue;
            float d = Vector3.DistanceSquared(p.transform.position, from);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    private static bool Place(GameObject thing, GameObject point)
    {
        if (thing == null || point == null) return false;
        thing.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        return true;
    }

    // ---- helpers ----

    private bool SetDrivingHud(bool on)
    {
        var hud = canvas == null ? null : canvas.GetComponent<GameUI>();
        if (hud == null) return false;
        hud.enabled = on;
        return true;
    }

    private bool SetRouteDisplay(bool on)
    {
        var route = miniMapRoutes == null ? null : miniMapRoutes.GetComponent<RouteDisplay>();
        if (route == null) return false;
        route.enabled = on;
        return true;
    }

    private static bool Show(GameObject g)
    {
        if (g == null) return false;
        g.SetActive(true);
        return true;
    }

    private static bool Hide(GameObject g)
    {
        if (g == null) return false;
        g.SetActive(false);
        return true;
    }

    private void AddTraceFields()
    {
        Trace.AddField("cutSceneActive", w => w.WriteBooleanValue(startCutScene != null && startCutScene.activeInHierarchy), this);
        Trace.AddField("timeON", w => w.WriteBooleanValue(timeON), this);
        Trace.AddField("TotalTime", w => w.WriteNumberValue(MathF.Round(TotalTime, 3)), this);
        Trace.AddField("paused", w => w.WriteBooleanValue(pausePanel != null && pausePanel.activeInHierarchy && Time.timeScale == 0f), this);
        Trace.AddField("camera", w => w.WriteStringValue(ActiveCameraName()), this);
        AddMissionTraceFields();
        AddPoliceTraceFields();
    }

    /// <summary>Which view the player sees: the intro's camera, the on-foot camera or the driving camera.</summary>
    public string ActiveCameraName()
    {
        if (startCutScene != null && startCutScene.activeInHierarchy) return "cutscene";
        var traffic = AIContoller.manager;
        if (traffic == null) return "none";
        if (traffic.vehicleCamera != null && traffic.vehicleCamera.isActiveAndEnabled) return "VehicleCamera";
        if (traffic.playerCamera != null && traffic.playerCamera.isActiveAndEnabled) return "PlayerCamera";
        return "none";
    }
}
