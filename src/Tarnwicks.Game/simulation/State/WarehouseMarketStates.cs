/*
 * Decides what the stockroom's and the market's transporters do at each stop and moves the goods
 * when a stop ends. For both, a Create method sizes the timed load action and the matching
 * Complete method applies it to the buckets. The stockroom fills up at route entry 0 and drops
 * equal shares at the workstations; the market walks out empty, collects until full and delivers
 * to the inventory back at entry 0. Stockroom amounts are worked out again on completion, whereas
 * the market takes goods from a workstation when loading starts and carries them in the action's
 * Quantity.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>The stockroom: its transporters load a full capacity and share it out among the unlocked workstations.</summary>
    public class WarehouseState : BaseShopState<WarehouseState, WarehouseUpgradeSetting, WarehouseTransporterState>
    {
        [JsonProperty("auto")] private ReactiveProperty<bool>? LegacyIsAutomated;
        [JsonProperty("managerState")] private WarehouseAutomationState? mAutomationManagerState;

        [JsonIgnore] private StationUpgradeProvider<WarehouseUpgradeSetting>? mUpgradeProvider;
        [JsonIgnore] private Observable<bool>? mHasBottleneck;

        [JsonIgnore] public override string StationID => "Warehouse";

        [JsonIgnore] protected override string UpgradeReason => OriginTrack.WAREHOUSE_UPGRADE;

        [JsonIgnore]
        public override StationUpgradeProvider<WarehouseUpgradeSetting> UpgradeProvider => mUpgradeProvider ??=
            CreateUpgradeProvider(Setting?.Value?.WarehouseUpgrades, ShopBalanceShopType.warehouseBalance);

        [JsonIgnore]
        public override AutomationManagerState? AutomationManagerState => GetAutomationState(ref mAutomationManagerState, ref LegacyIsAutomated);

        /// <summary>Some unlocked workstation of the season runs dry faster than the stockroom brings.</summary>
        [JsonIgnore]
        public override Observable<bool> HasBottleneck => mHasBottleneck ??= SeasonBarriers
            .Select(barriers =>
            {
                var flags = Workstations(barriers).Select(w => w.HasWarehouseBottleneck).ToArray();
                // With no workstations there is nothing to combine, so false is given outright.
                return flags.Length == 0 ? Observable.Return(false) : Observable.CombineLatest(flags).Select(static all => all.Any(static v => v));
            })
            .Switch();

        /// <summary>
        /// Null barriers and workstations without a state are dropped, so callers can use each
        /// result directly. MarketState uses this too.
        /// </summary>
        internal static IEnumerable<WorkstationState> Workstations(BarrierSetting[] barriers) =>
            barriers.Where(b => b is not null).SelectMany(b => b.Workstations).Select(w => w?.State).OfType<WorkstationState>();

        /// <summary>
        /// Starts with loading on the spot, not with a walk. The route needs at least one entry, as
        /// entry 0 is read before CanCreateDefaultAction is asked.
        /// </summary>
        protected override BaseTransporterActionState? CreateDefaultActionInternal(WarehouseTransporterState transporter) =>
            CreateLoadUnloadShop(transporter, TransporterInteractiveStations.CurrentValue[0]);

        protected override BaseTransporterActionState? CreateLoadUnloadShop(WarehouseTransporterState transporter, TransporterActionParameterState? at) =>
            CanCreateDefaultAction() ? CreateLoadUnload(at, TransporterCapacity.CurrentValue, transporter) : null;

        /// <summary>
        /// Sets the bucket instead of adding, so anything left from the last round is absorbed in
        /// the new full load. Capacity is read again here, so an upgrade made during loading
        /// already counts. The same figure is stored on the transporter as the base for this
        /// round's shares.
        /// </summary>
        protected override void CompleteLoadUnloadShop(WarehouseTransporterState transporter, TransporterActionLoadUnload action)
        {
            transporter.Bucket.Value = TransporterCapacity.CurrentValue;
            transporter.TransporterCapacity = transporter.Bucket.Value;
        }

        /// <summary>
        /// This quantity only sizes the action; what is really handed over is computed when it
        /// completes. With no unlocked workstation it is 0, which also avoids dividing by zero.
        /// </summary>
        protected override BaseTransporterActionState? CreateLoadUnloadWorkstation(WarehouseTransporterState transporter, WorkstationState workstation,
            TransporterActionMove move)
        {
            var u = FactoryState?.UnlockedWorkstationCount.CurrentValue ?? 0;
            var quantity = u >= 1 ? Math.Min(transporter.Bucket.Value, TransporterCapacity.CurrentValue / u) : 0;
            return CreateLoadUnload(move.To, quantity, transporter);
        }

        protected override void CompleteLoadUnloadWorkstation(WarehouseTransporterState transporter, WorkstationState workstation,
            TransporterActionLoadUnload action)
        {
            var u = FactoryState?.UnlockedWorkstationCount.CurrentValue ?? 0;
            if (u <= 0) return;
            // Divides the loaded capacity, not what remains: 90 among 3 gives 30, 30 and 30, where
            // dividing the remainder would give 30, 20 and so on. Min keeps the bucket from going
            // negative. If a fourth workstation unlocks with 30 left, the share becomes 22.5 and
            // 7.5 stays in the bucket.
            var amount = Math.Min(transporter.Bucket.Value, transporter.TransporterCapacity / u);
            workstation.WarehouseBucket.Value += amount;
            transporter.Bucket.Value -= amount;
        }

        protected override WarehouseTransporterState CreateTransporterState()
        {
            var transporter = SerializationManager?.Create<WarehouseTransporterState>() ?? new WarehouseTransporterState();
            // The transporter reaches its stockroom only through this reference; without it, Tick
            // would never get an action.
            transporter.Factory = Setting;
            return transporter;
        }
    }

    /// <summary>The market: its transporters collect the workstations' output until full and sell it.</summary>
    public class MarketState : BaseShopState<MarketState, MarketUpgradeSetting, MarketTransporterState>
    {
        [JsonProperty("auto")] private ReactiveProperty<bool>? LegacyIsAutomated;
        [JsonProperty("managerState")] private MarketAutomationState? mAutomationManagerState;

        [JsonIgnore] private StationUpgradeProvider<MarketUpgradeSetting>? mUpgradeProvider;
        [JsonIgnore] private Observable<bool>? mHasBottleneck;

        [JsonIgnore] public override string StationID => "Market";

        [JsonIgnore] protected override string UpgradeReason => OriginTrack.MARKET_UPGRADE;

        [JsonIgnore]
        public override StationUpgradeProvider<MarketUpgradeSetting> UpgradeProvider => mUpgradeProvider ??=
            CreateUpgradeProvider(Setting?.Value?.MarketUpgrades, ShopBalanceShopType.marketBalance);

        [JsonIgnore]
        public override AutomationManagerState? AutomationManagerState => GetAutomationState(ref mAutomationManagerState, ref LegacyIsAutomated);

        /// <summary>Value waits in the buckets and the workstations make more per second than the market carries.</summary>
        [JsonIgnore]
        public override Observable<bool> HasBottleneck => mHasBottleneck ??= SeasonBarriers
            .Select(barriers =>
            {
                var pairs = WarehouseState.Workstations(barriers).Select(w => w.ProducePerSecondAndMarketBucket).ToArray();
                if (pairs.Length == 0) return Observable.Return(false);
                // Adds up all workstations before comparing with the market's rate. Making 4 and 5
                // per second against 8 carried is a bottleneck while any value waits, but with
                // empty buckets it is not.
                return Observable.CombineLatest(pairs).CombineLatest(ItemTransportPerSecond, static (all, moved) =>
                {
                    double buckets = 0, produced = 0;
                    foreach (var (p, b) in all)
                    {
                        produced += p;
                        buckets += b;
                    }
                    return buckets > 0 && produced > moved;
                });
            })
            .Switch();

        private double Capacity => TransporterCapacity.CurrentValue;

        // A trip reuses buckets, the delivery array and the origin, so a running market allocates nothing per trip.
        // The delivery array is valid only during the inventory's Add, which reads it at once.
        [JsonIgnore] private readonly Stack<TransporterBucket> mSpareBuckets = new();
        [JsonIgnore] private TransporterBucket[]? mDelivery;
        [JsonIgnore] private OriginTrack? mGenerationOrigin;

        /// <summary>
        /// A reused bucket still holds its last trip's product and amount until Set replaces them.
        /// </summary>
        private TransporterBucket RentBucket(IResourceSetting? product, double amount) =>
            (mSpareBuckets.TryPop(out var bucket) ? bucket : new TransporterBucket()).Set(product, amount);

        protected override BaseTransporterActionState? CreateDefaultActionInternal(MarketTransporterState transporter)
        {
            if (!CanCreateDefaultAction()) return null;
            var route = TransporterInteractiveStations.CurrentValue;
            // The first step is a walk from the market to the first workstation. A route with one
            // entry gives a move from that entry to itself. An empty route would throw.
            return CreateBetweenStationMoveAction(route[0], route.Length >= 2 ? route[1] : route[^1], transporter);
        }

        protected override BaseTransporterActionState? CreateLoadUnloadWorkstation(MarketTransporterState transporter, WorkstationState workstation,
            TransporterActionMove move)
        {
            var carried = TransporterBucketExtensions.Sum(transporter.Bucket.Value);
            // Takes what waits, up to the free room: with capacity 100, 70 carried and 50 waiting,
            // it takes 30 and leaves 20. Max covers a load already above capacity, where a
            // negative quantity would put value back into the workstation.
            var quantity = Math.Min(workstation.MarketBucket.Value, Math.Max(0, Capacity - carried));
            // Taken when loading starts, so another transporter finds it gone.
            workstation.MarketBucket.Value -= quantity;
            return CreateLoadUnload(move.To, quantity, transporter);
        }

        /// <summary>
        /// Adds the quantity reserved at the start of loading, which is now held only by the
        /// action; reading the workstation's bucket again would count other goods. Each product
        /// keeps a single entry in the load, so a second stop with the same product raises its
        /// amount.
        /// </summary>
        protected override void CompleteLoadUnloadWorkstation(MarketTransporterState transporter, WorkstationState workstation,
            TransporterActionLoadUnload action)
        {
            var product = workstation.CurrentResource.CurrentValue;
            var load = transporter.Bucket.Value;
            TransporterBucket? entry = null;
            foreach (var bucket in load)
                if (ReferenceEquals(bucket.Resource?.Value, product)) { entry = bucket; break; }
            if (entry is not null) entry.Amount += action.Quantity;
            else load.Add(RentBucket(product, action.Quantity));
            // The list is still the same object, so subscribers such as BucketSummary would not
            // hear of the change otherwise.
            transporter.Bucket.ForceNotify();
        }

        /// <summary>
        /// A full transporter skips the remaining workstations and heads for entry 0. After a sale,
        /// null stops it when no new trip may start, and Tick then keeps asking for a default
        /// action. Other cases follow the base class's route.
        /// </summary>
        public override BaseTransporterActionState? CreateNextStationMoveAction(MarketTransporterState transporter, TransporterActionLoadUnload previous)
        {
            if (previous.To?.Station is WorkstationState && TransporterBucketExtensions.Sum(transporter.Bucket.Value) >= Capacity)
                return CreateBetweenStationMoveAction(CurrentEntry(previous.To), TransporterInteractiveStations.CurrentValue[0], transporter);
            if (previous.To?.Station is MarketState && !CanCreateDefaultAction()) return null;
            return base.CreateNextStationMoveAction(transporter, previous);
        }

        /// <summary>
        /// Unlike the stockroom, this does not ask CanCreateDefaultAction, so a transporter that is
        /// already out can still sell its load.
        /// </summary>
        protected override BaseTransporterActionState? CreateLoadUnloadShop(MarketTransporterState transporter, TransporterActionParameterState? at) =>
            CreateLoadUnload(at, TransporterBucketExtensions.Sum(transporter.Bucket.Value), transporter);

        protected override void CompleteLoadUnloadShop(MarketTransporterState transporter, TransporterActionLoadUnload action)
        {
            var load = transporter.Bucket.Value;
            if (load.Count > 0)
            {
                // The inventory receives the whole array, so its length must equal the load's; a
                // longer one would deliver entries from an earlier trip again.
                if (mDelivery is null || mDelivery.Length != load.Count) mDelivery = new TransporterBucket[load.Count];
                load.CopyTo(mDelivery);
                FactoryState?.DefaultInventoryState?.Add(mDelivery, false, mGenerationOrigin ??= OriginTrack.Create(OriginTrack.GENERATION, (string?)null));
                // Returned to the spares only after Add has read them, and the load is cleared
                // next so that it no longer refers to buckets another transporter may rent.
                foreach (var bucket in load) mSpareBuckets.Push(bucket);
            }
            load.Clear();
            transporter.Bucket.ForceNotify();
        }

        protected override MarketTransporterState CreateTransporterState()
        {
            var transporter = SerializationManager?.Create<MarketTransporterState>() ?? new MarketTransporterState();
            // As in the stockroom, the transporter finds its market through this reference and
            // stays idle without it.
            transporter.Factory = Setting;
            return transporter;
        }
    }
}
