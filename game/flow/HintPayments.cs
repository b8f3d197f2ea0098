using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Flow;

/// <summary>
/// The levels whose hint the player has paid for with a rewarded video. A paid hint stays unlocked for its level
/// through every restart of it (R, the restart button, a defeat's retry) until the level is won; a different level
/// needs its own payment. Kept for the life of the runtime (each runtime has its own), outside any level scene, and
/// never saved.
/// </summary>
public static class HintPayments
{
    private static HashSet<string> Paid => Runtime.CurrentLocal<PaidLevels>();

    /// <summary>Whether the hint of the level at <paramref name="levelPath"/> is paid for.</summary>
    public static bool IsPaid(string levelPath) => Paid.Contains(levelPath);

    /// <summary>Records that the player paid for the hint of the level at <paramref name="levelPath"/>.</summary>
    public static void Pay(string levelPath) => Paid.Add(levelPath);

    /// <summary>The level at <paramref name="levelPath"/> was won: its next hint is paid for again.</summary>
    public static void Won(string levelPath) => Paid.Remove(levelPath);

    // The paid levels of one runtime.
    private sealed class PaidLevels : HashSet<string>
    {
        public PaidLevels()
            : base(StringComparer.Ordinal)
        {
        }
    }
}
