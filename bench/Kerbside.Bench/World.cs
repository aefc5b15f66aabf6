using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;

namespace Kerbside.Bench;

/// <summary>Clears the in-process world between benchmarks so each starts as a fresh run would.</summary>
public static class World
{
    public static void Fresh()
    {
        Engine.Reset();
        GameInput.Reset();
        StoredSettings.UseMemory();
        Rng.Seed(1);
    }
}
