using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>
/// A simulated body. Colliders on its object and on descendants without a body of their own form its shape.
/// The object's transform follows the body after every physics step; moving the transform moves the body.
/// </summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear and angular damping per second.</summary>
    public float drag, angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector3 centerOfMass;
    /// <summary>Swept collision for fast bodies (cars).</summary>
    public bool continuousCollision;
    public bool detectCollisions = true;

    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; }
    public Vector3 worldCenterOfMass => default;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public Vector3 GetPointVelocity(Vector3 worldPoint) => default;
    public void MovePosition(Vector3 p) { }
    public void MoveRotation(Quaternion q) { }
}
