/*
 * Times 900 headless frames of the city twice, once empty and once with pedestrians, and reports
 * medians, a 99th percentile and a mean walking speed. Frames builds the world, places the people,
 * lets them settle and returns its times in ascending order. Run reads percentiles straight from
 * those lists by index, so the sort must stay. The world is global state, so Frames starts and
 * ends with a fresh one.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Navigation;
using Kerbside.Scenes;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Bench;

/// <summary>
/// The frame of the city (its static world, headless, nothing drawn) with 100 passers-by walking the pavements
/// round its middle: their agents, legged motors on the physics, and posed bodies. The empty city's frame is
/// printed too, so the people's own share is plain.
/// </summary>
public sealed class PeopleBench : IBenchmark
{
    private const int People = 100;
    private const float Half = 130f;

    public IEnumerable<Figure> Run(BenchContext context)
    {
        var empty = Frames(0, out _);
        var full = Frames(People, out float speed);
        yield return new Figure("people.0_frame_ms", empty[empty.Count / 2], "ms");
        yield return new Figure("people.100_frame_ms", full[full.Count / 2], "ms");
        // With 900 sorted samples the index is 900 * 99 / 100 = 891, which leaves eight slower
        // frames above it.
        yield return new Figure("people.100_frame_p99_ms", full[full.Count * 99 / 100], "ms");
        yield return new Figure("people.100_mean_walk_speed", speed, "units/s");
    }

    private static List<double> Frames(int people, out float meanSpeed)
    {
        BenchWorld.Fresh();
        Engine.Build(() =>
        {
            var city = CityBuilder.Build();
            NavMesh.SetMap(CityNavMap.Build(city));
            var templates = new GameObject("Templates");
            templates.SetActive(false);
            // The template is built under a parent that is already inactive, then copied once per
            // person.
            var template = PeopleBuilder.CrowdTemplate(templates.transform, PeopleBuilder.Look(new Random(2)), "Pedestrian");
            var rng = new Random(3);
            for (int i = 0; i < people; i++)
            {
                Vector3 at;
                // Draws again until a point has pavement within 5 units. The right side of the ||
                // runs only after a hit and moves the point onto the map; a hit at exactly (0, 0,
                // 0) is drawn again too.
                do at = new Vector3(Half * (2f * (float)rng.NextDouble() - 1f), 0f, Half * (2f * (float)rng.NextDouble() - 1f));
                while (!NavMesh.SamplePosition(at, out var hit, 5f, 1) || (at = hit.position) == default);
                GameObject.Instantiate(template, at, Quaternion.Identity);
            }
        });
        var host = new HeadlessHost(World.Current);
        host.RunFrames(180);
        var walkers = Engine.FindObjectsOfType<Kerbside.Traffic.AICharacterControl>();
        var from = new Vector3[walkers.Length];
        for (int i = 0; i < walkers.Length; i++) from[i] = walkers[i].transform.position;
        var frames = new List<double>(900);
        for (int f = 0; f < 900; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            frames.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        meanSpeed = 0f;
        // 900 frames at 60 a second are 15 seconds. The distance is a straight line from start to
        // end, so a walker who turns counts for less than it walked: 21 units apart gives 1.4
        // units/s.
        for (int i = 0; i < walkers.Length; i++) meanSpeed += Vector3.Distance(from[i], walkers[i].transform.position) / 15f / walkers.Length;
        BenchWorld.Fresh();
        frames.Sort();
        return frames;
    }
}
