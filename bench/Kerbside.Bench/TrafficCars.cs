using System.Diagnostics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Scenes;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;

namespace Kerbside.Bench;

/// <summary>
/// A hundred traffic cars driving the real city's road network headless (lights cycling everywhere, no player):
/// simulated car-seconds per second of process CPU time, and how many threads did a share of that work.
/// </summary>
public sealed class TrafficCars : IBenchmark
{
    private const int Cars = 100;

    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        Place(Cars);
        var host = new HeadlessHost(World.Current);
        host.RunSeconds(5f);
        const float seconds = 20f;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var before = ThreadTimes(process);
        host.RunSeconds(seconds);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
        // The threads that did a share of the work (at least 1% of the CPU time), not the runtime's idle ones.
        int threads = 0;
        foreach (var (id, time) in ThreadTimes(process))
            if (time - before.GetValueOrDefault(id) > 0.01 * cpu) threads++;
        BenchWorld.Fresh();
        yield return new Figure("traffic.car_seconds_per_cpu_second", Cars * seconds / cpu, "car-s/cpu-s");
        yield return new Figure("traffic.threads", threads, "threads");
    }

    /// <summary>The real city with this many traffic cars put on its road nodes, spread over every few nodes of it.</summary>
    internal static void Place(int cars)
    {
        Engine.Build(() =>
        {
            var city = CityBuilder.Build();
            var templates = new GameObject("TrafficTemplates");
            templates.SetActive(false);
            var kinds = TrafficTemplates.Build(templates.transform);
            var placer = new CreateAI();
            // Every few nodes across the whole city, so the cars spread over it as a busy city's would; with more cars
            // than nodes, the later ones stand further along the lanes.
            int nodes = city.nodes.Count, step = Math.Max(1, nodes / cars);
            for (int i = 0; i < cars; i++)
            {
                var node = city.nodes[(i * step) % nodes];
                var car = GameObject.Instantiate(kinds[i % kinds.Length], node.transform.position + new System.Numerics.Vector3(0f, VehicleFactory.RideHeight - 0.45f, 0f),
                    System.Numerics.Quaternion.Identity);
                placer.PlaceOnRoad(car.transform, car.GetComponent<AIVehicle>(), node);
                car.transform.position += car.transform.forward * (7f * (i * step / nodes));
            }
        });
    }

    private static Dictionary<int, double> ThreadTimes(Process process)
    {
        var times = new Dictionary<int, double>();
        foreach (ProcessThread t in process.Threads)
        {
            try { times[t.Id] = t.TotalProcessorTime.TotalSeconds; }
            catch (InvalidOperationException) { }   // the thread ended meanwhile
        }
        return times;
    }
}
