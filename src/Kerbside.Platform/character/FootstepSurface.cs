using Kerbside.Platform.Audio;

namespace Kerbside.Platform.Character;

/// <summary>The footsteps a character makes on ground whose collider carries this tag.</summary>
public sealed class FootstepSurface
{
    public string tag;
    public AudioClip[] clips = System.Array.Empty<AudioClip>();
}
