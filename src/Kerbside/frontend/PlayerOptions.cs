using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;

namespace Kerbside.Frontend;

/// <summary>
/// The player's options, stored next to progress under their own keys: window size and fullscreen, the three
/// volumes (percent), mouse sensitivity (percent) and inverted look, and the key of every action. A key that was
/// never written reads as the game's default, so a fresh install plays as it always did.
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
    };

    public static readonly (int width, int height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (1024, 576) };

    public static int Read(string key, int fallback) => StoredSettings.HasKey(key) ? StoredSettings.GetInt(key) : fallback;

    public static Key KeyOf(Action action)
    {
        int stored = Read(action.storedKey, (int)action.defaultKey);
        return Enum.IsDefined((Key)stored) && stored != 0 ? (Key)stored : action.defaultKey;
    }

    /// <summary>At start-up: the stored window (unless the command line chose one), then sound and input.</summary>
    public static void ApplyAtStart()
    {
        if (!LaunchOptions.windowGiven)
        {
            LaunchOptions.width = Math.Max(320, Read(WidthKey, LaunchOptions.width));
            LaunchOptions.height = Math.Max(200, Read(HeightKey, LaunchOptions.height));
            LaunchOptions.fullscreen = Read(FullscreenKey, 0) == 1;
        }
        ApplySound();
        ApplyInput();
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

    private static float Percent(string key, int fallback) => Math.Clamp(Read(key, fallback), 0, 300) / 100f;
}
