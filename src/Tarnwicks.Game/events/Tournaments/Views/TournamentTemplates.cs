/*
 * Builds the tournament screens in code, as trees of UI nodes. Each view template pairs an asset
 * key with a delegate that makes a root node, adds the view's component to it, writes the child
 * nodes, texts and buttons into that component's fields and returns the root. Popups gathers the
 * popup templates for Instantiate, Register puts the banner and the teaser into the asset
 * catalogue, and BuildOnHud instead adds its button to a HUD node that already exists. Alternative
 * states are sibling containers, nearly all built inactive, so the components decide what shows.
 * Rows, reward blocks and tiles come from shared helpers, so a change in one reaches several
 * popups.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Tournaments.UserInterface
{
    /// <summary>The built-in tournament views: the HUD button, the coming-soon, active, rules, rank rewards and claim
    /// popups, and the banner of the built-in preset.</summary>
    public static class TournamentTemplates
    {
        /// <summary>
        /// Besides sizing the button, this places the red dot of the claim label, which is offset
        /// from the label and not from the button.
        /// </summary>
        public const float HudButtonSize = 120;
        public const float RowWidth = 848;
        public const float RowHeight = 92;
        /// <summary>
        /// Must hold a title strip and a row of tiles: the strip takes the top 60, the tile area
        /// insets another 6 above and 14 below, and the 150 left has to stay at least TileSize.
        /// </summary>
        public const float RewardBlockHeight = 230;
        public const float TileSize = 132;
        /// <summary>
        /// Forms the end of the banner's catalogue key, so it has to equal the banner name by which
        /// the tournament data asks for it.
        /// </summary>
        public const string BuiltInBanner = "Weekly";

        public static readonly Color Gold = Color.FromHex("#FFC02E");
        public static readonly Color RowBack = Color.FromHex("#F3EADB");
        public static readonly Color Highlight = Color.FromHex("#D8F2DC");

        /// <summary>
        /// Evaluated on each read, after the static fields below have been set. As a field
        /// initialised at this point it would hold nulls, because static fields are initialised in
        /// the order they are written. The array is new each time but the templates in it are the
        /// same objects.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { ComingSoon, Active, Rules, Rewards, Claim, Teaser };

        public static List<Component> Instantiate(Transform parent) => InstantiatePopups(Popups, parent);

        public static void Register(AssetCatalogue catalogue)
        {
            // The Contains checks make a repeated call harmless and let an asset already
            // registered under the same key stay in place.
            var key = TournamentComingSoonPopup.BannerKeyPrefix + BuiltInBanner;
            if (!catalogue.Contains(key)) catalogue.Register(Banner(key));
            // The tutorial opens the teaser as a fresh instance of its own asset.
            if (!catalogue.Contains(Teaser.Key)) catalogue.Register(Teaser);
        }

        /// <summary>A text from a key whose parameters the view sets.</summary>
        private static Text Keyed(UINode node, UIBuilder b, string key, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter) =>
            Label(node, b, key, size, color, bold, anchor);

        // ---- the banner ----

        private static ViewTemplate Banner(string key) => new(key, b =>
        {
            var root = b.Root("TournamentBanner").Stretch().Add<TournamentBannerContainer>();
            // Children are added from the back forwards: panel, stripe, glow, then the icons.
            // Reordering them would let the panel cover the rest.
            root.Child("Back").Stretch().Panel(b.Color("banner", UIColors.Secondary), out var back, edge: 8);
            back.RaycastTarget = false;
            // With the stretch presets the width is a difference from the parent's width, so 0
            // spans the banner fully and only the 90 is a real size.
            root.Child("Stripe").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 90).Panel(b.Color("bannerStripe", Color.FromHex("#2F74BF")), out var stripe, edge: 0);
            stripe.RaycastTarget = false;
            root.Child("Glow").Anchor(AnchorPreset.Center, 0, 10, 250, 250).Image(Gold.WithAlpha(0.35f), out var glow, ImageShape.Circle);
            glow.RaycastTarget = false;
            Icon(root.Child("Trophy").Anchor(AnchorPreset.Center, 0, 14, 190, 190), Gold, b.Sprites.Get(GeneratedSprites.Trophy));
            Icon(root.Child("StarLeft").Anchor(AnchorPreset.Center, -230, 30, 80, 80), Color.White, b.Sprites.Get(GeneratedSprites.Star));
            Icon(root.Child("StarRight").Anchor(AnchorPreset.Center, 230, 30, 80, 80), Color.White, b.Sprites.Get(GeneratedSprites.Star));
            return root;
        }, activeOnInstantiate: false);

        // ---- the HUD button ----

        /// <summary>The round trophy button with its state label under it; its top-left corner at (x, top).</summary>
        public static void BuildOnHud(UIBuilder b, UINode hud, float x, float top)
        {
            // The outer node only carries the position and the component. What is seen and tapped
            // sits under Parent, so the component can hide it through ContainerParent while its
            // own object stays active.
            hud.Child("TournamentButton", out var node);
            node.Anchor(AnchorPreset.TopLeft, x, top, HudButtonSize, HudButtonSize).Add<TournamentButtonComponent>(out var button);
            node.Child("Parent", out var parent);
            // A fully transparent circle takes the taps for the whole button. The faces drawn
            // above it have RaycastTarget off, so the same tappable works whether Open or Locked
            // is showing.
            parent.Stretch().Image(Color.Clear, out var hit, ImageShape.Circle);
            hit.RaycastTarget = true;
            button.ButtonTournament = Tappable(parent, hit);
            button.ContainerParent = parent.GameObject;
            button.ContainerToolTip = node.Rect;

            parent.Child("Open", out var open);
            open.Stretch().Image(b.Color("tournament", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6);
            face.RaycastTarget = false;
            Icon(open.Child("Icon").Stretch(24, 22, 24, 26), Gold, b.Sprites.Get(GeneratedSprites.Trophy));
            button.ContainerSeasonActive = open.GameObject;

            // Fills the same circle as Open and starts hidden, so the button looks open until the
            // component swaps the two containers.
            parent.Child("Locked", out var locked, active: false);
            locked.Stretch().Image(b.Color("locked", UIColors.Disabled), out var lockedFace, ImageShape.Circle, edge: 6);
            lockedFace.RaycastTarget = false;
            Icon(locked.Child("Icon").Stretch(24, 22, 24, 26), Color.White.WithAlpha(0.6f), b.Sprites.Get(GeneratedSprites.Trophy));
            locked.Child("Padlock", out var padlock);
            padlock.Anchor(AnchorPreset.BottomRight, 6, 4, 42, 36).Image(b.Color("padlock", UIColors.Ink), out var body, ImageShape.Rectangle, radius: 8);
            body.RaycastTarget = false;
            button.ContainerSeasonInActive = locked.GameObject;

            // The three labels share one position, so showing two at once would overlap them.
            // Upcoming and Active hand back their texts for the timers, while the text of
            // Claimable is discarded because nothing on it counts down.
            var upcoming = StateLabel(b, parent, "Upcoming", "Tournament.Button.Upcoming", b.Color("labelUpcoming", Color.FromHex("#3B2F2A")).WithAlpha(0.8f), out var upcomingText);
            var active = StateLabel(b, parent, "Active", "Tournament.Button.Active", b.Color("labelActive", UIColors.Secondary), out var activeText);
            var claimable = StateLabel(b, parent, "Claimable", "Tournament.Button.Claim", b.Color("labelClaim", UIColors.Primary), out _);
            claimable.Child("Dot", out var dot);
            // The dot is a child of the label, so it shows only together with it. The label's top
            // lies 40 - 32 = 8 above the button's bottom edge; 124 more gives 132, which is 12
            // above the top of the 120 high button. Across, it runs from 90 to 124, so it sits on
            // the button's upper right corner.
            dot.Anchor(AnchorPreset.TopLeft, HudButtonSize - 30, HudButtonSize + 4, 34, 34).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            button.ContainerUpComing = upcoming.GameObject;
            button.ContainerActive = active.GameObject;
            button.ContainerClaimable = claimable.GameObject;
            // The component takes arrays of timer texts; this layout has one text for each state.
            button.TextUpcomingTimers = new[] { upcomingText };
            button.TextActiveTimers = new[] { activeText };
        }

        /// <summary>
        /// Builds one state label below the button, hidden, and returns its node for switching and
        /// its text for the timer. At 200 wide it reaches 80 past the right edge of the 120 wide
        /// button.
        /// </summary>
        private static UINode StateLabel(UIBuilder b, UINode parent, string name, string key, Color back, out Text text)
        {
            parent.Child(name, out var node, active: false);
            // Left-aligned with the button, so the label never runs off the screen's edge.
            node.Anchor(AnchorPreset.BottomLeft, 0, -32, 200, 40).Panel(back, out var panel, radius: 20, edge: 0);
            panel.RaycastTarget = false;
            text = Keyed(node.Child("Text").Stretch(8, 3, 8, 5), b, key, 24, Color.White, bold: true);
            return node;
        }

        // ---- coming soon ----

        public static readonly ViewTemplate ComingSoon = new("Popups/TournamentComingSoonPopup", b =>
        {
            // The body is stacked by hand: banner at the top, details under it, and at the bottom
            // either Join or ComingSoon.
            var root = b.Root(nameof(TournamentComingSoonPopup)).Add<TournamentComingSoonPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Tournament.Popup.Tournaments", width: 960, height: 1200);
            popup.TextTitle = frame.Title;
            var body = frame.Body;
            body.Child("Banner", out var banner);
            banner.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 380);
            // The banner area holds nothing but the hidden loader at first. The component gets the
            // rectangle as the place for a banner and the loader as a separate container to
            // switch.
            popup.ContainerBanner = banner.Rect;
            banner.Child("Loader", out var loader, active: false);
            loader.Stretch();
            Keyed(loader, b, "Tournament.Popup.Loading", b.FontSize("body", 36), Ink(b));
            popup.ContainerLoader = loader.GameObject;

            body.Child("Details", out var details);
            // The offset is the banner's height of 380 plus a gap of 30, so it has to move when
            // the banner's height changes.
            details.Anchor(AnchorPreset.StretchTop, 0, -410, 0, 200);
            popup.TextDetails = Literal(details, b.FontSize("body", 36), Ink(b), anchor: TextAnchor.UpperCenter);
            popup.TextDetails.Wrap = true;
            popup.TextDetails.LineSpacing = 1.2f;

            // Join and ComingSoon are both anchored to the bottom and overlap, and both start
            // hidden, so neither shows until the component has chosen one. Inside the 270, the
            // time takes the top 70 and the button ends 170 above the bottom, leaving a gap of 30.
            body.Child("Join", out var join, active: false);
            join.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 270);
            popup.TextActiveTime = Keyed(join.Child("EndsIn").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), b, "Tournament.Popup.EndsIn", b.FontSize("heading", 46), b.Color("time", UIColors.Secondary), bold: true);
            popup.ButtonJoin = PopupLayout.ActionButton(b, join, "ButtonJoin", "Tournament.Popup.Join", b.Color("join", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 420, 150);
            popup.ContainerJoin = join.GameObject;

            body.Child("ComingSoon", out var soon, active: false);
            soon.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 300);
            Keyed(soon.Child("Label").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 80), b, "Tournament.Popup.ComingSoon", b.FontSize("heading", 46), b.Color("soon", UIColors.Boost), bold: true);
            popup.TextUpcomingTime = Keyed(soon.Child("StartsIn").Anchor(AnchorPreset.StretchTop, 0, -100, 0, 70), b, "Tournament.Popup.StartsIn", b.FontSize("body", 36), Ink(b), bold: true);
            popup.ContainerComingSoon = soon.GameObject;
            return root;
        }, activeOnInstantiate: false);

        // ---- active ----

        public static readonly ViewTemplate Active = new("Popups/TournamentActivePopup", b =>
        {
            var root = b.Root(nameof(TournamentActivePopup)).Add<TournamentActivePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Tournament.Popup.Title", width: 1000, height: 1660);
            popup.TextTitle = frame.Title;
            var body = frame.Body;
            body.Child("Header", out var header);
            header.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 110).Panel(b.Color("header", UIColors.Track), out var headerBack, edge: 4);
            headerBack.RaycastTarget = false;
            // The trophy belongs to the header itself and not to Active or Claim, so it stays
            // visible in both states. It ends at 16 + 84 = 100, which is why the texts beside it
            // start at 120.
            var trophy = Icon(header.Child("Trophy").Anchor(AnchorPreset.Left, 16, 0, 84, 84), Gold, b.Sprites.Get(GeneratedSprites.Trophy));

            header.Child("Active", out var active);
            active.Stretch();
            // The right inset of 250 keeps the time clear of the rules button, which takes 10 +
            // 220 = 230 from that side. A wider button needs a larger inset here.
            popup.TextTime = Keyed(active.Child("Time").Stretch(120, 10, 250, 10), b, "Tournament.Popup.EndsIn", b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.ButtonShowRules = PopupLayout.ActionButton(b, active, "ButtonRules", "Tournament.Popup.Rules", b.Color("rules", UIColors.Secondary), AnchorPreset.Right, -10, 0, 220, 90);
            popup.ContainerActive = active.GameObject;

            // Lies over the same header area as Active, which is the one shown at first. Its text
            // stops 330 from the right because the claim button is wider and takes 310.
            header.Child("Claim", out var claim, active: false);
            claim.Stretch();
            Keyed(claim.Child("Ended").Stretch(120, 10, 330, 10), b, "Tournament.Popup.Ended", b.FontSize("small", 28) + 2, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft).Wrap = true;
            popup.ButtonClaimRewards = PopupLayout.ActionButton(b, claim, "ButtonClaim", "Tournament.Popup.Claim", b.Color("claim", UIColors.Primary), AnchorPreset.Right, -10, 0, 300, 90);
            popup.ContainerClaim = claim.GameObject;

            body.Child("Summary", out var summaryNode);
            // The insets leave room for the 110 high header with a gap of 20, and for the 50 high
            // refresh line with a gap of 10.
            summaryNode.Stretch(0, 130, 0, 60);
            popup.PlayerSummary = Summary(b, summaryNode, trophy, out var icons);
            popup.ActiveTournamentSkin = icons.Prepend(trophy).ToArray();
            popup.TextRefreshTime = Keyed(body.Child("Refresh").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 50), b, "Tournament.Popup.Refresh", b.FontSize("small", 28), Ink(b).WithAlpha(0.7f));
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Fills the node with a loader and a content column and wires both to one summary
        /// component. The loader starts visible and the content hidden, so the component has to
        /// swap them once it has data.
        /// </summary>
        private static TournamentPlayerSummary Summary(UIBuilder b, UINode node, Image trophy, out List<Image> icons)
        {
            icons = new List<Image>();
            node.Add<TournamentPlayerSummary>(out var summary);
            node.Child("Loader", out var loader);
            loader.Stretch();
            Keyed(loader, b, "Tournament.Popup.Loading", b.FontSize("body", 36), Ink(b));
            summary.ContainerLoader = loader.GameObject;

            node.Child("Content", out var content, active: false);
            content.Stretch();
            // The column must exist before the headings are added, because Heading looks for it on
            // its parent. With everything shown the column needs 50 + 292 + 352 + 230 + 230 and
            // four gaps of 10, which is 1194; enlarging a part has to be weighed against the
            // popup's height.
            FixedColumn(content, 10);
            summary.ContainerContent = content.GameObject;

            Heading(b, content, "TopTitle", "Tournament.Popup.Top");
            content.Child("Top", out var top);
            // Sized for three rows with two gaps of 8: 276 + 16 = 292. Only one row is built here,
            // as the preset for the list, so the space is reserved before the list is filled.
            top.Size(RowWidth, 3 * RowHeight + 16);
            FixedColumn(top, 8);
            summary.PresetItemTopPlayer = Entry(b, top);

            content.Child("Surrounding", out var around);
            // The rows start 60 down, below a 50 high heading and a gap of 10. Three rows and two
            // gaps of 8 take 292, and 60 + 292 = 352 is what this sum gives.
            around.Size(RowWidth, 50 + 3 * RowHeight + 26);
            Heading(b, around, "AroundTitle", "Tournament.Popup.Around");
            around.Child("Rows", out var rows);
            rows.Stretch(0, 60, 0, 0);
            FixedColumn(rows, 8);
            summary.PresetItemSurroundPlayer = Entry(b, rows);
            // The container includes its own heading, so hiding it removes the whole section and
            // leaves no title without rows.
            summary.ContainerSurroundingPlayer = around.GameObject;

            summary.CurrentReward = RewardBlock(b, content, "CurrentReward", "Tournament.Popup.CurrentReward");
            summary.NextReward = RewardBlock(b, content, "NextReward", "Tournament.Popup.NextReward");
            return summary;
        }

        private static Text Heading(UIBuilder b, UINode parent, string name, string key)
        {
            parent.Child(name, out var node);
            node.Size(RowWidth, 50);
            // Under a vertical layout group the group places the heading by its size; without one
            // the heading has to be anchored to the top itself. Content takes the first way and
            // Surrounding the second, as only its inner Rows node has a column.
            if (parent.GameObject.GetComponent<VerticalLayoutGroup>() is null) node.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 50);
            return Keyed(node, b, key, b.FontSize("small", 28) + 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
        }

        /// <summary>
        /// Builds one ranking row, used as the preset of both the top list and the surrounding
        /// list. From the left come star, rank, avatar and name, from the right the points icon and
        /// the score; the offsets depend on each other, so a wider part means moving its
        /// neighbours.
        /// </summary>
        private static ItemTournamentEntry Entry(UIBuilder b, UINode list)
        {
            list.Child("Entry", out var row);
            row.Size(RowWidth, RowHeight).Add<ItemTournamentEntry>(out var entry);
            row.Child("Back").Stretch().Panel(RowBack, out var back, radius: 18, edge: 4);
            back.RaycastTarget = false;
            // The avatar and name open the player's profile once the social features are there.
            row.Child("Profile", out var profile);
            // The transparent hit area leaves out the rank on the left and the score on the right,
            // so only the avatar and the name react to a tap.
            profile.Stretch(120, 0, 250, 0).Image(Color.Clear, out var profileHit);
            profileHit.RaycastTarget = true;
            entry.ButtonsPlayerInfo = new[] { Tappable(profile, profileHit) };
            // The highlight covers Back completely and marks the player's own row. It also lies
            // above the profile hit area, so its RaycastTarget has to stay off or the player's own
            // row would stop reacting to taps.
            row.Child("Me", out var me, active: false);
            me.Stretch().Panel(b.Color("me", Highlight), out var meBack, radius: 18, edge: 4);
            meBack.RaycastTarget = false;
            entry.ContainerCurrentPlayer = me.GameObject;
            row.Child("First", out var first, active: false);
            // The star ends at 44 and the rank box starts at 40, so both can show at once: the
            // star sits beside the number and does not replace it.
            Icon(first.Anchor(AnchorPreset.Left, 8, 0, 36, 36), Gold, b.Sprites.Get(GeneratedSprites.Star));
            entry.Rank = Literal(row.Child("Rank").Anchor(AnchorPreset.Left, 40, 0, 84, 70), b.FontSize("body", 36) - 2, Ink(b), bold: true);
            entry.ContainerFirstRank = first.GameObject;
            row.Child("AvatarBack").Anchor(AnchorPreset.Left, 124, 0, 72, 72).Image(b.Color("avatar", UIColors.Secondary), out var disc, ImageShape.Circle);
            disc.RaycastTarget = false;
            // The 44 wide icon is centred on the 72 wide disc: 124 + (72 - 44) / 2 = 138. The
            // Avatar node after it has the disc's full size, so once it is activated it takes the
            // place of disc and icon.
            entry.ImageIcon = Icon(row.Child("Icon").Anchor(AnchorPreset.Left, 138, 0, 44, 44), Color.White);
            row.Child("Avatar", out var avatar, active: false);
            entry.ImageAvatar = Icon(avatar.Anchor(AnchorPreset.Left, 124, 0, 72, 72), Color.White);
            // The left inset clears the avatar, which ends at 196, and the right inset clears the
            // score, whose box reaches 70 + 170 = 240 in from the right.
            entry.TextName = Literal(row.Child("Name").Stretch(214, 10, 250, 10), b.FontSize("body", 36) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            entry.Score = Literal(row.Child("Score").Anchor(AnchorPreset.Right, -70, 0, 170, 70), b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            entry.IconInventory = Icon(row.Child("Points").Anchor(AnchorPreset.Right, -14, 0, 50, 50), Gold);
            return entry;
        }

        /// <summary>
        /// Builds a titled block with three alternative bodies under the title: rewards, no
        /// rewards, and tournament ended. The block and its bodies all start hidden, so the
        /// component has to activate the block as well as one body. The title key is the only
        /// difference between the current, next and rank rewards uses.
        /// </summary>
        private static PresetTournamentReward RewardBlock(UIBuilder b, UINode parent, string name, string titleKey)
        {
            parent.Child(name, out var node, active: false);
            node.Size(RowWidth, RewardBlockHeight).Add<PresetTournamentReward>(out var block);
            node.Child("Back").Stretch().Panel(b.Color("rewardBack", UIColors.Track), out var back, edge: 4);
            back.RaycastTarget = false;
            Keyed(node.Child("Title").Anchor(AnchorPreset.TopLeft, 24, -10, 380, 50), b, titleKey, b.FontSize("small", 28) + 2, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            node.Child("First", out var first, active: false);
            // Placed to the left of the info button, which takes 14 + 56 = 70 from the right edge;
            // the star begins at 84, so the two can show together.
            Icon(first.Anchor(AnchorPreset.TopRight, -84, -14, 44, 44), Gold, b.Sprites.Get(GeneratedSprites.Star));
            block.ContainerFirstRank = first.GameObject;
            block.InfoButton = InfoButton(b, node);

            node.Child("Rewards", out var rewards, active: false);
            rewards.Stretch(0, 60, 0, 0);
            block.RankNumber = Keyed(rewards.Child("Rank").Anchor(AnchorPreset.Left, 24, -10, 200, 60), b, "Tournament.Popup.Rank", b.FontSize("body", 36), b.Color("rank", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleLeft);
            rewards.Child("Tiles", out var tiles);
            // The left inset keeps the tiles clear of the rank, which ends at 224. Of the 848
            // width 602 remains, enough for four tiles with gaps of 12 (564) but not for five
            // (708).
            tiles.Stretch(230, 6, 16, 14);
            FixedRow(tiles, 12).ChildAlignment = TextAnchor.MiddleLeft;
            block.PresetItemTournamentReward = Tile(b, tiles);
            block.ContainerRewards = rewards.GameObject;

            node.Child("NoRewards", out var none, active: false);
            // Uses the same rectangle as Ended below, so the two messages would overlap if both
            // were active.
            none.Stretch(24, 60, 24, 10);
            var details = Keyed(none, b, "Tournament.Popup.NoReward", b.FontSize("body", 36) - 4, Ink(b));
            details.Wrap = true;
            block.TextDetails = details;
            block.ContainerNoRewards = none.GameObject;

            node.Child("Ended", out var ended, active: false);
            ended.Stretch(24, 60, 24, 10);
            Keyed(ended, b, "Tournament.Popup.Ended", b.FontSize("body", 36) - 4, b.Color("ended", UIColors.Danger), bold: true).Wrap = true;
            block.ContainerTournamentEnded = ended.GameObject;
            return block;
        }

        /// <summary>
        /// Hidden until the component that receives it switches it on, so a block without details
        /// to show has no dead button.
        /// </summary>
        private static UIButtonRenderer InfoButton(UIBuilder b, UINode parent)
        {
            parent.Child("Info", out var info, active: false);
            info.Anchor(AnchorPreset.TopRight, -14, -10, 56, 56).Image(b.Color("info", UIColors.Secondary), out var face, ImageShape.Circle, edge: 3);
            // The mark uses a text key from the season prestige group, so editing that entry
            // changes this button too.
            Label(info.Child("I").Stretch(0, 0, 0, 4), b, "Season.Prestige.InfoMark", b.FontSize("small", 28), Color.White, bold: true);
            return Tappable(info, face);
        }

        /// <summary>
        /// Builds one reward tile, used as the preset both in the reward blocks and in the claim
        /// popup. Icon and amount are left for the component to fill.
        /// </summary>
        private static ItemTournamentReward Tile(UIBuilder b, UINode parent)
        {
            parent.Child("Reward", out var node);
            node.Size(TileSize, TileSize).Add<ItemTournamentReward>(out var tile);
            // Light blue, so white glyphs (renown) read as well as the coloured currencies and cases.
            node.Child("Back").Stretch().Panel(b.Color("tile", Color.FromHex("#CFE3F7")), out var back, radius: 18, edge: 4);
            back.RaycastTarget = false;
            // Two levels have to be switched on for a rarity to show: this parent and one of the
            // frames inside it. Leaving the parent off gives a plain tile.
            node.Child("Rarity", out var rarity, active: false);
            rarity.Stretch();
            tile.ContainerBgParent = rarity.GameObject;
            // Creates one hidden frame the size of the tile. The key names the node and, with a
            // prefix, the colour, so "Rare" looks up "rarityRare". The alpha of 0.55 lets the
            // light blue back show through the frame's colour.
            GameObject Frame(string key, Color colour)
            {
                rarity.Child(key, out var f, active: false);
                f.Stretch().Panel(b.Color("rarity" + key, colour).WithAlpha(0.55f), out var face, radius: 18, edge: 4);
                face.RaycastTarget = false;
                return f.GameObject;
            }
            tile.ContainerCommon = Frame("Common", Color.FromHex("#9AA5B1"));
            tile.ContainerRare = Frame("Rare", UIColors.Secondary);
            tile.ContainerEpic = Frame("Epic", GameColors.Premium);
            tile.ContainerLegendary = Frame("Legendary", UIColors.Boost);
            tile.RewardIcon = Icon(node.Child("Icon").Stretch(20, 10, 20, 40), Color.White);
            // The width of -8 is relative to the stretched parent, so the amount's box is 124 wide
            // on a 132 wide tile.
            tile.RewardAmount = Literal(node.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 4, -8, 38), b.FontSize("small", 28), Ink(b), bold: true);
            return tile;
        }

        // ---- rules ----

        public static readonly ViewTemplate Rules = new("Popups/TournamentRulesPopup", b =>
        {
            var root = b.Root(nameof(TournamentRulesPopup)).Add<TournamentRulesPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Tournament.Popup.Title", width: 960, height: 1640);
            popup.TextTitle = frame.Title;
            var body = frame.Body;
            body.Child("Standing", out var standing);
            standing.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 150).Panel(b.Color("standing", UIColors.Track), out var back, edge: 4);
            back.RaycastTarget = false;
            popup.ImageReward = Icon(standing.Child("Icon").Anchor(AnchorPreset.Left, 20, 0, 100, 100), Gold);
            Keyed(standing.Child("CollectedTitle").Anchor(AnchorPreset.TopLeft, 140, -14, 360, 50), b, "Tournament.Rules.Collected", b.FontSize("small", 28), Ink(b), anchor: TextAnchor.MiddleLeft);
            popup.TextAmountCollected = Literal(standing.Child("Collected").Anchor(AnchorPreset.TopLeft, 140, -64, 360, 70), b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            popup.TextRank = Keyed(standing.Child("Rank").Anchor(AnchorPreset.Right, -24, 0, 300, 80), b, "Tournament.Rules.Rank", b.FontSize("heading", 46), b.Color("rank", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleRight);
            // The offsets stack downwards: the standing panel is 150 high, the details start at
            // 170 and are 60 high, and the goals begin at 250, with gaps of 20 between them.
            popup.TextDetails = Keyed(body.Child("Details").Anchor(AnchorPreset.StretchTop, 0, -170, 0, 60), b, "Tournament.Rules.Details", b.FontSize("body", 36), Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            body.Child("Goals", out var goals);
            goals.Stretch(0, 250, 0, 0);
            FixedColumn(goals, 8);
            popup.ContainerContent = goals.Rect;
            // Only one goal row is built, inside the column that is handed over as
            // ContainerContent, so rows made from the preset belong in that same parent to be laid
            // out.
            popup.PresetQuest = Goal(b, goals);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Builds one rule row: what to do on the left, what it earns on the right. Counted from
        /// the right edge, the points title takes 12 to 92, the icon 96 to 142 and the amount 150
        /// to 260, so the goal's title stops at 280.
        /// </summary>
        private static UITournamentGoal Goal(UIBuilder b, UINode list)
        {
            list.Child("Goal", out var row);
            row.Size(RowWidth, RowHeight + 6).Add<UITournamentGoal>(out var goal);
            row.Child("Back").Stretch().Panel(RowBack, out var back, radius: 18, edge: 4);
            back.RaycastTarget = false;
            row.Child("IconBack").Anchor(AnchorPreset.Left, 12, 0, 76, 76).Image(b.Color("goalDisc", UIColors.Secondary), out var disc, ImageShape.Circle);
            disc.RaycastTarget = false;
            goal.ImageGoalIcon = Icon(row.Child("Icon").Anchor(AnchorPreset.Left, 24, 0, 52, 52), Color.White);
            goal.TextTitle = Literal(row.Child("Title").Stretch(104, 8, 280, 8), b.FontSize("body", 36) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            goal.TextRewardAmount = Literal(row.Child("Amount").Anchor(AnchorPreset.Right, -150, 0, 110, 60), b.FontSize("body", 36), b.Color("points", UIColors.Primary), bold: true, anchor: TextAnchor.MiddleRight);
            goal.ImageRewardIcon = Icon(row.Child("PointsIcon").Anchor(AnchorPreset.Right, -96, 0, 46, 46), Gold);
            goal.TextRewardTitle = Literal(row.Child("PointsTitle").Anchor(AnchorPreset.Right, -12, 0, 80, 50), b.FontSize("small", 28), Ink(b), anchor: TextAnchor.MiddleLeft);
            return goal;
        }

        // ---- rank rewards ----

        public static readonly ViewTemplate Rewards = new("Popups/TournamentRewardPopup", b =>
        {
            var root = b.Root(nameof(TournamentRewardPopup)).Add<TournamentRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Tournament.Rewards.Title", width: 960, height: 1560);
            popup.TextTitle = frame.Title;
            frame.Body.Child("Rows", out var rows);
            rows.Stretch();
            FixedColumn(rows, 12);
            // The row is the same block as in the active popup and starts hidden, so an empty list
            // shows no stray row.
            popup.PresetTournamentReward = RewardBlock(b, rows, "Row", "Tournament.Rewards.Row");
            return root;
        }, activeOnInstantiate: false);

        // ---- claim ----

        public static readonly ViewTemplate Claim = new("Popups/TournamentClaimPopup", b =>
        {
            var root = b.Root(nameof(TournamentClaimPopup)).Add<TournamentClaimPopup>(out var popup);
            // Built without the frame's close button, so leaving the popup depends on the buttons
            // wired below: claim, continue or close.
            var frame = PopupLayout.Build(b, root, "Tournament.Claim.Title", width: 960, height: 860, withClose: false);
            var body = frame.Body;
            // The body has three overlapping states: Loader, Rewards and Failed. Only the loader
            // starts active, so the popup opens in its waiting state.
            body.Child("Loader", out var loader);
            loader.Stretch();
            Keyed(loader, b, "Tournament.Popup.Loading", b.FontSize("body", 36), Ink(b));
            popup.ContainerLoader = loader.GameObject;

            body.Child("Rewards", out var rewards, active: false);
            // The reward component sits on this container and makes a second choice inside it,
            // between Win and None. Both start hidden, so activating the container alone shows
            // nothing.
            rewards.Stretch().Add<PresetClaimTournament>(out var block);
            popup.ContainerRewards = rewards.GameObject;
            popup.ContainerReward = block;
            rewards.Child("Win", out var win, active: false);
            win.Stretch();
            Keyed(win.Child("Title").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), b, "Tournament.Claim.Rewards", b.FontSize("heading", 46), Ink(b), bold: true);
            win.Child("Tiles", out var tiles);
            // Starts 40 below the 70 high title and is 20 higher than a tile, so it follows
            // TileSize when that changes.
            tiles.Anchor(AnchorPreset.StretchTop, 0, -110, 0, TileSize + 20);
            FixedRow(tiles, 16);
            block.PresetRewardItem = Tile(b, tiles);
            block.ButtonClaim = PopupLayout.ActionButton(b, win, "ButtonClaim", "Tournament.Claim.Claim", b.Color("claim", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 420, 150);
            block.ContainerRewards = win.GameObject;
            rewards.Child("None", out var none, active: false);
            none.Stretch();
            // The bottom inset of 260 keeps the text above the button, whose top is at 20 + 150 =
            // 170.
            Keyed(none.Child("Text").Stretch(20, 20, 20, 260), b, "Tournament.Claim.NoRewards", b.FontSize("body", 36), Ink(b)).Wrap = true;
            block.ButtonContinue = PopupLayout.ActionButton(b, none, "ButtonContinue", "Tournament.Claim.Continue", b.Color("continue", UIColors.Secondary), AnchorPreset.Bottom, 0, 20, 420, 150);
            block.ContainerNoRewards = none.GameObject;

            body.Child("Failed", out var failed, active: false);
            failed.Stretch();
            Keyed(failed.Child("Text").Stretch(20, 20, 20, 260), b, "Tournament.Claim.Failed", b.FontSize("body", 36), Ink(b)).Wrap = true;
            // Retry and close stand side by side. With their margins they take 2 * (40 + 360) =
            // 800 of the body's width, so a narrower popup would make them overlap.
            popup.ButtonRetry = PopupLayout.ActionButton(b, failed, "ButtonRetry", "Tournament.Claim.Retry", b.Color("retry", UIColors.Primary), AnchorPreset.BottomLeft, 40, 20, 360, 150);
            popup.ButtonClose = PopupLayout.ActionButton(b, failed, "ButtonClose", "Tournament.Claim.Close", b.Color("close", UIColors.Danger), AnchorPreset.BottomRight, -40, 20, 360, 150);
            popup.ContainerFailed = failed.GameObject;
            return root;
        }, activeOnInstantiate: false);

        // ---- teaser ----

        public static readonly ViewTemplate Teaser = new(PopupManager.RemotePopupPrefix + nameof(Tarnwicks.Skin.Ads.TournamentAdPopup), b =>
        {
            // The asset key and the root's name both come from the class name, so renaming the
            // class also changes the key under which the teaser is found. The other popups have
            // their keys written out.
            var root = b.Root(nameof(Tarnwicks.Skin.Ads.TournamentAdPopup)).Add<Tarnwicks.Skin.Ads.TournamentAdPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Tarnwicks.Skin.Ads.TournamentAdPopup.DefaultTitleKey, width: 900, height: 1000);
            popup.TextTournamentTitle = frame.Title;
            var body = frame.Body;
            body.Child("Banner", out var banner);
            // The banner is drawn here as a fixed panel with a trophy, so the teaser does not need
            // the banner asset or a loader.
            banner.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 300).Panel(b.Color("banner", UIColors.Secondary), out var back, edge: 8);
            back.RaycastTarget = false;
            Icon(banner.Child("Trophy").Anchor(AnchorPreset.Center, 0, 0, 200, 200), Gold, b.Sprites.Get(GeneratedSprites.Trophy));
            Keyed(body.Child("Message").Anchor(AnchorPreset.StretchTop, 0, -320, 0, 120), b, "Tournament.Ad.Message", b.FontSize("body", 36), Ink(b)).Wrap = true;
            // Anchored from the bottom: the start button ends at 20 + 150 = 170, and 200 leaves a
            // gap of 30 above it.
            popup.TextTimeToStart = Keyed(body.Child("StartsIn").Anchor(AnchorPreset.StretchBottom, 0, 200, 0, 70), b, "Tournament.Popup.StartsIn", b.FontSize("heading", 46), b.Color("time", UIColors.Boost), bold: true);
            popup.ButtonStart = PopupLayout.ActionButton(b, body, "ButtonStart", "Tournament.Ad.Start", b.Color("start", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 420, 150);
            return root;
        }, activeOnInstantiate: false);
    }
}
