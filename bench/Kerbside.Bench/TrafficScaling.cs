using System.Diagnostics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Bench;

/// <summary>
/// How the cost of a traffic car grows with the traffic: the real city headless with 8, 64, 256 and 1024 cars put
/// straight on its roads, in µs of wall time per car and frame over five seconds after two to settle.
/// </summary>
public sealed class TrafficScaling : IBenchmark
{
    private static readonly int[] Counts = { 8, 64, 256, 1024 };

    public IEnumerable<Figure> Run(BenchContext context)
    {
        foreach (int cars in Counts)
        {
            BenchWorld.Fresh();
            TrafficCars.Place(cars);
            var host = new HeadlessHost(World.Current);
            host.RunSeconds(2f);
            const int frames = 300;
            var clock = Stopwatch.StartNew();
            host.RunFrames(frames);
            double us = clock.Elapsed.TotalMicroseconds;
            BenchWorld.Fresh();
            yield return new Figure($"traffic.scaling.{cars}_us_per_car_frame", us / (cars * (double)frames), "µs");
        }
    }
}
