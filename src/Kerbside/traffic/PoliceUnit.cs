using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Traffic;

/// <summary>
/// The officer a pedestrian's call brings: walks in from where it was created, stops by the caller and looks
/// around, then turns back the way it came and is gone once out of sight.
/// </summary>
public sealed class PoliceUnit : Behaviour
{
    public enum Stage { Arriving, LookingAround, Leaving }

    /// <summary>How far the officer walks in, units.</summary>
    public float approach = 4.5f;
    public float speed = 1.5f;
    /// <summary>How long the officer stands and looks around, seconds.</summary>
    public float lookTime = 6f;
    /// <summary>How long the officer walks away before being removed once out of every camera's view, seconds.</summary>
    public float leaveTime = 8f;
    /// <summary>Seen or not, the officer is gone this long after turning to leave.</summary>
    public float leaveLimit = 60f;
    public Stage stage;

    private Animator _anim;
    private Vector3 _start;
    private Quaternion _facing;
    private float _clock;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        _start = transform.position;
        _facing = transform.rotation;
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        _clock += dt;
        var t = transform;
        switch (stage)
        {
            case Stage.Arriving:
                _anim?.SetBool("IsWalk", true);
                t.position += t.forward * (speed * dt);
                if (Vector3.Distance(t.position, _start) >= approach) Next(Stage.LookingAround);
                break;
            case Stage.LookingAround:
                _anim?.SetBool("IsWalk", false);
                // A slow look to one side and the other.
                t.rotation = _facing * MathX.Euler(0f, 50f * MathF.Sin(_clock * MathF.PI * 2f / 3f), 0f);
                if (_clock >= lookTime) Next(Stage.Leaving);
                break;
            case Stage.Leaving:
                var back = _facing * MathX.Euler(0f, 180f, 0f);
                t.rotation = MathX.RotateTowards(t.rotation, back, 240f * dt);
                if (Quaternion.Dot(t.rotation, back) is > 0.999f or < -0.999f)
                {
                    _anim?.SetBool("IsWalk", true);
                    t.position += t.forward * (speed * dt);
                }
                // Gone once out of sight, so the player never sees the officer vanish.
                bool seen = Camera.AnyScreenCameraSees(t.position + Vector3.UnitY, 1.2f, gameObject.layer);
                if ((_clock >= leaveTime && !seen) || _clock >= leaveLimit) GameObject.Destroy(gameObject);
                break;
        }
    }

    private void Next(Stage s)
    {
        stage = s;
        _clock = 0f;
    }
}
