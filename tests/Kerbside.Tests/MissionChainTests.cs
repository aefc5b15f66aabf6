using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A chain is as long as the city's content says: one more place in the layout is one more level, played in turn.</summary>
public class MissionChainTests : MissionWorld
{
    // Scene builders outlast a test: later tests that load the city get the standard one again.
    public override void Dispose()
    {
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        base.Dispose();
    }

    private static CityLayout WithSixthRide()
    {
        var layout = CityLayout.Default();
        layout.taxiPickups = [.. layout.taxiPickups, new KerbSpot(RoadAxis.Column, 6, 5, 0.5f, 1, KerbSide.Right)];
        layout.taxiDrops = [.. layout.taxiDrops, new KerbSpot(RoadAxis.Row, 4, 3, 0.5f, -1, KerbSide.Right)];
        return layout;
    }

    [Fact]
    public void A_sixth_taxi_ride_added_to_the_layout_is_offered_played_and_followed_by_the_first()
    {
        StoredSettings.SetInt(GameManager.TaxiKey, 5);
        StartPlay(() => GamePlayScene.Build(WithSixthRide()));
        Assert.Equal(6, gm.taxi.Count);
        Assert.Equal("lvl6_TaxiLevel", gm.taxiLevels[5].name);
        var route = gm.miniMapRoutes.GetComponent<RouteDisplay>();

        // Offered in the taxi at stored level 5, which is the sixth ride now, not the first.
        var taxi = Engine.FindObjectsOfType<VehicleControl>().First(v => v.isTaxi);
        SitIn(taxi);
        Seconds(4.2f);
        Assert.True(gm.taxiStartMissionPanel.activeSelf);
        Assert.True(UiSystem.Click(nameof(GameManager.TaxiStartMissionButton)));
        Frames(1);
        var ride = gm.TaxiAt(5);
        Assert.True(gm.taxiLevels[5].activeSelf && !gm.taxiLevels[0].activeSelf);
        Assert.Same(ride.pickItem.transform, route.destination);

        // Driven into the pick-up light, then into the drop light: the ride pays and the key reaches 6.
        int cash = StoredSettings.GetInt("TotalEarning");
        Into(taxi, ride.pickParticle.transform);
        Assert.False(ride.pickParticle.activeSelf);
        Until(() => ride.Passenger.state == "riding" && gm.driveControls.activeSelf, 30f, "the passenger is in");
        Seconds(1.1f);
        Into(taxi, ride.Passenger.dropPointParticle.transform);
        Until(() => StoredSettings.GetInt(GameManager.TaxiKey) == 6, 12f, "the sixth ride pays");
        Assert.Equal(cash + GameManager.LevelReward, StoredSettings.GetInt("TotalEarning"));

        // After the last ride of the list the chain starts again at the first.
        Until(() => StoredSettings.GetInt(GameManager.TaxiKey) == 0, 5f, "the chain wraps");
        Assert.True(gm.taxiLevels[0].activeSelf && !gm.taxiLevels[5].activeSelf);
        Assert.Same(gm.lvl1_pickItem.transform, route.destination);
    }

    private void Into(VehicleControl car, Transform point)
    {
        car.transform.SetPositionAndRotation(point.position + new System.Numerics.Vector3(0f, VehicleFactory.RideHeight, 0f), point.rotation);
        Frames(3);
    }
}
