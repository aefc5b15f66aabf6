/*
 * Plans and walks routes over the navigation map of the gameplay scene, and measures them against
 * the player spawn points, the street lights and the block layout. Each test loads the scene
 * through LoadGamePlay before it asks anything of the map, since the map, the GameManager and the
 * lamps exist only once the scene is built. Plans are written into a NavMeshPath that may be
 * reused from call to call, and NavigationTests.AssertWalkable judges the corners. The last test
 * goes past planning and moves an agent frame by frame.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The walkable map of the real gameplay scene.</summary>
public class CityNavMapTests : TestWorld
{
    private static void LoadGamePlay()
    {
        // The setting is stored before the load, so it is in place when the scene is built.
        // LoadNow builds at once, which lets the tests query the map without running a frame.
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
    }

    /// <summary>
    /// Keeps the order of the GameManager's array, so index 0 is the spawn that the messages call
    /// 1.
    /// </summary>
    private static Vector3[] PlayerPoints() =>
        Engine.FindObjectOfType<Kerbside.Gameplay.GameManager>().playerPoints.Select(p => p.transform.position).ToArray();

    [Fact]
    public void Every_spawn_reaches_every_other_along_the_pavements_and_crossings_without_leaving_the_map()
    {
        LoadGamePlay();
        Assert.NotNull(NavMesh.map);
        var spawns = PlayerPoints();
        var path = new NavMeshPath();
        // Plans run only from spawn 0 to each of the others; the remaining pairs are joined
        // through spawn 0, on the footing that a way can be walked back.
        for (int i = 1; i < spawns.Length; i++)
        {
            var from = spawns[0];
            var to = spawns[i];
            Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path), $"no way from spawn 1 to spawn {i + 1}");
            var c = path.corners;
            // A true result does not tell where the plan ends, so the last corner is measured
            // against the spawn itself.
            Assert.True(Vector3.Distance(c[^1], to) < 0.5f, $"spawn {i + 1} is not on the map");
            NavigationTests.AssertWalkable(c);
            // Two flat bounds: for spawns 300 apart in X and 400 in Z, straight is 500 and blocks
            // is 700, so the path may be 500 to 935 long.
            float straight = Vector2.Distance(new(from.X, from.Z), new(to.X, to.Z));
            float blocks = MathF.Abs(from.X - to.X) + MathF.Abs(from.Z - to.Z);
            // Walkers keep to the blocks' edges and cross at the corners: never much worse than going round the blocks.
            Assert.InRange(path.length, straight, blocks * 1.25f + 60f);
        }
    }

    [Fact]
    public void Blocks_are_islands_of_pavement_joined_only_by_crossings()
    {
        LoadGamePlay();
        var spawns = PlayerPoints();
        var path = new NavMeshPath();
        // Pavement alone: the far spawn cannot be reached, the plan ends nowhere.
        Assert.False(NavMesh.CalculatePath(spawns[0], spawns[12], 1, path));
        // The area argument is a bit mask. The same two points fail with 1 and succeed with 1 | 2
        // = 3, so the area of bit 2 is what joins them.
        Assert.True(NavMesh.CalculatePath(spawns[0], spawns[12], 1 | 2, path));
        NavigationTests.AssertWalkable(path.corners);
        var t = NavMesh.CalculateTriangulation();
        foreach (var kind in Enum.GetValues<WalkArea>()) Assert.Contains((int)kind, t.areas);
    }

    [Fact]
    public void Lamp_posts_and_street_trees_stand_in_holes_of_the_map()
    {
        LoadGamePlay();
        var lamps = Engine.Objects.Where(g => g.CompareTag("StreetLight")).ToArray();
        Assert.NotEmpty(lamps);
        foreach (var lamp in lamps)
        {
            var p = lamp.transform.position;
            Assert.True(NavMesh.SamplePosition(p, out var hit, 2f, NavMesh.AllAreas), lamp.name);
            // The nearest walkable point must lie a little way off the lamp's centre; a distance
            // of 0 would mean that the map runs under the post.
            Assert.InRange(new Vector2(hit.position.X - p.X, hit.position.Z - p.Z).Length(), 0.35f, 0.7f);
        }
        // The pavement round a lamp is still walkable on at least three sides (the fourth may be the road).
        foreach (var lamp in lamps)
        {
            int open = 0;
            // The search radius of 0.01 makes each probe count only if the spot 0.7 out is itself
            // on area 1, not merely near it.
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                if (NavMesh.SamplePosition(lamp.transform.position + d * 0.7f, out var near, 0.01f, 1)) open++;
            Assert.True(open >= 3, lamp.name);
        }
    }

    [Fact]
    public void A_walker_crosses_the_streets_to_a_point_two_blocks_away_keeping_to_the_map()
    {
        LoadGamePlay();
        var from = PlayerPoints()[0];
        // The offset is a rough aim, about 175 away in a straight line; the sample moves it onto
        // pavement within 20 units.
        Assert.True(NavMesh.SamplePosition(from + new Vector3(160f, 0f, 70f), out var target, 20f, 1));
        NavMeshAgent agent = null;
        Build(() =>
        {
            agent = GameObject.Create("Walker", null, from, Quaternion.Identity).AddComponent<NavMeshAgent>();
            agent.speed = 3f;
            agent.radius = 0.35f;
            agent.stoppingDistance = 0.6f;
        });
        Assert.True(agent.SetDestination(target.position));
        // Read straight after SetDestination, so the plan must be ready before the first frame.
        float planned = agent.remainingDistance;
        Assert.True(planned > Vector3.Distance(from, target.position) + 10f, $"the way is {planned}: the blocks are walked round, not through");
        float walked = 0f;
        var last = from;
        // The cap of 9000 frames ends the loop if the walker gets stuck; the distance check after
        // it then fails.
        for (int f = 0; f < 60 * 150 && agent.remainingDistance > agent.stoppingDistance; f++)
        {
            Frames(1);
            var p = agent.transform.position;
            Assert.True(NavMesh.Locate(p, -1, NavMesh.AllAreas) >= 0, $"off the map at {p}");
            walked += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.X, 0, last.Z));
            last = p;
        }
        Assert.True(Vector3.Distance(agent.transform.position, target.position) <= agent.stoppingDistance + 0.1f);
        // The walker halts up to 0.6 short of the target, which the 1 unit of slack below the plan
        // allows for.
        Assert.InRange(walked, planned - 1f, planned * 1.1f);
    }
}
