using R3;
using Tarnwicks.Config.Entity;
using Tarnwicks.Utils;

namespace Tarnwicks.State.Entity
{
    /// <summary>What the factory earns on its own per second, and the payout of the time the player was away.</summary>
    public partial class FactoryState
    {
        public const string IdleIncomeOrigin = "IdleIncomeReward";

        [Newtonsoft.Json.JsonIgnore] private ReadOnlyReactiveProperty<TransporterBucket[]>? mIdleIncomeBreakup;
        [Newtonsoft.Json.JsonIgnore] private ReadOnlyReactiveProperty<double>? mIdleIncome;

        /// <summary>Money per second of each unlocked workstation of the season, in floor order; empty unless the
        /// stockroom and the market are both automated.</summary>
        [Newtonsoft.Json.JsonIgnore] public ReadOnlyReactiveProperty<TransporterBucket[]> IdleIncomeBreakup => mIdleIncomeBreakup ??= Keep(SeasonBarriers
            .Select(this, static (barriers, self) => self.IdleIncomeTriggers(barriers))
            .Switch()
            .Select(this, static (_, self) => self.GetIdleIncomeBreakup(self.IsIdleAutomatedNow, self.MarketState.ItemTransportPerSecond.CurrentValue,
                static w => w.ActualProducePerSecond.CurrentValue, self.DefaultInventoryState?.ProfitMultiplier.Multiplier.CurrentValue ?? 1))
            .ToReadOnlyReactiveProperty(Array.Empty<TransporterBucket>()));

        /// <summary>The sum of the breakup: money per second.</summary>
        [Newtonsoft.Json.JsonIgnore] public ReadOnlyReactiveProperty<double> IdleIncome => mIdleIncome ??= Keep(IdleIncomeBreakup
            .Select(static buckets => GetIdleIncomeFromBuckets(buckets))
            .ToReadOnlyReactiveProperty());

        [Newtonsoft.Json.JsonIgnore] private bool IsIdleAutomatedNow =>
            (MarketState.AutomationManagerState?.IsAutomated.CurrentValue ?? false)
            && (WarehouseState.AutomationManagerState?.IsAutomated.CurrentValue ?? false);

        // Everything the figures are read from; any change recomputes them.
        private Observable<Unit> IdleIncomeTriggers(BarrierSetting[] barriers)
        {
            var triggers = new List<Observable<Unit>>
            {
                MarketState.ItemTransportPerSecond.AsUnitObservable(),
                MarketState.CurrentUpgrade.AsUnitObservable(),
                WarehouseState.CurrentUpgrade.AsUnitObservable(),
                UnlockedWorkstationCount.AsUnitObservable(),
            };
            if (MarketState.AutomationManagerState is { } market) triggers.Add(market.IsAutomated.AsUnitObservable());
            if (WarehouseState.AutomationManagerState is { } warehouse) triggers.Add(warehouse.IsAutomated.AsUnitObservable());
            if (DefaultInventoryState is { } money) triggers.Add(money.ProfitMultiplier.Multiplier.AsUnitObservable());
            foreach (var barrier in barriers)
                foreach (var workstation in barrier?.Workstations ?? Array.Empty<WorkstationSetting>())
                    if (workstation?.State is { } state)
                    {
                        triggers.Add(state.IsUnlocked.AsUnitObservable());
                        triggers.Add(state.CurrentUpgrade.AsUnitObservable());
                        triggers.Add(state.ActualProducePerSecond.AsUnitObservable());
                    }
            // One computation for the first values, then one per change.
            return Observable.Merge(triggers.Select(static t => t.Skip(1))).Prepend(Unit.Default);
        }

        /// <summary>Shares the market's capacity among the unlocked workstations in floor order, earlier ones first.</summary>
        public TransporterBucket[] GetIdleIncomeBreakup(bool IsAutomated, double MarketItemTransporterPerSecond,
            Func<WorkstationState, double> ActualProducePerSecond, double InventoryMultiplier)
        {
            if (!IsAutomated) return Array.Empty<TransporterBucket>();
            var defaults = Setting?.Value?.Defaults;
            var marketDisabled = defaults?.DisableMarketSetting ?? false;
            var idleMultiplier = defaults?.IdleIncomeMultiplier ?? 1;
            var remaining = MarketItemTransporterPerSecond;
            var buckets = new List<TransporterBucket>();
            foreach (var barrier in SeasonBarriers.CurrentValue)
                foreach (var workstation in barrier?.Workstations ?? Array.Empty<WorkstationSetting>())
                {
                    if (workstation?.State is not { } state || !state.IsUnlocked.Value) continue;
                    var a = ActualProducePerSecond(state);
                    if (marketDisabled) remaining = a;
                    a = Math.Min(a, remaining);
                    remaining -= a;
                    buckets.Add(new TransporterBucket
                    {
                        Resource = state.CurrentResource.CurrentValue is { } product ? EntitySettingReference.FromInstance(product) : null,
                        Amount = a * InventoryMultiplier * idleMultiplier,
                    });
                }
            return buckets.ToArray();
        }

