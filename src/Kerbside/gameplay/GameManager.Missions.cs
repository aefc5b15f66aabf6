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
/// Each chain is the list of levels the city layout gives it (five as built), picked by its stored key; the objects
/// of level N carry "lvlN_" in their names.
/// </summary>
public sealed partial class GameManager
{
    public const string TaxiKey = ProgressKeys.TaxiLevel, FireTruckKey = ProgressKeys.FireTruckLevel, PoliceKey = ProgressKeys.PoliceLevel;
    /// <summary>Levels of each chain in the city's standard layout; the chains themselves count their own.</summary>
    public const int LevelCount = 5;
    /// <summary>Cash paid for every finished level.</summary>
    public const int LevelReward = 100;

    /// <summary>The three chains; the scene's builders fill their levels.</summary>
    public readonly MissionChain taxi = new("taxi", TaxiKey, "PickPassenger", "DropPassenger");
    public readonly MissionChain fireTruck = new("fire", FireTruckKey, "FireExt");
    public readonly MissionChain police = new("police", PoliceKey, "EnemyCar");

    /// <summary>The controller of the city being played, or null outside it.</summary>
    public static GameManager instance => GameSession.Current.FindGameManager();

    // The once-flags belong to the chains of the city being played: a fresh load of the city has no chain under
    // way, so each is offered again, at its stored level, on sitting in its vehicle.
    public static bool taxiPanelOneTime { get => instance?.taxi.once == true; set => SetOnce(instance?.taxi, value); }
    public static bool fireTruckPanelOneTime { get => instance?.fireTruck.once == true; set => SetOnce(instance?.fireTruck, value); }
    public static bool policePanelOneTime { get => instance?.police.once == true; set => SetOnce(instance?.police, value); }

    private static void SetOnce(MissionChain chain, bool on)
    {
        if (chain != null) chain.once = on;
    }

    public bool isTaxiLevelStart { get => taxi.running; set => taxi.running = value; }
    public bool isFireTruckLevelStart { get => fireTruck.running; set => fireTruck.running = value; }
    public bool isPoliceLevelStart { get => police.running; set => police.running = value; }

    public GameObject[] taxiLevels { get => taxi.LevelSets(); set => taxi.UseLevelSets<TaxiLevel>(value); }
    public GameObject[] fireTruckLevels { get => fireTruck.LevelSets(); set => fireTruck.UseLevelSets<FireLevel>(value); }
    public GameObject[] policeLevels { get => police.LevelSets(); set => police.UseLevelSets<PoliceLevel>(value); }

    /// <summary>The map icons of the mission vehicles themselves, hidden while a mission runs.</summary>
    public GameObject taxi_MapIcon, fireTruck_MapIcon, police_MapIcon;

    public GameObject chaseCarImage;
    public Image chaseBar;
    public int totalEnemy;

    public TaxiLevel TaxiAt(int key) => taxi.At<TaxiLevel>(key);
    public FireLevel FireAt(int key) => fireTruck.At<FireLevel>(key);
    public PoliceLevel PoliceAt(int key) => police.At<PoliceLevel>(key);

    /// <summary>The chain of a stored level key's name.</summary>
    public MissionChain ChainOf(string key) => key switch
    {
        TaxiKey => taxi,
        FireTruckKey => fireTruck,
        _ => police,
    };

    private MissionChain[] _chains;
    /// <summary>The taxi, fire truck and police chains, in that order.</summary>
    public MissionChain[] Chains => _chains ??= new[] { taxi, fireTruck, police };

    /// <summary>The chain whose target this object is, or null.</summary>
    public MissionChain ChainFor(GameObject target)
    {
        foreach (var chain in Chains)
            if (chain.Answers(target)) return chain;
        return null;
    }

    // What vehicles and enemies tell the chains, answered by each kind's flow.
    private void AnswerChains()
    {
        taxi.TargetReached += TaxiTargetReached;
        fireTruck.TargetReached += (car, _) => FireExtContact(car);
        police.TargetReached += EnemyCarContact;
        police.TargetHeld += EnemyCarTouching;
        police.EnemyKilled += EnemyKilled;
    }

