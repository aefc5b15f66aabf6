using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.UI;
using Raylib_cs;

namespace Kerbside.Platform.Render;

/// <summary>
/// Draws every live canvas over the 3D picture, called by the window host once per frame. Canvases go
/// bottom to top and widgets in hierarchy order; shapes are triangles with smooth rims, text is drawn from
/// DejaVu Sans atlases loaded on the first call (so a headless run never touches the GPU).
/// </summary>
public static class UiRenderer
{
    private const int AtlasSize = 96;

    /// <summary>One window's font atlases and the mesh its widgets are built in.</summary>
    internal sealed class State
    {
        public readonly UiMesh mesh = new();
        public readonly GlyphTable regular = new(), bold = new();
        public Font regularFont, boldFont;
        public bool loaded;
    }

    public static void Draw(int screenWidth, int screenHeight)
    {
        var s = RenderDevice.Current.ui;
        if (!s.loaded) LoadFonts(s);
        var mesh = s.mesh;
        UiTree.Collect(UiSystem.SortedCanvases(), new Vector2(screenWidth, screenHeight));
        var nodes = UiTree.nodes;
        uint white = Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.image != null)
            {
                uint tex = white;
                bool textured = n.image.texture is RenderTarget rt && RenderTargetStore.TryGet(rt, out var rtex) && (tex = rtex.Texture.Id) != 0;
                mesh.Clear();
                UiPainter.Image(mesh, n, textured);
                Submit(mesh, textured ? tex : white);
            }
            if (n.slider != null)
            {
                mesh.Clear();
                UiPainter.Slider(mesh, n.slider, n.box);
                Submit(mesh, white);
            }
            if (n.text != null)
            {
                mesh.Clear();
                UiText.Build(mesh, n.text, n.box, n.text.bold ? s.bold : s.regular, n.text.color);
                Submit(mesh, n.text.bold ? s.boldFont.Texture.Id : s.regularFont.Texture.Id);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // The mesh is all quads: rlgl keeps a texture bound across quads (as its own texture drawing does),
    // while switching to triangle mode would fall back to its default texture.
    private static void Submit(UiMesh mesh, uint texture)
    {
        if (mesh.count == 0) return;
        var v = mesh.verts;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < mesh.count; i++) Vertex(v[i]);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiVertex v)
    {
        Native.rlColor4ub(v.r, v.g, v.b, v.a);
        Native.rlTexCoord2f(v.uv.X, v.uv.Y);
        Native.rlVertex2f(v.pos.X, v.pos.Y);
    }

    /// <summary>
    /// The three per-vertex rlgl calls, declared without the managed-to-native transition: they only append
    /// to rlgl's vertex buffer, and a UI frame makes thousands of them.
    /// </summary>
    private static class Native
    {
        [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void rlColor4ub(byte r, byte g, byte b, byte a);

        [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void rlTexCoord2f(float x, float y);

        [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
        public static extern void rlVertex2f(float x, float y);
    }

    /// <summary>Makes the window's font atlases now rather than in its first UI frame (the window host does it while the first scene builds).</summary>
    internal static void LoadFonts(RenderDevice device)
    {
        if (!device.ui.loaded) LoadFonts(device.ui);
    }

    private static void LoadFonts(State s)
    {
        s.loaded = true;
        s.regularFont = Load("DejaVuSans.ttf", s.regular);
        s.boldFont = Load("DejaVuSans-Bold.ttf", s.bold);
    }

    private static unsafe Font Load(string file, GlyphTable table)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", file);
        Font font;
        if (File.Exists(path))
        {
            // Printable ASCII and Latin-1.
            var codepoints = new int[95 + 96];
            for (int i = 0; i < 95; i++) codepoints[i] = 32 + i;
            for (int i = 0; i < 96; i++) codepoints[95 + i] = 160 + i;
            font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            // Mipmaps keep small text smooth when the large atlas is drawn scaled down.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Core.Log.Warn($"font {path} is missing: using the built-in font");
            font = Raylib.GetFontDefault();
        }
        table.baseSize = font.BaseSize;
        table.padding = font.GlyphPadding;
        table.atlasWidth = font.Texture.Width;
        table.atlasHeight = font.Texture.Height;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value < 0 || g.Value >= GlyphTable.Count) continue;
            var r = font.Recs[i];
            int c = g.Value;
            table.present[c] = true;
            table.advance[c] = g.AdvanceX;
            table.offsetX[c] = g.OffsetX;
            table.offsetY[c] = g.OffsetY;
            table.recX[c] = r.X; table.recY[c] = r.Y; table.recW[c] = r.Width; table.recH[c] = r.Height;
        }
        return font;
    }
}
