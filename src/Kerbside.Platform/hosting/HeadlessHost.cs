using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.Hosting;

/// <summary>Runs the world with no window, audio or GPU: fixed frames as fast as possible.</summary>
public sealed class HeadlessHost
{
    public float frameTime = 1f / 60f;
    /// <summary>Called at the start of every frame before input edges are computed (input scripts hook here).</summary>
    public Action<float> beforeFrame;

    public void Frame()
    {
        beforeFrame?.Invoke(Time.unscaledTime);
        GameInput.NewFrame(frameTime);
        Engine.Step(frameTime);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs until the given number of unscaled seconds has passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / frameTime - 1e-4f));
}
