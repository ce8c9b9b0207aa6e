/*
 * Collects an event's values in one dictionary that the adders write to directly, each returning
 * the same instance so that calls can be chained. Typed overloads for settings, boosts and rewards
 * reduce their argument to text and numbers under the given key or keys derived from it by a
 * suffix such as "_Type". Text passes through the string overload, which drops null and empty
 * values, so a missing setting leaves its keys unwritten. Nothing is locked or copied, so an
 * instance should be filled by one thread at a time.
 */
using System.Globalization;
using Tarnwicks.Config.Entity;
using Tarnwicks.Config.Entity.Cards;
using Tarnwicks.Config.Entity.Goals;
using Tarnwicks.Config.Entity.Rewards;
using Tarnwicks.Numerics;
using Tarnwicks.Outfits.Setting;

namespace Tarnwicks.Managers
{
    /// <summary>The named values of one analytics event (or one rewarded-ad result). Values keep their kinds (text,
    /// bool, single, double, decimal); each sink converts them. A key added again is replaced; adders chain.</summary>
    public class LogParameters
    {
        /// <summary>
        /// Keys compare ordinally, so "Level" and "level" are two separate entries.
        /// </summary>
        public LogParameters() => Internal = new Dictionary<string, object>(StringComparer.Ordinal);

        public Dictionary<string, object> Internal { get; }

        public static LogParameters Create() => new();

        /// <summary>
        /// Hands out the live dictionary, not a copy: later adds show up in it, and a caller's
        /// changes reach this instance.
        /// </summary>
        public Dictionary<string, object> ToObjectDictionary() => Internal;

        public LogParameters Merge(IReadOnlyDictionary<string, object>? values)
        {
            if (values is null) return this;
            foreach (var (key, value) in values) Internal[key] = value;
            return this;
        }

        public LogParameters Add(string key, string? text)
        {
            // Empty text is skipped rather than stored, so a value already under the key stays as
            // it was.
            if (!string.IsNullOrEmpty(text)) Internal[key] = text;
            return this;
        }

        public LogParameters Add(string key, bool value)
        {
            Internal[key] = value;
            return this;
        }

        public LogParameters Add(string key, int count)
        {
            // Counts are stored as single, which is exact only up to 16,777,216 in magnitude;
            // 16,777,217 is stored as 16,777,216.
            Internal[key] = (float)count;
            return this;
        }

        public LogParameters AddPercentage(string key, float value)
        {
            // The value is stored unscaled, so the caller decides between 0.5 and 50.
            Internal[key] = value;
            return this;
        }

        public LogParameters AddDouble(string key, double value)
        {
            Internal[key] = value;
            return this;
        }

        public LogParameters AddMultiplier(string key, double value) => AddDouble(key, value);

        public LogParameters AddDecimal(string key, decimal value)
        {
            Internal[key] = value;
            return this;
        }

        /// <summary>The date-time's general text in the device's culture.</summary>
        public LogParameters Add(string key, DateTime value) => Add(key, value.ToString(CultureInfo.CurrentCulture));

        /// <summary>The constant time-span text: [-][d.]hh:mm:ss[.fffffff].</summary>
        public LogParameters AddTime(string key, double seconds) => AddTime(key, Span(seconds));

        // An event is never worth a throw: seconds past what a span holds give the longest span.
        private static TimeSpan Span(double seconds)
        {
            // This test comes first because NaN would pass both range comparisons and make
            // FromSeconds throw; infinities also end here as zero, not as the longest span.
            if (!double.IsFinite(seconds)) return TimeSpan.Zero;
            if (seconds >= TimeSpan.MaxValue.TotalSeconds) return TimeSpan.MaxValue;
            if (seconds <= TimeSpan.MinValue.TotalSeconds) return TimeSpan.MinValue;
            return TimeSpan.FromSeconds(seconds);
        }

        /// <summary>
        /// The invariant "c" format keeps the text the same on every device: 90 seconds gives
        /// "00:01:30".
        /// </summary>
        public LogParameters AddTime(string key, TimeSpan value) => Add(key, value.ToString("c", CultureInfo.InvariantCulture));

        /// <summary>Two significant digits in the invariant culture, and the mantissa and exponent as numbers.</summary>
        public LogParameters AddCurrency(string key, double amount)
        {
            // One amount fills three keys: "Gold" also writes "Gold_N" and "Gold_E".
            var (text, mantissa, exponent) = CurrencyFormatter.ToScientific(amount);
            Internal[key] = text;
            Internal[key + "_N"] = mantissa;
            Internal[key + "_E"] = (float)exponent;
            return this;
        }

        private static string? TypeName(object? setting) => setting?.GetType().FullName;

        /// <summary>
        /// With a null setting both texts are null and neither key is written; a setting with an
        /// empty id still records its type.
        /// </summary>
        private LogParameters AddTyped(string key, string? id, object? setting) => Add(key, id).Add(key + "_Type", TypeName(setting));

        public LogParameters Add(string key, IGoalSetting? goal) => AddTyped(key, goal?.ID, goal);

        public LogParameters Add(string key, ICardSetting? card) => AddTyped(key, card?.ID, card);

        public LogParameters Add(string key, CharacterOutfitSetting? outfit) => AddTyped(key, outfit?.ID, outfit);

        /// <summary>Card and outfit boosts: their concrete type only.</summary>
        public LogParameters Add(string key, IBaseCardBoostSetting? boost) => Add(key + "_Type", TypeName(boost));

        public LogParameters Add(string key, IResourceSetting? resource) => Add(key, resource?.ID);

        public LogParameters Add(string key, IInventorySetting? inventory) => Add(key, inventory?.ID);

        public LogParameters Add(string key, BaseFactoryBoostSetting? boost)
        {
            // Returns early because the multiplier type and numbers below are read from the boost
            // itself.
            if (boost is null) return this;
            return Add(key, boost.ID)
                .Add(key + "_MultiplierType", boost.MultiplierType.ToString())
                .AddDouble(key + "_Effect", boost.Effect)
                .AddDouble(key + "_Multiplier", boost.Multiplier);
        }

        /// <summary>The reward's combine id, then every granted element's amount as currency.</summary>
        public LogParameters Add(string key, IRewardSetting? reward, RewardResponse? response)
        {
            // The chained result can be ignored since Add changes this instance. A null reward
            // only omits "_Item"; the response's amounts are still written, the first under key +
            // "_0_Amount" with its "_N" and "_E" companions.
            Add(key + "_Item", reward?.CombineID);
            if (response is null) return this;
            for (var i = 0; i < response.Elements.Length; i++)
                AddCurrency(key + "_" + i.ToString(CultureInfo.InvariantCulture) + "_Amount", response.Elements[i].AmountRewarded);
            return this;
        }
    }
}
