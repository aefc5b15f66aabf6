using System.Numerics;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The squares of the shadow map that get the buildings' depth back under last frame's cars and people.</summary>
public class ShadowTilesTests
{
    private static List<(int x, int y, int width)> Runs(ShadowTiles tiles)
    {
        var runs = new List<(int, int, int)>();
        int cursor = 0;
        while (tiles.NextLastRun(ref cursor, out int x, out int y, out int width)) runs.Add((x, y, width));
        return runs;
    }

    [Fact]
    public void Only_the_squares_last_frame_drew_into_are_put_back_and_each_only_once()
    {
        var tiles = new ShadowTiles();
        tiles.Reset(1024);
        tiles.Mark(new Vector2(0.5f, 0.5f), 10f);            // texels 501 to 523 each way: two tiles by two
        tiles.EndFrame();
        Assert.Equal(new[] { (480, 480, 64), (480, 512, 64) }, Runs(tiles));

        tiles.Mark(new Vector2(0.001f, 0.999f), 40f);        // a corner: clamped to the map
        tiles.EndFrame();
        Assert.Equal(new[] { (0, 960, 64), (0, 992, 64) }, Runs(tiles));

        tiles.EndFrame();                                     // the caster left: its squares were put back already
        Assert.Empty(Runs(tiles));

        tiles.Mark(new Vector2(0.5f, 0.5f), 10f);
        tiles.EndFrame();
        tiles.Forget();                                       // the whole map was copied
        Assert.Empty(Runs(tiles));
    }

    [Theory]
    [InlineData(GraphicsSettings.ShadowsMedium, 0f, 0f, 2.6f)]       // a car beside the camera
    [InlineData(GraphicsSettings.ShadowsMedium, 30f, 25f, 0.9f)]     // a walker down the road
    [InlineData(GraphicsSettings.ShadowsHigh, -40f, 50f, 6f)]        // a bus at the map's far side
    public void Every_texel_a_caster_can_darken_lies_in_a_square_put_back_next_frame(int quality, float east, float north, float radius)
    {
        var sun = Vector3.Normalize(new Vector3(0.6f, -0.5f, 0.3f));
        var camera = new Vector3(3f, 2f, 5f);
        var placed = SunShadow.PlaceFor(camera, Vector3.UnitZ, sun, quality, 1, ~0);
        var lookup = SunShadow.Lookup(placed.viewProjection);
        var (texels, half) = SunShadow.Fit(quality);
        float texel = 2f * half / texels;
        var centre = camera + new Vector3(east, 1f, north);
        var tiles = new ShadowTiles();
        tiles.Reset(texels);
        tiles.MarkSphere(new Vector4(centre, radius), lookup, texel);
        tiles.EndFrame();
        var runs = Runs(tiles);
        int area = runs.Sum(r => r.width * ShadowTiles.Tile);
        Assert.InRange(area, 1, (int)MathF.Pow(2f * radius / texel + 2f + 2f * ShadowTiles.Tile, 2f));

        var rng = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var p = Vector3.Transform(centre + d * radius * rng.NextSingle(), lookup);
            int tx = (int)MathF.Floor(p.X * texels), ty = (int)MathF.Floor(p.Y * texels);
            if (tx < 0 || ty < 0 || tx >= texels || ty >= texels) continue;
            Assert.Contains(runs, r => tx >= r.x && tx < r.x + r.width && ty >= r.y && ty < r.y + ShadowTiles.Tile);
        }
    }
}
