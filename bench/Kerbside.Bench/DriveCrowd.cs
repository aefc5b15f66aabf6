using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>Fifty cars under full throttle on a flat ground, headless: game seconds simulated per wall second.</summary>
public sealed class DriveCrowd : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        var cars = new List<AIVehicle>();
        Engine.Build(() =>
        {
            DriveTrack.Slab("Ground", new Vector3(0f, -0.5f, 1500f), new Vector3(520f, 1f, 3400f));
            for (int i = 0; i < 50; i++)
            {
                var pos = new Vector3((i % 10 - 4.5f) * 50f, 0f, (i / 10) * 20f);
                var car = VehicleFactory.Car(pos, 0f, VehicleFactory.CarColours[i % VehicleFactory.CarColours.Length], VehicleStatus.AI);
                cars.Add(car.GetComponent<AIVehicle>());
            }
        });
        foreach (var c in cars) c.AIAccel = 1f;
        var host = new HeadlessHost(World.Current);
        // Long enough for the code to reach its optimised form, as it is a minute into a game.
        host.RunSeconds(5f);
        const float seconds = 20f;
        var clock = Stopwatch.StartNew();
        host.RunSeconds(seconds);
        clock.Stop();
        float mean = 0f;
        foreach (var c in cars) mean += c.vehicleSpeed / cars.Count;
        BenchWorld.Fresh();
        yield return new Figure("drive.cars50.realtime_factor", seconds / clock.Elapsed.TotalSeconds, "x");
        yield return new Figure("drive.cars50.mean_speed", mean, "speed");
    }
}