        /// <summary>The breakup from today's figures with every timed boost left out.</summary>
        public TransporterBucket[] GetIdleIncomeBreakupExceptBoost() => GetIdleIncomeBreakup(IsIdleAutomatedNow,
            MarketState.GetItemTransporterPerSecondExceptBoost(), static w => w.GetActualProducePerSecondExceptBoost(),
            DefaultInventoryState?.ProfitMultiplier.GetMultiplierExceptBoost() ?? 1);

        public double GetIdleIncomeExceptBoost() => GetIdleIncomeFromBuckets(GetIdleIncomeBreakupExceptBoost());

        public static double GetIdleIncomeFromBuckets(TransporterBucket[] buckets)
        {
            var sum = 0d;
            foreach (var bucket in buckets) sum += bucket.Amount;
            return sum;
        }

        /// <summary>Pays the whole seconds away, up to the game-wide cap, times the offer's multiplier, and takes all of
        /// those whole seconds off the time away: time past the cap is forfeited. Answers the amount paid.</summary>
        public double CollectIdleIncome(double OfferMultiplier, double MaxSeconds)
        {
            var away = Math.Floor(TimeAway.Value.TotalSeconds);
            if (away <= 0) return 0;
            var paidSeconds = Math.Min(away, MaxSeconds);
            var buckets = IdleIncomeBreakup.CurrentValue;
            var paid = new TransporterBucket[buckets.Length];
            var amount = 0d;
            for (var i = 0; i < buckets.Length; i++)
            {
                paid[i] = new TransporterBucket { Resource = buckets[i].Resource, Amount = buckets[i].Amount * paidSeconds * OfferMultiplier };
                amount += paid[i].Amount;
            }
            // The money multiplier is already in the buckets.
            if (amount > 0) DefaultInventoryState?.Add(paid, true, OriginTrack.Create(IdleIncomeOrigin, Setting?.Value?.ID));
            var left = TimeAway.Value - TimeSpan.FromSeconds(away);
            TimeAway.Value = left < TimeSpan.Zero ? TimeSpan.Zero : left;
            OnIdleIncomeCollected.OnNext(amount);
            if (Analytics.IdleIncomeCollected.Value + amount < double.MaxValue) Analytics.IdleIncomeCollected.Value += amount;
            return amount;
        }

        /// <summary>Whether the time away is worth the idle-income popup: more than the defaults' minimum, with some idle
        /// income to pay. Time away without any idle income is dropped, so it is never paid later at a higher rate.</summary>
        public bool CheckTimeAway()
        {
            if (!(IdleIncome.CurrentValue > 0))
            {
                if (TimeAway.Value != TimeSpan.Zero) TimeAway.Value = TimeSpan.Zero;
                return false;
            }
            return TimeAway.Value.TotalSeconds > (Setting?.Value?.Defaults?.IdleIncomeMinTime ?? 0);
        }

        /// <summary>The same check on every change of the time away or of the idle income; the popup's trigger follows it.</summary>
        [Newtonsoft.Json.JsonIgnore] public Observable<bool> IsIdleIncomeDue => mIsIdleIncomeDue ??= TimeAway
            .CombineLatest(IdleIncome, static (_, _) => Unit.Default)
            .Select(this, static (_, self) => self.CheckTimeAway())
            .DistinctUntilChanged();

        [Newtonsoft.Json.JsonIgnore] private Observable<bool>? mIsIdleIncomeDue;

        /// <summary>The same with the game-wide cap of idle time.</summary>
        public double CollectIdleIncome(double OfferMultiplier = 1) =>
            CollectIdleIncome(OfferMultiplier, GameConfigManager?.ConfigInternal?.Setting?.Defaults?.IdleIncomeMaxTime ?? double.MaxValue);
    }
}
