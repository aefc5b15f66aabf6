namespace Kerbside.Platform.Character;

/// <summary>
/// Joint angles of a <see cref="HumanFigure"/>, in degrees. Swings are positive forward, "out" positive away
/// from the body's middle, knees and elbows positive when bent, spine and head pitch positive leaning forward
/// and looking down; the whole-body pitch tips the figure forward about its feet.
/// </summary>
public struct FigurePose
{
    public float bodyPitch, bodyRoll, bodyLift;
    /// <summary>Pelvis height change from standing, in units (negative is lower).</summary>
    public float hipsY, hipsYaw, hipsPitch;
    public float spinePitch, spineYaw, spineRoll;
    public float headPitch, headYaw;
    public float armLSwing, armLOut, elbowL;
    public float armRSwing, armROut, elbowR;
    public float legLSwing, legLOut, kneeL, footL;
    public float legRSwing, legROut, kneeR, footR;

    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t)
    {
        FigurePose r;
        r.bodyPitch = a.bodyPitch + (b.bodyPitch - a.bodyPitch) * t;
        r.bodyRoll = a.bodyRoll + (b.bodyRoll - a.bodyRoll) * t;
        r.bodyLift = a.bodyLift + (b.bodyLift - a.bodyLift) * t;
        r.hipsY = a.hipsY + (b.hipsY - a.hipsY) * t;
        r.hipsYaw = a.hipsYaw + (b.hipsYaw - a.hipsYaw) * t;
        r.hipsPitch = a.hipsPitch + (b.hipsPitch - a.hipsPitch) * t;
        r.spinePitch = a.spinePitch + (b.spinePitch - a.spinePitch) * t;
        r.spineYaw = a.spineYaw + (b.spineYaw - a.spineYaw) * t;
        r.spineRoll = a.spineRoll + (b.spineRoll - a.spineRoll) * t;
        r.headPitch = a.headPitch + (b.headPitch - a.headPitch) * t;
        r.headYaw = a.headYaw + (b.headYaw - a.headYaw) * t;
        r.armLSwing = a.armLSwing + (b.armLSwing - a.armLSwing) * t;
        r.armLOut = a.armLOut + (b.armLOut - a.armLOut) * t;
        r.elbowL = a.elbowL + (b.elbowL - a.elbowL) * t;
        r.armRSwing = a.armRSwing + (b.armRSwing - a.armRSwing) * t;
        r.armROut = a.armROut + (b.armROut - a.armROut) * t;
        r.elbowR = a.elbowR + (b.elbowR - a.elbowR) * t;
        r.legLSwing = a.legLSwing + (b.legLSwing - a.legLSwing) * t;
        r.legLOut = a.legLOut + (b.legLOut - a.legLOut) * t;
        r.kneeL = a.kneeL + (b.kneeL - a.kneeL) * t;
        r.footL = a.footL + (b.footL - a.footL) * t;
        r.legRSwing = a.legRSwing + (b.legRSwing - a.legRSwing) * t;
        r.legROut = a.legROut + (b.legROut - a.legROut) * t;
        r.kneeR = a.kneeR + (b.kneeR - a.kneeR) * t;
        r.footR = a.footR + (b.footR - a.footR) * t;
        return r;
    }
}
