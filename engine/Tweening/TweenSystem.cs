using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Tweening;

/// <summary>The tweens of one runtime: a <see cref="TweenRunner"/> on the runtime's clocks, stepped after the per-frame calls.</summary>
/// <remarks>Reach it through <see cref="Tweens"/>. Tweens run from the frame loop's update phase, after the delayed calls.</remarks>
public sealed class TweenSystem : IFrameSystem, ITweenClock
{
    private Runtime? runtime;

    /// <summary>Creates the system; the runtime attaches it on first use.</summary>
    public TweenSystem() => Runner = new TweenRunner(this, 128);

    /// <summary>The pool of running tweens.</summary>
    public TweenRunner Runner { get; }

    /// <inheritdoc/>
    public float GameTime => runtime is null ? 0f : (float)runtime.TimeState.GameTime;

    /// <inheritdoc/>
    public float RealTime => runtime is null ? 0f : (float)runtime.TimeState.RealTime;

    void IFrameSystem.Attach(Runtime owner) => runtime = owner;

    void IFrameSystem.Update() => Runner.Advance();

    void IFrameSystem.Shutdown() => Runner.KillAll();
}
