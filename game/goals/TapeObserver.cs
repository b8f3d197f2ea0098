namespace TapeToss.Game.Goals;

/// <summary>A goal trigger on an object tape can stick to; the sticking logic calls <see cref="Fire"/> for every newly pinned particle.</summary>
public sealed class TapeObserver : BaseGameTrigger
{
    /// <summary>Tape stuck to this object; only the first call counts.</summary>
    public void Fire() => Trigger();
}
