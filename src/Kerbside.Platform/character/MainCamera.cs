using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>Finds the camera that draws the world: a live one tagged "MainCamera", else the deepest live screen camera.</summary>
public static class MainCamera
{
    public static Camera Find()
    {
        Camera best = null;
        foreach (var c in Engine.FindObjectsOfType<Camera>())
        {
            if (!c.isActiveAndEnabled || c.targetTexture != null) continue;
            if (c.CompareTag("MainCamera")) return c;
            if (best == null || c.depth > best.depth) best = c;
        }
        return best;
    }
}
