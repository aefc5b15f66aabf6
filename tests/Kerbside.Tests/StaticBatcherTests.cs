using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Which cell a static piece is merged into, when it leaves, and what its cell bakes; the GPU side is not touched here.</summary>
public class StaticBatcherTests : TestWorld
{
    private static MeshRenderer Piece(Vector3 position, Vector3 scale, bool isStatic = true, Transform parent = null)
    {
        var go = GameObject.Create("piece", parent, position);
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.isStatic = isStatic;
        return r;
    }

    [Fact]
    public void Static_pieces_join_the_cell_under_their_centre_and_moving_ones_none()
    {
        MeshRenderer a = null, b = null, c = null, moving = null;
        Build(() =>
        {
            a = Piece(new Vector3(10, 5, 10), Vector3.One);
            b = Piece(new Vector3(90, 5, 40), Vector3.One);
            c = Piece(new Vector3(-10, 5, 10), Vector3.One);
            moving = Piece(new Vector3(10, 5, 10), Vector3.One, isStatic: false);
        });
        StaticBatcher.Sync();
        Assert.NotNull(a.chunk);
        Assert.Same(a.chunk, b.chunk);
        Assert.NotSame(a.chunk, c.chunk);
        Assert.Null(moving.chunk);
        Assert.Contains(a, a.chunk.members);
        // Far away the 400-wide region stands in for its cells: both cells belong to it, and so do their pieces.
        Assert.Same(a.region, b.region);
        Assert.NotSame(a.region, c.region); // x = 0 is a region edge too
        Assert.Contains(a.chunk, a.region.cells);
        Assert.Contains(a, a.region.members);
    }

    [Fact]
    public void Hidden_or_destroyed_pieces_leave_their_cell_and_come_back_when_shown()
    {
        MeshRenderer a = null, b = null;
        GameObject group = null;
        Build(() =>
        {
            group = new GameObject("group");
            a = Piece(new Vector3(10, 5, 10), Vector3.One, parent: group.transform);
            b = Piece(new Vector3(20, 5, 10), Vector3.One);
        });
        StaticBatcher.Sync();
        var cell = a.chunk;
        group.SetActive(false);
        StaticBatcher.Sync();
        Assert.Null(a.chunk);
        Assert.DoesNotContain(a, cell.members);
        group.SetActive(true);
        StaticBatcher.Sync();
        Assert.Same(cell, a.chunk);

        GameObject.Destroy(b.gameObject);
        Frames(1);
        Assert.DoesNotContain(b, cell.members);
    }

    [Fact]
    public void A_piece_made_static_after_it_was_enabled_is_merged_too()
    {
        var r = Piece(new Vector3(10, 5, 10), Vector3.One, isStatic: false);
        StaticBatcher.Sync();
        Assert.Null(r.chunk);
        r.isStatic = true;
        StaticBatcher.Recheck(r);
        StaticBatcher.Sync();
        Assert.NotNull(r.chunk);
    }

    [Fact]
    public void The_ground_wider_than_two_cells_is_shared_by_every_cell_it_covers()
    {
        MeshRenderer ground = null;
        Build(() => ground = Piece(new Vector3(0, -0.05f, 0), new Vector3(400, 0.1f, 250)));
        StaticBatcher.Sync();
        Assert.Null(ground.chunk);
        // x from −200 to 200 crosses cells −2..1 (plus the one starting at 200), z from −125 to 125 cells −2..1;
        // in 400-wide regions both run from −1 to 0.
        Assert.Equal(5 * 4, ground.spannedChunks.Count(c => !c.isRegion));
        Assert.Equal(2 * 2, ground.spannedChunks.Count(c => c.isRegion));
        Assert.All(ground.spannedChunks, cell => Assert.Contains(ground, cell.members));
    }

