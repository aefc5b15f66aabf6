using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Character;

/// <summary>
/// Poses a figure built by <see cref="HumanFigureBuilder"/> every frame from its animation state: the state
/// picks the pose, the state's normalized time moves through it, and the distance actually travelled drives
/// the stride, so feet do not slide at any speed. State changes cross-fade. A figure whose state machine is
/// switched off, that is dead, or that is marked to fall when its body is released, drops like a doll.
/// Only a figure a camera can see has its limbs placed (<see cref="FigureSight"/>); one out of sight keeps its
/// state, speed and blend up to date and is posed again the first frame it is in view.
/// </summary>
public sealed class HumanFigure : Behaviour
{
    public Transform figure, hips, spine, head, mouth, eyeL, eyeR;
    public Transform armL, elbowL, handL, armR, elbowR, handR, weaponHolder;
    public Transform legL, kneeL, footL, legR, kneeR, footR;
    public FigureLook look;
    /// <summary>Fall over once the rigid body stops being kinematic (traffic drivers thrown out of their car).</summary>
    public bool fallWhenReleased;
    /// <summary>The pose applied last (this frame when the figure is in sight), before the head's turn.</summary>
    public FigurePose pose;
    /// <summary>How long a strike's swing lasts (seconds).</summary>
    public const float StrikeLength = 0.3f;
    /// <summary>Seconds left of a strike's swing, and of holding a gun up after a shot; set by the weapon.</summary>
    public float strikeTime, aimTime;
    public PoseKind kind;
    /// <summary>The pose of each state of the animator's machine, from the game; a state not named is locomotion.</summary>
    public IReadOnlyDictionary<string, PoseKind> poses;
    /// <summary>The least pace of a walk pose, units per second (a figure walking on the spot still strides).</summary>
    public const float WalkSpeed = 1.3f;
    /// <summary>Smoothed ground speed and the stride phase it drives (0 to 1, one cycle is two steps).</summary>
    public float speed, stridePhase;
    /// <summary>Degrees the head is turned toward what the figure looks at, positive to its right (0 when it looks ahead).</summary>
    public float headTurn;
    /// <summary>The furthest a head turns from the body, and how fast it turns (degrees a second).</summary>
    public const float HeadTurnLimit = 75f, HeadTurnSpeed = 300f;

    private Vector3 _lookAt;
    private float _lookLeft;

    private Animator _animator;
    private Rigidbody _body;
    private ThirdPersonCharacter _motor;
    private CharacterInventory _inventory;
    private ShooterController _shooter;
    private Vector3 _lastPosition;
    private Transform _lastParent;
    private FigurePose _from;
    private float _blend = 1f, _blendTime = 0.2f, _clock, _kindTime;

    protected override void OnStart()
    {
        _animator = GetComponent<Animator>();
        _body = GetComponent<Rigidbody>();
        _motor = GetComponent<ThirdPersonCharacter>();
        _inventory = GetComponent<CharacterInventory>();
        _shooter = GetComponent<ShooterController>();
        _lastPosition = transform.position;
        _lastParent = transform.parent;
        _clock = FigureSeed.Of(transform.position) * 10f;
        pose = FigurePoses.Stand();
        Apply(pose);
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        _clock += dt;
        strikeTime = MathF.Max(0f, strikeTime - dt);
        aimTime = MathF.Max(0f, aimTime - dt);
        MeasureSpeed(dt);

        var info = _animator != null && _animator.enabled ? _animator.GetCurrentAnimatorStateInfo(0) : default;
        var next = ChooseKind(info.name);
        if (next != kind)
        {
            _from = pose;
            _blend = 0f;
            _blendTime = kind is PoseKind.Fall or PoseKind.Dead ? 0.6f : 0.2f;
            _kindTime = 0f;
            kind = next;
        }
        _kindTime += dt;
        if (_blend < 1f) _blend = MathF.Min(1f, _blend + dt / _blendTime);
        TurnHead(dt);
        if (!InSight()) return;

        var target = Target(info.normalizedTime, dt);
        pose = _blend < 1f ? FigurePose.Lerp(_from, target, FigurePoses.Smooth(_blend)) : target;
        // The head's turn goes on top of the pose, so a cross-fade never carries it twice.
        var shown = pose;
        shown.headYaw += headTurn;
        Apply(shown);
    }

