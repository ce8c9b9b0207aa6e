/*
 * Checks how a ThresholdBasedValue turns a level into a number and how a ThresholdCollection finds
 * the thresholds around that level. Levels builds a collection and At packs a level with its two
 * neighbours, the input that Get reads. The first class covers the values: interpolated, held, or
 * short of entries. ThresholdSearchTests borrows Levels to pin down the search itself on
 * duplicate, unsorted and empty entries.
 */
using Tarnwicks.Config.Entity;

namespace Tarnwicks.Game.Tests.Simulation.Config;

public sealed class ThresholdCurveTests
{
    /// <summary>
    /// The thresholds keep the order they are passed in, so a test can hand over an unsorted list
    /// on purpose.
    /// </summary>
    internal static ThresholdCollection Levels(params int[] levels) =>
        new(levels.Select(l => new Threshold { Level = l }).ToArray());

    /// <summary>
    /// Previous and Next come from the collection's own search, so these tests exercise search and
    /// value together. The level must not lie below the first threshold, or Previous is null
    /// despite the operator.
    /// </summary>
    internal static CreateMethodParameter At(ThresholdCollection c, int level) => new()
    {
        Level = level,
        Previous = c.GetPrevious(level)!,
        Next = c.GetNext(level)!,
    };

    [Theory]
    [InlineData(1, 100)]
    [InlineData(10, 200)]
    [InlineData(4, 133.33333432674408)]
    [InlineData(24, 480.0000011920929)]
    [InlineData(25, 500)]
    [InlineData(30, 500)]
    public void Interpolated_values_move_linearly_with_a_single_precision_fraction(int level, double expected)
    {
        // With Step true the value moves between thresholds. Level 4 lies 3/9 of the way from 1 to
        // 10; that fraction held as a float is 0.33333334…, which gives 133.33333432674408 instead
        // of 133.33333333.
        var curve = new ThresholdBasedValue { Values = new double[] { 100, 200, 500 }, Step = true };
        Assert.Equal(expected, curve.Get(At(Levels(1, 10, 25), level)), 10);
    }

    [Fact]
    public void Level_4_is_exactly_the_float_fraction_result()
    {
        var curve = new ThresholdBasedValue { Values = new double[] { 100, 200, 500 }, Step = true };
        var t = (double)(float)(3.0 / 9);
        // Compared without a tolerance, so both the float rounding of the fraction and the order
        // of the arithmetic count.
        Assert.Equal(200 * t + (1 - t) * 100, curve.Get(At(Levels(1, 10, 25), 4)));
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(9, 100)]
    [InlineData(10, 200)]
    [InlineData(24, 200)]
    [InlineData(25, 500)]
    [InlineData(99, 500)]
    public void Held_values_stay_at_the_lower_threshold(int level, double expected)
    {
        // With Step false nothing is interpolated: level 24 still gives the 200 of threshold 10.
        var curve = new ThresholdBasedValue { Values = new double[] { 100, 200, 500 }, Step = false };
        Assert.Equal(expected, curve.Get(At(Levels(1, 10, 25), level)));
    }

    [Theory]
    [InlineData(null, 12, 1)]
    [InlineData(new double[0], 12, 0)]
    [InlineData(new double[] { 100, 200 }, 25, 200)]
    [InlineData(new double[] { 100, 200 }, 30, 200)]
    public void Missing_values_give_one_empty_give_zero_and_short_lists_repeat_their_last(double[]? values, int level, double expected)
    {
        // Values are matched to thresholds by position. Level 25 is the third threshold, so a list
        // of two answers with its last value, 200.
        var curve = new ThresholdBasedValue { Values = values, Step = true };
        Assert.Equal(expected, curve.Get(At(Levels(1, 10, 25), level)));
    }

    [Fact]
    public void Thresholds_are_numbered_by_position_and_an_empty_list_finds_nothing()
    {
        var c = Levels(1, 10, 25);
        // Changing an index in one collection must not leak into the numbering of the next one
        // built.
        c.Thresholds[2].Index = 7;
        var fresh = Levels(5, 6);
        Assert.Equal(new[] { 0, 1 }, fresh.Thresholds.Select(t => t.Index));
        Assert.Equal(6, fresh.LastThreshold!.Level);
        Assert.Null(fresh.GetPrevious(4));
        Assert.Equal(5, fresh.GetNext(4)!.Level);
        // Past the last threshold there is no higher one, so the last itself is returned and Next
        // is null only for an empty collection.
        Assert.Equal(6, fresh.GetNext(60)!.Level);

        var empty = new ThresholdCollection();
        Assert.Null(empty.GetNext(1));
        Assert.Null(empty.GetPrevious(1));
        Assert.Null(empty.LastThreshold);
    }
}

public sealed class ThresholdSearchTests
{
    [Theory]
    [InlineData(new[] { 1, 10, 10, 25 }, 10, 2, 3)]
    [InlineData(new[] { 1, 10, 25 }, 0, -1, 0)]
    [InlineData(new[] { 1, 10, 25 }, 9, 0, 1)]
    [InlineData(new[] { 1, 10, 25 }, 25, 2, 2)]
    [InlineData(new[] { 10, 1, 25 }, 5, 1, 0)]
    [InlineData(new[] { 10, 1, 25 }, 12, 1, 2)]
    public void Previous_is_the_last_at_or_below_and_next_the_first_above_in_list_order(int[] levels, int level, int previous, int next)
    {
        var c = ThresholdCurveTests.Levels(levels);
        // -1 stands for no threshold found, since a real index starts at 0.
        Assert.Equal(previous, c.GetPrevious(level)?.Index ?? -1);
        // The list is not sorted first. For 10, 1, 25 at level 12 the previous is index 1 (level
        // 1), the last match in the list, although level 10 is nearer.
        Assert.Equal(next, c.GetNext(level)!.Index);
    }

    [Fact]
    public void An_empty_entry_keeps_its_place_but_is_never_found()
    {
        // The empty entry at position 1 still uses up an index, so level 25 keeps index 2, and the
        // trailing one is passed over when the last threshold is looked up.
        var c = new ThresholdCollection(new Threshold { Level = 1 }, null!, new Threshold { Level = 25 }, null!);
        Assert.Equal(2, c.Thresholds[2].Index);
        Assert.Equal(1, c.GetPrevious(10)!.Level);
        Assert.Equal(25, c.GetNext(10)!.Level);
        Assert.Equal(25, c.LastThreshold!.Level);
        Assert.Equal(25, c.GetNext(30)!.Level);
    }
}
