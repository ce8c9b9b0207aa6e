namespace Tarnwicks.Extension;

/// <summary>The game's shared random generator. Seedable so tests and replays can repeat a run of draws.</summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static System.Random _random = new();

    public static void InitState(int seed)
    {
        lock (Gate) _random = new System.Random(seed);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/>; equal bounds (or a
    /// reversed range) give the lower bound.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (Gate) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>The same for 64-bit bounds (sums of many weights).</summary>
    public static long Range(long minInclusive, long maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        lock (Gate) return _random.NextInt64(minInclusive, maxExclusive);
    }

    /// <summary>A float from 0 (inclusive) to 1 (exclusive).</summary>
    public static float Value
    {
        get { lock (Gate) return _random.NextSingle(); }
    }
}
