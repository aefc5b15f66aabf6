using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>What a behaviour learns of a contact: the other collider, its body's object and the impact.</summary>
public sealed class Collision
{
    /// <summary>The other collider touched.</summary>
    public Collider collider;
    /// <summary>The other rigid body, or null for static geometry.</summary>
    public Rigidbody rigidbody;
    /// <summary>Velocity of the other body relative to this one (world units per second).</summary>
    public Vector3 relativeVelocity;
    /// <summary>A contact point and the normal pointing from the other body toward this one.</summary>
    public Vector3 point, normal;

    /// <summary>The object of the other collider.</summary>
    public GameObject gameObject => collider?.gameObject;
    /// <summary>The transform of the other body's object (the collider's own when static).</summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider?.transform;
}
