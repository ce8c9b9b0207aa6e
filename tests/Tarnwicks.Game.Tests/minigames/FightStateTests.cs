/*
 * Checks the fight mini-game's state with no view on top: level progress, win and loss results,
 * the timed bonus, section milestones and card slots. xUnit builds the test class anew for each
 * case, so a case starts with its own FightHarness and nothing played. A test usually puts
 * progress somewhere with At, calls the state, then reads the reactive values or a list filled by
 * a subscription. Such a subscription also receives the value held when it begins, which is why
 * recorded lists start with it. The second class checks when the fight's entry button lights, on a
 * fixture whose required season is patched in.
 */
using R3;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.State;
using Tarnwicks.State.Entity.MiniGames;

namespace Tarnwicks.Game.Tests.MiniGames;

public sealed class FightStateTests : IDisposable
{
    private readonly FightHarness _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read afresh on each use, so it reflects progress at the moment of the assert; it throws if
    /// there is no progress or its section does not resolve.
    /// </summary>
    private (int Section, int Level) Where => (_f.Fight.Progress.CurrentValue!.Section!.Value!.SectionID, _f.Fight.Progress.CurrentValue.Level);

    [Fact]
    public void A_new_fight_state_starts_at_the_first_playable_section_with_the_bonus_ready()
    {
        Assert.Equal((1, 1), Where);
        Assert.Equal(BonusTimerRewardStatus.Collectable, _f.Fight.FreeBonusRewardState.Status.Value);
        // A ready bonus shows the full cycle of 20 seconds, not zero, so readiness has to be read
        // from Status.
        Assert.Equal(20, _f.Fight.FreeBonusRewardState.TimeRemaining.CurrentValue);
        Assert.Empty(_f.Fight.SlotStateList);
    }

    /// <summary>
    /// Section 1 ends at level 10, so a win there leads to 2-1. 3-3 is the end of the fixture's
    /// levels: the win is still counted but progress stays.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 1, 10)]
    [InlineData(1, 10, 2, 1)]
    [InlineData(3, 3, 3, 3)]
    public void A_win_moves_one_level_on_and_from_a_sections_end_into_the_next(int section, int level, int toSection, int toLevel)
    {
        _f.At(section, level);
        // Counts the value delivered on subscribing too, so a win that moves gives 2 and the win
        // at 3-3 gives 1.
        var seen = 0;
        using var watch = _f.Fight.Progress.Subscribe(_ => seen++);

        _f.Fight.RegisterWin();

        Assert.Equal((toSection, toLevel), Where);
        Assert.True(_f.Fight.HasWonLastFight);
        Assert.Equal(1, _f.State.Analytics.FightGameWinCount.Value);
        // Within a section the same record is published again, so followers run.
        Assert.Equal(section == toSection && level == toLevel ? 1 : 2, seen);
    }

    [Fact]
    public void A_loss_only_clears_the_last_result()
    {
        _f.At(1, 4);
        _f.Fight.RegisterWin();

        _f.Fight.RegisterLoss();

        // The win took 1-4 to 1-5, and the loss neither takes that level back nor lowers the win
        // count.
        Assert.Equal((1, 5), Where);
        Assert.False(_f.Fight.HasWonLastFight);
        Assert.Equal(1, _f.State.Analytics.FightGameWinCount.Value);
    }

    [Fact]
    public void The_bonus_counts_only_while_running_and_drops_time_past_a_cycle()
    {
        var bonus = _f.Fight.FreeBonusRewardState;
        // Claiming starts the cycle; until then ticks would add nothing.
        bonus.Claim();
        var collectable = new List<bool>();
        // The sums are 5, 10, 15, then 22, which passes the 20-second cycle and makes the bonus
        // collectable. The extra 2 seconds are not carried over, and the following 30 fall on a
        // stopped timer.
        foreach (var seconds in new[] { 5d, 5, 5, 7, 30 })
        {
            _f.Fight.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);
            collectable.Add(bonus.Status.Value == BonusTimerRewardStatus.Collectable);
        }

