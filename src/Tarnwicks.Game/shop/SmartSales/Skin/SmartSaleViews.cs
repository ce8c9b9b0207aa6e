/*
 * Links a factory's smart sale to the shop section, the HUD button and the offer popup. The
 * controller's Trigger subscribes to the sale's bundle and status; each change shows or hides the
 * button, hands it the sale and may start the delay after which the offer opens by itself. The
 * button draws whatever its Bundle property delivers, and a tap goes through the controller's
 * static OpenOffer, so both routes end in the same popup. Offer subscriptions sit in disposables
 * that are emptied on a change or on disable and disposed for good on destroy.
 */
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Diagnostics;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Scenes;
using Tarnwicks.Scenes.Game.Controllers;
using Tarnwicks.Scenes.Game.Popups;
using Tarnwicks.Story;
using Tarnwicks.Skin.Entity.Shop;
using Tarnwicks.State.Entity;
using Tarnwicks.State.Entity.Shop;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.SmartSales.Shop.Skin
{
    /// <summary>The smart sale's shop section: drawn again whenever an offer comes or goes while the shop is open.</summary>
    public class ShopSmartSaleSectionSkin : BaseShopSectionSkin<SmartSaleShopSectionSetting>
    {
        protected override void OnActivate(SmartSaleShopSectionSetting Setting)
        {
            // Null entries are skipped. What counts is whether any item is valid, not which one:
            // going from (false, true) to (true, true) redraws nothing, going on to (false, false)
            // redraws once.
            var items = Setting.Elements.Where(static e => e is not null).Select(static e => e.IsValid.AsObservable()).ToArray();
            if (items.Length == 0) return;
            // The base drawing has just shown the current value.
            items.CombineLatestValuesAreAnyTrue().DistinctUntilChanged().Skip(1)
                .SubscribeWithStateUntilDisableOrDestroy(this, static (_, view) => view.RedrawInList(), this);
        }
    }
}

namespace Tarnwicks.SmartSales.UserInterface
{
    /// <summary>The HUD's smart-sale button: the offer's picture and time left, a dot until this offer was looked at,
    /// and a tap opens the offer. Hidden while a tutorial runs.</summary>
    public class SmartSaleButtonComponent : Behaviour
    {
        private const string LogTag = nameof(SmartSaleButtonComponent);
        public const string TimeKey = "HUD.SmartSale.TimeLeft";

        /// <summary>
        /// Active while the tutorial lock is free and inactive while it is held; left untouched
        /// when no tutorial controller was injected.
        /// </summary>
        [SerializeField] public GameObject[] ContainerLocks = Array.Empty<GameObject>();
        [SerializeField] public Image? ImageIcon;
        [SerializeField] public UIButtonRenderer? ButtonOpenOffer;
        [SerializeField] public LocalizedText? TextRemainingTime;
        [SerializeField] public GameObject[] ContainerLoader = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        /// <summary>
        /// Holds the tap and time subscriptions of the setting being drawn. Clear leaves it usable
        /// for the next one; OnDestroy disposes it, which LoadLookAsync reads as the view being
        /// gone.
        /// </summary>
        public readonly CompositeDisposable SmartSaleChangedDisposable = new();
        [SerializeField] public GameObject[] ContainerNotification = Array.Empty<GameObject>();

        /// <summary>The offer the player last opened from the button, for as long as the game runs.</summary>
        public static int SelectedOfferID = -1;

        public readonly ReactiveProperty<IBundleSetting?> Bundle = new(null);
        public TutorialController? TutorialController { get; private set; }
        public PopupManager? PopupManager { get; private set; }

        [Inject]
        public void Construct(TutorialController tutorialController, PopupManager popupManager)
        {
            TutorialController = tutorialController;
            PopupManager = popupManager;
        }

        /// <summary>
        /// A ReactiveProperty stays silent when given an equal value, and one SmartSaleState serves
        /// all offers of its factory. A second offer is therefore drawn not by this assignment but
        /// by OnEnable, after the controller hid the button between the two.
        /// </summary>
        public void Setup(IBundleSetting Bundle) => this.Bundle.Value = Bundle;

        protected override void OnEnable()
        {
            TutorialController?.IsActiveLock.IsLockedReactive.SubscribeWithStateUntilDisableOrDestroy(this,
                static (locked, view) => view.ContainerLocks.SetActiveOptimized(!locked), this);
            // Subscribing delivers the current value at once, so a button enabled again redraws
            // its offer and reloads the look whose handle was released on disable.
            Bundle.SubscribeWithStateUntilDisableOrDestroy(this, static (setting, view) => view.OnBundle(setting), this);
        }

