/*
 * Exercises the move from one season to the next in the factory state, from the reset of season
 * progress to the scene reload that ends it. The fake scene loader holds the reload open, so a
 * test can inspect the state in between and then end the reload as a success or a failure through
 * Finish. PrestigeAsync returns whether the new season was started, while its out task tells later
 * whether the scene came back. The last tests attach real storage first, because what a failed
 * reset restores or refuses to save can only be seen with a save store.
 */
using Tarnwicks.State;
using Tarnwicks.Managers;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class PrestigeTests : IDisposable
{
    /// <summary>
    /// Keeps a prestige in flight for as long as a test needs: LoadAsync hands out the unfinished
    /// task of Done, whereas RestartAsync completes at once and only counts. The counters tell the
    /// normal way back into the game from the restart that follows a failure.
    /// </summary>
    private sealed class SceneReload : IPrestigeSceneLoader
    {
        /// <summary>
        /// Can be completed once only. A later prestige in the same test therefore gets a load that
        /// is already finished, and a second call of Finish would throw.
        /// </summary>
        public readonly TaskCompletionSource Done = new();
        public int Calls;
        public int Restarts;
        public Task LoadAsync(Tarnwicks.Config.Entity.SeasonSetting? CompletedSeason)
        {
            Calls++;
            return Done.Task;
        }

        public Task RestartAsync()
        {
            Restarts++;
            return Task.CompletedTask;
        }
    }

    private sealed class Spy : ITickable
    {
        public int Calls;
        public void Tick(TimeSpan delta, TickType type) => Calls++;
    }

    /// <summary>
    /// Stands for something the caller wants held during the prestige. Disposed is set before the
    /// throw, so a test can see that the release was attempted even when it failed.
    /// </summary>
    private sealed class Flag : IDisposable
    {
        public bool Disposed;
        public bool Throws;
        public void Dispose()
        {
            Disposed = true;
            if (Throws) throw new InvalidOperationException("the caller's release failed");
        }
    }

    /// <summary>
    /// Fails in exactly one of the two hooks. By default Prestige throws, while the old season is
    /// being reset; with AfterTheNewSeason set, PostPrestige throws instead, when the new season is
    /// already in place.
    /// </summary>
    private sealed class FailingReset : Tarnwicks.Config.IPrestigableSetting
    {
        public bool AfterTheNewSeason;
        public void Prestige()
        {
            if (!AfterTheNewSeason) throw new InvalidOperationException("a reset step failed");
        }
        public void PostPrestige()
        {
            if (AfterTheNewSeason) throw new InvalidOperationException("a finishing step failed");
        }
    }

    private readonly ProductionHarness _p = new();
    private readonly SceneReload _reload = new();

    /// <summary>
    /// The test framework builds a new instance per test, so each one gets its own harness and
    /// loader. The loader has to be handed over before a test starts a prestige.
    /// </summary>
    public PrestigeTests() => _p.State.ConstructPrestige(_reload);

    public void Dispose()
    {
        // The harness goes first, then the temporary folders. An IOException on deletion leaves
        // that folder behind instead of failing a test that has otherwise passed.
        _p.Dispose();
        foreach (var folder in _folders)
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Ends the pending scene load and then runs frames until the prestige has finished its own
    /// work after it. Completing Done alone is not enough, since the locks are released by what
    /// follows the load.
    /// </summary>
    private void Finish(Task<bool> reload, bool succeed = true)
    {
        if (succeed) _reload.Done.SetResult();
        else _reload.Done.SetException(new InvalidOperationException("the game scene did not load"));
        _p.H.Scope.FramesUntil(() => reload.IsCompleted);
    }

    /// <summary>
    /// Checks the two halves separately: the season data has changed as soon as PrestigeAsync
    /// returns, but the locks, the caller's disposable and the paused ticking last until the reload
    /// ends.
    /// </summary>
    [Fact]
    public async Task A_prestige_resets_the_season_under_both_locks_until_the_scene_is_back()
    {
        _p.Give(500);
        _p.W1.IsUnlocked.Value = true;
        _p.State.BigUpgradesClaimed.Value = 3;
        _p.State.TimeAway.Value = TimeSpan.FromMinutes(5);
        var spy = new Spy();
        _p.State.CommonTickables.Add(spy);
        var caller = new Flag();
        var fired = new List<string>();
        using var before = R3.ObservableSubscribeExtensions.Subscribe(_p.State.OnBeforePrestige, _ => fired.Add("before"));
        using var on = R3.ObservableSubscribeExtensions.Subscribe(_p.State.OnPrestige, _ => fired.Add("prestige"));
        Assert.Equal(1, _p.State.SeasonIndex);

        // Level counts from zero and SeasonIndex from one, so Level 1 asks for season 2.
        Assert.True(_p.State.PrestigeAsync(new CustomPrestigeParameter { Level = 1, Disposables = new IDisposable[] { caller } }, out var reload));

        Assert.Equal(new[] { "before", "prestige" }, fired);
        Assert.Equal(2, _p.State.SeasonIndex);
        Assert.Equal(2, _p.State.SeasonState!.Index);
        Assert.Equal(new[] { _p.Barrier(1) }, _p.State.SeasonBarriers.CurrentValue);
        Assert.Equal(0, _p.Balance);
        Assert.Equal(0, _p.State.BigUpgradesClaimed.Value);
        Assert.False(_p.W1.IsUnlocked.Value);
        // The time away is not season progress, so it survives the reset that clears the balance,
        // the claimed big upgrades and the unlocked workstation.
        Assert.Equal(TimeSpan.FromMinutes(5), _p.State.TimeAway.Value);
        Assert.Contains(_p.State.PauseTickableLock.Locks, l => l.Tag == "Prestige");
        Assert.Contains(_p.H.GameState.SyncLock.Locks, l => l.Tag == "FactoryState.Prestige");
        // A common tick during the reload must not reach the tickables, because the scene that
        // belongs to the new season is not back yet.
        _p.State.TickCommon(TimeSpan.FromSeconds(1), TickType.Tick);
        Assert.Equal(0, spy.Calls);
        Assert.False(caller.Disposed);
        Assert.False(_p.State.Prestige(null));

        Finish(reload);
        Assert.True(await reload);
        Assert.Equal(1, _reload.Calls);
        Assert.False(_p.State.PauseTickableLock.IsLocked);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.True(caller.Disposed);
        // The list of tickables is rebuilt for the new season: the barrier of season 2 is in it,
        // and both the old barrier and the tickable added by hand are gone.
        Assert.DoesNotContain(spy, _p.State.CommonTickables);
        Assert.Contains(_p.Barrier(1).State!, _p.State.CommonTickables);
        Assert.DoesNotContain(_p.Barrier(0).State!, _p.State.CommonTickables);
    }

    /// <summary>
    /// Null means the season after the current one, here from 1 to 2. A Level of 0 is a real
    /// request for the first season and must not be taken for a missing value.
    /// </summary>
    [Fact]
    public void Without_parameters_the_next_season_starts_and_a_level_of_zero_starts_the_first_again()
    {
        Assert.True(_p.State.PrestigeAsync(null, out var first));
        Assert.Equal(2, _p.State.SeasonIndex);
        Finish(first);
        Assert.True(_p.State.PrestigeAsync(new CustomPrestigeParameter { Level = 0 }, out _));
        Assert.Equal(1, _p.State.SeasonIndex);
        Assert.Equal(1, _p.State.SeasonState!.Index);
    }

    /// <summary>
    /// The factory has two seasons, so levels 0 and 1 exist. From season 2 the null case asks for a
    /// third, 2 lies just past the end and -1 just before the start; each is refused with the
    /// balance of 70 intact.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_prestige_past_the_configured_seasons_changes_nothing(int? level)
    {
        Assert.True(_p.State.PrestigeAsync(new CustomPrestigeParameter { Level = 1 }, out var toLast));
        Finish(toLast);
        _p.Give(70);
        var parameters = level is { } l ? new CustomPrestigeParameter { Level = l } : null;

        Assert.False(_p.State.Prestige(parameters));

        Assert.Equal(2, _p.State.SeasonIndex);
        Assert.Equal(70, _p.Balance);
        Assert.False(_p.State.PauseTickableLock.IsLocked);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.Contains(_p.H.Scope.Log.Lines, x => x.Line.StartsWith("[Error] [FactoryState.Prestige] - ") && x.Line.Contains("No season to start"));
    }

    /// <summary>
    /// By the time the scene fails to load, the season has already changed and is not rolled back.
    /// The task yields false, the locks are released, and one restart brings the game up in season
    /// 2.
    /// </summary>
    [Fact]
    public async Task A_failed_scene_reload_releases_the_locks_reports_the_failure_and_restarts_into_the_new_season()
    {
        Assert.True(_p.State.PrestigeAsync(null, out var reload));
        Finish(reload, succeed: false);
        Assert.False(await reload);
        Assert.Equal(1, _reload.Restarts);
        Assert.Equal(2, _p.State.SeasonIndex);
        Assert.False(_p.State.PauseTickableLock.IsLocked);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.False(_p.State.IsPrestiging);
        Assert.Contains(_p.H.Scope.Log.Lines, x => x.Line.StartsWith("[Exception] [FactoryState.Prestige.ReloadAfterPrestige]"));
        // A crash report may still be queued or already be recorded when the test looks, so the
        // two are added together.
        Assert.True(_p.H.Scope.Crashes.Pending + _p.H.Scope.Crashes.Recorded.Count > 0);
    }

    [Fact]
    public void The_season_end_fires_the_finished_season_after_its_prestige_and_nothing_when_refused()
    {
        var completed = new List<int>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_p.State.OnSeasonComplete, completed.Add);

        Assert.True(_p.State.CompleteSeason());
        Assert.Equal(2, _p.State.SeasonIndex);
        // CompleteSeason gives out no reload task, so a finished one is passed and the call serves
        // to complete the scene load. The second CompleteSeason then has no season to go to and
        // must not fire the event.
        Finish(Task.FromResult(true));
        Assert.False(_p.State.CompleteSeason());

        Assert.Equal(new[] { 1 }, completed);
    }

    /// <summary>
    /// The test compares these strings to decide what to break, so a changed spelling here has to
    /// be changed there too, or the case would run without a failure.
    /// </summary>
    public static TheoryData<string> FailingSteps => new() { "reset step", "caller's release", "scene reload" };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public async Task A_failing_step_releases_every_lock_and_disposable_logs_and_reports(string failing)
    {
        // The throwing disposable comes before the plain one, which shows that a failed release
        // does not stop the releases after it.
        var throwing = new Flag { Throws = failing == "caller's release" };
        var after = new Flag();
        if (failing == "reset step") _p.Config.AddPrestigable(new FailingReset());
        var ran = _p.State.PrestigeAsync(new CustomPrestigeParameter { Level = 1, Disposables = new IDisposable[] { throwing, after } }, out var reload);

        // A failed reset step ends the prestige inside the call, so there is no scene load to
        // finish and the task is already complete.
        if (ran) Finish(reload, succeed: failing != "scene reload");
        Assert.Equal(failing != "reset step", ran);
        Assert.True(reload.IsCompleted);
        // A failing release by the caller comes after the scene is back, so the prestige still
        // counts as a success; the other two failures yield false.
        Assert.Equal(failing == "caller's release", await reload);
        Assert.True(throwing.Disposed);
        Assert.True(after.Disposed);
        Assert.False(_p.State.PauseTickableLock.IsLocked);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.False(_p.State.IsPrestiging);
        Assert.Contains(_p.H.Scope.Log.Lines, x => x.Line.StartsWith("[Exception] [FactoryState.Prestige."));
        Assert.True(_p.H.Scope.Crashes.Pending + _p.H.Scope.Crashes.Recorded.Count > 0);
        // Nothing is left held, so the next prestige runs.
        _p.Config.Prestigables.RemoveAll(x => x is FailingReset);
        Assert.True(_p.State.PrestigeAsync(new CustomPrestigeParameter { Level = 0 }, out _));
    }

    /// <summary>
    /// Level 5 is refused before a season starts, yet the caller has handed over its disposables
    /// and relies on their release whatever the answer is.
    /// </summary>
    [Fact]
    public void A_refused_prestige_still_releases_the_callers_disposables()
    {
        var caller = new Flag();
        Assert.False(_p.State.Prestige(new CustomPrestigeParameter { Level = 5, Disposables = new IDisposable[] { caller } }));
        Assert.True(caller.Disposed);
    }

    /// <summary>The factory's state manager given a store of its own, as the game runs it.</summary>
    private GameStateIOManager WithStorage()
    {
        // The random part keeps tests that run side by side out of each other's saves.
        var folder = Path.Combine(Path.GetTempPath(), "tarnwicks-prestige-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        var prefs = new GamePrefs(new Tarnwicks.Engine.Preferences(Path.Combine(folder, "prefs.json")));
        var io = new Tarnwicks.Engine.GameObject("Saving").AddComponent<GameStateIOManager>();
        io.Construct(_p.H.Serialization, _p.H.ConfigManager, prefs);
        _p.H.GameState.ConstructStorage(_p.H.Serialization, io, null!);
        return io;
    }

    /// <summary>
    /// Filled by WithStorage and emptied from disk in Dispose; it stays empty in tests that need no
    /// storage.
    /// </summary>
    private readonly List<string> _folders = new();

    /// <summary>
    /// The save called older holds 100, and 400 more is earned after it. Getting 500 back proves
    /// that the prestige stored the state right before the reset and did not fall back on the older
    /// save.
    /// </summary>
    [Fact]
    public async Task A_reset_step_that_fails_puts_the_state_from_before_back_saves_nothing_half_done_and_restarts()
    {
        var io = WithStorage();
        _p.Give(100);
        Assert.True(_p.H.GameState.TrySaveState("older"));
        _p.Give(400);
        _p.W1.IsUnlocked.Value = true;
        _p.State.BigUpgradesClaimed.Value = 3;
        _p.Config.AddPrestigable(new FailingReset());

        Assert.False(_p.State.PrestigeAsync(null, out var reload));

        Assert.False(await reload);
        // The scene of a new season is never loaded, since none was started; the game restarts so
        // that it can load the restored save.
        Assert.Equal(0, _reload.Calls);
        Assert.Equal(1, _reload.Restarts);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.False(_p.State.PauseTickableLock.IsLocked);
        // The half-reset factory in memory is never written over the save from before.
        _p.H.GameState.SaveState("autosave");
        Assert.False(_p.H.GameState.TrySaveState("later"));
        _p.Config.Prestigables.RemoveAll(x => x is FailingReset);
        var back = _p.Load(io.LoadState()!, _p.Config);
        Assert.Same(back, _p.H.GameState.PlayerState);
        Assert.Equal(1, _p.State.SeasonIndex);
        Assert.Equal(500, _p.Balance);
        Assert.Equal(3, _p.State.BigUpgradesClaimed.Value);
        Assert.True(_p.W1.IsUnlocked.Value);
    }

    /// <summary>
    /// Once the new season has started there is no way back to the old one, so the error is logged
    /// and the prestige carries on. No save is restored and saving works again afterwards, unlike
    /// after a failed reset.
    /// </summary>
    [Fact]
    public async Task A_finishing_step_that_fails_after_the_new_season_started_still_completes_the_prestige()
    {
        WithStorage();
        _p.Give(500);
        _p.Config.AddPrestigable(new FailingReset { AfterTheNewSeason = true });

        Assert.True(_p.State.PrestigeAsync(null, out var reload));

        Assert.Equal(2, _p.State.SeasonIndex);
        Assert.Equal(0, _p.Balance);
        Assert.Contains(_p.H.Scope.Log.Lines, x => x.Line.StartsWith("[Exception] [FactoryState.Prestige.Prestige]") && x.Line.Contains("a finishing step failed"));
        Finish(reload);
        Assert.True(await reload);
        Assert.Equal(1, _reload.Calls);
        Assert.Equal(0, _reload.Restarts);
        Assert.False(_p.H.GameState.IsSaveRestored);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.True(_p.H.GameState.TrySaveState("after"));
    }

    /// <summary>
    /// The state is written before the reset so that it can be restored. If that write fails, the
    /// prestige stops while season 1 and the 500 are still untouched, and no restart is needed.
    /// </summary>
    [Fact]
    public void A_state_that_cannot_be_written_refuses_the_prestige_before_anything_changes()
    {
        WithStorage();
        _p.Give(500);
        _p.State.DataStateCollection["boom"] = new Tarnwicks.Game.Tests.Model.ExplodingData();

        Assert.False(_p.State.Prestige(null));

        Assert.Equal(1, _p.State.SeasonIndex);
        Assert.Equal(500, _p.Balance);
        Assert.False(_p.State.IsPrestiging);
        Assert.False(_p.H.GameState.SyncLock.IsLocked);
        Assert.False(_p.H.GameState.IsSaveRestored);
        Assert.Equal(0, _reload.Restarts);
    }
}
