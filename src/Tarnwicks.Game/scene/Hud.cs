/*
 * Shows the factory's currencies, income, VIP state and menu buttons on the HUD, each as a small
 * component of its own. They share one life cycle: Construct or Setup hands over managers and
 * factory data, OnEnable subscribes to the live values and button clicks, and OnDisable ends those
 * subscriptions. The data has to arrive before OnEnable, which reads it once per show; a component
 * that finds it missing skips the subscription or hides itself. HUDComponent differs in that it
 * waits some frames and then loads an extra button, which it keeps across hiding.
 */
using R3;
using Tarnwicks.Assets;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.Assets;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Tag;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;

namespace Tarnwicks.Skin.Entity
{
    /// <summary>The five standard currencies of a factory.</summary>
    public enum FactoryInventories
    {
        /// <summary>
        /// Zero is also the value of a counter whose SelectedInventory was not set, so such a
        /// counter shows the default currency.
        /// </summary>
        Default = 0,
        DefaultResearch = 1,
        DefaultPremium = 2,
        DefaultAscension = 3,
        DefaultFriends = 4,
        /// <summary>The currency of the big upgrades' and briefcases' rewards (the gems).</summary>
        DefaultUpgradeReward = 5,
    }

    /// <summary>A currency counter of the HUD: the amount counting to each new value, and the landing point of its
    /// currency's flying icons while shown (the newest shown counter wins).</summary>
    public class InventoryComponent : Behaviour, IInventoryComponent
    {
        private const string LogTag = nameof(InventoryComponent);

        [SerializeField] public Text? TextElement;
        [SerializeField] public LocalizedText? TextTitle;
        [SerializeField] public Image? Icon;
        [SerializeField] public UIButtonRenderer? ButtonAdd;
        [SerializeField] public string ShopSectionID = string.Empty;
        /// <summary>
        /// Picks the currency from Inventories. It counts until InventorySetting has found its
        /// setting; a change after that has no effect.
        /// </summary>
        [SerializeField] public FactoryInventories SelectedInventory;

        public FactorySetting? FactorySetting { get; private set; }
        /// <summary>
        /// Holds only the currencies this factory has; a missing key makes the counter hide itself.
        /// </summary>
        public Dictionary<FactoryInventories, IInventorySetting>? Inventories { get; private set; }
        private IInventorySetting? mInventorySetting;
        /// <summary>
        /// Emptied with Clear on every hide. Dispose would end the container for good, and
        /// subscriptions added on the next show would be cancelled at once.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        public PopupManager? PopupManager;

        [Inject]
        public void Construct(PopupManager popupManager) => PopupManager = popupManager;

        /// <summary>Keeps the factory of the first call: a counter belongs to one factory for its life.</summary>
        public void Setup(FactorySetting FactorySetting)
        {
            // FactorySetting takes the argument of every call, while the currency map below is
            // filled by the first one only.
            this.FactorySetting = FactorySetting;
            if (Inventories is not null) return;
            var map = new Dictionary<FactoryInventories, IInventorySetting>();
            void Put(FactoryInventories key, IInventorySetting? value)
            {
                // A currency the factory lacks gets no key, so the lookup in InventorySetting
                // fails instead of returning a null entry.
                if (value is not null) map[key] = value;
            }
            Put(FactoryInventories.Default, FactorySetting.DefaultInventory);
            Put(FactoryInventories.DefaultResearch, FactorySetting.DefaultResearchInventory);
            Put(FactoryInventories.DefaultPremium, FactorySetting.DefaultPremiumInventory);
            Put(FactoryInventories.DefaultAscension, FactorySetting.DefaultAscensionInventory);
            Put(FactoryInventories.DefaultFriends, FactorySetting.DefaultFriendsInventory);
            Put(FactoryInventories.DefaultUpgradeReward, FactorySetting.DefaultUpgradeRewardInventory);
            Inventories = map;
        }

        /// <summary>
        /// Only a found setting is kept. Reading this before Setup gives null and does no harm,
        /// because the next read looks again.
        /// </summary>
        public IInventorySetting? InventorySetting =>
            mInventorySetting ??= Inventories is not null && Inventories.TryGetValue(SelectedInventory, out var setting) ? setting : null;

