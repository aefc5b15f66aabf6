/*
 * Builds the whole gameplay canvas in one pass and stores the widgets the controller needs in
 * fields of the GameManager, which shows and hides them later. Build first lets DrivingHudBuilder
 * lay down the driving HUD, then adds the play widgets, mission and shop panels, pause menu, fade
 * and loading sheet through the private helpers. Creation order matters twice: later siblings on
 * the canvas draw over earlier ones, and some panels are read by child index. Buttons are tied to
 * the controller by method name, passed with nameof.
 */
using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using Kerbside.Player;
using static Kerbside.Scenes.Gameplay.UiBuild;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The gameplay HUD: cash, pause, countdown, weapon buttons, the pause menu, the loading overlay, the fade, the
/// intro's speech bubble and the plain mission, shop and siren panels. It starts as a first run needs it,
/// with the play widgets hidden; the controller shows them.
/// </summary>
internal static class GameplayHud
{
    /// <summary>
    /// Shared by the countdown, the chase bar's fill, the failure banner and the cancel button, so
    /// a change here recolours all four.
    /// </summary>
    private static readonly Color Danger = new(0.78f, 0.16f, 0.14f, 0.92f);
    private static readonly Color Success = new(0.16f, 0.6f, 0.26f, 0.92f);
    /// <summary>
    /// Backdrop of the pause menu; at 0.55 alpha the halted scene stays visible behind the box.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color ButtonBlue = new(0.16f, 0.42f, 0.78f, 0.95f);

