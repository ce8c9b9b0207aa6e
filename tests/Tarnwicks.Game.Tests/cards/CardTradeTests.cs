/*
 * Checks card trades at two levels: the trade settings, which decide whether a trade can be
 * offered and build its two sides, and the factory's trade state, which moves between a cooldown
 * and an active offer. Each test first hands out cards with Own, because validity depends on the
 * copies held. It then looks up a setting with Trade, or takes the state from Trading, which
 * writes the season and the cooldowns that the state runs on. Results are read back from the
 * state's reactive values and the collected copies.
 */
using Tarnwicks.Config.Entity.Cards;
using R3;
using Tarnwicks.State.Entity.Cards;

namespace Tarnwicks.Game.Tests.Cards;

public sealed class CardTradeTests : IDisposable
{
    private readonly CardHarness _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Single throws when the harness has no trade with this id or more than one, so a wrong id
    /// fails at the lookup.
    /// </summary>
    private BaseCardTradeSetting Trade(string id) => _c.Factory.CardTrades!.Single(t => t.ID == id);
    private CharacterCardSetting Plain => _c.Card<CharacterCardSetting>("plain");

    /// <summary>
    /// Zero copies still unlocks the card, and being unlocked is what lets a card be received in a
    /// trade; copies only matter on the giving side.
    /// </summary>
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
        // Both trades take three copies of the hero, so two are one short.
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

