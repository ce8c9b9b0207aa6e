/*
 * Drives the pigeon's state through its status cycle and checks when it moves, which reward it
 * picks and how that reward is collected. The constructor loads a factory fixture, and the small
 * properties read the setting and state from it afresh on each use. Time passes only through Tick,
 * as normal play or as a sync after an absence. Reading Pigeon.Reward draws and keeps a pick until
 * ClearCache or a prestige drops it. A collect needs MakeCollectible first, which in turn needs
 * the Active status.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Rewards;
using Tarnwicks.Utils;
using R3;

namespace Tarnwicks.Game.Tests.Rewards;

/// <summary>The pigeon's visits: the status cycle, what a sync may move, the pause lock, and the reward it brings.</summary>
public sealed class PigeonRewardTests : IDisposable
{
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public PigeonRewardTests()
    {
        var config = _h.LoadFixture("pigeon-factory.json");
        _factory = config.Setting!.Factory!["main"];
        // The factory under test is made the game's default before any test body runs; Restart
        // does the same for its new harness.
        _h.GameState.DefaultFactory = _factory;
    }

    public void Dispose() => _h.Dispose();

    private PigeonRewardSetting Pigeon => _factory.PigeonRewardSetting!;
    private PigeonRewardState State => _factory.State!.PigeonRewardState!;
    private PigeonStatus Status => State.Status.CurrentValue.Status;

    private void Tick(double seconds, TickType kind = TickType.Tick) => State.Tick(TimeSpan.FromSeconds(seconds), kind);

    private void Put(PigeonStatus status)
    {
        // ChangeStatus keeps the time already passed, so it is set to zero separately; otherwise a
        // test would start partway through the status.
        State.ChangeStatus(status);
        State.InternalTimePassed.Value = 0;
    }

    [Fact]
    public void A_visit_runs_preload_flight_perch_and_cooldown_one_status_per_tick()
    {
        // The first value is the status that follows, the second the current one and the third its
        // length in seconds: PreLoad lasts 10 s and leads to Coming.
        Assert.Equal(new PigeonStatusData(PigeonStatus.Coming, PigeonStatus.PreLoad, 10), State.Status.CurrentValue);
        Tick(10);
        Assert.Equal(PigeonStatus.PreLoad, Status); // exactly its length: not yet
        // A status ends only when the time passed exceeds its length: 10 of 10 s stays, 10.5 s
        // moves on.
        Tick(0.5);
        // Three workstations of the season plus the stockroom and the market, 4 s each.
        Assert.Equal(new PigeonStatusData(PigeonStatus.Active, PigeonStatus.Coming, 20), State.Status.CurrentValue);
        // A status change made by Tick starts the next status from zero, unlike a direct
        // ChangeStatus.
        Assert.Equal(0, State.TimePassed.CurrentValue);
        // The flight lasts 20 s, yet 500 s moves the pigeon by one status only, and the remaining
        // 480 s do not count towards the perch.
        Tick(500);
        Assert.Equal(PigeonStatus.Active, Status); // the surplus is dropped
        Assert.True(State.IsActive.CurrentValue);
        Tick(31);
        Assert.Equal(PigeonStatus.CoolDown, Status);
        Assert.False(State.IsActive.CurrentValue);
        Tick(101);
        Assert.Equal(PigeonStatus.Coming, Status);
    }

    [Theory]
    [InlineData(PigeonStatus.PreLoad, PigeonStatus.Coming)]
    [InlineData(PigeonStatus.CoolDown, PigeonStatus.Coming)]
    [InlineData(PigeonStatus.Coming, PigeonStatus.Coming)]
    [InlineData(PigeonStatus.Active, PigeonStatus.Active)]
    [InlineData(PigeonStatus.Collectible, PigeonStatus.Collectible)]
    public void Hours_away_move_only_the_waiting_legs_and_by_one_status(PigeonStatus from, PigeonStatus expected)
    {
        Put(from);
        // Ten hours in one sync. From PreLoad that would also outlast the 20 s flight, but the
        // pigeon stops at Coming, so the player does not miss its perch while away.
        Tick(36_000, TickType.Sync);
        Assert.Equal(expected, Status);
    }

    [Fact]
    public void While_the_popup_holds_the_pause_lock_the_pigeon_never_leaves_its_perch()
    {
        Put(PigeonStatus.Active);
        var hold = State.PauseLock.Lock("Reward-Popup");
        Tick(1000);
        // Time is not even counted under the lock. After the release the pigeon still has its full
        // stay ahead, and the 31 s below are what ends it.
        Assert.Equal((PigeonStatus.Active, 0d), (Status, State.TimePassed.CurrentValue));
        hold.Dispose();
        Tick(31);
        Assert.Equal(PigeonStatus.CoolDown, Status);
    }

    [Fact]
    public void Before_its_season_the_pigeon_does_not_move()
    {
        // While the required season has not been reached the clock stands still too, so the time
        // passed stays 0 after 1000 s.
        Pigeon.RequiredSeason = 2;
        Tick(1000);
        Assert.Equal((PigeonStatus.PreLoad, 0d), (Status, State.TimePassed.CurrentValue));
    }

    [Fact]
    public void A_change_to_the_same_status_keeps_its_data_and_another_keeps_the_time_passed()
    {
        Tick(4);
        // Changing to the current status does nothing: the 4 s remain and the length is not
        // restarted.
        State.ChangeStatus(PigeonStatus.PreLoad);
        Assert.Equal(4, State.TimePassed.CurrentValue);
        State.ChangeStatus(PigeonStatus.Collectible);
        Assert.Equal((new PigeonStatusData(PigeonStatus.CoolDown, PigeonStatus.Collectible, 0), 4d), (State.Status.CurrentValue, State.TimePassed.CurrentValue));
        // For the cast value 9 the method does not throw but returns a length of 0 with PreLoad as
        // the next status.
        Assert.Equal(new PigeonStatusData(PigeonStatus.PreLoad, (PigeonStatus)9, 0), State.CreateStatusData((PigeonStatus)9));
    }

    [Fact]
    public void Two_visits_in_a_row_bring_different_rewards_and_a_single_reward_comes_every_time()
    {
        var picks = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            picks.Add(Pigeon.Reward.CombineID);
            // Drops the kept pick so that the next read draws again, while the state still
            // remembers the last one in order to avoid it.
            Pigeon.ClearCache();
        }
        for (var i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);

        // In this season "notes" is the only reward to draw, so the rule against repeats has to
        // give way.
        _factory.State!.InternalSeasonState.Value = _factory.State.CreateSeasonState(1);
        Pigeon.ClearCache();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("notes", Pigeon.Reward.CombineID);
            Pigeon.ClearCache();
        }
    }

    [Fact]
    public void Without_a_band_for_the_season_the_pigeon_brings_its_own_amount()
    {
        _factory.State!.InternalSeasonState.Value = _factory.State.CreateSeasonState(2);
        // With no band to draw from, the setting serves as its own reward, with the fixture's
        // amount of 50.
        Assert.Same(Pigeon, Pigeon.Reward);
        Assert.Equal(50, Pigeon.Reward.GetRewardAmount());
    }

    [Fact]
    public void A_prestige_forgets_the_pending_reward()
    {
        var first = Pigeon.Reward;
        State.Prestige();
        Assert.Equal(string.Empty, State.LastRewardID);
        // The kept reward object is dropped too, so the next read yields a different one.
        Assert.NotSame(first, Pigeon.Reward);
    }

    /// <summary>
    /// Saves the player state to JSON and loads it into a second harness with its own config, as a
    /// new start of the game would. The caller owns the returned harness and must dispose of it.
    /// </summary>
    private (PigeonRewardState State, PigeonRewardSetting Pigeon, ModelHarness Harness) Restart()
    {
        var json = _h.Serialization.JsonSerialize(_h.GameState.PlayerState!, null, _h.Serialization.StateSerializerSetting);
        var next = new ModelHarness();
        var config = next.LoadFixture("pigeon-factory.json");
        var factory = config.Setting!.Factory!["main"];
        next.GameState.DefaultFactory = factory;
        var loaded = next.Serialization.JsonDeserialize<PlayerState>(json, config, next.Serialization.StateSerializerSetting);
        next.GameState.PlayerState = loaded;
        // The loaded state is put in place and initialized before the factory's state, and the
        // pigeon's state is read only after both.
        loaded.Initialize();
        factory.State!.Initialize();
        return (factory.State.PigeonRewardState!, factory.PigeonRewardSetting!, next);
    }

    [Fact]
    public void A_collectible_pigeon_and_its_pick_survive_a_restart()
    {
        // Reading the reward makes the pick, so there is one to save.
        var pick = Pigeon.Reward.CombineID;
        Put(PigeonStatus.Collectible);
        var (state, pigeon, harness) = Restart();
        using (harness)
        {
            Assert.Equal(PigeonStatus.Collectible, state.Status.CurrentValue.Status);
            // Even five hours do not end this status; the pigeon waits to be collected.
            state.Tick(TimeSpan.FromHours(5), TickType.Tick);
            Assert.Equal(PigeonStatus.Collectible, state.Status.CurrentValue.Status);
            Assert.Equal(pick, pigeon.Reward.CombineID);
        }
    }

    [Fact]
    public void A_saved_pick_the_preset_lost_is_drawn_again()
    {
        _ = Pigeon.Reward;
        // "gone" matches no reward in the preset, so the saved pick cannot be restored. The new
        // draw gives "notes" and not "gems", and both IDs then hold it.
        State.LastRewardID = "gone";
        State.CachedRewardID = "gems";
        var (state, pigeon, harness) = Restart();
        using (harness)
        {
            Assert.Equal("notes", pigeon.Reward.CombineID);
            Assert.Equal(("notes", "notes"), (state.LastRewardID, state.CachedRewardID));
        }
    }

    [Theory]
    [InlineData(PigeonStatus.Active, PigeonStatus.Collectible)]
    [InlineData(PigeonStatus.Coming, PigeonStatus.Coming)]
    [InlineData(PigeonStatus.CoolDown, PigeonStatus.CoolDown)]
    public void Only_a_perched_pigeon_turns_collectible(PigeonStatus from, PigeonStatus expected)
    {
        Put(from);
        // The return value tells whether the change took place: true from Active, false from the
        // other two, which keep their status.
        Assert.Equal(from == PigeonStatus.Active, State.MakeCollectible());
        Assert.Equal(expected, Status);
    }

    /// <summary>A grant that ends when the test says so.</summary>
    private sealed class SlowReward(TaskCompletionSource gate) : StubReward("slow")
    {
        public int Collected { get; private set; }

        public override async Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter)
        {
            // Counted before the wait, so a second grant would show up even while the first is
            // still open.
            Collected++;
            Assert.Equal(OriginTrack.PIGEON_REWARD, OriginateParameter.Reason);
            await gate.Task;
            return new RewardResponse();
        }
    }

    [Fact]
    public async Task A_collect_pays_once_even_when_tapped_again_while_it_is_paid_and_then_the_cooldown_starts()
    {
        var gate = new TaskCompletionSource();
        var slow = new SlowReward(gate);
        // The preset in use is cut down to this one reward, and the cache is cleared so that no
        // earlier pick is paid instead.
        _factory.PigeonRewardPreset.Single(p => p.ID == "preset-two").Rewards = new BaseRewardSetting[] { slow };
        Pigeon.ClearCache();
        var collected = 0;
        using var _ = State.OnPigeonCollected.Subscribe(_ => collected++);

        Assert.Null(await State.Collect()); // not collectible yet
        Put(PigeonStatus.Active);
        State.MakeCollectible();
        var statusAtRelease = new List<PigeonStatus>();
        // Notes the status at each release of the lock. The cooldown has to be set by then, or a
        // save at that moment could keep a paid pigeon as still collectible.
        using var watch = _h.GameState.SyncLock.OnReleased.Subscribe(_ => statusAtRelease.Add(Status));
        // Not awaited: the first collect stops at the gate inside the reward, so the second call
        // arrives while payment is running and gets null.
        var first = State.Collect();
        var second = State.Collect();
        Assert.Null(await second);
        // The reward's popup is still up: nothing is saved half-paid.
        Assert.True(_h.GameState.SyncLock.IsLocked);
        gate.SetResult();
        Assert.NotNull(await first);
        Assert.Equal((1, 1, PigeonStatus.CoolDown), (slow.Collected, collected, Status));
        Assert.Null(await State.Collect());
        Assert.False(_h.GameState.SyncLock.IsLocked);
        // A single entry also shows that the refused collects did not release the lock.
        Assert.Equal(new[] { PigeonStatus.CoolDown }, statusAtRelease);
    }

    [Fact]
    public async Task A_grant_that_fails_gives_the_state_lock_back_and_leaves_the_pigeon_collectible()
    {
        _factory.PigeonRewardPreset.Single(p => p.ID == "preset-two").Rewards = new BaseRewardSetting[] { new FailingReward() };
        Pigeon.ClearCache();
        Put(PigeonStatus.Active);
        State.MakeCollectible();

        // The error reaches the caller of Collect, but only after the lock has been given back.
        await Assert.ThrowsAsync<InvalidOperationException>(State.Collect);

        Assert.False(_h.GameState.SyncLock.IsLocked);
        // The cooldown follows only a successful grant, so the reward can be collected again.
        Assert.Equal(PigeonStatus.Collectible, Status);
    }

    private sealed class FailingReward : StubReward
    {
        public override Task<RewardResponse> Collect(CollectMethod Method, OriginTrack OriginateParameter) =>
            Task.FromException<RewardResponse>(new InvalidOperationException("the grant failed"));
    }
}
