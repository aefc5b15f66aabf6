/*
 * Builds the menu scene from code in one pass of Build: the shared services, the 3D showcase with
 * its ground and skyline, the music, then the canvas with its buttons and panels. Button clicks go
 * to the live MainMenu, while references to the labels, panels and showcase are stored in the
 * MainMenu made by this pass, so that object has to exist before the canvas buttons do. Later
 * children of the canvas cover earlier ones, which fixes the order of the panel calls. The panels
 * are built complete and start hidden.
 */
using System.Numerics;
using Kerbside.Assets;
using Kerbside.Frontend;
using Kerbside.Music;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;

namespace Kerbside.Scenes.Frontend;

/// <summary>
/// The main menu: the hero on a turntable under the sky, its own calm music, the game's name, the cash, play, the
/// video for cash, the remove-ads offer, the three web links and quit.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Differs from SplashName, so whatever looks scenes up by name needs both names to reach this
    /// menu.
    /// </summary>
    public const string Name = "NewMainMenu";
    /// <summary>The name the splash screen loads the menu by.</summary>
    public const string SplashName = "MainMenu";

    public static void Build()
    {
        // Called here as well as in LoadingScene.TitleCard, so the services exist whichever
        // front-end scene is built first.
        PersistentServices.Build();
        new GameObject("Environment").AddComponent<Atmosphere>();
        var eye = new Vector3(2.2f, 1.9f, -7.5f);
        // LookRotation takes a direction, not a point, so the eye is subtracted from the target:
        // (-1.2, 0.9, 0) - (2.2, 1.9, -7.5) = (-3.4, -1, 7.5), slightly down and across the
        // showcase.
        var camera = GameObject.Create("Main Camera", null, eye, MathX.LookRotation(new Vector3(-1.2f, 0.9f, 0f) - eye)).AddComponent<Camera>();
        camera.gameObject.tag = "MainCamera";
        camera.fieldOfView = 45f;

        // The height -0.12 is the plinth's underside: its centre at -0.06 less half its 0.12
        // thickness, for a mesh one unit high. The plinth's top is then at 0, where the car and
        // the hero stand.
        Solid("Ground", null, PrimitiveShape.Plane, new Vector3(0, -0.12f, 0), new Vector3(120, 1, 120), new Color(0.42f, 0.43f, 0.45f));
        Skyline();

        var showcase = GameObject.Create("Showcase", null, Vector3.Zero);
        // The turntable rotates only this object; the plinth, car and hero turn because they are
        // its children.
        showcase.AddComponent<Turntable>();
        Solid("Plinth", showcase.transform, PrimitiveShape.Cylinder, new Vector3(0, -0.06f, 0), new Vector3(7.5f, 0.12f, 7.5f), new Color(0.2f, 0.22f, 0.27f));
        var car = VehicleFactory.Car(new Vector3(0.9f, 0f, 0f), 0f, VehicleFactory.CarColours[1], name: "ShowcaseCar");
        // Only the look of the car is wanted here: it turns with the plinth instead of resting on wheels.
        car.GetComponent<Rigidbody>().isKinematic = true;
        // The factory call takes no parent, so the car is placed first and attached afterwards.
        // The showcase stands unrotated at the origin, so the car's position reads the same in
        // world and showcase terms; moving the showcase would break that.
        car.transform.SetParent(showcase.transform);
        CharacterFactory.CreateFigure(GameCharacters.Kit, showcase.transform, new Vector3(-1.3f, 0f, -1.2f), MathX.Euler(0, 200, 0), FigureRole.Plain,
            FigureLook.Player(), "Hero");

        var music = new GameObject("MenuMusic");
        music.AddComponent<AudioSource>();
        // The player is handed over as a ready instance, so startWith is already set when the
        // component is attached.
        music.AddComponent(new MusicPlayer { startWith = MusicStyle.Menu });

        var canvas = UiBuild.Canvas("Canvas", 0).transform;
        // One sound source on the canvas serves for the click; it is passed to the menu as
        // buttonSound at the end of Build.
        var click = canvas.gameObject.AddComponent<AudioSource>();
        click.clip = GameSounds.Get("click");
        UiBuild.Label("Title", canvas, "KERBSIDE", 88, UiBuild.Gold, UiBuild.TopLeft, new Vector2(60, -60), new Vector2(700, 110),
            TextAnchor.MiddleLeft, bold: true);
        UiBuild.Label("Tagline", canvas, "A city to drive, a dream to chase.", 28, UiBuild.Paper, UiBuild.TopLeft, new Vector2(64, -150),
            new Vector2(700, 40), TextAnchor.MiddleLeft);

        var menuObject = new GameObject("MainMenu");
        // On a first visit this menu and the live one below are the same object. On a later visit
        // they differ: fields are still filled on this one, but operations are bound to the live
        // one, so keep the two apart when adding a button.
        var menu = menuObject.AddComponent<MainMenu>();
        // On a later visit this scene's menu removes itself, so the buttons reach the one that lives on.
        var live = Component.IsAlive(MainMenu.instance) ? MainMenu.instance : menu;
        // Must come before the link buttons, which read their addresses from menu.links to decide
        // whether they are greyed.
        menu.links = MenuLinks.Load(MenuLinks.DefaultPath);

        var cash = UiBuild.Panel("CashDisplay", canvas, UiBuild.TopRight, new Vector2(-60, -60), new Vector2(260, 64), UiBuild.Ink);
        UiBuild.Label("Sign", cash.transform, "$", 34, UiBuild.Gold, UiBuild.CentreLeft, new Vector2(18, 0), new Vector2(30, 56), bold: true);
        // The sign and the amount are separate labels, so code that sets totalEarning writes only
        // the number, without the "$".
        menu.totalEarning = UiBuild.Label("TotalEarning", cash.transform, "0", 34, UiBuild.Gold, UiBuild.CentreLeft, new Vector2(52, 0),
            new Vector2(196, 56), TextAnchor.MiddleLeft, bold: true);

        // Operations are passed by name; nameof makes the compiler catch a MainMenu method that is
        // renamed without changing its button.
        UiBuild.Button("StartButton", canvas, "PLAY", UiBuild.BottomRight, new Vector2(-60, 70), new Vector2(300, 96),
            UiBuild.Accent, live, nameof(MainMenu.StartButton), fontSize: 40);
        // Shared by the three side buttons, which stack upwards: 186 + 62 high + 10 gap = 258, and
        // the same step again gives 330 for OPTIONS.
        var side = new Vector2(300, 62);
        // The amounts in this caption and the next are plain text, so a change to
        // AdsManager.RewardCash or MainMenu.RemoveAdsPrice has to be repeated here.
        menu.watchAdButton = UiBuild.Button("WatchVideoButton", canvas, "WATCH VIDEO  +$200", UiBuild.BottomRight, new Vector2(-60, 186), side,
            ButtonBlue, live, nameof(MainMenu.WatchVideoButton), fontSize: 22);
        menu.removeAdButton = UiBuild.Button("RemoveAdsButton", canvas, "REMOVE ADS  $1000", UiBuild.BottomRight, new Vector2(-60, 258), side,
            ButtonBlue, live, nameof(MainMenu.RemoveAdsButton), fontSize: 22);

        // The same size as LinkButton uses, so QUIT continues its row: 150 wide plus a 10 gap puts
        // the four buttons at 60, 220, 380 and 540.
        var small = new Vector2(150, 48);
        LinkButton("RateUsButton", canvas, "RATE US", 60, menu.links.rateUs, live, nameof(MainMenu.RateUsButton));
        LinkButton("MoreGamesButton", canvas, "MORE GAMES", 220, menu.links.moreGames, live, nameof(MainMenu.MoreGamesButton));
        LinkButton("PrivacyPolicyButton", canvas, "PRIVACY", 380, menu.links.privacyPolicy, live, nameof(MainMenu.PrivacyPolicyButton));
        UiBuild.Button("ExitButton", canvas, "QUIT", UiBuild.BottomLeft, new Vector2(540, 40), small, Danger, live,
            nameof(MainMenu.ExitButton), fontSize: 18);

        // The options screen comes over the menu's buttons; the offer panels and their dimming over both, the
        // loading sheet over everything.
        OptionsPanel.Build(canvas, canvas, UiBuild.BottomRight, new Vector2(-60, 330), side);
        RemoveAdsPanel(canvas, menu, live);
        // InsufficientPanel returns its sheet still showing, so it is hidden here; RemoveAdsPanel
        // hides its own and stores it in the menu itself.
        menu.insufficiantPanel = UiBuild.Hidden(InsufficientPanel(canvas, live));

        // Made last so that it covers the panels above. Its caption is a child, so it appears and
        // disappears with the sheet.
        var loading = UiBuild.Hidden(UiBuild.Sheet("Loading", canvas, new Color(0.05f, 0.06f, 0.09f, 0.94f)).gameObject);
        UiBuild.Caption("Text", loading.transform, "Loading...", 44, UiBuild.Paper);

        menu.loading = loading;
        // The player field gets the whole turntable, so switching that object off or moving it
        // affects the plinth, car and hero together.
        menu.player = showcase;
        menu.buttonSound = click;
    }

    /// <summary>
    /// The same values as OptionsPanel's Blue, which colours the OPTIONS button in this stack;
    /// change both to keep them alike.
    /// </summary>
    private static readonly Color ButtonBlue = new(0.16f, 0.42f, 0.78f, 0.95f);
    private static readonly Color Danger = new(0.7f, 0.18f, 0.16f, 0.95f);

    /// <summary>A link button along the bottom; with no address set it is greyed and does nothing.</summary>
    private static void LinkButton(string name, Transform canvas, string caption, float x, string address, MainMenu menu, string operation)
    {
        // The operation is bound whether or not there is an address; turning the button off
        // afterwards is what stops it.
        var button = UiBuild.Button(name, canvas, caption, UiBuild.BottomLeft, new Vector2(x, 40), new Vector2(150, 48),
            ButtonBlue, menu, operation, fontSize: 18);
        // Null and "" both count as no address. A string of spaces does not, and would leave the
        // button on.
        if (string.IsNullOrEmpty(address)) MainMenu.TurnOff(button);
    }

    /// <summary>
    /// Takes both menus because it does two jobs: menu receives the references to the pictures and
    /// the panel, and live receives the clicks.
    /// </summary>
    private static void RemoveAdsPanel(Transform canvas, MainMenu menu, MainMenu live)
    {
        var sheet = UiBuild.Sheet("RemoveAdsPanel", canvas, new Color(0f, 0f, 0f, 0.6f)).transform;
        var panel = UiBuild.Panel("Box", sheet, UiBuild.Centre, Vector2.Zero, new Vector2(680, 420), UiBuild.Ink).transform;
        UiBuild.Label("Title", panel, "PLAY WITHOUT ADS", 44, UiBuild.Gold, UiBuild.TopCentre, new Vector2(0, -28), new Vector2(620, 60), bold: true);
        UiBuild.Label("Text", panel, "No banners, no interstitials, for good.", 24, UiBuild.Paper, UiBuild.TopCentre, new Vector2(0, -90),
            new Vector2(620, 36));

        // An empty group holds the car's parts, so one animation moves them together. The parts
        // overlap and are made back to front: the window after the cabin, the wheels after the
        // body.
        var car = UiBuild.Group("RemoveAd_Car", panel, UiBuild.Centre, new Vector2(-150, -10), new Vector2(220, 110));
        UiBuild.Panel("Body", car.transform, UiBuild.Centre, new Vector2(0, -10), new Vector2(200, 50), UiBuild.Accent);
        UiBuild.Panel("Cabin", car.transform, UiBuild.Centre, new Vector2(-10, 28), new Vector2(110, 36), UiBuild.Accent);
        UiBuild.Panel("Window", car.transform, UiBuild.Centre, new Vector2(-10, 28), new Vector2(90, 24), new Color(0.7f, 0.85f, 1f));
        UiBuild.Panel("WheelBack", car.transform, UiBuild.Centre, new Vector2(-60, -38), new Vector2(40, 40), Color.black, ImageShape.Circle);
        UiBuild.Panel("WheelFront", car.transform, UiBuild.Centre, new Vector2(60, -38), new Vector2(40, 40), Color.black, ImageShape.Circle);
        menu.removeAd_Car = Animated(car, "RemoveAd_Car", MenuPictureMotion.Motion.SlideIn);

        var offer = UiBuild.Panel("RemoveAd_Offer", panel, UiBuild.Centre, new Vector2(160, -10), new Vector2(220, 110), Danger, ImageShape.Circle);
        // Built from the constant, so this price follows MainMenu.RemoveAdsPrice by itself.
        UiBuild.Caption("Text", offer.transform, "$" + MainMenu.RemoveAdsPrice, 40, Color.white);
        menu.removeAd_Offer = Animated(offer.gameObject, "RemoveAd_Offer", MenuPictureMotion.Motion.Pulse);

        var buy = UiBuild.Button("BuyRemoveAdsbutton", panel, "BUY", UiBuild.BottomCentre, new Vector2(0, 34), new Vector2(260, 70), UiBuild.Accent,
            live, nameof(MainMenu.BuyRemoveAdsbutton), fontSize: 34);
        menu.removeAd_buy = Animated(buy.gameObject, "RemoveAd_Buy", MenuPictureMotion.Motion.Bounce);

        // Hidden separately from its panel, so showing the panel does not bring up the X;
        // closeButton has to be activated as well.
        menu.closeButton = UiBuild.Hidden(UiBuild.Button("CloseButton", panel, "X", UiBuild.TopRight, new Vector2(-14, -14), new Vector2(52, 52),
            Danger, live, nameof(MainMenu.CloseButton), ImageShape.Circle, 26).gameObject);
        // The whole sheet is hidden, not just the box, so the dimming goes with it.
        menu.removeAdsPanel = UiBuild.Hidden(sheet.gameObject);
    }

    /// <summary>
    /// Gives a picture its own one-state controller, lasting 0.8 seconds, and the motion that
    /// follows it. Returns the same object so the call can be assigned straight to a menu field.
    /// </summary>
    private static GameObject Animated(GameObject picture, string state, MenuPictureMotion.Motion motion)
    {
        // The Animator goes on first because MenuPictureMotion looks for it once, in OnCreate, and
        // stays still without it.
        picture.AddComponent<Animator>().controller = MenuPictureMotion.Controller(state, 0.8f);
        // The motion can be set after the component is added, since it is first read in
        // OnLateUpdate.
        picture.AddComponent<MenuPictureMotion>().motion = motion;
        return picture;
    }

    /// <summary>
    /// Needs only the live menu, for the OK button; the caller keeps the returned sheet, dimming
    /// included.
    /// </summary>
    private static GameObject InsufficientPanel(Transform canvas, MainMenu live)
    {
        var sheet = UiBuild.Sheet("InsufficiantPanel", canvas, new Color(0f, 0f, 0f, 0.6f)).transform;
        var panel = UiBuild.Panel("Box", sheet, UiBuild.Centre, Vector2.Zero, new Vector2(560, 260), UiBuild.Ink).transform;
        UiBuild.Label("Title", panel, "NOT ENOUGH CASH", 40, UiBuild.Gold, UiBuild.TopCentre, new Vector2(0, -28), new Vector2(520, 56), bold: true);
        UiBuild.Label("Text", panel, "Earn cash on missions, or watch a video for $200.", 24, UiBuild.Paper, UiBuild.Centre, new Vector2(0, 6),
            new Vector2(500, 70));
        UiBuild.Button("InsuficaintOkButton", panel, "OK", UiBuild.BottomCentre, new Vector2(0, 26), new Vector2(200, 62), UiBuild.Accent,
            live, nameof(MainMenu.InsuficaintOkButton), fontSize: 28);
        return sheet.gameObject;
    }

    /// <summary>A row of plain towers behind the showcase, so the menu opens on a city.</summary>
    private static void Skyline()
    {
        // The fixed seed gives the same skyline on each visit. Each tower draws height, width and
        // depth in that order, so adding or moving a draw changes the towers after it.
        var rng = new Random(11);
        var colours = new[] { new Color(0.55f, 0.6f, 0.68f), new Color(0.72f, 0.62f, 0.52f), new Color(0.48f, 0.52f, 0.58f), new Color(0.66f, 0.68f, 0.7f) };
        for (int i = 0; i < 16; i++)
        {
            // Heights run from 18 to 63 and widths, below, from 9 to 16.
            float height = 18f + (float)rng.NextDouble() * 45f;
            float width = 9f + (float)rng.NextDouble() * 7f;
            // Sixteen towers 15 apart run from x = -120 to 105. Half the height lifts a cube to
            // stand on its base, and the 0.1 sinks that to -0.1, just above the ground at -0.12.
            var at = new Vector3(-120f + i * 15f, height / 2f - 0.1f, 80f + (float)rng.NextDouble() * 20f);
            Solid("Tower", null, PrimitiveShape.Cube, at, new Vector3(width, height, 12f), colours[i % colours.Length]);
        }
    }

    /// <summary>
    /// Makes a coloured shape with a renderer and adds no collider, so it is scenery only. The
    /// position is given with the parent, and null is passed for shapes that belong to no other
    /// object.
    /// </summary>
    private static GameObject Solid(string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var g = GameObject.Create(name, parent, position);
        g.transform.localScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        // A new material for each shape keeps its colour independent of the others.
        r.material = new Material(color);
        return g;
    }
}
