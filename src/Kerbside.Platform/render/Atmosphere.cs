using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render;

/// <summary>The scene's sun, sky and fog. Without one in the scene the renderer uses these defaults.</summary>
public sealed class Atmosphere : Behaviour
{
    /// <summary>The way the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public Color ambient = new(0.42f, 0.46f, 0.55f);
    public Color skyTop = new(0.35f, 0.58f, 0.9f), skyHorizon = new(0.78f, 0.86f, 0.95f);
    public Color fogColor = new(0.75f, 0.83f, 0.92f);
    public float fogStart = 150f, fogEnd = 600f;
    /// <summary>How strongly lamps and car lights light the surfaces round them; low by day, about 1 at dusk.</summary>
    public float pointLightStrength = 0.35f;

    internal int worldSlot = -1;

    internal override void Attached() => RenderWorld.environments.Add(this);
    internal override void Detached() => RenderWorld.environments.Remove(this);
}
