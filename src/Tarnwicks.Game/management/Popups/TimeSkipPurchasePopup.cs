/*
 * Shows the time-skip popup and pays out a span of idle income. Show works out duration, amount
 * and price, and OnActivate binds texts and buttons to them; the fixed skip is granted by
 * RewardUser, reached from an ad, the tutorial or PayAndGrant. Shop items go through
 * TimeSkipShopItemView, which buys them itself, and the popup hears of it through UserRewarded.
 * Both ways end in OnPurchasedComplete, which swaps the content for a result screen until Continue
 * hides the popup. Subscriptions of the open popup sit in mShown, those of the result screen in
 * mCompletion.
 */
using R3;
using Tarnwicks.Ads;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Numerics;
using Tarnwicks.Skin;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>Sells the factory's idle income for a fixed span at once: free after a rewarded ad (then the ad rests
    /// for the factory's cooldown), for premium currency, or through the shop's time-skip items. A tutorial opens it
    /// in a mode where the ad button grants the skip without an ad.</summary>
    public class TimeSkipPurchasePopup : BaseDefaultPopup
    {
        public const string ConfirmationMessageKey = "Factory.General.Confirmation.Popup.Message";
        public const string PurchaseOrigin = "TimeSkipPurchased";
        public const string RewardOrigin = "TimeSkipPurchaseReward";
        public const string AdLocation = "TimeSkipHUD";
        public const string ContinueSound = "InstantCashAndInfluence";
        public const string ShopItemLockTag = "TimeSkipPopup";

        [SerializeField] public Transform? Container;
        [SerializeField] public LocalizedText? TextIdleCashValue;
        [SerializeField] public GameObject[] ContainerAssignManager = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerPurchaseContent = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTimeSkipFromAds = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerTimeSkipFromCash = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerFixedPurchase = Array.Empty<GameObject>();
        [SerializeField] public LocalizedText[] TextFreeDescription = Array.Empty<LocalizedText>();
        [SerializeField] public GameObject[] ContainerWatchAdElements = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerOperationComplete = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerContent = Array.Empty<GameObject>();
        [SerializeField] public UIButtonRenderer? ButtonBuyTimeSkip;
        [SerializeField] public LocalizedText? TextPurchaseDescription;
        [SerializeField] public UIButtonRenderer? ButtonWatchAds;
        [SerializeField] public UIButtonRenderer? ButtonContinue;
        [SerializeField] public Text? TextOperationAmount;
        [SerializeField] public Image? ImageCoin;
        [SerializeField, Optional] public Image? ImageBundle;
        [SerializeField, Optional] public Image? ImageMoney;

        public FactorySetting? FactorySetting { get; private set; }
        /// <summary>
        /// The factor the idle income is multiplied by. It is 0 when the factory has no defaults,
        /// and OnActivate then hides the fixed offer.
        /// </summary>
        public double FreeTimeSkip_Duration { get; private set; }
        /// <summary>
        /// Worked out once in Show, for the texts, the confirmation and analytics. RewardUser does
        /// not pay this number but reads the income again when it grants.
        /// </summary>
        public double FreeTimeSkip_Amount { get; private set; }
        public double FreeTimeSkip_Cost { get; private set; }
        /// <summary>Set and cleared by the tutorial step that opens the popup.</summary>
        public bool FromTutorial { get; set; }

        /// <summary>
        /// Created when OnTimeSkipPurchased is first read; while it is null nobody listens and
        /// RewardUser skips the event.
        /// </summary>
        private Subject<Unit>? mTimeSkipPurchased;
        private LayoutGroup[]? mLayoutGroups;
        /// <summary>
        /// Bindings of one showing. They are cleared rather than disposed between showings, because
        /// a disposed CompositeDisposable would drop whatever is added next.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Kept apart from mShown so that a second purchase can rebuild the result screen without
        /// cutting the bindings of the shop items.
        /// </summary>
        private readonly CompositeDisposable mCompletion = new();
        /// <summary>
        /// Pool of item views, where the position equals the item's running number in
        /// ShowShopItems.
        /// </summary>
        private readonly List<TimeSkipShopItemView> mItemViews = new();

        public AdsManager? AdsManager { get; private set; }
        public GameConfigManager? GameConfigManager { get; private set; }
        public AnimationController? AnimationController { get; private set; }
        private IContentTextFinder? mTexts;
        private GameSkinManager? mSkins;

        [Inject]
        public void Construct(AdsManager adsManager, GameConfigManager gameConfigManager, AnimationController animationController)
        {
            AdsManager = adsManager;
            GameConfigManager = gameConfigManager;
            AnimationController = animationController;
        }

        [Inject]
        public void ConstructViews(LocalizationManager localization, GameSkinManager skins)
        {
            mTexts = localization;
            mSkins = skins;
        }

        /// <summary>Fires for every skip the popup grants itself (not for the shop items, which grant their own).</summary>
        public Observable<Unit> OnTimeSkipPurchased => mTimeSkipPurchased ??= new Subject<Unit>();

        /// <summary>
        /// Collected once, on first use. Inactive children are included because the sections are
        /// switched on and off after that.
        /// </summary>
        public LayoutGroup[] LayoutGroups => mLayoutGroups ??= GetComponentsInChildren<LayoutGroup>(includeInactive: true).ToArray();

        private FactoryState? FactoryState => FactorySetting?.State;
        private DefaultSetting? Defaults => FactorySetting?.Defaults;
        private TimeSkipPurchaseState? SkipState => FactoryState?.TimeSkipPurchaseState;

        /// <summary>
        /// The figures have to be set before ShowInternal, since OnActivate reads them. Example: an
        /// income of 250 over a duration of 7200 gives an amount of 1800000. Missing defaults or
        /// state count as 0.
        /// </summary>
        public void Show(FactorySetting FactorySetting)
        {
            this.FactorySetting = FactorySetting;
            var defaults = FactorySetting.Defaults;
            FreeTimeSkip_Duration = defaults?.TimeSkipDuration ?? 0;
            FreeTimeSkip_Amount = (FactorySetting.State?.GetIdleIncomeExceptBoost() ?? 0) * FreeTimeSkip_Duration;
            FreeTimeSkip_Cost = defaults?.TimeSkipPrice ?? 0;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // Makes a repeated activation harmless: without it each button would carry two
            // handlers and a single click would act twice.
            mShown.Clear();
            mCompletion.Clear();
            if (FactorySetting is not { } factory || FactoryState is not { } state) return;
            // Read once per activation. A factory without idle income has nothing to skip, so the
            // player sees the assign-manager section in place of the offers.
            var earns = state.IdleIncome.CurrentValue > 0;
            ContainerAssignManager.SetActiveOptimized(!earns);
            ContainerPurchaseContent.SetActiveOptimized(earns);
            ContainerOperationComplete.SetActiveOptimized(false);
            ContainerContent.SetActiveOptimized(true);
            ContainerFixedPurchase.SetActiveOptimized(FreeTimeSkip_Duration > 0);

            // The ad and the premium offer replace each other while the popup is open. The layout
            // is refreshed each time because the visible blocks change.
            state.TimeSkipPurchaseState.CanWatchAd.Subscribe(this, static (canWatch, popup) =>
            {
                popup.ContainerTimeSkipFromAds.SetActiveOptimized(canWatch);
                popup.ContainerTimeSkipFromCash.SetActiveOptimized(!canWatch);
                popup.LayoutGroups.RefreshLayout();
            }).AddTo(mShown);

            var duration = FreeTimeSkip_Duration.ToDateFormat();
            foreach (var text in TextFreeDescription) text.SetParmeter("duration", duration);
            TextPurchaseDescription?.SetParmeter("duration", duration);
            TextPurchaseDescription?.SetParmeter("cost", CurrencyFormatter.ToFormatted(FreeTimeSkip_Cost, 0));
            TextIdleCashValue?.SetParmeter("amount", CurrencyFormatter.ToFormatted(FreeTimeSkip_Amount, 0));
            factory.DefaultInventory?.AttachIcon(ImageMoney, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mShown);

            if (ButtonWatchAds is { } watch)
            {
                // Read only here, so the flag must be set before the popup is activated. This path
                // goes straight to RewardUser and does not call AdsWatched.
                if (FromTutorial)
                {
                    ContainerWatchAdElements.SetActiveOptimized(false);
                    ContainerActivate.SetActiveOptimized(true);
                    watch.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.RewardUser()).AddTo(mShown);
                }
                else if (AdsManager is { } ads)
                {
                    // The grant hangs on the callback, not on the click: AdSuccess runs when the
                    // ads manager calls it. The mapping ends with mShown.
                    ads.MapButton(watch, ContainerWatchAdElements, ContainerActivate, this, Defaults?.TimeSkipRewardPlacementName,
                        Defaults?.TimeSkipRewardName, AdLocation, GameConfigManager?.ConfigInternal?.Setting?.Defaults?.TimeSkip_HouseAds ?? false,
                        _ => AdSuccess()).AddTo(mShown);
                }
            }

            ShowShopItems(factory);
            ButtonBuyTimeSkip?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.BuyWithPremium()).AddTo(mShown);
            LayoutGroups.RefreshLayout();
        }

        /// <summary>The shop's time-skip items paid with a currency, sections and items in order.</summary>
        public static IEnumerable<FactoryShopTimeSkipByInventory> TimeSkipItems(FactorySetting factory)
        {
            // Runs lazily while the caller enumerates, and skips shop elements of other types.
            foreach (var section in factory.ShopSections)
                foreach (var element in section.Elements)
                    if (element is FactoryShopTimeSkipByInventory item) yield return item;
        }

        private void ShowShopItems(FactorySetting factory)
        {
            // Counts the views taken from the pool. After the loop it is the index of the first
            // view left over from an earlier showing.
            var used = 0;
            foreach (var item in TimeSkipItems(factory))
            {
                var view = ItemView(used++);
                // With no view to be had for this item there is none for the next either, so the
                // loop ends.
                if (view is null) break;
                // Switched on before Setup, because a view drops its bindings when it is disabled.
                view.GameObject.SetActiveOptimized(true);
                view.Use(PopupManager, mTexts);
                view.Setup(factory, item);
                // The item has already paid out its reward at this point, so only the result
                // screen is shown; calling RewardUser here would grant a second time.
                item.UserRewarded.Subscribe((popup: this, item), static (_, s) => s.popup.OnPurchasedComplete(s.item.InternalReward)).AddTo(mShown);
                // Held under this popup's tag until mShown is cleared, that is until the popup is
                // disabled or activated again.
                item.DisableAnimationLock.Lock(ShopItemLockTag).AddTo(mShown);
            }
            // Example: three views exist from an earlier factory and this one has two items, so
            // used is 2 and the view at index 2 is hidden.
            for (var i = used; i < mItemViews.Count; i++) mItemViews[i].GameObject.SetActiveOptimized(false);
        }

        /// <summary>The item views are made once and kept with the popup.</summary>
        private TimeSkipShopItemView? ItemView(int index)
        {
            // Fills the pool up to the index. ShowShopItems asks for 0, 1, 2 and so on, so one new
            // view per call is enough.
            while (mItemViews.Count <= index)
            {
                if (Container is null) return null;
                var source = new ViewTemplateSource(IdleTimePopupTemplates.TimeSkipItem);
                // The container creates the view with its dependencies injected. Without a
                // container, or if it returns null, the template is instantiated directly.
                var view = DiContainer?.InstantiatePrefabForComponent<TimeSkipShopItemView>(source, Container)
                    ?? source.Instantiate(Container.GameObject).GetComponent<TimeSkipShopItemView>();
                if (view is null) return null;
                mItemViews.Add(view);
            }
            return mItemViews[index];
        }

        /// <summary>The premium skip: asks when the balance holds the price, else offers premium currency.</summary>
        private void BuyWithPremium()
        {
            if (FactorySetting is not { DefaultPremiumInventory: { } premium } factory) return;
            var balance = premium.State?.Container.CurrentValue ?? 0;
            // Comparing with true also sends a missing state down this branch; the balance then
            // counts as 0 and the whole price is missing.
            if (premium.State?.Has(FreeTimeSkip_Cost) != true)
            {
                // Example: a price of 50 and a balance of 30 leave 20 missing, and the shop item
                // offered is looked up for those 20.
                var missing = FreeTimeSkip_Cost - balance;
                PopupManager?.GetPopup<NeedSuperCashPopup>()?.Show(factory, premium, missing, premium.GetRelatedShopItemSetting(missing, factory));
                return;
            }
            // Nothing is paid yet; PayAndGrant is handed over as the action for the confirmed
            // purchase.
            PopupManager?.GetPopup<ConfirmationPopup>()?.Show(GetConfirmationParameter(PayAndGrant));
        }

        /// <summary>Pays first and grants only what was paid for, so the balance never goes below zero.</summary>
        public void PayAndGrant()
        {
            var premium = FactorySetting?.DefaultPremiumInventory?.State;
            // Checked again because the balance can have changed while the confirmation was open.
            if (premium is null || !premium.Has(FreeTimeSkip_Cost)) return;
            // A refused payment ends here, before anything is granted.
            if (!premium.Substract(FreeTimeSkip_Cost, OriginTrack.Create(PurchaseOrigin, (string?)null))) return;
            RewardUser();
        }

        /// <summary>
        /// Builds the question from the figures fixed in Show. Success is only passed on, so the
        /// caller decides what a confirmed purchase does.
        /// </summary>
        public virtual ConfirmationParameter GetConfirmationParameter(Action Success)
        {
            var money = FactorySetting?.DefaultInventory;
            var message = mTexts?.Find(ConfirmationMessageKey);
            var amount = CurrencyFormatter.ToFormatted(FreeTimeSkip_Amount, 0);
            var parameters = new Dictionary<string, object?> { ["title"] = money?.TitleMany, ["count"] = amount };
            return new ConfirmationParameter(money as IAttachableIcon, amount, new ContentTextParameterized(message, parameters),
                FactorySetting?.DefaultPremiumInventory, FreeTimeSkip_Cost, Success);
        }

        public AdActionResponse AdSuccess()
        {
            // Marks the ad as used before the grant. The tutorial and premium paths leave this
            // out, so they do not touch the ad's state.
            SkipState?.AdsWatched();
            RewardUser();
            // The invariant culture keeps the number the same in each language: a duration of 0.5
            // is written 0.5, not 0,5.
            return new AdActionResponse("Time Skip",
                "Skip " + FreeTimeSkip_Duration.ToString(System.Globalization.CultureInfo.InvariantCulture) + " To Unlock Collect Idle Cash");
        }

        /// <summary>
        /// Grants without checking any payment, so callers must have settled the price or the ad
        /// first. Without a factory state nothing is granted and no event fires.
        /// </summary>
        public void RewardUser()
        {
            if (FactoryState is not { } state) return;
            // One bucket per resource, from the income at this moment: a resource earning 3 over a
            // duration of 600 yields 1800.
            var buckets = state.GetIdleIncomeBreakupExceptBoost()
                .Select(b => new TransporterBucket { Resource = b.Resource, Amount = b.Amount * FreeTimeSkip_Duration }).ToArray();
            state.DefaultInventoryState?.Add(buckets, true, OriginTrack.Create(RewardOrigin, (string?)null));
            // Raised after the inventory was credited, so listeners already see the new balance.
            mTimeSkipPurchased?.OnNext(Unit.Default);
            OnPurchasedComplete(FreeTimeSkip_Duration);
            LogAnalyticsEvent();
        }

        /// <summary>
        /// Shared by the fixed skip and the shop items. It pays nothing and only shows the result
        /// for the given duration.
        /// </summary>
        public void OnPurchasedComplete(double Duration)
        {
            // A second purchase would otherwise add another Continue handler and a second set of
            // icons.
            mCompletion.Clear();
            ContainerOperationComplete.SetActiveOptimized(true);
            ContainerContent.SetActiveOptimized(false);
            var money = FactorySetting?.DefaultInventory;
            // Uses the Duration passed in, not FreeTimeSkip_Duration, because a shop item brings
            // its own span in InternalReward.
            TextOperationAmount.SetLocalText(CurrencyFormatter.ToFormatted((FactoryState?.GetIdleIncomeExceptBoost() ?? 0) * Duration, 0));
            if (money is not null)
            {
                // The bundle picture needs the skin manager, a skin name and the optional image;
                // if one is missing, only the small coin icon is attached.
                if (mSkins is not null && !string.IsNullOrEmpty(money.SkinName) && ImageBundle is not null)
                    mSkins.AttachSkinSprite(ImageBundle, GameObject, mSkins.LoadInventorySkin, money.SkinName!, static s => s.Icon_Bundle, AppearAnimation.Default)
                        .AddTo(mCompletion);
                money.AttachIcon(ImageCoin, GameObject, IconSize.Small, AppearAnimation.Default).AddTo(mCompletion);
            }
            ButtonContinue?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Continue()).AddTo(mCompletion);
            LayoutGroups.RefreshLayout();
        }

        private void Continue()
        {
            AnimationController?.Enqueue(FactorySetting?.DefaultInventory, ContinueSound);
            // Put back by hand, as Hide alone is not relied on to reset the result screen.
            ContainerOperationComplete.SetActiveOptimized(false);
            Hide();
        }

        public void LogAnalyticsEvent() => AnalyticsManager?.OnTimeSkipPurchased(FreeTimeSkip_Duration, FreeTimeSkip_Amount);

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Stops the bindings while the popup is hidden; the next OnActivate builds them anew.
            mShown.Clear();
            mCompletion.Clear();
        }

        protected override void OnDestroy()
        {
            // Disposed for good, so nothing can be bound to this popup afterwards.
            mShown.Dispose();
            mCompletion.Dispose();
            base.OnDestroy();
        }
    }

    /// <summary>One time-skip item of the shop inside the time-skip popup: its span, what it pays now and its price.</summary>
    public class TimeSkipShopItemView : Behaviour
    {
        [SerializeField] public Text? TextDuration;
        [SerializeField] public Text? TextReward;
        [SerializeField] public Text? TextCost;
        [SerializeField] public Image? ImageCurrency;
        [SerializeField, Optional] public Image? ImageReward;
        [SerializeField] public UIButtonRenderer? ButtonBuy;

        /// <summary>
        /// Bindings to the current item. Setup clears them first because the popup reuses its views
        /// for other items.
        /// </summary>
        private readonly CompositeDisposable mBound = new();
        private PopupManager? mPopups;
        private IContentTextFinder? mTexts;
        public BaseFactoryShopItemByInventorySetting? Item { get; private set; }
        public FactorySetting? Factory { get; private set; }

        /// <summary>The popups the purchase asks through; the time-skip popup hands over its own.</summary>
        public void Use(PopupManager? popups, IContentTextFinder? texts)
        {
            // Must be handed over before a click: without popups, Buy has nothing to ask through
            // and ends without a purchase.
            mPopups = popups;
            mTexts = texts;
        }

        public void Setup(FactorySetting Factory, BaseFactoryShopItemByInventorySetting Item)
        {
            mBound.Clear();
            this.Item = Item;
            this.Factory = Factory;
            TextDuration.SetLocalText(Item.InternalReward.ToDateFormat());
            TextReward.SetLocalText(Item.RewardText);
            (Item.Element as IInventorySetting)?.AttachIcon(ImageReward, GameObject, IconSize.Small, AppearAnimation.None).AddTo(mBound);
            var source = Item.SourceInventory;
            source?.AttachIcon(ImageCurrency, GameObject, IconSize.Small, AppearAnimation.None).AddTo(mBound);
            // The price text follows Cost as long as the view is bound.
            Item.Cost.Subscribe(this, static (cost, view) => view.TextCost.SetLocalText(CurrencyFormatter.ToFormatted(cost, 0))).AddTo(mBound);
            // Rechecked when either the balance or the price changes. With a price of 40, a
            // balance of 39 disables the button and 40 enables it. Without a state the button is
            // left as it is.
            if (source?.State is { } balance && ButtonBuy is { } button)
                balance.Container.CombineLatest(Item.Cost, static (has, cost) => has >= cost)
                    .Subscribe(button, static (affordable, b) => b.Interactable = affordable).AddTo(mBound);
            ButtonBuy?.OnClickAsObservable().Subscribe(this, static (_, view) => view.Buy()).AddTo(mBound);
        }

        /// <summary>As in the shop: a purchase paid with a currency is confirmed first, or the player is offered the
        /// premium currency that is missing.</summary>
        public void Buy()
        {
            // Needs the item, its currency with a state, and the factory; if one is missing, the
            // click does nothing.
            if (Item is not { SourceInventory: { State: { } balance } source } item || Factory is not { } factory) return;
            // Taken once, so the check, the missing amount and the confirmation all speak of the
            // same price.
            var cost = item.Cost.CurrentValue;
            if (!balance.Has(cost))
            {
                // Only a premium currency can be topped up here; a shortage of any other currency
                // ends without a popup.
                if (!source.IsPremiumInventory) return;
                var missing = cost - balance.Container.CurrentValue;
                mPopups?.GetPopup<NeedSuperCashPopup>()?.Show(factory, source, missing, source.GetRelatedShopItemSetting(missing, factory));
                return;
            }
            var message = new ContentTextParameterized(mTexts?.Find(Tarnwicks.Skin.Entity.Shop.ShopItemSkin.DefaultConfirmationKey),
                new Dictionary<string, object?> { ["title"] = item.Element?.Title, ["count"] = item.RewardText });
            mPopups?.GetPopup<ConfirmationPopup>()?.Show(new ConfirmationParameter(item.Element, item.RewardText, message, source, cost, () => BuyNow()));
        }

        /// <summary>The item's purchase under the state lock, so the state is saved once, when it is done.</summary>
        public bool BuyNow()
        {
            if (Item is not { } item) return false;
            // The lock is released only after Buy has returned, also when it throws. Without a
            // factory state an empty disposable takes its place and the purchase still runs.
            using (Factory?.State?.LockState(Tarnwicks.Skin.Entity.Shop.ShopItemSkin.BuyLockTag) ?? R3.Disposable.Empty) return item.Buy();
        }

        /// <summary>
        /// A hidden view no longer reacts to price, balance or clicks until Setup binds it again,
        /// which ShowShopItems does for each view it uses.
        /// </summary>
        protected override void OnDisable() => mBound.Clear();

        protected override void OnDestroy() => mBound.Dispose();
    }
}
