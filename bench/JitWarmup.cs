using System.Runtime;

namespace TapeToss.Bench;

/// <summary>
/// Warms a code path until the JIT has finished optimising it, for the hand-timed reports (BenchmarkDotNet runs its own
/// warm-up). Under tiered compilation a method first runs as quick tier-0 (or precompiled) code; it is only counted after
/// 100 ms without new tier-0 compilation, promoted after 30 counted calls, instrumented once more for profile-guided
/// optimisation and then recompiled on a background thread. A fixed number of warm-up steps followed by one pause leaves
/// that chain half done, so the first timed steps would mostly run first-tier code. Here rounds of work alternate with
/// pauses until a whole round and its pause compile no further method.
/// </summary>
internal static class JitWarmup
{
    private const int PauseMs = 150;      // over the runtime's 100 ms call-counting delay
    private const int SettledRounds = 3;  // rounds in a row without a compilation
    private const int MaxRounds = 60;

    /// <summary>
    /// Runs <paramref name="round"/> (enough calls of the path to pass the promotion threshold), then pauses, until
    /// <see cref="SettledRounds"/> rounds in a row compile nothing; returns the rounds run.
    /// </summary>
    public static int UntilOptimised(Action round)
    {
        long compiled = JitInfo.GetCompiledMethodCount();
        int quiet = 0, rounds = 0;
        while (quiet < SettledRounds && rounds < MaxRounds)
        {
            round();
            Thread.Sleep(PauseMs);
            rounds++;
            long now = JitInfo.GetCompiledMethodCount();
            quiet = now == compiled ? quiet + 1 : 0;
            compiled = now;
        }

        if (quiet < SettledRounds)
        {
            Console.WriteLine($"  (the JIT was still compiling after {rounds} warm-up rounds; figures may include first-tier code)");
        }

        return rounds;
    }

    /// <summary>Methods compiled so far in this process (every thread), to check that a timed span compiled none.</summary>
    public static long CompiledMethods => JitInfo.GetCompiledMethodCount();

    /// <summary>Prints a note when <paramref name="compiled"/> methods were compiled while a figure was timed.</summary>
    public static void NoteCompiled(long compiled)
    {
        if (compiled > 0)
        {
            Console.WriteLine($"  ({compiled} methods were compiled while timing: the figure above may include unoptimised code)");
        }
    }
}
