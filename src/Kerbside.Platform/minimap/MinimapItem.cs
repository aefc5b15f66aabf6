using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Minimap;

/// <summary>
/// A place marked on both maps: a coloured disc with a white rim floating over the item's position, seen only by
/// the map cameras. Hiding the item's object hides its icon; its position is what the route display aims at.
/// </summary>
public sealed class MinimapItem : Behaviour
{
    public Color color = new(1f, 0.78f, 0.1f);
    /// <summary>Diameter of the icon in world units at icon scale 1.</summary>
    public float size = 14f;
    /// <summary>The icon drawn on the maps, made on creation as a child of the item.</summary>
    public GameObject icon;

    private Transform _iconTransform;
    private int _seenVersion = -1;
    private float _seenScale;

    /// <summary>Where the item is in the world: the route target.</summary>
    public Vector3 position => transform.position;

    protected override void OnCreate()
    {
        icon = new GameObject(name + " Icon", transform) { layer = MinimapLayer.Layer };
        _iconTransform = icon.transform;
        Disc(icon.transform, "Rim", 1.25f, 0f, Color.white);
        Disc(icon.transform, "Face", 1f, 0.3f, color);
        Place();
    }

    protected override void OnLateUpdate()
    {
        if (transform.version != _seenVersion || MinimapLayer.iconScale != _seenScale) Place();
    }

    private void Place()
    {
        var p = transform.position;
        _iconTransform.position = new Vector3(p.X, MinimapLayer.altitude + 0.5f, p.Z);
        _iconTransform.rotation = Quaternion.Identity;
        float s = size * MinimapLayer.iconScale;
        var ls = transform.lossyScale;
        _iconTransform.localScale = new Vector3(s / NonZero(ls.X), 1f / NonZero(ls.Y), s / NonZero(ls.Z));
        _seenVersion = transform.version;
        _seenScale = MinimapLayer.iconScale;
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    private static void Disc(Transform parent, string name, float scale, float lift, Color color)
    {
        var g = new GameObject(name, parent) { layer = MinimapLayer.Layer };
        g.transform.localPosition = new Vector3(0f, lift, 0f);
        g.transform.localScale = new Vector3(scale, 1f, scale);
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = MinimapMeshes.Disc;
        r.material = new Material(color) { unlit = true };
    }
}
