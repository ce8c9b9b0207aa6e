/*
 * Checks how one achievement goal's state lives: it fixes its required amount when it starts, adds
 * up what its Source sends, completes for good, and carries its amounts through a save and load.
 * AchievementFixture holds the settings and slots, and GoalState(id) makes or finds the state,
 * which starts the goal if the season allows. A setting must therefore be changed before the first
 * look-up to take effect. A slot holds one goal's state at a time.
 */
using R3;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals.State;

public class AchievementGoalStateTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so no test sees another's slots or saved
    /// data.
    /// </summary>
    private readonly AchievementFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_goal_fixes_its_required_amount_at_first_activation_counts_and_completes_for_good()
    {
        var goal = _f.GoalState("a1");
        Assert.Equal(3, goal.RequiredAmount.Value);
        GoalProgress progress = default;
        goal.Progress.Subscribe(p => progress = p);
        _f.Goal("a1").Source.OnNext(2);
        Assert.Equal(new GoalProgress(2, 3), progress);
        _f.Goal("a1").Source.OnNext(1);
        Assert.Equal(AchievementGoalStatus.Completed, goal.Status.CurrentValue);
        _f.Goal("a1").Source.OnNext(5);
        Assert.Equal(3, goal.Collected.Value);
    }

    /// <summary>
    /// Amount is raised to 50 after a1 has started, so the saved 3 has to win. After the load, a1
    /// goes on from 1 to 2, while the completed a2 ignores new events.
    /// </summary>
    [Fact]
    public void The_saved_required_amount_and_completion_outlive_a_changed_configuration_and_a_load()
    {
        _ = _f.GoalState("a1");
        _ = _f.GoalState("a2");
        _f.Goal("a1").Source.OnNext(1);
        _f.Goal("a2").Source.OnNext(1);
        _f.Goal("a1").Amount = 50;
        _f.SaveAndLoad();

        var counting = _f.GoalState("a1");
        Assert.Equal(3, counting.RequiredAmount.Value);
        _f.Goal("a1").Source.OnNext(1);
        Assert.Equal(2, counting.Collected.Value);
        var done = _f.GoalState("a2");
        Assert.Equal(AchievementGoalStatus.Completed, done.Status.CurrentValue);
        _f.Goal("a2").Source.OnNext(1);
        Assert.Equal(1, done.Collected.Value);
    }

    [Fact]
    public void Looking_up_another_goal_through_the_same_slot_disposes_the_first_goals_state()
    {
        var first = _f.GoalState("a1");
        var second = _f.GoalState("b9");
        Assert.True(first.Disposed);
        Assert.Same(second, _f.Slot("slot1").GetGoalState());
        Assert.True(second.CompareSetting(_f.Goal("b9")));
        // A disposed state must have let go of its source, or this would still count.
        _f.Goal("a1").Source.OnNext(1);
        Assert.Equal(0, first.Collected.Value);
    }

    [Fact]
    public void The_typed_slot_lookup_keeps_its_goals_state_and_replaces_another_goals()
    {
        var slot = _f.Slot("slot1");
        var made = 0;
        // Counts the calls, to show that the slot runs the factory only when it does not already
        // hold that goal's state.
        CountAchievementGoalState Make(string id) { made++; return _f.Goal(id).CreateState(); }

        var first = slot.GetGoalState(_f.Goal("a1"), () => Make("a1"));
        Assert.Same(first, slot.GetGoalState(_f.Goal("a1"), () => Make("a1")));
        Assert.Equal(1, made);

        var second = slot.GetGoalState(_f.Goal("b9"), () => Make("b9"));
        Assert.True(first.Disposed);
        Assert.Same(second, slot.GetGoalState());
        Assert.Equal(2, made);
    }

    /// <summary>
    /// 999,999,999 / 1e9 is closer to 1 than a float can tell apart, so the share reads 1f.
    /// Completion therefore has to compare the double amounts, never the share.
    /// </summary>
    [Theory]
    [InlineData(1_000_000_000, 999_999_999)]
    [InlineData(3e12, 3e12 - 50_000)]
    public void A_goal_one_step_short_of_a_large_target_is_not_complete_though_its_share_reads_one(double target, double shortOf)
    {
        _f.Goal("a2").Amount = target;
        var goal = _f.GoalState("a2");
        GoalProgress progress = default;
        goal.Progress.Subscribe(p => progress = p);
        _f.Goal("a2").Source.OnNext(shortOf);
        Assert.Equal(1f, progress.Progress);
        Assert.Equal(AchievementGoalStatus.Active, goal.Status.CurrentValue);
        _f.Goal("a2").Source.OnNext(target - shortOf);
        Assert.Equal(AchievementGoalStatus.Completed, goal.Status.CurrentValue);
    }

    [Fact]
    public void A_required_amount_of_zero_completes_at_one()
    {
        _f.Goal("a2").Amount = 0;
        var goal = _f.GoalState("a2");
        _f.Goal("a2").Source.OnNext(0.5);
        Assert.Equal(AchievementGoalStatus.Active, goal.Status.CurrentValue);
        _f.Goal("a2").Source.OnNext(0.5);
        Assert.Equal(AchievementGoalStatus.Completed, goal.Status.CurrentValue);
    }
}

public class AchievementSeasonRequirementTests
{
    /// <summary>
    /// The fixture is in the first season, so only a requirement of 1 is met. Zero does not mean
    /// that no season is required.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_goal_counts_only_from_the_achievements_season_where_zero_reads_as_four(int required, bool counts)
    {
        using var f = new AchievementFixture(required);
        var goal = f.GoalState("a1");
        f.Goal("a1").Source.OnNext(1);
        Assert.Equal(counts ? 1 : 0, goal.Collected.Value);
    }

    [Fact]
    public void A_goal_made_too_early_starts_counting_when_the_season_reaches_the_achievements_season()
    {
        using var f = new AchievementFixture(2);
        var early = f.GoalState("a1");
        f.Goal("a1").Source.OnNext(1);
        Assert.Equal(0, early.Collected.Value);
        Assert.Null(early.RequiredAmount.Value);

        // a prestige into the second season
        f.P.State.InternalSeasonState.Value = f.P.State.CreateSeasonState(1);
        // The same state object starts itself on the season change; nobody looks the goal up
        // again.
        Assert.Equal(3, early.RequiredAmount.Value);
        f.Goal("a1").Source.OnNext(1);
        Assert.Equal(1, early.Collected.Value);

        // a later season change starts nothing twice
        f.P.State.InternalSeasonState.Value = f.P.State.CreateSeasonState(1);
        // A second subscription would add this event twice and give 3.
        f.Goal("a1").Source.OnNext(1);
        Assert.Equal(2, early.Collected.Value);

        f.SaveAndLoad();
        // Raised before the goal is looked up again, so counting must be running once SaveAndLoad
        // returns.
        f.Goal("a1").Source.OnNext(1);
        Assert.Equal(3, f.GoalState("a1").Collected.Value);
    }
}
