namespace Kerbside.Platform.Character;

/// <summary>What a <see cref="HumanFigure"/> does in an animation state.</summary>
public enum PoseKind
{
    Locomotion, Walk, Airborne, Dead, Fall, Hurt, Phone,
    OpenDoor, ClimbIn, ShutDoorInside, Drive, ClimbOut, CloseDoorOutside,
    MountBike, RideBike, DismountBike, SitPassenger, GetOut,
}
