/*
 * Exercises the collection helpers of Tarnwicks.Extension: weighted and uniform draws, draws
 * without repetition, sorting, lookups with fallbacks, iteration and small builders. The share
 * tests go through Frequencies, which seeds GameRandom, draws Draws times and turns the hits per
 * position into shares; IndexOf maps a drawn element back to its position. The theories build a
 * pool of Entry records from a row of numbers and compare the measured shares with the expected
 * ones. GameRandom is shared state, so a test that depends on one sequence has to call InitState
 * before its first draw.
 */
using Tarnwicks.Config.Entity.Base;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Foundations.Extensions;

public class ArrayExtensionsTests
{
    /// <summary>
    /// Chance serves as the weight when PoolRandom is called without a selector. Records compare by
    /// value, which is why the position of a drawn entry is looked up by reference instead.
    /// </summary>
    private sealed record Entry(string Name, int Chance) : IPoolElement;

    /// <summary>
    /// With 60000 draws the standard deviation of a share is at most sqrt(0.25 / 60000), about
    /// 0.002, so the tolerance of 0.01 used below is nearly five deviations wide. Lowering this
    /// number means widening the tolerances.
    /// </summary>
    private const int Draws = 60000;

    /// <summary>
    /// Seeding on entry makes each call start from the same sequence, whatever ran before. An
    /// element hit 36000 times out of 60000 gets the share 0.6. A draw that returns null, or
    /// anything else outside the list, ends in the exception of IndexOf rather than being left out
    /// of the count.
    /// </summary>
    private static double[] Frequencies<T>(IReadOnlyList<T> items, Func<T?> draw)
    {
        GameRandom.InitState(1234);
        var counts = new int[items.Count];
        for (var i = 0; i < Draws; i++) counts[IndexOf(items, draw())]++;
        return counts.Select(c => (double)c / Draws).ToArray();
    }

