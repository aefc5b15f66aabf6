/*
 * Checks how tyre marks are stored and drawn: sections go into a buffer of fixed size, each naming
 * the index of the section before it, and a frame turns linked sections into quads of one mesh.
 * The first tests call MakeMarks, lay sections with Strip or AddSkidMark, and run a frame before
 * they read quadCount or the mesh. The later ones build a car or a bare wheel, so that marks can
 * come only from the WheelSkidmarks emitters. Build, Frames and host are inherited from TestWorld.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The scene's tyre marks: the ring buffer, the strip mesh, and the wheels that write into them.</summary>
public class SkidmarksTests : TestWorld
{
    private Skidmarks MakeMarks(int capacity = 1024)
    {
        // maxMarks is set before AddComponent receives the component, so any set-up that runs from
        // then on already sees the capacity.
        Skidmarks marks = null;
        Build(() => marks = new GameObject("Skidmarks").AddComponent(new Skidmarks { maxMarks = capacity }) as Skidmarks);
        return marks;
    }

    /// <summary>Lays a straight strip of n sections one unit apart along +Z, from z0, continuing strip last.</summary>
    private static int Strip(Skidmarks marks, int n, float z0, float x = 0f, int last = -1)
    {
        // The index returned for one section is passed in as the predecessor of the next, and that
        // is the only link between them. A last of -1 means no predecessor and starts a new strip.
        for (int i = 0; i < n; i++) last = marks.AddSkidMark(new Vector3(x, 0f, z0 + i), Vector3.UnitY, 0.5f, last);
        return last;
    }

    [Fact]
    public void A_strip_draws_nothing_for_its_first_section_a_flat_quad_for_its_second_and_real_quads_from_its_third()
    {
        var marks = MakeMarks();
        Frames(1);
        Strip(marks, 1, 0f);
        Frames(1);
        Assert.Equal(0, marks.quadCount);

        // The 0 is the index of the section Strip has just laid, the first in an empty buffer.
        int second = marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.5f, 0);
        Frames(1);
        Assert.Equal(1, marks.quadCount);
        var v = marks.mesh.vertices;
        Assert.Equal(v[0], v[2]);            // zero length: both ends take the second section's edges
        Assert.Equal(v[1], v[3]);

        marks.AddSkidMark(new Vector3(0f, 0f, 2f), Vector3.UnitY, 0.5f, second);
        Frames(1);
        Assert.Equal(2, marks.quadCount);
        v = marks.mesh.vertices;
        // The quad from z 1 to 2 lies on the ground, lifted by the offset, and is the strip's width across.
        Assert.Equal(1f, v[6].Z - v[4].Z, 4);
        Assert.Equal(marks.markWidth, Vector3.Distance(v[6], v[7]), 4);
        Assert.All(v.Take(8), p => Assert.Equal(marks.groundOffset, p.Y, 5));
        // Quad k owns vertices 4k to 4k + 3 and six indices from 6k. For k = 1 that is vertices 4
        // to 7, found after skipping the first quad's six indices.
        Assert.Equal(new[] { 4, 6, 5, 6, 7, 5 }, marks.mesh.triangles.Skip(6).Take(6));
        // The intensity of 0.5 given to each section comes out as the alpha of a black vertex
        // colour.
        Assert.All(marks.mesh.colors.Take(8), c => Assert.Equal(new Color(0f, 0f, 0f, 0.5f), c));
        // Two quads need 2 × 4 vertices and 2 × 6 indices, so the mesh is sized by what is drawn
        // and not by the 1024 sections the buffer can hold.
        Assert.Equal(8, marks.mesh.vertexCount);
        Assert.Equal(12, marks.mesh.indexCount);
    }

    [Fact]
    public void The_trace_counts_the_sections_in_use_up_to_the_buffers_size()
    {
        using var dir = new TempDir();
        string path = dir.File("trace.jsonl");
        var marks = MakeMarks(capacity: 8);
        Frames(1);
        // The trace is disposed at the end of this block, before the file is read back.
        using (var trace = new Kerbside.Platform.Hosting.Trace(path, 0.05f))
        {
            Strip(marks, 5, 0f);
            trace.Sample();
            Strip(marks, 5, 0f, x: 4f);
            Frames(5);
            trace.Sample();
        }
        var lines = File.ReadAllLines(path);
        int Count(string line) { using var d = System.Text.Json.JsonDocument.Parse(line); return d.RootElement.GetProperty("skidmarks").GetInt32(); }
        Assert.Equal(5, Count(lines[0]));
        // 5 + 5 sections make 10, but only 8 fit, so the count stops at 8.
        Assert.Equal(8, Count(lines[1]));
    }

    [Fact]
    public void Two_strips_are_never_joined_by_a_quad()
    {
        var marks = MakeMarks();
        Frames(1);
        Strip(marks, 5, 0f, x: 0f);
        Strip(marks, 5, 0f, x: 10f);
        Frames(1);
        // Five linked sections give four quads, so two strips give 8; a quad bridging them would
        // be the ninth.
        Assert.Equal(8, marks.quadCount);
        for (int k = 0; k < marks.quadCount; k++)
        {
            var quad = marks.mesh.vertices.Skip(4 * k).Take(4).ToArray();
            Assert.True(quad.All(p => p.X < 1f) || quad.All(p => p.X > 9f), $"quad {k} crosses from one strip to the other");
        }
    }

    [Theory]
    [InlineData(-0.1f, -1, 0)]
    [InlineData(0f, 0, 1)]
    [InlineData(3f, 0, 1)]      // more than 1 counts as 1
    public void Sections_with_negative_intensity_are_refused(float intensity, int returned, int count)
    {
        var marks = MakeMarks();
        // A refused section returns -1, the same value that means no predecessor, so a caller that
        // passes it on starts a new strip.
        Assert.Equal(returned, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1));
        Assert.Equal(count, marks.numMarks);
        if (count > 0) Assert.Equal(MathF.Min(intensity, 1f), marks.skidmarks[0].intensity);
    }

    [Fact]
    public void A_full_buffer_overwrites_its_oldest_section_first_and_a_strip_across_the_wrap_stays_whole()
    {
        var marks = MakeMarks(capacity: 8);
        Frames(1);
        int last = Strip(marks, 6, 0f);                     // sections 0..5, one strip
        Strip(marks, 4, 0f, x: 10f, last: -1);              // 6..9: 8 and 9 land in slots 0 and 1
        Assert.Equal(10, marks.numMarks);
        // The slot is the section number modulo 8, so slot 0 now holds section 8, the third of the
        // second strip: x 10, z 2.
        Assert.Equal(new Vector3(10f, marks.groundOffset, 2f), marks.skidmarks[0].pos);
        // Ten laid and eight kept makes 10 − 8 = 2 the oldest. Section 3 follows 2 itself, so it
        // is still stored but no longer draws.
        Frames(1);
        // The first strip lost sections 0 and 1; only sections whose predecessor is newer than the oldest kept
        // one (2) still draw: 4 and 5. The second strip keeps all three of its quads.
        Assert.Equal(2 + 3, marks.quadCount);

        var m2 = MakeMarksAgain(capacity: 8);
        int s = Strip(m2, 7, 0f);                           // 0..6
        s = Strip(m2, 3, 7f, last: s);                      // 7, 8 (slot 0), 9 (slot 1): one strip over the wrap
        Frames(1);
        Assert.Equal(6, m2.quadCount);                      // sections 4..9 each join their predecessor, 8 and 9 included
        var v = m2.mesh.vertices;
        // Section 7 (z 7) sits in slot 7 and section 8 (z 8) in slot 0. A quad linked to the wrong
        // slot would not be 1 long.
        for (int k = 0; k < m2.quadCount; k++) Assert.Equal(1f, v[4 * k + 2].Z - v[4 * k].Z, 4);
    }

    private Skidmarks MakeMarksAgain(int capacity)
    {
        Engine.Reset();
        var marks = MakeMarks(capacity);
        Frames(1);
        return marks;
    }

    // ---- the wheels ----

    private sealed class Pin : Behaviour
    {
        public Rigidbody body;
        public Vector3 velocity;
        /// <summary>
        /// The velocity is written again at each physics step, so friction cannot slow the car
        /// between two assertions.
        /// </summary>
        protected override void OnPhysicsStep() => body.velocity = velocity;
    }

    [Fact]
    public void Every_wheel_gets_an_emitter_that_marks_the_ground_only_while_sliding_sideways()
    {
        // With a frame as long as a physics step, Frames(10) amounts to about ten steps, which the
        // count of marks below relies on.
        host.frameTime = Time.fixedDeltaTime;
        GameControl.manager = null;
        Pin pin = null;
        Skidmarks marks = null;
        GameObject car = null;
        Build(() =>
        {
            pin = new GameObject("Pin").AddComponent<Pin>();
            // The box is 1 high and centred at y −0.5, which puts its top at y 0, where the car is
            // placed.
            var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
            ground.layer = GameLayers.Ground;
            ground.tag = "Street";
            ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400) });
            car = VehicleFactory.Car(Vector3.Zero, 0f, VehicleFactory.CarColours[0], VehicleStatus.AI);
            marks = new GameObject("Skidmarks").AddComponent<Skidmarks>();
        });
        // Pin uses body at each physics step, so it has to be set before the first frames run.
        pin.body = car.GetComponent<Rigidbody>();
        Frames(30);
        var emitters = car.GetComponentsInChildren<WheelSkidmarks>();
        Assert.Equal(4, emitters.Length);
        Assert.All(emitters, e => Assert.Same(car, e.skidCaller));

        pin.velocity = new Vector3(0f, 0f, 8f);              // rolling straight
        Frames(20);
        Assert.Equal(0, marks.numMarks);

        pin.velocity = new Vector3(6f, 0f, 0f);              // sliding sideways
        Frames(10);
        // Four wheels over ten steps lay at most 40 sections; 36 allows each wheel to miss one.
        Assert.InRange(marks.numMarks, 36, 40);
        Assert.All(emitters, e => Assert.NotEqual(-1, e.lastSkidmark));
        // A strip's first section draws nothing, so a count this high shows that the wheels
        // continue their strips instead of starting a new one each step.
        Assert.True(marks.quadCount > 20);

        pin.velocity = new Vector3(0f, 0f, 8f);
        Frames(5);
        // Back at -1, a wheel's next slide begins a new strip and is not joined to this one.
        Assert.All(emitters, e => Assert.Equal(-1, e.lastSkidmark));
    }

    [Fact]
    public void Without_a_marks_object_the_emitters_say_so_once_and_add_nothing()
    {
        host.frameTime = Time.fixedDeltaTime;
        Build(() => new GameObject("Wheel").AddComponent<WheelCollider>().gameObject.AddComponent<WheelSkidmarks>());
        Frames(3);
        // Three frames give the emitter several chances to repeat the message, and Single fails on
        // a second one.
        Assert.Single(Log.Recent, l => l.Contains("No skidmarks object found. Skidmarks will not be drawn"));
    }
}
