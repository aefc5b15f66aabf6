using Kerbside.Platform.Core;

namespace Kerbside.Gameplay;

/// <summary>Turns its object about its own forward axis by a fixed step every frame, however long the frame.</summary>
public sealed class RotateObject : Behaviour
{
    /// <summary>Degrees per frame.</summary>
    public float speed = 0.5f;

    protected override void OnUpdate() => transform.Rotate(new System.Numerics.Vector3(0f, 0f, speed));
}
