using R3;
using Newtonsoft.Json;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.State.Entity.Rewards
{
    public enum PigeonStatus
    {
        PreLoad = 0,
        Coming = 1,
        Active = 2,
        Collectible = 3,
        CoolDown = 4,
    }

    /// <summary>One leg of the pigeon's visit: what it is, how long it lasts, and what follows it.</summary>
    public readonly record struct PigeonStatusData(
        [property: JsonProperty("nextState")] PigeonStatus NextState,
        [property: JsonProperty("status")] PigeonStatus Status,
        [property: JsonProperty("maxTime")] double MaxTime);

    /// <summary>The pigeon's visits: it waits, flies up, perches for a while (an ad or VIP makes its reward
    /// collectible), and after a cooldown comes again. Time stands still while anyone holds the pause lock.</summary>
    public class PigeonRewardState : BaseFactoryFeatureState
    {
        /// <summary>The stockroom and the market, which the flight passes besides the workstations.</summary>
        public const int WareHouseAndMarketCount = 2;

        [JsonProperty("status")] private ReactiveProperty<PigeonStatusData>? mInternalStatus;
        [JsonProperty("timePassed")] public ReactiveProperty<double> InternalTimePassed { get; set; } = new(0);
        [JsonProperty("lastRewardID")] public string LastRewardID = string.Empty;
        [JsonProperty("cachedRewardID")] public string CachedRewardID = string.Empty;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsActive;
        [JsonIgnore] private R3.Subject<R3.Unit>? mOnPigeonCollected;
        [JsonIgnore] private Tarnwicks.Utils.ExecutionLock? mPauseLock;

        [JsonIgnore] public PigeonRewardSetting? PigeonSetting => Setting?.Value?.PigeonRewardSetting;

        [JsonIgnore] private ReactiveProperty<PigeonStatusData> InternalStatus => mInternalStatus ??= new ReactiveProperty<PigeonStatusData>(CreateStatusData(PigeonStatus.PreLoad));

        [JsonIgnore] public ReadOnlyReactiveProperty<PigeonStatusData> Status => InternalStatus;

        [JsonIgnore] public ReadOnlyReactiveProperty<double> TimePassed => InternalTimePassed;

        /// <summary>The pigeon sits on its perch (Active or Collectible).</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsActive => mIsActive ??= Keep(InternalStatus
            .Select(static d => d.Status is PigeonStatus.Active or PigeonStatus.Collectible)
            .ToReadOnlyReactiveProperty());

        /// <summary>Fired once the pigeon's reward was granted and the pigeon went into its cooldown.</summary>
        [JsonIgnore] public R3.Subject<R3.Unit> OnPigeonCollected => mOnPigeonCollected ??= new R3.Subject<R3.Unit>();

        [JsonIgnore] public Tarnwicks.Utils.ExecutionLock PauseLock => mPauseLock ??= new Tarnwicks.Utils.ExecutionLock();

        /// <summary>The length of a status; the flight takes longer the more workstations the season has.</summary>
        public PigeonStatusData CreateStatusData(PigeonStatus status)
        {
            var pigeon = PigeonSetting;
            return status switch
            {
                PigeonStatus.PreLoad => new(PigeonStatus.Coming, status, pigeon?.StartTime ?? 0),
                PigeonStatus.Coming => new(PigeonStatus.Active, status, ComingTime()),
                PigeonStatus.Active => new(PigeonStatus.CoolDown, status, pigeon?.ActiveTime ?? 0),
                PigeonStatus.Collectible => new(PigeonStatus.CoolDown, status, 0),
                PigeonStatus.CoolDown => new(PigeonStatus.Coming, status, pigeon?.CoolDownTime ?? 0),
                _ => new(PigeonStatus.PreLoad, status, 0),
            };
        }

        private double ComingTime()
        {
            var factory = Setting?.Value;
            var season = factory?.State?.InternalSeasonState.Value?.Setting?.Value;
            var workstations = (season?.SeasonBarrierSetting ?? Array.Empty<Tarnwicks.Config.Entity.SeasonBarrierSetting>())
                .Sum(static b => b?.BarrierSetting?.Workstations.Length ?? 0);
            return (workstations + WareHouseAndMarketCount) * (factory?.Defaults?.PigeonPerUnitMoveTime ?? 0);
        }

        /// <summary>Moves to another status; the time already passed is kept.</summary>
        public void ChangeStatus(PigeonStatus next)
        {
            if (InternalStatus.Value.Status == next) return;
            InternalStatus.Value = CreateStatusData(next);
        }

        /// <summary>A sync after time away moves only the waiting legs, never the flight or the perch, and a tick moves
        /// at most one status: the surplus is dropped.</summary>
        public override void Tick(TimeSpan delta, TickType type)
        {
            if (PigeonSetting is not { } pigeon || pigeon.SeasonIndex < pigeon.RequiredSeason) return;
            var current = InternalStatus.Value;
            if (mPauseLock is { IsLocked: true } || current.Status == PigeonStatus.Collectible) return;
            if (type == TickType.Sync && current.Status is PigeonStatus.Coming or PigeonStatus.Active) return;
            var passed = InternalTimePassed.Value + delta.TotalSeconds;
            if (current.MaxTime < passed)
            {
                InternalStatus.Value = CreateStatusData(current.NextState);
                passed = 0;
            }
            InternalTimePassed.Value = passed;
        }

        public override void Prestige() => PigeonSetting?.ClearCache();

        /// <summary>An ad or the VIP membership opens the parcel of a perched pigeon; nothing else does.</summary>
        public bool MakeCollectible()
        {
            if (InternalStatus.Value.Status != PigeonStatus.Active) return false;
            ChangeStatus(PigeonStatus.Collectible);
            return true;
        }

        [JsonIgnore] private bool mCollecting;

        public const string CollectLockTag = "PigeonRewardState.Collect";

        /// <summary>Pays the pending reward of a collectible pigeon once, then sends it into its cooldown; a second
        /// tap while the first is paid gets nothing. A failed grant leaves the pigeon collectible.</summary>
        public async Task<RewardResponse?> Collect()
        {
            if (mCollecting || InternalStatus.Value.Status != PigeonStatus.Collectible || PigeonSetting is not { } pigeon) return null;
            mCollecting = true;
            // The grant and the cooldown are saved together: a reward whose own popup stays up meanwhile would otherwise
            // be saved paid with the pigeon still collectible, and paid again after a restart.
            using var hold = Setting?.Value?.State?.LockState(CollectLockTag);
            try
            {
                var response = await pigeon.Reward.Collect(CollectMethod.Normal, Tarnwicks.Utils.OriginTrack.Create(Tarnwicks.Utils.OriginTrack.PIGEON_REWARD, (string?)null));
                ChangeStatus(PigeonStatus.CoolDown);
                OnPigeonCollected.OnNext(R3.Unit.Default);
                return response;
            }
            finally
            {
                mCollecting = false;
            }
        }
    }
    public enum DailySpinStatus
    {
        None = 0,
        Active = 1,
        Upcoming = 2,
    }

    /// <summary>The factory's daily spin: the event whose counters it holds, the free-spin timer, the spin count and the
    /// bonus states of that event.</summary>
    public class DailySpinState : BaseFactoryFeatureState, Tarnwicks.Scenes.Game.MiniGames.IMiniGameState
    {
        public const string SpinTag = "MiniOps_Spin";

        [JsonProperty("activeSpinEventID")] public ReactiveProperty<string?> ActiveSpinEventID { get; set; } = new(null);
        [JsonProperty("freeSpinTimePassed")] public ReactiveProperty<double> InternalFreeSpinTimePassed { get; set; } = new(0);
        [JsonProperty("spinBonusRewards")] public StateCollection<DailySpinBonusRewardState, DailySpinBonusRewardSetting> DailySpinBonusStateList { get; set; } = new();
        [JsonProperty("spinCount")] public ReactiveProperty<int> SpinCount { get; set; } = new(0);

        [JsonIgnore] private ReactiveProperty<(DailySpinEventSetting? Event, DailySpinStatus Status)>? mCurrentSpinEvent;
        [JsonIgnore] private ReactiveProperty<(double Elapsed, double Remaining, bool Available)>? mFreeSpinStatus;
        [JsonIgnore] private ReactiveProperty<double>? mSpinEventTimeLeft;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsUnlocked;
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mHasNotification;
        [JsonIgnore] protected Tarnwicks.Managers.GameConfigManager? GameConfigManager;
        [JsonIgnore] protected Tarnwicks.Managers.GameStateManager? GameStateManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(Tarnwicks.Managers.GameConfigManager gameConfigManager, Tarnwicks.Managers.GameStateManager gameStateManager)
        {
            GameConfigManager = gameConfigManager;
            GameStateManager = gameStateManager;
        }

        [JsonIgnore] public FactorySetting? FactorySetting => Setting?.Value;

        [JsonIgnore] public int UnlockAtChapter => FactorySetting?.Defaults?.DailySpinChapterRequired ?? 5;

        /// <summary>The current spin event and whether it runs or is still to come; follows the player's clock and the configuration.</summary>
        [JsonIgnore]
        public ReactiveProperty<(DailySpinEventSetting? Event, DailySpinStatus Status)> CurrentSpinEvent
        {
            get
            {
                if (mCurrentSpinEvent is not null) return mCurrentSpinEvent;
                mCurrentSpinEvent = new ReactiveProperty<(DailySpinEventSetting?, DailySpinStatus)>((null, DailySpinStatus.None));
                var player = GameStateManager?.PlayerState;
                var config = GameConfigManager?.ConfigReactive;
                if (player is not null && config is not null)
                    Keep(player.TimeDelayed.CombineLatest(config, (time, _) => (time, this))
                        .Subscribe(static pair => pair.Item2.RefreshCurrentEvent(pair.time)));
                return mCurrentSpinEvent;
            }
        }

        /// <summary>Seconds since the last free spin, seconds until the next, and whether one is available now.</summary>
        [JsonIgnore] public ReactiveProperty<(double Elapsed, double Remaining, bool Available)> FreeSpinStatus => mFreeSpinStatus ??= Keep(CreateFreeSpinStatus());

        /// <summary>Seconds until the current spin event ends; 0 without one.</summary>
        [JsonIgnore] public ReactiveProperty<double> SpinEventTimeLeft => mSpinEventTimeLeft ??= Keep(CreateTimeLeft());

        /// <summary>The factory has switched the spin on and reached its chapter.</summary>
        [JsonIgnore] public string Tag => SpinTag;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsUnlocked => mIsUnlocked ??= Keep(Tarnwicks.MiniOps.State.IMiniGameStateExtension.GenerateBaseIsUnlockedObservable(this)
            .ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> HasNotification => mHasNotification ??= Keep(Tarnwicks.MiniOps.State.IMiniGameStateExtension.GenerateBaseHasNotification(this)
            .CombineLatest(CurrentSpinEvent, FreeSpinStatus, static (unlocked, current, free) => unlocked && current.Status == DailySpinStatus.Active && free.Available)
            .ToReadOnlyReactiveProperty());

        /// <summary>The spins of one free turn: the defaults' count, halves to even.</summary>
        [JsonIgnore] public int FreeSpinCount => (int)Math.Round(FactorySetting?.Defaults?.DailySpinFreeSpinCount ?? 1, MidpointRounding.ToEven);

        private void RefreshCurrentEvent(DateTime time)
        {
            var current = DailySpinEventSetting.Current(FactorySetting?.DailySpinEventSettings, time);
            if (mCurrentSpinEvent is { } reactive && (!ReferenceEquals(reactive.Value.Event, current.Event) || reactive.Value.Status != current.Status))
                reactive.Value = current;
        }

        private ReactiveProperty<(double, double, bool)> CreateFreeSpinStatus()
        {
            var status = new ReactiveProperty<(double, double, bool)>((0, 0, false));
            Keep(CurrentSpinEvent.CombineLatest(InternalFreeSpinTimePassed, ActiveSpinEventID, SpinCount, (current, _, _, _) => current)
                .Subscribe((this, status), static (current, s) => s.status.Value = s.Item1.ComputeFreeSpin(current.Event)));
            return status;
        }

        /// <summary>A free spin needs the timer run out and some bonus still ahead; an event without bonuses never offers one.</summary>
        public (double Elapsed, double Remaining, bool Available) ComputeFreeSpin(DailySpinEventSetting? current)
        {
            if (current is null || current.ID != ActiveSpinEventID.Value) return (0, 0, false);
            var elapsed = InternalFreeSpinTimePassed.Value;
            var bonusAhead = current.BonusRewards.Any(b => b?.State is { } s && !s.IsCollected.Value && !s.IsCollectible.CurrentValue);
            return (elapsed, current.FreeSpinDuration - elapsed, elapsed >= current.FreeSpinDuration && bonusAhead);
        }

        private ReactiveProperty<double> CreateTimeLeft()
        {
            var left = new ReactiveProperty<double>(0);
            if (GameStateManager?.PlayerState is { } player)
                Keep(CurrentSpinEvent.CombineLatest(player.Time, static (current, time) => current.Event?.GetTimeLeft(time).TotalSeconds ?? 0)
                    .Subscribe(left, static (seconds, target) => target.Value = seconds));
            return left;
        }

        public override void Tick(TimeSpan delta, TickType type)
        {
            var current = CurrentSpinEvent.Value.Event;
            if (current is null)
            {
                ActiveSpinEventID.Value = null;
                return;
            }
            if (current.ID != ActiveSpinEventID.Value)
            {
                // The old event's bonus states go first, so the new status is computed from fresh ones.
                foreach (var bonus in DailySpinBonusStateList) bonus?.Setting?.Value?.ClearState();
                DailySpinBonusStateList.Clear();
                SpinCount.Value = 0;
                InternalFreeSpinTimePassed.Value = current.FreeSpinDuration;
                ActiveSpinEventID.Value = current.ID;
                return;
            }
            InternalFreeSpinTimePassed.Value += delta.TotalSeconds;
        }

        /// <summary>A free turn was granted: the timer starts again.</summary>
        public void SetFreeSpinTimer() => InternalFreeSpinTimePassed.Value = 0;
    }

    /// <summary>Whether a bonus of the spin event was collected, and whether it can be now.</summary>
    public class DailySpinBonusRewardState : BaseEntityState<DailySpinBonusRewardSetting>
    {
        [JsonProperty("isCollected")] public ReactiveProperty<bool> IsCollected { get; set; } = new(false);
        [JsonIgnore] private ReadOnlyReactiveProperty<bool>? mIsCollectible;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<bool> IsCollectible => mIsCollectible ??= CreateIsCollectible();

        // Its own method: the lambda's closure over the bonus would otherwise be made on every read of the property.
        private ReadOnlyReactiveProperty<bool> CreateIsCollectible() => Setting?.Value is { Factory.State: { } factory } bonus
            ? Keep(IsCollected.CombineLatest(factory.DailySpinState.SpinCount, (collected, spins) => !collected && spins >= bonus.SpinCountRequired)
                .ToReadOnlyReactiveProperty())
            : new ReactiveProperty<bool>(false);
    }

    /// <summary>The advertisement-profit milestone's cooldown.</summary>
    public enum AdProfitMilestoneStatus
    {
        Active = 0,
        Collectable = 1,
        CoolDown = 2,
    }

    /// <summary>Counts the factory's advertising-boost ads; the last of a milestone makes its reward collectable, and
    /// after the collect a cooldown runs before counting starts again.</summary>
    public class AdProfitMilestoneState : BaseEntityState<AdProfitMilestoneSetting>, ITickable
    {
        [JsonProperty("collected")] public ReactiveProperty<int> Collected { get; set; } = new(0);
        [JsonProperty("cachedRewardID")] public string? CachedRewardID;
        [JsonProperty("timePassed")] public ReactiveProperty<double> TimePassed { get; set; } = new(0);
        [JsonProperty("isPlayedParticle")] public bool IsPlayedParticle;
        [JsonIgnore] private BaseRewardSetting? mReward;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTimeRemaining;
        [JsonProperty("status")] private ReactiveProperty<AdProfitMilestoneStatus>? mStatus;

        [JsonIgnore] public ReactiveProperty<AdProfitMilestoneStatus> Status => mStatus ??= new ReactiveProperty<AdProfitMilestoneStatus>(AdProfitMilestoneStatus.Active);

        [JsonIgnore] private AdProfitMilestoneSetting? Milestone => Setting?.Value;

        /// <summary>Seconds of cooldown left.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TimeRemaining => mTimeRemaining ??=
            TimePassed.Select(this, static (passed, s) => (s.Milestone?.CooldownTime ?? 0) - passed).ToReadOnlyReactiveProperty();

        /// <summary>The pending reward: the one saved by its id, else a new draw.</summary>
        [JsonIgnore]
        public BaseRewardSetting? Reward
        {
            get
            {
                if (mReward is not null) return mReward;
                if (!string.IsNullOrEmpty(CachedRewardID))
                    mReward = Milestone?.Rewards.FirstOrDefault(r => r is not null && r.CombineID == CachedRewardID);
                return mReward ??= Draw();
            }
        }

        /// <summary>A reward other than the last one whenever there is another; with none other, the last configured.</summary>
        private BaseRewardSetting? Draw()
        {
            var rewards = Milestone?.Rewards ?? Array.Empty<BaseRewardSetting>();
            var others = rewards.Where(r => r is not null && r.CombineID != CachedRewardID).ToArray();
            var pick = others.Length > 0 ? others[Tarnwicks.Extension.GameRandom.Range(0, others.Length)] : rewards.LastOrDefault();
            CachedRewardID = pick?.CombineID;
            return pick;
        }

        public void Reset() => mReward = Draw();

        /// <summary>Counts ads only while counting runs; reaching the milestone makes the reward collectable.</summary>
        public void Collect(int Amount)
        {
            if (Status.Value != AdProfitMilestoneStatus.Active) return;
            Collected.Value += Amount;
            if (Collected.Value >= (Milestone?.TotalMilestone ?? int.MaxValue)) ChangeStatus(AdProfitMilestoneStatus.Collectable);
        }

        public void ChangeStatus(AdProfitMilestoneStatus NextStatus)
        {
            switch (NextStatus)
            {
                case AdProfitMilestoneStatus.CoolDown:
                    Collected.Value = 0;
                    Reset();
                    break;
                case AdProfitMilestoneStatus.Collectable:
                    IsPlayedParticle = true;
                    break;
                case AdProfitMilestoneStatus.Active:
                    Collected.Value = 0;
                    TimePassed.Value = 0;
                    break;
            }
            Status.Value = NextStatus;
        }

        public virtual void Tick(TimeSpan delta, TickType type)
        {
            if (Status.Value != AdProfitMilestoneStatus.CoolDown) return;
            // A negative gap (a clock set back) never rewinds the cooldown.
            TimePassed.Value += Math.Max(0, delta.TotalSeconds);
            if (TimePassed.Value >= (Milestone?.CooldownTime ?? 0)) ChangeStatus(AdProfitMilestoneStatus.Active);
        }
    }
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The factory's daily-reward day timer.</summary>
}