    [Fact]
    public void The_street_level_faces_come_after_every_raised_face_in_runs_of_their_own()
    {
        var g = new MeshGeometry();
        void Face(Vector3 a, Vector3 b, Vector3 c, float flags)
        {
            Vertex V(Vector3 p) => new() { position = p, normal = MeshGeometry.FaceNormal(a, b, c), color = Vertex.White, flags = flags };
            g.AddTriangle(g.AddVertex(V(a)), g.AddVertex(V(b)), g.AddVertex(V(c)));
        }
        // Baked as a cell is: street pieces after the buildings, here a kerb's side, the road, a wall facing +X and a roof.
        Face(new(5, 0, 0), new(5, 0.2f, 0), new(5, 0, 1), Vertex.StreetLevel);
        Face(new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), Vertex.StreetLevel);
        Face(new(10, 0, 0), new(10, 5, 0), new(10, 0, 1), 0f);
        Face(new(0, 9, 0), new(0, 9, 1), new(1, 9, 0), 0f);
        var facing = ChunkLevel.SortByFacing(ChunkLevel.Shared, g);
        int[] counts = { 3, 0, 0, 0, 3, 3, 0, 0, 0, 3 };
        Assert.Equal(counts, facing.count);
        // The lamps' program draws the last five slots alone: each triangle there is street level, and none before.
        for (int slot = 0; slot < Facing.Slots; slot++)
            for (int i = facing.first[slot]; i < facing.first[slot] + facing.count[slot]; i++)
                Assert.Equal(slot >= Facing.Runs ? Vertex.StreetLevel : 0f, g.vertices[g.indices[i]].flags);
        Assert.Equal(10f, facing.limit[0]);
        Assert.Equal(5f, facing.limit[Facing.Runs]);
    }

    [Fact]
    public void Cutting_a_triangle_to_a_cell_keeps_exactly_the_part_inside()
    {
        var g = new MeshGeometry();
        Vertex V(float x, float z) => new() { position = new Vector3(x, 0, z), normal = Vector3.UnitY, color = Vertex.White };
        // A right triangle with legs of 300 over the cell [0, 100] × [0, 100]: the cell lies wholly inside it.
        CellClip.Add(V(-50, -50), V(-50, 250), V(250, -50), g, Vector2.Zero, new Vector2(100, 100));
        float area = 0f;
        for (int i = 0; i < g.indexCount; i += 3)
        {
            var (a, b, c) = (g.vertices[g.indices[i]].position, g.vertices[g.indices[i + 1]].position, g.vertices[g.indices[i + 2]].position);
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), Vector3.UnitY) > 0f, "cutting keeps the winding");
        }
        Assert.Equal(100f * 100f, area, 1);
        for (int i = 0; i < g.vertexCount; i++)
        {
            var p = g.vertices[i].position;
            Assert.InRange(p.X, -1e-3f, 100.001f);
            Assert.InRange(p.Z, -1e-3f, 100.001f);
        }
    }

    // The gameplay city of a returning player, through its builders.
    private static List<StaticChunk> LoadCity()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        StaticBatcher.Sync();
        return StaticBatcher.chunks.Concat(StaticBatcher.regions).ToList();
    }

    // Every part of every level a cell baked: its size, facing runs and a digest of its vertices and triangles.
    private static string Baked(StaticChunk c) => string.Join(" ", new[] { c.near, c.middle, c.skyline }.SelectMany(level => level.baked).Select(p =>
        $"{p.blended}:{p.vertexCount}:{p.indexCount}:{string.Join(",", p.facing.count)}:" +
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(p.Vertices))) + Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(p.Indices)))));

    [Fact]
    public void The_city_cells_baked_side_by_side_on_workers_hold_the_same_triangles_as_baked_one_after_another()
    {
        var cells = LoadCity();
        var alone = cells.Select(c => { c.Bake(ChunkLevel.Shared); return Baked(c); }).ToList();
        SpanIndex.Clear();

        var beside = new List<string>();
        ParallelBake.Bake(cells, c => beside.Add(Baked(c)));

        Assert.Equal(cells.Count, beside.Count);
        Assert.True(alone.Count(b => b.Length > 0) > 100, "the city's cells hold geometry");
        for (int i = 0; i < cells.Count; i++) Assert.True(alone[i] == beside[i], $"cell {i} bakes the same");
    }

    [Theory]
    [InlineData(0, 0.3f, 0.3f, 40f, true)]      // kerb, near
    [InlineData(1, 0.3f, 0.3f, 40f, false)]
    [InlineData(1, 0.7f, 0.2f, 0.7f, false)]   // lamp head
    [InlineData(1, 3.2f, 3.2f, 3.2f, true)]    // tree top
    [InlineData(2, 3.2f, 3.2f, 3.2f, false)]
    [InlineData(2, 12f, 30f, 14f, true)]       // building
    [InlineData(2, 12f, 1.2f, 14f, false)]     // band of windows
    [InlineData(2, 46f, 0.24f, 46f, true)]     // pavement
    public void Far_levels_keep_only_the_pieces_that_still_show(int level, float x, float y, float z, bool kept) =>
        Assert.Equal(kept, StaticChunk.Keeps((Detail)level, new Vector3(x, y, z)));
}
