/*
 * Describes the levels of a station and does the arithmetic on them: cost, production rate, and
 * how much the transporters carry per second. StationUpgradeProvider serves levels from a
 * configured list or computes them from balance curves, in which case it hands the level and its
 * surrounding thresholds to a callback. The extension methods build on one another, from capacity
 * through loading time and move speed to round-trip time and throughput. Levels count from 1 and
 * indexes from 0, and methods take one or the other, so check which is meant before calling.
 */
using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.Config.Entity
{
    /// <summary>One level of a station.</summary>
    public interface IBaseStationUpgradeSetting : IBasePurchasable
    {
        /// <summary>1-based; 0 marks an empty upgrade.</summary>
        int Level { get; set; }
        bool IsBigUpdate { get; set; }
        IRewardSetting? RewardElement { get; set; }
    }

    public interface IBaseShopUpgradeSetting : IBaseStationUpgradeSetting
    {
        int NumberOfTransporter { get; set; }
        double TransporterCapacity { get; set; }
        double TransporterMovingSpeed { get; set; }
        double TransporterLoadUnloadSpeed { get; set; }
        double TransporterLoadUnloadTime { get; set; }
        /// <summary>
        /// The load of one trip that counts for a single workstation; the warehouse and market
        /// levels answer this differently.
        /// </summary>
        double GetQuantity(int NodeCount, double CapacityMultiplier);
    }

    public abstract class BaseStationUpgradeSetting : IBaseStationUpgradeSetting
    {
        [JsonProperty("l")] public int Level { get; set; }
        [JsonProperty("bU")] public bool IsBigUpdate { get; set; }
        [JsonProperty("bUreward")] public IRewardSetting? RewardElement { get; set; }
        [JsonProperty("c")] public double Cost { get; set; }
    }

    public class WorkstationUpgradeSetting : BaseStationUpgradeSetting
    {
        /// <summary>Units of input used, and of product made, per cycle.</summary>
        [JsonProperty("o")] public double ResourceNeeded { get; set; }

        /// <summary>Seconds of one cycle.</summary>
        [JsonProperty("p")] public double ProductionTime { get; set; }

        /// <summary>
        /// A cycle of 6 seconds at speed 2 takes 3. A time or multiplier of zero or less gives 1
        /// second, which keeps GetNeedPerSec from dividing by zero.
        /// </summary>
        public double GetProductionTime(double SpeedMultiplier) =>
            ProductionTime > 0 && SpeedMultiplier > 0 ? ProductionTime / SpeedMultiplier : 1;

        /// <summary>
        /// Both profit multipliers raise the amount handled per cycle, so they raise the demand for
        /// input as well as the income.
        /// </summary>
        public double GetResourceNeeded(double ProfitMultiplier, double ResourceWorkstationProfitMultiplier) =>
            ResourceNeeded * ProfitMultiplier * ResourceWorkstationProfitMultiplier;

        /// <summary>
        /// For 10 units, multipliers 2 and 1.5, and a 6-second cycle at speed 2, this is 30 / 3 =
        /// 10 units per second; at a sell value of 4 GetCanProducePerSecond returns 40. The two
        /// methods take their multipliers in different orders, and as all are doubles the compiler
        /// will not catch a swap.
        /// </summary>
        public double GetNeedPerSec(double ProfitMultiplier, double SpeedMultiplier, double ResourceWorkstationProfitMultiplier) =>
            GetResourceNeeded(ProfitMultiplier, ResourceWorkstationProfitMultiplier) / GetProductionTime(SpeedMultiplier);

        /// <summary>Money per second.</summary>
        public double GetCanProducePerSecond(double ResourceWorkstationProfitMultiplier, double ProfitMultiplier, double SpeedMultiplier,
            double SellValue, bool IsUnlocked) =>
            IsUnlocked ? GetNeedPerSec(ProfitMultiplier, SpeedMultiplier, ResourceWorkstationProfitMultiplier) * SellValue : 0;
    }

    public abstract class BaseShopUpgradeSetting : BaseStationUpgradeSetting, IBaseShopUpgradeSetting
    {
        [JsonProperty("tN")] public int NumberOfTransporter { get; set; }
        [JsonProperty("tC")] public double TransporterCapacity { get; set; }
        [JsonProperty("tM")] public double TransporterMovingSpeed { get; set; }
        /// <summary>
        /// Used only when TransporterLoadUnloadTime is zero or less; a positive time takes
        /// precedence over it.
        /// </summary>
        [JsonProperty("tL")] public double TransporterLoadUnloadSpeed { get; set; }
        [JsonProperty("tLT")] public double TransporterLoadUnloadTime { get; set; }

        public abstract double GetQuantity(int NodeCount, double CapacityMultiplier);

        /// <summary>A stockroom or market level built from the curves at one level.</summary>
        public static T CreateFromCurves<T>(CreateMethodParameter p) where T : BaseShopUpgradeSetting, new()
        {
            var provider = p.BalanceProvider;
            // A provider without the shop curves is accepted: the level then gets one transporter
            // and a move speed of 1.
            var shop = provider as IShopBalanceProviderContainer;
            // A level is big only when it is exactly the level of the threshold passed as
            // Previous, and only then does it carry that threshold's reward. Capacity grows with
            // the level itself: multiplier 2, payout 5 and level 10 give 100. The loading speed
            // stays 0, so loading time has to come from the duration curve.
            var isBig = p.Level == p.Previous.Level;
            return new T
            {
                Level = p.Level,
                Cost = IBaseStationUpgradeSettingExtensions.RoundCost(provider.BaseCost.GetOrOne(p), provider.RampingCoefficient.GetOrOne(p), p.Level),
                IsBigUpdate = isBig,
                RewardElement = isBig ? p.Previous.Reward : null,
                NumberOfTransporter = (int)Math.Round(shop?.NumberOfTransporter.GetOrOne(p) ?? 1, MidpointRounding.ToEven),
                TransporterMovingSpeed = shop?.MoveSpeed.GetOrOne(p) ?? 1,
                TransporterCapacity = provider.ThresholdMultiplier.GetOrOne(p) * (provider.BasePayout.GetOrOne(p) * p.Level),
                TransporterLoadUnloadTime = provider.BaseDuration.GetOrOne(p),
            };
        }
    }

    /// <summary>A stockroom level: a trip's load is shared out among the unlocked workstations.</summary>
    public class WarehouseUpgradeSetting : BaseShopUpgradeSetting
    {
        /// <summary>
        /// A capacity of 20 with multiplier 1.5 makes 30, or 10 each for three workstations. With
        /// no workstation the result is 0 instead of a division by zero.
        /// </summary>
        public override double GetQuantity(int NodeCount, double CapacityMultiplier) =>
            NodeCount < 1 ? 0 : this.GetTransporterCapacity(CapacityMultiplier) / NodeCount;
    }

    /// <summary>A market level: a trip carries a full load whatever the number of workstations.</summary>
    public class MarketUpgradeSetting : BaseShopUpgradeSetting
    {
        public override double GetQuantity(int NodeCount, double CapacityMultiplier) => this.GetTransporterCapacity(CapacityMultiplier);
    }

    public static class IBaseStationUpgradeSettingExtensions
    {
        /// <summary>
        /// Level 1 is index 0; an empty upgrade, with level 0, gives -1, which must not be used to
        /// index a list.
        /// </summary>
        public static int GetLevelIndex(this IBaseStationUpgradeSetting upgrade) => upgrade.Level - 1;

        /// <summary>
        /// Callable on null, so callers need no separate check.
        /// </summary>
        public static bool IsEmpty(this IBaseStationUpgradeSetting? upgrade) => upgrade is null || upgrade.Level == 0;

        /// <summary>Costs round halves to even.</summary>
        public static double RoundCost(double cost, double ramp, int level) =>
            Math.Round(cost * Math.Pow(ramp, level), MidpointRounding.ToEven);
    }

    public static class IBaseShopUpgradeSettingExtensions
    {
        public static double GetTransporterCapacity(this IBaseShopUpgradeSetting u, double CapacityMultiplier) =>
            u.TransporterCapacity * CapacityMultiplier;

        /// <summary>
        /// A configured time is only divided by the speed multiplier, so more capacity does not
        /// lengthen it: 4 seconds at speed 2 take 2. Otherwise the time follows the load: capacity
        /// 30 at a loading speed of 5 and multiplier 2 takes 30 / 10 = 3.
        /// </summary>
        public static double GetTransporterLoadUnloadTime(this IBaseShopUpgradeSetting u, double CapacityMultiplier, double SpeedMultiplier) =>
            u.TransporterLoadUnloadTime > 0
                ? u.TransporterLoadUnloadTime / SpeedMultiplier
                : u.GetTransporterCapacity(CapacityMultiplier) / (u.TransporterLoadUnloadSpeed * SpeedMultiplier);

        /// <summary>
        /// Worked back from the time, so it also holds where a time is configured and not a speed:
        /// 30 units in 2 seconds give 15 per second.
        /// </summary>
        public static double GetTransporterLoadUnloadSpeed(this IBaseShopUpgradeSetting u, double CapacityMultiplier, double SpeedMultiplier) =>
            u.GetTransporterCapacity(CapacityMultiplier) / u.GetTransporterLoadUnloadTime(CapacityMultiplier, SpeedMultiplier);

        public static double GetTransporterMoveSpeed(this IBaseShopUpgradeSetting u, double SpeedMultiplier) => u.TransporterMovingSpeed * SpeedMultiplier;

        /// <summary>
        /// Seconds to pass one station, taking the distance between stations as 1.
        /// </summary>
        public static double GetTransporterMoveTime(this IBaseShopUpgradeSetting u, double SpeedMultiplier) => 1 / u.GetTransporterMoveSpeed(SpeedMultiplier);

        /// <summary>One round trip: load once, unload once, pass the stations out and back.</summary>
        public static double GetTotalTimeSpend(this IBaseShopUpgradeSetting u, int NodeCount, double CapacityMultiplier, double SpeedMultiplier) =>
            2 * u.GetTransporterLoadUnloadTime(CapacityMultiplier, SpeedMultiplier) + 2 * (1 / u.GetTransporterMoveSpeed(SpeedMultiplier)) * NodeCount;

        /// <summary>
        /// Per-trip quantity over trip time, times the number of transporters. With 2 seconds to
        /// load, 1 second per station and three stations, a trip takes 2 * 2 + 2 * 1 * 3 = 10
        /// seconds. Two transporters with capacity 30 then bring 10 / 10 * 2 = 2 per second to each
        /// workstation from a warehouse, or 30 / 10 * 2 = 6 for a market.
        /// </summary>
        public static double GetMaxItemTransportedPerSec(this IBaseShopUpgradeSetting u, int NodeCount, double CapacityMultiplier, double SpeedMultiplier) =>
            u.GetQuantity(NodeCount, CapacityMultiplier) / u.GetTotalTimeSpend(NodeCount, CapacityMultiplier, SpeedMultiplier) * u.NumberOfTransporter;
    }

    /// <summary>Serves a station's levels by index: the configured list when there is one, else levels computed from
    /// the curves in force (asked on every call, so a new season's curves apply).</summary>
    public class StationUpgradeProvider<TUpgradeSetting> where TUpgradeSetting : class, IBaseStationUpgradeSetting
    {
        /// <summary>
        /// False for an empty list as well as for null, so an empty list means the curves are used.
        /// Where it is true, PredefinedUpgrades is not null.
        /// </summary>
        public readonly bool HasPredefinedUpgrades;
        public readonly TUpgradeSetting[]? PredefinedUpgrades;
        public readonly Func<IBalanceProviderContainer> BalanceProviderContainer;
        /// <summary>
        /// Turns a level and its thresholds into an upgrade;
        /// BaseShopUpgradeSetting.CreateFromCurves has the matching signature.
        /// </summary>
        public readonly Func<CreateMethodParameter, TUpgradeSetting> CreateUpgradeCallBack;

        public StationUpgradeProvider(TUpgradeSetting[]? predefinedUpgrades, Func<IBalanceProviderContainer> balanceProviderContainer,
            Func<CreateMethodParameter, TUpgradeSetting> createUpgradeCallBack)
        {
            PredefinedUpgrades = predefinedUpgrades;
            HasPredefinedUpgrades = predefinedUpgrades is { Length: > 0 };
            BalanceProviderContainer = balanceProviderContainer;
            CreateUpgradeCallBack = createUpgradeCallBack;
        }

        /// <summary>
        /// The two sources end differently: an index outside the configured list throws, while a
        /// level past the last threshold returns null. The curve branch checks only the upper end,
        /// so Index must not be negative.
        /// </summary>
        public TUpgradeSetting? GetUpgradeByIndex(int Index)
        {
            if (HasPredefinedUpgrades) return PredefinedUpgrades![Index];
            var provider = BalanceProviderContainer();
            var thresholds = provider.Threshold;
            var last = thresholds?.LastThreshold;
            var level = Index + 1;
            if (thresholds is null || last is null || level > last.Level) return null;
            return Create(provider, thresholds, level);
        }

        /// <summary>
        /// Callers must first rule out levels above the last threshold, since the next threshold is
        /// taken to exist.
        /// </summary>
        private TUpgradeSetting Create(IBalanceProviderContainer provider, ThresholdCollection thresholds, int level)
        {
            var next = thresholds.GetNext(level)!;
            // A level below the first threshold holds the first threshold's values.
            var previous = thresholds.GetPrevious(level) ?? thresholds.Thresholds.First(static t => t is not null);
            return CreateUpgradeCallBack(new CreateMethodParameter { Level = level, Previous = previous, Next = next, BalanceProvider = provider });
        }

        /// <summary>The upgrades after level index <paramref name="Level"/>, at most <paramref name="Take"/>, in ascending order.</summary>
        public TUpgradeSetting[] GetUpgrades(int Level, int Take)
        {
            // Also covers GetUpgradesToLevel when the target is not above the starting level.
            if (Take <= 0) return Array.Empty<TUpgradeSetting>();
            if (HasPredefinedUpgrades)
            {
                var list = PredefinedUpgrades!;
                // Clamping makes a Level past the end yield an empty array instead of an
                // exception. For Level 3, Take 5 and ten entries, start is 3 and the entries at
                // indexes 3 to 7 are copied, which are levels 4 to 8 in a list that starts at
                // level 1.
                var start = Math.Clamp(Level, 0, list.Length);
                var count = Math.Min(Take, list.Length - start);
                return list.AsSpan(start, count).ToArray();
            }
            // Fetched once for the whole batch, so all levels returned come from the same
            // provider.
            var provider = BalanceProviderContainer();
            var thresholds = provider.Threshold;
            var last = thresholds?.LastThreshold;
            if (thresholds is null || last is null) return Array.Empty<TUpgradeSetting>();
            var first = Level + 1;
            // Added as long because a Take near int.MaxValue would overflow an int and turn
            // negative. With Level 3, Take 5 and a last threshold at level 6, end is 6 and the
            // result holds levels 4, 5 and 6.
            var end = (int)Math.Min((long)Level + Take, last.Level);
            if (end < first) return Array.Empty<TUpgradeSetting>();
            var result = new TUpgradeSetting[end - first + 1];
            for (var level = first; level <= end; level++) result[level - first] = Create(provider, thresholds, level);
            return result;
        }

        /// <summary>
        /// FromLevel is left out and ToLevel included: 5 and 8 give levels 6, 7 and 8.
        /// </summary>
        public TUpgradeSetting[] GetUpgradesToLevel(int FromLevel, int ToLevel) => GetUpgrades(FromLevel, ToLevel - FromLevel);

        /// <summary>
        /// Returns -1 when there are no thresholds, so a comparison with any valid index shows that
        /// no level exists.
        /// </summary>
        public int GetMaxLevelIndex()
        {
            if (HasPredefinedUpgrades) return PredefinedUpgrades!.Length - 1;
            return (BalanceProviderContainer().Threshold?.LastThreshold?.Level ?? 0) - 1;
        }

        /// <summary>
        /// In a list ordered from level 1, index Level is the level after the given one, so the
        /// search starts strictly above it: for Level 10 it starts at level 11.
        /// </summary>
        public int GetNextBigUpgradeLevel(int Level)
        {
            if (!HasPredefinedUpgrades) return BalanceProviderContainer().Threshold?.GetNext(Level)?.Level ?? 0;
            var list = PredefinedUpgrades!;
            // An empty entry of the configured list is passed over rather than stopping the station.
            for (var i = Math.Max(0, Level); i < list.Length; i++)
                if (list[i] is { IsBigUpdate: true } big) return big.Level;
            // With no big upgrade ahead, the last filled entry serves as the target; 0 means that
            // every entry is empty.
            for (var i = list.Length - 1; i >= 0; i--)
                if (list[i] is { } last) return last.Level;
            return 0;
        }

        /// <summary>
        /// Here the given level itself counts: for Level 10 the search starts at index 9, which is
        /// level 10 in a list ordered from 1, and goes down.
        /// </summary>
        public int GetPreviousBigUpgradeLevel(int Level)
        {
            if (!HasPredefinedUpgrades) return BalanceProviderContainer().Threshold?.GetPrevious(Level)?.Level ?? 0;
            var list = PredefinedUpgrades!;
            for (var i = Math.Min(Level, list.Length) - 1; i >= 0; i--)
                if (list[i] is { IsBigUpdate: true } big) return big.Level;
            // With no big upgrade at or below the level, the first filled entry marks the start of
            // the range.
            foreach (var first in list)
                if (first is not null) return first.Level;
            return 0;
        }

        /// <summary>The discounted price of a level; a level beyond the last is an error, so callers check the maximum first.</summary>
        public double GetCostByIndex(int Index, double DiscountMultiplier)
        {
            // The null for a level past the curves, or for an empty configured entry, becomes an
            // exception here; an index outside the configured list has already thrown inside
            // GetUpgradeByIndex.
            var upgrade = GetUpgradeByIndex(Index)
                ?? throw new ArgumentOutOfRangeException(nameof(Index), Index, $"No level beyond index {GetMaxLevelIndex()}.");
            return upgrade.GetCost(DiscountMultiplier);
        }
    }
}
