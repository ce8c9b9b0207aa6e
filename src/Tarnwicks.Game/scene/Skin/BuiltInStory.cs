/*
 * Builds the story's node tree from code, with no prefab or picture file. Entry wraps Build in a
 * ViewTemplate, and Build creates the backdrop, the opening, three framed panels and the skip
 * button in drawing order. Opening and Panel each return the StoryPanel of their node, and Build
 * stores these on ThreePanStoryComponent, the one link between the drawn nodes and whatever plays
 * them. Panel takes the scene as a callback, so Letter, Mill and Workbench only fill the picture
 * node they are given. The class keeps no state of its own, and texts are bound by localization
 * key.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in first-run story, drawn from flat shapes: an opening title and three comic panels, each
    /// with its caption, over the whole screen, and the skip button.</summary>
    public static class BuiltInStory
    {
        public const string ThemeSkin = "Story";
        /// <summary>
        /// Becomes StoryPanel.Length of the opening, as PanelSeconds does for the three panels;
        /// together they add up to 4 + 3 × 7 = 25 seconds.
        /// </summary>
        public const float OpeningSeconds = 4f;
        public const float PanelSeconds = 7f;
        /// <summary>Above the interface and the popups, below the flying icons.</summary>
        public const int SortingOrder = 900;

        /// <summary>
        /// The instance starts inactive, so whoever creates it must activate it before the story
        /// can show.
        /// </summary>
        public static AssetEntry Entry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new ViewTemplate(key, Build, activeOnInstantiate: false, defaultSkin: ThemeSkin), labels);

        private static Color Hex(string hex) => Color.FromHex(hex);

        private static UINode Build(UIBuilder b)
        {
            // The canvas order of 900 has to stay above BuiltInRewardAnimation's 800, or a
            // currency burst would draw over the story.
            var root = b.Root("ThreePanStory").Stretch().Add<Canvas>(c => c.SortingOrder = SortingOrder).Add<ThreePanStoryComponent>(out var story);
            root.Child("Background", out var bg);
            bg.Stretch().Image(b.Color("night", Hex("#2B2340")), out var dim);
            // The backdrop covers the whole screen and takes the taps, which would otherwise reach
            // the interface under the story.
            dim.RaycastTarget = true;
            // This StoryPanel gets no Group, Picture or Length, unlike those from Opening and
            // Panel, so code that handles StoryPanel has to cope with their defaults.
            bg.Add<StoryPanel>(out var bgPanel);
            story.BGAnimator = bgPanel;

            // The order of these calls is the order of the siblings: after the backdrop, so they
            // draw over it, and before Skip, so the button stays visible and tappable on top of
            // them.
            story.StepPatronController = Opening(b, root);
            story.Step1Controller = Panel(b, root, "Panel1", "Story.Intro.Panel.1", Letter);
            story.Step2Controller = Panel(b, root, "Panel2", "Story.Intro.Panel.2", Mill);
            story.Step3Controller = Panel(b, root, "Panel3", "Story.Intro.Panel.3", Workbench);

            root.Child("Skip", out var skip);
            skip.Anchor(AnchorPreset.TopRight, -48, -64, 280, 110);
            story.ButtonSkip = LabelButton(b, skip, b.Color("skip", UIColors.Secondary), "Story.Intro.Skip", 44);
            return root;
        }

        /// <summary>A coloured button with a one-line text of its own key, on the node.</summary>
        public static UIButtonRenderer LabelButton(UIBuilder b, UINode node, Color color, string textKey, float fontSize)
        {
            // The face is both the button's look and its tap area. The label's bottom inset is 14
            // against 8 at the top, the extra 6 matching the panel's edge, so the text centres on
            // the part above it.
            node.Panel(color, out var face, edge: 6).Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            // The text starts empty because LocalizedStaticText supplies it from the key; BestFit
            // then lets translations of differing length fit the one box.
            node.Child("Label").Stretch(16, 8, 16, 14).Text(string.Empty, b.FontSize("label", fontSize), Color.White, out var label, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = textKey);
            label.BestFit = true;
            // Without this the label would lie over the face and take the taps meant for the
            // button.
            label.RaycastTarget = false;
            return button;
        }

        private static StoryPanel Opening(UIBuilder b, UINode root)
        {
            // Starts hidden, as the comic panels do, so that activating the story does not show
            // all four at once.
            root.Child("Opening", out var node, active: false);
            node.Stretch().Add<CanvasGroup>(out var group).Add<StoryPanel>(out var panel);
            node.Child("Picture", out var picture);
            picture.Stretch();
            Moon(b, picture, 260, -420);
            Hills(b, picture);
            // The title is a child of the picture, so it follows any movement or scaling of
            // panel.Picture; in Panel the caption sits outside the picture and stays put.
            picture.Child("Title").Anchor(AnchorPreset.Center, 0, 120, 900, 300)
                .Text(string.Empty, b.FontSize("title", 72), b.Color("paper", UIColors.Panel), out var title, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = "Story.Intro.Opening");
            title.BestFit = true;
            panel.Group = group;
            panel.Picture = picture.Rect;
            panel.Length = OpeningSeconds;
            return panel;
        }

        /// <summary>A comic frame: the picture on top, the caption strip under it.</summary>
        private static StoryPanel Panel(UIBuilder b, UINode root, string name, string caption, Action<UIBuilder, UINode> draw)
        {
            root.Child(name, out var node, active: false);
            node.Stretch().Add<CanvasGroup>(out var group).Add<StoryPanel>(out var panel);
            node.Child("Frame", out var frame);
            frame.Anchor(AnchorPreset.Center, 0, -40, 960, 1420).Panel(b.Color("paper", UIColors.Panel), edge: 10);
            frame.Child("Window", out var window);
            // Insets run left, top, right, bottom. In the 960 × 1420 frame the window is 888 ×
            // 1054 and ends 1420 - 330 = 1090 from the top; the caption starts at 1110, leaving a
            // gap of 20. Change the two insets together.
            window.Stretch(36, 36, 36, 330).Panel(b.Color("sky", Hex("#8FD3FF")), edge: 0);
            // The picture is a node of its own inside the window, so it can move while the sky and
            // the frame stand still.
            window.Child("Picture", out var picture);
            picture.Stretch();
            draw(b, picture);
            frame.Child("Caption").Stretch(56, 1110, 56, 50)
                .Text(string.Empty, b.FontSize("heading", 50), b.Color("text", UIColors.Ink), out var text, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = caption);
            text.BestFit = true;
            text.LineSpacing = 1.2f;
            panel.Group = group;
            panel.Picture = picture.Rect;
            panel.Length = PanelSeconds;
            return panel;
        }

        private static void Moon(UIBuilder b, UINode parent, float x, float y) =>
            parent.Child("Moon").Anchor(AnchorPreset.Top, x, y, 180, 180).Image(b.Color("moon", Hex("#FFF1C2")), ImageShape.Circle);

        private static void Hills(UIBuilder b, UINode parent)
        {
            // Both hills are wide ellipses sunk below the bottom edge so that only their crowns
            // show: the back one reaches 900 - 420 = 480 up, the front one 380.
            parent.Child("HillBack").Anchor(AnchorPreset.Bottom, -260, -420, 1300, 900).Image(b.Color("hillBack", Hex("#3E5A4A")), ImageShape.Circle);
            parent.Child("HillFront").Anchor(AnchorPreset.Bottom, 380, -520, 1300, 900).Image(b.Color("hillFront", Hex("#4F7A5C")), ImageShape.Circle);
            // The sails cross at about 620 above the bottom, just over the roof's top at 580. They
            // come before the mill and roof so that these cover the lower arm.
            parent.Child("Sail1").Anchor(AnchorPreset.Bottom, -180, 470, 26, 300).Panel(b.Color("sail", UIColors.Panel), edge: 0);
            parent.Child("Sail2").Anchor(AnchorPreset.Bottom, -180, 605, 300, 26).Panel(b.Color("sail", UIColors.Panel), edge: 0);
            parent.Child("Mill").Anchor(AnchorPreset.Bottom, -180, 300, 150, 240).Panel(b.Color("mill", Hex("#6B5B4E")), edge: 6);
            parent.Child("MillRoof").Anchor(AnchorPreset.Bottom, -180, 520, 190, 60).Panel(b.Color("roof", UIColors.Danger), edge: 6);
            parent.Child("Window").Anchor(AnchorPreset.Bottom, -180, 400, 50, 50).Image(b.Color("lamp", Hex("#FFD35C")), ImageShape.Circle);
        }

        private static void Ground(UIBuilder b, UINode parent) =>
            parent.Child("Ground").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 160).Image(b.Color("grass", Hex("#6FBF5A")));

        /// <summary>A letter with its wax seal, flying in on a sunny day.</summary>
        private static void Letter(UIBuilder b, UINode p)
        {
            p.Child("Sun").Anchor(AnchorPreset.TopLeft, 160, -150, 170, 170).Image(b.Color("sun", Hex("#FFD35C")), ImageShape.Circle);
            Ground(b, p);
            p.Child("Envelope", out var envelope);
            envelope.Anchor(AnchorPreset.Center, 0, -10, 560, 380).Panel(Color.White, edge: 8);
            envelope.Child("Flap").Anchor(AnchorPreset.Top, 0, -20, 500, 16).Image(b.Color("line", UIColors.Track));
            // Lines of writing that step down by 60 and shorten by 60: widths 300, 240 and 180 at
            // heights 40, -20 and -80. The longest ends at 360, just left of the seal, which
            // starts at 560 - 80 - 110 = 370.
            for (var i = 0; i < 3; i++)
                envelope.Child("Line" + i).Anchor(AnchorPreset.Left, 60, 40 - i * 60, 300 - i * 60, 18).Image(b.Color("line", UIColors.Track));
            envelope.Child("Seal").Anchor(AnchorPreset.Right, -80, -70, 110, 110).Image(b.Color("seal", UIColors.Danger), ImageShape.Circle);
            p.Child("Bird").Anchor(AnchorPreset.TopRight, -200, -180, 120, 80).Image(b.Color("pigeon", Hex("#8E9AAF")), ImageShape.Circle);
        }

        /// <summary>The dusty mill, its gears still turning.</summary>
        private static void Mill(UIBuilder b, UINode p)
        {
            Ground(b, p);
            p.Child("Building", out var house);
            // Sunk 10 into the grass, which is 160 high, so no gap shows. Its top is at 150 + 560
            // = 710, and the roof starts at 700 to overlap it.
            house.Anchor(AnchorPreset.Bottom, 0, 150, 620, 560).Panel(b.Color("wall", Hex("#D9C7A7")), edge: 10);
            p.Child("Roof").Anchor(AnchorPreset.Bottom, 0, 700, 700, 90).Panel(b.Color("roof", Hex("#9C5B3B")), edge: 8);
            house.Child("Door").Anchor(AnchorPreset.Bottom, 0, 0, 160, 240).Panel(b.Color("door", Hex("#6B5B4E")), edge: 6);
            house.Child("GearBig").Anchor(AnchorPreset.TopLeft, 150, -150, 180, 180).Image(b.Color("gear", UIColors.Disabled), ImageShape.Circle);
            // Shares the big gear's centre: 150 + 180 / 2 = 240 and 210 + 60 / 2 = 240. Moving or
            // resizing one means adjusting the other.
            house.Child("GearHub").Anchor(AnchorPreset.TopLeft, 210, -210, 60, 60).Image(b.Color("hub", Hex("#6B5B4E")), ImageShape.Circle);
            house.Child("GearSmall").Anchor(AnchorPreset.TopRight, -160, -190, 120, 120).Image(b.Color("gear2", UIColors.Boost), ImageShape.Circle);
            // Five specks 150 apart from -300 to 300, alternating between heights 260 and 170.
            for (var i = 0; i < 5; i++)
                p.Child("Dust" + i).Anchor(AnchorPreset.Center, -300 + i * 150, 260 - (i % 2) * 90, 40, 40).Image(Color.White.WithAlpha(0.6f), ImageShape.Circle);
        }

        /// <summary>The first workstation with its worker, and the way up.</summary>
        private static void Workbench(UIBuilder b, UINode p)
        {
            Ground(b, p);
            p.Child("Bench").Anchor(AnchorPreset.Bottom, -120, 150, 420, 160).Panel(b.Color("bench", Hex("#9C7A5B")), edge: 8);
            p.Child("Machine").Anchor(AnchorPreset.Bottom, 230, 150, 260, 360).Panel(b.Color("machine", Hex("#D7E1EA")), edge: 8);
            p.Child("Lamp").Anchor(AnchorPreset.Bottom, 230, 380, 110, 110).Image(b.Color("action", UIColors.Primary), ImageShape.Circle);
            // Stands at 310, exactly the bench's top edge (150 + 160).
            p.Child("Worker").Anchor(AnchorPreset.Bottom, -140, 310, 260, 260).Sprite(b.Sprites.Get(GeneratedSprites.Person), b.Color("worker", UIColors.Secondary), out _);
            p.Child("Up").Anchor(AnchorPreset.Top, 0, -90, 170, 170).Image(b.Color("action", UIColors.Primary), ImageShape.Circle)
                .Child("Arrow", a => a.Stretch(30, 26, 30, 34).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out _));
        }
    }
}
