using System.Numerics;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Xunit;
using static Kerbside.Tests.TrafficYard;

namespace Kerbside.Tests;

/// <summary>The player's horn: its key and button, the people who hear it and the traffic car it moves on.</summary>
public class HornTests : TestWorld
{
    private DrivingRig _rig;
    private PlayerHorn _horn;

    /// <summary>The player at the wheel of the yard's car (facing +z from the origin), with the horn wired.</summary>
    private void Seated()
    {
        Build(() =>
        {
            _rig = DrivingRig.Build(ControlMode.simple, withDriver: false);
            _horn = CabinControls.Horn(_rig.entry);
        });
        SitIn(_rig.gm, _rig.car);
        Frames(2);
    }

    [Fact]
    public void The_horn_key_sounds_the_horn_of_the_car_the_player_sits_in_and_does_nothing_on_foot()
    {
        Build(() =>
        {
            _rig = DrivingRig.Build(ControlMode.simple, withDriver: false);
            _horn = CabinControls.Horn(_rig.entry);
        });
        Frames(2);
        _horn.Sound();
        Assert.Equal(0, _horn.honks);
        SitIn(_rig.gm, _rig.car);
        var horn = _rig.carDriver.horn;
        Assert.False(horn.isPlaying);
        GameInput.SetKey(Key.H, true);
        Frames(1);
        GameInput.SetKey(Key.H, false);
        Assert.Equal(1, _horn.honks);
        Assert.True(horn.isPlaying);
        Assert.Equal("horn", horn.clip.name);
    }

    [Fact]
    public void A_walker_near_the_horn_turns_its_head_to_it_steps_back_and_looks_ahead_again_later()
    {
        Seated();
        Civilian_AI walker = null;
        Build(() =>
        {
            walker = PeopleBuilder.Walker(null, new[] { new Vector3(3f, 0f, 4f) }, null, PeopleBuilder.Look(new Random(2)), "Walker", new Random(2));
        });
        walker.wayPoints = Array.Empty<GameObject>();
        Frames(5);
        var figure = walker.GetComponent<HumanFigure>();
        var car = _rig.car.transform.position;
        float before = Flat(walker.transform.position - car).Length();
        Assert.Equal(0f, figure.headTurn);

        _horn.Sound();
        Seconds(1f);
        // The car is behind the walker's left shoulder: the head turns that way as far as it goes.
        Assert.Equal(-HumanFigure.HeadTurnLimit, figure.headTurn, 1);
        float after = Flat(walker.transform.position - car).Length();
        Assert.InRange(after - before, 0.8f, 1f);
        Seconds(3f);
        Assert.Equal(0f, figure.headTurn);
        Assert.Equal(after, Flat(walker.transform.position - car).Length(), 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_traffic_car_ahead_waiting_with_its_road_clear_drives_on_at_the_horn(bool honk, bool stillWaiting)
    {
        Seated();
        AIVehicle car = null;
        GameObject block = null;
        Build(() =>
        {
            // A road north whose first node puts a traffic car right in front of the player's car.
            var a = Junction("A", new Vector3(-4.5f, 0f, 6f));
            var b = Junction("B", new Vector3(-4.5f, 0f, 100f));
            var road = Path("Road", a, Vector3.UnitZ, 5, b);
            Ways(a, 1, First(road));
            Ways(b, 1, Last(road));
            car = CarAt(NodeOf(road, 1), WayMove.Right);
            var front = car.raycastPoint.position;
            block = GameObject.Create("Crate", null, new Vector3(front.X, 1f, front.Z + 3.5f));
            block.layer = GameLayers.Vehicle;
            block.AddComponent(new BoxCollider { size = new Vector3(2f, 2f, 1f) });
        });
        Frames(2);
        Assert.True(car.RearGear);
        Assert.True(car.waitingTime > 4.9f);
        GameObject.Destroy(block);
        Frames(2);
        float z0 = car.transform.position.Z;
        if (honk) _horn.Sound();
        Seconds(3f);
        Assert.Equal(stillWaiting, car.RearGear);
        float moved = car.transform.position.Z - z0;
        if (stillWaiting) Assert.InRange(moved, -0.3f, 0.3f);
        else Assert.True(moved > 2f, $"moved {moved}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
