/*
 * Checks how a timed achievement period runs its clock, counts goals, pays slot points towards
 * milestones and starts over. A test drives two inputs: Tick moves the clock of the daily
 * achievements, and a goal's Source pushes progress. Points flow one way, from a completed goal to
 * its slot, through Collect into PointsCollected, and from there to the milestones. The clock
 * moves only after StartClock, so tests about time call it first, while tests about goals can
 * leave it out.
 */
using R3;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Goals;

namespace Tarnwicks.Game.Tests.Goals.State;

public class TimedAchievementTests : IDisposable
{
    private readonly AchievementFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Asks the fixture on each access, so after SaveAndLoad it gives the fixture's current period
    /// and not one kept from before.
    /// </summary>
    private TimedAchievementState Period => _f.Period;

    private void Tick(double seconds, TickType type = TickType.Tick) => _f.Daily.Tick(TimeSpan.FromSeconds(seconds), type);

    private void Complete(string goal)
    {
        // The goal state is fetched before the source emits, and only for that order, as the
        // result is dropped. The 100 is far above the 3 that complete a1.
        _ = _f.GoalState(goal);
        _f.Goal(goal).Source.OnNext(100);
    }

    [Fact]
    public void The_clock_stands_until_the_achievements_were_first_opened_while_goals_still_count()
    {
        Tick(500);
        Assert.Equal(0, Period.TimeElasped.Value);
        Complete("a2");
        Assert.Equal(SlotStatus.Completed, _f.Slot("slot2").Status.CurrentValue);
        _f.StartClock();
        Tick(500);
        Assert.Equal(500, Period.TimeElasped.Value);
    }

    [Fact]
    public void A_long_catch_up_ends_one_period_on_the_next_tick_and_drops_the_rest_of_its_time()
    {
        _f.StartClock();
        // Three days arrive in one Sync tick, which adds the time but ends no period, so TimeLeft
        // goes negative: 1 - 3 = -2 days. The next ordinary tick ends one period and sets the
        // clock to 0, dropping the extra days and its own second.
        Tick(3 * AchievementFixture.Day, TickType.Sync);
        Assert.Equal(0, Period.SessionIndex.Value);
        Assert.Equal(-2 * AchievementFixture.Day, Period.TimeLeft.CurrentValue);
        Tick(1);
        Assert.Equal(1, Period.SessionIndex.Value);
        Assert.Equal(0, Period.TimeElasped.Value);
        Tick(1);
        Assert.Equal(1, Period.TimeElasped.Value);
    }

    [Theory]
    [InlineData(AchievementFixture.Day - 1, 0)]
    [InlineData(AchievementFixture.Day, 1)]
    public void A_tick_resets_once_the_elapsed_time_reaches_the_duration(double elapsed, double sessions)
    {
        _f.StartClock();
        // Elapsed time is set directly to land beside the limit. Day - 1 plus the 0.5 tick is
        // still half a second short, so the session index stays 0.
        Period.TimeElasped.Value = elapsed;
        Tick(0.5);
        Assert.Equal(sessions, Period.SessionIndex.Value);
    }

    [Fact]
    public void A_slot_collects_its_points_only_once_its_goal_is_complete_and_only_once()
    {
        var slot = _f.Slot("slot1");
        _ = _f.GoalState("a1");
        slot.Collect();
        Assert.Equal(0, Period.PointsCollected.Value);
        Assert.False(slot.IsNotifiable.CurrentValue);

        // Progress of 3 completes a1. Two collects follow, yet the total is 10 and not 20, since
        // the first moves the slot to Collected.
        _f.Goal("a1").Source.OnNext(3);
        Assert.True(slot.IsNotifiable.CurrentValue);
        slot.Collect();
        slot.Collect();
        Assert.Equal(10, Period.PointsCollected.Value);
        Assert.Equal(SlotStatus.Collected, slot.Status.CurrentValue);
    }

