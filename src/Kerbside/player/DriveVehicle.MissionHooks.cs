using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;

namespace Kerbside.Player;

/// <summary>
/// The missions' hooks into getting in and out of a car: starting to get into the vehicle of a paused mission
/// stops its return countdown, sitting in a taxi, fire truck or police car offers its mission (or resumes a
/// paused one), climbing out puts the offer away, and shutting the door of a mission's vehicle from outside
/// pauses that mission and starts the return countdown. The police enemy levels are fought on foot, so leaving
/// the police car pauses only a chase.
/// </summary>
public sealed partial class DriveVehicle
{
    /// <summary>Seconds from sitting down to the start panel, and again from the panel to its start button.</summary>
    public const float OfferDelay = 2f;

    /// <summary>
    /// The entry into a car has begun: a paused mission of its kind stops its countdown here, so it cannot run
    /// out while the player climbs in. Any other car leaves the countdown running.
    /// </summary>
    private void EnteringMissionHook()
    {
        var car = m_VehicleControl;
        var gm = gameManagerScript;
        if (car == null || gm == null || !gm.timeON) return;
        if ((car.isTaxi && gm.taxi.Paused) || (car.isFireTruck && gm.fireTruck.Paused) || (car.isPolice && gm.police.Paused))
            gm.StopCountdown();
    }

    /// <summary>Every frame of sitting in a car: each kind acts once per entry.</summary>
    private void SeatedMissionHook()
    {
        var car = m_VehicleControl;
        var gm = gameManagerScript;
        if (car == null || gm == null) return;
        if (car.isTaxi && !car.oneTime)
        {
            car.oneTime = true;
            if (gm.taxi.Paused)
            {
                gm.taxi.running = true;
                gm.taxi.SetShown(true);
                gm.SetTaxiMarkers(true);
            }
            if (!gm.taxi.once && !gm.timeON) Invoke(nameof(Taxi), OfferDelay);
        }
        if (car.isFireTruck && !car.oneTime)
        {
            if (gm.sirenButton == null) return;
            gm.sirenButton.SetActive(true);
            car.oneTime = true;
            if (gm.fireTruck.Paused)
            {
                gm.fireTruck.running = true;
                gm.fireTruck.SetShown(true);
                gm.SetFireMarkers(true);
            }
            if (!gm.fireTruck.once && !gm.timeON) Invoke(nameof(FireTruck), OfferDelay);
        }
        if (car.isPolice && !car.oneTime)
        {
            if (gm.sirenButton == null) return;
            gm.sirenButton.SetActive(true);
            car.oneTime = true;
            if (gm.police.Paused)
            {
                gm.police.running = true;
                gm.police.SetShown(true);
                gm.SetPoliceChaseCar(true);
            }
            if (!gm.police.once && !gm.timeON) Invoke(nameof(Police), OfferDelay);
        }
    }

    /// <summary>Every frame of climbing out of a car: the start panel of its kind goes away, once.</summary>
    private void GettingOutMissionHook()
    {
        var car = m_VehicleControl;
        var gm = gameManagerScript;
        if (car == null || gm == null || !car.oneTime) return;
        car.oneTime = false;
        if (car.isTaxi) Hide(gm.taxiStartMissionPanel);
        if (car.isFireTruck)
        {
            Hide(gm.sirenButton);
            Hide(gm.fireTruckStartMissionPanel);
        }
        if (car.isPolice)
        {
            Hide(gm.sirenButton);
            Hide(gm.policeStartMissionPanel);
        }
    }

    /// <summary>
    /// Every frame of shutting the door from outside: the running mission of the car's kind pauses, once, and its
    /// level goes out of the world until the player is back.
    /// </summary>
    private void PausingMissionHook()
    {
        var car = m_VehicleControl;
        var gm = gameManagerScript;
        if (car == null || gm == null) return;
        if (gm.taxi.running && car.isTaxi)
        {
            if (!PauseMission(gm)) return;
            gm.taxi.running = false;
            gm.SetTaxiMarkers(false);
            gm.taxi.SetShown(false);
        }
        if (gm.fireTruck.running && car.isFireTruck)
        {
            if (!PauseMission(gm)) return;
            gm.fireTruck.running = false;
            gm.SetFireMarkers(false);
            gm.fireTruck.SetShown(false);
        }
        bool chase = gm.police.Current<PoliceLevel>()?.IsChase == true;
        if (gm.police.running && car.isPolice && chase)
        {
            if (!PauseMission(gm)) return;
            gm.police.running = false;
            gm.SetPoliceChaseCar(false);
            gm.police.SetShown(false);
        }
    }

    // The return countdown starts and the route goes off while the player is away from the mission vehicle.
    private static bool PauseMission(GameManager gm)
    {
        if (gm.cancelMissionPanel == null || gm.timerImage == null) return false;
        gm.cancelMissionPanel.SetActive(true);
        gm.timerImage.SetActive(true);
        gm.timeON = true;
        var route = gm.miniMapRoutes == null ? null : gm.miniMapRoutes.GetComponent<RouteDisplay>();
        if (route == null) return false;
        route.enabled = false;
        return true;
    }

    // ---- the offers: the panel, then a moment later its start button (the panel's child 1) ----

    public void Taxi() => Offer(gameManagerScript?.taxiStartMissionPanel, nameof(TaxiStartMissionButtonON));
    public void FireTruck() => Offer(gameManagerScript?.fireTruckStartMissionPanel, nameof(FireTruckStartMissionButtonON));
    public void Police() => Offer(gameManagerScript?.policeStartMissionPanel, nameof(PoliceStartMissionButtonON));

    public void TaxiStartMissionButtonON() => ShowStartButton(gameManagerScript?.taxiStartMissionPanel);
    public void FireTruckStartMissionButtonON() => ShowStartButton(gameManagerScript?.fireTruckStartMissionPanel);
    public void PoliceStartMissionButtonON() => ShowStartButton(gameManagerScript?.policeStartMissionPanel);

    private void Offer(GameObject panel, string startButton)
    {
        if (panel == null) return;
        panel.SetActive(true);
        Invoke(startButton, OfferDelay);
    }

    private static void ShowStartButton(GameObject panel)
    {
        if (panel == null || panel.transform.childCount < 2) return;
        panel.transform.GetChild(1).gameObject.SetActive(true);
    }

    private static void Hide(GameObject g)
    {
        if (g != null && g.activeSelf) g.SetActive(false);
    }
}
