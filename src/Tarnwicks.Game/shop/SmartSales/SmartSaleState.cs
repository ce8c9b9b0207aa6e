using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Config.Entity.Shop.Interfaces;
using Tarnwicks.Diagnostics;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Skin;

namespace Tarnwicks.State.Entity.Shop
{
    public enum SmartSaleStatus
    {
        PreLoad = 0,
        Active = 1,
        CoolDown = 2,
        NotAvailable = 3,
    }

    public class SmartSaleStatusData
    {
        [JsonProperty("status")] public SmartSaleStatus Status;
        [JsonProperty("maxTime")] public double MaxTime;
    }

    /// <summary>The factory's smart-sale clock: preload wait, an offer, a cooldown, and a wait while no trigger matches.</summary>
    public class SmartSaleState : BaseFactoryFeatureState, IBundleSetting
    {
        [JsonProperty("status")] private ReactiveProperty<SmartSaleStatusData>? mInternalStatus;
        [JsonProperty("selectedBundle")] private ReactiveProperty<SmartBundleState?> mSelectedBundle = new(null);
        [JsonProperty("smartSaleTriggersStates")] public StateCollection<BaseSmartSalesTriggerState, BaseSmartSalesTriggerSetting> SmartSalesTriggerStateList { get; set; } = new();
        [JsonProperty("time")] private ReactiveProperty<double> mTimeLeft = new(0);
        // Bundles whose store purchase was started, one per price point: a completion grants the bundle that was
        // offered at the tap, even after its offer ended.
        [JsonProperty("purchasingBundles")] private List<SmartBundleState> mPurchasing = new();

        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsValid;
        [JsonIgnore] private SmartBundleState? mLastOffered;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(AnalyticsManager analyticsManager, GameSkinManager gameSkinManager)
        {
            AnalyticsManager = analyticsManager;
            GameSkinManager = gameSkinManager;
        }

        [JsonIgnore] private FactorySetting? Factory => Setting?.Value;
        [JsonIgnore] private DefaultSetting? Defaults => Factory?.Defaults;

        [JsonIgnore] private ReactiveProperty<SmartSaleStatusData> InternalStatus =>
            mInternalStatus ??= new(Data(SmartSaleStatus.PreLoad, MaxTimeOf(SmartSaleStatus.PreLoad)));

        [JsonIgnore] public ReadOnlyReactiveProperty<SmartSaleStatusData> Status => InternalStatus;
        [JsonIgnore] public ReadOnlyReactiveProperty<SmartBundleState?> SelectedBundle => mSelectedBundle;
        [JsonIgnore] public ReadOnlyReactiveProperty<double> TimeLeft => mTimeLeft;

        /// <summary>Open while the first smart-sale item of the factory's shop could be shown; closed without one.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsValid
        {
            get
            {
                if (mIsValid is not null) return mIsValid;
                var item = Factory?.ShopSections.SelectMany(static s => s?.Elements ?? Array.Empty<BaseFactoryShopItemSetting>())
                    .OfType<SmartSaleShopItemSetting>().FirstOrDefault();
                return mIsValid = item?.CanShowSmartSale ?? new ReactiveProperty<bool>(false);
            }
        }

        [JsonIgnore] public bool IsPermanentOffer => false;

        public SmartBundleState? GetBundle() => mSelectedBundle.Value;

        public ReadOnlyReactiveProperty<double> GetTimeLeft() => TimeLeft;

        Observable<double>? IBundleSetting.GetTimeLeft() => TimeLeft;

        // The views ask while an offer is up; a view left open after it ended keeps the last offer, whose Buy refuses.
        IBundle IBundleSetting.GetBundle() => (GetBundle() ?? mLastOffered)!;

        /// <summary>The look of the offered bundle; fails when no bundle is offered or its look is not there.</summary>
        public Task<(IDisposable Handle, Tarnwicks.Skin.Entity.BundleSkin Skin)> GetBundleSkin() => LoadBundleSkin(GetBundle());

