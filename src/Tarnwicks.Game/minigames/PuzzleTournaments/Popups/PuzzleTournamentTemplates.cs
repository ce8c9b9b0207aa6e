/*
 * Builds the view trees of the puzzle tournament popups in code. Each ViewTemplate holds a lambda
 * that creates a root, adds the popup component, lays out the body and writes the created objects
 * into that component's fields. Popups lists the templates and InstantiatePopups hands that list
 * to TemplateParts. Row and the private helpers make the repeated pieces and return the objects a
 * caller has to wire up. The lambdas only set a starting state: loaders, content, failure notes
 * and ended labels are separate containers, so that they can be switched independently. No built
 * node is kept in a static field.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.MiniOps.PuzzleTournaments.Popups
{
    /// <summary>The built-in looks of the puzzle tournament popups and of the leaderboard row they share.</summary>
    public static class PuzzleTournamentTemplates
    {
        /// <summary>
        /// The row size also feeds the height of row strips, for example 4 * (110 + 12) = 488.
        /// Other offsets are plain numbers: in StageComplete the row slot spans 250 to 360 below
        /// the top and the next label sits at 390, so a taller row needs those offsets moved by
        /// hand.
        /// </summary>
        public const float RowWidth = 800;
        public const float RowHeight = 110;
        public static readonly Color Gold = Color.FromHex("#F2B705");
        /// <summary>
        /// Goes to the panels directly, so rows keep this colour whatever the builder holds. Gold
        /// and Highlight are instead passed as the second argument of a b.Color lookup by name.
        /// </summary>
        public static readonly Color RowBack = Color.FromHex("#F3EADB");
        public static readonly Color Highlight = Color.FromHex("#D8F2DC");

        /// <summary>
        /// Has to stay a property or move below the templates. Static fields are initialised in
        /// textual order, so a field initialiser at this spot would capture nulls. Each read makes
        /// a new array around the same template instances, and a popup missing from it is not built
        /// by InstantiatePopups.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Start, StageComplete, RoundSummary, Claim, Leaderboard, RankRewards, TrophyRoom };

        /// <summary>
        /// The class qualifier is needed: the bare name would bind to this one-parameter method,
        /// which hides the imported one.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        /// <summary>
        /// Forwards to Label with centred, normal-weight text as the default. It serves texts that
        /// start from a key; the Literal calls pass no key, so their text has to be set by the
        /// component that receives the reference.
        /// </summary>
        private static Text Keyed(UINode node, UIBuilder b, string key, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter) =>
            Label(node, b, key, size, color, bold, anchor);

        /// <summary>
        /// Fills the parent with the loading text and returns the object for a popup's
        /// ContainerLoader. It is not created with active: false, while the content node that takes
        /// its place is, so a popup opens in its loading state.
        /// </summary>
        private static GameObject Loader(UIBuilder b, UINode parent, string name = "Loader")
        {
            parent.Child(name, out var loader);
            loader.Stretch();
            Keyed(loader, b, "Popup.Puzzle.Tournament.Loading", b.FontSize("body", 36), Ink(b));
            return loader.GameObject;
        }

        /// <summary>
        /// Makes the hidden connection message as a strip along the parent's bottom edge, with y
        /// measured upwards. Fail(b, body, 420) therefore covers 420 to 500 above the bottom. The
        /// caller must store the returned object, since nothing else here can show it.
        /// </summary>
        private static GameObject Fail(UIBuilder b, UINode parent, float y = 0, float height = 80)
        {
            parent.Child("Fail", out var fail, active: false);
            fail.Anchor(AnchorPreset.StretchBottom, 0, y, 0, height);
            // Wrapping lets a long message break into lines instead of running past the strip's
            // sides.
            Keyed(fail, b, "Popup.Puzzle.Tournament.NoConnection", b.FontSize("small", 28) + 2, b.Color("danger", UIColors.Danger), bold: true).Wrap = true;
            return fail.GameObject;
        }

        // ---- the row ----

        /// <summary>A leaderboard row: rank, avatar, name (with the leaderboard's title under it), medal and time.</summary>
        public static PuzzleLeaderboardEntry Row(UIBuilder b, UINode parent, string name = "Entry", float width = RowWidth, bool active = true)
        {
            // The active argument lets a caller build a row that stays hidden until its component
            // shows it; the pinned row of a leaderboard page is the one that uses this.
            parent.Child(name, out var row, active: active);
            // The size is given twice on purpose: Size serves plain parents, and the layout
            // element reports the same figures to layout groups that ask for preferred sizes.
            row.Size(width, RowHeight).LayoutElement(preferredWidth: width, preferredHeight: RowHeight).Add<PuzzleLeaderboardEntry>(out var entry);
            // Children are drawn in creation order, so the back comes first, the current-player
            // highlight covers it, and icons and texts follow on top. Moving this panel further
            // down would hide what was created before it.
            row.Child("Back").Stretch().Panel(RowBack, out var back, radius: 18, edge: 4);
            back.RaycastTarget = false;
            // Starts hidden, so a row looks like any other player's until the entry component
            // turns on ContainerCurrentPlayer.
            row.Child("Me", out var me, active: false);
            me.Stretch().Panel(b.Color("me", Highlight), out var meBack, radius: 18, edge: 4);
            meBack.RaycastTarget = false;
            entry.ContainerCurrentPlayer = new[] { me.GameObject };
            row.Child("Profile", out var profile);
            // A fully transparent image draws nothing but still receives pointer hits, which makes
            // it the tap area for the player's profile. At the full width of 800 it spans 110 to
            // 540, covering the avatar and the name but not the rank, medal or time. The panels
            // around it have RaycastTarget off so they don't take those hits.
            profile.Stretch(110, 0, 260, 0).Image(Color.Clear, out var profileHit);
            profileHit.RaycastTarget = true;
            entry.ButtonsPlayerInfo = new[] { Tappable(profile, profileHit) };
            entry.TextRank = Literal(row.Child("Rank").Anchor(AnchorPreset.Left, 10, 0, 96, 70), b.FontSize("body", 36) - 4, Ink(b), bold: true);
            // BestFit shrinks a long rank to stay inside the 96-wide box, which ends at 106, just
            // before the avatar at 110.
            entry.TextRank.BestFit = true;
            row.Child("AvatarBack").Anchor(AnchorPreset.Left, 110, 0, 80, 80).Image(b.Color("avatar", UIColors.Secondary), out var disc, ImageShape.Circle);
            disc.RaycastTarget = false;
            // Concentric with the disc: 124 + 26 and 110 + 40 both give 150. The icon leaves a rim
            // of the disc visible, whereas the avatar below has the disc's full size and covers it
            // when shown.
            entry.ImageIcon = Icon(row.Child("Icon").Anchor(AnchorPreset.Left, 124, 0, 52, 52), Color.White);
            row.Child("Avatar", out var avatar, active: false);
            entry.ImageAvatar = Icon(avatar.Anchor(AnchorPreset.Left, 110, 0, 80, 80), Color.White);
            // Stretch takes left, top, right and bottom insets. The right inset of 270 keeps the
            // name clear of the medal, whose left edge is 190 + 64 = 254 from the row's right
            // side. In an 800-wide row this leaves 324 for the name, and 308 in the 784-wide rows
            // of the leaderboard pages.
            entry.TextName = Literal(row.Child("Name").Stretch(206, 12, 270, 46), b.FontSize("body", 36) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            entry.TextName.BestFit = true;
            entry.TextLeaderboardName = Literal(row.Child("Board").Stretch(206, 62, 270, 8), b.FontSize("small", 28) - 4, Ink(b).WithAlpha(0.65f), anchor: TextAnchor.MiddleLeft);
            // Hidden at first, so a row without a medal shows an empty gap; the name and time keep
            // their places either way.
            row.Child("Medal", out var medal, active: false);
            entry.ImageReward = Icon(medal.Anchor(AnchorPreset.Right, -190, 0, 64, 64), Color.White);
            entry.TextTime = Literal(row.Child("Time").Anchor(AnchorPreset.Right, -16, 0, 170, 70), b.FontSize("body", 36), b.Color("time", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleRight);
            return entry;
        }

        /// <summary>A price button: a label key with the "amount" parameter and the currency's glyph.</summary>
        private static (UIButtonRenderer Button, Text Price, Image Icon) PriceButton(UIBuilder b, UINode parent, string name, string key, Color face, AnchorPreset at, float x, float y)
        {
            // The caption key is fixed, while the key argument sets the price text. Button, price
            // text and icon are returned together because the popup needs all three: one to listen
            // to, one to fill with the amount and one to give a picture.
            parent.Child(name, out var node);
            node.Anchor(at, x, y, 360, 150).Panel(face, out var image, edge: 8).Add<UIButtonRenderer>(out var button);
            // Ties the button's visual feedback to its own face panel.
            button.TargetGraphic = image;
            Keyed(node.Child("Label").Anchor(AnchorPreset.StretchTop, 0, -10, -30, 60), b, "Popup.Puzzle.Tournament.NewAttempt", b.FontSize("body", 36) - 2, Color.White, bold: true);
            node.Child("Price", out var price);
            // The face is 150 high. The caption covers 10 to 70 from the top and this strip covers
            // 72 to 136, so a larger caption would run into the price.
            price.Anchor(AnchorPreset.Bottom, 0, 14, 240, 64);
            // The currency's own picture comes with the popup's factory.
            var icon = Icon(price.Child("Icon").Anchor(AnchorPreset.Left, 10, 0, 56, 56), Color.White);
            var amount = Keyed(price.Child("Amount").Stretch(76, 2, 0, 6), b, key, b.FontSize("heading", 46), Color.White, bold: true, anchor: TextAnchor.MiddleLeft);
            return (button, amount, icon);
        }

        /// <summary>
        /// Places the countdown and the ended label in the same 60-high strip, y from the parent's
        /// top, with the ended label hidden. They are meant as alternatives, so whoever shows one
        /// has to hide the other. The countdown text is returned as well, so the popup can refresh
        /// the remaining time.
        /// </summary>
        private static (GameObject Timer, GameObject Ended, Text Time) TimeLine(UIBuilder b, UINode parent, float y)
        {
            parent.Child("Timer", out var timer);
            timer.Anchor(AnchorPreset.StretchTop, 0, y, 0, 60);
            var time = Keyed(timer, b, "Popup.Puzzle.Tournament.EndsIn", b.FontSize("body", 36), b.Color("time", UIColors.Secondary), bold: true);
            parent.Child("Ended", out var ended, active: false);
            ended.Anchor(AnchorPreset.StretchTop, 0, y, 0, 60);
            Keyed(ended, b, "Popup.Puzzle.Tournament.Ended", b.FontSize("body", 36), b.Color("danger", UIColors.Danger), bold: true);
            return (timer.GameObject, ended.GameObject, time);
        }

        // ---- the lobby ----

        public static readonly ViewTemplate Start = new("Popups/PuzzleTournamentStartPopup", b =>
        {
            // The component is added to the root first, so its fields can be assigned as the parts
            // below are created. A part added here without such an assignment is out of reach for
            // the popup code, except by searching the tree.
            var root = b.Root(nameof(PuzzleTournamentStartPopup)).Add<PuzzleTournamentStartPopup>(out var popup);
            // Built without the frame's close button, so the back button at the end of this
            // template is the exit it provides.
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.Title", height: 1500, withClose: false);
            var body = frame.Body;
            var (timer, ended, time) = TimeLine(b, body, 0);
            popup.ContainerTimer = new[] { timer };
            popup.ContainerEnded = new[] { ended };
            popup.TextTimeRemaining = time;
            body.Child("Rows", out var rows);
            // Room for four rows: 4 * 110 plus three gaps of 12 is 476, inside the strip's 488. It
            // starts 90 below the top, clear of the 60-high time strip.
            rows.Anchor(AnchorPreset.StretchTop, 0, -90, 0, 4 * (RowHeight + 12));
            // Lives inside the row strip rather than the body, so the timer and the buttons stay
            // visible while the players load.
            popup.ContainerLoader = new[] { Loader(b, rows) };
            rows.Child("Content", out var content, active: false);
            content.Stretch();
            FixedColumn(content, 12);
            // One row is built, as the preset for the player list. It sits in the spaced column so
            // that further rows placed beside it line up below one another.
            popup.PresetPlayers = Row(b, content);
            popup.ContainerContent = new[] { content.GameObject };
            popup.ContainerFail = new[] { Fail(b, body, 420) };
            popup.ButtonShowRewards = PopupLayout.ActionButton(b, body, "ButtonRewards", "Popup.Puzzle.Tournament.Rewards", b.Color("secondary", UIColors.Secondary), AnchorPreset.Bottom, 0, 330, 420, 100);
            // This button and the two price buttons use the same band, 160 to 310 above the
            // bottom, and are built active. The template does not choose between free and paid
            // attempts; that is left to the popup, which gets a reference to each.
            popup.ButtonPlayFree = PopupLayout.ActionButton(b, body, "ButtonPlayFree", "Popup.Puzzle.Tournament.PlayFree", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 160, 480, 150);
            var (diamonds, diamondPrice, diamondIcon) = PriceButton(b, body, "ButtonDiamonds", "Popup.Puzzle.Tournament.Amount", b.Color("renown", GameColors.Premium), AnchorPreset.BottomLeft, 20, 160);
            var (cash, cashPrice, cashIcon) = PriceButton(b, body, "ButtonSuperCash", "Popup.Puzzle.Tournament.Amount", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, -20, 160);
            popup.ImageRequiredDiamonds = diamondIcon;
            popup.ImageRequiredCash = cashIcon;
            popup.ButtonDiamonds = diamonds;
            popup.ButtonSuperCash = cash;
            popup.TextRequiredDiamonds = diamondPrice;
            popup.TextRequiredCash = cashPrice;
            // Top edge at 130, leaving 30 below the play buttons. The field takes an array, hence
            // the single-element wrapper.
            popup.ButtonBack = new[] { PopupLayout.ActionButton(b, body, "ButtonBack", "Popup.Puzzle.Tournament.Back", b.Color("danger", UIColors.Danger), AnchorPreset.Bottom, 0, 10, 300, 120) };
            return root;
        }, activeOnInstantiate: false);

        // ---- the stage result ----

        public static readonly ViewTemplate StageComplete = new("Popups/PuzzleStageCompletePopup", b =>
        {
            var root = b.Root(nameof(PuzzleStageCompletePopup)).Add<PuzzleStageCompletePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.StageComplete.Title", height: 1300);
            var body = frame.Body;
            // Loader and content are siblings in the body, so either can be hidden without taking
            // the other along.
            popup.ContainerLoader = new[] { Loader(b, body) };
            body.Child("Content", out var content, active: false);
            content.Stretch();
            popup.ContainerContent = new[] { content.GameObject };
            popup.TextStageTitle = Keyed(content.Child("Stage").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "MiniGame.Puzzle.Stage", b.FontSize("heading", 46), Ink(b), bold: true);
            Keyed(content.Child("CurrentLabel").Anchor(AnchorPreset.TopLeft, 20, -90, 380, 50), b, "Popup.Puzzle.Tournament.StageComplete.Time", b.FontSize("small", 28) + 2, Ink(b));
            popup.TextCurrentTime = Literal(content.Child("Current").Anchor(AnchorPreset.TopLeft, 20, -140, 380, 80), b.FontSize("title", 60), b.Color("time", UIColors.Secondary), bold: true);
            Keyed(content.Child("BestLabel").Anchor(AnchorPreset.TopRight, -20, -90, 380, 50), b, "Popup.Puzzle.Tournament.StageComplete.Best", b.FontSize("small", 28) + 2, Ink(b));
            popup.TextBestTime = Literal(content.Child("Best").Anchor(AnchorPreset.TopRight, -20, -140, 380, 80), b.FontSize("title", 60), b.Color("best", Gold), bold: true);
            content.Child("Standing", out var standing);
            // Row sets only its own size, so this holder supplies the position. It ends 360 below
            // the top, 30 above the next label.
            standing.Anchor(AnchorPreset.Top, 0, -250, RowWidth, RowHeight);
            popup.LeaderboardEntry = Row(b, standing);
            Keyed(content.Child("RanksLabel").Anchor(AnchorPreset.StretchTop, 0, -390, 0, 50), b, "Popup.Puzzle.Tournament.StageComplete.Ranks", b.FontSize("small", 28) + 4, Ink(b), bold: true);
            var lines = new List<StageRankReward>();
            // Builds four reward lines with a step of 84 for a height of 76, which leaves gaps of
            // 8. The last one, i = 3, starts at -450 - 252 = -702 and ends 778 below the top. More
            // lines move down towards the continue button at the bottom.
            for (var i = 0; i < 4; i++)
            {
                content.Child("Range" + i, out var line);
                line.Anchor(AnchorPreset.Top, 0, -450 - i * 84, 600, 76).Panel(RowBack, out var back, radius: 18, edge: 3);
                back.RaycastTarget = false;
                line.Add<StageRankReward>(out var view);
                view.TextRanks = Keyed(line.Child("Ranks").Anchor(AnchorPreset.Left, 20, 0, 280, 60), b, "Popup.Puzzle.Tournament.StageComplete.Range", b.FontSize("body", 36) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
                // The icon covers 170 to 230 from the right edge and the amount 20 to 160, so 10
                // separates them.
                view.TextDiamondImage = Icon(line.Child("Icon").Anchor(AnchorPreset.Right, -170, 0, 60, 60), Color.White);
                view.TextDiamondCount = Literal(line.Child("Amount").Anchor(AnchorPreset.Right, -20, 0, 140, 60), b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
                lines.Add(view);
            }
            // Array order follows the loop, so index 0 is the top line; code that fills the lines
            // by index depends on this.
            popup.StageRankRewards = lines.ToArray();
            popup.ButtonContinue = PopupLayout.ActionButton(b, content, "ButtonContinue", "Popup.Puzzle.Tournament.Continue", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 140);
            return root;
        }, activeOnInstantiate: false);

        // ---- the attempt summary ----

        public static readonly ViewTemplate RoundSummary = new("Popups/PuzzleRoundSummaryPopup", b =>
        {
            var root = b.Root(nameof(PuzzleRoundSummaryPopup)).Add<PuzzleRoundSummaryPopup>(out var popup);
            // No close button from the frame here either; the button labelled with the Home key is
            // the exit built below.
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.Summary.Title", height: 1560, withClose: false);
            var body = frame.Body;
            popup.ContainerLoader = new[] { Loader(b, body) };
            body.Child("Content", out var content, active: false);
            content.Stretch();
            popup.ContainerContent = new[] { content.GameObject };
            // Placed inside the content, unlike in the lobby, so the time strip stays hidden along
            // with everything else until the content is shown.
            var (timer, ended, time) = TimeLine(b, content, 0);
            popup.ContainerTimer = new[] { timer };
            popup.ContainerEnded = new[] { ended };
            popup.TextTimeRemaining = time;
            content.Child("Rows", out var rows);
            rows.Anchor(AnchorPreset.StretchTop, 0, -80, 0, 4 * (RowHeight + 12));
            FixedColumn(rows, 12);
            // Four separate rows with fixed roles instead of one preset. Creation order is display
            // order in the column, so the overall standing comes first and the stages follow.
            popup.MainLeaderboardEntry = Row(b, rows, "Main");
            popup.StageOneLeaderboardEntry = Row(b, rows, "StageOne");
            popup.StageTwoLeaderboardEntry = Row(b, rows, "StageTwo");
            popup.StageThreeLeaderboardEntry = Row(b, rows, "StageThree");
            // The rows and the failure note have their own containers within the content. A failed
            // leaderboard can thus be swapped for the note while the buttons below stay usable.
            popup.ContainerLeaderboard = new[] { rows.GameObject };
            popup.ContainerLeaderboardFail = new[] { Fail(b, content, 560) };
            // The lower part is stacked in bands measured from the bottom: back 10 to 140, claim
            // 170 to 300, prices 330 to 480. Each gap is 30, so a taller button means raising the
            // bands above it.
            var (diamonds, diamondPrice, diamondIcon) = PriceButton(b, content, "ButtonDiamonds", "Popup.Puzzle.Tournament.Amount", b.Color("renown", GameColors.Premium), AnchorPreset.BottomLeft, 20, 330);
            var (cash, cashPrice, cashIcon) = PriceButton(b, content, "ButtonSuperCash", "Popup.Puzzle.Tournament.Amount", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, -20, 330);
            popup.ImageRequiredDiamonds = diamondIcon;
            popup.ImageRequiredCash = cashIcon;
            popup.ButtonDiamonds = diamonds;
            popup.ButtonSuperCash = cash;
            popup.TextRequiredDiamonds = diamondPrice;
            popup.TextRequiredCash = cashPrice;
            popup.ButtonClaimRewards = PopupLayout.ActionButton(b, content, "ButtonClaim", "Popup.Puzzle.Tournament.Claim", b.Color("claim", Gold), AnchorPreset.Bottom, 0, 170, 420, 130);
            popup.ButtonBack = new[] { PopupLayout.ActionButton(b, content, "ButtonBack", "Popup.Puzzle.Tournament.Home", b.Color("secondary", UIColors.Secondary), AnchorPreset.Bottom, 0, 10, 420, 130) };
            return root;
        }, activeOnInstantiate: false);

        // ---- the claim ----

        public static readonly ViewTemplate Claim = new("Popups/PuzzleTournamentClaimRewardsPopup", b =>
        {
            var root = b.Root(nameof(PuzzleTournamentClaimRewardsPopup)).Add<PuzzleTournamentClaimRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.Claim.Title", width: 960, height: 1640);
            var body = frame.Body;
            popup.ContainerLoader = new[] { Loader(b, body) };
            body.Child("Content", out var content, active: false);
            content.Stretch();
            popup.ContainerContent = new[] { content.GameObject };
            content.Child("Blocks", out var blocks);
            // Each block is 236 high with 14 of spacing, so four take 4 * 250 = 1000, the last gap
            // being spare.
            blocks.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 4 * 250);
            FixedColumn(blocks, 14);
            // Here the stages come first and the overall board last, the reverse of the summary
            // popup, where Main leads. The named fields keep the assignment right whatever the
            // display order.
            popup.StageOneRewardPreset = Block(b, blocks, "StageOne");
            popup.StageTwoRewardPreset = Block(b, blocks, "StageTwo");
            popup.StageThreeRewardPreset = Block(b, blocks, "StageThree");
            popup.MainRewardPreset = Block(b, blocks, "Main");
            content.Child("HasRewards", out var has);
            has.Anchor(AnchorPreset.StretchBottom, 0, 170, 0, 60);
            Keyed(has, b, "Popup.Puzzle.Tournament.Claim.Message", b.FontSize("body", 36) - 2, Ink(b), bold: true);
            // Shares the exact strip of the HasRewards message, so just one of the two should be
            // active at a time; the version with rewards is the starting one.
            content.Child("NoRewards", out var none, active: false);
            none.Anchor(AnchorPreset.StretchBottom, 0, 170, 0, 60);
            Keyed(none, b, "Popup.Puzzle.Tournament.Claim.NoRewards", b.FontSize("body", 36) - 2, Ink(b), bold: true);
            popup.ContainerHasRewards = new[] { has.GameObject };
            popup.ContainerNoRewards = new[] { none.GameObject };
            popup.ButtonClaimRewards = new[] { PopupLayout.ActionButton(b, content, "ButtonClaim", "Popup.Puzzle.Tournament.Claim", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 150) };
            // A third state beside loader and content. The retry button is a child of it, so
            // message and button appear and vanish together.
            body.Child("Failed", out var failed, active: false);
            failed.Stretch();
            // The bottom inset of 260 keeps the wrapped text above the retry button, which reaches
            // up to 170.
            Keyed(failed.Child("Text").Stretch(20, 20, 20, 260), b, "Popup.Puzzle.Tournament.NoConnection", b.FontSize("body", 36), Ink(b)).Wrap = true;
            popup.ButtonRetry = PopupLayout.ActionButton(b, failed, "ButtonRetry", "Popup.Puzzle.Tournament.Retry", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 420, 150);
            popup.ContainerFail = new[] { failed.GameObject };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds one reward block of the claim popup, 840 by 236: title and rank on top, medal on
        /// the left, up to four reward tiles on the right. It starts in the state with no medal and
        /// no rewards, so a block that is never filled still shows a sensible picture.
        /// </summary>
        private static PuzzleLeaderboardRewardPreset Block(UIBuilder b, UINode parent, string name)
        {
            parent.Child(name, out var node);
            node.Size(840, 236).Add<PuzzleLeaderboardRewardPreset>(out var block);
            node.Child("Back").Stretch().Panel(b.Color("block", UIColors.Track), out var back, edge: 4);
            back.RaycastTarget = false;
            block.TextLeaderboardTitle = Literal(node.Child("Title").Anchor(AnchorPreset.TopLeft, 24, -12, 420, 50), b.FontSize("small", 28) + 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            block.TextLeaderboardRank = Keyed(node.Child("Rank").Anchor(AnchorPreset.TopRight, -24, -12, 300, 50), b, "Popup.Puzzle.Tournament.Claim.Rank", b.FontSize("small", 28) + 4, b.Color("rank", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleRight);
            // Medal and NoMedal use the same rectangle, 20 to 190 from the left, and are switched
            // through their containers. Showing both would draw one over the other.
            node.Child("Medal", out var medal, active: false);
            medal.Anchor(AnchorPreset.Left, 20, -24, 170, 160);
            block.IconMedalBg = Icon(medal.Child("Bg").Anchor(AnchorPreset.Top, 0, 0, 110, 110), Color.White);
            // Shares its centre with the background: 10 + 45 and 110 / 2 both give 55 from the
            // top, so changing one size means changing the offset too.
            block.IconMedal = Icon(medal.Child("Icon").Anchor(AnchorPreset.Top, 0, -10, 90, 90), Color.White);
            block.TextMedalTitle = Keyed(medal.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 44), b, "Popup.Puzzle.Tournament.Claim.Medal", b.FontSize("small", 28) - 2, Ink(b), bold: true);
            block.TextMedalTitle.BestFit = true;
            node.Child("NoMedal", out var noMedal);
            noMedal.Anchor(AnchorPreset.Left, 20, -24, 170, 160);
            Icon(noMedal.Child("Icon").Anchor(AnchorPreset.Center, 0, 10, 90, 90), Ink(b).WithAlpha(0.2f), b.Sprites.Get(GeneratedSprites.Trophy));
            block.ContainerMedal = new[] { medal.GameObject };
            block.ContainerNoMedal = new[] { noMedal.GameObject };
            node.Child("Rewards", out var rewards, active: false);
            // Leaves 840 - 210 - 16 = 614 by 236 - 70 - 12 = 154 for the tiles. NoRewards below
            // takes the same insets because it fills the same place.
            rewards.Stretch(210, 70, 16, 12);
            var items = new List<PuzzleLeaderboardRewardItems>();
            // Tiles start at 0, 150, 300 and 450 and are 140 wide, so the last ends at 590 within
            // the 614 available. A fifth would reach 740 and leave the block. They are hidden one
            // by one, so a block can show fewer than four.
            for (var i = 0; i < 4; i++)
            {
                rewards.Child("Reward" + i, out var tile, active: false);
                tile.Anchor(AnchorPreset.Left, i * 150, 0, 140, 150).Panel(b.Color("tile", Color.FromHex("#CFE3F7")), out var face, radius: 18, edge: 4);
                face.RaycastTarget = false;
                // Parent of the rarity frames and created before the icon and texts, so the frames
                // are drawn beneath them. A rarity is visible only when the tile, this parent and
                // the matching frame are active, and each starts hidden.
                tile.Child("Frame", out var frameNode, active: false);
                frameNode.Stretch();
                // Adds one hidden, half-transparent rarity panel. The key serves twice, as the
                // child's name and in the colour name: "Epic" asks the builder for "rarityEpic".
                GameObject Frame(string key, Color colour)
                {
                    frameNode.Child(key, out var f, active: false);
                    f.Stretch().Panel(b.Color("rarity" + key, colour).WithAlpha(0.55f), out var ff, radius: 18, edge: 4);
                    ff.RaycastTarget = false;
                    return f.GameObject;
                }
                tile.Add<PuzzleLeaderboardRewardItems>(out var item);
                items.Add(item);
                // Initialisers run from top to bottom and create nodes as they go, so their order
                // is also the drawing order: frames, icon, count, title. The results are then
                // copied to the item's fields.
                var parts = new
                {
                    ContainerParent = frameNode.GameObject,
                    ContainerCommon = Frame("Common", Color.FromHex("#9AA5B1")),
                    ContainerRare = Frame("Rare", UIColors.Secondary),
                    ContainerEpic = Frame("Epic", GameColors.Premium),
                    ContainerLegendary = Frame("Legendary", UIColors.Boost),
                    RewardIcon = Icon(tile.Child("Icon").Anchor(AnchorPreset.Top, 0, -8, 80, 80), Color.White),
                    TextRewardCount = Literal(tile.Child("Count").Anchor(AnchorPreset.StretchBottom, 0, 22, -8, 36), b.FontSize("small", 28), Ink(b), bold: true),
                    TextRewardTitle = Literal(tile.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 0, -8, 26), b.FontSize("small", 28) - 8, Ink(b).WithAlpha(0.75f)),
                };
                item.ContainerParent = parts.ContainerParent;
                item.ContainerCommon = parts.ContainerCommon;
                item.ContainerRare = parts.ContainerRare;
                item.ContainerEpic = parts.ContainerEpic;
                item.ContainerLegendary = parts.ContainerLegendary;
                item.RewardIcon = parts.RewardIcon;
                item.TextRewardCount = parts.TextRewardCount;
                item.TextRewardTitle = parts.TextRewardTitle;
            }
            block.RewardItems = items.ToArray();
            node.Child("NoRewards", out var noRewards);
            noRewards.Stretch(210, 70, 16, 12);
            Keyed(noRewards, b, "Popup.Puzzle.Tournament.Claim.NoReward", b.FontSize("body", 36) - 6, Ink(b).WithAlpha(0.7f)).Wrap = true;
            block.ContainerRewards = new[] { rewards.GameObject };
            block.ContainerNoRewards = new[] { noRewards.GameObject };
            return block;
        }

        // ---- the leaderboards ----

        private static readonly (string Name, Func<UINode, BaseTournamentPage> Add)[] PageKinds =
        {
            ("Main", n => n.GameObject.AddComponent<MainTournamentPage>()),
            ("StageOne", n => n.GameObject.AddComponent<StageOnePage>()),
            ("StageTwo", n => n.GameObject.AddComponent<StageTwoPage>()),
            ("StageThree", n => n.GameObject.AddComponent<StageThreePage>()),
        };

        /// <summary>
        /// Builds one tab and one page for each PageKinds entry and links them through
        /// tab.PageElement, so a new board needs a table entry rather than new layout code. Tab and
        /// page share the loop index and name. With 194-wide tabs at a step of 202, four end at 3 *
        /// 202 + 194 = 800, the width of a row; a fifth would go beyond that.
        /// </summary>
        public static readonly ViewTemplate Leaderboard = new("Popups/PuzzleTournamentLeaderboardPopup", b =>
        {
            var root = b.Root(nameof(PuzzleTournamentLeaderboardPopup)).Add<PuzzleTournamentLeaderboardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.Leaderboard.Title", height: 1720);
            var body = frame.Body;
            var (timer, ended, time) = TimeLine(b, body, 0);
            popup.ContainerTimer = new[] { timer };
            popup.ContainerEnded = new[] { ended };
            popup.TextTime = time;
            var tabs = new List<PuzzleTournamentTabElement>();
            for (var i = 0; i < PageKinds.Length; i++)
            {
                var (name, add) = PageKinds[i];
                body.Child("Tab" + name, out var tabNode);
                tabNode.Anchor(AnchorPreset.TopLeft, i * 202, -76, 194, 90).Add<PuzzleTournamentTabElement>(out var tab);
                // The two faces lie on top of each other and the title is created after both, so
                // it stays readable in either state. The starting look is the unselected one.
                tabNode.Child("Inactive", out var inactive);
                inactive.Stretch().Panel(b.Color("tabOff", UIColors.Track), out var offFace, radius: 20, edge: 4);
                tabNode.Child("Active", out var activeNode, active: false);
                activeNode.Stretch().Panel(b.Color("tabOn", UIColors.Secondary), out _, radius: 20, edge: 4);
                tab.ContainerActive = new[] { activeNode.GameObject };
                tab.ContainerInactive = new[] { inactive.GameObject };
                tab.TextTittle = Literal(tabNode.Child("Title").Stretch(8, 6, 8, 10), b.FontSize("small", 28), Ink(b), bold: true);
                tab.TextTittle.BestFit = true;
                tab.Button = Tappable(tabNode, offFace);
                // Pages are hidden siblings of the tabs, not children, so a page can fill the body
                // while its tab stays small. No page is shown by the template itself; one has to
                // be selected.
                body.Child("Page" + name, out var pageNode, active: false);
                // Tabs end at 76 + 90 = 166 below the top, so the inset of 190 leaves a gap of 24.
                pageNode.Stretch(0, 190, 0, 0);
                // The table's delegate adds the concrete page class, since AddComponent needs the
                // type at compile time, and returns it as the base type that Page can fill.
                var page = add(pageNode);
                Page(b, pageNode, page);
                tab.PageElement = page;
                tabs.Add(tab);
            }
            popup.TabElements = tabs.ToArray();
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Fills a page with a scrolling list, two edge markers, a pinned row and a loader, and
        /// stores them in the given component. The component must already be on the node; this
        /// method just assigns its fields.
        /// </summary>
        private static void Page(UIBuilder b, UINode node, BaseTournamentPage page)
        {
            node.Nest(UIControls.ScrollView, out var view);
            var list = b.Node(view);
            list.Stretch(0, 0, 0, 0);
            // The exclamation mark silences the compiler and checks nothing at run time. A scroll
            // view control without a ScrollRect, or one without content, would fail with a null
            // reference in the lines that follow.
            var scroll = view.GetComponent<ScrollRect>()!;
            scroll.Horizontal = false;
            var content = b.Node(scroll.Content!.GameObject);
            // Rows belong under this scrolled content, not under the page node, or they would not
            // move with the list. The preset row is created there for that reason, 16 narrower
            // than the standard 800.
            page.ContainerContent = content.Rect;
            page.PresetPlayer = Row(b, content, "Row", RowWidth - 16);
            node.Child("Top", out var top);
            // Marks where the centre of a row lies when its edge is 8 inside the page: 55 + 8 = 63
            // from the top, and the same from the bottom for the other marker. The markers have no
            // graphic, so they serve purely as positions.
            top.Anchor(AnchorPreset.StretchTop, 0, -RowHeight / 2 - 8, 0, 2);
            node.Child("Bottom", out var bottom);
            bottom.Anchor(AnchorPreset.StretchBottom, 0, RowHeight / 2 + 8, 0, 2);
            page.PlayersTopPosition = top.Rect;
            page.PlayersBottomPosition = bottom.Rect;
            // Created after the scroll view, so the pinned row is drawn over the list. The row
            // starts hidden, and the holder itself draws nothing.
            node.Child("Pinned", out var pinnedHolder);
            pinnedHolder.Anchor(AnchorPreset.StretchTop, 0, 0, 0, RowHeight);
            page.PresetCurrentPlayer = Row(b, pinnedHolder, "Pinned", RowWidth - 16, active: false);
            node.Child("Loader", out var loader);
            loader.Stretch();
            Keyed(loader, b, "Popup.Puzzle.Tournament.Loading", b.FontSize("body", 36), Ink(b));
            page.Loader = loader.GameObject;
        }

        // ---- rank rewards ----

        public static readonly ViewTemplate RankRewards = new("Popups/PuzzleRankRewardsPopup", b =>
        {
            var root = b.Root(nameof(PuzzleRankRewardsPopup)).Add<PuzzleRankRewardsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.RankRewards.Title", height: 1720);
            var body = frame.Body;
            // Order fixes tab positions, and each id ends up in TabID. These strings have to match
            // what the popup looks tabs up by, so the first one is taken from the popup's own
            // constant instead of being typed again.
            var ids = new[] { PuzzleRankRewardsPopup.DefaultTab, "Stage-1", "Stage-2", "Stage-3" };
            var tabs = new List<RankRewardTabButton>();
            for (var i = 0; i < ids.Length; i++)
            {
                body.Child("Tab" + i, out var tabNode);
                tabNode.Anchor(AnchorPreset.TopLeft, i * 202, 0, 194, 90).Add<RankRewardTabButton>(out var tab);
                tab.TabID = ids[i];
                tabNode.Child("Face").Stretch().Panel(b.Color("tabOff", UIColors.Track), out var face, radius: 20, edge: 4);
                tabNode.Child("Selected", out var selected, active: false);
                selected.Stretch().Panel(b.Color("tabOn", UIColors.Secondary), out _, radius: 20, edge: 4);
                tab.Selected = selected.GameObject;
                tab.Button = Tappable(tabNode, face);
                body.Child("Page" + i, out var pageNode, active: false);
                pageNode.Stretch(0, 110, 0, 0).Add<RewardRankTabComponent>(out var page);
                // The title sits on the tab node but is handed to the page component, which
                // therefore can set it. Because it isn't a child of the page, it remains visible
                // while the page is hidden. It comes after the selected face so as to be drawn
                // above it.
                page.TextTabButton = Literal(tabNode.Child("Title").Stretch(8, 6, 8, 10), b.FontSize("small", 28), Ink(b), bold: true);
                page.TextTabButton.BestFit = true;
                RankPage(b, pageNode, page);
                tab.TabComponent = page;
                tabs.Add(tab);
            }
            popup.RankRewardTabButton = tabs.ToArray();
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Lays out one reward page from the top: header to 90, own row from 100 to 210, ranges
        /// from 230. Nothing is returned, as the parts are stored in the page component passed in.
        /// </summary>
        private static void RankPage(UIBuilder b, UINode node, RewardRankTabComponent page)
        {
            page.TextHeaderMessage = Keyed(node.Child("Header").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 90), b, "Popup.Puzzle.Tournament.RankRewards.Header", b.FontSize("body", 36) - 4, Ink(b));
            page.TextHeaderMessage.Wrap = true;
            node.Child("Me", out var me);
            me.Anchor(AnchorPreset.Top, 0, -100, RowWidth, RowHeight);
            page.UserLeaderboardEntry = Row(b, me);
            node.Child("Ranges", out var ranges);
            ranges.Stretch(0, 230, 0, 0);
            FixedColumn(ranges, 10);
            page.LayoutGroup = ranges.Rect;
            // One range row serves as the preset, and LayoutGroup holds the column it sits in, so
            // copies added there are spaced 10 apart.
            ranges.Child("Range", out var row);
            row.Size(RowWidth, 170).Add<PuzzleRankRewardComponent>(out var range);
            page.RankComponenet = range;
            row.Child("Back").Stretch().Panel(RowBack, out var back, radius: 18, edge: 4);
            back.RaycastTarget = false;
            range.RankNumber = Literal(row.Child("Ranks").Anchor(AnchorPreset.Left, 16, 0, 150, 80), b.FontSize("heading", 46), Ink(b), bold: true);
            range.RankNumber.BestFit = true;
            // Rank number, badge and tiles sit side by side: 16 to 166, 176 to 276, then from 290.
            // Hiding the badge leaves its gap, so the tiles line up across ranges.
            row.Child("Badge", out var badge, active: false);
            range.BadgeImage = Icon(badge.Anchor(AnchorPreset.Left, 176, 0, 100, 100), Color.White);
            row.Child("Tiles", out var tiles);
            tiles.Stretch(290, 10, 10, 10).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildAlignment = TextAnchor.MiddleLeft;
                // With forced expansion off, the tiles keep their own size and pack to the left;
                // otherwise a range with few rewards would spread them across the whole strip.
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            range.PresetRewardComponenet = Tarnwicks.Event.Popup.EventLeaderboardTemplates.Tile(b, tiles, 120);
            // Kept beside Tiles with the same insets rather than inside it, where the layout group
            // would place it as if it were another tile.
            row.Child("None", out var none, active: false);
            none.Stretch(290, 10, 10, 10);
            Keyed(none, b, "Popup.Puzzle.Tournament.Claim.NoReward", b.FontSize("body", 36) - 6, Ink(b).WithAlpha(0.7f));
            range.NoRewardsContainer = none.GameObject;
            node.Child("Loader", out var loader);
            loader.Anchor(AnchorPreset.StretchTop, 0, -240, 0, 80);
            Keyed(loader, b, "Popup.Puzzle.Tournament.Loading", b.FontSize("body", 36), Ink(b));
            page.ContainerLoader = loader.GameObject;
            node.Child("NoInternet", out var offline, active: false);
            // Takes the same band as the player's own row, 100 to 210 below the top, and is drawn
            // over it, so the two are best shown one at a time.
            offline.Anchor(AnchorPreset.StretchTop, 0, -100, 0, 110);
            Keyed(offline, b, "Popup.Puzzle.Tournament.NoConnection", b.FontSize("body", 36) - 4, b.Color("danger", UIColors.Danger), bold: true).Wrap = true;
            page.ContainerNoInternet = offline.GameObject;
        }

        // ---- the trophy room ----

        public static readonly ViewTemplate TrophyRoom = new("Popups/PuzzleTrophyRoomPopup", b =>
        {
            var root = b.Root(nameof(PuzzleTrophyRoomPopup)).Add<PuzzleTrophyRoomPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Puzzle.Tournament.Trophy.Title", height: 1300);
            var body = frame.Body;
            // Label and shelf repeat in two groups: label at 0 with shelf at 70 to 390, then label
            // at 420 with shelf at 490 to 810. The briefcase follows at 840. This popup has no
            // loader or failure state.
            Keyed(body.Child("TrophiesLabel").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), b, "Popup.Puzzle.Tournament.Trophy.Trophies", b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.PresetTrophyItem = Shelf(b, body, "Trophies", -70);
            Keyed(body.Child("BadgesLabel").Anchor(AnchorPreset.StretchTop, 0, -420, 0, 60), b, "Popup.Puzzle.Tournament.Trophy.Badges", b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.PresetBadgeItem = Shelf(b, body, "Badges", -490);
            popup.ImageBriefcaseIcon = Icon(body.Child("Briefcase").Anchor(AnchorPreset.Top, 0, -840, 220, 220), Color.White);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Creates a horizontal strip and a single medal item in it, and returns the item as the
        /// preset for that shelf. Copies have to go under the same parent to be spaced by its
        /// layout group.
        /// </summary>
        private static PresetMedalItem Shelf(UIBuilder b, UINode body, string name, float y)
        {
            body.Child(name, out var shelf);
            shelf.Anchor(AnchorPreset.StretchTop, 0, y, 0, 320).Panel(b.Color("shelf", UIColors.Track), out var back, edge: 4).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 16;
                g.Padding = new RectOffset(16, 16, 16, 16);
                g.ChildAlignment = TextAnchor.MiddleLeft;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            back.RaycastTarget = false;
            shelf.Child("Item", out var node);
            // The height of 288 is the shelf's 320 less the padding of 16 above and below.
            // Changing either the shelf height or the padding calls for a new item height.
            node.Size(240, 288).LayoutElement(preferredWidth: 240, preferredHeight: 288).Add<PresetMedalItem>(out var item);
            // Asks for the same colour name, "tile", as the reward tiles of the claim popup but
            // passes white alongside instead of light blue, so a colour set under that name
            // concerns both places.
            node.Child("Face").Stretch().Panel(b.Color("tile", Color.White), out var face, radius: 20, edge: 4);
            face.RaycastTarget = false;
            item.MedalBg = Icon(node.Child("Bg").Anchor(AnchorPreset.Top, 0, -14, 170, 170), Color.White);
            // Both pictures have their centre 99 below the top, 14 + 85 and 34 + 65, which keeps
            // the medal in the middle of its background.
            item.IconMedal = Icon(node.Child("Icon").Anchor(AnchorPreset.Top, 0, -34, 130, 130), Color.White);
            item.TextMedalTitle = Literal(node.Child("Title").Anchor(AnchorPreset.StretchBottom, 0, 50, -12, 44), b.FontSize("small", 28), Ink(b), bold: true);
            item.TextMedalTitle.BestFit = true;
            item.TextMedalCount = Literal(node.Child("Count").Anchor(AnchorPreset.StretchBottom, 0, 6, -12, 44), b.FontSize("body", 36), b.Color("count", UIColors.Secondary), bold: true);
            return item;
        }
    }
}
