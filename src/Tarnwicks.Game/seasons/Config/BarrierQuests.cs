using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.State;
using Tarnwicks.State.Entity;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A quest a barrier asks for before its timed unlock can start.</summary>
    public interface IBarrierQuestSetting : IBaseEntitySetting
    {
        FactorySetting? FactorySetting { get; }
        double AmountRequired { get; }
        IBarrierQuestState? State { get; }
        double SuperCashReward { get; }
        IResourceSetting? ResourceSetting { get; }
        int RequiredLevel { get; }
        bool IsResourceCollectionQuest { get; }
        void ClearState();

        /// <summary>The quest's progress reports it complete.</summary>
        Observable<bool> IsProgressCompleted =>
            State?.ProgressStatus.Select(static p => p.IsCompleted) ?? Observable.Return(false);

        /// <summary>The quest waits on research or on a workstation being unlocked before it counts.</summary>
        Observable<bool> RequiresResearch =>
            State?.ResearchStatus.Select(static r => r.IsResearchRequired || r.IsWorkstationUnlockRequired) ?? Observable.Return(false);
    }

    /// <summary>What both quest kinds configure; the state lives in the quest's barrier state.</summary>
    public abstract class BaseBarrierQuestSetting<TState, TSetting> : BaseEntitySetting<TState, TSetting>, IBarrierQuestSetting
        where TState : BaseEntityState<TSetting>, IBarrierQuestState, new()
        where TSetting : class, IBaseEntitySetting
    {
        [JsonProperty("f")] public FactorySetting? FactorySetting { get; set; }
        [JsonProperty("t")] public double ResourceRequiredTime;
        [JsonProperty("cR")] public double AmountRequired { get; set; }
        [JsonProperty("b")] public BarrierSetting? BarrierSetting;
        [JsonProperty("sCR")] public double SuperCashReward { get; set; }
        [JsonProperty("r")] public IResourceSetting? ResourceSetting { get; set; }
        [JsonProperty("l")] public int RequiredLevel { get; set; }

        [JsonIgnore] public abstract bool IsResourceCollectionQuest { get; }

        IBarrierQuestState? IBarrierQuestSetting.State => State;

        public override TState CreateState() => CreateStateOf<TState>();
    }

    /// <summary>Bring a card to a level.</summary>
    public class BarrierCardUpgradeQuestSetting : BaseBarrierQuestSetting<BarrierCardUpgradeQuestState, BarrierCardUpgradeQuestSetting>
    {
        [JsonProperty("c")] public ICardSetting? CardSetting;

        [JsonIgnore] public override bool IsResourceCollectionQuest => false;

        public override StateCollection<BarrierCardUpgradeQuestState, BarrierCardUpgradeQuestSetting>? GetStateContainer() =>
            BarrierSetting?.State?.CardQuestStateList;
    }

    /// <summary>Deliver an amount of one product, sized from its production once it is researched far enough.</summary>
    public class BarrierResourceCollectionQuestSetting
        : BaseBarrierQuestSetting<BarrierResourceCollectionQuestState, BarrierResourceCollectionQuestSetting>
    {
        [JsonIgnore] public override bool IsResourceCollectionQuest => true;

        public override StateCollection<BarrierResourceCollectionQuestState, BarrierResourceCollectionQuestSetting>? GetStateContainer() =>
            BarrierSetting?.State?.ResourceQuestStateList;
    }

    // The configuration's names for the kinds.
    public class Barrier_Quest_Card_Upgrade : BarrierCardUpgradeQuestSetting { }
    public class Barrier_Quest_Resource_Collection : BarrierResourceCollectionQuestSetting { }
}

namespace Tarnwicks.State.Entity
{
    using Tarnwicks.Config;
    using Tarnwicks.Config.Entity;
    using Tarnwicks.Utils;

    /// <summary>One report of a quest's progress.</summary>
    public readonly record struct ProgressResponse(float Progress, double Collected, double Required, bool IsCompleted);

    /// <summary>One report of what still holds a quest back: research of its product, or the workstation making it.</summary>
    public sealed record ResearchResponse(WorkstationSetting? WorkstationSetting, IResourceSetting? ResourceSetting, bool IsResearchRequired,
        bool IsWorkstationUnlockRequired)
    {
        public static readonly ResearchResponse Empty = new(null, null, false, false);
    }

