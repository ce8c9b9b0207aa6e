using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Serialization;
using Tarnwicks.State.Entity.Rewards;

namespace Tarnwicks.State.Entity
{
    /// <summary>The saved run-time root of one factory.</summary>
    public class FactoryState : BaseEntityState<FactorySetting>, IInitializable
    {
        [JsonProperty("analytics")] private FactoryAnalytics? mAnalytics;
        [JsonProperty("boostSlot")] private FactoryBoostSlotStateCollection? mBoostSlotStateList;
        [JsonIgnore] private Subject<BaseFactoryBoostSetting>? mOnGeneratoryBoostActivated;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [JsonIgnore] public FactoryAnalytics Analytics => mAnalytics ??= new FactoryAnalytics();

        /// <summary>The factory's boost slots, made on first use.</summary>
        [JsonIgnore]
        public FactoryBoostSlotStateCollection BoostSlotStateList =>
            mBoostSlotStateList ??= SerializationManager?.Create<FactoryBoostSlotStateCollection>() ?? new FactoryBoostSlotStateCollection();

        /// <summary>Fires when a generator boost is used.</summary>
        [JsonIgnore] public Observable<BaseFactoryBoostSetting> OnGeneratoryBoostActivated => mOnGeneratoryBoostActivated ??= new Subject<BaseFactoryBoostSetting>();

        public void FireGeneratorBoostActivated(BaseFactoryBoostSetting boost) => mOnGeneratoryBoostActivated?.OnNext(boost);

        public virtual void Initialize() => BoostSlotStateList.Setup(Setting?.Value?.Defaults?.BoostSlotsCount ?? 0);

        [JsonProperty("inventory")]
        public StateCollection<FactoryInventoryState, FactoryInventorySetting> InventoryStateList { get; set; } = new();

        [JsonProperty("resource")]
        public StateCollection<FactoryResourceState, FactoryResourceSetting> ResourceStateList { get; set; } = new();

        [JsonProperty("barrier")]
        public StateCollection<BarrierState, BarrierSetting> BarrierStateList { get; set; } = new();

        [JsonProperty("boost")]
        public StateCollection<FactoryBoostState, BaseFactoryBoostSetting> BoostStateList { get; set; } = new();

        [JsonProperty("custom")]
        public DataStateCollection DataStateCollection { get; set; } = new();

        [JsonProperty("prestigeMultipliers")] private TimeBasedMultiplierState? mPrestigeTapMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState PrestigeTapMultiplier
        {
            get
            {
                mPrestigeTapMultiplier ??= new TimeBasedMultiplierState();
                mPrestigeTapMultiplier.SetParent(GameStateManager?.PlayerState?.PrestigeTapMultiplier);
                return mPrestigeTapMultiplier;
            }
        }

        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState ProfitMultiplier
        {
            get
            {
                mProfitMultiplier ??= new TimeBasedMultiplierState();
                mProfitMultiplier.SetParent(GameStateManager?.PlayerState?.ProfitMultiplier);
                return mProfitMultiplier;
            }
        }

        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState SpeedMultiplier
        {
            get
            {
                mSpeedMultiplier ??= new TimeBasedMultiplierState();
                mSpeedMultiplier.SetParent(GameStateManager?.PlayerState?.SpeedMultiplier);
                return mSpeedMultiplier;
            }
        }

        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;

        [JsonIgnore]
        public TimeBasedMultiplierState DiscountMultiplier
        {
            get
            {
                mDiscountMultiplier ??= new TimeBasedMultiplierState();
                mDiscountMultiplier.SetParent(GameStateManager?.PlayerState?.DiscountMultiplier);
                return mDiscountMultiplier;
            }
        }

        [JsonIgnore] protected GameStateManager? GameStateManager;

        [Inject]
        public void Construct(GameStateManager gameStateManager, SerializationManager serializationManager)
        {
            GameStateManager = gameStateManager;
            SerializationManager = serializationManager;
        }

        /// <summary>The season being played.</summary>
        [JsonProperty("season")]
        public ReactiveProperty<SeasonState?> InternalSeasonState { get; set; } = new(null);

        [JsonIgnore] public SeasonState? SeasonState => InternalSeasonState.Value;

        /// <summary>The current season's index as its setting numbers it; 0 before any season.</summary>
        [JsonIgnore] public int SeasonIndex => SeasonState?.Setting?.Value?.Index ?? 0;

        [JsonIgnore] private readonly Dictionary<ShopBalanceShopType, IShopBalanceProviderContainer?> CachedBalanceProvider = new();

        /// <summary>The stockroom's or market's curves: the first season-ranged set of that kind that holds the current
        /// season, else the factory's own set of that kind.</summary>
        public IShopBalanceProviderContainer? GetShopBalanceProvider(ShopBalanceShopType ShopType)
        {
            if (CachedBalanceProvider.TryGetValue(ShopType, out var cached)) return cached;
            var factory = Setting?.Value;
            if (factory is null) return null;
            var season = SeasonIndex;
            IShopBalanceProviderContainer? chosen = factory.ShopBalanceProviders
                .FirstOrDefault(p => p is not null && p.ShopType == ShopType && p.ContainsSeason(season));
            chosen ??= ShopType == ShopBalanceShopType.warehouseBalance ? factory.WarehouseBalanceProvider : factory.MarketBalanceProvider;
            CachedBalanceProvider[ShopType] = chosen;
            return chosen;
        }

        /// <summary>Forgets the chosen shop curves, so the next season's apply.</summary>
        public void ClearCachedBalanceProviders() => CachedBalanceProvider.Clear();

        /// <summary>The current season's barriers, in floor order.</summary>
        [JsonIgnore]
        public ReactiveProperty<BarrierSetting[]> SeasonBarriers { get; } = new(Array.Empty<BarrierSetting>());

        /// <summary>The daily reward calendar of this factory, when it has one.</summary>
        [JsonIgnore]
        public IBaseDailyRewardState? DailyRewardState { get; set; }

        public override void Dispose()
        {
            InventoryStateList.Clear();
            ResourceStateList.Clear();
            BarrierStateList.Clear();
            BoostStateList.Clear();
            base.Dispose();
        }
    }

    /// <summary>Per-factory counters reported to analytics.</summary>
    public class FactoryAnalytics
    {
        [JsonProperty("NumOfGeneratorBoostActivated")] public int NumOfGeneratorBoostActivated;
    }
}
