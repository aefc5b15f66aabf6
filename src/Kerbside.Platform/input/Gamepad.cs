namespace Kerbside.Platform.Input;

/// <summary>Gamepad buttons by position (the bottom face button is south), whatever the pad prints on them.</summary>
public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Gamepad axes: sticks from −1 to 1 (up is −1 on the Y axes), triggers from 0 (released) to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
