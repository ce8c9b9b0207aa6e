using Newtonsoft.Json;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A section of the factory floor that unlocks together and holds a row of workstations.</summary>
    public class BarrierSetting : BaseEntitySetting<BarrierState, BarrierSetting>
    {
        [JsonProperty("f")] public FactorySetting? Factory;
        [JsonProperty("d")] public double Duration;
        [JsonProperty("rW")] public WorkstationSetting? RequiredWorkstation;
        [JsonProperty("rWL")] public int RequiredWorkstationLevel;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("rSU")] public double RequiredCashToSkipUnlocking;
        [JsonProperty("requiredManagerLevel")] public int RequiredManagerLevel;
        [JsonProperty("managerSkin")] public string? ManagerSkin;
        [JsonProperty("managerName")] public ContentText? ManagerName;
        [JsonProperty("adsCount")] public int AdsCount;
        [JsonProperty("managerCost")] public double ManagerMinCost;
        [JsonProperty("managerCostTime")] public double ManagerCostTime;
        [JsonProperty("questv2")] private IBarrierQuestSetting[]? mQuestSetting;
        [JsonProperty("workstation")] public WorkstationSetting[]? WorkstationsInternal;
        [JsonProperty("title")] public ContentText? Title;

        [JsonIgnore] private SeasonBarrierSetting? SeasonBarrierSettingInternal;
        [JsonIgnore] private SeasonSetting? SeasonBarrierSettingSeason;

        [JsonIgnore] public IBarrierQuestSetting[] QuestSetting => mQuestSetting ??= Array.Empty<IBarrierQuestSetting>();

        [JsonIgnore] public WorkstationSetting[] Workstations => WorkstationsInternal ??= Array.Empty<WorkstationSetting>();

        public override StateCollection<BarrierState, BarrierSetting>? GetStateContainer() => Factory?.State?.BarrierStateList;

        public override BarrierState CreateState() => CreateStateOf<BarrierState>();

        /// <summary>This season's override of the barrier with its gaps filled from the barrier; every requirement is
        /// read through it. The unlock duration is the override's own (0 when the season sets none).</summary>
        [JsonIgnore]
        public SeasonBarrierSetting SeasonBarrierSetting
        {
            get
            {
                // Kept for the season it was made for: a read during a prestige, before the next season starts, must
                // not leave the finished season's requirements in place.
                var season = Factory?.State?.SeasonState?.Setting?.Value;
                if (SeasonBarrierSettingInternal is not null && ReferenceEquals(SeasonBarrierSettingSeason, season)) return SeasonBarrierSettingInternal;
                SeasonBarrierSettingSeason = season;
                var overrides = season?.SeasonBarrierSetting;
                var chosen = overrides?.FirstOrDefault(o => o?.BarrierSetting is not null && string.Equals(o.BarrierSetting.ID, ID, StringComparison.Ordinal))
                    ?? (SerializationManager?.Create<SeasonBarrierSetting>() ?? new SeasonBarrierSetting());
                SeasonBarrierSettingInternal = chosen;
                Fill(chosen);
                return chosen;
            }
        }

        private void Fill(SeasonBarrierSetting o)
        {
            if (o.RequiredCashToSkipUnlocking == 0) o.RequiredCashToSkipUnlocking = RequiredCashToSkipUnlocking;
            if (o.ManagerCostTime == 0) o.ManagerCostTime = ManagerCostTime;
            if (o.ManagerMinCost == 0) o.ManagerMinCost = ManagerMinCost;
            if (string.IsNullOrEmpty(o.ManagerSkin)) o.ManagerSkin = ManagerSkin;
            if (o.ManagerName is null || string.IsNullOrEmpty(o.ManagerName.Resolve())) o.ManagerName = ManagerName;
            if (o.RequiredWorkstationLevel == 0) o.RequiredWorkstationLevel = RequiredWorkstationLevel;
            if (o.RequiredManagerLevel == 0) o.RequiredManagerLevel = RequiredManagerLevel;
            if (o.AdsCount == 0) o.AdsCount = AdsCount;
            o.RequiredWorkstation ??= RequiredWorkstation;
            if (o.QuestSettingInternal is not { Length: > 0 }) o.QuestSettingInternal = QuestSetting;
        }

        public override void PostPrestige()
        {
            base.PostPrestige();
            // The next season's override is assembled on its first read.
            SeasonBarrierSettingInternal = null;
        }
    }

    /// <summary>A season's override of one barrier's requirements.</summary>
    public class SeasonBarrierSetting
    {
        [JsonIgnore] private static readonly IBarrierQuestSetting[] NoQuests = Array.Empty<IBarrierQuestSetting>();

        [JsonProperty("barrier")] public BarrierSetting? BarrierSetting;
        [JsonProperty("duration")] public double Duration;
        [JsonProperty("requiredWorkstation")] public WorkstationSetting? RequiredWorkstation;
        [JsonProperty("requiredWorkstationLevel")] public int RequiredWorkstationLevel;
        [JsonProperty("requiredManagerLevel")] public int RequiredManagerLevel;
        [JsonProperty("managerSkin")] public string? ManagerSkin;
        [JsonProperty("managerName")] public ContentText? ManagerName;
        [JsonProperty("requiredCashToSkip")] public double RequiredCashToSkipUnlocking;
        [JsonProperty("seasonQuestv2")] public IBarrierQuestSetting[]? QuestSettingInternal;
        [JsonProperty("adsCount")] public int AdsCount;
        [JsonProperty("managerCost")] public double ManagerMinCost;
        [JsonProperty("managerCostTime")] public double ManagerCostTime;

        [JsonIgnore] public IBarrierQuestSetting[] QuestSetting => QuestSettingInternal ?? NoQuests;
    }

    /// <summary>One station on the factory floor; it carries its own curves, used when no preset applies.</summary>
    public class WorkstationSetting : BasePurchasableEntitySetting<WorkstationState, WorkstationSetting>, IBalanceProviderContainer
    {
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;
        [JsonProperty("r")] public IResourceSetting? LegacyResource;
        [JsonProperty("i")] public string? Number;
        [JsonProperty("managerCost")] public double ManagerCost;
        [JsonProperty("managerSkin")] public string? ManagerSkin;
        [JsonProperty("managerName")] public ContentText? ManagerName;
        [JsonProperty("requiredManagerLevel")] public int RequiredManagerLevel;
        [JsonProperty("skin")] public string? SkinName;
        [JsonProperty("upgrades")] public WorkstationUpgradeSetting[]? Upgrades;
        [JsonProperty("threshold")] public ThresholdCollection? Threshold { get; set; }
        [JsonProperty("baseCost")] public ThresholdBasedValue? BaseCost { get; set; }
        [JsonProperty("rampingCoefficient")] public ThresholdBasedValue? RampingCoefficient { get; set; }
        [JsonProperty("baseDuration")] public ThresholdBasedValue? BaseDuration { get; set; }
        [JsonProperty("basePayout")] public ThresholdBasedValue? BasePayout { get; set; }
        [JsonProperty("thresholdMultiplier")] public ThresholdBasedValue? ThresholdMultiplier { get; set; }
        [JsonProperty("thresholdPresetKey")] public string? ThresholdPresetKey;

        [JsonIgnore] private IBalanceProviderContainer? CachedBalanceProvider;
        [JsonIgnore] private int CachedBalanceSeason;
        [JsonIgnore] private readonly Dictionary<int, WorkstationUpgradeSetting> CachedUpgrades = new();

        [JsonIgnore] private ContentText? mTitle;
        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected LocalizationManager? LocalizationManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, LocalizationManager localizationManager)
        {
            GameConfigManager = gameConfigManager;
            LocalizationManager = localizationManager;
        }

        /// <summary>The unlock price: a preset's unlock cost above 1 wins over the configured one.</summary>
        [JsonIgnore]
        public override double Cost
        {
            get => GetWorkstationBalanceProvider() is WorkstationBalanceProvider { UnlockCost: > 1 } preset ? preset.UnlockCost : mCost;
            set => mCost = value;
        }

        /// <summary>The shared workstation title with this workstation's number; made once.</summary>
        [JsonIgnore]
        public override ContentText? Title
        {
            get
            {
                if (mTitle is not null) return mTitle;
                var text = LocalizationManager?.CreateContentText(ContentText.ReferenceStartsWith + TitleKey)
                    ?? new ContentText { Reference = TitleKey };
                text.SetParameter("number", Number);
                return mTitle = text;
            }
            set => base.Title = value;
        }

        public const string TitleKey = "Factory.General.Workstation.Title";

        /// <summary>The preset of this workstation's key whose season range holds the current season, else its own curves.</summary>
        public IBalanceProviderContainer GetWorkstationBalanceProvider()
        {
            var factory = FactorySetting ?? BarrierSetting?.Factory;
            var season = factory?.State?.SeasonIndex ?? 0;
            // Kept for the season it was chosen in; the computed levels belong to it.
            if (CachedBalanceProvider is not null && CachedBalanceSeason == season) return CachedBalanceProvider;
            CachedUpgrades.Clear();
            CachedBalanceSeason = season;
            return CachedBalanceProvider = ChoosePreset(factory?.WorkstationBalanceProviderPreset, season) ?? this;
        }

        // Apart from the cached path above: the closure over the season would be made on every call, read from the
        // cache or not.
        private IBalanceProviderContainer? ChoosePreset(WorkstationBalanceProvider[]? presets, int season)
        {
            var matching = (presets ?? Array.Empty<WorkstationBalanceProvider>()).Where(p => p is not null && string.Equals(p.Key, ThresholdPresetKey, StringComparison.Ordinal)).ToList();
            return matching.Count > 0 ? matching.FirstOrDefault(p => p.ContainsSeason(season)) : null;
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

        /// <summary>The factory's manager cards that belong to this workstation: a card names its workstation by id.</summary>
        [JsonIgnore]
        public Tarnwicks.Config.Entity.Cards.ManagerCardSetting[] AvailableManagerCards =>
            ((FactorySetting ?? BarrierSetting?.Factory)?.Cards ?? Array.Empty<Tarnwicks.Config.Entity.Cards.ICardSetting>())
            .OfType<Tarnwicks.Config.Entity.Cards.ManagerCardSetting>()
            .Where(c => c.ManagerType == Tarnwicks.Config.Entity.Cards.ManagerCardType.Workstation && NamesThis(c.WorkstationSetting))
            .ToArray();

        private bool NamesThis(WorkstationSetting? other) =>
            ReferenceEquals(other, this) || (other is not null && ID is not null && string.Equals(other.ID, ID, StringComparison.Ordinal));

        public override StateCollection<WorkstationState, WorkstationSetting>? GetStateContainer() => BarrierSetting?.State?.WorkstationStateList;

        public override WorkstationState CreateState()
        {
            void Link(WorkstationState s) => s.Setting = EntitySettingReference.FromInstance(this);
            if (SerializationManager is { } manager) return manager.Create<WorkstationState>(Link);
            var state = new WorkstationState();
            Link(state);
            return state;
        }
    }
}
