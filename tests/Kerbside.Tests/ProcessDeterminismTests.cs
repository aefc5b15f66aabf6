using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// One seed gives one game in any process: each process hashes with a random seed of its own, so what only a
/// separate process shows is tried with separate processes.
/// </summary>
[Collection(ProcessWide.Name)]
public class ProcessDeterminismTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Seventy seconds of the city from seed 1 with all the traffic it takes, traced every second: cars crowd and
    /// bump into each other early on, where the order in which the physics meets touching pairs tells.
    /// </summary>
    private string[] Trace(int run)
    {
        string data = _dir.File("data" + run), trace = _dir.File($"trace{run}.jsonl");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"CutSceneDone":1}""");
        var (code, output, _) = GameProcess.Run([GameProcess.Dll(), "--headless", "--seconds", "70", "--scene", "GamePlay", "--seed", "1",
            "--traffic", "150", "--trace-traffic", "--trace", trace, "--trace-every", "1", "--data-dir", data], window: false);
        Assert.True(code == 0, output);
        return File.ReadAllLines(trace);
    }

    [Fact]
    public void Four_processes_started_with_one_seed_trace_the_same_crowded_city_line_for_line()
    {
        var runs = Enumerable.Range(0, 4).Select(run => Task.Run(() => Trace(run))).ToArray();
        Task.WaitAll(runs);
        var first = runs[0].Result;
        for (int run = 1; run < runs.Length; run++)
        {
            var other = runs[run].Result;
            Assert.Equal(first.Length, other.Length);
            for (int line = 0; line < first.Length; line++)
                Assert.True(first[line] == other[line], $"process {run + 1} parts from the first at trace line {line + 1}");
        }
        Assert.Equal(71, first.Length);
        Assert.Contains("\"traffic\":{\"count\":150,", first[^1]);
    }
}
