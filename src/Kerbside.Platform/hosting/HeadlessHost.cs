using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>Runs a world with no window, audio or GPU: fixed frames as fast as possible.</summary>
public sealed class HeadlessHost
{
    /// <summary>The world this host steps; it is made current on the creating thread and on every frame.</summary>
    public readonly World world;
    public double frameTime = 1.0 / 60.0;
    /// <summary>Called at the start of every frame before input edges are computed (input scripts hook here).</summary>
    public Action<double> beforeFrame;

    /// <summary>Steps the given world, or a new one; either way it becomes this thread's current world.</summary>
    public HeadlessHost(World world = null)
    {
        this.world = world ?? new World();
        World.Current = this.world;
    }

    public void Frame()
    {
        World.Current = world;
        beforeFrame?.Invoke(Time.unscaledTimeAsDouble);
        GameInput.NewFrame((float)frameTime);
        Engine.Step(frameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs until the given number of unscaled seconds has passed.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesFor(seconds));

    /// <summary>Frames it takes to cover the given seconds (a frame that would only just cross the end is not run).</summary>
    public int FramesFor(double seconds) => (int)Math.Ceiling(seconds / frameTime - 1e-6);
}
