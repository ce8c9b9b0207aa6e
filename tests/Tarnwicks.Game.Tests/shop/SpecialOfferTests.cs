/*
 * Checks the shop's timed offers, hot sales, card-pool bundle entries and multi-image icons, the
 * shop parts against a harness loaded from a JSON fixture. xUnit builds a new class instance per
 * test, so each shop test starts from its own harness and disposes it afterwards. Offer time moves
 * through explicit ticks: the section ticks first and draws or retires an offer, then its offers
 * count down, so an expiry is noticed one tick late. Validity and the shown offer are live values,
 * which is why several tests read them right after a purchase with no tick between.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.State;
using Tarnwicks.Utils;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class SpecialOfferTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FactoryShopSpecialOfferSectionSetting Section(string id = "sec-offers") => _s.Section<FactoryShopSpecialOfferSectionSetting>(id);
    private FactorySpecialOfferByIAPSetting Offer(string id) => _s.Item<FactorySpecialOfferByIAPSetting>(id);

    /// <summary>Ticks a section and then its offers, as the factory does.</summary>
    private void Tick(double seconds, string section = "sec-offers")
    {
        var s = Section(section);
        var delta = TimeSpan.FromSeconds(seconds);
        // The section goes first, so an offer drawn in this call also loses the same seconds: one
        // Tick(1) draws offer-a at 3600 and leaves 3599. Swapping the two steps would shift the
        // numbers the timing tests expect.
        s.Tick(delta, TickType.Tick);
        foreach (var offer in s.Elements) offer.Tick(delta, TickType.Tick);
    }

    /// <summary>
    /// Null means either that nothing is drawn or that the drawn offer cannot show; tests that must
    /// tell the two apart read SelectedOfferInternal.
    /// </summary>
    private string? Shown(string section = "sec-offers") => Section(section).State!.SelectedOffer.CurrentValue?.ID;

    [Fact]
    public void An_offer_shows_for_its_time_and_then_its_cooldown_runs_while_nothing_shows()
    {
        // Marks offer-once as used up, which leaves offer-a as the sole candidate and makes the
        // draw predictable.
        Offer("offer-once").State!.SetAppearOnlyOnce(true);
        var state = Section().State!;

        Tick(1);
        Assert.Equal(("offer-a", 600d, 3599d), (Shown(), state.CoolDownTime.Value, Offer("offer-a").State!.TimeLeftInternal.Value));
        Tick(3598);
        Assert.Equal(("offer-a", 600d, 1d), (Shown(), state.CoolDownTime.Value, Offer("offer-a").State!.TimeLeft.Value));

        // The section still sees 1 second left here, so offer-a stays shown although its own
        // countdown then reaches 0. The next tick finds it expired and hides it, with the cooldown
        // still at its full 600.
        Tick(1);
        Assert.Equal("offer-a", Shown());
        Tick(1);
        Assert.Null(Shown());
        Assert.Equal(600, state.CoolDownTime.Value);

        // The cooldown goes 600, 1, 0. Reaching 0 does not draw in the same tick; the tick after
        // it brings offer-a back.
        Tick(599);
        Tick(1);
        Assert.Null(Shown());
        Tick(1);
        Assert.Equal("offer-a", Shown());
    }

    [Fact]
    public void An_offer_that_may_appear_once_is_shown_once_and_then_the_section_shows_nothing()
    {
        Offer("offer-a").State!.SetIsPurchased(true);

        Tick(1);
        Assert.Equal("offer-once", Shown());
        Assert.True(Offer("offer-once").State!.AppearOnlyOnce);
        // Ten ticks of an hour each leave room for the expiry and the cooldown to pass, so a
        // second showing would have had its chance. The internal selection is checked too, because
        // a drawn but hidden offer would also read as null in Shown.
        for (var i = 0; i < 10; i++) Tick(3600);

        Assert.Null(Shown());
        Assert.Null(Section().State!.SelectedOfferInternal.Value);
    }

    [Fact]
    public void A_bought_offer_hides_at_once_and_only_queues_its_bundle_which_survives_a_restart()
    {
        Offer("offer-once").State!.SetAppearOnlyOnce(true);
        Tick(1);
        var offer = Offer("offer-a");

        offer.Buy();

        Assert.Null(Shown());
        Assert.Equal(FactoryShopItemByIAPStates.Available, offer.UIState.Value);
        // Nothing is credited yet: the bundle waits in PurchasedOffers, while the price of 4.99
        // and a purchase count of 1 are booked at once.
        Assert.Equal((0d, 0d), (_s.Held("coins"), _s.Held("gems")));
        Assert.Equal("offer-a", Assert.Single(_s.State.PurchasedOffers).Value!.ID);
        Assert.Equal((4.99, 1), _s.Player.Spending.Value);
        Assert.Equal(0, offer.State!.TimeLeftInternal.Value);

        Tick(1);
        // Buy has already hidden the offer, so the first tick takes its second off, 600 to 599. In
        // the expiry test the tick that hides the offer leaves 600 untouched.
        Assert.Equal(599, Section().State!.CoolDownTime.Value);
        Tick(599);
        Tick(1);
        // The cooldown is over and a draw is due, but offer-a is bought and offer-once is used up,
        // so there is no candidate.
        Assert.Null(Shown());

        var saved = _s.SaveState();
        Assert.Contains("purchasedOffer2", saved);
        using var next = _s.Restart(saved);
        Assert.Equal("offer-a", Assert.Single(next.State.PurchasedOffers).Value!.ID);
        Assert.False(next.Item<FactorySpecialOfferByIAPSetting>("offer-a").IsValidOffer);
    }

    [Fact]
    public void A_once_per_chapter_offer_bought_in_season_3_returns_in_season_4()
    {
        var offer = Offer("offer-chapter");
        _s.EnterSeason(3);
        Assert.True(offer.IsValidOffer);

        offer.RewardUser();

        // The purchase stores the season it was made in. Validity fails while that index, 3, is
        // the current season and returns on entering 4, with no reset of the stored purchase in
        // between.
        Assert.Equal(3, offer.State!.PurchasedSeasonIndex);
        Assert.False(offer.IsValidOffer);
        Assert.False(offer.IsValid.CurrentValue);
        _s.EnterSeason(4);
        Assert.True(offer.IsValidOffer);
        Assert.True(offer.IsValid.CurrentValue);
    }

    [Fact]
    public void An_offer_whose_required_offer_is_not_bought_is_drawn_but_stays_hidden_and_its_cooldown_runs_at_once()
    {
        var state = Section("sec-offers-needy").State!;

        Tick(1, "sec-offers-needy");
        Assert.Null(Shown("sec-offers-needy"));
        Assert.Equal("offer-needy", state.SelectedOfferInternal.Value!.Value!.ID);
        // This section's cooldown is 60 and runs although an offer is drawn, because that offer is
        // not on show: 60 falls to 0, and the next tick draws again and refills it.
        Tick(60, "sec-offers-needy");
        Assert.Equal(0, state.CoolDownTime.Value);
        Tick(1, "sec-offers-needy");
        Assert.Equal(60, state.CoolDownTime.Value);

        Offer("offer-chapter").RewardUser();

        // No tick happens in between: buying the required offer alone makes the already drawn one
        // visible.
        Assert.Equal("offer-needy", Shown("sec-offers-needy"));
    }

    [Fact]
    public void A_show_once_offer_drawn_while_it_cannot_show_stays_in_the_draw_until_it_is_seen()
    {
        var needy = Offer("offer-needy");
        // On the setting this is the rule that the offer may appear once; the state's flag of the
        // same name records that the one appearance is spent.
        needy.AppearOnlyOnce = true;
        var state = Section("sec-offers-needy").State!;

        Tick(1, "sec-offers-needy");
        Assert.Null(Shown("sec-offers-needy"));
        Assert.False(needy.State!.AppearOnlyOnce);
        Tick(60, "sec-offers-needy");
        Tick(1, "sec-offers-needy");
        Assert.True(needy.IsValidOffer);
        Assert.Equal("offer-needy", state.SelectedOfferInternal.Value!.Value!.ID);

        Offer("offer-chapter").RewardUser();
        Assert.Equal("offer-needy", Shown("sec-offers-needy"));
        Tick(1, "sec-offers-needy");
        Assert.True(needy.State.AppearOnlyOnce);
        Assert.False(needy.IsValidOffer);

        // drawn when it can show, it is used up at once
        var once = Offer("offer-once");
        Offer("offer-a").State!.SetIsPurchased(true);
        Tick(1);
        Assert.Equal("offer-once", Shown());
        Assert.True(once.State!.AppearOnlyOnce);
    }

    /// <summary>
    /// The bound is inclusive: with 5 required, 4.99 fails and 5 passes. A null or zero requirement
    /// lets a player who has spent nothing through.
    /// </summary>
    [Theory]
    [InlineData(null, 0, true)]
    [InlineData(0d, 0, true)]
    [InlineData(5d, 4.99, false)]
    [InlineData(5d, 5, true)]
    public void Required_spending_counts_only_when_present(double? required, double spent, bool valid)
    {
        var hot = _s.Item<FacoryShopHotSaleItemSetting>("hot-1");
        hot.RequiredSpending = required;
        _s.Player.Spending.Value = (spent, 1);

        Assert.Equal(valid, hot.IsValid.CurrentValue);
    }

    [Fact]
    public void A_hot_sale_is_permanent_and_not_ticked_and_is_hidden_once_bought()
    {
        var hot = _s.Item<FacoryShopHotSaleItemSetting>("hot-1");
        _s.Player.Spending.Value = (10, 2);
        hot.State!.TimeLeftInternal.Value = 30;

        hot.Tick(TimeSpan.FromSeconds(10), TickType.Tick);
        // Still 30 after a 10 second tick, where a timed offer would have dropped to 20.
        Assert.Equal(30, hot.State.TimeLeftInternal.Value);
        Assert.True(hot.IsPermanentOffer);
        Assert.True(_s.Section<FactoryShopHotSaleSectionSetting>("sec-hot").AnyValidElement.CurrentValue);

        hot.RewardUser();

        Assert.False(_s.Section<FactoryShopHotSaleSectionSetting>("sec-hot").AnyValidElement.CurrentValue);
        Assert.Equal("hot-1", Assert.Single(_s.State.PurchasedOffers).Value!.ID);
    }

    [Fact]
    public void A_saved_selection_whose_offer_left_the_configuration_counts_as_nothing_on_show()
    {
        Offer("offer-once").State!.SetAppearOnlyOnce(true);
        Tick(1);
        // Replaces the pair with and without a space after the colon, so the edit works for either
        // JSON layout. If neither matched, offer-a would come back and the null check below would
        // fail.
        var saved = _s.SaveState().Replace("\"$v\": \"offer-a\"", "\"$v\": \"offer-gone\"").Replace("\"$v\":\"offer-a\"", "\"$v\":\"offer-gone\"");

        using var next = _s.Restart(saved);
        var state = next.Section<FactoryShopSpecialOfferSectionSetting>("sec-offers").State!;

        Assert.Null(state.SelectedOffer.CurrentValue);
        Assert.Equal(600, state.CoolDownTime.Value);
    }
}

public sealed class CardPoolBundleTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FacoryShopHotSaleItemSetting Hot => _s.Item<FacoryShopHotSaleItemSetting>("hot-1");
    private CardPoolBundleItem Entry(int i) => (CardPoolBundleItem)((IBundle)Hot).Items[i].Element!;

    [Fact]
    public void Before_the_purchase_entries_show_the_rarity_and_after_it_the_card_they_grant()
    {
        Assert.All(new[] { Entry(0), Entry(1) }, e => Assert.Equal("Common", e.Title!.ToString()));
        // Repeated reads must give the same instance, since the entry holds the drawn card between
        // them.
        Assert.Same(Entry(0), Entry(0));

        Hot.RewardUser();

        var card = Entry(0).CardSetting!;
        Assert.Equal(card.Title!.ToString(), Entry(0).Title!.ToString());
        Assert.Contains(card.ID, new[] { "card-a", "card-b", "card-c", "card-d" });
    }

    /// <summary>
    /// Rounding half to even takes 2.5 to 2 and 3.5 to 4, so neighbouring halves can move in
    /// opposite directions.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    public async Task A_fractional_count_grants_copies_rounded_half_to_even(int entry, int copies)
    {
        var item = ((IBundle)Hot).Items[entry];
        var card = Entry(entry).CardSetting!;

        var response = await item.Element!.Shop(item.Reward, new OriginTrack(OriginTrack.SPECIAL_OFFER, Hot.ID));

        Assert.Equal(copies, card.State!.Collected.CurrentValue);
        var granted = Assert.Single(response.Elements);
        // The response reports the entry's raw reward, not the rounded number of copies added to
        // the card.
        Assert.Equal((item.Reward, (Tarnwicks.Config.IBaseEntitySetting?)null), (granted.AmountRewarded, granted.DooperElement));
    }

    [Fact]
    public void A_granted_card_stays_shown_for_its_summary_and_the_offer_on_sale_again_draws_a_new_one()
    {
        var seen = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            // Putting the offer back on sale is what allows a new draw; the reward and the grant
            // below must both leave the card as it was offered.
            Hot.State!.SetIsPurchased(false);
            var offered = Entry(0).CardSetting!;
            Hot.RewardUser();
            Assert.Same(offered, Entry(0).CardSetting);
            Entry(0).Shop(1, default);
            // What the claim popup's summary reads after the grant is the card that was given.
            Assert.Same(offered, Entry(0).CardSetting);
            Assert.Equal(offered.Title!.ToString(), Entry(0).Title!.ToString());
            seen.Add(offered.ID);
        }

        // A draw that never changed would leave a single ID in the set. With an even draw over
        // several cards, forty equal results in a row are vanishingly unlikely.
        Assert.True(seen.Count > 1);
    }
}

public sealed class AttachableIconTests
{
    /// <summary>
    /// Counts an attachment whatever the target is, null included, so the test needs no real
    /// images.
    /// </summary>
    private sealed class CountingIcon : IAttachableIcon
    {
        public int Attached, Released;

        private IDisposable Attach()
        {
            Attached++;
            return R3.Disposable.Create(() => Released++);
        }

        public IDisposable AttachIcon(Tarnwicks.Engine.SpriteRenderer? Target, Tarnwicks.Engine.GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) => Attach();
        public IDisposable AttachIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) => Attach();
        public IDisposable AttachLargeIcon(Tarnwicks.Engine.UI.Image? Target, Tarnwicks.Engine.GameObject? Context, AppearAnimation DisplayAnimation) => Attach();
    }

    [Fact]
    public void One_handle_takes_the_icon_off_every_image_it_was_put_on()
    {
        var icon = new CountingIcon();

        var handle = icon.AttachIcon(new Tarnwicks.Engine.UI.Image?[] { null, null, null }, null, IconSize.Small, AppearAnimation.None);
        handle.Dispose();

        Assert.Equal((3, 3), (icon.Attached, icon.Released));
        // The cast selects the overload for arrays; a bare null would not say which target type is
        // meant. A null array attaches nothing and yields the shared empty handle.
        Assert.Same(R3.Disposable.Empty, icon.AttachIcon((Tarnwicks.Engine.UI.Image?[]?)null, null, IconSize.Small, AppearAnimation.None));
    }
}
