using System.Numerics;
using System.Runtime.InteropServices;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// What the tyre marks cost in the window: four cars sliding round in circles with the ring buffer full, drawn
/// at 1280×720 with vsync off, against the same four cars with no marks object. The difference of the two
/// median frames (the best of three alternating runs each) is the marks' cost a frame: sections added, the mesh
/// rebuilt, sent to the GPU and drawn.
/// </summary>
public sealed class SkidFrames : IBenchmark
{
    /// <summary>Holds each car in a slide: it keeps its heading while its velocity turns round a circle.</summary>
    private sealed class Slide : Behaviour
    {
        public Rigidbody body;
        public float phase;
        protected override void OnPhysicsStep()
        {
            float a = phase + Time.time * 0.8f;
            var v = body.velocity;
            body.velocity = new Vector3(MathF.Sin(a) * 9f, v.Y, MathF.Cos(a) * 9f);
            body.angularVelocity = Vector3.Zero;
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private const int Frames = 600, Skip = 150, Runs = 3;

    private static double? Min(double? a, double? b) => a == null ? b : b == null ? a : Math.Min(a.Value, b.Value);

    public IEnumerable<Figure> Run(BenchContext context)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            display = context.Display();
            if (display == null) { yield return Figure.Unavailable("skid.full_frame_ms", "no X display and no Xvfb to start one"); yield break; }
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        // Alternating runs, the best of each: the machine's other work only ever adds to a frame.
        double? with = null, without = null;
        int sections = 0;
        for (int run = 0; run < Runs; run++)
        {
            with = Min(with, Median(true, out sections));
            without = Min(without, Median(false, out _));
        }
        BenchWorld.Fresh();
        if (with == null || without == null) { yield return Figure.Unavailable("skid.full_frame_ms", "the window drew no frames"); yield break; }
        yield return new Figure("skid.full_frame_ms", Math.Max(0.0, with.Value - without.Value), "ms");
        yield return new Figure("skid.rebuild_cpu_ms", RebuildCpu(), "ms");
        yield return new Figure("skid.sections_in_use", sections, "sections");
        yield return new Figure("skid.frame_with_marks_median_ms", with.Value, "ms");
    }

    /// <summary>
    /// The main thread's own part, timed alone: sixteen sections added (four cars' wheels for a step), the full
    /// buffer's mesh rebuilt and turned into the GPU's vertex layout, as the renderer does before sending it.
    /// </summary>
    private static double RebuildCpu()
    {
        BenchWorld.Fresh();
        Skidmarks skid = null;
        Engine.Build(() => skid = new GameObject("Skidmarks").AddComponent<Skidmarks>());
        var host = new HeadlessHost(World.Current);
        host.RunFrames(2);
        var last = new int[16];
        Array.Fill(last, -1);
        var geometry = new MeshGeometry(4096);
        void Frame(int f)
        {
            for (int w = 0; w < 16; w++)
                last[w] = skid.AddSkidMark(new Vector3(w * 3f, 0f, f * 0.3f), Vector3.UnitY, 0.8f, last[w]);
            skid.RunLateUpdate();
            var m = skid.mesh;
            geometry.Fill(m.vertices, m.normals, m.colors, m.triangles, m.vertexCount, m.indexCount);
        }
        for (int f = 0; f < 300; f++) Frame(f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        const int n = 2000;
        for (int f = 300; f < 300 + n; f++) Frame(f);
        clock.Stop();
        BenchWorld.Fresh();
        return clock.Elapsed.TotalMilliseconds / n;
    }

    private static double? Median(bool marks, out int sections)
    {
        BenchWorld.Fresh();
        var times = new List<double>();
        Skidmarks skid = null;
        var host = new WindowHost(new WindowOptions { vsync = false, frames = Frames, afterFrame = ms => times.Add(ms) }, World.Current);
        host.Run(() => Engine.Build(() =>
        {
            new GameObject("Environment").AddComponent<Atmosphere>();
            DriveTrack.Slab("Road", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f)).tag = "Street";
            for (int i = 0; i < 4; i++)
            {
                var car = VehicleFactory.Car(new Vector3((i % 2) * 24f - 12f, 0f, (i / 2) * 24f - 12f), 0f, VehicleFactory.CarColours[i], VehicleStatus.AI);
                car.AddComponent(new Slide { body = car.GetComponent<Rigidbody>(), phase = i * 1.3f });
            }
            if (marks) skid = new GameObject("Skidmarks").AddComponent<Skidmarks>();
            var cam = GameObject.Create("Main Camera", null, new Vector3(0f, 30f, -40f), MathX.LookRotation(new Vector3(0f, -30f, 40f)));
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
        }));
        sections = skid != null ? Math.Min(skid.numMarks, skid.maxMarks) : 0;
        if (times.Count <= Skip) return null;
        var kept = times.Skip(Skip).OrderBy(t => t).ToList();
        return kept[kept.Count / 2];
    }
}
