namespace Kerbside.Platform.Character;

/// <summary>
/// The figure's key poses and cycles, as joint angles. Time arguments are a state's normalized time (0 to 1)
/// unless named otherwise. Seated poses put the pelvis on the figure's origin, so a seat point marks the cushion.
/// </summary>
public static class FigurePoses
{
    private const float Tau = MathF.PI * 2f;
    /// <summary>Pelvis drop that brings the seat of the trousers to the figure's origin.</summary>
    public const float SeatDrop = -0.87f;

    public static float Smooth(float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 → 1 over [a, b] with eased ends.</summary>
    public static float Span(float t, float a, float b) => Smooth((t - a) / (b - a));

    public static FigurePose Stand()
    {
        var p = new FigurePose();
        p.armLOut = p.armROut = 7f;
        p.elbowL = p.elbowR = 10f;
        p.legLOut = p.legROut = 2f;
        return p;
    }

    /// <summary>Standing with breathing and a slow look around; seconds is free-running time.</summary>
    public static FigurePose Idle(float seconds)
    {
        var p = Stand();
        float breath = MathF.Sin(seconds * Tau / 3.6f);
        p.spinePitch = -1f + breath * 1.2f;
        p.armLOut += breath * 1.5f;
        p.armROut += breath * 1.5f;
        p.hipsY = breath * 0.004f;
        p.headYaw = MathF.Sin(seconds * Tau / 9f) * 8f;
        p.headPitch = MathF.Sin(seconds * Tau / 7f) * 3f;
        return p;
    }

    /// <summary>Hip to knee and knee to ankle, figure units.</summary>
    public const float Thigh = 0.44f, Shin = 0.41f;

    /// <summary>
    /// One stride cycle (two steps) at phase 0..1; run 0 is a walk, 1 a run, the amplitude scales the arm and body
    /// swing. Each leg spends half the cycle on the ground, its ankle carried straight back from reach ahead of the
    /// hip to reach behind it at an even pace, so a body moving 4 × reach per cycle leaves the planted foot still;
    /// the other half it swings forward again with the knee folded.
    /// </summary>
    public static FigurePose Stride(float phase, float run, float amplitude, float reach)
    {
        var p = Stand();
        float s = MathF.Sin(phase * Tau);
        float kneeAmp = (38f + 62f * run) * amplitude;
        float armAmp = (18f + 30f * run) * amplitude;
        // The left foot lands at phase 0.25, the right at 0.75.
        Leg((phase + 0.75f) % 1f, reach, kneeAmp, run, out p.legLSwing, out p.kneeL);
        Leg((phase + 0.25f) % 1f, reach, kneeAmp, run, out p.legRSwing, out p.kneeR);
        p.footL = -p.legLSwing * 0.3f + p.kneeL * 0.25f;
        p.footR = -p.legRSwing * 0.3f + p.kneeR * 0.25f;
        p.armLSwing = -armAmp * s;
        p.armRSwing = armAmp * s;
        p.elbowL = 14f + 70f * run + 8f * MathF.Max(0f, -s);
        p.elbowR = 14f + 70f * run + 8f * MathF.Max(0f, s);
        p.armLOut = p.armROut = 8f + 4f * run;
        // Straight legs apart shorten the figure's reach to the ground; the pelvis drops so both feet stay down.
        float bob = (0.06f + 0.03f * run) * amplitude;
        p.hipsY = bob * 0.5f * (MathF.Cos(phase * Tau * 2f) - 1f);
        // The shoulders turn against the stride; the pelvis stays square so it does not drag the planted foot round.
        p.spineYaw = -8f * s * amplitude;
        p.spinePitch = 3f + 9f * run;
        p.headPitch = -2f - 4f * run;
        return p;
    }

    /// <summary>
    /// A leg at its own phase (0 foot down ahead, 0.5 lifting off behind): the knee bend, and the hip swing that puts
    /// the ankle at the wanted distance ahead of the hip for that bend (positive swing is forward).
    /// </summary>
    private static void Leg(float q, float reach, float kneeAmp, float run, out float swing, out float knee)
    {
        float ahead;
        if (q < 0.5f)
        {
            ahead = reach * (1f - 4f * q);
            knee = 5f + 10f * run;
        }
        else
        {
            // Leaves and meets the ground at the stance's pace, so the foot neither jerks off nor slides in.
            float u = (q - 0.5f) * 2f;
            ahead = reach * (((-8f * u + 12f) * u - 2f) * u - 1f);
            knee = 5f + 10f * run + kneeAmp * MathF.Sin(u * MathF.PI);
        }
        // Ankle ahead of the hip = Thigh·sin θ + Shin·sin(θ − k): solved for the thigh angle θ.
        float k = knee * MathF.PI / 180f;
        float a = Thigh + Shin * MathF.Cos(k), b = Shin * MathF.Sin(k);
        float r = MathF.Sqrt(a * a + b * b);
        float theta = MathF.Asin(Math.Clamp(ahead / r, -0.95f, 0.95f)) + MathF.Atan2(b, a);
        swing = theta * 180f / MathF.PI;
    }

    /// <summary>In the air: knees tucked while rising (vy > 0), legs reaching down while falling.</summary>
    public static FigurePose Jump(float verticalSpeed)
    {
        var p = Stand();
        float rise = Smooth(verticalSpeed / 4f * 0.5f + 0.5f);
        p.legLSwing = 20f + 30f * rise;
        p.legRSwing = 5f + 15f * rise;
        p.kneeL = 25f + 55f * rise;
        p.kneeR = 15f + 35f * rise;
        p.footL = p.footR = 20f;
        p.armLSwing = p.armRSwing = 25f + 20f * rise;
        p.armLOut = p.armROut = 30f;
        p.elbowL = p.elbowR = 35f;
        p.spinePitch = 6f;
        return p;
    }

    public static FigurePose Crouch()
    {
        var p = Stand();
        p.hipsY = -0.38f;
        p.legLSwing = p.legRSwing = 75f;
        p.legLOut = p.legROut = 8f;
        p.kneeL = p.kneeR = 125f;
        p.footL = p.footR = -45f;
        p.spinePitch = 25f;
        p.headPitch = -20f;
        p.armLSwing = p.armRSwing = 35f;
        p.elbowL = p.elbowR = 40f;
        return p;
    }

    /// <summary>Sitting at a steering wheel, hands at ten to two.</summary>
    public static FigurePose SitDriving(float seconds)
    {
        var p = new FigurePose();
        p.hipsY = SeatDrop;
        p.spinePitch = -8f;
        p.legLSwing = p.legRSwing = 80f;
        p.legLOut = p.legROut = 6f;
        p.kneeL = p.kneeR = 75f;
        p.footL = p.footR = -10f;
        p.armLSwing = p.armRSwing = 40f;
        p.armLOut = p.armROut = -6f;
        p.elbowL = p.elbowR = 48f;
        p.headPitch = 4f + MathF.Sin(seconds * Tau / 5f) * 2f;
        p.headYaw = MathF.Sin(seconds * Tau / 11f) * 6f;
        return p;
    }

    /// <summary>Sitting as a passenger, hands resting on the knees.</summary>
    public static FigurePose SitPassenger(float seconds)
    {
        var p = SitDriving(seconds);
        p.armLSwing = p.armRSwing = 35f;
        p.armLOut = p.armROut = 4f;
        p.elbowL = p.elbowR = 45f;
        p.headYaw = MathF.Sin(seconds * Tau / 8f) * 15f;
        return p;
    }

    /// <summary>Astride a motorbike, leaning to the handlebars.</summary>
    public static FigurePose RideBike()
    {
        var p = new FigurePose();
        p.hipsY = SeatDrop;
        p.spinePitch = 28f;
        p.headPitch = -22f;
        p.legLSwing = p.legRSwing = 60f;
        p.legLOut = p.legROut = 14f;
        p.kneeL = p.kneeR = 95f;
        p.footL = p.footR = -5f;
        p.armLSwing = p.armRSwing = 55f;
        p.armLOut = p.armROut = 14f;
        p.elbowL = p.elbowR = 30f;
        return p;
    }

    /// <summary>Reaching for the door handle on the right and pulling the door open from about 0.6 on.</summary>
    public static FigurePose OpenDoor(float t)
    {
        var p = Stand();
        float reach = Span(t, 0.05f, 0.5f), pull = Span(t, 0.6f, 0.95f);
        p.spineYaw = 25f * reach - 10f * pull;
        p.spinePitch = 8f * reach;
        p.headYaw = 30f * reach;
        p.armRSwing = 70f * reach - 25f * pull;
        p.armROut = 10f + 25f * reach + 25f * pull;
        p.elbowR = 25f + 15f * pull;
        p.legRSwing = 10f * reach;
        p.legLSwing = -6f * reach;
        return p;
    }

    /// <summary>Turning to the seat, ducking the head and lowering in, from standing to seated.</summary>
    public static FigurePose ClimbIn(float t, float seconds)
    {
        float down = Span(t, 0.3f, 0.9f);
        var p = FigurePose.Lerp(Stand(), SitDriving(seconds), down);
        float duck = MathF.Sin(down * MathF.PI);
        p.spinePitch += 30f * duck;
        p.headPitch += 15f * duck;
        p.legRSwing += 25f * Span(t, 0.2f, 0.5f) * (1f - down);
        p.kneeR += 40f * Span(t, 0.2f, 0.5f) * (1f - down);
        return p;
    }

    /// <summary>Seated, reaching out to the left for the open door and pulling it shut from about 0.5 on.</summary>
    public static FigurePose ShutDoorInside(float t, float seconds)
    {
        var p = SitDriving(seconds);
        float reach = Span(t, 0f, 0.45f) * (1f - Span(t, 0.55f, 0.95f));
        p.armLSwing = Mix(p.armLSwing, 45f, reach);
        p.armLOut = Mix(p.armLOut, 55f, reach);
        p.elbowL = Mix(p.elbowL, 15f, reach);
        p.spineRoll = -10f * reach;
        p.spineYaw = 15f * reach;
        p.headYaw = 35f * reach;
        return p;
    }

    /// <summary>Pushing the door open with the left hand, then rising and stepping out to the left.</summary>
    public static FigurePose ClimbOut(float t, float seconds)
    {
        float push = Span(t, 0f, 0.3f);
        float up = Span(t, 0.3f, 0.9f);
        var seated = SitDriving(seconds);
        seated.armLSwing = Mix(seated.armLSwing, 50f, push);
        seated.armLOut = Mix(seated.armLOut, 45f, push);
        seated.elbowL = Mix(seated.elbowL, 10f, push);
        seated.headYaw = 30f * push;
        var p = FigurePose.Lerp(seated, Stand(), up);
        float duck = MathF.Sin(up * MathF.PI);
        p.spinePitch += 30f * duck;
        p.legLSwing += 20f * duck;
        p.kneeL += 30f * duck;
        return p;
    }

    /// <summary>Standing by the car, swinging the door shut with the right hand between about 0.2 and 0.5.</summary>
    public static FigurePose CloseDoorOutside(float t)
    {
        var p = Stand();
        float reach = Span(t, 0f, 0.2f), push = Span(t, 0.2f, 0.5f), back = Span(t, 0.55f, 0.9f);
        float arm = reach * (1f - back);
        p.armRSwing = 55f * arm + 15f * push * (1f - back);
        p.armROut = 10f + 40f * arm - 30f * push * (1f - back);
        p.elbowR = 20f;
        p.spineYaw = (20f * reach - 25f * push) * (1f - back);
        p.headYaw = 25f * arm;
        return p;
    }

    /// <summary>Swinging the right leg over the saddle and settling onto it, from about 0.4 on.</summary>
    public static FigurePose MountBike(float t)
    {
        float swing = Span(t, 0.35f, 0.7f), settle = Span(t, 0.6f, 1f);
        var p = FigurePose.Lerp(Stand(), RideBike(), settle);
        float over = MathF.Sin(swing * MathF.PI);
        p.legROut += 45f * over;
        p.legRSwing -= 20f * over;
        p.kneeR += 40f * over;
        p.armLSwing = Mix(p.armLSwing, 50f, Span(t, 0f, 0.35f) * (1f - settle));
        p.armRSwing = Mix(p.armRSwing, 50f, Span(t, 0f, 0.35f) * (1f - settle));
        return p;
    }

    /// <summary>Standing up off the saddle and lifting the right leg back over, done by 0.8.</summary>
    public static FigurePose DismountBike(float t) => MountBike(1f - Span(t, 0f, 0.8f));

    /// <summary>Falling over backwards like a dropped doll; progress 0 standing, 1 lying on the ground.</summary>
    public static FigurePose Fall(float progress)
    {
        float f = progress < 0f ? 0f : progress > 1f ? 1f : progress;
        float g = f * f;
        var p = Stand();
        p.bodyPitch = -88f * g;
        p.bodyLift = 0.14f * g;
        p.hipsY = -0.1f * MathF.Sin(f * MathF.PI);
        p.spinePitch = 15f * MathF.Sin(f * MathF.PI) - 8f * g;
        p.headPitch = -15f * g;
        p.headYaw = 25f * g;
        p.armLOut = 7f + 70f * g;
        p.armROut = 7f + 55f * g;
        p.armLSwing = 40f * g;
        p.armRSwing = 20f * g;
        p.elbowL = 10f + 30f * g;
        p.elbowR = 10f + 45f * g;
        p.legLSwing = 35f * MathF.Sin(f * MathF.PI) + 10f * g;
        p.legROut = 2f + 15f * g;
        p.kneeL = 40f * MathF.Sin(f * MathF.PI) + 25f * g;
        p.kneeR = 10f * g;
        return p;
    }

    /// <summary>Flinching from a blow: doubled over, hands to the chest.</summary>
    public static FigurePose Hurt(float t)
    {
        var p = Stand();
        float hit = MathF.Sin(Span(t, 0f, 0.6f) * MathF.PI * 0.5f) * (1f - Span(t, 0.7f, 1f) * 0.5f);
        p.spinePitch = 25f * hit;
        p.headPitch = 20f * hit;
        p.armLSwing = p.armRSwing = 55f * hit;
        p.armLOut = p.armROut = -10f * hit;
        p.elbowL = p.elbowR = 10f + 100f * hit;
        p.kneeL = p.kneeR = 15f * hit;
        p.hipsY = -0.04f * hit;
        return p;
    }

    /// <summary>Holding a phone to the right ear.</summary>
    public static FigurePose Phone(float seconds)
    {
        var p = Idle(seconds);
        p.armRSwing = 30f;
        p.armROut = 28f;
        p.elbowR = 145f;
        p.headYaw = 10f;
        p.headPitch = 6f;
        return p;
    }

    /// <summary>Arms for holding a gun: ready at the hip, or both hands raised to aim.</summary>
    public static void HoldGun(ref FigurePose p, bool aiming)
    {
        if (aiming)
        {
            p.armRSwing = 88f; p.armROut = 6f; p.elbowR = 4f;
            p.armLSwing = 80f; p.armLOut = -28f; p.elbowL = 30f;
            p.spineYaw = 0f; p.headYaw = 0f; p.headPitch = 0f;
        }
        else
        {
            p.armRSwing = 38f + p.armRSwing * 0.2f; p.armROut = 10f; p.elbowR = 55f;
        }
    }

    /// <summary>Fists raised in a guard.</summary>
    public static void Guard(ref FigurePose p)
    {
        p.armLSwing = 40f + p.armLSwing * 0.2f; p.armLOut = 5f; p.elbowL = 115f;
        p.armRSwing = 35f + p.armRSwing * 0.2f; p.armROut = 5f; p.elbowR = 120f;
    }

    /// <summary>The right arm thrown straight forward and back over a strike's progress (0 to 1).</summary>
    public static void Punch(ref FigurePose p, float progress)
    {
        float out_ = progress < 0.4f ? Smooth(progress / 0.4f) : 1f - Smooth((progress - 0.4f) / 0.6f);
        p.armRSwing = Mix(p.armRSwing, 88f, out_);
        p.elbowR = Mix(p.elbowR, 5f, out_);
        p.armROut = Mix(p.armROut, 2f, out_);
        p.spineYaw = Mix(p.spineYaw, -18f, out_);
    }

    private static float Mix(float from, float to, float t) => from + (to - from) * t;
}
