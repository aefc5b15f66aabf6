namespace Kerbside.Bench;

/// <summary>Runs the named benchmarks (all when none is named); each prints one figure per line.</summary>
public static class Program
{
    private static readonly Dictionary<string, Action> Benches = new()
    {
        ["physics"] = PhysicsBench.Run,
    };

    public static int Main(string[] args)
    {
        var names = args.Length > 0 ? args : Benches.Keys.ToArray();
        foreach (var name in names)
        {
            if (!Benches.TryGetValue(name, out var bench))
            {
                Console.Error.WriteLine($"unknown bench '{name}'; known: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            bench();
        }
        return 0;
    }
}
