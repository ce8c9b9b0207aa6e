using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class CardTradeTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    private BaseCardTradeSetting Trade(string id) => _c.Factory.CardTrades!.Single(t => t.ID == id);
    private CharacterCardSetting Plain => _c.Card<CharacterCardSetting>("plain");

    private void Own(ICardSetting card, int copies)
    {
        card.State!.Unlock();
        card.State.AddCard(copies, false);
    }

    [Fact]
    public void Without_a_card_of_the_pool_with_enough_copies_nothing_is_offered()
    {
        Own(_c.Hero, 2);
        Own(Plain, 0);
        Assert.False(Trade("trade-cards").IsValid());
        Assert.False(Trade("trade-coins").IsValid());
    }

    [Fact]
    public void A_card_for_card_trade_offers_another_card_of_the_exchange_pool()
    {
        Own(_c.Hero, 5);
        Assert.False(Trade("trade-cards").IsValid()); // the only "Seller" card is still locked
        Own(Plain, 0);
        var trade = Trade("trade-cards");
        Assert.True(trade.IsValid());
        Assert.Equal(("hero", 3d, TradeType.Substract), (trade.TradeFrom!.CardSetting!.Value!.ID, trade.TradeFrom.Amount, trade.TradeFrom.TradeType));
        var to = Assert.IsType<CardTradeElement>(trade.TradeTo);
        Assert.Equal(("plain", 2d, TradeType.Add), (to.CardSetting!.Value!.ID, to.Amount, to.TradeType));

        to.Execute();
        trade.TradeFrom.Execute();
        Assert.Equal((2, 2), (_c.Hero.State!.Collected.CurrentValue, Plain.State!.Collected.CurrentValue));
        Assert.DoesNotContain(_c.H.Analytics.Events, e => e.Name.EndsWith("Found"));
    }

    [Theory]
    [InlineData(true, false)]   // excluded from trades
    [InlineData(false, true)]   // at its top level
    public void A_card_that_cannot_take_part_is_never_offered(bool excluded, bool maxed)
    {
        Own(_c.Hero, 5);
        Own(Plain, 0);
        if (excluded) Plain.IsExcludeTrade = true;
        if (maxed) Plain.State!.LevelInternal.Value = 9;
        Assert.False(Trade("trade-cards").IsValid());
    }

    [Fact]
    public void A_card_excluded_from_trades_is_never_asked_for()
    {
        Own(_c.Hero, 5);
        _c.Hero.IsExcludeTrade = true;
        Assert.False(Trade("trade-coins").IsValid());
    }

    [Fact]
    public void A_currency_trade_pays_its_currency_and_one_without_a_currency_is_never_valid()
    {
        Own(_c.Hero, 3);
        Assert.False(Trade("trade-nothing").IsValid());
        var trade = Trade("trade-coins");
        Assert.True(trade.IsValid());
        trade.TradeTo!.Execute();
        Assert.Equal(500, _c.Factory.DefaultInventory!.State!.Container.CurrentValue);
    }
}
