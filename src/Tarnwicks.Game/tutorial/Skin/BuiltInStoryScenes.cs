/*
 * Builds the story's views from flat shapes: a workshop scene, a notary figure, a three-panel
 * comic and a title popup. The first three are offered as asset entries that wrap a private or
 * internal builder in a template, while the popup is a static template that InstantiatePopups puts
 * under a parent. Each builder adds its main component to the root and fills that component's
 * fields with the nodes it must drive later, so a field left out would leave the component without
 * that part. Later siblings cover earlier ones, which fixes the order of the Child calls. Texts
 * start empty and are filled through localization or by the component.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Localization;
using Tarnwicks.Skin;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in story views drawn from flat shapes: the mill's workshop scene (wider than the screen, with
    /// three camera spots), the notary who brought the mill's letter, the lantern fair's intro comic and the story
    /// title popup.</summary>
    public static class BuiltInStoryScenes
    {
        /// <summary>
        /// Default skin of the workshop and the comic; the notary uses the narrator's skin instead.
        /// </summary>
        public const string ThemeSkin = "Story";
        /// <summary>The comic sits with the first-run story, above the interface and the popups.</summary>
        public const int ComicSortingOrder = BuiltInStory.SortingOrder;
        /// <summary>How far the backdrop reaches past each side, so the camera spots never show its edge.</summary>
        public const float Overhang = 300;
        /// <summary>
        /// Sideways distance of the left and right camera spots from the centre. The caption's
        /// width and the skip button's offset are computed from it, and it must stay below
        /// Overhang: 300 - 160 leaves 140 of backdrop to spare at a side spot.
        /// </summary>
        public const float CameraStep = 160;

        private static Color Hex(string hex) => Color.FromHex(hex);

        public static AssetEntry WorkshopEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new ViewTemplate(key, BuildWorkshop, activeOnInstantiate: false, defaultSkin: ThemeSkin), labels);

        /// <summary>
        /// Uses the narrator's theme skin, so "ink" and "paper" are names common to both figures.
        /// </summary>
        public static AssetEntry NotaryEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new ViewTemplate(key, BuildNotary, activeOnInstantiate: false, defaultSkin: BuiltInNarration.ThemeSkin), labels);

        public static AssetEntry LanternComicEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new ViewTemplate(key, BuildLanternComic, activeOnInstantiate: false, defaultSkin: ThemeSkin), labels);

        /// <summary>
        /// Sibling order sets the depth: backdrop, then characters, then caption and skip button,
        /// so a figure never covers the text or the button.
        /// </summary>
        internal static UINode BuildWorkshop(UIBuilder b)
        {
            var root = b.Root("Workshop").Stretch().Add<StorySceneComponent>(out var scene);
            root.Child("Backdrop", out var back);
            // Negative side margins widen the backdrop past its parent, by 300 on each side and
            // 600 in all.
            back.Stretch(-Overhang, 0, -Overhang, 0).Image(b.Color("wall", Hex("#D9C7A7")), out var wall);
            // The wall catches taps that nothing in front of it takes, so they don't fall through
            // to what lies under the scene.
            wall.RaycastTarget = true;
            back.Child("Floor").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 520).Image(b.Color("boards", Hex("#9C7A5B")));
            // Six beams 190 apart, from -120 down to -120 - 5 * 190 = -1070. They are added before
            // the windows and furniture, which therefore cover them.
            for (var i = 0; i < 6; i++)
                back.Child("Beam" + i).Anchor(AnchorPreset.StretchTop, 0, -120 - i * 190, 0, 14).Image(b.Color("beam", Hex("#C4AE8A")));
            // The windows mirror each other around the centre. From the left spot, the window at
            // -520 is 520 - 160 = 360 from the middle of the view.
            foreach (var (name, x) in new[] { ("WindowLeft", -520f), ("WindowRight", 520f) })
            {
                back.Child(name, out var window);
                window.Anchor(AnchorPreset.Top, x, -260, 300, 380);
                Window(b, window);
            }
            back.Child("GearBig").Anchor(AnchorPreset.Center, 0, 300, 300, 300).Image(b.Color("gear", UIColors.Disabled), ImageShape.Circle)
                .Child("Hub", h => h.Anchor(AnchorPreset.Center, 0, 0, 100, 100).Image(b.Color("hub", Hex("#6B5B4E")), ImageShape.Circle));
            // Bench and crate both start at 420, which is 100 below the top of the 520 high floor,
            // so they stand on the boards instead of floating against the wall.
            back.Child("Bench").Anchor(AnchorPreset.Bottom, -40, 420, 520, 150).Panel(b.Color("bench", Hex("#6B5B4E")), edge: 8);
            back.Child("Crate").Anchor(AnchorPreset.Bottom, 560, 420, 200, 180).Panel(b.Color("crate", Hex("#B07A4A")), edge: 8);
            back.Child("Lamp").Anchor(AnchorPreset.Top, -200, 0, 90, 150).Image(b.Color("lamp", Hex("#FFD35C")), ImageShape.RoundedPanel, radius: 45);

            // An empty layer that fills the scene; characters put into its rectangle appear in
            // front of the backdrop.
            root.Child("Characters", out var characters);
            characters.Stretch();
            scene.CharacterContainer = characters.Rect;

            // The name becomes the spot's Placement, the text by which a spot is told apart, and
            // the centre is the one default.
            Spot(root, "Left", -CameraStep, isDefault: false);
            Spot(root, "Center", 0, isDefault: true);
            Spot(root, "Right", CameraStep, isDefault: false);

            // The width works out as -2 * (160 + 60) = -440, so 220 is free on each side and 60 of
            // it remains when the camera stands at a side spot.
            root.Child("Caption", out var caption);
            // Narrower than the screen by more than a camera step, so no spot cuts it.
            caption.Anchor(AnchorPreset.StretchTop, 0, -60, -2 * (CameraStep + 60), 130).Panel(b.Color("paper", UIColors.Panel), edge: 6)
                .Child("Text").Stretch(30, 10, 30, 14).Text(string.Empty, b.FontSize("heading", 46), b.Color("text", UIColors.Ink), out var text, bold: true)
                .Add<LocalizedText>();
            text.BestFit = true;
            text.RaycastTarget = false;
            scene.Caption = text;
            // The component gets the panel as well as the text, so hiding the container takes the
            // paper away together with the words.
            scene.ContainerCaption = caption.GameObject;

            // Starts hidden. Its offset is -40 - 160 = -200 from the right edge, so at the left
            // spot it still stands 40 inside the view.
            root.Child("Skip", out var skip, active: false);
            // In from the edge by a camera step, so the camera at the left spot does not push it off the screen.
            skip.Anchor(AnchorPreset.TopRight, -40 - CameraStep, -220, 240, 100);
            scene.ButtonSkip = BuiltInStory.LabelButton(b, skip, b.Color("skip", GameColors.Premium), "Story.Intro.Skip", 40);
            return root;
        }

        /// <summary>
        /// Sky first, bar second, so the bar is drawn across the sky. The sky is 380 - 2 * 20 = 340
        /// high and the bar 400, so it divides the pane from edge to edge.
        /// </summary>
        private static void Window(UIBuilder b, UINode w)
        {
            w.Panel(b.Color("frame", Hex("#6B5B4E")), edge: 8)
                .Child("Sky", s => s.Stretch(20, 20, 20, 20).Image(b.Color("sky", Hex("#8FD3FF"))))
                .Child("Bar", s => s.Anchor(AnchorPreset.Center, 0, 0, 16, 400).Image(b.Color("frame", Hex("#6B5B4E"))));
        }

        /// <summary>
        /// A marker without a picture: its x is where the camera goes, and its 10 by 10 size shows
        /// nothing on screen.
        /// </summary>
        private static void Spot(UINode root, string name, float x, bool isDefault) =>
            root.Child("Camera" + name).Anchor(AnchorPreset.Center, x, 0, 10, 10)
                .Add<StorySceneCameraPlacement>(p => { p.Placement = name; p.Default = isDefault; });

        /// <summary>The notary: tall hat, round glasses and a green coat, with a rolled deed.</summary>
        private static UINode BuildNotary(UIBuilder b)
        {
            // The box is the narrator's width and 60 taller, 300 by 480, so a change to the
            // narrator's constants resizes this figure too.
            var root = b.Root("Notary").Anchor(AnchorPreset.BottomLeft, 0, 0, BuiltInNarration.FigureWidth, BuiltInNarration.FigureHeight + 60)
                .Add<StoryCharacterComponent>(out var view);
            // Named apart from the narrator's "skin" because both figures share a theme skin, and
            // one name would tie their two face colours together.
            var skin = b.Color("skinNotary", Hex("#E8B48A"));
            var coat = b.Color("coat", Hex("#2F7D5B"));
            var ink = b.Color("ink", Hex("#3B2F2A"));
            NoTaps(root.Child("Body").Anchor(AnchorPreset.Bottom, 0, 0, 220, 250).Panel(coat, radius: 80, edge: 10));
            NoTaps(root.Child("Tie").Anchor(AnchorPreset.Bottom, 0, 170, 40, 80).Image(UIColors.Danger, ImageShape.RoundedPanel, radius: 10));
            NoTaps(root.Child("Deed").Anchor(AnchorPreset.Bottom, -90, 40, 60, 150).Rotation(-20).Image(b.Color("paper", UIColors.Panel), ImageShape.RoundedPanel, radius: 20));
            root.Child("Head", out var head);
            NoTaps(head.Anchor(AnchorPreset.Bottom, 0, 230, 180, 180).Image(skin, ImageShape.Circle));
            NoTaps(head.Child("Hat").Anchor(AnchorPreset.Top, 0, 110, 140, 150).Panel(ink, radius: 12, edge: 0));
            NoTaps(head.Child("HatBrim").Anchor(AnchorPreset.Top, 0, -30, 210, 26).Image(ink, ImageShape.RoundedPanel, radius: 12));
            // The offset is part of each name, giving "Glass-38" and "Glass38", so the pair stays
            // distinct. Each glass comes before its eye, or it would cover the eye.
            foreach (var x in new[] { -38f, 38f })
            {
                NoTaps(head.Child("Glass" + x).Anchor(AnchorPreset.Center, x, 8, 56, 56).Image(b.Color("glass", Hex("#FFFFFF")), ImageShape.Circle, edge: 6));
                NoTaps(head.Child("Eye" + x).Anchor(AnchorPreset.Center, x, 8, 20, 24).Image(ink, ImageShape.Circle));
            }
            head.Child("Happy", out var happy);
            NoTaps(happy.Anchor(AnchorPreset.Center, 0, -50, 70, 22).Image(ink, ImageShape.RoundedPanel, radius: 11));
            head.Child("Surprised", out var surprised, active: false);
            NoTaps(surprised.Anchor(AnchorPreset.Center, 0, -52, 30, 36).Image(ink, ImageShape.Circle));
            // The keys are written out here but match the narrator's object names, so the same
            // expression can be asked of either figure.
            view.Expressions = new[]
            {
                new StoryCharacterComponent.ExpressionData { Key = "Happy", Containers = new[] { happy.GameObject } },
                new StoryCharacterComponent.ExpressionData { Key = "Surprised", Containers = new[] { surprised.GameObject } },
            };
            return root;
        }

        /// <summary>
        /// Stops one node's picture from catching taps. Children are not visited, so each shape
        /// needs its own call, and a node without an Image is left as it is.
        /// </summary>
        private static void NoTaps(UINode node)
        {
            if (node.GameObject.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        }

        /// <summary>Three framed panels down the screen, each faded in from clear, and the button under them.</summary>
        private static UINode BuildLanternComic(UIBuilder b)
        {
            // The root carries its own Canvas because the sorting order is set there; that is what
            // lifts the comic above the other layers.
            var root = b.Root("LanternFairComic").Stretch().Add<Canvas>(c => c.SortingOrder = ComicSortingOrder).Add<IntroStoryComponent>(out var comic);
            root.Child("Background").Stretch().Image(b.Color("night", Hex("#2B2340")), out var dim);
            // The full-size background catches taps beside the panels and the button, so the
            // interface underneath doesn't react while the comic is up.
            dim.RaycastTarget = true;
            var panels = new List<CanvasGroup>();
            // Panels start at -120, -640 and -1160: a step of 520 for a height of 480 leaves a gap
            // of 40. A fourth would need its own caption text and its own case in DrawPanel, where
            // index 3 would otherwise repeat the podium.
            for (var i = 0; i < 3; i++)
            {
                root.Child("Panel" + (i + 1), out var panel);
                panel.Anchor(AnchorPreset.Top, 0, -120 - i * 520, 960, 480).Add<CanvasGroup>(out var group)
                    .Panel(b.Color("paper", UIColors.Panel), edge: 10);
                // The group covers the whole panel, so frame, drawing and caption fade in together
                // once its alpha is raised.
                group.Alpha = 0;
                panel.Child("Window", out var window);
                // The window ends 130 above the panel's bottom and the caption begins at 480 - 360
                // = 120, which keeps 10 between picture and words.
                window.Stretch(24, 24, 24, 130).Panel(b.Color("dusk", Hex("#4A3A6B")), edge: 0);
                DrawPanel(b, window, i);
                // Keys count from 1 while the loop counts from 0, so the top panel reads
                // "Story.LanternFair.Panel.1".
                panel.Child("Caption").Stretch(36, 360, 36, 16)
                    .Text(string.Empty, b.FontSize("heading", 42), b.Color("text", UIColors.Ink), out var caption, bold: true)
                    .Add<LocalizedStaticText>(t => t.Reference = "Story.LanternFair.Panel." + (i + 1));
                caption.BestFit = true;
                panels.Add(group);
            }
            // The list keeps the order of the loop, so the steps run from the top panel to the
            // bottom one.
            comic.ComicSteps = panels.ToArray();
            // Unlike the workshop's skip button, this one is active from the start.
            root.Child("Skip", out var skip);
            skip.Anchor(AnchorPreset.Bottom, 0, 90, 420, 120);
            comic.ButtonSkip = BuiltInStory.LabelButton(b, skip, b.Color("action", UIColors.Primary), "Story.Comic.Continue", 46);
            return root;
        }

        /// <summary>
        /// Draws one panel's picture into its window, which is 960 - 48 = 912 wide and 480 - 24 -
        /// 130 = 326 high; the positions below are chosen to fit that area.
        /// </summary>
        private static void DrawPanel(UIBuilder b, UINode p, int index)
        {
            var glow = b.Color("lantern", Hex("#FFB347"));
            switch (index)
            {
                case 0:
                    // A string of lanterns over the square.
                    p.Child("String").Anchor(AnchorPreset.StretchTop, 0, -60, 0, 8).Image(b.Color("string", Hex("#2B2340")));
                    // Lanterns hang 140 apart, the last at 60 + 5 * 140 = 760 and ending at 840.
                    // Odd ones hang 30 lower and take the danger colour, so height and colour
                    // alternate together.
                    for (var i = 0; i < 6; i++)
                        p.Child("Lantern" + i).Anchor(AnchorPreset.TopLeft, 60 + i * 140, -70 - (i % 2) * 30, 80, 100).Image(i % 2 == 0 ? glow : UIColors.Danger, ImageShape.RoundedPanel, radius: 36);
                    p.Child("Ground").Anchor(AnchorPreset.StretchBottom, 0, 0, 0, 70).Image(b.Color("cobbles", Hex("#6B5B4E")));
                    break;
                case 1:
                    // A lantern on the bench and the tickets it earns.
                    p.Child("Bench").Anchor(AnchorPreset.Bottom, -120, 0, 420, 110).Panel(b.Color("bench", Hex("#9C7A5B")), edge: 6);
                    // Starts at 100 on a bench 110 high and is added after it, so it overlaps the
                    // bench top by 10 and appears to rest on it.
                    p.Child("Lantern").Anchor(AnchorPreset.Bottom, -120, 100, 110, 150).Image(glow, ImageShape.RoundedPanel, radius: 48);
                    // Each ticket moves 40 left and 40 down and turns 12 degrees further, from -12
                    // through 0 to 12, which spreads them like a fan.
                    for (var i = 0; i < 3; i++)
                        p.Child("Ticket" + i).Anchor(AnchorPreset.Right, -80 - i * 40, 40 - i * 40, 160, 80).Rotation(-12 + i * 12)
                            .Image(b.Color("ticket", Hex("#F2B705")), ImageShape.RoundedPanel, radius: 12);
                    break;
                // Also takes any index above 1. The steps are 200 wide and 220 apart, leaving gaps
                // of 20, and the star starts 20 above the 180 high first place.
                default:
                    // The podium of the best lantern makers.
                    p.Child("Second").Anchor(AnchorPreset.Bottom, -220, 0, 200, 120).Panel(b.Color("silver", Hex("#C9CED6")), edge: 6);
                    p.Child("First").Anchor(AnchorPreset.Bottom, 0, 0, 200, 180).Panel(b.Color("gold", Hex("#F2B705")), edge: 6);
                    p.Child("Third").Anchor(AnchorPreset.Bottom, 220, 0, 200, 90).Panel(b.Color("bronze", Hex("#C7834A")), edge: 6);
                    p.Child("Star").Anchor(AnchorPreset.Bottom, 0, 200, 90, 90).Image(glow, ImageShape.Circle);
                    break;
            }
        }

        /// <summary>The popup of a story's titles: a title, a text and the button that goes on.</summary>
        public static readonly ViewTemplate IntroPopup = new("Popups/StoryIntroPopup", b =>
        {
            var root = b.Root(nameof(StoryIntroPopup)).Add<StoryIntroPopup>(out var popup);
            // The frame is built without a close button, so the player goes on through the
            // Continue button, which is handed over as ButtonHide.
            var frame = PopupLayout.Build(b, root, string.Empty, height: 760, withClose: false);
            var ink = b.Color("text", UIColors.Ink);
            // Containers and texts are handed over as separate arrays, here of one element each,
            // so a part can be hidden as a whole or just have its text changed.
            popup.ContainerTitle = new[] { frame.Title.GameObject };
            // The frame's title has no key of its own, so the story's title stays.
            popup.TextTitle = new[] { frame.Title.GameObject.GetComponent<LocalizedText>()! };
            frame.Body.Child("Description", out var description);
            description.Anchor(AnchorPreset.StretchTop, 0, 0, 0, 300)
                .Text(string.Empty, b.FontSize("body", 40), ink, out var text, TextAnchor.MiddleCenter).Add<LocalizedText>(out var localized);
            text.Wrap = true;
            text.BestFit = true;
            popup.ContainerDescription = new[] { description.GameObject };
            // Takes the localizing component and not the plain text, so the description is set
            // through localization as the title is.
            popup.TextDescription = new[] { localized };
            frame.Body.Child("Continue", out var go);
            go.Anchor(AnchorPreset.Bottom, 0, 20, 440, 130);
            // Shares its label key with the comic's button, so a change to that text shows in both
            // places.
            popup.ButtonHide = BuiltInStory.LabelButton(b, go, b.Color("action", UIColors.Primary), "Story.Comic.Continue", 48);
            return root;
        }, activeOnInstantiate: false);

        /// <summary>
        /// Each call makes a new popup under the parent, inactive because the template says so. The
        /// null-forgiving mark relies on the builder adding StoryIntroPopup to the root.
        /// </summary>
        public static List<Component> InstantiatePopups(Transform parent) =>
            new() { IntroPopup.Instantiate(parent).GetComponent<StoryIntroPopup>()! };
    }
}
