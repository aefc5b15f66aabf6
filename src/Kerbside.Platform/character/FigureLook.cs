using Kerbside.Platform.Core;

namespace Kerbside.Platform.Character;

/// <summary>How a figure is dressed: skin, hair, clothes and shoes, the hair style, sleeves and size.</summary>
public sealed class FigureLook
{
    public Color skin = Color.Hex(0xE0AC8A);
    public Color hair = Color.Hex(0x3B2A1E);
    public Color shirt = Color.Hex(0x2F6FB5);
    public Color trousers = Color.Hex(0x2B2F3A);
    public Color shoes = Color.Hex(0x1E1E22);
    /// <summary>0 short, 1 long, 2 a cap in the shirt's second colour, 3 bald.</summary>
    public int hairStyle;
    public Color capColor = Color.Hex(0xC0392B);
    public bool shortSleeves;
    /// <summary>Overall size; 1 is 1.83 units tall.</summary>
    public float height = 1f;
    /// <summary>Girth across the shoulders and hips; 1 is the standard build, above it stockier, below it slighter.</summary>
    public float build = 1f;

    private static readonly uint[] Skins = { 0xF1C7A5, 0xE0AC8A, 0xC68863, 0x9C6644, 0x6E4530, 0x4A2E20 };
    private static readonly uint[] Hairs = { 0x16120F, 0x3B2A1E, 0x6B4423, 0xA8773F, 0xD9B76E, 0x8C8C8C };
    private static readonly uint[] Shirts = { 0xC0392B, 0x2F6FB5, 0x27AE60, 0xF1C40F, 0xECF0F1, 0x8E44AD, 0xE67E22, 0x34495E, 0x16A085, 0xD35486 };
    private static readonly uint[] Trousers = { 0x2B2F3A, 0x3D5A80, 0x4B4B4B, 0x6D5843, 0x1F3B5C, 0xB8A07E, 0x222222 };
    private static readonly uint[] Shoes = { 0x1E1E22, 0x5A3A22, 0xEEEEEE, 0x7A1F1F };

    /// <summary>The player: a red jacket over a white collar, blue jeans, dark hair.</summary>
    public static FigureLook Player() => new()
    {
        skin = Color.Hex(0xE3B08E), hair = Color.Hex(0x2A1C14), shirt = Color.Hex(0xB8322A),
        trousers = Color.Hex(0x36506E), shoes = Color.Hex(0x2A2A2E), hairStyle = 0,
    };

    /// <summary>A random passer-by, drawn from the game's seeded random source.</summary>
    public static FigureLook Random() => new()
    {
        skin = Color.Hex(Skins[Rng.Range(0, Skins.Length)]),
        hair = Color.Hex(Hairs[Rng.Range(0, Hairs.Length)]),
        shirt = Color.Hex(Shirts[Rng.Range(0, Shirts.Length)]),
        trousers = Color.Hex(Trousers[Rng.Range(0, Trousers.Length)]),
        shoes = Color.Hex(Shoes[Rng.Range(0, Shoes.Length)]),
        hairStyle = Rng.Range(0, 4),
        capColor = Color.Hex(Shirts[Rng.Range(0, Shirts.Length)]),
        shortSleeves = Rng.value < 0.5f,
        height = Rng.Range(0.93f, 1.05f),
    };
}
