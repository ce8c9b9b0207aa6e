/*
 * Drives manager cards through their activate, boost and rest cycle and checks what reaches the
 * barrier slot, the factory's total and analytics. The first class reads card "mc2" and barrier 0
 * from one harness, so a status set on the card shows in the slot's speed once the card is
 * assigned there. The second builds its own harness with edited configuration to empty the boost
 * rows, and the third uses the card fixture to check how a level picks a row and how boosts are
 * worded. Time moves only when a test calls Tick.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Game.Tests.Simulation;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class ManagerCardTests : IDisposable
{
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private ManagerCardSetting Card => _p.Card("mc2");
    private ManagerCardState State => Card.State!;
    private BarrierAutomationState Slot => _p.Barrier(0).State!.AutomationManagerState;
    /// <summary>
    /// Reads just the multiplicative part of the barrier's speed, which is 1 while no boost runs,
    /// so other kinds of speed bonus cannot disturb the numbers.
    /// </summary>
    private double SlotSpeed => _p.Barrier(0).State!.SpeedMultiplier.MultiplicativeInternal.Value;

    private static void Tick(ManagerCardState state, double seconds) => state.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    [Fact]
    public void A_card_without_rows_boosts_its_slot_x2_for_20_seconds_then_rests_20()
    {
        // Assign comes before Activate because the slot activates the card it holds. The card's
        // own status then follows, which is why the checks read State.
        Slot.Assign(Card);
        Slot.Activate();
        Assert.Equal(ManagerStatus.Active, State.Status.CurrentValue);
        Assert.Equal(2, SlotSpeed);
        Assert.Equal(20, State.StatusData.MaxTime);

        Tick(State, 20);
        Assert.Equal(ManagerStatus.CoolDown, State.Status.CurrentValue);
        Assert.Equal(1, SlotSpeed);
        Assert.Equal(20, State.StatusData.MaxTime);

        // The rest is split into 19 s and 1 s to pin its end: at 19 of 20 it still runs, at
        // exactly 20 it is over. MaxTime then turns null, as a ready card has no running period.
        Tick(State, 19);
        Assert.Equal(ManagerStatus.CoolDown, State.Status.CurrentValue);
        Tick(State, 1);
        Assert.Equal(ManagerStatus.Activatable, State.Status.CurrentValue);
        Assert.Null(State.StatusData.MaxTime);
    }

    /// <summary>
    /// Time left over from one phase is carried into the next. In the first row 15 + 30 = 45 s: 20
    /// end the boost, 20 end the rest and the last 5 are dropped, because a ready card does not
    /// restart itself. In the second 15 + 10 = 25 s, so the card is 5 s into its rest.
    /// </summary>
    [Theory]
    [InlineData(ManagerStatus.Active, 15, 30, ManagerStatus.Activatable, 0)]   // 5 s of boost, 20 s of rest, 5 s over
    [InlineData(ManagerStatus.Active, 15, 10, ManagerStatus.CoolDown, 5)]
    [InlineData(ManagerStatus.CoolDown, 0, 25, ManagerStatus.Activatable, 0)]
    [InlineData(ManagerStatus.Activatable, 0, 500, ManagerStatus.Activatable, 0)]
    public void A_long_tick_walks_the_cycle_and_stops_at_ready(ManagerStatus start, double passed, double tick, ManagerStatus end, double left)
    {
        State.SetStatus(start);
        // Written after SetStatus, so that the row's value is what the tick starts from.
        State.InternalTimePassed.Value = passed;
        State.Tick(TimeSpan.FromSeconds(tick), TickType.Sync);
        Assert.Equal((end, left), (State.Status.CurrentValue, State.TimePassed.CurrentValue));
    }

    [Theory]
    [InlineData(ManagerStatus.CoolDown, ManagerStatus.Activatable)]
    [InlineData(ManagerStatus.Active, ManagerStatus.Active)]
    public void A_level_up_ends_the_rest_but_not_a_running_boost(ManagerStatus before, ManagerStatus after)
    {
        State.SetStatus(before);
        // Ten copies are put in directly to pay for the upgrade. The level check at the end shows
        // that the upgrade went through, so a boost that stays active is not merely a refused
        // level-up.
        State.CollectedInternal.Value = 10;
        State.Upgrade();
        Assert.Equal(after, State.Status.CurrentValue);
        Assert.Equal(2, State.Level.CurrentValue);
    }

    [Fact]
    public void A_card_never_stacks_with_itself_and_an_unplaced_card_boosts_nothing()
    {
        // The card is active here but sits in no slot, so barrier 0 keeps its factor of 1.
        State.SetStatus(ManagerStatus.Active);
        Assert.Equal(1, SlotSpeed);
        State.SetStatus(ManagerStatus.Activatable);

        Slot.Assign(Card);
        State.SetStatus(ManagerStatus.Active);
        // Setting the same status again must leave one entry under the card's ID. A second entry
        // would multiply 2 by 2 and show 4.
        State.SetStatus(ManagerStatus.Active);
        Assert.Equal(2, SlotSpeed);
        Assert.Equal(Card.ID, Assert.Single(_p.Barrier(0).State!.SpeedMultiplier.TimeBasedContainer).Key);
    }

    [Fact]
    public void Becoming_active_is_told_to_the_factory_and_analytics_but_a_quiet_start_is_not()
    {
        var told = new List<ManagerCardSetting>();
        using var _ = _p.State.OnManagerBoostActive.Subscribe(told.Add);
        // Activate alone leaves the list empty. The subscriber hears of the card only after the
        // step from Activatable to Active made below through SetStatus.
        State.Activate();
        Assert.Empty(told);
        State.SetStatus(ManagerStatus.Activatable);
        State.SetStatus(ManagerStatus.Active);
        // Compares the whole list, so a second notice for the same start would fail as well as a
        // missing one.
        Assert.Equal(new[] { Card }, told);
        Assert.Contains(_p.H.Analytics.Events, e => e.Name == "Manager Boost Activate" && (string)e.Parameters["Boost Type"]! == "Speed");
    }

    [Fact]
    public void Collected_manager_copies_count_toward_the_factory_s_total()
    {
        State.AddCard(2, false);
        Assert.Equal(2, _p.State.Analytics.ManagerCardsCollected.Value);
    }
}

/// <summary>A manager card whose boost rows are configured empty, in the card or in its preset.</summary>
public sealed class EmptyManagerRowTests
{
    [Theory]
    [InlineData("card")]
    [InlineData("preset")]
    [InlineData("empty entry")] // an empty first row: its level reads the default row
    public void Empty_boost_rows_fall_back_on_x2_for_20_seconds_and_the_card_still_boosts_its_slot(string where)
    {
        // The edit changes the configuration's JSON for this harness alone. Each case takes away
        // the usable first row by another route: an empty list on the card, an empty list in its
        // preset, or a null in front of a real row.
        using var p = new ProductionHarness(edit: root =>
        {
            var card = (Newtonsoft.Json.Linq.JObject)((Newtonsoft.Json.Linq.JArray)root["Setting"]!["factory"]!["main"]!["card"]!)
                .Single(c => (string?)c["$id"] == "mc2");
            if (where == "card") card["managerBoosts"] = new Newtonsoft.Json.Linq.JArray();
            else if (where == "empty entry") card["managerBoosts"] = Newtonsoft.Json.Linq.JArray.Parse("""[ null, { "multiplier": 3, "activeTime": 30, "coolDownTime": 30 } ]""");
            else card["upgradePreset"] = Newtonsoft.Json.Linq.JObject.Parse("""{ "$id": "empty-preset", "upgrades": [] }""");
        });
        var card = p.Card("mc2");
        var slot = p.Barrier(0).State!.AutomationManagerState;

        // In the "empty entry" case the row after the null says 3, 30 and 30, so reading 2, 20 and
        // 20 shows that the level falls back on the defaults and does not slide on to the next
        // row.
        Assert.Equal((2d, 20d, 20d), (card.State!.BoostUpgrade.CurrentValue.Multiplier, card.State.BoostUpgrade.CurrentValue.ActiveTime, card.State.BoostUpgrade.CurrentValue.CoolDownTime));
        slot.Assign(card);
        slot.Activate();
        Assert.Equal(2, p.Barrier(0).State!.SpeedMultiplier.MultiplicativeInternal.Value);
        Assert.Equal(20, card.State.StatusData.MaxTime);
    }
}

public sealed class ManagerCardRowTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(2, 3, 4)]
    [InlineData(7, 4, 4)] // past the rows: the last row, for the boost and for the next
    public void The_level_picks_the_boost_row(int level, double multiplier, double next)
    {
        var state = _c.Card<ManagerCardSetting>("depot-manager").State!;
        // Sets the level directly, with no copies collected or spent, so a level past the last row
        // can be tried too.
        state.LevelInternal.Value = level;
        Assert.Equal(multiplier, state.BoostUpgrade.CurrentValue.Multiplier);
        Assert.Equal(next, state.NextBoostUpgrade.CurrentValue.Multiplier);
        // The boost reference must agree with the chosen row in both factor and time. Otherwise
        // the value shown and the value applied could come from different levels.
        Assert.Equal(multiplier, state.ManagerBoostReference.Multiplier);
        Assert.Equal(state.BoostUpgrade.CurrentValue.ActiveTime, state.ManagerBoostReference.Time);
    }

    /// <summary>
    /// The share is 1 - 1 / multiplier: a factor of 4 leaves a quarter of the price, so 75% is
    /// taken off, and 1.5 gives 0.333, shown as 33%.
    /// </summary>
    [Theory]
    [InlineData(4, "75%")]
    [InlineData(1.5, "33%")]
    public void A_discount_manager_shows_the_share_taken_off(double multiplier, string text) =>
        Assert.Equal(text, new ManagerBarrierDiscountCardSetting().GetMultiplierText(multiplier));

    [Fact]
    public void Speed_and_capacity_managers_show_a_factor()
    {
        Assert.Equal("2.5x", new ManagerMarketSpeedCardSetting().GetMultiplierText(2.5));
        var capacity = _c.Card<ManagerCardSetting>("depot-manager");
        Assert.Equal("ManagerCapacityBoostSkin", capacity.ManagerBoostSkinName);
        Assert.Equal("Popup.Manager.Assign.Boost.Capacity", capacity.ManagerBoostDescriptionKey);
    }
}
