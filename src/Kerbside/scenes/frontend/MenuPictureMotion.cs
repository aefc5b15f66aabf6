/*
 * Moves a menu picture in step with an Animator playing one state that does not loop. OnCreate
 * finds the Animator and notes the resting place; each OnLateUpdate turns the state's progress
 * into an offset or a scale.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Frontend;

/// <summary>Moves one picture of the remove-ads offer from its state machine's one state: slides in, pulses or bounces.</summary>
public sealed class MenuPictureMotion : Behaviour
{
    public enum Motion { SlideIn, Pulse, Bounce }

    public Motion motion;
    private Animator _animator;
    private UiRect _rect;
    private Vector2 _rest;

    /// <summary>One state of the given name that plays once over the given seconds.</summary>
    public static AnimatorController Controller(string state, float seconds)
    {
        var c = new AnimatorController { defaultState = state };
        c.states.Add(new AnimatorState { name = state, length = seconds, loop = false });
        return c;
    }

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<UiRect>();
        // Offsets are added to this fixed place, so they never build up from frame to frame.
        if (_rect != null) _rest = _rect.anchoredPosition;
    }

    protected override void OnLateUpdate()
    {
        if (_animator == null || _rect == null) return;
        // Held at 1 once the state has run its length, which leaves the picture at rest.
        float t = MathX.Clamp01(_animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // Fast, then slowing: t = 0.5 gives 0.75, so a sliding picture is then 125 left of its
        // place.
        float ease = 1f - (1f - t) * (1f - t);
        switch (motion)
        {
            case Motion.SlideIn:
                _rect.anchoredPosition = _rest + new Vector2(-500f * (1f - ease), 0f);
                break;
            case Motion.Pulse:
                // Grows to 1.25 at half time and returns to 1.
                float s = 1f + 0.25f * MathF.Sin(t * MathF.PI);
                transform.localScale = new Vector3(s, s, 1f);
                break;
            case Motion.Bounce:
                // Two shrinking hops: 22.5 high at t = 0.25, 7.5 at t = 0.75.
                _rect.anchoredPosition = _rest + new Vector2(0f, 30f * MathF.Abs(MathF.Sin(t * MathF.PI * 2f)) * (1f - t));
                break;
        }
    }
}
