using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Vehicles;

/// <summary>One surface kind of a car's surface table, picked by the tag of the ground collider.</summary>
public sealed class HitGround
{
    public string tag = "street";
    /// <summary>Loose surface: wheels throw dust whenever the car is fast enough.</summary>
    public bool grounded;
    public AudioClip brakeSound, groundSound;
    public Color brakeColor = new(0, 0, 0, 0);
}
