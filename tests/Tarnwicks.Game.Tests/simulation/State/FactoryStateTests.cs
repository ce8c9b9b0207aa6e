/*
 * Covers the factory's root state: what it saves, its seasons and barriers, its tags and events,
 * and above all its clock. Time comes in two ways, through Tick for played time and through Sync
 * for server time, and both pass it on to the objects in CommonTickables. The clock tests add a
 * Spy to that list to see what was handed on, separately from what Timestamp and TimeAway report.
 * The rest check sub-states made on first use and a save read back.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Scenes;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class FactoryStateTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Records each call with its type, so a test can tell a Sync tick from an ordinary one and
    /// also prove that none came.
    /// </summary>
    private sealed class Spy : ITickable
    {
        public readonly List<(TimeSpan Delta, TickType Type)> Calls = new();
        public void Tick(TimeSpan delta, TickType type) => Calls.Add((delta, type));
    }

    private Spy AddSpy()
    {
        var spy = new Spy();
        // Works because the property returns the same list on each read. The spy lasts only until
        // the list is rebuilt, which releasing the pause lock does.
        _p.State.CommonTickables.Add(spy);
        return spy;
    }

    [Fact]
    public void A_fresh_state_writes_empty_collections_and_no_sub_state_until_one_is_asked_for()
    {
        // A bare state with no sub-state touched. Reading a property such as WarehouseState before
        // the save would create it and spoil the check.
        var fresh = _p.H.Serialization.Create<FactoryState>();
        var json = _p.H.Serialization.JsonSerialize(fresh, null, _p.H.Serialization.StateSerializerSetting);
        foreach (var collection in new[] { "inventory", "resource", "barrier", "managerCard", "tournament", "medals", "waterfallPopups" })
            Assert.Contains($"\"{collection}\":[]", json);
        foreach (var lazy in new[] { "warehouse", "market", "pigeonReward", "dailySpin", "storyState", "fightGameState", "boostSlot" })
            Assert.DoesNotContain($"\"{lazy}\"", json);

        // The read alone creates the sub-state, so a getter that looks harmless changes what the
        // next save contains.
        _ = fresh.DailySpinState;
        Assert.Contains("\"dailySpin\"", _p.H.Serialization.JsonSerialize(fresh, null, _p.H.Serialization.StateSerializerSetting));
    }

    [Fact]
    public void Without_a_pigeon_setting_the_pigeon_state_is_none_and_nothing_is_saved()
    {
        Assert.Null(_p.State.PigeonRewardState);
        Assert.DoesNotContain("pigeonReward", _p.H.Serialization.JsonSerialize(_p.State, null, _p.H.Serialization.StateSerializerSetting));
        // The list must not hold the missing state either, because building it asks each part of
        // the factory for its state.
        Assert.DoesNotContain(_p.State.CommonTickables, t => t is Tarnwicks.State.Entity.Rewards.PigeonRewardState);
    }

    [Theory]
    [InlineData(0, "s1", 1)]
    [InlineData(1, "s2", 2)]
    public void A_season_state_counts_from_one_and_queues_its_start_story(int position, string id, int index)
    {
        // The argument is a position from 0, while the season's Index counts from 1.
        var season = _p.State.CreateSeasonState(position);
        Assert.Equal(id, season.Setting!.Value!.ID);
        Assert.Equal(index, season.Index);
        Assert.Contains(id + " [Started]", _p.State.StoryState.Triggered);
    }

    [Fact]
    public void An_empty_season_entry_is_no_season_and_the_first_real_one_starts_the_factory()
    {
        using var p = new ProductionHarness(edit: root =>
        {
            var seasons = (Newtonsoft.Json.Linq.JArray)root.SelectToken("Setting.factory.main.season")!;
            // The second insert counts the first, so the list becomes null, s1, null, s2: an empty
            // entry in front and one in between.
            seasons.Insert(0, Newtonsoft.Json.Linq.JValue.CreateNull());
            seasons.Insert(2, Newtonsoft.Json.Linq.JValue.CreateNull());
        });
        Assert.Equal(new[] { "s1", "s2" }, p.Factory.Seasons!.Select(s => s.ID));
        Assert.Equal("s1", p.State.SeasonState!.Setting!.Value!.ID);
        // Empty entries are dropped before counting, so s1 is season 1 although it stands second
        // in the file.
        Assert.Equal(1, p.State.SeasonState.Index);
        Assert.Equal(new[] { "b1", "b2" }, p.State.SeasonBarriers.CurrentValue.Select(b => b.ID));
    }

    [Fact]
    public void The_first_season_is_made_on_first_use_and_its_barriers_follow_the_season()
    {
        // Nothing has set a season before this read, so the read itself creates the first one.
        Assert.Equal(1, _p.State.SeasonState!.Index);
        Assert.Equal(new[] { "b1", "b2" }, _p.State.SeasonBarriers.CurrentValue.Select(b => b.ID));
        // The barrier list is derived from the season. Replacing the season state is enough to
        // shrink it from b1 and b2 to b2.
        _p.State.InternalSeasonState.Value = _p.State.CreateSeasonState(1);
        Assert.Equal(new[] { "b2" }, _p.State.SeasonBarriers.CurrentValue.Select(b => b.ID));
    }

    [Fact]
    public void A_tag_is_made_false_once_and_sets_its_dependents_one_level_deep()
    {
        var catalogue = new ScriptableTagCatalogue();
        // The tags form a chain, Shop to ShopButton to ShopBadge, so that a change spreading
        // further than one step would show.
        catalogue.ScriptableTags.Add(new ScriptableTag { TagName = "Shop", DependentTags = new[] { "ShopButton" } });
        catalogue.ScriptableTags.Add(new ScriptableTag { TagName = "ShopButton", DependentTags = new[] { "ShopBadge" } });
        _p.State.ConstructTags(catalogue);

        var flag = _p.State.GetTagStatus("Shop");
        Assert.False(flag.Value);
        // The same object must come back, or a listener on the first one would miss later changes.
        Assert.Same(flag, _p.State.GetTagStatus("Shop"));
        Assert.True(_p.State.TagStatus.ContainsKey("Shop"));

        _p.State.SetTagStatus("Shop", true);
        Assert.True(_p.State.GetTagStatus("ShopButton").Value);
        // SetTagStatus writes to the direct dependents only and does not follow theirs. A tag that
        // should move with Shop has to be listed under Shop itself.
        Assert.False(_p.State.GetTagStatus("ShopBadge").Value);
        _p.State.SetTagStatus("Shop", false);
        Assert.False(_p.State.GetTagStatus("ShopButton").Value);
    }

    [Fact]
    public void Factory_events_fire_synchronously_to_their_listeners()
    {
        var seen = new List<int>();
        using var _ = _p.State.OnWorkstationUpgraded.Subscribe(seen.Add);
        // OnNext calls the listeners before it returns, so the list can be checked on the next
        // line without waiting.
        _p.State.OnWorkstationUpgraded.OnNext(3);
        Assert.Equal(new[] { 3 }, seen);
        // Each read must give the same subject; a new one per read would leave subscribers
        // listening to a stream nobody fires.
        Assert.Same(_p.State.OnBarrierUnlocked, _p.State.OnBarrierUnlocked);
    }

    [Fact]
    public void The_first_sync_only_sets_the_clock_and_the_next_credits_and_ticks_the_gap()
    {
        var spy = AddSpy();
        var server = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

        // With no earlier time to compare, the first sync has no gap to report. Counting one from
        // an unset clock would credit a huge absence.
        Assert.Equal(TimeSpan.Zero, _p.State.Sync(server));
        Assert.Equal(server, _p.State.Timestamp);
        Assert.Equal(TimeSpan.Zero, _p.State.TimeAway.Value);
        Assert.Empty(spy.Calls);

        Assert.Equal(TimeSpan.FromHours(1), _p.State.Sync(server.AddHours(1)));
        Assert.Equal(TimeSpan.FromHours(1), _p.State.TimeAway.Value);
        // The whole hour arrives as one call marked Sync, not split into frames.
        Assert.Equal(new[] { (TimeSpan.FromHours(1), TickType.Sync) }, spy.Calls);
    }

    [Theory]
    // minutes of the syncs after the first: the time away they leave, and what the timed states were ticked in all
    [InlineData(new[] { 60, 30 }, 30, 60)]
    [InlineData(new[] { 60, 59, 60 }, 60, 60)]
    [InlineData(new[] { 10, 0 }, 0, 10)]
    [InlineData(new[] { -60, 0 }, 0, 0)]        // an hour behind, then the true time: a boost loses nothing
    [InlineData(new[] { -60, 30 }, 30, 30)]
    [InlineData(new[] { 60, 30, 90 }, 90, 90)]
    public void A_server_time_behind_the_clock_takes_the_difference_back_from_the_time_away_and_is_never_ticked_twice(int[] minutes, int away, int ticked)
    {
        // Added before the first sync, so a wrong tick from that one would enter the total as
        // well.
        var spy = AddSpy();
        var server = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        _p.State.Sync(server);
        var gap = TimeSpan.Zero;
        foreach (var m in minutes) gap = _p.State.Sync(server.AddMinutes(m));

        // Sync returns the signed step from the previous sync: for 60 then 30 it is minus 30
        // minutes. With a single later sync the step is taken from the first.
        Assert.Equal(server.AddMinutes(minutes[^1]) - server.AddMinutes(minutes.Length > 1 ? minutes[^2] : 0), gap);
        Assert.Equal(server.AddMinutes(minutes[^1]), _p.State.Timestamp);
        // Time away is the sum of the signed steps, so it ends at the last sync's offset: 60, 59,
        // 60 leaves 60.
        Assert.Equal(TimeSpan.FromMinutes(away), _p.State.TimeAway.Value);
        Assert.All(spy.Calls, c => Assert.True(c.Item1 >= TimeSpan.Zero, $"ticked {c.Item1}"));
        // The ticked total follows the furthest time reached. For 60, 59, 60 the last minute was
        // ticked before, so nothing is added. For -60 then 30 the step is 90 minutes, of which 60
        // only make up for the clock set back, and 30 are ticked.
        Assert.Equal(TimeSpan.FromMinutes(ticked), spy.Calls.Aggregate(TimeSpan.Zero, (sum, c) => sum + c.Item1));
    }

    [Fact]
    public void A_clock_set_back_is_still_owed_to_the_timed_states_after_a_restart()
    {
        var server = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        _p.State.Sync(server);
        // Setting the clock back an hour ticks nothing but is remembered as TickOwed, to be taken
        // off later forward steps.
        _p.State.Sync(server.AddHours(-1));

        // The factory state is fetched from the loaded player, as the object used before the
        // reload is no longer the active one.
        var back = _p.SaveAndLoad().FactoryStateList.GetByEntity(_p.Factory)!;

        // If the debt were lost in the save, a restart would let the timed states run through the
        // same hour twice.
        Assert.Equal(TimeSpan.FromHours(1), back.TickOwed);
    }

    [Fact]
    public void While_the_pause_lock_is_held_the_clock_and_time_away_move_but_nothing_ticks_and_release_rebuilds_the_list()
    {
        var spy = AddSpy();
        var server = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        _p.State.Sync(server);
        // The lock is held until the token is disposed, so the token has to be kept.
        var token = _p.State.PauseTickableLock.Lock("Prestige");

        _p.State.Sync(server.AddMinutes(10));
        _p.State.Tick(TimeSpan.FromSeconds(2));
        // The clock takes both the sync's ten minutes and the tick's two seconds, even while
        // paused.
        Assert.Equal(server.AddMinutes(10).AddSeconds(2), _p.State.Timestamp);
        // Only syncs count as time away, and only ticks as time in the game: the ten minutes
        // appear here and the two seconds below.
        Assert.Equal(TimeSpan.FromMinutes(10), _p.State.TimeAway.Value);
        Assert.Equal(2, _p.State.Analytics.TimePassedInGame);
        Assert.Empty(spy.Calls);

        token.Dispose();
        // Release builds the list afresh from the factory's own parts, and anything added by hand
        // is gone. A tickable that must survive a prestige has to be part of that build.
        Assert.DoesNotContain(spy, _p.State.CommonTickables);
    }

    [Fact]
    public void The_common_tickables_come_in_their_fixed_order()
    {
        var list = _p.State.CommonTickables;
        // IndexOf gives -1 for an object that is not in the list.
        int At(object o) => list.IndexOf((ITickable)o);
        var order = new object[]
        {
            _p.Coins.State!, _p.Factory.Resources![0].State!, _p.Barrier(0).State!, _p.Barrier(1).State!,
            _p.State.MarketState, _p.State.WarehouseState, _p.State.SpeedMultiplier, _p.State.DiscountMultiplier,
            _p.State.ProfitMultiplier, _p.State.PrestigeTapMultiplier, _p.State.TimeSkipPurchaseState, _p.State.CardTradeState,
            _p.State.DailySpinState, _p.State.PuzzleGameState, _p.State.FightGameState, _p.State.DailyRewardState!,
            _p.State.SocialState, _p.State.SmartSaleState,
        };
        var positions = order.Select(At).ToArray();
        // Has to be checked apart from the order, because a missing first object would give -1 and
        // still sort correctly.
        Assert.DoesNotContain(-1, positions);
        // Only the relative order is fixed, so other tickables may stand between the ones named
        // here.
        Assert.Equal(positions.OrderBy(i => i), positions);
    }

    [Theory]
    [InlineData(60, 1, false)]
    [InlineData(61, 1, true)]
    public void The_briefcase_window_resets_only_once_past_its_duration(double seconds, int watched, bool reset)
    {
        _p.State.RemainingBriefcaseAds.Value = watched;
        _p.State.Tick(TimeSpan.FromSeconds(seconds));
        // The window lasts 60 seconds and includes its last moment: at 60 nothing changes, while
        // at 61 both the count and the timer go to 0, with the extra second not carried over.
        Assert.Equal(reset ? 0 : watched, _p.State.RemainingBriefcaseAds.Value);
        Assert.Equal(reset ? 0 : seconds, _p.State.BriefcaseAdsTimePassed.Value);
    }

    [Fact]
    public void The_factory_multipliers_chain_to_the_player_once()
    {
        var first = _p.State.SpeedMultiplier;
        // The factory's multiplier hangs below the player's, and a second read must return the
        // same object instead of chaining another one.
        Assert.Same(_p.H.GameState.PlayerState!.SpeedMultiplier, first.Parent);
        Assert.Same(first, _p.State.SpeedMultiplier);
    }

    [Fact]
    public void Automation_opens_when_the_first_workstation_reaches_the_season_level()
    {
        // Subscribed before the level changes, so the test shows that the value updates by itself.
        var available = _p.State.IsAutomationAvailable.ToReadOnlyReactiveProperty();
        Assert.False(available.CurrentValue);
        _p.W1.SetLevelIndex(1);
        Assert.True(available.CurrentValue);
    }

    [Fact]
    public void Unlocked_workstations_are_counted_over_the_season()
    {
        Assert.Equal(0, _p.State.UnlockedWorkstationCount.CurrentValue);
        // One workstation from each barrier, so the count has to run across the whole season and
        // not just the first barrier.
        _p.W1.IsUnlocked.Value = true;
        _p.W3.IsUnlocked.Value = true;
        Assert.Equal(2, _p.State.UnlockedWorkstationCount.CurrentValue);
    }

    [Fact]
    public void A_saved_factory_state_reads_back_with_its_clock_tags_and_stations()
    {
        _p.State.SetTagStatus("Shop", true);
        _p.State.Sync(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        _p.W1.IsUnlocked.Value = true;
        _p.W1.SetLevelIndex(2);
        _p.State.WarehouseState.SetLevelIndex(1);
        var json = _p.H.Serialization.JsonSerialize(_p.H.GameState.PlayerState!, null, _p.H.Serialization.StateSerializerSetting);

        // Only reads the save, without Initialize or making it the active state, so everything
        // checked below has to come from the JSON itself.
        var back = _p.H.Serialization.JsonDeserialize<PlayerState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);
        // Saved states are looked up by their setting, which works here because the save is read
        // against the same configuration.
        var factory = back.FactoryStateList.GetByEntity(_p.Factory)!;
        // The saved clock has to count as synced, or the time up to the next sync would be dropped
        // as on a first one.
        Assert.True(factory.TimeSynced);
        Assert.True(factory.GetTagStatus("Shop").Value);
        Assert.Equal(1, factory.WarehouseState.LevelIndex.CurrentValue);
        var barrier = factory.BarrierStateList.GetByEntity(_p.Barrier(0))!;
        var w1 = barrier.WorkstationStateList.GetByEntity(_p.Workstation(0, 0))!;
        Assert.True(w1.IsUnlocked.Value);
        Assert.Equal(2, w1.LevelIndex.CurrentValue);
    }
}
