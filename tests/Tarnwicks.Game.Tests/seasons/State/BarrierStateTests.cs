/*
 * Tests a barrier's unlock machine, its timer, skips, manager and prestige. The saved value,
 * IsUnlocked, moves from Unlocking to PreUnlock when the timer runs out or is skipped;
 * UnlockStatus is what is shown, worked out from that value and the workstations. Tests of the
 * machine use the second barrier, because the first shows unlocked whatever is saved. Old saves
 * are fed in as JSON through Read, and Write then shows that their outdated keys are gone.
 */
using R3;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Game.Tests.Seasons.State;

public class BarrierStateTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private BarrierState First => _p.Barrier(0).State!;
    private BarrierState Second => _p.Barrier(1).State!;

    [Theory]
    [InlineData(BarrierUnlockingState.Locked)]
    [InlineData(BarrierUnlockingState.Unlocking)]
    public void The_first_barrier_of_a_season_shows_unlocked_whatever_its_machine_holds(BarrierUnlockingState saved)
    {
        First.ChangeStatus(saved);
        Assert.Equal(BarrierUnlockState.Unlocked, First.UnlockStatus.Value);
    }

    [Theory]
    [InlineData(BarrierUnlockingState.Locked, BarrierUnlockState.Locked)]
    [InlineData(BarrierUnlockingState.Unlocking, BarrierUnlockState.Unlocking)]
    [InlineData(BarrierUnlockingState.PreUnlock, BarrierUnlockState.PreUnlock)]
    [InlineData(BarrierUnlockingState.Unlocked, BarrierUnlockState.Unlocked)]
    public void A_later_barrier_shows_its_saved_machine_before_the_barrier_ahead(BarrierUnlockingState saved, BarrierUnlockState shown)
    {
        // No workstation has been opened here, so a saved Locked also shows as Locked; with w1
        // open the same saved value shows PreQuest, as the next test has it.
        Second.ChangeStatus(saved);
        Assert.Equal(shown, Second.UnlockStatus.Value);
    }

    [Fact]
    public void The_required_workstation_level_holds_the_barrier_before_its_quests()
    {
        _p.W1.IsUnlocked.Value = true;
        Assert.Equal(BarrierUnlockState.PreQuest, Second.UnlockStatus.Value);
        _p.W2.IsUnlocked.Value = true;
        // This harness has no quests configured, so reaching level 3 leads to Unlockable and not
        // to Quest.
        _p.W2.SetLevelIndex(2);
        Assert.Equal(BarrierUnlockState.Unlockable, Second.UnlockStatus.Value);
    }

    [Fact]
    public void The_unlock_timer_runs_on_both_tick_kinds_and_reaches_pre_unlock()
    {
        // The unlock takes 600 s. The first tick leaves 100 s; the second overshoots to 700/600,
        // so Progress passes 1 while Remaining stops at zero. Running out gives PreUnlock, not
        // Unlocked.
        Second.ChangeStatus(BarrierUnlockingState.Unlocking);
        Second.Tick(TimeSpan.FromSeconds(500), TickType.Tick);
        Assert.Equal(BarrierUnlockingState.Unlocking, Second.IsUnlocked.Value);
        Assert.Equal((500f / 600f, TimeSpan.FromSeconds(100)), Second.UnlockProgress.Value);
        Second.Tick(TimeSpan.FromSeconds(200), TickType.Sync);
        Assert.Equal(BarrierUnlockingState.PreUnlock, Second.IsUnlocked.Value);
        Assert.True(Second.UnlockProgress.Value.Progress > 1);
        Assert.Equal(TimeSpan.Zero, Second.UnlockProgress.Value.Remaining);
    }

    // Ticked before the boost: the barrier has already found no workstation timers and must look again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_locked_barrier_timer_stands_still_but_its_workstations_tick(bool tickedBefore)
    {
        var boost = new Tarnwicks.Game.Tests.Model.Multipliers.TimedBoostTests.Plain("speed", 2, 10);
        // This second passes before the boost exists and does not shorten it, so both cases end
        // with 10 - 4 = 6 s left.
        if (tickedBefore) Second.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        _p.W3.SpeedMultiplier.Add(boost);
        Second.Tick(TimeSpan.FromSeconds(4), TickType.Tick);
        Assert.Equal(TimeSpan.Zero, Second.UnlockTimePassed.Value);
        Assert.Equal(6, _p.W3.SpeedMultiplier.Get(boost).TimeLeftValue);
    }

    [Theory]
    [InlineData(150, 8)]
    [InlineData(570, 1)]
    [InlineData(0, 10)]
    public void The_paid_skip_rounds_halves_to_even_and_never_drops_below_one(double passed, double price)
    {
        // The price is the share of the 600 s still left, times 10: after 150 s it is 7.5, rounded
        // to 8; after 570 s it is 0.5, rounded to 0 and lifted to 1.
        Second.ChangeStatus(BarrierUnlockingState.Unlocking);
        Second.Tick(TimeSpan.FromSeconds(passed), TickType.Tick);
        Assert.Equal(price, Second.GetSkipUnlockPrice());
    }

    [Fact]
    public void Each_ad_advances_the_whole_barrier_until_the_ad_count_is_used()
    {
        // Two ads are allowed and each is worth 30 s, which adds up to the 60 s below without any
        // tick.
        Second.ChangeStatus(BarrierUnlockingState.Unlocking);
        var canWatch = Second.CanWatchAds.ToReadOnlyReactiveProperty();
        Assert.Equal(("Barrier Unlocking", "Skip 30 To Unlock b2"), Second.SkipByAd());
        Assert.True(canWatch.CurrentValue);
        Second.SkipByAd();
        Assert.False(canWatch.CurrentValue);
        Assert.Equal(TimeSpan.FromSeconds(60), Second.UnlockTimePassed.Value);
    }

    // b2 takes 600 s and its skip costs 10 gems at the start.
    [Theory]
    [InlineData(150, false, 20, PurchaseStatus.Bought, 12)]
    [InlineData(150, false, 5, PurchaseStatus.NotEnoughMoney, 5)]
    [InlineData(570, false, 1, PurchaseStatus.Bought, 0)]
    [InlineData(150, true, 0, PurchaseStatus.Bought, 0)]
    public void The_paid_skip_is_taken_from_the_skip_inventory_and_is_free_while_the_tutorial_holds_its_lock(double passed, bool tutorial,
        double gems, PurchaseStatus status, double left)
    {
        // The inventory to charge is named in the config, hence a separate harness. After 150 s
        // the price is 8: 20 gems leave 12, while 5 are refused and stay untouched.
        using var p = new ProductionHarness("\"QuestSkipInventory\": \"gems\"");
        var barrier = p.Barrier(1).State!;
        var wallet = p.Factory.GetInventoryByID("gems")!.State!;
        wallet.Add(gems, true, Tarnwicks.Utils.OriginTrack.Create("Test", (string?)null));
        barrier.ChangeStatus(BarrierUnlockingState.Unlocking);
        barrier.Tick(TimeSpan.FromSeconds(passed), TickType.Tick);
        // The lock has to be held during the purchase, since it is what makes the skip free. In
        // the other cases the variable is null, which a using declaration accepts.
        using var held = tutorial ? barrier.TutorialBarrierUnlock.Lock(BarrierState.TutorialBarrierUnlockTag) : null;

        var skip = barrier.BuySkipUnlock();

        Assert.Equal(status, skip.Status);
        Assert.Equal(left, wallet.Container.CurrentValue);
        Assert.Equal(skip.IsBought ? BarrierUnlockingState.PreUnlock : BarrierUnlockingState.Unlocking, barrier.IsUnlocked.Value);
    }

    [Theory]
    [InlineData(BarrierUnlockingState.Locked, BarrierUnlockingState.Locked)]
    [InlineData(BarrierUnlockingState.Unlocking, BarrierUnlockingState.PreUnlock)]
    [InlineData(BarrierUnlockingState.PreUnlock, BarrierUnlockingState.PreUnlock)]
    [InlineData(BarrierUnlockingState.Unlocked, BarrierUnlockingState.Unlocked)]
    public void Only_a_running_unlock_can_be_skipped(BarrierUnlockingState saved, BarrierUnlockingState after)
    {
        Second.ChangeStatus(saved);
        // A running unlock is left out, since a successful purchase would already move it to
        // PreUnlock before Skip is tried.
        if (saved != BarrierUnlockingState.Unlocking)
            Assert.Equal(PurchaseStatus.Unavailable, Second.BuySkipUnlock().Status);
        // The skip itself passes over neither the quests of a locked barrier nor an unlock already done.
        Assert.Equal(saved == BarrierUnlockingState.Unlocking, Second.Skip());
        Assert.Equal(after, Second.IsUnlocked.Value);
    }

    /// <summary>
    /// Old values 2 and 3 both become Locked; finer steps such as PreQuest are worked out by
    /// UnlockStatus and not saved in the machine.
    /// </summary>
    [Theory]
    [InlineData(6, BarrierUnlockingState.Unlocked)]
    [InlineData(4, BarrierUnlockingState.Unlocking)]
    [InlineData(5, BarrierUnlockingState.PreUnlock)]
    [InlineData(3, BarrierUnlockingState.Locked)]
    [InlineData(2, BarrierUnlockingState.Locked)]
    public void An_old_seven_value_status_migrates_into_the_machine(int legacy, BarrierUnlockingState expected)
    {
        var state = Read("""{"$s":{"$v":"b2"},"unlockState":{"Value":""" + legacy + ""","HasValue":true}}""");
        Assert.Equal(expected, state.IsUnlocked.Value);
        Assert.DoesNotContain("unlockState", Write(state));
    }

    [Fact]
    public void An_old_automated_flag_hires_the_barrier_manager_once()
    {
        // The old flag is turned into the manager's state on loading and not written back, so the
        // next load finds nothing to migrate again.
        var state = Read("""{"$s":{"$v":"b2"},"auto":{"Value":true,"HasValue":true}}""");
        Assert.True(state.AutomationManagerState.IsDefaultUnlocked.Value);
        var json = Write(state);
        Assert.DoesNotContain("\"auto\"", json);
        Assert.Contains("managerState", json);
    }

    /// <summary>
    /// Loading takes the config because the save names its barrier only by id, here b2.
    /// </summary>
    private BarrierState Read(string json) =>
        _p.H.Serialization.JsonDeserialize<BarrierState>(json, _p.Config, _p.H.Serialization.StateSerializerSetting);

    private string Write(object state) => _p.H.Serialization.JsonSerialize(state, null, _p.H.Serialization.StateSerializerSetting);

    [Fact]
    public void The_manager_price_is_fixed_when_the_first_workstation_opens_and_forgotten_when_none_is_open()
    {
        // The property is fetched once and follows later changes. w3 belongs to the second
        // barrier, so opening it sets the price to 5 and closing it returns the price to 0.
        var cost = Second.ManagerCost;
        Assert.Equal(0, cost.CurrentValue);
        _p.W3.IsUnlocked.Value = true;
        Assert.Equal(5, cost.CurrentValue);
        _p.W3.IsUnlocked.Value = false;
        Assert.Equal(0, cost.CurrentValue);
    }

    [Fact]
    public void Prestige_returns_the_barrier_to_its_start()
    {
        // Each of these lines changes a part of the state that is checked below; without them a
        // fresh barrier would pass even if Prestige did nothing. The reset reaches the barrier's
        // workstations too, so w3 closes.
        _p.W3.IsUnlocked.Value = true;
        Second.ChangeStatus(BarrierUnlockingState.Unlocking);
        Second.SkipByAd();
        Second.AutomationManagerState.RestoreDepreciatedManager();
        Second.ResourceQuestStateList.Add(new BarrierResourceCollectionQuestState());

        Second.Prestige();

        Assert.Equal(BarrierUnlockingState.Locked, Second.IsUnlocked.Value);
        Assert.Equal(TimeSpan.Zero, Second.UnlockTimePassed.Value);
        Assert.Equal(0, Second.AdsWatched.Value);
        Assert.Empty(Second.ResourceQuestStateList);
        Assert.False(Second.AutomationManagerState.IsDefaultUnlocked.Value);
        Assert.False(_p.W3.IsUnlocked.Value);
        Assert.Equal(0, Second.UnlockedWorkstationCount.CurrentValue);
    }
}
