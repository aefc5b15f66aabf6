/*
 * Drives traffic cars over small road networks laid out by hand and judges them by position, speed
 * and flags. A test builds a Straight or a Crossing together with its cars inside Build, so that
 * the first callbacks find the finished network, and then steps the world at 60 frames a second.
 * Loops over single frames keep extremes that a look at the end would miss, while Seconds serves
 * where the state at the end is what counts. North is +Z and east is +X, and cars keep to the
 * right.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Xunit;
using static Kerbside.Tests.TrafficYard;

namespace Kerbside.Tests;

/// <summary>Traffic cars on small road networks: following paths, turning, lights, queues, blocked roads and dead ends.</summary>
public class TrafficDrivingTests : TestWorld
{
    /// <summary>A straight two-way road north from junction A to junction B; each end lets a car turn back.</summary>
    private sealed class Straight
    {
        public WaysControl a, b;
        public VehiclePath road;
    }

    /// <summary>
    /// Each junction has the road as its one way, so a car arriving at either end is sent back
    /// along it. On this road WayMove.Right runs from A to B, northward, and Left runs south.
    /// </summary>
    private static Straight BuildStraight()
    {
        var s = new Straight();
        Ground();
        s.a = Junction("A", new Vector3(0f, 0f, -100f));
        s.b = Junction("B", new Vector3(0f, 0f, 100f));
        s.road = Path("Road", s.a, Vector3.UnitZ, 12, s.b);
        Ways(s.a, 1, First(s.road));
        Ways(s.b, 1, Last(s.road));
        return s;
    }

    /// <summary>A four-way crossing at the origin: two-way arms north, east, south and west, ways 1 to 4 in that order; each arm's far end lets a car turn back.</summary>
    private sealed class Crossing
    {
        public WaysControl centre;
        /// <summary>
        /// In the order of ArmDirections: index 0 north, 1 east, 2 south, 3 west. The way number is
        /// the index plus one.
        /// </summary>
        public VehiclePath[] arms = new VehiclePath[4];
    }

    /// <summary>
    /// The order ties the arms to the light masks in BuildCrossing, so a change here has to be made
    /// there too.
    /// </summary>
    private static readonly Vector3[] ArmDirections = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };

    /// <summary>
    /// Lays out four arms of 110 units round the origin. Each path begins at the centre, so Right
    /// drives away from the crossing and Left toward it, and node 1 is the arm's nearest to the
    /// crossing.
    /// </summary>
    private static Crossing BuildCrossing(bool lights = false)
    {
        var c = new Crossing();
        Ground();
        c.centre = Junction("Centre", Vector3.Zero);
        for (int k = 0; k < 4; k++)
        {
            var end = Junction("End" + k, ArmDirections[k] * 110f);
            c.arms[k] = Path("Arm" + k, c.centre, ArmDirections[k], 6, end);
            Ways(end, 1, Last(c.arms[k]));
        }
        Ways(c.centre, 4, First(c.arms[0]), First(c.arms[1]), First(c.arms[2]), First(c.arms[3]));
        if (lights)
        {
            // Phase 1 north-south, phase 2 east-west; east-west starts green for 20 s.
            c.centre.TCActive = true;
            c.centre.TrafficWays = 2;
            // Bit k stands for way k + 1: 0b0101 is ways 1 and 3, north and south, and 0b1010 is
            // ways 2 and 4, east and west. An arm passed to Ways in another place would get the
            // wrong phase.
            c.centre.trafficNumbers = new[] { 0b0101, 0b1010 };
            c.centre.TrafficTime = 20f;
            c.centre.TrafficNumber = 2;
        }
        return c;
    }

    /// <summary>
    /// Drops the height, so distances and lengths are taken along the ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Ground distance from the follower's nose to the leader's tail: the sensor points sit 0.25 beyond each.</summary>
    private static float NoseToTail(AIVehicle follower, AIVehicle leader) =>
        Vector3.Distance(Flat(follower.raycastPoint.position), Flat(leader.rearRaycastPoint.position)) + 0.5f;

    [Theory]
    [InlineData(WayMove.Right)]
    [InlineData(WayMove.Left)]
    public void A_car_follows_a_two_way_road_either_way_in_its_own_lane(WayMove move)
    {
        Straight s = null;
        AIVehicle car = null;
        Build(() =>
        {
            s = BuildStraight();
            car = CarAt(NodeOf(s.road, move == WayMove.Right ? 2 : 11), move);
        });
        // Folds the two directions into one: a southbound car at x = -3 counts as 3, as a
        // northbound one at x = 3 does, and its fall in z counts as distance travelled.
        float sign = move == WayMove.Right ? 1f : -1f;
        float startZ = car.transform.position.Z;
        float worstLane = float.PositiveInfinity, widest = 0f;
        for (int i = 0; i < 8 * 60; i++)
        {
            Frames(1);
            var p = car.transform.position;
            // The lane is judged after about two seconds of driving and away from the junctions at
            // z = -100 and 100, where a car turns across the centre line.
            if (i > 120 && MathF.Abs(p.Z) < 80f) worstLane = MathF.Min(worstLane, p.X * sign);
            widest = MathF.Max(widest, MathF.Abs(p.X));
        }
        float travelled = (car.transform.position.Z - startZ) * sign;
        Assert.True(travelled > 60f, $"travelled {travelled}");
        // Right-hand traffic: heading north the car keeps to the east of the centre line, heading south to the west.
        Assert.True(worstLane > 2f, $"came within {worstLane} of the centre line");
        Assert.True(widest < 8f, $"left the road: {widest} from the centre");
        Assert.Equal(move, car.wayMove);
    }

    [Fact]
    public void At_the_end_of_a_road_the_only_way_takes_the_car_back_the_other_way()
    {
        Straight s = null;
        AIVehicle car = null;
        Build(() =>
        {
            s = BuildStraight();
            car = CarAt(NodeOf(s.road, 9), WayMove.Right);
        });
        Seconds(25f);
        Assert.Equal(WayMove.Left, car.wayMove);
        Assert.True(car.transform.position.Z < 80f, $"at {car.transform.position}");
        Assert.True(car.transform.position.X < -1f, $"not in the southbound lane: {car.transform.position}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_car_turns_at_a_crossing_onto_another_arm(int seed)
    {
        // The way out is drawn at random, so each seed may send the car to another arm.
        Rng.Seed(seed);
        Crossing c = null;
        AIVehicle car = null;
        Build(() =>
        {
            c = BuildCrossing();
            car = CarAt(NodeOf(c.arms[2], 4), WayMove.Left);   // on the south arm, driving north toward the crossing
        });
        var nodes = new List<Transform> { c.centre.transform };
        foreach (var road in c.arms)
            for (int i = 0; i < road.transform.childCount; i++) nodes.Add(road.transform.GetChild(i));
        float farthest = 0f;
        for (int i = 0; i < 14 * 60; i++)
        {
            Frames(1);
            farthest = MathF.Max(farthest, DistanceToNetwork(car.transform.position, nodes));
        }
        var p = Flat(car.transform.position);
        int arm = 0;
        // Picks the arm whose direction the car lies furthest along: at (40, 0, 3) the dot
        // products are 3, 40, -3 and -40, so arm 1, east.
        for (int k = 1; k < 4; k++)
            if (Vector3.Dot(p, ArmDirections[k]) > Vector3.Dot(p, ArmDirections[arm])) arm = k;
        Assert.NotEqual(2, arm);
        Assert.True(p.Length() > 30f, $"still at the crossing: {p}");
        Assert.True(farthest < 12f, $"strayed {farthest} from the road");
    }

    [Fact]
    public void A_car_stops_at_a_red_light_and_goes_on_green()
    {
        Crossing c = null;
        AIVehicle car = null;
        Build(() =>
        {
            c = BuildCrossing(lights: true);
            car = CarAt(NodeOf(c.arms[2], 5), WayMove.Left);
        });
        // East-west has green for the first 20 s, so at 15 s the south arm is still red.
        Seconds(15f);
        var way = NodeOf(c.arms[2], 1);
        Assert.Equal(TrafficMode.Stop, way.trafficMode);
        Assert.True(car.vehicleSpeed < 1f, $"speed {car.vehicleSpeed} at a red light");
        Assert.True(car.trafficStop);
        float z = car.transform.position.Z;
        Assert.InRange(z, -30f, -9f);
        Seconds(9f);                                   // east-west turns yellow, then north-south green
        Assert.Equal(TrafficMode.Go, way.trafficMode);
        Seconds(6f);
        var p = car.transform.position;
        // Either the car is past the centre going north or it has turned off to one side; the test
        // accepts whichever way it took.
        Assert.True(p.Z > -5f || MathF.Abs(p.X) > 14f, $"did not go on green: at {p}");
    }

    [Fact]
    public void A_car_stops_at_a_yellow_light_as_at_a_red_one()
    {
        Crossing c = null;
        AIVehicle car = null;
        Build(() =>
        {
            c = BuildCrossing(lights: true);
            c.centre.TrafficTime = 0f;                  // no green time: the crossing shows yellow on every way
            car = CarAt(NodeOf(c.arms[2], 5), WayMove.Left);
        });
        Seconds(15f);
        Assert.Equal(TrafficMode.Wait, NodeOf(c.arms[2], 1).trafficMode);
        Assert.True(car.vehicleSpeed < 1f, $"speed {car.vehicleSpeed} at a yellow light");
        Assert.True(car.trafficStop);
        Assert.InRange(car.transform.position.Z, -30f, -9f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void At_a_crossing_without_lights_the_second_car_gives_way_to_the_first(int seed)
    {
        Rng.Seed(seed);
        Crossing c = null;
        AIVehicle fromSouth = null, fromWest = null;
        Build(() =>
        {
            c = BuildCrossing();
            fromSouth = CarAt(NodeOf(c.arms[2], 3), WayMove.Left);
            // Starts 3 units further back than the car from the south, so the two arrive close
            // together but not at the same moment.
            fromWest = CarAt(NodeOf(c.arms[3], 3), WayMove.Left, VehicleFactory.CarColours[5], back: 3f);
        });
        float closest = float.PositiveInfinity;
        bool yielded = false, blocked = false;
        for (int i = 0; i < 20 * 60; i++)
        {
            Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(fromSouth.transform.position, fromWest.transform.position));
            // Which car yields is left open; over the run at least one has to. RearGear would mean
            // that a car took the road for blocked.
            yielded |= fromWest.givingWay || fromSouth.givingWay;
            blocked |= fromWest.RearGear || fromSouth.RearGear;
        }
        Assert.True(yielded, "neither car gave way");
        Assert.False(blocked, "the cars met in the crossing and had to back off");
        Assert.True(closest > 4f, $"the cars came within {closest:0.0} of each other");
        Assert.True(Flat(fromSouth.transform.position).Length() > 20f && Flat(fromWest.transform.position).Length() > 20f, "a car is still at the crossing");
    }

    [Fact]
    public void A_car_behind_one_waiting_at_the_light_slows_into_the_queue_and_both_go_on_green()
    {
        Crossing c = null;
        AIVehicle first = null, second = null;
        Build(() =>
        {
            c = BuildCrossing(lights: true);
            first = CarAt(NodeOf(c.arms[2], 3), WayMove.Left);
            second = CarAt(NodeOf(c.arms[2], 6), WayMove.Left, back: 0f);
        });
        float hardest = 0f, lastSpeed = 0f;
        for (int i = 0; i < 15 * 60; i++)
        {
            Frames(1);
            // Speed lost in one frame times 60 gives the loss per second: 20 to 19.5 is 30. Gains
            // come out negative and are passed over, the first step from lastSpeed 0 among them.
            hardest = MathF.Max(hardest, (lastSpeed - second.vehicleSpeed) * 60f);
            lastSpeed = second.vehicleSpeed;
        }
        float gap = NoseToTail(second, first);
        Assert.True(first.vehicleSpeed < 1f && second.vehicleSpeed < 1f, $"speeds {first.vehicleSpeed}, {second.vehicleSpeed}");
        Assert.InRange(gap, 8f, 10f);
        // NoseToTail has no sign, so the order of the two cars is checked by itself.
        Assert.True(second.transform.position.Z < first.transform.position.Z);
        // The car right ahead is what stops the second one, yet it counts as held by the light
        // because the queue stands at one.
        Assert.Equal("light", AIContoller.Status(second));
        Assert.False(second.RearGear, "the queued car treated the queue as a blocked road");
        // Speed units per second: a firm stop is about 50; slamming into the queue would be far more.
        Assert.True(hardest < 80f, $"decelerated at {hardest} speed units per second");
        // Reaches 31 s, beyond the 20 s of east-west green and the yellow after it.
        Seconds(16f);
        Assert.True(first.transform.position.Z > -5f || MathF.Abs(first.transform.position.X) > 14f, $"first still waits at {first.transform.position}");
        Assert.True(second.transform.position.Z > -20f || MathF.Abs(second.transform.position.X) > 14f, $"second still waits at {second.transform.position}");
    }

    [Fact]
    public void A_car_coming_up_behind_a_standing_car_stops_about_five_and_a_half_metres_short_without_reversing()
    {
        Straight s = null;
        AIVehicle standing = null, follower = null;
        Build(() =>
        {
            s = BuildStraight();
            standing = CarAt(NodeOf(s.road, 6), WayMove.Right);
            standing.forwardSpeed = 0f;
            follower = CarAt(NodeOf(s.road, 2), WayMove.Right, VehicleFactory.CarColours[5]);
        });
        bool reversed = false;
        for (int i = 0; i < 15 * 60; i++)
        {
            Frames(1);
            // Negative AIAccel at speed is the foot brake, so it counts as reversing only below
            // speed 1. The && binds before the ||, so RearGear counts at any speed.
            reversed |= follower.RearGear || follower.AIAccel < -0.2f && follower.vehicleSpeed < 1f;
        }
        float gap = NoseToTail(follower, standing);
        Assert.True(follower.vehicleSpeed < 1f, $"still going at {follower.vehicleSpeed:0.0}");
        Assert.InRange(gap, 4.5f, 6.5f);
        Assert.False(reversed, "the follower overshot and backed off");
        Assert.True(standing.transform.position.Z > follower.transform.position.Z);
    }

    [Fact]
    public void A_car_blocked_ahead_honks_waits_then_backs_away_until_the_road_is_clear()
    {
        Straight s = null;
        AIVehicle car = null;
        GameObject block = null;
        Build(() =>
        {
            s = BuildStraight();
            car = CarAt(NodeOf(s.road, 3), WayMove.Right);
            block = CrateAhead(car);
        });
        Frames(2);
        Assert.True(car.RearGear);
        // The two frames above may already have taken 0.033 s off a wait of 5 s, hence the margin
        // of 0.05.
        Assert.InRange(car.waitingTime, 5f - 0.05f, 10f);
        Assert.True(car.horn.isPlaying, "no horn");
        float wait = car.waitingTime;
        float z0 = car.transform.position.Z;
        // Ends 0.2 s before the wait does: with 7 s left the car is watched for 6.8 s and must
        // still be at rest.
        Seconds(wait - 0.2f);
        Assert.Equal(0f, car.AIAccel);
        Assert.True(MathF.Abs(car.transform.position.Z - z0) < 0.5f, "moved while waiting");
        Seconds(3.5f);                                  // the braking ramp, then reverse
        // In reverse the throttle is the forward speed setting over 100 with its sign turned: a
        // currentFwdSpeed of 30 would give -0.3.
        Assert.Equal(-car.currentFwdSpeed / 100f, car.AIAccel, 4);
        float fastest = 0f;
        for (int i = 0; i < 180; i++)
        {
            Frames(1);
            fastest = MathF.Max(fastest, car.vehicleSpeed);
        }
        Assert.True(fastest < 16f, $"backed away at {fastest:0} speed units");
        Assert.True(car.transform.position.Z < z0 - 1f, $"did not back away: {car.transform.position.Z} from {z0}");
        GameObject.Destroy(block);
        Seconds(3f);
        Assert.False(car.RearGear);
        Assert.True(car.AIAccel > 0f);
    }

    [Theory]
    [InlineData(false, false, 0f, false)]   // nothing near: the rear ray does not see the car's own body
    [InlineData(true, false, 0f, true)]     // something just behind while rolling
    [InlineData(false, true, 0f, true)]     // the player steps in front
    [InlineData(false, true, 3.5f, false)]  // the player stands close but beside the car's path, on the pavement
    public void A_rolling_car_brakes_for_what_is_just_behind_it_and_for_the_player_in_its_way(bool behind, bool player, float playerAside, bool brakes)
    {
        Straight s = null;
        AIVehicle car = null;
        GameObject eye = null;
        Build(() =>
        {
            s = BuildStraight();
            car = CarAt(NodeOf(s.road, 3), WayMove.Right);
            // The traffic looks for the player at TrafficReference.point. Fifty units below the
            // ground it is out of reach until the test moves it.
            eye = GameObject.Create("Eye", null, new Vector3(0f, -50f, 0f));
            TrafficReference.point = eye.transform;
        });
        Seconds(3f);
        Assert.True(car.vehicleSpeed > 10f);
        Assert.False(car.AIBrake);
        var back = car.rearRaycastPoint.position;
        if (behind)
        {
            // The box is 0.5 deep, so its near face is 1.2 - 0.25 = 0.95 behind the rear sensor.
            // It is no car, just a collider on the vehicle layer, which is enough for the car to
            // brake for.
            var box = GameObject.Create("Follower", null, back - car.transform.forward * 1.2f);
            box.layer = GameLayers.Vehicle;
            box.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1.5f, 0.5f) });
        }
        // Three units ahead of the nose; with 3.5 to the side the point is out of the car's path.
        if (player) eye.transform.position = car.raycastPoint.position + car.transform.forward * 3f + car.transform.right * playerAside;
        Frames(1);
        Assert.Equal(brakes, car.AIBrake);
        if (brakes) Assert.True(car.AIAccel < 0f, "a rolling car brakes with the foot brake");
    }

    [Theory]
    // a passer-by (else a waypoint walker) stands in the car's lane this far to the side of its line
    [InlineData(false, 0f)]
    [InlineData(false, 0.6f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.6f)]
    public void A_car_stops_short_of_a_person_standing_in_its_lane_and_drives_on_once_they_have_gone(bool passerBy, float aside)
    {
        Straight s = null;
        AIVehicle car = null;
        Build(() =>
        {
            s = BuildStraight();
            car = CarAt(NodeOf(s.road, 2), WayMove.Right);
        });
        Seconds(3f);
        Assert.True(car.vehicleSpeed > 10f);
        var nose = car.raycastPoint.position;
        // The person stands 24 units beyond the nose, which leaves the moving car room to stop.
        // The side offset counts from the car's own line, and the height is set to the ground.
        var at = new Vector3(nose.X + aside, 0f, nose.Z + 24f);
        GameObject person = null;
        var rng = new Random(3);
        // A second Build brings the person into the running world and has them in place before
        // their first callbacks run.
        Build(() =>
        {
            if (passerBy) person = PeopleBuilder.CrowdTemplate(null, PeopleBuilder.Look(rng), "PasserBy");
            else
            {
                var walker = PeopleBuilder.Walker(null, new[] { at, at + Vector3.UnitX }, null, PeopleBuilder.Look(rng), "Walker", rng);
                walker.wayPoints = Array.Empty<GameObject>();
                person = walker.gameObject;
            }
            person.transform.position = at;
        });
        Seconds(8f);
        float gap = at.Z - car.raycastPoint.position.Z;
        Assert.True(car.vehicleSpeed < 1f, $"still going at {car.vehicleSpeed:0.0}, {gap:0.0} short of the person");
        Assert.InRange(gap, 1f, 10f);
        if (passerBy) Assert.NotNull(person.GetComponent<AICharacterControl>());
        else Assert.Equal(50f, person.GetComponent<Civilian_AI>().health);

        person.transform.position = at + new Vector3(12f, 0f, 0f);
        // The furthest point is kept because the car may turn at B and be on its way back when the
        // 15 s end.
        float farthest = car.transform.position.Z;
        for (int i = 0; i < 15 * 60; i++)
        {
            Frames(1);
            farthest = MathF.Max(farthest, car.transform.position.Z);
        }
        Assert.True(farthest > at.Z + 10f, $"the car got no further than {farthest:0.0} after the way cleared at {at.Z:0.0}");
    }

    [Theory]
    [InlineData(1, false)]   // a single way is taken even though the car came in by it
    [InlineData(2, true)]    // the only other way is missing: after a few draws the car turns back
    public void A_junction_without_another_way_still_sends_the_car_on(int ways, bool missingSecond)
    {
        Straight s = null;
        AIVehicle car = null;
        Build(() =>
        {
            s = BuildStraight();
            // Two ways are announced and the second is null, so a draw can hit nothing; the road
            // the car came by is the one left to take.
            if (missingSecond) Ways(s.b, ways, Last(s.road), null);
            else Ways(s.b, ways, Last(s.road));
            car = CarAt(NodeOf(s.road, 10), WayMove.Right);
        });
        // Stops on the frame the car takes the junction as its current node, so that the choice
        // made in the next frame can be looked at. It gives up after 12 s, and the assert below
        // then fails.
        for (int i = 0; i < 12 * 60 && car.currentNode != s.b.transform; i++) Frames(1);
        Assert.Equal(s.b.transform, car.currentNode);
        Frames(1);
        Assert.Equal(Last(s.road), car.nextNode);
        Assert.Equal(WayMove.Left, car.wayMove);
        Seconds(10f);
        // B lies at z = 100, so being back below 70 shows that the car left the junction and did
        // not just pick a way.
        Assert.True(car.transform.position.Z < 70f, $"circled the junction: {car.transform.position}");
    }
}
