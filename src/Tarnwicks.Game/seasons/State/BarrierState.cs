using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Injection;
using Tarnwicks.Utils;
using Tarnwicks.Serialization;

namespace Tarnwicks.State.Entity
{
    /// <summary>What a barrier shows; derived, never saved.</summary>
    public enum BarrierUnlockState
    {
        Locked = 0,
        PreQuest = 1,
        Quest = 2,
        Unlockable = 3,
        Unlocking = 4,
        PreUnlock = 5,
        Unlocked = 6,
    }

    /// <summary>The saved unlock machine of a barrier.</summary>
    public enum BarrierUnlockingState
    {
        Locked = 0,
        Unlocking = 1,
        PreUnlock = 2,
        Unlocked = 3,
    }

    /// <summary>The saved state of one barrier: its workstations, quests, timed unlock, manager and multipliers.</summary>
    public class BarrierState : BaseEntityState<BarrierSetting>, ITickable, IPrestigableState
    {
        [JsonProperty("workstations")]
        public StateCollection<WorkstationState, WorkstationSetting> WorkstationStateList { get; set; } = new();

        [JsonProperty("adsWatched")] public ReactiveProperty<int> AdsWatched { get; set; } = new(0);
        [JsonProperty("resourceQuestState")]
        public StateCollection<BarrierResourceCollectionQuestState, BarrierResourceCollectionQuestSetting> ResourceQuestStateList { get; set; } = new();

        [JsonProperty("cardQuestState")]
        public StateCollection<BarrierCardUpgradeQuestState, BarrierCardUpgradeQuestSetting> CardQuestStateList { get; set; } = new();
        [JsonProperty("unlockTimePassed")] public ReactiveProperty<TimeSpan> UnlockTimePassed { get; set; } = new(TimeSpan.Zero);
        [JsonProperty("auto")] private ReactiveProperty<bool>? LegacyIsAutomated;
        [JsonProperty("managerState")] private BarrierAutomationState? mAutomationManagerState;
        [JsonProperty("profitMultipliers")] private TimeBasedMultiplierState? mProfitMultiplier;
        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;
        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;
        [JsonProperty("unlockState")] private ReactiveProperty<BarrierUnlockState>? LegacyUnlockStatus;
        [JsonProperty("isUnlocked")] private ReactiveProperty<BarrierUnlockingState>? mIsUnlocked;
        [JsonProperty("managerCost")] private double? ManagerCostInternal;

        [JsonIgnore] private ReactiveProperty<BarrierUnlockState>? mUnlockStatus;
        [JsonIgnore] private ReactiveProperty<(float Progress, TimeSpan Remaining)>? mUnlockProgress;
        [JsonIgnore] private Observable<(bool HasPrevious, bool PreviousUnlocked)>? mPreviousBarrierStatus;
        [JsonIgnore] private Observable<(bool HasRequirement, bool Reached)>? mRequiredWorkstationStatus;
        [JsonIgnore] private Observable<(bool HasQuests, bool Completed)>? mQuestCompletionStatus;
        [JsonIgnore] private Observable<bool>? mCanSwitchToQuestMode;
        [JsonIgnore] private Observable<bool>? mIsRequiredResearch;
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mUnlockedWorkstationCount;
        [JsonIgnore] private Observable<bool>? mCanWatchAds;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mManagerCost;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore] public FactoryState? FactoryState => Setting?.Value?.Factory?.State;

        [JsonIgnore] private SeasonBarrierSetting? Override => Setting?.Value?.SeasonBarrierSetting;

        [JsonIgnore] public int BarrierAdsCount => Override?.AdsCount ?? 0;

