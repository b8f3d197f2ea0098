namespace TapeToss.Engine.Tweening;

/// <summary>A handle to a sequence: tweens and callbacks laid out on one timeline that plays on its own.</summary>
/// <remarks>
/// <see cref="Append"/> places a tween at the current end of the timeline; <see cref="Join"/> starts it together with the item
/// added last; <see cref="AppendCallback"/> runs a call at the current end. Items start (and read their start values) when the
/// timeline reaches them. The sequence runs in game time unless <see cref="SetRealTime"/> says otherwise.
/// </remarks>
public readonly struct Sequence : IEquatable<Sequence>
{
    /// <summary>The sequence as a plain tween handle.</summary>
    public Tween Tween { get; }

    internal Sequence(Tween tween) => Tween = tween;

    /// <summary>True while the sequence is running.</summary>
    public bool IsActive => Tween.IsActive;

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Tween.Runner?.AddToSequence(Tween, tween, SequencePlacement.Append, 0f);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> so that it starts with the item added last.</summary>
    public Sequence Join(Tween tween)
    {
        Tween.Runner?.AddToSequence(Tween, tween, SequencePlacement.Join, 0f);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the start of the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Tween.Runner?.AddToSequence(Tween, tween, SequencePlacement.Insert, time);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        Tween.Runner?.AppendCallback(Tween, callback);
        return this;
    }

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Tween.Runner?.AppendInterval(Tween, seconds);
        return this;
    }

    /// <inheritdoc cref="Tweening.Tween.SetRealTime"/>
    public Sequence SetRealTime(bool realTime = true)
    {
        Tween.SetRealTime(realTime);
        return this;
    }

    /// <inheritdoc cref="Tweening.Tween.SetOwner"/>
    public Sequence SetOwner(Core.ILifetime? owner)
    {
        Tween.SetOwner(owner);
        return this;
    }

    /// <inheritdoc cref="Tweening.Tween.OnComplete"/>
    public Sequence OnComplete(Action? callback)
    {
        Tween.OnComplete(callback);
        return this;
    }

    /// <inheritdoc cref="Tweening.Tween.Kill"/>
    public void Kill() => Tween.Kill();

    /// <inheritdoc cref="Tweening.Tween.Complete"/>
    public void Complete() => Tween.Complete();

    /// <summary>Lets a sequence go wherever a tween handle is taken, such as inside another sequence.</summary>
    public static implicit operator Tween(Sequence sequence) => sequence.Tween;

    /// <summary>Both handles name the same sequence.</summary>
    public bool Equals(Sequence other) => Tween.Equals(other.Tween);

    /// <summary>True when <paramref name="obj"/> is a handle to the same sequence.</summary>
    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    /// <summary>The hash of the underlying tween handle.</summary>
    public override int GetHashCode() => Tween.GetHashCode();

    /// <summary>Both handles name the same sequence.</summary>
    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    /// <summary>The handles name different sequences.</summary>
    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);
}

internal enum SequencePlacement : byte
{
    Append,
    Join,
    Insert,
}
