/*
 * Builds shop tiles and an information popup in code, and wires the nodes it creates into the
 * fields of the skin or popup component on the same view. Briefcase and FreeTrunk share Wide,
 * which reshapes the standard tile from ShopViewTemplates.BuildItem; ManagerCase adds a line of
 * text instead. Wide and InfoPopup both call Rows for the inactive row templates of their lists.
 * Register puts the three tile templates into ShopViewTemplates.Items, while InfoPopup stays
 * outside that list. Child names such as Icon and Buy tie this code to the tile BuildItem makes,
 * so a rename there has to be matched here.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Popups.Trunk;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity.Shop.Briefcase
{
    /// <summary>The shop's briefcase offers (two tiles wide: the case and its price on the left, what it may hold on the
    /// right), the manager case, the free trunk, and the briefcase's information popup.</summary>
    public static class BriefcaseItemTemplates
    {
        /// <summary>
        /// Goes before the localisation keys built in this class, so Prefix + "Managers" becomes
        /// Shop.Item.Briefcase.Managers.
        /// </summary>
        public const string Prefix = "Shop.Item.Briefcase.";
        /// <summary>
        /// Each Id does three jobs in Rows: it names the child node, ends the key of the rarity's
        /// caption and becomes the entry in RarityTypes. Changing an Id changes all three.
        /// </summary>
        public static readonly (string Id, Color Colour)[] Rarities =
        {
            ("Common", BriefcasePopupTemplates.Common), ("Rare", BriefcasePopupTemplates.Rare),
            ("Epic", BriefcasePopupTemplates.Epic), ("Legendary", BriefcasePopupTemplates.Legendary),
        };

        public static readonly ViewTemplate Briefcase = new("Shop/Item/Briefcase", b =>
            ShopViewTemplates.BuildItem<ShopBriefcaseItemSkin>(b, "BriefcaseItem", static (root, card, view) => Wide(root, card, view, info: true)));

        public static readonly ViewTemplate FreeTrunk = new("Shop/Item/FreeTrunk", b =>
            ShopViewTemplates.BuildItem<ShopFreeTrunkItemSkin>(b, "FreeTrunk", static (root, card, view) =>
            {
                Wide(root, card, view, info: false, free: true);
                var ink = card.Builder.Color("text", UIColors.Ink);
                // The buy button comes from BuildItem. The null-forgiving marks here and on
                // Purchasable check nothing at run time: if either child is missing, building the
                // template throws.
                var buy = card.GameObject.Transform.Find("Buy")!;
                var buyNode = card.Builder.Node(buy.GameObject);
                // Over the buy button: what keeps the trunk from being claimed, when something does.
                GameObject Cover(string name, string key, Color face)
                {
                    // Starts inactive and fills the whole button. Covers are added after the
                    // button's existing children, and later siblings draw on top, so an active
                    // cover hides the price beneath it.
                    buyNode.Child(name, out var node, active: false);
                    node.Stretch().Panel(face, edge: 6);
                    ShopViewTemplates.Keyed(node.Child("Text").Stretch(8, 6, 8, 12), Prefix + key, 30, Color.White, bold: true);
                    return node.GameObject;
                }
                // The three covers occupy the same rectangle, and the view receives each as a
                // separate object to switch. Loading has its own colour, while Offline and Locked
                // share the disabled one and differ in their text.
                view.ContainerLoader = Cover("Loader", "Loading", card.Builder.Color("secondary", UIColors.Secondary));
                view.ContainerInternetNotAvailable = Cover("Offline", "Offline", card.Builder.Color("buyDisabled", UIColors.Disabled));
                view.ContainerNotAvailable = Cover("Locked", "Locked", card.Builder.Color("buyDisabled", UIColors.Disabled));
                // No currency before the time left.
                if (buy.Find("Cost/Price") is RectTransform priceRect) priceRect.OffsetMin = new System.Numerics.Vector2(0, priceRect.OffsetMin.Y);
                // Claimable: the ordinary buy button, which shows the time left as its price.
                view.ContainerAvailable = buy.Find("Purchasable")!.GameObject;
                _ = ink;
            }));

        public static readonly ViewTemplate ManagerCase = new("Shop/Item/ManagerCase", b =>
            ShopViewTemplates.BuildItem<ManagerCaseItemSkin>(b, "ManagerCase", static (_, card, view) =>
            {
                view.TextRewardDetail = ShopViewTemplates.Keyed(card.Child("Detail").Anchor(AnchorPreset.StretchTop, 0, -256, -24, 44),
                    Prefix + "Managers", 28, card.Builder.Color("text", UIColors.Ink), bold: true).TextMeshElement;
                // An empty array rather than null, so a loop over the descriptions simply finds
                // nothing to write to.
                view.TextDescription = Array.Empty<LocalizedText>();
            }));

        /// <summary>
        /// Makes a new array on each read, but around the same static template objects, which is
        /// why the Contains test in Register recognises them and a second call adds nothing.
        /// </summary>
        public static IEnumerable<ViewTemplate> Items => new[] { Briefcase, FreeTrunk, ManagerCase };

        /// <summary>Adds the item views to the shop's list (once).</summary>
        public static void Register()
        {
            foreach (var item in Items)
                if (!ShopViewTemplates.Items.Contains(item)) ShopViewTemplates.Items.Add(item);
        }

        // The standard tile with the case smaller and, under it, the rows of what it may hold.
        private static void Wide(UINode root, UINode card, ShopBriefcaseItemSkin view, bool info, bool free = false)
        {
            var b = root.Builder;
            // Resizing the case to 90 by 90 makes room for the contents panel. A tile without an
            // Icon child skips this step.
            if (card.GameObject.Transform.Find("Icon") is RectTransform icon)
            {
                icon.SizeDelta = new System.Numerics.Vector2(90, 90);
                icon.AnchoredPosition = new System.Numerics.Vector2(0, -62);
            }
            // A briefcase's reward line would only say "1".
            foreach (var text in view.TextReward) text.GameObject.SetActive(false);
            // Emptied only after the loop has hidden the objects, since the array is the way to
            // reach them. Code that later walks TextReward then has no line to fill.
            view.TextReward = Array.Empty<LocalizedText>();

            card.Child("Contents", out var contents);
            contents.Anchor(AnchorPreset.StretchTop, 0, -158, -28, 134).Panel(Color.FromHex("#F3EADB"), radius: 14, edge: 0);
            contents.Child("Rows", out var rows);
            rows.Stretch(8, 6, 8, 6).Add<VerticalLayoutGroup>(out var layout, g => Column(g, 2));
            view.LayoutItems = new LayoutGroup[] { layout };
            // With a row height of 30 the pictures are 24 high, a card is 24 * 0.8 = 19.2 wide and
            // the text starts at 36. Three such rows with a spacing of 2 take 3 * 30 + 2 * 2 = 94
            // units of the 122 that the 134-high panel leaves inside its insets of 6.
            view.PresetElements = Rows(b, rows, free, rowHeight: 30, fontSize: 20);

            if (info)
            {
                card.Child("Info", out var button);
                button.Anchor(AnchorPreset.Top, 96, -78, 56, 56).Image(b.Color("secondary", UIColors.Secondary), out var face, ImageShape.Circle, edge: 4)
                    .Add<UIButtonRenderer>(out var infoButton);
                infoButton.TargetGraphic = face;
                ShopViewTemplates.Keyed(button.Child("I").Stretch(4, 2, 4, 8), Prefix + "Info", 32, Color.White, bold: true);
                // Set only on this path, so a view built with info false keeps the ButtonInfo
                // value it already had.
                view.ButtonInfo = infoButton;
            }
        }

        // Rows one under the other at their own heights, as wide as the list.
        private static void Column(VerticalLayoutGroup g, float spacing)
        {
            g.Spacing = spacing;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.UpperCenter;
        }

        /// <summary>Row templates for a list: a small inventory row (or the free trunk's, which does not follow the income)
        /// and a card row with a picture per rarity.</summary>
        public static BaseBriefcaseItemComponent[] Rows(UIBuilder b, UINode parent, bool free = false, float rowHeight = 56, float fontSize = 28)
        {
            var ink = b.Color("text", UIColors.Ink);
            parent.Child("SmallRow", out var small, active: false);
            small.LayoutElement(preferredHeight: rowHeight);
            // The free variant is a SmallItemComponent too, so the wiring below fills the same
            // fields for both.
            SmallItemComponent row = free ? small.GameObject.AddComponent<FreeBriefcaseSmallItemComponent>() : small.GameObject.AddComponent<SmallItemComponent>();
            small.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, rowHeight - 6, rowHeight - 6).Image(Color.White, out var icon);
            icon.PreserveAspect = true;
            small.Child("Card").Anchor(AnchorPreset.Left, 4, 0, (rowHeight - 6) * 0.8f, rowHeight - 6).Sprite(b.Sprites.Get(GeneratedSprites.Card), BriefcasePopupTemplates.Epic, out var cardIcon);
            // Caption and Custom fill the same rectangle, and Icon and Card overlap at the left
            // edge. Nothing here hides any of them, so the choice is left to whatever uses the
            // fields assigned below.
            var caption = ShopViewTemplates.Keyed(small.Child("Caption").Stretch(rowHeight + 6, 0, 0, 0), Prefix + "Inventory", fontSize, ink, TextAnchor.MiddleLeft).TextMeshElement!;
            caption.BestFit = true;
            var custom = ShopViewTemplates.Keyed(small.Child("Custom").Stretch(rowHeight + 6, 0, 0, 0), Prefix + "MinCards", fontSize, ink, TextAnchor.MiddleLeft, bold: true).TextMeshElement!;
            custom.BestFit = true;
            row.ImageIcon = new[] { icon };
            row.CardIcon = new[] { cardIcon };
            row.TextCaption = new[] { caption };
            row.TextCaptionCustom = new[] { custom };

            parent.Child("CardRow", out var cards, active: false);
            cards.LayoutElement(preferredHeight: rowHeight).Add<CardItemComponent>(out var cardRow);
            var types = new List<string>();
            var containers = new List<GameObject>();
            foreach (var (id, colour) in Rarities)
            {
                // The rarity nodes lie on top of one another, each filling the row, so they start
                // inactive and are meant to be shown one at a time.
                cards.Child(id, out var rarity, active: false);
                rarity.Stretch();
                rarity.Child("Card").Anchor(AnchorPreset.Left, 4, 0, (rowHeight - 6) * 0.8f, rowHeight - 6).Sprite(b.Sprites.Get(GeneratedSprites.Card), colour, out _);
                ShopViewTemplates.Keyed(rarity.Child("Name").Stretch(rowHeight + 6, 0, rowHeight * 1.5f, 0), Prefix + "Rarity." + id, fontSize, ink, TextAnchor.MiddleLeft, bold: true);
                types.Add(id);
                containers.Add(rarity.GameObject);
            }
            // The two arrays are parallel: index 2 is "Epic" here and the node captioned by
            // Shop.Item.Briefcase.Rarity.Epic in RarityContainers. Filling both lists in one loop
            // keeps them in step.
            cardRow.RarityTypes = types.ToArray();
            cardRow.RarityContainers = containers.ToArray();
            // Sits beside the rarity nodes rather than inside them, so one count text serves
            // whichever rarity is shown.
            var count = ShopViewTemplates.Keyed(cards.Child("Count").Anchor(AnchorPreset.Right, 0, 0, rowHeight * 1.6f, rowHeight - 6), Prefix + "Cards", fontSize + 2, ink, TextAnchor.MiddleRight, bold: true).TextMeshElement!;
            cardRow.TextCaption = new[] { count };
            return new BaseBriefcaseItemComponent[] { row, cardRow };
        }

        public static readonly ViewTemplate InfoPopup = new("Popups/BriefcaseInfoPopup", b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            var root = b.Root(nameof(BriefcaseInfoPopup)).Add<BriefcaseInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Prefix + "Info.Title", height: 1300);
            // The frame's own title is hidden because the header below brings another, which
            // starts empty and is handed to the popup as TextHeader.
            frame.Title.GameObject.SetActive(false);
            frame.Window.Child("Header", out var header);
            header.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 170).Panel(Color.White, out var headerFace, edge: 0);
            // The first sibling is drawn first, so the header stays beneath the window's other
            // children although it was added after them.
            header.GameObject.SiblingIndex = 0;
            popup.ImageHeaderBackground = headerFace;
            header.Child("Title").Stretch(40, 30, 160, 30).Text(string.Empty, b.FontSize("title", 56), Color.White, out var title, bold: true);
            title.BestFit = true;
            popup.TextHeader = title;
            // The top inset of 200 clears the 170-high header by 30, so a taller header needs a
            // larger inset here.
            frame.Body.Stretch(56, 200, 56, 56);

            frame.Body.Child("Icon").Anchor(AnchorPreset.Top, 0, 0, 270, 270).Image(Color.White, out var icon);
            icon.PreserveAspect = true;
            popup.ImageIcon = new[] { icon };
            frame.Body.Child("Contents", out var contents);
            // The top inset of 290 leaves 20 under the 270-high icon. The bottom inset of 270
            // clears the price line, which starts at 190 and is 64 high, so it ends at 254.
            contents.Stretch(0, 290, 0, 270).Panel(Color.FromHex("#F3EADB"), radius: 18, edge: 0);
            ShopViewTemplates.Keyed(contents.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -14, -28, 50), Prefix + "Contents", 34, ink, bold: true);
            contents.Child("Rows", out var rows);
            // The title above ends at 14 + 50 = 64, so the rows begin 10 lower, at 74.
            rows.Stretch(24, 74, 24, 16).Add<VerticalLayoutGroup>(out var layout, g => Column(g, 10));
            popup.LayoutItems = new LayoutGroup[] { layout };
            popup.PresetElements = Rows(b, rows);

            var buy = PopupLayout.ActionButton(b, frame.Body, "ButtonPurchase", Prefix + "Info.Buy", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 520, 150);
            popup.ButtonPurchase = buy;
            frame.Body.Child("Price", out var price);
            price.Anchor(AnchorPreset.Bottom, 0, 190, 300, 64);
            price.Child("Currency").Anchor(AnchorPreset.Left, 0, 0, 60, 60).Image(Color.White, out var currency);
            currency.PreserveAspect = true;
            popup.ImageInventoryIcon = new[] { currency };
            var priceText = ShopViewTemplates.Keyed(price.Child("Text").Stretch(70, 0, 0, 0), Prefix + "Info.Price", 44, ink, TextAnchor.MiddleLeft, bold: true).TextMeshElement!;
            popup.TextPrice = new[] { priceText };
            frame.Body.Child("NotPurchasable", out var unavailable, active: false);
            // Same anchor, offset and size as the buy button, so one can stand in for the other
            // without moving anything else.
            unavailable.Anchor(AnchorPreset.Bottom, 0, 20, 520, 150).Panel(b.Color("disabled", UIColors.Disabled), edge: 8);
            ShopViewTemplates.Keyed(unavailable.Child("Text").Stretch(16, 8, 16, 16), Prefix + "Info.Unavailable", 40, Color.White, bold: true);
            popup.ButtonNotPurchasable = unavailable.GameObject;
            return root;
        }, activeOnInstantiate: false);
    }
}
