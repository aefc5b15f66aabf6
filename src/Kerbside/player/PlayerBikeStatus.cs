namespace Kerbside.Player;

/// <summary>Where the player is in getting on or off a bike; mirrored into the animation parameter "BikeStatus".</summary>
public enum PlayerBikeStatus
{
    Idle = 0,
    GettingOn = 1,
    Sit = 2,
    GettingOff = 3,
}
