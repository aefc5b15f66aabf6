/*
 * Assembles the driving HUD in one call to Build and returns the pieces that other scene code
 * needs in a DrivingHud. The route object, the map plane and the two map cameras come first,
 * because the map panels show the cameras' render targets and the legend reads the route's colour.
 * The panels follow, and their references go into the GameUI component on the canvas. While the
 * controls are built, two shared lists collect what belongs to touch play and what belongs to
 * keyboard play; TouchControls receives them at the end. Presses reach GameUI and GameControl by
 * operation name, bound through the small button helpers at the bottom.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Traffic;
using static Kerbside.Scenes.Gameplay.UiBuild;

namespace Kerbside.Scenes.Gameplay;

/// <summary>What the driving HUD builder made that the rest of the gameplay scene refers to.</summary>
public sealed class DrivingHud
{
    public GameUI ui;
    /// <summary>
    /// Starts inactive. When Build is given a GameControl, the same object is also handed to it as
    /// getInVehicle.
    /// </summary>
    public GameObject getInButton;
    /// <summary>Carries the route display (the gameplay controller's miniMapRoutes).</summary>
    public GameObject miniMapRoutes;
    /// <summary>
    /// Built disabled, with its graph already filled in.
    /// </summary>
    public RouteDisplay route;
    /// <summary>
    /// Carries the MoveMap component, which gets its camera in BuildMaps and its drag area later in
    /// BigMap.
    /// </summary>
    public GameObject mapPlane;
    /// <summary>
    /// Each renders into its own target, which a picture on the canvas shows. The big map's camera
    /// starts disabled.
    /// </summary>
    public Camera miniMapCamera, bigMapCamera;
}

/// <summary>
/// Builds the driving HUD on the gameplay canvas, in the 1280×720 reference space: the tachometer with needle,
/// speed, gear and boost bar (bottom right), the mini map (top left, opening the big map when pressed), the big
/// map with close and zoom buttons, the get-in button, and the driving and on-foot touch controls (pedals,
/// steering, hand brake, boost, camera, get out; walking stick, look pad and jump) with keyboard hints for
/// simple mode. Also the two overhead map cameras, the map plane, the player's icon and the route display over
/// the road network. Call it after the city is built, inside the scene's build.
/// </summary>
public static class DrivingHudBuilder
{
    /// <summary>Height of the map plane: above every roof, so the map cameras look down on the whole city.</summary>
    public const float MapPlaneHeight = 100f;

    private static readonly Color Ink = new(0.06f, 0.07f, 0.1f, 0.84f);
    private static readonly Color Needle = new(1f, 0.32f, 0.12f);
    private static readonly Color BoostColour = new(0.2f, 0.85f, 1f);
    private static readonly Color Touch = new(0.08f, 0.09f, 0.12f, 0.55f);
    private static readonly Color HintCard = new(0.03f, 0.04f, 0.06f, 0.72f);
    /// <summary>Colour of the player's arrow on the maps.</summary>
    public static readonly Color PlayerArrowColour = new(1f, 0.82f, 0.08f);
    /// <summary>
    /// Width over height, about 1.78. It must agree with the 1280 by 720 target of the big map
    /// camera, since it turns a street width into the view height needed to show it.
    /// </summary>
    private const float BigMapAspect = 1280f / 720f;
    /// <summary>World units of land and water shown round the street grid when the big map opens.</summary>
    private const float BigMapShore = 40f;

    /// <summary>
    /// The canvas must exist, but control and mainCamera may be null: without a control the driving
    /// and walking buttons are drawn but left unbound, and without a main camera the layer masking
    /// is skipped. The street rectangle centres the maps, sizes the big one and gives MapViews its
    /// limits.
    /// </summary>
    public static DrivingHud Build(GameObject canvas, GameControl control, Camera mainCamera, GroundRect streets)
    {
        var hud = new DrivingHud();
        var ui = canvas.AddComponent<GameUI>();
        hud.ui = ui;
        // Clears just the map layer's bit, so the arrow stays out of the driving view while the
        // camera's other layers keep their setting.
        if (mainCamera != null) mainCamera.cullingMask &= ~MinimapLayer.Mask;
        // Gives 104, between the map plane at 100 and the map cameras at 110.
        MinimapLayer.altitude = MapPlaneHeight + 4f;

        var touchOnly = new List<GameObject>();
        var keyboardOnly = new List<GameObject>();
        var t = canvas.transform;

        hud.miniMapRoutes = new GameObject("MiniMapRoutes");
        hud.route = hud.miniMapRoutes.AddComponent<RouteDisplay>();
        // The graph is a snapshot of the waypoints present now, so roads must be in the scene
        // before this runs; later additions are not picked up.
        hud.route.graph = RoadGraphOfCity();
        hud.route.enabled = false;
        // Must come before MiniMap and BigMap, which read the cameras' target textures and the
        // MoveMap component made here.
        BuildMaps(hud, streets);
        var tach = Tachometer(ui, t);
        ui.panels.tachometer = tach.gameObject;
        ui.panels.miniMap = MiniMap(ui, t, hud.miniMapCamera.targetTexture);
        ui.panels.bigMap = BigMap(ui, t, hud);
        ui.panels.vehicleControl = VehicleControls(t, control, touchOnly, keyboardOnly);
        ui.panels.playerControl = PlayerControls(t, control, touchOnly);
        hud.getInButton = GetInButton(t, control, touchOnly, keyboardOnly);
        if (control != null) control.getInVehicle = hud.getInButton;

        var touch = canvas.AddComponent<TouchControls>();
        // ToArray copies the lists, so this has to follow the last builder that adds to them. An
        // object added afterwards would not be switched with the input mode.
        touch.touchOnly = touchOnly.ToArray();
        touch.keyboardOnly = keyboardOnly.ToArray();
        touch.tachometer = tach;
        var views = canvas.AddComponent<MapViews>();
        views.gameUI = ui;
        // The ground's x and z become the X and Y of a flat vector.
        views.streetsMin = new Vector2(streets.x0, streets.z0);
        views.streetsMax = new Vector2(streets.x1, streets.z1);
        ViewName(canvas);

        return hud;
    }

    /// <summary>The road network of the scene as a graph: every waypoint and junction, joined as the roads join them.</summary>
    public static RoadGraph RoadGraphOfCity()
    {
        // Works in two passes: first every waypoint and junction gets a number, then the links are
        // made. Linking during the first pass would miss neighbours that had no number yet.
        var graph = new RoadGraph();
        // Keyed by Transform because that is how waypoints and junctions refer to their
        // neighbours.
        var index = new Dictionary<Transform, int>();
        var nodes = Engine.FindObjectsOfType<Node>(true);
        var junctions = Engine.FindObjectsOfType<WaysControl>(true);
        foreach (var n in nodes) index[n.transform] = graph.Add(n.transform.position);
        foreach (var j in junctions) index[j.transform] = graph.Add(j.transform.position);
        foreach (var n in nodes)
        {
            int i = index[n.transform];
            // The null test must come first, since a dictionary lookup throws on a null key. A
            // neighbour that is neither a Node nor a WaysControl has no number and is passed over.
            if (n.nextNode != null && index.TryGetValue(n.nextNode, out int next)) graph.Link(i, next);
            // Two waypoints that name each other are passed to Link from both ends, so the same
            // pair can arrive twice.
            if (n.previousNode != null && index.TryGetValue(n.previousNode, out int prev)) graph.Link(i, prev);
        }
        foreach (var j in junctions)
            for (int k = 1; k <= 4; k++)
            {
                // Ways are numbered from 1 to 4, not from 0. A junction with fewer roads gives
                // null for the rest, and those are skipped.
                var way = j.Way(k);
                if (way != null && index.TryGetValue(way, out int w)) graph.Link(index[j.transform], w);
            }
        return graph;
    }

    // ---- the maps ----

    private static void BuildMaps(DrivingHud hud, GroundRect streets)
    {
        // Just X and Z are used; the heights come from MapPlaneHeight.
        var centre = streets.Center(0f);
        hud.mapPlane = GameObject.Create("MapPlane", null, new Vector3(centre.X, MapPlaneHeight, centre.Z));
        hud.miniMapCamera = MapCamera("MiniMapCamera", new Vector3(centre.X, MapPlaneHeight + 10f, centre.Z), 70f, 320, 320);
        // The big map opens with the whole street grid in view from north to south, with a little shore round it.
        float bigMapSize = -(MathF.Max(streets.Depth, streets.Width / BigMapAspect) * 0.5f + BigMapShore);
        // The size is negative here, unlike the mini map's 70, so code that compares or changes it
        // must mind the sign. For streets 400 wide and 300 deep, the width needs 400 / 1.78 = 225
        // of height, the depth of 300 wins, and half of it plus the shore gives -190.
        hud.bigMapCamera = MapCamera("BigMapCamera", new Vector3(centre.X, MapPlaneHeight + 10f, centre.Z), bigMapSize, 1280, 720);
        hud.bigMapCamera.enabled = false;
        // The big map is dragged by hand: it follows every frame.
        hud.bigMapCamera.targetTexture.refreshRate = 0f;
        // Dragging starts switched off along with the camera it moves.
        var drag = hud.mapPlane.AddComponent<MoveMap>();
        drag.bigMapView = hud.bigMapCamera;
        drag.enabled = false;
        hud.ui.mapUI.miniMapView = hud.miniMapCamera;
        hud.ui.mapUI.bigMapView = hud.bigMapCamera;
        hud.ui.mapUI.mapPlane = hud.mapPlane;
        hud.ui.mapUI.playerIcon = PlayerIcon();
    }

    /// <summary>
    /// Makes an orthographic camera pitched 90 degrees to look straight down. The target's
    /// proportions should match the widget that shows it, or the map is stretched: 320 by 320 goes
    /// to the round mini map, 1280 by 720 to the big one.
    /// </summary>
    private static Camera MapCamera(string name, Vector3 position, float size, int width, int height)
    {
        var g = GameObject.Create(name, null, position, MathX.Euler(90f, 0f, 0f));
        var cam = g.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        // Reaches 160 units. From a camera at height 110 that ends at -50, so ground at height
        // zero is well inside the view.
        cam.farClipPlane = MapPlaneHeight + 60f;
        cam.depth = -10f;
        cam.backgroundColor = new Color(0.16f, 0.18f, 0.2f);
        cam.targetTexture = new RenderTarget { width = width, height = height };
        return cam;
    }

    /// <summary>The template of the player's arrow: a yellow arrow on a white one, on the map layer, hidden.</summary>
    private static GameObject PlayerIcon()
    {
        var icon = new GameObject("PlayerIcon") { layer = MinimapLayer.Layer };
        // The white arrow is 1.35 times the size of the yellow one, so it shows as an outline. The
        // 0.1 shift along local Z keeps the two from lying in the same plane.
        Arrow(icon.transform, "Rim", new Vector3(0f, -0.05f, 0.1f), 1.35f, Color.white);
        Arrow(icon.transform, "Face", Vector3.Zero, 1f, PlayerArrowColour);
        icon.SetActive(false);
        return icon;
    }

    private static void Arrow(Transform parent, string name, Vector3 local, float scale, Color colour)
    {
        var g = GameObject.Create(name, parent, local);
        // The layer is set on each piece as well as on the parent, because these pieces hold the
        // meshes and the main camera's mask leaves out this layer.
        g.layer = MinimapLayer.Layer;
        g.transform.localScale = new Vector3(scale, scale, 1f);
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = MinimapMeshes.Arrow;
        // Unlit, so lighting does not shift the arrow away from the colour shown for "You" in the
        // legend.
        r.material = new Material(colour) { unlit = true };
    }

    /// <summary>
    /// The picture is 210 across inside a frame of 224, which leaves a margin of 7 on each side for
    /// the rim. The whole frame is the button that opens the big map.
    /// </summary>
    private static GameObject MiniMap(GameUI ui, Transform parent, RenderTarget picture)
    {
        var frame = Panel("MiniMap", parent, TopLeft, new Vector2(16, -16), new Vector2(224, 224), Ink, ImageShape.Circle);
        var map = Group("MiniMapPicture", frame.transform, Centre, Vector2.Zero, new Vector2(210, 210));
        var image = map.AddComponent<Image>();
        image.texture = picture;
        // The square picture is cut to the round frame.
        image.shape = ImageShape.Circle;
        // The map camera looks along the on-foot camera's heading turned round, so the picture is shown turned
        // half a circle: straight ahead is up.
        map.transform.localRotation = MathX.Euler(0f, 0f, 180f);
        var ring = Group("MiniMapRim", frame.transform, Centre, Vector2.Zero, new Vector2(224, 224)).AddComponent<Image>();
        ring.shape = ImageShape.Ring;
        ring.ringWidth = 5f;
        ring.color = Paper;
        // The rim spans the whole frame, so it is kept out of hit testing to let presses through
        // to what lies under it.
        ring.raycastTarget = false;
        var open = frame.gameObject.AddComponent<Button>();
        // Opens with true; the big map's CLOSE button calls the same operation with false.
        open.Bind(ui, nameof(GameUI.ShowBigMap), true);
        // Under the frame, clear of the map.
        var hint = Panel("MapHint", frame.transform, BottomCentre, new Vector2(0, -6), new Vector2(112, 28), Ink);
        // Hangs the hint by its top edge from the frame's bottom edge, so the offset of -6 leaves
        // a gap of 6 instead of overlapping the map.
        hint.GetComponent<UiRect>().pivot = TopCentre;
        Caption("Text", hint.transform, "MAP (M)", 17, Paper);
        return frame.gameObject;
    }

    /// <summary>
    /// Needs the big map camera and the MoveMap component from BuildMaps. The children are added
    /// back to front: the picture first, then the title, the buttons and the legend over it.
    /// </summary>
    private static GameObject BigMap(GameUI ui, Transform parent, DrivingHud hud)
    {
        var panel = new GameObject("BigMap", parent);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.07f, 0.92f);
        var picture = new GameObject("BigMapPicture", panel.transform);
        picture.AddComponent<UiRect>().Stretch(36f);
        picture.AddComponent<Image>().texture = hud.bigMapCamera.targetTexture;
        // Drags are taken from the picture, which is inset by 36 from the dark sheet behind it.
        hud.mapPlane.GetComponent<MoveMap>().dragArea = picture;
        Label("BigMapTitle", panel.transform, "CITY MAP  -  drag to move", 22, Paper, TopCentre, new Vector2(0, -4), new Vector2(600, 30), bold: true);
        Button("CloseMap", panel.transform, "CLOSE", TopRight, new Vector2(-48, -48), new Vector2(130, 52), ui, nameof(GameUI.ShowBigMap), false);
        // Both zoom buttons call MapSize with opposite steps. Their centres are 80 apart and each
        // is 64 high, which leaves a gap of 16.
        Button("ZoomIn", panel.transform, "+", new Vector2(1, 0.5f), new Vector2(-48, 40), new Vector2(64, 64), ui, nameof(GameUI.MapSize), 100f);
        Button("ZoomOut", panel.transform, "-", new Vector2(1, 0.5f), new Vector2(-48, -40), new Vector2(64, 64), ui, nameof(GameUI.MapSize), -100f);
        Legend(panel.transform, hud.route);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>What the map's marks mean, in the colours the icons and the route are drawn in.</summary>
    private static void Legend(Transform parent, RouteDisplay route)
    {
        (string text, Color colour, ImageShape shape)[] rows =
        {
            ("You", PlayerArrowColour, ImageShape.Arrow),
            ("Route", route.color, ImageShape.Rounded),
            ("Taxi, passenger", MissionLevelsBuilder.PickColour, ImageShape.Circle),
            ("Drop-off", MissionLevelsBuilder.DropColour, ImageShape.Circle),
            ("Fire truck, fire", MissionLevelsBuilder.FireColour, ImageShape.Circle),
            ("Police car, target", MissionLevelsBuilder.PoliceColour, ImageShape.Circle),
            ("Weapon shop", WeaponShop.Orange, ImageShape.Circle),
        };
        const float rowHeight = 36f;
        // The height follows the number of rows: seven rows give 58 + 7 * 36 = 310, so a new row
        // needs no other change here.
        var box = Panel("MapLegend", parent, CentreLeft, new Vector2(52, 0), new Vector2(250, 58 + rows.Length * rowHeight), Ink).transform;
        Label("Title", box, "MAP KEY", 20, Gold, TopLeft, new Vector2(16, -10), new Vector2(200, 28), TextAnchor.MiddleLeft, bold: true);
        for (int i = 0; i < rows.Length; i++)
        {
            var (text, colour, shape) = rows[i];
            // Row 0 starts at -46, under the title, and row 6 at -262. Its 26 units end at -288,
            // inside the box of 310.
            float y = -46f - i * rowHeight;
            // Round marks get a white disc of 26 behind a swatch of 20, so a border of 3 shows.
            // The disc is made first so that the swatch is drawn over it.
            if (shape == ImageShape.Circle)
                Panel("Rim", box, TopLeft, new Vector2(16, y), new Vector2(26, 26), Color.white, ImageShape.Circle).raycastTarget = false;
            var size = shape == ImageShape.Rounded ? new Vector2(26, 10) : new Vector2(20, 20);
            // Centres any swatch on the point (29, y - 13), the middle of the 26-unit disc. A
            // swatch of 20 by 20 lands at (19, y - 3), and the route's bar of 26 by 10 at (16, y -
            // 8).
            var at = new Vector2(29 - size.X / 2, y - 13 + size.Y / 2);
            var swatch = Panel("Swatch", box, TopLeft, at, size, colour, shape);
            swatch.cornerRadius = 4f;
            swatch.raycastTarget = false;
            Label("Text", box, text, 18, Paper, TopLeft, new Vector2(54, y), new Vector2(186, 26), TextAnchor.MiddleLeft);
        }
    }

    // ---- the key hints ----

    /// <summary>
    /// A keyboard hint card at the bottom left, left of the car in the driving view: keys in bold gold and what they
    /// do in white, two to a row, on a dark card so the text reads over any street.
    /// </summary>
    public static GameObject KeyHints(string name, Transform parent, params (string key, string action)[] hints)
    {
        const float size = 18f, spacing = 1.25f, pad = 10f;
        // Rounds up, so seven hints take four rows, as eight do, with the last right-hand place
        // empty.
        int rows = (hints.Length + 1) / 2;
        // The columns run key, action, key, action. The last starts at 296 and is 96 wide, which
        // gives the 392 in the card's width; change these figures together.
        float[] columns = { 0f, 112f, 228f, 296f };
        float[] widths = { 108f, 110f, 64f, 96f };
        var card = Panel(name, parent, BottomLeft, new Vector2(16, 16), new Vector2(392 + 2 * pad, rows * size * spacing + 2 * pad), HintCard);
        card.raycastTarget = false;
        for (int c = 0; c < 4; c++)
        {
            var lines = new List<string>();
            // One text per column, taking every second hint: c / 2 is 0 for the left pair and 1
            // for the right pair. For the driving keys, column 0 reads "W / S", "Space",
            // "PgUp/PgDn", "F" and column 2 starts with "A / D".
            for (int i = c / 2; i < hints.Length; i += 2) lines.Add(c % 2 == 0 ? hints[i].key : hints[i].action);
            var text = Label(c % 2 == 0 ? "Keys" : "Actions", card.transform, string.Join("\n", lines), size, c % 2 == 0 ? Gold : Paper,
                TopLeft, new Vector2(pad + columns[c], -pad), new Vector2(widths[c], rows * size * spacing), TextAnchor.UpperLeft, bold: c % 2 == 0);
            text.lineSpacing = spacing;
            // A wrapped line would push the rows below it out of step with the neighbouring
            // columns.
            text.wrap = false;
        }
        return card.gameObject;
    }

    /// <summary>The name of the driving view, shown for a moment at the top whenever the view is stepped.</summary>
    private static void ViewName(GameObject canvas)
    {
        var box = Panel("CameraViewName", canvas.transform, TopCentre, new Vector2(0, -110), new Vector2(320, 48), Ink);
        // Sits on the canvas and not on the box, because the box itself starts inactive.
        var name = canvas.AddComponent<CameraViewLabel>();
        name.box = box.gameObject;
        box.raycastTarget = false;
        name.label = Caption("Text", box.transform, "", 26, Paper);
        box.gameObject.SetActive(false);
    }

    // ---- the tachometer ----

    private static UiRect Tachometer(GameUI ui, Transform parent)
    {
        // The dial fills the top 250 of the 286 units, leaving a strip of 36 beneath it for the
        // boost bar.
        var group = Group("Tachometer", parent, BottomRight, new Vector2(-24, 24), new Vector2(250, 286));
        var dial = Group("Dial", group.transform, TopCentre, Vector2.Zero, new Vector2(250, 250));
        var face = dial.AddComponent<Image>();
        face.shape = ImageShape.Circle;
        face.color = Ink;
        face.raycastTarget = false;
        var rim = Group("Rim", dial.transform, Centre, Vector2.Zero, new Vector2(250, 250)).AddComponent<Image>();
        rim.shape = ImageShape.Ring;
        rim.ringWidth = 5f;
        rim.color = Paper;
        rim.raycastTarget = false;
        // Makes a mark every 500 rpm up to 5500, long and thick on whole thousands, and red from
        // 4500 upwards.
        for (int rpm = 0; rpm <= 5500; rpm += 500)
        {
            bool major = rpm % 1000 == 0;
            // The needle angle is negated to get the roll used on the canvas. The numbers below
            // negate it in the same way, which keeps marks and numbers in line.
            Tick(dial.transform, -GameUI.NeedleAngle(rpm), major ? 18f : 10f, major ? 4f : 2.5f, rpm >= 4500 ? new Color(1f, 0.25f, 0.2f) : Paper);
        }
        // Above the hub, inside the ring of numbers.
        Label("RpmUnit", dial.transform, "x1000 rpm", 14, new Color(0.75f, 0.78f, 0.82f), Centre, new Vector2(0, 34), new Vector2(90, 18));

        var needle = Group("Needle", dial.transform, Centre, Vector2.Zero, new Vector2(100, 6));
        // Turns the needle about a point a tenth along its length: 10 units stick out behind the
        // hub and 90 in front. The tip passes the numbers at radius 80 and stops short of the
        // marks, whose inner ends are at 98 or further out.
        needle.GetComponent<UiRect>().pivot = new Vector2(0.1f, 0.5f);
        var needleImage = needle.AddComponent<Image>();
        needleImage.color = Needle;
        needleImage.raycastTarget = false;
        // The numbers come after the needle, so the one it points at still reads (0 at rest).
        for (int rpm = 0; rpm <= 5000; rpm += 1000)
        {
            float angle = -GameUI.NeedleAngle(rpm);
            // Cosine and sine place the number on a circle of radius 80 round the hub; an angle of
            // 0 would give (80, 0), straight to the right.
            var at = new Vector2(MathF.Cos(angle * MathX.Deg2Rad), MathF.Sin(angle * MathX.Deg2Rad)) * 80f;
            Label("Rpm" + rpm / 1000, dial.transform, (rpm / 1000).ToString(), 22, Paper, Centre, at, new Vector2(34, 28), bold: true);
        }
        var hub = Group("Hub", dial.transform, Centre, Vector2.Zero, new Vector2(20, 20)).AddComponent<Image>();
        hub.shape = ImageShape.Circle;
        hub.color = new Color(0.85f, 0.86f, 0.88f);
        hub.raycastTarget = false;

        var speed = Label("SpeedText", dial.transform, "0", 44, Color.white, Centre, new Vector2(-38, -44), new Vector2(120, 50), bold: true);
        Label("SpeedUnit", dial.transform, "km/h", 15, new Color(0.75f, 0.78f, 0.82f), Centre, new Vector2(-38, -76), new Vector2(80, 20));
        var gearBox = Panel("GearBox", dial.transform, Centre, new Vector2(52, -64), new Vector2(50, 50), new Color(0f, 0f, 0f, 0.6f));
        var gear = Label("GearText", gearBox.transform, "N", 34, Color.white, Centre, Vector2.Zero, new Vector2(50, 50), bold: true);

        Label("BoostLabel", group.transform, "BOOST", 15, Paper, BottomLeft, new Vector2(0, 2), new Vector2(64, 22), bold: true);
        var back = Panel("BoostBack", group.transform, BottomLeft, new Vector2(66, 5), new Vector2(180, 16), new Color(0f, 0f, 0f, 0.65f));
        // Inset by 2 on each side of the 180 by 16 backing, hence 176 by 12.
        var fill = Group("BoostBar", back.transform, new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(176, 12));
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = BoostColour;
        fillImage.shape = ImageShape.Rounded;
        fillImage.cornerRadius = 5f;

        // GameUI gets the parts that change while driving; the marks, numbers and unit labels are
        // not kept.
        ui.vehicleUI.tachometerNeedle = needleImage;
        ui.vehicleUI.barShiftGUI = fillImage;
        ui.vehicleUI.speedText = speed;
        ui.vehicleUI.gearText = gear;
        group.AddComponent<HeldDials>().ui = ui;
        group.SetActive(false);
        return group.GetComponent<UiRect>();
    }

    /// <summary>
    /// The length must be above zero, because the pivot is found by dividing by it.
    /// </summary>
    private static void Tick(Transform dial, float angle, float length, float thickness, Color colour)
    {
        const float outer = 116f;
        var tick = Group("Tick", dial, Centre, Vector2.Zero, new Vector2(length, thickness));
        // The pivot sits at the dial's centre, so the roll swings the mark round the rim.
        tick.GetComponent<UiRect>().pivot = new Vector2(-(outer - length) / length, 0.5f);
        tick.transform.localRotation = MathX.Euler(0f, 0f, angle);
        var image = tick.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = false;
    }

    // ---- the controls ----

    private static GameObject VehicleControls(Transform parent, GameControl control, List<GameObject> touchOnly, List<GameObject> keyboardOnly)
    {
        // One panel holds both the key card and the touch pads. Each goes into its own list, so
        // the input mode picks between them while the panel as a whole is shown or hidden
        // separately.
        var panel = new GameObject("VehicleControls", parent);
        panel.AddComponent<UiRect>().Stretch();
        keyboardOnly.Add(KeyHints("DrivingKeys", panel.transform, ("W / S", "drive, brake"), ("A / D", "steer"), ("Space", "hand brake"),
            ("Shift", "boost"), ("PgUp/PgDn", "gears"), ("C / M", "camera, map"), ("F", "get out"), ("H / N", "horn, radio")));

        var pads = new GameObject("DrivingTouch", panel.transform);
        pads.AddComponent<UiRect>().Stretch();
        touchOnly.Add(pads);
        var p = pads.transform;
        // Both steering pads drive one operation, with -1 for left and 1 for right, and 0 on
        // release. The arrow shape points up at roll 0, so 90 turns it left and -90 right.
        Held(p, "SteerLeft", BottomLeft, new Vector2(24, 24), new Vector2(130, 130), control, nameof(GameControl.VehicleSteer), -1f, 0f, 90f);
        Held(p, "SteerRight", BottomLeft, new Vector2(172, 24), new Vector2(130, 130), control, nameof(GameControl.VehicleSteer), 1f, 0f, -90f);
        Held(p, "Accelerate", BottomRight, new Vector2(-24, 24), new Vector2(120, 170), control, nameof(GameControl.VehicleAccelForward), 1f, 0f, 0f);
        // Sends -1 while held, against 1 for the accelerator, through an operation of its own.
        Held(p, "Reverse", BottomRight, new Vector2(-162, 24), new Vector2(120, 120), control, nameof(GameControl.VehicleAccelBack), -1f, 0f, 180f);
        HeldFlag(p, "HandBrake", "HAND\nBRAKE", BottomRight, new Vector2(-162, 160), new Vector2(120, 80), control, nameof(GameControl.VehicleHandBrake));
        HeldFlag(p, "Boost", "BOOST", BottomRight, new Vector2(-24, 212), new Vector2(120, 80), control, nameof(GameControl.VehicleShift));
        Button("CameraButton", p, "CAMERA", TopRight, new Vector2(-24, -110), new Vector2(150, 60), control, nameof(GameControl.CameraSwitch));
        Button("GetOutButton", p, "GET OUT", TopRight, new Vector2(-24, -184), new Vector2(150, 60), control, nameof(GameControl.GetOutVehicle));
        panel.SetActive(false);
        return panel;
    }

    private static GameObject PlayerControls(Transform parent, GameControl control, List<GameObject> touchOnly)
    {
        // Left active, unlike the driving panel, and without a key card, so just its touch pads go
        // into a list.
        var panel = new GameObject("PlayerControls", parent);
        panel.AddComponent<UiRect>().Stretch();
        var pads = new GameObject("WalkingTouch", panel.transform);
        pads.AddComponent<UiRect>().Stretch();
        touchOnly.Add(pads);
        Stick(pads.transform, "MoveStick", BottomLeft, new Vector2(36, 36), "HorizontalJoystick", "VerticalJoystick");
        // The offset of 200 clears the jump button, which takes up 36 + 130 = 166 units from the
        // right edge.
        Stick(pads.transform, "LookPad", BottomRight, new Vector2(-200, 36), "Camera X", "Camera Y");
        Button("JumpButton", pads.transform, "JUMP", BottomRight, new Vector2(-36, 36), new Vector2(130, 130), control, nameof(GameControl.Jumping), shape: ImageShape.Circle);
        return panel;
    }

    private static GameObject GetInButton(Transform parent, GameControl control, List<GameObject> touchOnly, List<GameObject> keyboardOnly)
    {
        // The empty caption stops the helper from adding a label. Two captions are laid over the
        // same spot instead, one in each input list, so they must not both be visible.
        var button = Button("GetInButton", parent, "", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(260, 64), control, nameof(GameControl.GetInVehicle));
        var touchCaption = Label("GetInTouch", button.transform, "GET IN", 28, Color.white, Centre, Vector2.Zero, new Vector2(260, 64), bold: true);
        var keyCaption = Label("GetInKey", button.transform, "Hold F to get in", 24, Color.white, Centre, Vector2.Zero, new Vector2(260, 64), bold: true);
        touchOnly.Add(touchCaption.gameObject);
        keyboardOnly.Add(keyCaption.gameObject);
        button.gameObject.SetActive(false);
        return button.gameObject;
    }

    private static void Stick(Transform parent, string name, Vector2 anchor, Vector2 position, string xAxis, string yAxis)
    {
        var pad = Group(name, parent, anchor, position, new Vector2(170, 170));
        var baseImage = pad.AddComponent<Image>();
        baseImage.shape = ImageShape.Circle;
        baseImage.color = Touch;
        var knob = Group("Knob", pad.transform, Centre, Vector2.Zero, new Vector2(70, 70));
        var knobImage = knob.AddComponent<Image>();
        knobImage.shape = ImageShape.Circle;
        knobImage.color = new Color(0.95f, 0.95f, 0.95f, 0.7f);
        // The knob ignores presses, so a touch on it lands on the pad, which carries the joystick.
        knobImage.raycastTarget = false;
        var stick = pad.AddComponent<TouchJoystick>();
        stick.xAxis = xAxis;
        stick.yAxis = yAxis;
        stick.knob = knob.GetComponent<UiRect>();
    }

    /// <summary>A control held down: the operation gets the down value when pressed and the up value on release.</summary>
    private static void Held(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, GameControl control,
        string operation, float down, float up, float arrowRoll)
    {
        var image = Panel(name, parent, anchor, position, size, Touch);
        var button = image.gameObject.AddComponent<Button>();
        // With no control the pad is still drawn but does nothing when pressed.
        if (control != null) button.BindHeld(control, operation, down, up);
        var arrow = Group("Arrow", image.transform, Centre, Vector2.Zero, new Vector2(54, 54)).AddComponent<Image>();
        arrow.shape = ImageShape.Arrow;
        arrow.color = Paper;
        arrow.raycastTarget = false;
        arrow.transform.localRotation = MathX.Euler(0f, 0f, arrowRoll);
    }

    private static void HeldFlag(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        GameControl control, string operation)
    {
        var image = Panel(name, parent, anchor, position, size, Touch);
        var button = image.gameObject.AddComponent<Button>();
        // Like Held, but the operation takes a flag: true while pressed and false on release.
        if (control != null) button.BindHeld(control, operation, true, false);
        Label("Caption", image.transform, caption, 20, Paper, Centre, Vector2.Zero, size, bold: true);
    }

    // ---- widget helpers ----

    private static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Behaviour target, string operation, ImageShape shape = ImageShape.Rounded)
    {
        var image = Panel(name, parent, anchor, position, size, new Color(0.1f, 0.36f, 0.7f, 0.92f));
        image.shape = shape;
        var button = image.gameObject.AddComponent<Button>();
        // A null target leaves the button unbound, which the two overloads below rely on.
        if (target != null) button.Bind(target, operation);
        if (caption.Length > 0) Label("Caption", image.transform, caption, 22, Color.white, Centre, Vector2.Zero, size, bold: true);
        return button;
    }

    private static void Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Behaviour target, string operation, bool value)
    {
        // Passes null so that the shared helper does not bind, then binds once with the value. The
        // target must not be null here, as it is used without a test.
        var b = Button(name, parent, caption, anchor, position, size, null, operation);
        b.Bind(target, operation, value);
    }

    private static void Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Behaviour target, string operation, float value)
    {
        // The same arrangement for a number, used for the zoom steps of 100 and -100.
        var b = Button(name, parent, caption, anchor, position, size, null, operation);
        b.Bind(target, operation, value);
    }
}
