/*
 * Builds the shop's interface in code: popups, section views and item tiles, each wrapped in a
 * ViewTemplate that pairs a path with a build function. BuildSection and BuildItem lay out the
 * common parts and store them in the fields of a view component; the builders for particular kinds
 * call them and then add, hide or move parts. The templates are gathered in Popups, Sections and
 * Items, and the Instantiate methods create one object per template under a given parent. Sections
 * and Items are shared mutable lists, so a view from elsewhere has to be added before
 * InstantiateSections or InstantiateItems runs.
 */
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.BoostInventory;
using Tarnwicks.Scenes.Game.Popups.Cards;
using Tarnwicks.Skin.Entity.Shop.IAP;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>The built-in look of the shop: the popup, the section views and the item views, each item view filed
    /// under the skin name the configuration gives its items.</summary>
    public static class ShopViewTemplates
    {
        /// <summary>
        /// Joined with a short name to form a localization key, so "Price" becomes
        /// "Shop.View.Price". Changing it renames every key built from it at once, and the
        /// localization entries must follow. The boost purchase and mystery boost info popups use
        /// keys of their own that start with "Popup.".
        /// </summary>
        public const string TextPrefix = "Shop.View.";
        /// <summary>An item tile: three share a row of the shop, a fourth goes to the next row.</summary>
        public const float ItemWidth = 310;
        /// <summary>
        /// BuildItem insets the card by 24 at the top and 10 at the bottom, which leaves 416 for
        /// its contents. The rows inside sit at fixed offsets, so a smaller height pushes the
        /// bottom-anchored buy button into them.
        /// </summary>
        public const float ItemHeight = 450;
        /// <summary>
        /// Moves the band's lower edge (14 less) and the top of the items container together. The
        /// title and description keep fixed offsets and end at 128, so a value under 142 would make
        /// the band shorter than its own text.
        /// </summary>
        public const float SectionHeader = 150;
        /// <summary>
        /// Only handed to the section view as FooterHeight; no node here is laid out from it.
        /// </summary>
        public const float SectionFooter = 36;
        /// <summary>Card tiles are taller: the card view over the price.</summary>
        public const float CardItemHeight = 560;
        /// <summary>
        /// Shrinks the card tile in a card slot. BuildCardSlot also multiplies the tile height by
        /// it to place the reward text, so both stay in step when it changes.
        /// </summary>
        public const float CardScale = 0.75f;
        /// <summary>
        /// Slightly wider than two plain tiles (620). Beside one more tile it takes 950 of the
        /// popup's width.
        /// </summary>
        public const float ManagerWidth = 640;
        /// <summary>
        /// Leaves a card 626 high. BuildManager stacks its right column down to 496 and the buy
        /// button starts at 514, so only 18 units are spare.
        /// </summary>
        public const float ManagerHeight = 660;


        /// <summary>
        /// The path comes from the popup's type name, so renaming ShopPopup also changes the path
        /// under which the template is known.
        /// </summary>
        public static readonly ViewTemplate Popup = new(PopupManager.RemotePopupPrefix + nameof(ShopPopup), BuildPopup, activeOnInstantiate: false);

        /// <summary>
        /// The path and the skin name passed to the builder are separate strings: the path names
        /// the template, while the skin name ends up in the view's SkinName. Change one without the
        /// other only on purpose.
        /// </summary>
        public static readonly ViewTemplate Section = new("Shop/Section/Section", b => BuildSection<ShopSectionSkin>(b, "Section"));
        public static readonly ViewTemplate IAPSection = new("Shop/Section/IAPSection", BuildIAPSection);
        /// <summary>
        /// The lambda stores the timer parts because BuildTimedSection knows T only as a
        /// ShopSectionSkin, while TextTimer and ContainerTimer are reached through the concrete
        /// view type. It is static, so it can't capture anything and works only on its arguments.
        /// </summary>
        public static readonly ViewTemplate CardSection = new("Shop/Section/CardSection", b => BuildTimedSection<ShopCardSectionSkin>(b, "CardSection", static (v, t, pill) => { v.TextTimer = t; v.ContainerTimer = new[] { pill }; }));
        public static readonly ViewTemplate BoostSection = new("Shop/Section/BoostSection", b => BuildTimedSection<ShopBoostSectionSkin>(b, "BoostSection", static (v, t, pill) => { v.TextTimer = t; v.ContainerTimer = new[] { pill }; }));
        /// <summary>The manager cases, which the manager popups also sell on their own.</summary>
        public static readonly ViewTemplate ManagerCaseSection = new("Shop/Section/ManagerCaseSection", b => BuildSection<ShopSectionSkin>(b, Tarnwicks.Scenes.Game.Popups.BuyManagerCasePopup.ManagerCaseSectionSkin));
        /// <summary>
        /// Uses the plain section look unchanged; only the view type and the skin name differ from
        /// Section.
        /// </summary>
        public static readonly ViewTemplate HotSaleSection = new("Shop/Section/HotSaleSection", b => BuildSection<ShopHotSaleSectionSkin>(b, "HotSaleSection"));
        public static readonly ViewTemplate PermanentSaleSection = new("Shop/Section/PermanentSaleSection", b => BuildSection<PermanentIdleIncomeSaleSectionSkin>(b, "PermanentSaleSection"));
        /// <summary>
        /// The second type argument is the setting class of the offers. It must implement
        /// IOfferOnShowSection and match the one the view's base class is closed over, or the call
        /// does not compile.
        /// </summary>
        public static readonly ViewTemplate SpecialOfferSection = new("Shop/Section/SpecialOfferSection", b => BuildOfferSection<ShopSpecialOfferSectionSkin, FactoryShopSpecialOfferSectionSetting>(b, "SpecialOfferSection"));
        public static readonly ViewTemplate EventDealsSection = new("Shop/Section/EventDealsSection", b => BuildOfferSection<ShopEventDealsSectionSkin, EventDealsSectionSetting>(b, "EventDealsSection"));

        public static readonly ViewTemplate FriendInventorySection = new("Shop/Section/FriendInventorySection", BuildFriendInventorySection);

        /// <summary>
        /// The common tile with an empty extra step, so whatever BuildItem lays out is the whole
        /// look.
        /// </summary>
        public static readonly ViewTemplate Item = new("Shop/Item/Item", b => BuildItem<ShopItemSkin>(b, "Item", (_, _, _) => { }));
        public static readonly ViewTemplate StoreItem = new("Shop/Item/StoreItem", BuildStoreItem);
        public static readonly ViewTemplate TimeSkip = new("Shop/Item/TimeSkip", BuildTimeSkip);
        public static readonly ViewTemplate PermanentSale = new("Shop/Item/PermanentSale", BuildPermanentSale);
        public static readonly ViewTemplate MysteryBoost = new("Shop/Item/MysteryBoost", BuildMysteryBoost);
        public static readonly ViewTemplate BoostSlot = new("Shop/Item/BoostSlot", BuildBoostSlot);
        /// <summary>
        /// Shares its builder with LegendaryCardSlot; the two differ in view type and skin name.
        /// The lambda assigns Card through the concrete type, since the builder sees only
        /// ShopItemSkin.
        /// </summary>
        public static readonly ViewTemplate CardSlot = new("Shop/Item/CardSlot", b => BuildCardSlot<ShopCardItemSkin>(b, "CardSlot", static (v, c) => v.Card = c));
        public static readonly ViewTemplate LegendaryCardSlot = new("Shop/Item/LegendaryCardSlot", b => BuildCardSlot<ShopLegendaryCardItemSkin>(b, "LegendaryCardSlot", static (v, c) => v.Card = c));
        public static readonly ViewTemplate ManagerCard = new("Shop/Item/ManagerCard", BuildManager);

        public static readonly ViewTemplate BoostPurchase = new(PopupManager.RemotePopupPrefix + nameof(BoostPurchasePopup), BuildBoostPurchase, activeOnInstantiate: false);
        public static readonly ViewTemplate MysteryBoostInfo = new(PopupManager.RemotePopupPrefix + nameof(MysteryBoostInfoPopup), BuildMysteryBoostInfo, activeOnInstantiate: false);

        /// <summary>The popups of the shop, for the common skin's popup list.</summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Popup, BoostPurchase, MysteryBoostInfo };
        /// <summary>
        /// Static initializers run in textual order, so this list must stay below the template
        /// fields it names; placed above them it would be filled with nulls. Popups escapes this
        /// because it builds a new array on each read.
        /// </summary>
        public static List<ViewTemplate> Sections { get; } = new() { Section, IAPSection, CardSection, BoostSection, HotSaleSection, PermanentSaleSection, SpecialOfferSection, EventDealsSection, FriendInventorySection, ManagerCaseSection };
        /// <summary>Item views by skin name; other shop views add theirs here.</summary>
        public static List<ViewTemplate> Items { get; } = new() { Item, StoreItem, TimeSkip, PermanentSale, MysteryBoost, BoostSlot, CardSlot, LegendaryCardSlot, ManagerCard };

        /// <summary>
        /// ToList runs the query once and at once. Returned as a lazy query, it would instantiate
        /// the popups again on every enumeration. Each root must carry a BasePopup, since the
        /// null-forgiving operator checks nothing at run time.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) =>
            Popups.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>
        /// Reads Sections at the moment of the call, so a template added later is not in the
        /// returned array. The result keeps the order of the list, and each root needs a component
        /// derived from ShopSectionSkin.
        /// </summary>
        public static ShopSectionSkin[] InstantiateSections(Transform parent) =>
            Sections.Select(t => t.Instantiate(parent).GetComponent<ShopSectionSkin>()!).ToArray();

        /// <summary>
        /// Works like InstantiateSections, over Items. A template added by other code must have a
        /// ShopItemSkin on its root, or its place in the array holds null.
        /// </summary>
        public static ShopItemSkin[] InstantiateItems(Transform parent) =>
            Items.Select(t => t.Instantiate(parent).GetComponent<ShopItemSkin>()!).ToArray();

        /// <summary>
        /// Lets a colour be written as a literal where it is used, as in "#FFE3B8".Hex(). It is
        /// private, so the extension works only inside this class.
        /// </summary>
        private static Color Hex(this string hex) => Color.FromHex(hex);

        /// <summary>
        /// Takes the common popup frame and puts a scrolling list into its body. The sections are
        /// not created here: the popup only receives the scroll view and its content as the place
        /// for them.
        /// </summary>
        private static UINode BuildPopup(UIBuilder b)
        {
            var root = b.Root(nameof(ShopPopup)).Add<ShopPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, TextPrefix + "Title", width: 1040, height: 1780);
            popup.ButtonClose = frame.Close;
            // With 24 taken from each side, at most 992 of the 1040 width is left for the list.
            // Three tiles of 310 need 930 and a fourth would need 1240, so wider margins or tiles
            // can break the three-to-a-row layout.
            frame.Body.Stretch(24, 170, 24, 32);
            frame.Body.Nest(UIControls.ScrollView, out var scroll);
            // The nested scroll view arrives as a finished object, so it is wrapped in a node
            // again to be stretched over the body.
            b.Node(scroll).Anchor(AnchorPreset.Stretch).Stretch();
            var scrollRect = scroll.GetComponent<ScrollRect>()!;
            var content = scrollRect.Content!;
            // Relies on the scroll view's content already having a VerticalLayoutGroup. It is
            // adjusted, not added, so a ScrollView template without one would fail on the next
            // line.
            var list = content.GameObject.GetComponent<VerticalLayoutGroup>()!;
            list.Spacing = 18;
            // Keeps the sections at their own preferred heights. With forced expansion, a short
            // list would spread the leftover height among them.
            list.ChildForceExpandHeight = false;
            popup.ScrollRect = scrollRect;
            popup.Container = content;
            return root;
        }

        /// <summary>A titled band over the rows of items; the rows' container is sized by the section view.</summary>
        /// <summary>A section of one offer at a time, which gives up its room in the list while it has none.</summary>
        private static UINode BuildOfferSection<T, TSetting>(UIBuilder b, string skinName)
            where T : BaseOfferOnShowSectionSkin<TSetting>, new() where TSetting : class, IOfferOnShowSection
        {
            var root = BuildSection<T>(b, skinName);
            // BuildSection has already put a LayoutElement on the root; this hands the same one to
            // the view, so that the section's room in the list can be changed from there.
            root.Get<T>().LayoutElement = root.Get<LayoutElement>();
            return root;
        }

        /// <summary>
        /// Lays out the band, title, description and an empty items container, and stores the
        /// references in a new T on the root. The other section builders call it first and then
        /// fetch the view with root.Get to add their own parts, so the view must stay on the root.
        /// </summary>
        public static UINode BuildSection<T>(UIBuilder b, string skinName) where T : ShopSectionSkin, new()
        {
            // The preferred height of 400 is a starting value that the list uses until the view
            // sets another; the flexible width makes the section fill the list.
            var root = b.Root(skinName + "Section").Size(0, 400).LayoutElement(preferredHeight: 400, flexibleWidth: 1).Add<T>(out var view);
            view.SkinName = skinName;
            // The view is told both heights because the items container starts exactly one header
            // below the top. For example, two rows of plain tiles without gaps need 150 + 900 + 36
            // = 1086 in all.
            view.HeaderHeight = SectionHeader;
            view.FooterHeight = SectionFooter;
            var ink = b.Color("text", UIColors.Ink);
            root.Child("Band").Anchor(AnchorPreset.StretchTop, 0, 0, 0, SectionHeader - 14).Panel(b.Color("band", UIColors.Track), edge: 4);
            // The title covers 10 to 74 below the top and the description 72 to 128, both inside
            // the 136-high band. A larger font gains nothing without a taller box, as Dynamic
            // makes the text shrink to fit.
            view.TextTitle = new[] { Dynamic(root.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -10, -60, 64), 46, ink, bold: true) };
            view.TextDescription = new[] { Dynamic(root.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -72, -60, 56), 28, ink) };
            root.Child("Items", out var items);
            // Starts with zero height, directly under the header; no tiles are placed in it here.
            items.Anchor(AnchorPreset.StretchTop, 0, -SectionHeader, 0, 0);
            view.Container = items.Rect;
            return root;
        }

        /// <summary>A section whose band carries the time to its next draw.</summary>
        private static UINode BuildTimedSection<T>(UIBuilder b, string skinName, Action<T, LocalizedText[], GameObject> timer) where T : ShopSectionSkin, new()
        {
            var root = BuildSection<T>(b, skinName);
            root.Child("Timer", out var pill);
            // The radius is half of the 52 height, which gives fully rounded ends. Keep that ratio
            // when resizing the pill.
            pill.Anchor(AnchorPreset.TopRight, -12, -12, 230, 52).Panel(b.Color("timer", UIColors.Secondary), radius: 26, edge: 0);
            // Called last, when the view and the pill both exist. The callback gets the whole pill
            // as well as its text, so that the view can hide the background together with the
            // time.
            timer(root.Get<T>(), new LocalizedText[] { Keyed(pill.Child("Text").Stretch(10, 4, 10, 6), TextPrefix + "NextDraw", 26, Color.White, bold: true) }, pill.GameObject);
            return root;
        }

        /// <summary>The band carries the friends currency the cases cost and the button with their chances.</summary>
        private static UINode BuildFriendInventorySection(UIBuilder b)
        {
            var root = BuildSection<FriendInventorySectionSkin>(b, "FriendInventorySection");
            var view = root.Get<FriendInventorySectionSkin>();
            var ink = b.Color("text", UIColors.Ink);
            // The counter is created inactive and stays so when the builder returns, so it has to
            // be activated from elsewhere to be seen.
            root.Child("Currency", out var currency, active: false);
            currency.Anchor(AnchorPreset.TopLeft, 16, -16, 200, 64).Panel(b.Color("counter", UIColors.Panel), radius: 32, edge: 4).Add<InventoryComponent>(out var counter);
            // Binds the counter to the friends currency. Its icon and amount nodes are created
            // just below and assigned to the same component.
            counter.SelectedInventory = FactoryInventories.DefaultFriends;
            currency.Child("Icon").Anchor(AnchorPreset.Left, 6, 0, 52, 52).Sprite(null, Color.White, out var icon).Do(() => icon.RaycastTarget = false);
            icon.PreserveAspect = true;
            counter.Icon = icon;
            // The left inset of 64 clears the icon, which ends at 6 + 52 = 58.
            currency.Child("Amount").Stretch(64, 4, 14, 6).Text(string.Empty, 32, ink, out var amount, TextAnchor.MiddleRight, bold: true)
                .Do(() => { amount.BestFit = true; amount.RaycastTarget = false; });
            counter.TextElement = amount;
            view.FriendInventoryComponent = counter;
            root.Child("Chances", out var info);
            info.Anchor(AnchorPreset.TopRight, -16, -16, 64, 64).Image(b.Color("info", UIColors.Secondary), out var face, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            // The glyph lies over the circle, so it is taken out of raycasts; the pointer then
            // reaches the circle that is the button's target graphic.
            info.Child("I").Stretch(4, 4, 4, 8).Text("i", 40, Color.White, out var glyph, bold: true).Do(() => glyph.RaycastTarget = false);
            view.ButtonInfo = button;
            return root;
        }

        /// <summary>
        /// Adds the sale banner to a plain section. The banner starts hidden and is handed over
        /// through ContainerBanner, while the multiplier and the time left have fields of their
        /// own.
        /// </summary>
        private static UINode BuildIAPSection(UIBuilder b)
        {
            var root = BuildSection<ShopIAPSectionSkin>(b, "IAPSection");
            var view = root.Get<ShopIAPSectionSkin>();
            // The sale banner across the band's top: the multiplier in a disc and the time the sale has left.
            root.Child("Sale", out var sale);
            // The 250 by 60 banner is divided by fixed offsets: the multiplier disc ends at 6 + 80
            // = 86 and the timer text starts at 92. A wider disc needs a larger left inset on the
            // timer.
            sale.Anchor(AnchorPreset.TopRight, -12, -12, 250, 60).Panel(b.Color("sale", UIColors.Danger), radius: 30, edge: 0);
            sale.Child("Multiplier").Anchor(AnchorPreset.Left, 6, 0, 80, 50).Image(Color.White, ImageShape.Circle)
                .Child("Text", t => t.Stretch(4, 4, 4, 6).Text(string.Empty, 30, b.Color("sale", UIColors.Danger), out var multiplier, bold: true)
                    .Do(() => { multiplier.BestFit = true; multiplier.RaycastTarget = false; view.TextPoolerComponent = multiplier; }));
            view.TextTimer = Keyed(sale.Child("Timer").Stretch(92, 4, 12, 6), TextPrefix + "SaleEnds", 26, Color.White, bold: true);
            view.ContainerBanner = new[] { sale.GameObject };
            sale.GameObject.SetActive(false);
            return root;
        }

        /// <summary>An item tile: header, icon, reward, the buy button with the price, and the green or grey face
        /// that says whether it can be bought. <paramref name="extra"/> adds the kind's own parts.</summary>
        public static UINode BuildItem<T>(UIBuilder b, string skinName, Action<UINode, UINode, T> extra, bool storePrice = false) where T : ShopItemSkin, new()
        {
            // The pivot is at the top centre, so a builder that resizes the root in its extra step
            // makes the tile grow downwards and leaves its top edge in place.
            var root = b.Root(skinName + "Item").Size(ItemWidth, ItemHeight).Pivot(0.5f, 1).Add<T>(out var view);
            view.SkinName = skinName;
            var ink = b.Color("text", UIColors.Ink);
            root.Child("Card", out var card);
            // The card stretches with the root, so it follows a later resize by itself. The 24 at
            // the top leaves room for the badge. A plain tile gives a card of 290 by 416, and the
            // offsets of the contents below are measured inside it.
            card.Stretch(10, 24, 10, 10).Panel(b.Color("card", Color.White), edge: 6);
            view.TextCaption = new[] { Dynamic(card.Child("Caption").Anchor(AnchorPreset.StretchTop, 0, -20, -24, 52), 30, ink, bold: true) };
            card.Child("Icon", out var icon);
            // The sprite is left empty for the view to fill. It keeps its proportions inside the
            // 130 square and ignores the pointer.
            icon.Anchor(AnchorPreset.Top, 0, -74, 130, 130).Sprite(null, Color.White, out var iconImage);
            iconImage.PreserveAspect = true;
            iconImage.RaycastTarget = false;
            view.ImageIcon = new[] { iconImage };
            // The array made here is a LocalizedStaticText[], because Keyed returns that type. To
            // swap in a plain LocalizedText, assign a new array; storing it in this one would
            // throw an ArrayTypeMismatchException.
            view.TextReward = new[] { Keyed(card.Child("Reward").Anchor(AnchorPreset.StretchTop, 0, -206, -24, 50), TextPrefix + "Reward", 40, ink, bold: true) };
            // Ends at 256 + 40 = 296 below the card's top. The buy button starts at 416 - 18 - 100
            // = 298, so another row would need a taller tile.
            view.TextDescription = new[] { Dynamic(card.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -256, -24, 40), 26, ink) };

            // A badge over the card's top edge, shown only for items with a header ("Best value").
            root.Child("Badge", out var badge);
            // A child of the root, not of the card, so it can reach above the card. It covers 0 to
            // 44 while the card starts at 24, so 20 units overlap it, just down to where the
            // caption begins.
            badge.Anchor(AnchorPreset.Top, 0, 0, 230, 44).Panel(b.Color("badge", UIColors.Boost), radius: 23, edge: 0);
            view.TextHeader = new[] { Dynamic(badge.Child("Text").Stretch(10, 4, 10, 6), 26, Color.White, bold: true) };
            view.ContainerHeader = new[] { badge.GameObject };

            card.Child("Buy", out var buy);
            // A transparent image covers the whole button and serves as its target. The green and
            // grey faces can then be switched without touching what receives the click.
            buy.Anchor(AnchorPreset.Bottom, 0, 18, 250, 100).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = hit;
            view.ButtonBuy = new[] { button };
            // Both faces fill the button and are created before the price, which is drawn over
            // whichever one is active. Only one should be active at a time, and the tile starts as
            // purchasable.
            var green = buy.Child("Purchasable").Stretch().Panel(b.Color("buy", UIColors.Primary), edge: 6);
            var grey = buy.Child("NotPurchasable").Stretch().Panel(b.Color("buyDisabled", UIColors.Disabled), edge: 6);
            view.ContainerIsPurchasable = new[] { green.GameObject };
            view.ContainerNotIsPurchasable = new[] { grey.GameObject };
            grey.GameObject.SetActive(false);

            buy.Child("Cost", out var cost);
            cost.Stretch(10, 6, 10, 12);
            if (!storePrice)
            {
                // The paying currency's icon before the price; a store price is a text of its own.
                cost.Child("Currency", out var currency);
                currency.Anchor(AnchorPreset.Left, 4, 0, 60, 60).Sprite(null, Color.White, out var currencyIcon);
                currencyIcon.PreserveAspect = true;
                currencyIcon.RaycastTarget = false;
                view.ImageInventory = new[] { currencyIcon };
            }
            // With a currency icon the text starts at 70, clear of the icon that ends at 4 + 60 =
            // 64. A store price has no icon and takes the full width; ImageInventory is then not
            // assigned here.
            view.TextPrice = new[] { Keyed(cost.Child("Price").Stretch(storePrice ? 0 : 70, 0, 4, 0), TextPrefix + "Price", 42, Color.White, bold: true) };
            view.ContainerCost = cost.GameObject;
            // Takes the same area as the cost, so the two replace each other. It starts hidden,
            // which makes a priced item the default.
            var free = buy.Child("Free").Stretch(10, 6, 10, 12);
            Keyed(free, TextPrefix + "Free", 42, Color.White, bold: true);
            view.ContainerFree = free.GameObject;
            free.GameObject.SetActive(false);

            // Runs last, when the common parts exist and the view's fields are filled. The extra
            // steps depend on this order: they look up "Icon", "Reward" or "Buy" by name and
            // overwrite fields such as TextReward, so renaming those nodes affects them.
            extra(root, card, view);
            return root;
        }

        /// <summary>
        /// Adds a sale row and a processing overlay to the common tile, both hidden at first. The
        /// sale row lies in the same place as the description, so the two would overlap if both had
        /// something to show.
        /// </summary>
        private static UINode BuildStoreItem(UIBuilder b) => BuildItem<ShopIAPItemSkin>(b, "StoreItem", (_, card, view) =>
        {
            // The sale look: the plain amount struck through in red under the raised one.
            var sale = card.Child("Sale").Anchor(AnchorPreset.StretchTop, 0, -256, -24, 40);
            view.TextIAPReward = Dynamic(sale.Child("Was").Stretch(), 30, b.Color("was", UIColors.Danger), bold: true);
            // The line has a fixed width of 120 and does not follow the length of the amount. It
            // is created after the text so that it lies across it.
            sale.Child("Strike").Anchor(AnchorPreset.Center, 0, 0, 120, 4).Image(b.Color("was", UIColors.Danger));
            view.ContainerSaleIAP = new[] { sale.GameObject };
            sale.GameObject.SetActive(false);

            // Created last inside the card, so it covers the other contents, the buy button
            // included. At 0.45 opacity the tile can still be seen through it.
            var loader = card.Child("Loader").Stretch().Panel(b.Color("loader", UIColors.Ink).WithAlpha(0.45f), edge: 0);
            Keyed(loader.Child("Label").Anchor(AnchorPreset.Center, 0, 0, 260, 80), TextPrefix + "Processing", 34, Color.White, bold: true);
            view.ConatainerLoader = loader.GameObject;
            loader.GameObject.SetActive(false);
        }, storePrice: true);

        /// <summary>
        /// Adds only the time text, which lies in the same place as the description.
        /// </summary>
        private static UINode BuildTimeSkip(UIBuilder b) => BuildItem<ShopTimeSkipItemSkin>(b, "TimeSkip", (_, card, view) =>
        {
            view.TextTime = new[] { Keyed(card.Child("Time").Anchor(AnchorPreset.StretchTop, 0, -256, -24, 40), TextPrefix + "Time", 28, b.Color("time", UIColors.Secondary), bold: true) };
        });

        private static UINode BuildPermanentSale(UIBuilder b) => BuildItem<PermanentIdleIncomeSaleItemSkin>(b, "PermanentSale", (_, card, view) =>
        {
            // The view's reference is dropped along with hiding the node, so code that goes
            // through TextReward finds nothing to fill.
            view.TextReward = Array.Empty<LocalizedText>();
            card.GameObject.Find("Reward")?.SetActive(false);
            // The money's own icon stands in the item's place; the sale has no picture of its own.
            card.GameObject.Find("Icon")?.SetActive(false);
            card.Child("Coin", out var coin);
            // Centred in the 290-wide card, the coin covers 80 to 210. The boost at the left ends
            // at 78 and the info button at the right starts at 216, so none of the three can grow
            // without moving another.
            coin.Anchor(AnchorPreset.Top, 0, -74, 130, 130).Sprite(null, Color.White, out var coinImage);
            coinImage.PreserveAspect = true;
            coinImage.RaycastTarget = false;
            view.ImageInventoryItem = coinImage;
            view.TextIdleIncome = Keyed(card.Child("Idle").Anchor(AnchorPreset.StretchTop, 0, -208, -24, 44), TextPrefix + "IdleIncome", 28, b.Color("boost", UIColors.Boost), bold: true);
            // Ends at 254 + 44 = 298, exactly where the buy button begins.
            view.TextBoostIncome = Keyed(card.Child("Income").Anchor(AnchorPreset.StretchTop, 0, -254, -24, 44), TextPrefix + "Income", 28, b.Color("boost", UIColors.Boost), bold: true);
            // The boost that comes with the sale, beside the money: its picture and how long it runs.
            card.Child("Boost", out var boostNode, active: false);
            boostNode.Anchor(AnchorPreset.TopLeft, 8, -74, 70, 110).Add<Tarnwicks.Skin.Entity.SpecialOffer.FreeBoostItem>(out var boost);
            boostNode.Child("Icon").Anchor(AnchorPreset.Top, 0, 0, 64, 64).Sprite(null, Color.White, out var boostIcon).Do(() => boostIcon.RaycastTarget = false);
            boostIcon.PreserveAspect = true;
            boost.ImageBoost = boostIcon;
            boost.TextBoostTime = Plain(boostNode.Child("Time").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 36), 22, b.Color("boost", UIColors.Boost), TextAnchor.MiddleCenter);
            view.BoostItem = boost;
            view.ButtonInfo = new[] { InfoButton(b, card) };
        }, storePrice: true);

        /// <summary>A closed box with a question mark instead of the boost it hides, the range of its effects and an
        /// info button that lists what it can hold.</summary>
        private static UINode BuildMysteryBoost(UIBuilder b) => BuildItem<ShopMysteryBoostItemSkin>(b, ShopMysteryBoostItemSkin.SimpleSkinName, (_, card, view) =>
        {
            card.GameObject.Find("Icon")?.SetActive(false);
            // Both arrays are emptied so that the view holds no reference to the hidden icon and
            // reward, which the box and the chance text replace.
            view.ImageIcon = Array.Empty<Image>();
            view.TextReward = Array.Empty<LocalizedText>();
            card.GameObject.Find("Reward")?.SetActive(false);
            view.Icon = b.Sprites.Get(GeneratedSprites.Boost);
            card.Child("Box", out var box);
            // Takes nearly the same place as the hidden icon, 78 to 202 below the card's top, so
            // the chance text at 208 clears it.
            box.Anchor(AnchorPreset.Top, 0, -78, 124, 124).Panel(b.Color("mystery", GameColors.Premium), radius: 18, edge: 8);
            box.Child("Lid").Anchor(AnchorPreset.StretchTop, -8, 0, -8, 30).Panel(b.Color("mysteryLid", "#6E37C4".Hex()), radius: 10, edge: 0);
            box.Child("Mark").Stretch(10, 24, 10, 10).Text("?", 76, Color.White, out var mark, bold: true).Do(() => mark.RaycastTarget = false);
            view.TextChance = Keyed(card.Child("Chance").Anchor(AnchorPreset.StretchTop, 0, -208, -24, 44), TextPrefix + "Chance", 32, b.Color("boost", UIColors.Boost), bold: true);
            view.ButtonInfo = InfoButton(b, card);
        });

        /// <summary>The boost the slot holds now, its length, and a check once it was bought this rotation.</summary>
        private static UINode BuildBoostSlot(UIBuilder b) => BuildItem<ShopRotateBoostItemSkin>(b, "BoostSlot", (root, card, view) =>
        {
            view.TextReward = Array.Empty<LocalizedText>();
            card.GameObject.Find("Reward")?.SetActive(false);
            // Uses the place freed by the hidden reward. The icon from BuildItem stays, since this
            // slot does show its boost.
            view.TextBoostTime = Keyed(card.Child("Time").Anchor(AnchorPreset.StretchTop, 0, -208, -24, 44), TextPrefix + "BoostTime", 30, b.Color("boost", UIColors.Boost), bold: true);
            root.Child("Bought", out var bought);
            // A child of the root, so it can lie over the card's corner. It is hidden until the
            // view reports the purchase through ContainerPurchasedOnce.
            bought.Anchor(AnchorPreset.TopRight, -2, -14, 112, 44).Panel(b.Color("bought", UIColors.Primary), radius: 22, edge: 0);
            Keyed(bought.Child("Text").Stretch(8, 4, 8, 6), TextPrefix + "Bought", 24, Color.White, bold: true);
            view.ContainerPurchasedOnce = bought.GameObject;
            bought.GameObject.SetActive(false);
        });

        /// <summary>A card slot: the card tile (smaller) over the copies it gives and the price.</summary>
        private static UINode BuildCardSlot<T>(UIBuilder b, string skinName, Action<T, UICard> setCard) where T : ShopItemSkin, new() =>
            BuildItem<T>(b, skinName, (root, card, view) =>
            {
                // Raises the root from 450 to 560. The card stretches along and the buy button is
                // anchored to its bottom, so both follow without further changes; only the reward
                // has to be moved by hand.
                root.Size(ItemWidth, CardItemHeight);
                card.GameObject.Find("Icon")?.SetActive(false);
                view.ImageIcon = Array.Empty<Image>();
                card.Child("Tile", out var tile);
                // The node keeps the card tile's full size and is only scaled, so later offsets
                // must use the scaled height and not the node's own.
                tile.Anchor(AnchorPreset.Top, 0, -66, CardPopupTemplates.TileWidth, CardPopupTemplates.TileHeight).Scale(CardScale);
                setCard(view, CardPopupTemplates.BuildTile(b, tile));
                // Moves the reward directly under the scaled tile and keeps its horizontal
                // position. If the tile height were 400, the reward would go to -66 - 400 × 0.75 =
                // -366. Reading element 0 is possible because BuildItem has already stored one
                // text there.
                if (view.TextReward[0].Transform is RectTransform reward)
                    reward.AnchoredPosition = new System.Numerics.Vector2(reward.AnchoredPosition.X, -66 - CardPopupTemplates.TileHeight * CardScale);
            });

        /// <summary>The manager of the day: its card beside its boost, the offer's time left, the redraw by ad or for
        /// premium currency, and the price under both.</summary>
        private static UINode BuildManager(UIBuilder b) => BuildItem<SingleManagerItemSkin>(b, "ManagerCard", (root, card, view) =>
        {
            // Replaces the plain tile size before the rest is placed. The card becomes 620 wide,
            // which leaves a right column of 314 beside the manager's card.
            root.Size(ManagerWidth, ManagerHeight);
            var ink = b.Color("text", UIColors.Ink);
            card.GameObject.Find("Icon")?.SetActive(false);
            card.GameObject.Find("Reward")?.SetActive(false);
            view.ImageIcon = Array.Empty<Image>();
            view.TextReward = Array.Empty<LocalizedText>();
            // The price goes under the boost column, the card takes the left side to the bottom.
            if (card.GameObject.Find("Buy") is { } buy) b.Node(buy).Anchor(AnchorPreset.BottomRight, -16, 16, 300, 96);

            card.Child("Tile", out var tile);
            tile.Anchor(AnchorPreset.TopLeft, 20, -70, CardPopupTemplates.TileWidth, CardPopupTemplates.TileHeight).Scale(0.9f);
            view.Card = CardPopupTemplates.BuildTile(b, tile);
            card.Child("New", out var fresh);
            // Created after the tile so that it lies over the tile's upper part.
            fresh.Anchor(AnchorPreset.TopLeft, 60, -76, 100, 44).Panel(b.Color("new", UIColors.Danger), radius: 22, edge: 0);
            Keyed(fresh.Child("Text").Stretch(6, 4, 6, 6), TextPrefix + "New", 26, Color.White, bold: true);
            view.NewTagContainer = fresh.GameObject;

            // The right column, from x 290 to the card's right edge.
            const float left = 290, right = 16;
            // A stretched row is placed by its centre and by the change in its width, so the
            // margins are converted. In the 620-wide card the width is 620 - 306 = 314 and the
            // centre is 310 + 137 = 447, which gives a row from 290 to 604.
            UINode Line(string name, float y, float height) => card.Child(name).Anchor(AnchorPreset.StretchTop, (left - right) / 2, y, -(left + right), height);
            LocalizedText Kind(string name, string key)
            {
                // The four kinds of manager share this one line, so each text starts hidden and no
                // more than one should be shown at a time.
                var text = Keyed(Line(name, -76, 44), key, 30, b.Color("kind", UIColors.Secondary), TextAnchor.MiddleLeft, bold: true);
                text.GameObject.SetActive(false);
                return text;
            }
            view.TextStockroomManager = Kind("Stockroom", TextPrefix + "Manager.Stockroom");
            view.TextMarketManager = Kind("Market", TextPrefix + "Manager.Market");
            view.TextSectionManager = Kind("Floor", TextPrefix + "Manager.Floor");
            view.TextWorkstationManager = Kind("Workstation", TextPrefix + "Manager.Workstation");
            var boostRow = Line("Boost", -126, 60);
            boostRow.Child("Icon", out var icon);
            icon.Anchor(AnchorPreset.Left, 0, 0, 56, 56).Sprite(null, b.Color("boost", UIColors.Boost), out var boostIcon);
            boostIcon.PreserveAspect = true;
            boostIcon.RaycastTarget = false;
            view.BoostIcon = boostIcon;
            view.TextBoostMultiplier = new[] { Keyed(boostRow.Child("Multiplier").Stretch(68, 0, 0, 0), TextPrefix + "Multiplier", 44, b.Color("boost", UIColors.Boost), TextAnchor.MiddleLeft, bold: true) };
            view.TextBoostDescription = new[] { Dynamic(Line("Description", -190, 44), 28, ink, TextAnchor.MiddleLeft) };
            view.TextBoostDuration = new[] { Keyed(Line("Duration", -236, 40), TextPrefix + "BoostTime", 28, ink, TextAnchor.MiddleLeft) };
            view.TextCooldownDuration = new[] { Keyed(Line("Cooldown", -278, 40), TextPrefix + "Cooldown", 28, ink, TextAnchor.MiddleLeft) };

            // The pill is handed over as a container besides its text, so that hiding the timer
            // removes the background too.
            var timer = Line("Timer", -328, 50).Panel(b.Color("timer", UIColors.Secondary), radius: 25, edge: 0);
            view.Timer = Dynamic(timer.Child("Text").Stretch(10, 4, 10, 6), 28, Color.White, bold: true);
            view.ContainerTimer = timer.GameObject;

            // The early redraw: by a rewarded ad, or for premium currency (greyed while the balance is short).
            var ad = Line("RedrawAd", -382, 80);
            ad.Panel(b.Color("ad", UIColors.Boost), out var adFace, edge: 6).Add<UIButtonRenderer>(out var adButton);
            adButton.TargetGraphic = adFace;
            var watch = ad.Child("Watch").Stretch(10, 4, 10, 10);
            Keyed(watch, TextPrefix + "RedrawAd", 30, Color.White, bold: true);
            // Lies over the same area as the watch label and starts hidden. The two labels are
            // alternatives on one button, so switching them leaves the button itself alone.
            var free = ad.Child("Free").Stretch(10, 4, 10, 10);
            Keyed(free, TextPrefix + "Redraw", 30, Color.White, bold: true);
            free.GameObject.SetActive(false);
            view.AdWatchButton = adButton;
            view.ContainerWatchAd = new[] { watch.GameObject };
            view.ContainerActivate = new[] { free.GameObject };
            view.TextRedrawCountAdWatch = new[] { Dynamic(Line("AdCount", -464, 32), 24, ink) };
            // The count is a row of its own and not a child of the button row, so both have to be
            // in the array for the whole ad option to be shown or hidden together.
            view.ContainerRedrawViaAds = new[] { ad.GameObject, view.TextRedrawCountAdWatch[0].GameObject };

            // Has the same place as the ad row, and its count the same place as the ad count. The
            // two redraw options are therefore meant to be shown one at a time, through their two
            // container arrays.
            var premium = Line("RedrawPremium", -382, 80);
            // The grey face lies under the button, so hiding the button uncovers it. The label,
            // gem and amount are siblings created later and stay visible over either one.
            premium.Child("Disabled", d => d.Stretch().Panel(b.Color("buyDisabled", UIColors.Disabled), out _, edge: 6).Do(() => view.SuperCashButtonDisabled = d.GameObject));
            premium.Child("Button", out var pay);
            pay.Stretch().Panel(b.Color("premium", GameColors.Premium), out var payFace, edge: 6).Add<UIButtonRenderer>(out var payButton);
            payButton.TargetGraphic = payFace;
            view.SuperCashButton = payButton;
            // The right inset of 120 keeps the label clear of the gem, which reaches 70 + 44 = 114
            // from the right edge; the amount takes the space from 66 to 10.
            var label = premium.Child("Label").Stretch(10, 4, 120, 10);
            Keyed(label, TextPrefix + "Redraw", 30, Color.White, bold: true);
            premium.Child("Gem").Anchor(AnchorPreset.Right, -70, 0, 44, 44).Sprite(b.Sprites.Get(GameSprites.GemPremium), Color.White, out var gem).Do(() => gem.RaycastTarget = false);
            view.TextSuperCashAmount = new[] { Dynamic(premium.Child("Amount").Anchor(AnchorPreset.Right, -10, 0, 56, 60), 32, Color.White, bold: true) };
            view.TextRedrawCountSuperCash = new[] { Dynamic(Line("PremiumCount", -464, 32), 24, ink) };
            view.ContainerRedrawViaSuperCash = new[] { premium.GameObject, view.TextRedrawCountSuperCash[0].GameObject };
        });

        /// <summary>
        /// Shared by the permanent sale and mystery boost tiles. It places the round button at the
        /// card's upper right and returns it without storing it, because the two views keep it
        /// differently, one in an array and one in a single field.
        /// </summary>
        private static UIButtonRenderer InfoButton(UIBuilder b, UINode card)
        {
            card.Child("Info", out var info);
            info.Anchor(AnchorPreset.TopRight, -10, -70, 64, 64).Image(b.Color("info", UIColors.Secondary), out var face, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            info.Child("I").Stretch(4, 4, 4, 8).Text("i", 40, Color.White, out var glyph, bold: true).Do(() => glyph.RaycastTarget = false);
            return button;
        }

        private static UINode BuildBoostPurchase(UIBuilder b)
        {
            var root = b.Root(nameof(BoostPurchasePopup)).Add<BoostPurchasePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, ShopBoostPurchase.TitleKey, height: 900);
            var ink = b.Color("text", UIColors.Ink);
            // The frame has already created the title with its key. The popup gets that same
            // component so that it can change the title later.
            popup.TextTitle = frame.Title.GameObject.GetComponent<LocalizedStaticText>();
            frame.Body.Child("Glow").Anchor(AnchorPreset.Top, 0, 0, 300, 300).Image(b.Color("glow", "#FFE3B8".Hex()), ImageShape.Circle);
            frame.Body.Child("Icon", out var icon);
            // Centred on the glow: the icon's middle is at 40 + 110 = 150, half of the glow's 300.
            icon.Anchor(AnchorPreset.Top, 0, -40, 220, 220).Sprite(null, Color.White, out var image);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            popup.ImageIcon = image;
            var details = Dynamic(frame.Body.Child("Details").Anchor(AnchorPreset.StretchTop, 0, -330, 0, 120), 38, ink);
            // Turned on here because Dynamic does not set wrapping, and the details box is 120
            // high to hold several lines.
            details.TextMeshElement!.Wrap = true;
            popup.TextDetails = details;
            var ok = PopupLayout.ActionButton(b, frame.Body, "Continue", "Popup.Boost.Purchase.Continue", b.Color("ok", UIColors.Primary), AnchorPreset.Bottom, 0, 10);
            // The close component sits on the button itself, so the popup is given no reference to
            // this button.
            ok.GameObject.AddComponent<ButtonPopupClose>();
            return root;
        }

        /// <summary>
        /// Builds a single section with a single row inside the scroll view. They are handed over
        /// as PresetItem and PresetSction, so a change to the look of the list belongs on these two
        /// nodes.
        /// </summary>
        private static UINode BuildMysteryBoostInfo(UIBuilder b)
        {
            var root = b.Root(nameof(MysteryBoostInfoPopup)).Add<MysteryBoostInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.MysteryBoostInfo.Title", height: 1300);
            popup.ButtonClose = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Nest(UIControls.ScrollView, out var scroll);
            b.Node(scroll).Anchor(AnchorPreset.Stretch).Stretch();
            var content = b.Node(scroll.GetComponent<ScrollRect>()!.Content!.GameObject);
            var list = content.Get<VerticalLayoutGroup>();
            list.Spacing = 18;

            content.Child("Section", out var sectionNode);
            // The section's height follows its contents: the group adds up the preferred heights
            // and the fitter applies the sum. Title, gap and one row give 64 + 10 + 150 = 224
            // before any padding, and each further row adds 160.
            sectionNode.Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            }).Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize).Add<MysteryBoostInfoSection>(out var section);
            section.TextTitle = Keyed(sectionNode.Child("Title").LayoutElement(preferredHeight: 64), "Popup.MysteryBoostInfo.Section", 40, b.Color("chance", GameColors.Premium), TextAnchor.MiddleLeft, bold: true);

            sectionNode.Child("Row", out var rowNode);
            // Inside the row the nodes are placed by anchors, so its height does not follow them.
            // The upper texts end at 14 + 60 = 74 and the description starts at 150 - 74 = 76, so
            // a lower row would make them overlap.
            rowNode.LayoutElement(preferredHeight: 150).Panel(b.Color("row", UIColors.Track), edge: 6).Add<MysteryBoostInfoItem>(out var row);
            rowNode.Child("Icon", out var iconNode);
            iconNode.Anchor(AnchorPreset.Left, 20, 0, 110, 110).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            row.Icon = icon;
            row.TextMultiplier = Plain(rowNode.Child("Multiplier").Anchor(AnchorPreset.TopLeft, 150, -14, 150, 60), 46, b.Color("boost", UIColors.Boost));
            rowNode.Child("Coin", out var coinNode);
            coinNode.Anchor(AnchorPreset.TopLeft, 300, -20, 48, 48).Sprite(null, Color.White, out var coin);
            coin.PreserveAspect = true;
            coin.RaycastTarget = false;
            row.IconCoin = coin;
            row.TextTime = Plain(rowNode.Child("Time").Anchor(AnchorPreset.TopRight, -20, -14, 200, 60), 34, ink, TextAnchor.MiddleRight);
            row.TextDescription = Dynamic(rowNode.Child("Description").Anchor(AnchorPreset.StretchBottom, 150, 14, -170, 60), 28, ink, TextAnchor.MiddleLeft);
            section.PresetItem = row;
            popup.PresetSction = section;
            // Only the outer list is registered here; the group inside the section is not in the
            // array.
            popup.LayoutGroups = new LayoutGroup[] { list };
            return root;
        }

        /// <summary>
        /// For views whose fields take the bare Text. The node still gets a LocalizedText, as in
        /// Dynamic, but the text element is what is returned, and it is bold in all cases.
        /// </summary>
        private static Text Plain(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold: true).Add<LocalizedText>();
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>
        /// Creates an empty text for the view to fill later and returns its LocalizedText. As the
        /// length is not known in advance, the text may shrink to 70 percent of its size, so 30
        /// goes down to 21 at the least. It ignores the pointer so that it does not cover a button
        /// under it.
        /// </summary>
        internal static LocalizedText Dynamic(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>(out var localized);
            text.BestFit = true;
            text.MinSize = size * 0.7f;
            text.RaycastTarget = false;
            return localized;
        }

        /// <summary>
        /// For texts with a fixed localization key. The result can also be used where a
        /// LocalizedText is expected, so a view field can hold either this or the result of
        /// Dynamic.
        /// </summary>
        internal static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            TemplateParts.Keyed(node, key, size, color, out _, anchor, bold);
    }
}
