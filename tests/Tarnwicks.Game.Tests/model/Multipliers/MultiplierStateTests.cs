/*
 * Pins down the arithmetic of a multiplier node and of nodes linked by SetParent, without harness
 * or configuration. A node's value is its factors multiplied together, times the additive part,
 * times the static factor, plus the static additive amount. Factors and additive sums flow from
 * parent to child, while static parts stay where they are set. The later tests add timed boosts
 * and ask for the value with and without them, so they depend on the same bookkeeping of raw
 * totals.
 */
using R3;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.Multipliers;

public sealed class MultiplierStateTests
{
    /// <summary>
    /// Adds nothing to its base, so it shows the general rules; WorkstationProfitMultiplierState is
    /// used where a rule differs.
    /// </summary>
    private sealed class Node : TimeBasedMultiplierState { }

    [Fact]
    public void The_worked_example_builds_up_to_31()
    {
        var m = new Node();
        Assert.Equal(1, m.Multiplier.CurrentValue);
        m.AddMultiplicative(2);
        Assert.Equal(2, m.Multiplier.CurrentValue);
        m.AddAdditive(0.5, MultiplierContainer.Cards);
        Assert.Equal(3, m.Multiplier.CurrentValue);
        // A boost joins the cards inside the bracket instead of multiplying the result: 2 * (1 +
        // 0.5 + 2) = 7. The static factor then scales all of that, 7 * 3 = 21.
        m.AddAdditive(2, MultiplierContainer.Boost);
        Assert.Equal(7, m.Multiplier.CurrentValue);
        m.StaticMultiplicativeMultiplier.Value = 3;
        Assert.Equal(21, m.Multiplier.CurrentValue);
        // The static additive source is taken when the value is built, so it is set on a fresh node.
        var full = new Node { StaticAdditiveMultiplier = Observable.Return(10d) };
        // Same parts as above, entered through the general Add: 2 * (1.5 + 2) * 3 = 21, and the
        // static 10 is added last, outside the product, which gives 31.
        full.Add(2, MultiplierType.Multiplicative, MultiplierContainer.Cards);
        full.Add(0.5, MultiplierType.Additive, MultiplierContainer.Cards);
        full.Add(2, MultiplierType.Additive, MultiplierContainer.Boost);
        full.StaticMultiplicativeMultiplier.Value = 3;
        Assert.Equal(31, full.Multiplier.CurrentValue);
    }

    [Theory]
    [InlineData(0, 0, 0.5, 1)]        // a boost sum below 1 alone counts as 1
    [InlineData(0, 0.5, 0.5, 2)]      // with cards of 0.5: 1.5 + 0.5
    [InlineData(0, 0.01, 0, 1.01)]    // any positive cards sum counts as 1 + sum
    [InlineData(0, 0, 2, 2)]
    [InlineData(0.5, 0, 0, 1)]        // a factor below 1 never lowers the value
    [InlineData(3, 0.25, 0, 3.75)]
    public void Parts_combine_cards_as_a_fraction_boosts_as_whole_multipliers_and_factors_at_least_one(
        double factor, double cards, double boost, double expected)
    {
        var m = new Node();
        // A 0 in the data row means that no factor is added. Zero cards and boosts do go through
        // AddAdditive and must change nothing.
        if (factor != 0) m.AddMultiplicative(factor);
        m.AddAdditive(cards, MultiplierContainer.Cards);
        m.AddAdditive(boost, MultiplierContainer.Boost);
        Assert.Equal(expected, m.Multiplier.CurrentValue, 12);
    }

    [Fact]
    public void Removing_a_factor_below_one_restores_the_product()
    {
        var m = new Node();
        m.AddMultiplicative(0.5);
        var combined = 0d;
        // Subscribing delivers the current value at once, so the floored product of 1 is seen
        // although the raw product is 0.5.
        using (m.MultiplicativeCombined.Subscribe(v => combined = v)) Assert.Equal(1, combined);
        // Removal has to work on the raw product: 0.5 / 0.5 = 1. Had the floored 1 been stored,
        // taking out 0.5 would leave 2.
        m.Substract(0.5, MultiplierType.Multiplicative, MultiplierContainer.Cards);
        Assert.Equal(1, m.MultiplicativeInternal.Value);
        m.Add(1, (MultiplierType)7, MultiplierContainer.Cards);
        Assert.Equal(1, m.Multiplier.CurrentValue);
    }

