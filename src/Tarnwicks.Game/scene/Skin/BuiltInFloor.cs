/*
 * Builds the factory floor in code as trees of coloured rectangles, circles and a few pictures,
 * wired into the view components that run them. The asset entries pass builder methods on:
 * BuildGameSkin makes the hidden floor root with its boundaries, overlay, pigeon and HUD, while
 * BuildSeasonSkin returns templates for the panorama, the two shops and the barrier. BuildBarrier
 * in turn offers one workstation template per product colour, each running BuildWorkstation. The
 * builders share Node, Rect, Circle and C, which read the current theme and sprite registry, so
 * generated sprites must be registered before anything is built. Two small behaviours at the end
 * keep a row of children centred and set the camera's bottom stop.
 */
using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in factory floor, drawn from flat shapes: the game skin ("GameSkin") and the default season
    /// scenery ("SeasonSkin") with its stockroom, market, panorama, barrier and workstation views. Colours come from the
    /// theme's "Floor" skin. World units: the floor is 6.4 wide, a workstation row 3 high, a barrier's header 1.</summary>
    public static partial class BuiltInFloor
    {
        public const string ThemeSkin = "Floor";
        /// <summary>
        /// Parts are centred on x 0, so the floor runs from -3.2 to 3.2 and fixed x offsets in the
        /// builders are chosen to stay within that.
        /// </summary>
        public const float Width = 6.4f;
        public const float RowHeight = 3f;
        public const float HeaderHeight = 1f;
        /// <summary>
        /// Y grows upwards, so barriers stack towards ever lower values from here. It equals the
        /// bottom of the entrance background, which is centred at -2.3 and 4.6 high; change one and
        /// the other must follow, or a gap or overlap appears.
        /// </summary>
        public const float BarriersStartY = -4.6f;
        /// <summary>The top of the floor the camera stops at: the panorama's upper part stays in view.</summary>
        public const float CameraTopY = 5.5f;

        /// <summary>
        /// The length matters as well as the colours: BuildBarrier makes one workstation template
        /// per entry, so adding a colour also adds a station.
        /// </summary>
        private static readonly string[] Products = { "#E5484D", "#3A8EE6", "#FF9A1F", "#8B4DE8", "#35B24A", "#2EC4B6",
            "#D9468F", "#5B6EE1", "#C9A227", "#8C5A3C", "#6FA83A", "#4AA3C8" };

        // The floor starts hidden: the game scene shows it once it is set up.
        public static AssetEntry GameSkinEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("GameSkin", BuildGameSkin, activeOnInstantiate: false), labels);

        /// <summary>
        /// The builder is passed as a method and not called here, so the theme and the sprites are
        /// read only when the factory runs.
        /// </summary>
        public static AssetEntry SeasonSkinEntry(string key, IEnumerable<string> labels) => AssetEntry.FromFactory(key, BuildSeasonSkin, labels);

        /// <summary>
        /// Looks the slot up in the theme at build time, with the hex as the default. Callers
        /// repeat the default themselves, so a slot used in many places, such as "edge", needs the
        /// same hex everywhere or its parts would differ under a theme that lacks it.
        /// </summary>
        private static Color C(string slot, string fallback) => UITheme.Current.Color(ThemeSkin, slot, Color.FromHex(fallback));

        /// <summary>
        /// The position is relative to the parent, so children move with it and are also scaled and
        /// turned by it.
        /// </summary>
        private static GameObject Node(GameObject parent, string name, float x = 0, float y = 0)
        {
            var go = new GameObject(name, null, true, parent);
            go.Transform.LocalPosition = new Vector3(x, y, 0);
            return go;
        }

        /// <summary>The floor's green level-up button: a face over its darker edge, the up arrow the button tints (white at
        /// rest, grey when pressed or pulsing) and the station's level beside it.</summary>
        private static (ButtonRenderer Button, LocalizedWorldText Level) LevelUpButton(GameObject parent, float width, float height,
            float arrowX, float arrowSize, float levelX, float fontSize, float levelWidth, Vector2 tapSize)
        {
            // The darker edge is itself the button object and the rest hangs under it. Its -0.04
            // offset is undone by the children's +0.04. With a height of 0.46 the edge spans -0.27
            // to 0.19 and the face -0.21 to 0.21, which leaves a dark lip of 0.06 below the face.
            var button = Rect(parent, "Button", 0, -0.04f, width, height, C("action", "#35B24A").Darken(0.3f), 9);
            Rect(button.GameObject, "Face", 0, 0.04f, width, height - 0.04f, C("action", "#35B24A"), 10);
            var arrow = Rect(button.GameObject, "Arrow", arrowX, 0.04f, arrowSize, arrowSize, Color.White, 11, UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp));
            var collider = button.GameObject.AddComponent<BoxCollider2D>();
            // The tap area is given separately from the drawn size, and both callers make it a
            // little larger: 1.5 by 0.6 for a 1.35 by 0.46 button in the shops.
            collider.Size = tapSize;
            var renderer = button.GameObject.AddComponent<ButtonRenderer>();
            renderer.Collider = collider;
            renderer.Renderer = arrow;
            var level = Node(button.GameObject, "Level", levelX, 0.04f).AddComponent<WorldText>();
            level.FontSize = fontSize;
            level.MaxWidth = levelWidth;
            level.SortingOrder = 11;
            var localized = level.GameObject.AddComponent<LocalizedWorldText>();
            localized.Key = StationLevelKey;
            localized.Target = level;
            return (renderer, localized);
        }

        /// <summary>
        /// Position is the middle of the block unless the sprite brings another pivot, as TopBlock
        /// does. A higher order is drawn over a lower one, and the builders rely on these numbers
        /// for layering, not on the order of creation.
        /// </summary>
        private static SpriteRenderer Rect(GameObject parent, string name, float x, float y, float w, float h, Color color, int order, Sprite? sprite = null)
        {
            var renderer = Node(parent, name, x, y).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            // Lets a renderer without a sprite show as a plain coloured block, which is how most
            // shapes here are made. A renderer that waits for a picture must therefore be hidden,
            // or have this switched off, until the picture arrives.
            renderer.DrawWhenEmpty = true;
            renderer.Size = new Vector2(w, h);
            renderer.Color = color;
            renderer.SortingOrder = order;
            return renderer;
        }

        /// <summary>
        /// Takes a diameter, not a radius. If the registry has no circle sprite, Rect gets null and
        /// draws a square of the same size.
        /// </summary>
        private static SpriteRenderer Circle(GameObject parent, string name, float x, float y, float d, Color color, int order) =>
            Rect(parent, name, x, y, d, d, color, order, UISystem.Current.Sprites.Get(GeneratedSprites.Circle));

        /// <summary>A white block hanging down from its position, for covers that grow downwards.</summary>
        private static Sprite? TopBlock()
        {
            var sprites = UISystem.Current.Sprites;
            // The sprite is kept in the registry under this name, so it is cut out once and later
            // calls get the same one.
            if (sprites.TryGet("floor/top-block", out var made)) return made;
            // Without the panel sprite the caller gets null, and Rect then draws a plain block
            // centred on its position instead of one hanging from it.
            if (sprites.Get(GeneratedSprites.Panel) is not { } panel) return null;
            // The panel's middle is solid white.
            var middle = new RectF(panel.Region.X + panel.Region.Width / 2 - 2, panel.Region.Y + panel.Region.Height / 2 - 2, 4, 4);
            // The pivot (0.5, 1) is the middle of the top edge, so a larger height extends the
            // block downwards only. The region is a 4 by 4 patch: in a panel of 64 by 64 at 0, 0
            // it starts at 30, 30.
            var block = new Sprite("floor/top-block", panel.Texture, middle, new Vector2(0.5f, 1f), default, 4);
            sprites.Register(block);
            return block;
        }

        // ---- the game skin ----

        /// <summary>An event factory's floor: the same floor on the event's own view class.</summary>
        public static AssetEntry EventGameSkinEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("GameSkin", BuildGameSkin<Tarnwicks.Event.Skin.EventGameSkin>, activeOnInstantiate: false), labels);

        public static GameObject BuildGameSkin(Transform? parent) => BuildGameSkin<GameSkin>(parent);

        /// <summary>
        /// The type parameter lets an event floor put its own GameSkin subclass on the root while
        /// the rest of the tree stays the same. The root is created inactive and is not activated
        /// here, so whoever uses the result has to show it.
        /// </summary>
        public static GameObject BuildGameSkin<TSkin>(Transform? parent) where TSkin : GameSkin, new()
        {
            // Must come first: the pigeon, the overlay and other parts look up generated sprites
            // while they are being built, and a missing one would leave a plain block in its
            // place.
            GeneratedSprites.Register(UISystem.Current.Sprites);
            var root = new GameObject("GameSkin", null, active: false, parent?.GameObject);
            var skin = root.AddComponent<TSkin>();
            skin.ID = "BuiltIn";
            // Min and Max run against the y axis here: the Min markers hold the top of the floor
            // (5.5) and the Max markers the bottom. Swapping them to suit their names would turn
            // the range round.
            skin.BoundaryMinY = Node(root, "BoundaryMinY", 0, CameraTopY).Transform;
            skin.BoundaryMaxY = Node(root, "BoundaryMaxY", 0, BarriersStartY).Transform;
            skin.CameraClampMinY = Node(root, "CameraClampMinY", 0, CameraTopY).Transform;
            // Only a starting value, -4.6 - 2 * 3 = -10.6. FloorBottomClamp replaces its height in
            // Start with one taken from the lower boundary.
            skin.CameraClampMaxY = Node(root, "CameraClampMaxY", 0, BarriersStartY - 2 * RowHeight).Transform;
            skin.BarriersStartY = Node(root, "BarriersStartY", 0, BarriersStartY).Transform;
            // The centre lies 100 below the start of the barriers and the height is 200, so the
            // top edge falls exactly on -4.6 and the colour reaches down to -204.6, behind the
            // barriers stacked there.
            skin.ImageBg = Rect(root, "Background", 0, BarriersStartY - 100, Width, 200, C("floorDeep", "#4A3F36"), -100);
            skin.ImageTopEntranceBg = Rect(root, "TopEntranceBackground", 0, -2.3f, Width, 4.6f, C("entrance", "#D9C7A7"), -90);
            skin.ImageDecorationBack = Rect(root, "DecorationBack", 0, -0.2f, Width, 0.4f, C("edge", "#4A3F36"), -80);
            skin.ImageDecorationFront = Rect(root, "DecorationFront", 0, BarriersStartY + 0.1f, Width, 0.2f, C("edge", "#4A3F36"), 40);
            skin.ImageLockOverlay = null;
            skin.TopEntranceContainer = Node(root, "TopEntrance").Transform;
            skin.BarrierContainer = Node(root, "Barriers").Transform;
            skin.Container_SeasonComplete = Node(root, "SeasonComplete").Transform;
            // Hangs from the start of the barriers through the TopBlock pivot, so only its height
            // needs to change to cover more floor. Order 50 puts it over the workstation parts,
            // which BuildWorkstation draws at 34 at most.
            var overlay = Rect(root, "LockedOverlay", 0, BarriersStartY, Width, 1, C("locked", "#000000").WithAlpha(0.55f), 50, TopBlock());
            overlay.GameObject.SetActive(false);
            skin.SpriteRenderer_BarrierLockedOverlay = overlay;
            // The clamp does nothing in Start when Skin is null, so the skin is assigned together
            // with adding the component.
            root.AddComponent<FloorBottomClamp>().Skin = skin;
            skin.ClickableAreaTemplate = BuildTapArea(root);
            skin.PigeonComponent = BuildPigeon(root);
            // Comes last, so that Attach receives a skin whose fields above are already filled. If
            // the HUD template has no HudParts, the floor is still returned, with the HUD not
            // attached to it.
            BuiltInHud.Template.Instantiate(root.Transform).GetComponent<HudParts>()?.Attach(skin);
            return root;
        }

        // ---- the season ----

        public static SeasonSkin BuildSeasonSkin()
        {
            // Registered here too, because the season skin is loaded through its own asset entry
            // and cannot count on BuildGameSkin having run before it. The icon and banner below
            // are read at once.
            GeneratedSprites.Register(UISystem.Current.Sprites);
            var sprites = UISystem.Current.Sprites;
            // The templates hold builders that run on a root object each time one is instantiated.
            // Both shops share BuildShop and differ by its flag, and the single barrier template
            // carries the whole list of workstations.
            return new SeasonSkin
            {
                SkinName = "Default",
                Icon = sprites.Get(GeneratedSprites.Star),
                Banner = sprites.Get(GeneratedSprites.Panel),
                UpperSectionComponent = new CodeTemplate("Panorama", BuildPanorama),
                Warehouse = new CodeTemplate("Stockroom", root => BuildShop(root, isMarket: false)),
                Market = new CodeTemplate("Market", root => BuildShop(root, isMarket: true)),
                Barriers = new IGameObjectTemplate[] { new CodeTemplate("Barrier", BuildBarrier) },
            };
        }

        private static void BuildPanorama(GameObject root)
        {
            var panorama = root.AddComponent<FactoryPanoramaComponent>();
            panorama.ContainerUpperSection = Node(root, "UpperSection").Transform;
            var section = panorama.ContainerUpperSection.GameObject;
            panorama.SpeechBubbleSkin = BuildSpeechBubble(section);
            // The sky bands are 2 wider than the floor, so they go 1 past each side. This one
            // covers y 3.0 to 10.0 and the lower band -1.0 to 3.4; the 0.4 of overlap prevents a
            // seam, and the lower band wins it with the higher order.
            Rect(section, "SkyHigh", 0, 6.5f, Width + 2, 7, C("skyHigh", "#8FD3FF"), -70);
            Rect(section, "SkyLow", 0, 1.2f, Width + 2, 4.4f, C("skyLow", "#E8F6FF"), -69);
            Circle(section, "Sun", 1.9f, 4.3f, 1.3f, C("sun", "#FFE08A"), -68);
            Circle(section, "Cloud1", -1.8f, 4.6f, 0.9f, Color.White, -67);
            Circle(section, "Cloud2", -1.2f, 4.7f, 1.1f, Color.White, -67);
            Circle(section, "Cloud3", -0.6f, 4.55f, 0.8f, Color.White, -67);
            Circle(section, "HillBack", -2.2f, 0.2f, 4.2f, C("hillBack", "#7CC47F"), -66);
            Circle(section, "HillFront", 2.0f, -0.4f, 4.8f, C("hillFront", "#5DAE62"), -65);
        }

        /// <summary>The bubble template: a rounded plate with the text, and a notch at each lower corner; the left one
        /// is the default.</summary>
        private static SpeechBubbleSkin BuildSpeechBubble(GameObject parent)
        {
            // Inactive because it serves as a template. A bubble made through the Build delegate
            // below comes from this same method, so it also starts hidden and must be activated.
            var root = new GameObject("SpeechBubble", null, active: false, parent);
            var bubble = root.AddComponent<SpeechBubbleSkin>();
            var body = Node(root, "Body");
            // Slightly larger than the plate and 0.03 lower, so it shows as a thin outline: 0.05
            // at each side and about 0.055 along the bottom.
            Rect(body, "Edge", 0, -0.03f, 3.3f, 0.9f, C("edge", "#4A3F36").WithAlpha(0.35f), 79);
            Rect(body, "Plate", 0, 0, 3.2f, 0.85f, C("panel", "#FFF8EC"), 80);
            var text = Node(body, "Text").AddComponent<WorldText>();
            text.FontSize = 0.3f;
            text.MaxWidth = 3.0f;
            text.Color = C("ink", "#3B2F2A");
            text.SortingOrder = 81;
            GameObject Notch(string name, float x)
            {
                // A square turned by 45 degrees, with the plate's colour and order so that the
                // join is invisible. Its half diagonal is about 0.21, so it reaches from -0.29,
                // inside the plate, to -0.71, well below the plate's edge at -0.425.
                var notch = Rect(body, name, x, -0.5f, 0.3f, 0.3f, C("panel", "#FFF8EC"), 80);
                notch.Transform.LocalRotation = 45;
                return notch.GameObject;
            }
            // The order counts: the default notch is taken from index 0 on the next line.
            bubble.Notches = new[] { Notch("Left", -1.1f), Notch("Right", 1.1f) };
            bubble.DefaultNotch = bubble.Notches[0];
            bubble.Container = body;
            bubble.Pivot = Node(root, "Pivot").Transform;
            bubble.TextMessage = text;
            bubble.Build = BuildSpeechBubble;
            return bubble;
        }

        /// <summary>The carrier pigeon: a bird that flaps while flying and bobs on its perch, a parcel bubble with the
        /// reward's icon over it, and the tap area that opens the parcel.</summary>
        private static PigeonComponent BuildPigeon(GameObject root)
        {
            var set = Node(root, "Pigeon", 2.35f, 0.55f);
            var view = set.AddComponent<PigeonComponent>();
            view.PigeonContainerTransform = set.Transform;
            // The perch hangs under the outer node and not under the bird, so it stays where it is
            // when the bird is moved or hidden.
            var perch = Node(set, "Perch");
            Rect(perch, "Pole", 0.25f, -0.55f, 0.1f, 0.9f, C("bench", "#9C7A5B").Darken(0.2f), 20);
            Rect(perch, "Plank", 0, -0.12f, 1.1f, 0.12f, C("bench", "#9C7A5B"), 21);
            var bird = Node(set, "Bird");
            // The bird's own picture, standing on the plank; tilted into its flight while it flies in and away. Without
            // the picture atlas a flapping figure stands in.
            var picture = Tarnwicks.Assets.BuiltInPictures.Find("pigeon");
            // Builds one look of the bird in one of two ways. With the picture, tilt, sway, squash
            // and beats drive a FloorMotion and the animation name is ignored; without it, only
            // the animation name counts. Both use order 30, so the parcel bubble at 31 to 33 lies
            // over either.
            GameObject Figure(string name, string animation, float tilt, float sway, float squash, float beats)
            {
                if (picture is not null)
                {
                    var drawn = Rect(bird, name, 0, 0.36f, 0.95f, 0.95f, Color.White, 30, picture);
                    drawn.Transform.LocalRotation = tilt;
                    var motion = drawn.GameObject.AddComponent<FloorMotion>();
                    motion.SwayDegrees = sway;
                    motion.Squash = squash;
                    motion.BeatsPerSecond = beats;
                    return drawn.GameObject;
                }
                var node = Node(bird, name, 0, -0.08f);
                // The negative x scale mirrors the figure, so that it faces the other way; 0.9 is
                // its size.
                node.Transform.LocalScale = new Vector3(-0.9f, 0.9f, 1);
                var skeleton = node.AddComponent<Skeleton>();
                skeleton.Data = StockSkeletons.Bird(C("pigeon", "#8E9AAF"));
                skeleton.Play(animation);
                skeleton.SortingOrder = 30;
                return node;
            }
            // In flight its wings beat fast (a quick squash and rock); on the perch it only bobs.
            var flying = Figure("Flying", "Fly", -12, 8, 0.14f, 4);
            var perched = Figure("Perched", "Idle", 0, 3, 0.05f, 0.8f);
            var bubble = Node(bird, "Parcel", -0.05f, 1.25f);
            Circle(bubble, "Edge", 0, 0, 0.9f, C("edge", "#4A3F36").WithAlpha(0.35f), 31);
            Circle(bubble, "Face", 0, 0.03f, 0.84f, C("panel", "#FFF8EC"), 32);
            Rect(bubble, "Notch", 0, -0.42f, 0.16f, 0.16f, C("panel", "#FFF8EC"), 31);
            var icon = Rect(bubble, "Icon", 0, 0.03f, 0.58f, 0.58f, Color.White, 33);
            // The reward's picture comes later, and with Rect's default a white square would sit
            // in the bubble until then.
            icon.DrawWhenEmpty = false;
            // A child of the bird, so the tap area travels with it. It is 1.4 by 2.0 around y 0.6
            // and thus spans -0.4 to 1.6, which takes in the bird and nearly all of the parcel
            // bubble above it, whose edge ends at 1.7.
            var tap = Node(bird, "Tap", 0, 0.6f);
            var collider = tap.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(1.4f, 2.0f);
            var button = tap.AddComponent<ButtonRenderer>();
            button.Collider = collider;
            view.ContainerPigeon = bird;
            view.ButtonPigeon = button;
            view.IconRewardInventory = icon;
            view.ContainerFlying = new[] { flying };
            // The parcel is listed with the perched look, so the two are switched as one set and
            // the bubble is not part of the flying look.
            view.ContainerIdle = new[] { perched, bubble };
            return view;
        }

        /// <summary>The invisible tap area carriers are tapped through, when the common skin brings none.</summary>
        private static ClickableArea BuildTapArea(GameObject parent)
        {
            // Active itself, so its copies are, but kept under a hidden holder.
            var holder = new GameObject("Templates", null, active: false, parent);
            var root = new GameObject("TapArea", null, active: true, holder);
            var collider = root.AddComponent<BoxCollider2D>();
            var button = root.AddComponent<ButtonRenderer>();
            // The button and the area below share this one collider, so a change of its size or
            // offset counts for both.
            button.Collider = collider;
            var area = root.AddComponent<ClickableArea>();
            area.Collider = collider;
            return area;
        }

        /// <summary>
        /// Builds both shops as mirror images: the arrows go to the outer side, the bottleneck mark
        /// and the manager to the side facing the other shop. The shared parts are made first, and
        /// the branch at the end adds the matching component and what only that shop has.
        /// </summary>
        private static void BuildShop(GameObject root, bool isMarket)
        {
            // The widest part, the ground, is 3.0, so at 1.55 the market covers x 0.05 to 3.05 and
            // the stockroom the mirror of it. That leaves 0.1 between them and stays inside the
            // floor's 3.2.
            var x = isMarket ? 1.55f : -1.55f;
            // Places the root itself, halfway down the 4.6 high entrance, and so overrides any
            // position the root had before.
            root.Transform.LocalPosition = new Vector3(x, -2.3f, 0);
            var accent = isMarket ? C("market", "#35B24A") : C("stockroom", "#3A8EE6");
            Rect(root, "Body", 0, 0, 2.6f, 2.2f, C("building", "#FFF8EC"), -20);
            Rect(root, "Roof", 0, 1.25f, 2.9f, 0.45f, accent, -19);
            Rect(root, "RoofEdge", 0, 1.0f, 2.9f, 0.08f, accent.Darken(0.3f), -18);
            Rect(root, "Door", 0, -0.5f, 0.9f, 1.2f, accent.Darken(0.35f), -18);
            Rect(root, "WindowLeft", -0.8f, -0.05f, 0.55f, 0.45f, C("window", "#BFE6FF"), -18);
            Rect(root, "WindowRight", 0.8f, -0.05f, 0.55f, 0.45f, C("window", "#BFE6FF"), -18);
            Rect(root, "Ground", 0, -1.15f, 3.0f, 0.12f, C("edge", "#4A3F36"), -17);

            var pivot = Node(root, "ReferencePosition", 0, -1.25f).Transform;
            var dooper = Node(root, "GoodsPoint", 0, -0.4f).Transform;
            // The level-up button with the level beside it and the arrows of what cash reaches.
            var levelUp = Node(root, "LevelUp", 0, 0.68f);
            var (renderer, localized) = LevelUpButton(levelUp, 1.35f, 0.46f, -0.48f, 0.28f, 0.12f, 0.24f, 0.95f, new Vector2(1.5f, 0.6f));
            var arrows = Node(levelUp, "Arrows", isMarket ? 0.95f : -0.95f, 0);
            // Makes three alternative stacks, not three single arrows: child i holds i + 1 arrows
            // in a column centred on 0. For i = 2 they sit at -0.24, 0 and 0.24, for i = 1 at
            // -0.12 and 0.12. All start hidden, and showing one child gives the full mark for that
            // count.
            for (var i = 0; i < 3; i++)
            {
                var child = Node(arrows, "Arrow" + (i + 1));
                for (var a = 0; a <= i; a++)
                    Rect(child, "Up" + a, 0, -0.12f * i + 0.24f * a, 0.3f, 0.3f, C("arrow", "#FFCF4A"), 12, UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp));
                child.SetActive(false);
            }
            var bottleneck = BottleneckMark(root, isMarket ? -1.0f : 1.0f, 0.68f);
            var boost = Node(root, "ManagerBoost", 0, 1.7f);
            Circle(boost, "Badge", 0, 0, 0.46f, C("boost", "#FF9A1F"), 12);
            var boostIcon = Rect(boost, "Icon", 0, 0, 0.3f, 0.3f, Color.White, 13, UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp));
            boost.SetActive(false);
            var slot = BuildManagerSlot(root, isMarket ? -0.85f : 0.85f, -1.12f, isWorkstation: false);
            // The face, arrow and level are children of the button's object, so this one component
            // governs all of them.
            GameplayOnly(renderer.GameObject);

            if (isMarket)
            {
                var market = root.AddComponent<MarketComponent>();
                Dress(market, pivot, dooper, renderer, localized, arrows.Transform, bottleneck, boost, boostIcon, slot);
                var floating = Node(root, "SaleAmounts", 0, 1.1f).AddComponent<InventoryAnimationContainerComponent>();
                floating.AnimationComponentTemplate = new CodeTemplate("SaleAmount", r => BuildSaleAmount(r));
                market.InventoryAnimationContainer = floating;
                // The start x has the sign of the shop's own side: 1.2 here and -1.2 for the
                // stockroom's carts.
                market.TransporterTemplate = new CodeTemplate("Transporter", r => BuildTransporter<MarketTransporterComponent>(r, 1.2f, C("coins", "#F2B705")));
            }
            else
            {
                var stockroom = root.AddComponent<WarehouseComponent>();
                Dress(stockroom, pivot, dooper, renderer, localized, arrows.Transform, bottleneck, boost, boostIcon, slot);
                var shelf = Node(root, "StockList", 0, 1.25f);
                // Stock entries placed under the shelf are spaced by this layout each frame. The
                // slot circle of an entry is 0.27 wide, so 0.28 leaves neighbours 0.01 apart.
                shelf.AddComponent<FloorRowLayout>().Spacing = 0.28f;
                stockroom.InputResourcesContainer = shelf.Transform;
                stockroom.PresetTemplate = new CodeTemplate("StockEntry", r => BuildStockEntry(r));
                stockroom.TransporterTemplate = new CodeTemplate("Transporter", r => BuildTransporter<WarehouseTransporterComponent>(r, -1.2f, C("crate", "#C8A27A")));
            }
        }

        /// <summary>
        /// Adds a visibility component that lists only the gameplay interface. It is returned for
        /// callers that must keep hold of it, as BuildWorkstation does for the purchase button;
        /// BuildShop ignores the result.
        /// </summary>
        private static Scenes.Game.Interface.InterfaceBasedVisibility GameplayOnly(GameObject target)
        {
            var visibility = target.AddComponent<Scenes.Game.Interface.InterfaceBasedVisibility>();
            visibility.Interfaces = new Scenes.Game.Interface.BaseGameInterface[] { new Scenes.Game.Interface.ScriptableInterfaces.GameplayInterface() };
            return visibility;
        }

        /// <summary>
        /// LevelUpButton sets this key on each level text it makes, so the shops and the
        /// workstations share one wording.
        /// </summary>
        public const string StationLevelKey = "Factory.General.Station.Level";

        /// <summary>
        /// Sets the fields both shops inherit from their common base. The four type arguments are
        /// inferred from that base class, so callers just pass the component. What only one shop
        /// has is set in its branch of BuildShop.
        /// </summary>
        private static void Dress<TState, TUpgrade, TView, TTransporter>(BaseShopComponent<TState, TUpgrade, TView, TTransporter> shop, Transform pivot,
            Transform dooper, ButtonRenderer button, LocalizedWorldText level, Transform arrows, GameObject bottleneck, GameObject boost,
            SpriteRenderer boostIcon, AutomationManagerComponent slot)
            where TState : Tarnwicks.State.Entity.BaseShopState<TState, TUpgrade, TTransporter>
            where TUpgrade : Tarnwicks.Config.Entity.BaseShopUpgradeSetting, new()
            where TView : Component, IShopTransporterView
            where TTransporter : Tarnwicks.State.Entity.BaseTransporterState
        {
            shop.ReferencePositionPivot = pivot;
            shop.TransformDooperReferencePoint = dooper;
            shop.LevelUpButton = button;
            shop.TextLevel = level;
            shop.ContainerUpgradeNotifications = arrows;
            shop.ContainerBottleneck = bottleneck;
            shop.ContainerActive = new[] { boost };
            shop.ImageIcon = boostIcon;
            shop.DefaultColor = Color.White;
            shop.AutomationManagerComponent = slot;
        }

        /// <summary>A cart with its driver: the front look drives down the floor, the back look up it.</summary>
        private static T BuildTransporter<T>(GameObject root, float startX, Color load) where T : Component, new()
        {
            var view = root.AddComponent<T>();
            var tap = Node(root, "TapGlow", 0, 0.45f);
            var glowRing = Circle(tap, "Ring", 0, 0, 1.05f, Color.White.WithAlpha(0.28f), 19);
            var front = Node(root, "Front");
            // Draw order gives depth: in the front look the driver is at 21 behind a cart starting
            // at 22, in the back look the driver is at 23 over a cart bed at 21.
            Figure(front, flip: false, order: 21);
            Cart(front, load, out var frontLoad, 22);
            var back = Node(root, "Back");
            Cart(back, load, out var backLoad, 21);
            Figure(back, flip: true, order: 23);
            var loads = Node(root, "Load");
            // Both load blocks move under one node, so a single object shows or hides the load
            // whichever look is visible. Passing true keeps their place in the world; both stand
            // at y 0.49 with the same size and colour, so they coincide. From here on they no
            // longer follow Front and Back being hidden.
            frontLoad.Transform.SetParent(loads.Transform, true);
            backLoad.Transform.SetParent(loads.Transform, true);
            var amount = Node(root, "Amount", 0, 1.45f).AddComponent<WorldText>();
            amount.FontSize = 0.24f;
            amount.Plate = C("plate", "#3B2F2A").WithAlpha(0.85f);
            amount.SortingOrder = 30;
            var barFrame = Node(root, "Progress", 0, 1.15f);
            Rect(barFrame, "Back", 0, 0, 0.8f, 0.14f, C("edge", "#4A3F36"), 28);
            // The pivot sits on the bar's left end: the bar is 0.76 wide and shifted by half of
            // that, so it starts at the pivot's x 0. Scaling the pivot along x then fills from
            // left to right and not out from the middle.
            var fillPivot = Node(barFrame, "Fill", -0.38f, 0);
            var fill = fillPivot.AddComponent<SpriteRendererFillAmount>();
            Rect(fillPivot, "Bar", 0.38f, 0, 0.76f, 0.09f, C("action", "#35B24A"), 29);
            barFrame.SetActive(false);
            var goods = Node(root, "GoodsPoint", 0, 0.45f);
            var stream = root.AddComponent<GoodsStream>();
            // T is known only as a Component, so the concrete type is matched here to let the
            // compiler infer Wire's type arguments. A new kind of transporter needs a case of its
            // own; otherwise the view is returned with none of its fields set.
            switch (view)
            {
                case WarehouseTransporterComponent w: Wire(w); break;
                case MarketTransporterComponent m: Wire(m); break;
            }
            return view;

            void Wire<TC, TS>(BaseTransporterComponent<TC, TS> t) where TC : class, Tarnwicks.State.Entity.IManualExecutable, Tarnwicks.State.Entity.ITransporterInteractive
                where TS : Tarnwicks.State.Entity.BaseTransporterState
            {
                t.TransporterStartX = startX;
                t.MinOffset = new Vector2(-0.12f, 0f);
                t.MaxOffset = new Vector2(0.12f, 0.1f);
                t.GlowBehaviours = new Behaviour[] { glowRing };
                // Must run after both drivers are built; inactive objects are included so that
                // neither look is missed. ToArray runs the Select once, which matters because it
                // adds a component per skeleton and would add more with each further enumeration.
                t.TransporterGlowComponent = root.GetComponentsInChildren<Skeleton>(includeInactive: true)
                    .Select(f => f.GameObject.AddComponent<TransporterGlowComponent>()).ToArray();
                t.FrontObject = front;
                t.BackObject = back;
                t.LoadObject = loads;
                t.TextBucket = amount;
                t.SpriteRendererProgressBar = fill;
                t.TransformDooperReference = goods.Transform;
                t.GoodsStream = stream;
                t.Animators = root.GetComponentsInChildren<Skeleton>(includeInactive: true).ToArray();
            }
        }

        private static void Figure(GameObject parent, bool flip, int order)
        {
            var figure = Node(parent, "Driver", -0.05f, 0.2f);
            figure.Transform.LocalScale = new Vector3(0.42f, 0.42f, 1);
            var skeleton = figure.AddComponent<Skeleton>();
            skeleton.Data = StockSkeletons.Person();
            // The remainder keeps the index valid when there are few skins: with three, the back
            // look takes 2 and the front 1; with two, they take 0 and 1; with one, both take 0. An
            // empty list would throw a division by zero.
            skeleton.SetSkin(StockSkeletons.PersonSkins[flip ? 2 % StockSkeletons.PersonSkins.Length : 1 % StockSkeletons.PersonSkins.Length].Name);
            skeleton.FlipX = flip;
            skeleton.Play("Idle");
            skeleton.SortingOrder = order;
        }

        /// <summary>
        /// Uses three layers from the given order: the bed, then the rim and wheels, then the load.
        /// The load is handed out so that BuildTransporter can move it to a node of its own.
        /// </summary>
        private static void Cart(GameObject parent, Color load, out SpriteRenderer loadBlock, int order)
        {
            var cart = Node(parent, "Cart", 0, 0.05f);
            Rect(cart, "Bed", 0, 0.16f, 0.8f, 0.28f, C("cart", "#9C7A5B"), order);
            Rect(cart, "Rim", 0, 0.31f, 0.86f, 0.06f, C("edge", "#4A3F36"), order + 1);
            loadBlock = Rect(cart, "Load", 0, 0.44f, 0.62f, 0.24f, load, order + 2);
            Circle(cart, "WheelLeft", -0.24f, -0.02f, 0.2f, C("edge", "#4A3F36"), order + 1);
            Circle(cart, "WheelRight", 0.24f, -0.02f, 0.2f, C("edge", "#4A3F36"), order + 1);
        }

        /// <summary>The red "!" of a station its supply cannot keep up with; hidden until the view shows it.</summary>
        private static GameObject BottleneckMark(GameObject parent, float x, float y)
        {
            // The returned node is the one that is hidden, with the circle and the "!" under it,
            // so activating it shows the whole mark.
            var bottleneck = Node(parent, "Bottleneck", x, y);
            Circle(bottleneck, "Mark", 0, 0, 0.42f, C("danger", "#E5484D"), 12);
            var bang = Node(bottleneck, "Bang").AddComponent<WorldText>();
            bang.Text = "!";
            bang.FontSize = 0.3f;
            bang.SortingOrder = 13;
            bottleneck.SetActive(false);
            return bottleneck;
        }

        /// <summary>
        /// The label comes back with its object inactive, so setting its text is not enough: the
        /// object must be activated as well.
        /// </summary>
        private static WorldText Label(GameObject parent, string name, float x, float y)
        {
            var text = Node(parent, name, x, y).AddComponent<WorldText>();
            text.FontSize = 0.26f;
            text.Plate = C("plate", "#3B2F2A").WithAlpha(0.8f);
            text.SortingOrder = 8;
            text.GameObject.SetActive(false);
            return text;
        }

        private static WarehouseResourceItem BuildStockEntry(GameObject root)
        {
            var item = root.AddComponent<WarehouseResourceItem>();
            Circle(root, "Slot", 0, 0, 0.27f, C("window", "#BFE6FF").Darken(0.1f), -16);
            item.Swatch = Circle(root, "Good", 0, 0, 0.2f, Color.White, -15);
            item.Icon = Rect(root, "Icon", 0, 0, 0.22f, 0.22f, Color.White, -14);
            return item;
        }

        private static InventoryAnimationComponent BuildSaleAmount(GameObject root)
        {
            var element = root.AddComponent<InventoryAnimationComponent>();
            // Orders 40 and 41 lift the amount over the carts, whose parts end at 30, and keep the
            // coin over the text.
            element.Sprite_InventoryIcon = Rect(root, "Icon", -0.65f, 0, 0.34f, 0.34f, Color.White, 41, UISystem.Current.Sprites.Get(GameSprites.CoinGold));
            var text = Node(root, "Amount", 0.15f, 0).AddComponent<WorldText>();
            text.FontSize = 0.3f;
            text.Color = C("coinsText", "#FFE08A");
            text.Plate = C("plate", "#3B2F2A").WithAlpha(0.7f);
            text.SortingOrder = 40;
            element.Text_Amount = text;
            return element;
        }

        private static void BuildBarrier(GameObject root)
        {
            var barrier = root.AddComponent<BarrierComponent>();
            barrier.SkinName = "Barrier";
            barrier.BarrierHeight = HeaderHeight;
            // The barrier's origin is the top of its header and a row is positioned by its middle,
            // so the first row is centred at -1 - 1.5 = -2.5 and covers -1 to -4, directly below
            // the header.
            barrier.YPositionWorkstationStart = -HeaderHeight - RowHeight / 2;
            // Numbers the stations from 1. Each lambda keeps its own i, so a template instantiated
            // later still builds the station it was made for.
            barrier.WorkstationPresets = Enumerable.Range(1, Products.Length)
                .Select(i => (IGameObjectTemplate)new CodeTemplate("Station" + i, ws => BuildWorkstation(ws, i))).ToArray();
            var header = Node(root, "Header");
            Rect(header, "Slab", 0, -HeaderHeight / 2, Width, HeaderHeight, C("header", "#5A4B40"), -30);
            Rect(header, "Edge", 0, -0.06f, Width, 0.12f, C("edge", "#4A3F36"), -29);
            Rect(header, "Stripe", 0, -HeaderHeight + 0.06f, Width, 0.12f, C("edge", "#4A3F36"), -29);
            barrier.SepratorItems = new[] { Rect(header, "Seprator", 0, 0.05f, Width, 0.1f, C("stripe", "#FFCF4A"), -28).GameObject };
            var locked = Node(root, "Locked", 2.5f, -HeaderHeight / 2);
            Circle(locked, "Shackle", 0, 0.16f, 0.42f, C("lock", "#B8B2AA"), -26);
            // A disc in the header's colour laid over the shackle, which turns it into a ring 0.1
            // thick. It has to use the same slot as the slab behind it, or the hole would show as
            // a spot.
            Circle(locked, "ShackleHole", 0, 0.16f, 0.22f, C("header", "#5A4B40"), -25);
            Rect(locked, "LockBody", 0, -0.08f, 0.5f, 0.4f, C("lock", "#B8B2AA"), -24);
            barrier.ContainerLocked = locked;
            // An open padlock where the closed one stood: the floor is the player's now.
            var unlocked = Node(root, "Unlocked", 2.5f, -HeaderHeight / 2);
            // Falls back to a green disc when the picture is not available, so an unlocked barrier
            // has a badge either way.
            if (Tarnwicks.Assets.BuiltInPictures.Find("floor-unlocked") is { } open) Rect(unlocked, "Badge", 0, 0, 0.6f, 0.6f, Color.White, -26, open);
            else Circle(unlocked, "Badge", 0, 0, 0.5f, C("market", "#35B24A"), -26);
            barrier.ContainerUnlocked = unlocked;
        }

        /// <summary>
        /// Builds one row around its middle, from y -1.5 to 1.5. Three groups matter: fixed parts
        /// on the root, Active under the bouncing station for a working row, and Inactive for one
        /// still for sale.
        /// </summary>
        private static void BuildWorkstation(GameObject root, int index)
        {
            var view = root.AddComponent<WorkstationComponent>();
            view.SkinName = "Station" + index;
            view.WorkstationHeight = RowHeight;
            view.ReferencePositionPivot = Node(root, "ReferencePosition", 0, -1.25f).Transform;
            view.TranformWarehouseDooperReference = Node(root, "StockPoint", -2.35f, -0.75f).Transform;
            view.TranformMarketDooperReferencePoint = Node(root, "OutputPoint", 2.15f, -0.75f).Transform;
            // Odd and even stations alternate between two floor colours, so neighbouring rows can
            // be told apart.
            var floor = index % 2 == 1 ? C("floorA", "#6B5B4E") : C("floorB", "#7A6A5C");
            // The index counts from 1: station 1 takes the first colour, 12 the last, and 13 would
            // start over. An index of 0 would give -1 and throw.
            var product = Color.FromHex(Products[(index - 1) % Products.Length]);
            Rect(root, "Floor", 0, 0, Width, RowHeight, floor, -40);
            Rect(root, "FloorLine", 0, -RowHeight / 2 + 0.06f, Width, 0.12f, C("edge", "#4A3F36"), -39);
            Rect(root, "Wall", 0, RowHeight / 2 - 0.5f, Width, 1.0f, floor.Darken(0.12f), -39);
            // The level-up button on the wall, with the level on it.
            var levelUp = Node(root, "LevelUp", -2.1f, RowHeight / 2 - 0.5f);
            (view.LevelUpButton, view.TextLevel) = LevelUpButton(levelUp, 1.6f, 0.5f, -0.56f, 0.3f, 0.14f, 0.26f, 1.1f, new Vector2(1.7f, 0.7f));
            // Stock crate, the machine with its product lamp, and the worker at the bench; they bounce together on a tap boost.
            var station = Node(root, "Station");
            // Only what hangs under this node bounces, which includes Active with the worker,
            // goods and bars. The floor, the wall and the level-up button belong to the root and
            // stay still.
            view.BounceTransform = station.Transform;
            Rect(station, "Crate", -2.35f, -0.95f, 0.8f, 0.7f, C("cart", "#9C7A5B"), -5);
            Rect(station, "CrateBand", -2.35f, -0.95f, 0.8f, 0.12f, C("edge", "#4A3F36"), -4);
            Rect(station, "Machine", 0.9f, -0.55f, 1.7f, 1.5f, C("machine", "#D7E1EA"), -6);
            Rect(station, "MachineFoot", 0.9f, -1.35f, 1.9f, 0.15f, C("edge", "#4A3F36"), -5);
            // The machine's window shows the product in the making, its number plate below.
            Circle(station, "Window", 0.9f, -0.35f, 0.78f, Color.Lerp(product, Color.White, 0.6f), -4);
            view.SpriteRendererProcess = Rect(station, "Product", 0.9f, -0.35f, 0.62f, 0.62f, Color.White, -3);
            // An empty renderer made by Rect shows as a white block, so this one stays hidden
            // until it has a product to show. The input and finished goods below are hidden for
            // the same reason.
            view.SpriteRendererProcess.GameObject.SetActive(false);
            var number = Node(station, "Number", 0.9f, -1.02f).AddComponent<WorldText>();
            number.FontSize = 0.24f;
            number.Color = C("edge", "#4A3F36");
            number.SortingOrder = -3;
            view.TextWorkstationNumber = number;
            Rect(station, "Chute", 2.15f, -0.9f, 0.8f, 0.35f, product.Darken(0.25f), -5);
            Rect(station, "Bench", -0.9f, -1.05f, 1.2f, 0.5f, C("bench", "#9C7A5B"), -6);
            var active = Node(station, "Active");
            // The input good on the crate and the finished good waiting on the chute.
            view.SpriteRendererInput = Rect(active, "Input", -2.35f, -0.68f, 0.46f, 0.46f, Color.White, -3);
            view.SpriteRendererInput.GameObject.SetActive(false);
            view.SpriteRendererProduct = Rect(active, "Produce", 2.15f, -0.55f, 0.46f, 0.46f, Color.White, -3);
            view.SpriteRendererProduct.GameObject.SetActive(false);
            var worker = Node(active, "Worker", -0.9f, -1.45f);
            worker.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
            // Its numbers are multiplied by the worker's scale of 1.2: the offset 0.75 becomes 0.9
            // and the diameter 1.5 becomes 1.8. Order 2 keeps it behind the worker at 3.
            var glow = Circle(worker, "Glow", 0, 0.75f, 1.5f, Color.White.WithAlpha(0.25f), 2);
            glow.GameObject.SetActive(false);
            var skeleton = worker.AddComponent<Skeleton>();
            skeleton.Data = StockSkeletons.Person();
            skeleton.Play("Idle");
            skeleton.SortingOrder = 3;
            view.Worker = skeleton;
            view.GlowBehaviours = new Behaviour[] { glow };
            view.TransformDooperWorkerReference = Node(active, "WorkerPoint", -0.4f, -0.5f).Transform;
            var bar = Node(active, "Progress", 0.9f, 0.45f);
            Rect(bar, "Back", 0, 0, 1.5f, 0.18f, C("edge", "#4A3F36"), 6);
            // The same left-end pivot as on the carts: the bar runs from -0.72 to 0.72 and leaves
            // 0.03 of the backing visible at each end.
            var fill = Node(bar, "Fill", -0.72f, 0);
            Rect(fill, "Bar", 0.72f, 0, 1.44f, 0.12f, C("action", "#35B24A"), 7);
            view.SpriteRendererProgressBar = fill.AddComponent<SpriteRendererFillAmount>();
            bar.SetActive(false);
            // Faster than a bar can show: a full striped bar with the output per second over it.
            var streaming = Node(active, "Streaming", 0.9f, 0.45f);
            Rect(streaming, "Back", 0, 0, 1.5f, 0.18f, C("edge", "#4A3F36"), 6);
            Rect(streaming, "Bar", 0, 0, 1.44f, 0.12f, C("boost", "#FF9A1F"), 7);
            // The bar of 1.44 is split into four parts of 0.36 with a stripe in the middle of
            // each, at -0.54, -0.18, 0.18 and 0.54.
            for (var i = 0; i < 4; i++) Rect(streaming, "Stripe" + i, -0.54f + i * 0.36f, 0, 0.12f, 0.12f, C("boost", "#FF9A1F").Darken(0.2f), 8);
            streaming.SetActive(false);
            view.ConainerStreamingProgress = streaming;
            var perSecond = Label(active, "PerSecond", 0.9f, 0.8f);
            perSecond.Color = C("coinsText", "#FFE08A");
            view.TextProductionPerSecond = perSecond;
            view.ContainerBottleneck = BottleneckMark(active, -1.85f, -0.3f);
            view.TextWarehouseBucket = Label(active, "Stock", -2.35f, -0.3f);
            view.TextMarketBucket = Label(active, "Output", 2.15f, -0.3f);
            view.ActiveObject = active;
            // For sale: a dark cover with the price button on the next one to buy.
            var inactive = Node(root, "Inactive");
            // Covers x -2.1 to 2.8 and y -1.475 to 0.275, so the machine's lower part and the
            // worker are dimmed while the wall above stays clear. Orders 30 to 34 for the cover
            // and button lie over the station's own parts, which end at 13.
            Rect(inactive, "Cover", 0.35f, -0.6f, 4.9f, 1.75f, C("locked", "#000000").WithAlpha(0.45f), 30);
            var buy = Node(inactive, "Buy", 0, -0.2f);
            // Face, coin and price sit under the edge that takes the tap, so whatever raises the button (the
            // tutorial's highlight) raises all of it.
            var buyEdge = Rect(buy, "Edge", 0, -0.05f, 2.2f, 0.8f, C("action", "#35B24A").Darken(0.3f), 31);
            // Measured from the edge, not from Buy: the face covers -0.28 to 0.44 of an edge that
            // runs from -0.4 to 0.4, which leaves a dark lip of 0.12 at the bottom.
            Rect(buyEdge.GameObject, "Face", 0, 0.08f, 2.2f, 0.72f, C("action", "#35B24A"), 32);
            var cart = Rect(buyEdge.GameObject, "Icon", -0.75f, 0.08f, 0.4f, 0.4f, Color.White, 33, UISystem.Current.Sprites.Get(GameSprites.CoinGold));
            var collider = buyEdge.GameObject.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(2.3f, 0.9f);
            var button = buyEdge.GameObject.AddComponent<ButtonRenderer>();
            button.Collider = collider;
            // Despite the variable's name this is the coin picture, and it is what the button gets
            // as its renderer, as LevelUpButton does with the arrow.
            button.Renderer = cart;
            view.PurchaseButton = button;
            // The whole button hides, face and price with it, when it is not the next one to buy.
            view.PurchaseVisibility = GameplayOnly(buy);
            var cost = Node(buyEdge.GameObject, "Cost", 0.2f, 0.08f).AddComponent<WorldText>();
            cost.FontSize = 0.34f;
            cost.MaxWidth = 1.4f;
            cost.SortingOrder = 34;
            view.TextCost = cost;
            view.InactiveObject = inactive;
            // The row is thus built in its working look, with Active shown and the sale cover
            // hidden; the view holds both objects to switch between them.
            inactive.SetActive(false);
            // The workstation's own manager on the wall and its boost badge over the worker.
            view.AutomationManagerComponent = BuildManagerSlot(root, 1.35f, RowHeight / 2 - 0.9f, isWorkstation: true);
            var badge = Node(active, "ManagerBoost", -0.9f, 0.55f);
            Circle(badge, "Badge", 0, 0, 0.42f, C("boost", "#FF9A1F"), 12);
            view.ImageIcon = Rect(badge, "Icon", 0, 0, 0.28f, 0.28f, Color.White, 13, UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp));
            badge.SetActive(false);
            view.ContainerActive = new[] { badge };
        }
    }

    /// <summary>Lays the shown children out in a centred row.</summary>
    public sealed class FloorRowLayout : Behaviour
    {
        /// <summary>
        /// The distance between the middles of neighbours, not the gap between their edges.
        /// </summary>
        public float Spacing = 0.3f;
        /// <summary>
        /// Kept between frames only to reuse its memory; the contents are rebuilt in each
        /// LateUpdate and hold nothing worth reading elsewhere.
        /// </summary>
        private readonly List<GameObject> mShown = new();

        /// <summary>
        /// Runs every frame, so the row closes up by itself when a child is added, removed or
        /// hidden. It also sets y and z to 0, so a position given to a shown child elsewhere does
        /// not last.
        /// </summary>
        protected override void LateUpdate()
        {
            mShown.Clear();
            // By index: a foreach over the read-only list boxes its enumerator, every frame.
            var children = GameObject.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].ActiveSelf) mShown.Add(children[i]);
            // Half the row's length to the left of the middle: three children at 0.28 start at
            // -0.28 and go on to 0 and 0.28, and a single one sits at 0. With none shown the value
            // is unused, as the loop does not run.
            var x = -(mShown.Count - 1) * Spacing / 2;
            foreach (var child in mShown)
            {
                child.Transform.LocalPosition = new Vector3(x, 0, 0);
                x += Spacing;
            }
        }
    }

    /// <summary>The built-in floor grows with the season's barriers, so its camera stop at the bottom follows the last
    /// workstation (where the floor puts its lower boundary once shown) instead of sitting at a fixed height: a whole
    /// row below it, so that the last workstation's buttons come up clear of the HUD's bottom bar.</summary>
    public sealed class FloorBottomClamp : Behaviour
    {
        /// <summary>
        /// Has to be assigned before Start; with null the camera stop keeps the place BuildGameSkin
        /// gave it.
        /// </summary>
        public GameSkin? Skin;

        protected override void Start()
        {
            // Works with world positions and replaces only the height: a boundary at -20 puts the
            // stop at -23. It runs once, so the lower boundary must be in its final place by then,
            // and both markers must exist or nothing moves.
            if (Skin?.BoundaryMaxY is { } bottom && Skin.CameraClampMaxY is { } clamp)
                clamp.Position = clamp.Position with { Y = bottom.Position.Y - BuiltInFloor.RowHeight };
        }
    }
}
