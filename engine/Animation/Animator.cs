using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Animation;

/// <summary>Plays an <see cref="AnimationController"/> on its object: the game sets parameters, the machine picks states,
/// the states' clips move the object tree and call its components.</summary>
/// <remarks>
/// <para>Steps once per frame in its per-frame call, by the scaled frame time (or unscaled with <see cref="unscaledTime"/>).
/// The first step enters the default state. Parameters can be set before the object was ever active; they wait.</para>
/// <para>Clip events call public methods by name on the components of this object (see <see cref="ClipEvent"/>).</para>
/// </remarks>
public sealed partial class Animator : Behaviour
{
    /// <summary>The state machine played.</summary>
    public AnimationController? controller;

    /// <summary>Playback speed of every state.</summary>
    public float speed = 1f;

    /// <summary>Steps by real (unscaled) time instead of game time.</summary>
    public bool unscaledTime;

    private StateMachinePlayback? playback;
    private Output? output;
    private HashSet<string>? warnedParameters;

    /// <summary>The running machine, made on first use; null without a controller.</summary>
    public StateMachinePlayback? Playback
    {
        get
        {
            if (playback is null && controller is not null)
            {
                playback = new StateMachinePlayback(controller);
            }

            return playback;
        }
    }

    /// <summary>The name of the current state ("" before the first step or without a controller).</summary>
    public string CurrentStateName => playback?.CurrentStateName ?? "";

    /// <summary>True if the current state is <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName) => playback?.IsInState(stateName) ?? false;

    /// <summary>Sets a trigger parameter: it stays set until a transition uses it.</summary>
    public void SetTrigger(string name) => SetParameter(name, AnimationParameterType.Trigger, 1f, true);

    /// <summary>Clears a trigger that was set and not yet used.</summary>
    public void ResetTrigger(string name) => Playback?.ResetTrigger(name);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => SetParameter(name, AnimationParameterType.Bool, value ? 1f : 0f, value);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => SetParameter(name, AnimationParameterType.Int, value, value);

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value) => SetParameter(name, AnimationParameterType.Float, value, value);

    /// <summary>The value of a bool or trigger parameter.</summary>
    public bool GetBool(string name) => Playback?.GetBool(name) ?? false;

    /// <summary>The value of an int parameter.</summary>
    public int GetInteger(string name) => Playback?.GetInteger(name) ?? 0;

    /// <summary>The value of a float parameter.</summary>
    public float GetFloat(string name) => Playback?.GetFloat(name) ?? 0f;

    /// <summary>Jumps to a state at time 0.</summary>
    public void Play(string stateName)
    {
        if (Playback is { } p && !p.Play(stateName, output ??= new Output(this)))
        {
            Log.Warning($"Animator on '{SceneObject.Path}': no state '{stateName}'.");
        }
    }

    /// <summary>Steps the machine by <paramref name="dt"/> seconds now (the per-frame call does this by the frame time).</summary>
    public void Step(float dt)
    {
        if (Playback is { } p)
        {
            var before = p.CurrentState;
            p.Step(dt * speed, output ??= new Output(this));
            if (p.CurrentState != before && Report.Enabled)
            {
                Report.Emit(ReportEvents.AnimationState, ("object", SceneObject.Path), ("state", p.CurrentStateName));
            }
        }
    }

    /// <summary>Advances the state machine by this frame's time (unscaled when <see cref="unscaledTime"/> is set) times <see cref="speed"/>.</summary>
    protected internal override void OnUpdate() => Step(unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    // Callers may set a parameter every frame (the victory stars do): only a change reaches the report, and a name the
    // controller lacks is warned about once per animator, so a steady frame builds no strings.
    private void SetParameter<T>(string name, AnimationParameterType type, float stored, T reported)
    {
        if (Playback is not { } p)
        {
            return;
        }
        if (!p.Set(name, type, stored, out var changed))
        {
            warnedParameters ??= new HashSet<string>(StringComparer.Ordinal);
            if (warnedParameters.Add(name))
            {
                Log.Warning($"Animator on '{SceneObject.Path}': controller '{controller?.AssetPath}' has no {KindName(type)} parameter '{name}'.");
            }
        }
        else if (changed && Report.Enabled)
        {
            Report.Emit(ReportEvents.AnimationParameter, ("object", SceneObject.Path), ("parameter", name), ("value", reported));
        }
    }

    private static string KindName(AnimationParameterType type) => type switch
    {
        AnimationParameterType.Trigger => "trigger",
        AnimationParameterType.Bool => "bool",
        AnimationParameterType.Int => "int",
        _ => "float",
    };
}
