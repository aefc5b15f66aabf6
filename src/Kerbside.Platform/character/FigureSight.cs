using System.Numerics;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>
/// Whether a figure's limbs can be seen: it lies in the view of a camera that draws to the screen and near enough
/// to it that its joints are more than a few pixels apart. With no screen camera at all (a tool or a test scene
/// without a view) every figure counts as seen, so its limbs keep being placed for whatever reads them.
/// </summary>
public static class FigureSight
{
    /// <summary>Beyond this distance a figure stands about ten pixels tall: how its limbs are bent cannot be made out.</summary>
    public const float PoseDistance = 120f;

    /// <summary>Around the body, wide enough that a camera turning quickly never shows a figure before it is posed.</summary>
    public const float Margin = 1.5f;

    public static bool Sees(Vector3 centre, float radius, int layer)
    {
        bool anyCamera = false;
        var cameras = RenderWorld.cameras;
        float reach = PoseDistance + radius;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.targetTexture != null || !c.isActiveAndEnabled) continue;
            anyCamera = true;
            if ((c.cullingMask & (1 << layer)) == 0) continue;
            if (Vector3.DistanceSquared(c.transform.position, centre) > reach * reach) continue;
            if (c.Sees(centre, radius)) return true;
        }
        return !anyCamera;
    }
}
