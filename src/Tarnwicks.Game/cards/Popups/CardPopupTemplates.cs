/*
 * Builds the node trees of the card views in code and wires the components on them: tile,
 * collection popups, detail, level-up, purchase and trade popups, and the HUD buttons. A
 * ViewTemplate pairs a name with a build method; that method makes a root, adds the popup
 * component, gets a window from PopupLayout.Build, fills its body and assigns the popup's public
 * fields, which are the link between layout and behaviour. Shared parts such as BuildTile,
 * BuildTab, BuildPortrait and BuildRequirements are reused across the popups. Order matters in two
 * ways: a later sibling is drawn over an earlier one, and several arrays are read by position
 * elsewhere. Alternative looks, marks and row patterns are mostly left hidden, for the components
 * to switch on.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.MiniGames.Fight;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.Scenes.Game.Popups.AutomationManager.ManagerPopupTemplates;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>The built-in card views: the card tile, the two collections, a card's detail and level-up popups, and
    /// the HUD's two collection buttons.</summary>
    public static class CardPopupTemplates
    {
        /// <summary>
        /// These prefixes are joined with a suffix to form localization keys, so a suffix is part
        /// of the key. BuildTab joins this one with "Tab." and the tab's key: "Characters" gives
        /// "Popup.Card.Collection.Tab.Characters". Changing a prefix or a tab key therefore needs
        /// the matching text entries to change too.
        /// </summary>
        public const string Collection = "Popup.Card.Collection.";
        public const string Detail = "Popup.Card.Detail.";
        public const string Tile = "Card.Tile.";
        public const string LevelUp = "Popup.Card.LevelUp.";
        /// <summary>
        /// The tile size is bound to the collection grid: three tiles and two gaps take 3 * 270 + 2
        /// * 18 = 846 of the 856 units inside the collection window. A wider tile or gap needs a
        /// wider window or fewer columns.
        /// </summary>
        public const float TileWidth = 270;
        public const float TileHeight = 390;
        public const float TileSpacing = 18;

        public static readonly ViewTemplate CardTile = new("BuiltIn/UICard", b =>
        {
            // The size is set here because BuildTile fills whatever node it gets and does not size
            // it; the other callers, BuildTab and BuildPurchase, size or anchor their node
            // themselves as well.
            var root = b.Root(nameof(UICard)).Size(TileWidth, TileHeight);
            BuildTile(b, root);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// The template name is the popup prefix plus the popup's class name, so renaming the class
        /// also renames the template. The same holds for the templates below.
        /// </summary>
        public static readonly ViewTemplate CharacterCollectionPopup = new(PopupManager.RemotePopupPrefix + nameof(CharacterCardCollectionPopup), BuildCharacterCollection, activeOnInstantiate: false);
        public static readonly ViewTemplate ResourceCollectionPopup = new(PopupManager.RemotePopupPrefix + nameof(ResourceCardCollectionPopup), BuildResourceCollection, activeOnInstantiate: false);
        /// <summary>
        /// The built popup is discarded here because BuildDetail already wires what this popup
        /// needs; BuildTokenPopup calls the same method and keeps the popup, to add its token row.
        /// </summary>
        public static readonly ViewTemplate UpgradePopup = new(PopupManager.RemotePopupPrefix + nameof(CardUpgradePopup), b => BuildDetail<CardUpgradePopup>(b, out _), activeOnInstantiate: false);
        public static readonly ViewTemplate TokenPopup = new(PopupManager.RemotePopupPrefix + nameof(CardUnlockTokenPopup), BuildTokenPopup, activeOnInstantiate: false);
        public static readonly ViewTemplate TradePopup = new(PopupManager.RemotePopupPrefix + nameof(CardTradePopup), BuildTrade, activeOnInstantiate: false);
        public static readonly ViewTemplate PurchasePopup = new(PopupManager.RemotePopupPrefix + nameof(CardPurchasePopup), BuildPurchase, activeOnInstantiate: false);
        public static readonly ViewTemplate AnimationPopup = new(PopupManager.RemotePopupPrefix + nameof(CardUpgradeAnimationPopup), BuildAnimation, activeOnInstantiate: false);

        /// <summary>Inactive instances under <paramref name="parent"/>, for the common skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) => new()
        {
            CharacterCollectionPopup.Instantiate(parent).GetComponent<CharacterCardCollectionPopup>()!,
            ResourceCollectionPopup.Instantiate(parent).GetComponent<ResourceCardCollectionPopup>()!,
            UpgradePopup.Instantiate(parent).GetComponent<CardUpgradePopup>()!,
            TokenPopup.Instantiate(parent).GetComponent<CardUnlockTokenPopup>()!,
            AnimationPopup.Instantiate(parent).GetComponent<CardUpgradeAnimationPopup>()!,
            TradePopup.Instantiate(parent).GetComponent<CardTradePopup>()!,
            PurchasePopup.Instantiate(parent).GetComponent<CardPurchasePopup>()!,
            OutfitPopupTemplates.UpgradePopup.Instantiate(parent).GetComponent<Tarnwicks.Outfits.Popup.OutfitUpgradePopup>()!,
            OutfitPopupTemplates.AllStatsPopup.Instantiate(parent).GetComponent<Tarnwicks.Outfits.Popup.OutfitAllStatsPopup>()!,
            OutfitPopupTemplates.UnlockedPopup.Instantiate(parent).GetComponent<Tarnwicks.Outfits.Popup.OutfitUnlockedPopup>()!,
            CardRewardChanceTemplates.Popup.Instantiate(parent).GetComponent<CardRewardChanceInfoPopup>()!,
        };

        // ---- pieces ----

        internal static LocalizedText Dynamic(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false)
        {
            // The text starts empty and is filled at run time, unlike Keyed texts, which are given
            // their localization key here. The LocalizedText goes on the same node as the text it
            // drives.
            node.Text(string.Empty, size, color, out var text, anchor, bold).Add<LocalizedText>(out var localized);
            text.BestFit = true;
            // Best fit may shrink a long text to 70 percent of its size and no further: a 50 unit
            // name goes down to 35.
            text.MinSize = size * 0.7f;
            // A label lies over its button or tile, so it must not catch the pointer in place of
            // the graphic under it.
            text.RaycastTarget = false;
            return localized;
        }

        /// <summary>
        /// Makes a round mark with a glyph and hands back its GameObject, hidden, so that the owner
        /// just has to switch it on and off. The glyph is inset by a fifth of the size on each
        /// side: a badge of 60 has insets of 12 and a glyph of 36.
        /// </summary>
        internal static GameObject Badge(UIBuilder b, UINode parent, string name, AnchorPreset at, float x, float y, float size, Color face, string glyph)
        {
            parent.Child(name, out var node);
            node.Anchor(at, x, y, size, size).Image(face, ImageShape.Circle, edge: 0);
            Icon(node.Child("Glyph").Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f), b.Sprites.Get(glyph), Color.White);
            node.GameObject.SetActive(false);
            return node.GameObject;
        }

        // ---- the tile ----

        /// <summary>A card tile over the node: the rarity frame with the picture, name ribbon and level badge, then the
        /// copies bar, or the locked face with what the card waits for. Reusable wherever a card is shown as a tile.</summary>
        public static UICard BuildTile(UIBuilder b, UINode root)
        {
            // The node itself carries the card view, the button and a fully transparent image.
            // That image spans the whole tile and is the button's target, so a click counts on the
            // frame and on the copies bar alike.
            root.Add<UICard>(out var card).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = hit;
            card.CardUpgradeButton = button;
            var ink = b.Color("text", UIColors.Ink);
            // Gathers the images the card can turn grey. Rarity adds three per look and the
            // picture is added after them, 4 * 3 + 1 = 13 in total, so the copy into
            // ImageGrayscalable has to come after those steps. Badges, texts and the copies bar
            // are left out and keep their colours.
            var grey = new List<Image>();

            root.Child("Frame", out var frame);
            // Leaves 70 units free at the foot for the copies bar, which stands 8 above the bottom
            // and is 52 high. On a tile of 270 by 390 the frame is 270 by 320.
            frame.Stretch(0, 0, 0, 70);
            // Builds one rarity look (face, darker well, name ribbon), hidden, and wraps it in an
            // array because the card's fields take arrays. The four looks lie on top of each
            // other, so one at most should be on; a tile whose rarity was not applied shows none.
            GameObject[] Rarity(string rarity)
            {
                var colour = CardAvatarTemplates.RarityColor(rarity);
                frame.Child(rarity, out var look);
                look.Stretch().Panel(colour, out var face, radius: 26, edge: 6);
                look.Child("Well").Stretch(12, 12, 12, 70).Image(colour.Darken(0.3f), out var well, ImageShape.RoundedPanel, 18);
                look.Child("Ribbon").Anchor(AnchorPreset.StretchBottom, 0, 8, -8, 58).Image(colour.Darken(0.15f), out var ribbon, ImageShape.RoundedPanel, 14);
                grey.AddRange(new[] { face, well, ribbon });
                look.GameObject.SetActive(false);
                return new[] { look.GameObject };
            }
            card.ContainerCommon = Rarity(RarityBasedLayout.Common);
            card.ContainerRare = Rarity(RarityBasedLayout.Rare);
            card.ContainerEpic = Rarity(RarityBasedLayout.Epic);
            card.ContainerLegendary = Rarity(RarityBasedLayout.Legendary);
            // Made after the rarity looks so that it is drawn over whichever one is on. The larger
            // inset at the bottom keeps the picture off the ribbon: in a frame of 270 by 320 it
            // gets 182 by 172.
            card.ImageMainIcon = Icon(frame.Child("Picture").Stretch(44, 44, 44, 104), b.Sprites.Get(GeneratedSprites.Star), Color.White);
            grey.Add(card.ImageMainIcon);
            // Copies the list as it stands now; an image added to the list after this line would
            // not turn grey.
            card.ImageGrayscalable = grey.ToArray();

            // Owned: name and level on the frame, copies under it.
            frame.Child("Unlocked", out var unlocked);
            // Unlocked and Locked fill the same frame and put their names in the same place, so
            // they exclude each other. A fresh tile starts with Unlocked on and Locked off.
            unlocked.Stretch();
            card.ContainerUnlocked = unlocked.GameObject;
            card.TextCardName = Dynamic(unlocked.Child("Name").Anchor(AnchorPreset.StretchBottom, 0, 12, -24, 50), 28, Color.White, bold: true);
            unlocked.Child("Level", out var level);
            // The badge is pushed 6 to the left and 10 up from the frame's corner, so it overhangs
            // the tile; a parent that clips tightly would cut it.
            level.Anchor(AnchorPreset.TopLeft, -6, 10, 130, 44).Panel(ink, radius: 22, edge: 0);
            card.TextCurrentLevel = Keyed(level.Child("Text").Stretch(8, 4, 8, 4), CardAvatarTemplates.LevelKey, 24, Color.White, bold: true);

            // Not owned: the name in grey and what it waits for.
            frame.Child("Locked", out var locked);
            locked.Stretch();
            card.ContainerLocked = locked.GameObject;
            card.TextCardNameLocked = Dynamic(locked.Child("Name").Anchor(AnchorPreset.StretchBottom, 0, 12, -24, 50), 28, Color.White, bold: true);
            locked.Child("Requirement", out var requirement);
            // One pill serves three kinds of requirement. The season and random icons share one
            // spot at its left, and the season and workstation texts share one rectangle, so the
            // card has to show just the parts of the reason that applies or they overprint.
            requirement.Anchor(AnchorPreset.StretchTop, 0, -14, -28, 44).Panel(ink.WithAlpha(0.8f), radius: 22, edge: 0);
            card.ImageSeasonLock = Icon(requirement.Child("SeasonLock").Anchor(AnchorPreset.Left, 8, 0, 34, 34), b.Sprites.Get(GeneratedSprites.Star), Color.White);
            // The random text is a child of the random icon, so hiding the icon's node hides its
            // words too. The season icon and the season text are separate nodes and need separate
            // switches.
            requirement.Child("RandomLock", out var random);
            card.ImageRandomLock = Icon(random.Anchor(AnchorPreset.Left, 8, 0, 34, 34), b.Sprites.Get(GeneratedSprites.Plus), Color.White);
            // Under the picture, so it goes with it.
            Keyed(random.Child("Text").Anchor(AnchorPreset.Left, 38, 0, 180, 40), Tile + "Random", 25, Color.White, TextAnchor.MiddleLeft, bold: true);
            card.TextSeasonRequired = Keyed(requirement.Child("Season").Stretch(46, 2, 8, 2), Tile + "Season", 25, Color.White, bold: true);
            card.TextWorkstationRequired = Keyed(requirement.Child("Workstation").Stretch(46, 2, 8, 2), Tile + "Workstation", 25, Color.White, bold: true);
            locked.GameObject.SetActive(false);

            // Between the fighter mark and the costume badge, which stand at its height in the corners.
            card.TextTokenName = Dynamic(frame.Child("Token").Anchor(AnchorPreset.StretchBottom, 0, 76, -124, 36), 22, Color.White, bold: true);
            // The token mark and the upgrade mark below both sit in the top right corner. The
            // upgrade mark is larger (60 against 52) and is made later on the root, so it covers
            // this one when both are on.
            card.ContainerLegendaryLocked = new[] { Badge(b, frame, "TokenLocked", AnchorPreset.TopRight, 8, 8, 52, UIColors.Boost, GeneratedSprites.Gem) };
            // This tile has no extra look for an unlocked legendary; the empty array gives code
            // that walks the field nothing to do, without a null.
            card.ContainerLegendaryUnlocked = Array.Empty<GameObject>();
            card.ContainerUpgradeIndication = new[] { Badge(b, root, "Upgradeable", AnchorPreset.TopRight, 10, 10, 60, UIColors.Primary, GeneratedSprites.ArrowUp) };
            // The figures of this row fit a tile of 270: the fighter mark ends at 14 + 44 = 58,
            // the token name runs from 62 to 208, and the costume badge starts at 270 - 14 - 44 =
            // 212. Widening one of them makes them collide.
            card.ImageFighterIcon = Icon(frame.Child("Fighter").Anchor(AnchorPreset.BottomLeft, 14, 70, 44, 44), b.Sprites.Get(GeneratedSprites.Star), UIColors.Danger);
            // Icon leaves its node on, unlike Badge, so this mark has to be hidden by hand.
            card.ImageFighterIcon.GameObject.SetActive(false);
            card.ContainerCostume = Badge(b, frame, "Costume", AnchorPreset.BottomRight, -14, 70, 44, GameColors.Premium, GeneratedSprites.Person);

            // Made last in the frame so that its dark veil covers the picture, names and marks. It
            // belongs to the frame and not to the root, so the copies bar below stays uncovered.
            frame.Child("Rip", out var rip);
            rip.Stretch().Panel(Color.Black.WithAlpha(0.55f), radius: 26, edge: 0);
            Keyed(rip.Child("Text").Stretch(12, 120, 12, 120), Tile + "Rip", 34, Color.White, bold: true);
            card.ContainerRIP = rip.GameObject;
            rip.GameObject.SetActive(false);

            // Copies (or tokens) towards the next step.
            root.Child("Progress", out var progress);
            progress.Anchor(AnchorPreset.StretchBottom, 0, 8, -16, 52);
            card.SliderProgressBar = Bar(b, progress, b.Color("fill", UIColors.Primary));
            // Made after the bar, so that the count is drawn over the fill.
            card.TextCardStatus = new[] { Plain(progress.Child("Status").Stretch(8, 2, 8, 2), 28, ink) };
            return card;
        }

        // ---- the collections ----

        /// <summary>A tab element with its button and a scrolling grid of tiles that its list fills.</summary>
        /// <summary>With <paramref name="bar"/> the tab's button sits in that shared strip, which can hide as one.</summary>
        private static CardTabElement BuildTab<TList>(UIBuilder b, UINode tabs, string key, int index, int count, UINode? bar = null, float labelSize = 34) where TList : CardContainer, new()
        {
            // TList decides which cards the page lists; the rest of the tab is the same for all
            // kinds. The caller gives the tab's position and the number of tabs, from which the
            // button gets its place, and the parts are handed to CardTabElement, which switches
            // them.
            var ink = b.Color("text", UIColors.Ink);
            tabs.Child(key, out var node);
            node.Stretch().Add<CardTabElement>(out var tab);
            // The strip is the collection window's width less its two side margins of 56, as set
            // in BuildCollection: 968 - 112 = 856. These numbers have to change together.
            const float gap = 16, strip = 968 - 112;
            // The tabs share what the gaps leave. Four tabs get (856 - 48) / 4 = 202 each, two get
            // 420, and the five manager kinds get 158.4. The count must be at least 1.
            var width = (strip - gap * (count - 1)) / count;
            UINode button;
            // A button inside the tab's node disappears with the tab. One placed in a shared bar
            // does not, so ManagerCardTabContainer checks whether the button lies within the tab
            // and switches it separately if not.
            if (bar is null) node.Child("Button", out button);
            else bar.Child(key, out button);
            button.Anchor(AnchorPreset.TopLeft, index * (width + gap), 0, width, 100).Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var trigger);
            trigger.TargetGraphic = hit;
            tab.Button = trigger;
            // Both looks carry the same label key and differ in colours alone, so a tab's caption
            // needs one text entry. They are children of the button node, whose transparent image
            // takes the click whichever look is on.
            UINode Look(string name, Color face, Color text)
            {
                button.Child(name, out var look);
                look.Stretch().Panel(face, edge: 6);
                Keyed(look.Child("Label").Stretch(12, 8, 12, 14), Collection + "Tab." + key, labelSize, text, bold: true);
                return look;
            }
            var on = Look("On", b.Color("choiceOn", UIColors.Secondary), Color.White);
            var off = Look("Off", b.Color("choiceOff", UIColors.Track), ink);
            // Stays hidden until CardTabElement is enabled and combines the notification flags of
            // its lists; one flag that is on is enough to show it.
            tab.ContainerNotification = Badge(b, button, "Notification", AnchorPreset.TopRight, 10, 10, 44, UIColors.Danger, GeneratedSprites.ArrowUp);

            // The page: count owned, then the grid.
            node.Child("Page", out var page);
            // The page starts 120 below the top, which clears the 100 high tab button and leaves a
            // gap of 20.
            page.Stretch(0, 120, 0, 0);
            page.Child("Scroll", out var scrollNode);
            // The grid starts 64 below the page's top, under the 56 high pill with the number of
            // owned cards.
            scrollNode.Stretch(0, 64, 0, 0).Add<ScrollRect>(out var scroll);
            scrollNode.Child("Viewport", out var viewport);
            viewport.Stretch().Add<RectMask>().Image(Color.Clear);
            viewport.Child("Content", out var content);
            // The content starts with no height; the fitter takes it from the grid, and that
            // height is what can be scrolled. Seven cards make three rows: 10 + 3 * 390 + 2 * 18 +
            // 24 = 1240. Without the fitter the scroll range would not follow the number of cards.
            content.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0)
                .Add<GridLayoutGroup>(g =>
                {
                    g.CellSize = new System.Numerics.Vector2(TileWidth, TileHeight);
                    g.Spacing = new System.Numerics.Vector2(TileSpacing, TileSpacing);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    // Fixed at three because three tiles are what the window's inner width holds;
                    // the rows grow downwards, which is the one direction the scroll allows.
                    g.ConstraintCount = 3;
                    g.Padding = new RectOffset(6, 6, 10, 24);
                })
                .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            scroll.Content = content.Rect;
            scroll.Viewport = viewport.Rect;
            scroll.Horizontal = false;

            // The list component goes on the scroll node, next to the ScrollRect. Whatever
            // destroys that node destroys the list too, and a CardContainer array that named it
            // has to be filled anew, as BuildManagerTabs does.
            var list = scrollNode.GameObject.AddComponent<TList>();
            list.ContainerContent = content.Rect;
            list.ScrollRect = scroll;
            page.Child("Amount", out var amount);
            amount.Anchor(AnchorPreset.TopRight, 0, 0, 260, 56).Panel(b.Color("box", UIColors.Track), radius: 28, edge: 0);
            Keyed(amount.Child("Label").Stretch(16, 4, 110, 4), Collection + "Owned", 28, ink, TextAnchor.MiddleLeft);
            list.Text_CardAmount = Plain(amount.Child("Count").Anchor(AnchorPreset.StretchRight, -16, 0, 100, 0), 30, ink, TextAnchor.MiddleRight);
            // The pattern tile lives inside the grid's content, so copies made beside it have the
            // right parent and size. It is hidden because it is not a card itself.
            content.Child("PresetCard", out var preset);
            preset.Size(TileWidth, TileHeight);
            list.PresetCard = BuildTile(b, preset);
            preset.GameObject.SetActive(false);

            // CardTabElement.HasCards reads the first entry of this array, so the list that
            // decides whether the tab is worth showing has to come first.
            tab.CardContainer = new CardContainer[] { list };
            // The order is relied on: BuildManagerTabs takes the page from position 1. A new entry
            // belongs at the end.
            tab.ContainerActive = new[] { on.GameObject, page.GameObject };
            tab.ContainerInactive = new[] { off.GameObject };
            // The tab is left in its inactive state: page and On look hidden, Off look showing.
            // CardTabContainer.Setup later activates one tab, which switches both arrays of every
            // element in the strip.
            page.GameObject.SetActive(false);
            on.GameObject.SetActive(false);
            return tab;
        }

        /// <summary>
        /// Runs the makers in the order given and passes each its index and the total, so button
        /// widths follow from the number of makers. That order becomes TabElements, and with it the
        /// meaning of a tab number. ToArray is what makes the lazy Select build the tabs.
        /// </summary>
        private static CardTabContainer BuildTabs(UIBuilder b, UINode body, params Func<UINode, int, int, CardTabElement>[] tabs)
        {
            body.Child("Tabs", out var node);
            node.Stretch().Add<CardTabContainer>(out var container);
            container.TabElements = tabs.Select((make, i) => make(node, i, tabs.Length)).ToArray();
            return container;
        }

        /// <summary>
        /// The order of the makers has to match CardTab, because CharacterCardCollectionPopup.Show
        /// uses the number as an index into TabElements: characters 0, managers 1, legendary 2,
        /// fighters 3. A tab put in between would make callers open the wrong one.
        /// </summary>
        private static UINode BuildCharacterCollection(UIBuilder b)
        {
            // BuildCollection returns the root node alone, so the callback that places the tabs
            // also keeps the popup here. The callback runs before BuildCollection returns, which
            // is why the value can be used without a null check below.
            CharacterCardCollectionPopup? made = null;
            var root = BuildCollection<CharacterCardCollectionPopup>(b, "Characters", (popup, tabs) => (made = popup).CardTabContainer = tabs,
                (n, i, c) => BuildTab<CharacterCardTab>(b, n, "Characters", i, c),
                (n, i, c) => BuildManagerTabs(b, n, i, c),
                (n, i, c) => BuildTab<LegendaryCardTab>(b, n, "Legendary", i, c),
                (n, i, c) => BuildTab<FighterCardTab>(b, n, "Fighters", i, c));
            // The way to the shop's briefcases, opposite the close button.
            var window = b.Node(made!.ButtonClose!.GameObject.Parent!);
            // The store button is put in the close button's parent, the window, and not in the
            // body, so it stands in the header beside the title, outside the area of the tabs.
            made.ButtonStore = PopupLayout.ActionButton(b, window, "Store", Collection + "Store", b.Color("premium", GameColors.Premium), AnchorPreset.TopLeft, 24, -30, 230, 100);
            return root;
        }

        /// <summary>The collection's manager tab: every manager card, then one tab per kind of manager; only kinds that
        /// have cards show, and the kinds' strip only when it offers a real choice.</summary>
        private static CardTabElement BuildManagerTabs(UIBuilder b, UINode tabs, int index, int count)
        {
            // Starts from an ordinary tab to get its button, looks, badge and page, then replaces
            // what is on the page. The list type given here does not last, because its component
            // goes with the Scroll node.
            var outer = BuildTab<ManagerAllCardTab>(b, tabs, "Managers", index, count);
            // Position 1 of ContainerActive is the page, as BuildTab fills it. Putting the kinds
            // on the page makes them appear and vanish with the outer tab.
            var page = b.Node(outer.ContainerActive[1]);
            // The outer tab's own grid gives way to the kinds' tabs, each with a grid of its own.
            foreach (var part in new[] { "Scroll", "Amount" })
                if (page.GameObject.Transform.Find(part)?.GameObject is { } made) EngineObject.DestroyImmediate(made);
            // Holds a second tab strip inside the page. The kinds are built by the same BuildTab,
            // so each has its own page, which again leaves 120 at the top for the buttons in the
            // bar.
            page.Child("Kinds", out var kindsNode);
            kindsNode.Stretch();
            kindsNode.Child("Bar", out var bar);
            // The bar fills the same area as the kinds' node, so the button positions that
            // BuildTab works out hold in it unchanged.
            bar.Stretch();
            // Two components share this node. When enabled, this one hides the kinds without
            // cards, shows or hides the bar, and then calls CardTabContainer.Setup. Setup chooses
            // the active kind on its first call after enabling and returns early on later ones, so
            // the hiding has to come before it for an empty kind not to be chosen.
            var kinds = kindsNode.GameObject.AddComponent<ManagerCardTabContainer>();
            var container = kindsNode.GameObject.AddComponent<CardTabContainer>();
            // The tab of all managers is first, so it is the default and is the list the outer
            // tab's HasCards reads. It counts as a shown tab: with one kind of manager two tabs
            // are shown, both with the same cards, and the bar stays hidden until a third appears.
            // The label size drops to 26 because five buttons are 158.4 wide against 202 in the
            // outer strip.
            Func<UINode, int, int, CardTabElement>[] lists =
            {
                (n, i, c) => BuildTab<ManagerAllCardTab>(b, n, "ManagersAll", i, c, bar, 26),
                (n, i, c) => BuildTab<ManagerWarehouseCardTab>(b, n, "ManagersStockroom", i, c, bar, 26),
                (n, i, c) => BuildTab<ManagerMarketCardTab>(b, n, "ManagersMarket", i, c, bar, 26),
                (n, i, c) => BuildTab<ManagerBarrierCardTab>(b, n, "ManagersFloor", i, c, bar, 26),
                (n, i, c) => BuildTab<ManagerWorkstationCardTab>(b, n, "ManagersWorkstation", i, c, bar, 26),
            };
            // The tabs are made under the kinds' node, while the bar captured by the makers
            // receives their buttons. Each tab node made here is a later sibling of the bar, hence
            // the reordering that follows.
            container.TabElements = lists.Select((make, i) => make(kindsNode, i, lists.Length)).ToArray();
            // The strip draws over the pages.
            bar.GameObject.SiblingIndex = kindsNode.GameObject.ChildCount - 1;
            kinds.CardTabContainer = container;
            kinds.TabBar = bar.GameObject;
            // The outer tab counts and marks what its kinds list.
            outer.CardContainer = container.TabElements.SelectMany(static e => e.CardContainer).ToArray();
            // By now the outer tab's CardContainer names the lists of its kinds in place of the
            // one destroyed with Scroll. CardTabElement joins their notification flags, so a mark
            // on one kind also shows on the outer button.
            return outer;
        }

        /// <summary>
        /// The position of these tabs matters less than in the character collection:
        /// ResourceCardCollectionPopup finds them by the type of their list, hiding the tab of all
        /// products during an event and making the season tab active. Changing a list type here
        /// changes that behaviour.
        /// </summary>
        private static UINode BuildResourceCollection(UIBuilder b) =>
            BuildCollection<ResourceCardCollectionPopup>(b, "Products", (popup, tabs) => popup.CardTabContainer = tabs,
                (n, i, c) => BuildTab<ProductSeasonCardTab>(b, n, "Season", i, c),
                (n, i, c) => BuildTab<ProductAllCardTab>(b, n, "AllProducts", i, c));

        /// <summary>
        /// The base popup has no field for the tab strip, so the caller says through place where
        /// the finished strip goes. The type's name becomes the root's name, and the title is the
        /// suffix of a localization key.
        /// </summary>
        private static UINode BuildCollection<T>(UIBuilder b, string title, Action<T, CardTabContainer> place,
            params Func<UINode, int, int, CardTabElement>[] tabs) where T : BaseCardCollectionPopup, new()
        {
            var root = b.Root(typeof(T).Name).Add<T>(out var popup);
            // The width is repeated in BuildTab's strip; change both or the tab buttons no longer
            // span the body.
            var frame = PopupLayout.Build(b, root, Collection + title, width: 968, height: 1640);
            popup.ButtonClose = frame.Close;
            // Side margins of 56 leave 968 - 112 = 856 for tabs and grid, and 170 at the top keeps
            // the body under the title, close and store buttons.
            frame.Body.Stretch(56, 170, 56, 40);
            place(popup, BuildTabs(b, frame.Body, tabs));
            return root;
        }

        // ---- one card ----

        /// <summary>The portrait of a detail popup: the rarity frames, the three kinds of picture and the fighter and
        /// retired marks.</summary>
        internal readonly record struct DetailPortrait(GameObject[] Common, GameObject[] Rare, GameObject[] Epic, GameObject[] Legendary,
            Image Character, Image CharacterFull, Image Resource, Image[] Fighter, GameObject[] Rip);

        /// <summary>
        /// Returns the parts and leaves it to the caller to assign them to its popup. The three
        /// pictures are layered in one place, each with its own inset, so the popup should show one
        /// of them.
        /// </summary>
        internal static DetailPortrait BuildPortrait(UIBuilder b, UINode body)
        {
            body.Child("Portrait", out var portrait);
            portrait.Anchor(AnchorPreset.TopLeft, 0, 0, 320, 400);
            GameObject[] Rarity(string rarity) => new[] { CardAvatarTemplates.RarityLook(portrait, rarity) };
            var common = Rarity(RarityBasedLayout.Common);
            var rare = Rarity(RarityBasedLayout.Rare);
            var epic = Rarity(RarityBasedLayout.Epic);
            var legendary = Rarity(RarityBasedLayout.Legendary);
            var character = Icon(portrait.Child("Character").Stretch(40, 40, 40, 40), b.Sprites.Get(GeneratedSprites.Person), Color.White);
            var full = Icon(portrait.Child("CharacterFull").Stretch(30, 30, 30, 30), b.Sprites.Get(GeneratedSprites.Person), Color.White);
            // Has no sprite to begin with, unlike the two character pictures; the popup must
            // supply one before this picture means anything.
            var resource = Icon(portrait.Child("Resource").Stretch(50, 50, 50, 50), null, Color.White);
            var fighter = new[] { Icon(portrait.Child("Fighter").Anchor(AnchorPreset.BottomRight, 10, -10, 70, 70), b.Sprites.Get(GeneratedSprites.Star), UIColors.Danger) };
            portrait.Child("Rip", out var rip);
            rip.Stretch().Panel(Color.Black.WithAlpha(0.55f), radius: 28, edge: 0);
            Keyed(rip.Child("Text").Stretch(20, 150, 20, 150), Tile + "Rip", 40, Color.White, bold: true);
            rip.GameObject.SetActive(false);
            // The arguments go by position, and the four rarity arrays have the same type, as do
            // the three pictures: swapping two of them still compiles and shows the wrong frame or
            // picture.
            return new DetailPortrait(common, rare, epic, legendary, character, full, resource, fighter, new[] { rip.GameObject });
        }

        /// <summary>Name, level and description beside the portrait.</summary>
        internal static (LocalizedText Name, LocalizedText Level, LocalizedText Details) BuildHeading(UIBuilder b, UINode body)
        {
            // A stretched node keeps its centre, so width -352 with a shift of 176 takes 352 off
            // the left and nothing off the right. That clears the 320 wide portrait by 32. To move
            // the left edge, change both numbers: the shift is half of the width taken away.
            var ink = b.Color("text", UIColors.Ink);
            var soft = b.Color("textSoft", Color.FromHex("#7A6A5C"));
            var name = Dynamic(body.Child("Name").Anchor(AnchorPreset.StretchTop, 176, 0, -352, 70), 50, ink, TextAnchor.MiddleLeft, bold: true);
            var level = Keyed(body.Child("Level").Anchor(AnchorPreset.StretchTop, 176, -76, -352, 54), CardAvatarTemplates.LevelKey, 38, soft, TextAnchor.MiddleLeft, bold: true);
            var details = Dynamic(body.Child("Details").Anchor(AnchorPreset.StretchTop, 176, -140, -352, 200), 32, ink, TextAnchor.UpperLeft);
            // A description can run over several lines; the name and the level are left as they
            // are.
            details.TextMeshElement!.Wrap = true;
            return (name, level, details);
        }

        /// <summary>What the next level needs (copies bar, copies line, research line) and the level-up button.</summary>
        internal readonly record struct DetailRequirements(Slider Bar, Text[] Main, LocalizedText Cards, Image Currency, LocalizedText Influence, UIButtonRenderer LevelUp);

        /// <summary>
        /// This block hangs from the foot of the body, so it stays put when the window's height
        /// changes. The button row takes the lowest 140, then a gap of 30, then 220 for the
        /// requirements, which end 390 above the foot. Whatever is placed above has to stay clear
        /// of that.
        /// </summary>
        internal static DetailRequirements BuildRequirements(UIBuilder b, UINode body)
        {
            var ink = b.Color("text", UIColors.Ink);
            body.Child("Requirements", out var requirements);
            requirements.Anchor(AnchorPreset.StretchBottom, 0, 170, 0, 220);
            requirements.Child("Bar", out var barNode);
            barNode.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60);
            var bar = Bar(b, barNode, b.Color("fill", UIColors.Primary));
            var main = new[] { Plain(barNode.Child("Count").Stretch(), 34, ink) };
            // The key comes from the popup's own constant, so layout and popup cannot drift apart
            // on the name of this text.
            var cards = Keyed(requirements.Child("Cards").Anchor(AnchorPreset.StretchTop, 0, -76, 0, 60), CardUpgradePopup.CardKey, 32, ink, TextAnchor.MiddleLeft);
            requirements.Child("Influence", out var influence);
            influence.Anchor(AnchorPreset.StretchTop, 0, -142, 0, 60);
            influence.Child("Disc").Anchor(AnchorPreset.Left, 0, 0, 56, 56).Image(b.Color("renown", UIColors.Secondary), ImageShape.Circle);
            var currency = Icon(influence.Child("Icon").Anchor(AnchorPreset.Left, 6, 0, 44, 44), b.Sprites.Get(GeneratedSprites.Star), Color.White);
            var research = Keyed(influence.Child("Text").Stretch(66, 0, 0, 0), CardUpgradePopup.InfluenceKey, 32, ink, TextAnchor.MiddleLeft);

            body.Child("LevelUpRow", out var levelUpRow);
            levelUpRow.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 140);
            var levelUp = PopupLayout.ActionButton(b, levelUpRow, "LevelUp", Detail + "LevelUp", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 460, 140);
            return new DetailRequirements(bar, main, cards, currency, research, levelUp);
        }

        /// <summary>A level-up popup's portrait, heading and boost badges.</summary>
        internal static DetailPortrait BuildDetailTop<TSetting, TRow>(UIBuilder b, UINode body, BaseLevelUpDetailPopup<TSetting, TRow> popup)
            where TSetting : class where TRow : Component
        {
            // Generic over the setting and the row type, so that a popup built on
            // BaseLevelUpDetailPopup gets the same top whatever it levels up. It assigns the
            // popup's fields itself and also returns the portrait, for a caller that wants to go
            // on working with it; BuildDetail does not need it.
            var portrait = BuildPortrait(b, body);
            popup.Container_Common = portrait.Common;
            popup.Container_Rare = portrait.Rare;
            popup.Container_Epic = portrait.Epic;
            popup.Container_Legendary = portrait.Legendary;
            popup.Image_Character = portrait.Character;
            popup.Image_CharacterFull = portrait.CharacterFull;
            popup.Image_Resource = portrait.Resource;
            popup.Image_FighterIcon = portrait.Fighter;
            popup.ContainerRIP = portrait.Rip;

            var (name, level, details) = BuildHeading(b, body);
            popup.Text_Title = name;
            popup.Text_Level = new LocalizedText[] { level };
            popup.Text_Details = new[] { details };
            popup.CardBoostIcon = BuildBadges(b, body);
            return portrait;
        }

        /// <summary>A level-up popup's requirements and level-up button, at the foot of its body.</summary>
        internal static void BuildDetailRequirements<TSetting, TRow>(UIBuilder b, UINode body, BaseLevelUpDetailPopup<TSetting, TRow> popup)
            where TSetting : class where TRow : Component
        {
            // Copies the parts to the popup's fields; the positions come from BuildRequirements
            // and are counted from the foot of the body, so this can be called before or after the
            // parts above it.
            var requirements = BuildRequirements(b, body);
            popup.Slider_ProgressBar = requirements.Bar;
            popup.Text_MainCardStatus = requirements.Main;
            popup.Text_ButtonCardStatus = requirements.Cards;
            popup.Image_CurrencyIcon = requirements.Currency;
            popup.Text_CurrenyRequired = requirements.Influence;
            popup.Button_LevelUp = requirements.LevelUp;
        }

        /// <summary>The column of boost rows under its heading, <paramref name="height"/> high from <paramref name="top"/>.</summary>
        internal static UINode BuildBoostList(UIBuilder b, UINode body, float top, float height = 300)
        {
            // The title is 56 high and the list starts 62 below top, which leaves 6 between them.
            // The caller must keep 62 + height free: with top -430 and height 200 the list ends at
            // -692.
            body.Child("BoostsTitle", out var boostsTitle);
            boostsTitle.Anchor(AnchorPreset.StretchTop, 0, top, 0, 56);
            Keyed(boostsTitle, Detail + "Boosts", 36, b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft, bold: true);
            body.Child("Boosts", out var boosts);
            boosts.Anchor(AnchorPreset.StretchTop, 0, top - 62, 0, height).Add<VerticalLayoutGroup>(ColumnOfRows);
            return boosts;
        }

        /// <summary>
        /// Rows are stretched to the column's width but keep their own height, so a row pattern has
        /// to bring a height with it, as the boost row does with its 84.
        /// </summary>
        internal static void ColumnOfRows(VerticalLayoutGroup g)
        {
            g.Spacing = 10;
            g.ChildControlWidth = true;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        }

        /// <summary>
        /// The place used by the level-up popups: right of the 320 wide portrait, 10 below the
        /// description, which ends at -340, and ending at -406, above the boosts title at -430.
        /// </summary>
        internal static CardBoostIcon BuildBadges(UIBuilder b, UINode body) =>
            BuildBadges(b, body, AnchorPreset.TopLeft, 350, -350, TextAnchor.MiddleLeft);

        /// <summary>The badge row at a place of the caller's, its badges gathered to one side.</summary>
        internal static CardBoostIcon BuildBadges(UIBuilder b, UINode body, AnchorPreset anchor, float x, float y, TextAnchor alignment)
        {
            // Makes the row and one badge, which is handed to CardBoostIcon as its IconBoostIcon.
            // The layout group places the badges but does not size them, so a badge keeps the 56
            // by 56 given to it here.
            body.Child("Badges", out var badges);
            badges.Anchor(anchor, x, y, 400, 56).Add<CardBoostIcon>(out var boostIcons).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 8;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildAlignment = alignment;
            });
            badges.Child("Badge", out var badge);
            badge.Size(56, 56).Add<BoostIconCard>(out var badgeView);
            badge.Child("Bg").Stretch().Sprite(b.Sprites.Get(GeneratedSprites.Circle), b.Color("boostBadge", UIColors.Boost), out var badgeBg);
            badgeBg.RaycastTarget = false;
            badgeView.IconBoostBg = badgeBg;
            // Character and manager badges get the same circle here, so their backgrounds look
            // alike until one of these fields is given another sprite.
            badgeView.SpriteCharacterBg = badgeView.SpriteManagerBg = b.Sprites.Get(GeneratedSprites.Circle);
            badgeView.IconBoostIcon = Icon(badge.Child("Icon").Stretch(10, 10, 10, 10), null, Color.White);
            boostIcons.IconBoostIcon = badgeView;
            return boostIcons;
        }

        /// <summary>
        /// Used both for the row itself and in BuildDetail for the window without outfits, which is
        /// 1500 + 150 = 1650 high, so a taller row also makes that window taller.
        /// </summary>
        public const float FighterRowHeight = 150;

        /// <summary>A fighter card's stats row, <see cref="FighterRowHeight"/> high from <paramref name="top"/>: power,
        /// health and focus under their icons, now and (in green, below the top level) next, and the info button.</summary>
        internal static CardFighterItem BuildFighterRow(UIBuilder b, UINode body, float top)
        {
            var ink = b.Color("text", UIColors.Ink);
            var soft = b.Color("textSoft", Color.FromHex("#7A6A5C"));
            var green = b.Color("next", UIColors.Primary);
            // Created hidden; CardFighterItem.Setup switches the row on for a card that can fight
            // and off for one that cannot.
            body.Child("FighterRow", out var row, active: false);
            row.Anchor(AnchorPreset.StretchTop, 0, top, 0, FighterRowHeight).Panel(b.Color("row", UIColors.Track), edge: 0).Add<CardFighterItem>(out var item);

            // The shift and the width work together: -130 takes 65 off each side and -45 moves the
            // rest left, so the title starts at 20, in line with the first column, and ends 110
            // before the right edge, clear of the info button.
            Keyed(row.Child("Title").Anchor(AnchorPreset.StretchTop, -45, -6, -130, 44), Detail + "Fight.Title", 32, ink, TextAnchor.MiddleLeft, bold: true);
            row.Child("Info", out var info);
            info.Anchor(AnchorPreset.TopRight, -14, -8, 56, 56).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var infoButton);
            infoButton.TargetGraphic = infoFace;
            Plain(info.Child("Glyph").Stretch(6, 4, 6, 8), 36, Color.White).Value = "i";
            item.InfoButton = infoButton;

            // One column per figure; the next level's figures sit in one holder so the top level hides them together.
            const float column = 272, left = 20;
            // Stretched over the whole row, so positions inside it are measured from the same
            // corner as those of the current figures, and one x serves both.
            row.Child("Next", out var next);
            next.Stretch();
            // Despite its name this holds what is shown below the top level: CardFighterItem
            // switches it on while the card is not at its maximum.
            item.ContainerMaxedOut = next.GameObject;
            // The order is relied on after the loop, where entry 0 of each list is taken as power
            // and entry 1 as health. Focus goes its own way and adds nothing to the lists, so a
            // new plain figure should be added with those indexes in mind.
            var stats = new[] { ("Power", FightTemplates.Stat.Power), ("Health", FightTemplates.Stat.Health), ("Focus", FightTemplates.Stat.Focus) };
            var now = new List<Text>();
            var after = new List<Text>();
            for (var i = 0; i < stats.Length; i++)
            {
                // Columns start at 20, 292 and 564. Within one, the current figure takes 110, the
                // arrow 30, and after a gap of 6 the next figure 110, together 256 of 272.
                var x = left + i * column;
                row.Child("Stat" + stats[i].Item1, out var stat);
                stat.Anchor(AnchorPreset.TopLeft, x, -52, column, 34);
                FightTemplates.StatIcon(b, stat.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 32, 32), stats[i].Item2);
                Keyed(stat.Child("Label").Stretch(40, 0, 6, 0), Detail + "Fight." + stats[i].Item1 + "Label", 26, soft, TextAnchor.MiddleLeft);
                var nowNode = row.Child("Now" + stats[i].Item1).Anchor(AnchorPreset.TopLeft, x, -88, 110, 54);
                // The sprite points up; turning it by -90 makes it point right, from the current
                // figure to the next one. It is a child of the holder, so it is hidden at the top
                // level with the next figures.
                next.Child("Arrow" + stats[i].Item1).Anchor(AnchorPreset.TopLeft, x + 110, -100, 30, 30).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), green, out var arrow)
                    .Do(() => { arrow.RaycastTarget = false; arrow.Transform.LocalRotation = -90; });
                var nextNode = next.Child("Value" + stats[i].Item1).Anchor(AnchorPreset.TopLeft, x + 146, -88, 110, 54);
                // Focus is a localized text, because CardFighterItem passes its number in as the
                // parameter "value"; power and health are plain texts that receive a finished
                // string. The continue keeps focus out of the two lists.
                if (stats[i].Item2 == FightTemplates.Stat.Focus)
                {
                    item.TextFocusValue = Keyed(nowNode, CardFighterItem.FocusKey, 34, ink, TextAnchor.MiddleLeft, bold: true);
                    item.TextNextFocusValue = Keyed(nextNode, CardFighterItem.FocusKey, 34, green, TextAnchor.MiddleLeft, bold: true);
                    continue;
                }
                now.Add(Plain(nowNode, 34, ink, TextAnchor.MiddleLeft));
                after.Add(Plain(nextNode, 34, green, TextAnchor.MiddleLeft));
            }
            (item.TextFightPowerValue, item.TextHealthPowerValue) = (now[0], now[1]);
            (item.TextNextFightPowerValue, item.TextNextHealthPowerValue) = (after[0], after[1]);
            return item;
        }

        /// <summary>The card popup is taller than its kin: it has room for the outfit row.</summary>
        public const float DetailHeight = 1500;
        /// <summary>
        /// Used for CardUpgradePopup alone, which has the outfit section under the fighter row; the
        /// token popup gets 1650.
        /// </summary>
        public const float CharacterDetailHeight = 1880;

        /// <summary>
        /// The upper parts are placed from the top and the requirements from the foot, so the
        /// window's height decides how much room is left between them. A row added at the top has
        /// to be paid for in the height.
        /// </summary>
        private static UINode BuildDetail<T>(UIBuilder b, out T popup) where T : CardUpgradePopup, new()
        {
            var root = b.Root(typeof(T).Name).Add<T>(out popup);
            // Compares the exact type, so CardUnlockTokenPopup, although it satisfies the same
            // constraint, gets neither the outfit section nor the taller window.
            var withOutfits = typeof(T) == typeof(CardUpgradePopup);
            var frame = PopupLayout.Build(b, root, Detail + "Title", width: 960, height: withOutfits ? CharacterDetailHeight : DetailHeight + FighterRowHeight);
            popup.Button_Close = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            var green = b.Color("next", UIColors.Primary);
            var body = frame.Body;

            BuildDetailTop(b, body, popup);
            // This layout has no parts that belong to characters or to other cards alone; the
            // empty arrays keep the fields from being null.
            popup.ContainerCharacter = Array.Empty<GameObject>();
            popup.ContainerNotCharacter = Array.Empty<GameObject>();

            // The boosts now and after the next level.
            var boosts = BuildBoostList(b, body, -430, height: 200);
            // The popup gets the column as the parent of its boost rows and the hidden row below
            // as their pattern. The height of 200 holds two rows: 84 + 10 + 84 = 178.
            popup.ContainerContent = boosts.Rect;
            boosts.Child("PresetBoostItem", out var row);
            // The columns are counted from the right edge: the next amount with its arrow takes 10
            // to 230, the current amount 240 to 410, and the title stops at 420. Widening one
            // means moving its neighbours.
            row.Size(848, 84).LayoutElement(preferredHeight: 84).Panel(b.Color("row", UIColors.Track), edge: 0).Add<CardBoostItem>(out var item);
            item.TextCurrentTitle = Dynamic(row.Child("Title").Stretch(20, 0, 420, 0), 30, ink, TextAnchor.MiddleLeft);
            item.TextCurrentAmount = Plain(row.Child("Current").Anchor(AnchorPreset.StretchRight, -240, 0, 170, 0), 32, ink);
            row.Child("Next", out var next);
            next.Anchor(AnchorPreset.StretchRight, -10, 0, 220, 0);
            Icon(next.Child("Arrow").Anchor(AnchorPreset.Left, 0, 0, 40, 40), b.Sprites.Get(GeneratedSprites.ArrowUp), green).Transform.LocalRotation = -90;
            item.TextNextAmount = Plain(next.Child("Value").Stretch(46, 0, 0, 0), 32, green);
            // The arrow and the next amount share one node, so a single switch takes both away.
            item.ContainerMaxUpgrade = next.GameObject;
            popup.PresetBoostItem = item;
            // Hidden because it is a pattern and holds no boost of its own.
            row.GameObject.SetActive(false);

            // The offsets form a chain with gaps of 10: the boosts end at -692, this row runs from
            // -702 to -852, and the outfit section starts at -862. Changing one height means
            // moving whatever comes below it.
            popup.PresetFighterItem = BuildFighterRow(b, body, -702);
            if (withOutfits)
            {
                // The section exists for the plain upgrade popup alone; in the token popup
                // OutfitComponent and ButtonViewAllStats stay unassigned by this method.
                var (section, allStats) = OutfitPopupTemplates.BuildSection(b, body, -862);
                popup.OutfitComponent = section;
                popup.ButtonViewAllStats = allStats;
            }

            BuildDetailRequirements(b, body, popup);
            return root;
        }

        private static UINode BuildTokenPopup(UIBuilder b)
        {
            var root = BuildDetail<CardUnlockTokenPopup>(b, out var popup);
            // BuildDetail does not hand out its body, so it is reached as the parent of the title,
            // which BuildHeading puts directly in the body. Wrapping the title in another node
            // would send the token row there.
            var body = b.Node(popup.Text_Title!.GameObject.Parent!);
            body.Child("Token", out var token);
            // Starts 400 above the foot, 10 over the requirements block, which ends at 170 + 220 =
            // 390, and runs up to 490.
            token.Anchor(AnchorPreset.StretchBottom, 0, 400, 0, 90);
            token.Child("Disc").Anchor(AnchorPreset.Left, 0, 0, 84, 84).Image(b.Color("token", UIColors.Boost), ImageShape.Circle);
            popup.ImageToken = Icon(token.Child("Icon").Anchor(AnchorPreset.Left, 14, 0, 56, 56), b.Sprites.Get(GeneratedSprites.Gem), Color.White);
            popup.TextTokenStatus = Keyed(token.Child("Text").Stretch(100, 0, 0, 0), Detail + "TokenStatus", 34, b.Color("text", UIColors.Ink), TextAnchor.MiddleLeft, bold: true);
            return root;
        }

        private static UINode BuildAnimation(UIBuilder b)
        {
            // One popup announces a level-up of a card or of an outfit. The two titles share one
            // place, and so do the two detail texts, so the popup has to show one pair and hide
            // the other.
            var root = b.Root(nameof(CardUpgradeAnimationPopup)).Add<CardUpgradeAnimationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, LevelUp + "Title", width: 820, height: 1000);
            var ink = b.Color("text", UIColors.Ink);
            var body = frame.Body;
            body.Child("Glow", out var glow);
            glow.Anchor(AnchorPreset.Top, 0, 0, 340, 340).Image(b.Color("glow", UIColors.Boost), ImageShape.Circle);
            popup.ImageIcon = Icon(glow.Child("Picture").Stretch(50, 50, 50, 50), b.Sprites.Get(GeneratedSprites.Person), Color.White);
            popup.TextCardTitle = Keyed(body.Child("CardTitle").Anchor(AnchorPreset.StretchTop, 0, -380, 0, 70), LevelUp + "Card", 44, ink, bold: true);
            popup.TextOutfitTitle = Keyed(body.Child("OutfitTitle").Anchor(AnchorPreset.StretchTop, 0, -380, 0, 70), LevelUp + "Outfit", 44, ink, bold: true);
            popup.TextDetails = Keyed(body.Child("Details").Anchor(AnchorPreset.StretchTop, 0, -456, 0, 90), LevelUp + "Details", 36, ink);
            // Uses the same key as the card's details, so a change to that text affects both
            // announcements; the titles have separate keys.
            popup.TextOutfitDetails = Keyed(body.Child("OutfitDetails").Anchor(AnchorPreset.StretchTop, 0, -456, 0, 90), LevelUp + "Details", 36, ink);
            popup.ButtonOk = PopupLayout.ActionButton(b, body, "Ok", LevelUp + "Ok", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 400, 130);
            return root;
        }

        // ---- one card for sale ----

        public const string Purchase = "Popup.Card.Purchase.";

        private static UINode BuildPurchase(UIBuilder b)
        {
            // The parts at the foot depend on whether the player can buy: the button's container
            // and the notice occupy the same space, while the price is a sibling of both and stays
            // in view either way.
            var root = b.Root(nameof(CardPurchasePopup)).Add<CardPurchasePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Purchase + "Title", width: 820, height: 1120);
            popup.ButtonClose = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            var body = frame.Body;
            body.Child("Card", out var tile);
            // The place is given the tile's own size, since BuildTile relies on its node being
            // sized already.
            tile.Anchor(AnchorPreset.Top, 0, 0, TileWidth, TileHeight);
            popup.Card = BuildTile(b, tile);
            // Derived from the tile's height, so it follows a change there: -390 - 20 = -410,
            // which is 20 below the tile.
            popup.TextTitle = Dynamic(body.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -TileHeight - 20, 0, 64), 40, ink, bold: true);

            body.Child("Purchasable", out var purchasable);
            purchasable.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 150);
            popup.ContainerIsPurchasable = purchasable.GameObject;
            popup.ButtonBuy = PopupLayout.ActionButton(b, purchasable, "Buy", Purchase + "Buy", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 420, 140);
            body.Child("Price", out var price);
            price.Anchor(AnchorPreset.StretchBottom, 0, 170, 0, 70);
            // Icon and price are placed around the centre: the icon covers -140 to -80 and the
            // text -70 to 150, a gap of 10 between them.
            var coin = Icon(price.Child("Icon").Anchor(AnchorPreset.Center, -110, 0, 60, 60), b.Sprites.Get(GeneratedSprites.Gem), Color.White);
            popup.ImageInventory = new[] { coin };
            popup.TextPrice = new LocalizedText[] { Keyed(price.Child("Text").Anchor(AnchorPreset.Center, 40, 0, 220, 70), Purchase + "Price", 44, ink, TextAnchor.MiddleLeft, bold: true) };
            body.Child("NotPurchasable", out var not);
            not.Anchor(AnchorPreset.StretchBottom, 0, 30, 0, 90);
            Keyed(not, Purchase + "Short", 36, UIColors.Danger, bold: true);
            popup.ContainerNotIsPurchasable = not.GameObject;
            // The starting state is that of a card that can be bought: notice hidden, button
            // showing. The popup has to switch the two together, or they overlap.
            not.GameObject.SetActive(false);
            return root;
        }

        // ---- the smuggler's trade ----

        public const string Trade = "Popup.Card.Trade.";

        private static UINode BuildTrade(UIBuilder b)
        {
            var root = b.Root(nameof(CardTradePopup)).Add<CardTradePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Trade + "Title", width: 960, height: 1180);
            // This popup takes several close buttons, so the one of the window is wrapped in an
            // array; a window without one gives an empty array and not an array holding null.
            popup.ButtonClose = frame.Close is { } close ? new[] { close } : Array.Empty<UIButtonRenderer>();
            var body = frame.Body;
            var ink = b.Color("text", UIColors.Ink);
            // Both sides come from the same method, so what is given and what is received have the
            // same layout; they differ in the corner they hang from and in the key of their
            // heading.
            popup.TradeItemFrom = TradeSide(b, body, "Give", AnchorPreset.TopLeft, 0, ink);
            popup.TradeItemTo = TradeSide(b, body, "Get", AnchorPreset.TopRight, 0, ink);
            body.Child("Arrow", out var arrow);
            arrow.Anchor(AnchorPreset.Top, 0, -300, 90, 90).Image(b.Color("choiceOn", UIColors.Secondary), ImageShape.Circle);
            Icon(arrow.Child("Glyph").Stretch(20, 20, 20, 20), b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White).Transform.LocalRotation = -90;
            popup.ButtonDiscard = PopupLayout.ActionButton(b, body, "Discard", Trade + "Discard", b.Color("danger", UIColors.Danger), AnchorPreset.BottomLeft, 20, 0, 360, 140);
            popup.ButtonAccept = PopupLayout.ActionButton(b, body, "Accept", Trade + "Accept", b.Color("buy", UIColors.Primary), AnchorPreset.BottomRight, -20, 0, 360, 140);
            return root;
        }

        private static CardTradeItem TradeSide(UIBuilder b, UINode body, string key, AnchorPreset at, float x, Color ink)
        {
            // The parts run down from the top of the 720 high side: heading to -56, frame -70 to
            // -530, title to -596, rarity to -640, and the bar to -706.
            body.Child(key, out var node);
            node.Anchor(at, x, 0, 380, 720).Add<CardTradeItem>(out var item);
            Keyed(node.Child("Heading").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 56), Trade + key, 36, ink, bold: true);
            node.Child("Frame", out var frame);
            frame.Anchor(AnchorPreset.StretchTop, 0, -70, 0, 460);
            // Two lists in step: the key at a position names the look at the same position. Add to
            // both or to neither, or a reward is shown in the wrong frame.
            var keys = new List<string>();
            var skins = new List<GameObject>();
            foreach (var rarity in new[] { RarityBasedLayout.Common, RarityBasedLayout.Rare, RarityBasedLayout.Epic, RarityBasedLayout.Legendary })
            {
                keys.Add(rarity);
                skins.Add(CardAvatarTemplates.RarityLook(frame, rarity, 16));
            }
            // A fifth look, for a reward that is not a card; its key comes from CardTradeItem so
            // that the item can ask for it by the same name.
            frame.Child(CardTradeItem.InventoryKey, out var inventoryLook);
            inventoryLook.Stretch().Panel(b.Color("box", UIColors.Track), radius: 28, edge: 6);
            inventoryLook.GameObject.SetActive(false);
            keys.Add(CardTradeItem.InventoryKey);
            skins.Add(inventoryLook.GameObject);
            item.SkinKeys = keys.ToArray();
            item.Skins = skins.ToArray();
            item.ImageCard = Icon(frame.Child("Card").Stretch(60, 60, 60, 110), null, Color.White);
            // Both fields point at one image, so a sprite or visibility set through one also shows
            // through the other. The inventory picture below is an image of its own.
            item.ImageIcon = item.ImageCard;
            item.ImageInventory = Icon(frame.Child("Inventory").Stretch(80, 60, 80, 110), null, Color.White);
            item.TextRewardCount = Keyed(frame.Child("Count").Anchor(AnchorPreset.StretchBottom, 0, 20, -40, 64), Trade + "Count", 46, Color.White, bold: true);
            frame.Child("Rip", out var rip);
            rip.Stretch().Panel(Color.Black.WithAlpha(0.55f), radius: 28, edge: 0);
            Keyed(rip.Child("Text").Stretch(20, 180, 20, 180), Tile + "Rip", 40, Color.White, bold: true);
            item.ContainerRIP = rip.GameObject;
            rip.GameObject.SetActive(false);

            item.TextRewardType = new[] { Dynamic(node.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -540, 0, 56), 34, ink, bold: true) };
            item.TextRarity = Dynamic(node.Child("Rarity").Anchor(AnchorPreset.StretchTop, 0, -596, 0, 44), 28, b.Color("textSoft", Color.FromHex("#7A6A5C")));
            node.Child("Progress", out var progress);
            // The bar and the collection text take exactly the same rectangle; the text is made
            // later, so it is drawn over the bar.
            progress.Anchor(AnchorPreset.StretchTop, 0, -650, 0, 56);
            item.SliderProgressBar = Bar(b, progress, b.Color("fill", UIColors.Primary));
            item.TextCollection = Plain(node.Child("Collection").Anchor(AnchorPreset.StretchTop, 0, -650, 0, 56), 32, ink);
            return item;
        }

        // ---- the HUD ----

        public const string CharactersLabelKey = "HUD.Button.Characters";
        public const string ProductsLabelKey = "HUD.Button.Products";

        /// <summary>The two collection buttons side by side under the top counters, left edge at <paramref name="left"/>:
        /// clear of the carts that run along both edges of the floor.</summary>
        public static (CharacterCardButtonComponent Characters, ResourceCardButtonComponent Products) BuildHudButtons(UIBuilder b, UINode root, float left, float top)
        {
            // Both buttons come from HudButton and share top; the second is moved right by
            // HudButtonStep. The names are node names, while the visible captions come from the
            // label keys.
            var characters = HudButton<CharacterCardButtonComponent>(b, root, "CharacterCards", left, top, b.Color("characterCards", GameColors.Premium), GeneratedSprites.Person, CharactersLabelKey);
            var products = HudButton<ResourceCardButtonComponent>(b, root, "ProductCards", left + HudButtonStep, top, b.Color("productCards", UIColors.Boost), GeneratedSprites.Star, ProductsLabelKey);
            return (characters, products);
        }

        public const float HudButtonSize = 110;
        /// <summary>
        /// The step is set by the captions, not by the buttons: a caption is 166 wide, so 175
        /// leaves 9 between the two, while the 110 wide circles stand 65 apart. A wider caption
        /// needs a larger step.
        /// </summary>
        public const float HudButtonStep = 175;

        private static T HudButton<T>(UIBuilder b, UINode root, string name, float left, float top, Color face, string glyph, string label) where T : BaseCardButtonComponent, new()
        {
            // The view type T gets its button, badge and caption here. The circle is both the
            // visible face and the target of the click, so no separate transparent image is
            // needed.
            root.Child(name, out var node);
            node.Anchor(AnchorPreset.TopLeft, left, top, HudButtonSize, HudButtonSize).Image(face, out var image, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var button).Add<T>(out var view);
            button.TargetGraphic = image;
            // A card standing in the button.
            node.Child("Card", out var card);
            card.Anchor(AnchorPreset.Center, 0, 4, 52, 68).Panel(Color.White, radius: 10, edge: 0);
            // The glyph takes the button's own face colour, so it reads on the white card and
            // matches the circle around it.
            Icon(card.Child("Glyph").Stretch(8, 12, 8, 12), b.Sprites.Get(glyph), face);
            node.Child("Label", out var labelNode);
            // Hangs below the circle, centred on it, and is wider: 166 against 110, so it sticks
            // out by 28 on both sides.
            labelNode.Anchor(AnchorPreset.Bottom, 0, -44, 166, 48).Panel(b.Color("label", Color.FromHex("#3B2F2A")).WithAlpha(0.75f), radius: 24, edge: 0);
            Keyed(labelNode.Child("Text").Stretch(8, 4, 8, 6), label, 26, Color.White, bold: true);
            view.Badge = Badge(b, node, "Badge", AnchorPreset.TopRight, 8, 8, 44, UIColors.Danger, GeneratedSprites.ArrowUp);
            // These buttons look the same whether active or not; the empty arrays leave the view
            // nothing to switch.
            view.ContainerActive = Array.Empty<GameObject>();
            view.ContainerInActive = Array.Empty<GameObject>();
            return view;
        }
    }
}