    [Theory]
    [InlineData(0d)]
    [InlineData(-2d)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_factor_that_is_no_positive_number_is_refused_both_ways_and_leaves_the_others_standing(double bad)
    {
        var m = new Node();
        m.AddMultiplicative(bad);
        m.AddMultiplicative(2);
        Assert.Equal(2, m.Multiplier.CurrentValue);
        // Since the add was refused, the removal must be refused as well. Otherwise taking out -2
        // would turn 2 into -1, and taking out 0 would leave no finite product.
        m.SubstractMultiplicative(bad);
        Assert.Equal(2, m.MultiplicativeInternal.Value);
        Assert.Equal(2, m.Multiplier.CurrentValue);
        // One NaN or infinite addend would spoil a sum for good, because subtracting it again does
        // not bring back a finite number.
        m.Add(bad, MultiplierType.Additive, MultiplierContainer.Boost);
        m.AddAdditive(double.NaN, MultiplierContainer.Cards);
        Assert.Equal(2, m.Multiplier.CurrentValue);
    }

    [Fact]
    public void A_factor_at_the_player_reaches_every_descendant_and_one_at_a_barrier_only_its_branch()
    {
        var player = new Node();
        var factory = new Node();
        var barrierA = new Node();
        var barrierB = new Node();
        var station = new WorkstationProfitMultiplierState();
        factory.SetParent(player);
        barrierA.SetParent(factory);
        barrierB.SetParent(factory);
        station.SetParent(barrierA);
        // The first parent stays: this second call has no effect, and the barrierA factor below
        // reaches the station while barrierB remains at 2.
        station.SetParent(barrierB);
        Assert.Same(barrierA, station.Parent);

        player.AddMultiplicative(2);
        Assert.All(new MultiplierState[] { factory, barrierA, barrierB, station }, m => Assert.Equal(2, m.Multiplier.CurrentValue));

        barrierA.AddMultiplicative(3);
        Assert.Equal(6, station.Multiplier.CurrentValue);
        Assert.Equal(6, barrierA.Multiplier.CurrentValue);
        Assert.Equal(2, barrierB.Multiplier.CurrentValue);
        Assert.Equal(2, factory.Multiplier.CurrentValue);

        // Additive parts are inherited too. The station had 2 * 3 = 6, and cards of 0.5 at the top
        // make it 6 * 1.5 = 9.
        player.AddAdditive(0.5, MultiplierContainer.Cards);
        Assert.Equal(9, station.Multiplier.CurrentValue);
    }

    [Fact]
    public void Static_parts_stay_on_their_node_and_a_workstation_profit_ignores_the_static_factor()
    {
        var parent = new Node();
        parent.StaticMultiplicativeMultiplier.Value = 5;
        var child = new Node();
        child.SetParent(parent);
        var station = new WorkstationProfitMultiplierState { StaticAdditiveMultiplier = Observable.Return(0.5) };
        station.SetParent(parent);
        station.StaticMultiplicativeMultiplier.Value = 4;

        Assert.Equal(5, parent.Multiplier.CurrentValue);
        Assert.Equal(1, child.Multiplier.CurrentValue);
        // The static 0.5 is added to the base of 1. With the static factor of 4 the result would
        // have been 4.5, and the parent's 5 is not inherited either.
        Assert.Equal(1.5, station.Multiplier.CurrentValue);

        child.StaticMultiplicativeMultiplier.Value = 1;
        Assert.Equal(1, child.Multiplier.CurrentValue);
    }

    [Theory]
    [InlineData(MultiplierType.Multiplicative, 2, 0, 3, 6, 3)]
    [InlineData(MultiplierType.Additive, 2, 0.5, 0, 3.5, 1.5)]
    [InlineData(MultiplierType.Additive, 2, 0, 0, 2, 1)]
    public void The_value_without_timed_boosts_takes_out_running_boosts_of_the_whole_chain(
        MultiplierType type, double boost, double cards, double factor, double withBoost, double without)
    {
        var parent = new Node();
        var node = new Node();
        node.SetParent(parent);
        if (factor != 0) node.AddMultiplicative(factor);
        node.AddAdditive(cards, MultiplierContainer.Cards);
        // The boost sits on the parent while the child is asked, so the value without boosts has
        // to look up the chain. For the second row that means 1 + 0.5 + 2 = 3.5 with the boost and
        // 1.5 without it.
        parent.Add(new TimedBoostTests.Plain("b", boost, 60, type), null);

        Assert.Equal(withBoost, node.Multiplier.CurrentValue, 12);
        Assert.Equal(without, node.GetMultiplierExceptBoost(), 12);
        // The pair holds the additive sum first and the product of factors second, so the part
        // without a boost shows its neutral value, 0 or 1.
        Assert.Equal(type == MultiplierType.Additive ? (boost, 1d) : (0d, boost), node.GetMultiplierOnlyBoost());
    }

    [Theory]
    [InlineData(MultiplierType.Multiplicative, 0d)]
    [InlineData(MultiplierType.Multiplicative, -2d)]
    [InlineData(MultiplierType.Multiplicative, double.NaN)]
    [InlineData(MultiplierType.Additive, double.NaN)]
    [InlineData(MultiplierType.Additive, double.PositiveInfinity)]
    public void A_running_boost_whose_factor_was_refused_is_not_taken_out_of_the_value_without_boosts(MultiplierType type, double bad)
    {
        var node = new Node();
        node.AddMultiplicative(3);
        node.Add(new TimedBoostTests.Plain("bad", bad, 60, type), null);
        node.Add(new TimedBoostTests.Plain("good", 2, 60, MultiplierType.Multiplicative), null);

        // Only 3 and 2 count, giving 6. Taking out a refused -2 together with the good 2 would
        // give 6 / -4 = -1.5 instead of 3.
        Assert.Equal(6, node.Multiplier.CurrentValue, 12);
        Assert.Equal(3, node.GetMultiplierExceptBoost(), 12);
        Assert.Equal((0d, 2d), node.GetMultiplierOnlyBoost());
    }

    [Fact]
    public void Safe_helpers_floor_at_one()
    {
        Assert.Equal(1, MultiplierState.Safe(0.2));
        Assert.Equal(3, MultiplierState.Safe(3));
        Assert.Equal(6, MultiplierState.SafeResponse(2, 3));
        // A response of 0.4 must not pull the result under 1, whereas 2 and 3 simply multiply to
        // 6.
        Assert.Equal(1, MultiplierState.SafeResponse(1, 0.4));
    }
}
