/*
 * Runs a workstation's production loop and derives the rates, prices and purchase checks around
 * it. Tick(double) drives the loop: when idle it asks CreateDefaultAction for a cycle, which takes
 * units from WarehouseBucket, and when a cycle ends the units times the sell value go into
 * MarketBucket. The rates are reactive streams built on first read from the current upgrade, the
 * boosts and the season's resource, and a running cycle is retimed when they change.
 * Tick(TimeSpan, TickType) is separate and only serves the multipliers' timers. The setting must
 * be in place before the streams are first read, because what they find then is kept.
 */
using Tarnwicks.Config;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Injection;
using Tarnwicks.Reactive;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>One production cycle.</summary>
    public class WorkstationActionState : BaseActionState
    {
        /// <summary>
        /// Input units taken when the cycle started. The stock was reduced at that moment, so the
        /// amount is saved with the cycle; the payout and any retiming are worked out from it.
        /// </summary>
        [JsonProperty("quantity")] public double Quantity;

        /// <summary>A cycle started in this run follows rate changes; one restored from a save keeps its time.</summary>
        [JsonIgnore] public bool FollowsRates;
    }

    /// <summary>A workstation's multipliers at one moment.</summary>
    public sealed record WorkstationBoostContainer(double SpeedMultiplier, double ProfitMultiplier, double ResourceWorkstationProfitMultiplier,
        double DiscountMultiplier) : INextUpgradeBoostContainer;

    /// <summary>A workstation: takes input units from its stock in timed cycles and puts their value into its market bucket.</summary>
    public class WorkstationState : BaseStationState<WorkstationState, WorkstationUpgradeSetting, WorkstationSetting, WorkstationBoostContainer>
    {
        [JsonProperty("isUnlocked")] public ReactiveProperty<bool> IsUnlocked { get; set; } = new(false);
        [JsonProperty("workerSkin")] public string? WorkerSkin;
        // Read by every station every frame: sealed, so a read is a field load rather than a virtual call.
        [JsonProperty("marketBucket")] public QuietReactiveProperty<double> MarketBucket { get; set; } = new(0);
        /// <summary>
        /// Counts input units, while MarketBucket holds their value after multiplying by the sell
        /// value, so amounts must not be moved between the two directly.
        /// </summary>
        [JsonProperty("warehouseBucket")] public QuietReactiveProperty<double> WarehouseBucket { get; set; } = new(0);
        [JsonProperty("profitMultipliers")] private WorkstationProfitMultiplierState? mProfitMultiplier;
        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;
        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;
        [JsonProperty("actionState")] private QuietReactiveProperty<WorkstationActionState?> mActionState = new(null);
        [JsonProperty("managerState")] private WorkstationAutomationState? mOwnAutomationManagerState;

        // Only the station turns its tap boost on and off, so a plain copy answers the per-frame question.
        [JsonIgnore] private readonly QuietReactiveProperty<bool> mTapBoost = new(false);
        [JsonIgnore] private bool mTapBoostOn;
        [JsonIgnore] public ReadOnlyReactiveProperty<bool> IsTapBoostActive => mTapBoost;
        /// <summary>
        /// Time the current tap boost has run, in the unit of Tick's deltaTime. It is not saved, so
        /// a loaded workstation starts without a boost.
        /// </summary>
        [JsonIgnore] private double mTapBoostElapsed;
        [JsonIgnore] private StationUpgradeProvider<WorkstationUpgradeSetting>? mUpgradeProvider;
        /// <summary>
        /// These streams are built by their properties on first read and then shared, so readers do
        /// not each set up a chain of their own.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<IResourceSetting?>? mCurrentResource;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mResourceNeeded;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mProductionTime;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mNeedPerSecond;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mActualProducePerSecond;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mProducePerSecondWithoutBottleneck;
        [JsonIgnore] private Observable<double>? mCanProducePerSecond;
        [JsonIgnore] private Observable<double>? mOutputBatchSize;
        [JsonIgnore] private Observable<bool>? mHasWarehouseBottleneck;
        [JsonIgnore] private Observable<bool>? mCanUpgradeNextLevel;
        /// <summary>
        /// Guards FollowRates, which is called at every cycle start but may subscribe only once.
        /// </summary>
        [JsonIgnore] private bool mFollowingRates;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        [JsonIgnore] public BarrierSetting? BarrierSetting => Setting?.Value?.BarrierSetting;
        [JsonIgnore] public BarrierState? BarrierState => BarrierSetting?.State;
        [JsonIgnore] public override FactoryState? FactoryState => BarrierSetting?.Factory?.State;
        [JsonIgnore] public override string StationID => "Workstation-" + Setting?.Value?.Number;

        // The configuration does not change under a state (a reload makes new states), so the defaults are found once.
        [JsonIgnore] private DefaultSetting? mDefaults;
        [JsonIgnore] private DefaultSetting? Defaults => mDefaults ??= BarrierSetting?.Factory?.Defaults;

        /// <summary>
        /// The provider is kept after the first read, and that includes the empty fallback used
        /// when there is no setting. Read it only once Setting has its value.
        /// </summary>
        [JsonIgnore]
        public override StationUpgradeProvider<WorkstationUpgradeSetting> UpgradeProvider =>
            mUpgradeProvider ??= Setting?.Value?.CreateUpgradeProvider()
                ?? new StationUpgradeProvider<WorkstationUpgradeSetting>(null, () => new WorkstationBalanceProvider(), _ => new WorkstationUpgradeSetting());

        /// <summary>
        /// The field goes in by ref so that Linked can fill it. Code that must not bring a
        /// multiplier into being reads the field itself, as MayHoldTimers does.
        /// </summary>
        [JsonIgnore] public WorkstationProfitMultiplierState ProfitMultiplier => MultiplierState.Linked(ref mProfitMultiplier, BarrierState?.ProfitMultiplier);

        [JsonIgnore] public TimeBasedMultiplierState SpeedMultiplier => MultiplierState.Linked(ref mSpeedMultiplier, BarrierState?.SpeedMultiplier);

        [JsonIgnore] public TimeBasedMultiplierState DiscountMultiplier => MultiplierState.Linked(ref mDiscountMultiplier, BarrierState?.DiscountMultiplier);

        [JsonIgnore] public ReadOnlyReactiveProperty<WorkstationActionState?> ActionState => mActionState;

        public void SetActionState(WorkstationActionState? action)
        {
            var current = mActionState.Value;
            // Setting the running cycle again must do nothing, or the next line would dispose the
            // cycle that is meant to stay.
            if (ReferenceEquals(current, action)) return;
            current?.Dispose();
            mActionState.Value = action;
        }

        /// <summary>The workstation's own slot when managers are per workstation, else none.</summary>
        [JsonIgnore]
        public WorkstationAutomationState? OwnAutomationManagerState
        {
            get
            {
                // An existing slot, such as one from a save, is returned before the defaults are
                // looked at. AutomationManagerState therefore checks IsManagerPerWorkbench itself
                // before it uses this slot.
                if (mOwnAutomationManagerState is not null) return mOwnAutomationManagerState;
                if (!(Defaults?.IsManagerPerWorkbench ?? false) || Setting?.Value is not { } setting) return null;
                var state = SerializationManager?.Create<WorkstationAutomationState>() ?? new WorkstationAutomationState();
                state.Setup(setting);
                // Stored only after Setup, and from then on serialized with the workstation.
                return mOwnAutomationManagerState = state;
            }
        }

        [JsonIgnore]
        public override AutomationManagerState? AutomationManagerState =>
            (Defaults?.IsManagerPerWorkbench ?? false) ? OwnAutomationManagerState : BarrierState?.AutomationManagerState;

        [JsonIgnore] private bool IsAutomatedNow => AutomationManagerState?.IsAutomated.CurrentValue ?? false;

        public override Observable<bool> GetStationIsUnlocked() => IsUnlocked;

        public override bool HasActiveActionState() => mActionState.Value is not null;

        /// <summary>The product of the current season, else the workstation's own.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<IResourceSetting?> CurrentResource => mCurrentResource ??= Keep(
            (FactoryState?.InternalSeasonState ?? new ReactiveProperty<SeasonState?>(null))
            .Select(this, static (season, self) => self.ResolveResource(season))
            .ToReadOnlyReactiveProperty());

        /// <summary>
        /// Falls back to LegacyResource both when there is no season and when the season names no
        /// resource for this workstation; null is left for a missing setting or when neither source
        /// has one.
        /// </summary>
        private IResourceSetting? ResolveResource(SeasonState? season)
        {
            var setting = Setting?.Value;
            if (setting is null) return null;
            return season?.Setting?.Value?.GetResourceByWorkstation(setting) ?? setting.LegacyResource;
        }

        /// <summary>
        /// Zero, negative and NaN all fail the comparison and become 1, so an unset multiplier
        /// leaves a value unchanged instead of wiping it out.
        /// </summary>
        private static double SafeMultiplier(double m) => m > 0 ? m : 1;

        public override Observable<WorkstationBoostContainer> GetCombineLastestBoostMultipliers()
        {
            // Switch drops the old resource's multiplier and follows the new one when the season
            // changes the product. The constant 1 matters: CombineLatest gives nothing until all
            // its sources have a value, so a resource without state would otherwise hold back the
            // whole container.
            var resourceMultiplier = CurrentResource
                .Select(static r => r?.State?.WorkstationProfitMultiplier.Multiplier ?? (Observable<double>)Observable.Return(1d))
                .Switch();
            // The tap boost acts on speed alone: with a speed multiplier of 2 and a tap multiplier
            // of 3 the container carries 6, and profit stays as it was.
            return ProfitMultiplier.Multiplier.CombineLatest(SpeedMultiplier.Multiplier, IsTapBoostActive, DiscountMultiplier.Multiplier, resourceMultiplier,
                (profit, speed, tap, discount, resource) =>
                    new WorkstationBoostContainer(tap ? speed * TapBoostMultiplier : speed, profit, resource, discount));
        }

        // An unset tap multiplier must not stop production.
        [JsonIgnore] private double TapBoostMultiplier => SafeMultiplier(Defaults?.TapBoostMultiplier ?? 1);

        /// <summary>
        /// Units one full cycle consumes. Without an upgrade it is 0, which makes StartCycle refuse
        /// to start when the warehouse is disabled and also when there is stock.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> ResourceNeeded => mResourceNeeded ??= Keep(CurrentUpgrade.Select(static c =>
            c.Upgrade?.GetResourceNeeded(c.Boosts.ProfitMultiplier, c.Boosts.ResourceWorkstationProfitMultiplier) ?? 0).ToReadOnlyReactiveProperty());

        /// <summary>
        /// Falls back to 1 rather than 0 without an upgrade, because NeedPerSecond divides by this
        /// value.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> ProductionTime => mProductionTime ??= Keep(CurrentUpgrade.Select(static c =>
            c.Upgrade?.GetProductionTime(c.Boosts.SpeedMultiplier) ?? 1).ToReadOnlyReactiveProperty());

        /// <summary>
        /// A need of 10 units in a time of 4 gives 2.5 units per second.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> NeedPerSecond => mNeedPerSecond ??= Keep(ResourceNeeded
            .CombineLatest(ProductionTime, static (need, time) => need / time).ToReadOnlyReactiveProperty());

        /// <summary>
        /// Follows the current resource's price and switches with it; a missing resource or state
        /// is worth 0, so the value rates built on this become 0 too.
        /// </summary>
        private Observable<double> SellValue => CurrentResource
            .Select(static r => r?.State?.SellValue ?? (Observable<double>)Observable.Return(0d)).Switch();

        /// <summary>
        /// Value per second at full supply, whether or not a manager runs the station: 2.5 units at
        /// a sell value of 4 give 10.
        /// </summary>
        [JsonIgnore]
        public Observable<double> CanProducePerSecond => mCanProducePerSecond ??=
            NeedPerSecond.CombineLatest(SellValue, IsUnlocked, static (n, s, u) => u ? n * s : 0);

        /// <summary>
        /// The same rate as CanProducePerSecond but in units, without the sell value.
        /// </summary>
        [JsonIgnore]
        public Observable<double> OutputBatchSize => mOutputBatchSize ??= NeedPerSecond.CombineLatest(IsUnlocked, static (n, u) => u ? n : 0);

        /// <summary>
        /// Stays false while the station is locked, even if the factory has no warehouse. A locked
        /// station then still needs stock to start a cycle, and with an empty bucket it stays idle.
        /// </summary>
        [JsonIgnore] public bool IsWarehouseDisableInFactory => WithoutWarehouse && IsUnlocked.Value;

        // Asked by every waiting station every frame: kept beside the station's other flags once the defaults are
        // found, so the question reads no other object.
        [JsonIgnore] private bool mWithoutWarehouseKnown;
        /// <summary>
        /// Means something only once mWithoutWarehouseKnown is set; a plain false could not tell
        /// "not looked up yet" from "the warehouse is in use".
        /// </summary>
        [JsonIgnore] private bool mWithoutWarehouse;

        private bool WithoutWarehouse => mWithoutWarehouseKnown ? mWithoutWarehouse : FindWithoutWarehouse();

        private bool FindWithoutWarehouse()
        {
            // Without defaults the answer is false for now and is not remembered, so a later call
            // looks again.
            if (Defaults is not { } defaults) return false;
            mWithoutWarehouse = defaults.DisableWarehouseSetting;
            mWithoutWarehouseKnown = true;
            return mWithoutWarehouse;
        }

        /// <summary>
        /// Shared rule for the rates that go by value. With a need of 5, a cap of 3 and a sell
        /// value of 2 the result is 6; with a null cap or a disabled warehouse it is 10. Locked or
        /// unmanaged stations earn 0.
        /// </summary>
        private static double Actual(double need, double? cap, bool unlocked, bool automated, double sell, bool warehouseDisabled)
        {
            if (!unlocked || !automated) return 0;
            return cap is { } m && !warehouseDisabled ? Math.Min(need, m) * sell : need * sell;
        }

        private Observable<double> WarehouseItemsPerSecond =>
            FactoryState?.WarehouseState.ItemTransportPerSecond ?? (Observable<double>)Observable.Return(0d);

        private Observable<bool> Automated =>
            AutomationManagerState?.IsAutomated ?? (Observable<bool>)Observable.Return(false);

        /// <summary>
        /// The lambda reads the warehouse flag directly instead of combining it as a source;
        /// IsUnlocked is a source, so unlocking reruns the calculation with the new flag.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> ActualProducePerSecond => mActualProducePerSecond ??= Keep(NeedPerSecond
            .CombineLatest(WarehouseItemsPerSecond, IsUnlocked, Automated, SellValue,
                (n, m, u, a, s) => Actual(n, m, u, a, s, IsWarehouseDisableInFactory))
            .ToReadOnlyReactiveProperty());

        /// <summary>
        /// What an unlocked station would make with a manager and unlimited supply: it passes no
        /// cap and treats the station as automated.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> ProducePerSecondWithoutBottleneck => mProducePerSecondWithoutBottleneck ??= Keep(NeedPerSecond
            .CombineLatest(IsUnlocked, SellValue, static (n, u, s) => Actual(n, null, u, true, s, false))
            .ToReadOnlyReactiveProperty());

        /// <summary>
        /// Calculates afresh from current values on each call instead of keeping a stream. It uses
        /// the multipliers without their boosts, then applies the same rule as
        /// ActualProducePerSecond through Actual.
        /// </summary>
        public double GetActualProducePerSecondExceptBoost()
        {
            var upgrade = CurrentUpgrade.CurrentValue.Upgrade;
            var resource = CurrentResource.CurrentValue;
            if (upgrade is null) return 0;
            var need = upgrade.GetNeedPerSec(ProfitMultiplier.GetMultiplierExceptBoost(), SpeedMultiplier.GetMultiplierExceptBoost(),
                resource?.State?.WorkstationProfitMultiplier.GetMultiplierExceptBoost() ?? 1);
            var cap = FactoryState?.WarehouseState.GetItemTransporterPerSecondExceptBoost();
            var sell = resource?.State?.GetSellValueExceptBoost() ?? 0;
            return Actual(need, cap, IsUnlocked.Value, IsAutomatedNow, sell, IsWarehouseDisableInFactory);
        }

        [JsonIgnore]
        public Observable<(double ActualProducePerSecond, double MarketBucket)> ProducePerSecondAndMarketBucket =>
            ActualProducePerSecond.CombineLatest(MarketBucket, static (p, b) => (p, b));

        /// <summary>The stockroom cannot keep this workstation supplied.</summary>
        [JsonIgnore]
        public Observable<bool> HasWarehouseBottleneck => mHasWarehouseBottleneck ??= IsUnlocked
            .CombineLatest(WarehouseBucket, WarehouseItemsPerSecond, CurrentUpgrade, (u, bucket, moved, c) =>
            {
                // Stock on hand means no shortage at this moment, however slow the transport is.
                if (!u || bucket > 0 || IsWarehouseDisableInFactory || c.Upgrade is null) return false;
                var resource = CurrentResource.CurrentValue?.State?.WorkstationProfitMultiplier.GetMultiplierExceptBoost() ?? 1;
                // Strictly less: transport of exactly the need, say 5 against 5, is not a
                // bottleneck.
                return moved < c.Upgrade.GetNeedPerSec(c.Boosts.ProfitMultiplier, c.Boosts.SpeedMultiplier, resource);
            });

        /// <summary>The default inventory can pay the next level's undiscounted cost.</summary>
        [JsonIgnore]
        public Observable<bool> CanUpgradeNextLevel => mCanUpgradeNextLevel ??= LevelIndex
            .CombineLatest(FactoryState?.DefaultInventoryState?.Container ?? (Observable<double>)Observable.Return(0d), (index, _) =>
            {
                // Level indexes start below the maximum index, so with a maximum of 9 index 8 can
                // still move up and index 9 cannot.
                if (index >= UpgradeProvider.GetMaxLevelIndex()) return false;
                var next = UpgradeProvider.GetUpgradeByIndex(index + 1);
                // The container's value is ignored above; it only triggers a new check, and Has
                // compares the cost with what the inventory holds now.
                return next is not null && (FactoryState?.DefaultInventoryState?.Has(next.Cost) ?? false);
            });

        /// <summary>Starts a cycle when a tap is pending or a manager runs the workstation and there is stock.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public WorkstationActionState? CreateDefaultAction()
        {
            var tap = MoveNext;
            var disabled = IsWarehouseDisableInFactory;
            // A waiting station asks this every frame: without stock the answer is none, automated or not, and that
            // answer is given here in the caller's code.
            if (!disabled && WarehouseBucket.Value <= 0) return null;
            return StartCycle(tap, disabled);
        }

        private WorkstationActionState? StartCycle(bool tap, bool disabled)
        {
            // A tap starts one cycle without a manager; later cycles need another tap or
            // automation.
            if (!tap && !IsAutomatedNow) return null;
            var need = ResourceNeeded.CurrentValue;
            // A short stock gives a smaller cycle instead of waiting: a need of 10 with 4 in stock
            // starts a cycle of 4 and empties the bucket. With the warehouse disabled the full
            // need is used and the bucket is left alone.
            var q = disabled ? need : Math.Min(need, WarehouseBucket.Value);
            if (q <= 0) return null;
            if (!disabled) WarehouseBucket.Value -= q;
            var action = RentCycle();
            action.Quantity = q;
            action.FollowsRates = true;
            // The time has to be set on every start, since a rented cycle may have served an
            // earlier run with another quantity and other rates.
            action.OverrideTime(CycleTime(q));
            FollowRates();
            return action;
        }

        // Two cycles take turns, so the finished one is never the one handed out next and no cycle is allocated per run.
        [JsonIgnore] private WorkstationActionState? mSpareA, mSpareB;

        private WorkstationActionState RentCycle()
        {
            // Must run while the previous cycle is still in mActionState, as that is how the busy
            // slot is recognised. If mSpareA is current, mSpareB is handed out; a cycle restored
            // from a save is in neither slot, so mSpareA is free.
            var current = mActionState.Value;
            ref var slot = ref mSpareA;
            if (ReferenceEquals(mSpareA, current)) slot = ref mSpareB;
            if (slot is null) return slot = new WorkstationActionState();
            slot.Reset();
            return slot;
        }

        private double CycleTime(double quantity)
        {
            var need = ResourceNeeded.CurrentValue;
            // Time scales with quantity so that a small cycle keeps the normal rate: with a need
            // of 10 and a time of 4, a quantity of 5 takes 2. A need of 0 cannot be divided by and
            // gives the full time.
            return need > 0 ? quantity * ProductionTime.CurrentValue / need : ProductionTime.CurrentValue;
        }

        // One subscription for the workstation's life keeps the running cycle on the current rates.
        private void FollowRates()
        {
            if (mFollowingRates) return;
            mFollowingRates = true;
            // Skip(1) drops the pair delivered on subscribing, because StartCycle has just set the
            // new cycle's time from those same values.
            Keep(ResourceNeeded.CombineLatest(ProductionTime, static (n, t) => (n, t)).Skip(1).Subscribe(this, static (_, self) =>
            {
                // Retimes by the cycle's own quantity, which stays fixed even if the need per
                // cycle has changed since it started.
                if (self.mActionState.Value is { FollowsRates: true } running) running.OverrideTime(self.CycleTime(running.Quantity));
            }));
        }

        public override void Tick(double deltaTime)
        {
            var action = mActionState.Value;
            if (action is null)
            {
                action = CreateDefaultAction();
                if (action is not null) SetActionState(action);
            }
            if (action is null)
            {
                // A station with nothing to do loses its tap boost at once, before the duration is
                // over.
                if (mTapBoostOn) SetTapBoost(false);
                return;
            }
            if (mTapBoostOn)
            {
                mTapBoostElapsed += deltaTime;
                if (mTapBoostElapsed >= (Defaults?.TapBoostDuration ?? 0)) SetTapBoost(false);
            }
            // Read before Advance moves TimePassed, otherwise the surplus below would be measured
            // from the wrong point.
            var remaining = action.Time - action.TimePassed.Value;
            if (!action.Advance(deltaTime)) return;
            // Priced at the end of the cycle, so a sell value that changed on the way applies to
            // the whole quantity.
            var value = action.Quantity * (CurrentResource.CurrentValue?.State?.SellValue.CurrentValue ?? 0);
            // What the frame ran past the cycle's end, not past a whole cycle from its start.
            var surplus = Math.Max(0, deltaTime - remaining);
            // Without a market a long frame is credited for the time after the cycle's end. With a
            // cycle of 0.1, 0.1 remaining, a frame of 0.4 and a value of 10, the surplus is 0.3
            // and the value becomes 10 + 10 * 0.3 / 0.1 = 40. The check on Time prevents a
            // division by zero.
            if (value > 0 && (Defaults?.DisableMarketSetting ?? false) && surplus > 0 && action.Time > 0)
                value += value * surplus / action.Time;
            MarketBucket.Value += value;
            // The argument is evaluated first, so RentCycle still sees the finished cycle as
            // current and picks the other slot; only then is the finished one disposed. A null
            // result leaves the station idle until a later Tick.
            SetActionState(CreateDefaultAction());
        }

        /// <summary>Without a market the produced value goes straight to the default inventory (what the view does each frame).</summary>
        public void FlushMarketBucketToInventory()
        {
            var amount = MarketBucket.Value;
            // Without a resource the value stays in the bucket and is tried again on the next
            // call.
            if (amount <= 0 || CurrentResource.CurrentValue is not { } resource) return;
            var delivery = mFlushDelivery ??= new[] { new TransporterBucket() };
            delivery[0].Set(resource, amount);
            FactoryState?.DefaultInventoryState?.Add(delivery, false, mGenerationOrigin ??= OriginTrack.Create(OriginTrack.GENERATION, (string?)null));
            MarketBucket.Value = 0;
        }

        // Called every frame without a market: one kept delivery instead of an array and a bucket each time.
        [JsonIgnore] private TransporterBucket[]? mFlushDelivery;
        /// <summary>
        /// Created on the first flush and passed again with later ones.
        /// </summary>
        [JsonIgnore] private OriginTrack? mGenerationOrigin;

        // Whether one of the three multipliers held a timer when the count of timers made was last looked at.
        [JsonIgnore] private int mTimersSeen = -1;
        [JsonIgnore] private bool mMayHoldTimers;

        /// <summary>Whether one of the three multipliers may hold a timer. Only a multiplier that was ever made can;
        /// going through the getters would walk the whole chain up to the player for each of the three. Nearly all
        /// stations hold none, so they look again only once a timer was made somewhere.</summary>
        [JsonIgnore]
        public bool MayHoldTimers
        {
            get
            {
                var made = TimeBasedMultiplierState.TimersMade;
                if (made != mTimersSeen)
                {
                    mTimersSeen = made;
                    // Reads the fields, so multipliers nobody asked for are not made here. The
                    // answer can stay true after the last timer has run out, as only a newly made
                    // timer causes another look.
                    mMayHoldTimers = mSpeedMultiplier is { HasTimers: true } || mDiscountMultiplier is { HasTimers: true }
                        || mProfitMultiplier is { HasTimers: true };
                }
                return mMayHoldTimers;
            }
        }

        public override void Tick(TimeSpan delta, TickType type)
        {
            if (!MayHoldTimers) return;
            TimeBasedMultiplierState.TickTimers(mSpeedMultiplier, delta, type);
            TimeBasedMultiplierState.TickTimers(mDiscountMultiplier, delta, type);
            TimeBasedMultiplierState.TickTimers(mProfitMultiplier, delta, type);
        }

        [JsonIgnore] protected override bool CanBuyUpgrades => IsUnlocked.Value;

        protected override void OnUpgradeBought(int bigUpgrades)
        {
            if (bigUpgrades > 0) FactoryState?.OnWorkstationBigUpgrade.OnNext(bigUpgrades);
        }

        /// <summary>What the locked workstation costs now, after its discount.</summary>
        [JsonIgnore] public double UnlockCost => Setting?.Value is { } setting ? setting.GetCost(SafeMultiplier(DiscountMultiplier.Multiplier.CurrentValue)) : 0;

        /// <summary>Buys the locked workstation of an open barrier on the season's floor at its discounted price and opens it.</summary>
        public StationPurchase BuyUnlock()
        {
            var setting = Setting?.Value;
            var factory = FactoryState;
            if (setting is null || factory is null || IsUnlocked.Value) return StationPurchase.Unavailable;
            // The barrier has to be among the current season's barriers as well as unlocked;
            // IndexOf gives -1 when it is not there.
            if (BarrierSetting is not { } barrier || Array.IndexOf(factory.SeasonBarriers.CurrentValue, barrier) < 0
                || BarrierState?.UnlockStatus.Value != BarrierUnlockState.Unlocked) return StationPurchase.Unavailable;
            // Taken once before paying, so the amount charged and the amount reported in the
            // result are the same even if the discount changes.
            var cost = UnlockCost;
            return StationPurchase.Pay(factory, cost, CreateOrigin(OriginTrack.WORKSTATION_PURCHASED), "WorkstationState.BuyUnlock", () =>
            {
                // Set before the event is raised, so listeners to OnWorkstationUnlocked already
                // find the station open.
                IsUnlocked.Value = true;
                factory.OnWorkstationUnlocked.OnNext(Unit.Default);
                return new StationPurchase(PurchaseStatus.Bought, cost);
            });
        }

        public void ActivateTapBoost()
        {
            // A tap during a running boost does not restart or extend it.
            if (mTapBoostOn) return;
            mTapBoostElapsed = 0;
            SetTapBoost(true);
        }

        private void SetTapBoost(bool on)
        {
            // Both copies change only here. The plain flag goes first, so subscribers woken by the
            // next line find it already up to date.
            mTapBoostOn = on;
            mTapBoost.Value = on;
        }

        public override void Prestige()
        {
            base.Prestige();
            IsUnlocked.Value = false;
            MarketBucket.Value = 0;
            WarehouseBucket.Value = 0;
            // Comes after locking and emptying the stock: a locked station does not count as
            // warehouse-free and its bucket is 0, so CreateDefaultAction returns null and the old
            // cycle is dropped without a payout.
            SetActionState(CreateDefaultAction());
            if (Defaults?.IsManagerPerWorkbench ?? false) OwnAutomationManagerState?.Prestige();
        }

        public override void Dispose()
        {
            // The running cycle is disposed here before the base class cleans up; its unfinished
            // quantity is not paid out.
            mActionState.Value?.Dispose();
            base.Dispose();
        }
    }
}
