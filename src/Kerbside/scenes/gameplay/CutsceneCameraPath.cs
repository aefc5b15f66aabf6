using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The intro camera's move: the camera glides through its key points, always looking at the matching focus
/// point, paced by the normalized time of its state machine (frozen at the first key until the machine is switched on).
/// </summary>
public sealed class CutsceneCameraPath : Behaviour
{
    public const string MoveState = "CameraMove";
    public Vector3[] points = Array.Empty<Vector3>();
    public Vector3[] focus = Array.Empty<Vector3>();
    private Animator _animator;

    public static AnimatorController Controller(float seconds)
    {
        var c = new AnimatorController { defaultState = MoveState };
        c.states.Add(new AnimatorState { name = MoveState, length = seconds, loop = false });
        return c;
    }

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    protected override void OnLateUpdate()
    {
        if (_animator == null || points.Length == 0 || focus.Length != points.Length) return;
        float t = MathX.Clamp01(_animator.GetCurrentAnimatorStateInfo(0).normalizedTime) * (points.Length - 1);
        int i = Math.Min((int)t, points.Length - 2);
        if (i < 0) i = 0;
        float f = points.Length == 1 ? 0f : t - i;
        // Ease in and out of every key so the move never jerks.
        f = f * f * (3f - 2f * f);
        int j = Math.Min(i + 1, points.Length - 1);
        var position = Vector3.Lerp(points[i], points[j], f);
        var look = Vector3.Lerp(focus[i], focus[j], f);
        transform.SetPositionAndRotation(position, MathX.LookRotation(look - position, Vector3.UnitY));
    }
}
