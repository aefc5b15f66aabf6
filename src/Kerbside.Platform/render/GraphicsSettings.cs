namespace Kerbside.Platform.Render;

/// <summary>
/// How the window draws, as the player chose it: sun shadows (0 off, 1 low, 2 medium, 3 high), how far the view
/// reaches, anti-aliasing, vsync and a frame cap. The renderer reads the first two every frame; the window host the
/// rest (anti-aliasing from the next start, since the window's buffers are made with it).
/// </summary>
public static class GraphicsSettings
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public int shadows = ShadowsLow;
        public float drawDistance;
        public bool antiAliasing, vsync = true, changed;
        public int frameCap = 60;
    }

    private static State S => Core.World.Current.graphics;

    public const int ShadowsOff = 0, ShadowsLow = 1, ShadowsMedium = 2, ShadowsHigh = 3;

    public static int shadows { get => S.shadows; set => S.shadows = Math.Clamp(value, ShadowsOff, ShadowsHigh); }
    /// <summary>Metres the view reaches at most (the fog closes in before it); 0 keeps the scene's own fog.</summary>
    public static float drawDistance { get => S.drawDistance; set => S.drawDistance = MathF.Max(value, 0f); }
    public static bool antiAliasing { get => S.antiAliasing; set => S.antiAliasing = value; }
    public static bool vsync { get => S.vsync; set { S.vsync = value; S.changed = true; } }
    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public static int frameCap { get => S.frameCap; set { S.frameCap = Math.Max(value, 0); S.changed = true; } }

    /// <summary>True once after vsync or the frame cap changed, for the window host to apply them.</summary>
    internal static bool TakeChange()
    {
        bool c = S.changed;
        S.changed = false;
        return c;
    }
}