        /// <summary>The saved machine; an older save's seven-value status is read into it once.</summary>
        [JsonIgnore]
        public ReactiveProperty<BarrierUnlockingState> IsUnlocked
        {
            get
            {
                if (mIsUnlocked is not null) return mIsUnlocked;
                var legacy = LegacyUnlockStatus?.Value;
                LegacyUnlockStatus = null;
                var migrated = legacy switch
                {
                    BarrierUnlockState.Unlocked => BarrierUnlockingState.Unlocked,
                    BarrierUnlockState.Unlocking => BarrierUnlockingState.Unlocking,
                    // A timer that had run out keeps its unlock waiting for the player's tap.
                    BarrierUnlockState.PreUnlock => BarrierUnlockingState.PreUnlock,
                    _ => BarrierUnlockingState.Locked,
                };
                return mIsUnlocked = new ReactiveProperty<BarrierUnlockingState>(migrated);
            }
        }

        /// <summary>The barrier's manager; an older save's automated flag hires it once.</summary>
        [JsonIgnore]
        public BarrierAutomationState AutomationManagerState
        {
            get
            {
                if (mAutomationManagerState is not null) return mAutomationManagerState;
                var state = SerializationManager?.Create<BarrierAutomationState>() ?? new BarrierAutomationState();
                if (Setting?.Value is { } setting) state.Setup(setting);
                mAutomationManagerState = state;
                if (LegacyIsAutomated is { Value: true })
                {
                    LegacyIsAutomated = null;
                    state.RestoreDepreciatedManager();
                }
                return state;
            }
        }

        [JsonIgnore] public TimeBasedMultiplierState ProfitMultiplier => MultiplierState.Linked(ref mProfitMultiplier, FactoryState?.ProfitMultiplier);

        [JsonIgnore] public TimeBasedMultiplierState SpeedMultiplier => MultiplierState.Linked(ref mSpeedMultiplier, FactoryState?.SpeedMultiplier);

        [JsonIgnore] public TimeBasedMultiplierState DiscountMultiplier => MultiplierState.Linked(ref mDiscountMultiplier, FactoryState?.DiscountMultiplier);

        /// <summary>Whether the barrier before this one in the season has an unlocked workstation; a barrier without
        /// one ahead of it (first, or not in the season) reports (false, false).</summary>
        [JsonIgnore]
        public Observable<(bool HasPrevious, bool PreviousUnlocked)> PreviousBarrierStatus => mPreviousBarrierStatus ??= PerSeason(BuildPreviousBarrierStatus);

        // Derived values outlive a prestige: each is built again against the override and barrier list of every new
        // season, so nobody holding one (a view, a manager slot, the status below) is left on a finished season.
        private Observable<T> PerSeason<T>(Func<Observable<T>> build) => SeasonChanges.Select(_ => build()).Switch();

        private Observable<BarrierSetting[]> SeasonChanges =>
            FactoryState?.SeasonBarriers ?? (Observable<BarrierSetting[]>)Observable.Return(Array.Empty<BarrierSetting>());

        private Observable<(bool, bool)> BuildPreviousBarrierStatus()
        {
            var barriers = FactoryState?.SeasonBarriers.CurrentValue ?? Array.Empty<BarrierSetting>();
            var index = Setting?.Value is { } setting ? Array.IndexOf(barriers, setting) : -1;
            if (index <= 0 || barriers[index - 1]?.State is not { } previous) return Observable.Return((false, false));
            return previous.UnlockedWorkstationCount.Select(static count => (true, count > 0));
        }

        [JsonIgnore]
        public Observable<(bool HasRequirement, bool Reached)> RequiredWorkstationStatus => mRequiredWorkstationStatus ??= PerSeason(BuildRequiredWorkstationStatus);

        private Observable<(bool, bool)> BuildRequiredWorkstationStatus()
        {
            var required = Override?.RequiredWorkstation?.State;
            if (required is null) return Observable.Return((false, false));
            var level = Override!.RequiredWorkstationLevel;
            return required.IsUnlocked.CombineLatest(required.CurrentUpgrade,
                (unlocked, current) => (true, unlocked && (current.Upgrade?.Level ?? 0) >= level));
        }