    /// <summary>Back to the template's pose state before a parked figure is shown again: no look, no blow, no blend in progress.</summary>
    public void Renew(HumanFigure from)
    {
        kind = from.kind;
        strikeTime = from.strikeTime;
        aimTime = from.aimTime;
        speed = from.speed;
        stridePhase = from.stridePhase;
        headTurn = from.headTurn;
        _lookAt = from._lookAt;
        _lookLeft = from._lookLeft;
        _from = from._from;
        _blend = from._blend;
        _blendTime = from._blendTime;
        _kindTime = from._kindTime;
    }

    /// <summary>Turns the head toward a point for a while (a sound that made the figure look), then back.</summary>
    public void LookAt(Vector3 point, float seconds)
    {
        _lookAt = point;
        _lookLeft = seconds;
    }

    private void TurnHead(float dt)
    {
        if (_lookLeft <= 0f && headTurn == 0f) return;
        _lookLeft = MathF.Max(0f, _lookLeft - dt);
        float want = 0f;
        if (_lookLeft > 0f)
        {
            var local = transform.InverseTransformPoint(_lookAt);
            float angle = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
            // Right behind, the side flips with every sway of the body: the head stays on the shoulder it turned to.
            if (MathF.Abs(angle) > 180f - HeadTurnLimit && headTurn != 0f) angle = MathF.Abs(angle) * MathF.Sign(headTurn);
            want = Math.Clamp(angle, -HeadTurnLimit, HeadTurnLimit);
        }
        headTurn = MathX.MoveTowards(headTurn, want, HeadTurnSpeed * dt);
    }

    /// <summary>Whether a camera sees the body: a sphere round its middle, standing, seated or lying.</summary>
    public bool InSight() => FigureSight.Sees(transform.position + Vector3.UnitY * 0.9f, 1.3f + FigureSight.Margin, gameObject.layer);

    private void MeasureSpeed(float dt)
    {
        var p = transform.position;
        var d = p - _lastPosition;
        d.Y = 0f;
        float measured = d.Length() / dt;
        // A teleport or a change of parent (getting into a car) is not walking.
        if (transform.parent != _lastParent || measured > 12f) measured = 0f;
        _lastPosition = p;
        _lastParent = transform.parent;
        speed += (measured - speed) * MathF.Min(1f, dt * 10f);
    }

    private PoseKind ChooseKind(string state)
    {
        bool released = fallWhenReleased && _body != null && !_body.isKinematic;
        bool stopped = _animator != null && !_animator.enabled;
        bool dead = _motor != null && !_motor.isAlive;
        if (released || stopped || dead) return PoseKind.Dead;
        return state != null && poses != null && poses.TryGetValue(state, out var k) ? k : PoseKind.Locomotion;
    }

    private FigurePose Target(float t, float dt)
    {
        switch (kind)
        {
            case PoseKind.Dead:
            case PoseKind.Fall:
                return FigurePoses.Fall(_kindTime / 0.8f);
            case PoseKind.Airborne:
                return WithHands(FigurePoses.Jump(_body != null ? _body.velocity.Y : 0f));
            case PoseKind.Walk:
                return Locomotion(MathF.Max(speed, WalkSpeed), dt);
            case PoseKind.Hurt: return FigurePoses.Hurt(t);
            case PoseKind.Phone: return FigurePoses.Phone(_clock);
            case PoseKind.OpenDoor: return FigurePoses.OpenDoor(t);
            case PoseKind.ClimbIn: return FigurePoses.ClimbIn(t, _clock);
            case PoseKind.ShutDoorInside: return FigurePoses.ShutDoorInside(t, _clock);
            case PoseKind.Drive: return FigurePoses.SitDriving(_clock);
            case PoseKind.ClimbOut: return FigurePoses.ClimbOut(t, _clock);
            case PoseKind.CloseDoorOutside: return FigurePoses.CloseDoorOutside(t);
            case PoseKind.MountBike: return FigurePoses.MountBike(t);
            case PoseKind.RideBike: return FigurePoses.RideBike();
            case PoseKind.DismountBike: return FigurePoses.DismountBike(t);
            case PoseKind.SitPassenger: return FigurePoses.SitPassenger(_clock);
            case PoseKind.GetOut: return FigurePoses.ClimbOut(t, _clock);
            default:
                return Locomotion(speed, dt);
        }
    }

