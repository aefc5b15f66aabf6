using Kerbside.Platform.Core;

namespace Kerbside.Player;

/// <summary>How the player's controls reach the game: keyboard and mouse, or on-screen controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}

/// <summary>
/// The bridge between the on-screen controls and the vehicles: the on-screen pedals, steering, hand brake,
/// boost, jump and get-in / get-out buttons write the static input state that the controllers read.
/// </summary>
public sealed class GameControl : Behaviour
{
    public static GameControl manager;

    /// <summary>Forward pedal, 0 to 1.</summary>
    public static float accelFwd;
    /// <summary>Backward pedal, −1 to 0; used only while the forward pedal is released.</summary>
    public static float accelBack;
    /// <summary>Steering target, −1 to 1.</summary>
    public static float steerAmount;
    /// <summary>Boost held.</summary>
    public static bool shift;
    /// <summary>Hand brake held.</summary>
    public static bool brake;
    /// <summary>The player has asked to be in a vehicle.</summary>
    public static bool driving;
    /// <summary>One jump request, cleared by the on-foot controller when it takes it.</summary>
    public static bool jump;

    public ControlMode controlMode = ControlMode.simple;

    protected internal override void OnCreate() => manager = this;
}
