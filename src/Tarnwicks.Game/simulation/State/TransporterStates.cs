/*
 * Holds the saved state of the transporters that walk between a factory's stations, the timed
 * actions they run and the loads they carry. Tick drives it: it advances the running action and,
 * once that ends, asks the concrete class for the next, which passes the request to the
 * WarehouseState or MarketState found through Factory. SetActionState swaps the running action,
 * while RentMove and RentLoad supply reusable ones. Factory has to resolve before Tick can start
 * anything; until then the transporter stays idle.
 */
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config.Entity;

namespace Tarnwicks.State.Entity
{
    /// <summary>
    /// Json.NET writes an enum as its number by default, so renumbering these would point saved
    /// actions at another kind of station.
    /// </summary>
    public enum StationTypes
    {
        Market = 0,
        Warehouse = 1,
        Workstation = 2,
    }

    /// <summary>Names a station inside a transporter's action: its place on the route and which station it is.</summary>
    public class TransporterActionParameterState
    {
        [JsonProperty("index")] public int Index;
        [JsonProperty("stationType")] public StationTypes StationType;
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? FactorySetting;
        [JsonProperty("workstation")] public EntitySettingReference<WorkstationSetting>? WorkstationSetting;
        [JsonIgnore] private object? CachedStation;

        public TransporterActionParameterState() { }

        public TransporterActionParameterState(int index, object station)
        {
            Index = index;
            Station = station;
        }

        /// <summary>The station resolved from the saved fields, kept once found.</summary>
        [JsonIgnore]
        public object? Station
        {
            // Looks the station up through the setting references, since the object itself is not
            // saved. A null result does not stick: the next read tries again, so a station whose
            // state appears later is still found.
            get
            {
                if (CachedStation is not null) return CachedStation;
                object? station = StationType switch
                {
                    StationTypes.Market => FactorySetting?.Value?.State?.MarketState,
                    StationTypes.Warehouse => FactorySetting?.Value?.State?.WarehouseState,
                    StationTypes.Workstation => WorkstationSetting?.Value?.State,
                    _ => null,
                };
                return CachedStation = station;
            }
            // Rewrites the saved fields to match the object, because only they survive a save and
            // let the getter find the station again.
            set
            {
                CachedStation = value;
                switch (value)
                {
                    case WarehouseState warehouse:
                        StationType = StationTypes.Warehouse;
                        FactorySetting = warehouse.Setting;
                        WorkstationSetting = null;
                        break;
                    case MarketState market:
                        StationType = StationTypes.Market;
                        FactorySetting = market.Setting;
                        WorkstationSetting = null;
                        break;
                    case WorkstationState workstation:
                        StationType = StationTypes.Workstation;
                        WorkstationSetting = workstation.Setting;
                        // The workstation's own factory wins, then its barrier's. With neither the
                        // reference is null, and the getter still works because it finds a
                        // workstation through WorkstationSetting alone.
                        var factory = workstation.Setting?.Value is { } ws ? ws.FactorySetting ?? ws.BarrierSetting?.Factory : null;
                        FactorySetting = factory is null ? null : EntitySettingReference.FromInstance(factory);
                        break;
                }
            }
        }

        [JsonIgnore] public WorkstationState? Workstation => Station as WorkstationState;
    }

    public abstract class BaseTransporterActionState : BaseActionState
    {
        [JsonProperty("to")] public TransporterActionParameterState? To;

        /// <summary>An action made in this run follows its station's rates; a restored one keeps its saved time.</summary>
        [JsonIgnore] public bool FollowsRates;
    }

    public class TransporterActionMove : BaseTransporterActionState
    {
        [JsonProperty("from")] public TransporterActionParameterState? From;
        [JsonIgnore] public double MoveMultiplier = 1;

        /// <summary>
        /// Route steps regardless of direction: from index 3 back to index 0 is 3. A missing end
        /// counts as index 0.
        /// </summary>
        [JsonIgnore] public int Distance => Math.Abs((From?.Index ?? 0) - (To?.Index ?? 0));
    }

    public class TransporterActionLoadUnload : BaseTransporterActionState
    {
        [JsonProperty("quantity")] public double Quantity;
    }

    /// <summary>A worker of the stockroom or the market, running one timed action after another.</summary>
    public abstract class BaseTransporterState : IDisposable
    {
        // Steps alternate between walking and loading, so one spare of each kind is never the running action when
        // the next is made: a walking factory then allocates no action per step.
        [JsonIgnore] private TransporterActionMove? mSpareMove;
        [JsonIgnore] private TransporterActionLoadUnload? mSpareLoad;

        public TransporterActionMove RentMove() => Rent(ref mSpareMove);

        public TransporterActionLoadUnload RentLoad() => Rent(ref mSpareLoad);