        private void OnBundle(IBundleSetting? setting)
        {
            // Cleared before the early return, so that a null setting or one without a bundle
            // leaves no tap handler of the previous offer behind.
            SmartSaleChangedDisposable.Clear();
            if (setting is null || setting.GetBundle() is not { } bundle) return;
            var offerId = bundle.Factory?.State?.LastDisplayedSmartBundleID ?? 0;
            ContainerNotification.SetActiveOptimized(SelectedOfferID == -1 || SelectedOfferID != offerId);
            ButtonOpenOffer?.OnClickAsObservable().Subscribe((view: this, setting, offerId), static (_, s) =>
            {
                SelectedOfferID = s.offerId;
                s.view.ContainerNotification.SetActiveOptimized(false);
                SmartBundleController.OpenOffer(s.view.PopupManager, s.setting);
            }).AddTo(SmartSaleChangedDisposable);
            setting.GetTimeLeft()?.Subscribe(this, static (seconds, view) =>
                view.TextRemainingTime?.SetParmeter("time", MathExtension.ToTimeSpan(seconds).ToReadableString())).AddTo(SmartSaleChangedDisposable);
            LoadLookAsync(setting, SmartSaleChangedDisposable).ForgetWithException();
        }

        private async Task LoadLookAsync(IBundleSetting setting, CompositeDisposable owner)
        {
            ContainerLoader.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            var loaded = false;
            try
            {
                var (handle, skin) = await setting.GetBundleSkin();
                // The offer changed or the view went while the look loaded.
                if (owner.IsDisposed || !ReferenceEquals(Bundle.Value, setting) || !IsActiveAndEnabled)
                {
                    // Nothing else owns the handle yet, so it is released here. Returning also
                    // skips the switch of loader and content below, so an outdated load does not
                    // touch the display.
                    handle.Dispose();
                    return;
                }
                handle.DisposeWhenDisableOrDestroy(this);
                if (ImageIcon is not null) ImageIcon.Sprite = skin.SpriteButtonIcon;
                loaded = true;
            }
            catch (Exception e)
            {
                Debugger.LogException(LogTag, nameof(LoadLookAsync), e);
            }
            // After a failed load the loader stays up and the content stays hidden.
            ContainerLoader.SetActiveOptimized(!loaded);
            ContainerContent.SetActiveOptimized(loaded);
        }

        protected override void OnDisable() => SmartSaleChangedDisposable.Clear();

        protected override void OnDestroy()
        {
            SmartSaleChangedDisposable.Dispose();
            Bundle.Dispose();
        }
    }

    /// <summary>Shows the HUD's smart-sale button while an offer is up, and opens each new offer once by itself a
    /// moment after it comes, unless a tutorial runs then.</summary>
    public class SmartBundleController : BaseIdleController
    {
        public const double PopupDelaySeconds = 3;

        [SerializeField] public SmartSaleButtonComponent? SmartSaleButtonComponent;
        /// <summary>
        /// Holds one pending step at a time, either the delay or the wait for the popup to close;
        /// assigning a new one cancels the old.
        /// </summary>
        public readonly SerialDisposable SmartBundleChangedDisposable = new();
        private readonly CompositeDisposable mFollowing = new();

        public TutorialController? TutorialController { get; private set; }
        public GameStateManager? GameStateManager { get; private set; }
        public PopupManager? PopupManager { get; private set; }
        public GameScene? GameScene { get; private set; }

        [Inject]
        public void Construct(TutorialController tutorialController, GameStateManager gameStateManager, PopupManager popupManager, GameScene gameScene)
        {
            TutorialController = tutorialController;
            GameStateManager = gameStateManager;
            PopupManager = popupManager;
            GameScene = gameScene;
        }

        public override TimeSpan Time => TimeSpan.FromSeconds(0.1);

        /// <summary>The HUD's button, from the floor's HUD when the scene gave none.</summary>
        private SmartSaleButtonComponent? Button =>
            SmartSaleButtonComponent is { } set && !EngineObject.IsMissing(set)
                ? set
                : SmartSaleButtonComponent = GameScene?.GameSkin?.GetComponentInChildren<SmartSaleButtonComponent>(includeInactive: true);

