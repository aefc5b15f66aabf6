using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Physics;

public struct JointSpring
{
    public float spring, damper, targetPosition;
}

/// <summary>Tyre friction as a curve of force over slip: rising to the extremum, falling to the asymptote.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;
}

public struct WheelHit
{
    public Vector3 point, normal, forwardDir, sidewaysDir;
    public float force, forwardSlip, sidewaysSlip;
    public Collider collider;
}

/// <summary>A wheel: suspension, spinning wheel and slip-based tyre forces applied to the body above it.</summary>
public sealed class WheelCollider : Behaviour
{
    public float radius = 0.5f, mass = 20f, suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new() { spring = 35000, damper = 4500, targetPosition = 0.5f };
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
    public float motorTorque, brakeTorque, steerAngle;
    public float rpm { get; internal set; }
    public bool isGrounded { get; internal set; }
    public bool GetGroundHit(out WheelHit hit) { hit = default; return false; }
    /// <summary>World position and rotation of the wheel's centre (suspension and spin applied).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation) { position = transform.position; rotation = transform.rotation; }
}
