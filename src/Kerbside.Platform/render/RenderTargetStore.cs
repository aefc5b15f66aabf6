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

    /// <summary>The render targets with a texture in one window's context.</summary>
    internal sealed class State
    {
        private readonly List<RenderTarget> _targets = new();

        /// <summary>Render targets with a texture on the GPU now (the trace reports it).</summary>
        public int count => _targets.Count;

        public RenderTexture2D GetOrCreate(RenderTarget target)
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

        /// <summary>
        /// Frees the textures of targets no live camera draws into any more: after a scene load, the maps of the scene
        /// it replaced (a camera that comes back gets a new texture on its next draw).
        /// </summary>
        public void ReleaseUnused()
        {
            for (int i = _targets.Count - 1; i >= 0; i--)
            {
                var t = _targets[i];
                if (DrawnByLiveCamera(t)) continue;
                if (t.handle is Slot s && s.texture.Id != 0) Raylib.UnloadRenderTexture(s.texture);
                t.handle = null;
                _targets.RemoveAt(i);
            }
        }

        public void ReleaseAll()
        {
            foreach (var t in _targets)
            {
                if (t.handle is Slot s && s.texture.Id != 0) Raylib.UnloadRenderTexture(s.texture);
                t.handle = null;
            }
            _targets.Clear();
        }
    }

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

    private static bool DrawnByLiveCamera(RenderTarget target)
    {
        var cameras = RenderWorld.cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (ReferenceEquals(cameras[i].targetTexture, target) && cameras[i].isActiveAndEnabled) return true;
        return false;
    }
}