        [JsonIgnore]
        public Observable<bool> IsRequiredResearch => mIsRequiredResearch ??= PerSeason(() => BuildAny(static q => q.RequiresResearch));

        [JsonIgnore]
        public Observable<(bool HasQuests, bool Completed)> QuestCompletionStatus => mQuestCompletionStatus ??= PerSeason(BuildQuestCompletion);

        private Observable<bool> BuildAny(Func<IBarrierQuestSetting, Observable<bool>> select)
        {
            var quests = Override?.QuestSetting ?? Array.Empty<IBarrierQuestSetting>();
            if (quests.Length == 0) return Observable.Return(false);
            return Observable.CombineLatest(quests.Select(select)).Select(static all => all.Any(static v => v));
        }

        private Observable<(bool, bool)> BuildQuestCompletion()
        {
            var quests = Override?.QuestSetting ?? Array.Empty<IBarrierQuestSetting>();
            if (quests.Length == 0) return Observable.Return((false, false));
            return Observable.CombineLatest(quests.Select(static q => q.IsProgressCompleted)).Select(static all => (true, all.All(static v => v)));
        }

        [JsonIgnore]
        public Observable<bool> CanSwitchToQuestMode => mCanSwitchToQuestMode ??= IsRequiredResearch.CombineLatest(RequiredWorkstationStatus,
            static (research, required) => !research && (!required.HasRequirement || required.Reached));

        /// <summary>The status the views show, from the saved machine, the barrier ahead, the required workstation and the quests.</summary>
        [JsonIgnore]
        public ReactiveProperty<BarrierUnlockState> UnlockStatus
        {
            get
            {
                if (mUnlockStatus is not null) return mUnlockStatus;
                var status = Keep(new ReactiveProperty<BarrierUnlockState>(BarrierUnlockState.Locked));
                mUnlockStatus = status;
                Keep(PreviousBarrierStatus
                    .CombineLatest(IsUnlocked, CanSwitchToQuestMode, QuestCompletionStatus, static (previous, saved, canQuest, quests) =>
                    {
                        if (!previous.HasPrevious) return BarrierUnlockState.Unlocked;
                        if (saved != BarrierUnlockingState.Locked) return (BarrierUnlockState)((int)saved + 3);
                        if (!previous.PreviousUnlocked) return BarrierUnlockState.Locked;
                        if (!canQuest) return BarrierUnlockState.PreQuest;
                        if (!quests.HasQuests || quests.Completed) return BarrierUnlockState.Unlockable;
                        return BarrierUnlockState.Quest;
                    })
                    .Subscribe(status, static (value, target) => target.Value = value));
                return status;
            }
        }

        /// <summary>How many of the barrier's workstations are unlocked.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<int> UnlockedWorkstationCount => mUnlockedWorkstationCount ??= BuildUnlockedWorkstationCount();

        private ReadOnlyReactiveProperty<int> BuildUnlockedWorkstationCount()
        {
            var flags = (Setting?.Value?.Workstations ?? Array.Empty<WorkstationSetting>())
                .Select(w => w?.State?.IsUnlocked).OfType<ReactiveProperty<bool>>().ToArray();
            Observable<int> count = flags.Length == 0
                ? Observable.Return(0)
                : Observable.CombineLatest(flags).Select(static all => all.Count(static v => v));
            return Keep(count.ToReadOnlyReactiveProperty());
        }

        /// <summary>The unlock's fraction done (not clamped) and time left (never below zero).</summary>
        [JsonIgnore]
        public ReactiveProperty<(float Progress, TimeSpan Remaining)> UnlockProgress
        {
            get
            {
                if (mUnlockProgress is not null) return mUnlockProgress;
                var progress = Keep(new ReactiveProperty<(float, TimeSpan)>((0f, TimeSpan.Zero)));
                mUnlockProgress = progress;
                Keep(UnlockTimePassed.CombineLatest(SeasonChanges, static (t, _) => t).Subscribe(this, static (t, self) =>
                {
                    var duration = self.Override?.Duration ?? 0;
                    // A season without an unlock time is done at once instead of dividing by zero.
                    var fraction = duration > 0 ? (float)(t.TotalSeconds / duration) : 1f;
                    var left = TimeSpan.FromSeconds(Math.Max(0, duration - t.TotalSeconds));
                    self.mUnlockProgress!.Value = (fraction, left);
                }));
                return progress;
            }
        }

