/*
 * Builds the options screen and its graphics page, and wires their controls to an OptionsMenu.
 * Build makes the menu behaviour first, because each control is bound to it, then lays out the
 * settings and key rows and hides the finished screen. Choice and Stepper add one settings row and
 * return the text that shows its value, which is stored in the menu's matching field. The main
 * menu calls Build directly; the pause panel goes through AddToPausePanel.
 */
using System.Numerics;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;
using static Kerbside.Scenes.Gameplay.UiBuild;

namespace Kerbside.Scenes.Frontend;

/// <summary>The options screen over a canvas, hidden until its OPTIONS button opens it: settings on the left, keys on the right.</summary>
internal static class OptionsPanel
{
    private static readonly Color Row = new(1f, 1f, 1f, 0.06f);
    private static readonly Color Blue = new(0.16f, 0.42f, 0.78f, 0.95f);

    /// <summary>Builds the hidden screen and its OPTIONS button at the given place; returns the menu behaviour.</summary>
    public static OptionsMenu Build(Transform canvas, Transform buttonParent, Vector2 buttonAnchor, Vector2 buttonAt, Vector2 buttonSize)
    {
        // The behaviour sits on its own object, outside the screen, so hiding the screen does not
        // switch it off and the OPTIONS button can still reach it.
        var menu = new GameObject("OptionsMenu").AddComponent<OptionsMenu>();
        Button("OptionsButton", buttonParent, "OPTIONS", buttonAnchor, buttonAt, buttonSize, Blue, menu, nameof(OptionsMenu.OptionsButton), fontSize: 22);

        // Made after the OPTIONS button, so when both share a canvas the open screen covers the
        // button.
        var sheet = Sheet("OptionsPanel", canvas, new Color(0f, 0f, 0f, 0.7f)).transform;
        var box = Panel("Box", sheet, Centre, Vector2.Zero, new Vector2(1180, 660), new Color(0.07f, 0.08f, 0.11f, 1f)).transform;
        Label("Title", box, "OPTIONS", 44, Gold, TopCentre, new Vector2(0, -20), new Vector2(600, 60), bold: true);

        // Eight rows 62 apart end at 220 - 7 * 62 = -214. With rows 52 high the last one stops at
        // -240, just above the bottom buttons, whose tops are at -250; a ninth row would not fit.
        float y = 220f;
        menu.windowSizeText = Choice(box, "Window size", y, menu, nameof(OptionsMenu.WindowSizeButton)); y -= 62f;
        menu.fullscreenText = Choice(box, "Fullscreen", y, menu, nameof(OptionsMenu.FullscreenButton)); y -= 62f;
        menu.masterText = Stepper(box, "Master volume", y, menu, nameof(OptionsMenu.MasterVolumeDownButton), nameof(OptionsMenu.MasterVolumeUpButton)); y -= 62f;
        menu.effectsText = Stepper(box, "Effects volume", y, menu, nameof(OptionsMenu.EffectsVolumeDownButton), nameof(OptionsMenu.EffectsVolumeUpButton)); y -= 62f;
        menu.musicText = Stepper(box, "Music volume", y, menu, nameof(OptionsMenu.MusicVolumeDownButton), nameof(OptionsMenu.MusicVolumeUpButton)); y -= 62f;
        menu.controlText = Choice(box, "Controls", y, menu, nameof(OptionsMenu.ControlModeButton)); y -= 62f;
        menu.sensitivityText = Stepper(box, "Mouse sensitivity", y, menu, nameof(OptionsMenu.SensitivityDownButton), nameof(OptionsMenu.SensitivityUpButton)); y -= 62f;
        menu.invertText = Choice(box, "Invert look", y, menu, nameof(OptionsMenu.InvertLookButton));

        Label("KeysTitle", box, "KEYS (click, then press the new key)", 20, Paper, Centre, new Vector2(300, 262), new Vector2(520, 30));
        var actions = PlayerOptions.Actions;
        // Indexed like PlayerOptions.Actions: text i, button i and the argument given to Rebind
        // must mean the same action.
        menu.keyTexts = new Text[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            // Rows are 31 high and 34 apart. Fourteen fit: the last, at -218, ends at -233.5,
            // above the RESET KEYS button's top at -240.
            float ky = 224f - i * 34f;
            Panel("KeyRow", box, Centre, new Vector2(300, ky), new Vector2(520, 31), Row);
            Label("Action", box, actions[i].label, 19, Paper, Centre, new Vector2(200, ky), new Vector2(300, 34), TextAnchor.MiddleLeft);
            // Made without an operation because Rebind needs to know which action was clicked;
            // Bind on the next line supplies the index.
            var key = Button("Rebind" + actions[i].name, box, "", Centre, new Vector2(460, ky), new Vector2(180, 28), Blue, null, null, fontSize: 18);
            key.Bind(menu, nameof(OptionsMenu.Rebind), i);
            menu.keyTexts[i] = key.GetComponentInChildren<Text>();
        }
        Button("GraphicsButton", box, "GRAPHICS AND TIME", BottomLeft, new Vector2(170, 20), new Vector2(280, 60), Blue, menu,
            nameof(OptionsMenu.GraphicsButton), fontSize: 22);
        // The page goes on the sheet, not in the box, so it lies over the whole box, including the
        // buttons added to the box after this call.
        BuildGraphics(sheet, menu);
        Button("ResetKeysButton", box, "RESET KEYS", Centre, new Vector2(460, -262), new Vector2(180, 44), new Color(0.4f, 0.4f, 0.45f), menu,
            nameof(OptionsMenu.ResetKeysButton), fontSize: 18);
        Button("CloseOptionsButton", box, "BACK", BottomCentre, new Vector2(0, 20), new Vector2(240, 60), Accent, menu,
            nameof(OptionsMenu.CloseOptionsButton), fontSize: 28);

        // Hidden last, with the finished rows and graphics page inside it.
        menu.panel = Hidden(sheet.gameObject);
        return menu;
    }

