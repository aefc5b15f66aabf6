using Raylib_cs;

namespace Kerbside.Platform.Render;

/// <summary>
/// GPU textures behind the game's render targets, for UI images that show a camera's picture. Created the
/// first time a camera draws into the target, at its size (and again if the size changes). Like all raylib
/// render textures they hold the picture bottom row first: draw them with a negative source height.
/// </summary>
internal static class RenderTargetStore
{
    private sealed class Slot
    {
        public RenderTexture2D texture;
        public int width, height;
    }

    private static readonly List<RenderTarget> _targets = new();

    public static bool TryGet(RenderTarget target, out RenderTexture2D texture)
    {
        if (target?.handle is Slot s && s.texture.Id != 0)
        {
            texture = s.texture;
            return true;
        }
        texture = default;
        return false;
    }

    public static RenderTexture2D GetOrCreate(RenderTarget target)
    {
        int w = Math.Max(1, target.width), h = Math.Max(1, target.height);
        if (target.handle is Slot s && s.texture.Id != 0)
        {
            if (s.width == w && s.height == h) return s.texture;
            Raylib.UnloadRenderTexture(s.texture);
        }
        else
        {
            s = new Slot();
            target.handle = s;
            _targets.Add(target);
        }
        s.texture = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(s.texture.Texture, TextureFilter.Bilinear);
        s.width = w;
        s.height = h;
        return s.texture;
    }

    public static void ReleaseAll()
    {
        foreach (var t in _targets)
        {
            if (t.handle is Slot s && s.texture.Id != 0) Raylib.UnloadRenderTexture(s.texture);
            t.handle = null;
        }
        _targets.Clear();
    }
}
