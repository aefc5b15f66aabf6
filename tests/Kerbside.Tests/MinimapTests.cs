/*
 * Checks path finding on small hand-made road graphs, then the line and icons drawn from it on the
 * map. Block and TwoWaysRound build the graphs, and Scene puts a player, a target and a
 * RouteDisplay into a world. The display tests move or hide those objects and let time pass,
 * because the route is brought up to date while frames run. Scene has to run before the fields or
 * Line are used.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

public class MinimapTests : TestWorld
{
    // A square block of streets, 100 on a side, corners 0..3 anticlockwise from the origin, plus a dead-end spur
    // from corner 1 and a lone point no road reaches.
    private static RoadGraph Block(out int spur, out int lone)
    {
        // Add returns the index of the new point, counting up from zero, so the spur is 4 and the
        // lone point 5. The test cases use these numbers directly.
        var g = new RoadGraph();
        g.Add(new Vector3(0, 0, 0));
        g.Add(new Vector3(100, 0, 0));
        g.Add(new Vector3(100, 0, 100));
        g.Add(new Vector3(0, 0, 100));
        g.Link(0, 1); g.Link(1, 2); g.Link(2, 3); g.Link(3, 0);
        spur = g.Add(new Vector3(160, 0, 0));
        // One Link call serves both directions: the way from corner 2 to the spur goes back along
        // the link made from 1 to 2.
        g.Link(1, spur);
        lone = g.Add(new Vector3(500, 0, 500));
        return g;
    }

    [Theory]
    [InlineData(0, 2, 3)]   // both ways round are equal: either way has three points
    [InlineData(0, 1, 2)]
    [InlineData(3, 1, 3)]
    [InlineData(2, 4, 3)]   // to the spur's end through corner 1
    public void Shortest_path_takes_the_fewest_road_units(int from, int to, int points)
    {
        var g = Block(out _, out _);
        var path = new List<int>();
        Assert.True(g.FindPath(from, to, path));
        Assert.Equal(from, path[0]);
        Assert.Equal(to, path[^1]);
        Assert.Equal(points, path.Count);
        // Each step must follow an existing road, which also holds where two ways are equally
        // short and either may be returned.
        for (int i = 1; i < path.Count; i++) Assert.Contains(path[i], g.LinksOf(path[i - 1]));
    }

    [Fact]
    public void A_shortcut_is_taken_only_when_it_is_shorter()
    {
        var g = Block(out _, out _);
        var path = new List<int>();
        Assert.True(g.FindPath(0, 2, path));
        Assert.Equal(200f, Length(g, path), 3);
        g.Link(0, 2); // the diagonal, about 141 long
        // The list still holds the earlier path, so this also shows that FindPath replaces its
        // contents instead of adding to them.
        Assert.True(g.FindPath(0, 2, path));
        Assert.Equal(new[] { 0, 2 }, path);
    }

    [Fact]
    public void Places_no_road_joins_have_no_route()
    {
        var g = Block(out _, out int lone);
        var path = new List<int>();
        Assert.False(g.FindPath(0, lone, path));
        Assert.Empty(path);
        // Starts with a stray point in it, so the empty result shows that a failed search clears
        // the list.
        var route = new List<Vector3> { Vector3.One };
        Assert.False(g.FindRoute(new Vector3(1, 0, 1), new Vector3(499, 0, 501), route));
        Assert.Empty(route);
        Assert.False(new RoadGraph().FindRoute(Vector3.Zero, Vector3.One, route));
    }

    [Fact]
    public void A_route_runs_from_the_start_over_the_nearest_road_points_to_the_end()
    {
        var g = Block(out _, out _);
        var route = new List<Vector3>();
        var from = new Vector3(-5, 3, 4);     // nearest corner 0
        var to = new Vector3(150, 0, -8);    // nearest the spur's end
        Assert.True(g.FindRoute(from, to, route));
        Assert.Equal(new[] { from, g[0], g[1], g[4], to }, route);
        // The road part is 100 to corner 1 plus 60 along the spur. The ends stay where they are
        // instead of snapping to the road, and the start's height counts in its distance.
        Assert.Equal(Vector3.Distance(from, g[0]) + 160f + Vector3.Distance(g[4], to), RoadGraph.Length(route), 3);
    }

    private static float Length(RoadGraph g, List<int> path)
    {
        float sum = 0;
        for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(g[path[i - 1]], g[path[i]]);
        return sum;
    }

    // ---- the route display and the items in a scene ----

    private RouteDisplay _route;
    private GameObject _player, _target;

    /// <summary>
    /// The player stands nearest corner 0 and the target nearest corner 2, so the way between them
    /// goes round half the block. The enabled flag is set during the build, before the first frame.
    /// </summary>
    private void Scene(bool enabled)
    {
        Build(() =>
        {
            _player = GameObject.Create("Player", null, new Vector3(2, 0, -3));
            _player.tag = "Player";
            _target = GameObject.Create("Target", null, new Vector3(100, 0, 104));
            _target.AddComponent<MinimapItem>();
            var holder = new GameObject("MiniMapRoutes");
            _route = holder.AddComponent<RouteDisplay>();
            _route.graph = Block(out _, out _);
            _route.enabled = enabled;
        });
        Frames(1);
    }

    /// <summary>
    /// The holder is created without children, so its first child is the line object the display
    /// adds. It is looked up anew on each use.
    /// </summary>
    private GameObject Line => _route.transform.GetChild(0).gameObject;

    [Fact]
    public void The_route_shows_only_while_enabled_with_a_destination_in_view()
    {
        Scene(enabled: false);
        _route.SetDestination(_target.GetComponent<MinimapItem>());
        Assert.Empty(_route.route);
        Assert.False(Line.activeSelf);

        // The destination was set while the display was off. Switching it on draws the route at
        // once, with no frame in between.
        _route.enabled = true;
        Assert.True(Line.activeSelf);
        Assert.Equal(5, _route.route.Count); // player, corner 0, corner 1 or 3, corner 2, target
        Assert.Equal(_player.transform.position, _route.route[0]);
        Assert.Equal(_target.transform.position, _route.route[^1]);
        var mesh = Line.GetComponent<DynamicMesh>();
        // Five points make four stretches, each a separate strip of four vertices.
        Assert.Equal(4 * 4, mesh.vertices.Length);
        Assert.Equal(MinimapLayer.Layer, Line.layer);
        // The vertices are compared in world space, so the line lies flat at the map's altitude
        // whatever the height of the route.
        Assert.All(mesh.vertices, v => Assert.Equal(MinimapLayer.altitude, Line.transform.TransformPoint(v).Y, 3));

        _target.SetActive(false);
        // Nothing tells the display that its target is hidden. It has to notice by itself within
        // 0.6 seconds and empty both route and mesh.
        Seconds(0.6f);
        Assert.Empty(_route.route);
        Assert.Empty(mesh.triangles);

        _target.SetActive(true);
        _route.enabled = false;
        Assert.False(Line.activeSelf);
    }

    [Fact]
    public void The_route_follows_a_moving_player_and_destination()
    {
        Scene(enabled: true);
        // A bare transform serves as a destination as well as a MinimapItem does.
        _route.SetDestination(_target.transform);
        Assert.Equal(5, _route.route.Count);
        // Corner 2 is about 40 away and corner 1 about 60, so the new route starts at corner 2 and
        // runs through corner 1 to the spur.
        _player.transform.position = new Vector3(98, 0, 60);  // now nearest corner 2, where the target is
        _target.transform.position = new Vector3(160, 0, 2);  // and the target moves to the spur
        Seconds(0.6f);
        Assert.Equal(new[] { _player.transform.position, new Vector3(100, 0, 100), new Vector3(100, 0, 0), new Vector3(160, 0, 0), _target.transform.position },
            _route.route);
    }

    // A block whose two sides are equally long ways from the middle of its south street to the middle of its
    // north one: the south street has two road points 10 apart, either nearest to a player halfway between them.
    private static RoadGraph TwoWaysRound()
    {
        // From west the way is 45 + 100 + 50 = 195, and from east it is 45 + 100 + 50 = 195 as
        // well.
        var g = new RoadGraph();
        int sw = g.Add(new Vector3(0, 0, 0)), west = g.Add(new Vector3(45, 0, 0)), east = g.Add(new Vector3(55, 0, 0));
        int se = g.Add(new Vector3(100, 0, 0)), ne = g.Add(new Vector3(100, 0, 100)), north = g.Add(new Vector3(50, 0, 100));
        int nw = g.Add(new Vector3(0, 0, 100));
        g.Link(sw, west); g.Link(west, east); g.Link(east, se); g.Link(se, ne); g.Link(ne, north); g.Link(north, nw); g.Link(nw, sw);
        return g;
    }

    [Fact]
    public void Of_two_equally_short_ways_the_one_drawn_stays_while_the_player_edges_between_them()
    {
        Scene(enabled: true);
        _route.graph = TwoWaysRound();
        _target.transform.position = new Vector3(50, 0, 103);
        // A hair west of the middle, so west is the nearest road point and the first route goes
        // round that side.
        _player.transform.position = new Vector3(49.99f, 0, -3);
        _route.SetDestination(_target.transform);
        var drawn = _route.route.Skip(1).ToArray();
        Assert.Equal(new[] { new Vector3(45, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(50, 0, 100), _target.transform.position },
            drawn);
        for (int i = 0; i < 6; i++)
        {
            // Each step crosses the middle and changes which road point is nearest. Choosing
            // afresh every time would make the line jump from side to side, so only its first
            // point may move with the player.
            _player.transform.position = new Vector3(i % 2 == 0 ? 50.01f : 49.99f, 0, -3);
            Seconds(0.5f);
            Assert.Equal(_player.transform.position, _route.route[0]);
            Assert.Equal(drawn, _route.route.Skip(1));
        }

        // Near the east corner the way round the east side is the shorter by far, and it takes over.
        _player.transform.position = new Vector3(80, 0, -3);
        // By the east the way is now about 20 + 150 = 170, against 35 + 195 = 230 by the west, too
        // large a gap for the drawn way to be kept.
        Seconds(0.5f);
        Assert.Equal(new[] { new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(50, 0, 100), _target.transform.position },
            _route.route.Skip(1));
    }

    [Fact]
    public void An_item_floats_its_icon_over_itself_on_the_map_layer_and_hides_with_it()
    {
        Scene(enabled: true);
        var item = _target.GetComponent<MinimapItem>();
        var icon = item.icon;
        Assert.Equal(MinimapLayer.Layer, icon.layer);
        Assert.All(icon.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(MinimapLayer.Layer, r.gameObject.layer));
        // Half a unit above the altitude of the route line. The item's own height is ignored, as
        // the later move to height 3 shows.
        Assert.Equal(new Vector3(100, MinimapLayer.altitude + 0.5f, 104), icon.transform.position);

        _target.transform.position = new Vector3(-40, 3, 7);
        Frames(1);
        Assert.Equal(new Vector3(-40, MinimapLayer.altitude + 0.5f, 7), icon.transform.position);

        _target.SetActive(false);
        // Checked without running a frame, so the icon must go at the moment its item is switched
        // off.
        Assert.False(icon.activeInHierarchy);
    }
}
