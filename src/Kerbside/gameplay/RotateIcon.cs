using Kerbside.Platform.Core;

namespace Kerbside.Gameplay;

/// <summary>Spins a marker about its own up axis at a steady rate.</summary>
public sealed class RotateIcon : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override void OnUpdate() => transform.Rotate(new System.Numerics.Vector3(0f, speed * Time.deltaTime, 0f));
}