namespace Tarnwicks.State.Entity.Rewards
{
    /// <summary>The player's pre-registration gift: claimed once, with the time of the claim. Its store product id and
    /// the idle-income multiplier of a pre-registered player come from the defaults after every load.</summary>
    public class PreregistrationRewardState : Tarnwicks.Config.IBaseEntitySetting, Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP
    {
        [JsonIgnore] private R3.ReactiveProperty<Tarnwicks.Config.Entity.Shop.Interfaces.FactoryShopItemByIAPStates>? mUIState;

        [JsonIgnore] public R3.ReactiveProperty<Tarnwicks.Config.Entity.Shop.Interfaces.FactoryShopItemByIAPStates> UIState => mUIState ??= new(default);
        [JsonIgnore] public Tarnwicks.IAP.IAPManager? IAPManager { get; set; }
        string? Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP.DefaultPrice => DefaultPrice;
        double Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP.DefaultPriceDouble => DefaultPriceDouble;
        int Tarnwicks.Config.Entity.Shop.Interfaces.IFactoryShopItemByIAP.ProductType => ProductType;

        public const string DefaultPrice = "Pregisteration Gift";
        public const double DefaultPriceDouble = 0;
        public const int ProductType = 1;

        [JsonProperty("preRegisteredUser")] public R3.ReactiveProperty<bool> IsClaimed { get; set; } = new(false);
        [JsonProperty("userRegisteredTime")] public DateTime UserRegisteredTime;
        [JsonIgnore] private bool mSetup;
        [JsonIgnore] protected Tarnwicks.Managers.GameConfigManager? GameConfigManager;

        [Tarnwicks.Injection.Inject]
        public void Construct(Tarnwicks.Managers.GameConfigManager gameConfigManager) => GameConfigManager = gameConfigManager;

        [JsonIgnore] public string? GoogleID { get; private set; }
        [JsonIgnore] public string? AppleID => null;
        [JsonIgnore] public double PreRegistrationMultiplier { get; private set; } = 1;

        /// <summary>The gift's store product id; it cannot be set.</summary>
        [JsonIgnore] public string ID { get => GoogleID ?? string.Empty; set { } }

        /// <summary>Reads the defaults once per object.</summary>
        public virtual void Setup()
        {
            if (mSetup) return;
            mSetup = true;
            var defaults = GameConfigManager?.ConfigInternal?.Setting?.Defaults;
            PreRegistrationMultiplier = defaults?.PreRegistrationMultiplier ?? 1;
            GoogleID = defaults?.PreRegistrationStoreID;
        }

        /// <summary>Claims the gift once; a later delivery keeps the first claim's time.</summary>
        public void RewardUser()
        {
            if (IsClaimed.Value) return;
            IsClaimed.Value = true;
            UserRegisteredTime = DateTime.Now;
        }
    }
}
