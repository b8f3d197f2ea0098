using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Core;

/// <summary>A source of uniform random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A float in [min, max], both ends included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>An integer in [min, max), max excluded; min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>A small, fast generator (xoshiro128**) whose sequence depends only on its seed.</summary>
public sealed class SeededRandom : IRandomSource
{
    private uint s0, s1, s2, s3;

    /// <summary>A generator whose whole sequence follows from <paramref name="seed"/>; equal seeds give equal sequences.</summary>
    public SeededRandom(ulong seed)
    {
        // SplitMix64 spreads the seed over the state.
        ulong Next()
        {
            seed += 0x9E3779B97F4A7C15UL;
            var z = seed;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var a = Next();
        var b = Next();
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>A generator seeded from the system's entropy.</summary>
    public static SeededRandom FromEntropy() => new((ulong)System.Random.Shared.NextInt64());

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        var result = uint.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    /// <inheritdoc/>
    public float Range(float minInclusive, float maxInclusive)
    {
        // 24 random bits over [0, 1], both ends reachable.
        var u = (NextUInt() >> 8) / (float)((1 << 24) - 1);
        return minInclusive + ((maxInclusive - minInclusive) * u);
    }

    /// <inheritdoc/>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        var span = (uint)(maxExclusive - minInclusive);
        return minInclusive + (int)(((ulong)NextUInt() * span) >> 32);
    }
}

/// <summary>The random source shared by the game: unseeded in normal play, seeded by the headless host.</summary>
public static class GameRandom
{
    /// <summary>The current runtime's source; tests may replace it.</summary>
    public static IRandomSource Source
    {
        get => Runtime.Current.Random;
        set => Runtime.Current.Random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A float in [min, max], both ends included, from <see cref="Source"/>.</summary>
    public static float Range(float minInclusive, float maxInclusive) => Source.Range(minInclusive, maxInclusive);

    /// <summary>An integer in [min, max), max excluded, from <see cref="Source"/>; min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.Range(0f, 1f);
}
