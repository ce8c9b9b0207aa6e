/*
 * Builds the views of the event leaderboard and end-of-event popups in code, as one ViewTemplate
 * each. A template's builder creates the popup component on the root, lets PopupLayout make the
 * frame, adds the children and assigns them to the popup's fields, so popup logic finds its parts
 * without searching. Row, Tile, Strip and List build the pieces that templates have in common.
 * Colours and font sizes are asked from the builder by name with a default. Alternative areas
 * overlap in the same place, and their starting visibility has to suit what the popup switches on
 * first.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.Skin.Event;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Event.Popup
{
    /// <summary>The built-in looks of the event leaderboard, its rank rewards and the end-of-event claim popups.</summary>
    public static class EventLeaderboardTemplates
    {
        /// <summary>
        /// Shared by the list rows, the pinned copy, the pivots and the player's row in the rank
        /// rewards. The pivots sit half this height inside the board, so a change here moves them
        /// along.
        /// </summary>
        public const float RowHeight = 112;
        public static readonly Color OwnRow = Color.FromHex("#FFE9A8");

        /// <summary>
        /// A property, not a field: static fields are initialised in the order they are written, so
        /// a field up here would collect the templates below while they are still null. Each read
        /// makes a new array of the same template objects. A new template has to be added here for
        /// Instantiate to create it.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[]
        {
            Leaderboard, RankRewards, ClaimLeaderboard, MilestoneClaim, Reveal, RewardConfirmation, Milestone, Complete, Influence,
        };

        public static List<Component> Instantiate(Transform parent) => InstantiatePopups(All, parent);
        /// <summary>
        /// The subdued text colour for loading lines, the timer and secondary labels, kept under
        /// one name so that they change together.
        /// </summary>
        private static Color Muted(UIBuilder b) => b.Color("muted", UIColors.Disabled);

        /// <summary>
        /// Returns the text component so that a caller can store it in a popup field or set its
        /// wrapping in the same statement. The inner call names TemplateParts because inside this
        /// class the plain name means this method.
        /// </summary>
        private static Text Keyed(UINode node, UIBuilder b, string key, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter)
        {
            // A keyed text that also takes parameters at run time.
            TemplateParts.Keyed(node, key, size, color, out var text, anchor, bold);
            return text;
        }

        /// <summary>One player's row: rank, badge, avatar, name, the event's coin and the score.</summary>
        public static ItemLeaderboardEntry Row(UIBuilder b, UINode parent, string name)
        {
            // Used for the list's preset row, for its pinned copy and for the player's row in the
            // rank rewards, so a change of layout shows in all three.
            parent.Child(name, out var node);
            node.Size(800, RowHeight).LayoutElement(preferredHeight: RowHeight).Add<ItemLeaderboardEntry>(out var row);
            // Both faces fill the whole row and are handed to the entry as separate skin sets, one
            // for the player's own row and one for the others. They are added before the texts and
            // icons, which lie on top of them.
            node.Child("Own").Stretch().Panel(b.Color("ownRow", OwnRow), edge: 6).Then(n => row.YourSkins = new[] { n.GameObject });
            node.Child("Other").Stretch().Panel(b.Color("row", Color.White), edge: 6).Then(n => row.OtherSkins = new[] { n.GameObject });
            row.TextRank = Literal(node.Child("Rank").Anchor(AnchorPreset.Left, 16, 0, 90, 80), b.FontSize("heading", 46), Ink(b), bold: true);
            // Starts inactive, so a row that is given no badge shows no empty picture.
            node.Child("Badge", out var badge, active: false);
            badge.Anchor(AnchorPreset.Left, 92, 26, 44, 44);
            row.ImageReward = Icon(badge, Color.White);
            node.Child("AvatarDisc").Anchor(AnchorPreset.Left, 130, 0, 84, 84).Image(b.Color("avatar", Color.FromHex("#86B4E8")), ImageShape.Circle);
            // Centred on the disc behind it: 60 wide inside 84 leaves 12 on each side, hence 142
            // against the disc's 130.
            row.ImageIcon = Icon(node.Child("Icon").Anchor(AnchorPreset.Left, 142, 0, 60, 60), Color.White);
            // Takes exactly the disc's rectangle, so an avatar picture covers both the disc and
            // the small icon once it is switched on.
            node.Child("Avatar", out var avatar, active: false);
            avatar.Anchor(AnchorPreset.Left, 130, 0, 84, 84);
            row.ImageAvatar = Icon(avatar, Color.White);
            // The name gets what the two sides leave free: 236 on the left for rank, badge and
            // avatar, and 300 on the right for coin and score. In a row 800 wide that is 264, so a
            // wider score or avatar has to be matched by these insets.
            row.TextName = Literal(node.Child("Name").Stretch(236, 18, 300, 18), b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            row.ImageCoin = Icon(node.Child("Coin").Anchor(AnchorPreset.Right, -250, 0, 52, 52), Color.White);
            row.TextScore = Literal(node.Child("Score").Anchor(AnchorPreset.Right, -24, 0, 220, 76), b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            return row;
        }

        /// <summary>A reward tile: its picture on a disc, its amount, and the claimable, collectable and done looks.</summary>
        public static EventRewardItemComponent Tile(UIBuilder b, UINode parent, float size = 130)
        {
            // The tile is 20 higher than wide, to make room for the amount under the picture: the
            // default 130 gives 130 by 150, and 150 gives 150 by 170. Layouts that hold tiles must
            // reckon with both numbers. The glow, frame, done mark and info button start inactive
            // and are handed to the component.
            parent.Child("Reward", out var node);
            node.Size(size, size + 20).LayoutElement(preferredWidth: size, preferredHeight: size + 20).Add<EventRewardItemComponent>(out var tile);
            // The negative insets let the glow reach 6 beyond the tile on each side. Since the
            // face is added after it and covers the middle, only a rim remains visible.
            node.Child("Glow", active: false).Stretch(-6, -6, -6, -6).Panel(b.Color("claimable", UIColors.Primary), edge: 0).Then(n => tile.ContainerClaimable = new[] { n.GameObject });
            node.Child("Face").Stretch().Panel(b.Color("tile", Color.White), edge: 6);
            node.Child("Frame", active: false).Stretch(4, 4, 4, 4).Image(b.Color("collectable", UIColors.Track), ImageShape.RoundedPanel, 20).Then(n => tile.Collectable = n.GameObject);
            // Disc and icon scale with the tile and stay nearly centred on each other: at 130 the
            // disc is 91 and the icon 67.6, which leaves 11.7 around it, close to the 12 between
            // their top offsets.
            node.Child("Disc").Anchor(AnchorPreset.Top, 0, -10, size * 0.7f, size * 0.7f).Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle);
            tile.ImageIcon = new[] { Icon(node.Child("Icon").Anchor(AnchorPreset.Top, 0, -22, size * 0.52f, size * 0.52f), Color.White) };
            var amount = Literal(node.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 6, -12, 44), b.FontSize("small", 28), Ink(b), bold: true);
            // The component takes arrays of icons and amounts; this look has one of each.
            tile.TextAmount = new[] { amount };
            node.Child("Done", out var done, active: false);
            done.Anchor(AnchorPreset.TopRight, 4, 4, 44, 44).Image(b.Color("done", UIColors.Primary), ImageShape.Circle)
                .Child("Tick", t => t.Stretch(8, 8, 8, 10).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out var tick).Do(() => tick.RaycastTarget = false));
            tile.Completed = done.GameObject;
            // A card, token or outfit tile opens what it gives; placed on the other corner than the done mark.
            node.Child("Info", out var info, active: false);
            info.Anchor(AnchorPreset.TopLeft, 4, 4, 40, 40).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle).Add<UIButtonRenderer>(out var button);
            // The round face is the button's target graphic. The letter above it takes no
            // raycasts, so a tap on the letter still reaches the button.
            button.TargetGraphic = infoFace;
            info.Child("I").Stretch().Text("i", 26, Color.White, out var letter, bold: true).Do(() => letter.RaycastTarget = false);
            tile.ButtonInfo = button;
            return tile;
        }

        /// <summary>
        /// A centred row of children that keep their own preferred width, because forced expansion
        /// is off. Each child therefore needs a layout element with a size, as Tile provides.
        /// </summary>
        private static UINode Strip(UINode parent, string name, float spacing = 16)
        {
            parent.Child(name, out var strip);
            strip.Add<HorizontalLayoutGroup>(g => { g.Spacing = spacing; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            return strip;
        }

        /// <summary>
        /// Nests the shared scroll view and hands out its parts: the returned node is the view to
        /// be placed, and content is where rows belong. Rows put under the returned node instead
        /// would not scroll. The control must bring a ScrollRect with its content set, since both
        /// are used without a check.
        /// </summary>
        private static UINode List(UIBuilder b, UINode parent, out ScrollRect scroll, out UINode content)
        {
            parent.Nest(UIControls.ScrollView, out var view);
            var node = b.Node(view);
            scroll = view.GetComponent<ScrollRect>()!;
            scroll.Horizontal = false;
            content = b.Node(scroll.Content!.GameObject);
            return node;
        }

        /// <summary>
        /// The loader starts visible and the content hidden, the same state SetupEvent sets at its
        /// beginning. The fields assigned here are those EventLeaderboardPopup switches and fills,
        /// so renaming or moving a part means keeping its assignment.
        /// </summary>
        public static readonly ViewTemplate Leaderboard = new("Popups/EventLeaderboardPopup", b =>
        {
            var root = b.Root(nameof(EventLeaderboardPopup)).Add<EventLeaderboardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Leaderboard.Title", height: 1720);
            popup.ButtonClose = frame.Close;

            frame.Body.Child("Loader", out var loader);
            loader.Stretch();
            Keyed(loader.Child("Text").Anchor(AnchorPreset.Center, 0, 60, 700, 80), b, "Popup.Event.Leaderboard.Loading", b.FontSize("body", 36), Muted(b));
            loader.Child("Track").Anchor(AnchorPreset.Center, 0, -30, 600, 36).Panel(b.Color("track", UIColors.Track), radius: 18, edge: 0)
                .Child("Fill", f => f.Stretch().Image(b.Color("fill", UIColors.Secondary), out var fill, ImageShape.RoundedPanel, 18).Do(() =>
                {
                    // Update drives this image through its fill amount, so it has to be a
                    // horizontally filled one: an amount of 0.25 shows 150 of the track's 600.
                    fill.Type = ImageType.Filled;
                    fill.FillMethod = FillMethod.Horizontal;
                    popup.LoadingImage = fill;
                }));
            popup.ContainerLoader = loader.GameObject;

            frame.Body.Child("Content", out var content, active: false);
            content.Stretch();
            popup.ContainerContent = content.GameObject;
            // The popup sets the parameter "value" of this text, and "time" of the timer text
            // below, so the localized strings have to use these names.
            popup.TextCrew = Keyed(content.Child("Crew").Anchor(AnchorPreset.TopLeft, 0, 0, 540, 64), b, "Popup.Event.Leaderboard.Crew", b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.ButtonChangeUsername = PopupLayout.ActionButton(b, content, "ButtonChangeUsername", "Popup.Event.Leaderboard.ChangeName", b.Color("secondary", UIColors.Secondary), AnchorPreset.TopRight, 0, 6, 240, 86);
            // The top of the content is stacked by hand: crew 0 to 64, timer 66 to 118, note 122
            // to 192, and the board from 200. A higher line has to push all those under it,
            // including the board's top inset.
            content.Child("Timer", out var timer);
            timer.Anchor(AnchorPreset.StretchTop, 0, -66, 0, 52);
            popup.TextRefreshesIn = Keyed(timer.Child("Text").Stretch(), b, "Popup.Event.Leaderboard.RefreshesIn", b.FontSize("small", 28), Muted(b), anchor: TextAnchor.MiddleLeft);
            popup.ContainerRefreshTimer = timer.GameObject;
            content.Child("Note", out var note, active: false);
            note.Anchor(AnchorPreset.StretchTop, 0, -122, 0, 70).Panel(b.Color("note", Color.FromHex("#FFF0C9")), edge: 0);
            Keyed(note.Child("Text").Stretch(16, 4, 16, 4), b, "Popup.Event.Leaderboard.Note", b.FontSize("small", 28), Ink(b));
            popup.ContainerNote = note.GameObject;

            // The list, with the pinned copy of the player's row at its two edges.
            content.Child("Board", out var board);
            // The 230 kept free at the bottom holds the tallest of the three bottom areas, which
            // is 220 high.
            board.Stretch(0, 200, 0, 230);
            var list = List(b, board, out _, out var rows);
            list.Stretch();
            // The preset row has to be a child of the scrolling content, because the popup's pool
            // places its rows under the preset's parent.
            popup.PresetItem = Row(b, rows, "Row");
            board.Child("PivotUpper", out var upper);
            // Half a row, 56, inside the board's edge. A pinned row of 112 centred on this thin
            // line thus lies against the edge instead of being cut in half by it; the lower pivot
            // mirrors this.
            upper.Anchor(AnchorPreset.StretchTop, 0, -RowHeight / 2, 0, 2);
            popup.PivotUpper = upper.Rect;
            board.Child("PivotLower", out var lower);
            lower.Anchor(AnchorPreset.StretchBottom, 0, RowHeight / 2, 0, 2);
            popup.PivotLower = lower.Rect;
            // A child of the board and not of the scrolling content, so neither scrolling nor the
            // list's layout moves it. It is added after the list to lie over it, and stays hidden
            // until PinCurrentPlayer decides.
            var pinned = Row(b, board, "Pinned");
            pinned.GameObject.SetActive(false);
            // Replaces the row's list size with 820, which is 20 wider than a list row, so the
            // copy covers the rows it lies on. The popup later changes only its vertical position.
            b.Node(pinned.GameObject).Anchor(AnchorPreset.Center, 0, 0, 820, RowHeight);
            popup.PresetCurrentPlayer = pinned;

            // What the bottom offers: during the event the rank rewards, after it the claim or the way back.
            content.Child("ShowRewards", out var show);
            show.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 200);
            popup.ButtonShowRewards = PopupLayout.ActionButton(b, show, "ButtonShowRewards", "Popup.Event.Leaderboard.ShowRewards", b.Color("boost", UIColors.Boost), AnchorPreset.Center, 0, 0, 460, 140);
            popup.ContainerShowRewards = show.GameObject;
            content.Child("Rewards", out var rewards, active: false);
            rewards.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 220);
            Keyed(rewards.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Event.Leaderboard.Rewards", b.FontSize("body", 36), Ink(b), bold: true);
            popup.ButtonClaimRewards = PopupLayout.ActionButton(b, rewards, "ButtonClaimRewards", "Popup.Event.Leaderboard.Claim", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 460, 140);
            popup.ContainerRewards = rewards.GameObject;
            content.Child("NoRewards", out var none, active: false);
            none.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 220);
            Keyed(none.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Event.Leaderboard.NoRewards", b.FontSize("body", 36), Ink(b), bold: true);
            popup.ButtonContinue = PopupLayout.ActionButton(b, none, "ButtonContinue", "Popup.Event.Leaderboard.Continue", b.Color("secondary", UIColors.Secondary), AnchorPreset.Bottom, 0, 0, 460, 140);
            popup.ContainerNoRewards = none.GameObject;

            // A child of the window and not of the body, so it covers the whole popup. The
            // continue button opens it, and its own go-back button is the way out.
            frame.Window.Child("NoRewardsPanel", out var panel, active: false);
            panel.Stretch().Panel(b.Color("panel", UIColors.Panel), edge: 8);
            Keyed(panel.Child("Text").Stretch(80, 500, 80, 700), b, "Popup.Event.Leaderboard.NoRewardsPanel", b.FontSize("heading", 46), Ink(b), bold: true).Wrap = true;
            popup.ButtonGoBack = PopupLayout.ActionButton(b, panel, "ButtonGoBack", "Popup.Event.Leaderboard.GoBack", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 120, 560, 150);
            popup.ContainerNoRewardsPopup = panel.GameObject;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Lists the reward bands in a scroll view, with the player's own row fixed beneath it. The
        /// band built here is handed to the popup as the pattern for a band, together with the
        /// list's scroll rect and layout group.
        /// </summary>
        public static readonly ViewTemplate RankRewards = new("Popups/LeaderboardRankRewardsPopup", b =>
        {
            var root = b.Root(nameof(LeaderboardRankRewardsPopup)).Add<LeaderboardRankRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.RankRewards.Title", height: 1720);
            popup.Description = Keyed(frame.Body.Child("Description").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b, "Popup.Event.RankRewards.Description", b.FontSize("body", 36), Ink(b));
            popup.Description.Wrap = true;
            frame.Body.Child("Bands", out var bands);
            // The list starts below the 80 high description and ends 150 above the bottom, which
            // clears the player's row: that one stands 10 up and is 112 high, so it reaches 122.
            bands.Stretch(0, 100, 0, 150);
            var list = List(b, bands, out var scroll, out var rows);
            list.Stretch();
            popup.ScrollRect = scroll;
            // The layout group comes with the scroll view's content and is not added here, so it
            // depends on what the shared control contains.
            popup.LayoutGroup = rows.Get<VerticalLayoutGroup>();

            rows.Child("Band", out var band);
            band.Size(800, 190).LayoutElement(preferredHeight: 190).Add<LeaderboardRankPresetComponent>(out var preset);
            // Begins 6 outside the band on every side and lies behind the face, so switching it on
            // shows as a border around the band.
            band.Child("Highlight", out var highlight, active: false);
            highlight.Stretch(-6, -6, -6, -6).Panel(b.Color("highlight", GameColors.Coin), edge: 0);
            preset.ImageRankHighlight = highlight.GameObject;
            band.Child("Face").Stretch().Panel(b.Color("row", Color.White), edge: 6);
            Keyed(band.Child("RankLabel").Anchor(AnchorPreset.TopLeft, 20, -14, 170, 40), b, "Popup.Event.RankRewards.Rank", b.FontSize("small", 28), Muted(b));
            preset.RankNumber = Literal(band.Child("RankNumber").Anchor(AnchorPreset.TopLeft, 20, -54, 170, 60), b.FontSize("heading", 46), Ink(b), bold: true);
            preset.BadgeImage = Icon(band.Child("Badge").Anchor(AnchorPreset.BottomLeft, 70, 14, 70, 70), Color.White);
            var strip = Strip(band, "Rewards");
            // The left column with rank and badge ends at 190, so the rewards begin at 200. Of the
            // 800 there remain 584, enough for four tiles of 130 with gaps of 16 (568) but not for
            // five.
            strip.Stretch(200, 10, 16, 10);
            preset.ContainerContent = strip.GameObject;
            preset.PresetRewardComponenet = Tile(b, strip);
            band.Child("None", out var noRewards, active: false);
            // Has the same rectangle as the reward strip, which it replaces for a band without
            // rewards; it starts hidden.
            noRewards.Stretch(200, 10, 16, 10);
            Keyed(noRewards.Child("Text").Stretch(), b, "Popup.Event.RankRewards.NoRewards", b.FontSize("body", 36), Muted(b));
            preset.NoRewardsContainer = noRewards.GameObject;
            popup.RankComponenet = preset;

            popup.UserData = Row(b, frame.Body, "You");
            b.Node(popup.UserData.GameObject).Anchor(AnchorPreset.StretchBottom, 0, 10, 0, RowHeight);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Shows the final rank with its prize and rewards. The frame has no close button, so the
        /// claim button and the close button of the no-rewards area are the exits, and both are
        /// handed over in CloseButtons.
        /// </summary>
        public static readonly ViewTemplate ClaimLeaderboard = new("Popups/ClaimLeaderboardRewardsPopup", b =>
        {
            var root = b.Root(nameof(ClaimLeaderboardRewardsPopup)).Add<ClaimLeaderboardRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.ClaimLeaderboard.Title", height: 1200, withClose: false);
            frame.Body.Child("PrizeDisc").Anchor(AnchorPreset.Top, 0, 0, 260, 260).Image(b.Color("prize", GameColors.Coin), ImageShape.Circle, edge: 6);
            // Centred on the prize disc: 180 inside 260 leaves 40 on each side, hence the offset
            // of 40 from the top.
            popup.ImagePrize = Icon(frame.Body.Child("Prize").Anchor(AnchorPreset.Top, 0, -40, 180, 180), Color.White);
            popup.TextRank = Keyed(frame.Body.Child("Rank").Anchor(AnchorPreset.StretchTop, 0, -280, 0, 80), b, "Popup.Event.ClaimLeaderboard.Rank", b.FontSize("title", 60), Ink(b), bold: true);
            frame.Body.Child("Rewards", out var rewards);
            // The container and the layout group sit on the same node, and the tile is its direct
            // child, so tiles placed there line up in a row. The area is 190 high for tiles of
            // 170.
            rewards.Anchor(AnchorPreset.StretchTop, 0, -390, 0, 190).Add<EventRewardsContainer>(out var container)
                .Add<HorizontalLayoutGroup>(out var group, g => { g.Spacing = 20; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            container.PresetRewardItem = Tile(b, rewards, 150);
            popup.ContainerYourRewardInLeaderboard = container;
            popup.LayoutGroup = group;
            frame.Body.Child("Claim", out var claim);
            claim.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 170);
            var claimButton = PopupLayout.ActionButton(b, claim, "ButtonClaim", "Popup.Event.ClaimLeaderboard.Claim", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 480, 150);
            popup.ContainerClaim = claim.GameObject;
            frame.Body.Child("NoRewards", out var none, active: false);
            none.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 330);
            Keyed(none.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b, "Popup.Event.ClaimLeaderboard.NoRewards", b.FontSize("body", 36), Ink(b));
            var closeButton = PopupLayout.ActionButton(b, none, "ButtonClose", "Popup.Event.ClaimLeaderboard.Close", b.Color("secondary", UIColors.Secondary), AnchorPreset.Bottom, 0, 0, 480, 150);
            popup.ContainerNoRewards = none.GameObject;
            popup.CloseButtons = new[] { claimButton, closeButton };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Loader, failure message and rewards take the same area under the event title, and only
        /// the loader starts visible. The popup can then show one of them without moving anything.
        /// </summary>
        public static readonly ViewTemplate MilestoneClaim = new("Popups/EventMilestoneClaimRewardsPopup", b =>
        {
            var root = b.Root(nameof(EventMilestoneClaimRewardsPopup)).Add<EventMilestoneClaimRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.MilestoneClaim.Title", height: 1200, withClose: false);
            popup.TextEventTitle = Literal(frame.Body.Child("EventTitle").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), b.FontSize("heading", 46), Ink(b), bold: true);

            frame.Body.Child("Loader", out var loader);
            loader.Stretch(0, 90, 0, 0);
            Keyed(loader.Child("Text").Stretch(), b, "Popup.Event.MilestoneClaim.Loading", b.FontSize("body", 36), Muted(b));
            popup.ContainerLoader = loader.GameObject;

            frame.Body.Child("Failed", out var failed, active: false);
            failed.Stretch(0, 90, 0, 0);
            Keyed(failed.Child("Text").Stretch(20, 40, 20, 260), b, "Popup.Event.MilestoneClaim.Failed", b.FontSize("body", 36), Ink(b)).Wrap = true;
            var reload = PopupLayout.ActionButton(b, failed, "ButtonReload", "Popup.Event.MilestoneClaim.Reload", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, 0, 0, 380, 150);
            var later = PopupLayout.ActionButton(b, failed, "ButtonLater", "Popup.Event.MilestoneClaim.Later", b.Color("secondary", UIColors.Secondary), AnchorPreset.BottomLeft, 0, 0, 380, 150);
            popup.ContainerFailed = failed.GameObject;

            frame.Body.Child("Content", out var content, active: false);
            content.Stretch(0, 90, 0, 0);
            Keyed(content.Child("Message").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Event.MilestoneClaim.Message", b.FontSize("body", 36), Ink(b));
            content.Child("Rewards", out var rewards);
            rewards.Anchor(AnchorPreset.StretchTop, 0, -90, 0, 420).Add<EventRewardsContainer>(out var container)
                .Add<GridLayoutGroup>(g =>
                {
                    // The cell equals the size of a tile made with 150, which is 150 by 170;
                    // change both together. Four columns with gaps of 20 are 660 wide, and two
                    // rows are 360 high and fit into the 420 of this area.
                    g.CellSize = new Vector2(150, 170);
                    g.Spacing = new Vector2(20, 20);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    g.ConstraintCount = 4;
                    g.ChildAlignment = TextAnchor.UpperCenter;
                });
            container.PresetRewardItem = Tile(b, rewards, 150);
            popup.ContainerRewardInClaim = container;
            var collect = PopupLayout.ActionButton(b, content, "ButtonCollect", "Popup.Event.MilestoneClaim.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 0, 480, 150);
            popup.ContainerContent = content.GameObject;
            // The later button of the failure area and the collect button are both given as
            // closing buttons, so a failed load can be left without a reload.
            popup.ButtonClose = new[] { later, collect };
            popup.ButtonReload = new[] { reload };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Takes its layout from the spin popup's claim view and supplies only the component types
        /// and the title key, so a change to BuildClaim shows here too.
        /// </summary>
        public static readonly ViewTemplate Reveal = new("Popups/ClaimEventRewardsPopup", b =>
            SpinPopupTemplates.BuildClaim<ClaimEventRewardsPopup, ClaimEventRewardItem, EventRewardSummaryContainer, EventRewardCardSummary>(b, "Popup.Event.Rewards.Title"), activeOnInstantiate: false);

        /// <summary>
        /// The frame has no close button, which leaves the claim button as the only one in this
        /// popup.
        /// </summary>
        public static readonly ViewTemplate RewardConfirmation = new("Popups/EventRewardClaimConfirmationPopup", b =>
        {
            var root = b.Root(nameof(EventRewardClaimConfirmationPopup)).Add<EventRewardClaimConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.RewardConfirm.Title", height: 760, withClose: false);
            PopupLayout.Message(b, frame.Body, "Popup.Event.RewardConfirm.Message", 40, 200);
            popup.ButtonClaim = PopupLayout.ActionButton(b, frame.Body, "ButtonClaim", "Popup.Event.RewardConfirm.Claim", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 400, 150);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>The milestone badge: still while shown, shrinking away over the continue's wait on its end.</summary>
        public static readonly AnimatorController MilestoneAnimator = new AnimatorController("MilestoneAnimator")
            .Parameter(MilestoneCompletePopup.EndTrigger, AnimatorParameterType.Trigger)
            .State(MilestoneCompletePopup.IdleState, 1f, true, new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(1, 1))))
            .State("End", MilestoneCompletePopup.EndSeconds, false,
                new AnimationTrack(string.Empty, AnimatedProperty.Scale, new KeyTrack(new Key(0, 1), new Key(0.15f, 1.1f), new Key(MilestoneCompletePopup.EndSeconds, 0.01f))))
            .Default(MilestoneCompletePopup.IdleState)
            .On(MilestoneCompletePopup.EndTrigger, MilestoneCompletePopup.IdleState, "End");

        public static readonly ViewTemplate Milestone = new("Popups/MilestoneCompletePopup", b =>
        {
            var root = b.Root(nameof(MilestoneCompletePopup)).Add<MilestoneCompletePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Milestone.Title", height: 1000, withClose: false);
            frame.Body.Child("Badge", out var badge);
            badge.Anchor(AnchorPreset.Top, 0, 0, 320, 320);
            // The animator sits on the badge node, so disc and icon scale with it while the count
            // and message below stay still. The controller is one static object used by every
            // popup built from this template.
            popup.AnimatorMilestone = badge.GameObject.AddComponent<Animator>();
            popup.AnimatorMilestone.Controller = MilestoneAnimator;
            badge.Child("Disc").Stretch().Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle, edge: 6);
            popup.ImageIcon = Icon(badge.Child("Icon").Stretch(50, 50, 50, 50), Color.White);
            popup.TextCount = Keyed(frame.Body.Child("Count").Anchor(AnchorPreset.StretchTop, 0, -340, 0, 90), b, "Popup.Event.Milestone.Count", b.FontSize("title", 60), b.Color("action", UIColors.Primary), bold: true);
            Keyed(frame.Body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -440, 0, 100), b, "Popup.Event.Milestone.Message", b.FontSize("body", 36), Ink(b)).Wrap = true;
            popup.ButtonContinue = PopupLayout.ActionButton(b, frame.Body, "ButtonContinue", "Popup.Event.Milestone.Continue", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 480, 150);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// The two messages fill the same area and both start hidden, so no text shows until the
        /// popup picks one. Their bottom inset of 200 clears the button, which reaches up to 160.
        /// </summary>
        public static readonly ViewTemplate Complete = new("Popups/EventCompletePopup", b =>
        {
            var root = b.Root(nameof(EventCompletePopup)).Add<EventCompletePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Complete.Title", height: 880);
            frame.Body.Child("Collected", out var collected, active: false);
            collected.Stretch(0, 20, 0, 200);
            Keyed(collected.Child("Text").Stretch(), b, "Popup.Event.Complete.Collected", b.FontSize("heading", 46), Ink(b)).Wrap = true;
            popup.ContainerRewardCollected = collected.GameObject;
            frame.Body.Child("NoReward", out var none, active: false);
            none.Stretch(0, 20, 0, 200);
            Keyed(none.Child("Text").Stretch(), b, "Popup.Event.Complete.NoReward", b.FontSize("heading", 46), Ink(b)).Wrap = true;
            popup.ContainerNoReward = none.GameObject;
            var ok = PopupLayout.ActionButton(b, frame.Body, "ButtonOk", "Popup.Event.Complete.Close", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 400, 150);
            // The round close button leads on the same way.
            popup.ButtonClosePopup = frame.Close is { } close ? new[] { ok, close } : new[] { ok };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Sets two cards side by side with an arrow between them, the event's amount on the left
        /// and the general amount on the right. The event's icon is left to the popup to fill,
        /// while the star on the right is fixed and has no field.
        /// </summary>
        public static readonly ViewTemplate Influence = new("Popups/EventClaimInfluencePopup", b =>
        {
            var root = b.Root(nameof(EventClaimInfluencePopup)).Add<EventClaimInfluencePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Influence.Title", height: 1150, withClose: false);
            popup.TextHeader = Keyed(frame.Body.Child("Header").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b, "Popup.Event.Influence.Header", b.FontSize("heading", 46), Ink(b), bold: true);
            // Builds one card at the same height and size for both sides, so the cards stay level;
            // only name and corner differ. A card spans 110 to 470 from the top, which is why the
            // description starts at 500.
            UINode Side(string name, AnchorPreset at)
            {
                frame.Body.Child(name, out var side);
                side.Anchor(at, 0, -110, 360, 360).Panel(b.Color("row", Color.White), edge: 6);
                return side;
            }
            var ev = Side("Event", AnchorPreset.TopLeft);
            // White glyphs need a ground of their own on the white card.
            ev.Child("Disc").Anchor(AnchorPreset.Top, 0, -14, 162, 162).Image(b.Color("iconDisc", DailyRewardPopupTemplates.IconDisc), ImageShape.Circle);
            // Centred on the disc: 120 inside 162 leaves 21, and with the disc's own offset of 14
            // that makes 35.
            popup.ImageEventInventoryIcon = Icon(ev.Child("Icon").Anchor(AnchorPreset.Top, 0, -35, 120, 120), Color.White);
            popup.TextEventTitle = Literal(ev.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -180, -20, 70), b.FontSize("body", 36), Ink(b), bold: true);
            popup.TextEventAmount = Literal(ev.Child("Amount").Anchor(AnchorPreset.StretchTop, 0, -260, -20, 80), b.FontSize("heading", 46), Ink(b), bold: true);
            // The sprite is an upward arrow, turned by a quarter to point from the event's card to
            // the general one. It takes no raycasts, as it is only a picture.
            frame.Body.Child("Arrow").Anchor(AnchorPreset.Top, 0, -250, 90, 90).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("action", UIColors.Primary), out var arrow)
                .Do(() => { arrow.RaycastTarget = false; }).Rotation(-90);
            var main = Side("Main", AnchorPreset.TopRight);
            main.Child("Icon").Anchor(AnchorPreset.Top, 0, -20, 150, 150).Sprite(b.Sprites.Get(GeneratedSprites.Star), b.Color("influence", GameColors.Premium), out var star).Do(() => star.RaycastTarget = false);
            popup.TextGeneralTitle = Literal(main.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -180, -20, 70), b.FontSize("body", 36), Ink(b), bold: true);
            popup.TextGeneralAmount = Literal(main.Child("Amount").Anchor(AnchorPreset.StretchTop, 0, -260, -20, 80), b.FontSize("heading", 46), b.Color("action", UIColors.Primary), bold: true);
            popup.TextDescription = Keyed(frame.Body.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -500, 0, 160), b, "Popup.Event.Influence.Description", b.FontSize("body", 36), Ink(b));
            popup.TextDescription.Wrap = true;
            popup.ButtonCollect = PopupLayout.ActionButton(b, frame.Body, "ButtonCollect", "Popup.Event.Influence.Collect", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 480, 150);
            return root;
        }, activeOnInstantiate: false);
    }
}
