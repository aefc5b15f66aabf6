using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Frontend;

/// <summary>Turns the menu's showcase slowly about the vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 12f;

    protected override void OnUpdate() => transform.Rotate(new System.Numerics.Vector3(0f, degreesPerSecond * Time.deltaTime, 0f), selfSpace: false);
}
