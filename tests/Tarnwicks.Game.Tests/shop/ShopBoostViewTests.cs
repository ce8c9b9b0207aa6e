/*
 * Tests how boosts are presented: the mystery box's info list and effect range, the tiles'
 * confirmed purchases, and the popup that shows a granted boost. MysteryBoostInfoTests calls
 * static grouping and ordering code on entries made in memory. ShopBoostViewTests builds tiles
 * with View and runs the success callback of their confirmation parameter, as a confirming player
 * would. The Recording classes at the end stand where the real popup would open and keep the boost
 * it was asked to show.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Extension;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class MysteryBoostInfoTests
{
    private static FactoryBoostItemSetting Entry(string id, double percentage, double effect) =>
        new() { ID = id, Percentage = percentage, Element = new Inventory_Profit_Boost { ID = "boost-" + id, Effect = effect } };

    [Fact]
    public void Entries_group_by_share_smallest_first_and_list_the_strongest_first_keeping_ties_in_order()
    {
        // The share of 10 holds a, c and d with effects 2, 5 and 2. Strongest first puts c ahead,
        // and the tied a and d keep their input order.
        var items = new[] { Entry("a", 10, 2), Entry("b", 80, 3), Entry("c", 10, 5), Entry("d", 10, 2) };
        var groups = MysteryBoostInfoPopup.Groups(items).ToArray();
        Assert.Equal(new[] { 10d, 80 }, groups.Select(g => g.Percentage));
        Assert.Equal(new[] { "c", "a", "d" }, MysteryBoostInfoSection.Ordered(groups[0].Entries).Select(e => e.ID));
        Assert.Equal(new[] { "b" }, groups[1].Entries.Select(e => e.ID));
    }

    [Theory]
    // effects -> the range the tile shows, none without boosts
    [InlineData(new[] { 3d, 2, 5 }, 2d, 5d)]
    [InlineData(new[] { 4d }, 4d, 4d)]
    public void The_mystery_tile_shows_the_weakest_and_strongest_effect(double[] effects, double min, double max)
    {
        // Entries get distinct IDs and the same share, so the effect is what decides the range. A
        // single effect of 4 is both ends of it.
        var range = ShopMysteryBoostItemSkin.EffectRange(effects.Select((e, i) => Entry("e" + i, 10, e)));
        Assert.Equal((min, max), range);
    }
}

/// <summary>The boost tiles' purchase sequences on the boost fixture, with the purchase popup recorded.</summary>
public sealed class ShopBoostViewTests : IDisposable
{
    private readonly ShopHarness _s = new(fixture: "shop-kinds.json");

    public void Dispose() => _s.Dispose();

    private FactoryShopMysteryBoostItemByInventorySetting Mystery => _s.Item<FactoryShopMysteryBoostItemByInventorySetting>("mystery");

    /// <summary>
    /// Creates the tile on an inactive object and hands it its services before Setup binds it to
    /// the item. The popup manager is null, which works because the recording subclasses override
    /// the method that would open the purchase popup.
    /// </summary>
    private T View<T>(BaseFactoryShopItemSetting item) where T : ShopItemSkin, new()
    {
        var go = new GameObject("Item", typeof(Tarnwicks.Engine.UI.RectTransform), active: false);
        var view = go.AddComponent<T>();
        view.Use(_s.H.GameState, null, _s.H.Localization);
        view.Setup(_s.Factory, item);
        return view;
    }

    /// <summary>
    /// The price is 30, so the second case is a single coin short.
    /// </summary>
    [Theory]
    // coins held -> bought
    [InlineData(30, true)]
    [InlineData(29, false)]
    public void A_confirmed_mystery_purchase_presents_the_boost_it_granted_and_tells_the_goals_only_when_it_bought(double coins, bool bought)
    {
        _s.Give("coins", coins);
        var view = View<RecordingMystery>(Mystery);
        // Taken before confirming, because a successful purchase draws a new boost and
        // Mystery.Boost would then no longer name the granted one.
        var shown = Mystery.Boost!;
        var announced = 0;
        using var goal = _s.State.OnGeneratoryBoostPurchase.Subscribe(_ => announced++);

        // Without the coins the callback still runs, so it must look at the purchase's outcome
        // before presenting or announcing anything.
        view.GetConfirmationParameter().SuccessCallBack!();

        Assert.Equal(bought ? shown : null, view.Presented);
        Assert.Equal(bought ? 1 : 0, announced);
        Assert.Equal(bought ? 1 : 0, shown.State!.Inventory.Value);
    }

    [Theory]
    // item skin -> confirmation key
    [InlineData("BoostItemSkinHiddenSimple", ShopMysteryBoostItemSkin.SimpleConfirmationKey)]
    [InlineData("MysteryBoost", ShopMysteryBoostItemSkin.SuperConfirmationKey)]
    public void The_mystery_confirmation_says_which_box_it_is(string skin, string key)
    {
        // The skin name is set before the tile is built, and the tile picks its message from it.
        Mystery.SkinName = skin;
        Assert.Equal(key, View<RecordingMystery>(Mystery).ConfirmationMessageReference);
    }

    [Fact]
    public void A_rotating_slot_confirmed_without_the_coins_is_neither_bought_nor_marked()
    {
        var section = _s.Section<FactoryShopRotateBoostSectionSetting>("sec-rotate");
        // Fills the slots; before a first tick the slot would have no boost to sell. No coins are
        // given, so the purchase below fails.
        section.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        var slot = section.Elements[0];
        var view = View<RecordingRotate>(slot);
        var announced = 0;
        // A goal counts a boost purchase through this stream, so a failed purchase that announced
        // itself would advance the goal.
        using var goal = _s.State.OnGeneratoryBoostPurchase.Subscribe(_ => announced++);

        view.GetConfirmationParameter().SuccessCallBack!();

        Assert.False(slot.State!.PurchasedOnce.Value);
        Assert.Null(view.Presented);
        Assert.Equal(0, announced);
        Assert.Equal(0, slot.Boost!.State!.Inventory.Value);
    }

    [Fact]
    public void A_rotating_slot_is_marked_bought_after_the_confirmed_purchase_until_the_next_rotation()
    {
        var section = _s.Section<FactoryShopRotateBoostSectionSetting>("sec-rotate");
        section.Tick(TimeSpan.FromSeconds(1), Tarnwicks.State.TickType.Tick);
        var slot = section.Elements[0];
        _s.Give("coins", 100);
        var view = View<RecordingRotate>(slot);
        var closes = 0;
        // The trigger comes from a separate parameter object than the callback below, standing for
        // a confirmation that is still open when the rotation arrives.
        using var hide = view.GetConfirmationParameter().HideTrigger!.Subscribe(_ => closes++);

        view.GetConfirmationParameter().SuccessCallBack!();
        Assert.True(slot.State!.PurchasedOnce.Value);
        // The slot keeps its boost after a purchase, unlike the mystery item, so it can be
        // compared afterwards.
        Assert.Same(slot.Boost, view.Presented);

        // The rotation closes a confirmation left open and clears the mark.
        section.Tick(TimeSpan.FromSeconds(600), Tarnwicks.State.TickType.Tick);
        Assert.Equal(1, closes);
        Assert.False(slot.State!.PurchasedOnce.Value);
    }

    [Theory]
    // with a callback -> it runs once, when the popup closes
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_boost_popup_finishes_what_opened_it(bool withCallBack)
    {
        var popup = ShopViewTemplates.BoostPurchase.Instantiate().GetComponent<BoostPurchasePopup>()!;
        popup.Use(_s.H.Localization);
        var finished = 0;
        popup.Show(Mystery.Boost!, ShopBoostPurchase.TitleKey, ShopBoostPurchase.DetailsKey, withCallBack ? () => finished++ : null);
        // Visibility is set by hand because no popup manager opens the popup here.
        popup.IsVisible.Value = true;
        popup.Hide();
        // The second Hide shows that the callback is used up by the first close; otherwise the
        // count would reach 2.
        popup.Hide();
        Assert.Equal(withCallBack ? 1 : 0, finished);
    }

    [Theory]
    // what comes over the shown boost reward: another reward, a shop purchase, boosts used from the inventory
    [InlineData("reward")]
    [InlineData("purchase")]
    [InlineData("use")]
    public void A_boost_shown_over_a_boost_reward_answers_that_reward_at_once_and_the_close_answers_only_its_own(string next)
    {
        var popup = ShopViewTemplates.BoostPurchase.Instantiate().GetComponent<BoostPurchasePopup>()!;
        popup.Use(_s.H.Localization);
        var boost = _s.Factory.Boosts!.Single(b => b.ID == "boost-a");
        // The counters belong to the callbacks of the first and second Show, so it can be told
        // which request was answered.
        int first = 0, second = 0;
        popup.Show(Mystery.Boost!, ShopBoostPurchase.TitleKey, ShopBoostPurchase.DetailsKey, () => first++);
        popup.IsVisible.Value = true;

        // The overload with a number takes a count of boosts and no callback. Of the three cases,
        // a reward is the one that passes a second callback.
        if (next == "use") popup.Show(boost, ShopBoostPurchase.TitleKey, ShopBoostPurchase.DetailsKey, 2);
        else popup.Show(boost, ShopBoostPurchase.TitleKey, ShopBoostPurchase.DetailsKey, next == "reward" ? () => second++ : null);

        // Checked before Hide: replacing the content already answers the first request, since that
        // content will get no close of its own.
        Assert.Equal((1, 0), (first, second));
        Assert.Same(boost, popup.BoostSetting);
        popup.Hide();
        // The first counter must stay at 1, or the earlier reward would be answered twice.
        Assert.Equal((1, next == "reward" ? 1 : 0), (first, second));
    }

    [Fact]
    public void Using_three_boosts_at_once_shows_three_times_the_boost_time()
    {
        var popup = ShopViewTemplates.BoostPurchase.Instantiate().GetComponent<BoostPurchasePopup>()!;
        popup.Use(_s.H.Localization);
        var boost = _s.Factory.Boosts!.Single(b => b.ID == "boost-a");
        popup.Show(boost, ShopBoostPurchase.TitleKey, ShopBoostPurchase.DetailsKey, 3);
        // One boost-a lasts 600 seconds, so three of them read as 1800 seconds in the time format.
        Assert.Equal((600d * 3).ToTimeFormat(), popup.TextDetails!.Parameters!["time"]);
    }

    /// <summary>
    /// Keeps the boost passed in by the purchase, which lets the test tell the granted boost from
    /// the one drawn after it.
    /// </summary>
    private sealed class RecordingMystery : ShopMysteryBoostItemSkin
    {
        public BaseFactoryBoostSetting? Presented;
        public override void ShowPurchasePopup(BaseFactoryBoostSetting? Boost) => Presented = Boost;
    }

    /// <summary>
    /// This tile's override takes no argument, so the boost is read from the tile at the moment the
    /// popup would open.
    /// </summary>
    private sealed class RecordingRotate : ShopRotateBoostItemSkin
    {
        public BaseFactoryBoostSetting? Presented;
        public override void ShowPurchasePopup() => Presented = BoostSetting;
    }
}
