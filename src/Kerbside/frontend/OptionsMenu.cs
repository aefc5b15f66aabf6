/*
 * Runs the buttons of the options panel and of the graphics page over it. A typical button handler
 * reads the stored value through PlayerOptions.Read, works out the next one, stores it, has it
 * applied, and ends in ShowAll, which rewrites the captions from storage. Storing comes first
 * because the apply calls and ShowAll are not handed the new value. The one piece of state kept
 * between frames is waitingFor: Rebind sets it, OnUpdate turns the next key press into the
 * binding, and closing the options or resetting the keys cancels it.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Gameplay;
using Kerbside.Player;

namespace Kerbside.Frontend;

/// <summary>
/// The options screen, from the main menu and the pause panel: window size and fullscreen, the three volumes, the
/// control mode, mouse sensitivity and inverted look, and a key for every action; and a page of graphics (a preset,
/// shadows, draw distance, anti-aliasing, vsync, frame cap) and of the day's length. Every change is stored at once
/// and applied at once, except the control mode, which the next visit to the city uses, and anti-aliasing, which
/// the next start does.
/// </summary>
public sealed class OptionsMenu : Behaviour
{
    /// <summary>
    /// Both are in percentage points; the results are held to 0–100 for volumes and 10–300 for
    /// sensitivity where they are stored.
    /// </summary>
    private const int VolumeStep = 10, SensitivityStep = 10;

    public GameObject panel;
    public Text windowSizeText, fullscreenText, masterText, effectsText, musicText, controlText, sensitivityText, invertText;
    /// <summary>The caption of each action's key button, in the order of <see cref="PlayerOptions.Actions"/>.</summary>
    public Text[] keyTexts = Array.Empty<Text>();
    /// <summary>The graphics and time page, over the options, and its values.</summary>
    public GameObject graphicsPanel;
    public Text presetText, shadowsText, drawDistanceText, antiAliasingText, vsyncText, frameCapText, dayLengthText, alwaysDayText;
    /// <summary>The action waiting for its new key, or −1.</summary>
    public int waitingFor = -1;

    /// <summary>
    /// Has two modes: with no key awaited it only watches for Escape, otherwise the next press goes
    /// to the waiting action. As the first mode returns early, an Escape that ends a rebind does
    /// not also close a panel in that frame.
    /// </summary>
    protected override void OnUpdate()
    {
        if (waitingFor < 0)
        {
            // The pause key backs out of the options, as it backs out of the pause menu.
            if (graphicsPanel != null && graphicsPanel.activeSelf && GameInput.GetKeyDown(Key.Escape)) CloseGraphicsButton();
            else if (panel != null && panel.activeSelf && GameInput.GetKeyDown(Key.Escape)) CloseOptionsButton();
            return;
        }
        // Key.None means nothing was pressed this frame, so the wait carries on into the next one.
        var key = GameInput.PressedKey();
        if (key == Key.None) return;
        // The index is copied and the wait ended before ShowAll runs, or the caption would go on
        // saying "press a key".
        int action = waitingFor;
        waitingFor = -1;
        // Escape leaves the key as it was.
        if (key != Key.Escape || PlayerOptions.Actions[action].defaultKey == Key.Escape)
            StoredSettings.SetInt(PlayerOptions.Actions[action].storedKey, (int)key);
        PlayerOptions.ApplyInput();
        ShowAll();
    }

    public void OptionsButton()
    {
        if (panel == null) return;
        panel.SetActive(true);
        ShowAll();
    }

    public void CloseOptionsButton()
    {
        // A wait left open here would let OnUpdate take a key pressed after the panel is gone as
        // the new binding. The captions need no refresh now, since OptionsButton redraws them on
        // opening.
        waitingFor = -1;
        // The graphics page lies over the options, so it goes with them and is not already showing
        // at the next visit.
        if (graphicsPanel != null) graphicsPanel.SetActive(false);
        if (panel != null) panel.SetActive(false);
    }

    public void GraphicsButton()
    {
        if (graphicsPanel == null) return;
        graphicsPanel.SetActive(true);
        ShowAll();
    }

    public void CloseGraphicsButton()
    {
        if (graphicsPanel != null) graphicsPanel.SetActive(false);
    }

    /// <summary>Low, medium, high in turn: each sets the shadows, the draw distance and anti-aliasing together.</summary>
    public void PresetButton()
    {
        // Counts on from the last preset chosen, not from the label: a setting changed by hand
        // leaves this number alone. With three presets, 2 leads to (2 + 1) % 3 = 0.
        int next = (PlayerOptions.Read(ProgressKeys.GraphicsPreset, PlayerOptions.DefaultPreset) + 1) % PlayerOptions.Presets.Length;
        var p = PlayerOptions.Presets[next];
        // The preset's number and its three settings go into one write, so they are stored
        // together.
        StoredSettings.SetMany((ProgressKeys.GraphicsPreset, next), (ProgressKeys.Shadows, p.shadows), (ProgressKeys.DrawDistance, p.drawDistance),
            (ProgressKeys.AntiAliasing, p.antiAliasing));
        ApplyGraphics();
    }

    /// <summary>
    /// Steps through 0, 1, 2, 3 and back to 0; the 4 must stay equal to the length of ShadowNames.
    /// </summary>
    public void ShadowsButton() =>
        StoreGraphics(ProgressKeys.Shadows, (PlayerOptions.Read(ProgressKeys.Shadows, PlayerOptions.DefaultShadows) + 1) % 4);

    public void DrawDistanceButton() =>
        StoreGraphics(ProgressKeys.DrawDistance, Next(PlayerOptions.DrawDistances, PlayerOptions.Read(ProgressKeys.DrawDistance, PlayerOptions.DefaultDrawDistance)));

    /// <summary>
    /// 1 − value swaps 0 and 1, so it relies on the setting holding one of those two.
    /// </summary>
    public void AntiAliasingButton() => StoreGraphics(ProgressKeys.AntiAliasing, 1 - PlayerOptions.Read(ProgressKeys.AntiAliasing, 0));
    public void VSyncButton() => StoreGraphics(ProgressKeys.VSync, 1 - PlayerOptions.Read(ProgressKeys.VSync, 1));

    public void FrameCapButton() =>
        StoreGraphics(ProgressKeys.FrameCap, Next(PlayerOptions.FrameCaps, PlayerOptions.Read(ProgressKeys.FrameCap, PlayerOptions.DefaultFrameCap)));

    public void DayLengthButton()
    {
        StoredSettings.SetInt(ProgressKeys.DayLength, Next(PlayerOptions.DayLengths, PlayerOptions.Read(ProgressKeys.DayLength, DayClock.DefaultDayMinutes)));
        ApplyClock();
    }

    public void AlwaysDayButton()
    {
        StoredSettings.SetInt(ProgressKeys.AlwaysDay, 1 - PlayerOptions.Read(ProgressKeys.AlwaysDay, 0));
        ApplyClock();
    }

    private static int Next(int[] values, int now)
    {
        // IndexOf gives −1 for a value not in the list, so (−1 + 1) picks the first entry; from
        // the last of three, (2 + 1) % 3 also returns to the first. The list must not be empty, as
        // the remainder would divide by zero.
        int at = Array.IndexOf(values, now);
        return values[(at + 1) % values.Length];
    }

    /// <summary>A setting changed by hand; the preset shows "CUSTOM" once the settings match none.</summary>
    private void StoreGraphics(string key, int value)
    {
        StoredSettings.SetInt(key, value);
        ApplyGraphics();
    }

    private void ApplyGraphics()
    {
        PlayerOptions.ApplyGraphics();
        ShowAll();
    }

    private void ApplyClock()
    {
        // Where the scene has no DayClock, the setting is stored and shown but there is nothing to
        // update.
        var clock = Engine.FindObjectOfType<DayClock>();
        if (clock != null) clock.ReadStoredOptions();
        ShowAll();
    }

    /// <summary>
    /// Compares the three settings themselves with each preset, because the stored preset number
    /// does not change when one of them is altered by hand.
    /// </summary>
    private static string PresetLabel()
    {
        int shadows = PlayerOptions.Read(ProgressKeys.Shadows, PlayerOptions.DefaultShadows);
        int distance = PlayerOptions.Read(ProgressKeys.DrawDistance, PlayerOptions.DefaultDrawDistance);
        int aa = PlayerOptions.Read(ProgressKeys.AntiAliasing, 0);
        for (int i = 0; i < PlayerOptions.Presets.Length; i++)
            if (PlayerOptions.Presets[i] == (shadows, distance, aa)) return PresetNames[i];
        return "CUSTOM";
    }

    /// <summary>
    /// Indexed by position in PlayerOptions.Presets, so the two must keep the same order and
    /// length.
    /// </summary>
    public static readonly string[] PresetNames = { "LOW", "MEDIUM", "HIGH" };
    /// <summary>
    /// Indexed directly by the stored shadow setting, which therefore has to lie between 0 and 3.
    /// </summary>
    public static readonly string[] ShadowNames = { "OFF", "LOW", "MEDIUM", "HIGH" };

    public void WindowSizeButton()
    {
        var sizes = PlayerOptions.WindowSizes;
        int w = PlayerOptions.Read(PlayerOptions.WidthKey, sizes[0].width);
        // The current size is recognised by its width alone, so the widths in the list must differ
        // for every size to be reachable. A width that matches none leaves next at 0, the first
        // size.
        int next = 0;
        for (int i = 0; i < sizes.Length; i++)
            if (sizes[i].width == w) next = (i + 1) % sizes.Length;
        // Width and height are written together so that they stay a pair from the list.
        StoredSettings.SetMany((PlayerOptions.WidthKey, sizes[next].width), (PlayerOptions.HeightKey, sizes[next].height));
        ApplyWindow();
    }

    public void FullscreenButton()
    {
        StoredSettings.SetInt(PlayerOptions.FullscreenKey, PlayerOptions.Read(PlayerOptions.FullscreenKey, 0) == 1 ? 0 : 1);
        ApplyWindow();
    }

    private void ApplyWindow()
    {
        var first = PlayerOptions.WindowSizes[0];
        WindowControl.Request(PlayerOptions.Read(PlayerOptions.WidthKey, first.width), PlayerOptions.Read(PlayerOptions.HeightKey, first.height),
            PlayerOptions.Read(PlayerOptions.FullscreenKey, 0) == 1);
        ShowAll();
    }

    public void MasterVolumeDownButton() => StepSound(PlayerOptions.MasterKey, PlayerOptions.DefaultMaster, -VolumeStep);
    public void MasterVolumeUpButton() => StepSound(PlayerOptions.MasterKey, PlayerOptions.DefaultMaster, VolumeStep);
    public void EffectsVolumeDownButton() => StepSound(PlayerOptions.EffectsKey, PlayerOptions.DefaultEffects, -VolumeStep);
    public void EffectsVolumeUpButton() => StepSound(PlayerOptions.EffectsKey, PlayerOptions.DefaultEffects, VolumeStep);
    public void MusicVolumeDownButton() => StepSound(PlayerOptions.MusicKey, PlayerOptions.DefaultMusic, -VolumeStep);
    public void MusicVolumeUpButton() => StepSound(PlayerOptions.MusicKey, PlayerOptions.DefaultMusic, VolumeStep);

    private void StepSound(string key, int fallback, int step)
    {
        // Clamping makes the ends stick: 95 + 10 is stored as 100, and 5 − 10 as 0.
        StoredSettings.SetInt(key, Math.Clamp(PlayerOptions.Read(key, fallback) + step, 0, 100));
        PlayerOptions.ApplySound();
        ShowAll();
    }

    public void ControlModeButton()
    {
        // 2 is touch and anything else counts as keyboard, so a press stores 1 or 2 only.
        bool touch = PlayerOptions.Read(GameControl.ModeKey, 1) == 2;
        StoredSettings.SetInt(GameControl.ModeKey, touch ? 1 : 2);
        ShowAll();
    }

    public void SensitivityDownButton() => StepSensitivity(-SensitivityStep);
    public void SensitivityUpButton() => StepSensitivity(SensitivityStep);

    private void StepSensitivity(int step)
    {
        int now = PlayerOptions.Read(PlayerOptions.SensitivityKey, PlayerOptions.DefaultSensitivity);
        // The floor of 10 keeps the look from stopping altogether: 10 − 10 is stored as 10, not 0.
        StoredSettings.SetInt(PlayerOptions.SensitivityKey, Math.Clamp(now + step, 10, 300));
        PlayerOptions.ApplyInput();
        ShowAll();
    }

    public void InvertLookButton()
    {
        StoredSettings.SetInt(PlayerOptions.InvertKey, PlayerOptions.Read(PlayerOptions.InvertKey, 0) == 1 ? 0 : 1);
        PlayerOptions.ApplyInput();
        ShowAll();
    }

    /// <summary>The next key pressed becomes the action's key.</summary>
    public void Rebind(float action)
    {
        // The cast drops the fraction, so 2.9 becomes 2; an index outside the action list is
        // ignored and leaves any earlier wait in place.
        int i = (int)action;
        if (i < 0 || i >= PlayerOptions.Actions.Length) return;
        // A second request before a key is pressed replaces the first, whose caption ShowAll then
        // puts back to its key.
        waitingFor = i;
        ShowAll();
    }

    public void ResetKeysButton()
    {
        // Ends a pending wait too, so that the next press does not rebind an action just reset.
        waitingFor = -1;
        foreach (var action in PlayerOptions.Actions) StoredSettings.DeleteKey(action.storedKey);
        PlayerOptions.ApplyInput();
        ShowAll();
    }

    /// <summary>
    /// The fallbacks given here must match those in the button handlers; otherwise an unset option
    /// would show one value and step from another.
    /// </summary>
    private void ShowAll()
    {
        var first = PlayerOptions.WindowSizes[0];
        Set(windowSizeText, PlayerOptions.Read(PlayerOptions.WidthKey, first.width) + " × " + PlayerOptions.Read(PlayerOptions.HeightKey, first.height));
        Set(fullscreenText, PlayerOptions.Read(PlayerOptions.FullscreenKey, 0) == 1 ? "ON" : "OFF");
        Set(masterText, PlayerOptions.Read(PlayerOptions.MasterKey, PlayerOptions.DefaultMaster) + "%");
        Set(effectsText, PlayerOptions.Read(PlayerOptions.EffectsKey, PlayerOptions.DefaultEffects) + "%");
        Set(musicText, PlayerOptions.Read(PlayerOptions.MusicKey, PlayerOptions.DefaultMusic) + "%");
        Set(controlText, PlayerOptions.Read(GameControl.ModeKey, 1) == 2 ? "TOUCH" : "KEYBOARD");
        Set(sensitivityText, PlayerOptions.Read(PlayerOptions.SensitivityKey, PlayerOptions.DefaultSensitivity) + "%");
        Set(invertText, PlayerOptions.Read(PlayerOptions.InvertKey, 0) == 1 ? "ON" : "OFF");
        Set(presetText, PresetLabel());
        Set(shadowsText, ShadowNames[PlayerOptions.Read(ProgressKeys.Shadows, PlayerOptions.DefaultShadows)]);
        Set(drawDistanceText, PlayerOptions.Read(ProgressKeys.DrawDistance, PlayerOptions.DefaultDrawDistance) + " m");
        Set(antiAliasingText, PlayerOptions.Read(ProgressKeys.AntiAliasing, 0) == 1 ? "ON (next start)" : "OFF");
        Set(vsyncText, PlayerOptions.Read(ProgressKeys.VSync, 1) == 1 ? "ON" : "OFF");
        // A stored 0 stands for no cap and is shown as a word instead of "0 fps".
        int cap = PlayerOptions.Read(ProgressKeys.FrameCap, PlayerOptions.DefaultFrameCap);
        Set(frameCapText, cap == 0 ? "NONE" : cap + " fps");
        Set(dayLengthText, PlayerOptions.Read(ProgressKeys.DayLength, DayClock.DefaultDayMinutes) + " min");
        Set(alwaysDayText, PlayerOptions.Read(ProgressKeys.AlwaysDay, 0) == 1 ? "ON" : "OFF");
        // Stops at the shorter of the two lists, so a screen with fewer key captions than actions,
        // or none, still works.
        for (int i = 0; i < keyTexts.Length && i < PlayerOptions.Actions.Length; i++)
            Set(keyTexts[i], i == waitingFor ? "press a key" : KeyLabel(PlayerOptions.KeyOf(PlayerOptions.Actions[i])));
    }

    /// <summary>
    /// Only keys whose enum name would read badly on a button are listed; the rest show that name
    /// as it is.
    /// </summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.LeftShift => "Shift",
        Key.Space => "Space",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };

    /// <summary>
    /// A caption the scene does not provide is skipped, which lets ShowAll run with only some of
    /// them set.
    /// </summary>
    private static void Set(Text t, string s)
    {
        if (t != null) t.text = s;
    }
}
