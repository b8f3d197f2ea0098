namespace TapeToss.Engine.Tweening;

/// <summary>A handle to a running tween, sequence or delayed callback.</summary>
/// <remarks>
/// Tweens live in pooled slots. A handle remembers its slot's generation, so once its tween has finished or been killed,
/// every call through the handle does nothing, even after the slot was reused by another tween.
/// The setters return the handle so that calls can be chained.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenRunner? Runner;
    internal readonly int Index;
    internal readonly int Generation;

    internal Tween(TweenRunner runner, int index, int generation)
    {
        Runner = runner;
        Index = index;
        Generation = generation;
    }

    /// <summary>True while the tween is running or waiting for its delay (false for a default or stale handle).</summary>
    public bool IsActive => Runner is not null && Runner.IsAlive(this);

    /// <summary>Sets the easing (default <see cref="Easing.Default"/>). Ignored by punches, callbacks and sequences.</summary>
    public Tween SetEase(Ease ease)
    {
        Runner?.SetEase(this, ease);
        return this;
    }

    /// <summary>Waits this many seconds before starting. Start values are read when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        Runner?.SetDelay(this, seconds);
        return this;
    }

    /// <summary>Runs on unscaled real time instead of game time. Only for tweens not inside a sequence.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        Runner?.SetRealTime(this, realTime);
        return this;
    }

    /// <summary>Stops the tween without a step once <paramref name="owner"/> no longer exists.</summary>
    public Tween SetOwner(Core.ILifetime? owner)
    {
        Runner?.SetOwner(this, owner);
        return this;
    }

    /// <summary>Called once when the tween reaches its end (also through <see cref="Complete"/>), not when it is killed.</summary>
    public Tween OnComplete(Action? callback)
    {
        Runner?.SetOnComplete(this, callback);
        return this;
    }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Kill() => Runner?.Kill(this);

    /// <summary>Jumps the tween to its end: end values are written and pending callbacks run, then it is gone.</summary>
    public void Complete() => Runner?.Complete(this);

    /// <summary>Both handles name the same tween: same runner, slot and generation.</summary>
    public bool Equals(Tween other) => Runner == other.Runner && Index == other.Index && Generation == other.Generation;

    /// <summary>True when <paramref name="obj"/> is a handle to the same tween.</summary>
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    /// <summary>A hash of the slot and its generation.</summary>
    public override int GetHashCode() => HashCode.Combine(Index, Generation);

    /// <summary>Both handles name the same tween.</summary>
    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    /// <summary>The handles name different tweens.</summary>
    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
