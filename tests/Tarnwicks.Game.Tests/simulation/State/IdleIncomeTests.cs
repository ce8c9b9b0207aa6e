/*
 * Exercises how a factory's idle income is split over its workstations, summed, paid out for time
 * away and used to size rewards. Tests drive a real factory state through ProductionHarness: they
 * unlock workstations, put managers on the stockroom, the market and the first barrier, then read
 * the reactive breakup and total. Income needs those managers in place, so tests that expect
 * earnings set them up before reading a rate. Tests needing other settings build their own harness
 * instead of the shared one.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class IdleIncomeTests : IDisposable
{
    /// <summary>
    /// A fragment of JSON members rather than a whole object, so a test can append further settings
    /// that begin with a comma.
    /// </summary>
    private const string Defaults = "\"IdleIncomeMultiplier\": 1";
    private readonly ProductionHarness _p = new(Defaults);

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Takes the harness as an argument because the capacity test builds its own with different
    /// settings.
    /// </summary>
    private static void UnlockAll(ProductionHarness p)
    {
        p.W1.IsUnlocked.Value = true;
        p.W2.IsUnlocked.Value = true;
        p.W3.IsUnlocked.Value = true;
    }

    /// <summary>
    /// The money has to come first: both hires are purchases, and each is asserted as bought so a
    /// failed setup shows here and not as a puzzling zero income later.
    /// </summary>
    private void AutomateStockroomAndMarket()
    {
        _p.Give(100);
        Assert.True(_p.State.WarehouseState.AutomationManagerState!.Hire().IsBought);
        Assert.True(_p.State.MarketState.AutomationManagerState!.Hire().IsBought);
    }

    /// <summary>
    /// With capacity 10 and 6 wanted by each, the first takes 6, the second the remaining 4, the
    /// third 0. With the market disabled nothing caps them. The money multiplier scales the shares
    /// after the split, so 6 and 4 become 12 and 8 and do not use up more capacity.
    /// </summary>
    public static TheoryData<string, double, double[]> Shares => new()
    {
        // market capacity 10 a second, three workstations that could sell 6 each
        { "", 1, new[] { 6d, 4, 0 } },
        { ", \"DisableMarketSetting\": true", 1, new[] { 6d, 6, 6 } },
        { "", 2, new[] { 12d, 8, 0 } },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Earlier_workstations_take_the_market_capacity_first(string defaults, double moneyMultiplier, double[] expected)
    {
        using var p = new ProductionHarness(Defaults + defaults);
        UnlockAll(p);
        // Nobody has been hired in this harness, yet passing true still yields buckets; the test
        // below passes false and gets none.
        var buckets = p.State.GetIdleIncomeBreakup(true, 10, static _ => 6, moneyMultiplier);
        Assert.Equal(expected, buckets.Select(b => b.Amount));
        Assert.All(buckets, b => Assert.NotNull(b.Resource));
        Assert.Equal(expected.Sum(), FactoryState.GetIdleIncomeFromBuckets(buckets));
    }

    [Fact]
    public void Without_automated_stockroom_and_market_there_is_no_idle_income()
    {
        UnlockAll(_p);
        // The barrier is managed on purpose, so the missing stockroom and market managers are what
        // leaves the breakup empty.
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        Assert.Empty(_p.State.GetIdleIncomeBreakup(false, 10, static _ => 6, 1));
        Assert.Empty(_p.State.IdleIncomeBreakup.CurrentValue);
        Assert.Equal(0, _p.State.IdleIncome.CurrentValue);
        Assert.Empty(_p.State.GetIdleIncomeBreakupExceptBoost());
    }

    [Fact]
    public void Locked_workstations_have_no_bucket_and_unmanaged_ones_earn_nothing_until_a_manager_comes()
    {
        AutomateStockroomAndMarket();
        _p.W1.IsUnlocked.Value = true;
        _p.W2.IsUnlocked.Value = true;
        var buckets = _p.State.IdleIncomeBreakup.CurrentValue;
        // W3 stays locked and gets no bucket, while the two unlocked ones have a bucket even at
        // amount 0.
        Assert.Equal(2, buckets.Length);
        Assert.All(buckets, b => Assert.Equal(0, b.Amount));

        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        buckets = _p.State.IdleIncomeBreakup.CurrentValue;
        Assert.Equal(2, buckets.Length);
        // The second bucket is not checked for income, since the first workstation is served first
        // and may use up the market capacity.
        Assert.True(buckets[0].Amount > 0);
        Assert.Equal(FactoryState.GetIdleIncomeFromBuckets(buckets), _p.State.IdleIncome.CurrentValue);
        Assert.Equal(_p.State.IdleIncome.CurrentValue, _p.State.GetIdleIncomeExceptBoost(), 6);
    }

    /// <summary>
    /// 10.7 seconds pay 10 and leave 0.7. 7200.5 seconds under a cap of 3600 pay 3600, and the
    /// other 3600 whole seconds are lost, leaving 0.5. 0.4 seconds pay nothing and stay for later.
    /// </summary>
    [Theory]
    [InlineData(10.7, 3600, 10, 0.7)]
    [InlineData(7200.5, 3600, 3600, 0.5)]
    [InlineData(0.4, 3600, 0, 0.4)]
    public void Paying_time_away_pays_whole_seconds_up_to_the_cap_and_forfeits_the_rest(double away, double cap, double paidSeconds, double left)
    {
        AutomateStockroomAndMarket();
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        var perSecond = _p.State.IdleIncome.CurrentValue;
        Assert.True(perSecond > 0);
        var collected = new List<double>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_p.State.OnIdleIncomeCollected, collected.Add);
        var before = _p.Balance;
        _p.State.TimeAway.Value = TimeSpan.FromSeconds(away);

        var paid = _p.State.CollectIdleIncome(2, cap);

        Assert.Equal(perSecond * paidSeconds * 2, paid, 6);
        // The returned sum keeps its fraction, while the balance grows by that sum rounded to a
        // whole number, halves away from zero.
        Assert.Equal(Math.Round(paid, MidpointRounding.AwayFromZero), _p.Balance - before, 6);
        Assert.Equal(left, _p.State.TimeAway.Value.TotalSeconds, 3);
        if (paidSeconds > 0)
        {
            Assert.Equal(new[] { paid }, collected);
            Assert.Equal(paid, _p.State.Analytics.IdleIncomeCollected.Value, 6);
        }
    }

    [Fact]
    public void Money_rewards_and_product_amounts_count_seconds_of_idle_income_without_timed_boosts()
    {
        var coins = _p.Coins;
        var bolt = _p.Factory.Resources![0];
        // Without idle income the second argument comes back unchanged, so it acts as the floor
        // that the later asserts reach again.
        Assert.Equal(1000, coins.GetReward(3600, 1000));
        Assert.Equal(100, bolt.GetRequiredAmount(60, 100));

        AutomateStockroomAndMarket();
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        _p.Coins.State!.ProfitMultiplier.Add(new Model.Multipliers.TimedBoostTests.Plain("sale", 2, 600));
        // The market carries 100/3 of the workstation's 50 a second.
        Assert.Equal(100 / 3d, _p.State.GetIdleIncomeExceptBoost(), 9);

        // 3600 seconds at 100/3 give 120000, above the floor of 1000; 10 seconds give about 333,
        // so the floor wins. For the product, 60 seconds give 2000 and one second gives about 33,
        // which is raised to 100.
        Assert.Equal(120000, coins.GetReward(3600, 1000), 6);
        Assert.Equal(1000, coins.GetReward(10, 1000));
        Assert.Equal(2000, bolt.GetRequiredAmount(60, 100), 6);
        Assert.Equal(100, bolt.GetRequiredAmount(1, 100));
    }

    /// <summary>
    /// The minimum is 60 seconds. Without income 100 seconds are reset to 0; with income 100 raise
    /// the popup and 30 do not, but both amounts are kept.
    /// </summary>
    [Theory]
    [InlineData(false, 100, false, 0)]
    [InlineData(true, 100, true, 100)]
    [InlineData(true, 30, false, 30)]
    public void Time_away_asks_for_the_popup_past_the_minimum_and_is_dropped_without_income(bool earning, double away, bool due, double left)
    {
        using var p = new ProductionHarness(Defaults + ", \"IdleIncomeMinTime\": 60");
        var shown = new List<bool>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(p.State.IsIdleIncomeDue, shown.Add);
        if (earning)
        {
            p.Give(100);
            p.W1.IsUnlocked.Value = true;
            p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
            Assert.True(p.State.WarehouseState.AutomationManagerState!.Hire().IsBought);
            Assert.True(p.State.MarketState.AutomationManagerState!.Hire().IsBought);
        }

        p.State.TimeAway.Value = TimeSpan.FromSeconds(away);

        Assert.Equal(due, p.State.CheckTimeAway());
        Assert.Equal(due, shown[^1]);
        Assert.Equal(left, p.State.TimeAway.Value.TotalSeconds);
    }

    [Fact]
    public void Money_offers_its_shop_section_only_once_the_factory_earns_idle_income()
    {
        var money = (IInventoryItem)_p.Coins;
        Assert.Empty(money.GetInformationPopupButtons());

        AutomateStockroomAndMarket();
        _p.W1.IsUnlocked.Value = true;
        _p.Barrier(0).State!.AutomationManagerState.RestoreDepreciatedManager();
        // States the precondition of the next assert: the shop button is expected at an income of
        // at least 1 a second.
        Assert.True(_p.State.IdleIncome.CurrentValue >= 1);
        var store = Assert.Single(money.GetInformationPopupButtons());
        Assert.Equal("Popup.Information.Button.Store", store.Caption?.Key);
    }
}
