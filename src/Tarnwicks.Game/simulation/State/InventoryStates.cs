using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Extension;
using Tarnwicks.Injection;
using Tarnwicks.Managers;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>The unit of product value: which product and how much of it.</summary>
    public class TransporterBucket
    {
        // Saved under the fields' own names.
        public EntitySettingReference<IResourceSetting>? Resource;
        public double Amount;

        public TransporterBucket() { }

        public TransporterBucket(IResourceSetting resource, double amount)
        {
            Resource = new EntitySettingReference<IResourceSetting>(resource);
            Amount = amount;
        }

        /// <summary>Makes a kept bucket hold another load; the product link is made again only for another product.</summary>
        public TransporterBucket Set(IResourceSetting? resource, double amount)
        {
            if (resource is null) Resource = null;
            else if (!ReferenceEquals(Resource?.Value, resource)) Resource = new EntitySettingReference<IResourceSetting>(resource);
            Amount = amount;
            return this;
        }
    }

    /// <summary>A counter view a reward flies to.</summary>
    public interface IInventoryComponent
    {
        Tarnwicks.Engine.Transform? GetDooperTransform();
    }

    /// <summary>The amount of a currency and everything that changes it.</summary>
    public interface IInventoryState : IBaseEntityState
    {
        ExecutionLock<IInventoryComponent> AttachedComponentLock { get; }
        DisposableAction AttachComponent(IInventoryComponent Element);
        double SeasonAccumulated { get; }
        double LifeTimeAccumulated { get; }
        ReadOnlyReactiveProperty<double> Container { get; }
        /// <summary>The amount counters show: it follows <see cref="Container"/> with a short count on each change.</summary>
        ReadOnlyReactiveProperty<double> InventoryToDisplay { get; }
        bool Substract(double cost, OriginTrack OriginateParameter);
        void Add(TransporterBucket[] Collection, bool SkipMultiplier, OriginTrack OriginateParameter);
        void Add(double Amount, bool SkipMultiplier, OriginTrack OriginateParameter, bool DisableEvent = false);
        void AddToPaid(double Amount, bool SkipMultiplier, OriginTrack OriginateParameter);
        bool Has(double cost);
        void Reset();
        void Prestige();
        Observable<TransporterBucket[]> OnResourcesDelievered { get; }
        Observable<double> OnInventoryDelievered { get; }
        TimeBasedMultiplierState ProfitMultiplier { get; }
        Observable<double> OnInventorySpend { get; }
    }

    /// <summary>Every amount is made whole (halves away from zero) on the way in or out; the profit multiplier is applied
    /// after that and its product is kept as it is.</summary>
    public abstract class BaseInventoryState<TSetting> : BaseEntityState<TSetting>, IInventoryState, ITickable
        where TSetting : class, IInventorySetting
    {
        [JsonProperty("seasonAccumulated")] public double SeasonAccumulated { get; set; }
        [JsonProperty("lifeTimeAccumulated")] public double LifeTimeAccumulated { get; set; }
        [JsonProperty("current")] protected ReactiveProperty<double> mInternal = new(0);
        [JsonProperty("profitMultiplier")] protected TimeBasedMultiplierState? mProfitMultiplier;

        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mContainer;
        [JsonIgnore] private Subject<TransporterBucket[]>? mOnResourcesDelievered;
        [JsonIgnore] private Subject<double>? mOnInventoryDelievered;
        [JsonIgnore] private Subject<double>? mOnInventorySpend;
        [JsonIgnore] protected AnalyticsManager? AnalyticsManager;
        [JsonIgnore] private ExecutionLock<IInventoryComponent>? mAttachedComponentLock;

        /// <summary>The counter views registered as fly-to destinations; the last one is the target.</summary>
        [JsonIgnore] public ExecutionLock<IInventoryComponent> AttachedComponentLock => mAttachedComponentLock ??= new ExecutionLock<IInventoryComponent>();

        /// <summary>Registers a counter view until its scene object is disabled or destroyed.</summary>
        public DisposableAction AttachComponent(IInventoryComponent Element)
        {
            var token = AttachedComponentLock.Lock(Element);
            if (Element is Tarnwicks.Engine.Component component) token.DisposeWhenDisableOrDestroy(component);
            return token;
        }

        [Inject]
        public void Construct(AnalyticsManager analyticsManager) => AnalyticsManager = analyticsManager;

        [JsonIgnore] public ReactiveProperty<double> Internal => mInternal;

        [JsonIgnore] public virtual ReadOnlyReactiveProperty<double> Container => mContainer ??= Keep(mInternal.ToReadOnlyReactiveProperty());

        [JsonIgnore] private DisplayedAmount? mInventoryToDisplay;

        /// <summary>Counts from the shown amount to each new one over <see cref="DisplayedAmount.CountSeconds"/>.</summary>
        [JsonIgnore] public ReadOnlyReactiveProperty<double> InventoryToDisplay => (mInventoryToDisplay ??= new DisplayedAmount(Container)).Value;

        [JsonIgnore] public Observable<TransporterBucket[]> OnResourcesDelievered => mOnResourcesDelievered ??= new Subject<TransporterBucket[]>();
        [JsonIgnore] public Observable<double> OnInventoryDelievered => mOnInventoryDelievered ??= new Subject<double>();
        [JsonIgnore] public Observable<double> OnInventorySpend => mOnInventorySpend ??= new Subject<double>();

        [JsonIgnore] public virtual TimeBasedMultiplierState ProfitMultiplier => mProfitMultiplier ??= new TimeBasedMultiplierState();

        protected static double Whole(double amount) => amount.Round();

        protected void FireDelivered(double amount) => mOnInventoryDelievered?.OnNext(amount);
        protected void FireSpend(double amount) => mOnInventorySpend?.OnNext(amount);

        protected void ReportGain(OriginTrack origin, double amount) =>
            AnalyticsManager?.OnInventoryGain(origin.Reason, origin.SourceID, Setting?.Value, amount);

        protected void ReportSpent(OriginTrack origin, double amount) =>
            AnalyticsManager?.OnInventorySpent(origin.Reason, origin.SourceID, Setting?.Value, amount);

        /// <summary>Whether the payment would go through: the cost is made whole as <see cref="Substract"/> makes it,
        /// so a price of 33.4 is affordable with 33 and one of 3.5 is not with 3.</summary>
        public virtual bool Has(double cost) => IsCost(Whole(cost)) && Whole(cost) <= Container.CurrentValue;

        public virtual void Add(double Amount, bool SkipMultiplier, OriginTrack OriginateParameter, bool DisableEvent = false)
        {
            var a = Whole(Amount);
            if (!SkipMultiplier) a *= ProfitMultiplier.Multiplier.CurrentValue;
            mInternal.Value += a;
            SeasonAccumulated += a;
            LifeTimeAccumulated += a;
            if (!DisableEvent) FireDelivered(a);
            ReportGain(OriginateParameter, a);
        }

        /// <summary>A delivery of products: the rounded total is added, then each bucket is scaled by the multiplier.</summary>
        public virtual void Add(TransporterBucket[] Collection, bool SkipMultiplier, OriginTrack OriginateParameter)
        {
            var sum = 0d;
            foreach (var bucket in Collection) sum += bucket.Amount;
            Add(Whole(sum), SkipMultiplier, OriginateParameter, false);
            if (!SkipMultiplier)
            {
                var m = ProfitMultiplier.Multiplier.CurrentValue;
                foreach (var bucket in Collection) bucket.Amount *= m;
            }
            mOnResourcesDelievered?.OnNext(Collection);
        }

        public virtual void AddToPaid(double Amount, bool SkipMultiplier, OriginTrack OriginateParameter) =>
            Add(Whole(Amount), SkipMultiplier, OriginateParameter, false);

        /// <summary>A negative cost would pay the player and one that is not a number would poison the balance: neither is paid.</summary>
        protected static bool IsCost(double amount) => double.IsFinite(amount) && amount >= 0;

        /// <summary>Pays the whole cost, or, when the balance is short, changes nothing and answers false.</summary>
        public virtual bool Substract(double cost, OriginTrack OriginateParameter)
        {
            var a = Whole(cost);
            if (!IsCost(a) || a > mInternal.Value) return false;
            FireSpend(a);
            mInternal.Value -= a;
            ReportSpent(OriginateParameter, a);
            return true;
        }

        public virtual void Reset() => mInternal.Value = 0;

        public virtual void Prestige() => SeasonAccumulated = 0;

        public virtual void Tick(TimeSpan delta, TickType type) => ProfitMultiplier.Tick(delta, type);

        public override void Dispose()
        {
            mOnResourcesDelievered?.Dispose();
            mOnInventoryDelievered?.Dispose();
            mOnInventorySpend?.Dispose();
            mProfitMultiplier?.Dispose();
            mInventoryToDisplay?.Dispose();
            base.Dispose();
        }
    }

    public class FactoryInventoryState : BaseInventoryState<FactoryInventorySetting>
    {
        [JsonIgnore] public bool IsMultiplierChecked;

        [JsonIgnore] public FactoryState? FactoryState => Setting?.Value?.Factory?.State;

        /// <summary>The saved multiplier or a new one, handed once to the currency's set-up.</summary>
        [JsonIgnore]
        public override TimeBasedMultiplierState ProfitMultiplier
        {
            get
            {
                var multiplier = mProfitMultiplier ??= new TimeBasedMultiplierState();
                if (IsMultiplierChecked) return multiplier;
                IsMultiplierChecked = true;
                if (Setting?.Value is { } setting) mProfitMultiplier = setting.SetupMultiplierState(multiplier);
                return mProfitMultiplier;
            }
        }

        /// <summary>A delivery also advances the product quests of the latest barrier waiting on its quests.</summary>
        public override void Add(TransporterBucket[] Collection, bool SkipMultiplier, OriginTrack OriginateParameter)
        {
            base.Add(Collection, SkipMultiplier, OriginateParameter);
            var factoryState = FactoryState;
            if (factoryState is null) return;
            BarrierSetting? questing = null;
            foreach (var barrier in factoryState.SeasonBarriers.Value)
                if (barrier?.State?.UnlockStatus.Value == BarrierUnlockState.Quest) questing = barrier;
            if (questing is null) return;
            foreach (var quest in questing.SeasonBarrierSetting.QuestSetting)
            {
                if (quest?.State is not BarrierResourceCollectionQuestState counter) continue;
                foreach (var bucket in Collection)
                {
                    if (!ReferenceEquals(bucket.Resource?.Value, quest.ResourceSetting)) continue;
                    counter.Current.Value += bucket.Amount;
                    break;
                }
            }
        }
    }

    /// <summary>A player-wide currency split into a free part and a bought (paid) part.</summary>
    public class GlobalInventoryState : BaseInventoryState<GlobalInventorySetting>
    {
        [JsonProperty("paidBucket")] private ReactiveProperty<double> mPaidBucket = new(0);
        [JsonIgnore] private ReadOnlyReactiveProperty<(double Free, double Paid)>? mBucket;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mSum;

        [JsonIgnore] public ReactiveProperty<double> PaidBucket => mPaidBucket;

        [JsonIgnore]
        public ReadOnlyReactiveProperty<(double Free, double Paid)> Bucket =>
            mBucket ??= Keep(Internal.CombineLatest(mPaidBucket, static (free, paid) => (free, paid)).ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public override ReadOnlyReactiveProperty<double> Container =>
            mSum ??= Keep(Internal.CombineLatest(mPaidBucket, static (free, paid) => free + paid).ToReadOnlyReactiveProperty());

        /// <summary>Spends the paid part first; a cost above the whole balance changes nothing and answers false.</summary>
        public override bool Substract(double cost, OriginTrack OriginateParameter)
        {
            var a = Whole(cost);
            if (!IsCost(a) || a > Internal.Value + mPaidBucket.Value) return false;
            var d = mPaidBucket.Value - a;
            mPaidBucket.Value = Math.Max(d, 0);
            if (d < 0) Internal.Value = Whole(Internal.Value + d);
            ReportSpent(OriginateParameter, a);
            FireSpend(a);
            return true;
        }

        public override void AddToPaid(double Amount, bool SkipMultiplier, OriginTrack OriginateParameter)
        {
            var a = Whole(Amount);
            if (!SkipMultiplier) a *= ProfitMultiplier.Multiplier.CurrentValue;
            mPaidBucket.Value += a;
            FireDelivered(a);
            ReportGain(OriginateParameter, a);
        }

        public override void Reset()
        {
            base.Reset();
            mPaidBucket.Value = 0;
        }
    }
}
