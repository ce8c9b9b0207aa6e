using System.Numerics;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.State.Entity.Cards;
using Tarnwicks.Scenes.Game.Popups.AutomationManager;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The manager boost on a station's manager slot: ready, running or resting, the time left of the
    /// phase, a bar that empties over it, the boost's icon and a frame in the card's rarity. The slot owns the button
    /// that starts the boost; this view only shows it, and lights the manager's outline while it runs.</summary>
    public class ManagerBoostComponent : Behaviour
    {
        private const string LogTag = nameof(ManagerBoostComponent);

        [SerializeField] public GameObject[] ContainerCooldown = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivatble = Array.Empty<GameObject>();
        [SerializeField] public SpriteRendererFillAmount[] SliderProgressBar = Array.Empty<SpriteRendererFillAmount>();
        [SerializeField] public SpriteRendererFillAmount[] ImageCooldown = Array.Empty<SpriteRendererFillAmount>();
        [SerializeField] public WorldText[] TextTimers = Array.Empty<WorldText>();
        [SerializeField] public SpriteRenderer? BoostIcon;
        [SerializeField] public GameObject[] ContainerCommon = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerRare = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerEpic = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerLegendary = Array.Empty<GameObject>();

        public readonly CompositeDisposable ManagerChangedDisposables = new();

        public ManagerCardSetting? CardSetting { get; private set; }
        public ManagerSkin? ManagerSkin { get; private set; }

        /// <summary>Binds the view to the slot's manager card and figure; two nulls when the slot has no card.</summary>
        public void Setup(ManagerCardSetting? CardSetting, ManagerSkin? ManagerSkin)
        {
            this.CardSetting = CardSetting;
            this.ManagerSkin = ManagerSkin;
            GameObject.SetActiveOptimized(true);
            OnActivate();
        }

        public void OnActivate()
        {
            ManagerChangedDisposables.Clear();
            if (CardSetting?.State is not { } state)
            {
                ContainerActive.SetActiveOptimized(false);
                ContainerCooldown.SetActiveOptimized(false);
                ContainerActivatble.SetActiveOptimized(false);
                return;
            }
            if (!IsActiveAndEnabled) return;
            state.Status.CombineLatest(state.TimePassed, static (status, passed) => (status, passed))
                .SubscribeWithStateUntilDisableOrDestroy((this, state), static (value, s) => s.Item1.Refresh(value.status, s.state.StatusData.MaxTime, value.passed), this)
                .AddTo(ManagerChangedDisposables);
        }

        protected override void OnEnable()
        {
            // Shown again after the floor hid it: the binding ended with the hiding.
            if (CardSetting is not null) OnActivate();
        }

        private void Refresh(ManagerStatus status, double? maxTime, double timePassed)
        {
            var card = CardSetting;
            if (card is null) return;
            var rarity = card.CardType?.ID ?? string.Empty;
            ContainerCommon.SetActiveOptimized(string.Equals(rarity, RarityBasedLayout.Common, StringComparison.Ordinal));
            ContainerRare.SetActiveOptimized(string.Equals(rarity, RarityBasedLayout.Rare, StringComparison.Ordinal));
            ContainerEpic.SetActiveOptimized(string.Equals(rarity, RarityBasedLayout.Epic, StringComparison.Ordinal));
            ContainerLegendary.SetActiveOptimized(string.Equals(rarity, RarityBasedLayout.Legendary, StringComparison.Ordinal));

            var active = status == ManagerStatus.Active;
            if (ManagerSkin is { } figure && !figure.IsMissing())
            {
                // A rarity without an outline colour leaves the figure unlit rather than breaking the floor.
                if (!active || ManagerSkin.RarityBasedColor.ContainsKey(rarity)) figure.EnableGlow(active, rarity);
                else Debugger.LogWarning(LogTag, "NoOutlineColour", rarity);
            }

            // Hidden first, then shown: a timer the two timed phases share stays up.
            var phases = new[] { (ContainerActive, active), (ContainerCooldown, status == ManagerStatus.CoolDown), (ContainerActivatble, status == ManagerStatus.Activatable) };
            foreach (var (group, shown) in phases) if (!shown) group.SetActiveOptimized(false);
            foreach (var (group, shown) in phases) if (shown) group.SetActiveOptimized(true);

            var (left, fill) = Phase(maxTime, timePassed);
            var text = TimeSpan.FromSeconds(left).ToReadableString();
            foreach (var timer in TextTimers)
                if (timer is not null) timer.Text = text;
            foreach (var bar in SliderProgressBar)
                if (bar is not null) bar.FillAmount = fill;
            foreach (var image in ImageCooldown)
                if (image is not null) image.FillAmount = fill;

            if (BoostIcon is not null) BoostIcon.Sprite = card.ManagerBoostSkin?.IconLarge;
        }

        /// <summary>The seconds left of a phase and the bar's fill, full at its start and empty at its end. A phase
        /// without a length counts as one second; one of no length, or past its end, shows an empty bar.</summary>
        public static (double Left, float Fill) Phase(double? maxTime, double timePassed)
        {
            var max = maxTime ?? 1;
            var left = Math.Max(0, max - timePassed);
            if (max <= 0) return (left, 0f);
            return (left, (float)Math.Clamp(1 - Math.Max(0, timePassed / max), 0, 1));
        }

        protected override void OnDestroy() => ManagerChangedDisposables.Dispose();

        /// <summary>The built-in look, placed on a manager slot of the floor: a ring in the card's rarity colour around
        /// the boost icon, a bar under it and the time left, with a "ready" glow, an orange running plate and a grey rest.</summary>
        public static ManagerBoostComponent BuildOnFloor(GameObject parent, float x = 0, float y = 0)
        {
            var root = Node(parent, "ManagerBoost", x, y);
            var view = root.AddComponent<ManagerBoostComponent>();
            var sprites = UISystem.Current.Sprites;
            var circle = sprites.Get(GeneratedSprites.Circle);

            var frames = new[] { RarityBasedLayout.Common, RarityBasedLayout.Rare, RarityBasedLayout.Epic, RarityBasedLayout.Legendary }
                .Select(key => Shape(root, key, 0, 0, 0.62f, CardAvatarTemplates.RarityColor(key), 20, circle).GameObject).ToArray();
            view.ContainerCommon = new[] { frames[0] };
            view.ContainerRare = new[] { frames[1] };
            view.ContainerEpic = new[] { frames[2] };
            view.ContainerLegendary = new[] { frames[3] };

            var ready = Shape(root, "Ready", 0, 0, 0.5f, Color.FromHex("#35B24A"), 21, circle).GameObject;
            var running = Shape(root, "Running", 0, 0, 0.5f, Color.FromHex("#FF9A1F"), 21, circle).GameObject;
            var resting = Shape(root, "Resting", 0, 0, 0.5f, Color.FromHex("#B8B2AA"), 21, circle).GameObject;
            view.BoostIcon = Shape(root, "Icon", 0, 0, 0.3f, Color.White, 22, sprites.Get(GeneratedSprites.ArrowUp));

            // The bar and timer under the badge, for the two timed phases.
            var bar = Node(root, "Bar", 0, -0.42f);
            Shape(bar, "Track", 0, 0, 0.7f, Color.FromHex("#4A3F36"), 20, null, 0.1f);
            var pivot = Node(bar, "FillPivot", -0.33f, 0);
            var fill = Shape(pivot, "Fill", 0.33f, 0, 0.66f, Color.FromHex("#FFCF4A"), 21, null, 0.06f);
            fill.Transform.LocalPosition = new Vector3(0.33f, 0, 0);
            var fillAmount = pivot.AddComponent<SpriteRendererFillAmount>();
            var timer = Node(root, "Timer", 0, -0.62f).AddComponent<WorldText>();
            timer.FontSize = 0.2f;
            timer.MaxWidth = 0.9f;
            timer.SortingOrder = 22;
            timer.Plate = Color.FromHex("#3B2F2A").WithAlpha(0.7f);

            view.ContainerActivatble = new[] { ready };
            view.ContainerActive = new[] { running, bar, timer.GameObject };
            view.ContainerCooldown = new[] { resting, bar, timer.GameObject };
            view.SliderProgressBar = new[] { fillAmount };
            view.TextTimers = new[] { timer };
            foreach (var o in new[] { ready, running, resting, bar, timer.GameObject }) o.SetActive(false);
            return view;
        }

        private static GameObject Node(GameObject parent, string name, float x, float y)
        {
            var go = new GameObject(name, null, true, parent);
            go.Transform.LocalPosition = new Vector3(x, y, 0);
            return go;
        }

        private static SpriteRenderer Shape(GameObject parent, string name, float x, float y, float width, Color color, int order, Sprite? sprite, float? height = null)
        {
            var renderer = Node(parent, name, x, y).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.DrawWhenEmpty = true;
            renderer.Size = new Vector2(width, height ?? width);
            renderer.Color = color;
            renderer.SortingOrder = order;
            return renderer;
        }
    }
}
