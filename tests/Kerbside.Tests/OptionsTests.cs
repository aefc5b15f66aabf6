/*
 * Works the options screen by button name and key press, then checks the stored values, the live
 * settings and the state after a simulated restart. Values go from the screen into StoredSettings,
 * and at the next start PlayerOptions.ApplyAtStart carries them into the mixer, the input and the
 * window options. Those targets are static and outlive a test, so Dispose puts the window and
 * volume values back. Other tests write odd values straight into the store to see how the start
 * treats them.
 */
using Kerbside.Frontend;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Scenes.Frontend;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The options screen: what it stores and what the next start makes of it.</summary>
public class OptionsTests : TestWorld
{
    private readonly TempDir dir = new();

    public OptionsTests()
    {
        // The menu scene must be registered before a test can load it by name.
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        StoredSettings.Open(dir.path);
    }

    public override void Dispose()
    {
        // Launch options and mixer volumes are static, so without this reset one test's values
        // would leak into the next.
        LaunchOptions.Reset();
        AudioMixer.masterVolume = 0.8f;
        AudioMixer.effectsVolume = AudioMixer.musicVolume = 1f;
        base.Dispose();
        dir.Dispose();
    }

    /// <summary>A new run: the world, input and sound start over from the same settings file.</summary>
    private void Restart(params string[] args)
    {
        Engine.Reset();
        GameInput.Reset();
        AudioMixer.masterVolume = 0.8f;
        // Parse returns null when it accepts the arguments. It runs before ApplyAtStart, so the
        // stored window size is applied with the command line already known and can give way to
        // it.
        Assert.Null(LaunchOptions.Parse(args));
        StoredSettings.Open(dir.path);
        PlayerOptions.ApplyAtStart();
    }

    /// <summary>
    /// The key is down for one full frame and up for another, so the game sees both the press and
    /// the release, and a second press of the same key counts as new.
    /// </summary>
    private void Press(Key key)
    {
        GameInput.SetKey(key, true);
        Frames(1);
        GameInput.SetKey(key, false);
        Frames(1);
    }

    private static void Click(params string[] buttons)
    {
        // Buttons are clicked in the order given; a click that finds no target fails the test and
        // names the button.
        foreach (var b in buttons) Assert.True(UiSystem.Click(b), b);
    }

    [Fact]
    public void Every_option_is_stored_under_its_own_key_and_applied_on_the_next_start()
    {
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(2);
        // Each volume click is a step of 10: master goes from 80 to 60 in two, effects from 100 to
        // 90 in one, music from 100 to 70 in three. RebindJump comes last because it leaves the
        // screen waiting for a key.
        Click("OptionsButton", "MasterVolumeDownButton", "MasterVolumeDownButton", "EffectsVolumeDownButton", "MusicVolumeDownButton",
            "MusicVolumeDownButton", "MusicVolumeDownButton", "SensitivityUpButton", "InvertLookButton", "WindowSizeButton",
            "FullscreenButton", "ControlModeButton", "RebindJump");
        Assert.Equal("press a key", GameObject.Find("RebindJump").GetComponentInChildren<Text>().text);
        Press(Key.K);
        Assert.Equal("K", GameObject.Find("RebindJump").GetComponentInChildren<Text>().text);
        Click("CloseOptionsButton");

        Assert.Equal(60, StoredSettings.GetInt(PlayerOptions.MasterKey));
        Assert.Equal(90, StoredSettings.GetInt(PlayerOptions.EffectsKey));
        Assert.Equal(70, StoredSettings.GetInt(PlayerOptions.MusicKey));
        Assert.Equal(110, StoredSettings.GetInt(PlayerOptions.SensitivityKey));
        Assert.Equal(1, StoredSettings.GetInt(PlayerOptions.InvertKey));
        Assert.Equal(1600, StoredSettings.GetInt(PlayerOptions.WidthKey));
        Assert.Equal(900, StoredSettings.GetInt(PlayerOptions.HeightKey));
        Assert.Equal(1, StoredSettings.GetInt(PlayerOptions.FullscreenKey));
        Assert.Equal(2, StoredSettings.GetInt(GameControl.ModeKey));
        // Key bindings are stored as the number of the Key value, under "Key" followed by the
        // action's name.
        Assert.Equal((int)Key.K, StoredSettings.GetInt("KeyJump"));

        Restart();
        // Volumes and sensitivity are stored as percentages and applied as factors, so 60 becomes
        // 0.6 and 110 becomes 1.1.
        Assert.Equal(0.6f, AudioMixer.masterVolume, 3);
        Assert.Equal(0.9f, AudioMixer.effectsVolume, 3);
        Assert.Equal(0.7f, AudioMixer.musicVolume, 3);
        Assert.Equal(1.1f, GameInput.mouseSensitivity, 3);
        Assert.True(GameInput.invertLook);
        Assert.Equal((1600, 900, true), (LaunchOptions.width, LaunchOptions.height, LaunchOptions.fullscreen));
        GameInput.SetKey(Key.K, true);
        Frames(1);
        Assert.True(GameInput.GetButton("Jump"));
        GameInput.SetKey(Key.K, false);
        GameInput.SetKey(Key.Space, true);
        Frames(1);
        Assert.False(GameInput.GetButton("Jump"), "the old key no longer jumps");
        // The stored mode wins over the one passed in: 2 was stored above, so touch comes back
        // although simple was asked for.
        Assert.Equal(ControlMode.touch, GameControl.ChooseMode(ControlMode.simple));
    }

