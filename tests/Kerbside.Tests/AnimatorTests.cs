/*
 * Drives the Animator through small hand-made controllers and checks which state is current and
 * how far its normalized time has run. Controller and When make the graph, Spawn puts an Animator
 * on a new object and hands it that graph, and the tests then set parameters, let Frames or
 * Seconds pass and read the result through State and Normalized. A parameter moves the state
 * machine when a frame runs, while Play shows at once, so a check after Play needs no step in
 * between. The root motion and event tests put a small Behaviour beside the Animator to catch what
 * it calls.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Xunit;

namespace Kerbside.Tests;

public class AnimatorTests : TestWorld
{
    private static AnimatorController Controller(params (string name, ParameterType type)[] parameters)
    {
        // Idle lasts one second, so in these tests its normalized time reads the same as the
        // seconds spent in it.
        var c = new AnimatorController { defaultState = "Idle" };
        foreach (var (name, type) in parameters) c.parameters[name] = type;
        c.states.Add(new AnimatorState { name = "Idle", length = 1f });
        return c;
    }

    /// <summary>
    /// Makes a transition that hangs on one condition and has no exit time set. A null from stands
    /// for any state, and the threshold matters just for the modes that compare numbers.
    /// </summary>
    private static AnimatorTransition When(string from, string to, string parameter, ConditionMode mode, float threshold = 0f) =>
        new() { from = from, to = to, conditions = { new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold } } };

    private Animator Spawn(AnimatorController controller)
    {
        Animator a = null;
        Build(() => a = new GameObject("body").AddComponent<Animator>());
        // The controller arrives after the object is built, so the Animator has to enter its
        // default state on a late assignment too.
        a.controller = controller;
        return a;
    }

    private static string State(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).name;
    private static float Normalized(Animator a, int layer = 0) => a.GetCurrentAnimatorStateInfo(layer).normalizedTime;

    /// <summary>
    /// Greater and Less are strict: a value of 0.1 against a threshold of 0.1 moves neither way.
    /// The bool rows pass 0 or 1 as the value and leave the threshold unused.
    /// </summary>
    [Theory]
    [InlineData(ParameterType.Bool, ConditionMode.If, 0f, 1f, true)]
    [InlineData(ParameterType.Bool, ConditionMode.If, 0f, 0f, false)]
    [InlineData(ParameterType.Bool, ConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(ParameterType.Bool, ConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(ParameterType.Float, ConditionMode.Greater, 0.1f, 0.5f, true)]
    [InlineData(ParameterType.Float, ConditionMode.Greater, 0.1f, 0.1f, false)]
    [InlineData(ParameterType.Float, ConditionMode.Less, 0.1f, 0.05f, true)]
    [InlineData(ParameterType.Float, ConditionMode.Less, 0.1f, 0.1f, false)]
    [InlineData(ParameterType.Int, ConditionMode.Equals, 3f, 3f, true)]
    [InlineData(ParameterType.Int, ConditionMode.Equals, 3f, 4f, false)]
    [InlineData(ParameterType.Int, ConditionMode.NotEqual, 3f, 4f, true)]
    [InlineData(ParameterType.Int, ConditionMode.NotEqual, 3f, 3f, false)]
    public void Transitions_follow_their_conditions(ParameterType type, ConditionMode mode, float threshold, float value, bool moves)
    {
        var c = Controller(("P", type));
        c.states.Add(new AnimatorState { name = "Walk" });
        c.transitions.Add(When("Idle", "Walk", "P", mode, threshold));
        var a = Spawn(c);
        // The rows carry the value as a float whatever the parameter's type, so it is turned into
        // that type here and set through the matching setter.
        switch (type)
        {
            case ParameterType.Bool: a.SetBool("P", value != 0f); break;
            case ParameterType.Int: a.SetInteger("P", (int)value); break;
            default: a.SetFloat("P", value); break;
        }
        Frames(1);
        Assert.Equal(moves ? "Walk" : "Idle", State(a));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it()
    {
        var c = Controller(("Jump", ParameterType.Trigger), ("Hurt", ParameterType.Trigger));
        c.states.Add(new AnimatorState { name = "Jump", length = 0.5f, loop = false });
        c.transitions.Add(When("Idle", "Jump", "Jump", ConditionMode.If));
        // With no condition, this one leaves on time alone: exit time 1 of a 0.5 s state comes
        // after 0.5 s, which the 0.55 s below just passes.
        c.transitions.Add(new AnimatorTransition { from = "Jump", to = "Idle", hasExitTime = true, exitTime = 1f });
        var a = Spawn(c);
        a.SetTrigger("Hurt"); // no transition takes it, so it stays set
        a.SetTrigger("Jump");
        Frames(1);
        Assert.Equal("Jump", State(a));
        // Taking the transition clears the trigger it tested and no other, which is why Hurt, set
        // before the same frame, still reads true.
        Assert.False(a.GetBool("Jump"));
        Assert.True(a.GetBool("Hurt"));
        Seconds(0.55f);
        Assert.Equal("Idle", State(a));
        Seconds(0.5f);
        Assert.Equal("Idle", State(a)); // the spent trigger does not jump again
    }

    [Fact]
    public void Play_jumps_to_a_state_at_the_given_normalized_time()
    {
        var c = Controller();
        // A 2 s state at speed 2 plays through in 1 s, and that effective length is what
        // info.length gives. Half a second then adds 0.5 to the starting 0.25, making 0.75.
        c.states.Add(new AnimatorState { name = "Drive Car", length = 2f, speed = 2f });
        var a = Spawn(c);
        Frames(1);
        a.Play("Drive Car", 0, 0.25f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Drive Car"));
        Assert.Equal(0.25f, info.normalizedTime);
        Assert.Equal(1f, info.length);
        Seconds(0.5f);
        Assert.Equal(0.75f, Normalized(a), 3);
        // Without a time argument Play starts from 0, even when the state named is the one already
        // playing.
        a.Play("Drive Car");
        Assert.Equal(0f, Normalized(a));
    }

    /// <summary>
    /// Expected is seconds × state speed × animator speed / length, as in 1 × 1 × 2 / 0.5 = 4 for
    /// the last row. The count is not wrapped or held at 1, whether the state loops or not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true, 2.5f, 2.5f)]
    [InlineData(2f, 1f, 1f, false, 3f, 1.5f)]
    [InlineData(1f, 0.5f, 1f, true, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 2f, false, 1f, 4f)]
    public void Normalized_time_grows_with_time_and_speed_past_one(float length, float stateSpeed, float animatorSpeed, bool loop,
        float seconds, float expected)
    {
        var c = new AnimatorController { defaultState = "Run" };
        c.states.Add(new AnimatorState { name = "Run", length = length, speed = stateSpeed, loop = loop });
        var a = Spawn(c);
        a.speed = animatorSpeed;
        Seconds(seconds);
        Assert.Equal(expected, Normalized(a), 2);
    }

    [Fact]
    public void A_disabled_animator_is_frozen_until_switched_on()
    {
        var c = Controller(("Go", ParameterType.Bool));
        c.states.Add(new AnimatorState { name = "Move", length = 4f });
        c.transitions.Add(When("Idle", "Move", "Go", ConditionMode.If));
        var a = Spawn(c);
        a.enabled = false;
        // Parameters can be set while the Animator is off. The value is kept, and the first frame
        // after switching on acts on it.
        a.SetBool("Go", true);
        Seconds(1f);
        Assert.Equal("Idle", State(a));
        Assert.Equal(0f, Normalized(a));
        a.enabled = true;
        Frames(1);
        Assert.Equal("Move", State(a));
        // Two seconds of a 4 s state give 0.5, so the second spent disabled has not been made up.
        Seconds(2f);
        Assert.Equal(0.5f, Normalized(a), 2);
    }

    [Fact]
    public void Any_state_transition_interrupts_but_does_not_restart_its_target()
    {
        var c = Controller(("Fall", ParameterType.Bool));
        c.states.Add(new AnimatorState { name = "Walk" });
        c.states.Add(new AnimatorState { name = "Fallen", length = 2f });
        c.transitions.Add(new AnimatorTransition { from = "Idle", to = "Walk", hasExitTime = true, exitTime = 0.5f });
        // Fall stays true from here on, so this any-state transition is open in each later frame.
        // Were it allowed to enter the state it is already in, Fallen would restart over and over
        // and never reach 1 s / 2 s = 0.5.
        c.transitions.Add(When(null, "Fallen", "Fall", ConditionMode.If));
        var a = Spawn(c);
        Seconds(0.6f);
        Assert.Equal("Walk", State(a));
        a.SetBool("Fall", true);
        Frames(1);
        Assert.Equal("Fallen", State(a));
        Seconds(1f);
        Assert.Equal("Fallen", State(a));
        Assert.InRange(Normalized(a), 0.49f, 0.51f);
    }

    [Fact]
    public void Exit_time_on_a_looping_state_waits_for_the_next_pass()
    {
        var c = Controller(("Stop", ParameterType.Bool));
        c.states.Add(new AnimatorState { name = "Walk", length = 1f });
        // Replaces the Idle default that Controller sets, so that the looping state is the one
        // running from the start.
        c.defaultState = "Walk";
        c.transitions.Add(new AnimatorTransition
        {
            from = "Walk", to = "Idle", hasExitTime = true, exitTime = 0.5f,
            conditions = { new AnimatorCondition { parameter = "Stop", mode = ConditionMode.If } },
        });
        var a = Spawn(c);
        // The exit point comes round at 0.5, 1.5 and 2.5. Stop is still false at the first two and
        // is set at 1.7, so the next chance is 2.5: Walk at 2.4, Idle at 2.6.
        Seconds(1.7f);
        a.SetBool("Stop", true);
        Seconds(0.7f);
        Assert.Equal("Walk", State(a)); // at 2.4 the loop has not reached its exit point yet
        Seconds(0.2f);
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void Layers_keep_their_own_current_state()
    {
        var c = Controller();
        c.layerCount = 2;
        // The default state, Idle, is on layer 0, so layer 1 has to start with a state of its own:
        // Wave, the first one added to it.
        c.states.Add(new AnimatorState { name = "Wave", layer = 1, length = 2f });
        c.states.Add(new AnimatorState { name = "Point", layer = 1 });
        var a = Spawn(c);
        Seconds(0.5f);
        Assert.Equal("Wave", State(a, 1));
        a.Play("Point", 1);
        Assert.Equal("Point", State(a, 1));
        Assert.Equal("Idle", State(a, 0));
        Assert.Equal(0.5f, Normalized(a, 0), 2);
        a.Play("Point", 0); // not on the base layer
        Assert.Equal("Idle", State(a, 0));
    }

    /// <summary>
    /// Having an IAnimatorMove on the same object hands it the root motion: the Animator leaves the
    /// transform alone and this adds up the deltas it is offered.
    /// </summary>
    private sealed class Mover : Behaviour, IAnimatorMove
    {
        public Vector3 total;
        public void OnAnimatorMove() => total += GetComponent<Animator>().deltaPosition;
    }

    [Fact]
    public void Root_motion_carries_the_body_forward_or_hands_the_move_to_its_owner()
    {
        var c = new AnimatorController { defaultState = "Grounded" };
        c.parameters["Forward"] = ParameterType.Float;
        // The speed is multiplied by the named parameter: 4 × 0.5 gives 2 units a second, so one
        // second should cover 2 units.
        c.states.Add(new AnimatorState { name = "Grounded", rootMotionSpeed = 4f, rootMotionScale = "Forward" });
        Animator free = null, owned = null;
        Mover mover = null;
        Build(() =>
        {
            free = new GameObject("walker").AddComponent<Animator>();
            var body = new GameObject("pedestrian");
            owned = body.AddComponent<Animator>();
            mover = body.AddComponent<Mover>();
        });
        foreach (var a in new[] { free, owned })
        {
            a.controller = c;
            a.applyRootMotion = true;
            a.transform.rotation = MathX.Euler(0, 90, 0); // facing +X
            a.SetFloat("Forward", 0.5f);
        }
        Seconds(1f);
        Assert.Equal(2f, free.transform.position.X, 1);
        Assert.Equal(0f, free.transform.position.Z, 3);
        Assert.Equal(Vector3.Zero, owned.transform.position);
        Assert.Equal(2f, mover.total.X, 1);
        // With root motion off the state plays on but no longer moves the body, so X stays at the
        // 2 reached before.
        free.applyRootMotion = false;
        Seconds(1f);
        Assert.Equal(2f, free.transform.position.X, 1);
    }

    /// <summary>
    /// FootDown is found by the string in the AnimationEvent, so renaming the method means changing
    /// that string as well.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int steps;
        public void FootDown() => steps++;
    }

    [Fact]
    public void Animation_events_call_the_named_operation_each_pass()
    {
        var c = new AnimatorController { defaultState = "Walk" };
        c.states.Add(new AnimatorState { name = "Walk", length = 1f, events = { new AnimationEvent { time = 0.5f, function = "FootDown" } } });
        Listener listener = null;
        Animator a = null;
        Build(() =>
        {
            var g = new GameObject("walker");
            a = g.AddComponent<Animator>();
            listener = g.AddComponent<Listener>();
        });
        a.controller = c;
        // The clock stops just short of the event at 0.45, then goes on to 1.95, past two events
        // and short of the third at 2.5.
        Seconds(0.45f);
        Assert.Equal(0, listener.steps);
        Seconds(1.5f);
        Assert.Equal(2, listener.steps); // at 0.5 and 1.5
        a.Play("Walk", 0, 0.5f);
        Frames(1);
        Assert.Equal(3, listener.steps); // a state entered right at the event's point fires it
    }

    [Fact]
    public void A_copied_body_keeps_its_own_state_machine()
    {
        var c = Controller(("Walk", ParameterType.Bool));
        c.states.Add(new AnimatorState { name = "Walk", length = 2f });
        c.transitions.Add(When("Idle", "Walk", "Walk", ConditionMode.If));
        var template = Spawn(c);
        template.SetBool("Walk", true);
        Frames(1);
        var copy = GameObject.Instantiate(template.gameObject).GetComponent<Animator>();
        Assert.Equal("Walk", State(copy));
        // The copy starts in the state its template had reached. Its own Walk must be cleared as
        // well, or the transition would carry it out of Idle again on the next frame.
        copy.Play("Idle");
        copy.SetBool("Walk", false);
        Seconds(1f);
        Assert.Equal("Walk", State(template));
        Assert.True(template.GetBool("Walk"));
        Assert.Equal("Idle", State(copy));
    }
}