    /// <summary>
    /// Needs the controller, the control bridge and the camera to exist already. GamePlayScene
    /// calls it before the steps that take the same gm, such as OptionsPanel.AddToPausePanel, so
    /// the panel fields are filled by then.
    /// </summary>
    public static void Build(GameManager gm, GameControl control, Camera mainCamera, GroundRect streets)
    {
        var canvasObject = UiBuild.Canvas("Canvas", 0).gameObject;
        var canvas = canvasObject.transform;
        gm.canvas = canvasObject;

        // Comes first on the canvas so that everything added afterwards lies above it; only the
        // big map is raised again further down.
        var driving = DrivingHudBuilder.Build(canvasObject, control, mainCamera, streets);
        // The controller switches the driving HUD on when play starts.
        driving.ui.enabled = false;
        // The mini map and the on-foot controls are hidden one by one, apart from the switch on
        // driving.ui above; the vehicle controls are handed over as they are.
        gm.map = Hidden(driving.ui.panels.miniMap);
        gm.miniMapRoutes = driving.miniMapRoutes;
        gm.driveControls = driving.ui.panels.vehicleControl;
        gm.controls = Hidden(driving.ui.panels.playerControl);
        // Takes its parent from gm.controls, so it has to follow that assignment.
        var hint = OnFootControls(gm.controls.transform, gm);
        var touch = canvasObject.GetComponent<TouchControls>();
        // The spread keeps the entries already listed and appends the walking hint; assigning the
        // hint alone would drop the driving HUD's own. TouchControls must be on the canvas by now,
        // as there is no null check.
        touch.keyboardOnly = [.. touch.keyboardOnly, hint];

        // Stands left of the pause button: that one takes 24 + 64 = 88 units from the right edge,
        // and the offset of 104 leaves a gap of 16.
        var cash = Hidden(Panel("CashDisplay", canvas, TopRight, new Vector2(-104, -24), new Vector2(230, 58), Ink).gameObject);
        gm.cashText = Label("CashText", cash.transform, " $ 0", 32, Gold, CentreLeft, new Vector2(14, 0), new Vector2(210, 50),
            TextAnchor.MiddleLeft, bold: true);

        // The Button itself is kept in a local because PauseKey needs it at the end, while the
        // controller gets only its object.
        var pause = Button("PauseButton", canvas, "II", TopRight, new Vector2(-24, -24), new Vector2(64, 64), Ink, gm,
            nameof(GameManager.PauseButton), ImageShape.Circle, 30);
        gm.pauseButton = Hidden(pause.gameObject);

        gm.timerImage = Hidden(Panel("TimerImage", canvas, TopCentre, new Vector2(0, -24), new Vector2(210, 64), Danger).gameObject);
        gm.TimeText = Caption("TimeText", gm.timerImage.transform, "01:00", 36, Color.white);

        // This spot overlaps PunchButton in the on-foot column, so showing both at once would put
        // one on top of the other.
        gm.sirenButton = Hidden(Button("SirenButton", canvas, "SIREN", CentreRight, new Vector2(-24, 60), new Vector2(96, 96),
            ButtonBlue, gm, nameof(GameManager.SirenButton), ImageShape.Circle, 20).gameObject);

        Hints(canvas, gm);
        // The open big map covers the HUD below (its close button sits where the cash is); the mission panels,
        // the pause menu and the fades still come over it.
        driving.ui.panels.bigMap.transform.SetAsLastSibling();

        gm.cancelMissionPanel = Hidden(CancelPanel(canvas, gm));
        gm.taxiStartMissionPanel = Hidden(StartPanel(canvas, gm, "TaxiStartMissionPanel", "TAXI MISSION",
            "Follow the route to the passenger, then drive them to the green drop point.", nameof(GameManager.TaxiStartMissionButton)));
        gm.fireTruckStartMissionPanel = Hidden(StartPanel(canvas, gm, "FireTruckStartMissionPanel", "FIRE TRUCK MISSION",
            "Follow the route to the fire and stop in the red light at the kerb.", nameof(GameManager.FireTruckStartMissionButton)));
        gm.policeStartMissionPanel = Hidden(StartPanel(canvas, gm, "PoliceStartMissionPanel", "POLICE MISSION",
            "Ram the fleeing car until the chase bar is full, or take down the enemies.", nameof(GameManager.PoliceStartMissionButton)));
        gm.chaseCarImage = Hidden(ChaseBar(canvas, out gm.chaseBar));
        // The reward is written into the caption once, while the HUD is built; the banner does not
        // follow a later change.
        gm.missionPass = Hidden(Banner(canvas, "MissionPass", "MISSION PASSED", "+ $" + GameManager.LevelReward, Success));
        gm.missionFail = Hidden(Banner(canvas, "MissionFail", "MISSION FAILED", "You stayed away from your vehicle too long", Danger));

        gm.selectGunPanel = Hidden(ShopPrompt(canvas, gm));
        gm.gunSelectionPanel = Hidden(Panel("GunSelectionPanel", canvas, Centre, Vector2.Zero, new Vector2(820, 500), Ink).gameObject);
        Label("Title", gm.gunSelectionPanel.transform, "WEAPON SHOP", 40, Gold, TopCentre, new Vector2(0, -24), new Vector2(700, 60), bold: true);

        gm.dialogueImage = Hidden(SpeechBubble(canvas));
        gm.pausePanel = Hidden(PauseMenu(canvas, gm, out var resume));

        // Starts with zero alpha, so switching the panel on does not blacken the view until its
        // alpha is raised.
        var fade = Sheet("FadePanel", canvas, Color.black.WithAlpha(0f));
        fade.gameObject.AddComponent<Animator>().controller = FadePanelLook.Controller();
        fade.gameObject.AddComponent<FadePanelLook>();
        gm.fadePanel = Hidden(fade.gameObject);

        // The last child this method adds to the canvas, so it covers the pause menu and the fade
        // as well. Anything that must stay under the loading sheet has to be created before it.
        gm.loading = Hidden(Sheet("Loading", canvas, new Color(0.05f, 0.06f, 0.09f, 0.94f)).gameObject);
        Caption("Text", gm.loading.transform, "Loading...", 44, Paper);

        // Sits on the canvas object, which is not hidden here, whereas both buttons it refers to
        // start out hidden.
        var keys = canvasObject.AddComponent<PauseKey>();
        keys.pauseButton = pause;
        keys.resumeButton = resume;
    }

    /// <summary>The weapon buttons in a column at the right edge, clear of the touch pads, and the walking keys' hint (returned).</summary>
    private static GameObject OnFootControls(Transform controls, GameManager gm)
    {
        // Four buttons share this size and are placed 100 units apart, from 170 down to -130,
        // which leaves 12 units between neighbours. A fifth would need the same step.
        var size = new Vector2(88, 88);
        gm.idleWeaponButton = Button("IdleWeaponButton", controls, "HANDS", CentreRight, new Vector2(-24, 170), size, Ink, gm,
            nameof(GameManager.IdleWeaponbutton), ImageShape.Circle, 19);
        gm.punchButton = Button("PunchButton", controls, "PUNCH", CentreRight, new Vector2(-24, 70), size, Ink, gm,
            nameof(GameManager.Punchbutton), ImageShape.Circle, 19);
        gm.weaponButton = Button("WeaponButton", controls, "GUN", CentreRight, new Vector2(-24, -30), size, Ink, gm,
            nameof(GameManager.Weaponbutton), ImageShape.Circle, 22);
        gm.batButton = Button("BatButton", controls, "BAT", CentreRight, new Vector2(-24, -130), size, Ink, gm,
            nameof(GameManager.Batbutton), ImageShape.Circle, 22);
        // Empty hands are the choice a new game starts with.
        gm.idleWeaponButton.interactable = false;
        // Being a child of the controls, the card disappears with them. The pairs are only
        // captions, so a changed key has to be changed here too.
        return DrivingHudBuilder.KeyHints("WalkingKeys", controls, ("W A S D", "move"), ("Shift", "walk"), ("Space", "jump"),
            ("F", "get in"), ("Left click", "fire"), ("M", "map"), ("Right click", "aim"), ("Esc", "pause"));
    }

