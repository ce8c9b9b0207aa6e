/*
 * Builds the achievements popup and two HUD buttons in code, and stores the created nodes in the
 * fields of the components that drive them. The popup's builder works in order of need: the tab
 * strip and the pages first, then the tabs that point at the pages, then the bar that points at
 * the tab container. Quest rows, milestone markers and reward lines are built once as presets, for
 * the components to fill their lists from. Several nodes start inactive, such as pages, dots and
 * claim buttons, and wait for a component to show them. Sizes and offsets depend on one another
 * across methods, so a change in one place often needs its counterpart.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.MiniGames;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Scenes.Game.Popups.Achievements
{
    /// <summary>The achievements popup (tabs, milestone bar, quest rows) and the HUD's achievement and mini-game buttons.</summary>
    public static class AchievementTemplates
    {
        /// <summary>
        /// Also sets the bottom inset of a row's title, 168 - 92 = 76, which keeps the title 12
        /// above the progress slider that ends at 64.
        /// </summary>
        public const float RowHeight = 168;
        /// <summary>
        /// The tab strip is 100 high, so the bar starts 24 below it. With its height of 220 it ends
        /// at 344, 16 above the pages, which start at 360.
        /// </summary>
        public const float BarTop = -124;

        public static IEnumerable<ViewTemplate> Popups => new[] { Achievements };

        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);


        /// <summary>
        /// Builds the moving part of a progress bar: a filled image that covers the whole track and
        /// shows as much as FillAmount says, from 0 at first. It takes no taps, so that it does not
        /// block what lies under it.
        /// </summary>
        private static Image Fill(UIBuilder b, UINode track, Color colour)
        {
            track.Child("Fill").Stretch().Image(colour, out var fill, ImageShape.Rectangle, radius: 20);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            fill.RaycastTarget = false;
            return fill;
        }

        // ---- the popup ----

        public static readonly ViewTemplate Achievements = new("Popups/AchievementsPopup", b =>
        {
            // The root carries the popup component; the fields set further down are what it and
            // its children work with at run time.
            var root = b.Root(nameof(AchievementsPopup)).Add<AchievementsPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Achievement.Popup.Title", width: 1000, height: 1700);
            var body = frame.Body;
            body.Child("Tabs", out var tabsNode);
            tabsNode.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 100).Add<AchievementQuestTabContainer>(out var tabs);
            popup.TabContainer = tabs;

            body.Child("Pages", out var pages);
            // The top inset of 360 leaves room for the tabs and the bar; the pages overlap one
            // another in the same area, and their tabs decide which is seen.
            pages.Stretch(0, 360, 0, 0);
            // Pages come before tabs, because a tab keeps a reference to its page.
            var daily = TimedPage<DailyAchievementTab>(b, pages, "Daily", "Achievement.Popup.NewDay");
            var weekly = TimedPage<WeeklyAchievementTab>(b, pages, "Weekly", "Achievement.Popup.NewWeek");
            var lifetime = LifetimePage(b, pages);

            // The index gives the tab's place in the strip, and the array lists the tabs in the
            // same order from left to right.
            var elements = new[]
            {
                Tab(b, tabsNode, "DailyTab", "Achievement.Popup.Daily", 0, daily),
                Tab(b, tabsNode, "WeeklyTab", "Achievement.Popup.Weekly", 1, weekly),
                Tab(b, tabsNode, "LifetimeTab", "Achievement.Popup.Lifetime", 2, lifetime),
            };
            tabs.TabElements = elements;

            // Needs the finished tab container, whose active tab the bar follows, and the frame's
            // root, where the reward panel is attached.
            var track = Bar(b, body, tabs, frame.Root);
            daily.ContainerQuestDooper = track;
            weekly.ContainerQuestDooper = track;
            // The track is hidden on the lifetime tab, so this page gets the popup body instead.
            lifetime.ContainerQuestDooper = body.Rect;
            return root;
        }, activeOnInstantiate: false);

        private static AchievementTabElement Tab(UIBuilder b, UINode strip, string name, string key, int index, BaseAchievementQuestTab page)
        {
            // The faces, the tap area and the title come from TabFace; the notification dot is
            // added after them and therefore lies on top.
            var node = TabFace(b, strip, name, key, index, b.FontSize("body", 36), out var selected, out var unselected, out var button, out var title);
            node.Add<AchievementTabElement>(out var tab);
            tab.Button = button;
            tab.TextTittle = title;
            node.Child("Dot", out var dot, active: false);
            dot.Anchor(AnchorPreset.TopRight, 6, 6, 40, 40).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
            // Without this the dot would catch taps on the corner of the tab.
            mark.RaycastTarget = false;
            tab.ContainerNotification = dot.GameObject;
            tab.TabElement = page;
            // The page is in the same list as the selected face, so switching the tab switches its
            // page with it; the unselected face is the counterpart.
            tab.ContainerActive = new[] { selected.GameObject, page.GameObject };
            tab.ContainerInactive = new[] { unselected.GameObject };
            return tab;
        }

        /// <summary>One tab of a strip of three: the selected and unselected faces, the tap area and the title.</summary>
        internal static UINode TabFace(UIBuilder b, UINode strip, string name, string key, int index, float fontSize,
            out UINode selected, out UINode unselected, out UIButtonRenderer button, out Text title)
        {
            // Three tabs and two gaps of 15 make 3 * 286 + 2 * 15 = 888, the width of a quest row.
            // The tabs start at 0, 301 and 602.
            const float width = 286;
            strip.Child(name, out var node);
            node.Anchor(AnchorPreset.TopLeft, index * (width + 15), 0, width, 100);
            node.Child("Selected", out selected);
            selected.Stretch().Panel(b.Color("tabActive", UIColors.Secondary), out _, edge: 6);
            node.Child("Unselected", out unselected);
            unselected.Stretch().Panel(b.Color("tabInactive", UIColors.Track), out _, edge: 6);
            // An invisible image over the whole node takes the tap, so the button works the same
            // whichever of the two faces is showing.
            button = Tappable(node.Image(Color.Clear, out var hit), hit);
            hit.RaycastTarget = true;
            // Built after both faces, so the title is drawn in front of either.
            title = Label(node.Child("Title").Stretch(12, 6, 12, 12), b, key, fontSize, Ink(b), bold: true);
            return node;
        }

        /// <summary>The milestone bar under the tabs: points, time left, the track with one marker per milestone, and
        /// the reward panel a marker's info button opens.</summary>
        private static RectTransform Bar(UIBuilder b, UINode body, AchievementQuestTabContainer tabs, UINode popupRoot)
        {
            body.Child("Bar", out var node);
            // The component sits on the outer node and not on the panel inside it, so it stays
            // active and keeps following the tabs while the panel is hidden.
            node.Anchor(AnchorPreset.StretchTop, 0, BarTop, 0, 220).Add<AchievementMilestoneContainer>(out var bar);
            bar.TabContainer = tabs;
            node.Child("Inside", out var inside);
            inside.Stretch().Panel(b.Color("bar", UIColors.Track), edge: 4);
            // The captions, the time left and the track are children of this panel, so hiding it
            // on the lifetime tab hides them together.
            bar.ContainerTimed = inside.GameObject;
            Label(inside.Child("PointsCaption").Anchor(AnchorPreset.TopLeft, 24, -12, 160, 50), b, "Achievement.Popup.Points", b.FontSize("small", 28), Ink(b), anchor: TextAnchor.MiddleLeft);
            inside.Child("Star").Anchor(AnchorPreset.TopLeft, 180, -12, 50, 50).Sprite(b.Sprites.Get(GeneratedSprites.Star), b.Color("star", UIColors.Boost), out var star);
            star.RaycastTarget = false;
            bar.TextCurrentMilestonePoints = Literal(inside.Child("Points").Anchor(AnchorPreset.TopLeft, 236, -10, 160, 54), b.FontSize("heading", 46) - 6, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            bar.TextTimeLeft = Literal(inside.Child("TimeLeft").Anchor(AnchorPreset.TopRight, -24, -12, 330, 50), b.FontSize("small", 28), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);

            inside.Child("Track", out var track);
            // The track is 120 narrower than the panel, 60 on either side when centred. A marker
            // 96 wide at the very start or end reaches 48 beyond the track and so still lies
            // within the panel.
            track.Anchor(AnchorPreset.StretchBottom, 0, 62, -120, 40).Panel(b.Color("barTrack", Color.FromHex("#CDBFA8")), radius: 20, edge: 0);
            bar.SliderMileStoneProgress = Fill(b, track, b.Color("barFill", UIColors.Boost));
            track.Child("Markers", out var markers);
            // The markers' parent covers exactly the track, so a marker's plot location and the
            // fill amount are fractions of the same width. It is added after the fill, which puts
            // the markers in front.
            markers.Stretch();
            bar.MilestonesContainer = markers.Rect;
            bar.PresetMileStone = Marker(b, markers);

            // The panel sits over the popup body, in front of the rows.
            popupRoot.Child("MilestoneRewards", out var parent);
            // The container moves this node, not the panel, when the panel has to be shifted
            // sideways.
            parent.Anchor(AnchorPreset.Center, 0, 0, 420, 10);
            bar.MileStoneRewardParent = parent.Rect;
            // Inactive until a marker's info button leads to the panel's Setup, which switches it
            // on.
            parent.Child("Panel", out var panel, active: false);
            panel.Anchor(AnchorPreset.Top, 0, 0, 420, 330).Panel(b.Color("panel", UIColors.Panel), edge: 6).Add<UIAchievementMilestoneRewards>(out var rewards);
            // With the pivot at the middle of the bottom edge, placing the panel on a marker's tip
            // makes it open upwards from there.
            panel.Pivot(0.5f, 0);
            Label(panel.Child("Title").Anchor(AnchorPreset.StretchTop, 0, -10, -30, 50), b, "Achievement.Popup.MilestoneRewards", b.FontSize("small", 28), Ink(b), bold: true);
            panel.Child("Items", out var items);
            // The insets leave 420 - 32 = 388 in width, the width of a line, and 330 - 78 = 252 in
            // height, enough for three lines: 3 * 76 + 2 * 8 = 244.
            items.Stretch(16, 66, 16, 12).Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 8;
                // With the child control and expansion switched off, the group sets positions and
                // a line keeps the size given to it below.
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
            });
            items.Child("Item", out var item);
            item.Size(388, 76).Add<UIMileStoneRewardItem>(out var line);
            line.ImageReward = Icon(item.Child("Icon").Anchor(AnchorPreset.Left, 4, 0, 66, 66), Color.White);
            line.Title = Literal(item.Child("Title").Stretch(80, 4, 120, 4), b.FontSize("small", 28) - 2, Ink(b), anchor: TextAnchor.MiddleLeft);
            // Ends 50 from the right edge, which leaves room for the claimed mark of 44 with a gap
            // of 6.
            line.TextReward = Literal(item.Child("Amount").Anchor(AnchorPreset.Right, -50, 0, 90, 60), b.FontSize("small", 28), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            item.Child("Claimed", out var claimed, active: false);
            claimed.Anchor(AnchorPreset.Right, 0, 0, 44, 44).Image(UIColors.Primary, ImageShape.Circle)
                .Child("Tick", t => t.Stretch(8, 8, 8, 8).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out _));
            line.ContainerClaimed = claimed.GameObject;
            // Used as the preset of the pool, whose container is found through this line's parent;
            // the line therefore has to stay directly under Items.
            rewards.CurrentReward = line;
            bar.MilestoneRewardsInfoPopup = rewards;
            // Returned so that the timed pages can use the track as their ContainerQuestDooper.
            return track.Rect;
        }

        /// <summary>
        /// Builds the preset of a milestone marker. The order of the children is the drawing order:
        /// glow, chest, veil, collected mark, claim area, info button.
        /// </summary>
        private static UIAchievementMilestone Marker(UIBuilder b, UINode markers)
        {
            markers.Child("Milestone", out var node);
            // The preset itself has no milestone, so its OnEnable returns without subscribing to
            // anything.
            node.Size(96, 96).Add<UIAchievementMilestone>(out var marker);
            node.Child("Ready", out var ready, active: false);
            // Negative insets let the glow reach 14 beyond the marker on each side, 124 across for
            // a marker of 96; as the first child it lies behind the chest.
            ready.Stretch(-14, -14, -14, -14).Image(b.Color("ready", UIColors.Boost).WithAlpha(0.55f), out var glow, ImageShape.Circle);
            glow.RaycastTarget = false;
            marker.ContainerRewardReadyToCollect = ready.GameObject;

            node.Child("Chest", out var chest);
            chest.Stretch(6, 10, 6, 6).Panel(b.Color("chest", Color.FromHex("#A8672F")), out var chestFace, radius: 14, edge: 6);
            chestFace.RaycastTarget = false;
            chest.Child("Lid").Anchor(AnchorPreset.StretchTop, 0, -26, 0, 8).Image(b.Color("lid", Color.FromHex("#6E3F17")), out var lid);
            lid.RaycastTarget = false;
            chest.Child("Lock").Anchor(AnchorPreset.Center, 0, -4, 22, 26).Image(b.Color("lock", Color.FromHex("#FFD34D")), out var lockFace, ImageShape.Rectangle, radius: 6);
            lockFace.RaycastTarget = false;
            // The pulse scales this node, so the lid and the lock, being its children, grow with
            // the chest, while the claim area and the points text keep their size.
            marker.ContainerBriefcase = chest.Rect;

            node.Child("NotReached", out var notReached);
            // The same insets as the chest, so the half transparent veil covers exactly its face.
            notReached.Stretch(6, 10, 6, 6).Image(Color.White.WithAlpha(0.45f), out var veil, ImageShape.Rectangle, radius: 14);
            veil.RaycastTarget = false;
            marker.ImgRewardNotCollected = notReached.GameObject;

            node.Child("Collected", out var collected, active: false);
            collected.Anchor(AnchorPreset.TopLeft, -10, 10, 48, 48).Image(UIColors.Primary, ImageShape.Circle)
                .Child("Tick", t => t.Stretch(9, 9, 9, 9).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out _));
            marker.ImgRewardCollected = collected.GameObject;

            node.Child("Claim", out var claim, active: false);
            // The transparent tap area spans the whole marker, so a ready chest can be claimed by
            // a tap anywhere on it, not just on the drawn chest.
            claim.Stretch().Image(Color.Clear, out var claimHit);
            claimHit.RaycastTarget = true;
            marker.BtnCollectChest = Tappable(claim, claimHit);

            node.Child("Info", out var info);
            info.Anchor(AnchorPreset.TopRight, 14, 14, 44, 44).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle, edge: 3);
            // The info button overlaps the claim area at the corner; the marker shows one of the
            // two at a time, so they do not compete for a tap.
            marker.BtnInfo = Tappable(info, infoFace);
            Label(info.Child("I").Stretch(0, 0, 0, 4), b, "Season.Prestige.InfoMark", b.FontSize("small", 28), Color.White, bold: true);

            marker.TextMilestonePoint = Literal(node.Child("Points").Anchor(AnchorPreset.Bottom, 0, -44, 120, 40), b.FontSize("small", 28), Ink(b), bold: true);
            node.Child("Tip", out var tip);
            tip.Anchor(AnchorPreset.Top, 0, 20, 10, 10);
            // The tip lies above the marker's top edge, and the reward panel's lower edge is
            // placed on it.
            marker.InfoPopupPosition = tip.Rect;
            return marker;
        }

        private static T TimedPage<T>(UIBuilder b, UINode pages, string name, string bannerKey) where T : BaseTimedAchievementQuestTab, new()
        {
            // Starts hidden, as its tab is what brings it up.
            pages.Child(name, out var node, active: false);
            node.Stretch().Add<T>(out var page);
            // Has to run before the preset is built, because the row is attached to the node named
            // Rows that it creates; without that node the lookup below would fail on null.
            Rows(b, node, page);
            page.PresetQuest = TimedRow(b, node.GameObject.Find("Rows")!.Transform);
            // A child of the page and not of Rows, so the layout group does not treat it as a row;
            // added later, it is drawn over the rows.
            node.Child("Banner", out var banner, active: false);
            banner.Anchor(AnchorPreset.Center, 0, 0, 820, 200);
            var text = Label(banner, b, bannerKey, b.FontSize("title", 60), b.Color("banner", GameColors.Premium), bold: true);
            text.Wrap = true;
            page.TextTimed = text;
            return page;
        }

        /// <summary>
        /// The same steps as a timed page, but with its own kind of row and without the banner for
        /// a new period.
        /// </summary>
        private static LifetimeAchievementQuestTab LifetimePage(UIBuilder b, UINode pages)
        {
            pages.Child("Lifetime", out var node, active: false);
            node.Stretch().Add<LifetimeAchievementQuestTab>(out var page);
            Rows(b, node, page);
            page.PresetQuest = LifetimeRow(b, node.GameObject.Find("Rows")!.Transform);
            return page;
        }

        /// <summary>
        /// Generic over the tab's three type parameters, so that timed and lifetime pages share one
        /// layout while keeping their own setting and row types.
        /// </summary>
        private static void Rows<TProvider, TElement, TParent>(UIBuilder b, UINode page, BaseAchievementQuestTab<TProvider, TElement, TParent> tab)
            where TProvider : class, Tarnwicks.Config.IBaseEntitySetting, Tarnwicks.Config.Entity.Goals.IAchievementGoalStateProviderSetting
            where TElement : UIBaseAchievementQuest<TProvider, TElement, TParent>
            where TParent : BaseAchievementQuestTab<TProvider, TElement, TParent>
        {
            page.Child("Rows", out var rows);
            // Places the rows from the top, centred and 10 apart. Size control and expansion are
            // off, so a row keeps the size RowBase gives it.
            rows.Stretch().Add<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 10;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = false;
                g.ChildAlignment = TextAnchor.UpperCenter;
            });
            tab.ContainerContent = rows.Rect;
        }

        /// <summary>What both row kinds share: background stripe, icon disc, title, progress and the collect button.</summary>
        private static UINode RowBase<TProvider, TElement, TParent>(UIBuilder b, UINode row, UIBaseAchievementQuest<TProvider, TElement, TParent> view, float right)
            where TProvider : class, Tarnwicks.Config.IBaseEntitySetting, Tarnwicks.Config.Entity.Goals.IAchievementGoalStateProviderSetting
            where TElement : UIBaseAchievementQuest<TProvider, TElement, TParent>
            where TParent : BaseAchievementQuestTab<TProvider, TElement, TParent>
        {
            // The argument right is the width kept free on the right for the button and what
            // stands above it: 210 for timed rows, 250 for lifetime rows. The title, the slider
            // and both buttons are all measured from it.
            row.Size(888, RowHeight).Add<CanvasGroup>(out var fade);
            view.ContainerToFade = fade;
            row.Child("Back").Stretch().Panel(b.Color("row", Color.FromHex("#F3EADB")), out var back, edge: 4);
            back.RaycastTarget = false;
            row.Child("Stripe", out var stripe);
            // The bottom inset of 4 leaves the lower edge of the panel behind it visible.
            stripe.Stretch(0, 0, 0, 4).Panel(b.Color("rowStripe", UIColors.Track), out var stripeFace, edge: 0);
            stripeFace.RaycastTarget = false;
            view.ImgBg = stripeFace;

            view.TextQuestDetails = Literal(row.Child("Title").Stretch(150, 12, right + 20, RowHeight - 92), b.FontSize("small", 28) + 2, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            view.TextQuestDetails.Wrap = true;

            row.Child("Slider", out var slider);
            // Width by example: a timed row gives 888 - 150 - 210 - 30 = 498, so the slider ends
            // at 648. The button is 190 wide and 18 from the edge, so it starts at 680, which
            // leaves a gap of 32; with 250 the gap is the same.
            slider.Anchor(AnchorPreset.BottomLeft, 150, 20, 888 - 150 - right - 30, 44).Image(b.Color("barTrack", Color.FromHex("#CDBFA8")), out var sliderBack, ImageShape.Rectangle, radius: 20);
            sliderBack.RaycastTarget = false;
            view.ImgSliderBackground = sliderBack;
            var fill = Fill(b, slider, b.Color("rowFill", UIColors.Secondary));
            view.SliderQuestProgressBar = fill;
            view.ImgSliderFill = fill;
            var numbers = slider.Child("Numbers").Stretch(8, 0, 8, 2);
            // Starts empty because the text comes from the localized reference, and the view gets
            // the text component to fill in the numbers.
            numbers.Text(string.Empty, b.FontSize("small", 28) - 2, Ink(b), out var numbersText, TextAnchor.MiddleCenter, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Achievement.Popup.Progress");
            numbersText.RaycastTarget = false;
            view.TextProgressMessage = numbersText;

            row.Child("NotYet", out var notYet);
            // Same place and size as the collect button below, so the row does not move when one
            // takes the place of the other. This one is visible at first.
            notYet.Anchor(AnchorPreset.BottomRight, -18, 16, right - 20, 70).Panel(b.Color("notYet", UIColors.Disabled), out _, edge: 4);
            Label(notYet.Child("Label").Stretch(8, 4, 8, 10), b, "Achievement.Popup.Collect", b.FontSize("body", 36) - 4, Color.White, bold: true);
            view.ContainerButtonNotCollectable = notYet.GameObject;
            row.Child("Collect", out var collect, active: false);
            collect.Anchor(AnchorPreset.BottomRight, -18, 16, right - 20, 70).Panel(b.Color("collect", UIColors.Primary), out var collectFace, edge: 6);
            // The button is tapped through its panel face, which is why that image, unlike the
            // others in the row, keeps its raycast target.
            view.ContainerButtonCollectable = Tappable(collect, collectFace);
            Label(collect.Child("Label").Stretch(8, 4, 8, 10), b, "Achievement.Popup.Collect", b.FontSize("body", 36) - 4, Color.White, bold: true);
            return row;
        }

        private static UITimedAchievementQuest TimedRow(UIBuilder b, Transform rows)
        {
            // Wraps the existing Rows object in a node again, so that the row can be attached to
            // it with the builder's calls.
            var parent = b.Node(rows.GameObject);
            parent.Child("Quest", out var row);
            // The view has to exist before RowBase, which stores the shared parts in its fields.
            row.Add<UITimedAchievementQuest>(out var view);
            RowBase(b, row, view, 210);
            row.Child("GoalBack").Anchor(AnchorPreset.Left, 18, 0, 116, 116).Image(b.Color("goalDisc", UIColors.Secondary), out var goalBack, ImageShape.Circle);
            goalBack.RaycastTarget = false;
            view.ImgGoalBG = goalBack;
            // Shares its centre with the disc behind it: 18 + 58 and 30 + 46 both give 76. The
            // disc ends at 134, 16 before the title and slider start.
            view.ImgGoalIcon = Icon(row.Child("GoalIcon").Anchor(AnchorPreset.Left, 30, 0, 92, 92), Color.White);
            row.Child("Points", out var points);
            // As wide as the button under it, and ending at 74 from the top; the button starts at
            // 168 - 16 - 70 = 82, so 8 stay free between them.
            points.Anchor(AnchorPreset.TopRight, -18, -14, 190, 60).Panel(b.Color("points", UIColors.Panel), out var pointsBack, radius: 30, edge: 0);
            pointsBack.RaycastTarget = false;
            view.ImagePointAmtBG = pointsBack;
            points.Child("Star").Anchor(AnchorPreset.Left, 10, 0, 46, 46).Sprite(b.Sprites.Get(GeneratedSprites.Star), b.Color("star", UIColors.Boost), out var star);
            star.RaycastTarget = false;
            view.TextRewardPoints = Literal(points.Child("Amount").Stretch(60, 4, 12, 4), b.FontSize("body", 36) - 2, Ink(b), bold: true);
            // The same star as on the points badge, so the row hands on the symbol that the player
            // sees there.
            view.SkinforStarDooper = b.Sprites.Get(GeneratedSprites.Star);
            return view;
        }

        private static UILifeTimeAchievementQuest LifetimeRow(UIBuilder b, Transform rows)
        {
            var parent = b.Node(rows.GameObject);
            parent.Child("Quest", out var row);
            row.Add<UILifeTimeAchievementQuest>(out var view);
            // 40 more on the right than a timed row, since the rewards stand there instead of the
            // points; title and slider shrink by the same amount.
            RowBase(b, row, view, 250);
            row.Child("GoalBack").Anchor(AnchorPreset.Left, 18, 0, 116, 116).Image(b.Color("ladderDisc", GameColors.Premium), out var back, ImageShape.Circle);
            back.RaycastTarget = false;
            Icon(row.Child("Trophy").Anchor(AnchorPreset.Left, 36, 0, 80, 80), Color.White, b.Sprites.Get(GeneratedSprites.Star));
            row.Child("Rewards", out var rewards);
            // Two rewards of 110 and a gap of 6 take 226 of the 230 available. A third would go
            // beyond it, towards the title, because the group aligns to the right.
            rewards.Anchor(AnchorPreset.TopRight, -18, -10, 230, 70).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 6;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildAlignment = TextAnchor.MiddleRight;
            });
            view.AchievementRewardsContainer = rewards.Rect;
            rewards.Child("Reward", out var item);
            // Built inside the container that its copies belong to, and kept as the preset for the
            // rewards of a step.
            item.Size(110, 70).Add<UILifetimeAchievementRewardItem>(out var reward);
            reward.ImgRewardIcon = Icon(item.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 52, 52), Color.White);
            reward.TextAmount = Literal(item.Child("Amount").Stretch(54, 6, 0, 6), b.FontSize("small", 28) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            view.PresetRewardItem = reward;
            return view;
        }

        // ---- the HUD buttons ----

        public const float HudButtonSize = 100;

        /// <summary>The achievement and mini-game buttons side by side in the HUD's top band, under the middle counter,
        /// where no floor view is tapped.</summary>
        public static void BuildHudButtons(UIBuilder b, UINode hud, float x, float top)
        {
            // Round hands back the parts of the button, and the component added afterwards gets
            // them: the open face for its active state, the locked face for its inactive one.
            var achievement = Round(b, hud, "AchievementButton", x, top, b.Color("achievement", GameColors.Premium), GeneratedSprites.Star, "HUD.Button.Achievement.Label",
                out var achievementButton, out var achievementOpen, out var achievementLocked, out var achievementDot);
            achievement.Add<AchievementButtonComponent>(out var achievements);
            achievements.ButtonOpenAchievement = achievementButton;
            achievements.ContainerActive = new[] { achievementOpen };
            achievements.ContainerInActive = new[] { achievementLocked };
            achievements.ContainerNotification = achievementDot;
            achievements.ContainerToolTip = achievement.Rect;

            // Starts at x + 130, which leaves 30 between the buttons. The labels are 124 wide
            // under a button of 100 and stick out 12 on each side, so 6 remain between them.
            var games = Round(b, hud, "MiniGameButton", x + HudButtonSize + 30, top, b.Color("miniGames", UIColors.Boost), GeneratedSprites.Plus, "HUD.Button.MiniGame.Label",
                out var gamesButton, out var gamesOpen, out var gamesLocked, out var gamesDot);
            games.Add<MiniGameButtonComponent>(out var miniGames);
            miniGames.ButtonOpenPopup = gamesButton;
            // The whole button, so that it can be switched as one, apart from the change between
            // open and locked face.
            miniGames.Container = games.GameObject;
            miniGames.ContainerActive = new[] { gamesOpen };
            miniGames.ContainerInActive = new[] { gamesLocked };
            miniGames.ContainerNotification = gamesDot;
            miniGames.ContainerToolTip = games.Rect;
        }

        /// <summary>A round HUD button with its open face, its locked face (grey, with a padlock), a dot and a label.</summary>
        internal static UINode Round(UIBuilder b, UINode hud, string name, float x, float top, Color colour, string glyph, string labelKey,
            out UIButtonRenderer button, out GameObject open, out GameObject locked, out GameObject dot)
        {
            hud.Child(name, out var node);
            // The node's own invisible circle takes the tap. The faces and marks on it have their
            // raycast target off, so the button stays tappable whichever face is shown.
            node.Anchor(AnchorPreset.TopLeft, x, top, HudButtonSize, HudButtonSize).Image(Color.Clear, out var hit, ImageShape.Circle);
            hit.RaycastTarget = true;
            button = Tappable(node, hit);
            node.Child("Open", out var openNode);
            openNode.Stretch().Image(colour, out var openFace, ImageShape.Circle, edge: 6);
            openFace.RaycastTarget = false;
            Icon(openNode.Child("Icon").Stretch(24, 22, 24, 26), Color.White, b.Sprites.Get(glyph));
            // Hidden at first, with the open face visible, until the component decides between the
            // two.
            node.Child("Locked", out var lockedNode, active: false);
            lockedNode.Stretch().Image(b.Color("locked", UIColors.Disabled), out var lockedFace, ImageShape.Circle, edge: 6);
            lockedFace.RaycastTarget = false;
            // The locked face repeats the glyph in a weaker white, so the button can still be
            // recognised under the padlock.
            Icon(lockedNode.Child("Icon").Stretch(24, 22, 24, 26), Color.White.WithAlpha(0.6f), b.Sprites.Get(glyph));
            lockedNode.Child("Padlock", out var padlock);
            padlock.Anchor(AnchorPreset.BottomRight, 6, 4, 42, 36).Image(b.Color("padlock", UIColors.Ink), out var body, ImageShape.Rectangle, radius: 8);
            body.RaycastTarget = false;
            // The shackle has the colour of the padlock's body and partly overlaps it, so the two
            // read as one shape with the upper arc standing out.
            padlock.Child("Shackle").Anchor(AnchorPreset.Top, 0, 18, 26, 26).Image(b.Color("padlock", UIColors.Ink), out var shackle, ImageShape.Circle);
            shackle.RaycastTarget = false;
            padlock.Child("Hole").Anchor(AnchorPreset.Center, 0, -4, 12, 12).Image(Color.White, out var hole, ImageShape.Circle);
            hole.RaycastTarget = false;
            node.Child("Dot", out var dotNode, active: false);
            dotNode.Anchor(AnchorPreset.TopRight, 4, 4, 34, 34).Image(b.Color("dot", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            node.Child("Label", out var label);
            // Hangs below the button's lower edge, outside the round tap area.
            label.Anchor(AnchorPreset.Bottom, 0, -30, 124, 38).Panel(b.Color("label", Color.FromHex("#3B2F2A")).WithAlpha(0.75f), radius: 19, edge: 0);
            Label(label.Child("Text").Stretch(6, 3, 6, 5), b, labelKey, 24, Color.White, bold: true);
            // The caller gets the game objects and not the nodes, because the components switch
            // them on and off.
            open = openNode.GameObject;
            locked = lockedNode.GameObject;
            dot = dotNode.GameObject;
            return node;
        }
    }
}