    [Fact]
    public void A_slot_without_goals_stays_active_and_never_collects()
    {
        var slot = _f.Slot("slot3");
        Assert.Null(slot.SelectedGoalSetting.Value);
        slot.Collect();
        Assert.Equal(SlotStatus.Active, slot.Status.CurrentValue);
        Assert.Equal(0, Period.PointsCollected.Value);
    }

    [Fact]
    public void Milestones_sit_at_their_share_of_the_last_and_collect_once_at_their_points()
    {
        // The first milestone needs 10 points and sits at 0.25, which puts the last at 40.
        // Progress is measured against that last one and isn't capped: 60 / 40 = 1.5.
        Assert.Equal(new[] { 0.25f, 1f }, _f.Daily.MilestoneSetting.Select(m => m.PlotLocation));
        var first = _f.Milestone("m1");
        Period.PointsCollected.Value = 9;
        first.Collect();
        Assert.False(first.IsCollected.Value);
        Period.PointsCollected.Value = 10;
        Assert.True(first.IsNotifiable.CurrentValue);
        first.Collect();
        Assert.True(first.IsCollected.Value);
        Assert.False(first.IsNotifiable.CurrentValue);
        Period.PointsCollected.Value = 60;
        Assert.Equal(1.5, Period.CurrentMileStoneProgress.CurrentValue);
    }

    [Fact]
    public void The_end_of_a_period_clears_points_and_milestones_and_gives_every_slot_a_fresh_goal()
    {
        _f.StartClock();
        Complete("a1");
        _f.Slot("slot1").Collect();
        Complete("a2");
        _f.Milestone("m1").Collect();
        var old = _f.GoalState("a1");
        var draws = 0;
        // Subscribing delivers the current goal at once, which is the first draw counted; the
        // redraw at the end of the period is the second.
        _f.Slot("slot1").SelectedGoalSetting.Subscribe(_ => draws++);

        Period.TimeElasped.Value = AchievementFixture.Day;
        Tick(1);

        Assert.Equal(0, Period.PointsCollected.Value);
        Assert.False(_f.Milestone("m1").IsCollected.Value);
        Assert.True(old.Disposed);
        // The same goal was drawn again: subscribers still hear of it and its state starts over.
        Assert.Equal(2, draws);
        var fresh = _f.GoalState("a1");
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.Collected.Value);
        Assert.Equal(SlotStatus.Active, _f.Slot("slot1").Status.CurrentValue);
        // The completed slot of the ended period was never collected: its points are gone.
        Assert.Equal(SlotStatus.Active, _f.Slot("slot2").Status.CurrentValue);
    }

    [Fact]
    public void The_factory_badge_follows_slots_and_milestones_waiting_to_be_collected()
    {
        var seen = new List<bool>();
        _f.P.State.GetAchievementNotifiableObservable().Subscribe(seen.Add);
        Complete("a2");
        // The slot's 25 points reach the first milestone, which then waits in its place.
        _f.Slot("slot2").Collect();
        Assert.Equal(new[] { false, true }, seen);
        _f.Milestone("m1").Collect();
        Assert.Equal(new[] { false, true, false }, seen);
    }

    [Fact]
    public void A_period_reads_back_with_its_clock_slots_and_goals()
    {
        _f.StartClock();
        Tick(100);
        Complete("a2");
        _f.Slot("slot2").Collect();
        _ = _f.GoalState("a1");
        _f.Goal("a1").Source.OnNext(2);
        _f.SaveAndLoad();

        Assert.Equal(100, _f.Period.TimeElasped.Value);
        Assert.Equal(25, _f.Period.PointsCollected.Value);
        Assert.Equal(SlotStatus.Collected, _f.Slot("slot2").Status.CurrentValue);
        Assert.Equal(2, _f.GoalState("a1").Collected.Value);
        // The loaded count of 2 takes one more to reach 3, so the restored goal must still listen
        // to its source and still feed its slot.
        _f.Goal("a1").Source.OnNext(1);
        Assert.Equal(SlotStatus.Completed, _f.Slot("slot1").Status.CurrentValue);
    }
}