    [Fact]
    public void The_graphics_page_stores_each_setting_and_a_preset_sets_shadows_distance_and_anti_aliasing_together()
    {
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(2);
        Click("OptionsButton", "GraphicsButton");
        // Reads the label on a button, which is where the page shows the current value.
        string Shown(string button) => GameObject.Find(button).GetComponentInChildren<Text>().text;
        Assert.Equal("MEDIUM", Shown("PresetButton"));
        Assert.Equal("LOW", Shown("ShadowsButton"));
        Assert.Equal("820 m", Shown("DrawDistanceButton"));
        Assert.Equal("60 fps", Shown("FrameCapButton"));
        Assert.Equal("24 min", Shown("DayLengthButton"));
        Click("PresetButton");
        Assert.Equal("HIGH", Shown("PresetButton"));
        // One click on the preset writes all four keys: shadows 3, distance 1200, anti-aliasing 1,
        // and the preset's own number 2.
        Assert.Equal((3, 1200, 1, 2), (StoredSettings.GetInt(ProgressKeys.Shadows), StoredSettings.GetInt(ProgressKeys.DrawDistance),
            StoredSettings.GetInt(ProgressKeys.AntiAliasing), StoredSettings.GetInt(ProgressKeys.GraphicsPreset)));
        Assert.Equal(Platform.Render.GraphicsSettings.ShadowsHigh, Platform.Render.GraphicsSettings.shadows);
        // Shadows step from the highest setting round to OFF, which no longer matches the preset,
        // so its label turns to CUSTOM. The other clicks turn vsync off, raise the cap from 60 to
        // 120, lengthen the day from 24 to 48 minutes and fix it at daytime.
        Click("ShadowsButton", "VSyncButton", "FrameCapButton", "DayLengthButton", "AlwaysDayButton");
        Assert.Equal("CUSTOM", Shown("PresetButton"));
        Assert.Equal("OFF", Shown("ShadowsButton"));
        Assert.Equal((0, 0, 120, 48, 1), (StoredSettings.GetInt(ProgressKeys.Shadows), StoredSettings.GetInt(ProgressKeys.VSync),
            StoredSettings.GetInt(ProgressKeys.FrameCap), StoredSettings.GetInt(ProgressKeys.DayLength), StoredSettings.GetInt(ProgressKeys.AlwaysDay)));
        Click("CloseGraphicsButton", "CloseOptionsButton");

        Restart();
        Assert.Equal(0, Platform.Render.GraphicsSettings.shadows);
        // Distance and anti-aliasing were not touched after the preset, so they keep its values
        // through the restart.
        Assert.Equal(1200f, Platform.Render.GraphicsSettings.drawDistance);
        Assert.True(Platform.Render.GraphicsSettings.antiAliasing);
        Assert.False(Platform.Render.GraphicsSettings.vsync);
        Assert.Equal(120, Platform.Render.GraphicsSettings.frameCap);
    }

