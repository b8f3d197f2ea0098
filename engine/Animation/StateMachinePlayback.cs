namespace TapeToss.Engine.Animation;

/// <summary>The running state of one <see cref="AnimationController"/>: parameter values, the current state and its time.</summary>
/// <remarks>
/// <para>Each <see cref="Step"/>: the current state's time moves on by dt × speed; the clip's events whose time was passed
/// fire in time order (every loop, for a looping clip); then the transitions are tried in order and the first that passes is
/// taken, entering its state at time 0 (that clip's pose at 0 is written and its events at time 0 fire); otherwise the
/// current clip's pose is written. The very first step enters the default state without moving time.</para>
/// <para>Triggers stay set until a transition that tests them is taken. Names are looked up without allocating.</para>
/// </remarks>
public sealed class StateMachinePlayback
{
    private const int AnyState = -1;
    private const int MaxLoopsPerStep = 64;

    private readonly AnimationController controller;
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly float[] values;
    private readonly AnimationParameterType[] types;
    private readonly ResolvedTransition[] transitions;
    private readonly ClipEvent[][] sortedEvents;
    private readonly int defaultState;
    private bool entered;

    /// <summary>Prepares playback of <paramref name="controller"/>; nothing plays until the first <see cref="Step"/>.</summary>
    public StateMachinePlayback(AnimationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        this.controller = controller;
        var ps = controller.parameters;
        values = new float[ps.Count];
        types = new AnimationParameterType[ps.Count];
        for (var i = 0; i < ps.Count; i++)
        {
            parameterIndex.TryAdd(ps[i].name, i);
            types[i] = ps[i].type;
            values[i] = ps[i].type switch
            {
                AnimationParameterType.Trigger => 0f,
                AnimationParameterType.Bool => ps[i].defaultValue != 0f ? 1f : 0f,
                AnimationParameterType.Int => MathF.Round(ps[i].defaultValue),
                _ => ps[i].defaultValue,
            };
        }

        var states = controller.states;
        sortedEvents = new ClipEvent[states.Count][];
        for (var i = 0; i < states.Count; i++)
        {
            stateIndex.TryAdd(states[i].name, i);
            var events = states[i].clip?.events.ToArray() ?? [];
            Array.Sort(events, static (a, b) => a.time.CompareTo(b.time));
            sortedEvents[i] = events;
        }

        defaultState = string.IsNullOrEmpty(controller.defaultState) || !stateIndex.TryGetValue(controller.defaultState, out var d) ? 0 : d;

        var list = new List<ResolvedTransition>();
        foreach (var t in controller.transitions)
        {
            var from = IsAny(t.from) ? AnyState : stateIndex.GetValueOrDefault(t.from, -2);
            if (from == -2 || !stateIndex.TryGetValue(t.to, out var to))
            {
                continue;   // validation reports these; playback skips them
            }

            var conditions = new ResolvedCondition[t.conditions.Count];
            for (var c = 0; c < conditions.Length; c++)
            {
                var cond = t.conditions[c];
                conditions[c] = new ResolvedCondition(parameterIndex.GetValueOrDefault(cond.parameter, -1), cond.mode, cond.threshold);
            }

            list.Add(new ResolvedTransition(from, to, conditions, t.hasExitTime, t.exitTime, t.canTransitionToSelf));
        }

        transitions = [.. list];
        CurrentState = -1;
    }

    /// <summary>The controller played.</summary>
    public AnimationController Controller => controller;

    /// <summary>Index of the current state in the controller's list, or -1 before the first step.</summary>
    public int CurrentState { get; private set; }

    /// <summary>The name of the current state, or "" before the first step.</summary>
    public string CurrentStateName => CurrentState >= 0 ? controller.states[CurrentState].name : "";

    /// <summary>Seconds the current state has played (not wrapped).</summary>
    public float StateTime { get; private set; }

    /// <summary>True if <paramref name="stateName"/> is the current state.</summary>
    public bool IsInState(string stateName) => CurrentState >= 0 && controller.states[CurrentState].name == stateName;

    /// <summary>True if the controller has a parameter of this name and type.</summary>
    public bool HasParameter(string name, AnimationParameterType type) => parameterIndex.TryGetValue(name, out var i) && types[i] == type;

