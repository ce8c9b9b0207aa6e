/*
 * Tests the milestone's cycle: ads are collected while it is Active, the last one makes it
 * Collectable, a cooldown follows, and the tick that completes the cooldown makes it Active again
 * with its counts at zero. The tests move it from Collectable to CoolDown themselves through
 * ChangeStatus. Milestone builds each state with stub rewards, so no configuration is loaded, and
 * the reward tests follow which one is picked from cycle to cycle.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The advertising-boost milestone: counting ads, the collectable reward, the cooldown and the reward draw.</summary>
public sealed class AdProfitMilestoneTests
{
    private static AdProfitMilestoneState Milestone(int total = 3, double cooldown = 600, params string[] rewards)
    {
        var setting = Newtonsoft.Json.JsonConvert.DeserializeObject<AdProfitMilestoneSetting>("{\"milestoneCount\": " + total + ", \"cooldownTime\": " + cooldown + "}")!;
        // The rewards are in a private field that is set by reflection. The name is a plain
        // string, so renaming the field breaks these tests at run time with a null reference, not
        // at compile time.
        typeof(AdProfitMilestoneSetting).GetField("mRewards", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(setting, rewards.Select(id => (BaseRewardSetting)new StubReward(id)).ToArray());
        return new AdProfitMilestoneState { Setting = new EntitySettingReference<AdProfitMilestoneSetting>(setting) };
    }

    [Fact]
    public void The_last_ad_of_the_milestone_makes_it_collectable_and_a_further_ad_changes_nothing()
    {
        var state = Milestone(3, 600, "gems");
        state.Collect(1);
        state.Collect(1);
        Assert.Equal(AdProfitMilestoneStatus.Active, state.Status.Value);
        state.Collect(1);
        Assert.Equal(AdProfitMilestoneStatus.Collectable, state.Status.Value);
        Assert.True(state.IsPlayedParticle);
        state.Collect(1);
        // The fourth ad is ignored: the count stays at the milestone's 3 and does not carry over
        // into the next cycle.
        Assert.Equal(3, state.Collected.Value);
    }

    /// <summary>
    /// With a cooldown of 600, 599 seconds are one short and 600 are enough. A sync may end it in
    /// one step, but a negative one, from a clock set back, does not.
    /// </summary>
    [Theory]
    [InlineData(TickType.Tick, 599, AdProfitMilestoneStatus.CoolDown)]
    [InlineData(TickType.Tick, 600, AdProfitMilestoneStatus.Active)]
    [InlineData(TickType.Sync, 86400, AdProfitMilestoneStatus.Active)]
    [InlineData(TickType.Sync, -900, AdProfitMilestoneStatus.CoolDown)]
    public void The_cooldown_ends_on_the_tick_that_reaches_it_whatever_its_kind(TickType kind, double seconds, AdProfitMilestoneStatus expected)
    {
        var state = Milestone(1, 600, "gems");
        state.Collect(1);
        state.ChangeStatus(AdProfitMilestoneStatus.CoolDown);
        state.Tick(TimeSpan.FromSeconds(seconds), kind);
        Assert.Equal(expected, state.Status.Value);
        // The time beyond the cooldown is dropped: after a sync of 86400 seconds TimePassed is 0,
        // not the 85800 left over.
        if (expected == AdProfitMilestoneStatus.Active) Assert.Equal((0, 0.0), (state.Collected.Value, state.TimePassed.Value));
    }

    [Fact]
    public void Ticks_outside_the_cooldown_count_nothing()
    {
        var state = Milestone(3, 600, "gems");
        // The milestone is still Active here, so even 5000 seconds, far more than the cooldown,
        // leave TimePassed at 0.
        state.Tick(TimeSpan.FromSeconds(5000), TickType.Tick);
        Assert.Equal(0, state.TimePassed.Value);
    }

    [Fact]
    public void Two_rewards_alternate_from_cycle_to_cycle_and_one_is_drawn_every_time()
    {
        var two = Milestone(1, 1, "gems", "boost");
        var picks = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            // Each round is one whole cycle: the pick is noted, one ad fills the milestone, and
            // one second ends the cooldown. The first pick may be either reward, so the check
            // compares neighbours and not a fixed list.
            picks.Add(two.Reward?.CombineID);
            two.Collect(1);
            two.ChangeStatus(AdProfitMilestoneStatus.CoolDown);
            two.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        }
        for (var i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);

        var one = Milestone(1, 1, "gems");
        // With one reward there is no other to change to, so the rule against a repeat must give
        // way and the pick must not become null.
        one.ChangeStatus(AdProfitMilestoneStatus.CoolDown);
        one.ChangeStatus(AdProfitMilestoneStatus.CoolDown);
        Assert.Equal("gems", one.Reward?.CombineID);
    }

    [Fact]
    public void A_saved_pick_is_kept_and_one_the_configuration_lost_is_drawn_again()
    {
        var kept = Milestone(3, 600, "gems", "boost");
        kept.CachedRewardID = "boost";
        Assert.Equal("boost", kept.Reward?.CombineID);

        var lost = Milestone(3, 600, "gems", "boost");
        lost.CachedRewardID = "removed";
        // Reading Reward does the work: the id "removed" matches no reward, so one of the two is
        // drawn and its id stored. CachedRewardID therefore has to be checked after this read.
        var drawn = lost.Reward?.CombineID;
        Assert.Contains(drawn, new[] { "gems", "boost" });
        Assert.Equal(drawn, lost.CachedRewardID);
    }
}