        /// <summary>The look of a bundle of this factory; fails without a bundle or when its look is not there.</summary>
        public Task<(IDisposable Handle, Tarnwicks.Skin.Entity.BundleSkin Skin)> LoadBundleSkin(SmartBundleState? Bundle)
        {
            if (GameSkinManager is not { } skins) return Task.FromException<(IDisposable, Tarnwicks.Skin.Entity.BundleSkin)>(new InvalidOperationException("No skin manager."));
            if (Bundle?.BundleSkin?.SkinName is not { Length: > 0 } name)
                return Task.FromException<(IDisposable, Tarnwicks.Skin.Entity.BundleSkin)>(new InvalidOperationException("No bundle on offer has a look."));
            return skins.LoadBundleSkin(name);
        }

        /// <summary>Whether <paramref name="Bundle"/> is the one on offer right now.</summary>
        public bool IsOffered(SmartBundleState Bundle) =>
            InternalStatus.Value.Status == SmartSaleStatus.Active && mSelectedBundle.Value is { } offered
            && (ReferenceEquals(offered, Bundle) || offered.BundleID == Bundle.BundleID);

        private static SmartSaleStatusData Data(SmartSaleStatus status, double maxTime) => new() { Status = status, MaxTime = maxTime };

        private double MaxTimeOf(SmartSaleStatus status) => status switch
        {
            SmartSaleStatus.PreLoad => Defaults?.SmartSaleSeasonPreloadTime ?? 300,
            SmartSaleStatus.CoolDown => Defaults?.SmartSaleCooldownTime ?? 1800,
            SmartSaleStatus.NotAvailable => Defaults?.SmartSaleNotAvailableCooldownTime ?? 1800,
            _ => 0,
        };

        public override void Tick(TimeSpan DeltaTime, TickType Type)
        {
            if (IsValid.CurrentValue && Defaults?.CanShowSmartSale == true)
            {
                if (mTimeLeft.Value > 0) mTimeLeft.Value = Math.Max(0, mTimeLeft.Value - DeltaTime.TotalSeconds);
                if (mTimeLeft.Value == 0)
                {
                    if (InternalStatus.Value.Status == SmartSaleStatus.Active) SetStatusData(SmartSaleStatus.CoolDown);
                    else SelectNextSmartBundle();
                }
                foreach (var trigger in Factory?.SmartSalesTriggerSettings ?? Array.Empty<BaseSmartSalesTriggerSetting>())
                    trigger?.State?.Tick(DeltaTime, Type);
            }
            else if (InternalStatus.Value.Status != SmartSaleStatus.PreLoad)
            {
                SetStatusData(SmartSaleStatus.PreLoad);
            }
        }

        public void SetStatusData(SmartSaleStatus NewStatus)
        {
            if (NewStatus == SmartSaleStatus.CoolDown) mSelectedBundle.Value?.OnSkipped();
            var data = Data(NewStatus, MaxTimeOf(NewStatus));
            InternalStatus.Value = data;
            ClearOffer();
            mTimeLeft.Value = data.MaxTime;
        }

        private void ClearOffer()
        {
            mLastOffered = mSelectedBundle.Value ?? mLastOffered;
            mSelectedBundle.Value = null;
        }

        public void SetStatusData(SmartBundleState Bundle)
        {
            var duration = Bundle.Trigger?.Value?.Duration ?? 0;
            InternalStatus.Value = Data(SmartSaleStatus.Active, duration);
            mSelectedBundle.Value = Bundle;
            mTimeLeft.Value = duration;
            AnalyticsManager?.OnSmartSaleTriggered(Bundle);
        }

        /// <summary>Draws one valid trigger by chance and offers its bundle; without one, waits as not available.</summary>
        public void SelectNextSmartBundle()
        {
            // Each trigger is checked once, so the drawn one holds the items of the check that made it valid.
            var valid = (Factory?.SmartSalesTriggerSettings ?? Array.Empty<BaseSmartSalesTriggerSetting>())
                .Where(static t => t is not null && t.IsValidTrigger().Valid).ToArray();
            var drawn = valid.PoolRandom(static t => t.Chance);
            if (drawn?.GenerateBundle() is { } bundle) SetStatusData(bundle);
            else SetStatusData(SmartSaleStatus.NotAvailable);
        }

