using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Render;
using Kerbside.Platform.Storage;
using Kerbside.Player;

namespace Kerbside.Frontend;

/// <summary>
/// The player's options, stored next to progress under their own keys: window size and fullscreen, the three
/// volumes (percent), mouse sensitivity (percent) and inverted look, the control mode and the key of every action.
/// A key that was never written reads as the game's default, so a fresh install plays as it always did; a value the
/// game cannot use (a hand edit) is set aside the same way, with a line in the log as the game starts.
/// </summary>
public static class PlayerOptions
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "Fullscreen";
    public const string MasterKey = "MasterVolume", EffectsKey = "EffectsVolume", MusicKey = "MusicVolume";
    public const string SensitivityKey = "MouseSensitivity", InvertKey = "InvertLook";
    public const int DefaultMaster = 80, DefaultEffects = 100, DefaultMusic = 100, DefaultSensitivity = 100;

    /// <summary>An action of the controls table: the stored key's name, what the options screen calls it, and its default key.</summary>
    public readonly record struct Action(string name, string label, Key defaultKey)
    {
        public string storedKey => "Key" + name;
    }

    /// <summary>Actions that share a key on foot and in a vehicle share it here too, as the controls table has them.</summary>
    public static readonly Action[] Actions =
    {
        new("Forward", "Forward / throttle", Key.W),
        new("Back", "Back / brake", Key.S),
        new("Left", "Left / steer left", Key.A),
        new("Right", "Right / steer right", Key.D),
        new("Slow", "Walk slowly / boost", Key.LeftShift),
        new("Jump", "Jump / hand brake", Key.Space),
        new("Enter", "Get in / get out", Key.F),
        new("Camera", "Change camera", Key.C),
        new("Map", "Big map", Key.M),
        new("GearUp", "Gear up", Key.PageUp),
        new("GearDown", "Gear down", Key.PageDown),
        new("Pause", "Pause / resume", Key.Escape),
        new("Horn", "Horn", Key.H),
        new("Radio", "Radio station", Key.N),
    };

    public static readonly (int width, int height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (1024, 576) };

    /// <summary>
    /// What each option may hold. Outside it the volumes and the sensitivity are held to the nearest bound, and the
    /// rest read as their defaults; the window takes the sizes the command line takes.
    /// </summary>
    private static readonly (string key, int min, int max, bool clamp)[] Ranges =
    {
        (WidthKey, 320, 16384, false), (HeightKey, 200, 16384, false), (FullscreenKey, 0, 1, false),
        (MasterKey, 0, 300, true), (EffectsKey, 0, 300, true), (MusicKey, 0, 300, true),
        (SensitivityKey, 0, 300, true), (InvertKey, 0, 1, false), (GameControl.ModeKey, 1, 2, false),
        (ProgressKeys.DayLength, 1, 1440, true), (ProgressKeys.AlwaysDay, 0, 1, false),
        (ProgressKeys.Shadows, 0, 3, false), (ProgressKeys.DrawDistance, 200, 2000, true), (ProgressKeys.AntiAliasing, 0, 1, false),
        (ProgressKeys.VSync, 0, 1, false), (ProgressKeys.FrameCap, 0, 1000, false), (ProgressKeys.GraphicsPreset, 0, 2, false),
    };

    /// <summary>The graphics as a fresh install has them: the medium preset, which holds the frame within budget on software GL
    /// (its shadows are low's, the buildings' and trees' alone: moving things' shadows cost a software GL too much).</summary>
    public const int DefaultShadows = 1, DefaultDrawDistance = 820, DefaultFrameCap = 60, DefaultPreset = 1;
    public static readonly int[] DrawDistances = { 500, 820, 1200 };
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public static readonly int[] DayLengths = { 6, 12, 24, 48, 96 };

    /// <summary>What each preset (low, medium, high) sets: shadows, draw distance, anti-aliasing.</summary>
    public static readonly (int shadows, int drawDistance, int antiAliasing)[] Presets = { (0, 500, 0), (1, 820, 0), (3, 1200, 1) };

    /// <summary>The stored option as the game uses it: the fallback when absent or unusable.</summary>
    public static int Read(string key, int fallback)
    {
        if (!StoredSettings.HasKey(key)) return fallback;
        int stored = StoredSettings.GetInt(key);
        foreach (var r in Ranges)
            if (r.key == key && (stored < r.min || stored > r.max)) return r.clamp ? Math.Clamp(stored, r.min, r.max) : fallback;
        return stored;
    }

    public static Key KeyOf(Action action)
    {
        int stored = Read(action.storedKey, (int)action.defaultKey);
        return IsKey(stored) ? (Key)stored : action.defaultKey;
    }

    private static bool IsKey(int code) => code != 0 && Enum.IsDefined((Key)code);

    /// <summary>One line in the log for each stored option the game sets aside, as for the progress keys.</summary>
    private static void LogSetAside()
    {
        foreach (var r in Ranges)
        {
            if (!StoredSettings.HasKey(r.key)) continue;
            int stored = StoredSettings.GetInt(r.key);
            if (stored >= r.min && stored <= r.max) continue;
            string instead = r.clamp ? "using " + Math.Clamp(stored, r.min, r.max) : "using the default";
            Log.Warn($"stored {r.key} is {stored}, outside {r.min} to {r.max}: {instead}");
        }
        foreach (var action in Actions)
        {
            if (!StoredSettings.HasKey(action.storedKey)) continue;
            int stored = StoredSettings.GetInt(action.storedKey);
            if (!IsKey(stored)) Log.Warn($"stored {action.storedKey} is {stored}, not a key: using {action.defaultKey}");
        }
    }

    /// <summary>At start-up: the stored window (unless the command line chose one), then sound and input.</summary>
    public static void ApplyAtStart()
    {
        LogSetAside();
        if (!LaunchOptions.windowGiven)
        {
            LaunchOptions.width = Read(WidthKey, LaunchOptions.width);
            LaunchOptions.height = Read(HeightKey, LaunchOptions.height);
            LaunchOptions.fullscreen = Read(FullscreenKey, 0) == 1;
        }
        ApplySound();
        ApplyInput();
        ApplyGraphics();
    }

    /// <summary>The stored graphics, handed to the renderer and the window.</summary>
    public static void ApplyGraphics()
    {
        GraphicsSettings.shadows = Read(ProgressKeys.Shadows, DefaultShadows);
        GraphicsSettings.drawDistance = Read(ProgressKeys.DrawDistance, DefaultDrawDistance);
        GraphicsSettings.antiAliasing = Read(ProgressKeys.AntiAliasing, 0) == 1;
        GraphicsSettings.vsync = Read(ProgressKeys.VSync, 1) == 1;
        GraphicsSettings.frameCap = Read(ProgressKeys.FrameCap, DefaultFrameCap);
    }

    public static void ApplySound()
    {
        AudioMixer.masterVolume = Percent(MasterKey, DefaultMaster);
        AudioMixer.effectsVolume = Percent(EffectsKey, DefaultEffects);
        AudioMixer.musicVolume = Percent(MusicKey, DefaultMusic);
    }

    public static void ApplyInput()
    {
        GameInput.mouseSensitivity = Percent(SensitivityKey, DefaultSensitivity);
        GameInput.invertLook = Read(InvertKey, 0) == 1;
        foreach (var action in Actions) GameInput.Rebind(action.defaultKey, KeyOf(action));
        // Either shift key walks slowly and boosts while that action keeps its default.
        GameInput.Rebind(Key.RightShift, KeyOf(Actions[4]) == Key.LeftShift ? Key.RightShift : KeyOf(Actions[4]));
    }

    private static float Percent(string key, int fallback) => Read(key, fallback) / 100f;
}
