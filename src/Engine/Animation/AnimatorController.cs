using Hookline.Engine.Core;
namespace Hookline.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat = 0f, bool defaultBool = false);

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a parameter. Bools and triggers use If/IfNot; floats and ints compare with the threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f);

/// <summary>
/// A move to <see cref="destinationState"/> taken when all conditions hold (and, with an exit time, once the
/// state's normalized time since it started has reached <see cref="exitTime"/>), cross-fading over
/// <see cref="duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string destinationState;
    public float duration;
    public bool hasExitTime;
    public float exitTime = 1f;
    public readonly List<AnimatorCondition> conditions = new();

    public AnimatorTransition(string destinationState, float duration)
    {
        this.destinationState = destinationState;
        this.duration = duration;
    }

    public AnimatorTransition When(string boolParameter, bool value)
    {
        conditions.Add(new(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, boolParameter));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger)
    {
        conditions.Add(new(AnimatorConditionMode.If, trigger));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedExitTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }
}

/// <summary>
/// A one-dimensional blend of clips by a float parameter (for example Idle, Walk, Run by "Speed"). The
/// children share one normalized phase, so feet stay in step while the blend changes.
/// </summary>
public sealed class BlendTree1D
{
    public string parameter;
    readonly List<(float threshold, AnimationClip clip)> children = new();
    public IReadOnlyList<(float threshold, AnimationClip clip)> Children => children;

    public BlendTree1D(string parameter) => this.parameter = parameter;

    /// <summary>Adds a child; children are kept sorted by threshold.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        int i = 0;
        while (i < children.Count && children[i].threshold <= threshold) i++;
        children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>The two neighbouring children for a parameter value and the weight of the second.</summary>
    internal (int a, int b, float t) Locate(float value)
    {
        if (children.Count == 0) return (-1, -1, 0f);
        if (value <= children[0].threshold) return (0, 0, 0f);
        for (int i = 1; i < children.Count; i++)
        {
            if (value <= children[i].threshold)
            {
                float lo = children[i - 1].threshold, hi = children[i].threshold;
                return (i - 1, i, hi > lo ? (value - lo) / (hi - lo) : 1f);
            }
        }
        int last = children.Count - 1;
        return (last, last, 0f);
    }
}

/// <summary>A named state of the machine: a clip (or a blend of clips), a speed and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    /// <summary>Gives the state its length, loop flag and callbacks; for a blend state, only its callbacks and loop flag count.</summary>
    public AnimationClip clip;
    public BlendTree1D? blendTree;
    public float speed = 1f;
    /// <summary>Transitions from "any state" are not taken out of this state (e.g. Death).</summary>
    public bool ignoreAnyState;
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public bool loop => clip.loop;

    public AnimatorTransition AddTransition(string destinationState, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destinationState, duration);
        transitions.Add(t);
        return t;
    }

    /// <summary>Seconds of one pass at the current parameter values (a blend state mixes its children's lengths).</summary>
    internal float PassLength(Animator animator)
    {
        if (blendTree is null || blendTree.Children.Count == 0) return clip.length;
        var (a, b, t) = blendTree.Locate(animator.GetFloat(blendTree.parameter));
        var ch = blendTree.Children;
        return Mathf.LerpUnclamped(ch[a].clip.length, ch[b].clip.length, t);
    }

    internal float PlaybackRate(AnimationClip c) => MathF.Max(0f, speed) * MathF.Max(0f, c.speed);

    public override string ToString() => name;
}

/// <summary>
/// The definition of a state machine: states, parameters with defaults and transitions. One controller
/// may be shared by many animators; each animator keeps its own time and parameter values.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    readonly Dictionary<string, AnimatorState> states = new();
    readonly List<AnimatorState> stateOrder = new();
    readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorTransition> anyStateTransitions = new();

    /// <summary>The state an animator enters when it gets this controller. Defaults to the first state added.</summary>
    public string? defaultState;

    public AnimatorController(string name = "Controller") => this.name = name;

    public IReadOnlyList<AnimatorState> States => stateOrder;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public AnimatorState AddState(string stateName, AnimationClip clip)
    {
        if (states.ContainsKey(stateName)) throw new ArgumentException($"State {stateName} already exists", nameof(stateName));
        var s = new AnimatorState(stateName, clip);
        states[stateName] = s;
        stateOrder.Add(s);
        defaultState ??= stateName;
        return s;
    }

    public AnimatorState AddState(string stateName, float length, bool loop, PoseSampler? sampler = null) =>
        AddState(stateName, new AnimationClip(stateName, length, loop, sampler));

    /// <summary>Adds a looping state blending <paramref name="tree"/>'s clips by its parameter.</summary>
    public AnimatorState AddBlendState(string stateName, BlendTree1D tree)
    {
        var s = AddState(stateName, new AnimationClip(stateName, 1f, loop: true));
        s.blendTree = tree;
        if (FindParameter(tree.parameter) is null) AddFloat(tree.parameter);
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        if (states.TryGetValue(stateName, out var s)) return s;
        // "Base Layer.Idle" names the same state as "Idle"
        int dot = stateName.LastIndexOf('.');
        return dot >= 0 && states.TryGetValue(stateName[(dot + 1)..], out s) ? s : null;
    }

    public bool HasState(string stateName) => FindState(stateName) is not null;

    public AnimatorControllerParameter? FindParameter(string paramName)
    {
        // Asked every frame by controllers: a plain loop, no closure.
        foreach (var p in parameters) if (p.name == paramName) return p;
        return null;
    }

    public void AddBool(string paramName, bool defaultValue = false) => AddParameter(new(paramName, AnimatorControllerParameterType.Bool, defaultBool: defaultValue));
    public void AddFloat(string paramName, float defaultValue = 0f) => AddParameter(new(paramName, AnimatorControllerParameterType.Float, defaultFloat: defaultValue));
    public void AddTrigger(string paramName) => AddParameter(new(paramName, AnimatorControllerParameterType.Trigger));

    void AddParameter(AnimatorControllerParameter p)
    {
        parameters.RemoveAll(x => x.name == p.name);
        parameters.Add(p);
    }

    public AnimatorTransition AddAnyStateTransition(string destinationState, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destinationState, duration);
        anyStateTransitions.Add(t);
        return t;
    }
}
