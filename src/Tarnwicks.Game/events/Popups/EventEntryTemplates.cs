/*
 * Builds the event screens in code: each builder makes a tree of UI nodes, adds the view component
 * and hands it the objects, texts and buttons it will drive. The popups and the themed body are
 * wrapped in ViewTemplate fields; Instantiate creates two of them under a parent, while Register
 * files the other two in the catalogue by key. The HUD button and the travel screen are built
 * directly into a node the caller passes. The builders only set the starting state, so
 * alternatives such as locked and unlocked are made side by side with one hidden, and the view
 * switches them later. LinkedVisibility covers objects that no view field refers to.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.EventReward;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Event.Popup
{
    /// <summary>The built-in looks of the event button, the join, coming-soon and leave popups, the themed body and the
    /// travel screen.</summary>
    public static class EventEntryTemplates
    {
        /// <summary>
        /// The key contains the class name through nameof, so renaming EventJoinPopup changes the
        /// key, and whatever asks for the popup by a written-out string must change with it. The
        /// other template keys are plain literals and don't follow a rename.
        /// </summary>
        public const string JoinPopupKey = PopupManager.RemotePopupPrefix + nameof(EventJoinPopup);
        public const string ComingSoonThemeKey = "Remote/Event/EventComingSoon";
        public static readonly Color Lantern = Color.FromHex("#FF9A1F");
        public static readonly Color Night = Color.FromHex("#2E2A5A");

        /// <summary>
        /// The template is given BuildJoin itself, not its result. It is created inactive, like the
        /// three below, so the code that shows it has to switch it on.
        /// </summary>
        public static readonly ViewTemplate Join = new(JoinPopupKey, BuildJoin, activeOnInstantiate: false);
        public static readonly ViewTemplate ComingSoon = new("Popups/EventComingSoonPopup", BuildComingSoon, activeOnInstantiate: false);
        public static readonly ViewTemplate Return = new("Popups/MainFactoryConfirmationPopup", BuildReturn, activeOnInstantiate: false);
        public static readonly ViewTemplate Theme = new(ComingSoonThemeKey, BuildTheme, activeOnInstantiate: false);

        /// <summary>The popups the common skin lists (the join popup is made fresh from its asset for every show).</summary>
        public static List<Component> Instantiate(Transform parent) => InstantiatePopups(new[] { ComingSoon, Return }, parent);

        /// <summary>Files the templates made by key: the join popup and the themed body.</summary>
        public static void Register(AssetCatalogue catalogue)
        {
            // A key that is already in the catalogue is left alone, so a second call adds nothing
            // and an entry registered earlier under the same key wins over the built-in look.
            foreach (var template in new[] { Join, Theme })
                if (!catalogue.Contains(template.Key)) catalogue.Register(template);
        }

        /// <summary>A text from a key that also takes parameters at run time.</summary>
        internal static LocalizedText Keyed(UINode node, UIBuilder b, string key, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter)
            => TemplateParts.Keyed(node, key, size, color, out _, anchor, bold);

        /// <summary>A text the view fills at run time.</summary>
        internal static LocalizedText Filled(UINode node, float size, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter)
        {
            var text = Literal(node, size, color, bold, anchor);
            // The lower size limit follows the requested size, as the length of a run-time text
            // isn't known here: a text of size 36 gets a minimum of 25.2.
            text.MinSize = size * 0.7f;
            return text.GameObject.GetComponent<LocalizedText>()!;
        }

        private static UINode Row(UINode parent, string name, float height, bool active = true)
        {
            parent.Child(name, out var row, active);
            // The width of 0 is only a start: flexibleWidth lets the parent's layout group stretch
            // the row, and preferredHeight is what that group reads for the height. The parent
            // therefore needs a layout group, which both parents used in BuildJoin have.
            row.Size(0, height).LayoutElement(preferredHeight: height, flexibleWidth: 1);
            return row;
        }

        private static EventRewardsContainer Rewards(UIBuilder b, UINode parent, string name, float tile)
        {
            // The row is 30 taller than its tile, so tiles of 130 give a row of 160.
            var row = Row(parent, name, tile + 30);
            row.Add<EventRewardsContainer>(out var container)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 14; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            // Only one tile is made, as the container's preset, because the actual rewards aren't
            // known while the popup is being built.
            container.PresetRewardItem = EventLeaderboardTemplates.Tile(b, row, tile);
            return container;
        }

        // ---- the HUD button ----

        public const float ButtonSize = 130;

        /// <summary>The event button on the left under the time skip, and the leaderboard button under it inside an event.</summary>
        public static EventButtonComponent BuildHudButton(UIBuilder b, UINode hud, float x, float top)
        {
            hud.Child("EventButton", out var holder);
            // The view sits on the outer holder, which stays active, while the visible parts go
            // under Loaded. Hiding Loaded therefore doesn't disable the view that has to show it
            // again.
            holder.Stretch().Add<EventButtonComponent>(out var view);
            holder.Child("Loaded", out var loaded, active: false);
            loaded.Stretch();
            view.ContainerLoaded = loaded.GameObject;
            loaded.Child("Button", out var node);
            node.Anchor(AnchorPreset.TopLeft, x, top, ButtonSize, ButtonSize);
            // This is the whole button, so hiding it also hides its icons, dot and status labels.
            // The leaderboard button is its sibling under Loaded and isn't affected.
            view.ContainerEventNone = node.GameObject;
            node.Image(b.Color("eventButton", Night), out var face, ImageShape.Circle, edge: 6);
            // The face is the image that takes the tap. The ring, inner disc, dot and labels drawn
            // over it turn RaycastTarget off, otherwise they would catch the tap first.
            view.Buttons = new[] { Tappable(node, face) };
            // The ring is a full disc, partly covered by the inner one: insets of 8 and 16 on a
            // button of 130 give discs of 114 and 98, which leaves a visible band 8 wide. The
            // inner disc must be added after it to be drawn on top.
            node.Child("Ring").Stretch(8, 8, 8, 8).Image(b.Color("eventRing", Lantern), ImageShape.Circle).Then(n => n.Get<Image>().RaycastTarget = false);
            node.Child("Inner").Stretch(16, 16, 16, 16).Image(b.Color("eventButton", Night), ImageShape.Circle).Then(n => n.Get<Image>().RaycastTarget = false);
            node.Child("Lantern", out var lantern);
            lantern.Stretch(30, 28, 30, 32);
            Icon(lantern, b.Color("eventGlow", Color.FromHex("#FFD36B")), b.Sprites.Get(GeneratedSprites.Star));
            view.ContainerDisableOnEvent = lantern.GameObject;
            // The arrow takes nearly the same place as the lantern, so it starts hidden and the
            // view is given both objects to swap them.
            node.Child("Back", out var back, active: false);
            back.Stretch(30, 30, 30, 34);
            Icon(back, Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp));
            // The sprite points up; a quarter turn lays it on its side to serve as a back arrow.
            back.Rect.LocalRotation = 90;
            view.ContainerBackToDefault = back.GameObject;
            // No field of the view holds the dot. It is switched only by the LinkedVisibility
            // components added to the Active and Claimable labels below.
            node.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 4, 4, 36, 36).Image(b.Color("dot", UIColors.Danger), ImageShape.Circle).Then(n => n.Get<Image>().RaycastTarget = false);

            // One label per status under the button.
            UINode Pill(string name, Color colour)
            {
                // The name is both the node's name and the colour key, so renaming a label also
                // changes which skin colour it asks for. The labels share one position and start
                // hidden, so the view should show just one at a time.
                node.Child(name, out var pill, active: false);
                pill.Anchor(AnchorPreset.Bottom, 14, -46, 192, 50).Panel(b.Color(name, colour).WithAlpha(0.9f), radius: 25, edge: 0)
                    .Then(n => n.Get<Image>().RaycastTarget = false);
                return pill;
            }
            var pillInk = Color.FromHex("#3B2F2A");
            var active = Pill("Active", UIColors.Primary);
            Keyed(active.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.Join", 28, Color.White, bold: true);
            view.ContainerEventActive = active.GameObject;
            var joined = Pill("Joined", pillInk);
            // The countdown texts are kept because the view updates them through its timer arrays;
            // the labels with fixed wording need no reference.
            var ends = Keyed(joined.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.EndsIn", 26, Color.White, bold: true);
            view.ContainerEventJoined = joined.GameObject;
            var upcoming = Pill("Upcoming", pillInk);
            var starts = Keyed(upcoming.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.StartsIn", 26, Color.White, bold: true);
            view.ContainerEventUpcomingTimer = upcoming.GameObject;
            var next = Pill("Next", pillInk);
            Keyed(next.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.Soon", 28, Color.White, bold: true);
            view.ContaintEventUpcomingWithoutTimer = next.GameObject;
            var claim = Pill("Claimable", UIColors.Boost);
            Keyed(claim.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.Claim", 28, Color.White, bold: true);
            view.ContainerEventClaimable = claim.GameObject;
            // The view gets no reference to this label. It follows the Back object through
            // LinkedVisibility, so showing the arrow is enough to show both.
            var leave = Pill("BackLabel", pillInk);
            Keyed(leave.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.Back", 28, Color.White, bold: true);
            view.TextActiveTimers = new[] { ends };
            view.TextUpcomingTimers = new[] { starts };
            // The dot asks for a tap while a new event runs or rewards wait; the back label goes with the back arrow.
            back.Add<LinkedVisibility>(l => l.Targets = new[] { leave.GameObject });
            // Active and Claimable drive the same dot and the last switch wins. When the status
            // moves from one to the other, the old label must go off before the new one comes on,
            // or the dot ends up hidden.
            active.Add<LinkedVisibility>(l => l.Targets = new[] { dot.GameObject });
            claim.Add<LinkedVisibility>(l => l.Targets = new[] { dot.GameObject });

            loaded.Child("Leaderboard", out var board, active: false);
            // The offset of 10 centres the 110 wide button under the 130 wide one. Its top lies
            // 200 below the other's top, 130 for that button and a gap of 70 into which the status
            // labels hang.
            board.Anchor(AnchorPreset.TopLeft, x + 10, top - ButtonSize - 70, 110, 110).Image(b.Color("leaderboard", GameColors.Premium), out var boardFace, ImageShape.Circle, edge: 6);
            view.ButtonLeaderboard = Tappable(board, boardFace);
            Icon(board.Child("Icon").Stretch(26, 24, 26, 28), Color.White, b.Sprites.Get(GeneratedSprites.Star));
            board.Child("Label", out var boardLabel);
            boardLabel.Anchor(AnchorPreset.Bottom, 0, -40, 170, 46).Panel(b.Color("label", pillInk).WithAlpha(0.8f), radius: 23, edge: 0);
            Keyed(boardLabel.Child("Text").Stretch(8, 4, 8, 6), b, "HUD.Event.Leaderboard", 26, Color.White, bold: true);
            view.ContainerLeaderboardButton = board.GameObject;
            return view;
        }

        // ---- the join popup ----

        private static UINode BuildJoin(UIBuilder b)
        {
            var root = b.Root(nameof(EventJoinPopup)).Add<EventJoinPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Join.Title", height: 1220);
            popup.TextEventTitle = frame.Title.GameObject.GetComponent<LocalizedStaticText>();
            var body = frame.Body;
            // The group takes each row's height from its layout element and doesn't stretch it, so
            // rows stack from the top. The rows shown at first add up to 826 (70 + 120 + 56 + 160
            // + 250 + 170), and five gaps of 18 bring that to 916. Check this sum against the
            // popup's height when adding a row.
            body.Add<VerticalLayoutGroup>(out var layout, g =>
            {
                g.Spacing = 18;
                g.ChildAlignment = TextAnchor.UpperCenter;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                g.ChildForceExpandHeight = false;
            });
            popup.LayoutGroup = layout;
            var ink = Ink(b);

            var ends = Row(body, "EndsIn", 70);
            ends.Panel(b.Color("timer", Night), radius: 35, edge: 0);
            popup.TextTimeLeftToEndEvent = Keyed(ends.Child("Text").Stretch(16, 6, 16, 8), b, "Popup.Event.Join.EndsIn", 34, Color.White, bold: true);
            popup.ContainerEndsIn = ends.GameObject;
            // It has the same height as EndsIn, so swapping the two leaves the rows below where
            // they are.
            var starts = Row(body, "StartsIn", 70, active: false);
            starts.Panel(b.Color("timer", Night), radius: 35, edge: 0);
            popup.TextTimeLeftToStart = Keyed(starts.Child("Text").Stretch(16, 6, 16, 8), b, "Popup.Event.Join.StartsIn", 34, Color.White, bold: true);
            popup.ContainerStartsIn = starts.GameObject;

            // The sizes are offsets from the skin's own, so they scale with it: a body size of 36
            // gives 32 here, and a heading size of 46 gives 40 for the titles.
            Keyed(Row(body, "About", 120).Child("Text").Stretch(), b, "Popup.Event.Join.About", b.FontSize("body", 36) - 4, ink);
            Keyed(Row(body, "MilestonesTitle", 56).Child("Text").Stretch(), b, "Popup.Event.Join.Milestones", b.FontSize("heading", 46) - 6, ink, bold: true);
            popup.ContainerRewardInComingSoon = Rewards(b, body, "Milestones", 130);
            // The fixed height has to hold the nested rows: a title of 56, a gap of 8 and a reward
            // row of 160 make 224, within the 250.
            var top = Row(body, "TopRank", 250);
            top.Add<VerticalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildControlHeight = true; g.ChildForceExpandHeight = false; g.Spacing = 8; });
            Keyed(Row(top, "Title", 56).Child("Text").Stretch(), b, "Popup.Event.Join.TopRank", b.FontSize("heading", 46) - 6, ink, bold: true);
            popup.ContainerLeaderboardRewardInComingSoon = Rewards(b, top, "Rewards", 130);
            popup.ContainerLeaderboardRewardInComingSoon.GameObject.Transform.Parent!.GameObject.SetActive(true);
            // Showing the footer adds 268 to the column, its 250 and one more gap of 18.
            var footer = Row(body, "Footer", 250, active: false);
            footer.Panel(b.Color("footer", Night), edge: 6);
            Icon(footer.Child("Lantern").Anchor(AnchorPreset.Center, 0, 0, 160, 160), b.Color("eventGlow", Color.FromHex("#FFD36B")), b.Sprites.Get(GeneratedSprites.Star));
            popup.ContainerImageFooter = footer.GameObject;

            var unlock = Row(body, "Unlocked", 170);
            popup.ButtonLaunchEvent = PopupLayout.ActionButton(b, unlock, "Launch", "Popup.Event.Join.Launch", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 460, 150);
            popup.ContainerEventUnlock = unlock.GameObject;
            // Stands in for the Unlocked row at the same height. Both are handed to the popup,
            // which must show one and hide the other.
            var locked = Row(body, "Locked", 170, active: false);
            locked.Panel(b.Color("locked", UIColors.Disabled), edge: 8);
            // The text has no key because the reason for the lock is filled in by the popup at run
            // time.
            popup.TextEventLock = new[] { Filled(locked.Child("Text").Stretch(24, 12, 24, 18), b.FontSize("body", 36), Color.White, bold: true) };
            popup.ContainerEventLock = locked.GameObject;
            return root;
        }

        // ---- the coming-soon popup and its themed body ----

        private static UINode BuildComingSoon(UIBuilder b)
        {
            var root = b.Root(nameof(EventComingSoonPopup)).Add<EventComingSoonPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.ComingSoon.Title", height: 1300);
            var body = frame.Body;
            body.Child("Theme", out var theme);
            theme.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 760);
            popup.ContanierThemeDefault = theme.Rect;
            // The popup opens in its loading state: Parent is hidden and the loader fills the same
            // area. The themed body isn't built here; it is a template of its own under
            // ComingSoonThemeKey.
            theme.Child("Parent", out var parent, active: false);
            parent.Stretch();
            popup.ConatinerParent = parent.GameObject;
            theme.Child("Loader", out var loader);
            loader.Stretch().Panel(b.Color("loader", Night), edge: 6);
            Keyed(loader.Child("Text").Stretch(), b, "Popup.Event.ComingSoon.Loading", b.FontSize("body", 36), Color.White);
            popup.ContainerLoader = loader.GameObject;
            // The lock text begins 200 above the bottom, clear of the 170 high button strip. Its
            // upper edge at 310 and the theme's 760 mean the body needs a height of at least 1070
            // to avoid an overlap.
            var lockText = Filled(body.Child("Required").Anchor(AnchorPreset.StretchBottom, 0, 200, 0, 110), b.FontSize("body", 36) - 4, Ink(b));
            popup.TextRequiredSeason = lockText;
            body.Child("Soon", out var soon);
            soon.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 170);
            var ok = PopupLayout.ActionButton(b, soon, "Close", "Popup.Event.ComingSoon.Close", b.Color("secondary", UIColors.Secondary), AnchorPreset.Center, 0, 0, 420, 150);
            popup.ContainerComingSoon = soon.GameObject;
            // Live uses the same strip as Soon and starts hidden, so the two must be switched
            // together.
            body.Child("Live", out var live, active: false);
            live.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 170);
            popup.ButtonEvent = PopupLayout.ActionButton(b, live, "Go", "Popup.Event.ComingSoon.Go", b.Color("action", UIColors.Primary), AnchorPreset.Center, 0, 0, 460, 150);
            popup.ContainerEventLive = live.GameObject;
            // The frame may come without a close button, in which case only the lower one is
            // listed. That one sits inside Soon and disappears with it, so once Live is shown the
            // frame's button is the only close button left on screen.
            popup.ButtonClosePopup = frame.Close is { } close ? new[] { close, ok } : new[] { ok };
            return root;
        }

        private static UINode BuildTheme(UIBuilder b)
        {
            var root = b.Root("EventComingSoon").Stretch().Add<EventPopupThemeContainer>(out var body);
            root.Child("Sky").Stretch().Panel(b.Color("night", Night), edge: 6);
            // Two banner variants: a pair of lanterns (the default) and a string of them.
            root.Child("Twins", out var twins);
            twins.Stretch();
            // Each pair is a horizontal offset and a size. Offsets of 150 to either side with a
            // size of 170 leave 130 free between the lanterns.
            foreach (var (dx, size) in new[] { (-150f, 170f), (150f, 170f) })
                Icon(twins.Child("Lantern").Anchor(AnchorPreset.Top, dx, -50, size, size), b.Color("eventGlow", Color.FromHex("#FFD36B")), b.Sprites.Get(GeneratedSprites.Star));
            root.Child("Lanterns", out var row, active: false);
            row.Stretch();
            // The five lanterns stand 150 apart from -300 to 300. The odd ones hang 40 lower, so
            // the heights run -60, -100, -60, -100, -60.
            for (var i = 0; i < 5; i++)
                Icon(row.Child("Lantern").Anchor(AnchorPreset.Top, -300 + i * 150, -60 - (i % 2) * 40, 110, 110),
                    b.Color("eventGlow", Color.FromHex("#FFD36B")), b.Sprites.Get(GeneratedSprites.Star));
            // Each entry ties a skin name to the objects of one banner. A new banner needs an
            // entry here as well as its nodes, and should start hidden unless it becomes the
            // default.
            body.RemoteGraphics = new[]
            {
                new SkinContainer { SkinName = "Twins", Container = new[] { twins.GameObject } },
                new SkinContainer { SkinName = "Lanterns", Container = new[] { row.GameObject } },
            };
            // On a stretched anchor the third number is added to the parent's width, so -48 makes
            // the title 48 narrower than the body.
            body.TextEventTitle = Filled(root.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -260, -48, 100), b.FontSize("title", 60), Color.White, bold: true);
            body.TextRewardsCount = Keyed(root.Child("Rewards").Anchor(AnchorPreset.StretchTop, 0, -380, -80, 110), b, "Popup.Event.ComingSoon.Rewards",
                b.FontSize("body", 36), b.Color("eventGlow", Color.FromHex("#FFD36B")));
            root.Child("Soon", out var soon);
            // The "timer" colour key is shared with the countdown rows of the join popup, which
            // pass a different default, so a skin that sets it affects both places.
            soon.Anchor(AnchorPreset.StretchBottom, 0, 40, -80, 150).Panel(b.Color("timer", Color.White).WithAlpha(0.15f), radius: 40, edge: 0);
            body.TextComingSoonTimer = new[] { Keyed(soon.Child("Text").Stretch(16, 8, 16, 10), b, "Popup.Event.ComingSoon.Timer", b.FontSize("heading", 46), Color.White, bold: true) };
            body.ContainerEventComingSoon = soon.GameObject;
            // Covers the same area as Soon and starts hidden; the theme's view receives both and
            // has to swap them when the event begins.
            root.Child("Live", out var live, active: false);
            live.Anchor(AnchorPreset.StretchBottom, 0, 40, -80, 150).Panel(b.Color("live", UIColors.Primary), radius: 40, edge: 0);
            Keyed(live.Child("Text").Stretch(16, 8, 16, 10), b, "Popup.Event.ComingSoon.Live", b.FontSize("heading", 46), Color.White, bold: true);
            body.ContainerOnEventActive = live.GameObject;
            return root;
        }

        // ---- the leave question ----

        private static UINode BuildReturn(UIBuilder b)
        {
            var root = b.Root(nameof(MainFactoryConfirmationPopup)).Add<MainFactoryConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Return.Title", height: 800);
            PopupLayout.Message(b, frame.Body, "Popup.Event.Return.Message", 0, 200);
            // The two answers sit in opposite bottom corners and are only handed to the popup
            // here; what a tap does is decided there.
            popup.ButtonStay = PopupLayout.ActionButton(b, frame.Body, "Stay", "Popup.Event.Return.Stay", b.Color("secondary", UIColors.Secondary), AnchorPreset.BottomLeft, 0, 20, 360, 150);
            popup.ButtonReturn = PopupLayout.ActionButton(b, frame.Body, "Return", "Popup.Event.Return.Return", b.Color("action", UIColors.Primary), AnchorPreset.BottomRight, 0, 20, 360, 150);
            return root;
        }

        // ---- the travel screen ----

        /// <summary>The travel scene's screen: the destination's name and message over a filling bar.</summary>
        public const int TravelSorting = 5000;

        public static EventLoadingComponent BuildTravelScreen(UIBuilder b, UINode root)
        {
            root.Child("Travel", out var holder);
            // Its own canvas: the screen stays over the next scene until its bar is full.
            holder.Stretch().Add<Canvas>(c => { c.OverrideSorting = true; c.SortingOrder = TravelSorting; }).Add<EventLoadingComponent>(out var view);
            // Only the inner container is hidden. The canvas and the view stay active on the
            // holder, so the view can run and bring the screen up when a journey starts.
            holder.Child("Container", out var container, active: false);
            container.Stretch().Image(b.Color("travelSky", Night));
            view.Container = container.GameObject;
            Icon(container.Child("Lantern").Anchor(AnchorPreset.Center, 0, 360, 260, 260), b.Color("eventGlow", Color.FromHex("#FFD36B")), b.Sprites.Get(GeneratedSprites.Star));
            view.TextFactoryName = Filled(container.Child("Name").Anchor(AnchorPreset.Center, 0, 120, 900, 120), b.FontSize("title", 60) + 10, Color.White, bold: true);
            view.TextTravelInfo = Filled(container.Child("Info").Anchor(AnchorPreset.Center, 0, 0, 900, 100), b.FontSize("body", 36), Color.White);
            container.Child("Bar", out var bar);
            bar.Anchor(AnchorPreset.Center, 0, -140, 760, 60).Panel(b.Color("track", Color.White).WithAlpha(0.25f), radius: 30, edge: 0);
            bar.Child("Fill").Stretch(6, 6, 6, 6).Image(b.Color("fill", Lantern), out var fill, ImageShape.RoundedPanel, 24);
            // With a horizontal fill the view moves the bar by setting FillAmount between 0 and 1
            // and needn't resize it. The track of 760 less 6 on each side gives 748, so 0.5 shows
            // 374. It starts at 0 so that the first show doesn't flash a full bar.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            view.ImageProgressBar = fill;
            // The view takes the plain text component here, not the LocalizedText that Filled
            // returns, so Literal is called directly.
            var progress = Literal(container.Child("Progress").Anchor(AnchorPreset.Center, 0, -230, 400, 80), b.FontSize("heading", 46), Color.White, bold: true);
            view.TextProgress = progress;
            return view;
        }
    }

    /// <summary>Keeps a few other objects shown exactly while this one is.</summary>
    public sealed class LinkedVisibility : Behaviour
    {
        /// <summary>
        /// Targets are touched only when this object is switched on or off, so they should start in
        /// the same state as their host, as the dot and the back label do. The hosts above are
        /// inactive when the component is added, which means the list is filled before OnEnable
        /// first runs. An empty list does nothing.
        /// </summary>
        [SerializeField] public GameObject[] Targets = Array.Empty<GameObject>();

        /// <summary>
        /// This also runs when a parent is switched on: hiding Loaded hides the targets of a shown
        /// label, and showing it again brings them back.
        /// </summary>
        protected override void OnEnable() => Set(true);

        protected override void OnDisable() => Set(false);

        private void Set(bool on)
        {
            // An empty slot and a destroyed object are different cases, so both are checked. The
            // second matters during teardown, when a target can be destroyed before OnDisable runs
            // here.
            foreach (var target in Targets)
                if (target is not null && !target.IsMissing()) target.SetActive(on);
        }
    }
}
