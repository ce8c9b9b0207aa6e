/*
 * Works out three payouts for the time a factory was left alone and pays one of them. Show stores
 * the factory state, then OnActivate resets the last showing and subscribes ComputeBuckets to the
 * income breakup, the time away and the permanent sale, so the payouts and texts follow each
 * change. CurrentBucket names the payout that will be paid; AddMultiplier moves it once the
 * premium price is paid or an ad succeeds. Hide pays that bucket through Pay, while AdSuccess pays
 * at once and OnDestroy only settles a bought premium payout. All three routes check and set
 * mPaid, which keeps a showing to one payout.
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
using Tarnwicks.Skin.Entity;
using Tarnwicks.State.Entity;
using Tarnwicks.UI;
using Tarnwicks.Utils;

namespace Tarnwicks.Scenes.Game.Popups
{
    /// <summary>The three ways the time away can be paid.</summary>
    public enum Buckets
    {
        /// <summary>
        /// The values are the keys of BucketsData; 0, the plain payout, is also what CurrentBucket
        /// holds before any showing.
        /// </summary>
        OfflineBucket = 0,
        OfflineBucketAds = 1,
        OfflineBucketCash = 2,
    }

    /// <summary>One payout of the time away: the capped time, the amounts per product and their sum.</summary>
    public sealed class IdleIncomeState
    {
        /// <summary>
        /// Income is summed once here and the array is kept without a copy, so changing an entry
        /// later would leave Income out of step. Amounts of 10 and 15 give an Income of 25; an
        /// empty array gives 0.
        /// </summary>
        public IdleIncomeState(TimeSpan Time, double Multiplier, TransporterBucket[] Bucket)
        {
            this.Time = Time;
            this.Multiplier = Multiplier;
            this.Bucket = Bucket;
            var sum = 0d;
            foreach (var entry in Bucket) sum += entry.Amount;
            Income = sum;
        }

        public TimeSpan Time { get; }
        public TransporterBucket[] Bucket { get; }
        /// <summary>Without the pre-registration bonus.</summary>
        public double Multiplier { get; }
        public double Income { get; }
    }

    /// <summary>Pays what the factory earned while the game was closed: the plain payout, a larger one after a rewarded
    /// ad, or a larger one still for premium currency. However it is closed, it pays the chosen payout.</summary>
    public class IdleIncomePopup : BaseDefaultPopup
    {
        public const string ConfirmationKey = "Factory.General.Popup.IdleIncome.Confirmation";
        public const string PurchaseOrigin = "IdleIncomeMultiplier";
        public const string PremiumLockTag = "IdleIncomePopup.CashRewardButtonClicked";
        public const string AdLocation = "IdleCash";
        /// <summary>
        /// The closing cross is switched on only this long after activation, while the collect
        /// buttons react from the start.
        /// </summary>
        public const float CrossDelaySeconds = 1.5f;
        public const float CountUpSeconds = 0.6f;
        public const int FlyingIcons = 5;

        [SerializeField] public LocalizedText? TextIHeaderIdleCash;
        [SerializeField] public LocalizedText? TextIdleCashTitle;
        [SerializeField] public LocalizedText? TextIdleCash;
        [SerializeField] public Text? TextAwayCash;
        [SerializeField] public LocalizedText? TextAwayTime;
        [SerializeField] public LocalizedText? TextCashPay;
        [SerializeField] public LocalizedText? TextHeaderAdReward;
        [SerializeField] public Text? TextAdReward;
        [SerializeField] public Text? TextVIPReward;
        [SerializeField] public Text? TextCashReward;
        [SerializeField, Optional] public LocalizedText? TextIdleCashPreRegistered;
        [SerializeField, Optional] public LocalizedText? TextIdleCashPermanentBoost;
        [SerializeField, Optional] public Text? TextAmountAfterPermanentOffer;
        [SerializeField] public GameObject? ContainerAdReward;
        [SerializeField] public GameObject? ContainerCashReward;
        [SerializeField, Optional] public GameObject? ContainerPreRegistered;
        [SerializeField, Optional] public GameObject? ContainerPermanent2xOffer;
        [SerializeField, Optional] public GameObject? ContainerPermanentBoost;
        [SerializeField] public GameObject[] ContainerWatchAd = Array.Empty<GameObject>();
        [SerializeField] public GameObject[] ContainerActivate = Array.Empty<GameObject>();
        [SerializeField] public LayoutGroup[] ContainerSizeFitter = Array.Empty<LayoutGroup>();
        [SerializeField] public UIButtonRenderer[] ButtonCollect = Array.Empty<UIButtonRenderer>();
        [SerializeField] public UIButtonRenderer? ButtonCashReward;
        [SerializeField] public UIButtonRenderer? ButtonAdReward;
        [SerializeField, Optional] public UIButtonRenderer? ButtonNoAd;
        [SerializeField, Optional] public UIButtonRenderer? ButtonPermanentDeal;
        [SerializeField] public GameObject? ButtonCross;
        [SerializeField] public Image[] ImageInventoryIcons = Array.Empty<Image>();
        [SerializeField] public Image? ImagePurchaseInventoryIcon;
        [SerializeField, Optional] public Sprite? SpriteBanner;

        public FactoryState? FactoryState { get; private set; }
        /// <summary>
        /// Activation does not empty this; ComputeBuckets overwrites all three entries each time it
        /// runs.
        /// </summary>
        public readonly Dictionary<Buckets, IdleIncomeState> BucketsData = new();
        /// <summary>
        /// The entry of BucketsData that is paid on closing, and the one the main amount shows.
        /// </summary>
        public Buckets CurrentBucket { get; private set; }
        /// <summary>The whole seconds away, not capped: what closing takes off the time away.</summary>
        public TimeSpan CalculatedTimeAway { get; private set; }
        /// <summary>
        /// 1 means no bonus. It is a factor in every amount CreateBucket makes, yet is left out of
        /// the Multiplier stored with the payout.
        /// </summary>
        public double PreRegisteredMultiplier { get; private set; } = 1;
        public readonly ContentTextComponent PremiumConfirmationMessage = new(ConfirmationKey);
        /// <summary>The bucket subscription of the current showing.</summary>
        public CompositeDisposable Disposable { get; private set; } = new();

        /// <summary>
        /// Only a found inventory is kept: while the lookup gives null, for instance before a
        /// factory state is set, the next read tries again.
        /// </summary>
        private IInventorySetting? mPurchaseInventory;
        /// <summary>
        /// Everything else bound to one showing: icons, buttons, the ad mapping and the delayed
        /// cross. It is emptied with Clear and used again, whereas Disposable is disposed and has
        /// to be replaced by a new one.
        /// </summary>
        private readonly CompositeDisposable mShown = new();
        /// <summary>
        /// Set just before Pay on every route, so anything that leads back into closing while the
        /// payout runs finds it already paid.
        /// </summary>
        private bool mPaid;
        private double mSaleMultiplier = 2;
        /// <summary>
        /// In seconds; double.MaxValue stands for no cap, since the smaller of this and the time
        /// away is paid.
        /// </summary>
        private double mMaxSeconds = double.MaxValue;

        public GameConfigManager? GameConfigManager { get; private set; }
        public DooperController? DooperController { get; set; }
        public GameStateManager? GameStateManager { get; private set; }
        public AdsManager? AdsManager { get; private set; }
        public GameScene? GameScene { get; private set; }
        private IContentTextFinder? mTexts;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, DooperController dooperController, GameStateManager gameStateManager,
            AdsManager adsManager, GameScene gameScene)
        {
            GameConfigManager = gameConfigManager;
            DooperController = dooperController;
            GameStateManager = gameStateManager;
            AdsManager = adsManager;
            GameScene = gameScene;
        }

        [Inject]
        public void ConstructTexts(LocalizationManager localization) => mTexts = localization;

        /// <summary>
        /// Views onto BucketsData: reading a missing entry gives null, and assigning null removes
        /// the entry.
        /// </summary>
        public IdleIncomeState? OfflineBucket { get => Get(Buckets.OfflineBucket); set => Set(Buckets.OfflineBucket, value); }
        public IdleIncomeState? OfflineBucketAds { get => Get(Buckets.OfflineBucketAds); set => Set(Buckets.OfflineBucketAds, value); }
        public IdleIncomeState? OfflineBucketCash { get => Get(Buckets.OfflineBucketCash); set => Set(Buckets.OfflineBucketCash, value); }

        private IdleIncomeState? Get(Buckets key) => BucketsData.TryGetValue(key, out var state) ? state : null;

        private void Set(Buckets key, IdleIncomeState? value)
        {
            if (value is null) BucketsData.Remove(key);
            else BucketsData[key] = value;
        }

        private FactorySetting? Factory => FactoryState?.Setting?.Value;
        private DefaultSetting? Defaults => Factory?.Defaults;
        private GameDefaultSetting? GameDefaults => GameConfigManager?.ConfigInternal?.Setting?.Defaults;

        /// <summary>The currency the premium payout costs, found once.</summary>
        public IInventorySetting? PurchaseInventory =>
            mPurchaseInventory ??= Defaults?.IdleIncomePremiumInventory is { } id ? Factory?.GetInventoryByID(id) : null;

        public void Show(FactoryState FactoryState)
        {
            // Must be stored before ShowInternal, because OnActivate reads it and binds nothing
            // when it is null.
            this.FactoryState = FactoryState;
            ShowInternal();
        }

        protected override void OnActivate()
        {
            // The previous showing's bindings go first; otherwise a second showing would leave two
            // handlers on each button and two computations on the same state.
            mShown.Clear();
            Disposable.Dispose();
            // A disposed CompositeDisposable disposes whatever is added to it, so the new
            // subscription needs a new one.
            Disposable = new CompositeDisposable();
            mPaid = false;
            mFlyOnClose = false;
            if (FactoryState is not { } state || Factory is not { } factory) return;
            var defaults = Defaults;

            // AddMultiplier hides both offers, so each showing has to bring them back; the premium
            // one appears only where the settings enable it.
            ContainerCashReward.SetActiveOptimized(defaults?.IdleIncomePremiumEnabled ?? false);
            ContainerAdReward.SetActiveOptimized(true);

            var money = factory.DefaultInventory;
            if (money is not null)
            {
                foreach (var image in ImageInventoryIcons) money.AttachIcon(image, GameObject, IconSize.Medium, AppearAnimation.Default).AddTo(mShown);
                TextIdleCashTitle?.SetParmeter("inventory", money.TitleOne);
                TextIHeaderIdleCash?.SetParmeter("inventory", money.TitleOne);
            }
            PurchaseInventory?.AttachIcon(ImagePurchaseInventoryIcon, GameObject, IconSize.Large, AppearAnimation.Default).AddTo(mShown);
            TextCashPay?.SetParmeter("amount", defaults?.IdleIncomePremiumRequired ?? 0);

            // Must come before the subscription below, because CreateBucket multiplies by this
            // value from the first computation on.
            if (GameStateManager?.PlayerState?.PreregistrationRewardState is { IsClaimed.Value: true } registration)
            {
                PreRegisteredMultiplier = registration.PreRegistrationMultiplier;
                ContainerPreRegistered.SetActiveOptimized(true);
            }

            // Like the bonus, the sale factor and the cap are read before subscribing, since
            // ComputeBuckets uses both. Without game defaults the factor is 2 and the time is
            // uncapped.
            mSaleMultiplier = GameDefaults?.PermanentIdleIncomeMultiplier ?? 2;
            mMaxSeconds = GameDefaults?.IdleIncomeMaxTime ?? double.MaxValue;

            // Chosen before the first computation, which shows this bucket's payout.
            CurrentBucket = Buckets.OfflineBucket;
            var saleApplied = SaleApplied;
            // CombineLatest emits once all three sources have a value and again on every change of
            // one of them, so the payouts stay current while the popup is open. It goes into
            // Disposable rather than mShown so that AdSuccess can stop the recomputing without
            // unbinding the buttons.
            state.IdleIncomeBreakup.CombineLatest(state.TimeAway, saleApplied, static (breakup, away, applied) => (breakup, away, applied))
                .Subscribe(this, static (v, popup) => popup.ComputeBuckets(v.breakup, v.away, v.applied))
                .AddTo(Disposable);

            // Collecting is only closing: Hide does the paying.
            foreach (var button in ButtonCollect)
                button.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.Hide()).AddTo(mShown);
            ButtonCashReward?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.CashRewardButtonClicked()).AddTo(mShown);

            if (GameStateManager?.PlayerState?.VIPOffer is { } vip)
            {
                // The button shows only while the VIP offer can be bought and is not yet active;
                // an active VIP hides it even if buying is still possible.
                vip.IsActive.CombineLatest(vip.CanBuy, static (active, canBuy) => canBuy && !active)
                    .Subscribe(this, static (show, popup) => popup.ButtonNoAd.SetActiveOptimized(show)).AddTo(mShown);
                ButtonNoAd?.OnClickAsObservable().Subscribe(this, static (_, popup) => popup.ShowVipOffer()).AddTo(mShown);
            }

            if (ButtonAdReward is { } adButton && AdsManager is { } ads)
                ads.MapButton(adButton, ContainerWatchAd, ContainerActivate, this, defaults?.IdleIncomeAdsPlacementName,
                    defaults?.IdleIncomeAdsRewardName, AdLocation, GameDefaults?.IdleIncome_HouseAds ?? false, _ => AdSuccess()).AddTo(mShown);

            Wait.SecondsObservable(CrossDelaySeconds).Subscribe(this, static (_, popup) => popup.ButtonCross.SetActiveOptimized(true)).AddTo(mShown);

            // Hidden until the subscription below decides, so a panel left over from an earlier
            // showing does not linger.
            ContainerPermanent2xOffer.SetActiveOptimized(false);
            var item = PermanentSaleItem(factory);
            saleApplied.Subscribe((popup: this, item), static (applied, s) =>
            {
                // The offer and the boost panel exclude each other: with the sale applied only the
                // boost shows, without it only the offer, and neither when the shop has no valid
                // sale item.
                s.popup.ContainerPermanent2xOffer.SetActiveOptimized(!applied && s.item is { IsValid.CurrentValue: true });
                s.popup.ContainerPermanentBoost.SetActiveOptimized(applied);
                // The toggles change which children take up space, so the layouts are refreshed
                // after them.
                s.popup.ContainerSizeFitter.RefreshLayout();
            }).AddTo(mShown);
            ButtonPermanentDeal?.OnClickAsObservable().Subscribe((popup: this, item), static (_, s) =>
            {
                if (s.item is not null) s.popup.ShowPermanentSale(s.item);
            }).AddTo(mShown);

            ContainerSizeFitter.RefreshLayout();
            CurrentBucket = Buckets.OfflineBucket;
        }

        /// <summary>
        /// Without a player state this emits a single false, which is enough for CombineLatest to
        /// start with the sale counted as not applied.
        /// </summary>
        private Observable<bool> SaleApplied =>
            GameStateManager?.PlayerState?.IdleIncomeSale.IsApplied ?? (Observable<bool>)Observable.Return(false);

        /// <summary>The first permanent-sale item of the factory's shop, sections and items in order.</summary>
        public static PermanentIdleIncomeSaleSetting? PermanentSaleItem(FactorySetting factory)
        {
            foreach (var section in factory.ShopSections)
                foreach (var element in section.Elements)
                    if (element is PermanentIdleIncomeSaleSetting sale) return sale;
            return null;
        }

        private void ComputeBuckets(TransporterBucket[] breakup, TimeSpan away, bool saleApplied)
        {
            // Whole seconds, kept apart from the capped time below. With 10,000.7 seconds away and
            // a cap of 7,200, this is 10,000 and the payout covers 7,200; Pay then takes off the
            // 10,000, leaving 0.7 seconds and no claim to the time over the cap.
            CalculatedTimeAway = TimeSpan.FromSeconds(Math.Floor(away.TotalSeconds));
            var paid = TimeSpan.FromSeconds(Math.Min(CalculatedTimeAway.TotalSeconds, mMaxSeconds));
            var m = saleApplied ? mSaleMultiplier : 1;
            var defaults = Defaults;
            // The sale factor is part of all three payouts and the ad or premium factor comes on
            // top. At 5 per second for 100 seconds, with a sale factor of 2 and an ad factor of 3,
            // the plain payout is 1,000 and the ad payout 3,000.
            OfflineBucket = CreateBucket(breakup, paid, m);
            OfflineBucketAds = CreateBucket(breakup, paid, m * (defaults?.IdleIncomeAdMultiplier ?? 1));
            OfflineBucketCash = CreateBucket(breakup, paid, m * (defaults?.IdleIncomePremiumMultiplier ?? 1));

            var rate = FactoryState?.IdleIncome.CurrentValue ?? 0;
            TextAwayTime?.SetParmeter("time", paid.ToReadableString());
            TextIdleCash?.SetParmeter("amount", CurrencyFormatter.ToFormatted(rate, 0));
            // Only the share the bonus adds: a multiplier of 1.5 on a rate of 100 shows 50.
            TextIdleCashPreRegistered?.SetParmeter("amount", CurrencyFormatter.ToFormatted((PreRegisteredMultiplier - 1) * rate, 0));
            TextIdleCashPermanentBoost?.SetParmeter("multiplier", m);
            // The payout that closing pays: after the premium or the ad it is that bucket, recomputed with the rest.
            // A count-up under way reads the new amount itself.
            if (!mCountUp.IsActive) TextAwayCash.SetLocalText(CurrencyFormatter.ToFormatted(Get(CurrentBucket)?.Income ?? OfflineBucket.Income, 0));
            // What the plain payout would be with the sale. Its panel is up only while the sale is
            // not applied, when the plain income holds no sale factor yet, so the factor is not
            // counted twice there.
            TextAmountAfterPermanentOffer.SetLocalText(CurrencyFormatter.ToFormatted(OfflineBucket.Income * mSaleMultiplier, 0));
            TextHeaderAdReward?.SetParmeter("multiplier", defaults?.IdleIncomeAdMultiplier ?? 1);
            var adIncome = CurrencyFormatter.ToFormatted(OfflineBucketAds.Income, 0);
            TextAdReward.SetLocalText(adIncome);
            TextVIPReward.SetLocalText(adIncome);
            TextCashReward.SetLocalText(CurrencyFormatter.ToFormatted(OfflineBucketCash.Income, 0));
        }

        /// <summary>
        /// Treats the breakup amounts as per-second rates and writes the results to a new array,
        /// leaving the source untouched. A rate of 2 over 3,600 seconds with a multiplier of 2 and
        /// a bonus of 1.5 gives 21,600. An empty breakup gives an Income of 0.
        /// </summary>
        public IdleIncomeState CreateBucket(TransporterBucket[] IdleIncomeBreakup, TimeSpan TimeAway, double Multiplier)
        {
            var entries = new TransporterBucket[IdleIncomeBreakup.Length];
            for (var i = 0; i < entries.Length; i++)
                entries[i] = new TransporterBucket
                {
                    Resource = IdleIncomeBreakup[i].Resource,
                    Amount = IdleIncomeBreakup[i].Amount * TimeAway.TotalSeconds * Multiplier * PreRegisteredMultiplier,
                };
            return new IdleIncomeState(TimeAway, Multiplier, entries);
        }

        /// <summary>Chooses another payout and counts the shown amount up to it; the other offer goes with it.</summary>
        public void AddMultiplier(Buckets NewBucket)
        {
            // Read before CurrentBucket changes, because this is the amount the count-up starts
            // from.
            var previous = Get(CurrentBucket)?.Income ?? 0;
            CurrentBucket = NewBucket;
            ContainerAdReward.SetActiveOptimized(false);
            ContainerCashReward.SetActiveOptimized(false);
            // Stops an earlier count-up, found by its target, so that two of them do not write the
            // same text.
            Tweens.Kill(this);
            mCountUp = Tweens.Value(0f, 1f, CountUpSeconds, p =>
                {
                    // Looked up again at every step, so a recomputation during the count moves its
                    // goal. From 1,000 to 3,000 it shows 2,000 halfway and the exact new amount at
                    // the end.
                    var next = Get(CurrentBucket)?.Income ?? 0;
                    TextAwayCash.SetLocalText(CurrencyFormatter.ToFormatted(previous + (next - previous) * p, 0));
                })
                .SetTarget(this);
        }

        /// <summary>
        /// ComputeBuckets checks this and leaves the main amount alone while the count is running.
        /// </summary>
        private Tween mCountUp;

        public void CashRewardButtonClicked()
        {
            // Does nothing until the first computation has filled both buckets, as the message
            // quotes the plain and the premium amount.
            if (Factory is not { } factory || PurchaseInventory is not { } inventory || OfflineBucket is not { } plain || OfflineBucketCash is not { } premium)
                return;
            var message = PremiumConfirmationMessage.GetContent(mTexts);
            var parameters = new Dictionary<string, object?>
            {
                ["multiplier"] = premium.Multiplier,
                ["time"] = premium.Time.ToReadableString(),
                ["amount"] = CurrencyFormatter.ToFormatted(plain.Income, 0),
                ["newAmount"] = CurrencyFormatter.ToFormatted(premium.Income, 0),
                ["currency"] = factory.DefaultInventory?.TitleMany,
            };
            // Read once and used for both the confirmation and the purchase, so the price shown is
            // the price charged.
            var cost = Defaults?.IdleIncomePremiumRequired ?? 0;
            // Nothing is bought here; the purchase runs only when the confirmation calls back.
            GameSkin.Confirmation(PopupManager, factory, SpriteBanner, inventory, cost, new ContentTextParameterized(message, parameters), () => BuyPremiumPayout(inventory, cost));
        }

        /// <summary>
        /// The lock handle of a bought premium payout that is still to be paid. Hide and OnDestroy
        /// let it go after paying, and OnDestroy takes a non-null value as the sign that a payout
        /// is owed.
        /// </summary>
        private IDisposable? mPremiumHold;

        /// <summary>Pays for the premium payout and selects it. The payout itself comes when the popup closes, so the
        /// state lock is held from the payment to the payout: a save in between would keep the price and lose what it
        /// bought.</summary>
        public bool BuyPremiumPayout(IInventorySetting inventory, double cost)
        {
            // Refuses without a wallet, once this showing has paid out, while an earlier purchase
            // is waiting, or when the balance is short. A second purchase would charge again for
            // the same payout and overwrite the first lock handle.
            if (inventory.State is not { } wallet || mPaid || mPremiumHold is not null || !wallet.Has(cost)) return false;
            // Taken before the subtraction, so that there is no gap between the lowered balance
            // and the lock.
            var hold = GameStateManager?.SyncLock.Lock(PremiumLockTag);
            bool paid;
            try { paid = wallet.Substract(cost, OriginTrack.Create(PurchaseOrigin, (string?)null)); }
            catch
            {
                // The handle is not in the field yet, so a failed or refused payment has to
                // release it here; no later step could reach it.
                hold?.Dispose();
                throw;
            }
            if (!paid)
            {
                hold?.Dispose();
                return false;
            }
            mPremiumHold = hold;
            // Only selects the premium bucket; the money is added when Hide or OnDestroy runs Pay.
            AddMultiplier(Buckets.OfflineBucketCash);
            return true;
        }

        private void ReleasePremiumHold()
        {
            // The field is cleared before the handle is disposed, so a second call, as when Hide
            // is followed by OnDestroy, finds null and does nothing.
            var hold = mPremiumHold;
            mPremiumHold = null;
            hold?.Dispose();
        }

        public AdActionResponse AdSuccess()
        {
            // Has to come first, since the payment below takes whatever bucket is current. The
            // subscription is then dropped before Pay, which lowers the time away: a recomputation
            // from that would replace the amount just earned with one for almost no time.
            AddMultiplier(Buckets.OfflineBucketAds);
            // The payout keeps what the ad was watched for.
            Disposable.Dispose();
            // Paid at once, the icons fly on closing: a game that stops with the popup still up would otherwise keep
            // the time away unpaid and lose what the ad was watched for.
            if (!mPaid && FactoryState is { } state && Get(CurrentBucket) is { } bucket)
            {
                mPaid = true;
                // The popup is still open, so the icons are held back and Hide sends them through
                // mFlyOnClose.
                Pay(state, bucket, fly: false);
                mFlyOnClose = true;
            }
            return new AdActionResponse("Idle Income", "Double Idle Income");
        }

        /// <summary>
        /// Marks a payout that was made while the popup stayed open and whose icons are still owed.
        /// </summary>
        private bool mFlyOnClose;

        /// <summary>Every way out pays the chosen payout first.</summary>
        public override void Hide()
        {
            // A popup that is already closed must not pay, so repeated calls end here.
            if (!IsVisible.Value) return;
            try
            {
                // The ad route has already set mPaid, so in that case only the icons are left to
                // send.
                if (!mPaid && FactoryState is { } state && Get(CurrentBucket) is { } bucket)
                {
                    mPaid = true;
                    Pay(state, bucket);
                }
                else if (mFlyOnClose) Dooper();
                mFlyOnClose = false;
            }
            finally
            {
                // Runs after the payout and also when it throws, so the state lock does not
                // outlive the closing.
                ReleasePremiumHold();
            }
            base.Hide();
        }

        // Torn down with a bought payout still waiting: it is paid, then the lock goes, so neither is lost.
        protected override void OnDestroy()
        {
            try
            {
                // Only a bought payout is settled here. An unpaid plain one loses nothing, since
                // TimeAway is lowered only by Pay and still holds the whole time.
                if (mPremiumHold is not null && !mPaid && FactoryState is { } state && Get(CurrentBucket) is { } bucket)
                {
                    mPaid = true;
                    Pay(state, bucket, fly: false);
                }
            }
            catch (Exception e)
            {
                // Logged instead of thrown on, so a failing payout does not break the teardown.
                Tarnwicks.Diagnostics.Debugger.LogException(nameof(IdleIncomePopup), nameof(OnDestroy), e);
            }
            finally
            {
                ReleasePremiumHold();
                base.OnDestroy();
            }
        }

        private void Pay(FactoryState state, IdleIncomeState bucket, bool fly = true)
        {
            // Adds the amounts per product, as listed in the bucket, rather than the single Income
            // sum.
            state.DefaultInventoryState?.Add(bucket.Bucket, true, OriginTrack.Create(FactoryState.IdleIncomeOrigin, Factory?.ID));
            if (fly) Dooper();
            // TimeAway may have moved on since the last computation, so the counted seconds are
            // subtracted instead of setting it to zero; the difference stays and a negative one
            // becomes zero.
            var left = state.TimeAway.Value - CalculatedTimeAway;
            state.TimeAway.Value = left > TimeSpan.Zero ? left : TimeSpan.Zero;
            // Sent after TimeAway is lowered, so subscribers that read it see the time that
            // remains.
            state.OnIdleIncomeCollected.OnNext(bucket.Income);
            var total = state.Analytics.IdleIncomeCollected.Value + bucket.Income;
            // Once the sum is no longer below the largest double, which includes infinity, the old
            // total is kept.
            if (total < double.MaxValue) state.Analytics.IdleIncomeCollected.Value = total;
            AnalyticsManager?.OnIdleIncomeCollected(state.TimeAway.Value.TotalSeconds, state.IdleIncome.CurrentValue, bucket.Income, bucket.Multiplier);
            // Kept at once: a game that stops before the next autosave (an offer popup over the floor holds it off)
            // would otherwise welcome the player back with the same time away again.
            GameStateManager?.SaveState("IdleIncomePopup.Collect");
        }

        /// <summary>Five icons from the payout to the cash counter, then the currency's collect sound.</summary>
        public void Dooper()
        {
            // Purely visual: without a controller, a currency or a counter to fly to, neither
            // icons nor sound follow, and the payout itself is unaffected.
            if (DooperController is not { } dooper || Factory?.DefaultInventory is not { } money) return;
            var counter = CashCounter();
            if (counter is null) return;
            dooper.Dooper(new DooperParameterWithProvider
            {
                Element = money, From = TextAwayCash?.Transform, To = counter.Transform, Count = FlyingIcons, IsOverUI = true, Delay = 0, SpreadRadius = 1,
            }).OnComplete(() => SoundsManager?.PlaySound(money.GetCollectSoundName()));
        }

        protected virtual InventoryComponent? CashCounter()
        {
            if (GameScene?.GameSkin is not { } skin) return null;
            // Takes the first counter that still exists and shows the default inventory; the
            // missing check comes first so that a destroyed component is not read.
            foreach (var counter in skin.InventoryComponents)
                if (!counter.IsMissing() && counter.SelectedInventory == FactoryInventories.Default) return counter;
            return null;
        }

        /// <summary>The VIP offer's information.</summary>
        protected virtual void ShowVipOffer() => PopupManager?.GetPopup<Tarnwicks.Scenes.Game.Popups.VIPOffer.VipOfferInfoPopup>()?.Show();

        /// <summary>The permanent sale's offer.</summary>
        protected virtual void ShowPermanentSale(PermanentIdleIncomeSaleSetting item) =>
            PopupManager?.GetPopup<Tarnwicks.Skin.Entity.SpecialOffer.PermanentIdleIncomeSalePopup>()?.Show(item);

        public override void OnPopupDisable()
        {
            base.OnPopupDisable();
            // Ends a running count-up, which would otherwise go on writing to the text of a
            // disabled popup.
            Tweens.Kill(this);
            // May already be disposed by AdSuccess, in which case this has no effect; OnActivate
            // creates a new one for the next showing.
            Disposable.Dispose();
            mShown.Clear();
        }
    }
}
