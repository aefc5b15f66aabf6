using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Platform.Render;

/// <summary>
/// The point and spot lights that light surfaces in one view: the nearest few to the camera within reach,
/// fading out toward the edge of that reach so none pops. Each draw gets only the ones that touch its
/// bounds, which keeps the per-pixel light loop short (it is the costliest part of the lit shader). A spot
/// light is lit as a smaller point light pushed forward along its beam, which costs nothing extra per pixel.
/// </summary>
internal static class ViewLights
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Vector4[] _position = new Vector4[Max], _color = new Vector4[Max];
        public float[] _distance = new float[Max], _range2 = new float[Max];
        public Vector4[] _upPosition = new Vector4[Max], _upColor = new Vector4[Max];
        public int _count, _uploaded = -1;
    }

    private static State S => Core.World.Current.viewLights;

    public const int Max = 8;
    /// <summary>Lights further from the camera than this light nothing; beyond it their pools are small and faint anyway.</summary>
    public const float Reach = 90f;
    private static Vector4[] _position => S._position;
    private static Vector4[] _color => S._color;
    private static float[] _distance => S._distance;
    private static float[] _range2 => S._range2;
    private static Vector4[] _upPosition => S._upPosition;
    private static Vector4[] _upColor => S._upColor;
    private static int _count { get => S._count; set => S._count = value; }
    private static int _uploaded { get => S._uploaded; set => S._uploaded = value; }

    public static int count => _count;
    /// <summary>Every picked light.</summary>
    public static int all => (1 << _count) - 1;

    /// <summary>Chooses the lights for a view seen from position through frustum (strength scales them all).</summary>
    public static void Pick(Camera camera, Vector3 position, in Frustum frustum, float strength)
    {
        _count = 0;
        _uploaded = -1;
        if (strength <= 0f) return;
        var lights = RenderWorld.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || l.range <= 0f || !l.isShining || strength < l.lightsSurfacesFrom) continue;
            if ((camera.cullingMask & (1 << l.gameObject.layer)) == 0) continue;
            var p = l.transform.position;
            float d = Vector3.Distance(p, position);
            if (d > Reach || !frustum.IntersectsSphere(p, l.range)) continue;
            if (_count == Max && d >= _distance[Max - 1]) continue;
            int at = _count < Max ? _count++ : Max - 1;
            while (at > 0 && _distance[at - 1] > d)
            {
                _distance[at] = _distance[at - 1];
                _range2[at] = _range2[at - 1];
                _position[at] = _position[at - 1];
                _color[at] = _color[at - 1];
                at--;
            }
            float k = l.intensity * strength * (1f - Smooth((d - 0.7f * Reach) / (0.3f * Reach)));
            float range = l.range;
            if (l.type == LightType.Spot)
            {
                float width = MathF.Sin(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f);
                p += l.transform.forward * (range * 0.5f);
                range *= 0.5f + 0.3f * width;
            }
            _distance[at] = d;
            _range2[at] = range * range;
            _position[at] = new Vector4(p, 1f / (range * range));
            _color[at] = new Vector4(l.color.r * k, l.color.g * k, l.color.b * k, 0f);
        }
    }

    private static float Smooth(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The picked lights whose sphere reaches into a box, as bits.</summary>
    public static int MaskFor(Vector3 min, Vector3 max)
    {
        int mask = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = new Vector3(_position[i].X, _position[i].Y, _position[i].Z);
            if (Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) < _range2[i]) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Puts the lit program in use for the lights of a mask: the lamp one, handed those lights unless it
    /// has them already, or the plain one when none of them is picked.</summary>
    public static void Use(int mask)
    {
        mask &= all;
        var lit = Shaders.UseLit(mask != 0);
        if (mask == 0 || mask == _uploaded) return;
        _uploaded = mask;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _upPosition[n] = _position[i];
            _upColor[n] = _color[i];
            n++;
        }
        Shaders.Set(lit.lightCount, n);
        Shaders.Set(lit.lightPosition, _upPosition, n);
        Shaders.Set(lit.lightColor, _upColor, n);
    }
}