        /// <summary>The store purchase of a bundle of this factory completed. Without a bundle, the offered one.</summary>
        public void RewardBundle(SmartBundleState? Bundle = null)
        {
            Bundle ??= mSelectedBundle.Value;
            if (Bundle is null) return;
            mPurchasing.RemoveAll(b => ReferenceEquals(b, Bundle) || b.BundleID == Bundle.BundleID);
            Bundle.OnPurchased();
            if (mSelectedBundle.Value is { } selected && (ReferenceEquals(selected, Bundle) || selected.BundleID == Bundle.BundleID))
            {
                var data = Data(SmartSaleStatus.CoolDown, MaxTimeOf(SmartSaleStatus.CoolDown));
                InternalStatus.Value = data;
                ClearOffer();
                mTimeLeft.Value = data.MaxTime;
            }
            if (Factory?.State is { } factory) factory.PurchasedBundle.Add(Bundle);
            else Debugger.LogError(nameof(SmartSaleState), "A bought bundle has no factory state to wait in", Bundle.BundleID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            AnalyticsManager?.OnSmartSalePurchased(Bundle);
        }

        /// <summary>Remembers the bundle whose purchase starts; a later purchase at the same price point replaces it.</summary>
        public void OnPurchaseStarted(SmartBundleState Bundle, SmartSalesPricePointSetting PricePoint)
        {
            mPurchasing.RemoveAll(b => ReferenceEquals(b, Bundle) || b.PricePointSetting?.Value?.ID == PricePoint.ID);
            mPurchasing.Add(Bundle);
        }

        /// <summary>The bundle waiting for a purchase at this price point, if any.</summary>
        public SmartBundleState? PurchasingBundle(SmartSalesPricePointSetting PricePoint) =>
            mPurchasing.FirstOrDefault(b => b.PricePointSetting?.Value?.ID == PricePoint.ID);

        public override void Prestige()
        {
            SetStatusData(SmartSaleStatus.PreLoad);
            foreach (var state in SmartSalesTriggerStateList) state?.Prestige();
        }
    }

    public enum SmartSalesTriggerStatus
    {
        Available = 0,
        CoolDown = 1,
    }

    /// <summary>A trigger's cooldown after its offer ended.</summary>
    public class BaseSmartSalesTriggerState : BaseEntityState<BaseSmartSalesTriggerSetting>, ITickable
    {
        [JsonProperty("status")] public SmartSalesTriggerStatus TriggerStatus;
        [JsonProperty("timePassed")] public ReactiveProperty<double> InternalTimePassed { get; set; } = new(0);

        /// <summary>The running cooldown's length, saved with its time passed: a restart does not free a trigger that
        /// was cooling down. A save from before it was kept reads 0, and such a trigger is free at its first tick.</summary>
        [JsonProperty("maxTime")] public double MaxTime;

        [JsonIgnore] public double TimeRemaining => MaxTime - InternalTimePassed.Value;

        public virtual void Tick(TimeSpan DeltaTime, TickType Type)
        {
            if (TriggerStatus == SmartSalesTriggerStatus.Available) return;
            var passed = InternalTimePassed.Value + DeltaTime.TotalSeconds;
            if (passed > MaxTime)
            {
                TriggerStatus = SmartSalesTriggerStatus.Available;
                passed = 0;
            }
            InternalTimePassed.Value = passed;
        }

        public void OnBundlePurchased()
        {
            MaxTime = Setting?.Value?.PurchasedCooldownTime ?? 1800;
            TriggerStatus = SmartSalesTriggerStatus.CoolDown;
        }

        public void OnBundleSkipped()
        {
            MaxTime = Setting?.Value?.NotPurchasedCooldownTime ?? 1800;
            TriggerStatus = SmartSalesTriggerStatus.CoolDown;
        }

        public virtual void Prestige()
        {
            InternalTimePassed.Value = 0;
            TriggerStatus = SmartSalesTriggerStatus.Available;
        }
    }

    /// <summary>The bundle a trigger made, fitted to a price point. It stands as its own bundle setting once bought,
    /// so the claim of the purchased bundles can show and grant it like any other bundle.</summary>
    public class SmartBundleState : IBundle, IPurchasableUIState, IBundleSetting
    {
        [JsonProperty("bundleID")] public int BundleID;
        [JsonProperty("items")] public List<SmartBundleItemState> BundleItems { get; set; } = new();
        [JsonProperty("currentTrigger")] public EntitySettingReference<BaseSmartSalesTriggerSetting>? Trigger;
        [JsonProperty("pricePoint")] public EntitySettingReference<SmartSalesPricePointSetting>? PricePointSetting;
        [JsonProperty("skin")] private EntitySettingReference<SmartSaleSkinSetting>? mBundleSkin;
        [JsonProperty("additionalSuperCashAmount")] public double AdditionalSuperCashAmount;

