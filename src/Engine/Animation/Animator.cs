using System.Collections;
using System.Reflection;
using Hookline.Engine.Core;

namespace Hookline.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>A snapshot of a playing state, as reported by <see cref="Animator.GetCurrentAnimatorStateInfo"/>.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Passes since the state started: the whole part counts loops; a finished one-shot reports 1 or more.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass at speed 1.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Whether this is the state <paramref name="stateName"/> ("Idle" or "Base Layer.Idle").</summary>
    public bool IsName(string stateName)
    {
        if (string.IsNullOrEmpty(name) || stateName is null) return false;
        if (stateName == name) return true;
        return stateName.Length > name.Length && stateName.EndsWith(name, StringComparison.Ordinal) && stateName[^(name.Length + 1)] == '.';
    }

    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one object: the current state and any states still fading
/// out, parameter values, transitions, clip callbacks and the blended pose for a <see cref="IPoseTarget"/>.
/// The <see cref="AnimationSystem"/> steps every enabled animator once a frame, after the delayed calls.
///
/// Rules the game relies on:
/// - <see cref="Play"/> and <see cref="CrossFade"/> make the named state current at once, so
///   <c>GetCurrentAnimatorStateInfo(0).IsName(name)</c> is true straight after the call, even while the
///   previous state is still fading out.
/// - Asking for the state that is already current and still running (looping, or a one-shot not yet at its
///   end) changes nothing, so behaviours may play "Walk" every frame; a finished one-shot starts again.
///   Passing an explicit normalized time always restarts.
/// - A clip callback at time t fires once each time the state's clip time reaches t: once per pass of a
///   looping clip, events at 0 at the start of every pass, and an event at the end of a one-shot once
///   when it ends (the state then holds its last pose). A long frame fires every crossing it jumps over,
///   in time order. The outgoing states of a cross-fade keep firing their callbacks until the fade ends;
///   the state fading in fires its own from its start.
/// </summary>
public sealed class Animator : Component
{
    sealed class Playing
    {
        public required AnimatorState state;
        public double cycles;          // passes since the state started
        public bool startPending = true; // callbacks exactly at the start time are still due
        public double fadeElapsed, fadeDuration;
        public Pose? pose;

        // Frame times summed in doubles land a hair short of the duration: treat that as done.
        public float Weight => fadeDuration <= 0 || fadeElapsed >= fadeDuration - 1e-9 ? 1f : (float)(fadeElapsed / fadeDuration);
    }

    readonly struct Due
    {
        public readonly AnimationEvent e;
        public readonly double at, u;
        public readonly int order;
        public Due(AnimationEvent e, double at, double u, int order) { this.e = e; this.at = at; this.u = u; this.order = order; }
    }

    const double EventEpsilonSeconds = 1e-6;
    const int MaxCrossingsPerStep = 256;
    const int MaxFadingStates = 4;

    AnimatorController? controller;
    // Room for the most states that fade at once from the start: a fade inside a fade grows nothing.
    readonly List<Playing> playing = new(MaxFadingStates);
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();
    readonly HashSet<string> triggerNames = new();
    // Warned-about names, a set per kind: the warning's text is made only the first time.
    readonly HashSet<string> missingStates = new(), eventsWithoutReceiver = new();
    readonly List<Due> due = new(), dueOfState = new();
    readonly Stack<Pose> spare = new(MaxFadingStates);
    readonly Stack<Playing> freePlaying = new(MaxFadingStates);
    readonly List<Playing> releasedPlaying = new(MaxFadingStates);
    Pose? blended, scratch;
    IPoseTarget? target;
    bool targetSearched, stepping;
    AnimationSystem? registeredWith;