    /// <summary>
    /// Hands the resume button out because PauseKey needs a reference to it; the other two only
    /// call the controller by method name.
    /// </summary>
    private static GameObject PauseMenu(Transform canvas, GameManager gm, out Button resume)
    {
        var panel = Sheet("PausePanel", canvas, Dim).gameObject;
        var box = Panel("Box", panel.transform, Centre, Vector2.Zero, new Vector2(440, 380), Ink).transform;
        Label("Title", box, "PAUSED", 48, Gold, TopCentre, new Vector2(0, -30), new Vector2(400, 64), bold: true);
        var size = new Vector2(300, 66);
        var levels = Label("ChainLevels", box, "", 24, Paper, TopCentre, new Vector2(0, -100), new Vector2(420, 36));
        // The fields are set in the initializer, so they are in place before the component joins
        // the label. The label stays empty until ChainLevels writes to it.
        levels.gameObject.AddComponent(new ChainLevels { gm = gm, text = levels });
        // The three buttons step down by 80 and are 66 high, leaving gaps of 14. The lowest ends
        // at -163 in a box that reaches -190, so one more button needs a taller box.
        resume = Button("ResumeButton", box, "RESUME", Centre, new Vector2(0, 30), size, Accent, gm, nameof(GameManager.Resume));
        Button("RestartButton", box, "RESTART", Centre, new Vector2(0, -50), size, ButtonBlue, gm, nameof(GameManager.RestartButton));
        Button("HomeButton", box, "MAIN MENU", Centre, new Vector2(0, -130), size, ButtonBlue, gm, nameof(GameManager.HomeButton));
        return panel;
    }

    /// <summary>
    /// A newcomer's hint on a card just above the key card, where a player looks for the keys: clear of the get-in
    /// prompt, the dials and the mission panels in the middle.
    /// </summary>
    private static void Hints(Transform canvas, GameManager gm)
    {
        var card = Panel("HintPanel", canvas, BottomLeft, new Vector2(16, 140), new Vector2(412, 76), Ink);
        // Keeps the card from catching clicks or touches, since it only shows text.
        card.raycastTarget = false;
        var line = Label("Text", card.transform, "", 22, Gold, Centre, Vector2.Zero, new Vector2(392, 70));
        // Attached to the controller's object and not to the card, so hiding the card does not
        // switch off the component that has to show it.
        gm.gameObject.AddComponent(new NewcomerHints { gm = gm, panel = card.gameObject, text = line });
        card.gameObject.SetActive(false);
    }

    // Child 0 holds the spoken line.
    private static GameObject SpeechBubble(Transform canvas)
    {
        var bubble = Panel("DialogueImage", canvas, TopCentre, new Vector2(0, -70), new Vector2(820, 120), Paper);
        bubble.cornerRadius = 28f;
        // Must be created before the tail to stay child 0. WithAlpha(1f) makes the text opaque
        // whatever alpha Ink has.
        var line = Label("Line", bubble.transform, "", 32, Ink.WithAlpha(1f), Centre, Vector2.Zero, new Vector2(770, 100), bold: true);
        line.outline = false;
        var tail = Panel("Tail", bubble.transform, BottomCentre, new Vector2(0, -12), new Vector2(40, 26), Paper, ImageShape.Triangle);
        // Half a turn about the viewing axis puts the triangle upside down, so it serves as the
        // bubble's tail.
        tail.transform.localRotation = MathX.Euler(0, 0, 180);
        return bubble.gameObject;
    }

