/*
 * Defines the views of the season end as templates: each pairs a key with a builder callback that
 * assembles a UI tree in code and starts inactive once instantiated. A builder puts the view's
 * component on its root, or on the holder for the tap game, then writes the pieces it makes into
 * that component's fields, so these assignments are the whole contract between layout and
 * behaviour. The private helpers keep text, icons and reward rows alike across views. Popups reach
 * a skin through InstantiatePopups, while Register puts the tap game and its backgrounds into the
 * asset catalogue. Siblings draw in the order they are created, so moving a Child call can change
 * what covers what.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The views of the season end: the HUD's season panel and map button, the question, the tap game, the
    /// next season's rewards, the season-complete screen, the map and the rewards handed out at the next start.</summary>
    public static class SeasonEndTemplates
    {
        /// <summary>
        /// Passed as the default skin of TapGame, CompleteScreen and Map; the popups and the tap
        /// game's backgrounds name no default skin.
        /// </summary>
        public const string ThemeSkin = "SeasonEnd";
        /// <summary>Sorting of the full-screen views: above the floor's HUD, under the popups.</summary>
        public const int FullScreenSorting = 5;

        /// <summary>
        /// A property rather than a field on purpose of order: static fields initialise from top to
        /// bottom, so an array stored here would capture the templates below while they are still
        /// null. Evaluated on demand, it reads them after the class has initialised. A new popup
        /// template has to be added here to be instantiated with the others.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Question, NextSeasonRewards, SeasonRewards, DiamondInformation, PrestigeTip };

        /// <summary>The tap game's backgrounds by name: sky, ground, and the colour of the buildings on the skyline.</summary>
        public static readonly (string Name, string Sky, string Ground, string Skyline)[] PrestigeBackgrounds =
        {
            ("Workshop", "#2E5C8A", "#6B5A44", "#24476B"), ("Foundry", "#5A3A6E", "#4A3A33", "#3D2650"),
            ("Lantern Row", "#1F2E55", "#3E4A3A", "#141F3D"), ("Fairground", "#7A3B52", "#5E6B3A", "#5A2A3C"),
        };

        /// <summary>Makes the tap game and its backgrounds loadable by key.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // TapGame comes first, then one template per entry of PrestigeBackgrounds. The
            // background templates are created anew on each call, but a key the catalogue already
            // holds is skipped, so calling Register again neither replaces nor duplicates an
            // entry, and a template registered earlier under the same key wins.
            foreach (var template in PrestigeBackgrounds.Select(static g => PrestigeBackground(g.Name, g.Sky, g.Ground, g.Skyline)).Prepend(TapGame))
                if (!catalogue.Contains(template.Key)) catalogue.Register(template);
        }

        /// <summary>Instances of every popup template under <paramref name="parent"/>, for a skin's popup list.</summary>
        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        // ---- shared pieces ----

        private static Text Label(UINode node, UIBuilder b, string key, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter) =>
            TemplateParts.Label(node, b, key, size, color, bold, anchor);

        /// <summary>
        /// For text that has no fixed key, such as amounts, numbers and names: the component that
        /// receives the returned Text fills it in. Text whose wording is known when the view is
        /// built goes through Label with its key instead.
        /// </summary>
        private static Text Literal(UINode node, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter) =>
            TemplateParts.Literal(node, size, color, bold, anchor);

        /// <summary>
        /// Returns the Image so that a caller can hand it to a component which swaps the sprite
        /// later. The aspect is kept, so a sprite of another shape is fitted into the box rather
        /// than distorted. Raycasts are off because icons lie on top of button faces, where they
        /// would otherwise catch the tap meant for the button.
        /// </summary>
        private static Image Icon(UIBuilder b, UINode node, string sprite, Color tint)
        {
            node.Sprite(b.Sprites.Get(sprite), tint, out var image);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            return image;
        }

        private static UIButtonRenderer Button(UIBuilder b, UINode parent, string name, string key, Color face, AnchorPreset at, float x, float y, float width, float height) =>
            PopupLayout.ActionButton(b, parent, name, key, face, at, x, y, width, height);

        /// <summary>A rounded row: an icon on the left, a caption and an amount.</summary>
        /// <summary>A reward line: the row decides whether it is offered, its face (Pop) is what appears.</summary>
        private static (GameObject Row, UINode Pop, Image Icon, Text Amount) AmountRow(UIBuilder b, UINode parent, string name, string captionKey, string sprite, Color disc,
            float captionRight = 330)
        {
            // Two nested objects with separate jobs. The row carries the layout height, so
            // deactivating it closes the gap in the stack; deactivating only Pop leaves the 130
            // high slot in place, so rewards can appear one after another without the others
            // moving.
            parent.Child(name, out var row);
            row.LayoutElement(preferredHeight: 130);
            row.Child("Pop", out var pop);
            pop.Stretch().Panel(b.Color("row", UIColors.Track), edge: 4);
            // The icon is centred on the disc by hand: the disc is 96 wide and starts at 20, the
            // icon is 76 wide and starts at 30, which leaves 10 on each side. Changing one size
            // means changing the other's offset too.
            pop.Child("Disc").Anchor(AnchorPreset.Left, 20, 0, 96, 96).Image(disc, ImageShape.Circle);
            var icon = Icon(b, pop.Child("Icon").Anchor(AnchorPreset.Left, 30, 0, 76, 76), sprite, Color.White);
            // The right inset keeps the caption off the amount. The amount box starts 28 from the
            // right edge and is 300 wide, so it reaches 328, and the default of 330 stops the
            // caption just short of it. A row with something more beside the amount passes a
            // larger captionRight.
            Label(pop.Child("Caption").Stretch(140, 10, captionRight, 10), b, captionKey, b.FontSize("body", 36), Ink(b), anchor: TextAnchor.MiddleLeft);
            var amount = Literal(pop.Child("Amount").Anchor(AnchorPreset.Right, -28, 0, 300, 90), b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            return (row.GameObject, pop, icon, amount);
        }

        /// <summary>A full-screen view on its own canvas, above the HUD.</summary>
        private static UINode FullScreen(UIBuilder b, string name, Color background)
        {
            // The view gets a canvas of its own with overridden sorting, so it is ordered by
            // FullScreenSorting and not by its place in the parent's hierarchy. The background
            // made next is a raycast target, so touches that miss the view's own controls stop
            // there instead of reaching the HUD behind it.
            var root = b.Root(name).Stretch().Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = FullScreenSorting; });
            root.Child("Background", out var back);
            back.Stretch().Image(background, out var image);
            image.RaycastTarget = true;
            return root;
        }

        // ---- the HUD ----

        /// <summary>The season panel at the bottom left of the HUD, with the map button beside it.</summary>
        public static void BuildHudPanel(UIBuilder b, UINode hud, float margin)
        {
            SeasonPanelTemplates.BuildHudPanel(b, hud, margin);
            hud.Child("MapButton", out var map);
            // The map button is placed by a fixed distance from the left margin, so the 580 has to
            // stay larger than the width of the season panel built just above it; nothing here
            // measures that panel.
            map.Anchor(AnchorPreset.BottomLeft, margin + 580, margin, 200, 150)
                .Panel(b.Color("map", UIColors.Secondary), out var face, edge: 6)
                .Add<UIButtonRenderer>(out var button).Add<MapButtonComponent>(m => m.Button = button);
            button.TargetGraphic = face;
            // Three stops on a road: the map's own mark.
            map.Child("Road").Anchor(AnchorPreset.Top, 0, -40, 120, 10).Image(Color.White.WithAlpha(0.7f));
            // The stops are centred on the road vertically: the road lies 40 to 50 below the top
            // edge and the stops 28 to 62, so both have their middle at 45.
            foreach (var x in new[] { -50f, 0f, 50f })
                map.Child("Stop").Anchor(AnchorPreset.Top, x, -28, 34, 34).Image(Color.White, ImageShape.Circle);
            Label(map.Child("Label").Anchor(AnchorPreset.StretchBottom, 0, 14, -16, 60), b, "Season.Panel.Map", b.FontSize("small", 28), Color.White, bold: true);
        }

        // ---- popups ----

        public static readonly ViewTemplate Question = new("Popups/PrestigePopup", b =>
        {
            // The component is added before any content exists, because every later step writes
            // into it through popup. A field left out here stays unset on the instance.
            var root = b.Root(nameof(PrestigePopup)).Add<PrestigePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Season.Prestige.Title", height: 1200);
            var body = frame.Body;
            // The body is laid out by fixed offsets from its top: message 0 to 190, diamond panel
            // 210 to 440, location 460 to 570, chapter note 580 to 690. Making one block taller
            // means moving all the blocks beneath it, since no layout group does so here.
            body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 190)
                .Text(string.Empty, b.FontSize("body", 36), Ink(b), out var message, TextAnchor.UpperCenter)
                .Add<LocalizedStaticText>(t => t.Reference = "Season.Prestige.Message");
            message.LineSpacing = 1.25f;
            body.Child("Diamond", out var diamond);
            diamond.Anchor(AnchorPreset.StretchTop, 0, -210, 0, 230).Panel(b.Color("row", UIColors.Track), edge: 4);
            Label(diamond.Child("Earned").Anchor(AnchorPreset.StretchTop, 0, -14, 0, 60), b, "Season.Prestige.Earned", b.FontSize("body", 36), Ink(b));
            // The disc is 110 wide from 150 and the icon 86 wide from 162, so the icon sits 12 in
            // from each side of the disc.
            diamond.Child("Disc").Anchor(AnchorPreset.Left, 150, -20, 110, 110).Image(b.Color("renown", UIColors.Secondary), ImageShape.Circle);
            popup.ImageDiamond = Icon(b, diamond.Child("Icon").Anchor(AnchorPreset.Left, 162, -20, 86, 86), GeneratedSprites.Star, Color.White);
            popup.TextDiamondAmount = Literal(diamond.Child("Amount").Anchor(AnchorPreset.Center, 40, -20, 260, 100), b.FontSize("title", 60), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            // The currency's name is a Literal like the amount, so the popup sets both, along with
            // the icon, and the panel isn't tied to one currency.
            popup.TextDiamondTitle = Literal(diamond.Child("Currency").Anchor(AnchorPreset.Center, 40, -84, 260, 44), b.FontSize("small", 28), Ink(b), anchor: TextAnchor.MiddleLeft);
            diamond.Child("Info", out var info);
            info.Anchor(AnchorPreset.Right, -24, -20, 84, 84).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 4)
                .Add<UIButtonRenderer>(out var infoButton);
            infoButton.TargetGraphic = infoFace;
            Label(info.Child("I").Stretch(0, 0, 0, 6), b, "Season.Prestige.InfoMark", b.FontSize("heading", 46), Color.White, bold: true);
            popup.ButtonDiamondInfo = infoButton;
            // The panel is handed over as one object, so hiding it takes the amount, the icon and
            // the info button with it. The blocks below keep their place when it is hidden.
            popup.ContainerDiamond = diamond.GameObject;

            body.Child("Location", out var location);
            location.Anchor(AnchorPreset.StretchTop, 0, -460, 0, 110);
            // This label and the next one both fill the location box, and both start active. They
            // would print over each other, so the popup has to show one at a time.
            popup.TextInfo = Label(location.Child("Info").Stretch(), b, "Season.Prestige.Info", b.FontSize("body", 36), Ink(b));
            popup.TextNewLocation = Label(location.Child("New").Stretch(), b, "Season.Prestige.NewLocation", b.FontSize("body", 36), Ink(b), bold: true);
            popup.ContainerInfo = location.GameObject;

            body.Child("ChapterNote", out var note);
            note.Anchor(AnchorPreset.StretchTop, 0, -580, 0, 110).Panel(b.Color("note", "#FFE9C7".Hex()), edge: 0);
            Label(note.Child("Text").Stretch(24, 8, 24, 8), b, "Season.Prestige.ChapterNote", b.FontSize("small", 28), Ink(b));
            // The note's panel and text are switched together through this object, apart from the
            // location text above it.
            popup.ContainerChapterNote = note.GameObject;

            popup.ButtonNextChapter = Button(b, body, "Next", "Season.Prestige.Next", UIColors.Primary, AnchorPreset.Bottom, 0, 0, 520, 150);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate NextSeasonRewards = new("Popups/PrestigeRewardsPopup", b =>
        {
            // Built without a close button, so the player leaves through the popup's own buttons.
            // The body holds two pages, the character and the rewards, with the character page
            // active first and the rewards page inactive until the popup turns it on.
            var root = b.Root(nameof(PrestigeRewardsPopup)).Add<PrestigeRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Season.Rewards.Title", height: 1150, withClose: false);
            var body = frame.Body;

            body.Child("Character", out var character);
            // Both pages stop 200 above the bottom of the body. That strip belongs to the Continue
            // button, which is 150 high and is a child of the body, not of a page, so switching
            // pages doesn't hide it.
            character.Stretch(0, 0, 0, 200);
            character.Child("Badge", out var badge);
            badge.Anchor(AnchorPreset.Top, 0, -20, 320, 320).Image(b.Color("badge", UIColors.Boost), ImageShape.Circle, edge: 10);
            // A stand-in figure until the character's banner has loaded.
            popup.ImageCharacter = Icon(b, badge.Child("Person").Stretch(54, 46, 54, 62), GeneratedSprites.Person, Color.White);
            Label(character.Child("Text").Anchor(AnchorPreset.StretchTop, 0, -360, 0, 150), b, "Season.Rewards.Character", b.FontSize("heading", 46), Ink(b), bold: true);
            // This button belongs to the character page and disappears with it, unlike Continue.
            popup.ButtonGo = Button(b, character, "Go", "Season.Rewards.Go", UIColors.Secondary, AnchorPreset.Bottom, 0, 20, 460, 140);
            popup.ContainerCharacter = character.GameObject;

            // A stack, so a reward not offered leaves no gap.
            body.Child("Rewards", out var rewards, active: false);
            // With all five rows offered the stack is 5 × 130 + 4 × 20 = 730 high. Deactivating
            // one row takes 150 off, its own height and one gap.
            rewards.Stretch(0, 0, 0, 200).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 20;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                // The group sets the rows' heights from their preferred height. With forced
                // expansion the rows would also share out whatever space is left and grow beyond
                // 130 whenever some of them are hidden.
                g.ChildForceExpandHeight = false;
            });
            var disc = b.Color("renown", UIColors.Secondary);
            // What the season earned, what it turns into, and what the next season starts with.
            var earned = AmountRow(b, rewards, "SeasonCash", "Season.Rewards.SeasonCash", GameSprites.CoinGold, Color.White);
            // Only the amount is passed on. The season cash and diamond rows have no container
            // field on the popup, whereas the bonus card, VIP and starting cash rows do, so those
            // three are the optional ones.
            popup.TextSeasonCash = earned.Amount;
            // Its caption ends before the info button beside the amount.
            var diamonds = AmountRow(b, rewards, "Diamonds", "Season.Rewards.Diamonds", GeneratedSprites.Star, disc, captionRight: 424);
            (popup.ImageDiamond, popup.TextDiamonds) = (diamonds.Icon, diamonds.Amount);
            // The button is a child of Pop, so it appears together with the reward it explains. It
            // spans 340 to 410 from the right edge, between the amount, which ends at 328, and the
            // caption, which ends at 424.
            diamonds.Pop.Child("Info", out var info);
            info.Anchor(AnchorPreset.Right, -340, 0, 70, 70).Image(disc, out var infoFace, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var infoButton);
            infoButton.TargetGraphic = infoFace;
            Label(info.Child("I").Stretch(0, 0, 0, 6), b, "Season.Prestige.InfoMark", b.FontSize("body", 36), Color.White, bold: true);
            popup.ButtonInfo = infoButton;
            var bonus = AmountRow(b, rewards, "BonusCard", "Season.Rewards.BonusCard", GeneratedSprites.Star, b.Color("card", UIColors.Boost));
            (popup.ContainerBonusCard, popup.ImageBonusCard, popup.TextBonusCard) = (bonus.Row, bonus.Icon, bonus.Amount);

            // Built by hand because it has two alternative contents in place of a caption and an
            // amount. It keeps the row and Pop split and the 130 height of AmountRow, so it
            // stacks, hides and appears like the others.
            rewards.Child("Vip", out var vip);
            vip.LayoutElement(preferredHeight: 130);
            vip.Child("Pop", out var vipPop);
            vipPop.Stretch().Panel(b.Color("vip", GameColors.Premium), edge: 4);
            vipPop.Child("Active", out var active);
            active.Stretch();
            popup.TextVipBonus = Label(active.Child("Text").Stretch(24, 8, 24, 8), b, "Season.Rewards.Vip", b.FontSize("body", 36), Color.White, bold: true);
            // Active and Inactive fill the same face, so the popup must show just one of them.
            // Only the inactive one carries the offer button.
            vipPop.Child("Inactive", out var inactive);
            inactive.Stretch();
            // The right inset of 110 clears the offer button, which takes 24 + 70 = 94 from the
            // right edge.
            Label(inactive.Child("Text").Stretch(24, 8, 110, 8), b, "Season.Rewards.VipInactive", b.FontSize("body", 36), Color.White, bold: true);
            inactive.Child("Offer", out var offer);
            offer.Anchor(AnchorPreset.Right, -24, 0, 70, 70).Image(Color.White, out var offerFace, ImageShape.Circle, edge: 4).Add<UIButtonRenderer>(out var offerButton);
            offerButton.TargetGraphic = offerFace;
            Label(offer.Child("I").Stretch(0, 0, 0, 6), b, "Season.Prestige.InfoMark", b.FontSize("body", 36), b.Color("vip", GameColors.Premium), bold: true);
            popup.ButtonVipOffer = offerButton;
            (popup.ContainerVip, popup.ContainerVipActive, popup.ContainerVipInactive) = (vip.GameObject, active.GameObject, inactive.GameObject);

            var cash = AmountRow(b, rewards, "StartingCash", "Season.Rewards.StartingCash", GameSprites.CoinGold, Color.White);
            (popup.ContainerStartingCash, popup.ImageCash, popup.TextStartingCash) = (cash.Row, cash.Icon, cash.Amount);
            // These are the Pop faces, not the rows, and they stand in the order of the rows from
            // top to bottom. Since a Pop stays inside its row, switching one on has no visible
            // effect while its row is inactive. A new row needs an entry at the matching position.
            popup.RewardContainers = new[] { earned.Pop.GameObject, diamonds.Pop.GameObject, bonus.Pop.GameObject, vipPop.GameObject, cash.Pop.GameObject };
            popup.ContainerRewards = rewards.GameObject;

            popup.ButtonContinue = Button(b, body, "Continue", "Season.Rewards.Continue", UIColors.Primary, AnchorPreset.Bottom, 0, 0, 520, 150);
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate SeasonRewards = new("Popups/SeasonRewardsPopup", b =>
        {
            // Also built without a close button; Claim is the only button this template makes.
            var root = b.Root(nameof(SeasonRewardsPopup)).Add<SeasonRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Season.Start.Title", height: 1200, withClose: false);
            var body = frame.Body;
            popup.TextSeason = Literal(body.Child("Season").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b.FontSize("heading", 46), Ink(b), bold: true);
            // The rows scroll sideways once there are more than fit.
            body.Child("Rewards", out var area);
            area.Anchor(AnchorPreset.StretchTop, 0, -110, 0, 640).Add<ScrollRect>(out var scroll);
            // Scrolling is sideways only, and the clamped movement stops the rows at their ends
            // instead of letting them be pulled past and spring back.
            scroll.Vertical = false;
            scroll.MovementType = MovementType.Clamped;
            area.Child("Viewport", out var viewport);
            viewport.Stretch().Add<RectMask>().Image(Color.Clear);
            viewport.Child("Rows", out var rows);
            // The width of 0 is only a start: the ContentSizeFitter sets it from the rows. Each
            // row is 240 wide with a gap of 24, so three rows need 768 and four need 1032. The
            // group leaves the children's sizes alone, so that the size given to the preset row
            // holds for its copies.
            rows.Anchor(AnchorPreset.Center, 0, 0, 0, 640).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 24;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildAlignment = TextAnchor.MiddleCenter;
            }).Add<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
            scroll.Content = rows.Rect;
            scroll.Viewport = viewport.Rect;
            popup.ScrollRewards = scroll;
            popup.ContainerRows = rows.Rect;
            // The preset the popup copies for each reward, handed over below as PresetRow. It
            // stays inactive, so it is neither drawn nor counted by the layout group; a copy of it
            // is inactive as well until it is switched on.
            rows.Child("Row", out var row, active: false);
            row.Size(240, 320).Panel(b.Color("row", UIColors.Track), edge: 4).Add<SeasonRewardRow>(out var view);
            row.Child("Disc").Anchor(AnchorPreset.Top, 0, -24, 150, 150).Image(b.Color("disc", UIColors.Ink.WithAlpha(0.8f)), ImageShape.Circle);
            view.ImageIcon = Icon(b, row.Child("Icon").Anchor(AnchorPreset.Top, 0, -40, 118, 118), GeneratedSprites.Star, Color.White);
            view.TextAmount = Literal(row.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 76, -16, 64), b.FontSize("heading", 46), Ink(b), bold: true);
            view.TextTitle = Literal(row.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 20, -16, 50), b.FontSize("small", 28), Ink(b));
            // The tick is part of the preset and starts hidden, so a copied row reads as unclaimed
            // until its ContainerClaimed is activated.
            row.Child("Claimed", out var claimed, active: false);
            claimed.Anchor(AnchorPreset.TopRight, -10, -10, 70, 70).Image(UIColors.Primary, ImageShape.Circle)
                .Child("Tick", t => Icon(b, t.Stretch(14, 14, 14, 14), GeneratedSprites.Check, Color.White));
            view.ContainerClaimed = claimed.GameObject;
            popup.PresetRow = view;
            popup.ButtonClaim = Button(b, body, "Claim", "Season.Start.Claim", UIColors.Primary, AnchorPreset.Bottom, 0, 0, 520, 150);
            // A grey twin with the same place, size and caption as the Claim button but with no
            // button component, so it can't be pressed. It is created after Claim and therefore
            // covers it when active. The popup gets it as a plain GameObject to switch; if Claim
            // is moved or resized, this has to follow.
            body.Child("ClaimDisabled", out var disabled, active: false);
            disabled.Anchor(AnchorPreset.Bottom, 0, 0, 520, 150).Panel(UIColors.Disabled, edge: 8);
            Label(disabled.Child("Label").Stretch(16, 8, 16, 16), b, "Season.Start.Claim", b.FontSize("label", 46), Color.White, bold: true);
            popup.ButtonClaimDisabled = disabled.GameObject;
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate DiamondInformation = new("Popups/DiamondInformationPopup", b =>
        {
            var root = b.Root(nameof(DiamondInformationPopup)).Add<DiamondInformationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Season.Info.Title", height: 640);
            // The frame's title is fixed by its key, while this name and the description below are
            // set by the popup, so one template serves whatever it is asked to explain.
            popup.TextTitle = Literal(frame.Body.Child("Name").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b.FontSize("heading", 46), Ink(b), bold: true);
            var text = Literal(frame.Body.Child("Description").Stretch(0, 110, 0, 40), b.FontSize("body", 36), Ink(b), anchor: TextAnchor.UpperCenter);
            text.LineSpacing = 1.25f;
            popup.TextDescription = text;
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate PrestigeTip = new("Popups/PrestigeTipPopup", b =>
        {
            var root = b.Root(nameof(PrestigeTipPopup)).Add<PrestigeTipPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Season.Tip.Title", height: 1080);
            // The null-forgiving mark rests on the frame having its close button. Building this
            // frame with withClose: false would break that assumption.
            popup.ButtonClose = new[] { frame.Close! };
            // The popup receives the LocalizedText rather than the Text, so it can choose the
            // message when it opens. Label would fix one key at build time. The caption further
            // down works the same way.
            var message = frame.Body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 150).Add<LocalizedText>(out var messageText);
            Literal(message, b.FontSize("body", 36), Ink(b), anchor: TextAnchor.MiddleCenter).Wrap = true;
            popup.TextMessage = messageText;
            frame.Body.Child("Tip", out var tip);
            tip.Anchor(AnchorPreset.Top, 0, -170, 300, 400);
            // The tile comes from the card popups' own builder, so a card looks the same here as
            // there, and changes to that tile show up in this popup too. The tip box ends at 170 +
            // 400 = 570, 20 above the caption.
            popup.Card = Tarnwicks.Scenes.Game.Popups.Cards.CardPopupTemplates.BuildTile(b, tip);
            popup.ContainerTip = tip.GameObject;
            var caption = frame.Body.Child("Caption").Anchor(AnchorPreset.StretchTop, 0, -590, 0, 110).Add<LocalizedText>(out var captionText);
            Literal(caption, b.FontSize("small", 28), Ink(b), anchor: TextAnchor.MiddleCenter).Wrap = true;
            popup.TextCaption = captionText;
            popup.ButtonContinue = Button(b, frame.Body, "Continue", "Season.Tip.Continue", UIColors.Primary, AnchorPreset.Bottom, 0, 0, 520, 150);
            return root;
        }, activeOnInstantiate: false);

        // ---- full-screen views ----

        /// <summary>A scenery behind the tap game: sky, a skyline of workshops with lit windows, and the ground.</summary>
        public static ViewTemplate PrestigeBackground(string name, string sky, string ground, string skyline) => new(PrestigeGameComponent.BackgroundPrefix + name, b =>
        {
            // The name does double duty: it completes the template's key after BackgroundPrefix
            // and becomes SkinName below, so the two can't drift apart. The colours arrive as hex
            // strings and are parsed when the view is built, not when the template is created.
            var root = b.Root(name).Stretch();
            root.Child("Sky").Stretch().Image(sky.Hex(), out var skyImage);
            skyImage.RaycastTarget = false;
            root.Child("Moon").Anchor(AnchorPreset.TopLeft, 90, -330, 140, 140).Image("#FFE9A8".Hex().WithAlpha(0.8f), ImageShape.Circle);
            // Each entry is the house's horizontal offset from the centre, its width and its
            // height.
            var houses = new[] { (-420f, 260f, 420f), (-170f, 200f, 560f), (80f, 240f, 470f), (330f, 220f, 620f) };
            foreach (var (x, w, h) in houses)
                root.Child("House", house =>
                {
                    // Houses start at 380 while the ground created after them reaches up to 420,
                    // so the ground covers their lowest 40 and they appear to stand in it.
                    // Creating the ground earlier would expose their feet.
                    house.Anchor(AnchorPreset.Bottom, x, 380, w, h).Image(skyline.Hex(), ImageShape.Rectangle, radius: 12);
                    // Three windows per house switch sides from row to row: with a width of 260
                    // they sit at -52, 52 and -52, at 70, 200 and 330 below the roof. The last one
                    // ends at 400, so a house lower than that would have a window hanging out. The
                    // callback reads the shared loop variable, so the placement relies on Child
                    // running it at once.
                    for (var row = 0; row < 3; row++)
                        house.Child("Window", window => window.Anchor(AnchorPreset.Top, row % 2 == 0 ? -w / 5 : w / 5, -70 - row * 130, 50, 70)
                            .Image("#FFD34D".Hex().WithAlpha(0.75f), ImageShape.Rectangle, radius: 8));
                });
            root.Child("Ground").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 420).Image(ground.Hex(), out var groundImage);
            groundImage.RaycastTarget = false;

            root.Add<PrestigeBackgroundSkin>(out var view);
            view.SkinName = name;
            // The character and the indicator below have the same place and size as the ones
            // TapGame builds for itself. Move them in both places, or the picture will jump
            // between a game with a background and one without.
            root.Child("Character", out var character);
            character.Anchor(AnchorPreset.Center, 0, -60, 520, 520).Image(b.Color("briefcase", UIColors.Boost), ImageShape.Circle, edge: 14)
                .Add<Animator>(out var animator, a => a.Controller = TapCharacter);
            Icon(b, character.Child("Star").Stretch(90, 80, 90, 100), GeneratedSprites.Star, Color.White);
            // In TapCharacter, the way from Tap back to Idle needs both the end of the 0.18 second
            // bounce and the idle trigger. Whoever drives this animator must therefore set
            // IdleTrigger as well as TapTrigger, or the character won't return to its breathing.
            view.CharacterAnimation = animator;
            root.Child("Indicator", out var indicator, active: false);
            indicator.Anchor(AnchorPreset.Center, 190, -290, 150, 150).Image(Color.White.WithAlpha(0.85f), ImageShape.Circle);
            Label(indicator.Child("Text").Stretch(), b, "Season.Game.TapFast", b.FontSize("body", 36), Ink(b), bold: true);
            view.GameObjectTapIndicator = indicator.GameObject;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>The tier panel: still, and a swell each time a tier is passed.</summary>
        public static readonly AnimatorController TierPassed = new AnimatorController("PrestigeTierPassed")
            .Parameter(PrestigeGameComponent.LevelUpTrigger, AnimatorParameterType.Trigger)
            .State("Still", 1f, true, new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(1f, 1))))
            .State("LevelUp", 0.35f, false,
                new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(0.12f, 1.12f, Ease.OutQuad), new Key(0.35f, 1))))
            .Default("Still")
            .On(PrestigeGameComponent.LevelUpTrigger, null, "LevelUp")
            .Transition(new AnimatorTransition("LevelUp", "Still", exitTime: 1f));

        /// <summary>The backgrounds' character: a slow breath, and a bounce on every tap that settles back into it.</summary>
        public static readonly AnimatorController TapCharacter = new AnimatorController("PrestigeTapCharacter")
            .Parameter(PrestigeBackgroundSkin.TapTrigger, AnimatorParameterType.Trigger)
            .Parameter(PrestigeBackgroundSkin.IdleTrigger, AnimatorParameterType.Trigger)
            .State("Idle", 1.6f, true, new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(0.8f, 1.03f), new Key(1.6f, 1))))
            .State("Tap", 0.18f, false,
                new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(0.05f, 1.15f, Ease.OutQuad), new Key(0.18f, 1))))
            .Default("Idle")
            .On(PrestigeBackgroundSkin.TapTrigger, null, "Tap")
            .Transition(new AnimatorTransition("Tap", "Idle", new[] { new AnimatorCondition(PrestigeBackgroundSkin.IdleTrigger, AnimatorConditionMode.If) }, exitTime: 1f));

        /// <summary>
        /// The key is made from the container's address prefix and the component's type name, so
        /// renaming PrestigeGameComponent changes the address under which the game is loaded.
        /// </summary>
        public static readonly ViewTemplate TapGame = new(Tarnwicks.Scenes.Game.MiniGames.MiniGameContainer.AddressPrefix + nameof(PrestigeGameComponent), b =>
        {
            // Hosted by the mini-game container like every mini-game: its screen canvas sits under a plain holder, so it
            // covers the window wherever the container stands.
            var holder = b.Root(nameof(PrestigeGameComponent)).Add<PrestigeGameComponent>(out var game);
            // World is created without a RectTransform, and Screen below it gets one for its
            // canvas. Giving World a RectTransform would tie the screen to the container's
            // rectangle again.
            var world = new GameObject("World", null, true, holder.GameObject);
            var root = b.Node(new GameObject("Screen", typeof(RectTransform), true, world)).Stretch()
                .Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = FullScreenSorting; });
            root.Child("Background", out var back);
            back.Stretch().Image(b.Color("gameBack", "#2E5C8A".Hex()), out var backImage);
            backImage.RaycastTarget = true;
            // An empty layer for a background, above the plain backdrop and below everything
            // created after it. Labels and panels therefore stay readable over any scenery placed
            // in it.
            root.Child("Skin", out var skin);
            skin.Stretch();
            game.SkinContainer = skin.Rect;
            Label(root.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -140, -120, 120), b, "Season.Game.Title", b.FontSize("title", 60), Color.White, bold: true);

            root.Child("Tier", out var tierPanel);
            tierPanel.Anchor(AnchorPreset.Top, 0, -300, 520, 150).Panel(b.Color("panel", UIColors.Panel), edge: 6);
            Label(tierPanel.Child("Caption").Anchor(AnchorPreset.Left, 40, 0, 200, 100), b, "Season.Game.Tier", b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            // This size and those of the counter, Go, timer and Times up texts are plain numbers
            // that bypass FontSize, so changing the theme's named sizes leaves them as they are.
            game.TextTier = Literal(tierPanel.Child("Value").Anchor(AnchorPreset.Right, -40, 0, 200, 120), 84, Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            tierPanel.Add<Animator>(out var levelUp, a => a.Controller = TierPassed);
            // TierPassed returns from LevelUp to Still by itself when the 0.35 second swell ends,
            // so the game only has to fire LevelUpTrigger once per tier and needs no reset.
            game.LevelUpAnimator = levelUp;
            tierPanel.Child("Stars").Anchor(AnchorPreset.Center, 0, 0, 10, 10).Add<ParticleEmitter>(out var stars, p =>
            {
                // One burst per tier passed, nothing at rest.
                p.PlayOnEnable = false;
                // The emitter neither starts by itself nor repeats, so the stars fly only when the
                // game plays StarParticles: twelve at once, each gone after 0.6 seconds. They move
                // in the panel's own space and so stay with it while it swells.
                p.Looping = false;
                p.Duration = 0.6f;
                p.Bursts.Add(new ParticleBurst(0, 12));
                p.Lifetime = new FloatRange(0.6f);
                p.WorldSpace = false;
            });
            game.StarParticles = stars;

            root.Child("Progress", out var progress, active: false);
            progress.Anchor(AnchorPreset.Top, 0, -480, 820, 70).Panel(b.Color("track", UIColors.Track), radius: 35, edge: 0);
            progress.Child("Fill").Stretch(6, 6, 6, 6).Image(b.Color("fill", UIColors.Boost), out var fill, ImageShape.Rectangle, radius: 30);
            // The bar grows by revealing more of a full-length image from one side, not by
            // resizing it, so its rounded end isn't squashed at small values. The fill's rectangle
            // has to keep its full length for this to work.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            game.ProgressFill = fill;
            game.ContainerProgress = progress.GameObject;

            root.Child("Character", out var character);
            character.Anchor(AnchorPreset.Center, 0, -60, 520, 520).Image(b.Color("briefcase", UIColors.Boost), ImageShape.Circle, edge: 14);
            Icon(b, character.Child("Star").Stretch(90, 80, 90, 100), GeneratedSprites.Star, Color.White);
            game.Character = character.Rect;
            // Starts hidden, like the progress bar, the timer and the banners: what is active at
            // first is what belongs to the moment before the tapping begins.
            root.Child("Indicator", out var indicator, active: false);
            indicator.Anchor(AnchorPreset.Center, 190, -290, 150, 150).Image(Color.White.WithAlpha(0.85f), ImageShape.Circle);
            Label(indicator.Child("Text").Stretch(), b, "Season.Game.TapFast", b.FontSize("body", 36), Ink(b), bold: true);
            game.TapIndicator = indicator.GameObject;

            // Dark, so the count reads over the character's white star and orange disc.
            game.TextCounter = Literal(root.Child("Counter").Anchor(AnchorPreset.Center, 0, -60, 400, 300), 220, Ink(b), bold: true);
            // The counter, Go and Times up texts all stand at the same spot over the character, so
            // only one of them can be shown at a time. The counter is the one active at the start.
            // This key lies outside the Season group that the game's other labels use.
            game.TextGo = Label(root.Child("Go", active: false).Anchor(AnchorPreset.Center, 0, -60, 600, 300), b, "Factory.General.Prestige.Go", 200, Ink(b), bold: true);
            // The timer begins at 420 from the bottom, above the strip that ends at 370 and is
            // shared by the hint and the faster banner, so it can be shown with either.
            game.TextTimer = Literal(root.Child("Timer", active: false).Anchor(AnchorPreset.Bottom, 0, 420, 400, 130), 110, Color.White, bold: true);
            game.TextTimesUp = Label(root.Child("TimesUp", active: false).Anchor(AnchorPreset.Center, 0, -60, 900, 240), b, "Season.Game.TimesUp", 130, Color.White, bold: true);

            root.Child("Hint", out var hint);
            hint.Anchor(AnchorPreset.Bottom, 0, 260, 700, 110);
            Label(hint.Child("Text").Stretch(), b, "Season.Game.Hint", b.FontSize("heading", 46), Color.White, bold: true);
            game.TapFastHint = hint.GameObject;
            // The banner takes 250 to 370 from the bottom and the hint 260 to 370, so the game has
            // to hide one when it shows the other. The hint is the one visible at first.
            root.Child("Faster", out var faster, active: false);
            faster.Anchor(AnchorPreset.Bottom, 0, 250, 640, 120).Panel(b.Color("faster", UIColors.Danger), edge: 6);
            Label(faster.Child("Text").Stretch(16, 6, 16, 14), b, "Season.Game.TapFaster", b.FontSize("title", 60), Color.White, bold: true);
            game.TapFasterBanner = faster.GameObject;
            game.TextMultiplier = Literal(root.Child("Multiplier").Anchor(AnchorPreset.BottomRight, -60, 120, 260, 90), b.FontSize("heading", 46), Color.White, bold: true, anchor: TextAnchor.MiddleRight);

            // The summary lives inside the game's own tree and isn't part of Popups, although its
            // component is a popup by name. Being created last, it lies over everything else, and
            // its dim layer takes the touches, so tapping can't go on behind it.
            root.Child("Summary", out var summary, active: false);
            summary.Stretch().Add<PrestigeSummaryPopup>(out var panel);
            summary.Child("Dim").Stretch().Image(Color.Black.WithAlpha(0.55f), out var dim);
            dim.RaycastTarget = true;
            summary.Child("Window", out var window);
            window.Anchor(AnchorPreset.Center, 0, 0, 880, 760).Panel(b.Color("panel", UIColors.Panel), edge: 8);
            Label(window.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -40, -80, 100), b, "Season.Game.Summary.Title", b.FontSize("title", 60), Ink(b), bold: true);
            window.Child("Badge").Anchor(AnchorPreset.Top, 0, -170, 220, 220).Image(b.Color("briefcase", UIColors.Boost), ImageShape.Circle, edge: 8)
                .Child("Star", s => Icon(b, s.Stretch(40, 36, 40, 46), GeneratedSprites.Star, Color.White));
            panel.TextCards = Label(window.Child("Cards").Anchor(AnchorPreset.StretchTop, 0, -410, -80, 80), b, "Season.Game.Summary.Cards", b.FontSize("heading", 46), Ink(b), bold: true);
            panel.ButtonClaim = Button(b, window, "Claim", "Season.Game.Summary.Claim", UIColors.Primary, AnchorPreset.Bottom, 0, 50, 460, 150);
            game.Summary = panel;
            // The holder is returned and not the screen, because it carries the game component and
            // is the top of the tree; the screen is only a descendant of it.
            return holder;
        }, activeOnInstantiate: false, defaultSkin: ThemeSkin);

        public static readonly ViewTemplate CompleteScreen = new("Seasons/SeasonComplete", b =>
        {
            // The component goes on the same object as the canvas, so deactivating the screen's
            // root takes the background and its touch blocking away with it.
            var root = FullScreen(b, nameof(SeasonComplete), b.Color("completeBack", "#8FD3FF".Hex())).Add<SeasonComplete>(out var screen);
            root.Child("Panel", out var panel);
            panel.Anchor(AnchorPreset.Center, 0, 80, 900, 1100).Panel(b.Color("panel", UIColors.Panel), edge: 8);
            Label(panel.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -60, -80, 110), b, "Season.Complete.Title", b.FontSize("title", 60), Ink(b), bold: true);
            screen.TextSeason = Literal(panel.Child("Season").Anchor(AnchorPreset.StretchTop, 0, -180, -80, 80), b.FontSize("heading", 46), Ink(b));
            panel.Child("Characters", out var characters);
            characters.Anchor(AnchorPreset.Center, 0, 20, 780, 420).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 30;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildAlignment = TextAnchor.MiddleCenter;
            });
            // The three figures need 200 + 280 + 200 plus two gaps of 30, which is 740 of the 780
            // available. Each person is inset by a share of its circle's size, so both sizes look
            // alike. The name also completes the colour's key, as in characterLeft, so renaming a
            // figure changes which theme colour it takes.
            foreach (var (name, size, tint) in new[] { ("Left", 200f, UIColors.Secondary), ("Center", 280f, UIColors.Boost), ("Right", 200f, GameColors.Premium) })
                characters.Child(name, c => c.Size(size, size).Image(b.Color("character" + name, tint), ImageShape.Circle, edge: 8)
                    .Child("Person", p => Icon(b, p.Stretch(size * 0.18f, size * 0.14f, size * 0.18f, size * 0.2f), GeneratedSprites.Person, Color.White)));
            // The row is handed over as one object so that all three figures can be hidden in one
            // step when story characters take their place.
            screen.ContainerPlaceholders = characters.GameObject;
            // The season's own story characters stand here instead, placed from the bottom left.
            panel.Child("StoryCharacters", out var cast);
            // The same rectangle as the row of figures above, so either cast fills the same part
            // of the panel. No layout group is added here, because the positions come with the
            // characters.
            cast.Anchor(AnchorPreset.Center, 0, 20, 780, 420);
            screen.CharacterContainer = cast.Rect;
            screen.ButtonContinue = Button(b, panel, "Continue", "Season.Complete.Continue", UIColors.Primary, AnchorPreset.Bottom, 0, 60, 560, 150);
            return root;
        }, activeOnInstantiate: false, defaultSkin: ThemeSkin);

        /// <summary>The picture's height, in reference pixels; node positions are map units of 100 px from its bottom centre.</summary>
        public const float MapHeight = 3200;

        public static readonly ViewTemplate Map = new("Seasons/SeasonMap", b =>
        {
            var root = FullScreen(b, nameof(MapComponent), b.Color("mapBack", "#BFE6A8".Hex())).Add<MapComponent>(out var map);
            root.Child("Viewport", out var viewport);
            // The image is invisible but a raycast target, so a swipe that starts on bare ground,
            // away from any node, is still caught. The mask crops the tall picture to the
            // viewport.
            viewport.Stretch().Image(Color.Clear, out var hit).Add<RectMask>().Add<SwipeMap>(out var swipe);
            hit.RaycastTarget = true;
            viewport.Child("Content", out var content);
            // Anchored to the bottom edge, so the view opens at the foot of the map and the rest
            // of the 3200 lies above. With 100 px to a map unit, that is room for nodes up to 32
            // units high; raising a node beyond it needs a larger MapHeight.
            content.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, MapHeight);
            // The road the nodes stand along, and a few trees for the eye.
            foreach (var (x, y, w, h) in new[] { (0f, 300f, 60f, 2600f) })
                content.Child("Road", r => r.Anchor(AnchorPreset.Bottom, x, y, w, h).Image(b.Color("road", "#E8D6B0".Hex()), ImageShape.Rectangle, radius: 30));
            // Offsets of each tree from the bottom centre. The trees are 150 wide, so even the
            // nearest, at -300, ends at -225 and stays clear of the road, which reaches only 30 to
            // either side of the middle.
            var trees = new[] { (-380f, 500f), (400f, 1150f), (-420f, 1800f), (380f, 2450f), (-300f, 2950f), (330f, 240f) };
            foreach (var (x, y) in trees)
                content.Child("Tree", t => t.Anchor(AnchorPreset.Bottom, x, y, 150, 150).Image(b.Color("tree", "#4E9F3D".Hex()), ImageShape.Circle));
            content.Child("Nodes", out var nodes);
            // A small box that serves as the origin for the nodes at the bottom centre of the
            // picture. A node at (1, 12) in map units stands 100 px to the right and 1200 px up.
            nodes.Anchor(AnchorPreset.Bottom, 0, 0, 10, 10);
            map.ContainerNodes = nodes.Rect;

            // The preset handed over as PresetNode. It is inactive, so it doesn't show as a stop
            // of its own, and copies have to be activated.
            nodes.Child("Node", out var node, active: false);
            node.Size(190, 190).Add<MapItemComponent>(out var item);
            node.Child("Face").Stretch().Image(b.Color("node", UIColors.Panel), ImageShape.Circle, edge: 8);
            // The highlight is a disc reaching 16 beyond the node on each side, 222 wide, with an
            // inner disc of the node's own 190 over it, which leaves a ring of 16. The inner disc
            // also covers Face, so the number must be created after it to stay visible.
            node.Child("Current", out var current);
            current.Stretch(-16, -16, -16, -16).Image(b.Color("current", UIColors.Boost).WithAlpha(0.9f), ImageShape.Circle)
                .Child("Inner", i => i.Stretch(16, 16, 16, 16).Image(b.Color("node", UIColors.Panel), ImageShape.Circle, edge: 8));
            item.StateCurrent = current.GameObject;
            item.TextNumber = Literal(node.Child("Number").Stretch(20, 20, 20, 28), 80, Ink(b), bold: true);
            node.Child("Completed", out var completed);
            completed.Anchor(AnchorPreset.TopRight, 10, 10, 80, 80).Image(UIColors.Primary, ImageShape.Circle)
                .Child("Tick", t => Icon(b, t.Stretch(16, 16, 16, 16), GeneratedSprites.Check, Color.White));
            item.StateCompleted = completed.GameObject;
            node.Child("TitlePlate", out var plate);
            // The plate hangs below the node, from 90 to 20 under its lower edge, and is wider
            // than the node. It therefore lies outside the click area, which covers just the 190
            // square.
            plate.Anchor(AnchorPreset.Bottom, 0, -90, 420, 70).Panel(b.Color("plate", UIColors.Panel), radius: 20, edge: 4);
            item.TextTitle = Literal(plate.Child("Title").Stretch(12, 4, 12, 8), b.FontSize("small", 28), Ink(b), bold: true);
            // Created last in the node, so the invisible click face lies over the number and the
            // badge and gets the tap wherever the square is hit.
            node.Child("Click", out var click);
            click.Stretch().Image(Color.Clear, out var clickFace).Add<UIButtonRenderer>(out var clickButton);
            clickButton.TargetGraphic = clickFace;
            item.ClickArea = clickButton;
            map.PresetNode = item;

            // The sparks are ordinary star icons at fixed offsets around the middle of this box,
            // not a particle emitter. The map gets the box's rectangle, so moving it moves all
            // five together. They are created after the nodes and so draw over them.
            content.Child("Particles", out var particles);
            particles.Anchor(AnchorPreset.Bottom, 0, 0, 300, 300);
            foreach (var (x, y) in new[] { (-110f, 90f), (120f, 70f), (0f, 140f), (-80f, -100f), (100f, -90f) })
                particles.Child("Spark", s => Icon(b, s.Anchor(AnchorPreset.Center, x, y, 60, 60), GeneratedSprites.Star, b.Color("spark", "#FFD34D".Hex())));
            map.Particles = particles.Rect;

            content.Child("Marker", out var marker);
            // The pivot at the middle of the lower edge makes the marker's position mean the point
            // it stands on, not its centre. Being the last child of the content, it draws over
            // nodes and sparks.
            marker.Anchor(AnchorPreset.Bottom, 0, 0, 130, 130).Pivot(0.5f, 0);
            marker.Child("Pin").Stretch().Image(b.Color("marker", UIColors.Danger), ImageShape.Circle, edge: 6)
                .Child("Inner", out var inner);
            inner.Stretch(12, 12, 12, 16).Image(Color.White, ImageShape.Circle);
            // ProfilePicture isn't created here; the component must already have it when the
            // builder runs. The person icon is visible first, and the photo beside it in the tree
            // starts inactive, so only one of the two is seen until the map switches them.
            map.ProfilePicture.ImageIcon = Icon(b, inner.Child("Person").Stretch(14, 12, 14, 14), GeneratedSprites.Person, b.Color("marker", UIColors.Danger));
            map.ProfilePicture.RawIcon = Icon(b, inner.Child("Photo", active: false).Stretch(4, 4, 4, 4), GeneratedSprites.Person, Color.White);
            map.ProfilePicture.Container = marker.Rect;
            // Beside its node rather than over the node's number.
            map.ProfilePicture.PositionOffset = new Vector3(0.9f, 0.3f, 0);
            // The swipe component was added when neither the content nor its size existed yet, so
            // it is connected only here, once both rectangles are built.
            swipe.Content = content.Rect;
            swipe.Viewport = viewport.Rect;
            map.SwipeMap = swipe;

            // Created after the viewport, so the header covers the top 170 of it and the map
            // slides beneath. The top of the picture has to clear that strip for its last nodes to
            // be seen in full.
            root.Child("Header", out var header);
            header.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 170).Panel(b.Color("panel", UIColors.Panel), radius: 0, edge: 6);
            // The inset of 180 is the same on both sides although only the right has a button,
            // which keeps the title in the middle of the header. The button takes 30 to 140 from
            // the right edge.
            Label(header.Child("Title").Stretch(180, 20, 180, 26), b, "Season.Map.Title", b.FontSize("title", 60), Ink(b), bold: true);
            header.Child("Close", out var close);
            close.Anchor(AnchorPreset.Right, -30, -4, 110, 110).Image(b.Color("close", UIColors.Danger), out var closeFace, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var closeButton);
            closeButton.TargetGraphic = closeFace;
            Icon(b, close.Child("X").Stretch(28, 24, 28, 32), GeneratedSprites.Cross, Color.White);
            map.ButtonClose = closeButton;
            // The map gets the button for its click and the object for its visibility, so the way
            // out can be hidden without touching the rest of the header.
            map.ButtonCloseObject = close.GameObject;
            return root;
        }, activeOnInstantiate: false, defaultSkin: ThemeSkin);

        private static Color Hex(this string hex) => Color.FromHex(hex);
    }
}
