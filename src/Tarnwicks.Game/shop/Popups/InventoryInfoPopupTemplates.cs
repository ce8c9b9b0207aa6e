/*
 * Builds the node trees of the inventory popup and of the time skip question, and wires their
 * parts into the fields of the popup components. Instantiate creates the templates listed in
 * Popups under the given parent, where they start inactive. Info makes a scrolling grid and,
 * through Card and Text, one hidden template for each card kind; these become the popup's
 * PresetList, from which it copies the cards the player sees.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups.Inventory
{
    /// <summary>The inventory popup with its three card kinds, and the question before a time skip is used.</summary>
    public static class InventoryInfoPopupTemplates
    {
        public const float CardWidth = 250;
        public const float CardHeight = 300;

        /// <summary>
        /// A property, so it reads the two templates when it is called. A static field in this
        /// place would be set before Info and TimeSkipUse and hold nulls, because static fields are
        /// initialised in the order they are written.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Info, TimeSkipUse };

        public static List<Component> Instantiate(Transform parent) => InstantiatePopups(Popups, parent);

        public static readonly ViewTemplate Info = new("Popups/InventoryInfoPopup", b =>
        {
            var root = b.Root(nameof(InventoryInfoPopup)).Add<InventoryInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Inventory.Title", height: 1400);
            popup.ButtonClose = frame.Close;
            frame.Body.Child("Scroll", out var scrollNode);
            scrollNode.Stretch().Add<ScrollRect>(out var scroll);
            scrollNode.Child("Viewport", out var viewport);
            viewport.Stretch().Add<RectMask>().Image(Color.Clear);
            viewport.Child("Cards", out var cards);
            // Three columns of 250, two gaps of 24 and a padding of 6 on each side take a width of
            // 810. The fitter derives the height from the rows: four cards make two rows, so 10 +
            // 300 + 24 + 300 + 24 = 658. Without it the content would keep its height of 0 and the
            // scroll would have no range.
            cards.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0)
                .Add<GridLayoutGroup>(g =>
                {
                    g.CellSize = new System.Numerics.Vector2(CardWidth, CardHeight);
                    g.Spacing = new System.Numerics.Vector2(24, 24);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = 3;
                    g.ChildAlignment = TextAnchor.UpperCenter;
                    g.Padding = new RectOffset(6, 6, 10, 24);
                })
                .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            scroll.Content = cards.Rect;
            scroll.Viewport = viewport.Rect;
            scroll.Horizontal = false;
            var skip = Card<TimeSkipInventoryCard>(b, cards, "TimeSkip", "Popup.Inventory.TimeSkip.Title", "Popup.Inventory.TimeSkip.Count", Color.FromHex("#D9ECFF"),
                b.Sprites.Get(GeneratedSprites.ArrowUp));
            // A skip has no icon of its own: the HUD's skip arrow, pointing ahead.
            skip.ImageIcon!.Transform.LocalRotation = -90;
            // The popup puts its copies under the parent of the first entry, so that template has
            // to sit in the grid. The order counts as well, since the first template whose type
            // fits an element is used.
            popup.PresetList = new List<BaseInventoryInfoCard>
            {
                Card<InventoryInfoCard>(b, cards, "Currency", null, null, UIColors.Panel),
                Card<BoostInfoCard>(b, cards, "Boost", "Popup.Inventory.Boost.Duration", "Popup.Inventory.Boost.Count", Color.FromHex("#FFE3BF")),
                skip,
            };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>A card template: the icon on top, the title and the detail under it, the whole card a button. A
        /// key given for a text makes it a text with parameters; without one the card fills it.</summary>
        private static T Card<T>(UIBuilder b, UINode cards, string name, string? titleKey, string? detailKey, Color tint, Sprite? sprite = null)
            where T : BaseInventoryInfoCard, new()
        {
            // Inactive, because a template is just the source for copies and must not take a cell
            // in the grid itself.
            cards.Child(name + "Card", out var node, active: false);
            node.Size(CardWidth, CardHeight).Panel(b.Color("card" + name, tint), out var face, radius: 24, edge: 6).Add<T>(out var card);
            card.ButtonClick = Tappable(node, face);
            // A disc behind the icon keeps white and light icons readable on the light card.
            node.Child("Disc", out var disc);
            disc.Anchor(AnchorPreset.Top, 0, -20, 140, 140).Image(b.Color("iconDisc", Color.FromHex("#7A6A5C")), out var discImage, ImageShape.Circle);
            // Lets taps on the disc through to the card's button behind it.
            discImage.RaycastTarget = false;
            // Insets of 18 on each side leave the icon 104 of the disc's 140.
            card.ImageIcon = Icon(disc.Child("Icon").Stretch(18, 18, 18, 18), Color.White, sprite);
            // Measured from the card's top, the disc takes 20 to 160, the title 166 to 222 and the
            // detail 226 to 276, which leaves 24 of the 300 free. A change to CardHeight or to one
            // of these offsets has to keep them apart.
            card.TextTitle = new[] { Text(b, node.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -166, -24, 56), titleKey, 32, bold: true) };
            card.TextDetail = new[] { Text(b, node.Child("Detail").Anchor(AnchorPreset.StretchTop, 0, -226, -24, 50), detailKey, 30, bold: false) };
            return card;
        }

        /// <summary>
        /// Both branches must leave a LocalizedText on the text's object, since the cards loop over
        /// these entries without a null check. The minimum size is 70 percent of the given size, so
        /// 32 gives 22.4 and 30 gives 21.
        /// </summary>
        private static LocalizedText Text(UIBuilder b, UINode node, string? key, float size, bool bold)
        {
            var text = key is null ? Literal(node, size, Ink(b), bold) : Label(node, b, key, size, Ink(b), bold);
            text.MinSize = size * 0.7f;
            return text.GameObject.GetComponent<LocalizedText>()!;
        }

        public static readonly ViewTemplate TimeSkipUse = new("Popups/TimeSkipUsePopup", b =>
        {
            var root = b.Root(nameof(TimeSkipUsePopup)).Add<TimeSkipUsePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.TimeSkipUse.Title", height: 760);
            frame.Body.Child("Disc", out var disc);
            disc.Anchor(AnchorPreset.Top, 0, -10, 170, 170).Image(b.Color("skip", UIColors.Secondary), out var discImage, ImageShape.Circle);
            discImage.RaycastTarget = false;
            Icon(disc.Child("Arrow").Stretch(30, 30, 30, 30), Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp)).Transform.LocalRotation = -90;
            // The disc ends at 10 + 170 = 180, so a top of 200 leaves a gap of 20 above the
            // message.
            PopupLayout.Message(b, frame.Body, "Popup.TimeSkipUse.Message", top: 200, bottom: 180);
            popup.ButtonUse = PopupLayout.ActionButton(b, frame.Body, "Use", "Popup.TimeSkipUse.Use", UIColors.Primary, AnchorPreset.Bottom, width: 420);
            return root;
        }, activeOnInstantiate: false);
    }
}