    /// <summary>
    /// Passed and failed banners share one place and size and differ only in texts and colour, so
    /// showing one should go with hiding the other.
    /// </summary>
    private static GameObject Banner(Transform canvas, string name, string caption, string line, Color color)
    {
        var banner = Panel(name, canvas, Centre, new Vector2(0, 140), new Vector2(660, 140), color);
        Label("Text", banner.transform, caption, 52, Color.white, TopCentre, new Vector2(0, -14), new Vector2(640, 70), bold: true);
        Label("Line", banner.transform, line, 26, Color.white, BottomCentre, new Vector2(0, 14), new Vector2(640, 40));
        return banner.gameObject;
    }

    // Child 0 is the title, child 1 the start button (shown a moment after the panel); the button's object is
    // named after the operation it runs.
    private static GameObject StartPanel(Transform canvas, GameManager gm, string name, string title, string text, string operation)
    {
        // The taxi, fire truck and police panels all land on this same rectangle, so only one can
        // be readable at a time.
        var panel = Panel(name, canvas, Centre, new Vector2(0, 40), new Vector2(580, 290), Ink).transform;
        Label("Title", panel, title, 40, Gold, TopCentre, new Vector2(0, -26), new Vector2(540, 56), bold: true);
        var start = Button(operation, panel, "START", BottomCentre, new Vector2(0, 26), new Vector2(250, 70), Accent, gm, operation, fontSize: 30);
        // The button is inactive in its own right, so showing the panel does not bring it up; it
        // has to be activated separately.
        start.gameObject.SetActive(false);
        // Added after the button to keep the button at index 1; created earlier, the text would
        // push it to 2.
        Label("Text", panel, text, 26, Paper, Centre, new Vector2(0, 14), new Vector2(530, 100));
        return panel.gameObject;
    }

    // Under the countdown: what to do, and the way out of the mission.
    private static GameObject CancelPanel(Transform canvas, GameManager gm)
    {
        // The offset of 100 clears the countdown, which ends at 24 + 64 = 88 below the top edge,
        // by 12 units.
        var panel = Panel("CancelMissionPanel", canvas, TopCentre, new Vector2(0, -100), new Vector2(500, 136), Ink).transform;
        Label("Text", panel, "Get back in your vehicle!", 26, Paper, TopCentre, new Vector2(0, -14), new Vector2(480, 44));
        Button(nameof(GameManager.MissionCancelButton), panel, "CANCEL MISSION", BottomCentre, new Vector2(0, 14), new Vector2(290, 58), Danger,
            gm, nameof(GameManager.MissionCancelButton), fontSize: 22);
        return panel.gameObject;
    }

    // The police chase's progress: a bar that fills as the chased car is rammed.
    private static GameObject ChaseBar(Transform canvas, out Image bar)
    {
        // Uses the same top-centre slot as the countdown and is wider, so it would cover the
        // countdown if both were shown.
        var panel = Panel("ChaseCarImage", canvas, TopCentre, new Vector2(0, -24), new Vector2(420, 64), Ink).transform;
        Label("Title", panel, "CHASE", 22, Gold, CentreLeft, new Vector2(14, 0), new Vector2(90, 40), TextAnchor.MiddleLeft, bold: true);
        // The track and the bar have identical rectangles; the track is created first so the bar
        // draws over it and the unfilled part shows the track. With 290 + 16 taken from the width
        // of 420, 114 units remain for the title, which ends at 104.
        Panel("Track", panel, CentreRight, new Vector2(-16, 0), new Vector2(290, 26), Color.black.WithAlpha(0.6f));
        bar = Panel("ChaseBar", panel, CentreRight, new Vector2(-16, 0), new Vector2(290, 26), Danger);
        // Makes the image draw by fillAmount, which starts at 0, so an empty chase shows just the
        // track.
        bar.filled = true;
        bar.fillAmount = 0f;
        return panel.gameObject;
    }

    /// <summary>
    /// Only asks the question: OK runs the controller's GunSelectionOkButton, and the shop itself
    /// is the separate gunSelectionPanel.
    /// </summary>
    private static GameObject ShopPrompt(Transform canvas, GameManager gm)
    {
        var panel = Panel("SelectGunPanel", canvas, BottomCentre, new Vector2(0, 150), new Vector2(480, 150), Ink).transform;
        Label("Text", panel, "Weapon shop: have a look?", 28, Paper, TopCentre, new Vector2(0, -18), new Vector2(460, 44));
        Button("GunSelectionOkButton", panel, "OK", BottomCentre, new Vector2(0, 18), new Vector2(200, 60), Accent, gm, nameof(GameManager.GunSelectionOkButton));
        return panel.gameObject;
    }
}
