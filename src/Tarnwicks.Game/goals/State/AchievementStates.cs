using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Config.Entity.Shop;
using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Localization;
using Tarnwicks.Managers;
using Tarnwicks.Skin;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.Goals
{
    public enum AchievementGoalStatus
    {
        Active = 0,
        Completed = 1,
    }

    /// <summary>The status of a slot or tier, derived from its goal and its collected flag; never saved.</summary>
    public enum SlotStatus
    {
        Active = 0,
        Completed = 1,
        Collected = 2,
    }

    public static class SlotStatusExtension
    {
        /// <summary>The display rank: what can be collected first, what is done last.</summary>
        public static int GetOrder(this SlotStatus status) => status switch
        {
            SlotStatus.Completed => 0,
            SlotStatus.Active => 10,
            SlotStatus.Collected => 20,
            _ => 100,
        };

        internal static SlotStatus Combine(AchievementGoalStatus goal, bool collected) =>
            collected ? SlotStatus.Collected : goal == AchievementGoalStatus.Completed ? SlotStatus.Completed : SlotStatus.Active;
    }

    /// <summary>An achievement goal's run-time side, kept inside the slot or tier that owns it.</summary>
    public interface IAchievementGoalState : IInitializable, IDisposable
    {
        ReadOnlyReactiveProperty<AchievementGoalStatus> Status { get; }
        Observable<GoalProgress> Progress { get; }
        ContentTextParameterized Title { get; }
        IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation);
        bool CompareSetting(IAchievementGoalSetting setting);
    }

    /// <summary>The slot or tier state that holds one goal state.</summary>
    public interface IAchievementGoalStateProviderState
    {
        IAchievementGoalState? GetGoalState();
        void SetGoalState(IAchievementGoalState state);
        ReadOnlyReactiveProperty<SlotStatus> Status { get; }
        ReadOnlyReactiveProperty<bool> IsNotifiable { get; }
        void Collect();
    }

    public abstract class BaseAchievementState<TSetting> : BaseEntityState<TSetting> where TSetting : class, IBaseEntitySetting
    {
    }

    /// <summary>What every achievement goal kind's state shares: it counts while Active, fixes its required amount at
    /// its first activation, and completes once for good.</summary>
    public abstract class BaseAchievementGoalState<TState, TSetting> : BaseEntityState<TSetting>, IAchievementGoalState
        where TState : BaseAchievementGoalState<TState, TSetting>
        where TSetting : BaseAchievementGoalSetting<TState, TSetting>
    {
        [JsonProperty("status")] protected ReactiveProperty<AchievementGoalStatus> InternalStatus { get; set; } = new(AchievementGoalStatus.Active);
        [JsonProperty("collected")] public ReactiveProperty<double> Collected { get; set; } = new(0);
        [JsonProperty("requiredAmount")] public ReactiveProperty<double?> RequiredAmount { get; set; } = new(null);

        [JsonIgnore] private ReadOnlyReactiveProperty<AchievementGoalStatus>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<GoalProgress>? mProgress;
        [JsonIgnore] private Observable<bool>? mIsCompleted;
        [JsonIgnore] private ContentTextParameterized? mTitle;
        [JsonIgnore] private bool mTitleHasAmount;
        [JsonIgnore] private CompositeDisposable? mStatusChangedDisposable;
        [JsonIgnore] private int mPeriod;
        [JsonIgnore] public bool IsInitialzed { get; private set; }

        [JsonIgnore] protected GameConfigManager? GameConfigManager;
        [JsonIgnore] protected GameSkinManager? GameSkinManager;

        [Inject]
        public void Construct(GameConfigManager gameConfigManager, GameSkinManager gameSkinManager)
        {
            GameConfigManager = gameConfigManager;
            GameSkinManager = gameSkinManager;
        }

        [JsonIgnore] public ReadOnlyReactiveProperty<AchievementGoalStatus> Status => mStatus ??= Keep(InternalStatus.ToReadOnlyReactiveProperty());

        [JsonIgnore] public Observable<GoalProgress> Progress => mProgress ??= Keep(GenerateProgressReactiveProperty());

        [JsonIgnore] public Observable<bool> IsCompleted => mIsCompleted ??= Progress.Select(static p => p.IsReached);

        /// <summary>The configured title, else the kind's own text, with the kind's parameters. Built once, and once more
        /// when the required amount that a title may show gets fixed.</summary>
        [JsonIgnore]
        public ContentTextParameterized Title
        {
            get
            {
                if (mTitle is not null && (mTitleHasAmount || RequiredAmount.Value is null)) return mTitle;
                mTitleHasAmount = RequiredAmount.Value is not null;
                return mTitle = GenerateTitle(Setting?.Value?.Title ?? GetTitleTextOriginal());
            }
        }

        [JsonIgnore]
        protected CompositeDisposable StatusChangedDisposable
        {
            get
            {
                if (mStatusChangedDisposable is not null) return mStatusChangedDisposable;
                mStatusChangedDisposable = new CompositeDisposable();
                SelfDisposableContainer.Add(mStatusChangedDisposable);
                return mStatusChangedDisposable;
            }
        }

        public bool CompareSetting(IAchievementGoalSetting setting) => Setting.IsEqualsTo(setting);

        /// <summary>Starts counting once the factory's season reaches the achievements' season: at once when it has,
        /// else when a prestige brings the factory there.</summary>
        public void Initialize()
        {
            if (IsInitialzed) return;
            IsInitialzed = true;
            var factory = Setting?.Value?.Factory;
            if (factory?.State is not { } factoryState) return;
            var required = factory.Defaults?.AchievementSeasonRequired ?? 4;
            SelfDisposableContainer.Add(factoryState.InternalSeasonState.Subscribe((Self: this, Required: required), static (season, c) =>
            {
                if ((season?.Index ?? 0) >= c.Required) c.Self.StartCounting();
            }));
        }

        [JsonIgnore] private bool mCounting;

        private void StartCounting()
        {
            if (mCounting) return;
            mCounting = true;
            SelfDisposableContainer.Add(Status.Subscribe(this, static (status, self) => self.OnStatus(status)));
        }

        private void OnStatus(AchievementGoalStatus status)
        {
            var period = ++mPeriod;
            var container = StatusChangedDisposable;
            container.Clear();
            if (status != AchievementGoalStatus.Active) return;
            if (RequiredAmount.Value is null) RequiredAmount.Value = GenerateRequiredAmount();
            OnGoalActivated(container);
            if (period != mPeriod) return;
            var watch = IsCompleted.Subscribe(completed =>
            {
                if (completed && period == mPeriod) InternalStatus.Value = AchievementGoalStatus.Completed;
            });
            // A goal already complete has ended this period while it was being subscribed.
            if (period != mPeriod)
            {
                watch.Dispose();
                return;
            }
            container.Add(watch);
        }

        /// <summary>Collected against the required amount; empty until the amount is fixed.</summary>
        protected virtual ReadOnlyReactiveProperty<GoalProgress> GenerateProgressReactiveProperty() =>
            Collected.CombineLatest(RequiredAmount, static (collected, required) =>
                    required is { } amount ? new GoalProgress(collected, amount) : GoalProgress.Empty)
                .ToReadOnlyReactiveProperty();

        /// <summary>Kinds subscribe to the events they count here, into the container of the Active period.</summary>
        protected virtual void OnGoalActivated(CompositeDisposable container) { }

        /// <summary>The goal skin of the kind.</summary>
        [JsonIgnore] public virtual string? SkinName => null;

        public virtual IDisposable AttachIcon(Image? Target, GameObject? Context, IconSize Size, AppearAnimation DisplayAnimation) =>
            GameSkinManager is { } skins && !string.IsNullOrEmpty(SkinName)
                ? skins.AttachSkinSprite(Target, Context, skins.LoadGoalSkin, SkinName, Size, DisplayAnimation)
                : Disposable.Empty;

        protected virtual double GenerateRequiredAmount() => Setting?.Value?.GetRequiredAmount() ?? 0;

        public abstract ContentTextParameterized GenerateTitle(ContentText? text);

        public abstract ContentText? GetTitleTextOriginal();

        /// <summary>The content text of a localization key.</summary>
        protected ContentText? Content(string key) => GameConfigManager?.ConfigInternal?.LocalizationManager?.Find(key);
    }

    /// <summary>A timed achievement's period: its clock, points, slots and milestones.</summary>
    public class TimedAchievementState : BaseAchievementState<TimedAchievementSetting>, ITickable
    {
        [JsonProperty("timeElapsed")] public ReactiveProperty<double> TimeElasped { get; set; } = new(0);
        [JsonProperty("pointsCollected")] public ReactiveProperty<double> PointsCollected { get; set; } = new(0);
        [JsonProperty("sessionIndex")] public ReactiveProperty<double> SessionIndex { get; set; } = new(0);
        [JsonProperty("previousSession")] public double PreviousSessionIndex;
        [JsonProperty("slotStates")] public StateCollection<AchievementSlotState, AchievementSlotSetting> AchievementSlotStates { get; set; } = new();
        [JsonProperty("milestoneStates")] public StateCollection<AchievementMilestoneState, AchievementMilestoneSetting> MilestoneStates { get; set; } = new();

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mCurrentMileStoneProgress;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTimeLeft;

        /// <summary>Points over the last milestone's amount; above 1 once the points pass it.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> CurrentMileStoneProgress => mCurrentMileStoneProgress ??= Keep(PointsCollected
            .Select(this, static (points, self) =>
            {
                var milestones = self.Setting?.Value?.MilestoneSetting;
                var last = milestones is { Length: > 0 } ? milestones[^1].Amount : 0;
                return last == 0 ? 0 : points / last;
            })
            .ToReadOnlyReactiveProperty());

        /// <summary>Seconds left in the period; negative between its end and the tick that resets it.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TimeLeft => mTimeLeft ??= Keep(TimeElasped
            .Select(this, static (elapsed, self) => (self.Setting?.Value?.Duration ?? 0) - elapsed)
            .ToReadOnlyReactiveProperty());

        /// <summary>The clock stands until the achievements were first opened; a tick past the end starts a new period
        /// and drops the rest of its time, so a long catch-up ends one period only.</summary>
        public virtual void Tick(TimeSpan delta, TickType type)
        {
            var setting = Setting?.Value;
            if (setting?.FactorySetting?.State is not { isAchievementInitialized: true }) return;
            if (TimeElasped.Value >= setting.Duration)
            {
                Reset();
                return;
            }
            TimeElasped.Value += delta.TotalSeconds;
        }

        /// <summary>Ends the period: uncollected slots and milestones are dropped without reward.</summary>
        public virtual void Reset()
        {
            PointsCollected.Value = 0;
            TimeElasped.Value = 0;
            var setting = Setting?.Value;
            foreach (var slot in setting?.SlotSetting ?? Array.Empty<AchievementSlotSetting>()) slot?.State?.Reset();
            foreach (var milestone in setting?.MilestoneSetting ?? Array.Empty<AchievementMilestoneSetting>()) milestone?.State?.Reset();
            SessionIndex.Value += 1;
        }

        public override void Dispose()
        {
            base.Dispose();
            AchievementSlotStates.Clear();
            MilestoneStates.Clear();
        }
    }

    /// <summary>One slot of a period: the goal it drew, its goal's state and whether its points were taken.</summary>
    public class AchievementSlotState : BaseEntityState<AchievementSlotSetting>, IAchievementGoalStateProviderState
    {
        [JsonProperty("selectedGoal")] private ReactiveProperty<EntitySettingReference<IAchievementGoalSetting>?>? mSelectedGoalSetting;
        [JsonProperty("goalState")] public IAchievementGoalState? SelectedGoalState { get; set; }
        [JsonProperty("collected")] public ReactiveProperty<bool> IsCollected { get; set; } = new(false);

        [JsonIgnore] private ReadOnlyReactiveProperty<SlotStatus>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsNotifiable;

        /// <summary>The goal the slot holds: the saved one, else drawn on first use.</summary>
        [JsonIgnore]
        public ReactiveProperty<EntitySettingReference<IAchievementGoalSetting>?> SelectedGoalSetting =>
            mSelectedGoalSetting ??= new ReactiveProperty<EntitySettingReference<IAchievementGoalSetting>?>(Draw());

        private EntitySettingReference<IAchievementGoalSetting>? Draw() =>
            Setting?.Value?.SelectRandomGoal() is { } goal ? EntitySettingReference.FromInstance(goal) : null;

        public IAchievementGoalState? GetGoalState() => SelectedGoalState;

        public void SetGoalState(IAchievementGoalState state) => SelectedGoalState = state;

        /// <summary>The slot's goal state as the kind's type: made by <paramref name="create"/> when the slot holds
        /// none, and made anew (the old one disposed) when it holds another goal's.</summary>
        public T GetGoalState<T>(IAchievementGoalSetting setting, Func<T> create) where T : class, IAchievementGoalState
        {
            if (SelectedGoalState is T held && held.CompareSetting(setting)) return held;
            SelectedGoalState?.Dispose();
            var made = create();
            SelectedGoalState = made;
            return made;
        }

        /// <summary>Collected, else Completed with its goal, else Active; an empty slot stays Active.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<SlotStatus> Status => mStatus ??= Keep(SelectedGoalSetting
            .Select(static reference => reference?.Value?.State?.Status is { } status
                ? (Observable<AchievementGoalStatus>)status
                : Observable.Return(AchievementGoalStatus.Active))
            .Switch()
            .CombineLatest(IsCollected, SlotStatusExtension.Combine)
            .ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsNotifiable => mIsNotifiable ??= Keep(Status
            .Select(static s => s == SlotStatus.Completed)
            .ToReadOnlyReactiveProperty());

        /// <summary>Adds the slot's points once its goal is complete; nothing in any other status.</summary>
        public void Collect()
        {
            if (Status.CurrentValue != SlotStatus.Completed) return;
            if (Setting?.Value is { } slot && slot.Parent?.State is { } period) period.PointsCollected.Value += slot.RewardCount;
            IsCollected.Value = true;
        }

        /// <summary>Drops the goal's state and draws anew; subscribers re-run even when the same goal is drawn.</summary>
        public void Reset()
        {
            SelectedGoalState?.Dispose();
            SelectedGoalState = null;
            IsCollected.Value = false;
            SelectedGoalSetting.Value?.Value?.ClearState();
            SelectedGoalSetting.OnNext(Draw());
        }

        public override void Dispose()
        {
            base.Dispose();
            SelectedGoalState?.Dispose();
        }
    }

    /// <summary>Whether a milestone of the current period was collected.</summary>
    public class AchievementMilestoneState : BaseEntityState<AchievementMilestoneSetting>
    {
        [JsonProperty("collected")] public ReactiveProperty<bool> IsCollected { get; set; } = new(false);

        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsCompleted;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsNotifiable;

        /// <summary>The period's points reached the milestone's amount.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsCompleted => mIsCompleted ??= Keep(
            (Setting?.Value?.Parent?.State?.PointsCollected ?? (Observable<double>)Observable.Return(0d))
            .Select(this, static (points, self) => points >= (self.Setting?.Value?.Amount ?? 0))
            .ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsNotifiable => mIsNotifiable ??= Keep(IsCompleted
            .CombineLatest(IsCollected, static (completed, collected) => completed && !collected)
            .ToReadOnlyReactiveProperty());

        /// <summary>Marks it collected once it is reached; the rewards are granted by whoever collects it, and only
        /// when this answers true, so a second claim or one below the amount pays nothing.</summary>
        public bool Collect()
        {
            if (IsCollected.Value || !IsCompleted.CurrentValue) return false;
            IsCollected.Value = true;
            return true;
        }

        public void Reset() => IsCollected.Value = false;
    }

    /// <summary>A lifetime achievement's ladder: the tiers' states and the tier to show.</summary>
    public class LifetimeAchievementState : BaseAchievementState<LifetimeAchievementSetting>
    {
        [JsonProperty("tiers")] public StateCollection<LifeTimeAchievementTiersState, LifetimeAchievementTierSetting> TiersState { get; set; } = new();

        [JsonIgnore] private ReadOnlyReactiveProperty<LifetimeAchievementTierSetting?>? mActiveTier;

        /// <summary>The first uncollected tier, else the last; none without tiers. Building it creates every tier's goal.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<LifetimeAchievementTierSetting?> ActiveTier => mActiveTier ??= Keep(
            (Setting?.Value?.Tiers ?? Array.Empty<LifetimeAchievementTierSetting>())
            .Where(static t => t is not null)
            .Select(static tier => (tier.State?.Status ?? (Observable<SlotStatus>)Observable.Return(SlotStatus.Active))
                .Select(tier, static (status, t) => (Tier: t, Status: status)))
            .ToArray()
            .CombineLatestPatched()
            .Select(static tiers =>
            {
                foreach (var (tier, status) in tiers)
                    if (status != SlotStatus.Collected) return tier;
                return tiers.Count > 0 ? tiers[^1].Tier : null;
            })
            .ToReadOnlyReactiveProperty());

        public override void Dispose()
        {
            base.Dispose();
            TiersState.Clear();
        }
    }

    /// <summary>One tier of a ladder: its goal's state and whether its rewards were taken.</summary>
    public class LifeTimeAchievementTiersState : BaseEntityState<LifetimeAchievementTierSetting>, IAchievementGoalStateProviderState
    {
        public const string RewardOrigin = "LifeTimeAchievementReward";

        [JsonProperty("collected")] public ReactiveProperty<bool> IsCollected { get; set; } = new(false);
        [JsonProperty("goalState")] public IAchievementGoalState? GoalState { get; set; }

        [JsonIgnore] private ReadOnlyReactiveProperty<SlotStatus>? mStatus;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsNotifiable;

        public IAchievementGoalState? GetGoalState() => GoalState;

        public void SetGoalState(IAchievementGoalState state) => GoalState = state;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<SlotStatus> Status => mStatus ??= Keep(
            (Setting?.Value?.Goal?.State?.Status ?? (Observable<AchievementGoalStatus>)Observable.Return(AchievementGoalStatus.Active))
            .CombineLatest(IsCollected, SlotStatusExtension.Combine)
            .ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsNotifiable => mIsNotifiable ??= Keep(Status
            .Select(static s => s == SlotStatus.Completed)
            .ToReadOnlyReactiveProperty());

        /// <summary>Grants the tier's rewards in order (started, not awaited) once its goal is complete.</summary>
        public void Collect()
        {
            if (Status.CurrentValue != SlotStatus.Completed) return;
            var tier = Setting?.Value;
            var origin = OriginTrack.Create(RewardOrigin, tier?.ID);
            foreach (var reward in tier?.Rewards ?? Array.Empty<IRewardSetting>())
                reward?.Collect(CollectMethod.Normal, origin).ForgetWithException();
            IsCollected.Value = true;
        }

        public override void Dispose()
        {
            base.Dispose();
            GoalState?.Dispose();
        }
    }

    /// <summary>How many medals of a kind the player owns.</summary>
    public class FactoryMedalState : BaseEntityState<FactoryMedalSetting>
    {
        [JsonProperty("inventory")] public ReactiveProperty<int> Inventory { get; set; } = new(0);

        public void Add(int count) => Inventory.Value += count;
    }
}