        /// <summary>
        /// Reuses the spare unless it is the running action; in that case a new one is made and
        /// becomes the spare, and the running one is left untouched. The spare may have been
        /// disposed by SetActionState earlier, so Reset must make it ready to run again. Renting
        /// the same kind twice before the first is set as running returns the same object, reset.
        /// </summary>
        private T Rent<T>(ref T? spare) where T : BaseTransporterActionState, new()
        {
            if (spare is null || ReferenceEquals(spare, mActionState.Value)) return spare = new T();
            spare.Reset();
            return spare;
        }

        [JsonProperty("action")] protected ReactiveProperty<BaseTransporterActionState?> mActionState = new(null);

        [JsonIgnore] public ReadOnlyReactiveProperty<BaseTransporterActionState?> ActionState => mActionState;

        [JsonIgnore] public abstract Observable<double> BucketSummary { get; }

        public abstract void Tick(double deltaTime);

        public void SetActionState(BaseTransporterActionState? action)
        {
            var current = mActionState.Value;
            // Without this check, setting the running action again would dispose it and then keep
            // it.
            if (ReferenceEquals(current, action)) return;
            // Disposed before the new value is published, so subscribers are told of the new
            // action only after the old one has ended.
            current?.Dispose();
            mActionState.Value = action;
        }

        public virtual void Dispose() => mActionState.Value?.Dispose();
    }

    public abstract class BaseTransporterState<TBucket> : BaseTransporterState
    {
        [JsonProperty("bucket")] private ReactiveProperty<TBucket>? mBucket;
        /// <summary>
        /// Capacity at the time of loading. The stockroom divides this, not the shrinking bucket,
        /// into equal shares.
        /// </summary>
        [JsonProperty("transporterCapacity")] public double TransporterCapacity;
        [JsonProperty("factory")] public EntitySettingReference<FactorySetting>? Factory;

        /// <summary>
        /// Created on first read, so a bucket restored from a save is kept and the overridable
        /// CreateDefaultBucket is not called during construction.
        /// </summary>
        [JsonIgnore] public ReactiveProperty<TBucket> Bucket => mBucket ??= new ReactiveProperty<TBucket>(CreateDefaultBucket());

        public abstract BaseTransporterActionState? RequestNextAction(BaseTransporterActionState? previous);
        public abstract BaseTransporterActionState? CreateDefaultAction();
        public abstract TBucket CreateDefaultBucket();

        /// <summary>
        /// Ends at most one action per call; its successor is first advanced by the next Tick. When
        /// no successor is given the action becomes null, and each later Tick asks for a default
        /// action until one is available.
        /// </summary>
        public override void Tick(double deltaTime)
        {
            var action = mActionState.Value;
            if (action is null)
            {
                action = CreateDefaultAction();
                if (action is null) return;
                SetActionState(action);
            }
            if (!action.Advance(deltaTime)) return;
            // The next action is requested while the finished one is still current, so its station
            // can be read before SetActionState disposes it.
            SetActionState(RequestNextAction(action));
        }
    }

    public class WarehouseTransporterState : BaseTransporterState<double>
    {
        [JsonIgnore] private WarehouseState? Container => Factory?.Value?.State?.WarehouseState;

        [JsonIgnore] public override Observable<double> BucketSummary => Bucket;

        public override BaseTransporterActionState? CreateDefaultAction() => Container?.CreateDefaultAction(this);

        public override BaseTransporterActionState? RequestNextAction(BaseTransporterActionState? previous) => Container?.RequestNextAction(this, previous);

        public override double CreateDefaultBucket() => 0;
    }

    public class MarketTransporterState : BaseTransporterState<List<TransporterBucket>>
    {
        [JsonIgnore] private MarketState? Container => Factory?.Value?.State?.MarketState;

        /// <summary>
        /// MarketState changes the list in place, so this sum is refreshed only when the bucket is
        /// notified explicitly.
        /// </summary>
        [JsonIgnore]
        public override Observable<double> BucketSummary => Bucket.Select(static list => TransporterBucketExtensions.Sum(list));

        public override BaseTransporterActionState? CreateDefaultAction() => Container?.CreateDefaultAction(this);

        public override BaseTransporterActionState? RequestNextAction(BaseTransporterActionState? previous) => Container?.RequestNextAction(this, previous);

        /// <summary>
        /// A new list for each transporter, since loads are edited in place and a shared list would
        /// mix them.
        /// </summary>
        public override List<TransporterBucket> CreateDefaultBucket() => new();
    }

    public static class TransporterBucketExtensions
    {
        public static double Sum(List<TransporterBucket>? buckets)
        {
            if (buckets is null) return 0;
            var sum = 0d;
            for (var i = 0; i < buckets.Count; i++) sum += buckets[i].Amount;
            return sum;
        }

        /// <summary>
        /// Matches on resource ID rather than on the object, so two instances with one ID count
        /// together. Buckets without a resolved resource are skipped.
        /// </summary>
        public static double SumByResource(this IEnumerable<TransporterBucket> buckets, IResourceSetting product)
        {
            var sum = 0d;
            foreach (var bucket in buckets)
                if (bucket.Resource?.Value is { } resource && string.Equals(resource.ID, product.ID, StringComparison.Ordinal)) sum += bucket.Amount;
            return sum;
        }
    }
}