        [JsonIgnore]
        public Observable<bool> CanWatchAds => mCanWatchAds ??= AdsWatched.CombineLatest(SeasonChanges, static (n, _) => n)
            .Select(this, static (n, self) => n < self.BarrierAdsCount);

        /// <summary>The manager's price: fixed by the idle income when the first workstation opens, forgotten when none is open.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> ManagerCost => mManagerCost ??= UnlockedWorkstationCount.Select(this, static (count, self) =>
        {
            if (count < 1)
            {
                self.ManagerCostInternal = null;
                return 0d;
            }
            if (self.ManagerCostInternal is { } fixedCost) return fixedCost;
            var min = self.Override?.ManagerMinCost ?? 0;
            if (min < 0)
            {
                // A price below nothing would pay the player for the manager.
                Tarnwicks.Diagnostics.Debugger.LogError("BarrierState", "negative manager cost " + min + " of barrier " + self.Setting?.Value?.ID + "; read as 0");
                min = 0;
            }
            var price = Math.Max(0, Math.Max(self.GetManagerCostByIdleIncome(), min));
            self.ManagerCostInternal = price;
            return price;
        }).ToReadOnlyReactiveProperty().AddTo(SelfDisposableContainer);

        public double GetManagerCostByIdleIncome() => (FactoryState?.GetIdleIncomePerSecondExceptBoost() ?? 0) * (Override?.ManagerCostTime ?? 0);

        /// <summary>The price of skipping the rest of the unlock: halves to even, never below 1.</summary>
        public double GetSkipUnlockPrice()
        {
            var duration = Override?.Duration ?? 0;
            if (duration <= 0) return 1;
            var left = UnlockProgress.Value.Remaining.TotalSeconds;
            var x = (Override?.RequiredCashToSkipUnlocking ?? 0) * (left / duration);
            return Math.Max(1, Math.Round(x, MidpointRounding.ToEven));
        }

        /// <summary>Ends a running unlock at once (the paid skip). Only an unlock under way is skipped: a barrier still
        /// locked or waiting on its quests never jumps to its unlock tap, and a finished one is not set back.</summary>
        public bool Skip()
        {
            if (IsUnlocked.Value != BarrierUnlockingState.Unlocking) return false;
            IsUnlocked.Value = BarrierUnlockingState.PreUnlock;
            return true;
        }

        public void IncreaseAdsCount() => AdsWatched.Value++;

        public void ChangeStatus(BarrierUnlockingState status) => IsUnlocked.Value = status;

        /// <summary>Starts the timed unlock of a barrier whose quests are done; starting costs nothing.</summary>
        public bool StartUnlock()
        {
            if (UnlockStatus.Value != BarrierUnlockState.Unlockable) return false;
            ChangeStatus(BarrierUnlockingState.Unlocking);
            return true;
        }

        /// <summary>Opens a barrier whose unlock has run (the player's tap or the barrier tutorial) and tells the factory.</summary>
        public bool FinishUnlock()
        {
            if (IsUnlocked.Value != BarrierUnlockingState.PreUnlock) return false;
            ChangeStatus(BarrierUnlockingState.Unlocked);
            return true;
        }

        public const string TutorialBarrierUnlockTag = "TutorialBarrierUnlock";

        /// <summary>Held by the barrier tutorial (tag "TutorialBarrierUnlock"): while it is, skipping the unlock is free.</summary>
        [JsonIgnore] public ExecutionLock TutorialBarrierUnlock => mTutorialBarrierUnlock ??= new ExecutionLock();

        [JsonIgnore] private ExecutionLock? mTutorialBarrierUnlock;

        /// <summary>What skipping the rest of the unlock costs now: nothing while the tutorial holds its lock.</summary>
        public double GetSkipUnlockCost() => TutorialBarrierUnlock.IsLocked ? 0 : GetSkipUnlockPrice();

        /// <summary>The inventory the skip is paid from: the factory's inventory named by the defaults' quest-skip inventory.</summary>
        [JsonIgnore]
        public IInventorySetting? SkipUnlockInventory =>
            FactoryState?.Setting?.Value is { } factory && factory.Defaults?.QuestSkipInventory is { Length: > 0 } id ? factory.GetInventoryByID(id) : null;

        /// <summary>Pays the skip of a running unlock and moves the barrier to its unlock tap; free during the tutorial.
        /// Nothing changes unless the payment went through.</summary>
        public StationPurchase BuySkipUnlock()
        {
            if (IsUnlocked.Value != BarrierUnlockingState.Unlocking || Setting?.Value is not { } barrier) return StationPurchase.Unavailable;
            var cost = GetSkipUnlockCost();
            var origin = OriginTrack.Create(OriginTrack.SKIP_BARRIER_UNLOCK, barrier.ID);
            Func<StationPurchase> skip = () =>
            {
                Skip();
                return new StationPurchase(PurchaseStatus.Bought, cost);
            };
            if (cost == 0)
            {
                using (FactoryState?.LockState("BarrierState.BuySkipUnlock")) return skip();
            }
            return StationPurchase.Pay(FactoryState, SkipUnlockInventory?.State, cost, origin, "BarrierState.BuySkipUnlock", skip);
        }

        /// <summary>A watched advertisement: the whole barrier moves on by the defaults' skip time. Answers what the ad
        /// service is told about the reward.</summary>
        public (string Category, string Result) SkipByAd()
        {
            IncreaseAdsCount();
            var seconds = FactoryState?.Setting?.Value?.Defaults?.QuestSkipTime ?? 0;
            Tick(TimeSpan.FromSeconds(seconds), TickType.Tick);
            return ("Barrier Unlocking", "Skip " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " To Unlock " + Setting?.Value?.ID);
        }

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (IsUnlocked.Value == BarrierUnlockingState.Unlocking)
            {
                UnlockTimePassed.Value += delta;
                if (UnlockTimePassed.Value.TotalSeconds >= (Override?.Duration ?? 0)) IsUnlocked.Value = BarrierUnlockingState.PreUnlock;
            }
            var workstations = Setting?.Value?.Workstations;
            if (workstations is not null && WorkstationsMayHoldTimers(workstations))
                for (var i = 0; i < workstations.Length; i++)
                    workstations[i]?.State?.Tick(delta, type);
            // A multiplier never made holds no timer, and its getter walks the chain up to the player.
            TimeBasedMultiplierState.TickTimers(mDiscountMultiplier, delta, type);
            TimeBasedMultiplierState.TickTimers(mSpeedMultiplier, delta, type);
            TimeBasedMultiplierState.TickTimers(mProfitMultiplier, delta, type);
        }

        // A workstation's factory tick only runs its boost timers, and nearly all hold none: the barrier asks its
        // workstations again only when a timer was made somewhere, instead of calling each one every tick.
        [JsonIgnore] private int mWorkstationTimersSeen = -1;
        [JsonIgnore] private bool mWorkstationsMayHoldTimers;

        private bool WorkstationsMayHoldTimers(WorkstationSetting?[] workstations)
        {
            var made = TimeBasedMultiplierState.TimersMade;
            if (made == mWorkstationTimersSeen) return mWorkstationsMayHoldTimers;
            mWorkstationTimersSeen = made;
            var any = false;
            for (var i = 0; i < workstations.Length && !any; i++) any = workstations[i]?.State?.MayHoldTimers ?? false;
            return mWorkstationsMayHoldTimers = any;
        }

        /// <summary>Back to the start: locked, no time run, no ads, fresh quests, workstations and manager reset. The derived
        /// values stay and follow the next season once it starts.</summary>
        public virtual void Prestige()
        {
            AutomationManagerState.Prestige();
            UnlockTimePassed.Value = TimeSpan.Zero;
            AdsWatched.Value = 0;
            ResourceQuestStateList.Clear();
            CardQuestStateList.Clear();
            foreach (var workstation in WorkstationStateList) workstation.Prestige();
            Setting?.Value?.PostPrestige();
            IsUnlocked.Value = BarrierUnlockingState.Locked;
        }
    }

    /// <summary>The barrier's manager, serving all its workstations unless managers are per workstation.</summary>
    public class BarrierAutomationState : AutomationManagerState
    {
        [JsonProperty("barrier")] public EntitySettingReference<BarrierSetting>? BarrierSetting;

        [JsonIgnore] private ContentText? mDescription;

        public void Setup(BarrierSetting barrier) => BarrierSetting = EntitySettingReference.FromInstance(barrier);

        [JsonIgnore] private BarrierState? BarrierState => BarrierSetting?.Value?.State;
        [JsonIgnore] protected override FactoryState? FactoryState => BarrierSetting?.Value?.Factory?.State;

        [JsonIgnore] public override ManagerCardType AllowedManagerCardType => ManagerCardType.Barrier;
        [JsonIgnore] public override TimeBasedMultiplierState? ProfitMultiplierState => BarrierState?.ProfitMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? SpeedMultiplierState => BarrierState?.SpeedMultiplier;
        [JsonIgnore] public override TimeBasedMultiplierState? DiscountMultiplierState => BarrierState?.DiscountMultiplier;

        public override ReadOnlyReactiveProperty<int> GetRequiredManagerLevel() =>
            FollowSeason(() => BarrierSetting?.Value?.SeasonBarrierSetting.RequiredManagerLevel ?? 0);

        public override Observable<bool> GenerateIsAutomationAvailable()
        {
            if (FactoryState?.Setting?.Value?.Defaults?.IsManagerPerWorkbench ?? false) return Observable.Return(false);
            var count = BarrierState?.UnlockedWorkstationCount ?? (Observable<int>)Observable.Return(0);
            return (FactoryState?.IsAutomationAvailable ?? Observable.Return(false)).CombineLatest(count, static (a, c) => a && c > 0);
        }

        public override GenericManagerParameter CreateGenericManagerParameter()
        {
            var o = BarrierSetting?.Value?.SeasonBarrierSetting;
            return new GenericManagerParameter
            {
                Cost = BarrierState?.ManagerCost.CurrentValue ?? 0,
                ManagerSkinName = o?.ManagerSkin,
                Name = o?.ManagerName,
            };
        }

        // The barrier's price is set when its first workstation opens, so a parameter made before that must not keep 0.
        protected override double GetHireCost(GenericManagerParameter parameter) => BarrierState?.ManagerCost.CurrentValue ?? parameter.Cost;

        [JsonIgnore] public override Observable<double> HireCostChanges => BarrierState?.ManagerCost ?? base.HireCostChanges;

        [JsonIgnore] public override ContentText DescriptionParameter => mDescription ??= Content("General.Manager.Default.Barrier.Description");

        public override ContentText GetManagerDescription()
        {
            var text = DescriptionParameter;
            var barrier = BarrierSetting?.Value;
            text.SetParameter("index", barrier?.Title?.Resolve());
            var workstations = barrier?.Workstations ?? Array.Empty<WorkstationSetting>();
            text.SetParameter("min", workstations.Length > 0 ? workstations[0].Number : null);
            text.SetParameter("max", workstations.Length > 0 ? workstations[^1].Number : null);
            return text;
        }
    }
}
