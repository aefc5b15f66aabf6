/*
 * Checks walkable-map lookups, path planning and agent steering on small maps whose distances can
 * be worked out by hand. NavMesh is static state, so a test builds a NavMeshData, hands it to
 * SetMap, and then has its queries and agents answer from that map. Agents and obstacles are
 * created inside Build, and after SetDestination the frames are stepped by hand while positions
 * are measured. The order matters: the map goes in before a destination is set, and loading a
 * scene takes it away again. LMap, Walker and AssertWalkable supply the common map, the agent
 * settings and the on-the-map check.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Scenes;
using Xunit;

namespace Kerbside.Tests;

public class NavigationTests : TestWorld
{
    /// <summary>
    /// An L of pavement round a building corner: a strip along z (x 0…4, z 0…40) and a strip along x
    /// (x 4…40, z 36…40) at kerb height, plus a crossing (area 1, road level) east of the second strip.
    /// </summary>
    private static NavMeshData LMap()
    {
        // The strips share the edge x = 4 (z 36…40) and the crossing joins at x = 40, so a path
        // can run through all three. The triangulation test relies on this order of adding.
        var d = new NavMeshData();
        d.AddRect(0, 0, 4, 40, 0.15f, 0);
        d.AddRect(4, 36, 40, 40, 0.15f, 0);
        d.AddRect(40, 36, 44, 40, 0f, 1);
        return d;
    }

    /// <summary>
    /// The columns are source, radius, area mask, found and expected point. The mask holds one bit
    /// per area kind, so 1 &lt;&lt; 1 accepts area 1 alone. From (10, 32) the pavement edge at z =
    /// 36 is 4 away: a radius of 5 finds it and 3.5 does not.
    /// </summary>
    public static TheoryData<Vector3, float, int, bool, Vector3> Samples => new()
    {
        // Inside a cell: the point itself, on the surface.
        { new Vector3(2, 0.15f, 10), 1f, NavMesh.AllAreas, true, new Vector3(2, 0.15f, 10) },
        // Off the map (in the building), within reach: the nearest edge point.
        { new Vector3(10, 0.15f, 32), 5f, NavMesh.AllAreas, true, new Vector3(10, 0.15f, 36) },
        { new Vector3(10, 0.15f, 32), 3.5f, NavMesh.AllAreas, false, default },
        // The crossing only: pavement is skipped even though it is nearer.
        { new Vector3(38, 0.15f, 38), 5f, 1 << 1, true, new Vector3(40, 0f, 38) },
        { new Vector3(2, 0.15f, 10), 5f, 1 << 1, false, default },
        // A point far above the map counts its height in the distance.
        { new Vector3(2, 3.15f, 10), 2f, NavMesh.AllAreas, false, default },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Nearest_walkable_point_keeps_to_the_radius_and_the_area_kinds(Vector3 source, float radius, int mask, bool found, Vector3 expected)
    {
        NavMesh.SetMap(LMap());
        Assert.Equal(found, NavMesh.SamplePosition(source, out var hit, radius, mask));
        Assert.Equal(found, hit.hit);
        // A miss carries default as its expected point, so position, distance and mask are
        // compared for hits alone.
        if (!found) return;
        Assert.Equal(expected.X, hit.position.X, 3);
        Assert.Equal(expected.Y, hit.position.Y, 3);
        Assert.Equal(expected.Z, hit.position.Z, 3);
        // The distance is measured in three dimensions. For the crossing row it is √(2² + 0.15²),
        // about 2.006, not 2.
        Assert.Equal(Vector3.Distance(source, expected), hit.distance, 3);
        // The mask of a hit is the bit of its area, not the area number: the crossing is the one
        // cell at height 0 and gives 1 << 1 = 2, while pavement gives 1 << 0 = 1.
        Assert.Equal(expected.Y == 0f ? 2 : 1, hit.mask);
    }

    [Fact]
    public void Triangulation_covers_every_cell_with_its_area_kind()
    {
        NavMesh.SetMap(LMap());
        var t = NavMesh.CalculateTriangulation();
        // Three rectangles make two triangles apiece, hence 6 area entries and 18 indices, with
        // the areas in the order the cells were added.
        Assert.Equal(6, t.areas.Length);
        Assert.Equal(18, t.indices.Length);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1 }, t.areas);
        float area = 0f;
        for (int i = 0; i < t.indices.Length; i += 3)
        {
            var a = t.vertices[t.indices[i]]; var b = t.vertices[t.indices[i + 1]]; var c = t.vertices[t.indices[i + 2]];
            // Half the length of the cross product is a triangle's area whichever way it winds.
            // The sum must come to 160 + 144 + 16 = 320; a missing triangle would lower it and an
            // overlapping one would raise it.
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
        }
        Assert.Equal(4 * 40 + 36 * 4 + 4 * 4, area, 2);
        var min = t.vertices.Aggregate(Vector3.Min);
        var max = t.vertices.Aggregate(Vector3.Max);
        // The lowest corner of the box is no vertex of the map: x = 0 and z = 0 come from the
        // first strip, y = 0 from the crossing.
        Assert.Equal(new Vector3(0, 0, 0), min);
        Assert.Equal(new Vector3(44, 0.15f, 40), max);
    }

    [Fact]
    public void The_map_keeps_the_box_round_its_cells_and_hands_it_out_without_copying()
    {
        // This has to be read before SetMap. With no map the box is inside out, from plus to minus
        // infinity, so no point counts as inside it.
        Assert.Equal((new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity)), NavMesh.bounds);
        NavMesh.SetMap(LMap());
        // The count is per thread, and nothing but the bounds read may stand between the two
        // readings, since any allocation there would be counted too. The values are therefore
        // compared afterwards.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var (min, max) = NavMesh.bounds;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector3(0, 0, 0), min);
        Assert.Equal(new Vector3(44, 0.15f, 40), max);
    }

    [Fact]
    public void A_cut_footprint_is_no_longer_walkable_and_paths_go_round_it()
    {
        var d = new NavMeshData();
        d.AddRect(0, 0, 10, 40, 0f, 0);
        // The hole takes x 2…10 for z 18…22 and leaves a gap 2 wide along the west side. From (3,
        // 20) the nearest floor is that gap's edge, 1 away, against 2 to the floor north or south.
        d.Cut(2, 18, 10, 22);
        NavMesh.SetMap(d);
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 20), out var hit, 5f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(2, 0, 20), hit.position);
        // A footprint standing high above the surface (a sign overhead) leaves the ground walkable.
        var under = new NavMeshData();
        under.AddRect(0, 0, 10, 40, 0f, 0);
        under.Cut(2, 18, 10, 22, bottom: 2.5f, top: 5f);
        Assert.Equal(1, under.cellCount);
        // A hole over a whole cell drops it; one told to start at a later cell leaves the earlier ones alone.
        var covered = new NavMeshData();
        covered.AddRect(0, 0, 2, 2, 0f, 0);
        covered.AddRect(2, 0, 4, 2, 0f, 0);
        // The first cell (x 0…2) lies wholly under the hole and goes; the second (x 2…4) is
        // trimmed to x 2.5…4.
        covered.Cut(-1, -1, 2.5f, 3);
        covered.AddRect(10, 0, 12, 2, 0f, 0);
        // This footprint covers the cell at x 10…12 completely, yet the cell survives because its
        // index is below 3.
        covered.Cut(9, -1, 13, 3, firstCell: 3);
        covered.AddRect(20, 0, 22, 2, 0f, 0);
        covered.Build();
        Assert.Equal(3, covered.cellCount);
        Assert.Equal((2.5f, 4f), (covered.cells[0].x0, covered.cells[0].x1));
        Assert.Equal(10f, covered.cells[1].x0);
        Assert.Equal(20f, covered.cells[2].x0);

        // The map in use is still the first one, with the hole, as the other two were never handed
        // to SetMap.
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(8, 0, 2), new Vector3(8, 0, 38), NavMesh.AllAreas, path));
        AssertWalkable(path.corners);
        // The four are the start, the hole's corners (2, 18) and (2, 22), and the goal.
        Assert.True(path.cornerCount >= 4, "the way bends round both corners of the hole");
        // Hugging the gap west of the hole: about 2 × √(6² + 16²) plus the 4 across it.
        Assert.InRange(path.length, 37f, 39f);
    }

    [Fact]
    public void A_path_round_a_corner_is_pulled_tight_to_the_corner_and_stays_on_the_map()
    {
        NavMesh.SetMap(LMap());
        var path = new NavMeshPath();
        // Both ends are given at height 0. The path puts them on the surface, so the start comes
        // back at 0.15 and the goal on the crossing stays at 0.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(42, 0, 38), NavMesh.AllAreas, path));
        var c = path.corners;
        Assert.Equal(3, c.Length);
        Assert.Equal(new Vector2(4, 36), new Vector2(c[1].X, c[1].Z));
        Assert.Equal(0.15f, c[0].Y, 3);
        Assert.Equal(0f, c[2].Y, 3);
        AssertWalkable(c);
        // The length is compared with ground distances, about 34.06 + 38.05. The 0.15 step down to
        // the road adds some 0.0003 over the second leg, too little to show at two decimals.
        Assert.Equal(Vector2.Distance(new(2, 2), new(4, 36)) + Vector2.Distance(new(4, 36), new(42, 38)), path.length, 2);
        // A pavement-only plan ends where the pavement meets the crossing.
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(42, 0, 38), 1, path));
        // The call still succeeds though the goal itself is out of bounds for mask 1: the path
        // ends at the nearest accepted point, 2 short of the goal.
        Assert.Equal(new Vector3(40, 0.15f, 38), path.Corner(path.cornerCount - 1));
        // Nothing of the accepted kinds within reach: no path at all.
        Assert.False(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(42, 0, 38), 1 << 5, path));
        // The same path object held corners from the call before, so a failed plan must empty it
        // and not leave the old way in place.
        Assert.Equal(0, path.cornerCount);
    }

    /// <summary>Every point along the corners' segments lies on a cell of the map (seen from above).</summary>
    internal static void AssertWalkable(Vector3[] corners)
    {
        // Fewer than two corners make no segment and nothing is checked, so the callers here also
        // assert the corner count. Samples lie a fiftieth of a segment apart, about 0.7 on a leg
        // of 34.
        for (int i = 1; i < corners.Length; i++)
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.True(OnMap(p), $"{p} is off the map");
            }
    }

    /// <summary>On a cell, allowing for rounding where a tight path runs along a cell's edge.</summary>
    private static bool OnMap(Vector3 p)
    {
        // The point is tried as it stands and then nudged by this much along x and z either way;
        // one hit is enough. A corner such as (4, 36) lies exactly on cell edges, where rounding
        // can put a sample just outside.
        const float e = 0.002f;
        foreach (var d in new[] { Vector3.Zero, new Vector3(e, 0, 0), new Vector3(-e, 0, 0), new Vector3(0, 0, e), new Vector3(0, 0, -e) })
            if (NavMesh.Locate(p + d, -1, NavMesh.AllAreas) >= 0) return true;
        return false;
    }

    /// <summary>
    /// The tests' limits build on these values: a radius of 0.4 makes two agents touch at 0.8
    /// between centres, and at speed 2 with acceleration 6 full pace takes about a third of a
    /// second.
    /// </summary>
    private static NavMeshAgent Walker(Vector3 at, float stopping = 0.5f, float speed = 2f)
    {
        var agent = new GameObject("Walker") { }.AddComponent<NavMeshAgent>();
        agent.transform.position = at;
        agent.speed = speed;
        agent.acceleration = 6f;
        agent.radius = 0.4f;
        agent.stoppingDistance = stopping;
        agent.angularSpeed = 360f;
        return agent;
    }

    [Theory]
    [InlineData(0.3f, NavMeshObstacleShape.Capsule)]
    [InlineData(1.5f, NavMeshObstacleShape.Capsule)]
    [InlineData(0.5f, NavMeshObstacleShape.Box)]
    public void An_agent_walks_round_an_obstacle_and_stops_within_its_stopping_distance(float stopping, NavMeshObstacleShape shape)
    {
        var d = new NavMeshData();
        d.AddRect(-5, -20, 5, 20, 0f, 0);
        // The post stands at the origin, and the straight line from (0.2, -15) to (0, 15) passes
        // it at x = 0.1, so an agent that did not steer would walk into it.
        NavMesh.SetMap(d);
        NavMeshAgent agent = null;
        NavMeshObstacle obstacle = null;
        Build(() =>
        {
            agent = Walker(new Vector3(0.2f, 0, -15), stopping);
            obstacle = new GameObject("Post").AddComponent<NavMeshObstacle>();
            obstacle.shape = shape;
            obstacle.radius = 1f;
            obstacle.size = new Vector3(3f, 2f, 1.2f);
        });
        var goal = new Vector3(0, 0, 15);
        Assert.True(agent.SetDestination(goal));
        // No frame has run since SetDestination, so the plan must be finished within that call.
        Assert.False(agent.pathPending);
        Assert.Equal(30f, agent.remainingDistance, 0);
        float closest = float.MaxValue;
        // There is no early exit on arrival: the remaining frames show that the agent stays at
        // rest and does not drift back to the obstacle.
        for (int f = 0; f < 60 * 30; f++)
        {
            Frames(1);
            // The sizes match those set above: radius 1 for the capsule, half extents 1.5 and 0.6
            // for the box. An agent at (1.9, 0) beside the box has a gap of 0.4. Inside the box
            // the gap is 0, inside the capsule it is negative.
            var p = agent.transform.position;
            // Distance from the obstacle's surface to the agent's centre.
            float gap = shape == NavMeshObstacleShape.Capsule
                ? new Vector2(p.X, p.Z).Length() - 1f
                : new Vector2(MathF.Max(0f, MathF.Abs(p.X) - 1.5f), MathF.Max(0f, MathF.Abs(p.Z) - 0.6f)).Length();
            closest = MathF.Min(closest, gap);
        }
        var end = agent.transform.position;
        // Three quarters of the radius is 0.3, so the agent may squeeze up to 0.1 into its own
        // radius but not reach the obstacle.
        Assert.True(closest > agent.radius * 0.75f, $"came within {closest} of the obstacle");
        float left = Vector3.Distance(end, goal);
        Assert.InRange(left, 0f, stopping + 0.1f);
        Assert.True(agent.remainingDistance <= stopping + 0.01f);
        Assert.True(agent.velocity.Length() < 0.05f, "it has come to rest");
        Assert.True(agent.desiredVelocity.Length() < 0.1f);
        Assert.Equal(0f, end.Y, 3);
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_without_walking_through_each_other()
    {
        var d = new NavMeshData();
        d.AddRect(-3, -20, 3, 20, 0f, 0);
        NavMesh.SetMap(d);
        NavMeshAgent a = null, b = null;
        // Both stand on x = 0 and each is sent to the other's start, so neither can arrive without
        // one of them giving way sideways.
        Build(() => { a = Walker(new Vector3(0, 0, -12), 0.2f); b = Walker(new Vector3(0, 0, 12), 0.2f); });
        Assert.True(a.SetDestination(new Vector3(0, 0, 12)));
        Assert.True(b.SetDestination(new Vector3(0, 0, -12)));
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 25; f++)
        {
            Frames(1);
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
        }
        // This is measured between centres, where 0.8 would be touching, so a brief overlap of up
        // to 0.2 is accepted.
        Assert.True(closest > 0.6f, $"they came within {closest}");
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(0, 0, 12)) < 0.4f);
        Assert.True(Vector3.Distance(b.transform.position, new Vector3(0, 0, -12)) < 0.4f);
    }

    [Fact]
    public void Two_groups_crossing_a_pavement_both_ways_all_get_through_without_piling_into_each_other()
    {
        var d = new NavMeshData();
        d.AddRect(-2.5f, -30, 2.5f, 30, 0.15f, 0);
        NavMesh.SetMap(d);
        var walkers = new List<(NavMeshAgent agent, Vector3 goal)>();
        Build(() =>
        {
            // Four abreast each way; each group's goals lie past where the other group starts.
            for (int i = 0; i < 4; i++)
            {
                // The columns are x = -1.8, -0.6, 0.6 and 1.8, on a pavement reaching 2.5 either
                // side. Goals use -x, so walkers also cross the lanes of their own group, and the
                // 0.3 shift keeps the opposing columns from lining up exactly.
                float x = -1.8f + 1.2f * i;
                walkers.Add((Walker(new Vector3(x, 0.15f, -16f), 0.3f, 1.5f), new Vector3(-x, 0.15f, 20f)));
                walkers.Add((Walker(new Vector3(x + 0.3f, 0.15f, 16f), 0.3f, 1.5f), new Vector3(-x, 0.15f, -20f)));
            }
        });
        foreach (var (agent, goal) in walkers) Assert.True(agent.SetDestination(goal));
        float closest = float.MaxValue;
        for (int f = 0; f < 60 * 60; f++)
        {
            Frames(1);
            for (int i = 0; i < walkers.Count; i++)
                for (int j = i + 1; j < walkers.Count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(walkers[i].agent.transform.position, walkers[j].agent.transform.position));
        }
        // Their radii add up to 0.8: a little squeeze is fine, walking through each other is not.
        Assert.True(closest > 0.7f, $"two walkers came within {closest}");
        foreach (var (agent, goal) in walkers)
            Assert.True(Vector3.Distance(agent.transform.position, goal) < 1.2f, $"{agent.transform.position} is still far from {goal}");
    }

    [Fact]
    public void A_walker_keeps_its_corners_within_a_cell_and_pulls_its_path_again_in_the_next()
    {
        NavMesh.SetMap(LMap());
        NavMeshAgent agent = null;
        Build(() => agent = Walker(new Vector3(2, 0.15f, 5)));
        var goal = new Vector3(42, 0, 38);
        Assert.True(agent.SetDestination(goal));
        var corners = agent.pathCorners;
        // The counter goes up when a path is pulled tight, and setting the destination accounts
        // for the one so far.
        Assert.Equal(1, NavMesh.planner.funnels);
        // Pushed aside within its cell it walks on toward the same corner, with the way left measured from where it stands.
        agent.transform.position = new Vector3(1, 0.15f, 5);
        // At speed 2 these frames do not bring the agent near z = 36, so it is still in its first
        // cell. The sixtieth frame is run separately so that its starting position can be noted.
        Frames(59);
        // The way left is measured from where the agent stood when its frame began.
        var stood = agent.transform.position;
        Frames(1);
        Assert.Equal(1, NavMesh.planner.funnels);
        // The first corner is left out because it follows the agent; the ones ahead must be
        // unchanged.
        Assert.Equal(corners[1..], agent.pathCorners[1..]);
        float way = Vector3.Distance(stood, corners[1]);
        for (int i = 2; i < corners.Length; i++) way += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.Equal(way, agent.remainingDistance, 3);
        Until(() => agent.transform.position.X > 5f, 30f, "round the corner");
        // Entering another cell has to pull the path at least once more, while the upper limit
        // rules out doing it every frame, as the walk takes hundreds.
        Assert.InRange(NavMesh.planner.funnels, 2, 30);
        Until(() => agent.remainingDistance <= 0.5f && agent.velocity.Length() < 0.05f, 30f, "at the goal");
        Assert.InRange(Vector3.Distance(agent.transform.position, goal), 0f, 0.6f);
    }

    [Fact]
    public void Switches_stop_freeze_and_disable_the_agent_as_a_walker_expects()
    {
        NavMesh.SetMap(LMap());
        NavMeshAgent agent = null;
        Build(() => agent = Walker(new Vector3(2, 0.15f, 2)));
        // This is switched off before the agent first moves, so the rotation noted next must still
        // hold after it has walked.
        agent.updateRotation = false;
        var turn = agent.transform.rotation;
        Assert.True(agent.SetDestination(new Vector3(30, 0, 38)));

        agent.isStopped = true;
        Frames(30);
        // Stopping holds the agent in place but keeps its path, which is why clearing isStopped is
        // enough to resume without a new destination.
        Assert.Equal(new Vector3(2, 0.15f, 2), agent.transform.position);
        Assert.True(agent.hasPath);
        Assert.True(agent.desiredVelocity.Length() > 1f, "a stopped agent still knows where it wants to go");

        agent.isStopped = false;
        agent.updatePosition = false;
        Frames(30);
        Assert.Equal(new Vector3(2, 0.15f, 2), agent.transform.position);
        // With updatePosition off the agent goes on working out its velocity, but the transform is
        // not moved.
        Assert.True(agent.velocity.Length() > 1f);

        agent.updatePosition = true;
        Frames(30);
        Assert.True(agent.transform.position.Z > 2.5f);
        Assert.Equal(turn, agent.transform.rotation);

        agent.enabled = false;
        var held = agent.transform.position;
        Frames(30);
        Assert.Equal(held, agent.transform.position);
        // Disabling drops the path, and a destination is refused until the agent is enabled again.
        Assert.False(agent.SetDestination(new Vector3(2, 0, 30)));
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);

        agent.enabled = true;
        Assert.True(agent.SetDestination(new Vector3(2, 0, 30)));
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.True(agent.Warp(new Vector3(20, 5, 30)));
        // Warp goes to the nearest walkable point and not to the one asked for: from (20, 5, 30)
        // that is the pavement edge at z = 36, although it is nearly 8 away.
        Assert.Equal(new Vector3(20, 0.15f, 36), agent.transform.position);

        // Put elsewhere by someone else and sent off in the same frame, it plans from where it now stands.
        agent.transform.position = new Vector3(2, 0.15f, 30);
        Assert.True(agent.SetDestination(new Vector3(2, 0.15f, 5)));
        // Straight down the strip from z = 30 to z = 5 is 25. Planned from the warped position at
        // (20, 36), the way would be about 47.
        Assert.Equal(25f, agent.remainingDistance, 2);
    }

    [Fact]
    public void A_destination_off_the_map_is_taken_to_the_nearest_walkable_point()
    {
        NavMesh.SetMap(LMap());
        NavMeshAgent agent = null;
        Build(() => agent = Walker(new Vector3(2, 0.15f, 2), stopping: 0f));
        // A car door in the middle of the building block: the agent walks to the pavement's edge nearest it.
        Assert.True(agent.SetDestination(new Vector3(20, 1, 33)));
        // The destination reads back as the point on the map, not the one asked for. With a
        // stopping distance of 0 the agent must then reach it almost exactly. The way is about 34
        // + 16 = 50, some 25 seconds at speed 2, which fits in the 30 given.
        Assert.Equal(new Vector3(20, 0.15f, 36), agent.destination);
        Seconds(30f);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(20, 0.15f, 36)) < 0.05f);
    }

    [Fact]
    public void Loading_a_scene_clears_the_map_and_agents_stand_still_without_one()
    {
        SceneManager.Register("Empty", () => new GameObject("nothing"));
        NavMesh.SetMap(LMap());
        // This shows that the map answers before the load, so the later misses come from the scene
        // change.
        Assert.True(NavMesh.SamplePosition(new Vector3(2, 0, 2), out _, 1f, NavMesh.AllAreas));
        SceneManager.LoadNow("Empty");
        Assert.Null(NavMesh.map);
        // A radius of 100 would reach the whole of the old map, so a miss means there is no map
        // and not that the point is too far away.
        Assert.False(NavMesh.SamplePosition(new Vector3(2, 0, 2), out var hit, 100f, NavMesh.AllAreas));
        Assert.False(hit.hit);
        Assert.Empty(NavMesh.CalculateTriangulation().vertices);
        NavMeshAgent agent = null;
        Build(() => agent = Walker(new Vector3(2, 0, 2)));
        // Without a map an agent can still be created and stepped; it refuses the destination and
        // keeps its place.
        Assert.False(agent.SetDestination(new Vector3(2, 0, 30)));
        Frames(10);
        Assert.Equal(new Vector3(2, 0, 2), agent.transform.position);
    }
}
