/*
 * Builds the node trees of the outfit views in code and wires them to their components. The build
 * methods create nodes through UIBuilder, add the popup, section or tile component, and write the
 * parts they made into its public fields; what those parts show later is up to the component. The
 * popups are ViewTemplates that hold their build method, while BuildSection is called directly
 * with the body its row goes into. Tile faces and boost rows have one builder each, shared by
 * their variants. Presets and many parts that depend on state start inactive, so a component has
 * to switch on what it needs.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Outfits.Popup;
using Tarnwicks.Outfits.Skin;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.Scenes.Game.Popups.AutomationManager.ManagerPopupTemplates;
using static Tarnwicks.Scenes.Game.Popups.Cards.CardPopupTemplates;

namespace Tarnwicks.Scenes.Game.Popups.Cards
{
    /// <summary>The built-in outfit views: the outfit row of the card popup, an outfit's own popup, the stats of a
    /// character with its outfits, and the popup that says outfits have opened.</summary>
    public static class OutfitPopupTemplates
    {
        /// <summary>
        /// Prefix of the localization keys: Outfit + "Heading" gives "Popup.Outfit.Heading".
        /// Changing it moves the texts of these views to other keys.
        /// </summary>
        public const string Outfit = "Popup.Outfit.";
        /// <summary>
        /// Less the 80 kept for heading and button this leaves 280, into which a tile of 270 fits
        /// with 10 to spare. Raise it together with TileHeight.
        /// </summary>
        public const float SectionHeight = 360;
        public const float ArrowWidth = 64;
        /// <summary>
        /// Serves as the spacing between tiles and, halved, as the padding at both ends of the row;
        /// the page sum in BuildSection rests on both.
        /// </summary>
        public const float TileGap = 18;
        public const float TileHeight = 270;

        /// <summary>
        /// The key is the prefix plus the name of the popup's type, so renaming the type changes
        /// the key. With activeOnInstantiate off, an instance comes up inactive and has to be
        /// activated to be seen.
        /// </summary>
        public static readonly ViewTemplate UpgradePopup = new(PopupManager.RemotePopupPrefix + nameof(OutfitUpgradePopup), BuildUpgrade, activeOnInstantiate: false);
        public static readonly ViewTemplate AllStatsPopup = new(PopupManager.RemotePopupPrefix + nameof(OutfitAllStatsPopup), BuildAllStats, activeOnInstantiate: false);
        public static readonly ViewTemplate UnlockedPopup = new(PopupManager.RemotePopupPrefix + nameof(OutfitUnlockedPopup), BuildUnlocked, activeOnInstantiate: false);

        /// <summary>Files the outfit introduction where the popup manager loads it from: the outfits tutorial shows it
        /// on its own, not from the skin's popups.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // The test lets Register be called more than once and keeps a template already filed
            // under this key.
            if (!catalogue.Contains(UnlockedPopup.Key)) catalogue.Register(UnlockedPopup);
        }

        // ---- the row in the card popup ----

        /// <summary>The outfit row from <paramref name="top"/> down: its heading and stats button, then either the paged
        /// tiles or what the row waits for.</summary>
        public static (OutfitComponent Section, UIButtonRenderer AllStats) BuildSection(UIBuilder b, UINode body, float top)
        {
            var ink = b.Color("text", UIColors.Ink);
            body.Child("Outfits", out var node);
            node.Anchor(AnchorPreset.StretchTop, 0, top, 0, SectionHeight).Add<OutfitComponent>(out var section);
            Keyed(node.Child("Heading").Anchor(AnchorPreset.TopLeft, 0, 0, 420, 60), Outfit + "Heading", 36, ink, TextAnchor.MiddleLeft, bold: true);
            var allStats = PopupLayout.ActionButton(b, node, "AllStats", Outfit + "AllStatsButton", b.Color("choiceOn", UIColors.Secondary), AnchorPreset.TopRight, 0, 0, 300, 72);

            // Unlocked and Locked fill the same area under the heading, so only one should be on
            // at a time. Locked starts off, and the component receives both containers.
            node.Child("Unlocked", out var unlocked);
            unlocked.Stretch(0, 80, 0, 0);
            section.ContainerUnlocked = unlocked.GameObject;
            // One upward glyph serves both arrows: a turn of 90 points it left, -90 right.
            section.LeftButtonArrow = Arrow(b, unlocked, "Left", AnchorPreset.Left, 90);
            section.RightButtonArrow = Arrow(b, unlocked, "Right", AnchorPreset.Right, -90);
            unlocked.Child("Mask", out var mask);
            // Inset on each side by the arrow's width plus 8, so tiles are clipped before they
            // reach the arrows.
            mask.Stretch(ArrowWidth + 8, 0, ArrowWidth + 8, 0).Add<RectMask>().Image(Color.Clear);
            section.Mask = mask.Rect;
            // 848 is also the row width in the popups below. Less 72 on each side, a page is 704
            // wide and a tile 704 / 3 - 18, about 216.7. Three tiles (650), two gaps (36) and 9 of
            // padding at both ends make 704 again, and each further three tiles add another 704,
            // so pages begin between tiles. The 8 also stands in the mask's inset; change both
            // together.
            var page = 848 - 2 * (ArrowWidth + 8);
            var tileWidth = page / 3 - TileGap;
            mask.Child("Row", out var row);
            row.Anchor(AnchorPreset.StretchLeft, 0, 0, 0, 0)
                .Add<HorizontalLayoutGroup>(g =>
                {
                    g.Spacing = TileGap;
                    // The cast drops fractions: a gap of 17 would give 8 at each end instead of
                    // 8.5, and the page sum would no longer come out.
                    g.Padding = new RectOffset((int)(TileGap / 2), (int)(TileGap / 2), 0, 0);
                    // With control and expansion off, the group places the tiles but leaves their
                    // own Size in force, on which the page sum depends.
                    g.ChildControlWidth = false;
                    g.ChildControlHeight = false;
                    g.ChildForceExpandWidth = false;
                    g.ChildForceExpandHeight = false;
                    g.ChildAlignment = TextAnchor.MiddleLeft;
                })
                .Add<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
            // The fitter lets the row grow with its tiles, so it can become wider than the mask,
            // which hides the rest.
            section.OutfitContainer = row.Rect;

            // First child of the row, so the default look stands ahead of the outfit tiles. It has
            // the shared face alone, with no lock and no upgrade button.
            row.Child("Default", out var own);
            own.Size(tileWidth, TileHeight).LayoutElement(preferredWidth: tileWidth, preferredHeight: TileHeight).Add<DefaultOutfitCard>(out var ownTile);
            BuildTileFace(b, own, ownTile);
            section.DefaultOutfitCard = ownTile;

            row.Child("PresetOutfitCard", out var preset);
            preset.Size(tileWidth, TileHeight).LayoutElement(preferredWidth: tileWidth, preferredHeight: TileHeight).Add<PresetOutfitCard>(out var tile);
            BuildOutfitTile(b, preset, tile);
            section.PresetOutfitCard = tile;
            // Stays in the row but inactive, so it is neither drawn nor given a place there; the
            // default tile above is left on.
            preset.GameObject.SetActive(false);

            node.Child("Locked", out var locked);
            locked.Stretch(0, 80, 0, 0).Panel(b.Color("box", UIColors.Track), radius: 28, edge: 0);
            Icon(locked.Child("Lock").Anchor(AnchorPreset.Left, 40, 0, 90, 90), b.Sprites.Get(GeneratedSprites.Person), b.Color("disabled", UIColors.Disabled));
            // The text starts at 160, clear of the lock icon, which spans 40 to 130.
            section.TextLockedDescription = Dynamic(locked.Child("Text").Stretch(160, 20, 30, 20), 34, ink, TextAnchor.MiddleLeft, bold: true);
            // Lets a long explanation break into lines. The ! relies on Dynamic having made the
            // text element.
            section.TextLockedDescription.TextMeshElement!.Wrap = true;
            section.ContainerLocked = locked.GameObject;
            locked.GameObject.SetActive(false);
            return (section, allStats);
        }

        /// <summary>
        /// The panel's face doubles as the button's target graphic. The arrow is returned inactive,
        /// so it stays unseen until it is switched on.
        /// </summary>
        private static UIButtonRenderer Arrow(UIBuilder b, UINode parent, string name, AnchorPreset at, float rotation)
        {
            parent.Child(name, out var node);
            node.Anchor(at, 0, 0, ArrowWidth, 120).Panel(b.Color("choiceOn", UIColors.Secondary), out var face, radius: 22, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            Icon(node.Child("Glyph").Anchor(AnchorPreset.Center, 0, 0, 40, 40), b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White).Transform.LocalRotation = rotation;
            node.GameObject.SetActive(false);
            return button;
        }

        /// <summary>What every tile has: the tap area, three rarity frames, the picture, the name and the worn mark.</summary>
        private static void BuildTileFace(UIBuilder b, UINode node, BaseOutfitTile tile)
        {
            // The clear image draws nothing but covers the whole tile, which gives the button a
            // graphic to be tapped on.
            node.Image(Color.Clear, out var hit).Add<UIButtonRenderer>(out var select);
            select.TargetGraphic = hit;
            tile.ButtonSelect = select;
            // Makes one frame and returns it switched off, so no frame shows until one of the
            // three is chosen. There is none for a legendary rarity.
            GameObject Rarity(string rarity)
            {
                var colour = CardAvatarTemplates.RarityColor(rarity);
                node.Child(rarity, out var look);
                look.Stretch().Panel(colour, radius: 24, edge: 6);
                // The bottom inset of 64 leaves a strip of the rarity's colour for the name, which
                // sits 10 above the edge and is 52 high, so it ends at 62.
                look.Child("Well").Stretch(10, 10, 10, 64).Image(colour.Darken(0.3f), ImageShape.RoundedPanel, 16);
                look.GameObject.SetActive(false);
                return look.GameObject;
            }
            tile.ContainerCommon = Rarity(RarityBasedLayout.Common);
            tile.ContainerRare = Rarity(RarityBasedLayout.Rare);
            tile.ContainerEpic = Rarity(RarityBasedLayout.Epic);
            tile.ImageIcon = Icon(node.Child("Picture").Stretch(30, 24, 30, 84), b.Sprites.Get(GeneratedSprites.Person), Color.White);
            tile.TextTitle = Dynamic(node.Child("Name").Anchor(AnchorPreset.StretchBottom, 0, 10, -20, 52), 26, Color.White, bold: true);

            node.Child("Selected", out var selected);
            // Negative insets push the mark 6 past the tile on each side, so it stands out around
            // the frame.
            selected.Stretch(-6, -6, -6, -6);
            selected.Child("Ring").Stretch().Panel(b.Color("selected", UIColors.Primary).WithAlpha(0.35f), radius: 28, edge: 0);
            // The check itself is switched on, so its visibility follows the Selected node alone.
            Badge(b, selected, "Check", AnchorPreset.TopLeft, -4, 4, 56, UIColors.Primary, GeneratedSprites.Check).SetActive(true);
            tile.ContainerSelected = selected.GameObject;
            selected.GameObject.SetActive(false);
        }

        private static void BuildOutfitTile(UIBuilder b, UINode node, PresetOutfitCard tile)
        {
            BuildTileFace(b, node, tile);
            // Gets no parts here and serves as the counterpart to switch against Locked. The
            // upgrade button below hangs on the tile, outside both containers, so swapping them
            // does not hide it.
            node.Child("Unlocked", out var unlocked);
            unlocked.Stretch();
            tile.ContainerUnlocked = unlocked.GameObject;
            node.Child("Locked", out var locked);
            // The same 64 as under the frame's well, so the dark cover leaves the name of a locked
            // outfit readable.
            locked.Stretch(0, 0, 0, 64).Panel(Color.Black.WithAlpha(0.45f), radius: 24, edge: 0);
            Keyed(locked.Child("Mark").Stretch(20, 60, 20, 60), Outfit + "Preset.Mark", 60, Color.White, bold: true);
            tile.ContainerLocked = locked.GameObject;
            locked.GameObject.SetActive(false);
            // Open on both looks: a locked outfit's popup tells what it would bring.
            node.Child("Upgrade", out var upgrade);
            upgrade.Anchor(AnchorPreset.TopRight, 6, 6, 64, 64).Image(b.Color("choiceOn", UIColors.Secondary), out var face, ImageShape.Circle, edge: 4)
                .Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            Icon(upgrade.Child("Glyph").Stretch(14, 14, 14, 14), b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White);
            tile.ButtonUpgrade = button;
            // Kept as Badge returns it, not switched on here as the check of the face is; the tile
            // receives the object to control it.
            tile.NotificationContainer = Badge(b, upgrade, "Notification", AnchorPreset.TopRight, 12, 12, 30, UIColors.Danger, GeneratedSprites.Plus);
        }

        // ---- one outfit ----

        private static UINode BuildUpgrade(UIBuilder b)
        {
            var root = b.Root(nameof(OutfitUpgradePopup)).Add<OutfitUpgradePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Outfit + "Title", width: 960, height: DetailHeight);
            popup.Button_Close = frame.Close;
            var body = frame.Body;

            // The shared builder fills the upper part of the popup and returns both portraits; the
            // lines below pick the full one and switch the small one off.
            var portrait = BuildDetailTop(b, body, popup);
            // An outfit always shows its full picture; the small one is for outfits of no character.
            popup.Image_Character = portrait.CharacterFull;
            portrait.Character.GameObject.SetActive(false);

            var boosts = BuildBoostList(b, body, -430);
            popup.ContainerContent = boosts.Rect;
            // The preset sits in the list itself but inactive, so it adds no row of its own.
            popup.PresetOutfitBoost = BoostRow(b, boosts, withCharacter: false);

            BuildDetailRequirements(b, body, popup);
            return root;
        }

        /// <summary>An outfit boost as a row of the list; with the character's small portrait where rows of several
        /// outfits stand together.</summary>
        private static PresetOutfitBoost BoostRow(UIBuilder b, UINode list, bool withCharacter)
        {
            var ink = b.Color("text", UIColors.Ink);
            var green = b.Color("next", UIColors.Primary);
            list.Child(nameof(PresetOutfitBoost), out var row);
            // Columns measured from the right edge: next value 10 to 230, current value 240 to
            // 410, product 410 to 466. The name stops at 480, so none of them overlap; widening
            // one means moving those to its left.
            row.Size(848, 84).LayoutElement(preferredHeight: 84).Panel(b.Color("row", UIColors.Track), edge: 0).Add<PresetOutfitBoost>(out var item);
            // Where the name starts. A portrait spans 10 to 78, so with one the name moves from 20
            // to 92.
            var left = 20f;
            if (withCharacter)
            {
                row.Child("Portrait", out var portrait);
                portrait.Anchor(AnchorPreset.Left, 10, 0, 68, 68);
                GameObject Rarity(string rarity)
                {
                    portrait.Child(rarity, out var look);
                    look.Stretch().Image(CardAvatarTemplates.RarityColor(rarity), ImageShape.Circle);
                    look.GameObject.SetActive(false);
                    return look.GameObject;
                }
                // Assigned only for rows with a portrait. A row built without one gets neither
                // frames nor picture here, so code that handles the item has to allow for their
                // absence.
                item.ContainerCommon = Rarity(RarityBasedLayout.Common);
                item.ContainerRare = Rarity(RarityBasedLayout.Rare);
                item.ContainerEpic = Rarity(RarityBasedLayout.Epic);
                item.ImageIcon = Icon(portrait.Child("Icon").Stretch(10, 10, 10, 10), b.Sprites.Get(GeneratedSprites.Person), Color.White);
                left = 92;
            }
            item.TextOutfitName = Dynamic(row.Child("Title").Stretch(left, 0, 480, 0), 30, ink, TextAnchor.MiddleLeft);
            // The product a product-profit boost raises, just before the values.
            item.ImageMultiplier = Icon(row.Child("Product").Anchor(AnchorPreset.Right, -410, 0, 56, 56), null, Color.White);
            // Off and without a sprite until a boost has a product to show. The name leaves the
            // column free either way, so names end at the same place in each row.
            item.ImageMultiplier.GameObject.SetActive(false);
            item.TextBoostValue = Plain(row.Child("Current").Anchor(AnchorPreset.StretchRight, -240, 0, 170, 0), 32, ink);
            row.Child("Next", out var next);
            next.Anchor(AnchorPreset.StretchRight, -10, 0, 220, 0);
            var arrow = Icon(next.Child("Arrow").Anchor(AnchorPreset.Left, 0, 0, 40, 40), b.Sprites.Get(GeneratedSprites.ArrowUp), green);
            // Turns the upward glyph to the right, towards the value that follows it.
            arrow.Transform.LocalRotation = -90;
            item.ArrowIcon = arrow.GameObject;
            // Starts at 46, which is 6 past the arrow of 40.
            item.TextBoostNextValue = Plain(next.Child("Value").Stretch(46, 0, 0, 0), 32, green);
            row.GameObject.SetActive(false);
            return item;
        }

        // ---- all of a character's boosts ----

        private static UINode BuildAllStats(UIBuilder b)
        {
            var root = b.Root(nameof(OutfitAllStatsPopup)).Add<OutfitAllStatsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Outfit + "AllStats.Title", width: 960, height: 1300);
            popup.Button_Close = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            var body = frame.Body;

            body.Child("Scroll", out var scrollNode);
            scrollNode.Stretch().Add<ScrollRect>(out var scroll);
            scrollNode.Child("Viewport", out var viewport);
            viewport.Stretch().Add<RectMask>().Image(Color.Clear);
            viewport.Child("Content", out var content);
            // ColumnOfRows sets the group up first and the spacing is written after it, so 24 wins
            // over any spacing set there. The fitter gives the content the height of its groups,
            // which is the length the scroll moves over.
            content.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0).Add<VerticalLayoutGroup>(g => { ColumnOfRows(g); g.Spacing = 24; })
                .Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            scroll.Content = content.Rect;
            scroll.Viewport = viewport.Rect;
            scroll.Horizontal = false;
            popup.LayoutGroup = content.Get<VerticalLayoutGroup>();

            UINode Group(string name)
            {
                content.Child(name, out var group);
                // The height starts at 0 and comes from the fitter, so sizes build up from the
                // rows to the group and from the groups to the content.
                group.Size(848, 0).Add<VerticalLayoutGroup>(ColumnOfRows).Add<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
                return group;
            }
            // Created in the order of display: the column puts the character's boosts above those
            // of the outfits.
            var characterGroup = Group("CharacterBoosts");
            var outfitGroup = Group("OutfitBoosts");
            popup.ContainerCharacterBoosts = characterGroup.Rect;
            popup.ContainerOutfitBoosts = outfitGroup.Rect;

            // One header preset carries both headings, each switched off singly and then the
            // header as a whole. To show anything, the header and one of its two looks must be
            // turned on.
            characterGroup.Child(nameof(PresetCardOutfitHeader), out var header);
            header.Size(848, 76).LayoutElement(preferredHeight: 76).Add<PresetCardOutfitHeader>(out var heading);
            // The key serves twice, as the node's name and as the end of the text key: "Character"
            // gives "Popup.Outfit.AllStats.Character".
            UINode Heading(string key)
            {
                header.Child(key, out var look);
                look.Stretch();
                Keyed(look.Child("Text").Stretch(0, 14, 0, 0), Outfit + "AllStats." + key, 38, ink, TextAnchor.MiddleLeft, bold: true);
                look.GameObject.SetActive(false);
                return look;
            }
            heading.ContainerCharacter = Heading("Character").GameObject;
            heading.ContainerOutfit = Heading("Outfits").GameObject;
            header.GameObject.SetActive(false);
            popup.PresetCardOutfitHeader = heading;

            characterGroup.Child(nameof(CardBoostItem), out var cardRow);
            cardRow.Size(848, 84).LayoutElement(preferredHeight: 84).Panel(b.Color("row", UIColors.Track), edge: 0).Add<CardBoostItem>(out var cardItem);
            // The value columns match those of BoostRow, so the numbers of both groups line up.
            // With no product icon the title can run on to 420 from the right instead of 480.
            cardItem.TextCurrentTitle = Dynamic(cardRow.Child("Title").Stretch(20, 0, 420, 0), 30, ink, TextAnchor.MiddleLeft);
            cardItem.TextCurrentAmount = Plain(cardRow.Child("Current").Anchor(AnchorPreset.StretchRight, -240, 0, 170, 0), 32, ink);
            cardRow.Child("Next", out var next);
            next.Anchor(AnchorPreset.StretchRight, -10, 0, 220, 0);
            var green = b.Color("next", UIColors.Primary);
            Icon(next.Child("Arrow").Anchor(AnchorPreset.Left, 0, 0, 40, 40), b.Sprites.Get(GeneratedSprites.ArrowUp), green).Transform.LocalRotation = -90;
            cardItem.TextNextAmount = Plain(next.Child("Value").Stretch(46, 0, 0, 0), 32, green);
            // Arrow and next amount both hang under this node, so switching it shows or hides them
            // together.
            cardItem.ContainerMaxUpgrade = next.GameObject;
            cardRow.GameObject.SetActive(false);
            popup.PresetBoostItem = cardItem;

            popup.PresetOutfitBoost = BoostRow(b, outfitGroup, withCharacter: true);

            body.Child("None", out var none);
            none.Stretch(40, 300, 40, 300);
            var message = Keyed(none, Outfit + "AllStats.None", 38, b.Color("textSoft", Color.FromHex("#7A6A5C")), bold: true);
            message.GetComponent<Text>()!.Wrap = true;
            // Lies over the same body as the scroll list, so it starts off and the popup receives
            // it to switch on.
            popup.ContainerNoOutfitUnlocked = none.GameObject;
            none.GameObject.SetActive(false);
            return root;
        }

        // ---- outfits have opened ----

        private static UINode BuildUnlocked(UIBuilder b)
        {
            var root = b.Root(nameof(OutfitUnlockedPopup)).Add<OutfitUnlockedPopup>(out var popup);
            // Without a close button in the frame, the equip button at the bottom is the one
            // button this method builds.
            var frame = PopupLayout.Build(b, root, Outfit + "Unlocked.Title", width: 860, height: 1060, withClose: false);
            var body = frame.Body;
            body.Child("Glow", out var glow);
            glow.Anchor(AnchorPreset.Top, 0, 0, 360, 360).Image(b.Color("glow", GameColors.Premium), ImageShape.Circle);
            Icon(glow.Child("Picture").Stretch(60, 50, 60, 70), b.Sprites.Get(GeneratedSprites.Person), Color.White);
            Badge(b, glow, "Star", AnchorPreset.TopRight, 0, 0, 110, UIColors.Boost, GeneratedSprites.Star).SetActive(true);
            // Starts 400 down, 40 below the glow of 360, and is 240 high, which leaves room for
            // the message to wrap over several lines.
            var text = Keyed(body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -400, 0, 240), Outfit + "Unlocked.Message", 38, b.Color("text", UIColors.Ink));
            text.GetComponent<Text>()!.Wrap = true;
            popup.ButtonEquip = PopupLayout.ActionButton(b, body, "Equip", Outfit + "Unlocked.Claim", b.Color("buy", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 460, 140);
            return root;
        }
    }
}
