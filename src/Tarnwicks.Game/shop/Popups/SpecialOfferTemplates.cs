/*
 * Builds the node trees for the offer popup, the reward reveal, the shop's bundle tiles and the
 * HUD offer button, and hands the nodes to the fields of the component that drives each tree. Info
 * and Claim are templates that Instantiate creates through Popups; Register adds one tile template
 * per bundle skin to the shop's shared list; BuildOnHud is called directly with a parent and a
 * position. The builders only lay out and wire: titles, prices, amounts and icons are left to the
 * views. Many nodes that depend on state start inactive, and the views switch them.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.Skin.Entity.Shop.SpecialOffer;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The special offers' looks: the info popup, the claim reveal, the shop's bundle tile and the HUD button.</summary>
    public static class SpecialOfferTemplates
    {
        /// <summary>
        /// Start of most text keys used here: TextPrefix + "EndsIn" gives
        /// "Popup.SpecialOffer.EndsIn". The loading, claim-button and shop-tile texts use keys
        /// outside this prefix.
        /// </summary>
        public const string TextPrefix = "Popup.SpecialOffer.";
        /// <summary>
        /// Size of one entry in the info popup, used both for the grid's cells and for the row
        /// itself, so the two stay equal.
        /// </summary>
        public const float RowWidth = 240;
        public const float RowHeight = 290;
        public const float BundleWidth = 960;
        public const float BundleHeight = 600;

        /// <summary>The item skins of the built-in offers and hot sales.</summary>
        public static readonly string[] BundleItemSkins = { "SpecialOffer", "HotSale", "BundleSkinContainer", "HotSaleBundleSkinContainer" };

        /// <summary>
        /// Picks the banner colour of a bundle tile; the two other skin names get the ordinary one.
        /// </summary>
        private static bool IsHotSale(string skinName) => skinName is "HotSale" or "HotSaleBundleSkinContainer";

        /// <summary>
        /// SummaryTile reads this by position, 0 for common up to 3 for legendary, so it needs at
        /// least four entries in that order.
        /// </summary>
        private static (string Key, Color Color)[] Rarities => SpinPopupTemplates.Rarities;

        /// <summary>
        /// Evaluated on each read for a reason: static fields are initialised in text order, and an
        /// initialised field at this place would capture Info and Claim while they are still null.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Info, Claim };

        public static List<Component> Instantiate(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        /// <summary>
        /// The shop's item list is shared and only ever added to here, so a second Register would
        /// file each tile twice.
        /// </summary>
        private static bool sRegistered;

        /// <summary>Files the bundle tiles among the shop's item views.</summary>
        public static void Register()
        {
            if (sRegistered) return;
            sRegistered = true;
            // Each pass has its own skin variable, so each builder keeps its own name: "HotSale"
            // is filed as "Shop/Item/HotSale" and later builds with "HotSale".
            foreach (var skin in BundleItemSkins)
                ShopViewTemplates.Items.Add(new ViewTemplate("Shop/Item/" + skin, b => BuildBundleItem(b, skin)));
        }

        /// <summary>
        /// Expects a Text whose object already carries a LocalizedText, as the results of Label and
        /// Literal are used here. The exclamation mark checks nothing at run time: with no such
        /// component, null would go into the view's field.
        /// </summary>
        private static LocalizedText Localized(Text text) => text.GameObject.GetComponent<LocalizedText>()!;

        /// <summary>
        /// Instantiated inactive, so the popup stays out of sight until it is shown.
        /// </summary>
        public static readonly ViewTemplate Info = new("Popups/SpecialOfferInfoPopup", b =>
        {
            var root = b.Root(nameof(SpecialOfferInfoPopup)).Add<SpecialOfferInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, TextPrefix + "Title", height: 1560);
            var body = frame.Body;
            var ink = Ink(b);

            // Loader and Content fill the same body, and the popup switches one on as it switches
            // the other off. Loader starts inactive so that they do not overlap.
            body.Child("Loader", out var loader, active: false);
            loader.Stretch();
            Label(loader.Child("Text").Anchor(AnchorPreset.Center, 0, 0, 700, 80), b, "Popup.Friends.Loading", 42, ink, bold: true);
            popup.ContainerLoader = new[] { loader.GameObject };

            body.Child("Content", out var content);
            content.Stretch();
            popup.ContainerContent = new[] { content.GameObject };

            content.Child("Banner", out var banner);
            banner.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 260).Panel(b.Color("banner", GameColors.Premium), out var bannerImage, edge: 6);
            // The plain panel's own image is handed over, so the skin's picture replaces it in
            // place instead of needing another node.
            popup.ImageBanner = bannerImage;
            banner.Child("Glow", out var glow);
            glow.Anchor(AnchorPreset.Left, 40, 0, 180, 180);
            popup.ImageGlow = Icon(glow, Color.White.WithAlpha(0.9f));
            // Literal takes no text key, because the popup sets this text from the bundle's
            // header. Label is for texts with a fixed key, such as the countdown below.
            popup.TextTitle = Localized(Literal(banner.Child("Header").Stretch(240, 30, 30, 110), 52, Color.White, bold: true, anchor: TextAnchor.MiddleLeft));
            banner.Child("Timer", out var timer);
            // Wide enough for "Ends in 23h 59m 59s" in every language; the once-only ribbon sits on the banner's top
            // edge, clear of the timer and the title.
            timer.Anchor(AnchorPreset.BottomLeft, 240, 26, 440, 64).Panel(b.Color("timer", UIColors.Ink).WithAlpha(0.6f), radius: 32, edge: 0);
            // The popup fills this text's "time" parameter on each change of the time left, so the
            // text under this key has to use that name.
            popup.TextTimer = new[] { Localized(Label(timer.Child("Text").Stretch(12, 4, 12, 8), b, TextPrefix + "EndsIn", 30, Color.White, bold: true)) };
            popup.ContainerTimers = timer.GameObject;
            banner.Child("OneTime", out var once, active: false);
            once.Anchor(AnchorPreset.TopRight, -24, 32, 260, 64).Panel(b.Color("once", UIColors.Danger), radius: 32, edge: 0);
            Label(once.Child("Text").Stretch(12, 4, 12, 8), b, TextPrefix + "OneTime", 28, Color.White, bold: true);
            popup.ContainerOneTimeOffer = once.GameObject;

            content.Child("Badge", out var badge);
            // Starts 280 below the top, 20 under the 260-high banner, and ends at 350. The grid
            // begins at 300, but its top padding of 80 puts the first row at 380, which leaves 30
            // units free below the badge.
            badge.Anchor(AnchorPreset.Top, 0, -280, 420, 70).Panel(b.Color("badge", UIColors.Boost), radius: 35, edge: 0);
            popup.TextBatch = Localized(Literal(badge.Child("Text").Stretch(16, 6, 16, 10), 34, Color.White, bold: true));
            popup.ContainerBadge = badge.Rect;

            content.Child("Grid", out var grid);
            grid.Anchor(AnchorPreset.StretchTop, 0, -300, 0, 820).Add<GridLayoutGroup>(out var layout, g =>
            {
                g.CellSize = new Vector2(RowWidth, RowHeight);
                g.Spacing = new Vector2(24, 24);
                // Three columns of 240 with two gaps of 24 take 768 units in width. Two lines of
                // rows take 80 + 290 + 24 + 290 = 684 of the grid's 820 in height.
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 3;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.Padding = new RectOffset(0, 0, BaseOfferInfoPopup.GridTop, 0);
            });
            popup.GridLayoutGroup = layout;
            // The preset must be a child of the grid, because the popup's pool puts rented rows
            // under the preset's parent.
            popup.PresetItem = InfoRow(b, grid);

            var buy = PopupLayout.ActionButton(b, content, "Buy", TextPrefix + "Buy", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 480, 170);
            popup.ButtonBuy = buy;
            // The button comes back as a component, so it is wrapped as a node again to receive
            // further children, here the price that the popup sets from the bundle.
            popup.TextPrice = Localized(Literal(b.Node(buy.GameObject).Child("Price").Anchor(AnchorPreset.Top, 0, 56, 480, 56), 40, ink, bold: true));
            // Stretched over the button and created after its label and price, so as a later
            // sibling it lies on top of them while a purchase runs.
            b.Node(buy.GameObject).Child("Loader", out var buying, active: false);
            buying.Stretch().Panel(b.Color("loading", UIColors.Disabled), out _, edge: 8);
            Label(buying.Child("Text").Stretch(8, 4, 8, 8), b, "Shop.View.Processing", 40, Color.White, bold: true);
            popup.ConatainerLoader = buying.GameObject;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds the one row that the pool copies for the entries of a bundle. It holds both
        /// looks, inventory and card, and SpecialOfferInfoItem chooses between them on each fill.
        /// </summary>
        private static SpecialOfferInfoItem InfoRow(UIBuilder b, UINode grid)
        {
            var ink = Ink(b);
            grid.Child("Row", out var node);
            // The centre pivot makes a lone row grow evenly when the popup scales it by 1.5: 72.5
            // units more above and below, 60 more on each side.
            node.Size(RowWidth, RowHeight).Pivot(0.5f, 0.5f).Panel(b.Color("row", Color.White), edge: 6).Add<SpecialOfferInfoItem>(out var row);

            node.Child("Inventory", out var inventory);
            inventory.Anchor(AnchorPreset.Top, 0, -16, 170, 170);
            inventory.Child("Disc").Stretch().Image(b.Color("disc", Color.FromHex("#F3EADB")), ImageShape.Circle);
            row.ImageIcon = new[] { Icon(inventory.Child("Icon").Stretch(22, 22, 22, 22), Color.White) };
            row.ContainerInventory = new[] { inventory.GameObject };

            // Has the same place and size as Inventory, so a fill can swap the two without moving
            // anything. Inventory is the one that starts visible.
            node.Child("Card", out var card, active: false);
            card.Anchor(AnchorPreset.Top, 0, -16, 170, 170);
            // The key of each frame is what BundleItemIcons.ShowRarity compares with the card's
            // rarity. The character image is created afterwards so that it lies over the frames.
            row.CharacterCardSkin = Frames(b, card, 170);
            row.ImageCharacter = new[] { Icon(card.Child("Character").Stretch(20, 20, 20, 20), Color.White) };
            // Starts hidden; a fill with a card turns it on and OnDisable turns it off again.
            card.Child("Rarity", out var rarity, active: false);
            rarity.Anchor(AnchorPreset.Bottom, 0, -6, 120, 30).Panel(b.Color("rarity", UIColors.Ink).WithAlpha(0.6f), radius: 15, edge: 0);
            row.ContainerRarity = rarity.GameObject;
            card.Child("Rip", out var rip, active: false);
            rip.Anchor(AnchorPreset.TopLeft, -6, 6, 56, 56).Image(b.Color("rip", Color.FromHex("#6B5B4E")), ImageShape.Circle);
            row.ContainerRIP = rip.GameObject;
            row.ContainerCard = new[] { card.GameObject };

            // Sits on the row itself, not inside Card, so the row has to switch it separately; it
            // shows it only for a card.
            node.Child("Info", out var info, active: false);
            info.Anchor(AnchorPreset.TopRight, -8, -8, 64, 64).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 4);
            Label(info.Child("I").Stretch(4, 4, 4, 8), b, TextPrefix + "Info", 34, Color.White, bold: true);
            row.ButtonInfo = Tappable(info, infoFace);

            // Uses a keyed text because the row fills its "amount" parameter; the title below has
            // no key and is set from the entry.
            row.TextCount = new[] { Localized(Label(node.Child("Count").Anchor(AnchorPreset.StretchBottom, 0, 60, -20, 54), b, TextPrefix + "Count", 40, ink, bold: true)) };
            row.TextTitle = new[] { Localized(Literal(node.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 14, -20, 44), 26, ink)) };
            return row;
        }

        private static CharacterCardSkin[] Frames(UIBuilder b, UINode parent, float size) => SpinPopupTemplates.Frames(b, parent, size);

        /// <summary>
        /// Built without the frame's close button, so the way onward is by the Continue and Skip
        /// buttons made at the end.
        /// </summary>
        public static readonly ViewTemplate Claim = new("Popups/ClaimRewardsPopup", b =>
        {
            var root = b.Root(nameof(ClaimRewardsPopup)).Add<ClaimRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, TextPrefix + "Claim.Title", height: 1560, withClose: false);
            var body = frame.Body;
            var ink = Ink(b);

            body.Child("Reveal", out var reveal);
            // The tallest thing inside is the 400-high card, so the lower third of this 600-high
            // area is empty and the title can start there.
            reveal.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 600);
            popup.ContainerAnimator = reveal.Rect;
            reveal.Child("Card", out var card, active: false);
            card.Anchor(AnchorPreset.Top, 0, 0, 400, 400);
            popup.CardItems = Frames(b, card, 400);
            popup.ContainerCard = card.GameObject;
            reveal.Child("Disc").Anchor(AnchorPreset.Top, 0, -40, 320, 320).Image(b.Color("disc", Color.FromHex("#F3EADB")), ImageShape.Circle);
            // Card, disc and icon share one centre, 200 below the top: 400 / 2 for the card, 40 +
            // 320 / 2 for the disc, 80 + 240 / 2 for the icon. Changing one size means changing
            // its offset too.
            popup.ImageIcons = new[] { Icon(reveal.Child("Icon").Anchor(AnchorPreset.Top, 0, -80, 240, 240), Color.White) };
            reveal.Child("Rip", out var rip, active: false);
            rip.Anchor(AnchorPreset.Top, -150, -20, 90, 90).Image(b.Color("rip", Color.FromHex("#6B5B4E")), ImageShape.Circle);
            popup.ContainerRIP = rip.GameObject;

            body.Child("Title", out var titleArea);
            // Starts 20 units below the card and ends at 590, just before the waiting strip at
            // 620.
            titleArea.Anchor(AnchorPreset.StretchTop, 0, -420, 0, 170);
            popup.TextTitle = Localized(Literal(titleArea.Child("Name").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), 46, ink, bold: true));
            popup.TextCount = Localized(Literal(titleArea.Child("Count").Anchor(AnchorPreset.StretchTop, 0, -84, 0, 80), 60, b.Color("good", UIColors.Primary), bold: true));
            popup.ContainerTitle = titleArea.GameObject;
            // A child of the title area, so it appears and disappears with it, yet it is placed
            // far below: 420 + 370 = 790 from the body's top, 30 units under the end of the
            // waiting strip at 760.
            Label(titleArea.Child("Hint").Anchor(AnchorPreset.StretchTop, 0, -370, 0, 60), b, "Popup.ClaimRewards.Tap", 28, b.Color("muted", UIColors.Disabled));

            body.Child("Waiting", out var waiting);
            // With forced expansion off, the items stay together in the middle at 20 units apart
            // instead of spreading over the full width.
            waiting.Anchor(AnchorPreset.StretchTop, 0, -620, 0, 140)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 20; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            waiting.Child("Item", out var bottom);
            bottom.Size(130, 130).LayoutElement(preferredWidth: 130, preferredHeight: 130).Add<ClaimRewardItem>(out var item);
            // The layout group positions the item, so the animated part is an inner node, which
            // can move or scale without the layout setting it back.
            bottom.Child("Anim", out var anim);
            anim.Stretch();
            anim.Child("Card", out var bottomCard, active: false);
            bottomCard.Stretch();
            item.CardItems = Frames(b, bottomCard, 130);
            item.ContainerCard = bottomCard.GameObject;
            // Handed over as a background separate from the icon, so the item can switch the disc
            // without touching the picture.
            anim.Child("Disc", out var disc);
            disc.Stretch(8, 8, 8, 8).Image(b.Color("disc", Color.FromHex("#F3EADB")), ImageShape.Circle);
            item.BackgroundIcons = new[] { disc.GameObject };
            item.ImageIcons = new[] { Icon(anim.Child("Icon").Stretch(24, 24, 24, 24), Color.White) };
            item.Animator = anim.Rect;
            popup.PresetBottomItem = item;

            // Covers the same space as the reveal, the title and the waiting strip, so it starts
            // inactive.
            body.Child("Summary", out var summary, active: false);
            summary.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 1000).Add<SpecialOfferSummaryConatiner>(out var summaryView);
            // The tile is built inside the grid node, and the summary view gets it as its preset.
            var grid = SpinPopupTemplates.SummaryGrid(summary);
            summaryView.PresetItem = SummaryTile(b, grid);
            popup.SummaryContianer = summaryView;

            body.Child("ContinueArea", out var continueArea, active: false);
            continueArea.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 160);
            popup.ButtonContinue = PopupLayout.ActionButton(b, continueArea, "ButtonContinue", "Popup.ClaimRewards.Continue", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 480, 150);
            popup.ButtonSkipAnimation = PopupLayout.ActionButton(b, body, "ButtonSkip", "Popup.ClaimRewards.Skip", b.Color("secondary", UIColors.Secondary), AnchorPreset.BottomRight, 0, 0, 260, 120);
            return root;
        }, activeOnInstantiate: false);

        private static SummaryCard SummaryTile(UIBuilder b, UINode parent)
        {
            var ink = Ink(b);
            parent.Child("Card", out var node);
            node.Size(250, 300).Add<SummaryCard>(out var card);
            // Makes one full-tile background per kind of reward, inactive, so the view has to turn
            // on the one it needs. They are created before the disc, icon and texts, which
            // therefore lie over them.
            GameObject Face(string name, Color color)
            {
                node.Child(name, out var face, active: false);
                face.Stretch().Panel(color, edge: 6);
                return face.GameObject;
            }
            card.InventoryItems = new[] { Face("Inventory", b.Color("tile", Color.White)) };
            card.ProductItems = new[] { Face("Product", b.Color("product", Color.FromHex("#FFE2B8"))) };
            // The four card faces take the rarity colours by position, so reordering Rarities
            // would recolour them silently.
            card.CardCommonItems = new[] { Face("Common", Rarities[0].Color) };
            card.CardRareItems = new[] { Face("Rare", Rarities[1].Color) };
            card.CardEpicItems = new[] { Face("Epic", Rarities[2].Color) };
            card.CardLegendaryItems = new[] { Face("Legendary", Rarities[3].Color) };
            // Joins the six groups, here one face each, into a list of six. It has to be built
            // after them, and a face added above belongs in it as well.
            card.AllItems = card.InventoryItems.Concat(card.ProductItems).Concat(card.CardCommonItems).Concat(card.CardRareItems)
                .Concat(card.CardEpicItems).Concat(card.CardLegendaryItems).ToArray();
            node.Child("Disc").Anchor(AnchorPreset.Top, 0, -20, 150, 150).Image(b.Color("disc", Color.FromHex("#F3EADB")), ImageShape.Circle);
            // Centred on the disc: 20 + 150 / 2 and 40 + 110 / 2 both give 95.
            card.ImageIcon = Icon(node.Child("Icon").Anchor(AnchorPreset.Top, 0, -40, 110, 110), Color.White);
            card.TextCardName = new[] { Localized(Literal(node.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -180, -20, 50), 28, ink, bold: true)) };
            card.TextCardValue = new[] { Localized(Literal(node.Child("Value").Anchor(AnchorPreset.StretchTop, 0, -232, -20, 54), 36, ink, bold: true)) };
            node.Child("Rip", out var rip, active: false);
            rip.Anchor(AnchorPreset.TopLeft, 8, -8, 50, 50).Image(b.Color("rip", Color.FromHex("#6B5B4E")), ImageShape.Circle);
            card.ContainerRIP = rip.GameObject;
            return card;
        }

        /// <summary>A bundle across the shop's row: its banner with the badge and the time left, three entries (a
        /// marker when it holds more), details and the buy button with the store's price.</summary>
        private static UINode BuildBundleItem(UIBuilder b, string skinName)
        {
            var root = b.Root(skinName + "Item").Size(BundleWidth, BundleHeight).Pivot(0.5f, 1).Add<ShopBundleItemSkin>(out var view);
            // The four tiles come from the same builder, so the view is told by name which skin it
            // stands for.
            view.SkinName = skinName;
            var ink = Ink(b);
            // Has the same insets and the same panel as Content, so the card's outline stays put
            // when the view swaps them.
            root.Child("Loader", out var loader, active: false);
            loader.Stretch(10, 24, 10, 10).Panel(b.Color("card", Color.White), edge: 6);
            Label(loader.Child("Text").Anchor(AnchorPreset.Center, 0, 0, 600, 70), b, "Popup.Friends.Loading", 38, ink, bold: true);
            view.ContainerLoader = new[] { loader.GameObject };

            root.Child("Content", out var content);
            content.Stretch(10, 24, 10, 10).Panel(b.Color("card", Color.White), out var bg, edge: 6);
            view.ContainerContent = new[] { content.GameObject };
            view.ImageBackground = new[] { bg };
            content.Child("Banner", out var banner);
            // Hot sales use a colour name of their own, "hot", besides the different colour, so
            // the two kinds of banner remain distinct entries in the builder.
            banner.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 130).Panel(b.Color(IsHotSale(skinName) ? "hot" : "banner", IsHotSale(skinName) ? UIColors.Danger : GameColors.Premium), out var bannerImage, edge: 6);
            view.ImageBanner = new[] { bannerImage };
            view.ImageGlow = new[] { Icon(banner.Child("Glow").Anchor(AnchorPreset.Left, 24, 0, 100, 100), Color.White) };
            // This tile writes its header as text and has no header picture; an empty array lets
            // code loop over the field without a null check.
            view.ImageHeader = Array.Empty<Image>();
            view.TextHeader = new[] { Localized(Literal(banner.Child("Header").Stretch(140, 14, 300, 18), 44, Color.White, bold: true, anchor: TextAnchor.MiddleLeft)) };
            banner.Child("Timer", out var timer);
            timer.Anchor(AnchorPreset.Right, -20, 0, 260, 60).Panel(b.Color("timer", UIColors.Ink).WithAlpha(0.6f), radius: 30, edge: 0);
            view.TextTimer = new[] { Localized(Label(timer.Child("Text").Stretch(10, 4, 10, 8), b, TextPrefix + "EndsIn", 28, Color.White, bold: true)) };
            view.ContainerTimer = new[] { timer.GameObject };

            content.Child("Badge", out var badge);
            // Begins 16 units below the 130-high banner and lies in Content rather than in the
            // banner.
            badge.Anchor(AnchorPreset.TopLeft, 30, -146, 300, 56).Panel(b.Color("badge", UIColors.Boost), radius: 28, edge: 0);
            view.TextBatch = Localized(Literal(badge.Child("Text").Stretch(12, 4, 12, 8), 30, Color.White, bold: true));

            content.Child("Entries", out var entries);
            // Neither size control nor expansion is on, so an entry keeps its 240 units and the
            // marker its 120, and the group is centred as a whole.
            entries.Anchor(AnchorPreset.StretchTop, 0, -200, -40, 190).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 24;
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            // Only one entry is built; the view receives it as the preset for the others.
            entries.Child("Entry", out var entry);
            entry.Size(240, 190).LayoutElement(preferredWidth: 240, preferredHeight: 190).Add<SpecialOfferItemComponent>(out var component);
            entry.Child("Disc").Anchor(AnchorPreset.Top, 0, 0, 130, 130).Image(b.Color("disc", Color.FromHex("#F3EADB")), ImageShape.Circle);
            component.ImageIcon = new[] { Icon(entry.Child("Icon").Anchor(AnchorPreset.Top, 0, -15, 100, 100), Color.White) };
            component.TextCount = new[] { Localized(Label(entry.Child("Count").Anchor(AnchorPreset.Bottom, 0, 0, 240, 54), b, ShopViewTemplates.TextPrefix + "Bundle.Count", 38, ink, bold: true)) };
            view.PresetItem = component;
            entries.Child("More", out var more, active: false);
            more.Size(120, 190).LayoutElement(preferredWidth: 120, preferredHeight: 190);
            Label(more.Child("Text").Stretch(), b, ShopViewTemplates.TextPrefix + "Bundle.More", 34, b.Color("more", UIColors.Secondary), bold: true);
            view.ContainerMore = more.GameObject;

            var details = PopupLayout.ActionButton(b, content, "Details", ShopViewTemplates.TextPrefix + "Bundle.Details", b.Color("details", UIColors.Secondary), AnchorPreset.BottomLeft, 40, 24, 300, 110);
            view.ButtonInfo = new[] { details };

            content.Child("Buy", out var buy);
            // A transparent image spans the whole button and takes the taps. The visible faces are
            // separate children, so switching between them leaves the tap area as it is.
            buy.Anchor(AnchorPreset.BottomRight, -40, 24, 380, 110).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = hit;
            view.ButtonBuy = new[] { button };
            var green = buy.Child("Purchasable").Stretch().Panel(b.Color("buy", UIColors.Primary), edge: 6);
            var grey = buy.Child("NotPurchasable").Stretch().Panel(b.Color("buyDisabled", UIColors.Disabled), edge: 6);
            // Both faces fill the button, so one has to start switched off; the purchasable one is
            // shown first.
            grey.GameObject.SetActive(false);
            view.ContainerIsPurchasable = new[] { green.GameObject };
            view.ContainerNotIsPurchasable = new[] { grey.GameObject };
            // Created after both faces, so the single price text lies over whichever is visible.
            // Its key comes from the shop's own prefix.
            view.TextPrice = new[] { Localized(Label(buy.Child("Price").Stretch(10, 6, 10, 12), b, ShopViewTemplates.TextPrefix + "Price", 42, Color.White, bold: true)) };
            return root;
        }

        /// <summary>The HUD's offer button on the left edge: the offer's icon in a purple disc, the time left under it and
        /// a red dot until the offer was opened.</summary>
        public static SpecialOfferComponent BuildOnHud(UIBuilder b, UINode root, float x, float y)
        {
            // The node is 130 wide and 190 high: the disc takes the upper 130 and the 52-high
            // timer the bottom, which leaves a gap of 8. The timer is 190 wide, so it sticks out
            // 30 units on each side.
            const float size = 130;
            root.Child("SpecialOffer", out var node);
            node.Anchor(AnchorPreset.TopLeft, x, y, size, size + 60).Add<SpecialOfferComponent>(out var view);
            node.Child("Button", out var face);
            face.Anchor(AnchorPreset.Top, 0, 0, size, size).Image(b.Color("offer", GameColors.Premium), out var faceImage, ImageShape.Circle, edge: 6);
            view.ButtonOpenOffer = Tappable(face, faceImage);
            face.Child("Content", out var content);
            content.Stretch();
            view.ContainerContent = content.GameObject;
            // The star is only a first picture: once an offer is set up, the view replaces it with
            // the skin's button icon.
            view.ImageIcon = Icon(content.Child("Icon").Stretch(26, 26, 26, 30), Color.White, b.Sprites.Get(GeneratedSprites.Star));
            face.Child("Loader", out var loader, active: false);
            loader.Stretch(40, 40, 40, 44).Image(Color.White.WithAlpha(0.6f), ImageShape.Circle);
            view.ContainerLoader = loader.GameObject;
            // A child of the face, not of Content, so swapping loader and content does not affect
            // it; the view sets it when an offer is set up or opened.
            face.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 4, 4, 40, 40).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
            // Lets a tap on that corner reach the button's face below the dot.
            mark.RaycastTarget = false;
            view.ContainerNotification = dot.GameObject;
            node.Child("Timer", out var timer);
            timer.Anchor(AnchorPreset.Bottom, 0, 0, 190, 52).Panel(b.Color("timer", UIColors.Ink).WithAlpha(0.75f), radius: 26, edge: 0);
            view.TextRemainingTime = Localized(Label(timer.Child("Text").Stretch(8, 4, 8, 6), b, TextPrefix + "Time", 26, Color.White, bold: true));
            view.ContainerTimer = timer.GameObject;
            // The lock hides these two parts and not the node itself. Switching the node off would
            // run OnDisable and clear the very subscription that has to bring the button back when
            // the tutorial ends.
            view.ContainerLocks = new[] { face.GameObject, timer.GameObject };
            // Hidden until the controller puts an offer on it.
            node.GameObject.SetActive(false);
            return view;
        }
    }
}
