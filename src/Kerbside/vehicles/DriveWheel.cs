using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>What the car's and the bike's records of a wheel share: its mesh, its wheel physics and the mesh's spin.</summary>
public abstract class DriveWheel
{
    /// <summary>The visual wheel.</summary>
    public Transform wheel;
    public WheelCollider collider;
    /// <summary>Rest local position: the car's wheel physics object, the bike's axle.</summary>
    public Vector3 startPos;
    /// <summary>Spin angle of the mesh, degrees.</summary>
    public float rotation;
    public float maxSteer;
    public bool drive;
    /// <summary>Rest local height of the wheel physics object: the top of the mesh's suspension travel.</summary>
    public float pos_y;
}