    /// <summary>A stored level key as an index into its chain (see <see cref="MissionChain.LevelKey(string, int)"/>); outside the city, into five levels.</summary>
    public static int LevelKey(string key) => instance?.ChainOf(key).Key ?? MissionChain.LevelKey(key, LevelCount);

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
        taxi.once = taxi.running = true;
        if (!StartLevel(taxiStartMissionPanel, taxi)) return;
        GA_Manager.Live?.TriggerTaxiMissionStart(taxi.Key);
        if (!SetRouteDisplay(true)) return;
        SetRoute(taxi.Current<TaxiLevel>()?.pickItem);
    }

    /// <summary>Starts the fire truck chain; its start event is sent by each step to a next level instead.</summary>
    public void FireTruckStartMissionButton()
    {
        fireTruck.once = fireTruck.running = true;
        if (!StartLevel(fireTruckStartMissionPanel, fireTruck)) return;
        if (!SetRouteDisplay(true)) return;
        SetRoute(fireTruck.Current<FireLevel>()?.extItem);
    }

    public void PoliceStartMissionButton()
    {
        police.once = police.running = true;
        if (!StartLevel(policeStartMissionPanel, police)) return;
        int key = police.Key;
        GA_Manager.Live?.TriggerPoliceMissionStart(key);
        if (!SetRouteDisplay(true)) return;
        var level = PoliceAt(key);
        if (level == null) return;
        if (level.IsChase)
        {
            if (!Show(chaseCarImage)) return;
        }
        else totalEnemy = level.enemies.Length;
        SetRoute(PoliceTargetOf(key));
    }

    /// <summary>The map item the route leads to in a police level: the chased car, or the first enemy still standing (else the last).</summary>
    public MinimapItem PoliceTargetOf(int key)
    {
        var level = PoliceAt(key);
        var target = level == null ? null : level.IsChase ? level.chaseCar : StandingEnemy(level);
        return target == null ? null : target.GetComponentInChildren<MinimapItem>(true);
    }

    // The first enemy whose death is not yet counted, whichever of them fell first; the last one once all are.
    private static GameObject StandingEnemy(PoliceLevel level)
    {
        var enemies = level.enemies;
        for (int i = 0; i < enemies.Length - 1; i++)
        {
            var health = enemies[i] == null ? null : enemies[i].GetComponent<EnemyHealth>();
            if (health == null || !health.oneTime) return enemies[i];
        }
        return enemies.Length == 0 ? null : enemies[^1];
    }

    private bool StartLevel(GameObject panel, MissionChain chain)
    {
        if (!Hide(panel) || !SetMapIcons(false)) return false;
        return Show(chain.CurrentSet);
    }

    // ---- cancel and failure ----

    public void MissionCancelButton()
    {
        if (!Hide(cancelMissionPanel)) return;
        timeON = false;
        TotalTime = ReturnCountdown;
        if (!Hide(timerImage) || !SetMapIcons(true)) return;
        if (taxi.once)
        {
            taxi.once = false;
            GiveUpRide();
            if (!Hide(taxi.CurrentSet)) return;
        }
        if (fireTruck.once)
        {
            fireTruck.once = false;
            if (!Hide(fireTruck.CurrentSet)) return;
        }
        if (police.once)
        {
            police.once = false;
            if (!Hide(police.CurrentSet)) return;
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
        if (taxi.once)
        {
            taxi.once = false;
            GA_Manager.Live?.TriggerTaxiMissionFailed(taxi.Key);
            GiveUpRide();
            taxi.SetShown(false);
        }
        if (fireTruck.once)
        {
            fireTruck.once = false;
            GA_Manager.Live?.TriggerFireTruckMissionFailed(fireTruck.Key);
            fireTruck.SetShown(false);
        }
        if (police.once)
        {
            police.once = false;
            GA_Manager.Live?.TriggerPoliceMissionFailed(police.Key);
            police.SetShown(false);
        }
        RestoreMarkers();
    }

    /// <summary>A ride given up after its pick-up starts over: the passenger leaves the taxi and waits at the kerb again.</summary>
    private void GiveUpRide()
    {
        int key = taxi.Key;
        var level = TaxiAt(key);
        if (level?.pickParticle != null && !level.pickParticle.activeSelf) level.Passenger?.BackToStart(key);
    }

    /// <summary>Shows again the markers a pause hid, for the current level of every kind, running or not.</summary>
    private void RestoreMarkers()
    {
        if (!SetTaxiMarkers(true) || !SetFireMarkers(true)) return;
        var level = police.Current<PoliceLevel>();
        if (level == null) return;
        if (level.IsChase)
        {
            if (level.chaseCar.activeSelf) return;
            level.chaseCar.SetActive(true);
            if (!Hide(chaseCarImage) || chaseBar == null) return;
            chaseBar.fillAmount = 0f;
            return;
        }
        foreach (var enemy in level.enemies)
            if (!Show(enemy)) return;
    }

    // ---- markers, shared by the vehicle hooks and the restore ----

    /// <summary>Shows or hides the current taxi level's pick-up icon and its passenger's drop-off icon.</summary>
    public bool SetTaxiMarkers(bool on)
    {
        var level = taxi.Current<TaxiLevel>();
        var passenger = level?.Passenger;
        if (level?.pickItem == null || passenger == null || passenger.dropItem == null) return false;
        level.pickItem.gameObject.SetActive(on);
        passenger.dropItem.gameObject.SetActive(on);
        return true;
    }

    /// <summary>Shows or hides the current fire truck level's fire icon.</summary>
    public bool SetFireMarkers(bool on)
    {
        var item = fireTruck.Current<FireLevel>()?.extItem;
        if (item == null) return false;
        item.gameObject.SetActive(on);
        return true;
    }

    /// <summary>Shows or hides the chased car of the current police level, when it has one.</summary>
    public void SetPoliceChaseCar(bool on) => police.Current<PoliceLevel>()?.chaseCar?.SetActive(on);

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
        StoredSettings.SetMany((key, ChainOf(key).Key + 1), (Cash.Key, Cash.Plus(LevelReward)));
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