        [JsonIgnore] public FactorySetting? Factory => Trigger?.Value?.FactorySetting;

        [JsonIgnore] public SmartSalesPricePointSetting? PricePoint => PricePointSetting?.Value;

        /// <summary>Picked the first time it is asked for, then kept.</summary>
        [JsonIgnore]
        public SmartSaleSkinSetting? BundleSkin
        {
            get
            {
                if (mBundleSkin?.Value is { } skin) return skin;
                if (Trigger?.Value?.GetRandomSkin() is not { } picked) return null;
                mBundleSkin = EntitySettingReference.FromInstance(picked);
                return picked;
            }
        }

        [JsonIgnore] public ContentText? Header => BundleSkin?.Header;
        [JsonIgnore] public ContentText? BadgeText => PricePoint?.BadgeText;
        /// <summary>The price point's: one store purchase at a time per point, whichever bundle started it.</summary>
        [JsonIgnore] public ReactiveProperty<FactoryShopItemByIAPStates> UIState => PricePoint?.UIState ?? mNoPricePoint;
        [JsonIgnore] private readonly ReactiveProperty<FactoryShopItemByIAPStates> mNoPricePoint = new(FactoryShopItemByIAPStates.Available);

        IBundleItem[] IBundle.Items => BundleItems.ToArray<IBundleItem>();

        public string? GetPrice() => PricePoint?.GetPriceExtension();

        /// <summary>Starts the store purchase of the price point while it is free and this bundle is on offer.</summary>
        public void Buy()
        {
            if (PricePoint is not { } point || point.UIState.Value != FactoryShopItemByIAPStates.Available) return;
            if (Factory?.State?.SmartSaleState is not { } sale)
            {
                Debugger.LogError(nameof(SmartBundleState), "The bundle's factory is not loaded; nothing is bought", BundleID.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            // A view left open on an offer that was bought or ran out must not charge for it.
            if (!sale.IsOffered(this))
            {
                Debugger.LogWarning(nameof(SmartBundleState), "The bundle is no longer on offer; nothing is bought", BundleID.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            sale.OnPurchaseStarted(this, point);
            point.Purchase();
        }

        public void OnPurchased() => Trigger?.Value?.State?.OnBundlePurchased();

        Task<(IDisposable Handle, Tarnwicks.Skin.Entity.BundleSkin Skin)> IBundleSetting.GetBundleSkin() =>
            Factory?.State?.SmartSaleState is { } sale ? sale.LoadBundleSkin(this)
                : Task.FromException<(IDisposable, Tarnwicks.Skin.Entity.BundleSkin)>(new InvalidOperationException("The bundle's factory is not loaded."));
        IBundle IBundleSetting.GetBundle() => this;
        Observable<double>? IBundleSetting.GetTimeLeft() => null;
        bool IBundleSetting.IsPermanentOffer => false;

        public void OnSkipped() => Trigger?.Value?.State?.OnBundleSkipped();
    }

    /// <summary>One good of a bundle and how much of it is granted.</summary>
    public class SmartBundleItemState : IBundleItem
    {
        [JsonProperty("item")] private EntitySettingReference<IBaseEntitySetting>? mItem;
        [JsonProperty("reward")] public double Reward;
        [JsonProperty("dollarValue")] public double DollarValue;

        [JsonIgnore] public IShoppable? Item => mItem?.Value as IShoppable;

        IShoppable? IBundleItem.Element => Item;
        double IBundleItem.Reward => Reward;

        public static SmartBundleItemState Of(IShoppable element, double amount, double dollarValue)
        {
            if (element is not IBaseEntitySetting entity) throw new ArgumentException("A bundle good must be a configured setting.", nameof(element));
            return new SmartBundleItemState { mItem = EntitySettingReference.FromInstance(entity), Reward = amount, DollarValue = dollarValue };
        }
    }
}