    [Fact]
    public void Every_option_set_on_the_options_screen_reaches_the_settings_file_under_the_name_the_readme_gives()
    {
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(2);
        Click("OptionsButton", "MasterVolumeDownButton", "EffectsVolumeDownButton", "MusicVolumeDownButton", "SensitivityUpButton",
            "InvertLookButton", "WindowSizeButton", "FullscreenButton", "ControlModeButton");
        // Paired by index with the actions below, so both arrays must keep the same length and
        // order.
        var keys = new[] { Key.K, Key.L, Key.J, Key.U, Key.O, Key.P, Key.Z, Key.X, Key.V, Key.B, Key.N, Key.Y };
        var actions = new[] { "Forward", "Back", "Left", "Right", "Slow", "Jump", "Enter", "Camera", "Map", "GearUp", "GearDown", "Pause" };
        for (int i = 0; i < actions.Length; i++)
        {
            Click("Rebind" + actions[i]);
            // Each rebind needs its key before the next button is clicked, since the screen
            // captures one key at a time.
            Press(keys[i]);
        }
        Click("CloseOptionsButton");

        // Reads the file itself rather than the store, because the names in it are what a player
        // edits by hand.
        string text = File.ReadAllText(dir.File("settings.json"));
        foreach (var name in new[] { "WindowWidth", "WindowHeight", "Fullscreen", "MasterVolume", "EffectsVolume", "MusicVolume",
                     "ControlMode", "MouseSensitivity", "InvertLook", "KeyForward", "KeyBack", "KeyLeft", "KeyRight", "KeySlow",
                     "KeyJump", "KeyEnter", "KeyCamera", "KeyMap", "KeyGearUp", "KeyGearDown", "KeyPause" })
            Assert.Contains("\"" + name + "\"", text);
    }

    [Fact]
    public void Absent_options_read_as_the_defaults_and_the_command_line_window_wins_over_the_stored_one()
    {
        // Nothing has been stored yet, so this start shows the plain defaults.
        Restart();
        Assert.Equal(0.8f, AudioMixer.masterVolume, 3);
        Assert.Equal(1f, AudioMixer.effectsVolume, 3);
        Assert.Equal(1f, GameInput.mouseSensitivity, 3);
        Assert.False(GameInput.invertLook);
        Assert.Equal((1280, 720, false), (LaunchOptions.width, LaunchOptions.height, LaunchOptions.fullscreen));
        // BoundKey takes an action's default key and gives the key now in use for it; getting the
        // same key back means no rebinding.
        foreach (var action in PlayerOptions.Actions) Assert.Equal(action.defaultKey, GameInput.BoundKey(action.defaultKey));

        StoredSettings.SetInt(PlayerOptions.WidthKey, 1920);
        StoredSettings.SetInt(PlayerOptions.HeightKey, 1080);
        Restart("--size", "1024x576");
        Assert.Equal((1024, 576), (LaunchOptions.width, LaunchOptions.height));
        // Without the argument the stored 1920 by 1080 applies, so the command line size was used
        // for one run and not saved.
        Restart();
        Assert.Equal((1920, 1080), (LaunchOptions.width, LaunchOptions.height));
    }

