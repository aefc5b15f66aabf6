/*
 * Checks the static lists RenderWorld keeps of cameras, lights, renderers, particles, environments
 * and dynamic meshes, and the choices it makes from them. Tests create objects, mostly inside the
 * base class's Build, then change them and read the lists again. Membership has to follow
 * creation, copying, enabling, activation, destruction and an engine reset. The last test looks at
 * a dynamic mesh alone, whose version number counts its rewrites.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

public class RenderWorldTests : TestWorld
{
    /// <summary>
    /// With no target the camera draws to the screen; passing one takes it out of the choice of
    /// main camera.
    /// </summary>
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
            // Its depth of 10 beats both others, so it would win if cameras with a target were not
            // left out.
            map = MakeCamera("map", 10, new RenderTarget());
        });
        Assert.Same(high, RenderWorld.MainCamera());
        high.enabled = false;
        Assert.Same(low, RenderWorld.MainCamera());
        // Deactivating the object counts the same as disabling the component. Only the map camera
        // is still live, and it has a target, so the answer becomes null.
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
        // Counts are taken before the copy and compared as differences, so other entries in the
        // lists do not matter.
        int lights = RenderWorld.lights.Count, renderers = RenderWorld.renderers.Count, meshes = RenderWorld.dynamicMeshes.Count;
        var copy = GameObject.Instantiate(template);
        Assert.Equal(lights + 1, RenderWorld.lights.Count);
        Assert.Equal(renderers + 1, RenderWorld.renderers.Count);
        Assert.Equal(meshes + 1, RenderWorld.dynamicMeshes.Count);
        GameObject.Destroy(template);
        Frames(1);
        Assert.Equal(lights, RenderWorld.lights.Count);
        Assert.Equal(renderers, RenderWorld.renderers.Count);
        // With the template's light gone the count is back where it began, and the last entry must
        // be the copy's.
        Assert.Same(copy.GetComponent<Light>(), RenderWorld.lights[RenderWorld.lights.Count - 1]);
    }

    [Fact]
    public void Only_renderers_live_now_are_on_the_live_list_as_their_objects_go_live_and_dormant()
    {
        GameObject car = null, lens = null;
        MeshRenderer body = null, light = null;
        Build(() =>
        {
            car = new GameObject("car");
            body = car.AddComponent<MeshRenderer>();
            lens = new GameObject("lens", car.transform);
            light = lens.AddComponent<MeshRenderer>();
            lens.SetActive(false);
        });
        bool Live(MeshRenderer r) => Enumerable.Range(0, RenderWorld.live.Count).Any(i => RenderWorld.live[i] == r);
        Assert.True(Live(body));
        Assert.False(Live(light));
        lens.SetActive(true);
        Assert.True(Live(light));
        // Deactivating the parent also takes the lens off the list, though its own active flag
        // stays set; reactivating the car would bring back both, so the lens is then disabled by
        // itself.
        car.SetActive(false);
        Assert.False(Live(body));
        Assert.False(Live(light));
        car.SetActive(true);
        light.enabled = false;
        Assert.True(Live(body));
        Assert.False(Live(light));
        // A copy's body joins; its lens, disabled like the original's, does not.
        var copy = GameObject.Instantiate(car);
        Assert.Equal(2, RenderWorld.live.Count);
        Assert.True(Live(copy.GetComponent<MeshRenderer>()));
        GameObject.Destroy(car);
        Frames(1);
        Assert.False(Live(body));
        Assert.Equal(1, RenderWorld.live.Count);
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
        // Read after MarkChanged, so the expected v + 1 comes from Clear alone.
        int v = d.version;
        d.Clear();
        Assert.Equal(v + 1, d.version);
        Assert.Empty(d.vertices);
        Assert.Empty(d.triangles);
    }
}