        /// <summary>
        /// The point the flying icons of this currency head for; null for a counter without an
        /// icon.
        /// </summary>
        public Transform? GetDooperTransform() => Icon?.Transform;

        /// <summary>
        /// Setup must have run before the first show: without a setting or its state the counter
        /// switches itself off.
        /// </summary>
        protected override void OnEnable()
        {
            // A currency the premium counter shows already (an event that pays its big upgrades in Tarnbucks) gets no second counter.
            if (InventorySetting is not { State: { } state } inventory
                || (SelectedInventory != FactoryInventories.DefaultPremium && ReferenceEquals(inventory, FactorySetting?.DefaultPremiumInventory)))
            {
                // Nothing has been subscribed yet at this point. The check is not repeated by
                // itself, so the counter stays off until something activates it again.
                GameObject.SetActiveOptimized(false);
                return;
            }
            inventory.AttachIcon(Icon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mShown);
            // The subscription delivers the current amount at once, so the text is right from the
            // first moment. The component is passed in as state, which lets the handler stay
            // static and capture nothing.
            state.InventoryToDisplay.Subscribe(this, static (amount, self) =>
            {
                if (self.TextElement is { } text) text.Value = CurrencyFormatter.ToFormatted(amount, 0);
            }).AddTo(mShown);
            ButtonAdd?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OpenShop()).AddTo(mShown);
            TextTitle?.SetLocalText(inventory.TitleOne);
            // Announces this counter as a landing point for as long as it is shown; the
            // registration ends with the other subscriptions.
            state.AttachComponent(this).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        /// <summary>The shop at this counter's section.</summary>
        protected virtual void OpenShop()
        {
            // Does nothing for a counter that was never given a factory.
            if (FactorySetting is { } factory) PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.ShopPopup>()?.Show(factory, ShopSectionID, false);
        }
    }

