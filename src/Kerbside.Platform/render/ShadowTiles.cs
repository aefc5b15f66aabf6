using System.Numerics;

namespace Kerbside.Platform.Render;

/// <summary>
/// Which squares of the shadow map the moving casters drew into, this frame and the one before. Putting the
/// buildings' depth back under last frame's cars and people alone, rather than copying the whole map each frame,
/// keeps the cost with what moves: a few dozen small squares against a million texels.
/// </summary>
internal sealed class ShadowTiles
{
    /// <summary>Texels along a tile's side.</summary>
    public const int Tile = 32;

    private bool[] _last = Array.Empty<bool>(), _now = Array.Empty<bool>();
    private int _across;

    /// <summary>Starts over for a map of this many texels a side: nothing drawn into it yet.</summary>
    public void Reset(int texels)
    {
        _across = Math.Max(1, (texels + Tile - 1) / Tile);
        if (_last.Length != _across * _across)
        {
            _last = new bool[_across * _across];
            _now = new bool[_across * _across];
        }
        else
        {
            Array.Clear(_last);
            Array.Clear(_now);
        }
    }

    /// <summary>The whole map holds the buildings alone again (just copied or drawn): no square to put back.</summary>
    public void Forget() => Array.Clear(_last);

    /// <summary>Marks the tiles under a caster's bounding sphere (middle and radius in metres) this frame, for a map
    /// looked up with <paramref name="lookup"/> (world to 0-1 map coordinates) whose texels cover <paramref name="texel"/> metres.</summary>
    public void MarkSphere(Vector4 sphere, in Matrix4x4 lookup, float texel)
    {
        var at = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), lookup);
        Mark(new Vector2(at.X, at.Y), sphere.W / texel);
    }

    /// <summary>
    /// Marks the tiles under a caster this frame: its middle in map coordinates (0 to 1 across the map) and its
    /// radius in texels, with a texel more each way for the filtered edge.
    /// </summary>
    public void Mark(Vector2 mapPoint, float radiusTexels)
    {
        int texels = _across * Tile;
        float r = radiusTexels + 1f;
        float cx = mapPoint.X * texels, cy = mapPoint.Y * texels;
        int x0 = Math.Max(0, (int)MathF.Floor((cx - r) / Tile)), x1 = Math.Min(_across - 1, (int)MathF.Floor((cx + r) / Tile));
        int y0 = Math.Max(0, (int)MathF.Floor((cy - r) / Tile)), y1 = Math.Min(_across - 1, (int)MathF.Floor((cy + r) / Tile));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                _now[y * _across + x] = true;
    }

    /// <summary>
    /// The next row run of tiles last frame's casters drew into, from <paramref name="cursor"/> on (start it at 0), as
    /// a texel rectangle <see cref="Tile"/> high, so the buildings' depth can be put back there; false when none is left.
    /// </summary>
    public bool NextLastRun(ref int cursor, out int x, out int y, out int width)
    {
        int count = _across * _across;
        while (cursor < count && !_last[cursor]) cursor++;
        x = y = width = 0;
        if (cursor >= count) return false;
        int row = cursor / _across, start = cursor % _across, end = start;
        while (end < _across && _last[row * _across + end]) end++;
        cursor = row * _across + end;
        x = start * Tile;
        y = row * Tile;
        width = (end - start) * Tile;
        return true;
    }

    /// <summary>This frame's marks become the ones to put back next frame.</summary>
    public void EndFrame()
    {
        (_last, _now) = (_now, _last);
        Array.Clear(_now);
    }
}
