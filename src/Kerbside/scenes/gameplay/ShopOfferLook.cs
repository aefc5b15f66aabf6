/*
 * Slides a widget vertically by reading its Animator's current state in late update and offsetting
 * it from the rest position captured once at creation, so a position set elsewhere later is
 * overwritten.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Moves the shop offer from its state machine: "SelectGunON" rises into place, "SelectGunOFF" drops it off the screen.</summary>
public sealed class ShopOfferLook : Behaviour
{
    private Animator _animator;
    private UiRect _rect;
    private Vector2 _rest;

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<UiRect>();
        if (_rect != null) _rest = _rect.anchoredPosition;
    }

    protected override void OnLateUpdate()
    {
        if (_animator == null || _rect == null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        float t = MathX.Clamp01(state.normalizedTime);
        // Squared easing: halfway, either branch gives 0.25, or 90 units below rest.
        float drop = state.IsName("SelectGunOFF") ? t * t : (1f - t) * (1f - t);
        _rect.anchoredPosition = _rest - new Vector2(0f, 360f * drop);
    }
}
