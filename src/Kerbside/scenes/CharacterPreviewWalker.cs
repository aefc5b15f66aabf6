using System.Numerics;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes;

/// <summary>Walks a figure's motor round a circle, for looking at the stride.</summary>
public sealed class CharacterPreviewWalker : Behaviour
{
    public Vector3 centre;
    public float radius = 4f;
    /// <summary>0.5 walks, 1 runs.</summary>
    public float pace = 0.5f;
    private ThirdPersonCharacter _motor;

    protected override void OnStart() => _motor = GetComponent<ThirdPersonCharacter>();

    protected override void OnPhysicsStep()
    {
        var out_ = transform.position - centre;
        out_.Y = 0f;
        if (out_.LengthSquared() < 1e-4f) out_ = Vector3.UnitX;
        var tangent = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, out_));
        // Steer back toward the circle as well as along it.
        var toRim = Vector3.Normalize(out_) * (radius - out_.Length()) * 0.5f;
        _motor?.Move(Vector3.Normalize(tangent + toRim) * pace, false, false);
    }
}
