using Kerbside.Ads;
using Kerbside.Analytics;
using Kerbside.Frontend;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// What the three mission chains share: the start and cancel buttons, the map icons, the failure after the
/// countdown, putting a paused level's markers back, the reward of a finished level and the step to the next.
/// Each chain is five levels picked by its stored key; the objects of level N carry "lvlN_" in their names.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public bool taxiPanelOneTime, fireTruckPanelOneTime, policePanelOneTime;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.missions;

    public const string TaxiKey = ProgressKeys.TaxiLevel, FireTruckKey = ProgressKeys.FireTruckLevel, PoliceKey = ProgressKeys.PoliceLevel;
    public const int LevelCount = 5;
    /// <summary>Cash paid for every finished level.</summary>
    public const int LevelReward = 100;

    // Set by a start button; cleared by cancelling, failing or loading the city again (see ForgetChains).
    public static bool taxiPanelOneTime { get => S.taxiPanelOneTime; set => S.taxiPanelOneTime = value; }
    public static bool fireTruckPanelOneTime { get => S.fireTruckPanelOneTime; set => S.fireTruckPanelOneTime = value; }
    public static bool policePanelOneTime { get => S.policePanelOneTime; set => S.policePanelOneTime = value; }

    /// <summary>
    /// A fresh load of the city has no chain under way: each is offered again, at its stored level, on sitting in
    /// its vehicle, rather than "resuming" into a level the load has put away.
    /// </summary>
    private static void ForgetChains() => taxiPanelOneTime = fireTruckPanelOneTime = policePanelOneTime = false;

    /// <summary>The map icons of the mission vehicles themselves, hidden while a mission runs.</summary>
    public GameObject taxi_MapIcon, fireTruck_MapIcon, police_MapIcon;

    public GameObject lvl1_Passenger, lvl2_Passenger, lvl3_Passenger, lvl4_Passenger, lvl5_Passenger;
    public GameObject lvl1_PickParticle, lvl2_PickParticle, lvl3_PickParticle, lvl4_PickParticle, lvl5_PickParticle;
    public MinimapItem lvl1_pickItem, lvl2_pickItem, lvl3_pickItem, lvl4_pickItem, lvl5_pickItem;
    public GameObject lvl1_PickCarPoint, lvl2_PickCarPoint, lvl3_PickCarPoint, lvl4_PickCarPoint, lvl5_PickCarPoint;
    public GameObject lvl1_AgainStartPoint, lvl2_AgainStartPoint, lvl3_AgainStartPoint, lvl4_AgainStartPoint, lvl5_AgainStartPoint;

    public GameObject lvl1_Fire, lvl2_Fire, lvl3_Fire, lvl4_Fire, lvl5_Fire;
    public GameObject lvl1_ExtParticle, lvl2_ExtParticle, lvl3_ExtParticle, lvl4_ExtParticle, lvl5_ExtParticle;
    public MinimapItem lvl1_ExtItem, lvl2_ExtItem, lvl3_ExtItem, lvl4_ExtItem, lvl5_ExtItem;
    public GameObject lvl1_fireTruckCarPoint, lvl2_fireTruckCarPoint, lvl3_fireTruckCarPoint, lvl4_fireTruckCarPoint, lvl5_fireTruckCarPoint;
    public GameObject lvl1_Camera, lvl2_Camera, lvl3_Camera, lvl4_Camera, lvl5_Camera;

    // Police levels 1, 3 and 5 chase a car; levels 2 and 4 fight enemies on foot.
    public GameObject lvl1_ChaseCar, lvl3_ChaseCar, lvl5_ChaseCar;
    public GameObject lvl2_Enemy, lvl4_Enemy1, lvl4_Enemy2;
    public GameObject chaseCarImage;
    public Image chaseBar;
    public int totalEnemy;

    private static T ByKey<T>(int key, T l1, T l2, T l3, T l4, T l5) where T : class => key switch
    {
        0 => l1, 1 => l2, 2 => l3, 3 => l4, 4 => l5, _ => null,
    };

    public GameObject PassengerOf(int key) => ByKey(key, lvl1_Passenger, lvl2_Passenger, lvl3_Passenger, lvl4_Passenger, lvl5_Passenger);
    public GameObject PickParticleOf(int key) => ByKey(key, lvl1_PickParticle, lvl2_PickParticle, lvl3_PickParticle, lvl4_PickParticle, lvl5_PickParticle);
    public MinimapItem PickItemOf(int key) => ByKey(key, lvl1_pickItem, lvl2_pickItem, lvl3_pickItem, lvl4_pickItem, lvl5_pickItem);
    public GameObject PickCarPointOf(int key) => ByKey(key, lvl1_PickCarPoint, lvl2_PickCarPoint, lvl3_PickCarPoint, lvl4_PickCarPoint, lvl5_PickCarPoint);
    public GameObject AgainStartPointOf(int key) => ByKey(key, lvl1_AgainStartPoint, lvl2_AgainStartPoint, lvl3_AgainStartPoint, lvl4_AgainStartPoint, lvl5_AgainStartPoint);
    public GameObject FireOf(int key) => ByKey(key, lvl1_Fire, lvl2_Fire, lvl3_Fire, lvl4_Fire, lvl5_Fire);
    public GameObject ExtParticleOf(int key) => ByKey(key, lvl1_ExtParticle, lvl2_ExtParticle, lvl3_ExtParticle, lvl4_ExtParticle, lvl5_ExtParticle);
    public MinimapItem ExtItemOf(int key) => ByKey(key, lvl1_ExtItem, lvl2_ExtItem, lvl3_ExtItem, lvl4_ExtItem, lvl5_ExtItem);
    public GameObject FireTruckCarPointOf(int key) => ByKey(key, lvl1_fireTruckCarPoint, lvl2_fireTruckCarPoint, lvl3_fireTruckCarPoint, lvl4_fireTruckCarPoint, lvl5_fireTruckCarPoint);
    public GameObject CameraOf(int key) => ByKey(key, lvl1_Camera, lvl2_Camera, lvl3_Camera, lvl4_Camera, lvl5_Camera);
    /// <summary>The chased car of police levels 1, 3 and 5 (keys 0, 2, 4); none for the enemy levels.</summary>
    public GameObject ChaseCarOf(int key) => ByKey(key, lvl1_ChaseCar, null, lvl3_ChaseCar, null, lvl5_ChaseCar);

    /// <summary>The passenger behaviour of the taxi level at this key.</summary>
    public Passenger PassengerScriptOf(int key) => PassengerOf(key)?.GetComponent<Passenger>();

    /// <summary>
    /// A stored level key as an index into its level set. A 5 is what quitting between a fifth level's reward
    /// and the step to the next leaves behind: it reads as the first level. Anything else outside 0 to 4 (a
    /// hand-edited file) also reads as the first level, with a line in the log.
    /// </summary>
    public static int LevelKey(string key)
    {
        int k = StoredSettings.GetInt(key);
        if (k >= 0 && k < LevelCount) return k;
        if (k != LevelCount) Log.Warn($"stored {key} is {k}, outside 0 to {LevelCount - 1}: playing the first level");
        return 0;
    }

    private static GameObject LevelAt(GameObject[] levels, string key)
    {
        int k = LevelKey(key);
        return k < levels.Length ? levels[k] : null;
    }

    private GameObject[] LevelsOf(string key) => key switch
    {
        TaxiKey => taxiLevels,
        FireTruckKey => fireTruckLevels,
        _ => policeLevels,
    };

    /// <summary>
    /// Shows or hides the current level set of a chain (by its stored key's name): a chain that is not running
    /// keeps its beacons, passenger, fire or enemies out of the world, so nothing of it reacts.
    /// </summary>
    public void SetLevelShown(string key, bool on) => LevelAt(LevelsOf(key), key)?.SetActive(on);

    /// <summary>Started from its panel but left: the chain waits for the player to come back to its vehicle.</summary>
    public bool Paused(string key) => key switch
    {
        TaxiKey => taxiPanelOneTime && !isTaxiLevelStart,
        FireTruckKey => fireTruckPanelOneTime && !isFireTruckLevelStart,
        _ => policePanelOneTime && !isPoliceLevelStart,
    };

    /// <summary>Back at the paused chain's vehicle: the countdown stops and refills, the route shows, the cancel offer goes.</summary>
    public void StopCountdown()
    {
        timeON = false;
        TotalTime = ReturnCountdown;
        Hide(timerImage);
        SetRouteDisplay(true);
        Hide(cancelMissionPanel);
    }

    // ---- start buttons ----

    public void TaxiStartMissionButton()
    {
        taxiPanelOneTime = true;
        isTaxiLevelStart = true;
        if (!StartLevel(taxiStartMissionPanel, taxiLevels, TaxiKey)) return;
        GA_Manager.Live?.TriggerTaxiMissionStart(LevelKey(TaxiKey));
        if (!SetRouteDisplay(true)) return;
        SetRoute(PickItemOf(LevelKey(TaxiKey)));
    }

    /// <summary>Starts the fire truck chain; its start event is sent by each step to a next level instead.</summary>
    public void FireTruckStartMissionButton()
    {
        fireTruckPanelOneTime = true;
        isFireTruckLevelStart = true;
        if (!StartLevel(fireTruckStartMissionPanel, fireTruckLevels, FireTruckKey)) return;
        if (!SetRouteDisplay(true)) return;
        SetRoute(ExtItemOf(LevelKey(FireTruckKey)));
    }

    public void PoliceStartMissionButton()
    {
        policePanelOneTime = true;
        isPoliceLevelStart = true;
        if (!StartLevel(policeStartMissionPanel, policeLevels, PoliceKey)) return;
        int key = LevelKey(PoliceKey);
        GA_Manager.Live?.TriggerPoliceMissionStart(key);
        if (!SetRouteDisplay(true)) return;
        switch (key)
        {
            case 0 or 2 or 4:
                if (!Show(chaseCarImage)) return;
                break;
            case 1: totalEnemy = 1; break;
            case 3: totalEnemy = 2; break;
        }
        SetRoute(PoliceTargetOf(key));
    }

    /// <summary>The map item the route leads to in a police level: the chased car, or an enemy still standing.</summary>
    public MinimapItem PoliceTargetOf(int key)
    {
        var target = ByKey(key, lvl1_ChaseCar, lvl2_Enemy, lvl3_ChaseCar, LevelFourTarget(), lvl5_ChaseCar);
        return target == null ? null : target.GetComponentInChildren<MinimapItem>(true);
    }

    // The first enemy of level 4 until its death is counted, then the second, whichever of them fell first.
    private GameObject LevelFourTarget()
    {
        var first = lvl4_Enemy1 == null ? null : lvl4_Enemy1.GetComponent<EnemyHealth>();
        return first != null && first.oneTime ? lvl4_Enemy2 : lvl4_Enemy1;
    }

    private bool StartLevel(GameObject panel, GameObject[] levels, string key)
    {
        if (!Hide(panel) || !SetMapIcons(false)) return false;
        return Show(LevelAt(levels, key));
    }

    // ---- cancel and failure ----

    public void MissionCancelButton()
    {
        if (!Hide(cancelMissionPanel)) return;
        timeON = false;
        TotalTime = ReturnCountdown;
        if (!Hide(timerImage) || !SetMapIcons(true)) return;
        if (taxiPanelOneTime)
        {
            taxiPanelOneTime = false;
            GiveUpRide();
            if (!Hide(LevelAt(taxiLevels, TaxiKey))) return;
        }
        if (fireTruckPanelOneTime)
        {
            fireTruckPanelOneTime = false;
            if (!Hide(LevelAt(fireTruckLevels, FireTruckKey))) return;
        }
        if (policePanelOneTime)
        {
            policePanelOneTime = false;
            if (!Hide(LevelAt(policeLevels, PoliceKey))) return;
        }
        RestoreMarkers();
    }

    /// <summary>
    /// Two seconds after a time-out: the HUD comes back, the failed banner goes, and every chain that was
    /// started is failed (whichever kind was paused), its level put away, and offered again, at the same level,
    /// on the next seating.
    /// </summary>
    public void LevelFailed()
    {
        if (!SetDrivingHud(true)) return;
        if (!Show(controls) || !Show(map) || !Hide(missionFail) || !SetMapIcons(true)) return;
        if (taxiPanelOneTime)
        {
            taxiPanelOneTime = false;
            GA_Manager.Live?.TriggerTaxiMissionFailed(LevelKey(TaxiKey));
            GiveUpRide();
            SetLevelShown(TaxiKey, false);
        }
        if (fireTruckPanelOneTime)
        {
            fireTruckPanelOneTime = false;
            GA_Manager.Live?.TriggerFireTruckMissionFailed(LevelKey(FireTruckKey));
            SetLevelShown(FireTruckKey, false);
        }
        if (policePanelOneTime)
        {
            policePanelOneTime = false;
            GA_Manager.Live?.TriggerPoliceMissionFailed(LevelKey(PoliceKey));
            SetLevelShown(PoliceKey, false);
        }
        RestoreMarkers();
    }

    /// <summary>A ride given up after its pick-up starts over: the passenger leaves the taxi and waits at the kerb again.</summary>
    private void GiveUpRide()
    {
        int key = LevelKey(TaxiKey);
        var pick = PickParticleOf(key);
        if (pick != null && !pick.activeSelf) PassengerScriptOf(key)?.BackToStart(key);
    }

    /// <summary>Shows again the markers a pause hid, for the current level of every kind, running or not.</summary>
    private void RestoreMarkers()
    {
        if (!SetTaxiMarkers(true) || !SetFireMarkers(true)) return;
        int key = LevelKey(PoliceKey);
        var chase = ChaseCarOf(key);
        if (chase != null)
        {
            if (chase.activeSelf) return;
            chase.SetActive(true);
            if (!Hide(chaseCarImage) || chaseBar == null) return;
            chaseBar.fillAmount = 0f;
        }
        else if (key == 1) Show(lvl2_Enemy);
        else if (key == 3 && Show(lvl4_Enemy1)) Show(lvl4_Enemy2);
    }

    // ---- markers, shared by the vehicle hooks and the restore ----

    /// <summary>Shows or hides the current taxi level's pick-up icon and its passenger's drop-off icon.</summary>
    public bool SetTaxiMarkers(bool on)
    {
        int key = LevelKey(TaxiKey);
        var pick = PickItemOf(key);
        var passenger = PassengerScriptOf(key);
        if (pick == null || passenger == null || passenger.dropItem == null) return false;
        pick.gameObject.SetActive(on);
        passenger.dropItem.gameObject.SetActive(on);
        return true;
    }

    /// <summary>Shows or hides the current fire truck level's fire icon.</summary>
    public bool SetFireMarkers(bool on)
    {
        var item = ExtItemOf(LevelKey(FireTruckKey));
        if (item == null) return false;
        item.gameObject.SetActive(on);
        return true;
    }

    /// <summary>Shows or hides the chased car of the current police level, when it has one.</summary>
    public void SetPoliceChaseCar(bool on) => ChaseCarOf(LevelKey(PoliceKey))?.SetActive(on);

    private bool SetMapIcons(bool on)
    {
        if (taxi_MapIcon == null || fireTruck_MapIcon == null || police_MapIcon == null) return false;
        taxi_MapIcon.SetActive(on);
        fireTruck_MapIcon.SetActive(on);
        police_MapIcon.SetActive(on);
        return true;
    }

    /// <summary>Points the route display at a map item.</summary>
    public void SetRoute(MinimapItem target)
    {
        var route = miniMapRoutes == null ? null : miniMapRoutes.GetComponent<RouteDisplay>();
        if (route == null || target == null) return;
        route.SetDestination(target);
    }

    // ---- completion, shared by the three chains ----

    /// <summary>
    /// The car that reached a level's goal stops where it is: its body frozen, the driving HUD and controls
    /// put away and the pedals and steering let go, until the level's sequence gives them back.
    /// </summary>
    public void FreezeCar(VehicleControl car)
    {
        var body = car == null ? null : car.GetComponent<Platform.Physics.Rigidbody>();
        if (body == null) return;
        body.isKinematic = true;
        if (!SetDrivingHud(false) || !Hide(driveControls)) return;
        GameControl.accelFwd = 0f;
        GameControl.accelBack = 0f;
        GameControl.steerAmount = 0f;
    }

    /// <summary>The reward of a finished level: the key moves on, 100 cash, the passed banner and an advert.</summary>
    public void MissionReward(string key)
    {
        // The next level and its pay are one write, so a crash never keeps one without the other.
        StoredSettings.SetMany((key, LevelKey(key) + 1), (Cash.Key, Cash.Plus(LevelReward)));
        if (!Show(missionPass)) return;
        AdsManager.Live?.ShowBothInterstitial();
    }

    /// <summary>Two seconds after the reward: the banner goes and the player has the car and its controls back.</summary>
    public void MissionControlsBack()
    {
        if (!Hide(missionPass) || !GiveDrivingBack()) return;
        var body = LastCarBody();
        if (body != null) body.isKinematic = false;
    }

    private Platform.Physics.Rigidbody LastCarBody()
    {
        var entry = player == null ? null : player.GetComponent<DriveVehicle>();
        var car = entry == null ? null : entry.carComponents;
        return car == null ? null : car.GetComponent<Platform.Physics.Rigidbody>();
    }

    /// <summary>
    /// First half of the step to the next level: hides the level just finished (the reward has already moved
    /// the key on) and returns the key as stored, 1 to 5.
    /// </summary>
    public int HideFinishedLevel(GameObject[] levels, string key)
    {
        int k = StoredSettings.GetInt(key);
        int finished = k - 1;
        if (finished >= 0 && finished < levels.Length) Hide(levels[finished]);
        return k;
    }

    /// <summary>Second half: after the fifth level the chain starts again at the first; the new level is shown. Returns its key.</summary>
    public int ShowNextLevel(GameObject[] levels, string key)
    {
        if (StoredSettings.GetInt(key) == LevelCount) StoredSettings.SetInt(key, 0);
        Show(LevelAt(levels, key));
        return LevelKey(key);
    }

    /// <summary>The car record of the car the player sits in, or null on foot.</summary>
    public CarComponents SeatedCar()
    {
        var seat = player == null ? null : player.transform.parent;
        return seat == null ? null : seat.GetComponentInParent<CarComponents>();
    }

    // ---- the fade shared by the mission sequences ----

    public bool FadeIn()
    {
        if (!Show(fadePanel)) return false;
        var fade = fadePanel.GetComponent<Animator>();
        if (fade == null) return false;
        fade.SetBool("IsFadeIn", true);
        fade.SetBool("IsFadeOut", false);
        fade.Play("FadeIn", 0, 0f);
        return true;
    }

    public bool FadeOut()
    {
        var fade = fadePanel == null ? null : fadePanel.GetComponent<Animator>();
        if (fade == null) return false;
        fade.SetBool("IsFadeIn", false);
        fade.SetBool("IsFadeOut", true);
        fade.Play("FadeOut", 0, 0f);
        return true;
    }
}
