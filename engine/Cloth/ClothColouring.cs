namespace TapeToss.Engine.Cloth;

/// <summary>
/// The solve order of a cloth's distance constraints: colour classes, swept one after the other, whose constraints share no
/// particle, so the eight constraints of a vector never touch each other and the processor can work on a whole class at once.
/// </summary>
/// <remarks>
/// The classes follow the order they are given (the blueprint's mesh order in four interleaved quarters), which carries a
/// correction along a strip within one sweep; a plain colouring scatters each class over the whole cloth and held strips
/// settled more slowly. Here each constraint gets a level one past the latest level of the constraints before it that share a
/// particle (the order's own dependency chain), and level L goes into class L mod <see cref="Classes"/>, or the next class
/// free at both its particles. A cloth whose chain is no deeper than the number of classes keeps its order exactly (only
/// constraints that do not touch trade places, which changes no bit); a deeper one, like a long strip, is solved as windows of
/// that many levels side by side, and a correction still travels that many levels in one sweep. Classes past
/// <see cref="Classes"/> are opened only for a particle touched by more constraints than there are classes.
/// </remarks>
internal static class ClothColouring
{
    /// <summary>Colour classes the levels wrap around (more only where a particle needs them).</summary>
    public const int Classes = 32;

    /// <summary>
    /// Orders <paramref name="ends"/> (two particle indices per constraint, in the order given) into colour classes:
    /// <paramref name="order"/> receives the given index of each constraint in its new place, and the returned array the first
    /// place of every class and one past the last (length classes + 1).
    /// </summary>
    public static int[] Colour(ReadOnlySpan<int> ends, int particles, Span<int> order)
    {
        int m = ends.Length / 2;
        var level = new int[particles];
        Array.Fill(level, -1);
        var colour = new int[m];
        var used = new List<bool[]>();
        for (int c = 0; c < Classes; c++)
        {
            used.Add(new bool[particles]);
        }

        for (int k = 0; k < m; k++)
        {
            int a = ends[2 * k], b = ends[(2 * k) + 1];
            int l = Math.Max(level[a], level[b]) + 1;
            int chosen = -1;
            for (int d = 0; d < Classes; d++)
            {
                int c = (l + d) % Classes;
                if (!used[c][a] && !used[c][b])
                {
                    chosen = c;
                    l += d;
                    break;
                }
            }

            for (int c = Classes; chosen < 0; c++)
            {
                if (c == used.Count)
                {
                    used.Add(new bool[particles]);
                }

                if (!used[c][a] && !used[c][b])
                {
                    chosen = c;
                }
            }

            used[chosen][a] = true;
            used[chosen][b] = true;
            level[a] = l;
            level[b] = l;
            colour[k] = chosen;
        }

        // Classes in turn, each in the given order.
        var starts = new int[used.Count + 1];
        foreach (int c in colour)
        {
            starts[c + 1]++;
        }

        for (int c = 0; c < used.Count; c++)
        {
            starts[c + 1] += starts[c];
        }

        var next = (int[])starts.Clone();
        for (int k = 0; k < m; k++)
        {
            order[next[colour[k]]++] = k;
        }

        return starts;
    }
}