    /// <summary>Sets a trigger; it stays set until a transition testing it is taken. False if there is no such trigger.</summary>
    public bool SetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 1f);

    /// <summary>Clears a trigger that was set and not yet used.</summary>
    public bool ResetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 0f);

    /// <summary>Sets a bool parameter.</summary>
    public bool SetBool(string name, bool value) => Set(name, AnimationParameterType.Bool, value ? 1f : 0f);

    /// <summary>Sets an int parameter.</summary>
    public bool SetInteger(string name, int value) => Set(name, AnimationParameterType.Int, value);

    /// <summary>Sets a float parameter.</summary>
    public bool SetFloat(string name, float value) => Set(name, AnimationParameterType.Float, value);

    /// <summary>The value of a bool or trigger parameter (false if unknown).</summary>
    public bool GetBool(string name) => parameterIndex.TryGetValue(name, out var i) && values[i] != 0f;

    /// <summary>The value of an int parameter (0 if unknown).</summary>
    public int GetInteger(string name) => parameterIndex.TryGetValue(name, out var i) ? (int)values[i] : 0;

    /// <summary>The value of a float parameter (0 if unknown).</summary>
    public float GetFloat(string name) => parameterIndex.TryGetValue(name, out var i) ? values[i] : 0f;

    private bool Set(string name, AnimationParameterType type, float value) => Set(name, type, value, out _);

    /// <summary>Sets a parameter of this name and type; <paramref name="changed"/> tells whether its value moved.</summary>
    internal bool Set(string name, AnimationParameterType type, float value, out bool changed)
    {
        if (!parameterIndex.TryGetValue(name, out var i) || types[i] != type)
        {
            changed = false;
            return false;
        }

        changed = values[i] != value;
        values[i] = value;
        return true;
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds, writing poses and firing events into <paramref name="output"/>.</summary>
    public void Step(float dt, IClipOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (controller.states.Count == 0)
        {
            return;
        }

        if (!entered)
        {
            entered = true;
            Enter(defaultState, output);
            return;
        }

        var state = controller.states[CurrentState];
        var clip = state.clip;
        var length = clip?.Duration ?? 0f;
        var speed = MathF.Max(state.speed, 0f);
        var previous = StateTime;
        var advance = float.IsFinite(dt) ? MathF.Max(dt, 0f) * speed : 0f;
        StateTime = previous + advance;
        var at = CurrentState;
        if (clip is not null)
        {
            FireEvents(CurrentState, clip.loop, length, previous, StateTime, output);
            if (CurrentState != at)
            {
                return;   // an event call moved the machine on (a reentrant SetTrigger does not; a Play call could)
            }
        }

        var taken = TryTransition(previous, StateTime, length, clip?.loop ?? false);
        if (taken >= 0)
        {
            Enter(taken, output);
            return;
        }

        if (clip is not null)
        {
            output.Apply(clip, ClipTime(StateTime, length, clip.loop));
        }
    }

    /// <summary>Jumps to the named state at time 0, as a transition would. False if there is no such state.</summary>
    public bool Play(string stateName, IClipOutput output)
    {
        if (!stateIndex.TryGetValue(stateName, out var i))
        {
            return false;
        }

        entered = true;
        Enter(i, output);
        return true;
    }

    private void Enter(int state, IClipOutput output)
    {
        CurrentState = state;
        StateTime = 0f;
        var clip = controller.states[state].clip;
        if (clip is null)
        {
            return;
        }

        output.Apply(clip, 0f);
        foreach (var e in sortedEvents[state])
        {
            if (e.time > 0f || CurrentState != state)
            {
                break;
            }

            output.Fire(e);
        }
    }

    private static float ClipTime(float time, float length, bool loop)
    {
        if (length <= 0f)
        {
            return 0f;
        }

        if (!loop)
        {
            return MathF.Min(time, length);
        }

        var t = time % length;
        return t < 0f ? t + length : t;
    }

    private void FireEvents(int state, bool loop, float length, float from, float to, IClipOutput output)
    {
        var events = sortedEvents[state];
        if (events.Length == 0 || !(to > from))
        {
            return;
        }

        if (!loop || length <= 0f)
        {
            foreach (var e in events)
            {
                if (e.time > from && e.time <= to && CurrentState == state)
                {
                    output.Fire(e);
                }
            }

            return;
        }

        // Walk the loops the step crossed; the window of loop k is (from, to] shifted into that loop's own time.
        var first = (int)MathF.Floor(from / length);
        var last = (int)MathF.Floor(to / length);
        last = Math.Min(last, first + MaxLoopsPerStep);
        for (var k = first; k <= last; k++)
        {
            var start = from - (k * length);
            var end = to - (k * length);
            foreach (var e in events)
            {
                var t = Math.Clamp(e.time, 0f, length);
                if ((t > start || (t == 0f && start < 0f)) && t <= end && CurrentState == state)
                {
                    output.Fire(e);
                }
            }
        }
    }

    private int TryTransition(float previous, float now, float length, bool loop)
    {
        foreach (ref readonly var t in transitions.AsSpan())
        {
            if (t.From != CurrentState && t.From != AnyState)
            {
                continue;
            }

            if (t.From == AnyState && t.To == CurrentState && !t.CanTransitionToSelf)
            {
                continue;
            }

            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, previous, now, length, loop))
            {
                continue;
            }

            if (t.Conditions.Length == 0 && !t.HasExitTime)
            {
                continue;
            }

            var pass = true;
            foreach (ref readonly var c in t.Conditions.AsSpan())
            {
                if (!Holds(c))
                {
                    pass = false;
                    break;
                }
            }

            if (!pass)
            {
                continue;
            }

            foreach (ref readonly var c in t.Conditions.AsSpan())
            {
                if (c.Parameter >= 0 && types[c.Parameter] == AnimationParameterType.Trigger)
                {
                    values[c.Parameter] = 0f;
                }
            }

            return t.To;
        }

        return -1;
    }

    private static bool ExitTimeReached(float exitTime, float previous, float now, float length, bool loop)
    {
        if (length <= 0f)
        {
            return true;
        }

        var p = previous / length;
        var n = now / length;
        if (!loop || exitTime >= 1f)
        {
            return n >= exitTime;
        }

        // On a looping clip the exit point comes round every loop: reached if this step crossed it, or we are past it in this loop.
        var crossed = MathF.Floor(p - exitTime) < MathF.Floor(n - exitTime);
        return crossed || (n - MathF.Floor(n)) >= exitTime;
    }

    private bool Holds(in ResolvedCondition c)
    {
        if (c.Parameter < 0)
        {
            return false;
        }

        var v = values[c.Parameter];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => (int)v == (int)MathF.Round(c.Threshold),
            ConditionMode.NotEqual => (int)v != (int)MathF.Round(c.Threshold),
            _ => false,
        };
    }

    private static bool IsAny(string from) => string.IsNullOrEmpty(from) || from == "Any";

    private readonly record struct ResolvedCondition(int Parameter, ConditionMode Mode, float Threshold);

    private readonly record struct ResolvedTransition(int From, int To, ResolvedCondition[] Conditions, bool HasExitTime, float ExitTime, bool CanTransitionToSelf);
}
