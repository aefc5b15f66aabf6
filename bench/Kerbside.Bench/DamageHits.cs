using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Scenes;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Vehicles;

namespace Kerbside.Bench;

/// <summary>
/// What a crash costs the frame it happens in: a full-speed head-on hit (40 m/s, the widest dent) on an ordinary car
/// of the city, the first one (each panel in reach takes its own copy of its mesh) and a second one on the same spot
/// (the copies are only reshaped). Median over 200 cars, main-thread time.
/// </summary>
public sealed class DamageHits : IBenchmark
{
    private const int Cars = 200;

    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        var host = new HeadlessHost(World.Current);
        SceneManager.LoadNow(GamePlayScene.Name);
        host.RunFrames(10);
        var cars = new VehicleDamage[Cars];
        Engine.Build(() =>
        {
            for (int i = 0; i < Cars; i++)
                cars[i] = VehicleFactory.Car(new Vector3(i * 6f, 0f, -2000f), 0f, VehicleFactory.CarColours[i % 8]).GetComponent<VehicleDamage>();
        });
        host.RunFrames(1);
        var first = new double[Cars];
        var again = new double[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var car = cars[i].transform;
            var front = car.TransformPoint(new Vector3(0f, cars[i].beltHeight, 2.1f));
            long start = Stopwatch.GetTimestamp();
            cars[i].Hit(front, -car.forward, 40f);
            long mid = Stopwatch.GetTimestamp();
            cars[i].Hit(front, -car.forward, 40f);
            long end = Stopwatch.GetTimestamp();
            first[i] = (double)(mid - start) / Stopwatch.Frequency * 1e6;
            again[i] = (double)(end - mid) / Stopwatch.Frequency * 1e6;
        }
        BenchWorld.Fresh();
        Array.Sort(first);
        Array.Sort(again);
        yield return new Figure("damage.first_hit_us", first[Cars / 2], "us");
        yield return new Figure("damage.hit_us", again[Cars / 2], "us");
    }
}
