/*
 * Turns a tap on the HUD's shop button into the shop popup and keeps a dot on the button in step
 * with the factory's highlightable items. The HUD passes in the factory through the two-argument
 * Setup, which stores it and, on an active button, runs the parameterless Setup that subscribes to
 * the items' flags. ShowNotifiable writes the result to both the dot and IsNotifiable, and the tap
 * handler later reads IsNotifiable to choose how the shop opens. OnDisable drops the subscription,
 * so Setup has to run again before the dot follows the items once more.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Scenes.Game.Tag;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The HUD's shop button: opens the factory's shop, and marks that a free item waits there (scrolling the
    /// shop to it). While its feature tags are off a tap says in which chapter the shop opens.</summary>
    public class ShopButtonComponent : BaseTagBasedButtonToolTip
    {
        public const string ToolTipKey = "Shop.HUD.Button.ToolTip";
        public const string LabelKey = "Shop.HUD.Button.Label";

        [SerializeField] public GameObject? FreeItemIndication;

        /// <summary>
        /// Written only by ShowNotifiable, together with the dot, so the tap handler and the
        /// picture agree.
        /// </summary>
        public bool IsNotifiable { get; private set; }
        /// <summary>Set and cleared by the hot-sale tutorial while it points at the button.</summary>
        public bool FromHotSaleTutorial { get; set; }
        /// <summary>
        /// Null until the HUD calls Setup; a tap before that does nothing.
        /// </summary>
        public FactorySetting? FactorySetting { get; private set; }
        public GameSkin? FactoryComponent { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        private IContentTextFinder? mTexts;
        /// <summary>
        /// Holds one subscription at a time: assigning a new one, or null, disposes the previous
        /// one.
        /// </summary>
        private readonly SerialDisposable mHighlight = new();

        [Inject]
        public void Construct(PopupManager popupManager, LocalizationManager localization)
        {
            PopupManager = popupManager;
            mTexts = localization;
        }

        /// <summary>Called by the floor's HUD when it is shown.</summary>
        public void Setup(FactorySetting FactorySetting, GameSkin FactoryComponent)
        {
            this.FactorySetting = FactorySetting;
            this.FactoryComponent = FactoryComponent;
            // An inactive button only stores the factory here; the parameterless Setup reads it
            // when it runs.
            if (IsActiveAndEnabled) Setup();
        }

        /// <summary>
        /// The index of the season's setting wins over the season's own; null when the factory, its
        /// state or the season is missing.
        /// </summary>
        private int? CurrentSeasonIndex => FactorySetting?.State?.InternalSeasonState.Value is { } season ? season.Setting?.Value?.Index ?? season.Index : null;

        private int ShopSeasonRequired => FactorySetting?.Defaults?.ShopSeasonRequired ?? 0;

        /// <summary>
        /// A null season index never equals the required number, so without a season the general
        /// text is used. With 3 required, season 3 gives the current-chapter text and season 2 the
        /// general one.
        /// </summary>
        protected override string ToolTipTextKey => CurrentSeasonIndex == ShopSeasonRequired ? ToolTipCurrentChapterTextKey : ToolTipKey;

        protected override ContentTextParameterized ToolTipContentTextComponent =>
            new(mTexts?.Find(ToolTipTextKey), new Dictionary<string, object?>(StringComparer.Ordinal) { ["chapter"] = ShopSeasonRequired });

        protected override void OnButtonClicked()
        {
            if (FactorySetting is not { } factory) return;
            // The last argument is true only for a waiting item outside the tutorial, so a tap the
            // tutorial asked for does not jump to the free item.
            PopupManager?.GetPopup<ShopPopup>()?.Show(factory, null, IsNotifiable && !FromHotSaleTutorial);
        }

        protected override void Setup()
        {
            // The old subscription goes first and the dot is cleared, so a factory that is missing
            // or has no highlightable items leaves the button unmarked instead of showing the
            // former factory's state.
            mHighlight.Disposable = null;
            ShowNotifiable(false);
            if (FactorySetting is not { } factory) return;
            var flags = HighlightableItems(factory).Select(static h => h.IsHighlightable).ToArray();
            if (flags.Length == 0) return;
            // CombineLatest gives its first result once each flag has produced a value, then a new
            // one whenever a flag changes. Flags of false, true, false light the dot; it goes out
            // when the last true one turns false.
            mHighlight.Disposable = Observable.CombineLatest(flags).Select(static all => Array.Exists(all, static v => v))
                .SubscribeWithStateUntilDisableOrDestroy(this, static (on, view) => view.ShowNotifiable(on), this);
        }

        /// <summary>The items of all the factory's sections that can call for the player's attention.</summary>
        public static IEnumerable<IHighlightable> HighlightableItems(FactorySetting factory) =>
            factory.ShopSections.Where(static s => s is not null).SelectMany(static s => s.Elements).OfType<IHighlightable>();

        private void ShowNotifiable(bool on)
        {
            IsNotifiable = on;
            FreeItemIndication.SetActiveOptimized(on);
        }

        /// <summary>The built-in look: a round green button with a shopping bag, its label, and a red dot while a free
        /// item waits.</summary>
        public static ShopButtonComponent BuildOnHud(UIBuilder b, UINode root, float bottom)
        {
            root.Child("Shop", out var node);
            node.Anchor(AnchorPreset.BottomLeft, 32, bottom, 120, 120).Image(b.Color("shop", UIColors.Primary), out var face, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var button).Add<ShopButtonComponent>(out var view);
            // The circle is the button's graphic; the cart, the label text and the dot give up
            // their raycasts so that they do not catch the tap in front of it.
            button.TargetGraphic = face;
            // A little cart: its basket, the push bar and two wheels.
            node.Child("Bar", h => h.Anchor(AnchorPreset.Center, -30, 16, 26, 10).Image(Color.White, out var bar, ImageShape.RoundedPanel, radius: 5)
                .Do(() => bar.RaycastTarget = false));
            node.Child("Basket", g => g.Anchor(AnchorPreset.Center, 6, 4, 62, 38).Image(Color.White, out var basket, ImageShape.RoundedPanel, radius: 8)
                .Do(() => basket.RaycastTarget = false));
            foreach (var x in new[] { -12f, 22f })
                node.Child("Wheel", w => w.Anchor(AnchorPreset.Center, x, -26, 18, 18).Image(Color.White, out var wheel, ImageShape.Circle)
                    .Do(() => wheel.RaycastTarget = false));
            node.Child("Label", out var label);
            label.Anchor(AnchorPreset.Bottom, 0, -44, 170, 48).Panel(b.Color("label", UIColors.Ink).WithAlpha(0.75f), radius: 24, edge: 0);
            // The text starts empty and is filled by LocalizedStaticText from LabelKey.
            label.Child("Text").Stretch(8, 4, 8, 6).Text(string.Empty, 26, Color.White, out var text, TextAnchor.MiddleCenter, bold: true)
                .Add<LocalizedStaticText>(t => t.Reference = LabelKey);
            text.BestFit = true;
            text.RaycastTarget = false;
            node.Child("Free", out var dot);
            dot.Anchor(AnchorPreset.TopRight, 6, 6, 40, 40).Image(b.Color("free", UIColors.Danger), out var mark, ImageShape.Circle);
            mark.RaycastTarget = false;
            dot.GameObject.SetActive(false);
            // Without this link ShowNotifiable would have no dot to switch; the dot itself starts
            // hidden until a flag calls for it.
            view.FreeItemIndication = dot.GameObject;
            return view;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            // IsNotifiable and the dot keep their last values here; the next Setup resets them.
            mHighlight.Disposable = null;
        }
    }
}
