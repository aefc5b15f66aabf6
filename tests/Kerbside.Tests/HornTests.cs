/*
 * Sounds the player's horn and watches three kinds of listener: a walker, a pedestrian steered by
 * a NavMeshAgent and a waiting traffic car. Seated() builds the rig and puts the player at the
 * wheel, which the horn needs before it will sound; the tests then add their listener, let a few
 * frames settle, call Sound() and measure the reaction over time. Distances are taken on the
 * ground plane through Flat(), so a difference in height does not count.
 */
using System.Numerics;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Navigation;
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
            // Built without a driver, which leaves the car's seat to the player that SitIn puts
            // there.
            _rig = DrivingRig.Build(ControlMode.simple, withDriver: false);
            _horn = CabinControls.Horn(_rig.entry);
        });
        SitIn(_rig.gm, _rig.car);
        Frames(2);
    }

    [Fact]
    public void The_horn_key_sounds_the_horn_of_the_car_the_player_sits_in_and_does_nothing_on_foot()
    {
        // Does not use Seated(), because the horn has to be tried on foot before the player sits
        // in.
        Build(() =>
        {
            _rig = DrivingRig.Build(ControlMode.simple, withDriver: false);
            _horn = CabinControls.Horn(_rig.entry);
        });
        Frames(2);
        _horn.Sound();
        // A press on foot is not even counted, so honks stands for horns really sounded.
        Assert.Equal(0, _horn.honks);
        SitIn(_rig.gm, _rig.car);
        var horn = _rig.carDriver.horn;
        Assert.False(horn.isPlaying);
        GameInput.SetKey(Key.H, true);
        Frames(1);
        // Held for a single frame; the count of 1 below shows that one press gives one honk.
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
        // With no way points the walker has nowhere to go, so a change in its distance from the
        // car can only come from the horn.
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
        // The head comes back to straight ahead, but the step is kept: the walker does not return
        // to where it stood.
        Assert.Equal(0f, figure.headTurn);
        Assert.Equal(after, Flat(walker.transform.position - car).Length(), 3);
    }

    [Fact]
    public void A_passer_by_near_the_horn_looks_round_and_walks_a_few_steps_away_from_it()
    {
        Seated();
        // The agent needs ground to walk on: a flat square reaching 30 units each way from the
        // origin, with ample room for the steps away from the car.
        var map = new NavMeshData();
        map.AddRect(-30, -30, 30, 30, 0f, 0);
        NavMesh.SetMap(map);
        GameObject person = null;
        Build(() =>
        {
            person = PeopleBuilder.CrowdTemplate(null, PeopleBuilder.Look(new Random(3)), "Pedestrian");
            person.transform.position = new Vector3(6f, 0f, 8f);
        });
        Frames(5);
        var agent = person.GetComponentInChildren<NavMeshAgent>();
        var figure = person.GetComponent<HumanFigure>();
        var car = _rig.car.transform.position;
        var at = person.transform.position;

        _horn.Sound();
        var away = Vector3.Normalize(Flat(at - car));
        // The target lies StepBack further along the line from car to person. With the car at the
        // origin and the person at (6, 8), that direction is (0.6, 0.8).
        var expected = new Vector3(at.X, 0f, at.Z) + away * AICharacterControl.StepBack;
        // Read with no frame in between, so Sound() itself has to set the destination.
        Assert.Equal(expected.X, agent.destination.X, 2);
        Assert.Equal(expected.Z, agent.destination.Z, 2);
        Seconds(1f);
        // It has turned to walk away, the car straight behind it: the head looks back over one shoulder, as far as it turns.
        var seen = person.transform.InverseTransformPoint(car);
        // In the person's own space negative Z is behind; |X| smaller than -Z keeps the car within
        // 45 degrees of straight behind.
        Assert.True(seen.Z < 0f && MathF.Abs(seen.X) < -seen.Z, $"the car is at {seen} from the walker");
        // With the car almost straight behind, either shoulder will do, so only the size of the
        // turn is checked.
        Assert.Equal(HumanFigure.HeadTurnLimit, MathF.Abs(figure.headTurn), 1);
        Seconds(2f);
        Assert.True(Flat(person.transform.position - car).Length() > Flat(at - car).Length() + 1.5f, $"it walked from {Flat(at - car).Length()} to {Flat(person.transform.position - car).Length()} away");
    }

    /// <summary>
    /// The row without the horn is the control: it shows that removing the crate does not by itself
    /// set the car going within the time watched.
    /// </summary>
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
            block = CrateAhead(car);
        });
        Frames(2);
        Assert.True(car.RearGear);
        // More than 4.9 s after just two frames means that the wait is longer than the 3 s watched
        // below, so a car that leaves within them was moved on by the horn.
        Assert.True(car.waitingTime > 4.9f);
        // The way is cleared first and the start position taken two frames later, so the horn is
        // tested with the road already open.
        GameObject.Destroy(block);
        Frames(2);
        float z0 = car.transform.position.Z;
        if (honk) _horn.Sound();
        Seconds(3f);
        Assert.Equal(stillWaiting, car.RearGear);
        float moved = car.transform.position.Z - z0;
        // A waiting car may still settle a little, hence the 0.3 either way, far below the 2 units
        // asked of one that drives on.
        if (stillWaiting) Assert.InRange(moved, -0.3f, 0.3f);
        else Assert.True(moved > 2f, $"moved {moved}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
