using Newtonsoft.Json;
using Tarnwicks.Config.Entity.Rewards;

namespace Tarnwicks.Config.Entity
{
    /// <summary>A breakpoint level of a station curve; reaching exactly this level is a big upgrade.</summary>
    public class Threshold
    {
        [JsonProperty("level")] public int Level;
        [JsonProperty("reward")] public IRewardSetting? Reward;

        /// <summary>Position in its collection, set by the collection.</summary>
        [JsonIgnore] public int Index;
    }

    public class ThresholdCollection : BaseEntitySetting
    {
        [JsonProperty("thresholds")] private Threshold[]? mThresholds;
        [JsonIgnore] private Threshold[]? mNumbered;
        [JsonIgnore] private Threshold? mLastThreshold;
        [JsonIgnore] private bool mLastThresholdResolved;
        [JsonIgnore] private bool mAscending;

        public ThresholdCollection() { }

        public ThresholdCollection(params Threshold[] thresholds) => mThresholds = thresholds;

        /// <summary>The thresholds, each numbered by its position on first use.</summary>
        [JsonIgnore]
        public Threshold[] Thresholds
        {
            get
            {
                if (mNumbered is not null) return mNumbered;
                var list = mThresholds ?? Array.Empty<Threshold>();
                mAscending = true;
                for (var i = 0; i < list.Length; i++)
                {
                    // An empty entry keeps its place (values are matched by position) but is never found.
                    if (list[i] is null)
                    {
                        mAscending = false;
                        continue;
                    }
                    list[i].Index = i;
                    if (i > 0 && list[i - 1] is { } before && list[i].Level < before.Level) mAscending = false;
                }
                return mNumbered = list;
            }
        }

        [JsonIgnore]
        public Threshold? LastThreshold
        {
            get
            {
                if (mLastThresholdResolved) return mLastThreshold;
                var list = Thresholds;
                mLastThreshold = null;
                for (var i = list.Length - 1; i >= 0 && mLastThreshold is null; i--) mLastThreshold = list[i];
                mLastThresholdResolved = true;
                return mLastThreshold;
            }
        }

        /// <summary>The last threshold whose level is at most the given level.</summary>
        public Threshold? GetPrevious(int Level)
        {
            var list = Thresholds;
            if (mAscending)
            {
                var above = FirstAbove(list, Level);
                return above == 0 ? null : list[above - 1];
            }
            Threshold? found = null;
            foreach (var t in list)
                if (t is not null && t.Level <= Level) found = t;
            return found;
        }

        /// <summary>The first threshold above the given level, else the last one.</summary>
        public Threshold? GetNext(int Level)
        {
            var list = Thresholds;
            if (mAscending)
            {
                var above = FirstAbove(list, Level);
                return above < list.Length ? list[above] : LastThreshold;
            }
            foreach (var t in list)
                if (t is not null && t.Level > Level) return t;
            return LastThreshold;
        }

