/*
 * Tests a ladder of lifetime achievement tiers and the medal counters on an AchievementFixture
 * made new for each test. A tier becomes Completed through the Source of its goal and Collected
 * through Collect, after which ActiveTier moves on to the next tier if there is one. The tests
 * that feed a goal read ActiveTier beforehand, since the tiers count from that first look.
 */
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals.State;

public class LifetimeAchievementTests : IDisposable
{
    private readonly AchievementFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LifetimeAchievementState Ladder => _f.Ladder.State!;
    private string? Active => Ladder.ActiveTier.CurrentValue?.ID;

    [Fact]
    public void Every_tier_counts_from_the_first_look_so_a_finished_later_tier_is_collectable_once_active()
    {
        Assert.Equal("t1", Active);
        // t2 may complete while t1 is active, but it has to wait its turn: collecting t1 makes it
        // the active tier.
        _f.Goal("lg2").Source.OnNext(1);
        Assert.Equal(SlotStatus.Completed, _f.Tier("t2").Status.CurrentValue);
        Assert.Equal("t1", Active);

        _f.Goal("lg1").Source.OnNext(2);
        _f.Tier("t1").Collect();
        Assert.Equal("t2", Active);
        Assert.True(_f.Tier("t2").IsNotifiable.CurrentValue);
    }

    [Fact]
    public void Collecting_grants_the_rewards_in_order_with_the_tier_as_origin_once_and_only_when_complete()
    {
        // Read for its effect, not its value: this first look starts the counting that the OnNext
        // calls below rely on.
        _ = Active;
        _f.Tier("t1").Collect();
        Assert.Empty(AchievementFixture.Grants());

        _f.Goal("lg1").Source.OnNext(2);
        _f.Tier("t1").Collect();
        // The second Collect must add nothing, so each grant is expected once, t1a before t1b.
        _f.Tier("t1").Collect();
        Assert.Equal(new[] { ("t1a", (string?)"LifeTimeAchievementReward", (string?)"t1"), ("t1b", "LifeTimeAchievementReward", "t1") },
            AchievementFixture.Grants());
        Assert.Equal(SlotStatus.Collected, _f.Tier("t1").Status.CurrentValue);
    }

    [Fact]
    public void With_every_tier_collected_the_last_stays_shown_as_collected()
    {
        _ = Active;
        _f.Goal("lg1").Source.OnNext(2);
        _f.Goal("lg2").Source.OnNext(1);
        _f.Tier("t1").Collect();
        _f.Tier("t2").Collect();
        // A finished ladder stays on its last tier; null is the answer for a ladder without tiers.
        Assert.Equal("t2", Active);
        Assert.Equal(SlotStatus.Collected, _f.Tier("t2").Status.CurrentValue);
    }

    [Fact]
    public void A_ladder_without_tiers_has_no_active_tier()
    {
        Assert.Null(_f.Setting<LifetimeAchievementSetting>("bare").State!.ActiveTier.CurrentValue);
    }

    [Fact]
    public void Collected_tiers_and_counting_goals_read_back_from_a_save()
    {
        _ = Active;
        _f.Goal("lg1").Source.OnNext(2);
        _f.Tier("t1").Collect();
        _f.SaveAndLoad();
        Assert.Equal("t2", _f.Ladder.State!.ActiveTier.CurrentValue?.ID);
        // t2 completing here shows that its goal counts again after the load.
        _f.Goal("lg2").Source.OnNext(1);
        Assert.Equal(SlotStatus.Completed, _f.Tier("t2").Status.CurrentValue);
    }
}

public class MedalTests : IDisposable
{
    private readonly AchievementFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Medals_are_told_apart_by_class_and_count_what_they_are_given()
    {
        // Both are fetched as the common medal type, so the class checks below test what the
        // loader created.
        var badge = _f.Setting<FactoryMedalSetting>("badge");
        var trophy = _f.Setting<FactoryMedalSetting>("trophy");
        Assert.IsAssignableFrom<FactoryBadgeSetting>(badge);
        Assert.IsAssignableFrom<FactoryTrophySetting>(trophy);
        Assert.False(trophy is FactoryBadgeSetting);

        Assert.Equal(0, badge.State!.Inventory.Value);
        badge.State.Add(1);
        badge.State.Add(1);
        Assert.Equal(2, badge.State.Inventory.Value);
        Assert.Same(badge.State, _f.P.State.MedalsStateList.GetByEntity(badge));
    }
}
