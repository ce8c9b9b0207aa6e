/*
 * Builds the season UI in code, as node trees whose texts, images, buttons and containers are
 * handed to the fields of view components. BuildHudPanel adds the panel straight to the HUD node,
 * calls BuildGoalList for the list, and returns the component with its references filled in. The
 * two popups are instead ViewTemplate objects holding a build function, and InstantiatePopups
 * passes them to the shared helper. Mark and Row each make a single preset child inside a layout
 * group. Texts made with Label carry a localization key, while those made with Literal have none
 * and are left for the component to fill.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD's season panel with its goal list, the goal status popup and the golden goal's rewards.</summary>
    public static class SeasonPanelTemplates
    {
        /// <summary>
        /// Sizes are in UI units. The goal list and its rows derive their own sizes and offsets
        /// from these constants, but many child positions are plain numbers measured against them,
        /// so changing one means checking the children too.
        /// </summary>
        public const float PanelWidth = 560;
        public const float PanelHeight = 150;
        public const float ListWidth = 860;
        public const float RowHeight = 164;
        public const float MarkSize = 30;

        /// <summary>
        /// A property, not a field: the templates are static fields declared further down, and
        /// static initializers run in textual order, so a field initialized here would capture
        /// nulls. A new popup template has to be added to this array to be instantiated.
        /// </summary>
        public static IEnumerable<ViewTemplate> Popups => new[] { GoalStatus, GoldenGoalInfo };

        /// <summary>
        /// The class name is needed in the call. Inside this class the bare name finds this
        /// one-parameter method first and hides the one imported by the static using.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) => TemplateParts.InstantiatePopups(Popups, parent);


        /// <summary>A filled bar on a track; the fill is the returned image.</summary>
        private static Image Bar(UIBuilder b, UINode track, Color fill, string trackColour)
        {
            track.Panel(b.Color("goalTrack", Color.FromHex(trackColour)), radius: 20, edge: 0);
            track.Child("Fill").Stretch().Image(b.Color("fill", fill), out var image, ImageShape.Rectangle, radius: 20);
            // The fill method and amount only matter for a Filled image. The amount runs from 0 to
            // 1, so a goal at 3 of 12 would be 0.25; it starts empty until the component sets it.
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            image.FillAmount = 0;
            image.RaycastTarget = false;
            return image;
        }

        /// <summary>Rows of their own height one under the other from the top, each as wide as the column when
        /// <paramref name="fullWidth"/>, else as its template.</summary>
        private static void Column(UINode node, float spacing, bool fullWidth) => node.Add<VerticalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildControlWidth = fullWidth;
            // Height is left to each child, so a row must set its own with Size. Width depends on
            // the flag: when true the column overrides the row's width, when false the width set
            // by Size stands.
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = fullWidth;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.UpperCenter;
        });

        // ---- the HUD panel ----

        /// <summary>The season panel at the bottom left of the HUD; a tap on it opens the goal list above it.</summary>
        public static SeasonComponent BuildHudPanel(UIBuilder b, UINode hud, float margin)
        {
            hud.Child("Season", out var node);
            node.Anchor(AnchorPreset.BottomLeft, margin, margin, PanelWidth, PanelHeight).Add<SeasonComponent>(out var panel);
            // The root node holds the component and stays active, while the faces below it and the
            // goal list are separate children that can be shown or hidden without switching the
            // component off.
            panel.LayoutRoot = node.Rect;
            // Collects the buttons that go into ButtonsGoalList: the running face, the coming-soon
            // face and, added by BuildGoalList, the list's close button. The prestige button is
            // kept out of it.
            var buttons = new List<UIButtonRenderer>();

            node.Child("Running", out var running);
            running.Stretch().Panel(b.Color("panel", UIColors.Panel), out var runningFace, edge: 6);
            buttons.Add(Tappable(running, runningFace));
            // Stretched anchors take a width relative to the parent: -108 leaves 452 of 560, and
            // the shift of -30 puts the text from 24 to 476. The round arrow disc starts at 486,
            // so the two don't touch.
            panel.TextChapter = Label(running.Child("Chapter").Anchor(AnchorPreset.StretchTop, -30, -10, -108, 40), b, "Season.Panel.Title", b.FontSize("small", 28) - 4, b.Color("caption", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleLeft);
            panel.TextTitle = Literal(running.Child("Title").Anchor(AnchorPreset.StretchTop, -30, -46, -108, 48), b.FontSize("small", 28) + 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            running.Child("Marks", out var marks);
            // Up to the goal count beside it; many marks shrink to fit.
            marks.Anchor(AnchorPreset.BottomLeft, 24, 20, PanelWidth - 24 - 160 - 12, MarkSize + 4).Add<HorizontalLayoutGroup>(g =>
            {
                g.Spacing = 6;
                g.ChildControlWidth = false;
                g.ChildControlHeight = false;
                g.ChildAlignment = TextAnchor.MiddleLeft;
            });
            panel.PresetProgressComponent = Mark(b, marks);
            panel.TextProgress = Label(running.Child("Goals").Anchor(AnchorPreset.BottomRight, -20, 14, 140, 46), b, "Season.Panel.Goals", b.FontSize("small", 28), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            // The mark that says the panel opens.
            running.Child("Open", out var open);
            open.Anchor(AnchorPreset.TopRight, -18, -14, 56, 56).Image(b.Color("open", UIColors.Secondary), out var openDisc, ImageShape.Circle);
            // The disc lies over the tappable face, so it is taken out of raycasts and a tap on it
            // lands on the face below.
            openDisc.RaycastTarget = false;
            Icon(open.Child("Arrow").Stretch(12, 10, 12, 14), Color.White, b.Sprites.Get(GeneratedSprites.ArrowUp));
            panel.ContainerActive = running.GameObject;

            // Running, Completed and ComingSoon fill the same rectangle, so only one should be
            // active at a time. Running is the one that starts active.
            node.Child("Completed", out var completed, active: false);
            completed.Stretch().Panel(b.Color("panel", UIColors.Panel), edge: 6);
            panel.TextTitleCompleted = Label(completed.Child("Headline").Anchor(AnchorPreset.StretchTop, 0, -6, -32, 44), b, "Season.Panel.Completed", b.FontSize("small", 28), Ink(b), bold: true);
            completed.Child("Finish", out var finish);
            finish.Anchor(AnchorPreset.StretchBottom, 0, 12, -28, 88).Panel(b.Color("finish", UIColors.Primary), out var finishFace, edge: 6);
            panel.ButtonPrestige = Tappable(finish, finishFace);
            panel.TextButtonPrestige = Literal(finish.Child("Label").Stretch(12, 6, 12, 12), b.FontSize("body", 36), Color.White, bold: true);
            panel.ContainerCompleted = completed.GameObject;

            node.Child("ComingSoon", out var soon, active: false);
            soon.Stretch().Panel(b.Color("soon", GameColors.Premium), out var soonFace, edge: 6);
            buttons.Add(Tappable(soon, soonFace));
            Label(soon.Child("Text").Stretch(20, 12, 20, 18), b, "Season.Panel.ComingSoon", b.FontSize("body", 36), Color.White, bold: true);
            panel.ContainerNewChaptersComingSoon = soon.GameObject;

            BuildGoalList(b, node, panel, buttons);
            // The array is a copy, so it must be taken after BuildGoalList has added the close
            // button; taken earlier, that button would be missing from it.
            panel.ButtonsGoalList = buttons.ToArray();
            return panel;
        }

        /// <summary>
        /// Builds one progress mark as four faces stacked in the same square, one for each state
        /// the component can show. The caller stores it as the panel's preset.
        /// </summary>
        private static GoalProgressComponent Mark(UIBuilder b, UINode marks)
        {
            marks.Child("Mark", out var mark);
            mark.Size(MarkSize, MarkSize).Add<GoalProgressComponent>(out var view);
            // Makes one face, a coloured disc with an optional white glyph inset by 6 on each
            // side, so 18 across in a mark of 30. A null glyph leaves the disc plain.
            GameObject Face(string name, Color color, string? glyph)
            {
                mark.Child(name, out var face);
                face.Stretch().Image(color, out var disc, ImageShape.Circle);
                disc.RaycastTarget = false;
                if (glyph is not null) face.Child("Glyph", g => g.Stretch(6, 6, 6, 6).Sprite(b.Sprites.Get(glyph), Color.White, out var i).Do(() => i.RaycastTarget = false));
                return face.GameObject;
            }
            view.ContainerQueued = Face("Queued", b.Color("markQueued", UIColors.Track), null);
            view.ContainerActive = Face("Active", b.Color("markActive", UIColors.Secondary), null);
            view.ContainerCollectible = Face("Collectible", b.Color("markCollectible", UIColors.Boost), GeneratedSprites.Star);
            view.ContainerCompleted = Face("Completed", b.Color("markCompleted", UIColors.Primary), GeneratedSprites.Check);
            // Comes last because the component needs its four containers assigned before it is
            // given a status. The mark starts out as queued.
            view.Setup(Tarnwicks.State.Entity.Goals.GoalStatus.Queued);
            return view;
        }

        /// <summary>The list above the panel: a header with its close button, the goal rows, and a line for when no
        /// goal is left to run.</summary>
        private static void BuildGoalList(UIBuilder b, UINode node, SeasonComponent panel, List<UIButtonRenderer> buttons)
        {
            // Room for the header (96), three rows each with a gap of 12, and a bottom margin of
            // 20: 96 + 3 * 176 + 20 = 644.
            var height = 96 + 3 * (RowHeight + 12) + 20;
            node.Child("GoalList", out var list, active: false);
            // Open, it is a popup the player opened: what opens by itself waits for it to close.
            list.Anchor(AnchorPreset.BottomLeft, 0, PanelHeight + 16, ListWidth, height).Panel(b.Color("panel", UIColors.Panel), out var listFace, edge: 6)
                .Add<PopupQueueHold>();
            // Lets the background catch taps that miss the buttons, so they don't fall through to
            // what lies behind the list.
            listFace.RaycastTarget = true;
            Label(list.Child("Header").Anchor(AnchorPreset.StretchTop, -60, -18, -150, 64), b, "Season.Panel.GoalsTitle", b.FontSize("heading", 46) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            list.Child("Close", out var close);
            close.Anchor(AnchorPreset.TopRight, -18, -14, 76, 76).Image(b.Color("close", UIColors.Danger), out var closeFace, ImageShape.Circle, edge: 4);
            buttons.Add(Tappable(close, closeFace));
            Icon(close.Child("X").Stretch(20, 18, 20, 22), Color.White, b.Sprites.Get(GeneratedSprites.Cross));

            list.Child("Goals", out var goals);
            // The insets match the height sum: 96 clears the header and 20 is the bottom margin,
            // leaving 528. Three rows and two gaps take 516.
            Column(goals.Stretch(20, 96, 20, 20), 12, fullWidth: false);
            panel.PresetGoalComponent = Row(b, goals);
            panel.ContainerGoals = goals.GameObject;

            // Overlaps the area of the rows, so it starts hidden and is meant to be shown in place
            // of them.
            list.Child("AllDone", out var done, active: false);
            done.Stretch(40, 120, 40, 40);
            Label(done, b, "Season.Panel.AllGoalsDone", b.FontSize("body", 36), Ink(b), anchor: TextAnchor.MiddleCenter);
            panel.ContainerGoalsCompleted = done.GameObject;
            panel.ContainerGoalList = list.GameObject;
        }

        /// <summary>
        /// Builds one goal row, kept as the panel's preset. From left to right it has the icon on
        /// its disc, the title above the progress bar, and a slot at the right end for either the
        /// reward or the collect button.
        /// </summary>
        private static GoalComponent Row(UIBuilder b, UINode goals)
        {
            goals.Child("Goal", out var row);
            // The column doesn't set widths here, so the row takes its own: 860 less the column's
            // insets of 20 on both sides, which is 820.
            row.Size(ListWidth - 40, RowHeight).Panel(b.Color("row", UIColors.Track), edge: 4).Add<GoalComponent>(out var view);
            row.Child("Disc").Anchor(AnchorPreset.Left, 18, 0, 124, 124).Image(b.Color("goalDisc", UIColors.Secondary), ImageShape.Circle);
            // Disc and icon are anchored separately, so their offsets must agree: 18 + 124 / 2 and
            // 30 + 100 / 2 both put the centre at 80. The other disc and icon pairs below are
            // matched the same way.
            view.ImageGoalIcon = Icon(row.Child("Icon").Anchor(AnchorPreset.Left, 30, 0, 100, 100), Color.White);
            var title = Literal(row.Child("Title").Anchor(AnchorPreset.StretchTop, -46, -14, -380, 78), b.FontSize("small", 28) + 2, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            title.Wrap = true;
            view.TextGoal = title;

            row.Child("Slider", out var slider);
            // Spans 160 to 600 in a row of 820, while the reward slot starts at 620. Widening the
            // bar by more than 20 would run it under the reward.
            slider.Anchor(AnchorPreset.BottomLeft, 160, 18, 440, 46);
            view.SliderProgress = Bar(b, slider, UIColors.Primary, "#CDBFA8");
            // Added after Bar has made the fill, because later siblings draw on top; made first,
            // the numbers would be covered as the bar fills. Being inside the slider, they are
            // hidden together with it.
            view.TextProgress = Literal(slider.Child("Numbers").Stretch(8, 0, 8, 2), b.FontSize("small", 28) - 2, Ink(b), bold: true);
            view.ContainerSlider = slider.GameObject;

            row.Child("Reward", out var reward);
            reward.Anchor(AnchorPreset.Right, -20, 0, 180, RowHeight - 24).Panel(b.Color("rewardBack", UIColors.Panel), radius: 20, edge: 0);
            // The field takes an array, so the single icon is wrapped in one; the same goes for
            // the golden info button below.
            view.ImageActiveRewardIcon = new[] { Icon(reward.Child("Icon").Anchor(AnchorPreset.Top, 0, -10, 72, 72), Color.White) };
            view.TextRewardAmount = Literal(reward.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 8, -16, 44), b.FontSize("small", 28), Ink(b), bold: true);
            view.ContainerActive = reward.GameObject;

            // A golden goal's reward is a truck run: the button beside it lists what the run can pay.
            row.Child("GoldenInfo", out var info, active: false);
            // Sits just left of the reward slot: its right edge is 214 from the row's right side,
            // and the slot reaches 200 in.
            info.Anchor(AnchorPreset.TopRight, -214, -16, 64, 64).Image(b.Color("goldenInfo", UIColors.Boost), out var infoFace, ImageShape.Circle, edge: 4);
            view.ButtonGoldenGoalInfo = new[] { Tappable(info, infoFace) };
            info.Child("Glyph").Stretch(4, 2, 4, 8).Text("i", b.FontSize("small", 28) + 6, Color.White, out var glyph, bold: true);
            glyph.RaycastTarget = false;

            row.Child("Collect", out var collect, active: false);
            // Uses the same right-hand slot and width as the reward, so the two containers should
            // not be active together. It starts hidden.
            collect.Anchor(AnchorPreset.Right, -20, 0, 180, 110).Panel(b.Color("collect", UIColors.Primary), out var collectFace, edge: 6);
            view.ButtonCollect = Tappable(collect, collectFace);
            Label(collect.Child("Label").Stretch(10, 6, 10, 12), b, "Season.Panel.Collect", b.FontSize("body", 36), Color.White, bold: true);
            view.PulseTarget = collect.Rect;
            view.ContainerCollectible = collect.GameObject;
            return view;
        }

        // ---- the golden goal's rewards ----

        public const float CheckpointRowHeight = 150;

        /// <summary>
        /// The function builds the tree when the template is used, and the popup starts inactive.
        /// The intro text sits above a column of checkpoint rows, of which only a hidden preset is
        /// made here.
        /// </summary>
        public static readonly ViewTemplate GoldenGoalInfo = new("Popups/GoldenGoalInfoPopup", b =>
        {
            var root = b.Root(nameof(GoldenGoalInfoPopup)).Add<GoldenGoalInfoPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Goal.GoldenInfo.Title", height: 1060);
            var body = frame.Body;
            var intro = Label(body.Child("Intro").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 130), b, "Goal.GoldenInfo.Description", b.FontSize("body", 36), Ink(b));
            intro.Wrap = true;

            body.Child("Rows", out var rows);
            // Starts 150 down, leaving 20 below the intro's height of 130.
            Column(rows.Stretch(0, 150, 0, 0), 14, fullWidth: true);
            // Inactive, so the preset itself is neither seen nor given a place by the layout
            // group. A copy made from it has to be activated to show.
            rows.Child("Checkpoint", out var row, active: false);
            // The width of 0 is only a placeholder, since this column controls its children's
            // widths and stretches them. The height is left alone by the column and must be set
            // here.
            row.Size(0, CheckpointRowHeight).Panel(b.Color("row", UIColors.Track), edge: 4).Add<GoldenGoalInfoRewardPreset>(out var preset);
            row.Child("Disc").Anchor(AnchorPreset.Left, 20, 0, 116, 116).Image(b.Color("rewardDisc", UIColors.Panel), ImageShape.Circle);
            preset.ImageRewardIcon = Icon(row.Child("Icon").Anchor(AnchorPreset.Left, 34, 0, 88, 88), Color.White);
            // The right inset of 250 keeps the caption and the title clear of the amount. In a row
            // of 150 the caption covers 16 to 66 from the top and the title 62 to 132.
            preset.TextCheckpoint = Label(row.Child("Checkpoint").Stretch(160, 16, 250, 84), b, "Goal.GoldenInfo.Checkpoint",
                b.FontSize("small", 28), b.Color("caption", UIColors.Secondary), bold: true, anchor: TextAnchor.MiddleLeft);
            preset.TextTitle = Literal(row.Child("Title").Stretch(160, 62, 250, 18), b.FontSize("body", 36) + 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            preset.TextAmount = Literal(row.Child("Amount").Stretch(560, 20, 30, 20),
                b.FontSize("heading", 46), Ink(b), bold: true, anchor: TextAnchor.MiddleRight);
            popup.RewardPreset = preset;
            return root;
        }, activeOnInstantiate: false);

        // ---- the goal status popup ----

        public static readonly ViewTemplate GoalStatus = new("Popups/GoalStatusPopup", b =>
        {
            var root = b.Root(nameof(GoalStatusPopup)).Add<GoalStatusPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Goal.Status.Title", height: 1150);
            var body = frame.Body;

            body.Child("Started", out var started);
            started.Stretch();
            Label(started.Child("Headline").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), b, "Goal.Status.Started", b.FontSize("heading", 46), b.Color("caption", UIColors.Secondary), bold: true);
            started.Child("Disc").Anchor(AnchorPreset.Top, 0, -100, 300, 300).Image(b.Color("goalDisc", UIColors.Secondary), ImageShape.Circle, edge: 8);
            popup.ImageIconNewGoal = Icon(started.Child("Icon").Anchor(AnchorPreset.Top, 0, -140, 220, 220), Color.White);
            var startedText = Literal(started.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -430, 0, 160), b.FontSize("body", 36), Ink(b), bold: true);
            startedText.Wrap = true;
            popup.StartedTextDescription = startedText;
            var ok = PopupLayout.ActionButton(b, started, "Ok", "Goal.Status.Ok", UIColors.Secondary, AnchorPreset.Bottom, 0, 0, 420, 140);
            // Closing is done by a component on the button itself, so the popup gets no reference
            // to it. The collect button is instead handed to the popup, which has to act on it.
            b.Node(ok.GameObject).Add<ButtonPopupClose>();

            body.Child("Completed", out var completed, active: false);
            completed.Stretch();
            Label(completed.Child("Headline").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70), b, "Goal.Status.Completed", b.FontSize("heading", 46), b.Color("done", UIColors.Primary), bold: true);
            completed.Child("Disc").Anchor(AnchorPreset.Top, 0, -90, 200, 200).Image(b.Color("goalDisc", UIColors.Secondary), ImageShape.Circle, edge: 6);
            popup.ImageIconGoalCompleted = Icon(completed.Child("Icon").Anchor(AnchorPreset.Top, 0, -116, 148, 148), Color.White);
            var doneText = Literal(completed.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -310, 0, 120), b.FontSize("body", 36), Ink(b), bold: true);
            doneText.Wrap = true;
            popup.TextGoalCompleteDescription = doneText;

            completed.Child("Reward", out var reward);
            // Starts at 450, 20 below the description, which ends at 310 + 120 = 430. A taller
            // description would need this box moved down.
            reward.Anchor(AnchorPreset.StretchTop, 0, -450, 0, 250).Panel(b.Color("row", UIColors.Track), edge: 4);
            reward.Child("RewardDisc").Anchor(AnchorPreset.Left, 30, 0, 170, 170).Image(b.Color("rewardDisc", UIColors.Panel), ImageShape.Circle);
            popup.ImageIconGoalCompleteReward = Icon(reward.Child("RewardIcon").Anchor(AnchorPreset.Left, 50, 0, 130, 130), Color.White);
            // Two alternative reward lines share the same space: Ordinary starts visible and
            // Briefcase hidden. The popup holds the first as both a text and a container, but the
            // second only as its text.
            reward.Child("Ordinary", out var ordinary);
            ordinary.Stretch(230, 20, 30, 20);
            var line = Label(ordinary, b, "Goal.Status.Reward", b.FontSize("heading", 46) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            line.Wrap = true;
            popup.CompletedTextDescription = line;
            popup.CompletedDescription = ordinary.GameObject;
            var briefcase = Label(reward.Child("Briefcase", active: false).Stretch(230, 20, 30, 20), b, "Goal.Status.RewardBriefcase", b.FontSize("heading", 46) - 4, Ink(b), bold: true, anchor: TextAnchor.MiddleLeft);
            briefcase.Wrap = true;
            popup.CompletedDescriptionBriefcase = briefcase;
            popup.ButtonCollect = PopupLayout.ActionButton(b, completed, "Collect", "Goal.Status.Collect", UIColors.Primary, AnchorPreset.Bottom, 0, 0, 460, 150);

            // The groups are arrays, so a further object that should appear with one state can be
            // added to its array. Here each holds just the root of its view, which carries
            // everything below it.
            popup.GoalStartedItems = new[] { started.GameObject };
            popup.GoalCompletedItems = new[] { completed.GameObject };
            return root;
        }, activeOnInstantiate: false);
    }
}
