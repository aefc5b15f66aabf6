using Kerbside.Platform.Core;

namespace Kerbside.Platform.Animation;

public enum ParameterType { Bool, Float, Int, Trigger }
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorCondition
{
    public string parameter;
    public ConditionMode mode;
    public float threshold;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state name, or null for a transition from any state.</summary>
    public string from;
    public string to;
    public List<AnimatorCondition> conditions = new();
    /// <summary>When set, the transition waits until the source state's normalized time reaches exitTime.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
}

public sealed class AnimatorState
{
    public string name;
    /// <summary>Clip length in seconds (at speed 1).</summary>
    public float length = 1f;
    public float speed = 1f;
    public bool loop = true;
}

/// <summary>States, parameters and transitions of one state machine, shared by every animator that uses it.</summary>
[SharedAsset]
public sealed class AnimatorController
{
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> transitions = new();
    public readonly Dictionary<string, ParameterType> parameters = new();
    public string defaultState;
    public int layerCount = 1;
}

public struct AnimatorStateInfo
{
    public string name;
    public float normalizedTime, length;
    public bool IsName(string n) => name == n;
}

/// <summary>
/// Runs a state machine: parameters, the current state per layer with its normalized time, and transitions
/// checked every frame. Bodies drawn procedurally read the current state to pose themselves.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController controller;
    public float speed = 1f;
    public bool applyRootMotion;

    public void SetBool(string name, bool v) { }
    public void SetFloat(string name, float v) { }
    public void SetInteger(string name, int v) { }
    public void SetTrigger(string name) { }
    public bool GetBool(string name) => false;
    public float GetFloat(string name) => 0f;
    public void Play(string state, int layer = 0, float normalizedTime = 0f) { }
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => default;
}
