/*
 * Checks how multiplier states link up on injected settings and how a player's timers are
 * serialized. Both tests use the harness field, which is new for each test because xUnit creates a
 * class instance per test. The chain test loads the fixture first, since that also creates the
 * player state at the top of the chain.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Model.Multipliers;

public sealed class MultiplierChainTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_workstation_multiplier_chains_through_its_barrier_and_factory_to_the_player()
    {
        var factory = _h.LoadFixture().Setting!.Factory!["main"];
        var barrier = new BarrierSetting { ID = "b1", Factory = factory };
        var station = new WorkstationSetting { ID = "w1", BarrierSetting = barrier, Number = "1" };
        _h.Container.Inject(barrier);
        _h.Container.Inject(station);
        var player = _h.GameState.PlayerState!;

        var profit = station.State!.ProfitMultiplier;
        Assert.Same(barrier.State!.ProfitMultiplier, profit.Parent);
        Assert.Same(factory.State!.ProfitMultiplier, barrier.State.ProfitMultiplier.Parent);
        Assert.Same(player.ProfitMultiplier, factory.State.ProfitMultiplier.Parent);
        Assert.Null(player.ProfitMultiplier.Parent);

        player.ProfitMultiplier.AddMultiplicative(2);
        barrier.State.ProfitMultiplier.AddAdditive(0.5, MultiplierContainer.Cards);
        // Speed has a chain of its own: this factor shows in the station's speed and leaves its
        // profit at 2 * (1 + 0.5) = 3.
        factory.State.SpeedMultiplier.AddMultiplicative(4);
        Assert.Equal(3, profit.Multiplier.CurrentValue);
        Assert.Equal(4, station.State.SpeedMultiplier.Multiplier.CurrentValue);
        Assert.Equal(1, station.State.DiscountMultiplier.Multiplier.CurrentValue);
    }

    [Fact]
    public void Timers_are_saved_under_the_owner_member_and_nothing_else_of_the_multiplier()
    {
        var player = _h.Serialization.Create<PlayerState>();
        player.ProfitMultiplier.Add(new TimedBoostTests.Plain("card", 2, 60));
        // A plain factor has no timer, so it must leave no trace in the saved text; the last two
        // checks look for the names of the running totals.
        player.ProfitMultiplier.AddMultiplicative(7);
        var json = _h.Serialization.JsonSerialize(player, null, _h.Serialization.StateSerializerSetting);
        Assert.Contains("\"profitMultipliers\":{\"timeBasedContainer2\":{\"card\":", json);
        Assert.DoesNotContain("Internal", json);
        Assert.DoesNotContain("Combined", json);
    }
}
