using Tarnwicks.Config.Entity.Base;

namespace Tarnwicks.Extension;

/// <summary>Weighted and uniform random picks. All draws use <see cref="GameRandom"/>; main thread.</summary>
public static partial class ArrayExtensions
{

    /// <summary>One element, weighted by <see cref="IPoolElement.Chance"/>; null for an empty sequence.</summary>
    public static T? PoolRandom<T>(this IEnumerable<T>? source, Func<T, bool>? filter = null) where T : class, IPoolElement
    {
        // No pool draws nothing, as an empty one does.
        if (source is null) return null;
        var items = WithoutEmpty(source);
        if (filter is not null)
        {
            var passing = new List<T>(items.Count);
            foreach (var item in items)
                if (filter(item)) passing.Add(item);
            // A filter nobody passes falls back to the whole pool rather than giving nothing.
            if (passing.Count > 0) items = passing;
        }
        return Draw(items, ChanceReader<T>.Of);
    }

    /// <summary>One element, weighted by <paramref name="weight"/>; the default for an empty sequence.</summary>
    public static T? PoolRandom<T>(this IEnumerable<T>? source, Func<T, int> weight)
    {
        if (source is null) return default;
        return Draw(WithoutEmpty(source), weight);
    }

    /// <summary>One element, favouring small factors: weight max(1, M - factor), M the largest factor.</summary>
    public static T? PoolRandomReverse<T>(this IEnumerable<T>? source, Func<T, int> factor)
    {
        if (source is null) return default;
        return DrawReverse(WithoutEmpty(source), factor);
    }

    /// <summary>Count draws by chance, without repeats until every element was drawn once.</summary>
    public static T[] PoolRandomRange<T>(this IEnumerable<T>? source, int count) where T : class, IPoolElement
    {
        if (source is null) return Array.Empty<T>();
        var all = WithoutEmpty(source).ToArray();
        var candidates = new List<T>(all);
        var result = new T[Math.Max(0, count)];
        for (var i = 0; i < result.Length; i++)
        {
            if (candidates.Count > 0)
            {
                var drawn = Draw(candidates, ChanceReader<T>.Of)!;
                candidates.Remove(drawn);
                result[i] = drawn;
            }
            else result[i] = Draw(all, ChanceReader<T>.Of)!;
        }
        return result;
    }

    /// <summary>Count reverse draws without repeats while candidates remain; M is taken over the remaining ones.</summary>
    public static List<T> PoolRandomRangeReverse<T>(this IEnumerable<T>? source, Func<T, int> factor, int count)
    {
        if (source is null) return new List<T>();
        var all = WithoutEmpty(source).ToArray();
        var candidates = new List<T>(all);
        var result = new List<T>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            if (candidates.Count > 0)
            {
                var drawn = DrawReverse(candidates, factor)!;
                candidates.Remove(drawn);
                result.Add(drawn);
            }
            else result.Add(DrawReverse(all, factor)!);
        }
        return result;
    }

    /// <summary>The element at a uniform index from <paramref name="start"/> to the length (or the count); the default
    /// when that index is outside the sequence.</summary>
    public static T? Random<T>(this IEnumerable<T>? source, int start = 0, int? length = null)
    {
        if (source is null) return default;
        var items = source as IReadOnlyList<T> ?? source.ToArray();
        var index = GameRandom.Range(start, length ?? items.Count);
        return index >= 0 && index < items.Count ? items[index] : default;
    }

    /// <summary>min(count, element count) distinct elements, picked uniformly.</summary>
    public static T[] RandomRange<T>(this IEnumerable<T>? source, int count)
    {
        if (source is null) return Array.Empty<T>();
        var items = source.ToList();
        var n = Math.Min(Math.Max(0, count), items.Count);
        var result = new T[n];
        for (var i = 0; i < n; i++)
        {
            var index = GameRandom.Range(0, items.Count);
            result[i] = items[index];
            items.RemoveAt(index);
        }
        return result;
    }

    // An empty entry of a configured pool (a reward list with a stray null) is no candidate: it is never drawn and
    // its weight is never read. The source is copied only when it holds one.
    private static IReadOnlyList<T> WithoutEmpty<T>(IEnumerable<T> source)
    {
        var items = source as IReadOnlyList<T> ?? source.ToArray();
        if (default(T) is not null) return items;
        for (var i = 0; i < items.Count; i++)
            if (items[i] is null) return items.Where(static e => e is not null).ToArray();
        return items;
    }

    /// <summary>The weighted draw: r uniform in [0, S), the element whose range c &lt;= r &lt; c + w holds r. Every
    /// element gets exactly its weight's share; with no positive weight the first element is picked. Negative weights
    /// count as 0.</summary>
    internal static T? Draw<T>(IReadOnlyList<T> items, Func<T, int> weight)
    {
        if (items.Count == 0) return default;
        long sum = 0;
        for (var i = 0; i < items.Count; i++) sum += Math.Max(0, weight(items[i]));
        if (sum <= 0) return items[0];
        var r = GameRandom.Range(0L, sum);
        long c = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var w = Math.Max(0, weight(items[i]));
            if (r < c + w) return items[i];
            c += w;
        }
        return items[0];
    }

    private static T? DrawReverse<T>(IReadOnlyList<T> items, Func<T, int> factor)
    {
        if (items.Count == 0) return default;
        var max = int.MinValue;
        for (var i = 0; i < items.Count; i++) max = Math.Max(max, factor(items[i]));
        return Draw(items, e => (int)Math.Max(1L, (long)max - factor(e)));
    }

    private static class ChanceReader<T> where T : IPoolElement
    {
        public static readonly Func<T, int> Of = static e => e.Chance;
    }
}
