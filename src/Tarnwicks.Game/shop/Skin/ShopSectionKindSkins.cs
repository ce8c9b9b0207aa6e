using System.Globalization;
using R3;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>The premium-currency packs with the banner of a running sale: its multiplier and the time it has left.</summary>
    public class ShopIAPSectionSkin : ShopSectionSkin
    {
        [SerializeField] public GameObject[] ContainerBanner = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText? TextTimer;
        [SerializeField] public Text? TextPoolerComponent;

        public readonly CompositeDisposable TimeDisposables = new();
        private readonly CompositeDisposable mShown = new();
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        protected override void OnEnable()
        {
            mShown.Clear();
            if (GameStateManager?.PlayerState is { } player)
                player.SuperCashSaleStatus.Subscribe(this, static (status, view) => view.OnStatus(status.Sale, status.Status)).AddTo(mShown);
            else OnStatus(null, CashSaleStatus.None);
            Refresh();
        }

        private void OnStatus(SuperCashSaleSetting? sale, CashSaleStatus status)
        {
            TimeDisposables.Clear();
            var active = status == CashSaleStatus.Active && sale is not null;
            ContainerBanner.SetActiveOptimized(active);
            if (!active || GameStateManager?.PlayerState is not { } player) return;
            TextPoolerComponent.SetLocalText(sale!.Multiplier.ToString(CultureInfo.CurrentCulture) + "x");
            player.TimeDelayed.Subscribe((view: this, sale), static (now, s) =>
                s.view.TextTimer?.SetParmeter("time", s.sale.GetTimeLeft(now).ToReadableString())).AddTo(TimeDisposables);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            mShown.Clear();
            TimeDisposables.Clear();
        }
    }

    /// <summary>What the timed sections share: "time" of the timer texts follows the section state's time left, and a
    /// new draw of the section draws the view again.</summary>
    public abstract class BaseShopTimedSectionSkin<TSetting> : BaseShopSectionSkin<TSetting> where TSetting : class
    {
        [SerializeField] public LocalizedText[] TextTimer = Array.Empty<LocalizedText>();
        /// <summary>What frames the timer texts; shown and hidden with them.</summary>
        [SerializeField] public GameObject[] ContainerTimer = Array.Empty<GameObject>();

        protected void Follow(ReactiveProperty<double>? timeLeft, Observable<Unit>? onRefresh)
        {
            timeLeft?.SubscribeWithStateUntilDisableOrDestroy(this, static (seconds, view) =>
            {
                var text = seconds.ToTimeFormat();
                foreach (var t in view.TextTimer) t.SetParmeter("time", text);
            }, this);
            onRefresh?.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.Refresh(), this);
        }
    }

    /// <summary>Rotating boost slots: the time to the next rotation, and a redraw when it comes.</summary>
    public class ShopBoostSectionSkin : BaseShopTimedSectionSkin<FactoryShopRotateBoostSectionSetting>
    {
        protected override void OnActivate(FactoryShopRotateBoostSectionSetting Setting) => Follow(Setting.State?.TimeLeft, Setting.State?.OnRefresh);
    }

    /// <summary>Card slots: the time to the next draw (when the section draws on a timer), a redraw when it comes, and
    /// no view at all once no slot is valid.</summary>
    public class ShopCardSectionSkin : BaseShopTimedSectionSkin<IFactoryShopCardSectionSetting>
    {
        protected override void OnActivate(IFactoryShopCardSectionSetting Setting)
        {
            TextTimer.SetActiveOptimized(Setting.Time != 0);
            ContainerTimer.SetActiveOptimized(Setting.Time != 0);
            if (Setting.Time != 0) Follow(Setting.State?.TimeLeft, Setting.State?.OnRefresh);
            else Follow(null, Setting.State?.OnRefresh);
        }

        public override void RefreshElements()
        {
            base.RefreshElements();
            if (SectionSetting is { } section && !section.Elements.Any(static e => e is not null && e.IsValid.CurrentValue))
                GameObject.SetActiveOptimized(false);
        }
    }

    /// <summary>The permanent sale's section, drawn again when the sale is bought (which takes it off).</summary>
    public class PermanentIdleIncomeSaleSectionSkin : BaseShopSectionSkin<IShopSectionSetting>
    {
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        protected override void OnActivate(IShopSectionSetting Setting) =>
            GameStateManager?.PlayerState?.IdleIncomeSale.IsApplied.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.RedrawInList(), this);
    }

    /// <summary>Hot sales: drawn again whenever whether any of them is on offer changes.</summary>
    public class ShopHotSaleSectionSkin : BaseShopSectionSkin<FactoryShopHotSaleSectionSetting>
    {
        protected override void OnActivate(FactoryShopHotSaleSectionSetting Setting) =>
            Setting.AnyValidElement.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.RedrawInList(), this);
    }

    /// <summary>A section that shows only its offer on show, whatever that offer's own validity; no room in the list
    /// while none is.</summary>
    public abstract class BaseOfferOnShowSectionSkin<TSetting> : BaseShopSectionSkin<TSetting> where TSetting : class, IOfferOnShowSection
    {
        [SerializeField] public LayoutElement? LayoutElement;

        public readonly CompositeDisposable ReturnDisposable = new();

        public override bool HidesWhenEmpty => false;

        protected override void OnActivate(TSetting Setting) =>
            Setting.OfferOnShow.SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.Refresh(), this);

        public override void RefreshElements()
        {
            var offer = Setting?.CurrentOfferOnShow;
            ReturnDisposable.Clear();
            Elements.Clear();
            var rented = offer is not null && ShopPopup is { } popup && FactorySetting is { } factory ? popup.RentItem(factory, offer, Container) : null;
            // No offer, or none with a view yet: the section takes no room.
            if (LayoutElement is { } element) element.IgnoreLayout = rented is null;
            foreach (var child in ContentParts) child.SetActiveOptimized(rented is not null);
            if (rented is not { } shown) return;
            ReturnDisposable.Add(shown.Token);
            if (shown.View.Transform is RectTransform rect) Elements.Add(rect);
            Transform.Parent.RefreshLayout();
        }

        private IEnumerable<GameObject> ContentParts
        {
            get
            {
                for (var i = 0; i < Transform.ChildCount; i++) yield return Transform.GetChild(i).GameObject;
            }
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            ReturnDisposable.Clear();
        }
    }

    /// <summary>The factory's special offers: the one the section has picked.</summary>
    public class ShopSpecialOfferSectionSkin : BaseOfferOnShowSectionSkin<FactoryShopSpecialOfferSectionSetting> { }

    /// <summary>An event's deals: the one its progress has reached.</summary>
    public class ShopEventDealsSectionSkin : BaseOfferOnShowSectionSkin<EventDealsSectionSetting> { }
}

namespace Tarnwicks.Skin.Entity.Shop
{
    /// <summary>Cases bought for the friends currency: the player's friends currency beside the title, and an
    /// information button with what the cases can hold.</summary>
    public class FriendInventorySectionSkin : BaseShopSectionSkin<FactoryShopFriendInventoryCaseSectionSetting>
    {
        [SerializeField] public UIButtonRenderer? ButtonInfo;
        [SerializeField] public InventoryComponent? FriendInventoryComponent;

        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        protected override void OnActivate(FactoryShopFriendInventoryCaseSectionSetting Setting)
        {
            if (FriendInventoryComponent is { } counter && Setting.Factory is { } factory)
            {
                // The counter starts hidden: enabled before it knows its factory, it would hide itself for good.
                counter.Setup(factory);
                counter.GameObject.SetActiveOptimized(true);
            }
            ButtonInfo?.OnClickAsObservable().SubscribeWithStateUntilDisableOrDestroy((view: this, chances: Setting.RewardChances),
                static (_, s) => s.view.PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.Cards.CardRewardChanceInfoPopup>()?.Show(s.chances), this);
        }
    }
}
