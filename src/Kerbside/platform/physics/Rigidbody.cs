using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

/// <summary>A simulated body. Colliders on its object and descendants (without their own body) are its shape.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public float drag, angularDrag = 0.05f;
    public Vector3 velocity, angularVelocity;
    public Vector3 centerOfMass;
}
