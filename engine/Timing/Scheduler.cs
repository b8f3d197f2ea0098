using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Timing;

/// <summary>Handle of a delayed call. Kept after the call ran or was cancelled, it does nothing.</summary>
public readonly record struct DelayHandle(int Slot, int Generation)
{
    /// <summary>True while the call is still waiting.</summary>
    public bool IsActive => Runtime.CurrentOrNull?.DelayedCalls.IsActive(this) ?? false;
}

/// <summary>One-shot delayed calls run from the frame loop, after the per-frame calls.</summary>
public static class Scheduler
{
    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="seconds"/> of real time (default) or game time.
    /// The call is skipped when <paramref name="owner"/> no longer exists by then.
    /// </summary>
    public static DelayHandle Delay(float seconds, Action callback, bool realTime = true, ILifetime? owner = null) =>
        Runtime.Current.DelayedCalls.Delay(seconds, callback, realTime, owner);

    /// <summary>Cancels a waiting call; a stale handle does nothing.</summary>
    public static void Cancel(DelayHandle handle) => Runtime.CurrentOrNull?.DelayedCalls.Cancel(handle);
}
