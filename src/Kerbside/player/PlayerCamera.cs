using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;

namespace Kerbside.Player;

/// <summary>
/// The on-foot camera: orbits the character from mouse or on-screen camera input, sways with the
/// character's speed, lags its pivot behind fast input and pulls in when something blocks the view.
/// </summary>
public sealed class PlayerCamera : Behaviour
{
    public Transform target;
    public int lineOfSightMask;
    public float smoothTime = 0.15f;
    public float smoothRotate = 0.1f;
    public float xSpeed = 150f, ySpeed = 150f;
    public float yMinLimit = -40f, yMaxLimit = 60f;
    public float cameraDistance = 2.5f;
    public Vector3 targetOffset;
    public bool visibleMouseCursor = true;

    public float x, y, z;
    public float xSmooth, ySmooth, zSmooth;
    public float xSmooth2, ySmooth2;
    public float distance = 10f;
    public float xVelocity, yVelocity, zVelocity, xSmooth2Velocity, ySmooth2Velocity;
    public Vector3 posVelocity;
    public float distanceVelocity;
    public Vector3 targetPos;
    public Quaternion rotation = Quaternion.Identity;

    private Rigidbody _targetBody;
    private Transform _bodyOf;
    private bool _cursorWasFree;

    protected override void OnStart()
    {
        GameInput.cursorVisible = visibleMouseCursor;
        var angles = transform.eulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;

        if (ReadInput(out float ax, out float ay))
        {
            x += ax * xSpeed * 0.02f;
            y -= ay * ySpeed * 0.02f;
            xSmooth2 = MathX.SmoothDamp(xSmooth2, ax / 5f, ref xSmooth2Velocity, 0.1f, dt);
            ySmooth2 = MathX.SmoothDamp(ySmooth2, ay / 5f, ref ySmooth2Velocity, 0.1f, dt);
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        distance = MathX.SmoothDamp(distance, cameraDistance + Math.Clamp(y / 30f, -100f, 0f), ref distanceVelocity, 0.2f, dt);

        float speed = TargetSpeed();
        xSmooth = MathX.SmoothDamp(xSmooth, x + speed * CameraMotion(2f, 1f), ref xVelocity, smoothTime, dt);
        ySmooth = MathX.SmoothDamp(ySmooth, y + speed * CameraMotion(2f, 0.5f), ref yVelocity, smoothTime, dt);
        zSmooth = MathX.SmoothDamp(zSmooth, speed * CameraMotion(1f, 0.5f), ref zVelocity, smoothTime, dt);
        rotation = MathX.Euler(ySmooth, xSmooth, zSmooth);

        var side = Vector3.Transform(new Vector3(Math.Clamp(xSmooth2, -0.4f, 0.4f), 0f, 0f), transform.rotation);
        var pivotGoal = new Vector3(side.X, side.Y + targetOffset.Y - Math.Clamp(ySmooth2, -0.2f, 0.2f), side.Z);
        targetPos = MathX.SmoothDamp(targetPos, pivotGoal, ref posVelocity, smoothRotate, dt);

        var back = Vector3.Transform(MathX.Back, rotation);
        var pivot = target.position + targetPos;
        float d = AdjustLineOfSight(pivot, back);

        transform.rotation = rotation;
        transform.position = pivot + Vector3.Transform(new Vector3(targetOffset.X, 0f, 0.1f), rotation) + back * d;
    }

    /// <summary>A triangle wave between −angle/2 and +angle/2 over game time, scaled in rate by speed.</summary>
    public float CameraMotion(float speed, float angle) => MathX.PingPong(Time.time * speed, angle) - angle / 2f;

    /// <summary>How far the camera may sit behind p along dir before something in the mask blocks the view.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction) =>
        Physics.Raycast(target, direction, out var hit, distance, lineOfSightMask) ? hit.distance : distance;

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    // While the pointer is free for the menus its movement is no look input, and neither is the movement of the
    // frame that hands it back (the move onto RESUME and the click): the view stays where the pause found it.
    private bool ReadInput(out float ax, out float ay)
    {
        ax = ay = 0f;
        var control = GameControl.manager;
        if (control == null) return false;
        bool free = control.cursorFree, wasFree = _cursorWasFree;
        _cursorWasFree = free;
        switch (control.controlMode)
        {
            case ControlMode.simple:
                if (free || wasFree) return true;
                ax = GameInput.GetAxis("Mouse X");
                ay = GameInput.GetAxis("Mouse Y");
                return true;
            case ControlMode.touch:
                if (free || wasFree) return true;
                ax = GameInput.GetAxis("Camera X");
                ay = GameInput.GetAxis("Camera Y");
                return true;
            default:
                return false;
        }
    }

    // The target's body is looked up again only when the target changes.
    private float TargetSpeed()
    {
        if (_bodyOf != target)
        {
            _bodyOf = target;
            _targetBody = target.GetComponent<Rigidbody>();
        }
        return _targetBody == null ? 0f : _targetBody.velocity.Length();
    }
}
