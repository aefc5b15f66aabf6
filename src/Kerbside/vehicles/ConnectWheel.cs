using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>The four wheel meshes of a car and which axles drive.</summary>
public sealed class ConnectWheel
{
    public bool frontWheelDrive = true;
    public Transform frontRight, frontLeft;
    public bool backWheelDrive = true;
    public Transform backRight, backLeft;
}
