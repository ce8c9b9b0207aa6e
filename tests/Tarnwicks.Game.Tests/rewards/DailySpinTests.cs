/*
 * Checks the state behind the prize wheel: which spin event is current, when a free spin is ready,
 * how many spins it gives and when a pack can be paid. The constructor loads a factory with three
 * events, and tests move the player's time with At and the timers with Tick. The two differ: At
 * alone changes the current event, while a Tick makes the state take that event over and resets
 * its counters.
 */
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.Game.Tests.Rewards;

public sealed class DailySpinTests : IDisposable
{
    /// <summary>
    /// The event times count from here: "now" runs from day 0 to 3, "next" from 5 to 7 and "late"
    /// from 10 to 12.
    /// </summary>
    private static readonly DateTime Jan1 = new(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly ModelHarness _h = new();
    private readonly FactorySetting _factory;

    public DailySpinTests() => _factory = Load(2.5);

    public void Dispose() => _h.Dispose();

    private static long Unix(DateTime t) => new DateTimeOffset(t).ToUnixTimeSeconds();

    private FactorySetting Load(double freeSpins)
    {
        // The events are listed with the latest first, so picking by list order instead of by
        // start time would fail. Only "now" has bonuses and packs.
        var config = _h.LoadConfig($$"""
            {
              "$id": "1", "Hash": "fixture-spin",
              "Setting": { "$id": "2", "factory": { "main": {
                "$id": "f1", "$type": "Factory", "skin": "Harbour",
                "defaults": { "$id": "fd", "DailySpinFreeSpinCount": {{freeSpins}} },
                "inventory": [ { "$id": "inv-gems", "$type": "Factory_Inventory", "factory": { "$ref": "f1" }, "skin": "Gems" } ],
                "season": [ { "$id": "s1", "f": { "$ref": "f1" }, "index": 1 } ],
                "spinBonusData": [ { "$id": "bonus-set", "spinGameBonusRewards": [
                  { "$id": "b10", "f": { "$ref": "f1" }, "spinCountRequired": 10 },
                  { "$id": "b25", "f": { "$ref": "f1" }, "spinCountRequired": 25 } ] } ],
                "spinPurchasesData": [ { "$id": "packs", "spinPurchases": [
                  { "purchaseID": "pack-5", "srcInv": { "$ref": "inv-gems" }, "cost": 50, "count": 5, "tag": "Paid" } ] } ],
                "spinEventSettings": [
                  { "$id": "e-late", "spinId": "late", "startTime": {{Unix(Jan1.AddDays(10))}}, "endTime": {{Unix(Jan1.AddDays(12))}}, "freeSpinDuration": 3600 },
                  { "$id": "e-now", "spinId": "now", "startTime": {{Unix(Jan1)}}, "endTime": {{Unix(Jan1.AddDays(3))}}, "freeSpinDuration": 3600,
                    "rBonus": { "$ref": "bonus-set" }, "purchase": { "$ref": "packs" } },
                  { "$id": "e-next", "spinId": "next", "startTime": {{Unix(Jan1.AddDays(5))}}, "endTime": {{Unix(Jan1.AddDays(7))}}, "freeSpinDuration": 7200 }
                ]
              } } }
            }
            """);
        var factory = config.Setting!.Factory!["main"];
        _h.GameState.DefaultFactory = factory;
        return factory;
    }

    private DailySpinState Spin => _factory.State!.DailySpinState;

    private void At(DateTime time) => _h.GameState.PlayerState!.Time.Value = time;

    private void Tick(double seconds) => Spin.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    /// <summary>
    /// Day 4 lies between two events, so the next one is named as upcoming. On day 13 all have
    /// ended and there is no event.
    /// </summary>
    public static TheoryData<int, string?, DailySpinStatus> Moments => new()
    {
        { -1, "now", DailySpinStatus.Upcoming },
        { 0, "next", DailySpinStatus.Upcoming },
        { 1, "now", DailySpinStatus.Active },
        { 4, "next", DailySpinStatus.Upcoming },
        { 6, "next", DailySpinStatus.Active },
        { 11, "late", DailySpinStatus.Active },
        { 13, null, DailySpinStatus.None },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_current_event_is_the_first_running_one_else_the_earliest_to_come(int day, string? current, DailySpinStatus status)
    {
        // Day 0 is the exact start of "now": neither running nor to come.
        At(Jan1.AddDays(day));

        Assert.Equal((current, status), (Spin.CurrentSpinEvent.Value.Event?.ID, Spin.CurrentSpinEvent.Value.Status));
    }

    [Fact]
    public void A_new_event_starts_its_counters_afresh_with_the_free_spin_ready()
    {
        At(Jan1.AddHours(1));
        Tick(0);
        Spin.SpinCount.Value = 12;
        var bonus = Spin.CurrentSpinEvent.Value.Event!.BonusRewards[0];
        bonus.State!.IsCollected.Value = true;
        // Restarts the wait for the free spin, so after 600 of the 3600 seconds 3000 are left and
        // none is available.
        Spin.SetFreeSpinTimer();
        Tick(600);
        Assert.Equal((600d, 3000d, false), Spin.FreeSpinStatus.Value);

        // Day 4 is before "next" starts, yet the tick already takes it over. The passed time is
        // set to its full 7200 seconds and not to the 10 just ticked, which makes the free spin
        // ready.
        At(Jan1.AddDays(4));
        Tick(10);

        Assert.Equal("next", Spin.ActiveSpinEventID.Value);
        Assert.Equal((0, 7200d), (Spin.SpinCount.Value, Spin.InternalFreeSpinTimePassed.Value));
        Assert.Empty(Spin.DailySpinBonusStateList);
        Assert.False(bonus.State!.IsCollected.Value);
    }

    /// <summary>
    /// The last bonus needs 25 spins. It is not collected in either case, so reaching it is what
    /// ends the free spins.
    /// </summary>
    [Theory]
    [InlineData(24, true)]
    [InlineData(25, false)]
    public void The_free_spin_stops_once_every_bonus_is_reached(int spins, bool available)
    {
        At(Jan1.AddHours(1));
        Tick(0);
        Spin.CurrentSpinEvent.Value.Event!.BonusRewards[0].State!.IsCollected.Value = true;

        Spin.SpinCount.Value = spins;

        Assert.Equal(available, Spin.FreeSpinStatus.Value.Available);
    }

    [Fact]
    public void An_event_without_bonuses_never_offers_a_free_spin()
    {
        // On day 6 "next" is running without a bonus set. The 100000 seconds far exceed its 7200,
        // so a short wait is not the reason.
        At(Jan1.AddDays(6));
        Tick(0);
        Tick(100_000);

        Assert.False(Spin.FreeSpinStatus.Value.Available);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Zero still gives one spin.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0, 1)]
    public void A_free_turn_gives_the_configured_spins_rounded_to_even(double configured, int spins)
    {
        // A second instance brings its own harness, disposed at the end of the test. The result is
        // read from the returned factory, because the instance's field keeps the one loaded with
        // 2.5.
        using var h = new DailySpinTests();
        Assert.Equal(spins, h.LoadFactory(configured).State!.DailySpinState.FreeSpinCount);
    }

    private FactorySetting LoadFactory(double freeSpins) => Load(freeSpins);

    [Fact]
    public void A_pack_is_paid_only_when_its_cost_is_held()
    {
        At(Jan1.AddHours(1));
        var pack = Spin.CurrentSpinEvent.Value.Event!.DailySpinPurchaseSettings!.PurchaseSettings!.Single();
        var gems = _factory.GetInventoryByID("inv-gems")!.State!;
        // One gem short of the cost of 50. The refused purchase must take nothing, and the exact
        // cost is then enough.
        gems.Add(49, true, default);

        Assert.False(pack.Purchase());
        Assert.Equal(49, gems.Container.CurrentValue);

        gems.Add(1, true, default);
        Assert.True(pack.Purchase());
        Assert.Equal(0, gems.Container.CurrentValue);
    }
}
