using System.Numerics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The built-in manager slot of a station and the managers' figures ("Remote/ManagerSkin/" + name):
    /// people in a dark suit with a tie in their rarity's colour.</summary>
    public static partial class BuiltInFloor
    {
        public const float ManagerScale = 0.45f;
        public const string HireKey = "Factory.General.Manager.Hire";

        private static readonly string[] Suits = { "#4A5568", "#2F4858", "#5A4B40", "#6B4E71", "#3D5A45" };

        private static readonly Dictionary<string, string> TieColours = new(StringComparer.Ordinal)
        {
            ["Common"] = "#9AA5B1", ["Rare"] = "#3A8EE6", ["Epic"] = "#8B4DE8", ["Legendary"] = "#FF9A1F",
        };

        /// <summary>A manager figure of the rarity in the maker's name ("ManagerFigure" + rarity, "ManagerFigure" alone
        /// for a generic manager); the suit's colour follows the skin name.</summary>
        public static Func<string, IEnumerable<string>, AssetEntry> ManagerFigureEntry(string rarity) => (key, labels) =>
            AssetEntry.FromValue(key, new InstantiableAsset("ManagerSkin", parent => BuildManagerFigure(parent, key, rarity)), labels);

        private static GameObject BuildManagerFigure(Transform? parent, string key, string rarity)
        {
            var name = key[(key.LastIndexOf('/') + 1)..];
            var root = new GameObject("Manager " + name, null, active: false, parent?.GameObject);
            var skin = root.AddComponent<ManagerSkin>();
            skin.SkinName = name;
            var figure = Node(root, "Figure");
            figure.Transform.LocalScale = new Vector3(ManagerScale, ManagerScale, 1);
            var skeleton = figure.AddComponent<Skeleton>();
            var suit = Color.FromHex(Suits[(int)((uint)StableHash(name) % Suits.Length)]);
            var tie = Color.FromHex(TieColours.GetValueOrDefault(rarity, TieColours["Common"]));
            skeleton.Data = StockSkeletons.Person(new FigureLook(suit, Color.FromHex("#F2C7A0"), Color.FromHex("#3B2F2A"), Tie: tie), "manager");
            skeleton.Play("Idle");
            skeleton.SortingOrder = 14;
            return root;
        }

        // Names pick the same suit on every run (string.GetHashCode is seeded per process).
        private static int StableHash(string text)
        {
            var hash = 17;
            foreach (var c in text) hash = hash * 31 + c;
            return hash;
        }

        /// <summary>The slot: the hire prompt (a round plate with a person), its "Hire" label while the station runs
        /// by tap, a check once it runs by itself, the hint arrow and the tap area; the portrait stands at its foot.</summary>
        private static AutomationManagerComponent BuildManagerSlot(GameObject parent, float x, float y, bool isWorkstation)
        {
            var root = Node(parent, "ManagerSlot", x, y);
            var slot = root.AddComponent<AutomationManagerComponent>();
            slot.IsWorkstationManager = isWorkstation;
            slot.mInterfaceBasedVisibility = GameplayOnly(root);
            var container = Node(root, "Manager");
            slot.ManagerContainer = container;

            var prompt = Node(container, "Prompt", 0, 0.45f);
            Circle(prompt, "Edge", 0, -0.04f, 0.72f, C("hire", "#3A8EE6").Darken(0.3f), 14);
            Circle(prompt, "Plate", 0, 0, 0.7f, C("hire", "#3A8EE6"), 15);
            // The button tints the person: white at rest, grey while pressed.
            var person = Rect(prompt, "Person", 0, 0, 0.44f, 0.44f, Color.White, 16, UISystem.Current.Sprites.Get(GeneratedSprites.Person));
            Circle(prompt, "PlusBadge", 0.26f, 0.26f, 0.28f, C("action", "#35B24A"), 17);
            Rect(prompt, "Plus", 0.26f, 0.26f, 0.18f, 0.18f, Color.White, 18, UISystem.Current.Sprites.Get(GeneratedSprites.Plus));
            slot.ContainerAssignedManager = new[] { prompt };

            var hire = Node(container, "Hire", 0, -0.08f).AddComponent<WorldText>();
            hire.FontSize = 0.22f;
            hire.MaxWidth = 1.1f;
            hire.Plate = C("plate", "#3B2F2A").WithAlpha(0.85f);
            hire.SortingOrder = 19;
            var hireText = hire.GameObject.AddComponent<LocalizedWorldText>();
            hireText.Key = HireKey;
            hireText.Target = hire;
            slot.ContainerLocked = new[] { hire.GameObject };

            var active = Node(container, "Automated", 0.35f, 0.72f);
            Circle(active, "Badge", 0, 0, 0.26f, C("action", "#35B24A"), 19);
            Rect(active, "Check", 0, 0, 0.18f, 0.18f, Color.White, 20, UISystem.Current.Sprites.Get(GeneratedSprites.Check));
            active.SetActive(false);
            slot.ContainerActive = new[] { active };

            var arrowHolder = Node(container, "Hint", 0, 1.25f);
            var pointer = arrowHolder.AddComponent<AutomationPointerComponent>();
            var arrow = Node(arrowHolder, "Arrow");
            var glyph = Rect(arrow, "Glyph", 0, 0, 0.36f, 0.36f, C("arrow", "#FFCF4A"), 21, UISystem.Current.Sprites.Get(GeneratedSprites.ArrowUp));
            glyph.Transform.LocalRotation = 180;
            var bounce = arrow.AddComponent<BounceEffect>();
            bounce.BounceHeight = 0.15f;
            bounce.BounceTime = 0.35f;
            bounce.RepeatTime = 1.2f;
            arrow.SetActive(false);
            pointer.Container = arrow;
            slot.AutomationArrowComponent = pointer;

            var tap = Node(container, "Tap", 0, 0.5f);
            var collider = tap.AddComponent<BoxCollider2D>();
            collider.Size = new Vector2(1.0f, 1.3f);
            var button = tap.AddComponent<ButtonRenderer>();
            button.Collider = collider;
            button.Renderer = person;
            slot.ButtonAutomate = button;

            // The card's boost over the manager's head; tapping it starts a ready boost.
            var boost = ManagerBoostComponent.BuildOnFloor(container, 0, 1.05f);
            var boostCollider = boost.GameObject.AddComponent<BoxCollider2D>();
            boostCollider.Size = new Vector2(0.7f, 0.7f);
            var boostButton = boost.GameObject.AddComponent<ButtonRenderer>();
            boostButton.Collider = boostCollider;
            boostButton.Renderer = boost.BoostIcon;
            boost.GameObject.SetActive(false);
            slot.ManagerBoostComponent = boost;
            slot.ButtonActivateBoost = boostButton;
            return slot;
        }
    }
}
