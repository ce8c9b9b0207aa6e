/*
 * Wires three HUD buttons to what they open (the time-skip popup, the offerwall and the shop's
 * cash section) and builds their default looks. The three components share no state but follow one
 * cycle: Construct receives the managers, OnEnable subscribes to them, OnDisable drops the
 * subscriptions, so the managers must be in place before a view is enabled. Each BuildOnHud puts
 * the component on a holder and the visible parts on a child, which the component can hide while
 * staying enabled itself. The first two buttons check config flags once per enable; the sale
 * button follows the player's sale status and keeps a separate clock subscription for its
 * countdown.
 */
using System.Globalization;
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin;
using Tarnwicks.State;
using Tarnwicks.Story;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.TimeSkip
{
    /// <summary>The HUD's way to the time-skip popup; hidden while a tutorial runs and where the game or the factory
    /// switches it off.</summary>
    public class TimeSkipPurchaseButtonComponent : Behaviour
    {
        [SerializeField] public GameObject? Container;
        [SerializeField] public UIButtonRenderer? ButtonOpenPopup;

        public TutorialController? TutorialController;
        public GameConfigManager? GameConfigManager;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        /// <summary>
        /// Holds what one enabled period subscribes to. It is emptied with Clear and not Dispose,
        /// because a disposed CompositeDisposable would at once dispose whatever the next OnEnable
        /// adds.
        /// </summary>
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(TutorialController tutorialController, GameConfigManager gameConfigManager, GameStateManager gameStateManager, PopupManager popupManager)
        {
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        protected override void OnEnable()
        {
            // Starts from an empty set, so a repeated enable can't leave two click handlers that
            // both open the popup.
            mShown.Clear();
            var factory = GameStateManager?.PlayedFactory;
            // Both flags must be true, the game-wide one and the played factory's. A missing
            // manager, config or factory fails the pattern too and counts as switched off.
            if (GameConfigManager?.ConfigInternal?.Setting?.Defaults is not { CanShowTimeSkipOnHUD: true } || factory?.Defaults is not { CanShowTimeSkipOnLocationHUD: true })
            {
                // Returning here leaves nothing subscribed, so the end of a tutorial can't bring
                // the button back; the flags are read again only on the next enable.
                Container.SetActiveOptimized(false);
                return;
            }
            // The lock's value is inverted: locked (true) hides the container, unlocked (false)
            // shows it. This runs only past the flag check, so it never shows a button that the
            // config turned off.
            TutorialController?.IsActiveLock.IsLockedReactive
                .Subscribe(this, static (tutorial, view) => view.Container.SetActiveOptimized(!tutorial)).AddTo(mShown);
            ButtonOpenPopup?.OnClickAsObservable().Subscribe(this, static (_, view) =>
            {
                // The factory is read at the tap and not captured in OnEnable, so the popup gets
                // the one being played now. With no factory the tap does nothing.
                if (view.GameStateManager?.PlayedFactory is { } played) view.PopupManager?.GetPopup<TimeSkipPurchasePopup>()?.Show(played);
            }).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        public const string LabelKey = "HUD.Button.TimeSkip";

        /// <summary>The built-in button: round, under the idle read-out on the left, with its label beneath.</summary>
        public static TimeSkipPurchaseButtonComponent BuildOnHud(UIBuilder b, UINode root, float top)
        {
            root.Child("TimeSkip", out var holder);
            // The holder stretches over the root and carries only the view; what is seen and
            // tapped goes into its child.
            holder.Stretch().Add<TimeSkipPurchaseButtonComponent>(out var view);
            holder.Child("Button", out var node);
            // 110 across, its label no wider than 150: the boosts' row starts at 165.
            node.Anchor(AnchorPreset.TopLeft, 32, top, 110, 110).Image(b.Color("timeSkip", UIColors.Secondary), out var face, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            // The up arrow is turned a quarter so that it points sideways. The glyph takes no
            // raycasts, which leaves the disc behind it as the tap target.
            node.Child("Icon", i => i.Stretch(26, 24, 26, 28).Sprite(b.Sprites.Get(GeneratedSprites.ArrowUp), Color.White, out var glyph)
                .Do(() => { glyph.RaycastTarget = false; i.Rect.LocalRotation = -90; }));
            node.Child("Label", out var label);
            // The disc spans 32 to 142 from the left, so its middle is at 87, and a centred label
            // of 150 spans 12 to 162, just short of the boosts' row at 165. Moving the disc right
            // by more than 3 or widening the label would make them meet.
            label.Anchor(AnchorPreset.Bottom, 0, -38, 150, 46).Panel(b.Color("label", Color.FromHex("#3B2F2A")).WithAlpha(0.75f), radius: 24, edge: 0);
            label.Child("Text").Stretch(8, 4, 8, 6).Text(string.Empty, 26, Color.White, out var text, TextAnchor.MiddleCenter, bold: true)
                .Add<Tarnwicks.Localization.LocalizedStaticText>(t => t.Reference = LabelKey);
            text.BestFit = true;
            text.RaycastTarget = false;
            // This must be the button node and not the holder: switching the holder off would
            // disable the view too, and OnDisable would drop the very subscription that shows the
            // button again after a tutorial.
            view.Container = node.GameObject;
            view.ButtonOpenPopup = button;
            return view;
        }
    }
}

namespace Tarnwicks.Scenes.Game.FreeSuperCash
{
    /// <summary>The HUD's way to the advertising partner's offerwall, where premium currency is earned for free.</summary>
    public class FreeSuperCashButtonComponent : Behaviour
    {
        [SerializeField] public GameObject? Container;
        [SerializeField] public UIButtonRenderer? ButtonOpenPopup;

        public TutorialController? TutorialController;
        public GameConfigManager? GameConfigManager;
        public GameEventManager? GameEventManager;
        public PopupManager? PopupManager;
        public AdsManager? AdsManager;
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(TutorialController tutorialController, GameConfigManager gameConfigManager, GameEventManager gameEventManager,
            PopupManager popupManager, AdsManager adsManager)
        {
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
            GameEventManager = gameEventManager;
            PopupManager = popupManager;
            AdsManager = adsManager;
        }

        protected override void OnEnable()
        {
            mShown.Clear();
            // Only the game-wide flag counts here; unlike the time skip, no factory setting is
            // asked. A config that is missing counts as off.
            if (GameConfigManager?.ConfigInternal?.Setting?.Defaults is not { CanShowFreeCashOnHUD: true })
            {
                Container.SetActiveOptimized(false);
                return;
            }
            TutorialController?.IsActiveLock.IsLockedReactive
                .Subscribe(this, static (tutorial, view) => view.Container.SetActiveOptimized(!tutorial)).AddTo(mShown);
            // Listens only while the view is enabled, so an offerwall that completes while it is
            // disabled brings up no information popup from here.
            AdsManager?.OnOfferwallCompleted.Subscribe(this, static (_, view) => view.ShowOfferwallInformation()).AddTo(mShown);
            ButtonOpenPopup?.OnClickAsObservable().Subscribe(this, static (_, view) => view.OnTap()).AddTo(mShown);
        }

        private void OnTap()
        {
            // The connection is checked at each tap. A missing GameEventManager fails the pattern
            // as well and leads to the no-internet popup, not to the offerwall.
            if (GameEventManager is { IsInternetAvailable: true })
                AdsManager?.ShowOfferwall(GameConfigManager?.ConfigInternal?.Setting?.Defaults?.OfferwalPlacementName);
            else PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
        }

        /// <summary>The offerwall closed: its credits come as their own reward, which this popup explains.</summary>
        protected virtual void ShowOfferwallInformation() => PopupManager?.GetPopup<OfferwallInfoPopup>()?.Show();

        protected override void OnDisable() => mShown.Clear();

        /// <summary>The built-in button: a round plus at the right end of the premium counter.</summary>
        public static FreeSuperCashButtonComponent BuildOnHud(UIBuilder b, UINode root, float right, float top, float size)
        {
            root.Child("FreeSuperCash", out var holder);
            holder.Stretch().Add<FreeSuperCashButtonComponent>(out var view);
            holder.Child("Button", out var node);
            node.Anchor(AnchorPreset.TopRight, right, top, size, size).Image(b.Color("freeCash", UIColors.Primary), out var face, ImageShape.Circle, edge: 4)
                .Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            // The insets scale with the button, and the last one is 3 larger than the rest: a size
            // of 50 gives 11, 11, 11 and 14.
            node.Child("Icon", i => i.Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f + 3)
                .Sprite(b.Sprites.Get(GeneratedSprites.Plus), Color.White, out var glyph).Do(() => glyph.RaycastTarget = false));
            view.Container = node.GameObject;
            view.ButtonOpenPopup = button;
            return view;
        }
    }
}

namespace Tarnwicks.Scenes.Game.SuperCashSale
{
    /// <summary>The HUD's notice of a timed premium-currency sale: a coming look counting to its start, a running look
    /// counting to its end whose tap opens the shop's cash section; hidden while a tutorial runs or no sale is near.</summary>
    public class SuperCashSaleButtonComponent : Behaviour
    {
        public const string CashSectionID = "Shop-Section-Cash";

        [SerializeField] public GameObject? ParentObject;
        [SerializeField] public GameObject[] ContainerActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerUpcoming = Array.Empty<GameObject>();
        [SerializeField] public Text[] ContainerTextPooler = Array.Empty<Text>();
        [SerializeField] public UIButtonRenderer? ButtonShowSaleStatus;
        [SerializeField] public Text? TextUpcomingTimers;
        [SerializeField] public Text? TextActiveTimers;
        /// <summary>Shimmers while the sale runs.</summary>
        [SerializeField] public Tarnwicks.Skin.Entity.HighlightAnimation? Shimmer;

        /// <summary>
        /// Holds the countdown of the current sale alone. It is replaced at each status change,
        /// while mShown lasts for the whole enabled period.
        /// </summary>
        public readonly CompositeDisposable TimeDisposables = new();
        public CashSaleStatus SaleStatus { get; private set; }
        public PopupManager? PopupManager;
        public GameStateManager? GameStateManager;
        public TutorialController? TutorialController;
        public GameConfigManager? GameConfigManager;
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(PopupManager popupManager, GameStateManager gameStateManager, TutorialController tutorialController, GameConfigManager gameConfigManager)
        {
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
            TutorialController = tutorialController;
            GameConfigManager = gameConfigManager;
        }

        private bool TutorialActive => TutorialController?.IsActiveLock.IsLocked ?? false;

        protected override void OnEnable()
        {
            mShown.Clear();
            // The emitted value is ignored; RefreshVisibility reads the lock and the sale status
            // afresh, so either stream may fire first or alone.
            TutorialController?.IsActiveLock.IsLockedReactive.Subscribe(this, static (_, view) => view.RefreshVisibility()).AddTo(mShown);
            GameStateManager?.PlayerState?.SuperCashSaleStatus.Subscribe(this, static (status, view) => view.OnStatus(status.Sale, status.Status)).AddTo(mShown);
            ButtonShowSaleStatus?.OnClickAsObservable().Subscribe(this, static (_, view) =>
            {
                // The status is checked at the tap, so one handler serves both looks: a tap on a
                // coming sale does nothing.
                if (view.SaleStatus == CashSaleStatus.Active) view.OpenCashShop();
            }).AddTo(mShown);
        }

        /// <summary>
        /// Both conditions must hold: an upcoming sale with no tutorial shows, an active sale
        /// during a tutorial does not. OnStatus keeps the looks and timers current even while
        /// hidden, so they are right once the tutorial ends.
        /// </summary>
        private void RefreshVisibility() => ParentObject.SetActiveOptimized(!TutorialActive && SaleStatus != CashSaleStatus.None);

        private void OnStatus(SuperCashSaleSetting? sale, CashSaleStatus status)
        {
            // The former sale's clock must stop first, or it would go on writing its own times
            // into the same texts.
            TimeDisposables.Clear();
            // Stored before RefreshVisibility, which reads this property and would otherwise
            // decide by the previous status.
            SaleStatus = status;
            RefreshVisibility();
            ContainerActive.SetActiveOptimized(status == CashSaleStatus.Active);
            ContainerUpcoming.SetActiveOptimized(status == CashSaleStatus.Upcoming);
            Shimmer?.GameObject.SetActiveOptimized(status == CashSaleStatus.Active);
            // Without a sale the looks above are already switched, but the factor and the timers
            // keep their last texts and no clock starts.
            if (sale is null || GameStateManager?.PlayerState is not { } player) return;
            // The invariant culture keeps the decimal point in every language: 1.5 gives "1.5x"
            // and 2 gives "2x".
            var label = sale.Multiplier.ToString("R", CultureInfo.InvariantCulture) + "x";
            foreach (var text in ContainerTextPooler) text.SetLocalText(label);
            // Each tick writes both countdowns from the same time, though at most one pill is
            // switched on, so the status needs no check here.
            player.TimeDelayed.Subscribe((view: this, sale), static (now, s) =>
            {
                s.view.TextUpcomingTimers.SetLocalText(s.sale.GetTimeUpcoming(now).ToReadableString());
                s.view.TextActiveTimers.SetLocalText(s.sale.GetTimeLeft(now).ToReadableString());
            }).AddTo(TimeDisposables);
        }

        /// <summary>The shop at its cash section.</summary>
        protected virtual void OpenCashShop()
        {
            if (GameStateManager?.PlayedFactory is { } factory) PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.ShopPopup>()?.Show(factory, CashSectionID, false);
        }

        protected override void OnDisable()
        {
            // Status changes are cut off before the clock is cleared, so none can start a new
            // countdown afterwards.
            mShown.Clear();
            TimeDisposables.Clear();
        }

        /// <summary>The built-in button on the left edge: the sale's factor on a premium disc, with the time to its
        /// start (grey) or to its end (green) under it.</summary>
        public static SuperCashSaleButtonComponent BuildOnHud(UIBuilder b, UINode root, float left, float top, float size)
        {
            root.Child("SuperCashSale", out var holder);
            // The extra 40 and 50 make room for the timer pill: a size of 100 gives a holder of
            // 140 by 150, with the disc in the top 100 and the 46-high pill starting at 104, which
            // leaves a gap of 4.
            holder.Anchor(AnchorPreset.TopLeft, left, top, size + 40, size + 50).Add<SuperCashSaleButtonComponent>(out var view);
            holder.Child("Sale", out var sale);
            sale.Stretch();
            sale.Child("Button", out var node);
            node.Anchor(AnchorPreset.Top, 0, 0, size, size).Image(b.Color("cashSale", GameColors.Premium), out var face, ImageShape.Circle, edge: 6)
                .Add<UIButtonRenderer>(out var button);
            button.TargetGraphic = face;
            node.Child("Icon", i => i.Stretch(size * 0.2f, size * 0.12f, size * 0.2f, size * 0.4f)
                .Sprite(b.Sprites.Get(GameSprites.GemPremium), Color.White, out var glyph).Do(() => glyph.RaycastTarget = false));
            // A running sale shimmers, so the eye finds it.
            view.Shimmer = Tarnwicks.Skin.Entity.HighlightAnimation.Build(node, ImageShape.Circle);
            node.Child("Factor").Anchor(AnchorPreset.Bottom, 0, 8, size, 44)
                .Text(string.Empty, 34, Color.White, out var factor, TextAnchor.MiddleCenter, bold: true);
            factor.RaycastTarget = false;
            // Builds one countdown pill, returning its text and handing out its object for the
            // status to switch. Both pills take the same place at the bottom, which works because
            // OnStatus shows at most one of them.
            Text Timer(string name, Color colour, out GameObject pill)
            {
                // This node is the pill and hides the outer variable of the same name, which is
                // the disc. The pill hangs under the sale node, so it disappears with
                // ParentObject.
                sale.Child(name, out var node);
                // The radius of 23 is half the height of 46, which makes the ends fully round;
                // change the two together.
                node.Anchor(AnchorPreset.Bottom, 0, 0, size + 40, 46).Panel(colour, radius: 23, edge: 0);
                pill = node.GameObject;
                node.Child("Text").Stretch(6, 3, 6, 5).Text(string.Empty, 26, Color.White, out var text, TextAnchor.MiddleCenter, bold: true);
                // One line, shrunk until a countdown in days ("1d 23h 59m 59s") fits the pill.
                text.BestFit = true;
                text.Wrap = false;
                text.MinSize = 12;
                text.RaycastTarget = false;
                return text;
            }
            view.TextUpcomingTimers = Timer("Upcoming", b.Color("saleSoon", UIColors.Disabled), out var upcoming);
            view.TextActiveTimers = Timer("Active", b.Color("saleOn", UIColors.Primary), out var active);
            // The sale node is hidden and not the holder, which carries the view: a disabled view
            // would no longer hear of the next sale.
            view.ParentObject = sale.GameObject;
            view.ContainerActive = new[] { active };
            view.ContainerUpcoming = new[] { upcoming };
            view.ContainerTextPooler = new[] { factor };
            view.ButtonShowSaleStatus = button;
            return view;
        }
    }
}
