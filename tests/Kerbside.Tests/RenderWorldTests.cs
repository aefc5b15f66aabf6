using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

public class RenderWorldTests : TestWorld
{
    private static Camera MakeCamera(string name, float depth, RenderTarget target = null)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.targetTexture = target;
        return cam;
    }

    [Fact]
    public void The_screen_is_drawn_by_the_live_camera_with_the_highest_depth_that_has_no_target()
    {
        Camera low = null, high = null, map = null;
        Build(() =>
        {
            low = MakeCamera("low", 0);
            high = MakeCamera("high", 5);
            map = MakeCamera("map", 10, new RenderTarget());
        });
        Assert.Same(high, RenderWorld.MainCamera());
        high.enabled = false;
        Assert.Same(low, RenderWorld.MainCamera());
        low.gameObject.SetActive(false);
        Assert.Null(RenderWorld.MainCamera());
        Assert.NotNull(map);
    }

    [Fact]
    public void Destroyed_components_leave_the_lists_and_copies_join_them()
    {
        GameObject template = null;
        Build(() =>
        {
            template = new GameObject("lamp");
            template.AddComponent<Light>();
            template.AddComponent<MeshRenderer>().mesh = Mesh.Primitive(PrimitiveShape.Cube);
            template.AddComponent<DynamicMesh>();
        });
        int lights = RenderWorld.lights.Count, renderers = RenderWorld.renderers.Count, meshes = RenderWorld.dynamicMeshes.Count;
        var copy = GameObject.Instantiate(template);
        Assert.Equal(lights + 1, RenderWorld.lights.Count);
        Assert.Equal(renderers + 1, RenderWorld.renderers.Count);
        Assert.Equal(meshes + 1, RenderWorld.dynamicMeshes.Count);
        GameObject.Destroy(template);
        Frames(1);
        Assert.Equal(lights, RenderWorld.lights.Count);
        Assert.Equal(renderers, RenderWorld.renderers.Count);
        Assert.Same(copy.GetComponent<Light>(), RenderWorld.lights[RenderWorld.lights.Count - 1]);
    }

    [Fact]
    public void Resetting_the_world_empties_the_lists()
    {
        Build(() =>
        {
            MakeCamera("cam", 0);
            new GameObject("fx").AddComponent<ParticleSystem>();
            new GameObject("env").AddComponent<Platform.Render.Atmosphere>();
        });
        Engine.Reset();
        Assert.Equal(0, RenderWorld.cameras.Count);
        Assert.Equal(0, RenderWorld.particles.Count);
        Assert.Equal(0, RenderWorld.environments.Count);
        Assert.Null(RenderWorld.ActiveEnvironment());
    }

    [Fact]
    public void A_dynamic_mesh_counts_its_rewrites_and_clears_to_empty_arrays()
    {
        var d = new GameObject("marks").AddComponent<DynamicMesh>();
        d.vertices = new System.Numerics.Vector3[4];
        d.triangles = new[] { 0, 1, 2 };
        d.MarkChanged();
        int v = d.version;
        d.Clear();
        Assert.Equal(v + 1, d.version);
        Assert.Empty(d.vertices);
        Assert.Empty(d.triangles);
    }
}
