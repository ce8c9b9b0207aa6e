using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.MiniGames;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity.MiniGames
{
    /// <summary>A factory's fight mode as the player left it: where they stand, who sits in which slot, the last
    /// result, the section milestones and the free bonus timer.</summary>
    public class FightGameState : BaseCompositeDisposableContainer, ITickable
    {
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? FactorySetting;
        [JsonProperty("slotState")] private List<FightGamePlayerSlotState>? mSlotStateList;
        [JsonProperty("freeBonusRewardState")] private FightGameTimerBonusRewardState? mFreeBonusRewardState;
        [JsonProperty("progress")] private ReactiveProperty<FightGameProgressState?>? mProgressInternal;
        [JsonProperty("hasWonLastFight")] public bool HasWonLastFight;
        [JsonProperty("CollectedMilestoneRewards")] private StateCollection<FightGameSectionMilestoneState, FightGameSectionMilestoneSetting>? mCollectedMilestoneRewards;

        [JsonIgnore] private ReactiveProperty<int>? mSlotStateCount;
        [JsonIgnore] private Observable<bool>? mIsAnyMilestoneCollectible;

        [JsonIgnore] public FactorySetting? Factory => FactorySetting?.Value;
        [JsonIgnore] public FightGameSetting? FightSetting => Factory?.FightGameSetting;
        [JsonIgnore] public FightGameSectionSetting? ScriptedSectionSetting => FightSetting?.ScriptedSectionSetting;

        [JsonIgnore] public List<FightGamePlayerSlotState> SlotStateList => mSlotStateList ??= new List<FightGamePlayerSlotState>();

        /// <summary>The number of slot states: the current count on subscription and every change after.</summary>
        [JsonIgnore] public ReadOnlyReactiveProperty<int> SlotStateCount => mSlotStateCount ??= new ReactiveProperty<int>(SlotStateList.Count);

        [JsonIgnore]
        public FightGameTimerBonusRewardState FreeBonusRewardState => mFreeBonusRewardState ??= new FightGameTimerBonusRewardState { FactorySetting = FactorySetting };

        [JsonIgnore]
        public StateCollection<FightGameSectionMilestoneState, FightGameSectionMilestoneSetting> CollectedMilestoneRewards =>
            mCollectedMilestoneRewards ??= new StateCollection<FightGameSectionMilestoneState, FightGameSectionMilestoneSetting>();

        /// <summary>Where the player stands; a save without it starts at level 1 of the first section.</summary>
        [JsonIgnore]
        public ReactiveProperty<FightGameProgressState?> ProgressInternal
        {
            get
            {
                if (mProgressInternal is { Value: not null }) return mProgressInternal;
                mProgressInternal ??= new ReactiveProperty<FightGameProgressState?>(null);
                mProgressInternal.Value = InitialProgress();
                return mProgressInternal;
            }
        }

        /// <summary>The progress, read only; the ordered sections are built first so the record's section is linked.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<FightGameProgressState?> Progress
        {
            get
            {
                _ = FightSetting?.FightGameSectionSetting;
                return ProgressInternal;
            }
        }

        private FightGameProgressState InitialProgress() => new()
        {
            Section = FightSetting?.FightGameSectionSetting.FirstOrDefault() is { } first ? EntitySettingReference.FromInstance(first) : null,
            Level = 1,
        };

        /// <summary>The enemies of the player's current level.</summary>
        [JsonIgnore] public MapEnemySetting[] CurrentLevelEnemies => Progress.CurrentValue?.CurrentLevelSetting?.EnemySettings ?? Array.Empty<MapEnemySetting>();

        /// <summary>True while any milestone of any section waits to be collected.</summary>
        [JsonIgnore]
        public Observable<bool> IsAnyMilestoneCollectible => mIsAnyMilestoneCollectible ??= BuildAnyCollectible();

        private Observable<bool> BuildAnyCollectible()
        {
            var statuses = (FightSetting?.Milestones ?? Enumerable.Empty<FightGameSectionMilestoneSetting>())
                .Select(static m => m.State?.Status).OfType<ReadOnlyReactiveProperty<MilestoneStatus>>().ToArray();
            if (statuses.Length == 0) return Observable.Return(false);
            return Observable.CombineLatest(statuses.Select(static s => (Observable<MilestoneStatus>)s).ToArray())
                .Select(static all => all.Any(static s => s == MilestoneStatus.Collectible))
                .DistinctUntilChanged();
        }

        public FightGamePlayerSlotState GetSlotState(int SlotIndex)
        {
            foreach (var slot in SlotStateList)
                if (slot.SlotIndex == SlotIndex) return slot;
            var created = new FightGamePlayerSlotState { SlotIndex = SlotIndex };
            SlotStateList.Add(created);
            mSlotStateCount?.OnNext(SlotStateList.Count);
            return created;
        }

        public FightGamePlayerSlotState? GetFighterSlot(IFighterCardSetting card)
        {
            foreach (var slot in SlotStateList)
                if (slot.AssignedCard.Value.IsEqualsTo(card)) return slot;
            return null;
        }

        /// <summary>One level on after a won fight; from the last level of a section to the first of the next; the
        /// last section's last level stays.</summary>
        public void RegisterWin()
        {
            var progress = ProgressInternal.Value;
            HasWonLastFight = true;
            if (Factory?.State is { } factoryState) factoryState.Analytics.FightGameWinCount.Value++;
            if (progress?.Section?.Value is not { } section) return;
            _ = FightSetting?.FightGameSectionSetting;
            if (progress.Level + 1 <= section.LastLevelNumber)
            {
                progress.Level++;
                ProgressInternal.OnNext(progress);
            }
            else if (section.Next is { } next)
                ProgressInternal.Value = new FightGameProgressState { Section = EntitySettingReference.FromInstance(next), Level = 1 };
        }

        public void RegisterLoss() => HasWonLastFight = false;

        /// <summary>Back to the start after the tutorial's fight. The progress and slot holders stay the same objects,
        /// so views and milestone statuses that follow them see the reset.</summary>
        public void ClearState()
        {
            SlotStateList.Clear();
            mSlotStateCount?.OnNext(0);
            mFreeBonusRewardState?.Dispose();
            mFreeBonusRewardState = null;
            ProgressInternal.Value = InitialProgress();
            foreach (var milestone in FightSetting?.Milestones ?? Enumerable.Empty<FightGameSectionMilestoneSetting>()) milestone.ClearState();
        }

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (FightSetting is null) return;
            FreeBonusRewardState.Tick(delta, type);
        }
    }

    /// <summary>A section and a level of it.</summary>
    public class FightGameProgressState
    {
        [JsonProperty("section")] public EntitySettingReference<FightGameSectionSetting>? Section;
        [JsonProperty("level")] public int Level;

        [JsonIgnore] public FightGameMapSetting? CurrentLevelSetting => Section?.Value?.GetMapSetting(Level);

        public List<(FightGameMapSetting? Map, FightGameSectionSetting.OrderStatus Status)> GetSurroundingLevels(int Length) =>
            Section?.Value?.GetSurroundingLevels(Level, Length) ?? new List<(FightGameMapSetting?, FightGameSectionSetting.OrderStatus)>();
    }

    /// <summary>One player slot of the battle's row and the card placed in it.</summary>
    public class FightGamePlayerSlotState : BaseCompositeDisposableContainer
    {
        [JsonProperty("slotIndex")] public int SlotIndex;
        [JsonProperty("assignedCard")] private ReactiveProperty<EntitySettingReference<IFighterCardSetting>?>? mAssignedCard;

        [JsonIgnore] public ReactiveProperty<EntitySettingReference<IFighterCardSetting>?> AssignedCard => mAssignedCard ??= new(null);

        /// <summary>No card, or one gone from the configuration.</summary>
        [JsonIgnore] public bool IsEmpty => AssignedCard.Value.IsEmpty();
    }

    public enum MilestoneStatus
    {
        Queue = 0,
        Active = 1,
        Collectible = 2,
        Collected = 3,
    }

    /// <summary>A section milestone's marks: offered in the intro popup, collected.</summary>
    public class FightGameSectionMilestoneState : BaseEntityState<FightGameSectionMilestoneSetting>
    {
        [JsonProperty("isCollected")] private ReactiveProperty<bool>? mIsCollected;
        [JsonProperty("isActive")] private ReactiveProperty<bool>? mIsActive;
        [JsonIgnore] private ReadOnlyReactiveProperty<MilestoneStatus>? mStatus;

        [JsonIgnore] public ReactiveProperty<bool> IsCollected => mIsCollected ??= new(false);
        [JsonIgnore] public ReactiveProperty<bool> IsActive => mIsActive ??= new(false);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<MilestoneStatus> Status => mStatus ??= Keep(BuildStatus());

        private ReadOnlyReactiveProperty<MilestoneStatus> BuildStatus()
        {
            var milestone = Setting?.Value;
            var fight = (milestone?.FactorySetting ?? milestone?.SectionID?.FactorySetting)?.State?.FightGameState;
            Observable<FightGameProgressState?> progress = fight is null ? Observable.Return<FightGameProgressState?>(null) : fight.ProgressInternal;
            return Observable.CombineLatest(progress, IsActive, IsCollected, (p, active, collected) => Evaluate(milestone, p, active, collected))
                .ToReadOnlyReactiveProperty(Evaluate(milestone, fight?.ProgressInternal.Value, IsActive.Value, IsCollected.Value));
        }

        public static MilestoneStatus Evaluate(FightGameSectionMilestoneSetting? milestone, FightGameProgressState? progress, bool active, bool collected)
        {
            if (collected) return MilestoneStatus.Collected;
            var at = progress?.Section?.Value?.SectionID;
            var own = milestone?.SectionID?.SectionID;
            if (at is { } a && own is { } o)
            {
                if (a > o) return MilestoneStatus.Collectible;
                if (a >= o && progress!.Level > milestone!.Level) return MilestoneStatus.Collectible;
            }
            return active ? MilestoneStatus.Active : MilestoneStatus.Queue;
        }

        public void Reset()
        {
            IsCollected.Value = false;
            IsActive.Value = false;
        }
    }

    public enum BonusTimerRewardStatus
    {
        Active = 0,
        Collectable = 1,
    }

    /// <summary>The free bonus: counts up to the setting's time while running, then waits to be collected.</summary>
    public class FightGameTimerBonusRewardState : BaseCompositeDisposableContainer, ITickable
    {
        public const string Origin = OriginTrack.FIGHT_GAME_TIMER_BONUS_REWARD;

        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? FactorySetting;
        [JsonProperty("timePassed")] private ReactiveProperty<double>? mTimePassed;
        [JsonProperty("status")] private ReactiveProperty<BonusTimerRewardStatus>? mStatus;

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTimeRemaining;

        [JsonIgnore] public ReactiveProperty<double> TimePassed => mTimePassed ??= new(0);
        [JsonIgnore] public ReactiveProperty<BonusTimerRewardStatus> Status => mStatus ??= new(BonusTimerRewardStatus.Collectable);

        [JsonIgnore] public FightGameTimerBonusRewardSetting? Setting => FactorySetting?.Value?.FightGameSetting?.FightGameTimerBonusRewardSetting;

        [JsonIgnore] private double MaxTime => Setting?.MaxTime ?? 0;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TimeRemaining =>
            mTimeRemaining ??= Keep(TimePassed.Select(this, static (passed, self) => self.MaxTime - passed).ToReadOnlyReactiveProperty(MaxTime - TimePassed.Value));

        /// <summary>The idle reward of the player's current level in this factory.</summary>
        [JsonIgnore] public double RewardAmount => FactorySetting?.Value?.State?.FightGameState.Progress.CurrentValue?.CurrentLevelSetting?.IdleReward ?? 0;

        public void Tick(TimeSpan delta, TickType type)
        {
            if (Status.Value == BonusTimerRewardStatus.Collectable) return;
            TimePassed.Value += delta.TotalSeconds;
            if (TimePassed.Value < MaxTime) return;
            // Time beyond a cycle is not carried over, and none counts while the bonus waits.
            Status.Value = BonusTimerRewardStatus.Collectable;
            TimePassed.Value = 0;
        }

        /// <summary>Pays the bonus once per cycle and starts the next; false, paying nothing, while it is not ready.</summary>
        public bool Claim()
        {
            if (Status.Value != BonusTimerRewardStatus.Collectable) return false;
            Status.Value = BonusTimerRewardStatus.Active;
            Setting?.SouceInventory?.State?.Add(RewardAmount, false, OriginTrack.Create(Origin, Setting));
            return true;
        }
    }
}