        // Receiving adds 2 to the plain card's 0 and giving takes 3 of the hero's 5, so both end
        // at 2.
        to.Execute();
        trade.TradeFrom.Execute();
        Assert.Equal((2, 2), (_c.Hero.State!.Collected.CurrentValue, Plain.State!.Collected.CurrentValue));
        // Copies gained by a trade must not be reported as a found card.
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
        // Written straight into the stored level, so no copies or renown are needed to get there.
        if (maxed) Plain.State!.LevelInternal.Value = 9;
        Assert.False(Trade("trade-cards").IsValid());
    }

    [Fact]
    public void A_card_excluded_from_trades_is_never_asked_for()
    {
        Own(_c.Hero, 5);
        // The hero is the side this trade takes, so the flag has to rule a card out for giving as
        // well as for receiving.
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
        // Only the receiving side runs here, so the hero's copies stay and the inventory holds
        // exactly the trade's 500.
        trade.TradeTo!.Execute();
        Assert.Equal(500, _c.Factory.DefaultInventory!.State!.Container.CurrentValue);
    }

    // ---- the factory's trade over time ----

    private CardTradeState Trading(int? requiredSeason = 1, double coolDown = 600)
    {
        // The smuggler's season decides whether the trade ticks at all. The three cooldowns differ
        // so that a test can tell which path set the countdown: coolDown after a drawn offer, 120
        // when no trade is valid, 300 after a rejection.
        _c.Factory.GlobalPanoramaSetting = new BasePanoramaSetting[] { new PanoramaSmugglerSetting { RequiredSeason = requiredSeason } };
        var defaults = _c.Factory.Defaults!;
        defaults.CardTradeCoolDown = coolDown;
        defaults.CardTradeCoolDownOnFail = 120;
        defaults.CardTradeCoolDownOnRejected = 300;
        return _c.State.CardTradeState;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(2)]
    public void Nothing_ticks_without_the_smugglers_season(int? requiredSeason)
    {
        Own(_c.Hero, 5);
        var trade = Trading(requiredSeason);
        trade.CoolDownTime.Value = 60;
        // Ninety seconds would outlast the sixty left, so an unchanged 60 shows that the tick was
        // not counted.
        trade.Tick(TimeSpan.FromSeconds(90), Tarnwicks.State.TickType.Tick);
        Assert.Equal((TradeStatus.CoolDown, 60d, false), (trade.Status.Value, trade.CoolDownTime.Value, trade.IsTradeAvailable.CurrentValue));
    }

    [Fact]
    public void A_tick_past_the_cooldown_draws_an_offer_and_drops_the_surplus()
    {
        Own(_c.Hero, 5);
        var trade = Trading();
        trade.CoolDownTime.Value = 60;
        // The tick overshoots the countdown by 30 seconds. The new countdown is still the full 600
        // and not 570.
        trade.Tick(TimeSpan.FromSeconds(90), Tarnwicks.State.TickType.Sync);
        Assert.Equal((TradeStatus.Active, 600d), (trade.Status.Value, trade.CoolDownTime.Value));
        Assert.True(trade.IsTradeAvailable.CurrentValue);
        Assert.Equal("hero", trade.ActiveTrade.Value.From!.CardSetting!.Value!.ID);
        // While an offer waits, the countdown stands still.
        trade.Tick(TimeSpan.FromSeconds(90), Tarnwicks.State.TickType.Tick);
        Assert.Equal(600d, trade.CoolDownTime.Value);
    }

    [Fact]
    public void With_no_valid_trade_the_fail_cooldown_runs()
    {
        Own(_c.Hero, 1);
        var trade = Trading();
        // The countdown starts at zero, so a single second is enough to try a draw. One hero copy
        // satisfies no trade.
        trade.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        Assert.Equal((TradeStatus.CoolDown, 120d), (trade.Status.Value, trade.CoolDownTime.Value));
    }

    [Fact]
    public void Accepting_fires_first_adds_the_received_side_before_taking_the_given_one_and_a_second_tap_pays_nothing()
    {
        Own(_c.Hero, 5);
        var trade = Trading();
        // ChangeStatus draws the offer, so the state is put back to cooldown and drawn again until
        // the received side is a currency, which the coin checks below need. The loop ends only if
        // a currency trade is valid.
        while (trade.Status.Value != TradeStatus.Active || trade.ActiveTrade.Value.To is not InventoryTradeElement)
        {
            trade.Status.Value = TradeStatus.CoolDown;
            trade.ChangeStatus(TradeStatus.Active);
        }
        var coins = ((InventoryTradeElement)trade.ActiveTrade.Value.To!).InventorySetting!.Value!.State!;
        var before = coins.Container.CurrentValue;
        var order = new List<string>();
        // Notes the hero's copies and whether coins have arrived at the moment of the event;
        // "completed:5:False" means that neither side had been executed yet.
        using var completed = trade.OnTradeCompleted.Subscribe(_ => order.Add("completed:" + _c.Hero.State!.Collected.CurrentValue + ":" + (coins.Container.CurrentValue > before)));

        Assert.True(trade.ExecuteTrade());
        Assert.False(trade.ExecuteTrade());

        Assert.Equal(new[] { "completed:5:False" }, order);
        Assert.Equal(2, _c.Hero.State!.Collected.CurrentValue);
        Assert.True(coins.Container.CurrentValue > before);
        Assert.Equal(TradeStatus.CoolDown, trade.Status.Value);
    }

    [Fact]
    public void An_offer_whose_copies_are_gone_cannot_be_accepted_and_rejecting_needs_an_offer()
    {
        Own(_c.Hero, 5);
        var trade = Trading();
        // With no offer up, rejecting must not start the 300 second cooldown.
        trade.DiscardTrade();
        Assert.Equal(0d, trade.CoolDownTime.Value);

        trade.ChangeStatus(TradeStatus.Active);
        // Leaves one copy, fewer than the offer asks for. The refused trade stays active, so it
        // can still be rejected afterwards.
        _c.Hero.State!.SubtractCard(4);
        Assert.False(trade.ExecuteTrade());
        Assert.Equal(TradeStatus.Active, trade.Status.Value);

        trade.DiscardTrade();
        Assert.Equal((TradeStatus.CoolDown, 300d), (trade.Status.Value, trade.CoolDownTime.Value));
    }

    [Fact]
    public void An_offer_survives_a_restart_with_both_sides_and_its_status()
    {
        Own(_c.Hero, 5);
        var trade = Trading();
        trade.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        // Amount and type are taken from the offer that was drawn, so the check after the reload
        // holds whichever valid trade came up.
        var given = trade.ActiveTrade.Value.From!.Amount;
        var receivedType = trade.ActiveTrade.Value.To!.GetType();

        using var next = _c.Reload();
        var loaded = next.State.CardTradeState;

        Assert.Equal((TradeStatus.Active, 600d), (loaded.Status.Value, loaded.CoolDownTime.Value));
        Assert.Equal(("hero", given), (loaded.ActiveTrade.Value.From!.CardSetting!.Value!.ID, loaded.ActiveTrade.Value.From.Amount));
        Assert.IsType(receivedType, loaded.ActiveTrade.Value.To);
    }
}
