using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Injection;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in factory floor, drawn from flat shapes: the game skin ("GameSkin") and the default season
    /// scenery ("SeasonSkin") with its stockroom, market, panorama, barrier and workstation views. Colours come from the
    /// theme's "Floor" skin. World units: the floor is 6.4 wide, a workstation row 3 high, a barrier's header 1.</summary>
    public static class BuiltInFloor
    {
        public const string ThemeSkin = "Floor";
        public const float Width = 6.4f;
        public const float RowHeight = 3f;
        public const float HeaderHeight = 1f;
        public const float BarriersStartY = -4.6f;
        /// <summary>The top of the floor the camera stops at: the panorama's upper part stays in view.</summary>
        public const float CameraTopY = 5.5f;

        private static readonly string[] Products = { "#E5484D", "#3A8EE6", "#FF9A1F", "#8B4DE8", "#35B24A", "#2EC4B6" };

        // The floor starts hidden: the game scene shows it once it is set up.
        public static AssetEntry GameSkinEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("GameSkin", BuildGameSkin, activeOnInstantiate: false), labels);

        public static AssetEntry SeasonSkinEntry(string key, IEnumerable<string> labels) => AssetEntry.FromFactory(key, BuildSeasonSkin, labels);

        /// <summary>The first-run story's view; its panels come with the story itself.</summary>
        public static AssetEntry ThreePanStoryEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("ThreePanStory", parent =>
            {
                var root = new GameObject("ThreePanStory", null, active: false, parent?.GameObject);
                root.AddComponent<ThreePanStoryComponent>();
                return root;
            }, activeOnInstantiate: false), labels);

        private static Color C(string slot, string fallback) => UITheme.Current.Color(ThemeSkin, slot, Color.FromHex(fallback));

        private static GameObject Node(GameObject parent, string name, float x = 0, float y = 0)
        {
            var go = new GameObject(name, null, true, parent);
            go.Transform.LocalPosition = new Vector3(x, y, 0);
            return go;
        }

        private static SpriteRenderer Rect(GameObject parent, string name, float x, float y, float w, float h, Color color, int order, Sprite? sprite = null)
        {
            var renderer = Node(parent, name, x, y).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.DrawWhenEmpty = true;
            renderer.Size = new Vector2(w, h);
            renderer.Color = color;
            renderer.SortingOrder = order;
            return renderer;
        }

        private static SpriteRenderer Circle(GameObject parent, string name, float x, float y, float d, Color color, int order) =>
            Rect(parent, name, x, y, d, d, color, order, UISystem.Current.Sprites.Get(GeneratedSprites.Circle));

        /// <summary>A white block hanging down from its position, for covers that grow downwards.</summary>
        private static Sprite? TopBlock()
        {
            var sprites = UISystem.Current.Sprites;
            if (sprites.TryGet("floor/top-block", out var made)) return made;
            if (sprites.Get(GeneratedSprites.Panel) is not { } panel) return null;
            // The panel's middle is solid white.
            var middle = new RectF(panel.Region.X + panel.Region.Width / 2 - 2, panel.Region.Y + panel.Region.Height / 2 - 2, 4, 4);
            var block = new Sprite("floor/top-block", panel.Texture, middle, new Vector2(0.5f, 1f), default, 4);
            sprites.Register(block);
            return block;
        }

        // ---- the game skin ----

        public static GameObject BuildGameSkin(Transform? parent)
        {
            GeneratedSprites.Register(UISystem.Current.Sprites);
            var root = new GameObject("GameSkin", null, active: false, parent?.GameObject);
            var skin = root.AddComponent<GameSkin>();
            skin.ID = "BuiltIn";
            skin.BoundaryMinY = Node(root, "BoundaryMinY", 0, CameraTopY).Transform;
            skin.BoundaryMaxY = Node(root, "BoundaryMaxY", 0, BarriersStartY).Transform;
            skin.CameraClampMinY = Node(root, "CameraClampMinY", 0, CameraTopY).Transform;
            skin.CameraClampMaxY = Node(root, "CameraClampMaxY", 0, BarriersStartY - 2 * RowHeight).Transform;
            skin.BarriersStartY = Node(root, "BarriersStartY", 0, BarriersStartY).Transform;
            skin.ImageBg = Rect(root, "Background", 0, BarriersStartY - 100, Width, 200, C("floorDeep", "#4A3F36"), -100);
            skin.ImageTopEntranceBg = Rect(root, "TopEntranceBackground", 0, -2.3f, Width, 4.6f, C("entrance", "#D9C7A7"), -90);
            skin.ImageDecorationBack = Rect(root, "DecorationBack", 0, -0.2f, Width, 0.4f, C("edge", "#4A3F36"), -80);
            skin.ImageDecorationFront = Rect(root, "DecorationFront", 0, BarriersStartY + 0.1f, Width, 0.2f, C("edge", "#4A3F36"), 40);
            skin.ImageLockOverlay = null;
            skin.TopEntranceContainer = Node(root, "TopEntrance").Transform;
            skin.BarrierContainer = Node(root, "Barriers").Transform;
            skin.Container_SeasonComplete = Node(root, "SeasonComplete").Transform;
            var overlay = Rect(root, "LockedOverlay", 0, BarriersStartY, Width, 1, C("locked", "#000000").WithAlpha(0.55f), 50, TopBlock());
            overlay.GameObject.SetActive(false);
            skin.SpriteRenderer_BarrierLockedOverlay = overlay;
            root.AddComponent<FloorBottomClamp>().Skin = skin;
            var pigeon = Node(root, "Pigeon", 2.4f, 1.2f);
            skin.PigeonComponent = pigeon.AddComponent<PigeonComponent>();
            skin.PigeonComponent.PigeonContainerTransform = pigeon.Transform;
            BuiltInHud.Template.Instantiate(root.Transform).GetComponent<HudParts>()?.Attach(skin);
            return root;
        }

        // ---- the season ----

        public static SeasonSkin BuildSeasonSkin()
        {
            GeneratedSprites.Register(UISystem.Current.Sprites);
            var sprites = UISystem.Current.Sprites;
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
            Rect(section, "SkyHigh", 0, 6.5f, Width + 2, 7, C("skyHigh", "#8FD3FF"), -70);
            Rect(section, "SkyLow", 0, 1.2f, Width + 2, 4.4f, C("skyLow", "#E8F6FF"), -69);
            Circle(section, "Sun", 1.9f, 4.3f, 1.3f, C("sun", "#FFE08A"), -68);
            Circle(section, "Cloud1", -1.8f, 4.6f, 0.9f, Color.White, -67);
            Circle(section, "Cloud2", -1.2f, 4.7f, 1.1f, Color.White, -67);
            Circle(section, "Cloud3", -0.6f, 4.55f, 0.8f, Color.White, -67);
            Circle(section, "HillBack", -2.2f, 0.2f, 4.2f, C("hillBack", "#7CC47F"), -66);
            Circle(section, "HillFront", 2.0f, -0.4f, 4.8f, C("hillFront", "#5DAE62"), -65);
            // The mill: a tower with a turning-blade hub on the hill.
            Rect(section, "Tower", -2.0f, 2.4f, 0.8f, 1.6f, C("tower", "#FFF8EC"), -64);
            Rect(section, "TowerRoof", -2.0f, 3.3f, 1.0f, 0.3f, C("roof", "#E5484D"), -63);
            Circle(section, "Hub", -2.0f, 3.0f, 0.35f, C("edge", "#4A3F36"), -62);
            Rect(section, "BladeH", -2.0f, 3.0f, 1.8f, 0.14f, C("edge", "#4A3F36"), -63);
            Rect(section, "BladeV", -2.0f, 3.0f, 0.14f, 1.8f, C("edge", "#4A3F36"), -63);
        }

        private static void BuildShop(GameObject root, bool isMarket)
        {
            var x = isMarket ? 1.55f : -1.55f;
            root.Transform.LocalPosition = new Vector3(x, -2.3f, 0);
            if (isMarket) root.AddComponent<MarketComponent>();
            else root.AddComponent<WarehouseComponent>();
            var accent = isMarket ? C("market", "#35B24A") : C("stockroom", "#3A8EE6");
            Rect(root, "Body", 0, 0, 2.6f, 2.2f, C("building", "#FFF8EC"), -20);
            Rect(root, "Roof", 0, 1.25f, 2.9f, 0.45f, accent, -19);
            Rect(root, "RoofEdge", 0, 1.0f, 2.9f, 0.08f, accent.Darken(0.3f), -18);
            Rect(root, "Door", 0, -0.5f, 0.9f, 1.2f, accent.Darken(0.35f), -18);
            Rect(root, "WindowLeft", -0.8f, 0.25f, 0.55f, 0.5f, C("window", "#BFE6FF"), -18);
            Rect(root, "WindowRight", 0.8f, 0.25f, 0.55f, 0.5f, C("window", "#BFE6FF"), -18);
            Rect(root, "Ground", 0, -1.15f, 3.0f, 0.12f, C("edge", "#4A3F36"), -17);
            // A parked cart with its load.
            var cart = Node(root, "Cart", isMarket ? -1.0f : 1.0f, -0.85f);
            Rect(cart, "Bed", 0, 0.12f, 0.7f, 0.32f, C("cart", "#9C7A5B"), -10);
            Rect(cart, "Load", 0, 0.38f, 0.5f, 0.22f, accent, -11);
            Circle(cart, "WheelLeft", -0.22f, -0.08f, 0.2f, C("edge", "#4A3F36"), -9);
            Circle(cart, "WheelRight", 0.22f, -0.08f, 0.2f, C("edge", "#4A3F36"), -9);
        }

        private static void BuildBarrier(GameObject root)
        {
            var barrier = root.AddComponent<BarrierComponent>();
            barrier.SkinName = "Barrier";
            barrier.BarrierHeight = HeaderHeight;
            barrier.YPositionWorkstationStart = -HeaderHeight - RowHeight / 2;
            barrier.WorkstationPresets = Enumerable.Range(1, Products.Length)
                .Select(i => (IGameObjectTemplate)new CodeTemplate("Station" + i, ws => BuildWorkstation(ws, i))).ToArray();
            var header = Node(root, "Header");
            Rect(header, "Slab", 0, -HeaderHeight / 2, Width, HeaderHeight, C("header", "#5A4B40"), -30);
            Rect(header, "Edge", 0, -0.06f, Width, 0.12f, C("edge", "#4A3F36"), -29);
            Rect(header, "Stripe", 0, -HeaderHeight + 0.06f, Width, 0.12f, C("edge", "#4A3F36"), -29);
            barrier.SepratorItems = new[] { Rect(header, "Seprator", 0, 0.05f, Width, 0.1f, C("stripe", "#FFCF4A"), -28).GameObject };
            var locked = Node(root, "Locked", 2.5f, -HeaderHeight / 2);
            Circle(locked, "Shackle", 0, 0.16f, 0.42f, C("lock", "#B8B2AA"), -26);
            Circle(locked, "ShackleHole", 0, 0.16f, 0.22f, C("header", "#5A4B40"), -25);
            Rect(locked, "LockBody", 0, -0.08f, 0.5f, 0.4f, C("lock", "#B8B2AA"), -24);
            barrier.ContainerLocked = locked;
            var unlocked = Node(root, "Unlocked", 2.5f, -HeaderHeight / 2);
            Circle(unlocked, "Badge", 0, 0, 0.5f, C("market", "#35B24A"), -26);
            barrier.ContainerUnlocked = unlocked;
        }

        private static void BuildWorkstation(GameObject root, int index)
        {
            var view = root.AddComponent<WorkstationComponent>();
            view.SkinName = "Station" + index;
            view.WorkstationHeight = RowHeight;
            var floor = index % 2 == 1 ? C("floorA", "#6B5B4E") : C("floorB", "#7A6A5C");
            var product = Color.FromHex(Products[(index - 1) % Products.Length]);
            Rect(root, "Floor", 0, 0, Width, RowHeight, floor, -40);
            Rect(root, "FloorLine", 0, -RowHeight / 2 + 0.06f, Width, 0.12f, C("edge", "#4A3F36"), -39);
            Rect(root, "Wall", 0, RowHeight / 2 - 0.5f, Width, 1.0f, floor.Darken(0.12f), -39);
            // Stock crate, the machine with its product lamp, and the worker at the bench.
            Rect(root, "Crate", -2.35f, -0.95f, 0.8f, 0.7f, C("cart", "#9C7A5B"), -5);
            Rect(root, "CrateBand", -2.35f, -0.95f, 0.8f, 0.12f, C("edge", "#4A3F36"), -4);
            Rect(root, "Machine", 0.9f, -0.55f, 1.7f, 1.5f, C("machine", "#D7E1EA"), -6);
            Rect(root, "MachineFoot", 0.9f, -1.35f, 1.9f, 0.15f, C("edge", "#4A3F36"), -5);
            Circle(root, "Product", 0.9f, -0.35f, 0.65f, product, -4);
            Rect(root, "Chute", 2.15f, -0.9f, 0.8f, 0.35f, product.Darken(0.25f), -5);
            Rect(root, "Bench", -0.9f, -1.05f, 1.2f, 0.5f, C("bench", "#9C7A5B"), -6);
            var worker = Node(root, "Worker", -0.9f, -1.45f);
            worker.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
            var skeleton = worker.AddComponent<Skeleton>();
            skeleton.Data = StockSkeletons.Person();
            skeleton.SetSkin(StockSkeletons.PersonSkins[(index - 1) % StockSkeletons.PersonSkins.Length].Name);
            skeleton.Play("Idle");
            skeleton.SortingOrder = 5;
        }
    }

    /// <summary>The built-in floor grows with the season's barriers, so its camera stop at the bottom follows the last
    /// workstation (where the floor puts its lower boundary once shown) instead of sitting at a fixed height.</summary>
    public sealed class FloorBottomClamp : Behaviour
    {
        public GameSkin? Skin;

        protected override void Start()
        {
            if (Skin?.BoundaryMaxY is { } bottom && Skin.CameraClampMaxY is { } clamp)
                clamp.Position = clamp.Position with { Y = bottom.Position.Y - BuiltInFloor.RowHeight / 2 };
        }
    }
}
