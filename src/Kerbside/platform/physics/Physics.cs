/*
 * Defines the result, layer masks and entry points for asking what a ray, sphere or line meets in
 * the world. Callers combine layer numbers into a mask with Layers and pass it to a query in
 * Physics. A RaycastHit stores its collider and derives the body and transform from it.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    /// <summary>
    /// Null both for a default hit, which has no collider, and for a static collider, which has no
    /// body.
    /// </summary>
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider?.transform;
}

/// <summary>Layer masks: bit n set selects layer n.</summary>
public static class Layers
{
    public const int Default = 0, IgnoreRaycast = 2, Water = 4, UI = 5, Player = 8, Vehicle = 9, Traffic = 10, People = 11, Ground = 12;
    public const int AllMask = ~0;
    /// <summary>
    /// Mask(Water, Ground) gives 16 | 4096 = 4112; repeats change nothing and no arguments give 0.
    /// Layers must stay within 0 to 31, since an int shift wraps and 32 would select layer 0.
    /// </summary>
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}

/// <summary>World queries and settings. Triggers are ignored by queries unless asked for.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool hitTriggers = false) { hit = default; return false; }

    /// <summary>
    /// Leaves hitTriggers at its default of false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask) { hit = default; return false; }

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.AllMask) { hit = default; return false; }

    /// <summary>Colliders overlapping the sphere (triggers included when asked).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool hitTriggers = false) => Array.Empty<Collider>();
}
