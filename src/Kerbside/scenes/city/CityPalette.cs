/*
 * Holds the fixed colours and shared materials that the city's meshes are built from. Colours are
 * handed to the mesh builders piece by piece, and VertexColors stays white, so one material can
 * draw a merged mesh of many colours.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Scenes;

/// <summary>The city's colours and the materials its merged meshes share.</summary>
internal static class CityPalette
{
    public static readonly Color Asphalt = Color.Hex(0x3A3B3F), LineWhite = Color.Hex(0xE8E8E2), LineYellow = Color.Hex(0xE8B830);
    public static readonly Color Pavement = Color.Hex(0xA9A69E), Kerb = Color.Hex(0xC8C6BF), KerbFaceColor = Color.Hex(0x8E8C86);
    public static readonly Color Courtyard = Color.Hex(0x77746E), Lawn = Color.Hex(0x5E9444), PathSand = Color.Hex(0xCDB894);
    public static readonly Color Dirt = Color.Hex(0x8A6A48), Field = Color.Hex(0x6E9A4E), WaterBlue = Color.Hex(0x2E6E8E);
    public static readonly Color Concrete = Color.Hex(0x9C9C98), PlazaStone = Color.Hex(0xCBBFA8), PlazaStone2 = Color.Hex(0xBCAF98);
    public static readonly Color Bark = Color.Hex(0x6B4A32), Leaves = Color.Hex(0x4C8A3A), Pine = Color.Hex(0x3C6E3A), Wood = Color.Hex(0x8A6240);

    public static readonly Material VertexColors = new(Color.white);
    public static readonly Material Water = new(Color.white, 0.08f);
    /// <summary>
    /// The glow is switched on for the whole material, so this one is kept apart from VertexColors,
    /// which has the same white but must not glow.
    /// </summary>
    public static readonly Material NightWindows = new(Color.white) { glowsAtNight = true };

    /// <summary>Height of paint above the surface it is painted on.</summary>
    public const float MarkY = 0.03f;
}
