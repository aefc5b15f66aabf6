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
    /// <summary>How brightly the surfaces made to glow after dark (lit windows) glow: 0 by day, 1 at night.</summary>
    public float nightGlow;
    /// <summary>The way the moonlight travels; the sky draws the moon there while <see cref="stars"/> is above 0.</summary>
    public Vector3 moonDirection = Vector3.Normalize(new Vector3(0.4f, -0.6f, -0.3f));
    /// <summary>How much of the night sky shows: stars and the moon, 0 by day.</summary>
    public float stars;
    /// <summary>How dark the shadows of the sun (or moon) are, 0 for none and 1 for no direct light in them.</summary>
    public float shadowStrength = 1f;

    internal int worldSlot = -1;

    internal override void Attached() => RenderWorld.environments.Add(this);
    internal override void Detached() => RenderWorld.environments.Remove(this);
}
