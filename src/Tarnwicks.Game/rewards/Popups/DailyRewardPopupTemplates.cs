/*
 * Builds the view trees of the two reward popups in code and hands their nodes to the fields
 * through which the popup classes work. The calendar template lays out a heading, a grid of days
 * inside a scroll area and a footer with four alternative panels. Day makes the preset row that
 * the popup's pool copies, with Band adding its two label bands. The influence template is a
 * single fixed page. Panels that share a place are switched by the popup at run time, so a node
 * left unassigned here would simply not follow its state.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.DailyReward;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The built-in looks of the calendar and its days, and of the VIP members' daily reward.</summary>
    public static class DailyRewardPopupTemplates
    {
        /// <summary>
        /// Four columns of 185 with three gaps of 16 take 788 units of width; a wider day needs
        /// that much room in the frame.
        /// </summary>
        public const float DayWidth = 185;
        public const float DayHeight = 250;
        public static readonly Color Gold = Color.FromHex("#F2B705");
        public static readonly Color IconDisc = Color.FromHex("#86B4E8");

        /// <summary>
        /// A property, evaluated on access, so it can stand above the two fields it lists. A static
        /// field here would be initialised before them and hold nulls.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { Calendar, Influence };

        public static readonly ViewTemplate Calendar = new("Popups/DailyRewardPopup", b =>
        {
            var root = b.Root(nameof(DailyRewardPopup)).Add<DailyRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Factory.General.Popup.DailyReward.Title", height: 1180);
            // Stays null when the frame has no close button. Otherwise ShowClaimState hides it
            // while a claim waits.
            popup.ButtonClose = frame.Close?.GameObject;
            var ink = b.Color("text", UIColors.Ink);

            frame.Body.Child("Daily").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60).Then(n => Keyed(n, "Factory.General.Popup.DailyReward.Daily", b.FontSize("body", 36), ink));
            frame.Body.Child("Hourly").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60).Then(n => Keyed(n, "Factory.General.Popup.DailyReward.Hourly", b.FontSize("body", 36), ink));
            // The lookup names must match the children created just above; the null-forgiving mark
            // does not check that. Both headings occupy the same strip, and OnActivate shows one
            // of them by the length of a day.
            popup.ContainerDailyRewards = new[] { frame.Body.GameObject.Find("Daily")! };
            popup.ContainerHourlyRewards = new[] { frame.Body.GameObject.Find("Hourly")! };

            // The days: a grid that grows with the run, or a scrolling list of a fixed height for long runs.
            frame.Body.Child("Items", out var items);
            // Two rows and the gap between them: 2 × 250 + 24 = 524 units. This is the size the
            // popup remembers and returns to after scrolling.
            items.Anchor(AnchorPreset.StretchTop, 0, -80, 0, 2 * DayHeight + 24).Add<ScrollRect>(out var scroll);
            scroll.Horizontal = false;
            // Off until a run exceeds the popup's ItemsLimit; SetScrolling then enables it.
            scroll.Enabled = false;
            items.Child("Viewport", out var viewport);
            viewport.Stretch().Add<RectMask>().Image(Color.Clear);
            viewport.Child("Days", out var days);
            days.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 0)
                .Add<GridLayoutGroup>(g =>
                {
                    g.CellSize = new Vector2(DayWidth, DayHeight);
                    g.Spacing = new Vector2(16, 24);
                    g.Constraint = GridConstraint.FixedColumnCount;
                    // Seven days fill two rows, the second with three, and 30 days need eight. The
                    // 24 between rows is also counted in the height of Items above, so the two
                    // change together.
                    g.ConstraintCount = 4;
                    g.ChildAlignment = TextAnchor.UpperCenter;
                })
                .Add<ContentSizeFitter>(out var fitter, f => f.VerticalFit = FitMode.PreferredSize);
            scroll.Content = days.Rect;
            scroll.Viewport = viewport.Rect;
            popup.ScrollerRewards = scroll;
            popup.ContentSizeFitter = fitter;
            // The outer scroll area, not the grid: SetScrolling fixes the height of this rect
            // while the fitter sits on the grid inside it.
            popup.ContainerItems = items.Rect;
            popup.PresetContainer = days.Rect;
            // The preset is built in the same grid that receives its copies, so they share its
            // cell size and spacing.
            popup.PresetItem = Day(b, days);

            // Under the days: the claim, the wait, the end of an event's calendar, or its missed periods.
            frame.Body.Child("Footer", out var footer);
            // The four panels below share this space. Claimable and Unclaimable are built active,
            // the other two inactive, and the popup settles which one shows.
            footer.Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 250);
            footer.Child("Claimable", out var claimable);
            claimable.Stretch();
            popup.ButtonClaim = PopupLayout.ActionButton(b, claimable, "ButtonClaim", "Factory.General.Popup.DailyReward.Claim", b.Color("action", UIColors.Primary),
                AnchorPreset.Center, 0, 0, 520, 150);
            popup.ContainerClaimable = new[] { claimable.GameObject };

            footer.Child("Unclaimable", out var unclaimable);
            unclaimable.Stretch().Panel(b.Color("row", UIColors.Track), edge: 6);
            unclaimable.Child("Next").Stretch(24, 20, 24, 130).Then(n => Keyed(n, "Factory.General.Popup.DailyReward.Next", b.FontSize("body", 36), ink));
            // The popup fills the "time" parameter of this text from the calendar's timer.
            unclaimable.Child("Time").Stretch(24, 110, 24, 30).Then(n => popup.TextTimeLeft = Keyed(n, "Factory.General.Popup.DailyReward.Time", b.FontSize("heading", 46), ink, bold: true).TextMeshElement);
            popup.ContainerUnclaimable = new[] { unclaimable.GameObject };

            footer.Child("Completed", out var completed, active: false);
            completed.Stretch().Then(n => Keyed(n, "Factory.General.Popup.DailyReward.Completed", b.FontSize("heading", 46), ink, bold: true));
            popup.ContainerRewardCompleted = new[] { completed.GameObject };

            // ShowTimeLeft switches this on when an event ends too early, and OnActivate switches
            // it off again at the next opening.
            footer.Child("Missed", out var missed, active: false);
            missed.Stretch().Panel(b.Color("missed", UIColors.Danger).WithAlpha(0.15f), edge: 0);
            // Built with the plural key; the popup sets the text again, choosing the singular for
            // a count of 1, before it shows the panel.
            missed.Child("Text").Stretch(24, 20, 24, 20).Then(n => popup.TextRewardsMissed = Keyed(n, DailyRewardPopup.MissedManyKey, b.FontSize("body", 36), ink).TextMeshElement);
            popup.ContainerRewardMissed = new[] { missed.GameObject };
            return root;
        }, activeOnInstantiate: false);

        /// <summary>One day: its label, reward picture and amount on a card whose frame says where it stands.</summary>
        private static DailyRewardItemComponent Day(UIBuilder b, UINode parent)
        {
            parent.Child("Day", out var day);
            day.Size(DayWidth, DayHeight).Add<DailyRewardItemComponent>(out var item);
            var ink = b.Color("text", UIColors.Ink);

            // Status frames behind the card: ready to claim (green), today's wait (blue), others none.
            day.Child("FrameClaimable").Stretch(-8, -8, -8, -8).Panel(b.Color("claimable", UIColors.Primary), radius: 30, edge: 0).Then(n => item.ContainerClaimable = new[] { n.GameObject });
            // Reaches 6 units past the card on its sides. Being created before the card faces it
            // is drawn behind them, so only that rim is seen.
            day.Child("FrameActive").Stretch(-6, -6, -6, -6).Panel(b.Color("active", UIColors.Secondary), radius: 30, edge: 0).Then(n => item.ContainerActive = new[] { n.GameObject });
            // Has no graphic of its own; it only gives the item a node to switch for this state.
            day.Child("FrameNext").Stretch().Then(n => item.ContainerNext = new[] { n.GameObject });

            day.Child("Main").Stretch().Panel(b.Color("day", Color.White), out _, edge: 6).Then(n => item.ContainerMainFactory = new[] { n.GameObject });
            // Fills the same area as Main and is created later, so it would cover Main if both
            // were active.
            day.Child("Event").Stretch().Panel(b.Color("eventDay", Color.FromHex("#FFE9C7")), out _, edge: 6).Then(n => item.ContainerEventFactory = new[] { n.GameObject });

            // The last day of a week stands out with a gold band.
            item.Skins = new[]
            {
                Band(b, day, "Day", b.Color("smallDay", UIColors.Track)),
                Band(b, day, "BigDay", b.Color("bigDay", Gold)),
            };

            day.Child("Label").Anchor(AnchorPreset.StretchTop, 0, -4, -16, 56)
                .Then(n => item.TextDays = new[] { Keyed(n, "Factory.General.Popup.DailyReward.Day", b.FontSize("small", 28) + 2, ink, bold: true).TextMeshElement! });
            // White glyphs (renown's star, a boost's arrow) need a ground of their own on the white card.
            day.Child("Disc").Anchor(AnchorPreset.Center, 0, 8, 124, 124).Image(b.Color("iconDisc", IconDisc), ImageShape.Circle);
            // Starts without a picture. The node is created after the disc so that the icon is
            // drawn on top of it.
            day.Child("Icon").Anchor(AnchorPreset.Center, 0, 8, 96, 96).Sprite(null, Color.White, out var icon);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            item.ImageIcon = new[] { icon };
            day.Child("Amount").Anchor(AnchorPreset.StretchBottom, 0, 14, -16, 52)
                .Text(string.Empty, b.FontSize("small", 28) + 4, ink, out var amount, bold: true).Add<LocalizedText>();
            amount.BestFit = true;
            // Long amounts may shrink to 70 percent: at the default size of 28 + 4 = 32 the floor
            // is 22.4.
            amount.MinSize = amount.FontSize * 0.7f;
            amount.RaycastTarget = false;
            item.TextRewardCount = new[] { amount };

            // Claimed days fade under a tick.
            day.Child("Claimed", out var claimed, active: false);
            // Created after the icon and amount, so the white veil dims them, while the info
            // button that follows stays above it.
            claimed.Stretch().Image(Color.White.WithAlpha(0.6f), ImageShape.RoundedPanel, 24)
                .Child("Tick", t => t.Anchor(AnchorPreset.Center, 0, 8, 96, 96).Image(b.Color("claimed", UIColors.Primary), ImageShape.Circle)
                    .Child("Mark", m => m.Stretch(18, 18, 18, 18).Sprite(b.Sprites.Get(GeneratedSprites.Check), Color.White, out var check).Do(() => check.RaycastTarget = false)));
            item.ContainerClaimed = new[] { claimed.GameObject };

            // A card's day opens the card.
            day.Child("Info", out var info, active: false);
            info.Anchor(AnchorPreset.TopRight, 6, 6, 52, 52).Image(b.Color("info", UIColors.Secondary), out var infoFace, ImageShape.Circle).Add<UIButtonRenderer>(out var button);
            // The circle answers for the button, and the letter on it ignores raycasts so that a
            // tap on the glyph still lands on the circle.
            button.TargetGraphic = infoFace;
            info.Child("I").Stretch().Text("i", 34, Color.White, out var letter, bold: true).Do(() => letter.RaycastTarget = false);
            item.Button = button;
            // The same object that carries the button, so hiding the icon takes the button away
            // with it.
            item.IconInfo = info.GameObject;
            return item;
        }

        private static DailyRewardItemComponentSkin Band(UIBuilder b, UINode day, string key, Color color)
        {
            // The node name gets a suffix but the skin's key does not: "BigDay" makes a node
            // "BigDayBand" with the key "BigDay". Bands are built before the label, which keeps
            // the label readable on top.
            day.Child(key + "Band", out var band);
            band.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 62).Panel(color, radius: 24, edge: 0).Add<DailyRewardItemComponentSkin>(out var skin);
            skin.Key = key;
            skin.Elements = new[] { band.GameObject };
            return skin;
        }

        public static readonly ViewTemplate Influence = new("Popups/DailyInfluenceRewardPopup", b =>
        {
            var root = b.Root(nameof(DailyInfluenceRewardPopup)).Add<DailyInfluenceRewardPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Factory.General.Popup.VipDailyReward.Title", height: 1000);
            var ink = b.Color("text", UIColors.Ink);
            frame.Body.Child("Reward").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60)
                .Then(n => popup.TextDaysReward = Keyed(n, "Factory.General.Popup.VipDailyReward.Reward", b.FontSize("body", 36), ink).TextMeshElement);
            frame.Body.Child("Disc").Anchor(AnchorPreset.Top, 0, -90, 240, 240).Image(b.Color("vip", GameColors.Premium), ImageShape.Circle, edge: 6)
                .Child("Star", s => s.Stretch(50, 50, 50, 56).Sprite(b.Sprites.Get(GeneratedSprites.Star), Color.White, out var star).Do(() => star.RaycastTarget = false));
            frame.Body.Child("Amount").Anchor(AnchorPreset.StretchTop, 0, -350, 0, 90)
                .Text(string.Empty, b.FontSize("title", 60), ink, out var amount, bold: true).Add<LocalizedText>();
            // Serves twice: it shows the sum, and its transform is where the paid reward flies
            // from.
            popup.AmountText = amount;
            frame.Body.Child("DaysLeft").Anchor(AnchorPreset.StretchTop, 0, -450, 0, 60)
                .Then(n => popup.TextDaysLeft = Keyed(n, "Factory.General.Popup.VipDailyReward.DaysLeft", b.FontSize("body", 36), ink).TextMeshElement);
            // A click only calls the popup's Hide, where the payment is made.
            popup.ButtonCollect = PopupLayout.ActionButton(b, frame.Body, "ButtonCollect", "Factory.General.Popup.VipDailyReward.Collect", b.Color("action", UIColors.Primary),
                AnchorPreset.Bottom, 0, 20, 480, 150);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>Goes on building with the node itself, for steps that need it.</summary>
        internal static UINode Then(this UINode node, Action<UINode> step)
        {
            // Runs at once, before the chain goes on, so fields set inside a step are ready for
            // the statements that follow.
            step(node);
            return node;
        }

        /// <summary>
        /// Returns the localized text, whose TextMeshElement callers take when a popup field needs
        /// the plain text; the helper's out value is dropped.
        /// </summary>
        internal static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, bool bold = false) =>
            TemplateParts.Keyed(node, key, size, color, out _, bold: bold);
    }
}
