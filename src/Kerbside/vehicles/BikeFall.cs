using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>Throws the rider off a crashed bike: while enabled, every physics step pushes the body forward and to the right.</summary>
public sealed class BikeFall : Behaviour
{
    /// <summary>Size of each step's two impulses.</summary>
    public float speed;

    private Rigidbody _body;

    protected override void OnCreate() => _body = GetComponent<Rigidbody>();

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        _body.AddForce(transform.forward * speed, ForceMode.Impulse);
        _body.AddForce(transform.right * speed, ForceMode.Impulse);
    }
}
