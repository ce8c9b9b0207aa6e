using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Reactive;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>How many levels a level-up offer spans; Max is as many as the default inventory pays.</summary>
    public enum UpgradeMultipliers
    {
        Max = 0,
        One = 1,
        Ten = 10,
        Fifty = 50,
    }

    /// <summary>A station's snapshot of its multipliers; costs are divided by the discount.</summary>
    public interface INextUpgradeBoostContainer
    {
        double DiscountMultiplier { get; }
    }

    public interface IAutomatable
    {
        AutomationManagerState? AutomationManagerState { get; }
    }

    public interface IManualExecutable : IAutomatable
    {
        bool MoveNext { get; }
        void SetMoveNext(bool status);
        Observable<Unit> OnMoveNext { get; }
    }

    public interface IStationState
    {
        string StationID { get; }
    }

    /// <summary>Marks a station that transporters visit.</summary>
    public interface ITransporterInteractive { }

    public interface IPrestigableState
    {
        void Prestige();
    }

    public sealed record CurrentUpgradeResult<TUpgrade, TBoost>(TUpgrade? Upgrade, TBoost Boosts);

    public readonly record struct BigUpgradeResult(int Previous, int Next, float Progress);

    /// <summary>A level-up offer; <see cref="Empty"/> stands for no offer.</summary>
    public sealed class NextUpgradeResult<TUpgrade, TBoost> where TUpgrade : class
    {
        public static readonly NextUpgradeResult<TUpgrade, TBoost> Empty = new();

        public TUpgrade? CurrentUpgrade;
        public TUpgrade[] NextUpgrade = Array.Empty<TUpgrade>();
        public TUpgrade? LastUpgrade;
        public float Progress;
        public PurchaseButtonInventory? Cost;
        public TBoost? Boosts;
        public int BigUpgradesCount;
        public UpgradeRewardList? CurrentRewardSetting;
        public IRewardSetting? NextRewardSetting;

        public bool IsEmpty => ReferenceEquals(this, Empty);
    }

    /// <summary>The rewards an offer pays; its id joins the rewards' combine ids in order.</summary>
    public class UpgradeRewardList : List<IRewardSetting>
    {
        public string RewardsID { get; private set; } = string.Empty;

        public void AddReward(IRewardSetting reward)
        {
            RewardsID += reward.CombineID;
            Add(reward);
        }
    }

    /// <summary>A timed action: a production cycle or a transporter's step.</summary>
    public abstract class BaseActionState : IDisposable
    {
        [JsonProperty("time")] public double Time;
        // Written every frame by every running station; views read it when they draw, so a write usually has no listener.
        [JsonProperty("timePassed")] public QuietReactiveProperty<double> TimePassed { get; set; } = new(0);

        [JsonIgnore] private Observable<float>? mProgress;
        [JsonIgnore] private CompositeDisposable? mDisposables;

        // Made only for actions that subscribe; most never do, and a factory makes many actions a second.
        [JsonIgnore] protected CompositeDisposable Disposables => mDisposables ??= new CompositeDisposable();

        [JsonIgnore]
        public Observable<float> Progress => mProgress ??= TimePassed.Select(this, static (passed, self) => self.FractionOf(passed));

        /// <summary>The fraction done now, as <see cref="Progress"/> tells it (for a view that reads it when it draws).</summary>
        public float CurrentProgress() => FractionOf(TimePassed.Value);

        private float FractionOf(double passed) => Time == 0 ? 0f : Math.Clamp((float)(passed / Time), 0f, 1f);

        /// <summary>Sets a new duration and keeps the fraction done.</summary>
        public void OverrideTime(double time)
        {
            var old = Time;
            Time = time;
            if (old > 0) TimePassed.Value = TimePassed.Value / old * time;
        }

        /// <summary>Advances by a frame; time beyond the end is dropped. True when the action is done.</summary>
        public bool Advance(double deltaTime)
        {
            var clock = TimePassed;
            var current = clock.Value;
            var passed = Math.Min(current + deltaTime, Time);
            if (passed != current) clock.Value = passed;
            return passed >= Time;
        }

        /// <summary>Makes a finished action new again, so a station can reuse it instead of allocating one per step.</summary>
        public virtual void Reset()
        {
            mDisposables?.Clear();
            Time = 0;
            TimePassed.Value = 0;
        }

        // Cleared rather than disposed: a finished action may be reset and reused.
        public virtual void Dispose() => mDisposables?.Clear();
    }

    /// <summary>What every station shares: its saved level, the level-up offers, big upgrades and their rewards,
    /// the manual start and the manager hooks.</summary>
    public abstract class BaseStationState<TState, TUpgradeSetting, TNextUpgradeBoostContainer> : BaseCompositeDisposableContainer,
        IManualExecutable, IInitializable, ITickable, IStationState, ITransporterInteractive
        where TUpgradeSetting : class, IBaseStationUpgradeSetting
        where TNextUpgradeBoostContainer : INextUpgradeBoostContainer
    {
        [JsonProperty("level")] protected ReactiveProperty<int> mLevel = new(0);

        [JsonIgnore] private bool mMoveNext;
        [JsonIgnore] private Subject<Unit>? mOnMoveNext;
        [JsonIgnore] private ReadOnlyReactiveProperty<int>? mLevelIndex;
        [JsonIgnore] private ReactiveProperty<UpgradeMultipliers>? mUpgradeMultiplier;
        [JsonIgnore] private ReadOnlyReactiveProperty<CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>>? mCurrentUpgrade;
        [JsonIgnore] private Observable<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>>? mNextUpgrades;
        [JsonIgnore] private Observable<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>>? mMaxUpgradesAvailable;
        [JsonIgnore] private ReadOnlyReactiveProperty<BigUpgradeResult>? mBigUpgradeStatus;
        [JsonIgnore] private Observable<bool>? mIsStationUnlocked;
        [JsonIgnore] private Observable<(double Next, double ToBig, double ToBigAfter)>? mPurchasableArrowStatus;

        [JsonIgnore] public abstract FactoryState? FactoryState { get; }
        [JsonIgnore] public abstract string StationID { get; }
        [JsonIgnore] public abstract AutomationManagerState? AutomationManagerState { get; }
        [JsonIgnore] public abstract StationUpgradeProvider<TUpgradeSetting> UpgradeProvider { get; }

        public virtual bool HasActiveActionState() => false;

        public virtual Observable<bool> GetStationIsUnlocked() => Observable.Return(true);

        public abstract Observable<TNextUpgradeBoostContainer> GetCombineLastestBoostMultipliers();

        public virtual double CalculateCost(TUpgradeSetting[] upgrades, TNextUpgradeBoostContainer boosts)
        {
            var sum = 0d;
            foreach (var upgrade in upgrades) sum += upgrade.GetCost(boosts.DiscountMultiplier);
            return sum;
        }

        public virtual void Initialize() { }

        /// <summary>The per-frame tick of the station's view.</summary>
        public virtual void Tick(double deltaTime) { }

        /// <summary>The factory's tick.</summary>
        public virtual void Tick(TimeSpan delta, TickType type) { }

        public virtual void Prestige() => mLevel.Value = 0;

        /// <summary>The saved level, lowered (and written back) when it lies past the curve's last level.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<int> LevelIndex => mLevelIndex ??= Keep(mLevel.Select(this, static (level, self) =>
        {
            var max = self.UpgradeProvider.GetMaxLevelIndex();
            if (max >= 0 && level > max)
            {
                self.mLevel.Value = max;
                return max;
            }
            return level;
        }).ToReadOnlyReactiveProperty());

        public int SetLevelIndex(int levelIndex)
        {
            var max = UpgradeProvider.GetMaxLevelIndex();
            var value = Math.Max(0, Math.Min(levelIndex, Math.Max(max, 0)));
            mLevel.Value = value;
            return value;
        }

        [JsonIgnore]
        public ReactiveProperty<UpgradeMultipliers> UpgradeMultiplier =>
            mUpgradeMultiplier ??= FactoryState?.UpgradeMultiplier ?? new ReactiveProperty<UpgradeMultipliers>(UpgradeMultipliers.One);

        private TUpgradeSetting? UpgradeAt(int index)
        {
            var max = UpgradeProvider.GetMaxLevelIndex();
            return index < 0 || index > max ? null : UpgradeProvider.GetUpgradeByIndex(index);
        }

        [JsonIgnore]
        public ReadOnlyReactiveProperty<CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>> CurrentUpgrade =>
            mCurrentUpgrade ??= Keep(LevelIndex.CombineLatest(GetCombineLastestBoostMultipliers(), Season,
                    (index, boosts, _) => new CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>(UpgradeAt(index), boosts))
                .ToReadOnlyReactiveProperty(new CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>(null, default!)));

        // A new season can bring other curves for the same level, so the level is looked up again.
        private Observable<SeasonState?> Season =>
            FactoryState?.InternalSeasonState ?? (Observable<SeasonState?>)Observable.Return<SeasonState?>(null);

        [JsonIgnore]
        public ReadOnlyReactiveProperty<BigUpgradeResult> BigUpgradeStatus => mBigUpgradeStatus ??= Keep(LevelIndex.CombineLatest(Season, static (index, _) => index).Select(this, static (index, self) =>
        {
            var level = index + 1;
            var next = self.UpgradeProvider.GetNextBigUpgradeLevel(level);
            var previous = self.UpgradeProvider.GetPreviousBigUpgradeLevel(level);
            return new BigUpgradeResult(previous, next, InverseLerp(previous, next, level));
        }).ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public Observable<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>> NextUpgrades =>
            mNextUpgrades ??= CurrentUpgrade.CombineLatest(UpgradeMultiplier, BigUpgradeStatus, (c, m, b) => GetNextUpgrade(c, m, b));

        [JsonIgnore]
        public Observable<NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>> MaxUpgradesAvailable =>
            mMaxUpgradesAvailable ??= CurrentUpgrade.CombineLatest(
                FactoryState?.DefaultInventoryState?.Container ?? (Observable<double>)Observable.Return(0d), BigUpgradeStatus,
                (c, a, b) => GetMaxUpgrade(c, a, b));

        [JsonIgnore] public Observable<bool> IsStationUnlocked => mIsStationUnlocked ??= GetStationIsUnlocked();

        [JsonIgnore]
        public Observable<(double Next, double ToBig, double ToBigAfter)> PurchasableArrowStatus =>
            mPurchasableArrowStatus ??= CurrentUpgrade.Select(c =>
            {
                var level = c.Upgrade?.Level ?? 0;
                var b1 = UpgradeProvider.GetNextBigUpgradeLevel(level);
                var b2 = UpgradeProvider.GetNextBigUpgradeLevel(b1);
                return (CalculateCost(UpgradeProvider.GetUpgrades(level, 1), c.Boosts),
                    CalculateCost(UpgradeProvider.GetUpgrades(level, b1 - level), c.Boosts),
                    CalculateCost(UpgradeProvider.GetUpgrades(level, b2 - level), c.Boosts));
            });

        /// <summary>The offer for One, Ten or Fifty levels; none while Max is chosen.</summary>
        public NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> GetNextUpgrade(
            CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> c, UpgradeMultipliers multiplier, BigUpgradeResult b)
        {
            var n = (int)multiplier;
            if (n == 0 || c.Upgrade is null) return NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>.Empty;
            var offered = UpgradeProvider.GetUpgrades(c.Upgrade.Level, n);
            // The levels after the offer up to the next big upgrade, so an offer without one names that upgrade's own
            // reward as the next one to earn.
            var last = offered.Length > 0 ? offered[^1].Level : c.Upgrade.Level;
            var pending = UpgradeProvider.GetUpgradesToLevel(last, UpgradeProvider.GetNextBigUpgradeLevel(last));
            return Build(c, b, offered, pending, null);
        }

        /// <summary>As many levels up to the next big upgrade as the amount pays, and always at least one.</summary>
        public NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> GetMaxUpgrade(
            CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> c, double amount, BigUpgradeResult b)
        {
            if (c.Upgrade is null) return NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>.Empty;
            var source = UpgradeProvider.GetUpgradesToLevel(c.Upgrade.Level, b.Next);
            var d = c.Boosts.DiscountMultiplier;
            var cost = 0d;
            var k = source.Length;
            for (var p = 0; p < source.Length; p++)
            {
                var price = source[p].Cost / d;
                if (amount < price)
                {
                    k = p;
                    break;
                }
                cost += price;
                amount -= price;
            }
            if (k == 0 && source.Length > 0)
            {
                cost = source[0].Cost / d;
                k = 1;
            }
            return Build(c, b, source[..k], source[k..], cost);
        }

        private NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> Build(CurrentUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> c,
            BigUpgradeResult b, TUpgradeSetting[] offered, TUpgradeSetting[] pending, double? givenCost)
        {
            var last = offered.Length > 0 ? offered[^1] : null;
            var level = last?.Level ?? b.Next;
            var factory = FactoryState?.Setting?.Value;
            var defaultReward = factory?.DefaultBigUpgradeReward as IRewardSetting;
            var rewards = new UpgradeRewardList();
            var big = 0;
            foreach (var upgrade in offered)
            {
                if (!upgrade.IsBigUpdate) continue;
                big++;
                if (upgrade.RewardElement is { } reward) rewards.AddReward(reward);
                else if (defaultReward is not null) rewards.AddReward(defaultReward);
            }
            IRewardSetting? nextReward = null;
            if (rewards.Count == 0)
            {
                TUpgradeSetting? nextBig = null;
                foreach (var upgrade in pending)
                    if (upgrade.IsBigUpdate) { nextBig = upgrade; break; }
                nextReward = nextBig?.RewardElement ?? defaultReward;
            }
            return new NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer>
            {
                CurrentUpgrade = c.Upgrade,
                NextUpgrade = offered,
                LastUpgrade = last,
                Progress = InverseLerp(b.Previous, b.Next, level),
                Cost = factory?.DefaultInventory is { } inventory ? new PurchaseButtonInventory(inventory, givenCost ?? CalculateCost(offered, c.Boosts)) : null,
                Boosts = c.Boosts,
                BigUpgradesCount = big,
                CurrentRewardSetting = rewards,
                NextRewardSetting = nextReward,
            };
        }

        /// <summary>The offer the factory's level-up choice stands for now.</summary>
        [JsonIgnore]
        public NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> CurrentOffer => UpgradeMultiplier.Value == UpgradeMultipliers.Max
            ? GetMaxUpgrade(CurrentUpgrade.CurrentValue, FactoryState?.DefaultInventoryState?.Container.CurrentValue ?? 0, BigUpgradeStatus.CurrentValue)
            : GetNextUpgrade(CurrentUpgrade.CurrentValue, UpgradeMultiplier.Value, BigUpgradeStatus.CurrentValue);

        /// <summary>Buys the offer of the factory's level-up choice.</summary>
        public StationPurchase BuyUpgrade() => BuyUpgrade(CurrentOffer);

        /// <summary>Buys the levels of an offer: pays its cost, moves to its last level, counts its big upgrades and
        /// collects their rewards. An offer made for another level than the station's is refused.</summary>
        public StationPurchase BuyUpgrade(NextUpgradeResult<TUpgradeSetting, TNextUpgradeBoostContainer> offer)
        {
            if (offer.IsEmpty || offer.LastUpgrade is not { } last || offer.Cost is not { } price || !CanBuyUpgrades) return StationPurchase.Unavailable;
            // An offer shown before the level changed would buy levels the station already has, or skip some.
            if (!ReferenceEquals(offer.CurrentUpgrade, CurrentUpgrade.CurrentValue.Upgrade)) return StationPurchase.Unavailable;
            var factory = FactoryState;
            return StationPurchase.Pay(factory, price.Cost, CreateOrigin(UpgradeReason), GetType().Name + ".BuyUpgrade", () =>
            {
                var from = LevelIndex.CurrentValue;
                // Collected at the income they were offered with: the levels bought raise what seconds of income are
                // worth, and the popup showed the rewards before them.
                var rewards = StationPurchase.Collect(offer.CurrentRewardSetting, CreateOrigin(OriginTrack.STATION_UPGRADE_REWARD), factory);
                var to = SetLevelIndex(last.Level - 1);
                if (offer.BigUpgradesCount > 0 && factory is not null) factory.BigUpgradesClaimed.Value += offer.BigUpgradesCount;
                OnUpgradeBought(offer.BigUpgradesCount);
                return new StationPurchase(PurchaseStatus.Bought, price.Cost)
                {
                    Levels = to - from, BigUpgrades = offer.BigUpgradesCount, Rewards = rewards,
                    Offered = (IReadOnlyList<IRewardSetting>?)offer.CurrentRewardSetting ?? Array.Empty<IRewardSetting>(),
                };
            });
        }

        /// <summary>Levels are bought only while the station is open.</summary>
        [JsonIgnore] protected virtual bool CanBuyUpgrades => true;

        /// <summary>The origin reason of paying for levels.</summary>
        [JsonIgnore] protected virtual string UpgradeReason => OriginTrack.WORKSTATION_UPGRADE;

        protected virtual void OnUpgradeBought(int bigUpgrades) { }

        /// <summary>The fraction clamped to 0..1 in single precision; 0 for an empty range.</summary>
        public static float InverseLerp(double a, double b, double value) =>
            a == b ? 0f : Math.Clamp((float)((value - a) / (b - a)), 0f, 1f);

        /// <summary>Takes the pending manual start: the first reader gets it.</summary>
        [JsonIgnore]
        public bool MoveNext
        {
            get
            {
                // Asked by every waiting station every frame: written only when there is a start to take.
                if (!mMoveNext) return false;
                mMoveNext = false;
                return true;
            }
        }

        /// <summary>Peeks at the pending manual start without taking it.</summary>
        [JsonIgnore] public bool HasPendingMoveNext => mMoveNext;

        public void SetMoveNext(bool status)
        {
            if (status && !HasActiveActionState())
            {
                mMoveNext = true;
                mOnMoveNext?.OnNext(Unit.Default);
                return;
            }
            mMoveNext = false;
        }

        [JsonIgnore] public Observable<Unit> OnMoveNext => mOnMoveNext ??= new Subject<Unit>();

        public OriginTrack CreateOrigin(string reason) => OriginTrack.Create(reason, StationID);

        public override void Dispose()
        {
            mOnMoveNext?.Dispose();
            base.Dispose();
        }
    }

    /// <summary>The station form that refers to its own setting (a workstation).</summary>
    public abstract class BaseStationState<TState, TUpgradeSetting, TSetting, TNextUpgradeBoostContainer>
        : BaseStationState<TState, TUpgradeSetting, TNextUpgradeBoostContainer>, IBaseEntityState<TSetting>, IPrestigableState
        where TUpgradeSetting : class, IBaseStationUpgradeSetting
        where TSetting : class, IBaseEntitySetting
        where TNextUpgradeBoostContainer : INextUpgradeBoostContainer
    {
        [JsonProperty("$s", Order = -2)] public virtual EntitySettingReference<TSetting>? Setting { get; set; }

        IEntitySettingReference<TSetting>? IBaseEntityState<TSetting>.Setting => Setting;

        [JsonIgnore] public virtual bool IsValidState => Setting?.Value is not null;
    }
}