        Assert.Equal(new[] { false, false, false, true, true }, collectable);
        Assert.Equal((0d, 20d), (bonus.TimePassed.Value, bonus.TimeRemaining.CurrentValue));
        _f.Fight.Tick(TimeSpan.FromSeconds(3), TickType.Sync);
        Assert.Equal(0, bonus.TimePassed.Value);
    }

    [Fact]
    public void Claiming_the_bonus_pays_the_current_levels_idle_reward_and_starts_a_new_cycle()
    {
        _f.At(1, 10);

        Assert.True(_f.Fight.FreeBonusRewardState.Claim());
        // A second claim in the same cycle, whoever calls it, pays nothing.
        Assert.False(_f.Fight.FreeBonusRewardState.Claim());
        // Sync ticks count as well while the bonus runs: 20 minus 8 leaves the 12 seconds checked
        // below.
        _f.Fight.Tick(TimeSpan.FromSeconds(8), TickType.Sync);
        Assert.False(_f.Fight.FreeBonusRewardState.Claim());

        // The level's reward is 50, so this balance also proves that the two refused claims paid
        // nothing.
        Assert.Equal(50, _f.Balance("gems"));
        Assert.Equal((BonusTimerRewardStatus.Active, 12d), (_f.Fight.FreeBonusRewardState.Status.Value, _f.Fight.FreeBonusRewardState.TimeRemaining.CurrentValue));
    }

    /// <summary>
    /// The columns are section, level, offered, collected and expected status. Reaching 2-5 is not
    /// enough, since that level must be won, so 2-6 is the first collectible progress. Before that,
    /// offered decides between Active and Queue, while collected outranks the level.
    /// </summary>
    public static TheoryData<int, int, bool, bool, MilestoneStatus> Milestones => new()
    {
        // the milestone of section 2, level 5, seen from a progress
        { 2, 5, false, false, MilestoneStatus.Queue },
        { 2, 5, true, false, MilestoneStatus.Active },
        { 2, 6, false, false, MilestoneStatus.Collectible },
        { 3, 1, true, false, MilestoneStatus.Collectible },
        { 1, 9, false, true, MilestoneStatus.Collected },
        { 1, 10, true, false, MilestoneStatus.Active },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void A_milestone_turns_collectible_once_its_level_is_won(int section, int level, bool offered, bool collected, MilestoneStatus expected)
    {
        var milestone = _f.Section(2).SectionMilestoneSetting.Single();
        var state = milestone.State!;
        // Status is read before anything changes, so the final check covers a status already
        // handed out and not just one first requested at the end.
        _ = state.Status;

        state.IsActive.Value = offered;
        if (collected) milestone.Claim();
        _f.At(section, level);

        Assert.Equal(expected, state.Status.CurrentValue);
    }

    [Fact]
    public void Any_collectible_milestone_raises_the_flag_until_it_is_claimed()
    {
        var seen = new List<bool>();
        using var watch = _f.Fight.IsAnyMilestoneCollectible.Subscribe(seen.Add);

        // At 1-6 just the first milestone of section 1 is due, so claiming it is enough to lower
        // the flag again.
        _f.At(1, 6);
        _f.Section(1).SectionMilestoneSetting[0].Claim();

        Assert.Equal(new[] { false, true, false }, seen);
    }

    [Fact]
    public void A_slot_state_is_made_once_per_index_and_a_card_is_found_by_its_slot()
    {
        var counts = new List<int>();
        using var watch = _f.Fight.SlotStateCount.Subscribe(counts.Add);

        var slot = _f.Fight.GetSlotState(3);
        Assert.Same(slot, _f.Fight.GetSlotState(3));
        slot.AssignedCard.Value = EntitySettingReference.FromInstance(_f.Card("bob"));

        Assert.Same(slot, _f.Fight.GetFighterSlot(_f.Card("bob")));
        Assert.Null(_f.Fight.GetFighterSlot(_f.Card("ann")));
        // The second request for index 3 added no slot, otherwise a further count would have been
        // recorded.
        Assert.Equal(new[] { 0, 1 }, counts);
    }

    [Fact]
    public void Clearing_after_the_tutorial_fight_starts_over_but_keeps_the_last_result()
    {
        _f.At(2, 6);
        _f.Fight.GetSlotState(0).AssignedCard.Value = EntitySettingReference.FromInstance(_f.Card("ann"));
        _f.Fight.FreeBonusRewardState.Claim();
        var milestone = _f.Section(1).SectionMilestoneSetting[0];
        milestone.State!.IsActive.Value = true;
        milestone.Claim();
        _f.Fight.RegisterWin();
        // Taken before the clear, so a follower holding this status must see the reset too; the
        // flags below are read through milestone.State again.
        var status = milestone.State!.Status;

        _f.Fight.ClearState();

        Assert.Equal((1, 1), Where);
        Assert.Null(_f.Fight.GetFighterSlot(_f.Card("ann")));
        Assert.Equal(BonusTimerRewardStatus.Collectable, _f.Fight.FreeBonusRewardState.Status.Value);
        Assert.Equal((false, false), (milestone.State!.IsCollected.Value, milestone.State.IsActive.Value));
        Assert.Equal(MilestoneStatus.Queue, status.CurrentValue);
        Assert.True(_f.Fight.HasWonLastFight);
    }

    [Fact]
    public void Progress_slots_result_bonus_and_milestones_survive_a_restart()
    {
        _f.At(2, 6);
        _f.Fight.GetSlotState(1).AssignedCard.Value = EntitySettingReference.FromInstance(_f.Card("cat"));
        _f.Fight.FreeBonusRewardState.Claim();
        _f.Fight.Tick(TimeSpan.FromSeconds(7), TickType.Tick);
        // Only the second milestone of section 1 is claimed; the first stays unclaimed behind the
        // progress and must come back as Collectible.
        _f.Section(1).SectionMilestoneSetting[1].Claim();
        _f.Section(2).SectionMilestoneSetting[0].State!.IsActive.Value = true;
        _f.Fight.RegisterWin();

        using var next = _f.Reload();
        var fight = next.Fight;

        Assert.Equal((2, 7), (fight.Progress.CurrentValue!.Section!.Value!.SectionID, fight.Progress.CurrentValue.Level));
        // Same instance, not just equal values: the restored progress has to resolve to the level
        // object of the reloaded configuration.
        Assert.Same(next.Map(2, 7), fight.Progress.CurrentValue.CurrentLevelSetting);
        Assert.Same(fight.GetSlotState(1), fight.GetFighterSlot(next.Card("cat")));
        Assert.True(fight.HasWonLastFight);
        Assert.Equal((BonusTimerRewardStatus.Active, 7d), (fight.FreeBonusRewardState.Status.Value, fight.FreeBonusRewardState.TimePassed.Value));
        Assert.Equal(MilestoneStatus.Collected, next.Section(1).SectionMilestoneSetting[1].State!.Status.CurrentValue);
        Assert.Equal(MilestoneStatus.Collectible, next.Section(1).SectionMilestoneSetting[0].State!.Status.CurrentValue);
        Assert.True(next.Section(2).SectionMilestoneSetting[0].State!.IsActive.Value);
    }
}

