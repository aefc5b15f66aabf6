using System.Numerics;

namespace Kerbside.Platform.Character;

/// <summary>
/// A repeatable number in [0, 1) from where a figure starts, so figures side by side breathe and blink out of
/// step without drawing from the game's random source.
/// </summary>
public static class FigureSeed
{
    public static float Of(Vector3 p)
    {
        uint h = (uint)(int)(p.X * 73.1f) * 2654435761u ^ (uint)(int)(p.Y * 31.7f) * 2246822519u ^ (uint)(int)(p.Z * 57.3f) * 3266489917u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
