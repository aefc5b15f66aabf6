/*
 * Exercises VehicleDamage on cars built by VehicleFactory, in a simulated world that moves on only
 * when a test calls Frames, Seconds or Until. Most tests make a car, strike it through Hit with a
 * world point, a direction and a speed, then read back the panels' meshes, the lamps and the
 * damage figure. One drives into a real wall instead, and others cover copied cars, respawn, scene
 * reload and the trace. A panel shares its mesh until it is dented, so hasOwnMesh is the usual
 * sign that a panel was marked.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Dents, broken lamps and bonnet smoke: what a hit leaves on a car, and a reset or a reload takes away.</summary>
public class VehicleDamageTests : MissionWorld
{
    /// <summary>
    /// The ground is 1 m thick with its middle at −0.5, so its top lies at y = 0, where the car is
    /// placed. The car faces +Z, which lets tests use Vector3.UnitZ as a push from behind. One
    /// frame has run by the time the car is returned.
    /// </summary>
    private GameObject Car(VehicleStatus status = VehicleStatus.EmptyOff)
    {
        GameObject car = null;
        Build(() =>
        {
            var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.layer = GameLayers.Ground;
            ground.AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });
            car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[1], status);
        });
        Frames(1);
        return car;
    }

    /// <summary>
    /// Takes the first renderer of that name, so "TailLamp" gives one of the two, and a missing
    /// name throws. Inactive objects are searched too, which the switched-off traffic template
    /// relies on.
    /// </summary>
    private static MeshRenderer Part(GameObject car, string name) =>
        car.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.gameObject.name == name);

    /// <summary>How far (m) the corner of the body's front or back face at this local x and y has been pushed in.</summary>
    private static float PushedIn(MeshRenderer body, float x, float y, int face = 1)
    {
        // The mesh is a unit cube stretched by its transform, so an untouched end face lies at |z|
        // = 0.5. The 0.3 limit still keeps the deepest dent tested: 0.3 m of 4.2 m is 0.071, which
        // leaves z at 0.429. The nearest vertex is measured, with nothing interpolated between
        // vertices.
        var corner = body.mesh.vertices.Where(v => MathF.Sign(v.Z) == face && MathF.Abs(v.Z) > 0.3f)
            .MinBy(v => MathF.Abs(v.X - x) + MathF.Abs(v.Y - y));
        // Scaling turns mesh units into metres: a vertex at z = 0.4857 on a 4.2 m body is 0.0143 ×
        // 4.2 = 0.06 m in.
        return (0.5f - MathF.Abs(corner.Z)) * body.transform.lossyScale.Z;
    }

    /// <summary>The middle of the body's front face, in the world.</summary>
    private static Vector3 FrontOf(GameObject car) => Part(car, "Body").transform.TransformPoint(new Vector3(0f, 0f, 0.5f));

    /// <summary>
    /// The depths fit (speed − 3) × 0.012 m, held to 0.3: 8 gives 0.06, 20 gives 0.204, and 40
    /// would give 0.444 but stops at 0.3. The side values fit a fall-off of (1 − d²/r²)² with a
    /// reach r of 0.6 + 0.025 × speed. At speed 8, r is 0.8, so at d = 0.6 the share is 0.4375² =
    /// 0.191, or 0.0115 m.
    /// </summary>
    [Theory]
    // impact speed, how far the front face's middle is pushed in (m), how far a point 0.6 m to the side is
    [InlineData(8f, 0.06f, 0.01148f)]
    [InlineData(20f, 0.204f, 0.10067f)]
    [InlineData(40f, 0.3f, 0.22156f)]
    public void A_hit_pushes_the_body_in_at_the_impact_by_its_strength_and_leaves_the_far_end_alone(float strength, float atImpact, float aside)
    {
        var car = Car();
        var body = Part(car, "Body");
        car.GetComponent<VehicleDamage>().Hit(FrontOf(car), -car.transform.forward, strength);

        Assert.True(body.hasOwnMesh);
        Assert.Equal(atImpact, PushedIn(body, 0f, 0f), 3);
        // 0.6 m to the side of the impact (the body is 1.8 wide).
        Assert.Equal(aside, PushedIn(body, 1f / 3f, 0f), 4);
        Assert.Equal(0f, PushedIn(body, 0f, 0f, face: -1), 4);
        // The front wheels, within reach, spin and never dent.
        foreach (var wheel in new[] { "WheelFL", "WheelFR" })
            Assert.All(car.transform.Find(wheel).gameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.hasOwnMesh));
    }

    // The drawn back face's corner pushed furthest in (the back face's inner corners, not its edges).
    private static float BackFaceDeepest(MeshRenderer body)
    {
        // Reads the geometry the renderer draws from, not the mesh's own vertices. Only the first
        // vertexCount entries are taken as vertices.
        var g = MeshCache.Geometry(body.mesh);
        // Undented side, top and bottom faces sit at 0.5 in x or y, so the 0.49 limits leave the
        // back face's inner vertices. The back is at negative z, so the largest z is the deepest
        // point. Max throws if no vertex is left, as on a face that was never subdivided.
        return g.vertices.Take(g.vertexCount).Select(v => v.position)
            .Where(p => p.Z < 0f && MathF.Abs(p.X) < 0.49f && MathF.Abs(p.Y) < 0.49f).Max(p => p.Z);
    }

    [Fact]
    public void The_renderer_reads_a_dented_copy_again_each_time_it_is_dented()
    {
        var car = Car();
        var body = Part(car, "Body");
        var damage = car.GetComponent<VehicleDamage>();
        damage.Hit(FrontOf(car), -car.transform.forward, 8f);
        // The front face's middle, 0.06 m in, of a body 4.2 m long: the rest of the face still reaches z = 0.5.
        Assert.Equal(0.5f, MeshCache.Geometry(body.mesh).boundsMax.Z, 4);
        // Reading the geometry here, before the second hit, matters: a cached copy that was not
        // refreshed would give the same value again below.
        float before = BackFaceDeepest(body);
        // The point is in the car's space, not the body's: 2.1 m back is half the 4.2 m length, so
        // it lies on the rear face. Speed 40 reaches the 0.3 m limit, which is 0.3 / 4.2 in mesh
        // units.
        damage.Hit(car.transform.TransformPoint(new Vector3(0f, damage.beltHeight, -2.1f)), car.transform.forward, 40f);
        float after = BackFaceDeepest(body);
        Assert.Equal(-0.5f, before, 4);
        Assert.Equal(-0.5f + 0.3f / 4.2f, after, 4);
    }

    /// <summary>
    /// At 2.9 the hit is just under the speed of 3 at which the tested depths and damage figures
    /// come down to zero.
    /// </summary>
    [Fact]
    public void A_nudge_leaves_no_mark_and_no_copy_of_the_mesh()
    {
        var car = Car();
        var damage = car.GetComponent<VehicleDamage>();
        damage.Hit(FrontOf(car), -car.transform.forward, 2.9f);
        Assert.Equal(0f, damage.damage);
        Assert.All(car.GetComponentsInChildren<MeshRenderer>(), p => Assert.False(p.hasOwnMesh));
    }

    /// <summary>
    /// The damage figures fit (speed − 3) × 0.025, so 30 gives 27 × 0.025 = 0.675. Smoke must start
    /// somewhere above 0.575 and no later than 0.675.
    /// </summary>
    [Theory]
    // impact speed, damage after it, smoke from the bonnet
    [InlineData(10f, 0.175f, false)]
    [InlineData(26f, 0.575f, false)]
    [InlineData(30f, 0.675f, true)]
    public void Heavy_damage_smokes_from_the_bonnet(float strength, float damageAfter, bool smokes)
    {
        var car = Car();
        var damage = car.GetComponent<VehicleDamage>();
        damage.Hit(FrontOf(car), -car.transform.forward, strength);
        Assert.Equal(damageAfter, damage.damage, 3);
        // The smoke object may not exist at all after a lighter hit, so null counts as no smoke.
        Assert.Equal(smokes, damage.smoke != null && damage.smoke.activeInHierarchy);
        if (smokes) Assert.Same(car.transform, damage.smoke.transform.parent);
    }

    [Fact]
    public void A_rear_hit_breaks_the_tail_lamps_there_and_the_broken_one_no_longer_lights()
    {
        var car = Car(VehicleStatus.EmptyOn);
        var damage = car.GetComponent<VehicleDamage>();
        var vc = car.GetComponent<VehicleControl>();
        var brake = vc.carLights.brakeLights;
        var left = brake[0];
        var right = brake[1];
        // Into the left tail lamp (x -0.65) from behind at 12: the right one, 1.3 m off, is past the dent's reach of 0.9.
        damage.Hit(left.transform.position, Vector3.UnitZ, 12f);
        Seconds(1f);

        // IsBroken takes an index into damage.lamps, not into this filtered array, so each lamp is
        // looked up again by Array.IndexOf. The filter keeps the order, and the left lamp must
        // come first, as in brakeLights.
        var tails = damage.lamps.Where(l => l.gameObject.name == "TailLamp").ToArray();
        Assert.Equal(2, tails.Length);
        Assert.Equal(new[] { true, false }, tails.Select(t => damage.IsBroken(Array.IndexOf(damage.lamps, t))).ToArray());
        Assert.False(left.isShining);
        Assert.True(right.isShining);
        Assert.Equal(new Color(0.2f, 0.2f, 0.22f), tails[0].material.color);
        Assert.Equal(0f, tails[0].material.emission);
        // The head lamps at the other end are whole.
        Assert.All(damage.lamps.Where(l => l.gameObject.name == "HeadLamp"), l => Assert.False(damage.IsBroken(Array.IndexOf(damage.lamps, l))));
    }

    [Fact]
    public void Driving_into_a_wall_dents_the_front_and_a_repair_puts_everything_back()
    {
        var car = Car(VehicleStatus.EmptyOn);
        Build(() =>
        {
            var wall = GameObject.Create("Wall", null, new Vector3(0f, 1.5f, 12f));
            wall.AddComponent(new BoxCollider { size = new Vector3(20f, 3f, 1f) });
        });
        var damage = car.GetComponent<VehicleDamage>();
        var body = Part(car, "Body");
        // The mesh and lamp material are kept from before the crash, so that Assert.Same can show
        // Repair restores the very same objects and not lookalikes.
        var shared = body.mesh;
        var tailLook = Part(car, "TailLamp").material;
        car.GetComponent<Rigidbody>().velocity = new Vector3(0f, 0f, 15f);
        // The wall's near face is at z = 11.5 and the car's nose at about 2.1, so at 15 m/s the
        // 9.4 m gap closes in roughly 0.63 s, well inside the 3 s allowed.
        Until(() => damage.damage > 0f, 3f, "the car hits the wall");

        Assert.True(body.hasOwnMesh);
        Assert.True(PushedIn(body, 0f, 0f) > 0.1f, $"the front is pushed in only {PushedIn(body, 0f, 0f)} m");
        Assert.Equal(0f, PushedIn(body, 0f, 0f, face: -1), 4);
        Assert.All(damage.lamps.Where(l => l.gameObject.name == "HeadLamp"), l => Assert.True(damage.IsBroken(Array.IndexOf(damage.lamps, l))));

        // The crash alone need not raise smoke. This rear hit does: by the figures above a speed
        // of 40 is worth 0.925, past the 0.675 that smokes.
        damage.Hit(Part(car, "Body").transform.TransformPoint(new Vector3(0f, 0f, -0.5f)), car.transform.forward, 40f);
        Assert.True(damage.smoke.activeSelf);
        damage.Repair();

        Assert.Equal(0f, damage.damage);
        Assert.Same(shared, body.mesh);
        Assert.Equal(PrimitiveShape.Cube, body.mesh.primitive);
        Assert.All(damage.panels, p => Assert.False(p.hasOwnMesh));
        Assert.All(damage.lamps, l => Assert.False(damage.IsBroken(Array.IndexOf(damage.lamps, l))));
        Assert.Same(tailLook, Part(car, "TailLamp").material);
        // Repair switches the smoke object off but keeps it, so it can still be read here.
        Assert.False(damage.smoke.activeSelf);
        Seconds(1f);
        Assert.All(car.GetComponent<VehicleControl>().carLights.brakeLights, l => Assert.True(l.isShining));
    }

    [Fact]
    public void A_traffic_copy_dents_its_own_panels_and_never_the_template_it_was_copied_from()
    {
        GameObject template = null;
        Build(() => template = VehicleFactory.Car(new Vector3(50f, 0f, 0f), 0f, VehicleFactory.CarColours[0], VehicleStatus.AI, withDriver: true));
        // The copy is made from an inactive template and has to be switched on before its frame
        // runs.
        template.SetActive(false);
        var copy = GameObject.Instantiate(template, new Vector3(0f, VehicleFactory.RideHeight, 0f), Quaternion.Identity);
        copy.SetActive(true);
        Frames(1);

        var damage = copy.GetComponent<VehicleDamage>();
        damage.Hit(FrontOf(copy), -copy.transform.forward, 20f);

        // A copied component that still pointed at the template's renderers would dent the
        // template, so each panel's root must be the copy itself.
        Assert.All(damage.panels, p => Assert.Same(copy, p.transform.root.gameObject));
        // Head, tail and reverse lamps, two of each; the driver at the wheel is no panel.
        Assert.Equal(6, damage.lamps.Length);
        Assert.DoesNotContain(damage.panels, p => p.transform.IsChildOf(copy.GetComponent<Player.CarComponents>().driver.transform));
        Assert.True(Part(copy, "Body").hasOwnMesh);
        Assert.False(Part(template, "Body").hasOwnMesh);
        Assert.Equal(PrimitiveShape.Cube, Part(template, "Body").mesh.primitive);
    }

    [Fact]
    public void A_fall_back_to_a_spawn_point_or_a_reload_of_the_city_brings_the_car_back_undented()
    {
        StartPlay();
        var car = gm.playerCar;
        var damage = car.GetComponent<VehicleDamage>();
        damage.Hit(FrontOf(car), -car.transform.forward, 35f);
        // Proves there is a dent to remove; without it the checks after the respawn would pass on
        // a car that was never marked.
        Assert.Contains(damage.panels, p => p.hasOwnMesh);

        car.transform.position = new Vector3(car.transform.position.X, -30f, car.transform.position.Z);
        Frames(2);
        Assert.True(car.transform.position.Y > -1f);
        Assert.Equal(0f, damage.damage);
        Assert.DoesNotContain(damage.panels, p => p.hasOwnMesh);

        damage.Hit(FrontOf(car), -car.transform.forward, 35f);
        // The second hit leaves the old car damaged at the moment of loading, so a car carried
        // over would show it. The component must be looked up afresh, since the old reference
        // belongs to the previous scene's car.
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        var again = Engine.FindObjectOfType<Gameplay.GameManager>().playerCar.GetComponent<VehicleDamage>();
        Assert.NotSame(damage, again);
        Assert.Equal(0f, again.damage);
        Assert.Null(again.smoke);
        Assert.DoesNotContain(again.GetComponentsInChildren<MeshRenderer>(), p => p.hasOwnMesh);
    }

    [Fact]
    public void The_trace_gives_the_damage_of_the_car_the_player_sits_in()
    {
        using var dir = new TempDir();
        string path = dir.File("trace.jsonl");
        StartPlay();
        var car = gm.playerCar;
        SitIn(car.GetComponent<VehicleControl>());
        car.GetComponent<VehicleDamage>().Hit(FrontOf(car), -car.transform.forward, 30f);
        // Disposing the trace before the file is read closes it, and the last line is then the
        // newest sample. The player must already be seated, because the vehicle entry describes
        // the car he sits in.
        using (var trace = new Platform.Hosting.Trace(path, 0.05f))
        {
            Frames(1);
            trace.Sample();
        }
        using var line = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(path)[^1]);
        Assert.Equal(0.675f, line.RootElement.GetProperty("vehicle").GetProperty("damage").GetSingle());
    }
}
