/*
 * Drives a shop whose transporters circle between it and the unlocked workstations, leaving what
 * is loaded, unloaded and paid to subclasses. Level and multiplier changes flow from
 * CurrentUpgrade into cached reactive figures for capacity, speed and time, and those figures time
 * each move and load. A finished action goes to RequestNextAction, which settles it through the
 * subclass and returns the following one, so loads and moves alternate around the route.
 * Initialize connects level changes to the number of transporters and rate changes to the actions
 * already running. Prestige drops the transporters and the generated levels, then fills the shop
 * again for its current level.
 */
using Tarnwicks.Extension;
using Tarnwicks.Config;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Diagnostics;
using Tarnwicks.Injection;
using Tarnwicks.Serialization;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>The stockroom's or market's multipliers at one moment.</summary>
    public sealed record ShopBoostContainer(double SpeedMultiplier, double CapacityMultiplier, double DiscountMultiplier) : INextUpgradeBoostContainer;

    /// <summary>A station that can tell it cannot keep up with the workstations.</summary>
    public interface IBottleneckContainer
    {
        Observable<bool> HasBottleneck { get; }
    }

    /// <summary>A station whose transporters walk between stations.</summary>
    public interface ITransporterContainer
    {
        ReadOnlyReactiveProperty<double> TransporterMoveSpeed { get; }
    }

    /// <summary>The action chain a station runs for its transporters.</summary>
    public interface ITransporterContainer<TTransporterState> : ITransporterContainer
    {
        /// <summary>
        /// Null means there is nothing to start, for example while no workstation is unlocked.
        /// </summary>
        BaseTransporterActionState? CreateDefaultAction(TTransporterState transporter);
        /// <summary>
        /// Takes the action that has just finished, or null when there was none, and returns the
        /// one to run after it.
        /// </summary>
        BaseTransporterActionState? RequestNextAction(TTransporterState transporter, BaseTransporterActionState? previous);
    }

    /// <summary>What a stockroom or market is: a station whose transporters walk the route of unlocked workstations.</summary>
    public abstract class BaseShopState<TState, TUpgradeSetting, TTransporterState> : BaseStationState<TState, TUpgradeSetting, ShopBoostContainer>,
        IBaseEntityState<FactorySetting>, IPrestigableState, IBottleneckContainer, ITransporterContainer<TTransporterState>
        where TUpgradeSetting : BaseShopUpgradeSetting, new()
        where TTransporterState : BaseTransporterState
    {
        /// <summary>
        /// The order of -2 writes the factory link ahead of members without an order, so a reader
        /// going through the saved object in sequence has it before the transporters and
        /// multipliers.
        /// </summary>
        [JsonProperty("factory", Order = -2)] public virtual EntitySettingReference<FactorySetting>? Setting { get; set; }
        [JsonProperty("transporterStates")] public List<TTransporterState> TransporterStates { get; set; } = new();
        [JsonProperty("capacityMultipliers")] private TimeBasedMultiplierState? mCapacityMultiplier;
        [JsonProperty("speedMultipliers")] private TimeBasedMultiplierState? mSpeedMultiplier;
        [JsonProperty("discountMultipliers")] private TimeBasedMultiplierState? mDiscountMultiplier;

        /// <summary>
        /// Keyed by level and valid only for the curves held in GeneratedFrom; CreateUpgradeSetting
        /// empties it when another provider arrives.
        /// </summary>
        [JsonIgnore] private readonly Dictionary<int, TUpgradeSetting> GeneratedUpgrades = new();
        [JsonIgnore] private IBalanceProviderContainer? GeneratedFrom;
        /// <summary>
        /// These caches are filled on first read, and the sources they combine are picked at that
        /// moment, so the factory link has to be set before the figures that depend on the factory
        /// are first read.
        /// </summary>
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTransporterCapacity;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTransporterLoadUnloadSpeed;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTransporterMoveSpeed;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mTransporterMoveTime;
        [JsonIgnore] private ReadOnlyReactiveProperty<double>? mItemTransportPerSecond;
        [JsonIgnore] private ReadOnlyReactiveProperty<TransporterActionParameterState[]>? mRoute;
        [JsonIgnore] private bool mInitialized;
        /// <summary>
        /// Limits the error in Guard to one report per shop object, since the same level would
        /// otherwise report on each action it times.
        /// </summary>
        [JsonIgnore] private bool mBadRateReported;
        [JsonIgnore] protected SerializationManager? SerializationManager;

        [Inject]
        public void Construct(SerializationManager serializationManager) => SerializationManager = serializationManager;

        /// <summary>The configuration's upgrades of this shop, and past them the ones its balance of the factory makes.</summary>
        protected StationUpgradeProvider<TUpgradeSetting> CreateUpgradeProvider(TUpgradeSetting[]? upgrades, ShopBalanceShopType balance) =>
            new(upgrades, () => FactoryState?.GetShopBalanceProvider(balance) ?? new ShopBalanceProvider(), CreateUpgradeSetting);

        /// <summary>The season's floors, none before the factory is known.</summary>
        [JsonIgnore]
        protected ReactiveProperty<BarrierSetting[]> SeasonBarriers => FactoryState?.SeasonBarriers ?? new ReactiveProperty<BarrierSetting[]>(Array.Empty<BarrierSetting>());

        /// <summary>The shop's manager slot, made on first use for this factory; a save of the old automatic flag
        /// turns into the manager it stood for, once.</summary>
        protected TAutomation GetAutomationState<TAutomation>(ref TAutomation? slot, ref ReactiveProperty<bool>? legacyIsAutomated)
            where TAutomation : ShopAutomationState, new()
        {
            if (slot is not null) return slot;
            // The serialization manager creates the state when it has been injected; without it a
            // plain instance serves.
            var state = SerializationManager?.Create<TAutomation>() ?? new TAutomation();
            if (Setting?.Value is { } factory) state.Setup(factory);
            // The slot is filled before the old manager is restored, so a getter call made during
            // the restore finds this state instead of building a second one.
            slot = state;
            if (legacyIsAutomated is { Value: true })
            {
                // Dropping the flag first makes the conversion happen a single time; a flag that
                // is false or missing leaves the new state as it was set up.
                legacyIsAutomated = null;
                state.RestoreDepreciatedManager();
            }
            return state;
        }

        IEntitySettingReference<FactorySetting>? IBaseEntityState<FactorySetting>.Setting => Setting;

        [JsonIgnore] public virtual bool IsValidState => Setting?.Value is not null;

        /// <summary>
        /// Null until the factory link resolves, which is why the members below fall back to zero,
        /// an empty list or null.
        /// </summary>
        [JsonIgnore] public override FactoryState? FactoryState => Setting?.Value?.State;

        [JsonIgnore] protected DefaultSetting? Defaults => Setting?.Value?.Defaults;

        /// <summary>
        /// The factory multiplier linked here is the profit one: a factory profit boost raises what
        /// the shop's transporters carry.
        /// </summary>
        [JsonIgnore] public TimeBasedMultiplierState CapacityMultiplier => MultiplierState.Linked(ref mCapacityMultiplier, FactoryState?.ProfitMultiplier);

        [JsonIgnore] public TimeBasedMultiplierState SpeedMultiplier => MultiplierState.Linked(ref mSpeedMultiplier, FactoryState?.SpeedMultiplier);

        [JsonIgnore] public TimeBasedMultiplierState DiscountMultiplier => MultiplierState.Linked(ref mDiscountMultiplier, FactoryState?.DiscountMultiplier);

        /// <summary>
        /// The arguments follow the record's order of speed, capacity, discount. All three are
        /// doubles, so a swap would compile and quietly exchange the boosts.
        /// </summary>
        public override Observable<ShopBoostContainer> GetCombineLastestBoostMultipliers() =>
            SpeedMultiplier.Multiplier.CombineLatest(CapacityMultiplier.Multiplier, DiscountMultiplier.Multiplier,
                static (speed, capacity, discount) => new ShopBoostContainer(speed, capacity, discount));

        /// <summary>A level built from the curves, kept per level until prestige.</summary>
        public TUpgradeSetting CreateUpgradeSetting(CreateMethodParameter p)
        {
            // Levels belong to the curves they came from; a new season may choose other curves.
            if (!ReferenceEquals(GeneratedFrom, p.BalanceProvider))
            {
                GeneratedUpgrades.Clear();
                GeneratedFrom = p.BalanceProvider;
            }
            if (GeneratedUpgrades.TryGetValue(p.Level, out var cached)) return cached;
            var upgrade = BaseShopUpgradeSetting.CreateFromCurves<TUpgradeSetting>(p);
            // Asking again for the same level under the same curves returns this same instance
            // rather than an equal copy.
            GeneratedUpgrades[p.Level] = upgrade;
            return upgrade;
        }

        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TransporterCapacity => mTransporterCapacity ??= Keep(CurrentUpgrade.Select(static c =>
            c.Upgrade?.GetTransporterCapacity(c.Boosts.CapacityMultiplier) ?? 0).ToReadOnlyReactiveProperty());

        /// <summary>
        /// Depends on the capacity boost as well as the speed boost, so a change in either one
        /// retimes the loads.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TransporterLoadUnloadSpeed => mTransporterLoadUnloadSpeed ??= Keep(CurrentUpgrade.Select(static c =>
            c.Upgrade?.GetTransporterLoadUnloadSpeed(c.Boosts.CapacityMultiplier, c.Boosts.SpeedMultiplier) ?? 0).ToReadOnlyReactiveProperty());

        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TransporterMoveSpeed => mTransporterMoveSpeed ??= Keep(CurrentUpgrade.Select(static c =>
            c.Upgrade?.GetTransporterMoveSpeed(c.Boosts.SpeedMultiplier) ?? 0).ToReadOnlyReactiveProperty());

        /// <summary>
        /// Time per unit of distance: a speed of 0.5 gives 2. A speed of 0, as when there is no
        /// upgrade, gives infinity rather than an exception, and Guard deals with that where a move
        /// is timed.
        /// </summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> TransporterMoveTime => mTransporterMoveTime ??= Keep(TransporterMoveSpeed
            .Select(static speed => 1 / speed).ToReadOnlyReactiveProperty());

        /// <summary>
        /// Not cached, unlike the figures around it: each read builds a new combination that
        /// recalculates when the level, a boost or the number of unlocked workstations changes.
        /// </summary>
        [JsonIgnore]
        public Observable<double> TotalTimeSpend => CurrentUpgrade.CombineLatest(UnlockedWorkstationCount, static (c, n) =>
            c.Upgrade?.GetTotalTimeSpend(n, c.Boosts.CapacityMultiplier, c.Boosts.SpeedMultiplier) ?? 0);

        /// <summary>
        /// The fallback emits a single 0 so that the combinations using it still have a value to
        /// pair with the level.
        /// </summary>
        private Observable<int> UnlockedWorkstationCount => FactoryState?.UnlockedWorkstationCount ?? (Observable<int>)Observable.Return(0);

        /// <summary>Items moved per second by all transporters over the unlocked workstations.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<double> ItemTransportPerSecond => mItemTransportPerSecond ??= Keep(CurrentUpgrade
            .CombineLatest(UnlockedWorkstationCount, static (c, n) =>
                c.Upgrade is { } u ? Finite(u.GetMaxItemTransportedPerSec(n, c.Boosts.CapacityMultiplier, c.Boosts.SpeedMultiplier)) : 0)
            .ToReadOnlyReactiveProperty());

        /// <summary>
        /// Same formula as ItemTransportPerSecond, but read once from current values and with the
        /// multipliers taken without their boosts; nothing is subscribed.
        /// </summary>
        public double GetItemTransporterPerSecondExceptBoost()
        {
            var u = CurrentUpgrade.CurrentValue.Upgrade;
            if (u is null) return 0;
            var n = FactoryState?.UnlockedWorkstationCount.CurrentValue ?? 0;
            return Finite(u.GetMaxItemTransportedPerSec(n, CapacityMultiplier.GetMultiplierExceptBoost(), SpeedMultiplier.GetMultiplierExceptBoost()));
        }

        /// <summary>
        /// Turns infinity and NaN into 0, so a level with no usable rate counts as moving nothing.
        /// Negative values pass through, and unlike Guard it reports nothing.
        /// </summary>
        private static double Finite(double value) => double.IsFinite(value) ? value : 0;

        /// <summary>The station itself, then every unlocked workstation of the season's barriers in floor order.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<TransporterActionParameterState[]> TransporterInteractiveStations => mRoute ??= Keep(BuildRoute());

        /// <summary>
        /// Rebuilds the route when the barrier list is replaced or an unlock flag inside it
        /// changes. Switch drops the flags of the previous list, so workstations of an earlier list
        /// no longer trigger anything.
        /// </summary>
        private ReadOnlyReactiveProperty<TransporterActionParameterState[]> BuildRoute()
        {
            var barriers = FactoryState?.SeasonBarriers ?? new ReactiveProperty<BarrierSetting[]>(Array.Empty<BarrierSetting>());
            return barriers.Select(list =>
                {
                    // Null barriers and workstations without a state are left out, because
                    // CombineLatest needs a real flag for each entry.
                    var flags = list.Where(b => b is not null).SelectMany(b => b.Workstations)
                        .Select(w => w?.State?.IsUnlocked).OfType<ReactiveProperty<bool>>().ToArray();
                    // The flag values are thrown away, as CreateRoute reads the states again; they
                    // only say when to do it. With no flags there is nothing to combine, so one
                    // unit is returned to have the route rebuilt for the new list all the same.
                    return flags.Length == 0 ? Observable.Return(Unit.Default) : Observable.CombineLatest(flags).Select(static _ => Unit.Default);
                })
                .Switch()
                .Select(_ => CreateRoute())
                .ToReadOnlyReactiveProperty(CreateRoute());
        }

        private TransporterActionParameterState[] CreateRoute()
        {
            // Entry 0 is the shop itself, and each workstation's index is the count before it is
            // added, so index and array position agree. With workstations A unlocked, B locked and
            // C unlocked the route is shop 0, A 1, C 2. CreateNextStationMoveAction relies on
            // this.
            var route = new List<TransporterActionParameterState> { new(0, this) };
            foreach (var barrier in FactoryState?.SeasonBarriers.CurrentValue ?? Array.Empty<BarrierSetting>())
            {
                if (barrier is null) continue;
                foreach (var workstation in barrier.Workstations)
                    if (workstation?.State is { } state && state.IsUnlocked.Value) route.Add(new TransporterActionParameterState(route.Count, state));
            }
            return route.ToArray();
        }

        /// <summary>The station cannot keep up with the workstations.</summary>
        [JsonIgnore] public abstract Observable<bool> HasBottleneck { get; }

        /// <summary>
        /// Keeps the combined sequence and not its last answer; each subscriber runs the check for
        /// itself.
        /// </summary>
        [JsonIgnore] private Observable<bool>? mHasBottleneckAndCanUpgrade;

        /// <summary>A bottleneck that the default inventory can pay the next level against (undiscounted).</summary>
        [JsonIgnore]
        public Observable<bool> HasBottleneckAndCanUpgrade => mHasBottleneckAndCanUpgrade ??= HasBottleneck
            .CombineLatest(LevelIndex, FactoryState?.DefaultInventoryState?.Container ?? (Observable<double>)Observable.Return(0d), (bottleneck, index, _) =>
            {
                // The last level answers false before a next one is looked up. The container's
                // amount is ignored on purpose: it only repeats the check when the balance
                // changes, and Has below makes the comparison.
                if (!bottleneck || index >= UpgradeProvider.GetMaxLevelIndex()) return false;
                var next = UpgradeProvider.GetUpgradeByIndex(index + 1);
                return next is not null && (FactoryState?.DefaultInventoryState?.Has(next.Cost) ?? false);
            });

        /// <summary>
        /// True for a single MoveNext request, which Tick resets when it ends, or for as long as
        /// the manager automates the shop. A missing manager state counts as not automated.
        /// </summary>
        public bool CanCreateDefaultAction() => MoveNext || (AutomationManagerState?.IsAutomated.CurrentValue ?? false);

        /// <summary>
        /// With no unlocked workstation the route holds only the shop, so no action is made and the
        /// subclass is not asked.
        /// </summary>
        public BaseTransporterActionState? CreateDefaultAction(TTransporterState transporter) =>
            (FactoryState?.UnlockedWorkstationCount.CurrentValue ?? 0) < 1 ? null : CreateDefaultActionInternal(transporter);

        protected abstract BaseTransporterActionState? CreateDefaultActionInternal(TTransporterState transporter);

        /// <summary>After a finished action: complete what it did, then take the next step of the route.</summary>
        public virtual BaseTransporterActionState? RequestNextAction(TTransporterState transporter, BaseTransporterActionState? previous)
        {
            // The action's type and its destination tell what comes next: a load is followed by a
            // move, a move by a load at the place reached. A destination without a workstation, or
            // none at all, is treated as the shop.
            switch (previous)
            {
                case TransporterActionLoadUnload load:
                    // The load is settled before the next move is created, so whatever the
                    // subclass changes in the transporter is already in place when it leaves.
                    if (load.To?.Workstation is { } atWorkstation) CompleteLoadUnloadWorkstation(transporter, atWorkstation, load);
                    else CompleteLoadUnloadShop(transporter, load);
                    return CreateNextStationMoveAction(transporter, load);
                case TransporterActionMove move:
                    return move.To?.Workstation is { } reached
                        ? CreateLoadUnloadWorkstation(transporter, reached, move)
                        : CreateLoadUnloadShop(transporter, move.To);
                // Reached with null, as for a transporter that had no action, and with any other
                // kind of action.
                default:
                    return CreateDefaultAction(transporter);
            }
        }

        public virtual BaseTransporterActionState? CreateNextStationMoveAction(TTransporterState transporter, TransporterActionLoadUnload previous)
        {
            var route = TransporterInteractiveStations.CurrentValue;
            var here = CurrentEntry(previous.To);
            // Walks the route as a ring. With three entries the steps are 0 to 1, 1 to 2, then 2
            // to 0, because 3 is past the end. An unknown position counts as the shop, so the next
            // stop is entry 1.
            var next = (here?.Index ?? 0) + 1;
            return CreateBetweenStationMoveAction(here, route[next < route.Length ? next : 0], transporter);
        }

        /// <summary>Where a stop stands on today's route. A workstation unlocked while the transporter was under way
        /// renumbers the stops after it, so the stop's own saved number would send it back to where it is.</summary>
        protected TransporterActionParameterState? CurrentEntry(TransporterActionParameterState? at)
        {
            // Stations are compared by reference. If a stop was saved as 1 and a workstation
            // before it has since been unlocked, its entry is now 2, so the next stop is 3;
            // counting from the saved 1 would give 2, the place it already stands.
            if (at?.Station is not { } station) return at;
            foreach (var entry in TransporterInteractiveStations.CurrentValue)
                if (ReferenceEquals(entry.Station, station)) return entry;
            // A station that is not on the route keeps its own entry and saved index.
            return at;
        }

        public TransporterActionMove? CreateBetweenStationMoveAction(TransporterActionParameterState? from, TransporterActionParameterState? to,
            BaseTransporterState? transporter = null)
        {
            // Both ends need a station; without one there is no move, and callers must accept
            // null.
            if (from?.Station is null || to?.Station is null) return null;
            var multiplier = 1d;
            // The factory's movement multiplier applies only between workstations of different
            // barriers. Moves to or from the shop, and moves within one barrier, keep 1.
            if (from.Station is WorkstationState a && to.Station is WorkstationState b
                && !string.Equals(a.BarrierSetting?.ID, b.BarrierSetting?.ID, StringComparison.Ordinal))
                multiplier = (float)(Defaults?.TransportersMovementMultiplier ?? 1);
            // Reuses a move from the transporter when one is given. The fields below are written
            // in either case, so nothing depends on a rented move being blank.
            var move = transporter?.RentMove() ?? new TransporterActionMove();
            move.From = from;
            move.To = to;
            // Stored with the move so that FollowRates can repeat the same calculation when the
            // speed changes.
            move.MoveMultiplier = multiplier;
            move.FollowsRates = true;
            // Distance is read after both ends are set. A distance of 4 at speed 2 with a
            // multiplier of 1.5 takes 4 * 0.5 * 1.5 = 3.
            move.OverrideTime(Guard(move.Distance * TransporterMoveTime.CurrentValue * multiplier));
            return move;
        }

        /// <summary>A load or unload of a quantity, timed by the loading speed.</summary>
        protected TransporterActionLoadUnload CreateLoadUnload(TransporterActionParameterState? at, double quantity, BaseTransporterState? transporter = null)
        {
            var action = transporter?.RentLoad() ?? new TransporterActionLoadUnload();
            action.To = at;
            // The quantity stays on the action because FollowRates works out the load time from it
            // again.
            action.Quantity = quantity;
            action.FollowsRates = true;
            action.OverrideTime(LoadTime(quantity));
            return action;
        }

        /// <summary>
        /// An empty load takes no time and skips the division, so 0 / 0 does not reach Guard and
        /// get reported. A quantity of 30 at speed 10 takes 3.
        /// </summary>
        private double LoadTime(double quantity) => quantity <= 0 ? 0 : Guard(quantity / TransporterLoadUnloadSpeed.CurrentValue);

        // A level whose figures give no finite time (a zero speed, 0/0) would stop a transporter for good; it passes at once instead.
        private double Guard(double time)
        {
            // Zero is a valid time; negative, infinite and NaN times are not.
            if (double.IsFinite(time) && time >= 0) return time;
            if (!mBadRateReported)
            {
                mBadRateReported = true;
                Debugger.LogError(GetType().Name + ".Guard", "A level gives no finite transporter time", StationID, LevelIndex.CurrentValue);
            }
            return 0;
        }

        /// <summary>
        /// Called once the load at a workstation has finished and before the move away from it is
        /// created.
        /// </summary>
        protected abstract void CompleteLoadUnloadWorkstation(TTransporterState transporter, WorkstationState workstation, TransporterActionLoadUnload action);
        /// <summary>
        /// Also receives loads whose destination is missing, so the action's To may be null.
        /// </summary>
        protected abstract void CompleteLoadUnloadShop(TTransporterState transporter, TransporterActionLoadUnload action);
        /// <summary>
        /// Called when a move has reached the workstation; the returned action is what the
        /// transporter does there.
        /// </summary>
        protected abstract BaseTransporterActionState? CreateLoadUnloadWorkstation(TTransporterState transporter, WorkstationState workstation, TransporterActionMove move);
        /// <summary>
        /// The stop comes straight from the finished move and may be null.
        /// </summary>
        protected abstract BaseTransporterActionState? CreateLoadUnloadShop(TTransporterState transporter, TransporterActionParameterState? at);
        /// <summary>
        /// Must return a new object on each call: it joins TransporterStates and is disposed at
        /// prestige.
        /// </summary>
        protected abstract TTransporterState CreateTransporterState();

        /// <summary>Adds the transporters a level asks for; a level never removes any.</summary>
        protected virtual void OnCurrentUpgradeChanged(CurrentUpgradeResult<TUpgradeSetting, ShopBoostContainer> current)
        {
            var wanted = current.Upgrade?.NumberOfTransporter ?? 0;
            // Taken before the loop adds anything, so all transporters added in one call are
            // treated alike.
            var before = TransporterStates.Count;
            if (before >= wanted) return;
            for (var i = before; i < wanted; i++)
            {
                var transporter = CreateTransporterState();
                TransporterStates.Add(transporter);
                var route = TransporterInteractiveStations.CurrentValue;
                // A transporter joining others starts on its way back from a random workstation,
                // so it does not set out from the shop together with them. Going from 2 to 4
                // transporters, both new ones do this; going from 0 to 2, both take the default
                // action. The range starts at 1 to leave out the shop, and a route without
                // workstations also falls back to the default.
                BaseTransporterActionState? first = before > 0 && route.Length > 1
                    ? CreateBetweenStationMoveAction(route[GameRandom.Range(1, route.Length)], route[0], transporter)
                    : CreateDefaultAction(transporter);
                transporter.SetActionState(first);
            }
        }

        // Running actions follow the station's rates; restored ones keep their saved times.
        private void FollowRates()
        {
            // Skip(1) drops the value delivered on subscribing, so only a later change of rate
            // retimes an action. The formula must stay the same as in
            // CreateBetweenStationMoveAction, or a boost would change more than the speed.
            Keep(TransporterMoveTime.Skip(1).Subscribe(this, static (moveTime, self) =>
            {
                foreach (var t in self.TransporterStates)
                    if (t.ActionState.CurrentValue is TransporterActionMove { FollowsRates: true } move)
                        move.OverrideTime(self.Guard(move.Distance * moveTime * move.MoveMultiplier));
            }));
            // The delivered speed is not used, since LoadTime reads the property, which already
            // holds the new value at this point.
            Keep(TransporterLoadUnloadSpeed.Skip(1).Subscribe(this, static (_, self) =>
            {
                foreach (var t in self.TransporterStates)
                    if (t.ActionState.CurrentValue is TransporterActionLoadUnload { FollowsRates: true } load)
                        load.OverrideTime(self.LoadTime(load.Quantity));
            }));
        }

        public override void Initialize()
        {
            base.Initialize();
            // The base part runs on each call, but the subscriptions below are made once; a second
            // set would handle each change twice.
            if (mInitialized) return;
            mInitialized = true;
            FollowRates();
            // Subscribing delivers the present level at once, which adds the transporters missing
            // from a new or restored shop. Those already in the list are counted, so none are
            // doubled.
            Keep(CurrentUpgrade.Subscribe(this, static (current, self) => self.OnCurrentUpgradeChanged(current)));
        }

        public override void Tick(double deltaTime)
        {
            var transporters = TransporterStates;
            // An index loop that reads Count again lets a tick add transporters, for instance
            // through an upgrade, where a foreach over the list would throw.
            for (var i = 0; i < transporters.Count; i++) transporters[i].Tick(deltaTime);
            // Cleared only after all transporters have ticked, so one request can serve each of
            // them.
            SetMoveNext(false);
        }

        /// <summary>
        /// Advances the multiplier timers only; the transporters move in the other overload.
        /// </summary>
        public override void Tick(TimeSpan delta, TickType type)
        {
            // A multiplier never made holds no timer, and its getter walks the chain up to the player.
            TimeBasedMultiplierState.TickTimers(mSpeedMultiplier, delta, type);
            TimeBasedMultiplierState.TickTimers(mDiscountMultiplier, delta, type);
            TimeBasedMultiplierState.TickTimers(mCapacityMultiplier, delta, type);
        }

        public override void Prestige()
        {
            base.Prestige();
            GeneratedUpgrades.Clear();
            AutomationManagerState?.Prestige();
            // Disposed while still listed, since clearing the list first would lose the
            // references.
            foreach (var transporter in TransporterStates) transporter.Dispose();
            TransporterStates.Clear();
            // Called directly because the subscription stays silent when the current upgrade does
            // not change. The list is empty here, so the transporters begin with the default
            // action and not on a random way back.
            OnCurrentUpgradeChanged(CurrentUpgrade.CurrentValue);
        }

    }
}
