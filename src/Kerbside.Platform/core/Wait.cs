namespace Kerbside.Platform.Core;

/// <summary>What a routine yields: a wait of scaled or unscaled seconds. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public readonly float seconds;
    private protected Wait(float s) { seconds = s; }
    public static Wait Seconds(float s) => new WaitScaled(s);
    public static Wait Unscaled(float s) => new WaitUnscaled(s);
}

public sealed class WaitScaled : Wait { public WaitScaled(float s) : base(s) { } }
public sealed class WaitUnscaled : Wait { public WaitUnscaled(float s) : base(s) { } }