    /// <summary>The graphics and time page: a preset, then each setting it sets and the rest, then the day.</summary>
    private static void BuildGraphics(Transform sheet, OptionsMenu menu)
    {
        // The same size and opaque colour as the options box, so it covers the box completely
        // while open.
        var page = Panel("GraphicsPanel", sheet, Centre, Vector2.Zero, new Vector2(1180, 660), new Color(0.07f, 0.08f, 0.11f, 1f)).transform;
        Label("Title", page, "GRAPHICS AND TIME", 44, Gold, TopCentre, new Vector2(0, -20), new Vector2(700, 60), bold: true);
        // Eight rows again, 58 apart, from 200 down to -206.
        float y = 200f;
        menu.presetText = Choice(page, "Preset", y, menu, nameof(OptionsMenu.PresetButton)); y -= 58f;
        menu.shadowsText = Choice(page, "Shadows", y, menu, nameof(OptionsMenu.ShadowsButton)); y -= 58f;
        menu.drawDistanceText = Choice(page, "Draw distance", y, menu, nameof(OptionsMenu.DrawDistanceButton)); y -= 58f;
        menu.antiAliasingText = Choice(page, "Anti-aliasing", y, menu, nameof(OptionsMenu.AntiAliasingButton)); y -= 58f;
        menu.vsyncText = Choice(page, "Vsync", y, menu, nameof(OptionsMenu.VSyncButton)); y -= 58f;
        menu.frameCapText = Choice(page, "Frame cap", y, menu, nameof(OptionsMenu.FrameCapButton)); y -= 58f;
        menu.dayLengthText = Choice(page, "Day length", y, menu, nameof(OptionsMenu.DayLengthButton)); y -= 58f;
        menu.alwaysDayText = Choice(page, "Always day", y, menu, nameof(OptionsMenu.AlwaysDayButton));
        Button("CloseGraphicsButton", page, "BACK", BottomCentre, new Vector2(0, 20), new Vector2(240, 60), Accent, menu,
            nameof(OptionsMenu.CloseGraphicsButton), fontSize: 28);
        // Hidden in its own right, so opening the options screen shows the settings and not this
        // page.
        menu.graphicsPanel = Hidden(page.gameObject);
    }

    /// <summary>The pause panel grows a fourth button, OPTIONS, under its three.</summary>
    public static OptionsMenu AddToPausePanel(Kerbside.Gameplay.GameManager gm)
    {
        // The pause panel must already hold a child named "Box" with a UiRect; both are used
        // without a check.
        var box = gm.pausePanel.transform.Find("Box");
        // Makes room for the fourth button: centred at -210 and 66 high it reaches -243, inside
        // the new half height of 250.
        box.GetComponent<UiRect>().sizeDelta = new Vector2(440, 500);
        // The button goes in the pause box but the screen goes on the canvas, so the screen is not
        // confined to the pause panel.
        var options = Build(gm.canvas.transform, box, Centre, new Vector2(0, -210), new Vector2(300, 66));
        var keys = gm.canvas.GetComponent<PauseKey>();
        // A canvas without a PauseKey is accepted; the options still work from the button.
        if (keys != null) keys.screenOver = options.panel;
        return options;
    }

    /// <summary>
    /// Draws the row's backing and its label. The label ends at x = -260, where the controls of
    /// Choice and Stepper begin.
    /// </summary>
    private static void Name(Transform box, string label, float y)
    {
        Panel("Row", box, Centre, new Vector2(-290, y), new Vector2(520, 52), Row);
        Label("Name", box, label, 24, Paper, Centre, new Vector2(-400, y), new Vector2(280, 50), TextAnchor.MiddleLeft);
    }

    /// <summary>A setting changed by pressing its value.</summary>
    private static Text Choice(Transform box, string label, float y, OptionsMenu menu, string operation)
    {
        Name(box, label, y);
        // The caption starts empty and is the text returned, so the value shows once it is written
        // through the menu's field.
        var b = Button(operation, box, "", Centre, new Vector2(-150, y), new Vector2(220, 44), Blue, menu, operation, fontSize: 22);
        return b.GetComponentInChildren<Text>();
    }

    /// <summary>A setting stepped down and up by two buttons either side of its value.</summary>
    private static Text Stepper(Transform box, string label, float y, OptionsMenu menu, string down, string up)
    {
        Name(box, label, y);
        // The two buttons and the value between them span -260 to -40, the same width as a Choice
        // button, so both kinds of row line up.
        Button(down, box, "-", Centre, new Vector2(-235, y), new Vector2(50, 44), Blue, menu, down, fontSize: 30);
        Button(up, box, "+", Centre, new Vector2(-65, y), new Vector2(50, 44), Blue, menu, up, fontSize: 30);
        return Label("Value", box, "", 24, Gold, Centre, new Vector2(-150, y), new Vector2(110, 44), bold: true);
    }
}
