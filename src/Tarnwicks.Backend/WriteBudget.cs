namespace Tarnwicks.Backend;

/// <summary>How much user data one player may write over time: a bucket of characters that fills at a steady rate up
/// to a burst. The database has one writer, so one account writing as fast as it is answered would otherwise take
/// most of the writer's time from everyone else. Kept in memory only.</summary>
/// <param name="minimumCost">What every call costs at least, so that many small calls are counted too.</param>
public sealed class WriteBudget(double charactersPerSecond, double burst, TimeProvider? time = null, long minimumCost = WriteBudget.CallCost)
{
    /// <summary>What every user-data call costs at least.</summary>
    public const int CallCost = 256;

    private readonly TimeProvider mTime = time ?? TimeProvider.System;
    private readonly Dictionary<string, (double Left, long At)> mBuckets = new(StringComparer.Ordinal);

    /// <summary>Takes the cost from the player's bucket, or answers false (and takes nothing) when it holds too little.</summary>
    public bool TryTake(string player, long characters)
    {
        var cost = Math.Max(minimumCost, characters);
        var now = mTime.GetTimestamp();
        lock (mBuckets)
        {
            // Buckets that have filled up again say nothing a new one would not; forget them.
            if (mBuckets.Count > 10_000)
                foreach (var full in mBuckets.Where(b => Level(b.Value, now) >= burst).Select(b => b.Key).ToList())
                    mBuckets.Remove(full);
            var left = mBuckets.TryGetValue(player, out var bucket) ? Level(bucket, now) : burst;
            if (left < cost) return false;
            mBuckets[player] = (left - cost, now);
            return true;
        }
    }

    private double Level((double Left, long At) bucket, long now) =>
        Math.Min(burst, bucket.Left + mTime.GetElapsedTime(bucket.At, now).TotalSeconds * charactersPerSecond);
}