        // Long curves are searched by halving; a list out of order falls back to the plain walk above.
        private static int FirstAbove(Threshold[] list, int level)
        {
            int lo = 0, hi = list.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (list[mid].Level > level) hi = mid;
                else lo = mid + 1;
            }
            return lo;
        }
    }

    /// <summary>One value per threshold; held between thresholds, or moved linearly when <see cref="Step"/> is true.</summary>
    public class ThresholdBasedValue
    {
        [JsonProperty("value")] public double[]? Values;

        /// <summary>True interpolates between thresholds; false holds the lower threshold's value.</summary>
        [JsonProperty("step")] public bool Step;

        public double Get(CreateMethodParameter p)
        {
            if (Values is null) return 1;
            var a = ValueAt(p.Previous.Index);
            if (!Step) return a;
            var b = ValueAt(p.Next.Index);
            if (a == b) return a;
            var span = p.Next.Level - p.Previous.Level;
            // Equal levels cannot be interpolated between; the lower threshold's value holds.
            if (span == 0) return a;
            var t = (double)(float)((double)(p.Level - p.Previous.Level) / span);
            return b * t + (1 - t) * a;
        }

        private double ValueAt(int index)
        {
            var values = Values!;
            if (values.Length == 0) return 0;
            return index >= values.Length ? values[^1] : values[index];
        }
    }

    /// <summary>What one level's evaluation of the curves needs.</summary>
    public struct CreateMethodParameter
    {
        public int Level;
        public Threshold Previous;
        public Threshold Next;
        public IBalanceProviderContainer BalanceProvider;
    }

    /// <summary>The curve set of one station.</summary>
    public interface IBalanceProviderContainer
    {
        ThresholdCollection? Threshold { get; }
        ThresholdBasedValue? BaseCost { get; }
        ThresholdBasedValue? RampingCoefficient { get; }
        ThresholdBasedValue? BaseDuration { get; }
        ThresholdBasedValue? BasePayout { get; }
        ThresholdBasedValue? ThresholdMultiplier { get; }
    }

    public interface IShopBalanceProviderContainer : IBalanceProviderContainer
    {
        ThresholdBasedValue? NumberOfTransporter { get; }
        ThresholdBasedValue? MoveSpeed { get; }
    }

    public static class ThresholdBasedValueExtensions
    {
        /// <summary>A curve left out of the configuration evaluates to 1.</summary>
        public static double GetOrOne(this ThresholdBasedValue? value, CreateMethodParameter p) => value?.Get(p) ?? 1;
    }

    /// <summary>A workstation curve preset, chosen by key and season range.</summary>
    public class WorkstationBalanceProvider : IBalanceProviderContainer
    {
        [JsonProperty("key")] public string? Key;
        [JsonProperty("fromSeason")] public int FromSeason;
        [JsonProperty("toSeason")] public int ToSeason;
        [JsonProperty("unlockCost")] public double UnlockCost;

        [JsonProperty("threshold")] public ThresholdCollection? Threshold { get; set; }
        [JsonProperty("baseCost")] public ThresholdBasedValue? BaseCost { get; set; }
        [JsonProperty("rampingCoefficient")] public ThresholdBasedValue? RampingCoefficient { get; set; }
        [JsonProperty("baseDuration")] public ThresholdBasedValue? BaseDuration { get; set; }
        [JsonProperty("basePayout")] public ThresholdBasedValue? BasePayout { get; set; }
        [JsonProperty("thresholdMultiplier")] public ThresholdBasedValue? ThresholdMultiplier { get; set; }

        public bool ContainsSeason(int season) => (FromSeason < 1 || season >= FromSeason) && (ToSeason < 1 || season <= ToSeason);
    }

    /// <summary>The stockroom's or the market's curves.</summary>
    public class ShopBalanceProvider : IShopBalanceProviderContainer
    {
        [JsonProperty("threshold")] public ThresholdCollection? Threshold { get; set; }
        [JsonProperty("baseCost")] public ThresholdBasedValue? BaseCost { get; set; }
        [JsonProperty("rampingCoefficient")] public ThresholdBasedValue? RampingCoefficient { get; set; }
        [JsonProperty("baseDuration")] public ThresholdBasedValue? BaseDuration { get; set; }
        [JsonProperty("basePayout")] public ThresholdBasedValue? BasePayout { get; set; }
        [JsonProperty("thresholdMultiplier")] public ThresholdBasedValue? ThresholdMultiplier { get; set; }
        [JsonProperty("numOfTransporter")] public ThresholdBasedValue? NumberOfTransporter { get; set; }
        [JsonProperty("moveSpeed")] public ThresholdBasedValue? MoveSpeed { get; set; }
    }

    public enum ShopBalanceShopType
    {
        warehouseBalance = 0,
        marketBalance = 1,
    }

    /// <summary>Stockroom or market curves for a range of seasons; 0 leaves a bound open.</summary>
    public class ShopBalanceSeasonBasedProvider : ShopBalanceProvider
    {
        [JsonProperty("shopType")] public ShopBalanceShopType ShopType;
        [JsonProperty("fromSeason")] public int FromSeason;
        [JsonProperty("toSeason")] public int ToSeason;

        public bool ContainsSeason(int season) => !((ToSeason > 0 && season > ToSeason) || (FromSeason > 0 && season < FromSeason));
    }
}
