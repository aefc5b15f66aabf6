using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>The controller's run-time record of one wheel: its mesh, its wheel physics and the mesh's spin and steer.</summary>
public sealed class WheelComponent
{
    /// <summary>The visual wheel.</summary>
    public Transform wheel;
    public WheelCollider collider;
    /// <summary>Rest local position of the wheel physics object.</summary>
    public Vector3 startPos;
    /// <summary>Spin angle of the mesh, degrees.</summary>
    public float rotation;
    /// <summary>Displayed steer angle, degrees.</summary>
    public float rotation2;
    public float maxSteer;
    public bool drive;
    /// <summary>Rest local height of the wheel physics object: the top of the mesh's suspension travel.</summary>
    public float pos_y;
}
