using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Goals;

/// <summary>
/// Several places tape must reach in a set order, one strip each; fires once the last of its <see cref="steps"/> is
/// reached in its turn. Only the next step is armed, and a step counts only tape that arrives while it is armed: a strip
/// sticking to it (or touching its segment) after it was armed. Tape that reaches a later step first does not count
/// there, ever; with <see cref="resetOnWrongOrder"/> it also sends the group back to its first step.
/// </summary>
/// <remarks>
/// <para>Each strip counts for one step at most, so one long strip laid over two boards reaches only the first of them.
/// After each step reached in turn <see cref="OnTriggerProgress"/> carries the steps still missing; a wrong-order touch
/// raises <see cref="OnWrongOrder"/>, shows <see cref="wrongOrderCue"/> for <see cref="wrongOrderCueTime"/> seconds and
/// goes into the report as <c>tapeOrderWrong</c> (group path, step number from 1), reached steps as <c>tapeOrderStep</c>.</para>
/// <para>Sticking is heard through the solver's collision handler; segments are tested once a frame, against every
/// particle of <see cref="StuckTapeTrigger.tapeSolver"/>, until the group is pending. Nothing is allocated per frame.</para>
/// </remarks>
public sealed class TapeOrderGroup : StuckTapeTrigger
{
    /// <summary>The steps, in the order tape must reach them; every entry must be set.</summary>
    [NoEmptyEntries]
    public List<TapeOrderStep> steps = [];

    /// <summary>Tape reaching a later step first sends the group back to its first step (the reached steps raise their <see cref="TapeOrderStep.OnReset"/>).</summary>
    public bool resetOnWrongOrder;

    /// <summary>Shown for <see cref="wrongOrderCueTime"/> seconds of real time when tape comes in the wrong order (a red cross, a shake); may be empty.</summary>
    public SceneObject? wrongOrderCue;

    /// <summary>Seconds the wrong-order cue stays on.</summary>
    public float wrongOrderCueTime = 1f;

    /// <summary>Raised after each step reached in turn, with the number of steps still missing.</summary>
    public GameEvent<int> OnTriggerProgress = new();

    /// <summary>Raised when tape reaches a later step first.</summary>
    public GameEvent OnWrongOrder = new();

    private readonly Action hideCue;
    private int next;
    private DelayHandle cueDelay;
    private bool cueShown;

    public TapeOrderGroup() => hideCue = HideCue;

    /// <summary>The index of the armed step (the number of steps reached in turn).</summary>
    public int NextStep => next;

    /// <summary>How many times tape came in the wrong order.</summary>
    public int WrongOrderCount { get; private set; }

    protected override void OnCreate()
    {
        next = 0;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i] is { } s)
            {
                s.State = i == 0 ? TapeOrderStepState.Armed : TapeOrderStepState.Waiting;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (isTriggered || tapeSolver is not { Exists: true } solver)
        {
            return;
        }
        var core = solver.Core;
        var positions = core.Positions;
        var radii = core.Radii;
        for (int k = 0; k < steps.Count && !isTriggered; k++)
        {
            if (steps[k] is not { Exists: true } step || step.DetectsSticking)
            {
                continue;
            }
            Vector3 origin = step.Transform.Position;
            Vector3 end = step.EndPoint;
            for (int i = 0; i < positions.Length; i++)
            {
                if (!core.IsAlive(i) || !step.Touches(core.SolverToWorld(positions[i]), radii[i], origin, end))
                {
                    continue;
                }
                if (core.ClothOf(i) is { } cloth && step.FirstTouch(cloth))
                {
                    Touch(k, cloth);
                }
            }
        }
    }

    protected override void OnTapeStuck(in TapeStick stick)
    {
        if (tapeSolver is not { Exists: true } solver || solver.Core.ClothOf(stick.Particle) is not { } cloth)
        {
            return;
        }
        var touched = stick.Collider.SceneObject;
        for (int k = 0; k < steps.Count; k++)
        {
            if (steps[k] is { Exists: true, target: { } target } step && TapeGameplay.IsUnder(touched, target) && step.FirstTouch(cloth))
            {
                Touch(k, cloth);
                return;
            }
        }
    }

    // The first touch of a strip on step k.
    private void Touch(int k, SolverCloth cloth)
    {
        if (isTriggered || k < next)
        {
            return;
        }
        if (k == next)
        {
            if (UsedBefore(cloth, k))
            {
                return;
            }
            Reach(k, cloth);
            return;
        }
        WrongOrder(k);
    }

    // A strip that reached an earlier step in its turn does not reach another one.
    private bool UsedBefore(SolverCloth cloth, int k)
    {
        for (int j = 0; j < k; j++)
        {
            if (steps[j] is { } s && s.State == TapeOrderStepState.Done && s.ReachedBy == cloth)
            {
                return true;
            }
        }
        return false;
    }

    private void Reach(int k, SolverCloth cloth)
    {
        var step = steps[k];
        step.State = TapeOrderStepState.Done;
        step.ReachedBy = cloth;
        next = k + 1;
        if (next < steps.Count && steps[next] is { } following)
        {
            following.State = TapeOrderStepState.Armed;
        }
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.TapeOrderStep, ("object", SceneObject.Path), ("step", k + 1));
        }
        step.OnDone.Invoke();
        OnTriggerProgress.Invoke(steps.Count - next);
        if (next >= steps.Count)
        {
            Trigger();
        }
    }

    private void WrongOrder(int k)
    {
        WrongOrderCount++;
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.TapeOrderWrong, ("object", SceneObject.Path), ("step", k + 1));
        }
        if (resetOnWrongOrder && next > 0)
        {
            for (int j = 0; j < steps.Count; j++)
            {
                if (steps[j] is not { } s)
                {
                    continue;
                }
                bool wasDone = s.State == TapeOrderStepState.Done;
                s.State = j == 0 ? TapeOrderStepState.Armed : TapeOrderStepState.Waiting;
                if (wasDone)
                {
                    s.OnReset.Invoke();
                }
            }
            next = 0;
        }
        if (wrongOrderCue is { Exists: true } cue)
        {
            if (cueShown)
            {
                Scheduler.Cancel(cueDelay);
            }
            cueShown = true;
            cue.SetActive(true);
            cueDelay = Scheduler.Delay(wrongOrderCueTime, hideCue, realTime: true, owner: this);
        }
        OnWrongOrder.Invoke();
    }

    private void HideCue()
    {
        cueShown = false;
        if (wrongOrderCue is { Exists: true } cue)
        {
            cue.SetActive(false);
        }
    }

    protected override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = isTriggered ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 0.85f, 0f, 1f);
        for (int k = 1; k < steps.Count; k++)
        {
            if (steps[k - 1] is { Exists: true } a && steps[k] is { Exists: true } b)
            {
                gizmos.DrawLine(StepPoint(a), StepPoint(b));
            }
        }
    }

    private static Vector3 StepPoint(TapeOrderStep s) => s.target is { Exists: true } t ? t.Transform.Position : s.Transform.Position;

    protected override void Validate(IValidationReport report)
    {
        base.Validate(report);
        if (steps.Count < 2)
        {
            report.Problem(nameof(steps), "an order needs at least two steps");
        }
        for (int i = 0; i < steps.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                if (steps[i] is { } s && ReferenceEquals(s, steps[j]))
                {
                    report.Problem($"{nameof(steps)}[{i}]", $"is the same step as entry {j}");
                }
            }
        }
        if (!(wrongOrderCueTime > 0f))
        {
            report.Problem(nameof(wrongOrderCueTime), "must be above 0");
        }
    }
}
