/*
 * Builds the HUD's boost buttons and six boost popups in code, as trees of UI nodes whose parts
 * are assigned to fields of the view components. BuildOnHud adds the buttons straight to a given
 * root and returns their views. The popups are described by static ViewTemplate fields, each
 * pairing a name with a Build method, and Instantiate creates them under a parent. A Build method
 * makes the root with its popup component, lets PopupLayout draw the frame, then places the
 * content by fixed offsets and wires it. What the views show and when parts switch is left to the
 * components; the code here sets the starting state.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin.Entity;
using Tarnwicks.Skin.Entity.Boost;
using Tarnwicks.Skin.Entity.TimeBasedBoost;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.BoostInventory
{
    /// <summary>The built-in boost views: the three HUD buttons (the boost summary, the TV and the speaker) and the
    /// boost popups for the common skin's list.</summary>
    public static class BoostViewTemplates
    {
        /// <summary>
        /// The three keys caption the HUD buttons. HudTvKey is also the stem of a second key, with
        /// ".On" added, for the text on the television's screen.
        /// </summary>
        public const string HudBoostsKey = "HUD.Button.Boosts";
        public const string HudTvKey = "HUD.Button.TVBoost";
        public const string HudSpeakerKey = "HUD.Button.Speaker";
        public const string SpeakerSkinName = "SpeakerBoostSkin";
        /// <summary>
        /// Each prefix ends in a dot and is joined to a short name, so Speed + "Title" asks for
        /// "Popup.SpeedBoost.Title". Renaming a prefix moves all of that popup's texts to other
        /// keys.
        /// </summary>
        private const string Speed = "Popup.SpeedBoost.";
        private const string Tv = "Popup.TVBoost.";
        private const string Inventory = "Popup.BoostInventory.";
        private const string Confirm = "Popup.BoostConfirmation.";
        /// <summary>
        /// The text behind this key gets its "type" and "multiplier" values from
        /// BaseBoostItem.ShowFactor, so it has to use those two placeholders.
        /// </summary>
        public const string OverviewMultiplierKey = "Popup.BoostOverview.Multiplier";

        /// <summary>
        /// The side of the round TV and speaker buttons and the height of the wider boost summary,
        /// so the three stand equally tall in the row.
        /// </summary>
        public const float ButtonSize = 74;
        /// <summary>The three sit in a row under the idle read-out beside the time skip: high up, clear of the floor's
        /// carts, workers and level buttons and of the other HUD buttons.</summary>
        public const float BoostsTop = -236, BoostsLeft = 170, TimedTop = -236, TvLeft = 291, SpeakerLeft = 401;
        /// <summary>The captions under the three: as wide as the row lets them be (110 from centre to centre), in a size
        /// read at the window's default size.</summary>
        public const float CaptionWidth = 106, CaptionHeight = 40, CaptionSize = 25, CaptionMinSize = 14;

        /// <summary>
        /// The name is the remote popup prefix followed by the popup's class name, so renaming the
        /// class changes the template's name too. Instances start inactive, which leaves the wiring
        /// finished before the popup is first enabled.
        /// </summary>
        public static readonly ViewTemplate ShortBoost = new(PopupManager.RemotePopupPrefix + nameof(ShortBoostPopup), BuildShortBoost, activeOnInstantiate: false);
        public static readonly ViewTemplate AdProfitBoost = new(PopupManager.RemotePopupPrefix + nameof(AdProfitBoostPopup), BuildAdProfitBoost, activeOnInstantiate: false);
        public static readonly ViewTemplate TvBoostActivated = new(PopupManager.RemotePopupPrefix + nameof(TvBoostActivatedPopup), BuildTvBoostActivated, activeOnInstantiate: false);
        public static readonly ViewTemplate BoostInventory = new(PopupManager.RemotePopupPrefix + nameof(BoostInventoryPopup), BuildInventory, activeOnInstantiate: false);
        public static readonly ViewTemplate BoostConfirmation = new(PopupManager.RemotePopupPrefix + nameof(BoostConfirmationPopup), BuildConfirmation, activeOnInstantiate: false);
        public static readonly ViewTemplate BoostOverview = new(PopupManager.RemotePopupPrefix + nameof(BoostOverviewPopup), BuildOverview, activeOnInstantiate: false);

        /// <summary>
        /// Instantiate goes through this list, so a new template has to be added here to be created
        /// with the rest. Each root must carry a BasePopup, because Instantiate looks that
        /// component up. The array is built anew on each read.
        /// </summary>
        public static IEnumerable<ViewTemplate> All => new[] { ShortBoost, AdProfitBoost, TvBoostActivated, BoostInventory, BoostConfirmation, BoostOverview };

        /// <summary>Inactive instances under <paramref name="parent"/>, for the common skin's popup list.</summary>
        public static List<Component> Instantiate(Transform parent) =>
            All.Select(t => (Component)t.Instantiate(parent).GetComponent<BasePopup>()!).ToList();

        // ---- shared pieces ----

        private static LocalizedStaticText Keyed(UINode node, string key, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = false) =>
            IdleTimePopupTemplates.Keyed(node, key, size, color, anchor, bold);

        /// <summary>
        /// For text that has no localization key, such as times and counts written by the views. It
        /// is bold unless told otherwise, the reverse of Keyed.
        /// </summary>
        private static Text Plain(UINode node, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true) =>
            IdleTimePopupTemplates.Plain(node, size, color, anchor, bold);

        /// <summary>A countdown under a HUD button: one line, shrunk until "23h 59m 59s" fits the caption.</summary>
        private static Text Countdown(UINode node)
        {
            // With wrapping off the text has one line to fit, so a long time shrinks from 25
            // towards 14 and does not break in two.
            var text = Plain(node, CaptionSize, Color.White);
            text.Wrap = false;
            text.MinSize = CaptionMinSize;
            return text;
        }

        private static Image Picture(UINode node) => IdleTimePopupTemplates.Icon(node, Color.White);

        /// <summary>A list laid out along one axis, each row as wide (or tall) as the list.</summary>
        private static void Lined<T>(UINode node, float spacing, TextAnchor alignment, bool expandAcross) where T : HorizontalOrVerticalLayoutGroup, new() =>
            node.Add<T>(g =>
            {
                g.Spacing = spacing;
                g.ChildAlignment = alignment;
                // The group sizes the rows itself, so a row's LayoutElement decides its extent:
                // flexibleWidth shares out the width and preferredHeight fixes the height.
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
                // This sets the height in both kinds of list. In the horizontal one it is the
                // cross axis, and true makes the slots as tall as the list. In a vertical one it
                // is the main axis, so true would spread a few rows over the whole height; those
                // callers pass false.
                g.ChildForceExpandHeight = expandAcross;
            });

        /// <summary>A boost's picture on an orange disc, so the white glyphs read on the light panels.</summary>
        private static Image OnDisc(UIBuilder b, UINode parent, string name, AnchorPreset at, float x, float y, float size)
        {
            // Returns the picture on the disc, not the disc, because the views swap the boost's
            // sprite and leave the background alone.
            parent.Child(name, out var disc);
            disc.Anchor(at, x, y, size, size).Image(b.Color("boostDisc", UIColors.Boost), out var face, ImageShape.Circle);
            // Decoration is taken out of hit testing here and in the other helpers, so it does not
            // catch taps meant for the button beneath.
            face.RaycastTarget = false;
            // The picture keeps 64 percent of the disc's width: a disc of 130 gets an inset of
            // 23.4 on each side and a picture of 83.2. This keeps its corners close to the
            // circle's edge.
            var inset = size * 0.18f;
            return Picture(disc.Child("Picture").Stretch(inset, inset, inset, inset));
        }

        private static UINode Label(UIBuilder b, UINode parent, string name)
        {
            // Hangs a caption plate under a HUD button, its lower edge 36 below the button's.
            // Labels on the same button share one place, so a view that has several must show one
            // at a time or rely on the later sibling covering the earlier.
            parent.Child(name, out var label);
            label.Anchor(AnchorPreset.Bottom, 0, -36, CaptionWidth, CaptionHeight).Panel(b.Color("label", Color.FromHex("#3B2F2A")).WithAlpha(0.75f), out var face, radius: 24, edge: 0);
            face.RaycastTarget = false;
            return label;
        }

        private static UINode Ring(UINode parent, string name, Color color, bool active = true)
        {
            parent.Child(name, out var ring, active);
            // Negative insets make the disc 8 larger than its node on each side, so a button of 74
            // gets one of 90.
            ring.Stretch(-8, -8, -8, -8).Image(color, out var image, ImageShape.Circle);
            image.RaycastTarget = false;
            // As first sibling it is drawn beneath the node's other children, so pictures and
            // captions stay visible on top of it.
            ring.GameObject.SetAsFirstSibling();
            return ring;
        }

        /// <summary>A number drawn from pooled characters: the digits, the point and "x".</summary>
        private static TextPoolerComponent Pooled(UINode node, float size, Color color)
        {
            // Sets up a number display in two parts: a container that lines characters up, and one
            // glyph per symbol to take them from. The pooler receives both at the end.
            node.Add<TextPoolerComponent>(out var pooler);
            node.Child("Characters", out var container);
            container.Stretch().Add<HorizontalLayoutGroup>(g =>
            {
                // The characters stay centred and keep their own widths. Forced width expansion
                // would pull the digits of a short number apart.
                g.ChildAlignment = TextAnchor.MiddleCenter;
                g.ChildControlWidth = true;
                g.ChildControlHeight = true;
                g.ChildForceExpandWidth = false;
                g.ChildForceExpandHeight = true;
            });
            // Inactive, so the glyphs kept here do not appear beside the number itself.
            node.Child("Glyphs", out var glyphs, active: false);
            var characters = new List<TextPoolerCharacterComponent>();
            // The pooler finds a glyph by its Key, which is the symbol as a string. Showing any
            // other symbol, such as a minus or a letter, needs it added to this list.
            foreach (var ch in "0123456789.x")
            {
                glyphs.Child("Glyph" + ch, out var glyph);
                // The point is narrower than the digits. At size 60 a digit takes 37.2 and the
                // point 21, so "x2.5" is 3 * 37.2 + 21 = 132.6 wide, inside the 180 the
                // inventory's total has.
                var width = ch == '.' ? size * 0.35f : size * 0.62f;
                glyph.Size(width, size).LayoutElement(preferredWidth: width, preferredHeight: size)
                    .Text(ch.ToString(), size, color, out var text, TextAnchor.MiddleCenter, bold: true)
                    .Add<TextPoolerCharacterComponent>(out var character);
                text.RaycastTarget = false;
                character.Key = ch.ToString();
                characters.Add(character);
            }
            pooler.Container = container.Rect;
            pooler.FontAsset = new TextPoolerAsset { Characters = characters.ToArray() };
            return pooler;
        }

        private static UIButtonRenderer RoundButton(UIBuilder b, UINode node, Color face)
        {
            // The image that draws the circle is also the button's target graphic, so the same
            // shape shows the press and takes the tap.
            node.Image(face, out var image, ImageShape.Circle, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = image;
            return button;
        }

        // ---- the HUD ----

        /// <summary>The boost summary, the TV and the speaker buttons on the HUD.</summary>
        public static (GeneratorBoostComponent Boosts, AdBoostComponent Tv, BaseShortBoostComponent[] Short) BuildOnHud(UIBuilder b, UINode root)
        {
            // Both colours are looked up once and passed on, so the three faces match and the TV's
            // and speaker's running marks share one colour.
            var boost = b.Color("boost", UIColors.Boost);
            var active = b.Color("boostActive", UIColors.Primary);
            // The short boosts are returned as an array, so another one can join the speaker
            // without a change to the signature.
            return (Boosts(b, root, boost), TvButton(b, root, boost, active), new BaseShortBoostComponent[] { SpeakerButton(b, root, boost, active) });
        }

        private static GeneratorBoostComponent Boosts(UIBuilder b, UINode root, Color face)
        {
            root.Child("GeneratorBoost", out var node);
            // The centre lies at 170 + 96 / 2 = 218, the TV's at 291 + 37 = 328 and the speaker's
            // at 401 + 37 = 438. That keeps them 110 apart and leaves 4 between captions of 106. A
            // change to one width or left edge has to be balanced in the others.
            node.Anchor(AnchorPreset.TopLeft, BoostsLeft, BoostsTop, 96, ButtonSize).Panel(face, out var image, radius: 40, edge: 6)
                .Add<UIButtonRenderer>(out var button).Add<GeneratorBoostComponent>(out var view);
            button.TargetGraphic = image;
            view.Button = button;
            node.Child("Total", out var total);
            total.Anchor(AnchorPreset.Top, 0, -4, 84, 40);
            // At size 34 a number like "x2.5" is about 75 wide and fits the 84 given to the total.
            view.TextPoolerComponent = Pooled(total, 34, Color.White);
            // One marker per boost slot, lit while it holds a boost.
            node.Child("Slots", out var slots);
            slots.Anchor(AnchorPreset.Bottom, 0, 8, 76, 16);
            // The markers stand at -22, 0 and 22 from the middle. Being 16 wide, they leave gaps
            // of 6 and span 60 of the strip's 76.
            for (var i = 0; i < 3; i++)
            {
                slots.Child("Slot" + i, out var slot);
                slot.Anchor(AnchorPreset.Center, (i - 1) * 22, 0, 16, 16).Add<SlotComponent>(out var marker);
                slot.Child("Free", out var free);
                free.Stretch().Image(Color.White.WithAlpha(0.45f), out var freeImage, ImageShape.Circle);
                freeImage.RaycastTarget = false;
                // Free starts on and Used off, so a marker reads as empty until its SlotComponent
                // is told otherwise. Both fill the same square and go to the marker as the two
                // sides of its switch.
                slot.Child("Used", out var used, active: false);
                used.Stretch().Image(b.Color("slotUsed", UIColors.Primary), out var usedImage, ImageShape.Circle, edge: 0);
                usedImage.RaycastTarget = false;
                marker.ContainerAvailable = new[] { free.GameObject };
                marker.ContainerActive = new[] { used.GameObject };
            }
            var label = Label(b, node, "Info");
            // The view gets the whole plate to switch and, separately, the text inside it to write
            // the time left to.
            view.ContainerBoostInfo = label.GameObject;
            view.TextTimeLeft = Countdown(label.Child("Time").Stretch(6, 4, 6, 6));
            var caption = Label(b, node, "Caption");
            Keyed(caption.Child("Text").Stretch(6, 4, 6, 6), HudBoostsKey, CaptionSize, Color.White, bold: true);
            // The caption is not handed to the view and stays on. Moved to the front of the
            // sibling order, it is drawn before the info plate in the same place, so that plate
            // covers it while shown.
            caption.GameObject.SetAsFirstSibling();
            return view;
        }

        private static AdBoostComponent TvButton(UIBuilder b, UINode root, Color face, Color active)
        {
            root.Child("TVBoost", out var node);
            node.Anchor(AnchorPreset.TopLeft, TvLeft, TimedTop, ButtonSize, ButtonSize);
            // Built switched off and handed to the view below as the mark of a running boost.
            var on = Ring(node, "Activated", active, active: false);
            var button = RoundButton(b, node, face);
            node.Add<AdBoostComponent>(out var view);
            // The screen of a small television with its two feet.
            node.Child("Tv", out var tv);
            // The body is 54 by 40 and the screen's inset of 7 leaves 40 by 26. The pieces are not
            // raycast targets, so a tap on the drawing reaches the round button.
            tv.Anchor(AnchorPreset.Center, 0, 4, 54, 40).Panel(Color.FromHex("#3B2F2A"), radius: 10, edge: 0)
                .Child("Screen", s => s.Stretch(7, 7, 7, 7).Image(Color.FromHex("#8FD3FF"), out var screen, ImageShape.RoundedPanel, radius: 6).Do(() => screen.RaycastTarget = false));
            // The feet are 10 wide and centred 22 from the middle, so their outer edges are at 27,
            // flush with the 54 wide body. They reach 10 below it.
            tv.Child("FootL", f => f.Anchor(AnchorPreset.Bottom, -22, -10, 10, 12).Image(Color.FromHex("#3B2F2A"), out var foot).Do(() => foot.RaycastTarget = false));
            tv.Child("FootR", f => f.Anchor(AnchorPreset.Bottom, 22, -10, 10, 12).Image(Color.FromHex("#3B2F2A"), out var foot).Do(() => foot.RaycastTarget = false));
            // A child of the television, so it shows while both it and the television are on. It
            // starts off and lies over the screen.
            tv.Child("Factor", out var factor, active: false);
            factor.Stretch(5, 5, 5, 5);
            Keyed(factor, HudTvKey + ".On", 24, Color.FromHex("#3B2F2A"), bold: true);
            // Starts switched on, so the dot is visible until the view turns it off through
            // Notification.
            node.Child("Notification", out var dot);
            dot.Anchor(AnchorPreset.TopRight, 4, 4, 22, 22).Image(b.Color("notification", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            var caption = Label(b, node, "Caption");
            Keyed(caption.Child("Text").Stretch(6, 4, 6, 6), HudTvKey, CaptionSize, Color.White, bold: true);
            var timer = Label(b, node, "Timer");
            // Caption and timer share one place under the button, so the timer starts hidden and
            // the caption is what a new HUD shows.
            timer.GameObject.SetActive(false);
            view.Text_RemainingTime = Countdown(timer.Child("Time").Stretch(6, 4, 6, 6));
            view.Timer = timer.GameObject;
            view.Container_Activated = new[] { on.GameObject };
            view.TvBoostIcon = new[] { factor.GameObject };
            // Despite the field's name, what it switches in this layout is the caption plate.
            // TvBoostIcon likewise switches the factor text on the screen.
            view.TvBoostAnimation = new[] { caption.GameObject };
            view.Notification = new[] { dot.GameObject };
            // ContainerActive holds the television drawing, and switching it off hides the factor
            // as well. The mark of a running boost is in Container_Activated.
            view.ContainerActive = new[] { tv.GameObject };
            // The tooltip is tied to the button's own rectangle, without the caption hanging below
            // it.
            view.ContainerToolTip = node.Rect;
            _ = button;
            return view;
        }

        private static SpeakerBoostComponent SpeakerButton(UIBuilder b, UINode root, Color face, Color active)
        {
            root.Child("SpeakerBoost", out var node);
            node.Anchor(AnchorPreset.TopLeft, SpeakerLeft, TimedTop, ButtonSize, ButtonSize);
            var on = Ring(node, "Active", active, active: false);
            var button = RoundButton(b, node, face);
            node.Add<SpeakerBoostComponent>(out var view);
            view.ButtonActivate = button;
            // Names the skin this button uses. The view is shared in kind with other short boosts,
            // so the name has to be set per button.
            view.mSkinName = SpeakerSkinName;
            // A loudspeaker: the box and its cone.
            node.Child("Box", s => s.Anchor(AnchorPreset.Center, -11, 9, 14, 20).Image(Color.White, out var box).Do(() => box.RaycastTarget = false));
            // The box covers -18 to -4 and the cone -5 to 15 across, so they overlap by 1 and the
            // two white shapes read as one loudspeaker.
            node.Child("Cone", s => s.Anchor(AnchorPreset.Center, 5, 9, 20, 32).Image(Color.White, out var cone, ImageShape.RoundedPanel, radius: 8).Do(() => cone.RaycastTarget = false));
            node.Child("Factor", out var factor);
            factor.Anchor(AnchorPreset.Bottom, 0, 2, 66, 26);
            var factorText = Plain(factor, 24, Color.White);
            // Added after the loudspeaker and the factor so that it darkens both, and before the
            // three labels so that the time stays bright.
            node.Child("Rest", out var rest, active: false);
            rest.Stretch().Image(Color.Black.WithAlpha(0.45f), out var shade, ImageShape.Circle);
            shade.RaycastTarget = false;
            // Ready, Running and Resting lie in the same place and stand for the three states of
            // the boost. Ready is the one left on, which makes the button look usable until the
            // view sets its state.
            var ready = Label(b, node, "Ready");
            Keyed(ready.Child("Text").Stretch(6, 4, 6, 6), HudSpeakerKey, CaptionSize, Color.White, bold: true);
            var running = Label(b, node, "Running");
            running.GameObject.SetActive(false);
            var timeLeft = Countdown(running.Child("Time").Stretch(6, 4, 6, 6));
            var resting = Label(b, node, "Resting");
            resting.GameObject.SetActive(false);
            var restLeft = Countdown(resting.Child("Time").Stretch(6, 4, 6, 6));
            // The view takes arrays, so one state or text can drive several objects. Here each
            // text has a single target.
            view.TextMultiplier = new[] { factorText };
            view.TextTimeLeft = new[] { timeLeft };
            view.TextCoolDownTimeLeft = new[] { restLeft };
            view.ContainerActivable = new[] { ready.GameObject };
            // The running label and the disc around the button switch together, so neither can be
            // left behind when the boost ends.
            view.ContainerActive = new[] { running.GameObject, on.GameObject };
            // The rest state pairs its countdown with the dark disc in the same way.
            view.ContainerCoolDown = new[] { resting.GameObject, rest.GameObject };
            return view;
        }

        // ---- popups ----

        private static UIButtonRenderer AdButton(UIBuilder b, UINode parent, string watchKey, string takeKey, float y, out GameObject watch, out GameObject take)
        {
            // One button carries two captions in the same place, for watching an ad and for taking
            // the boost without one. The watch caption starts on. Both come back as out values so
            // that the caller can give them to its popup, which decides which to show.
            parent.Child("Ad", out var node);
            // The y is the distance from the bottom of the parent, so the button keeps its place
            // when the popup's height changes.
            node.Anchor(AnchorPreset.Bottom, 0, y, 560, 150).Panel(b.Color("ad", UIColors.Boost), out var face, edge: 8).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            node.Child("WatchAd", out var w);
            w.Stretch(16, 8, 16, 16);
            Keyed(w, watchKey, 46, Color.White, bold: true);
            node.Child("Activate", out var t, active: false);
            t.Stretch(16, 8, 16, 16);
            Keyed(t, takeKey, 46, Color.White, bold: true);
            watch = w.GameObject;
            take = t.GameObject;
            return button;
        }

        private static UINode BuildShortBoost(UIBuilder b)
        {
            var root = b.Root(nameof(ShortBoostPopup)).Add<ShortBoostPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Speed + "Title", height: 900);
            // The frame hands back a node, so the text component is fetched from it for the popup
            // to fill in.
            popup.Text_Title = frame.Title.GameObject.GetComponent<LocalizedText>();
            var ink = b.Color("text", UIColors.Ink);
            // The bottom margin of 440 keeps the message clear of the length panel, the ad line
            // and the button below it.
            var description = PopupLayout.Message(b, frame.Body, Speed + "Description", top: 0, bottom: 440);
            popup.Text_Description = description.GameObject.GetComponent<LocalizedText>();
            frame.Body.Child("Length", out var length);
            length.Anchor(AnchorPreset.StretchTop, 0, -230, 0, 80).Panel(b.Color("track", UIColors.Track), edge: 0);
            Keyed(length.Child("Label").Stretch(24, 0, 360, 0), Speed + "Length", 38, ink, TextAnchor.MiddleLeft);
            // Has no key because the popup writes the boost's length itself. The fixed label sits
            // on the left of the same panel.
            popup.Text_BoostTime = Plain(length.Child("Time").Stretch(400, 0, 24, 0), 44, b.Color("boostTime", UIColors.Boost), TextAnchor.MiddleRight);
            frame.Body.Child("AdText", out var adText);
            adText.Anchor(AnchorPreset.StretchTop, 0, -340, 0, 70);
            Keyed(adText, Speed + "AdText", 32, ink);
            // Kept apart from the button's captions so the popup can drop this line on its own
            // when no ad is involved.
            popup.ContainerAdTexts = new[] { adText.GameObject };
            popup.Button_Activate = AdButton(b, frame.Body, Speed + "WatchAd", Speed + "Activate", 10, out var watch, out var take);
            popup.ContainerWatchAd = new[] { watch };
            popup.ContainerActivate = new[] { take };
            return root;
        }

        private static UINode BuildAdProfitBoost(UIBuilder b)
        {
            var root = b.Root(nameof(AdProfitBoostPopup)).Add<AdProfitBoostPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Tv + "Title", height: 1360);
            popup.ButtonClose = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            // The parts are stacked by fixed distances from the top: name 0 to 60, description 70
            // to 210, timer panel 230 to 460, prompt 490 to 560, milestones 580 to 880. Making one
            // taller means moving those beneath it, and perhaps raising the popup's height of
            // 1360.
            popup.Text_FactoryName = Plain(frame.Body.Child("Factory").Anchor(AnchorPreset.StretchTop, 0, 0, 0, 60), 40, ink);
            popup.Text_Description = Keyed(frame.Body.Child("Description").Anchor(AnchorPreset.StretchTop, 0, -70, 0, 140), Tv + "Description", 36, ink);
            // Opens up the lines of a text that runs over more than one. The text element has to
            // exist by now, which Keyed sees to.
            popup.Text_Description.TextMeshElement!.LineSpacing = 1.25f;

            frame.Body.Child("Timer", out var timer);
            timer.Anchor(AnchorPreset.StretchTop, 0, -230, 0, 230).Panel(b.Color("track", UIColors.Track), edge: 0);
            // Inside the panel of 230 the label takes 14 to 64, the time 64 to 134, the bar 146 to
            // 180 and the maximum 186 to 226. The negative widths pull each in from the panel's
            // sides.
            Keyed(timer.Child("Label").Anchor(AnchorPreset.StretchTop, 0, -14, -40, 50), Tv + "TimeLeft", 34, ink);
            popup.Text_TimeRemaining = Plain(timer.Child("Time").Anchor(AnchorPreset.StretchTop, 0, -64, -40, 70), 56, b.Color("boostTime", UIColors.Boost));
            timer.Child("Bar", out var bar);
            // The radius of 17 is half the height of 34, which gives the bar fully round ends.
            bar.Anchor(AnchorPreset.StretchTop, 0, -146, -80, 34).Image(b.Color("barTrack", Color.FromHex("#CFC3AE")), ImageShape.RoundedPanel, radius: 17)
                .Add<Slider>(out var slider);
            bar.Child("Fill", out var fill);
            fill.Stretch().Image(b.Color("barFill", UIColors.Boost), out var fillImage, ImageShape.RoundedPanel, radius: 17);
            fillImage.RaycastTarget = false;
            slider.FillRect = fill.Rect;
            // The slider is used as a progress bar. Without this the player could drag it and
            // change the fill without changing the time.
            slider.Interactable = false;
            popup.Slider_Progress = slider;
            popup.Text_MaxBoostTime = Keyed(timer.Child("Max").Anchor(AnchorPreset.StretchTop, 0, -186, -40, 40), Tv + "MaxTime", 30, ink);

            // The prompt to watch and the prompt to extend share one place. The popup gets both
            // objects to choose between them, and the extend one starts hidden.
            frame.Body.Child("WatchNow", out var watchNow);
            watchNow.Anchor(AnchorPreset.StretchTop, 0, -490, 0, 70);
            Keyed(watchNow, Tv + "WatchNow", 36, ink, bold: true);
            frame.Body.Child("Extend", out var extend, active: false);
            extend.Anchor(AnchorPreset.StretchTop, 0, -490, 0, 70);
            Keyed(extend, Tv + "Extend", 36, ink, bold: true);
            popup.Text_WatchNow = watchNow.GameObject;
            popup.Text_ExtendBoost = extend.GameObject;
            // Hidden at first, so the gap under the prompt stays empty until the popup switches
            // the milestones on.
            frame.Body.Child("Milestones", out var milestones, active: false);
            milestones.Anchor(AnchorPreset.StretchTop, 0, -580, 0, 300);
            popup.ContainerMilestone = milestones.GameObject;
            popup.AdProfitBoostMilestoneComponent = MilestoneTrack(b, milestones, ink);
            popup.Button_ShowAd = AdButton(b, frame.Body, Tv + "WatchAd", Tv + "Activate", 10, out var watch, out var take);
            popup.ContainerWatchAd = new[] { watch };
            popup.ContainerActivate = new[] { take };
            return root;
        }

        /// <summary>The row of ad nodes over the line that says what the row is at: counting, resting or ready, with the
        /// reward it pays on the right.</summary>
        private static AdProfitBoostMilestoneComponent MilestoneTrack(UIBuilder b, UINode milestones, Color ink)
        {
            // One size drives the node's geometry: the discs, the amount cut from the bar and the
            // place of the reward badge. Changing it keeps the three in step.
            const float disc = 84;
            const string key = Tv + "Milestone.";
            milestones.Panel(b.Color("track", UIColors.Track), edge: 0).Add<AdProfitBoostMilestoneComponent>(out var track);
            var boost = b.Color("boost", UIColors.Boost);
            var empty = b.Color("barTrack", Color.FromHex("#CFC3AE"));
            var emptyDisc = b.Color("milestoneEmpty", Color.FromHex("#A8998A"));

            milestones.Child("Nodes", out var nodes);
            // The strip covers 16 to 136 from the top, and the state areas below begin at 150.
            nodes.Anchor(AnchorPreset.StretchTop, 0, -16, -60, 120);
            // An inactive pattern for one node, given to the track as its Preset. It is not itself
            // a visible step of the row.
            nodes.Child("Node", out var node, active: false);
            node.Stretch().Add<AdProfitBoostMilestonePreset>(out var preset);
            // The bar runs from the node before to this one, between the two discs.
            node.Child("Bar", out var bar);
            // The anchors run from half a node's width left of its left edge to its middle, which
            // is from centre to centre for equal nodes side by side. The size of -84 then takes
            // off one radius at each end: with nodes 200 wide the bar is 116 long.
            bar.Anchors(new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f)).Size(-disc, 16).Position(0, 0)
                .Image(empty, ImageShape.RoundedPanel, radius: 8).Add<Slider>(out var slider);
            bar.Child("Fill", out var fill);
            fill.Stretch().Image(boost, out var fillImage, ImageShape.RoundedPanel, radius: 8);
            fillImage.RaycastTarget = false;
            slider.FillRect = fill.Rect;
            slider.Interactable = false;
            preset.SliderProgress = slider;
            // The parts are added from back to front: bar, disc, filler, number, reward. The
            // number must come after the filler, which has the disc's size and would hide it.
            node.Child("Disc", out var face);
            face.Anchor(AnchorPreset.Center, 0, 0, disc, disc).Image(emptyDisc, out var faceImage, ImageShape.Circle);
            faceImage.RaycastTarget = false;
            node.Child("Filler", out var filler, active: false);
            filler.Anchor(AnchorPreset.Center, 0, 0, disc, disc).Image(boost, out var fillerImage, ImageShape.Circle, edge: 6);
            fillerImage.RaycastTarget = false;
            // The preset gets the filler's image and not its object, though the object is what
            // starts switched off.
            preset.ImageFiller = fillerImage;
            preset.TextIndex = Plain(node.Child("Number").Anchor(AnchorPreset.Center, 0, 0, disc, disc), 40, Color.White);
            node.Child("Reward", out var reward, active: false);
            // Centred 42 right of and 42 above the disc's middle, the badge sits at the upper
            // right corner of the disc's square and leaves the number readable.
            reward.Anchor(AnchorPreset.Center, disc / 2, disc / 2, 56, 56).Image(b.Color("milestoneReward", UIColors.Primary), ImageShape.Circle, edge: 4);
            TemplateParts.Icon(reward.Child("Star").Stretch(10, 10, 10, 10), Color.White, b.Sprites.Get(GeneratedSprites.Star));
            preset.RewardNode = reward.Rect;
            track.Preset = preset;

            milestones.Child("Active", out var active);
            // Active, Cooldown and Collectible fill the same area, one for each state of the row.
            // The 220 kept free on the right is for the prize. Active is the one left on at the
            // start.
            active.Stretch(24, 150, 220, 16);
            track.TextDescription = Keyed(active, key + "Description", 32, ink, TextAnchor.MiddleLeft);
            milestones.Child("Cooldown", out var cooldown, active: false);
            cooldown.Stretch(24, 150, 220, 16);
            // The area is 300 - 150 - 16 = 134 high. The label gives up the lower 60 and the time
            // starts 60 down, so the label reads above the time.
            Keyed(cooldown.Child("Label").Stretch(0, 0, 0, 60), key + "Cooldown", 30, ink, TextAnchor.MiddleLeft);
            track.TextTimeRemaining = Plain(cooldown.Child("Time").Stretch(0, 60, 0, 0), 40, boost, TextAnchor.MiddleLeft);
            milestones.Child("Collectible", out var collectible, active: false);
            collectible.Stretch(24, 150, 220, 16);
            // Lies inside the Collectible area, so it can be pressed only while that state is
            // shown.
            track.Button_CollectReward = PopupLayout.ActionButton(b, collectible, "Collect", key + "Collect", b.Color("collect", UIColors.Primary), AnchorPreset.Center, 0, 0, 340, 110);
            track.ContainerActive = new[] { active.GameObject };
            track.ContainerCooldown = new[] { cooldown.GameObject };
            track.ContainerCollectible = new[] { collectible.GameObject };

            // Placed on the track itself and not in one of the three states, so the reward stays
            // in view whichever of them is on.
            milestones.Child("Prize", out var prize);
            prize.Anchor(AnchorPreset.BottomRight, -110, 20, 180, 120);
            track.ImageReward = Picture(prize.Child("Icon").Anchor(AnchorPreset.Left, 0, 0, 84, 84));
            track.TextRewardAmount = Keyed(prize.Child("Amount").Stretch(96, 0, 0, 0), key + "Reward", 38, ink, TextAnchor.MiddleLeft, bold: true);
            milestones.Child("Party", out var party);
            // A small emitter near the top right corner. Its rectangle of 10 by 10 marks where it
            // sits and draws nothing by itself.
            party.Anchor(AnchorPreset.TopRight, -60, -60, 10, 10).Add<ParticleEmitter>(out var particles);
            track.PartyParticle = particles;
            return track;
        }

        private static UINode BuildTvBoostActivated(UIBuilder b)
        {
            // The popup component is added without being kept, as this layout has no parts to hand
            // it. Its texts are fixed by their keys.
            var root = b.Root(nameof(TvBoostActivatedPopup)).Add<TvBoostActivatedPopup>();
            var frame = PopupLayout.Build(b, root, Tv + "Activated.Title", height: 720);
            PopupLayout.Message(b, frame.Body, Tv + "Activated.Message", top: 20, bottom: 200);
            // The button closes the popup through the ButtonPopupClose component added to it, so
            // no click handler has to be wired in the popup.
            PopupLayout.ActionButton(b, frame.Body, "Ok", Tv + "Activated.Ok", b.Color("ok", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 420, 150)
                .GameObject.AddComponent<ButtonPopupClose>();
            return root;
        }

        private static UINode BuildInventory(UIBuilder b)
        {
            var root = b.Root(nameof(BoostInventoryPopup)).Add<BoostInventoryPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Inventory + "Title", height: 1560);
            popup.ButtonClose = frame.Close;
            var ink = b.Color("text", UIColors.Ink);

            // The combined boost and the time left of the one ending first.
            frame.Body.Child("Status", out var statusNode);
            // The status component sits on the panel itself, and everything it switches is below
            // it. Switching its items therefore does not disable the component or end its
            // subscriptions.
            statusNode.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 150).Panel(b.Color("status", UIColors.Boost), edge: 6).Add<ActiveBoostStatusComponent>(out var status);
            popup.ActiveBoostStatusComponent = status;
            // The Active and Disabled groups cover the same panel and are exchanged by
            // ActiveBoostStatusComponent.ShowActive. Anything to be seen only while a boost runs
            // belongs in this group.
            statusNode.Child("Active", out var activeItems);
            activeItems.Stretch();
            Keyed(activeItems.Child("Label").Anchor(AnchorPreset.StretchLeft, 30, 22, 380, -60), Inventory + "Active", 34, Color.White, TextAnchor.MiddleLeft, bold: true);
            activeItems.Child("Total", out var total);
            total.Anchor(AnchorPreset.Left, 30, -24, 180, 70);
            status.TextPoolerComponent = Pooled(total, 60, Color.White);
            // The text ends 150 from the right edge. The info button takes 24 to 120 of that,
            // which leaves a gap of 30.
            status.TextTimeRemaining = Plain(activeItems.Child("Time").Anchor(AnchorPreset.Right, -150, 0, 300, 70), 40, Color.White, TextAnchor.MiddleRight);
            activeItems.Child("Info", out var info);
            info.Anchor(AnchorPreset.Right, -24, 0, 96, 96);
            // As part of the Active group the button disappears with it. The component's popup
            // field is left unset here, so the click finds the overview through PopupManager.
            status.ButtonInfo = RoundButton(b, info, b.Color("info", UIColors.Secondary));
            Keyed(info.Child("I").Stretch(0, 0, 0, 6), Inventory + "Info", 50, Color.White, bold: true);
            statusNode.Child("Disabled", out var disabledItems, active: false);
            disabledItems.Stretch();
            Keyed(disabledItems.Child("Text").Stretch(30, 10, 30, 16), Inventory + "NoActive", 38, Color.White, bold: true);
            status.ActiveItems = new[] { activeItems.GameObject };
            status.DisabledItems = new[] { disabledItems.GameObject };

            // The slots.
            Keyed(frame.Body.Child("SlotsTitle").Anchor(AnchorPreset.StretchTop, 0, -170, 0, 56), Inventory + "Slots", 40, ink, TextAnchor.MiddleLeft, bold: true);
            frame.Body.Child("Slots", out var slots);
            // The width is shared by however many slots are added, with 20 between them, and each
            // is as tall as the list.
            Lined<HorizontalLayoutGroup>(slots.Anchor(AnchorPreset.StretchTop, 0, -236, 0, 230), 20, TextAnchor.MiddleCenter, expandAcross: true);
            // The slot is built inside the list, so copies made beside it are lined up by the same
            // layout group.
            popup.PresetUISlotComponent = SlotRow(b, slots);

            // The owned boosts.
            Keyed(frame.Body.Child("OwnedTitle").Anchor(AnchorPreset.StretchTop, 0, -490, 0, 56), Inventory + "Owned", 40, ink, TextAnchor.MiddleLeft, bold: true);
            frame.Body.Child("Boosts", out var boosts);
            // The rows start at the top and keep their own height. Three rows take 3 * 150 + 2 *
            // 16 = 482 of the 560 available.
            Lined<VerticalLayoutGroup>(boosts.Anchor(AnchorPreset.StretchTop, 0, -556, 0, 560), 16, TextAnchor.UpperCenter, expandAcross: false);
            popup.PresetUIBoostComponent = BoostRow(b, boosts);
            // Lies over the area of the list and starts switched on, so the popup has to hide it
            // through ContainerMessage when there are boosts to show.
            frame.Body.Child("Empty", out var empty);
            empty.Anchor(AnchorPreset.StretchTop, 20, -600, -40, 200);
            Keyed(empty, Inventory + "Empty", 36, ink).TextMeshElement!.LineSpacing = 1.25f;
            popup.ContainerMessage = empty.GameObject;

            popup.ButtonStore = PopupLayout.ActionButton(b, frame.Body, "Store", Inventory + "Store", b.Color("store", GameColors.Premium), AnchorPreset.Bottom, 0, 10, 420, 140);
            return root;
        }

        private static UISlotComponent SlotRow(UIBuilder b, UINode parent)
        {
            parent.Child("Slot", out var row);
            // Equal flexible widths make the slots divide the row evenly.
            row.LayoutElement(flexibleWidth: 1).Panel(b.Color("slot", UIColors.Track), edge: 6).Add<UISlotComponent>(out var view);
            Keyed(row.Child("Free").Stretch(10, 10, 10, 10), Inventory + "FreeSlot", 32, b.Color("free", Color.FromHex("#8A7F74")));
            // Covers the whole slot and comes after the free text, so switching this one object on
            // is enough to turn a free slot into a used one. The free text itself is not handed to
            // the view.
            row.Child("Active", out var active, active: false);
            active.Stretch().Panel(b.Color("slotActive", UIColors.Panel), edge: 6);
            // The disc takes 14 to 144 from the top of a slot 230 high and the time begins at 166,
            // so 22 remain between them.
            view.ImageBoostSkin = OnDisc(b, active, "Icon", AnchorPreset.Top, 0, -14, 130);
            view.TextRemainingTime = Plain(active.Child("Time").Anchor(AnchorPreset.StretchBottom, 0, 14, -16, 50), 34, b.Color("boostTime", UIColors.Boost));
            view.ContainerActive = active.GameObject;
            return view;
        }

        private static UIBoostComponent BoostRow(UIBuilder b, UINode parent)
        {
            parent.Child("Boost", out var row);
            // The preferred height is what the list goes by, since it controls its children's
            // heights. Changing the size alone would have no lasting effect.
            row.Size(0, 150).LayoutElement(preferredHeight: 150, flexibleWidth: 1).Panel(b.Color("item", UIColors.Track), edge: 6).Add<UIBoostComponent>(out var view);
            var ink = b.Color("text", UIColors.Ink);
            view.ImageIcon = new[] { OnDisc(b, row, "Icon", AnchorPreset.Left, 20, 0, 110) };
            view.TextTitle = Keyed(row.Child("Title").Anchor(AnchorPreset.Left, 150, 30, 340, 52), Inventory + "Name", 38, ink, TextAnchor.MiddleLeft, bold: true);
            // The time covers 150 to 280 from the left and the count 290 to 490, both under the
            // title, which ends at 490 too. A longer time text would run towards the count.
            view.TextTotalTime = Plain(row.Child("Time").Anchor(AnchorPreset.Left, 150, -26, 130, 46), 32, b.Color("boostTime", UIColors.Boost), TextAnchor.MiddleLeft);
            view.TextInventoryCount = Keyed(row.Child("Count").Anchor(AnchorPreset.Left, 290, -26, 200, 46), Inventory + "Count", 32, b.Color("count", Color.FromHex("#6B5B4E")), TextAnchor.MiddleLeft);
            view.ButtonUse = PopupLayout.ActionButton(b, row, "Use", Inventory + "Use", b.Color("use", UIColors.Primary), AnchorPreset.Right, -20, 0, 220, 110);
            return view;
        }

        private static UINode BuildConfirmation(UIBuilder b)
        {
            // The popup asks how many of one boost to use. The views made here show the boost, the
            // number and the stock, and the popup holds the number itself.
            var root = b.Root(nameof(BoostConfirmationPopup)).Add<BoostConfirmationPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, Confirm + "Title", height: 1100);
            popup.ButtonClose = frame.Close;
            var ink = b.Color("text", UIColors.Ink);
            popup.ImageBoostSkin = OnDisc(b, frame.Body, "Banner", AnchorPreset.Top, 0, 0, 260);
            popup.TextDetails = Keyed(frame.Body.Child("Details").Anchor(AnchorPreset.StretchTop, 0, -320, 0, 80), Confirm + "Details", 44, ink, bold: true);
            frame.Body.Child("Count", out var count);
            count.Anchor(AnchorPreset.Top, 0, -430, 560, 130);
            popup.ButtonSubtract = Stepper(b, count, "Subtract", AnchorPreset.Left, "-");
            popup.ButtonAdd = Stepper(b, count, "Add", AnchorPreset.Right, "+");
            // The margins of 150 clear the two steppers of 130 with 20 to spare, leaving 260 of
            // the row's 560 for the number.
            popup.TextAddCount = Plain(count.Child("Value").Stretch(150, 0, 150, 0), 64, ink);
            // Turns off the bold that Plain gives by default, so the stock line stays quieter than
            // the number above it.
            popup.TextInventoryStatus = Plain(frame.Body.Child("Status").Anchor(AnchorPreset.StretchTop, 0, -580, 0, 56), 36, b.Color("count", Color.FromHex("#6B5B4E")), bold: false);
            popup.ButtonUse = PopupLayout.ActionButton(b, frame.Body, "Use", Confirm + "Use", b.Color("use", UIColors.Primary), AnchorPreset.Bottom, 0, 10, 460, 150);
            return root;
        }

        private static UIButtonRenderer Stepper(UIBuilder b, UINode parent, string name, AnchorPreset at, string sign)
        {
            parent.Child(name, out var node);
            node.Anchor(at, 0, 0, 130, 130);
            var button = RoundButton(b, node, b.Color("stepper", UIColors.Secondary));
            // The sign is drawn as it is, without a key, since it is the same in every language.
            // The bottom margin of 8 lifts it a little to look centred on the button.
            node.Child("Sign").Stretch(0, 0, 0, 8).Text(sign, 72, Color.White, out var text, TextAnchor.MiddleCenter, bold: true);
            text.RaycastTarget = false;
            return button;
        }

        private static UINode BuildOverview(UIBuilder b)
        {
            var root = b.Root(nameof(BoostOverviewPopup)).Add<BoostOverviewPopup>(out var popup);
            var frame = PopupLayout.Build(b, root, "Popup.BoostOverview.Title", height: 1000);
            frame.Body.Child("Rows", out var rows);
            // The list fills the whole body and stacks its lines from the top, 12 apart, at their
            // own heights.
            Lined<VerticalLayoutGroup>(rows.Stretch(), 12, TextAnchor.UpperCenter, expandAcross: false);
            // Lined does not return the group, so it is fetched from the node.
            // BoostOverviewPopup.Rebuild refreshes this layout after renting its rows.
            popup.LayoutGroup = rows.GameObject.GetComponent<VerticalLayoutGroup>();
            // Both presets must be children of the list, because the popup's pools create rows
            // under the preset's parent. Elsewhere the rows would not be laid out.
            popup.BoostOverviewItemPreset = OverviewRow<BoostOverviewItem>(b, rows, "Boost", b.Color("item", UIColors.Track), withIcon: true);
            popup.BoostSumOverviewItemPreset = OverviewRow<BoostSumOverviewItem>(b, rows, "Sum", b.Color("sum", Color.FromHex("#FFE2B8")), withIcon: false);
            return root;
        }

        /// <summary>
        /// Builds both kinds of line, so their columns agree. T names the component that goes on
        /// the row and is later set up by the pools.
        /// </summary>
        private static T OverviewRow<T>(UIBuilder b, UINode parent, string name, Color face, bool withIcon) where T : BaseBoostItem, new()
        {
            parent.Child(name, out var row);
            row.Size(0, 120).LayoutElement(preferredHeight: 120, flexibleWidth: 1).Panel(face, edge: 4).Add<T>(out var view);
            var ink = b.Color("text", UIColors.Ink);
            // The flag decides whether a disc is drawn, and the type test gives access to
            // ImageBoost, which BaseBoostItem does not have. Sum lines get no picture.
            if (withIcon && view is BoostOverviewItem item) item.ImageBoost = OnDisc(b, row, "Icon", AnchorPreset.Left, 20, 0, 90);
            // The left margin of 130 clears the disc, which ends at 110, and is kept on sum lines
            // so that all factors start at the same place. The right margin of 330 clears the
            // time, which takes 300 and stands 20 from the edge.
            view.TextMultiplier = Keyed(row.Child("Factor").Stretch(130, 10, 330, 14), OverviewMultiplierKey, 48, ink, TextAnchor.MiddleLeft, bold: true);
            // Without a key, because BaseBoostItem.OnActivate writes either the running time or
            // the entry's own text here.
            view.TextRemainingTime = Plain(row.Child("Time").Anchor(AnchorPreset.Right, -20, 0, 300, 70), 38, b.Color("boostTime", UIColors.Boost), TextAnchor.MiddleRight);
            return view;
        }
    }
}