public sealed class FightEntryTests
{
    /// <summary>
    /// Splices the required season into the fixture by matching exact text. If the fixture's
    /// wording or spacing changes, Replace finds nothing and the value is silently left out.
    /// </summary>
    private static FightHarness Harness(int required) => new(Model.ModelHarness.FixtureText("fight-factory.json")
        .Replace("\"$type\": \"Factory\", \"skin\": \"Harbour\",", $"\"$type\": \"Factory\", \"skin\": \"Harbour\", \"defaults\": {{ \"$id\": \"fd\", \"FightGameSeasonRequired\": {required} }},"));

    /// <summary>
    /// In order: the unclaimed bonus lights the button; claimed at level 1, nothing is left; at
    /// level 6 a milestone is due; with season 2 required the fight is shut, so its ready bonus
    /// does not count.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, true)]
    [InlineData(1, true, 1, false)]
    [InlineData(1, true, 6, true)]
    [InlineData(2, false, 1, false)]
    public void The_games_button_lights_while_the_open_fight_has_a_bonus_or_a_milestone_to_collect(int required, bool claimed, int level, bool lit)
    {
        using var f = Harness(required);
        var seen = new List<bool>();
        using var watch = R3.ObservableSubscribeExtensions.Subscribe(Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameEntry.HasNotification(f.State), seen.Add);

        if (claimed) f.Fight.FreeBonusRewardState.Claim();
        f.At(1, level);

        // Only the latest value matters, as the claim and the level change may each publish values
        // on the way.
        Assert.Equal(lit, seen[^1]);
        Assert.Equal(required <= 1, Tarnwicks.Scenes.Game.MiniGames.Fight.FightGameEntry.IsOpen(f.Factory));
    }
}
