namespace TapeToss.Game.Goals;

/// <summary>Where a <see cref="TapeOrderGroup"/> stands with one of its steps.</summary>
public enum TapeOrderStepState
{
    /// <summary>An earlier step is still missing.</summary>
    Waiting = 0,

    /// <summary>The next step to reach: tape arriving now counts.</summary>
    Armed = 1,

    /// <summary>Reached in its turn.</summary>
    Done = 2,
}