    public interface IBarrierQuestState
    {
        bool IsRewarded { get; set; }
        Observable<ProgressResponse> ProgressStatus { get; }
        Observable<ResearchResponse> ResearchStatus { get; }
        double PayReward(ProgressResponse report);
    }

    /// <summary>A quest's saved state and its two reports, built once.</summary>
    public abstract class BaseBarrierQuestState<TSetting, TState> : BaseEntityState<TSetting>, IBarrierQuestState
        where TSetting : class, IBarrierQuestSetting
    {
        public const string RewardOrigin = "BarrierQuestItemReward";

        [JsonProperty("isRewarded")] public virtual bool IsRewarded { get; set; }

        [JsonIgnore] private Observable<ProgressResponse>? mProgressStatus;
        [JsonIgnore] private Observable<ResearchResponse>? mResearchStatus;

        [JsonIgnore] public virtual Observable<ProgressResponse> ProgressStatus => mProgressStatus ??= CreateProgress();
        [JsonIgnore] public virtual Observable<ResearchResponse> ResearchStatus => mResearchStatus ??= CreateResearchStatus();

        [JsonIgnore] public IBarrierQuestSetting? QuestSetting => Setting?.Value;

        [JsonIgnore] protected FactoryState? FactoryState => QuestSetting?.FactorySetting?.State;

        protected abstract Observable<ProgressResponse> CreateProgress();

        /// <summary>Follows the product's workstation on the season's floor: the first one making it, its unlocked flag,
        /// and the research level of the product against the quest's level.</summary>
        protected virtual Observable<ResearchResponse> CreateResearchStatus()
        {
            var required = QuestSetting?.RequiredLevel ?? 0;
            var wanted = QuestSetting?.ResourceSetting;
            var seasons = FactoryState?.InternalSeasonState ?? (Observable<SeasonState?>)Observable.Return<SeasonState?>(null);
            return seasons
                .Select(season => FloorProducts(season).Select(pairs => FirstMaking(pairs, wanted)))
                .Switch()
                .Select(pair =>
                {
                    var level = ResearchLevel(pair.Resource);
                    var unlocked = pair.Workstation?.State?.IsUnlocked ?? (Observable<bool>)Observable.Return(true);
                    return level.CombineLatest(unlocked, (l, u) => new ResearchResponse(pair.Workstation, pair.Resource, l < required, !u));
                })
                .Switch();
        }

        private static (IResourceSetting? Resource, WorkstationSetting? Workstation) FirstMaking(
            (IResourceSetting? Resource, WorkstationSetting Workstation)[] pairs, IResourceSetting? wanted)
        {
            foreach (var pair in pairs)
                if (pair.Resource is not null && ReferenceEquals(pair.Resource, wanted)) return pair;
            return (null, null);
        }

        /// <summary>What each workstation of the season's barriers makes, recombined when any changes.</summary>
        private static Observable<(IResourceSetting? Resource, WorkstationSetting Workstation)[]> FloorProducts(SeasonState? season)
        {
            var workstations = (season?.Setting?.Value?.SeasonBarrierSetting ?? Array.Empty<SeasonBarrierSetting>())
                .Select(static o => o?.BarrierSetting).OfType<BarrierSetting>()
                .SelectMany(static b => b.Workstations);
            return Products(workstations);
        }

        protected static Observable<(IResourceSetting? Resource, WorkstationSetting Workstation)[]> Products(IEnumerable<WorkstationSetting> workstations)
        {
            var each = workstations
                .Where(static w => w?.State is not null)
                .Select(static w => w.State!.CurrentResource.Select(r => (r, w)))
                .ToArray();
            return each.Length == 0
                ? Observable.Return(Array.Empty<(IResourceSetting?, WorkstationSetting)>())
                : Observable.CombineLatest(each);
        }

        // The product's research is its card's current upgrade row; without a product, a card or a row it is the empty row (level 1).
        private static Observable<int> ResearchLevel(IResourceSetting? resource) =>
            resource?.ResourceCard?.State?.CurrentUpgrade.Select(static row => (row ?? CardTypeUpgradeSetting.Empty).Level)
            ?? Observable.Return(CardTypeUpgradeSetting.Empty.Level);

        /// <summary>Pays the quest's reward once its progress is complete: marked paid first, so a second report never pays
        /// again. The reward goes to the factory's upgrade-reward inventory without its profit multiplier. Answers the
        /// amount paid (0 when nothing was due).</summary>
        public double PayReward(ProgressResponse report)
        {
            if (!report.IsCompleted || IsRewarded || QuestSetting is not { } quest) return 0;
            IsRewarded = true;
            var amount = quest.SuperCashReward;
            quest.FactorySetting?.DefaultUpgradeRewardInventory?.State?.Add(amount, true, OriginTrack.Create(RewardOrigin, quest.ID));
            return amount;
        }

        protected static float Fraction(double collected, double required) =>
            // Nothing asked for is done at once (0/0 would never complete).
            required <= 0 ? 1f : (float)Math.Min(1, collected / required);
    }

