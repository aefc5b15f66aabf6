using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Vehicles;

/// <summary>
/// A wheel's tyre-mark emitter: while the wheel slides sideways beyond the threshold it adds one section a
/// physics step to the scene's marks, placed two steps ahead along the vehicle's motion; the strip ends when
/// the slide does.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    public GameObject skidCaller;
    public float startSlipValue = 0.4f;
    public Skidmarks skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider wheel_col;

    private Rigidbody _body;

    protected override void OnCreate()
    {
        skidCaller = transform.root.gameObject;
        _body = skidCaller.GetComponent<Rigidbody>();
        wheel_col = GetComponent<WheelCollider>();
        skidmarks ??= Engine.FindObjectOfType<Skidmarks>();
        if (skidmarks == null) Log.Info("No skidmarks object found. Skidmarks will not be drawn");
    }

    protected override void OnPhysicsStep()
    {
        if (skidmarks == null || wheel_col == null) return;
        // Without contact every value of the contact counts as zero, which ends the strip.
        float s = wheel_col.GetGroundHit(out var hit) ? MathF.Abs(hit.sidewaysSlip) : 0f;
        if (s > startSlipValue)
        {
            var ahead = _body != null ? _body.velocity * 2f * Time.fixedDeltaTime : System.Numerics.Vector3.Zero;
            lastSkidmark = skidmarks.AddSkidMark(hit.point + ahead, hit.normal, s * 0.5f, lastSkidmark);
        }
        else lastSkidmark = -1;
    }
}
