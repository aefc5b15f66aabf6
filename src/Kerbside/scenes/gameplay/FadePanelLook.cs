/*
 * Turns the progress of a two-state animator into the opacity of the Image on the same object.
 * Controller builds the state machine that the Animator is to run, OnCreate looks up both
 * components, and OnLateUpdate sets the alpha from the current state.
 */
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Shades the fade panel from its state machine: "FadeIn" darkens to black, "FadeOut" clears it again.</summary>
public sealed class FadePanelLook : Behaviour
{
    public const string FadeIn = "FadeIn", FadeOut = "FadeOut";
    private Animator _animator;
    private Image _sheet;

    /// <summary>The fade's state machine: it opens darkening, "IsFadeOut" clears it, "IsFadeIn" (with "IsFadeOut" off) darkens it again.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { defaultState = FadeIn };
        c.parameters["IsFadeIn"] = ParameterType.Bool;
        c.parameters["IsFadeOut"] = ParameterType.Bool;
        // Neither state loops, so the panel holds its final shade once the time is up.
        c.states.Add(new AnimatorState { name = FadeIn, length = 1f, loop = false });
        c.states.Add(new AnimatorState { name = FadeOut, length = 1.5f, loop = false });
        c.transitions.Add(new AnimatorTransition
        {
            from = FadeIn, to = FadeOut,
            conditions = { new AnimatorCondition { parameter = "IsFadeOut", mode = ConditionMode.If } },
        });
        // The second condition matters when both flags are on: without it the machine would swing
        // back and forth between the two states.
        c.transitions.Add(new AnimatorTransition
        {
            from = FadeOut, to = FadeIn,
            conditions =
            {
                new AnimatorCondition { parameter = "IsFadeIn", mode = ConditionMode.If },
                new AnimatorCondition { parameter = "IsFadeOut", mode = ConditionMode.IfNot },
            },
        });
        return c;
    }

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _sheet = GetComponent<Image>();
    }

    protected override void OnLateUpdate()
    {
        if (_animator == null || _sheet == null) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        float t = MathX.Clamp01(state.normalizedTime);
        // Halfway through FadeOut, at 0.75 of 1.5 seconds, alpha is 0.5. Just the alpha changes;
        // the sheet keeps its colour.
        float alpha = state.IsName(FadeOut) ? 1f - t : t;
        _sheet.color = _sheet.color.WithAlpha(alpha);
    }
}