    /// <summary>Bring a card to a level: progress follows the card's level.</summary>
    public class BarrierCardUpgradeQuestState : BaseBarrierQuestState<BarrierCardUpgradeQuestSetting, BarrierCardUpgradeQuestState>
    {
        protected override Observable<ProgressResponse> CreateProgress()
        {
            var required = Setting?.Value?.RequiredLevel ?? 0;
            // A card the player does not own has no level to show, whatever level its state starts at.
            var level = Setting?.Value?.CardSetting?.State is { } card
                ? card.Level.CombineLatest(card.IsUnlocked, static (l, owned) => owned ? l : 0)
                : Observable.Return(0);
            return level.Select(l =>
            {
                var progress = required <= 0 ? 1f : Math.Min(1f, (float)l / required);
                return new ProgressResponse(progress, l, required, l >= required);
            });
        }

        protected override Observable<ResearchResponse> CreateResearchStatus() => Observable.Return(ResearchResponse.Empty);
    }

    /// <summary>Deliver an amount of one product; the amount is fixed from production the first time the quest can count.</summary>
    public class BarrierResourceCollectionQuestState : BaseBarrierQuestState<BarrierResourceCollectionQuestSetting, BarrierResourceCollectionQuestState>
    {
        [JsonProperty("current")] public ReactiveProperty<double> Current { get; set; } = new(0);
        [JsonProperty("requiredAmount")] public ReactiveProperty<double?> RequiredAmountData { get; set; } = new(null);

        [JsonIgnore] private Observable<double>? mRequiredAmount;

        /// <summary>The fixed amount once there is one; before, the configured lower bound.</summary>
        [JsonIgnore]
        public Observable<double> RequiredAmount => mRequiredAmount ??= RequiredAmountData
            .CombineLatest(ResearchStatus, CanSwitchToQuestMode, AllProducts(), (fixedAmount, research, canQuest, pairs) =>
                ComputeRequired(fixedAmount, research, canQuest, pairs))
            .DistinctUntilChanged();

        private Observable<bool> CanSwitchToQuestMode =>
            Setting?.Value?.BarrierSetting?.State?.CanSwitchToQuestMode ?? Observable.Return(false);

        private Observable<(IResourceSetting? Resource, WorkstationSetting Workstation)[]> AllProducts() =>
            Products((Setting?.Value?.FactorySetting?.Barriers ?? Array.Empty<BarrierSetting>()).Where(static b => b is not null).SelectMany(static b => b.Workstations));

        private double ComputeRequired(double? fixedAmount, ResearchResponse research, bool canQuest,
            (IResourceSetting? Resource, WorkstationSetting Workstation)[] pairs)
        {
            if (fixedAmount is { } amount) return amount;
            var quest = Setting?.Value;
            var minimum = quest?.AmountRequired ?? 0;
            if (quest is null || !canQuest || research.IsResearchRequired || research.IsWorkstationUnlockRequired || pairs.Length == 0) return minimum;
            var perSecond = 0d;
            foreach (var (resource, workstation) in pairs)
                if (resource is not null && ReferenceEquals(resource, research.ResourceSetting) && workstation.State is { } state)
                    perSecond += state.ProducePerSecondWithoutBottleneck.CurrentValue;
            var required = Math.Max(perSecond * quest.ResourceRequiredTime, minimum);
            RequiredAmountData.Value = required;
            return required;
        }

        protected override Observable<ProgressResponse> CreateProgress() => RequiredAmount.CombineLatest(Current, static (required, collected) =>
        {
            var progress = Fraction(collected, required);
            // Compared in full: the single-precision share reads 1 just short of a large amount.
            return new ProgressResponse(progress, collected, required, collected >= required);
        });
    }
}
