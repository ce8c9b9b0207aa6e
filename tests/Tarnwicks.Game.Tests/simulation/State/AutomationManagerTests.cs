/*
 * Covers the slots that automate barriers, workstations, the stockroom and the market, either
 * through an assigned manager card or a hired generic manager. A slot reports the outcome as
 * IsAutomated, while the card keeps its own status (Activatable, Active, CoolDown) that follows it
 * from slot to slot. Most tests use the two barrier slots of the shared production fixture. Those
 * that need other factory defaults build a second harness, because defaults are written into the
 * fixture text before it is read.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Simulation.State;

public class AutomationManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no slot or card state carries
    /// over.
    /// </summary>
    private readonly ProductionHarness _p = new();

    public void Dispose() => _p.Dispose();

    private BarrierAutomationState First => _p.Barrier(0).State!.AutomationManagerState;
    private BarrierAutomationState Second => _p.Barrier(1).State!.AutomationManagerState;
    /// <summary>
    /// One card serves both barrier slots, which is what lets a test move it from one to the other.
    /// </summary>
    private ManagerCardSetting BarrierCard => _p.Card("mc2");

    [Fact]
    public void Assigning_a_card_active_elsewhere_cools_it_down_and_empties_its_old_slot()
    {
        First.Assign(BarrierCard);
        First.Activate();
        Assert.Equal(ManagerStatus.Active, BarrierCard.State!.Status.CurrentValue);

        // Assigned to the second slot without being removed from the first. The card can sit in
        // one slot only, so this call has to clear the old slot and end the running boost.
        Second.Assign(BarrierCard);

        Assert.Equal(ManagerStatus.CoolDown, BarrierCard.State.Status.CurrentValue);
        Assert.False(First.IsAutomated.CurrentValue);
        Assert.True(Second.IsAutomated.CurrentValue);
        Assert.True(Second.IsAssigned(BarrierCard));
    }

    [Theory]
    [InlineData(ManagerStatus.Active)]
    [InlineData(ManagerStatus.CoolDown)]
    [InlineData(ManagerStatus.Activatable)]
    public void Assigning_a_card_again_to_the_slot_that_holds_it_changes_nothing(ManagerStatus status)
    {
        First.Assign(BarrierCard);
        // The status is set after the first assignment, so the second one meets a card already in
        // that state.
        BarrierCard.State!.SetStatus(status);
        // Kept to compare by reference: assigning again must not even replace the stored value,
        // let alone cool an active card down.
        var assigned = First.AssignedCard.Value;

        First.Assign(BarrierCard);

        Assert.Equal(status, BarrierCard.State.Status.CurrentValue);
        Assert.Same(assigned, First.AssignedCard.Value);
        Assert.True(First.IsAutomated.CurrentValue);
    }

    [Theory]
    [InlineData(ManagerStatus.Active, ManagerStatus.CoolDown)]
    [InlineData(ManagerStatus.CoolDown, ManagerStatus.CoolDown)]
    [InlineData(ManagerStatus.Activatable, ManagerStatus.Activatable)]
    public void Removing_a_card_cools_it_down_only_when_active(ManagerStatus before, ManagerStatus after)
    {
        First.Assign(BarrierCard);
        BarrierCard.State!.SetStatus(before);
        // Only a running boost is cut short into a cool-down. A card that was ready stays ready
        // and could be used at once in another slot.
        First.Unassign(null);
        Assert.Equal(after, BarrierCard.State.Status.CurrentValue);
        Assert.False(First.IsAutomated.CurrentValue);
    }

    [Fact]
    public void Activating_starts_only_a_ready_card_and_tells_the_factory()
    {
        var boosts = new List<ManagerCardSetting>();
        using var _ = _p.State.OnManagerBoostActive.Subscribe(boosts.Add);
        // The slot is still empty here, and activating it must neither throw nor raise the event.
        First.Activate();
        First.Assign(BarrierCard);
        BarrierCard.State!.SetStatus(ManagerStatus.CoolDown);
        // The slot now holds a card, but one that is cooling down, so the call leaves its status
        // alone.
        First.Activate();
        Assert.Equal(ManagerStatus.CoolDown, BarrierCard.State.Status.CurrentValue);
        BarrierCard.State.SetStatus(ManagerStatus.Activatable);
        First.Activate();
        Assert.Equal(ManagerStatus.Active, BarrierCard.State.Status.CurrentValue);
        // Three activations were tried and one went through, so the factory's listeners hear of
        // the card exactly once.
        Assert.Equal(new[] { BarrierCard }, boosts);
    }

    [Theory]
    [InlineData(39, false, 39)]
    [InlineData(40, true, 0)]
    public void Hiring_the_generic_manager_pays_its_price_or_changes_nothing(double coins, bool hired, double left)
    {
        // The stockroom's manager costs 40. With 39 coins the hire is refused and the 39 stay;
        // with 40 it succeeds and leaves 0.
        _p.Give(coins);
        var slot = _p.State.WarehouseState.AutomationManagerState!;
        Assert.Equal(hired, slot.Hire().IsBought);
        Assert.Equal(hired, slot.IsAutomated.CurrentValue);
        Assert.Equal(left, _p.Balance);
    }

    [Fact]
    public void Prestige_clears_hire_and_card_and_leaves_the_card_status()
    {
        // Unlocks the generic manager with no payment, so prestige has both a hire and a card to
        // clear.
        First.RestoreDepreciatedManager();
        First.Assign(BarrierCard);
        BarrierCard.State!.SetStatus(ManagerStatus.Active);
        First.Prestige();
        Assert.False(First.IsDefaultUnlocked.Value);
        Assert.Null(First.AssignedCard.Value);
        // Prestige empties the slot without the cool-down that Unassign gives an active card, so
        // the status is still Active.
        Assert.Equal(ManagerStatus.Active, BarrierCard.State.Status.CurrentValue);
    }

    [Theory]
    [InlineData("\"DisableWarehouseSetting\": true", true, false)]
    [InlineData("\"DisableMarketSetting\": true", false, true)]
    public void A_switched_off_stockroom_or_market_counts_as_automated(string defaults, bool warehouse, bool market)
    {
        // Each default touches only its own station: the other one stays unautomated until it gets
        // a manager.
        using var p = new ProductionHarness(defaults);
        Assert.Equal(warehouse, p.State.WarehouseState.AutomationManagerState!.IsAutomated.CurrentValue);
        Assert.Equal(market, p.State.MarketState.AutomationManagerState!.IsAutomated.CurrentValue);
    }

    [Fact]
    public void An_old_automated_stockroom_loads_hired_and_drops_the_flag()
    {
        // The saved state carries the flag "auto" and no manager data. Loading must turn the flag
        // into a hired generic manager, or a player's automated stockroom would stop.
        var state = _p.H.Serialization.JsonDeserialize<WarehouseState>("""{"factory":{"$v":"f1"},"auto":{"Value":true,"HasValue":true}}""",
            _p.Config, _p.H.Serialization.StateSerializerSetting);
        Assert.True(state.AutomationManagerState!.IsAutomated.CurrentValue);
        // No card is assigned, so the automation can only come from the hire.
        Assert.Null(state.AutomationManagerState.AssignedCard.Value);
        // Once converted, the flag is not written again, so the next save holds the hire alone.
        Assert.DoesNotContain("\"auto\"", _p.H.Serialization.JsonSerialize(state, null, _p.H.Serialization.StateSerializerSetting));
    }

    [Fact]
    public void Barrier_managers_serve_the_workstations_unless_managers_are_per_workstation()
    {
        // By default a workstation has no slot of its own and hands out its barrier's, so one
        // manager automates the whole barrier.
        Assert.Same(First, _p.W1.AutomationManagerState);
        Assert.Null(_p.W1.OwnAutomationManagerState);

        using var p = new ProductionHarness("\"IsManagerPerWorkbench\": true");
        Assert.IsType<WorkstationAutomationState>(p.W1.AutomationManagerState);
        // IsAutomationAvailable is a stream, and turning it into a property gives a current value
        // to read. With managers per workstation the barrier's slot is not on offer.
        using var available = p.Barrier(0).State!.AutomationManagerState.IsAutomationAvailable.ToReadOnlyReactiveProperty();
        Assert.False(available.CurrentValue);
    }

    [Fact]
    public void A_card_below_the_required_level_automates_its_workstation_only_while_active()
    {
        using var p = new ProductionHarness("\"IsManagerPerWorkbench\": true");
        var card = p.Card("mc1");
        var slot = (WorkstationAutomationState)p.W1.AutomationManagerState!;
        // Level 1 is below what the card needs to automate permanently, so its assignment alone
        // does nothing.
        card.State!.LevelInternal.Value = 1;
        slot.Assign(card);
        Assert.False(slot.IsAutomated.CurrentValue);

        // A locked workstation is not automated whatever its slot holds, so it is opened before
        // the card's own effect is tested.
        p.W1.IsUnlocked.Value = true;
        slot.Activate();
        Assert.True(slot.IsAutomated.CurrentValue);
        card.State.SetStatus(ManagerStatus.CoolDown);
        Assert.False(slot.IsAutomated.CurrentValue);

        // At level 2 the card automates even while it cools down; below that, automation lasts
        // only as long as the boost.
        card.State.LevelInternal.Value = 2;
        Assert.True(slot.IsAutomated.CurrentValue);
        slot.Unassign(null);
        Assert.False(slot.IsAutomated.CurrentValue);
    }

    [Fact]
    public void A_locked_workstation_with_a_hired_manager_waits_until_it_is_unlocked()
    {
        using var p = new ProductionHarness("\"IsManagerPerWorkbench\": true");
        var slot = p.W1.AutomationManagerState!;
        // The hire is kept while the workstation is locked, and unlocking is enough to make it
        // count without hiring again.
        slot.RestoreDepreciatedManager();
        Assert.False(slot.IsAutomated.CurrentValue);
        p.W1.IsUnlocked.Value = true;
        Assert.True(slot.IsAutomated.CurrentValue);
    }

    [Fact]
    public void The_generic_manager_skin_loses_its_accents()
    {
        using var p = new ProductionHarness("\"IsManagerPerWorkbench\": true");
        // The skin name is compared character by character, so an accent left on the e would fail
        // here.
        Assert.Equal("Cafe", p.W1.AutomationManagerState!.GenericManagerParameter.ManagerSkinName);
        Assert.Equal(50, p.W1.AutomationManagerState.GenericManagerParameter.Cost);
    }
}
