/*
 * Position, facing and limb swing all come from phase, the seconds walked so far, so different
 * starting phases put figures out of step.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render.Preview;

/// <summary>Walks a preview figure back and forth along a pavement, swinging its arms and legs.</summary>
public sealed class PreviewWalker : Behaviour
{
    public Vector3 from, to;
    public float speed = 1.4f, phase;
    public Transform leftArm, rightArm, leftLeg, rightLeg;

    protected internal override void OnUpdate()
    {
        phase += Time.deltaTime;
        float length = Vector3.Distance(from, to);
        float t = MathX.PingPong(phase * speed, length) / MathF.Max(length, 0.01f);
        var dir = to - from;
        // The second half of each round trip faces back. Over 20 units at speed 1.4, phase 20
        // gives 28 walked: t is 0.6 and 28 / 20 = 1.4, above 1.
        bool back = (phase * speed / MathF.Max(length, 0.01f)) % 2f > 1f;
        transform.SetPositionAndRotation(Vector3.Lerp(from, to, t), MathX.LookRotation(back ? -dir : dir));
        float swing = MathF.Sin(phase * 7f) * 35f;
        leftArm.localRotation = MathX.Euler(swing, 0, 0);
        rightArm.localRotation = MathX.Euler(-swing, 0, 0);
        leftLeg.localRotation = MathX.Euler(-swing, 0, 0);
        rightLeg.localRotation = MathX.Euler(swing, 0, 0);
    }
}
