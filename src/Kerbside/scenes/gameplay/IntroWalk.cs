using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Carries the intro's hero forward at walking pace while its state machine is in the walk.</summary>
public sealed class IntroWalk : Behaviour
{
    public float speed = 1.3f;
    private Animator _animator;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    protected override void OnUpdate()
    {
        if (_animator == null || !_animator.GetCurrentAnimatorStateInfo(0).IsName("Walk")) return;
        transform.Translate(new System.Numerics.Vector3(0f, 0f, speed * Time.deltaTime));
    }
}
