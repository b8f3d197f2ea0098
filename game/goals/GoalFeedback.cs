using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Physics;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.Goals;

/// <summary>
/// Shows that a goal was reached: when <see cref="trigger"/> raises <see cref="BaseGameTrigger.OnTriggered"/>, the
/// <see cref="lights"/> switch on and each of the <see cref="visuals"/> gives a short springy squash. Visuals are child
/// objects that only draw (a lit inset, a marker): an object holding a collider is never scaled, since its collider
/// would change with it.
/// </summary>
public sealed class GoalFeedback : Behaviour
{
    /// <summary>The goal; when empty, the trigger on this object.</summary>
    public BaseGameTrigger? trigger;

    /// <summary>Drawn-only objects that squash when the goal is reached.</summary>
    [NoEmptyEntries]
    public List<SceneObject> visuals = [];

    /// <summary>Objects switched on when the goal is reached (a lit look, a marker lamp).</summary>
    [NoEmptyEntries]
    public List<SceneObject> lights = [];

    /// <summary>The squash, as a fraction of each visual's scale per axis: wider and flatter first, then back.</summary>
    public Vector3 squash = new(0.22f, -0.18f, 0.22f);

    /// <summary>Seconds the squash takes to settle.</summary>
    public float duration = 0.3f;

    private readonly Action onTriggered;
    private Vector3[] restScales = [];
    private BaseGameTrigger? listened;

    public GoalFeedback() => onTriggered = Trigger_OnTriggered;

    protected override void OnCreate()
    {
        trigger ??= GetComponent<BaseGameTrigger>();
        restScales = new Vector3[visuals.Count];
        for (int i = 0; i < visuals.Count; i++)
        {
            restScales[i] = visuals[i] is { } v ? v.Transform.LocalScale : Vector3.One;
        }
    }

    protected override void OnEnable()
    {
        listened = trigger;
        listened?.OnTriggered.AddListener(onTriggered);
    }

    protected override void OnDisable()
    {
        listened?.OnTriggered.RemoveListener(onTriggered);
        listened = null;
    }

    private void Trigger_OnTriggered()
    {
        foreach (var light in lights)
        {
            if (light is { Exists: true })
            {
                light.SetActive(true);
            }
        }
        for (int i = 0; i < visuals.Count; i++)
        {
            if (visuals[i] is not { Exists: true } v || HoldsCollider(v))
            {
                continue;
            }
            v.Transform.LocalScale = restScales[i];
            Tweens.PunchScale(v.Transform, squash * restScales[i], duration, vibrato: 2, elasticity: 0.5f).SetEase(Ease.OutQuad);
        }
    }

    private static bool HoldsCollider(SceneObject o) => o.GetComponentInChildren<Collider>(includeInactive: true) is not null;

    protected override void Validate(IValidationReport report)
    {
        if (trigger is null && GetComponent<BaseGameTrigger>() is null)
        {
            report.Problem(nameof(trigger), "no goal trigger here or named: the feedback would never show");
        }
        for (int i = 0; i < visuals.Count; i++)
        {
            if (visuals[i] is { } v && HoldsCollider(v))
            {
                report.Problem($"{nameof(visuals)}[{i}]", $"'{v.Name}' holds a collider (itself or below it): squashing it would change the collider; give the look to a child without one");
            }
        }
        if (!(duration > 0f))
        {
            report.Problem(nameof(duration), "must be above 0");
        }
    }
}
