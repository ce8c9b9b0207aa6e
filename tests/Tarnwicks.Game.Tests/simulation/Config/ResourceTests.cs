/*
 * Checks the state of products: how multipliers and timed boosts change the sell value, and how
 * unlocking and upgrades follow the product's card. The first two tests use the economy fixture,
 * the last a separate card fixture where the product has a card.
 */
using Tarnwicks.Config.Entity;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Simulation.Config;

public sealed class ResourceTests : IDisposable
{
    private readonly EconomyHarness _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void The_sell_value_follows_the_profit_multiplier_and_leaves_running_boosts_out_on_request()
    {
        var bolt = _e.Factory.Resources![0];
        var state = bolt.State!;
        Assert.Same(state, Assert.Single(_e.Factory.State!.ResourceStateList));
        Assert.Equal(10, state.SellValue.CurrentValue);

        state.ProfitMultiplier.AddAdditive(0.5, MultiplierContainer.Cards);
        Assert.Equal(15, state.SellValue.CurrentValue);
        // The card bonus makes 10 * 1.5 = 15 and the boost doubles it to 30.
        // GetSellValueExceptBoost drops only the boost and keeps the card bonus.
        state.ProfitMultiplier.Add(new Model.Multipliers.TimedBoostTests.Plain("tv", 2, 60));
        Assert.Equal(30, state.SellValue.CurrentValue);
        Assert.Equal(15, state.GetSellValueExceptBoost());

        // Sixty ticks of one second use up the boost's 60 exactly, so it must be gone after the
        // last one.
        for (var i = 0; i < 60; i++) state.Tick(TimeSpan.FromSeconds(1), TickType.Tick);
        Assert.Equal(15, state.SellValue.CurrentValue);
    }

    [Fact]
    public void A_product_without_a_card_is_never_unlocked_and_a_global_product_sizes_to_the_minimum()
    {
        var gear = _e.Factory.Resources![1].State!;
        // Without a card the reactive properties still exist and can be read; only their values
        // are false or null.
        Assert.False(gear.IsUnlocked.CurrentValue);
        Assert.Null(gear.CurrentUpgrade.CurrentValue);
        Assert.Null(gear.NextUpgrade.CurrentValue);
        Assert.Equal(100, new GlobalResourceSetting().GetRequiredAmount(60, 100));
    }

    [Fact]
    public void A_product_with_a_card_follows_the_card_s_unlock_and_upgrades()
    {
        using var cards = new Tarnwicks.Game.Tests.Cards.CardHarness();
        var card = cards.Card<Tarnwicks.Config.Entity.Cards.ResourceCardSetting>("product").State!;
        var bolt = cards.Factory.Resources!.Single(r => r.ID == "bolt").State!;
        Assert.NotNull(card.NextUpgrade.CurrentValue);
        // The product hands out the card's own properties, not copies, which is why the unlock
        // below shows at once.
        Assert.Same(card.CurrentUpgrade, bolt.CurrentUpgrade);
        Assert.Same(card.NextUpgrade, bolt.NextUpgrade);

        card.Unlock();
        Assert.True(bolt.IsUnlocked.CurrentValue);
        Assert.Same(card.CurrentUpgrade.CurrentValue, bolt.CurrentUpgrade.CurrentValue);
    }
}
