using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Character;

/// <summary>
/// The legged motor of every walking character (the player, pedestrians, enemies): turns the body toward the
/// wished move, carries it over the ground at the locomotion's speed, jumps, adds extra gravity in the air,
/// crouches, steps up kerbs and plays footsteps. It sits on a capsule rigid body whose rotation is frozen.
/// The locomotion's ground speed stands in for animated root motion: "Forward" 0.5 is a walk, 1 a run.
/// </summary>
public class ThirdPersonCharacter : Behaviour, IAnimatorMove
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public int _headroomTurn;
        /// <summary>What the ground probe and the kerb step's rays can meet round the feet of the character moving now; the next move lets go of them.</summary>
        public readonly NearbyShapes nearby = new();
    }

    private static State S => Core.World.Current.thirdPerson;

    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.1f;
    /// <summary>The state of the animator's machine in which the body moves over the ground.</summary>
    public string groundedState = "Grounded";
    public float m_OrigGroundCheckDistance;
    public bool m_IsGrounded;
    public float m_TurnAmount, m_ForwardAmount;
    public Vector3 m_GroundNormal = Vector3.UnitY;
    public float m_CapsuleHeight;
    public Vector3 m_CapsuleCenter;
    public bool m_Crouching;
    public float m_StepInterval = 1.5f;
    public bool footsSoundActive;
    public AudioClip[] m_FootstepSounds = Array.Empty<AudioClip>();
    /// <summary>Footsteps of their own on ground with these tags; any other ground takes <see cref="m_FootstepSounds"/>.</summary>
    public FootstepSurface[] m_SurfaceFootsteps = Array.Empty<FootstepSurface>();
    public float m_StepCycle, m_NextStep;
    public bool m_Jumping;
    public const float k_Half = 0.5f;

    /// <summary>Ground speed of the walk ("Forward" 0.5) and of the run ("Forward" 1), units per second.</summary>
    public float m_WalkSpeed = 2f, m_RunSpeed = 5.5f;
    /// <summary>Highest ledge (a kerb) the character walks up without jumping.</summary>
    public float m_StepHeight = 0.25f;
    /// <summary>Cleared by <see cref="Die"/>; a character that is not alive does not move by itself.</summary>
    public bool isAlive = true;
    /// <summary>A weapon is in hand; cleared to put it away (getting into a vehicle) and set to take it out again.</summary>
    public bool isWeaponEquipted;

    protected Rigidbody m_Rigidbody;
    protected Animator m_Animator;
    protected CapsuleCollider m_Capsule;
    protected AudioSource m_AudioSource;
    private float _forwardParam, _forwardVelocity, _turnParam, _turnVelocity;
    private float _lastMoveLength;
    private int _groundMask;
    /// <summary>The tag of the ground the probe last stood on (the tag, not the collider, so no old scene is held).</summary>
    private string _groundTag;
    /// <summary>The machine has the flag a rider thrown off a bike tumbles by (only the player's has).</summary>
    private bool _canTumble;

    /// <summary>
    /// How often a standing character looks for a ceiling too low to stand under, in seconds. Its capsule keeps solids
    /// out of that space, so only what passes through it can be found there: a few looks a second see it, and the
    /// characters take turns so they do not all look in the same frame.
    /// </summary>
    private const float HeadroomInterval = 0.1f;
    private static int _headroomTurn { get => S._headroomTurn; set => S._headroomTurn = value; }
    private float _nextHeadroomLook;
    /// <summary>Gathered afresh by every move, so the characters share one (a copied character takes none along).</summary>
    private static NearbyShapes _nearby => S.nearby;

    public Rigidbody body => m_Rigidbody;

    protected override void OnStart()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Animator = GetComponent<Animator>();
        _canTumble = m_Animator != null && m_Animator.HasParameter("BikeFall");
        m_Capsule = GetComponent<CapsuleCollider>();
        m_AudioSource = GetComponent<AudioSource>();
        if (m_Capsule != null)
        {
            m_CapsuleHeight = m_Capsule.height;
            m_CapsuleCenter = m_Capsule.center;
        }
        m_StepCycle = m_NextStep = 0f;
        if (m_Rigidbody != null)
            m_Rigidbody.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        _nextHeadroomLook = Time.time + HeadroomInterval * (_headroomTurn++ % 8) / 8f;
        // The probes ignore the character's own layer (the player's, the people's) so they never hit its own capsule.
        int own = gameObject.layer == Layers.Default ? 0 : 1 << gameObject.layer;
        _groundMask = ~(own | (1 << Layers.IgnoreRaycast));
    }

    /// <summary>One step of locomotion toward a world-space move wish (length up to 1), crouching and jumping on request.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (m_Rigidbody == null) return;
        if (!isAlive) { move = Vector3.Zero; jump = false; crouch = false; }
        float len = move.Length();
        if (len > 1f) move /= len;
        else if (len < 0.00001f) move = Vector3.Zero;
        _lastMoveLength = move.Length();
        var world = move;
        move = transform.InverseTransformDirection(move);
        GatherNearby(transform.position);
        CheckGroundStatus();
        move -= m_GroundNormal * Vector3.Dot(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;

        ApplyExtraTurnRotation();
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();

        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move);
        ApplyLocomotion();
        if (m_IsGrounded && _lastMoveLength > 0f) StepUp(world);
    }

    /// <summary>
    /// Back to the template's state before a parked character walks again: standing, not moving, not crouched, and its
    /// capsule at the template's size (its start, run again, takes the rest afresh).
    /// </summary>
    public void Renew(ThirdPersonCharacter from)
    {
        m_IsGrounded = from.m_IsGrounded;
        m_TurnAmount = from.m_TurnAmount;
        m_ForwardAmount = from.m_ForwardAmount;
        m_GroundNormal = from.m_GroundNormal;
        m_Crouching = from.m_Crouching;
        m_Jumping = from.m_Jumping;
        m_GroundCheckDistance = from.m_GroundCheckDistance;
        isAlive = from.isAlive;
        isWeaponEquipted = from.isWeaponEquipted;
        _forwardParam = _forwardVelocity = _turnParam = _turnVelocity = _lastMoveLength = 0f;
        _groundTag = null;
        var capsule = m_Capsule ?? GetComponent<CapsuleCollider>();
        var shape = from.GetComponent<CapsuleCollider>();
        if (capsule != null && shape != null)
        {
            capsule.height = shape.height;
            capsule.center = shape.center;
        }
    }

    /// <summary>The death operation: the character stops moving by itself and its body shows the fall.</summary>
    public virtual void Die()
    {
        isAlive = false;
        m_ForwardAmount = m_TurnAmount = 0f;
        GetComponent<Animator>()?.SetBool("IsDead", true);
    }

    /// <summary>Undoes <see cref="Die"/> (an enemy set up again).</summary>
    public virtual void Revive()
    {
        isAlive = true;
        GetComponent<Animator>()?.SetBool("IsDead", false);
    }

    /// <summary>
    /// One search of the world round the feet, wide and tall enough for the ground probe and every ray of the kerb
    /// step, so those rays test only the few shapes there and find what the same rays on the whole world find.
    /// </summary>
    private void GatherNearby(Vector3 feet)
    {
        float reach = m_Capsule != null ? m_Capsule.radius + 0.15f : 0f;
        var low = new Vector3(-reach, MathF.Min(0f, 0.1f - m_GroundCheckDistance), -reach);
        var high = new Vector3(reach, MathF.Max(0.1f, m_StepHeight + 0.05f), reach);
        _nearby.Gather(feet + low, feet + high, _groundMask, hitTriggers: false, ignore: null);
    }

    private void CheckGroundStatus()
    {
        var origin = transform.position + Vector3.UnitY * 0.1f;
        if (_nearby.Raycast(origin, -Vector3.UnitY, out var hit, m_GroundCheckDistance))
        {
            m_GroundNormal = hit.normal;
            m_IsGrounded = true;
            _groundTag = hit.collider.gameObject.tag;
            if (m_Animator != null) m_Animator.applyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            if (m_Animator != null) m_Animator.applyRootMotion = false;
        }
    }

    private void ApplyExtraTurnRotation()
    {
        float turnSpeed = MathX.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        transform.Rotate(new Vector3(0f, m_TurnAmount * turnSpeed * Time.deltaTime, 0f));
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (jump && !crouch && InGroundedState())
        {
            var v = m_Rigidbody.velocity;
            m_Rigidbody.velocity = new Vector3(v.X, m_JumpPower, v.Z);
            m_IsGrounded = false;
            if (m_Animator != null) m_Animator.applyRootMotion = false;
            m_GroundCheckDistance = 0.1f;
        }
    }

    private bool InGroundedState() =>
        m_Animator == null || !m_Animator.enabled || m_Animator.GetCurrentAnimatorStateInfo(0).IsName(groundedState);

    private void HandleAirborneMovement()
    {
        var extraGravity = Physics.Physics.gravity * m_GravityMultiplier - Physics.Physics.gravity;
        m_Rigidbody.AddForce(extraGravity * m_Rigidbody.mass);
        m_GroundCheckDistance = m_Rigidbody.velocity.Y < 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule == null) return;
        if (m_IsGrounded && crouch)
        {
            if (m_Crouching) return;
            m_Capsule.height = m_CapsuleHeight * k_Half;
            m_Capsule.center = m_CapsuleCenter * k_Half;
            m_Crouching = true;
        }
        else if (m_Crouching)
        {
            if (HeadroomBlocked()) return;
            m_Capsule.height = m_CapsuleHeight;
            m_Capsule.center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    private void PreventStandingInLowHeadroom()
    {
        if (m_Crouching || m_Capsule == null || Time.time < _nextHeadroomLook) return;
        _nextHeadroomLook = Time.time + HeadroomInterval;
        if (HeadroomBlocked()) m_Crouching = true;
    }

    private bool HeadroomBlocked()
    {
        float r = m_Capsule.radius * k_Half;
        var origin = transform.position + Vector3.UnitY * r;
        return Physics.Physics.SphereCast(origin, r, Vector3.UnitY, out _, m_CapsuleHeight - r, _groundMask);
    }

    private void UpdateAnimator(Vector3 move)
    {
        float dt = Time.deltaTime;
        _forwardParam = MathX.SmoothDamp(_forwardParam, m_ForwardAmount, ref _forwardVelocity, 0.1f, dt);
        _turnParam = MathX.SmoothDamp(_turnParam, m_TurnAmount, ref _turnVelocity, 0.1f, dt);
        if (m_Animator != null)
        {
            m_Animator.SetFloat("Forward", _forwardParam);
            m_Animator.SetFloat("Turn", _turnParam);
            m_Animator.SetBool("Crouch", m_Crouching);
            m_Animator.SetBool("OnGround", m_IsGrounded);
            if (!m_IsGrounded) m_Animator.SetFloat("Jump", m_Rigidbody.velocity.Y);
            float t = m_Animator.enabled ? m_Animator.GetCurrentAnimatorStateInfo(0).normalizedTime : 0f;
            float runCycle = (t + m_RunCycleLegOffset) % 1f;
            if (runCycle < 0f) runCycle += 1f;
            float jumpLeg = (runCycle < k_Half ? 1f : -1f) * m_ForwardAmount;
            if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", jumpLeg);
            m_Animator.speed = m_IsGrounded && move != Vector3.Zero ? m_AnimSpeedMultiplier : 1f;
        }
        if (!m_Crouching) ProgressStepCycle(_lastMoveLength);
    }

    /// <summary>Ground speed the locomotion gives for a forward amount: idle to walk to run.</summary>
    public float LocomotionSpeed(float forward)
    {
        if (forward <= 0f) return 0f;
        if (forward <= 0.5f) return m_WalkSpeed * forward / 0.5f;
        return MathX.Lerp(m_WalkSpeed, m_RunSpeed, (forward - 0.5f) / 0.5f);
    }

    /// <summary>Called after each animation step: the body takes over the locomotion's movement.</summary>
    public void OnAnimatorMove()
    {
        if (isActiveAndEnabled && m_Rigidbody != null && !m_Rigidbody.isKinematic) ApplyLocomotion();
    }

    /// <summary>Takes over the locomotion's movement on the ground, keeping the vertical velocity.</summary>
    private void ApplyLocomotion()
    {
        if (!m_IsGrounded || Time.deltaTime <= 0f) return;
        // A rider thrown off a bike tumbles on with the throw instead of stopping dead where they land.
        if (_canTumble && m_Animator.GetBool("BikeFall")) return;
        float speed = LocomotionSpeed(_forwardParam) * m_MoveSpeedMultiplier * (_lastMoveLength > 0f ? m_AnimSpeedMultiplier : 1f);
        if (m_Crouching) speed *= k_Half;
        var ahead = transform.forward;
        var v = m_Rigidbody.velocity;
        m_Rigidbody.velocity = new Vector3(ahead.X * speed, v.Y, ahead.Z * speed);
    }

    /// <summary>Lifts the body onto a ledge up to <see cref="m_StepHeight"/> high right ahead (kerbs, low steps).</summary>
    private void StepUp(Vector3 moveWish)
    {
        var flat = new Vector3(moveWish.X, 0f, moveWish.Z);
        if (flat.LengthSquared() < 1e-6f || m_Capsule == null) return;
        flat = Vector3.Normalize(flat);
        var feet = transform.position;
        float reach = m_Capsule.radius + 0.15f;
        if (!_nearby.Raycast(feet + Vector3.UnitY * 0.05f, flat, out var wall, reach) || wall.normal.Y > 0.7f) return;
        if (_nearby.Raycast(feet + Vector3.UnitY * (m_StepHeight + 0.05f), flat, out _, reach)) return;
        var probe = feet + flat * reach + Vector3.UnitY * (m_StepHeight + 0.05f);
        if (!_nearby.Raycast(probe, -Vector3.UnitY, out var top, m_StepHeight + 0.05f) || top.normal.Y < 0.7f) return;
        float rise = top.point.Y - feet.Y;
        if (rise <= 0.01f) return;
        // Rise over about a tenth of a second: quick enough to keep walking, slow enough not to pop.
        var v = m_Rigidbody.velocity;
        float climb = MathF.Max(v.Y, rise / 0.1f + 0.5f);
        m_Rigidbody.velocity = new Vector3(v.X, climb, v.Z);
    }

    private void ProgressStepCycle(float amount)
    {
        if (m_Rigidbody.velocity.LengthSquared() > 0f) m_StepCycle += amount * Time.fixedDeltaTime;
        if (m_StepCycle <= m_NextStep) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        if (footsSoundActive) PlayFootStepAudio();
    }

    private void PlayFootStepAudio()
    {
        var clips = FootstepsUnderfoot();
        if (!m_IsGrounded || m_AudioSource == null || clips.Length == 0) return;
        if (clips.Length == 1) { m_AudioSource.PlayOneShot(clips[0]); return; }
        int n = Rng.Range(1, clips.Length);
        m_AudioSource.PlayOneShot(clips[n]);
        (clips[n], clips[0]) = (clips[0], clips[n]);
    }

    /// <summary>The footsteps of the ground the character stands on.</summary>
    private AudioClip[] FootstepsUnderfoot()
    {
        foreach (var surface in m_SurfaceFootsteps)
            if (surface.tag == _groundTag) return surface.clips;
        return m_FootstepSounds;
    }
}
