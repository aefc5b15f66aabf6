using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;

namespace Kerbside.Player;

/// <summary>
/// The missions' hooks into getting in and out of a car: sitting in a taxi, fire truck or police car offers its
/// mission (or resumes a paused one), climbing out puts the offer away, and shutting the door from outside
/// pauses every running mission and starts the return countdown.
/// </summary>
public sealed partial class DriveVehicle
{
    /// <summary>Seconds from sitting down to the start panel, and again from the panel to its start button.</summary>
    public const float OfferDelay = 2f;

    /// <summary>Every frame of sitting in a car: each kind acts once per entry.</summary>
    private void SeatedMissionHook()
    {
        var car = m_VehicleControl;
        var gm = gameManagerScript;
        if (car == null || gm == null) return;
        if (car.isTaxi && !car.oneTime)
        {
            car.oneTime = true;
            if (!gm.isTaxiLevelStart && GameManager.taxiPanelOneTime)
            {
                gm.isTaxiLevelStart = true;
                gm.SetTaxiMarkers(true);
            }
            if (!GameManager.taxiPanelOneTime && !gm.timeON) Invoke(nameof(Taxi), OfferDelay);
        }
        if (car.isFireTruck && !car.oneTime)
        {
            if (gm.sirenButton == null) return;
            gm.sirenButton.SetActive(true);
            car.oneTime = true;
            if (!gm.isFireTruckLevelStart && GameManager.fireTruckPanelOneTime)
            {
                gm.isFireTruckLevelStart = true;
                gm.SetFireMarkers(true);
            }
            if (!GameManager.fireTruckPanelOneTime && !gm.timeON) Invoke(nameof(FireTruck), OfferDelay);
        }
        if (car.isPolice && !car.oneTime)
        {
            if (gm.sirenButton == null) return;
            gm.sirenButton.SetActive(true);
            car.oneTime = true;
            if (!gm.isPoliceLevelStart && GameManager.policePanelOneTime)
            {
                gm.isPoliceLevelStart = true;
                gm.SetPoliceChaseCar(true);
            }
            if (!GameManager.policePanelOneTime && !gm.timeON) Invoke(nameof(Police), OfferDelay);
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

    /// <summary>Every frame of shutting the door from outside: each running mission pauses, once.</summary>
    private void PausingMissionHook()
    {
        var gm = gameManagerScript;
        if (gm == null) return;
        if (gm.isTaxiLevelStart)
        {
            if (!PauseMission(gm)) return;
            gm.isTaxiLevelStart = false;
            gm.SetTaxiMarkers(false);
        }
        if (gm.isFireTruckLevelStart)
        {
            if (!PauseMission(gm)) return;
            gm.isFireTruckLevelStart = false;
            gm.SetFireMarkers(false);
        }
        if (gm.isPoliceLevelStart)
        {
            if (!PauseMission(gm)) return;
            gm.isPoliceLevelStart = false;
            gm.SetPoliceChaseCar(false);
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
