using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// Steps every active cloth solver of a runtime once per fixed step, after the rigid-body step (which writes the collider
/// registry) and before the trigger reports; removes actors whose objects went away at the end of the frame; and moves the
/// drawn cloth every frame.
/// </summary>
public sealed class ClothSystem : IFrameSystem
{
    private readonly List<ClothSolver> solvers = [];
    private readonly List<ClothActor> pendingRemoval = [];
    private readonly List<ClothActor> drawn = [];
    private readonly List<ClothActor> tracked = [];
    private Runtime? runtime;

    int IFrameSystem.Order => FrameOrder.ClothStep;

    /// <summary>Active solvers, in the order they were enabled.</summary>
    public IReadOnlyList<ClothSolver> Solvers => solvers;

    /// <summary>How far the frame is between the last fixed step and the next, 0..1 (see <see cref="ClothActor"/> drawing).</summary>
    public float InterpolationAlpha =>
        runtime is null ? 1f : (float)Math.Clamp(runtime.TimeState.FixedAccumulator / Time.FixedDeltaTime, 0.0, 1.0);

    void IFrameSystem.Attach(Runtime r) => runtime = r;

    void IFrameSystem.FixedStep(float dt)
    {
        for (int i = 0; i < solvers.Count; i++)
        {
            solvers[i].StepNow(dt);
        }
    }

    void IFrameSystem.LateUpdate()
    {
        float alpha = InterpolationAlpha;
        for (int i = 0; i < drawn.Count; i++)
        {
            drawn[i].UpdateDrawing(alpha);
        }
    }

    void IFrameSystem.EndOfFrame()
    {
        for (int i = 0; i < pendingRemoval.Count; i++)
        {
            pendingRemoval[i].LeaveSolverIfGone();
        }

        pendingRemoval.Clear();

        // Actors destroyed before their object was ever active hear no life-cycle call; they go here.
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var a = tracked[i];
            if (!a.Exists)
            {
                a.LeaveSolverIfGone();
            }

            if (a.SolverCloth is null)
            {
                tracked.RemoveAt(i);
            }
        }
    }

    internal static ClothSystem? Of(Runtime? runtime) => runtime?.GetSystem<ClothSystem>();

    internal void AddSolver(ClothSolver s)
    {
        if (!solvers.Contains(s))
        {
            solvers.Add(s);
        }
    }

    internal void RemoveSolver(ClothSolver s) => solvers.Remove(s);

    internal void QueueRemoval(ClothActor a)
    {
        if (!pendingRemoval.Contains(a))
        {
            pendingRemoval.Add(a);
        }
    }

    internal void Track(ClothActor a)
    {
        if (!tracked.Contains(a))
        {
            tracked.Add(a);
        }
    }

    internal void AddDrawn(ClothActor a)
    {
        if (!drawn.Contains(a))
        {
            drawn.Add(a);
        }
    }

    internal void RemoveDrawn(ClothActor a) => drawn.Remove(a);
}
