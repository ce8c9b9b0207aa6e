using Newtonsoft.Json;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A section of the factory floor that unlocks together and holds a row of workstations.</summary>
    public class BarrierSetting : BaseEntitySetting<BarrierState, BarrierSetting>
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting;

        public override StateCollection<BarrierState, BarrierSetting>? GetStateContainer() => FactorySetting?.State?.BarrierStateList;

        public override BarrierState CreateState() => CreateStateOf<BarrierState>();
    }

    /// <summary>A season's use of a barrier, with its overrides.</summary>
    public class SeasonBarrierSetting
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;
    }

    /// <summary>One station on the factory floor; it carries its own curves, used when no preset applies.</summary>
    public class WorkstationSetting : BasePurchasableEntitySetting<WorkstationState, WorkstationSetting>, IBalanceProviderContainer
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;
        [JsonProperty("i")] public string? Number;
        [JsonProperty("upgrades")] public WorkstationUpgradeSetting[]? Upgrades;
        [JsonProperty("threshold")] public ThresholdCollection? Threshold { get; set; }
        [JsonProperty("baseCost")] public ThresholdBasedValue? BaseCost { get; set; }
        [JsonProperty("rampingCoefficient")] public ThresholdBasedValue? RampingCoefficient { get; set; }
        [JsonProperty("baseDuration")] public ThresholdBasedValue? BaseDuration { get; set; }
        [JsonProperty("basePayout")] public ThresholdBasedValue? BasePayout { get; set; }
        [JsonProperty("thresholdMultiplier")] public ThresholdBasedValue? ThresholdMultiplier { get; set; }
        [JsonProperty("thresholdPresetKey")] public string? ThresholdPresetKey;

        [JsonIgnore] private IBalanceProviderContainer? CachedBalanceProvider;
        [JsonIgnore] private readonly Dictionary<int, WorkstationUpgradeSetting> CachedUpgrades = new();

        /// <summary>The preset of this workstation's key whose season range holds the current season, else its own curves.</summary>
        public IBalanceProviderContainer GetWorkstationBalanceProvider()
        {
            if (CachedBalanceProvider is not null) return CachedBalanceProvider;
            var factory = FactorySetting ?? BarrierSetting?.FactorySetting;
            var presets = factory?.WorkstationBalanceProviderPreset ?? Array.Empty<WorkstationBalanceProvider>();
            IBalanceProviderContainer? chosen = null;
            var matching = presets.Where(p => p is not null && string.Equals(p.Key, ThresholdPresetKey, StringComparison.Ordinal)).ToList();
            if (matching.Count > 0)
            {
                var season = factory?.State?.SeasonIndex ?? 0;
                chosen = matching.FirstOrDefault(p => p.ContainsSeason(season));
            }
            return CachedBalanceProvider = chosen ?? this;
        }

        /// <summary>The level built from the curves, kept per level until the next prestige.</summary>
        public WorkstationUpgradeSetting CreateUpgradeSetting(CreateMethodParameter p)
        {
            if (CachedUpgrades.TryGetValue(p.Level, out var cached)) return cached;
            var provider = p.BalanceProvider;
            var isBig = p.Level == p.Previous.Level;
            var upgrade = new WorkstationUpgradeSetting
            {
                Level = p.Level,
                Cost = IBaseStationUpgradeSettingExtensions.RoundCost(provider.BaseCost.GetOrOne(p), provider.RampingCoefficient.GetOrOne(p), p.Level),
                IsBigUpdate = isBig,
                RewardElement = isBig ? p.Previous.Reward : null,
                ProductionTime = provider.BaseDuration.GetOrOne(p),
                ResourceNeeded = provider.ThresholdMultiplier.GetOrOne(p) * (provider.BasePayout.GetOrOne(p) * p.Level),
            };
            CachedUpgrades[p.Level] = upgrade;
            return upgrade;
        }

        /// <summary>The levels of this workstation: the configured ones, else computed from the curves in force.</summary>
        public StationUpgradeProvider<WorkstationUpgradeSetting> CreateUpgradeProvider() =>
            new(Upgrades, GetWorkstationBalanceProvider, CreateUpgradeSetting);

        public override void Prestige()
        {
            // A new season may bring another preset; computed levels follow it.
            CachedBalanceProvider = null;
            CachedUpgrades.Clear();
            base.Prestige();
        }

        public override StateCollection<WorkstationState, WorkstationSetting>? GetStateContainer() => BarrierSetting?.State?.WorkstationStateList;

        public override WorkstationState CreateState() => CreateStateOf<WorkstationState>();
    }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config.Entity;

    public class WorkstationState : BaseEntityState<WorkstationSetting>
    {
        [JsonProperty("profitMultipliers")] private WorkstationProfitMultiplierState? mProfitMultiplier;

        [JsonIgnore]
        public WorkstationProfitMultiplierState ProfitMultiplier
        {
            get
            {
                mProfitMultiplier ??= new WorkstationProfitMultiplierState();
                mProfitMultiplier.SetParent(Setting?.Value?.BarrierSetting?.State?.ProfitMultiplier);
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
                mSpeedMultiplier.SetParent(Setting?.Value?.BarrierSetting?.State?.SpeedMultiplier);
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
                mDiscountMultiplier.SetParent(Setting?.Value?.BarrierSetting?.State?.DiscountMultiplier);
                return mDiscountMultiplier;
            }
        }
    }
}
