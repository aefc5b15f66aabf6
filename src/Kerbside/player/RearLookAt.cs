using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Player;

/// <summary>Turns its object to look away from a target, as a rear view does.</summary>
public sealed class RearLookAt : Behaviour
{
    public Transform target;
    public Vector3 position;

    protected override void OnUpdate()
    {
        if (target == null) return;
        var up = transform.parent == null ? MathX.Up : transform.parent.up;
        transform.localRotation = MathX.LookRotation(transform.localPosition - target.localPosition + position, up);
    }
}
