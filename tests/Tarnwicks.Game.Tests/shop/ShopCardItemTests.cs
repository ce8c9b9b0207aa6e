/*
 * Tests the shop's card slots: the common and legendary sections in ShopCardItemTests, and the
 * single manager item with its redraws in ShopManagerCardTests. Time moves when a test calls Tick:
 * a section's first tick draws cards, and later ticks use up its period until the next draw. Tests
 * unlock cards or raise their level beforehand to control which are eligible, and so make a random
 * draw predictable. Prices follow the number of purchases kept in each slot's state, and the
 * restart tests pass that state through a save into a new harness.
 */
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.State;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.State.Entity.Shop;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class ShopCardItemTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FactoryShopCardSectionSetting Cards => _s.Section<FactoryShopCardSectionSetting>("sec-cards");
    private FactoryShopLegendaryCardSectionSetting Legends => _s.Section<FactoryShopLegendaryCardSectionSetting>("sec-legend");
    private FactoryShopCardByInventorySetting Slot(int i) => Cards.Elements[i];

    /// <summary>
    /// Used ahead of a tick to choose what the common sections can draw, since they take unlocked
    /// cards.
    /// </summary>
    private void Unlock(params string[] ids)
    {
        foreach (var id in ids) _s.Card(id).State!.Unlock();
    }

    private static void Tick(ITickable tickable, double seconds) => tickable.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    /// <summary>
    /// Reads the card IDs by slot position, with null for an empty slot, so a test can compare
    /// occupied and empty slots in one array. Common and legendary slots are separate types without
    /// a shared card property in use here, hence the switch.
    /// </summary>
    private string?[] Assigned(IEnumerable<BaseFactoryShopItemSetting> slots) =>
        slots.Select(s => s switch
        {
            FactoryShopCardByInventorySetting c => c.CurrentCard?.ID,
            FactoryShopLegendaryCardByInventorySetting l => l.CurrentCard?.ID,
            _ => null,
        }).ToArray();

    [Fact]
    public void Each_purchase_adds_one_step_to_the_rarity_price_and_a_new_card_starts_from_the_base_again()
    {
        // With one card unlocked the draw has a single possible result, so slot 0 is known to hold
        // card-a.
        Unlock("card-a");
        Tick(Cards, 1);
        var slot = Slot(0);
        Assert.Equal("card-a", slot.CurrentCard!.ID);
        _s.Give("coins", 1000);
        Assert.Equal(100, slot.Cost.CurrentValue);

        slot.Buy();
        slot.Buy();

        // The price starts at 100 and rises by 20 per purchase: 100 and 120 were paid, and 140 is
        // next.
        Assert.Equal(140, slot.Cost.CurrentValue);
        Assert.Equal(1000 - 100 - 120, _s.Held("coins"));
        // Two purchases gave four copies, so each one grants two.
        Assert.Equal(4, _s.Card("card-a").State!.Collected.CurrentValue);
        Assert.Equal(2, slot.State!.NumberOfPurchases.Value);

        // Draws card-a again, as it is still the one eligible card. The price returns to 100
        // because the draw resets the purchase count, even for the same card.
        Cards.State!.UpdateCards();

        Assert.Equal(100, slot.Cost.CurrentValue);
        Assert.Equal(0, slot.State.NumberOfPurchases.Value);
    }

    [Fact]
    public void A_step_configured_below_one_reads_one_and_an_empty_slot_costs_nothing()
    {
        // This section has one slot and no tick has run, so the slot is empty: its cost reads 0
        // and it is not valid.
        var still = _s.Section<FactoryShopCardSectionSetting>("sec-cards-still").Elements.Single();
        Assert.Equal(0, still.Cost.CurrentValue);
        Assert.Equal(1, still.IncreaseMultiplier);
        Assert.False(still.IsValid.CurrentValue);
    }

    [Fact]
    public void A_short_inventory_buys_nothing_and_an_empty_slot_cannot_be_bought()
    {
        Unlock("card-a");
        // Runs before the first tick, while the slot has no card; it has to return without
        // throwing.
        Slot(1).Buy();
        Tick(Cards, 1);
        var slot = Slot(0);
        // One coin below the base price of 100.
        _s.Give("coins", 99);

        slot.Buy();

        Assert.Equal(99, _s.Held("coins"));
        Assert.Equal(0, slot.State!.NumberOfPurchases.Value);
        Assert.Equal(0, _s.Card("card-a").State!.Collected.CurrentValue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slot_whose_card_has_no_state_takes_no_price_and_says_so(bool legendary)
    {
        // A card outside any factory has nowhere to keep copies or tokens.
        var stray = new CharacterCardSetting { ID = "stray", CardType = _s.Card("card-a").CardType };
        Assert.Null(((ICardSetting)stray).State);
        BaseFactoryShopItemSetting slot = legendary ? Legends.Elements[0] : Slot(0);
        // Assign places the card directly, bypassing the draw, which would not offer a card from
        // outside the factory.
        if (legendary) Legends.Elements[0].State!.Assign(stray);
        else Slot(0).State!.Assign(stray);
        // Legendary slots name the inventory they are paid from, while the common slots here take
        // coins.
        var paidWith = legendary ? Legends.Elements[0].SourceInventory!.ID : "coins";
        // Tops the balance up to exactly 1000 whatever was held, so cost is not the reason the
        // purchase fails.
        _s.Give(paidWith, 1000 - _s.Held(paidWith));

        Assert.False(slot.Buy());

        Assert.Equal(1000, _s.Held(paidWith));
        // A refused purchase must leave a warning, otherwise a card without state would look like
        // a button that does nothing.
        Assert.Contains(_s.H.Scope.Log.Lines, l => l.Line.StartsWith("[Warning] [") && l.Line.Contains("no state"));
    }

    [Fact]
    public void The_first_tick_fills_the_slots_and_a_period_later_they_are_drawn_again_once_however_long_the_absence()
    {
        // Four cards compete for three slots, so every slot fills and the draw still has a choice
        // to make.
        Unlock("card-a", "card-b", "card-c", "card-d");
        var refreshes = 0;
        using var sub = Cards.State!.OnRefresh.Subscribe(_ => refreshes++);

        Tick(Cards, 1);
        var first = Assigned(Cards.Elements);
        // A purchase count set by hand shows later whether the slot was drawn again, since a draw
        // resets it.
        Slot(0).State!.NumberOfPurchases.Value = 3;
        // The first tick started a full 3600-second period, so one second remains and the cards
        // must not have changed.
        Tick(Cards, 3599);
        Assert.Equal(first, Assigned(Cards.Elements));
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, Assert.NotNull);

        // Three days cover 72 periods, yet the absence counts as one refresh. The timer then
        // restarts at a full 3600 instead of carrying over a remainder.
        Cards.Tick(TimeSpan.FromDays(3), TickType.Sync);

        Assert.Equal(2, refreshes);
        Assert.Equal(3600, Cards.State.TimeLeft.Value);
        Assert.Equal(0, Slot(0).State!.NumberOfPurchases.Value);
    }

    [Fact]
    public void A_section_without_a_period_never_refreshes_itself_but_fills_empty_slots_when_shown()
    {
        var section = _s.Section<FactoryShopCardSectionSetting>("sec-cards-still");
        Unlock("card-c");

        // Without a period no amount of time triggers a draw, so the slot stays empty although
        // card-c is eligible.
        Tick(section, 100000);
        Assert.Null(section.Elements.Single().CurrentCard);

        // Filling on render is what gives such a section its cards.
        section.PrepareRender();

        Assert.Equal("card-c", section.Elements.Single().CurrentCard!.ID);
        Assert.True(section.AnyValidElement.CurrentValue);
    }

    [Fact]
    public void Only_unlocked_cards_below_their_last_level_are_drawn_and_missing_ones_leave_slots_empty_and_hidden()
    {
        Unlock("card-a", "card-b", "legend-1");
        // Level 3 is the last for this card, so it drops out of the draw. legend-1 is unlocked but
        // does not appear in the common slots either, which leaves card-a.
        _s.Card("card-b").State!.LevelInternal().Value = 3;

        Tick(Cards, 1);

        Assert.Equal(new[] { "card-a", null, null }, Assigned(Cards.Elements));
        Assert.Equal(new[] { true, false, false }, Cards.Elements.Select(e => e.IsValid.CurrentValue));
    }

    [Fact]
    public void The_season_collection_fills_one_slot_per_eligible_card_and_never_repeats_one()
    {
        Unlock("card-a", "card-c", "card-d");
        // In season 2 card-a is the one eligible card among the three unlocked. The other two
        // slots stay empty rather than repeat it.
        _s.EnterSeason(2);

        Tick(Cards, 1);

        Assert.Equal(new[] { "card-a", null, null }, Assigned(Cards.Elements));
    }

    [Fact]
    public void The_season_collection_favours_the_least_collected_card()
    {
        Unlock("card-a", "card-b");
        // Gives card-b three copies against none for card-a, which makes card-a the more likely
        // first pick.
        _s.Card("card-b").State!.AddCard(3, false);
        _s.EnterSeason(2);
        var firsts = new Dictionary<string, int>();

        for (var i = 0; i < 400; i++)
        {
            Cards.State!.UpdateCards();
            var id = Slot(0).CurrentCard!.ID;
            firsts[id] = firsts.GetValueOrDefault(id) + 1;
            // Both cards appear in every pass, because two eligible cards fill two slots. The
            // weighting shows in their order.
            Assert.Equal(new[] { "card-a", "card-b" }, Assigned(Cards.Elements).Take(2).Order());
        }

        // Weights 3 and 1: the card with no copies comes first about three times in four.
        Assert.InRange(firsts["card-a"], 240, 360);
    }

    [Fact]
    public void A_card_bought_to_its_last_level_hides_its_slot_until_the_next_refresh_replaces_it()
    {
        Unlock("card-a", "card-b");
        Tick(Cards, 1);
        // Searched by ID because the draw decides which slot card-a lands in.
        var slot = Cards.Elements.First(e => e.CurrentCard?.ID == "card-a");
        Assert.True(slot.IsValid.CurrentValue);

        // The slot reacts to the level itself: it turns invalid here with no tick in between.
        _s.Card("card-a").State!.LevelInternal().Value = 3;

        Assert.False(slot.IsValid.CurrentValue);
        Cards.State!.UpdateCards();
        Assert.DoesNotContain("card-a", Assigned(Cards.Elements));
    }

    [Fact]
    public void One_legendary_card_fills_every_slot_and_stays_there_across_refreshes()
    {
        // legend-1 has not been unlocked, so the legendary draw does not require that, and one
        // card may occupy both slots.
        Tick(Legends, 1);
        Assert.Equal(new[] { "legend-1", "legend-1" }, Assigned(Legends.Elements));

        // Keeping this count over the refresh separates legendary slots from common ones, where a
        // draw sets it back to 0. From a first price of 400, two purchases bring the cost to 600.
        Legends.Elements[0].State!.NumberOfPurchases.Value = 2;
        Tick(Legends, 3600);

        Assert.Equal(new[] { "legend-1", "legend-1" }, Assigned(Legends.Elements));
        Assert.Equal(2, Legends.Elements[0].State!.NumberOfPurchases.Value);
        Assert.Equal(600, Legends.Elements[0].Cost.CurrentValue);
    }

    [Fact]
    public void A_legendary_card_at_its_last_level_leaves_its_slots_at_the_next_refresh()
    {
        Tick(Legends, 1);
        var card = _s.Card("legend-1");
        // Any slot holding the card turns invalid at once, but the card stays assigned until the
        // refresh below removes it.
        card.State!.LevelInternal().Value = 99;
        Assert.True(card.State!.IsMaxUpgraded.CurrentValue);
        Assert.False(Legends.Elements[0].IsValid.CurrentValue);

        Tick(Legends, 3600);

        // No other legendary "Shop" card: the slots wait empty for one instead of hiding the maxed card for good.
        Assert.Equal(new string?[] { null, null }, Assigned(Legends.Elements));
        Assert.Equal(0, Legends.Elements[0].Cost.CurrentValue);
    }

    /// <summary>
    /// The slot sells an amount of 50. An unlocked card receives 50 / 10 = 5 copies, while a locked
    /// one receives all 50 as tokens and no copies.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 0)]
    [InlineData(false, 0, 50)]
    public void A_legendary_purchase_of_50_at_a_rate_of_10_grants_5_copies_or_50_tokens_while_locked(bool unlocked, int copies, int tokens)
    {
        var card = _s.Card("legend-1");
        if (unlocked) card.State!.Unlock();
        Tick(Legends, 1);
        // Exactly the first price, so a successful purchase leaves 0.
        _s.Give("inv-super", 400);

        Legends.Elements[0].Buy();

        Assert.Equal(0, _s.Held("inv-super"));
        Assert.Equal(copies, card.State!.Collected.CurrentValue);
        Assert.Equal(tokens, card.TokenSetting!.State!.Internal.Value);
        Assert.Equal(1, Legends.Elements[0].State!.NumberOfPurchases.Value);
    }

    [Fact]
    public void A_prestige_restarts_the_period_with_fresh_cards()
    {
        Unlock("card-a");
        Tick(Cards, 1);
        Tick(Cards, 1000);
        // Unlocked after the draw, so these cards can appear before the period ends only if the
        // prestige draws again. Three cards then fill three slots.
        Unlock("card-b", "card-c");

        Cards.PostPrestige();

        // The 1000 seconds already used are given back: without the restart 2600 would remain.
        Assert.Equal(3600, Cards.State!.TimeLeft.Value);
        Assert.Equal(new[] { "card-a", "card-b", "card-c" }, Assigned(Cards.Elements).Order());
    }

    [Fact]
    public void Slots_and_timers_survive_a_restart_and_a_card_that_left_the_configuration_counts_as_empty()
    {
        Unlock("card-a", "card-b", "card-c");
        Tick(Cards, 1);
        // Leaves 3000 of the 3600 seconds, and the two purchases set next put the price at 100 + 2
        // * 20 = 140.
        Tick(Cards, 600);
        Slot(0).State!.NumberOfPurchases.Value = 2;
        var first = Slot(0).CurrentCard!.ID;
        var saved = _s.SaveState();

        using (var next = _s.Restart(saved))
        {
            var section = next.Section<FactoryShopCardSectionSetting>("sec-cards");
            Assert.Equal(3000, section.State!.TimeLeft.Value);
            Assert.Equal(first, section.Elements[0].CurrentCard!.ID);
            Assert.Equal(140, section.Elements[0].Cost.CurrentValue);
        }

        // Replaces the quoted ID in the saved text, so the slot refers to a card the configuration
        // does not have. Loading must treat that as an empty slot and not fail.
        using var gone = _s.Restart(saved.Replace("\"" + first + "\"", "\"card-gone\""));
        var slot = gone.Section<FactoryShopCardSectionSetting>("sec-cards").Elements[0];
        Assert.Null(slot.CurrentCard);
        Assert.False(slot.IsValid.CurrentValue);
    }
}

