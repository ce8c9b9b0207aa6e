/*
 * Builds the node trees of three popups in code and wires the parts each popup script drives into
 * its fields: the multi-reward claim, the single-reward claim and the prize wheel's teaser. Each
 * template holds a build function that receives a UIBuilder and returns the root node. The claim
 * look is generic, so a popup derived from ClaimDailySpinRewardsPopup can reuse it with its own
 * row item, summary and card types. Frames, Markers and SummaryCard supply its repeated pieces.
 * Siblings are added back to front, so the order of the Child calls is also the drawing order.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Ads;
using Tarnwicks.Skin.DailySpinGame;
using Tarnwicks.Skin.Entity.SpecialOffer;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The built-in looks of the reward claim popups, the chances list and the prize wheel's teaser.</summary>
    public static class SpinPopupTemplates
    {
        /// <summary>
        /// This stays a property because static fields are initialised in textual order: a field
        /// initialised here would copy Claim, Single and SpinAd while they were still null. Each
        /// read makes a new array holding the same three templates.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { Claim, Single, SpinAd };

        /// <summary>
        /// The order is a contract, because SummaryCard picks colours by index: 0 Common, 1 Rare, 2
        /// Epic, 3 Legendary. Frames makes one frame per entry, uses the key as the skin's key and
        /// looks the colour up under its lower-case form, such as "common".
        /// </summary>
        internal static readonly (string Key, Color Color)[] Rarities =
        {
            ("Common", Color.FromHex("#9AA5B1")), ("Rare", UIColors.Secondary), ("Epic", GameColors.Premium), ("Legendary", UIColors.Boost),
        };

        public static readonly ViewTemplate Claim = new("Popups/ClaimDailySpinRewardsPopup", b => BuildClaim<ClaimDailySpinRewardsPopup>(b, "Popup.ClaimRewards.Title"), activeOnInstantiate: false);

        /// <summary>The summary's grid of everything handed over, three to a row.</summary>
        internal static UINode SummaryGrid(UINode summary)
        {
            // The grid fills the summary it is given. Three columns need 3 × 250 + 2 × 20 = 790
            // units of width. In the claim popup's summary, 1000 high, three rows take 3 × 300 + 2
            // × 24 = 948, and a fourth would run past the bottom.
            summary.Child("Grid", out var grid);
            grid.Stretch().Add<GridLayoutGroup>(g =>
            {
                g.CellSize = new Vector2(250, 300);
                g.Spacing = new Vector2(20, 24);
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 3;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            return grid;
        }

        /// <summary>The claim popup's look, for it and for the popups that hand rewards over the same way.</summary>
        public static UINode BuildClaim<T>(UIBuilder b, string titleKey) where T : ClaimDailySpinRewardsPopup, new() =>
            BuildClaim<T, ClaimDailySpinRewardItem, DailySpinRewardSummaryContainer, DailySpinRewardCardSummary>(b, titleKey);

        /// <summary>The same look with the bottom row, summary and summary cards of a popup's own kinds.</summary>
        public static UINode BuildClaim<T, TItem, TSummary, TCard>(UIBuilder b, string titleKey)
            where T : ClaimDailySpinRewardsPopup, new()
            where TItem : ClaimDailySpinRewardItem, new()
            where TSummary : DailySpinRewardSummaryContainer, new()
            where TCard : DailySpinRewardCardSummary, new()
        {
            // The root takes the name of the concrete popup type, so derived popups stay
            // distinguishable in the hierarchy. The out variable is the popup component itself,
            // and the rest of the method fills its fields as the nodes come into being.
            var root = b.Root(typeof(T).Name).Add<T>(out var popup);
            var frame = PopupLayout.Build(b, root, titleKey, height: 1560, withClose: false);
            var ink = b.Color("text", UIColors.Ink);
            popup.TextTitleNormal = frame.Title;
            // The bonus title hangs on the window rather than the body and starts hidden, while
            // the popup receives both titles. A width of -280 on a stretched anchor makes it 280
            // narrower than the window.
            frame.Window.Child("BonusTitle", out var bonusTitle, active: false);
            bonusTitle.Anchor(AnchorPreset.StretchTop, 0, -40, -280, 110)
                .Then(n => popup.TextTitleBonus = DailyRewardPopupTemplates.Keyed(n, "Popup.ClaimRewards.Bonus", b.FontSize("title", 60), ink, bold: true).TextMeshElement);

            // The reveal: one big reward at a time.
            frame.Body.Child("Reveal", out var reveal);
            // What sits under this node moves with it, since its rect is the popup's
            // ContainerAnimator. The tap hint added near the end is also its child, although its
            // offset of -790 puts it below these 600 units: the waiting row occupies 620 to 760,
            // and the hint starts 30 lower.
            reveal.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 600);
            popup.ContainerAnimator = reveal.Rect;
            reveal.Child("Card", out var card);
            card.Anchor(AnchorPreset.Top, 0, 0, 400, 400);
            // The rarity frames go in before the disc and the picture so that they lie behind
            // them. The three are concentric: 400 for the frame, 320 for the disc at -40 and 240
            // for the icon at -80, which leaves a ring of 40 in the rarity's colour.
            popup.CardItems = Frames(b, card, 400);
            popup.ContainerCard = card.GameObject;
            reveal.Child("Disc").Anchor(AnchorPreset.Top, 0, -40, 320, 320).Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle);
            // There is no sprite yet, as the picture depends on the reward. Preserving the aspect
            // keeps pictures that aren't square from being stretched into the 240 box, and
            // switching off the raycast target keeps the picture from catching taps.
            reveal.Child("Icon").Anchor(AnchorPreset.Top, 0, -80, 240, 240).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            popup.ImageIcons = new[] { icon };
            // The outfit star and the retired mark below mirror each other at 150 and -150 from
            // the centre. Both start hidden and are handed over as whole objects, so a single
            // switch takes the disc along with what is on it.
            reveal.Child("Costume", out var costume, active: false);
            costume.Anchor(AnchorPreset.Top, 150, -20, 90, 90).Image(b.Color("epic", GameColors.Premium), ImageShape.Circle)
                .Child("Star", s => s.Stretch(16, 16, 16, 18).Sprite(b.Sprites.Get(GeneratedSprites.Star), Color.White, out _));
            popup.ContainerCostume = costume.GameObject;
            reveal.Child("Rip", out var rip, active: false);
            rip.Anchor(AnchorPreset.Top, -150, -20, 90, 90).Image(b.Color("rip", Color.FromHex("#6B5B4E")), ImageShape.Circle);
            popup.ContainerRIP = rip.GameObject;
            reveal.Child("Title", out var titleArea);
            // The title area runs from 420 to 590 and so ends just inside the 600 high reveal.
            // Inside it the name takes the first 80 units, and the count starts at 84. The name
            // may shrink to fit, since its length varies with the reward and the language.
            titleArea.Anchor(AnchorPreset.StretchTop, 0, -420, 0, 170);
            titleArea.Child("Name").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80)
                .Text(string.Empty, b.FontSize("heading", 46), ink, out var name, bold: true).Add<LocalizedText>();
            name.BestFit = true;
            titleArea.Child("Count").Anchor(AnchorPreset.StretchTop, 0, -84, 0, 80)
                .Text(string.Empty, b.FontSize("title", 60), b.Color("action", UIColors.Primary), out var count, bold: true).Add<LocalizedText>();
            popup.TextTitle = name;
            popup.TextCount = count;
            popup.ContainerTitle = titleArea.GameObject;

            // The rewards still to come.
            frame.Body.Child("Waiting", out var waiting);
            // Forced expansion is off, so items keep the preferred 130 from their LayoutElement
            // and gather in the middle, instead of being spread over the row when few rewards are
            // left.
            waiting.Anchor(AnchorPreset.StretchTop, 0, -620, 0, 140)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 20; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            // A single item is built here and handed to the popup as its preset for the row, so
            // whatever an item needs has to be wired on this one.
            waiting.Child("Item", out var bottom);
            bottom.Size(130, 130).LayoutElement(preferredWidth: 130, preferredHeight: 130).Add<TItem>(out var bottomItem);
            // The item has an inner node for animation because the layout group positions its
            // direct children. Moving the item itself would compete with the layout, while moving
            // Anim inside it does not.
            bottom.Child("Anim", out var bottomAnim);
            bottomAnim.Stretch();
            bottomAnim.Child("Card", out var bottomCard);
            bottomCard.Stretch().Then(_ => bottomItem.CardItems = Frames(b, bottomCard, 130));
            // The 130 frame shows around the disc as a ring of 8, and the icon's inset of 24
            // leaves it 82 across. It is the same stacking as in the reveal: frame, disc, then
            // picture.
            bottomAnim.Child("Disc").Stretch(8, 8, 8, 8).Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle);
            bottomAnim.Child("Icon").Stretch(24, 24, 24, 24).Sprite(null, Color.White, out var bottomIcon);
            bottomIcon.PreserveAspect = true;
            bottomIcon.RaycastTarget = false;
            bottomItem.Animator = bottomAnim.Rect;
            bottomItem.ImageIcons = new[] { bottomIcon };
            bottomItem.ContainerCard = bottomCard.GameObject;
            (bottomItem.ContainerRIP, bottomItem.ContainerCostume) = Markers(b, bottomAnim, 40);
            popup.PresetBottomItem = bottomItem;

            // Everything handed over.
            frame.Body.Child("Summary", out var summary, active: false);
            // The summary covers the space from 0 to 1000, which the reveal and the waiting row
            // also use, so it starts hidden and has to take their place rather than join them.
            summary.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 1000).Add<TSummary>(out var summaryView);
            var grid = SummaryGrid(summary);
            // The grid gets one card, which serves as the summary's preset. Its 250 by 300 size
            // matches the grid's cells, so its fixed inner offsets still fit once the layout has
            // sized it.
            summaryView.PresetItem = SummaryCard<TCard>(b, grid);
            popup.SummaryContianer = summaryView;

            frame.Body.Child("ContinueArea", out var continueArea, active: false);
            continueArea.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 160);
            popup.ButtonContinue = PopupLayout.ActionButton(b, continueArea, "ButtonContinue", "Popup.ClaimRewards.Continue", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 480, 150);
            // The label is looked up from the button because ActionButton returns just the button.
            // The search must include inactive objects: ContinueArea is hidden at this point, and
            // without the flag the label would not be found.
            popup.TextContinueButton = popup.ButtonContinue.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            popup.ButtonSkipAnimation = PopupLayout.ActionButton(b, frame.Body, "ButtonSkip", "Popup.ClaimRewards.Skip", b.Color("secondary", UIColors.Secondary), AnchorPreset.BottomRight, 0, 0, 260, 120);
            // The hint goes with the reveal.
            reveal.Child("Hint").Anchor(AnchorPreset.StretchTop, 0, -790, 0, 60)
                .Then(n => DailyRewardPopupTemplates.Keyed(n, "Popup.ClaimRewards.Tap", b.FontSize("small", 28), b.Color("muted", UIColors.Disabled)));
            return root;
        }

        /// <summary>A frame behind a card reward for each rarity, its colour ringed around the picture.</summary>
        internal static CharacterCardSkin[] Frames(UIBuilder b, UINode parent, float size) =>
            Rarities.Select(r =>
            {
                // Creating the node is a side effect of the projection, so the closing ToArray
                // matters. It runs the lambda once per rarity now; a lazy sequence would add no
                // frames until read and would add them again on every further read. The frames
                // start hidden, each listed in the Elements of its own skin.
                parent.Child(r.Key, out var frame, active: false);
                frame.Anchor(AnchorPreset.Center, 0, 0, size, size).Image(b.Color(r.Key.ToLowerInvariant(), r.Color), ImageShape.Circle).Add<CharacterCardSkin>(out var skin);
                skin.Key = r.Key;
                skin.Elements = new[] { frame.GameObject };
                return skin;
            }).ToArray();

        /// <summary>The retired ribbon across the top and the outfit star (top right) over a reward's picture, both hidden.</summary>
        internal static (GameObject Rip, GameObject Costume) Markers(UIBuilder b, UINode parent, float size)
        {
            // Measures follow the size passed in. At 40 the ribbon is 28 high with text of 18, and
            // at 56 it is 39.2 high with text of 25.2.
            parent.Child("Rip", out var rip, active: false);
            rip.Anchor(AnchorPreset.StretchTop, 0, 0, 0, size * 0.7f).Panel(Color.Black.WithAlpha(0.6f), radius: 12, edge: 0);
            DailyRewardPopupTemplates.Keyed(rip.Child("Text").Stretch(6, 2, 6, 4), "Card.Tile.Rip", size * 0.45f, Color.White, bold: true);
            parent.Child("Costume", out var costume, active: false);
            // The star's insets scale as well: at a size of 56 they are about 10 on three sides
            // and 11.2 on the last.
            costume.Anchor(AnchorPreset.TopRight, -4, -4, size, size).Image(b.Color("epic", GameColors.Premium), ImageShape.Circle)
                .Child("Star", s => s.Stretch(size * 0.18f, size * 0.18f, size * 0.18f, size * 0.2f).Sprite(b.Sprites.Get(GeneratedSprites.Star), Color.White, out _));
            // Both values are GameObjects, so the compiler would not notice a swap. Callers unpack
            // them in this order, the retired ribbon first and the outfit star second.
            return (rip.GameObject, costume.GameObject);
        }

        private static TCard SummaryCard<TCard>(UIBuilder b, UINode parent) where TCard : DailySpinRewardCardSummary, new()
        {
            var ink = b.Color("text", UIColors.Ink);
            parent.Child("Card", out var node);
            node.Size(250, 300).Add<TCard>(out var card);
            // Makes a hidden, full-size background for one kind of reward and returns its object.
            // The faces are created before the disc, icon and texts, because a face added later
            // would cover them.
            GameObject Face(string name, Color color)
            {
                node.Child(name, out var face, active: false);
                face.Stretch().Panel(color, edge: 6);
                return face.GameObject;
            }
            var panel = b.Color("day", Color.White);
            card.InventoryItems = new[] { Face("Inventory", panel) };
            card.BoostItems = new[] { Face("Boost", b.Color("boostCard", Color.FromHex("#FFE2B8"))) };
            card.BriefcaseItems = new[] { Face("Briefcase", b.Color("caseCard", Color.FromHex("#E3D3FA"))) };
            card.ProductItems = new[] { Face("Product", panel) };
            // The four rarity faces take their colours from Rarities by position, and the token
            // face shares the legendary colour while remaining an object of its own.
            card.CardCommonItems = new[] { Face("Common", Rarities[0].Color) };
            card.CardRareItems = new[] { Face("Rare", Rarities[1].Color) };
            card.CardEpicItems = new[] { Face("Epic", Rarities[2].Color) };
            card.CardLegendaryItems = new[] { Face("Legendary", Rarities[3].Color) };
            card.CardTokenItems = new[] { Face("Token", Rarities[3].Color) };
            // AllItems gathers the nine face arrays into one list. A new kind of face has to be
            // added to this chain too, or code that goes through AllItems will miss it.
            card.AllItems = card.InventoryItems.Concat(card.BoostItems).Concat(card.BriefcaseItems).Concat(card.ProductItems).Concat(card.CardCommonItems)
                .Concat(card.CardRareItems).Concat(card.CardEpicItems).Concat(card.CardLegendaryItems).Concat(card.CardTokenItems).ToArray();
            // The layout from the top: disc 20 to 170, name 180 to 230, value 232 to 286, within a
            // height of 300. The icon of 110 at -40 shares the disc's centre, 95 below the top.
            node.Child("Disc").Anchor(AnchorPreset.Top, 0, -20, 150, 150).Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle);
            node.Child("Icon").Anchor(AnchorPreset.Top, 0, -40, 110, 110).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            card.ImageIcon = icon;
            node.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -180, -20, 50).Text(string.Empty, b.FontSize("small", 28), ink, out var nameText, bold: true).Add<LocalizedText>();
            nameText.BestFit = true;
            // Best fit may shrink a long name, but not below 60 percent of its normal size: 16.8
            // for a size of 28.
            nameText.MinSize = nameText.FontSize * 0.6f;
            node.Child("Value").Anchor(AnchorPreset.StretchTop, 0, -232, -20, 54).Text(string.Empty, b.FontSize("body", 36), ink, out var valueText, bold: true).Add<LocalizedText>();
            valueText.BestFit = true;
            card.TextCardName = new[] { nameText };
            card.TextCardValue = new[] { valueText };
            (card.ContainerRIP, card.ContainerCostume) = Markers(b, node, 56);
            return card;
        }

        /// <summary>
        /// One reward needs no reveal, waiting row or summary, so the window is 1000 high instead
        /// of 1560. The popup gets one icon, one title and one amount rather than arrays, and a
        /// collect button in place of continue and skip.
        /// </summary>
        public static readonly ViewTemplate Single = new("Popups/DailySpinSingleRewardPopup", b =>
        {
            var root = b.Root(nameof(DailySpinSingleRewardPopup)).Add<DailySpinSingleRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.ClaimRewards.Title", height: 1000, withClose: false);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Child("Disc").Anchor(AnchorPreset.Top, 0, 0, 320, 320).Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle);
            frame.Body.Child("Icon").Anchor(AnchorPreset.Top, 0, -40, 240, 240).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            popup.ImageIcon = icon;
            frame.Body.Child("Name").Anchor(AnchorPreset.StretchTop, 0, -340, 0, 80).Text(string.Empty, b.FontSize("heading", 46), ink, out var name, bold: true).Add<LocalizedText>();
            name.BestFit = true;
            popup.TextTitle = name;
            frame.Body.Child("Amount").Anchor(AnchorPreset.StretchTop, 0, -424, 0, 90)
                .Text(string.Empty, b.FontSize("title", 60), b.Color("action", UIColors.Primary), out var amount, bold: true).Add<LocalizedText>();
            popup.TextAmount = amount;
            popup.ButtonCollect = PopupLayout.ActionButton(b, frame.Body, "ButtonCollect", "Popup.ClaimRewards.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 480, 150);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// The key joins the remote popup prefix to the class name through nameof, so renaming
        /// SpinGameAdPopup changes the key this template is found under.
        /// </summary>
        public static readonly ViewTemplate SpinAd = new(PopupManager.RemotePopupPrefix + nameof(SpinGameAdPopup), b =>
        {
            var root = b.Root(nameof(SpinGameAdPopup)).Add<SpinGameAdPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.SpinAd.Title", height: 1000);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Child("Wheel", out var picture);
            picture.Anchor(AnchorPreset.Top, 0, 0, 300, 300).Image(b.Color("rim", DailySpinTemplates.Gold), ImageShape.Circle);
            // Eight wedges of 45 degrees complete the circle. Each is a full disc filled to 1/8
            // and turned by i × 45, so wedge 3 starts at 135 degrees. Colours alternate by parity,
            // and as eight is even, wedge 7 also differs from wedge 0 beside it. The inset of 14
            // leaves the gold behind visible as a rim.
            for (var i = 0; i < 8; i++)
            {
                picture.Child("Wedge" + i, out var wedge);
                wedge.Stretch(14, 14, 14, 14).Rotation(i * 45f).Image(i % 2 == 0 ? DailySpinTemplates.WedgeLight : UIColors.Boost, out var slice, ImageShape.Circle);
                // The fill method and amount take effect only for the Filled type; with another
                // type each wedge would draw as a whole disc and hide those before it.
                slice.Type = ImageType.Filled;
                slice.FillMethod = FillMethod.Radial360;
                slice.FillAmount = 1f / 8;
                slice.RaycastTarget = false;
            }
            // The hub comes after the wedges so that it covers the point where their tips meet.
            picture.Child("Hub").Anchor(AnchorPreset.Center, 0, 0, 70, 70).Image(b.Color("hub", GameColors.Premium), ImageShape.Circle);
            PopupLayout.Message(b, frame.Body, "Popup.SpinAd.Message", 330, 200);
            // The button, the countdown and the coming-soon text overlap at the bottom of the
            // body. That works because SpinGameAdPopup.ShowStatus compares one status with a
            // different value for each, so at most one is visible.
            popup.ButtonStart = PopupLayout.ActionButton(b, frame.Body, "ButtonStart", "Popup.SpinAd.Start", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 480, 150);
            frame.Body.Child("StartsIn", out var startsIn, active: false);
            // The popup keeps this text because it writes the remaining time into its "time"
            // parameter on each tick while an event is upcoming. The coming-soon line has fixed
            // words, so its object is enough.
            startsIn.Anchor(AnchorPreset.StretchBottom, 0, 40, 0, 100)
                .Then(n => popup.TextTimeToStart = DailyRewardPopupTemplates.Keyed(n, "Popup.SpinAd.StartsIn", b.FontSize("heading", 46), ink, bold: true).TextMeshElement);
            frame.Body.Child("ComingSoon", out var soon, active: false);
            soon.Anchor(AnchorPreset.StretchBottom, 0, 40, 0, 100)
                .Then(n => DailyRewardPopupTemplates.Keyed(n, "Popup.SpinAd.ComingSoon", b.FontSize("heading", 46), ink, bold: true));
            popup.ContainerComingSoon = soon.GameObject;
            return root;
        }, activeOnInstantiate: false);
    }
}