    /// <summary>Multiplies the advance of every state and fade; 0 freezes the animator.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            ResetToDefault();
        }
    }

    /// <summary>What the animator poses. Found on this object or its children on the first step when not set.</summary>
    public IPoseTarget? poseTarget
    {
        get => target;
        set { target = value; targetSearched = true; }
    }

    /// <summary>The blended pose of the last step (null until something was posed).</summary>
    public Pose? currentPose => blended;

    public bool hasController => controller is not null;

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        var host = owner?.Host;
        if (host is null) return;
        registeredWith = host.GetSystem<AnimationSystem>();
        registeredWith.Register(this);
    }

    protected internal override void OnDisable()
    {
        registeredWith?.Unregister(this);
        registeredWith = null;
    }

    /// <summary>Back to the controller's default state with default parameter values; finds the pose target again.</summary>
    public void Rebind()
    {
        floats.Clear();
        bools.Clear();
        triggerNames.Clear();
        targetSearched = false;
        target = null;
        ResetToDefault();
    }

    void ResetToDefault()
    {
        ClearPlaying();
        if (controller is null) return;
        foreach (var p in controller.Parameters)
        {
            switch (p.type)
            {
                case AnimatorControllerParameterType.Bool: bools.TryAdd(p.name, p.defaultBool); break;
                case AnimatorControllerParameterType.Trigger: triggerNames.Add(p.name); bools.TryAdd(p.name, false); break;
                default: floats.TryAdd(p.name, p.defaultFloat); break;
            }
        }
        var first = controller.defaultState is { } d ? controller.FindState(d) : null;
        first ??= controller.States.Count > 0 ? controller.States[0] : null;
        if (first is not null) Begin(first, 0f, 0f);
    }

    // ---- playing states ----

    /// <summary>
    /// Switches to <paramref name="stateName"/> with no blend. Without a time, a state that is already
    /// current and running keeps going; with a normalized time it restarts there.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = Resolve(stateName);
        if (s is null) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (IsRunning(s)) return;
            normalizedTime = 0f;
        }
        Begin(s, normalizedTime, 0f);
    }

    /// <summary>
    /// Fades from what is playing to <paramref name="stateName"/> over <paramref name="duration"/> seconds
    /// of animator time. The new state is current at once; the old one keeps advancing while it fades.
    /// </summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var s = Resolve(stateName);
        if (s is null) return;
        if (float.IsNegativeInfinity(normalizedTimeOffset))
        {
            if (IsRunning(s)) return;
            normalizedTimeOffset = 0f;
        }
        Begin(s, normalizedTimeOffset, duration);
    }

    public bool HasState(int layer, string stateName) => controller?.FindState(stateName) is not null;
    public bool HasState(string stateName) => controller?.FindState(stateName) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        playing.Count == 0 ? default : Info(playing[^1]);

    /// <summary>During a cross-fade, the state being faded out (the most recent one); otherwise an empty info.</summary>
    public AnimatorStateInfo GetOutgoingAnimatorStateInfo(int layer) =>
        playing.Count < 2 ? default : Info(playing[^2]);

    public bool IsInTransition(int layer) => playing.Count > 1;

    /// <summary>Weight of the current state in the blended pose (1 when no fade is running).</summary>
    public float currentStateWeight => playing.Count == 0 ? 0f : playing[^1].Weight;

    AnimatorStateInfo Info(Playing p) =>
        new(p.state.name, (float)p.cycles, p.state.PassLength(this), p.state.speed, p.state.loop);

    bool IsRunning(AnimatorState s)
    {
        if (playing.Count == 0) return false;
        var cur = playing[^1];
        return cur.state == s && (s.loop || cur.cycles < 1.0 - 1e-9);
    }

    AnimatorState? Resolve(string stateName)
    {
        var s = controller?.FindState(stateName);
        if (s is null && missingStates.Add(stateName)) Log.Warning($"Animator on {owner?.name}: state {stateName} could not be found");
        return s;
    }

    void Begin(AnimatorState s, float normalizedTime, float fade)
    {
        if (fade <= 0f || playing.Count == 0) ClearPlaying();
        else if (playing.Count >= MaxFadingStates) Release(0);
        if (!stepping) RecyclePlaying();
        var p = freePlaying.Count > 0 ? freePlaying.Pop() : NewPlaying(s);
        p.state = s;
        p.cycles = Math.Max(0f, normalizedTime);
        p.startPending = true;
        p.fadeElapsed = 0;
        p.fadeDuration = playing.Count == 0 ? 0 : Exact(fade);
        playing.Add(p);
    }

    // The second entry made is the first cross-fade's: a spare comes with it for a later fade inside a fade.
    Playing NewPlaying(AnimatorState s)
    {
        if (++entriesMade == 2) freePlaying.Push(new Playing { state = s });
        return new Playing { state = s };
    }

    int entriesMade;

    // States let go of are played again by a later Play, but only outside a step: no walk over what is
    // playing (an event's call in the middle of one) can still hold them then.
    void RecyclePlaying()
    {
        foreach (var p in releasedPlaying) freePlaying.Push(p);
        releasedPlaying.Clear();
    }

    void ClearPlaying()
    {
        while (playing.Count > 0) Release(playing.Count - 1);
    }

    void Release(int index)
    {
        var gone = playing[index];
        if (gone.pose is { } p) spare.Push(p);
        gone.pose = null;
        releasedPlaying.Add(gone);
        playing.RemoveAt(index);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a trigger: a flag that stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) { triggerNames.Add(name); bools[name] = true; }

    // ---- stepping ----

    /// <summary>Advances by <paramref name="deltaTime"/> seconds: times, callbacks, fades, transitions, pose.</summary>
    public void Step(double deltaTime)
    {
        if (stepping || playing.Count == 0) return;
        PrepareReceivers();
        RecyclePlaying();
        stepping = true;
        try
        {
            double dt = Math.Max(0.0, deltaTime * Math.Max(0f, speed));
            due.Clear();
            foreach (var p in playing) Advance(p, dt);
            // Fades: once a state is fully in, everything under it is gone.
            int top = 0;
            for (int i = 1; i < playing.Count; i++)
            {
                playing[i].fadeElapsed += dt;
                if (playing[i].Weight >= 1f) top = i;
            }
            for (int i = 0; i < top; i++) Release(0);
            playing[0].fadeDuration = 0;
            TakeTransition();
            FireDue();
            EvaluatePose();
        }
        finally { stepping = false; }
    }

    void Advance(Playing p, double dt)
    {
        var s = p.state;
        double passLength = Math.Max(AnimationClip.MinLength, Exact(s.PassLength(this)));
        double t0 = p.cycles;
        double t1 = t0 + dt * Exact(s.PlaybackRate(s.clip)) / passLength;
        bool inclusive = p.startPending;
        p.startPending = false;
        p.cycles = t1;
        if (s.clip.events.Count == 0) return;

        double eps = EventEpsilonSeconds / passLength;
        double lo = inclusive ? t0 - eps : t0 + eps, hi = t1 + eps;
        dueOfState.Clear();
        var events = s.clip.events;
        for (int j = 0; j < events.Count; j++)
        {
            var e = events[j];
            double u = Math.Clamp(Exact(e.time) / Exact(s.clip.length), 0.0, 1.0);
            if (!s.loop)
            {
                if ((inclusive ? u >= lo : u > lo) && u <= hi) dueOfState.Add(new Due(e, u, u, j));
                continue;
            }
            long kmin = inclusive ? (long)Math.Ceiling(lo - u) : (long)Math.Floor(lo - u) + 1;
            if (kmin < 0) kmin = 0;
            long kmax = (long)Math.Floor(hi - u);
            for (long k = kmin; k <= kmax && dueOfState.Count < MaxCrossingsPerStep; k++)
                dueOfState.Add(new Due(e, k + u, u, j));
        }
        // In time order; at a loop's seam the end of the old pass comes before the start of the new one.
        dueOfState.Sort(static (a, b) =>
            a.at != b.at ? a.at.CompareTo(b.at) : a.u != b.u ? b.u.CompareTo(a.u) : a.order.CompareTo(b.order));
        due.AddRange(dueOfState);
    }

    void TakeTransition()
    {
        if (controller is null || playing.Count == 0) return;
        var cur = playing[^1];
        if (!cur.state.ignoreAnyState)
        {
            foreach (var t in controller.anyStateTransitions)
            {
                var dest = controller.FindState(t.destinationState);
                if (dest is null || dest == cur.state || !Holds(t, cur)) continue;
                Take(t, dest);
                return;
            }
        }
        foreach (var t in cur.state.transitions)
        {
            var dest = controller.FindState(t.destinationState);
            if (dest is null || !Holds(t, cur)) continue;
            Take(t, dest);
            return;
        }
    }

    bool Holds(AnimatorTransition t, Playing cur)
    {
        if (t.hasExitTime && cur.cycles < Exact(t.exitTime) - 1e-9) return false;
        foreach (var c in t.conditions)
        {
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => GetBool(c.parameter),
                AnimatorConditionMode.IfNot => !GetBool(c.parameter),
                AnimatorConditionMode.Greater => GetFloat(c.parameter) > c.threshold,
                AnimatorConditionMode.Less => GetFloat(c.parameter) < c.threshold,
                AnimatorConditionMode.Equals => GetFloat(c.parameter) == c.threshold,
                AnimatorConditionMode.NotEqual => GetFloat(c.parameter) != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorTransition t, AnimatorState dest)
    {
        foreach (var c in t.conditions)
            if (c.mode == AnimatorConditionMode.If && triggerNames.Contains(c.parameter)) bools[c.parameter] = false;
        Begin(dest, 0f, t.duration);
    }

    /// <summary>
    /// The decimal value a float was written as (0.3f is 0.3, not 0.300000012), so that times summed from
    /// exact frame durations meet lengths, event times and fades on the frame one expects.
    /// </summary>
    static double Exact(float f) => float.IsFinite(f) && MathF.Abs(f) < 1e9f ? (double)(decimal)f : f;

    // ---- callbacks by name ----

    void FireDue()
    {
        if (due.Count == 0) return;
        // the list being fired is swapped out, so callbacks that make new events due add to the other one
        var list = firing.Count == 0 ? firing : new List<Due>();
        list.AddRange(due);
        due.Clear();
        try
        {
            foreach (var d in list)
            {
                if (destroyed || !isActiveAndEnabled) return; // a callback switched us off
                Dispatch(d.e);
            }
        }
        finally { list.Clear(); }
    }

    readonly List<Due> firing = new();
    readonly List<Component> receivers = new();
    readonly object?[] oneArg = new object?[1];

    static readonly Type[] OneArgTypes = { typeof(AnimationEvent), typeof(string), typeof(float), typeof(int) };

    void Dispatch(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        bool received = false;
        // a callback may add or destroy components: it sees the ones there were (a nested event copies them)
        var list = receivers.Count == 0 ? receivers : new List<Component>();
        list.AddRange(gameObject.components);
        try
        {
            foreach (var c in list)
            {
                if (c.destroyed) continue;
                var (m, arg) = FindReceiver(c.GetType(), e);
                if (m is null) continue;
                received = true;
                var host = owner!.Host;
                if (host is null) Invoke(c, m, arg, null);
                else
                {
                    var args = arg is null ? null : list == receivers ? oneArg : new object?[1];
                    host.SafeCall(Invoke, (c, m, arg, args), c, "Animation event ", e.functionName);
                }
            }
        }
        finally { list.Clear(); }
        if (!received && eventsWithoutReceiver.Add(e.functionName)) Log.Warning($"Animation event {e.functionName} on {owner?.name} has no receiver");
    }

    AnimatorController? preparedFor;

    // The controller's events' receivers are looked up on the first step (the level's first frame), not
    // at each name's first event in play, where reading a type's methods cost a fight frame ~270 KB.
    void PrepareReceivers()
    {
        if (ReferenceEquals(preparedFor, controller) || controller is null) return;
        preparedFor = controller;
        foreach (var c in gameObject.components)
        {
            var type = c.GetType();
            foreach (var s in controller.States)
                foreach (var e in s.clip.events)
                    if (!string.IsNullOrEmpty(e.functionName)) FindReceiver(type, e);
        }
    }

    static (MethodInfo?, object?) FindReceiver(Type type, AnimationEvent e)
    {
        foreach (var t in OneArgTypes)
        {
            var m = MethodCache.Find(type, e.functionName, t);
            if (m is null) continue;
            object arg = t == typeof(AnimationEvent) ? e
                : t == typeof(string) ? e.stringParameter
                : t == typeof(float) ? (object)e.floatParameter
                : e.intParameter;
            return (m, arg);
        }
        return (MethodCache.Find(type, e.functionName), null);
    }

    static void Invoke((Component c, MethodInfo m, object? arg, object?[]? args) call) => Invoke(call.c, call.m, call.arg, call.args);

    static void Invoke(Component c, MethodInfo m, object? arg, object?[]? args)
    {
        if (arg is not null) (args ??= new object?[1])[0] = arg;
        var result = m.Invoke(c, arg is null ? null : args);
        if (args is not null) args[0] = null;
        if (result is IEnumerator routine && c is Behaviour b) b.StartCoroutine(routine);
    }

    // ---- pose ----

    void EvaluatePose()
    {
        if (target is Component tc && !tc.Alive()) { target = null; targetSearched = false; }
        if (target is null && !targetSearched)
        {
            targetSearched = true;
            target = owner?.GetComponent<IPoseTarget>() ?? owner?.GetComponentInChildren<IPoseTarget>(true);
        }
        if (target is null || playing.Count == 0) return;
        int n = target.BoneCount;
        blended = Fit(blended, n);
        for (int i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            p.pose = Fit(p.pose, n);
            Sample(p);
            if (i == 0) blended.CopyFrom(p.pose);
            else blended.BlendTowards(p.pose, p.Weight);
        }
        target.ApplyPose(blended);
        // As with the entries: the first cross-fade brings a spare pose for a later fade inside a fade.
        if (playing.Count == 2 && !fadeSpareMade)
        {
            fadeSpareMade = true;
            spare.Push(new Pose(n));
        }
    }

    Pose Fit(Pose? p, int n)
    {
        if (p is not null && p.Count == n) return p;
        while (spare.Count > 0)
        {
            var s = spare.Pop();
            if (s.Count == n) return s;
        }
        return new Pose(n);
    }

    bool fadeSpareMade;

    void Sample(Playing p)
    {
        var pose = p.pose!;
        pose.Reset();
        var s = p.state;
        float phase = s.loop ? (float)(p.cycles - Math.Floor(p.cycles)) : (float)Math.Clamp(p.cycles, 0.0, 1.0);
        var tree = s.blendTree;
        if (tree is null || tree.Children.Count == 0)
        {
            s.clip.sampler?.Invoke(phase, pose);
            return;
        }
        var (a, b, w) = tree.Locate(GetFloat(tree.parameter));
        tree.Children[a].clip.sampler?.Invoke(phase, pose);
        if (a == b || w <= 0f) return;
        scratch = Fit(scratch, pose.Count);
        scratch.Reset();
        tree.Children[b].clip.sampler?.Invoke(phase, scratch);
        pose.BlendTowards(scratch, w);
    }

    /// <summary>Names of the states playing, oldest first, with their weights (for traces and debugging).</summary>
    public IEnumerable<(string state, float weight, float normalizedTime)> PlayingStates =>
        playing.Select(p => (p.state.name, p.Weight, (float)p.cycles));
}
