namespace Kerbside.Vehicles;

/// <summary>The car controller's run-time record of one wheel: the shared record and the mesh's displayed steer.</summary>
public sealed class WheelComponent : DriveWheel
{
    /// <summary>Displayed steer angle, degrees.</summary>
    public float rotation2;
}
