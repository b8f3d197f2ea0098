namespace TapeToss.Engine.Core;

/// <summary>
/// State that outlives a runtime, if any, registers how to clear itself here, so tests can start from a clean process
/// state. The game itself never resets it. The game's and the SDK's singletons, flags and slots belong to their runtime
/// (<see cref="Hosting.Runtime.Local{T}"/>) and need no reset: a new runtime starts without them.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> Resets = [];

    /// <summary>Registers a reset action; each kind of static state registers once.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (Resets)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>Clears every registered piece of process-wide state. For tests only.</summary>
    public static void ResetForTests()
    {
        Action[] all;
        lock (Resets)
        {
            all = [.. Resets];
        }
        foreach (var r in all)
        {
            r();
        }
    }
}
