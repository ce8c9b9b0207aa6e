/*
 * Builds the object trees of the friends popups and of two HUD buttons in code, and hands their
 * parts to the components that run them. Each popup is a ViewTemplate whose lambda makes a root
 * with its popup component, lays out a frame through PopupLayout, fills the body and assigns
 * buttons, texts and containers to that component's fields. InstantiatePopups passes the templates
 * on for creation, while BuildHudButtons works directly on a HUD node. Alternative states, such as
 * list, loader and empty message, overlap in one area, and the active flags given here set the
 * state a view starts in.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups.Achievements;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin;
using Tarnwicks.SocialSystem;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups.Friends
{
    /// <summary>The friends popups (list with the invite panel, settings tabs, limit message, information, player
    /// profile) and the HUD's friends and share buttons.</summary>
    public static class FriendsTemplates
    {
        /// <summary>
        /// Shared by the friends list and the settings lists. Buttons and names inside a row sit at
        /// fixed offsets, so a narrower row makes them collide: in a settings row the name ends at
        /// 150 + 330 = 480 and the left button starts at 860 - 190 - 160 = 510.
        /// </summary>
        public const float RowWidth = 860;
        /// <summary>
        /// Leaves room for the 110 avatar and for buttons 100 high.
        /// </summary>
        public const float RowHeight = 150;

        /// <summary>
        /// Evaluated on each access instead of being stored, because static fields are initialised
        /// in textual order: a field at this place would capture the templates below while they are
        /// still null. A new popup has to be added here too, or InstantiatePopups will not create
        /// it.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { Friends, Settings, CountMessage, Info, PlayerInfo };

        /// <summary>
        /// The class name in front of the call is required: without it the name would resolve to
        /// this method, which hides the one imported by the static using.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);

        /// <summary>Three avatar faces in our colours, drawn once.</summary>
        private static readonly Color[] AvatarColours = { UIColors.Secondary, UIColors.Primary, GameColors.Premium, UIColors.Boost };

        /// <summary>
        /// Adds a round avatar at the left of a row and returns the inner face image, not the
        /// coloured disc, so the row component can replace the picture and keep the background.
        /// Neither image takes raycasts, so the avatar does not intercept taps.
        /// </summary>
        private static Image Avatar(UIBuilder b, UINode parent, float size)
        {
            parent.Child("Avatar", out var node);
            node.Anchor(AnchorPreset.Left, 20, 0, size, size).Image(b.Color("avatarBack", UIColors.Track), out var back, ImageShape.Circle, edge: 4);
            back.RaycastTarget = false;
            node.Child("Face", out var face);
            // The inset is a share of the size, so the face scales with the disc: at size 110 it
            // is 15.4 on each side, which leaves a face of 79.2.
            face.Stretch(size * 0.14f, size * 0.14f, size * 0.14f, size * 0.14f).Sprite(b.Sprites.Get(GeneratedSprites.Person), Color.White, out var image);
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            // Replaces the disc colour set above with one picked from the parent's name as it is
            // at build time. Math.Abs is needed because % keeps the sign of its left operand: a
            // hash of -7 becomes 7, and 7 % 4 gives index 3, the last colour. Parents with the
            // same name get the same colour within a run, but string hashes can differ between
            // runs of the program.
            back.Color = AvatarColours[Math.Abs(parent.GameObject.Name.GetHashCode()) % AvatarColours.Length];
            return image;
        }

        /// <summary>
        /// Returns a new array on each call, so the popup and the tab pages do not share one
        /// instance. It holds the same generated figure that Avatar draws.
        /// </summary>
        private static Sprite?[] AvatarSprites(UIBuilder b) => new[] { b.Sprites.Get(GeneratedSprites.Person) };

        /// <summary>
        /// Passes everything on to PopupLayout.ActionButton and wraps the result as a node. The
        /// callers here use the out parameter, which is what the components store, and wrap the
        /// button again where they need to resize it.
        /// </summary>
        private static UINode Button(UIBuilder b, UINode parent, string name, string key, Color face, AnchorPreset at, float x, float y, float width, float height,
            out UIButtonRenderer button)
        {
            button = PopupLayout.ActionButton(b, parent, name, key, face, at, x, y, width, height);
            return b.Node(button.GameObject);
        }

        /// <summary>
        /// Adds an inactive, translucent veil with a text that fills its parent, and returns its
        /// object so a component can switch it on while a request runs. The parent decides what is
        /// covered: a single button, a container or a whole row. Callers add it after the buttons
        /// it has to cover.
        /// </summary>
        private static GameObject Loader(UIBuilder b, UINode parent, string name, string key = "Popup.Friends.Loading", float size = 36)
        {
            parent.Child(name, out var node, active: false);
            node.Stretch().Image(b.Color("panel", UIColors.Panel).WithAlpha(0.85f), out var veil, ImageShape.Rectangle, radius: 16);
            // Unlike the decorative images, the veil takes raycasts itself while it is shown.
            veil.RaycastTarget = true;
            Label(node.Child("Text").Stretch(8, 4, 8, 4), b, key, size, Ink(b), bold: true);
            return node.GameObject;
        }

        /// <summary>
        /// Nests a scroll view between the given top and bottom insets. The returned area is what
        /// callers show or hide as a whole, while content is the inner node that holds the rows.
        /// Stretch takes its insets in the order left, top, right, bottom.
        /// </summary>
        private static UINode List(UIBuilder b, UINode parent, string name, float top, float bottom, out UINode content)
        {
            parent.Child(name, out var area);
            area.Stretch(0, top, 0, bottom);
            area.Nest(UIControls.ScrollView, out var scroll);
            b.Node(scroll).Stretch();
            // Relies on the ScrollView control having a ScrollRect with its content assigned. The
            // ! operators only quiet the compiler, so a control without either would throw here.
            content = b.Node(scroll.GetComponent<ScrollRect>()!.Content!.GameObject);
            var group = content.Get<VerticalLayoutGroup>();
            // With rows 150 high, one row starts 162 below the previous one.
            group.Spacing = 12;
            // Width control and expansion are both off so that rows keep their own RowWidth and
            // are centred, instead of being stretched to the width of the list.
            group.ChildControlWidth = false;
            group.ChildForceExpandWidth = false;
            group.ChildAlignment = TextAnchor.UpperCenter;
            return area;
        }

        // ---- the friends list ----

        public static readonly ViewTemplate Friends = new("Popups/FriendsPopup", b =>
        {
            // The root takes its name from the class, so renaming the class renames the object as
            // well.
            var root = b.Root(nameof(FriendsPopup)).Add<FriendsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Friends.Title", width: 1000, height: 1720);
            var body = frame.Body;
            var ink = Ink(b);

            // Header: the friends currency, the information and the settings buttons.
            body.Child("Currency", out var currency);
            currency.Anchor(AnchorPreset.TopLeft, 0, 0, 300, 96).Panel(b.Color("counter", UIColors.Track), edge: 4).Add<InventoryComponent>(out var counter);
            counter.SelectedInventory = FactoryInventories.DefaultFriends;
            currency.Child("Icon", out var icon);
            // The icon is created without a sprite and handed to the counter, which also knows the
            // selected inventory. No picture is chosen in this template.
            icon.Anchor(AnchorPreset.Left, 12, 0, 70, 70).Sprite(null, Color.White, out var iconImage);
            iconImage.RaycastTarget = false;
            counter.Icon = iconImage;
            counter.TextElement = Literal(currency.Child("Amount").Stretch(92, 8, 16, 8), 40, ink, bold: true, anchor: TextAnchor.MiddleLeft);
            popup.InventoryComponent = counter;

            body.Child("Info", out var info);
            info.Anchor(AnchorPreset.TopRight, -220, 0, 96, 96).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 4);
            popup.ButtonFriendsInfo = Tappable(info, infoFace);
            Label(info.Child("I").Stretch(0, 0, 0, 6), b, "Popup.Friends.InfoMark", 52, Color.White, bold: true);

            Button(b, body, "Settings", "Popup.Friends.Settings", b.Color("settings", UIColors.Secondary), AnchorPreset.TopRight, 0, 0, 200, 96, out var settings);
            popup.ButtonFriendsSetting = settings;
            // The dot is a child of the settings button, so it moves and hides with it. It starts
            // inactive, and the popup gets the object to switch. Its image ignores raycasts, so a
            // tap on the dot still reaches the button.
            b.Node(settings.GameObject).Child("Badge", out var badge, active: false);
            badge.Anchor(AnchorPreset.TopRight, 10, 10, 40, 40).Image(b.Color("dot", UIColors.Danger), out var dot, ImageShape.Circle);
            dot.RaycastTarget = false;
            popup.SettingButtonNotification = badge.GameObject;

            InvitePanel(b, body);

            // The friend count and the exchange with everyone.
            popup.TextFriendCount = Label(body.Child("Count").Anchor(AnchorPreset.StretchTop, 0, -470, -380, 70), b, "Popup.Friends.Count", 38, ink, bold: true, anchor: TextAnchor.MiddleLeft);
            body.Child("All", out var all);
            // This container owns the size and position of the exchange button and holds the
            // button and its veil side by side. Switching the container off therefore hides both,
            // and the veil can be shown without touching the button.
            all.Anchor(AnchorPreset.TopRight, 0, -460, 360, 96);
            popup.ContainerSendAndRecieveAll = all.GameObject;
            Button(b, all, "SendAndRecieve", "Popup.Friends.SendAndRecieveAll", b.Color("all", UIColors.Primary), AnchorPreset.Stretch, 0, 0, 360, 96, out var everyone);
            // Sets the final rectangle: without insets the button fills its 360 by 96 container,
            // and the veil added next covers exactly the same area. The same pattern is used for
            // the other buttons that sit in a container of their own.
            b.Node(everyone.GameObject).Stretch();
            popup.ButtonSendAndRecieve = everyone;
            popup.ContainerLoaderSendAndRecieve = Loader(b, all, "Loader", "Popup.Friends.Sending", 30);

            // The top inset of 580 clears everything above the list: the invite panel runs from
            // 120 to 440 and the exchange button from 460 to 556. Moving or enlarging those means
            // changing this value and the insets of the loader and the empty message below.
            var area = List(b, body, "List", 580, 0, out var rows);
            // The popup gets two levels of the list: the whole scroll area, for showing and
            // hiding, and the inner content, which is the parent for rows.
            popup.ContainerFriendsContent = area.GameObject;
            popup.ContainerFriends = rows.Rect;
            // The preset row lives inside the same content node as the rows of the list. Code that
            // clears ContainerFriends by removing its children must spare this one, or there is
            // nothing left to copy from.
            popup.FriendEntryPreset = Row(b, rows);
            popup.Sprites = AvatarSprites(b);

            // Occupies the same area as the list and starts inactive, as does the empty message
            // below. The list itself starts active, so whoever shows one of these should hide the
            // others.
            body.Child("ListLoader", out var loader, active: false);
            loader.Stretch(0, 580, 0, 0);
            Label(loader.Child("Text").Anchor(AnchorPreset.Top, 0, -60, 800, 80), b, "Popup.Friends.Loading", 40, ink, bold: true);
            popup.ContainerFriendsLoader = loader.GameObject;

            body.Child("Empty", out var empty, active: false);
            empty.Stretch(40, 620, 40, 0);
            var message = Label(empty.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 260), b, "Popup.Friends.Empty", 38, ink);
            message.Wrap = true;
            popup.ContainerMessage = empty.GameObject;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Fills the panel between the header and the friend list. The header and the reward plate
        /// stay outside the switchable parts; Open, the two cooldowns and Claim are separate
        /// containers for the view to choose from. Open is the one that starts active, so a fresh
        /// panel shows the invite button.
        /// </summary>
        private static void InvitePanel(UIBuilder b, UINode body)
        {
            var ink = Ink(b);
            body.Child("Invite", out var panel);
            panel.Anchor(AnchorPreset.StretchTop, 0, -120, 0, 320).Panel(b.Color("invite", Color.FromHex("#F3EADB")), edge: 4).Add<InviteFriendsComponent>(out var view);
            var header = Label(panel.Child("Header").Anchor(AnchorPreset.StretchTop, 0, -16, -40, 64), b, "Popup.Friends.Invite.Header", 38, ink, bold: true);
            header.Wrap = true;
            view.TextInviteHeader = header;

            panel.Child("Reward", out var reward);
            reward.Anchor(AnchorPreset.TopLeft, 30, -96, 300, 80).Panel(b.Color("reward", UIColors.Track), edge: 3);
            // The reward plate itself serves as the claim button, using the Image that Panel is
            // expected to have put on the same object. Since it lies outside the Claim container,
            // switching that container does not hide it.
            view.ButtonClaim = Tappable(reward, reward.GameObject.GetComponent<Image>()!);
            Label(reward.Child("Caption").Anchor(AnchorPreset.Left, 14, 0, 150, 70), b, "Popup.Friends.Invite.PerFriend", 26, ink, anchor: TextAnchor.MiddleLeft);
            var amount = Literal(reward.Child("Amount").Anchor(AnchorPreset.Right, -14, 0, 120, 70), 40, b.Color("amount", GameColors.Premium), bold: true, anchor: TextAnchor.MiddleRight);
            // The view expects an array, so the single amount text is wrapped in one.
            view.TextInviteRewardCount = new[] { amount };

            panel.Child("Open", out var open);
            open.Stretch(0, 90, 0, 0);
            view.ContainerInvite = open.GameObject;
            Button(b, open, "InviteButton", "Popup.Friends.Invite.Button", b.Color("inviteButton", UIColors.Primary), AnchorPreset.TopRight, -30, -6, 330, 100, out var invite);
            view.ButtonInvite = invite;
            // The veil is a child of the button here, not a sibling, so it follows the button's
            // size without a container in between.
            view.LoaderInviteButton = Loader(b, b.Node(invite.GameObject), "Loader", "Popup.Friends.Sending", 30);
            view.TextInviteStatus = Label(open.Child("Status").Anchor(AnchorPreset.BottomLeft, 30, 70, 460, 50), b, "Popup.Friends.Invite.Status", 30, ink, anchor: TextAnchor.MiddleLeft);
            view.TextMaxPerMonth = Label(open.Child("Month").Anchor(AnchorPreset.BottomLeft, 30, 20, 460, 50), b, "Popup.Friends.Invite.Month", 30, ink, anchor: TextAnchor.MiddleLeft);

            // Both cooldowns use the same rectangle and start inactive, so at most one of them
            // should be shown at a time.
            var daily = CoolDown(b, panel, "CoolDownDaily", "Popup.Friends.Invite.DailyLimit", out var dailyTime);
            var monthly = CoolDown(b, panel, "CoolDownMonthly", "Popup.Friends.Invite.MonthlyLimit", out var monthlyTime);
            view.ContainerCoolDownDaily = daily;
            view.ContainerCoolDownMonthly = monthly;
            // Index 0 is the daily timer and index 1 the monthly one. The container of a limit and
            // its text are stored in separate fields, so keep this order in step with the code
            // that writes the times.
            view.TextTimeRemaining = new[] { dailyTime, monthlyTime };
            panel.Child("Claim", out var claim, active: false);
            claim.Stretch();
            view.ContainerClaim = claim.GameObject;
        }

        /// <summary>
        /// Builds the message for one reached limit and returns its container; the out parameter is
        /// the text for the remaining time, which has no localisation key and must be filled by the
        /// view.
        /// </summary>
        private static GameObject CoolDown(UIBuilder b, UINode panel, string name, string key, out Text time)
        {
            panel.Child(name, out var node, active: false);
            // The left inset of 360 starts the message 30 to the right of the reward plate, which
            // ends at 30 + 300 = 330. In a panel 320 high, 96 above and 16 below leave 208, enough
            // for the 90 high message and the 60 high timer.
            node.Stretch(360, 96, 30, 16);
            var text = Label(node.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 90), b, key, 30, Ink(b));
            text.Wrap = true;
            time = Literal(node.Child("Time").Anchor(AnchorPreset.StretchBottom, 0, 10, 0, 60), 40, b.Color("timer", UIColors.Danger), bold: true);
            return node.GameObject;
        }

        /// <summary>
        /// Builds the preset for one friend and returns its component. A row has two alternative
        /// right-hand sides, Gift and Referral, which share the same space: Referral is 320 wide,
        /// exactly the two gift buttons and their gap, 150 + 20 + 150. Gift starts active and
        /// Referral inactive, and showing both would stack their buttons.
        /// </summary>
        private static FriendEntryPreset Row(UIBuilder b, UINode rows)
        {
            var ink = Ink(b);
            rows.Child("Friend", out var node);
            // The size is given twice: once as the node's own size and once as the preferred size
            // that a layout element reports to the list's layout group. Change both together.
            node.Size(RowWidth, RowHeight).LayoutElement(preferredWidth: RowWidth, preferredHeight: RowHeight)
                .Panel(b.Color("row", Color.FromHex("#F3EADB")), edge: 4).Add<FriendEntryPreset>(out var row);
            row.ImageAvatar = Avatar(b, node, 110);
            row.TextName = Literal(node.Child("Name").Anchor(AnchorPreset.TopLeft, 150, -18, 380, 60), 38, ink, bold: true, anchor: TextAnchor.MiddleLeft);

            node.Child("Gift", out var gift);
            gift.Stretch();
            row.ContainerGift = gift.GameObject;
            row.TextLastGiftTime = Label(gift.Child("LastGift").Anchor(AnchorPreset.BottomLeft, 150, 16, 380, 50), b, "Popup.Friends.Row.LastGift", 28, b.Color("muted", UIColors.Disabled), anchor: TextAnchor.MiddleLeft);

            gift.Child("Send", out var send);
            send.Anchor(AnchorPreset.Right, -20, 0, 150, 100);
            // The container holds the button and its veil, so hiding it for the sent state also
            // hides a veil that is still showing.
            row.ContainerSendGift = send.GameObject;
            Button(b, send, "SendGift", "Popup.Friends.Row.Send", b.Color("send", UIColors.Primary), AnchorPreset.Stretch, 0, 0, 150, 100, out var sendButton);
            b.Node(sendButton.GameObject).Stretch();
            row.ButtonSendGift = sendButton;
            row.ContainerLoaderSendGift = Loader(b, send, "Loader", "Popup.Friends.Sending", 26);

            // Has the same position and size as the send button, so it can take its place without
            // shifting the row. It is a plain panel with no button on it, and therefore cannot be
            // pressed.
            gift.Child("Grey", out var grey, active: false);
            grey.Anchor(AnchorPreset.Right, -20, 0, 150, 100).Panel(b.Color("grey", UIColors.Disabled), edge: 4);
            Label(grey.Child("Text").Stretch(8, 6, 8, 10), b, "Popup.Friends.Row.Sent", 30, Color.White, bold: true);
            row.ContainerGreyGift = grey.GameObject;

            gift.Child("Recieve", out var recieve, active: false);
            // The offset of 190 puts it left of the send slot: 20 margin, 150 button and 20 gap.
            recieve.Anchor(AnchorPreset.Right, -190, 0, 150, 100);
            row.ContainerRecieveGift = recieve.GameObject;
            Button(b, recieve, "RecieveGift", "Popup.Friends.Row.Open", b.Color("open", UIColors.Boost), AnchorPreset.Stretch, 0, 0, 150, 100, out var recieveButton);
            b.Node(recieveButton.GameObject).Stretch();
            row.ButtonRecieveGift = recieveButton;
            row.ContainerLoaderRecieveGift = Loader(b, recieve, "Loader", "Popup.Friends.Sending", 26);

            node.Child("Referral", out var referral, active: false);
            referral.Anchor(AnchorPreset.Right, -20, 0, 320, 100);
            row.ContainerClaimReferral = referral.GameObject;
            Button(b, referral, "ClaimReferral", "Popup.Friends.Row.Claim", b.Color("claim", GameColors.Premium), AnchorPreset.Stretch, 0, 0, 320, 100, out var claim);
            b.Node(claim.GameObject).Stretch();
            row.ButtonClaimReferral = claim;
            // The amount is a child of the claim button, so it is shown and hidden together with
            // the button's container.
            row.TextClaimReferralRewardAmount = Literal(b.Node(claim.GameObject).Child("Amount").Anchor(AnchorPreset.Right, -16, 0, 90, 60), 32, Color.White, bold: true, anchor: TextAnchor.MiddleRight);
            row.ContainerLoaderClaimReferral = Loader(b, referral, "Loader", "Popup.Friends.Sending", 26);
            // The preset is switched off last, once it is fully wired. A copy made from it has to
            // be activated before it becomes visible.
            node.GameObject.SetActive(false);
            return row;
        }

        // ---- settings: requests, blocked players, friends ----

        public static readonly ViewTemplate Settings = new("Popups/FriendsSettingPopup", b =>
        {
            var root = b.Root(nameof(FriendsSettingPopup)).Add<FriendsSettingPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.FriendsSetting.Title", width: 1000, height: 1720);
            var body = frame.Body;
            body.Child("Tabs", out var strip);
            strip.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 100).Add<FriendsTabContainer>(out var tabs);
            body.Child("Pages", out var pages);
            // The tab strip is 100 high, which leaves a gap of 30 above the pages.
            pages.Stretch(0, 130, 0, 0);

            // The pages come first because Tab needs the finished page object to link it to its
            // tab.
            var requests = RequestsPage(b, pages);
            var blocked = BlockedPage(b, pages);
            var friends = FriendsPage(b, pages);
            // Kept in a variable because the request badge is attached to this tab after the array
            // is built. The index passed to Tab matches the position in TabElements.
            var requestTab = Tab(b, strip, "RequestsTab", "Popup.FriendsSetting.Requests", 0, requests.GameObject);
            tabs.TabElements = new[]
            {
                requestTab,
                Tab(b, strip, "BlockedTab", "Popup.FriendsSetting.Blocked", 1, blocked.GameObject),
                Tab(b, strip, "FriendsTab", "Popup.FriendsSetting.Friends", 2, friends.GameObject),
            };
            b.Node(requestTab.GameObject).Child("Badge", out var badge, active: false);
            badge.Anchor(AnchorPreset.TopRight, 6, 6, 40, 40).Image(b.Color("dot", UIColors.Danger), out var dot, ImageShape.Circle);
            dot.RaycastTarget = false;
            popup.FriendRequestNotification = badge.GameObject;
            // The popup and the requests page hold the same badge object. Either can switch it,
            // and the last call wins, so a change to one has to take the other into account.
            requests.FriendRequestNotification = badge.GameObject;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Creates one tab of the strip and ties it to its page. TabFace supplies two faces,
        /// selected and unselected, of which one is to be visible.
        /// </summary>
        private static FriendsTabElement Tab(UIBuilder b, UINode strip, string name, string key, int index, GameObject page)
        {
            var node = AchievementTemplates.TabFace(b, strip, name, key, index, 34, out var selected, out var unselected, out var button, out _);
            node.Add<FriendsTabElement>(out var tab);
            tab.Button = button;
            // The page is listed beside the selected face, so activating a tab shows its page with
            // no further code. Pages are built inactive, which means that none is visible until a
            // tab has been activated.
            tab.ContainerActive = new[] { selected.GameObject, page };
            tab.ContainerInactive = new[] { unselected.GameObject };
            return tab;
        }

        /// <summary>
        /// Builds the skeleton shared by the settings pages: list, loader and empty message in one
        /// area, each assigned to the base component. listTop is the height reserved for the page's
        /// own header, which the caller adds afterwards, and rows is where the caller puts its
        /// preset row.
        /// </summary>
        private static T Page<T>(UIBuilder b, UINode pages, string name, string emptyKey, float listTop, out UINode rows) where T : BaseSettingTabComponent, new()
        {
            pages.Child(name, out var node, active: false);
            node.Stretch().Add<T>(out var page);
            var area = List(b, node, "List", listTop, 0, out rows);
            page.ContainerContent = area.GameObject;
            node.Child("Loader", out var loader, active: false);
            loader.Stretch(0, listTop, 0, 0);
            Label(loader.Child("Text").Anchor(AnchorPreset.Top, 0, -60, 800, 80), b, "Popup.Friends.Loading", 40, Ink(b), bold: true);
            page.ContainerLoader = loader.GameObject;
            node.Child("Empty", out var empty, active: false);
            // The message starts 40 below the top of the list and is inset by 40 at the sides;
            // with listTop 130 it begins at 170.
            empty.Stretch(40, listTop + 40, 40, 0);
            var text = Label(empty.Child("Text").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 200), b, emptyKey, 38, Ink(b));
            text.Wrap = true;
            page.ContainerMessage = empty.GameObject;
            page.Avatars = AvatarSprites(b);
            return page;
        }

        /// <summary>
        /// Builds what the rows of the settings lists have in common: background, avatar and name.
        /// The returned row is still active and has no buttons or loader, so the caller must add
        /// these, switch the row off and assign it as the page's preset.
        /// </summary>
        private static T RowBase<T>(UIBuilder b, UINode rows, string name, out UINode node) where T : BaseFriendSettingEntry, new()
        {
            rows.Child(name, out node);
            node.Size(RowWidth, RowHeight).LayoutElement(preferredWidth: RowWidth, preferredHeight: RowHeight)
                .Panel(b.Color("row", Color.FromHex("#F3EADB")), edge: 4).Add<T>(out var row);
            row.ImageAvatar = Avatar(b, node, 110);
            row.TextName = Literal(node.Child("Name").Anchor(AnchorPreset.Left, 150, 0, 330, 70), 36, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            return row;
        }

        /// <summary>
        /// The header is up to 100 high, from the count and the two bulk buttons, and the list
        /// starts at 130. AcceptAll sits 290 from the right edge: the 280 of RejectAll and a gap of
        /// 10.
        /// </summary>
        private static FriendRequestsTabComponent RequestsPage(UIBuilder b, UINode pages)
        {
            var page = Page<FriendRequestsTabComponent>(b, pages, "Requests", "Popup.FriendsSetting.Requests.Empty", 130, out var rows);
            var node = b.Node(page.GameObject);
            page.TextFriendRequestCount = Label(node.Child("Count").Anchor(AnchorPreset.TopLeft, 0, -10, 300, 90), b, "Popup.FriendsSetting.Requests.Count", 34, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            Button(b, node, "AcceptAll", "Popup.FriendsSetting.AcceptAll", b.Color("accept", UIColors.Primary), AnchorPreset.TopRight, -290, 0, 280, 100, out var accept);
            page.ButtonAcceptAll = accept;
            page.ContainerLoaderAcceptAll = Loader(b, b.Node(accept.GameObject), "Loader", "Popup.Friends.Sending", 28);
            Button(b, node, "RejectAll", "Popup.FriendsSetting.RejectAll", b.Color("reject", UIColors.Danger), AnchorPreset.TopRight, 0, 0, 280, 100, out var reject);
            page.ButtonRejectAll = reject;
            page.ContainerLoaderRejectAll = Loader(b, b.Node(reject.GameObject), "Loader", "Popup.Friends.Sending", 28);
            // Covers the list area alone, so the header with its bulk buttons stays uncovered. The
            // argument is evaluated first, which is why veil is already set on the next line.
            page.RequestListLoader = Loader(b, node.Child("ListVeil", out var veil).Stretch(0, 130, 0, 0), "Veil");
            // RequestListLoader refers to the inner veil, which starts inactive. This wrapper has
            // to remain active, because an inactive parent would keep the veil hidden whatever its
            // own state.
            veil.GameObject.SetActive(true);

            var row = RowBase<FriendRequestEntry>(b, rows, "Request", out var rowUi);
            Button(b, rowUi, "Accept", "Popup.FriendsSetting.Accept", b.Color("accept", UIColors.Primary), AnchorPreset.Right, -190, 0, 160, 100, out var acceptOne);
            Button(b, rowUi, "Reject", "Popup.FriendsSetting.Reject", b.Color("reject", UIColors.Danger), AnchorPreset.Right, -20, 0, 160, 100, out var rejectOne);
            row.ButtonAccept = acceptOne;
            row.ButtonReject = rejectOne;
            // One veil spans the whole row, so Accept and Reject are covered together while either
            // request is running.
            row.ContainerLoader = Loader(b, rowUi, "Loader", "Popup.Friends.Sending", 30);
            row.GameObject.SetActive(false);
            page.PresetFriendRequestEntry = row;
            return page;
        }

        /// <summary>
        /// With no bulk actions the header is just the count, which ends at 10 + 90 = 100, so the
        /// list can start at 110.
        /// </summary>
        private static FriendBlockedTabComponent BlockedPage(UIBuilder b, UINode pages)
        {
            var page = Page<FriendBlockedTabComponent>(b, pages, "Blocked", "Popup.FriendsSetting.Blocked.Empty", 110, out var rows);
            var node = b.Node(page.GameObject);
            page.TextFriendBlockedCount = Label(node.Child("Count").Anchor(AnchorPreset.StretchTop, 0, -10, 0, 90), b, "Popup.FriendsSetting.Blocked.Count", 34, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            var row = RowBase<FriendUnblockEntry>(b, rows, "Blocked", out var rowUi);
            Button(b, rowUi, "Unblock", "Popup.FriendsSetting.Unblock", b.Color("unblock", UIColors.Secondary), AnchorPreset.Right, -20, 0, 220, 100, out var unblock);
            row.ButtonUnblock = unblock;
            row.ContainerLoader = Loader(b, rowUi, "Loader", "Popup.Friends.Sending", 30);
            row.GameObject.SetActive(false);
            page.PresetFriendBlockedEntry = row;
            return page;
        }

        /// <summary>
        /// The header has two lines: the count from 10 to 90 and the search bar from 110 to 220.
        /// That is why this list starts at 240, lower than on the other pages.
        /// </summary>
        private static FriendDeleteTabComponent FriendsPage(UIBuilder b, UINode pages)
        {
            var page = Page<FriendDeleteTabComponent>(b, pages, "Friends", "Popup.FriendsSetting.Friends.Empty", 240, out var rows);
            var node = b.Node(page.GameObject);
            page.TextFriendCount = Label(node.Child("Count").Anchor(AnchorPreset.StretchTop, 0, -10, 0, 80), b, "Popup.FriendsSetting.Friends.Count", 34, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            node.Child("Search", out var search);
            search.Anchor(AnchorPreset.StretchTop, 0, -110, 0, 110);
            search.Nest(UIControls.InputField, out var input);
            // The right inset of 200 leaves space for the Go button, 180 wide, and a gap of 20.
            b.Node(input).Stretch(0, 0, 200, 0);
            page.InputFieldSearchFriend = input.GetComponent<InputField>();
            // The hint is optional: if the nested control has no Placeholder child, or that child
            // has no Text, the step is skipped and the field works without a translated hint.
            if (input.Find("Placeholder")?.GetComponent<Text>() is { } placeholder)
                placeholder.GameObject.AddComponent<LocalizedStaticText>().Reference = "Popup.FriendsSetting.Search";
            Button(b, search, "Go", "Popup.FriendsSetting.Go", b.Color("go", UIColors.Secondary), AnchorPreset.Right, 0, 0, 180, 110, out var go);
            page.ButtonGo = go;

            var row = RowBase<FriendEntry>(b, rows, "FriendManage", out var rowUi);
            Button(b, rowUi, "Delete", "Popup.FriendsSetting.Delete", b.Color("delete", UIColors.Danger), AnchorPreset.Right, -190, 0, 160, 100, out var delete);
            Button(b, rowUi, "Block", "Popup.FriendsSetting.Block", b.Color("block", UIColors.Ink), AnchorPreset.Right, -20, 0, 160, 100, out var block);
            row.ButtonDelete = delete;
            row.ButtonBlock = block;
            // Covers Delete and Block with one veil, so neither stays exposed while the other's
            // request runs.
            row.ContainerLoader = Loader(b, rowUi, "Loader", "Popup.Friends.Sending", 30);
            row.GameObject.SetActive(false);
            page.PresetFriendEntry = row;
            return page;
        }

        // ---- small popups ----

        public static readonly ViewTemplate CountMessage = new("Popups/FriendsCountMessagePopup", b =>
        {
            var root = b.Root(nameof(FriendsCountMessagePopup)).Add<FriendsCountMessagePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.FriendsCountMessage.Title", height: 700);
            // The wording is not fixed by this template: the text starts empty, carries a
            // LocalizedText without a key, and is handed to the popup as Message. The bottom inset
            // of 170 keeps a long message clear of the Ok button.
            frame.Body.Child("Message").Stretch(0, 0, 0, 170)
                .Text(string.Empty, b.FontSize("body", 36), Ink(b), out var message, TextAnchor.MiddleCenter).Add<LocalizedText>();
            message.Wrap = true;
            popup.Message = message;
            // Closing is left to the ButtonPopupClose component on the button itself, so the popup
            // needs no reference to it.
            PopupLayout.ActionButton(b, frame.Body, "Ok", "Popup.FriendsCountMessage.Ok", b.Color("ok", UIColors.Primary), AnchorPreset.Bottom, 0, 10)
                .GameObject.AddComponent<ButtonPopupClose>();
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate Info = new("Popups/FriendsInfoPopup", b =>
        {
            // The component is not taken out here because it has no fields to fill: the text is
            // fixed by its key and the button closes the popup by itself. The Ok label uses the
            // key of the count message popup, so a changed translation affects both.
            var root = b.Root(nameof(FriendsInfoPopup)).Add<FriendsInfoPopup>();
            var frame = PopupLayout.Build(b, root, "Popup.FriendsInfo.Title", height: 1000);
            var text = PopupLayout.Message(b, frame.Body, "Popup.FriendsInfo.Description", 0, 170);
            text.Wrap = true;
            PopupLayout.ActionButton(b, frame.Body, "Ok", "Popup.FriendsCountMessage.Ok", b.Color("ok", UIColors.Primary), AnchorPreset.Bottom, 0, 10)
                .GameObject.AddComponent<ButtonPopupClose>();
            return root;
        }, activeOnInstantiate: false);

        public static readonly ViewTemplate PlayerInfo = new("Popups/PlayerInfoPopup", b =>
        {
            // The picture, name and ID are always laid out at the top, while Content, Add, Loader
            // and Error start inactive and are handed to the popup to switch. Until it does so,
            // the area below the header is empty.
            var root = b.Root(nameof(PlayerInfoPopup)).Add<PlayerInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.PlayerInfo.Title", height: 1250);
            var body = frame.Body;
            var ink = Ink(b);
            body.Child("Picture", out var picture);
            picture.Anchor(AnchorPreset.TopLeft, 0, 0, 200, 200).Image(b.Color("avatarBack", UIColors.Secondary), out _, ImageShape.Circle, edge: 6);
            picture.Child("Image").Stretch(30, 30, 30, 30).Sprite(b.Sprites.Get(GeneratedSprites.Person), Color.White, out var image);
            image.PreserveAspect = true;
            popup.ImagePlayer = image;
            popup.TextPlayerName = Literal(body.Child("Name").Anchor(AnchorPreset.TopLeft, 230, -20, 560, 80), 50, ink, bold: true, anchor: TextAnchor.MiddleLeft);
            popup.TextPlayerID = Literal(body.Child("ID").Anchor(AnchorPreset.TopLeft, 230, -110, 560, 60), 28, b.Color("muted", UIColors.Disabled), anchor: TextAnchor.MiddleLeft);

            body.Child("Content", out var content, active: false);
            // Content and Loader share this area: 240 clears the picture, 200 high, and 170 clears
            // the add button, which reaches 10 + 140 = 150 from the bottom.
            content.Stretch(0, 240, 0, 170);
            popup.ContainerContent = content.GameObject;
            popup.TextCoins = Figure(b, content, "Coins", "Popup.PlayerInfo.Coins", 0);
            popup.TextSuperCash = Figure(b, content, "SuperCash", "Popup.PlayerInfo.SuperCash", 1);
            popup.TextInfluence = Figure(b, content, "Influence", "Popup.PlayerInfo.Influence", 2);
            popup.TextDiamonds = Figure(b, content, "Diamonds", "Popup.PlayerInfo.Diamonds", 3);
            content.Child("VipOn", out var vipOn, active: false);
            vipOn.Anchor(AnchorPreset.TopRight, 0, 30, 180, 70).Panel(b.Color("vip", GameColors.Premium), edge: 4);
            Label(vipOn.Child("Text").Stretch(6, 4, 6, 8), b, "Popup.PlayerInfo.Vip", 32, Color.White, bold: true);
            // Takes the same rectangle as the active badge and is the one that starts visible, so
            // a profile looks like one without VIP until the popup switches the two. Switch them
            // as a pair, or they overlap.
            content.Child("VipOff", out var vipOff);
            vipOff.Anchor(AnchorPreset.TopRight, 0, 30, 180, 70).Panel(b.Color("vipOff", UIColors.Disabled), edge: 4);
            Label(vipOff.Child("Text").Stretch(6, 4, 6, 8), b, "Popup.PlayerInfo.Vip", 32, Color.White.WithAlpha(0.7f), bold: true);
            popup.VIPBadgeActive = vipOn.GameObject;
            popup.VIPBadgeInActive = vipOff.GameObject;

            body.Child("Add", out var add, active: false);
            add.Anchor(AnchorPreset.Bottom, 0, 10, 460, 140);
            popup.ContainerButtonAddFriend = add.GameObject;
            Button(b, add, "AddFriend", "Popup.PlayerInfo.AddFriend", b.Color("add", UIColors.Primary), AnchorPreset.Stretch, 0, 0, 460, 140, out var addButton);
            b.Node(addButton.GameObject).Stretch();
            popup.ButtonAddFriend = addButton;
            popup.ContainerLoaderAddButton = Loader(b, add, "Loader", "Popup.Friends.Sending", 34);

            body.Child("Loader", out var loader, active: false);
            loader.Stretch(0, 240, 0, 170);
            Label(loader.Child("Text").Anchor(AnchorPreset.Top, 0, -80, 700, 80), b, "Popup.Friends.Loading", 40, ink, bold: true);
            popup.ContainerLoader = loader.GameObject;

            body.Child("Error", out var error, active: false);
            // Reaches down to the bottom edge, unlike Content, because it contains the retry
            // button. That button takes the place of the add button, so the two containers should
            // not be shown together.
            error.Stretch(0, 240, 0, 0);
            var message = Label(error.Child("Text").Anchor(AnchorPreset.Top, 0, -40, 760, 160), b, "Popup.PlayerInfo.Error", 36, ink);
            message.Wrap = true;
            popup.ContainerError = error.GameObject;
            Button(b, error, "Retry", "Popup.PlayerInfo.Retry", b.Color("retry", UIColors.Secondary), AnchorPreset.Bottom, 0, 10, 360, 140, out var retry);
            popup.ButtonRetry = retry;
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Adds one line with a translated caption on the left and returns the text on the right,
        /// which the popup fills with the value.
        /// </summary>
        private static Text Figure(UIBuilder b, UINode content, string name, string key, int index)
        {
            content.Child(name, out var node);
            node.Anchor(AnchorPreset.StretchTop, 0, -140 - index * 120, -220, 100).Panel(b.Color("figure", Color.FromHex("#F3EADB")), edge: 4);
            Label(node.Child("Caption").Anchor(AnchorPreset.Left, 24, 0, 330, 80), b, key, 32, Ink(b), anchor: TextAnchor.MiddleLeft);
            return Literal(node.Child("Value").Anchor(AnchorPreset.Right, -24, 0, 300, 80), 40, Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
        }

        // ---- HUD ----

        /// <summary>The friends button on the card buttons' row, and the share button in the right column (or where the HUD puts it).</summary>
        public static void BuildHudButtons(UIBuilder b, UINode hud, float x, float top, float shareTop, float shareRight = -BuiltInHud.Margin - 17)
        {
            // Round supplies an open and a locked face, and the view receives both to switch
            // between them. The button's own rectangle doubles as the tooltip anchor.
            var friends = AchievementTemplates.Round(b, hud, "FriendsButton", x, top, b.Color("friends", UIColors.Secondary), GeneratedSprites.Person, "HUD.Button.Friend.Label",
                out var button, out var open, out var locked, out _);
            friends.Add<FriendsButtonComponent>(out var view);
            view.ButtonFriends = button;
            view.ContainerActive = open;
            view.ContainerInActive = locked;
            view.ContainerComponent = friends.GameObject;
            view.ContainerToolTip = friends.Rect;

            hud.Child("Share", out var share);
            // The component sits on this outer node and the visible button on a child, so hiding
            // the child through ContaienrButton leaves the component's own object active and able
            // to show it again.
            share.Anchor(AnchorPreset.TopRight, shareRight, shareTop, 96, 96).Add<ShareButtonComponent>(out var shareView);
            share.Child("Button", out var face);
            face.Stretch().Image(b.Color("share", UIColors.Secondary), out var shareFace, ImageShape.Circle, edge: 5);
            shareView.Button = Tappable(face, shareFace);
            // Insets of 24 at the sides, 22 above and 26 below leave a 48 by 48 icon in the 96
            // circle, raised by 2 from the centre.
            Icon(face.Child("Icon").Stretch(24, 22, 24, 26), Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp));
            shareView.ContaienrButton = face.GameObject;
        }
    }
}