/// <summary>
/// Sets the level directly so a test can reach the last one without collecting copies or upgrading.
/// The switch covers character and manager cards; another state type throws with its name instead
/// of being skipped.
/// </summary>
internal static class CardStateTestExtensions
{
    /// <summary>The saved level of a card, to put it at its last level in a test.</summary>
    public static ReactiveProperty<int> LevelInternal(this ICardState state) => state switch
    {
        Tarnwicks.State.Entity.Cards.CharacterCardState c => c.LevelInternal,
        Tarnwicks.State.Entity.Cards.ManagerCardState m => m.LevelInternal,
        _ => throw new ArgumentException(state.GetType().Name),
    };
}

public sealed class ShopManagerCardTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FactoryShopSingleManagerCardSetting Manager => _s.Item<FactoryShopSingleManagerCardSetting>("manager");

    private void Tick(double seconds) => Manager.Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);

    /// <summary>
    /// The tuple holds the redraw count shown, the cost, the mode and the total of 3. Once three
    /// are made, the count reads 0 and the cost -1, and a count beyond the list, such as 7, gives
    /// the same.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0d, FactoryShopSingleManagerCardState.RedrawMode.Ads)]
    [InlineData(1, 1, 10d, FactoryShopSingleManagerCardState.RedrawMode.SuperCash)]
    [InlineData(2, 2, 25d, FactoryShopSingleManagerCardState.RedrawMode.SuperCash)]
    [InlineData(3, 0, -1d, FactoryShopSingleManagerCardState.RedrawMode.Disabled)]
    [InlineData(7, 0, -1d, FactoryShopSingleManagerCardState.RedrawMode.Disabled)]
    public void Redraws_go_ad_then_10_then_25_then_none(int made, int count, double cost, FactoryShopSingleManagerCardState.RedrawMode mode)
    {
        Manager.State!.RedrawCount.Value = made;

        Assert.Equal((count, cost, mode, 3), Manager.State.RedrawState.CurrentValue);
    }

    [Fact]
    public void Without_redraw_prices_redraws_are_disabled() =>
        Assert.Equal(FactoryShopSingleManagerCardState.RedrawMode.Disabled, FactoryShopSingleManagerCardState.PriceRedraw(Array.Empty<double>(), 0).Mode);

    /// <summary>
    /// Unlike the card sections, this item counts its first second: one tick leaves 86399 of the
    /// 86400.
    /// </summary>
    [Fact]
    public void The_period_draws_at_its_start_and_its_end_gives_the_redraws_back()
    {
        Tick(1);
        var state = Manager.State!;
        Assert.NotNull(Manager.CurrentCard);
        state.RedrawCount.Value = 3;
        Assert.Equal(86399, state.TimeRemaining.CurrentValue);

        // Completes the period exactly, which sets both the time passed and the redraw count back
        // to 0.
        Tick(86399);

        Assert.Equal(0, state.RedrawCount.Value);
        Assert.Equal(0, state.TimePassed.Value);
        var draws = 0;
        // Skip(1) drops the current card, which a reactive property delivers on subscribing, so
        // later draws alone are counted.
        using var sub = state.Card.Skip(1).Subscribe(_ => draws++);
        // A tick that finds no time passed is the start of a period, and that is when the card is
        // drawn.
        Tick(1);
        Assert.Equal(1, draws);
    }

    [Fact]
    public void Each_purchase_raises_the_price_by_its_step_and_grants_the_copies()
    {
        Tick(1);
        var card = Manager.CurrentCard!;
        // Pays for exactly two purchases, 200 and then 250, each granting one copy. The third
        // would cost 300.
        _s.Give("coins", 450);

        Manager.Buy();
        Manager.Buy();

        Assert.Equal(0, _s.Held("coins"));
        Assert.Equal(2, card.State!.Collected.CurrentValue);
        Assert.Equal(300, Manager.Cost.CurrentValue);

        // A refresh clears the purchase count, which takes the price back to 200.
        Manager.State!.RefreshElement();
        Assert.Equal(200, Manager.Cost.CurrentValue);
    }

    [Fact]
    public void A_card_reaching_its_last_level_is_replaced_at_the_next_tick_without_waiting_for_the_period()
    {
        Tick(1);
        var first = Manager.CurrentCard!;

        // The card turns invalid at once, and the next tick must replace it although nearly the
        // whole period remains.
        first.State!.LevelInternal().Value = 3;
        Assert.False(Manager.IsValid.CurrentValue);
        Tick(1);

        Assert.NotSame(first, Manager.CurrentCard);
        Assert.True(Manager.IsValid.CurrentValue);
    }

    [Fact]
    public void With_one_eligible_card_a_redraw_offers_it_again_and_tells_the_view()
    {
        // Leaves manager-1 as the one card to draw, so the redraw has to pick what is already
        // shown.
        _s.Card("manager-2").State!.LevelInternal().Value = 3;
        Tick(1);
        var notified = 0;
        using var sub = Manager.State!.Card.Skip(1).Subscribe(_ => notified++);

        Manager.State.RefreshElement();

        Assert.Equal("manager-1", Manager.CurrentCard!.ID);
        // The subscriber hears of the redraw even though the card is the same; a view waiting for
        // a change of card would otherwise not update.
        Assert.Equal(1, notified);
        Assert.True(Manager.State.IsRequireCardAvailable());
        // Neither manager has been unlocked, so this restriction leaves no card to offer.
        Manager.OnlyUnlocked = true;
        Assert.False(Manager.State.IsRequireCardAvailable());
    }

    [Fact]
    public void Without_an_eligible_card_the_item_is_hidden()
    {
        Manager.OnlyUnlocked = true;

        Tick(1);

        Assert.Null(Manager.CurrentCard);
        Assert.False(Manager.IsValid.CurrentValue);
    }

    [Fact]
    public void A_loaded_state_at_the_start_of_its_period_draws_even_with_a_saved_card()
    {
        Tick(1);
        // Saves a card together with a period at its very start. The purchase count of 4 survives
        // loading, and its fall to 0 after one tick proves that a draw took place.
        Manager.State!.TimePassed.Value = 0;
        Manager.State.NumberOfPurchases.Value = 4;

        using var next = _s.Restart(_s.SaveState());
        var item = next.Item<FactoryShopSingleManagerCardSetting>("manager");
        Assert.Equal(4, item.State!.NumberOfPurchases.Value);
        item.Tick(TimeSpan.FromSeconds(1), TickType.Tick);

        Assert.Equal(0, item.State.NumberOfPurchases.Value);
        Assert.NotNull(item.CurrentCard);
    }
}
