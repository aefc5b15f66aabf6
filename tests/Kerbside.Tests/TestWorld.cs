using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;

namespace Kerbside.Tests;

/// <summary>A fresh world per test: cleared objects, clock, input and log, stepped by a headless host.</summary>
public abstract class TestWorld : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected TestWorld()
    {
        Log.echo = false;
        Engine.Reset();
        GameInput.Reset();
        Log.Clear();
        StoredSettings.UseMemory();
        Rng.Seed(1);
    }

    /// <summary>Builds objects as a scene would: first callbacks run after the builder returns.</summary>
    protected static void Build(Action builder) => Engine.Build(builder);

    protected void Frames(int n) => host.RunFrames(n);
    protected void Seconds(float s) => host.RunSeconds(s);

    public virtual void Dispose()
    {
        Engine.Reset();
        GameInput.Reset();
        StoredSettings.UseMemory();
    }
}
