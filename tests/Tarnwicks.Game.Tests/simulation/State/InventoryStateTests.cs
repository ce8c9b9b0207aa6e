/*
 * Pins down the arithmetic and side effects of currency states: rounding, multipliers, paid and
 * free parts, totals, events, analytics and saving. Each test gets a fresh EconomyHarness, changes
 * a currency through Add, AddToPaid, Substract or Shop, and compares the container with the totals
 * or the values collected from its observables. Subscriptions to gains and spends are made before
 * the change, because the lists must catch the events it raises. A second class covers the views
 * attached to a currency and the player-wide sources that feed the coin multiplier.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation.State;

public sealed class InventoryStateTests : IDisposable
{
    private readonly EconomyHarness _e = new();
    /// <summary>
    /// Shared origin for gains whose reason does not matter to the test. The cast gives the null a
    /// type for overload resolution.
    /// </summary>
    private static readonly OriginTrack Sale = OriginTrack.Create(OriginTrack.GENERATION, (string?)null);

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// The multiplier is added only when it differs from 1, so the default leaves the state as the
    /// harness made it.
    /// </summary>
    private FactoryInventoryState Coins(double multiplier = 1)
    {
        var state = _e.Coins.State!;
        if (multiplier != 1) state.ProfitMultiplier.AddMultiplicative(multiplier);
        return state;
    }

    /// <summary>
    /// Halves round away from zero, so 2.5 gives 3 and -2.5 gives -3. Rounding comes before
    /// multiplying: 1.4 becomes 1, then 1 × 1.5 = 1.5 is stored without a second rounding, and 0.5
    /// becomes 1, then 3.
    /// </summary>
    [Theory]
    [InlineData(2.5, 1, 3)]
    [InlineData(-2.5, 1, -3)]
    [InlineData(1.4, 1.5, 1.5)]
    [InlineData(0.5, 3, 3)]
    [InlineData(7, 2, 14)]
    public void Amounts_are_made_whole_before_the_multiplier_and_the_product_is_kept(double amount, double multiplier, double added)
    {
        var coins = Coins(multiplier);
        var delivered = new List<double>();
        using var _ = coins.OnInventoryDelievered.Subscribe(delivered.Add);

        // The second argument says whether to skip the multiplier; false applies it here, and the
        // tests that want plain amounts pass true.
        coins.Add(amount, false, Sale);

        Assert.Equal(added, coins.Container.CurrentValue);
        Assert.Equal(added, coins.SeasonAccumulated);
        Assert.Equal(added, coins.LifeTimeAccumulated);
        Assert.Equal(new[] { added }, delivered);
    }

    [Fact]
    public void Skipping_the_multiplier_and_the_event()
    {
        var coins = Coins(3);
        var delivered = new List<double>();
        using var _ = coins.OnInventoryDelievered.Subscribe(delivered.Add);

        coins.Add(10, true, Sale);
        // DisableEvent silences only the notification: the 5 still reaches the container and the
        // lifetime total, giving 15, while the list holds just the 10.
        coins.Add(5, true, Sale, DisableEvent: true);

        Assert.Equal(15, coins.Container.CurrentValue);
        Assert.Equal(15, coins.LifeTimeAccumulated);
        Assert.Equal(new[] { 10d }, delivered);
    }

    [Fact]
    public void A_delivery_adds_the_rounded_total_times_the_multiplier_and_scales_each_bucket()
    {
        var coins = Coins(2);
        var bolt = _e.Factory.Resources![0];
        var events = new List<string>();
        TransporterBucket[]? seen = null;
        using var a = coins.OnInventoryDelievered.Subscribe(v => events.Add($"total {v}"));
        using var b = coins.OnResourcesDelievered.Subscribe(v => { seen = v; events.Add("buckets"); });

        // The sum is rounded, not the parts: 2.4 + 2.4 = 4.8 becomes 5, times 2 is 10. Rounding
        // each bucket first would give 8. The buckets handed to subscribers are scaled but
        // unrounded, 2.4 × 2 = 4.8 each.
        coins.Add(new[] { new TransporterBucket(bolt, 2.4), new TransporterBucket(bolt, 2.4) }, false, Sale);

        Assert.Equal(10, coins.Container.CurrentValue);
        // The order matters too: the total is announced before the buckets.
        Assert.Equal(new[] { "total 10", "buckets" }, events);
        Assert.Equal(new[] { 4.8, 4.8 }, seen!.Select(x => x.Amount));
    }

    [Theory]
    [InlineData(3, 3, true, 0)]
    [InlineData(3, 2.5, true, 0)]   // 2.5 becomes 3
    [InlineData(3, 2.4, true, 1)]
    [InlineData(3, 3.4, true, 0)]   // 3.4 becomes 3: what is held is enough
    [InlineData(3, 5, false, 3)]    // short: nothing changes
    [InlineData(3, 3.5, false, 3)]  // 3.5 becomes 4, more than held
    [InlineData(3, -5, false, 3)]   // a negative cost pays nothing out
    [InlineData(3, double.NaN, false, 3)]
    public void Substract_pays_the_whole_cost_or_changes_nothing_and_Has_answers_the_same(double held, double cost, bool paid, double left)
    {
        var coins = Coins();
        coins.Add(held, true, Sale);
        var spent = new List<double>();
        using var _ = coins.OnInventorySpend.Subscribe(spent.Add);

        // Has must be asked before Substract, since a successful payment changes the balance it
        // judges.
        Assert.Equal(paid, coins.Has(cost));
        Assert.Equal(paid, coins.Substract(cost, OriginTrack.Create(OriginTrack.WORKSTATION_UPGRADE, "w1")));
        Assert.Equal(left, coins.Container.CurrentValue);
        // A refused payment must raise no spend event, and a successful one exactly one.
        Assert.Equal(paid ? 1 : 0, spent.Count);
    }

    /// <summary>
    /// Starting from 10 paid and 5 free, a cost of 12 empties the paid part and takes 2 of the
    /// free, leaving 3. A cost of 8 touches the paid part alone. 16 exceeds the combined 15, so
    /// neither part changes, and a negative cost is refused as well.
    /// </summary>
    [Theory]
    [InlineData(12, true, 0, 3)]
    [InlineData(8, true, 2, 5)]
    [InlineData(15, true, 0, 0)]
    [InlineData(16, false, 10, 5)]
    [InlineData(-4, false, 10, 5)]
    public void A_global_currency_spends_its_paid_part_first(double cost, bool paid, double paidLeft, double freeLeft)
    {
        var super = _e.SuperCash.State!;
        // Add fills the free part and AddToPaid the paid part; the container shows their sum.
        super.Add(5, true, Sale);
        super.AddToPaid(10, true, Sale);
        Assert.Equal(15, super.Container.CurrentValue);

        Assert.Equal(paid, super.Substract(cost, default));
        // The bucket tuple is ordered free first, then paid, the reverse of the test's parameters.
        Assert.Equal((freeLeft, paidLeft), super.Bucket.CurrentValue);
        Assert.Equal(freeLeft + paidLeft, super.Container.CurrentValue);
    }

    [Fact]
    public async Task Bought_global_currency_fills_the_paid_part_without_touching_the_totals_even_with_a_multiplier()
    {
        var super = _e.SuperCash.State!;
        // A multiplier of 4 would turn 50 into 200 if purchases went through it; the reward and
        // the paid part both stay at 50.
        super.ProfitMultiplier.AddMultiplicative(4);
        var response = await _e.SuperCash.Shop(50, OriginTrack.Create(OriginTrack.SHOP, "item"));
        Assert.Equal(50, Assert.Single(response.Elements).AmountRewarded);
        Assert.Equal(50, super.PaidBucket.Value);
        Assert.Equal(0, super.SeasonAccumulated);
        Assert.Equal(0, super.LifeTimeAccumulated);
        // Reset has to clear the paid part too, as the whole balance sits there.
        super.Reset();
        Assert.Equal(0, super.Container.CurrentValue);
    }

    [Fact]
    public void Prestige_clears_the_season_total_only()
    {
        var coins = Coins();
        coins.Add(40, true, Sale);
        coins.Prestige();
        Assert.Equal(0, coins.SeasonAccumulated);
        Assert.Equal(40, coins.LifeTimeAccumulated);
        Assert.Equal(40, coins.Container.CurrentValue);
    }

    [Fact]
    public void Gains_and_spends_of_tracked_currencies_with_a_reason_reach_analytics()
    {
        var diamonds = _e.Diamonds.State!;
        diamonds.Add(7, true, OriginTrack.Create(OriginTrack.SHOP, "item-1"));
        // This gain has a default origin without a reason, and the coins below have a reason but
        // are not a tracked currency. Neither may add an event, which is why two are expected.
        diamonds.Add(1, true, default);
        diamonds.Substract(2, OriginTrack.Create(OriginTrack.HIRE_MANAGER, "w1"));
        Coins().Add(5, true, Sale);

        Assert.Equal(new[] { "Inventory Gain", "Inventory Spent" }, _e.H.Analytics.Events.Select(e => e.Name));
        var gain = _e.H.Analytics.Events[0].Parameters;
        Assert.Equal("Shop", gain["Reason"]);
        Assert.Equal("item-1", gain["Source"]);
        Assert.Equal("harbour-Diamond", gain["Inventory"]);
        Assert.Equal(7d, gain["Amount"]);
    }

    [Fact]
    public void Amounts_and_the_paid_part_survive_a_save()
    {
        var s = _e.H.Serialization;
        _e.Coins.State!.Add(12, true, Sale);
        _e.SuperCash.State!.AddToPaid(30, true, Sale);
        var json = s.JsonSerialize(_e.H.GameState.PlayerState!, null, s.StateSerializerSetting);

        var back = s.JsonDeserialize<PlayerState>(json, _e.Config, s.StateSerializerSetting);

        // Loading builds new state objects, so they are looked up by entity in the loaded tree:
        // the global currency in the player's own list, the coins in the list of their factory.
        Assert.Equal(30, back.InventoryStateList.GetByEntity(_e.SuperCash)!.PaidBucket.Value);
        var factory = back.FactoryStateList.GetByEntity(_e.Factory)!;
        Assert.Equal(12, factory.InventoryStateList.GetByEntity(_e.Coins)!.Container.CurrentValue);
        Assert.Equal(12, factory.InventoryStateList.GetByEntity(_e.Coins)!.LifeTimeAccumulated);
    }

    [Fact]
    public void The_money_multiplier_adds_the_ascension_currency_and_keeps_a_neutral_tournament_factor()
    {
        _e.Influence.State!.Add(300, true, Sale);
        var coins = _e.Coins.State!;
        // The static multiplicative part stays at the neutral 1, so the ascension currency is the
        // sole source of the change: 0.01 for each unit held, 300 giving 4 and 400 giving 5.
        Assert.Equal(1, coins.ProfitMultiplier.StaticMultiplicativeMultiplier.Value);
        Assert.Equal(1 + 0.01 * 300, coins.ProfitMultiplier.Multiplier.CurrentValue, 12);
        // Adding more afterwards shows that the multiplier follows the held amount instead of
        // keeping its first result.
        _e.Influence.State.Add(100, true, Sale);
        Assert.Equal(1 + 0.01 * 400, coins.ProfitMultiplier.Multiplier.CurrentValue, 12);
    }

    [Fact]
    public void A_purchase_button_asks_again_on_every_change_of_the_amount()
    {
        var button = new PurchaseButtonInventory(_e.Coins, 10);
        var answers = new List<bool>();
        using var _ = button.HasReactive.Subscribe(answers.Add);
        _e.Coins.State!.Add(4, true, Sale);
        _e.Coins.State.Add(6, true, Sale);
        _e.Coins.State.Add(1, true, Sale);
        // The price is 10. The balances 0, 4, 10 and 11 give two refusals and two approvals, the
        // first on subscribing. The repeated answers must come through, so equal neighbours may
        // not be filtered out.
        Assert.Equal(new[] { false, false, true, true }, answers);
        Assert.True(button.Has());
    }
}

/// <summary>
/// Checks which attached view is the current fly target, and how player-wide sources add up in the
/// coin multiplier.
/// </summary>
public sealed class InventoryCounterTests : IDisposable
{
    /// <summary>
    /// Smallest view a currency can attach: it offers its own transform as the target.
    /// </summary>
    public sealed class Counter : Tarnwicks.Engine.Behaviour, IInventoryComponent
    {
        public Tarnwicks.Engine.Transform? GetDooperTransform() => Transform;
    }

    private readonly EconomyHarness _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_counter_view_is_the_fly_target_until_its_object_is_disabled()
    {
        var coins = _e.Coins.State!;
        var first = new Tarnwicks.Engine.GameObject("First").AddComponent<Counter>();
        var second = new Tarnwicks.Engine.GameObject("Second").AddComponent<Counter>();
        coins.AttachComponent(first);
        coins.AttachComponent(second);
        Assert.Same(second, coins.AttachedComponentLock.Last);

        // No detach is called; disabling the object is enough to drop the second view, and the one
        // attached before it becomes the last again.
        second.GameObject.SetActive(false);

        Assert.Same(first, coins.AttachedComponentLock.Last);
    }

    [Fact]
    public void The_money_multiplier_counts_the_idle_income_sale_once_and_every_player_wide_coin_multiplier()
    {
        var player = _e.H.GameState.PlayerState!;
        player.GlobalCoinMultiplier.Add(new Tarnwicks.State.Entity.Cards.CoinInventoryMultiplier { Multiplier = 0.25 });
        // The same reactive value is held through the changes below, so it must update in place.
        var boost = _e.Coins.State!.ProfitMultiplier.AdditiveBoostInternal;
        Assert.Equal(0.25, boost.Value);

        player.GlobalCoinMultiplier.Add(new Tarnwicks.State.Entity.Cards.CoinInventoryMultiplier { Multiplier = 0.5 });
        // Switching the sale on, off and on again must leave it counted once: 0.25 + 0.5 + 2 =
        // 2.75. A missed removal would give 4.75.
        player.IdleIncomeSale.IsApplied.Value = true;
        player.IdleIncomeSale.IsApplied.Value = false;
        player.IdleIncomeSale.IsApplied.Value = true;

        Assert.Equal(0.75 + player.IdleIncomeSale.Multiplier, boost.Value);
        Assert.Equal(2, player.IdleIncomeSale.Multiplier);
        // Coin multipliers must not leak into another currency.
        Assert.Equal(0, _e.Diamonds.State!.ProfitMultiplier.AdditiveBoostInternal.Value);
    }
}