    private FigurePose Locomotion(float v, float dt)
    {
        float run = MathX.Clamp01((v - 2.2f) / 2.8f);
        float amplitude = MathX.Clamp01(0.4f + v / 2f);
        // Ground covered in one cycle of two steps; shorter steps when slow.
        float cycle = (1.45f + (2.6f - 1.45f) * run) * amplitude;
        stridePhase = (stridePhase + v * dt / cycle) % 1f;
        float moving = MathX.Clamp01(v / 1.2f);
        // A planted foot goes back a quarter of the cycle each side of the hip, in the figure's own (scaled) units.
        float reach = cycle / 4f / MathF.Max(0.1f, figure.localScale.Z);
        var p = FigurePose.Lerp(FigurePoses.Idle(_clock), FigurePoses.Stride(stridePhase, run, amplitude, reach), moving);
        if (_animator != null && _animator.GetBool("Crouch")) p = FigurePose.Lerp(p, FigurePoses.Crouch(), 0.85f);
        return WithHands(p);
    }

    private FigurePose WithHands(FigurePose p)
    {
        if (_inventory == null || _motor == null || !_motor.isWeaponEquipted) return p;
        var hold = _inventory.KindOf(_inventory.currentWeapon)?.hold;
        if (hold == WeaponHold.Fists)
        {
            FigurePoses.Guard(ref p);
            if (strikeTime > 0f) FigurePoses.Punch(ref p, 1f - strikeTime / StrikeLength);
        }
        else if (hold == WeaponHold.Club && strikeTime > 0f) FigurePoses.Punch(ref p, 1f - strikeTime / StrikeLength);
        else if (_inventory.currentWeapon != 0) FigurePoses.HoldGun(ref p, aimTime > 0f || (_shooter != null && _shooter.isAiming));
        return p;
    }

    private void Apply(in FigurePose p)
    {
        figure.localPosition = new Vector3(0f, p.bodyLift, 0f);
        figure.localRotation = MathX.Euler(p.bodyPitch, 0f, p.bodyRoll);
        hips.localPosition = new Vector3(0f, HumanFigureBuilder.HipsHeight + p.hipsY, 0f);
        hips.localRotation = MathX.Euler(p.hipsPitch, p.hipsYaw, 0f);
        spine.localRotation = MathX.Euler(p.spinePitch, p.spineYaw, p.spineRoll);
        head.localRotation = MathX.Euler(p.headPitch, p.headYaw, 0f);
        armL.localRotation = MathX.Euler(-p.armLSwing, 0f, -p.armLOut);
        elbowL.localRotation = MathX.Euler(-p.elbowL, 0f, 0f);
        armR.localRotation = MathX.Euler(-p.armRSwing, 0f, p.armROut);
        elbowR.localRotation = MathX.Euler(-p.elbowR, 0f, 0f);
        legL.localRotation = MathX.Euler(-p.legLSwing, 0f, -p.legLOut);
        kneeL.localRotation = MathX.Euler(p.kneeL, 0f, 0f);
        footL.localRotation = MathX.Euler(p.footL, 0f, 0f);
        legR.localRotation = MathX.Euler(-p.legRSwing, 0f, p.legROut);
        kneeR.localRotation = MathX.Euler(p.kneeR, 0f, 0f);
        footR.localRotation = MathX.Euler(p.footR, 0f, 0f);
    }
}
