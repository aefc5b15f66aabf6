/*
 * Loads the gameplay scene with the intro marked as seen and checks the vehicles that are not
 * traffic. One test counts the kinds and compares positions and tilt over five seconds; the other
 * seats the player in the nearest empty parked car through the inherited SitIn and drives it with
 * a simulated key. Both let a second pass after loading before they look for vehicles.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Gameplay;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The parked vehicles of the real gameplay scene: every kind is there and stands still on its wheels.</summary>
public class CityFleetTests : TestWorld
{
    [Fact]
    public void The_city_parks_taxis_police_cars_a_fire_truck_a_motorbike_and_driven_cars_that_stay_put()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Seconds(1f);
        // The traffic the spawner makes drives about; the parked fleet is everything else.
        var cars = Engine.FindObjectsOfType<VehicleControl>().Where(c => c.GetComponent<DestroyFarObject>() == null).ToList();
        Assert.True(cars.Count(c => c.isTaxi) >= 2, "taxis");
        Assert.True(cars.Count(c => c.isPolice) >= 2, "police cars");
        Assert.True(cars.Count(c => c.isFireTruck) >= 1, "fire truck");
        Assert.NotEmpty(Engine.FindObjectsOfType<BikeComponents>());
        // Drivers are counted with the same traffic filter, since spawned cars could otherwise
        // make up the number.
        Assert.True(Engine.FindObjectsOfType<CarComponents>().Count(c => c.driver != null && c.GetComponent<DestroyFarObject>() == null) >= 3,
            "cars with a driver at the wheel");

        // Taken after the first second, so settling on the wheels does not count as movement.
        var start = cars.ToDictionary(c => c, c => c.transform.position);
        Seconds(5f);
        foreach (var c in cars)
        {
            var moved = Vector3.Distance(start[c], c.transform.position);
            Assert.True(moved < 0.05f, $"{c.name} moved {moved:0.###} while parked");
            // A dot product of 0.98 allows a lean of about 11 degrees.
            Assert.True(Vector3.Dot(c.transform.up, Vector3.UnitY) > 0.98f, $"{c.name} is not upright");
        }
    }

    [Fact]
    public void The_player_gets_into_an_empty_car_parked_in_a_quiet_street_and_drives_it_off()
    {
        LaunchOptions.controls = 0;
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Seconds(1f);
        var gm = Engine.FindObjectOfType<GameManager>();
        var parked = Engine.FindObjectsOfType<VehicleControl>().Where(c => c.name.StartsWith("Parked-", StringComparison.Ordinal)).ToList();
        Assert.Equal(13, parked.Count);
        // Every candidate must be empty, so whichever is nearest can be entered.
        Assert.All(parked, c => Assert.Null(c.GetComponent<CarComponents>().driver));
        var car = parked.OrderBy(c => Vector3.Distance(c.transform.position, gm.player.transform.position)).First();
        var start = car.transform.position;
        var entry = SitIn(gm, car.gameObject);
        // Shows that the player entered the chosen car and not a neighbour.
        Assert.Same(car, entry.m_VehicleControl);
        GameInput.SetKey(Key.W, true);
        Seconds(3f);
        GameInput.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(start, car.transform.position) > 5f, "the parked car drives off");
    }
}
