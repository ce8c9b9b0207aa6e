using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Skin.Panorama;
using Tarnwicks.Skin;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in scenery items ("Remote/PanoramaSkin/" + name): the mill that hands out its card's reward
    /// and the smuggler in his long coat.</summary>
    public static partial class BuiltInFloor
    {
        private static readonly string[] BladeColours = { "#9C7A5B", "#E5484D", "#F2B705" };

        /// <summary>How fast the mill's sails turn (clockwise, as the wind takes them).</summary>
        public const float SailDegreesPerSecond = 40;

        public static AssetEntry PanoramaWindmillEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("PanoramaSkin", BuildWindmill), labels);

        public static AssetEntry PanoramaSmugglerEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("PanoramaSkin", BuildSmuggler), labels);

        public static AssetEntry PanoramaSteamworksEntry(string key, IEnumerable<string> labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("PanoramaSkin", BuildSteamworks), labels);

        private static readonly string[] SteamworksRoofColours = { "#8B4DE8", "#3A8EE6", "#F2B705" };

        /// <summary>The steam works: a brick hall whose roof changes colour with the card's level; while its boost waits a
        /// green bubble shows the boost, while the boost runs the chimney smokes and a plate shows the boost's time left,
        /// else a plate shows the time until the next one.</summary>
        private static GameObject BuildSteamworks(Transform? parent)
        {
            var root = new GameObject("Steamworks", null, active: false, parent?.GameObject);
            var view = root.AddComponent<ClaimablePanoramaBoostSkin>();
            view.mSkinName = "Steamworks";
            var body = Node(root, "Body");
            view.Container = body;
            Rect(body, "Chimney", 0.35f, -0.35f, 0.22f, 0.7f, C("brickDark", "#7A3B2E"), -65);
            Rect(body, "Hall", 0, -0.95f, 1.3f, 0.8f, C("brick", "#B5563F"), -64);
            Rect(body, "HallEdge", 0, -1.38f, 1.4f, 0.08f, C("edge", "#4A3F36"), -63);
            Rect(body, "Door", -0.3f, -1.13f, 0.3f, 0.42f, C("edge", "#4A3F36"), -63);
            Rect(body, "Window", 0.25f, -0.95f, 0.4f, 0.26f, C("window", "#BFE6FF"), -63);
            var levels = new List<CardLevelGameObjectContainer>();
            for (var i = 0; i < SteamworksRoofColours.Length; i++)
            {
                var roof = Node(body, "Roof" + (i + 1), 0, -0.47f);
                Rect(roof, "Slab", 0, 0, 1.5f, 0.22f, Color.FromHex(SteamworksRoofColours[i]), -62);
                roof.SetActive(i == 0);
                levels.Add(new CardLevelGameObjectContainer { Level = i + 1, ContainerAssets = new[] { roof } });
            }
            view.ContainerLvlAssets = levels.ToArray();

            var unlocked = Node(body, "Unlocked");
            view.ContainerUnlocked = unlocked;
            var ready = Node(unlocked, "Ready", 1.05f, -0.75f);
            Circle(ready, "Edge", 0, -0.03f, 0.9f, C("action", "#35B24A").Darken(0.3f), -58);
            Circle(ready, "Face", 0, 0, 0.84f, C("action", "#35B24A"), -57);
            Rect(ready, "Notch", -0.43f, 0, 0.18f, 0.18f, C("action", "#35B24A"), -58).Transform.LocalRotation = 45;
            var icon = Rect(ready, "Icon", 0, 0, 0.56f, 0.56f, Color.White, -56);
            icon.DrawWhenEmpty = false;
            view.ContainerClaimable = new[] { ready };

            var running = Node(unlocked, "Running");
            for (var i = 0; i < 3; i++)
                Circle(running, "Smoke" + i, 0.35f + i * 0.12f, 0.12f + i * 0.2f, 0.24f + i * 0.08f, C("smoke", "#E8E4DE").WithAlpha(0.85f), -61);
            var runningIcon = Rect(running, "Icon", -0.38f, -1.65f, 0.3f, 0.3f, Color.White, -54);
            runningIcon.DrawWhenEmpty = false;
            var runningTimer = Node(running, "Timer", 0.12f, -1.65f).AddComponent<WorldText>();
            runningTimer.FontSize = 0.2f;
            runningTimer.MaxWidth = 1.3f;
            runningTimer.Color = C("boostText", "#FFE08A");
            runningTimer.Plate = C("plate", "#3B2F2A").WithAlpha(0.85f);
            runningTimer.SortingOrder = -55;
            view.ContainerIsActive = new[] { running };
            view.ImageReward = new[] { icon, runningIcon };

            var cooling = Node(unlocked, "Cooldown", 0, -1.65f);
            var timer = cooling.AddComponent<WorldText>();
            timer.FontSize = 0.2f;
            timer.MaxWidth = 1.5f;
            timer.Plate = C("plate", "#3B2F2A").WithAlpha(0.85f);
            timer.SortingOrder = -55;
            view.TextTimer = new[] { timer, runningTimer };
            view.ContainerCooldown = new[] { cooling };

            view.ButtonTap = TapButton(body, 0.3f, -0.8f, new Vector2(2.3f, 1.8f));
            return root;
        }

        /// <summary>The mill: a tower whose blades change colour with the card's level; over it a green bubble with the
        /// reward and its amount while the reward waits, else a plate with the time left.</summary>
        internal static GameObject BuildWindmill(Transform? parent)
        {
            var root = new GameObject("Windmill", null, active: false, parent?.GameObject);
            var view = root.AddComponent<ClaimablePanoramaItemSkin>();
            view.mSkinName = "Windmill";
            var body = Node(root, "Body");
            view.Container = body;
            // The mill house is the scenery card's own picture, its sails over its thatch; without the atlas a plain
            // tower stands in.
            if (Tarnwicks.Assets.BuiltInPictures.Find("panorama-windmill") is { } house)
                Rect(body, "Tower", 0, -1.2f, 1.3f, 1.3f, Color.White, -64, house);
            else
            {
                Rect(body, "Tower", 0, -1.0f, 0.8f, 1.6f, C("tower", "#FFF8EC"), -64);
                Rect(body, "TowerEdge", 0, -1.8f, 0.9f, 0.08f, C("edge", "#4A3F36"), -63);
                Rect(body, "Door", 0, -1.55f, 0.3f, 0.45f, C("edge", "#4A3F36"), -63);
                Rect(body, "TowerRoof", 0, -0.1f, 1.0f, 0.3f, C("roof", "#E5484D"), -63);
            }
            var levels = new List<CardLevelGameObjectContainer>();
            for (var i = 0; i < BladeColours.Length; i++)
            {
                var blades = Node(body, "Blades" + (i + 1), 0, -0.5f);
                // Across the roof like an X, so the lower sails leave the door in sight.
                blades.Transform.LocalRotation = 45;
                blades.AddComponent<FloorMotion>().DegreesPerSecond = -SailDegreesPerSecond;
                var colour = Color.FromHex(BladeColours[i]);
                Rect(blades, "BladeH", 0, 0, 1.8f, 0.14f, colour, -62);
                Rect(blades, "BladeV", 0, 0, 0.14f, 1.8f, colour, -62);
                Circle(blades, "Hub", 0, 0, 0.35f, C("edge", "#4A3F36"), -61);
                blades.SetActive(i == 0);
                levels.Add(new CardLevelGameObjectContainer { Level = i + 1, ContainerAssets = new[] { blades } });
            }
            view.ContainerLvlAssets = levels.ToArray();

            var unlocked = Node(body, "Unlocked");
            view.ContainerUnlocked = unlocked;
            // Beside the tower at the hub's height, below the counters of the top of the floor.
            var ready = Node(unlocked, "Ready", 1.05f, -0.9f);
            Circle(ready, "Edge", 0, -0.03f, 1.0f, C("action", "#35B24A").Darken(0.3f), -58);
            Circle(ready, "Face", 0, 0, 0.94f, C("action", "#35B24A"), -57);
            Rect(ready, "Notch", -0.48f, 0, 0.2f, 0.2f, C("action", "#35B24A"), -58).Transform.LocalRotation = 45;
            var icon = Rect(ready, "Icon", 0, 0.08f, 0.5f, 0.5f, Color.White, -56);
            icon.DrawWhenEmpty = false;
            view.ImageReward = new[] { icon };
            var count = Node(ready, "Count", 0, -0.26f).AddComponent<WorldText>();
            count.FontSize = 0.24f;
            count.MaxWidth = 0.9f;
            count.SortingOrder = -55;
            view.TextRewardCount = new[] { count };
            view.ContainerClaimable = new[] { ready };

            var cooling = Node(unlocked, "Cooldown", 0, -2.1f);
            var timer = cooling.AddComponent<WorldText>();
            timer.FontSize = 0.22f;
            timer.MaxWidth = 1.6f;
            timer.Plate = C("plate", "#3B2F2A").WithAlpha(0.85f);
            timer.SortingOrder = -55;
            view.TextTimer = new[] { timer };
            view.ContainerCooldown = new[] { cooling };

            view.ButtonTap = TapButton(body, 0.4f, -0.7f, new Vector2(2.8f, 2.8f));
            return root;
        }

        /// <summary>The smuggler: a figure in a dark coat; a purple card bubble over him while he has an offer.</summary>
        private static GameObject BuildSmuggler(Transform? parent)
        {
            var root = new GameObject("Smuggler", null, active: false, parent?.GameObject);
            var view = root.AddComponent<SmugglerPanoramItemSkin>();
            view.mSkinName = "Smuggler";
            var body = Node(root, "Body");
            view.Container = body;
            // An item's position is its middle; the figure stands on its feet.
            var figure = Node(body, "Figure", 0, -1.3f);
            figure.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1);
            var skeleton = figure.AddComponent<Skeleton>();
            skeleton.Data = StockSkeletons.Person(new FigureLook(Color.FromHex("#4A3F36"), Color.FromHex("#F2C7A0"), Color.FromHex("#3B2F2A"), Cap: Color.FromHex("#8B4DE8")));
            skeleton.FlipX = true;
            skeleton.Play("Idle");
            skeleton.SortingOrder = -60;
            root.AddComponent<SkeletonAnimationComponent>().SkeletonAnimation = skeleton;

            var offer = Node(body, "Offer", -0.6f, -0.15f);
            Circle(offer, "Edge", 0, -0.03f, 0.62f, C("edge", "#4A3F36").WithAlpha(0.35f), -59);
            Circle(offer, "Face", 0, 0, 0.56f, GameColors.Premium, -58);
            Rect(offer, "Card", 0, 0, 0.22f, 0.3f, Color.White, -57, UISystem.Current.Sprites.Get(GeneratedSprites.Panel));
            view.ContainerActive = new[] { offer };
            view.ButtonTap = TapButton(body, 0, -0.85f, new Vector2(0.9f, 1.6f));
            return root;
        }

        private static ButtonRenderer TapButton(GameObject parent, float x, float y, Vector2 size)
        {
            var tap = Node(parent, "Tap", x, y);
            var collider = tap.AddComponent<BoxCollider2D>();
            collider.Size = size;
            var button = tap.AddComponent<ButtonRenderer>();
            button.Collider = collider;
            return button;
        }
    }
}
