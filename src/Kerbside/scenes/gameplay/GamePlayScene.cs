using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Vehicles;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The gameplay scene as its scene file would hold it: the city, the player (hidden until the controller
/// places them), the player's parked car, the cameras, the traffic manager, the control bridge, the controller
/// with its HUD and the mission levels, and last the intro set, which the controller hides before it starts
/// when the intro was seen before.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build() => Build(CityLayout.Default());

    /// <summary>The scene over another layout: its places decide, among the rest, how many levels each mission chain has.</summary>
    public static void Build(CityLayout layout)
    {
        var city = CityBuilder.Build(layout);
        NavMesh.SetMap(CityNavMap.Build(city));

        var spawn = city.playerPoints[0].transform;
        var player = GameplayWiring.Player(spawn.position, spawn.rotation).gameObject;
        var carPoints = CarPoints(city.playerCarPoints);
        var car = VehicleFactory.Car(city.playerCarPoints[0].transform.position, city.playerCarPoints[0].transform.eulerAngles.Y,
            VehicleFactory.CarColours[1], name: "PlayerCar");
        var fleet = CityFleet.Park(city);
        new GameObject("Skidmarks").AddComponent<Skidmarks>();

        var view = GameplayWiring.MainCamera(player.transform);
        var traffic = GameplayWiring.Traffic(view);
        TrafficBuilder.Build(traffic, view.gameObject);
        PeopleBuilder.Build(city, traffic);
        var control = GameplayWiring.Control();
        var gm = GameplayWiring.Controller(player, car, view);
        GameplayWiring.RiderFall(gm, control);
        gm.gameObject.AddComponent(new FallRescue { gm = gm });
        // The player and the camera wait hidden until the controller places them.
        player.SetActive(false);
        view.gameObject.SetActive(false);
        gm.playerPoints = city.playerPoints;
        gm.playerCarPoints = carPoints;
        gm.TotalTime = GameManager.ReturnCountdown;
        GameplayHud.Build(gm, control, view.camera, city.streetBounds);
        var entry = player.GetComponent<DriveVehicle>();
        CabinControls.Hud(gm, CabinControls.Radio(entry), CabinControls.Horn(entry));
        WeaponShop.Build(gm, city);
        Frontend.OptionsPanel.AddToPausePanel(gm);
        MissionLevelsBuilder.Build(gm, city, fleet);
        PoliceLevelsBuilder.Build(gm, city);
        PlayerCombatBuilder.Build(gm);
        IntroSet.Build(gm, city);
    }

    // The car points sit at the kerb on the road; a car's root rides above its wheels.
    private static GameObject[] CarPoints(GameObject[] kerb)
    {
        var points = new GameObject[kerb.Length];
        for (int i = 0; i < kerb.Length; i++)
            points[i] = GameObject.Create("PlayerCarPoint", kerb[i].transform, new Vector3(0f, VehicleFactory.RideHeight, 0f));
        return points;
    }
}
