/*
 * Eases its object towards a point behind and above the target after the frame's updates, then
 * aims it from where it now stands.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Vehicles;

/// <summary>A plain chase view for the vehicle yard: behind and above the target, following its heading.</summary>
public sealed class YardCamera : Behaviour
{
    public Transform target;
    public float distance = 7f, height = 2.6f, lookHeight = 0.8f, smooth = 4f;

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var flat = target.forward;
        flat.Y = 0f;
        // A target pointing straight up or down has no flat heading, and normalising zero would
        // give NaN.
        if (flat.LengthSquared() < 1e-6f) flat = MathX.Forward;
        flat = Vector3.Normalize(flat);
        var goal = target.position - flat * distance + Vector3.UnitY * height;
        // At 0.02 s a frame this covers 8% of the gap; from 0.25 s the clamp stops it at the goal.
        transform.position = Vector3.Lerp(transform.position, goal, MathX.Clamp01(smooth * Time.deltaTime));
        transform.rotation = MathX.LookRotation(target.position + Vector3.UnitY * lookHeight - transform.position);
    }
}
