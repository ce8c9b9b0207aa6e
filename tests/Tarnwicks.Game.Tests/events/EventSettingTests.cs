/*
 * Checks how an event setting derives its goals, phases, skins and reward bands, and how the
 * player's event state counts, resets and is saved. The tests work on the fair that EventHarness
 * supplies: they write the state's reactive values or move the player's clock, then read what the
 * setting or state derives from them. Counting needs a joined event, a shown event and a clock
 * before the end, so those tests set the conditions first and deliver cash afterwards. The last
 * test leaves the harness aside and walks the shipped configuration day by day.
 */
using Tarnwicks.Config.Entity.Events;
using Tarnwicks.Extension;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Events;

namespace Tarnwicks.Game.Tests.Events;

public sealed class EventSettingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a score or clock set by one
    /// row does not reach the next.
    /// </summary>
    private readonly EventHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Goals_know_their_position_and_the_goal_before_them()
    {
        var goals = _h.Fair.Goals;
        Assert.Equal(new[] { 0, 1, 2 }, goals.Select(g => g.Index));
        // The first goal has no predecessor, yet its previous amount reads 0 rather than failing,
        // so the progress formula needs no special case for it.
        Assert.Null(goals[0].PreviousGoal);
        Assert.Same(goals[0], goals[1].PreviousGoal);
        Assert.Equal(new[] { 0d, 100, 300 }, goals.Select(g => g.PreviousGoalAmount));
    }

    /// <summary>
    /// The fraction is (score - previous amount) / (goal amount - previous amount). One completed
    /// goal and a score of 200 give (200 - 100) / (300 - 100) = 0.5; a score of 50 gives -50 / 200
    /// = -0.25, so nothing clamps it below zero. With all three reached, (900 - 300) / (600 - 300)
    /// = 2.
    /// </summary>
    [Theory]
    // completed, score -> active goal's amount, count, fraction
    [InlineData(0, 0, 100, 0, 0f)]
    [InlineData(0, 50, 100, 0, 0.5f)]
    [InlineData(1, 200, 300, 1, 0.5f)]
    [InlineData(1, 50, 300, 1, -0.25f)]
    // all reached: the last goal stays active and the fraction runs past 1
    [InlineData(3, 900, 600, 3, 2f)]
    public void The_active_goal_and_the_progress_follow_the_milestones_and_the_score(int completed, double score, double target, int count, float fraction)
    {
        var state = _h.Fair.State!;
        // The completed count alone picks the active goal; the score only moves the fraction.
        // Setting both by hand allows pairs such as one goal completed with a score below its
        // amount.
        state.Completed.Value = completed;
        state.Collected.Value = score;
        Assert.Equal(target, state.ActiveGoal.CurrentValue.Goal!.Amount);
        Assert.Equal(count, state.ActiveGoal.CurrentValue.Completed);
        var progress = state.Progress.CurrentValue;
        Assert.Equal(fraction, progress.Fraction, 3);
        Assert.Equal(score, progress.Collected);
        Assert.Equal(target, progress.Required);
    }

    /// <summary>
    /// The notify time lies 100000 seconds before the start and the end 400000 seconds after it,
    /// hence 500000 left at notify. The notify moment already counts as upcoming, but the start and
    /// the end belong to no phase: all four flags are false there, because active and completed
    /// begin strictly after them.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, double, double> Moments => new()
    {
        // moment, active, upcoming, next, completed, seconds left, seconds to start
        { "before notify", false, false, true, false, 500000 + 1, 100000 + 1 },
        { "at notify", false, true, false, false, 500000, 100000 },
        { "at start", false, false, false, false, 400000, 0 },
        { "running", true, false, false, false, 399999, 0 },
        { "at end", false, false, false, false, 0, 0 },
        { "after end", false, false, false, true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_time_tests_split_an_event_into_its_phases(string moment, bool active, bool upcoming, bool next, bool completed, double left, double toStart)
    {
        var t = moment switch
        {
            "before notify" => EventHarness.Notify.AddSeconds(-1),
            "at notify" => EventHarness.Notify,
            "at start" => EventHarness.Start,
            "running" => EventHarness.Start.AddSeconds(1),
            "at end" => EventHarness.End,
            _ => EventHarness.End.AddSeconds(1),
        };
        var e = _h.Fair;
        // Comparing the four flags as one tuple makes a failure show the whole phase, and proves
        // that the other three are off as well.
        Assert.Equal((active, upcoming, next, completed), (e.IsActive(t), e.IsUpcoming(t), e.IsNext(t), e.IsCompleted(t)));
        // Time left is measured to the end even before the start, and both spans stop at zero
        // instead of turning negative once their moment has passed.
        Assert.Equal(left, e.GetTimeLeft(t).TotalSeconds);
        Assert.Equal(toStart, e.GetTimeUpcoming(t).TotalSeconds);
    }

    /// <summary>
    /// An override applies only when legacy name and kind both match and its target is not empty;
    /// otherwise the legacy name comes back unchanged. Hero therefore changes for Card and
    /// Character but stays Hero for Panorama.
    /// </summary>
    [Theory]
    [InlineData("Hero", OverrideType.Card, "FairHero")]
    [InlineData("Hero", OverrideType.Character, "FairHeroCharacter")]
    [InlineData("Hero", OverrideType.Panorama, "Hero")]
    [InlineData("Mill", OverrideType.Panorama, "Mill")] // an empty target keeps the legacy name
    [InlineData("Other", OverrideType.Card, "Other")]
    public void Skin_overrides_match_name_and_kind(string legacy, OverrideType type, string expected) =>
        Assert.Equal(expected, _h.Fair.GetSkinName(legacy, type));

    /// <summary>
    /// Both ends of a band are inclusive: rank 3 still earns r1 and rank 10 still earns r2. Ranks 0
    /// and 11 lie outside the bands and yield null, not the nearest band.
    /// </summary>
    [Theory]
    [InlineData(1, "r1")]
    [InlineData(3, "r1")]
    [InlineData(5, "r2")]
    [InlineData(10, "r2")]
    [InlineData(11, null)]
    [InlineData(0, null)]
    public void A_rank_finds_the_first_band_that_covers_it(int rank, string? band) =>
        Assert.Equal(band, _h.Fair.GetLeaderboardRewardSetting(rank)?.ID);

    [Fact]
    public void Unset_skins_fall_back_on_the_event_folder_and_the_default_banner()
    {
        // Only the skin name is set, so every other value read below comes from a fallback. The
        // coin and influence skins are built as paths under that name, while the banner has a
        // fixed default.
        var e = new EventSetting { SkinName = "Fair" };
        Assert.Equal("Twins", e.BannerSkin);
        Assert.Equal("Twins", e.mBannerSkin);
        Assert.Equal("Fair/CoinSkin", e.CoinInventory);
        Assert.Equal("Fair/InfluenceSkin", e.ResearchInventory);
        Assert.Empty(e.OverrideSkins);
        Assert.Empty(e.CanShowStoryOnLanguages);
        Assert.Equal(new[] { "en", "fr" }, new EventSetting { CanShowStoryOnLanguage = "en,fr" }.CanShowStoryOnLanguages);
        // Splitting trims the blank after a comma, drops the empty piece behind a trailing comma
        // and keeps the written order.
        Assert.Equal(new[] { "fr", "en" }, new EventSetting { CanShowStoryOnLanguage = "fr, en," }.CanShowStoryOnLanguages);
    }

    // where the player stands, the joined state and the clock -> whether cash counts
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)] // in the main factory
    [InlineData(true, false, false, false)] // shown but never joined
    [InlineData(true, true, true, false)] // after the end
    public void Only_cash_delivered_to_the_joined_event_factory_while_shown_counts(bool inside, bool joined, bool ended, bool counts)
    {
        // The conditions are set one by one instead of through JoinAndEnter, so that each failing
        // row breaks exactly one of them. They must be in place before the deliveries, since an
        // amount is counted or ignored as it arrives.
        if (joined) _h.Player.JoinedEvent.Value = EntitySettingReference.FromInstance(_h.Fair);
        if (ended) _h.Player.Time.Value = EventHarness.End.AddSeconds(1);
        if (inside) _h.Events.ActiveEvent.Value = _h.Fair;
        var state = _h.Fair.State!;

        _h.GiveFairCoins(40);
        // Influence is tallied in its own field, apart from the collected coins, but has to pass
        // the same conditions.
        _h.FairInfluence.State!.Add(7, true, Tarnwicks.Utils.OriginTrack.Create("Test", (string?)null));

        Assert.Equal(counts ? 40 : 0, state.Collected.Value);
        Assert.Equal(counts ? 7 : 0, state.EventInfluence);
    }

    [Fact]
    public void Leaving_the_event_factory_stops_the_count_and_coming_back_resumes_it()
    {
        _h.JoinAndEnter();
        _h.GiveFairCoins(10);
        // Clearing the active event moves the player back to the main factory. The 100 coins given
        // there are lost to the score for good, so the total is 10 + 5 = 15.
        _h.Events.ActiveEvent.Value = null;
        Assert.Same(_h.Main, _h.H.GameState.UserFactory.Value.Factory);
        _h.GiveFairCoins(100);
        _h.Events.ActiveEvent.Value = _h.Fair;
        _h.GiveFairCoins(5);
        Assert.Equal(15, _h.Fair.State!.Collected.Value);
    }

    [Fact]
    public void Wiping_the_event_starts_its_state_and_its_factory_afresh()
    {
        // Read only for its effect: the closing assertion needs the main factory to have an entry
        // in the state list before the wipe.
        _ = _h.Main.State;
        _h.JoinAndEnter();
        _h.GiveFairCoins(250);
        // The old state is kept to show that the wipe replaces the object instead of clearing it.
        // Code holding such a reference has to read State again afterwards.
        var old = _h.Fair.State!;
        old.Completed.Value = 2;
        old.HasInfluenceClaimed = true;
        old.HasOpenedEvent = true;
        old.AssignedLeaderboardID = "group-7";
        Assert.Equal(250, _h.FairCoins.State!.Container.CurrentValue);

        _h.Fair.CleanPreviousState();

        var fresh = _h.Fair.State!;
        Assert.NotSame(old, fresh);
        Assert.Equal((0d, 0), (fresh.Collected.Value, fresh.Completed.Value));
        Assert.False(fresh.HasInfluenceClaimed || fresh.HasOpenedEvent);
        Assert.Null(fresh.AssignedLeaderboardID);
        // The old entry must leave the list when the new one is added; a second entry for the same
        // event would make the lookup by entity ambiguous.
        Assert.Single(_h.Player.EventStateList);
        Assert.Equal(0, _h.FairCoins.State!.Container.CurrentValue);
        Assert.Single(_h.Player.FactoryStateList, s => s.Setting!.Value == _h.FairFactory);
        // The main factory is left alone.
        Assert.Contains(_h.Player.FactoryStateList, s => s.Setting!.Value == _h.Main);
    }

    [Fact]
    public void An_event_state_survives_a_save_and_a_reload_under_its_json_names()
    {
        // The numbers and texts differ from field to field, so values swapped between two JSON
        // names would be noticed.
        var state = _h.Fair.State!;
        state.Collected.Value = 420;
        state.Completed.Value = 2;
        state.EventInfluence = 12;
        state.HasInfluenceClaimed = true;
        state.HasOpenedEvent = true;
        state.AssignedLeaderboardID = "g1";
        state.AssignedDevLeaderboardID = "d1";
        state.AssignedLeaderboardTitle = "Group One";
        _h.Player.JoinedEvent.Value = EntitySettingReference.FromInstance(_h.Fair);
        _ = state.PlayerID;

        var text = _h.H.Serialization.JsonSerialize(_h.Player, _h.Config, _h.H.Serialization.StateSerializerSetting);
        // These keys are the save format and differ from the property names: Completed is written
        // as goalCompleted, EventInfluence as influence. Renaming a key would leave the values of
        // existing saves unread.
        foreach (var name in new[] { "\"joinedEvent\"", "\"collected\"", "\"goalCompleted\"", "\"influence\"", "\"hasInfluenceClaimed\"",
                     "\"hasOpenedEvent\"", "\"leaderboardID\"", "\"devLeaderboardID\"", "\"leaderboardTitle\"" })
            Assert.Contains(name, text);

        var back = _h.H.Serialization.JsonDeserialize<PlayerState>(text, _h.Config, _h.H.Serialization.StateSerializerSetting)!;
        var loaded = back.EventStateList.GetByEntity(_h.Fair)!;
        Assert.Equal((420d, 2, 12d), (loaded.Collected.Value, loaded.Completed.Value, loaded.EventInfluence));
        Assert.True(loaded.HasInfluenceClaimed && loaded.HasOpenedEvent);
        Assert.Equal(("g1", "d1", "Group One"), (loaded.AssignedLeaderboardID, loaded.AssignedDevLeaderboardID, loaded.AssignedLeaderboardTitle));
        // The reference resolves to the very setting object in the configuration, not to a copy,
        // because loading is given the same configuration as saving.
        Assert.Same(_h.Fair, back.JoinedEvent.Value!.Value);
    }

    [Fact]
    public void The_built_in_fair_comes_back_for_two_weeks_in_every_four_through_the_years_ahead()
    {
        using var h = new Tarnwicks.Game.Tests.Model.ModelHarness();
        var config = h.LoadConfig(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Config", "Config.json")));
        var events = config.Setting!.Event;
        Assert.True(events.Length > 30, "the fair should come back for years, not run once");
        // Distinct followed by Single proves that all the fairs share one factory object.
        var factory = Assert.IsType<Event_Factory>(Assert.Single(events.Select(e => e.FactorySetting).Distinct()));
        Assert.Equal(events.Length, events.Select(e => e.ID).Distinct().Count());
        Assert.Equal(events.Length, events.Select(e => e.LeaderboardID).Distinct().Count());
        foreach (var e in events)
        {
            Assert.InRange(e.GetDuration(), TimeSpan.FromDays(1).TotalSeconds, TimeSpan.FromDays(21).TotalSeconds);
            Assert.True(e.NotifyTime < e.StartTime, e.ID + " starts unannounced");
            Assert.NotEmpty(e.Goals);
            // Zipping the goals with themselves shifted by one compares neighbours, so equal
            // amounts fail too.
            Assert.True(e.Goals.Zip(e.Goals.Skip(1)).All(p => p.First.Amount < p.Second.Amount), e.ID + " has its milestones out of order");
            Assert.All(e.Goals, g => Assert.Same(e, g.EventSetting));
            Assert.All(e.Goals, g => Assert.NotNull(g.Reward));
            Assert.NotNull(e.SurveySetting);
            Assert.NotEmpty(e.LeaderboardSetting!.LeaderboardRewards!);
        }
        // A fair may start at the very moment the previous one ends. Since only neighbours are
        // compared, the array must also be in order of time to pass.
        Assert.True(events.Zip(events.Skip(1)).All(p => p.First.EndTime <= p.Second.StartTime), "two fairs overlap");

        // Any day of the next three years shows a fair that runs or one that is coming within a fortnight.
        for (var day = new DateTime(2026, 12, 27, 12, 0, 0); day < new DateTime(2029, 12, 1); day = day.AddDays(1))
        {
            var (shown, status) = EventManager.Evaluate(events, null, day, true);
            // A day without any fair fails here, as null is not the factory, so the lines below
            // can rely on a shown event.
            Assert.Same(factory, shown?.FactorySetting);
            if (status != EventStatusEnum.Active)
                Assert.True(shown!.StartTime - day <= TimeSpan.FromDays(15), $"{day:u}: the next fair, {shown.ID}, is {shown.StartTime - day} away");
        }
    }
}
