using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

/// <summary>What a view leaves out or holds still: walls facing away, lamps out of reach, the shadow map grid, and which boxes may hide others.</summary>
public class ViewCullingTests : TestWorld
{
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 0.5f, 1)]
    [InlineData(-0.5f, 0f, 0f, 2)]
    [InlineData(0f, 0f, -0.5f, 3)]
    [InlineData(0f, 0.5f, 0f, Facing.Other)]
    public void Each_face_of_a_box_falls_in_the_run_of_the_way_it_faces(float x, float y, float z, int run)
    {
        var g = Primitives.Get(PrimitiveShape.Cube);
        var wanted = new Vector3(x, y, z) * 2f;
        int found = 0;
        for (int i = 0; i < g.indexCount; i += 3)
        {
            var (a, b, c) = (g.vertices[g.indices[i]].position, g.vertices[g.indices[i + 1]].position, g.vertices[g.indices[i + 2]].position);
            if (Vector3.Distance(MeshGeometry.FaceNormal(a, b, c), wanted) > 1e-3f) continue;
            Assert.Equal(run, Facing.RunOf(a, b, c));
            found++;
        }
        Assert.Equal(2, found);
    }

    [Fact]
    public void A_wall_run_is_seen_only_from_the_side_its_walls_face()
    {
        var f = new Facing();
        f.limit[0] = 10f;  // +X walls, the lowest at x = 10
        f.limit[2] = 50f;  // −X walls, the highest at x = 50
        Assert.True(f.SeenFrom(0, new Vector3(11, 0, 0)));
        Assert.False(f.SeenFrom(0, new Vector3(9, 0, 0)));
        Assert.True(f.SeenFrom(2, new Vector3(49, 0, 0)));
        Assert.False(f.SeenFrom(2, new Vector3(51, 0, 0)));
        Assert.True(f.SeenFrom(Facing.Other, new Vector3(-1000, 0, 0)));
        // Straight down (the maps) no wall faces the camera; looking along +X the −X walls do.
        for (int run = 0; run < Facing.Other; run++) Assert.False(Facing.SeenAlong(run, -Vector3.UnitY));
        Assert.True(Facing.SeenAlong(2, Vector3.UnitX));
    }

    private static Light Lamp(Vector3 at, float range = 10f, float intensity = 1f)
    {
        var l = GameObject.Create("lamp", null, at).AddComponent<Light>();
        l.range = range;
        l.intensity = intensity;
        return l;
    }

    [Fact]
    public void Every_shining_lamp_over_the_ground_round_the_camera_pools_its_light_however_many_shine()
    {
        for (int i = 0; i < 12; i++) Lamp(new Vector3(0, 3, 5 + i * 5));
        Lamp(new Vector3(0, 3, 2), intensity: 0f);                      // switched down to nothing
        Lamp(new Vector3(0, 3, LampPools.Extent));                       // beyond the light texture
        Lamp(new Vector3(4, 12, 0));                                     // too high for its light to reach the ground
        var off = Lamp(new Vector3(0, 3, 1));
        off.enabled = false;
        LampPools.Collect(Vector3.Zero, 1f, ~0);
        Assert.Equal(12, LampPools.count);
        // The texture's corner is held to whole texels (0.75 m) half its side from the camera.
        Assert.Equal(new Vector3(-192f, -192f, 1f / 384f), LampPools.area);
        // A lamp 3 m up with a reach of 10 lights a disc of radius √91 on the ground, at 91 % of its strength.
        var first = LampPools.pools[0];
        Assert.Equal(new Vector2(0, 5), first.centre);
        Assert.Equal(9.539f, first.along.X, 3);
        Assert.Equal(9.539f, first.across.Y, 3);
        Assert.Equal(0.91f, first.color.X, 3);
        LampPools.Collect(Vector3.Zero, 0f, ~0);
        Assert.Equal(0, LampPools.count);
    }

    [Fact]
    public void A_headlamp_throws_a_long_pool_ahead_along_its_beam()
    {
        var beam = Lamp(new Vector3(0, 0.6f, 0), range: 22f, intensity: 2f);
        beam.type = LightType.Spot;
        beam.spotAngle = 50f;
        beam.transform.rotation = MathX.Euler(0f, 90f, 0f); // facing +X
        LampPools.Collect(Vector3.Zero, 1f, ~0);
        Assert.Equal(1, LampPools.count);
        var pool = LampPools.pools[0];
        Assert.Equal(9.9f, pool.centre.X, 3);
        Assert.Equal(0f, pool.centre.Y, 3);
        Assert.Equal(12.1f, pool.along.X, 3);
        Assert.Equal(5.579f, pool.across.Length(), 3);
    }

    [Theory]
    [InlineData(0.35f, 1)]  // by day the tail lamp only glows
    [InlineData(0.6f, 2)]
    [InlineData(1f, 2)]     // after dark it lights the road too
    public void A_lamp_that_lights_surfaces_only_after_dark_is_left_out_of_a_daylight_view(float strength, int pooled)
    {
        Lamp(new Vector3(0, 3, 10));
        Lamp(new Vector3(0, 0.5f, 6), range: 4f, intensity: 8f).lightsSurfacesFrom = 0.6f;
        LampPools.Collect(Vector3.Zero, strength, ~0);
        Assert.Equal(pooled, LampPools.count);
    }

    [Theory]
    [InlineData(GraphicsSettings.ShadowsLow, 0.37f)]
    [InlineData(GraphicsSettings.ShadowsMedium, 3.1f)]
    [InlineData(GraphicsSettings.ShadowsHigh, 11.05f)]
    public void The_shadow_map_moves_with_the_camera_only_in_whole_texels(int quality, float step)
    {
        var sun = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.32f));
        var (texels, _) = SunShadow.Fit(quality);
        var point = new Vector3(12.3f, 4f, -7.9f);
        Vector2 Texel(Vector3 camera)
        {
            var p = Vector4.Transform(new Vector4(point, 1f), SunShadow.Lookup(SunShadow.Place(camera, new Vector3(0.3f, -0.2f, 1f), sun, quality)));
            return new Vector2(p.X, p.Y) * texels;
        }
        var before = Texel(new Vector3(3f, 2f, 5f));
        var after = Texel(new Vector3(3f + step, 2f, 5f + step * 0.5f));
        // The same spot of the world lands on the same place within a texel, shifted by whole texels.
        var moved = after - before;
        Assert.Equal(MathF.Round(moved.X), moved.X, 2);
        Assert.Equal(MathF.Round(moved.Y), moved.Y, 2);
        Assert.NotEqual(Vector2.Zero, moved);
    }

    [Theory]
    [InlineData(10f, 0f, 0f, GraphicsSettings.ShadowsMedium, 7, true)]
    [InlineData(0f, 10f, 0f, GraphicsSettings.ShadowsMedium, 7, true)]
    [InlineData(0f, 0f, 0.5f, GraphicsSettings.ShadowsMedium, 7, true)]    // the sun creeps: the buildings' map stays
    [InlineData(40f, 0f, 0f, GraphicsSettings.ShadowsMedium, 7, false)]    // the ground in sight left the map's middle
    [InlineData(0f, 40f, 0f, GraphicsSettings.ShadowsMedium, 7, false)]
    [InlineData(0f, 0f, 3f, GraphicsSettings.ShadowsMedium, 7, false)]     // the light turned more than a degree
    [InlineData(0f, 0f, 0f, GraphicsSettings.ShadowsHigh, 7, false)]
    [InlineData(0f, 0f, 0f, GraphicsSettings.ShadowsMedium, 8, false)]     // the city's cells were rebuilt
    public void The_buildings_shadow_map_is_drawn_again_only_when_the_camera_strays_or_the_light_turns(
        float east, float north, float degrees, int quality, int version, bool holds)
    {
        var sun = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.32f));
        var forward = new Vector3(0.3f, -0.2f, 1f);
        var placed = SunShadow.PlaceFor(new Vector3(3f, 2f, 5f), forward, sun, GraphicsSettings.ShadowsMedium, 7, ~0);
        var turned = Vector3.Transform(sun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        Assert.Equal(holds, SunShadow.Holds(placed, new Vector3(3f + east, 2f, 5f + north), forward, turned, quality, version, ~0));
    }

    [Theory]
    [InlineData(0f, 0f, 30f, true)]          // the camera's own cell
    [InlineData(0f, 200f, 30f, false)]       // two cells down the street
    [InlineData(-300f, 0f, 30f, false)]      // far off to the side
    [InlineData(100f, -100f, 200f, true)]    // a tower toward the sun: its upper floors stand in the light's view of the map
    [InlineData(100f, -100f, 20f, false)]    // the same ground with low houses on it
    public void Surfaces_the_shadow_map_cannot_reach_are_drawn_without_its_lookup(float x, float z, float height, bool reached)
    {
        var sun = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.32f));
        var placed = SunShadow.PlaceFor(new Vector3(3f, 2f, 5f), Vector3.UnitZ, sun, GraphicsSettings.ShadowsLow, 7, ~0);
        var map = Frustum.FromViewProjection(placed.viewProjection);
        var min = new Vector3(x, 0f, z);
        var max = new Vector3(x + StaticBatcher.CellSize, height, z + StaticBatcher.CellSize);
        Assert.Equal(reached, SunShadow.Reaches(map, min, max));
        // Every spot in a box left out looks itself up outside the map, where the shader would find it sunlit anyway.
        var lookup = SunShadow.Lookup(placed.viewProjection);
        bool anyInside = false;
        for (int i = 0; i <= 10; i++)
            for (int j = 0; j <= 10; j++)
                for (int k = 0; k <= 10; k++)
                {
                    var p = Vector4.Transform(new Vector4(min + (max - min) * new Vector3(i, j, k) / 10f, 1f), lookup);
                    anyInside |= p.X > 0f && p.X < 1f && p.Y > 0f && p.Y < 1f && p.Z > 0f && p.Z < 1f;
                }
        Assert.Equal(reached, anyInside);
    }

    [Fact]
    public void Only_big_solid_boxes_turned_by_quarter_turns_hide_what_is_behind_them()
    {
        MeshRenderer Piece(string name, Vector3 scale, Quaternion rotation, PrimitiveShape shape = PrimitiveShape.Cube, float alpha = 1f)
        {
            var go = GameObject.Create(name, null, new Vector3(20, scale.Y / 2f, 20), rotation);
            go.transform.localScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Primitive(shape);
            r.material = new Material(new Color(1, 1, 1, alpha));
            r.isStatic = true;
            return r;
        }
        MeshRenderer building = null;
        Build(() =>
        {
            building = Piece("building", new Vector3(10, 30, 12), MathX.Euler(0, 90, 0));
            Piece("kerb", new Vector3(40, 0.3f, 0.3f), Quaternion.Identity);
            Piece("turned", new Vector3(10, 30, 12), MathX.Euler(0, 30, 0));
            Piece("glass", new Vector3(10, 30, 12), Quaternion.Identity, alpha: 0.5f);
            Piece("tower", new Vector3(10, 30, 10), Quaternion.Identity, PrimitiveShape.Cylinder);
        });
        StaticBatcher.Sync();
        var cell = building.chunk;
        cell.FindOccluders();
        Assert.Single(cell.occluderMin);
        Assert.Equal(new Vector3(14, 0, 15), cell.occluderMin[0], new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(26, 30, 25), cell.occluderMax[0], new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_mesh_declaring_its_solid_boxes_hides_behind_them_where_its_renderer_puts_them()
    {
        // A merged block of two buildings and a bus shelter, as the city makes them: one mesh, boxes in its own space.
        var block = new Mesh
        {
            vertices = new[] { Vector3.Zero, new Vector3(0, 20, 0), new Vector3(30, 0, 0) },
            triangles = new[] { 0, 1, 2 },
            solidBoxes = new() { (new Vector3(0, 0, 0), new Vector3(10, 20, 8)), (new Vector3(12, 0, 0), new Vector3(30, 9, 8)),
                (new Vector3(0, 0, 10), new Vector3(2, 2.5f, 11)) },
        };
        MeshRenderer Place(Vector3 at, float turn)
        {
            var go = GameObject.Create("block", null, at, MathX.Euler(0, turn, 0));
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = block;
            r.isStatic = true;
            return r;
        }
        MeshRenderer quarter = null, skew = null;
        Build(() =>
        {
            quarter = Place(new Vector3(40, 0, 40), 90f);
            skew = Place(new Vector3(240, 0, 240), 30f);
        });
        StaticBatcher.Sync();
        quarter.chunk.FindOccluders();
        Assert.Equal(2, quarter.chunk.occluderMin.Count);
        // A quarter turn about Y takes (x, z) to (z, −x).
        Assert.Equal(new Vector3(40, 0, 30), quarter.chunk.occluderMin[0], new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(48, 20, 40), quarter.chunk.occluderMax[0], new Vec3Tolerance(1e-3f));
        skew.chunk.FindOccluders();
        Assert.Empty(skew.chunk.occluderMin);
    }
}
