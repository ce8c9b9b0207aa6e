/*
 * Runs the VIP offer from the shop section to the thank-you. The section skin opens
 * VipOfferInfoPopup, which syncs the server time and gives each VIPOfferButton the product whose
 * SkinName it carries. The button buys through that VIPOfferSetting; when the player's VIPOffer
 * raises ShowClaimPopup, the info popup closes and opens VipOfferClaimPopup, whose own closing may
 * lead to the daily reward popup. The views meet in the player's VIPOffer state and the section
 * setting, and collect their subscriptions in disposables so that a view shown again can bind
 * afresh.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Core;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Skin.Entity;
using Tarnwicks.State;
using Tarnwicks.UI;

namespace Tarnwicks.Scenes.Game.Popups.VIPOffer
{
    /// <summary>One VIP product's buy button: its duration, its price, and the loader while its purchase runs.</summary>
    public class VIPOfferButton : Behaviour
    {
        [SerializeField] public string Skin = string.Empty;
        [SerializeField] public UIButtonRenderer? ButtonBuy;
        [SerializeField] public Text? TextDuration;
        [SerializeField] public Text? TextPrice;
        [SerializeField] public GameObject[] Loader = Array.Empty<GameObject>();

        /// <summary>
        /// Holds the bindings to the current offer alone. Clear empties it for reuse, while
        /// Dispose, left for OnDestroy, would at once dispose whatever is added afterwards.
        /// </summary>
        public readonly CompositeDisposable OfferSettingChangedDisposable = new();
        /// <summary>
        /// Replays its value to a new subscriber, so Setup may come before or after OnEnable;
        /// setting the same offer again raises nothing.
        /// </summary>
        public readonly ReactiveProperty<VIPOfferSetting?> OfferSetting = new(null);

        public void Setup(VIPOfferSetting Setting) => OfferSetting.Value = Setting;

        protected override void OnEnable() =>
            OfferSetting.SubscribeWithStateUntilDisableOrDestroy(this, static (offer, button) => button.Follow(offer), this);

        /// <summary>
        /// Called with the stored offer on each enable and with a new one when it is set. The old
        /// bindings go first, otherwise one click would buy both the old and the new offer; null
        /// just unbinds and leaves the texts as they were.
        /// </summary>
        private void Follow(VIPOfferSetting? offer)
        {
            OfferSettingChangedDisposable.Clear();
            if (offer is null) return;
            TextDuration.SetLocalText(offer.TimeToDisplay);
            TextPrice.SetLocalText(offer.GetPriceExtension());
            // Buying is possible only in the Available state; in any other state the button is
            // locked and the loader covers it.
            offer.UIState.Subscribe(this, static (state, button) =>
            {
                if (button.ButtonBuy is { } buy) buy.Interactable = state == FactoryShopItemByIAPStates.Available;
                button.Loader.SetActiveOptimized(state != FactoryShopItemByIAPStates.Available);
            }).AddTo(OfferSettingChangedDisposable);
            ButtonBuy?.OnClickAsObservable().Subscribe(offer, static (_, item) => item.Buy()).AddTo(OfferSettingChangedDisposable);
        }

        /// <summary>
        /// The offer itself is kept, so the next OnEnable binds it again.
        /// </summary>
        protected override void OnDisable() => OfferSettingChangedDisposable.Clear();

        protected override void OnDestroy()
        {
            OfferSettingChangedDisposable.Dispose();
            OfferSetting.Dispose();
        }
    }

    /// <summary>The VIP offer: the server time is checked first, then the time left, the daily reward and one buy
    /// button per product. A purchase closes it and opens the thank-you.</summary>
    public class VipOfferInfoPopup : BaseDefaultPopup
    {
        public const string LogTag = nameof(VipOfferInfoPopup);

        [SerializeField] public GameObject? ContainerLoader;
        [SerializeField] public GameObject? ContainerContent;
        [SerializeField] public GameObject? ContainerNoInternet;
        [SerializeField] public VIPOfferButton[] VIPOfferButtons = Array.Empty<VIPOfferButton>();
        [SerializeField] public Image? IconInventoryReward;
        [SerializeField] public Text? TextInventoryReward;
        [SerializeField] public Text? TextRemainingTime;
        [SerializeField] public GameObject[] ContainerIsOfferActive = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerIsOfferAvailable = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonRetry;

        /// <summary>
        /// Collected once, on first use, and including inactive children, since the content may
        /// still be hidden then. A layout group added later is not in it.
        /// </summary>
        private LayoutGroup[]? mLayoutGroups;

        public GameConfigManager? GameConfigManager { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameStateManager gameStateManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        public void Show()
        {
            ShowInternal();
            LoadTimerAsync().ForgetWithException();
        }

        private void RefreshLayout() => (mLayoutGroups ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true).ToArray()).RefreshLayout();

        /// <summary>The remaining time is only worth showing on the server's clock.</summary>
        public async Task LoadTimerAsync()
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            // Without a state manager the result is false, the same as a failed sync, so the
            // offline view with its retry button appears.
            var synced = GameStateManager is { } state && await state.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Ignore);
            // The popup can be destroyed during the await, and its containers must not be touched
            // after that.
            if (IsDestroyed) return;
            ContainerLoader.SetActiveOptimized(false);
            ContainerNoInternet.SetActiveOptimized(!synced);
            ContainerContent.SetActiveOptimized(synced);
            RefreshLayout();
        }

        protected override void OnActivate()
        {
            // Without a player, an offer or its section there is nothing to sell, so the popup
            // closes before anything is bound.
            if (GameStateManager?.PlayerState?.VIPOffer is not { SectionSetting: { } section } offer)
            {
                Hide();
                return;
            }
            offer.ShowClaimPopup.Subscribe((self: this, offer), static (_, s) =>
            {
                // Read when the signal comes, before the popup hides: confetti goes with an offer
                // not active at that moment, so extending a running one brings none.
                var confetti = !s.offer.IsActive.Value;
                s.self.Hide();
                s.self.PopupManager?.GetPopup<VipOfferClaimPopup>()?.Show(confetti);
            }).AddTo(ActiveBindings);
            ButtonRetry?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.LoadTimerAsync().ForgetWithException()).AddTo(ActiveBindings);
            offer.TimeRemaining.Subscribe(this, static (left, popup) =>
                popup.TextRemainingTime.GetLocalizedTextComponent()?.SetParmeter("time", left.ToDateFormat())).AddTo(ActiveBindings);
            foreach (var button in VIPOfferButtons)
            {
                // The first product with the button's exact SkinName wins. With only VipWeek in
                // the section, the VipMonth button gets no offer and its parent, the whole card,
                // is hidden.
                var product = section.Elements.OfType<VIPOfferSetting>().FirstOrDefault(e => string.Equals(e.SkinName, button.Skin, StringComparison.Ordinal));
                if (product is not null) button.Setup(product);
                button.Transform.Parent?.GameObject.SetActiveOptimized(product is not null);
            }
            // The two sets swap as the offer starts or runs out, even while the popup is open, and
            // the layout is redone for the changed set.
            offer.IsActive.Subscribe(this, static (active, popup) =>
            {
                popup.ContainerIsOfferActive.SetActiveOptimized(active);
                popup.ContainerIsOfferAvailable.SetActiveOptimized(!active);
                popup.RefreshLayout();
            }).AddTo(ActiveBindings);
            section.InventorySetting?.AttachIcon(IconInventoryReward, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(ActiveBindings);
            var text = TextInventoryReward.GetLocalizedTextComponent();
            text?.SetParmeter("amount", CurrencyFormatter.ToFormatted(section.Amount, 0));
            text?.SetParmeter("title", section.InventorySetting?.TitleMany);
            RefreshLayout();
        }
    }

    /// <summary>After a VIP purchase: the days now left, confetti for a first purchase; closing it pays any daily
    /// reward that is due.</summary>
    public class VipOfferClaimPopup : BaseDefaultPopup
    {
        public const string ConfettiSound = "Confetti";

        [SerializeField] public Text? TextRemainingTime;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public ParticleEmitter? ParticleConfetti;

        private LayoutGroup[]? mLayouts;

        public bool ShowConfetti { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }

        [Inject]
        public void Construct(GameStateManager gameStateManager) => GameStateManager = gameStateManager;

        public void Show(bool ShowConfetti)
        {
            // Stored first, because OnActivate reads it to decide on the sound and particles.
            this.ShowConfetti = ShowConfetti;
            ShowInternal();
        }

        /// <summary>Whole days, rounded to the nearest with ties to even.</summary>
        public static int Days(double seconds) => (int)Math.Round(seconds / 86400, MidpointRounding.ToEven);

        protected override void OnActivate()
        {
            ButtonContinue?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(ActiveBindings);
            // The label follows the time left in whole days: 216000 s is 2.5 days and shows 2,
            // 302400 s is 3.5 days and shows 4.
            GameStateManager?.PlayerState?.VIPOffer.TimeRemaining.Subscribe(this, static (left, popup) =>
                popup.TextRemainingTime.GetLocalizedTextComponent()?.SetParmeter("time", Days(left))).AddTo(ActiveBindings);
            (mLayouts ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true).ToArray()).RefreshLayout();
            // The confetti comes last, so the bindings above are made with or without it.
            if (!ShowConfetti) return;
            SoundsManager?.PlaySound(ConfettiSound);
            ParticleConfetti?.Play();
        }

        /// <summary>
        /// A close through Hide checks for pending rewards, whether or not it came from the
        /// Continue button. The base closes first, so the reward popup is asked for only after this
        /// one has been told to close; a missing state or a count of 0 opens nothing.
        /// </summary>
        public override void Hide()
        {
            base.Hide();
            if (GameStateManager?.PlayerState?.VIPOffer is { PendingInfluenceRewards.Value: > 0 })
                PopupManager?.GetPopup<DailyInfluenceRewardPopup>()?.Show();
        }
    }
}

namespace Tarnwicks.Skin.Entity.Shop.VIPOffer
{
    /// <summary>The VIP section of the shop: the daily reward and the way into the offer. Its products are bought in
    /// the offer's popup, so it shows no item tiles.</summary>
    public class VIPOfferSectionSkin : BaseShopSectionSkin<VIPOfferSectionSetting>
    {
        [SerializeField] public UIButtonRenderer? ButtonInfo;
        [SerializeField] public Image? IconInventoryReward;
        [SerializeField] public LocalizedText? TextInventoryReward;

        private readonly CompositeDisposable mActive = new();

        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        protected override void OnActivate(VIPOfferSectionSetting Setting)
        {
            // Activation can repeat without a disable in between; clearing first keeps the info
            // button from having two handlers.
            mActive.Clear();
            ButtonInfo?.OnClickAsObservable().Subscribe(this, static (_, view) =>
                view.PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()?.Show()).AddTo(mActive);
            Setting.InventorySetting?.AttachIcon(IconInventoryReward, GameObject, IconSize.Small, AppearAnimation.Default).AddTo(mActive);
            TextInventoryReward?.SetParmeter("amount", CurrencyFormatter.ToFormatted(Setting.Amount, 0));
            TextInventoryReward?.SetParmeter("title", Setting.InventorySetting?.TitleMany);
        }

        public override void RefreshElements() { }

        protected override void OnDisable()
        {
            mActive.Clear();
            base.OnDisable();
        }
    }
}