    /// <summary>The prestige currency of the main factory, also inside events.</summary>
    public class DiamondHUDComponent : Behaviour, IInventoryComponent
    {
        [SerializeField] public Text? TextDiamondValue;
        /// <summary>The prestige currency's own picture.</summary>
        [SerializeField, Optional] public Image? Icon;
        [SerializeField] public UIButtonRenderer? InfoButton;
        public PopupManager? PopupManager;
        public GameStateManager? GameStateManager;
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(PopupManager popupManager, GameStateManager gameStateManager)
        {
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>
        /// The landing point is the number and not the picture, which is optional here.
        /// </summary>
        public Transform? GetDooperTransform() => TextDiamondValue?.Transform;

        protected override void OnEnable()
        {
            // Wired before the check below, so the button also answers when the main factory's
            // currency is not available. ShowInformation looks up its own factory.
            InfoButton?.OnClickAsObservable().Subscribe(this, static (_, self) => self.ShowInformation()).AddTo(mShown);
            // Reads DefaultFactory, not PlayedFactory, which keeps the main factory's amount on
            // display during an event.
            if (GameStateManager?.DefaultFactory?.DefaultAscensionInventory is not { State: { } state } renown) return;
            if (Icon is not null) renown.AttachIcon(Icon, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mShown);
            state.InventoryToDisplay.Subscribe(this, static (amount, self) =>
            {
                if (self.TextDiamondValue is { } text) text.Value = CurrencyFormatter.ToFormatted(amount, 0);
            }).AddTo(mShown);
            state.AttachComponent(this).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        /// <summary>The item information of the played factory's prestige currency, with what its counter shows.</summary>
        protected virtual void ShowInformation()
        {
            // Takes the played factory, unlike the counter above, so during an event the popup can
            // describe another currency than the one counted here.
            if (GameStateManager?.PlayedFactory?.DefaultAscensionInventory is not IInventoryItem item) return;
            // A currency without a state is shown with an amount of 0.
            var amount = GameStateManager.PlayedFactory.DefaultAscensionInventory.State?.InventoryToDisplay.CurrentValue ?? 0;
            // The information popup is made afresh from its own asset each time.
            PopupManager?.ShowPopupAsync<ItemInformationPopup>(popup => popup?.Show(item, amount)).ForgetWithException();
        }
    }

    /// <summary>The idle income per minute.</summary>
    public class IdleCashComponent : Behaviour
    {
        [SerializeField] public Text? TextElement;
        /// <summary>
        /// Has to be set before the component is shown, since OnEnable subscribes once and a later
        /// Setup only takes effect on the next show.
        /// </summary>
        public FactoryState? FactoryState;
        private IDisposable? mShown;

        public void Setup(FactoryState FactoryState) => this.FactoryState = FactoryState;

        /// <summary>
        /// The income arrives per second and is multiplied by 60, so 2.5 per second is shown as
        /// 150. Without a state there is no subscription and the text stays as it was.
        /// </summary>
        protected override void OnEnable() =>
            mShown = FactoryState?.IdleIncome.Subscribe(this, static (perSecond, self) =>
            {
                if (self.TextElement is { } text) text.Value = CurrencyFormatter.ToFormatted(perSecond * 60, 0);
            });

        protected override void OnDisable()
        {
            // Disposed and then cleared, so a show that makes no new subscription does not keep
            // the old one around.
            mShown?.Dispose();
            mShown = null;
        }
    }

    /// <summary>The idle income per second with the money's idle icon.</summary>
    public class IdleIncomeHUDComponent : Behaviour
    {
        public const string PerSecondSuffix = "/s";

        [SerializeField] public Text? TextIdleIncomeValue;
        [SerializeField] public UIButtonRenderer? ButtonInfo;
        [SerializeField] public Image? ImageIcon;
        public GameStateManager? GameStateManager;
        public GameSkinManager? GameSkinManager;
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(GameStateManager gameStateManager, GameSkinManager gameSkinManager)
        {
            GameStateManager = gameStateManager;
            GameSkinManager = gameSkinManager;
        }

        /// <summary>
        /// Formats the rate as it comes, per second, and adds the suffix; IdleCashComponent shows
        /// the same income per minute.
        /// </summary>
        public static string Format(double perSecond) => CurrencyFormatter.ToFormatted(perSecond, 0) + PerSecondSuffix;

        protected override void OnEnable()
        {
            // Looked up on each show, so after a change of factory the component has to be hidden
            // and shown again to follow the new one.
            var factory = GameStateManager?.PlayedFactory;
            factory?.State?.IdleIncome.Subscribe(this, static (perSecond, self) =>
            {
                if (self.TextIdleIncomeValue is { } text) text.Value = Format(perSecond);
            }).AddTo(mShown);
            // A currency without a skin name keeps the picture the image already has.
            if (factory?.DefaultInventory is { SkinName: { Length: > 0 } skinName } && GameSkinManager is { } skins && ImageIcon is not null)
                skins.AttachSkinSprite(ImageIcon, new AttachSkinSpriteParameter(GameObject, async () =>
                {
                    // The handle is returned together with the sprite, because the sprite comes
                    // from the skin that was loaded under it.
                    var (handle, skin) = await skins.LoadInventorySkin(skinName);
                    return (handle, skin?.Icon_IdleIcomeHUD);
                }, AppearAnimation.Default)).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();
    }

    /// <summary>The VIP badge: shown while the factory offers VIP and the offer is on sale or running.</summary>
    public class VIPBadgeHUDComponent : Behaviour
    {
        /// <summary>
        /// The factory's switch for the VIP offer: while this tag is off, the badge is hidden even
        /// if the offer is running.
        /// </summary>
        public const string VipOfferTag = "VIP_Offer";
        private const string LogTag = nameof(VIPBadgeHUDComponent);

        [SerializeField] public GameObject? ContainerActive;
        [SerializeField] public GameObject? ContainerInActive;
        [SerializeField] public UIButtonRenderer? Button;
        public GameStateManager? GameStateManager;
        public PopupManager? PopupManager;
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(GameStateManager gameStateManager, PopupManager popupManager)
        {
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
        }

        protected override void OnEnable()
        {
            // Without an offer the method ends here and leaves the button and both containers as
            // they are.
            if (GameStateManager?.PlayerState?.VIPOffer is not { } offer) return;
            var tag = GameStateManager.PlayedFactory?.State?.GetTagStatus(VipOfferTag);
            // The badge needs the tag and one of the two offer states. With the tag on, an offer
            // that can no longer be bought but is still active is shown; one that is neither is
            // hidden. A factory without the tag status hides the button outright.
            if (tag is not null)
                Observable.CombineLatest(offer.CanBuy, offer.IsActive, tag, static (canBuy, active, on) => on && (canBuy || active))
                    .Subscribe(this, static (show, self) => self.Button.SetActiveOptimized(show)).AddTo(mShown);
            else Button.SetActiveOptimized(false);
            // Exactly one of the two containers is on at a time, whether or not the button itself
            // is shown.
            offer.IsActive.Subscribe(this, static (active, self) =>
            {
                self.ContainerActive.SetActiveOptimized(active);
                self.ContainerInActive.SetActiveOptimized(!active);
            }).AddTo(mShown);
            // The offer travels with the component in the tuple, so a tap acts on the same offer
            // whose state the badge shows.
            Button?.OnClickAsObservable().Subscribe((this, offer), static (_, s) => s.Item1.OnTap(s.offer)).AddTo(mShown);
        }

        protected override void OnDisable() => mShown.Clear();

        private void OnTap(Tarnwicks.State.Entity.Shop.VIPOfferSale offer)
        {
            // Waiting rewards come before the offer's information: with 0 pending the information
            // opens, with 1 or more the reward popup.
            if (offer.PendingInfluenceRewards.Value < 1) ShowOfferInformation();
            else ShowDailyInfluenceReward();
        }

        protected virtual void ShowOfferInformation() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()?.Show();

        protected virtual void ShowDailyInfluenceReward() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.DailyInfluenceRewardPopup>()?.Show();
    }

    /// <summary>Opens the daily reward calendar once the server time is known; offline, the no-internet popup.</summary>
    public class DailyRewardButtonComponent : Behaviour
    {
        private const string LogTag = nameof(DailyRewardButtonComponent);

        [SerializeField] public UIButtonRenderer? ButtonDailyReward;
        [SerializeField] public GameObject? Loader;
        public PopupManager? PopupManager;
        public GameStateManager? GameStateManager;
        private IDisposable? mShown;

        [Inject]
        public void Construct(PopupManager popupManager, GameStateManager gameStateManager)
        {
            PopupManager = popupManager;
            GameStateManager = gameStateManager;
        }

        /// <summary>
        /// A click starts OpenAsync without waiting for it. Hiding the button stops further clicks
        /// but not a call that is already under way.
        /// </summary>
        protected override void OnEnable() =>
            mShown = ButtonDailyReward?.OnClickAsObservable().Subscribe(this, static (_, self) => self.OpenAsync().ForgetWithException());

        protected override void OnDisable()
        {
            mShown?.Dispose();
            mShown = null;
        }

        public async Task OpenAsync()
        {
            // Covers the screen while the server time is fetched, which can take a while on a slow
            // connection.
            var loader = PopupManager?.GetPopup<LoaderPopup>();
            loader?.Show();
            bool synced;
            try
            {
                // A missing state manager counts as not synchronised and leads to the no-internet
                // popup.
                synced = GameStateManager is { } state && await state.SyncTimeAsyncBufferred(IdleIncomePopupStatus.Ignore);
            }
            finally
            {
                // In a finally block so that a failing sync does not leave the loader on screen.
                // The exception then goes on to the caller, and neither of the popups below opens.
                loader?.Hide();
            }
            if (synced) ShowDailyReward();
            else PopupManager?.GetPopup<NoInternetAvailablePopup>()?.Show(null);
        }

        protected virtual void ShowDailyReward() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.DailyRewardPopup>()?.Show();
    }

    /// <summary>The settings button: opens the settings of its factory, with a dot while unread news waits.</summary>
    public class SettingComponent : Behaviour
    {
        [SerializeField] public UIButtonRenderer? ButtonProductCard;
        [SerializeField] public GameObject? ContainerNotification;
        /// <summary>
        /// Read at the moment of the tap, so a later Setup takes effect without showing the button
        /// again.
        /// </summary>
        public FactorySetting? FactorySetting;
        public PopupManager? PopupManager;
        public Tarnwicks.Core.NewsManager? NewsManager;
        private readonly CompositeDisposable mShown = new();

        [Inject]
        public void Construct(PopupManager popupManager, Tarnwicks.Core.NewsManager newsManager)
        {
            PopupManager = popupManager;
            NewsManager = newsManager;
        }

        public void Setup(FactorySetting FactorySetting) => this.FactorySetting = FactorySetting;

        protected override void OnEnable()
        {
            ButtonProductCard?.OnClickAsObservable().Subscribe(this, static (_, view) => view.OpenSettings()).AddTo(mShown);
            // The subscription sets the dot at once and on each change. Without a news manager
            // nothing would ever set it, so it is switched off by hand.
            if (NewsManager is { } news)
                news.HasNotification.Subscribe(this, static (unread, view) => view.ContainerNotification.SetActiveOptimized(unread)).AddTo(mShown);
            else ContainerNotification.SetActiveOptimized(false);
        }

        protected override void OnDisable() => mShown.Clear();

        public void OpenSettings() => PopupManager?.GetPopup<SettingPopup>()?.Show(FactorySetting);
    }

    /// <summary>The HUD's root: loads the smart-sale button once the HUD is up (never inside events).</summary>
    public class HUDComponent : Behaviour
    {
        private const string LogTag = nameof(HUDComponent);
        public const string SmartSaleKey = "Remote/HUDComponent/SmartSaleController";
        /// <summary>
        /// Counted from the moment the HUD is shown; hiding it earlier cancels the load.
        /// </summary>
        public const int LoadDelayFrames = 10;

        public GameObjectManager? GameObjectManager;
        public GameStateManager? GameStateManager;
        public GameScene? GameScene;
        /// <summary>The loaded button; kept while the HUD is hidden, so showing it again loads no second copy.</summary>
        public GameObject? SmartSaleController { get; private set; }
        /// <summary>
        /// Covers the time of the await, when SmartSaleController is still empty but a load is
        /// already running.
        /// </summary>
        private bool mLoading;
        private IDisposable? mPending;

        [Inject]
        public void Construct(GameObjectManager gameObjectManager, GameStateManager gameStateManager, GameScene gameScene)
        {
            GameObjectManager = gameObjectManager;
            GameStateManager = gameStateManager;
            GameScene = gameScene;
        }

        /// <summary>
        /// Runs on every show; LoadSmartSale itself decides whether there is anything left to load.
        /// </summary>
        protected override void OnEnable() =>
            mPending = Observable.TimerFrame(LoadDelayFrames, Utils.ExecutionLock.FrameProvider()).Subscribe(this, static (_, self) => self.LoadSmartSale().ForgetWithException());

        protected override void OnDisable()
        {
            // Stops a load that has not started yet. One already running goes on and still stores
            // its button.
            mPending?.Dispose();
            mPending = null;
        }

        public async Task LoadSmartSale()
        {
            // A current event rules the button out. This is read when the delay ends and not when
            // the HUD is shown.
            if (GameStateManager?.UserFactory.Value.Event is not null) return;
            // Hiding and showing the HUD during a load gets here a second time, and mLoading then
            // prevents a second copy.
            if (mLoading || !SmartSaleController.IsMissing()) return;
            // The smart sales bring the button's asset with them.
            var catalogue = AssetSystem.Current.Catalogue;
            // The key may be listed in either of two ways. If it is in neither, the button is left
            // out quietly, and the next show checks again.
            if (!catalogue.Contains(SmartSaleKey) && !catalogue.ContainsAsset(SmartSaleKey)) return;
            var manager = GameObjectManager ?? throw new InvalidOperationException("The HUD has no object manager.");
            // Set only after the checks above, as their early returns would not reach the finally
            // block that resets it.
            mLoading = true;
            try
            {
                var view = await manager.InstantiateAsync<TagBasedVisibilityGameObject>(SmartSaleKey, new InstantiationParameter(Transform, false));
                // SmartSaleController stays empty in this case, so the next show tries again.
                if (view is null) return;
                SmartSaleController = view.GameObject;
                view.GameObject.SetActiveOptimized(true);
            }
            finally
            {
                // Also reset after a failed load, which would otherwise block the button for as
                // long as the HUD exists.
                mLoading = false;
            }
            Debugger.Log(LogTag, "Smart-sale button loaded");
        }
    }
}