    [Fact]
    public void Stored_options_the_game_cannot_use_are_set_aside_at_start_each_with_one_line_in_the_log()
    {
        // Usable values are mixed in with the bad ones: height 900, fullscreen, music 40 and K for
        // jump must survive their neighbours.
        StoredSettings.SetMany((PlayerOptions.WidthKey, 1000000000), (PlayerOptions.HeightKey, 900), ("KeyForward", 99999),
            ("KeyJump", (int)Key.K), (PlayerOptions.MasterKey, -5), (PlayerOptions.EffectsKey, 500), (PlayerOptions.MusicKey, 40),
            (GameControl.ModeKey, 7), (PlayerOptions.InvertKey, 3), (PlayerOptions.FullscreenKey, 1));
        // Drops earlier lines, so that the ones compared below come from the restart alone.
        Log.Clear();

        Restart();

        // Width and height are judged separately: the width falls back to 1280 while the stored
        // 900 stays.
        Assert.Equal((1280, 900, true), (LaunchOptions.width, LaunchOptions.height, LaunchOptions.fullscreen));
        // Volumes are clamped rather than reset: -5 becomes 0, 500 becomes 300 and so a factor of
        // 3, and 40 passes as 0.4.
        Assert.Equal((0f, 3f, 0.4f), (AudioMixer.masterVolume, AudioMixer.effectsVolume, AudioMixer.musicVolume));
        Assert.Equal(Key.W, GameInput.BoundKey(Key.W));
        Assert.Equal(Key.K, GameInput.BoundKey(Key.Space));
        // A stored mode outside the range is ignored, so the mode passed in comes back.
        Assert.Equal(ControlMode.simple, GameControl.ChooseMode(ControlMode.simple));
        Assert.False(GameInput.invertLook);
        // The text before "stored " is cut off in the comparison, so only the message itself has
        // to match.
        var lines = Log.Recent.Where(l => l.Contains("stored ")).Order().ToArray();
        Assert.Equal(new[]
        {
            "stored ControlMode is 7, outside 1 to 2: using the default",
            "stored EffectsVolume is 500, outside 0 to 300: using 300",
            "stored InvertLook is 3, outside 0 to 1: using the default",
            "stored KeyForward is 99999, not a key: using W",
            "stored MasterVolume is -5, outside 0 to 300: using 0",
            "stored WindowWidth is 1000000000, outside 320 to 16384: using the default",
        }, lines.Select(l => l[l.IndexOf("stored ")..]));
        // Set aside, not rewritten: the file keeps what the player wrote.
        Assert.Equal(1000000000, StoredSettings.GetInt(PlayerOptions.WidthKey));
    }

    [Fact]
    public void Escape_keeps_the_old_key_and_reset_puts_every_key_back()
    {
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(2);
        Click("OptionsButton", "RebindForward");
        Press(Key.Escape);
        // Escape ends the capture without storing anything, so the default still holds.
        Assert.False(StoredSettings.HasKey("KeyForward"));
        Click("RebindForward");
        Press(Key.I);
        Assert.Equal(Key.I, GameInput.BoundKey(Key.W));
        Click("ResetKeysButton");
        // Reset removes the stored entry instead of writing the default key into it.
        Assert.False(StoredSettings.HasKey("KeyForward"));
        Assert.Equal(Key.W, GameInput.BoundKey(Key.W));
    }

    [Fact]
    public void The_pause_panel_opens_the_same_options_over_the_paused_city()
    {
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        // The cut scene is marked as done before the load, so the city opens in play and can be
        // paused.
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(3);
        Click("PauseButton", "OptionsButton", "MasterVolumeUpButton");
        // Game time stands still, yet the options buttons must go on working.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GameObject.Find("OptionsPanel").activeInHierarchy);
        Assert.Equal(90, StoredSettings.GetInt(PlayerOptions.MasterKey));
        Assert.Equal(0.9f, AudioMixer.masterVolume, 3);

        // Escape backs out of the options first and leaves the game paused; the next one resumes.
        Press(Key.Escape);
        // A closed panel is one that Find no longer returns.
        Assert.False(GameObject.Find("OptionsPanel") != null);
        Assert.Equal(0f, Time.timeScale);
        Press(Key.Escape);
        Assert.Equal(1f, Time.timeScale);
    }
}
