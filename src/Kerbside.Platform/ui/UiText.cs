using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>Glyph metrics of one font atlas, copied from the loaded font (the renderer fills it).</summary>
internal sealed class GlyphTable
{
    public const int Count = 256;
    public float baseSize = 32f, padding, atlasWidth = 1, atlasHeight = 1;
    public readonly float[] advance = new float[Count], offsetX = new float[Count], offsetY = new float[Count];
    public readonly float[] recX = new float[Count], recY = new float[Count], recW = new float[Count], recH = new float[Count];
    public readonly bool[] present = new bool[Count];

    public int Index(char ch) => ch < Count && present[ch] ? ch : '?';

    public float Advance(char ch)
    {
        int i = Index(ch);
        return advance[i] != 0 ? advance[i] : recW[i];
    }
}

/// <summary>
/// Lays text out in its widget's rectangle: lines broken at newlines and, when wrapping, at the last space
/// that fits; lines aligned by the text anchor; glyph quads mapped through the widget's placement.
/// </summary>
internal static class UiText
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public int[] _lineStart = new int[64], _lineEnd = new int[64];
        public float[] _lineWidth = new float[64];
    }

    private static State S => Core.World.Current.uiText;

    /// <summary>Breaks text into lines no wider than maxWidth (in font units at the given size); returns the line count.</summary>
    public static int BreakLines(string s, GlyphTable g, float size, float maxWidth, bool wrap)
    {
        var state = S;
        float k = size / g.baseSize;
        int lines = 0, start = 0, lastSpace = -1;
        float width = 0f, widthAtSpace = 0f;
        for (int i = 0; i <= s.Length && lines < state._lineStart.Length; i++)
        {
            if (i == s.Length || s[i] == '\n')
            {
                AddLine(state, ref lines, start, i, width);
                start = i + 1; width = 0f; lastSpace = -1;
                continue;
            }
            char ch = s[i];
            float adv = g.Advance(ch) * k;
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            else if (wrap && width + adv > maxWidth && lastSpace > start)
            {
                AddLine(state, ref lines, start, lastSpace, widthAtSpace);
                start = lastSpace + 1;
                width -= widthAtSpace + g.Advance(' ') * k;
                lastSpace = -1;
            }
            width += adv;
        }
        return lines;
    }

    private static void AddLine(State state, ref int lines, int start, int end, float width)
    {
        state._lineStart[lines] = start; state._lineEnd[lines] = end; state._lineWidth[lines] = width;
        lines++;
    }

    public static float LineWidth(int line) => S._lineWidth[line];

    private static readonly Vector2[] _outline = { new(-0.8f, -0.8f), new(0.8f, -0.8f), new(-0.8f, 0.8f), new(1f, 1f) };

    /// <summary>
    /// Adds the text's glyph quads: first the dark outline (the glyphs shifted a pixel or so each way, in
    /// window space), then the text itself over it.
    /// </summary>
    public static void Build(UiMesh mesh, Text t, in UiBox box, GlyphTable g, Color color)
    {
        var s = t.text;
        if (string.IsNullOrEmpty(s) || color.a <= 0f) return;
        var rect = box.max - box.min;
        int lines = BreakLines(s, g, t.fontSize, rect.X, t.wrap);
        float px = MathF.Max(1f, t.fontSize * box.pixelScale / 28f);
        if (t.outline)
        {
            var oc = t.outlineColor.WithAlpha(t.outlineColor.a * color.a);
            for (int p = 0; p < _outline.Length; p++) Glyphs(mesh, t, box, g, lines, _outline[p] * px, oc);
        }
        Glyphs(mesh, t, box, g, lines, Vector2.Zero, color);
    }

    private static void Glyphs(UiMesh mesh, Text t, in UiBox box, GlyphTable g, int lines, Vector2 shift, Color color)
    {
        var s = t.text;
        float size = t.fontSize;
        float k = size / g.baseSize;
        var rect = box.max - box.min;
        float lineHeight = size * t.lineSpacing;
        float blockHeight = size + (lines - 1) * lineHeight;
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float top = row == 0 ? 0f : row == 1 ? (rect.Y - blockHeight) * 0.5f : rect.Y - blockHeight;
        var state = S;
        for (int l = 0; l < lines; l++)
        {
            float width = state._lineWidth[l];
            float x = col == 0 ? 0f : col == 1 ? (rect.X - width) * 0.5f : rect.X - width;
            float y = top + l * lineHeight;
            for (int i = state._lineStart[l], end = state._lineEnd[l]; i < end; i++)
            {
                char ch = s[i];
                int gi = g.Index(ch);
                if (ch != ' ' && g.recW[gi] > 0)
                {
                    // Glyph box in text space (x right, y down from the rectangle's top left), padding included.
                    float gx = x + (g.offsetX[gi] - g.padding) * k, gy = y + (g.offsetY[gi] - g.padding) * k;
                    float gw = (g.recW[gi] + 2 * g.padding) * k, gh = (g.recH[gi] + 2 * g.padding) * k;
                    var tl = ToScreen(box, gx, gy) + shift;
                    var tr = ToScreen(box, gx + gw, gy) + shift;
                    var br = ToScreen(box, gx + gw, gy + gh) + shift;
                    var bl = ToScreen(box, gx, gy + gh) + shift;
                    var uv0 = new Vector2((g.recX[gi] - g.padding) / g.atlasWidth, (g.recY[gi] - g.padding) / g.atlasHeight);
                    var uv1 = new Vector2((g.recX[gi] + g.recW[gi] + g.padding) / g.atlasWidth, (g.recY[gi] + g.recH[gi] + g.padding) / g.atlasHeight);
                    mesh.Glyph(tl, tr, br, bl, uv0, uv1, color);
                }
                x += g.Advance(ch) * k;
            }
        }
    }

    private static Vector2 ToScreen(in UiBox box, float x, float y) => box.ToScreen(new Vector2(box.min.X + x, box.max.Y - y));
}
