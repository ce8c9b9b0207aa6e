/*
 * Drives the season-end flow from the confirming question to the prestige, checking the order of
 * screens, the state lock and what is granted. Views stands in for the screens: it logs each step
 * and tries a save at that moment, and it grants rewards for real so that balances can be checked.
 * Two task sources hold the flow where a test wants it, one at the question and one at the scene
 * reload. A typical test starts RunAsync without awaiting it, answers the question, steps frames
 * until the run completes and then inspects the state.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Seasons;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Seasons;

public class SeasonEndFlowTests : IDisposable
{
    /// <summary>Every screen waits for the test, which records what was shown and whether the state could be saved.</summary>
    private sealed class Views : ISeasonEndViews
    {
        private readonly SeasonEndFlowTests _t;
        public Views(SeasonEndFlowTests t) => _t = t;

        public readonly List<string> Shown = new();
        /// <summary>
        /// Filled together with Shown, so the same index in both lists describes the same step.
        /// </summary>
        public readonly List<bool> SavableDuring = new();
        /// <summary>
        /// Completes once, so a test that runs the flow again has to put in a new source first.
        /// </summary>
        public TaskCompletionSource<bool> Confirmation = new();
        public bool Prepared, Withdrawn;

        /// <summary>
        /// Makes a real save attempt, which is how the tests see from inside a step whether the
        /// state is held.
        /// </summary>
        private void Note(string what)
        {
            Shown.Add(what);
            SavableDuring.Add(_t._f.P.H.GameState.TrySaveState("test"));
        }

        public Task<bool> Confirm(FactorySetting factory)
        {
            Note("confirm");
            return Confirmation.Task;
        }

        public Task PlayStory(string trigger)
        {
            Note(trigger);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Equal counts mean that each loaded fight was let go, whether or not it was played.
        /// </summary>
        public int FightsPrepared, FightsReleased;

        /// <summary>
        /// The release is counted when the flow disposes the handle, not when the fight ends.
        /// </summary>
        public IDisposable PrepareScriptedFight()
        {
            FightsPrepared++;
            return R3.Disposable.Create(() => FightsReleased++);
        }

        public Task PlayScriptedFight()
        {
            Note("fight");
            return Task.CompletedTask;
        }

        /// <summary>
        /// When set, the tap game hands back a faulted task, so the failure reaches the flow
        /// through its await, like a scene that did not load.
        /// </summary>
        public Exception? TapGameFailure;

        /// <summary>
        /// Skips the playing and scores a fixed 3, which the fixture's settings turn into two cards
        /// of chest-b and the tier-2 season reward.
        /// </summary>
        public Task<PrestigeGameResult> PlayTapGame(SeasonSetting season)
        {
            Note("tap game");
            return TapGameFailure is { } failure ? Task.FromException<PrestigeGameResult>(failure) : Task.FromResult(PrestigeGameRound.ResultFor(season, 3));
        }

        /// <summary>
        /// Draws the chest contents for the number of cards, grants them, then collects the season
        /// rewards silently. The balance checks depend on this being done here, because the flow
        /// leaves the granting to the view.
        /// </summary>
        public Task<RewardResponse> OpenPrestigeBriefcase(SeasonSetting season, PrestigeGameResult result, OriginTrack origin)
        {
            Note($"briefcase {result.Briefcase!.ID} x{result.BriefcaseCards} +{result.SeasonRewards.Length} {origin.Reason}");
            var contents = result.Briefcase.GetRewards(result.BriefcaseCards);
            var response = Tarnwicks.Config.Entity.Briefcase.BriefcaseOpening.GrantAll(contents, origin);
            foreach (var reward in result.SeasonRewards) reward.Collect(CollectMethod.Silent, origin);
            return Task.FromResult(response);
        }

        /// <summary>
        /// Stores the next season's rewards on the factory state, where the test looks for them
        /// again after the prestige.
        /// </summary>
        public Task ShowPrestigeRewards(FactorySetting factory, int seasonIndex)
        {
            Note("rewards " + seasonIndex);
            var next = PrestigeRewards.NextSeason(factory, seasonIndex);
            factory.State!.NextSeasonReward = PrestigeRewards.Build(factory, next, (12, 0), false, null, null);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Withdrawn turns true only if the flow disposes the handle, so a completed road is
        /// expected to leave it false.
        /// </summary>
        public IDisposable PrepareSeasonComplete(SeasonSetting ending)
        {
            Prepared = true;
            return R3.Disposable.Create(() => Withdrawn = true);
        }
    }

    /// <summary>
    /// Stays pending until a test completes Done, which keeps the prestige open and lets the test
    /// look at the state in between.
    /// </summary>
    private sealed class SceneReload : IPrestigeSceneLoader
    {
        public readonly TaskCompletionSource Done = new();
        public int Calls;
        public Task LoadAsync(SeasonSetting? CompletedSeason)
        {
            Calls++;
            return Done.Task;
        }
    }

    private readonly SeasonEndFixture _f = new();
    private readonly Views _views;
    private readonly SceneReload _reload = new();
    private readonly SeasonEndFlow _flow;
    /// <summary>
    /// Counts lock releases over the whole test, so a check compares it with a value taken just
    /// before the step of interest.
    /// </summary>
    private int _releases;

    /// <summary>
    /// The views need this instance, so they are made here and not in a field initialiser. The
    /// loader is handed to the state before any run can reach the prestige.
    /// </summary>
    public SeasonEndFlowTests()
    {
        _views = new Views(this);
        _f.P.State.ConstructPrestige(_reload);
        _flow = new SeasonEndFlow(_f.P.H.GameState, _f.P.H.Analytics, _views, null);
        R3.ObservableSubscribeExtensions.Subscribe(_f.P.H.GameState.SyncLock.OnReleased, _ => _releases++);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public async Task Cancelling_the_question_releases_the_lock_and_changes_nothing()
    {
        var season = _f.P.State.SeasonState;
        var run = _flow.RunAsync(_f.P.State);
        // The lock is already held when RunAsync first returns, while the question is still open.
        Assert.True(_f.P.H.GameState.SyncLock.IsLocked);
        _views.Confirmation.SetResult(false);

        Assert.False(await run);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.Equal(new[] { "confirm" }, _views.Shown);
        Assert.Same(season, _f.P.State.SeasonState);
        // No gems, no coins and no cards: a cancelled question must not pay out anything.
        Assert.Equal((0, 0, 0), (_f.Gems, _f.P.Balance, _f.P.State.Analytics.GetAwayCards.Value));
        Assert.Equal(0, _reload.Calls);
        Assert.False(_flow.IsRunning);
    }

    [Fact]
    public async Task The_road_runs_in_order_under_one_unbroken_lock_until_the_scene_is_back()
    {
        var run = _flow.RunAsync(_f.P.State);
        _views.Confirmation.SetResult(true);
        // The road needs frames to advance, so awaiting the run without stepping the scope could
        // wait forever.
        _f.P.H.Scope.FramesUntil(() => run.IsCompleted);

        Assert.True(await run);
        // Six steps in this order. The briefcase entry packs its result into one string: chest-b,
        // two cards, one season reward and the reason passed as origin. Dropping the first two
        // entries leaves the four from the tap game on.
        Assert.Equal(new[] { "confirm", "s1 [Collected]", "tap game", "briefcase chest-b x2 +1 PrestigeGameReward", "rewards 1", "s1 [Completed]" }, _views.Shown);
        // From the tap game on nothing could be saved: a game ended there still has the season to end.
        Assert.Equal(new[] { false, false, false, false }, _views.SavableDuring.Skip(2));
        Assert.True(_views.Prepared);
        Assert.False(_views.Withdrawn);
        Assert.Equal(2, _f.P.State.SeasonIndex);
        Assert.Equal(3, _f.P.State.Analytics.GetAwayCards.Value);
        // 7 gems of the tier-2 reward, two draws of 3 coins from the chest; the prestige reset the coins after.
        Assert.Equal(7, _f.Gems);
        // The rewards stored during the rewards step have to survive the prestige reset, in the
        // order they were built.
        Assert.Equal(new[] { "coins", "gems" }, _f.P.State.NextSeasonReward.Cast<FixedInventoryRewardSetting>().Select(r => r.InventorySetting!.ID));

        // The prestige holds the state until the scene is back; then it is saved once.
        Assert.True(_f.P.H.GameState.SyncLock.IsLocked);
        // Taken after the run, so that only releases caused by the scene's return are counted.
        var before = _releases;
        _reload.Done.SetResult();
        _f.P.H.Scope.FramesUntil(() => !_f.P.State.IsPrestiging);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        Assert.Equal(before + 1, _releases);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task The_first_chapter_stages_its_scripted_fight_before_the_tap_game_where_the_factory_allows_it(bool allowed, bool fought)
    {
        // Renames the current season before the run so that it matches the id the flow looks for.
        // The story triggers follow the id, hence General-S1 in place of s1 below.
        var season = _f.P.State.SeasonState!.Setting!.Value!;
        season.ID = SeasonEndFlow.ScriptedFightSeason;
        _f.P.Factory.Defaults!.CanShowScriptedFight = allowed;
        var run = _flow.RunAsync(_f.P.State);
        // The fight loads at the tap, behind the question.
        Assert.Equal(fought ? 1 : 0, _views.FightsPrepared);
        _views.Confirmation.SetResult(true);
        _f.P.H.Scope.FramesUntil(() => run.IsCompleted);
        // Holds in both cases: 1 and 1 with the fight, 0 and 0 without it.
        Assert.Equal(_views.FightsPrepared, _views.FightsReleased);

        Assert.True(await run);
        // Cuts the road off at the tap game, which comes fifth with the fight and its story and
        // third without them.
        var road = _views.Shown.Take(fought ? 5 : 3).ToArray();
        Assert.Equal(fought
            ? new[] { "confirm", "General-S1 [Collected]", "fight", SeasonEndFlow.FightCompletedStory, "tap game" }
            : new[] { "confirm", "General-S1 [Collected]", "tap game" }, road);
        // The fight and its story are saved with the rest of the road, not halfway.
        if (fought) Assert.Equal(new[] { false, false }, _views.SavableDuring.Skip(2).Take(2));
    }

    [Fact]
    public async Task Closing_the_question_lets_go_of_the_fight_loaded_for_it_and_the_next_tap_loads_another()
    {
        _f.P.State.SeasonState!.Setting!.Value!.ID = SeasonEndFlow.ScriptedFightSeason;
        _f.P.Factory.Defaults!.CanShowScriptedFight = true;
        for (var tap = 1; tap <= 2; tap++)
        {
            // The source of the previous tap is already completed; a second SetResult on it would
            // throw.
            _views.Confirmation = new TaskCompletionSource<bool>();
            var run = _flow.RunAsync(_f.P.State);
            _views.Confirmation.SetResult(false);
            Assert.False(await run);
            // After tap 1 the counts are 1 and 1, after tap 2 they are 2 and 2, so a fight is
            // neither reused nor left loaded.
            Assert.Equal((tap, tap), (_views.FightsPrepared, _views.FightsReleased));
        }
        Assert.DoesNotContain("fight", _views.Shown);
    }

    [Fact]
    public async Task The_last_season_has_no_road_and_a_second_tap_while_it_runs_does_nothing()
    {
        var run = _flow.RunAsync(_f.P.State);
        // The first run still waits at its question, so this call has to return false at once
        // instead of queueing.
        Assert.False(await _flow.RunAsync(_f.P.State));
        _views.Confirmation.SetResult(false);
        Assert.False(await run);

        // Puts the state straight into the second of two seasons, which has no successor, without
        // going through a prestige.
        _f.P.State.InternalSeasonState.Value = _f.P.State.CreateSeasonState(1);
        Assert.False(await _flow.RunAsync(_f.P.State));
        // The single entry is the first run's question; neither refused call got as far as showing
        // a screen.
        Assert.Single(_views.Shown);
    }

    [Fact]
    public async Task A_road_that_stops_short_of_the_prestige_lets_go_of_its_locks_and_resumes_the_boosts_it_paused()
    {
        var timers = _f.P.State.DefaultInventoryState!.ProfitMultiplier.TimeBasedContainer;
        var running = new TimeBasedContainerState { Key = "run" };
        // Time left is what makes the boost count as running, so the flow has something to pause
        // before the tap game fails.
        running.SetTimeLeft(60);
        timers["run"] = running;
        _views.TapGameFailure = new InvalidOperationException("The tap game did not load.");
        var season = _f.P.State.SeasonState;

        var run = _flow.RunAsync(_f.P.State);
        _views.Confirmation.SetResult(true);
        // The failure must reach the caller and not be swallowed by the clean-up.
        await Assert.ThrowsAsync<InvalidOperationException>(() => run);
        // Steps one frame past the release delay before the lock is checked.
        _f.P.H.Scope.Frames(SeasonEndFlow.ClickLockReleaseFrames + 1);

        Assert.False(running.IsPaused);
        Assert.False(_f.P.H.GameState.SyncLock.IsLocked);
        // The same state object as before the run shows that no prestige took place.
        Assert.Same(season, _f.P.State.SeasonState);
        Assert.False(_flow.IsRunning);
    }

    [Fact]
    public void Only_running_cash_boosts_are_paused_and_resumed()
    {
        var timers = _f.P.State.DefaultInventoryState!.ProfitMultiplier.TimeBasedContainer;
        var running = new TimeBasedContainerState { Key = "run" };
        running.SetTimeLeft(60);
        // Has no time left, so pausing must pass it over; otherwise the second value of the tuple
        // below would be true.
        var idle = new TimeBasedContainerState { Key = "idle" };
        timers["run"] = running;
        timers["idle"] = idle;

        SeasonEndFlow.PauseGeneratorBoosts(_f.Factory, true);
        Assert.Equal((true, false), (running.IsPaused, idle.IsPaused));
        SeasonEndFlow.PauseGeneratorBoosts(_f.Factory, false);
        Assert.False(running.IsPaused);
    }
}
