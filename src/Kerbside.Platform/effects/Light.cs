using Kerbside.Platform.Core;

namespace Kerbside.Platform.Effects;

public enum LightType { Point, Spot, Directional }

/// <summary>
/// A light: drawn as a glowing lamp and lighting nearby surfaces (the nearest few to the camera).
/// A spot light shines along the object's forward within <see cref="spotAngle"/>; a directional one stands in
/// for the sun when the scene has no atmosphere of its own.
/// </summary>
public sealed class Light : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Registry<Light> all = new(static l => ref l.worldSlot);
    }

    private static State S => Core.World.Current.lights;

    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f, range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle = 60f;
    /// <summary>
    /// Lights surfaces only while the scene's lamp strength (<see cref="Render.Atmosphere.pointLightStrength"/>) is at
    /// least this; below it the lamp only glows. Small lamps (a car's tail lamps) pool light on the road after dark,
    /// and by day cost nothing beyond their glow.
    /// </summary>
    public float lightsSurfacesFrom;

    /// <summary>Every attached light, for the renderer.</summary>
    internal static Registry<Light> all => S.all;
    internal int worldSlot = -1;

    /// <summary>True while it is on and bright enough to be seen.</summary>
    public bool isShining => isActiveAndEnabled && intensity > 0f;

    internal override void Attached() => all.Add(this);
    internal override void Detached() => all.Remove(this);
}
