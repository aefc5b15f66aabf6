/*
 * Keeps a camera circling its target, with yaw and pitch held as angles and turned by two
 * velocities that persist between frames. Dragging adds to the velocities, the angles and distance
 * then give the new pose, and damping comes last, so the view coasts after release. Start-up seeds
 * the angles from the current transform, so the first update continues from there.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;

namespace Kerbside.Player;

/// <summary>An orbit camera turned by dragging with the right mouse button and zoomed with the wheel; it coasts to a stop.</summary>
public sealed class DragMouseOrbit : Behaviour
{
    public Transform target;
    public float distance = 5f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 0.5f, distanceMax = 15f;
    public float smoothTime = 2f;
    public float rotationYAxis, rotationXAxis;
    public float velocityX, velocityY;

    private const int RightMouseButton = 1;

    protected override void OnStart()
    {
        var angles = transform.eulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = angles.X;
        var body = GetComponent<Rigidbody>();
        // Stops physics from turning the object against the orbit; the other constraints are kept.
        if (body != null) body.constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        if (GameInput.GetMouseButton(RightMouseButton))
        {
            velocityX += xSpeed * GameInput.GetAxis("Mouse X") * distance * 0.02f;
            velocityY += ySpeed * GameInput.GetAxis("Mouse Y") * 0.02f;
        }

        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        var rotation = MathX.Euler(rotationXAxis, rotationYAxis, 0f);

        distance = Math.Clamp(distance - GameInput.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        if (Physics.Linecast(target.position, transform.position, out var hit)) distance -= hit.distance;

        transform.rotation = rotation;
        // Backs off along the view's own Z axis, so the camera faces the target from any angle.
        transform.position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.position;

        // Capped at 1 so a long frame stops the motion instead of reversing it; a 0.02 s frame at
        // smoothTime 2 removes 4%.
        float t = MathF.Min(1f, Time.deltaTime * smoothTime);
        velocityX = MathX.Lerp(velocityX, 0f, t);
        velocityY = MathX.Lerp(velocityY, 0f, t);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        // Wraps by one turn at most before clamping: 370 becomes 10.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