        public override void Trigger()
        {
            // Dropped first, so that repeated calls do not handle each change twice. The factory
            // is looked up once per call, so a switch to another one is picked up by the next
            // Trigger.
            mFollowing.Clear();
            if (GameStateManager?.UserFactory.Value.Factory?.State?.SmartSaleState is not { } sale) return;
            sale.SelectedBundle.CombineLatest(sale.Status, static (bundle, status) => (bundle, status.Status))
                .Subscribe((controller: this, sale), static (value, s) => s.controller.OnChanged(s.sale, value.bundle, value.Status))
                .AddTo(mFollowing);
        }

        private void OnChanged(SmartSaleState sale, SmartBundleState? bundle, SmartSaleStatus status)
        {
            // Any change ends the pending step, so a delay begun for one offer cannot open the
            // popup after that offer is gone.
            SmartBundleChangedDisposable.Disposable = null;
            // The sale writes status and bundle one after the other, so half-finished pairs pass
            // through here. A new offer arrives as (null, Active) and then (bundle, Active), a
            // purchase as (bundle, CoolDown) and then (null, CoolDown); the button shows just for
            // the complete pair.
            var showing = bundle is not null && status == SmartSaleStatus.Active;
            var button = Button;
            button?.GameObject.SetActiveOptimized(showing);
            if (!showing) return;
            button?.Setup(sale);
            // An offer already marked as displayed, say number 7 with 7 stored, gets its button
            // but no second automatic popup.
            if (sale.Setting?.Value?.State is not { } factory || factory.LastDisplayedSmartBundleID == bundle!.BundleID) return;
            Schedule(sale, factory, bundle.BundleID);
        }

        private void Schedule(SmartSaleState sale, FactoryState factory, int id) =>
            SmartBundleChangedDisposable.Disposable = Observable.Timer(TimeSpan.FromSeconds(PopupDelaySeconds))
                .Subscribe((controller: this, sale, factory, id), static (_, s) => s.controller.Offer(s.sale, s.factory, s.id));

        private void Offer(SmartSaleState sale, FactoryState factory, int id)
        {
            // Not during a tutorial, and not marked: the offer waits for its next change.
            if (TutorialController?.IsActiveLock.IsLocked == true) return;
            // The offer popup is showing another offer: shown now, it would keep that one's goods on screen under
            // this one's buy button. The offer comes again once the popup closed.
            if (OfferPopupShown is { Value: true } shown)
            {
                // The property reads true now, so the filter waits for the first false and Take
                // ends the wait there. Kept in the same serial slot, the wait is cancelled by an
                // offer change or a disable.
                SmartBundleChangedDisposable.Disposable = shown.Where(static visible => !visible).Take(1)
                    .Subscribe((controller: this, sale, factory, id), static (_, s) => s.controller.Schedule(s.sale, s.factory, s.id));
                return;
            }
            // Marked only once the checks above have passed; OnChanged compares against this
            // number before it schedules.
            factory.LastDisplayedSmartBundleID = id;
            ShowOfferInfo(sale);
        }

        /// <summary>
        /// Null without a popup manager or popup, which Offer treats as nothing being shown.
        /// </summary>
        protected virtual ReactiveProperty<bool>? OfferPopupShown => OfferPopup(PopupManager)?.IsVisible;

        protected virtual void ShowOfferInfo(IBundleSetting Setting) => OpenOffer(PopupManager, Setting);

        /// <summary>The popup an offer opens in.</summary>
        public static BasePopup? OfferPopup(PopupManager? PopupManager) =>
            PopupManager?.GetPopup<Tarnwicks.Skin.Entity.SpecialOffer.SpecialOfferInfoPopup>();

        /// <summary>Opens the offer in the special offers' popup.</summary>
        public static void OpenOffer(PopupManager? PopupManager, IBundleSetting Setting) =>
            (OfferPopup(PopupManager) as Tarnwicks.Skin.Entity.SpecialOffer.SpecialOfferInfoPopup)?.Show(Setting);

        /// <summary>What the smart sale's section id holds, to open the shop there.</summary>
        public const string SmartSaleSectionID = "smart-sale";

        protected override void OnDisable()
        {
            base.OnDisable();
            // Trigger is what builds this subscription again, so until its next run offer changes
            // do not reach the button.
            mFollowing.Clear();
            // Set to null rather than disposed, because a disposed SerialDisposable would at once
            // dispose whatever a later Schedule assigns.
            SmartBundleChangedDisposable.Disposable = null;
        }

        protected override void OnDestroy()
        {
            mFollowing.Dispose();
            SmartBundleChangedDisposable.Dispose();
        }
    }
}
