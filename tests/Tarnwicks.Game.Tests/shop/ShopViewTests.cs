/*
 * Tests the shop's screens: the row layout, the shop popup with its pooled section and item views,
 * single item views and the manager case popup. The configuration is edited before loading so that
 * sections and items carry skin names, and the popup's skin provider holds templates under those
 * names; an item without a matching view is not drawn. Popup tests show the popup, activate it,
 * then read the rented views from its poolers. Tests of a tap use a recording view that notes the
 * outcome instead of opening another popup. Later changes to the clock, season or item state must
 * reach views that are already drawn.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using R3;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.Shop;

public sealed class ShopRowLayoutTests
{
    /// <summary>
    /// Four widths of 300 make exactly 1200 and share a row, so the limit itself still fits; a
    /// fifth starts a second row, centred at 0. Three of 350 make 1050, and a fourth would make
    /// 1400, so it wraps. A single item of 1300 is wider than the limit but still gets a row, with
    /// no empty row before it. No items give a height of 0.
    /// </summary>
    [Theory]
    // widths (all 100 high unless said) -> anchored x of each, total height
    [InlineData(new[] { 300f, 300, 300, 300 }, new[] { -450f, -150, 150, 450 }, 100)]
    [InlineData(new[] { 300f, 300, 300, 300, 300 }, new[] { -450f, -150, 150, 450, 0 }, 200)]
    [InlineData(new[] { 350f, 350, 350, 350 }, new[] { -350f, 0, 350, 0 }, 200)]
    [InlineData(new[] { 1300f, 200 }, new[] { 0f, 0 }, 200)]
    [InlineData(new[] { 500f }, new[] { 0f }, 100)]
    [InlineData(new float[0], new float[0], 0)]
    public void Rows_fill_up_to_1200_and_stand_about_the_centre(float[] widths, float[] xs, float height)
    {
        var (positions, total) = ShopSectionSkin.RowLayout(widths.Select(w => new Vector2(w, 100)).ToArray(), ShopSectionSkin.RowLimit);
        Assert.Equal(xs, positions.Select(p => p.X).ToArray());
        Assert.Equal(height, total);
    }

    [Fact]
    public void A_row_is_as_tall_as_its_tallest_item_and_the_next_row_starts_under_it()
    {
        // 700 + 400 = 1100 fits in one row, whose height is 300 from the taller item. The third
        // would bring it to 1800, so it starts at y = -300, and the total is 300 + 50 = 350. Y
        // goes down in negative numbers.
        var sizes = new[] { new Vector2(700, 120), new Vector2(400, 300), new Vector2(700, 50) };
        var (positions, total) = ShopSectionSkin.RowLayout(sizes, ShopSectionSkin.RowLimit);
        Assert.Equal(new[] { 0f, 0, -300 }, positions.Select(p => p.Y).ToArray());
        Assert.Equal(350, total);
    }
}

/// <summary>The shop popup on the shop fixture, with the built-in views filed under the skin names the edited
/// configuration gives its sections and items.</summary>
public sealed class ShopViewTests : IDisposable
{
    private readonly ShopHarness _shop;
    private readonly ShopPopup _popup;
    private readonly List<string> _needSuperCash = new();

    /// <summary>
    /// Gives sections and items the skin names that the templates are filed under. The manager case
    /// tests use it as well, so a changed name here affects both test classes.
    /// </summary>
    internal static void Skins(JObject root)
    {
        var factory = (JObject)root["Setting"]!["factory"]!["main"]!;
        // Covers the factory's own sections and the shared ones from the settings root, since the
        // shop shows both together.
        foreach (var section in factory["shop"]!.Concat(root["Setting"]!["shop"]!))
        {
            // The coins section keeps no skin on its one item: it has nothing to show.
            section["skin"] = section["$id"]!.Value<string>() == "sec-super" ? "IAPSection" : "Section";
            // A section without an elements entry is treated as empty, so the loop can run over
            // it.
            foreach (var item in section["elements"] ?? new JArray())
            {
                var type = item["$type"]!.Value<string>()!;
                // Leaving this item without a skin is what keeps its section out of the expected
                // drawing list, although the item itself is in the configuration.
                if (item["$id"]!.Value<string>() == "coins-for-gems") continue;
                // Valid as soon as its season starts.
                if (item["$id"]!.Value<string>() == "gems-late") item["requiredWorkstation"] = 0;
                // The skin follows the item's configured type; types without a view of their own
                // fall back to the general item view.
                item["skin"] = type switch
                {
                    "Shop_IAP_Purchase" => "StoreItem",
                    "Shop_TimeSkip_Inventory_Purchase" => "TimeSkip",
                    "Shop_Permanent_Idle_Income_Purchase" => "PermanentSale",
                    "Shop_Free_Trunk" => "FreeBriefcaseItemSkin",
                    _ => "Item",
                };
            }
        }
    }

    public ShopViewTests()
    {
        _shop = new ShopHarness(edit: Skins);
        // Season numbers start at 1 here, so this puts the factory in its first season and the
        // late gems stay hidden until a test calls EnterSeason(2).
        _shop.EnterSeason(1);
        // The templates hang under an inactive object, so they exist for cloning but are not
        // active in the scene themselves.
        var holder = new GameObject("Templates", typeof(RectTransform), active: false);
        var common = new CommonSkin
        {
            ShopSectionSkin = ShopViewTemplates.InstantiateSections(holder.Transform),
            ShopItemSkin = ShopViewTemplates.InstantiateItems(holder.Transform).Append(Named("FreeBriefcaseItemSkin", holder)).ToArray(),
        };
        _popup = ShopViewTemplates.Popup.Instantiate().GetComponent<ShopPopup>()!;
        // The popup gets its services by hand; the two it is not given are passed as null, as
        // these tests do not go through them.
        _popup.Construct(_shop.H.Analytics, null!, null!, _shop.H.Container);
        _popup.SkinProvider = common;
    }

    /// <summary>
    /// Makes a copy of the general item view and files it under another skin name, which gives the
    /// trunk a view to be drawn with.
    /// </summary>
    private static ShopItemSkin Named(string name, GameObject holder)
    {
        var view = ShopViewTemplates.Item.Instantiate(holder.Transform).GetComponent<ShopItemSkin>()!;
        view.SkinName = name;
        return view;
    }

    public void Dispose() => _shop.Dispose();

    /// <summary>
    /// Show sets the factory and the section to open at, and activating the object afterwards makes
    /// the popup draw, so the order must stay.
    /// </summary>
    private void Open(string? section = null)
    {
        _popup.Show(_shop.Factory, section, false);
        _popup.GameObject.SetActive(true);
    }

    /// <summary>
    /// Rented views may be inactive, so sections that are not on screen are filtered out.
    /// </summary>
    private string[] ShownSections => _popup.SectionPooler.RentedItems.Where(s => s.GameObject.ActiveSelf).Select(s => s.SectionSetting!.ID).ToArray();

    /// <summary>
    /// Reads the items through the section's laid-out elements, so the result is in drawing order.
    /// Single fails if the section was not drawn.
    /// </summary>
    private string[] ShownItems(string section) =>
        _popup.SectionPooler.RentedItems.Single(s => s.SectionSetting!.ID == section).Elements
            .Select(r => r.GameObject.GetComponent<ShopItemSkin>()!.ElementSetting!.ID).ToArray();

    [Fact]
    public void Only_sections_with_something_valid_and_viewable_are_drawn_in_the_shop_order()
    {
        Open();
        // The expected order is taken from the factory itself. The three ids name the sections
        // that have a valid item with a view; if another one were drawn, the comparison would
        // fail.
        var order = _shop.Factory.ShopSections.Select(s => s.ID).Where(id => id is "sec-gems" or "sec-more" or "sec-super").ToArray();
        Assert.Equal(order, ShownSections);
        // The late gems wait for the next season.
        Assert.Equal(new[] { "gems-small" }, ShownItems("sec-gems"));
        // The pack called unsold is listed too, so a pack is drawn here even though it is not
        // among the packs offered to cover a shortfall.
        Assert.Equal(new[] { "super-80", "super-500", "super-500-bonus", "super-unsold" }, ShownItems("sec-super"));
    }

    [Fact]
    public void Drawing_again_reuses_the_views_and_picks_up_what_became_valid()
    {
        Open();
        // Inactive views are counted as well, so views returned to the pool are included and a
        // needless new one would show in the second count.
        var made = _popup.Container!.GetComponentsInChildren<ShopItemSkin>(includeInactive: true).Length;
        _shop.EnterSeason(2);
        _popup.Refresh();
        Assert.Contains("gems-late", ShownItems("sec-gems"));
        // Only the one new item needed a view the pools did not hold.
        Assert.Equal(made + 1, _popup.Container!.GetComponentsInChildren<ShopItemSkin>(includeInactive: true).Length);
    }

    [Fact]
    public void A_section_lays_its_items_out_in_rows_under_its_title()
    {
        Open();
        // Four packs: three tiles fill a row, the fourth starts the next one.
        var section = _popup.SectionPooler.RentedItems.Single(s => s.SectionSetting!.ID == "sec-super");
        // Three tiles stand one width left of the centre, on it and one width right; the fourth is
        // alone in the second row and sits at 0.
        Assert.Equal(new[] { -ShopViewTemplates.ItemWidth, 0, ShopViewTemplates.ItemWidth, 0 }, section.Elements.Select(e => e.AnchoredPosition.X).ToArray());
        Assert.Equal(2 * ShopViewTemplates.ItemHeight, section.Container!.SizeDelta.Y);
        // The preferred height is header, two item rows and footer together. The outer layout uses
        // it to place the next section.
        Assert.Equal(ShopViewTemplates.SectionHeader + 2 * ShopViewTemplates.ItemHeight + ShopViewTemplates.SectionFooter,
            section.GetComponent<Engine.UI.LayoutElement>()!.PreferredHeight);
    }

    /// <summary>
    /// Holding 40 meets the price exactly and leads to the confirmation. Holding 0 leaves 40
    /// missing, which the 5-pack cannot cover, so the three larger packs are offered.
    /// </summary>
    [Theory]
    // premium held -> what a tap on the 40-gem item does
    [InlineData(40, "confirm")]
    [InlineData(0, "need:super-80,super-500,super-500-bonus")]
    public void A_tap_confirms_when_the_price_is_held_else_offers_the_packs(double held, string expected)
    {
        _shop.Give("inv-super", held);
        var view = Recording(_shop.Item<BaseFactoryShopItemSetting>("gems-small"));
        view.Buy();
        Assert.Equal(expected, view.Outcome);
    }

    [Fact]
    public void A_short_premium_balance_still_shows_the_item_as_purchasable_while_a_pack_covers_it()
    {
        // No balance is given, so all 40 are missing. The item must still look purchasable,
        // because three packs cover that amount.
        var view = Recording(_shop.Item<BaseFactoryShopItemSetting>("gems-small"));
        Assert.True(view.ContainerIsPurchasable[0].ActiveSelf);
        Assert.Equal(3, view.RelatedFactoryShopItemByIAP!.Count);
    }

    [Fact]
    public void The_confirmed_purchase_runs_under_the_state_lock_and_pays_once()
    {
        _shop.Give("inv-super", 100);
        var view = Recording(_shop.Item<BaseFactoryShopItemSetting>("gems-small"));
        var locked = new List<bool>();
        // Subscribed after the balance is given, so the list starts with the current value, seen
        // outside the lock. The payment adds the second entry, which must be seen with the lock
        // held. A second payment would add a third.
        using var watch = _shop.Inventory("inv-super").State!.Container.Subscribe(_ => locked.Add(_shop.H.GameState.SyncLock.IsLocked));
        view.Buy();
        // Runs the callback as the confirm button would. Up to here nothing has been paid: 100 -
        // 40 = 60 is the result of this one call.
        view.Confirmation!.Value.SuccessCallBack!();
        Assert.Equal(60, _shop.Held("inv-super"));
        Assert.Equal(new[] { false, true }, locked);
        Assert.False(_shop.H.GameState.SyncLock.IsLocked);
    }

    [Fact]
    public void A_free_item_shows_its_free_face_and_still_asks_first()
    {
        var item = _shop.Item<BaseFactoryShopItemByInventorySetting>("gems-small");
        // The lock is held to the end of the test, so the item costs nothing both when the view is
        // set up and when it is tapped.
        using var tutorial = item.TutorialPuchaseLock.Lock();
        var view = Recording(item);
        Assert.True(view.ContainerFree!.ActiveSelf);
        Assert.False(view.ContainerCost!.ActiveSelf);
        // No balance is given, yet the tap must lead to the confirmation and not to the offer of
        // packs, since a price of zero is covered.
        view.Buy();
        Assert.Equal("confirm", view.Outcome);
    }

    [Fact]
    public void A_store_pack_greys_out_while_its_purchase_runs()
    {
        var item = _shop.Item<FactoryShopItemByIAP>("super-80");
        Open();
        // Takes the view the popup drew for this very item, so the state changes below must reach
        // it through its own subscription and not through a new drawing.
        var view = _popup.ItemPooler.RentedItems.OfType<Tarnwicks.Skin.Entity.Shop.IAP.ShopIAPItemSkin>().First(v => v.ElementSetting == item);
        item.UIState.Value = FactoryShopItemByIAPStates.Processing;
        Assert.True(view.ConatainerLoader!.ActiveSelf);
        Assert.All(view.ButtonBuy, b => Assert.False(b.Interactable));
        item.UIState.Value = FactoryShopItemByIAPStates.Available;
        Assert.False(view.ConatainerLoader!.ActiveSelf);
        Assert.All(view.ButtonBuy, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_premium_sale_shows_its_banner_and_the_sale_look_of_the_packs_while_it_runs()
    {
        Open();
        var section = _popup.SectionPooler.RentedItems.OfType<ShopIAPSectionSkin>().Single();
        var pack = _popup.ItemPooler.RentedItems.OfType<Tarnwicks.Skin.Entity.Shop.IAP.ShopIAPItemSkin>().First(v => v.ElementSetting!.ID == "super-80");
        Assert.False(section.ContainerBanner[0].ActiveSelf);
        Assert.False(pack.ContainerSaleIAP[0].ActiveSelf);

        // Moves the clock into the double sale while the popup is open. The banner, the sale look
        // and the reward of 80 × 2 = 160 must follow without a refresh.
        _shop.Player.Time.Value = new DateTime(2027, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        Assert.True(section.ContainerBanner[0].ActiveSelf);
        Assert.Equal("2x", section.TextPoolerComponent!.Value);
        Assert.True(pack.ContainerSaleIAP[0].ActiveSelf);
        Assert.Equal(Tarnwicks.Numerics.CurrencyFormatter.ToFormatted(160, 0), pack.TextReward[0].Parameters!["reward"]);

        // After the last sale the banner and sale look have to go again, which shows that the
        // views also follow the end of a sale.
        _shop.Player.Time.Value = new DateTime(2027, 1, 10, 0, 0, 0, DateTimeKind.Utc);
        Assert.False(section.ContainerBanner[0].ActiveSelf);
        Assert.False(pack.ContainerSaleIAP[0].ActiveSelf);
    }

    /// <summary>
    /// The marker needs both conditions: with the highlight on, an unclaimable trunk shows none,
    /// and with the highlight off, a claimable trunk shows none either.
    /// </summary>
    [Theory]
    // highlight switched on, trunk claimable -> the HUD button's marker, and the shop opened at the trunk
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_shop_button_marks_a_claimable_free_trunk(bool highlight, bool claimable, bool marked)
    {
        _shop.State.GetTagStatus(FactoryShopFreeTrunkSetting.HighlightTag).Value = highlight;
        var trunk = _shop.Item<FactoryShopFreeTrunkSetting>("trunk");
        // A new trunk is claimable from the start, so that case needs no setup; setting the timer
        // to 0 makes it wait.
        if (!claimable) trunk.State!.TimePassed.Value = 0;
        // Created inactive so that the marker object and the factory are in place before
        // activation.
        var go = new GameObject("Shop", typeof(RectTransform), active: false);
        var button = go.AddComponent<Tarnwicks.Skin.Entity.ShopButtonComponent>();
        button.FreeItemIndication = new GameObject("Free", null, true, go);
        button.Setup(_shop.Factory, null!);
        go.SetActive(true);
        Assert.Equal(marked, button.IsNotifiable);
        Assert.Equal(marked, button.FreeItemIndication.ActiveSelf);

        // Claiming it takes the marker off again.
        trunk.State!.TimePassed.Value = 0;
        Assert.False(button.FreeItemIndication.ActiveSelf);
    }

    /// <summary>
    /// Builds an item view without the popup. The containers have to be assigned before Setup,
    /// which switches them according to the item's price and state.
    /// </summary>
    private RecordingItemSkin Recording(BaseFactoryShopItemSetting item)
    {
        var go = new GameObject("Item", typeof(RectTransform), active: false);
        var view = go.AddComponent<RecordingItemSkin>();
        view.ContainerIsPurchasable = new[] { new GameObject("Yes", null, true, go) };
        view.ContainerNotIsPurchasable = new[] { new GameObject("No", null, true, go) };
        view.ContainerFree = new GameObject("Free", null, true, go);
        view.ContainerCost = new GameObject("Cost", null, true, go);
        view.Use(_shop.H.GameState, null, _shop.H.Localization);
        view.Setup(_shop.Factory, item);
        return view;
    }

    /// <summary>Says what a tap led to instead of opening popups.</summary>
    private sealed class RecordingItemSkin : ShopItemSkin
    {
        public string Outcome = "";
        /// <summary>
        /// Kept so that a test can run the callback itself and check what happens before and after
        /// the confirmation.
        /// </summary>
        public ConfirmationParameter? Confirmation;

        /// <summary>
        /// Lists the offered packs in their order, so a test can compare which ones were chosen.
        /// Without related packs the text ends after the colon.
        /// </summary>
        protected override void ShowNeedSuperCash(Config.Entity.IInventorySetting premium, double missing) =>
            Outcome = "need:" + string.Join(",", RelatedFactoryShopItemByIAP?.Select(i => i.ID) ?? Array.Empty<string>());

        protected override void ShowConfirmation(ConfirmationParameter parameter)
        {
            Outcome = "confirm";
            Confirmation = parameter;
        }
    }
}

/// <summary>The manager case popup draws the cases on sale with the shop's own item views and gives them back when it
/// closes; buying one closes it.</summary>
public sealed class ManagerCasePopupViewTests : IDisposable
{
    private readonly ShopHarness _shop = new(edit: root =>
    {
        // Must run before the skin of sec-gems is set below, because it writes a skin on every
        // section and would replace the manager case skin.
        ShopViewTests.Skins(root);
        var gems = root["Setting"]!["factory"]!["main"]!["shop"]!.Single(s => (string?)s["$id"] == "sec-gems");
        gems["skin"] = BuyManagerCasePopup.ManagerCaseSectionSkin;
    });
    private readonly BuyManagerCasePopup _cases;

    public ManagerCasePopupViewTests()
    {
        // The second season makes the late gems valid, since the skin edit removed their
        // workstation requirement. That gives the popup two cases to show.
        _shop.EnterSeason(2);
        // The popup gets GameState and not a factory, so the factory in use has to be set there
        // before it is shown.
        _shop.H.GameState.UserFactory.Value = (_shop.Factory, null);
        var holder = new GameObject("Templates", typeof(RectTransform), active: false);
        var shop = ShopViewTemplates.Popup.Instantiate().GetComponent<ShopPopup>()!;
        shop.Construct(_shop.H.Analytics, null!, null!, _shop.H.Container);
        shop.SkinProvider = new CommonSkin
        {
            ShopSectionSkin = ShopViewTemplates.InstantiateSections(holder.Transform),
            ShopItemSkin = ShopViewTemplates.InstantiateItems(holder.Transform).ToArray(),
        };
        var popups = new GameObject("Popups").AddComponent<PopupManager>();
        _shop.H.Container.Inject(popups);
        // Registers the shop popup with the popup manager, so the case popup can find it and draw
        // with its item views.
        popups.CachedPopups[PopupManager.DefaultCacheContextID].Add(shop);
        _cases = Tarnwicks.Scenes.Game.Popups.HireManagerPopupTemplates.ManagerCase.Instantiate().GetComponent<BuyManagerCasePopup>()!;
        ((BasePopup)_cases).Construct(_shop.H.Analytics, null!, popups, _shop.H.Container);
        // The popup has two Construct steps: the base one above for the shared services, called
        // through the base type, and its own for the game state. Both must run before Show.
        _cases.Construct(_shop.H.GameState);
    }

    public void Dispose() => _shop.Dispose();

    /// <summary>
    /// Only active views count, so after closing this must be empty even if the pool keeps the
    /// inactive objects.
    /// </summary>
    private string[] Shown => _cases.Container!.GameObject.GetComponentsInChildren<ShopItemSkin>(includeInactive: false)
        .Select(v => v.ElementSetting!.ID!).ToArray();

    [Fact]
    public void The_cases_show_in_the_shop_s_item_views_and_leave_with_the_popup()
    {
        Assert.True(_cases.HasManagerCaseSetting);
        _cases.Show();
        _cases.GameObject.SetActive(true);
        Assert.Equal(new[] { "gems-small", "gems-late" }, Shown);

        // Closing has to give the views back, otherwise opening again would add to the old ones
        // and list four entries instead of two.
        _cases.GameObject.SetActive(false);
        Assert.Empty(Shown);
        // Shown again, the same two and no more.
        _cases.GameObject.SetActive(true);
        Assert.Equal(new[] { "gems-small", "gems-late" }, Shown);
    }

    [Fact]
    public void Buying_a_case_closes_the_popup()
    {
        // More than the price of 40, so the purchase goes through and Buy returns true.
        _shop.Give("inv-super", 100);
        _cases.Show();
        _cases.GameObject.SetActive(true);
        Assert.True(_cases.IsVisible.Value);
        Assert.True(_cases.ManagerCaseShopItems[0].Buy());
        // Read straight after Buy, so the popup must close as part of the purchase and not on a
        // later tick.
        Assert.False(_cases.IsVisible.Value);
    }
}
