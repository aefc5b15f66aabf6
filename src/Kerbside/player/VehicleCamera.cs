using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;

namespace Kerbside.Player;

/// <summary>
/// The driving camera: follows behind and above the vehicle with smoothed pitch and yaw, or sits in one of
/// the vehicle's fixed views, stepped with the key C or the camera button.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public int lineOfSightMask;
    public List<GameObject> cameraSwitchView = new();
    public int Switch;
    public float yVelocity, xVelocity;

    protected override void OnUpdate()
    {
        int views = cameraSwitchView?.Count ?? 0;
        // A vehicle with fewer fixed views than the last one brings the view back to the follow view.
        if (Switch > views) Switch = 0;
        if (GameInput.GetKeyDown(Key.C))
        {
            Switch++;
            if (Switch > views) Switch = 0;
        }

        if (Switch >= 1)
        {
            var view = cameraSwitchView[Switch - 1];
            if (view == null) return;
            transform.position = view.transform.position;
            transform.rotation = Quaternion.Lerp(transform.rotation, view.transform.rotation, MathX.Clamp01(5f * Time.deltaTime));
            return;
        }

        if (target == null) return;
        var current = transform.eulerAngles;
        var goal = target.eulerAngles;
        float pitch = MathX.SmoothDampAngle(current.X, goal.X + Angle, ref xVelocity, smooth, Time.deltaTime);
        float yaw = MathX.SmoothDampAngle(current.Y, goal.Y, ref yVelocity, smooth, Time.deltaTime);
        var rotation = MathX.Euler(pitch, yaw, 0f);
        transform.rotation = rotation;

        var back = Vector3.Transform(MathX.Back, rotation);
        var pivot = target.position + new Vector3(0f, height, 0f);
        transform.position = pivot + back * AdjustLineOfSight(pivot, back);
    }

    /// <summary>How far the camera may sit behind p along dir before something in the mask blocks the view.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction) =>
        Physics.Raycast(target, direction, out var hit, distance, lineOfSightMask) ? hit.distance : distance;
}
