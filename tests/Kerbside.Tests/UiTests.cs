/*
 * Checks the UI code from layout up to pointer input. The layout tests work on pure geometry: a
 * root made from window and reference size, boxes placed inside it, and results read back in
 * window pixels. The shape and text tests paint or break lines without a scene and compare areas
 * and widths worked out by hand. The pointer tests build a small scene, set the static GameInput
 * state, run frames so the UI can react, then read what a recording behaviour received. GameInput
 * and UiSystem are static, so each step starts from the mouse state the one before it left behind.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.UI;
using Xunit;

namespace Kerbside.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Units are those of a 1280×720 canvas with y pointing up, while results are window pixels
    /// with y pointing down. Both the root scale and the flip are therefore under test in each
    /// case.
    /// </summary>
    private static UiBox Place(int w, int h, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size) =>
        UiLayout.Place(UiLayout.Root(new Vector2(w, h), new Vector2(1280, 720)), aMin, aMax, pivot, pos, size, Vector2.One, 0f);

    /// <summary>
    /// Expected sizes follow the smaller of the two window ratios. 2560×1080 gives min(2, 1.5) =
    /// 1.5, so the canvas is 1706.67 units wide; less 20 units that is 1686.67, or 2530 pixels.
    /// 1280×1024 gives min(1, 1.42) = 1, so widgets keep their size. With equal anchors the size is
    /// the widget's own; with spread anchors it is added to the stretched span, which is why an
    /// inset is negative.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Cases => new()
    {
        // w, h, {anchorMin, anchorMax, pivot, position, size} flattened, expected {x, y, w, h} in window pixels
        { 1280, 720, new float[] { 1, 1, 1, 1, 1, 1, -20, -20, 200, 80 }, new float[] { 1060, 20, 200, 80 } },
        { 1920, 1080, new float[] { 1, 1, 1, 1, 1, 1, -20, -20, 200, 80 }, new float[] { 1590, 30, 300, 120 } },
        { 2560, 1440, new float[] { 1, 1, 1, 1, 1, 1, -20, -20, 200, 80 }, new float[] { 2120, 40, 400, 160 } },
        { 1920, 1080, new float[] { 0, 0, 0, 0, 0, 0, 10, 10, 100, 50 }, new float[] { 15, 990, 150, 75 } },
        // A panel stretched over an ultra-wide window keeps its 10-unit inset at the height's scale.
        { 2560, 1080, new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20 }, new float[] { 15, 15, 2530, 1050 } },
        // The pivot is the point that sits at the anchored position.
        { 1280, 720, new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 100 }, new float[] { 640, 360, 100, 100 } },
        // A taller window shows more canvas height; top-anchored widgets stay at the top.
        { 1280, 1024, new float[] { 0.5f, 1, 0.5f, 1, 0.5f, 1, 0, -10, 200, 50 }, new float[] { 540, 10, 200, 50 } },
        // Stretched across the bottom with a fixed height.
        { 1920, 1080, new float[] { 0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 100 }, new float[] { 0, 930, 1920, 150 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Widgets_land_where_their_anchors_put_them(int w, int h, float[] r, float[] expected)
    {
        // The flat array is read in pairs, in the order anchorMin, anchorMax, pivot, position,
        // size; a new case must keep that order.
        var box = Place(w, h, new(r[0], r[1]), new(r[2], r[3]), new(r[4], r[5]), new(r[6], r[7]), new(r[8], r[9]));
        var (x, y, bw, bh) = box.ScreenBounds();
        Assert.Equal(expected[0], x, 2);
        Assert.Equal(expected[1], y, 2);
        Assert.Equal(expected[2], bw, 2);
        Assert.Equal(expected[3], bh, 2);
    }

    [Fact]
    public void Roll_and_scale_turn_and_stretch_about_the_pivot()
    {
        var root = UiLayout.Root(new Vector2(1280, 720), new Vector2(1280, 720));
        // A needle pointing right from its pivot at the left end, rolled by −90°: it now points down the screen.
        var needle = UiLayout.Place(root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(100, 10), Vector2.One, -90f);
        // Point takes fractions of the box, so (1, 0.5) is the middle of the right end. The pivot
        // sits at (640, 360), and the 100-unit length turned downwards puts the tip at y = 360 +
        // 100.
        var tip = needle.Point(1f, 0.5f);
        Assert.Equal(640f, tip.X, 2);
        Assert.Equal(460f, tip.Y, 2);
        // A bar scaled to half width about a left pivot keeps its left end.
        var bar = UiLayout.Place(root, new(0, 0), new(0, 0), new(0, 0.5f), new(100, 100), new(200, 20), new(0.5f, 1), 0f);
        var (x, _, w, _) = bar.ScreenBounds();
        Assert.Equal(100f, x, 2);
        Assert.Equal(100f, w, 2);
    }

    [Fact]
    public void Children_follow_their_parent_and_an_object_without_rect_fills_it()
    {
        var root = UiLayout.Root(new Vector2(1920, 1080), new Vector2(1280, 720));
        var panel = UiLayout.Place(root, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(300, 200), Vector2.One, 0f);
        var child = UiLayout.Place(panel, new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(50, 50), Vector2.One, 0f);
        // At scale 1.5 the panel's right edge is 15 pixels from the window's, and its width is
        // 450, so its left edge is at 1455. The child's 5-unit offset adds 7.5 pixels. Vertically
        // the panel's top is at 1080 − 15 − 300 = 765, and the child starts 7.5 below it. The
        // values are exact in binary, so the tuple is compared without a tolerance.
        Assert.Equal((1920 - 15 - 450 + 7.5f, 1080 - 15 - 300 + 7.5f), (child.ScreenBounds().x, child.ScreenBounds().y));
        // Anchors from zero to one with zero size add nothing to the parent's span, so the bounds
        // must match exactly.
        var fill = UiLayout.Place(panel, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Vector2.One, 0f);
        Assert.Equal(panel.ScreenBounds(), fill.ScreenBounds());
    }

    [Fact]
    public void Roll_reads_the_turn_in_the_screen_plane()
    {
        Assert.Equal(175f, UiLayout.Roll(MathX.Euler(0, 0, 175)), 3);
        // The angle comes back signed: −90 must not be reported as 270.
        Assert.Equal(-90f, UiLayout.Roll(MathX.Euler(0, 0, -90)), 3);
    }
}

public class UiShapeTests : TestWorld
{
    /// <summary>
    /// A 200×200 box makes the expected areas easy to derive: 40000 for the rectangle and π·100²
    /// for the circle.
    /// </summary>
    private static readonly UiBox Box = UiLayout.Place(UiLayout.Root(new Vector2(1280, 720), new Vector2(1280, 720)),
        new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200), Vector2.One, 0f);

    /// <summary>
    /// Paints one image into a fresh mesh and measures the area it covers. The ring width of 40
    /// leaves an inner radius of 100 − 40 = 60, hence the 10000 − 3600 in the ring case.
    /// </summary>
    private static float Area(ImageShape shape, bool filled, FillMethod method, float amount)
    {
        var mesh = new UiMesh();
        var node = new UiNode { box = Box, image = new Image { shape = shape, filled = filled, fillMethod = method, fillAmount = amount, ringWidth = 40 } };
        UiPainter.Image(mesh, node, false);
        return mesh.SolidArea();
    }

    [Theory]
    [InlineData(ImageShape.Rect, FillMethod.Horizontal, 0.5f, 20000f)]
    [InlineData(ImageShape.Rect, FillMethod.Vertical, 0.25f, 10000f)]
    [InlineData(ImageShape.Rect, FillMethod.Radial360, 0.5f, 20000f)]
    [InlineData(ImageShape.Rect, FillMethod.Radial360, 0.125f, 5000f)]
    [InlineData(ImageShape.Circle, FillMethod.Radial360, 0.75f, 0.75f * MathF.PI * 10000f)]
    [InlineData(ImageShape.Circle, FillMethod.Horizontal, 0.5f, 0.5f * MathF.PI * 10000f)]
    [InlineData(ImageShape.Ring, FillMethod.Radial360, 0.25f, 0.25f * MathF.PI * (10000f - 3600f))]
    public void Fills_cover_their_share_of_the_shape(ImageShape shape, FillMethod method, float amount, float expected)
    {
        // The tolerance is one percent of the expected area, which leaves room for curves built
        // from straight edges.
        Assert.Equal(expected, Area(shape, true, method, amount), expected * 0.01f);
    }

    [Fact]
    public void Empty_fill_draws_nothing_and_unfilled_draws_the_whole_shape()
    {
        Assert.Equal(0f, Area(ImageShape.Circle, true, FillMethod.Radial360, 0f));
        // With filled off, the fill amount of 0 is ignored and the full circle is drawn.
        Assert.Equal(MathF.PI * 10000f, Area(ImageShape.Circle, false, FillMethod.Radial360, 0f), 100f);
        // Rounding by a radius of 12 removes (4 − π)·144, about 124, from the square. The
        // tolerance of 40 is smaller than that, so square corners would fail here.
        Assert.Equal(40000f - (4 - MathF.PI) * 144f, Area(ImageShape.Rounded, false, FillMethod.Horizontal, 1f), 40f);
    }

    [Fact]
    public void Text_wraps_at_the_last_space_that_fits()
    {
        var g = new GlyphTable { baseSize = 10 };
        // Gives the characters from space to tilde the same advance of 10. At font size 10, equal
        // to the base size, a line's width is ten times its character count.
        for (int c = 32; c < 127; c++) { g.present[c] = true; g.advance[c] = 10; }
        // "aaa bbb" is 70 wide and fits in 75, while adding " ccc" would need 110.
        Assert.Equal(2, UiText.BreakLines("aaa bbb ccc", g, 10, 75, wrap: true));
        // LineWidth reports on the latest BreakLines call, so it must be read before the next one.
        // The first line is 70, not 80: the space at the break is not counted.
        Assert.Equal((70f, 30f), (UiText.LineWidth(0), UiText.LineWidth(1)));
        // At 65 even two words are too wide, so each word gets its own line.
        Assert.Equal(3, UiText.BreakLines("aaa bbb ccc", g, 10, 65, wrap: true));
        // A newline breaks the line however much room is left; with wrap off, below, the width
        // limit has no effect.
        Assert.Equal(2, UiText.BreakLines("aaa bbb\nccc", g, 10, 1000, wrap: true));
        Assert.Equal(1, UiText.BreakLines("aaa bbb ccc", g, 10, 75, wrap: false));
    }
}

public class UiPointerTests : TestWorld
{
    /// <summary>
    /// Records what the widgets call. The methods are bound by name, and their parameters must suit
    /// the values passed at binding: none, a float or a bool.
    /// </summary>
    private sealed class Ops : Behaviour
    {
        public int pauses;
        public float size, accel;
        /// <summary>
        /// Null until the first call, so a call with false can be told from no call.
        /// </summary>
        public bool? bigMap;
        public void PauseButton() => pauses++;
        /// <summary>
        /// Adds up instead of overwriting, so a repeated or missing call shows in the total.
        /// </summary>
        public void MapSize(float v) => size += v;
        public void ShowBigMap(bool active) => bigMap = active;
        public void VehicleAccelForward(float amount) => accel = amount;
    }

    private Ops _ops;
    private Transform _canvas;

    public UiPointerTests()
    {
        // The screen size is static and may still hold another test's value, so it is set before a
        // scene is built.
        GameInput.screenSize = new Vector2(1280, 720);
    }

    /// <summary>
    /// Builds a recorder and a canvas, then lets the test add its widgets. Both fields are filled
    /// in here, so tests can use them only after this returns.
    /// </summary>
    private void Scene(Action<Transform> widgets)
    {
        Build(() =>
        {
            _ops = new GameObject("Ops").AddComponent<Ops>();
            var c = new GameObject("Canvas");
            c.AddComponent<Canvas>();
            _canvas = c.transform;
            widgets(_canvas);
        });
    }

    /// <summary>
    /// The position is an offset from the middle of the parent, in canvas units with y up.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var g = new GameObject(name, parent);
        g.AddComponent<UiRect>().At(new(0.5f, 0.5f), pos, size);
        g.AddComponent<Image>();
        return g.AddComponent<Button>();
    }

    /// <summary>
    /// Moves the pointer, holds the button for the given frames, then lets go. The last frame lets
    /// the UI see the release; without it the next press would look like the same one still held.
    /// </summary>
    private void PressAt(Vector2 p, int holdFrames = 1)
    {
        GameInput.SetMousePosition(p);
        GameInput.SetMouseButton(0, true);
        Frames(holdFrames);
        GameInput.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>
    /// Returns window pixels, the space the mouse position is given in, so tests need not repeat
    /// the canvas scaling.
    /// </summary>
    private static Vector2 Centre(Component c) => UiSystem.Box(c.gameObject).center;

    [Fact]
    public void A_press_calls_the_bound_operation_once_and_a_non_interactable_button_ignores_it()
    {
        Button pause = null, locked = null;
        Scene(c =>
        {
            pause = MakeButton(c, "PauseButton", new(-200, 0), new(120, 60));
            locked = MakeButton(c, "Locked", new(200, 0), new(120, 60));
        });
        pause.Bind(_ops, nameof(Ops.PauseButton));
        locked.Bind(_ops, nameof(Ops.PauseButton));
        locked.interactable = false;

        // Ten frames of holding must still count as one press.
        PressAt(Centre(pause), holdFrames: 10);
        Assert.Equal(1, _ops.pauses);
        Assert.Same(pause, UiSystem.lastClicked);
        PressAt(Centre(locked));
        Assert.Equal(1, _ops.pauses);
        // A point near the window's corner, outside both buttons.
        PressAt(new Vector2(5, 5));
        Assert.Equal(1, _ops.pauses);
    }

    [Fact]
    public void The_topmost_widget_takes_the_press()
    {
        Button under = null, over = null, topCanvas = null;
        int underCount = 0, overCount = 0, topCount = 0;
        Scene(c =>
        {
            under = MakeButton(c, "Under", Vector2.Zero, new(200, 200));
            // Covers x from 0 to 100 of the button below, which spans −100 to 100. Its centre lies
            // inside both, and as the later sibling it wins.
            over = MakeButton(c, "Over", new(50, 0), new(100, 100));
            var second = new GameObject("Top");
            second.AddComponent<Canvas>().sortingOrder = 5;
            topCanvas = MakeButton(second.transform, "TopButton", new(-300, 0), new(100, 100));
            // The panel has an image but no button, and lies across the area of TopButton. Only
            // the second canvas's higher sorting order keeps that button reachable.
            var blocker = new GameObject("Panel", c);
            blocker.AddComponent<UiRect>().At(new(0.5f, 0.5f), new(-300, 0), new(300, 300));
            blocker.AddComponent<Image>();
        });
        under.onClick = () => underCount++;
        over.onClick = () => overCount++;
        topCanvas.onClick = () => topCount++;

        PressAt(Centre(over));
        Assert.Equal((0, 1), (underCount, overCount));
        // Sixty pixels left of the centre is inside the lower button but outside the upper one.
        PressAt(Centre(under) - new Vector2(60, 0));
        Assert.Equal((1, 1), (underCount, overCount));
        // The later canvas draws over the first one's panel.
        PressAt(Centre(topCanvas));
        Assert.Equal(1, topCount);
        topCanvas.gameObject.SetActive(false);
        Assert.Null(UiSystem.ButtonAt(Centre(under) - new Vector2(300, 0)));
    }

    [Fact]
    public void A_held_control_reports_down_and_up_with_its_values()
    {
        Button pedal = null;
        Scene(c => pedal = MakeButton(c, "Pedal", new(500, -250), new(120, 160)));
        // The two numbers are the arguments for down and up: 1 when the press starts, 0 when it
        // ends.
        pedal.BindHeld(_ops, nameof(Ops.VehicleAccelForward), 1f, 0f);

        GameInput.SetMousePosition(Centre(pedal));
        GameInput.SetMouseButton(0, true);
        Frames(5);
        Assert.True(pedal.isHeld);
        Assert.Same(pedal, UiSystem.held);
        Assert.Equal(1f, _ops.accel);
        GameInput.SetMouseButton(0, false);
        Frames(1);
        Assert.False(pedal.isHeld);
        Assert.Equal(0f, _ops.accel);

        // Sliding off the pedal lets go of it too, as does the pedal being hidden.
        GameInput.SetMouseButton(0, true);
        Frames(2);
        GameInput.SetMousePosition(new Vector2(10, 10));
        Frames(1);
        Assert.Equal(0f, _ops.accel);
        GameInput.SetMousePosition(Centre(pedal));
        // Lets go for one frame while back over the pedal, so that what follows is a new press and
        // not the old one sliding back on.
        GameInput.SetMouseButton(0, false);
        Frames(1);
        GameInput.SetMouseButton(0, true);
        Frames(1);
        Assert.Equal(1f, _ops.accel);
        // Hiding the pedal must send the up value at once: no frame runs before the checks, so a
        // throttle can't stay stuck open.
        pedal.gameObject.SetActive(false);
        Assert.Equal(0f, _ops.accel);
        Assert.Null(UiSystem.held);
    }

    [Fact]
    public void Click_by_name_presses_a_live_button_with_its_stored_argument()
    {
        Button map = null, zoom = null;
        Scene(c =>
        {
            map = MakeButton(c, "BigMapButton", Vector2.Zero, new(80, 80));
            zoom = MakeButton(c, "ZoomOut", new(100, 0), new(80, 80));
            MakeButton(c, "Hidden", new(200, 0), new(80, 80)).gameObject.SetActive(false);
        });
        map.Bind(_ops, nameof(Ops.ShowBigMap), true);
        zoom.Bind(_ops, nameof(Ops.MapSize), -100f);

        // Click needs neither pointer nor frame. It returns true only if it pressed something; a
        // hidden, unknown or non-interactable button gives false and its operation isn't called.
        Assert.True(UiSystem.Click("BigMapButton"));
        Assert.True(UiSystem.Click("ZoomOut"));
        Assert.True(UiSystem.Click("ZoomOut"));
        Assert.Equal(true, _ops.bigMap);
        Assert.Equal(-200f, _ops.size);
        Assert.False(UiSystem.Click("Hidden"));
        Assert.False(UiSystem.Click("NoSuchButton"));
        zoom.interactable = false;
        Assert.False(UiSystem.Click("ZoomOut"));
        Assert.Equal(-200f, _ops.size);
    }

    [Fact]
    public void A_copied_button_calls_the_copied_target()
    {
        GameObject template = null;
        Scene(c =>
        {
            template = new GameObject("Panel", c);
            var ops = template.AddComponent<Ops>();
            var b = MakeButton(template.transform, "Go", Vector2.Zero, new(80, 80));
            b.Bind(ops, nameof(Ops.PauseButton));
        });
        // The binding points at a component inside the copied tree, so the copy's button must call
        // the copy's own component.
        var copy = GameObject.Instantiate(template, _canvas);
        // Both trees hold a button named "Go"; hiding the template leaves the copy's as the one
        // live match.
        template.SetActive(false);
        Assert.True(UiSystem.Click("Go"));
        Assert.Equal(1, copy.GetComponent<Ops>().pauses);
        Assert.Equal(0, template.GetComponent<Ops>().pauses);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        Slider slider = null;
        Scene(c =>
        {
            var g = new GameObject("Zoom", c);
            g.AddComponent<UiRect>().At(new(0.5f, 0.5f), Vector2.Zero, new(400, 40));
            slider = g.AddComponent<Slider>();
            slider.maxValue = 10;
        });
        slider.Bind(_ops, nameof(Ops.MapSize));
        var box = UiSystem.Box(slider.gameObject);

        // The knob's centre runs from 20 to 380 of the 400-wide track: 290 is three quarters of the way.
        GameInput.SetMousePosition(box.Point(290f / 400f, 0.5f));
        GameInput.SetMouseButton(0, true);
        Frames(1);
        // (290 − 20) / (380 − 20) = 0.75, and with a maximum of 10 that is 7.5.
        Assert.Equal(7.5f, slider.value, 3);
        // A full width left of the track. Unlike a held button, the slider keeps following the
        // pointer outside its box, and the value stops at 0.
        GameInput.SetMousePosition(box.Point(-1f, 0.5f));
        Frames(1);
        Assert.Equal(0f, slider.value);
        // The recorder adds up what it is sent: 7.5 and then 0. A second call with 7.5 would have
        // made it 15.
        Assert.Equal(7.5f, _ops.size, 3);
        GameInput.SetMouseButton(0, false);
        Frames(1);
        // With the button up, moving over the middle of the track must not change the value.
        GameInput.SetMousePosition(box.Point(0.5f, 0.5f));
        Frames(1);
        Assert.Equal(0f, slider.value);
    }
}

public class UiShowcaseTests : TestWorld
{
    [Fact]
    public void The_showcase_page_builds_and_its_buttons_answer_the_pointer()
    {
        GameInput.screenSize = new Vector2(1920, 1080);
        // Scenes are loaded by name, so the catalogue has to be registered first.
        Kerbside.Scenes.SceneCatalog.RegisterAll();
        Kerbside.Platform.Scenes.SceneManager.LoadNow(Kerbside.Scenes.UiShowcaseScene.Name);
        var play = GameObject.Find("Play").GetComponent<Button>();
        GameInput.SetMousePosition(UiSystem.Box(play.gameObject).center);
        GameInput.SetMouseButton(0, true);
        Frames(1);
        // The mouse button is still down here: a click counts when the press starts, not on
        // release.
        Assert.Same(play, UiSystem.lastClicked);
        Assert.True(play.isHeld);
        var locked = GameObject.Find("Locked").GetComponent<Button>();
        Assert.Same(locked, UiSystem.ButtonAt(UiSystem.Box(locked.gameObject).center));
    }

    public override void Dispose()
    {
        // Puts the static screen size back, so that tests run later don't inherit the larger
        // window.
        GameInput.screenSize = new Vector2(1280, 720);
        base.Dispose();
    }
}
