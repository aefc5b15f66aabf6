using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render.Preview;

/// <summary>Follows a preview car from behind and above, like the driving camera.</summary>
public sealed class PreviewChaseCamera : Behaviour
{
    public Transform target;
    public float distance = 9f, height = 3.5f;

    protected internal override void OnLateUpdate()
    {
        if (target == null) return;
        var behind = target.position - target.forward * distance + Vector3.UnitY * height;
        transform.position = behind;
        transform.LookAt(target.position + Vector3.UnitY * 1.2f + target.forward * 4f);
    }
}
