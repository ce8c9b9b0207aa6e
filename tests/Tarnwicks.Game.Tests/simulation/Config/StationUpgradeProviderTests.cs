/*
 * Checks the upgrade levels of workstations and shops, which are either computed from curves and
 * thresholds or taken from a predefined list. Station builds a workstation with flat curves,
 * CreateUpgradeProvider turns it into a provider, and the tests query that by index, range or
 * level. Levels count from 1 and indexes from 0, so index 24 is level 25. The remaining tests
 * check the per-second rates of single upgrade settings and the shop variant of the provider.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation.Config;

public sealed class StationUpgradeProviderTests
{
    private sealed class Reward() : Tarnwicks.Game.Tests.Rewards.StubReward("r");

    /// <summary>
    /// A curve with a single value, which holds at all levels the tests read.
    /// </summary>
    private static ThresholdBasedValue Flat(double v) => new() { Values = new[] { v } };

    /// <summary>
    /// Without levels the thresholds are 1, 25 and 50, so the last level is 50. To give levels,
    /// cost and ramp must be passed first: Station(10, 1, 5, 10) has cost 10, ramp 1 and thresholds
    /// 5 and 10.
    /// </summary>
    private static WorkstationSetting Station(double baseCost = 10, double ramp = 1.1, params int[] levels)
    {
        var thresholds = (levels.Length == 0 ? new[] { 1, 25, 50 } : levels).Select(l => new Threshold { Level = l }).ToArray();
        return new WorkstationSetting
        {
            Threshold = new ThresholdCollection(thresholds),
            BaseCost = Flat(baseCost),
            RampingCoefficient = Flat(ramp),
            BaseDuration = Flat(3),
            BasePayout = Flat(2),
        };
    }

    /// <summary>
    /// The exponent is the level itself, so level 1 already pays one ramp. 5 * 2.5 = 12.5 goes down
    /// to 12 and 5 * 1.5 = 7.5 up to 8, both to the even neighbour; 10 * 1.5^3 = 33.75 gives 34.
    /// </summary>
    [Theory]
    [InlineData(5, 2.5, 1, 12)]
    [InlineData(5, 1.5, 1, 8)]
    [InlineData(10, 1.5, 3, 34)]
    [InlineData(1, 2, 10, 1024)]
    public void A_level_costs_base_times_ramp_to_the_level_rounded_half_to_even(double baseCost, double ramp, int level, double cost)
    {
        var provider = Station(baseCost, ramp).CreateUpgradeProvider();
        Assert.Equal(cost, provider.GetUpgradeByIndex(level - 1)!.Cost);
        // The second argument divides the cost, so 2 gives half the price.
        Assert.Equal(cost / 2, provider.GetCostByIndex(level - 1, 2));
    }

    [Fact]
    public void A_threshold_level_is_a_big_upgrade_paying_that_threshold_reward()
    {
        var station = Station();
        var reward = new Reward();
        station.Threshold!.Thresholds[1].Reward = reward;
        var provider = station.CreateUpgradeProvider();

        var big = provider.GetUpgradeByIndex(24)!;
        Assert.True(big.IsBigUpdate);
        Assert.Same(reward, big.RewardElement);
        // Index 25 is level 26, one past the threshold: an ordinary upgrade again, with the flat
        // payout 2 times the level, 52. A second request returns the same object, so computed
        // levels are kept.
        var after = provider.GetUpgradeByIndex(25)!;
        Assert.False(after.IsBigUpdate);
        Assert.Null(after.RewardElement);
        Assert.Equal(3, after.ProductionTime);
        Assert.Equal(2 * 26, after.ResourceNeeded);
        Assert.Same(after, provider.GetUpgradeByIndex(25));

        Assert.Equal(49, provider.GetMaxLevelIndex());
        Assert.NotNull(provider.GetUpgradeByIndex(49));
        // Past the last threshold the upgrade is null, while asking for its cost throws. Callers
        // have to check the index before they ask for a price.
        Assert.Null(provider.GetUpgradeByIndex(50));
        Assert.Throws<ArgumentOutOfRangeException>(() => provider.GetCostByIndex(50, 1));
    }

    /// <summary>
    /// The start is an index, but the end of GetUpgradesToLevel is a level and is included: index 0
    /// to level 3 gives 1, 2 and 3. From index 48 only 49 and 50 remain, and a start past the end
    /// gives an empty result.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 1, 2, 3 })]
    [InlineData(48, 5, new[] { 49, 50 })]
    [InlineData(50, 5, new int[0])]
    public void Computed_upgrades_follow_the_level_index_and_stop_at_the_last_threshold(int from, int take, int[] levels)
    {
        var provider = Station().CreateUpgradeProvider();
        Assert.Equal(levels, provider.GetUpgrades(from, take).Select(u => u.Level));
        Assert.Equal(levels, provider.GetUpgradesToLevel(from, from + take).Select(u => u.Level));
    }

    /// <summary>
    /// The next search leaves out the given level, the previous one includes it: at 25 they give 50
    /// and 25. Beyond the last threshold both answer 50, so the next big level can lie below the
    /// level asked for.
    /// </summary>
    [Theory]
    [InlineData(25, 50, 25)]
    [InlineData(24, 25, 1)]
    [InlineData(60, 50, 50)]
    public void Big_upgrade_levels_of_computed_curves_are_the_thresholds_around_a_level(int level, int next, int previous)
    {
        var provider = Station().CreateUpgradeProvider();
        Assert.Equal(next, provider.GetNextBigUpgradeLevel(level));
        Assert.Equal(previous, provider.GetPreviousBigUpgradeLevel(level));
    }

    [Fact]
    public void Predefined_upgrades_are_served_by_position()
    {
        var list = Enumerable.Range(1, 6).Select(l => new WorkstationUpgradeSetting { Level = l, Cost = l * 10, IsBigUpdate = l is 3 or 5 }).ToArray();
        var station = Station();
        station.Upgrades = list;
        var provider = station.CreateUpgradeProvider();

        Assert.True(provider.HasPredefinedUpgrades);
        Assert.Same(list[2], provider.GetUpgradeByIndex(2));
        Assert.Equal(new[] { 5, 6 }, provider.GetUpgrades(4, 5).Select(u => u.Level));
        Assert.Equal(5, provider.GetMaxLevelIndex());
        // Levels 3 and 5 are big. When no big level follows, the search falls back to the last
        // level, 6; when none comes before, to the first level, 1.
        Assert.Equal(3, provider.GetNextBigUpgradeLevel(0));
        Assert.Equal(6, provider.GetNextBigUpgradeLevel(5));
        Assert.Equal(5, provider.GetPreviousBigUpgradeLevel(6));
        Assert.Equal(1, provider.GetPreviousBigUpgradeLevel(2));
        // A predefined list throws past its end, unlike computed levels, which give null there.
        Assert.Throws<IndexOutOfRangeException>(() => provider.GetUpgradeByIndex(6));
    }

    [Fact]
    public void An_empty_entry_of_the_configured_levels_is_passed_over_by_the_big_upgrade_search()
    {
        var station = Station();
        station.Upgrades = new[]
        {
            null!, new WorkstationUpgradeSetting { Level = 2, IsBigUpdate = true }, new WorkstationUpgradeSetting { Level = 3 }, null!,
        };
        var provider = station.CreateUpgradeProvider();
        Assert.Equal(2, provider.GetNextBigUpgradeLevel(0));
        // No big level follows 2, so the last entry that is not null answers with 3. Likewise the
        // search back from level 1 falls to the first real entry, level 2, although that lies
        // above the level asked for.
        Assert.Equal(3, provider.GetNextBigUpgradeLevel(2));
        Assert.Equal(2, provider.GetPreviousBigUpgradeLevel(4));
        Assert.Equal(2, provider.GetPreviousBigUpgradeLevel(1));
    }

    /// <summary>
    /// The thresholds are 5 and 10, so level 1 lies below both. It takes the first value, 4, and is
    /// not a big upgrade because no threshold names it.
    /// </summary>
    [Fact]
    public void A_level_below_the_first_threshold_holds_the_first_threshold_values()
    {
        var station = Station(10, 1, 5, 10);
        station.BaseDuration = new ThresholdBasedValue { Values = new double[] { 4, 8 }, Step = true };
        var upgrade = station.CreateUpgradeProvider().GetUpgradeByIndex(0)!;
        Assert.Equal(4, upgrade.ProductionTime);
        Assert.False(upgrade.IsBigUpdate);
    }

    [Fact]
    public void Workstation_rates_per_second()
    {
        var u = new WorkstationUpgradeSetting { ResourceNeeded = 6, ProductionTime = 3 };
        // The argument acts as a speed that divides the time: 3 / 2 = 1.5. A setting left at its
        // defaults answers 1.
        Assert.Equal(1.5, u.GetProductionTime(2));
        Assert.Equal(1, new WorkstationUpgradeSetting().GetProductionTime(2));
        // Three factors for the need, 6 * 2 * 1.5 = 18. The rates divide by the sped-up time
        // instead: 12 / 1.5 = 8 per second, times 5 gives 40, or 0 when the last flag is false.
        Assert.Equal(6 * 2 * 1.5, u.GetResourceNeeded(2, 1.5));
        Assert.Equal(6 * 2 / 1.5, u.GetNeedPerSec(2, 2, 1));
        Assert.Equal(6 * 2 / 1.5 * 5, u.GetCanProducePerSecond(1, 2, 2, 5, true));
        Assert.Equal(0, u.GetCanProducePerSecond(1, 2, 2, 5, false));
    }

    [Fact]
    public void Stockroom_trips_share_the_load_and_the_market_ignores_the_workstation_count()
    {
        var stock = new WarehouseUpgradeSetting { TransporterCapacity = 10, TransporterLoadUnloadTime = 2, TransporterMovingSpeed = 0.5, NumberOfTransporter = 2 };
        // Compared to 12 decimals because the rate comes from floating-point division. With no
        // workstations to share among, the quantity below is 0 rather than a division by zero.
        Assert.Equal(0.25, stock.GetMaxItemTransportedPerSec(4, 1, 1), 12);
        Assert.Equal(0, stock.GetQuantity(0, 1));
        var market = new MarketUpgradeSetting { TransporterCapacity = 10, TransporterLoadUnloadSpeed = 5, TransporterMovingSpeed = 1 };
        // The market quantity is capacity times the second argument, 10 * 1 and 10 * 2, whatever
        // the workstation count, 0 included.
        Assert.Equal(10, market.GetQuantity(4, 1));
        Assert.Equal(20, market.GetQuantity(0, 2));
        // The market configures a load speed instead of a time, so the time is derived: 10 / 5 =
        // 2.
        Assert.Equal(2, market.GetTransporterLoadUnloadTime(1, 1));
        Assert.Equal(5, market.GetTransporterLoadUnloadSpeed(1, 1));
        Assert.Equal(1, market.GetTransporterMoveTime(1));
    }

    [Fact]
    public void Shop_levels_from_curves_round_transporters_half_to_even()
    {
        var provider = new ShopBalanceProvider
        {
            Threshold = new ThresholdCollection(new Threshold { Level = 1 }, new Threshold { Level = 10 }),
            BaseCost = Flat(5), RampingCoefficient = Flat(1.5), NumberOfTransporter = Flat(2.5), MoveSpeed = Flat(0.75),
            BaseDuration = Flat(1.5), BasePayout = Flat(4), ThresholdMultiplier = Flat(2),
        };
        // Null for the predefined list makes the provider compute its levels from the curves,
        // through the creation method passed last.
        var shop = new StationUpgradeProvider<WarehouseUpgradeSetting>(null, () => provider, BaseShopUpgradeSetting.CreateFromCurves<WarehouseUpgradeSetting>);
        var level3 = shop.GetUpgradeByIndex(2)!;
        // Index 2 is level 3: 5 * 1.5^3 = 16.875 rounds to 17, and 2.5 transporters round to the
        // even 2.
        Assert.Equal(17, level3.Cost);
        Assert.Equal(2, level3.NumberOfTransporter);
        Assert.Equal(0.75, level3.TransporterMovingSpeed);
        // Threshold multiplier times payout times level gives 24. For a warehouse the base
        // duration becomes the load and unload time, and the speed stays 0.
        Assert.Equal(2 * 4 * 3, level3.TransporterCapacity);
        Assert.Equal(1.5, level3.TransporterLoadUnloadTime);
        Assert.Equal(0, level3.TransporterLoadUnloadSpeed);
        // Level 1 is itself a threshold, so even the first upgrade counts as big.
        Assert.True(shop.GetUpgradeByIndex(0)!.IsBigUpdate);
    }
}
