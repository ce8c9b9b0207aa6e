/*
 * Builds the briefcase opening in code: the full-screen popup, the tiles its rewards appear on,
 * the closing ad offer and a separate template for each briefcase skin. Register puts the skins
 * into the asset catalogue under a key made of a prefix and the skin's name, while the popup
 * itself has just an empty holder for the case. The popup tree is split in two: Stage holds what
 * is looked at and lets taps fall through to a tap area behind it, and the working buttons sit
 * beside Stage on the root. Builders return the component they create, with its references already
 * filled in.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using Tarnwicks.Scenes.Game.Popups.RewardChancePopup;

namespace Tarnwicks.Scenes.Game.Popups.Trunk
{
    /// <summary>The views of a briefcase opening: the full-screen popup with its card tiles and ad offer, and the
    /// briefcases themselves, one look per skin.</summary>
    public static class BriefcasePopupTemplates
    {
        /// <summary>
        /// The sizes are shared by the tiles, the grid and the pages. Three columns with gaps of 30
        /// make 810 wide, and two rows make 710 high. The two rows are written as a literal in
        /// those heights, so GridSlots (3 × 2 = 6) cannot change without them.
        /// </summary>
        public const float TileWidth = 250;
        public const float TileHeight = 340;
        public const int GridColumns = 3;
        public const int GridSlots = 6;

        public static readonly Color Night = Color.FromHex("#2B1F4A");
        public static readonly Color Glow = Color.FromHex("#FFE7A3");
        /// <summary>Behind a reward's picture, so white glyphs read on the cream tile.</summary>
        public static readonly Color IconBack = Color.FromHex("#C9B79C");
        /// <summary>
        /// These four colours frame the card tiles directly and are not looked up through the
        /// builder, unlike most colours here. Epic also tints the card symbol in the header.
        /// </summary>
        public static readonly Color Common = Color.FromHex("#9AA5B1");
        public static readonly Color Rare = Color.FromHex("#3A8EE6");
        public static readonly Color Epic = Color.FromHex("#8B4DE8");
        public static readonly Color Legendary = Color.FromHex("#FF9A1F");

        /// <summary>Each briefcase skin's colour; a skin not listed wears the wooden one.</summary>
        public static IEnumerable<(string Skin, Color Colour)> Looks =>
            new[] { ("Wooden", "wooden"), ("Silver", "silver"), ("Golden", "golden"), ("Managers", "managers"),
                    ("BronzeChest", "bronzechest"), ("SilverChest", "silverchest"), ("GoldChest", "goldchest") }
                .Select(static s => (s.Item1, GameSprites.Briefcases.First(c => c.Skin == s.Item2).Colour))
                .Append((TrunkCollectionPopup.DefaultAnimationSkin, GameSprites.Briefcases[0].Colour));

        /// <summary>
        /// Being a property, this reads Trunk when called, after the static fields have been set,
        /// although Trunk is declared further down.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { Trunk, RewardChanceTemplates.Popup, Skin.Entity.Shop.Briefcase.BriefcaseItemTemplates.InfoPopup };

        /// <summary>
        /// Every template in All must carry a BasePopup on its root. The "!" merely quiets the
        /// compiler, so a template without one would put a null into the list.
        /// </summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        /// <summary>Files the briefcase of every skin under "Remote/BriefcaseAnimationSkin/" + skin, and the shop's
        /// briefcase item views among the shop's.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            Skin.Entity.Shop.Briefcase.BriefcaseItemTemplates.Register();
            // Looks is evaluated during this loop. It finds each colour with First, so a listed
            // skin without an entry in GameSprites.Briefcases throws here, after the skins before
            // it have been registered.
            foreach (var (skin, colour) in Looks)
            {
                var key = TrunkCollectionPopup.AnimationKeyPrefix + skin;
                // A key already in the catalogue is left as it is. That lets the loop run again,
                // and it settles the case where the default skin, appended last, has the name of a
                // listed one: the earlier entry wins.
                if (!catalogue.Contains(key)) catalogue.Register(BriefcaseTemplate(key, skin, colour));
            }
        }

        /// <summary>
        /// The key, skin and colour are captured by the build function, so each call yields a
        /// template of its own for one skin. The root is 440 by 380, the size of the popup's
        /// holder.
        /// </summary>
        public static ViewTemplate BriefcaseTemplate(string key, string skin, Color colour) => new(key, b =>
        {
            var dark = Darker(colour, 0.7f);
            var root = b.Root("Briefcase " + skin).Anchor(AnchorPreset.Center, 0, 0, 440, 380).Add<BriefcaseAnimationSkin>(out var view);
            view.SkinName = skin;
            // The glow is a sibling of Body and comes before it, so it lies behind the case and
            // does not follow when Body is moved. At 620 across it reaches past the case on each
            // side.
            root.Child("Glow").Anchor(AnchorPreset.Center, 0, 40, 620, 620).Image(Glow.WithAlpha(0.55f), out var glow, ImageShape.Circle)
                .Do(() => view.Glow = glow.RectTransform);
            root.Child("Body", out var body);
            body.Anchor(AnchorPreset.Center, 0, 0, 440, 380);
            view.Body = body.Rect;
            // The lid is drawn first so the open case shows it behind its front.
            // The lid turns about its hinge at the back edge of the case's top.
            body.Child("Hinge", out var hinge);
            // The hinge is a 1 by 1 node serving as a pivot. With the lid's offsets of -4 and -8,
            // the closed lid starts at x = 10 and y = 242. The front is 260 high, so it hides the
            // lid's lowest 18 units.
            hinge.Anchor(AnchorPreset.BottomLeft, 14, 250, 1, 1);
            hinge.Child("Lid", out var lid);
            lid.Anchor(AnchorPreset.BottomLeft, -4, -8, 412, 110);
            // The handle comes before the lid's face. It rises 46 above the lid, and the other 24
            // of its 70 units are tucked behind the face. The hole is painted in the popup's
            // background colour, which makes it look cut out.
            lid.Child("Handle").Anchor(AnchorPreset.Top, 0, 46, 150, 70).Panel(dark, radius: 30, edge: 0)
                .Child("Hole", h => h.Stretch(26, 22, 26, 0).Panel(Night, radius: 18, edge: 0));
            lid.Child("Face").Stretch().Panel(colour, radius: 26, edge: 8);
            // The view is given the hinge and not the lid, so that a rotation swings the lid about
            // its back edge. Turning the lid's own rect would spin it about its own pivot.
            view.Lid = hinge.Rect;
            body.Child("Front").Anchor(AnchorPreset.Bottom, 0, 0, 440, 260).Panel(colour, radius: 28, edge: 10)
                .Child("Belt", belt => belt.Anchor(AnchorPreset.StretchMiddle, 0, 10, 0, 34).Image(dark))
                .Child("Clasp", clasp => clasp.Anchor(AnchorPreset.Center, 0, 10, 90, 80).Panel(Color.FromHex("#F2C14E"), radius: 14, edge: 6));
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Scales the three colour channels and keeps the alpha. The cast drops the fraction, so
        /// 255 at 0.7 becomes 178. The factor should lie between 0 and 1, as the cast does not
        /// clamp a product above 255.
        /// </summary>
        private static Color Darker(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

        public static readonly ViewTemplate Trunk = new("Popups/TrunkCollectionPopup", b =>
        {
            var ink = b.Color("text", UIColors.Ink);
            // A nested canvas uses its own sorting order only with OverrideSorting on, so the two
            // settings belong together.
            var root = b.Root(nameof(TrunkCollectionPopup)).Stretch()
                .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = BasePopup.SortingStep; })
                .Add<CanvasGroup>(out var group)
                .Add<PopupAppearance>(out var appearance)
                .Add<TrunkCollectionPopup>(out var popup);
            root.Child("Background").Stretch().Image(Night, out var background).Do(() => popup.ImageBackground = background);

            // The tap area is fully transparent but still needs an image, because a tap is
            // detected on a graphic. Having no target graphic and a pressed scale of 1 keeps this
            // screen-wide button from reacting visibly to a press.
            root.Child("TapArea").Stretch().Image(Color.White.WithAlpha(0), out var tapFace).Add<UIButtonRenderer>(out var tap);
            tap.TargetGraphic = null;
            tap.PressedScale = 1;
            popup.Button_RewardNext = tap;

            // Everything drawn over the tap area lets taps through to it.
            root.Child("Stage", out var stage);
            // With BlocksRaycasts off, nothing below Stage receives taps, so a button placed there
            // would be dead. That is why skip, the arrows, collect and the ad offer are added to
            // root further down.
            stage.Stretch().Add<CanvasGroup>(g => g.BlocksRaycasts = false);
            // The two targets differ in reach: the group belongs to the root and covers the whole
            // popup, buttons and background included, while the window is Stage alone.
            appearance.Group = group;
            appearance.Window = stage.Rect;

            // The caption is a fixed localised text, while the count is handed to the popup, which
            // owns its value. The card symbol spans 30 to 90 inside the badge, and the count's
            // left inset of 90 starts where it ends.
            stage.Child("Header").Anchor(AnchorPreset.Top, 0, -90, 420, 170)
                .Child("Caption", c => c.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60)
                    .Text(string.Empty, b.FontSize("small", 30), Color.White, bold: true).Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Remaining"))
                .Child("Badge", badge => badge.Anchor(AnchorPreset.Bottom, 0, 0, 220, 100).Panel(b.Color("panel", UIColors.Panel), edge: 6)
                    .Child("Card", card => card.Anchor(AnchorPreset.Left, 30, 0, 60, 70).Sprite(b.Sprites.Get(GeneratedSprites.Card), Epic, out _))
                    .Child("Count", count => count.Stretch(90, 6, 20, 14).Text("0", b.FontSize("heading", 56), ink, out var remaining, bold: true)
                        .Do(() => popup.Text_RemainingCard = remaining)));

            stage.Child("Briefcase").Anchor(AnchorPreset.Center, 0, -380, 440, 380).Do(() => { }).Child("Holder", out var holder);
            // The holder is left empty for the case of the current skin and matches the size of
            // the BriefcaseTemplate root, so a centred case fills it exactly.
            holder.Anchor(AnchorPreset.Center, 0, 0, 440, 380);
            popup.ContainerBriefcaseSkin = holder.Rect;

            stage.Child("Hint").Anchor(AnchorPreset.Bottom, 0, 120, 900, 80)
                .Text(string.Empty, b.FontSize("body", 36), Color.White.WithAlpha(0.8f), out var hint).Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.TapHint");
            hint.BestFit = true;
            popup.TapHint = hint.GameObject;

            stage.Child("Grid", out var grid);
            // The size is exactly that of a full grid, 3 × 250 + 2 × 30 = 810 by 2 × 340 + 30 =
            // 710, computed from the constants so that it follows a change in tile size.
            grid.Anchor(AnchorPreset.Center, 0, 40, GridColumns * TileWidth + (GridColumns - 1) * 30, 2 * TileHeight + 30)
                .Add<GridLayoutGroup>(g =>
                {
                    g.CellSize = new Vector2(TileWidth, TileHeight);
                    g.Spacing = new Vector2(30, 30);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = GridColumns;
                    g.ChildAlignment = TextAnchor.MiddleCenter;
                });
            // The slots are empty nodes that give the layout six cells from the start, in two rows
            // of three. Their positions come from the GridLayoutGroup.
            for (var i = 0; i < GridSlots; i++) grid.Child("Slot" + i);
            popup.TransformGrid = grid.Rect;

            stage.Child("Pages", out var pages);
            // Pages has the same centre and height as the grid, so tiles on a page line up with it
            // vertically. Its one page is hidden and handed to the popup as ContainerPage.
            pages.Anchor(AnchorPreset.Center, 0, 40, 1000, 2 * TileHeight + 30);
            pages.Child("Page", out var page, active: false);
            page.Stretch();
            popup.ContainerPage = page.Rect;

            // The parent is inactive while the tiles below it stay active themselves. They are
            // therefore invisible here, but a copy placed under a visible parent shows without
            // being switched on.
            stage.Child("Templates", out var templates, active: false);
            popup.InventoryCard = InventoryTile(b, templates);
            popup.CharacterCard = CardTile(b, templates);

            // The bursts come last in Stage so that their stars fly over the case and tiles, and
            // being inside Stage they do not intercept taps.
            popup.ParticleSystem = Burst(b, stage, "Burst", Color.FromHex("#FFE066"));
            popup.ParticleSystemForNew = Burst(b, stage, "BurstNew", Color.FromHex("#FF7AD9"));

            popup.ButtonSkipAnimation = SmallButton(b, root, "ButtonSkipAnimation", "Popup.Briefcase.Skip", b.Color("secondary", UIColors.Secondary), AnchorPreset.TopRight, -40, -80);
            // Both arrows use the upward glyph: a turn of 90 degrees points it left and -90 points
            // it right.
            popup.ButtonPrevious = PageArrow(b, root, "ButtonPrevious", AnchorPreset.Left, 20, 90);
            popup.ButtonNext = PageArrow(b, root, "ButtonNext", AnchorPreset.Right, -20, -90);

            // The container is what starts hidden, with the button active inside it, and the popup
            // receives both. The ad offer added next covers the same area at the bottom and is
            // drawn above it.
            root.Child("CollectButton", out var collect, active: false);
            collect.Anchor(AnchorPreset.Bottom, 0, 170, 560, 160);
            popup.ContainerCollectButton = collect.Rect;
            var collectButton = PopupLayout.ActionButton(b, collect, "ButtonCollect", "Popup.Briefcase.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 560, 160);
            collectButton.GameObject.AddComponent<ButtonPopupClose>();
            popup.ButtonCollect = collectButton;

            popup.ContainerAd = AdOffer(b, root);
            return root;
        }, activeOnInstantiate: false);

        private static UIStarBurst Burst(UIBuilder b, UINode parent, string name, Color colour)
        {
            parent.Child(name, out var node);
            // The node is a point of origin at the reveal height. Eight hidden stars start stacked
            // in its centre, and Distance is set to 300.
            node.Anchor(AnchorPreset.Center, 0, TrunkCollectionPopup.RevealTopY, 10, 10).Add<UIStarBurst>(out var burst);
            var stars = new List<Image>();
            for (var i = 0; i < 8; i++)
                node.Child("Star" + i, active: false).Anchor(AnchorPreset.Center, 0, 0, 70, 70)
                    .Sprite(b.Sprites.Get(GeneratedSprites.Star), colour, out var star).Do(() => stars.Add(star));
            // The array is a snapshot of the list, so it has to be taken after the loop has added
            // all eight stars.
            burst.Stars = stars.ToArray();
            burst.Distance = 300;
            return burst;
        }

        private static UIButtonRenderer SmallButton(UIBuilder b, UINode parent, string name, string key, Color face, AnchorPreset at, float x, float y)
        {
            parent.Child(name, out var node);
            node.Anchor(at, x, y, 240, 100).Panel(face, out var image, edge: 6).Add<UIButtonRenderer>(out var button);
            // The face panel becomes the target graphic, so the button's press feedback has
            // something visible to act on, in contrast to the tap area.
            button.TargetGraphic = image;
            node.Child("Label").Stretch(12, 6, 12, 12).Text(string.Empty, b.FontSize("small", 34), Color.White, out var label, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = key);
            label.BestFit = true;
            return button;
        }

        private static UIButtonRenderer PageArrow(UIBuilder b, UINode parent, string name, AnchorPreset at, float x, float rotation)
        {
            parent.Child(name, out var node, active: false);
            node.Anchor(at, x, 40, 110, 110).Image(b.Color("arrow", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            // The rotation is applied to the glyph and not to the button, which keeps the disc's
            // lower edge at the bottom. The glyph ignores raycasts, so the press lands on the
            // disc.
            node.Child("Icon", i => i.Stretch(26, 26, 26, 30).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out var glyph)
                .Do(() => { glyph.RaycastTarget = false; i.Rect.LocalRotation = rotation; }));
            return button;
        }

        /// <summary>The tile of an inventory reward.</summary>
        public static InventoryCard InventoryTile(UIBuilder b, UINode parent)
        {
            // Each call builds a separate tile. The popup keeps one as a template, and the ad
            // offer has its own as a visible part, so a change to the layout shows in both places.
            var ink = b.Color("text", UIColors.Ink);
            parent.Child("InventoryCard", out var tile);
            tile.Anchor(AnchorPreset.Center, 0, 0, TileWidth, TileHeight).Panel(b.Color("panel", UIColors.Panel), edge: 8).Add<InventoryCard>(out var view);
            // The back of 158 at -22 and the icon of 142 at -30 share a centre 101 below the top.
            // The disc ends 160 above the tile's bottom, just clear of the title, whose upper edge
            // is at 156.
            tile.Child("IconBack").Anchor(AnchorPreset.Top, 0, -22, 158, 158).Image(IconBack, ImageShape.Circle);
            tile.Child("Icon").Anchor(AnchorPreset.Top, 0, -30, 142, 142).Image(Color.White, out var icon).Do(() => view.Image_Icon = icon);
            icon.PreserveAspect = true;
            tile.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 96, -24, 60).Text(string.Empty, b.FontSize("small", 30), ink, out var title, bold: true)
                .Do(() => view.Text_Title = title);
            title.BestFit = true;
            tile.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 28, -24, 70).Text(string.Empty, b.FontSize("heading", 50), ink, out var amount, bold: true)
                .Do(() => view.Text_Coins = amount);
            amount.BestFit = true;
            tile.Child("Decoration", out var decoration, active: false);
            // The badge sticks out 24 units beyond the tile's top right corner and starts hidden.
            // It is added last so that it lies over the tile's contents.
            decoration.Anchor(AnchorPreset.TopRight, 24, 24, 110, 110).Image(b.Color("ads", UIColors.Boost), ImageShape.Circle, edge: 6)
                .Child("X2", x => x.Stretch(8, 8, 8, 14).Text(string.Empty, b.FontSize("small", 34), Color.White, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Extra"));
            view.Decoration = decoration.GameObject;
            return view;
        }

        /// <summary>The face of a revealed card: a rarity frame around the picture, title and copies, the "new" ribbon.</summary>
        public static CharacterCard CardTile(UIBuilder b, UINode parent)
        {
            var ink = b.Color("text", UIColors.Ink);
            parent.Child("CharacterCard", out var tile);
            tile.Anchor(AnchorPreset.Center, 0, 0, TileWidth, TileHeight).Add<CharacterCard>(out var view);
            // The rarity frames must be made before the faces, because they fill the whole tile
            // and would otherwise cover them.
            GameObject Frame(string name, Color colour)
            {
                tile.Child(name, out var frame, active: false);
                frame.Stretch().Panel(colour, radius: 28, edge: 8);
                return frame.GameObject;
            }
            view.CardCommon = Frame("Common", Common);
            view.CardRare = Frame("Rare", Rare);
            view.CardEpic = Frame("Epic", Epic);
            view.CardLegendary = Frame("Legendary", Legendary);
            // The three lists are filled by the calls to Face, so index 0 belongs to the character
            // face and 1 to the product face in each resulting array. Swapping those calls would
            // swap the entries.
            var texts = new List<Text>();
            var amounts = new List<Text>();
            var icons = new List<Image>();
            GameObject Face(string name, Color face, Color border)
            {
                tile.Child(name, out var node, active: false);
                node.Stretch();
                // The character face passes the default colour, whose alpha is 0, and so gets no
                // border of its own: the rarity frame shows through the margin of 14 around it.
                // The product face passes a green, which covers that margin.
                if (border.A > 0) node.Panel(border, radius: 28, edge: 8);
                node.Child("Face", out var inner);
                inner.Stretch(14, 14, 14, 20).Panel(face, radius: 20, edge: 0);
                // The disc ends above the title under it.
                inner.Child("IconBack").Anchor(AnchorPreset.Top, 0, -14, 158, 158).Image(IconBack, ImageShape.Circle);
                inner.Child("Icon").Anchor(AnchorPreset.Top, 0, -20, 146, 146).Image(Color.White, out var icon).Do(() => icons.Add(icon));
                icon.PreserveAspect = true;
                // The inner face is 340 - 14 - 20 = 306 high. The title's top edge lies 306 - 130
                // = 176 below its top, 4 units under the disc, which ends at 172.
                inner.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 74, -16, 56).Text(string.Empty, b.FontSize("small", 28), ink, out var title, bold: true)
                    .Do(() => texts.Add(title));
                title.BestFit = true;
                inner.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 12, -16, 64).Text(string.Empty, b.FontSize("heading", 48), ink, out var amount, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Card.Amount").Do(() => amounts.Add(amount));
                amount.BestFit = true;
                return node.GameObject;
            }
            view.CardCharacter = Face("Character", b.Color("panel", UIColors.Panel), default);
            view.CardProduct = Face("Product", Color.FromHex("#E8F6E0"), Color.FromHex("#35B24A"));
            // The lists are copied only now, after both faces have added their entries; copied any
            // earlier, the arrays would lack the later face.
            view.TextTitle = texts.ToArray();
            view.TextAmount = amounts.ToArray();
            view.ImageIcon = icons.ToArray();
            tile.Child("New", out var badge, active: false);
            badge.Anchor(AnchorPreset.TopLeft, -18, 22, 130, 62).Panel(b.Color("danger", UIColors.Danger), radius: 20, edge: 5)
                .Child("Label", l => l.Stretch(6, 4, 6, 10).Text(string.Empty, b.FontSize("small", 30), Color.White, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Card.New"));
            // The ribbon is tilted by 12 degrees as a whole, its label included, since the
            // rotation is set on the parent.
            badge.Rect.LocalRotation = 12;
            view.NewCard = new[] { badge.GameObject };
            tile.Child("Rip", out var rip, active: false);
            rip.Anchor(AnchorPreset.Center, 0, 20, 200, 60).Panel(b.Color("disabled", UIColors.Disabled), radius: 16, edge: 4)
                .Child("Label", l => l.Stretch(6, 4, 6, 8).Text(string.Empty, b.FontSize("small", 28), Color.White, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Card.Rip"));
            view.ContainerRIP = rip.GameObject;
            return view;
        }

        /// <summary>The offer at the end: watch an ad for as much research again.</summary>
        private static AdContainerComponent AdOffer(UIBuilder b, UINode parent)
        {
            var ink = b.Color("text", UIColors.Ink);
            parent.Child("AdOffer", out var node, active: false);
            node.Anchor(AnchorPreset.Bottom, 0, 40, 1000, 520).Panel(b.Color("panel", UIColors.Panel), edge: 8).Add<AdContainerComponent>(out var offer);
            offer.InventoryCard = InventoryTile(b, node);
            // InventoryTile centres its tile, so the position is replaced here. The anchor moves
            // to the middle of the left edge, and the centre to x = 40 + 125 = 165. At a scale of
            // 0.85 the tile is 212.5 wide and ends near 271, clear of the description, which
            // begins at 310.
            var tileRect = (RectTransform)offer.InventoryCard.Transform;
            tileRect.AnchorMin = tileRect.AnchorMax = new Vector2(0, 0.5f);
            tileRect.AnchoredPosition = new Vector2(40 + TileWidth / 2, 0);
            tileRect.LocalScale = new Vector3(0.85f, 0.85f, 1);
            node.Child("Description").Anchor(AnchorPreset.TopRight, -30, -30, 660, 190)
                .Text(string.Empty, b.FontSize("body", 38), ink, out var description, TextAnchor.MiddleCenter, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Ad.Description");
            description.BestFit = true;
            offer.TextDescription = description;
            // The offset of -220 follows from the description above: 30 of margin plus its height
            // of 190.
            node.Child("Remaining").Anchor(AnchorPreset.TopRight, -30, -220, 660, 56)
                .Text(string.Empty, b.FontSize("small", 28), ink, out var remaining)
                .Add<LocalizedStaticText>(t => t.Reference = "Popup.Briefcase.Ad.Remaining");
            offer.TextRemainingAds = remaining;
            var watch = PopupLayout.ActionButton(b, node, "ButtonWatchAd", "Popup.Briefcase.Ad.Watch", b.Color("ads", UIColors.Boost), AnchorPreset.BottomRight, -30, 40, 360, 130);
            offer.ButtonWatchAd = watch;
            // ActionButton returns a finished button, so its object is wrapped as a node again to
            // hang the play mark inside it.
            b.Node(watch.GameObject).Child("Play", out var play);
            play.Anchor(AnchorPreset.Left, 24, 0, 56, 56).Image(Color.White, ImageShape.Circle).Child("Mark", out var mark);
            mark.Stretch(12, 10, 8, 10).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("ads", UIColors.Boost), out _);
            // The upward glyph turned by -90 degrees points right and serves as the play sign.
            mark.Rect.LocalRotation = -90;
            offer.ContainerWatchAd = new[] { play.GameObject };
            // The watch button spans 610 to 970 of the panel's 1000 units. An offset of -420 puts
            // the right edge of this one at 580, a gap of 30.
            offer.ButtonNoThanks = PopupLayout.ActionButton(b, node, "ButtonNoThanks", "Popup.Briefcase.Ad.NoThanks", b.Color("secondary", UIColors.Disabled), AnchorPreset.BottomRight, -420, 50, 300, 110);
            return offer;
        }
    }
}