    /// <summary>
    /// Matches by reference, so T has to be a reference type: a value type would be boxed anew for
    /// each comparison and never match.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> items, T? item)
    {
        for (var i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        throw new InvalidOperationException("Drawn element is not in the pool.");
    }

    /// <summary>
    /// Weights 3, 0 and 2 add up to 5, which gives 3/5 = 0.6 and 2/5 = 0.4. Two rows pin special
    /// rules: weights that are all zero give the first element each time, and a negative weight is
    /// never drawn and takes nothing from the 1 beside it.
    /// </summary>
    public static TheoryData<int[], double[]> WeightCases => new()
    {
        // Each element gets exactly its share of the total weight; a zero weight is never drawn.
        { new[] { 0, 5 }, new[] { 0.0, 1.0 } },
        { new[] { 3, 0, 2 }, new[] { 0.6, 0.0, 0.4 } },
        { new[] { 1, 1, 1, 1 }, new[] { 0.25, 0.25, 0.25, 0.25 } },
        { new[] { 0, 0, 0 }, new[] { 1.0, 0.0, 0.0 } },
        { new[] { -4, 1 }, new[] { 0.0, 1.0 } },
        { new[] { 7 }, new[] { 1.0 } },
    };

    [Theory]
    [MemberData(nameof(WeightCases))]
    public void PoolRandom_draws_each_element_with_its_share_of_the_weights(int[] weights, double[] expected)
    {
        var pool = weights.Select((w, i) => new Entry($"e{i}", w)).ToArray();
        var seen = Frequencies(pool, () => pool.PoolRandom());
        for (var i = 0; i < expected.Length; i++) Assert.InRange(seen[i], expected[i] - 0.01, expected[i] + 0.01);
        // The tolerance alone would let an element of weight zero through up to 600 times, so
        // expected zeros are compared exactly.
        if (expected.Contains(0.0))
            Assert.All(expected.Select((e, i) => (e, i)).Where(x => x.e == 0.0), x => Assert.Equal(0.0, seen[x.i]));
    }

    /// <summary>
    /// Two weights of int.MaxValue add up to 4294967294, which would wrap to -2 in an int. The
    /// equal split shows that the total is kept in something wider.
    /// </summary>
    [Fact]
    public void PoolRandom_handles_weight_sums_beyond_int()
    {
        var pool = new[] { new Entry("a", int.MaxValue), new Entry("b", int.MaxValue) };
        var seen = Frequencies(pool, () => pool.PoolRandom());
        Assert.InRange(seen[0], 0.49, 0.51);
    }

    /// <summary>
    /// Entry c holds 2 of the total weight 4. It is never drawn while the filter excludes it, and
    /// returns to its full share of 0.5 once a filter rejects everything.
    /// </summary>
    [Fact]
    public void PoolRandom_filter_narrows_the_pool_and_falls_back_to_all_when_nothing_passes()
    {
        var pool = new[] { new Entry("a", 1), new Entry("b", 1), new Entry("c", 2) };
        var narrowed = Frequencies(pool, () => pool.PoolRandom(e => e.Name != "c"));
        Assert.Equal(0.0, narrowed[2]);
        var fallback = Frequencies(pool, () => pool.PoolRandom(_ => false));
        Assert.InRange(fallback[2], 0.49, 0.51);
    }

    [Fact]
    public void Empty_pools_give_the_default()
    {
        Assert.Null(Array.Empty<Entry>().PoolRandom());
        Assert.Equal(0, Array.Empty<int>().PoolRandom(i => i));
        Assert.Null(Array.Empty<Entry>().PoolRandomReverse(e => e.Chance));
        Assert.Null(Array.Empty<string>().Random());
        // Empty entries of a pool are never drawn, and a pool of nothing but empty entries draws nothing.
        var only = new Entry("only", 0);
        // One draw could find the only real entry by luck, so each form is repeated. The entry
        // weighs 0, which also shows that the rule for all-zero weights passes over a null in
        // first place.
        for (var i = 0; i < 20; i++)
        {
            Assert.Same(only, new Entry[] { null!, only, null! }.PoolRandom());
            Assert.Same(only, new Entry[] { null!, only }.PoolRandom(static e => e.Chance));
            Assert.Same(only, new Entry[] { only, null! }.PoolRandomReverse(static e => e.Chance));
        }
        Assert.Null(new Entry[] { null!, null! }.PoolRandom());
        // One usable entry fills both requested places: the null takes no place in the result, and
        // the entry comes round again.
        Assert.Equal(new[] { only, only }, new Entry[] { null!, only }.PoolRandomRange(2));
        // No pool at all draws nothing in the same way instead of failing.
        Assert.Null(((Entry[]?)null).PoolRandom());
        Assert.Equal(0, ((int[]?)null).PoolRandom(i => i));
        Assert.Null(((Entry[]?)null).PoolRandomReverse(e => e.Chance));
        Assert.Empty(((Entry[]?)null).PoolRandomRange(3));
        Assert.Empty(((Entry[]?)null).PoolRandomRangeReverse(e => e.Chance, 3));
        Assert.Null(((string[]?)null).Random());
        Assert.Empty(((string[]?)null).RandomRange(2));
    }

    /// <summary>
    /// The shares for 1, 1 and 5 stand at 4:4:1, not at the 5:5:1 that plain reciprocals of the
    /// factors would give. Equal factors split evenly.
    /// </summary>
    public static TheoryData<int[], double[]> ReverseCases => new()
    {
        { new[] { 1, 1, 5 }, new[] { 4 / 9.0, 4 / 9.0, 1 / 9.0 } },
        { new[] { 3, 3, 3 }, new[] { 1 / 3.0, 1 / 3.0, 1 / 3.0 } },
    };

    [Theory]
    [MemberData(nameof(ReverseCases))]
    public void PoolRandomReverse_favours_small_factors(int[] factors, double[] expected)
    {
        var pool = factors.Select((f, i) => new Entry($"e{i}", f)).ToArray();
        var seen = Frequencies(pool, () => pool.PoolRandomReverse(e => e.Chance));
        for (var i = 0; i < expected.Length; i++) Assert.InRange(seen[i], expected[i] - 0.01, expected[i] + 0.01);
    }

    /// <summary>
    /// Asking for more than the pool holds starts a new round, so only the first three of the drawn
    /// elements have to be distinct. Entry c must be among them although its weight is 0, since
    /// otherwise three distinct elements could not be reached.
    /// </summary>
    [Fact]
    public void Draws_without_repetition_repeat_only_after_every_element_came_once()
    {
        GameRandom.InitState(7);
        var pool = new[] { new Entry("a", 1), new Entry("b", 5), new Entry("c", 0) };
        for (var run = 0; run < 50; run++)
        {
            var drawn = pool.PoolRandomRange(5);
            Assert.Equal(5, drawn.Length);
            Assert.Equal(3, drawn.Take(3).Distinct().Count());
            var reverse = pool.PoolRandomRangeReverse(e => e.Chance, 4);
            Assert.Equal(4, reverse.Count);
            Assert.Equal(3, reverse.Take(3).Distinct().Count());
            // Unlike the pool draws, RandomRange stops when the array is used up: asking for 5 of
            // 2 gives 2. The order is random, hence the sort before comparing.
            var uniform = new[] { "x", "y" }.RandomRange(5);
            Assert.Equal(new[] { "x", "y" }, uniform.Order());
        }
    }

    /// <summary>
    /// The end of the range is exclusive: Random(1, 3) reaches positions 1 and 2, each for half of
    /// the draws.
    /// </summary>
    [Fact]
    public void Random_picks_uniformly_inside_its_range_and_gives_the_default_past_the_end()
    {
        var items = new[] { "a", "b", "c", "d" };
        var seen = Frequencies(items, () => items.Random(1, 3));
        Assert.Equal(new[] { 0.0, 0.0 }, new[] { seen[0], seen[3] });
        Assert.InRange(seen[1], 0.49, 0.51);
        GameRandom.InitState(3);
        // Positions 4 to 7 of the range hold no element, so about half of the hundred draws are
        // expected to be null; one is enough to pass.
        Assert.Contains(null, Enumerable.Range(0, 100).Select(_ => items.Random(0, 8)));
    }

    private sealed record Ranked(int Rank, double Price);

    /// <summary>
    /// The names run against the usual reading: SortByDesc yields 1, 2, 3 and SortByAsc yields 3,
    /// 2, 1. Callers depend on this direction, so replacing a call by a LINQ sort of similar name
    /// would reverse the result.
    /// </summary>
    [Fact]
    public void SortByDesc_puts_the_smallest_key_first_and_SortByAsc_the_largest()
    {
        var entries = new[] { new Ranked(3, 0.5), new Ranked(1, 9.0), new Ranked(2, 1.5) };
        Assert.Equal(new[] { 1, 2, 3 }, entries.SortByDesc(e => e.Rank).Select(e => e.Rank));
        Assert.Equal(new[] { 3, 2, 1 }, entries.SortByAsc(e => e.Rank).Select(e => e.Rank));
        Assert.Equal(new[] { 0.5, 1.5, 9.0 }, entries.SortByDesc(e => e.Price).Select(e => e.Price));
        Assert.Equal(new[] { 9.0, 1.5, 0.5 }, entries.SortByAsc(e => e.Price).Select(e => e.Price));
        // The same array comes back, so a caller that needs the old order has to copy it first.
        Assert.Same(entries, entries.SortByAsc(e => e.Rank));
    }

    [Fact]
    public void Lookups_fall_back_as_documented()
    {
        var list = new List<string> { "a", "b" };
        string[] array = { "a", "b", "c" };
        Assert.Equal("z", ((IEnumerable<string>?)null).FirstOrDefault(s => true, () => "z"));
        // A predicate that throws counts as finding nothing: the exception is swallowed and the
        // fallback factory supplies the result.
        Assert.Equal("z", list.FirstOrDefault(s => throw new InvalidOperationException(), () => "z"));
        Assert.Equal("b", array.FirstOrDefault(s => s == "b", "z"));
        // The predicate accepts the null element, yet the fallback is returned: a null match is
        // treated like no match.
        Assert.Equal("z", new string?[] { null }.FirstOrDefault(s => true, "z"));
        Assert.Equal("z", ((string[]?)null).FirstOrDefault(s => true, "z"));
        Assert.Null(array.FirstOrDefault(s => s == "q"));
        Assert.Equal("c", array.LastOrDefault("z"));
        Assert.Equal("z", Array.Empty<string>().LastOrDefault("z"));
        Assert.Equal("c", array.LastOrDefault(s => s != "a"));
        Assert.Equal("z", array.SelectAtIndexOrDefault(-1, "z"));
        Assert.Equal("z", ((List<string>?)null).SelectAtIndexOrDefault(0, "z"));
        Assert.Equal("a", list.SelectAtIndexOrFirst(5));
        Assert.Equal("b", list.SelectAtIndexOrLast(5));
        Assert.Equal("c", array.SelectAtIndexOrLast(9));
        Assert.Null(new List<string>().SelectAtIndexOrLast(0));
        // The returned index is the one really used, so asking for 2 in a list of two reports 0
        // together with the first element.
        Assert.Equal((0, "a"), list.SelectIndexOrFirstIndexed(2));
        Assert.Equal((1, "b"), list.SelectIndexOrFirstIndexed(1));
        Assert.False(list.HasIndex(-1));
        Assert.True(list.HasIndex(1));
        Assert.False(list.HasIndex(2));
        Assert.Equal(2, array.IndexOf("c"));
        // Below 0 there is no element either: the fallback of the name, as past the end.
        Assert.Equal("a", list.SelectAtIndexOrFirst(-1));
        Assert.Equal("b", list.SelectAtIndexOrLast(-1));
        Assert.Equal("c", array.SelectAtIndexOrLast(-3));
        Assert.Equal((0, "a"), list.SelectIndexOrFirstIndexed(-1));
        Assert.Null(((List<string>?)null).SelectAtIndexOrFirst(0));
        Assert.Equal((0, null), ((List<string>?)null).SelectIndexOrFirstIndexed(0));
        Assert.Null(((string[]?)null).FirstOrDefault(static s => s == "a"));
        Assert.Equal("z", ((string[]?)null).LastOrDefault("z"));
    }

    [Fact]
    public void Iteration_walks_a_copy_and_skips_absent_callbacks()
    {
        // The callback adds to the list being walked, which would make the list's own enumerator
        // throw. The cast to IEnumerable is needed to reach the extension, because List has an
        // instance ForEach that would win otherwise.
        var source = new List<int> { 1, 2, 3 };
        var seen = new List<int>();
        ((IEnumerable<int>)source).ForEach(i => { seen.Add(i); source.Add(i); });
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        ((IEnumerable<int>?)null).ForEach(_ => seen.Add(0));
        ((Tarnwicks.Reactive.ReactiveCollection<int>?)null).ForEach(_ => seen.Add(0));
        ((int[]?)null).ForEach((Action<int>)(_ => seen.Add(0)));
        var indexed = new List<string>();
        new List<string> { "a", "b" }.ForEach((s, i) => indexed.Add(s + i));
        new[] { "c" }.ForEach((s, i) => indexed.Add(s + i));
        new[] { 1, 2 }.ForEachWithState(indexed, (v, l) => l.Add($"s{v}"));
        Assert.Equal(new[] { "a0", "b1", "c0", "s1", "s2" }, indexed);
    }

    [Fact]
    public void Building_and_mapping_helpers()
    {
        // A null result of the mapping drops the element, so Map filters and converts in one pass.
        Assert.Equal(new[] { "1", "3" }, new[] { 1, 2, 3 }.Map(i => i == 2 ? null : i.ToString()));
        Assert.Equal(new List<string> { "BB" }, new List<string?> { "a", null, "bb" }.Map(s => s is null || s.Length < 2 ? null : s.ToUpperInvariant()));
        var dict = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // MapValue builds a new dictionary; the checks that follow still find the value 1 under
        // "a".
        Assert.Equal(new Dictionary<string, int> { ["a"] = 10, ["b"] = 20 }, dict.MapValue(v => v * 10));
        Assert.Equal("ab", dict.Reduce<string, int, string>((p, acc) => acc + p.Key));
        // Existing keys are overwritten instead of raising an exception: "b" goes from 2 to 5, and
        // "c" is new.
        dict.Add(new Dictionary<string, int> { ["b"] = 5, ["c"] = 6 });
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 5, ["c"] = 6 }, dict);
        // AddProgressive adds to a present value, 1 + 2 = 3 for "a", and starts a missing key with
        // the given amount. It returns the dictionary, which allows the chain.
        dict.AddProgressive("a", 2).AddProgressive("d", 1);
        Assert.Equal((3, 1), (dict["a"], dict["d"]));
        Assert.Equal(7, dict.GetOrCreateByKey("e", () => 7));
        Assert.Equal(7, dict.GetOrCreateByKey("e", () => 8));
        Assert.Equal(0, ((Dictionary<string, int>?)null).GetOrCreateByKey("e", () => 8));
        var added = new List<string>();
        var items = new List<string> { "x" };
        // The callback runs only when an element is created. The second call finds the stored "y",
        // so neither its factory nor the callback is used.
        Assert.Equal("y", items.GetOrCreateByPredicate(s => s == "y", () => "y", added.Add));
        Assert.Equal("y", items.GetOrCreateByPredicate(s => s == "y", () => "q", added.Add));
        Assert.Equal(new[] { "y" }, added);
        Assert.Equal(new[] { "b", "a", "c" }, new List<string> { "b", "a", "b", "c", "a" }.RemoveDuplicates());
        Assert.Equal(new[] { 0, 2, 4 }, ArrayExtensions.Repeat(3, i => i * 2));
        var q = new Queue<int>();
        q.Enqueue(new[] { 1, 2 });
        Assert.Equal(new[] { 1, 2 }, q);
        // The product of nothing is 1, the neutral factor, so an empty set of multipliers changes
        // nothing.
        Assert.Equal(1.0, Array.Empty<double>().Multiply());
        Assert.Equal(6.0, new[] { 1.0, 2.0, 3.0 }.Multiply());
    }
}
