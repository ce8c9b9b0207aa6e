/*
 * Checks workstation state end to end on a small production harness: clamping of the level, the
 * upgrade offers for each multiplier, rewards of big upgrades, manual starts, action times and
 * boosts. Most tests set a level or a wallet on `_p.W1`, then read one offer through `Offer` and
 * compare its levels, cost and rewards. The expected numbers all come from the harness's curve:
 * seven levels, costs starting at 20 and doubling, big upgrades at levels 3 and 6. Changing that
 * curve breaks the literals here.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class StationStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each case, so levels, wallet and factory defaults
    /// set in one test don't reach the next.
    /// </summary>
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private sealed class Reward() : Tarnwicks.Game.Tests.Rewards.StubReward("bonus");

    /// <summary>
    /// Writes the choice first, because it decides which of the two streams carries the offer, then
    /// subscribes just long enough to take the value present at subscription. Each call subscribes
    /// anew, so changes made to the settings between two calls show up in the second.
    /// </summary>
    private NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer> Offer(WorkstationState station, UpgradeMultipliers choice)
    {
        station.UpgradeMultiplier.Value = choice;
        var stream = choice == UpgradeMultipliers.Max ? station.MaxUpgradesAvailable : station.NextUpgrades;
        using var latest = stream.ToReadOnlyReactiveProperty(NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer>.Empty);
        return latest.CurrentValue!;
    }

    /// <summary>
    /// Level indexes start at zero and the last one is 6, so -3 becomes 0 and 99 becomes 6. The
    /// setter returns what it stored, not what was asked.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(4, 4)]
    [InlineData(99, 6)]
    public void Setting_a_level_clamps_it_to_the_curve(int asked, int stored)
    {
        Assert.Equal(stored, _p.W1.SetLevelIndex(asked));
        Assert.Equal(stored, _p.W1.LevelIndex.CurrentValue);
    }

    [Fact]
    public void A_saved_level_past_the_curve_is_lowered_and_written_back()
    {
        // The saved 40 lies past the last index. Reading the level gives 6, and serializing the
        // same state again must write 6 too, so the clamp changes the stored value and not just
        // the view of it.
        var state = _p.H.Serialization.JsonDeserialize<WorkstationState>("""{"$s":{"$v":"w1"},"level":{"Value":40,"HasValue":true}}""",
            _p.Config, _p.H.Serialization.StateSerializerSetting);
        Assert.Equal(6, state.LevelIndex.CurrentValue);
        Assert.Contains("\"level\":{\"Value\":6", _p.H.Serialization.JsonSerialize(state, null, _p.H.Serialization.StateSerializerSetting));
    }

    /// <summary>
    /// Upgrades are numbered from one while the index starts at zero: index 0 offers level 2 first.
    /// Ten from there finds only levels 2 to 7, costing 1260; Fifty from index 4 finds levels 6 and
    /// 7, costing 960. At index 6 nothing is left, so the cost is 0 and there is no last upgrade.
    /// </summary>
    [Theory]
    [InlineData(UpgradeMultipliers.One, 0, new[] { 2 }, 20)]
    [InlineData(UpgradeMultipliers.Ten, 0, new[] { 2, 3, 4, 5, 6, 7 }, 20 + 40 + 80 + 160 + 320 + 640)]
    [InlineData(UpgradeMultipliers.Fifty, 4, new[] { 6, 7 }, 320 + 640)]
    [InlineData(UpgradeMultipliers.One, 6, new int[0], 0)]
    public void Fixed_offers_span_their_levels_cut_at_the_curve_end(UpgradeMultipliers choice, int level, int[] levels, double cost)
    {
        _p.W1.SetLevelIndex(level);
        var offer = Offer(_p.W1, choice);
        Assert.Equal(levels, offer.NextUpgrade.Select(u => u.Level));
        Assert.Equal(cost, offer.Cost!.Cost);
        Assert.Equal(levels.Length == 0 ? null : levels[^1], offer.LastUpgrade?.Level);
    }

    [Fact]
    public void With_Max_chosen_the_fixed_offer_is_empty_and_the_max_offer_carries_the_levels()
    {
        _p.W1.UpgradeMultiplier.Value = UpgradeMultipliers.Max;
        using var fixedOffer = _p.W1.NextUpgrades.ToReadOnlyReactiveProperty(NextUpgradeResult<WorkstationUpgradeSetting, WorkstationBoostContainer>.Empty);
        Assert.True(fixedOffer.CurrentValue!.IsEmpty);
        Assert.False(Offer(_p.W1, UpgradeMultipliers.Max).IsEmpty);
    }

    /// <summary>
    /// With 25 coins only level 2 (20) is affordable; 60 pays exactly 20 + 40. With 1000 the offer
    /// still stops at level 3, the next big upgrade, and with 0 it still shows level 2, so the
    /// wallet doesn't decide whether an offer exists.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2 }, 20)]
    [InlineData(25, new[] { 2 }, 20)]
    [InlineData(60, new[] { 2, 3 }, 60)]
    [InlineData(1000, new[] { 2, 3 }, 60)]
    public void The_max_offer_takes_what_the_wallet_pays_up_to_the_next_big_upgrade_and_never_less_than_one(double coins, int[] levels, double cost)
    {
        _p.Give(coins);
        var offer = Offer(_p.W1, UpgradeMultipliers.Max);
        Assert.Equal(levels, offer.NextUpgrade.Select(u => u.Level));
        Assert.Equal(cost, offer.Cost!.Cost);
        // Ending on level 3 means the offer reaches the big upgrade, hence full progress.
        if (levels[^1] == 3) Assert.Equal(1f, offer.Progress);
    }

    [Fact]
    public void Big_upgrades_without_their_own_reward_pay_the_factory_default_each()
    {
        var reward = new Reward();
        _p.Factory.DefaultBigUpgradeReward = reward;
        var offer = Offer(_p.W1, UpgradeMultipliers.Ten);
        // Ten from the first level covers levels 2 to 7, which include the big upgrades 3 and 6.
        // The default reward is therefore listed twice, and the combined ID joins both IDs.
        Assert.Equal(2, offer.BigUpgradesCount);
        Assert.Equal(new IRewardSetting[] { reward, reward }, offer.CurrentRewardSetting!);
        Assert.Equal("bonusbonus", offer.CurrentRewardSetting!.RewardsID);
        Assert.Null(offer.NextRewardSetting);

        // One covers just level 2, which is no big upgrade, so the reward appears as the next one
        // instead of the current one.
        Assert.Same(reward, Offer(_p.W1, UpgradeMultipliers.One).NextRewardSetting);
    }

    [Theory]
    [InlineData(UpgradeMultipliers.One)]
    [InlineData(UpgradeMultipliers.Max)]
    public void An_offer_without_a_big_upgrade_names_the_next_big_upgrade_s_own_reward(UpgradeMultipliers choice)
    {
        var fallback = new Reward();
        var own = new Tarnwicks.Game.Tests.Rewards.StubReward("own");
        _p.Factory.DefaultBigUpgradeReward = fallback;
        var provider = _p.W1.UpgradeProvider;
        var offer = Offer(_p.W1, choice);
        Assert.Equal(0, offer.BigUpgradesCount);
        // Its reward unset, the next big upgrade shows the factory's default; with its own, that one.
        Assert.Same(fallback, offer.NextRewardSetting);

        var last = offer.LastUpgrade!.Level;
        // The offer ends at level 2, so this range runs up to level 3 and its last element is the
        // big upgrade whose reward is replaced below.
        var nextBig = provider.GetUpgradesToLevel(last, provider.GetNextBigUpgradeLevel(last))[^1];
        Assert.True(nextBig.IsBigUpdate);
        nextBig.RewardElement = own;
        Assert.Same(own, Offer(_p.W1, choice).NextRewardSetting);
    }

    [Fact]
    public void A_manual_start_is_refused_while_busy_and_taken_by_the_first_reader()
    {
        var seen = 0;
        using var _ = _p.W1.OnMoveNext.Subscribe(_ => seen++);
        _p.W1.SetMoveNext(true);
        // Reading `MoveNext` uses the request up: the first read returns true, the second false.
        Assert.True(_p.W1.MoveNext);
        Assert.False(_p.W1.MoveNext);

        _p.W1.IsUnlocked.Value = true;
        _p.W1.WarehouseBucket.Value = 5;
        _p.W1.SetMoveNext(true);
        // Unlocked and with stock in the bucket, the station starts working in this tick and
        // consumes the second request. The third comes while it is busy, so it leaves `MoveNext`
        // false and raises no event; that is why `seen` ends at 2.
        _p.W1.Tick(0.1);
        _p.W1.SetMoveNext(true);
        Assert.False(_p.W1.MoveNext);
        Assert.Equal(2, seen);
    }

    /// <summary>
    /// Half done stays half done: 5 of 10 becomes 10 of 20. A new action without a time has no
    /// fraction to keep, and its passed time must stay 0.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 20, 20, 10)]
    [InlineData(0, 0, 20, 20, 0)]
    public void Overriding_an_action_time_keeps_its_fraction_done(double time, double passed, double next, double expectedTime, double expectedPassed)
    {
        var action = new WorkstationActionState();
        if (time > 0) action.OverrideTime(time);
        action.TimePassed.Value = passed;
        action.OverrideTime(next);
        Assert.Equal(expectedTime, action.Time);
        Assert.Equal(expectedPassed, action.TimePassed.Value);
    }

    [Fact]
    public void The_purchasable_arrow_prices_the_next_level_and_the_next_two_big_upgrades()
    {
        using var arrow = _p.W1.PurchasableArrowStatus.ToReadOnlyReactiveProperty();
        // Three running totals from level 1: to level 2, to the big upgrade at level 3, and to the
        // one at level 6, which is 20, 60 and 620.
        Assert.Equal((20d, 20d + 40, 20d + 40 + 80 + 160 + 320), arrow.CurrentValue);
    }

    [Fact]
    public void Prestige_sets_the_level_back_to_the_first()
    {
        _p.W1.SetLevelIndex(4);
        _p.W1.Prestige();
        Assert.Equal(0, _p.W1.LevelIndex.CurrentValue);
    }

    // A station skips its multipliers while none holds a timer, so one given a timer after the station's first ticks,
    // or read with one from a save, must still run down with the factory's tick.
    [Theory]
    [InlineData("speed", false)]
    [InlineData("profit", false)]
    [InlineData("discount", false)]
    [InlineData("speed", true)]
    public void A_workstation_boost_started_after_the_station_ticked_runs_down_with_the_factory(string multiplier, bool throughASave)
    {
        for (var i = 0; i < 3; i++) _p.State.Tick(TimeSpan.FromSeconds(1));
        TimeBasedMultiplierState Of(WorkstationState w) => multiplier switch
        {
            "speed" => w.SpeedMultiplier,
            "profit" => w.ProfitMultiplier,
            _ => w.DiscountMultiplier,
        };
        // The station is taken from the harness at each use instead of being kept in a local, so
        // the final check looks at whatever station the harness holds after a load.
        Of(_p.W2).Add(new Tarnwicks.Game.Tests.Model.Multipliers.TimedBoostTests.Plain("tv", 2, 60));
        if (throughASave) _p.SaveAndLoad();

        for (var i = 0; i < 10; i++) _p.State.Tick(TimeSpan.FromSeconds(1));

        // Only the ten ticks after the boost was added count: 60 - 10 = 50 seconds. The three
        // earlier ones must not.
        Assert.Equal(50, Of(_p.W2).Get("tv")!.TimeLeftValue, 6);
    }
}
