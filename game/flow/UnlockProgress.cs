namespace TapeToss.Game.Flow;

/// <summary>
/// The unlock bar's rule for one win, apart from its screen: a level index won for the first time adds one step towards
/// the skin on offer (never past its steps to unlock); a level won again below the last index that added a step (a
/// replay) shows the bar as it is. The fills are the bar's share at the start and the end of its animation.
/// </summary>
/// <param name="AddsStep">True when the win adds a step (and moves the last index): the two are then saved.</param>
/// <param name="StepsCompleted">Steps completed after the win.</param>
/// <param name="LastUnlockLevelIndex">The level index after the last win that added a step, after this win.</param>
/// <param name="StartFill">Fill before the win, 0..1.</param>
/// <param name="EndFill">Fill after it, 0..1.</param>
public readonly record struct UnlockProgress(bool AddsStep, int StepsCompleted, int LastUnlockLevelIndex, float StartFill, float EndFill)
{
    /// <summary>True when the bar ends full: the skin is unlocked.</summary>
    public bool Unlocks => EndFill >= 1f;

    /// <summary>
    /// The bar after winning level index <paramref name="won"/>, for a skin needing <paramref name="stepsToUnlock"/>
    /// steps (at least one) with <paramref name="stepsCompleted"/> done, when the last step was added by a win that
    /// left the index at <paramref name="lastUnlockLevelIndex"/>.
    /// </summary>
    public static UnlockProgress ForWin(int stepsToUnlock, int stepsCompleted, int won, int lastUnlockLevelIndex)
    {
        int steps = Math.Max(1, stepsToUnlock);
        bool adds = won >= lastUnlockLevelIndex;
        int now = adds ? Math.Min(stepsCompleted + 1, steps) : stepsCompleted;
        int last = adds ? won + 1 : lastUnlockLevelIndex;
        return new UnlockProgress(adds, now, last, Math.Clamp(stepsCompleted / (float)steps, 0f, 1f), Math.Clamp(now / (float)steps, 0f, 1f));
    }
}
