using System.Diagnostics;
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Navigation;
using Kerbside.Scenes;

namespace Kerbside.Bench;

/// <summary>
/// The city's walkable map: its size, the median time of a path across the city (ends at least 500 apart),
/// and the median frame of the city with 200 agents walking to random points of the pavement of the nine
/// blocks round its middle, each taking a new one when it arrives, as crowd walkers do.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    /// <summary>The walkers keep to the blocks round the middle of the city, busy enough that they meet.</summary>
    private const float CrowdHalf = 130f;

    private sealed class Wanderer : Behaviour
    {
        public NavMeshAgent agent;
        public Random rng;
        public int replans;

        protected override void OnUpdate()
        {
            if (agent.desiredVelocity.LengthSquared() >= 0.01f) return;
            agent.SetDestination(RandomPoint(rng, CrowdHalf));
            replans++;
        }
    }

    /// <summary>A random point of the pavement within half of (0, 0).</summary>
    private static Vector3 RandomPoint(Random rng, float half = 500f)
    {
        while (true)
        {
            var p = new Vector3(half * (2f * (float)rng.NextDouble() - 1f), 0f, half * (2f * (float)rng.NextDouble() - 1f));
            if (NavMesh.SamplePosition(p, out var hit, 10f, 1)) return hit.position;
        }
    }

    public IEnumerable<Figure> Run(BenchContext context)
    {
        BenchWorld.Fresh();
        double buildMs = 0;
        Engine.Build(() =>
        {
            var city = CityBuilder.Build();
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.SetMap(CityNavMap.Build(city));
            buildMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        });
        var map = NavMesh.map;
        yield return new Figure("nav.map_build_ms", buildMs, "ms");
        yield return new Figure("nav.map_cells", map.cellCount, "cells");
        yield return new Figure("nav.map_links", map.linkCount / 2, "portals");

        var rng = new Random(5);
        var path = new NavMeshPath();
        var times = new List<double>();
        float length = 0f;
        for (int i = 0; i < 1200; i++)
        {
            Vector3 a, b;
            do { a = RandomPoint(rng); b = RandomPoint(rng); } while (Vector3.Distance(a, b) < 500f);
            long t0 = Stopwatch.GetTimestamp();
            bool ok = NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
            long t1 = Stopwatch.GetTimestamp();
            if (!ok) { yield return Figure.Unavailable("nav.path_ms", $"no path from {a} to {b}"); yield break; }
            // The first 200 let the planner reach its optimised form.
            if (i < 200) continue;
            times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            length += path.length;
        }
        times.Sort();
        yield return new Figure("nav.path_ms", times[times.Count / 2], "ms");
        yield return new Figure("nav.path_mean_length", length / times.Count, "units");

        var walkers = new List<Wanderer>();
        Engine.Build(() =>
        {
            var agentRng = new Random(9);
            for (int i = 0; i < 200; i++)
            {
                var go = GameObject.Create("Walker-" + i, null, RandomPoint(agentRng, CrowdHalf), Quaternion.Identity);
                var agent = go.AddComponent<NavMeshAgent>();
                agent.speed = 1.6f;
                agent.radius = 0.35f;
                agent.stoppingDistance = 0.5f;
                agent.updateRotation = false;
                var w = go.AddComponent<Wanderer>();
                w.agent = agent;
                w.rng = new Random(100 + i);
                walkers.Add(w);
            }
        });
        var host = new HeadlessHost(World.Current);
        host.RunFrames(120);
        var frames = new List<double>(900);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 900; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            frames.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / 900.0;
        frames.Sort();
        int replans = walkers.Sum(w => w.replans);
        BenchWorld.Fresh();
        yield return new Figure("nav.agents200_frame_ms", frames[frames.Count / 2], "ms");
        yield return new Figure("nav.agents200_frame_p99_ms", frames[frames.Count * 99 / 100], "ms");
        yield return new Figure("nav.agents200_replans", replans, "plans");
        yield return new Figure("nav.agents200_alloc_bytes_per_frame", bytesPerFrame, "bytes");
    }
}
