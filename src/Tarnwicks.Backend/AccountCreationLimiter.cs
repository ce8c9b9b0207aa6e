namespace Tarnwicks.Backend;

/// <summary>How many accounts one network address may create in a sliding window. Kept in memory only: addresses
/// are never written to the database.</summary>
public sealed class AccountCreationLimiter(int limit, TimeSpan window, TimeProvider? time = null)
{
    private readonly TimeProvider mTime = time ?? TimeProvider.System;
    private readonly Dictionary<string, Queue<DateTimeOffset>> mCreations = new(StringComparer.Ordinal);

    /// <summary>Counts one creation for the address, or answers false when its window is full.</summary>
    public bool TryTake(string address)
    {
        var now = mTime.GetUtcNow();
        lock (mCreations)
        {
            // Forget addresses whose window has passed, so the table stays as small as the recent traffic.
            if (mCreations.Count > 1024)
                foreach (var stale in mCreations.Where(p => p.Value.All(t => now - t >= window)).Select(p => p.Key).ToList())
                    mCreations.Remove(stale);
            if (!mCreations.TryGetValue(address, out var times)) mCreations[address] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= window) times.Dequeue();
            if (times.Count >= limit) return false;
            times.Enqueue(now);
            return true;
        }
    }
}
