/*
 * Draws the tutorials' narrator and his speech bubble in code, without any image files. The
 * narrator is offered as an asset entry that wraps his builder in a template, while CreateSpeech
 * builds a bubble's template and instantiates it on the spot. Each builder lays out its shapes,
 * then hands the parts that change later (mouths, tails, text) to the component on the root.
 * Siblings added later are drawn over earlier ones, so the order of the Child calls is part of the
 * picture.
 */
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in narrator and speech bubble of the tutorials, drawn from flat shapes: a foreman in the
    /// bottom-left corner with a cap and a clipboard, and a rounded bubble beside him.</summary>
    public static class BuiltInNarration
    {
        /// <summary>
        /// Default skin of both templates here, and also of the notary in BuiltInStoryScenes, so
        /// colour names are shared between the two figures.
        /// </summary>
        public const string ThemeSkin = "Narration";
        public const float BubbleWidth = 700;
        public const float BubbleHeight = 300;
        public const float FigureWidth = 300;
        public const float FigureHeight = 420;

        /// <summary>
        /// The key serves twice, as the asset's key and as the template's name.
        /// </summary>
        public static AssetEntry CharacterEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new ViewTemplate(key, BuildCharacter, activeOnInstantiate: false, defaultSkin: ThemeSkin), labels);

        private static Color Hex(string hex) => Color.FromHex(hex);

        /// <summary>
        /// Turns RaycastTarget off on every shape, because one left on would catch taps meant for
        /// whatever lies behind the figure.
        /// </summary>
        private static UINode BuildCharacter(UIBuilder b)
        {
            var root = b.Root("Narrator").Anchor(AnchorPreset.BottomLeft, 20, 150, FigureWidth, FigureHeight).Add<StoryCharacterComponent>(out var view);
            var skin = b.Color("skin", Hex("#F2C79B"));
            var shirt = b.Color("shirt", Hex("#3A8EE6"));
            var cap = b.Color("cap", Hex("#FF9A1F"));
            var ink = b.Color("ink", Hex("#3B2F2A"));
            root.Child("Body").Anchor(AnchorPreset.Bottom, 0, 0, 240, 230).Panel(shirt, radius: 90, edge: 10).Get<Image>().RaycastTarget = false;
            root.Child("Collar").Anchor(AnchorPreset.Bottom, 0, 190, 90, 40).Image(Color.White, ImageShape.RoundedPanel, radius: 16).Get<Image>().RaycastTarget = false;
            // Child with a lambda sets up the paper and returns the clipboard, so the last
            // Get<Image> in the chain is the board's own picture.
            root.Child("Clipboard").Anchor(AnchorPreset.Bottom, 80, 30, 90, 120).Panel(b.Color("board", Hex("#B07A4A")), radius: 12, edge: 6)
                .Child("Paper", p => p.Stretch(12, 18, 12, 14).Image(b.Color("paper", UIColors.Panel), ImageShape.RoundedPanel, radius: 6).Get<Image>().RaycastTarget = false)
                .Get<Image>().RaycastTarget = false;
            // The node is kept because cap, eyes and mouths are its children: their positions
            // count from the head and move with it.
            root.Child("Head", out var head);
            head.Anchor(AnchorPreset.Bottom, 0, 210, 190, 190).Image(skin, ImageShape.Circle).Get<Image>().RaycastTarget = false;
            head.Child("Cap").Anchor(AnchorPreset.Top, 0, 18, 200, 80).Panel(cap, radius: 40, edge: 8).Get<Image>().RaycastTarget = false;
            // The brim's colour is derived from the cap's, so recolouring the cap carries the brim
            // along.
            head.Child("Brim").Anchor(AnchorPreset.Top, 40, -46, 150, 26).Image(cap.Darken(0.2f), ImageShape.RoundedPanel, radius: 12).Get<Image>().RaycastTarget = false;
            head.Child("EyeLeft").Anchor(AnchorPreset.Center, -38, 6, 24, 30).Image(ink, ImageShape.Circle).Get<Image>().RaycastTarget = false;
            head.Child("EyeRight").Anchor(AnchorPreset.Center, 38, 6, 24, 30).Image(ink, ImageShape.Circle).Get<Image>().RaycastTarget = false;
            // One mouth per expression. Happy starts active and Surprised inactive, so a single
            // mouth shows before any expression is chosen.
            var faces = new List<GameObject>();
            head.Child("Happy", out var happy);
            happy.Anchor(AnchorPreset.Center, 0, -44, 80, 26).Image(ink, ImageShape.RoundedPanel, radius: 13).Get<Image>().RaycastTarget = false;
            faces.Add(happy.GameObject);
            head.Child("Surprised", out var surprised, active: false);
            surprised.Anchor(AnchorPreset.Center, 0, -46, 34, 38).Image(ink, ImageShape.Circle).Get<Image>().RaycastTarget = false;
            faces.Add(surprised.GameObject);
            // The key is the object's name, so renaming the "Happy" or "Surprised" child also
            // renames the expression that callers ask for.
            view.Expressions = faces.Select(f => new StoryCharacterComponent.ExpressionData { Key = f.Name, Containers = new[] { f } }).ToArray();
            return root;
        }

        /// <summary>A new bubble under the parent, hidden until it is set up.</summary>
        public static StorySpeechComponent CreateSpeech(Transform parent, string skin)
        {
            // The template is made anew for each call because its builder captures the skin
            // argument. That argument only reaches the component's SkinName; the template's own
            // default stays ThemeSkin.
            var template = new ViewTemplate("Narration/Speech", b => BuildSpeech(b, skin), activeOnInstantiate: false, defaultSkin: ThemeSkin);
            // The null-forgiving mark relies on BuildSpeech adding StorySpeechComponent to the
            // root.
            return template.Instantiate(parent, active: false).GetComponent<StorySpeechComponent>()!;
        }

        /// <summary>
        /// The position 300, 420 is typed in and not derived from the figure constants, so moving
        /// or resizing the narrator means adjusting the bubble by hand.
        /// </summary>
        private static UINode BuildSpeech(UIBuilder b, string skin)
        {
            var root = b.Root("Speech").Anchor(AnchorPreset.BottomLeft, 300, 420, BubbleWidth, BubbleHeight).Add<StorySpeechComponent>(out var view);
            view.SkinName = skin;
            // The tails come first so the bubble covers their upper half: what shows is a point hanging from the
            // bubble's edge. A picture, since only pictures turn. The tail points down-left at the narrator.
            var tail = UISystem.Current.Sprites.Get(GeneratedSprites.Panel);
            // A 60 by 60 square turned 45 degrees is about 85 across its diagonal. It asks for the
            // same "panel" colour as the bubble, so the two read as one shape.
            root.Child("Notch", out var notch);
            notch.Anchor(AnchorPreset.BottomLeft, 40, -26, 60, 60).Rotation(45)
                .Sprite(tail, b.Color("panel", UIColors.Panel), out var notchFace);
            notchFace.RaycastTarget = false;
            view.DefaultNotch = notch.GameObject;
            // Points down-right, at a speaker on the bubble's right.
            root.Child("Right", out var right, active: false);
            right.Anchor(AnchorPreset.BottomRight, -110, -26, 60, 60).Rotation(45)
                .Sprite(tail, b.Color("panel", UIColors.Panel), out var rightFace);
            rightFace.RaycastTarget = false;
            // Holds just the alternative tail; the one that shows at first is kept apart in
            // DefaultNotch.
            view.Notches = new[] { right.GameObject };
            root.Child("Bubble", out var bubble);
            bubble.Stretch().Panel(b.Color("panel", UIColors.Panel), radius: 36, edge: 8).Get<Image>().RaycastTarget = false;
            // The bottom margin of 60 clears the arrow below, which is 40 high and sits 18 up, so
            // it ends at 58.
            bubble.Child("Text").Stretch(40, 30, 40, 60).Text(string.Empty, b.FontSize("body", 40), b.Color("text", UIColors.Ink), out var text, TextAnchor.MiddleLeft);
            text.Wrap = true;
            text.BestFit = true;
            // The sprite is an upward arrow; half a turn makes it point down.
            bubble.Child("More").Anchor(AnchorPreset.BottomRight, -30, 18, 40, 40).Rotation(180)
                .Sprite(UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp), b.Color("action", Hex("#35B24A")), out var more);
            more.RaycastTarget = false;
            view.TextDialogue = text;
            // This is the root's rectangle, not the child named "Bubble", so whatever moves or
            // scales it takes the tails along.
            view.Bubble = root.Rect;
            return root;
        }
    }
}
