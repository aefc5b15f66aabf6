/*
 * Checks the city HUD on a 1280×720 window through measured screen rectangles, painted mesh
 * vertices, draw order, camera extents and colours. The constructor fixes the window size and
 * starts play, and the tests then read the live `gm` objects of the base class. Screen rectangles
 * have y growing downward, so a larger y is lower on the window. The big map test compares two
 * ground rectangles, the extent of the road points and the extent of the map camera, both with
 * world X and Z held as X and Y.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Where the city's HUD puts its maps, hints and dial on a 1280×720 window, and what the maps show.</summary>
public class HudLayoutTests : MissionWorld
{
    private static readonly Vector2 Screen = new(1280, 720);

    public HudLayoutTests()
    {
        // Set before play starts, so that start-up code reading the size and the rectangles
        // measured by Bounds agree on one window.
        GameInput.screenSize = Screen;
        StartPlay();
    }

    private GameUI Ui => gm.canvas.GetComponent<GameUI>();

    private static (float x, float y, float w, float h) Bounds(GameObject g) => UiSystem.Box(g, Screen).ScreenBounds();

    /// <summary>
    /// Strict comparisons let boxes that merely share an edge pass: x 0 to 10 beside x 10 to 20 is
    /// no overlap.
    /// </summary>
    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    /// <summary>
    /// Rec. 709 weights, which add up to 1: white gives 1, black 0, and pure blue as little as
    /// 0.07.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Theory]
    [InlineData("DrivingKeys")]
    [InlineData("WalkingKeys")]
    public void Key_hints_read_large_and_light_on_a_dark_card_left_of_the_car(string name)
    {
        var card = (name == "DrivingKeys" ? gm.driveControls : gm.controls).transform.Find(name).gameObject;
        var backing = card.GetComponent<Image>();
        Assert.NotNull(backing);
        Assert.True(backing.color.a >= 0.6f && Luminance(backing.color) <= 0.1f, "a dark card under the text");
        var texts = card.GetComponentsInChildren<Text>(true);
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.True(t.fontSize >= 18f && Luminance(t.color) >= 0.8f, $"'{t.text}' is large and light"));
        // The car sits in the middle of the bottom of the driving view, its tail lamps about 480 to 800 across.
        var box = Bounds(card);
        Assert.True(box.x + box.w <= 440f, $"the card ends at {box.x + box.w}, left of the car");
        Assert.True(box.y >= 720f - 140f && box.y + box.h <= 720f, "the card keeps to the bottom edge");
    }

    [Fact]
    public void The_mini_map_is_cut_round_inside_its_ring_and_its_hint_sits_under_it()
    {
        var frame = gm.map;
        var centre = UiSystem.Box(frame, Screen).center;
        // Frame and picture are both measured from the frame's centre, so a picture that is round
        // but shifted inside its ring fails too.
        foreach (var (part, radius) in new[] { (frame, 112f), (frame.transform.Find("MiniMapPicture").gameObject, 105f) })
        {
            var mesh = new UiMesh();
            UiPainter.Image(mesh, new UiNode { box = UiSystem.Box(part, Screen), image = part.GetComponent<Image>() }, textured: true);
            // An empty mesh would pass the loop below without a single vertex being checked.
            Assert.True(mesh.count > 0);
            for (int i = 0; i < mesh.count; i++)
                Assert.True(Vector2.Distance(mesh.verts[i].pos, centre) <= radius + 1.5f, $"{part.name} reaches past its circle");
        }
        var map = Bounds(frame);
        var hint = Bounds(frame.transform.Find("MapHint").gameObject);
        Assert.True(hint.y >= map.y + map.h, "the hint is under the map, not over it");
        Assert.Equal("MAP (M)", frame.transform.Find("MapHint").GetComponentInChildren<Text>().text);
    }

    [Fact]
    public void The_rpm_numbers_read_over_the_needle_and_the_unit_keeps_clear_of_them()
    {
        var dial = Ui.panels.tachometer.transform.Find("Dial");
        // The dial has to be active before Collect fills the static node list that Drawn searches.
        Ui.panels.tachometer.SetActive(true);
        UiTree.Collect(UiSystem.SortedCanvases(), Screen);
        // A later index is painted later, so on top. A number missing from the list gives -1 and
        // fails the comparison.
        int Drawn(string child) => UiTree.nodes.FindIndex(n => n.go == dial.Find(child).gameObject);
        var unit = Bounds(dial.Find("RpmUnit").gameObject);
        for (int k = 0; k <= 5; k++)
        {
            Assert.True(Drawn("Rpm" + k) > Drawn("Needle"), $"{k} is drawn over the needle");
            Assert.False(Overlap(unit, Bounds(dial.Find("Rpm" + k).gameObject)), $"the unit overlaps the {k}");
        }
    }

    // The road points of the city: the streets the big map is to show.
    private (Vector2 min, Vector2 max) Roads()
    {
        var graph = gm.miniMapRoutes.GetComponent<RouteDisplay>().graph;
        // The start values are inverted so that the first road point replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < graph.count; i++)
        {
            var p = new Vector2(graph[i].X, graph[i].Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    private (Vector2 min, Vector2 max) BigMapView()
    {
        var cam = Ui.mapUI.bigMapView;
        // The size can be negative (the test below reads -200), hence the absolute value. It is
        // half the height, and the texture's shape gives the half width: 200 on a 2:1 texture
        // shows 800 by 400 units.
        float half = MathF.Abs(cam.orthographicSize);
        var half2 = new Vector2(half * cam.targetTexture.width / cam.targetTexture.height, half);
        var at = new Vector2(cam.transform.position.X, cam.transform.position.Z);
        return (at - half2, at + half2);
    }

    [Fact]
    public void The_big_map_opens_on_the_whole_city_and_zoomed_in_keeps_to_its_streets()
    {
        var (roadMin, roadMax) = Roads();
        var player = gm.player.transform;
        // Standing the player in the city's low corner tells a view of the whole city from one
        // centred on the player.
        player.position = new Vector3(roadMin.X + 5f, player.position.Y, roadMin.Y + 5f);
        Frames(1);
        Ui.ShowBigMap(true);
        Frames(1);
        var (min, max) = BigMapView();
        Assert.True(min.X <= roadMin.X && min.Y <= roadMin.Y && max.X >= roadMax.X && max.Y >= roadMax.Y, "every street is on the open map");
        Assert.True(max.Y - min.Y <= roadMax.Y - roadMin.Y + 120f, $"the city fills the map's height ({max.Y - min.Y} shown)");

        // Zoomed in at a corner of the city, the map stops at its edge, and dragging on past it leaves it there.
        Ui.MapSize(1000f);
        Frames(1);
        Assert.Equal(-200f, Ui.mapUI.bigMapView.orthographicSize);
        // The view may show up to 15 units beyond the outermost road point.
        const float kerb = 15f;
        (min, max) = BigMapView();
        Assert.True(min.X >= roadMin.X - kerb && min.Y >= roadMin.Y - kerb, "zoomed in at the corner the map stays on the streets");
        var drag = Ui.mapUI.mapPlane.GetComponent<MoveMap>();
        drag.OnPointerDown();
        GameInput.SetAxis("Mouse X", 40f);   // a thousand units further west
        drag.OnDrag();
        Frames(1);
        var stopped = Ui.mapUI.bigMapView.transform.position;
        Assert.True(BigMapView().min.X >= roadMin.X - kerb, "dragged past the edge, the map stops at it");
        // Dragging back moves it at once, without first winding back the drag past the edge.
        GameInput.SetAxis("Mouse X", -4f);
        drag.OnDrag();
        Frames(1);
        // One unit of the axis moves the map 25 units the other way, so -4 gives 100 east.
        // Anything still owed from the drag past the edge would make this step smaller.
        Assert.Equal(stopped.X + 100f, Ui.mapUI.bigMapView.transform.position.X, 3);
        // NaN releases the axis; it is the value that `none` carries in an input script.
        GameInput.SetAxis("Mouse X", float.NaN);
    }

    [Fact]
    public void The_map_key_shows_every_colour_the_maps_draw_and_no_other()
    {
        var legend = Ui.panels.bigMap.transform.Find("MapLegend").gameObject;
        var swatches = legend.GetComponentsInChildren<Image>(true).Where(i => i.name == "Swatch").Select(i => i.color).ToList();
        var drawn = Engine.FindObjectsOfType<MinimapItem>(true).Select(i => i.color).ToHashSet();
        Assert.Equal(5, drawn.Count); // passenger and taxis, drop-off, fire and fire truck, police, shop
        // The route line and the player's face join the item colours. Both sides are then sorted
        // by text, and since the swatches stay a list, a missing, extra or repeated swatch fails.
        drawn.Add(gm.miniMapRoutes.GetComponent<RouteDisplay>().color);
        drawn.Add(Ui.mapUI.playerIcon.transform.Find("Face").GetComponent<MeshRenderer>().material.color);
        Assert.Equal(drawn.OrderBy(c => c.ToString()), swatches.OrderBy(c => c.ToString()));
        Assert.All(legend.GetComponentsInChildren<Text>(true), t => Assert.False(string.IsNullOrWhiteSpace(t.text)));
    }
}
