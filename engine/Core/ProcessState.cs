namespace TapeToss.Engine.Core;

/// <summary>
/// Process-wide state (singleton registrations, static callback slots) registers how to clear itself here, so tests
/// can start from a clean process state. The game itself never resets it.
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
