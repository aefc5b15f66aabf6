namespace Kerbside.Platform.Render;

/// <summary>GPU textures behind the game's render targets, for UI images that show a camera's picture.</summary>
internal static class RenderTargetStore
{
    public static bool TryGet(RenderTarget target, out Raylib_cs.RenderTexture2D texture) { texture = default; return false; }
}
