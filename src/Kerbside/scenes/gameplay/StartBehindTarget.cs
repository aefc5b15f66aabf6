using Kerbside.Platform.Core;
using Kerbside.Player;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// Turns the on-foot camera to the character's heading before the camera takes its starting angles, so play
/// opens looking over the character's shoulder whichever spawn point was drawn.
/// </summary>
public sealed class StartBehindTarget : Behaviour
{
    public float pitch = 14f;

    protected override void OnStart()
    {
        var cam = GetComponent<PlayerCamera>();
        if (cam == null || cam.target == null) return;
        transform.rotation = MathX.Euler(pitch, cam.target.eulerAngles.Y, 0f);
    }
}
