/*
 * Follows factory boosts from shop to slot to expiry. Use takes a slot and a mode: New starts the
 * boost on a free slot, Extend adds its time to the one already running. The slot records which
 * boost holds it, the coin inventory's profit multiplier carries the effect, and ticking both ends
 * the boost and frees the slot. The remaining tests cover pool weights and the setting up of
 * slots, including saved ones.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.State;
using Tarnwicks.State.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Simulation.State;

public sealed class FactoryBoostTests : IDisposable
{
    private readonly EconomyHarness _e = new();

    public void Dispose() => _e.Dispose();

    private FactoryBoostSlotStateCollection Slots => _e.Factory.State!.BoostSlotStateList;

    /// <summary>
    /// Ticks the coins, whose profit multiplier the boost raises, before the boosts. A boost that
    /// runs out in this step can then free its slot within the same call.
    /// </summary>
    private void TickAll(double seconds)
    {
        _e.Coins.State!.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);
        foreach (var boost in _e.Factory.Boosts!) boost.State!.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);
    }

    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    public async Task Shopping_grants_whole_boosts_and_reports_the_asked_count(double count, int owned)
    {
        // Halves go to the even number: 2.5 grants 2 and 3.5 grants 4. Cutting off would give 3
        // for the second, and rounding up would give 3 for the first.
        var boost = _e.Boost("boost-x2");
        var response = await boost.Shop(count, OriginTrack.Create(OriginTrack.SHOP, "item"));
        Assert.Equal(owned, boost.State!.Inventory.Value);
        // The response keeps the unrounded count, so it can differ from what was added to the
        // inventory.
        Assert.Equal(count, Assert.Single(response.Elements).AmountRewarded);
    }

    [Fact]
    public void Pools_always_carry_a_default_weight_that_a_configured_one_overrides()
    {
        // This boost configures only Rare, and the default weight of 10 is added beside it. The
        // last boost sets _Default itself, and its 4 wins over the 10.
        Assert.Equal(new Dictionary<string, int> { ["Rare"] = 3, ["_Default"] = 10 }, _e.Boost("boost-x2").PoolData);
        Assert.Equal(new Dictionary<string, int> { ["_Default"] = 10 }, _e.Boost("boost-x2b").PoolData);
        Assert.Equal(4, _e.Boost("boost-x3").PoolData["_Default"]);
    }

    [Fact]
    public void The_factory_makes_its_configured_slots_when_its_state_is_created()
    {
        // No Setup call is made here: the slots must already exist when the factory's state is
        // first read.
        Assert.Equal(new[] { 0, 1 }, Slots.StateList.Select(s => s.Index));
    }

    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(5, 3, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(1, 3, new[] { 0, 1, 2 })]
    public void Setup_appends_missing_slots_and_keeps_existing_ones(int existing, int count, int[] indices)
    {
        // A collection made apart from the factory's, so that it starts with just the slots added
        // below.
        var slots = _e.H.Serialization.Create<FactoryBoostSlotStateCollection>();
        for (var i = 0; i < existing; i++) slots.StateList.Add(new FactoryBoostSlotState { Index = i });
        // The count is a minimum. With 5 slots and a count of 3 none is removed; with 1 slot,
        // indices 1 and 2 are appended.
        slots.Setup(count);
        Assert.Equal(indices, slots.StateList.Select(s => s.Index));
    }

    [Fact]
    public void Slot_availability_any_free_none_for_no_slots()
    {
        var empty = new FactoryBoostSlotStateCollection();
        bool? emptyValue = null;
        // Starting from null makes the check fail if the stream gives no value on subscribing,
        // since Assert.False rejects null.
        using (empty.IsAvailable.Subscribe(v => emptyValue = v)) Assert.False(emptyValue);

        var values = new List<bool>();
        using var _ = Slots.IsAvailable.Subscribe(values.Add);
        Slots.StateList[0].Apply(_e.Boost("boost-x2"));
        Slots.StateList[1].Apply(_e.Boost("boost-x3"));
        // One value on subscribing, then one per applied boost. The first boost leaves a slot
        // free, so true is sent a second time instead of being filtered out.
        Assert.Equal(new[] { true, true, false }, values);
        Assert.Null(Slots.FirstAvailable());
    }

    [Fact]
    public void Using_a_boost_on_a_free_slot_starts_it_and_the_slot_frees_on_the_first_tick_after_it_ends()
    {
        var boost = _e.Boost("boost-x2");
        var fired = new List<BaseFactoryBoostSetting>();
        using var _ = _e.Factory.State!.OnGeneratoryBoostActivated.Subscribe(fired.Add);
        boost.State!.Add(1);

        // Everything below results from this one call: the stock drops, boost and slot point at
        // each other, the multiplier doubles, and the event, the counter and the analytics entry
        // each record it once.
        boost.State.Use((Slots.FirstAvailable(), SelectedSlotType.New));

        Assert.Equal(0, boost.State.Inventory.Value);
        Assert.Equal(0, boost.State.SlotIndex);
        Assert.Same(boost, Slots.GetByIndex(0)!.Applied.CurrentValue!.Value);
        Assert.Equal(2, _e.Coins.State!.ProfitMultiplier.Multiplier.CurrentValue);
        Assert.Equal(new[] { boost }, fired);
        Assert.Equal(1, _e.Factory.State.Analytics.NumOfGeneratorBoostActivated.Value);
        var logged = Assert.Single(_e.H.Analytics.Events);
        Assert.Equal("Generator Boost Activated", logged.Name);
        Assert.Equal("Multiplicative", logged.Parameters["Multiplier Type"]);

        // The boost runs 600 seconds, so after 599 the slot must still be taken, and one more
        // second ends it.
        TickAll(599);
        Assert.False(Slots.GetByIndex(0)!.IsAvailable.CurrentValue);
        TickAll(1);
        Assert.True(Slots.GetByIndex(0)!.IsAvailable.CurrentValue);
        // The link is cleared on both sides, and the multiplier falls back to 1.
        Assert.Null(boost.State.SlotIndex);
        Assert.Equal(1, _e.Coins.State.ProfitMultiplier.Multiplier.CurrentValue);
    }

    [Fact]
    public void Extending_adds_the_used_kind_time_to_the_running_boost_and_leaves_the_slot_to_its_owner()
    {
        var running = _e.Boost("boost-x2");
        var extra = _e.Boost("boost-x2b");
        running.State!.Use((Slots.FirstAvailable(), SelectedSlotType.New));
        extra.State!.Add(2);

        // One of the two owned is used up for its time alone. It gets no slot index, because the
        // slot still belongs to the boost running there.
        extra.State.Use((Slots.GetByIndex(0), SelectedSlotType.Extend));

        Assert.Equal(1, extra.State.Inventory.Value);
        Assert.Null(extra.State.SlotIndex);
        // 600 seconds of the running boost plus the 300 of the one used. The multiplier stays at 2
        // because time is added, not strength.
        Assert.Equal(900, running.MultiplierContainerState!.TimeLeftValue);
        Assert.Equal(2, _e.Coins.State!.ProfitMultiplier.Multiplier.CurrentValue);
        TickAll(899);
        Assert.False(Slots.GetByIndex(0)!.IsAvailable.CurrentValue);
        TickAll(1);
        Assert.True(Slots.GetByIndex(0)!.IsAvailable.CurrentValue);
    }

    [Fact]
    public void A_new_boost_on_an_occupied_slot_lengthens_the_one_running_there_instead_of_taking_the_slot()
    {
        var running = _e.Boost("boost-x2");
        var other = _e.Boost("boost-x3");
        running.State!.Use((Slots.FirstAvailable(), SelectedSlotType.New));
        // Read before the second Use, as the time left is about to change.
        var left = running.MultiplierContainerState!.TimeLeftValue;
        other.State!.Add(1);

        // Asks for New on a taken slot. Replacing the running boost would lose its remaining time,
        // so the call acts as an extension and still costs one boost.
        other.State.Use((Slots.GetByIndex(0), SelectedSlotType.New));

        Assert.Same(running, Slots.GetByIndex(0)!.Applied.CurrentValue?.Value);
        Assert.Equal(0, running.State.SlotIndex);
        Assert.Null(other.State.SlotIndex);
        Assert.Equal(0, other.State.Inventory.Value);
        Assert.Equal(left + other.Time, running.MultiplierContainerState.TimeLeftValue);
    }

    [Fact]
    public void Using_without_a_slot_does_nothing_and_with_none_owned_still_starts()
    {
        var boost = _e.Boost("boost-x3");
        boost.State!.Add(1);
        // Without a slot the call must stop before it touches the stock, or the player would lose
        // a boost for nothing.
        boost.State.Use((null, SelectedSlotType.New));
        Assert.Equal(1, boost.State.Inventory.Value);

        var other = _e.Boost("boost-x2");
        other.State!.Use((Slots.FirstAvailable(), SelectedSlotType.New));
        // Use does not check the stock itself: the boost starts, and the count stays at 0 instead
        // of going negative. A caller that needs ownership has to check it first.
        Assert.Equal(0, other.State.Inventory.Value);
        Assert.True(other.State.IsActive);
    }

    [Fact]
    public void Extending_a_slot_that_runs_no_boost_uses_nothing_up()
    {
        var boost = _e.Boost("boost-x3");
        boost.State!.Add(2);
        var heard = 0;
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_e.Factory.State!.OnGeneratoryBoostActivated, _ => heard++);
        // The slot is free, so there is no time to extend. The call must leave no trace in the
        // stock, the event or the counter.
        boost.State.Use((Slots.FirstAvailable(), SelectedSlotType.Extend));
        Assert.Equal(2, boost.State.Inventory.Value);
        Assert.False(boost.State.IsActive);
        Assert.Equal(0, heard);
        Assert.Equal(0, _e.Factory.State.Analytics.NumOfGeneratorBoostActivated.Value);
    }

    [Fact]
    public void A_saved_slot_holding_a_boost_the_configuration_dropped_is_freed_at_set_up()
    {
        var s = _e.H.Serialization;
        // Slot 0 names a boost that the configuration does not have, slot 1 one that it has.
        // Reading must not throw on the unknown id.
        var slots = s.JsonDeserialize<FactoryBoostSlotStateCollection>(
            """{"states":[{"index":0,"applied":{"Value":{"$v":"boost-gone"},"HasValue":true}},{"index":1,"applied":{"Value":{"$v":"boost-x2"},"HasValue":true}}]}""",
            _e.Config, s.StateSerializerSetting);
        // Until Setup runs, the unresolved boost still blocks its slot, and as nothing would ever
        // tick it to its end, the slot would stay taken.
        Assert.False(slots.StateList[0].IsAvailable.CurrentValue);

        // The count equals the slots already there, so none is added and only the cleaning of the
        // saved ones shows.
        slots.Setup(2);

        Assert.True(slots.StateList[0].IsAvailable.CurrentValue);
        Assert.Same(_e.Boost("boost-x2"), slots.StateList[1].Applied.CurrentValue!.Value);
        // The freed slot leaves a line in the log naming the place, so a dropped boost can be
        // traced.
        Assert.Contains(_e.H.Scope.Log.Lines, l => l.Line.Contains("FactoryBoostSlotStateCollection.Setup"));
    }
}
