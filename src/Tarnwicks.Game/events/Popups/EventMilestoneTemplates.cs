/*
 * Builds the node trees for the goal panel, the milestone list and the survey in code, and wires
 * the finished nodes into the fields of the component that drives them. The two popups are wrapped
 * in templates that Instantiate creates under a parent, while the goal panel is built straight
 * into a HUD node by its caller. Repeated elements, such as goal markers and reward tiles, are
 * built once and handed over as presets. Positions are fixed offsets, so changing one height or
 * width usually means moving its neighbours.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Event.Components;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Survey.Config;
using Tarnwicks.UI;
using static Tarnwicks.UI.TemplateParts;
using static Tarnwicks.Event.Popup.EventEntryTemplates;

namespace Tarnwicks.Event.Popup
{
    /// <summary>The built-in looks of the event factory's goal panel, the milestone list and the survey.</summary>
    public static class EventMilestoneTemplates
    {
        /// <summary>
        /// The offsets in BuildHudPanel are chosen against this size. Across, the track ends at 24
        /// + 400 = 424, leaving 136 of the 560 for the reward disc; down, the markers end at 114 +
        /// 24 = 138 of 150.
        /// </summary>
        public const float PanelWidth = 560;
        public const float PanelHeight = 150;

        /// <summary>
        /// The template receives the builder method, not a finished tree, and the popup starts
        /// inactive so that it stays hidden until shown.
        /// </summary>
        public static readonly ViewTemplate Milestones = new("Popups/EventMilestonePopup", BuildMilestones, activeOnInstantiate: false);
        public static readonly ViewTemplate Survey = new("Popups/EventSurveyPopup", BuildSurvey, activeOnInstantiate: false);

        public static List<Component> Instantiate(Transform parent) => InstantiatePopups(new[] { Milestones, Survey }, parent);

        /// <summary>The goal panel: over the chapter panel's place, shown only inside an event factory.</summary>
        public static EventGoalComponent BuildHudPanel(UIBuilder b, UINode hud, float margin)
        {
            hud.Child("EventGoal", out var holder);
            // The view sits on the holder and only the panel below it starts inactive. Switching
            // view.Container therefore hides the panel without disabling the component that
            // controls it.
            holder.Stretch().Add<EventGoalComponent>(out var view);
            holder.Child("Panel", out var panel, active: false);
            panel.Anchor(AnchorPreset.BottomLeft, margin, margin, PanelWidth, PanelHeight)
                .Panel(b.Color("goalPanel", EventEntryTemplates.Night), out var face, edge: 6);
            view.Container = panel.GameObject;
            view.ButtonMilestone = Tappable(panel, face);
            view.TextGoalStatus = Filled(panel.Child("Status").Anchor(AnchorPreset.TopLeft, 24, -14, 300, 50), b.FontSize("small", 28) + 2, Color.White, true, TextAnchor.MiddleLeft);
            // The inset of 134 from the right keeps the time clear of the reward disc, which takes
            // up the first 20 + 100 = 120.
            view.TextEventRemainingTime = Keyed(panel.Child("Time").Anchor(AnchorPreset.TopRight, -134, -14, 120, 50), b, "Event.Goal.TimeLeft",
                b.FontSize("small", 28) - 4, b.Color("eventGlow", Color.FromHex("#FFD36B")), bold: true, anchor: TextAnchor.MiddleRight);
            panel.Child("Track", out var track);
            // The radius is half the height, 34 / 2 = 17, which gives round ends. The fill is
            // inset by 4 on each side, so it is 26 high and its radius is 13; change these
            // together.
            track.Anchor(AnchorPreset.TopLeft, 24, -70, 400, 34).Panel(b.Color("track", Color.White).WithAlpha(0.25f), radius: 17, edge: 0);
            track.Child("Fill").Stretch(4, 4, 4, 4).Image(b.Color("fill", EventEntryTemplates.Lantern), out var fill, ImageShape.RoundedPanel, 13);
            // A horizontal fill lets progress reveal part of the bar without resizing it. It takes
            // no raycasts, like the other decorations here, so that taps reach the panel's own
            // face.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            view.SliderProgress = fill;
            panel.Child("Markers", out var markers);
            // Markers keep their 24 width because the group does not stretch them. With gaps of
            // 10, twelve need 288 + 110 = 398 and still fit the 400 wide row; a thirteenth would
            // not.
            markers.Anchor(AnchorPreset.TopLeft, 24, -114, 400, 24)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 10; g.ChildAlignment = TextAnchor.MiddleLeft; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            markers.Child("Marker", out var marker);
            marker.Size(24, 24).LayoutElement(preferredWidth: 24, preferredHeight: 24).Add<EventGoalItem>(out var item);
            // Done and Open cover the same square and are handed to the item as separate objects,
            // so each state can be switched on its own.
            marker.Child("Done").Stretch().Image(b.Color("done", UIColors.Primary), ImageShape.Circle).Then(n => { n.Get<Image>().RaycastTarget = false; item.ContainerCompleted = n.GameObject; });
            marker.Child("Open").Stretch().Image(b.Color("open", Color.White).WithAlpha(0.35f), ImageShape.Circle).Then(n => { n.Get<Image>().RaycastTarget = false; item.ContainerActive = n.GameObject; });
            view.PresetEventGoalItem = item;
            panel.Child("RewardDisc").Anchor(AnchorPreset.Right, -20, -6, 100, 100).Image(b.Color("rewardDisc", Color.White).WithAlpha(0.2f), ImageShape.Circle)
                .Then(n => n.Get<Image>().RaycastTarget = false);
            // Centred on the disc: the icon is 24 smaller, so its inset is 12 larger, 32 against
            // 20.
            view.ImageRewardIcon = Icon(panel.Child("Reward").Anchor(AnchorPreset.Right, -32, -6, 76, 76), Color.White);
            return view;
        }

        private static UINode BuildMilestones(UIBuilder b)
        {
            var root = b.Root(nameof(EventMilestonePopup)).Add<EventMilestonePopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Milestones.Title", height: 720);
            // The body is stacked by hand from the top: timer 0 to 70, text 90 to 200, tiles 230
            // to 410.
            var body = frame.Body;
            body.Child("Timer", out var timer);
            timer.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 70).Panel(b.Color("timer", EventEntryTemplates.Night), radius: 35, edge: 0);
            popup.TextActiveTimers = Keyed(timer.Child("Text").Stretch(16, 6, 16, 8), b, "Popup.Event.Milestones.EndsIn", 34, Color.White, bold: true);
            Keyed(body.Child("About").Anchor(AnchorPreset.StretchTop, 0, -90, 0, 110), b, "Popup.Event.Milestones.About", b.FontSize("body", 36) - 4, Ink(b));
            body.Child("Tiles", out var tiles);
            tiles.Anchor(AnchorPreset.StretchTop, 0, -230, 0, 180)
                .Add<HorizontalLayoutGroup>(out var group, g => { g.Spacing = 14; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            popup.PresetMilestoneEntry = EventLeaderboardTemplates.Tile(b, tiles, 130);
            popup.LayoutGroup = group;
            return root;
        }

        private static UINode BuildSurvey(UIBuilder b)
        {
            var root = b.Root(nameof(EventSurveyPopup)).Add<EventSurveyPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.Event.Survey.Title", height: 1050);
            // The popup needs the title's text component because it fills the event's name into
            // the title each time it activates.
            popup.TextTitle = frame.Title.GameObject.GetComponent<LocalizedStaticText>();
            var body = frame.Body;
            popup.TextInstruction = Keyed(body.Child("Instruction").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 170), b, "Popup.Event.Survey.Instruction",
                b.FontSize("body", 36), Ink(b));
            body.Child("Rewards", out var rewards);
            // This block runs from 190 to 450, just above the admin note at 460. Inside it the
            // heading ends at 56 and the tiles take 66 to 236 of the 260.
            rewards.Anchor(AnchorPreset.StretchTop, 0, -190, 0, 260);
            Keyed(rewards.Child("Title").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 56), b, "Popup.Event.Survey.Rewards", b.FontSize("heading", 46) - 6, Ink(b), bold: true);
            rewards.Child("Tiles", out var tiles);
            tiles.Anchor(AnchorPreset.StretchTop, 0, -66, 0, 170)
                .Add<HorizontalLayoutGroup>(g => { g.Spacing = 14; g.ChildAlignment = TextAnchor.MiddleCenter; g.ChildForceExpandWidth = false; g.ChildForceExpandHeight = false; });
            // EventSurveyPopup rents its tiles under this preset's parent, so the row the preset
            // is built into also lays out the copies.
            popup.PresetRewardItem = EventLeaderboardTemplates.Tile(b, tiles, 130);
            // Holds the rewards heading and tiles; despite the field's name, the popup turns it on
            // when there are rewards.
            popup.ContainerNoRewards = rewards.GameObject;
            // Starts hidden; the popup shows it only for a survey whose CanReward is false.
            body.Child("Admin", out var admin, active: false);
            admin.Anchor(AnchorPreset.StretchTop, 0, -460, 0, 90);
            Keyed(admin.Child("Text").Stretch(), b, "Popup.Event.Survey.AdminReward", b.FontSize("small", 28), Ink(b));
            popup.AdminRewardDescription = admin.GameObject;
            popup.ButtonSurvey = PopupLayout.ActionButton(b, body, "Survey", "Popup.Event.Survey.Open", b.Color("action", UIColors.Primary), AnchorPreset.Bottom, 0, 20, 480, 150);
            return root;
        }
    }
}
