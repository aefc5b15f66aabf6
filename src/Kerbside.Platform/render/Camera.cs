using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Render;

/// <summary>A camera. The main camera (<see cref="RenderWorld.MainCamera"/>) draws the world; cameras with a target texture draw into it.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f, nearClipPlane = 0.1f, farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the height of the view in world units; map cameras may give it negative, which counts as its size.</summary>
    public float orthographicSize = 5f;
    public float depth;
    /// <summary>Set to draw into a texture (the maps) instead of the screen; the renderer fills it.</summary>
    public RenderTarget targetTexture;
    /// <summary>Clears the picture of orthographic cameras (perspective ones show the sky).</summary>
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    public int cullingMask = ~0;

    internal int worldSlot = -1;

    internal override void Attached() => RenderWorld.cameras.Add(this);
    internal override void Detached() => RenderWorld.cameras.Remove(this);

    /// <summary>Width over height of the picture: the target texture's, else the window's.</summary>
    public float aspect => targetTexture != null
        ? targetTexture.width / (float)Math.Max(1, targetTexture.height)
        : GameInput.screenSize.X / Math.Max(1f, GameInput.screenSize.Y);

    public Matrix4x4 viewProjection => CameraMath.ViewProjection(this, aspect);

    /// <summary>Screen pixel (origin top left) and distance in front of the camera of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreen(viewProjection, world, PixelSize());

    /// <summary>The ray from the camera through a screen pixel (origin top left), with a unit direction.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen) =>
        CameraMath.ScreenToRay(viewProjection, screen, PixelSize());

    /// <summary>The camera that draws the screen (the live one without a target texture and with the highest depth), or null.</summary>
    public static Camera main => RenderWorld.MainCamera();

    /// <summary>Whether a sphere lies in this camera's view volume (what stands in front of it does not count).</summary>
    public bool Sees(Vector3 centre, float radius) => Frustum.FromViewProjection(viewProjection).IntersectsSphere(centre, radius);

    /// <summary>Whether a sphere is in view of any live camera that draws to the screen and draws the given layer.</summary>
    public static bool AnyScreenCameraSees(Vector3 centre, float radius, int layer)
    {
        var cameras = RenderWorld.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.targetTexture != null || !c.isActiveAndEnabled || (c.cullingMask & (1 << layer)) == 0) continue;
            if (c.Sees(centre, radius)) return true;
        }
        return false;
    }

    private Vector2 PixelSize() => targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : GameInput.screenSize;
}
