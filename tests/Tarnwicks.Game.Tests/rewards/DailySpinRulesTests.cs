/*
 * Draws from small hand-made entry lists to check that DailySpinRules.Draw passes over entries
 * without a reward.
 */
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The wheel's draw, without the wheel.</summary>
public sealed class DailySpinRulesTests
{
    [Fact]
    public void A_turn_draws_only_entries_with_a_reward_however_heavy_the_jackpot_s_mark()
    {
        var mark = new DailySpinReward { ID = "jackpot", Chance = 1000 };
        var coins = new DailySpinReward { ID = "coins", Chance = 1, Reward = new FixedInventoryRewardSetting() };

        // The mark outweighs the coins 1000 to 1, so counting its chance would almost surely show
        // within fifty draws.
        for (var i = 0; i < 50; i++) Assert.Same(coins, DailySpinRules.Draw(new[] { mark, coins }));
        Assert.Null(DailySpinRules.Draw(new[] { mark }));
        Assert.Null(DailySpinRules.Draw(Array.Empty<DailySpinReward>()));
    }
}
