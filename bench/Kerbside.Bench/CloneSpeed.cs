using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// Copying a template as the traffic will: an ordinary car of the city, built as the city builds its cars and held
/// inactive as a spawner holds its templates. The time per copy over 2000 copies made and destroyed 50 at a time;
/// the bytes allocated per copy, and the part of them the copies do not keep (garbage), over 1000 copies kept.
/// </summary>
public sealed class CloneSpeed : IBenchmark
{
    private const int Batch = 50, Batches = 40, Kept = 1000;

    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        var host = new HeadlessHost(World.Current);
        SceneManager.LoadNow(GamePlayScene.Name);
        host.RunFrames(10);
        GameObject template = null;
        Engine.Build(() => template = VehicleFactory.Car(new Vector3(0f, 0f, -2000f), 0f, VehicleFactory.CarColours[0], name: "CarTemplate"));
        template.SetActive(false);

        var copies = new GameObject[Kept];
        // The first copies make the per-type copy code.
        Copy(template, copies, Batch);
        Discard(copies, host);
        long ticks = 0;
        for (int b = 0; b < Batches; b++)
        {
            long start = Stopwatch.GetTimestamp();
            Copy(template, copies, Batch);
            ticks += Stopwatch.GetTimestamp() - start;
            Discard(copies, host);
        }
        // Grow the engine's lists to the size of the kept run first, so their growth does not count as the copies' garbage.
        Copy(template, copies, Kept);
        Discard(copies, host);
        host.RunFrames(5);
        long heap = Heap();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Copy(template, copies, Kept);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long kept = Heap() - heap;
        BenchWorld.Fresh();
        yield return new Figure("clone.car_us", (double)ticks / Stopwatch.Frequency * 1e6 / (Batch * Batches), "us");
        yield return new Figure("clone.car_alloc_kb", allocated / 1024.0 / Kept, "KiB");
        yield return new Figure("clone.car_garbage_kb", (allocated - kept) / 1024.0 / Kept, "KiB");
    }

    private static void Copy(GameObject template, GameObject[] copies, int count)
    {
        for (int i = 0; i < count; i++) copies[i] = GameObject.Instantiate(template);
    }

    private static void Discard(GameObject[] copies, HeadlessHost host)
    {
        foreach (var c in copies) GameObject.Destroy(c);
        Array.Clear(copies);
        host.RunFrames(1);
        // The window drains the renderers' recheck queue every frame; without one it is only pruned now and then,
        // which would keep destroyed copies alive into the next measurement.
        StaticBatcher.Sync();
    }

    private static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
