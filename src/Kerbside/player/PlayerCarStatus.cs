namespace Kerbside.Player;

/// <summary>Where the player is in getting into or out of a car; mirrored into the animation parameter "CarStatus".</summary>
public enum PlayerCarStatus
{
    Idle = 0,
    OpenDoor = 1,
    inCar = 2,
    RollDoor = 3,
    Sit = 4,
    OutCar = 5,
    CloseDoor = 6,
}
